using System.Globalization;
using System.Text;

namespace Mirelo.Engine;

/// <summary>
/// Three separate progresses under the data folder: "slot1" to "slot3", each with its own stored settings
/// (and their backup), position save and statistics; the preferences and everything else stay in the data
/// folder itself, shared. A save from the days of one progress (its files directly in the data folder)
/// becomes slot 1 the first time, moved whole. Which slot was played last is kept in "slots.ini".
/// </summary>
public sealed class SaveSlots
{
    public const int Count = 3;
    public const string SettingsName = "settings.dat";
    public const string StatisticsName = "statistics.ini";
    public const string PositionName = "playerInfo.dat";
    public const string ListName = "slots.ini";

    /// <summary>What one progress is made of, as the single-folder save had it (the statistics came later).</summary>
    private static readonly string[] ProgressFiles = [SettingsName, SettingsName + ".bak", PositionName];

    private readonly DataFiles[] folders = new DataFiles[Count];
    private readonly Log log;

    private SaveSlots(DataFiles root, Log log)
    {
        Root = root;
        this.log = log;
        for (int i = 0; i < Count; i++)
        {
            folders[i] = new DataFiles(Path.Join(root.Directory, FolderName(i + 1)), root.Status);
        }
    }

    /// <summary>Opens the slots of a data folder: moves a single-folder save into slot 1 if slot 1 is empty,
    /// and reads which slot was played last (slot 1 when none was).</summary>
    public static SaveSlots Open(DataFiles root, Log log)
    {
        var slots = new SaveSlots(root, log);
        if (root.Status.Saving)
        {
            slots.MoveSingleFolderSave();
        }
        slots.Last = slots.ReadLast();
        return slots;
    }

    public DataFiles Root { get; }

    /// <summary>The slot played last (1 to 3); the one the game opens with.</summary>
    public int Last { get; private set; } = 1;

    public static string FolderName(int slot) => "slot" + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>The folder of a slot, 1 to 3.</summary>
    public DataFiles Folder(int slot)
    {
        CheckSlot(slot);
        return folders[slot - 1];
    }

    /// <summary>No progress in it: no stored settings, backup, position save or statistics.</summary>
    public bool IsEmpty(int slot)
    {
        var f = Folder(slot);
        foreach (var name in ProgressFiles)
        {
            if (File.Exists(f.PathOf(name)))
            {
                return false;
            }
        }
        return !File.Exists(f.PathOf(StatisticsName));
    }

    /// <summary>The slot's stored settings, read once and never written (the menu's summaries).</summary>
    public StoredSettings Peek(int slot) => StoredSettings.ReadOnly(Folder(slot).PathOf(SettingsName), log);

    /// <summary>The slot's stored settings, opened for play: written through the data folder's status.</summary>
    public StoredSettings OpenSettings(int slot) => StoredSettings.Open(Folder(slot).PathOf(SettingsName), log, Root.Status);

    /// <summary>Removes every file of a slot, its backup included. The caller makes sure nothing of the
    /// slot is being written (the game deletes only a slot it is not playing, or switches first).</summary>
    public void Delete(int slot)
    {
        var dir = Folder(slot).Directory;
        if (!Root.Status.Saving)
        {
            return;
        }
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir))
            {
                File.Delete(file);
            }
            log.Info($"slots: slot {slot} deleted ({dir})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"slots: couldn't delete everything in {dir}: {e.Message}");
        }
    }

    /// <summary>Notes the slot as the one played last. Rare (a menu choice), so written at once.</summary>
    public void Remember(int slot)
    {
        CheckSlot(slot);
        Last = slot;
        if (!Root.Status.Saving)
        {
            return;
        }
        try
        {
            Root.WriteAtomically(ListName, Encoding.UTF8.GetBytes($"# Mirelo 3 save slots\nlast_played = {slot}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"slots: couldn't note slot {slot} as the last played in {Root.PathOf(ListName)}: {e.Message}");
        }
    }

    private int ReadLast()
    {
        var path = Root.PathOf(ListName);
        try
        {
            if (!File.Exists(path))
            {
                return 1;
            }
            foreach (var raw in File.ReadAllLines(path))
            {
                var line = raw.Trim();
                int eq = line.IndexOf('=');
                if (eq > 0 && line[..eq].Trim() == "last_played"
                    && int.TryParse(line[(eq + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s is >= 1 and <= Count)
                {
                    return s;
                }
            }
            log.Error($"slots: {path} names no slot; starting with slot 1");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"slots: couldn't read {path}: {e.Message}; starting with slot 1");
        }
        return 1;
    }

    /// <summary>
    /// A data folder from before the slots holds one progress's files directly: they move into slot 1, each by
    /// a rename within the folder (nothing copied, nothing lost if the power goes between two). Slot 1 is
    /// left alone if it already holds a progress, and the old files then stay where they are.
    /// </summary>
    private void MoveSingleFolderSave()
    {
        var any = false;
        foreach (var name in ProgressFiles)
        {
            any |= File.Exists(Root.PathOf(name));
        }
        if (!any)
        {
            return;
        }
        var slot1 = folders[0];
        foreach (var name in ProgressFiles)
        {
            if (File.Exists(slot1.PathOf(name)))
            {
                log.Error($"slots: a save lies in {Root.Directory} and slot 1 holds one too; slot 1 is kept and the old files are left where they are");
                return;
            }
        }
        try
        {
            foreach (var name in ProgressFiles)
            {
                var from = Root.PathOf(name);
                if (File.Exists(from))
                {
                    File.Move(from, slot1.PathOf(name));
                }
            }
            DurableFile.SyncDirectory(slot1.Directory);
            DurableFile.SyncDirectory(Root.Directory);
            log.Info($"slots: the save in {Root.Directory} is now slot 1 ({slot1.Directory})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"slots: couldn't move the save in {Root.Directory} into slot 1: {e.Message}");
        }
    }

    private static void CheckSlot(int slot)
    {
        if (slot is < 1 or > Count)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "slots are 1 to 3");
        }
    }
}

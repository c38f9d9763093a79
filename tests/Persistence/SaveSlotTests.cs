using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.World;

namespace Mirelo.Tests.Persistence;

/// <summary>Three save slots under the data folder: the menu's cards, New, Delete, and an old single-folder save.</summary>
public sealed class SaveSlotTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Log log = new() { Keep = true };

    public void Dispose() => folder.Dispose();

    private IEnumerable<string> Errors => log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>A data folder as the game left it before the slots: a progress, its backup, a place, preferences.</summary>
    private void SingleFolderSave()
    {
        using (var old = StoredSettings.Open(folder.File("settings.dat"), log))
        {
            old.SetInt("pox", 12345);
            old.SetInt("ind6", 1);
            old.Save();
            Assert.True(old.Flush(TimeSpan.FromSeconds(5)));
            old.SetInt("pox", 23456);
            old.Save();
        }
        Assert.True(File.Exists(folder.File("settings.dat.bak")));
        File.WriteAllBytes(folder.File("playerInfo.dat"), PlayerData.Encode(new PlayerData(10, 20, 30, 90, "City")));
        File.WriteAllText(folder.File("preferences.ini"), "music_volume = 0.5\n");
    }

    [Fact]
    public void AnOldSingleFolderSaveBecomesSlotOneWholeAndOnlyOnce()
    {
        SingleFolderSave();
        var before = File.ReadAllBytes(folder.File("settings.dat"));
        var backup = File.ReadAllBytes(folder.File("settings.dat.bak"));
        var root = new DataFiles(folder.Path);
        var slots = SaveSlots.Open(root, log);
        var slot1 = slots.Folder(1);
        Assert.Equal(before, File.ReadAllBytes(slot1.PathOf("settings.dat")));
        Assert.Equal(backup, File.ReadAllBytes(slot1.PathOf("settings.dat.bak")));
        Assert.True(File.Exists(slot1.PathOf("playerInfo.dat")));
        Assert.False(File.Exists(folder.File("settings.dat")));
        Assert.False(File.Exists(folder.File("settings.dat.bak")));
        Assert.False(File.Exists(folder.File("playerInfo.dat")));
        Assert.True(File.Exists(folder.File("preferences.ini"))); // shared, stays
        Assert.Equal(23456, slots.Peek(1).GetInt("pox"));
        Assert.False(slots.IsEmpty(1));
        Assert.True(slots.IsEmpty(2) && slots.IsEmpty(3));
        Assert.Equal(1, slots.Last);

        // A second start finds nothing to move; an old save appearing beside a full slot 1 is left alone.
        SaveSlots.Open(root, log);
        Assert.Empty(Errors);
        File.WriteAllText(folder.File("playerInfo.dat"), "stray");
        SaveSlots.Open(root, log);
        Assert.True(File.Exists(folder.File("playerInfo.dat")));
        Assert.Equal(before, File.ReadAllBytes(slot1.PathOf("settings.dat")));
        Assert.Single(Errors);
    }

    [Fact]
    public void AnOldSaveIsPlayedFromSlotOneOnTheMenuWithItsMoneyAndItsPlace()
    {
        SingleFolderSave();
        using var w = new World.WorldFixture(folder.Path, saveSlots: true);
        w.Host.Start(MenuScene.Name);
        var menu = w.Host.Find<SlotMenu>()!;
        Assert.Equal("Slot 1 · City", menu.titles[0].Text);
        Assert.Equal("Money 23,456 · no vehicles", menu.details[0].Text);
        Assert.Equal("Play", menu.playButtons[0].Text);
        Assert.Equal(["Empty", "Empty"], menu.details[1..].Select(d => d.Text));
        Assert.Equal(["New", "New"], menu.playButtons[1..].Select(b => b.Text));
        Assert.False(menu.deleteButtons[1].ActiveSelf);
    }

    [Fact]
    public void NewInAnEmptySlotStartsAfreshAndEachSlotKeepsItsOwnProgress()
    {
        using var game = new RestartableWorld(saveSlots: true);
        var host = game.Host;
        host.Start(MenuScene.Name);
        var menu = host.Find<SlotMenu>()!;
        Assert.All(menu.playButtons, b => Assert.Equal("New", b.Text));

        // Slot 2: a new game, some money, back to the menu.
        Press(host, menu.playButtons[1]);
        host.Step(2);
        Assert.Equal(IslandScene.Name, host.ActiveScene);
        Assert.Equal(2, host.Runtime.Slot);
        host.Find<MoneySave>()!.pox = 7000;
        host.Step();
        host.Find<PauseScript>()!.Menu();
        host.Step(2);
        menu = host.Find<SlotMenu>()!;
        Assert.Equal("Slot 2 · Island", menu.titles[1].Text);
        Assert.Equal("Money 7,000 · no vehicles", menu.details[1].Text);
        Assert.Equal("Empty", menu.details[0].Text);
        Assert.NotNull(menu.cards[1].Border);
        Assert.Null(menu.cards[0].Border);

        // Slot 1: its own new game, without slot 2's money; slot 2's stays.
        Press(host, menu.playButtons[0]);
        host.Step(2);
        Assert.Equal(1, host.Runtime.Slot);
        Assert.Equal(0, host.Find<MoneySave>()!.pox);
        host.Find<MoneySave>()!.pox = 50;
        host.Step();
        host.Find<PauseScript>()!.Menu();
        host.Step(2);
        Assert.True(SaveSystem.instance!.FlushSaves());

        // After a restart the game opens on the slot played last, and the big Play goes on with it.
        game.Restart();
        host = game.Host;
        Assert.Equal(1, host.Runtime.Slot);
        host.Start(MenuScene.Name);
        menu = host.Find<SlotMenu>()!;
        Assert.Equal("Money 50 · no vehicles", menu.details[0].Text);
        Assert.Equal("Money 7,000 · no vehicles", menu.details[1].Text);
        host.Press(nameof(MenuScript.Play)).Step(2);
        Assert.Equal(50, host.Find<MoneySave>()!.pox);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void DeleteAsksFirstAndThenClearsTheSlotAndItsBackup()
    {
        using var game = new RestartableWorld(saveSlots: true);
        var host = game.Host;
        host.Start(MenuScene.Name);
        var menu = host.Find<SlotMenu>()!;
        for (int slot = 2; slot >= 1; slot--)
        {
            Press(host, menu.playButtons[slot - 1]);
            host.Step(2);
            host.Find<MoneySave>()!.pox = 1000 * slot;
            host.Step(2);
            host.Find<MoneySave>()!.pox += 1;
            host.Step(2);
            host.Find<PauseScript>()!.Menu();
            host.Step(2);
            menu = host.Find<SlotMenu>()!;
        }
        Assert.True(SaveSystem.instance!.FlushSaves());
        host.Settings.Flush(TimeSpan.FromSeconds(5));
        var slot2 = host.Runtime.Slots!.Folder(2);
        Assert.True(File.Exists(slot2.PathOf("settings.dat.bak")));
        // Slot 2's statistics went to its writer as slot 1 began; on a loaded machine the disk may take longer
        // than the slot change waits, and the writer finishes them after.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(slot2.PathOf("statistics.ini")), TimeSpan.FromSeconds(10)));

        // Keep changes nothing; the question names what would go.
        Press(host, menu.deleteButtons[1].GetComponent<ScreenButton>()!);
        Assert.Equal(2, menu.Asking);
        Assert.True(menu.confirm!.ActiveSelf);
        Assert.Contains("Island · money 2,001", menu.confirmText!.Text, StringComparison.Ordinal);
        host.Tap(Key.Escape).Step();
        Assert.Equal(0, menu.Asking);
        Assert.False(menu.confirm.ActiveSelf);
        Assert.True(File.Exists(slot2.PathOf("settings.dat")));

        Press(host, menu.deleteButtons[1].GetComponent<ScreenButton>()!);
        host.Press(nameof(SlotMenu.ConfirmDelete)).Step();
        Assert.Empty(Directory.EnumerateFiles(slot2.Directory));
        Assert.Equal("Empty", menu.details[1].Text);
        Assert.Equal("Money 1,001 · no vehicles", menu.details[0].Text);

        // Deleting the slot being played empties it too: no late write brings its values back.
        Press(host, menu.deleteButtons[0].GetComponent<ScreenButton>()!);
        host.Press(nameof(SlotMenu.ConfirmDelete)).Step(5);
        Assert.Equal(0, host.Settings.GetInt("pox"));
        Assert.Equal("Empty", menu.details[0].Text);
        host.Settings.Flush(TimeSpan.FromSeconds(5));
        Assert.False(File.Exists(host.Runtime.Slots.Folder(1).PathOf("settings.dat.bak")));
        Assert.Empty(host.Errors());
    }

    private static void Press(HeadlessHost host, ScreenButton button)
    {
        host.Runtime.Ui.Press(button);
        host.Step();
    }
}

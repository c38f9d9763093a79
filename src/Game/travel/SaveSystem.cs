using System.Globalization;
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The position keeper: one process-wide component that carries where the player left a scene across
/// scene loads, and can write that to "/playerInfo.dat" and read it back. The first copy wins.
/// </summary>
public class SaveSystem : Component
{
    public const string FileName = "/playerInfo.dat";

    /// <summary>Where a trip to the home brings the player back out: the house door in the city.</summary>
    public static readonly Vector3 HomeReturn = new(155.1f, 20.04f, 130.2f);

    /// <summary>Where a save file that names "xxHome" puts the player.</summary>
    public static readonly Vector3 XxHome = new(841.2722f, 1.210763f, 170.8203f);

    /// <summary>The one live keeper of the process; empty (or destroyed) until the first keeper is created.</summary>
    public static SaveSystem? instance;

    public Vector3 pos;
    public bool saved;
    public float rot;
    public string? level;
    public List<string> scenesToUnload = new();

    private bool placeReported;

    /// <summary>The play scene's recorder, which knows where the player stands; set by it at its scene start.</summary>
    internal AutoSave? recorder;

    /// <summary>The scene a resume from the save file is to happen in ("ToIsland1", "City", "ToHome1"), until it has.</summary>
    internal string? resumeIn;

    /// <summary>The level named by the last save file read (<see cref="Load"/> itself leaves <see cref="level"/> alone).</summary>
    internal string? loadedLevel;

    /// <summary>The scenes a resume may start in, and the scene that leads to each.</summary>
    private static readonly (string Scene, string LoadedAs)[] Resumable = [("ToIsland1", "ToIsland1"), ("City", "ToCity1"), ("ToHome1", "ToHome1")];

    private QueuedFile? queued;
    private DataFiles? queuedIn;
    private readonly PlayerData toWrite = new();
    private Func<byte[]>? makeRecord;

    /// <summary>The statistics kept beside the keeper, saved with each place.</summary>
    private PlayRecord? record;
    private float markUntil = -1f;
    private GuiStyle? markStyle;
    private int markHeight = -1;

    /// <summary>How long the small saving mark stays up after a save, in real seconds.</summary>
    internal const float MarkSeconds = 1.6f;

    protected override void OnCreated()
    {
        if (!Alive(instance))
        {
            SceneObject.KeepAcrossLoads();
            instance = this;
            record = GetComponent<PlayRecord>();
            Runtime.Quitting += OnQuitting;
            Runtime.SlotChanging += LetGoOfFile;
        }
        else if (instance != this)
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            Runtime.Quitting -= OnQuitting;
            Runtime.SlotChanging -= LetGoOfFile;
        }
        LetGoOfFile();
    }

    protected override void OnGui()
    {
        if (Time.UnscaledTime >= markUntil)
        {
            return;
        }
        int h = Runtime.Host.ScreenHeight;
        if (markStyle == null || markHeight != h)
        {
            markHeight = h;
            markStyle = new GuiStyle
            {
                Alignment = TextAnchor.MiddleCenter, FontSize = Math.Max(12, h * 22 / 1000), Bold = true,
                TextColor = new Rgba(1f, 0.9f, 0.55f, 1f), Background = new Rgba(0.03f, 0.05f, 0.09f, 0.7f),
            };
        }
        // Bottom left, under the save-trouble mark's place and above the menu's version line; the right has key hints.
        float scale = Runtime.Ui.Scale;
        float bw = h * 0.16f;
        float bh = h * 0.04f;
        Runtime.Gui.Box(new Rect(24f * scale, h - 70f * scale - bh, bw, bh), "Saving…", markStyle);
    }

    /// <summary>Whether the small saving mark is up (tests).</summary>
    internal bool MarkShown => Time.UnscaledTime < markUntil;

    protected override void OnFrame()
    {
        if (scenesToUnload.Count == 0)
        {
            return;
        }
        for (int i = 0; i < scenesToUnload.Count; i++)
        {
            Runtime.Scenes.UnloadAsync(scenesToUnload[i]);
        }
        scenesToUnload.Clear();
    }

    public void setPos(Vector3 position)
    {
        placeReported = false;
        pos = level == "ToHome1" ? HomeReturn : new Vector3(position.X + 2f, position.Y, position.Z);
    }

    public Vector3 getPos() => pos;

    public void setRot(float heading)
    {
        placeReported = false;
        rot = heading;
    }

    public float getRot() => rot;

    public void setLevel(string? name) => level = name;

    public string? getLevel() => level;

    public void setSaved(bool value) => saved = value;

    public bool isSaved() => saved;

    public void addSceneToUnload(string name) => scenesToUnload.Add(name);

    /// <summary>Writes the save file; a file that can't be written is logged and left as it was.</summary>
    public void Save()
    {
        byte[] bytes = PlayerData.Encode(new PlayerData(pos.X, pos.Y, pos.Z, rot, level));
        try
        {
            Runtime.SaveFiles.WriteAtomically(FileName, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"SaveSystem: couldn't write {FileName}: {e.Message}");
        }
    }

    /// <summary>Reads the save file. No file clears <see cref="saved"/>; a bad file is logged and changes nothing.</summary>
    public void Load()
    {
        var files = Runtime.SaveFiles;
        queued?.Flush(TimeSpan.FromSeconds(3));
        bool exists;
        try
        {
            files.ClearStaleTemps(FileName);
            exists = files.Exists(FileName);
        }
        catch (ArgumentException e)
        {
            Log.Error($"SaveSystem: couldn't read {FileName}: {e.Message}");
            return;
        }
        if (!exists)
        {
            saved = false;
            return;
        }
        PlayerData data;
        try
        {
            using var stream = files.Open(FileName);
            if (!PlayerData.TryDecode(stream, out data, out var why))
            {
                Log.Error($"SaveSystem: {FileName} is unreadable: {why}");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SaveSystem: couldn't open {FileName}: {e.Message}");
            return;
        }
        loadedLevel = data.l;
        pos = data.l == "xxHome" ? XxHome : new Vector3(data.x + 2f, data.y, data.z);
        rot = data.r;
        saved = true;
        placeReported = false;
    }

    /// <summary>
    /// Writes where the player stands, for a resume, without holding the frame: the record is the one
    /// <see cref="Save"/> writes, made from these values instead of the keeper's own, which stay as travel left
    /// them (a trip home still brings the player back out at the house door). <see cref="Load"/> adds 2 to x
    /// and the city's camera turns the player by 180 degrees, so the record holds x − 2 and the heading − 180:
    /// a resume then stands exactly where the player stood, facing the same way, however often it is done.
    /// With a reason, the place goes to the log too (a line costs a write to the log file, so the two-minute
    /// saves, which must not hold a frame, go without).
    /// </summary>
    public void SaveAt(Vector3 where, float heading, string scene, string? why)
    {
        var queued = PrepareWriters();
        float r = heading - 180f;
        if (r < 0f)
        {
            r += 360f;
        }
        // Only the numbers are copied here; the writer thread lays out the record.
        lock (toWrite)
        {
            toWrite.x = where.X - 2f;
            toWrite.y = where.Y;
            toWrite.z = where.Z;
            toWrite.r = r;
            toWrite.l = scene;
        }
        queued.Write(makeRecord ??= MakeRecord);
        if (Alive(record))
        {
            record!.Save();
        }
        markUntil = Time.UnscaledTime + MarkSeconds;
        if (why == null)
        {
            return;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"SaveSystem: saved the place ({where.X:0.00}, {where.Y:0.00}, {where.Z:0.00}), heading {heading:0.0}, in {scene} ({why})"));
    }

    /// <summary>On the writer thread: takes the numbers (the lock held only for that) and lays out the record.</summary>
    private byte[] MakeRecord()
    {
        PlayerData d;
        lock (toWrite)
        {
            d = new PlayerData(toWrite.x, toWrite.y, toWrite.z, toWrite.r, toWrite.l);
        }
        return PlayerData.Encode(d);
    }

    /// <summary>The writers of the slot being played, started ahead of the first save (a play scene's start),
    /// since starting a writer's thread is not a frame's work.</summary>
    internal QueuedFile PrepareWriters()
    {
        var folder = Runtime.SaveFiles;
        if (queued == null || queuedIn != folder)
        {
            queued?.Dispose();
            queued = new QueuedFile(folder.PathOf(FileName), Log, "position save", folder.Status);
            queuedIn = folder;
        }
        if (Alive(record))
        {
            record!.PrepareWriter();
        }
        return queued;
    }

    /// <summary>
    /// Play's question: reads the save file and, if it names a scene a resume can start in, returns the scene
    /// to load and keeps the place for that scene's start (<see cref="saved"/> true, as after travel).
    /// Otherwise returns null and leaves <see cref="saved"/> false, so the old rule and the spawn apply.
    /// </summary>
    public string? PrepareResume()
    {
        resumeIn = null;
        loadedLevel = null;
        Load();
        if (saved && loadedLevel != null && HasUsablePlace())
        {
            foreach (var (scene, loadedAs) in Resumable)
            {
                if (loadedLevel == scene)
                {
                    resumeIn = scene;
                    return loadedAs;
                }
            }
        }
        saved = false;
        return null;
    }

    /// <summary>Waits (a few seconds at most) until the last place saved is on disk.</summary>
    public bool FlushSaves() => (queued == null || queued.Flush(TimeSpan.FromSeconds(3))) & (!Alive(record) || record!.Flush());

    private void OnQuitting()
    {
        if (Alive(recorder))
        {
            recorder!.SaveNow("quit");
        }
        FlushSaves();
    }

    private void LetGoOfFile()
    {
        queued?.Dispose();
        queued = null;
    }

    /// <summary>
    /// Whether <see cref="pos"/> and <see cref="rot"/> can place the player: a save file may hold NaN or
    /// infinite numbers, which would put the player nowhere. Says so once per recorded place.
    /// </summary>
    internal bool HasUsablePlace()
    {
        if (float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z) && float.IsFinite(rot))
        {
            return true;
        }
        if (!placeReported)
        {
            placeReported = true;
            Log.Error($"SaveSystem: the recorded place ({pos.X}, {pos.Y}, {pos.Z}; heading {rot}) is not a real position; the scene's own spawn stays");
        }
        return false;
    }
}

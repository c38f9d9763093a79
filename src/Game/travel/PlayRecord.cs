using System.Numerics;
using System.Text;
using Mirelo.Engine;
using Mirelo.Packages.Ads;

namespace Mirelo.Game;

/// <summary>
/// Keeps the statistics of the progress being played: lives beside the position keeper (first copy wins with
/// it), watches the play scene's player, ledger and missions each frame without making garbage, and writes the
/// statistics file whenever the keeper saves the place, off the main thread.
/// </summary>
public sealed class PlayRecord : Component
{
    /// <summary>A step longer than this in one frame is a teleport (a scene start, a resume), not a walk.</summary>
    private const float MaxStep = 15f;

    private static readonly string[][] KillFlags = [["boar", "boar2"], ["bear", "bear2"], ["wolf", "wolf2"], ["stag", "stag2"]];

    private QueuedFile? file;
    private DataFiles? fileIn;
    private readonly PlayStatistics copy = new();
    private readonly PlayStatistics writerCopy = new();
    private readonly object copyGate = new();
    private Func<byte[]>? makeText;
    private AutoSave? watching;
    private Vector3 last;
    private MoneySave? ledger;
    private int lastPox;
    private readonly int[] lastMission = new int[PlayStatistics.Missions];
    private bool adShowing;
    private int frames;

    public PlayStatistics Stats { get; private set; } = new();

    protected override void OnCreated()
    {
        if (SaveSystem.instance != null && SaveSystem.instance.SceneObject != SceneObject)
        {
            return; // a later copy: its object goes with the keeper's copy
        }
        Stats = Read(Runtime.SaveFiles, Log);
        Runtime.SlotChanging += LetGoOfFile;
        Runtime.SlotChanged += Reload;
    }

    protected override void OnDestroyed()
    {
        Runtime.SlotChanging -= LetGoOfFile;
        Runtime.SlotChanged -= Reload;
        LetGoOfFile();
    }

    /// <summary>The statistics in a slot's folder, or fresh ones where there are none (or none readable).</summary>
    public static PlayStatistics Read(DataFiles folder, Log log)
    {
        var path = folder.PathOf(PlayStatistics.FileName);
        try
        {
            if (!File.Exists(path))
            {
                return new PlayStatistics();
            }
            var stats = PlayStatistics.Parse(File.ReadAllText(path, Encoding.UTF8), out var bad);
            if (bad.Count > 0)
            {
                log.Error($"statistics: unreadable line(s) {string.Join(", ", bad)} in {path}; those start again from zero");
            }
            return stats;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"statistics: couldn't read {path}: {e.Message}; counting from zero this time");
            return new PlayStatistics();
        }
    }

    /// <summary>Hands the statistics to the writer; called with every save of the place. The main thread only
    /// copies the figures; the writer thread writes them out as text.</summary>
    public void Save()
    {
        var writer = PrepareWriter();
        lock (copyGate)
        {
            Stats.CopyTo(copy);
        }
        writer.Write(makeText ??= MakeText);
    }

    /// <summary>On the writer thread: takes the copy (the lock held only for that) and writes it out.</summary>
    private byte[] MakeText()
    {
        lock (copyGate)
        {
            copy.CopyTo(writerCopy);
        }
        return Encoding.UTF8.GetBytes(writerCopy.Write());
    }

    /// <summary>The writer of the slot being played, started if it isn't yet.</summary>
    internal QueuedFile PrepareWriter()
    {
        var folder = Runtime.SaveFiles;
        if (file == null || fileIn != folder)
        {
            file?.Dispose();
            file = new QueuedFile(folder.PathOf(PlayStatistics.FileName), Log, "statistics", folder.Status);
            fileIn = folder;
        }
        return file;
    }

    /// <summary>Waits (a few seconds at most) until the last statistics handed over are on disk.</summary>
    public bool Flush() => file == null || file.Flush(TimeSpan.FromSeconds(3));

    protected override void OnFrame()
    {
        WatchAds();
        var keeper = SaveSystem.instance;
        var scene = keeper != null && Alive(keeper.recorder) ? keeper.recorder : null;
        if (scene != watching)
        {
            Follow(scene);
        }
        if (scene == null || scene.player == null || scene.Checking)
        {
            return;
        }
        float dt = Time.DeltaTime;
        Stats.SecondsPlayed += dt;
        Travelled(scene);
        Money();
        MissionsDone();
        if (++frames % 30 == 0)
        {
            Felled();
        }
    }

    private void Follow(AutoSave? scene)
    {
        watching = scene;
        ledger = scene?.ledger;
        if (scene?.player != null)
        {
            last = scene.player.Position;
        }
        if (ledger != null)
        {
            lastPox = ledger.pox;
            lastMission[0] = ledger.mis1;
            lastMission[1] = ledger.mis2;
            lastMission[2] = ledger.mis3;
        }
    }

    private void Travelled(AutoSave scene)
    {
        var p = scene.player!;
        var now = p.Position;
        float step = Vector3.Distance(now, last);
        last = now;
        if (step <= 0f || step > MaxStep)
        {
            return;
        }
        if (scene.motor != null && scene.motor.Enabled)
        {
            Stats.MetresOnFoot += step;
        }
        else if (scene.rider != null && scene.rider.IsRiding)
        {
            Stats.MetresRidden += step;
        }
        else if (p.Root != p)
        {
            // Seated, the body hangs under the vehicle, whose root is named by its kind.
            Stats.AddDriven(p.Root.SceneObject.Name, step);
        }
    }

    private void Money()
    {
        if (ledger == null || !Alive(ledger))
        {
            return;
        }
        int delta = ledger.pox - lastPox;
        lastPox = ledger.pox;
        if (delta > 0)
        {
            Stats.MoneyEarned += delta;
        }
        else
        {
            Stats.MoneySpent -= delta;
        }
    }

    /// <summary>A mission's flag turning to 1 is a finish.</summary>
    private void MissionsDone()
    {
        if (ledger != null && Alive(ledger))
        {
            Finished(0, ledger.mis1);
            Finished(1, ledger.mis2);
            Finished(2, ledger.mis3);
        }
    }

    private void Finished(int mission, int flag)
    {
        if (lastMission[mission] == 0 && flag != 0)
        {
            Stats.MissionsFinished = Math.Min(PlayStatistics.Missions, Stats.MissionsFinished + 1);
        }
        lastMission[mission] = flag;
    }

    private void Felled()
    {
        var s = Runtime.Settings;
        for (int k = 0; k < KillFlags.Length; k++)
        {
            int n = (s.GetInt(KillFlags[k][0]) != 0 ? 1 : 0) + (s.GetInt(KillFlags[k][1]) != 0 ? 1 : 0);
            if (n > Stats.Felled[k])
            {
                Stats.Felled[k] = n;
            }
        }
    }

    private void WatchAds()
    {
        bool showing = AdNetwork.Screen?.Busy == true;
        if (showing && !adShowing)
        {
            Stats.AdsWatched++;
        }
        adShowing = showing;
    }

    private void LetGoOfFile()
    {
        file?.Dispose();
        file = null;
    }

    private void Reload()
    {
        Stats = Read(Runtime.SaveFiles, Log);
        Follow(null);
    }
}

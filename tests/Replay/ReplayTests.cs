using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.Replay;

/// <summary>A run recorded headless as the desktop records one, replayed in a fresh game: every check matches.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mirelo3-rec-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SaveSystem.instance = null;
        Ad.ad = null;
        AdNetwork.Reset();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Half a minute on the island: walking, running, turning, jumping, a strike.</summary>
    private (Recording Recording, Vector3 End, int Wood) Record()
    {
        Directory.CreateDirectory(dir);
        SaveSystem.instance = null;
        Ad.ad = null;
        AdNetwork.Reset();
        using var host = new HeadlessHost(dir, seed: 77, extras: [new AdSettings { Mode = AdMode.Off }, new ControlOptions()], saveSlots: true);
        SceneTable.RegisterAll(host.Scenes);
        var start = new RecordingStart
        {
            GameVersion = "test", Seed = 77, Scene = "ToIsland1", Width = host.Host.ScreenWidth, Height = host.Host.ScreenHeight,
            Options = ReplayRunner.OptionsOf(AdMode.Off, 0), Files = RecordingStart.ReadFiles(dir),
        };
        host.Recorder = new Recorder(start);
        host.Runtime.Landings.Record();
        host.Runtime.Scenes.Load("ToIsland1");
        // Frame times wander as on a real machine.
        var rnd = new Random(3);
        void Play(float seconds)
        {
            for (float t = 0; t < seconds; t += host.FrameTime)
            {
                host.FrameTime = 1f / 60f + (float)(rnd.NextDouble() - 0.5) * 0.004f;
                host.Step();
            }
        }
        Play(2f);
        host.Hold(Key.W);
        Play(3f);
        host.Hold(Key.LeftShift).SetAxis("Mouse X", 0.7f);
        Play(2f);
        host.SetAxis("Mouse X", 0f).Tap(Key.Space);
        Play(2f);
        host.Release(Key.LeftShift).Hold(Key.D);
        Play(2f);
        host.Release(Key.D).Release(Key.W).Tap(Key.Q);
        Play(2f);
        var end = host.Runtime.FindWithTag("Player")!.Transform.Position;
        return (host.Recorder.Snapshot(), end, host.Settings.GetInt("Wood"));
    }

    [Fact]
    public void ARecordedRunReplaysFrameForFrameWithEveryCheckMatching()
    {
        var (rec, end, wood) = Record();
        var path = Path.Combine(dir, "replays", "run" + Recording.Extension);
        rec.Save(path);
        long bytes = new FileInfo(path).Length;
        var loaded = Recording.Load(path, out var error);
        Assert.True(loaded != null, error);
        Assert.Equal(rec.FrameCount, loaded!.FrameCount);

        var lines = new List<string>();
        Vector3 replayedEnd = default;
        var outcome = ReplayRunner.RunHeadless(loaded, lines.Add, h => replayedEnd = h.Runtime.FindWithTag("Player")!.Transform.Position);
        Assert.True(outcome.AllMatch, string.Join("\n", lines));
        Assert.Equal(rec.FrameCount, outcome.Frames);
        Assert.True(outcome.Checks >= rec.FrameCount / Recording.CheckEvery, $"{outcome.Checks} checks");
        Assert.Equal(end, replayedEnd);
        Assert.StartsWith("replay: " + rec.FrameCount + " frames", lines[^1]);
        // Compact: about 13 s of play here; a minute of walking keeps well under 20 KB.
        Assert.True(bytes < 20 * 1024 * 13 / 60 + 2048, $"{bytes} bytes for {rec.FrameCount} frames");
        _ = wood;

        // The same frames from another start are caught: a hero moved a step before the first frame diverges.
        var moved = new List<string>();
        var bad = ReplayRunner.RunHeadless(loaded, moved.Add, before: h => h.Runtime.Settings.SetInt("Wood", 5));
        Assert.False(bad.AllMatch);
        Assert.StartsWith("replay: first mismatch at frame " + Recording.CheckEvery, moved[^1]);
    }

    [Theory]
    [InlineData(1f, 61)] // the last second of two at 60 frames a second
    [InlineData(0.5f, 91)]
    [InlineData(5f, 1)] // longer than the recording: all of it
    public void TheLastStretchOfARecordingStartsWhereItsGameTimeSays(float seconds, int frame)
    {
        var start = new RecordingStart { Scene = "ToIsland1" };
        var recorder = new Recorder(start);
        using var host = new HeadlessHost(inMemorySettings: true);
        for (int i = 0; i < 120; i++)
        {
            float dt = 1f / 60f;
            recorder.Capture(host.Runtime, ref dt);
            recorder.Finish(host.Runtime);
        }
        Assert.Equal(frame, ReplayInput.StartOfLast(recorder.Snapshot(), seconds));
    }

    [Fact]
    public void AFrameThatFailedGoesIntoTheRecordingOnlyWhenAskedForIt()
    {
        var recorder = new Recorder(new RecordingStart { Scene = "ToIsland1" });
        using var host = new HeadlessHost(inMemorySettings: true);
        var input = host.Runtime.Input;
        for (int i = 0; i < 11; i++)
        {
            input.BeginFrame();
            input.SetKey(Key.W, i == 10);
            float dt = 1f / 60f;
            recorder.Capture(host.Runtime, ref dt);
            if (i < 10)
            {
                recorder.Finish(host.Runtime);
            }
        }
        // The eleventh frame was given its input and never finished (it failed).
        Assert.Equal(10, recorder.Snapshot().FrameCount);
        var withFailed = recorder.SnapshotWithFailedFrame();
        Assert.Equal(11, withFailed.FrameCount);
        var replay = new ReplayInput(withFailed);
        var into = new InputState();
        int frames = 0;
        while (replay.Next(into, null, out _, out _))
        {
            frames++;
            Assert.Equal(frames == 11, into.KeyHeld((int)Key.W));
        }
        Assert.Equal(11, frames);
        Assert.Equal("", replay.Error);
    }

    [Fact]
    public void ADamagedOrForeignFileIsRefusedWithAReason()
    {
        Directory.CreateDirectory(dir);
        var foreign = Path.Combine(dir, "notes.mreplay");
        File.WriteAllText(foreign, "hello");
        Assert.Null(Recording.Load(foreign, out var why));
        Assert.Contains("not a Mirelo 3 recording", why);

        var (rec, _, _) = Record();
        var path = Path.Combine(dir, "cut.mreplay");
        rec.Save(path);
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        Assert.Null(Recording.Load(path, out why));
        Assert.Contains("damaged", why);

        // Frames that make no sense end the replay with a reason, not an exception.
        var broken = new Recording { Start = rec.Start, FrameCount = 5, Frames = [2, 200, 1, 3] };
        var lines = new List<string>();
        var outcome = ReplayRunner.RunHeadless(broken, lines.Add);
        Assert.False(outcome.AllMatch);
        Assert.Contains(lines, l => l.Contains("damaged"));
    }

    /// <summary>
    /// Half a minute played in the real window on the island (walking, turning, running, a jump, take and strike
    /// keys), saved with --record: it replays headless with every check matching and the player where he ended.
    /// When the island's rules change on purpose, record it again:
    /// dotnet run --project src/Desktop -c Release -- --scene ToIsland1 --record tests/Replay/island-walk.mreplay
    /// (play about half a minute, close the window), then put the end place the replay prints below.
    /// </summary>
    [Fact]
    public void AWindowRecordingOfTheIslandReplaysHeadless()
    {
        var dirOfRepo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dirOfRepo, "Mirelo.slnx")))
        {
            dirOfRepo = Path.GetDirectoryName(dirOfRepo)!;
        }
        var rec = Recording.Load(Path.Combine(dirOfRepo, "tests", "Replay", "island-walk" + Recording.Extension), out var error);
        Assert.True(rec != null, error);
        var lines = new List<string>();
        Vector3 end = default;
        var outcome = ReplayRunner.RunHeadless(rec!, lines.Add, h => end = h.Runtime.FindWithTag("Player")!.Transform.Position);
        Assert.True(outcome.AllMatch, string.Join("\n", lines));
        Assert.Equal(1958, outcome.Frames);
        Assert.InRange(Vector3.Distance(end, new Vector3(-21.59f, 9.44f, -144.78f)), 0f, 0.02f);
    }
}

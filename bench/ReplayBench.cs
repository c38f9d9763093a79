using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Bench;

/// <summary>
/// What recording costs and weighs, headless: a minute on foot on the island, one in the city and one at the
/// wheel of a car in the city, recorded as the desktop records every session; the recorder's own time and
/// bytes a frame, the saved file's size a minute, and how fast the recording replays (frames a second, and
/// against real time); then the route recording the tests keep (menu to home), replayed.
/// Targets: at most 5 µs and 0 B a steady frame, at most 20 KB a minute of ordinary play.
/// usage: dotnet run --project bench -c Release -- replay [--seconds N]
/// </summary>
public sealed class ReplayBench : IBench
{
    public string Name => "replay";

    public void Run(string[] args)
    {
        int seconds = BenchArgs.Int(args, "--seconds", 60);
        Measure("island on foot", "ToIsland1", seconds);
        Measure("city on foot", "City", seconds);
        // Seated in a car at the spawn for the whole run, recording and replay alike.
        Environment.SetEnvironmentVariable("MIRELO_VEHICLE", "Sedan");
        try
        {
            Measure("city at the wheel", "City", seconds, driving: true);
        }
        finally
        {
            Environment.SetEnvironmentVariable("MIRELO_VEHICLE", null);
        }
        Route();
    }

    /// <summary>The tests' route recording (tests/Replay/route.mreplay) replayed headless, a few times.</summary>
    private static void Route()
    {
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Mirelo.slnx")))
        {
            root = Path.GetDirectoryName(root);
        }
        var path = root == null ? "" : Path.Combine(root, "tests", "Replay", "route" + Recording.Extension);
        var recording = File.Exists(path) ? Recording.Load(path, out _) : null;
        if (recording == null)
        {
            Console.WriteLine("route: no route recording found");
            return;
        }
        double gameSeconds = 0;
        var scan = new ReplayInput(recording);
        var input = new InputState();
        while (scan.Next(input, null, out float dt, out _))
        {
            gameSeconds += dt;
        }
        var fps = new List<double>();
        string outcome = "";
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            var o = ReplayRunner.RunHeadless(recording, _ => { });
            fps.Add(o.Frames / sw.Elapsed.TotalSeconds);
            outcome = o.AllMatch ? $"{o.Checks} checks, all match" : "MISMATCH at frame " + o.FirstMismatch;
        }
        fps.Sort();
        long bytes = new FileInfo(path).Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"route: {recording.FrameCount} frames ({gameSeconds:0} s of play) in {bytes / 1024.0:0.0} KB ({bytes / 1024.0 * 60 / gameSeconds:0.0} KB a minute); replayed headless at {fps[0]:0}/{fps[1]:0}/{fps[2]:0} frames a second (min/median/max), {fps[1] * gameSeconds / recording.FrameCount:0}× real time; {outcome}"));
    }

    private static void Measure(string label, string scene, int seconds, bool driving = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mirelo-bench-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            SaveSystem.instance = null;
            Ad.ad = null;
            AdNetwork.Reset();
            Recording recording;
            double recorderUs;
            long bytes;
            int frames;
            using (var host = new HeadlessHost(dir, seed: 5, extras: [new AdSettings { Mode = AdMode.Off }, new ControlOptions()], saveSlots: true))
            {
                SceneTable.RegisterAll(host.Scenes);
                var start = new RecordingStart
                {
                    GameVersion = GameVersion.Text, Seed = 5, Scene = scene, Width = 1280, Height = 720,
                    Options = ReplayRunner.OptionsOf(AdMode.Off, 0), Files = RecordingStart.ReadFiles(dir),
                };
                var recorder = new Recorder(start);
                var runtime = host.Runtime;
                runtime.Landings.Record();
                runtime.Scenes.Load(scene);
                var input = runtime.Input;
                var rnd = new Random(9);
                long ticks = 0;
                long allocated;
                int counted = 0;
                Vector3? from = null;
                frames = seconds * 60;
                for (int f = 0; f < frames; f++)
                {
                    // Ordinary play: walking with the mouse turning now and then and a key every few seconds, or
                    // driving with the throttle, steering now one way, now the other, and a brake now and then.
                    input.BeginFrame();
                    input.SetKey(Key.W, (f / 300) % 4 != 3);
                    input.SetKey(Key.LeftShift, !driving && (f / 200) % 3 == 1);
                    input.SetKey(Key.Space, !driving && f % 420 == 0);
                    input.SetKey(Key.A, driving && (f / 70) % 5 == 1);
                    input.SetKey(Key.D, driving && (f / 70) % 5 == 3);
                    input.SetKey(Key.S, driving && (f / 300) % 4 == 3);
                    input.SetAxis("Mouse X", (f / 90) % 3 == 0 ? (float)(rnd.NextDouble() - 0.5) * 2f : 0f);
                    input.SetAxis("Mouse Y", 0f);
                    input.SetMoveAxes(0f, 0f);
                    float dt = 1f / 60f + (float)(rnd.NextDouble() - 0.5) * 0.003f;
                    long t0 = Stopwatch.GetTimestamp();
                    recorder.Capture(runtime, ref dt);
                    long t1 = Stopwatch.GetTimestamp();
                    runtime.Frame(dt);
                    long t2 = Stopwatch.GetTimestamp();
                    recorder.Finish(runtime);
                    long t3 = Stopwatch.GetTimestamp();
                    if (f == 60)
                    {
                        from = runtime.FindWithTag("Player")?.Transform.Position;
                    }
                    if (f > 600)
                    {
                        ticks += (t1 - t0) + (t3 - t2);
                        counted++;
                    }
                }
                recorderUs = ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, counted);
                var to = runtime.FindWithTag("Player")?.Transform.Position;
                float travelled = from is { } a && to is { } b ? Vector3.Distance(a, b) : 0f;
                recording = recorder.Snapshot();
                // After the snapshot: these frames never ran, so they mustn't be in what is replayed.
                allocated = RecorderBytes(recorder, runtime);
                var path = Path.Combine(dir, "bench" + Recording.Extension);
                recording.Save(path);
                bytes = new FileInfo(path).Length;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label}: recorder {recorderUs:0.00} µs a frame, {allocated} B over 600 steady frames of its own; file {bytes / 1024.0:0.0} KB for {seconds} s ({bytes / 1024.0 * 60 / seconds:0.0} KB a minute); the player ended {travelled:0} m from where he was at 1 s"));
            }
            var sw = Stopwatch.StartNew();
            var outcome = ReplayRunner.RunHeadless(recording, _ => { });
            double s = sw.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}: replayed headless in {s:0.00} s: {outcome.Frames / s:0} frames a second, {seconds / s:0.0}× real time; {outcome.Checks} checks, {(outcome.AllMatch ? "all match" : "MISMATCH at frame " + outcome.FirstMismatch)}"));
        }
        finally
        {
            SaveSystem.instance = null;
            Ad.ad = null;
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The recorder alone over 600 frames of unchanging input: what it allocates once its buffers have grown.</summary>
    private static long RecorderBytes(Recorder recorder, Runtime runtime)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            float dt = 1f / 60f;
            recorder.Capture(runtime, ref dt);
            recorder.Finish(runtime);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

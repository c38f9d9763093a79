using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.World;

namespace Mirelo.Bench;

/// <summary>
/// The world's cost: scene build times on the main thread (make-ahead work on workers, as on the desktop);
/// game logic per frame in the City, headless, standing and then running through streets whose districts
/// are visited for the first time, paced at 60 frames a second so the workers have the time they would have
/// (target under 1 ms a frame, none over 33 ms while streaming), with what a steady frame allocates; the
/// drawn triangles round each scene's spawn by the renderer's rules (budget 50,000 with shadows); and, with
/// --fps and xvfb, each scene's frame rate through the real renderer at 1280 × 720.
/// A tour of every district, back to where it began, shows the city's caches give memory back (heap growth
/// target 10 %, no collection pause over 4 ms).
/// usage: dotnet run --project bench -c Release -- world [--frames N] [--fps] [--builds (the scene builds only)] [--tour (the tour only)] [--unpaced (no collector pacing)]
/// </summary>
public sealed partial class WorldBench : IBench
{
    public string Name => "world";

    private static readonly string[] PlayScenes = ["ToMenu", "ToIsland1", "City", "ToHome1"];

    public void Run(string[] args)
    {
        int frames = 1200;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames")
            {
                frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }
        SaveSystem.instance = null;
        Ad.ad = null;
        AdNetwork.Reset();
        // As the game runs; --unpaced leaves the young generation to the collector's own budget.
        CollectorPacing.Enabled = Array.IndexOf(args, "--unpaced") < 0;
        using (var host = new HeadlessHost(inMemorySettings: true, extras: [new AdSettings { Mode = AdMode.Off }]))
        {
            host.Scenes.MakeAheadOnWorkers = true;
            SceneTable.RegisterAll(host.Scenes);
            if (Array.IndexOf(args, "--tour") >= 0)
            {
                // Twice: what the second tour keeps is what a long play would.
                Tour(host);
                Tour(host);
                return;
            }
            Builds(host);
            if (Array.IndexOf(args, "--builds") < 0)
            {
                CityLogic(host, frames);
                Tour(host);
                DistrictsAgain(host);
                Triangles(host);
            }
        }
        SaveSystem.instance = null;
        Ad.ad = null;
        if (Array.IndexOf(args, "--fps") >= 0)
        {
            Fps(Math.Min(frames, 600));
        }
    }

    private static void Builds(HeadlessHost host)
    {
        foreach (var name in PlayScenes)
        {
            // Twice: the first build also makes the shared meshes and terrain, the second is a reload.
            double cpu0 = ThreadCpuMs();
            var gc0 = GC.GetTotalPauseDuration();
            var first = Stopwatch.StartNew();
            host.Start(name);
            double a = first.Elapsed.TotalMilliseconds;
            double cpu1 = ThreadCpuMs();
            var gc1 = GC.GetTotalPauseDuration();
            var again = Stopwatch.StartNew();
            host.Start(name);
            double b = again.Elapsed.TotalMilliseconds;
            double cpu2 = ThreadCpuMs();
            var gc2 = GC.GetTotalPauseDuration();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"build {name,-10} first {a,6:0} ms, again {b,6:0} ms on the main thread (its own CPU time {cpu1 - cpu0:0} and {cpu2 - cpu1:0} ms, less swayed by a busy machine; collector pauses {(gc1 - gc0).TotalMilliseconds:0} and {(gc2 - gc1).TotalMilliseconds:0} ms)"));
            if (name == "ToIsland1")
            {
                GroundArrival(host);
            }
            if (name == "ToMenu")
            {
                // A player reads the menu for a moment before Play: the island is made ahead meanwhile.
                Thread.Sleep(1000);
            }
        }
        var errors = host.Errors().ToList();
        if (errors.Count > 0)
        {
            Console.WriteLine($"error lines while building: {errors.Count}; first: {errors[0]}");
        }
    }

    /// <summary>The island's ground collider arriving block by block after the build: how long, and the slowest frame.</summary>
    private static void GroundArrival(HeadlessHost host)
    {
        var stream = host.Runtime.All<ColliderStream>().Cast<ColliderStream>().FirstOrDefault();
        if (stream == null)
        {
            return;
        }
        int atStart = stream.Waiting;
        int frames = 0;
        double worst = 0;
        int worstAt = 0;
        while (stream.Waiting > 0 && frames < 1000)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            frames++;
            if (ms > worst)
            {
                worst = ms;
                worstAt = frames;
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  colliders still to come after the build: {atStart}, all in after {frames} frames, slowest of those frames {worst:0.0} ms (frame {worstAt})"));
    }

    /// <summary>Every district built again once the process has made its meshes: the main thread's share.</summary>
    private static void DistrictsAgain(HeadlessHost host)
    {
        host.Start("City");
        var us = new List<double>();
        foreach (var d in CityLayout.Districts)
        {
            if (host.Scenes.IsLoaded(d.Name))
            {
                continue;
            }
            var op = host.Scenes.LoadAsync(d.Name, additive: true)!;
            while (!op.IsDone)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double t = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                if (op.IsDone)
                {
                    us.Add(t);
                }
            }
        }
        us.Sort();
        if (us.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"district parts built again ({us.Count}): landing frame min {us[0] / 1000:0.0} / median {us[us.Count / 2] / 1000:0.0} / max {us[^1] / 1000:0.0} ms"));
        }
    }

    /// <summary>
    /// The player set down in each district in turn, at 60 frames a second, then back at the harbour: the
    /// managed heap after a full collection at both ends, and the collector's pauses on the way.
    /// </summary>
    private static void Tour(HeadlessHost host)
    {
        host.Start("City");
        var player = host.Runtime.FindWithTag("Player")!;
        var motor = player.GetComponent<Mirelo.Packages.Character.ThirdPersonCharacter>();
        var home = player.Transform.Position;
        TourSteps(host, 600, out _, out _);
        long before = GC.GetTotalMemory(forceFullCollection: true);
        long residentBefore = Environment.WorkingSet;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2), paced = CollectorPacing.Started;
        double worst = 0;
        int over4 = 0, frames = 0;
        var clock = Stopwatch.StartNew();
        foreach (var d in CityLayout.Districts)
        {
            motor?.Teleport(new Vector3(d.VolumeCenter.X, CityLayout.StreetLevel, d.VolumeCenter.Z));
            int waited = 0;
            while (!host.Scenes.IsLoaded(d.Name) && waited < 600)
            {
                frames += TourSteps(host, 1, out double w, out int o);
                worst = Math.Max(worst, w);
                over4 += o;
                waited++;
            }
            frames += TourSteps(host, 60, out double w2, out int o2);
            worst = Math.Max(worst, w2);
            over4 += o2;
        }
        motor?.Teleport(home);
        frames += TourSteps(host, 600, out double w3, out int o3);
        worst = Math.Max(worst, w3);
        over4 += o3;
        double seconds = clock.Elapsed.TotalSeconds;
        long after = GC.GetTotalMemory(forceFullCollection: true);
        int loaded = host.Scenes.Loaded.Count(s => s.Name.StartsWith("City/District", StringComparison.Ordinal));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"district tour ({CityLayout.Districts.Length} districts, {frames} frames, {seconds:0} s): managed heap {before / 1048576.0:0.0} -> {after / 1048576.0:0.0} MiB ({(after - before) * 100.0 / before:+0.0;-0.0} %, target within 10 %); resident {residentBefore / 1048576.0:0} -> {Environment.WorkingSet / 1048576.0:0} MiB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  collections gen0/1/2 {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} ({CollectorPacing.Started - paced} of them paced); worst pause in one frame {worst:0.0} ms, frames with pauses over 4 ms: {over4} (target 0); districts loaded at the end: {loaded}; detailed block meshes kept {CityMeshes.Detailed.Bytes / 1048576.0:0.0} MiB"));
    }

    /// <summary>Steps paced at 60 a second; the worst collector pause within one frame, and how many went over 4 ms.</summary>
    private static int TourSteps(HeadlessHost host, int frames, out double worstPauseMs, out int over4)
    {
        worstPauseMs = 0;
        over4 = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            var due = TimeSpan.FromSeconds(i / 60.0);
            while (clock.Elapsed < due)
            {
                Thread.Sleep(1);
            }
            var p0 = GC.GetTotalPauseDuration();
            host.Step();
            double p = (GC.GetTotalPauseDuration() - p0).TotalMilliseconds;
            worstPauseMs = Math.Max(worstPauseMs, p);
            if (p > 4)
            {
                over4++;
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    pause {p:0.0} ms in one frame: last collection #{info.Index} gen{info.Generation}{(info.Concurrent ? " background" : "")}{(info.Compacted ? " compacting" : "")}, its pause {info.PauseDurations[0].TotalMilliseconds:0.0} ms, promoted {info.PromotedBytes / 1048576.0:0.0} MiB, heap {info.HeapSizeBytes / 1048576.0:0} MiB"));
            }
        }
        return frames;
    }

    /// <summary>The City's frame on its own: standing at the spawn, then walking a street with districts streaming.</summary>
    private static void CityLogic(HeadlessHost host, int frames)
    {
        host.Start("City");
        Report("city, its first ten seconds (the harbour's districts landing)", Sample(host, 600, paced: true));
        // Long enough for first-use work (jitting, lazily made things) to be over: steady frames only.
        host.Step(600);
        Report("city, standing at the harbour", Sample(host, frames));

        // Walk west along the road at z = 490 from the coast avenue: districts stream in and out.
        var player = host.Runtime.FindWithTag("Player")!;
        var motor = player.GetComponent<Mirelo.Packages.Character.ThirdPersonCharacter>();
        motor?.Teleport(new Vector3(925f, CityLayout.StreetLevel, 490f));
        host.SetAxis("Vertical", 1f).Hold(Key.LeftShift);
        host.Step(60);
        Report("city, running through streets seen for the first time (districts streaming, 60 frames a second)", Sample(host, 2 * frames, paced: true));
        host.SetAxis("Vertical", 0f).Release(Key.LeftShift);
        int loaded = host.Scenes.Loaded.Count(s => s.Name.StartsWith("City/District", StringComparison.Ordinal));
        Console.WriteLine($"  districts loaded at the end: {loaded}; player at {player.Transform.Position}");
    }

    private static Sampled Sample(HeadlessHost host, int frames, bool paced = false)
    {
        var us = new double[frames];
        var s = new Sampled { Us = us };
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            if (paced)
            {
                // Real time between frames, as a player's: the workers making districts ahead get theirs.
                var due = TimeSpan.FromSeconds(i / 60.0);
                while (clock.Elapsed < due)
                {
                    Thread.Sleep(1);
                }
            }
            int scenes = host.Scenes.Loaded.Count;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            us[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (us[i] > 33_000)
            {
                s.Over33++;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (host.Scenes.Loaded.Count != scenes)
            {
                // A part streamed in or out: building a scene allocates, steady play shouldn't.
                s.LoadFrames++;
                s.LoadBytes += bytes;
                s.LoadMaxUs = Math.Max(s.LoadMaxUs, us[i]);
            }
            else if (bytes > 0)
            {
                s.OtherAllocatingFrames++;
                s.OtherBytes += bytes;
            }
        }
        s.BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Array.Sort(us);
        return s;
    }

    private sealed class Sampled
    {
        public double[] Us = [];
        public double BytesPerFrame;
        public int LoadFrames;
        public long LoadBytes;
        public double LoadMaxUs;
        public int Over33;
        public int OtherAllocatingFrames;
        public long OtherBytes;
    }

    private static void Report(string what, Sampled s)
    {
        var u = s.Us;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {u[u.Length / 2] / 1000:0.000} ms/frame, p95 {u[u.Length * 95 / 100] / 1000:0.000}, p99 {u[u.Length * 99 / 100] / 1000:0.000}, max {u[^1] / 1000:0.000} (target < 1 ms); {s.BytesPerFrame:0} bytes/frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  frames that loaded or unloaded a scene: {s.LoadFrames} ({s.LoadBytes} bytes, slowest {s.LoadMaxUs / 1000:0.000} ms); frames over 33 ms: {s.Over33} (target 0); other frames that allocated: {s.OtherAllocatingFrames} ({s.OtherBytes} bytes; target 0)"));
    }

    /// <summary>Worst drawn triangles over eight headings of a follow camera at each scene's spawn.</summary>
    private static void Triangles(HeadlessHost host)
    {
        foreach (var name in PlayScenes)
        {
            host.Start(name);
            host.Step(12);
            Mirelo.Engine.Camera? cam = null;
            foreach (var c in host.Runtime.All<Mirelo.Engine.Camera>())
            {
                var k = (Mirelo.Engine.Camera)c;
                if (k.IsActiveAndEnabled && (cam == null || k.Depth >= cam.Depth))
                {
                    cam = k;
                }
            }
            if (cam == null)
            {
                continue;
            }
            var player = host.Runtime.FindWithTag("Player");
            var e = new DrawEstimate();
            var look = host.Runtime.Scenes.Active!.Look;
            int worst = 0;
            string text = "";
            for (int k = 0; k < 8; k++)
            {
                Vector3 eye;
                Quaternion rot;
                if (player == null)
                {
                    eye = cam.Transform.Position;
                    rot = cam.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * MathF.PI / 4);
                }
                else
                {
                    var feet = player.Transform.Position;
                    var ahead = new Vector3(MathF.Sin(k * MathF.PI / 4), 0, MathF.Cos(k * MathF.PI / 4));
                    eye = feet - ahead * 6f + new Vector3(0, 2.6f, 0);
                    rot = Mathx.LookRotation(feet + ahead * 4f + new Vector3(0, 1.2f, 0) - eye);
                }
                e.Measure(host.Runtime, eye, rot, cam.FieldOfView, 16f / 9f, cam.NearClip, cam.FarClipPlane, look);
                if (e.Total > worst)
                {
                    worst = e.Total;
                    text = e.ToString();
                }
            }
            Console.WriteLine($"triangles {name,-10} worst heading: {text} (budget {DrawEstimate.Budget})");
        }
    }

    /// <summary>Each scene through the real renderer under the virtual screen (the desktop build's --bench-fps).</summary>
    private static void Fps(int frames)
    {
        if (!OnPath("xvfb-run"))
        {
            Console.WriteLine("fps: skipped, xvfb-run is not installed");
            return;
        }
        var root = Root();
        var game = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Mirelo.dll");
        if (Run("dotnet", ["build", Path.Combine(root, "src", "Desktop"), "-c", "Release", "-v", "q", "-nologo"], out _) != 0)
        {
            Console.WriteLine("fps: the desktop build failed");
            return;
        }
        foreach (var name in PlayScenes)
        {
            var data = Path.Combine(Path.GetTempPath(), "mirelo-bench-world-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            try
            {
                Run("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", "dotnet", game, "--scene", name, "--frames",
                    frames.ToString(CultureInfo.InvariantCulture), "--bench-fps", "--no-vsync", "--mute", "--size", "1280x720", "--data-dir", data], out var output);
                var line = BenchLine().Match(output);
                Console.WriteLine(line.Success ? $"fps {name,-10} {line.Groups[1].Value}" : $"fps {name,-10} no figures printed");
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time this thread has used (Linux), or wall time where that can't be read.</summary>
    private static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        try
        {
            return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : Environment.TickCount64;
        }
        catch (DllNotFoundException)
        {
            return Environment.TickCount64;
        }
    }

    [GeneratedRegex(@"bench renderer: (.*)")]
    private static partial Regex BenchLine();

    private static int Run(string file, string[] args, out string output)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd() + err.Result;
        p.WaitForExit();
        return p.ExitCode;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    private static string Root()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Mirelo.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? Directory.GetCurrentDirectory();
    }
}

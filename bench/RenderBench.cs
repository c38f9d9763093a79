/*
 * Runs the game and two bare drawing loops as separate processes under a virtual screen and
 * compares the figures they print. Run builds the programs, then for each scene calls Measure
 * three times a round; Measure starts one process, finds its "bench ..." line and turns the
 * name=value fields into a Result. Rounds where all three runs gave figures are kept in parallel
 * lists, and the ratios are taken index by index from them. Spinners supplies optional load for
 * the whole measurement. RepositoryRoot, RunTool, BuildLoops and LoadAverage also serve other
 * benches here.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Mirelo.Bench;

/// <summary>
/// Each scene's frame rate at 1280 × 720 under a virtual screen, uncapped, in alternating rounds of one run:
/// through the renderer; through a bare Raylib loop drawing the same visible set (bench/Loops' `bare`,
/// culled by the same rules); and through the yardstick, a bare Raylib loop drawing one 20,000-triangle mesh
/// (bench/Loops' `reference`). Ratios are taken within a round, so a busy machine slows every side alike. Also the
/// renderer's main-pass draws and triangles beside the headless estimate's (one draw list, so they agree), and the time from launch to the first frame.
/// Targets: the worst scene at 0.5 of the yardstick or better, p95 frame under 16.7 ms on a quiet machine,
/// 0 bytes a frame, the estimate within a few percent of the renderer.
/// Busy mode (--busy [N]) runs N spinning processes of its own beside every run (N = the core count unless
/// given), the normal state of a shared or modest machine, and draws the renderer with dynamic resolution on.
/// usage: dotnet run --project bench -c Release -- render [--frames N] [--rounds N] [--scene NAME] [--busy [N]] [--render-scale auto|S]
/// </summary>
public sealed partial class RenderBench : IBench
{
    /// <summary>
    /// "ToMenu" is also compared by name in Run to collect the menu's launch times, so renaming it
    /// here alone would drop the launch line from the report.
    /// </summary>
    private static readonly string[] Scenes = ["ToMenu", "ToIsland1", "City", "ToHome1"];

    public string Name => "render";

    public void Run(string[] args)
    {
        int frames = BenchArgs.Int(args, "--frames", 600);
        int rounds = BenchArgs.Int(args, "--rounds", 3);
        string only = StringArg(args, "--scene", "");
        int busyAt = Array.IndexOf(args, "--busy");
        // Without --busy the count is 0, which starts no spinners and leaves the render scale
        // unset unless --render-scale gives one.
        int busy = busyAt < 0 ? 0 : BenchArgs.Int(args, "--busy", System.Environment.ProcessorCount);
        // Busy runs measure what a player gets, so the picture's scale follows the frame time there.
        string renderScale = StringArg(args, "--render-scale", busy > 0 ? "auto" : "");
        var scenes = only.Length > 0 ? [only] : Scenes;
        // Checked before the builds, so a machine without the virtual screen is told at once
        // instead of after a long compile.
        if (!OnPath("xvfb-run"))
        {
            Console.WriteLine("render: skipped, xvfb-run is not installed (apt-get install -y xvfb)");
            return;
        }
        var root = RepositoryRoot();
        Console.WriteLine("render: building the desktop game and the bare loops (Release)...");
        if (BuildLoops(root, out var game, out var loops, out var buildOutput) != 0)
        {
            Console.WriteLine("render: the desktop build failed:\n" + buildOutput);
            return;
        }
        var inv = CultureInfo.InvariantCulture;
        string busyText = busy > 0 ? string.Create(inv, $"; busy: {busy} spinning processes beside every run") : "";
        string scaleText = renderScale.Length > 0 ? "; the renderer's 3D scale: " + renderScale : "";
        Console.WriteLine(string.Create(inv, $"render: 1280x720, {frames} frames a run, {rounds} rounds; load average {LoadAverage()}{busyText}{scaleText}"));
        // Started only after the builds, so the load doesn't slow them; the using keeps the
        // processes running through all scenes and ends them however Run is left.
        using var spinners = Spinners.Start(busy);
        var launches = new List<double>();
        var referenceLaunches = new List<double>();
        // Starts above any real ratio, so the first scene with figures becomes the worst until a
        // lower median replaces it.
        double worst = double.MaxValue;
        string worstName = "";
        foreach (var scene in scenes)
        {
            var ours = new List<Result>();
            var bare = new List<Result>();
            var reference = new List<Result>();
            for (int r = 0; r < rounds; r++)
            {
                // Alternate, so a busy neighbour slows every side alike.
                var a = Measure(game, scene, frames, "", renderScale);
                var b = Measure(loops, scene, frames, "bare", "");
                var c = Measure(loops, scene, frames, "reference", "");
                // A round counts only when all three sides gave figures. The three lists therefore
                // stay the same length, with index i meaning the same round in each; adding
                // results one by one would pair runs from different rounds.
                if (a != null && b != null && c != null)
                {
                    ours.Add(a);
                    bare.Add(b);
                    reference.Add(c);
                    // Only the menu scene's runs feed the launch figure, since the report speaks
                    // of the menu's first frame; the yardstick's launches are taken from every
                    // scene's counted rounds.
                    if (scene == "ToMenu")
                    {
                        launches.Add(a.FirstFrameMs);
                    }
                    referenceLaunches.Add(c.FirstFrameMs);
                }
            }
            if (ours.Count == 0)
            {
                Console.WriteLine($"render {scene}: no figures (the game did not print its frame rate; see above)");
                continue;
            }
            // Divides round by round before any median is taken. If a busy spell halves both
            // sides, 30 against 50 fps becomes 15 against 25, and the ratio stays 0.60.
            var toReference = ours.Select((o, i) => o.Fps / reference[i].Fps).ToList();
            var toBare = ours.Select((o, i) => o.Fps / bare[i].Fps).ToList();
            // The run with the median frame rate stands for the scene in the lines that show
            // single numbers, so draws, triangles and timings there belong together. With rounds
            // at 50, 62 and 58 fps it is the 58 one; with two rounds it is the faster.
            var o = ours.OrderBy(x => x.Fps).ElementAt(ours.Count / 2);
            Console.WriteLine(string.Create(inv, $"render {scene}:"));
            Console.WriteLine(string.Create(inv,
                $"  renderer    fps {Mmm(ours.Select(x => x.Fps))}   p95 {Mmm(ours.Select(x => x.P95Ms))} ms   p99 {Mmm(ours.Select(x => x.P99Ms))} ms   max frame {Mmm(ours.Select(x => x.MaxMs))} ms"));
            Console.WriteLine(string.Create(inv,
                $"              frames over 33 ms {Mmm(ours.Select(x => x.Over33Pct))} %; 3D drawn at {Mmm(ours.Select(x => x.MeanScale), "0.00")} of the window on average"));
            Console.WriteLine(string.Create(inv,
                $"              draws {o.Draws} (shadow {o.ShadowDraws}), triangles {o.Triangles} (shadow {o.ShadowTriangles}, instanced {o.InstanceTriangles}); {o.BytesPerFrame} bytes a frame ({o.Landings} parts landed, {o.LandingBytes} bytes over their first frames); still shadow map kept on {o.ShadowReusedPct:0} % of frames"));
            Console.WriteLine(string.Create(inv,
                $"              per frame: update {o.UpdateMs:0.00} ms, world {o.WorldMs:0.00} ms, interface {o.UiMs:0.00} ms, present {o.PresentMs:0.00} ms"));
            // The estimate's relative error: 10,300 estimated triangles against 10,000 drawn gives
            // 0.03, printed as +3.0 %. Max keeps a run without main-pass triangles from dividing
            // by zero, and a missing estimate shows as 0.0.
            double agree = o.EstimateTriangles > 0 ? (double)o.EstimateTriangles / Math.Max(1, o.MainTriangles) - 1.0 : 0.0;
            Console.WriteLine(string.Create(inv,
                $"              main pass: renderer {o.MainDraws} draws, {o.MainTriangles} triangles; headless estimate {o.EstimateDraws} draws, {o.EstimateTriangles} triangles ({agree * 100:+0.0;-0.0;0.0} %)"));
            // Processor time per frame hardly moves with the machine's load: it compares builds where frame rates can't.
            Console.WriteLine(string.Create(inv,
                $"              processor time per frame: main thread {Mmm(ours.Select(x => x.MainCpuMs), "0.0")} ms, rasteriser threads {Mmm(ours.Select(x => x.RasterCpuMs), "0.0")} ms"));
            Console.WriteLine(string.Create(inv,
                $"              resident at most {Mmm(ours.Select(x => x.ResidentPeakMiB), "0")} MiB (target 300), the collector's heap {Mmm(ours.Select(x => x.GcCommittedMiB), "0")} MiB at the end"));
            Console.WriteLine(string.Create(inv, $"  same set    fps {Mmm(bare.Select(x => x.Fps))}   (bare Raylib, same culling, no shadows, fog or sky); main {Mmm(bare.Select(x => x.MainCpuMs), "0.0")} ms, rasteriser {Mmm(bare.Select(x => x.RasterCpuMs), "0.0")} ms"));
            Console.WriteLine(string.Create(inv, $"  yardstick   fps {Mmm(reference.Select(x => x.Fps))}   (bare Raylib, one 20k-triangle mesh); main {Mmm(reference.Select(x => x.MainCpuMs), "0.0")} ms, rasteriser {Mmm(reference.Select(x => x.RasterCpuMs), "0.0")} ms"));
            Console.WriteLine(string.Create(inv, $"              p95 {Mmm(reference.Select(x => x.P95Ms))} ms   p99 {Mmm(reference.Select(x => x.P99Ms))} ms   frames over 33 ms {Mmm(reference.Select(x => x.Over33Pct))} %"));
            Console.WriteLine(string.Create(inv,
                $"  ratio       {Mmm(toReference, "0.00")} of the yardstick (target 0.50 or better), {Mmm(toBare, "0.00")} of the same set"));
            // The median of the rounds' ratios, not the ratio of two medians, so one disturbed
            // round hardly moves a scene's score. On a tie the earlier scene stays the worst.
            double med = toReference.Order().ElementAt(toReference.Count / 2);
            if (med < worst)
            {
                worst = med;
                worstName = scene;
            }
        }
        if (worstName.Length > 0)
        {
            Console.WriteLine(string.Create(inv, $"render: worst scene {worstName} at {worst:0.00} of the yardstick (median of rounds)"));
        }
        // Skipped when --scene picks something other than the menu, because no menu launch was
        // collected then.
        if (launches.Count > 0 && referenceLaunches.Count > 0)
        {
            Console.WriteLine(string.Create(inv,
                $"render: launch to the menu's first frame {Mmm(launches, "0")} ms; to the yardstick's first frame {Mmm(referenceLaunches, "0")} ms (process start to the first frame's end)"));
        }
    }

    /// <summary>min / median / max.</summary>
    private static string Mmm(IEnumerable<double> values, string format = "0.0")
    {
        // Sorts a copy, so the callers' lists keep their round order. The middle is index Count /
        // 2: values 61.2, 58 and 60 give "58.0/60.0/61.2", and of four values the third is shown.
        var v = values.Order().ToList();
        var inv = CultureInfo.InvariantCulture;
        return v.Count == 0 ? "-" : $"{v[0].ToString(format, inv)}/{v[v.Count / 2].ToString(format, inv)}/{v[^1].ToString(format, inv)}";
    }

    internal static string LoadAverage()
    {
        try
        {
            // The first three fields are the load over 1, 5 and 15 minutes; "0.52 0.58 0.59 1/467
            // 9001" becomes "0.52 0.58 0.59". A system without the file ends in the catch, as a
            // missing file or folder is an IOException.
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Filled by position in Measure, with long runs of neighbours of the same type: a field added
    /// or moved here must move there too, or the compiler accepts swapped figures. A figure the
    /// program's line doesn't carry is 0.
    /// </summary>
    private sealed record Result(double Fps, long Draws, long Triangles, long ShadowTriangles, long InstanceTriangles,
        double UpdateMs, double WorldMs, double UiMs, double PresentMs, long BytesPerFrame, double FirstFrameMs,
        double P95Ms, double MaxMs, long MainTriangles, long EstimateTriangles, double ShadowReusedPct, long Landings, long LandingBytes,
        double MainCpuMs, double RasterCpuMs, double P99Ms, double Over33Pct, double MeanScale, long ShadowDraws, long MainDraws, long EstimateDraws,
        double ResidentPeakMiB, double GcCommittedMiB);

    /// <summary>Builds the game and the bench's bare loops (which build the game too); their two programs' paths.</summary>
    internal static int BuildLoops(string root, out string game, out string loops, out string output)
    {
        // Both paths spell out the configuration and the target framework, so a change of
        // framework in the projects must be repeated here. They are set before building, so
        // callers get them even when the build fails.
        game = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Mirelo.dll");
        loops = Path.Combine(root, "bench", "Loops", "bin", "Release", "net10.0", "Mirelo.BenchLoops.dll");
        int code = RunTool("dotnet", $"build \"{Path.Combine(root, "src", "Desktop")}\" -c Release -v q -nologo", out output);
        // The loops are built only if the game built, and output then holds the second build's
        // text; after a failure it is the text of the build that failed.
        return code != 0 ? code : RunTool("dotnet", $"build \"{Path.Combine(root, "bench", "Loops")}\" -c Release -v q -nologo", out output);
    }

    /// <summary>One run: the game's renderer (no mode) or a bare loop (mode "bare" or "reference") of program.</summary>
    private static Result? Measure(string program, string scene, int frames, string mode, string renderScale)
    {
        // A new folder for each run, so settings or saves left by one run can't change the next;
        // the finally block deletes it even when the run gave no figures.
        var data = Path.Combine(Path.GetTempPath(), "mirelo-bench-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var psi = new ProcessStartInfo("xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", program })
            {
                psi.ArgumentList.Add(a);
            }
            // The mode must be the first argument after the program, because the loops' program
            // reads it from args[0] and hands the rest to the game's option parser. The game
            // itself takes no mode.
            if (mode.Length > 0)
            {
                psi.ArgumentList.Add(mode);
            }
            foreach (var a in new[] { "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--bench-fps", "--mute",
                "--size", "1280x720", "--data-dir", data })
            {
                psi.ArgumentList.Add(a);
            }
            if (renderScale.Length > 0)
            {
                // Set in the child's environment only, from where xvfb-run passes it on to the
                // program; the bench's own environment is untouched.
                psi.Environment["MIRELO_RENDER_SCALE"] = renderScale;
            }
            using var p = Process.Start(psi)!;
            var errors = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) =>
            {
                // Null data marks the end of the stream, not an empty line.
                if (e.Data == null)
                {
                    return;
                }
                if (e.Data.StartsWith("error:", StringComparison.Ordinal))
                {
                    errors.AppendLine(e.Data);
                }
            };
            // Standard error is drained by the handler while ReadToEnd below blocks on standard
            // output, so neither pipe can fill up and stall the program.
            p.BeginErrorReadLine();
            var output = p.StandardOutput.ReadToEnd();
            // Without a timeout this also waits until the handler has seen the last error line, so
            // errors is complete when it is read next.
            p.WaitForExit();
            if (errors.Length > 0)
            {
                Console.Write("render: the game logged errors:\n" + errors);
            }
            // Takes the first matching line; the dot stops at the line's end, so the fields are
            // searched in that line alone.
            var line = BenchLine().Match(output);
            if (!line.Success)
            {
                Console.WriteLine($"render: no figures from {scene} {(mode.Length > 0 ? mode : "(renderer)")} (exit code {p.ExitCode})");
                return null;
            }
            // Parsed with the invariant culture, so "61.5" reads the same on a machine that writes
            // decimals with a comma. L accepts whole numbers only: a count printed with a decimal
            // point would throw.
            double F(string name) => double.Parse(Field(line.Value, name), CultureInfo.InvariantCulture);
            long L(string name) => long.Parse(Field(line.Value, name), CultureInfo.InvariantCulture);
            return new Result(F("fps"), L("draws"), L("triangles"), L("shadowTriangles"), L("instanceTriangles"),
                F("updateMs"), F("worldMs"), F("uiMs"), F("presentMs"), L("bytesPerFrame"), F("firstFrameMs"),
                F("p95Ms"), F("maxMs"), L("mainTriangles"), L("estimateTriangles"), F("shadowReusedPct"), L("landings"), L("landingBytes"),
                F("mainCpuMs"), F("rasterCpuMs"), F("p99Ms"), F("over33Pct"), F("meanScale"), L("shadowDraws"), L("mainDraws"), L("estimateDraws"),
                F("residentPeakMiB"), F("gcCommittedMiB"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Field(string line, string name)
    {
        // The word boundary keeps a name from matching the tail of a longer one. In "fps=61.5
        // draws=120" the name "draws" gives "120"; an absent name gives "0", which is how the bare
        // loops' shorter lines can share one Result.
        var m = Regex.Match(line, @"\b" + name + @"=([0-9.\-]+)");
        return m.Success ? m.Groups[1].Value : "0";
    }

    [GeneratedRegex(@"bench (renderer|bare|reference): .*")]
    private static partial Regex BenchLine();

    internal static string RepositoryRoot()
    {
        // Climbs from the bench's own output folder to the first parent holding the solution file,
        // so the bench works from any current directory; that directory is only the fallback when
        // no parent has the file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Mirelo.slnx")))
            {
                return d.FullName;
            }
        }
        return Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// Empty PATH entries are skipped because Path.Combine would turn them into the bare tool name,
    /// looked up in the current directory.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    /// <summary>
    /// Takes the arguments as one string, so callers must quote paths that may hold spaces. Blocks
    /// until the tool ends and returns its exit code; output is all of standard output followed by
    /// all of standard error, not in the order they were written.
    /// </summary>
    internal static int RunTool(string file, string arguments, out string output)
    {
        var psi = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Read in the background for the same reason as in Measure: a tool that writes much to
        // both streams would otherwise block.
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd() + err.Result;
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string StringArg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        // The fallback is used when the option is absent and also when it is the last word, with
        // no value after it.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>Processes that only spin, the load of a busy machine; killed when the bench ends.</summary>
    private sealed class Spinners : IDisposable
    {
        private readonly List<Process> running = new();

        public static Spinners Start(int count)
        {
            var s = new Spinners();
            for (int i = 0; i < count; i++)
            {
                var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
                psi.ArgumentList.Add("-c");
                // An endless loop of shell no-ops, which keeps about one core busy per process and
                // never ends by itself, so Dispose must kill it.
                psi.ArgumentList.Add("while :; do :; done");
                s.running.Add(Process.Start(psi)!);
            }
            return s;
        }

        public void Dispose()
        {
            foreach (var p in running)
            {
                try
                {
                    p.Kill();
                    // The wait is bounded, so a process slow to die holds up the bench's end by
                    // two seconds at most.
                    p.WaitForExit(2000);
                }
                catch (InvalidOperationException)
                {
                    // Already gone.
                }
                p.Dispose();
            }
        }
    }
}

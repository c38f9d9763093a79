using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Mirelo.Bench;

/// <summary>
/// Frames per second of the demo scene at 1280 × 720 under a virtual screen, uncapped, through the
/// renderer and through a bare Raylib loop drawing the same meshes (the desktop build's --bare), in
/// alternating rounds of one run; and the time from launching the game to its first frame.
/// Targets: the renderer at least 0.8 of the bare loop; first frame in under 1.5 s.
/// usage: dotnet run --project bench -c Release -- render [--frames N] [--rounds N] [--scene NAME]
/// </summary>
public sealed partial class RenderBench : IBench
{
    public string Name => "render";

    public void Run(string[] args)
    {
        int frames = IntArg(args, "--frames", 600);
        int rounds = IntArg(args, "--rounds", 3);
        string scene = StringArg(args, "--scene", "Demo");
        if (!OnPath("xvfb-run"))
        {
            Console.WriteLine("render: skipped, xvfb-run is not installed (apt-get install -y xvfb)");
            return;
        }
        var root = RepositoryRoot();
        var game = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Mirelo.dll");
        Console.WriteLine("render: building the desktop game (Release)...");
        if (RunTool("dotnet", $"build \"{Path.Combine(root, "src", "Desktop")}\" -c Release -v q -nologo", out var buildOutput) != 0)
        {
            Console.WriteLine("render: the desktop build failed:\n" + buildOutput);
            return;
        }

        var ours = new List<Result>();
        var bare = new List<Result>();
        var firstFrames = new List<double>();
        var launches = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // Alternate, so a busy neighbour slows both sides alike.
            if (Measure(game, scene, frames, bareLoop: false) is { } a)
            {
                ours.Add(a);
                firstFrames.Add(a.FirstFrameMs);
                launches.Add(a.LaunchMs);
            }
            if (Measure(game, scene, frames, bareLoop: true) is { } b)
            {
                bare.Add(b);
            }
        }
        if (ours.Count == 0 || bare.Count == 0)
        {
            Console.WriteLine("render: no figures (the game did not print its frame rate; see above)");
            return;
        }
        var o = Median(ours);
        var b0 = Median(bare);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"render: scene {scene}, 1280x720, {frames} frames, median of {ours.Count} rounds"));
        Console.WriteLine(string.Create(inv,
            $"  renderer   {o.Fps,6:0.0} fps   draws {o.Draws,4}   triangles {o.Triangles,7} (shadow {o.ShadowTriangles}, instanced {o.InstanceTriangles})"));
        Console.WriteLine(string.Create(inv,
            $"             per frame: update {o.UpdateMs:0.00} ms, world {o.WorldMs:0.00} ms, interface {o.UiMs:0.00} ms, present {o.PresentMs:0.00} ms; {o.BytesPerFrame} bytes allocated"));
        Console.WriteLine(string.Create(inv,
            $"  bare loop  {b0.Fps,6:0.0} fps   draws {b0.Draws,4}   triangles {b0.Triangles,7} (no culling, shadows, fog or sky)"));
        double ratio = b0.Fps > 0 ? o.Fps / b0.Fps : 0;
        Console.WriteLine(string.Create(inv, $"  ratio      {ratio:0.00} of the bare loop (target at least 0.80)"));
        firstFrames.Sort();
        launches.Sort();
        Console.WriteLine(string.Create(inv,
            $"  first frame {firstFrames[firstFrames.Count / 2]:0} ms after the process started, {launches[launches.Count / 2]:0} ms after launching it under xvfb-run (target under 1500 ms)"));
        Console.WriteLine("  rounds: " + string.Join("  ", ours.Zip(bare, (x, y) => string.Create(inv, $"{x.Fps:0.0}/{y.Fps:0.0}"))));
    }

    private sealed record Result(double Fps, long Draws, long Triangles, long ShadowTriangles, long InstanceTriangles,
        double UpdateMs, double WorldMs, double UiMs, double PresentMs, long BytesPerFrame, double FirstFrameMs, double LaunchMs);

    private static Result? Measure(string game, string scene, int frames, bool bareLoop)
    {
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
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game, "--scene", scene, "--frames",
                frames.ToString(CultureInfo.InvariantCulture), "--bench-fps", "--mute", "--size", "1280x720", "--data-dir", data })
            {
                psi.ArgumentList.Add(a);
            }
            if (bareLoop)
            {
                psi.ArgumentList.Add("--bare");
            }
            var started = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            double launchMs = -1;
            double firstFrameMs = -1;
            var errors = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null)
                {
                    return;
                }
                var m = FirstFrameLine().Match(e.Data);
                if (m.Success && launchMs < 0)
                {
                    launchMs = started.Elapsed.TotalMilliseconds;
                    firstFrameMs = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                }
                if (e.Data.StartsWith("error:", StringComparison.Ordinal))
                {
                    errors.AppendLine(e.Data);
                }
            };
            p.BeginErrorReadLine();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (errors.Length > 0)
            {
                Console.Write("render: the game logged errors:\n" + errors);
            }
            var line = BenchLine().Match(output);
            if (!line.Success)
            {
                Console.WriteLine($"render: no figures from the {(bareLoop ? "bare loop" : "renderer")} (exit code {p.ExitCode})");
                return null;
            }
            double F(string name) => double.Parse(Field(line.Value, name), CultureInfo.InvariantCulture);
            long L(string name) => long.Parse(Field(line.Value, name), CultureInfo.InvariantCulture);
            return new Result(F("fps"), L("draws"), L("triangles"), L("shadowTriangles"), L("instanceTriangles"),
                F("updateMs"), F("worldMs"), F("uiMs"), F("presentMs"), L("bytesPerFrame"), firstFrameMs, launchMs);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static Result Median(List<Result> results)
    {
        var sorted = results.OrderBy(r => r.Fps).ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Field(string line, string name)
    {
        var m = Regex.Match(line, @"\b" + name + @"=([0-9.\-]+)");
        return m.Success ? m.Groups[1].Value : "0";
    }

    [GeneratedRegex(@"bench (renderer|bare): .*")]
    private static partial Regex BenchLine();

    [GeneratedRegex(@"first frame after ([0-9]+) ms")]
    private static partial Regex FirstFrameLine();

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Mirelo.slnx")))
            {
                return d.FullName;
            }
        }
        return Directory.GetCurrentDirectory();
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    private static int RunTool(string file, string arguments, out string output)
    {
        var psi = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd() + err.Result;
        p.WaitForExit();
        return p.ExitCode;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : fallback;
    }

    private static string StringArg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}

/*
 * Prints the sizes of the built packages and times how long three ways of starting the program
 * take to reach a first frame. Run uses a given packages folder or builds one, builds the Release
 * program, unpacks the Linux archive, then calls FirstFrame for the sides in turn. FirstFrame
 * starts one program under xvfb-run and reads the time that the program itself prints. Tool runs
 * and the repository's root come from RenderBench.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Mirelo.Bench;

/// <summary>
/// The player packages: their sizes, and the launch to the menu's first frame of the packaged Linux build
/// (self-contained, compiled ahead) beside the developer's Release build (what `dotnet run -c Release`
/// starts) and a bare Raylib window (--bare-reference), in alternating rounds under a virtual screen. Each
/// side keeps one data folder over its rounds after a first, uncounted run, as a player's later starts do.
/// usage: dotnet run --project bench -c Release -- package [--rounds N] [--package DIR]
/// </summary>
public sealed partial class PackageBench : IBench
{
    public string Name => "package";

    public void Run(string[] args)
    {
        int rounds = BenchArgs.Int(args, "--rounds", 5);
        int at = Array.IndexOf(args, "--package");
        var root = RenderBench.RepositoryRoot();
        var work = Path.Combine(Path.GetTempPath(), "mirelo-bench-package-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            // A folder given with --package is used where it lies; without the option the packages
            // are built inside the work folder, so the finally block removes them with it.
            var packages = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : Path.Combine(work, "packages");
            if (at < 0)
            {
                Console.WriteLine("package: building the packages (bash tools/package)...");
                if (RenderBench.RunTool("bash", $"\"{Path.Combine(root, "tools", "package")}\" \"{packages}\"", out var built) != 0)
                {
                    Console.WriteLine("package: building failed:\n" + built);
                    return;
                }
            }
            Console.WriteLine("package: building the developer's Release build...");
            if (RenderBench.RunTool("dotnet", $"build \"{Path.Combine(root, "src", "Desktop")}\" -c Release -v q -nologo", out var devBuild) != 0)
            {
                Console.WriteLine("package: the Release build failed:\n" + devBuild);
                return;
            }
            foreach (var file in Directory.GetFiles(packages, "Mirelo3-*").Order())
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"package: {Path.GetFileName(file)} {new FileInfo(file).Length / 1e6:0.0} MB"));
            }
            var unpacked = Path.Combine(work, "unpacked");
            Directory.CreateDirectory(unpacked);
            // Single throws unless exactly one archive matches, so a folder holding two versions
            // stops the bench instead of timing an arbitrary one.
            var tar = Directory.GetFiles(packages, "Mirelo3-*-linux-x64.tar.gz").Single();
            RenderBench.RunTool("tar", $"-xzf \"{tar}\" -C \"{unpacked}\"", out _);
            var launcher = Directory.GetFiles(Directory.GetDirectories(unpacked).Single(), "mirelo3").Single();
            long unpackedBytes = new DirectoryInfo(unpacked).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"package: the Linux package unpacked {unpackedBytes / 1e6:0.0} MB"));

            var dev = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Mirelo");
            (string Name, string File, string Extra)[] sides = [("package", launcher, ""), ("dotnet run", dev, ""), ("bare window", dev, "--bare-reference")];
            var figures = sides.Select(_ => new List<double>()).ToArray();
            Console.WriteLine($"package: {rounds} rounds a side after one uncounted run; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            // Round -1 is the uncounted one: with --rounds 5 a side starts six times and keeps at
            // most five figures.
            for (int r = -1; r < rounds; r++)
            {
                for (int s = 0; s < sides.Length; s++)
                {
                    // The data folder is named after the side, not the round, so what one start
                    // leaves there is found by that side's next start.
                    var ms = FirstFrame(sides[s].File, sides[s].Extra, Path.Combine(work, "data-" + s));
                    // FirstFrame's -1 (no time printed) is left out, so a side can end with fewer
                    // figures than rounds.
                    if (r >= 0 && ms >= 0)
                    {
                        figures[s].Add(ms);
                    }
                }
            }
            for (int s = 0; s < sides.Length; s++)
            {
                var v = figures[s].Order().ToList();
                Console.WriteLine(v.Count == 0
                    ? $"package: {sides[s].Name}: no figures"
                    : string.Create(CultureInfo.InvariantCulture,
                        $"package: launch to the menu's first frame, {sides[s].Name,-12} {v[0]:0} / {v[v.Count / 2]:0} / {v[^1]:0} ms (min / median / max, process start to first frame)"));
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The game's own "first frame after N ms" (from its process start), or -1.</summary>
    private static double FirstFrame(string program, string extra, string data)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // xvfb-run's -a picks a free display number and -s takes the X server's options as one
        // word; ArgumentList keeps that word whole without quoting.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", program, "--frames", "3", "--mute", "--verbose", "--data-dir", data })
        {
            psi.ArgumentList.Add(a);
        }
        if (extra.Length > 0)
        {
            psi.ArgumentList.Add(extra);
        }
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read here; reading them one
        // after the other could hang once the program fills the unread pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var m = FirstFrameLine().Match(stderr + stdout.Result);
        // Output holding "first frame after 412 ms" gives 412; the time may be on either stream,
        // so both are searched.
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
    }

    [GeneratedRegex(@"first frame after ([0-9]+) ms")]
    private static partial Regex FirstFrameLine();
}

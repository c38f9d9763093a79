/*
 * Runs the desktop build under xvfb-run and judges it by its exit code, its log file and, in one
 * test, the pixels of its last frame. Both tests take the same path: look for the tool, run in a
 * temporary folder with a unique name, give up with a note if the virtual screen fails, and delete
 * the folder at the end. DesktopBuild supplies the path of the game and builds it first when it is
 * missing.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Mirelo.Tests.Smoke;

/// <summary>
/// Runs the real desktop build in a virtual screen for 120 frames, as a player would start it, and
/// checks that it quits cleanly, logged no error and drew a real picture. Skipped, with a note in the
/// test output, where no virtual screen can be started.
/// </summary>
// One real window at a time; beside the headless tests.
[Collection("Real window")]
public sealed class DesktopSmokeTests
{
    private readonly ITestOutputHelper output;

    public DesktopSmokeTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Demo")]
    public void Runs120FramesAndDrawsAPicture(string? scene)
    {
        // A plain return counts as a pass in xUnit, so the note in the output is the only sign
        // that nothing was tested.
        if (!OnPath("xvfb-run"))
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed (apt-get install -y xvfb); the desktop smoke test needs a virtual screen.");
            return;
        }
        var game = DesktopBuild.Locate();
        var dir = Path.Combine(Path.GetTempPath(), "mirelo-smoke-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        var shot = Path.Combine(dir, "last.png");
        Directory.CreateDirectory(dir);
        try
        {
            // The arguments up to the screen size are for xvfb-run: -a picks a free display number
            // and -s hands the size to the X server. From dotnet on it is the command to run. The
            // picture's size is checked against this screen further down, so the two must change
            // together.
            var args = new List<string> { "-a", "-s", "-screen 0 1280x720x24", "dotnet", game, "--frames", "120", "--screenshot", shot, "--data-dir", data };
            if (scene != null)
            {
                args.Add("--scene");
                args.Add(scene);
            }
            var (exit, stderr) = Run("xvfb-run", args, TimeSpan.FromMinutes(3));
            // This comes before the check of the exit code, since a screen that fails to start
            // also gives a code other than 0 and would look like a fault of the game.
            if (stderr.Contains("Xvfb failed to start", StringComparison.Ordinal) || stderr.Contains("cannot open display", StringComparison.OrdinalIgnoreCase))
            {
                output.WriteLine("SKIPPED: the virtual screen could not start:\n" + stderr);
                return;
            }
            Assert.True(exit == 0, $"the game exited with {exit}:\n{stderr}");

            var log = File.ReadAllLines(Path.Combine(data, "mirelo.log"));
            var errors = log.Where(l => l.Contains(" error: ", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, "the game logged errors:\n" + string.Join("\n", errors));
            Assert.Contains(log, l => l.Contains("first frame after", StringComparison.Ordinal));
            // The console has only warnings and errors without --verbose; the file keeps every line.
            Assert.DoesNotContain("first frame after", stderr);

            var png = PngImage.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // Counts the pixels of each colour, keyed by the pixel's packed value, so the number
            // of keys is the number of distinct colours.
            var counts = new Dictionary<int, int>();
            foreach (var p in png.Pixels)
            {
                counts[p] = counts.GetValueOrDefault(p) + 1;
            }
            int commonest = counts.Values.Max();
            output.WriteLine($"{scene ?? "start scene"}: {counts.Count} distinct colours; the commonest covers {100.0 * commonest / png.Pixels.Length:0.0}% of the picture");
            // A lit, fogged, shaded scene has thousands of colours; a blank or flat frame has a handful.
            Assert.True(counts.Count >= 1000, $"only {counts.Count} distinct colours: the picture looks blank");
            // The picture has 1280 x 720 = 921,600 pixels, so a colour that covers 460,800 of them
            // fails even when the rest holds thousands of others.
            Assert.True(commonest < png.Pixels.Length / 2, "one colour covers half the picture");
        }
        finally
        {
            // An exception thrown from a finally block would replace the assertion that failed
            // above, so a folder that can't be deleted is left behind.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Every lit shader variant a draw can ask for compiles and links in the real GL, not only those a scene used.</summary>
    [Fact]
    public void EveryShaderVariantBuilds()
    {
        if (!OnPath("xvfb-run"))
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed (apt-get install -y xvfb); the shader check needs a virtual screen.");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "mirelo-shaders-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No picture is judged here, so three frames are enough; the environment variable
            // passed below asks for the check of all variants.
            var args = new List<string> { "-a", "-s", "-screen 0 1280x720x24", "dotnet", DesktopBuild.Locate(), "--frames", "3", "--mute", "--data-dir", dir };
            var (exit, stderr) = Run("xvfb-run", args, TimeSpan.FromMinutes(3), ("MIRELO_SHADERS", "all"));
            if (stderr.Contains("Xvfb failed to start", StringComparison.Ordinal) || stderr.Contains("cannot open display", StringComparison.OrdinalIgnoreCase))
            {
                output.WriteLine("SKIPPED: the virtual screen could not start:\n" + stderr);
                return;
            }
            Assert.True(exit == 0, $"the game exited with {exit}:\n{stderr}");
            var log = File.ReadAllLines(Path.Combine(dir, "mirelo.log"));
            var errors = log.Where(l => l.Contains(" error: ", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, "the shader check logged errors:\n" + string.Join("\n", errors));
            // A run that never made the check would log no errors either, so the summary line
            // itself is required, with none failed.
            Assert.Contains(log, l => l.Contains("shader check built", StringComparison.Ordinal) && l.EndsWith(", 0 failed", StringComparison.Ordinal));
        }
        finally
        {
            try
            {
                // The test never creates this folder itself. If the game didn't get as far as
                // making it, the delete throws DirectoryNotFoundException, which is an IOException
                // and is caught below.
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Looks for a file of that name in each folder of PATH and skips empty entries. An unset PATH
    /// counts as empty and gives false. Whether the file may be executed is not looked at.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// Returns both streams joined, standard error first, so callers find a message whichever
    /// stream it was printed to. Both are read in the background, which leaves the wait free to
    /// time out and keeps a full pipe from blocking the child.
    /// </summary>
    private static (int Exit, string Stderr) Run(string file, IEnumerable<string> args, TimeSpan timeout, params (string Name, string Value)[] environment)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment)
        {
            psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // xvfb-run starts the X server and the game as children; killing it alone could leave
            // them running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeout.TotalSeconds:0} s");
        }
        return (p.ExitCode, stderr.Result + stdout.Result);
    }
}

/// <summary>Finds the desktop build next to this test build (same configuration), building it if it is missing.</summary>
internal static class DesktopBuild
{
    /// <summary>
    /// Held for the whole search and build, so that two tests that find the game missing at the
    /// same time don't both build into one folder.
    /// </summary>
    private static readonly object Gate = new();

    public static string Locate()
    {
        lock (Gate)
        {
            var root = RepositoryRoot();
            // bin/<Configuration>/net10.0 of the tests: the desktop build of the same configuration sits alike.
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
            var dll = Path.Combine(root, "src", "Desktop", "bin", configuration, "net10.0", "Mirelo.dll");
            // Only existence is checked: a dll that is there is used as it is, with no look at its
            // age.
            if (!File.Exists(dll))
            {
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "build", Path.Combine(root, "src", "Desktop"), "-c", configuration, "-v", "q", "-nologo" })
                {
                    psi.ArgumentList.Add(a);
                }
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEndAsync();
                var text = p.StandardOutput.ReadToEnd() + err.Result;
                p.WaitForExit();
                // The exit code alone isn't enough: a build may succeed and put its output in
                // another folder, and the path returned must exist.
                Assert.True(p.ExitCode == 0 && File.Exists(dll), "building the desktop game failed:\n" + text);
            }
            return dll;
        }
    }

    /// <summary>
    /// Climbs from the test's own folder to the first one that holds the solution file. Past the
    /// root of the file system Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Mirelo.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("the repository root (Mirelo.slnx) was not found above " + AppContext.BaseDirectory);
    }
}

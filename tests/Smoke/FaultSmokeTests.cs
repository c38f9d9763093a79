/*
 * Sets up a fault, runs the desktop build in a virtual screen and checks the exit code, the
 * messages and the files left behind. The fault is either prepared in a temporary folder, as a log
 * that can't grow, a file in place of the data folder or a lock held by a live process, or asked
 * for through an environment variable. Game does the launch and returns null where there is no
 * virtual screen, on which each test returns early. In these tests 0 stands for a normal end, 1
 * for a refused start and 3 for a crash.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Mirelo.Tests.Smoke;

/// <summary>The real desktop build under faults a player's machine throws at it: a log that can't grow, a crash.</summary>
[Collection("Real window")]
public sealed class FaultSmokeTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit makes a new instance for each case, so each has a folder of its own. The crash test
    /// relies on this when it expects exactly one report.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mirelo-faults-" + Guid.NewGuid().ToString("N"));

    public FaultSmokeTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ALogThatCantBeWrittenGoesQuietAndPlayGoesOn()
    {
        if (!File.Exists("/dev/full"))
        {
            output.WriteLine("SKIPPED: no /dev/full to stand for a full disk");
            return;
        }
        File.CreateSymbolicLink(Path.Combine(dir, "mirelo.log"), "/dev/full"); // every write fails with "no space left"
        var run = Game(["--frames", "60"]);
        if (run == null)
        {
            return;
        }
        var (exit, stderr) = run.Value;
        Assert.True(exit == 0, $"exit {exit}:\n{stderr}");
        // Single fails on none as well as on two: the loss of the log must be told, and told once,
        // though the game goes on for 60 frames.
        Assert.Single(stderr.Split('\n'), l => l.Contains("can't be written any more", StringComparison.Ordinal));
        Assert.Contains("Mirelo 3: closed", stderr);
    }

    [Theory]
    [InlineData("main", "main thread")]
    [InlineData("worker", "thread 'crash test'")]
    public void ACrashWritesAReportClosesCleanlyAndIsToldOnceAtTheNextStart(string thread, string where)
    {
        // The 200 frames are only an upper limit. The crash has to come before they run out, or
        // the game would end normally with 0 instead of 3.
        var run = Game(["--frames", "200"], ("MIRELO_CRASH", thread));
        if (run == null)
        {
            return;
        }
        var (exit, stderr) = run.Value;
        Assert.True(exit == 3, $"exit {exit}:\n{stderr}");
        Assert.Contains("Mirelo 3: closed", stderr); // the window was closed and the settings flushed
        var report = Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
        var text = File.ReadAllText(report);
        Assert.StartsWith("Mirelo 3 " + Mirelo.Engine.GameVersion.Text + " crashed at ", text);
        Assert.Contains("System: ", text);
        Assert.Contains("Where: " + where, text);
        Assert.Contains("fails on purpose", text);
        Assert.Contains("first frame after", text); // the log's last lines
        // The session's recording lies beside the report, named in it, and opens.
        var replay = Path.ChangeExtension(report, Mirelo.Engine.Recording.Extension);
        // The line break after the path makes sure that the name ends there and isn't just the
        // start of a longer one.
        Assert.Contains("Replay: " + replay + "\n", text);
        var recording = Mirelo.Engine.Recording.Load(replay, out var why);
        Assert.True(recording != null, why);
        Assert.InRange(recording!.FrameCount, 1, 200);
        // This small file holds the path of the report and is how the next start learns of the
        // crash; Trim drops a line break at its end.
        Assert.Equal(report, File.ReadAllText(Path.Combine(dir, "last-crash.txt")).Trim());

        // The crash variable was set for the first process only, so this start runs normally. It
        // must use up the note of the crash and leave no lock.
        run = Game(["--frames", "5"]);
        Assert.Equal(0, run!.Value.Exit);
        Assert.False(File.Exists(Path.Combine(dir, "last-crash.txt")), "the crash is told once");
        Assert.False(File.Exists(Path.Combine(dir, "mirelo3.lock")), "the lock is left behind");
    }

    [Fact]
    public void AnUnusableDataFolderIsSaidAndNothingIsWritten()
    {
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        var run = Game(["--frames", "5"], dataDir: file);
        if (run == null)
        {
            return;
        }
        Assert.True(run.Value.Exit == 1, $"exit {run.Value.Exit}:\n{run.Value.Stderr}"); // the scripted run quits at the question
        Assert.Contains($"the data folder '{file}' can't be used: it is a file, not a folder", run.Value.Stderr);
        Assert.DoesNotContain("Unhandled exception", run.Value.Stderr);
        // The folder must still hold the one file made above, so the game put nothing beside the
        // path it could not use.
        Assert.Equal(["a-file"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void ASecondGameOnTheFolderIsToldAndTouchesNothingOfTheFirsts()
    {
        // Stands in for the first game. The lock has to name a process that is alive while the
        // second one starts, and 60 seconds of sleep give a real number to put there.
        using var first = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            File.WriteAllText(Path.Combine(dir, "mirelo3.lock"), $"{first.Id}\nsleep\n");
            File.WriteAllText(Path.Combine(dir, "mirelo.log"), "the first game's log");
            // Named like a save in progress, to prove that the refused game doesn't clear away
            // temporary files that belong to the other one.
            File.WriteAllText(Path.Combine(dir, "settings.dat.1234.tmp"), "the first game's save under way");
            var run = Game(["--frames", "5"]);
            if (run == null)
            {
                return;
            }
            Assert.True(run.Value.Exit == 1, $"exit {run.Value.Exit}:\n{run.Value.Stderr}");
            Assert.Contains($"is in use by another Mirelo 3 (process {first.Id})", run.Value.Stderr);
            Assert.Equal("the first game's log", File.ReadAllText(Path.Combine(dir, "mirelo.log")));
            Assert.True(File.Exists(Path.Combine(dir, "settings.dat.1234.tmp")), "the other game's temporary file was removed");
            // The lock must come through unchanged: a game that was refused may neither take it
            // over nor remove it on its way out.
            Assert.Equal($"{first.Id}\nsleep\n", File.ReadAllText(Path.Combine(dir, "mirelo3.lock")));
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }

    private (int Exit, string Stderr)? Game(string[] args, params (string Name, string Value)[] env) => Game(args, dir, env);

    private (int Exit, string Stderr)? Game(string[] args, string dataDir, params (string Name, string Value)[] env)
    {
        if (!File.Exists("/usr/bin/xvfb-run"))
        {
            output.WriteLine("SKIPPED: xvfb-run is not installed (apt-get install -y xvfb)");
            return null;
        }
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The options shared by all runs come first and the test's own follow. With --verbose the
        // console also gets the plain log lines, and the tests look for some of these in the
        // output.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", DesktopBuild.Locate(), "--data-dir", dataDir, "--mute", "--verbose" }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (name, value) in env)
        {
            psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        // Standard error is read to its end here while the other pipe drains in the background, so
        // neither can fill up and block the game.
        var stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not finish");
        var all = stderr + stdout.Result;
        if (all.Contains("Xvfb failed to start", StringComparison.Ordinal))
        {
            output.WriteLine("SKIPPED: the virtual screen could not start:\n" + all);
            return null;
        }
        int exit = p.ExitCode;
        // The order of the words matters: a crashed game also says that it closed, so the crash
        // must be looked for first or its 3 would be read as 0. If none of the words is found, the
        // 5 stays and the caller's check fails.
        if (exit == 5 && all.Contains("xvfb-run: error: problem while cleaning up", StringComparison.Ordinal))
        {
            // xvfb-run's own cleanup failed on a busy machine and hid the game's exit code: read it from the game's words.
            exit = all.Contains("crashed; the report is", StringComparison.Ordinal) ? 3
                : all.Contains("Mirelo 3: quit at the start", StringComparison.Ordinal) ? 1
                : all.Contains("Mirelo 3: closed", StringComparison.Ordinal) ? 0 : exit;
        }
        return (exit, all);
    }
}

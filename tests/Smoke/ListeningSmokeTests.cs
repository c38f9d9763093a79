using System.Diagnostics;
using Xunit.Abstractions;

namespace Mirelo.Tests.Smoke;

/// <summary>
/// Listens to the real desktop build: a private sound server with a null sink stands in for a sound card,
/// the game runs a few seconds on the island in a virtual screen, and what it played is recorded from the
/// sink's monitor. The island's soundscape must be heard above a floor, and the same run with --mute must
/// be silent. Skipped, with a note, where the virtual screen or the sound server can't start.
/// </summary>
// One real window at a time; beside the headless tests.
[Collection("Real window")]
public sealed class ListeningSmokeTests
{
    /// <summary>About -40 dBFS: the surf and wind at the spawn sit well above it; a hiss of rounding never does.</summary>
    private const int Floor = 330;

    private readonly ITestOutputHelper output;

    public ListeningSmokeTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public void TheIslandIsHeardAndAMutedRunIsSilent()
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("SKIPPED: the listening test runs its own sound server, which it knows how to start on Linux only.");
            return;
        }
        foreach (var tool in new[] { "xvfb-run", "pulseaudio", "pactl", "parec" })
        {
            if (!OnPath(tool))
            {
                output.WriteLine($"SKIPPED: {tool} is not installed (apt-get install -y xvfb pulseaudio pulseaudio-utils); the listening test needs a virtual screen and a sound server.");
                return;
            }
        }
        var game = DesktopBuild.Locate();
        var dir = Path.Combine(Path.GetTempPath(), "mirelo-listen-" + Guid.NewGuid().ToString("N"));
        var runtimeDir = Path.Combine(dir, "run");
        Directory.CreateDirectory(runtimeDir);
        File.SetUnixFileMode(runtimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = runtimeDir,
            ["PULSE_RUNTIME_PATH"] = Path.Combine(runtimeDir, "pulse"),
        };
        Process? server = null;
        try
        {
            server = Start("pulseaudio", env, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--disable-shm=yes",
                "--load=module-null-sink sink_name=capture", "--load=module-native-protocol-unix");
            if (!WaitForSink(env))
            {
                output.WriteLine("SKIPPED: the sound server did not start a null sink.");
                return;
            }
            Run("pactl", env, TimeSpan.FromSeconds(10), "set-default-sink", "capture");

            int heard = Listen(game, env, Path.Combine(dir, "data"), mute: false);
            int muted = Listen(game, env, Path.Combine(dir, "data"), mute: true);
            output.WriteLine($"island: peak {heard} of 32767; muted: peak {muted}");
            Assert.True(heard > Floor, $"the island's soundscape peaked at {heard}, under the floor of {Floor}");
            Assert.True(muted == 0, $"--mute still played sound (peak {muted})");
        }
        finally
        {
            if (server is { HasExited: false })
            {
                server.Kill();
                server.WaitForExit(5000);
            }
            server?.Dispose();
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Runs the game on the island and returns the loudest sample recorded meanwhile.</summary>
    private int Listen(string game, Dictionary<string, string> env, string data, bool mute)
    {
        using var recorder = Start("parec", env, "-d", "capture.monitor", "--raw", "--format=s16le", "--channels=2", "--rate=44100");
        var recorded = new MemoryStream();
        var copying = recorder.StandardOutput.BaseStream.CopyToAsync(recorded);
        var args = new List<string> { "-a", "-s", "-screen 0 960x540x24", "dotnet", game, "--scene", "ToIsland1", "--frames", "240", "--data-dir", data };
        if (mute)
        {
            args.Add("--mute");
        }
        var (exit, text) = Run("xvfb-run", env, TimeSpan.FromMinutes(3), [.. args]);
        recorder.Kill();
        recorder.WaitForExit(5000);
        copying.Wait(5000);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{text}");
        var bytes = recorded.ToArray();
        output.WriteLine($"{(mute ? "muted" : "island")}: {bytes.Length / 4 / 44100.0:0.0} s recorded");
        int peak = 0;
        for (int i = 0; i + 1 < bytes.Length; i += 2)
        {
            peak = Math.Max(peak, Math.Abs((int)(short)(bytes[i] | (bytes[i + 1] << 8))));
        }
        return peak;
    }

    private static bool WaitForSink(Dictionary<string, string> env)
    {
        for (int i = 0; i < 50; i++)
        {
            var (exit, text) = Run("pactl", env, TimeSpan.FromSeconds(5), "list", "short", "sinks");
            if (exit == 0 && text.Contains("capture", StringComparison.Ordinal))
            {
                return true;
            }
            Thread.Sleep(100);
        }
        return false;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    private static Process Start(string file, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        var p = Process.Start(psi)!;
        if (file != "parec")
        {
            // Nobody reads the server's chatter; drain it so it never blocks on a full pipe.
            p.OutputDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
        }
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static (int Exit, string Text) Run(string file, Dictionary<string, string> env, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {timeout.TotalSeconds:0} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

using System.Diagnostics;
using Xunit.Abstractions;

namespace Mirelo.Tests.Smoke;

/// <summary>
/// A click whose press and release come together, between two frames (a tap on a touchpad, a quick click
/// on a slow machine), still presses the button under it: PLAY on the menu starts the island. Drives the
/// real window in a virtual screen with xdotool; skipped with a note where either is missing.
/// </summary>
[Collection("Real window")]
public sealed class QuickClickSmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void AnInstantClickOnPlayStartsTheGame()
    {
        if (!OnPath("xvfb-run") || !OnPath("xdotool"))
        {
            output.WriteLine("SKIPPED: xvfb-run or xdotool is not installed (apt-get install -y xvfb xdotool).");
            return;
        }
        var game = DesktopBuild.Locate();
        var data = Path.Combine(Path.GetTempPath(), "mirelo-click-" + Guid.NewGuid().ToString("N"));
        try
        {
            // xdotool's click sends the press and the release at once; PLAY is the middle of the 1280 x 720 menu.
            // It clicks once the menu has drawn a second (a loaded machine may take long to open the window),
            // then waits for the island, at most a minute either way.
            string log = Path.Combine(data, "mirelo.log");
            string script = $"dotnet '{game}' --scene ToMenu --frames 100000 --data-dir '{data}' & g=$!; "
                + $"for i in $(seq 120); do grep -q 'first frame after' '{log}' 2>/dev/null && break; sleep 0.5; done; sleep 1.5; "
                + "xdotool mousemove 640 400; sleep 0.5; xdotool click 1; "
                + $"for i in $(seq 120); do grep -q \"Scene 'ToIsland1' loaded\" '{log}' 2>/dev/null && break; sleep 0.5; done; kill $g; wait $g";
            var text = Run(script);
            if (text.Contains("Xvfb failed to start", StringComparison.Ordinal))
            {
                output.WriteLine("SKIPPED: the virtual screen could not start:\n" + text);
                return;
            }
            Assert.Contains("Scene 'ToIsland1' loaded", File.ReadAllText(log));
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static string Run(string script)
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", "-c", script })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the run did not end");
        }
        return text.Result + err.Result;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}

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
            string script = $"dotnet '{game}' --scene ToMenu --frames 100000 --data-dir '{data}' & g=$!; sleep 8; "
                + "xdotool mousemove 640 400; sleep 0.5; xdotool click 1; sleep 4; kill $g; wait $g";
            var text = Run(script);
            if (text.Contains("Xvfb failed to start", StringComparison.Ordinal))
            {
                output.WriteLine("SKIPPED: the virtual screen could not start:\n" + text);
                return;
            }
            var log = File.ReadAllText(Path.Combine(data, "mirelo.log"));
            Assert.Contains("Scene 'ToIsland1' loaded", log);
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
        var text = p.StandardOutput.ReadToEnd() + err.Result;
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the run did not end");
        return text;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}

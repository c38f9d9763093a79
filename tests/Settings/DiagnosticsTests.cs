/*
 * Exercises the frame-rate label, the full-screen key and the screenshot key in a headless host.
 * Each test builds its own one-object scene through Scene, drives it with stepped frames and
 * tapped keys, then reads back the drawn texts, the host's screen state or the captures it
 * recorded. The test that asks for a host owns it and disposes it.
 */
using System.Globalization;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Settings;

public class DiagnosticsTests
{
    private static HeadlessHost Scene(out SceneObject o)
    {
        var h = new HeadlessHost(inMemorySettings: true);
        // A lambda can't capture an out parameter, so the object passes through this local. It is
        // filled while the scene starts, so Start has to run before it is handed out.
        SceneObject? made = null;
        h.Register("Test", 1, s =>
        {
            made = s.CreateObject("Diagnostics");
            made.AddComponent<FPSdisplay>();
            made.AddComponent<FullScreenOption>();
            made.AddComponent<TakeScreenshot>();
        });
        h.Start("Test");
        o = made!;
        return h;
    }

    [Fact]
    public void TheFrameRateLabelSettlesAtSixtyAndASlowFrameMovesItByATenth()
    {
        var culture = CultureInfo.CurrentCulture;
        // The expected text has a decimal point; a culture that writes 16,7 would fail the
        // comparison. The finally block restores the old culture.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var h = Scene(out var o);
            var fps = o.GetComponent<FPSdisplay>()!;
            Preferences.Of(h.Runtime).ShowFrameRate = true;
            h.Step(100);
            Assert.Contains("16.7 ms (60 fps)", h.DrawnTexts());

            float before = fps.deltaTime;
            h.Step(1, 0.2f);
            // One frame moves the smoothed time a tenth of the way: from about 0.0167 s, a 0.2 s
            // frame gives 0.0167 + 0.1833 * 0.1, about 0.035 s.
            Assert.Equal(before + (0.2f - before) * 0.1f, fps.deltaTime, 5);

            // Paused: game time stands still but the label keeps the real frame time.
            h.Runtime.Time.TimeScale = 0f;
            // Each frame keeps nine tenths of the remaining difference, so after 200 frames the
            // slow one no longer shows in the rounded text.
            h.Step(200);
            Assert.Contains("16.7 ms (60 fps)", h.DrawnTexts());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void TheLabelIsOffUntilTurnedOnAndSizesToTheScreen()
    {
        using var h = Scene(out _);
        h.Host.ScreenWidth = 1920;
        h.Host.ScreenHeight = 1080;
        h.Step(5);
        Assert.DoesNotContain(h.DrawnTexts(), t => t.Contains(" fps)"));

        h.Tap(Key.F3).Step();
        var label = h.Runtime.Gui.Commands.ToArray().Single(c => c.Text.Contains(" fps)"));
        // 54 is a twentieth of the height of 1080, and 21 is 1080 * 2 / 100 in whole numbers.
        Assert.Equal(54, label.FontSize);
        Assert.Equal(21f, label.Rect.Height);
        Assert.Equal(1920f, label.Rect.Width);
        Assert.Equal(new Rgba(0f, 0f, 0.5f, 1f), label.TextColor);
        Assert.True(Preferences.Of(h.Runtime).ShowFrameRate);
    }

    [Fact]
    public void FiveGoesFullScreenAtTheDisplaysSizeAndBackToA720Window()
    {
        using var h = Scene(out _);
        h.Host.DisplayResolution = (2560, 1440);
        h.Tap(Key.F5).Step();
        Assert.Equal((2560, 1440, true), (h.Host.ScreenWidth, h.Host.ScreenHeight, h.Host.FullScreen));
        h.Step(3);
        h.Tap(Key.F5).Step();
        Assert.Equal((1280, 720, false), (h.Host.ScreenWidth, h.Host.ScreenHeight, h.Host.FullScreen));
        Assert.False(Preferences.Of(h.Runtime).FullScreen);
    }

    [Fact]
    public void NineSkipsScreenshotNamesAlreadyTakenAndSaysWhere()
    {
        using var h = Scene(out var o);
        File.WriteAllBytes(h.Files.PathOf("screenshot1.png"), [1]);
        h.Tap(Key.F9).Step();
        var shot = o.GetComponent<TakeScreenshot>()!;
        Assert.Equal(2, shot.screenshotCount);
        Assert.Equal([h.Files.PathOf("screenshot2.png")], h.Host.Captures);
        h.Step();
        Assert.Contains(h.DrawnTexts(), t => t.Contains("screenshot2.png"));
        Assert.DoesNotContain(h.DrawnTexts(), t => t.Contains(" fps)"));
    }
}

using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>The full-screen key: full screen at the display's resolution, or back to a 1280 × 720 window.</summary>
public sealed class FullScreenOption : Component
{
    protected override void OnFrame()
    {
        if (Input.GetActionDown(GameAction.FullScreen))
        {
            Toggle(Runtime);
        }
    }

    /// <summary>Also what the settings' full-screen switch does; the choice holds for the next start.</summary>
    public static void Toggle(Runtime runtime)
    {
        var host = runtime.Host;
        var p = Preferences.Of(runtime);
        if (host.FullScreen)
        {
            host.SetResolution(1280, 720, false);
            p.FullScreen = false;
            p.Width = 1280;
            p.Height = 720;
        }
        else
        {
            var (w, h) = host.DisplayResolution;
            host.SetResolution(w, h, true);
            p.FullScreen = true;
        }
        p.Changed();
        p.Save();
    }
}

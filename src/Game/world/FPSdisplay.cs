using System.Globalization;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The smoothed frame time and frame rate in the top-left corner, shown while the player has it on (the
/// frame-rate key or the settings). Smooths the real frame time, so a paused game still shows its true rate.
/// </summary>
public sealed class FPSdisplay : Component
{
    public float deltaTime;

    private GuiStyle? style;
    private readonly GuiStyle plate = new() { Background = new Rgba(0.93f, 0.95f, 1f, 0.86f) };
    private int styleHeight = -1;
    private string text = "";
    private int shownTenths = -1;
    private int shownFps = -1;

    /// <summary>The label's text as last drawn.</summary>
    public string Text => text;

    protected override void OnFrame()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (Input.GetActionDown(GameAction.FrameRate))
        {
            var p = Preferences.Of(Runtime);
            p.ShowFrameRate = !p.ShowFrameRate;
            p.Changed();
            p.Save();
        }
    }

    protected override void OnGui()
    {
        if (!Preferences.Of(Runtime).ShowFrameRate)
        {
            return;
        }
        int w = Runtime.Host.ScreenWidth;
        int h = Runtime.Host.ScreenHeight;
        if (style == null || styleHeight != h)
        {
            style = new GuiStyle { Alignment = TextAnchor.UpperLeft, FontSize = h * 5 / 100, TextColor = new Rgba(0f, 0f, 0.5f, 1f) };
            styleHeight = h;
        }
        float msec = deltaTime * 1000f;
        float fps = 1f / deltaTime;
        // The text is rebuilt only when what it shows changes, so a steady rate makes no garbage.
        int tenths = (int)MathF.Round(msec * 10f);
        int whole = float.IsFinite(fps) ? (int)MathF.Round(fps) : int.MaxValue;
        if (tenths != shownTenths || whole != shownFps)
        {
            text = string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", msec, fps);
            shownTenths = tenths;
            shownFps = whole;
        }
        // A pale plate behind the dark label, so it reads over sky, sea and the dark bars alike.
        int size = h * 5 / 100;
        Runtime.Gui.Box(new Rect(0, 0, size * (0.46f * text.Length + 0.7f), PlateHeight(h)), "", plate);
        Runtime.Gui.Label(new Rect(0, 0, w, h * 2 / 100), text, style);
    }

    /// <summary>Pixels from the screen's top that the label's plate covers on a screen h pixels high.</summary>
    public static float PlateHeight(int h) => h * 5 / 100 * 1.3f;

    /// <summary>How far down the plate reaches now: 0 while the label is off.</summary>
    public static float PlateBottom(Runtime runtime) =>
        Preferences.Of(runtime).ShowFrameRate && runtime.All<FPSdisplay>().Count > 0 ? PlateHeight(runtime.Host.ScreenHeight) : 0f;
}

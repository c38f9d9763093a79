using System.Globalization;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The screenshot key: counts up to the first "screenshot" N ".png" not yet in the data folder, saves the
/// frame there, and says where for a few seconds.
/// </summary>
public sealed class TakeScreenshot : Component
{
    public int screenshotCount;

    private const float NoticeSeconds = 4f;
    private string notice = "";
    private float noticeUntil = -1f;
    private int noticeFrom;
    private readonly GuiStyle style = new()
    {
        Alignment = TextAnchor.MiddleCenter,
        FontSize = 24,
        TextColor = Rgba.White,
        Background = new Rgba(0.05f, 0.07f, 0.12f, 0.8f),
    };

    /// <summary>Where the last screenshot went, or empty.</summary>
    public string LastPath { get; private set; } = "";

    protected override void OnFrame()
    {
        if (Input.GetActionDown(GameAction.Screenshot))
        {
            Take();
        }
    }

    /// <summary>Saves this frame as the next numbered screenshot and says where (from the next frame, so the picture is clean).</summary>
    public void Take()
    {
        var files = Runtime.Files;
        string name;
        do
        {
            screenshotCount++;
            name = "screenshot" + screenshotCount.ToString(CultureInfo.InvariantCulture) + ".png";
        }
        while (files.Exists(name));
        var path = files.PathOf(name);
        if (Runtime.Host.CaptureScreen(path))
        {
            LastPath = path;
            notice = "Screenshot saved to " + path;
            Log.Info("screenshot: " + path);
        }
        else
        {
            notice = "Screenshots can't be taken here";
        }
        noticeUntil = Time.UnscaledTime + NoticeSeconds;
        // From the next frame: the saved picture shouldn't carry its own notice.
        noticeFrom = Time.FrameCount + 1;
    }

    protected override void OnGui()
    {
        if (Time.UnscaledTime > noticeUntil || Time.FrameCount < noticeFrom)
        {
            return;
        }
        int w = Runtime.Host.ScreenWidth;
        int h = Runtime.Host.ScreenHeight;
        float bw = MathF.Min(w - 40, 1100);
        Runtime.Gui.Box(new Rect((w - bw) / 2, h - 150, bw, 44), notice, style);
    }
}

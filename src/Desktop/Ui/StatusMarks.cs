using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Ui;

/// <summary>
/// What the desktop tells the player about their progress and the last run, drawn over the interface:
/// a small mark in the lower left while saves fail or the game plays without saving, and once, after a
/// crash, a card saying where its report went. Texts are fixed: drawing allocates nothing.
/// </summary>
internal sealed class StatusMarks
{
    public const string NotSavingText = "Progress is not being saved";
    public const string RetryingText = "Couldn't save \u2014 will retry";

    private static readonly Color Backing = new(12, 16, 24, 200);
    private static readonly Color Amber = new(255, 184, 64, 255);
    private static readonly Color Grey = new(170, 176, 186, 255);

    private string crashTitle = "";
    private string crashDetail = "";
    private double crashUntil;

    /// <summary>Shows the crash card for a while from <paramref name="now"/>.</summary>
    public void ShowCrashCard(string reportPath, double now, double seconds = 20.0)
    {
        crashTitle = "The last session ended in a crash.";
        crashDetail = "A report is in " + reportPath;
        crashUntil = now + seconds;
    }

    public void Draw(Fonts fonts, SaveStatus status, int width, int height, double now, float uiScale)
    {
        float size = MathF.Max(13f, 22f * uiScale);
        if (!status.Saving)
        {
            DrawMark(fonts, NotSavingText, Grey, size, height, uiScale);
        }
        else if (status.Failing)
        {
            DrawMark(fonts, RetryingText, Amber, size, height, uiScale);
        }
        if (crashTitle.Length > 0 && now < crashUntil)
        {
            DrawCard(fonts, width, height, uiScale);
        }
    }

    /// <summary>A pill with a dot, in the lower left above the menu's version line: out of the way of play.</summary>
    private static void DrawMark(Fonts fonts, string text, Color dot, float size, int height, float uiScale)
    {
        float pad = size * 0.55f;
        float dotSize = size * 0.55f;
        float w = fonts.Measure(text, size, false) + dotSize + 3 * pad;
        float h = size * 1.7f;
        var r = new Rectangle(24f * uiScale, height - 110f * uiScale - h, w, h);
        Raylib.DrawRectangleRounded(r, 0.5f, 8, Backing);
        Raylib.DrawCircleV(new Vector2(r.X + pad + dotSize / 2f, r.Y + h / 2f), dotSize / 2f, dot);
        fonts.DrawLine(text, new Vector2(r.X + 2 * pad + dotSize, r.Y + (h - Fonts.LineHeight(size)) / 2f + size * 0.06f), size, Color.White, false);
    }

    private void DrawCard(Fonts fonts, int width, int height, float uiScale)
    {
        float title = MathF.Max(15f, 28f * uiScale);
        float detail = MathF.Max(12f, 21f * uiScale);
        float pad = title * 0.7f;
        float w = MathF.Min(width - 32f, MathF.Max(fonts.Measure(crashTitle, title, true), fonts.Measure(crashDetail, detail, false)) + 2 * pad);
        float h = Fonts.LineHeight(title) + Fonts.LineHeight(detail) + 2 * pad;
        var r = new Rectangle((width - w) / 2f, height - 28f * uiScale - h, w, h); // below the menu's buttons, clear of play
        Raylib.DrawRectangleRounded(r, 0.25f, 8, new Color(20, 24, 34, 232));
        Raylib.DrawRectangleRoundedLinesEx(r, 0.25f, 8, MathF.Max(1f, 2f * uiScale), Amber);
        fonts.DrawLine(crashTitle, new Vector2(r.X + pad, r.Y + pad), title, Amber, true);
        fonts.DrawLine(crashDetail, new Vector2(r.X + pad, r.Y + pad + Fonts.LineHeight(title)), detail, Color.White, false);
    }
}

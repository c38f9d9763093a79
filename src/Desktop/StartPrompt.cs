/*
 * Runs a blocking frame loop that draws a centred card with two buttons and returns the player's
 * answer as a bool. Each pass reads the keys, lays the card out afresh from the current window
 * size, draws it, ends the frame through DesktopHost and only then acts on a button click. The
 * window must already be open, since input, drawing and font textures all go through Raylib. A
 * positive frame limit in the options also ends the loop, with false.
 */
using System.Numerics;
using Mirelo.Desktop.Ui;
using Raylib_cs;

namespace Mirelo.Desktop;

/// <summary>
/// The question asked in the window before the game starts when its data folder can't be used (or another
/// game is using it): play without saving, or quit. Enter or the first button plays, Escape or closing the
/// window quits. A scripted run (--frames) keeps counting frames here and saves its screenshot of it.
/// </summary>
internal static class StartPrompt
{
    private static readonly Color Backdrop = new(10, 20, 36, 255);
    private static readonly Color Card = new(18, 26, 40, 245);
    private static readonly Color Gold = new(242, 196, 68, 255);
    private static readonly Color Play = new(64, 150, 90, 255);
    private static readonly Color Quit = new(190, 60, 56, 255);

    /// <summary>True to play without saving, false to quit.</summary>
    public static bool PlayWithoutSaving(DesktopOptions options, Engine.Log log, string title, string[] lines)
    {
        using var fonts = new Fonts(log);
        int frames = 0;
        while (true)
        {
            // Quit keys are tested first, so Escape and Enter in the same frame quit. Both key
            // returns come before BeginDrawing, so no frame is left open.
            if (Raylib.WindowShouldClose() || Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Q))
            {
                return false;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.P))
            {
                return true;
            }
            int w = Raylib.GetScreenWidth();
            int h = Raylib.GetScreenHeight();
            // Layout scale against 1280x720: 1920x1080 gives 1.5, and 640x360 would give 0.5 but
            // is held at 0.6.
            float k = MathF.Max(0.6f, MathF.Min(w / 1280f, h / 720f));
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Backdrop);
            float cardW = MathF.Min(w - 40f, 900f * k);
            float titleSize = 40f * k;
            float textSize = 22f * k;
            float pad = 36f * k;
            // This sum must match the steps y takes below, or the buttons leave the card. At k = 1
            // with three lines it is 72 + 48 + 16 + 78 + 40 + 64 = 318.
            float cardH = pad * 2 + Fonts.LineHeight(titleSize) + 16f * k + lines.Length * Fonts.LineHeight(textSize) + 40f * k + 64f * k;
            var card = new Rectangle((w - cardW) / 2f, (h - cardH) / 2f, cardW, cardH);
            Raylib.DrawRectangleRounded(card, 0.08f, 8, Card);
            Raylib.DrawRectangleRoundedLinesEx(card, 0.08f, 8, 2f * k, Gold);
            float y = card.Y + pad;
            fonts.DrawLine(title, new Vector2(card.X + pad, y), titleSize, Gold, true);
            y += Fonts.LineHeight(titleSize) + 16f * k;
            foreach (var line in lines)
            {
                // A long folder name is drawn smaller rather than past the card's edge.
                float size = textSize;
                float room = cardW - 2 * pad;
                float width = fonts.Measure(line, size, false);
                if (width > room)
                {
                    size = MathF.Max(10f, size * room / width);
                }
                fonts.DrawLine(line, new Vector2(card.X + pad, y), size, Color.White, false);
                // Steps by the full text height even for a shrunken line, because cardH counted it
                // that way.
                y += Fonts.LineHeight(textSize);
            }
            y += 40f * k;
            var playRect = new Rectangle(card.X + pad, y, 330f * k, 64f * k);
            var quitRect = new Rectangle(card.X + cardW - pad - 200f * k, y, 200f * k, 64f * k);
            // Clicks are kept until after EndFrame, so the frame is finished before the method
            // returns.
            bool play = Button(fonts, playRect, "Play without saving", Play, k);
            bool quit = Button(fonts, quitRect, "Quit", Quit, k);
            fonts.DrawLine("Enter plays without saving \u00b7 Esc quits", new Vector2(card.X + pad, card.Y + cardH + 14f * k), 18f * k,
                new Color(200, 206, 216, 200), false);
            frames++;
            if (options.Frames > 0 && frames >= options.Frames)
            {
                // Raylib batches its drawing; without this flush the screenshot could miss shapes
                // still queued.
                Rlgl.DrawRenderBatchActive();
                if (options.Screenshot != null)
                {
                    var image = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(image, Path.GetFullPath(options.Screenshot));
                    Raylib.UnloadImage(image);
                }
                DesktopHost.EndFrame();
                return false;
            }
            DesktopHost.EndFrame();
            Raylib.WaitTime(1.0 / 60.0); // a still card needs no more frames than the display shows
            if (play)
            {
                return true;
            }
            if (quit)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Draws the button and reports its click in one call. A click is the left button's release
    /// over r, wherever the press began.
    /// </summary>
    private static bool Button(Fonts fonts, Rectangle r, string text, Color color, float k)
    {
        bool over = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), r);
        var c = over ? new Color(Math.Min(255, color.R + 30), Math.Min(255, color.G + 30), Math.Min(255, color.B + 30), 255) : color;
        Raylib.DrawRectangleRounded(r, 0.3f, 8, c);
        float size = 26f * k;
        float tw = fonts.Measure(text, size, true);
        fonts.DrawLine(text, new Vector2(r.X + (r.Width - tw) / 2f, r.Y + (r.Height - Fonts.LineHeight(size)) / 2f), size, Color.White, true);
        return over && Raylib.IsMouseButtonReleased(MouseButton.Left);
    }
}

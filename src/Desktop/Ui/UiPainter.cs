/*
 * Each call of Paint draws one frame in layers, and that order alone decides what covers what.
 * Retained elements go through a type switch to a panel, label or button routine; immediate
 * commands are drawn in list order. Both routes send bracketed prompt texts through one cache,
 * which depends on the input state stored at the start of Paint. Game-made pictures are uploaded
 * to textures on first use, refreshed when their version changes, and freed after a long run of
 * paints without them.
 */
using System.Numerics;
using Mirelo.Desktop.Render;
using Mirelo.Engine;
using Mirelo.World;
using Raylib_cs;

namespace Mirelo.Desktop.Ui;

/// <summary>
/// Paints the interface over the 3D picture: the retained elements (panels, labels, buttons) laid out by
/// the engine in screen pixels, then the immediate-mode draw list on top. Retained font sizes are in
/// reference pixels and scale with the window like everything else; immediate-mode rectangles and sizes
/// are screen pixels, as the game gives them. Main thread only.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private readonly TextBlock text;

    // Prompt texts with their keys named from the bindings, remade only when a binding or the device changes.
    private readonly Dictionary<string, string> named = new(StringComparer.Ordinal);
    private int namedVersion = -1;
    private bool namedPad;
    private InputState? input;

    public UiPainter(Log log)
    {
        Fonts = new Fonts(log);
        Icons = new Icons(log, Fonts);
        text = new TextBlock(Fonts);
    }

    public Fonts Fonts { get; }

    public Icons Icons { get; }

    /// <summary>
    /// The canvases under the ads, the immediate interface, then overlays (the front end's panels), then the
    /// ads' canvases: an ad's close button and countdown are never covered.
    /// </summary>
    public void Paint(Runtime runtime, Action? overlays = null)
    {
        input = runtime.Input;
        // Clamped because the index may lie past the list: 10 with 4 visible elements gives 4, and
        // the second pass then draws nothing.
        int split = Math.Min(runtime.Ui.FirstOverOverlays, runtime.Ui.Visible.Count);
        PaintElements(runtime, 0, split);
        PaintGui(runtime.Gui.Commands);
        overlays?.Invoke();
        PaintElements(runtime, split, runtime.Ui.Visible.Count);
    }

    private void PaintElements(Runtime runtime, int from, int to)
    {
        float scale = runtime.Ui.Scale;
        var visible = runtime.Ui.Visible;
        for (int i = from; i < to; i++)
        {
            // Elements of other types fall through and draw nothing.
            switch (visible[i])
            {
                case Panel p:
                    PaintPanel(p, scale);
                    break;
                case TextLabel l:
                    text.Draw(Named(l.Text), l.ScreenRect, l.FontSize * scale, l.Alignment, ToColor(l.Color), false, true, l.Shadow);
                    break;
                case ScreenButton b:
                    PaintButton(b, scale);
                    break;
            }
        }
    }

    /// <summary>
    /// Needs the graphics context still open, since unloading a texture calls into it. The text
    /// block and icons were built on Fonts, so Fonts goes last.
    /// </summary>
    public void Dispose()
    {
        foreach (var u in uploaded)
        {
            Raylib.UnloadTexture(u.Texture);
        }
        uploaded.Clear();
        text.Dispose();
        Icons.Dispose();
        Fonts.Dispose();
    }

    public static Color ToColor(Rgba c) => WorldRenderer.ToColor(c);

    public static Rectangle Rec(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private void PaintPanel(Panel p, float scale)
    {
        var r = p.ScreenRect;
        // Roundness of 0.5 or more gives fully round ends, as raylib takes 0 to 1: 0.1 becomes
        // 0.2, and 0.7 is cut to 1.
        float round = Math.Clamp(p.Roundness * 2f, 0f, 1f);
        if (p.Color.A > 0f)
        {
            Raylib.DrawRectangleRounded(Rec(r), round, 8, ToColor(p.Color));
        }
        if (p.Border is { } border)
        {
            // The border is 3 pixels at scale 1 and stays at least 1 pixel in a small window.
            Raylib.DrawRectangleRoundedLinesEx(Rec(r), round, 8, MathF.Max(1f, 3f * scale), ToColor(border));
        }
        if (p.Image.Length > 0)
        {
            // The margin is 8% of the shorter side: a 200 by 100 panel leaves 8 pixels all round,
            // so 184 by 84 for the image.
            float inset = MathF.Min(r.Width, r.Height) * 0.08f;
            Icons.Draw(p.Image, new Rect(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset));
        }
    }

    private string Named(string s)
    {
        // Only a text with an opening bracket can name a key, so others skip the cache and don't
        // fill it.
        if (input == null || s.IndexOf('[') < 0)
        {
            return s;
        }
        var b = input.Bindings;
        // A label that changes every frame would fill the cache; starting it over costs one remake each.
        if (b.Version != namedVersion || input.PadInUse != namedPad || named.Count > 256)
        {
            named.Clear();
            namedVersion = b.Version;
            namedPad = input.PadInUse;
        }
        if (!named.TryGetValue(s, out var r))
        {
            named[s] = r = PromptKeys.Name(s, b, namedPad);
        }
        return r;
    }

    private void PaintButton(ScreenButton b, float scale)
    {
        var r = b.ScreenRect;
        var label = Named(b.Text);
        var baseColor = b.Color;
        // Held wins over hovered, so a pressed button darkens although the pointer is on it.
        var face = b.HeldDown ? baseColor.Scale(0.78f) : b.Hovered ? Lighten(baseColor, 0.16f) : baseColor;
        float drop = MathF.Max(2f, 5f * scale);
        // At scale 1 the lip sits 5 pixels down and a press moves the face 3.5, leaving 1.5 pixels
        // of lip showing.
        float press = b.HeldDown ? drop * 0.7f : 0f;
        const float round = 0.35f;
        if (baseColor.A > 0f)
        {
            // A darker lip under the face: pressing moves the face down onto it.
            var lip = new Rectangle(r.X, r.Y + drop, r.Width, r.Height);
            Raylib.DrawRectangleRounded(lip, round, 8, ToColor(baseColor.Scale(0.55f).WithAlpha(baseColor.A)));
            var top = new Rectangle(r.X, r.Y + press, r.Width, r.Height);
            Raylib.DrawRectangleRounded(top, round, 8, ToColor(face));
            if (b.Hovered && !b.HeldDown)
            {
                Raylib.DrawRectangleRoundedLinesEx(top, round, 8, MathF.Max(1f, 2.5f * scale), new Color(255, 255, 255, 150));
            }
        }
        // Text keeps a side margin of a fifth of the height and moves with the pressed face: a 200
        // by 50 button leaves 180 pixels.
        var content = new Rect(r.X + r.Height * 0.2f, r.Y + press, r.Width - r.Height * 0.4f, r.Height);
        float size = b.FontSize * scale;
        var textColor = ToColor(b.TextColor);
        if (b.Image.Length > 0 && label.Length > 0)
        {
            float icon = r.Height * 0.7f;
            var m = text.Measure(label, size, true, content.Width - icon);
            float total = icon + r.Height * 0.12f + m.X;
            // Icon, gap and text are centred as one row. With 180 pixels of content, a 35 pixel
            // icon, a 6 pixel gap and 80 of text, the row is 121 wide and starts 29.5 in. A row
            // that is too wide starts at the left margin instead of before it.
            float x = content.X + MathF.Max(0f, (content.Width - total) / 2f);
            Icons.Draw(b.Image, new Rect(x, r.Y + press + (r.Height - icon) / 2f, icon, icon));
            text.Draw(label, new Rect(x + icon + r.Height * 0.12f, content.Y, m.X + 2f, content.Height), size, TextAnchor.MiddleLeft,
                textColor, true, true, true);
        }
        else if (b.Image.Length > 0)
        {
            float icon = r.Height * 0.72f;
            Icons.Draw(b.Image, new Rect(r.X + (r.Width - icon) / 2f, r.Y + press + (r.Height - icon) / 2f, icon, icon));
        }
        else
        {
            text.Draw(label, content, size, TextAnchor.MiddleCenter, textColor, true, true, true);
        }
    }

    // ---- pictures the game makes (maps) ----

    private sealed class Uploaded
    {
        public Texture2D Texture;
        /// <summary>
        /// Version of the pixels last sent to the texture.
        /// </summary>
        public int Version;
        public int LastFrame;
        /// <summary>
        /// Link back to the picture, so that releasing the texture can also clear its BackendData.
        /// </summary>
        public GuiImage? Image;
    }

    private readonly List<Uploaded> uploaded = new();
    /// <summary>
    /// Counts calls of PaintGui, not time; the age of a texture is measured in it.
    /// </summary>
    private int paintFrame;

    private unsafe Texture2D TextureOf(GuiImage image)
    {
        // The upload record lives on the picture itself, so finding its texture needs no search.
        if (image.BackendData is not Uploaded u)
        {
            u = new Uploaded { Image = image, Version = image.Version };
            fixed (byte* p = image.Pixels)
            {
                // Data points into the pinned managed array, which raylib only reads during the
                // upload; this Image must not be passed to UnloadImage.
                var img = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                u.Texture = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(u.Texture, TextureFilter.Bilinear);
            image.BackendData = u;
            uploaded.Add(u);
        }
        else if (u.Version != image.Version)
        {
            u.Version = image.Version;
            fixed (byte* p = image.Pixels)
            {
                // Overwrites the pixels of the existing texture, whose size stays as first
                // uploaded, so a new version must keep the same width and height.
                Raylib.UpdateTexture(u.Texture, p);
            }
        }
        u.LastFrame = paintFrame;
        return u.Texture;
    }

    private void PaintImage(in GuiCommand c)
    {
        var tex = TextureOf(c.Image!);
        var r = c.Rect;
        float k = c.ImageScale;
        Rlgl.DrawRenderBatchActive();
        // The scaled or turned picture can reach beyond its rectangle, so it is clipped there. The
        // corner is cut to whole pixels and the size rounded up: x 10.6 and width 20.2 become 10
        // and 21.
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        // The destination is placed at the middle of the rectangle and the origin is in scaled
        // pixels, so the ImageCenter point lands in the middle and the rotation turns about it.
        // With scale 2, a centre of (100, 50) gives an origin of (200, 100). TextColor serves as
        // the tint.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
            new Rectangle(r.X + r.Width / 2f, r.Y + r.Height / 2f, tex.Width * k, tex.Height * k),
            new Vector2(c.ImageCenter.X * k, c.ImageCenter.Y * k), c.ImageRotation, ToColor(c.TextColor));
        Raylib.EndScissorMode();
    }

    /// <summary>Pictures not drawn for a while (a scene left behind) give their texture back.</summary>
    private void ReleaseStaleImages()
    {
        // Runs backwards so that removing an entry doesn't shift those still to be visited.
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            var u = uploaded[i];
            if (paintFrame - u.LastFrame > 300)
            {
                Raylib.UnloadTexture(u.Texture);
                if (u.Image != null)
                {
                    // Without this, drawing the picture again would use the freed texture; with
                    // null, TextureOf uploads it anew.
                    u.Image.BackendData = null;
                }
                uploaded.RemoveAt(i);
            }
        }
    }

    private void PaintGui(ReadOnlySpan<GuiCommand> commands)
    {
        paintFrame++;
        // The sweep runs on every 64th paint, so a picture last drawn in paint 10 passes the 300
        // limit at 311 and is released at 320.
        if (uploaded.Count > 0 && (paintFrame & 63) == 0)
        {
            ReleaseStaleImages();
        }
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            var r = c.Rect;
            if (c.Kind == GuiCommandKind.Image)
            {
                if (c.Image != null)
                {
                    PaintImage(c);
                }
                continue;
            }
            if (c.Kind == GuiCommandKind.Shape)
            {
                Shapes.Paint(c);
                continue;
            }
            if (c.Kind == GuiCommandKind.Line)
            {
                Shapes.Line(c);
                continue;
            }
            // Labels never get a background, even when the command carries a visible colour.
            if (c.Kind != GuiCommandKind.Label && c.Background.A > 0f)
            {
                Raylib.DrawRectangleRounded(Rec(r), c.Kind == GuiCommandKind.Button ? 0.25f : 0.12f, 6, ToColor(c.Background));
                if (c.Kind == GuiCommandKind.Button && c.Hovered)
                {
                    Raylib.DrawRectangleRoundedLinesEx(Rec(r), 0.25f, 6, 1.5f, new Color(255, 255, 255, c.Pressed ? 90 : 140));
                }
            }
            // Text is padded by 4 pixels at the sides and 3 above and below, unscaled: a 100 by 30
            // box leaves 92 by 24.
            var inner = c.Kind == GuiCommandKind.Label ? r : new Rect(r.X + 4, r.Y + 3, r.Width - 8, r.Height - 6);
            text.Draw(c.KeysAsWritten ? c.Text : Named(c.Text), inner, c.FontSize, c.Alignment, ToColor(c.TextColor), Fonts.FaceOf(c.Font, c.Bold), true, false);
        }
    }

    /// <summary>
    /// Moves each channel the fraction k of its way to 1, so it can't overshoot for k up to 1: 0.5
    /// with k 0.16 gives 0.58. Alpha is kept.
    /// </summary>
    private static Rgba Lighten(Rgba c, float k) => new(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k, c.A);
}

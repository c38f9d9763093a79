using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Ui;

/// <summary>
/// Draws the keys a text names in place of their names: the pad's buttons as players know them (coloured face
/// buttons, shoulder tabs, sticks, the D-pad, Start and Back pills) and keyboard keys on key-cap plates. Each
/// sits on the text's line at its size, a little taller than its capitals; every part has a dark rim so it
/// reads on any background. A key's plate is rasterised once per pixel size (smooth edges, from distances to
/// its shapes) into one atlas texture, and its letters come from the interface font over it, so a prompt
/// with a button costs about what its words do. Main thread only.
/// </summary>
internal sealed class KeyGlyphs : IDisposable
{
    /// <summary>Where the capitals' middle falls below the top a line is drawn at, per pixel of size (the interface font).</summary>
    public const float CapMiddle = 0.484f;

    private const int AtlasSize = 1024;

    private static readonly Vector3 Rim = new(0.05f, 0.06f, 0.08f);
    private static readonly Vector3 Slate = new(0.26f, 0.29f, 0.34f);
    private static readonly Vector3 Steel = new(0.42f, 0.45f, 0.5f);
    private static readonly Vector3 Pale = new(0.9f, 0.92f, 0.95f);
    private static readonly Vector3 Ink = new(0.09f, 0.1f, 0.13f);

    // A, B, X, Y in the colours players know, each letter in whichever of pale and ink reads on it.
    private static readonly (string Letter, Vector3 Colour, Vector3 Ink)[] Faces =
    [
        ("A", new(0.36f, 0.72f, 0.2f), Pale),
        ("B", new(0.86f, 0.2f, 0.18f), Pale),
        ("X", new(0.18f, 0.46f, 0.92f), Pale),
        ("Y", new(0.98f, 0.78f, 0.12f), Ink),
    ];

    private static readonly string[] Shoulders = ["LB", "RB", "LT", "RT"];

    private readonly Fonts fonts;
    private readonly Dictionary<(int Code, int Px), Rectangle> sprites = new();
    private Texture2D atlas;
    private Color[] scratch = new Color[64 * 64];
    private int shelfX, shelfY, shelfHeight;

    public KeyGlyphs(Fonts fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>How far the text moves on past the key, in pixels at this size (its room on either side included).</summary>
    public float Width(in KeyToken t, ReadOnlySpan<char> text, float size)
    {
        int px = Px(size);
        return Body(t, text, px) + 2f * Gap(px);
    }

    /// <summary>Draws the key with its left edge at x, on a line drawn from top.</summary>
    public void Draw(in KeyToken t, ReadOnlySpan<char> text, float x, float top, float size, byte alpha)
    {
        int px = Px(size);
        float s = px;
        float w = Body(t, text, px);
        var sprite = Sprite(t.Pad == PadGlyph.None ? 256 + (int)t.Key : (int)t.Pad, px, t, w);
        // Whole pixels, so the plate lands texel for pixel and stays sharp; the letters centre on it.
        var at = new Vector2(MathF.Round(x + Gap(px) + w / 2f - sprite.Width / 2f), MathF.Round(top + CapMiddle * size - sprite.Height / 2f));
        var c = at + new Vector2(sprite.Width / 2f, sprite.Height / 2f);
        Raylib.DrawTexturePro(atlas, sprite, new Rectangle(at.X, at.Y, sprite.Width, sprite.Height),
            Vector2.Zero, 0f, new Color((byte)255, (byte)255, (byte)255, alpha));
        switch (t.Pad)
        {
            case PadGlyph.None:
                Letters(text.Slice(t.LabelStart, t.LabelLength), c with { Y = c.Y - CapLip(s) / 2f }, CapSize(s), Ink, alpha);
                break;
            case PadGlyph.A or PadGlyph.B or PadGlyph.X or PadGlyph.Y:
                var face = Faces[t.Pad - PadGlyph.A];
                Letters(face.Letter, c with { Y = c.Y - FaceLip(s) / 2f }, s * 0.66f, face.Ink, alpha);
                break;
            case PadGlyph.LB or PadGlyph.RB or PadGlyph.LT or PadGlyph.RT:
                Letters(Shoulders[t.Pad - PadGlyph.LB], c, s * 0.6f, Ink, alpha);
                break;
            case PadGlyph.LeftStick or PadGlyph.LeftStickPress:
                Letters("L", c, s * 0.56f, t.Pad == PadGlyph.LeftStick ? Pale : Ink, alpha);
                break;
            case PadGlyph.RightStick or PadGlyph.RightStickPress:
                Letters("R", c, s * 0.56f, t.Pad == PadGlyph.RightStick ? Pale : Ink, alpha);
                break;
        }
    }

    public void Dispose()
    {
        if (atlas.Id != 0)
        {
            Raylib.UnloadTexture(atlas);
        }
    }

    /// <summary>
    /// Keys are drawn at whole pixel sizes, so one plate serves every text of that size; below 14 pixels a
    /// key's letters can't be read, so a small text's keys stand a little taller than its line.
    /// </summary>
    private static int Px(float size) => Math.Max(14, (int)MathF.Round(size));

    private static float Gap(float s) => MathF.Max(1f, s * 0.08f);

    /// <summary>The key's own width, without its room on either side.</summary>
    private float Body(in KeyToken t, ReadOnlySpan<char> text, float s) => t.Pad switch
    {
        PadGlyph.None => MathF.Ceiling(MathF.Max(s * 1.04f, fonts.Measure(text.Slice(t.LabelStart, t.LabelLength), CapSize(s), true) + s * 0.5f)),
        PadGlyph.LB or PadGlyph.RB => MathF.Ceiling(s * 1.6f),
        PadGlyph.LT or PadGlyph.RT => MathF.Ceiling(s * 1.45f),
        PadGlyph.Start or PadGlyph.Back => MathF.Ceiling(s * 1.36f),
        _ => MathF.Ceiling(2f * Radius(s)),
    };

    /// <summary>A round button's radius: a little over the capitals, within the line.</summary>
    private static float Radius(float s) => s * 0.54f;

    private static float CapSize(float s) => s * 0.6f;

    private static float CapLip(float s) => s * 0.1f;

    private static float FaceLip(float s) => s * 0.05f;

    private static float RimWidth(float s) => MathF.Max(1f, s * 0.07f);

    /// <summary>A word centred on c in bold.</summary>
    private void Letters(ReadOnlySpan<char> s, Vector2 c, float size, Vector3 colour, byte alpha)
    {
        float w = fonts.Measure(s, size, true);
        fonts.DrawLine(s, new Vector2(c.X - w / 2f, c.Y - CapMiddle * size), size, Tint(colour, alpha), true);
    }

    private static Color Tint(Vector3 c, byte alpha) => new((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), alpha);

    // ---- plates, made once per key and size ----

    private Rectangle Sprite(int code, int px, in KeyToken t, float body)
    {
        if (sprites.TryGetValue((code, px), out var r))
        {
            return r;
        }
        int w = (int)body + 2;
        int h = (int)MathF.Ceiling(Radius(px) * 2f) + 2;
        if (atlas.Id == 0)
        {
            var blank = Raylib.GenImageColor(AtlasSize, AtlasSize, Color.Blank);
            atlas = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        }
        if (shelfX + w + 1 > AtlasSize)
        {
            shelfX = 0;
            shelfY += shelfHeight + 1;
            shelfHeight = 0;
        }
        if (shelfY + h + 1 > AtlasSize || w + 1 > AtlasSize)
        {
            // Full (hundreds of sizes seen): start over; this frame's earlier keys may show a wrong plate once.
            sprites.Clear();
            shelfX = shelfY = shelfHeight = 0;
        }
        if (scratch.Length < w * h)
        {
            scratch = new Color[w * h];
        }
        var pixels = scratch.AsSpan(0, w * h);
        pixels.Clear();
        var canvas = new Canvas(pixels, w, h);
        Paint(canvas, t.Pad, px, w - 2f);
        r = new Rectangle(shelfX, shelfY, w, h);
        Raylib.UpdateTextureRec(atlas, r, (ReadOnlySpan<Color>)pixels);
        shelfX += w + 1;
        shelfHeight = Math.Max(shelfHeight, h);
        sprites[(code, px)] = r;
        return r;
    }

    /// <summary>The plate of one key, centred in the canvas, body pixels wide.</summary>
    private static void Paint(Canvas g, PadGlyph pad, float s, float body)
    {
        float rim = RimWidth(s);
        float r = Radius(s);
        switch (pad)
        {
            case PadGlyph.None:
            {
                // A pale face over a darker base (the key's depth) in a dark rim.
                float h = s * 1.04f;
                float round = 0.15f * h;
                g.Box(0f, 0f, body / 2f, h / 2f, round, Rim);
                g.Box(0f, 0f, body / 2f - rim, h / 2f - rim, round - rim * 0.5f, Pale * 0.62f);
                float lip = CapLip(s);
                g.Box(0f, -lip / 2f, body / 2f - rim, h / 2f - rim - lip / 2f, round - rim * 0.5f, Pale);
                break;
            }
            case PadGlyph.A or PadGlyph.B or PadGlyph.X or PadGlyph.Y:
            {
                var colour = Faces[pad - PadGlyph.A].Colour;
                float lip = FaceLip(s);
                g.Disc(0f, 0f, r, Rim);
                g.Disc(0f, 0f, r - rim, colour * 0.68f);
                g.Disc(0f, -lip, r - rim - lip, colour);
                break;
            }
            case PadGlyph.LB or PadGlyph.RB:
                Tab(g, body, s * 0.9f, 0.45f, rim);
                break;
            case PadGlyph.LT or PadGlyph.RT:
                Tab(g, body, s * 1.04f, 0.3f, rim);
                break;
            case PadGlyph.LeftStick or PadGlyph.RightStick or PadGlyph.LeftStickPress or PadGlyph.RightStickPress:
                // A stick from above: a pale ring round a dark cap; pressed in, the cap lights (a pale dot).
                g.Disc(0f, 0f, r, Rim);
                g.Disc(0f, 0f, r - rim, Pale);
                g.Disc(0f, 0f, r - rim - MathF.Max(1f, s * 0.09f), Slate);
                if (pad is PadGlyph.LeftStickPress or PadGlyph.RightStickPress)
                {
                    g.Disc(0f, 0f, r * 0.6f, Pale);
                }
                break;
            case PadGlyph.DpadUp or PadGlyph.DpadDown or PadGlyph.DpadLeft or PadGlyph.DpadRight:
            {
                // The cross with the named arm lit.
                float arm = s * 0.19f;
                float corner = s * 0.06f;
                g.Box(0f, 0f, arm, r, corner, Rim);
                g.Box(0f, 0f, r, arm, corner, Rim);
                g.Box(0f, 0f, arm - rim, r - rim, corner, Steel);
                g.Box(0f, 0f, r - rim, arm - rim, corner, Steel);
                float mid = (r - rim + arm - rim) / 2f;
                float half = (r - rim - (arm - rim)) / 2f;
                var (x, y, hx, hy) = pad switch
                {
                    PadGlyph.DpadUp => (0f, -mid, arm - rim, half),
                    PadGlyph.DpadDown => (0f, mid, arm - rim, half),
                    PadGlyph.DpadLeft => (-mid, 0f, half, arm - rim),
                    _ => (mid, 0f, half, arm - rim),
                };
                g.Box(x, y, hx, hy, corner, Pale);
                break;
            }
            case PadGlyph.Start or PadGlyph.Back:
            {
                // Start: three bars; Back: two overlapping windows; on a small pill.
                float h = s * 0.82f;
                g.Box(0f, 0f, body / 2f, h / 2f, h / 2f, Rim);
                g.Box(0f, 0f, body / 2f - rim, h / 2f - rim, h / 2f - rim, Slate);
                float line = MathF.Max(1.2f, s * 0.08f);
                if (pad == PadGlyph.Start)
                {
                    for (int i = -1; i <= 1; i++)
                    {
                        g.Box(0f, i * s * 0.14f, s * 0.21f, line / 2f, line / 2f, Pale);
                    }
                    break;
                }
                float box = s * 0.13f;
                float shift = s * 0.08f;
                g.Frame(-shift, -shift, box, box, line, Pale);
                g.Box(shift, shift, box, box, 0f, Pale);
                break;
            }
        }
    }

    /// <summary>A shoulder tab (low, round-ended) or a trigger (taller, squarer): a pale face in a dark rim.</summary>
    private static void Tab(Canvas g, float w, float h, float round, float rim)
    {
        float radius = round * MathF.Min(w, h);
        g.Box(0f, 0f, w / 2f, h / 2f, radius, Rim);
        g.Box(0f, 0f, w / 2f - rim, h / 2f - rim, MathF.Max(0f, radius - rim), Pale);
    }

    /// <summary>Pixels that shapes are laid over, each edge smoothed over one pixel; coordinates from the centre.</summary>
    private readonly ref struct Canvas
    {
        private readonly Span<Color> pixels;
        private readonly int width;
        private readonly int height;

        public Canvas(Span<Color> pixels, int width, int height)
        {
            this.pixels = pixels;
            this.width = width;
            this.height = height;
        }

        public void Disc(float x, float y, float radius, Vector3 colour) => Lay(Shape.Disc, x, y, radius, radius, 0f, 0f, colour);

        /// <summary>A rectangle of half extents hx, hy with corners rounded by radius.</summary>
        public void Box(float x, float y, float hx, float hy, float radius, Vector3 colour) => Lay(Shape.Box, x, y, hx, hy, radius, 0f, colour);

        /// <summary>A rectangle's outline, line pixels wide.</summary>
        public void Frame(float x, float y, float hx, float hy, float line, Vector3 colour) => Lay(Shape.Frame, x, y, hx, hy, 0f, line, colour);

        private void Lay(Shape shape, float x, float y, float hx, float hy, float radius, float line, Vector3 colour)
        {
            float cx = width / 2f + x;
            float cy = height / 2f + y;
            for (int j = 0; j < height; j++)
            {
                for (int i = 0; i < width; i++)
                {
                    var p = new Vector2(i + 0.5f - cx, j + 0.5f - cy);
                    float d = shape switch
                    {
                        Shape.Disc => p.Length() - hx,
                        Shape.Box => BoxDistance(p, hx, hy, radius),
                        _ => MathF.Abs(BoxDistance(p, hx, hy, 0f)) - line / 2f,
                    };
                    float cover = Math.Clamp(0.5f - d, 0f, 1f);
                    if (cover > 0f)
                    {
                        Over(ref pixels[j * width + i], colour, cover);
                    }
                }
            }
        }

        private static float BoxDistance(Vector2 p, float hx, float hy, float radius)
        {
            radius = MathF.Min(radius, MathF.Min(hx, hy));
            var q = new Vector2(MathF.Abs(p.X) - hx + radius, MathF.Abs(p.Y) - hy + radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }

        /// <summary>Lays colour at coverage a over what is there (straight alpha).</summary>
        private static void Over(ref Color dst, Vector3 colour, float a)
        {
            float da = dst.A / 255f;
            float oa = a + da * (1f - a);
            var under = new Vector3(dst.R, dst.G, dst.B) / 255f;
            var c = (colour * a + under * da * (1f - a)) / oa;
            dst = new Color((byte)(c.X * 255f + 0.5f), (byte)(c.Y * 255f + 0.5f), (byte)(c.Z * 255f + 0.5f), (byte)(oa * 255f + 0.5f));
        }
    }

    private enum Shape
    {
        Disc,
        Box,
        Frame,
    }
}

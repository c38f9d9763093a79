using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Ui;

/// <summary>
/// The interface font (DejaVu Sans, regular and bold) rasterised on demand at the pixel sizes asked for,
/// a little rounded so a window resize doesn't build a new atlas for every size; text is drawn glyph by
/// glyph from a span, so drawing allocates nothing. Main thread only.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private const int MapSize = 0x500;
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly string regularPath;
    private readonly string boldPath;
    private readonly Dictionary<int, Face> regular = new();
    private readonly Dictionary<int, Face> bold = new();
    private readonly Log log;
    private bool warned;

    public Fonts(Log log)
    {
        this.log = log;
        var dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        regularPath = Path.Combine(dir, "DejaVuSans.ttf");
        boldPath = Path.Combine(dir, "DejaVuSans-Bold.ttf");
    }

    /// <summary>Height of one line of text at a size, in pixels.</summary>
    public static float LineHeight(float size) => MathF.Ceiling(size * 1.18f);

    public float Measure(ReadOnlySpan<char> text, float size, bool isBold)
    {
        var f = Get(size, isBold);
        float scale = size / f.Font.BaseSize;
        float w = 0f;
        float line = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                w = MathF.Max(w, line);
                line = 0f;
                continue;
            }
            line += f.Advance(ch) * scale;
        }
        return MathF.Max(w, line);
    }

    /// <summary>Draws one line (newlines are not handled here) with its top left at pos.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 pos, float size, Color color, bool isBold)
    {
        var f = Get(size, isBold);
        var font = f.Font;
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        // Whole pixels keep the glyphs sharp.
        float x = MathF.Round(pos.X);
        float y = MathF.Round(pos.Y);
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            int g = f.IndexOf(ch);
            var info = font.Glyphs[g];
            var rec = font.Recs[g];
            if (ch != ' ' && ch != '\t' && rec.Width > 0)
            {
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (info.OffsetX - pad) * scale, y + (info.OffsetY - pad) * scale,
                    (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
            }
            x += f.Advance(ch) * scale;
        }
    }

    public void Dispose()
    {
        foreach (var (_, f) in regular)
        {
            Raylib.UnloadFont(f.Font);
        }
        foreach (var (_, f) in bold)
        {
            Raylib.UnloadFont(f.Font);
        }
        regular.Clear();
        bold.Clear();
    }

    private Face Get(float size, bool isBold)
    {
        int px = Bucket(size);
        var table = isBold ? bold : regular;
        if (!table.TryGetValue(px, out var face))
        {
            var path = isBold ? boldPath : regularPath;
            Font font;
            if (File.Exists(path))
            {
                font = Raylib.LoadFontEx(path, px, Codepoints, Codepoints.Length);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            else
            {
                if (!warned)
                {
                    warned = true;
                    log.Error($"interface: font {path} is missing; using Raylib's built-in font");
                }
                font = Raylib.GetFontDefault();
            }
            face = new Face(font);
            table[px] = face;
        }
        return face;
    }

    /// <summary>Exact sizes while small (where a pixel shows), then steps of 2 and 4 pixels.</summary>
    private static int Bucket(float size)
    {
        int s = (int)MathF.Round(size);
        if (s <= 24)
        {
            return Math.Max(s, 6);
        }
        if (s <= 48)
        {
            return (s + 1) / 2 * 2;
        }
        return Math.Min((s + 2) / 4 * 4, 200);
    }

    private static int[] BuildCodepoints()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            l.Add(c);
        }
        for (int c = 160; c < 384; c++)
        {
            // Ĵ and ĵ reach above the line at every size; Raylib complains about them and nothing uses them.
            if (c != 0x134 && c != 0x135)
            {
                l.Add(c);
            }
        }
        for (int c = 0x400; c < 0x460; c++)
        {
            l.Add(c);
        }
        l.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20BD, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7]);
        return l.Distinct().ToArray();
    }

    /// <summary>One rasterised size: its glyph lookup by character.</summary>
    private sealed class Face
    {
        private readonly short[] map = new short[MapSize];
        private readonly Dictionary<int, int> extra = new();
        private readonly int fallback;

        public Face(Font font)
        {
            Font = font;
            Array.Fill(map, (short)-1);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                int cp = font.Glyphs[i].Value;
                if (cp >= 0 && cp < MapSize)
                {
                    map[cp] = (short)i;
                }
                else
                {
                    extra[cp] = i;
                }
            }
            fallback = map['?'] >= 0 ? map['?'] : 0;
        }

        public Font Font { get; }

        public int IndexOf(char c)
        {
            if (c < MapSize)
            {
                int i = map[c];
                return i >= 0 ? i : fallback;
            }
            return extra.TryGetValue(c, out int j) ? j : fallback;
        }

        public float Advance(char c)
        {
            int g = IndexOf(c);
            var info = Font.Glyphs[g];
            return info.AdvanceX != 0 ? info.AdvanceX : Font.Recs[g].Width;
        }
    }
}

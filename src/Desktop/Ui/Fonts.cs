using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Ui;

/// <summary>Which typeface to draw with: 0 regular, 1 bold, then the ones the game named. A bool is regular or bold.</summary>
internal readonly record struct FontFace(int Index)
{
    public static implicit operator FontFace(bool bold) => new(bold ? 1 : 0);
}

/// <summary>
/// The interface fonts (DejaVu Sans, regular and bold, and any other the game names from the assets) rasterised on demand at the pixel sizes asked for,
/// a little rounded so a window resize doesn't build a new atlas for every size; text is drawn glyph by
/// glyph from a span, so drawing allocates nothing. Main thread only.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private const int MapSize = 0x500;
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly string dir;
    private readonly List<string> paths = new();
    private readonly List<Dictionary<int, Face>> sizes = new();
    private readonly Dictionary<string, FontFace> named = new(StringComparer.Ordinal);
    private readonly Log log;
    private bool warned;

    public Fonts(Log log)
    {
        this.log = log;
        dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        Add("DejaVuSans");
        Add("DejaVuSans-Bold");
    }

    /// <summary>The face for an immediate-mode font: its file in the assets, or regular or bold when none is named or it's missing.</summary>
    public FontFace FaceOf(GuiFont? font, bool bold)
    {
        if (font == null)
        {
            return bold;
        }
        if (!named.TryGetValue(font.Name, out var face))
        {
            if (File.Exists(Path.Combine(dir, font.Name + ".ttf")))
            {
                face = Add(font.Name);
            }
            else
            {
                log.Error($"interface: font {font.Name} is not among the assets; using the interface font");
                face = bold;
                named[font.Name] = face;
            }
        }
        return face;
    }

    /// <summary>Height of one line of text at a size, in pixels.</summary>
    public static float LineHeight(float size) => MathF.Ceiling(size * 1.18f);

    public float Measure(ReadOnlySpan<char> text, float size, FontFace face)
    {
        var f = Get(size, face);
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
    public void DrawLine(ReadOnlySpan<char> text, Vector2 pos, float size, Color color, FontFace face)
    {
        var f = Get(size, face);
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
        foreach (var table in sizes)
        {
            foreach (var (_, f) in table)
            {
                Raylib.UnloadFont(f.Font);
            }
            table.Clear();
        }
    }

    private FontFace Add(string name)
    {
        var face = new FontFace(paths.Count);
        paths.Add(Path.Combine(dir, name + ".ttf"));
        sizes.Add(new Dictionary<int, Face>());
        named[name] = face;
        return face;
    }

    private Face Get(float size, FontFace which)
    {
        int px = Bucket(size);
        int index = which.Index >= 0 && which.Index < paths.Count ? which.Index : 0;
        var table = sizes[index];
        if (!table.TryGetValue(px, out var face))
        {
            var path = paths[index];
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

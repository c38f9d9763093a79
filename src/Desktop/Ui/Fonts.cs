using System.Collections.Concurrent;
using System.Diagnostics;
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
/// glyph from a span, so drawing allocates nothing. Main thread only, but for <see cref="MakeAhead"/>.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private const int MapSize = 0x500;
    private const int Padding = 4;
    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>Sizes first asked for this soon after start are the ones the next launch makes ahead.</summary>
    private const double RememberSeconds = 5;

    // Glyphs rasterised on workers from the last run's list, by file and pixel size: only their upload is left.
    private static readonly ConcurrentDictionary<(string File, int Px), Task<Raster>> ahead = new();
    private static string? listPath;

    private readonly List<(string File, int Px)> firstAsked = new();
    private readonly Stopwatch age = Stopwatch.StartNew();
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

    /// <summary>Draws one line (newlines are not handled here) with its top left at pos; returns how far it reached from pos.X.</summary>
    public float DrawLine(ReadOnlySpan<char> text, Vector2 pos, float size, Color color, FontFace face)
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
        return x - pos.X;
    }

    /// <summary>
    /// Starts rasterising, on workers, the sizes the last run asked for first (listed in the file, which this
    /// run rewrites as it closes), while the window opens. A missing or unreadable list makes nothing ahead.
    /// </summary>
    public static void MakeAhead(string list)
    {
        listPath = list;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(list);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            if (parts.Length == 2 && int.TryParse(parts[1], out int px) && px is > 0 and <= 200
                && Path.GetFileName(parts[0]) == parts[0] && File.Exists(Path.Combine(dir, parts[0])))
            {
                var path = Path.Combine(dir, parts[0]);
                ahead.TryAdd((parts[0], px), Task.Run(() => Rasterise(path, px)));
            }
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
        foreach (var (key, task) in ahead)
        {
            if (ahead.TryRemove(key, out _) && task.Result is { Glyphs: not 0 } r)
            {
                Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, Codepoints.Length);
                Raylib.MemFree((void*)r.Recs);
                Raylib.UnloadImage(r.Atlas);
            }
        }
        if (listPath != null && firstAsked.Count > 0)
        {
            try
            {
                File.WriteAllLines(listPath, firstAsked.Select(static a => $"{a.File} {a.Px}"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only install just makes nothing ahead next time.
            }
        }
    }

    /// <summary>The CPU half of loading a size (glyph bitmaps packed into an atlas image), safe on any thread.</summary>
    private static Raster Rasterise(string path, int px)
    {
        var data = File.ReadAllBytes(path);
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, px, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return default;
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, px, Padding, 0);
            return new Raster((nint)glyphs, (nint)recs, atlas);
        }
    }

    /// <summary>A size rasterised ahead, made a font by uploading its atlas (main thread).</summary>
    private static Font Upload(Raster r, int px)
    {
        var font = new Font
        {
            BaseSize = px,
            GlyphCount = Codepoints.Length,
            GlyphPadding = Padding,
            Glyphs = (GlyphInfo*)r.Glyphs,
            Recs = (Rectangle*)r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        return font;
    }

    private readonly record struct Raster(nint Glyphs, nint Recs, Image Atlas);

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
            var file = Path.GetFileName(path);
            if (age.Elapsed.TotalSeconds < RememberSeconds)
            {
                firstAsked.Add((file, px));
            }
            if (ahead.TryRemove((file, px), out var made) && made.Result is { Glyphs: not 0 } raster)
            {
                font = Upload(raster, px);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            else if (File.Exists(path))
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

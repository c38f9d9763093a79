/*
 * Draws small square interface pictures from a name, either from an image file or from Raylib
 * shapes. Draw fits a square of side s into the given rectangle, then sends .png names to DrawFile
 * and looks other names up in Kinds, falling back to Letter. The shape methods place their parts
 * as fractions of s around the centre c, so they scale with the rectangle, and later shapes cover
 * earlier ones. Textures are loaded on first use and kept until Dispose, so drawing and disposal
 * both need the Raylib window open.
 */
using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Ui;

/// <summary>
/// Images of the interface by name. Names ending in .png are files under Assets/Images; the rest are
/// drawn from shapes ("wood", "stone", "money", "gold", ...), so the interface needs no art to start with.
/// An unknown name gets a disc with its first letter.
/// </summary>
internal sealed class Icons : IDisposable
{
    private readonly Log log;
    /// <summary>
    /// Borrowed for the dollar sign and the fallback letter; Dispose leaves it alone, so its owner
    /// must keep it alive while icons are drawn.
    /// </summary>
    private readonly Fonts fonts;
    /// <summary>
    /// A null value records a file that was not found, so the disk is searched and the error logged
    /// once, not at every draw. Keys ignore case, so two spellings of a name share one entry.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> files = new(StringComparer.OrdinalIgnoreCase);

    public Icons(Log log, Fonts fonts)
    {
        this.log = log;
        this.fonts = fonts;
    }

    /// <summary>Draws the icon centred in r, as large as fits, keeping it square.</summary>
    public void Draw(string name, Rect r, float alpha = 1f)
    {
        // Letter takes the first character of the name and would throw on an empty one, so this
        // return has to stay ahead of it.
        if (string.IsNullOrEmpty(name))
        {
            return;
        }
        // The shorter side sets the size: a 100 by 40 rectangle gives a 40-pixel icon in its
        // middle.
        float s = MathF.Min(r.Width, r.Height);
        var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            DrawFile(name, c, s, alpha);
            return;
        }
        switch (Kinds.TryGetValue(name, out var kind) ? kind : Kind.Letter)
        {
            case Kind.Wood:
                Wood(c, s, alpha);
                break;
            case Kind.Stone:
                Stone(c, s, alpha);
                break;
            case Kind.Money:
                Money(c, s, alpha);
                break;
            case Kind.Coin:
                Coin(c, s, alpha);
                break;
            case Kind.Heart:
                Heart(c, s, alpha);
                break;
            case Kind.Star:
                Star(c, s * 0.48f, 0f, C(255, 210, 60, alpha));
                break;
            case Kind.Play:
                Play(c, s, alpha);
                break;
            case Kind.Fish:
                Fish(c, s, alpha);
                break;
            case Kind.Meat:
                Meat(c, s, alpha);
                break;
            case Kind.Close:
                Close(c, s, alpha);
                break;
            case Kind.Pause:
                // The bars run from -0.3 s to -0.1 s and from 0.1 s to 0.3 s, leaving an even gap
                // about the centre.
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.3f, c.Y - s * 0.35f, s * 0.2f, s * 0.7f), C(255, 255, 255, alpha));
                Raylib.DrawRectangleRec(new Rectangle(c.X + s * 0.1f, c.Y - s * 0.35f, s * 0.2f, s * 0.7f), C(255, 255, 255, alpha));
                break;
            default:
                Letter(name, c, s, alpha);
                break;
        }
    }

    private enum Kind
    {
        Letter, Wood, Stone, Money, Coin, Heart, Star, Play, Fish, Meat, Close, Pause,
    }

    private static readonly Dictionary<string, Kind> Kinds = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wood"] = Kind.Wood, ["log"] = Kind.Wood, ["logs"] = Kind.Wood,
        ["stone"] = Kind.Stone, ["stones"] = Kind.Stone, ["rock"] = Kind.Stone,
        ["money"] = Kind.Money, ["cash"] = Kind.Money, ["dollar"] = Kind.Money,
        ["gold"] = Kind.Coin, ["coin"] = Kind.Coin, ["coins"] = Kind.Coin,
        ["heart"] = Kind.Heart, ["health"] = Kind.Heart,
        ["star"] = Kind.Star,
        ["play"] = Kind.Play, ["video"] = Kind.Play, ["ad"] = Kind.Play,
        ["fish"] = Kind.Fish,
        ["meat"] = Kind.Meat,
        ["close"] = Kind.Close, ["x"] = Kind.Close,
        ["pause"] = Kind.Pause,
    };

    /// <summary>Raylib fills only triangles wound anticlockwise on screen; this takes either order.</summary>
    internal static void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y pointing down, a positive cross product means clockwise, and swapping b and c
        // reverses it. For (0,0), (1,0), (0,1) it is 1, so the triangle is drawn as a, c, b.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f)
        {
            Raylib.DrawTriangle(a, c, b, color);
        }
        else
        {
            Raylib.DrawTriangle(a, b, c, color);
        }
    }

    public void Dispose()
    {
        foreach (var (_, t) in files)
        {
            if (t is { } tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }
        // Emptying the cache stops a second Dispose from unloading the same textures again.
        files.Clear();
    }

    /// <summary>
    /// Only alpha is clamped, from a 0 to 1 fraction: 0.5 becomes 127. The colour parts are cast
    /// straight to bytes, so callers must pass 0 to 255.
    /// </summary>
    private static Color C(int r, int g, int b, float a) => new((byte)r, (byte)g, (byte)b, (byte)Math.Clamp((int)(a * 255f), 0, 255));

    private void DrawFile(string name, Vector2 c, float s, float alpha)
    {
        if (!files.TryGetValue(name, out var tex))
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Images", name);
            if (File.Exists(path))
            {
                var t = Raylib.LoadTexture(path);
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                tex = t;
            }
            else
            {
                log.Error($"interface: image '{name}' not found at {path}");
                tex = null;
            }
            // Stored whether or not the file was found, which is what keeps later draws from
            // trying again.
            files[name] = tex;
        }
        // Passes over missing files and textures without a size, which would otherwise lead to a
        // division by zero in the scale.
        if (tex is { } tx && tx.Width > 0 && tx.Height > 0)
        {
            // Scales the longer side to s and keeps the proportions: a 200 by 100 image at s = 50
            // is drawn 50 by 25, centred.
            float k = s / MathF.Max(tx.Width, tx.Height);
            float w = tx.Width * k;
            float h = tx.Height * k;
            Raylib.DrawTexturePro(tx, new Rectangle(0, 0, tx.Width, tx.Height), new Rectangle(c.X - w / 2, c.Y - h / 2, w, h), Vector2.Zero, 0f,
                C(255, 255, 255, alpha));
        }
    }

    private static void Wood(Vector2 c, float s, float a)
    {
        // Two logs seen end-on behind a third: bark rings with pale cut faces.
        float r = s * 0.2f;
        var bark = C(122, 74, 38, a);
        var cut = C(222, 178, 116, a);
        var ring = C(170, 118, 64, a);
        // The upper log goes last so that it overlaps the lower two. At s = 100 the centres are 21
        // to each side and 15 down, and 19 up for the third.
        Log(new Vector2(c.X - r * 1.05f, c.Y + r * 0.75f));
        Log(new Vector2(c.X + r * 1.05f, c.Y + r * 0.75f));
        Log(new Vector2(c.X, c.Y - r * 0.95f));

        void Log(Vector2 p)
        {
            // Painted from the widest disc inwards; in another order the bark would hide the cut
            // face and rings.
            Raylib.DrawCircleV(p, r * 1.08f, bark);
            Raylib.DrawCircleV(p, r * 0.82f, cut);
            Raylib.DrawRing(p, r * 0.42f, r * 0.52f, 0, 360, 24, ring);
            Raylib.DrawCircleV(p, r * 0.14f, ring);
        }
    }

    private static void Stone(Vector2 c, float s, float a)
    {
        float r = s * 0.42f;
        // Maps facet corners, given in units of r about the centre, to screen positions: x = -0.95
        // lands 0.399 s left of it. Neighbouring facets repeat the same corners, so move a shared
        // corner in each of them or a gap opens.
        Vector2 P(float x, float y) => new(c.X + x * r, c.Y + y * r);
        var dark = C(96, 100, 108, a);
        var mid = C(138, 143, 152, a);
        var light = C(182, 187, 195, a);
        Tri(P(-0.95f, 0.55f), P(0.95f, 0.6f), P(0.6f, -0.45f), dark);
        Tri(P(-0.95f, 0.55f), P(0.6f, -0.45f), P(-0.35f, -0.7f), mid);
        Tri(P(-0.35f, -0.7f), P(0.6f, -0.45f), P(0.1f, -0.85f), light);
        Tri(P(-0.95f, 0.55f), P(-0.35f, -0.7f), P(-0.85f, -0.1f), light);
    }

    private void Money(Vector2 c, float s, float a)
    {
        var note = new Rectangle(c.X - s * 0.46f, c.Y - s * 0.27f, s * 0.92f, s * 0.54f);
        // The second note sits up and to the right, and is drawn first so that only its edge
        // shows.
        var back = new Rectangle(note.X + s * 0.06f, note.Y - s * 0.08f, note.Width, note.Height);
        Raylib.DrawRectangleRounded(back, 0.2f, 6, C(46, 125, 60, a));
        Raylib.DrawRectangleRounded(note, 0.2f, 6, C(76, 175, 80, a));
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(note.X + s * 0.05f, note.Y + s * 0.05f, note.Width - s * 0.1f, note.Height - s * 0.1f),
            0.2f, 6, MathF.Max(1f, s * 0.03f), C(200, 240, 200, a));
        Raylib.DrawCircleV(new Vector2(c.X, c.Y), s * 0.16f, C(200, 240, 200, a));
        float fs = s * 0.26f;
        float w = fonts.Measure("$", fs, true);
        fonts.DrawLine("$", new Vector2(c.X - w / 2f, c.Y - fs * 0.55f), fs, C(46, 125, 60, a), true);
    }

    private void Coin(Vector2 c, float s, float a)
    {
        float r = s * 0.44f;
        // The darker disc lies 0.04 s lower and shows as a rim beneath the coin; 0.44 s + 0.04 s
        // still keeps it within the half side of 0.5 s.
        Raylib.DrawCircleV(new Vector2(c.X, c.Y + s * 0.04f), r, C(176, 120, 20, a));
        Raylib.DrawCircleV(c, r, C(250, 196, 40, a));
        Raylib.DrawRing(c, r * 0.72f, r * 0.82f, 0, 360, 32, C(214, 150, 24, a));
        Star(c, r * 0.5f, 0f, C(255, 236, 150, a));
    }

    private static void Heart(Vector2 c, float s, float a)
    {
        var red = C(226, 58, 64, a);
        float r = s * 0.23f;
        Raylib.DrawCircleV(new Vector2(c.X - r * 0.95f, c.Y - r * 0.45f), r, red);
        Raylib.DrawCircleV(new Vector2(c.X + r * 0.95f, c.Y - r * 0.45f), r, red);
        // The triangle's top corners lie inside the two discs, so the lobes run into the point
        // without a gap.
        Tri(new Vector2(c.X - r * 1.9f, c.Y - r * 0.2f), new Vector2(c.X, c.Y + r * 1.9f), new Vector2(c.X + r * 1.9f, c.Y - r * 0.2f), red);
    }

    private static void Star(Vector2 c, float r, float turn, Color color)
    {
        for (int i = 0; i < 5; i++)
        {
            // The turn is in radians. Taking off 90 degrees points the first tip straight up, as y
            // grows downwards, and the other tips follow every 72 degrees.
            float a0 = turn + (i * 72f - 90f) * Mathx.Deg2Rad;
            float aL = a0 - 36f * Mathx.Deg2Rad;
            float aR = a0 + 36f * Mathx.Deg2Rad;
            var tip = new Vector2(c.X + MathF.Cos(a0) * r, c.Y + MathF.Sin(a0) * r);
            var left = new Vector2(c.X + MathF.Cos(aL) * r * 0.42f, c.Y + MathF.Sin(aL) * r * 0.42f);
            var right = new Vector2(c.X + MathF.Cos(aR) * r * 0.42f, c.Y + MathF.Sin(aR) * r * 0.42f);
            // Each point is two triangles meeting along the line from centre to tip. Its inner
            // corners, 36 degrees to either side at 0.42 r, coincide with those of the next
            // points, which closes the star.
            Tri(tip, left, c, color);
            Tri(tip, c, right, color);
        }
    }

    private static void Play(Vector2 c, float s, float a)
    {
        Raylib.DrawCircleV(c, s * 0.46f, C(230, 60, 50, a));
        // The triangle reaches further right than left so that its centre of area, about -0.013 s,
        // falls close to the disc's centre.
        Tri(new Vector2(c.X - s * 0.14f, c.Y - s * 0.22f), new Vector2(c.X - s * 0.14f, c.Y + s * 0.22f),
            new Vector2(c.X + s * 0.24f, c.Y), C(255, 255, 255, a));
    }

    private static void Fish(Vector2 c, float s, float a)
    {
        var body = C(90, 160, 220, a);
        // DrawEllipse takes a whole-pixel centre, hence the casts. The body ends at 0.28 s and the
        // tail starts at 0.22 s, so they overlap even after the rounding down at usual icon sizes.
        Raylib.DrawEllipse((int)(c.X - s * 0.06f), (int)c.Y, s * 0.34f, s * 0.2f, body);
        Tri(new Vector2(c.X + s * 0.22f, c.Y), new Vector2(c.X + s * 0.46f, c.Y - s * 0.2f), new Vector2(c.X + s * 0.46f, c.Y + s * 0.2f), body);
        Raylib.DrawCircleV(new Vector2(c.X - s * 0.24f, c.Y - s * 0.05f), s * 0.04f, C(20, 30, 40, a));
    }

    private static void Meat(Vector2 c, float s, float a)
    {
        // The bone is drawn before the meat, whose disc then hides the bone's inner end.
        Raylib.DrawLineEx(new Vector2(c.X + s * 0.05f, c.Y + s * 0.05f), new Vector2(c.X + s * 0.38f, c.Y + s * 0.38f), s * 0.1f, C(240, 232, 210, a));
        Raylib.DrawCircleV(new Vector2(c.X + s * 0.38f, c.Y + s * 0.38f), s * 0.07f, C(240, 232, 210, a));
        Raylib.DrawCircleV(new Vector2(c.X - s * 0.1f, c.Y - s * 0.1f), s * 0.3f, C(170, 60, 50, a));
        Raylib.DrawCircleV(new Vector2(c.X - s * 0.16f, c.Y - s * 0.16f), s * 0.14f, C(210, 100, 90, a));
    }

    private static void Close(Vector2 c, float s, float a)
    {
        float d = s * 0.3f;
        // The stroke stays at least 2 pixels thick, so the cross remains visible in small icons:
        // at s = 10, 0.12 s would be only 1.2.
        float t = MathF.Max(2f, s * 0.12f);
        Raylib.DrawLineEx(new Vector2(c.X - d, c.Y - d), new Vector2(c.X + d, c.Y + d), t, C(255, 255, 255, a));
        Raylib.DrawLineEx(new Vector2(c.X - d, c.Y + d), new Vector2(c.X + d, c.Y - d), t, C(255, 255, 255, a));
    }

    private void Letter(string name, Vector2 c, float s, float a)
    {
        Raylib.DrawCircleV(c, s * 0.45f, C(90, 110, 140, a));
        float fs = s * 0.5f;
        // A span over the name avoids making a new string at each draw. The character is shown in
        // the case given, and one the font lacks comes out as the font's fallback glyph.
        var ch = name.AsSpan(0, 1);
        float w = fonts.Measure(ch, fs, true);
        fonts.DrawLine(ch, new Vector2(c.X - w / 2f, c.Y - fs * 0.58f), fs, C(255, 255, 255, a), true);
    }
}

using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Ui;

/// <summary>
/// Draws the keys a text names in place of their names: the pad's buttons as players know them (coloured face
/// buttons, shoulder tabs, sticks, the D-pad, Start and Back pills) and keyboard keys on key-cap plates. Each
/// sits on the text's line at its size, a little taller than its capitals; every part has a dark rim so it
/// reads on any background. Main thread only.
/// </summary>
internal sealed class KeyGlyphs
{
    /// <summary>Where the capitals' middle falls below the top a line is drawn at, per pixel of size (the interface font).</summary>
    public const float CapMiddle = 0.484f;

    private static readonly Vector3 Rim = new(0.05f, 0.06f, 0.08f);
    private static readonly Vector3 Slate = new(0.26f, 0.29f, 0.34f);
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

    private readonly Fonts fonts;

    public KeyGlyphs(Fonts fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>How far the text moves on past the key, in pixels at this size (its room on either side included).</summary>
    public float Width(in KeyToken t, ReadOnlySpan<char> text, float size) => Body(t, text, size) + 2f * Gap(size);

    /// <summary>Draws the key with its left edge at x, on a line drawn from top.</summary>
    public void Draw(in KeyToken t, ReadOnlySpan<char> text, float x, float top, float size, byte alpha)
    {
        float w = Body(t, text, size);
        var c = new Vector2(x + Gap(size) + w / 2f, top + CapMiddle * size);
        float rim = MathF.Max(1f, size * 0.07f);
        switch (t.Pad)
        {
            case PadGlyph.None:
                KeyCap(text.Slice(t.LabelStart, t.LabelLength), c, w, size, rim, alpha);
                break;
            case PadGlyph.A or PadGlyph.B or PadGlyph.X or PadGlyph.Y:
                var (letter, colour, ink) = Faces[t.Pad - PadGlyph.A];
                Face(letter, c, size, rim, colour, ink, alpha);
                break;
            case PadGlyph.LB:
            case PadGlyph.RB:
                Tab(t.Pad == PadGlyph.LB ? "LB" : "RB", c, w, size * 0.8f, 0.9f, size, rim, alpha);
                break;
            case PadGlyph.LT:
            case PadGlyph.RT:
                Tab(t.Pad == PadGlyph.LT ? "LT" : "RT", c, w, size * 1.04f, 0.55f, size, rim, alpha);
                break;
            case PadGlyph.LeftStick:
            case PadGlyph.RightStick:
            case PadGlyph.LeftStickPress:
            case PadGlyph.RightStickPress:
                Stick(t.Pad is PadGlyph.LeftStick or PadGlyph.LeftStickPress ? "L" : "R", t.Pad is PadGlyph.LeftStickPress or PadGlyph.RightStickPress,
                    c, size, rim, alpha);
                break;
            case PadGlyph.DpadUp:
            case PadGlyph.DpadDown:
            case PadGlyph.DpadLeft:
            case PadGlyph.DpadRight:
                Dpad(t.Pad, c, size, rim, alpha);
                break;
            case PadGlyph.Start:
            case PadGlyph.Back:
                Pill(t.Pad == PadGlyph.Start, c, w, size, rim, alpha);
                break;
        }
    }

    private static float Gap(float size) => MathF.Max(1f, size * 0.08f);

    /// <summary>The key's own width, without its room on either side.</summary>
    private float Body(in KeyToken t, ReadOnlySpan<char> text, float size) => t.Pad switch
    {
        PadGlyph.None => MathF.Max(size * 1.04f, fonts.Measure(text.Slice(t.LabelStart, t.LabelLength), CapSize(size), true) + size * 0.5f),
        PadGlyph.LB or PadGlyph.RB => size * 1.5f,
        PadGlyph.LT or PadGlyph.RT => size * 1.3f,
        PadGlyph.Start or PadGlyph.Back => size * 1.4f,
        _ => 2f * Radius(size),
    };

    /// <summary>A round button's radius: a little over the capitals, within the line.</summary>
    private static float Radius(float size) => size * 0.54f;

    private static float CapSize(float size) => size * 0.6f;

    private static Color Tint(Vector3 c, byte alpha) => new((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), alpha);

    /// <summary>A word centred on c in bold.</summary>
    private void Letters(ReadOnlySpan<char> s, Vector2 c, float size, Vector3 colour, byte alpha)
    {
        float w = fonts.Measure(s, size, true);
        fonts.DrawLine(s, new Vector2(c.X - w / 2f, c.Y - CapMiddle * size), size, Tint(colour, alpha), true);
    }

    /// <summary>A round face button: its colour with a darker lower lip, a dark rim, its letter in the middle.</summary>
    private void Face(string letter, Vector2 c, float size, float rim, Vector3 colour, Vector3 letterColour, byte alpha)
    {
        float r = Radius(size);
        Raylib.DrawCircleV(c, r, Tint(Rim, alpha));
        Raylib.DrawCircleV(c, r - rim, Tint(colour * 0.68f, alpha));
        float lip = size * 0.05f;
        Raylib.DrawCircleV(c with { Y = c.Y - lip }, r - rim - lip, Tint(colour, alpha));
        Letters(letter, c with { Y = c.Y - lip * 0.5f }, size * 0.66f, letterColour, alpha);
    }

    /// <summary>A shoulder tab (low, round-ended) or a trigger (taller, squarer).</summary>
    private void Tab(string name, Vector2 c, float w, float h, float round, float size, float rim, byte alpha)
    {
        var outer = new Rectangle(c.X - w / 2f, c.Y - h / 2f, w, h);
        Raylib.DrawRectangleRounded(outer, round, 8, Tint(Rim, alpha));
        var inner = new Rectangle(outer.X + rim, outer.Y + rim, w - 2f * rim, h - 2f * rim);
        Raylib.DrawRectangleRounded(inner, round, 8, Tint(Pale, alpha));
        Letters(name, c, size * 0.54f, Ink, alpha);
    }

    /// <summary>A stick seen from above: a pale ring round a dark cap with its letter; pressed in, the cap lights (a pale dot) under a dark letter.</summary>
    private void Stick(string letter, bool pressed, Vector2 c, float size, float rim, byte alpha)
    {
        float r = Radius(size);
        Raylib.DrawCircleV(c, r, Tint(Rim, alpha));
        Raylib.DrawCircleV(c, r - rim, Tint(Pale, alpha));
        Raylib.DrawCircleV(c, r - rim - MathF.Max(1f, size * 0.09f), Tint(Slate, alpha));
        if (pressed)
        {
            Raylib.DrawCircleV(c, r * 0.6f, Tint(Pale, alpha));
        }
        Letters(letter, c, size * 0.56f, pressed ? Ink : Pale, alpha);
    }

    /// <summary>The D-pad's cross with the named arm lit.</summary>
    private static void Dpad(PadGlyph arm, Vector2 c, float size, float rim, byte alpha)
    {
        float half = Radius(size);
        float thick = size * 0.38f;
        Cross(c, half, thick / 2f, Tint(Rim, alpha));
        Cross(c, half - rim, thick / 2f - rim, Tint(Slate, alpha));
        float a = half - rim;
        float b = thick / 2f - rim;
        var lit = Tint(Pale, alpha);
        var rect = arm switch
        {
            PadGlyph.DpadUp => new Rectangle(c.X - b, c.Y - a, 2f * b, a - b),
            PadGlyph.DpadDown => new Rectangle(c.X - b, c.Y + b, 2f * b, a - b),
            PadGlyph.DpadLeft => new Rectangle(c.X - a, c.Y - b, a - b, 2f * b),
            _ => new Rectangle(c.X + b, c.Y - b, a - b, 2f * b),
        };
        Raylib.DrawRectangleRec(rect, lit);
    }

    private static void Cross(Vector2 c, float half, float arm, Color colour)
    {
        Raylib.DrawRectangleRec(new Rectangle(c.X - arm, c.Y - half, 2f * arm, 2f * half), colour);
        Raylib.DrawRectangleRec(new Rectangle(c.X - half, c.Y - arm, 2f * half, 2f * arm), colour);
    }

    /// <summary>Start (three bars) or Back (two overlapping windows) on a small pill.</summary>
    private static void Pill(bool start, Vector2 c, float w, float size, float rim, byte alpha)
    {
        float h = size * 0.82f;
        var outer = new Rectangle(c.X - w / 2f, c.Y - h / 2f, w, h);
        Raylib.DrawRectangleRounded(outer, 1f, 10, Tint(Rim, alpha));
        Raylib.DrawRectangleRounded(new Rectangle(outer.X + rim, outer.Y + rim, w - 2f * rim, h - 2f * rim), 1f, 10, Tint(Slate, alpha));
        var ink = Tint(Pale, alpha);
        float line = MathF.Max(1.2f, size * 0.08f);
        if (start)
        {
            float bar = size * 0.42f;
            for (int i = -1; i <= 1; i++)
            {
                float y = c.Y + i * size * 0.14f;
                Raylib.DrawLineEx(new Vector2(c.X - bar / 2f, y), new Vector2(c.X + bar / 2f, y), line, ink);
            }
            return;
        }
        float box = size * 0.26f;
        float shift = size * 0.08f;
        Raylib.DrawRectangleLinesEx(new Rectangle(c.X - box / 2f - shift, c.Y - box / 2f - shift, box, box), line, ink);
        Raylib.DrawRectangleRec(new Rectangle(c.X - box / 2f + shift, c.Y - box / 2f + shift, box, box), ink);
    }

    /// <summary>A key cap: a pale face on a darker base (the key's depth), a dark rim, the key's name on it.</summary>
    private void KeyCap(ReadOnlySpan<char> label, Vector2 c, float w, float size, float rim, byte alpha)
    {
        float h = size * 1.04f;
        const float round = 0.3f;
        var outer = new Rectangle(c.X - w / 2f, c.Y - h / 2f, w, h);
        Raylib.DrawRectangleRounded(outer, round, 6, Tint(Rim, alpha));
        var body = new Rectangle(outer.X + rim, outer.Y + rim, w - 2f * rim, h - 2f * rim);
        Raylib.DrawRectangleRounded(body, round, 6, Tint(Pale * 0.62f, alpha));
        float lip = size * 0.1f;
        Raylib.DrawRectangleRounded(body with { Height = body.Height - lip }, round, 6, Tint(Pale, alpha));
        Letters(label, c with { Y = c.Y - lip / 2f }, CapSize(size), Ink, alpha);
    }
}

namespace Mirelo.Engine;

/// <summary>A gamepad control as a prompt draws it.</summary>
public enum PadGlyph : byte
{
    None,
    A, B, X, Y,
    LB, RB, LT, RT,
    LeftStick, RightStick, LeftStickPress, RightStickPress,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Start, Back,
}

/// <summary>
/// One key named in a text: a gamepad control (drawn as its button) or a bracketed keyboard key (drawn on
/// a key-cap plate). Start and Length cover the whole token in the text, brackets included; the label is
/// the key's name as written, inside them; Key is the keyboard key of a key cap (None for the pad).
/// </summary>
public readonly record struct KeyToken(int Start, int Length, PadGlyph Pad, Key Key, int LabelStart, int LabelLength)
{
    public int End => Start + Length;

    public bool IsPad => Pad != PadGlyph.None;
}

/// <summary>
/// Finds the keys a text names, so the interface can draw them as buttons and key caps while the text itself
/// (for the log, captions and tests) keeps reading "Pad A" and "[E]". A pad control is its name, "Pad A" or
/// "[Pad A]", standing as a whole word; a keyboard key counts only in brackets ("[Left Shift]"), since its bare
/// name ("A", "Up") is an ordinary word. Allocates nothing.
/// </summary>
public static class KeyTokens
{
    private const string PadPrefix = "Pad ";

    // Longest first, so "Pad Back" wins over "Pad B" and "Pad LB" over "Pad L".
    private static readonly (string Text, PadGlyph Glyph)[] PadNames = BuildPadNames();
    private static readonly Dictionary<string, Key>.AlternateLookup<ReadOnlySpan<char>> DeskNames = BuildDeskNames();

    /// <summary>The first key named at or after from, if any.</summary>
    public static bool Next(ReadOnlySpan<char> text, int from, out KeyToken token)
    {
        for (int i = Math.Max(0, from); i < text.Length; i++)
        {
            char c = text[i];
            if (c == '[')
            {
                int close = text[(i + 1)..].IndexOfAny('[', ']');
                if (close > 0 && text[i + 1 + close] == ']')
                {
                    var inner = text.Slice(i + 1, close);
                    var pad = PadAt(inner, 0, out int padLength);
                    if (pad != PadGlyph.None && padLength == inner.Length)
                    {
                        token = new KeyToken(i, close + 2, pad, Key.None, i + 1, close);
                        return true;
                    }
                    if (DeskNames.TryGetValue(inner, out var key))
                    {
                        token = new KeyToken(i, close + 2, PadGlyph.None, key, i + 1, close);
                        return true;
                    }
                }
            }
            else if (c == 'P' && (i == 0 || !char.IsLetterOrDigit(text[i - 1])))
            {
                var pad = PadAt(text, i, out int length);
                if (pad != PadGlyph.None)
                {
                    token = new KeyToken(i, length, pad, Key.None, i, length);
                    return true;
                }
            }
        }
        token = default;
        return false;
    }

    /// <summary>Whether the text names any key (a quick test before laying it out in pieces).</summary>
    public static bool Any(ReadOnlySpan<char> text) => text.IndexOfAny('[', 'P') >= 0 && Next(text, 0, out _);

    /// <summary>The glyph of a gamepad key, None for keyboard keys.</summary>
    public static PadGlyph GlyphOf(Key key) => key switch
    {
        Key.PadJump => PadGlyph.A,
        Key.PadInteract => PadGlyph.X,
        Key.PadBack => PadGlyph.B,
        Key.PadStrike => PadGlyph.Y,
        Key.PadRun => PadGlyph.LB,
        Key.PadPause => PadGlyph.Start,
        Key.PadSelect => PadGlyph.Back,
        Key.PadRightThumb => PadGlyph.RightStickPress,
        Key.PadLeftThumb => PadGlyph.LeftStickPress,
        Key.PadUp => PadGlyph.DpadUp,
        Key.PadDown => PadGlyph.DpadDown,
        Key.PadLeft => PadGlyph.DpadLeft,
        Key.PadRight => PadGlyph.DpadRight,
        _ => PadGlyph.None,
    };

    /// <summary>A glyph's text form, as prompts write it: "Pad A", "Pad LT", "Pad L" (the left stick), "Pad L3".</summary>
    public static string Text(PadGlyph glyph)
    {
        foreach (var (text, g) in PadNames)
        {
            if (g == glyph)
            {
                return text;
            }
        }
        return "";
    }

    /// <summary>The pad control whose name starts text at i and ends at a word's end, and its length.</summary>
    private static PadGlyph PadAt(ReadOnlySpan<char> text, int i, out int length)
    {
        length = 0;
        var rest = text[i..];
        if (!rest.StartsWith(PadPrefix, StringComparison.Ordinal))
        {
            return PadGlyph.None;
        }
        foreach (var (name, glyph) in PadNames)
        {
            if (rest.StartsWith(name, StringComparison.Ordinal) && (rest.Length == name.Length || !char.IsLetterOrDigit(rest[name.Length])))
            {
                length = name.Length;
                return glyph;
            }
        }
        return PadGlyph.None;
    }

    private static (string, PadGlyph)[] BuildPadNames()
    {
        var names = new List<(string Text, PadGlyph Glyph)>();
        for (var k = Key.PadJump; k < Key.Count; k++)
        {
            names.Add((InputBindings.KeyLabel(k), GlyphOf(k)));
        }
        // Controls no action is bound to yet but that prompts may name: the pedals, the sticks themselves.
        names.AddRange([("Pad RB", PadGlyph.RB), ("Pad LT", PadGlyph.LT), ("Pad RT", PadGlyph.RT),
            ("Pad L", PadGlyph.LeftStick), ("Pad R", PadGlyph.RightStick)]);
        names.Sort((a, b) => b.Text.Length.CompareTo(a.Text.Length));
        return names.ToArray();
    }

    private static Dictionary<string, Key>.AlternateLookup<ReadOnlySpan<char>> BuildDeskNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.Ordinal);
        for (var k = Key.None + 1; k < Key.PadJump; k++)
        {
            d.TryAdd(InputBindings.KeyLabel(k), k);
        }
        return d.GetAlternateLookup<ReadOnlySpan<char>>();
    }
}

/*
 * Breaks a string into lines and then draws or measures them. Draw and Measure both start with
 * Break, which refills the shared lines list through BreakParagraph and AddLine; its entries are
 * offsets into the string just broken, so they hold only until the next call. Widths come from
 * Width and drawing from DrawRun, and both walk a line's keys alike, so a line takes up the room
 * it was aligned for.
 */
using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Ui;

/// <summary>
/// Lays text out in a rectangle: wraps at word breaks and newlines, then aligns the block by its anchor. Keys
/// the text names (<see cref="KeyTokens"/>) are drawn as their buttons and key caps in the run of the text,
/// and a line never breaks inside one.
/// </summary>
internal sealed class TextBlock : IDisposable
{
    /// <summary>
    /// Passed in and not disposed here; the glyphs below are made and released by this class.
    /// </summary>
    private readonly Fonts fonts;
    private readonly KeyGlyphs glyphs;
    private readonly List<(int Start, int Length, float Width)> lines = new();

    // The keys of the paragraph being broken, whose names may hold spaces ("Pad A", "[Left Shift]").
    private readonly List<KeyToken> tokens = new();

    public TextBlock(Fonts fonts)
    {
        this.fonts = fonts;
        glyphs = new KeyGlyphs(fonts);
    }

    public void Dispose() => glyphs.Dispose();

    public void Draw(string text, Rect r, float size, TextAnchor align, Color color, FontFace face, bool wrap = true, bool shadow = false)
    {
        if (string.IsNullOrEmpty(text) || size < 1f)
        {
            return;
        }
        // Without wrapping no width is too great, so only newlines end a line.
        Break(text, wrap ? r.Width : float.MaxValue, size, face);
        float lineHeight = Fonts.LineHeight(size);
        float total = lines.Count * lineHeight;
        // The anchor counts row by row, three to a row: 5 gives row 1 and column 2, the middle
        // right.
        int row = (int)align / 3;
        int col = (int)align % 3;
        float y = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - total) / 2f,
            _ => r.Bottom - total,
        };
        // Text sits a little high in its line box: nudge it down by the gap under the glyphs.
        y += size * 0.06f;
        var shadowColor = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
        // One pixel at least, so small text keeps its shadow; size 36 gives two.
        float shadowOffset = MathF.Max(1f, MathF.Round(size / 18f));
        foreach (var (start, length, width) in lines)
        {
            float x = col switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) / 2f,
                _ => r.Right - width,
            };
            var span = text.AsSpan(start, length);
            if (shadow)
            {
                DrawRun(span, new Vector2(x + shadowOffset, y + shadowOffset), size, shadowColor, face, false);
            }
            DrawRun(span, new Vector2(x, y), size, color, face, true);
            y += lineHeight;
        }
    }

    /// <summary>One line: text between the keys it names, each key drawn in its place (keys only when withKeys: a shadow leaves them out).</summary>
    private void DrawRun(ReadOnlySpan<char> line, Vector2 pos, float size, Color color, FontFace face, bool withKeys)
    {
        if (!KeyTokens.Any(line))
        {
            fonts.DrawLine(line, pos, size, color, face);
            return;
        }
        float x = pos.X;
        int i = 0;
        while (KeyTokens.Next(line, i, out var t))
        {
            if (t.Start > i)
            {
                x += fonts.DrawLine(line[i..t.Start], new Vector2(x, pos.Y), size, color, face);
            }
            if (withKeys)
            {
                // Only the alpha is passed on: a key keeps its own colours but fades with the
                // text.
                glyphs.Draw(t, line, x, MathF.Round(pos.Y), size, color.A);
            }
            // Moves on even when the key isn't drawn, so the shadow's later words stay under the
            // text's.
            x += glyphs.Width(t, line, size);
            i = t.End;
        }
        if (i < line.Length)
        {
            fonts.DrawLine(line[i..], new Vector2(x, pos.Y), size, color, face);
        }
    }

    /// <summary>A line's width with its keys at their drawn widths.</summary>
    private float Width(ReadOnlySpan<char> line, float size, FontFace face)
    {
        if (!KeyTokens.Any(line))
        {
            return fonts.Measure(line, size, face);
        }
        float w = 0f;
        int i = 0;
        while (KeyTokens.Next(line, i, out var t))
        {
            w += fonts.Measure(line[i..t.Start], size, face) + glyphs.Width(t, line, size);
            i = t.End;
        }
        return w + fonts.Measure(line[i..], size, face);
    }

    /// <summary>
    /// An empty string still measures one line high, since Break gives it one empty line.
    /// </summary>
    public Vector2 Measure(string text, float size, FontFace face, float maxWidth = float.MaxValue)
    {
        Break(text, maxWidth, size, face);
        float w = 0f;
        foreach (var l in lines)
        {
            w = MathF.Max(w, l.Width);
        }
        return new Vector2(w, lines.Count * Fonts.LineHeight(size));
    }

    private void Break(string text, float maxWidth, float size, FontFace face)
    {
        lines.Clear();
        int i = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', i);
            int end = nl < 0 ? text.Length : nl;
            BreakParagraph(text, i, end, maxWidth, size, face);
            if (nl < 0)
            {
                return;
            }
            // A newline at the very end leaves an empty last paragraph, so "a\n" makes two lines.
            i = nl + 1;
        }
    }

    private void BreakParagraph(string text, int start, int end, float maxWidth, float size, FontFace face)
    {
        if (end <= start)
        {
            // A zero-length line keeps the height of a blank row.
            lines.Add((start, 0, 0f));
            return;
        }
        float full = Width(text.AsSpan(start, end - start), size, face);
        if (full <= maxWidth)
        {
            lines.Add((start, end - start, full));
            return;
        }
        tokens.Clear();
        // The span starts at the string's beginning, not the paragraph's, so token positions
        // compare directly with the indices InsideKey is given.
        for (int at = start; KeyTokens.Next(text.AsSpan(0, end), at, out var t); at = t.End)
        {
            tokens.Add(t);
        }
        int lineStart = start;
        int lastBreak = -1;
        int p = start;
        while (p < end)
        {
            int wordEnd = p;
            while (wordEnd < end && (text[wordEnd] != ' ' || InsideKey(wordEnd)))
            {
                wordEnd++;
            }
            float w = Width(text.AsSpan(lineStart, wordEnd - lineStart), size, face);
            // A break must lie past the line's start, so a single word wider than the limit stays
            // whole and overruns it.
            if (w > maxWidth && lastBreak > lineStart)
            {
                AddLine(text, lineStart, lastBreak, size, face);
                lineStart = lastBreak + 1;
                lastBreak = -1;
                // p stays put, so the word that didn't fit is measured again on the new line. With
                // room for five equal letters, "aa bb cc" breaks at 5, and "cc" is retried from 6.
                continue;
            }
            lastBreak = wordEnd;
            p = wordEnd + 1;
        }
        if (lineStart < end)
        {
            AddLine(text, lineStart, end, size, face);
        }
    }

    private void AddLine(string text, int start, int end, float size, FontFace face)
    {
        while (end > start && text[end - 1] == ' ')
        {
            end--;
        }
        // Measured after trimming, so spaces at the end don't push centred or right-aligned text
        // to the left.
        lines.Add((start, end - start, Width(text.AsSpan(start, end - start), size, face)));
    }

    private bool InsideKey(int i)
    {
        foreach (var t in tokens)
        {
            if (i > t.Start && i < t.End)
            {
                return true;
            }
        }
        return false;
    }
}

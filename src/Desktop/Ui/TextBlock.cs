/*
 * Splits text into lines and draws or measures the result. Draw and Measure both start with Break,
 * which cuts at newlines and passes each paragraph to BreakParagraph for wrapping at spaces. The
 * lines go into one list that is reused and overwritten by each call, so an instance serves one
 * call at a time and nothing may rely on the list afterwards.
 */
using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Ui;

/// <summary>Lays text out in a rectangle: wraps at word breaks and newlines, then aligns the block by its anchor.</summary>
internal sealed class TextBlock
{
    private readonly Fonts fonts;
    /// <summary>
    /// Each entry is a range in the text last broken plus its measured width, so no substrings are
    /// made.
    /// </summary>
    private readonly List<(int Start, int Length, float Width)> lines = new();

    public TextBlock(Fonts fonts)
    {
        this.fonts = fonts;
    }

    public void Draw(string text, Rect r, float size, TextAnchor align, Color color, FontFace face, bool wrap = true, bool shadow = false)
    {
        if (string.IsNullOrEmpty(text) || size < 1f)
        {
            return;
        }
        // Without wrapping the limit is unreachable, but newlines still start new lines.
        Break(text, wrap ? r.Width : float.MaxValue, size, face);
        float lineHeight = Fonts.LineHeight(size);
        float total = lines.Count * lineHeight;
        // Reads the anchor as a 3 by 3 grid counted row by row: 5 gives row 1 and column 2, middle
        // height at the right edge. The order of TextAnchor's values must keep to this.
        int row = (int)align / 3;
        int col = (int)align % 3;
        // Nothing is clipped: a block taller than r runs over the bottom, over both ends or over
        // the top, depending on the row.
        float y = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - total) / 2f,
            _ => r.Bottom - total,
        };
        // Text sits a little high in its line box: nudge it down by the gap under the glyphs.
        y += size * 0.06f;
        var shadowColor = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
        // One pixel of shadow for each 18 of font size, never less than one: size 36 gives 2.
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
                fonts.DrawLine(span, new Vector2(x + shadowOffset, y + shadowOffset), size, shadowColor, face);
            }
            fonts.DrawLine(span, new Vector2(x, y), size, color, face);
            y += lineHeight;
        }
    }

    /// <summary>
    /// Returns the widest line and the height of all lines. Text must not be null; an empty one
    /// counts as one line of zero width.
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

    /// <summary>
    /// A newline at the end adds an empty last line, so "a\n" takes two lines of height.
    /// </summary>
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
            i = nl + 1;
        }
    }

    /// <summary>
    /// Greedy wrapping. With room for five equal characters, "aa bb cc" overflows at "cc", so "aa
    /// bb" is stored and the scan resumes at "cc".
    /// </summary>
    private void BreakParagraph(string text, int start, int end, float maxWidth, float size, FontFace face)
    {
        if (end <= start)
        {
            lines.Add((start, 0, 0f));
            return;
        }
        float full = fonts.Measure(text.AsSpan(start, end - start), size, face);
        if (full <= maxWidth)
        {
            lines.Add((start, end - start, full));
            return;
        }
        int lineStart = start;
        int lastBreak = -1;
        int p = start;
        while (p < end)
        {
            int wordEnd = p;
            while (wordEnd < end && text[wordEnd] != ' ')
            {
                wordEnd++;
            }
            float w = fonts.Measure(text.AsSpan(lineStart, wordEnd - lineStart), size, face);
            // A break needs an earlier space on this line. A single word wider than the limit
            // therefore stays whole and sticks out; resetting lastBreak after a break also keeps
            // this loop from repeating forever.
            if (w > maxWidth && lastBreak > lineStart)
            {
                AddLine(text, lineStart, lastBreak, size, face);
                lineStart = lastBreak + 1;
                lastBreak = -1;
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
        // Trailing spaces would count in the width and push centred or right-aligned lines off to
        // the left.
        while (end > start && text[end - 1] == ' ')
        {
            end--;
        }
        lines.Add((start, end - start, fonts.Measure(text.AsSpan(start, end - start), size, face)));
    }
}

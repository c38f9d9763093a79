/*
 * Draws a timed notice and, when Visible is set, a four-line statistics panel. The caller feeds it
 * through RecordFrame and Notify, and Draw reads what they stored. Panel text is built in one
 * shared character buffer: Begin empties it, the Add overloads append, and Line exposes the
 * result, so a line has to be drawn before the next Begin overwrites it.
 */
using System.Globalization;
using System.Numerics;
using Mirelo.Desktop.Render;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Ui;

/// <summary>
/// The F2 panel (frame rate, draw calls, triangles) and the short notices the desktop shows itself
/// (where a screenshot went). Numbers are formatted into a fixed buffer: drawing it allocates nothing.
/// </summary>
internal sealed class DebugOverlay
{
    /// <summary>
    /// Text past 96 characters is lost: strings are cut, and numbers that don't fit are left out
    /// whole.
    /// </summary>
    private readonly char[] buffer = new char[96];
    /// <summary>
    /// A ring of recent frame times; zero marks a slot not yet filled.
    /// </summary>
    private readonly double[] frameTimes = new double[60];
    private int frameIndex;
    private int length;
    private string notice = "";
    private double noticeUntil;

    public bool Visible { get; set; }

    /// <summary>
    /// Replaces any notice still showing. The time must come from the same clock as Draw's: called
    /// at 10.0 with the default, the notice shows while now is below 13.0.
    /// </summary>
    public void Notify(string text, double now, double seconds = 3.0)
    {
        notice = text;
        noticeUntil = now + seconds;
    }

    public void RecordFrame(double seconds)
    {
        frameTimes[frameIndex] = seconds;
        frameIndex = (frameIndex + 1) % frameTimes.Length;
    }

    /// <summary>Mean frame time over the last 60 frames, in seconds.</summary>
    public double MeanFrameTime
    {
        get
        {
            double sum = 0;
            int n = 0;
            foreach (var t in frameTimes)
            {
                // Skipping empty slots keeps the mean right early on: ten frames of 0.02 give
                // 0.02, not 0.2 / 60.
                if (t > 0)
                {
                    sum += t;
                    n++;
                }
            }
            return n > 0 ? sum / n : 0;
        }
    }

    public void Draw(Fonts fonts, in RenderStats stats, string scene, int width, int height, double now, float uiScale, float renderScale = 1f)
    {
        // Comes before the Visible test, so notices appear with the panel off.
        if (notice.Length > 0 && now < noticeUntil)
        {
            float size = MathF.Max(14f, 26f * uiScale);
            float w = fonts.Measure(notice, size, false);
            float pad = size * 0.6f;
            var r = new Rectangle((width - w) / 2f - pad, height * 0.8f - size, w + 2 * pad, size * 1.9f);
            Raylib.DrawRectangleRounded(r, 0.4f, 8, new Color(12, 16, 24, 210));
            fonts.DrawLine(notice, new Vector2(r.X + pad, r.Y + (r.Height - Fonts.LineHeight(size)) / 2f + size * 0.06f), size, Color.White, false);
        }
        if (!Visible)
        {
            return;
        }
        // The panel ignores uiScale; its line height is 19, which makes the box 4 * 19 + 16 = 92
        // high.
        const float fs = 16f;
        float lh = Fonts.LineHeight(fs);
        var box = new Rectangle(width - 300, 10, 290, lh * 4 + 16);
        Raylib.DrawRectangleRounded(box, 0.12f, 6, new Color(0, 0, 0, 170));
        double mean = MeanFrameTime;
        float x = box.X + 10;
        float y = box.Y + 8;

        // A mean of 0.02 s reads as 50 fps and 20.0 ms; the test avoids dividing by zero before
        // any frame is recorded.
        Begin().Add("fps ").Add(mean > 0 ? 1.0 / mean : 0, "0").Add("   frame ").Add(mean * 1000.0, "0.0").Add(" ms");
        fonts.DrawLine(Line, new Vector2(x, y), fs, Color.White, false);
        y += lh;
        Begin().Add("draws ").Add(stats.Draws).Add("   tris ").Add(stats.Triangles / 1000.0, "0.0").Add("k   3D ").Add(renderScale * 100.0, "0").Add(" %");
        fonts.DrawLine(Line, new Vector2(x, y), fs, Color.White, false);
        y += lh;
        if (stats.ShadowReused)
        {
            Begin().Add("shadow map kept (nothing moved)");
        }
        else
        {
            Begin().Add("shadow draws ").Add(stats.ShadowDraws).Add("   tris ").Add(stats.ShadowTriangles / 1000.0, "0.0").Add("k");
        }
        fonts.DrawLine(Line, new Vector2(x, y), fs, Color.White, false);
        y += lh;
        Begin().Add("instances ").Add(stats.Instances).Add("   ").Add(scene);
        fonts.DrawLine(Line, new Vector2(x, y), fs, new Color(190, 210, 255, 255), false);
    }

    /// <summary>
    /// A view of the buffer, not a copy, so its text changes with the next Begin or Add.
    /// </summary>
    private ReadOnlySpan<char> Line => buffer.AsSpan(0, length);

    private DebugOverlay Begin()
    {
        length = 0;
        return this;
    }

    private DebugOverlay Add(string s)
    {
        // With 90 characters used, a string of ten adds only its first six.
        int n = Math.Min(s.Length, buffer.Length - length);
        s.AsSpan(0, n).CopyTo(buffer.AsSpan(length));
        length += n;
        return this;
    }

    private DebugOverlay Add(int v)
    {
        if (v.TryFormat(buffer.AsSpan(length), out int n, default, CultureInfo.InvariantCulture))
        {
            length += n;
        }
        return this;
    }

    private DebugOverlay Add(double v, string format)
    {
        // On failure length stays put, so anything partly written lies outside Line. The invariant
        // culture keeps the decimal point a point.
        if (v.TryFormat(buffer.AsSpan(length), out int n, format, CultureInfo.InvariantCulture))
        {
            length += n;
        }
        return this;
    }
}

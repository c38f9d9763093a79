/*
 * Each GUI pass gathers the indexes of unexpired captions from the audio log, sorts them by time
 * left, then draws them upward from the bottom of the screen. The log keeps the captions and their
 * expiry times; this component holds only styles, whose font sizes are set again on each drawing
 * pass.
 */
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// Draws the captions of the sounds that matter, bottom centre over a dark plate, newest lowest, each with an
/// arrow either side toward where it came from, sized with the interface. Nothing is drawn while the setting
/// is off.
/// </summary>
public sealed class CaptionStrip : Component
{
    private readonly GuiStyle plate = new() { Background = new Rgba(0f, 0f, 0f, 0.72f) };
    private readonly GuiStyle text = new() { Alignment = TextAnchor.MiddleCenter, TextColor = Rgba.White };
    private readonly GuiStyle arrow = new() { Alignment = TextAnchor.MiddleCenter, TextColor = new Rgba(1f, 0.85f, 0.35f), Bold = true };

    protected override void OnGui()
    {
        var audio = Runtime.Audio;
        var log = audio.Captions;
        if (!log.Enabled)
        {
            return;
        }
        float now = Time.UnscaledTime;
        var lines = log.All;
        // Holds indexes into the log, so more than CaptionLog.Lines unexpired entries would
        // overrun it and throw.
        Span<int> live = stackalloc int[CaptionLog.Lines];
        int count = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Until <= now)
            {
                continue;
            }
            // Newest (most time left) first.
            int at = count++;
            // Insertion sort, descending by Until: expiries 5, 9, 7 at time 4 give indexes 1, 2,
            // 0. Equal expiries keep log order.
            while (at > 0 && lines[live[at - 1]].Until < lines[i].Until)
            {
                live[at] = live[at - 1];
                at--;
            }
            live[at] = i;
        }
        if (count == 0)
        {
            return;
        }
        float s = Runtime.Ui.Scale;
        int size = (int)MathF.Max(16f, 30f * s);
        text.FontSize = size;
        arrow.FontSize = (int)(size * 1.2f);
        float lh = size * 1.6f;
        int w = Runtime.Host.ScreenWidth;
        float y = Runtime.Host.ScreenHeight - 200f * s;
        var gui = Runtime.Gui;
        for (int k = 0; k < count; k++)
        {
            ref readonly var line = ref lines[live[k]];
            string where = CaptionLog.Arrow(line, audio.ListenerPosition, audio.ListenerRight);
            // Estimates the width from the character count, without measuring: 10 characters at
            // size 30 give (5.5 + 4) * 30 = 285, capped at 80% of the screen.
            float tw = MathF.Min(w * 0.8f, (line.Text.Length * 0.55f + 4f) * size);
            var r = new Rect((w - tw) / 2f, y - lh, tw, lh);
            gui.Box(r, "", plate);
            if (where.Length > 0)
            {
                gui.Label(new Rect(r.X + 4f, r.Y, size * 1.6f, lh), where, arrow);
                gui.Label(new Rect(r.Right - size * 1.6f - 4f, r.Y, size * 1.6f, lh), where, arrow);
            }
            gui.Label(new Rect(r.X + size * 1.8f, r.Y, r.Width - size * 3.6f, lh), line.Text, text);
            // y is the next plate's bottom edge; at scale 1 it rises 48 + 6 = 54.
            y -= lh + 6f * s;
        }
    }
}

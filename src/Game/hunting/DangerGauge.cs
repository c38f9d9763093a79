using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The danger gauge's bar: fills from empty to full as the nearest death comes, whether an animal's
/// countdown or the time spent in a deadly place. While an animal attacks, an arrow beside the bar and
/// the gauge's words say which way it is, as seen on screen. The zones show and hide the gauge; this
/// only draws it.
/// </summary>
public sealed class DangerGauge : Component
{
    /// <summary>The bar that grows, a child of the gauge.</summary>
    public Panel? fill;

    /// <summary>The gauge's words, which name the threat's side; may be unset.</summary>
    public TextLabel? label;

    /// <summary>The player, from whom the threat's side is judged.</summary>
    public Transform? player;

    /// <summary>Width of the full bar in reference pixels.</summary>
    public float width = 560f;

    public const string Plain = "DANGER";
    public const string Ahead = "DANGER \u2014 AHEAD";
    public const string Right = "DANGER \u2014 ON YOUR RIGHT";
    public const string Left = "DANGER \u2014 ON YOUR LEFT";
    public const string Behind = "DANGER \u2014 BEHIND YOU";

    /// <summary>How full the bar is now, 0 to 1.</summary>
    public float Level { get; private set; }

    /// <summary>Whether an attacking animal is being pointed at, and where on screen (degrees clockwise, 0 ahead).</summary>
    public bool Pointing { get; private set; }

    public float Bearing { get; private set; }

    private GuiImage? arrow;
    private Panel? panel;

    protected override void OnCreated() => panel = GetComponent<Panel>();

    protected override void OnFrame()
    {
        float level = 0f;
        var zones = Runtime.All<NavMeshTrig>();
        for (int i = 0; i < zones.Count; i++)
        {
            var z = (NavMeshTrig)zones[i];
            if (z.yes && z.IsActiveAndEnabled)
            {
                level = MathF.Max(level, 1f - z.time / NavMeshTrig.Countdown);
            }
        }
        var hazards = Runtime.All<Wasted>();
        for (int i = 0; i < hazards.Count; i++)
        {
            var w = (Wasted)hazards[i];
            if (w.bul == 1 && w.IsActiveAndEnabled)
            {
                level = MathF.Max(level, w.time / Wasted.Deadly);
            }
        }
        Level = Math.Clamp(level, 0f, 1f);
        if (fill != null)
        {
            // Anchored at its left end, the bar grows to the right.
            fill.Size = new Vector2(MathF.Max(8f, width * Level), fill.Size.Y);
        }

        var from = player != null ? player.Position : Vector3.Zero;
        Pointing = Chasers.Nearest(Runtime, from, out var threat) && threat.Attacking;
        Bearing = Pointing ? Chasers.ScreenBearing(Runtime, from, threat.Position) : 0f;
        if (label != null)
        {
            label.Text = !Pointing ? Plain : Side(Bearing);
        }
    }

    /// <summary>The words for a side: ahead within 45 degrees, behind beyond 135, else left or right.</summary>
    public static string Side(float bearing)
    {
        float a = MathF.Abs(bearing);
        return a <= 45f ? Ahead : a >= 135f ? Behind : bearing > 0f ? Right : Left;
    }

    protected override void OnGui()
    {
        if (!Pointing || panel == null)
        {
            return;
        }
        arrow ??= MakeArrow();
        var r = panel.ScreenRect;
        float side = r.Height * 1.25f;
        // A badge just left of the bar, the arrow turned to the threat.
        var at = new Rect(r.X - side - r.Height * 0.25f, r.Y + (r.Height - side) / 2f, side, side);
        Runtime.Gui.Image(at, arrow, new Vector2(arrow.Width / 2f, arrow.Height / 2f), side / arrow.Width, Bearing);
    }

    /// <summary>A light arrow pointing up on a dark red disc.</summary>
    private static GuiImage MakeArrow()
    {
        const int n = 64;
        var img = new GuiImage(n, n);
        var px = img.Pixels;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2f - 1f;
                float v = (y + 0.5f) / n * 2f - 1f;
                float rr = MathF.Sqrt(u * u + v * v);
                // Head: a triangle from the tip (v -0.78) to its base (v -0.05); shaft below it.
                bool head = v > -0.78f && v < -0.05f && MathF.Abs(u) < (v + 0.78f) * 0.82f;
                bool shaft = v >= -0.06f && v < 0.7f && MathF.Abs(u) < 0.2f;
                float disc = Math.Clamp((1f - rr) * n * 0.5f, 0f, 1f);
                int o = (y * n + x) * 4;
                if (head || shaft)
                {
                    px[o] = 255;
                    px[o + 1] = 236;
                    px[o + 2] = 228;
                    px[o + 3] = 255;
                }
                else
                {
                    px[o] = 150;
                    px[o + 1] = 20;
                    px[o + 2] = 16;
                    px[o + 3] = (byte)(220 * disc);
                }
            }
        }
        img.Version++;
        return img;
    }
}

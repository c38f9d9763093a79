using System.Globalization;
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>How one screen marker behaves.</summary>
[Flags]
public enum MarkerFlags
{
    None = 0,

    /// <summary>Shown only while its point is off screen (a gate that glows in the world by itself, an animal).</summary>
    EdgeOnly = 1,

    /// <summary>No distance under the badge.</summary>
    NoDistance = 2,
}

/// <summary>
/// Something that puts points on the screen markers: each interface pass, every active and enabled
/// source is asked in turn and calls <see cref="ScreenMarkers.Mark"/> for each point it wants shown.
/// A new kind of marker is a new subclass on any object of the scene; nothing registers.
/// </summary>
public abstract class MarkerSource : Component
{
    /// <summary>Called in the interface pass (main thread); marks nothing by default.</summary>
    public abstract void Mark(ScreenMarkers screen);
}

/// <summary>
/// Points in the world drawn over the picture: a badge with its icon over the point and the distance
/// from the player under it, or, while the point is off screen or behind the camera, the badge held at
/// the screen's edge with a pointer toward it. Shapes tell the kinds apart as well as colours. One per
/// scene; makes nothing in a steady frame (the distances' texts are made once per value and kept).
/// </summary>
public sealed class ScreenMarkers : Component
{
    /// <summary>Distances are measured from here (the camera if unset).</summary>
    public Transform? player;

    /// <summary>Set while something covers the game (the full map): nothing is drawn.</summary>
    public bool covered;

    /// <summary>The next goal's colour, on the screen, the card and the map: nothing else uses it (money is yellow).</summary>
    public static readonly Rgba GoalColor = Rgba.Hex(0x3FF5E0);

    /// <summary>Reference pixels kept clear at the screen's edge for an edge marker's badge.</summary>
    public const float EdgeInset = 76f;

    private const float Badge = 56f;

    /// <summary>Nearer than this along the ground the player is at the point, and it has no badge.</summary>
    public const float ArrivedMetres = 3f;

    private static readonly Rgba BadgeBack = new(0.04f, 0.06f, 0.1f, 0.8f);
    private static readonly Rgba Outline = new(0.02f, 0.03f, 0.05f, 0.9f);

    /// <summary>The most corner buttons a pass keeps clear of (the HUD has five or so).</summary>
    private const int MaxClear = 16;

    private readonly Rect[] clear = new Rect[MaxClear];
    private int clearCount;
    private CameraView view;
    private bool live;
    private float scale;
    private Vector3 from;
    private float stylesScale = -1f;
    private readonly GuiStyle distance = new() { Alignment = TextAnchor.MiddleCenter, TextColor = Rgba.White, Bold = true, Background = new Rgba(0.04f, 0.06f, 0.1f, 0.72f) };

    /// <summary>Markers drawn in the last pass, for tests.</summary>
    public int Drawn { get; private set; }

    /// <summary>Of those, how many sat at the screen's edge.</summary>
    public int AtEdge { get; private set; }

    protected override void OnGui()
    {
        Drawn = AtEdge = 0;
        live = false;
        if (covered || Time.TimeScale == 0f || Input.GameInputBlocked || LossPanel.IsUp(Runtime) || Visibility.MainCamera(Runtime) is not { } cam)
        {
            return;
        }
        int w = Runtime.Host.ScreenWidth;
        int h = Runtime.Host.ScreenHeight;
        if (w <= 0 || h <= 0)
        {
            return;
        }
        view = CameraView.Of(cam, w / (float)h);
        from = player != null ? player.Position : view.Position;
        scale = Runtime.Ui.Scale;
        if (scale != stylesScale)
        {
            stylesScale = scale;
            distance.FontSize = (int)(22 * scale);
        }
        CollectCornerButtons(w);
        live = true;
        var sources = Runtime.All<MarkerSource>();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = (MarkerSource)sources[i];
            if (s.IsActiveAndEnabled)
            {
                s.Mark(this);
            }
        }
        live = false;
    }

    /// <summary>Draws one marker for this pass; called by a source from its <see cref="MarkerSource.Mark"/>.</summary>
    public void Mark(Vector3 world, GuiShape icon, Rgba color, MarkerFlags flags = MarkerFlags.None)
    {
        if (!live)
        {
            return;
        }
        // Along the ground, as the map and the cards measure.
        float dx = world.X - from.X;
        float dz = world.Z - from.Z;
        float metres = MathF.Sqrt(dx * dx + dz * dz);
        // Standing on it, the badge would only cover what the place itself says (a finish banner, a card).
        if (metres < ArrivedMetres)
        {
            return;
        }
        float inset = EdgeInset * scale;
        bool onScreen = Place(view, new Vector2(Runtime.Host.ScreenWidth, Runtime.Host.ScreenHeight), world, inset, out var at, out float pointing);
        if (onScreen && (flags & MarkerFlags.EdgeOnly) != 0)
        {
            return;
        }
        var gui = Runtime.Gui;
        float b = Badge * scale;
        float p = b * 0.6f;
        float tw = 96f * scale;
        float th = 30f * scale;
        bool plate = (flags & MarkerFlags.NoDistance) == 0;
        // Everything is laid out from the badge's centre: the pointer outside it toward the point, the plate
        // under it on screen, at the edge on the side away from the pointer.
        var dir = Vector2.Zero;
        var inward = new Vector2(0f, -1f);
        if (!onScreen)
        {
            float a = pointing * Mathx.Deg2Rad;
            dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            inward = -dir;
        }
        var tip = dir * (b * 0.8f);
        var c = onScreen ? new Vector2(0f, b / 2f + 4f * scale + th / 2f)
            : inward * (b / 2f + 4f * scale + MathF.Abs(inward.X) * tw / 2f + MathF.Abs(inward.Y) * th / 2f);
        var footprint = new Rect(-b / 2f, -b / 2f, b, b);
        if (!onScreen)
        {
            footprint = Union(footprint, new Rect(tip.X - p / 2f, tip.Y - p / 2f, p, p));
        }
        if (plate)
        {
            footprint = Union(footprint, new Rect(c.X - tw / 2f, c.Y - th / 2f, tw, th));
        }
        at = KeepClear(at, footprint, onScreen, inset);
        if (!onScreen)
        {
            gui.Shape(new Rect(at.X + tip.X - p / 2f, at.Y + tip.Y - p / 2f, p, p), GuiShape.Pointer, color, Outline, pointing);
            AtEdge++;
        }
        gui.Shape(new Rect(at.X - b / 2f, at.Y - b / 2f, b, b), GuiShape.Disc, BadgeBack, color);
        float i = b * 0.62f;
        gui.Shape(new Rect(at.X - i / 2f, at.Y - i / 2f, i, i), icon, color, Rgba.Clear);
        if (plate)
        {
            gui.Box(new Rect(at.X + c.X - tw / 2f, at.Y + c.Y - th / 2f, tw, th), DistanceText(metres), distance);
        }
        Drawn++;
    }

    /// <summary>The shown buttons along the screen's sides (pause, view, jump, strike): markers keep off them.</summary>
    private void CollectCornerButtons(int width)
    {
        clearCount = 0;
        float band = (EdgeInset + Badge) * scale;
        var buttons = Runtime.All<ScreenButton>();
        for (int i = 0; i < buttons.Count && clearCount < MaxClear; i++)
        {
            var r = ((ScreenButton)buttons[i]).ScreenRect;
            if (buttons[i].IsActiveAndEnabled && r.Width > 0f && (r.X <= band || r.Right >= width - band))
            {
                float m = 6f * scale;
                clear[clearCount++] = new Rect(r.X - m, r.Y - m, r.Width + 2f * m, r.Height + 2f * m);
            }
        }
    }

    /// <summary>
    /// The badge's centre moved the least way that keeps its footprint (relative to the centre) off the corner
    /// buttons: an edge marker slides along its edge, an on-screen one up, down or sideways, whichever is shorter.
    /// </summary>
    private Vector2 KeepClear(Vector2 at, Rect footprint, bool onScreen, float inset)
    {
        float w = Runtime.Host.ScreenWidth;
        float h = Runtime.Host.ScreenHeight;
        if (clearCount == 0)
        {
            return at;
        }
        bool onSide = !onScreen && (MathF.Abs(at.X - inset) < 0.5f || MathF.Abs(at.X - (w - inset)) < 0.5f);
        bool onTopOrBottom = !onScreen && !onSide;
        float lo = onScreen ? -footprint.Y : inset;
        float hi = onScreen ? h - footprint.Bottom : h - inset;
        float y = onTopOrBottom ? at.Y : Slide(at.Y, at.X + footprint.X, at.X + footprint.Right, footprint.Y, footprint.Bottom, lo, hi, vertical: true);
        lo = onScreen ? -footprint.X : inset;
        hi = onScreen ? w - footprint.Right : w - inset;
        float x = onSide ? at.X : Slide(at.X, at.Y + footprint.Y, at.Y + footprint.Bottom, footprint.X, footprint.Right, lo, hi, vertical: false);
        return onSide ? new Vector2(at.X, y) : onTopOrBottom ? new Vector2(x, at.Y)
            : MathF.Abs(y - at.Y) <= MathF.Abs(x - at.X) ? new Vector2(at.X, y) : new Vector2(x, at.Y);
    }

    /// <summary>
    /// The nearest value to want, within lo..hi, at which the span [v + near, v + far] along the axis meets no
    /// button lying across [across0, across1] on the other axis; want itself if no place is free.
    /// </summary>
    private float Slide(float want, float across0, float across1, float near, float far, float lo, float hi, bool vertical)
    {
        float best = want;
        float bestMove = float.MaxValue;
        // The free places nearest to want are want itself or just past an end of a blocked span.
        for (int k = -1; k < clearCount * 2; k++)
        {
            float v = want;
            if (k >= 0)
            {
                var r = clear[k / 2];
                v = k % 2 == 0 ? (vertical ? r.Y : r.X) - far : (vertical ? r.Bottom : r.Right) - near;
            }
            if (v < lo || v > hi || MathF.Abs(v - want) >= bestMove || Blocked(v + near, v + far, across0, across1, vertical))
            {
                continue;
            }
            best = v;
            bestMove = MathF.Abs(v - want);
        }
        return best;
    }

    private bool Blocked(float a0, float a1, float across0, float across1, bool vertical)
    {
        for (int i = 0; i < clearCount; i++)
        {
            var r = clear[i];
            float r0 = vertical ? r.Y : r.X, r1 = vertical ? r.Bottom : r.Right;
            float c0 = vertical ? r.X : r.Y, c1 = vertical ? r.Right : r.Bottom;
            // A hair's tolerance: a span slid to touch a button's side is clear of it.
            if (a1 > r0 + 0.01f && a0 < r1 - 0.01f && across1 > c0 && across0 < c1)
            {
                return true;
            }
        }
        return false;
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>
    /// Where a world point shows on a screen of the given size: true with its pixel when it is in front of
    /// the camera and inside the screen less the inset; otherwise false, with the point where the line from
    /// the screen's centre toward it meets that inset edge (a point behind the camera goes to the lower
    /// edge, on its side). Pointing is the way toward the point in degrees clockwise from up.
    /// </summary>
    public static bool Place(in CameraView view, Vector2 screen, Vector3 world, float inset, out Vector2 at, out float pointing)
    {
        var local = Vector3.Transform(world - view.Position, Quaternion.Conjugate(view.Rotation));
        float f = 1f / MathF.Tan(Math.Clamp(view.FieldOfView, 1f, 179f) * Mathx.Deg2Rad * 0.5f);
        var centre = screen / 2f;
        // Pixels per unit of x/z and y/z.
        float kx = f / view.Aspect * centre.X;
        float ky = f * centre.Y;
        pointing = 0f;
        if (local.Z > 1e-3f)
        {
            at = centre + new Vector2(local.X / local.Z * kx, -local.Y / local.Z * ky);
            if (at.X >= inset && at.X <= screen.X - inset && at.Y >= inset && at.Y <= screen.Y - inset)
            {
                return true;
            }
        }
        var d = new Vector2(local.X * kx, -local.Y * ky);
        if (local.Z <= 1e-3f)
        {
            // Behind: along the bottom edge on its side, or at the bottom's middle when straight behind.
            d.Y = MathF.Max(d.Y, 0f) + MathF.Abs(d.X) * 0.25f + 1e-3f;
        }
        float hx = MathF.Max(1f, centre.X - inset);
        float hy = MathF.Max(1f, centre.Y - inset);
        float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue);
        at = centre + d * k;
        pointing = MathF.Atan2(d.X, -d.Y) * Mathx.Rad2Deg;
        return false;
    }

    private static readonly string?[] Metres = new string?[1000];
    private static readonly string?[] Tenths = new string?[1000];

    /// <summary>"42 m" under a kilometre, "1.4 km" beyond; each text made once per process and kept.</summary>
    public static string DistanceText(float metres)
    {
        if (!float.IsFinite(metres) || metres < 0f)
        {
            metres = 0f;
        }
        int m = (int)MathF.Round(metres);
        if (m < 1000)
        {
            return Metres[m] ??= m.ToString(CultureInfo.InvariantCulture) + " m";
        }
        int t = Math.Min(999, (int)MathF.Round(metres / 100f));
        return Tenths[t] ??= (t / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " km";
    }
}

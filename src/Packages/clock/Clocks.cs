using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Packages.Clock;

/// <summary>
/// One number of a digital clock face (hours, minutes or seconds), drawn as two glowing seven-segment
/// digits on its object's renderer. What it was last told to show is the clock's time for that unit.
/// </summary>
public sealed class ValueDisplay : Component
{
    public int value;

    /// <summary>The value the digits were last built for; -1: not yet.</summary>
    private int drawn = -1;

    public void ShowValue(int v)
    {
        value = v;
        Redraw();
    }

    protected override void OnCreated()
    {
        // Every value a face can show is made with the scene, not the first time the time reaches it,
        // so a clock ticking through the hour never allocates during play.
        SegmentDigits.MakeAll();
        Redraw();
    }

    private void Redraw()
    {
        if (!IsAttached)
        {
            return;
        }
        int shown = ((value % 100) + 100) % 100;
        if (shown == drawn)
        {
            return;
        }
        drawn = shown;
        if (GetComponent<MeshRenderer>() is { } r)
        {
            r.Mesh = SegmentDigits.Pair(shown);
        }
    }
}

/// <summary>
/// A digital clock: hours, minutes and seconds displays that count on by whole seconds at its speed,
/// backwards in reverse mode, and separating points that blink each second unless flicker is off.
/// The displays hold the time: a value told to a display is where the clock counts on from.
/// </summary>
public sealed class DigitalClock : Component
{
    public const int Day = 86400;

    public float speed = 1f;
    public bool reverse;
    public bool pointFlicker = true;
    public ValueDisplay? hours;
    public ValueDisplay? minutes;
    public ValueDisplay? seconds;

    /// <summary>The separating points (one object may hold them all); shown steadily without flicker.</summary>
    public SceneObject? points;

    /// <summary>How far into the current second the clock is, 0..1.</summary>
    public float phase;

    public void SetSpeed(float s) => speed = s;

    public void SetReverse(bool r) => reverse = r;

    public void SetPointFlicker(bool on) => pointFlicker = on;

    /// <summary>The time the displays show, in seconds since midnight.</summary>
    public int TimeOfDay
    {
        get
        {
            int t = (hours?.value ?? 0) * 3600 + (minutes?.value ?? 0) * 60 + (seconds?.value ?? 0);
            return ((t % Day) + Day) % Day;
        }
    }

    protected override void OnFrame()
    {
        // The phase runs forward either way, so a clock shows each second for a whole second in both directions.
        phase += Time.DeltaTime * MathF.Abs(speed);
        int whole = (int)MathF.Floor(phase);
        if (whole != 0)
        {
            phase -= whole;
            bool back = reverse != (speed < 0f);
            Show(TimeOfDay + (back ? -whole : whole));
        }
        if (points != null)
        {
            bool lit = !pointFlicker || phase < 0.5f;
            if (points.ActiveSelf != lit)
            {
                points.SetActive(lit);
            }
        }
    }

    /// <summary>Puts a time of day (any number of seconds, wrapped to one day) on the three displays.</summary>
    public void Show(int timeOfDay)
    {
        int t = ((timeOfDay % Day) + Day) % Day;
        hours?.ShowValue(t / 3600);
        minutes?.ShowValue(t / 60 % 60);
        seconds?.ShowValue(t % 60);
    }
}

/// <summary>
/// An analogue clock movement: a time and a signed speed, turning any number of dials' hands. Hands
/// point up (+y) at twelve and turn about their parent's +z, the dial's outward side.
/// </summary>
public sealed class AnalogClock : Component
{
    public const double HalfDay = 43200;

    public float speed = 1f;

    /// <summary>Seconds past twelve o'clock, 0..12 h.</summary>
    public double timeOfDay;

    public Transform[] hourHands = [];
    public Transform[] minuteHands = [];
    public Transform[] secondHands = [];

    public void SetSpeed(float s) => speed = s;

    public void SetTime(int h, int m, int s)
    {
        timeOfDay = Wrap(h * 3600.0 + m * 60.0 + s);
        Turn();
    }

    /// <summary>Hour, minute and second hands' angles clockwise from twelve, in degrees.</summary>
    public (float Hour, float Minute, float Second) Angles()
    {
        double t = timeOfDay;
        return ((float)(t / HalfDay * 360.0), (float)(t % 3600.0 / 3600.0 * 360.0), (float)(Math.Floor(t % 60.0) * 6.0));
    }

    protected override void OnCreated() => Turn();

    protected override void OnFrame()
    {
        timeOfDay = Wrap(timeOfDay + Time.DeltaTime * (double)speed);
        Turn();
    }

    private void Turn()
    {
        var (h, m, s) = Angles();
        Set(hourHands, h);
        Set(minuteHands, m);
        Set(secondHands, s);
    }

    private static void Set(Transform[] hands, float degrees)
    {
        // Seen from in front of the dial (looking along -z), a turn about +z by a positive angle is clockwise.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Mathx.Deg2Rad);
        for (int i = 0; i < hands.Length; i++)
        {
            hands[i].LocalRotation = q;
        }
    }

    private static double Wrap(double t) => ((t % HalfDay) + HalfDay) % HalfDay;
}

/// <summary>
/// The display options of a clock object. Its clean-up regroups the display's child objects and removes
/// those it no longer needs: here, the hidden ones.
/// </summary>
public sealed class DisplayOptions : Component
{
    public int cleanUps;

    public void CleanUpHierarchy()
    {
        cleanUps++;
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf)
            {
                Destroy(child);
            }
        }
    }
}

/// <summary>
/// Seven-segment digit meshes in white (the renderer's material colour tints them): two digits side by
/// side, 1 unit tall, centred on the origin in the xy plane. Built once per value (all of them with the
/// first clock face), main thread only.
/// </summary>
public static class SegmentDigits
{
    public const float Height = 1f;

    /// <summary>Width of the pair, gap included.</summary>
    public const float PairWidth = 1.3f;

    // Segments a..g per digit, bit 0 = a (top), clockwise, g the middle.
    private static readonly int[] Lit = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];
    private static readonly Mesh?[] pairs = new Mesh?[100];

    public static Mesh Pair(int value)
    {
        int v = Math.Clamp(value, 0, 99);
        return pairs[v] ??= BuildPair(v);
    }

    /// <summary>Makes all hundred pairs now (once per process).</summary>
    public static void MakeAll()
    {
        for (int v = 0; v < pairs.Length; v++)
        {
            pairs[v] ??= BuildPair(v);
        }
    }

    /// <summary>Two dots, one above the other: the points between two displays.</summary>
    public static Mesh Points() => points ??= new MeshBuilder()
        .AddBox(new Vector3(0, 0.22f, 0), new Vector3(0.12f, 0.12f, 0.06f), Rgba.White)
        .AddBox(new Vector3(0, -0.22f, 0), new Vector3(0.12f, 0.12f, 0.06f), Rgba.White)
        .ToMesh("clock points");

    private static Mesh? points;

    private static Mesh BuildPair(int v)
    {
        var b = new MeshBuilder();
        Digit(b, v / 10, -0.35f);
        Digit(b, v % 10, 0.35f);
        return b.ToMesh("digits " + v.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// One digit into another mesh: centred at a point in the xy plane, scale units tall, read from the -z
    /// side (from +z when mirrored).
    /// </summary>
    public static void AddDigit(MeshBuilder b, int d, Vector3 center, float scale, Rgba color, bool mirrored = false)
    {
        int lit = Lit[Math.Clamp(d, 0, 9)];
        for (int i = 0; i < 7; i++)
        {
            if ((lit & (1 << i)) == 0)
            {
                continue;
            }
            var (sx, sy, across) = Segments[i];
            var size = across ? new Vector3(W - T, T, Depth) : new Vector3(T, H - T, Depth);
            b.AddBox(center + new Vector3(mirrored ? -sx : sx, sy, 0) * scale, size * scale, color);
        }
    }

    private const float W = 0.5f, H = 0.5f, T = 0.09f, Depth = 0.06f;

    // a, b, c, d, e, f, g: centre and whether the segment lies across (horizontal).
    private static readonly (float X, float Y, bool Across)[] Segments =
    [
        (0, H, true), (W / 2, H / 2, false), (W / 2, -H / 2, false), (0, -H, true),
        (-W / 2, -H / 2, false), (-W / 2, H / 2, false), (0, 0, true),
    ];

    private static void Digit(MeshBuilder b, int d, float x) => AddDigit(b, d, new Vector3(x, 0, 0), 1f, Rgba.White);
}

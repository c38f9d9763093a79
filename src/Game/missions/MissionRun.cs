using System.Globalization;
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// Times a mission's run against the player's best for the way he runs it: on the course object, so a run
/// starts when the board shows the course. Its clock counts the game's frame time while the course runs and
/// stops at the last gate; it samples the path ten times a second, notes the clock at each gate and draws the
/// split against the best under the countdown's box; at the last gate it offers the run as a best and
/// writes the finish line. It changes nothing of the mission itself.
/// </summary>
public sealed class MissionRun : Component
{
    /// <summary>The split's line under the countdown's box, in the box's fixed screen pixels as the box keeps them.</summary>
    public static readonly Rect SplitRect = new(TimeDown.BoxRect.X, TimeDown.BoxRect.Bottom + 4f, TimeDown.BoxRect.Width, 46f);

    /// <summary>What the countdown's box and its split line cover together, which the amounts' column keeps clear of.</summary>
    public static readonly Rect BoxAndSplit = new(TimeDown.BoxRect.X, TimeDown.BoxRect.Y, TimeDown.BoxRect.Width, SplitRect.Bottom - TimeDown.BoxRect.Y);

    /// <summary>How long a split stays under the box after its gate.</summary>
    public const float SplitShows = 6f;

    public static readonly Rgba Ahead = Rgba.Hex(0x4CFF7A);
    public static readonly Rgba Behind = Rgba.Hex(0xFFA040);

    public int mission;
    public CheckpointController? course;
    public Transform? player;

    /// <summary>Shows the finish line (on the finish banner); set at the last gate.</summary>
    public TextLabel? finishLabel;

    private BestRuns? store;
    private TimeDown? countdown;
    private float[] path = new float[4 * 64];
    private int samples;
    private float nextSample;
    private Vector3 lastPlace;
    private float lastHeading;
    private float lastClock;
    private float[] gates = [];
    private int gatesSeen;
    private string kind = BestRun.OnFoot;
    private BestRun? comparison;
    private string splitText = "";
    private double splitShownAt = double.NegativeInfinity;
    private Rgba splitColor;
    private readonly GuiStyle splitStyle = new() { Alignment = TextAnchor.MiddleCenter, Bold = true, FontSize = 40, Background = new Rgba(0.04f, 0.06f, 0.1f, 0.78f) };

    /// <summary>The run's clock in seconds: 0 at the start, stopped at the last gate.</summary>
    public float Clock { get; private set; }

    public bool Running { get; private set; }

    /// <summary>The way the player is running it now: <see cref="BestRun.OnFoot"/> or the vehicle kind.</summary>
    public string Kind => kind;

    /// <summary>The best run of that way, which the ghost follows and the splits compare with; none before the first.</summary>
    public BestRun? Comparison => comparison;

    /// <summary>The last gate's split text ("-1.4 s", "+0.8 s"), empty before the first gate or without a best.</summary>
    public string SplitText => splitText;

    /// <summary>The finish line once the run is over: the time, the best and the difference.</summary>
    public string FinishText { get; private set; } = "";

    /// <summary>Whether the run just finished set a new best.</summary>
    public bool NewBest { get; private set; }

    protected override void OnEnabled()
    {
        store = BestRuns.Of(Runtime);
        Clock = 0f;
        lastClock = 0f;
        samples = 0;
        nextSample = 0f;
        gatesSeen = 0;
        int n = course?.CheckpointsList.Length ?? 0;
        if (gates.Length != n)
        {
            gates = new float[n];
        }
        splitText = "";
        splitShownAt = double.NegativeInfinity;
        FinishText = "";
        NewBest = false;
        countdown = GetComponent<TimeDown>();
        if (countdown != null)
        {
            Reserve(countdown.timer + 5f);
        }
        Running = player != null && n > 0;
        if (Running)
        {
            Place(out lastPlace, out lastHeading);
            kind = KindOf(player!);
            comparison = store.Best(mission, kind);
            Sample(lastPlace, lastHeading);
        }
    }

    protected override void OnDisabled() => Running = false;

    protected override void OnFrame()
    {
        if (!Running || course == null || store == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (dt > 0f)
        {
            Clock += dt;
            Place(out var now, out float heading);
            // Samples fall on exact tenths of the clock: each taken between the last frame's place and this one's.
            while (nextSample <= Clock)
            {
                float f = (nextSample - lastClock) / (Clock - lastClock);
                Sample(Vector3.Lerp(lastPlace, now, f), lastHeading + Mathx.DeltaAngle(lastHeading, heading) * f);
            }
            lastPlace = now;
            lastHeading = heading;
            lastClock = Clock;
        }
        var way = KindOf(player!);
        if (!ReferenceEquals(way, kind))
        {
            kind = way;
            comparison = store.Best(mission, kind);
        }
        while (gatesSeen < course.CheckpointId && gatesSeen < gates.Length)
        {
            Passed(gatesSeen++);
        }
    }

    private void Passed(int gate)
    {
        gates[gate] = Clock;
        if (comparison != null && gate < comparison.Gates.Length)
        {
            float d = Clock - comparison.Gates[gate];
            splitText = SplitLine(d);
            splitColor = d < -0.05f ? Ahead : d > 0.05f ? Behind : Rgba.White;
            splitShownAt = Time.TimeDouble;
        }
        if (gate == gates.Length - 1)
        {
            Finish();
        }
    }

    private void Finish()
    {
        Running = false;
        var before = store!.Best(mission, kind);
        var run = new BestRun { Kind = kind, Seconds = Clock, Gates = (float[])gates.Clone(), Path = path.AsSpan(0, samples * 4).ToArray() };
        FinishText = FinishLine(Clock, before?.Seconds, Way(kind));
        NewBest = store.Offer(mission, run);
        if (finishLabel != null)
        {
            finishLabel.Text = FinishText;
        }
    }

    protected override void OnGui()
    {
        // Under the box only while the box stands: at the last gate the clock stops and the finish says the rest.
        if (splitText.Length == 0 || Time.TimeDouble - splitShownAt > SplitShows || countdown is not { IsActiveAndEnabled: true })
        {
            return;
        }
        splitStyle.TextColor = splitColor;
        Runtime.Gui.Box(SplitRect, splitText, splitStyle);
    }

    /// <summary>Where the player's body is, or the vehicle carrying it, and its heading.</summary>
    private void Place(out Vector3 at, out float heading)
    {
        var root = player!.Root;
        at = root.Position;
        var f = root.Forward;
        heading = Mathx.Wrap360(MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg);
    }

    private void Sample(Vector3 at, float heading)
    {
        if ((samples + 1) * 4 > path.Length)
        {
            Array.Resize(ref path, path.Length * 2);
        }
        int i = samples * 4;
        path[i] = at.X;
        path[i + 1] = at.Y;
        path[i + 2] = at.Z;
        path[i + 3] = Mathx.Wrap360(heading);
        samples++;
        nextSample = samples / BestRun.SampleRate;
    }

    /// <summary>Makes room for a run of this many seconds before it starts, so sampling never grows the buffer in play.</summary>
    private void Reserve(float seconds)
    {
        int n = 4 * ((int)MathF.Ceiling(seconds * BestRun.SampleRate) + 8);
        if (path.Length < n)
        {
            path = new float[n];
        }
    }

    /// <summary>The way a player is going: seated, his body hangs under the vehicle, whose root is named by its kind.</summary>
    public static string KindOf(Transform player) => player.Root == player ? BestRun.OnFoot : player.Root.SceneObject.Name;

    // ---- texts ----

    /// <summary>"41.2 s" under a minute, "3:03.4" from one on.</summary>
    public static string TimeText(float seconds) => seconds < 59.95f
        ? seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s"
        : PlayStatistics.FormatTime(seconds);

    /// <summary>What the world calls a vehicle kind on screen, by its object name ("Quad" → "Quad bike"); the name itself while unset.</summary>
    public static Func<string, string>? KindLabel { get; set; }

    /// <summary>"on foot", "by Quad bike".</summary>
    public static string Way(string kind) => kind == BestRun.OnFoot ? "on foot" : "by " + (KindLabel?.Invoke(kind) ?? kind);

    /// <summary>A difference in seconds, to a tenth, or to a hundredth where a tenth would read as none.</summary>
    private static string Gap(float d)
    {
        d = MathF.Abs(d);
        var c = CultureInfo.InvariantCulture;
        return (d < 0.05f && d >= 0.005f ? d.ToString("0.00", c) : d.ToString("0.0", c)) + " s";
    }

    /// <summary>The finish: "New best! 41.2 s, 2.8 s faster", "43.0 s — best 41.2 s, 1.8 s slower", or the first run's "New best! 41.2 s, first run on foot".</summary>
    public static string FinishLine(float time, float? best, string way)
    {
        if (best is not { } b)
        {
            return "New best! " + TimeText(time) + ", first run " + way;
        }
        if (time < b)
        {
            return "New best! " + TimeText(time) + ", " + Gap(b - time) + " faster";
        }
        if (time == b)
        {
            return TimeText(time) + " \u2014 equals your best";
        }
        return TimeText(time) + " \u2014 best " + TimeText(b) + ", " + Gap(time - b) + " slower";
    }

    /// <summary>A split at a gate against the best's clock there: "-1.4 s" ahead, "+0.8 s" behind, "0.0 s" level.</summary>
    public static string SplitLine(float d)
    {
        var c = CultureInfo.InvariantCulture;
        float r = MathF.Round(d, 1);
        if (MathF.Abs(r) < 0.05f)
        {
            return "0.0 s";
        }
        return (r < 0f ? "-" : "+") + MathF.Abs(r).ToString("0.0", c) + " s";
    }

    /// <summary>The board's line for the way the player is about to run it.</summary>
    public static string BoardLine(BestRun? best, string way) =>
        best == null ? "No best time " + way + " yet" : "Your best " + way + ": " + TimeText(best.Seconds);
}

/// <summary>
/// The board's best-time line: the player's best for this mission the way he stands there to run it (on
/// foot, or by the vehicle he sits in), made again only when that way or the best changes.
/// </summary>
public sealed class BoardBest : Component
{
    public int mission;
    public Transform? player;
    public TextLabel? label;
    private string? shownKind;
    private int shownVersion = -1;

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (player == null || label == null)
        {
            return;
        }
        var store = BestRuns.Of(Runtime);
        var kind = MissionRun.KindOf(player);
        if (ReferenceEquals(kind, shownKind) && store.Version == shownVersion)
        {
            return;
        }
        shownKind = kind;
        shownVersion = store.Version;
        label.Text = MissionRun.BoardLine(store.Best(mission, kind), MissionRun.Way(kind));
    }
}

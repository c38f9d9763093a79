using System.Numerics;
using Mirelo.Engine;
using static Mirelo.Packages.Horse.HorseRig;

namespace Mirelo.Packages.Horse;

/// <summary>
/// The horse's key-pose clips and its controller graph. The idle clips all start and end in the same
/// standing pose, so the idle can pick a new variant at every loop without a jump. Gaits differ by the
/// order the hooves land in: walk four-beat, trot diagonal pairs, canter three-beat, gallop a bound.
/// </summary>
public static class HorseClips
{
    /// <summary>Which idle variant plays (0..4, blended between neighbours).</summary>
    public const string IdleBlend = "HorseFloat";
    /// <summary>Ground speed, written by the motor.</summary>
    public const string Speed = "Speed";
    /// <summary>Turning on the spot: -1 left, 1 right, 0 none.</summary>
    public const string Turn = "Turn";
    public const string Rear = "Rear";
    public const string Sleep = "Sleep";

    /// <summary>
    /// Some state names equal parameter names ("Turn", "Rear", "Sleep"), so pick the constant by
    /// its role. HorseController tests the tags given in Graph, not these names.
    /// </summary>
    public const string IdleState = "Idle";
    public const string MoveState = "Move";
    public const string TurnState = "Turn";
    public const string RearState = "Rear";
    public const string SleepState = "Sleep";

    /// <summary>
    /// These speeds are both the blend positions of the gaits and the controller's paces: its
    /// cruise and gallop defaults, and the least speed it asks for when pushed forward. Its
    /// hoofbeat limits of 3, 5.8 and 9.5 lie near the midpoints, for example (1.8 + 4.2) / 2 = 3,
    /// so retune them together.
    /// </summary>
    public const float WalkSpeed = 1.8f;
    public const float TrotSpeed = 4.2f;
    public const float CanterSpeed = 7.5f;
    public const float GallopSpeed = 12f;

    /// <summary>
    /// Lazy runs its factory on first access and keeps the result, so a second horse reuses the
    /// same clip objects. A change to a clip after that would show on every horse using it.
    /// </summary>
    private static readonly Lazy<AnimationClip[]> idles = new(MakeIdles);
    private static readonly Lazy<AnimationClip[]> gaits = new(MakeGaits);
    private static readonly Lazy<AnimationClip[]> turns = new(MakeTurns);
    private static readonly Lazy<AnimationClip> rear = new(MakeRear);
    private static readonly Lazy<AnimationClip> sleep = new(MakeSleep);

    /// <summary>Stand, look round, swish, paw, graze.</summary>
    public static IReadOnlyList<AnimationClip> Idles => idles.Value;

    /// <summary>Walk, trot, canter, gallop.</summary>
    public static IReadOnlyList<AnimationClip> Gaits => gaits.Value;

    public static AnimationClip Rearing => rear.Value;

    public static AnimationClip Sleeping => sleep.Value;

    /// <summary>
    /// A new graph for one horse: "Idle" (tag "Idle", the idle variants by "HorseFloat", which starts over
    /// after each play so a new variant can be drawn), "Move" (tag "Move", the gaits by "Speed"), "Turn"
    /// (on the spot, by "Turn"), "Rear" (trigger, one play) and "Sleep" (bool).
    /// </summary>
    public static AnimationGraph Graph()
    {
        var g = new AnimationGraph("Horse");
        g.AddFloat(IdleBlend);
        g.AddFloat(Speed);
        g.AddFloat(Turn);
        g.AddTrigger(Rear);
        g.AddBool(Sleep);

        // The list index is the blend position, so the order in MakeIdles decides what a value of
        // HorseFloat means: 2 plays the swish, 2.5 mixes swish and paw.
        var idleTree = new BlendTree1D("Idles", IdleBlend);
        for (int i = 0; i < Idles.Count; i++)
        {
            idleTree.Add(Idles[i], i);
        }
        // Indices follow the order in MakeGaits. At speed 3 the horse is halfway between walk and
        // trot: (3 - 1.8) / (4.2 - 1.8) = 0.5.
        var gaitTree = new BlendTree1D("Gaits", Speed)
            .Add(Gaits[0], WalkSpeed)
            .Add(Gaits[1], TrotSpeed)
            .Add(Gaits[2], CanterSpeed)
            .Add(Gaits[3], GallopSpeed);
        // The controller writes only -1, 0 or 1 here, so a turn in progress sits on one end and
        // plays a single clip.
        var turnTree = new BlendTree1D("Turns", Turn).Add(turns.Value[0], -1f).Add(turns.Value[1], 1f);

        var idle = g.AddState(IdleState, idleTree, "Idle");
        var move = g.AddState(MoveState, gaitTree, "Move");
        // The tag is "Move" although the state is "Turn": the controller's Hoofbeats plays only
        // under that tag, so turning on the spot is heard too.
        var turn = g.AddState(TurnState, turnTree, "Move");
        var up = g.AddState(RearState, Rearing, "Rear");
        var rest = g.AddState(SleepState, Sleeping, "Sleep");

        idle.AddTransition(idle, 0.25f).AfterExitTime(1f);
        // Moving starts above 0.35 and ends below 0.25. The gap stops flicker: at a steady 0.3 the
        // horse stays in whichever of the two states it is in.
        idle.AddTransition(move, 0.25f).Greater(Speed, 0.35f);
        // Left and right need a transition apiece, since conditions chained on one must hold
        // together. The way back from the turn uses that chaining to demand a value between -0.2
        // and 0.2.
        idle.AddTransition(turn, 0.2f).Greater(Turn, 0.2f);
        idle.AddTransition(turn, 0.2f).Less(Turn, -0.2f);
        // Sleep is entered only from idle, so a horse told to sleep while moving has to come to a
        // stand first. The controller counts the long fades down and up as resting and holds the
        // speed at 0 meanwhile.
        idle.AddTransition(rest, 1.4f).If(Sleep);
        move.AddTransition(idle, 0.3f).Less(Speed, 0.25f);
        turn.AddTransition(move, 0.25f).Greater(Speed, 0.35f);
        turn.AddTransition(idle, 0.25f).Less(Turn, 0.2f).Greater(Turn, -0.2f);
        rest.AddTransition(idle, 1.1f).IfNot(Sleep);
        // The trigger can interrupt any state, so restraint lies with the caller: HorseController
        // leaves more than 2 seconds between rears, longer than the 1.7 second clip.
        g.AddAnyStateTransition(up, 0.15f).If(Rear);
        up.AddTransition(idle, 0.35f).AfterExitTime(1f);
        return g;
    }

    // ---- idles: all start and end standing square ----

    private static AnimationClip[] MakeIdles()
    {
        var stand = new AnimationClip("horse idle", 4f, true);
        Breathe(stand);
        stand.Key(Tail, 0f, 0f).Key(Tail, 2f, 0f, 8f).Key(Tail, 4f, 0f);

        var look = new AnimationClip("horse look", 4f, true);
        Breathe(look);
        look.Key(Neck, 0f, 0f).Key(Neck, 1.2f, -6f, 28f).Key(Neck, 2.4f, -6f, 28f).Key(Neck, 4f, 0f);
        look.Key(Head, 0f, 0f).Key(Head, 1.2f, -8f, 18f, 6f).Key(Head, 2.4f, -4f, 22f, 4f).Key(Head, 4f, 0f);

        var swish = new AnimationClip("horse swish", 4f, true);
        Breathe(swish);
        swish.Key(Tail, 0f, 0f).Key(Tail, 0.6f, -10f, 35f).Key(Tail, 1.2f, -10f, -35f).Key(Tail, 1.8f, -10f, 30f)
            .Key(Tail, 2.4f, 0f, -10f).Key(Tail, 4f, 0f);
        // The zero key at 2.6 holds the head still until the big tail swings are over; without it
        // the head would drift towards the shake from the start.
        swish.Key(Head, 0f, 0f).Key(Head, 2.6f, 0f).Key(Head, 2.9f, 4f, 0f, 14f).Key(Head, 3.2f, 4f, 0f, -14f).Key(Head, 3.5f, 0f).Key(Head, 4f, 0f);

        var paw = new AnimationClip("horse paw", 4f, true);
        Breathe(paw);
        // Upper and lower leg share key times so that the knee folds (70) as the leg reaches
        // forward (-32) and opens (10) as it strokes back (6), twice over. The zero keys at 2.4
        // let the leg stand until the loop ends.
        paw.Key(FrontRightUpper, 0f, 0f).Key(FrontRightUpper, 0.6f, -32f).Key(FrontRightUpper, 1.0f, 6f).Key(FrontRightUpper, 1.5f, -32f)
            .Key(FrontRightUpper, 1.9f, 6f).Key(FrontRightUpper, 2.4f, 0f).Key(FrontRightUpper, 4f, 0f);
        paw.Key(FrontRightLower, 0f, 0f).Key(FrontRightLower, 0.6f, 70f).Key(FrontRightLower, 1.0f, 10f).Key(FrontRightLower, 1.5f, 70f)
            .Key(FrontRightLower, 1.9f, 10f).Key(FrontRightLower, 2.4f, 0f).Key(FrontRightLower, 4f, 0f);
        paw.Key(Neck, 0f, 0f).Key(Neck, 1.2f, 12f).Key(Neck, 2.4f, 0f).Key(Neck, 4f, 0f);

        var graze = new AnimationClip("horse graze", 4f, true);
        Breathe(graze);
        graze.Key(Neck, 0f, 0f).Key(Neck, 1f, 72f).Key(Neck, 3f, 70f, 4f).Key(Neck, 4f, 0f);
        graze.Key(Head, 0f, 0f).Key(Head, 1f, 22f).Key(Head, 1.6f, 26f, 0f, 6f).Key(Head, 2.2f, 22f, 0f, -6f).Key(Head, 3f, 22f).Key(Head, 4f, 0f);
        graze.Key(FrontLeftUpper, 0f, 0f).Key(FrontLeftUpper, 1f, -6f).Key(FrontLeftUpper, 3f, -6f).Key(FrontLeftUpper, 4f, 0f);
        return [stand, look, swish, paw, graze];
    }

    /// <summary>
    /// Lifts the body by 0.012 at 2 seconds and lowers it again by 4. The times are fixed, so it
    /// fits only clips 4 seconds long; sharing it keeps the breath in step when two idles are
    /// blended.
    /// </summary>
    private static void Breathe(AnimationClip c)
    {
        c.Move(Body, 0f, Vector3.Zero).Move(Body, 2f, new Vector3(0f, 0.012f, 0f)).Move(Body, 4f, Vector3.Zero);
    }

    // ---- gaits ----

    /// <summary>One gait: when each hoof lands (fraction of the cycle, order FL FR BL BR), swing and fold of the legs, bob and nod.</summary>
    private static AnimationClip Gait(string name, float length, float[] phase, float swing, float fold, float bob, float rock, float nod, int beats)
    {
        var c = new AnimationClip(name, length, true);
        string[] uppers = [FrontLeftUpper, FrontRightUpper, BackLeftUpper, BackRightUpper];
        string[] lowers = [FrontLeftLower, FrontRightLower, BackLeftLower, BackRightLower];
        // Keys fall at 0, 1/12 up to 11/12 of the cycle. The end gets none, as it is the same
        // instant as the start of the next loop.
        const int samples = 12;
        for (int leg = 0; leg < 4; leg++)
        {
            bool front = leg < 2;
            for (int k = 0; k < samples; k++)
            {
                float t = k / (float)samples;
                // s: 0 as the hoof lands in front, the stance carries it back, then it lifts and swings forward.
                float s = t - phase[leg];
                // Wraps the leg's own time into one cycle: with t = 0.25 and a landing at 0.75,
                // -0.5 becomes 0.5, still in stance.
                s -= MathF.Floor(s);
                float stance = 0.6f;
                float upper;
                float lower;
                if (s < stance)
                {
                    // Runs from -swing (forward) through 0 at s = 0.3 to +swing at 0.6. The other
                    // branch starts at +swing and returns to -swing, so the upper leg meets itself
                    // at lift-off and at landing.
                    upper = -swing + 2f * swing * (s / stance);
                    lower = front ? 0f : -4f;
                }
                else
                {
                    float u = (s - stance) / (1f - stance);
                    upper = swing - 2f * swing * u;
                    // Zero at lift-off and landing, 1 halfway, so the fold peaks in mid-swing.
                    // Hind legs fold the other way and less: the trot's 70 gives -38.5.
                    float lift = MathF.Sin(u * MathF.PI);
                    lower = front ? fold * lift : -fold * 0.55f * lift;
                }
                c.Key(uppers[leg], t * length, front ? upper : upper * 0.8f);
                c.Key(lowers[leg], t * length, lower);
            }
        }
        for (int k = 0; k < samples; k++)
        {
            float t = k / (float)samples;
            // Here beats counts body bobs per cycle, not hoof landings: the walk passes 2 but
            // lands four hooves one by one. With 2, the body is highest at t = 0 and 0.5, lowest
            // at 0.25 and 0.75.
            float wave = MathF.Cos(t * MathF.Tau * beats);
            float roll = MathF.Sin(t * MathF.Tau);
            c.Move(Body, t * length, new Vector3(0f, bob * wave, 0f));
            c.Key(Body, t * length, rock * MathF.Sin(t * MathF.Tau), 0f, roll * 1.5f);
            // The 0.6 radians put the nod out of step with the body's rock. The head turns with
            // opposite sign at 0.4 of the size, once a cycle however often the neck nods.
            c.Key(Neck, t * length, nod * MathF.Sin(t * MathF.Tau * (beats > 2 ? 1 : beats) + 0.6f));
            c.Key(Head, t * length, -nod * 0.4f * MathF.Sin(t * MathF.Tau + 0.6f));
            c.Key(Tail, t * length, -12f - 6f * beats + 4f * wave, 6f * roll);
        }
        return c;
    }

    /// <summary>
    /// Graph picks these by index, so keep them from slowest to fastest. The landing fractions make
    /// the gait: in the trot FL and BR share 0, FR and BL share 0.5.
    /// </summary>
    private static AnimationClip[] MakeGaits() =>
    [
        Gait("horse walk", 1.15f, [0.25f, 0.75f, 0f, 0.5f], 20f, 42f, 0.018f, 0f, 5f, 2),
        Gait("horse trot", 0.66f, [0f, 0.5f, 0.5f, 0f], 28f, 70f, 0.045f, 1.5f, 3f, 2),
        Gait("horse canter", 0.6f, [0.6f, 0.33f, 0.33f, 0f], 36f, 80f, 0.06f, 6f, 9f, 1),
        Gait("horse gallop", 0.46f, [0.5f, 0.6f, 0f, 0.1f], 46f, 95f, 0.07f, 7f, 11f, 1),
    ];

    /// <summary>
    /// Uses the walk's landing order with half its swing (10 against 20), for short steps. Graph
    /// expects left at index 0 and right at 1.
    /// </summary>
    private static AnimationClip[] MakeTurns()
    {
        var clips = new AnimationClip[2];
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            var c = Gait(i == 0 ? "horse turn left" : "horse turn right", 1.0f, [0.25f, 0.75f, 0f, 0.5f], 10f, 35f, 0.015f, 0f, 3f, 2);
            for (int k = 0; k <= 4; k++)
            {
                c.Key(Neck, k * 0.25f, 4f, side * 18f);
            }
            clips[i] = c;
        }
        return clips;
    }

    /// <summary>Up on the hind legs and down again; the front legs paw the air.</summary>
    private static AnimationClip MakeRear()
    {
        // Does not loop, and ends back at zero so the fade to idle starts from the standing pose.
        var c = new AnimationClip("horse rear", 1.7f, false);
        c.Key(Body, 0f, 0f).Key(Body, 0.45f, -42f).Key(Body, 1.15f, -40f).Key(Body, 1.7f, 0f);
        c.Move(Body, 0f, Vector3.Zero).Move(Body, 0.45f, new Vector3(0f, 0.36f, -0.62f)).Move(Body, 1.15f, new Vector3(0f, 0.34f, -0.6f))
            .Move(Body, 1.7f, Vector3.Zero);
        // The hind legs turn by +34 while the body pitches by -42, countering most of its lean, on
        // the same key times.
        foreach (var back in new[] { BackLeftUpper, BackRightUpper })
        {
            c.Key(back, 0f, 0f).Key(back, 0.45f, 34f).Key(back, 1.15f, 32f).Key(back, 1.7f, 0f);
        }
        foreach (var back in new[] { BackLeftLower, BackRightLower })
        {
            c.Key(back, 0f, 0f).Key(back, 0.45f, -8f).Key(back, 1.15f, -8f).Key(back, 1.7f, 0f);
        }
        // The right leg runs 0.15 seconds behind the left. Its last pawing key falls at 1.10, just
        // before the body starts down at 1.15; a much larger offset would run into the closing key
        // at 1.7.
        foreach (var (upper, lower, offset) in new[] { (FrontLeftUpper, FrontLeftLower, 0f), (FrontRightUpper, FrontRightLower, 0.15f) })
        {
            c.Key(upper, 0f, 0f).Key(upper, 0.45f + offset, -10f).Key(upper, 0.7f + offset, -45f).Key(upper, 0.95f + offset, -5f).Key(upper, 1.7f, 0f);
            c.Key(lower, 0f, 0f).Key(lower, 0.45f + offset, 90f).Key(lower, 0.7f + offset, 40f).Key(lower, 0.95f + offset, 95f).Key(lower, 1.7f, 0f);
        }
        c.Key(Neck, 0f, 0f).Key(Neck, 0.45f, 10f).Key(Neck, 1.15f, 14f).Key(Neck, 1.7f, 0f);
        c.Key(Head, 0f, 0f).Key(Head, 0.5f, -14f, 0f, 8f).Key(Head, 0.8f, -10f, 0f, -8f).Key(Head, 1.7f, 0f);
        c.Key(Tail, 0f, 0f).Key(Tail, 0.45f, 40f).Key(Tail, 1.7f, 0f);
        return c;
    }

    /// <summary>
    /// Lying down to rest on its chest, legs folded under, leaning a little onto one hip; the neck stays up and the
    /// head nods slowly, as a resting horse does (flat on its side with the head down it would look dead).
    /// </summary>
    private static AnimationClip MakeSleep()
    {
        var c = new AnimationClip("horse sleep", 3.6f, true);
        c.Move(Body, 0f, new Vector3(0f, -0.74f, 0f)).Move(Body, 1.8f, new Vector3(0f, -0.72f, 0f)).Move(Body, 3.6f, new Vector3(0f, -0.74f, 0f));
        c.Key(Body, 0f, 2f, 0f, 6f).Key(Body, 3.6f, 2f, 0f, 6f);
        foreach (var (upper, lower) in new[] { (FrontLeftUpper, FrontLeftLower), (FrontRightUpper, FrontRightLower) })
        {
            c.Key(upper, 0f, -78f, 0f, 0f).Key(lower, 0f, 150f);
        }
        foreach (var (upper, lower) in new[] { (BackLeftUpper, BackLeftLower), (BackRightUpper, BackRightLower) })
        {
            c.Key(upper, 0f, -82f).Key(lower, 0f, 160f);
        }
        c.Key(Neck, 0f, 6f).Key(Neck, 1.8f, 12f).Key(Neck, 3.6f, 6f);
        c.Key(Head, 0f, 26f, 8f).Key(Head, 1.8f, 32f, 8f).Key(Head, 3.6f, 26f, 8f);
        c.Key(Tail, 0f, 10f, 25f).Key(Tail, 3.6f, 10f, 25f);
        return c;
    }
}

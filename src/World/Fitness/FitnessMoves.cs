/*
 * Builds the gym and dance clips in code, wires them into the player's animation graph, and holds
 * the walking controls off while one plays. AddTo makes the states and parameters; ExerciseHold
 * reads those same parameters and states each frame and switches the input and motor to match. The
 * two halves meet only through strings: parameter names, the dance state names and the exercise
 * tag, so a rename must reach both. AddTo has to run before ExerciseHold first sees the graph,
 * because the parameter ids are looked up once per graph.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using static Mirelo.Engine.Humanoid;

namespace Mirelo.World;

/// <summary>
/// The player's gym and dance moves: boxing at the bag, running and walking on the machines, a somersault,
/// and three dances, as states of the player's graph driven by the stations' bools and the dance triggers.
/// </summary>
public static class FitnessMoves
{
    public const string BoxState = "Boxing";
    public const string RunState = "Treadmill run";
    public const string WalkState = "Treadmill walk";
    public const string SaltoState = "Somersault";
    /// <summary>
    /// The index ties three things together: DanceStates[i] plays Dances[i] and starts on the
    /// trigger named i + 1. ExerciseHold also tells dances from exercises by these names.
    /// </summary>
    public static readonly string[] DanceStates = ["Dance 1", "Dance 2", "Dance 3"];

    /// <summary>Tag of every state in which the player stays on the spot.</summary>
    public const string ExerciseTag = "Exercise";

    /// <summary>
    /// Built at the first read and then shared: every graph passed to AddTo gets the same clip
    /// objects, so a change to one would show in all of them.
    /// </summary>
    private static readonly Lazy<AnimationClip> boxing = new(MakeBoxing);
    private static readonly Lazy<AnimationClip> salto = new(MakeSalto);
    private static readonly Lazy<AnimationClip[]> dances = new(() => [MakeDance1(), MakeDance2(), MakeDance3()]);

    public static IReadOnlyList<AnimationClip> Dances => dances.Value;

    /// <summary>Adds the bools "Box", "Run", "Walk", "Salto", the triggers "1", "2", "3", "stop_dance" and their states.</summary>
    public static void AddTo(AnimationGraph g)
    {
        // The boxing state stands for the whole set: when it is there, everything below is taken
        // as added, and a second call leaves the graph as it is.
        if (g.State(BoxState) != null)
        {
            return;
        }
        // Where each move returns to. A graph without a locomotion state falls back on its default
        // state, so it must have at least one of the two.
        var home = g.State(LocomotionState) ?? g.DefaultState!;
        Exercise(g, home, BoxState, boxing.Value, "Box");
        // Run and Walk are Humanoid's clips, reached through the static using; only the boxing and
        // the somersault are made here.
        Exercise(g, home, RunState, Run, "Run");
        Exercise(g, home, WalkState, Walk, "Walk");
        Exercise(g, home, SaltoState, salto.Value, "Salto");
        g.AddTrigger("stop_dance");
        for (int i = 0; i < 3; i++)
        {
            string trigger = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            g.AddTrigger(trigger);
            var s = g.AddState(DanceStates[i], Dances[i], ExerciseTag);
            // Entered from any state, so a dance can start out of walking or out of another dance.
            // It has no bool to hold it: it lasts until "stop_dance" is set, one trigger serving
            // all three.
            g.AddAnyStateTransition(s, 0.25f).If(trigger);
            s.AddTransition(home, 0.3f).If("stop_dance");
        }
    }

    /// <summary>
    /// One bool both starts and ends the move: true blends in from any state, false blends back to
    /// home. The clip's end plays no part, so whoever sets the bool must also clear it, for the
    /// somersault too.
    /// </summary>
    private static void Exercise(AnimationGraph g, AnimationState home, string name, AnimationClip clip, string parameter)
    {
        g.AddBool(parameter);
        var s = g.AddState(name, clip, ExerciseTag);
        g.AddAnyStateTransition(s, 0.2f).If(parameter);
        s.AddTransition(home, 0.25f).IfNot(parameter);
    }

    /// <summary>Guard up, bouncing on the toes: jab, jab, cross, hook.</summary>
    private static AnimationClip MakeBoxing()
    {
        var c = new AnimationClip("boxing", 1.6f, true);
        // Guard: fists by the chin.
        void Guard(string upper, string lower, float t, float side)
        {
            // side is -1 for the left arm and 1 for the right, which mirrors the turn and roll
            // while the bend stays equal.
            c.Key(upper, t, -55f, 0f, side * 18f);
            c.Key(lower, t, -115f, side * -10f);
        }
        // reach scales the elbow: at 1 it keeps a bend of 8 degrees, nearly straight against the
        // guard's 115.
        void Punch(string upper, string lower, float t, float side, float reach)
        {
            c.Key(upper, t, -88f, side * -8f, side * 4f);
            c.Key(lower, t, -8f * reach);
        }
        foreach (float t in new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1.2f, 1.4f })
        {
            // Exact float comparison works here because the times are the same literals as in the
            // array. Times computed in a loop could miss by a rounding step and lose a punch.
            bool left = t is 0.2f or 0.6f;
            bool right = t is 1.0f;
            if (left)
            {
                Punch(LeftUpperArm, LeftLowerArm, t, -1f, 1f);
            }
            else
            {
                Guard(LeftUpperArm, LeftLowerArm, t, -1f);
            }
            if (right)
            {
                Punch(RightUpperArm, RightLowerArm, t, 1f, 1f);
            }
            else if (t == 1.4f)
            {
                // A hook: elbow out, fist swinging across.
                c.Key(RightUpperArm, t, -80f, -35f, -60f).Key(RightLowerArm, t, -80f);
            }
            else
            {
                Guard(RightUpperArm, RightLowerArm, t, 1f);
            }
            // Alternates by beat: at 0.2 the product is 1, so the hips sit at -0.09; at 0.4 it is
            // 2, the remainder is 0 and they sit at -0.05. The body dips on the punches and rises
            // on the guards between.
            float bounce = (t * 5f) % 2f < 1f ? 0f : -0.04f;
            c.Move(Hips, t, new Vector3(0f, bounce - 0.05f, 0f));
            // The hook needs its own test since right is true only for the cross: 22 degrees for
            // the cross, 30 for the hook, -12 for a jab, 0 on guard.
            c.Key(Spine, t, 8f, right ? 22f : t == 1.4f ? 30f : left ? -12f : 0f);
            c.Key(Head, t, 6f, right ? -12f : 0f);
            c.Key(LeftUpperLeg, t, -14f, 0f, -4f).Key(RightUpperLeg, t, 14f, 0f, 4f);
            c.Key(LeftLowerLeg, t, 18f).Key(RightLowerLeg, t, 12f);
        }
        return c;
    }

    /// <summary>A crouch, a forward flip with knees tucked, a landing: 2.6 seconds, standing again at the end.</summary>
    private static AnimationClip MakeSalto()
    {
        var c = new AnimationClip("somersault", 2.6f, false);
        // The hips travel 0.9 forward and come back to zero by the end, so the clip itself returns
        // the body to where the player object stands.
        c.Move(Hips, 0f, Vector3.Zero).Move(Hips, 0.4f, new Vector3(0f, -0.3f, 0f)).Move(Hips, 0.6f, new Vector3(0f, 0.2f, 0.1f))
            .Move(Hips, 0.9f, new Vector3(0f, 1.0f, 0.4f)).Move(Hips, 1.2f, new Vector3(0f, 0.7f, 0.7f))
            .Move(Hips, 1.45f, new Vector3(0f, -0.25f, 0.9f)).Move(Hips, 1.9f, new Vector3(0f, 0f, 0.9f)).Move(Hips, 2.6f, Vector3.Zero);
        // The turn only ever grows, by at most 90 degrees a key, so it keeps its direction. It
        // ends on 360 and not 0: the pose is the same, but a key at 0 would unwind the flip during
        // the landing.
        c.Key(Hips, 0f, 0f).Key(Hips, 0.4f, 25f).Key(Hips, 0.6f, 40f).Key(Hips, 0.8f, 130f).Key(Hips, 1.0f, 220f)
            .Key(Hips, 1.2f, 310f).Key(Hips, 1.45f, 360f).Key(Hips, 2.6f, 360f);
        foreach (var (upper, lower) in new[] { (LeftUpperLeg, LeftLowerLeg), (RightUpperLeg, RightLowerLeg) })
        {
            // Thighs and shins hold their tuck from 0.8 to 1.2, just while the hips turn from 130
            // to 310 degrees.
            c.Key(upper, 0f, 0f).Key(upper, 0.4f, -60f).Key(upper, 0.6f, 0f).Key(upper, 0.8f, -120f).Key(upper, 1.2f, -120f)
                .Key(upper, 1.45f, -50f).Key(upper, 1.9f, -10f).Key(upper, 2.6f, 0f);
            c.Key(lower, 0f, 0f).Key(lower, 0.4f, 100f).Key(lower, 0.6f, 5f).Key(lower, 0.8f, 130f).Key(lower, 1.2f, 130f)
                .Key(lower, 1.45f, 80f).Key(lower, 1.9f, 15f).Key(lower, 2.6f, 0f);
        }
        foreach (var (upper, lower, side) in new[] { (LeftUpperArm, LeftLowerArm, -1f), (RightUpperArm, RightLowerArm, 1f) })
        {
            c.Key(upper, 0f, 0f).Key(upper, 0.4f, 40f, 0f, side * 10f).Key(upper, 0.6f, -170f, 0f, side * 10f).Key(upper, 0.8f, -60f)
                .Key(upper, 1.2f, -60f).Key(upper, 1.45f, -90f, 0f, side * 40f).Key(upper, 1.9f, -30f, 0f, side * 20f).Key(upper, 2.6f, 0f);
            c.Key(lower, 0f, 0f).Key(lower, 0.8f, -100f).Key(lower, 1.2f, -100f).Key(lower, 1.9f, -20f).Key(lower, 2.6f, 0f);
        }
        c.Key(Spine, 0f, 0f).Key(Spine, 0.4f, 30f).Key(Spine, 0.6f, -10f).Key(Spine, 0.8f, 35f).Key(Spine, 1.2f, 35f)
            .Key(Spine, 1.45f, 20f).Key(Spine, 2.6f, 0f);
        return c;
    }

    /// <summary>Side steps with the arms pumping overhead.</summary>
    private static AnimationClip MakeDance1()
    {
        var c = new AnimationClip("dance pump", 1.0f, true);
        // Five keys for four beats: the fifth, at the clip's full length, repeats the first so
        // that the loop closes without a jump.
        for (int k = 0; k <= 4; k++)
        {
            float t = k * 0.25f;
            bool up = k % 2 == 0;
            // Two beats to each side: 1 for k = 0 and 1, -1 for 2 and 3. k = 4 is named apart to
            // match k = 0.
            float side = k < 2 || k == 4 ? 1f : -1f;
            c.Move(Hips, t, new Vector3(side * 0.08f, up ? -0.07f : 0f, 0f));
            c.Key(Hips, t, 0f, 0f, side * 5f);
            c.Key(LeftUpperArm, t, up ? -160f : -120f, 0f, -20f).Key(RightUpperArm, t, up ? -160f : -120f, 0f, 20f);
            c.Key(LeftLowerArm, t, up ? -10f : -70f).Key(RightLowerArm, t, up ? -10f : -70f);
            c.Key(LeftUpperLeg, t, up ? -20f : 0f, 0f, -side * 6f).Key(RightUpperLeg, t, up ? -20f : 0f, 0f, -side * 6f);
            c.Key(LeftLowerLeg, t, up ? 35f : 5f).Key(RightLowerLeg, t, up ? 35f : 5f);
            c.Key(Head, t, up ? 10f : -8f, 0f, side * 6f);
        }
        return c;
    }

    /// <summary>A twist: the shoulders and hips turn against each other, arms bent, knees dipping.</summary>
    private static AnimationClip MakeDance2()
    {
        var c = new AnimationClip("dance twist", 0.9f, true);
        for (int k = 0; k <= 4; k++)
        {
            float t = k * 0.225f;
            // Even keys give 1, so the first and the last (k = 4, at 0.9) agree and the loop
            // joins.
            float side = k % 2 == 0 ? 1f : -1f;
            c.Key(Hips, t, 0f, side * 25f);
            c.Key(Spine, t, 4f, -side * 35f);
            c.Move(Hips, t, new Vector3(0f, k % 2 == 0 ? -0.12f : -0.04f, 0f));
            c.Key(LeftUpperArm, t, -50f, 0f, -60f).Key(RightUpperArm, t, -50f, 0f, 60f);
            c.Key(LeftLowerArm, t, -90f, side * 20f).Key(RightLowerArm, t, -90f, side * 20f);
            c.Key(LeftUpperLeg, t, -25f, -side * 20f).Key(RightUpperLeg, t, -25f, -side * 20f);
            c.Key(LeftLowerLeg, t, 45f).Key(RightLowerLeg, t, 45f);
            // The feet turn back the 20 degrees that the thighs turn.
            c.Key(LeftFoot, t, -15f, side * 20f).Key(RightFoot, t, -15f, side * 20f);
        }
        return c;
    }

    /// <summary>Kicks to the front, one leg then the other, hands on the hips and a clap between.</summary>
    private static AnimationClip MakeDance3()
    {
        var c = new AnimationClip("dance kick", 1.2f, true);
        float[] times = [0f, 0.3f, 0.6f, 0.9f, 1.2f];
        for (int k = 0; k < times.Length; k++)
        {
            float t = times[k];
            bool kickLeft = k == 1;
            bool kickRight = k == 3;
            // Claps on 0, 0.6 and 1.2, with the left kick at 0.3 and the right at 0.9; the last
            // clap is the first one again, which closes the loop.
            bool clap = k is 0 or 2 or 4;
            c.Key(LeftUpperLeg, t, kickLeft ? -85f : 0f).Key(LeftLowerLeg, t, kickLeft ? 5f : 10f);
            c.Key(RightUpperLeg, t, kickRight ? -85f : 0f).Key(RightLowerLeg, t, kickRight ? 5f : 10f);
            c.Move(Hips, t, new Vector3(0f, clap ? -0.08f : 0.04f, 0f));
            c.Key(Spine, t, kickLeft || kickRight ? -8f : 10f);
            if (clap)
            {
                c.Key(LeftUpperArm, t, -80f, 0f, 15f).Key(RightUpperArm, t, -80f, 0f, -15f);
                c.Key(LeftLowerArm, t, -40f, 25f).Key(RightLowerArm, t, -40f, -25f);
            }
            else
            {
                c.Key(LeftUpperArm, t, 10f, 0f, -45f).Key(RightUpperArm, t, 10f, 0f, 45f);
                c.Key(LeftLowerArm, t, -110f).Key(RightLowerArm, t, -110f);
            }
            c.Key(Head, t, kickLeft || kickRight ? -10f : 5f, kickLeft ? -10f : kickRight ? 10f : 0f);
        }
        return c;
    }
}

/// <summary>
/// On the player: while an exercise or a dance plays the player stays where the station put them, so the
/// walking input and motor are held off; it lets them go once the moves are over. Also clears a leftover
/// "stop_dance" when no dance plays, so it can't cut the next one short.
/// </summary>
public sealed class ExerciseHold : Component
{
    private AnimationController? anim;
    private ThirdPersonUserControl? input;
    private ThirdPersonCharacter? motor;
    /// <summary>
    /// The hold last applied. The controls are written only when it changes, not every frame.
    /// </summary>
    private bool holding;
    private int[] bools = [];
    private int stopDance = -1;
    private AnimationGraph? idsFor;

    public bool Holding => holding;

    /// <summary>
    /// Any of the three may be absent: without the controller OnFrame does nothing, and without the
    /// input or motor that switch is skipped.
    /// </summary>
    protected override void OnCreated()
    {
        anim = GetComponent<AnimationController>();
        input = GetComponent<ThirdPersonUserControl>();
        motor = GetComponent<ThirdPersonCharacter>();
    }

    protected override void OnFrame()
    {
        var a = anim;
        if (a == null || a.Graph == null)
        {
            return;
        }
        // Ids belong to one graph, so they are looked up again when the controller is given
        // another.
        if (idsFor != a.Graph)
        {
            idsFor = a.Graph;
            bools = [a.ParameterId("Box"), a.ParameterId("Run"), a.ParameterId("Walk"), a.ParameterId("Salto")];
            stopDance = a.ParameterId("stop_dance");
        }
        bool exercising = false;
        foreach (int id in bools)
        {
            exercising |= a.GetBool(id);
        }
        var now = a.GetCurrentStateInfo();
        bool toward = a.IsInTransition() && a.GetNextStateInfo().IsTag(FitnessMoves.ExerciseTag);
        // Counts a dance on either side of a blend, so the player stays held until the blend out
        // of it has finished.
        bool dancing = IsDance(now) || (a.IsInTransition() && IsDance(a.GetNextStateInfo()));
        // An exercise lets go sooner: once its bool is false and the blend toward an untagged
        // state has begun, no term holds. The bools cover the time before a blend in starts,
        // toward covers the blend itself.
        bool hold = exercising || dancing || (now.IsTag(FitnessMoves.ExerciseTag) && !a.IsInTransition()) || toward;
        // dancing includes the blend in, so a stop asked for that early is kept. This must stay
        // above the return below, which leaves on most frames.
        if (!dancing && stopDance >= 0 && a.GetBool(stopDance))
        {
            a.ResetTrigger("stop_dance");
        }
        if (hold == holding)
        {
            return;
        }
        holding = hold;
        if (input != null)
        {
            input.Enabled = !hold;
        }
        if (motor != null)
        {
            motor.Enabled = !hold;
        }
    }

    /// <summary>
    /// Goes by name because the tag is shared with the exercises and can't tell a dance from them.
    /// </summary>
    private static bool IsDance(AnimationStateInfo s)
    {
        foreach (var name in FitnessMoves.DanceStates)
        {
            if (s.IsName(name))
            {
                return true;
            }
        }
        return false;
    }
}

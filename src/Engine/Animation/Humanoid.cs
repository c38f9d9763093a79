/*
 * Supplies a ready-made human body for animation: a bone tree, the clips that move it and the
 * state graph that picks between them. BuildRig fills a Rig from the hips outward, with Arm and
 * Leg mirroring the limbs; LocomotionGraph makes fresh states around clips that are built on first
 * use and then shared. Skeleton and clips meet only by bone name: the clips key the name
 * constants, and Rig.Binding looks those names up among its bones. States change only as outside
 * code writes the graph's parameters.
 */
using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// The standard humanoid: bone layout (about 1.75 units tall, feet at the model's origin, facing +z),
/// the key-pose clips idle, walk, run, jump and fall, and a locomotion graph that blends them by speed.
/// Bones rest unturned, so a clip's key is the bone's local rotation: positive pitch swings a hanging
/// limb backward, negative forward; a positive knee pitch bends the shin back, a negative elbow pitch
/// brings the hand forward.
/// </summary>
public static class Humanoid
{
    /// <summary>
    /// Rig.IndexOf compares names exactly and returns the first match or -1, so names must be
    /// unique within a rig, and a track whose name matches no bone turns nothing.
    /// </summary>
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string LeftUpperArm = "LeftUpperArm";
    public const string LeftLowerArm = "LeftLowerArm";
    public const string LeftHand = "LeftHand";
    public const string LeftFingers = "LeftFingers";
    public const string RightUpperArm = "RightUpperArm";
    public const string RightLowerArm = "RightLowerArm";
    public const string RightHand = "RightHand";
    public const string RightFingers = "RightFingers";
    public const string LeftUpperLeg = "LeftUpperLeg";
    public const string LeftLowerLeg = "LeftLowerLeg";
    public const string LeftFoot = "LeftFoot";
    public const string RightUpperLeg = "RightUpperLeg";
    public const string RightLowerLeg = "RightLowerLeg";
    public const string RightFoot = "RightFoot";

    /// <summary>Parameters the locomotion graph reads; the character motor writes them.</summary>
    public const string SpeedParameter = "Speed";
    public const string GroundedParameter = "Grounded";
    public const string JumpParameter = "Jump";
    public const string VerticalSpeedParameter = "VerticalSpeed";

    public const string LocomotionState = "Locomotion";
    /// <summary>
    /// Same text as JumpParameter but a separate name: this one is a state, that one the trigger
    /// leading to it.
    /// </summary>
    public const string JumpState = "Jump";
    public const string FallState = "Fall";

    /// <summary>
    /// Has to agree with the leg lengths: 0.95 less the 0.05 drop to the hip joint, 0.43 and 0.42
    /// puts the foot bone 0.05 above the model's origin. Changing one alone sinks or lifts the
    /// feet.
    /// </summary>
    public const float HipsHeight = 0.95f;
    public const float UpperArmLength = 0.27f;
    public const float LowerArmLength = 0.25f;
    public const float UpperLegLength = 0.43f;
    public const float LowerLegLength = 0.42f;

    /// <summary>
    /// Built on first access and then kept, so graphs share one instance and a rig's binding map,
    /// cached per clip, is reused. Editing a clip therefore changes it for everyone who plays it.
    /// </summary>
    private static readonly Lazy<AnimationClip> IdleClip = new(MakeIdle);
    private static readonly Lazy<AnimationClip> WalkClip = new(MakeWalk);
    private static readonly Lazy<AnimationClip> RunClip = new(MakeRun);
    private static readonly Lazy<AnimationClip> JumpClip = new(MakeJump);
    private static readonly Lazy<AnimationClip> FallClip = new(MakeFall);

    public static AnimationClip Idle => IdleClip.Value;

    public static AnimationClip Walk => WalkClip.Value;

    public static AnimationClip Run => RunClip.Value;

    public static AnimationClip JumpUp => JumpClip.Value;

    public static AnimationClip Falling => FallClip.Value;

    /// <summary>Adds a rig with the standard bones to the model object. Hands each have a finger bone as child.</summary>
    public static Rig BuildRig(SceneObject model)
    {
        var rig = model.AddComponent<Rig>();
        // Offsets are relative to the parent, so a parent must be added before its children. Going
        // up, the bones sit at 0.95, 1.05, 1.25, 1.47 and 1.55.
        var hips = rig.AddBone(Hips, null, new Vector3(0, HipsHeight, 0), HumanBone.Hips).Transform;
        var spine = rig.AddBone(Spine, hips, new Vector3(0, 0.1f, 0), HumanBone.Spine).Transform;
        var chest = rig.AddBone(Chest, spine, new Vector3(0, 0.2f, 0), HumanBone.Chest).Transform;
        var neck = rig.AddBone(Neck, chest, new Vector3(0, 0.22f, 0), HumanBone.Neck).Transform;
        rig.AddBone(Head, neck, new Vector3(0, 0.08f, 0), HumanBone.Head);
        // Side -1 puts the left limbs at negative x, 1 the right ones at positive x.
        Arm(rig, chest, -1f, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, LeftUpperArm, LeftLowerArm, LeftHand, LeftFingers);
        Arm(rig, chest, 1f, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, RightUpperArm, RightLowerArm, RightHand, RightFingers);
        Leg(rig, hips, -1f, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, LeftUpperLeg, LeftLowerLeg, LeftFoot);
        Leg(rig, hips, 1f, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, RightUpperLeg, RightLowerLeg, RightFoot);
        return rig;
    }

    /// <summary>
    /// A new locomotion graph (each owner gets its own, to add states to): "Locomotion" blends idle, walk and
    /// run by "Speed" (walk at walkSpeed, run at runSpeed units per second); the trigger "Jump" leads to
    /// "Jump", which falls into "Fall" when it has played; clearing "Grounded" leads to "Fall"; setting it
    /// lands back in "Locomotion".
    /// </summary>
    public static AnimationGraph LocomotionGraph(float walkSpeed, float runSpeed)
    {
        var g = new AnimationGraph("Humanoid");
        g.AddFloat(SpeedParameter);
        // Starts true so that the fall transition's condition isn't met before the motor has
        // written its first value.
        g.AddBool(GroundedParameter, true);
        g.AddTrigger(JumpParameter);
        g.AddFloat(VerticalSpeedParameter);
        // The thresholds are in the same units as the Speed parameter. With a walk speed of 2 and
        // a run speed of 6, a speed of 4 lies midway between walk and run.
        var tree = new BlendTree1D("Locomotion", SpeedParameter)
            .Add(Idle, 0f)
            .Add(Walk, walkSpeed)
            .Add(Run, runSpeed);
        var move = g.AddState(LocomotionState, tree, "Ground");
        var jump = g.AddState(JumpState, JumpUp, "Air");
        var fall = g.AddState(FallState, Falling, "Air");
        // Only Locomotion has a transition on the trigger, so a jump asked for in the air doesn't
        // restart the jump from here.
        move.AddTransition(jump, 0.08f).If(JumpParameter);
        move.AddTransition(fall, 0.2f).IfNot(GroundedParameter);
        // The exit time is a share of the clip: 0.35 of 0.5 seconds is 0.175, just after the
        // take-off pose at 0.15. Without the wait, a Grounded flag still set at take-off would end
        // the jump at once.
        jump.AddTransition(move, 0.12f).AfterExitTime(0.35f).If(GroundedParameter);
        jump.AddTransition(fall, 0.2f).AfterExitTime(1f);
        // Has no exit time, so landing can cut the fall short at any point of its loop.
        fall.AddTransition(move, 0.12f).If(GroundedParameter);
        return g;
    }

    private static void Arm(Rig rig, Transform chest, float side, HumanBone upper, HumanBone lower, HumanBone hand,
        string upperName, string lowerName, string handName, string fingersName)
    {
        // The shoulder sits at 1.25 + 0.18 = 1.43; the joints below hang straight down, which is
        // the unturned pose that clip keys count from.
        var u = rig.AddBone(upperName, chest, new Vector3(side * 0.2f, 0.18f, 0), upper).Transform;
        var l = rig.AddBone(lowerName, u, new Vector3(0, -UpperArmLength, 0), lower).Transform;
        var h = rig.AddBone(handName, l, new Vector3(0, -LowerArmLength, 0), hand).Transform;
        // Added without a HumanBone, so GetBone can't return it; it is reached by name.
        rig.AddBone(fingersName, h, new Vector3(0, -0.08f, 0));
    }

    private static void Leg(Rig rig, Transform hips, float side, HumanBone upper, HumanBone lower, HumanBone foot,
        string upperName, string lowerName, string footName)
    {
        var u = rig.AddBone(upperName, hips, new Vector3(side * 0.1f, -0.05f, 0), upper).Transform;
        var l = rig.AddBone(lowerName, u, new Vector3(0, -UpperLegLength, 0), lower).Transform;
        rig.AddBone(footName, l, new Vector3(0, -LowerLegLength, 0), foot);
    }

    /// <summary>Keys a left-side bone and its right twin half a cycle later (wrapped), so the gait alternates.</summary>
    private static void Pair(AnimationClip c, string left, string right, float time, float pitch, float yaw = 0f, float roll = 0f)
    {
        // Time must lie from 0 up to but not including the clip's length, because the twin's time
        // is wrapped only once.
        c.Key(left, time, pitch, yaw, roll);
        float t = time + c.Length * 0.5f;
        // In a clip of length 1, a left key at 0.72 gives 1.22, wrapped to 0.22 on the right. A
        // left key at 0.5 lands exactly on 1 and must become 0, hence >= and not >. Right-side
        // keys can thus be added out of time order.
        if (t >= c.Length)
        {
            t -= c.Length;
        }
        // Yaw and roll change sign to mirror the pose across the body; pitch swings both sides the
        // same way and keeps its sign.
        c.Key(right, t, pitch, -yaw, -roll);
    }

    private static AnimationClip MakeIdle()
    {
        var c = new AnimationClip("idle", 3f, true);
        c.Key(Spine, 0f, 0f).Key(Spine, 1.5f, 2.5f);
        c.Key(Chest, 0f, 0f).Key(Chest, 1.5f, -1.5f);
        // The head turns at 1 and 2.1 seconds, off the 1.5 second rhythm of the breathing, so the
        // two don't move in step.
        c.Key(Head, 0f, 0f).Key(Head, 1f, 2f, 10f).Key(Head, 2.1f, -2f, -8f);
        // Both arms move together here, so the sides are keyed directly and the roll is mirrored
        // by hand; Pair would shift one by half a cycle.
        c.Key(LeftUpperArm, 0f, 2f, 0f, -6f).Key(LeftUpperArm, 1.5f, -2f, 0f, -9f);
        c.Key(RightUpperArm, 0f, 2f, 0f, 6f).Key(RightUpperArm, 1.5f, -2f, 0f, 9f);
        c.Key(LeftLowerArm, 0f, -10f).Key(LeftLowerArm, 1.5f, -16f);
        c.Key(RightLowerArm, 0f, -10f).Key(RightLowerArm, 1.5f, -16f);
        // Moves are offsets from the bone's rest position: zero leaves the hips at HipsHeight.
        c.Move(Hips, 0f, Vector3.Zero).Move(Hips, 1.5f, new Vector3(0, -0.012f, 0));
        return c;
    }

    private static AnimationClip MakeWalk()
    {
        var c = new AnimationClip("walk", 1f, true);
        // At time 0 the left thigh is forward at -26 and, through the wrap of the 0.5 key, the
        // right one is back at 24.
        Pair(c, LeftUpperLeg, RightUpperLeg, 0f, -26f);
        Pair(c, LeftUpperLeg, RightUpperLeg, 0.5f, 24f);
        Pair(c, LeftLowerLeg, RightLowerLeg, 0f, 4f);
        Pair(c, LeftLowerLeg, RightLowerLeg, 0.25f, 10f);
        Pair(c, LeftLowerLeg, RightLowerLeg, 0.5f, 18f);
        // The knee bends most while the thigh travels from back (0.5) to front (1), which lifts
        // the foot as the leg swings through.
        Pair(c, LeftLowerLeg, RightLowerLeg, 0.72f, 50f);
        Pair(c, LeftFoot, RightFoot, 0f, -12f);
        Pair(c, LeftFoot, RightFoot, 0.5f, 18f);
        // Opposite in sign to the thigh of the same side at the same time, so each arm swings
        // against its leg.
        Pair(c, LeftUpperArm, RightUpperArm, 0f, 22f, 0f, -6f);
        Pair(c, LeftUpperArm, RightUpperArm, 0.5f, -24f, 0f, -6f);
        Pair(c, LeftLowerArm, RightLowerArm, 0f, -12f);
        Pair(c, LeftLowerArm, RightLowerArm, 0.5f, -30f);
        c.Key(Spine, 0f, 3f, 4f).Key(Spine, 0.5f, 3f, -4f);
        // The head hangs below the spine in the hierarchy and counters its turn: yaw 4 and -3
        // leave about 1, keeping the gaze nearly steady.
        c.Key(Head, 0f, -2f, -3f).Key(Head, 0.5f, -2f, 3f);
        // Two dips per cycle, one for each step: lowest at 0 and 0.5 when the legs are spread,
        // highest as they pass.
        c.Move(Hips, 0f, new Vector3(0, -0.035f, 0)).Move(Hips, 0.25f, new Vector3(0, 0.015f, 0))
            .Move(Hips, 0.5f, new Vector3(0, -0.035f, 0)).Move(Hips, 0.75f, new Vector3(0, 0.015f, 0));
        return c;
    }

    private static AnimationClip MakeRun()
    {
        // Key times are seconds, not shares of the length, while Pair takes half of the length.
        // Changing 0.7 means rescaling the times below, or the sides and the hip bounce fall out
        // of step.
        var c = new AnimationClip("run", 0.7f, true);
        Pair(c, LeftUpperLeg, RightUpperLeg, 0f, -48f);
        Pair(c, LeftUpperLeg, RightUpperLeg, 0.35f, 34f);
        Pair(c, LeftLowerLeg, RightLowerLeg, 0f, 18f);
        Pair(c, LeftLowerLeg, RightLowerLeg, 0.12f, 28f);
        Pair(c, LeftLowerLeg, RightLowerLeg, 0.35f, 55f);
        Pair(c, LeftLowerLeg, RightLowerLeg, 0.5f, 100f);
        Pair(c, LeftFoot, RightFoot, 0f, -8f);
        Pair(c, LeftFoot, RightFoot, 0.35f, 28f);
        Pair(c, LeftUpperArm, RightUpperArm, 0f, 42f, 0f, -10f);
        Pair(c, LeftUpperArm, RightUpperArm, 0.35f, -48f, 0f, -10f);
        Pair(c, LeftLowerArm, RightLowerArm, 0f, -70f);
        Pair(c, LeftLowerArm, RightLowerArm, 0.35f, -100f);
        c.Key(Spine, 0f, 12f, 6f).Key(Spine, 0.35f, 12f, -6f);
        c.Key(Head, 0f, -8f, -4f).Key(Head, 0.35f, -8f, 4f);
        c.Move(Hips, 0f, new Vector3(0, -0.06f, 0)).Move(Hips, 0.175f, new Vector3(0, 0.05f, 0))
            .Move(Hips, 0.35f, new Vector3(0, -0.06f, 0)).Move(Hips, 0.525f, new Vector3(0, 0.05f, 0));
        return c;
    }

    private static AnimationClip MakeJump()
    {
        var c = new AnimationClip("jump", 0.5f, false);
        // The crouch matches the bent legs: thigh at -40 and shin at 30 reach about 0.69 down
        // instead of 0.85, so lowering the hips by 0.14 keeps the feet near the ground.
        c.Move(Hips, 0f, new Vector3(0, -0.14f, 0)).Move(Hips, 0.15f, Vector3.Zero).Move(Hips, 0.5f, new Vector3(0, 0.05f, 0));
        // Both legs push off together, so they get equal keys at equal times: crouched at 0,
        // stretched at 0.15, tucked at 0.5.
        foreach (var (upper, lower, foot) in new[] { (LeftUpperLeg, LeftLowerLeg, LeftFoot), (RightUpperLeg, RightLowerLeg, RightFoot) })
        {
            c.Key(upper, 0f, -40f).Key(upper, 0.15f, 0f).Key(upper, 0.5f, -45f);
            c.Key(lower, 0f, 70f).Key(lower, 0.15f, 4f).Key(lower, 0.5f, 75f);
            c.Key(foot, 0f, -20f).Key(foot, 0.15f, 30f).Key(foot, 0.5f, 10f);
        }
        // Pitch runs through negative values, so the arm swings from behind the body forward and
        // up; -180 would point straight up.
        c.Key(LeftUpperArm, 0f, 35f, 0f, -10f).Key(LeftUpperArm, 0.15f, -150f, 0f, -20f).Key(LeftUpperArm, 0.5f, -120f, 0f, -30f);
        c.Key(RightUpperArm, 0f, 35f, 0f, 10f).Key(RightUpperArm, 0.15f, -150f, 0f, 20f).Key(RightUpperArm, 0.5f, -120f, 0f, 30f);
        c.Key(LeftLowerArm, 0f, -20f).Key(LeftLowerArm, 0.5f, -35f);
        c.Key(RightLowerArm, 0f, -20f).Key(RightLowerArm, 0.5f, -35f);
        c.Key(Spine, 0f, 22f).Key(Spine, 0.15f, -6f).Key(Spine, 0.5f, 5f);
        c.Key(Head, 0f, -15f).Key(Head, 0.15f, -8f).Key(Head, 0.5f, 0f);
        return c;
    }

    private static AnimationClip MakeFall()
    {
        var c = new AnimationClip("fall", 1f, true);
        // A roll of 90 would hold the arm level, so 100 to 120 keeps it above the shoulder. The
        // right arm's keys are the left's half a cycle later with the roll negated, as Pair would
        // place them.
        c.Key(LeftUpperArm, 0f, -20f, 0f, -100f).Key(LeftUpperArm, 0.5f, -10f, 0f, -120f);
        c.Key(RightUpperArm, 0f, -10f, 0f, 120f).Key(RightUpperArm, 0.5f, -20f, 0f, 100f);
        c.Key(LeftLowerArm, 0f, -20f).Key(LeftLowerArm, 0.5f, -40f);
        c.Key(RightLowerArm, 0f, -40f).Key(RightLowerArm, 0.5f, -20f);
        // Half a cycle apart, the legs pedal slowly: one is drawn up at -30 with the knee at 45
        // while the other hangs at 5 and 20.
        Pair(c, LeftUpperLeg, RightUpperLeg, 0f, -30f);
        Pair(c, LeftUpperLeg, RightUpperLeg, 0.5f, 5f);
        Pair(c, LeftLowerLeg, RightLowerLeg, 0f, 45f);
        Pair(c, LeftLowerLeg, RightLowerLeg, 0.5f, 20f);
        c.Key(Spine, 0f, -6f).Key(Spine, 0.5f, -3f);
        c.Key(Head, 0f, -10f).Key(Head, 0.5f, -5f);
        return c;
    }
}

/*
 * Builds the player's boarding, riding and falling poses as keyframed clips and hangs them on an
 * animation graph that already holds the walking state. Small helpers each write one whole posture
 * at a given time, and the clip builders put those at the ends and key only the moving limbs
 * between them. The clips for cars and bikes go into two blend trees steered by a float, while the
 * fall is a state of its own. AddTo joins it all to the graph and adds only the ways back to
 * walking, so the caller has to enter these states itself.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// The player's boarding states: "Drive Car" picks its pose by "CarStatus" (1 open the door, 2 get in and
/// sit, 3 pull the door shut, 4 hands on the wheel, 5 get out, 6 push the door shut), "Drive Bike" by
/// "BikeStatus" (1 swing a leg over, 2 hands on the bars, 3 step off). Clearing "DriveCar" or "DriveBike"
/// goes back to walking.
/// </summary>
public static class DrivingAnimations
{
    /// <summary>
    /// Both the state's name and the one to enter it by; the bool that holds it is "DriveCar",
    /// without the space.
    /// </summary>
    public const string DriveCar = "Drive Car";
    public const string DriveBike = "Drive Bike";

    /// <summary>How far the hips drop from standing to a car seat, and to a bike's saddle. A car's seat is low,
    /// legs out toward the pedals: with the hips higher the head came up through a saloon's roof.</summary>
    private const float CarDrop = 0.86f;
    /// <summary>
    /// Small, because a rider's hips stay near standing height; the bend in the legs makes the
    /// pose.
    /// </summary>
    private const float BikeDrop = 0.12f;

    /// <summary>
    /// Built on first use, then the same tree is handed to each graph. The thresholds are the
    /// CarStatus values themselves, so renumbering a step here means changing whoever sets the
    /// float.
    /// </summary>
    private static readonly Lazy<BlendTree1D> car = new(() => new BlendTree1D("drive car", "CarStatus")
        .Add(OpenDoor(), 1f).Add(GetIn(), 2f).Add(PullDoor(), 3f).Add(Wheel(), 4f).Add(GetOut(), 5f).Add(PushDoor(), 6f));

    /// <summary>
    /// Follows the same pattern as the car's tree, with BikeStatus 2 as the riding pose between
    /// getting on and stepping off.
    /// </summary>
    private static readonly Lazy<BlendTree1D> bike = new(() => new BlendTree1D("drive bike", "BikeStatus")
        .Add(LegOver(), 1f).Add(Bars(), 2f).Add(StepOff(), 3f));

    /// <summary>
    /// Call it once per graph, after the locomotion state has been added: that state is looked up
    /// here as the target of each way out, and without it the method throws.
    /// </summary>
    public static void AddTo(AnimationGraph g)
    {
        g.AddFloat("CarStatus");
        g.AddBool("DriveCar");
        g.AddFloat("BikeStatus");
        g.AddBool("DriveBike");
        var walk = g.State(Humanoid.LocomotionState) ?? throw new InvalidOperationException("no locomotion state");
        var c = g.AddState(DriveCar, car.Value, "Vehicle");
        var b = g.AddState(DriveBike, bike.Value, "Vehicle");
        // The state is left as soon as its bool is false, so the bool has to be true for as long
        // as the pose should hold.
        c.AddTransition(walk, 0.25f).IfNot("DriveCar");
        b.AddTransition(walk, 0.25f).IfNot("DriveBike");
        // Shares DriveBike with the riding state, so the flag must stay true through the fall;
        // clearing it early cuts the clip short and blends to walking over 0.3.
        var thrown = g.AddState(Thrown, ThrownOff(), "Vehicle");
        thrown.AddTransition(walk, 0.3f).IfNot("DriveBike");
    }

    /// <summary>Thrown off a bike: over the bars, face down on the ground a moment, then up on hands and knees and standing.</summary>
    public const string Thrown = "Thrown";

    /// <summary>
    /// Runs 3 seconds: off the bars by 0.3, on the ground from 0.7 to 1.7, on hands and knees at
    /// 2.1, upright by 3.
    /// </summary>
    private static AnimationClip ThrownOff()
    {
        var c = new AnimationClip("thrown", 3f, false);
        // Starts from the riding pose, so the fall carries on from where the rider sat.
        Straddle(c, 0f);
        // Over the bars: pitched forward, arms out ahead, legs trailing.
        c.Move(Humanoid.Hips, 0.3f, new Vector3(0f, -0.1f, 0f)).Key(Humanoid.Hips, 0.3f, 55f, 0f, 12f);
        c.Key(Humanoid.LeftUpperArm, 0.3f, -160f, 0f, -20f).Key(Humanoid.RightUpperArm, 0.3f, -150f, 0f, 25f);
        c.Key(Humanoid.LeftLowerArm, 0.3f, -10f).Key(Humanoid.RightLowerArm, 0.3f, -15f);
        c.Key(Humanoid.LeftUpperLeg, 0.3f, 10f, 0f, -10f).Key(Humanoid.RightUpperLeg, 0.3f, -20f, 0f, 12f);
        c.Key(Humanoid.LeftLowerLeg, 0.3f, 40f).Key(Humanoid.RightLowerLeg, 0.3f, 20f);
        c.Key(Humanoid.Spine, 0.3f, 10f);
        // Down, face to the ground, sprawled; a moment's stillness.
        foreach (float t in new[] { 0.7f, 1.7f })
        {
            // Nearly the same pose is keyed at 0.7 and 1.7, which holds the body down for a
            // second; only the hips' roll eases from 6 to 4 and the head turns by 20.
            c.Move(Humanoid.Hips, t, new Vector3(0f, -0.78f, 0.35f)).Key(Humanoid.Hips, t, 88f, 0f, t < 1f ? 6f : 4f);
            c.Key(Humanoid.LeftUpperArm, t, -120f, 0f, -55f).Key(Humanoid.RightUpperArm, t, -110f, 0f, 60f);
            c.Key(Humanoid.LeftLowerArm, t, -25f).Key(Humanoid.RightLowerArm, t, -30f);
            c.Key(Humanoid.LeftUpperLeg, t, 4f, 0f, -14f).Key(Humanoid.RightUpperLeg, t, -8f, 0f, 10f);
            c.Key(Humanoid.LeftLowerLeg, t, 12f).Key(Humanoid.RightLowerLeg, t, 30f);
            c.Key(Humanoid.LeftFoot, t, 0f).Key(Humanoid.RightFoot, t, 0f);
            c.Key(Humanoid.Spine, t, -8f).Key(Humanoid.Head, t, -30f, t < 1f ? 0f : 20f);
        }
        // Up on hands and knees.
        c.Move(Humanoid.Hips, 2.1f, new Vector3(0f, -0.45f, 0.1f)).Key(Humanoid.Hips, 2.1f, 60f);
        c.Key(Humanoid.LeftUpperArm, 2.1f, -80f, 0f, -8f).Key(Humanoid.RightUpperArm, 2.1f, -80f, 0f, 8f);
        c.Key(Humanoid.LeftLowerArm, 2.1f, -5f).Key(Humanoid.RightLowerArm, 2.1f, -5f);
        c.Key(Humanoid.LeftUpperLeg, 2.1f, -40f).Key(Humanoid.RightUpperLeg, 2.1f, -30f);
        c.Key(Humanoid.LeftLowerLeg, 2.1f, 100f).Key(Humanoid.RightLowerLeg, 2.1f, 90f);
        c.Key(Humanoid.Spine, 2.1f, 10f).Key(Humanoid.Head, 2.1f, -15f);
        // Standing, a little bent, shaking it off.
        c.Move(Humanoid.Hips, 2.5f, new Vector3(0f, -0.05f, 0f)).Key(Humanoid.Hips, 2.5f, 8f);
        c.Key(Humanoid.Spine, 2.5f, 12f).Key(Humanoid.Head, 2.5f, 5f);
        Standing(c, 3f);
        ArmsDown(c, 2.5f);
        ArmsDown(c, 3f);
        // Standing moves the hips back but leaves their rotation, and it doesn't touch the head,
        // so both are brought to zero here or the clip would end tilted.
        c.Key(Humanoid.Hips, 3f, 0f).Key(Humanoid.Head, 3f, 0f);
        // Falls between the two ArmsDown keys: the left forearm bends from -10 to -40 and back
        // while the right arm hangs still.
        c.Key(Humanoid.LeftLowerArm, 2.7f, -40f).Key(Humanoid.LeftUpperArm, 2.7f, -20f, 0f, -10f);
        return c;
    }

    /// <summary>
    /// Sets hips, legs, feet and spine only; arms and head are left to the caller. The thigh at -86
    /// and the knee at 24 add up to -62, so the shin still reaches forward, about 28 degrees below
    /// level.
    /// </summary>
    private static AnimationClip Seated(AnimationClip c, float t, float drop = CarDrop)
    {
        c.Move(Humanoid.Hips, t, new Vector3(0f, -drop, 0.05f));
        c.Key(Humanoid.LeftUpperLeg, t, -86f, 0f, -4f).Key(Humanoid.RightUpperLeg, t, -86f, 0f, 4f);
        c.Key(Humanoid.LeftLowerLeg, t, 24f).Key(Humanoid.RightLowerLeg, t, 24f);
        c.Key(Humanoid.LeftFoot, t, -30f).Key(Humanoid.RightFoot, t, -30f);
        c.Key(Humanoid.Spine, t, -12f);
        return c;
    }

    /// <summary>
    /// The zero pose for hip position, legs, feet and spine. Arms, head and hip rotation are
    /// untouched, so a clip that turned those has to key them back itself.
    /// </summary>
    private static AnimationClip Standing(AnimationClip c, float t)
    {
        c.Move(Humanoid.Hips, t, Vector3.Zero);
        c.Key(Humanoid.LeftUpperLeg, t, 0f).Key(Humanoid.RightUpperLeg, t, 0f);
        c.Key(Humanoid.LeftLowerLeg, t, 0f).Key(Humanoid.RightLowerLeg, t, 0f);
        c.Key(Humanoid.LeftFoot, t, 0f).Key(Humanoid.RightFoot, t, 0f);
        c.Key(Humanoid.Spine, t, 0f);
        return c;
    }

    /// <summary>
    /// The companion to Standing for the arms, with the roll mirrored in sign between left and
    /// right.
    /// </summary>
    private static AnimationClip ArmsDown(AnimationClip c, float t)
    {
        c.Key(Humanoid.LeftUpperArm, t, 2f, 0f, -6f).Key(Humanoid.RightUpperArm, t, 2f, 0f, 6f);
        c.Key(Humanoid.LeftLowerArm, t, -10f).Key(Humanoid.RightLowerArm, t, -10f);
        return c;
    }

    /// <summary>
    /// Arms only, so it goes together with Seated at the same time.
    /// </summary>
    private static AnimationClip HandsOnWheel(AnimationClip c, float t)
    {
        c.Key(Humanoid.LeftUpperArm, t, -52f, 0f, -14f).Key(Humanoid.RightUpperArm, t, -52f, 0f, 14f);
        c.Key(Humanoid.LeftLowerArm, t, -38f, 0f, 0f).Key(Humanoid.RightLowerArm, t, -38f, 0f, 0f);
        return c;
    }

    /// <summary>
    /// The right arm reaches out, then draws back and across as the door swings. Hips and legs have
    /// a single key at 0 because the feet stay put.
    /// </summary>
    private static AnimationClip OpenDoor()
    {
        var c = new AnimationClip("open door", 1f, false);
        Standing(c, 0f);
        ArmsDown(c, 0f);
        c.Key(Humanoid.RightUpperArm, 0.35f, -72f, 0f, 8f).Key(Humanoid.RightLowerArm, 0.35f, -20f);
        c.Key(Humanoid.RightUpperArm, 0.7f, -58f, -30f, 8f).Key(Humanoid.RightLowerArm, 0.7f, -45f);
        c.Key(Humanoid.RightUpperArm, 1f, -40f, -42f, 6f).Key(Humanoid.RightLowerArm, 1f, -50f);
        c.Key(Humanoid.Spine, 0.35f, 6f).Key(Humanoid.Spine, 1f, -2f, -10f);
        c.Key(Humanoid.Head, 0f, 0f).Key(Humanoid.Head, 0.5f, 8f, -10f).Key(Humanoid.Head, 1f, 0f, -20f);
        return c;
    }

    /// <summary>
    /// The hips sink only 0.16 by 0.45, while the legs fold and the back bends under the roof; the
    /// other 0.70 of the drop comes after that. It ends in the pose the next two clips start from.
    /// </summary>
    private static AnimationClip GetIn()
    {
        var c = new AnimationClip("get in", 1.2f, false);
        Standing(c, 0f);
        ArmsDown(c, 0f);
        c.Move(Humanoid.Hips, 0.45f, new Vector3(0f, -0.16f, 0f));
        c.Key(Humanoid.LeftUpperLeg, 0.45f, -40f).Key(Humanoid.RightUpperLeg, 0.45f, -55f);
        c.Key(Humanoid.LeftLowerLeg, 0.45f, 40f).Key(Humanoid.RightLowerLeg, 0.45f, 60f);
        c.Key(Humanoid.Spine, 0.45f, 18f);
        c.Key(Humanoid.Head, 0f, 0f).Key(Humanoid.Head, 0.45f, -12f).Key(Humanoid.Head, 1.2f, 0f);
        Seated(c, 1.2f);
        HandsOnWheel(c, 1.2f);
        return c;
    }

    /// <summary>
    /// Begins and ends seated with both hands on the wheel, so it fits between getting in and
    /// driving; only the left arm and the head leave that pose.
    /// </summary>
    private static AnimationClip PullDoor()
    {
        var c = new AnimationClip("pull door", 0.8f, false);
        Seated(c, 0f);
        HandsOnWheel(c, 0f);
        c.Key(Humanoid.LeftUpperArm, 0.3f, -55f, 0f, -62f).Key(Humanoid.LeftLowerArm, 0.3f, -20f);
        c.Key(Humanoid.LeftUpperArm, 0.6f, -45f, 0f, -30f).Key(Humanoid.LeftLowerArm, 0.6f, -60f);
        HandsOnWheel(c, 0.8f);
        Seated(c, 0.8f);
        c.Key(Humanoid.Head, 0f, 0f).Key(Humanoid.Head, 0.3f, 4f, -35f).Key(Humanoid.Head, 0.8f, 0f);
        return c;
    }

    /// <summary>
    /// The same posture at both ends makes a still hold; only the head moves, by 3 degrees.
    /// </summary>
    private static AnimationClip Wheel()
    {
        var c = new AnimationClip("wheel", 0.5f, false);
        Seated(c, 0f);
        HandsOnWheel(c, 0f);
        Seated(c, 0.5f);
        HandsOnWheel(c, 0.5f);
        c.Key(Humanoid.Head, 0f, 0f).Key(Humanoid.Head, 0.5f, -3f);
        return c;
    }

    /// <summary>
    /// The left arm opens the door from inside before the hips rise at 0.6, and the clip ends
    /// upright with the arms down, where the door push begins.
    /// </summary>
    private static AnimationClip GetOut()
    {
        var c = new AnimationClip("get out", 1f, false);
        Seated(c, 0f);
        HandsOnWheel(c, 0f);
        c.Key(Humanoid.LeftUpperArm, 0.25f, -60f, 0f, -50f).Key(Humanoid.LeftLowerArm, 0.25f, -20f);
        c.Move(Humanoid.Hips, 0.6f, new Vector3(0f, -0.18f, 0f));
        c.Key(Humanoid.LeftUpperLeg, 0.6f, -45f).Key(Humanoid.RightUpperLeg, 0.6f, -35f);
        c.Key(Humanoid.LeftLowerLeg, 0.6f, 45f).Key(Humanoid.RightLowerLeg, 0.6f, 35f);
        c.Key(Humanoid.Spine, 0.6f, 16f);
        Standing(c, 1f);
        ArmsDown(c, 1f);
        return c;
    }

    private static AnimationClip PushDoor()
    {
        var c = new AnimationClip("push door", 0.8f, false);
        Standing(c, 0f);
        ArmsDown(c, 0f);
        c.Key(Humanoid.RightUpperArm, 0.3f, -70f, -20f, 10f).Key(Humanoid.RightLowerArm, 0.3f, -10f);
        c.Key(Humanoid.Spine, 0.3f, 8f, -8f);
        ArmsDown(c, 0.8f);
        // ArmsDown doesn't reach the spine, so its lean and twist from 0.3 are undone here.
        c.Key(Humanoid.Spine, 0.8f, 0f);
        return c;
    }

    /// <summary>
    /// Sets the arms as well as the body, unlike Seated. The thigh at -48 and the knee at 72 add up
    /// to 24, so the shins slope back toward the pegs.
    /// </summary>
    private static AnimationClip Straddle(AnimationClip c, float t)
    {
        c.Move(Humanoid.Hips, t, new Vector3(0f, -BikeDrop, -0.05f));
        c.Key(Humanoid.LeftUpperLeg, t, -48f, 0f, -16f).Key(Humanoid.RightUpperLeg, t, -48f, 0f, 16f);
        c.Key(Humanoid.LeftLowerLeg, t, 72f).Key(Humanoid.RightLowerLeg, t, 72f);
        c.Key(Humanoid.LeftFoot, t, -18f).Key(Humanoid.RightFoot, t, -18f);
        c.Key(Humanoid.Spine, t, 18f);
        c.Key(Humanoid.LeftUpperArm, t, -58f, 0f, -16f).Key(Humanoid.RightUpperArm, t, -58f, 0f, 16f);
        c.Key(Humanoid.LeftLowerArm, t, -22f).Key(Humanoid.RightLowerArm, t, -22f);
        return c;
    }

    /// <summary>
    /// The left leg stays almost straight to bear the weight while the right swings up and out over
    /// the saddle, which suits a rider standing on the bike's left.
    /// </summary>
    private static AnimationClip LegOver()
    {
        var c = new AnimationClip("leg over", 1f, false);
        Standing(c, 0f);
        ArmsDown(c, 0f);
        c.Key(Humanoid.RightUpperLeg, 0.45f, -95f, 0f, 38f).Key(Humanoid.RightLowerLeg, 0.45f, 70f);
        c.Key(Humanoid.LeftUpperLeg, 0.45f, -6f).Key(Humanoid.LeftLowerLeg, 0.45f, 10f);
        c.Key(Humanoid.Spine, 0.45f, 14f, 0f, -6f);
        c.Key(Humanoid.LeftUpperArm, 0.45f, -40f, 0f, -12f).Key(Humanoid.RightUpperArm, 0.45f, -40f, 0f, 12f);
        Straddle(c, 1f);
        return c;
    }

    /// <summary>
    /// Holds the riding pose, with only a slight nod of the head.
    /// </summary>
    private static AnimationClip Bars()
    {
        var c = new AnimationClip("bars", 0.5f, false);
        Straddle(c, 0f);
        Straddle(c, 0.5f);
        c.Key(Humanoid.Head, 0f, -8f).Key(Humanoid.Head, 0.5f, -10f);
        return c;
    }

    /// <summary>
    /// Passes through the same raised right leg as getting on, from the saddle back to standing.
    /// </summary>
    private static AnimationClip StepOff()
    {
        var c = new AnimationClip("step off", 1f, false);
        Straddle(c, 0f);
        c.Key(Humanoid.RightUpperLeg, 0.5f, -95f, 0f, 38f).Key(Humanoid.RightLowerLeg, 0.5f, 70f);
        c.Key(Humanoid.LeftUpperLeg, 0.5f, -6f).Key(Humanoid.LeftLowerLeg, 0.5f, 10f);
        c.Key(Humanoid.Spine, 0.5f, 10f);
        Standing(c, 1f);
        ArmsDown(c, 1f);
        return c;
    }
}

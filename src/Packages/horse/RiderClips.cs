using Mirelo.Engine;
using static Mirelo.Engine.Humanoid;

namespace Mirelo.Packages.Horse;

/// <summary>
/// The rider's seat for a humanoid graph: legs astride, hands forward on the reins, leaning into the pace.
/// "Ride" (bool) takes the rider from whatever plays into "Ride"; clearing it goes back to on-foot locomotion.
/// </summary>
public static class RiderClips
{
    public const string RideState = "Ride";

    private static readonly Lazy<AnimationClip> sit = new(() => Seat("ride", 0f));
    private static readonly Lazy<AnimationClip> lean = new(() => Seat("ride gallop", 1f));

    /// <summary>Adds the riding parameters and state to a humanoid graph (once).</summary>
    public static void AddTo(AnimationGraph g)
    {
        if (g.State(RideState) != null)
        {
            return;
        }
        g.AddBool(HorseController.RideParameter);
        g.AddFloat(HorseController.RideSpeedParameter);
        var tree = new BlendTree1D("Riding", HorseController.RideSpeedParameter).Add(sit.Value, 0f).Add(lean.Value, 1f);
        var ride = g.AddState(RideState, tree, "Ride");
        g.AddAnyStateTransition(ride, 0.2f).If(HorseController.RideParameter);
        var back = g.State(LocomotionState) ?? g.DefaultState!;
        ride.AddTransition(back, 0.2f).IfNot(HorseController.RideParameter);
    }

    /// <summary>The seat at a lean: 0 sitting up at a walk, 1 forward over the neck at a gallop.</summary>
    private static AnimationClip Seat(string name, float k)
    {
        var c = new AnimationClip(name, 1.2f, true);
        foreach (float t in new[] { 0f, 0.6f })
        {
            float bob = t == 0f ? 0f : 1f;
            c.Key(LeftUpperLeg, t, -72f + 4f * k, 0f, -22f).Key(RightUpperLeg, t, -72f + 4f * k, 0f, 22f);
            c.Key(LeftLowerLeg, t, 78f + 10f * k).Key(RightLowerLeg, t, 78f + 10f * k);
            c.Key(LeftFoot, t, -10f).Key(RightFoot, t, -10f);
            c.Key(Spine, t, 6f + 16f * k + bob * 2f).Key(Chest, t, 2f + 6f * k);
            c.Key(Head, t, -6f - 14f * k);
            c.Key(LeftUpperArm, t, -38f - 10f * k, 0f, 10f).Key(RightUpperArm, t, -38f - 10f * k, 0f, -10f);
            c.Key(LeftLowerArm, t, -52f + 8f * k, 12f).Key(RightLowerArm, t, -52f + 8f * k, -12f);
        }
        return c;
    }
}

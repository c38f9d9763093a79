using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Horse;

namespace Mirelo.Game;

/// <summary>
/// The horse's two stride handles (the reins' ends): while the horse stands idle they ease back to their
/// places on the horse; in every other state they sit in the rider's hands. Nothing happens without a rider.
/// </summary>
public class IKStrides : Component
{
    public HorseController? myHorse;
    public Transform? StrideHandle_L;
    public Transform? StrideHandle_R;
    public Vector3 LocalStride_L;
    public Vector3 LocalStride_R;
    public Transform? riderHand_L;
    public Transform? riderHand_R;

    private AnimationController? own;

    protected override void OnSceneStart()
    {
        myHorse = GetComponent<HorseController>();
        own = GetComponent<AnimationController>();
        if (StrideHandle_L != null)
        {
            LocalStride_L = StrideHandle_L.LocalPosition;
        }
        if (StrideHandle_R != null)
        {
            LocalStride_R = StrideHandle_R.LocalPosition;
        }
    }

    protected override void OnFrame()
    {
        var rider = myHorse?.riderAnimator;
        if (rider == null)
        {
            return;
        }
        riderHand_L = rider.GetBoneTransform(HumanBone.LeftHand);
        riderHand_R = rider.GetBoneTransform(HumanBone.RightHand);
        if (own != null && own.GetCurrentStateInfo(0).IsTag("Idle"))
        {
            float k = MathF.Min(1f, 5f * Time.DeltaTime);
            Ease(StrideHandle_L, LocalStride_L, k);
            Ease(StrideHandle_R, LocalStride_R, k);
            return;
        }
        InHand(StrideHandle_L, riderHand_L);
        InHand(StrideHandle_R, riderHand_R);
    }

    private static void Ease(Transform? handle, Vector3 rest, float k)
    {
        if (handle != null)
        {
            var p = handle.LocalPosition;
            // The whole way lands exactly on the rest place, free of rounding.
            handle.LocalPosition = k >= 1f ? rest : p + (rest - p) * k;
        }
    }

    /// <summary>Halfway between the hand and its first child; a rider without that hand or finger leaves the handle be.</summary>
    private static void InHand(Transform? handle, Transform? hand)
    {
        if (handle == null || hand == null || hand.ChildCount == 0)
        {
            return;
        }
        handle.Position = Vector3.Lerp(hand.Position, hand.GetChild(0).Position, 0.5f);
    }
}

/// <summary>On the horse's idle state: each start draws a new idle variant and counts towards sleep.</summary>
public class BlendIdle : StateBehaviour
{
    public override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layer)
    {
        controller.SetFloat(HorseClips.IdleBlend, InclusiveRandom.Draw(controller.Runtime.Random, 4f));
        var horse = controller.GetComponent<HorseController>();
        if (horse == null)
        {
            return;
        }
        horse.sleepCounter++;
        if (horse.sleepCounter > horse.sleepThreshold)
        {
            horse.sleep = true;
            horse.sleepCounter = 0;
        }
    }
}

/// <summary>Root motion off for as long as the state it sits on plays (the horse stays put while it rears).</summary>
public class RootMotionOff : StateBehaviour
{
    public float ColliderTestTime;

    public override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layer) =>
        controller.ApplyRootMotion = false;

    public override void OnStateExit(AnimationController controller, AnimationStateInfo state, int layer) =>
        controller.ApplyRootMotion = true;
}

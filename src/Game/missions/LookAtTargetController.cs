using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>Turns its object (the course's arrow) to face a target, gradually or at once, after all movement.</summary>
public class LookAtTargetController : Component
{
    public Transform? Target;
    public bool smooth = true;
    public float damping = 6.0f;

    protected override void OnAfterMovement()
    {
        if (Target == null)
        {
            return;
        }
        var look = Target.Position - Transform.Position;
        // Straight above or below, or on top of the target, there is no heading to take: keep the last one.
        if (Vector3.Cross(look, Vector3.UnitY).LengthSquared() < 1e-8f)
        {
            return;
        }
        var goal = Mathx.LookRotation(look, Vector3.UnitY);
        Transform.Rotation = smooth ? Mathx.Slerp(Transform.Rotation, goal, Time.DeltaTime * damping) : goal;
    }
}

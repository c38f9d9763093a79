using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Game;

/// <summary>
/// A rider thrown by a hard square-on crash: he flies on over the bars with part of the bike's speed, drops,
/// slides to a stop on the ground, lies a moment and gets up (the "Thrown" animation state carries the pose,
/// its timing ends the ride through the getting-off step). Driven frame by frame by the boarding sequence.
/// </summary>
public sealed class RiderThrow
{
    public const string State = "Thrown";

    private const float Gravity = 9.81f;
    private Vector3 velocity;

    /// <summary>From the hit until the rider is back on his feet.</summary>
    public bool Active { get; private set; }

    /// <summary>Whether the bike's knock of this frame throws its rider: square on, and faster than its kind holds on.</summary>
    public static bool Throws(ArcadeDrive? bike)
    {
        if (bike == null || bike.tuning.throwSpeed <= 0f || bike.impactSpeed <= 0f)
        {
            return false;
        }
        var came = bike.impactVelocity;
        float speed = MathF.Sqrt(came.X * came.X + came.Z * came.Z);
        return bike.impactFrontal > 0.6f && speed > bike.tuning.throwSpeed && bike.impactSpeed > 0.4f * bike.tuning.throwSpeed;
    }

    /// <summary>Off the seat: free of the bike, flying on at part of its speed, the tumble begun.</summary>
    public void Begin(Transform rider, ArcadeDrive bike, AnimationController? animator)
    {
        rider.SetParent(null, true);
        rider.Rotation = Mathx.Euler(0f, bike.Heading, 0f);
        var came = bike.impactVelocity;
        velocity = new Vector3(came.X, 0f, came.Z) * 0.45f + new Vector3(0f, 3.8f, 0f);
        animator?.Play(State, 0, 0f);
        Active = true;
    }

    /// <summary>One frame of the flight or the slide: a wall stops him dead, the ground catches him.</summary>
    public void Fly(Transform rider, PhysicsWorld physics, LayerMask mask, float dt)
    {
        var pos = rider.Position;
        velocity.Y -= Gravity * dt;
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        float reach = flat.Length() * dt;
        if (reach > 1e-4f && physics.Raycast(pos + new Vector3(0f, 0.9f, 0f), flat, out _, reach + 0.35f, mask, hitTriggers: false))
        {
            velocity.X = velocity.Z = 0f;
        }
        pos += velocity * dt;
        if (physics.Raycast(pos + new Vector3(0f, 1.5f, 0f), -Vector3.UnitY, out var ground, 3f, mask, hitTriggers: false) && pos.Y <= ground.Point.Y)
        {
            pos.Y = ground.Point.Y;
            velocity.Y = 0f;
            // Sliding on the ground: friction takes the rest of the speed in a second or so.
            float v = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z);
            float keep = v > 6f * dt ? (v - 6f * dt) / v : 0f;
            velocity.X *= keep;
            velocity.Z *= keep;
        }
        rider.Position = pos;
    }

    /// <summary>On his feet again: the pose goes back to walking.</summary>
    public void End(AnimationController? animator)
    {
        Active = false;
        velocity = Vector3.Zero;
        animator?.SetBool("DriveBike", false);
    }
}

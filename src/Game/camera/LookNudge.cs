using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// A short turn of the follow camera toward a point the game wants seen (an animal attacking from out of
/// view). The orbit camera hands it each frame's look input: the turn eases in, stops once the point is
/// near the middle of the view or its time is up, and any look input of the player's own ends it at once.
/// </summary>
public sealed class LookNudge : Component
{
    /// <summary>The fastest the nudge turns the view, in degrees a second.</summary>
    public const float TurnRate = 240f;

    /// <summary>Within this many degrees of the heading the nudge ends: the point is then well on screen, beside the hero rather than hidden behind him.</summary>
    public const float Close = 35f;

    private Vector3 point;
    private float until;

    /// <summary>Whether a nudge is turning the view now.</summary>
    public bool Turning { get; private set; }

    /// <summary>Asks the follow camera to turn toward point for at most seconds; does nothing in a scene without a nudge.</summary>
    public static void Request(Runtime runtime, Vector3 point, float seconds = 0.9f)
    {
        var n = Of(runtime);
        if (n != null)
        {
            n.point = point;
            n.until = n.Time.Time + seconds;
            n.Turning = true;
        }
    }

    /// <summary>Called by the orbit camera after its own look input (lookX, lookY) has turned it.</summary>
    public static void Apply(OrbitFollowCamera camera, float lookX, float lookY) => Of(camera.Runtime)?.Turn(camera, lookX, lookY);

    private static LookNudge? Of(Runtime runtime)
    {
        var all = runtime.All<LookNudge>();
        for (int i = 0; i < all.Count; i++)
        {
            var n = (LookNudge)all[i];
            if (n.IsActiveAndEnabled)
            {
                return n;
            }
        }
        return null;
    }

    private void Turn(OrbitFollowCamera camera, float lookX, float lookY)
    {
        if (!Turning)
        {
            return;
        }
        var target = camera.target;
        // The player's own hand on the view always wins.
        if (target == null || MathF.Abs(lookX) > 0.01f || MathF.Abs(lookY) > 0.01f || Time.Time >= until)
        {
            Turning = false;
            return;
        }
        var d = point - target.Position;
        if (d.X * d.X + d.Z * d.Z < 0.25f)
        {
            Turning = false;
            return;
        }
        float want = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
        float delta = Mathx.DeltaAngle(camera.x, want);
        if (MathF.Abs(delta) < Close)
        {
            Turning = false;
            return;
        }
        float dt = Time.DeltaTime;
        float step = delta * (1f - MathF.Exp(-dt / 0.15f));
        camera.x += Math.Clamp(step, -TurnRate * dt, TurnRate * dt);
    }
}

using Mirelo.Engine;

namespace Mirelo.Packages.Vehicles;

/// <summary>
/// Widens the lens a little with the driven vehicle's speed, so pace reads on screen, and lets it back when
/// slowing or getting out. Rides on the lens beside <see cref="VehicleCamera"/> and follows its target; the
/// player's motion comfort scales it to nothing. Runs after movement, on the main thread.
/// </summary>
public sealed class SpeedWidening : Component
{
    /// <summary>Degrees added at the vehicle's top speed.</summary>
    public float widest = 10f;

    public VehicleCamera? follows;

    private Camera? lens;
    private Transform? drivenOf;
    private ArcadeDrive? driven;
    private float boost;
    private float boostVelocity;

    protected override void OnCreated() => lens = GetComponent<Camera>();

    protected override void OnAfterMovement()
    {
        if (lens == null)
        {
            return;
        }
        float goal = 0f;
        var cam = follows;
        if (cam != null && cam.IsActiveAndEnabled && cam.view == 0 && cam.target is { } t && SceneObject.Alive(t.SceneObject))
        {
            if (drivenOf != t)
            {
                drivenOf = t;
                driven = t.SceneObject.GetComponent<ArcadeDrive>();
            }
            if (driven != null && driven.tuning.topSpeed > 0f)
            {
                // Nothing at town pace; most of the widening over the upper half of the speed range.
                float share = Math.Clamp((driven.Speed / driven.tuning.topSpeed - 0.3f) / 0.7f, 0f, 1f);
                goal = widest * share * share * Math.Clamp(MotionComfort.SpeedWidening, 0f, 1f);
            }
        }
        boost = Mathx.SmoothDamp(boost, goal, ref boostVelocity, 0.6f, Time.DeltaTime);
        if (goal == 0f && boost < 0.01f)
        {
            boost = 0f;
            boostVelocity = 0f;
        }
        lens.FieldOfViewBoost = boost;
    }

    protected override void OnDisabled()
    {
        if (lens != null)
        {
            lens.FieldOfViewBoost = 0f;
        }
    }
}

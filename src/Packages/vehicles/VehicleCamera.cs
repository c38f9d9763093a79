using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Packages.Vehicles;

/// <summary>
/// What a vehicle offers its camera: the extra views (transforms on the vehicle: bonnet, wheel, far
/// chase...), and the chase view's distance behind, height above and downward angle. A component, so a
/// copied vehicle's views are its own.
/// </summary>
public sealed class CameraViewSettings : Component
{
    public List<Transform> cameraViews = new();
    public float distance = 6f;
    public float height = 2.2f;
    public float angle = 8f;
}

/// <summary>
/// Follows a driven vehicle: view 0 chases it at <see cref="distance"/>, <see cref="height"/> and
/// <see cref="angle"/>, smoothed so the picture swings into turns; views 1.. sit on the vehicle's own view
/// transforms. The view button (key C) calls <see cref="NextView"/> to cycle them. A sphere cast from the vehicle keeps
/// the chase view out of walls. Runs after movement, on the main thread.
/// </summary>
public sealed class VehicleCamera : Component
{
    public Transform? target;
    public float distance = 6f;
    public float height = 2.2f;
    public float angle = 8f;
    public List<Transform> cameraViews = new();

    /// <summary>0 the chase view, 1.. the vehicle's own views in order.</summary>
    public int view;

    /// <summary>How fast the chase view swings round behind the vehicle (seconds to settle, roughly).</summary>
    public float rotationSmooth = 0.25f;
    public float positionSmooth = 0.08f;
    public LayerMask lineOfSightMask = LayerMask.Of(0);

    private Vector3 followVelocity;
    private Vector3 followPosition;
    private float yaw;
    private float yawVelocity;
    private Transform? lastTarget;

    /// <summary>Takes a vehicle's view settings; called every frame while driving, so it must stay cheap.</summary>
    public void Use(CameraViewSettings settings)
    {
        distance = settings.distance;
        height = settings.height;
        angle = settings.angle;
        cameraViews = settings.cameraViews;
    }

    /// <summary>Button operation: the next view, back to the chase view after the last.</summary>
    public void NextView()
    {
        view = (view + 1) % (cameraViews.Count + 1);
    }

    protected override void OnEnabled()
    {
        // Start the chase where the vehicle is, not where the camera last was.
        lastTarget = null;
    }

    protected override void OnAfterMovement()
    {
        var t = target;
        if (t == null || !SceneObject.Alive(t.SceneObject))
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (view > cameraViews.Count)
        {
            view = 0;
        }
        if (view > 0)
        {
            var v = cameraViews[view - 1];
            Transform.SetPositionAndRotation(v.Position, v.Rotation);
            return;
        }
        var fwd = t.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z) * Mathx.Rad2Deg;
        if (lastTarget != t)
        {
            lastTarget = t;
            yaw = heading;
            yawVelocity = 0f;
            followVelocity = Vector3.Zero;
            followPosition = t.Position;
        }
        // Smooth the lag behind the heading, not the heading itself, so it never spins the long way round.
        float lag = Mathx.DeltaAngle(heading, yaw);
        yaw = heading + Mathx.SmoothDamp(lag, 0f, ref yawVelocity, rotationSmooth, dt);
        followPosition = Mathx.SmoothDamp(followPosition, t.Position, ref followVelocity, positionSmooth, dt);
        var look = Mathx.Euler(angle, yaw, 0f);
        var pivot = followPosition + new Vector3(0f, height, 0f);
        var back = Mathx.Rotate(look, new Vector3(0f, 0f, -1f));
        float reach = distance;
        var physics = Runtime.Physics;
        if (physics.SphereCast(pivot, 0.3f, back, out var hit, distance, lineOfSightMask) && !hit.Collider.SceneObject.Transform.IsChildOf(t))
        {
            reach = MathF.Max(0.5f, hit.Distance);
        }
        Transform.SetPositionAndRotation(pivot + back * reach + CameraShake.Offset(Runtime), look);
    }
}

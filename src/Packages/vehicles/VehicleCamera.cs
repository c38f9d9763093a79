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
/// transforms. The view button (key C) calls <see cref="NextView"/> to cycle them. Against a wall or under a roof
/// the chase view rises and swings over the vehicle rather than closing in, and eases back once clear; moving
/// things (traffic, loose props) never push it: they fade while they are between. Runs after movement, on the
/// main thread.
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
    /// <summary>Things the view sweeps past and fades rather than stops at (vehicles, the street's loose dressing).</summary>
    public LayerMask passMask = LayerMask.Nothing;

    /// <summary>The most the view lags a turn, in degrees: a little of the side, never side-on.</summary>
    public float maxLag = 22f;

    /// <summary>Seconds to draw in toward a blocker, and to ease back out once it is gone (after a crash too).</summary>
    public float pullIn = 0.12f;
    public float letOut = 0.6f;

    /// <summary>How see-through a moving thing between the lens and the vehicle becomes.</summary>
    public float fadeAmount = 0.8f;

    /// <summary>Extra pitch the view may rise by to look over the vehicle from above (degrees), tried in order.</summary>
    private static readonly float[] Rises = [0f, 15f, 30f, 45f, 60f];

    private const float LensRadius = 0.3f;
    private const int MaxFaded = 6;

    private float reach = -1f;
    private float reachVelocity;
    private float rise;
    private float riseVelocity;
    private readonly Transform?[] fadedRoots = new Transform?[MaxFaded];
    private readonly bool[] fadedNow = new bool[MaxFaded];
    private readonly List<MeshRenderer> fadeScratch = new();
    private readonly List<Collider> touching = new();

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

    protected override void OnDisabled() => ClearFades();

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
            ClearFades();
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
            reach = -1f;
            rise = riseVelocity = reachVelocity = 0f;
        }
        // Smooth the lag behind the heading, not the heading itself, so it never spins the long way round; a spring
        // that never lags past a little of the side, however slow the vehicle or sharp its turn.
        float lag = Mathx.DeltaAngle(heading, yaw);
        lag = Math.Clamp(Mathx.SmoothDamp(lag, 0f, ref yawVelocity, rotationSmooth, dt), -maxLag, maxLag);
        yaw = heading + lag;
        followPosition = Mathx.SmoothDamp(followPosition, t.Position, ref followVelocity, positionSmooth, dt);
        var pivot = followPosition + new Vector3(0f, height, 0f);
        for (int i = 0; i < MaxFaded; i++)
        {
            fadedNow[i] = false;
        }

        // The least rise that leaves the lens most of its distance: over the vehicle rather than into its back.
        float goalRise = 0f, best = -1f;
        for (int i = 0; i < Rises.Length; i++)
        {
            float room = Clear(pivot, Back(Rises[i]), t, fade: false);
            if (room >= 0.7f * distance)
            {
                goalRise = Rises[i];
                break;
            }
            if (room > best + 0.3f)
            {
                best = room;
                goalRise = Rises[i];
            }
        }
        rise = Mathx.SmoothDamp(rise, goalRise, ref riseVelocity, 0.3f, dt);
        var look = Mathx.Euler(angle + rise, yaw, 0f);
        var back = Mathx.Rotate(look, new Vector3(0f, 0f, -1f));
        float clear = Clear(pivot, back, t, fade: true);
        if (reach < 0f)
        {
            reach = clear;
        }
        reach = Mathx.SmoothDamp(reach, clear, ref reachVelocity, clear < reach ? pullIn : letOut, dt);
        if (reach > clear)
        {
            reach = clear;
            reachVelocity = 0f;
        }
        reach = MathF.Max(0.5f, reach);
        // Easing out past a car or a prop (or one driving through the line), the lens would stand in it: this side of it.
        for (int i = 0; i < 16 && reach > 0.5f && InsideBody(pivot + back * reach, t); i++)
        {
            reach = MathF.Max(0.5f, reach - 0.35f);
            reachVelocity = 0f;
        }
        var lens = pivot + back * reach;
        // Traffic close behind sits under the pivot's line: the lens's own line to the body finds it.
        FadeBetween(lens, t.Position + new Vector3(0f, 0.8f, 0f), t);
        FadeBetween(lens, t.Position + new Vector3(0f, MathF.Max(0.8f, height - 0.8f), 0f), t);
        UpdateFades();
        Transform.SetPositionAndRotation(lens + CameraShake.Offset(Runtime), look);
    }

    private Vector3 Back(float extraPitch) => Mathx.Rotate(Mathx.Euler(angle + extraPitch, yaw, 0f), new Vector3(0f, 0f, -1f));

    /// <summary>
    /// How far the lens may stand back along the direction: the first still thing the sweep meets. The vehicle
    /// itself and moving things (traffic, loose props, people: anything with a body) are swept past; with fade,
    /// those are faded while they are between.
    /// </summary>
    private float Clear(Vector3 pivot, Vector3 back, Transform vehicle, bool fade)
    {
        float clear = Sweep(pivot, back, vehicle, fade, out float firstBody);
        // Swept past a car or a prop, the lens must not come to rest inside it: then it stays this side of it.
        if (firstBody < clear && InsideBody(pivot + back * clear, vehicle))
        {
            clear = firstBody;
        }
        for (int i = 0; i < 6 && clear > 0.5f && InsideBody(pivot + back * clear, vehicle); i++)
        {
            clear = MathF.Max(0.5f, clear - 0.5f);
        }
        return clear;
    }

    private bool InsideBody(Vector3 at, Transform vehicle)
    {
        Runtime.Physics.OverlapSphere(at, LensRadius, touching, Seen);
        for (int i = 0; i < touching.Count; i++)
        {
            var c = touching[i];
            if (!c.IsTrigger && Passed(c) && !c.SceneObject.Transform.IsChildOf(vehicle))
            {
                touching.Clear();
                return true;
            }
        }
        touching.Clear();
        return false;
    }

    /// <summary>What the view's sweeps meet: what stops it, and what it passes.</summary>
    private LayerMask Seen => new(lineOfSightMask.Bits | passMask.Bits);

    /// <summary>Moving or knockable: a thing with a body, or on the layers the view passes.</summary>
    private bool Passed(Collider c) => c.AttachedBody != null || passMask.Contains(c.SceneObject.Layer);

    /// <summary>What fades with it: the whole of a vehicle (its body's object), or a prop's own object, never the district it stands in.</summary>
    private static Transform FadeRoot(Collider c) => c.AttachedBody?.Transform ?? c.SceneObject.Transform;

    private float Sweep(Vector3 pivot, Vector3 back, Transform vehicle, bool fade, out float firstBody)
    {
        var physics = Runtime.Physics;
        float from = 0f;
        firstBody = float.MaxValue;
        for (int tries = 0; tries < 5; tries++)
        {
            if (!physics.SphereCast(pivot + back * from, LensRadius, back, out var hit, distance - from, Seen))
            {
                return distance;
            }
            var other = hit.Collider.SceneObject.Transform;
            bool own = other.IsChildOf(vehicle);
            if (!own && !Passed(hit.Collider))
            {
                return from + hit.Distance;
            }
            if (!own)
            {
                firstBody = MathF.Min(firstBody, from + hit.Distance);
                if (fade)
                {
                    MarkFaded(FadeRoot(hit.Collider));
                }
            }
            from += hit.Distance + 0.5f;
            if (from >= distance)
            {
                return distance;
            }
        }
        return from;
    }

    /// <summary>Fades the moving things on the line from the lens to the vehicle's body.</summary>
    private void FadeBetween(Vector3 lens, Vector3 body, Transform vehicle)
    {
        var physics = Runtime.Physics;
        var to = body - lens;
        float length = to.Length();
        if (length < 0.1f)
        {
            return;
        }
        var dir = to / length;
        float from = 0f;
        for (int tries = 0; tries < 4 && from < length; tries++)
        {
            if (!physics.Raycast(lens + dir * from, dir, out var hit, length - from, Seen, hitTriggers: false))
            {
                return;
            }
            var other = hit.Collider.SceneObject.Transform;
            if (other.IsChildOf(vehicle))
            {
                return;
            }
            if (!Passed(hit.Collider))
            {
                return;
            }
            MarkFaded(FadeRoot(hit.Collider));
            from += hit.Distance + 0.3f;
        }
    }

    private void MarkFaded(Transform root)
    {
        int free = -1;
        for (int i = 0; i < MaxFaded; i++)
        {
            if (fadedRoots[i] == root)
            {
                fadedNow[i] = true;
                return;
            }
            if (fadedRoots[i] == null && free < 0)
            {
                free = i;
            }
        }
        if (free >= 0)
        {
            fadedRoots[free] = root;
            fadedNow[free] = true;
            SetFade(root, fadeAmount);
        }
    }

    /// <summary>What was between and no longer is comes back solid.</summary>
    private void UpdateFades()
    {
        for (int i = 0; i < MaxFaded; i++)
        {
            if (fadedRoots[i] is { } root && !fadedNow[i])
            {
                SetFade(root, 0f);
                fadedRoots[i] = null;
            }
        }
    }

    private void ClearFades()
    {
        for (int i = 0; i < MaxFaded; i++)
        {
            fadedNow[i] = false;
        }
        UpdateFades();
    }

    private void SetFade(Transform root, float value)
    {
        if (root.SceneObject.IsDestroyed)
        {
            return;
        }
        root.SceneObject.GetComponentsInChildren(fadeScratch);
        for (int i = 0; i < fadeScratch.Count; i++)
        {
            fadeScratch[i].Fade = value;
        }
        fadeScratch.Clear();
    }
}

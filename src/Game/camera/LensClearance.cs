using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// Keeps the follow camera's lens clear of what it would pass into: a wall, a trunk or a rock between the hero
/// and where the lens wants to be draws it in smoothly, and where drawing in would bring it up against him (a
/// corner, the horse's rump, the ropes of a ring) it rises over him instead; once clear it eases back out. The
/// follow camera's own sight ray still runs; this takes its place where the lens ends up. Sits on the camera
/// object after its follow cameras and before the fades, which read where the lens ended up.
/// </summary>
public sealed class LensClearance : Component
{
    public Transform? target;
    public LayerMask mask;

    /// <summary>The lens's bulk: what it keeps clear of, in metres. Larger than the near plane, so nothing is ever cut.</summary>
    public float radius = 0.25f;

    /// <summary>What the lens keeps clear of where it finally stands: a little more than the near plane.</summary>
    public float slim = 0.14f;

    /// <summary>Closer than this to the pivot the lens rises over the hero rather than drawing in further.</summary>
    public float nearest = 1.4f;

    /// <summary>Seconds to draw in toward a blocker, and to ease back out once it is gone.</summary>
    public float pullIn = 0.1f;
    public float letOut = 0.5f;

    /// <summary>Seconds over which the rise follows what it should be.</summary>
    public float riseTime = 0.2f;

    /// <summary>Where the lens may go when its own place has no room, tried in order: rising over the hero, then
    /// swinging round him a little (pitch and yaw added, in degrees).</summary>
    private static readonly (float Pitch, float Yaw)[] Ways =
    [
        (0f, 0f), (12f, 0f), (24f, 0f), (36f, 0f), (48f, 0f), (60f, 0f), (0f, 30f), (0f, -30f), (20f, 30f), (20f, -30f), (0f, 60f), (0f, -60f), (30f, 60f), (30f, -60f),
    ];

    /// <summary>The chest's line: this far under the pivot, a trunk that would hide his body draws the lens in too.</summary>
    public float chestDrop = 0.5f;

    private readonly List<OrbitFollowCamera> follows = new();
    private OrbitFollowCamera? last;
    private float distance;
    private float distanceVelocity;
    private float rise;
    private float riseVelocity;
    private float swing;
    private float swingVelocity;

    /// <summary>How far the lens stands from the pivot now, and how many degrees it has risen; for tests.</summary>
    public float Distance => distance;
    public float Rise => rise;

    protected override void OnSceneStart() => SceneObject.GetComponents(follows);

    protected override void OnAfterMovement()
    {
        var t = target;
        var cam = Active();
        float dt = Time.DeltaTime;
        if (t == null || t.SceneObject.IsDestroyed || cam == null)
        {
            last = null;
            return;
        }
        // The pivot's own easing starts at the feet when the scene does: the lens keeps to head height from the start.
        var offset = cam.targetPos;
        var pivot = t.Position + new Vector3(offset.X, MathF.Max(offset.Y, cam.targetOffset.Y - 0.2f), offset.Z);
        float want = cam.distance;
        if (cam != last)
        {
            // A new view starts where its own sight ray put it, with nothing left to play out.
            last = cam;
            distance = MathF.Min(want, Clear(pivot, Back(cam, 0f, 0f), want, t, slim));
            distanceVelocity = 0f;
            rise = swing = 0f;
            riseVelocity = swingVelocity = 0f;
        }

        // The first way that leaves the lens room enough; failing all, the one with the most room.
        float goalRise = 0f, goalSwing = 0f, bestRoom = -1f;
        float enough = MathF.Min(want, MathF.Max(nearest, 0.4f * want));
        for (int i = 0; i < Ways.Length; i++)
        {
            var (p, y) = Ways[i];
            if (cam.ySmooth + p > 80f)
            {
                continue;
            }
            float room = Clear(pivot, Back(cam, p, y), want, t, radius);
            if (room >= enough)
            {
                goalRise = p;
                goalSwing = y;
                break;
            }
            if (room > bestRoom + 0.2f)
            {
                bestRoom = room;
                goalRise = p;
                goalSwing = y;
            }
        }
        rise = Mathx.SmoothDamp(rise, goalRise, ref riseVelocity, riseTime, dt);
        swing = Mathx.SmoothDamp(swing, goalSwing, ref swingVelocity, riseTime, dt);

        var back = Back(cam, rise, swing);
        // The ways are chosen with room to spare; where the lens stands, only the near plane needs keeping clear.
        float clear = Clear(pivot, back, want, t, slim);
        if (clear < 0.3f)
        {
            // His head is up against something whichever way the lens goes (a hanging bag, a beam): past that, not into him.
            clear = Clear(pivot, back, want, t, slim, passStart: true);
        }
        distance = Mathx.SmoothDamp(distance, MathF.Min(want, clear), ref distanceVelocity, clear < distance ? pullIn : letOut, dt);
        // However it eases, the lens never goes past what is in the way.
        if (distance > clear)
        {
            distance = clear;
            distanceVelocity = 0f;
        }
        // Nor is it ever drawn in closer than his shoulders where there is room: that would be inside him.
        float shoulders = MathF.Min(clear, 0.6f);
        if (distance < shoulders)
        {
            distance = shoulders;
            distanceVelocity = MathF.Max(distanceVelocity, 0f);
        }
        var rotation = Mathx.Euler(cam.ySmooth + rise, cam.xSmooth + swing, cam.zSmooth);
        Transform.Rotation = rotation;
        Transform.Position = pivot + Mathx.Rotate(rotation, new Vector3(cam.targetOffset.X, 0f, 0.1f)) + back * distance;
    }

    private static Vector3 Back(OrbitFollowCamera cam, float extraPitch, float extraYaw) =>
        Mathx.Rotate(Mathx.Euler(cam.ySmooth + extraPitch, cam.xSmooth + extraYaw, cam.zSmooth), new Vector3(0f, 0f, -1f));

    /// <summary>
    /// How far the lens can stand from the pivot along the direction, up to the distance asked: its sphere's sweep
    /// from the head, and a ray along the same line from the chest, so a trunk that would hide his body counts too.
    /// </summary>
    private float Clear(Vector3 pivot, Vector3 back, float want, Transform hero, float r, bool passStart = false)
    {
        float head = Sweep(pivot, back, want, hero, r, passStart);
        float chest = Sweep(pivot - new Vector3(0f, chestDrop, 0f), back, head, hero, 0f, passStart);
        return MathF.Min(head, chest);
    }

    /// <summary>The distance a sphere (or, at radius 0, a ray) travels along the direction before it would touch something but the hero.</summary>
    private float Sweep(Vector3 from0, Vector3 back, float want, Transform hero, float r, bool passStart)
    {
        var physics = Runtime.Physics;
        var pivot = from0;
        float from = 0f;
        // The hero's own body is no blocker: past it the sweep goes on.
        for (int tries = 0; tries < 4; tries++)
        {
            var start = pivot + back * from;
            bool found = r > 0f ? physics.SphereCast(start, r, back, out var hit, want - from, mask) : physics.Raycast(start, back, out hit, want - from, mask, hitTriggers: false);
            if (!found)
            {
                return want;
            }
            bool atStart = passStart && from + hit.Distance < 0.25f;
            if (!atStart && !hit.Collider.SceneObject.Transform.IsChildOf(hero))
            {
                return MathF.Max(0f, from + hit.Distance);
            }
            from += hit.Distance + 0.3f;
            if (from >= want)
            {
                return want;
            }
        }
        return from;
    }

    private OrbitFollowCamera? Active() => OrbitFollowCamera.OnAmong(follows);
}

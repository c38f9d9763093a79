using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mirelo.Engine;

public sealed partial class PhysicsWorld
{
    // The tree's filters are made once; each query sets the fields they read (main thread only).
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly HashSet<ColliderEntry> overlapSeen = new();
    private int queryMask;
    private bool queryTriggers;

    /// <summary>How far into a collider a sweep may start and still be stopped by it (at distance 0).</summary>
    public const float SweepSkin = 0.01f;

    /// <summary>
    /// The first hit along the ray within maxDistance against the layer set. Triggers count as hits unless told
    /// otherwise. A shape the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, bool hitTriggers = true)
    {
        hit = default;
        if (world == null || !(maxDistance > 0f) || !Unit(direction, out var dir))
        {
            return false;
        }
        Sync();
        return CastRay(origin, dir, maxDistance, mask, hitTriggers, out hit);
    }

    /// <summary>
    /// Sweeps a sphere from origin along direction and reports the first collider it would touch within
    /// maxDistance (hit distance is how far the centre travels). Triggers never stop it. A collider the sphere
    /// already touches at the start, or dips into by less than <see cref="SweepSkin"/> along the direction, is
    /// hit at distance 0; one it overlaps more deeply, or that lies beside or behind it, is not reported (use
    /// <see cref="OverlapSphere"/> for those), so a shape resting on the ground can sweep along it.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        hit = default;
        if (!BeginSweep(radius, direction, maxDistance, mask, out var dir, out float max))
        {
            return false;
        }
        var pos = Jx.J(origin - dir * SweepSkin);
        var jdir = Jx.J(dir);
        bool found = world.DynamicTree.SweepCastSphere(radius, in pos, in jdir, max, sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        return found && SweepHit(proxy, pointB, normal, lambda, dir, out hit);
    }

    /// <summary>
    /// Sweeps a capsule, given by the centres of its two end spheres, with the rules of <see cref="SphereCast"/>.
    /// </summary>
    public bool CapsuleCast(Vector3 bottom, Vector3 top, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        var axis = top - bottom;
        float axisLength = axis.Length();
        if (!(axisLength > 1e-6f))
        {
            return SphereCast(bottom, radius, direction, out hit, maxDistance, mask);
        }
        hit = default;
        if (!BeginSweep(radius, direction, maxDistance, mask, out var dir, out float max))
        {
            return false;
        }
        var orientation = JQuaternion.CreateFromToRotation(JVector.UnitY, Jx.J(axis / axisLength));
        var pos = Jx.J((bottom + top) * 0.5f - dir * SweepSkin);
        var jdir = Jx.J(dir);
        bool found = world.DynamicTree.SweepCastCapsule(radius, axisLength * 0.5f, in orientation, in pos, in jdir, max, sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        return found && SweepHit(proxy, pointB, normal, lambda, dir, out hit);
    }

    /// <summary>
    /// What every sweep checks and sets up first: a world, a positive radius and distance, a usable direction
    /// (returned as a unit vector); then the world is brought up to date, the filters told the layer set
    /// (triggers never stop a sweep), and the sweep's length worked out.
    /// </summary>
    [MemberNotNullWhen(true, nameof(world))]
    private bool BeginSweep(float radius, Vector3 direction, float maxDistance, LayerMask mask, out Vector3 dir, out float max)
    {
        max = 0f;
        dir = default;
        if (world == null || !(maxDistance > 0f) || !(radius > 0f) || !Unit(direction, out dir))
        {
            return false;
        }
        Sync();
        queryMask = mask.Bits;
        queryTriggers = false;
        max = SweepLength(maxDistance);
        return true;
    }

    /// <summary>The direction scaled to length 1; false for a zero, tiny or non-finite one.</summary>
    private static bool Unit(Vector3 direction, out Vector3 unit)
    {
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length))
        {
            unit = default;
            return false;
        }
        unit = direction / length;
        return true;
    }

    /// <summary>
    /// Fills results with the colliders on the layer set whose shapes overlap the sphere (each once) and returns
    /// how many. Triggers only if asked.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask mask, bool includeTriggers = false)
    {
        results.Clear();
        if (world == null || !(radius >= 0f) || !float.IsFinite(radius))
        {
            return 0;
        }
        Sync();
        var c = Jx.J(center);
        var r = new JVector(radius);
        var box = new JBoundingBox(c - r, c + r);
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape { Entry: var e } || !Accepts(e, mask.Bits, includeTriggers) || overlapSeen.Contains(e))
            {
                continue;
            }
            var shape = (RigidBodyShape)candidates[i];
            var body = shape.RigidBody;
            if (body == null)
            {
                continue;
            }
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in c, in p))
            {
                overlapSeen.Add(e);
                results.Add(e.Collider);
            }
        }
        candidates.Clear();
        overlapSeen.Clear();
        return results.Count;
    }

    /// <summary>Height of the highest non-trigger surface on the layer set straight below the top of the world at (x, z).</summary>
    public bool GroundHeight(float x, float z, out float height, LayerMask mask)
    {
        height = 0f;
        if (world == null)
        {
            return false;
        }
        Sync();
        var tree = world.DynamicTree;
        if (tree.Root == DynamicTree.NullNode)
        {
            return false;
        }
        var bounds = tree.Nodes[tree.Root].ExpandedBox;
        float top = bounds.Max.Y + 1f;
        float depth = top - bounds.Min.Y + 1f;
        if (!CastRay(new Vector3(x, top, z), -Vector3.UnitY, depth, mask, false, out var hit))
        {
            return false;
        }
        height = hit.Point.Y;
        return true;
    }

    private bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, LayerMask mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        queryMask = mask.Bits;
        queryTriggers = hitTriggers;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!world!.DynamicTree.RayCast(Jx.J(origin), Jx.J(dir), max, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            || proxy is not IColliderShape s)
        {
            return false;
        }
        hit.Collider = s.Entry.Collider;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = Jx.V(normal);
        return true;
    }

    // Sweeps start this far back, so touching (or all but touching) counts as a hit at 0, and a start that is
    // already deeper in (or beside, or behind) is the library's initial overlap, which the filter drops.
    private static float SweepLength(float maxDistance) => (float.IsFinite(maxDistance) ? maxDistance : float.MaxValue / 2f) + SweepSkin;

    private static bool SweepHit(IDynamicTreeProxy? proxy, in JVector pointB, in JVector normal, float lambda, Vector3 dir, out RaycastHit hit)
    {
        hit = default;
        if (proxy is not IColliderShape s)
        {
            return false;
        }
        hit.Collider = s.Entry.Collider;
        hit.Distance = MathF.Max(lambda - SweepSkin, 0f);
        hit.Point = Jx.V(pointB);
        // The library's normal points from the moving shape into the obstacle; ours faces the caster.
        var n = -Jx.V(normal);
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    private static bool Accepts(ColliderEntry e, int mask, bool triggers) =>
        (mask & (1 << e.Collider.SceneObject.Layer)) != 0 && (triggers || !e.IsTrigger);

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accepts(s.Entry, queryMask, queryTriggers);

    // Starting inside a shape is not a hit: a ray from within a volume looks out of it.
    private static bool AcceptRayResult(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    private bool AcceptSweepCandidate(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accepts(s.Entry, queryMask, queryTriggers);

    private static bool AcceptSweepResult(DynamicTree.SweepCastResult result) => result.Lambda > 0f;
}

/*
 * Keeps the tallies that a camera test asserts on at the end of a run. The test makes one probe
 * per lens and calls Sample after each host step. Sample first renews the lists of nearby
 * renderers if they are stale, then makes three separate checks, Blocked, Inside and FadedCover,
 * and adds to the counters and to the Misses texts that Report prints. Blocked and FadedCover
 * search only the gathered lists and test real triangles through Hits, while Inside asks the
 * physics and the fading bodies instead.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.Tests.Camera;

/// <summary>
/// What the player sees of the one he follows, frame by frame, measured against what is drawn: rays from the
/// lens to his head and chest (or a vehicle's roof and middle) through every drawn, not faded mesh and
/// instance; how much of the screen the largest faded thing covers (a grid of rays through the view); and
/// whether the lens sits in a collider or in a body (an animal's, a horse's, the hero's own).
/// </summary>
internal sealed class SightProbe
{
    /// <summary>A renderer at least this faded counts as see-through.</summary>
    public const float SeeThrough = 0.5f;

    /// <summary>
    /// 16 by 9 rays match the aspect used in FadedCover, so the cells are square on screen. Each of
    /// the 144 rays stands for about 0.7 % of the picture.
    /// </summary>
    private const int GridX = 16;
    private const int GridY = 9;
    /// <summary>
    /// Radius in metres around the lens within which renderers are gathered, and also the length of
    /// the rays in FadedCover.
    /// </summary>
    private const float Gather = 24f;

    private readonly Runtime runtime;
    private readonly Mirelo.Engine.Camera camera;
    private readonly List<MeshRenderer> near = new();
    private readonly List<MeshRenderer> faded = new();
    private readonly List<Collider> touching = new();
    private readonly List<(InstancedRenderer Renderer, int Index)> nearInstances = new();
    /// <summary>
    /// So far away that the first Sample always finds the lens moved and gathers.
    /// </summary>
    private Vector3 gatheredAt = new(float.MaxValue);
    private int sinceGathered;

    public SightProbe(Runtime runtime, Mirelo.Engine.Camera camera)
    {
        this.runtime = runtime;
        this.camera = camera;
    }

    public int Frames { get; private set; }
    public int Seen { get; private set; }
    public int LensInside { get; private set; }
    public int BigFades { get; private set; }
    public float WorstCover { get; private set; }
    public List<string> Misses { get; } = new();

    /// <summary>
    /// With no frames sampled the share is 1, which also avoids dividing by zero.
    /// </summary>
    public float SeenShare => Frames == 0 ? 1f : Seen / (float)Frames;

    /// <summary>Samples the frame just run: followed is the root whose own parts are left out of the rays.</summary>
    public void Sample(Transform followed, bool vehicle = false)
    {
        var lens = camera.Transform.Position;
        // Going through every renderer each frame would be slow, so the lists are kept until the
        // lens has moved over 5 m (25 is the square) or 20 samples have passed since they were
        // made.
        if (sinceGathered++ >= 20 || Vector3.DistanceSquared(lens, gatheredAt) > 25f)
        {
            GatherNear(lens);
        }
        Frames++;
        // With nothing of the followed one drawn there is no box to aim at: the frame counts as
        // seen, and the lens and cover checks are skipped.
        if (!Bounds(followed, out var box))
        {
            Seen++;
            return;
        }
        var c = box.Center;
        float h = box.Max.Y - box.Min.Y;
        Vector3 a, b;
        if (vehicle)
        {
            // For a vehicle 1.4 m high the rays end 1.19 m and 0.7 m above its lowest point.
            a = new Vector3(c.X, box.Max.Y - 0.15f * h, c.Z);
            b = c;
        }
        else
        {
            // For a hero 1.8 m tall the rays end 1.68 m and about 1.3 m above his feet.
            a = new Vector3(c.X, box.Max.Y - 0.12f, c.Z);
            b = new Vector3(c.X, box.Min.Y + 0.72f * h, c.Z);
        }
        // Both lines must be clear for the frame to count as seen. The second ray is cast only if
        // the first meets nothing.
        string? blocker = Blocked(lens, a, followed) ?? Blocked(lens, b, followed);
        if (blocker == null)
        {
            Seen++;
        }
        else if (Misses.Count < 12)
        {
            Misses.Add(FormattableString.Invariant($"lens ({lens.X:0.0}, {lens.Y:0.0}, {lens.Z:0.0}) hero ({c.X:0.0}, {c.Y:0.0}, {c.Z:0.0}) behind {blocker}"));
        }
        if (Inside(lens, followed, box, vehicle) is { } inside)
        {
            LensInside++;
            if (LensInside <= 4)
            {
                var lc = camera.SceneObject.GetComponent<LensClearance>();
                Misses.Add(FormattableString.Invariant($"lens ({lens.X:0.0}, {lens.Y:0.0}, {lens.Z:0.0}) inside {inside}; hero ({c.X:0.0}, {c.Y:0.0}, {c.Z:0.0}), lens {lc?.Distance:0.00} out, risen {lc?.Rise:0}°"));
            }
        }
        float cover = FadedCover(lens, followed, out var coverer);
        WorstCover = MathF.Max(WorstCover, cover);
        // A quarter is 36 of the 144 rays, and exactly 36 still passes: 37 make a big fade.
        if (cover > 0.25f)
        {
            BigFades++;
            if (Misses.Count < 12)
            {
                Misses.Add(FormattableString.Invariant($"lens ({lens.X:0.0}, {lens.Y:0.0}, {lens.Z:0.0}) veiled {100f * cover:0} % by {coverer}"));
            }
        }
    }

    public string Report(string what) => FormattableString.Invariant(
        $"{what}: seen in {Seen} of {Frames} frames ({100f * SeenShare:0.0} %), lens inside something in {LensInside}, faded cover over a quarter in {BigFades} (worst {100f * WorstCover:0} % of the screen)")
        + (Misses.Count > 0 ? "\n    " + string.Join("\n    ", Misses) : "");

    private void GatherNear(Vector3 lens)
    {
        gatheredAt = lens;
        sinceGathered = 0;
        near.Clear();
        var all = runtime.All<MeshRenderer>();
        for (int i = 0; i < all.Count; i++)
        {
            var r = (MeshRenderer)all[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled)
            {
                continue;
            }
            // Mesh bounds are in the mesh's own space, so they are moved into the world before the
            // distance is taken.
            var box = r.Mesh.Bounds.Transformed(r.Transform.LocalToWorld);
            if (DistanceToBox(lens, box) < Gather)
            {
                near.Add(r);
            }
        }
        nearInstances.Clear();
        var batches = runtime.All<InstancedRenderer>();
        for (int i = 0; i < batches.Count; i++)
        {
            var r = (InstancedRenderer)batches[i];
            // Transparent batches are dropped here, whereas single meshes are judged by Drawn at
            // each use, since their state may change while the list is kept.
            if (r.Mesh == null || !r.IsActiveAndEnabled || r.Material.Transparent)
            {
                continue;
            }
            var list = r.Instances;
            for (int k = 0; k < list.Count; k++)
            {
                var (c, radius) = Visibility.InstanceSphere(r.Mesh.Bounds, list[k]);
                if (Vector3.Distance(c, lens) - radius < Gather)
                {
                    nearInstances.Add((r, k));
                }
            }
        }
    }

    /// <summary>
    /// Asked again at each use and not only when gathering, because a listed renderer may have been
    /// switched off since.
    /// </summary>
    private static bool Drawn(MeshRenderer r) => r.Mesh != null && r.IsActiveAndEnabled && !r.Material.Transparent;

    private static bool Bounds(Transform root, out BoundingBox box)
    {
        var parts = new List<MeshRenderer>();
        root.SceneObject.GetComponentsInChildren(parts);
        bool any = false;
        box = default;
        foreach (var r in parts)
        {
            if (!Drawn(r))
            {
                continue;
            }
            var b = r.Mesh!.Bounds.Transformed(r.Transform.LocalToWorld);
            // The first part sets the box and later ones widen it. Starting from the default box
            // would pull the world origin into the result.
            box = any ? new BoundingBox(Vector3.Min(box.Min, b.Min), Vector3.Max(box.Max, b.Max)) : b;
            any = true;
        }
        return any;
    }

    /// <summary>The name of the first drawn, unfaded thing between the two points, or null when the line is clear.</summary>
    private string? Blocked(Vector3 from, Vector3 to, Transform followed)
    {
        // The name returned is the first in list order, not the one nearest the lens.
        for (int i = 0; i < near.Count; i++)
        {
            var r = near[i];
            if (!Drawn(r) || r.Fade >= SeeThrough || r.Transform.IsChildOf(followed))
            {
                continue;
            }
            if (Hits(r.Mesh!, r.Transform.LocalToWorld, from, to))
            {
                return r.SceneObject.Name;
            }
        }
        foreach (var (r, k) in nearInstances)
        {
            // The lists can be up to 20 samples old, so the batch may be gone or hold fewer
            // instances than when the index was stored.
            if (r.IsDestroyed || k >= r.Instances.Count)
            {
                continue;
            }
            var m = r.Instances[k];
            var (c, radius) = Visibility.InstanceSphere(r.Mesh!.Bounds, m);
            // The sphere test is cheap and rules out most instances before their triangles are
            // tried.
            if (SegmentPoint(from, to, c) < radius && Hits(r.Mesh, m, from, to))
            {
                return r.SceneObject.Name;
            }
        }
        return null;
    }

    /// <summary>The share of a grid of rays through the view that the most covering faded thing (by root object) takes.</summary>
    private float FadedCover(Vector3 lens, Transform followed, out string? coverer)
    {
        coverer = null;
        faded.Clear();
        for (int i = 0; i < near.Count; i++)
        {
            // A part at fade 1 is gone and covers nothing, so only partly faded ones count. Things
            // that share the followed one's root, such as a horse he rides, are left out.
            var r = near[i];
            // A glow (unlit, as a pickup's beam of light) is see-through by its nature, not an occluder faded away.
            if (Drawn(r) && r.Fade > 0f && r.Fade < 1f && !r.Material.Unlit && !r.Transform.IsChildOf(followed) && !followed.IsChildOf(r.Transform.Root))
            {
                faded.Add(r);
            }
        }
        if (faded.Count == 0)
        {
            return 0f;
        }
        var t = camera.Transform;
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        const float aspect = 16f / 9f;
        float worst = 0f;
        var roots = new HashSet<Transform>();
        foreach (var r in faded)
        {
            // Parts are judged together by root, so an object built of many small meshes counts as
            // one cover.
            roots.Add(r.Transform.Root);
        }
        foreach (var root in roots)
        {
            int hit = 0;
            for (int gy = 0; gy < GridY; gy++)
            {
                for (int gx = 0; gx < GridX; gx++)
                {
                    // Rays go through cell centres: column 0 gives (0.5 / 16) * 2 - 1 = -0.9375
                    // and column 15 gives +0.9375, scaled by the half-angle tangent and, sideways,
                    // by the aspect.
                    float u = ((gx + 0.5f) / GridX * 2f - 1f) * tan * aspect;
                    float v = ((gy + 0.5f) / GridY * 2f - 1f) * tan;
                    var dir = t.Forward + t.Right * u + t.Up * v;
                    var end = lens + Vector3.Normalize(dir) * Gather;
                    foreach (var r in faded)
                    {
                        if (r.Transform.Root == root && Hits(r.Mesh!, r.Transform.LocalToWorld, lens, end))
                        {
                            hit++;
                            // One hit settles the ray, so overlapping parts of one root are not
                            // counted twice.
                            break;
                        }
                    }
                }
            }
            float share = hit / (float)(GridX * GridY);
            if (share > worst)
            {
                worst = share;
                coverer = FormattableString.Invariant($"{root.SceneObject.Name} faded {faded.Find(r => r.Transform.Root == root)!.Fade:0.00}");
            }
        }
        return worst;
    }

    /// <summary>The lens within the near plane's reach of a solid collider, or in a body's bulk (a fading body's capsule, or the followed one's).</summary>
    private string? Inside(Vector3 lens, Transform followed, BoundingBox box, bool vehicle)
    {
        // The sphere is half the near clip distance in radius, and all layers are asked. Triggers
        // are skipped below, as they are not solid.
        runtime.Physics.OverlapSphere(lens, camera.NearClip * 0.5f, touching, LayerMask.Everything);
        foreach (var c in touching)
        {
            if (!c.IsTrigger)
            {
                return c.SceneObject.Name;
            }
        }
        if (vehicle)
        {
            // The box lies along the world axes, so for a car standing at an angle it is larger
            // than the bodywork.
            bool inBox = box.Min.X < lens.X && lens.X < box.Max.X && box.Min.Y < lens.Y && lens.Y < box.Max.Y && box.Min.Z < lens.Z && lens.Z < box.Max.Z;
            return inBox ? "the vehicle" : null;
        }
        // The hero is taken as an upright capsule of radius 0.22 m, its axis drawn in from both
        // ends of his box.
        var axisBottom = new Vector3(box.Center.X, box.Min.Y + 0.3f, box.Center.Z);
        var axisTop = new Vector3(box.Center.X, box.Max.Y - 0.15f, box.Center.Z);
        if (Segments.PointDistance(lens, axisBottom, axisTop) < 0.22f)
        {
            return "the hero";
        }
        var bodies = runtime.All<FadingBody>();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = (FadingBody)bodies[i];
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            var bt = b.Transform;
            // The capsule's middle is lifted by height and shifted along the body's forward by
            // center. Its axis then runs halfLength each way, sideways if across is set.
            var mid = bt.Position + new Vector3(0f, b.height, 0f) + bt.Forward * b.center;
            var along = (b.across ? bt.Right : bt.Forward) * b.halfLength;
            // Only nine tenths of the radius count, so a lens that just grazes the capsule passes:
            // 0.675 m for a radius of 0.75.
            if (Segments.PointDistance(lens, mid - along, mid + along) < b.radius * 0.9f)
            {
                return b.SceneObject.Name;
            }
        }
        return null;
    }

    /// <summary>Whether the segment crosses any triangle of the mesh placed by m (both faces count).</summary>
    private static bool Hits(Mesh mesh, in Matrix4x4 m, Vector3 from, Vector3 to)
    {
        // A matrix that scales to nothing has no inverse, and such an instance has no surface to
        // hit.
        if (!Matrix4x4.Invert(m, out var inv))
        {
            return false;
        }
        // Affine: the segment's parameter is the same in the mesh's own space.
        var o = Vector3.Transform(from, inv);
        var d = Vector3.Transform(to, inv) - o;
        var bounds = mesh.Bounds;
        // The mesh's bounds are tried before its triangles. The margin of a thousandth keeps flat
        // meshes, whose box has no thickness, from being lost to rounding.
        if (!SegmentBox(o, d, bounds.Min - new Vector3(1e-3f), bounds.Max + new Vector3(1e-3f)))
        {
            return false;
        }
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var v0 = p[idx[i]];
            var e1 = p[idx[i + 1]] - v0;
            var e2 = p[idx[i + 2]] - v0;
            // From here each triangle gets the Möller–Trumbore test: u and v place the hit within
            // the triangle, t along the segment. The sign of det is not looked at, which is why
            // both faces count.
            var q = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, q);
            // Close to zero the segment runs parallel to the triangle, or the triangle has no
            // area, and the division below would blow up.
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }
            float f = 1f / det;
            var s = o - v0;
            float u = f * Vector3.Dot(s, q);
            if (u < 0f || u > 1f)
            {
                continue;
            }
            var r = Vector3.Cross(s, e1);
            float v = f * Vector3.Dot(d, r);
            if (v < 0f || u + v > 1f)
            {
                continue;
            }
            float t = f * Vector3.Dot(e2, r);
            // t runs from 0 at the start to 1 at the end. Surfaces beyond either end, or exactly
            // on it, don't count.
            if (t > 0f && t < 1f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Narrows the stretch t0 to t1 of the segment that lies between the box's planes, one axis at
    /// a time. If x leaves 0.2 to 0.4 and y allows 0.5 to 0.9, then t0 = 0.5 passes t1 = 0.4 and
    /// the box is missed.
    /// </summary>
    private static bool SegmentBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            // The segment hardly moves along this axis, so it is between the two planes for its
            // whole length or not at all. Dividing by da would be meaningless.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi)
                {
                    return false;
                }
                continue;
            }
            float ta = (lo - oa) / da, tb = (hi - oa) / da;
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
            }
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1)
            {
                return false;
            }
        }
        return true;
    }

    private static float SegmentPoint(Vector3 a, Vector3 b, Vector3 p) => Segments.PointDistance(p, a, b);

    private static float DistanceToBox(Vector3 p, BoundingBox box)
    {
        // Clamping gives the box's nearest point, or p itself when inside. The distance is then 0,
        // so a thing that surrounds the lens is always gathered.
        var q = Vector3.Clamp(p, box.Min, box.Max);
        return Vector3.Distance(p, q);
    }
}

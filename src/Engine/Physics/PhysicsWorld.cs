using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirelo.Engine;

/// <summary>
/// The collision world: ray casts, sweeps, overlap queries and trigger contacts, on the fixed physics step,
/// held in a Jitter2 world that is made when the first collider or body arrives. Main thread only.
///
/// Each step: shapes follow the transforms that moved, dynamic bodies are simulated and their poses written
/// back, then trigger contacts are delivered. A contact is a trigger volume overlapping (exact shapes, not
/// bounds) a collider that isn't a trigger, where at least one of the two belongs to a rigid body (kinematic
/// or not) and not both to the same one; two triggers never touch. Enter comes in the step an overlap
/// begins, Stay in each later step while it lasts, Exit in the step it ends; both sides hear each one.
///
/// Hiding or destroying mid-contact: when either side is hidden, disabled or destroyed while a contact
/// lasts, the contact ends in the next step. Exit reaches the side that is still visible and alive; nothing
/// reaches a hidden or destroyed side. Showing it again inside the volume gives a new Enter, even if it comes
/// back before that step. Hidden objects and disabled colliders take part in no contact and no query.
/// No steps run while the time scale is 0, so no contacts are delivered then either.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime runtime;
    private readonly List<ColliderEntry> colliders = new();
    private readonly List<BodyEntry> bodies = new();
    private readonly List<ColliderEntry> dirty = new();
    private readonly List<ColliderEntry> membersScratch = new();
    private readonly List<Collider> collidersScratch = new();
    private readonly List<JBody> leaving = new();
    private World? world;
    private bool disposed;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        rayPre = AcceptRayCandidate;
        rayPost = AcceptRayResult;
        sweepPre = AcceptSweepCandidate;
        sweepPost = AcceptSweepResult;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Colliders in the world now (enabled on visible objects).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Moves bodies by one fixed step, then reports trigger contacts through the runtime.</summary>
    internal void Step(float dt)
    {
        if (world == null)
        {
            return;
        }
        Sync();
        // Without a dynamic body the simulation has nothing to move. Placing a body or collider updates
        // its place in the tree at once, so queries and trigger contacts don't need the step either.
        if (HasDynamicBody())
        {
            world.Gravity = Jx.J(Gravity);
            world.Step(dt, false);
            WriteBackDynamicBodies();
        }
        UpdateContacts();
    }

    private bool HasDynamicBody()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].IsDynamic)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Frees the Jitter world. Whatever is still registered is forgotten; later hooks find nothing to undo.</summary>
    internal void Dispose()
    {
        disposed = true;
        world?.Dispose();
        world = null;
        leaving.Clear();
        foreach (var e in colliders)
        {
            e.Collider.Entry = null;
        }
        foreach (var be in bodies)
        {
            be.Component.Entry = null;
        }
        colliders.Clear();
        bodies.Clear();
        dirty.Clear();
        ClearContacts();
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (disposed || c.Entry != null)
        {
            return;
        }
        // Before it counts as one: a world holding only colliders that have left can be dropped whole.
        RemoveLeaving();
        var e = c.Prepared ?? new ColliderEntry(c);
        c.Prepared = null;
        e.Index = colliders.Count;
        e.IgnoresTransform = c is TerrainCollider;
        c.Entry = e;
        colliders.Add(e);
        Attach(e);
    }

    internal void Unregister(Collider c)
    {
        var e = c.Entry;
        if (e == null)
        {
            return;
        }
        Detach(e);
        RemoveAt(colliders, e.Index, static (x, i) => x.Index = i);
        e.Index = -1;
        c.Entry = null;
        EndContactsOf(c);
    }

    internal void RegisterBody(RigidBody rb)
    {
        if (disposed || rb.Entry != null)
        {
            return;
        }
        var w = EnsureWorld();
        var t = rb.Transform;
        var jb = w.CreateRigidBody();
        jb.Tag = rb;
        jb.Position = Jx.J(t.Position);
        jb.Orientation = Jx.J(t.Rotation);
        var be = new BodyEntry(rb, jb) { Index = bodies.Count, LastWorld = t.LocalToWorld };
        rb.Entry = be;
        bodies.Add(be);
        ApplyBodySettings(be);

        // Colliders already in the world below this body become its parts.
        collidersScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(collidersScratch);
        foreach (var c in collidersScratch)
        {
            if (c.Entry is { } e && FindBody(c.Transform) == be)
            {
                Detach(e);
                Attach(e);
            }
        }
        collidersScratch.Clear();
    }

    internal void UnregisterBody(RigidBody rb)
    {
        var be = rb.Entry;
        if (be == null)
        {
            return;
        }
        rb.Entry = null;
        RemoveAt(bodies, be.Index, static (x, i) => x.Index = i);
        be.Index = -1;

        // Its colliders that stay in the world fall back to the next body up, or become static.
        membersScratch.Clear();
        membersScratch.AddRange(be.Members);
        foreach (var e in membersScratch)
        {
            Detach(e);
            if (StaysInWorld(e.Collider))
            {
                Attach(e);
            }
            else
            {
                Unregister(e.Collider);
            }
        }
        membersScratch.Clear();
        world?.Remove(be.Body);
    }

    /// <summary>
    /// Starts making a waiting mesh or terrain collider's triangles (on a worker if the scenes make ahead on
    /// workers), so that entering the world later costs only the tree's inserts and allocates next to nothing:
    /// a streamer asks while its scene is built. Hand the result to <see cref="Collider.UseTriangles"/> before
    /// enabling it. Null for any other collider.
    /// </summary>
    public Task<MadeTriangles?>? MakeTriangles(Collider c)
    {
        if (c.Entry != null || c is not (MeshCollider or TerrainCollider))
        {
            return null;
        }
        // Read here, on the main thread; the worker only reads the shape's settings and data.
        var scale = c.Transform.LossyScale;
        int version = c.ShapeVersion;
        if (!runtime.Scenes.MakeAheadOnWorkers)
        {
            return Task.FromResult(Made(c, scale, version));
        }
        return Task.Run(() => Made(c, scale, version));
    }

    private static MadeTriangles? Made(Collider c, Vector3 scale, int version)
    {
        var e = new ColliderEntry(c) { Scale = scale };
        var tm = c is TerrainCollider terrain ? TerrainTriangles(terrain) : MeshTriangles((MeshCollider)c, scale);
        if (tm == null)
        {
            return null;
        }
        MakeParts(e, tm);
        e.ShapesReady = true;
        return new MadeTriangles(e, version);
    }

    internal void MarkDirty(ColliderEntry e)
    {
        if (!e.Dirty)
        {
            e.Dirty = true;
            dirty.Add(e);
        }
    }

    internal void BodySettingsChanged(BodyEntry be) => ApplyBodySettings(be);

    internal void VelocityChanged(BodyEntry be)
    {
        if (be.IsDynamic)
        {
            be.Body.Velocity = Jx.J(be.Component.Velocity);
        }
    }

    private World EnsureWorld()
    {
        RemoveLeaving();
        if (world == null)
        {
            world = new World { NarrowPhaseFilter = new TriangleEdgeCollisionFilter() };
            // Set while the tree is empty, so nothing has to be re-paired.
            world.DynamicTree.Filter = SolidPair;
        }
        return world;
    }

    private void ApplyBodySettings(BodyEntry be)
    {
        var rb = be.Component;
        var jb = be.Body;
        jb.AffectedByGravity = rb.UseGravity;
        bool wasDynamic = jb.MotionType == MotionType.Dynamic;
        if (rb.IsKinematic)
        {
            // Kinematic bodies are placed from their transforms; a velocity here would move them twice.
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            UpdateMass(be);
            jb.Velocity = Jx.J(rb.Velocity);
            if (!wasDynamic && world != null)
            {
                // The tree skipped this body's pairs with still shapes while it couldn't move: find them now.
                foreach (var s in jb.Shapes)
                {
                    world.DynamicTree.Update(s);
                }
            }
        }
    }

    private static void UpdateMass(BodyEntry be)
    {
        if (be.IsDynamic)
        {
            be.Body.SetMassInertia(MathF.Max(be.Component.Mass, 1e-4f));
        }
    }

    /// <summary>Builds the collider's shapes and puts them in the world, as a part of its body or as a static body.</summary>
    private void Attach(ColliderEntry e)
    {
        var w = EnsureWorld();
        var c = e.Collider;
        var t = c.Transform;
        e.Body = FindBody(t);
        e.IsTrigger = c.IsTrigger;
        e.LastWorld = t.LocalToWorld;
        // Triangles made ahead (see Prepare) serve if the object's scale is still the one they were made at.
        bool ready = e.ShapesReady && (c is TerrainCollider || e.Scale == t.LossyScale);
        e.ShapesReady = false;
        e.Scale = t.LossyScale;
        if (!ready)
        {
            e.Shapes.Clear();
        }
        try
        {
            switch (c)
            {
                case TerrainCollider terrain:
                    if (ready || TerrainTriangles(terrain) is { } ground && MakeParts(e, ground))
                    {
                        AddTriangles(w, e, Vector3.Zero, Quaternion.Identity);
                    }
                    break;
                case MeshCollider mesh:
                    if (ready || MeshTriangles(mesh, e.Scale) is { } tm && MakeParts(e, tm))
                    {
                        AddTriangles(w, e, t.Position, t.Rotation);
                    }
                    break;
                default:
                    AttachConvex(w, e, c, t);
                    break;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            runtime.Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' has no usable shape: {ex.Message}");
            Detach(e);
            e.Body = FindBody(t);
        }
        if (e.Body != null)
        {
            e.Body.Members.Add(e);
            if (e.OwnBody == null && e.Shapes.Count > 0)
            {
                UpdateMass(e.Body);
            }
        }
        if (e.IsTrigger && e.TriggerIndex < 0)
        {
            e.TriggerIndex = triggers.Count;
            triggers.Add(e);
        }
    }

    private void AttachConvex(World w, ColliderEntry e, Collider c, Transform t)
    {
        var a = Vector3.Abs(e.Scale);
        if (e.Body == null)
        {
            var body = NewStaticBody(w, t.TransformPoint(c.Center), t.Rotation);
            e.OwnBody = body;
            e.BodyAtCenter = true;
            var shape = ConvexShape(c, a, e);
            e.Shapes.Add(shape);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            Settle(w, body, e.Shapes);
            return;
        }
        PartPose(e.Body, t, c.Center, out e.PartPosition, out e.PartRotation);
        bool atOrigin = e.PartPosition.LengthSquared() < 1e-12f && MathF.Abs(e.PartRotation.W) > 1f - 1e-6f;
        RigidBodyShape part = atOrigin
            ? ConvexShape(c, a, e)
            : new OffsetPart(ConvexShape(c, a, null), Jx.J(e.PartPosition), JMatrix.CreateFromQuaternion(Jx.J(e.PartRotation)), e);
        e.Shapes.Add(part);
        e.Body.Body.AddShape(part, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>The collider's shape at its scaled size; one that knows its collider if an owner is given.</summary>
    private static RigidBodyShape ConvexShape(Collider c, Vector3 absScale, ColliderEntry? owner)
    {
        const float Min = 1e-4f;
        switch (c)
        {
            case BoxCollider box:
            {
                var size = Jx.J(Vector3.Max(Vector3.Abs(box.Size) * absScale, new Vector3(Min)));
                return owner == null ? new BoxShape(size) : new BoxPart(size, owner);
            }
            case SphereCollider sphere:
            {
                float r = MathF.Max(MathF.Abs(sphere.Radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)), Min);
                return owner == null ? new SphereShape(r) : new SpherePart(r, owner);
            }
            case CapsuleCollider capsule:
            {
                float r = MathF.Max(MathF.Abs(capsule.Radius) * MathF.Max(absScale.X, absScale.Z), Min);
                float length = MathF.Max(MathF.Abs(capsule.Height) * absScale.Y - 2f * r, 0f);
                return owner == null ? new CapsuleShape(r, length) : new CapsulePart(r, length, owner);
            }
            default:
                throw new InvalidOperationException("not a collider type the world knows");
        }
    }

    /// <summary>The collider's mesh scaled into its object's space, or null if it has no triangle.</summary>
    private static TriangleMesh? MeshTriangles(MeshCollider c, Vector3 scale)
    {
        var mesh = c.Mesh;
        if (mesh == null || mesh.Indices.Length < 3)
        {
            return null;
        }
        var verts = new JVector[mesh.Positions.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            verts[i] = Jx.J((mesh.Positions[i] + c.Center) * scale);
        }
        int count = mesh.Indices.Length - mesh.Indices.Length % 3;
        return new TriangleMesh(verts, mesh.Indices.AsSpan(0, count), true);
    }

    /// <summary>The collider's block of ground in world space, or null if none of its cells is reached.</summary>
    private static TriangleMesh? TerrainTriangles(TerrainCollider c)
    {
        var hf = c.Heights;
        if (hf == null || hf.CountX < 2 || hf.CountZ < 2)
        {
            return null;
        }
        var block = c.Cells ?? new CellBlock(0, 0, hf.CountX - 1, hf.CountZ - 1);
        int i0 = Math.Clamp(block.X, 0, hf.CountX - 1);
        int j0 = Math.Clamp(block.Z, 0, hf.CountZ - 1);
        int nx = Math.Min(block.X + block.CountX, hf.CountX - 1) - i0 + 1;
        int nz = Math.Min(block.Z + block.CountZ, hf.CountZ - 1) - j0 + 1;
        if (nx < 2 || nz < 2)
        {
            return null;
        }
        var verts = new JVector[nx * nz];
        for (int j = 0; j < nz; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                verts[j * nx + i] = new JVector(hf.Origin.X + (i0 + i) * hf.CellSize, hf.Origin.Y + hf[i0 + i, j0 + j], hf.Origin.Z + (j0 + j) * hf.CellSize);
            }
        }
        // Two triangles per cell, wound so their normals face up.
        var indices = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        var reach = c.Reach;
        float half = hf.CellSize / 2;
        for (int j = 0; j < nz - 1; j++)
        {
            for (int i = 0; i < nx - 1; i++)
            {
                if (reach != null && !reach(hf.Origin.X + (i0 + i) * hf.CellSize + half, hf.Origin.Z + (j0 + j) * hf.CellSize + half))
                {
                    continue;
                }
                int a = j * nx + i;
                int b = a + 1;
                int cc = a + nx;
                int d = cc + 1;
                indices[k++] = a;
                indices[k++] = cc;
                indices[k++] = b;
                indices[k++] = b;
                indices[k++] = cc;
                indices[k++] = d;
            }
        }
        return k == 0 ? null : new TriangleMesh(verts, indices.AsSpan(0, k), true);
    }

    /// <summary>One shape per triangle into the entry's list; false if the mesh kept none.</summary>
    private static bool MakeParts(ColliderEntry e, TriangleMesh tm)
    {
        int n = tm.Indices.Length;
        e.Shapes.Capacity = Math.Max(e.Shapes.Capacity, n);
        for (int i = 0; i < n; i++)
        {
            e.Shapes.Add(new TrianglePart(tm, i, e));
        }
        return n > 0;
    }

    /// <summary>The entry's triangles as one new static body at the pose.</summary>
    private static void AddTriangles(World w, ColliderEntry e, Vector3 position, Quaternion rotation)
    {
        if (e.Shapes.Count == 0)
        {
            return;
        }
        var body = NewStaticBody(w, position, rotation);
        e.OwnBody = body;
        body.AddShapes(e.Shapes, MassInertiaUpdateMode.Preserve);
        Settle(w, body, e.Shapes);
    }

    /// <summary>
    /// A new body starts awake, so its shapes would be refitted and rescanned every step until it fell asleep
    /// (a second later): for a static body with thousands of triangles that is most of a frame. A still shape
    /// never leaves its box and moving it updates the tree at once, so it needn't be tracked at all.
    /// </summary>
    private static void Settle(World w, JBody body, List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            w.DynamicTree.DeactivateProxy(shapes[i]);
        }
        body.SetActivationState(false);
    }

    private static JBody NewStaticBody(World w, Vector3 position, Quaternion rotation)
    {
        var body = w.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = Jx.J(position);
        body.Orientation = Jx.J(rotation);
        return body;
    }

    /// <summary>
    /// Static bodies whose colliders have left, still in the Jitter world until it is next used. Taking out a
    /// ground's tens of thousands of triangles one by one costs a good part of a scene load; when a load has
    /// emptied the world, dropping it for a new one costs nothing.
    /// </summary>
    private void RemoveLeaving()
    {
        if (leaving.Count == 0 || world == null)
        {
            leaving.Clear();
            return;
        }
        if (colliders.Count == 0 && bodies.Count == 0)
        {
            world.Dispose();
            world = null;
            leaving.Clear();
            EnsureWorld();
        }
        else
        {
            foreach (var b in leaving)
            {
                world.Remove(b);
            }
            leaving.Clear();
        }
    }

    /// <summary>Takes the collider's shapes out of the world. Its contacts are left alone: a rebuild is not an exit.</summary>
    private void Detach(ColliderEntry e)
    {
        if (e.OwnBody != null)
        {
            // Removed from the Jitter world before anything next reads it (see RemoveLeaving).
            leaving.Add(e.OwnBody);
            e.OwnBody = null;
        }
        else if (e.Body != null && e.Shapes.Count > 0)
        {
            var body = e.Body;
            foreach (var s in e.Shapes)
            {
                if (s.RigidBody == body.Body)
                {
                    body.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                }
            }
            if (body.Index >= 0)
            {
                UpdateMass(body);
            }
        }
        e.Body?.Members.Remove(e);
        e.Shapes.Clear();
        e.Body = null;
        e.BodyAtCenter = false;
        if (e.TriggerIndex >= 0)
        {
            RemoveAt(triggers, e.TriggerIndex, static (x, i) => x.TriggerIndex = i);
            e.TriggerIndex = -1;
        }
    }

    /// <summary>The nearest registered rigid body on the object or a parent.</summary>
    private static BodyEntry? FindBody(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            var comps = x.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody { Entry: { } be })
                {
                    return be;
                }
            }
        }
        return null;
    }

    /// <summary>Whether a collider is still enabled on an object that, with all its parents, is shown and alive.</summary>
    private static bool StaysInWorld(Collider c)
    {
        if (!c.Enabled || c.IsDestroyed)
        {
            return false;
        }
        // Walk the parents ourselves: while a parent is being hidden its children don't know yet.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                return false;
            }
        }
        return true;
    }

    private static void PartPose(BodyEntry body, Transform t, Vector3 center, out Vector3 position, out Quaternion rotation)
    {
        var bt = body.Component.Transform;
        if (t == bt)
        {
            // On the body's own object the pose is exact; going through world space loses precision far from
            // the origin, and a moving body would then look as if its collider had shifted and be rebuilt.
            position = center * t.LossyScale;
            rotation = Quaternion.Identity;
            return;
        }
        var inv = Quaternion.Inverse(bt.Rotation);
        position = Vector3.Transform(t.TransformPoint(center) - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * t.Rotation);
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    // ---- following transforms ----

    /// <summary>
    /// Brings the world up to date with the scene: rebuilds changed shapes, then places every body and static
    /// collider whose transform moved. A world matrix compare per entry; nothing is allocated.
    /// </summary>
    private void Sync()
    {
        RemoveLeaving();
        if (dirty.Count > 0)
        {
            for (int i = 0; i < dirty.Count; i++)
            {
                var e = dirty[i];
                e.Dirty = false;
                if (e.Index >= 0)
                {
                    Detach(e);
                    Attach(e);
                }
            }
            dirty.Clear();
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var be = bodies[i];
            var t = be.Transform;
            if (t.Version == be.LastVersion)
            {
                continue;
            }
            be.LastVersion = t.Version;
            var m = t.LocalToWorld;
            if (m != be.LastWorld)
            {
                be.LastWorld = m;
                Place(be.Body, t.Position, t.Rotation);
            }
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var e = colliders[i];
            if (e.IgnoresTransform)
            {
                continue;
            }
            var t = e.Transform;
            if (t.Version == e.LastVersion)
            {
                continue;
            }
            e.LastVersion = t.Version;
            var m = t.LocalToWorld;
            if (m == e.LastWorld)
            {
                continue;
            }
            e.LastWorld = m;
            if (NeedsRebuild(e, t))
            {
                Detach(e);
                Attach(e);
            }
            else if (e.OwnBody != null)
            {
                Place(e.OwnBody, e.BodyAtCenter ? t.TransformPoint(e.Collider.Center) : t.Position, t.Rotation);
            }
        }
    }

    /// <summary>
    /// Puts a body at a pose. Each of the library's setters refits the body's shapes in the tree, so a turn is
    /// written into the body's data first and the position's setter refits once for both.
    /// </summary>
    private static void Place(JBody body, Vector3 position, Quaternion rotation)
    {
        body.Data.Orientation = Jx.J(rotation);
        body.Position = Jx.J(position);
    }

    /// <summary>A moved collider needs new shapes if its scale changed, it changed bodies, or it moved within its body.</summary>
    private static bool NeedsRebuild(ColliderEntry e, Transform t)
    {
        if (t.LossyScale != e.Scale || FindBody(t) != e.Body)
        {
            return true;
        }
        if (e.Body == null || e.OwnBody != null)
        {
            return false;
        }
        PartPose(e.Body, t, e.Collider.Center, out var p, out var q);
        // A part on a child object is placed through world space, which carries the rounding of world
        // coordinates: far from the origin that alone is ~0.1 mm, and must not count as the part moving.
        const float Eps = 1e-5f;
        float reach = Eps + 1e-6f * e.Body.Transform.Position.Length();
        return Vector3.DistanceSquared(p, e.PartPosition) > reach * reach || MathF.Abs(Quaternion.Dot(q, e.PartRotation)) < 1f - Eps;
    }

    private void WriteBackDynamicBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var be = bodies[i];
            if (!be.IsDynamic || !be.Body.IsActive)
            {
                continue;
            }
            var t = be.Transform;
            t.SetPositionAndRotation(Jx.V(be.Body.Position), Jx.Q(be.Body.Orientation));
            be.LastWorld = t.LocalToWorld;
            be.LastVersion = t.Version;
            be.Component.StoreVelocity(Jx.V(be.Body.Velocity));
        }
    }

    /// <summary>
    /// Which shape pairs the tree keeps as potential contacts: solid shapes of two different bodies, at least one
    /// of them dynamic. Kept in the tree rather than as a filter on the narrow phase, so that the static
    /// triangles overlapping each other or a kinematic body never become pairs at all: the narrow phase walks
    /// every pair every step, and the tree drops a pair of still shapes only a slice of the set per step.
    /// Shapes of a body that turns dynamic are re-paired then (see ApplyBodySettings).
    /// </summary>
    private static bool SolidPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
        {
            return false;
        }
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null || ba == bb)
        {
            return false;
        }
        if (a is IColliderShape { Entry.IsTrigger: true } || b is IColliderShape { Entry.IsTrigger: true })
        {
            return false;
        }
        return ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
    }
}

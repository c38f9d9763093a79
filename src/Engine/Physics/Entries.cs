using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirelo.Engine;

/// <summary>A registered collider: its shapes, the Jitter body holding them, and what they were built from.</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(Collider collider)
    {
        Collider = collider;
        Transform = collider.Transform;
    }

    public Collider Collider { get; }

    /// <summary>Held here so following transforms touches as little memory as possible.</summary>
    public readonly Transform Transform;

    /// <summary>The live rigid body the collider belongs to, if any (the contact rule looks at this).</summary>
    public BodyEntry? Body;

    /// <summary>The static body of a collider that isn't a part of a rigid body; null for parts.</summary>
    public JBody? OwnBody;

    public readonly List<RigidBodyShape> Shapes = new(1);

    /// <summary>The flag as built; a change on the component is picked up by the rebuild it causes.</summary>
    public bool IsTrigger;

    /// <summary>Its object's world matrix and scale when the shapes were last placed.</summary>
    public Matrix4x4 LastWorld;

    /// <summary>The transform's version when LastWorld was read.</summary>
    public int LastVersion = -1;

    public Vector3 Scale;

    /// <summary>For a part: its pose in the body's space.</summary>
    public Vector3 PartPosition;

    public Quaternion PartRotation = Quaternion.Identity;

    public int Index = -1;

    public int TriggerIndex = -1;

    public bool Dirty;

    /// <summary>Placed by its heightfield, not by its transform.</summary>
    public bool IgnoresTransform;

    /// <summary>A static box, sphere or capsule: its body sits at the shape's centre, not at the object.</summary>
    public bool BodyAtCenter;

    /// <summary>Shapes holds triangles made ahead at Scale, not yet in the world (see PhysicsWorld.MakeTriangles).</summary>
    public bool ShapesReady;
}

/// <summary>A collider's triangles made ahead of its entering the world, from its shape's settings of one version.</summary>
public sealed class MadeTriangles
{
    internal MadeTriangles(ColliderEntry entry, int version)
    {
        Entry = entry;
        Version = version;
    }

    internal ColliderEntry Entry { get; }

    internal int Version { get; }
}

/// <summary>A registered rigid body and the colliders that belong to it (its parts, and meshes under it).</summary>
internal sealed class BodyEntry
{
    public BodyEntry(RigidBody component, JBody body)
    {
        Component = component;
        Body = body;
        Transform = component.Transform;
    }

    public RigidBody Component { get; }

    public readonly Transform Transform;

    public JBody Body { get; }

    public readonly List<ColliderEntry> Members = new();

    public Matrix4x4 LastWorld;

    public int LastVersion = -1;

    public int Index = -1;

    public bool IsDynamic => !Component.IsKinematic;
}

/// <summary>A Jitter shape that knows which collider it belongs to.</summary>
internal interface IColliderShape
{
    ColliderEntry Entry { get; }
}

/// <summary>A box centred on its Jitter body (analytic ray casts).</summary>
internal sealed class BoxPart : BoxShape, IColliderShape
{
    public BoxPart(JVector size, ColliderEntry entry)
        : base(size)
    {
        Entry = entry;
    }

    public ColliderEntry Entry { get; }
}

internal sealed class SpherePart : SphereShape, IColliderShape
{
    public SpherePart(float radius, ColliderEntry entry)
        : base(radius)
    {
        Entry = entry;
    }

    public ColliderEntry Entry { get; }
}

internal sealed class CapsulePart : CapsuleShape, IColliderShape
{
    public CapsulePart(float radius, float length, ColliderEntry entry)
        : base(radius, length)
    {
        Entry = entry;
    }

    public ColliderEntry Entry { get; }
}

/// <summary>A box, sphere or capsule placed off its body's origin or turned against it.</summary>
internal sealed class OffsetPart : TransformedShape, IColliderShape
{
    public OffsetPart(RigidBodyShape shape, JVector translation, JMatrix rotation, ColliderEntry entry)
        : base(shape, in translation, in rotation)
    {
        Entry = entry;
    }

    public ColliderEntry Entry { get; }
}

/// <summary>One triangle of a mesh or terrain collider. Ray casts hit it from either side.</summary>
internal sealed class TrianglePart : TriangleShape, IColliderShape
{
    public TrianglePart(TriangleMesh mesh, int index, ColliderEntry entry)
        : base(mesh, index)
    {
        Entry = entry;
    }

    public ColliderEntry Entry { get; }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // Möller–Trumbore without culling: which way a mesh winds is the modeller's business, not the ray's.
        normal = JVector.Zero;
        lambda = 0f;
        ref readonly var tri = ref Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        var a = Jx.V(verts[tri.IndexA]);
        var e1 = Jx.V(verts[tri.IndexB]) - a;
        var e2 = Jx.V(verts[tri.IndexC]) - a;
        var d = Jx.V(direction);
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        var s = Jx.V(origin) - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0f)
        {
            return false;
        }
        lambda = t;
        var n = Jx.V(tri.Normal);
        normal = Jx.J(Vector3.Dot(n, d) > 0f ? -n : n);
        return true;
    }
}

/// <summary>Conversions between System.Numerics and Jitter's math types (same layout, same conventions).</summary>
internal static class Jx
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

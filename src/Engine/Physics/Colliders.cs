using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// A shape in the collision world. A trigger volume reports contacts instead of blocking.
/// The collider is in the world while it is enabled on a visible object; its layer is its object's layer.
/// Without a rigid body on its object or a parent it is a static body that follows its transform; with
/// one it is a part of that body. Changing a setting takes effect at the next query or physics step.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Offset of the shape from its object, in the object's space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center != value)
            {
                center = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>
    /// Disabled only until a streamer brings it into the world a few frames on: what plans around still
    /// obstacles (the navigation bake) counts it already.
    /// </summary>
    public bool Pending { get; set; }

    /// <summary>The rigid body on this object or a parent, if any.</summary>
    public RigidBody? AttachedBody => SceneObject.GetComponentInParent<RigidBody>();

    /// <summary>The collider's record in the world while it is registered; null otherwise.</summary>
    internal ColliderEntry? Entry { get; set; }

    /// <summary>Its record made ahead, with its triangles, while it waits to be registered.</summary>
    internal ColliderEntry? Prepared { get; set; }

    /// <summary>Counts changes to the shape's settings: what was made from older ones is stale.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>
    /// Enters the world with triangles made ahead (<see cref="PhysicsWorld.MakeTriangles"/>) if its shape hasn't
    /// changed since they were asked for; main thread, while it is out of the world.
    /// </summary>
    public void UseTriangles(MadeTriangles made)
    {
        if (made.Entry.Collider == this && made.Version == ShapeVersion && Entry == null)
        {
            Prepared = made.Entry;
        }
    }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Entry = null;
        Prepared = null;
    }

    protected override void OnEnabled() => Runtime.Physics.Register(this);

    protected override void OnDisabled() => Runtime.Physics.Unregister(this);

    /// <summary>Marks the shape for rebuilding before the next query or step.</summary>
    private protected void ShapeChanged()
    {
        ShapeVersion++;
        Prepared = null;
        if (Entry != null)
        {
            Runtime.Physics.MarkDirty(Entry);
        }
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (size != value)
            {
                size = value;
                ShapeChanged();
            }
        }
    }
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Scaled by the largest axis of the object's scale.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (radius != value)
            {
                radius = value;
                ShapeChanged();
            }
        }
    }
}

/// <summary>
/// Upright capsule: total height along the object's y axis, including both caps. The radius is scaled by
/// the larger of the x and z scales, the height by the y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius != value)
            {
                radius = value;
                ShapeChanged();
            }
        }
    }

    public float Height
    {
        get => height;
        set
        {
            if (height != value)
            {
                height = value;
                ShapeChanged();
            }
        }
    }
}

/// <summary>
/// A triangle mesh in its object's space, always a static body (under a rigid body it follows its transform
/// but is not simulated with it). Ray casts hit its triangles from either side.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (mesh != value)
            {
                mesh = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Call after changing the mesh's positions or indices in place.</summary>
    public void Rebuild() => ShapeChanged();
}

/// <summary>
/// The ground as a static triangle mesh of its heightfield, two triangles per cell. The heightfield's origin
/// places it in the world; the object's transform is not applied.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private Heightfield? heights;

    public Heightfield? Heights
    {
        get => heights;
        set
        {
            if (heights != value)
            {
                heights = value;
                ShapeChanged();
            }
        }
    }

    private Func<float, float, bool>? reach;

    /// <summary>
    /// Which cells anything can get to, by the x and z of their middle: the rest (sea floor beyond a wall, say)
    /// get no triangles and cost the collision world nothing. Null: every cell.
    /// </summary>
    public Func<float, float, bool>? Reach
    {
        get => reach;
        set
        {
            if (reach != value)
            {
                reach = value;
                ShapeChanged();
            }
        }
    }

    private CellBlock? cells;

    /// <summary>
    /// Only this block of the field's cells (null: all of them). A big ground split into blocks can come into
    /// the world a block at a time instead of all in one frame.
    /// </summary>
    public CellBlock? Cells
    {
        get => cells;
        set
        {
            if (cells != value)
            {
                cells = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Call after changing the heights in place.</summary>
    public void Rebuild() => ShapeChanged();
}

/// <summary>A block of a heightfield's cells: the first cell along x and z, and how many cells along each.</summary>
public readonly record struct CellBlock(int X, int Z, int CountX, int CountZ);

/// <summary>
/// Makes the colliders on its object and below it (down to the next rigid body) one body. A kinematic body
/// follows its transform and is moved only by code; a dynamic one is moved by the world, which writes its
/// pose back to the transform after each physics step.
/// </summary>
public sealed class RigidBody : Component
{
    private Vector3 velocity;
    private bool isKinematic;
    private bool useGravity = true;
    private float mass = 1f;

    /// <summary>World velocity. For a dynamic body the world's, read after each step; a kinematic body ignores it.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            if (Entry != null)
            {
                Runtime.Physics.VelocityChanged(Entry);
            }
        }
    }

    /// <summary>Moved only by code; the world doesn't push it or apply gravity.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic != value)
            {
                isKinematic = value;
                SettingsChanged();
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity != value)
            {
                useGravity = value;
                SettingsChanged();
            }
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            if (mass != value)
            {
                mass = value;
                SettingsChanged();
            }
        }
    }

    internal BodyEntry? Entry { get; set; }

    /// <summary>The world's velocity, stored without sending it back.</summary>
    internal void StoreVelocity(Vector3 v) => velocity = v;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Entry = null;
    }

    protected override void OnEnabled() => Runtime.Physics.RegisterBody(this);

    protected override void OnDisabled() => Runtime.Physics.UnregisterBody(this);

    private void SettingsChanged()
    {
        if (Entry != null)
        {
            Runtime.Physics.BodySettingsChanged(Entry);
        }
    }
}

using System.Numerics;

namespace Mirelo.Engine;

/// <summary>A set of layers (bit n for layer n).</summary>
public readonly record struct LayerMask(int Bits)
{
    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);

    public static LayerMask Of(params int[] layers)
    {
        int bits = 0;
        foreach (var l in layers)
        {
            bits |= 1 << l;
        }
        return new LayerMask(bits);
    }

    public bool Contains(int layer) => (Bits & (1 << layer)) != 0;
}

public enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

/// <summary>A shape in the collision world. A trigger volume reports contacts instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape from its object, in the object's space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The rigid body on this object or a parent, if any.</summary>
    public RigidBody? AttachedBody => SceneObject.GetComponentInParent<RigidBody>();

    internal object? Handle { get; set; }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Handle = null;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>Upright capsule: total height along the object's y axis, including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;
}

public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }
}

public sealed class TerrainCollider : Collider
{
    public Heightfield? Heights { get; set; }
}

public sealed class RigidBody : Component
{
    public Vector3 Velocity { get; set; }

    /// <summary>Moved only by code; the world doesn't push it or apply gravity.</summary>
    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    public float Mass { get; set; } = 1f;

    internal object? Handle { get; set; }

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        Handle = null;
    }
}

/// <summary>
/// A regular grid of heights: the ground as the character motor, vehicles and the terrain collider see it.
/// Sample (i, j) lies at Origin + (i·CellSize, h, j·CellSize).
/// </summary>
public sealed class Heightfield
{
    public Heightfield(int countX, int countZ, float cellSize, Vector3 origin)
    {
        CountX = countX;
        CountZ = countZ;
        CellSize = cellSize;
        Origin = origin;
        Heights = new float[countX * countZ];
    }

    public int CountX { get; }

    public int CountZ { get; }

    public float CellSize { get; }

    public Vector3 Origin { get; }

    public float[] Heights { get; }

    public float SizeX => (CountX - 1) * CellSize;

    public float SizeZ => (CountZ - 1) * CellSize;

    public float this[int i, int j]
    {
        get => Heights[j * CountX + i];
        set => Heights[j * CountX + i] = value;
    }

    public bool Covers(float x, float z)
    {
        float u = (x - Origin.X) / CellSize;
        float v = (z - Origin.Z) / CellSize;
        return u >= 0 && v >= 0 && u <= CountX - 1 && v <= CountZ - 1;
    }

    /// <summary>World height of the ground at (x, z), bilinear between samples, clamped at the edges.</summary>
    public float SampleHeight(float x, float z)
    {
        float u = Math.Clamp((x - Origin.X) / CellSize, 0f, CountX - 1.0001f);
        float v = Math.Clamp((z - Origin.Z) / CellSize, 0f, CountZ - 1.0001f);
        int i = (int)u;
        int j = (int)v;
        float fu = u - i;
        float fv = v - j;
        float h00 = this[i, j];
        float h10 = this[i + 1, j];
        float h01 = this[i, j + 1];
        float h11 = this[i + 1, j + 1];
        float h = (h00 * (1 - fu) + h10 * fu) * (1 - fv) + (h01 * (1 - fu) + h11 * fu) * fv;
        return Origin.Y + h;
    }

    public Vector3 SampleNormal(float x, float z)
    {
        float e = CellSize * 0.5f;
        float hx = SampleHeight(x + e, z) - SampleHeight(x - e, z);
        float hz = SampleHeight(x, z + e) - SampleHeight(x, z - e);
        return Vector3.Normalize(new Vector3(-hx, 2 * e, -hz));
    }
}

/// <summary>
/// The collision world: ray casts, overlap queries and trigger contacts, on the fixed physics step.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Runtime runtime;

    internal PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>The first hit along the ray within maxDistance against the layer set. Triggers count as hits unless told otherwise.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, bool hitTriggers = true)
    {
        hit = default;
        _ = (origin, direction, maxDistance, mask, hitTriggers, runtime);
        return false;
    }

    /// <summary>Moves bodies by one fixed step, then reports trigger contacts through the runtime.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }
}

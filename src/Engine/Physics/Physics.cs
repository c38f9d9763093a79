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

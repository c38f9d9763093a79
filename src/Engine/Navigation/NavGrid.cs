using System.Numerics;

namespace Mirelo.Engine;

/// <summary>How a walkable surface is baked: the walker's size and what ground it can take.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Side of a grid cell in metres.</summary>
    public float CellSize { get; init; } = 1f;

    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float SlopeLimit { get; init; } = 38f;

    /// <summary>An obstacle whose top is at most this far above the ground is stepped over.</summary>
    public float StepHeight { get; init; } = 0.45f;

    /// <summary>Obstacles whose bottom is this far above the ground or more are walked under.</summary>
    public float AgentHeight { get; init; } = 1.6f;

    /// <summary>How far the walker's centre keeps from obstacles and from the water's edge.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Ground lower than this (the sea, with a margin for the surf) is not walkable.</summary>
    public float WaterLevel { get; init; } = 0.35f;
}

/// <summary>
/// Static geometry that blocks walking, as world-space triangles (boxes and meshes alike). Gathered on the
/// main thread, read by the bake on a worker.
/// </summary>
public sealed class NavBlockers
{
    private Vector3[] points = new Vector3[1024];

    public int TriangleCount { get; private set; }

    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, TriangleCount * 3);

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        int n = TriangleCount * 3;
        if (n + 3 > points.Length)
        {
            Array.Resize(ref points, points.Length * 2);
        }
        points[n] = a;
        points[n + 1] = b;
        points[n + 2] = c;
        TriangleCount++;
    }

    /// <summary>An oriented box as its twelve triangles; local is the box's local-to-world matrix, half its half size.</summary>
    public void AddBox(Matrix4x4 local, Vector3 center, Vector3 half)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int k = 0; k < 8; k++)
        {
            var p = center + new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
            c[k] = Vector3.Transform(p, local);
        }
        // The four upright sides are what block; a top and bottom add the footprint of a low wide box.
        Quad(c[0], c[1], c[5], c[4]);
        Quad(c[2], c[3], c[7], c[6]);
        Quad(c[0], c[2], c[6], c[4]);
        Quad(c[1], c[3], c[7], c[5]);
        Quad(c[0], c[1], c[3], c[2]);
        Quad(c[4], c[5], c[7], c[6]);
    }

    public void AddMesh(Matrix4x4 local, Vector3[] positions, int[] indices)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            AddTriangle(Vector3.Transform(positions[indices[i]], local), Vector3.Transform(positions[indices[i + 1]], local),
                Vector3.Transform(positions[indices[i + 2]], local));
        }
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }
}

/// <summary>
/// A baked walkable surface: a grid over the ground where each cell is walkable or not (water, steep ground,
/// and anything solid within the walker's radius are not). Read-only once baked, so any thread may query it.
/// </summary>
public sealed class NavGrid
{
    private readonly byte[] walkable;
    private readonly Heightfield ground;

    private NavGrid(Heightfield ground, NavBakeSettings settings, int countX, int countZ)
    {
        this.ground = ground;
        Settings = settings;
        CellSize = settings.CellSize;
        CountX = countX;
        CountZ = countZ;
        OriginX = ground.Origin.X;
        OriginZ = ground.Origin.Z;
        walkable = new byte[countX * countZ];
    }

    public NavBakeSettings Settings { get; }

    public float CellSize { get; }

    public int CountX { get; }

    public int CountZ { get; }

    public int CellCount => CountX * CountZ;

    /// <summary>World x of cell column 0's lower edge.</summary>
    public float OriginX { get; }

    public float OriginZ { get; }

    public int WalkableCount { get; private set; }

    /// <summary>Bytes the grid itself holds (the ground it reads is shared with the scene).</summary>
    public long MemoryBytes => walkable.Length;

    /// <summary>Bakes the surface: ground by slope and water level, then blockers stamped with the walker's radius.</summary>
    public static NavGrid Bake(Heightfield ground, NavBlockers? blockers, NavBakeSettings settings)
    {
        float cell = settings.CellSize;
        int nx = Math.Max(1, (int)(ground.SizeX / cell));
        int nz = Math.Max(1, (int)(ground.SizeZ / cell));
        var grid = new NavGrid(ground, settings, nx, nz);
        float minUp = MathF.Cos(settings.SlopeLimit * Mathx.Deg2Rad);
        var w = grid.walkable;
        for (int j = 0; j < nz; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                float x = grid.OriginX + (i + 0.5f) * cell;
                float z = grid.OriginZ + (j + 0.5f) * cell;
                bool ok = ground.SampleHeight(x, z) > settings.WaterLevel && ground.SampleNormal(x, z).Y >= minUp;
                w[j * nx + i] = ok ? (byte)1 : (byte)0;
            }
        }
        if (blockers != null)
        {
            var pts = blockers.Points;
            for (int t = 0; t + 2 < pts.Length; t += 3)
            {
                grid.Stamp(pts[t], pts[t + 1], pts[t + 2]);
            }
        }
        int count = 0;
        for (int k = 0; k < w.Length; k++)
        {
            count += w[k];
        }
        grid.WalkableCount = count;
        return grid;
    }

    public bool InBounds(int i, int j) => (uint)i < (uint)CountX && (uint)j < (uint)CountZ;

    public bool IsWalkable(int i, int j) => InBounds(i, j) && walkable[j * CountX + i] != 0;

    public bool IsWalkable(int index) => (uint)index < (uint)walkable.Length && walkable[index] != 0;

    public bool IsWalkable(Vector3 p)
    {
        CellOf(p, out int i, out int j);
        return IsWalkable(i, j);
    }

    public void CellOf(Vector3 p, out int i, out int j)
    {
        i = (int)MathF.Floor((p.X - OriginX) / CellSize);
        j = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
    }

    public Vector3 CellCenter(int i, int j)
    {
        float x = OriginX + (i + 0.5f) * CellSize;
        float z = OriginZ + (j + 0.5f) * CellSize;
        return new Vector3(x, ground.SampleHeight(x, z), z);
    }

    public Vector3 CellCenter(int index) => CellCenter(index % CountX, index / CountX);

    /// <summary>The ground height under (x, z).</summary>
    public float Height(float x, float z) => ground.SampleHeight(x, z);

    /// <summary>Whether the straight line from a to b stays on walkable cells (sampled every quarter cell).</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X;
        float dz = b.Z - a.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int steps = Math.Max(1, (int)(len / (CellSize * 0.25f)));
        int lastI = int.MinValue, lastJ = int.MinValue;
        for (int s = 0; s <= steps; s++)
        {
            float f = s / (float)steps;
            int i = (int)MathF.Floor((a.X + dx * f - OriginX) / CellSize);
            int j = (int)MathF.Floor((a.Z + dz * f - OriginZ) / CellSize);
            if (i == lastI && j == lastJ)
            {
                continue;
            }
            if (!IsWalkable(i, j))
            {
                return false;
            }
            lastI = i;
            lastJ = j;
        }
        return true;
    }

    /// <summary>The walkable cell nearest to p within maxCells rings, or -1.</summary>
    public int NearestWalkable(Vector3 p, int maxCells = 8)
    {
        CellOf(p, out int ci, out int cj);
        if (IsWalkable(ci, cj))
        {
            return cj * CountX + ci;
        }
        int best = -1;
        float bestD = float.MaxValue;
        for (int r = 1; r <= maxCells && best < 0; r++)
        {
            for (int dj = -r; dj <= r; dj++)
            {
                for (int di = -r; di <= r; di++)
                {
                    if (Math.Abs(di) != r && Math.Abs(dj) != r)
                    {
                        continue;
                    }
                    int i = ci + di, j = cj + dj;
                    if (!IsWalkable(i, j))
                    {
                        continue;
                    }
                    var c = CellCenter(i, j);
                    float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = j * CountX + i;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>Marks every cell whose centre lies within the walker's radius of a blocking triangle.</summary>
    private void Stamp(Vector3 a, Vector3 b, Vector3 c)
    {
        var s = Settings;
        float r = s.AgentRadius;
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)) - r;
        float maxX = MathF.Max(a.X, MathF.Max(b.X, c.X)) + r;
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - r;
        float maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) + r;
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        float maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        int i0 = Math.Max(0, (int)MathF.Floor((minX - OriginX) / CellSize));
        int i1 = Math.Min(CountX - 1, (int)MathF.Floor((maxX - OriginX) / CellSize));
        int j0 = Math.Max(0, (int)MathF.Floor((minZ - OriginZ) / CellSize));
        int j1 = Math.Min(CountZ - 1, (int)MathF.Floor((maxZ - OriginZ) / CellSize));
        var pa = new Vector2(a.X, a.Z);
        var pb = new Vector2(b.X, b.Z);
        var pc = new Vector2(c.X, c.Z);
        float r2 = r * r;
        for (int j = j0; j <= j1; j++)
        {
            for (int i = i0; i <= i1; i++)
            {
                int k = j * CountX + i;
                if (walkable[k] == 0)
                {
                    continue;
                }
                float x = OriginX + (i + 0.5f) * CellSize;
                float z = OriginZ + (j + 0.5f) * CellSize;
                // Only what stands in the walker's way counts: not a low kerb, not a roof overhead.
                float g = ground.SampleHeight(x, z);
                if (maxY <= g + s.StepHeight || minY >= g + s.AgentHeight)
                {
                    continue;
                }
                if (DistanceSquared(new Vector2(x, z), pa, pb, pc) <= r2)
                {
                    walkable[k] = 0;
                }
            }
        }
    }

    /// <summary>Squared distance in the plane from p to a triangle (0 inside); handles triangles seen edge-on.</summary>
    internal static float DistanceSquared(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(b - a, p - a);
        float d2 = Cross(c - b, p - b);
        float d3 = Cross(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0;
        bool pos = d1 > 0 || d2 > 0 || d3 > 0;
        if (!(neg && pos) && MathF.Abs(Cross(b - a, c - a)) > 1e-6f)
        {
            return 0f;
        }
        return MathF.Min(SegmentDistanceSquared(p, a, b), MathF.Min(SegmentDistanceSquared(p, b, c), SegmentDistanceSquared(p, c, a)));
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}

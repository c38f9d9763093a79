using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// Builds vertex-coloured meshes from primitives, in the world's convention (front faces wind clockwise
/// seen from the front). Faces are flat-shaded unless asked otherwise: the low-poly look. Add parts, then
/// call <see cref="ToMesh"/>; the static shortcuts make a single primitive.
/// Primitives: boxes, spheres and capsules are centred on their position; cylinders and cones stand on it.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Rgba> colors = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();
    private bool hasUVs;

    public int VertexCount => positions.Count;

    public int TriangleCount => indices.Count / 3;

    // ---- single primitives ----

    public static Mesh Box(Vector3 size, Rgba color) => new MeshBuilder().AddBox(Vector3.Zero, size, color).ToMesh("box");

    public static Mesh Sphere(float radius, Rgba color, int segments = 10, int rings = 6, bool smooth = false) =>
        new MeshBuilder().AddSphere(Vector3.Zero, radius, color, segments, rings, smooth).ToMesh("sphere");

    public static Mesh Cylinder(float radius, float height, Rgba color, int sides = 10, bool smooth = false) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, radius, height, color, sides, smooth).ToMesh("cylinder");

    public static Mesh Cone(float radius, float height, Rgba color, int sides = 8) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, 0f, height, color, sides).ToMesh("cone");

    /// <summary>An upright capsule of total height (caps included), centred like <see cref="CapsuleCollider"/>.</summary>
    public static Mesh Capsule(float radius, float height, Rgba color, int sides = 10, bool smooth = false) =>
        new MeshBuilder().AddCapsule(Vector3.Zero, radius, height, color, sides, smooth).ToMesh("capsule");

    /// <summary>A flat rectangle in the xz plane facing up, centred, with texture coordinates 0..1.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, Rgba color, int cellsX = 1, int cellsZ = 1) =>
        new MeshBuilder().AddPlane(Vector3.Zero, sizeX, sizeZ, color, cellsX, cellsZ).ToMesh("plane");

    /// <summary>Parts of other meshes, each placed by its transform and optionally tinted, as one mesh.</summary>
    public static Mesh Merge(string name, params ReadOnlySpan<(Mesh Mesh, Matrix4x4 Transform)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts)
        {
            b.AddMesh(mesh, transform);
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// A square block of a heightfield as a smooth-shaded mesh: <paramref name="cells"/> cells from sample
    /// (startX, startZ), every <paramref name="step"/>-th sample (coarser for far blocks). Normals come from the
    /// full-resolution field, so every level is lit alike. A skirt hangs from the edges by skirtDepth to hide
    /// the cracks where blocks of different steps meet.
    /// </summary>
    public static Mesh Terrain(Heightfield field, int startX, int startZ, int cells, int step, Func<Vector3, Vector3, Rgba> colorOf,
        float skirtDepth = 0f, string name = "terrain")
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(colorOf);
        if (step < 1 || cells < step)
        {
            throw new ArgumentOutOfRangeException(nameof(step), "step must be at least 1 and at most cells");
        }
        int endX = Math.Min(startX + cells, field.CountX - 1);
        int endZ = Math.Min(startZ + cells, field.CountZ - 1);
        var xs = Samples(startX, endX, step);
        var zs = Samples(startZ, endZ, step);
        int nx = xs.Length;
        int nz = zs.Length;
        var b = new MeshBuilder();
        for (int j = 0; j < nz; j++)
        {
            for (int i = 0; i < nx; i++)
            {
                var p = SamplePoint(field, xs[i], zs[j]);
                var n = SampleNormal(field, xs[i], zs[j]);
                b.AddVertex(p, n, colorOf(p, n), Vector2.Zero);
            }
        }
        for (int j = 0; j + 1 < nz; j++)
        {
            for (int i = 0; i + 1 < nx; i++)
            {
                int bl = j * nx + i;
                int br = bl + 1;
                int tl = bl + nx;
                int tr = tl + 1;
                b.indices.Add(tl);
                b.indices.Add(tr);
                b.indices.Add(br);
                b.indices.Add(tl);
                b.indices.Add(br);
                b.indices.Add(bl);
            }
        }
        if (skirtDepth > 0f)
        {
            // Four edges, each walked so that the skirt faces away from the block.
            b.AddSkirt(nx, 0, 1, skirtDepth, new Vector3(0, 0, -1));
            b.AddSkirt(nx, (nz - 1) * nx, 1, skirtDepth, new Vector3(0, 0, 1));
            b.AddSkirt(nz, 0, nx, skirtDepth, new Vector3(-1, 0, 0));
            b.AddSkirt(nz, nx - 1, nx, skirtDepth, new Vector3(1, 0, 0));
        }
        return b.ToMesh(name);
    }

    // ---- building ----

    /// <summary>Adds one vertex and returns its index, for callers that write their own triangles.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Rgba color, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        colors.Add(color);
        uvs.Add(uv);
        if (uv != Vector2.Zero)
        {
            hasUVs = true;
        }
        return positions.Count - 1;
    }

    /// <summary>A triangle of vertex indices, clockwise seen from the front.</summary>
    public MeshBuilder AddIndices(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
        return this;
    }

    /// <summary>A flat triangle, clockwise seen from the front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        var n = SafeNormal(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n, color, Vector2.Zero);
        AddVertex(b, n, color, Vector2.Zero);
        AddVertex(c, n, color, Vector2.Zero);
        return AddIndices(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d, clockwise seen from the front.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color) =>
        AddQuad(a, b, c, d, color, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);

    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        var n = SafeNormal(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n, color, uvA);
        AddVertex(b, n, color, uvB);
        AddVertex(c, n, color, uvC);
        AddVertex(d, n, color, uvD);
        AddIndices(i, i + 1, i + 2);
        return AddIndices(i, i + 2, i + 3);
    }

    /// <summary>A box centred on center, optionally turned.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Rgba color, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Face(new Vector3(0, 1, 0), new Vector3(0, 0, 1), h.Y, h.X, h.Z);
        Face(new Vector3(0, -1, 0), new Vector3(0, 0, -1), h.Y, h.X, h.Z);
        Face(new Vector3(1, 0, 0), new Vector3(0, 1, 0), h.X, h.Z, h.Y);
        Face(new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h.X, h.Z, h.Y);
        Face(new Vector3(0, 0, 1), new Vector3(0, 1, 0), h.Z, h.X, h.Y);
        Face(new Vector3(0, 0, -1), new Vector3(0, 1, 0), h.Z, h.X, h.Y);
        return this;

        void Face(Vector3 n, Vector3 v, float depth, float halfU, float halfV)
        {
            // Seen from outside (looking along -n) with v up, u = n × v points right.
            var u = Vector3.Cross(n, v);
            var c = n * depth;
            var du = u * halfU;
            var dv = v * halfV;
            AddQuad(center + Vector3.Transform(c - du + dv, q), center + Vector3.Transform(c + du + dv, q),
                center + Vector3.Transform(c + du - dv, q), center + Vector3.Transform(c - du - dv, q), color,
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        }
    }

    /// <summary>
    /// A cylinder, or a cone when one radius is 0, standing on baseCenter and rising by height along +y.
    /// Caps close both ends (none where the radius is 0).
    /// </summary>
    public MeshBuilder AddCylinder(Vector3 baseCenter, float radiusBottom, float radiusTop, float height, Rgba color, int sides = 10,
        bool smooth = false, bool caps = true)
    {
        sides = Math.Max(3, sides);
        var top = baseCenter + new Vector3(0, height, 0);
        // Slope of the side, for the normals of a cone.
        float slope = height <= 0f ? 0f : (radiusBottom - radiusTop) / height;
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides;
            float a1 = (s + 1) * MathF.Tau / sides;
            var d0 = Dir(a0);
            var d1 = Dir(a1);
            var b0 = baseCenter + d0 * radiusBottom;
            var b1 = baseCenter + d1 * radiusBottom;
            var t0 = top + d0 * radiusTop;
            var t1 = top + d1 * radiusTop;
            // Angle rises from +x toward +z, which is to the right seen from outside.
            if (smooth)
            {
                var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
                var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
                int i = AddVertex(t0, n0, color, Vector2.Zero);
                AddVertex(t1, n1, color, Vector2.Zero);
                AddVertex(b1, n1, color, Vector2.Zero);
                AddVertex(b0, n0, color, Vector2.Zero);
                if (radiusTop > 0f)
                {
                    AddIndices(i, i + 1, i + 2);
                }
                if (radiusBottom > 0f)
                {
                    AddIndices(i, i + 2, i + 3);
                }
            }
            else if (radiusTop <= 0f)
            {
                AddTriangle(top, b1, b0, color);
            }
            else if (radiusBottom <= 0f)
            {
                AddTriangle(t0, t1, baseCenter, color);
            }
            else
            {
                AddQuad(t0, t1, b1, b0, color);
            }
            if (caps && radiusTop > 0f)
            {
                AddTriangle(top, t1, t0, color);
            }
            if (caps && radiusBottom > 0f)
            {
                AddTriangle(baseCenter, b0, b1, color);
            }
        }
        return this;
    }

    public MeshBuilder AddCone(Vector3 baseCenter, float radius, float height, Rgba color, int sides = 8) =>
        AddCylinder(baseCenter, radius, 0f, height, color, sides);

    /// <summary>A latitude-longitude sphere; flat facets by default.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, Rgba color, int segments = 10, int rings = 6, bool smooth = false) =>
        AddEllipsoid(center, new Vector3(radius), color, segments, rings, smooth);

    /// <summary>A sphere stretched by radii along x, y and z (round bushes, tree crowns, rocks).</summary>
    public MeshBuilder AddEllipsoid(Vector3 center, Vector3 radii, Rgba color, int segments = 10, int rings = 6, bool smooth = false)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        for (int r = 0; r < rings; r++)
        {
            float p0 = MathF.PI * r / rings;
            float p1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments;
                float a1 = MathF.Tau * (s + 1) / segments;
                var u0 = Unit(p0, a0);
                var u1 = Unit(p0, a1);
                var l0 = Unit(p1, a0);
                var l1 = Unit(p1, a1);
                SpherePatch(center, radii, u0, u1, l1, l0, color, smooth, r == 0, r == rings - 1);
            }
        }
        return this;
    }

    /// <summary>An upright capsule of total height (caps included) centred on center.</summary>
    public MeshBuilder AddCapsule(Vector3 center, float radius, float height, Rgba color, int sides = 10, bool smooth = false)
    {
        float body = MathF.Max(0f, height - 2 * radius);
        int capRings = Math.Max(2, sides / 4);
        var radii = new Vector3(radius);
        var topC = center + new Vector3(0, body / 2, 0);
        var botC = center - new Vector3(0, body / 2, 0);
        for (int r = 0; r < capRings * 2; r++)
        {
            bool upper = r < capRings;
            float p0 = MathF.PI * r / (capRings * 2);
            float p1 = MathF.PI * (r + 1) / (capRings * 2);
            var c = upper ? topC : botC;
            for (int s = 0; s < sides; s++)
            {
                float a0 = MathF.Tau * s / sides;
                float a1 = MathF.Tau * (s + 1) / sides;
                SpherePatch(c, radii, Unit(p0, a0), Unit(p0, a1), Unit(p1, a1), Unit(p1, a0), color, smooth, r == 0, r == capRings * 2 - 1);
            }
        }
        if (body > 0f)
        {
            AddCylinder(botC, radius, radius, body, color, sides, smooth, caps: false);
        }
        return this;
    }

    /// <summary>A flat rectangle in the xz plane facing up, centred on center, divided into cells.</summary>
    public MeshBuilder AddPlane(Vector3 center, float sizeX, float sizeZ, Rgba color, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        int first = positions.Count;
        for (int j = 0; j <= cellsZ; j++)
        {
            for (int i = 0; i <= cellsX; i++)
            {
                float u = i / (float)cellsX;
                float v = j / (float)cellsZ;
                AddVertex(center + new Vector3((u - 0.5f) * sizeX, 0, (v - 0.5f) * sizeZ), Vector3.UnitY, color, new Vector2(u, 1 - v));
            }
        }
        hasUVs = true;
        int row = cellsX + 1;
        for (int j = 0; j < cellsZ; j++)
        {
            for (int i = 0; i < cellsX; i++)
            {
                int bl = first + j * row + i;
                int br = bl + 1;
                int tl = bl + row;
                int tr = tl + 1;
                AddIndices(tl, tr, br);
                AddIndices(tl, br, bl);
            }
        }
        return this;
    }

    /// <summary>Copies another mesh placed by a transform, its colours multiplied by tint if given.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Rgba? tint = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int first = positions.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0f;
        var srcUV = mesh.UVs;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            var c = i < mesh.Colors.Length ? mesh.Colors[i] : Rgba.White;
            if (tint is { } t)
            {
                c *= t;
            }
            AddVertex(Vector3.Transform(mesh.Positions[i], transform), SafeNormal(Vector3.TransformNormal(n, normalMatrix)), c,
                srcUV != null && i < srcUV.Length ? srcUV[i] : Vector2.Zero);
        }
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // A mirroring transform turns clockwise into anticlockwise; swap to keep the fronts.
            if (mirrored)
            {
                AddIndices(first + idx[i], first + idx[i + 2], first + idx[i + 1]);
            }
            else
            {
                AddIndices(first + idx[i], first + idx[i + 1], first + idx[i + 2]);
            }
        }
        return this;
    }

    /// <summary>Multiplies the colour of every vertex added from index first on (to vary a part after adding it).</summary>
    public MeshBuilder Tint(int first, Rgba tint)
    {
        for (int i = first; i < colors.Count; i++)
        {
            colors[i] *= tint;
        }
        return this;
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name, positions.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray());
        if (hasUVs)
        {
            mesh.UVs = uvs.ToArray();
        }
        return mesh;
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        uvs.Clear();
        indices.Clear();
        hasUVs = false;
    }

    // ---- internals ----

    private static Vector3 Dir(float angle) => new(MathF.Cos(angle), 0, MathF.Sin(angle));

    /// <summary>A point of the unit sphere: polar angle from +y, azimuth from +x toward +z.</summary>
    private static Vector3 Unit(float polar, float azimuth) =>
        new(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));

    /// <summary>One quad of a sphere band: upper-left, upper-right, lower-right, lower-left seen from outside.</summary>
    private void SpherePatch(Vector3 c, Vector3 radii, Vector3 ul, Vector3 ur, Vector3 lr, Vector3 ll, Rgba color, bool smooth, bool topRing, bool bottomRing)
    {
        var pul = c + ul * radii;
        var pur = c + ur * radii;
        var plr = c + lr * radii;
        var pll = c + ll * radii;
        if (smooth)
        {
            int i = AddVertex(pul, EllipsoidNormal(ul, radii), color, Vector2.Zero);
            AddVertex(pur, EllipsoidNormal(ur, radii), color, Vector2.Zero);
            AddVertex(plr, EllipsoidNormal(lr, radii), color, Vector2.Zero);
            AddVertex(pll, EllipsoidNormal(ll, radii), color, Vector2.Zero);
            if (!topRing)
            {
                AddIndices(i, i + 1, i + 2);
            }
            if (!bottomRing)
            {
                AddIndices(i, i + 2, i + 3);
            }
            return;
        }
        // Upper ring meets at the pole: one triangle; likewise the lowest ring.
        if (topRing)
        {
            AddTriangle(pul, plr, pll, color);
        }
        else if (bottomRing)
        {
            AddTriangle(pul, pur, plr, color);
        }
        else
        {
            AddQuad(pul, pur, plr, pll, color);
        }
    }

    private static Vector3 EllipsoidNormal(Vector3 unit, Vector3 radii) =>
        SafeNormal(new Vector3(unit.X / radii.X, unit.Y / radii.Y, unit.Z / radii.Z));

    private static Vector3 SafeNormal(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vector3.UnitY;
    }

    private static int[] Samples(int start, int end, int step)
    {
        var l = new List<int>();
        for (int i = start; i < end; i += step)
        {
            l.Add(i);
        }
        l.Add(end);
        return l.ToArray();
    }

    private static Vector3 SamplePoint(Heightfield f, int i, int j) =>
        f.Origin + new Vector3(i * f.CellSize, f[i, j], j * f.CellSize);

    private static Vector3 SampleNormal(Heightfield f, int i, int j)
    {
        float hl = f[Math.Max(i - 1, 0), j];
        float hr = f[Math.Min(i + 1, f.CountX - 1), j];
        float hd = f[i, Math.Max(j - 1, 0)];
        float hu = f[i, Math.Min(j + 1, f.CountZ - 1)];
        return SafeNormal(new Vector3(hl - hr, 2 * f.CellSize, hd - hu));
    }

    /// <summary>A skirt under count edge vertices starting at first, stepping by stride through the grid.</summary>
    private void AddSkirt(int count, int first, int stride, float depth, Vector3 outward)
    {
        int start = positions.Count;
        for (int k = 0; k < count; k++)
        {
            int src = first + k * stride;
            AddVertex(positions[src] - new Vector3(0, depth, 0), normals[src], colors[src], Vector2.Zero);
        }
        for (int k = 0; k + 1 < count; k++)
        {
            int a = first + k * stride;
            int b = first + (k + 1) * stride;
            int la = start + k;
            int lb = start + k + 1;
            var n = Vector3.Cross(positions[b] - positions[a], positions[lb] - positions[a]);
            if (Vector3.Dot(n, outward) >= 0f)
            {
                AddIndices(a, b, lb);
                AddIndices(a, lb, la);
            }
            else
            {
                AddIndices(a, lb, b);
                AddIndices(a, la, lb);
            }
        }
    }
}

/*
 * Computes the island's heights and colours and builds its low-poly meshes in code. BuildHeights
 * fills a grid centred on the world's origin from HeightAt, and GroundColor later turns a position
 * and normal into a vertex colour while the terrain chunks are meshed. Both read the same seeded
 * noise, so each run gives the same island. The mesh methods hold no shared state and return a new
 * mesh on each call, so a caller that wants many copies should keep the result.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World.Demo;

/// <summary>
/// The demo island's ground and the meshes placed on it: a heightfield shaped by noise under a radial
/// falloff, cut into chunks with coarser levels for the distance, and low-poly trees, rocks and props.
/// </summary>
internal static class DemoIsland
{
    /// <summary>
    /// One more than the number of cells: 256 cells of 2 units make a 512-unit square, and
    /// ChunkCells must divide 256 evenly, here into 8 chunks a side.
    /// </summary>
    public const int Samples = 257;
    public const float Cell = 2f;
    public const int ChunkCells = 32;
    public const float Half = (Samples - 1) * Cell / 2f;

    /// <summary>Where levels of a terrain chunk change, by distance from the camera.</summary>
    public static readonly float[] ChunkLodDistances = [60f, 140f, 250f];

    private static readonly DemoNoise Noise = new(7);

    public static Heightfield BuildHeights()
    {
        // The origin at -Half centres the grid, so sample 128 lies at 0 on either axis.
        var f = new Heightfield(Samples, Samples, Cell, new Vector3(-Half, 0f, -Half));
        for (int j = 0; j < Samples; j++)
        {
            for (int i = 0; i < Samples; i++)
            {
                float x = f.Origin.X + i * Cell;
                float z = f.Origin.Z + j * Cell;
                f[i, j] = HeightAt(x, z);
            }
        }
        return f;
    }

    private static float HeightAt(float x, float z)
    {
        // An island a little longer than wide, with a ragged coast.
        float coast = 0.72f + 0.55f * Noise.Fbm(x * 0.007f + 3f, z * 0.007f - 1f, 4);
        // Distance from the middle in units of an ellipse 210 by 180, then stretched by the coast
        // noise. Where coast is above 1 the land reaches further out, where it is below 1 a bay
        // cuts in.
        float d = MathF.Sqrt(x * x / (210f * 210f) + z * z / (180f * 180f)) / coast;
        // Full land up to d = 0.55, open sea from 1.08, and a smooth slope between.
        float land = 1f - Smooth(0.55f, 1.08f, d);
        float hills = Noise.Fbm(x * 0.011f, z * 0.011f, 5);
        // A mountain north-east of the middle, and a lower ridge to the west.
        float mountain = Bump(x - 60f, z - 70f, 95f) * 46f + Bump(x + 95f, z - 10f, 70f) * 18f;
        // Blends the land's height with a sea bed at -12. Halfway, with land at 0.5, hills at 0.5
        // and no mountain, this gives 0.5 * 16 - 6 = 2. No point falls below -12, which the
        // scene's sea floor at -14 relies on.
        float h = land * (5f + hills * 22f + mountain) - 12f * (1f - land);
        // Flatten the southern shore a little: a beach and a meadow for the cabin.
        float meadow = Bump(x + 10f, z + 110f, 70f);
        // Only ground above 4.5 is lowered; lower ground gives a difference of zero and keeps its
        // shape. In the meadow's centre a height of 20 drops by 0.85 * 15.5 to about 6.8.
        h = h + (MathF.Min(h, 4.5f) - h) * meadow * 0.85f;
        return h;
    }

    private static float Bump(float dx, float dz, float radius)
    {
        float r = MathF.Sqrt(dx * dx + dz * dz) / radius;
        // The squared falloff is 1 in the centre and about 0.56 at half the radius, and it meets
        // zero with no slope, so a hill leaves no crease at its rim.
        return r >= 1f ? 0f : (1f - r * r) * (1f - r * r);
    }

    private static float Smooth(float a, float b, float x)
    {
        // Values outside a..b are clamped to the ends; a and b must differ, as their difference is
        // the divisor.
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Ground colour: sand by the water, grass of a few greens, rock on steep slopes, snow on top.</summary>
    public static Rgba GroundColor(Vector3 p, Vector3 n)
    {
        float tone = Noise.Fbm(p.X * 0.05f, p.Z * 0.05f, 3);
        float fine = Noise.Value(p.X * 0.4f, p.Z * 0.4f);
        var sandWet = new Rgba(0.62f, 0.55f, 0.40f);
        var sand = new Rgba(0.89f, 0.80f, 0.58f);
        var grassA = new Rgba(0.38f, 0.60f, 0.23f);
        var grassB = new Rgba(0.50f, 0.66f, 0.27f);
        var forest = new Rgba(0.27f, 0.46f, 0.20f);
        var rock = new Rgba(0.52f, 0.50f, 0.47f);
        var snow = new Rgba(0.94f, 0.95f, 0.97f);
        Rgba c;
        if (p.Y < 0.4f)
        {
            // Dry sand is reached exactly at 0.4, where the next band also starts as pure sand, so
            // no line shows between them.
            c = Mix(sandWet, sand, Math.Clamp((p.Y + 3f) / 3.4f, 0f, 1f));
        }
        else if (p.Y < 2.2f)
        {
            c = Mix(sand, grassB, Smooth(1.4f, 2.2f, p.Y + fine * 0.4f));
        }
        else
        {
            c = Mix(grassA, grassB, tone);
            // Noise moves the forest tint's start by up to 6 units of height, so it doesn't follow
            // a contour line.
            c = Mix(c, forest, Smooth(10f, 24f, p.Y + tone * 6f));
        }
        // Zero on flat ground, given a unit normal. Rock starts near 0.22, a slope of about 39
        // degrees, and covers all from about 0.42, near 55 degrees.
        float steep = 1f - n.Y;
        c = Mix(c, rock, Smooth(0.22f, 0.42f, steep + (fine - 0.5f) * 0.08f));
        // Snow is mixed in after rock so it can lie over it, but fades out on steep faces. The
        // noise lets it begin anywhere from height 33 to 36.
        c = Mix(c, snow, Smooth(36f, 42f, p.Y + fine * 3f) * (1f - Smooth(0.35f, 0.55f, steep)));
        float k = 0.92f + 0.16f * fine;
        return new Rgba(c.R * k, c.G * k, c.B * k);
    }

    /// <summary>
    /// Blends linearly in all four channels without clamping t, so callers must pass 0 to 1.
    /// </summary>
    public static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    // ---- meshes of the things on the island ----

    public static Mesh Pine(bool far)
    {
        var b = new MeshBuilder();
        var trunk = new Rgba(0.42f, 0.28f, 0.17f);
        var dark = new Rgba(0.16f, 0.36f, 0.19f);
        var mid = new Rgba(0.20f, 0.44f, 0.22f);
        var light = new Rgba(0.26f, 0.52f, 0.25f);
        if (far)
        {
            // One open five-sided cone, from 0.4 to 7.2 high and nearly as wide as the lowest tier
            // below, keeps the outline close when the levels switch.
            b.AddCylinder(new Vector3(0, 0.4f, 0), 1.7f, 0f, 6.8f, mid, 5, caps: false);
            return b.ToMesh("pine far");
        }
        b.AddCylinder(Vector3.Zero, 0.22f, 0.16f, 1.6f, trunk, 5, caps: false);
        // Each tier starts below the tip of the one under it (1.0 to 4.0, 2.6 to 5.3, 4.0 to 6.8),
        // so no gap shows between them.
        b.AddCylinder(new Vector3(0, 1.0f, 0), 1.75f, 0f, 3.0f, dark, 7, caps: false);
        b.AddCylinder(new Vector3(0, 2.6f, 0), 1.35f, 0f, 2.7f, mid, 7, caps: false);
        b.AddCylinder(new Vector3(0, 4.0f, 0), 0.95f, 0f, 2.8f, light, 6, caps: false);
        return b.ToMesh("pine");
    }

    public static Mesh RoundTree(bool far)
    {
        var b = new MeshBuilder();
        var trunk = new Rgba(0.45f, 0.31f, 0.19f);
        var leaves = new Rgba(0.33f, 0.55f, 0.21f);
        var leavesLight = new Rgba(0.42f, 0.63f, 0.25f);
        if (far)
        {
            // Spans heights 1.7 to 5.1, the same as the two near crowns together, so the tree
            // doesn't change height at the switch.
            b.AddEllipsoid(new Vector3(0, 3.4f, 0), new Vector3(1.9f, 1.7f, 1.9f), leaves, 4, 2);
            return b.ToMesh("round tree far");
        }
        b.AddCylinder(Vector3.Zero, 0.25f, 0.18f, 2.2f, trunk, 4, caps: false);
        b.AddEllipsoid(new Vector3(0, 3.3f, 0), new Vector3(1.9f, 1.6f, 1.9f), leaves, 6, 3);
        b.AddEllipsoid(new Vector3(0.6f, 4.2f, 0.3f), new Vector3(1.1f, 0.9f, 1.1f), leavesLight, 4, 2);
        return b.ToMesh("round tree");
    }

    public static Mesh Rock(int variant)
    {
        var b = new MeshBuilder();
        var grey = new Rgba(0.55f, 0.54f, 0.52f);
        b.AddEllipsoid(Vector3.Zero, new Vector3(1.2f, 0.75f, 1f), grey, 6, 4);
        var m = b.ToMesh("rock");
        // Knock the vertices about a little so each rock is lumpy, not a pebble of a sphere.
        var r = new DemoNoise(100 + variant);
        var pos = m.Positions;
        for (int i = 0; i < pos.Length; i++)
        {
            var p = pos[i];
            // The key comes from the rounded position and not from the vertex index. Triangles
            // have their own copies of a shared corner, and equal positions give equal keys, so
            // the copies move together and the surface doesn't tear open.
            int key = (int)MathF.Round(p.X * 40f) * 7919 + (int)MathF.Round(p.Y * 40f) * 104729 + (int)MathF.Round(p.Z * 40f);
            float k = 0.8f + 0.4f * r.Hash(key, 3);
            // Scales each vertex by 0.8 to 1.2 from the centre, and cuts the underside off at -0.3
            // so the rock has a flat base.
            pos[i] = new Vector3(p.X * k, MathF.Max(p.Y * k, -0.3f), p.Z * k);
        }
        // Normals depend on the moved positions, so they are redone after the loop, and the mesh
        // is marked changed only once both are in place.
        RecomputeFlatNormals(m);
        m.MarkChanged();
        return m;
    }

    /// <summary>Flat normals again after vertices moved (every triangle has its own three vertices).</summary>
    public static void RecomputeFlatNormals(Mesh m)
    {
        var p = m.Positions;
        var idx = m.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var n = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            float l = n.Length();
            // A triangle with almost no area has no usable direction; it gets an upward normal
            // instead of a division by zero.
            n = l > 1e-9f ? n / l : Vector3.UnitY;
            m.Normals[idx[t]] = n;
            m.Normals[idx[t + 1]] = n;
            m.Normals[idx[t + 2]] = n;
        }
    }

    public static Mesh Cabin()
    {
        var b = new MeshBuilder();
        var log = new Rgba(0.55f, 0.37f, 0.22f);
        var logDark = new Rgba(0.45f, 0.29f, 0.17f);
        var roof = new Rgba(0.62f, 0.24f, 0.18f);
        var stone = new Rgba(0.58f, 0.57f, 0.55f);
        var door = new Rgba(0.33f, 0.21f, 0.12f);
        var window = new Rgba(0.95f, 0.85f, 0.55f);
        // Floor on a stone footing, log walls, a pitched roof with overhang, a chimney, a door and windows.
        b.AddBox(new Vector3(0, 0.2f, 0), new Vector3(7.4f, 0.6f, 5.4f), stone);
        // The walls run from 0.5, the top of the footing, to 3.3. The front is the -z side, where
        // the strips, door and one window stand slightly proud of the wall.
        b.AddBox(new Vector3(0, 1.9f, 0), new Vector3(7f, 2.8f, 5f), log);
        for (int i = 0; i < 4; i++)
        {
            b.AddBox(new Vector3(0, 0.9f + i * 0.7f, -2.52f), new Vector3(7.1f, 0.12f, 0.08f), logDark);
        }
        var ridge = new Vector3(0, 5.4f, 0);
        var e1 = new Vector3(-3.9f, 3.1f, -3.2f);
        var e2 = new Vector3(3.9f, 3.1f, -3.2f);
        var e3 = new Vector3(3.9f, 3.1f, 3.2f);
        var e4 = new Vector3(-3.9f, 3.1f, 3.2f);
        var r1 = ridge + new Vector3(-3.9f, 0, 0);
        var r2 = ridge + new Vector3(3.9f, 0, 0);
        // The corner order makes each roof face point up and outward; the second quad starts from
        // the other ridge end for that reason.
        b.AddQuad(r1, r2, e2, e1, roof);
        b.AddQuad(r2, r1, e4, e3, roof);
        // Gable ends.
        b.AddTriangle(new Vector3(-3.5f, 3.3f, -2.5f), new Vector3(-3.5f, 3.3f, 2.5f), new Vector3(-3.5f, 5.2f, 0), logDark);
        // The base runs from +z to -z, opposite to the other gable, so this triangle faces +x.
        b.AddTriangle(new Vector3(3.5f, 3.3f, 2.5f), new Vector3(3.5f, 3.3f, -2.5f), new Vector3(3.5f, 5.2f, 0), logDark);
        b.AddBox(new Vector3(2.3f, 5f, 1.2f), new Vector3(0.9f, 2.2f, 0.9f), stone);
        b.AddBox(new Vector3(-1.2f, 1.45f, -2.53f), new Vector3(1.2f, 2.1f, 0.12f), door);
        b.AddBox(new Vector3(1.6f, 2.1f, -2.53f), new Vector3(1.3f, 0.9f, 0.1f), window);
        b.AddBox(new Vector3(3.53f, 2.1f, 0f), new Vector3(0.1f, 0.9f, 1.3f), window);
        b.AddBox(new Vector3(-3.53f, 2.1f, 0.6f), new Vector3(0.1f, 0.9f, 1.3f), window);
        return b.ToMesh("cabin");
    }

    public static Mesh Dock()
    {
        var b = new MeshBuilder();
        var plank = new Rgba(0.66f, 0.50f, 0.33f);
        var post = new Rgba(0.38f, 0.26f, 0.16f);
        for (int i = 0; i < 14; i++)
        {
            float z = i * 0.9f;
            var shade = (i % 3) switch { 0 => 1f, 1 => 0.92f, _ => 0.85f };
            // Planks 0.8 deep every 0.9 leave gaps of 0.1. The deck runs from its origin along +z,
            // so the scene has to turn it toward the water.
            b.AddBox(new Vector3(0, 0.9f, z), new Vector3(2.6f, 0.16f, 0.8f), plank.Scale(shade));
        }
        for (int i = 0; i < 4; i++)
        {
            float z = i * 4f;
            b.AddCylinder(new Vector3(-1.2f, -2.5f, z), 0.14f, 0.14f, 3.7f, post, 5);
            b.AddCylinder(new Vector3(1.2f, -2.5f, z), 0.14f, 0.14f, 3.7f, post, 5);
        }
        return b.ToMesh("dock");
    }

    public static Mesh Lighthouse()
    {
        var b = new MeshBuilder();
        var white = new Rgba(0.93f, 0.93f, 0.9f);
        var red = new Rgba(0.78f, 0.16f, 0.14f);
        var dark = new Rgba(0.2f, 0.22f, 0.25f);
        var glass = new Rgba(1f, 0.93f, 0.6f);
        b.AddCylinder(new Vector3(0, -1f, 0), 3.2f, 3.0f, 2f, new Rgba(0.5f, 0.5f, 0.48f), 10);
        for (int i = 0; i < 5; i++)
        {
            float y0 = 1f + i * 3f;
            float r0 = 2.4f - i * 0.25f;
            // Each section's top radius is the next one's bottom radius, 2.4 to 2.15, then 2.15 to
            // 1.9, so the tower tapers without steps up to height 16.
            b.AddCylinder(new Vector3(0, y0, 0), r0, r0 - 0.25f, 3f, i % 2 == 0 ? white : red, 10, smooth: true, caps: false);
        }
        b.AddCylinder(new Vector3(0, 16f, 0), 1.9f, 1.9f, 0.3f, dark, 10);
        b.AddCylinder(new Vector3(0, 16.3f, 0), 1.1f, 1.1f, 1.6f, glass, 8);
        b.AddCylinder(new Vector3(0, 17.9f, 0), 1.5f, 0f, 1.4f, red, 10);
        return b.ToMesh("lighthouse");
    }

    public static Mesh Crate()
    {
        var b = new MeshBuilder();
        // Centred on its origin, unlike the props that stand on y = 0, so whoever places it must
        // add half its height.
        b.AddBox(Vector3.Zero, new Vector3(1f, 1f, 1f), new Rgba(0.72f, 0.55f, 0.32f));
        b.AddBox(new Vector3(0, 0, -0.505f), new Vector3(0.9f, 0.14f, 0.02f), new Rgba(0.5f, 0.36f, 0.2f));
        b.AddBox(new Vector3(0, 0, 0.505f), new Vector3(0.9f, 0.14f, 0.02f), new Rgba(0.5f, 0.36f, 0.2f));
        return b.ToMesh("crate");
    }

    public static Mesh Campfire()
    {
        var b = new MeshBuilder();
        var stone = new Rgba(0.5f, 0.5f, 0.5f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            // Turning each stone by -a points its local x axis away from the fire, which keeps the
            // ring even at its 45-degree steps.
            b.AddBox(new Vector3(MathF.Cos(a) * 0.9f, 0.12f, MathF.Sin(a) * 0.9f), new Vector3(0.35f, 0.25f, 0.3f), stone,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
        }
        var wood = new Rgba(0.4f, 0.26f, 0.15f);
        b.AddBox(new Vector3(0, 0.2f, 0), new Vector3(1.1f, 0.16f, 0.16f), wood, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        b.AddBox(new Vector3(0, 0.28f, 0), new Vector3(1.1f, 0.16f, 0.16f), wood, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.7f));
        b.AddCylinder(new Vector3(0, 0.3f, 0), 0.35f, 0f, 0.9f, new Rgba(1f, 0.62f, 0.15f), 6);
        return b.ToMesh("campfire");
    }
}

/*
 * Builds meshes with MeshBuilder and checks their geometry triangle by triangle, without drawing
 * anything. Closed shapes come from Build together with a point inside them, and AssertFacesAway
 * uses that point to tell outside from inside. Planes have no inside, so they are checked against
 * the up direction, while terrain is checked against up for its top and against the block's middle
 * for its skirts. The merge test cuts the joined mesh apart with Slice so that each box can be
 * judged about its own centre.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Tests.Smoke;

/// <summary>
/// The generated meshes the renderer draws with back faces culled: every front face must wind clockwise
/// seen from outside (its cross product pointing away from the shape), and vertex normals must agree.
/// A wrong winding makes faces vanish on screen, so these guard the picture as much as the data.
/// </summary>
[SideBySide]
public sealed class MeshBuilderTests
{
    /// <summary>
    /// Each name must have an arm in Build's switch, which throws ArgumentException for a name it
    /// doesn't know.
    /// </summary>
    public static TheoryData<string> Shapes => new()
    {
        "box", "box turned", "sphere", "sphere smooth", "ellipsoid", "cylinder", "cylinder smooth", "cone", "capsule", "capsule smooth",
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ClosedShapesFaceOutward(string shape)
    {
        var (mesh, center) = Build(shape);
        // An empty mesh would pass AssertFacesAway, whose loop would then have nothing to check.
        Assert.True(mesh.TriangleCount > 0);
        AssertFacesAway(mesh, center);
    }

    [Fact]
    public void PlaneFacesUpWithTextureCoordinatesAcrossIt()
    {
        // A grid of 4 by 2 cells at two triangles a cell gives the 16 expected below.
        var m = MeshBuilder.Plane(4f, 2f, Rgba.White, 4, 2);
        Assert.Equal(16, m.TriangleCount);
        ForEachTriangle(m, (a, b, c) => Assert.True(Vector3.Cross(b - a, c - a).Y > 0f));
        Assert.NotNull(m.UVs);
        Assert.Equal(new BoundingBox(new Vector3(-2, 0, -1), new Vector3(2, 0, 1)), m.Bounds);
        Assert.Equal(0f, m.UVs!.Min(uv => uv.X));
        Assert.Equal(1f, m.UVs!.Max(uv => uv.Y));
    }

    /// <summary>
    /// The step is how many field samples one mesh cell spans. With step 4 the 16-sample block has
    /// 4 cells a side: 25 grid vertices, 32 top triangles and 4 * 4 * 2 = 32 skirt triangles, 64 in
    /// all.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void TerrainLiesOnTheFieldWithItsTopUpAndSkirtsOut(int step)
    {
        var field = new Heightfield(33, 33, 2f, new Vector3(-10, 1, 5));
        for (int j = 0; j < 33; j++)
        {
            for (int i = 0; i < 33; i++)
            {
                field[i, j] = MathF.Sin(i * 0.4f) * 3f + j * 0.2f;
            }
        }
        const float skirt = 2f;
        var m = MeshBuilder.Terrain(field, 8, 0, 16, step, (_, _) => Rgba.White, skirt);
        int cells = 16 / step;
        int grid = (cells + 1) * (cells + 1);
        // Relies on the grid vertices coming before the skirt's in the mesh. They sit on field
        // samples at every step used here, so even the coarse grids must match the field's height
        // to three decimals.
        for (int v = 0; v < grid; v++)
        {
            var p = m.Positions[v];
            Assert.Equal(field.SampleHeight(p.X, p.Z), p.Y, 3);
            Assert.True(m.Normals[v].Y > 0f);
        }
        int top = cells * cells * 2;
        Assert.Equal(top + 4 * cells * 2, m.TriangleCount);
        // The block starts at sample (8, 0) and spans 16 samples each way, so its middle is sample
        // (16, 8). With a spacing of 2 that is x = -10 + 32 = 22 and z = 5 + 16 = 21.
        var middle = new Vector3(field.Origin.X + 16 * 2f, 0, field.Origin.Z + 8 * 2f);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Positions[m.Indices[3 * t]];
            var b = m.Positions[m.Indices[3 * t + 1]];
            var c = m.Positions[m.Indices[3 * t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (t < top)
            {
                Assert.True(n.Y > 0f, $"top triangle {t} faces down");
            }
            else
            {
                // A skirt hangs under an edge and faces away from the block's middle.
                var away = (a + b + c) / 3f - middle;
                // Skirts face sideways, so height is left out; otherwise the terrain's own height
                // above y = 0 would sway the result.
                away.Y = 0f;
                Assert.True(Vector3.Dot(n, away) > 0f, $"skirt triangle {t} faces inward");
                // One hanging corner is enough, because a skirt quad splits into one triangle with
                // two lower corners and one with a single lower corner.
                bool Hangs(Vector3 v) => MathF.Abs(v.Y - (field.SampleHeight(v.X, v.Z) - skirt)) < 1e-3f;
                Assert.True(Hangs(a) || Hangs(b) || Hangs(c), $"skirt triangle {t} doesn't reach down");
            }
        }
    }

    [Fact]
    public void MergedPartsKeepTheirPlacesColoursAndFrontsEvenMirrored()
    {
        var box = MeshBuilder.Box(Vector3.One, new Rgba(1f, 0f, 0f));
        // Scales first, then moves, so the second box ends up centred on x = 10. The negative
        // scale turns the winding inside out, and AddMesh has to undo that for the second
        // AssertFacesAway to pass.
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var b = new MeshBuilder();
        b.AddMesh(box, Matrix4x4.CreateTranslation(0f, 5f, 0f));
        b.AddMesh(box, mirror, new Rgba(0.5f, 1f, 1f));
        var m = b.ToMesh("two boxes");
        Assert.Equal(2 * box.TriangleCount, m.TriangleCount);
        Assert.Equal(new Rgba(1f, 0f, 0f), m.Colors[0]);
        // The tint multiplies the box's own colour: (0.5, 1, 1) times (1, 0, 0) is (0.5, 0, 0).
        // The last vertex belongs to the box added last.
        Assert.Equal(new Rgba(0.5f, 0f, 0f), m.Colors[^1]);
        var first = Slice(m, 0, box.TriangleCount);
        var second = Slice(m, box.TriangleCount, box.TriangleCount);
        AssertFacesAway(first, new Vector3(0f, 5f, 0f));
        AssertFacesAway(second, new Vector3(10f, 0f, 0f));
    }

    private static (Mesh Mesh, Vector3 Center) Build(string shape)
    {
        var c = new Rgba(0.5f, 0.5f, 0.5f);
        var at = new Vector3(3f, -2f, 7f);
        var b = new MeshBuilder();
        // The second value must lie inside the shape. Cylinders and cones stand on the given
        // point, so theirs is raised: by half the cylinder's height of 3, and by a quarter of the
        // cone's height of 2.
        return shape switch
        {
            "box" => (b.AddBox(at, new Vector3(2f, 1f, 3f), c).ToMesh(shape), at),
            "box turned" => (b.AddBox(at, new Vector3(2f, 1f, 3f), c, Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f)).ToMesh(shape), at),
            "sphere" => (b.AddSphere(at, 1.5f, c, 9, 5).ToMesh(shape), at),
            "sphere smooth" => (b.AddSphere(at, 1.5f, c, 9, 5, smooth: true).ToMesh(shape), at),
            "ellipsoid" => (b.AddEllipsoid(at, new Vector3(2f, 0.5f, 1f), c, 7, 4).ToMesh(shape), at),
            "cylinder" => (b.AddCylinder(at, 1f, 0.6f, 3f, c, 7).ToMesh(shape), at + new Vector3(0, 1.5f, 0)),
            "cylinder smooth" => (b.AddCylinder(at, 1f, 1f, 3f, c, 7, smooth: true).ToMesh(shape), at + new Vector3(0, 1.5f, 0)),
            "cone" => (b.AddCone(at, 1f, 2f, c, 6).ToMesh(shape), at + new Vector3(0, 0.5f, 0)),
            "capsule" => (b.AddCapsule(at, 0.5f, 2f, c, 8).ToMesh(shape), at),
            "capsule smooth" => (b.AddCapsule(at, 0.5f, 2f, c, 8, smooth: true).ToMesh(shape), at),
            _ => throw new ArgumentException(shape),
        };
    }

    /// <summary>For a convex shape: each face's winding normal and its vertex normals point away from the centre.</summary>
    private static void AssertFacesAway(Mesh m, Vector3 center)
    {
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int ia = m.Indices[3 * t], ib = m.Indices[3 * t + 1], ic = m.Indices[3 * t + 2];
            var a = m.Positions[ia];
            var b = m.Positions[ib];
            var c = m.Positions[ic];
            var n = Vector3.Cross(b - a, c - a);
            var away = (a + b + c) / 3f - center;
            // Strictly greater than zero, so a triangle with no area fails too, its cross product
            // being zero.
            Assert.True(Vector3.Dot(n, away) > 0f, $"{m.Name}: triangle {t} winds the wrong way");
            // A normal may lean up to 90 degrees from the face, which lets smooth shapes share
            // normals between neighbouring faces.
            foreach (int v in new[] { ia, ib, ic })
            {
                Assert.True(Vector3.Dot(m.Normals[v], n) > 0f, $"{m.Name}: a normal of triangle {t} disagrees with its winding");
            }
        }
    }

    private static void ForEachTriangle(Mesh m, Action<Vector3, Vector3, Vector3> check)
    {
        for (int t = 0; t < m.TriangleCount; t++)
        {
            check(m.Positions[m.Indices[3 * t]], m.Positions[m.Indices[3 * t + 1]], m.Positions[m.Indices[3 * t + 2]]);
        }
    }

    /// <summary>
    /// Copies a run of triangles into a mesh of its own, keeping the corner order and so the
    /// winding. Shared vertices are duplicated, three to a triangle, and texture coordinates are
    /// zeroed since the caller doesn't check them.
    /// </summary>
    private static Mesh Slice(Mesh m, int firstTriangle, int triangles)
    {
        var b = new MeshBuilder();
        for (int t = firstTriangle; t < firstTriangle + triangles; t++)
        {
            int i0 = m.Indices[3 * t], i1 = m.Indices[3 * t + 1], i2 = m.Indices[3 * t + 2];
            int a = b.AddVertex(m.Positions[i0], m.Normals[i0], m.Colors[i0], Vector2.Zero);
            int c = b.AddVertex(m.Positions[i1], m.Normals[i1], m.Colors[i1], Vector2.Zero);
            int d = b.AddVertex(m.Positions[i2], m.Normals[i2], m.Colors[i2], Vector2.Zero);
            b.AddIndices(a, c, d);
        }
        return b.ToMesh(m.Name);
    }
}

/*
 * Takes six planes from a view-projection matrix and tests boxes and spheres against them. The
 * plane normals point inwards, so a shape is rejected once it lies wholly behind one plane. The
 * test is conservative: a shape outside near a corner of the frustum may still pass.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Desktop.Render;

/// <summary>The six planes of a view-projection (engine row-vector convention), for culling boxes and spheres.</summary>
internal struct Frustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // With row vectors, each clip coordinate is the point's dot product with a column, so -w
        // <= x <= w becomes c4 + c1 >= 0 and c4 - c1 >= 0.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            p0 = Normalize(c4 + c1),
            p1 = Normalize(c4 - c1),
            p2 = Normalize(c4 + c2),
            p3 = Normalize(c4 - c2),
            p4 = Normalize(c4 + c3),
            p5 = Normalize(c4 - c3),
        };
    }

    public readonly bool Intersects(in BoundingBox box)
    {
        var c = box.Center;
        var e = box.Extents;
        return Inside(p0, c, e) && Inside(p1, c, e) && Inside(p2, c, e) && Inside(p3, c, e) && Inside(p4, c, e) && Inside(p5, c, e);
    }

    public readonly bool Intersects(Vector3 center, float radius) =>
        Dist(p0, center) >= -radius && Dist(p1, center) >= -radius && Dist(p2, center) >= -radius
        && Dist(p3, center) >= -radius && Dist(p4, center) >= -radius && Dist(p5, center) >= -radius;

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    /// <summary>
    /// Tests the box corner furthest along the normal: for plane (1, 0, 0, 5), centre x -6 and
    /// extent 2 give -1 + 2 = 1, so it passes.
    /// </summary>
    private static bool Inside(Vector4 p, Vector3 c, Vector3 e) =>
        Dist(p, c) + MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z >= 0f;

    /// <summary>
    /// Unit normals make Dist a true distance, which the sphere test needs to compare with a
    /// radius.
    /// </summary>
    private static Vector4 Normalize(Vector4 p)
    {
        float l = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return l > 0f ? p / l : p;
    }
}

using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Gathers many small static obstacles (tree trunks, rocks, building bodies, posts) into a few triangle-mesh
/// colliders, one per square of ground. Thousands of separate colliders would each be looked at by every
/// query the world answers; a handful of meshes leave that work to the collision tree.
/// </summary>
public sealed class ColliderBatch
{
    private readonly float cell;
    private readonly Dictionary<(int, int), (List<Vector3> Points, List<int> Indices)> cells = new();

    /// <param name="cellSize">Side of the squares the obstacles are grouped by.</param>
    public ColliderBatch(float cellSize = 96f)
    {
        cell = cellSize;
    }

    /// <summary>Obstacles added so far.</summary>
    public int Count { get; private set; }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var (_, c) in cells)
            {
                n += c.Indices.Count / 3;
            }
            return n;
        }
    }

    /// <summary>A box standing around its centre, turned by yaw degrees about y.</summary>
    public void Box(Vector3 center, Vector3 size, float yawDegrees = 0f)
    {
        var (pts, idx) = CellOf(center);
        int first = pts.Count;
        var q = Mathx.Euler(0f, yawDegrees, 0f);
        var h = size * 0.5f;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z);
            pts.Add(center + Vector3.Transform(corner, q));
        }
        // Six faces as corner quads (bit 0: x, bit 1: y, bit 2: z).
        Quad(idx, first, 0, 1, 3, 2); // -z
        Quad(idx, first, 4, 6, 7, 5); // +z
        Quad(idx, first, 0, 2, 6, 4); // -x
        Quad(idx, first, 1, 5, 7, 3); // +x
        Quad(idx, first, 0, 4, 5, 1); // -y
        Quad(idx, first, 2, 3, 7, 6); // +y
        Count++;
    }

    /// <summary>
    /// An upright prism standing on foot: a trunk or a post (four sides, open at the top: nobody stands on a
    /// tree, and every triangle is one more thing for the collision tree), or a rock's body (more sides, capped).
    /// </summary>
    public void Prism(Vector3 foot, float radius, float height, int sides = 4, bool cap = false)
    {
        var (pts, idx) = CellOf(foot);
        int first = pts.Count;
        for (int s = 0; s < sides; s++)
        {
            float a = s * MathF.Tau / sides;
            var d = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            pts.Add(foot + d);
            pts.Add(foot + d + new Vector3(0, height, 0));
        }
        pts.Add(foot + new Vector3(0, height, 0));
        int top = pts.Count - 1;
        for (int s = 0; s < sides; s++)
        {
            int b0 = first + 2 * s, t0 = b0 + 1;
            int b1 = first + 2 * ((s + 1) % sides), t1 = b1 + 1;
            idx.Add(b0); idx.Add(t0); idx.Add(t1);
            idx.Add(b0); idx.Add(t1); idx.Add(b1);
            if (cap)
            {
                idx.Add(t0); idx.Add(top); idx.Add(t1);
            }
        }
        Count++;
    }

    /// <summary>Adds one mesh-collider object per square, under parent (or as roots), and forgets what it held.</summary>
    public void Build(Scene scene, string name, SceneObject? parent = null)
    {
        foreach (var ((i, j), (pts, idx)) in cells)
        {
            if (idx.Count == 0)
            {
                continue;
            }
            var positions = pts.ToArray();
            var mesh = new Mesh(name, positions, new Vector3[positions.Length], new Rgba[positions.Length], idx.ToArray());
            var o = parent == null ? scene.CreateObject($"{name} {i},{j}") : parent.CreateChild($"{name} {i},{j}");
            o.AddComponent<MeshCollider>().Mesh = mesh;
        }
        cells.Clear();
        Count = 0;
    }

    private (List<Vector3>, List<int>) CellOf(Vector3 p)
    {
        var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));
        if (!cells.TryGetValue(key, out var c))
        {
            c = (new List<Vector3>(), new List<int>());
            cells[key] = c;
        }
        return c;
    }

    private static void Quad(List<int> idx, int first, int a, int b, int c, int d)
    {
        idx.Add(first + a); idx.Add(first + b); idx.Add(first + c);
        idx.Add(first + a); idx.Add(first + c); idx.Add(first + d);
    }
}

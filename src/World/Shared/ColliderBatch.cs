using System.Diagnostics;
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

    /// <summary>
    /// Adds one mesh-collider object per square, under parent (or as roots), and forgets what it held. With a
    /// stream the squares wait there for their turn to enter the collision world.
    /// </summary>
    public void Build(Scene scene, string name, SceneObject? parent = null, ColliderStream? stream = null)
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
            var collider = o.AddComponent<MeshCollider>();
            collider.Mesh = mesh;
            stream?.Hold(collider, new Vector2(i * cell, j * cell), new Vector2((i + 1) * cell, (j + 1) * cell));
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

/// <summary>
/// Still colliders of a big scene (its ground in blocks, its plants by squares) that enter the collision world
/// over the first frames: at once the ground under anything with a body (but walkers on the navigation grid)
/// and everything round the player,
/// then the rest nearest the player first, a few milliseconds' worth a frame. Inserting tens of thousands of
/// triangles at once would hold up the frame the scene lands in. Until its turn a collider is disabled and
/// marked pending, so the navigation bake already counts it. Its triangles are made on workers while the
/// scene is built (and made old by the scene's <see cref="LandingCollection"/>), so a frame that brings it
/// in only inserts them and leaves nothing young for a collection in play to move.
/// </summary>
public sealed class ColliderStream : Component
{
    private readonly List<Held> waiting = new();

    // What inserting a triangle has cost so far, to tell before a block whether it still fits the frame.
    private double microsecondsPerTriangle = 2.0;
    private bool skippedLast;

    /// <summary>
    /// Milliseconds a frame may spend bringing in blocks nobody stands near: a block that would end past it
    /// waits for the next frame (but one block a frame comes in whatever it costs).
    /// </summary>
    public float BudgetMilliseconds { get; set; } = 3f;

    /// <summary>What a triangle is taken to cost when the share is counted rather than timed (about what it costs here).</summary>
    public const double NominalMicrosecondsPerTriangle = 1.2;

    /// <summary>
    /// How near the player must come to a collider for it to be brought in at once: past the camera, so its
    /// line of sight finds every trunk and rock.
    /// </summary>
    public float Margin { get; set; } = 12f;

    /// <summary>How near any other body must come to a block of ground for it to be brought in at once: more than a frame's travel.</summary>
    public float GroundMargin { get; set; } = 4f;

    /// <summary>Colliders not yet in the collision world.</summary>
    public int Waiting => waiting.Count;

    /// <summary>
    /// Adds the field's collider to root as blocks of the given cells, each a child that waits for its turn.
    /// Blocks without a reachable cell get no collider at all.
    /// </summary>
    public static ColliderStream AddGround(SceneObject root, Heightfield field, int blockCells, Func<float, float, bool>? reach = null)
    {
        var stream = root.AddComponent<ColliderStream>();
        int cellsX = field.CountX - 1, cellsZ = field.CountZ - 1;
        float size = field.CellSize;
        for (int z = 0; z < cellsZ; z += blockCells)
        {
            for (int x = 0; x < cellsX; x += blockCells)
            {
                var block = new CellBlock(x, z, Math.Min(blockCells, cellsX - x), Math.Min(blockCells, cellsZ - z));
                if (reach != null && !AnyReached(field, block, reach))
                {
                    continue;
                }
                var collider = root.CreateChild($"{root.Name} collider {x / blockCells},{z / blockCells}")
                    .Add(new TerrainCollider { Heights = field, Reach = reach, Cells = block, Enabled = false });
                var min = new Vector2(field.Origin.X + x * size, field.Origin.Z + z * size);
                stream.Hold(collider, min, min + new Vector2(block.CountX * size, block.CountZ * size), ground: true);
            }
        }
        return stream;
    }

    /// <summary>
    /// Holds a collider back until its turn; it covers the square from min to max (x and z). Ground is brought
    /// in at once under every body; the rest (obstacles) only round the player.
    /// </summary>
    public void Hold(Collider collider, Vector2 min, Vector2 max, bool ground = false)
    {
        collider.Enabled = false;
        collider.Pending = true;
        waiting.Add(new Held(collider, min, max, ground, TrianglesOf(collider), Runtime.Physics.MakeTriangles(collider)));
    }

    private static int TrianglesOf(Collider c) => c switch
    {
        MeshCollider { Mesh: { } m } => m.TriangleCount,
        TerrainCollider { Cells: { } b } => 2 * b.CountX * b.CountZ,
        TerrainCollider { Heights: { } f } => 2 * (f.CountX - 1) * (f.CountZ - 1),
        _ => 12,
    };

    private static bool AnyReached(Heightfield f, CellBlock b, Func<float, float, bool> reach)
    {
        float half = f.CellSize / 2;
        for (int j = b.Z; j < b.Z + b.CountZ; j++)
        {
            for (int i = b.X; i < b.X + b.CountX; i++)
            {
                if (reach(f.Origin.X + i * f.CellSize + half, f.Origin.Z + j * f.CellSize + half))
                {
                    return true;
                }
            }
        }
        return false;
    }

    protected override void OnSceneStart()
    {
        BringInNearBodies();
        // Everything the workers make is in by the end of the landing frame, for the scene's collection
        // (see LandingCollection) to make it old before play.
        for (int i = 0; i < waiting.Count; i++)
        {
            waiting[i].Triangles?.Wait();
        }
    }

    // After everything has moved this frame, so the next frame's physics finds ground under every body.
    protected override void OnAfterMovement()
    {
        if (waiting.Count == 0)
        {
            Enabled = false;
            return;
        }
        BringInNearBodies();
        // After a long frame (the landing) this one runs the physics steps it missed: that is its share, and
        // the rest waits a frame (never two in a row, so a slow machine still gets everything in).
        if (Time.UnscaledDeltaTime > 0.1f && !skippedLast)
        {
            skippedLast = true;
            return;
        }
        skippedLast = false;
        var player = Runtime.FindWithTag("Player");
        var from = player == null ? Vector2.Zero : Flat(player.Transform.Position);
        long start = Stopwatch.GetTimestamp();
        double budget = BudgetMilliseconds * 1000.0;
        // Recording or replaying, the share is counted in triangles at a fixed cost, so every run brings in the
        // same blocks on the same frames.
        bool counted = Runtime.Landings.Deterministic;
        double spent = 0;
        bool first = true;
        while (waiting.Count > 0)
        {
            int next = Nearest(from);
            int triangles = Math.Max(1, waiting[next].TriangleCount);
            double sofar = counted ? spent : Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            double each = counted ? NominalMicrosecondsPerTriangle : microsecondsPerTriangle;
            if (!first && sofar + triangles * each > budget)
            {
                break;
            }
            spent += triangles * NominalMicrosecondsPerTriangle;
            first = false;
            long t0 = Stopwatch.GetTimestamp();
            BringIn(next);
            Learn(Stopwatch.GetElapsedTime(t0).TotalMicroseconds / triangles);
        }
    }

    /// <summary>
    /// Follows the cost of a triangle: up at once, down slowly; one slow block (the collector, the tree
    /// growing its arrays) counts for no more than a few times the usual, so it doesn't stall the stream.
    /// </summary>
    private void Learn(double sample)
    {
        sample = Math.Min(sample, 4 * microsecondsPerTriangle);
        microsecondsPerTriangle = sample > microsecondsPerTriangle ? sample : 0.9 * microsecondsPerTriangle + 0.1 * sample;
    }

    private void BringInNearBodies()
    {
        if (Runtime.FindWithTag("Player") is { } player)
        {
            BringInNear(Flat(player.Transform.Position), Margin, groundOnly: false);
        }
        var bodies = Runtime.All<RigidBody>();
        for (int b = 0; b < bodies.Count; b++)
        {
            // A walker steered on the navigation grid stands on the grid's heights, not on colliders.
            if (bodies[b].IsActiveAndEnabled && bodies[b].SceneObject.GetComponent<NavigationAgent>() == null)
            {
                BringInNear(Flat(bodies[b].Transform.Position), GroundMargin, groundOnly: true);
            }
        }
    }

    private void BringInNear(Vector2 p, float margin, bool groundOnly)
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var h = waiting[i];
            if ((h.Ground || !groundOnly) && p.X > h.Min.X - margin && p.X < h.Max.X + margin && p.Y > h.Min.Y - margin && p.Y < h.Max.Y + margin)
            {
                BringIn(i);
            }
        }
    }

    private int Nearest(Vector2 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < waiting.Count; i++)
        {
            var h = waiting[i];
            float d = Vector2.DistanceSquared(p, Vector2.Clamp(p, h.Min, h.Max));
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    private void BringIn(int i)
    {
        var h = waiting[i];
        // Made by now (the scene's start waited for them); a collider changed since makes its own again.
        if (h.Triangles?.Result is { } made)
        {
            h.Collider.UseTriangles(made);
        }
        h.Collider.Pending = false;
        h.Collider.Enabled = true;
        waiting[i] = waiting[^1];
        waiting.RemoveAt(waiting.Count - 1);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private readonly record struct Held(Collider Collider, Vector2 Min, Vector2 Max, bool Ground, int TriangleCount, Task<MadeTriangles?>? Triangles);
}

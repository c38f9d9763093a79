using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>How a heightfield is cut into drawn blocks and how coarse the far ones get.</summary>
public sealed class TerrainPlan
{
    /// <summary>Cells along a block's side (a power of two keeps every level's samples on the grid).</summary>
    public int ChunkCells { get; init; } = 16;

    /// <summary>Sample steps of the far levels, coarser in turn (the near level always uses every sample).</summary>
    public int[] FarSteps { get; init; } = [2, 4, 8];

    /// <summary>Distances from which each far level is drawn; as many as <see cref="FarSteps"/>.</summary>
    public float[] FarDistances { get; init; } = [55f, 120f, 230f];

    /// <summary>Blocks lying wholly below this height (deep sea floor) are drawn at their coarsest level only.</summary>
    public float DeepBelow { get; init; } = -4f;

    /// <summary>Depth of the skirts that hide cracks between blocks of different levels.</summary>
    public float SkirtDepth { get; init; } = 1.2f;

    /// <summary>Beyond this the block isn't drawn (0: only the camera's far clip).</summary>
    public float DrawDistance { get; init; }

    /// <summary>Flat blocks at this height are left out (the city draws its own street surface there); NaN keeps all.</summary>
    public float SkipFlatAt { get; init; } = float.NaN;

    /// <summary>
    /// Stand-ins for the far ground, finer tiers first: blocks along a side of one, and the far level it merges
    /// (an index into <see cref="FarSteps"/>). One mesh of its blocks at that level, drawn in their place once all
    /// of it lies past that level's distance, so the far ground is a handful of draws; each tier's blocks along a
    /// side a whole multiple of the tier before (none: every block draws itself).
    /// </summary>
    public (int Blocks, int Level)[] StandIns { get; init; } = [];

    /// <summary>
    /// How much nearer than its blocks' own level distance a stand-in may take over, as a share of it (1: never
    /// nearer). A little lead lets a group go out whole where its nearest block is just short of the distance;
    /// a step of detail that far off doesn't show.
    /// </summary>
    public float StandInLead { get; init; } = 1f;
}

/// <summary>Builds a heightfield into drawn blocks with coarser far levels, and its collider.</summary>
public static class TerrainChunks
{
    /// <summary>One block's meshes: where it lies, its near mesh, and its far levels with their distances.</summary>
    private sealed record Block(int X, int Z, Mesh Near, Mesh[]? Far, float[]? FarFrom)
    {
        /// <summary>The far level given, or the block's coarsest if it has fewer.</summary>
        public Mesh Level(int level) => Far == null ? Near : Far[Math.Min(level, Far.Length - 1)];

        /// <summary>From where the block shows that level (or its coarsest).</summary>
        public float LevelFrom(int level) => FarFrom == null ? 0f : FarFrom[Math.Min(level, FarFrom.Length - 1)];
    }

    /// <summary>
    /// A stand-in of one tier: the merged level of the blocks it holds (by their index), the distance past which it
    /// draws, and the coarser tier's stand-in that takes its place farther still (its index in the list), if any.
    /// </summary>
    private sealed record StandIn(int X, int Z, Mesh Mesh, float From, int[] Blocks, int Tier)
    {
        public int Outer { get; set; } = -1;
    }

    /// <summary>A field's blocks, its stand-ins finer tiers first, and each block's finest stand-in (-1: none).</summary>
    private sealed record Made(List<Block> Blocks, List<StandIn> StandIns, int[] StandInOf);

    // The fields are made once per process and never change, so their blocks are made once too and shared by
    // every load of the scene (the renderer keeps one upload per mesh).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Heightfield, Dictionary<string, Made>> made = new();
    private static readonly Lock gate = new();

    /// <summary>
    /// Adds one object per block under a "Terrain" root (which also carries the terrain collider) and returns
    /// the root. Flat blocks (roads, plazas, the city floor) are a single quad at every distance.
    /// </summary>
    public static SceneObject Build(Scene scene, Heightfield field, TerrainPlan plan, Func<Vector3, Vector3, Rgba> colorOf,
        bool collider = true, string name = "Terrain")
    {
        var root = scene.CreateObject(name);
        if (collider)
        {
            root.AddComponent<TerrainCollider>().Heights = field;
        }
        var cut = Blocks(field, plan, colorOf);
        var renderers = new MeshRenderer[cut.Blocks.Count];
        for (int i = 0; i < renderers.Length; i++)
        {
            var block = cut.Blocks[i];
            var chunk = root.CreateChild($"{name} {block.X},{block.Z}");
            var r = chunk.AddComponent<MeshRenderer>();
            r.CastShadows = false;
            r.DrawDistance = plan.DrawDistance;
            r.Mesh = block.Near;
            r.Lods = block.Far;
            r.LodDistances = block.FarFrom;
            renderers[i] = r;
        }
        // Coarser tiers first, so each finer stand-in finds the one that takes its place.
        var standIns = new MeshRenderer[cut.StandIns.Count];
        for (int k = standIns.Length - 1; k >= 0; k--)
        {
            var s = cut.StandIns[k];
            var far = root.CreateChild($"{name} far {s.Tier}:{s.X},{s.Z}").AddComponent<MeshRenderer>();
            far.CastShadows = false;
            far.DrawDistance = plan.DrawDistance;
            far.Mesh = s.Mesh;
            far.DrawFrom = s.From;
            far.StandIn = s.Outer >= 0 ? standIns[s.Outer] : null;
            standIns[k] = far;
        }
        for (int i = 0; i < renderers.Length; i++)
        {
            // A block names its finest stand-in; the coarser ones follow from that one.
            int k = cut.StandInOf[i];
            renderers[i].StandIn = k >= 0 ? standIns[k] : null;
        }
        return root;
    }

    /// <summary>Makes a field's blocks for a later <see cref="Build"/> with the same plan; safe on any thread.</summary>
    public static void MakeAhead(Heightfield field, TerrainPlan plan, Func<Vector3, Vector3, Rgba> colorOf) => Blocks(field, plan, colorOf);

    private static Made Blocks(Heightfield field, TerrainPlan plan, Func<Vector3, Vector3, Rgba> colorOf)
    {
        var key = $"{plan.ChunkCells}/{string.Join(",", plan.FarSteps)}/{string.Join(",", plan.FarDistances)}/{plan.DeepBelow}/{plan.SkirtDepth}/{plan.SkipFlatAt}/{string.Join(",", plan.StandIns)}/{plan.StandInLead}/{colorOf.Method.DeclaringType?.Name}.{colorOf.Method.Name}";
        lock (gate)
        {
            var byPlan = made.GetOrCreateValue(field);
            if (!byPlan.TryGetValue(key, out var m))
            {
                m = StandIns(Make(field, plan, colorOf), field, plan, colorOf);
                byPlan[key] = m;
            }
            return m;
        }
    }

    /// <summary>
    /// Each tier's stand-ins: the blocks grouped n by n, each group of two or more made at the tier's level. A
    /// whole group is sampled afresh as one block of its size, its skirts round its edge only (inside it there
    /// are no cracks to hide); one with blocks left out merges those it has.
    /// </summary>
    private static Made StandIns(List<Block> blocks, Heightfield field, TerrainPlan plan, Func<Vector3, Vector3, Rgba> colorOf)
    {
        int cells = plan.ChunkCells;
        int blocksX = (field.CountX - 1 + cells - 1) / cells;
        int blocksZ = (field.CountZ - 1 + cells - 1) / cells;
        var list = new List<StandIn>();
        var of = new int[blocks.Count];
        Array.Fill(of, -1);
        for (int tier = 0; tier < plan.StandIns.Length; tier++)
        {
            var (n, level) = plan.StandIns[tier];
            var groups = new Dictionary<(int, int), List<int>>();
            for (int i = 0; i < blocks.Count; i++)
            {
                var key = (blocks[i].X / n, blocks[i].Z / n);
                if (!groups.TryGetValue(key, out var members))
                {
                    groups[key] = members = new List<int>();
                }
                members.Add(i);
            }
            foreach (var ((gx, gz), members) in groups)
            {
                if (members.Count < 2)
                {
                    continue;
                }
                // Above zero even for blocks of one level only (at the distance itself the blocks draw, never both);
                // coarser levels start farther, so a finer tier's stand-in is gone wherever this one draws.
                float from = 0f;
                foreach (int i in members)
                {
                    from = MathF.Max(from, blocks[i].LevelFrom(level));
                }
                from = MathF.Max(from * plan.StandInLead, 0.01f);
                int whole = (Math.Min(gx * n + n, blocksX) - gx * n) * (Math.Min(gz * n + n, blocksZ) - gz * n);
                Mesh mesh;
                if (members.Count == whole)
                {
                    mesh = MeshBuilder.Terrain(field, gx * n * cells, gz * n * cells, n * cells, plan.FarSteps[level], colorOf, plan.SkirtDepth, "terrain-stand-in");
                }
                else
                {
                    var b = new MeshBuilder();
                    foreach (int i in members)
                    {
                        b.AddMesh(blocks[i].Level(level), Matrix4x4.Identity);
                    }
                    mesh = b.ToMesh("terrain-stand-in");
                }
                int k = list.Count;
                list.Add(new StandIn(gx, gz, mesh, from, members.ToArray(), tier));
                foreach (int i in members)
                {
                    if (of[i] < 0)
                    {
                        of[i] = k;
                        continue;
                    }
                    int inner = of[i];
                    while (list[inner].Outer >= 0 && list[inner].Outer != k)
                    {
                        inner = list[inner].Outer;
                    }
                    if (inner != k)
                    {
                        list[inner].Outer = k;
                    }
                }
            }
        }
        return new Made(blocks, list, of);
    }

    private static List<Block> Make(Heightfield field, TerrainPlan plan, Func<Vector3, Vector3, Rgba> colorOf)
    {
        var list = new List<Block>();
        int cells = plan.ChunkCells;
        int cellsX = field.CountX - 1;
        int cellsZ = field.CountZ - 1;
        for (int cz = 0; cz < cellsZ; cz += cells)
        {
            for (int cx = 0; cx < cellsX; cx += cells)
            {
                var (min, max) = Range(field, cx, cz, cells);
                bool flat = max - min < 0.02f;
                if (flat && MathF.Abs(min - plan.SkipFlatAt) < 0.02f)
                {
                    continue;
                }
                int span = Math.Min(cells, Math.Min(cellsX - cx, cellsZ - cz));
                int bx = cx / cells, bz = cz / cells;
                if (flat)
                {
                    list.Add(new Block(bx, bz, MeshBuilder.Terrain(field, cx, cz, cells, Math.Max(1, span), colorOf, 0f, "terrain-flat"), null, null));
                    continue;
                }
                if (max < plan.DeepBelow)
                {
                    int coarse = Math.Min(plan.FarSteps[^1], Math.Max(1, span));
                    list.Add(new Block(bx, bz, MeshBuilder.Terrain(field, cx, cz, cells, coarse, colorOf, plan.SkirtDepth, "terrain-deep"), null, null));
                    continue;
                }
                var near = MeshBuilder.Terrain(field, cx, cz, cells, 1, colorOf, plan.SkirtDepth);
                var lods = new List<Mesh>();
                var dists = new List<float>();
                for (int i = 0; i < plan.FarSteps.Length; i++)
                {
                    int step = plan.FarSteps[i];
                    if (step > span)
                    {
                        break;
                    }
                    lods.Add(MeshBuilder.Terrain(field, cx, cz, cells, step, colorOf, plan.SkirtDepth, "terrain-far"));
                    dists.Add(plan.FarDistances[i]);
                }
                list.Add(lods.Count > 0 ? new Block(bx, bz, near, lods.ToArray(), dists.ToArray()) : new Block(bx, bz, near, null, null));
            }
        }
        return list;
    }

    private static (float Min, float Max) Range(Heightfield f, int cx, int cz, int cells)
    {
        float min = float.MaxValue;
        float max = float.MinValue;
        int ex = Math.Min(cx + cells, f.CountX - 1);
        int ez = Math.Min(cz + cells, f.CountZ - 1);
        for (int j = cz; j <= ez; j++)
        {
            for (int i = cx; i <= ex; i++)
            {
                float h = f[i, j];
                min = MathF.Min(min, h);
                max = MathF.Max(max, h);
            }
        }
        return (min, max);
    }
}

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
}

/// <summary>Builds a heightfield into drawn blocks with coarser far levels, and its collider.</summary>
public static class TerrainChunks
{
    /// <summary>One block's meshes: where it lies, its near mesh, and its far levels with their distances.</summary>
    private sealed record Block(int X, int Z, Mesh Near, Mesh[]? Far, float[]? FarFrom);

    // The fields are made once per process and never change, so their blocks are made once too and shared by
    // every load of the scene (the renderer keeps one upload per mesh).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Heightfield, Dictionary<string, List<Block>>> made = new();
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
        foreach (var block in Blocks(field, plan, colorOf))
        {
            var chunk = root.CreateChild($"{name} {block.X},{block.Z}");
            var r = chunk.AddComponent<MeshRenderer>();
            r.CastShadows = false;
            r.DrawDistance = plan.DrawDistance;
            r.Mesh = block.Near;
            r.Lods = block.Far;
            r.LodDistances = block.FarFrom;
        }
        return root;
    }

    /// <summary>Makes a field's blocks for a later <see cref="Build"/> with the same plan; safe on any thread.</summary>
    public static void MakeAhead(Heightfield field, TerrainPlan plan, Func<Vector3, Vector3, Rgba> colorOf) => Blocks(field, plan, colorOf);

    private static List<Block> Blocks(Heightfield field, TerrainPlan plan, Func<Vector3, Vector3, Rgba> colorOf)
    {
        var key = $"{plan.ChunkCells}/{string.Join(",", plan.FarSteps)}/{string.Join(",", plan.FarDistances)}/{plan.DeepBelow}/{plan.SkirtDepth}/{plan.SkipFlatAt}/{colorOf.Method.DeclaringType?.Name}.{colorOf.Method.Name}";
        lock (gate)
        {
            var byPlan = made.GetOrCreateValue(field);
            if (!byPlan.TryGetValue(key, out var list))
            {
                list = Make(field, plan, colorOf);
                byPlan[key] = list;
            }
            return list;
        }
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

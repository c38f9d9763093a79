using System.Numerics;

namespace Mirelo.World;

public enum PlantKind
{
    Pine,
    Broadleaf,
    Palm,
    Bush,
    Rock,
}

/// <summary>One tree, bush or rock: where it stands, which mesh variant, its heading and size.</summary>
public readonly record struct PlantSpot(Vector3 Position, PlantKind Kind, int Variant, float Yaw, float Scale);

/// <summary>
/// The island's trees, bushes and rocks, scattered by noise on a jittered grid: forest on the hills, palms on
/// the beaches, rocks on steep ground, all kept off the paths, clearings and the dock. Computed once.
/// </summary>
public static class IslandFlora
{
    private static readonly Lazy<PlantSpot[]> all = new(() => Scatter(1f));

    public static IReadOnlyList<PlantSpot> All => all.Value;

    /// <summary>A thinner scatter for distant views (the menu's backdrop): about one plant in 1/density.</summary>
    public static PlantSpot[] Sparse(float density) => Scatter(density);

    public static PlantSpot[] Scatter(float density)
    {
        var list = new List<PlantSpot>(6000);
        const float step = 5f;
        const float reach = 270f;
        int seed = IslandTerrain.Seed + 100;
        for (float z = -reach; z <= reach; z += step)
        {
            for (float x = -reach; x <= reach; x += step)
            {
                int ix = (int)MathF.Round(x / step);
                int iz = (int)MathF.Round(z / step);
                float keep = Noise.Hash01(ix, iz, seed + 9);
                if (keep > density)
                {
                    continue;
                }
                var p = new Vector2(x + (Noise.Hash01(ix, iz, seed) - 0.5f) * step * 0.9f, z + (Noise.Hash01(ix, iz, seed + 1) - 0.5f) * step * 0.9f);
                float h = IslandTerrain.Height(p.X, p.Y);
                if (h < 0.6f || Blocked(p))
                {
                    continue;
                }
                float up = Up(p);
                float roll = Noise.Hash01(ix, iz, seed + 2);
                float yaw = Noise.Hash01(ix, iz, seed + 3) * 360f;
                float size = 0.75f + Noise.Hash01(ix, iz, seed + 4) * 0.6f;
                int variant = (int)(Noise.Hash01(ix, iz, seed + 5) * 3f);
                float path = IslandLayout.PathDistance(p);
                var at = new Vector3(p.X, h, p.Y);

                // Rocks on steep ground and scattered boulders on the hills.
                if ((up < 0.86f && roll < 0.25f) || (h > 6f && roll > 0.985f))
                {
                    // A big rock's body stays off the path's walked middle.
                    var rock = new PlantSpot(at - new Vector3(0, 0.25f, 0), PlantKind.Rock, variant, yaw, 0.6f + size * size * 1.3f);
                    if (path > MathF.Max(2.5f, IslandScene.Girth(rock) + 2.2f))
                    {
                        list.Add(rock);
                    }
                    continue;
                }
                if (up < 0.8f)
                {
                    continue;
                }
                // Palms along the beaches, leaning out to sea.
                if (h < 2.8f)
                {
                    if (roll < 0.09f && path > 5f)
                    {
                        float outward = MathF.Atan2(p.X, p.Y) * 180f / MathF.PI;
                        list.Add(new PlantSpot(at, PlantKind.Palm, 0, outward - 90f + (roll - 0.045f) * 400f, 0.85f + size * 0.3f));
                    }
                    continue;
                }
                if (path < 3.6f)
                {
                    continue;
                }
                // Forest where the noise is dense, meadows and scattered bushes elsewhere.
                float forest = Noise.Fbm(p.X, p.Y, 75f, 3, seed + 6) * 0.5f + 0.5f + Noise.SmoothStep(4f, 14f, h) * 0.18f;
                if (forest > 0.5f && roll < 0.9f)
                {
                    float pineLine = 17f + Noise.Fbm(p.X, p.Y, 40f, 2, seed + 7) * 8f;
                    var kind = h > pineLine || roll < 0.18f ? PlantKind.Pine : PlantKind.Broadleaf;
                    list.Add(new PlantSpot(at, kind, kind == PlantKind.Pine ? variant % 2 : variant, yaw, size));
                }
                else if (roll < 0.16f || (forest > 0.42f && roll < 0.5f))
                {
                    list.Add(new PlantSpot(at, PlantKind.Bush, variant % 2, yaw, 0.7f + size * 0.5f));
                }
                else if (roll > 0.97f)
                {
                    list.Add(new PlantSpot(at, PlantKind.Broadleaf, variant, yaw, size * 1.1f));
                }
            }
        }
        return list.ToArray();
    }

    /// <summary>Places kept clear: clearings, huts, the dock and shipyard landing, the spawn.</summary>
    public static bool Blocked(Vector2 p)
    {
        foreach (var c in IslandLayout.Clearings)
        {
            if (Vector2.Distance(p, c.Center) < c.Radius + 4f)
            {
                return true;
            }
        }
        foreach (var (pos, _) in IslandLayout.Huts)
        {
            if (Vector2.Distance(p, new Vector2(pos.X, pos.Z)) < 6f)
            {
                return true;
            }
        }
        if (MathF.Abs(p.X - IslandLayout.DockX) < 9f && p.Y < IslandLayout.DockRootZ + 22f)
        {
            return true;
        }
        var spawn = new Vector2(IslandLayout.Spawn.X, IslandLayout.Spawn.Z);
        return Vector2.Distance(p, spawn) < 8f;
    }

    /// <summary>The y of the ground's normal: 1 on flat ground, lower on slopes.</summary>
    private static float Up(Vector2 p)
    {
        const float e = 1.5f;
        float hx = IslandTerrain.Height(p.X + e, p.Y) - IslandTerrain.Height(p.X - e, p.Y);
        float hz = IslandTerrain.Height(p.X, p.Y + e) - IslandTerrain.Height(p.X, p.Y - e);
        return Vector3.Normalize(new Vector3(-hx, 2 * e, -hz)).Y;
    }
}

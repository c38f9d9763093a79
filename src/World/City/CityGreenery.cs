using System.Numerics;

namespace Mirelo.World;

/// <summary>Trees of the city: the wooded hill, the park, street trees along the quieter streets and courtyard trees.</summary>
public static class CityGreenery
{
    /// <summary>The footpath from the house down the hill's east side to the road at x = 250.</summary>
    public static readonly Vector2[] HillPath =
    [
        new(151f, 130.2f), new(172f, 131f), new(196f, 139f), new(220f, 146f), new(246f, 150f),
    ];

    private static readonly Lazy<PlantSpot[]> hill = new(MakeHill);

    /// <summary>Trees and bushes on the hill's slopes, off the path and the house's garden.</summary>
    public static IReadOnlyList<PlantSpot> Hill => hill.Value;

    private static PlantSpot[] MakeHill()
    {
        var list = new List<PlantSpot>();
        const float step = 7f;
        var a = CityLayout.HillArea;
        for (float z = a.Z0 + 6f; z < a.Z1 - 8f; z += step)
        {
            for (float x = a.X0 + 6f; x < a.X1 - 8f; x += step)
            {
                int ix = (int)(x / step), iz = (int)(z / step);
                var p = new Vector2(x + (Noise.Hash01(ix, iz, 31) - 0.5f) * step * 0.8f, z + (Noise.Hash01(ix, iz, 32) - 0.5f) * step * 0.8f);
                float fromTop = Vector2.Distance(p, CityLayout.HillCenter);
                if (fromTop < CityLayout.HillPlateau + 3f || Noise.PolylineDistance(p, HillPath) < 4f)
                {
                    continue;
                }
                float roll = Noise.Hash01(ix, iz, 33);
                float density = Noise.Fbm(p.X, p.Y, 50f, 2, 34) * 0.5f + 0.5f;
                if (roll > density + 0.15f)
                {
                    continue;
                }
                var at = new Vector3(p.X, CityLayout.Height(p.X, p.Y), p.Y);
                float yaw = Noise.Hash01(ix, iz, 35) * 360f;
                float size = 0.8f + Noise.Hash01(ix, iz, 36) * 0.5f;
                int v = (int)(Noise.Hash01(ix, iz, 37) * 3);
                var kind = roll < 0.1f ? PlantKind.Bush : roll < 0.35f ? PlantKind.Pine : PlantKind.Broadleaf;
                list.Add(new PlantSpot(at, kind, kind == PlantKind.Broadleaf ? v : v % 2, yaw, size));
            }
        }
        // The garden's hedge of bushes round the plateau's rim, open where the path leaves.
        for (int k = 0; k < 40; k++)
        {
            float ang = k * MathF.Tau / 40;
            var p = CityLayout.HillCenter + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * (CityLayout.HillPlateau - 1.5f);
            if (Noise.PolylineDistance(p, HillPath) < 3.5f || CityLayout.HouseArea.Grow(3f).Contains(p))
            {
                continue;
            }
            list.Add(new PlantSpot(new Vector3(p.X, CityLayout.Height(p.X, p.Y), p.Y), PlantKind.Bush, k % 2, k * 37f, 1.1f));
        }
        return list.ToArray();
    }

    /// <summary>The park's trees, around its lawns and along its paths (away from the pond and the crossing paths).</summary>
    public static PlantSpot[] Park(CityBlock park)
    {
        var list = new List<PlantSpot>();
        var a = park.Interior;
        var c = a.Center;
        const float step = 8f;
        for (float z = a.Z0 + 4f; z < a.Z1 - 3f; z += step)
        {
            for (float x = a.X0 + 4f; x < a.X1 - 3f; x += step)
            {
                int ix = (int)(x / step), iz = (int)(z / step);
                var p = new Vector2(x + (Noise.Hash01(ix, iz, 41) - 0.5f) * 6f, z + (Noise.Hash01(ix, iz, 42) - 0.5f) * 6f);
                if (MathF.Abs(p.X - c.X) < 5f || MathF.Abs(p.Y - c.Y) < 5f || Vector2.Distance(p, PondCenter(park)) < PondRadius + 5f
                    || MathF.Abs(Vector2.Distance(p, c) - 38f) < 3.5f)
                {
                    continue;
                }
                if (Noise.Hash01(ix, iz, 43) > 0.55f)
                {
                    continue;
                }
                int v = (int)(Noise.Hash01(ix, iz, 44) * 3);
                list.Add(new PlantSpot(new Vector3(p.X, CityMeshes.Kerb, p.Y), v == 2 && Noise.Hash01(ix, iz, 45) < 0.4f ? PlantKind.Pine : PlantKind.Broadleaf,
                    v % 2, Noise.Hash01(ix, iz, 46) * 360f, 0.9f + Noise.Hash01(ix, iz, 47) * 0.4f));
            }
        }
        return list.ToArray();
    }

    public static Vector2 PondCenter(CityBlock park) => park.Interior.Center + new Vector2(-22f, 20f);

    public const float PondRadius = 14f;
}

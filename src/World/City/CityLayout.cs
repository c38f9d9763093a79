using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>An axis-aligned rectangle in the xz plane.</summary>
public readonly record struct Area(float X0, float Z0, float X1, float Z1)
{
    public float Width => X1 - X0;

    public float Depth => Z1 - Z0;

    public Vector2 Center => new((X0 + X1) / 2, (Z0 + Z1) / 2);

    public bool Contains(Vector2 p) => p.X >= X0 && p.X <= X1 && p.Y >= Z0 && p.Y <= Z1;

    public bool Contains(float x, float z) => x >= X0 && x <= X1 && z >= Z0 && z <= Z1;

    public Area Shrink(float by) => new(X0 + by, Z0 + by, X1 - by, Z1 - by);

    public Area Grow(float by) => Shrink(-by);

    public bool Overlaps(Area o) => X0 < o.X1 && o.X0 < X1 && Z0 < o.Z1 && o.Z0 < Z1;
}

/// <summary>What a city block holds.</summary>
public enum BlockUse
{
    /// <summary>Low houses and shops.</summary>
    Residential,
    /// <summary>Apartment and office blocks.</summary>
    Midtown,
    /// <summary>Towers near the harbour.</summary>
    Downtown,
    /// <summary>The hill with the player's house on top.</summary>
    Hill,
    /// <summary>The square with the clock tower.</summary>
    Plaza,
    /// <summary>Trees, lawns and a pond.</summary>
    Park,
    /// <summary>The four vehicle lots and a showroom.</summary>
    Motors,
    /// <summary>Warehouses and containers by the quay.</summary>
    Harbour,
}

/// <summary>One block between roads: its full area (to the road centrelines), its use and a stable number.</summary>
public readonly record struct CityBlock(int Index, Area Area, Area Interior, BlockUse Use);

/// <summary>A streamed district: the part's scene name and build index, the ground it covers and its streaming volume.</summary>
public readonly record struct District(string Name, int BuildIndex, Area Bounds, Vector3 VolumeCenter, Vector3 VolumeSize);

/// <summary>An open lot for a purchase station: its centre on the ground, size, and the heading it faces (the road).</summary>
public readonly record struct StationLot(Vector3 Center, Vector2 Size, float Heading);

/// <summary>
/// The city's plan: roads, blocks, the hill with the player's house, the clock-tower square, the park,
/// the harbour, the vehicle lots and the streamed districts. x and z run 0..1000; the sea lies east of
/// the quay at x = 950. Pure data: the scene builders and placement code read it, tests check it.
/// </summary>
public static class CityLayout
{
    /// <summary>Height of the streets and squares (the terrain of the lower city).</summary>
    public const float StreetLevel = 1.2f;

    /// <summary>How far pavements and block grounds stand above the street.</summary>
    public const float KerbHeight = 0.1f;

    public const float RoadWidth = 12f;

    public const float PavementWidth = 4f;

    /// <summary>x of the quay's edge; the sea is beyond.</summary>
    public const float QuayX = 950f;

    public const float WorldSize = 1000f;

    /// <summary>Lines of the roads running north-south (constant x), the last one the coast avenue.</summary>
    public static readonly float[] RoadsX = [130f, 250f, 370f, 490f, 600f, 700f, 800f, 925f];

    /// <summary>Lines of the roads running east-west (constant z).</summary>
    public static readonly float[] RoadsZ = [130f, 250f, 370f, 490f, 610f, 730f, 850f];

    /// <summary>The hill in the south-west corner, with no roads across it.</summary>
    public static readonly Area HillArea = new(0f, 0f, 250f, 250f);

    /// <summary>The hill's flat top, where the house stands, at <see cref="HillTop"/>.</summary>
    public static readonly Vector2 HillCenter = new(142f, 128f);

    public const float HillTop = 20f;

    public const float HillPlateau = 25f;

    public const float HillFoot = 98f;

    // ---- the two return points and the house ----

    /// <summary>Where the player comes back to from the home: on the garden path in front of the house door.</summary>
    public static readonly Vector3 HouseReturn = new(155.1f, 20.04f, 130.2f);

    /// <summary>The house door (its threshold, on the east wall); the door's volume stands on this.</summary>
    public static readonly Vector3 HouseDoor = new(150.6f, HillTop, 130.2f);

    /// <summary>The house's walls: west of the door, two storeys on the hilltop.</summary>
    public static readonly Area HouseArea = new(132f, 119f, 150.3f, 141f);

    /// <summary>The other return point: on the clock-tower square by the harbour.</summary>
    public static readonly Vector3 Landmark = new(841.27f, 1.21f, 170.82f);

    /// <summary>The clock tower itself, across the square from the return point.</summary>
    public static readonly Vector3 ClockTower = new(874f, StreetLevel + KerbHeight, 196f);

    // ---- harbour, spawn ----

    /// <summary>The pier where the ship comes in: from the quay out to sea along +x, at street level.</summary>
    public static readonly Area Pier = new(QuayX - 1f, 494f, 1024f, 506f);

    /// <summary>Where the ship lies when it has arrived: alongside the pier's south side, bow out to sea.</summary>
    public static readonly Vector3 ShipBerth = new(1000f, 0f, 485f);

    public const float ShipHeading = 90f;

    /// <summary>Where a player arriving by ship starts: on the pier, facing the city.</summary>
    public static readonly Vector3 Spawn = new(968f, StreetLevel, 500f);

    public const float SpawnHeading = 270f;

    // ---- blocks ----

    /// <summary>The four vehicle lots, side by side in the motor yard south of the harbour, facing the road to the west.</summary>
    public static readonly StationLot[] StationLots =
    [
        new(new Vector3(830f, StreetLevel + KerbHeight, 274f), new Vector2(28f, 20f), 270f),
        new(new Vector3(830f, StreetLevel + KerbHeight, 298f), new Vector2(28f, 20f), 270f),
        new(new Vector3(830f, StreetLevel + KerbHeight, 322f), new Vector2(28f, 20f), 270f),
        new(new Vector3(830f, StreetLevel + KerbHeight, 346f), new Vector2(28f, 20f), 270f),
    ];

    /// <summary>Every block, the hill as one; computed after the lots and return points it is planned around.</summary>
    public static readonly CityBlock[] Blocks = MakeBlocks();

    /// <summary>The park's block.</summary>
    public static CityBlock Park => BlockOf(BlockUse.Park);

    /// <summary>Spots over streets and squares for rising money and Gold pickups (1.2 m above the ground).</summary>
    public static readonly Vector3[] RisingSpots =
    [
        Lift(490f, 180f), Lift(370f, 300f), Lift(600f, 430f), Lift(700f, 560f), Lift(430f, 550f), Lift(250f, 680f),
        Lift(860f, 230f), Lift(930f, 420f), Lift(800f, 790f), Lift(560f, 850f), Lift(130f, 400f), Lift(210f, 210f),
        Lift(660f, 130f), Lift(940f, 640f),
    ];

    // ---- districts ----

    public const int DistrictsPerSide = 4;

    public const int FirstDistrictIndex = 8;

    /// <summary>How far a district's streaming volume reaches beyond its ground, so its buildings are in before they're near.</summary>
    public const float StreamMargin = 120f;

    /// <summary>The sixteen streamed parts, "City/District1" to "City/District16", west to east, then south to north.</summary>
    public static readonly District[] Districts = MakeDistricts();

    /// <summary>The district whose ground holds the point, or -1 (outside the city).</summary>
    public static int DistrictAt(float x, float z)
    {
        float side = WorldSize / DistrictsPerSide;
        int i = (int)MathF.Floor(x / side);
        int j = (int)MathF.Floor(z / side);
        if (x < 0 || z < 0 || i >= DistrictsPerSide || j >= DistrictsPerSide)
        {
            return -1;
        }
        return j * DistrictsPerSide + i;
    }

    // ---- the ground ----

    /// <summary>
    /// The ground: the streets at street level, the hill in the south-west, green hills rising behind the
    /// city's land edges, and the sea floor beyond the quay.
    /// </summary>
    public static float Height(float x, float z)
    {
        float h = StreetLevel;
        float d = Vector2.Distance(new Vector2(x, z), HillCenter);
        if (d < HillFoot)
        {
            float t = Noise.SmoothStep(HillFoot, HillPlateau, d);
            float wobble = d > HillPlateau + 4f ? Noise.Fbm(x, z, 30f, 2, 77) * 1.6f * t * (1 - t) * 4f : 0f;
            h += (HillTop - StreetLevel) * t + wobble;
        }
        // Hills behind the west, south and north edges, fading out where they meet the sea.
        float outside = MathF.Max(MathF.Max(-x, -z), z - WorldSize);
        if (outside > -2f)
        {
            float rise = Noise.SmoothStep(-2f, 70f, outside);
            float lumps = Noise.Fbm(x, z, 60f, 3, 78) * 0.5f + 0.5f;
            float rim = rise * (26f + 26f * lumps);
            rim *= Noise.SmoothStep(1010f, 900f, x);
            h = MathF.Max(h, StreetLevel + rim);
        }
        // The sea floor drops away at the quay (a walled edge) and off the headlands.
        if (x > QuayX)
        {
            float sea = -7f - Noise.SmoothStep(QuayX, QuayX + 120f, x) * 4f;
            h = x > QuayX + 1f ? MathF.Min(h, sea) : StreetLevel;
        }
        return h;
    }

    /// <summary>Ground colour of the hill and the outer hills; the streets are drawn over the flat city floor.</summary>
    public static Rgba ColorAt(Vector3 p, Vector3 normal)
    {
        if (p.Y < 0f)
        {
            return Palette.Mix(Palette.SeaBed, Palette.SeaBedDeep, -p.Y / 8f);
        }
        float slope = 1f - normal.Y;
        float n = Noise.Fbm(p.X, p.Z, 35f, 2, 79) * 0.5f + 0.5f;
        var c = Palette.Mix(Palette.Grass, Palette.GrassDark, n);
        c = Palette.Mix(c, Palette.GrassDry, Noise.SmoothStep(30f, 50f, p.Y) * 0.6f);
        return Palette.Mix(c, Palette.Rock, Noise.SmoothStep(0.3f, 0.55f, slope));
    }

    public static CityBlock BlockOf(BlockUse use)
    {
        foreach (var b in Blocks)
        {
            if (b.Use == use)
            {
                return b;
            }
        }
        throw new InvalidOperationException("no block of use " + use);
    }

    /// <summary>True where a road runs (asphalt between the kerbs), for keeping props off it.</summary>
    public static bool OnRoad(float x, float z)
    {
        const float half = RoadWidth / 2;
        foreach (var rx in RoadsX)
        {
            if (MathF.Abs(x - rx) < half && z >= -half && z <= WorldSize + half && !HillArea.Shrink(half).Contains(rx, z))
            {
                return true;
            }
        }
        foreach (var rz in RoadsZ)
        {
            if (MathF.Abs(z - rz) < half && x >= -half && x <= RoadsX[^1] + half && !HillArea.Shrink(half).Contains(x, rz))
            {
                return true;
            }
        }
        return false;
    }

    private static Vector3 Lift(float x, float z) => new(x, Height(x, z) + 1.2f, z);

    private static CityBlock[] MakeBlocks()
    {
        var xs = new List<float> { 0f };
        xs.AddRange(RoadsX);
        var zs = new List<float> { 0f };
        zs.AddRange(RoadsZ);
        zs.Add(WorldSize);
        var blocks = new List<CityBlock>();
        bool hillDone = false;
        for (int j = 0; j + 1 < zs.Count; j++)
        {
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                var area = new Area(xs[i], zs[j], xs[i + 1], zs[j + 1]);
                var c = area.Center;
                if (HillArea.Contains(c))
                {
                    if (hillDone)
                    {
                        continue;
                    }
                    hillDone = true;
                    area = HillArea;
                }
                // Shrink by half a road on sides with a road, by a pavement at the land edges.
                float edge = RoadWidth / 2;
                var interior = new Area(
                    area.X0 <= 0f ? area.X0 + PavementWidth : area.X0 + edge + PavementWidth,
                    area.Z0 <= 0f ? area.Z0 + PavementWidth : area.Z0 + edge + PavementWidth,
                    area.X1 - edge - PavementWidth,
                    area.Z1 >= WorldSize ? area.Z1 - PavementWidth : area.Z1 - edge - PavementWidth);
                blocks.Add(new CityBlock(blocks.Count, area, interior, UseOf(area)));
            }
        }
        return blocks.ToArray();
    }

    private static BlockUse UseOf(Area a)
    {
        var c = a.Center;
        if (a == HillArea)
        {
            return BlockUse.Hill;
        }
        if (a.Contains(Landmark.X, Landmark.Z))
        {
            return BlockUse.Plaza;
        }
        if (a.Contains(StationLots[0].Center.X, StationLots[0].Center.Z))
        {
            return BlockUse.Motors;
        }
        if (a.Contains(430f, 550f))
        {
            return BlockUse.Park;
        }
        if (a.X0 >= 800f && c.Y > 370f && c.Y < 730f)
        {
            return BlockUse.Harbour;
        }
        if (c.X > 490f && c.Y > 250f && c.Y < 850f)
        {
            return BlockUse.Downtown;
        }
        if (c.X > 250f && c.Y < 850f || c.X > 600f)
        {
            return BlockUse.Midtown;
        }
        return BlockUse.Residential;
    }

    private static District[] MakeDistricts()
    {
        float side = WorldSize / DistrictsPerSide;
        var list = new District[DistrictsPerSide * DistrictsPerSide];
        for (int j = 0; j < DistrictsPerSide; j++)
        {
            for (int i = 0; i < DistrictsPerSide; i++)
            {
                int k = j * DistrictsPerSide + i;
                var bounds = new Area(i * side, j * side, (i + 1) * side, (j + 1) * side);
                var c = bounds.Center;
                float reach = side + 2 * StreamMargin;
                list[k] = new District($"City/District{k + 1}", FirstDistrictIndex + k, bounds,
                    new Vector3(c.X, StreetLevel, c.Y), new Vector3(reach, 80f, reach));
            }
        }
        return list;
    }
}

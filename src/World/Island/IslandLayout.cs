using System.Numerics;

namespace Mirelo.World;

/// <summary>
/// Where things are on the island: dock, shipyard, village, paths, spawn, pickup spots, trees and rocks.
/// Pure data computed from the terrain function, so placement code and tests can read it without a scene.
/// The sea is at y = 0; north is +z.
/// </summary>
public static class IslandLayout
{
    // Clearings and paths come first: the terrain function reads them while the fields below are computed.

    /// <summary>A round patch of ground eased toward one level.</summary>
    public readonly record struct Clearing(Vector2 Center, float Radius, float Level);

    public static readonly Vector2 VillageCenter = new(-20f, -150f);

    public static readonly Vector2 LookoutCenter = new(-62f, 66f);

    /// <summary>x of the dock's axis; the dock runs south from the beach into the sea.</summary>
    public const float DockX = -28f;

    /// <summary>z where the beach under the dock's axis falls below 1 m: the dock's root.</summary>
    public static readonly float DockRootZ = FindShoreZ(DockX, -150f);

    public static readonly Clearing[] Clearings =
    [
        new(VillageCenter, 24f, Raw(VillageCenter)),
        new(LookoutCenter, 10f, Raw(LookoutCenter)),
        new(new Vector2(DockX, DockRootZ + 14f), 9f, Raw(new Vector2(DockX, DockRootZ + 14f))),
    ];

    /// <summary>Footpaths as waypoints in the xz plane; the ground along them is dirt and free of trees.</summary>
    public static readonly Vector2[][] Paths =
    [
        // from the dock up to the village
        [new(DockX, DockRootZ + 2f), new(DockX + 2f, DockRootZ + 16f), new(-22f, VillageCenter.Y - 12f), VillageCenter],
        // through the forest to the lookout on the peak
        [VillageCenter, new(-30f, -122f), new(-18f, -92f), new(-36f, -52f), new(-26f, -12f), new(-50f, 26f), LookoutCenter],
        // east along the south coast
        [VillageCenter, new(20f, -142f), new(60f, -150f), new(100f, -138f), new(140f, -108f), new(176f, -68f)],
        // from the lookout down to the west beach
        [LookoutCenter, new(-96f, 72f), new(-130f, 56f), new(-166f, 60f), new(-196f, 44f)],
        // west to the cove
        [VillageCenter, new(-56f, -146f), new(-88f, -160f)],
    ];

    /// <summary>Distance in the xz plane to the nearest footpath.</summary>
    public static float PathDistance(Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var path in Paths)
        {
            best = MathF.Min(best, Noise.PolylineDistance(p, path));
        }
        return best;
    }

    // ---- dock and shipyard ----

    /// <summary>Height of the dock's deck above the sea.</summary>
    public const float DeckHeight = 1.5f;

    public const float DockLength = 44f;

    public const float DockWidth = 4f;

    /// <summary>Where the dock leaves the beach (on the deck), flush with the sand.</summary>
    public static readonly Vector3 DockStart = new(DockX, DeckHeight, FindDeckStartZ());

    /// <summary>The dock's seaward end (on the deck).</summary>
    public static readonly Vector3 DockEnd = new(DockX, DeckHeight, DockRootZ - DockLength);

    /// <summary>The dock's far end, on the deck: where the player stands to build and board the ship.</summary>
    public static readonly Vector3 Dock = new(DockX, DeckHeight, DockRootZ - (DockLength - 8f));

    /// <summary>Where the ship is built and floats: in the water beside the dock's end, bow to the south.</summary>
    public static readonly Vector3 ShipBuildSpot = new(DockX + 11f, 0f, DockRootZ - (DockLength - 12f));

    /// <summary>
    /// Where the finished ship's gangway meets the dock's east edge: 2.5 m astern of the hull's middle (the ship
    /// faces south), clear of its stern cabin. The east rail is open there.
    /// </summary>
    public static float GangwayZ => ShipBuildSpot.Z + 2.5f;

    /// <summary>Heading of the ship at its build spot (degrees about y; 180 faces south, out to sea).</summary>
    public const float ShipHeading = 180f;

    // ---- village and spawn ----

    public static readonly Vector3 Village = Ground(VillageCenter);

    /// <summary>Where a new player starts: the village's south edge, looking north over the village to the peak.</summary>
    public static readonly Vector3 Spawn = Ground(VillageCenter + new Vector2(3f, -14f));

    public const float SpawnHeading = 0f;

    /// <summary>Huts around the village clearing, each facing its centre: position on the ground and yaw in degrees.</summary>
    public static readonly (Vector3 Position, float Yaw)[] Huts = MakeHuts();

    public static readonly Vector3 Lookout = Ground(LookoutCenter);

    // ---- pickups ----

    /// <summary>Nine spots for the Wood pickups (flags 0 to 8), along the forest paths.</summary>
    public static readonly Vector3[] WoodSpots =
    [
        OnPath(1, 0.12f, 3.2f), OnPath(1, 0.27f, -3.0f), OnPath(1, 0.41f, 3.4f), OnPath(1, 0.55f, -3.2f),
        OnPath(1, 0.70f, 3.0f), OnPath(2, 0.35f, 3.4f), OnPath(2, 0.52f, -3.4f), OnPath(2, 0.68f, 3.2f),
        OnPath(0, 0.55f, 3.6f),
    ];

    /// <summary>Six spots for the Stone pickups (flags 9 to 14), by the rocky ground of the peak and the west.</summary>
    public static readonly Vector3[] StoneSpots =
    [
        OnPath(1, 0.88f, 3.0f), OnPath(3, 0.22f, -3.2f), OnPath(3, 0.45f, 3.0f), OnPath(3, 0.7f, -3.0f),
        OnPath(4, 0.6f, 3.2f), OnPath(2, 0.86f, -3.0f),
    ];

    /// <summary>The fifteen Wood and Stone spots in flag order: Wood 0 to 8, then Stone 9 to 14.</summary>
    public static readonly Vector3[] ResourceSpots = [.. WoodSpots, .. StoneSpots];

    /// <summary>Spots for rising money and Gold pickups, a little above the ground along the paths and at the landmarks.</summary>
    public static readonly Vector3[] RisingSpots =
    [
        Lift(OnPath(0, 0.2f, 0f)), Lift(OnPath(1, 0.2f, 0f)), Lift(OnPath(1, 0.48f, 0f)), Lift(OnPath(1, 0.78f, 0f)),
        Lift(Lookout + new Vector3(3f, 0f, 3f)), Lift(OnPath(2, 0.25f, 0f)), Lift(OnPath(2, 0.6f, 0f)), Lift(OnPath(2, 0.95f, 0f)),
        Lift(OnPath(3, 0.35f, 0f)), Lift(OnPath(3, 0.9f, 0f)), Lift(OnPath(4, 0.8f, 0f)), Lift(Village + new Vector3(-6f, 0f, 6f)),
        Lift(new Vector3(DockX, DeckHeight, DockRootZ - 18f)),
    ];

    // ---- the sea edge ----

    /// <summary>
    /// The ring that keeps the player on the island: one point per 4 degrees, just past where the water gets
    /// about 1.3 m deep. It is open for the dock's deck, between the dock's railings (see <see cref="SeaEdgeOpening"/>).
    /// </summary>
    public static readonly Vector2[] SeaEdge = MakeSeaEdge(out SeaEdgeOpening);

    /// <summary>The ring's edge from this point to the next is left open: the dock passes through there.</summary>
    public static readonly int SeaEdgeOpening;

    /// <summary>
    /// Walls round the water by the dock and the ship's berth, from the ring out and back: a player who drops
    /// off the dock stays in this pen and can walk back ashore under the deck.
    /// </summary>
    public static readonly Vector2[] DockPen =
    [
        new(PenWest, CoastZ(PenWest)), new(PenWest, PenSouth), new(PenEast, PenSouth), new(PenEast, CoastZ(PenEast)),
    ];

    private const float PenWest = DockX - DockWidth / 2 - 4f;

    private static float PenEast => ShipBuildSpot.X + 9f;

    private static float PenSouth => DockRootZ - DockLength - 6f;

    // ---- helpers ----

    public static Vector3 Ground(Vector2 p) => new(p.X, IslandTerrain.Height(p.X, p.Y), p.Y);

    /// <summary>A point at a fraction of a path's length, pushed sideways by offset metres (to its right for positive).</summary>
    public static Vector3 OnPath(int path, float fraction, float offset)
    {
        var pts = Paths[path];
        float total = 0f;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            total += Vector2.Distance(pts[i], pts[i + 1]);
        }
        float want = total * Math.Clamp(fraction, 0f, 1f);
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            float len = Vector2.Distance(pts[i], pts[i + 1]);
            if (want <= len || i + 2 == pts.Length)
            {
                var dir = (pts[i + 1] - pts[i]) / MathF.Max(len, 1e-4f);
                var right = new Vector2(dir.Y, -dir.X);
                return Ground(pts[i] + dir * MathF.Min(want, len) + right * offset);
            }
            want -= len;
        }
        return Ground(pts[0]);
    }

    private static Vector3 Lift(Vector3 p) => p + new Vector3(0f, 1.2f, 0f);

    private static float Raw(Vector2 p) => IslandTerrain.RawHeight(p.X, p.Y);

    private static float FindShoreZ(float x, float fromZ)
    {
        for (float z = fromZ; z > -IslandTerrain.HalfExtent; z -= 0.5f)
        {
            if (IslandTerrain.RawHeight(x, z) < 1f)
            {
                return z;
            }
        }
        return -IslandTerrain.HalfExtent;
    }

    private static float FindDeckStartZ()
    {
        for (float z = DockRootZ + 20f; z > DockRootZ - 10f; z -= 0.25f)
        {
            if (IslandTerrain.Height(DockX, z) < DeckHeight - 0.1f)
            {
                return z + 1.5f;
            }
        }
        return DockRootZ;
    }

    private static (Vector3, float)[] MakeHuts()
    {
        // Angles round the clearing between the paths that leave it (east 11°, north 110°, west 174°, the dock 260°) and clear of the spawn.
        float[] angles = [42f, 76f, 142f, 214f, 322f];
        float[] radii = [16f, 18f, 17f, 16f, 18f];
        var huts = new (Vector3, float)[angles.Length];
        for (int i = 0; i < angles.Length; i++)
        {
            float a = angles[i] * MathF.PI / 180f;
            var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radii[i];
            var at = VillageCenter + offset;
            // Facing the centre: yaw measured from +z toward +x.
            var toCentre = -offset;
            float yaw = MathF.Atan2(toCentre.X, toCentre.Y) * 180f / MathF.PI;
            huts[i] = (Ground(at), yaw);
        }
        return huts;
    }

    private static Vector2[] MakeSeaEdge(out int opening)
    {
        const int steps = 90;
        // Round the south coast the ring meets the dock: it runs to the deck's west side and on from its east side.
        float gapWest = DockX - DockWidth / 2 - 0.2f;
        float gapEast = DockX + DockWidth / 2 + 0.2f;
        var ring = new List<Vector2>(steps + 4);
        opening = -1;
        for (int k = 0; k < steps; k++)
        {
            float a = k * MathF.Tau / steps;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p = dir * CoastEdge(dir);
            if (p.Y < 0f && p.X > PenWest && p.X < PenEast)
            {
                if (opening < 0)
                {
                    // Angles rise from +x toward +z, so the south side is walked from west to east.
                    ring.Add(new Vector2(PenWest, CoastZ(PenWest)));
                    ring.Add(new Vector2(gapWest, CoastZ(gapWest)));
                    opening = ring.Count - 1;
                    ring.Add(new Vector2(gapEast, CoastZ(gapEast)));
                    ring.Add(new Vector2(PenEast, CoastZ(PenEast)));
                }
                continue;
            }
            ring.Add(p);
        }
        return ring.ToArray();
    }

    /// <summary>How far out from the middle, along dir, the water is still shallower than about 1.3 m, plus 2 m.</summary>
    private static float CoastEdge(Vector2 dir)
    {
        float edge = 60f;
        for (float r = 60f; r < IslandTerrain.HalfExtent - 5f; r += 1f)
        {
            if (IslandTerrain.Height(dir.X * r, dir.Y * r) > -1.3f)
            {
                edge = r;
            }
        }
        return edge + 2f;
    }

    /// <summary>The z of the sea edge on the south coast at x, found by walking south.</summary>
    private static float CoastZ(float x)
    {
        float edge = -60f;
        for (float z = -60f; z > -IslandTerrain.HalfExtent + 5f; z -= 1f)
        {
            if (IslandTerrain.Height(x, z) > -1.3f)
            {
                edge = z;
            }
        }
        return edge - 2f;
    }
}

/*
 * Assembles the city in one pass from Build, which samples the ground, opens the gameplay context,
 * adds streets and landmarks, then hands that context to the placement classes. Drawing and
 * collision are kept apart: most meshes are props without collision of their own, while a street
 * slab, a small hill heightfield, simple boxes and invisible walls stop bodies. District, ground
 * and skyline meshes sit in static dictionaries behind one lock, so a second build in the same
 * process reuses them. They hold world coordinates, which is why their props are placed at the
 * origin. DistrictMeshes is the base layer: GroundOf merges its street surfaces into larger cells,
 * and Streets uses its markings directly.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Builds "City": the ground, streets, pavements, the hill with the house, the clock-tower square, the park,
/// the harbour and the vehicle yard, plus plain stand-ins for the districts' buildings, which stream in as
/// the parts "City/District1" to "City/District16".
/// </summary>
public static class CityScene
{
    public const string Name = "City";

    /// <summary>
    /// Grid step of both heightfields. The ranges sampled must be whole multiples of it, or the
    /// rounded sample count puts the last sample off the range's end: here 1240 / 4 gives 310 cells
    /// and 311 samples a side.
    /// </summary>
    public const float CellSize = 4f;

    public const float FieldMin = -120f;

    public const float FieldMax = 1120f;

    /// <summary>
    /// Sampled on first use and kept for the process; Lazy's default mode makes other threads wait
    /// for the one sampling, so the work is done once.
    /// </summary>
    private static readonly Lazy<Heightfield> sampled = new(Sample);

    public static Heightfield Field => sampled.Value;

    /// <summary>
    /// Keyed by zero-based position in CityLayout.Districts. Read and write it only while holding
    /// the gate, which also guards the skyline and ground caches below.
    /// </summary>
    private static readonly Dictionary<int, (Mesh Ground, Mesh Markings)> districtMeshes = new();
    private static readonly Lock gate = new();

    public static void Build(Scene scene)
    {
        // The heights must exist first, because the gameplay context takes the height lookup and
        // the terrain is drawn from the same grid.
        var ground = Field;
        var ctx = WorldKit.BeginGameplay(scene, Looks.City(), ground.SampleHeight, CityLayout.Spawn, CityLayout.SpawnHeading);

        // The drawn terrain gets no collider here; GroundColliders on the next line supplies what
        // bodies stand on, so dropping either call leaves ground that is only seen or only felt.
        TerrainChunks.Build(scene, ground, new TerrainPlan { SkipFlatAt = CityLayout.StreetLevel }, CityLayout.ColorAt, collider: false);
        GroundColliders(scene);
        WorldKit.KeepUnderCamera(ctx, WorldKit.Sea(scene));
        Streets(scene);
        RoadEnds(scene);
        Hill(scene);
        Plaza(scene);
        Park(scene);
        Harbour(scene);
        Bounds(scene);

        // The placements share the context opened at the start and run once the city's own objects
        // are in the scene. Fog culling follows them, so that their objects exist by then too.
        EconomyPlacement.City(ctx);
        TravelPlacement.City(ctx);
        MissionPlacement.City(ctx);
        GuidancePlacement.Scene(ctx);
        SoundPlacement.City(ctx);
        VehiclePlacement.City(ctx);
        RidingPlacement.City(ctx);
        AmbientPlacement.City(ctx);
        WorldKit.CullPastFog(scene, scene.Look.FogEnd);
        LandingCollection.Add(scene);
    }

    /// <summary>
    /// Covers the hill alone, 272 m or 69 samples a side. Both this range and the full field start
    /// on a multiple of 4, so their sample points coincide and the hill underfoot has the same
    /// heights as the hill that is drawn. Change one range's offset and the two surfaces can part
    /// between samples.
    /// </summary>
    private static readonly Lazy<Heightfield> hillField = new(() => Sample(-8f, 264f));

    /// <summary>
    /// What ray casts and sweeps meet underfoot: one slab at street level and the hill's own small heightfield.
    /// The hills beyond the bounds and the sea floor are out of reach, so they have none.
    /// </summary>
    private static void GroundColliders(Scene scene)
    {
        var root = scene.CreateObject("Ground colliders");
        var slab = root.CreateChild("Street level");
        // The box is 2 m thick and centred 1 m below street level, so its top face is exactly the
        // street. The extra 12 m in its size reaches 6 m past each edge, beyond the invisible
        // walls that stand 3 m outside the land.
        slab.Transform.Position = new Vector3(CityLayout.QuayX / 2, CityLayout.StreetLevel - 1f, CityLayout.WorldSize / 2);
        slab.AddComponent<BoxCollider>().Size = new Vector3(CityLayout.QuayX + 12f, 2f, CityLayout.WorldSize + 12f);
        root.CreateChild("Hill").AddComponent<TerrainCollider>().Heights = hillField.Value;
    }

    /// <summary>
    /// The overload without parameters is the one that fits the Lazy above.
    /// </summary>
    private static Heightfield Sample() => Sample(FieldMin, FieldMax);

    private static Heightfield Sample(float min, float max)
    {
        // The extra one is there because samples sit on both ends of the range. Rounding rather
        // than truncating keeps a quotient such as 309.9999 from losing the last row.
        int count = (int)MathF.Round((max - min) / CellSize) + 1;
        var f = new Heightfield(count, count, CellSize, new Vector3(min, 0, min));
        for (int j = 0; j < count; j++)
        {
            for (int i = 0; i < count; i++)
            {
                // The first index runs along x and the second along z, matching the origin given
                // to the heightfield; swapping them would mirror the land across its diagonal.
                f[i, j] = CityLayout.Height(min + i * CellSize, min + j * CellSize);
            }
        }
        return f;
    }

    /// <summary>Districts along a side of one drawn piece of street surface: the ground is four draws, not sixteen.</summary>
    private const int GroundCell = 2;

    /// <summary>Per district: the street surface, pavements and block grounds, road paint, and the buildings' stand-in.</summary>
    private static void Streets(Scene scene)
    {
        var root = scene.CreateObject("Streets");
        foreach (var d in CityLayout.Districts)
        {
            // Turns the build index into a zero-based district number. It has to equal the
            // district's position in CityLayout.Districts, since DistrictMeshes indexes that array
            // with it and the skyline loop below counts the same way.
            int k = d.BuildIndex - CityLayout.FirstDistrictIndex;
            WorldKit.Prop(scene, "Markings " + (k + 1), DistrictMeshes(k).Markings, Vector3.Zero, shadows: false, drawDistance: 170f, parent: root);
        }
        // Whole-number division, so the districts per side must be a multiple of GroundCell or the
        // last row and column of districts would get no ground. With four per side this gives 2,
        // and c = 3 becomes cell (1, 1).
        const int cells = CityLayout.DistrictsPerSide / GroundCell;
        for (int c = 0; c < cells * cells; c++)
        {
            WorldKit.Prop(scene, "Ground " + (c + 1), GroundOf(c % cells, c / cells), Vector3.Zero, shadows: false, parent: root);
        }
        // One stand-in per district: its blocks' plain boxes in one draw, shown while the district itself isn't loaded.
        for (int k = 0; k < CityLayout.Districts.Length; k++)
        {
            if (Skyline(k) is { } mesh)
            {
                var far = WorldKit.Prop(scene, "Skyline " + (k + 1), mesh, Vector3.Zero, shadows: false, parent: root);
                // Part carries the district's name, which ties this far mesh to the streamed part
                // it replaces while that part is absent.
                far.Add(new DistrictStandIn { Part = CityLayout.Districts[k].Name });
            }
        }
    }

    /// <summary>
    /// Null is a stored answer here, meaning the district has no buildings; it is told apart from a
    /// missing key by TryGetValue, so empty districts aren't scanned again.
    /// </summary>
    private static readonly Dictionary<int, Mesh?> skylines = new();
    private static readonly Dictionary<int, Mesh> grounds = new();

    /// <summary>The street surface of a cell of districts, merged once per process.</summary>
    private static Mesh GroundOf(int ci, int cj)
    {
        // Unique because ci stays below DistrictsPerSide, but it is a cell key and not a district
        // number: cell (0, 1) has key 4 with four districts per side, though its first district is
        // number 8.
        int key = cj * CityLayout.DistrictsPerSide + ci;
        lock (gate)
        {
            if (grounds.TryGetValue(key, out var made))
            {
                return made;
            }
        }
        var b = new MeshBuilder();
        for (int j = cj * GroundCell; j < (cj + 1) * GroundCell; j++)
        {
            for (int i = ci * GroundCell; i < (ci + 1) * GroundCell; i++)
            {
                // With four districts per side, cell (1, 0) merges districts 2, 3, 6 and 7. Each
                // call takes the gate itself, which is why it isn't held across this loop.
                b.AddMesh(DistrictMeshes(j * CityLayout.DistrictsPerSide + i).Ground, Matrix4x4.Identity);
            }
        }
        var mesh = b.ToMesh($"ground {ci},{cj}");
        lock (gate)
        {
            // The merge ran outside the lock, so another thread may have stored the same cell
            // meanwhile. The first mesh stored wins and is what both callers get, keeping one
            // shared mesh per key.
            return grounds.TryAdd(key, mesh) ? mesh : grounds[key];
        }
    }

    /// <summary>A district's far view: the plain boxes of all its blocks' buildings, merged once per process (null: none).</summary>
    private static Mesh? Skyline(int k)
    {
        lock (gate)
        {
            if (skylines.TryGetValue(k, out var made))
            {
                return made;
            }
        }
        var b = new MeshBuilder();
        foreach (var block in CityLayout.Blocks)
        {
            // A block belongs to the district its centre lies in, the same test DistrictMeshes
            // uses, so a block on a border is counted once. Blocks without buildings are passed
            // over before a far mesh is made for them.
            if (CityLayout.DistrictAt(block.Area.Center.X, block.Area.Center.Y) == k && CityBuildings.Of(block).Length > 0)
            {
                b.AddMesh(CityMeshes.Block(block, detail: false), Matrix4x4.Identity);
            }
        }
        var mesh = b.VertexCount > 0 ? b.ToMesh("skyline " + (k + 1)) : null;
        lock (gate)
        {
            return skylines.TryAdd(k, mesh) ? mesh : skylines[k];
        }
    }

    /// <summary>Striped barriers where the streets run out at the land edges, in front of the hills.</summary>
    private static void RoadEnds(Scene scene)
    {
        var root = scene.CreateObject("Road ends");
        var ends = new List<(Vector2 At, bool AcrossX)>();
        foreach (var rx in CityLayout.RoadsX)
        {
            // Roads that run into the hill get no barrier at their low end, since they don't reach
            // the land edge there. The far end of these roads is always closed, while the roads
            // along x are closed only in the west.
            if (rx > CityLayout.HillArea.X1)
            {
                ends.Add((new Vector2(rx, 1.5f), true));
            }
            ends.Add((new Vector2(rx, CityLayout.WorldSize - 1.5f), true));
        }
        foreach (var rz in CityLayout.RoadsZ)
        {
            if (rz > CityLayout.HillArea.Z1)
            {
                ends.Add((new Vector2(1.5f, rz), false));
            }
        }
        float y = CityLayout.StreetLevel;
        float half = CityLayout.RoadWidth / 2;
        // One mesh per direction, shared by every end: each end is culled on its own and the ones in view
        // go out as one instanced draw. A single mesh for them all spanned the city and was drawn everywhere.
        var acrossMesh = Barrier(half, acrossX: true);
        var alongMesh = Barrier(half, acrossX: false);
        foreach (var (at, acrossX) in ends)
        {
            var c = new Vector3(at.X, y, at.Y);
            WorldKit.Prop(scene, "Barriers", acrossX ? acrossMesh : alongMesh, c, drawDistance: 200f, parent: root);
            // As long as the road is wide, and 1.3 m high; raising its centre by 0.65 m stands it
            // on the street. The long side must follow the same acrossX choice as the mesh.
            var extent = acrossX ? new Vector3(2 * half, 1.3f, 0.4f) : new Vector3(0.4f, 1.3f, 2 * half);
            WorldKit.Solid(scene, "Barrier", c + new Vector3(0, 0.65f, 0), extent, 0f, root);
        }
    }

    /// <summary>Two posts and a red and white striped board across a road, round its own centre.</summary>
    private static Mesh Barrier(float half, bool acrossX)
    {
        var b = new MeshBuilder();
        var along = acrossX ? Vector3.UnitX : Vector3.UnitZ;
        foreach (float s in new[] { -1f, 1f })
        {
            b.AddBox(along * (s * (half - 0.4f)) + new Vector3(0, 0.6f, 0), new Vector3(0.15f, 1.2f, 0.15f), Palette.MetalDark);
        }
        int stripes = 8;
        // The board stops 0.3 m short of each road edge and is split evenly. For a half width of 6
        // m that is 11.4 / 8 = 1.425 m a stripe, with centres from -4.99 to 4.99.
        float w = (2 * half - 0.6f) / stripes;
        for (int k = 0; k < stripes; k++)
        {
            var p = along * (-half + 0.3f + w * (k + 0.5f)) + new Vector3(0, 0.95f, 0);
            var size = acrossX ? new Vector3(w, 0.35f, 0.08f) : new Vector3(0.08f, 0.35f, w);
            b.AddBox(p, size, k % 2 == 0 ? Rgba.Hex(0xC8342C) : Rgba.White);
        }
        return b.ToMesh(acrossX ? "barrier across x" : "barrier across z");
    }

    /// <summary>The meshes of one district's streets, made once per process.</summary>
    public static (Mesh Ground, Mesh Markings) DistrictMeshes(int k)
    {
        // Held through the whole build, unlike in GroundOf and Skyline, so a district is made once
        // and other threads wait for it. Code called from inside must not wait on a thread that
        // needs this gate.
        lock (gate)
        {
            if (districtMeshes.TryGetValue(k, out var m))
            {
                return m;
            }
            var d = CityLayout.Districts[k];
            var g = new MeshBuilder();
            // Asphalt everywhere a centimetre over the flat city floor; pavements and block grounds stand on it.
            const int tiles = 4;
            // Taken from the width but used along z as well, so district bounds have to be square.
            float side = d.Bounds.Width / tiles;
            for (int j = 0; j < tiles; j++)
            {
                for (int i = 0; i < tiles; i++)
                {
                    var t = new Area(d.Bounds.X0 + i * side, d.Bounds.Z0 + j * side, d.Bounds.X0 + (i + 1) * side, d.Bounds.Z0 + (j + 1) * side);
                    // Cuts the asphalt at the quay. A tile wholly beyond it ends up with its right
                    // edge left of its left one, and the width test below drops it along with
                    // slivers of up to 0.1 m.
                    t = new Area(t.X0, t.Z0, MathF.Min(t.X1, CityLayout.QuayX), t.Z1);
                    if (t.Width > 0.1f)
                    {
                        CityMeshes.Flat(g, t, CityLayout.StreetLevel + 0.01f, Palette.Asphalt);
                    }
                }
            }
            foreach (var block in CityLayout.Blocks)
            {
                if (CityLayout.DistrictAt(block.Area.Center.X, block.Area.Center.Y) != k)
                {
                    continue;
                }
                // The pavement and the block's ground go into the same builder as the asphalt, so
                // a district's whole street surface stays one mesh, while paint is kept apart with
                // its own draw distance.
                CityMeshes.AddPavement(g, block);
                BlockGround(g, block);
            }
            var paint = new MeshBuilder();
            Markings(paint, d.Bounds);
            m = (g.ToMesh("streets"), paint.ToMesh("markings"));
            districtMeshes[k] = m;
            return m;
        }
    }

    private static void BlockGround(MeshBuilder b, CityBlock block)
    {
        // Fills the space AddPavement leaves inside its four strips, at the same kerb height so
        // the two meet level. A new block use needs a case here, or its interior stays open down
        // to the asphalt.
        var a = block.Interior;
        float y = CityMeshes.Kerb;
        switch (block.Use)
        {
            case BlockUse.Residential:
            case BlockUse.Hill:
                CityMeshes.Flat(b, a, y, Palette.Grass);
                break;
            case BlockUse.Midtown:
                CityMeshes.Flat(b, a, y, Palette.Mix(Palette.Pavement, Palette.Grass, 0.35f));
                var lawn = a.Shrink(26f);
                // Blocks too small to keep more than 4 m both ways after shrinking stay without a
                // lawn. Where there is one it lies a centimetre higher, so that it doesn't flicker
                // against the ground beneath.
                if (lawn.Width > 4f && lawn.Depth > 4f)
                {
                    CityMeshes.Flat(b, lawn, y + 0.01f, Palette.Grass);
                }
                break;
            case BlockUse.Downtown:
                CityMeshes.Flat(b, a, y, Palette.Mix(Palette.Plaza, Palette.Pavement, 0.5f));
                break;
            case BlockUse.Harbour:
                CityMeshes.Flat(b, a, y, Palette.Concrete);
                break;
            case BlockUse.Motors:
                // The place meshes are added untransformed, so they must already be in world
                // coordinates.
                b.AddMesh(CityPlaces.MotorYard(block), Matrix4x4.Identity);
                break;
            case BlockUse.Plaza:
                b.AddMesh(CityPlaces.PlazaGround(block), Matrix4x4.Identity);
                break;
            case BlockUse.Park:
                b.AddMesh(CityPlaces.ParkGround(block), Matrix4x4.Identity);
                break;
        }
    }

    /// <summary>Road paint of the roads crossing a district's ground.</summary>
    private static void Markings(MeshBuilder b, Area bounds)
    {
        // Roads along x are painted only as far as the last entry of RoadsX, so that list has to
        // end with its easternmost road.
        var xEnd = CityLayout.RoadsX[^1];
        foreach (var rx in CityLayout.RoadsX)
        {
            // The lower bound is included and the upper is not, so a road lying exactly on the
            // line between two districts is painted by just one of them.
            if (rx < bounds.X0 || rx >= bounds.X1)
            {
                continue;
            }
            // A road that would cross the hill starts at the hill's far edge instead. Crossings
            // are then measured from that start: with a start of 250, a cross street at 400 is
            // stored as 150, and streets before 250 are left out.
            float start = rx < CityLayout.HillArea.X1 ? CityLayout.HillArea.Z1 : 0f;
            var crossings = new List<float>();
            foreach (var rz in CityLayout.RoadsZ)
            {
                if (rz >= start)
                {
                    crossings.Add(rz - start);
                }
            }
            Clip(b, new Vector2(rx, start), new Vector2(rx, CityLayout.WorldSize), crossings, bounds, alongX: false);
        }
        foreach (var rz in CityLayout.RoadsZ)
        {
            if (rz < bounds.Z0 || rz >= bounds.Z1)
            {
                continue;
            }
            float start = rz < CityLayout.HillArea.Z1 ? CityLayout.HillArea.X1 : 0f;
            var crossings = new List<float>();
            foreach (var rx in CityLayout.RoadsX)
            {
                if (rx >= start)
                {
                    crossings.Add(rx - start);
                }
            }
            Clip(b, new Vector2(start, rz), new Vector2(xEnd, rz), crossings, bounds, alongX: true);
        }
    }

    /// <summary>Paints the part of a road inside the district (the district holding the road's line paints all of it).</summary>
    private static void Clip(MeshBuilder b, Vector2 from, Vector2 to, List<float> crossings, Area bounds, bool alongX)
    {
        float lo = alongX ? MathF.Max(from.X, bounds.X0) : MathF.Max(from.Y, bounds.Z0);
        float hi = alongX ? MathF.Min(to.X, bounds.X1) : MathF.Min(to.Y, bounds.Z1);
        // Also catches a road that misses the district altogether, where hi falls below lo, and
        // keeps AddMarkings from normalising a zero-length direction.
        if (hi - lo < 1f)
        {
            return;
        }
        // Distance from the road's start to the piece's start. For a road from 0 and a district
        // from 250 to 500, the offset is 250 and a crossing at 300 becomes 50 along the piece.
        float offset = lo - (alongX ? from.X : from.Y);
        var local = new List<float>();
        foreach (var c in crossings)
        {
            // Crossings outside the piece stay in the list, negative or past its length.
            // AddMarkings paints no zebra beyond the ends, but still needs them to keep dashes
            // away from a junction just over the border.
            local.Add(c - offset);
        }
        var a = alongX ? new Vector2(lo, from.Y) : new Vector2(from.X, lo);
        var z = alongX ? new Vector2(hi, from.Y) : new Vector2(from.X, hi);
        CityMeshes.AddMarkings(b, a, z, local);
    }

    private static void Hill(Scene scene)
    {
        var root = scene.CreateObject("Hill");
        var house = WorldKit.Prop(scene, "House", CityPlaces.House(), Vector3.Zero, parent: root);
        var a = CityLayout.HouseArea;
        float floor = CityLayout.HillTop;
        // Collision for the house is three boxes stacked by hand: walls from the floor to 3.4 m,
        // the upper storey from 3.4 to 6.6 m, and a canopy whose underside is 2.8 m up. Change the
        // house mesh and these numbers must follow.
        WorldKit.Solid(scene, "House walls", new Vector3(a.Center.X, floor + 1.7f, a.Center.Y), new Vector3(a.Width, 3.4f, a.Depth), 0f, house);
        WorldKit.Solid(scene, "Upper floor", new Vector3(a.X0 + 6.5f, floor + 5f, a.Center.Y), new Vector3(13f, 3.2f, 16f), 0f, house);
        WorldKit.Solid(scene, "Door canopy", new Vector3(a.X1 + 1.2f, floor + 2.9f, CityLayout.HouseDoor.Z), new Vector3(2.4f, 0.2f, 3.2f), 0f, house);
        // The door's anchor: the volume to the home stands on the doorstep, clear of the return point.
        var door = house.CreateChild("HouseDoor");
        door.Transform.Position = CityLayout.HouseDoor + new Vector3(0.4f, 1.5f, 0f);

        var spots = CityGreenery.Hill;
        IslandScene.Plants(scene, spots, colliders: true, hillField.Value);
        // A few garden benches and a lamp by the path.
        var ret = CityLayout.HouseReturn;
        WorldKit.Prop(scene, "Bench", Props.Bench(), new Vector3(ret.X + 4f, floor, ret.Z + 6f), 180f, parent: root);
        WorldKit.Prop(scene, "Garden lamp", Props.LampPost(), new Vector3(ret.X + 3f, floor, ret.Z - 3f), 0f, parent: root);
    }

    private static void Plaza(Scene scene)
    {
        var root = scene.CreateObject("Plaza");
        var block = CityLayout.BlockOf(BlockUse.Plaza);
        var t = CityLayout.ClockTower;
        ClockTower.Build(scene, root, t);
        // Raised by half its 40 m height, so the box stands on the tower's base point.
        WorldKit.Solid(scene, "Clock tower body", t + new Vector3(0, 20f, 0), new Vector3(10f, 40f, 10f), 0f, root);
        var f = new Vector3(850f, CityMeshes.Kerb, 212f);
        WorldKit.Prop(scene, "Fountain", CityPlaces.Fountain(5f), f, 0f, parent: root);
        WorldKit.Solid(scene, "Fountain rim", f + new Vector3(0, 0.6f, 0), new Vector3(7.2f, 1.2f, 7.2f), 0f, root);
        // The same square turned by 45 degrees rounds off the collision. The corners reach 3.6
        // times the square root of 2, about 5.1 m, close to the 5 given to the fountain mesh.
        WorldKit.Solid(scene, "Fountain rim 2", f + new Vector3(0, 0.6f, 0), new Vector3(7.2f, 1.2f, 7.2f), 45f, root);
        var trees = new List<PlantSpot>();
        var a = block.Interior;
        for (float x = a.X0 + 6f; x < a.X1 - 4f; x += 16f)
        {
            trees.Add(new PlantSpot(new Vector3(x, CityMeshes.Kerb, a.Z0 + 5f), PlantKind.Broadleaf, 1, x * 7f, 0.9f));
            trees.Add(new PlantSpot(new Vector3(x, CityMeshes.Kerb, a.Z1 - 5f), PlantKind.Broadleaf, 1, x * 11f, 0.9f));
        }
        IslandScene.Plants(scene, trees, colliders: true);
        for (int k = 0; k < 6; k++)
        {
            float ang = k * MathF.Tau / 6;
            var p = f + new Vector3(MathF.Cos(ang) * 9f, 0, MathF.Sin(ang) * 9f);
            // The yaw falls as the angle grows, because going from +X towards +Z is a negative
            // turn about Y. Each bench so keeps the same bearing to the fountain: -90 degrees at
            // angle 0, -150 at 60.
            WorldKit.Prop(scene, "Bench", Props.Bench(), p, -ang * Mathx.Rad2Deg - 90f, parent: root);
        }
    }

    private static void Park(Scene scene)
    {
        var park = CityLayout.Park;
        var root = scene.CreateObject("Park");
        IslandScene.Plants(scene, CityGreenery.Park(park), colliders: true);
        var c = park.Interior.Center;
        WorldKit.Solid(scene, "Gazebo", new Vector3(c.X, CityMeshes.Kerb + 1.5f, c.Y), new Vector3(1f, 3f, 1f), 0f, root);
        var pond = CityGreenery.PondCenter(park);
        // Two crossed squares make an octagon round the pond's rim.
        float side = CityGreenery.PondRadius * 1.85f;
        // The factor 1.85 is about the smallest that still covers the whole pond: the notches
        // between the corners lie 0.925 / cos 22.5°, or 1.00 radius, from the centre. The corners
        // stick out to about 1.31 radii.
        WorldKit.Solid(scene, "Pond", new Vector3(pond.X, CityMeshes.Kerb + 0.4f, pond.Y), new Vector3(side, 1.2f, side), 0f, root);
        WorldKit.Solid(scene, "Pond 2", new Vector3(pond.X, CityMeshes.Kerb + 0.4f, pond.Y), new Vector3(side, 1.2f, side), 45f, root);
        for (int k = 0; k < 8; k++)
        {
            float ang = k * MathF.Tau / 8 + 0.2f;
            var p = new Vector3(c.X + MathF.Cos(ang) * 41f, CityMeshes.Kerb, c.Y + MathF.Sin(ang) * 41f);
            WorldKit.Prop(scene, "Bench", Props.Bench(), p, -ang * Mathx.Rad2Deg - 90f, parent: root);
        }
    }

    private static void Harbour(Scene scene)
    {
        var root = scene.CreateObject("Harbour");
        for (int i = 0; i < 8; i++)
        {
            // Pieces share their ends, so the eight run without a gap from -4 to 1004; number 3
            // goes from 374 to 500.
            WorldKit.Prop(scene, "Quay " + i, CityPlaces.Quay(-4f + i * 126f, -4f + (i + 1) * 126f), Vector3.Zero, parent: root);
        }
        WorldKit.Prop(scene, "Pier", CityPlaces.Pier(), Vector3.Zero, parent: root);
        var p = CityLayout.Pier;
        // The street slab ends 6 m past the quay, so the pier needs its own floor. Its top is
        // level with the street, and it starts 4 m before the pier's edge to overlap the land.
        WorldKit.Solid(scene, "Pier deck", new Vector3((p.X0 - 4f + p.X1) / 2, CityLayout.StreetLevel - 0.5f, p.Center.Y), new Vector3(p.Width + 4f, 1f, p.Depth), 0f, root);
        WorldKit.Prop(scene, "Harbour crane", CityPlaces.HarbourCrane(), new Vector3(940f, CityMeshes.Kerb, 540f), 0f, parent: root);
        // Fishing boats moored along the quay, clear of the ship's berth south of the pier.
        (float Z, float Yaw)[] boats = [(560f, 0f), (580f, 180f), (620f, 0f), (420f, 180f), (380f, 0f)];
        for (int i = 0; i < boats.Length; i++)
        {
            WorldKit.Prop(scene, "Boat " + i, CityPlaces.Boat(i), new Vector3(CityLayout.QuayX + 4f, 0f, boats[i].Z), boats[i].Yaw, parent: root);
        }
        // Each leg's foot on its own, so the promenade under the gantry stays open to drive through.
        foreach (float z in new[] { -5f, 5f })
        {
            foreach (float x in new[] { -3.7f, 3.7f })
            {
                // Leaves 6 m clear between the legs along x and 9 m along z. The crane's position
                // is repeated here from the prop above, so move both together.
                WorldKit.Solid(scene, "Crane leg", new Vector3(940f + x, CityMeshes.Kerb + 3f, 540f + z), new Vector3(1.4f, 6f, 1f), 0f, root);
            }
        }
        // Container stacks in the yards east of the sheds.
        int n = 0;
        foreach (var block in CityLayout.Blocks)
        {
            if (block.Use != BlockUse.Harbour)
            {
                continue;
            }
            var a = block.Interior;
            for (int col = 0; col < 2; col++)
            {
                for (int row = 0; row < 3; row++)
                {
                    float x = a.X0 + 72f + col * 16f;
                    float z = a.Center.Y - 18f + row * 18f;
                    // Hashing the block and its slot, 0 to 5, gives the same stacks on every run.
                    // A hash of 0.5 gives 1 + 1 = 2 layers.
                    int high = 1 + (int)(Noise.Hash01(block.Index, col * 3 + row, 61) * 3f);
                    for (int h = 0; h < high; h++)
                    {
                        for (int lane = 0; lane < 2; lane++)
                        {
                            var at = new Vector3(x, CityMeshes.Kerb + h * 2.6f, z + lane * 2.6f);
                            WorldKit.Prop(scene, "Container", CityPlaces.Container(n++), at, 0f, parent: root);
                        }
                    }
                    // One box for the whole stack: two lanes of 2.6 m make it 5.2 m deep, and its
                    // centre lies midway between them at z + 1.3.
                    WorldKit.Solid(scene, "Containers", new Vector3(x, CityMeshes.Kerb + high * 1.3f, z + 1.3f), new Vector3(12f, high * 2.6f, 5.2f), 0f, root);
                }
            }
        }
    }

    /// <summary>Invisible walls: the land edges in front of the hills and the quay's edge, round the pier.</summary>
    private static void Bounds(Scene scene)
    {
        var root = scene.CreateObject("Bounds");
        // The margin m is negative, so the walls stand 3 m outside the land, behind the road
        // barriers, and subtracting it from WorldSize moves the far walls outwards too.
        const float lo = -12f, hi = 80f, m = -3f;
        float q = CityLayout.QuayX - 1.5f;
        var p = CityLayout.Pier;
        WorldKit.Wall(root, "West", new Vector2(m, m), new Vector2(m, CityLayout.WorldSize - m), lo, hi, 2f);
        WorldKit.Wall(root, "South", new Vector2(m, m), new Vector2(q, m), lo, hi, 2f);
        WorldKit.Wall(root, "North", new Vector2(m, CityLayout.WorldSize - m), new Vector2(q, CityLayout.WorldSize - m), lo, hi, 2f);
        // The quay wall is split at the pier's two sides to leave its mouth open. The pier walls
        // start on the same line, 0.8 m outside the deck, and the end wall joins them, so the
        // outline stays closed; shift the pier's offsets together.
        WorldKit.Wall(root, "Quay south", new Vector2(q, m), new Vector2(q, p.Z0), lo, hi, 2f);
        WorldKit.Wall(root, "Quay north", new Vector2(q, p.Z1), new Vector2(q, CityLayout.WorldSize - m), lo, hi, 2f);
        WorldKit.Wall(root, "Pier south", new Vector2(q, p.Z0 - 0.8f), new Vector2(p.X1, p.Z0 - 0.8f), lo, hi, 1.5f);
        WorldKit.Wall(root, "Pier north", new Vector2(q, p.Z1 + 0.8f), new Vector2(p.X1, p.Z1 + 0.8f), lo, hi, 1.5f);
        WorldKit.Wall(root, "Pier end", new Vector2(p.X1 + 0.8f, p.Z0 - 0.8f), new Vector2(p.X1 + 0.8f, p.Z1 + 0.8f), lo, hi, 1.5f);
    }
}

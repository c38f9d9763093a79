using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Meshes of the city: buildings with vertex-coloured window strips, merged per block; pavements and block
/// grounds; road markings. Far block meshes are made once per process; detailed ones are kept between a
/// district's visits within a budget.
/// </summary>
public static class CityMeshes
{
    // The far meshes stand in for every block while the city is loaded, so they stay; the detailed ones
    // belong to one district's visit and are given back past the budget.
    private static readonly Dictionary<int, Mesh> farCache = new();
    private static readonly Lock gate = new();

    /// <summary>Detailed block meshes kept between visits; the loaded districts' are held whatever the budget.</summary>
    public static readonly DistrictCache<int> Detailed = new(DetailBudgetMiB * 1024L * 1024L);

    public const int DetailBudgetMiB = 4;

    /// <summary>Top of pavements and block grounds.</summary>
    public const float Kerb = CityLayout.StreetLevel + CityLayout.KerbHeight;

    /// <summary>All buildings of a block as one mesh: with windows and roofs, or as plain boxes for the far view.</summary>
    public static Mesh Block(CityBlock block, bool detail)
    {
        if (detail)
        {
            return Detailed.GetOrMake(DistrictOf(block), block.Index, block, static b => Make(b, detail: true));
        }
        lock (gate)
        {
            if (!farCache.TryGetValue(block.Index, out var m))
            {
                m = Make(block, detail: false);
                farCache[block.Index] = m;
            }
            return m;
        }
    }

    public static int DistrictOf(CityBlock block) => CityLayout.DistrictAt(block.Area.Center.X, block.Area.Center.Y);

    private static Mesh Make(CityBlock block, bool detail)
    {
        var b = new MeshBuilder();
        foreach (var bl in CityBuildings.Of(block))
        {
            AddBuilding(b, bl, Kerb, detail);
        }
        return b.ToMesh(detail ? "block" : "block-far");
    }

    /// <summary>
    /// Faces refers to these by index: the first two look along x, the last two along z. Changing
    /// the order here would pair normals with the wrong wall sizes there.
    /// </summary>
    private static readonly Vector3[] FaceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>
    /// Centre and Size are plan coordinates, so their Y is the world's z. The point c is the middle
    /// of the footprint at baseY, and the detail methods measure heights up from it.
    /// </summary>
    public static void AddBuilding(MeshBuilder b, Building bl, float baseY, bool detail)
    {
        float sx = bl.Size.X, sz = bl.Size.Y, h = bl.Height;
        var c = new Vector3(bl.Center.X, baseY, bl.Center.Y);
        var wall = bl.Color;
        int seed = bl.Seed;
        // A box is placed by its centre, hence the lift by h / 2 that stands it on baseY.
        b.AddBox(c + new Vector3(0, h / 2, 0), new Vector3(sx, h, sz), wall);
        var roofTint = wall.Scale(0.72f);
        if (!detail)
        {
            // The 16 m limit is the same as in the detailed House case below. If the two differed,
            // a house would change from gabled to flat as it switched between near and far meshes.
            if (bl.Style == BuildingStyle.House && MathF.Min(sx, sz) < 16f)
            {
                AddGable(b, c + new Vector3(0, h, 0), sx, sz, 2.4f, RoofColor(seed));
            }
            return;
        }
        // A style without a case here keeps its bare walls.
        switch (bl.Style)
        {
            case BuildingStyle.House:
                HouseWindows(b, bl, c);
                if (MathF.Min(sx, sz) < 16f)
                {
                    // The extra 0.8 m in both directions gives eaves that stand out 0.4 m on each
                    // side.
                    AddGable(b, c + new Vector3(0, h, 0), sx + 0.8f, sz + 0.8f, 2.4f, RoofColor(seed));
                }
                else
                {
                    // The slab is 0.5 m thick and centred 0.25 m above the walls, so it rests
                    // exactly on them.
                    b.AddBox(c + new Vector3(0, h + 0.25f, 0), new Vector3(sx + 0.4f, 0.5f, sz + 0.4f), roofTint);
                }
                break;
            case BuildingStyle.Block:
                RibbonWindows(b, bl, c, 1, Palette.Window, Palette.WindowLight);
                ShopFront(b, bl, c);
                // The slab's top lies at h + 0.6, the height from which RoofUnits starts; change
                // its thickness and that method's top must follow.
                b.AddBox(c + new Vector3(0, h + 0.3f, 0), new Vector3(sx + 0.4f, 0.6f, sz + 0.4f), roofTint);
                RoofUnits(b, bl, c, seed);
                break;
            case BuildingStyle.Tower:
                TowerBands(b, bl, c);
                ShopFront(b, bl, c);
                // The rooftop box reaches from h to h + 3.2, and the mast on towers above 60 m
                // starts at its top.
                b.AddBox(c + new Vector3(0, h + 1.6f, 0), new Vector3(sx * 0.7f, 3.2f, sz * 0.7f), wall.Scale(0.8f));
                if (h > 60f)
                {
                    b.AddCylinder(c + new Vector3(0, h + 3.2f, 0), 0.25f, 0.08f, 9f, Palette.MetalDark, 3, caps: false);
                }
                break;
            case BuildingStyle.Warehouse:
                Warehouse(b, bl, c);
                break;
        }
    }

    /// <summary>
    /// The seed picks one of four colours: 6 % 4 is 2, the red and dirt mix. A negative remainder,
    /// which C# gives for some negative seeds, falls to the last arm.
    /// </summary>
    private static Rgba RoofColor(int seed) => (seed % 4) switch
    {
        0 => Palette.RoofRed,
        1 => Palette.RoofGrey,
        2 => Palette.Mix(Palette.RoofRed, Palette.Dirt, 0.4f),
        _ => Palette.RoofDark,
    };

    /// <summary>A gable roof over a footprint, its ridge along the longer side.</summary>
    public static void AddGable(MeshBuilder b, Vector3 baseCenter, float sx, float sz, float rise, Rgba color)
    {
        // A square footprint counts as longer along x, so its ridge runs along x.
        bool alongX = sx >= sz;
        float hl = (alongX ? sx : sz) / 2, hw = (alongX ? sz : sx) / 2;
        // Maps ridge coordinates to the world, so the corners below are written once for both
        // ridge directions.
        Vector3 P(float along, float across, float up) => baseCenter + (alongX ? new Vector3(along, up, across) : new Vector3(across, up, along));
        var a0 = P(-hl, -hw, 0); var a1 = P(hl, -hw, 0);
        var b0 = P(-hl, hw, 0); var b1 = P(hl, hw, 0);
        var r0 = P(-hl, 0, rise); var r1 = P(hl, 0, rise);
        var alongAxis = alongX ? Vector3.UnitX : Vector3.UnitZ;
        var acrossAxis = alongX ? Vector3.UnitZ : Vector3.UnitX;
        // The vector passed with each face is a rough outward direction, not the true slope
        // normal, which would also depend on rise and width. The shades differ per face, which
        // sets the slopes and gable ends apart.
        Props.QuadFacing(b, r0, r1, a1, a0, -acrossAxis + Vector3.UnitY, color);
        Props.QuadFacing(b, r1, r0, b0, b1, acrossAxis + Vector3.UnitY, color.Scale(0.9f));
        Props.TriangleFacing(b, a0, r0, b0, -alongAxis, color.Scale(0.8f));
        Props.TriangleFacing(b, b1, r1, a1, alongAxis, color.Scale(0.8f));
    }

    /// <summary>
    /// For each wall, the half width measured along it and the distance from the building's centre
    /// out to it. A wall facing x runs along z, so its half width comes from Size.Y and its
    /// distance from Size.X.
    /// </summary>
    private static (Vector3 Normal, float HalfWidth, float HalfDepth)[] Faces(Building bl) =>
    [
        (FaceNormals[0], bl.Size.Y / 2, bl.Size.X / 2),
        (FaceNormals[1], bl.Size.Y / 2, bl.Size.X / 2),
        (FaceNormals[2], bl.Size.X / 2, bl.Size.Y / 2),
        (FaceNormals[3], bl.Size.X / 2, bl.Size.Y / 2),
    ];

    /// <summary>One horizontal strip of glass per floor and face, floors from firstFloor up.</summary>
    private static void RibbonWindows(MeshBuilder b, Building bl, Vector3 c, int firstFloor, Rgba dark, Rgba light)
    {
        int floors = bl.Floors;
        foreach (var (n, hw, hd) in Faces(bl))
        {
            // The strip stops 1 m short of both wall ends, so a wall under 4 m would have less
            // than 2 m of glass left and gets none.
            if (hw < 2f)
            {
                continue;
            }
            for (int f = firstFloor; f < floors; f++)
            {
                float y = f * CityBuildings.FloorHeight + 1.75f;
                // The strip reaches 0.72 m above its centre; testing with 0.8 keeps it just below
                // the wall top. Higher floors could only fail too, so the loop ends.
                if (y + 0.8f > bl.Height)
                {
                    break;
                }
                // The normal adds 3, -3, 5 or -5 to f * 7. These leave different remainders modulo
                // 7, so each floor and face of a building has its own hash input.
                float shade = Noise.Hash01(bl.Seed, f * 7 + (int)(n.X * 3 + n.Z * 5), 3);
                Props.Facade(b, c + n * (hd + 0.03f) + new Vector3(0, y, 0), n, hw - 1.0f, 0.72f, Palette.Mix(dark, light, shade * 0.7f));
            }
        }
    }

    /// <summary>A glass tower: spandrel bands between the floors over the tinted body.</summary>
    private static void TowerBands(MeshBuilder b, Building bl, Vector3 c)
    {
        int floors = bl.Floors;
        // Above 20 floors a band covers every second floor but is twice as high, 1.4 m instead of
        // 0.7 m, so the share of wall it covers stays about the same. With 21 floors that makes 10
        // bands, against 19 with 20 floors.
        int every = floors > 20 ? 2 : 1;
        var band = Palette.Mix(bl.Color, Rgba.White, 0.55f);
        foreach (var (n, hw, hd) in Faces(bl))
        {
            for (int f = 1; f < floors; f += every)
            {
                float y = f * CityBuildings.FloorHeight;
                Props.Facade(b, c + n * (hd + 0.03f) + new Vector3(0, y, 0), n, hw + 0.01f, 0.35f * every, band);
            }
            // Corner mullions down the edges.
            Props.Facade(b, c + n * (hd + 0.04f) + new Vector3(0, bl.Height / 2, 0) + Vector3.Cross(n, Vector3.UnitY) * (hw - 0.4f), n, 0.4f,
                bl.Height / 2, band.Scale(0.9f));
            // Both uprights sit 0.04 m off the wall, in front of the bands at 0.03 m. Centred 0.4
            // m in from the edge with a half width of 0.4 m, they end flush with the corner.
            Props.Facade(b, c + n * (hd + 0.04f) + new Vector3(0, bl.Height / 2, 0) - Vector3.Cross(n, Vector3.UnitY) * (hw - 0.4f), n, 0.4f,
                bl.Height / 2, band.Scale(0.9f));
        }
    }

    /// <summary>Houses: single windows on the front and back, a door in front.</summary>
    private static void HouseWindows(MeshBuilder b, Building bl, Vector3 c)
    {
        var front = new Vector3(bl.Front.X, 0, bl.Front.Y);
        // A front looking along z has its wall running along x. The test expects Front to be a
        // unit vector along one axis.
        bool frontAlongX = MathF.Abs(front.Z) > 0.5f;
        float hw = (frontAlongX ? bl.Size.X : bl.Size.Y) / 2;
        float hd = (frontAlongX ? bl.Size.Y : bl.Size.X) / 2;
        var right = Vector3.Cross(front, Vector3.UnitY);
        // One column per 3.2 m of wall after 1 m is left free at each end, and at least one. A 12
        // m wall gives 10 / 3.2, cut to 3 columns, spaced 3.33 m apart at -3.33, 0 and 3.33.
        int cols = Math.Max(1, (int)((hw * 2 - 2f) / 3.2f));
        // Hashed once per house, so its windows share one tint.
        var glass = Palette.Mix(Palette.Window, Palette.WindowLight, Noise.Hash01(bl.Seed, 1, 5) * 0.6f);
        foreach (float side in new[] { 1f, -1f })
        {
            var n = front * side;
            var r = right * side;
            for (int f = 0; f < bl.Floors; f++)
            {
                float y = f * CityBuildings.FloorHeight + 1.6f;
                for (int k = 0; k < cols; k++)
                {
                    float u = (k - (cols - 1) / 2f) * ((hw * 2 - 2f) / cols);
                    // Integer division puts the door in the middle column when the count is odd.
                    // With 4 columns it takes index 2, half a column spacing off the centre.
                    if (f == 0 && side > 0 && k == cols / 2)
                    {
                        // The front door instead of a window.
                        Props.Facade(b, c + n * (hd + 0.03f) + r * u + new Vector3(0, 1.15f, 0), n, 0.65f, 1.15f, Palette.DoorWood);
                        continue;
                    }
                    Props.Facade(b, c + n * (hd + 0.03f) + r * u + new Vector3(0, y, 0), n, 0.6f, 0.7f, glass);
                }
            }
        }
    }

    /// <summary>A shop window band and an awning on the street side of the ground floor.</summary>
    private static void ShopFront(MeshBuilder b, Building bl, Vector3 c)
    {
        var n = new Vector3(bl.Front.X, 0, bl.Front.Y);
        bool alongX = MathF.Abs(n.Z) > 0.5f;
        float hw = (alongX ? bl.Size.X : bl.Size.Y) / 2;
        float hd = (alongX ? bl.Size.Y : bl.Size.X) / 2;
        // The panel takes half sizes, so the glass reaches from 0.4 to 2.6 m above the ground,
        // below the awning at 2.9 m.
        Props.Facade(b, c + n * (hd + 0.03f) + new Vector3(0, 1.5f, 0), n, hw - 0.6f, 1.1f, Palette.Glass.Scale(0.8f));
        var awning = Noise.Hash01(bl.Seed, 2, 9) < 0.5f ? Palette.Awning : Palette.Mix(Palette.Awning, Rgba.Hex(0x2F6E8C), 0.8f);
        // Boxes take world-axis sizes, so length and depth swap when the front looks along x.
        var size = alongX ? new Vector3(hw * 2 - 1.2f, 0.15f, 1.6f) : new Vector3(1.6f, 0.15f, hw * 2 - 1.2f);
        // The awning is 1.6 m deep and centred 0.8 m out, which puts its back edge on the wall.
        b.AddBox(c + n * (hd + 0.8f) + new Vector3(0, 2.9f, 0), size, awning);
    }

    private static void RoofUnits(MeshBuilder b, Building bl, Vector3 c, int seed)
    {
        // The top of the roof slab that AddBuilding lays for this style before calling here.
        float top = bl.Height + 0.6f;
        var grey = Palette.ConcreteDark;
        // For a hash between 0 and 1 the shift stays within 20 % of the width either way, at most
        // 6 m on a 30 m building, which keeps the unit away from the roof's edge.
        float ox = (Noise.Hash01(seed, 3, 1) - 0.5f) * bl.Size.X * 0.4f;
        float oz = (Noise.Hash01(seed, 4, 1) - 0.5f) * bl.Size.Y * 0.4f;
        b.AddBox(c + new Vector3(ox, top + 1.1f, oz), new Vector3(3.5f, 2.2f, 3f), grey);
        // Only a larger roof gets the second unit; it goes roughly opposite the first, as the
        // shift is negated.
        if (bl.Size.X > 14f && bl.Size.Y > 10f)
        {
            b.AddBox(c + new Vector3(-ox * 0.8f + 2f, top + 0.6f, -oz * 0.8f), new Vector3(2.2f, 1.2f, 1.6f), Palette.Metal);
        }
    }

    private static void Warehouse(MeshBuilder b, Building bl, Vector3 c)
    {
        var n = new Vector3(bl.Front.X, 0, bl.Front.Y);
        bool alongX = MathF.Abs(n.Z) > 0.5f;
        float hw = (alongX ? bl.Size.X : bl.Size.Y) / 2;
        float hd = (alongX ? bl.Size.Y : bl.Size.X) / 2;
        var right = Vector3.Cross(n, Vector3.UnitY);
        // Big doors on the front and a row of high windows along the long sides.
        for (int k = -1; k <= 1; k++)
        {
            // Three doors, 5.2 m wide and 5.6 m high, standing on the ground. With hw = 10 their
            // centres are at -6, 0 and 6.
            Props.Facade(b, c + n * (hd + 0.03f) + right * (k * hw * 0.6f) + new Vector3(0, 2.8f, 0), n, 2.6f, 2.8f, Palette.MetalDark);
        }
        foreach (float side in new[] { 1f, -1f })
        {
            var sn = right * side;
            // Here the walls at the sides of the front are meant, so hw becomes the distance out
            // and hd the half length, less 2 m at each end.
            Props.Facade(b, c + sn * (hw + 0.03f) + new Vector3(0, bl.Height - 2f, 0), sn, hd - 2f, 0.6f, Palette.Window);
        }
        AddGable(b, c + new Vector3(0, bl.Height, 0), bl.Size.X + 0.6f, bl.Size.Y + 0.6f, 2.2f, Palette.Metal);
    }

    // ---- ground and streets ----

    /// <summary>The raised pavement around a block's interior: four strips, their kerb faces and kerb stones.</summary>
    public static void AddPavement(MeshBuilder b, CityBlock block)
    {
        var inner = block.Interior;
        var outer = inner.Grow(CityLayout.PavementWidth);
        float top = Kerb;
        // Slightly below the street, so that no gap shows where the kerb meets the road.
        float bottom = CityLayout.StreetLevel - 0.05f;
        var pave = Palette.Pavement;
        // Strips: south and north full width, west and east between them.
        Flat(b, new Area(outer.X0, outer.Z0, outer.X1, inner.Z0), top, pave);
        Flat(b, new Area(outer.X0, inner.Z1, outer.X1, outer.Z1), top, pave);
        Flat(b, new Area(outer.X0, inner.Z0, inner.X0, inner.Z1), top, pave);
        Flat(b, new Area(inner.X1, inner.Z0, outer.X1, inner.Z1), top, pave);
        // Kerb stones along the outer edge, and the kerb's face down to the road.
        float k = 0.3f;
        var stone = Palette.Kerb;
        // The stones overlap the pavement's edge and are raised 5 mm so that they show on top of
        // it.
        Flat(b, new Area(outer.X0, outer.Z0 - 0.001f, outer.X1, outer.Z0 + k), top + 0.005f, stone);
        Flat(b, new Area(outer.X0, outer.Z1 - k, outer.X1, outer.Z1 + 0.001f), top + 0.005f, stone);
        // West and east stones start and end k inside the corners, which the south and north
        // stones already cover.
        Flat(b, new Area(outer.X0 - 0.001f, outer.Z0 + k, outer.X0 + k, outer.Z1 - k), top + 0.005f, stone);
        Flat(b, new Area(outer.X1 - k, outer.Z0 + k, outer.X1 + 0.001f, outer.Z1 - k), top + 0.005f, stone);
        // The order of the two ends decides which way Side looks. Here the direction is +x, which
        // Side turns into -z, away from the block; the other three calls go round in the same
        // sense.
        Side(b, new Vector3(outer.X0, 0, outer.Z0), new Vector3(outer.X1, 0, outer.Z0), bottom, top, stone.Scale(0.85f));
        Side(b, new Vector3(outer.X1, 0, outer.Z1), new Vector3(outer.X0, 0, outer.Z1), bottom, top, stone.Scale(0.85f));
        Side(b, new Vector3(outer.X0, 0, outer.Z1), new Vector3(outer.X0, 0, outer.Z0), bottom, top, stone.Scale(0.85f));
        Side(b, new Vector3(outer.X1, 0, outer.Z0), new Vector3(outer.X1, 0, outer.Z1), bottom, top, stone.Scale(0.85f));
    }

    /// <summary>A flat upward-facing rectangle at height y.</summary>
    public static void Flat(MeshBuilder b, Area a, float y, Rgba color)
    {
        // The corners run counter-clockwise as seen from above, which makes the face point up. No
        // facing direction is passed along, so this order must be kept, as must X0 < X1 and Z0 <
        // Z1.
        b.AddQuad(new Vector3(a.X0, y, a.Z1), new Vector3(a.X1, y, a.Z1), new Vector3(a.X1, y, a.Z0), new Vector3(a.X0, y, a.Z0), color);
    }

    /// <summary>A vertical face from p0 to p1 (seen from outside p0 is on the left), from bottom to top.</summary>
    public static void Side(MeshBuilder b, Vector3 p0, Vector3 p1, float bottom, float top, Rgba color)
    {
        // Only x and z of the two points are used; the heights come from bottom and top.
        var a = new Vector3(p0.X, top, p0.Z);
        var bb = new Vector3(p1.X, top, p1.Z);
        var c = new Vector3(p1.X, bottom, p1.Z);
        var d = new Vector3(p0.X, bottom, p0.Z);
        var dir = p1 - p0;
        Props.QuadFacing(b, a, bb, c, d, new Vector3(dir.Z, 0, -dir.X), color);
    }

    /// <summary>Markings of one straight road from a to b: a dashed centre line, zebra crossings and stop lines at each crossing.</summary>
    public static void AddMarkings(MeshBuilder b, Vector2 a, Vector2 z, IReadOnlyList<float> crossingsAlong)
    {
        // The two ends must differ, since normalising a zero vector gives NaN. Positions in
        // crossingsAlong are metres from a along this direction.
        var dir = Vector2.Normalize(z - a);
        float len = Vector2.Distance(a, z);
        var across = new Vector2(-dir.Y, dir.X);
        float y = CityLayout.StreetLevel + 0.02f;
        float half = CityLayout.RoadWidth / 2;
        // Keep dashes out of the junctions.
        for (float t = 2f; t + 3f < len; t += 7f)
        {
            bool inJunction = false;
            foreach (var c in crossingsAlong)
            {
                // Tests the middle of the 3 m dash. On a 10 m road half is 5, so a dash whose
                // middle is less than 10 m from a crossing's centre is left out.
                if (MathF.Abs(t + 1.5f - c) < half + 5f)
                {
                    inJunction = true;
                    break;
                }
            }
            if (!inJunction)
            {
                Strip(b, a + dir * t, a + dir * (t + 3f), 0.16f, y, Palette.LaneWhite);
            }
        }
        foreach (var c in crossingsAlong)
        {
            foreach (float s in new[] { -1f, 1f })
            {
                // Zebra just outside the junction, then a stop line on the incoming half.
                float at = c + s * (half + 2.4f);
                // At a crossing near a road end, the side that would fall off the road gets
                // neither zebra nor stop line.
                if (at < 0f || at > len)
                {
                    continue;
                }
                // Bars 0.55 m wide every 1.2 m across the road. A 10 m road gets 8, from -4.2 to
                // 4.2.
                for (float w = -half + 0.8f; w < half - 0.4f; w += 1.2f)
                {
                    var p = a + dir * at + across * w;
                    Strip(b, p - dir * 1.6f, p + dir * 1.6f, 0.55f, y, Palette.LaneWhite);
                }
                // The zebra ends at half + 4.0 and this line, 0.4 m wide, starts at half + 4.4,
                // leaving a gap between them.
                float stop = c + s * (half + 4.6f);
                // The sign s also moves the line to one half of the road, so the two sides of a
                // junction have theirs on opposite halves.
                var sp = a + dir * stop + across * (s * half / 2);
                Strip(b, sp - across * (half / 2 - 0.3f), sp + across * (half / 2 - 0.3f), 0.4f, y, Palette.LaneWhite);
            }
        }
    }

    /// <summary>A flat strip of paint from p to q, width wide, at height y.</summary>
    public static void Strip(MeshBuilder b, Vector2 p, Vector2 q, float width, float y, Rgba color)
    {
        // p and q must not coincide, because a zero length would put NaN in all four corners.
        var d = Vector2.Normalize(q - p);
        var side = new Vector2(-d.Y, d.X) * (width / 2);
        var v0 = new Vector3(p.X + side.X, y, p.Y + side.Y);
        var v1 = new Vector3(q.X + side.X, y, q.Y + side.Y);
        var v2 = new Vector3(q.X - side.X, y, q.Y - side.Y);
        var v3 = new Vector3(p.X - side.X, y, p.Y - side.Y);
        Props.QuadFacing(b, v0, v1, v2, v3, Vector3.UnitY, color);
    }
}

/*
 * Builds the city's special places and props out of boxes, cylinders and wall panels, one
 * MeshBuilder per mesh, with the flat parts drawn through CityMeshes. The house, park, plaza,
 * quay, pier and motor yard are made in world coordinates from the layout's areas, while the clock
 * tower, fountain, crane, boat, container and bike meshes stand around their own origin and have
 * to be placed by whoever draws them. Containers, the bike bay and the parked two-wheelers are
 * built on first request and then shared; the other public methods build a new mesh at each call.
 * Heights are mostly written as stacked numbers, so changing one part means moving those resting
 * on it.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>Meshes of the city's one-off places: the house, the clock tower, fountain, park, quay, pier, cranes and containers.</summary>
public static class CityPlaces
{
    public static readonly Rgba HouseWhite = Rgba.Hex(0xF1EEE6);
    public static readonly Rgba HouseWood = Rgba.Hex(0xB58457);

    /// <summary>The player's house: a two-storey modern villa on the hilltop, its door in the east wall at <see cref="CityLayout.HouseDoor"/>.</summary>
    public static Mesh House()
    {
        // The layout's area fixes the plan and the hilltop is height zero of the house, so the
        // mesh is already where it belongs in the world.
        var a = CityLayout.HouseArea;
        float floor = CityLayout.HillTop;
        var b = new MeshBuilder();
        var c = new Vector3(a.Center.X, floor, a.Center.Y);
        // Plinth, ground floor and the smaller upper floor set back to the west.
        b.AddBox(c + new Vector3(0, -0.45f, 0), new Vector3(a.Width + 1.2f, 1.1f, a.Depth + 1.2f), Palette.ConcreteDark);
        // Walls from 0 to 3.4 m above the floor; the upper storey starts at exactly that height.
        b.AddBox(c + new Vector3(0, 1.7f, 0), new Vector3(a.Width, 3.4f, a.Depth), HouseWhite);
        // The upper floor is 13 m wide and centred 6.5 m from X0, so its west wall is flush with
        // the one below and the rest of the roof to the east becomes the terrace.
        var up = new Vector3(a.X0 + 6.5f, floor + 3.4f, a.Center.Y);
        b.AddBox(up + new Vector3(0, 1.6f, 0), new Vector3(13f, 3.2f, 16f), HouseWood);
        // This roof slab lies from 3.4 to 3.7 m; the terrace railing further down starts from its
        // top.
        b.AddBox(c + new Vector3(0, 3.55f, 0), new Vector3(a.Width + 0.5f, 0.3f, a.Depth + 0.5f), Palette.RoofDark);
        b.AddBox(up + new Vector3(0, 3.35f, 0), new Vector3(13.8f, 0.3f, 16.8f), Palette.RoofDark);
        // Glass: tall panels on the east either side of the door, a band round the upper floor, the south front.
        var east = Vector3.UnitX;
        float ex = a.X1 + 0.03f;
        // Each panel is 6.4 m wide and centred 6.2 m from the middle, which leaves the central 6 m
        // of the wall free for the door.
        Props.Facade(b, new Vector3(ex, floor + 1.6f, a.Center.Y - 6.2f), east, 3.2f, 1.25f, Palette.Glass);
        Props.Facade(b, new Vector3(ex, floor + 1.6f, a.Center.Y + 6.2f), east, 3.2f, 1.25f, Palette.Glass);
        Props.Facade(b, new Vector3(a.Center.X, floor + 1.6f, a.Z0 - 0.03f), -Vector3.UnitZ, a.Width / 2 - 1.2f, 1.25f, Palette.Glass);
        Props.Facade(b, new Vector3(a.Center.X, floor + 1.6f, a.Z1 + 0.03f), Vector3.UnitZ, a.Width / 2 - 3f, 1.0f, Palette.Glass);
        // The offsets are half the upper floor's size, 6.5 and 8 m, plus 3 cm to bring the glass
        // clear of the wall.
        Props.Facade(b, up + new Vector3(6.53f, 1.7f, 0), east, 7f, 0.9f, Palette.Glass);
        Props.Facade(b, up + new Vector3(0, 1.7f, -8.03f), -Vector3.UnitZ, 5.5f, 0.9f, Palette.Glass);
        Props.Facade(b, up + new Vector3(0, 1.7f, 8.03f), Vector3.UnitZ, 5.5f, 0.9f, Palette.Glass);
        // The door, its frame and a canopy over it.
        var door = CityLayout.HouseDoor;
        // Frame and door leaf are two panels 1 cm apart in depth. The leaf is 0.25 m narrower on
        // each side, so the darker wood shows around it.
        Props.Facade(b, new Vector3(ex + 0.01f, floor + 1.3f, door.Z), east, 1.05f, 1.35f, HouseWood.Scale(0.7f));
        Props.Facade(b, new Vector3(ex + 0.02f, floor + 1.25f, door.Z), east, 0.8f, 1.2f, Palette.DoorWood);
        // Canopy and step are both centred half their depth out from the wall, so they begin right
        // at it.
        b.AddBox(new Vector3(a.X1 + 1.2f, floor + 2.9f, door.Z), new Vector3(2.4f, 0.2f, 3.2f), Palette.RoofDark);
        b.AddBox(new Vector3(a.X1 + 0.9f, floor + 0.06f, door.Z), new Vector3(1.8f, 0.12f, 2.4f), Palette.Concrete);
        // A glass railing round the roof terrace east of the upper floor.
        float rx0 = up.X + 6.5f, ry = floor + 3.7f + 0.5f;
        Props.Facade(b, new Vector3(a.X1 + 0.1f, ry, a.Center.Y), east, a.Depth / 2, 0.5f, Palette.WindowLight.WithAlpha(1f));
        // The side railings run from the upper floor's east wall to the edge of the terrace; the
        // west needs none, as that wall closes it.
        Props.Facade(b, new Vector3((rx0 + a.X1) / 2, ry, a.Z0 - 0.1f), -Vector3.UnitZ, (a.X1 - rx0) / 2, 0.5f, Palette.WindowLight);
        Props.Facade(b, new Vector3((rx0 + a.X1) / 2, ry, a.Z1 + 0.1f), Vector3.UnitZ, (a.X1 - rx0) / 2, 0.5f, Palette.WindowLight);
        // Garden: the pool to the south, a path of pale slabs to the door, planters.
        var pool = new Area(a.X0 + 2f, a.Z0 - 12f, a.X0 + 14f, a.Z0 - 4f);
        // Nothing is dug out: the pool is two flat sheets, the water 2 cm above its concrete rim.
        // The path lies at 3 cm.
        CityMeshes.Flat(b, pool.Grow(0.8f), floor + 0.04f, Palette.Concrete);
        CityMeshes.Flat(b, pool, floor + 0.06f, Rgba.Hex(0x46B7D6));
        // Slabs 1 m long with 0.3 m gaps, from just beyond the step to about 6 m past the return
        // point.
        for (float x = a.X1 + 2.2f; x < CityLayout.HouseReturn.X + 6f; x += 1.3f)
        {
            CityMeshes.Flat(b, new Area(x, door.Z - 0.9f, x + 1f, door.Z + 0.9f), floor + 0.03f, Palette.Plaza);
        }
        foreach (float dz in new[] { -2.4f, 2.4f })
        {
            b.AddBox(new Vector3(a.X1 + 1.4f, floor + 0.35f, door.Z + dz), new Vector3(0.8f, 0.7f, 0.8f), Palette.ConcreteDark);
            b.AddEllipsoid(new Vector3(a.X1 + 1.4f, floor + 1.0f, door.Z + dz), new Vector3(0.5f, 0.5f, 0.5f), Palette.Bush, 5, 3);
        }
        return b.ToMesh("house");
    }

    /// <summary>The clock tower on the harbour square: brick shaft, stone clock stage with four faces, copper spire.</summary>
    public static Mesh ClockTower()
    {
        // The origin is the middle of the base at ground level.
        var b = new MeshBuilder();
        var stone = Rgba.Hex(0xCDC3AC);
        var brick = Rgba.Hex(0xB0664A);
        // The parts stack up from here: base to 5 m, brick shaft to 31, ledge to 31.8, clock stage
        // to 37.8 and a cornice ending at 38.3, where the spire begins.
        b.AddBox(new Vector3(0, 2.5f, 0), new Vector3(10f, 5f, 10f), stone);
        b.AddBox(new Vector3(0, 18f, 0), new Vector3(7.5f, 26f, 7.5f), brick);
        b.AddBox(new Vector3(0, 31.4f, 0), new Vector3(8.6f, 0.8f, 8.6f), stone);
        b.AddBox(new Vector3(0, 34.8f, 0), new Vector3(8f, 6f, 8f), stone);
        b.AddBox(new Vector3(0, 38f, 0), new Vector3(8.8f, 0.6f, 8.8f), stone.Scale(0.9f));
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Middle of this side's dial, 3 cm in front of the 8 m wide clock stage.
            var face = n * 4.03f + new Vector3(0, 34.8f, 0);
            Props.Facade(b, face, n, 2.3f, 2.3f, Rgba.Hex(0xF4F0E2));
            // Hour marks and the hub; the hands are the clock's own (ClockTower).
            var dial = Mathx.Euler(0f, MathF.Atan2(n.X, n.Z) * Mathx.Rad2Deg, 0f);
            for (int k = 0; k < 12; k++)
            {
                // Marks are 30° apart, starting from the top of the dial.
                float a = k * MathF.Tau / 12f;
                // The mark's place is worked out on an upright dial looking along +z and then
                // turned to this side. For k = 0 it is 1.95 m above the hub, for k = 3 level with
                // it.
                var mark = Mathx.Rotate(dial, new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f) * 1.95f);
                // The marks at 0, 3, 6 and 9 are longer and wider than the rest.
                var size = new Vector3(k % 3 == 0 ? 0.2f : 0.12f, k % 3 == 0 ? 0.5f : 0.32f, 0.04f);
                // The right-hand rotation applies first: the mark is tilted within the dial so
                // that its long side points at the hub, and then turned with the dial. Swapping
                // the factors would tilt it about the wrong axis on the sides facing x.
                b.AddBox(face + n * 0.02f + mark, size, Rgba.Hex(0x2A2A2E), dial * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
            }
            b.AddBox(face + n * 0.06f, new Vector3(0.34f, 0.34f, 0.1f), Rgba.Hex(0x2A2A2E), dial);
            // Tall arched windows down the shaft, and the door.
            for (int k = 0; k < 3; k++)
            {
                // Window centres at 10, 16.5 and 23 m, all within the brick shaft.
                Props.Facade(b, n * 3.78f + new Vector3(0, 10f + k * 6.5f, 0), n, 0.7f, 1.6f, Rgba.Hex(0x3A3128));
            }
            // Still inside the loop over the sides, so each of the four has a door.
            Props.Facade(b, n * 5.03f + new Vector3(0, 1.6f, 0), n, 1.1f, 1.6f, Palette.DoorWood);
        }
        // Four sides make the cylinder a pyramid. The radius is measured to its corners; the flat
        // sides are 6.2 × cos 45°, about 4.38 m, from the axis, just inside the cornice's 4.4 m.
        var spire = new MeshBuilder().AddCylinder(Vector3.Zero, 6.2f, 0f, 9f, Rgba.Hex(0x5E8F7A), 4).ToMesh("spire");
        // Matrices apply from left to right: the quarter-square turn lines the edges up with the
        // tower while the spire is still at the origin, then it is lifted. In the other order the
        // result here would be the same only because the lift is along the turning axis.
        b.AddMesh(spire, Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 38.3f, 0));
        // Starts 0.3 m below the spire's tip at 47.3 m, so the rod grows out of the point without
        // a gap.
        b.AddCylinder(new Vector3(0, 47f, 0), 0.08f, 0.02f, 3f, Palette.MetalDark, 3, caps: false);
        return b.ToMesh("clock-tower");
    }

    /// <summary>A round fountain: basin, water, a column and a bowl.</summary>
    public static Mesh Fountain(float radius)
    {
        var b = new MeshBuilder();
        var stone = Rgba.Hex(0xD4CBB6);
        // A solid drum, not a hollow basin; the water is a thinner disc laid just above its top.
        // The radius has to exceed the 0.45 m rim.
        b.AddCylinder(Vector3.Zero, radius, radius, 0.7f, stone, 16);
        b.AddCylinder(new Vector3(0, 0.71f, 0), radius - 0.45f, radius - 0.45f, 0.01f, Rgba.Hex(0x4DB6D0), 16);
        b.AddCylinder(Vector3.Zero, 0.5f, 0.4f, 2.6f, stone, 8);
        // The bowl widens from 0.4 to 1.6 m and begins below the column's top at 2.6 m, so the two
        // join. Its water lies at the rim, 2.9 m up.
        b.AddCylinder(new Vector3(0, 2.4f, 0), 0.4f, 1.6f, 0.5f, stone, 10);
        b.AddCylinder(new Vector3(0, 2.9f, 0), 1.45f, 1.45f, 0.01f, Rgba.Hex(0x6FCBE0), 10);
        b.AddCone(new Vector3(0, 2.9f, 0), 0.3f, 0.9f, Rgba.Hex(0xBFE9F3), 5);
        return b.ToMesh("fountain");
    }

    /// <summary>The park's ground: lawns, crossing gravel paths, a ring path, the pond with its stone rim.</summary>
    public static Mesh ParkGround(CityBlock park)
    {
        var b = new MeshBuilder();
        var a = park.Interior;
        var c = a.Center;
        float y = CityMeshes.Kerb;
        // The lawn covers the whole interior and the rest is laid over it: straight paths 2 cm
        // higher, the ring 3 cm, so crossings have a clear order.
        CityMeshes.Flat(b, a, y, Palette.Meadow);
        var gravel = Rgba.Hex(0xBBA983);
        CityMeshes.Strip(b, new Vector2(a.X0, c.Y), new Vector2(a.X1, c.Y), 5f, y + 0.02f, gravel);
        // The north-south path is cut in two, stopping 2.5 m from the centre at the edge of the
        // other path. Both are at the same height and would flicker if they overlapped.
        CityMeshes.Strip(b, new Vector2(c.X, a.Z0), new Vector2(c.X, c.Y - 2.5f), 5f, y + 0.02f, gravel);
        CityMeshes.Strip(b, new Vector2(c.X, c.Y + 2.5f), new Vector2(c.X, a.Z1), 5f, y + 0.02f, gravel);
        const int ring = 28;
        for (int k = 0; k < ring; k++)
        {
            float a0 = k * MathF.Tau / ring, a1 = (k + 1) * MathF.Tau / ring;
            var p0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 38f;
            var p1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 38f;
            // Each piece is 8.5 m long and extended by 8 %, about 0.7 m, to cover the wedge that
            // opens between straight pieces on the outside of the ring.
            CityMeshes.Strip(b, p0, p1 + (p1 - p0) * 0.08f, 3.5f, y + 0.03f, gravel);
        }
        // The centre and radius come from CityGreenery, so the pond drawn here agrees with what
        // that class works with.
        var pond = CityGreenery.PondCenter(park);
        var pc = new Vector3(pond.X, y, pond.Y);
        b.AddCylinder(pc, CityGreenery.PondRadius + 0.8f, CityGreenery.PondRadius + 0.8f, 0.25f, Rgba.Hex(0xB8B2A4), 18);
        b.AddCylinder(pc + new Vector3(0, 0.26f, 0), CityGreenery.PondRadius, CityGreenery.PondRadius, 0.01f, Rgba.Hex(0x3E9CB8), 18);
        // A gazebo where the paths cross.
        var gz = new Vector3(c.X, y, c.Y);
        // The gazebo stacks up: floor to 0.3 m, posts from there to 3.1 m, and the roof on top of
        // them.
        b.AddCylinder(gz, 4.2f, 4.2f, 0.3f, Palette.Concrete, 8);
        for (int k = 0; k < 8; k++)
        {
            float ang = k * MathF.Tau / 8;
            b.AddBox(gz + new Vector3(MathF.Cos(ang) * 3.6f, 1.7f, MathF.Sin(ang) * 3.6f), new Vector3(0.25f, 2.8f, 0.25f), Rgba.White);
        }
        b.AddCylinder(gz + new Vector3(0, 3.1f, 0), 4.8f, 0.3f, 2.2f, Rgba.Hex(0x4C6E5A), 8);
        return b.ToMesh("park");
    }

    /// <summary>The square's paving: large slabs in two tones around the tower.</summary>
    public static Mesh PlazaGround(CityBlock plaza)
    {
        var b = new MeshBuilder();
        var a = plaza.Interior;
        float y = CityMeshes.Kerb;
        const float tile = 10f;
        int i = 0;
        // The small margin keeps rounding from adding a sliver of a row when the depth is a
        // multiple of the tile size.
        for (float z = a.Z0; z < a.Z1 - 0.01f; z += tile)
        {
            for (float x = a.X0; x < a.X1 - 0.01f; x += tile, i++)
            {
                // Slabs at the far edges are cut to the square: 47 m across gives four full ones
                // and one of 7 m.
                var t = new Area(x, z, MathF.Min(x + tile, a.X1), MathF.Min(z + tile, a.Z1));
                // Column plus row decides the tone, as on a chessboard, so slabs sharing an edge
                // differ.
                bool odd = ((int)((x - a.X0) / tile) + (int)((z - a.Z0) / tile)) % 2 == 1;
                CityMeshes.Flat(b, t, y, odd ? Palette.Plaza : Palette.Mix(Palette.Plaza, Palette.Pavement, 0.6f));
            }
        }
        return b.ToMesh("plaza");
    }

    /// <summary>A stretch of the quay from z0 to z1: its face down to the sea floor, the promenade's paving and bollards.</summary>
    public static Mesh Quay(float from, float to)
    {
        var b = new MeshBuilder();
        float x = CityLayout.QuayX;
        float y = CityMeshes.Kerb;
        var pier = CityLayout.Pier;
        // Promenade from the coast avenue's kerb to the edge.
        float x0 = CityLayout.RoadsX[^1] + CityLayout.RoadWidth / 2;
        // The paving runs the whole stretch, past the pier as well; only the wall, edge and
        // bollards below leave the pier's width out.
        CityMeshes.Flat(b, new Area(x0, from, x, to), y, Palette.Mix(Palette.Pavement, Palette.Plaza, 0.5f));
        // The ends are given from high z to low, which makes the face look toward -x, at the
        // avenue. This relies on from being less than to.
        CityMeshes.Side(b, new Vector3(x0, 0, to), new Vector3(x0, 0, from), CityLayout.StreetLevel - 0.05f, y, Palette.Kerb);
        // The stretch before the pier and the one after it. From 0 to 100 with a pier at 40 to 50
        // gives 0 to 40 and 50 to 100.
        foreach (var (a0, a1) in new[] { (from, MathF.Min(to, pier.Z0)), (MathF.Max(from, pier.Z1), to) })
        {
            float z0 = a0, z1 = a1;
            // If the pier lies outside this stretch, one of the two spans comes out empty or
            // negative and is dropped here, while the other covers the full length.
            if (z1 - z0 < 0.5f)
            {
                continue;
            }
            // The centre and height are chosen so the wall reaches from -9 up to the paving,
            // starting at the quay line and going 1.6 m out to sea.
            b.AddBox(new Vector3(x + 0.8f, (y - 9f) / 2, (z0 + z1) / 2), new Vector3(1.6f, y + 9f, z1 - z0), Palette.ConcreteDark);
            b.AddBox(new Vector3(x - 0.3f, y + 0.05f, (z0 + z1) / 2), new Vector3(0.6f, 0.1f, z1 - z0), Palette.Concrete);
            // A bollard every 9 m, the first 4 m in, and none within the last 2 m of the span.
            for (float z = z0 + 4f; z < z1 - 2f; z += 9f)
            {
                b.AddMesh(Props.Bollard(), Matrix4x4.CreateTranslation(x - 0.8f, y, z));
            }
        }
        return b.ToMesh("quay");
    }

    /// <summary>The pier: a concrete deck on piles with bollards along both edges and a light at its end.</summary>
    public static Mesh Pier()
    {
        var b = new MeshBuilder();
        var p = CityLayout.Pier;
        float y = CityMeshes.Kerb;
        // The deck is 1 m thick and its top is level with the quay's paving.
        b.AddBox(new Vector3(p.Center.X, y - 0.5f, p.Center.Y), new Vector3(p.Width, 1f, p.Depth), Palette.Concrete);
        b.AddBox(new Vector3(p.Center.X, y + 0.01f, p.Center.Y), new Vector3(p.Width - 1f, 0.02f, 0.3f), Palette.LaneYellow);
        for (float x = p.X0 + 6f; x < p.X1; x += 8f)
        {
            foreach (float z in new[] { p.Z0 + 0.6f, p.Z1 - 0.6f })
            {
                // The piles start at -9 and are y + 8 long, ending at the deck's underside, so
                // their open ends are hidden above.
                b.AddCylinder(new Vector3(x, -9f, z), 0.45f, 0.45f, 9f + y - 1f, Palette.ConcreteDark, 6, caps: false);
                // Set 4 m on from the pile, halfway to the next.
                b.AddMesh(Props.Bollard(), Matrix4x4.CreateTranslation(x + 4f, y, z));
            }
        }
        b.AddCylinder(new Vector3(p.X1 - 1.5f, y, p.Center.Y), 0.35f, 0.3f, 5f, Rgba.White, 6);
        // The red lamp sits on the 5 m post, so its height follows the post's length.
        b.AddCylinder(new Vector3(p.X1 - 1.5f, y + 5f, p.Center.Y), 0.5f, 0.5f, 0.8f, Rgba.Hex(0xD8362E), 6);
        return b.ToMesh("pier");
    }

    /// <summary>A quayside gantry crane, legs astride x, boom reaching out to sea (+x).</summary>
    public static Mesh HarbourCrane()
    {
        var b = new MeshBuilder();
        var yellow = Rgba.Hex(0xE0A526);
        foreach (float z in new[] { -5f, 5f })
        {
            // The legs lean inward: 8 m apart along x at the ground and 2 m at the top, and from 5
            // to 3 m off the middle in z.
            Props.AddLimb(b, new Vector3(-4f, 0, z), new Vector3(-1f, 22f, z * 0.6f), 0.45f, yellow, 4);
            Props.AddLimb(b, new Vector3(4f, 0, z), new Vector3(1f, 22f, z * 0.6f), 0.45f, yellow, 4);
        }
        // The boom is 34 m long but centred at x = 4, so it reaches 21 m toward the sea and 13 m
        // back. Its underside is at 22.2 m.
        b.AddBox(new Vector3(4f, 23f, 0), new Vector3(34f, 1.6f, 5f), yellow);
        b.AddBox(new Vector3(-2.5f, 25f, 0), new Vector3(5f, 3f, 4.6f), Rgba.Hex(0xEDE6D2));
        Props.AddLimb(b, new Vector3(0, 23.8f, 0), new Vector3(-1f, 31f, 0), 0.25f, yellow, 4);
        Props.AddLimb(b, new Vector3(-1f, 31f, 0), new Vector3(20f, 23.8f, 0), 0.1f, Palette.MetalDark, 3);
        // The cable hangs from the boom's underside down to 12 m, the top of the hook block below.
        Props.AddLimb(b, new Vector3(16f, 22.2f, 0), new Vector3(16f, 12f, 0), 0.06f, Palette.MetalDark, 3);
        b.AddBox(new Vector3(16f, 11.6f, 0), new Vector3(2.4f, 0.8f, 2.4f), Palette.MetalDark);
        return b.ToMesh("harbour-crane");
    }

    /// <summary>A small fishing boat, bow toward +x, its waterline at y = 0.</summary>
    public static Mesh Boat(int variant)
    {
        // Even variants are blue, the rest red.
        var hull = variant % 2 == 0 ? Rgba.Hex(0x2F5F8F) : Rgba.Hex(0xB5442E);
        var b = new MeshBuilder();
        // The hull runs from -4.5 to 2.5 in x and from -0.5 to 1.1 in height, so half a metre is
        // under the waterline.
        b.AddBox(new Vector3(-1f, 0.3f, 0), new Vector3(7f, 1.6f, 3f), hull);
        b.AddBox(new Vector3(-1f, 1.15f, 0), new Vector3(7.1f, 0.12f, 3.1f), Rgba.White);
        // The bow: a wedge to a point.
        var top = 1.1f;
        // The same bottom as the hull box, and x = 2.5 below is its front end; the bow joins
        // without a step only while these agree.
        var bot = -0.5f;
        var p0 = new Vector3(2.5f, top, -1.5f);
        var p1 = new Vector3(2.5f, top, 1.5f);
        var q0 = new Vector3(2.5f, bot, -1.5f);
        var q1 = new Vector3(2.5f, bot, 1.5f);
        // Both tips are 0.3 m higher than the hull's edges, and the lower one is set back, so the
        // stem rakes forward.
        var tipTop = new Vector3(5f, top + 0.3f, 0);
        var tipBot = new Vector3(4.2f, bot + 0.3f, 0);
        Props.QuadFacing(b, p0, tipTop, tipBot, q0, new Vector3(0.3f, 0, -1f), hull.Scale(0.9f));
        Props.QuadFacing(b, p1, q1, tipBot, tipTop, new Vector3(0.3f, 0, 1f), hull.Scale(0.9f));
        Props.TriangleFacing(b, p0, p1, tipTop, Vector3.UnitY, Palette.Plank);
        b.AddBox(new Vector3(-2.2f, 1.9f, 0), new Vector3(2.4f, 1.5f, 2.2f), Rgba.Hex(0xEDEAE0));
        // Only 1 cm larger than the cabin on each side, this box shows as a window band running
        // all round it.
        b.AddBox(new Vector3(-2.2f, 2.0f, 0), new Vector3(2.42f, 0.5f, 2.22f), Palette.Glass);
        b.AddBox(new Vector3(-2.2f, 2.7f, 0), new Vector3(2.6f, 0.12f, 2.4f), hull);
        b.AddCylinder(new Vector3(0.6f, 1.2f, 0), 0.07f, 0.05f, 5f, Palette.Plank, 4, caps: false);
        return b.ToMesh("boat");
    }

    /// <summary>
    /// One slot per paint, filled on first use. The array is also the lock object, so it must stay
    /// the same instance.
    /// </summary>
    private static readonly Mesh?[] containers = new Mesh?[5];

    /// <summary>A shipping container, 12 × 2.6 × 2.4 m, lying along x; one mesh per paint, so a yard of them is one batch.</summary>
    public static Mesh Container(int variant)
    {
        lock (containers)
        {
            // Variants wrap round, so 7 shares slot 2. The argument must not be negative, since
            // the remainder would then be a negative index.
            return containers[variant % containers.Length] ??= MakeContainer(variant % containers.Length);
        }
    }

    private static Mesh MakeContainer(int variant)
    {
        // As many paints as there are slots in containers. A new colour needs both lengthened, or
        // it will not be reached.
        Rgba[] paints = [Rgba.Hex(0xB5442E), Rgba.Hex(0x2F6FA8), Rgba.Hex(0x3E8A4A), Rgba.Hex(0xD9A72E), Rgba.Hex(0x7A7F86)];
        var c = paints[variant % paints.Length];
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 1.3f, 0), new Vector3(12f, 2.6f, 2.4f), c);
        // Five ribs on each long side, at -5, -2.5, 0, 2.5 and 5. These steps are exact in binary,
        // so the last one is not lost to rounding.
        for (float x = -5f; x <= 5f; x += 2.5f)
        {
            Props.Facade(b, new Vector3(x, 1.3f, 1.21f), Vector3.UnitZ, 0.12f, 1.2f, c.Scale(0.8f));
            Props.Facade(b, new Vector3(x, 1.3f, -1.21f), -Vector3.UnitZ, 0.12f, 1.2f, c.Scale(0.8f));
        }
        return b.ToMesh("container");
    }

    /// <summary>The vehicle yard's ground: dark asphalt with a white frame round each lot.</summary>
    public static Mesh MotorYard(CityBlock block)
    {
        var b = new MeshBuilder();
        float y = CityMeshes.Kerb;
        CityMeshes.Flat(b, block.Interior, y, Palette.AsphaltLight);
        // The lots come from the layout, not from the block passed in, so this belongs to the
        // block that holds them.
        foreach (var lot in CityLayout.StationLots)
        {
            float hx = lot.Size.X / 2, hz = lot.Size.Y / 2;
            // A plan point: its Y carries the lot's z, as do those of a and d.
            var c = new Vector2(lot.Center.X, lot.Center.Z);
            var a = new Vector2(c.X - hx, c.Y - hz);
            var d = new Vector2(c.X + hx, c.Y + hz);
            float ly = y + 0.02f;
            // Three strips are drawn; the side at the lower x stays open.
            CityMeshes.Strip(b, a, new Vector2(d.X, a.Y), 0.25f, ly, Palette.LaneWhite);
            CityMeshes.Strip(b, new Vector2(a.X, d.Y), d, 0.25f, ly, Palette.LaneWhite);
            CityMeshes.Strip(b, new Vector2(d.X, a.Y), d, 0.25f, ly, Palette.LaneWhite);
            // A yellow field in the middle of the lot, 6 m along x and 3 m wide.
            CityMeshes.Strip(b, new Vector2(c.X - 3f, c.Y), new Vector2(c.X + 3f, c.Y), 3f, ly, Palette.LaneYellow.Scale(0.9f));
        }
        // Flags along the road.
        for (int k = 0; k < 6; k++)
        {
            // Flagpoles 17 m apart, from 8 to 93 m along the block's z, so the interior has to be
            // deeper than that.
            var at = new Vector3(block.Interior.X0 + 1f, y, block.Interior.Z0 + 8f + k * 17f);
            b.AddCylinder(at, 0.07f, 0.07f, 7f, Rgba.White, 4, caps: false);
            // The cloth is 1.4 m long and centred 0.7 m from the pole, so one edge is at the pole.
            b.AddBox(at + new Vector3(0, 6.2f, 0.7f), new Vector3(0.04f, 1.3f, 1.4f), k % 2 == 0 ? Palette.Awning : Rgba.Hex(0x2F6FA8));
        }
        return b.ToMesh("motor-yard");
    }

    /// <summary>
    /// A parking bay for two-wheelers at the kerb: painted frame, a low rail and a blue sign on a post. The
    /// bay's own frame: x along the kerb, +z toward the road, the kerb's edge at z = 0. It spans every bike
    /// parked in it, so whether it is in view says whether they are.
    /// </summary>
    public static Mesh BikeBay() => bikeBay.Value;

    /// <summary>
    /// Built at the first read of Value. Lazy in its default mode runs the factory once even when
    /// several threads ask together, and they all get the same mesh.
    /// </summary>
    private static readonly Lazy<Mesh> bikeBay = new(MakeBikeBay);

    /// <summary>How many different bays of parked bikes there are; bays share them round the city.</summary>
    public const int TwoWheelerVariants = 8;

    /// <summary>
    /// Each variant has its own Lazy, so asking for one bay does not build the other seven. The
    /// lambda's v is a fresh parameter per element, so each keeps its own number.
    /// </summary>
    private static readonly Lazy<Mesh>[] twoWheelers = Enumerable.Range(0, TwoWheelerVariants)
        .Select(v => new Lazy<Mesh>(() => MakeTwoWheelers(v))).ToArray();

    private static Mesh MakeBikeBay()
    {
        var b = new MeshBuilder();
        // The frame lies at negative z, on the pavement side of the kerb, and 12 mm above the
        // ground it is painted on.
        const float y = 0.012f, x0 = -1.9f, x1 = 1.9f, z0 = -1.65f, z1 = -0.15f;
        CityMeshes.Strip(b, new Vector2(x0, z0), new Vector2(x1, z0), 0.1f, y, Palette.LaneWhite);
        CityMeshes.Strip(b, new Vector2(x0, z1), new Vector2(x1, z1), 0.1f, y, Palette.LaneWhite);
        CityMeshes.Strip(b, new Vector2(x0, z0), new Vector2(x0, z1), 0.1f, y, Palette.LaneWhite);
        CityMeshes.Strip(b, new Vector2(x1, z0), new Vector2(x1, z1), 0.1f, y, Palette.LaneWhite);
        // The rail is on the side away from the road, where the parked bikes point; its posts end
        // at its middle height.
        b.AddBox(new Vector3(0f, 0.42f, -1.45f), new Vector3(3.2f, 0.05f, 0.05f), Palette.Metal);
        foreach (float x in new[] { -1.6f, 0f, 1.6f })
        {
            b.AddBox(new Vector3(x, 0.21f, -1.45f), new Vector3(0.05f, 0.42f, 0.05f), Palette.Metal);
        }
        // The sign's post stands 0.15 m outside the frame, clear of the bikes.
        var post = new Vector3(x0 - 0.15f, 0f, -0.3f);
        b.AddCylinder(post, 0.04f, 0.04f, 2.3f, Palette.MetalDark, 6);
        var blue = Rgba.Hex(0x2F6FA8);
        // The plate faces both ways along the pavement and the road; a white P on each face.
        b.AddBox(post + new Vector3(0f, 2.0f, 0f), new Vector3(0.06f, 0.5f, 0.5f), blue);
        foreach (float side in new[] { -1f, 1f })
        {
            // The plate is 6 cm thick, so strokes 1 cm thick centred 3.5 cm out lie directly on
            // its surface.
            float fx = post.X + side * 0.035f;
            // The letter is made of four bars: a tall stem, two crossbars and a short upright
            // closing the bowl.
            b.AddBox(new Vector3(fx, 2.0f, post.Z - 0.08f), new Vector3(0.01f, 0.34f, 0.06f), Rgba.White);
            b.AddBox(new Vector3(fx, 2.14f, post.Z + 0.0f), new Vector3(0.01f, 0.06f, 0.16f), Rgba.White);
            b.AddBox(new Vector3(fx, 2.02f, post.Z + 0.0f), new Vector3(0.01f, 0.06f, 0.16f), Rgba.White);
            b.AddBox(new Vector3(fx, 2.08f, post.Z + 0.08f), new Vector3(0.01f, 0.18f, 0.05f), Rgba.White);
        }
        return b.ToMesh("bike bay");
    }

    /// <summary>Two or three scooters and bicycles parked slantwise in a bay (the bay's frame), their fronts to the rail.</summary>
    public static Mesh ParkedTwoWheelers(int variant) => twoWheelers[(variant % TwoWheelerVariants + TwoWheelerVariants) % TwoWheelerVariants].Value;

    /// <summary>
    /// ParkedTwoWheelers wraps the variant into range before it gets here. The random stream is
    /// seeded from it alone, so a bay's contents are the same in every run.
    /// </summary>
    private static Mesh MakeTwoWheelers(int variant)
    {
        var rng = new Noise.Stream(variant * 31 + 7);
        var b = new MeshBuilder();
        // Leaves one of the three places empty, or none when the draw is 3, which matches no
        // place: that is how a bay comes to hold two or three.
        int skip = rng.Range(0, 4);
        for (int i = 0; i < 3; i++)
        {
            if (i == skip)
            {
                continue;
            }
            // Places 1.1 m apart, at -1.1, 0 and 1.1. A turn of 135° points a front away from the
            // road and to one side, and the 8° either way keeps the row from looking ruled.
            var at = Props.Place(new Vector3(-1.1f + i * 1.1f, 0f, -0.9f), 135f + rng.Range(-8f, 8f));
            var paint = Palette.CarPaints[rng.Range(0, Palette.CarPaints.Length)];
            // Angle, paint and kind are drawn in this order from one stream; adding or moving a
            // draw changes the bikes in the existing variants.
            b.AddMesh(rng.Next() < 0.5f ? Scooter(paint) : Bicycle(paint), at);
        }
        return b.ToMesh("parked two-wheelers " + variant);
    }

    /// <summary>A small scooter facing +z, standing on y = 0.</summary>
    private static Mesh Scooter(Rgba paint)
    {
        var b = new MeshBuilder();
        // Cylinders stand along y, so a quarter turn about z lays the wheel's axle across the
        // scooter.
        var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        foreach (float z in new[] { -0.55f, 0.55f })
        {
            // The wheel's centre is as high as its radius, so it touches the ground. The turn
            // comes before the shift; reversed, it would swing the wheel away from its place.
            b.AddMesh(Props.Cylinder(0.21f, 0.11f, Palette.MetalDark, 10), Matrix4x4.CreateFromQuaternion(side) * Matrix4x4.CreateTranslation(0f, 0.21f, z));
        }
        b.AddBox(new Vector3(0f, 0.3f, 0.05f), new Vector3(0.34f, 0.1f, 0.7f), Palette.MetalDark);
        b.AddBox(new Vector3(0f, 0.52f, -0.38f), new Vector3(0.42f, 0.36f, 0.62f), paint);
        b.AddBox(new Vector3(0f, 0.74f, -0.34f), new Vector3(0.3f, 0.09f, 0.52f), Rgba.Hex(0x2A2A2A));
        b.AddBox(new Vector3(0f, 0.62f, 0.45f), new Vector3(0.4f, 0.62f, 0.1f), paint);
        // The steering column ends at the very point where the handlebar is centred.
        Props.AddLimb(b, new Vector3(0f, 0.3f, 0.56f), new Vector3(0f, 0.98f, 0.5f), 0.03f, Palette.MetalDark, 5);
        b.AddBox(new Vector3(0f, 0.98f, 0.5f), new Vector3(0.6f, 0.05f, 0.05f), Palette.MetalDark);
        b.AddBox(new Vector3(0f, 0.9f, 0.55f), new Vector3(0.14f, 0.1f, 0.06f), Rgba.Hex(0xFFF7DA));
        return b.ToMesh("scooter");
    }

    /// <summary>A bicycle facing +z, standing on y = 0.</summary>
    private static Mesh Bicycle(Rgba paint)
    {
        var b = new MeshBuilder();
        var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var rear = new Vector3(0f, 0.34f, -0.52f);
        var front = new Vector3(0f, 0.34f, 0.52f);
        // Both wheels are alike. The tyre's pieces are centred 0.32 m from the hub at 0.34 m, so
        // the lowest one is 2 cm above the ground before its own thickness.
        foreach (var hub in new[] { rear, front })
        {
            // A thin tyre round a small hub: spoked wheels read as open, not as discs.
            const int pieces = 12;
            for (int k = 0; k < pieces; k++)
            {
                float a = k * MathF.Tau / pieces;
                var at = hub + new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * 0.32f;
                b.AddBox(at, new Vector3(0.04f, 0.05f, 0.18f), Rgba.Hex(0x222222), Quaternion.CreateFromAxisAngle(Vector3.UnitX, a + MathF.PI / 2f));
            }
            b.AddMesh(Props.Cylinder(0.05f, 0.06f, Palette.Metal, 6), Matrix4x4.CreateFromQuaternion(side) * Matrix4x4.CreateTranslation(hub));
            // Two thin rods, one upright and one level, stand for the spokes.
            Props.AddLimb(b, hub + new Vector3(0f, -0.3f, 0f), hub + new Vector3(0f, 0.3f, 0f), 0.006f, Palette.Metal, 3);
            Props.AddLimb(b, hub + new Vector3(0f, 0f, -0.3f), hub + new Vector3(0f, 0f, 0.3f), 0.006f, Palette.Metal, 3);
        }
        // Seat, head and crank are the joints shared by the frame's tubes; moving one moves every
        // tube that meets there, so the frame stays closed.
        var seat = new Vector3(0f, 0.82f, -0.22f);
        var head = new Vector3(0f, 0.88f, 0.36f);
        var crank = new Vector3(0f, 0.32f, 0f);
        Props.AddLimb(b, rear, seat, 0.022f, paint, 5);
        Props.AddLimb(b, seat, head, 0.025f, paint, 5);
        Props.AddLimb(b, crank, seat, 0.025f, paint, 5);
        Props.AddLimb(b, crank, head, 0.025f, paint, 5);
        Props.AddLimb(b, rear, crank, 0.02f, paint, 5);
        // The fork carries on 0.1 m beyond the head to meet the handlebar, which sits 2 cm higher.
        Props.AddLimb(b, front, head + new Vector3(0f, 0.1f, 0f), 0.02f, Palette.Metal, 5);
        b.AddBox(seat + new Vector3(0f, 0.05f, 0f), new Vector3(0.12f, 0.05f, 0.24f), Rgba.Hex(0x2A2A2A));
        b.AddBox(head + new Vector3(0f, 0.12f, 0f), new Vector3(0.5f, 0.04f, 0.04f), Palette.MetalDark);
        return b.ToMesh("bicycle");
    }
}


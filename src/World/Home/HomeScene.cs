/*
 * Fills an empty scene with the player's house and garden out of boxes, cylinders and flat quads,
 * then hands the scene on to the game's placement classes. Build is the entry: it begins gameplay,
 * lays the ground collider, runs one method per room and one for the garden, and calls the
 * placements last. The room methods follow one pattern: gather the shapes in a MeshBuilder, turn
 * them into a prop, then add separate, simpler colliders and shade boxes at the same coordinates.
 * Drawn shape, collider and shade are therefore linked only by matching numbers, and a piece of
 * furniture that moves must move in each of them. Dimensions shared with the activities come from
 * HomeLayout, while the windows and shades feed the scene's indoor light if it has one.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>Builds "ToHome1": the player's home with its gym, boxing corner, dance floor and somersault mat.</summary>
public static class HomeScene
{
    /// <summary>
    /// GuidancePlacement.Scene compares the scene's name with this value: a match sets the
    /// minimap's view radius to 30 and marks the objective tracker as past the island.
    /// </summary>
    public const string Name = "ToHome1";

    private static readonly Rgba WallPaint = Rgba.Hex(0xEDE7DC);
    private static readonly Rgba Oak = Rgba.Hex(0xB98A58);
    private static readonly Rgba Rubber = Rgba.Hex(0x3C4046);
    private static readonly Rgba Tile = Rgba.Hex(0xD9D4CA);
    private static readonly Rgba MatBlue = Rgba.Hex(0x2F67B5);
    private static readonly Rgba Fabric = Rgba.Hex(0x5C6F86);

    /// <summary>
    /// 61 samples 2 m apart span 120 m, so the field runs from x = -60 to 60 and z = -44 to 76, the
    /// same rectangle as the lawn in Garden. Change the two together, or the visible grass and the
    /// ground underfoot stop ending at the same place. It is made on first use and kept for later
    /// scenes.
    /// </summary>
    private static readonly Lazy<Heightfield> sampled = new(() => new Heightfield(61, 61, 2f, new Vector3(-60f, 0f, -44f)));

    /// <summary>The flat ground of the home and its garden (all at y = 0).</summary>
    public static Heightfield Field => sampled.Value;

    /// <summary>
    /// The order matters at both ends. BeginGameplay comes first because it yields the context that
    /// the placements need, and the placements come last, when the rooms stand. GuidancePlacement
    /// looks up the pause menu and reads the camera, player and ledger at the moment it is called,
    /// so what isn't there by then stays null for it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var ground = Field;
        var ctx = WorldKit.BeginGameplay(scene, Looks.Home(), ground.SampleHeight, HomeLayout.Spawn, HomeLayout.SpawnHeading);

        var floor = scene.CreateObject("Ground");
        // The collider shares the heightfield that BeginGameplay samples, so ground height and
        // collision agree. The room floors are only drawn; the player walks on this flat ground,
        // except where a mat or treadmill has its own collider.
        floor.AddComponent<TerrainCollider>().Heights = ground;
        Shell(scene);
        Hall(scene);
        BoxingCorner(scene);
        LivingRoom(scene);
        Gym(scene);
        Garden(scene);

        EconomyPlacement.Home(ctx);
        TravelPlacement.Home(ctx);
        GuidancePlacement.Scene(ctx);
        SoundPlacement.Home(ctx);
        FitnessPlacement.Home(ctx);
    }

    /// <summary>Floors, outer walls with windows, the partitions, ceiling and roof.</summary>
    private static void Shell(Scene scene)
    {
        var root = scene.CreateObject("House");
        // Area holds x and z, so its Center is a 2D vector whose Y is the world's z. Here the
        // centre is (0, 18), the width 18 and the depth 48.
        var a = HomeLayout.Inside;
        float h = HomeLayout.CeilingHeight, t = HomeLayout.WallThickness;

        var fb = new MeshBuilder();
        // Flat layers are kept apart by millimetres so that they don't flicker through each other:
        // lawn at -0.01, floors at 0.005, seams at 0.007. The three floors meet at z = 3 and z =
        // 27.5, where the oak begins and where the gym's glass partition stands.
        CityMeshes.Flat(fb, new Area(a.X0, a.Z0, a.X1, 3f), 0.005f, Tile);
        CityMeshes.Flat(fb, new Area(a.X0, 3f, a.X1, 27.5f), 0.005f, Oak);
        CityMeshes.Flat(fb, new Area(a.X0, 27.5f, a.X1, a.Z1), 0.005f, Rubber);
        // Plank seams begin one plank (0.8 m) past the tiles and stop before the rubber: z = 3.8,
        // 4.6 and so on up to 27.0, each 3 cm wide.
        for (float z = 3.8f; z < 27.5f; z += 0.8f)
        {
            CityMeshes.Flat(fb, new Area(a.X0, z, a.X1, z + 0.03f), 0.007f, Oak.Scale(0.82f));
        }
        for (float x = a.X0 + 1f; x < a.X1; x += 1f)
        {
            CityMeshes.Flat(fb, new Area(x, a.Z0, x + 0.02f, 3f), 0.007f, Tile.Scale(0.85f));
        }
        WorldKit.Prop(scene, "Floor", fb.ToMesh("floor"), Vector3.Zero, shadows: false, parent: root);

        var wb = new MeshBuilder();
        // Long walls with a row of windows; the garden shows through them.
        float[] windows = [1f, 8f, 14f, 20f, 26f, 32f, 38f];
        // The long walls stand outside the inner faces: on the east the middle is at x = 9 + 0.2 =
        // 9.2, so the inner face stays at 9. The window centres are z values, and the one at 26
        // ends at 27.2, just clear of the gym partition at 27.5.
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side > 0 ? a.X1 + t / 2 : a.X0 - t / 2;
            WindowWall(wb, x, a.Z0 - t, a.Z1 + t, windows, h, alongZ: true, t, scene.Look.Indoors);
        }
        // This wall stops at the inner faces of the long walls, because those already run past it
        // to Z1 + t and fill the corners.
        WindowWall(wb, a.Z1 + t / 2, a.X0, a.X1, [-6f, 6f], h, alongZ: false, t, scene.Look.Indoors);
        // South wall with the door in its middle.
        float dw = HomeLayout.DoorWidth / 2;
        // With half a door of 0.9, this piece reaches from x = -9.4 to -0.9: middle -5.15, length
        // 8.5. The next one mirrors it, and the third closes the gap above the 2.5 m door, from
        // 2.5 up to 4.2.
        wb.AddBox(new Vector3((a.X0 - t + -dw) / 2, h / 2, a.Z0 - t / 2), new Vector3(-dw - (a.X0 - t), h, t), WallPaint);
        wb.AddBox(new Vector3((a.X1 + t + dw) / 2, h / 2, a.Z0 - t / 2), new Vector3(a.X1 + t - dw, h, t), WallPaint);
        wb.AddBox(new Vector3(0, (2.5f + h) / 2, a.Z0 - t / 2), new Vector3(2 * dw, h - 2.5f, t), WallPaint);
        // The door leaf sits back in the wall's thickness, at z = -6.08, and the handle is placed
        // 8 cm further in so that it stands out on the room side.
        wb.AddBox(new Vector3(0, 1.25f, a.Z0 - t * 0.2f), new Vector3(2 * dw, 2.5f, 0.08f), Palette.DoorWood);
        wb.AddBox(new Vector3(0.6f, 1.1f, a.Z0 - t * 0.2f + 0.08f), new Vector3(0.12f, 0.06f, 0.1f), Palette.Metal);
        foreach (float dx in new[] { -dw - 0.06f, dw + 0.06f })
        {
            wb.AddBox(new Vector3(dx, 1.3f, a.Z0 + 0.02f), new Vector3(0.12f, 2.6f, 0.1f), Oak.Scale(0.7f));
        }
        // Skirting boards along the inside.
        wb.AddBox(new Vector3(a.X0 + 0.03f, 0.06f, a.Center.Y), new Vector3(0.06f, 0.12f, a.Depth), Oak.Scale(0.7f));
        wb.AddBox(new Vector3(a.X1 - 0.03f, 0.06f, a.Center.Y), new Vector3(0.06f, 0.12f, a.Depth), Oak.Scale(0.7f));
        // The glass partition of the gym, open in the middle.
        foreach (var (x0, x1) in new[] { (a.X0, -1.6f), (1.6f, a.X1) })
        {
            // Three layers stacked without gaps: a low wall up to 1 m, glass from 1.0 to 3.4 and a
            // rail from 3.4 to 3.5. The passage between the halves is 3.2 m wide, and the 1.6 here
            // is repeated in the two gym glass colliders below.
            wb.AddBox(new Vector3((x0 + x1) / 2, 0.5f, 27.5f), new Vector3(x1 - x0, 1f, 0.2f), WallPaint.Scale(0.9f));
            wb.AddBox(new Vector3((x0 + x1) / 2, 2.2f, 27.5f), new Vector3(x1 - x0, 2.4f, 0.04f), Palette.WindowLight.Scale(1.15f));
            wb.AddBox(new Vector3((x0 + x1) / 2, 3.45f, 27.5f), new Vector3(x1 - x0, 0.1f, 0.2f), Palette.MetalDark);
        }
        // Plinth outside.
        wb.AddBox(new Vector3(a.Center.X, -0.15f, a.Center.Y), new Vector3(a.Width + 2 * t + 0.6f, 0.3f, a.Depth + 2 * t + 0.6f), Palette.ConcreteDark);
        WorldKit.Prop(scene, "Walls", wb.ToMesh("walls"), Vector3.Zero, parent: root);

        // Ceiling (seen from inside) with light panels, and the roof (seen from above); neither darkens the rooms.
        var cb = new MeshBuilder();
        // The corners run in the same order as those of the light panels below, so both face the
        // same way; reversing one order would turn that face away from the room.
        cb.AddQuad(new Vector3(a.X0, h, a.Z0), new Vector3(a.X1, h, a.Z0), new Vector3(a.X1, h, a.Z1), new Vector3(a.X0, h, a.Z1), Rgba.Hex(0xF4F1EA));
        for (float z = 0f; z < a.Z1; z += 6f)
        {
            foreach (float x in new[] { -4.5f, 4.5f })
            {
                // Panels hang 1 cm under the ceiling to stay visible. The rows are at z = 0, 6 and
                // so on to 36, two panels in each, since z = 42 is the wall itself and the loop
                // ends before it.
                var c = new Vector3(x, h - 0.01f, z);
                cb.AddQuad(c + new Vector3(-0.6f, 0, -0.6f), c + new Vector3(0.6f, 0, -0.6f), c + new Vector3(0.6f, 0, 0.6f), c + new Vector3(-0.6f, 0, 0.6f),
                    Rgba.Hex(0xFFFBEA));
            }
        }
        // The roof sits a little above the ceiling so the two never fight over the same depth.
        cb.AddBox(new Vector3(a.Center.X, h + 0.35f, a.Center.Y), new Vector3(a.Width + 2 * t + 1f, 0.5f, a.Depth + 2 * t + 1f), Palette.RoofDark);
        WorldKit.Prop(scene, "Ceiling", cb.ToMesh("ceiling"), Vector3.Zero, shadows: false, parent: root);

        // Colliders: outer walls (windows aren't ways out), the door's wall, the partition, the ceiling.
        WorldKit.Solid(scene, "West wall", new Vector3(a.X0 - t / 2, h / 2, a.Center.Y), new Vector3(t, h, a.Depth + 2 * t), 0f, root);
        WorldKit.Solid(scene, "East wall", new Vector3(a.X1 + t / 2, h / 2, a.Center.Y), new Vector3(t, h, a.Depth + 2 * t), 0f, root);
        WorldKit.Solid(scene, "North wall", new Vector3(a.Center.X, h / 2, a.Z1 + t / 2), new Vector3(a.Width + 2 * t, h, t), 0f, root);
        // One unbroken box, doorway included: the drawn door is no way through for a walking
        // player.
        WorldKit.Solid(scene, "South wall", new Vector3(a.Center.X, h / 2, a.Z0 - t / 2), new Vector3(a.Width + 2 * t, h, t), 0f, root);
        // The underside is level with the drawn ceiling at 4.2, and the 0.6 m thickness reaches up
        // to the roof's top at 4.8.
        WorldKit.Solid(scene, "Ceiling", new Vector3(a.Center.X, h + 0.3f, a.Center.Y), new Vector3(a.Width + 2 * t, 0.6f, a.Depth + 2 * t), 0f, root);
        // X0 is negative, so the length is -1.6 + 9 = 7.4 and the middle lies at -5.3. The
        // collider goes up to the ceiling, closing the open strip above the rail too.
        WorldKit.Solid(scene, "Gym glass west", new Vector3((a.X0 - 1.6f) / 2, h / 2, 27.5f), new Vector3(-1.6f - a.X0, h, 0.2f), 0f, root);
        WorldKit.Solid(scene, "Gym glass east", new Vector3((a.X1 + 1.6f) / 2, h / 2, 27.5f), new Vector3(a.X1 - 1.6f, h, 0.2f), 0f, root);

        // An empty marker object with no mesh or collider. HomeLayout's remark on DoorVolume gives
        // this same name for it, so keep the two in step.
        var anchor = root.CreateChild("HomeDoor");
        anchor.Transform.Position = HomeLayout.DoorVolume;
    }

    /// <summary>
    /// A wall from lo to hi (along z at x = at, or along x at z = at) with window openings at the given centres;
    /// each pane beside the mullion becomes an opening the indoor light lets the sun through.
    /// </summary>
    private static void WindowWall(MeshBuilder b, float at, float lo, float hi, float[] centres, float h, bool alongZ, float t, IndoorLight? light)
    {
        // Heights of the opening's lower and upper edge, and half its width, so each window is 2.4
        // m wide and 1.8 m high. The wall is built as a band below the sill, a band above the
        // head, and piers between the windows. Centres must therefore rise from lo to hi and lie
        // at least 2.4 m apart, or a pier gets a negative length.
        const float sill = 0.9f, head = 2.7f, half = 1.2f;
        // P places a point and S a size for either direction of the wall, so the rest of the
        // method is written once. Along z, P(1, 2) is (at, 2, 1) and S(3, 2) is (t, 2, 3).
        Vector3 P(float along, float y) => alongZ ? new Vector3(at, y, along) : new Vector3(along, y, at);
        Vector3 S(float len, float height) => alongZ ? new Vector3(t, height, len) : new Vector3(len, height, t);
        b.AddBox(P((lo + hi) / 2, sill / 2), S(hi - lo, sill), WallPaint);
        b.AddBox(P((lo + hi) / 2, (head + h) / 2), S(hi - lo, h - head), WallPaint);
        // The end of the last window, where the next pier starts. On a long wall the first pier
        // runs from -6.4 to 1 - 1.2 = -0.2, and the second from 2.2 to 6.8. With no centres it
        // stays at lo, and the last box fills the whole middle band.
        float from = lo;
        foreach (var c in centres)
        {
            b.AddBox(P((from + c - half) / 2, (sill + head) / 2), S(c - half - from, head - sill), WallPaint);
            // Frame and sill.
            b.AddBox(P(c, sill + 0.03f), S(2 * half + 0.2f, 0.06f) + (alongZ ? new Vector3(0.2f, 0, 0) : new Vector3(0, 0, 0.2f)), Oak.Scale(0.8f));
            // The upright bar in the middle of the window, 6 cm wide; its half, 0.03, is what the
            // two panes below leave free on either side.
            b.AddBox(P(c, (sill + head) / 2), S(0.06f, head - sill), Palette.MetalDark);
            // A size of zero length and height leaves only the wall's thickness, so this is half
            // of it, pointing through the wall.
            var across = S(0f, 0f) / 2;
            foreach (var (p0, p1) in new[] { (c - half, c - 0.03f), (c + 0.03f, c + half) })
            {
                // Subtracting and adding the half thickness gives the box's low and high corners
                // through the full depth of the wall. For the east wall's window at 1, the first
                // pane spans x 9.0 to 9.4, y 0.96 to 2.7 and z -0.2 to 0.97. The extra 0.06 skips
                // the sill board. Without an indoor light nothing is recorded, but the wall is
                // built just the same.
                light?.Openings.Add(new BoundingBox(P(p0, sill + 0.06f) - across, P(p1, head) + across));
            }
            from = c + half;
        }
        b.AddBox(P((from + hi) / 2, (sill + head) / 2), S(hi - from, head - sill), WallPaint);
    }

    private static void Hall(Scene scene)
    {
        var root = scene.CreateObject("Hall");
        var b = new MeshBuilder();
        // Kitchen counter along the east wall, an island, a shoe bench and a coat rack by the door.
        b.AddBox(new Vector3(8.3f, 0.45f, -1.5f), new Vector3(1.3f, 0.9f, 7f), Rgba.Hex(0xF3F1EC));
        b.AddBox(new Vector3(8.3f, 0.93f, -1.5f), new Vector3(1.4f, 0.06f, 7.1f), Rgba.Hex(0x3B3E44));
        b.AddBox(new Vector3(8.75f, 2.3f, -1.5f), new Vector3(0.5f, 0.8f, 7f), Rgba.Hex(0xF3F1EC));
        b.AddBox(new Vector3(4.5f, 0.45f, -0.5f), new Vector3(1.2f, 0.9f, 3.2f), Oak);
        b.AddBox(new Vector3(4.5f, 0.93f, -0.5f), new Vector3(1.3f, 0.06f, 3.3f), Rgba.Hex(0x3B3E44));
        b.AddBox(new Vector3(-4f, 0.25f, -5.5f), new Vector3(2f, 0.5f, 0.6f), Oak.Scale(0.85f));
        b.AddCylinder(new Vector3(-6.5f, 0, -5.3f), 0.05f, 0.05f, 1.8f, Palette.MetalDark, 5);
        b.AddEllipsoid(new Vector3(-6.5f, 1.6f, -5.3f), new Vector3(0.35f, 0.25f, 0.3f), Rgba.Hex(0x7A4E3A), 5, 3);
        Pot(b, new Vector3(-8.2f, 0, 2.2f));
        Pot(b, new Vector3(8.2f, 0, 3.2f));
        WorldKit.Prop(scene, "Kitchen", b.ToMesh("kitchen"), Vector3.Zero, parent: root);
        // The solid takes the footprint of the worktop, which overhangs the cupboard, and is
        // rounded up to 1 m high. The same box serves as the counter's shade below.
        WorldKit.Solid(scene, "Counter", new Vector3(8.3f, 0.5f, -1.5f), new Vector3(1.4f, 1f, 7.1f), 0f, root);
        WorldKit.Solid(scene, "Island", new Vector3(4.5f, 0.5f, -0.5f), new Vector3(1.3f, 1f, 3.3f), 0f, root);
        Shade(scene, new Vector3(8.3f, 0.5f, -1.5f), new Vector3(1.4f, 1f, 7.1f));
        Shade(scene, new Vector3(4.5f, 0.5f, -0.5f), new Vector3(1.3f, 1f, 3.3f));
        Shade(scene, new Vector3(-4f, 0.25f, -5.5f), new Vector3(2f, 0.5f, 0.6f));
        // What the camera could pass into: the wall cupboards, the shoe bench, the coat rack and the pots.
        WorldKit.Solid(scene, "Wall cupboards", new Vector3(8.75f, 2.3f, -1.5f), new Vector3(0.5f, 0.8f, 7f), 0f, root);
        WorldKit.Solid(scene, "Shoe bench", new Vector3(-4f, 0.25f, -5.5f), new Vector3(2f, 0.5f, 0.6f), 0f, root);
        WorldKit.Post(scene, "Coat rack", new Vector3(-6.5f, 0f, -5.3f), 0.3f, 1.85f, root);
        // These two positions repeat the Pot calls above; a pot moved in only one place would
        // leave its collider and shade behind.
        foreach (var pot in new[] { new Vector3(-8.2f, 0, 2.2f), new Vector3(8.2f, 0, 3.2f) })
        {
            WorldKit.Post(scene, "Pot", pot, 0.4f, 1.6f, root);
            PotShade(scene, pot);
        }
    }

    private static void BoxingCorner(Scene scene)
    {
        var root = scene.CreateObject("Boxing corner");
        var m = HomeLayout.BoxingMat;
        float top = HomeLayout.BoxingMatTop;
        var b = new MeshBuilder();
        b.AddBox(new Vector3(m.Center.X, top / 2, m.Center.Y), new Vector3(m.Width, top, m.Depth), MatBlue);
        // A brighter field 1 cm thick on top of the mat, inset by 0.3 m on each side. It is only
        // drawn: the collider stops at BoxingMatTop, which is also the height of the boxing spot.
        b.AddBox(new Vector3(m.Center.X, top + 0.005f, m.Center.Y), new Vector3(m.Width - 0.6f, 0.01f, m.Depth - 0.6f), MatBlue.Scale(1.2f));
        // Corner posts and ropes on three sides, open toward the hall.
        var corners = new[] { new Vector2(m.X0, m.Z0), new Vector2(m.X1, m.Z0), new Vector2(m.X1, m.Z1), new Vector2(m.X0, m.Z1) };
        foreach (var c in corners)
        {
            b.AddCylinder(new Vector3(c.X, top, c.Y), 0.08f, 0.08f, 1.4f, Rgba.Hex(0xC9352E), 6);
        }
        foreach (var (i, j) in new[] { (1, 2), (2, 3), (3, 0) })
        {
            var p = corners[i];
            var q = corners[j];
            foreach (float y in new[] { 0.7f, 1.05f, 1.35f })
            {
                Props.AddLimb(b, new Vector3(p.X, top + y, p.Y), new Vector3(q.X, top + y, q.Y), 0.025f, Rgba.White, 3);
            }
        }
        // The heavy bag on its chain.
        var bag = HomeLayout.PunchBag;
        b.AddCylinder(new Vector3(bag.X, 0.85f, bag.Z), 0.34f, 0.34f, 1.25f, Rgba.Hex(0x8E2B25), 10, smooth: true);
        b.AddCylinder(new Vector3(bag.X, 2.1f, bag.Z), 0.36f, 0.2f, 0.1f, Rgba.Hex(0x2B2B2B), 8);
        // The chain starts at the top of the bag's cap, 2.2, and takes the rest of the room's
        // height, 2.0 m, so it follows a change of CeilingHeight.
        b.AddCylinder(new Vector3(bag.X, 2.2f, bag.Z), 0.02f, 0.02f, HomeLayout.CeilingHeight - 2.2f, Palette.Metal, 3, caps: false);
        // Gloves on a shelf by the wall.
        b.AddBox(new Vector3(-8.6f, 1.2f, 7.5f), new Vector3(0.5f, 0.05f, 1.6f), Oak);
        b.AddEllipsoid(new Vector3(-8.6f, 1.35f, 7.2f), new Vector3(0.14f, 0.12f, 0.18f), Rgba.Hex(0xC9352E), 5, 3);
        b.AddEllipsoid(new Vector3(-8.6f, 1.35f, 7.6f), new Vector3(0.14f, 0.12f, 0.18f), Rgba.Hex(0xC9352E), 5, 3);
        WorldKit.Prop(scene, "Ring", b.ToMesh("ring"), Vector3.Zero, parent: root);
        WorldKit.Solid(scene, "Mat", new Vector3(m.Center.X, top / 2, m.Center.Y), new Vector3(m.Width, top, m.Depth), 0f, root);
        // Covers the hanging part only, from 0.8 to 2.2, and leaves the space beneath the bag
        // free.
        WorldKit.Post(scene, "Bag", new Vector3(bag.X, 0.8f, bag.Z), 0.36f, 1.4f, root);
        Shade(scene, new Vector3(m.Center.X, top / 2, m.Center.Y), new Vector3(m.Width, top, m.Depth));
        // The bag hangs clear of the mat: its shade lies on the mat's top.
        Shade(scene, new Vector3(bag.X, top + 0.6f, bag.Z), new Vector3(0.5f, 1.2f, 0.5f));
        foreach (var c in corners)
        {
            // The solid post is wider than the drawn radius of 0.08 by WorldKit.FootReach.
            WorldKit.Post(scene, "Ring post", new Vector3(c.X, top, c.Y), 0.08f + WorldKit.FootReach, 1.4f, root);
        }
        // The ropes hold the player in (and the camera out) on their three sides.
        foreach (var (i, j) in new[] { (1, 2), (2, 3), (3, 0) })
        {
            var p = corners[i];
            var q = corners[j];
            var mid = (p + q) / 2f;
            // Two corners with the same x mean a side that runs along z. The pair (1, 2) gives a
            // box 5.8 m long in z, and (2, 3) one 5.6 m long in x.
            bool alongZ = MathF.Abs(p.X - q.X) < 0.01f;
            var size = alongZ ? new Vector3(0.1f, 0.8f, Vector2.Distance(p, q)) : new Vector3(Vector2.Distance(p, q), 0.8f, 0.1f);
            // One box stands in for the three ropes: 0.8 m high about 1.02 above the mat, it spans
            // 0.62 to 1.42, from just under the lowest rope to just over the posts.
            WorldKit.Solid(scene, "Ropes", new Vector3(mid.X, top + 1.02f, mid.Y), size, 0f, root);
        }
    }

    private static void LivingRoom(Scene scene)
    {
        var root = scene.CreateObject("Living room");
        var b = new MeshBuilder();
        // A round rug marks the dance floor.
        var d = HomeLayout.DanceFloor;
        // The rug starts at 0.008, just above the plank seams, and its inner disc at 0.019, just
        // above the rug's top at 0.018. It has no collider, so a dancer's feet stay on the flat
        // ground. Its edge reaches x = 2 + 3.5 = 5.5, exactly where the low table begins.
        b.AddCylinder(d + new Vector3(0, 0.008f, 0), HomeLayout.DanceRadius, HomeLayout.DanceRadius, 0.01f, Rgba.Hex(0xC9A66B), 20);
        b.AddCylinder(d + new Vector3(0, 0.019f, 0), HomeLayout.DanceRadius - 0.4f, HomeLayout.DanceRadius - 0.4f, 0.002f, Rgba.Hex(0xA7473C), 20);
        // The somersault mat.
        var mat = HomeLayout.SomersaultMat;
        var ms = HomeLayout.SomersaultMatSize;
        b.AddBox(mat + new Vector3(0, HomeLayout.SomersaultMatTop / 2, 0), new Vector3(ms.X, HomeLayout.SomersaultMatTop, ms.Y), Rgba.Hex(0x2E8F5A));
        // Three seams divide the 5 m mat into quarters, at -1.25, 0 and 1.25 from its middle.
        for (int k = 1; k < 4; k++)
        {
            b.AddBox(mat + new Vector3(0, HomeLayout.SomersaultMatTop + 0.003f, -ms.Y / 2 + k * ms.Y / 4), new Vector3(ms.X, 0.006f, 0.05f), Rgba.Hex(0x23704A));
        }
        // Sofa along the east wall facing west, a low table, the TV on the west wall, a bookcase.
        b.AddBox(new Vector3(7.9f, 0.25f, 18f), new Vector3(1.6f, 0.5f, 6f), Fabric);
        b.AddBox(new Vector3(8.55f, 0.75f, 18f), new Vector3(0.4f, 0.9f, 6f), Fabric.Scale(0.9f));
        b.AddBox(new Vector3(7.9f, 0.55f, 15.2f), new Vector3(1.6f, 0.6f, 0.4f), Fabric.Scale(0.9f));
        b.AddBox(new Vector3(7.9f, 0.55f, 20.8f), new Vector3(1.6f, 0.6f, 0.4f), Fabric.Scale(0.9f));
        b.AddBox(new Vector3(6f, 0.2f, 18f), new Vector3(1f, 0.4f, 2f), Oak.Scale(0.8f));
        b.AddBox(new Vector3(-8.75f, 1.6f, 13.5f), new Vector3(0.08f, 1.2f, 2.1f), Rgba.Hex(0x15171A));
        b.AddBox(new Vector3(-8.5f, 0.3f, 13.5f), new Vector3(0.8f, 0.6f, 2.6f), Oak.Scale(0.75f));
        b.AddBox(new Vector3(0, 1.1f, 25.7f), new Vector3(4f, 2.2f, 0.6f), Oak.Scale(0.8f));
        for (int shelf = 0; shelf < 4; shelf++)
        {
            for (int k = 0; k < 9; k++)
            {
                // The index runs on from shelf to shelf and wraps round the palette, so the
                // colours vary yet come out the same on every build.
                var book = Palette.Facades[(shelf * 9 + k) % Palette.Facades.Length].Scale(0.8f);
                b.AddBox(new Vector3(-1.7f + k * 0.42f, 0.35f + shelf * 0.52f, 25.35f), new Vector3(0.3f, 0.38f, 0.2f), book);
            }
        }
        Pot(b, new Vector3(8.2f, 0, 24.5f));
        Pot(b, new Vector3(-8.2f, 0, 24.5f));
        WorldKit.Prop(scene, "Living", b.ToMesh("living"), Vector3.Zero, parent: root);
        WorldKit.Post(scene, "Pot", new Vector3(8.2f, 0, 24.5f), 0.4f, 1.6f, root);
        WorldKit.Post(scene, "Pot", new Vector3(-8.2f, 0, 24.5f), 0.4f, 1.6f, root);
        PotShade(scene, new Vector3(8.2f, 0, 24.5f));
        PotShade(scene, new Vector3(-8.2f, 0, 24.5f));
        Shade(scene, new Vector3(8f, 0.5f, 18f), new Vector3(1.8f, 1f, 6f));
        Shade(scene, new Vector3(6f, 0.2f, 18f), new Vector3(1f, 0.4f, 2f));
        Shade(scene, new Vector3(-8.5f, 0.3f, 13.5f), new Vector3(0.8f, 0.6f, 2.6f));
        Shade(scene, new Vector3(0, 1.1f, 25.7f), new Vector3(4f, 2.2f, 0.6f));
        // A single box holds the seat, arms and back together, from x = 7.1 to 8.9.
        WorldKit.Solid(scene, "Sofa", new Vector3(8f, 0.5f, 18f), new Vector3(1.8f, 1f, 6f), 0f, root);
        WorldKit.Solid(scene, "Table", new Vector3(6f, 0.2f, 18f), new Vector3(1f, 0.4f, 2f), 0f, root);
        WorldKit.Solid(scene, "TV stand", new Vector3(-8.5f, 0.3f, 13.5f), new Vector3(0.8f, 0.6f, 2.6f), 0f, root);
        WorldKit.Solid(scene, "Bookcase", new Vector3(0, 1.1f, 25.7f), new Vector3(4f, 2.2f, 0.6f), 0f, root);
        // The collider's top is SomersaultMatTop, so the player stands on the drawn mat and
        // doesn't sink into it.
        WorldKit.Solid(scene, "Somersault mat", mat + new Vector3(0, HomeLayout.SomersaultMatTop / 2, 0), new Vector3(ms.X, HomeLayout.SomersaultMatTop, ms.Y), 0f, root);
    }

    private static void Gym(Scene scene)
    {
        var root = scene.CreateObject("Gym");
        var b = new MeshBuilder();
        foreach (var spot in new[] { HomeLayout.RunningMachine, HomeLayout.WalkingMachine })
        {
            // An exact comparison of vectors works here because the loop's values are copies of
            // these very fields.
            Treadmill(b, spot, spot == HomeLayout.RunningMachine ? Rgba.Hex(0x2A2D33) : Rgba.Hex(0x30343B));
            var deck = HomeLayout.TreadmillDeck;
            // The top of this box is what carries the runner. It equals the y of both machine
            // spots, so TreadmillTop and the spots have to change together.
            WorldKit.Solid(scene, "Treadmill deck", new Vector3(spot.X, HomeLayout.TreadmillTop / 2, spot.Z),
                new Vector3(deck.X + 0.3f, HomeLayout.TreadmillTop, deck.Y), 0f, root);
            // ConsoleSide puts the block beyond the deck's south end: 35 - (1.1 + 0.1) = 33.8.
            // Treadmill uses the same sign for the drawn console, so turning the machine round
            // takes only that constant.
            WorldKit.Solid(scene, "Treadmill console", new Vector3(spot.X, 0.7f, spot.Z + HomeLayout.ConsoleSide * (deck.Y / 2 + 0.1f)), new Vector3(deck.X + 0.3f, 1.4f, 0.3f), 0f, root);
            Shade(scene, new Vector3(spot.X, HomeLayout.TreadmillTop / 2, spot.Z), new Vector3(deck.X + 0.3f, HomeLayout.TreadmillTop, deck.Y + 0.2f));
        }
        // Mirror wall, dumbbell rack and a bench along the north end; a bike in the corner.
        b.AddBox(new Vector3(0, 1.9f, 41.97f), new Vector3(10f, 2.6f, 0.04f), Rgba.Hex(0xB9CCD8));
        b.AddBox(new Vector3(6.5f, 0.45f, 41.3f), new Vector3(3.6f, 0.1f, 0.7f), Palette.MetalDark);
        b.AddBox(new Vector3(6.5f, 0.2f, 41.3f), new Vector3(3.4f, 0.4f, 0.5f), Palette.MetalDark);
        for (int k = 0; k < 7; k++)
        {
            // Seven pairs of weights half a metre apart, from x = 5 to 8, within the rack's 4.7 to
            // 8.3.
            var at = new Vector3(5f + k * 0.5f, 0.58f, 41.3f);
            b.AddCylinder(at + new Vector3(0, 0, -0.15f), 0.07f, 0.07f, 0.16f, Rgba.Hex(0x1E1E1E), 6);
            b.AddCylinder(at + new Vector3(0, 0, 0.15f), 0.07f, 0.07f, 0.16f, Rgba.Hex(0x1E1E1E), 6);
        }
        b.AddBox(new Vector3(-1.5f, 0.45f, 39f), new Vector3(0.35f, 0.1f, 1.3f), Rgba.Hex(0x8E2B25));
        b.AddBox(new Vector3(-1.5f, 0.22f, 39f), new Vector3(0.12f, 0.44f, 1.1f), Palette.MetalDark);
        b.AddBox(new Vector3(-8f, 0.4f, 40.5f), new Vector3(0.3f, 0.8f, 1.4f), Palette.MetalDark);
        b.AddBox(new Vector3(-8f, 0.95f, 40.9f), new Vector3(0.4f, 0.08f, 0.3f), Rgba.Hex(0x222222));
        b.AddCylinder(new Vector3(-8f, 0.35f, 40f), 0.3f, 0.3f, 0.05f, Palette.Metal, 10);
        Pot(b, new Vector3(8.2f, 0, 29f));
        WorldKit.Prop(scene, "Gym gear", b.ToMesh("gym"), Vector3.Zero, parent: root);
        WorldKit.Solid(scene, "Rack", new Vector3(6.5f, 0.35f, 41.3f), new Vector3(3.6f, 0.7f, 0.7f), 0f, root);
        WorldKit.Solid(scene, "Bench", new Vector3(-1.5f, 0.25f, 39f), new Vector3(0.4f, 0.5f, 1.3f), 0f, root);
        WorldKit.Solid(scene, "Bike", new Vector3(-8f, 0.5f, 40.5f), new Vector3(0.5f, 1f, 1.5f), 0f, root);
        Shade(scene, new Vector3(6.5f, 0.35f, 41.3f), new Vector3(3.6f, 0.7f, 0.7f));
        Shade(scene, new Vector3(-1.5f, 0.25f, 39f), new Vector3(0.4f, 0.5f, 1.3f));
        Shade(scene, new Vector3(-8f, 0.5f, 40.5f), new Vector3(0.5f, 1f, 1.5f));
        PotShade(scene, new Vector3(8.2f, 0, 29f));
    }

    /// <summary>A treadmill whose belt top is at the spot's height, console on the side the layout says.</summary>
    private static void Treadmill(MeshBuilder b, Vector3 spot, Rgba body)
    {
        var deck = HomeLayout.TreadmillDeck;
        float top = HomeLayout.TreadmillTop;
        // The spot's own y is dropped and heights are counted from the floor. The body ends 2 cm
        // below TreadmillTop and the belt fills those 2 cm, which brings its surface to the exact
        // height.
        var c = new Vector3(spot.X, 0, spot.Z);
        b.AddBox(c + new Vector3(0, (top - 0.02f) / 2, 0), new Vector3(deck.X + 0.3f, top - 0.02f, deck.Y + 0.2f), body);
        b.AddBox(c + new Vector3(0, top - 0.01f, 0), new Vector3(deck.X, 0.02f, deck.Y), Rgba.Hex(0x151515));
        float k = HomeLayout.ConsoleSide;
        // The deck's edge at the console end, z = 33.9 for both machines. From here on, adding k
        // steps away from the runner and subtracting it steps back over the deck: the handrails
        // run back 0.7 m, and the screen lies on the console's near face.
        float front = spot.Z + k * deck.Y / 2;
        foreach (float side in new[] { -1f, 1f })
        {
            Props.AddLimb(b, new Vector3(spot.X + side * (deck.X / 2 + 0.1f), top, front - k * 0.1f),
                new Vector3(spot.X + side * (deck.X / 2 + 0.1f), 1.3f, front + k * 0.05f), 0.04f, body.Scale(1.3f), 4);
            b.AddBox(new Vector3(spot.X + side * (deck.X / 2 + 0.1f), 1.0f, front - k * 0.35f), new Vector3(0.05f, 0.05f, 0.7f), body.Scale(1.3f));
        }
        b.AddBox(new Vector3(spot.X, 1.35f, front + k * 0.05f), new Vector3(deck.X + 0.3f, 0.3f, 0.12f), body.Scale(1.2f));
        b.AddBox(new Vector3(spot.X, 1.38f, front - k * 0.02f), new Vector3(deck.X - 0.1f, 0.18f, 0.02f), Rgba.Hex(0x3FA7E0));
    }

    /// <summary>The floor darkens softly round a piece of furniture (a box by its centre and size) under the indoor light.</summary>
    private static void Shade(Scene scene, Vector3 center, Vector3 size) =>
        scene.Look.Indoors?.Shades.Add(new BoundingBox(center - size / 2, center + size / 2));

    /// <summary>
    /// Pots get a box 0.5 m square and 0.6 m high, standing on the floor: the shade belongs to the
    /// pot, and the wider leaves above it are left out.
    /// </summary>
    private static void PotShade(Scene scene, Vector3 at) => Shade(scene, at + new Vector3(0f, 0.3f, 0f), new Vector3(0.5f, 0.6f, 0.5f));

    /// <summary>
    /// The leaves reach up to 1.6 m, the height given to the pots' colliders.
    /// </summary>
    private static void Pot(MeshBuilder b, Vector3 at)
    {
        b.AddCylinder(at, 0.28f, 0.34f, 0.55f, Rgba.Hex(0xD9D2C4), 8);
        b.AddEllipsoid(at + new Vector3(0, 1.0f, 0), new Vector3(0.45f, 0.6f, 0.45f), Palette.LeafLight, 6, 4);
    }

    /// <summary>The lawn and trees round the house, seen through the windows.</summary>
    private static void Garden(Scene scene)
    {
        var b = new MeshBuilder();
        // The lawn also runs beneath the house, 1.5 cm below the room floors, which hide it there.
        // The path to the door lies 1 cm above the grass.
        CityMeshes.Flat(b, new Area(-60f, -44f, 60f, 76f), -0.01f, Palette.Grass);
        CityMeshes.Flat(b, new Area(-1.2f, -44f, 1.2f, -6.6f), 0f, Palette.Plaza);
        WorldKit.Prop(scene, "Garden", b.ToMesh("lawn"), Vector3.Zero, shadows: false);
        var trees = new List<PlantSpot>();
        for (int k = 0; k < 60; k++)
        {
            // Each tree turns about 137.5 degrees from the one before, so neighbours in the count
            // land far apart and no straight rows form. The sequence is fixed, and the garden is
            // the same on each build.
            float ang = k * 2.39996f;
            // Distances run from 16 to 38 in a mixed order, because 7 and 23 share no factor. The
            // next line adds 10 m along z to suit the long house, so the ring about its middle at
            // z = 18 is an oval; the farthest tree still falls inside the lawn.
            float r = 16f + (k * 7 % 23);
            var p = new Vector2(MathF.Cos(ang) * r, 18f + MathF.Sin(ang) * (r + 10f));
            // p.Y is the world's z here. Spots within 4 m of the inner walls are dropped, as are
            // those within 3 m of the middle of the path south of the door, so fewer than 60
            // plants remain.
            if (HomeLayout.Inside.Grow(4f).Contains(p) || (MathF.Abs(p.X) < 3f && p.Y < -6f))
            {
                continue;
            }
            // Pine is tested first, so k = 35, divisible by both 5 and 7, becomes a pine, while k
            // = 7 becomes a bush.
            var kind = k % 5 == 0 ? PlantKind.Pine : k % 7 == 0 ? PlantKind.Bush : PlantKind.Broadleaf;
            trees.Add(new PlantSpot(new Vector3(p.X, 0, p.Y), kind, k % 2, k * 47f, 0.9f + (k % 4) * 0.12f));
        }
        // No colliders are asked for: the solid outer walls keep the player from walking out to
        // the trees.
        IslandScene.Plants(scene, trees, colliders: false);
        WorldKit.Prop(scene, "Fence", Props.Fence(40f, Rgba.White), new Vector3(-20f, 0, -20f), 0f, shadows: false);
        WorldKit.Prop(scene, "Fence 2", Props.Fence(40f, Rgba.White), new Vector3(-20f, 0, 58f), 0f, shadows: false);
    }
}

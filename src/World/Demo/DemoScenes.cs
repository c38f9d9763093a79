/*
 * Builds two scenes in code and registers their builders by name. BuildDemo makes the heightfield
 * first, because terrain, props, trees, rocks, lighthouse and camera all take their heights from
 * it. The shore and lighthouse positions found on the way then feed the camera's viewpoints, and
 * the finished camera is passed to the interface, whose buttons drive it through DemoDirector.
 * Random placement uses a stateless hash of a counter and a channel number, so a rebuild gives the
 * same layout. BuildAxes is independent and shares only the label helper.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World.Demo;

/// <summary>
/// Scenes that show the desktop renderer until the world exists: "Demo", an island with every feature at
/// once (terrain in chunks, water, 2,000 instanced trees, shadows, fog, a panel and buttons), and
/// "DemoAxes", a plain test of which way is right, up and forward on screen.
/// </summary>
public static class DemoScenes
{
    public const string Demo = "Demo";
    public const string Axes = "DemoAxes";

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Demo, 900, BuildDemo);
        scenes.Register(Axes, 901, BuildAxes);
    }

    public static void BuildDemo(Scene s)
    {
        // Fog is complete at 430, before the trees stop drawing at 440 and the camera's far plane
        // at 460, so neither cut-off shows.
        s.Look = new SceneLook
        {
            SkyTop = Rgba.Hex(0x3B78C8),
            SkyHorizon = Rgba.Hex(0xB9D6EE),
            FogColor = Rgba.Hex(0xBCD3E6),
            Ground = Rgba.Hex(0x7A8A5A),
            SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.62f, 0.56f)),
            SunColor = new Rgba(1.0f, 0.93f, 0.80f),
            Ambient = new Rgba(0.40f, 0.45f, 0.55f),
            FogStart = 90f,
            FogEnd = 430f,
        };
        var heights = DemoIsland.BuildHeights();
        BuildTerrain(s, heights);

        var sea = s.CreateObject("Sea");
        // The sea is created before its floor because the floor's colour is read from this
        // component's Deep.
        sea.AddComponent<WaterSurface>().Size = 2400f;
        var floor = s.CreateObject("Sea floor");
        // Two units under the lowest ground, which bottoms out at -12, so the floor never cuts
        // through the terrain.
        floor.Transform.Position = new Vector3(0, -14f, 0);
        // Seen only through deep water, which tints it all the way: unlit in the deep colour costs least.
        floor.Add(new MeshRenderer
        {
            Mesh = MeshBuilder.Plane(2400f, 2400f, Rgba.White),
            Material = new Material { Color = sea.GetComponent<WaterSurface>()!.Deep.Scale(0.8f), Unlit = true },
            CastShadows = false,
        });

        // Holds no running state: the same index and channel always give the same number. Trees
        // use channels 1 to 7 and rocks 11 to 16, so their choices don't follow each other.
        var rng = new DemoNoise(42);
        var cabinSpot = Ground(heights, -14f, -104f);
        // Starts near the cabin and walks toward -z, so dock, boat and first viewpoint follow the
        // coast if the island's shape changes.
        var shore = FindShore(heights, 2f, -104f, new Vector2(0, -1));
        PlaceProps(s, heights, cabinSpot, shore);
        PlaceTrees(s, heights, rng, cabinSpot, shore);
        PlaceRocks(s, heights, rng);
        // Must come before the camera, since one viewpoint and one target are measured from the
        // position it returns.
        var lighthouse = PlaceLighthouse(s, heights);

        // ---- camera and its viewpoints ----
        var cam = s.CreateObject("Main Camera");
        cam.Add(new Camera { FieldOfView = 60f, FarClipPlane = 460f, NearClip = 0.2f });
        var rig = cam.AddComponent<DemoCamera>();
        rig.Ground = heights;
        // Paired by index with Targets below and with the director's viewNames; adding or moving a
        // view means changing all three lists alike.
        rig.Viewpoints =
        [
            shore + new Vector3(16f, 6.5f, -30f),
            new Vector3(-70f, Height(heights, -70f, -40f) + 3f, -40f),
            lighthouse + new Vector3(-30f, 6f, -45f),
            new Vector3(-115f, 58f, -165f),
        ];
        rig.Targets =
        [
            cabinSpot + new Vector3(-6f, 3f, 4f),
            new Vector3(-20f, Height(heights, -20f, 10f) + 6f, 10f),
            lighthouse + new Vector3(0, 9f, 0),
            new Vector3(20f, 10f, 20f),
        ];

        BuildInterface(s, rig);
    }

    // ---- the ground ----

    private static void BuildTerrain(Scene s, Heightfield heights)
    {
        var root = s.CreateObject("Terrain");
        // 256 cells over 32 gives 8 chunks a side, 64 in all.
        int chunks = (DemoIsland.Samples - 1) / DemoIsland.ChunkCells;
        for (int cz = 0; cz < chunks; cz++)
        {
            for (int cx = 0; cx < chunks; cx++)
            {
                int x0 = cx * DemoIsland.ChunkCells;
                int z0 = cz * DemoIsland.ChunkCells;
                // Samples the chunk at every step-th grid point, so step must divide the 32 cells.
                // Neighbours at different levels don't meet exactly along their edge; the skirt
                // hides the crack and gets deeper with the step, from 1.5 to 12, as coarser edges
                // stray further.
                Mesh Level(int step) => MeshBuilder.Terrain(heights, x0, z0, DemoIsland.ChunkCells, step, DemoIsland.GroundColor,
                    skirtDepth: 1.5f * step, name: $"terrain {cx},{cz} /{step}");
                var chunk = root.CreateChild($"Chunk {cx},{cz}");
                // The three coarser meshes match the three entries of ChunkLodDistances in order,
                // so both must keep the same length.
                chunk.Add(new MeshRenderer
                {
                    Mesh = Level(1),
                    Lods = [Level(2), Level(4), Level(8)],
                    LodDistances = DemoIsland.ChunkLodDistances,
                    CastShadows = false,
                });
            }
        }
    }

    private static float Height(Heightfield h, float x, float z) => h.SampleHeight(x, z);

    private static Vector3 Ground(Heightfield h, float x, float z) => new(x, h.SampleHeight(x, z), z);

    /// <summary>Walks from (x, z) along dir until the ground drops under the sea; the last dry point.</summary>
    private static Vector3 FindShore(Heightfield h, float x, float z, Vector2 dir)
    {
        // The Y of this vector holds the world's z. Steps are as long as dir, so callers pass a
        // unit vector to search up to 400 units.
        var p = new Vector2(x, z);
        for (int i = 0; i < 400; i++)
        {
            var next = p + dir;
            // Tests the next point before moving there, so the result is the last point at 0.3 or
            // higher. If the first step is already wet, the start itself comes back untested; if
            // no step is wet, the walk ends after 400 steps.
            if (h.SampleHeight(next.X, next.Y) < 0.3f)
            {
                break;
            }
            p = next;
        }
        return Ground(h, p.X, p.Y);
    }

    // ---- things on the island ----

    private static void PlaceProps(Scene s, Heightfield h, Vector3 cabinSpot, Vector3 shore)
    {
        var cabin = s.CreateObject("Cabin");
        // Sunk by 0.2 so the footing doesn't show a gap where the ground falls away.
        cabin.Transform.Position = cabinSpot + new Vector3(0, -0.2f, 0);
        cabin.Transform.Rotation = Mathx.Euler(0, 12f, 0);
        cabin.Add(new MeshRenderer { Mesh = DemoIsland.Cabin() });

        var fire = s.CreateObject("Campfire");
        // In front of the door, which is on the cabin's -z side.
        fire.Transform.Position = Ground(h, cabinSpot.X + 3f, cabinSpot.Z - 7f);
        fire.Add(new MeshRenderer { Mesh = DemoIsland.Campfire() });

        var dock = s.CreateObject("Dock");
        // Its height is sea level and not the ground's, as the deck must stay level over the
        // water. The half turn sends it toward -z, from 2 units inland to about 10 beyond the
        // shore.
        dock.Transform.Position = new Vector3(shore.X, 0f, shore.Z + 2f);
        dock.Transform.Rotation = Mathx.Euler(0, 180f, 0);
        dock.Add(new MeshRenderer { Mesh = DemoIsland.Dock() });

        var crate = DemoIsland.Crate();
        // Offsets in the cabin's own frame. The third has a Y of 1, which stacks it on the first
        // two, whose middle lies at its z of -3.
        Vector3[] crates = [new(-5.2f, 0, -3.6f), new(-5.3f, 0, -2.4f), new(-5.25f, 1f, -3f), new(4.6f, 0, -3.2f)];
        for (int i = 0; i < crates.Length; i++)
        {
            var c = s.CreateObject("Crate");
            // Uses the cabin's 12-degree turn, so the crates stay beside its walls; change both
            // angles together.
            var at = cabinSpot + Vector3.Transform(crates[i], Mathx.Euler(0, 12f, 0));
            // Takes the ground under each crate, adds 0.5 because the mesh is centred, then the
            // stacking height.
            at.Y = h.SampleHeight(at.X, at.Z) + 0.5f + crates[i].Y;
            c.Transform.Position = at;
            c.Transform.Rotation = Mathx.Euler(0, 12f + i * 17f, 0);
            c.Add(new MeshRenderer { Mesh = crate });
        }
        var boat = s.CreateObject("Boat");
        boat.Transform.Position = new Vector3(shore.X + 4.5f, 0.15f, shore.Z - 8f);
        boat.Transform.Rotation = Mathx.Euler(0, 70f, 0);
        boat.Add(new MeshRenderer { Mesh = Boat() });
    }

    private static Mesh Boat()
    {
        var b = new MeshBuilder();
        var hull = new Rgba(0.82f, 0.3f, 0.2f);
        var inside = new Rgba(0.6f, 0.45f, 0.3f);
        b.AddBox(new Vector3(0, 0.15f, 0), new Vector3(1.6f, 0.5f, 4f), hull);
        // A thin slab just above the hull's top, which is at 0.4, makes the solid box look like an
        // open boat.
        b.AddBox(new Vector3(0, 0.42f, 0), new Vector3(1.3f, 0.06f, 3.6f), inside);
        b.AddBox(new Vector3(0, 0.55f, 0.4f), new Vector3(1.4f, 0.1f, 0.4f), inside);
        b.AddCylinder(new Vector3(0, -0.1f, 2f), 0.8f, 0f, 0.6f, hull, 6);
        return b.ToMesh("boat");
    }

    private static void PlaceTrees(Scene s, Heightfield h, DemoNoise rng, Vector3 cabinSpot, Vector3 shore)
    {
        // Shadows end at 50, before the switch to the far mesh at 60, so shadows are wanted only
        // where the detailed tree is drawn.
        var pines = new InstancedRenderer
        {
            Mesh = DemoIsland.Pine(far: false),
            LodMesh = DemoIsland.Pine(far: true),
            LodDistance = 60f,
            DrawDistance = 440f,
            ShadowDistance = 50f,
        };
        var round = new InstancedRenderer
        {
            Mesh = DemoIsland.RoundTree(far: false),
            LodMesh = DemoIsland.RoundTree(far: true),
            LodDistance = 60f,
            DrawDistance = 440f,
            ShadowDistance = 50f,
        };
        // Its own seed keeps the pattern of woods unrelated to the numbers that pick the
        // positions.
        var forest = new DemoNoise(11);
        int wantPines = 1350;
        int wantRound = 650;
        // Draws candidates until both quotas, 2,000 trees together, are full. The cap ends the
        // loop if an altered island has too little suitable ground, in which case fewer trees are
        // planted.
        for (int i = 0; i < 200000 && (pines.Instances.Count < wantPines || round.Instances.Count < wantRound); i++)
        {
            float x = (rng.Hash(i, 1) * 2f - 1f) * DemoIsland.Half;
            float z = (rng.Hash(i, 2) * 2f - 1f) * DemoIsland.Half;
            float y = h.SampleHeight(x, z);
            // Keeps trees off the beach, below the height of 33 where snow can begin, and off
            // slopes steeper than about 31 degrees.
            if (y < 2.4f || y > 33f || h.SampleNormal(x, z).Y < 0.86f)
            {
                continue;
            }
            // Woods in patches, with clearings around the cabin and the landing.
            float patch = forest.Fbm(x * 0.018f, z * 0.018f, 3);
            // The limit varies between 0.35 and 0.55 per candidate, so the edges of the woods thin
            // out and don't end in a sharp line.
            if (patch < 0.45f + (rng.Hash(i, 3) - 0.5f) * 0.2f)
            {
                continue;
            }
            var flat = new Vector2(x, z);
            if (Vector2.Distance(flat, new Vector2(cabinSpot.X, cabinSpot.Z)) < 20f || Vector2.Distance(flat, new Vector2(shore.X, shore.Z)) < 14f)
            {
                continue;
            }
            // Above 14 units 85 percent are pines, lower down 55 percent.
            bool pine = y > 14f ? rng.Hash(i, 4) < 0.85f : rng.Hash(i, 4) < 0.55f;
            var target = pine ? pines : round;
            // When the chosen kind has reached its quota the spot goes to the other kind, so later
            // trees may depart from the shares above.
            if (target.Instances.Count >= (pine ? wantPines : wantRound))
            {
                target = pine ? round : pines;
                if (target.Instances.Count >= (pine ? wantRound : wantPines))
                {
                    continue;
                }
            }
            float size = 0.8f + rng.Hash(i, 5) * 0.6f;
            float tall = size * (0.9f + rng.Hash(i, 6) * 0.35f);
            // The order matters: scale and turn act about the tree's own foot, and the move comes
            // last. Translating first would scale and swing the position too. Sinking it by 0.15
            // hides the trunk's lower edge on slopes.
            var m = Matrix4x4.CreateScale(size, tall, size) * Matrix4x4.CreateRotationY(rng.Hash(i, 7) * MathF.Tau)
                * Matrix4x4.CreateTranslation(x, y - 0.15f, z);
            target.Instances.Add(m);
        }
        s.CreateObject("Pines").Add(pines);
        s.CreateObject("Broadleaf trees").Add(round);
    }

    private static void PlaceRocks(Scene s, Heightfield h, DemoNoise rng)
    {
        var rocks = new InstancedRenderer { Mesh = DemoIsland.Rock(0), DrawDistance = 260f, ShadowDistance = 60f };
        // At most 160 rocks from 20,000 candidates, with no slope test, so they also lie on steep
        // ground.
        for (int i = 0; i < 20000 && rocks.Instances.Count < 160; i++)
        {
            float x = (rng.Hash(i, 11) * 2f - 1f) * DemoIsland.Half;
            float z = (rng.Hash(i, 12) * 2f - 1f) * DemoIsland.Half;
            float y = h.SampleHeight(x, z);
            // The lower limit lets some rocks stand in shallow water.
            if (y < -1.5f || y > 40f)
            {
                continue;
            }
            // The product of two hashes leans toward small values: sizes run from 0.5 to 3.1 but
            // average about 1.15, so big rocks are rare.
            float size = 0.5f + rng.Hash(i, 13) * rng.Hash(i, 14) * 2.6f;
            var m = Matrix4x4.CreateScale(size, size * (0.7f + rng.Hash(i, 15) * 0.5f), size)
                * Matrix4x4.CreateRotationY(rng.Hash(i, 16) * MathF.Tau) * Matrix4x4.CreateTranslation(x, y - size * 0.15f, z);
            rocks.Instances.Add(m);
        }
        s.CreateObject("Rocks").Add(rocks);
    }

    private static Vector3 PlaceLighthouse(Scene s, Heightfield h)
    {
        // The highest point of the south-east coast that is still close to the sea.
        var best = new Vector3(150f, 0f, -60f);
        // Any candidate that passes the height test beats this; if none does, the fixed spot above
        // is used with its height of 0.
        float bestScore = float.MinValue;
        // Sixteen directions from -70 to -10 degrees, where 0 is +x and -90 is -z.
        for (int a = -70; a <= -10; a += 4)
        {
            var dir = new Vector2(MathF.Cos(a * Mathx.Deg2Rad), MathF.Sin(a * Mathx.Deg2Rad));
            var shore = FindShore(h, dir.X * 60f, dir.Y * 60f, dir);
            // Steps 10 units back inland from the shore, then takes the height again because the
            // ground there differs.
            var p = shore - new Vector3(dir.X, 0, dir.Y) * 10f;
            p.Y = h.SampleHeight(p.X, p.Z);
            // Height counts most, less 0.05 for each degree away from -40, so at -70 a site must
            // be more than 1.5 higher to win.
            float score = p.Y - MathF.Abs(a + 40f) * 0.05f;
            if (p.Y < 14f && score > bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        var lh = s.CreateObject("Lighthouse");
        lh.Transform.Position = best;
        lh.Add(new MeshRenderer { Mesh = DemoIsland.Lighthouse() });
        return best;
    }

    // ---- interface ----

    private static void BuildInterface(Scene s, DemoCamera rig)
    {
        var canvasObject = s.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var director = canvasObject.AddComponent<DemoDirector>();
        canvasObject.AddComponent<DemoHelp>();
        director.cameraRig = rig;
        // Same order as the rig's viewpoints, since ShowView looks the name up by the view's
        // index.
        director.viewNames = ["View: the landing", "View: in the woods", "View: the lighthouse", "View: over the island"];

        var info = canvasObject.CreateChild("Info");
        info.Add(new Panel
        {
            Anchor = Anchor.TopLeft,
            Offset = new Vector2(36, 36),
            Size = new Vector2(620, 300),
            Color = new Rgba(0.03f, 0.05f, 0.09f, 0.72f),
            Roundness = 0.08f,
            Border = new Rgba(1f, 1f, 1f, 0.14f),
        });
        Label(info, "Title", "Mirelo 3", new Vector2(34, 20), new Vector2(560, 76), 60, Rgba.White);
        Label(info, "Subtitle", "Island demo: terrain, water, 2,000 trees", new Vector2(34, 96), new Vector2(560, 40), 27,
            new Rgba(0.85f, 0.89f, 0.95f));
        // Left empty here; the director writes the first view's name when the scene starts.
        director.viewLabel = Label(info, "View", "", new Vector2(34, 138), new Vector2(560, 36), 25, new Rgba(1f, 0.83f, 0.45f));

        // The text must match the starting value of DemoDirector.wood, because the label is only
        // rewritten on collecting, when 12 becomes 17. The other three counters keep no reference
        // and stay as written.
        director.woodLabel = Counter(info, "wood", "12", 0);
        Counter(info, "stone", "7", 1);
        Counter(info, "money", "250", 2);
        Counter(info, "gold", "3", 3);

        var next = canvasObject.CreateChild("Next view");
        // The button is tied to its action by method name; nameof makes a rename of the method
        // carry over or fail to compile.
        next.Add(new ScreenButton
        {
            Anchor = Anchor.BottomRight,
            Offset = new Vector2(40, 70),
            Size = new Vector2(330, 96),
            Text = "Next view",
            FontSize = 38,
            Key = Key.N,
        }).Bind(director, nameof(DemoDirector.NextView));

        var collect = canvasObject.CreateChild("Collect wood");
        // The offset of 190 clears the other button, which takes up 70 to 166, by 24.
        collect.Add(new ScreenButton
        {
            Anchor = Anchor.BottomRight,
            Offset = new Vector2(40, 190),
            Size = new Vector2(330, 96),
            Text = "Collect",
            Image = "wood",
            FontSize = 36,
            Color = new Rgba(0.26f, 0.62f, 0.32f, 0.95f),
        }).Bind(director, nameof(DemoDirector.CollectWood));
    }

    private static TextLabel Label(SceneObject parent, string name, string text, Vector2 offset, Vector2 size, int fontSize, Rgba color)
    {
        var o = parent.CreateChild(name);
        return o.Add(new TextLabel
        {
            Anchor = Anchor.TopLeft,
            Offset = offset,
            Size = size,
            Text = text,
            FontSize = fontSize,
            Color = color,
            Alignment = TextAnchor.MiddleLeft,
        });
    }

    private static TextLabel Counter(SceneObject parent, string icon, string value, int slot)
    {
        // Slots are 146 apart for holders 132 wide, leaving 14 between. Slot 3 ends at 604, still
        // inside the 620-wide panel; a fifth would not fit.
        var x = 34f + slot * 146f;
        var holder = parent.CreateChild(icon + " counter");
        holder.Add(new Panel
        {
            Anchor = Anchor.TopLeft,
            Offset = new Vector2(x, 196),
            Size = new Vector2(132, 72),
            Color = new Rgba(1f, 1f, 1f, 0.08f),
            Roundness = 0.3f,
        });
        var img = holder.CreateChild("Icon");
        // The icon string is used both as the image name and in the holder's name, so it must be a
        // known image.
        img.Add(new Panel { Anchor = Anchor.Left, Offset = new Vector2(8, 0), Size = new Vector2(56, 56), Color = Rgba.Clear, Image = icon });
        var label = holder.CreateChild("Value");
        return label.Add(new TextLabel
        {
            Anchor = Anchor.Right,
            Offset = new Vector2(10, 0),
            Size = new Vector2(60, 56),
            Text = value,
            FontSize = 30,
            Alignment = TextAnchor.MiddleCenter,
        });
    }

    // ---- the axes test ----

    /// <summary>
    /// A camera at the origin looking along +z, a red box to the right (+x), a blue ball to the left, a yellow
    /// post going up (+y) and a green box far ahead (+z); the sun comes from the upper left.
    /// </summary>
    public static void BuildAxes(Scene s)
    {
        // Fog starts at 200, far beyond the furthest test object at 22, so colours are seen
        // unchanged.
        s.Look = new SceneLook { SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.7f, 0.4f)), FogStart = 200f, FogEnd = 600f };
        var ground = s.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -1.5f, 20f);
        // Textured (each texture repeat is 6 m), which also checks the texture coordinates run the right way.
        var plane = MeshBuilder.Plane(60f, 60f, Rgba.White);
        var uv = plane.UVs!;
        for (int i = 0; i < uv.Length; i++)
        {
            // Stretches the coordinates so the texture repeats ten times across the 60 units;
            // without this one copy would cover the whole plane.
            uv[i] *= 10f;
        }
        ground.Add(new MeshRenderer { Mesh = plane, Material = new Material { Texture = "Textures/checker.png" } });
        var lamp = s.CreateObject("Unlit lamp");
        lamp.Transform.Position = new Vector3(-1.8f, 2.6f, 10f);
        lamp.Add(new MeshRenderer
        {
            Mesh = MeshBuilder.Sphere(0.35f, new Rgba(1f, 0.9f, 0.5f), 10, 6, smooth: true),
            Material = new Material { Unlit = true },
            CastShadows = false,
        });
        Thing(s, "Right (+x)", MeshBuilder.Box(new Vector3(2f), new Rgba(0.9f, 0.15f, 0.12f)), new Vector3(4f, 0, 10f));
        Thing(s, "Left (-x)", MeshBuilder.Sphere(1.2f, new Rgba(0.15f, 0.3f, 0.95f), 12, 8), new Vector3(-4f, 0, 10f));
        Thing(s, "Up (+y)", MeshBuilder.Cylinder(0.4f, 4f, new Rgba(0.95f, 0.85f, 0.15f), 10), new Vector3(0, 0.5f, 10f));
        // Stands behind the yellow post but is wide enough to show on both sides of it.
        Thing(s, "Forward (+z)", MeshBuilder.Box(new Vector3(3f, 1f, 1f), new Rgba(0.2f, 0.75f, 0.25f)), new Vector3(0, -0.5f, 22f));
        var cam = s.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 1.5f, 0);
        // Tilts the view 8 degrees down, so the ground and the objects, which sit lower than the
        // camera, fall well into the picture.
        cam.Transform.Rotation = Mathx.Euler(8f, 0, 0);
        cam.Add(new Camera { FieldOfView = 60f });
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        Label(canvas, "Legend", "red box right, blue ball left, yellow post up, green box ahead", new Vector2(40, 30), new Vector2(1800, 60), 40,
            Rgba.White);
    }

    private static void Thing(Scene s, string name, Mesh mesh, Vector3 at)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        o.Add(new MeshRenderer { Mesh = mesh });
    }
}

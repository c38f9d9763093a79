using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>Builds "ToIsland1": the island in the sea, where a new player starts.</summary>
public static class IslandScene
{
    public const string Name = "ToIsland1";

    /// <summary>Ground detail of the played island (metres per cell).</summary>
    public const float CellSize = 2.5f;

    private static readonly Lazy<Heightfield> sampled = new(() => IslandTerrain.Sample(CellSize));

    /// <summary>The island's ground at play detail, sampled once per process (the scene only reads it).</summary>
    public static Heightfield Field => sampled.Value;

    private static readonly TerrainPlan GroundPlan = new() { ChunkCells = 24, FarDistances = [35f, 90f, 180f], StandIns = [(2, 1), (2, 2), (4, 2)], StandInLead = 0.9f };

    /// <summary>Cells along a side of a block of the ground's collider (40 m): one such block costs about a millisecond to bring in.</summary>
    private const int GroundBlockCells = 16;

    private static readonly Lazy<bool[]> reachable = new(() => Reachable(Field));

    /// <summary>What the island's build would make first and can make on any thread: its ground, blocks and plants.</summary>
    public static void MakeAhead()
    {
        TerrainChunks.MakeAhead(Field, GroundPlan, IslandTerrain.ColorAt);
        _ = IslandFlora.All;
        _ = reachable.Value;
    }

    /// <summary>
    /// The ground's cells inside the sea edge or the dock's pen, with a few metres to spare: beyond the walls
    /// the sea floor needs no collision, and leaving it out halves the ground's triangles.
    /// </summary>
    private static bool[] Reachable(Heightfield f)
    {
        const float spare = 8f;
        var ring = IslandLayout.SeaEdge.Append(IslandLayout.SeaEdge[0]).ToArray();
        var pen = IslandLayout.DockPen;
        float px0 = pen.Min(p => p.X) - spare, px1 = pen.Max(p => p.X) + spare;
        float pz0 = pen.Min(p => p.Y) - spare, pz1 = pen.Max(p => p.Y) + spare;
        int cx = f.CountX - 1;
        var cells = new bool[cx * (f.CountZ - 1)];
        for (int j = 0; j < f.CountZ - 1; j++)
        {
            for (int i = 0; i < cx; i++)
            {
                var c = new Vector2(f.Origin.X + (i + 0.5f) * f.CellSize, f.Origin.Z + (j + 0.5f) * f.CellSize);
                bool inPen = c.X >= px0 && c.X <= px1 && c.Y >= pz0 && c.Y <= pz1;
                cells[j * cx + i] = inPen || Inside(ring, c) || Noise.PolylineDistance(c, ring) < spare;
            }
        }
        return cells;
    }

    /// <summary>Even-odd test against a closed outline (last point repeating the first).</summary>
    private static bool Inside(Vector2[] outline, Vector2 p)
    {
        bool inside = false;
        for (int k = 0; k + 1 < outline.Length; k++)
        {
            var a = outline[k];
            var b = outline[k + 1];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
            {
                inside = !inside;
            }
        }
        return inside;
    }

    private static bool Reaches(float x, float z)
    {
        var f = Field;
        int cx = f.CountX - 1;
        int i = (int)((x - f.Origin.X) / f.CellSize);
        int j = (int)((z - f.Origin.Z) / f.CellSize);
        return i < 0 || j < 0 || i >= cx || j >= f.CountZ - 1 || reachable.Value[j * cx + i];
    }

    public static void Build(Scene scene)
    {
        var ground = Field;
        var ctx = WorldKit.BeginGameplay(scene, Looks.Island(), ground.SampleHeight, IslandLayout.Spawn, IslandLayout.SpawnHeading);

        var stream = ColliderStream.AddGround(TerrainChunks.Build(scene, ground, GroundPlan, IslandTerrain.ColorAt, collider: false), ground, GroundBlockCells, Reaches);
        WorldKit.KeepUnderCamera(ctx, WorldKit.Sea(scene));
        Plants(scene, IslandFlora.All, colliders: true, ground, stream: stream);
        Village(scene);
        Dock(scene, ground);
        var edge = WorldKit.Ring(scene, "Sea edge", IslandLayout.SeaEdge, -14f, 30f, skip: IslandLayout.SeaEdgeOpening);
        // Where the ring lets the deck through, a wall under the deck stops anyone wading beneath it.
        var gapA = IslandLayout.SeaEdge[IslandLayout.SeaEdgeOpening];
        var gapB = IslandLayout.SeaEdge[IslandLayout.SeaEdgeOpening + 1];
        WorldKit.Wall(edge, "Under the dock", gapA, gapB, -14f, IslandLayout.DeckHeight - 0.55f);
        var pen = IslandLayout.DockPen;
        for (int i = 0; i + 1 < pen.Length; i++)
        {
            WorldKit.Wall(edge, "Dock pen " + i, pen[i], pen[i + 1], -14f, 30f);
        }

        EconomyPlacement.Island(ctx);
        TravelPlacement.Island(ctx);
        GuidancePlacement.Scene(ctx);
        HuntingPlacement.Island(ctx);
        SoundPlacement.Island(ctx);
        RidingPlacement.Island(ctx);
        ShipBoarding.Island(ctx);
        AmbientPlacement.Island(ctx);
        VehiclePlacement.Island(ctx);
        GateTheGangway(scene);
        WorldKit.CullPastFog(scene, scene.Look.FogEnd);
        LandingCollection.Add(scene);
    }

    /// <summary>
    /// Closes the rail's gap at the gangway while the ship is unbuilt: the gate rides on the ship's frames,
    /// which the shipyard hides once the ship stands there.
    /// </summary>
    private static void GateTheGangway(Scene scene)
    {
        var frames = scene.FindRoot("Frames");
        if (frames == null)
        {
            return;
        }
        var start = IslandLayout.DockStart;
        var gate = frames.CreateChild("Gangway gate");
        gate.Transform.Position = new Vector3(start.X + IslandLayout.DockWidth / 2, start.Y + 0.7f, IslandLayout.GangwayZ);
        gate.Transform.Rotation = Quaternion.Identity;
        gate.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1.4f, Gangway + 0.2f);
    }

    /// <summary>
    /// Trees, bushes and rocks as instanced groups, one per mesh variant; trunks and big rocks get colliders.
    /// Shared with the menu's backdrop, which draws a thinner set without colliders.
    /// </summary>
    /// <param name="ground">The terrain under the plants, if any: their colliders start just clear of it (see <see cref="WorldKit.ClearOf"/>).</param>
    /// <param name="stream">Where the plants' colliders wait for their turn to enter the collision world, if anywhere.</param>
    public static void Plants(Scene scene, IReadOnlyList<PlantSpot> spots, bool colliders, Heightfield? ground = null, float drawScale = 1f,
        ColliderStream? stream = null)
    {
        var groups = new Dictionary<(PlantKind, int), List<Matrix4x4>>();
        // Smaller squares when they stream: each is brought in within one frame's share.
        var solid = colliders ? new ColliderBatch(stream == null ? 96f : 24f) : null;
        foreach (var s in colliders ? Passable(spots) : spots)
        {
            var key = (s.Kind, s.Variant);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<Matrix4x4>();
            }
            list.Add(Props.Place(s.Position, s.Yaw, s.Scale));
            if (solid == null)
            {
                continue;
            }
            switch (s.Kind)
            {
                case PlantKind.Pine:
                case PlantKind.Broadleaf:
                case PlantKind.Palm:
                    float trunk = Girth(s);
                    var foot = WorldKit.ClearOf(ground, s.Position, trunk);
                    solid.Prism(foot, trunk, s.Position.Y + 3.5f * s.Scale - foot.Y);
                    break;
                case PlantKind.Rock when Girth(s) > 0f:
                    float girth = Girth(s);
                    var bottom = WorldKit.ClearOf(ground, s.Position, girth);
                    solid.Prism(bottom, girth, MathF.Max(0.4f, s.Position.Y + 1.1f * s.Scale - bottom.Y), 6, cap: true);
                    break;
            }
        }
        solid?.Build(scene, "Plant colliders", stream: stream);
        foreach (var ((kind, variant), list) in groups)
        {
            var name = $"{kind} {variant}";
            switch (kind)
            {
                case PlantKind.Pine:
                    // One white far cone tinted per variant, so the far firs of every variant are one draw.
                    WorldKit.Instances(scene, name, Props.Pine(variant), Props.PineFar, list, 240f * drawScale, 30f * drawScale, 28f).LodTint = Props.PineNeedles(variant);
                    break;
                case PlantKind.Broadleaf:
                    WorldKit.Instances(scene, name, Props.Broadleaf(variant), Props.BroadleafLod(variant), list, 240f * drawScale, 30f * drawScale, 28f);
                    break;
                case PlantKind.Palm:
                    WorldKit.Instances(scene, name, Props.Palm(), Props.PalmLod(), list, 240f * drawScale, 34f * drawScale, 28f);
                    break;
                case PlantKind.Bush:
                    WorldKit.Instances(scene, name, Props.Bush(variant), null, list, 90f * drawScale, 90f, 25f, shadows: false);
                    break;
                case PlantKind.Rock:
                    WorldKit.Instances(scene, name, Props.Rock(variant), null, list, 200f * drawScale, 200f, 30f);
                    break;
            }
        }
    }

    /// <summary>Radius of what a plant puts in the way: its trunk, or a big rock's body; 0 for bushes and small stones.</summary>
    public static float Girth(PlantSpot s) => s.Kind switch
    {
        PlantKind.Pine or PlantKind.Broadleaf or PlantKind.Palm => 0.3f * s.Scale + 0.1f,
        // A rock's body as wide as it looks, so neither the player nor the camera ends up inside it.
        PlantKind.Rock when s.Scale > 0.9f => 1.0f * s.Scale,
        _ => 0f,
    };

    /// <summary>Two obstacles closer than this leave a slot the player can wedge into but not pass (the body is 0.6 m wide).</summary>
    public const float PinchGap = 0.9f;

    /// <summary>
    /// The spots without those whose trunk or rock would leave a pinch with one kept before it: a rock and a
    /// tree half a body apart trap a player who walks between them. Touching or overlapping ones are a single
    /// obstacle and stay.
    /// </summary>
    public static List<PlantSpot> Passable(IReadOnlyList<PlantSpot> spots)
    {
        const float cell = 8f;
        var kept = new List<PlantSpot>(spots.Count);
        var grid = new Dictionary<(int, int), List<int>>();
        foreach (var s in spots)
        {
            float r = Girth(s);
            int cx = (int)MathF.Floor(s.Position.X / cell), cz = (int)MathF.Floor(s.Position.Z / cell);
            bool pinch = false;
            for (int dz = -1; dz <= 1 && !pinch && r > 0f; dz++)
            {
                for (int dx = -1; dx <= 1 && !pinch; dx++)
                {
                    if (!grid.TryGetValue((cx + dx, cz + dz), out var near))
                    {
                        continue;
                    }
                    foreach (int k in near)
                    {
                        var o = kept[k];
                        float gap = Vector2.Distance(new Vector2(s.Position.X, s.Position.Z), new Vector2(o.Position.X, o.Position.Z)) - r - Girth(o);
                        if (gap > 0f && gap < PinchGap)
                        {
                            pinch = true;
                            break;
                        }
                    }
                }
            }
            if (pinch)
            {
                continue;
            }
            if (r > 0f)
            {
                if (!grid.TryGetValue((cx, cz), out var list))
                {
                    grid[(cx, cz)] = list = new List<int>();
                }
                list.Add(kept.Count);
            }
            kept.Add(s);
        }
        return kept;
    }

    /// <summary>How far off a sign's words are drawn: further, they are too small to read.</summary>
    private const float SignWordsDistance = 32f;

    /// <summary>A signpost's post and boards merged into the props being built; its words as their own near-only prop.</summary>
    private static void Signpost(Scene scene, MeshBuilder props, Vector3 at, SceneObject parent, params (string Name, float Heading)[] ways)
    {
        var (post, words) = IslandProps.Signpost(ways);
        props.AddMesh(post, At(at, 0f));
        WorldKit.Prop(scene, "Signpost words", words, at, 0f, shadows: false, drawDistance: SignWordsDistance, parent: parent);
    }

    /// <summary>The heading from one point to another, degrees from +z toward +x.</summary>
    private static float HeadingTo(Vector2 from, Vector2 to) => MathF.Atan2(to.X - from.X, to.Y - from.Y) * Mathx.Rad2Deg;

    /// <summary>Where a prop placed at a point and heading lies: the transform its object would have.</summary>
    private static Matrix4x4 At(Vector3 position, float yawDegrees) =>
        Matrix4x4.CreateFromQuaternion(Mathx.Euler(0f, yawDegrees, 0f)) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// The village's huts and clutter as one world-space mesh (one draw, one shadow draw); each draw costs
    /// more than its few dozen triangles. The huts stay as objects for their colliders.
    /// </summary>
    internal static void Village(Scene scene)
    {
        var root = scene.CreateObject("Village");
        var b = new MeshBuilder();
        for (int i = 0; i < IslandLayout.Huts.Length; i++)
        {
            var (pos, yaw) = IslandLayout.Huts[i];
            b.AddMesh(IslandProps.Hut(i), At(pos, yaw));
            var hut = root.CreateChild("Hut " + (i + 1));
            hut.Transform.Position = pos;
            hut.Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
            var body = hut.CreateChild("walls");
            body.AddComponent<BoxCollider>().Size = new Vector3(IslandProps.HutWidth + 0.3f, 4.2f, IslandProps.HutDepth + 0.3f);
            body.Transform.LocalPosition = new Vector3(0, 2.1f, 0);
            // The platform and its step are stood on; the roof's overhang stops the camera under the eaves.
            var deck = hut.CreateChild("platform", new Vector3(0, IslandProps.HutFloor / 2 - 0.01f, 0.4f));
            deck.AddComponent<BoxCollider>().Size = new Vector3(IslandProps.HutWidth + 0.8f, IslandProps.HutFloor - 0.02f, IslandProps.HutDepth + 1.6f);
            var step = hut.CreateChild("step", new Vector3(0, 0.12f, IslandProps.HutDepth / 2 + 1.4f));
            step.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.24f, 0.5f);
            var roof = hut.CreateChild("roof", new Vector3(0, IslandProps.HutEave + 0.9f, 0));
            roof.AddComponent<BoxCollider>().Size = new Vector3(IslandProps.HutWidth + 1.4f, 1.8f, IslandProps.HutDepth + 1.8f);
            // A barrel and a crate beside each door.
            var fwd = Mathx.Rotate(Mathx.Euler(0, yaw, 0), Vector3.UnitZ);
            var side = new Vector3(fwd.Z, 0, -fwd.X);
            b.AddMesh(Props.Barrel(), At(pos + fwd * 2.9f + side * 2.3f, yaw));
            if (i % 2 == 0)
            {
                b.AddMesh(Props.Crate(), At(pos + fwd * 2.6f - side * 2.4f, yaw + 20f));
            }
        }
        var c = IslandLayout.Village;
        // The fire sits between the east and north paths, not where the paths meet: its ring of stones
        // stops the feet (low enough not to block the view), and a walk through the village goes round it.
        var fire = IslandLayout.Ground(IslandLayout.VillageCenter + new Vector2(3.5f, 5.5f));
        b.AddMesh(Props.Campfire(), At(fire, 0f));
        WorldKit.Solid(scene, "Campfire collider", fire + new Vector3(0f, 0.25f, 0f), new Vector3(1.7f + WorldKit.FootReach * 2f, 0.5f, 1.7f + WorldKit.FootReach * 2f), 0f, root);
        b.AddMesh(Props.LogPile(), At(c + new Vector3(-7f, 0, 4f), 30f));
        WorldKit.Solid(scene, "Logs collider", c + new Vector3(-7f, 0.8f, 4f) + Mathx.Rotate(Mathx.Euler(0, 30f, 0), new Vector3(1.6f, 0, 0)),
            new Vector3(3.4f, 1.6f, 2f), 30f, root);
        var log = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(1.8f, 0.45f, 0.5f), Palette.TrunkLight).ToMesh("seat");
        for (int k = 0; k < 4; k++)
        {
            float a = k * MathF.PI / 2 + 0.4f;
            var seat = fire + new Vector3(MathF.Cos(a) * 3.2f, 0.25f, MathF.Sin(a) * 3.2f);
            b.AddMesh(log, At(seat, -a * Mathx.Rad2Deg + 90f));
        }
        // Signposts in sight of the spawn and at the lookout name the ways from there.
        var byTheSpawn = IslandLayout.VillageCenter + new Vector2(7f, -8f);
        Signpost(scene, b, IslandLayout.Ground(byTheSpawn), root, ("Village", HeadingTo(byTheSpawn, IslandLayout.VillageCenter)),
            ("Dock", HeadingTo(byTheSpawn, new Vector2(IslandLayout.DockX + 2f, IslandLayout.DockRootZ + 16f))),
            ("Forest", HeadingTo(byTheSpawn, IslandLayout.Paths[1][1])));
        var lookout = IslandLayout.LookoutCenter + new Vector2(2f, -5f);
        Signpost(scene, b, IslandLayout.Lookout + new Vector3(2f, 0, -5f), root, ("Lookout", HeadingTo(lookout, IslandLayout.LookoutCenter)),
            ("Village", HeadingTo(lookout, IslandLayout.Paths[1][^2])),
            ("West beach", HeadingTo(lookout, IslandLayout.Paths[3][1])));
        // Fence along the village's east side.
        b.AddMesh(Props.Fence(18f, Palette.PlankDark), At(IslandLayout.Ground(IslandLayout.VillageCenter + new Vector2(22f, -12f)), 0f));
        WorldKit.Prop(scene, "Village props", b.ToMesh("village"), Vector3.Zero, parent: root);
    }

    /// <summary>Width of the gap in the east rail where the gangway lands: the plank (1.6 m) and its rails, with no slot beside them.</summary>
    private const float Gangway = 2.0f;

    internal static void Dock(Scene scene, Heightfield ground)
    {
        var start = IslandLayout.DockStart;
        var end = IslandLayout.DockEnd;
        float len = start.Z - end.Z;
        float w = IslandLayout.DockWidth;
        var landing = IslandLayout.Ground(new Vector2(IslandLayout.DockX, IslandLayout.DockRootZ + 14f));
        // The deck and the shipyard's bits on its end and the landing, each drawn apart: the dock is long,
        // and drawn as one it would send all of them whenever a corner is in view.
        var dock = WorldKit.Prop(scene, "Dock", IslandProps.Dock(start, end, w, ground.SampleHeight), Vector3.Zero);
        WorldKit.Prop(scene, "Crane", IslandProps.Crane(), new Vector3(start.X + 1.2f, start.Y, end.Z + 6f), 0f, parent: dock);
        WorldKit.Prop(scene, "Planks", IslandProps.PlankStack(), landing + new Vector3(5f, 0, 0), 10f, parent: dock);
        WorldKit.Prop(scene, "Logs", Props.LogPile(), landing + new Vector3(-8f, 0, 2f), 75f, parent: dock);
        // The cargo stands in one short row against the west rail (one mesh): no slot between them to wedge into.
        var cargo = new MeshBuilder();
        for (int i = 0; i < 5; i++)
        {
            cargo.AddMesh(i % 2 == 0 ? Props.Crate() : Props.Barrel(), At(new Vector3(0f, 0f, i * 0.9f), i * 23f));
        }
        float cargoX = start.X - w / 2 + 0.6f;
        WorldKit.Prop(scene, "Cargo", cargo.ToMesh("cargo"), new Vector3(cargoX, start.Y, end.Z + 18f), 0f, parent: dock);
        var sign = landing + new Vector3(3.5f, 0, -5f);
        var at = new Vector2(sign.X, sign.Z);
        var (post, words) = IslandProps.Signpost(("Shipyard", HeadingTo(at, new Vector2(start.X, IslandLayout.Dock.Z))),
            ("Village", HeadingTo(at, IslandLayout.VillageCenter)));
        WorldKit.Prop(scene, "Dock sign", post, sign, 0f, parent: dock);
        WorldKit.Prop(scene, "Dock sign words", words, sign, 0f, shadows: false, drawDistance: SignWordsDistance, parent: dock);

        // The deck to walk on, and its railings (open on the east by the ship's berth).
        WorldKit.Solid(scene, "Deck", new Vector3(start.X, start.Y - 0.25f, (start.Z + end.Z) / 2), new Vector3(w, 0.5f, len), 0f, dock);
        WorldKit.Solid(scene, "West rail", new Vector3(start.X - w / 2, start.Y + 0.7f, (start.Z - 3f + end.Z) / 2),
            new Vector3(0.3f, 1.4f, start.Z - 3f - end.Z), 0f, dock);
        // The east rail's collider runs the whole length but for the gangway's gap: where the rail is open by
        // the berth nobody drops into the water, and the gap is closed until the ship is built (see Build).
        float gapNorth = IslandLayout.GangwayZ + Gangway / 2, gapSouth = IslandLayout.GangwayZ - Gangway / 2;
        WorldKit.Solid(scene, "East rail", new Vector3(start.X + w / 2, start.Y + 0.7f, (start.Z - 3f + gapNorth) / 2),
            new Vector3(0.3f, 1.4f, start.Z - 3f - gapNorth), 0f, dock);
        WorldKit.Solid(scene, "East rail by the berth", new Vector3(start.X + w / 2, start.Y + 0.7f, (gapSouth + end.Z) / 2),
            new Vector3(0.3f, 1.4f, gapSouth - end.Z), 0f, dock);
        WorldKit.Solid(scene, "End rail", new Vector3(start.X, start.Y + 0.7f, end.Z + 0.1f), new Vector3(w, 1.4f, 0.3f), 0f, dock);
        WorldKit.Solid(scene, "Crane foot", new Vector3(start.X + 1.2f, start.Y + 1.5f, end.Z + 6f), new Vector3(1.4f, 3f, 1.4f), 0f, dock);
        WorldKit.Solid(scene, "Crane mast", new Vector3(start.X + 1.2f, start.Y + 4.7f, end.Z + 6f), new Vector3(0.4f, 3.4f, 0.4f), 0f, dock);
        WorldKit.Solid(scene, "Planks collider", landing + new Vector3(5f, 0.45f, 0), new Vector3(1.4f, 0.9f, 4.4f), 10f, dock);
        WorldKit.Solid(scene, "Cargo collider", new Vector3(cargoX - 0.1f, start.Y + 0.5f, end.Z + 19.8f), new Vector3(1.2f, 1f, 4.6f), 0f, dock);
    }
}

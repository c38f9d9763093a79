using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;

namespace Mirelo.World;

/// <summary>
/// What makes the places move: the village's windmill and its weather mast, the paddock gate that swings
/// once someone walks through, the dock's bell, a revolving sign on the city's quay, and the trees of the
/// village and of the park (and the village's bushes) each turned once to a heading of their own.
/// </summary>
public static class AmbientPlacement
{
    /// <summary>On the village clearing's south-east edge, between the dock path and the huts.</summary>
    public static readonly Vector2 Windmill = new(-9.5f, -170f);

    /// <summary>Outside the paddock's south-east corner.</summary>
    public static readonly Vector2 WeatherMast = new(7.6f, -160.2f);

    /// <summary>Beside the dock's landward end.</summary>
    public static readonly Vector2 Bell = new(IslandLayout.DockX + IslandLayout.DockWidth / 2 + 1.4f, 0f);

    /// <summary>At the pier's landward end, by its north edge: ahead of the player stepping off the ship.</summary>
    public static readonly Vector3 QuaySign = new(CityLayout.QuayX + 3f, CityLayout.Spawn.Y, CityLayout.Pier.Z1 - 1.2f);

    public const float VillageTreeRadius = 50f;

    public static void Island(WorldContext ctx)
    {
        var s = ctx.Scene;
        var village = IslandLayout.VillageCenter;
        bool InVillage(Vector3 p) => Vector2.Distance(new Vector2(p.X, p.Z), village) < VillageTreeRadius;
        TreeGroup<rRotate_V1_Trees>(s, "Village trees", IsTree, InVillage);
        TreeGroup<rRotate_V3_Trees>(s, "Village bushes", name => name.StartsWith("Bush", StringComparison.Ordinal), InVillage);
        WindmillAt(ctx, ctx.OnGround(Windmill.X, Windmill.Y));
        WeatherMastAt(ctx, ctx.OnGround(WeatherMast.X, WeatherMast.Y));
        PaddockGate(ctx);
        var dock = IslandLayout.DockStart;
        DockBell(ctx, ctx.OnGround(Bell.X, dock.Z + 1.5f));
    }

    public static void City(WorldContext ctx)
    {
        var park = CityLayout.Park.Area;
        TreeGroup<rRotate_V2_Trees>(ctx.Scene, "Park trees", IsTree, p => park.Contains(p.X, p.Z));
        RevolvingSign(ctx.Scene, QuaySign);
    }

    private static bool IsTree(string name) =>
        name.StartsWith("Pine", StringComparison.Ordinal) || name.StartsWith("Broadleaf", StringComparison.Ordinal) || name.StartsWith("Palm", StringComparison.Ordinal);

    /// <summary>
    /// Gives every drawn copy (of the instanced batches whose names pass) that stands where asked a scene
    /// object of its own carrying the tree component, under one group; the batches keep drawing them, each
    /// at its object's pose.
    /// </summary>
    public static SceneObject TreeGroup<T>(Scene s, string name, Func<string, bool> batch, Func<Vector3, bool> where)
        where T : TreeRotator, new()
    {
        var group = s.CreateObject(name);
        var follow = group.AddComponent<InstanceFollowers>();
        foreach (var c in s.Runtime.All<InstancedRenderer>())
        {
            var r = (InstancedRenderer)c;
            if (r.SceneObject.Scene != s || !batch(r.SceneObject.Name))
            {
                continue;
            }
            for (int i = 0; i < r.Instances.Count; i++)
            {
                var m = r.Instances[i];
                if (!where(m.Translation) || !Matrix4x4.Decompose(m, out var scale, out var turn, out var at))
                {
                    continue;
                }
                var tree = group.CreateChild(r.SceneObject.Name);
                tree.Transform.SetPositionAndRotation(at, turn);
                tree.Transform.LocalScale = scale;
                tree.Add(new T());
                follow.Add(r, i, tree.Transform);
            }
        }
        return group;
    }

    /// <summary>
    /// A spinning part for a <see cref="Rotator"/>: the rotator turns steadily about one fixed direction of its
    /// own, so its hub is set to put that direction on the wanted axis, and the returned child (on which the
    /// spinning geometry goes, built about its own z) has its z along it.
    /// </summary>
    public static SceneObject Spinner(SceneObject parent, string name, Vector3 at, Vector3 axis)
    {
        var own = SpinAxis;
        var lookOwn = Mathx.LookRotation(own, Math.Abs(own.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY);
        var lookWanted = Mathx.LookRotation(Vector3.Normalize(axis), Math.Abs(axis.Y) > 0.95f * axis.Length() ? Vector3.UnitX : Vector3.UnitY);
        var hub = parent.CreateChild(name, at);
        hub.Transform.LocalRotation = lookWanted * Quaternion.Inverse(lookOwn);
        hub.AddComponent<Rotator>();
        var body = hub.CreateChild(name + " body");
        body.Transform.LocalRotation = lookOwn;
        return body;
    }

    /// <summary>The direction a <see cref="Rotator"/> turns about, in its own space: its three rates taken as one turn.</summary>
    public static Vector3 SpinAxis
    {
        get
        {
            var q = Mathx.Euler(0.015f, 0.03f, 0.045f);
            return Vector3.Normalize(new Vector3(q.X, q.Y, q.Z));
        }
    }

    private static void WindmillAt(WorldContext ctx, Vector3 foot)
    {
        var s = ctx.Scene;
        // Its sails face the village centre.
        var toCentre = IslandLayout.VillageCenter - new Vector2(foot.X, foot.Z);
        float yaw = MathF.Atan2(toCentre.X, toCentre.Y) * Mathx.Rad2Deg;
        var white = Rgba.Hex(0xEDE6D6);
        var b = new MeshBuilder()
            .AddCylinder(Vector3.Zero, 2.5f, 1.7f, 8f, white, 10, caps: false)
            .AddCylinder(new Vector3(0f, 0f, 0f), 2.6f, 2.55f, 0.5f, Palette.RockDark, 10, caps: false)
            .AddCylinder(new Vector3(0f, 8f, 0f), 2.05f, 0.2f, 2f, Palette.PlankDark, 10)
            .AddBox(new Vector3(0f, 1.1f, 2.3f), new Vector3(1.1f, 2.1f, 0.3f), Palette.PlankDark)
            .AddBox(new Vector3(0f, 4.8f, 2.0f), new Vector3(0.6f, 0.7f, 0.3f), Rgba.Hex(0x2B3440))
            .AddBox(new Vector3(0f, 7.5f, 1.7f), new Vector3(0.5f, 0.5f, 0.9f), Palette.PlankDark);
        var mill = WorldKit.Prop(s, "Windmill", b.ToMesh("windmill"), foot, yaw);
        WorldKit.Post(s, "Windmill tower", foot, 2.5f, 9f);

        // Sails tilted a little skyward, as millwrights set them.
        var axis = Vector3.Normalize(new Vector3(0f, 0.14f, 1f));
        var sails = Spinner(mill, "Sails", new Vector3(0f, 7.5f, 2.25f), axis);
        var sb = new MeshBuilder().AddCylinder(new Vector3(0f, 0f, -0.1f), 0.3f, 0.3f, 0.4f, Palette.PlankDark, 6, caps: false);
        var cloth = Rgba.Hex(0xF3EEDF);
        // Two stocks right across the hub carry the four sails.
        sb.AddBox(Vector3.Zero, new Vector3(0.16f, 11.6f, 0.12f), Palette.PlankDark)
            .AddBox(Vector3.Zero, new Vector3(11.6f, 0.16f, 0.12f), Palette.PlankDark);
        for (int k = 0; k < 4; k++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.PI / 2);
            sb.AddBox(Vector3.Transform(new Vector3(0.55f, 3.2f, 0.05f), turn), new Vector3(0.9f, 4.8f, 0.04f), cloth, turn);
        }
        sails.Add(new MeshRenderer { Mesh = sb.ToMesh("windmill sails"), DrawDistance = 260f });
    }

    /// <summary>A mast with a fixed vane arrow and a cup wheel below it that spins in the wind.</summary>
    private static void WeatherMastAt(WorldContext ctx, Vector3 foot)
    {
        var s = ctx.Scene;
        var iron = Rgba.Hex(0x3A3F46);
        var mast = new MeshBuilder()
            .AddCylinder(Vector3.Zero, 0.09f, 0.06f, 4.6f, iron, 6)
            .AddBox(new Vector3(0f, 4.9f, 0.2f), new Vector3(0.05f, 0.05f, 1.4f), iron)
            .AddBox(new Vector3(0f, 4.9f, -0.45f), new Vector3(0.04f, 0.4f, 0.4f), Rgba.Hex(0xC0392B), Mathx.Euler(0f, 0f, 45f))
            .AddCone(new Vector3(0f, 4.9f, 0.9f), 0.14f, 0.3f, iron, 6)
            .AddCylinder(new Vector3(0f, 4.6f, 0f), 0.03f, 0.03f, 0.45f, iron, 4);
        var o = WorldKit.Prop(s, "Weather mast", mast.ToMesh("weather mast"), foot, 35f, shadows: false, drawDistance: 70f);
        WorldKit.Post(s, "Weather mast post", foot, 0.12f, 4.6f);
        var cups = Spinner(o, "Cup wheel", new Vector3(0f, 4.4f, 0f), Vector3.UnitY);
        var cb = new MeshBuilder();
        for (int k = 0; k < 3; k++)
        {
            float a = k * MathF.Tau / 3;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            cb.AddBox(dir * 0.3f, new Vector3(0.6f, 0.03f, 0.03f), iron, turn);
            cb.AddSphere(dir * 0.6f + new Vector3(-dir.Y, dir.X, 0f) * 0.06f, 0.1f, Rgba.Hex(0xF4F1E8), 5, 3);
        }
        cups.Add(new MeshRenderer { Mesh = cb.ToMesh("cup wheel"), DrawDistance = 50f, CastShadows = false });
    }

    /// <summary>
    /// The paddock's gate, open inward beside its gap: still until someone first walks through the gateway,
    /// then left unlatched to sway and knock in the wind.
    /// </summary>
    private static void PaddockGate(WorldContext ctx)
    {
        var s = ctx.Scene;
        var p = RidingPlacement.Paddock;
        float hingeX = RidingPlacement.GateX - RidingPlacement.GateWidth / 2;
        var hinge = ctx.OnGround(hingeX, p.Z1);
        var gate = s.CreateObject("Paddock gate");
        gate.Transform.Position = hinge;
        var rig = gate.AddComponent<Rig>();
        // Open: the leaf lies along the gap's west side, into the paddock; the clip turns it from there.
        var open = gate.CreateChild("Hinge");
        open.Transform.LocalRotation = Mathx.Euler(0f, 90f, 0f);
        var leaf = rig.AddBone(GateLeaf, open.Transform, Vector3.Zero);
        var wood = Palette.Plank;
        float length = RidingPlacement.GateWidth - 0.4f;
        var b = new MeshBuilder();
        foreach (float y in new[] { 0.35f, 0.7f, 1.05f })
        {
            b.AddBox(new Vector3(length / 2, y, 0f), new Vector3(length, 0.12f, 0.06f), wood);
        }
        b.AddBox(new Vector3(0.05f, 0.6f, 0f), new Vector3(0.1f, 1.2f, 0.08f), Palette.PlankDark);
        b.AddBox(new Vector3(length - 0.05f, 0.6f, 0f), new Vector3(0.1f, 1.2f, 0.08f), Palette.PlankDark);
        b.AddBox(new Vector3(length / 2, 0.7f, 0f), new Vector3(0.09f, 0.09f, length * 1.02f), Palette.PlankDark,
            Mathx.Euler(0f, 90f, -90f + MathF.Atan2(0.7f, length) * Mathx.Rad2Deg));
        leaf.CreateChild("Gate leaf mesh").Add(new MeshRenderer { Mesh = b.ToMesh("paddock gate"), DrawDistance = 90f, CastShadows = false });
        // Solid like the rails: on the bone, so it sways with the leaf instead of letting walkers through it.
        var solid = leaf.CreateChild("Gate leaf collider");
        solid.Layer = Layers.Solid;
        solid.Add(new BoxCollider { Size = new Vector3(length, 1.1f, 0.12f), Center = new Vector3(length / 2, 0.65f, 0f) });

        var graph = new AnimationGraph("Gate");
        graph.AddState("Sway", GateSway.Value);
        gate.Add(new AnimationController { Graph = graph, Rig = rig });
        // The gateway is the gate object's own volume: the first one through sets it swinging.
        gate.Layer = Layers.Triggers;
        gate.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(RidingPlacement.GateWidth, 2f, 1.6f), Center = new Vector3(RidingPlacement.GateWidth / 2, 1f, 0f) });
        gate.Add(new AnimatorON());
    }

    public const string GateLeaf = "Leaf";

    /// <summary>The leaf swings part-way shut and back, a big swing then a small one, over and over.</summary>
    public static readonly Lazy<AnimationClip> GateSway = new(() => new AnimationClip("gate sway", 5f, true)
        .Key(GateLeaf, 0f, 0f).Key(GateLeaf, 1.3f, 0f, -24f).Key(GateLeaf, 2.6f, 0f, 0f).Key(GateLeaf, 3.7f, 0f, -11f).Key(GateLeaf, 5f, 0f, 0f));

    /// <summary>A ship's bell on a post by the dock, rung by whoever passes.</summary>
    private static void DockBell(WorldContext ctx, Vector3 foot)
    {
        var s = ctx.Scene;
        var brass = Rgba.Hex(0xC99A3B);
        var b = new MeshBuilder()
            .AddBox(new Vector3(0f, 1.2f, 0f), new Vector3(0.16f, 2.4f, 0.16f), Palette.PlankDark)
            .AddBox(new Vector3(0.3f, 2.3f, 0f), new Vector3(0.7f, 0.1f, 0.1f), Palette.PlankDark)
            .AddCylinder(new Vector3(0.55f, 1.85f, 0f), 0.2f, 0.1f, 0.34f, brass, 8)
            .AddSphere(new Vector3(0.55f, 2.19f, 0f), 0.1f, brass, 6, 3)
            .AddSphere(new Vector3(0.55f, 1.82f, 0f), 0.05f, Rgba.Hex(0x6E5420), 4, 2);
        var bell = WorldKit.Prop(s, "Dock bell", b.ToMesh("dock bell"), foot, shadows: false, drawDistance: 60f);
        WorldKit.Post(s, "Dock bell post", foot, 0.12f, 2.4f);
        var volume = bell.CreateChild("Bell reach", new Vector3(-1.2f, 1f, 0f));
        volume.Layer = Layers.Triggers;
        volume.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(3.2f, 2f, 2.4f) });
        volume.Add(new AudioSource { Clip = PropClips.Bell, SpatialBlend = 1f, MinDistance = 4f, MaxDistance = 60f, Category = AudioCategory.Effects, Volume = 0.7f });
        volume.Add(new AudioON());
    }

    /// <summary>A two-faced board on a pole, revolving over the quay.</summary>
    private static void RevolvingSign(Scene s, Vector3 foot)
    {
        var pole = WorldKit.Prop(s, "Quay sign pole", new MeshBuilder().AddCylinder(Vector3.Zero, 0.12f, 0.1f, 4.2f, Rgba.Hex(0x39414A), 8).ToMesh("sign pole"), foot);
        WorldKit.Post(s, "Quay sign post", foot, 0.14f, 4.2f);
        var board = Spinner(pole, "Quay sign", new Vector3(0f, 5.1f, 0f), Vector3.UnitY);
        // Built about its z, the turning axis (up): the board spans x and z, its two faces look along y.
        var navy = Rgba.Hex(0x1F3A5F);
        var gold = Rgba.Hex(0xF4D03F);
        var sb = new MeshBuilder()
            .AddBox(Vector3.Zero, new Vector3(2.6f, 0.14f, 1.4f), navy)
            .AddBox(new Vector3(0f, 0f, 0.62f), new Vector3(2.7f, 0.18f, 0.1f), gold)
            .AddBox(new Vector3(0f, 0f, -0.62f), new Vector3(2.7f, 0.18f, 0.1f), gold);
        // An anchor on each face: shank, stock and crown.
        foreach (float side in new[] { -1f, 1f })
        {
            float y = side * 0.09f;
            sb.AddBox(new Vector3(0f, y, 0f), new Vector3(0.1f, 0.04f, 0.8f), gold)
                .AddBox(new Vector3(0f, y, 0.3f), new Vector3(0.44f, 0.04f, 0.08f), gold)
                .AddBox(new Vector3(0f, y, -0.38f), new Vector3(0.62f, 0.04f, 0.08f), gold)
                .AddBox(new Vector3(-0.28f, y, -0.3f), new Vector3(0.08f, 0.04f, 0.2f), gold)
                .AddBox(new Vector3(0.28f, y, -0.3f), new Vector3(0.08f, 0.04f, 0.2f), gold);
        }
        board.Add(new MeshRenderer { Mesh = sb.ToMesh("quay sign"), DrawDistance = 220f });
    }
}

/// <summary>Keeps the drawn copies of instanced batches where their own objects are, updating only those that moved.</summary>
public sealed class InstanceFollowers : Component
{
    private readonly List<InstancedRenderer> renderers = new();
    private readonly List<int> slots = new();
    private readonly List<Transform> followed = new();
    private readonly List<int> versions = new();

    public int Count => followed.Count;

    public void Add(InstancedRenderer renderer, int slot, Transform follow)
    {
        renderers.Add(renderer);
        slots.Add(slot);
        followed.Add(follow);
        versions.Add(int.MinValue);
    }

    protected override void OnAfterMovement()
    {
        InstancedRenderer? changed = null;
        for (int i = 0; i < followed.Count; i++)
        {
            var t = followed[i];
            if (t.Version == versions[i])
            {
                continue;
            }
            versions[i] = t.Version;
            var r = renderers[i];
            r.Instances[slots[i]] = t.LocalToWorld;
            if (r != changed)
            {
                r.MarkChanged();
                changed = r;
            }
        }
    }
}

/// <summary>Sounds of the props, synthesised once.</summary>
public static class PropClips
{
    private const int Rate = 22050;
    private static readonly Lazy<AudioClip> bell = new(MakeBell, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A bronze bell: a struck attack, then its partials ringing out over two seconds, the high ones first.</summary>
    public static AudioClip Bell => bell.Value;

    private static AudioClip MakeBell()
    {
        var buffer = new float[(int)(2.4f * Rate)];
        // Partials of a small bell (ratios to the hum), each with its own decay.
        var partials = new (float Ratio, float Gain, float Decay)[] { (0.5f, 0.35f, 1.4f), (1f, 0.6f, 2.2f), (1.19f, 0.4f, 2.8f), (1.5f, 0.3f, 3.5f), (2f, 0.45f, 3f), (2.51f, 0.2f, 5f), (3.01f, 0.15f, 6.5f) };
        const float strike = 880f;
        var random = new Random(23);
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0f;
            foreach (var (ratio, gain, decay) in partials)
            {
                v += gain * MathF.Sin(MathF.Tau * strike * ratio * t) * MathF.Exp(-t * decay);
            }
            float knock = (float)(random.NextDouble() * 2.0 - 1.0) * MathF.Exp(-t * 120f) * 0.4f;
            buffer[i] = Math.Clamp(0.45f * v + knock, -1f, 1f) * Math.Min(1f, t / 0.002f);
        }
        return new AudioClip("dock bell", buffer, Rate) { Caption = "Ship's bell rings" };
    }
}

/*
 * Turns a set of animal proportions into a rigged, animated scene object, with near and far
 * meshes. Build is the entry point: it fetches what a kind shares (part meshes, two merged meshes,
 * one animation graph) from a locked cache, filling it on first use, then gives the animal its own
 * bones, renderers and controller. Bone names tie the pieces together, since the rig, the clips,
 * the part dictionary and the merge all look bones up by the same strings. Joint offsets are
 * worked out from the proportions in both Build and Merge, and the leg length in Parts too, so a
 * change to one must be made in the others or the far mesh will not match the near one.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>The four kinds of wild animal: their build, colours, gait speeds and voice.</summary>
public sealed record AnimalKind(
    string Name,
    float ShoulderHeight,
    float BodyLength,
    float BodyRadius,
    float HeadSize,
    float NeckLength,
    float WalkSpeed,
    float RunSpeed,
    Rgba Coat,
    Rgba Belly,
    Rgba Dark,
    float VoicePitch)
{
    /// <summary>
    /// Worked through for these numbers: HitLength is 1.15 + 0.32 + 0.34 + 0.3 = 2.11, HitCenterZ
    /// is (0.32 + 0.17) / 2 = 0.245, and ChaseStop is 0.245 + 1.055 + 0.6 = 1.9.
    /// </summary>
    public static readonly AnimalKind Wolf = new("wolf", 0.78f, 1.15f, 0.22f, 0.17f, 0.32f, 1.5f, 6.2f,
        Rgba.Hex(0x7D7F86), Rgba.Hex(0xC9C4B8), Rgba.Hex(0x3A3B40), 1.0f);

    /// <summary>
    /// The name is also a key: the head and tail switches compare it with "boar", so renaming it
    /// would give the animal the stag's head and tail.
    /// </summary>
    public static readonly AnimalKind Boar = new("boar", 0.7f, 1.2f, 0.32f, 0.2f, 0.12f, 1.3f, 5.6f,
        Rgba.Hex(0x5A4030), Rgba.Hex(0x7A5A45), Rgba.Hex(0x2A1E18), 0.8f);

    /// <summary>
    /// The largest ChaseStop of the four: 0.24 + 1.32 + 0.6 = 2.16, which still leaves 0.84 m
    /// inside the 3 m reach. Check this sum again when lengthening a body, neck or head.
    /// </summary>
    public static readonly AnimalKind Bear = new("bear", 1.05f, 1.6f, 0.45f, 0.26f, 0.22f, 1.2f, 5.4f,
        Rgba.Hex(0x5B3A22), Rgba.Hex(0x7A5335), Rgba.Hex(0x24170E), 0.55f);

    /// <summary>
    /// Has no case of its own in the head and tail switches; it is drawn by their default branches.
    /// </summary>
    public static readonly AnimalKind Stag = new("stag", 1.15f, 1.3f, 0.24f, 0.16f, 0.5f, 1.6f, 6.6f,
        Rgba.Hex(0xA0703F), Rgba.Hex(0xE6D2B0), Rgba.Hex(0x4A3220), 1.3f);

    /// <summary>Length of the volume a strike must enter: body, neck and head, a hand's breadth round.</summary>
    public float HitLength => BodyLength + NeckLength + HeadSize * 2f + 0.3f;

    /// <summary>Where that volume's middle sits ahead of the animal's feet.</summary>
    public float HitCenterZ => (NeckLength + HeadSize) * 0.5f;

    /// <summary>
    /// How near an attacking animal stands to the player: its strike volume ends 0.6 m short of the
    /// player's middle, clear of the fist at rest, so a swing enters it. Well within the 3 m reach.
    /// </summary>
    public float ChaseStop => HitCenterZ + HitLength * 0.5f + 0.6f;

    /// <summary>
    /// Strips trailing 2s before matching, so "boar2" gives Boar. The match is case-sensitive, and
    /// an empty or unknown tag falls through to Wolf; a null tag throws.
    /// </summary>
    public static AnimalKind ByTag(string tag) => tag.TrimEnd('2') switch
    {
        "boar" => Boar,
        "bear" => Bear,
        "stag" => Stag,
        _ => Wolf,
    };
}

/// <summary>
/// Four-legged rigs of named bones (facing +z, feet at the origin) and their key-pose clips: idle, walk,
/// run, attack and a death that ends lying on the side and holds there. Parts ride on their bones; beyond
/// a short distance one merged stand-in draws instead, so a herd far off costs a draw each.
/// </summary>
public static class Quadruped
{
    /// <summary>
    /// These four names, with the leg names below, serve as rig bone names, clip targets and
    /// dictionary keys, so they must stay distinct from one another.
    /// </summary>
    public const string Body = "Body";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string Tail = "Tail";

    public const string SpeedParameter = "Speed";
    public const string RunParameter = "run";
    /// <summary>
    /// Shares its text with AttackState, as DeathParameter does with DeathState, yet they name
    /// different things: one is a graph parameter to set, the other a state to be in.
    /// </summary>
    public const string AttackParameter = "harcakum";
    public const string DeathParameter = "died";
    public const string LocomotionState = "Locomotion";
    public const string AttackState = "harcakum";
    public const string DeathState = "died";

    /// <summary>From this far on, one merged mesh draws the animal.</summary>
    public const float FarDistance = 32f;

    /// <summary>
    /// The order carries meaning: an even index is a left leg (negative x), an index below 2 is a
    /// front leg, and Gait takes its phases in this same order.
    /// </summary>
    private static readonly string[] Legs = ["FrontLeft", "FrontRight", "BackLeft", "BackRight"];

    /// <summary>
    /// Read and written only inside the lock in Get. AnimalKind is a record, so lookup goes by
    /// value: two kinds with equal fields share one entry.
    /// </summary>
    private static readonly Dictionary<AnimalKind, Built> Cache = new();

    /// <summary>What one kind shares across its animals: meshes, clips and the graph.</summary>
    private sealed class Built
    {
        /// <summary>
        /// Keyed by bone name. Each mesh is modelled around its own bone's joint, not around the
        /// animal's feet.
        /// </summary>
        public required Dictionary<string, Mesh> Parts;
        /// <summary>
        /// Unlike Parts, this mesh and Fallen are in model space with the ground at y = 0, so they
        /// need no bones to place them.
        /// </summary>
        public required Mesh Standing;
        public required Mesh Fallen;
        public required AnimationGraph Graph;
    }

    /// <summary>
    /// Gives the bone name for a leg's top segment, "FrontLeft" becoming "FrontLeftUpper". Build,
    /// the clips, Parts and Merge go through this and Lower, so the spelling is settled in one
    /// place.
    /// </summary>
    public static string Upper(string leg) => leg + "Upper";

    public static string Lower(string leg) => leg + "Lower";

    /// <summary>Builds the rig, its parts and its controller under the animal's object; returns the controller.</summary>
    public static AnimationController Build(SceneObject animal, AnimalKind kind, int layer)
    {
        // Shared with other animals of the same kind: whatever varies per animal belongs on the
        // renderers or controller made below, not on these meshes or the graph.
        var built = Get(kind);
        var model = animal.CreateChild("Model");
        model.Layer = layer;
        var rig = model.AddComponent<Rig>();
        float h = kind.ShoulderHeight;
        float half = kind.BodyLength * 0.5f;
        // Leg length used to split the leg into two equal segments. For the wolf it is 0.78 -
        // 0.088 = 0.692.
        float leg = h - kind.BodyRadius * 0.4f;
        // Bones are added parent first, because a child needs its parent's transform. Positions
        // are relative to the parent, so only the body carries the shoulder height.
        var body = rig.AddBone(Body, null, new Vector3(0f, h, 0f)).Transform;
        var neck = rig.AddBone(Neck, body, new Vector3(0f, kind.BodyRadius * 0.35f, half * 0.9f)).Transform;
        rig.AddBone(Head, neck, new Vector3(0f, kind.NeckLength * 0.55f, kind.NeckLength * 0.75f));
        rig.AddBone(Tail, body, new Vector3(0f, kind.BodyRadius * 0.5f, -half));
        for (int k = 0; k < 4; k++)
        {
            float side = (k % 2 == 0) ? -1f : 1f;
            float z = k < 2 ? half * 0.72f : -half * 0.72f;
            // For the wolf's front left leg the offset from the body is x = -0.136, y = -0.066, z
            // = 0.414.
            var u = rig.AddBone(Upper(Legs[k]), body, new Vector3(side * kind.BodyRadius * 0.62f, -kind.BodyRadius * 0.3f, z)).Transform;
            // The knee sits one segment below the hip, half of leg minus 0.3 radius: 0.313 for the
            // wolf. This has to equal seg in Parts and Merge, or the shin mesh parts from the
            // thigh.
            rig.AddBone(Lower(Legs[k]), u, new Vector3(0f, -(leg - kind.BodyRadius * 0.3f) * 0.5f, 0f));
        }
        foreach (var (bone, mesh) in built.Parts)
        {
            // Relies on a bone existing for every key in Parts; a new part needs a matching
            // AddBone above.
            var b = rig.Find(bone)!;
            var o = b.SceneObject.CreateChild(bone + " mesh");
            o.Layer = layer;
            var r = o.Add(new MeshRenderer { Mesh = mesh, CastShadows = bone is Body or Head });
            if (bone == Body)
            {
                continue;
            }
            // Near parts only: far away the merged stand-in on the body draws the whole animal.
            r.DrawDistance = FarDistance;
        }
        RigidParts.Of(model);
        // No mesh up close; the merged mesh comes in as a detail level at FarDistance, the same
        // distance at which the limb, neck, head and tail renderers stop. Keep the two equal, or
        // the animal shows gaps or doubled parts around that range.
        var farStandIn = new MeshRenderer { Mesh = null, CastShadows = true, Lods = [built.Standing], LodDistances = [FarDistance] };
        model.CreateChild("far").Add(farStandIn);
        var controller = animal.Add(new AnimationController { Graph = built.Graph, Rig = rig });
        // Subscribed on this animal's controller rather than on the shared graph, because the
        // listener holds this animal's own renderer.
        controller.Subscribe(DeathState, new FallenLook(farStandIn, built.Fallen));
        return controller;
    }

    /// <summary>When the death state starts, the far stand-in lies down too.</summary>
    private sealed class FallenLook(MeshRenderer far, Mesh fallen) : StateBehaviour
    {
        /// <summary>
        /// Replaces the array on this renderer and leaves the shared meshes alone. LodDistances
        /// keeps its single entry, so the new array holds a single mesh as well.
        /// </summary>
        public override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layer) => far.Lods = [fallen];
    }

    private static Built Get(AnimalKind kind)
    {
        // Held through the whole build, so two threads asking for a new kind cannot both build it;
        // the second waits and finds the entry. If building throws, nothing is stored and the next
        // call tries again.
        lock (Cache)
        {
            if (!Cache.TryGetValue(kind, out var b))
            {
                // Made first because both merges below read these same meshes.
                var parts = Parts(kind);
                b = new Built
                {
                    Parts = parts,
                    Standing = Merge(kind, parts, fallen: false),
                    Fallen = Merge(kind, parts, fallen: true),
                    Graph = Graph(kind),
                };
                Cache[kind] = b;
            }
            return b;
        }
    }

    /// <summary>
    /// "Locomotion" blends idle, walk and run by "Speed"; the bool "harcakum" plays the attack while it holds;
    /// the trigger "died" leads from anywhere to the fall, which holds its last pose.
    /// </summary>
    public static AnimationGraph Graph(AnimalKind kind)
    {
        var g = new AnimationGraph(kind.Name);
        g.AddFloat(SpeedParameter);
        g.AddBool(RunParameter);
        g.AddBool(AttackParameter);
        g.AddTrigger(DeathParameter);
        // The thresholds are the kind's own speeds, so Speed must be given on that scale. For the
        // wolf, 3.85 lies halfway between walk at 1.5 and run at 6.2.
        var tree = new BlendTree1D("Locomotion", SpeedParameter)
            .Add(Idle(kind), 0f)
            .Add(Walk(kind), kind.WalkSpeed)
            .Add(Run(kind), kind.RunSpeed);
        var move = g.AddState(LocomotionState, tree, "Ground");
        var attack = g.AddState(AttackState, Attack(kind), "Attack");
        var death = g.AddState(DeathState, Death(kind), "Dead");
        // The attack clip loops, so it repeats for as long as the bool is set; clearing it is what
        // lets the next transition lead back to locomotion.
        move.AddTransition(attack, 0.15f).If(AttackParameter);
        attack.AddTransition(move, 0.25f).IfNot(AttackParameter);
        var fall = g.AddAnyStateTransition(death, 0.1f).If(DeathParameter);
        // Lets the trigger restart the fall even when the animal is already in the death state.
        // That state has no transition leading out, so otherwise the last pose stays.
        fall.CanTransitionToSelf = true;
        return g;
    }

    // ---- clips ----

    private static AnimationClip Idle(AnimalKind k)
    {
        var c = new AnimationClip(k.Name + " idle", 4f, true);
        // Key takes a bone, a time and angles in degrees about x, y and z. With the animal facing
        // +z, a positive x angle tips the nose down, so the neck dips to 14 and rises again to 4.
        c.Key(Neck, 0f, 8f).Key(Neck, 1.6f, 14f).Key(Neck, 2.8f, 4f);
        c.Key(Head, 0f, 0f, -12f).Key(Head, 1.4f, 6f, 10f).Key(Head, 2.8f, -4f, 18f);
        c.Key(Tail, 0f, 20f, -14f).Key(Tail, 2f, 24f, 14f);
        // Move gives an offset from the bone's rest position, so zero means normal standing
        // height, not the ground.
        c.Move(Body, 0f, Vector3.Zero).Move(Body, 2f, new Vector3(0f, -0.01f, 0f));
        return c;
    }

    /// <summary>A walk: diagonal legs move together, each leg lifts its foot as it swings forward.</summary>
    private static AnimationClip Walk(AnimalKind k)
    {
        // The cycle grows with the square root of height, so tall animals step more slowly: 0.9 at
        // a shoulder height of 0.8, about 1.03 for the bear at 1.05.
        float len = 0.9f * MathF.Sqrt(k.ShoulderHeight / 0.8f);
        var c = new AnimationClip(k.Name + " walk", len, true);
        // Phases run front left, front right, back left, back right: 0 and 0 pair front left with
        // back right, 0.5 and 0.5 the other diagonal.
        Gait(c, len, 0f, 0.5f, 0.5f, 0f, 24f, 32f);
        c.Key(Neck, 0f, 6f).Key(Neck, len * 0.5f, 10f);
        c.Key(Tail, 0f, 25f, -10f).Key(Tail, len * 0.5f, 25f, 10f);
        // The body bobs twice per cycle, once per diagonal pair: lowest at 0 and half, when the
        // legs are spread furthest, highest at the quarters, when they pass under it.
        c.Move(Body, 0f, new Vector3(0f, -0.015f, 0f)).Move(Body, len * 0.25f, new Vector3(0f, 0.01f, 0f))
            .Move(Body, len * 0.5f, new Vector3(0f, -0.015f, 0f)).Move(Body, len * 0.75f, new Vector3(0f, 0.01f, 0f));
        return c;
    }

    /// <summary>A gallop: the front pair and the back pair reach together, the body rocks and bounds.</summary>
    private static AnimationClip Run(AnimalKind k)
    {
        float len = 0.45f * MathF.Sqrt(k.ShoulderHeight / 0.8f);
        var c = new AnimationClip(k.Name + " run", len, true);
        // The back pair follows the front pair by half a cycle. The 0.1 between left and right
        // keeps the two legs of a pair from moving in exact step.
        Gait(c, len, 0f, 0.1f, 0.5f, 0.6f, 48f, 60f);
        // The chest lifts (-6) as the front legs reach forward and drops (6) half a cycle later,
        // as the back legs do.
        c.Key(Body, 0f, -6f).Key(Body, len * 0.5f, 6f);
        c.Key(Neck, 0f, -4f).Key(Neck, len * 0.5f, 12f);
        c.Key(Tail, 0f, 5f).Key(Tail, len * 0.5f, 30f);
        c.Move(Body, 0f, new Vector3(0f, -0.05f, 0f)).Move(Body, len * 0.5f, new Vector3(0f, 0.06f, 0f));
        return c;
    }

    /// <summary>A lunge with the head low, snapping forward; the bear rears a little more.</summary>
    private static AnimationClip Attack(AnimalKind k)
    {
        const float len = 0.7f;
        // A negative angle raises the chest. The comparison is by value over all fields of the
        // record, not by name.
        float rear = k == AnimalKind.Bear ? -22f : -10f;
        var c = new AnimationClip(k.Name + " attack", len, true);
        // The beats are shared by body, neck, head and front legs: wind-up at 0.25, strike at
        // 0.45, and the rest of the 0.7 to return to the start. Shift a beat in all of them
        // together, or the lunge falls apart.
        c.Key(Body, 0f, 0f).Key(Body, 0.25f, rear).Key(Body, 0.45f, 8f);
        c.Key(Neck, 0f, 20f).Key(Neck, 0.25f, -5f).Key(Neck, 0.45f, 35f);
        c.Key(Head, 0f, 0f).Key(Head, 0.25f, -20f).Key(Head, 0.45f, 15f);
        foreach (var leg in new[] { "FrontLeft", "FrontRight" })
        {
            c.Key(Upper(leg), 0f, 0f).Key(Upper(leg), 0.25f, -45f).Key(Upper(leg), 0.45f, 10f);
            c.Key(Lower(leg), 0f, 0f).Key(Lower(leg), 0.25f, 40f).Key(Lower(leg), 0.45f, 0f);
        }
        c.Key(Tail, 0f, 35f).Key(Tail, 0.3f, 45f, 15f);
        c.Move(Body, 0f, Vector3.Zero).Move(Body, 0.25f, new Vector3(0f, 0.08f, -0.05f)).Move(Body, 0.45f, new Vector3(0f, -0.04f, 0.12f));
        return c;
    }

    /// <summary>Legs buckle, the body rolls onto its side and settles; the last pose holds.</summary>
    private static AnimationClip Death(AnimalKind k)
    {
        const float len = 1.3f;
        var c = new AnimationClip(k.Name + " death", len, false);
        // Lowers the body bone from shoulder height to 1.05 radii above the ground: 0.78 - 0.231 =
        // 0.549 for the wolf. Merge uses the same 1.05 radii and the same final roll of 86
        // degrees, so the near and far corpses lie alike.
        float drop = k.ShoulderHeight - k.BodyRadius * 1.05f;
        // The blow first jerks it back, head thrown up, before it goes down.
        c.Key(Body, 0f, 0f, 0f, 0f).Key(Body, 0.1f, -12f, 0f, 5f).Key(Body, 0.4f, 8f, 0f, 20f).Key(Body, 0.9f, 0f, 0f, 88f).Key(Body, len, 0f, 0f, 86f);
        // The full drop is reached at 0.9, together with the furthest roll of 88; the equal last
        // key keeps the body down while the roll settles to 86.
        c.Move(Body, 0f, Vector3.Zero).Move(Body, 0.4f, new Vector3(0f, -drop * 0.4f, 0f)).Move(Body, 0.9f, new Vector3(0f, -drop, 0f))
            .Move(Body, len, new Vector3(0f, -drop, 0f));
        c.Key(Neck, 0f, 10f).Key(Neck, 0.1f, -22f).Key(Neck, 0.6f, 30f).Key(Neck, len, -10f);
        c.Key(Head, 0f, 0f).Key(Head, len, 10f, 0f, 10f);
        foreach (var leg in Legs)
        {
            bool front = leg.StartsWith("Front", StringComparison.Ordinal);
            // Negative swings a leg forward and positive swings it back, so the front and back
            // legs end up splayed apart.
            c.Key(Upper(leg), 0f, 0f).Key(Upper(leg), 0.4f, front ? -20f : 20f).Key(Upper(leg), len, front ? -35f : 30f);
            c.Key(Lower(leg), 0f, 0f).Key(Lower(leg), 0.4f, 50f).Key(Lower(leg), len, 15f);
        }
        c.Key(Tail, 0f, 20f).Key(Tail, len, 5f);
        return c;
    }

    /// <summary>
    /// Keys the four legs of a cycle: each leg swings between +swing and −swing, its shin bends by lift
    /// while it swings forward; phases (fractions of the cycle) per leg.
    /// </summary>
    private static void Gait(AnimationClip c, float len, float fl, float fr, float bl, float br, float swing, float lift)
    {
        // Must list the phases in the order of Legs, since both are read with the same index.
        Span<float> phase = [fl, fr, bl, br];
        for (int k = 0; k < 4; k++)
        {
            var leg = Legs[k];
            float p = phase[k];
            // At its phase the leg is furthest forward (-swing), and half a cycle later furthest
            // back. The forward swing fills the second half, which is why the shin's greatest bend
            // sits at 0.78.
            c.Key(Upper(leg), Wrap(p, len, 0f), -swing);
            c.Key(Upper(leg), Wrap(p, len, 0.5f), swing);
            c.Key(Lower(leg), Wrap(p, len, 0.1f), 4f);
            c.Key(Lower(leg), Wrap(p, len, 0.5f), 8f);
            c.Key(Lower(leg), Wrap(p, len, 0.78f), lift);
        }
    }

    private static float Wrap(float phase, float len, float at)
    {
        float f = phase + at;
        // Keeps only the fraction, so times fall within the cycle from 0 up to but not including
        // its end. The walk's front right leg at 0.5 + 0.78 = 1.28 gives 0.28 of the length, and
        // 0.5 + 0.5 gives 0. Keys therefore reach the clip out of time order.
        f -= MathF.Floor(f);
        return f * len;
    }

    // ---- meshes ----

    private static Dictionary<string, Mesh> Parts(AnimalKind k)
    {
        var parts = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        float r = k.BodyRadius;
        float half = k.BodyLength * 0.5f;
        string n = k.Name + " ";

        // Body: a long barrel, chest a little higher and deeper, a paler belly.
        var body = new MeshBuilder()
            .AddEllipsoid(new Vector3(0f, 0f, 0f), new Vector3(r * 0.95f, r, half), k.Coat, 12, 8)
            .AddEllipsoid(new Vector3(0f, r * 0.1f, half * 0.45f), new Vector3(r, r * 1.05f, half * 0.55f), k.Coat, 10, 6)
            .AddEllipsoid(new Vector3(0f, -r * 0.45f, 0f), new Vector3(r * 0.7f, r * 0.45f, half * 0.8f), k.Belly, 10, 5);
        if (k == AnimalKind.Boar)
        {
            // A bristly ridge down the back.
            body.AddBox(new Vector3(0f, r * 0.95f, half * 0.1f), new Vector3(0.06f, 0.1f, half * 1.5f), k.Dark);
        }
        // The collar's radii slightly exceed the chest's, so the paler fur stands proud of the
        // coat instead of being buried in it.
        if (k == AnimalKind.Wolf)
        {
            body.AddEllipsoid(new Vector3(0f, r * 0.2f, half * 0.7f), new Vector3(r * 1.05f, r * 1.1f, half * 0.35f), k.Belly.Scale(0.85f), 10, 6);
        }
        parts[Body] = body.ToMesh(n + "body");

        var neck = new MeshBuilder();
        float nl = k.NeckLength;
        // The floor of 1.2 radii keeps short necks from vanishing between body and head: the
        // boar's 0.12 becomes 0.384, while the wolf keeps its 0.32.
        neck.AddCapsule(new Vector3(0f, nl * 0.25f, nl * 0.35f), r * 0.5f, MathF.Max(nl, r * 1.2f), k.Coat, 8);
        if (k == AnimalKind.Stag)
        {
            neck.AddEllipsoid(new Vector3(0f, nl * 0.1f, nl * 0.3f), new Vector3(r * 0.55f, nl * 0.35f, r * 0.5f), k.Belly, 8, 5);
        }
        parts[Neck] = neck.ToMesh(n + "neck");

        float hs = k.HeadSize;
        var head = new MeshBuilder()
            .AddEllipsoid(new Vector3(0f, 0f, 0f), new Vector3(hs * 0.85f, hs * 0.8f, hs), k.Coat, 10, 6);
        var eyeZ = hs * 0.45f;
        head.AddBox(new Vector3(-hs * 0.5f, hs * 0.3f, eyeZ), new Vector3(0.03f, 0.03f, 0.03f), Rgba.Hex(0x14100C))
            .AddBox(new Vector3(hs * 0.5f, hs * 0.3f, eyeZ), new Vector3(0.03f, 0.03f, 0.03f), Rgba.Hex(0x14100C));
        // Chosen by name, whereas the ridge, collar and thigh tests compare the whole record. A
        // copy of Boar with another speed would keep this head but lose its ridge and thigh width.
        switch (k.Name)
        {
            case "wolf":
                head.AddBox(new Vector3(0f, -hs * 0.2f, hs * 1.1f), new Vector3(hs * 0.6f, hs * 0.5f, hs * 1.1f), k.Coat)
                    .AddBox(new Vector3(0f, -hs * 0.38f, hs * 1.15f), new Vector3(hs * 0.55f, hs * 0.18f, hs * 1.0f), k.Belly)
                    .AddBox(new Vector3(0f, -hs * 0.05f, hs * 1.68f), new Vector3(0.05f, 0.05f, 0.04f), k.Dark)
                    .AddCone(new Vector3(-hs * 0.45f, hs * 0.55f, -hs * 0.1f), hs * 0.25f, hs * 0.7f, k.Dark, 4)
                    .AddCone(new Vector3(hs * 0.45f, hs * 0.55f, -hs * 0.1f), hs * 0.25f, hs * 0.7f, k.Dark, 4);
                break;
            case "boar":
                head.AddBox(new Vector3(0f, -hs * 0.2f, hs * 0.85f), new Vector3(hs * 0.8f, hs * 0.7f, hs * 0.8f), k.Coat)
                    .AddBox(new Vector3(0f, -hs * 0.15f, hs * 1.15f), new Vector3(hs * 0.6f, hs * 0.5f, 0.04f), Rgba.Hex(0xB98577));
                // Tusks curving up from the jaw.
                head.AddCone(new Vector3(-hs * 0.35f, -hs * 0.35f, hs * 0.9f), 0.025f, hs * 0.6f, Rgba.Hex(0xF1E8D2), 5)
                    .AddCone(new Vector3(hs * 0.35f, -hs * 0.35f, hs * 0.9f), 0.025f, hs * 0.6f, Rgba.Hex(0xF1E8D2), 5)
                    .AddCone(new Vector3(-hs * 0.5f, hs * 0.5f, -hs * 0.2f), hs * 0.22f, hs * 0.45f, k.Dark, 4)
                    .AddCone(new Vector3(hs * 0.5f, hs * 0.5f, -hs * 0.2f), hs * 0.22f, hs * 0.45f, k.Dark, 4);
                break;
            case "bear":
                head.AddEllipsoid(new Vector3(0f, -hs * 0.2f, hs * 0.85f), new Vector3(hs * 0.5f, hs * 0.42f, hs * 0.5f), k.Belly, 8, 5)
                    .AddBox(new Vector3(0f, -hs * 0.1f, hs * 1.3f), new Vector3(0.08f, 0.06f, 0.05f), k.Dark)
                    .AddSphere(new Vector3(-hs * 0.65f, hs * 0.65f, -hs * 0.1f), hs * 0.25f, k.Dark, 6, 4)
                    .AddSphere(new Vector3(hs * 0.65f, hs * 0.65f, -hs * 0.1f), hs * 0.25f, k.Dark, 6, 4);
                break;
            default:
                head.AddBox(new Vector3(0f, -hs * 0.2f, hs * 1.0f), new Vector3(hs * 0.55f, hs * 0.5f, hs * 1.1f), k.Coat)
                    .AddBox(new Vector3(0f, -hs * 0.2f, hs * 1.58f), new Vector3(0.05f, 0.05f, 0.04f), k.Dark)
                    .AddEllipsoid(new Vector3(-hs * 0.7f, hs * 0.5f, -hs * 0.1f), new Vector3(hs * 0.35f, hs * 0.15f, hs * 0.2f), k.Coat, 6, 4)
                    .AddEllipsoid(new Vector3(hs * 0.7f, hs * 0.5f, -hs * 0.1f), new Vector3(hs * 0.35f, hs * 0.15f, hs * 0.2f), k.Coat, 6, 4);
                // Added before ToMesh, so the antlers are part of the head mesh and turn with the
                // head bone.
                Antlers(head, hs);
                break;
        }
        parts[Head] = head.ToMesh(n + "head");

        var tail = new MeshBuilder();
        switch (k.Name)
        {
            case "wolf":
                tail.AddEllipsoid(new Vector3(0f, -0.12f, -0.22f), new Vector3(0.08f, 0.08f, 0.26f), k.Coat, 8, 5, smooth: true)
                    .AddSphere(new Vector3(0f, -0.2f, -0.45f), 0.06f, k.Dark, 6, 4);
                break;
            case "boar":
                tail.AddBox(new Vector3(0f, -0.1f, -0.04f), new Vector3(0.03f, 0.2f, 0.03f), k.Dark);
                break;
            case "bear":
                tail.AddSphere(new Vector3(0f, 0f, -0.03f), 0.07f, k.Coat, 6, 4);
                break;
            default:
                tail.AddEllipsoid(new Vector3(0f, -0.05f, -0.05f), new Vector3(0.07f, 0.1f, 0.05f), k.Belly, 6, 4);
                break;
        }
        parts[Tail] = tail.ToMesh(n + "tail");

        float leg = k.ShoulderHeight - r * 0.4f;
        // Same segment length as the knee offset in Build; thigh, shin and foot are all placed
        // from it.
        float seg = (leg - r * 0.3f) * 0.5f;
        // Thickness is a share of body radius, heaviest for the bear: about 0.189, against 0.102
        // for the boar and 0.075 for the wolf.
        float thigh = k == AnimalKind.Bear ? r * 0.42f : k == AnimalKind.Boar ? r * 0.32f : r * 0.34f;
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            // Longer than the segment itself, so thigh and shin overlap at the knee and hide the
            // joint as it bends.
            var up = new MeshBuilder().AddCapsule(new Vector3(0f, -seg * 0.45f, 0f), thigh, seg * 1.25f, k.Coat, 8);
            parts[Upper(Legs[i])] = up.ToMesh(n + Upper(Legs[i]));
            float shin = thigh * 0.6f;
            var low = new MeshBuilder()
                .AddCapsule(new Vector3(0f, -seg * 0.5f, 0f), shin, seg * 1.1f, k.Coat, 6)
                .AddBox(new Vector3(0f, -seg + 0.03f, front ? 0.02f : 0.01f), new Vector3(shin * 2.1f, 0.06f, shin * 2.6f), k.Dark);
            parts[Lower(Legs[i])] = low.ToMesh(n + Lower(Legs[i]));
        }
        return parts;
    }

    private static void Antlers(MeshBuilder head, float hs)
    {
        var bone = Rgba.Hex(0xE3D3B0);
        // Multiplying x offsets and the roll angles by side mirrors the second antler. The forward
        // tine's 30 degree tilt about x is the same on both sides, so it takes no sign.
        foreach (float side in new[] { -1f, 1f })
        {
            var b = new Vector3(side * hs * 0.35f, hs * 0.6f, -hs * 0.05f);
            head.AddCylinder(b, 0.025f, 0.018f, 0.32f, bone, 5);
            head.AddBox(b + new Vector3(side * 0.08f, 0.32f, 0f), new Vector3(0.18f, 0.03f, 0.03f), bone, Mathx.Euler(0f, 0f, side * 25f));
            head.AddBox(b + new Vector3(side * 0.04f, 0.2f, 0.07f), new Vector3(0.03f, 0.14f, 0.03f), bone, Mathx.Euler(30f, 0f, 0f));
            head.AddBox(b + new Vector3(side * 0.16f, 0.42f, 0f), new Vector3(0.03f, 0.16f, 0.03f), bone, Mathx.Euler(0f, 0f, -side * 20f));
        }
    }

    /// <summary>All parts in the rest pose (or lying on the side) as one mesh, for far away.</summary>
    private static Mesh Merge(AnimalKind k, Dictionary<string, Mesh> parts, bool fallen)
    {
        float r = k.BodyRadius;
        float half = k.BodyLength * 0.5f;
        float h = k.ShoulderHeight;
        float leg = h - r * 0.4f;
        float seg = (leg - r * 0.3f) * 0.5f;
        var at = new Dictionary<string, Matrix4x4>(StringComparer.Ordinal);
        var body = Matrix4x4.CreateTranslation(0f, h, 0f);
        // System.Numerics applies the left matrix first, so a child's own offset comes before its
        // parent's. Head multiplies by neck, which already includes body.
        var neck = Matrix4x4.CreateTranslation(0f, r * 0.35f, half * 0.9f) * body;
        at[Body] = body;
        at[Neck] = neck;
        at[Head] = Matrix4x4.CreateTranslation(0f, k.NeckLength * 0.55f, k.NeckLength * 0.75f) * neck;
        at[Tail] = Matrix4x4.CreateTranslation(0f, r * 0.5f, -half) * body;
        for (int i = 0; i < 4; i++)
        {
            float side = (i % 2 == 0) ? -1f : 1f;
            float z = i < 2 ? half * 0.72f : -half * 0.72f;
            var u = Matrix4x4.CreateTranslation(side * r * 0.62f, -r * 0.3f, z) * body;
            at[Upper(Legs[i])] = u;
            at[Lower(Legs[i])] = Matrix4x4.CreateTranslation(0f, -seg, 0f) * u;
        }
        var whole = new MeshBuilder();
        // Lying: the standing animal rolled onto its side about its length, resting on the ground.
        var lie = fallen
            ? Matrix4x4.CreateTranslation(0f, -h, 0f) * Matrix4x4.CreateRotationZ(86f * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(0f, r * 1.05f, 0f)
            : Matrix4x4.Identity;
        foreach (var (bone, mesh) in parts)
        {
            // The part goes to its standing place first, then lie acts on the whole animal: for
            // the wolf, down 0.78 to bring the body's centre to the origin, a roll of 86 degrees
            // about z, then up 0.231. Swapping the factors would roll each part about its own
            // joint. The legs keep their standing pose within the roll.
            whole.AddMesh(mesh, at[bone] * lie);
        }
        return whole.ToMesh(k.Name + (fallen ? " fallen" : " far"));
    }
}

using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>One person of the crowd: the bones its body parts ride on, and which outfit it wears.</summary>
public sealed class CrowdMember : Component
{
    /// <summary>
    /// Runs in step with parts: bones[k] carries part parts[k]. Should the lengths differ, the
    /// extra entries of the longer array are ignored.
    /// </summary>
    public Transform[] bones = [];
    /// <summary>Part index (into <see cref="Crowd"/>'s parts) for each bone, -1 for none.</summary>
    public int[] parts = [];
    /// <summary>
    /// Goes straight into the batch slot sum, so it must be an outfit the batches were built for;
    /// PedestrianKit.Build wraps it into range first.
    /// </summary>
    public int outfit;

    /// <summary>
    /// Kept from enabling, so that disabling leaves the same list that was joined, without a second
    /// search.
    /// </summary>
    private Crowd? crowd;

    protected override void OnEnabled()
    {
        crowd = Runtime.FindObjectOfType<Crowd>();
        crowd?.members.Add(this);
    }

    protected override void OnDisabled() => crowd?.members.Remove(this);
}

/// <summary>
/// Draws every pedestrian with one instanced batch per body part and outfit, so a street full of people
/// costs a couple of dozen draws rather than one per limb. Gathers the bones' poses after animation.
/// </summary>
public sealed class Crowd : Component
{
    public readonly List<CrowdMember> members = new();

    /// <summary>Batches by [outfit * parts + part]; shared parts (skin, shoes) sit in outfit 0's slots.</summary>
    public InstancedRenderer?[] batches = [];
    /// <summary>
    /// The stride of the batch table: how many slots one outfit takes up.
    /// </summary>
    public int partCount;
    public bool[] shared = [];

    /// <summary>
    /// Rebuilds the instance lists from nothing on each call, so people who moved or left keep no
    /// old copy.
    /// </summary>
    protected override void OnAfterMovement()
    {
        var b = batches;
        for (int i = 0; i < b.Length; i++)
        {
            // Cleared even when there are no members, or the last person to leave would stay
            // drawn. The null slots are the shared parts of outfits above 0.
            b[i]?.Instances.Clear();
        }
        for (int m = 0; m < members.Count; m++)
        {
            var c = members[m];
            var bones = c.bones;
            var parts = c.parts;
            for (int k = 0; k < bones.Length && k < parts.Length; k++)
            {
                int part = parts[k];
                if (part < 0)
                {
                    continue;
                }
                // With 9 parts, outfit 2's upper arm (3) goes to slot 2 * 9 + 3 = 21, while its
                // hand (5) is shared and goes to 0 * 9 + 5 = 5.
                int slot = (shared[part] ? 0 : c.outfit) * partCount + part;
                // Part meshes are modelled around their bone, so the bone's matrix alone places
                // them.
                b[slot]?.Instances.Add(bones[k].LocalToWorld);
            }
        }
        for (int i = 0; i < b.Length; i++)
        {
            // Marked only after the refill, and for batches left empty too, since losing the last
            // instance is also a change.
            b[i]?.MarkChanged();
        }
    }
}

/// <summary>Builds pedestrians: a humanoid rig with the walk cycle, dressed in one of a few outfits drawn by the crowd.</summary>
public static class PedestrianKit
{
    /// <summary>
    /// Static fields are set in the order they are written, so the skin colours must stay above
    /// Outfits, which copies them.
    /// </summary>
    private static readonly Rgba Skin = Rgba.Hex(0xE7B892);
    private static readonly Rgba SkinDark = Rgba.Hex(0x9A6B4A);
    private static readonly Rgba Shoe = Rgba.Hex(0x35383E);

    private static readonly (Rgba Shirt, Rgba Trousers, Rgba Hair, Rgba Skin)[] Outfits =
    [
        (Rgba.Hex(0x3D7FC4), Rgba.Hex(0x2C2F36), Rgba.Hex(0x3A2A1E), Skin),
        (Rgba.Hex(0xD9534F), Rgba.Hex(0x50627A), Rgba.Hex(0xD8B25A), Skin),
        (Rgba.Hex(0x5BAE6A), Rgba.Hex(0x6B5A48), Rgba.Hex(0x1E1C1B), SkinDark),
        (Rgba.Hex(0xEDE3C8), Rgba.Hex(0x31445E), Rgba.Hex(0x6A4430), Skin),
    ];

    public static int OutfitCount => Outfits.Length;

    // Parts: 0 hips, 1 chest (spine too), 2 head (neck too), 3 upper arm, 4 lower arm, 5 hand, 6 upper leg, 7 lower leg, 8 foot.
    private const int Parts = 9;
    /// <summary>
    /// Indexed by part number. A part marked here must not use the outfit's colours in PartMesh,
    /// because its one batch, built for outfit 0, serves everybody.
    /// </summary>
    private static readonly bool[] SharedPart = [false, false, false, false, true, true, false, false, true];

    /// <summary>The scene's crowd drawer with a batch per part and outfit.</summary>
    public static Crowd Drawer(Scene scene)
    {
        var o = scene.CreateObject("Crowd");
        var crowd = o.AddComponent<Crowd>();
        crowd.partCount = Parts;
        crowd.shared = SharedPart;
        crowd.batches = new InstancedRenderer?[Outfits.Length * Parts];
        for (int outfit = 0; outfit < Outfits.Length; outfit++)
        {
            for (int part = 0; part < Parts; part++)
            {
                if (SharedPart[part] && outfit > 0)
                {
                    continue;
                }
                var r = o.CreateChild($"part {part} outfit {outfit}").AddComponent<InstancedRenderer>();
                r.Mesh = PartMesh(part, outfit);
                // Far off every limb is one box of its size and main colour: the same box, placed and tinted, so
                // the whole crowd far away is one draw.
                var box = r.Mesh.Bounds;
                r.LodMesh = FarBox;
                r.LodPlacement = Matrix4x4.CreateScale(box.Max - box.Min) * Matrix4x4.CreateTranslation(box.Center);
                r.LodTint = r.Mesh.Colors.Length > 0 ? r.Mesh.Colors[0] : Rgba.White;
                r.LodDistance = 22f;
                r.DrawDistance = 140f;
                r.ShadowDistance = 28f;
                crowd.batches[outfit * Parts + part] = r;
            }
        }
        return crowd;
    }

    /// <summary>One person (a template: its rig, animation, walker and crowd member), facing +z.</summary>
    public static SceneObject Build(Scene scene, Vector3 position, float heading, int outfit, float speed, SceneObject? parent)
    {
        var root = scene.CreateObject("Pedestrian");
        if (parent != null)
        {
            root.Transform.SetParent(parent.Transform, false);
        }
        root.Transform.SetPositionAndRotation(position, Mathx.Euler(0f, heading, 0f));
        var model = root.CreateChild("Model");
        var rig = Humanoid.BuildRig(model);
        var animator = root.Add(new AnimationController { Graph = Graph.Value, Rig = rig });
        // The voice, heard from its place over a street or two.
        var voice = root.Add(new AudioSource { SpatialBlend = 1f, MinDistance = 3f, MaxDistance = 45f, Volume = 0.9f });
        root.Add(new Pedestrian
        {
            speed = speed,
            animator = animator,
            voice = voice,
            shout = StreetVoices.Hey,
            knocked = StreetVoices.Oof,
            roomMask = LayerMask.Of(Layers.Solid),
        });
        var bones = new List<Transform>();
        var parts = new List<int>();
        void Bone(string name, int part)
        {
            bones.Add(rig.Find(name) ?? throw new InvalidOperationException("no bone " + name));
            parts.Add(part);
        }
        Bone(Humanoid.Hips, 0);
        Bone(Humanoid.Chest, 1);
        Bone(Humanoid.Head, 2);
        Bone(Humanoid.LeftUpperArm, 3);
        Bone(Humanoid.RightUpperArm, 3);
        Bone(Humanoid.LeftLowerArm, 4);
        Bone(Humanoid.RightLowerArm, 4);
        Bone(Humanoid.LeftHand, 5);
        Bone(Humanoid.RightHand, 5);
        Bone(Humanoid.LeftUpperLeg, 6);
        Bone(Humanoid.RightUpperLeg, 6);
        Bone(Humanoid.LeftLowerLeg, 7);
        Bone(Humanoid.RightLowerLeg, 7);
        Bone(Humanoid.LeftFoot, 8);
        Bone(Humanoid.RightFoot, 8);
        root.Add(new CrowdMember { bones = bones.ToArray(), parts = parts.ToArray(), outfit = ((outfit % Outfits.Length) + Outfits.Length) % Outfits.Length });
        return root;
    }

    private static readonly Lazy<AnimationGraph> Graph = new(() => Humanoid.LocomotionGraph(PlayerRig.WalkSpeed, PlayerRig.RunSpeed));

    /// <summary>
    /// Lives as long as the program and is shared between scenes, so a mesh taken from here must
    /// not be altered for one scene's sake.
    /// </summary>
    private static readonly Dictionary<(int, int), Mesh> meshes = new();
    private static readonly Lock gate = new();

    /// <summary>Every part's far level: a unit box, white.</summary>
    private static readonly Mesh FarBox = MeshBuilder.Box(Vector3.One, Rgba.White);

    private static Mesh PartMesh(int part, int outfit)
    {
        // Held over lookup, build and store together, so two threads asking for the same part
        // cannot both build it or disturb the dictionary.
        lock (gate)
        {
            if (meshes.TryGetValue((part, outfit), out var m))
            {
                return m;
            }
            var (shirt, trousers, hair, skin) = Outfits[outfit];
            var b = new MeshBuilder();
            switch (part)
            {
                case 0:
                    b.AddBox(new Vector3(0f, -0.03f, 0f), new Vector3(0.33f, 0.17f, 0.2f), trousers);
                    b.AddBox(new Vector3(0f, 0.12f, 0f), new Vector3(0.31f, 0.2f, 0.19f), shirt);
                    break;
                case 1:
                    b.AddBox(new Vector3(0f, 0.1f, 0f), new Vector3(0.4f, 0.28f, 0.23f), shirt);
                    b.AddSphere(new Vector3(-0.19f, 0.18f, 0f), 0.072f, shirt, 6, 4);
                    b.AddSphere(new Vector3(0.19f, 0.18f, 0f), 0.072f, shirt, 6, 4);
                    b.AddCylinder(new Vector3(0f, 0.22f, 0f), 0.05f, 0.05f, 0.1f, skin, 6);
                    break;
                case 2:
                    b.AddEllipsoid(new Vector3(0f, 0.14f, 0.005f), new Vector3(0.14f, 0.16f, 0.15f), skin, 8, 6);
                    b.AddEllipsoid(new Vector3(0f, 0.22f, -0.02f), new Vector3(0.152f, 0.1f, 0.16f), hair, 8, 5);
                    b.AddBox(new Vector3(-0.05f, 0.15f, 0.14f), new Vector3(0.035f, 0.04f, 0.01f), Rgba.Hex(0x1E2228));
                    b.AddBox(new Vector3(0.05f, 0.15f, 0.14f), new Vector3(0.035f, 0.04f, 0.01f), Rgba.Hex(0x1E2228));
                    break;
                case 3:
                    // Limb shapes are centred below the bone (negative y), so turning the bone
                    // swings the limb from its upper joint.
                    b.AddCapsule(new Vector3(0f, -0.11f, 0f), 0.058f, 0.26f, shirt, 6);
                    break;
                case 4:
                    b.AddCapsule(new Vector3(0f, -0.12f, 0f), 0.045f, 0.26f, Skin, 6);
                    break;
                case 5:
                    b.AddBox(new Vector3(0f, -0.06f, 0f), new Vector3(0.05f, 0.11f, 0.08f), Skin);
                    break;
                case 6:
                    b.AddCapsule(new Vector3(0f, -0.2f, 0f), 0.078f, 0.48f, trousers, 6);
                    break;
                case 7:
                    b.AddCapsule(new Vector3(0f, -0.2f, 0f), 0.064f, 0.44f, trousers, 6);
                    break;
                default:
                    // Reaches part 8 only. The box is pushed forward of the ankle: from 0.045 -
                    // 0.12 = -0.075 at the heel to 0.165 at the toes.
                    b.AddBox(new Vector3(0f, -0.01f, 0.045f), new Vector3(0.11f, 0.08f, 0.24f), Shoe);
                    break;
            }
            m = b.ToMesh($"pedestrian part {part} {outfit}");
            meshes[(part, outfit)] = m;
            return m;
        }
    }
}

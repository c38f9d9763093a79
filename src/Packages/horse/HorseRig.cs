using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Packages.Horse;

/// <summary>A coat: the horse's body colour, its mane and tail, and the tack.</summary>
public readonly record struct HorseCoat(string Name, Rgba Body, Rgba Hair, Rgba Socks, Rgba Blanket);

/// <summary>
/// The horse's bone layout (about 1.6 units to the top of the head, facing +z, hooves at the model's
/// origin) and its low-poly parts. Bones rest unturned, so a clip's key is the bone's own turn: positive
/// pitch swings a leg backward and drops the neck or head. The body carries the seat, the two stride
/// handles the reins are tied to, and the neck and legs; the head carries the bit.
/// </summary>
public static class HorseRig
{
    public const string Body = "Body";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string Tail = "Tail";
    public const string FrontLeftUpper = "FrontLeftUpper";
    public const string FrontLeftLower = "FrontLeftLower";
    public const string FrontRightUpper = "FrontRightUpper";
    public const string FrontRightLower = "FrontRightLower";
    public const string BackLeftUpper = "BackLeftUpper";
    public const string BackLeftLower = "BackLeftLower";
    public const string BackRightUpper = "BackRightUpper";
    public const string BackRightLower = "BackRightLower";

    /// <summary>Where the rider's hips sit, on the body.</summary>
    public const string Seat = "Seat";
    public const string StrideHandleLeft = "StrideHandle_L";
    public const string StrideHandleRight = "StrideHandle_R";
    public const string BitLeft = "Bit_L";
    public const string BitRight = "Bit_R";

    public const float BodyHeight = 1.22f;
    public const float FrontUpper = 0.48f;
    public const float FrontLower = 0.59f;
    public const float BackUpper = 0.5f;
    public const float BackLower = 0.62f;

    public static readonly HorseCoat Chestnut = new("chestnut", Rgba.Hex(0x9A5A30), Rgba.Hex(0x4A2A18), Rgba.Hex(0xF2EEE6), Rgba.Hex(0xB8322C));
    public static readonly HorseCoat Bay = new("bay", Rgba.Hex(0x6B4128), Rgba.Hex(0x1E1714), Rgba.Hex(0x2A211C), Rgba.Hex(0x2F5E9E));
    public static readonly HorseCoat Grey = new("grey", Rgba.Hex(0xD8D4CC), Rgba.Hex(0x9C9690), Rgba.Hex(0xBDB7AE), Rgba.Hex(0x2E7D4F));
    public static readonly HorseCoat Black = new("black", Rgba.Hex(0x2B2624), Rgba.Hex(0x141111), Rgba.Hex(0xECE6DA), Rgba.Hex(0xD9A531));

    private static readonly Rgba Leather = Rgba.Hex(0x5A3A22);
    private static readonly Rgba LeatherDark = Rgba.Hex(0x3A2616);
    private static readonly Rgba Hoof = Rgba.Hex(0x2B2622);
    private static readonly Rgba Steel = Rgba.Hex(0xB8BCC2);
    private static readonly Rgba EyeDark = Rgba.Hex(0x15110F);
    private static readonly Rgba Nose = Rgba.Hex(0x3A2E2A);

    // Built once per coat and shared by every horse wearing it (and their GPU copies).
    private static readonly Dictionary<string, Dictionary<string, Mesh>> parts = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Dictionary<string, Mesh>> farParts = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Dictionary<string, Mesh>> shadowParts = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Mesh> wholes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Mesh> shadowWholes = new(StringComparer.Ordinal);

    /// <summary>From here on a horse is drawn as one coarse mesh.</summary>
    public const float FarDistance = 30f;
    private static readonly object partsLock = new();
    private static Mesh? rein;

    /// <summary>A thin strap one unit long along +z from its origin: stretched between the bit and a stride handle.</summary>
    public static Mesh Rein => rein ??= new MeshBuilder().AddBox(new Vector3(0f, 0f, 0.5f), new Vector3(0.018f, 0.012f, 1f), LeatherDark).ToMesh("rein");

    /// <summary>Adds the rig with its bones, the seat, handles and bit points, and dresses it in the coat.</summary>
    public static Rig Build(SceneObject model, HorseCoat coat, int layer)
    {
        var rig = model.AddComponent<Rig>();
        var body = rig.AddBone(Body, null, new Vector3(0f, BodyHeight, 0f)).Transform;
        var neck = rig.AddBone(Neck, body, new Vector3(0f, 0.2f, 0.86f)).Transform;
        var head = rig.AddBone(Head, neck, new Vector3(0f, 0.6f, 0.34f)).Transform;
        rig.AddBone(Tail, body, new Vector3(0f, 0.2f, -1.02f));
        Leg(rig, body, FrontLeftUpper, FrontLeftLower, new Vector3(-0.19f, -0.14f, 0.66f), FrontUpper);
        Leg(rig, body, FrontRightUpper, FrontRightLower, new Vector3(0.19f, -0.14f, 0.66f), FrontUpper);
        Leg(rig, body, BackLeftUpper, BackLeftLower, new Vector3(-0.2f, -0.1f, -0.7f), BackUpper);
        Leg(rig, body, BackRightUpper, BackRightLower, new Vector3(0.2f, -0.1f, -0.7f), BackUpper);

        body.SceneObject.CreateChild(Seat, new Vector3(0f, 0.4f, -0.1f));
        body.SceneObject.CreateChild(StrideHandleLeft, new Vector3(-0.11f, 0.5f, 0.3f));
        body.SceneObject.CreateChild(StrideHandleRight, new Vector3(0.11f, 0.5f, 0.3f));
        head.SceneObject.CreateChild(BitLeft, new Vector3(-0.1f, -0.27f, 0.36f));
        head.SceneObject.CreateChild(BitRight, new Vector3(0.1f, -0.27f, 0.36f));

        // Far off the whole horse is one coarse mesh on the body in its standing pose: one draw, not thirteen.
        var whole = WholeOf(coat, rig, body, Detail.Far);
        // The shadow is cast by the coarsest parts, a few hundred triangles in all with no tack, which no shadow shows:
        // near by one part for each, far off one mesh in the standing pose.
        var shadows = PartsOf(coat, Detail.Shadow);
        var shadowWhole = WholeOf(coat, rig, body, Detail.Shadow);
        foreach (var (bone, mesh) in PartsOf(coat, Detail.Near))
        {
            var b = rig.Find(bone) ?? throw new InvalidOperationException($"No horse bone {bone}.");
            var o = b.SceneObject.CreateChild("horse " + bone);
            o.Layer = layer;
            var shadow = shadows.GetValueOrDefault(bone);
            o.Add(bone == Body
                ? new MeshRenderer { Mesh = mesh, ShadowMesh = shadow, DrawDistance = 120f, Lods = [whole], LodDistances = [FarDistance], LodShadowMeshes = [shadowWhole] }
                : new MeshRenderer { Mesh = mesh, ShadowMesh = shadow, DrawDistance = FarDistance });
        }
        // Near by, the thirteen parts go out as one draw too.
        RigidParts.Of(model);
        return rig;
    }

    /// <summary>The coarse parts merged where the bones rest, in the body bone's space; made once per coat.</summary>
    private static Mesh WholeOf(HorseCoat coat, Rig rig, Transform body, Detail detail)
    {
        var cache = detail == Detail.Shadow ? shadowWholes : wholes;
        lock (partsLock)
        {
            if (cache.TryGetValue(coat.Name, out var mesh))
            {
                return mesh;
            }
        }
        var far = PartsOf(coat, detail);
        var b = new MeshBuilder();
        var toBody = body.WorldToLocal;
        foreach (var (bone, part) in far)
        {
            var t = rig.Find(bone)!;
            b.AddMesh(part, t.LocalToWorld * toBody);
        }
        var made = b.ToMesh((detail == Detail.Shadow ? "horse shadow " : "horse far ") + coat.Name);
        lock (partsLock)
        {
            return cache.TryAdd(coat.Name, made) ? made : cache[coat.Name];
        }
    }

    private static void Leg(Rig rig, Transform body, string upper, string lower, Vector3 at, float upperLength)
    {
        var u = rig.AddBone(upper, body, at).Transform;
        rig.AddBone(lower, u, new Vector3(0f, -upperLength, 0f));
    }

    /// <summary>How fine a horse's parts are: near by, far off, or only casting a shadow.</summary>
    private enum Detail
    {
        Near,
        Far,
        Shadow,
    }

    private static Dictionary<string, Mesh> PartsOf(HorseCoat coat, Detail detail)
    {
        lock (partsLock)
        {
            var cache = detail switch { Detail.Near => parts, Detail.Far => farParts, _ => shadowParts };
            if (!cache.TryGetValue(coat.Name, out var set))
            {
                cache[coat.Name] = set = BuildParts(coat, detail);
            }
            return set;
        }
    }

    /// <summary>The parts at full detail, coarse ones for far away (fewer sides, no small tack), or coarser still for the shadow.</summary>
    private static Dictionary<string, Mesh> BuildParts(HorseCoat coat, Detail detail)
    {
        if (detail == Detail.Shadow)
        {
            return ShadowParts(coat);
        }
        bool near = detail == Detail.Near;
        int seg = detail switch { Detail.Near => 9, Detail.Far => 6, _ => 4 };
        int rings = detail switch { Detail.Near => 6, Detail.Far => 4, _ => 3 };
        int sides = detail switch { Detail.Near => 6, Detail.Far => 4, _ => 3 };
        string tag = coat.Name + detail switch { Detail.Near => "", Detail.Far => " far", _ => " shadow" };
        var set = new Dictionary<string, Mesh>(StringComparer.Ordinal);
        var c = coat.Body;
        var shade = c.Scale(0.88f);

        // The barrel, chest and rump, with the blanket, saddle, stirrups and girth.
        var b = new MeshBuilder()
            .AddEllipsoid(new Vector3(0f, 0f, 0f), new Vector3(0.34f, 0.36f, 0.78f), c, seg, rings)
            .AddEllipsoid(new Vector3(0f, 0.04f, 0.58f), new Vector3(0.33f, 0.38f, 0.4f), c, seg, rings)
            .AddEllipsoid(new Vector3(0f, 0.06f, -0.62f), new Vector3(0.35f, 0.37f, 0.42f), shade, seg, rings)
            .AddBox(new Vector3(0f, 0.335f, -0.08f), new Vector3(0.64f, 0.05f, 0.74f), coat.Blanket, Mathx.Euler(0f, 0f, 0f))
            .AddBox(new Vector3(0f, 0.39f, -0.1f), new Vector3(0.44f, 0.08f, 0.56f), Leather)
            .AddBox(new Vector3(0f, 0.45f, 0.15f), new Vector3(0.2f, 0.1f, 0.1f), LeatherDark)
            .AddBox(new Vector3(0f, 0.44f, -0.36f), new Vector3(0.36f, 0.08f, 0.08f), LeatherDark)
            .AddBox(new Vector3(0f, 0.02f, 0.08f), new Vector3(0.71f, 0.09f, 0.07f), LeatherDark);
        foreach (float side in near ? new[] { -1f, 1f } : [])
        {
            b.AddBox(new Vector3(side * 0.36f, 0.12f, -0.08f), new Vector3(0.02f, 0.42f, 0.04f), LeatherDark)
                .AddBox(new Vector3(side * 0.37f, -0.11f, -0.08f), new Vector3(0.05f, 0.04f, 0.12f), Steel);
        }
        set[Body] = b.ToMesh("horse body " + tag);

        // The neck rises up and forward from the chest, the mane along its crest.
        var lean = Mathx.Euler(-30f, 0f, 0f);
        set[Neck] = new MeshBuilder()
            .AddEllipsoid(new Vector3(0f, 0.3f, 0.15f), new Vector3(0.17f, 0.42f, 0.22f), c, seg - 1, rings)
            .AddBox(new Vector3(0f, 0.36f, 0.02f), new Vector3(0.07f, 0.64f, 0.14f), coat.Hair, lean)
            .ToMesh("horse neck " + tag);

        // The head points forward and down; ears, eyes, a forelock, the muzzle and the bridle.
        var down = Mathx.Euler(38f, 0f, 0f);
        var h = new MeshBuilder()
            .AddEllipsoid(new Vector3(0f, -0.1f, 0.2f), new Vector3(0.13f, 0.15f, 0.3f), c, seg - 1, rings)
            .AddBox(new Vector3(0f, -0.25f, 0.4f), new Vector3(0.2f, 0.14f, 0.14f), Nose, down)
            .AddBox(new Vector3(0f, 0.06f, 0.04f), new Vector3(0.1f, 0.08f, 0.1f), coat.Hair, down)
            .AddBox(new Vector3(0f, -0.16f, 0.3f), new Vector3(0.27f, 0.03f, 0.05f), LeatherDark, down)
            .AddBox(new Vector3(0f, -0.02f, 0.08f), new Vector3(0.27f, 0.03f, 0.04f), LeatherDark, Mathx.Euler(-20f, 0f, 0f));
        foreach (float side in new[] { -1f, 1f })
        {
            h.AddCylinder(new Vector3(side * 0.07f, 0.07f, -0.02f), 0.035f, 0f, 0.15f, c, 4);
            if (near)
            {
                h.AddBox(new Vector3(side * 0.125f, -0.03f, 0.17f), new Vector3(0.02f, 0.045f, 0.05f), EyeDark)
                    .AddSphere(new Vector3(side * 0.1f, -0.27f, 0.36f), 0.02f, Steel, 5, 3);
            }
        }
        set[Head] = h.ToMesh("horse head " + tag);

        set[Tail] = new MeshBuilder()
            .AddEllipsoid(new Vector3(0f, -0.05f, -0.06f), new Vector3(0.07f, 0.09f, 0.1f), coat.Hair, sides, 3)
            .AddEllipsoid(new Vector3(0f, -0.36f, -0.16f), new Vector3(0.09f, 0.36f, 0.1f), coat.Hair, sides, rings - 1)
            .ToMesh("horse tail " + tag);

        foreach (var (upper, lower, len, lowLen, front) in new[]
        {
            (FrontLeftUpper, FrontLeftLower, FrontUpper, FrontLower, true), (FrontRightUpper, FrontRightLower, FrontUpper, FrontLower, true),
            (BackLeftUpper, BackLeftLower, BackUpper, BackLower, false), (BackRightUpper, BackRightLower, BackUpper, BackLower, false),
        })
        {
            float top = front ? 0.12f : 0.15f;
            set[upper] = new MeshBuilder()
                .AddEllipsoid(new Vector3(0f, -len * 0.35f, front ? 0.02f : -0.03f), new Vector3(top, len * 0.5f, top * 1.25f), front ? c : shade, seg - 2, rings - 1)
                .AddCylinder(new Vector3(0f, -len, 0f), 0.06f, 0.08f, len * 0.5f, front ? c : shade, sides)
                .ToMesh("horse " + upper + " " + tag);
            float hoof = 0.1f;
            set[lower] = new MeshBuilder()
                .AddCylinder(new Vector3(0f, -lowLen + hoof + 0.12f, 0f), 0.045f, 0.055f, lowLen - hoof - 0.12f, c, sides)
                .AddCylinder(new Vector3(0f, -lowLen + hoof, 0f), 0.06f, 0.05f, 0.13f, coat.Socks, sides)
                .AddCylinder(new Vector3(0f, -lowLen, 0.01f), 0.07f, 0.06f, hoof, Hoof, sides)
                .AddSphere(Vector3.Zero, 0.065f, c, sides, 3)
                .ToMesh("horse " + lower + " " + tag);
        }
        return set;
    }

    /// <summary>Only the outline, for the sun's map: the body's, neck's and head's masses, the saddle, the tail and the legs.</summary>
    private static Dictionary<string, Mesh> ShadowParts(HorseCoat coat)
    {
        const int seg = 5, rings = 3, sides = 3;
        var c = coat.Body;
        string tag = coat.Name + " shadow";
        var set = new Dictionary<string, Mesh>(StringComparer.Ordinal)
        {
            [Body] = new MeshBuilder()
                .AddEllipsoid(new Vector3(0f, 0f, 0f), new Vector3(0.34f, 0.36f, 0.78f), c, seg, rings)
                .AddEllipsoid(new Vector3(0f, 0.04f, 0.58f), new Vector3(0.33f, 0.38f, 0.4f), c, seg, rings)
                .AddEllipsoid(new Vector3(0f, 0.06f, -0.62f), new Vector3(0.35f, 0.37f, 0.42f), c, seg, rings)
                .AddBox(new Vector3(0f, 0.39f, -0.1f), new Vector3(0.44f, 0.08f, 0.56f), Leather)
                .ToMesh("horse body " + tag),
            [Neck] = new MeshBuilder()
                .AddEllipsoid(new Vector3(0f, 0.3f, 0.15f), new Vector3(0.17f, 0.42f, 0.22f), c, seg - 1, rings)
                .ToMesh("horse neck " + tag),
            [Head] = new MeshBuilder()
                .AddEllipsoid(new Vector3(0f, -0.1f, 0.2f), new Vector3(0.13f, 0.15f, 0.3f), c, seg - 1, rings)
                .AddBox(new Vector3(0f, -0.25f, 0.4f), new Vector3(0.2f, 0.14f, 0.14f), Nose, Mathx.Euler(38f, 0f, 0f))
                .ToMesh("horse head " + tag),
            [Tail] = new MeshBuilder()
                .AddEllipsoid(new Vector3(0f, -0.36f, -0.16f), new Vector3(0.09f, 0.36f, 0.1f), coat.Hair, sides, rings - 1)
                .ToMesh("horse tail " + tag),
        };
        foreach (var (upper, lower, len, lowLen, front) in new[]
        {
            (FrontLeftUpper, FrontLeftLower, FrontUpper, FrontLower, true), (FrontRightUpper, FrontRightLower, FrontUpper, FrontLower, true),
            (BackLeftUpper, BackLeftLower, BackUpper, BackLower, false), (BackRightUpper, BackRightLower, BackUpper, BackLower, false),
        })
        {
            float top = front ? 0.12f : 0.15f;
            set[upper] = new MeshBuilder()
                .AddEllipsoid(new Vector3(0f, -len * 0.45f, front ? 0.02f : -0.03f), new Vector3(top, len * 0.6f, top * 1.25f), c, sides, rings - 1)
                .ToMesh("horse " + upper + " " + tag);
            set[lower] = new MeshBuilder()
                .AddCylinder(new Vector3(0f, -lowLen, 0f), 0.06f, 0.05f, lowLen, c, sides)
                .ToMesh("horse " + lower + " " + tag);
        }
        return set;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mirelo.Engine;

/// <summary>
/// Triangle mesh data in the world's convention (left-handed, y up, +z forward; front faces wind
/// clockwise seen from the front). Vertex colours carry most of the low-poly look.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Rgba[] colors, int[] indices)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Bounds = BoundingBox.Of(positions);
    }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Rgba[] Colors { get; }

    public int[] Indices { get; }

    /// <summary>Optional texture coordinates, one per vertex.</summary>
    public Vector2[]? UVs { get; set; }

    public BoundingBox Bounds { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Changed when the data changes, so the front end uploads it again.</summary>
    public int Version { get; private set; }

    /// <summary>Set by the renderer for its own GPU copy.</summary>
    public object? BackendData { get; set; }

    public void MarkChanged()
    {
        Bounds = BoundingBox.Of(Positions);
        Version++;
    }
}

public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Extents => (Max - Min) * 0.5f;

    public static BoundingBox Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0)
        {
            return new BoundingBox(Vector3.Zero, Vector3.Zero);
        }
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new BoundingBox(min, max);
    }

    /// <summary>The box that holds this one after the transform.</summary>
    public BoundingBox Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new BoundingBox(c - ex, c + ex);
    }
}

public sealed class Material
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Path of a texture file under the game's assets, or empty.</summary>
    public string Texture { get; set; } = "";

    /// <summary>Drawn without the sun's shading (glowing signs, arrows, the sky).</summary>
    public bool Unlit { get; set; }

    public bool Transparent { get; set; }

    /// <summary>Set by the renderer.</summary>
    public object? BackendData { get; set; }
}

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// 0 drawn solid (the default) to 1 gone: in between, blended over the world by that share after the
    /// opaque world, each body as a whole (its nearest surface only). The shadow stays; the camera fades the
    /// hero and the foliage in its way with this.
    /// </summary>
    public float Fade { get; set; }

    /// <summary>Beyond this distance from the camera the mesh is not drawn (0: only the camera's far clip).</summary>
    public float DrawDistance { get; set; }

    /// <summary>
    /// Drawn only when its bounds lie farther than this from the camera (0: at any distance). Set on a
    /// <see cref="StandIn"/>: the nearer, finer renderers it merges draw inside it.
    /// </summary>
    public float DrawFrom { get; set; }

    /// <summary>
    /// One merged renderer drawn in place of this one and its neighbours once its own bounds lie farther than
    /// its <see cref="DrawFrom"/> (all of them then show their coarsest level anyway): one draw for a block's worth.
    /// </summary>
    public MeshRenderer? StandIn { get; set; }

    /// <summary>Coarser stand-ins for <see cref="Mesh"/> far away: Lods[i] is drawn from LodDistances[i] on
    /// (distances rising). Null: always the full mesh.</summary>
    public Mesh[]? Lods { get; set; }

    public float[]? LodDistances { get; set; }

    /// <summary>
    /// The material <see cref="Lods"/> are drawn with, or null: the renderer's own. A far level in white carries
    /// its owner's paint here, so every paint of a kind shares one far mesh and the copies go out as one draw.
    /// </summary>
    public Material? LodMaterial { get; set; }

    /// <summary>
    /// A coarse stand-in drawn into the sun's map in place of <see cref="Mesh"/> (a horse's shadow needs no
    /// buckles); null: the mesh itself.
    /// </summary>
    public Mesh? ShadowMesh { get; set; }

    /// <summary>The same for <see cref="Lods"/>, level for level (null, or a null entry: the level casts itself).</summary>
    public Mesh?[]? LodShadowMeshes { get; set; }

    /// <summary>The body whose parts this one is drawn with in one call, if any (see <see cref="RigidParts"/>).</summary>
    public RigidParts? Group { get; internal set; }

    /// <summary>This renderer's place in <see cref="Group"/>.</summary>
    public int GroupSlot { get; internal set; }

    /// <summary>What casts the shadow while a mesh is shown: its coarse stand-in, or itself.</summary>
    public Mesh ShadowOf(Mesh shown)
    {
        if (shown == Mesh)
        {
            return ShadowMesh ?? shown;
        }
        if (Lods != null && LodShadowMeshes != null)
        {
            int n = Math.Min(Lods.Length, LodShadowMeshes.Length);
            for (int i = 0; i < n; i++)
            {
                if (Lods[i] == shown)
                {
                    return LodShadowMeshes[i] ?? shown;
                }
            }
        }
        return shown;
    }

    /// <summary>The mesh to draw at a distance from the camera.</summary>
    public Mesh? MeshAt(float distance)
    {
        var m = Mesh;
        if (Lods != null && LodDistances != null)
        {
            int n = Math.Min(Lods.Length, LodDistances.Length);
            for (int i = 0; i < n && distance >= LodDistances[i]; i++)
            {
                m = Lods[i];
            }
        }
        return m;
    }
}

/// <summary>
/// The parts of one body (a rig's limbs, a car's body and wheels) that the renderer may draw in a single
/// call: one mesh of all their full-detail meshes, each vertex naming its part, placed by a matrix per part.
/// The parts stay ordinary mesh renderers (seen, faded and culled one by one); one at another level of detail
/// than its full mesh is drawn on its own. Add it on the body's root once it is dressed.
/// </summary>
public sealed class RigidParts : Component
{
    /// <summary>The most parts one draw places (the shader's array of part matrices).</summary>
    public const int MaxParts = 24;

    private List<MeshRenderer> parts = new();
    private Mesh?[] meshes = [];

    /// <summary>All the parts' meshes in one, the part's index in each vertex's first texture coordinate.</summary>
    public Mesh? Merged { get; private set; }

    /// <summary>The same slots made of each part's <see cref="MeshRenderer.ShadowMesh"/> where it has one: what the body casts.</summary>
    public Mesh? ShadowMerged { get; private set; }

    public IReadOnlyList<MeshRenderer> Parts => parts;

    /// <summary>Whether the renderer may draw this part, showing this mesh, as its slot of <see cref="Merged"/>.</summary>
    public bool Holds(MeshRenderer r, Mesh shown) =>
        Merged != null && r.Group == this && r.GroupSlot < meshes.Length && ReferenceEquals(meshes[r.GroupSlot], shown);

    /// <summary>Gathers every untextured mesh renderer under the root (up to <see cref="MaxParts"/>) and merges their meshes.</summary>
    public static RigidParts Of(SceneObject root)
    {
        var group = root.AddComponent<RigidParts>();
        group.Collect(root.Transform);
        group.Merge();
        return group;
    }

    private void Collect(Transform t)
    {
        foreach (var c in t.SceneObject.Components)
        {
            if (c is MeshRenderer { Mesh: not null, Group: null } r && r.Material.Texture.Length == 0 && parts.Count < MaxParts)
            {
                r.Group = this;
                r.GroupSlot = parts.Count;
                parts.Add(r);
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i));
        }
    }

    private void Merge()
    {
        meshes = new Mesh?[parts.Count];
        bool coarse = false;
        for (int i = 0; i < parts.Count; i++)
        {
            meshes[i] = parts[i].Mesh!;
            coarse |= parts[i].ShadowMesh != null;
        }
        if (parts.Count < 2)
        {
            return;
        }
        Merged = SharedMerge(meshes, SceneObject.Name + " parts");
        if (coarse)
        {
            var casting = new Mesh?[parts.Count];
            for (int i = 0; i < parts.Count; i++)
            {
                casting[i] = parts[i].ShadowMesh ?? parts[i].Mesh!;
            }
            ShadowMerged = SharedMerge(casting, SceneObject.Name + " shadow parts");
        }
        else
        {
            ShadowMerged = Merged;
        }
    }

    // Bodies dressed in the same meshes (a kind's cars in one paint) share one merged mesh, so the city's
    // hundreds of cars keep a few dozen copies in memory and on the GPU, not one each. Keyed weakly by the
    // first part, so a rig whose meshes are its own lets its entry go with it.
    private static readonly ConditionalWeakTable<Mesh, List<(Mesh?[] Parts, WeakReference<Mesh> Merged)>> shared = new();

    private static Mesh SharedMerge(Mesh?[] meshes, string name)
    {
        var alike = shared.GetValue(meshes[0]!, static _ => new());
        lock (alike)
        {
            foreach (var (p, w) in alike)
            {
                if (p.AsSpan().SequenceEqual(meshes) && w.TryGetTarget(out var found))
                {
                    return found;
                }
            }
            var merged = MergeOf(meshes, name);
            alike.RemoveAll(static e => !e.Merged.TryGetTarget(out _));
            alike.Add((meshes, new WeakReference<Mesh>(merged)));
            return merged;
        }
    }

    private static Mesh MergeOf(Mesh?[] meshes, string name)
    {
        var b = new MeshBuilder();
        var uv = new List<Vector2>();
        for (int i = 0; i < meshes.Length; i++)
        {
            b.AddMesh(meshes[i]!, Matrix4x4.Identity);
            while (uv.Count < b.VertexCount)
            {
                uv.Add(new Vector2(i, 0f));
            }
        }
        var merged = b.ToMesh(name);
        merged.UVs = uv.ToArray();
        return merged;
    }
}

/// <summary>
/// Draws one mesh many times (trees, rocks, lamp posts) in one batch. Instances are world matrices, fixed
/// after the scene is built unless <see cref="MarkChanged"/> is called.
/// </summary>
public sealed class InstancedRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();

    public List<Matrix4x4> Instances { get; } = new();

    public bool CastShadows { get; set; } = true;

    public float DrawDistance { get; set; } = 250f;

    /// <summary>A cheaper mesh for instances at least <see cref="LodDistance"/> from the camera, or null.</summary>
    public Mesh? LodMesh { get; set; }

    public float LodDistance { get; set; } = 80f;

    /// <summary>
    /// Places <see cref="LodMesh"/> within each instance and tints it, so renderers whose far levels differ only
    /// in size and colour can share one far mesh, and their far instances go out as one draw.
    /// </summary>
    public Matrix4x4 LodPlacement { get; set; } = Matrix4x4.Identity;

    public Rgba LodTint { get; set; } = Rgba.White;

    /// <summary>Instances nearer than this to the camera cast shadows (when <see cref="CastShadows"/>).</summary>
    public float ShadowDistance { get; set; } = 70f;

    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}

/// <summary>The camera the picture is drawn from: the enabled one on a visible object (the last enabled wins).</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Degrees added to the field of view for a moment's effect (speed widening); the player's own stays in <see cref="FieldOfView"/>.</summary>
    public float FieldOfViewBoost { get; set; }

    /// <summary>The field of view the picture is drawn with.</summary>
    public float DrawnFieldOfView => Math.Clamp(FieldOfView + FieldOfViewBoost, 1f, 170f);

    public float NearClip { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Higher depth draws last; the highest enabled one is the picture.</summary>
    public float Depth { get; set; }
}

/// <summary>A scene's sky, sun and fog.</summary>
/// <summary>
/// The player's motion comfort: how much of each camera effect reaches the picture, 1 full and 0 none (off
/// means off). Every camera effect reads its share here.
/// </summary>
public static class MotionComfort
{
    /// <summary>The follow cameras' sway and bob with the hero's and the horse's gait.</summary>
    public static float Sway { get; set; } = 1f;

    /// <summary>The field of view widening with a vehicle's speed.</summary>
    public static float SpeedWidening { get; set; } = 1f;
}

/// <summary>A colour-vision deficiency the picture is recoloured for.</summary>
public enum ColorVision
{
    Normal,
    Protanopia,
    Deuteranopia,
    Tritanopia,
}

/// <summary>The player's picture-quality choices that every scene's drawing follows.</summary>
public static class RenderQuality
{
    /// <summary>Off draws no shadows; Low lets only buildings and props cast them, not the instanced plants.</summary>
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.High;

    /// <summary>The share of the window's resolution the 3D picture is drawn at; 0 lets the frame time choose.</summary>
    public static float ResolutionScale { get; set; }

    /// <summary>Recolours the finished frame for a colour-vision deficiency (markers, rings, gauge and countdown stay apart).</summary>
    public static ColorVision ColorVision { get; set; }
}

public sealed class SceneLook
{
    public Rgba SkyTop { get; set; } = Rgba.Hex(0x3F7FD0);

    public Rgba SkyHorizon { get; set; } = Rgba.Hex(0xBFDDF2);

    public Rgba Ground { get; set; } = Rgba.Hex(0x6A7A5A);

    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));

    public Rgba SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    public Rgba Ambient { get; set; } = new(0.42f, 0.46f, 0.55f);

    public Rgba FogColor { get; set; } = Rgba.Hex(0xBFDDF2);

    public float FogStart { get; set; } = 120f;

    public float FogEnd { get; set; } = 420f;

    public bool Shadows { get; set; } = true;

    /// <summary>Set for a scene inside a building: lit by its own indoor rules rather than the sun's shadow map.</summary>
    public IndoorLight? Indoors { get; set; }
}

/// <summary>An animated water surface: a square of the given size centred on its object.</summary>
public sealed class WaterSurface : Component
{
    public float Size { get; set; } = 2000f;

    public Rgba Deep { get; set; } = Rgba.Hex(0x1B5E8A);

    public Rgba Shallow { get; set; } = Rgba.Hex(0x3FA7C4);

    public float WaveHeight { get; set; } = 0.15f;
}

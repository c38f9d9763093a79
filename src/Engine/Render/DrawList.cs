using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mirelo.Engine;

/// <summary>
/// What a lit draw needs of its shader. The bits are the renderer's own variant bits for these, so sorting by
/// them groups draws by program; the renderer adds how each is drawn (instanced, as parts, indoors).
/// </summary>
[Flags]
public enum DrawNeeds
{
    None = 0,
    Shadows = 2,
    Textured = 4,
    Unlit = 8,
    Underwater = 16,
    Fade = 32,

    /// <summary>The one-gather shadow filter, for what lies too far for the soft one to show.</summary>
    ShadowsFast = 256,
}

/// <summary>One mesh seen or casting this frame: what to draw, where, and how its shader must be.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;

    /// <summary>From the camera to its bounds; for a faded part, to its body's root (bodies sort as wholes).</summary>
    public float Distance;
    public DrawNeeds Needs;
    public float Fade;
    public MeshRenderer? Owner;

    /// <summary>The next member of this item's entry, or -1.</summary>
    public int Next;
}

public enum DrawKind
{
    /// <summary>One mesh renderer on its own.</summary>
    Single,

    /// <summary>Renderers sharing one mesh and shader, drawn instanced with a tint each (a street of cars); in the shadow pass, any sharing a mesh.</summary>
    Shared,

    /// <summary>Parts of one body shown alike, drawn as its merged mesh with a matrix per part.</summary>
    Parts,
}

/// <summary>One draw of the list: its first item, how many follow through <see cref="DrawItem.Next"/>, and how it goes out.</summary>
public struct DrawEntry
{
    public DrawKind Kind;
    public int Head;
    public int Tail;
    public int Count;

    /// <summary>The body, for <see cref="DrawKind.Parts"/>.</summary>
    public RigidParts? Group;

    /// <summary>What the members hold: an empty part slot draws nothing.</summary>
    public int Triangles;
}

/// <summary>A growing array reused frame after frame.</summary>
public sealed class DrawBuffer<T>
{
    private T[] items;

    public DrawBuffer(int capacity) => items = new T[capacity];

    public int Count { get; private set; }

    public ref T this[int i] => ref items[i];

    public Span<T> AsSpan() => items.AsSpan(0, Count);

    internal T[] Raw => items;

    public void Add(in T item)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[Count++] = item;
    }

    public void Clear()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            Array.Clear(items, 0, Count);
        }
        Count = 0;
    }
}

/// <summary>Instance matrices of one instanced renderer in one role (near, far or casting), with a sort key each.</summary>
public sealed class InstanceSet
{
    private Matrix4x4[] matrices = new Matrix4x4[16];
    private float[] keys = new float[16];

    public int Count { get; private set; }

    public ReadOnlySpan<Matrix4x4> Matrices => matrices.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 m, float key = 0f)
    {
        if (Count == matrices.Length)
        {
            Array.Resize(ref matrices, Count * 2);
            Array.Resize(ref keys, Count * 2);
        }
        keys[Count] = key;
        matrices[Count++] = m;
    }

    /// <summary>Nearest first: the depth test then spares shading what the near ones hide.</summary>
    public void SortByKey() => Array.Sort(keys, matrices, 0, Count);
}

/// <summary>One instanced renderer's draws this frame: its near instances (full mesh), far ones and casters.</summary>
public sealed class InstanceDraw
{
    private int version = -1;
    private int count = -1;
    private Mesh? sphereMesh;
    private (Vector3 Center, float Radius)[] spheres = [];

    internal InstanceDraw(InstancedRenderer renderer) => Renderer = renderer;

    public InstancedRenderer Renderer { get; }

    public Material Material => Renderer.Material;

    public Mesh NearMesh { get; internal set; } = null!;

    public Mesh FarMesh { get; internal set; } = null!;

    public InstanceSet Near { get; } = new();

    public InstanceSet Far { get; } = new();

    /// <summary>Always with the full mesh.</summary>
    public InstanceSet Shadow { get; } = new();

    internal int Frame { get; set; }

    /// <summary>The next renderer (its index in <see cref="DrawList.Instanced"/>) whose far instances this one's far draw takes along, or -1.</summary>
    public int FarNext { get; internal set; } = -1;

    /// <summary>Its far instances go out with an earlier renderer's that shares its far mesh (see <see cref="FarNext"/>).</summary>
    public bool FarJoined { get; internal set; }

    /// <summary>The far level's colour: the material's, tinted.</summary>
    public Rgba FarColor => Renderer.Material.Color * Renderer.LodTint;

    /// <summary>The instances' bounding spheres, worked out again when the instances or the mesh changed.</summary>
    internal ReadOnlySpan<(Vector3 Center, float Radius)> Spheres()
    {
        var r = Renderer;
        if (version != r.Version || count != r.Instances.Count || sphereMesh != r.Mesh)
        {
            version = r.Version;
            count = r.Instances.Count;
            sphereMesh = r.Mesh!;
            // Crowds move their instances every frame: the array is kept and only grows.
            if (spheres.Length < count)
            {
                spheres = new (Vector3, float)[Math.Max(count, spheres.Length * 2)];
            }
            var b = sphereMesh.Bounds;
            for (int i = 0; i < count; i++)
            {
                spheres[i] = Visibility.InstanceSphere(b, r.Instances[i]);
            }
        }
        return spheres.AsSpan(0, count);
    }
}

/// <summary>A decal laid over an indoor floor: the room's sun patches and shades, or a body's shadow (strength in alpha).</summary>
public readonly record struct DecalDraw(Mesh Mesh, Matrix4x4 World, float Strength);

/// <summary>
/// One frame's picture as a list: the view and the sun's, then every draw in the order each pass sends it.
/// Built by <see cref="DrawListBuilder"/> (headless); the desktop renderer executes it, and the headless draw
/// estimate counts it, so the two count the same draws. Reused frame after frame.
/// </summary>
public sealed class DrawList
{
    /// <summary>Raylib draws 16-bit indices: a mesh of more vertices goes out in parts, a draw each.</summary>
    public const int MaxPartVertices = 65536;

    /// <summary>The water surface's grid: cells a side.</summary>
    public const int WaterCells = 16;

    public const int WaterTriangles = WaterCells * WaterCells * 2;

    public CameraView View { get; internal set; }

    /// <summary>After the near plane was fitted to what is seen.</summary>
    public Matrix4x4 ViewProjection { get; internal set; }

    public Matrix4x4 LightViewProjection { get; internal set; }

    public Vector3 ToSun { get; internal set; }

    public Vector3 ShadowCenter { get; internal set; }

    public bool Shadows { get; internal set; }

    public SceneLook Look { get; internal set; } = new();

    /// <summary>The first water surface: the lit shader's underwater tint and level come from it.</summary>
    public WaterSurface? Water { get; internal set; }

    public float WaterLevel => Water?.Transform.Position.Y ?? -1e9f;

    public IndoorLight? Indoors { get; internal set; }

    /// <summary>Opaque draws' items, grouped by variant and near first within a group.</summary>
    public DrawBuffer<DrawItem> Opaque { get; } = new(256);

    /// <summary>The opaque draws in order; their members are items of <see cref="Opaque"/>.</summary>
    public DrawBuffer<DrawEntry> OpaqueEntries { get; } = new(256);

    /// <summary>Instanced renderers, their near instances drawn before the opaque entries and far ones after.</summary>
    public DrawBuffer<InstanceDraw> Instanced { get; } = new(32);

    public DrawBuffer<DecalDraw> Decals { get; } = new(8);

    public DrawBuffer<WaterSurface> Waters { get; } = new(4);

    /// <summary>See-through draws, far to near.</summary>
    public DrawBuffer<DrawItem> Transparent { get; } = new(32);

    /// <summary>Faded parts, far to near, a body's parts together.</summary>
    public DrawBuffer<DrawItem> Faded { get; } = new(32);

    /// <summary>The faded bodies, far to near: each one body's parts, or bodies of one shared mesh (<see cref="DrawKind.Shared"/>).</summary>
    public DrawBuffer<DrawEntry> FadedBodies { get; } = new(16);

    /// <summary>Meshes drawn into the sun's map (a renderer's coarse shadow stand-in where it has one).</summary>
    public DrawBuffer<DrawItem> Casters { get; } = new(128);

    /// <summary>The shadow pass's draws: lone casters, copies of one mesh, and bodies' parts.</summary>
    public DrawBuffer<DrawEntry> CasterEntries { get; } = new(128);

    /// <summary>Draw calls and triangles of the main pass (sky apart), as the renderer issues them.</summary>
    public int Draws { get; internal set; }

    public int Triangles { get; internal set; }

    /// <summary>Of <see cref="Triangles"/>, those drawn by instanced batches.</summary>
    public int InstanceTriangles { get; internal set; }

    public int Instances { get; internal set; }

    /// <summary>The whole shadow pass; the renderer draws only the moving part of it while its still map holds.</summary>
    public int ShadowDraws { get; internal set; }

    public int ShadowTriangles { get; internal set; }

    /// <summary>The mesh an entry sends: its members' one mesh, or the body's merged one.</summary>
    public static Mesh MeshOf(in DrawEntry e, DrawBuffer<DrawItem> items) => e.Kind == DrawKind.Parts ? e.Group!.Merged! : items[e.Head].Mesh;

    /// <summary>The mesh a shadow entry sends: its members' one mesh, or the body's merged shadow parts.</summary>
    public static Mesh CastOf(in DrawEntry e, DrawBuffer<DrawItem> casters) => e.Kind == DrawKind.Parts ? e.Group!.ShadowMerged! : casters[e.Head].Mesh;

    /// <summary>Draw calls a mesh takes (see <see cref="MaxPartVertices"/>).</summary>
    public static int DrawsOf(Mesh mesh) => mesh.Positions.Length <= MaxPartVertices ? 1 : MeshParts.Of(mesh).Length;
}

/// <summary>How a mesh too big for 16-bit indices is cut: the first triangle of each part, in order. One plan, kept per version.</summary>
public static class MeshParts
{
    private sealed class Plan
    {
        public int Version = -1;
        public int[] Starts = [];
    }

    private static readonly ConditionalWeakTable<Mesh, Plan> Plans = new();

    /// <summary>Triangle starts of the parts: a part takes triangles until one more could pass the vertex limit.</summary>
    public static int[] Of(Mesh mesh)
    {
        var plan = Plans.GetOrCreateValue(mesh);
        if (plan.Version == mesh.Version)
        {
            return plan.Starts;
        }
        var starts = new List<int> { 0 };
        var stamp = new int[mesh.Positions.Length];
        int part = 1, vertices = 0;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (vertices > DrawList.MaxPartVertices - 3)
            {
                starts.Add(t / 3);
                part++;
                vertices = 0;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                if (stamp[v] != part)
                {
                    stamp[v] = part;
                    vertices++;
                }
            }
        }
        plan.Starts = starts.ToArray();
        plan.Version = mesh.Version;
        return plan.Starts;
    }
}

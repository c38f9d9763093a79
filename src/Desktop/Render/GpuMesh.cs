using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;
using BoundingBox = Mirelo.Engine.BoundingBox;
using Material = Mirelo.Engine.Material;
using Mesh = Mirelo.Engine.Mesh;

namespace Mirelo.Desktop.Render;

/// <summary>Vertex attribute slots shared by every shader (they match the layout qualifiers in Shaders/).</summary>
internal static class Attrib
{
    public const uint Position = 0;
    public const uint TexCoord = 1;
    public const uint Normal = 2;
    public const uint Color = 3;

    /// <summary>A per-instance tint (the material colour of each member of an automatic batch).</summary>
    public const uint InstanceColor = 5;

    /// <summary>The instance matrix takes four slots from here, one per column.</summary>
    public const uint Instance = 6;
}

/// <summary>
/// A mesh's copy on the GPU: one vertex array per part, since Raylib draws 16-bit indices and a big
/// mesh is split into parts of at most 65,536 vertices. Main thread only.
/// </summary>
internal sealed unsafe class GpuMesh
{
    private GpuMesh(Mesh owner, Part[] parts)
    {
        Owner = owner;
        Parts = parts;
        Version = owner.Version;
        Triangles = owner.TriangleCount;
    }

    public Mesh Owner { get; }

    public Part[] Parts { get; }

    public int Version { get; }

    public int Triangles { get; }

    public bool HasUVs => Owner.UVs != null;

    /// <summary>Frame this mesh was last drawn; unused meshes are let go after a while.</summary>
    public int LastUsed { get; set; }

    /// <summary>Frame a live renderer was last found holding this mesh.</summary>
    public int LastOwned { get; set; }

    /// <summary>The instanced batch its renderers share when several of them are drawn alike in one pass.</summary>
    public InstanceBatch? Batch { get; set; }

    /// <summary>The instanced batch of its copies that cast into the sun's map together.</summary>
    public InstanceBatch? ShadowBatch { get; set; }

    public struct Part
    {
        public uint Vao;
        public uint Positions;
        public uint Normals;
        public uint Colors;
        public uint UVs;
        public uint Elements;
        public int IndexCount;
    }

    public static GpuMesh Upload(Mesh mesh)
    {
        var parts = new List<Part>();
        var idx = mesh.Indices;
        if (mesh.Positions.Length <= DrawList.MaxPartVertices)
        {
            var all = new ushort[idx.Length];
            for (int i = 0; i < idx.Length; i++)
            {
                all[i] = (ushort)idx[i];
            }
            parts.Add(UploadPart(mesh.Positions, mesh.Normals, mesh.Colors, mesh.UVs, all));
        }
        else
        {
            SplitAndUpload(mesh, parts);
        }
        return new GpuMesh(mesh, parts.ToArray());
    }

    public void Release()
    {
        Batch?.Release();
        Batch = null;
        ShadowBatch?.Release();
        ShadowBatch = null;
        foreach (var p in Parts)
        {
            Rlgl.UnloadVertexArray(p.Vao);
            Rlgl.UnloadVertexBuffer(p.Positions);
            Rlgl.UnloadVertexBuffer(p.Normals);
            Rlgl.UnloadVertexBuffer(p.Colors);
            if (p.UVs != 0)
            {
                Rlgl.UnloadVertexBuffer(p.UVs);
            }
            Rlgl.UnloadVertexBuffer(p.Elements);
        }
    }

    /// <summary>Points the vertex attributes of the bound vertex array at this part's buffers.</summary>
    public static void BindVertexAttributes(in Part p)
    {
        Rlgl.EnableVertexBuffer(p.Positions);
        Rlgl.SetVertexAttribute(Attrib.Position, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(Attrib.Position);
        Rlgl.EnableVertexBuffer(p.Normals);
        Rlgl.SetVertexAttribute(Attrib.Normal, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(Attrib.Normal);
        Rlgl.EnableVertexBuffer(p.Colors);
        Rlgl.SetVertexAttribute(Attrib.Color, 4, Rlgl.UNSIGNED_BYTE, true, 0, 0);
        Rlgl.EnableVertexAttribute(Attrib.Color);
        if (p.UVs != 0)
        {
            Rlgl.EnableVertexBuffer(p.UVs);
            Rlgl.SetVertexAttribute(Attrib.TexCoord, 2, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(Attrib.TexCoord);
        }
        Rlgl.EnableVertexBufferElement(p.Elements);
    }

    private static Part UploadPart(Vector3[] positions, Vector3[] normals, Rgba[] colors, Vector2[]? uvs, ushort[] indices)
    {
        int n = positions.Length;
        var normalData = normals.Length == n ? normals : Pad(normals, n, Vector3.UnitY);
        var colorData = new uint[n];
        for (int i = 0; i < n; i++)
        {
            var c = i < colors.Length ? colors[i] : Rgba.White;
            colorData[i] = Pack(c);
        }
        var p = new Part { IndexCount = indices.Length };
        p.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(p.Vao);
        fixed (Vector3* pp = positions)
        {
            p.Positions = Rlgl.LoadVertexBuffer(pp, n * sizeof(Vector3), false);
        }
        fixed (Vector3* np = normalData)
        {
            p.Normals = Rlgl.LoadVertexBuffer(np, n * sizeof(Vector3), false);
        }
        fixed (uint* cp = colorData)
        {
            p.Colors = Rlgl.LoadVertexBuffer(cp, n * sizeof(uint), false);
        }
        if (uvs != null && uvs.Length == n)
        {
            fixed (Vector2* up = uvs)
            {
                p.UVs = Rlgl.LoadVertexBuffer(up, n * sizeof(Vector2), false);
            }
        }
        fixed (ushort* ip = indices)
        {
            p.Elements = Rlgl.LoadVertexBufferElement(ip, indices.Length * sizeof(ushort), false);
        }
        BindVertexAttributes(p);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return p;
    }

    public static uint Pack(Rgba c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    private static T[] Pad<T>(T[] source, int n, T fill)
    {
        var a = new T[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = i < source.Length ? source[i] : fill;
        }
        return a;
    }

    /// <summary>Cuts a mesh with too many vertices for 16-bit indices into the parts <see cref="MeshParts"/> plans (the draw list counts them).</summary>
    private static void SplitAndUpload(Mesh mesh, List<Part> parts)
    {
        var map = new Dictionary<int, ushort>();
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var col = new List<Rgba>();
        var uv = mesh.UVs != null ? new List<Vector2>() : null;
        var ind = new List<ushort>();
        var idx = mesh.Indices;
        var starts = MeshParts.Of(mesh);
        int next = 1;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (next < starts.Length && t / 3 == starts[next])
            {
                next++;
                Flush();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                if (!map.TryGetValue(v, out var local))
                {
                    local = (ushort)pos.Count;
                    map[v] = local;
                    pos.Add(mesh.Positions[v]);
                    nrm.Add(v < mesh.Normals.Length ? mesh.Normals[v] : Vector3.UnitY);
                    col.Add(v < mesh.Colors.Length ? mesh.Colors[v] : Rgba.White);
                    uv?.Add(mesh.UVs![v]);
                }
                ind.Add(local);
            }
        }
        Flush();

        void Flush()
        {
            if (ind.Count > 0)
            {
                parts.Add(UploadPart(pos.ToArray(), nrm.ToArray(), col.ToArray(), uv?.ToArray(), ind.ToArray()));
            }
            map.Clear();
            pos.Clear();
            nrm.Clear();
            col.Clear();
            uv?.Clear();
            ind.Clear();
        }
    }
}

/// <summary>
/// One mesh drawn for a changing list of instance matrices: its own vertex arrays that read the mesh's
/// buffers plus a per-instance matrix buffer. The list is refilled every frame with the visible instances.
/// </summary>
internal sealed unsafe class InstanceBatch
{
    private readonly bool tinted;
    private uint[] vaos = Array.Empty<uint>();
    private uint instanceBuffer;
    private uint colorBuffer;
    private int capacity;
    private GpuMesh? boundMesh;

    private Vector4[] colors = Array.Empty<Vector4>();

    /// <summary>Tinted: each instance carries its own colour; otherwise the shader's tint is left white.</summary>
    public InstanceBatch(bool tinted = false)
    {
        this.tinted = tinted;
        if (tinted)
        {
            colors = new Vector4[16];
        }
    }

    public bool Tinted => tinted;

    public Matrix4x4[] Matrices { get; private set; } = new Matrix4x4[16];

    public int Count { get; private set; }

    public GpuMesh? Mesh => boundMesh;

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 m)
    {
        if (Count == Matrices.Length)
        {
            var bigger = new Matrix4x4[Matrices.Length * 2];
            Array.Copy(Matrices, bigger, Count);
            Matrices = bigger;
            if (tinted)
            {
                Array.Resize(ref colors, bigger.Length);
            }
        }
        Matrices[Count++] = m;
    }

    /// <summary>This frame's instances, in the order given (untinted batches).</summary>
    public void Set(ReadOnlySpan<Matrix4x4> matrices)
    {
        if (Matrices.Length < matrices.Length)
        {
            Matrices = new Matrix4x4[Math.Max(matrices.Length, Matrices.Length * 2)];
        }
        matrices.CopyTo(Matrices);
        Count = matrices.Length;
    }

    /// <summary>Adds an instance with its own tint (tinted batches only).</summary>
    public void Add(in Matrix4x4 m, Rgba color)
    {
        Add(m);
        colors[Count - 1] = new Vector4(color.R, color.G, color.B, color.A);
    }

    /// <summary>Sends this frame's matrices; rebuilds the arrays if the mesh changed or the list outgrew the buffer.</summary>
    public void Upload(GpuMesh mesh)
    {
        if (mesh != boundMesh || Count > capacity)
        {
            ReleaseArrays();
            capacity = Math.Max(Count, Math.Max(capacity, Matrices.Length));
            instanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Matrix4x4), true);
            if (tinted)
            {
                colorBuffer = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Vector4), true);
            }
            boundMesh = mesh;
            vaos = new uint[mesh.Parts.Length];
            for (int i = 0; i < vaos.Length; i++)
            {
                vaos[i] = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(vaos[i]);
                GpuMesh.BindVertexAttributes(mesh.Parts[i]);
                Rlgl.EnableVertexBuffer(instanceBuffer);
                for (uint c = 0; c < 4; c++)
                {
                    // Row c of the engine's matrix is column c of the shader's: the memory needs no transposing.
                    Rlgl.SetVertexAttribute(Attrib.Instance + c, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), (int)(c * 16));
                    Rlgl.EnableVertexAttribute(Attrib.Instance + c);
                    Rlgl.SetVertexAttributeDivisor(Attrib.Instance + c, 1);
                }
                if (tinted)
                {
                    Rlgl.EnableVertexBuffer(colorBuffer);
                    Rlgl.SetVertexAttribute(Attrib.InstanceColor, 4, Rlgl.FLOAT, false, sizeof(Vector4), 0);
                    Rlgl.EnableVertexAttribute(Attrib.InstanceColor);
                    Rlgl.SetVertexAttributeDivisor(Attrib.InstanceColor, 1);
                }
                Rlgl.DisableVertexArray();
            }
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
        }
        if (Count > 0)
        {
            fixed (Matrix4x4* m = Matrices)
            {
                Rlgl.UpdateVertexBuffer(instanceBuffer, m, Count * sizeof(Matrix4x4), 0);
            }
            if (tinted)
            {
                fixed (Vector4* c = colors)
                {
                    Rlgl.UpdateVertexBuffer(colorBuffer, c, Count * sizeof(Vector4), 0);
                }
            }
        }
    }

    public uint VaoOf(int part) => vaos[part];

    public void Release() => ReleaseArrays();

    private void ReleaseArrays()
    {
        foreach (var v in vaos)
        {
            Rlgl.UnloadVertexArray(v);
        }
        vaos = Array.Empty<uint>();
        if (instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceBuffer = 0;
        }
        if (colorBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(colorBuffer);
            colorBuffer = 0;
        }
        boundMesh = null;
    }
}

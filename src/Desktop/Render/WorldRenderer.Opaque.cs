using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;
using Material = Mirelo.Engine.Material;

namespace Mirelo.Desktop.Render;

/// <summary>The lit pass: the list's opaque entries, instanced batches, see-through and faded draws.</summary>
internal sealed unsafe partial class WorldRenderer
{
    // A body's part matrices (three rows each) and tints, filled for each draw of its parts.
    private readonly Vector4[] partRows = new Vector4[RigidParts.MaxParts * 3];
    private readonly Vector4[] partTints = new Vector4[RigidParts.MaxParts];

    /// <summary>Draws the opaque entries in order: a lone renderer as itself, copies of one mesh instanced, a body's parts as one.</summary>
    private void DrawOpaque(DrawList list, ref RenderStats stats)
    {
        var items = list.Opaque;
        var entries = list.OpaqueEntries;
        for (int k = 0; k < entries.Count; k++)
        {
            HandOff(stats);
            ref var entry = ref entries[k];
            switch (entry.Kind)
            {
                case DrawKind.Parts:
                    DrawParts(entry, list, ref stats);
                    break;
                case DrawKind.Single:
                    DrawLit(items[entry.Head], list, ref stats);
                    break;
                default:
                    DrawShared(entry, list, ref stats);
                    break;
            }
        }
    }

    /// <summary>Renderers sharing a mesh: one instanced draw, each member's matrix and tint an instance.</summary>
    private void DrawShared(in DrawEntry entry, DrawList list, ref RenderStats stats)
    {
        if (UseCopies(entry, list.Opaque, list) is { } b)
        {
            DrawBatch(b, ref stats);
        }
    }

    /// <summary>Fills the mesh's tinted batch with an entry's members and makes its instanced variant current; null if it has none.</summary>
    private InstanceBatch? UseCopies(in DrawEntry entry, DrawBuffer<DrawItem> items, DrawList list)
    {
        ref var first = ref items[entry.Head];
        var gpu = Gpu(first.Mesh);
        var b = gpu.Batch ??= new InstanceBatch(tinted: true);
        b.Clear();
        for (int i = entry.Head; i >= 0; i = items[i].Next)
        {
            b.Add(items[i].World, items[i].Material.Color);
        }
        b.Upload(gpu);
        var v = Use((LitFlags)first.Needs | LitFlags.Instanced, list);
        if (v == null)
        {
            return null;
        }
        ShaderProgram.Set(v.Loc.Diffuse, Vector4.One);
        if ((first.Needs & DrawNeeds.Fade) != 0)
        {
            ShaderProgram.Set(v.Loc.Fade, first.Fade);
        }
        return b;
    }

    /// <summary>The parts of one body in one draw: each member's matrix and tint in its slot, the other slots empty.</summary>
    private void DrawParts(in DrawEntry entry, DrawList list, ref RenderStats stats)
    {
        var items = list.Opaque;
        var v = Use((LitFlags)items[entry.Head].Needs | LitFlags.Parts, list);
        if (v == null)
        {
            return;
        }
        Array.Clear(partRows);
        for (int i = entry.Head; i >= 0; i = items[i].Next)
        {
            ref var it = ref items[i];
            int slot = it.Owner!.GroupSlot;
            SetPartRow(partRows, slot, it.World);
            var c = it.Material.Color;
            partTints[slot] = new Vector4(c.R, c.G, c.B, c.A);
        }
        ShaderProgram.Set(v.Loc.Diffuse, Vector4.One);
        fixed (Vector4* r = partRows)
        {
            Rlgl.SetUniform(v.Loc.PartRows, r, (int)ShaderUniformDataType.Vec4, partRows.Length);
        }
        fixed (Vector4* c = partTints)
        {
            Rlgl.SetUniform(v.Loc.PartColors, c, (int)ShaderUniformDataType.Vec4, partTints.Length);
        }
        foreach (var p in Gpu(entry.Group!.Merged!).Parts)
        {
            Rlgl.EnableVertexArray(p.Vao);
            Rlgl.DrawVertexArrayElements(0, p.IndexCount, null);
            stats.Draws++;
        }
        // What the parts themselves hold; the empty slots draw nothing.
        stats.Triangles += entry.Triangles;
    }

    /// <summary>
    /// Packs a matrix into three vec4s for the shader. After transposing, the translation sits in
    /// the fourth column and the last row is 0, 0, 0, 1, so that row is left out. Slot 2 fills rows
    /// 6 to 8, and a move by (5, 0, 2) puts 5, 0 and 2 in their W. The slot must be below
    /// RigidParts.MaxParts.
    /// </summary>
    private static void SetPartRow(Vector4[] rows, int slot, in Matrix4x4 world)
    {
        var t = Matrix4x4.Transpose(world);
        rows[slot * 3] = new Vector4(t.M11, t.M12, t.M13, t.M14);
        rows[slot * 3 + 1] = new Vector4(t.M21, t.M22, t.M23, t.M24);
        rows[slot * 3 + 2] = new Vector4(t.M31, t.M32, t.M33, t.M34);
    }

    /// <summary>
    /// Faded bodies and crowns, far to near, each blended over the world as a whole: first its depth alone, then its
    /// colour where it is the nearest surface of itself, so a crown's inner cones and a body's far limbs never show
    /// through its near side. Drawn after the see-through pass, with blending on.
    /// </summary>
    private void DrawFaded(DrawList list, ref RenderStats stats)
    {
        Rlgl.EnableDepthMask();
        var items = list.Faded;
        for (int b = 0; b < list.FadedBodies.Count; b++)
        {
            var body = list.FadedBodies[b];
            if (body.Kind == DrawKind.Shared)
            {
                DrawFadedCopies(body, list, ref stats);
                continue;
            }
            // The depth pass counts with its colour pass as one draw, as the list counts it.
            var depthOnly = default(RenderStats);
            Rlgl.ColorMask(false, false, false, false);
            for (int k = body.Head; k >= 0; k = items[k].Next)
            {
                DrawLit(items[k], list, ref depthOnly);
            }
            Rlgl.ColorMask(true, true, true, true);
            for (int k = body.Head; k >= 0; k = items[k].Next)
            {
                DrawLit(items[k], list, ref stats);
            }
        }
    }

    /// <summary>Faded copies of one mesh: all their depth in one instanced draw, then all their colour.</summary>
    private void DrawFadedCopies(in DrawEntry entry, DrawList list, ref RenderStats stats)
    {
        if (UseCopies(entry, list.Faded, list) is not { } b)
        {
            return;
        }
        var depthOnly = default(RenderStats);
        Rlgl.ColorMask(false, false, false, false);
        DrawBatch(b, ref depthOnly);
        Rlgl.ColorMask(true, true, true, true);
        DrawBatch(b, ref stats);
    }

    /// <summary>
    /// Expects the right program to be bound and Upload to have been called, which sets Mesh and
    /// the vertex arrays. A mesh in one part with 200 triangles and 30 instances counts as one draw
    /// and 6,000 triangles.
    /// </summary>
    private static void DrawBatch(InstanceBatch b, ref RenderStats stats)
    {
        var mesh = b.Mesh!;
        for (int p = 0; p < mesh.Parts.Length; p++)
        {
            Rlgl.EnableVertexArray(b.VaoOf(p));
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.Parts[p].IndexCount, null, b.Count);
            stats.Draws++;
        }
        stats.Triangles += mesh.Triangles * b.Count;
        stats.InstanceTriangles += mesh.Triangles * b.Count;
    }

    private void DrawLit(in DrawItem it, DrawList list, ref RenderStats stats)
    {
        var flags = (LitFlags)it.Needs;
        // A texture that failed to load: drawn in its material's colour.
        bool textured = (flags & LitFlags.Textured) != 0 && TextureOf(it.Material) != null;
        if (!textured)
        {
            flags &= ~LitFlags.Textured;
        }
        var v = Use(flags, list);
        if (v == null)
        {
            return;
        }
        var l = v.Loc;
        SetMaterial(l, it.Material, textured);
        ShaderProgram.Set(l.Model, it.World);
        if ((flags & LitFlags.Fade) != 0)
        {
            ShaderProgram.Set(l.Fade, it.Fade);
        }
        Matrix4x4.Invert(it.World, out var inv);
        ShaderProgram.Set(l.Normal, Matrix4x4.Transpose(inv));
        var gpu = Gpu(it.Mesh);
        foreach (var p in gpu.Parts)
        {
            Rlgl.EnableVertexArray(p.Vao);
            Rlgl.DrawVertexArrayElements(0, p.IndexCount, null);
            stats.Draws++;
        }
        stats.Triangles += gpu.Triangles;
    }

    /// <summary>Far instances of renderers sharing one far mesh, each renderer's in its own colour, in one draw.</summary>
    private void DrawFarTogether(DrawList list, int lead, ref RenderStats stats)
    {
        var inst = list.Instanced;
        var first = inst[lead];
        var gpu = Gpu(first.FarMesh);
        var b = gpu.Batch ??= new InstanceBatch(tinted: true);
        b.Clear();
        for (int i = lead; i >= 0; i = inst[i].FarNext)
        {
            var color = inst[i].FarColor;
            foreach (var m in inst[i].Far.Matrices)
            {
                b.Add(m, color);
            }
        }
        b.Upload(gpu);
        var v = Use(first.Material.Unlit ? LitFlags.Instanced | LitFlags.Unlit : LitFlags.Instanced, list);
        if (v == null)
        {
            return;
        }
        ShaderProgram.Set(v.Loc.Diffuse, Vector4.One);
        DrawBatch(b, ref stats);
    }

    private void DrawInstanced(LitFlags flags, Material material, InstanceBatch b, DrawList list, ref RenderStats stats, Rgba? color = null)
    {
        if (b.Count == 0 || b.Mesh == null)
        {
            return;
        }
        if (material.Unlit)
        {
            flags = (flags & ~LitFlags.Shadows) | LitFlags.Unlit;
        }
        bool textured = b.Mesh.HasUVs && material.Texture.Length > 0 && TextureOf(material) != null;
        if (textured)
        {
            flags |= LitFlags.Textured;
        }
        var v = Use(flags, list);
        if (v == null)
        {
            return;
        }
        SetMaterial(v.Loc, material, textured);
        if (color is { } c)
        {
            ShaderProgram.Set(v.Loc.Diffuse, new Vector4(c.R, c.G, c.B, c.A));
        }
        // These batches carry no tint of their own: the shader reads the attribute's constant value (four floats).
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault((int)Attrib.InstanceColor, &white, (int)ShaderAttributeDataType.Vec4, 4);
        DrawBatch(b, ref stats);
    }

    /// <summary>GPU copies of one instanced renderer's instances this frame: near, far and casting.</summary>
    private sealed class InstancedGpu
    {
        public InstanceBatch Near { get; } = new();

        public InstanceBatch Far { get; } = new();

        public InstanceBatch Shadow { get; } = new();

        /// <summary>
        /// Frees the three batches' own vertex arrays and instance buffers; the mesh buffers they
        /// read belong to GpuMesh and stay.
        /// </summary>
        public void Release()
        {
            Near.Release();
            Far.Release();
            Shadow.Release();
        }
    }
}

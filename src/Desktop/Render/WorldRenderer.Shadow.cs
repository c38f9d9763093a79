using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;
using Mesh = Mirelo.Engine.Mesh;

namespace Mirelo.Desktop.Render;

/// <summary>The shadow pass: the sun's depth map of the casters near the camera.</summary>
internal sealed unsafe partial class WorldRenderer
{
    // What the sun's map is made of. Still casters (and instanced batches) are drawn into the still map,
    // kept until one of them, their set or the sun's view changes; casters that moved lately (the hero's
    // parts, a car) are drawn each frame on a copy of it. Only the patch they covered is restored from the
    // still map, so a walking hero costs a few hundred texels of copying, not the whole map. Instanced
    // batches are treated the same way: a crowd whose people moved lately is drawn with the moving casters,
    // or every step of a passer-by would redraw the whole still map.
    private const int SettleFrames = 30;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlDepthBufferBit = 0x100;

    private readonly Dictionary<MeshRenderer, Motion<Matrix4x4>> motion = new();
    private readonly List<Component> motionGone = new();
    private readonly Dictionary<InstancedRenderer, Motion<ulong>> batchMotion = new();
    // This frame's casting entries and instanced renderers (by their index in the list) that moved lately.
    private bool[] entryMoving = new bool[128];
    private bool[] batchMoving = new bool[32];
    private int movingCount;
    private int movingBatchCount;
    private uint stillFbo;
    private uint stillTexture;
    private ulong stillSignature;
    private bool stillValid;
    private bool stillEmpty;
    // The map's texels the moving casters covered last frame and cover now, a few rectangles each: one box
    // round them all would span most of the map (the hero, a horse, a pickup far off) and be copied whole.
    private const int MaxPatches = 24;
    private readonly Patch[] patches = new Patch[MaxPatches];
    private readonly Patch[] lastPatches = new Patch[MaxPatches];
    private readonly Patch[] restore = new Patch[2 * MaxPatches];
    private int patchCount;
    private int lastPatchCount;

    /// <summary>Texels x0, y0 inclusive to x1, y1 exclusive.</summary>
    private record struct Patch(int X0, int Y0, int X1, int Y1);

    /// <summary>What a caster (its placement) or a batch (a signature of its instances) last was, and how long it has held.</summary>
    private struct Motion<T>
    {
        public T Last;
        public int StillFrames;
        public int SeenFrame;
    }

    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Draws what changed of the sun's map this frame: the still part when it changed, the moving casters always.</summary>
    private void UpdateShadowMap(DrawList list, ref RenderStats stats)
    {
        var light = list.LightViewProjection;
        movingCount = movingBatchCount = 0;
        ulong h = 14695981039346656037UL;
        h = Mix(h, light);
        h = Mix(h, (ulong)RenderQuality.Shadows);
        var casters = list.Casters;
        var entries = list.CasterEntries;
        Fit(ref entryMoving, entries.Count);
        for (int k = 0; k < entries.Count; k++)
        {
            // A body moves as a whole: one of its parts that moved takes the others into the moving draw.
            bool moved = false;
            for (int i = entries[k].Head; i >= 0; i = casters[i].Next)
            {
                moved |= Moving(casters[i].Owner!, casters[i].World);
            }
            entryMoving[k] = moved;
            if (moved)
            {
                movingCount++;
                continue;
            }
            for (int i = entries[k].Head; i >= 0; i = casters[i].Next)
            {
                ref var it = ref casters[i];
                h = Mix(h, (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(it.Mesh));
                h = Mix(h, (ulong)it.Mesh.Version);
                h = Mix(h, it.World);
            }
        }
        var batches = list.Instanced;
        Fit(ref batchMoving, batches.Count);
        for (int k = 0; k < batches.Count; k++)
        {
            var d = batches[k];
            var m = d.Shadow.Matrices;
            ulong hb = Mix(14695981039346656037UL, (ulong)m.Length);
            if (m.Length > 0)
            {
                hb = Mix(hb, (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(d.NearMesh));
            }
            for (int i = 0; i < m.Length; i++)
            {
                hb = Mix(hb, m[i]);
            }
            batchMoving[k] = BatchMoving(d.Renderer, hb);
            if (batchMoving[k])
            {
                movingBatchCount++;
                continue;
            }
            h = Mix(h, hb);
        }

        bool redrawn = false;
        if (!stillValid || h != stillSignature)
        {
            int before = stats.ShadowTriangles;
            DrawCasters(list, stillFbo, moving: false, ref stats);
            stillEmpty = stats.ShadowTriangles == before;
            stillSignature = h;
            stillValid = true;
            redrawn = true;
        }
        else
        {
            stats.ShadowReused = true;
        }

        MovingPatches(list);
        if (redrawn)
        {
            Copy(new Patch(0, 0, ShadowSize, ShadowSize));
        }
        else
        {
            // Where the movers were last frame and where they are now: back to the still map.
            int n = 0;
            for (int i = 0; i < lastPatchCount; i++)
            {
                AddPatch(restore, ref n, lastPatches[i]);
            }
            for (int i = 0; i < patchCount; i++)
            {
                AddPatch(restore, ref n, patches[i]);
            }
            for (int i = 0; i < n; i++)
            {
                Copy(restore[i]);
            }
        }
        Array.Copy(patches, lastPatches, patchCount);
        lastPatchCount = patchCount;
        int beforeMoving = stats.ShadowTriangles;
        if (movingCount > 0 || movingBatchCount > 0)
        {
            DrawCasters(list, shadowFbo, moving: true, ref stats);
        }
        ShadowMapEmpty = stillEmpty && stats.ShadowTriangles == beforeMoving;
    }

    private static void Fit(ref bool[] flags, int count)
    {
        if (flags.Length < count)
        {
            flags = new bool[Math.Max(count, flags.Length * 2)];
        }
    }

    /// <summary>Nothing casts into this frame's map (a view from high above): the lit pass skips the lookups.</summary>
    private bool ShadowMapEmpty { get; set; }

    /// <summary>Like <see cref="Moving"/>, for a whole instanced batch: moving while its shadow instances changed lately.</summary>
    private bool BatchMoving(InstancedRenderer r, ulong signature) => Changed(batchMotion, r, signature);

    /// <summary>A caster is still once its placement has held for a while; the first frames after it stops it still counts as moving.</summary>
    private bool Moving(MeshRenderer owner, in Matrix4x4 world) => Changed(motion, owner, world);

    /// <summary>Whether what is tracked under key changed within the last <see cref="SettleFrames"/> frames.</summary>
    private bool Changed<TKey, T>(Dictionary<TKey, Motion<T>> map, TKey key, in T now)
        where TKey : notnull
        where T : IEquatable<T>
    {
        ref var m = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(map, key, out bool existed);
        if (!existed || !m.Last.Equals(now))
        {
            // New ones count as still: a scene that just loaded draws its map once, not for half a second.
            m.StillFrames = existed ? 0 : SettleFrames;
            m.Last = now;
        }
        else if (m.StillFrames < SettleFrames)
        {
            m.StillFrames++;
        }
        m.SeenFrame = frame;
        return m.StillFrames < SettleFrames;
    }

    /// <summary>The map's texels the moving casters cover, padded for filtering, as a few rectangles.</summary>
    private void MovingPatches(DrawList list)
    {
        var light = list.LightViewProjection;
        patchCount = 0;
        for (int k = 0; k < list.Instanced.Count; k++)
        {
            if (!batchMoving[k])
            {
                continue;
            }
            var d = list.Instanced[k];
            var bounds = d.NearMesh.Bounds;
            var mats = d.Shadow.Matrices;
            for (int i = 0; i < mats.Length; i++)
            {
                // The sphere round the instance, widened by its radius in the map's units (the ortho scale is 1/ShadowRadius).
                var (c, radius) = Visibility.InstanceSphere(bounds, mats[i]);
                var q = Vector4.Transform(new Vector4(c, 1f), light);
                float e = radius / ShadowRadius;
                AddPatch(patches, ref patchCount, TexelsOf(q.X - e, q.Y - e, q.X + e, q.Y + e));
            }
        }
        var casters = list.Casters;
        for (int k = 0; k < list.CasterEntries.Count; k++)
        {
            if (!entryMoving[k])
            {
                continue;
            }
            for (int m = list.CasterEntries[k].Head; m >= 0; m = casters[m].Next)
            {
                ref var it = ref casters[m];
                var b = it.Mesh.Bounds.Transformed(it.World);
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (int c = 0; c < 8; c++)
                {
                    var p = new Vector3((c & 1) != 0 ? b.Max.X : b.Min.X, (c & 2) != 0 ? b.Max.Y : b.Min.Y, (c & 4) != 0 ? b.Max.Z : b.Min.Z);
                    var q = Vector4.Transform(new Vector4(p, 1f), light);
                    x0 = MathF.Min(x0, q.X);
                    y0 = MathF.Min(y0, q.Y);
                    x1 = MathF.Max(x1, q.X);
                    y1 = MathF.Max(y1, q.Y);
                }
                AddPatch(patches, ref patchCount, TexelsOf(x0, y0, x1, y1));
            }
        }
    }

    /// <summary>The texels under a rectangle of the map's clip space, padded for the filter's reach.</summary>
    private static Patch TexelsOf(float x0, float y0, float x1, float y1)
    {
        static int Texel(float ndc) => (int)MathF.Floor((ndc * 0.5f + 0.5f) * ShadowSize);
        return new Patch(Math.Clamp(Texel(x0) - 3, 0, ShadowSize), Math.Clamp(Texel(y0) - 3, 0, ShadowSize),
            Math.Clamp(Texel(x1) + 4, 0, ShadowSize), Math.Clamp(Texel(y1) + 4, 0, ShadowSize));
    }

    /// <summary>
    /// Adds a rectangle to a list, joined with one it touches or comes near (a body's parts, last and this
    /// frame's place of one mover) so each texel is copied about once; a full list takes it into its last one.
    /// </summary>
    private static void AddPatch(Patch[] list, ref int count, Patch p)
    {
        const int Near = 8;
        if (p.X1 <= p.X0 || p.Y1 <= p.Y0)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            ref var q = ref list[i];
            if (p.X0 <= q.X1 + Near && q.X0 <= p.X1 + Near && p.Y0 <= q.Y1 + Near && q.Y0 <= p.Y1 + Near)
            {
                q = new Patch(Math.Min(q.X0, p.X0), Math.Min(q.Y0, p.Y0), Math.Max(q.X1, p.X1), Math.Max(q.Y1, p.Y1));
                return;
            }
        }
        if (count == list.Length)
        {
            ref var last = ref list[count - 1];
            last = new Patch(Math.Min(last.X0, p.X0), Math.Min(last.Y0, p.Y0), Math.Max(last.X1, p.X1), Math.Max(last.Y1, p.Y1));
            return;
        }
        list[count++] = p;
    }

    /// <summary>Copies a rectangle of the still map's depth into the map the lit shader samples.</summary>
    private void Copy(Patch p)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, stillFbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, shadowFbo);
        BlitFramebuffer(p.X0, p.Y0, p.X1, p.Y1, p.X0, p.Y0, p.X1, p.Y1, GlDepthBufferBit);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Forgets casters not seen for a while (their scene is gone).</summary>
    private void ForgetOldCasters()
    {
        Forget(motion);
        Forget(batchMotion);
    }

    private void Forget<TKey, T>(Dictionary<TKey, Motion<T>> map)
        where TKey : Component
    {
        foreach (var (r, m) in map)
        {
            if (frame - m.SeenFrame > 600 || r.IsDestroyed)
            {
                motionGone.Add(r);
            }
        }
        foreach (var r in motionGone)
        {
            map.Remove((TKey)r);
        }
        motionGone.Clear();
    }

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

    private static ulong Mix(ulong h, in Matrix4x4 m)
    {
        var f = System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, ulong>(new ReadOnlySpan<Matrix4x4>(in m));
        for (int i = 0; i < f.Length; i++)
        {
            h = (h ^ f[i]) * 1099511628211UL;
        }
        return h;
    }

    private void CreateShadowMap()
    {
        shadowReady = CreateDepthTarget(out shadowFbo, out shadowTexture) && CreateDepthTarget(out stillFbo, out stillTexture);
        if (!shadowReady)
        {
            log.Error("renderer: no complete framebuffer for the shadow map; drawing without shadows");
        }
    }

    private static bool CreateDepthTarget(out uint fbo, out uint texture)
    {
        texture = 0;
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return false;
        }
        Rlgl.EnableFramebuffer(fbo);
        texture = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (ok)
        {
            Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(texture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
        return ok;
    }

    private static void BeginDepthTarget(uint fbo, bool clear)
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        if (clear)
        {
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.DisableColorBlend();
    }

    /// <summary>
    /// The still casters into the still map (cleared first), or the moving ones over this frame's copy of it: lone
    /// casters, then bodies' parts, then copies of one mesh and the instanced renderers' batches.
    /// </summary>
    private void DrawCasters(DrawList list, uint fbo, bool moving, ref RenderStats stats)
    {
        BeginDepthTarget(fbo, clear: !moving);
        var light = list.LightViewProjection;
        var casters = list.Casters;
        var entries = list.CasterEntries;
        depth!.Use();
        ShaderProgram.Set(depth.Loc("matLight"), light);
        int model = depth.Loc("matModel");
        bool anyParts = false;
        for (int k = 0; k < entries.Count; k++)
        {
            if (entryMoving[k] != moving || entries[k].Kind == DrawKind.Shared)
            {
                continue;
            }
            if (entries[k].Kind == DrawKind.Parts && depthParts != null)
            {
                anyParts = true;
                continue;
            }
            for (int i = entries[k].Head; i >= 0; i = casters[i].Next)
            {
                DrawCaster(casters[i], model, ref stats);
            }
        }
        if (anyParts)
        {
            depthParts!.Use();
            ShaderProgram.Set(depthParts.Loc("matLight"), light);
            int rowsAt = depthParts.Loc("partRows");
            for (int k = 0; k < entries.Count; k++)
            {
                if (entryMoving[k] == moving && entries[k].Kind == DrawKind.Parts)
                {
                    DrawCasterParts(list, entries[k], rowsAt, ref stats);
                }
            }
        }
        depthInstanced!.Use();
        ShaderProgram.Set(depthInstanced.Loc("matLight"), light);
        for (int k = 0; k < entries.Count; k++)
        {
            if (entryMoving[k] == moving && entries[k].Kind == DrawKind.Shared)
            {
                var gpu = Gpu(casters[entries[k].Head].Mesh);
                var b = gpu.ShadowBatch ??= new InstanceBatch();
                b.Clear();
                for (int i = entries[k].Head; i >= 0; i = casters[i].Next)
                {
                    b.Add(casters[i].World);
                }
                b.Upload(gpu);
                DrawCasterBatch(b, ref stats);
            }
        }
        for (int k = 0; k < list.Instanced.Count; k++)
        {
            if (batchMoving[k] == moving)
            {
                DrawCasterBatch(instanced[list.Instanced[k].Renderer].Shadow, ref stats);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
    }

    private void DrawCasterParts(DrawList list, in DrawEntry entry, int rowsAt, ref RenderStats stats)
    {
        var casters = list.Casters;
        Array.Clear(partRows);
        for (int i = entry.Head; i >= 0; i = casters[i].Next)
        {
            SetPartRow(partRows, casters[i].Owner!.GroupSlot, casters[i].World);
        }
        fixed (Vector4* r = partRows)
        {
            Rlgl.SetUniform(rowsAt, r, (int)ShaderUniformDataType.Vec4, partRows.Length);
        }
        foreach (var p in Gpu(entry.Group!.ShadowMerged!).Parts)
        {
            Rlgl.EnableVertexArray(p.Vao);
            Rlgl.DrawVertexArrayElements(0, p.IndexCount, null);
            stats.ShadowDraws++;
        }
        stats.ShadowTriangles += entry.Triangles;
    }

    private static void DrawCasterBatch(InstanceBatch b, ref RenderStats stats)
    {
        if (b.Count == 0 || b.Mesh == null)
        {
            return;
        }
        for (int p = 0; p < b.Mesh.Parts.Length; p++)
        {
            Rlgl.EnableVertexArray(b.VaoOf(p));
            Rlgl.DrawVertexArrayElementsInstanced(0, b.Mesh.Parts[p].IndexCount, null, b.Count);
            stats.ShadowDraws++;
        }
        stats.ShadowTriangles += b.Mesh.Triangles * b.Count;
    }

    private void DrawCaster(in DrawItem it, int model, ref RenderStats stats)
    {
        ShaderProgram.Set(model, it.World);
        var gpu = Gpu(it.Mesh);
        foreach (var p in gpu.Parts)
        {
            Rlgl.EnableVertexArray(p.Vao);
            Rlgl.DrawVertexArrayElements(0, p.IndexCount, null);
            stats.ShadowDraws++;
        }
        stats.ShadowTriangles += gpu.Triangles;
    }
}

using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;
using Material = Mirelo.Engine.Material;
using Mesh = Mirelo.Engine.Mesh;

namespace Mirelo.Desktop.Render;

/// <summary>The lit pass: gathering what is seen, shader variants, meshes and instanced batches (opaque, then see-through).</summary>
internal sealed unsafe partial class WorldRenderer
{
    private void GatherMeshes(Runtime runtime, float waterLevel)
    {
        var all = runtime.All<MeshRenderer>();
        for (int i = 0; i < all.Count; i++)
        {
            var r = (MeshRenderer)all[i];
            if (!sight.Test(r, out var s))
            {
                continue;
            }
            var gpu = Gpu(s.Mesh);
            var m = r.Material;
            var flags = m.Unlit ? LitFlags.Unlit : LitFlags.None;
            if (s.ReceivesShadows)
            {
                flags |= LitFlags.Shadows;
                // Past a few tens of metres a shadow texel covers a pixel or two and the soft filter's
                // width hardly shows, while its lookups are a third of a software-rendered frame.
                if (s.Distance > FastShadowsFrom)
                {
                    flags |= LitFlags.ShadowsFast;
                }
            }
            if (s.Box.Min.Y < waterLevel)
            {
                flags |= LitFlags.Underwater;
            }
            if (gpu.HasUVs && m.Texture.Length > 0 && TextureOf(m) != null)
            {
                flags |= LitFlags.Textured;
            }
            bool fading = s.Fade > 0f && !s.Transparent;
            if (fading)
            {
                flags |= LitFlags.Fade;
            }
            var item = new DrawItem { Mesh = gpu, Material = m, World = s.World, Distance = s.Distance, Flags = flags, Fade = s.Fade, Owner = r };
            if (s.Seen)
            {
                if (s.Transparent)
                {
                    Push(ref transparent, ref transparentCount, item);
                }
                else if (fading)
                {
                    // Sorted by the whole body's distance, so each body's parts come together (see DrawFaded).
                    var whole = item;
                    whole.Distance = Vector3.Distance(sight.View.Position, r.Transform.Root.Position);
                    Push(ref faded, ref fadedCount, whole);
                }
                else
                {
                    Push(ref opaque, ref opaqueCount, item);
                }
            }
            if (s.Casts)
            {
                Push(ref casters, ref casterCount, item);
            }
        }
    }

    private void GatherInstances(Runtime runtime, ref RenderStats stats)
    {
        var all = runtime.All<InstancedRenderer>();
        foreach (var (_, g) in instanced)
        {
            g.Near.Clear();
            g.Far.Clear();
            g.Shadow.Clear();
        }
        for (int i = 0; i < all.Count; i++)
        {
            var r = (InstancedRenderer)all[i];
            var rules = sight.Rules(r);
            if (rules.Limit < 0f)
            {
                continue;
            }
            if (!instanced.TryGetValue(r, out var g))
            {
                g = new InstancedGpu();
                instanced[r] = g;
            }
            g.Material = r.Material;
            g.Refresh(r);
            var nearMesh = Gpu(r.Mesh!);
            var farMesh = r.LodMesh != null ? Gpu(r.LodMesh) : nearMesh;
            var spheres = g.Spheres;
            var list = r.Instances;
            for (int k = 0; k < g.SphereCount; k++)
            {
                var sp = spheres[k];
                var seen = sight.Test(rules, sp.Center, sp.Radius);
                if ((seen & InstanceSight.Near) != 0)
                {
                    g.Near.Add(list[k], Vector3.Distance(sight.View.Position, sp.Center) - sp.Radius);
                }
                else if ((seen & InstanceSight.Far) != 0)
                {
                    g.Far.Add(list[k], 0f);
                }
                if ((seen & InstanceSight.Casts) != 0)
                {
                    g.Shadow.Add(list[k]);
                }
            }
            g.Near.SortByDistance();
            g.Near.Upload(nearMesh);
            g.Far.Upload(farMesh);
            g.Shadow.Upload(nearMesh);
            stats.Instances += g.Near.Count + g.Far.Count;
        }
        // Renderers destroyed with their scene give their buffers back.
        foreach (var (r, g) in instanced)
        {
            if (r.IsDestroyed)
            {
                instancedGone.Add(r);
            }
        }
        foreach (var r in instancedGone)
        {
            instanced[r].Release();
            instanced.Remove(r);
        }
        instancedGone.Clear();
    }

    /// <summary>
    /// Groups the sorted opaque draws into entries: renderers that share a GPU mesh and a shader variant
    /// become one instanced draw with a tint per member (a street of cars, a yard of containers), drawn where
    /// its nearest member falls in the order. Textured and sheared or unevenly scaled ones (whose
    /// normals need the full inverse) stay single.
    /// </summary>
    private void BatchOpaque()
    {
        if (entryHead.Length < opaqueCount)
        {
            int n = Math.Max(opaqueCount, entryHead.Length * 2);
            entryHead = new int[n];
            entryTail = new int[n];
            entrySize = new int[n];
            memberNext = new int[n];
            entryParts = new PartsGpu?[n];
        }
        batchPass++;
        entryCount = 0;
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var it = ref opaque[i];
            memberNext[i] = -1;
            if (JoinParts(i))
            {
                continue;
            }
            var g = it.Mesh;
            bool batchable = (it.Flags & LitFlags.Textured) == 0 && Visibility.Similarity(it.World);
            if (batchable && g.BatchPass == batchPass && g.BatchFlags == (int)it.Flags)
            {
                int open = g.BatchEntry;
                memberNext[entryTail[open]] = i;
                entryTail[open] = i;
                entrySize[open]++;
                continue;
            }
            int e = OpenEntry(i, null);
            if (batchable)
            {
                g.BatchPass = batchPass;
                g.BatchFlags = (int)it.Flags;
                g.BatchEntry = e;
            }
        }
    }

    private int OpenEntry(int item, PartsGpu? parts)
    {
        int e = entryCount++;
        entryHead[e] = entryTail[e] = item;
        entrySize[e] = 1;
        entryParts[e] = parts;
        return e;
    }

    /// <summary>Puts a part of a body with its siblings shown in the same variant and fade: one draw for the lot.</summary>
    private bool JoinParts(int i)
    {
        ref var it = ref opaque[i];
        var owner = it.Owner!;
        if (owner.Group is not { } group || (it.Flags & LitFlags.Textured) != 0 || !group.Holds(owner, it.Mesh.Owner) || !Visibility.Similarity(it.World))
        {
            return false;
        }
        var pg = PartsOf(group);
        if (pg.BatchPass == batchPass && pg.BatchFlags == it.Flags && pg.BatchFade == it.Fade)
        {
            int open = pg.BatchEntry;
            memberNext[entryTail[open]] = i;
            entryTail[open] = i;
            entrySize[open]++;
            return true;
        }
        pg.BatchPass = batchPass;
        pg.BatchFlags = it.Flags;
        pg.BatchFade = it.Fade;
        pg.BatchEntry = OpenEntry(i, pg);
        return true;
    }

    /// <summary>The parts of one entry in one draw: each member's matrix and tint in its slot, the other slots empty.</summary>
    private void DrawParts(int entry, PartsGpu pg, in Environment e, ref RenderStats stats)
    {
        int head = entryHead[entry];
        ref var first = ref opaque[head];
        var group = first.Owner!.Group!;
        var v = Use(first.Flags | LitFlags.Parts, e);
        if (v == null)
        {
            return;
        }
        var rows = pg.Rows;
        var tints = pg.Colors;
        Array.Clear(rows);
        int triangles = 0;
        for (int i = head; i >= 0; i = memberNext[i])
        {
            ref var it = ref opaque[i];
            int slot = it.Owner!.GroupSlot;
            SetPartRow(rows, slot, it.World);
            var c = it.Material.Color;
            tints[slot] = new Vector4(c.R, c.G, c.B, c.A);
            triangles += it.Mesh.Triangles;
        }
        ShaderProgram.Set(v.Loc.Diffuse, Vector4.One);
        fixed (Vector4* r = rows)
        {
            Rlgl.SetUniform(v.Loc.PartRows, r, (int)ShaderUniformDataType.Vec4, rows.Length);
        }
        fixed (Vector4* c = tints)
        {
            Rlgl.SetUniform(v.Loc.PartColors, c, (int)ShaderUniformDataType.Vec4, tints.Length);
        }
        var merged = Gpu(group.Merged!);
        foreach (var p in merged.Parts)
        {
            Rlgl.EnableVertexArray(p.Vao);
            Rlgl.DrawVertexArrayElements(0, p.IndexCount, null);
            stats.Draws++;
        }
        // What the parts themselves hold, as the headless estimate counts them; the empty slots draw nothing.
        stats.Triangles += triangles;
    }

    private PartsGpu PartsOf(RigidParts group)
    {
        if (!parts.TryGetValue(group, out var pg))
        {
            // Traffic comes and goes all the time: a body gone hands its state on to the next one.
            pg = partsSpare.Count > 0 ? partsSpare.Pop() : new PartsGpu();
            parts[group] = pg;
        }
        pg.Frame = frame;
        return pg;
    }

    /// <summary>
    /// Shadow pass: holds a caster back to be drawn with its body's other parts in one call; false when it
    /// goes on its own. <see cref="DrawCasterParts"/> then draws the bodies gathered.
    /// </summary>
    private bool QueueCasterPart(in DrawItem it)
    {
        var owner = it.Owner!;
        if (depthParts == null || owner.Group is not { } group || !group.Holds(owner, it.Mesh.Owner) || !Visibility.Similarity(it.World))
        {
            return false;
        }
        var pg = PartsOf(group);
        if (pg.ShadowPass != batchPass)
        {
            pg.ShadowPass = batchPass;
            pg.ShadowTriangles = 0;
            Array.Clear(pg.Rows);
            castingParts.Add(pg);
            pg.Group = group;
        }
        SetPartRow(pg.Rows, owner.GroupSlot, it.World);
        pg.ShadowTriangles += it.Mesh.Triangles;
        return true;
    }

    private void DrawCasterParts(in Matrix4x4 light, ref RenderStats stats)
    {
        if (castingParts.Count == 0)
        {
            return;
        }
        depthParts!.Use();
        ShaderProgram.Set(depthParts.Loc("matLight"), light);
        int rowsAt = depthParts.Loc("partRows");
        foreach (var pg in castingParts)
        {
            fixed (Vector4* r = pg.Rows)
            {
                Rlgl.SetUniform(rowsAt, r, (int)ShaderUniformDataType.Vec4, pg.Rows.Length);
            }
            foreach (var p in Gpu(pg.Group!.Merged!).Parts)
            {
                Rlgl.EnableVertexArray(p.Vao);
                Rlgl.DrawVertexArrayElements(0, p.IndexCount, null);
                stats.ShadowDraws++;
            }
            stats.ShadowTriangles += pg.ShadowTriangles;
            // A body drawn into the still map may move on and be drawn over it in the same frame.
            pg.ShadowPass = -1;
        }
        castingParts.Clear();
        depth!.Use();
    }

    private static void SetPartRow(Vector4[] rows, int slot, in Matrix4x4 world)
    {
        var t = Matrix4x4.Transpose(world);
        rows[slot * 3] = new Vector4(t.M11, t.M12, t.M13, t.M14);
        rows[slot * 3 + 1] = new Vector4(t.M21, t.M22, t.M23, t.M24);
        rows[slot * 3 + 2] = new Vector4(t.M31, t.M32, t.M33, t.M34);
    }

    /// <summary>Forgets bodies whose renderers are gone.</summary>
    private void ForgetOldParts()
    {
        foreach (var (g, pg) in parts)
        {
            if (g.IsDestroyed || frame - pg.Frame > 600)
            {
                partsGone.Add(g);
            }
        }
        foreach (var g in partsGone)
        {
            if (parts.Remove(g, out var pg))
            {
                pg.BatchPass = pg.ShadowPass = -1;
                pg.Group = null;
                partsSpare.Push(pg);
            }
        }
        partsGone.Clear();
    }

    /// <summary>Draws the opaque entries in order: a lone renderer as itself, a group as one instanced draw.</summary>
    /// <summary>Metres from the camera to a mesh's bounds past which it takes the one-gather shadow filter.</summary>
    private const float FastShadowsFrom = 25f;

    private void DrawOpaque(in Environment e, ref RenderStats stats)
    {
        for (int k = 0; k < entryCount; k++)
        {
            HandOff(stats);
            int head = entryHead[k];
            if (entryParts[k] is { } pg)
            {
                DrawParts(k, pg, e, ref stats);
                continue;
            }
            if (entrySize[k] == 1)
            {
                DrawLit(opaque[head], e, ref stats);
                continue;
            }
            ref var first = ref opaque[head];
            var b = first.Mesh.Batch ??= new InstanceBatch(tinted: true);
            b.Clear();
            for (int i = head; i >= 0; i = memberNext[i])
            {
                b.Add(opaque[i].World, opaque[i].Material.Color);
            }
            b.Upload(first.Mesh);
            var v = Use(first.Flags | LitFlags.Instanced, e);
            if (v == null)
            {
                continue;
            }
            ShaderProgram.Set(v.Loc.Diffuse, Vector4.One);
            DrawBatch(b, ref stats);
        }
    }

    /// <summary>
    /// Faded bodies and crowns, far to near, each blended over the world as a whole: first its depth alone, then its
    /// colour where it is the nearest surface of itself, so a crown's inner cones and a body's far limbs never show
    /// through its near side. Drawn after the see-through pass, with blending on.
    /// </summary>
    private void DrawFaded(in Environment e, ref RenderStats stats)
    {
        Rlgl.EnableDepthMask();
        for (int i = 0; i < fadedCount;)
        {
            var root = faded[i].Owner!.Transform.Root;
            int end = i + 1;
            while (end < fadedCount && faded[end].Owner!.Transform.Root == root)
            {
                end++;
            }
            // The depth pass counts with its colour pass as one draw, as the headless estimate counts it.
            var depthOnly = default(RenderStats);
            Rlgl.ColorMask(false, false, false, false);
            for (int k = i; k < end; k++)
            {
                DrawLit(faded[k], e, ref depthOnly);
            }
            Rlgl.ColorMask(true, true, true, true);
            for (int k = i; k < end; k++)
            {
                DrawLit(faded[k], e, ref stats);
            }
            i = end;
        }
    }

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

    /// <summary>Sorts by keys through an index array: Array.Sort on two plain arrays allocates nothing.</summary>
    private void SortItems(DrawItem[] items, int count, bool byVariant)
    {
        if (count < 2)
        {
            return;
        }
        if (sortKeys.Length < count)
        {
            sortKeys = new double[items.Length];
            sortOrder = new int[items.Length];
            sortScratch = new DrawItem[items.Length];
        }
        for (int i = 0; i < count; i++)
        {
            sortOrder[i] = i;
            sortKeys[i] = byVariant ? (int)items[i].Flags * 1e7 + items[i].Distance : -items[i].Distance;
        }
        Array.Sort(sortKeys, sortOrder, 0, count);
        for (int i = 0; i < count; i++)
        {
            sortScratch[i] = items[sortOrder[i]];
        }
        Array.Copy(sortScratch, items, count);
        Array.Clear(sortScratch, 0, count);
    }

    private static void Push(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count++] = item;
    }

    /// <summary>The variant for flags, built on first use; if it fails to build, the plain one stands in.</summary>
    private LitVariant? Variant(LitFlags flags)
    {
        int k = (int)flags;
        if (variants[k] is { } v)
        {
            return v;
        }
        if (!variantFailed[k])
        {
            var defines = new List<string>();
            foreach (var f in Enum.GetValues<LitFlags>())
            {
                if (f != LitFlags.None && f != LitFlags.All && (flags & f) != 0)
                {
                    defines.Add(f.ToString().ToUpperInvariant());
                }
            }
            var program = ShaderProgram.Load(log, "lit.vert", "lit.frag", defines.ToArray());
            if (program != null)
            {
                return variants[k] = new LitVariant(program);
            }
            variantFailed[k] = true;
        }
        var fallback = flags & (LitFlags.Instanced | LitFlags.Parts);
        return fallback != flags ? Variant(fallback) : null;
    }

    /// <summary>Makes the variant current; the frame's shared uniforms are sent to each program once per frame.</summary>
    private LitVariant? Use(LitFlags flags, in Environment e)
    {
        if (indoors != null && (flags & LitFlags.Unlit) == 0)
        {
            flags |= LitFlags.Indoor;
        }
        if (ShadowMapEmpty)
        {
            flags &= ~LitFlags.Shadows;
        }
        else if ((flags & LitFlags.Shadows) != 0 && RenderQuality.Shadows == ShadowQuality.Low)
        {
            flags |= LitFlags.ShadowsFast;
        }
        var v = Variant(flags);
        if (v == null)
        {
            return null;
        }
        if (v.EnvironmentFrame != frame)
        {
            v.EnvironmentFrame = frame;
            SetEnvironment(v.Program, v.Loc, e);
        }
        else
        {
            v.Program.Use();
        }
        return v;
    }

    private void SetEnvironment(ShaderProgram s, in LitLocations l, in Environment e)
    {
        s.Use();
        var look = e.Look;
        ShaderProgram.Set(l.ViewProj, e.ViewProj);
        ShaderProgram.Set(l.Light, e.Light);
        ShaderProgram.Set(l.NormalOffset, 1.5f * 2f * ShadowRadius / ShadowSize);
        ShaderProgram.Set(l.ToSun, e.ToSun);
        ShaderProgram.Set(l.SunColor, look.SunColor);
        ShaderProgram.Set(l.SkyAmbient, look.Ambient);
        // Light bounced off the ground: the ambient tinted by the ground colour.
        var ga = look.Ambient * look.Ground;
        ShaderProgram.Set(l.GroundAmbient, new Vector3(ga.R, ga.G, ga.B) * 1.6f);
        ShaderProgram.Set(l.FogColor, look.FogColor);
        ShaderProgram.Set(l.FogRange, new Vector2(look.FogStart, MathF.Max(look.FogEnd, look.FogStart + 1f)));
        ShaderProgram.Set(l.CameraPos, e.CameraPos);
        ShaderProgram.Set(l.ShadowTexel, 1f / ShadowSize);
        ShaderProgram.Set(l.ShadowArea, e.ShadowArea);
        ShaderProgram.Set(l.WaterLevel, e.WaterLevel);
        ShaderProgram.Set(l.WaterShallow, e.WaterShallow);
        ShaderProgram.Set(l.WaterDeep, e.WaterDeep);
        ShaderProgram.Set(l.Texture0, 0);
        ShaderProgram.Set(l.ShadowMap, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowTexture);
        Rlgl.ActiveTextureSlot(0);
        SetIndoor(s);
    }

    private void SetMaterial(in LitLocations l, Material m, bool textured)
    {
        var c = m.Color;
        ShaderProgram.Set(l.Diffuse, new Vector4(c.R, c.G, c.B, c.A));
        if (textured && TextureOf(m) is { } t)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(t.Id);
        }
    }

    private void DrawLit(in DrawItem it, in Environment e, ref RenderStats stats)
    {
        var v = Use(it.Flags, e);
        if (v == null)
        {
            return;
        }
        var l = v.Loc;
        SetMaterial(l, it.Material, (it.Flags & LitFlags.Textured) != 0);
        ShaderProgram.Set(l.Model, it.World);
        if ((it.Flags & LitFlags.Fade) != 0)
        {
            ShaderProgram.Set(l.Fade, it.Fade);
        }
        Matrix4x4.Invert(it.World, out var inv);
        ShaderProgram.Set(l.Normal, Matrix4x4.Transpose(inv));
        foreach (var p in it.Mesh.Parts)
        {
            Rlgl.EnableVertexArray(p.Vao);
            Rlgl.DrawVertexArrayElements(0, p.IndexCount, null);
            stats.Draws++;
        }
        stats.Triangles += it.Mesh.Triangles;
    }

    private void DrawInstanced(LitFlags flags, Material material, InstanceBatch b, in Environment e, ref RenderStats stats)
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
        var v = Use(flags, e);
        if (v == null)
        {
            return;
        }
        SetMaterial(v.Loc, material, textured);
        // These batches carry no tint of their own: the shader reads the attribute's constant value (four floats).
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault((int)Attrib.InstanceColor, &white, (int)ShaderAttributeDataType.Vec4, 4);
        DrawBatch(b, ref stats);
    }

    private struct Environment
    {
        public Matrix4x4 ViewProj;
        public Matrix4x4 Light;
        public Vector3 CameraPos;
        public Vector3 ToSun;
        public SceneLook Look;
        public bool Shadows;
        public Vector3 ShadowArea;
        public float WaterLevel;
        public Rgba WaterShallow;
        public Rgba WaterDeep;
    }

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public float Distance;
        public LitFlags Flags;
        public float Fade;
        public MeshRenderer? Owner;
    }

    /// <summary>Which parts of the lit shader a draw needs; each combination is its own program.</summary>
    [Flags]
    private enum LitFlags
    {
        None = 0,
        Instanced = 1,
        Shadows = 2,
        Textured = 4,
        Unlit = 8,
        Underwater = 16,
        Fade = 32,
        Indoor = 64,
        Parts = 128,
        ShadowsFast = 256,
        All = 511,
    }

    private sealed class LitVariant
    {
        public LitVariant(ShaderProgram program)
        {
            Program = program;
            Loc = new LitLocations(program);
        }

        public ShaderProgram Program { get; }

        public LitLocations Loc { get; }

        public int EnvironmentFrame { get; set; } = -1;
    }

    private readonly struct LitLocations
    {
        public LitLocations(ShaderProgram s)
        {
            Model = s.Loc("matModel");
            Normal = s.Loc("matNormal");
            ViewProj = s.Loc("matViewProj");
            Light = s.Loc("matLight");
            NormalOffset = s.Loc("shadowNormalOffset");
            Diffuse = s.Loc("colDiffuse");
            Texture0 = s.Loc("texture0");
            ToSun = s.Loc("toSun");
            SunColor = s.Loc("sunColor");
            SkyAmbient = s.Loc("skyAmbient");
            GroundAmbient = s.Loc("groundAmbient");
            FogColor = s.Loc("fogColor");
            FogRange = s.Loc("fogRange");
            CameraPos = s.Loc("cameraPos");
            ShadowMap = s.Loc("shadowMap");
            ShadowTexel = s.Loc("shadowTexel");
            ShadowArea = s.Loc("shadowArea");
            WaterLevel = s.Loc("waterLevel");
            WaterShallow = s.Loc("waterShallow");
            WaterDeep = s.Loc("waterDeep");
            Fade = s.Loc("fade");
            PartRows = s.Loc("partRows");
            PartColors = s.Loc("partColors");
        }

        public int Model { get; }
        public int Normal { get; }
        public int ViewProj { get; }
        public int Light { get; }
        public int NormalOffset { get; }
        public int Diffuse { get; }
        public int Texture0 { get; }
        public int ToSun { get; }
        public int SunColor { get; }
        public int SkyAmbient { get; }
        public int GroundAmbient { get; }
        public int FogColor { get; }
        public int FogRange { get; }
        public int CameraPos { get; }
        public int ShadowMap { get; }
        public int ShadowTexel { get; }
        public int ShadowArea { get; }
        public int WaterLevel { get; }
        public int WaterShallow { get; }
        public int WaterDeep { get; }
        public int Fade { get; }
        public int PartRows { get; }
        public int PartColors { get; }
    }

    /// <summary>One body's state for drawing its parts together: this gathering's open entry and the part uniforms.</summary>
    private sealed class PartsGpu
    {
        public int BatchPass = -1;
        public int BatchEntry;
        public LitFlags BatchFlags;
        public float BatchFade;
        public int Frame;
        public int ShadowPass = -1;
        public int ShadowTriangles;
        public RigidParts? Group;
        public readonly Vector4[] Rows = new Vector4[RigidParts.MaxParts * 3];
        public readonly Vector4[] Colors = new Vector4[RigidParts.MaxParts];
    }

    /// <summary>GPU state of one instanced renderer: bounding spheres of its instances and this frame's batches.</summary>
    private sealed class InstancedGpu
    {
        private int version = -1;
        private int count = -1;
        private Mesh? mesh;

        public Material Material { get; set; } = new();

        public (Vector3 Center, float Radius)[] Spheres { get; private set; } = Array.Empty<(Vector3, float)>();

        public InstanceBatch Near { get; } = new();

        public InstanceBatch Far { get; } = new();

        public InstanceBatch Shadow { get; } = new();

        /// <summary>Recomputes the spheres when the instances or the mesh changed.</summary>
        public void Refresh(InstancedRenderer r)
        {
            if (version == r.Version && count == r.Instances.Count && mesh == r.Mesh)
            {
                return;
            }
            version = r.Version;
            count = r.Instances.Count;
            mesh = r.Mesh!;
            var b = mesh.Bounds;
            // Crowds move their instances every frame: the array is kept and only grows.
            if (Spheres.Length < count)
            {
                Spheres = new (Vector3, float)[Math.Max(count, Spheres.Length * 2)];
            }
            for (int i = 0; i < count; i++)
            {
                Spheres[i] = Visibility.InstanceSphere(b, r.Instances[i]);
            }
        }

        /// <summary>How many of <see cref="Spheres"/> belong to the current instances.</summary>
        public int SphereCount => Math.Max(count, 0);

        public void Release()
        {
            Near.Release();
            Far.Release();
            Shadow.Release();
        }
    }
}

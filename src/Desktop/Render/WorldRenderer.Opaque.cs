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
            }
            if (s.Box.Min.Y < waterLevel)
            {
                flags |= LitFlags.Underwater;
            }
            if (gpu.HasUVs && m.Texture.Length > 0 && TextureOf(m) != null)
            {
                flags |= LitFlags.Textured;
            }
            if (s.Fade > 0f)
            {
                flags |= LitFlags.Dither;
            }
            var item = new DrawItem { Mesh = gpu, Material = m, World = s.World, Distance = s.Distance, Flags = flags, Fade = s.Fade, Owner = r };
            if (s.Seen)
            {
                if (s.Transparent)
                {
                    Push(ref transparent, ref transparentCount, item);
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
    /// its nearest member falls in the order. Dithered, textured and sheared or unevenly scaled ones (whose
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
        }
        batchPass++;
        entryCount = 0;
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var it = ref opaque[i];
            memberNext[i] = -1;
            var g = it.Mesh;
            bool batchable = (it.Flags & (LitFlags.Dither | LitFlags.Textured)) == 0 && Visibility.Similarity(it.World);
            if (batchable && g.BatchPass == batchPass && g.BatchFlags == (int)it.Flags)
            {
                int open = g.BatchEntry;
                memberNext[entryTail[open]] = i;
                entryTail[open] = i;
                entrySize[open]++;
                continue;
            }
            int e = entryCount++;
            entryHead[e] = entryTail[e] = i;
            entrySize[e] = 1;
            if (batchable)
            {
                g.BatchPass = batchPass;
                g.BatchFlags = (int)it.Flags;
                g.BatchEntry = e;
            }
        }
    }

    /// <summary>Draws the opaque entries in order: a lone renderer as itself, a group as one instanced draw.</summary>
    private void DrawOpaque(in Environment e, ref RenderStats stats)
    {
        for (int k = 0; k < entryCount; k++)
        {
            int head = entryHead[k];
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
        var fallback = flags & LitFlags.Instanced;
        return fallback != flags ? Variant(fallback) : null;
    }

    /// <summary>Makes the variant current; the frame's shared uniforms are sent to each program once per frame.</summary>
    private LitVariant? Use(LitFlags flags, in Environment e)
    {
        if (indoors != null && (flags & LitFlags.Unlit) == 0)
        {
            flags |= LitFlags.Indoor;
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
        if ((it.Flags & LitFlags.Dither) != 0)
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
        Dither = 32,
        Indoor = 64,
        All = 127,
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

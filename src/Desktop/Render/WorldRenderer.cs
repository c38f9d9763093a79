using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;
using BoundingBox = Mirelo.Engine.BoundingBox;
using Material = Mirelo.Engine.Material;
using Mesh = Mirelo.Engine.Mesh;

namespace Mirelo.Desktop.Render;

/// <summary>What the last frame cost the GPU: draw calls and triangles, the shadow pass counted apart.</summary>
public struct RenderStats
{
    public int Draws;
    public int Triangles;
    public int ShadowDraws;
    public int ShadowTriangles;
    public int Instances;

    /// <summary>Nothing that casts moved: last frame's shadow map was used again.</summary>
    public bool ShadowReused;

    /// <summary>Of <see cref="Triangles"/>, those drawn by instanced batches.</summary>
    public int InstanceTriangles;

    public readonly int TotalDraws => Draws + ShadowDraws;

    public readonly int TotalTriangles => Triangles + ShadowTriangles;
}

/// <summary>
/// Draws the engine's scenes: a shadow map from the sun (near casters only, kept while nothing moves),
/// lit opaque meshes and instances, the sky behind them, the water, then transparent meshes, with
/// distance fog throughout. Each draw uses a shader variant with only what it needs (Shaders/lit.*),
/// because a software rasteriser runs every line of a shader for every pixel. World convention is
/// left-handed (x right, y up, +z forward); the view keeps it, so the projection maps camera +x to screen
/// right and clockwise front faces stay clockwise on screen, which GL calls back faces: we cull GL's
/// front faces instead. Main thread only.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private const int ShadowSize = Visibility.ShadowMapSize;
    private const float ShadowRadius = Visibility.ShadowRadius;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Log log;
    private readonly Visibility sight = new();
    private readonly LitVariant?[] variants = new LitVariant?[(int)LitFlags.All + 1];
    private readonly bool[] variantFailed = new bool[(int)LitFlags.All + 1];
    private readonly ShaderProgram? depth;
    private readonly ShaderProgram? depthInstanced;
    private readonly ShaderProgram? sky;
    private readonly ShaderProgram? water;
    private readonly GpuMesh skyTriangle;
    private readonly GpuMesh waterGrid;
    private readonly List<GpuMesh> uploaded = new();
    private readonly Dictionary<InstancedRenderer, InstancedGpu> instanced = new();
    private readonly List<InstancedRenderer> instancedGone = new();
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private double[] sortKeys = new double[256];
    private int[] sortOrder = new int[256];
    private DrawItem[] sortScratch = new DrawItem[256];
    private DrawItem[] opaque = new DrawItem[256];
    private DrawItem[] transparent = new DrawItem[32];
    private DrawItem[] casters = new DrawItem[128];
    private int opaqueCount;
    private int transparentCount;
    private int casterCount;
    private uint shadowFbo;
    private uint shadowTexture;
    private readonly uint cloudTexture;
    private bool shadowReady;
    private bool shadowValid;
    private ulong shadowSignature;
    private bool warnedNoCamera;
    private int frame;

    public WorldRenderer(Log log)
    {
        this.log = log;
        depth = ShaderProgram.Load(log, "depth.vert", "depth.frag");
        depthInstanced = ShaderProgram.Load(log, "depth.vert", "depth.frag", "INSTANCED");
        sky = ShaderProgram.Load(log, "sky.vert", "sky.frag");
        water = ShaderProgram.Load(log, "water.vert", "water.frag");
        // The variants every scene needs, built now rather than in the first frame.
        Variant(LitFlags.None);
        Variant(LitFlags.Shadows);
        Variant(LitFlags.Instanced);
        Variant(LitFlags.Instanced | LitFlags.Shadows);
        skyTriangle = GpuMesh.Upload(new Mesh("sky", [new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Rgba.White, Rgba.White, Rgba.White], [0, 1, 2]));
        // A unit square, scaled to each water surface's size; a few cells keep the gentle swell visible.
        waterGrid = GpuMesh.Upload(MeshBuilder.Plane(1f, 1f, Rgba.White, 16, 16));
        CreateShadowMap();
        cloudTexture = CloudNoise.Create();
    }

    public RenderStats Stats { get; private set; }

    public bool ShadowsAvailable => shadowReady && depth != null && depthInstanced != null;

    /// <summary>Step 8: the 3D picture of the active scene from the active camera.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        frame++;
        var stats = new RenderStats();
        var look = runtime.Scenes.Active?.Look ?? DefaultLook;
        var cam = FindCamera(runtime);
        Rlgl.DrawRenderBatchActive();
        if (cam == null || Variant(LitFlags.None) == null)
        {
            if (cam == null && !warnedNoCamera && runtime.Scenes.Active != null)
            {
                warnedNoCamera = true;
                log.Info("renderer: no enabled camera in the scene; drawing the sky colour only");
            }
            Raylib.ClearBackground(ToColor(look.FogColor));
            Stats = stats;
            return;
        }
        warnedNoCamera = false;

        // ---- what is seen and what casts ----
        float aspect = height > 0 ? width / (float)height : 1f;
        bool shadows = look.Shadows && ShadowsAvailable && RenderQuality.Shadows != ShadowQuality.Off;
        sight.Begin(CameraView.Of(cam, aspect), look, shadows);
        var camPos = sight.View.Position;
        var toSun = -sight.SunTravel;
        var lightViewProj = sight.LightViewProjection;
        var shadowCenter = sight.ShadowCenter;

        var water0 = FirstWater(runtime);
        float waterLevel = water0?.Transform.Position.Y ?? -1e9f;
        var shadowArea = new Vector3(shadowCenter.X, shadowCenter.Z, ShadowRadius);
        opaqueCount = transparentCount = casterCount = 0;
        GatherMeshes(runtime, waterLevel);
        GatherInstances(runtime, ref stats);
        sight.FitNearPlane();
        var viewProj = sight.ViewProjection;
        Matrix4x4.Invert(viewProj, out var invViewProj);
        // Opaque grouped by shader variant and near first within a group, so the depth test spares the
        // shading of what is hidden; see-through far first.
        SortItems(opaque, opaqueCount, byVariant: true);
        SortItems(transparent, transparentCount, byVariant: false);

        // ---- shadow pass ----
        // Drawn again only when a caster or the sun's view moved: a still world keeps last frame's map.
        if (shadows)
        {
            ulong signature = ShadowSignature(lightViewProj) ^ (ulong)RenderQuality.Shadows;
            if (!shadowValid || signature != shadowSignature)
            {
                DrawShadowPass(lightViewProj, ref stats);
                shadowSignature = signature;
                shadowValid = true;
            }
            else
            {
                stats.ShadowReused = true;
            }
        }

        // ---- main pass ----
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var env = new Environment
        {
            ViewProj = viewProj,
            Light = lightViewProj,
            CameraPos = camPos,
            ToSun = toSun,
            Look = look,
            Shadows = shadows,
            ShadowArea = shadowArea,
            WaterLevel = waterLevel,
            WaterShallow = water0?.Shallow ?? Rgba.White,
            WaterDeep = water0?.Deep ?? Rgba.White,
        };
        // Near instances (trees in front of everything), then meshes near to far, then far instances.
        var nearFlags = LitFlags.Instanced | (shadows ? LitFlags.Shadows : LitFlags.None);
        foreach (var (_, g) in instanced)
        {
            DrawInstanced(nearFlags, g.Material, g.Near, env, ref stats);
        }
        for (int i = 0; i < opaqueCount; i++)
        {
            DrawLit(opaque[i], env, ref stats);
        }
        foreach (var (_, g) in instanced)
        {
            DrawInstanced(LitFlags.Instanced, g.Material, g.Far, env, ref stats);
        }

        // The sky after the ground: the depth test leaves it only the pixels nothing else covers.
        DrawSky(look, invViewProj, camPos, toSun, runtime.Time.UnscaledTime);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        Rlgl.EnableColorBlend();
        DrawWater(runtime, env, ref stats);
        for (int i = 0; i < transparentCount; i++)
        {
            DrawLit(transparent[i], env, ref stats);
        }

        // ---- back to Raylib's 2D state ----
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(2);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Stats = stats;
        if ((frame & 255) == 0)
        {
            ReleaseUnused();
        }
    }

    public void Dispose()
    {
        foreach (var m in uploaded)
        {
            m.Release();
            m.Owner.BackendData = null;
        }
        uploaded.Clear();
        foreach (var (_, g) in instanced)
        {
            g.Release();
        }
        instanced.Clear();
        foreach (var (_, t) in textures)
        {
            if (t is { } tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }
        skyTriangle.Release();
        Rlgl.UnloadTexture(cloudTexture);
        waterGrid.Release();
        if (shadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(shadowFbo);
        }
        foreach (var v in variants)
        {
            v?.Program.Unload();
        }
        depth?.Unload();
        depthInstanced?.Unload();
        sky?.Unload();
        water?.Unload();
    }

    // ---- camera and matrices ----

    private static readonly SceneLook DefaultLook = new();

    public static Engine.Camera? FindCamera(Runtime runtime) => Visibility.MainCamera(runtime);

    /// <summary>A hash of everything the shadow map depends on: the sun's view, each caster's mesh and placement.</summary>
    private ulong ShadowSignature(in Matrix4x4 light)
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, light);
        for (int i = 0; i < casterCount; i++)
        {
            ref var it = ref casters[i];
            h = Mix(h, (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(it.Mesh));
            h = Mix(h, it.World);
        }
        foreach (var (_, g) in instanced)
        {
            var b = g.Shadow;
            h = Mix(h, (ulong)b.Count);
            if (b.Mesh != null)
            {
                h = Mix(h, (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.Mesh));
            }
            var m = b.Matrices;
            for (int k = 0; k < b.Count; k++)
            {
                h = Mix(h, m[k]);
            }
        }
        return h;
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

    // ---- gathering ----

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
            var item = new DrawItem { Mesh = gpu, Material = m, World = s.World, Distance = s.Distance, Flags = flags, Fade = s.Fade };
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
            for (int k = 0; k < spheres.Length; k++)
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

    private GpuMesh Gpu(Mesh mesh)
    {
        var g = mesh.BackendData as GpuMesh;
        if (g != null && g.Version != mesh.Version)
        {
            g.Release();
            uploaded.Remove(g);
            g = null;
        }
        if (g == null)
        {
            g = GpuMesh.Upload(mesh);
            mesh.BackendData = g;
            uploaded.Add(g);
        }
        g.LastUsed = frame;
        return g;
    }

    /// <summary>Lets go of meshes not drawn for a while (their scene is gone); they upload again if needed.</summary>
    private void ReleaseUnused()
    {
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            var g = uploaded[i];
            if (frame - g.LastUsed > 600)
            {
                g.Release();
                g.Owner.BackendData = null;
                uploaded.RemoveAt(i);
            }
        }
    }

    private static WaterSurface? FirstWater(Runtime runtime)
    {
        var all = runtime.All<WaterSurface>();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled)
            {
                return (WaterSurface)all[i];
            }
        }
        return null;
    }

    // ---- passes ----

    private void CreateShadowMap()
    {
        shadowFbo = Rlgl.LoadFramebuffer();
        if (shadowFbo == 0)
        {
            log.Error("renderer: no framebuffer for the shadow map; drawing without shadows");
            return;
        }
        Rlgl.EnableFramebuffer(shadowFbo);
        shadowTexture = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        shadowReady = Rlgl.FramebufferComplete(shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!shadowReady)
        {
            log.Error("renderer: the shadow map framebuffer is incomplete; drawing without shadows");
        }
        else
        {
            Rlgl.TextureParameters(shadowTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(shadowTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
    }

    private void DrawShadowPass(in Matrix4x4 lightViewProj, ref RenderStats stats)
    {
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.DisableColorBlend();

        depth!.Use();
        ShaderProgram.Set(depth.Loc("matLight"), lightViewProj);
        int model = depth.Loc("matModel");
        for (int i = 0; i < casterCount; i++)
        {
            ref var it = ref casters[i];
            ShaderProgram.Set(model, it.World);
            foreach (var p in it.Mesh.Parts)
            {
                Rlgl.EnableVertexArray(p.Vao);
                Rlgl.DrawVertexArrayElements(0, p.IndexCount, null);
                stats.ShadowDraws++;
            }
            stats.ShadowTriangles += it.Mesh.Triangles;
        }
        depthInstanced!.Use();
        ShaderProgram.Set(depthInstanced.Loc("matLight"), lightViewProj);
        foreach (var (_, g) in instanced)
        {
            var b = g.Shadow;
            // Low quality: the plants cast no shadows, the buildings and props still do.
            if (b.Count == 0 || b.Mesh == null || RenderQuality.Shadows != ShadowQuality.High)
            {
                continue;
            }
            for (int p = 0; p < b.Mesh.Parts.Length; p++)
            {
                Rlgl.EnableVertexArray(b.VaoOf(p));
                Rlgl.DrawVertexArrayElementsInstanced(0, b.Mesh.Parts[p].IndexCount, null, b.Count);
                stats.ShadowDraws++;
            }
            stats.ShadowTriangles += b.Mesh.Triangles * b.Count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
    }

    private void DrawSky(SceneLook look, in Matrix4x4 invViewProj, Vector3 camPos, Vector3 toSun, float time)
    {
        if (sky == null)
        {
            Raylib.ClearBackground(ToColor(look.SkyHorizon));
            return;
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        sky.Use();
        ShaderProgram.Set(sky.Loc("invViewProj"), invViewProj);
        ShaderProgram.Set(sky.Loc("cameraPos"), camPos);
        ShaderProgram.Set(sky.Loc("skyTop"), look.SkyTop);
        ShaderProgram.Set(sky.Loc("skyHorizon"), look.SkyHorizon);
        ShaderProgram.Set(sky.Loc("fogColor"), look.FogColor);
        ShaderProgram.Set(sky.Loc("toSun"), toSun);
        ShaderProgram.Set(sky.Loc("sunColor"), look.SunColor);
        ShaderProgram.Set(sky.Loc("time"), time);
        ShaderProgram.Set(sky.Loc("clouds"), 2);
        Rlgl.ActiveTextureSlot(2);
        Rlgl.EnableTexture(cloudTexture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(skyTriangle.Parts[0].Vao);
        Rlgl.DrawVertexArrayElements(0, 3, null);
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
        for (int p = 0; p < b.Mesh.Parts.Length; p++)
        {
            Rlgl.EnableVertexArray(b.VaoOf(p));
            Rlgl.DrawVertexArrayElementsInstanced(0, b.Mesh.Parts[p].IndexCount, null, b.Count);
            stats.Draws++;
        }
        stats.Triangles += b.Mesh.Triangles * b.Count;
        stats.InstanceTriangles += b.Mesh.Triangles * b.Count;
    }

    private void DrawWater(Runtime runtime, in Environment e, ref RenderStats stats)
    {
        if (water == null)
        {
            return;
        }
        var all = runtime.All<WaterSurface>();
        bool ready = false;
        for (int i = 0; i < all.Count; i++)
        {
            var w = (WaterSurface)all[i];
            if (!w.IsActiveAndEnabled)
            {
                continue;
            }
            if (!ready)
            {
                ready = true;
                water.Use();
                var look = e.Look;
                ShaderProgram.Set(water.Loc("matViewProj"), e.ViewProj);
                ShaderProgram.Set(water.Loc("time"), runtime.Time.UnscaledTime);
                ShaderProgram.Set(water.Loc("skyTop"), look.SkyTop);
                ShaderProgram.Set(water.Loc("skyHorizon"), look.SkyHorizon);
                ShaderProgram.Set(water.Loc("toSun"), e.ToSun);
                ShaderProgram.Set(water.Loc("sunColor"), look.SunColor);
                ShaderProgram.Set(water.Loc("skyAmbient"), look.Ambient);
                ShaderProgram.Set(water.Loc("fogColor"), look.FogColor);
                ShaderProgram.Set(water.Loc("fogRange"), new Vector2(look.FogStart, MathF.Max(look.FogEnd, look.FogStart + 1f)));
                ShaderProgram.Set(water.Loc("cameraPos"), e.CameraPos);
            }
            var p = w.Transform.Position;
            var model = Matrix4x4.CreateScale(w.Size, 1f, w.Size) * Matrix4x4.CreateTranslation(p);
            ShaderProgram.Set(water.Loc("matModel"), model);
            ShaderProgram.Set(water.Loc("waveHeight"), w.WaveHeight);
            ShaderProgram.Set(water.Loc("deep"), w.Deep);
            ShaderProgram.Set(water.Loc("shallow"), w.Shallow);
            Rlgl.EnableVertexArray(waterGrid.Parts[0].Vao);
            Rlgl.DrawVertexArrayElements(0, waterGrid.Parts[0].IndexCount, null);
            stats.Draws++;
            stats.Triangles += waterGrid.Triangles;
        }
    }

    // ---- textures ----

    private Texture2D? TextureOf(Material m)
    {
        if (string.IsNullOrEmpty(m.Texture))
        {
            return null;
        }
        if (m.BackendData is TextureRef r && r.Path == m.Texture)
        {
            return r.Texture;
        }
        if (!textures.TryGetValue(m.Texture, out var tex))
        {
            var path = Path.IsPathRooted(m.Texture) ? m.Texture : Path.Combine(AppContext.BaseDirectory, "Assets", m.Texture);
            if (File.Exists(path))
            {
                var t = Raylib.LoadTexture(path);
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Repeat);
                tex = t;
            }
            else
            {
                log.Error($"renderer: texture '{m.Texture}' not found at {path}; drawing without it");
                tex = null;
            }
            textures[m.Texture] = tex;
        }
        m.BackendData = new TextureRef(m.Texture, tex);
        return tex;
    }

    private sealed record TextureRef(string Path, Texture2D? Texture);

    // ---- helpers ----

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public float Distance;
        public LitFlags Flags;
        public float Fade;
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
        All = 63,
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
            var spheres = new (Vector3, float)[count];
            for (int i = 0; i < count; i++)
            {
                spheres[i] = Visibility.InstanceSphere(b, r.Instances[i]);
            }
            Spheres = spheres;
        }

        public void Release()
        {
            Near.Release();
            Far.Release();
            Shadow.Release();
        }
    }
}

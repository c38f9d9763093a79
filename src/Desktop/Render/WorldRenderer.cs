using System.Diagnostics;
using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;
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
/// lit opaque meshes and instances, the sky behind them, the water, then transparent meshes and faded ones, with
/// distance fog throughout. Each draw uses a shader variant with only what it needs (Shaders/lit.*),
/// because a software rasteriser runs every line of a shader for every pixel. World convention is
/// left-handed (x right, y up, +z forward); the view keeps it, so the projection maps camera +x to screen
/// right and clockwise front faces stay clockwise on screen, which GL calls back faces: we cull GL's
/// front faces instead. Main thread only. This file holds the frame's order and the GPU copies of meshes;
/// each pass has its own file (Shadow, Opaque, Sky, Water, Interface); what is seen comes from
/// <see cref="Visibility"/>.
/// </summary>
internal sealed unsafe partial class WorldRenderer : IDisposable
{
    private const int ShadowSize = Visibility.ShadowMapSize;
    private const float ShadowRadius = Visibility.ShadowRadius;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Log log;
    private readonly DrawListBuilder front = new();
    private readonly LitVariant?[] variants = new LitVariant?[(int)LitFlags.All + 1];
    private readonly bool[] variantFailed = new bool[(int)LitFlags.All + 1];
    private readonly ShaderProgram? depth;
    private readonly ShaderProgram? depthInstanced;
    private readonly ShaderProgram? depthParts;
    private readonly ShaderProgram? sky;
    private readonly ShaderProgram? water;
    private readonly GpuMesh skyTriangle;
    private readonly GpuMesh waterGrid;
    private readonly List<GpuMesh> uploaded = new();
    private readonly Dictionary<InstancedRenderer, InstancedGpu> instanced = new();
    private readonly List<InstancedRenderer> instancedGone = new();
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private uint shadowFbo;
    private uint shadowTexture;
    private readonly uint cloudTexture;
    private bool shadowReady;
    private bool warnedNoCamera;
    private bool uploadedAll;
    private long uploadUntil;
    private int rendererCount = -1;
    private int frame;
    private int handedOff;
    public WorldRenderer(Log log)
    {
        this.log = log;
        depth = ShaderProgram.Load(log, "depth.vert", "depth.frag");
        depthInstanced = ShaderProgram.Load(log, "depth.vert", "depth.frag", "INSTANCED");
        depthParts = ShaderProgram.Load(log, "depth.vert", "depth.frag", "PARTS");
        sky = ShaderProgram.Load(log, "sky.vert", "sky.frag");
        water = ShaderProgram.Load(log, "water.vert", "water.frag");
        // The variants every scene needs, built now rather than in the first frame.
        Variant(LitFlags.None);
        Variant(LitFlags.Shadows);
        Variant(LitFlags.Instanced);
        Variant(LitFlags.Instanced | LitFlags.Shadows);
        Variant(LitFlags.Parts);
        Variant(LitFlags.Parts | LitFlags.Shadows);
        if (System.Environment.GetEnvironmentVariable(CheckVariable) == "all")
        {
            BuildEveryVariant();
        }
        skyTriangle = GpuMesh.Upload(new Mesh("sky", [new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Rgba.White, Rgba.White, Rgba.White], [0, 1, 2]));
        // A unit square, scaled to each water surface's size; a few cells keep the gentle swell visible.
        waterGrid = GpuMesh.Upload(MeshBuilder.Plane(1f, 1f, Rgba.White, DrawList.WaterCells, DrawList.WaterCells));
        CreateShadowMap();
        cloudTexture = CloudNoise.Create();
    }

    public RenderStats Stats { get; private set; }

    public bool ShadowsAvailable => shadowReady && depth != null && depthInstanced != null;

    /// <summary>Step 8: the 3D picture of the active scene from the active camera, into the window or a framebuffer of that size.</summary>
    public void Draw(Runtime runtime, int width, int height, uint target = 0)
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
            if (target != 0)
            {
                Rlgl.EnableFramebuffer(target);
            }
            Raylib.ClearBackground(ToColor(look.FogColor));
            Stats = stats;
            return;
        }
        warnedNoCamera = false;

        // ---- the front end: what is seen and what casts, sorted and batched ----
        float aspect = height > 0 ? width / (float)height : 1f;
        bool shadows = look.Shadows && ShadowsAvailable && RenderQuality.Shadows != ShadowQuality.Off;
        var list = front.Build(runtime, CameraView.Of(cam, aspect), look, shadows);
        UploadAhead(runtime);
        Prepare(list);

        // ---- shadow pass ----
        if (list.Shadows)
        {
            UpdateShadowMap(list, ref stats);
        }

        // ---- main pass ----
        // The shadow pass ends on the window's framebuffer; a scaled picture goes to its own.
        if (target != 0)
        {
            Rlgl.EnableFramebuffer(target);
        }
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        // Near instances (trees in front of everything), then meshes near to far, then far instances.
        var nearFlags = LitFlags.Instanced | (list.Shadows ? LitFlags.Shadows : LitFlags.None);
        handedOff = 0;
        for (int i = 0; i < list.Instanced.Count; i++)
        {
            var g = instanced[list.Instanced[i].Renderer];
            DrawInstanced(nearFlags, list.Instanced[i].Material, g.Near, list, ref stats);
            HandOff(stats);
        }
        DrawOpaque(list, ref stats);
        for (int i = 0; i < list.Instanced.Count; i++)
        {
            var d = list.Instanced[i];
            if (d.FarJoined)
            {
                continue;
            }
            HandOff(stats);
            if (d.FarNext >= 0)
            {
                DrawFarTogether(list, i, ref stats);
                continue;
            }
            DrawInstanced(LitFlags.Instanced, d.Material, instanced[d.Renderer].Far, list, ref stats, d.FarColor);
        }
        DrawIndoorDecals(list, ref stats);

        // The sky after the ground: the depth test leaves it only the pixels nothing else covers.
        Matrix4x4.Invert(list.ViewProjection, out var invViewProj);
        DrawSky(look, invViewProj, list.View.Position, list.ToSun, runtime.Time.UnscaledTime);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        Rlgl.EnableColorBlend();
        DrawWater(runtime, list, ref stats);
        for (int i = 0; i < list.Transparent.Count; i++)
        {
            DrawLit(list.Transparent[i], list, ref stats);
        }
        DrawFaded(list, ref stats);

        // What is left of the world goes to the rasteriser now, to be shaded while the interface is built.
        GlFlush.Now();
        HandOverToInterface();
        Stats = stats;
        if ((frame & 255) == 0)
        {
            ReleaseUnused(runtime);
            ForgetOldCasters();
        }
    }

    /// <summary>
    /// Puts what the list draws on the GPU: meshes not yet there, and this frame's instance matrices. Renderers
    /// gone with their scene give their buffers back.
    /// </summary>
    private void Prepare(DrawList list)
    {
        Resident(list.Opaque);
        Resident(list.Transparent);
        Resident(list.Faded);
        Resident(list.Casters);
        for (int i = 0; i < list.Instanced.Count; i++)
        {
            var d = list.Instanced[i];
            if (!instanced.TryGetValue(d.Renderer, out var g))
            {
                g = new InstancedGpu();
                instanced[d.Renderer] = g;
            }
            var near = Gpu(d.NearMesh);
            g.Near.Set(d.Near.Matrices);
            g.Near.Upload(near);
            if (!d.FarJoined && d.FarNext < 0)
            {
                g.Far.Set(d.Far.Matrices);
                g.Far.Upload(Gpu(d.FarMesh));
            }
            else
            {
                g.Far.Clear();
            }
            g.Shadow.Set(d.Shadow.Matrices);
            g.Shadow.Upload(near);
        }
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

    private void Resident(DrawBuffer<DrawItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            Gpu(items[i].Mesh);
            if (items[i].Owner?.Group is { Merged: { } merged } group)
            {
                Gpu(merged);
                Gpu(group.ShadowMerged!);
            }
        }
    }

    /// <summary>
    /// Hands what has been sent so far to the rasteriser once enough triangles have gathered: software GL
    /// shades nothing until a flush, so without these its threads would wait for the whole frame.
    /// </summary>
    private void HandOff(in RenderStats stats)
    {
        if (GlFlush.Every > 0 && stats.Triangles - handedOff >= GlFlush.Every)
        {
            handedOff = stats.Triangles;
            GlFlush.Now();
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
        if (stillFbo != 0)
        {
            Rlgl.UnloadFramebuffer(stillFbo);
        }
        foreach (var v in variants)
        {
            v?.Program.Unload();
        }
        depth?.Unload();
        depthInstanced?.Unload();
        depthParts?.Unload();
        sky?.Unload();
        water?.Unload();
    }

    private static readonly SceneLook DefaultLook = new();

    public static Engine.Camera? FindCamera(Runtime runtime) => Visibility.MainCamera(runtime);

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

    /// <summary>Until every mesh of the loaded scenes is on the GPU, a couple more each frame.</summary>
    private void UploadAhead(Runtime runtime)
    {
        // A changed count of renderers means a scene came or went (or things were spawned): walk again.
        int scenes = runtime.All<MeshRenderer>().Count + runtime.All<InstancedRenderer>().Count;
        if (scenes != rendererCount)
        {
            rendererCount = scenes;
            uploadedAll = false;
        }
        if (!uploadedAll)
        {
            MarkOwned(runtime, upload: true);
        }
    }

    /// <summary>
    /// Lets go of meshes no live renderer holds (their scene is gone). A mesh merely out of view stays, so
    /// turning round never uploads it again: uploading allocates, and steady play must not.
    /// </summary>
    private void ReleaseUnused(Runtime runtime)
    {
        MarkOwned(runtime, upload: false);
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            var g = uploaded[i];
            if (g.LastOwned != frame && frame - g.LastUsed > 600)
            {
                g.Release();
                g.Owner.BackendData = null;
                uploaded.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Walks every renderer's meshes: marks those already on the GPU as owned, and with upload, sends
    /// not-yet-seen ones for about a millisecond a frame, so a scene's meshes are all uploaded in its first
    /// seconds rather than whenever the camera first turns to them. (A count of meshes a frame took the
    /// city, with its thousands of small ground and block meshes, most of a minute.)
    /// </summary>
    private void MarkOwned(Runtime runtime, bool upload)
    {
        uploadUntil = upload ? Stopwatch.GetTimestamp() + Stopwatch.Frequency / 1000 : 0;
        int budget = upload ? 1 : 0;
        var meshes = runtime.All<MeshRenderer>();
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = (MeshRenderer)meshes[i];
            Own(r.Mesh, ref budget);
            Own(r.ShadowMesh, ref budget);
            Own(r.Group?.Merged, ref budget);
            Own(r.Group?.ShadowMerged, ref budget);
            if (r.Lods != null)
            {
                foreach (var m in r.Lods)
                {
                    Own(m, ref budget);
                }
            }
            if (r.LodShadowMeshes != null)
            {
                foreach (var m in r.LodShadowMeshes)
                {
                    Own(m, ref budget);
                }
            }
        }
        var batches = runtime.All<InstancedRenderer>();
        for (int i = 0; i < batches.Count; i++)
        {
            var r = (InstancedRenderer)batches[i];
            Own(r.Mesh, ref budget);
            Own(r.LodMesh, ref budget);
        }
        uploadedAll = budget > 0 || !upload;
    }

    private void Own(Mesh? mesh, ref int budget)
    {
        if (mesh == null)
        {
            return;
        }
        if (mesh.BackendData is GpuMesh g && g.Version == mesh.Version)
        {
            g.LastOwned = frame;
        }
        else if (budget > 0)
        {
            Gpu(mesh).LastOwned = frame;
            if (Stopwatch.GetTimestamp() >= uploadUntil)
            {
                budget = 0;
            }
        }
    }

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

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));
}

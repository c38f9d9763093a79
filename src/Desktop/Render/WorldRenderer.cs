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

    /// <summary>Of <see cref="Triangles"/>, those drawn by instanced batches.</summary>
    public int InstanceTriangles;

    public readonly int TotalDraws => Draws + ShadowDraws;

    public readonly int TotalTriangles => Triangles + ShadowTriangles;
}

/// <summary>
/// Draws the engine's scenes: a shadow map from the sun (near casters only), the sky, lit opaque meshes
/// and instances, the water, then transparent meshes, with distance fog throughout. World convention is
/// left-handed (x right, y up, +z forward); the view keeps it, so the projection maps camera +x to screen
/// right and clockwise front faces stay clockwise on screen, which GL calls back faces: we cull GL's
/// front faces instead. Main thread only.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private const int ShadowSize = 1024;
    private const float ShadowRadius = 55f;
    private const float ShadowDepth = 300f;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Log log;
    private readonly ShaderProgram? lit;
    private readonly ShaderProgram? litInstanced;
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
    private readonly Comparison<DrawItem> nearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly Comparison<DrawItem> farFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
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
    private bool warnedNoCamera;
    private int frame;
    private LitLocations litLoc;
    private LitLocations litInstLoc;

    public WorldRenderer(Log log)
    {
        this.log = log;
        lit = ShaderProgram.Load(log, "lit.vert", "lit.frag");
        litInstanced = ShaderProgram.Load(log, "lit.vert", "lit.frag", "INSTANCED");
        depth = ShaderProgram.Load(log, "depth.vert", "depth.frag");
        depthInstanced = ShaderProgram.Load(log, "depth.vert", "depth.frag", "INSTANCED");
        sky = ShaderProgram.Load(log, "sky.vert", "sky.frag");
        water = ShaderProgram.Load(log, "water.vert", "water.frag");
        if (lit != null)
        {
            litLoc = new LitLocations(lit);
        }
        if (litInstanced != null)
        {
            litInstLoc = new LitLocations(litInstanced);
        }
        skyTriangle = GpuMesh.Upload(new Mesh("sky", [new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Rgba.White, Rgba.White, Rgba.White], [0, 1, 2]));
        // A unit square, scaled to each water surface's size; a few cells keep the gentle swell visible.
        waterGrid = GpuMesh.Upload(MeshBuilder.Plane(1f, 1f, Rgba.White, 16, 16));
        CreateShadowMap();
        cloudTexture = CloudNoise.Create();
    }

    public RenderStats Stats { get; private set; }

    /// <summary>The camera the last frame was drawn from, if any.</summary>
    public Engine.Camera? ActiveCamera { get; private set; }

    /// <summary>View-projection of the last frame (engine convention), for picking and tests.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    public bool ShadowsAvailable => shadowReady && depth != null && depthInstanced != null;

    /// <summary>Step 8: the 3D picture of the active scene from the active camera.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        frame++;
        var stats = new RenderStats();
        var look = runtime.Scenes.Active?.Look ?? DefaultLook;
        var cam = FindCamera(runtime);
        ActiveCamera = cam;
        Rlgl.DrawRenderBatchActive();
        if (cam == null || lit == null || litInstanced == null)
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

        // ---- camera ----
        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        var camForward = Vector3.Transform(Vector3.UnitZ, camRot);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(camRot) * Matrix4x4.CreateTranslation(camPos), out var view);
        float aspect = height > 0 ? width / (float)height : 1f;
        float near = MathF.Max(0.01f, cam.NearClip);
        float far = MathF.Max(near + 1f, cam.FarClipPlane);
        var proj = Perspective(cam.FieldOfView, aspect, near, far);
        var viewProj = view * proj;
        ViewProjection = viewProj;
        var frustum = Frustum.FromViewProjection(viewProj);
        Matrix4x4.Invert(viewProj, out var invViewProj);

        // ---- sun and shadow volume ----
        var sunTravel = SafeNormalize(look.SunDirection, new Vector3(0, -1, 0));
        var toSun = -sunTravel;
        bool shadows = look.Shadows && ShadowsAvailable;
        var shadowCenter = camPos + camForward * (ShadowRadius * 0.55f);
        var lightViewProj = LightMatrix(sunTravel, ref shadowCenter, out var lightView);

        // ---- gather what is seen ----
        opaqueCount = transparentCount = casterCount = 0;
        GatherMeshes(runtime, camPos, far, frustum, shadows, lightView);
        GatherInstances(runtime, camPos, far, frustum, shadows, lightView, ref stats);
        // Near first, so the depth test spares the shading of what is hidden; see-through far first.
        opaque.AsSpan(0, opaqueCount).Sort(nearFirst);
        transparent.AsSpan(0, transparentCount).Sort(farFirst);

        // ---- shadow pass ----
        if (shadows)
        {
            DrawShadowPass(lightViewProj, ref stats);
        }

        // ---- main pass ----
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        DrawSky(look, invViewProj, camPos, toSun, runtime.Time.UnscaledTime);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var water0 = FirstWater(runtime);
        var env = new Environment
        {
            ViewProj = viewProj,
            Light = lightViewProj,
            CameraPos = camPos,
            ToSun = toSun,
            Look = look,
            Shadows = shadows,
            ShadowArea = new Vector3(shadowCenter.X, shadowCenter.Z, ShadowRadius),
            WaterLevel = water0?.Transform.Position.Y ?? -1e9f,
            WaterShallow = water0?.Shallow ?? Rgba.White,
            WaterDeep = water0?.Deep ?? Rgba.White,
        };
        // Near instances (trees in front of everything), then meshes near to far, then far instances.
        SetEnvironment(litInstanced, litInstLoc, env);
        foreach (var (_, g) in instanced)
        {
            DrawInstanced(litInstanced, litInstLoc, g.Material, g.Near, ref stats);
        }
        SetEnvironment(lit, litLoc, env);
        for (int i = 0; i < opaqueCount; i++)
        {
            DrawLit(lit, litLoc, opaque[i], ref stats);
        }
        SetEnvironment(litInstanced, litInstLoc, env);
        foreach (var (_, g) in instanced)
        {
            DrawInstanced(litInstanced, litInstLoc, g.Material, g.Far, ref stats);
        }

        Rlgl.EnableColorBlend();
        DrawWater(runtime, env, ref stats);
        if (transparentCount > 0)
        {
            SetEnvironment(lit, litLoc, env);
            for (int i = 0; i < transparentCount; i++)
            {
                DrawLit(lit, litLoc, transparent[i], ref stats);
            }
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
            ReleaseUnused(runtime);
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
        lit?.Unload();
        litInstanced?.Unload();
        depth?.Unload();
        depthInstanced?.Unload();
        sky?.Unload();
        water?.Unload();
    }

    // ---- camera and matrices ----

    private static readonly SceneLook DefaultLook = new();

    /// <summary>The enabled camera on a visible object with the highest depth; among equals the last one.</summary>
    public static Engine.Camera? FindCamera(Runtime runtime)
    {
        Engine.Camera? best = null;
        var all = runtime.All<Engine.Camera>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = (Engine.Camera)all[i];
            if (c.IsActiveAndEnabled && (best == null || c.Depth >= best.Depth))
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// GL-style perspective for a left-handed view (camera looks along +z): clip w is the view depth, and
    /// depth runs from -1 at the near plane to 1 at the far plane. Row-vector form, as the engine's matrices.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * Mathx.Deg2Rad * 0.5f);
        float a = (far + near) / (far - near);
        float b = -2f * far * near / (far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    /// <summary>The sun's orthographic view over a square around center, snapped to whole texels so shadows don't crawl.</summary>
    private static Matrix4x4 LightMatrix(Vector3 sunTravel, ref Vector3 center, out Matrix4x4 lightView)
    {
        var up = MathF.Abs(sunTravel.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Matrix4x4.CreateFromQuaternion(Mathx.LookRotation(sunTravel, up));
        Matrix4x4.Invert(rot, out var inv);
        var lc = Vector3.Transform(center, inv);
        float texel = 2f * ShadowRadius / ShadowSize;
        lc.X = MathF.Round(lc.X / texel) * texel;
        lc.Y = MathF.Round(lc.Y / texel) * texel;
        center = Vector3.Transform(lc, rot);
        Matrix4x4.Invert(rot * Matrix4x4.CreateTranslation(center), out lightView);
        var ortho = new Matrix4x4(
            1f / ShadowRadius, 0, 0, 0,
            0, 1f / ShadowRadius, 0, 0,
            0, 0, 1f / ShadowDepth, 0,
            0, 0, 0, 1);
        return lightView * ortho;
    }

    private static bool InShadowVolume(in Matrix4x4 lightView, Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, lightView);
        return MathF.Abs(p.X) - radius < ShadowRadius && MathF.Abs(p.Y) - radius < ShadowRadius && MathF.Abs(p.Z) - radius < ShadowDepth;
    }

    // ---- gathering ----

    private void GatherMeshes(Runtime runtime, Vector3 camPos, float far, in Frustum frustum, bool shadows, in Matrix4x4 lightView)
    {
        var all = runtime.All<MeshRenderer>();
        for (int i = 0; i < all.Count; i++)
        {
            var r = (MeshRenderer)all[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled)
            {
                continue;
            }
            var world = r.Transform.LocalToWorld;
            var box = r.Mesh.Bounds.Transformed(world);
            float dist = DistanceToBox(camPos, box);
            float limit = r.DrawDistance > 0f ? MathF.Min(r.DrawDistance, far) : far;
            if (dist > limit)
            {
                continue;
            }
            var mesh = r.MeshAt(dist);
            if (mesh == null)
            {
                continue;
            }
            bool seen = frustum.Intersects(box);
            bool casts = shadows && r.CastShadows && !r.Material.Transparent && dist < ShadowRadius * 2.5f
                && InShadowVolume(lightView, box.Center, box.Extents.Length());
            if (!seen && !casts)
            {
                continue;
            }
            var gpu = Gpu(mesh);
            var item = new DrawItem { Mesh = gpu, Material = r.Material, World = world, Distance = dist };
            if (seen)
            {
                if (r.Material.Transparent)
                {
                    Push(ref transparent, ref transparentCount, item);
                }
                else
                {
                    Push(ref opaque, ref opaqueCount, item);
                }
            }
            if (casts)
            {
                Push(ref casters, ref casterCount, item);
            }
        }
    }

    private void GatherInstances(Runtime runtime, Vector3 camPos, float far, in Frustum frustum, bool shadows, in Matrix4x4 lightView,
        ref RenderStats stats)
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
            if (r.Mesh == null || !r.IsActiveAndEnabled || r.Instances.Count == 0)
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
            var nearMesh = Gpu(r.Mesh);
            var farMesh = r.LodMesh != null ? Gpu(r.LodMesh) : nearMesh;
            float limit = MathF.Min(r.DrawDistance > 0f ? r.DrawDistance : far, far);
            float lod = r.LodMesh != null ? r.LodDistance : float.MaxValue;
            bool casts = shadows && r.CastShadows && !r.Material.Transparent;
            float shadowDist = MathF.Min(r.ShadowDistance, ShadowRadius * 2f);
            var spheres = g.Spheres;
            var list = r.Instances;
            for (int k = 0; k < spheres.Length; k++)
            {
                var s = spheres[k];
                float d = Vector3.Distance(camPos, s.Center) - s.Radius;
                if (d > limit)
                {
                    continue;
                }
                if (frustum.Intersects(s.Center, s.Radius))
                {
                    if (d < lod)
                    {
                        g.Near.Add(list[k], d);
                    }
                    else
                    {
                        g.Far.Add(list[k], d);
                    }
                }
                if (casts && d < shadowDist && InShadowVolume(lightView, s.Center, s.Radius))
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
    private void ReleaseUnused(Runtime runtime)
    {
        _ = runtime;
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
            if (b.Count == 0 || b.Mesh == null)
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
        Rlgl.DisableDepthTest();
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

    private void SetEnvironment(ShaderProgram s, in LitLocations l, in Environment e)
    {
        s.Use();
        var look = e.Look;
        ShaderProgram.Set(l.ViewProj, e.ViewProj);
        ShaderProgram.Set(l.Light, e.Light);
        ShaderProgram.Set(l.NormalOffset, 2.5f * ShadowRadius / ShadowSize);
        ShaderProgram.Set(l.ToSun, e.ToSun);
        ShaderProgram.Set(l.SunColor, look.SunColor);
        ShaderProgram.Set(l.SkyAmbient, look.Ambient);
        // Light bounced off the ground: the ambient tinted by the ground colour.
        var ga = look.Ambient * look.Ground;
        ShaderProgram.Set(l.GroundAmbient, new Vector3(ga.R, ga.G, ga.B) * 1.6f);
        ShaderProgram.Set(l.FogColor, look.FogColor);
        ShaderProgram.Set(l.FogRange, new Vector2(look.FogStart, MathF.Max(look.FogEnd, look.FogStart + 1f)));
        ShaderProgram.Set(l.CameraPos, e.CameraPos);
        ShaderProgram.Set(l.ShadowsOn, e.Shadows ? 1 : 0);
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

    private void SetMaterial(in LitLocations l, Material m, bool hasUVs)
    {
        var c = m.Color;
        ShaderProgram.Set(l.Diffuse, new Vector4(c.R, c.G, c.B, c.A));
        ShaderProgram.Set(l.Unlit, m.Unlit ? 1 : 0);
        var tex = hasUVs ? TextureOf(m) : null;
        if (tex is { } t)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(t.Id);
            ShaderProgram.Set(l.UseTexture, 1);
        }
        else
        {
            ShaderProgram.Set(l.UseTexture, 0);
        }
    }

    private void DrawLit(ShaderProgram s, in LitLocations l, in DrawItem it, ref RenderStats stats)
    {
        _ = s;
        SetMaterial(l, it.Material, it.Mesh.HasUVs);
        ShaderProgram.Set(l.Model, it.World);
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

    private void DrawInstanced(ShaderProgram s, in LitLocations l, Material material, InstanceBatch b, ref RenderStats stats)
    {
        _ = s;
        if (b.Count == 0 || b.Mesh == null)
        {
            return;
        }
        SetMaterial(l, material, b.Mesh.HasUVs);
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
                ShaderProgram.Set(water.Loc("matLight"), e.Light);
                ShaderProgram.Set(water.Loc("time"), runtime.Time.UnscaledTime);
                ShaderProgram.Set(water.Loc("skyTop"), look.SkyTop);
                ShaderProgram.Set(water.Loc("skyHorizon"), look.SkyHorizon);
                ShaderProgram.Set(water.Loc("toSun"), e.ToSun);
                ShaderProgram.Set(water.Loc("sunColor"), look.SunColor);
                ShaderProgram.Set(water.Loc("skyAmbient"), look.Ambient);
                ShaderProgram.Set(water.Loc("fogColor"), look.FogColor);
                ShaderProgram.Set(water.Loc("fogRange"), new Vector2(look.FogStart, MathF.Max(look.FogEnd, look.FogStart + 1f)));
                ShaderProgram.Set(water.Loc("cameraPos"), e.CameraPos);
                ShaderProgram.Set(water.Loc("shadowsOn"), e.Shadows ? 1 : 0);
                ShaderProgram.Set(water.Loc("shadowArea"), e.ShadowArea);
                ShaderProgram.Set(water.Loc("shadowMap"), 1);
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

    private static float DistanceToBox(Vector3 p, in BoundingBox b)
    {
        var d = Vector3.Max(Vector3.Max(b.Min - p, p - b.Max), Vector3.Zero);
        return d.Length();
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : fallback;
    }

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
            UseTexture = s.Loc("useTexture");
            Unlit = s.Loc("unlit");
            ToSun = s.Loc("toSun");
            SunColor = s.Loc("sunColor");
            SkyAmbient = s.Loc("skyAmbient");
            GroundAmbient = s.Loc("groundAmbient");
            FogColor = s.Loc("fogColor");
            FogRange = s.Loc("fogRange");
            CameraPos = s.Loc("cameraPos");
            ShadowMap = s.Loc("shadowMap");
            ShadowsOn = s.Loc("shadowsOn");
            ShadowTexel = s.Loc("shadowTexel");
            ShadowArea = s.Loc("shadowArea");
            WaterLevel = s.Loc("waterLevel");
            WaterShallow = s.Loc("waterShallow");
            WaterDeep = s.Loc("waterDeep");
        }

        public int Model { get; }
        public int Normal { get; }
        public int ViewProj { get; }
        public int Light { get; }
        public int NormalOffset { get; }
        public int Diffuse { get; }
        public int Texture0 { get; }
        public int UseTexture { get; }
        public int Unlit { get; }
        public int ToSun { get; }
        public int SunColor { get; }
        public int SkyAmbient { get; }
        public int GroundAmbient { get; }
        public int FogColor { get; }
        public int FogRange { get; }
        public int CameraPos { get; }
        public int ShadowMap { get; }
        public int ShadowsOn { get; }
        public int ShadowTexel { get; }
        public int ShadowArea { get; }
        public int WaterLevel { get; }
        public int WaterShallow { get; }
        public int WaterDeep { get; }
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
            float local = b.Extents.Length();
            var spheres = new (Vector3, float)[count];
            for (int i = 0; i < count; i++)
            {
                var m = r.Instances[i];
                float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
                    MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
                spheres[i] = (Vector3.Transform(b.Center, m), local * scale);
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

/*
 * Draws with plain Raylib calls to give the real renderer something to be compared with. Run steps
 * the game and passes DrawAll into its frame, where the visible meshes and instances are picked
 * and drawn; RunReference draws one fixed grid with no game at all. Both get their GPU meshes from
 * Upload, time the world and present phases apart, and feed a BenchCounter each frame. They need
 * an open window with its graphics context, and free the meshes they uploaded before returning.
 */
using System.Diagnostics;
using System.Numerics;
using Mirelo.Desktop;
using Mirelo.Desktop.Probe;
using Mirelo.Desktop.Render;
using Mirelo.Engine;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Mirelo.BenchLoops;

/// <summary>
/// The render benchmark's baseline (`bare`): the set the renderer would draw this frame (the same
/// <see cref="Visibility"/> picks meshes, instances and levels of detail) drawn the plainest Raylib way, with
/// DrawMesh and DrawMeshInstanced and the default material: no shadows, fog or sky. The engine still runs
/// its frames, so the camera moves as in the real run.
/// </summary>
internal static unsafe class BareLoop
{
    /// <summary>
    /// DrawMeshInstanced hands each instance's matrix over as a vertex attribute, which the default
    /// shader doesn't read. Here it places the vertex in the world before mvp projects it.
    /// </summary>
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public static int Run(DesktopHost host, Runtime game, DesktopOptions options)
    {
        // ---- set up ----
        game.Frame(1f / 60f);
        // Keyed by the engine's mesh, so a mesh shared by many renderers and instance sets is
        // uploaded once and kept until tear-down.
        var meshes = new Dictionary<Engine.Mesh, Mesh>();
        var material = Raylib.LoadMaterialDefault();
        var instancedMaterial = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(InstancedVertex, InstancedFragment);
        // Raylib looks in the model-matrix slot for the attribute that receives the instance
        // matrices, so the slot must point at instanceTransform or the instances would not be
        // placed.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        instancedMaterial.Shader = shader;
        var scratch = new Matrix4x4[64];
        var bench = new BenchCounter();
        var phases = default(FramePhases);
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        int frames = 0;
        // Zero or a negative frame count means running until the window is closed.
        int limit = options.Frames > 0 ? options.Frames : int.MaxValue;
        var stats = default(RenderStats);
        var sight = new Visibility();
        // Built once, outside the loop, so no delegate is allocated per frame. It captures the
        // variables themselves: the reset of stats in the loop is seen by DrawAll, and a scratch
        // array grown there stays for later frames.
        Action draw = () => DrawAll(game, sight, meshes, material, instancedMaterial, ref scratch, ref stats);

        // ---- loop ----
        while (frames < limit && !Raylib.WindowShouldClose())
        {
            long now = clock.ElapsedTicks;
            // The first frame gets a fixed step, as there is no earlier frame to measure from.
            // These are Stopwatch ticks, so they are divided by Stopwatch.Frequency; at 10,000,000
            // a second, 166,667 ticks make about 0.0167 s.
            float dt = frames == 0 ? 1f / 60f : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            Raylib.BeginDrawing();
            phases.FrameStart = Stopwatch.GetTimestamp();
            // DrawAll only adds to the counts, so without this they would grow from frame to
            // frame.
            stats = default;
            game.Frame(dt, draw);
            // Drawing happens inside game.Frame, so this phase holds the engine's logic and the
            // draw calls together; ending the frame is timed apart.
            phases.World = Stopwatch.GetTimestamp() - phases.FrameStart;
            long presentStart = Stopwatch.GetTimestamp();
            DesktopHost.EndFrame();
            phases.Present = Stopwatch.GetTimestamp() - presentStart;
            frames++;
            // Uploads happen on first sight, so the count is known only after a frame is drawn,
            // and later views can add to it.
            if (frames == 1)
            {
                host.Log.Info($"bare loop: {meshes.Count} meshes uploaded");
            }
            bench.Frame(frames, dt, stats, phases, game.Scenes.Loaded.Count);
        }
        if (options.BenchFps)
        {
            bench.Print("bare", frames);
        }

        // ---- tear down ----
        foreach (var (_, m) in meshes)
        {
            Raylib.UnloadMesh(m);
        }
        Raylib.UnloadShader(shader);
        return 0;
    }

    /// <summary>
    /// The yardstick (`reference`): no game, one 20,000-triangle vertex-coloured grid drawn with DrawMesh
    /// from a fixed camera each frame, the plainest Raylib loop there is. Scenes' frame rates are quoted
    /// against it, measured in the same run, so a busy machine slows both alike.
    /// </summary>
    public static int RunReference(DesktopHost host, DesktopOptions options)
    {
        // ---- set up ----
        var grid = MeshBuilder.Plane(60f, 60f, Rgba.Hex(0x6A9A5A), 100, 100);
        for (int i = 0; i < grid.Colors.Length; i++)
        {
            var p = grid.Positions[i];
            // Red and blue each swing between 0.20 and 0.50 across the grid while green stays at
            // 0.55.
            grid.Colors[i] = new Rgba(0.35f + 0.3f * MathF.Sin(p.X * 0.3f) * 0.5f, 0.55f, 0.35f + 0.3f * MathF.Cos(p.Z * 0.3f) * 0.5f);
        }
        var meshes = new Dictionary<Engine.Mesh, Mesh>();
        // The result isn't checked, so the grid has to stay within the 65,536 vertices that Upload
        // accepts.
        Upload(meshes, grid, out var mesh);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0f, 14f, -34f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var bench = new BenchCounter();
        var phases = default(FramePhases);
        // Set once, because each frame draws the same single mesh.
        var stats = new RenderStats { Draws = 1, Triangles = grid.TriangleCount };
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        int frames = 0;
        int limit = options.Frames > 0 ? options.Frames : int.MaxValue;

        // ---- loop ----
        while (frames < limit && !Raylib.WindowShouldClose())
        {
            long now = clock.ElapsedTicks;
            float dt = frames == 0 ? 1f / 60f : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            Raylib.BeginDrawing();
            phases.FrameStart = Stopwatch.GetTimestamp();
            Raylib.ClearBackground(new Color(150, 190, 230, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            Raylib.EndMode3D();
            phases.World = Stopwatch.GetTimestamp() - phases.FrameStart;
            long presentStart = Stopwatch.GetTimestamp();
            DesktopHost.EndFrame();
            phases.Present = Stopwatch.GetTimestamp() - presentStart;
            frames++;
            // This is the thread's running total, not the bytes of one frame.
            phases.Allocated = GC.GetAllocatedBytesForCurrentThread();
            bench.Frame(frames, dt, stats, phases, 1);
        }
        bench.Print("reference", frames);

        // ---- tear down ----
        Raylib.UnloadMesh(mesh);
        return 0;
    }

    private static void DrawAll(Runtime game, Visibility sight, Dictionary<Engine.Mesh, Mesh> meshes, Material material,
        Material instancedMaterial, ref Matrix4x4[] scratch, ref RenderStats stats)
    {
        Raylib.ClearBackground(new Color(150, 190, 230, 255));
        var cam = Visibility.MainCamera(game);
        // Without a camera the frame is only cleared, and its counts stay zero.
        if (cam == null)
        {
            return;
        }
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        // Begin comes before Test, Rules and View, which answer for the view given here. A window
        // of zero height falls back to an aspect of 1 instead of dividing by zero.
        sight.Begin(CameraView.Of(cam, h > 0 ? w / (float)h : 1f), game.Scenes.Active?.Look ?? new SceneLook(), shadows: false);
        var pos = cam.Transform.Position;
        var camera = new Camera3D(pos, pos + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
        // BeginMode3D builds its projection from the clip planes, so they must be set before it.
        Rlgl.SetClipPlanes(sight.View.Near, sight.View.Far);
        Raylib.BeginMode3D(camera);
        var renderers = game.All<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = (MeshRenderer)renderers[i];
            // The order matters: Upload comes last, so a mesh is sent to the GPU only once
            // something using it is in sight. The mesh drawn is the one Test chose, which needn't
            // be the renderer's full one.
            if (!sight.Test(r, out var s) || !s.Seen || !Upload(meshes, s.Mesh, out var m))
            {
                continue;
            }
            // The engine's matrices keep translation in the last row and Raylib expects it in the
            // last column, hence the transpose.
            Raylib.DrawMesh(m, material, Matrix4x4.Transpose(s.World));
            stats.Draws++;
            stats.Triangles += s.Mesh.TriangleCount;
        }
        var sets = game.All<InstancedRenderer>();
        for (int i = 0; i < sets.Count; i++)
        {
            var r = (InstancedRenderer)sets[i];
            var rules = sight.Rules(r);
            // A negative limit means that nothing of this set is drawn this frame.
            if (rules.Limit < 0f)
            {
                continue;
            }
            // Sized for all instances, the most that one pass can write, and replaced only when a
            // larger set turns up.
            if (scratch.Length < r.Instances.Count)
            {
                scratch = new Matrix4x4[r.Instances.Count];
            }
            // Both passes test with the full mesh's bounds, so an instance is judged the same way
            // in each, even if the cheaper mesh has other bounds.
            var bounds = r.Mesh!.Bounds;
            // Near instances with the full mesh, far ones with the cheaper one, as the renderer splits them.
            for (int pass = 0; pass < 2; pass++)
            {
                // Without a cheaper mesh the far instances are drawn with the full one, still as a
                // second draw call.
                var mesh = pass == 0 ? r.Mesh : r.LodMesh ?? r.Mesh;
                var want = pass == 0 ? InstanceSight.Near : InstanceSight.Far;
                int n = 0;
                foreach (var t in r.Instances)
                {
                    var (c, radius) = Visibility.InstanceSphere(bounds, t);
                    if ((sight.Test(rules, c, radius) & want) != 0)
                    {
                        scratch[n++] = Matrix4x4.Transpose(t);
                    }
                }
                if (n == 0 || !Upload(meshes, mesh, out var m))
                {
                    continue;
                }
                // Pinned because Raylib reads the matrices through a raw pointer, and the
                // collector could otherwise move the array during the call.
                fixed (Matrix4x4* p = scratch)
                {
                    Raylib.DrawMeshInstanced(m, instancedMaterial, p, n);
                }
                stats.Draws++;
                stats.Triangles += mesh.TriangleCount * n;
                // Instanced triangles are counted in both totals: 50 instances of a 12-triangle
                // mesh add 600 to each.
                stats.InstanceTriangles += mesh.TriangleCount * n;
                stats.Instances += n;
            }
        }
        Raylib.EndMode3D();
    }

    private static bool Upload(Dictionary<Engine.Mesh, Mesh> meshes, Engine.Mesh source, out Mesh m)
    {
        if (meshes.TryGetValue(source, out m))
        {
            return true;
        }
        int n = source.Positions.Length;
        // Indices are stored as 16-bit numbers, so 65,535 is the highest vertex they can reach. A
        // larger mesh is refused, never cached, and left undrawn by DrawAll.
        if (n > 65536)
        {
            return false;
        }
        m = new Mesh(n, source.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var nn = m.NormalsAs<Vector3>();
        var c = m.ColorsAs<Color>();
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < n; i++)
        {
            v[i] = source.Positions[i];
            // Normals or colours shorter than the positions are filled out with straight up and
            // white.
            nn[i] = i < source.Normals.Length ? source.Normals[i] : Vector3.UnitY;
            c[i] = WorldRenderer.ToColor(i < source.Colors.Length ? source.Colors[i] : Rgba.White);
        }
        for (int i = 0; i < source.Indices.Length; i++)
        {
            idx[i] = (ushort)source.Indices[i];
        }
        // Uploading writes the GPU handles into the struct, so the cached copy must be made
        // afterwards. With false the buffers are static, and later changes to the engine's mesh
        // don't reach the cached one.
        Raylib.UploadMesh(ref m, false);
        meshes[source] = m;
        return true;
    }
}

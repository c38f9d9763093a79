using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// A scene seen from straight above, painted once into a picture: every mesh's upward faces in their own
/// colours (roads, roofs, paths, the ground), plants as dots, water wherever the ground lies below the
/// sea, and dark edges where the height jumps (walls, kerbs), so buildings read as shapes. North (+z) is
/// up. Scenes streamed in later are painted on top when they arrive. Painting can go to a worker
/// (<see cref="PaintAhead"/>): what it needs of the scene is gathered at once, and its pixels land in the
/// image at a later <see cref="Land"/>, so no frame waits for it.
/// </summary>
public sealed class MapPicture
{
    public const int MaxSide = 640;

    // Made by the first painting (on its worker, if it has one): several megabytes to clear.
    private float[] height = [];
    // Packed 8-bit RGBA, a quarter of what floats took: the picture ends in bytes anyway.
    private uint[] color = [];
    private readonly HashSet<string> painted = new();
    private float waterLevel = float.NaN;
    // Pixels painted since the last compose: a streamed part remakes only its own patch.
    private int dirtyX0 = int.MaxValue, dirtyY0 = int.MaxValue, dirtyX1 = -1, dirtyY1 = -1;
    private Rgba shallow = Rgba.Hex(0x3FA7C4);
    private Rgba deep = Rgba.Hex(0x1B5E8A);

    // A worker's painting: it owns the heights and colours until it is done, and composes into back, whose
    // painted patch is copied into the image when it lands.
    private Task<(int X0, int Y0, int X1, int Y1)>? painting;
    private readonly Queue<PaintJob> toPaint = new();
    private byte[]? back;

    public MapPicture(float minX, float minZ, float maxX, float maxZ, int maxSide = MaxSide)
    {
        float w = MathF.Max(1f, maxX - minX);
        float d = MathF.Max(1f, maxZ - minZ);
        MetresPerPixel = MathF.Max(w, d) / maxSide;
        int pw = Math.Max(8, (int)MathF.Ceiling(w / MetresPerPixel));
        int ph = Math.Max(8, (int)MathF.Ceiling(d / MetresPerPixel));
        MinX = minX;
        MaxZ = minZ + ph * MetresPerPixel;
        Image = new GuiImage(pw, ph);
        Touch(0, 0, pw - 1, ph - 1);
    }

    private void EnsureArrays()
    {
        if (height.Length == 0)
        {
            height = new float[Width * Height];
            color = new uint[Width * Height];
            Array.Fill(height, float.NegativeInfinity);
            Array.Fill(color, Pack(Rgba.Hex(0x6A7A5A)));
        }
    }

    public GuiImage Image { get; }

    public float MinX { get; }

    public float MaxZ { get; }

    public float MetresPerPixel { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>Whether the image has pixels yet (a first painting on a worker may still be under way).</summary>
    public bool Ready { get; private set; }

    /// <summary>What lies past the picture's edges (their mean colour: open sea round the island): the corner
    /// map fills its frame with it first, so a turned picture leaves no black wedge at its end.</summary>
    public Rgba Beyond { get; private set; } = Rgba.Hex(0x1B5E8A);

    private void Landed()
    {
        Ready = true;
        var px = Image.Pixels;
        int w = Width, h = Height;
        float r = 0f, g = 0f, b = 0f;
        int n = 0;
        for (int x = 0; x < w; x++)
        {
            Add(x, 0);
            Add(x, h - 1);
        }
        for (int y = 1; y < h - 1; y++)
        {
            Add(0, y);
            Add(w - 1, y);
        }
        if (n > 0)
        {
            Beyond = new Rgba(r / n / 255f, g / n / 255f, b / n / 255f);
        }

        void Add(int x, int y)
        {
            int i = (y * w + x) * 4;
            r += px[i];
            g += px[i + 1];
            b += px[i + 2];
            n++;
        }
    }

    /// <summary>Whether a painting is still on a worker or waiting for one.</summary>
    public bool Painting => painting != null || toPaint.Count > 0;

    /// <summary>Where a world point falls on the picture, in pixels from its top-left corner.</summary>
    public Vector2 ToPixel(Vector3 p) => new((p.X - MinX) / MetresPerPixel, (MaxZ - p.Z) / MetresPerPixel);

    public bool HasPainted(string scene) => painted.Contains(scene);

    /// <summary>The ground extent of a scene: the union of its meshes' footprints, ignoring very large ones.</summary>
    public static (float MinX, float MinZ, float MaxX, float MaxZ) Extent(Scene scene, float margin = 30f)
    {
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        var list = new List<MeshRenderer>();
        foreach (var root in scene.Roots)
        {
            if (root.Transform.Parent != null)
            {
                continue;
            }
            list.Clear();
            root.GetComponentsInChildren(list);
            foreach (var r in list)
            {
                if (r.Mesh is not { } mesh)
                {
                    continue;
                }
                var m = r.Transform.LocalToWorld;
                var a = Vector3.Transform(mesh.Bounds.Min, m);
                var b = Vector3.Transform(mesh.Bounds.Max, m);
                float lx = MathF.Min(a.X, b.X), hx = MathF.Max(a.X, b.X), lz = MathF.Min(a.Z, b.Z), hz = MathF.Max(a.Z, b.Z);
                if (hx - lx > 2500f || hz - lz > 2500f)
                {
                    continue;
                }
                x0 = MathF.Min(x0, lx);
                x1 = MathF.Max(x1, hx);
                z0 = MathF.Min(z0, lz);
                z1 = MathF.Max(z1, hz);
            }
        }
        if (x0 > x1)
        {
            return (-100f, -100f, 100f, 100f);
        }
        return (x0 - margin, z0 - margin, x1 + margin, z1 + margin);
    }

    /// <summary>Paints one scene's visible meshes, plants and water, then remakes the picture's pixels.</summary>
    public void Paint(Scene scene)
    {
        WaitForWorker();
        if (!painted.Add(scene.Name))
        {
            return;
        }
        var job = Gather(scene);
        Draw(job);
        Compose(Image.Pixels);
        Image.Version++;
        Landed();
    }

    /// <summary>
    /// Paints one scene on a worker, after any painting before it; main thread. The scene's things are
    /// read now, their meshes' data on the worker (a built scene's meshes don't change).
    /// </summary>
    public void PaintAhead(Scene scene)
    {
        if (painted.Add(scene.Name))
        {
            toPaint.Enqueue(Gather(scene));
        }
        Land();
    }

    /// <summary>Copies a finished painting into the image and starts the next; main thread, once a frame.</summary>
    public void Land()
    {
        if (painting is { IsCompleted: true } done)
        {
            painting = null;
            var (x0, y0, x1, y1) = done.Result;
            CopyBack(x0, y0, x1, y1);
        }
        if (painting == null && toPaint.Count > 0)
        {
            painting = Start(toPaint.Dequeue(), back ??= new byte[Image.Pixels.Length]);
        }
    }

    // Its own method: the closure would otherwise be made on every call of Land, once a frame.
    private Task<(int X0, int Y0, int X1, int Y1)> Start(PaintJob job, byte[] into) => Task.Run(() =>
    {
        Draw(job);
        return Compose(into);
    });

    private void WaitForWorker()
    {
        while (Painting)
        {
            painting?.Wait();
            Land();
        }
    }

    private void CopyBack(int x0, int y0, int x1, int y1)
    {
        if (x0 <= x1 && y0 <= y1)
        {
            int w = Width;
            for (int y = y0; y <= y1; y++)
            {
                Buffer.BlockCopy(back!, (y * w + x0) * 4, Image.Pixels, (y * w + x0) * 4, (x1 - x0 + 1) * 4);
            }
            Image.Version++;
        }
        Landed();
    }

    /// <summary>What painting a scene reads of its objects, taken on the main thread.</summary>
    private sealed class PaintJob
    {
        public readonly List<(Mesh Mesh, Matrix4x4 World, Rgba Tint)> Meshes = new();
        public readonly List<(Mesh Mesh, Rgba Tint, Matrix4x4[] Instances)> Plants = new();
        public readonly List<(float Level, Rgba Shallow, Rgba Deep)> Water = new();
    }

    private static PaintJob Gather(Scene scene)
    {
        var job = new PaintJob();
        var meshes = new List<MeshRenderer>();
        var plants = new List<InstancedRenderer>();
        var water = new List<WaterSurface>();
        foreach (var root in scene.Roots)
        {
            // The scene's list holds children too; from the top ones, each thing is painted once.
            if (!root.ActiveInHierarchy || root.Transform.Parent != null)
            {
                continue;
            }
            root.GetComponentsInChildren(meshes);
            root.GetComponentsInChildren(plants);
            root.GetComponentsInChildren(water);
        }
        foreach (var w in water)
        {
            job.Water.Add((w.Transform.Position.Y, w.Shallow, w.Deep));
        }
        foreach (var r in meshes)
        {
            // A far stand-in only repeats what the renderers it stands in for show.
            if (r.Mesh != null && !r.Material.Transparent && r.DrawFrom <= 0f)
            {
                // The far copy is enough from above and much cheaper to paint.
                var (mesh, color) = r.Lods is { Length: > 0 } lods ? (lods[^1], (r.LodMaterial ?? r.Material).Color) : (r.Mesh, r.Material.Color);
                job.Meshes.Add((mesh, r.Transform.LocalToWorld, color));
            }
        }
        foreach (var p in plants)
        {
            if (p.LodMesh is { } far)
            {
                // The far level as the renderer places and tints it (one white cone for every fir, say).
                var placed = p.Instances.ToArray();
                for (int i = 0; i < placed.Length; i++)
                {
                    placed[i] = p.LodPlacement * placed[i];
                }
                job.Plants.Add((far, p.Material.Color * p.LodTint, placed));
            }
            else if (p.Mesh is { } mesh)
            {
                job.Plants.Add((mesh, p.Material.Color, p.Instances.ToArray()));
            }
        }
        return job;
    }

    private void Draw(PaintJob job)
    {
        EnsureArrays();
        foreach (var (level, s, d) in job.Water)
        {
            if (float.IsNaN(waterLevel) || level > waterLevel)
            {
                waterLevel = level;
                shallow = s;
                deep = d;
                // New water changes every pixel below it.
                Touch(0, 0, Width - 1, Height - 1);
            }
        }
        foreach (var (mesh, world, tint) in job.Meshes)
        {
            PaintMesh(mesh, world, tint);
        }
        foreach (var (mesh, tint, instances) in job.Plants)
        {
            PaintPlants(mesh, tint, instances);
        }
    }

    /// <summary>Adds a mesh that isn't in any scene (a district not yet streamed in), then remakes the pixels.</summary>
    public void PaintExtra(Mesh mesh, Matrix4x4 world, Rgba tint, bool compose = true)
    {
        WaitForWorker();
        EnsureArrays();
        PaintMesh(mesh, world, tint);
        if (compose)
        {
            Compose(Image.Pixels);
            Image.Version++;
            Landed();
        }
    }

    private void PaintMesh(Mesh mesh, in Matrix4x4 world, Rgba tint)
    {
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        var cols = mesh.Colors;
        bool hasColors = cols.Length == pos.Length;
        float inv = 1f / MetresPerPixel;
        int w = Width;
        int h = Height;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int ia = idx[t], ib = idx[t + 1], ic = idx[t + 2];
            var a = Vector3.Transform(pos[ia], world);
            var b = Vector3.Transform(pos[ib], world);
            var c = Vector3.Transform(pos[ic], world);
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            // Walls and undersides show nothing from above.
            if (len < 1e-8f || MathF.Abs(n.Y) / len < 0.35f)
            {
                continue;
            }
            float ax = (a.X - MinX) * inv, ay = (MaxZ - a.Z) * inv;
            float bx = (b.X - MinX) * inv, by = (MaxZ - b.Z) * inv;
            float cx = (c.X - MinX) * inv, cy = (MaxZ - c.Z) * inv;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))));
            int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))));
            int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy))));
            if (x0 > x1 || y0 > y1)
            {
                continue;
            }
            Touch(x0, y0, x1, y1);
            float area = (bx - ax) * (cy - ay) - (cx - ax) * (by - ay);
            // Marked -1 in the second texture coordinate: keeps its own colour under the tint, as the lit shader does.
            bool keep = mesh.UVs is { } uv && uv.Length == pos.Length && uv[ia].Y < -0.5f;
            uint packed = Pack((hasColors ? Average(cols[ia], cols[ib], cols[ic]) : Rgba.White) * (keep ? Rgba.White : tint));
            if (MathF.Abs(area) < 1e-6f)
            {
                continue;
            }
            // Triangles smaller than a pixel still mark the pixel they sit in.
            bool tiny = x1 - x0 <= 1 && y1 - y0 <= 1;
            float top = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            for (int y = y0; y <= y1; y++)
            {
                float py = y + 0.5f;
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f;
                    float h0, hgt;
                    if (tiny)
                    {
                        hgt = top;
                    }
                    else
                    {
                        float w0 = ((bx - px) * (cy - py) - (cx - px) * (by - py)) / area;
                        float w1 = ((cx - px) * (ay - py) - (ax - px) * (cy - py)) / area;
                        h0 = 1f - w0 - w1;
                        if (w0 < -0.02f || w1 < -0.02f || h0 < -0.02f)
                        {
                            continue;
                        }
                        hgt = w0 * a.Y + w1 * b.Y + h0 * c.Y;
                    }
                    int i = y * w + x;
                    if (hgt > height[i])
                    {
                        height[i] = hgt;
                        color[i] = packed;
                    }
                }
            }
        }
    }

    private void PaintPlants(Mesh mesh, Rgba material, Matrix4x4[] list)
    {
        uint packedTint = Pack(MeshColor(mesh) * material);
        float top = mesh.Bounds.Max.Y;
        float radius = MathF.Max(mesh.Bounds.Extents.X, mesh.Bounds.Extents.Z);
        int rad = Math.Clamp((int)MathF.Round(radius / MetresPerPixel), 0, 4);
        for (int k = 0; k < list.Length; k++)
        {
            var m = list[k];
            var at = new Vector3(m.M41, m.M42, m.M43);
            float scale = new Vector3(m.M11, m.M12, m.M13).Length();
            var p = ToPixel(at);
            int cx = (int)p.X, cy = (int)p.Y;
            float hgt = at.Y + top * scale;
            Touch(Math.Max(0, cx - rad), Math.Max(0, cy - rad), Math.Min(Width - 1, cx + rad), Math.Min(Height - 1, cy + rad));
            for (int y = cy - rad; y <= cy + rad; y++)
            {
                for (int x = cx - rad; x <= cx + rad; x++)
                {
                    if (x < 0 || y < 0 || x >= Width || y >= Height || (x - cx) * (x - cx) + (y - cy) * (y - cy) > rad * rad + rad)
                    {
                        continue;
                    }
                    int i = y * Width + x;
                    if (hgt > height[i])
                    {
                        height[i] = hgt;
                        color[i] = packedTint;
                    }
                }
            }
        }
    }

    /// <summary>Water over low ground, light from the north-west, and dark edges where the height jumps.</summary>
    /// <summary>Remakes every pixel from the painted heights and colours.</summary>
    internal void Recompose()
    {
        WaitForWorker();
        EnsureArrays();
        Touch(0, 0, Width - 1, Height - 1);
        Compose(Image.Pixels);
        Image.Version++;
        Landed();
    }

    private void Touch(int x0, int y0, int x1, int y1)
    {
        dirtyX0 = Math.Min(dirtyX0, x0);
        dirtyY0 = Math.Min(dirtyY0, y0);
        dirtyX1 = Math.Max(dirtyX1, x1);
        dirtyY1 = Math.Max(dirtyY1, y1);
    }

    /// <summary>Remakes the painted patch's pixels into px; returns the patch (empty if nothing was painted).</summary>
    private (int X0, int Y0, int X1, int Y1) Compose(byte[] px)
    {
        int w = Width;
        int h = Height;
        // A pixel's shade reads its neighbours' heights: one more pixel round the painted patch.
        int fx = Math.Max(0, dirtyX0 - 1), fy = Math.Max(0, dirtyY0 - 1);
        int tx = Math.Min(w - 1, dirtyX1 + 1), ty = Math.Min(h - 1, dirtyY1 + 1);
        dirtyX0 = dirtyY0 = int.MaxValue;
        dirtyX1 = dirtyY1 = -1;
        if (fx > tx || fy > ty)
        {
            return (0, 0, -1, -1);
        }
        for (int y = fy; y <= ty; y++)
        {
            for (int x = fx; x <= tx; x++)
            {
                int i = y * w + x;
                float hi = height[i];
                Rgba c;
                if (!float.IsNaN(waterLevel) && (hi < waterLevel || float.IsNegativeInfinity(hi)))
                {
                    float depth = float.IsNegativeInfinity(hi) ? 10f : waterLevel - hi;
                    float k = Math.Clamp(depth / 6f, 0f, 1f);
                    c = new Rgba(shallow.R + (deep.R - shallow.R) * k, shallow.G + (deep.G - shallow.G) * k, shallow.B + (deep.B - shallow.B) * k);
                }
                else if (float.IsNegativeInfinity(hi))
                {
                    // Nothing painted here and no sea: plain ground (shading it would read infinities).
                    c = Unpack(color[i]);
                }
                else
                {
                    c = Unpack(color[i]);
                    float left = x > 0 ? height[i - 1] : hi;
                    float up = y > 0 ? height[i - w] : hi;
                    float right = x + 1 < w ? height[i + 1] : hi;
                    float down = y + 1 < h ? height[i + w] : hi;
                    if (float.IsNegativeInfinity(left)) { left = hi; }
                    if (float.IsNegativeInfinity(up)) { up = hi; }
                    if (float.IsNegativeInfinity(right)) { right = hi; }
                    if (float.IsNegativeInfinity(down)) { down = hi; }
                    float jump = MathF.Max(MathF.Max(MathF.Abs(hi - left), MathF.Abs(hi - up)), MathF.Max(MathF.Abs(hi - right), MathF.Abs(hi - down)));
                    // Slopes facing the light are brighter; sharp steps (walls, kerbs) draw a dark line.
                    float shade = 1f + Math.Clamp(((left - hi) + (up - hi)) / MetresPerPixel * 0.12f, -0.25f, 0.25f);
                    if (jump > 1.2f)
                    {
                        shade *= 0.55f;
                    }
                    c = c.Scale(shade);
                }
                int o = i * 4;
                px[o] = ToByte(c.R);
                px[o + 1] = ToByte(c.G);
                px[o + 2] = ToByte(c.B);
                px[o + 3] = 255;
            }
        }
        return (fx, fy, tx, ty);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static uint Pack(Rgba c) => ToByte(c.R) | ((uint)ToByte(c.G) << 8) | ((uint)ToByte(c.B) << 16);

    private static Rgba Unpack(uint c) => new((c & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, ((c >> 16) & 0xFF) / 255f);

    private static Rgba Average(Rgba a, Rgba b, Rgba c) => new((a.R + b.R + c.R) / 3f, (a.G + b.G + c.G) / 3f, (a.B + b.B + c.B) / 3f);

    private static Rgba MeshColor(Mesh mesh)
    {
        var cols = mesh.Colors;
        if (cols.Length == 0)
        {
            return Rgba.White;
        }
        float r = 0, g = 0, b = 0;
        int step = Math.Max(1, cols.Length / 64);
        int n = 0;
        for (int i = 0; i < cols.Length; i += step)
        {
            r += cols[i].R;
            g += cols[i].G;
            b += cols[i].B;
            n++;
        }
        return new Rgba(r / n, g / n, b / n);
    }
}

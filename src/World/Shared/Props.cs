using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Low-poly prop meshes made from primitives, each built once and shared by every scene (meshes are plain
/// data; the renderer keeps one upload per mesh). Sizes are in metres, standing on the origin, facing +z.
/// Triangle counts are kept small on purpose: forests draw thousands of these.
/// </summary>
public static class Props
{
    private static readonly Dictionary<string, Mesh> cache = new(StringComparer.Ordinal);
    private static readonly Lock gate = new();

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(key, out var m))
            {
                m = make();
                cache[key] = m;
            }
            return m;
        }
    }

    // ---- trees ----

    private static readonly Dictionary<Mesh, Mirelo.Game.FoliageFade.Crown> crowns = new();

    /// <summary>The crown of a tree mesh made here (what the camera fades when it is in the way), or null.</summary>
    public static Mirelo.Game.FoliageFade.Crown? CrownOf(Mesh mesh)
    {
        lock (gate)
        {
            return crowns.TryGetValue(mesh, out var c) ? c : null;
        }
    }

    /// <summary>Notes a tree mesh's crown; called inside the cache's lock as the mesh is made.</summary>
    private static Mesh WithCrown(Mesh mesh, float radius, float bottom, float top)
    {
        crowns[mesh] = new Mirelo.Game.FoliageFade.Crown(radius, bottom, top);
        return mesh;
    }

    /// <summary>A fir of three stacked cones (about 50 triangles), about 7 m tall.</summary>
    public static Mesh Pine(int variant) => Cached("pine" + variant, () =>
    {
        var needles = variant % 2 == 0 ? Palette.Pine : Palette.PineLight;
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.26f, 0.16f, 2.0f, Palette.Trunk, 5, caps: false);
        // Only the lowest cone is closed underneath: the others' undersides are hidden inside the tree.
        b.AddCylinder(new Vector3(0, 1.3f, 0), 1.9f, 0f, 3.0f, needles.Scale(0.86f), 7);
        b.AddCylinder(new Vector3(0, 2.8f, 0), 1.5f, 0f, 2.7f, needles, 7, caps: false);
        b.AddCylinder(new Vector3(0, 4.2f, 0), 1.0f, 0f, 2.5f, needles.Scale(1.12f), 6, caps: false);
        return WithCrown(b.ToMesh("pine"), 1.5f, 2.6f, 5.2f);
    });

    /// <summary>A fir seen from afar: one five-sided cone.</summary>
    public static Mesh PineLod(int variant) => Cached("pinelod" + variant, () => FarCone(PineNeedles(variant)));

    /// <summary>The far cone in white, for every variant at once: each tints it with <see cref="PineNeedles"/>.</summary>
    public static Mesh PineFar => Cached("pinefar", () => FarCone(Rgba.White));

    public static Rgba PineNeedles(int variant) => variant % 2 == 0 ? Palette.Pine : Palette.PineLight;

    // Down to the ground, so from afar the cone stands on its trunk's place rather than floating.
    private static Mesh FarCone(Rgba needles) =>
        new MeshBuilder().AddCylinder(new Vector3(0, 0.25f, 0), 1.8f, 0f, 6.4f, needles, 5, caps: false).ToMesh("pine-far");

    /// <summary>A round-crowned leaf tree (about 50 triangles), about 6 m tall.</summary>
    public static Mesh Broadleaf(int variant) => Cached("broad" + variant, () =>
    {
        var leaf = variant switch
        {
            0 => Palette.Leaf,
            1 => Palette.LeafLight,
            _ => Palette.Mix(Palette.Leaf, Palette.LeafAutumn, 0.55f),
        };
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.24f, 0.17f, 2.6f, Palette.Trunk, 5, caps: false);
        b.AddEllipsoid(new Vector3(0, 3.9f, 0), new Vector3(2.1f, 1.9f, 2.1f), leaf, 7, 3);
        return WithCrown(b.ToMesh("broadleaf"), 1.9f, 3.8f, 4.0f);
    });

    public static Mesh BroadleafLod(int variant) => Cached("broadlod" + variant, () =>
    {
        var leaf = variant switch
        {
            0 => Palette.Leaf,
            1 => Palette.LeafLight,
            _ => Palette.Mix(Palette.Leaf, Palette.LeafAutumn, 0.55f),
        };
        var b = new MeshBuilder();
        // The trunk stays at every distance (a crown alone floats, and reads as something to pick up): one
        // upright triangle, both faces, up into the crown; thin as a trunk is, so edge-on it hardly matters.
        var foot = new Vector3(0.3f, 0, 0);
        var top = new Vector3(0, 2.6f, 0);
        Props.TriangleFacing(b, -foot, top, foot, Vector3.UnitZ, Palette.Trunk);
        Props.TriangleFacing(b, -foot, top, foot, -Vector3.UnitZ, Palette.Trunk);
        b.AddEllipsoid(new Vector3(0, 3.7f, 0), new Vector3(2.1f, 2.0f, 2.1f), leaf, 4, 2);
        return b.ToMesh("broadleaf-far");
    });

    /// <summary>A leaning palm: a bent trunk of three pieces and six drooping fronds.</summary>
    public static Mesh Palm() => Cached("palm", () =>
    {
        var b = new MeshBuilder();
        var p = Vector3.Zero;
        var lean = new Vector3(0.35f, 0, 0.1f);
        for (int i = 0; i < 3; i++)
        {
            var next = p + new Vector3(0, 2.1f, 0) + lean * (i + 1) * 0.5f;
            AddLimb(b, p, next, 0.22f - i * 0.03f, i % 2 == 0 ? Palette.TrunkLight : Palette.Trunk, 4);
            p = next;
        }
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.Tau / 6 + 0.3f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X) * 0.45f;
            var mid = p + dir * 1.5f + new Vector3(0, 0.35f, 0);
            var tip = p + dir * 3.0f + new Vector3(0, -0.9f, 0);
            var c = k % 2 == 0 ? Palette.Palm : Palette.Palm.Scale(0.85f);
            // Both faces, so fronds seen from below don't vanish.
            b.AddTriangle(p, mid + side, mid - side, c);
            b.AddTriangle(p, mid - side, mid + side, c);
            b.AddTriangle(mid - side, mid + side, tip, c);
            b.AddTriangle(mid + side, mid - side, tip, c);
        }
        return WithCrown(b.ToMesh("palm"), 2.2f, 5.8f, 6.6f);
    });

    public static Mesh PalmLod() => Cached("palmlod", () =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.2f, 0.14f, 6.2f, Palette.Trunk, 3, caps: false);
        b.AddEllipsoid(new Vector3(0.5f, 6.2f, 0.15f), new Vector3(2.6f, 0.7f, 2.6f), Palette.Palm, 4, 2);
        return b.ToMesh("palm-far");
    });

    /// <summary>A shrub of two blobs.</summary>
    public static Mesh Bush(int variant) => Cached("bush" + variant, () =>
    {
        var c = variant % 2 == 0 ? Palette.Bush : Palette.Mix(Palette.Bush, Palette.LeafLight, 0.5f);
        var b = new MeshBuilder();
        b.AddEllipsoid(new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.6f, 0.8f), c, 6, 3);
        b.AddEllipsoid(new Vector3(0.55f, 0.35f, 0.3f), new Vector3(0.55f, 0.45f, 0.5f), c.Scale(0.9f), 5, 3);
        return b.ToMesh("bush");
    });

    // ---- rocks ----

    /// <summary>A lumpy boulder of about 1 m radius (scale it per instance), flat-shaded facets.</summary>
    public static Mesh Rock(int variant) => Cached("rock" + variant, () =>
    {
        var color = (variant % 3) switch { 0 => Palette.Rock, 1 => Palette.RockDark, _ => Palette.RockLight };
        var mesh = new MeshBuilder().AddEllipsoid(new Vector3(0, 0.35f, 0), new Vector3(1.1f, 0.8f, 0.95f), color, 7, 4).ToMesh("rock");
        Roughen(mesh, 0.28f, 17 + variant * 31);
        return mesh;
    });

    /// <summary>Moves every vertex by a hash of where it is (coincident vertices move alike), then refaces.</summary>
    public static void Roughen(Mesh mesh, float amount, int seed)
    {
        var pos = mesh.Positions;
        for (int i = 0; i < pos.Length; i++)
        {
            var p = pos[i];
            int qx = (int)MathF.Round(p.X * 100);
            int qy = (int)MathF.Round(p.Y * 100);
            int qz = (int)MathF.Round(p.Z * 100);
            float dx = Noise.Hash01(qx * 3 + qy, qz, seed) - 0.5f;
            float dy = Noise.Hash01(qy * 7 + qz, qx, seed + 1) - 0.5f;
            float dz = Noise.Hash01(qz * 5 + qx, qy, seed + 2) - 0.5f;
            pos[i] = p + new Vector3(dx, dy * 0.6f, dz) * amount * 2f;
        }
        Reface(mesh);
    }

    /// <summary>Sets each triangle's vertex normals to its face normal (flat shading after moving vertices).</summary>
    public static void Reface(Mesh mesh)
    {
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var a = pos[idx[t]];
            var n = Vector3.Cross(pos[idx[t + 1]] - a, pos[idx[t + 2]] - a);
            float l = n.Length();
            n = l > 1e-9f ? n / l : Vector3.UnitY;
            mesh.Normals[idx[t]] = n;
            mesh.Normals[idx[t + 1]] = n;
            mesh.Normals[idx[t + 2]] = n;
        }
        mesh.MarkChanged();
    }

    // ---- small props ----

    public static Mesh Crate() => Cached("crate", () =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), Palette.Plank);
        b.AddBox(new Vector3(0, 0.4f, 0), new Vector3(0.84f, 0.12f, 0.84f), Palette.PlankDark);
        return b.ToMesh("crate");
    });

    public static Mesh Barrel() => Cached("barrel", () =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.34f, 0.38f, 0.5f, Palette.Plank, 8);
        b.AddCylinder(new Vector3(0, 0.5f, 0), 0.38f, 0.34f, 0.5f, Palette.Plank, 8);
        b.AddCylinder(new Vector3(0, 0.45f, 0), 0.395f, 0.395f, 0.1f, Palette.MetalDark, 8, caps: false);
        return b.ToMesh("barrel");
    });

    /// <summary>A stack of felled logs lying along x.</summary>
    public static Mesh LogPile() => Cached("logpile", () =>
    {
        var b = new MeshBuilder();
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        for (int row = 0; row < 3; row++)
        {
            int n = 3 - row;
            for (int i = 0; i < n; i++)
            {
                float z = (i - (n - 1) * 0.5f) * 0.62f;
                var m = Matrix4x4.CreateFromQuaternion(along) * Matrix4x4.CreateTranslation(1.6f, 0.3f + row * 0.54f, z);
                b.AddMesh(Cylinder(0.3f, 3.2f, row % 2 == 0 ? Palette.TrunkLight : Palette.Trunk, 7), m);
            }
        }
        return b.ToMesh("logs");
    });

    public static Mesh Campfire() => Cached("campfire", () =>
    {
        var b = new MeshBuilder();
        for (int k = 0; k < 7; k++)
        {
            float a = k * MathF.Tau / 7;
            b.AddBox(new Vector3(MathF.Cos(a) * 0.7f, 0.1f, MathF.Sin(a) * 0.7f), new Vector3(0.3f, 0.22f, 0.3f), Palette.RockDark,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
        b.AddCone(new Vector3(0, 0.05f, 0), 0.45f, 0.7f, Rgba.Hex(0xE8792E), 5);
        b.AddCone(new Vector3(0, 0.05f, 0), 0.25f, 0.95f, Rgba.Hex(0xF6C445), 4);
        return b.ToMesh("campfire");
    });

    /// <summary>A fence of two rails over length metres along x, posts every 2.5 m.</summary>
    public static Mesh Fence(float length, Rgba color)
    {
        var b = new MeshBuilder();
        int posts = Math.Max(2, (int)MathF.Ceiling(length / 2.5f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float x = length * i / (posts - 1);
            b.AddBox(new Vector3(x, 0.55f, 0), new Vector3(0.14f, 1.1f, 0.14f), color.Scale(0.85f));
        }
        b.AddBox(new Vector3(length / 2, 0.85f, 0), new Vector3(length, 0.1f, 0.06f), color);
        b.AddBox(new Vector3(length / 2, 0.45f, 0), new Vector3(length, 0.1f, 0.06f), color);
        return b.ToMesh("fence");
    }

    // ---- city furniture ----

    /// <summary>A street lamp, 6 m, its arm reaching toward +z (the road).</summary>
    public static Mesh LampPost() => Cached("lamp", () =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.16f, 0.16f, 0.4f, Palette.MetalDark, 5);
        b.AddCylinder(new Vector3(0, 0.4f, 0), 0.09f, 0.07f, 5.6f, Palette.MetalDark, 5, caps: false);
        b.AddBox(new Vector3(0, 5.9f, 0.7f), new Vector3(0.1f, 0.1f, 1.5f), Palette.MetalDark);
        b.AddBox(new Vector3(0, 5.8f, 1.4f), new Vector3(0.35f, 0.16f, 0.6f), Palette.MetalDark);
        b.AddBox(new Vector3(0, 5.7f, 1.4f), new Vector3(0.28f, 0.04f, 0.5f), Rgba.Hex(0xFFF4C8));
        return b.ToMesh("lamp");
    });

    public static Mesh Bench() => Cached("bench", () =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), Palette.Plank);
        b.AddBox(new Vector3(0, 0.8f, -0.23f), new Vector3(1.8f, 0.4f, 0.06f), Palette.Plank);
        b.AddBox(new Vector3(-0.75f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), Palette.MetalDark);
        b.AddBox(new Vector3(0.75f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), Palette.MetalDark);
        return b.ToMesh("bench");
    });

    /// <summary>A parked car, 4.3 m long along z (about 60 triangles: streets park dozens).</summary>
    public static Mesh Car(int variant) => Cached("car" + variant, () =>
    {
        var paint = Palette.CarPaints[variant % Palette.CarPaints.Length];
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.56f, 4.3f), paint);
        b.AddBox(new Vector3(0, 1.14f, -0.25f), new Vector3(1.56f, 0.5f, 2.2f), Palette.Glass.Scale(0.7f));
        b.AddBox(new Vector3(0, 1.42f, -0.3f), new Vector3(1.5f, 0.06f, 1.9f), paint.Scale(0.95f));
        // One dark block per axle shows a wheel on each side.
        foreach (float z in new[] { 1.35f, -1.35f })
        {
            b.AddBox(new Vector3(0, 0.34f, z), new Vector3(1.84f, 0.64f, 0.66f), Rgba.Hex(0x222326));
        }
        Facade(b, new Vector3(0, 0.66f, 2.16f), Vector3.UnitZ, 0.7f, 0.08f, Rgba.Hex(0xF3EFD8));
        Facade(b, new Vector3(0, 0.7f, -2.16f), -Vector3.UnitZ, 0.7f, 0.07f, Rgba.Hex(0xB3261E));
        return b.ToMesh("car");
    });

    /// <summary>A parked car from afar: body and cabin.</summary>
    public static Mesh CarLod(int variant) => Cached("carlod" + variant, () =>
    {
        var paint = Palette.CarPaints[variant % Palette.CarPaints.Length];
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.7f, 4.3f), paint);
        b.AddBox(new Vector3(0, 1.15f, -0.25f), new Vector3(1.56f, 0.5f, 2.2f), Palette.Glass.Scale(0.7f));
        return b.ToMesh("car-far");
    });

    /// <summary>A traffic light on a pole, lamps facing +z.</summary>
    public static Mesh TrafficLight() => Cached("traffic", () =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.08f, 0.08f, 3.2f, Palette.MetalDark, 5, caps: false);
        b.AddBox(new Vector3(0, 3.6f, 0), new Vector3(0.36f, 1.0f, 0.3f), Rgba.Hex(0x2A2C2F));
        b.AddBox(new Vector3(0, 3.92f, 0.16f), new Vector3(0.2f, 0.2f, 0.03f), Rgba.Hex(0xD8362E));
        b.AddBox(new Vector3(0, 3.6f, 0.16f), new Vector3(0.2f, 0.2f, 0.03f), Rgba.Hex(0x4A3A1A));
        b.AddBox(new Vector3(0, 3.28f, 0.16f), new Vector3(0.2f, 0.2f, 0.03f), Rgba.Hex(0x1E4A2A));
        return b.ToMesh("traffic-light");
    });

    /// <summary>A street litter bin: a dark green drum with a lid and a pale label (about 40 triangles), 1 m.</summary>
    public static Mesh Bin() => Cached("bin", () =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.22f, 0.27f, 0.92f, Rgba.Hex(0x2F5A3C), 8);
        b.AddCylinder(new Vector3(0, 0.92f, 0), 0.28f, 0.22f, 0.08f, Rgba.Hex(0x24472F), 8);
        b.AddBox(new Vector3(0, 0.62f, 0.25f), new Vector3(0.2f, 0.12f, 0.04f), Rgba.Hex(0xD8D4C0));
        return b.ToMesh("bin");
    });

    /// <summary>A parking sign: a pole with a square blue plate facing +z, 2.6 m.</summary>
    public static Mesh StreetSign() => Cached("sign", () =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.045f, 0.045f, 2.6f, Palette.MetalDark.Scale(1.3f), 5, caps: false);
        b.AddBox(new Vector3(0, 2.25f, 0.06f), new Vector3(0.5f, 0.5f, 0.03f), Rgba.Hex(0x2456A8));
        b.AddBox(new Vector3(-0.04f, 2.25f, 0.08f), new Vector3(0.07f, 0.3f, 0.01f), Rgba.Hex(0xF2F2F2));
        b.AddBox(new Vector3(0.03f, 2.34f, 0.08f), new Vector3(0.12f, 0.12f, 0.01f), Rgba.Hex(0xF2F2F2));
        return b.ToMesh("sign");
    });

    /// <summary>A traffic cone: orange with a white band, 0.7 m on a square foot.</summary>
    public static Mesh TrafficCone() => Cached("cone", () =>
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.04f, 0.42f), Rgba.Hex(0xD9531E));
        b.AddCylinder(new Vector3(0, 0.04f, 0), 0.17f, 0.11f, 0.28f, Rgba.Hex(0xEE6A24), 8, caps: false);
        b.AddCylinder(new Vector3(0, 0.32f, 0), 0.11f, 0.08f, 0.12f, Rgba.Hex(0xF4F1EA), 8, caps: false);
        b.AddCylinder(new Vector3(0, 0.44f, 0), 0.08f, 0.02f, 0.26f, Rgba.Hex(0xEE6A24), 8);
        return b.ToMesh("cone");
    });

    /// <summary>A kerb bollard: a slim dark post with a pale band, 0.9 m.</summary>
    public static Mesh KerbBollard() => Cached("kerb bollard", () =>
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.11f, 0.1f, 0.75f, Palette.MetalDark, 6, caps: false);
        b.AddCylinder(new Vector3(0, 0.75f, 0), 0.1f, 0.1f, 0.07f, Rgba.Hex(0xE8E4D4), 6, caps: false);
        b.AddCylinder(new Vector3(0, 0.82f, 0), 0.1f, 0.06f, 0.08f, Palette.MetalDark, 6);
        return b.ToMesh("kerb bollard");
    });

    /// <summary>A mooring post: a tapered five-sided stub with a flat cap (a dozen triangles; quays line up dozens).</summary>
    public static Mesh Bollard() => Cached("bollard", () =>
    {
        var b = new MeshBuilder().AddCylinder(Vector3.Zero, 0.22f, 0.26f, 0.65f, Palette.MetalDark, 5, caps: false);
        b.AddCylinder(new Vector3(0, 0.65f, 0), 0.26f, 0.26f, 0.001f, Palette.MetalDark.Scale(1.2f), 5, caps: true);
        return b.ToMesh("bollard");
    });

    // ---- helpers ----

    /// <summary>
    /// A flat upright rectangle facing along normal (horizontal), centred on center: a window, door or strip on
    /// a wall. Put it a couple of centimetres proud of the wall.
    /// </summary>
    public static void Facade(MeshBuilder b, Vector3 center, Vector3 normal, float halfWidth, float halfHeight, Rgba color)
    {
        // Seen from outside with y up, n × y points right (as the builder's boxes do it).
        var u = Vector3.Cross(normal, Vector3.UnitY) * halfWidth;
        var v = new Vector3(0, halfHeight, 0);
        b.AddQuad(center - u + v, center + u + v, center + u - v, center - u - v, color);
    }

    /// <summary>A quad wound so that its front faces toward outward (points given in order round its edge).</summary>
    public static void QuadFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Rgba color)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0f)
        {
            b.AddQuad(p0, p1, p2, p3, color);
        }
        else
        {
            b.AddQuad(p3, p2, p1, p0, color);
        }
    }

    public static void TriangleFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Rgba color)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0f)
        {
            b.AddTriangle(p0, p1, p2, color);
        }
        else
        {
            b.AddTriangle(p2, p1, p0, color);
        }
    }

    /// <summary>An upright cylinder standing on the origin (a building block for merged parts).</summary>
    public static Mesh Cylinder(float radius, float height, Rgba color, int sides) =>
        new MeshBuilder().AddCylinder(new Vector3(0, -height / 2, 0), radius, radius, height, color, sides).ToMesh("cyl");

    /// <summary>A tapered cylinder from a to b (branches, palm trunks), without caps.</summary>
    public static void AddLimb(MeshBuilder b, Vector3 from, Vector3 to, float radius, Rgba color, int sides)
    {
        var d = to - from;
        float len = d.Length();
        var rot = FromTo(Vector3.UnitY, d / len);
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(from);
        var piece = new MeshBuilder().AddCylinder(Vector3.Zero, radius, radius * 0.85f, len, color, sides, caps: false).ToMesh("limb");
        b.AddMesh(piece, m);
    }

    /// <summary>The shortest turn taking unit vector a onto unit vector b.</summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (d > 0.99999f)
        {
            return Quaternion.Identity;
        }
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-10f)
        {
            axis = MathF.Abs(a.X) < 0.9f ? Vector3.Cross(a, Vector3.UnitX) : Vector3.Cross(a, Vector3.UnitZ);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(d));
    }

    /// <summary>A world matrix: scale, then turn about y (degrees), then place.</summary>
    public static Matrix4x4 Place(Vector3 position, float yawDegrees, float scale = 1f) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 Place(Vector3 position, float yawDegrees, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(position);
}

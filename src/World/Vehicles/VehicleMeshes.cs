using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// Low-poly vehicle meshes made in code, origin on the ground under the middle, +z forward: a body with
/// its glass and lights, a door panel apart (it swings), and wheels apart (they turn and steer). The far
/// level merges the wheels into the body, so a far vehicle is one draw.
/// </summary>
public static class VehicleMeshes
{
    public static readonly Rgba Glass = Rgba.Hex(0x2B3A48);
    public static readonly Rgba Tyre = Rgba.Hex(0x24262A);
    public static readonly Rgba Hub = Rgba.Hex(0xB9BEC4);
    public static readonly Rgba Chrome = Rgba.Hex(0xD5D9DE);
    public static readonly Rgba HeadLight = Rgba.Hex(0xFFF4D2);
    public static readonly Rgba TailLight = Rgba.Hex(0xD2362C);
    public static readonly Rgba Trim = Rgba.Hex(0x2E3136);
    public static readonly Rgba Seat = Rgba.Hex(0x3B3430);

    /// <summary>Paints of the city's cars.</summary>
    public static readonly Rgba[] Paints =
    [
        Rgba.Hex(0xC8342C), Rgba.Hex(0x2F6FB5), Rgba.Hex(0xE9E6DF), Rgba.Hex(0x2E3338), Rgba.Hex(0x4F8A4A),
        Rgba.Hex(0xB8BCC2), Rgba.Hex(0xE0A52E), Rgba.Hex(0x6D3B8E),
    ];

    /// <summary>Sizes per kind: half width, length, roof height, wheel radius, wheel base, track.</summary>
    public readonly record struct Shape(float HalfWidth, float Length, float Height, float WheelRadius, float WheelBase, float Track, float Clearance);

    private static readonly Dictionary<(VehicleKind, int), (Mesh Body, Mesh Far, Mesh Tiny)> bodies = new();
    private static readonly Dictionary<(VehicleKind, int), Mesh> doors = new();
    private static readonly Dictionary<VehicleKind, (Mesh Far, Mesh Tiny)> farLevels = new();
    private static readonly Dictionary<(VehicleKind, int), Material> farPaints = new();
    private static readonly Dictionary<VehicleKind, Mesh> wheels = new();
    private static readonly Lock gate = new();

    /// <summary>
    /// The body and its two far levels (a few boxes with the wheels in, then two boxes) for a kind and paint,
    /// made once per process. The far levels are one pair per kind whatever the paint: their paintwork is
    /// white, drawn in the paint of <see cref="FarPaint"/>, so every car of a kind far off goes out as one draw.
    /// </summary>
    public static (Mesh Body, Mesh Far, Mesh Tiny) Body(VehicleKind kind, int paint)
    {
        paint = PaintSlot(kind, paint);
        lock (gate)
        {
            if (bodies.TryGetValue((kind, paint), out var m))
            {
                return m;
            }
            var b = new MeshBuilder();
            kind.Body(b, kind, Paint(kind, paint));
            var (far, tiny) = FarLevels(kind);
            m = (b.ToMesh($"{kind} {paint}"), far, tiny);
            bodies[(kind, paint)] = m;
            return m;
        }
    }

    /// <summary>The material a kind's far levels are drawn with in a paint.</summary>
    public static Material FarPaint(VehicleKind kind, int paint)
    {
        paint = PaintSlot(kind, paint);
        lock (gate)
        {
            if (!farPaints.TryGetValue((kind, paint), out var m))
            {
                m = new Material { Color = Paint(kind, paint) };
                farPaints[(kind, paint)] = m;
            }
            return m;
        }
    }

    // Under the gate. Glass and tyres keep their own colour under the paint: the lit shader leaves a vertex
    // whose second texture coordinate is -1 untinted.
    private static (Mesh Far, Mesh Tiny) FarLevels(VehicleKind kind)
    {
        if (farLevels.TryGetValue(kind, out var l))
        {
            return l;
        }
        var s = kind.Shape;
        var far = new MeshBuilder();
        var tiny = new MeshBuilder();
        var farKeep = new List<Vector2>();
        var tinyKeep = new List<Vector2>();
        void Mark(MeshBuilder to, List<Vector2> uvs, bool keep)
        {
            while (uvs.Count < to.VertexCount)
            {
                uvs.Add(new Vector2(0f, keep ? -1f : 0f));
            }
        }
        float belt = Belt(kind);
        bool bike = !kind.Doors;
        float hw = bike ? s.HalfWidth * 0.6f : s.HalfWidth;
        var hull = new Vector3(2f * hw, belt - s.Clearance, s.Length * (bike ? 0.7f : 1f));
        far.AddBox(new Vector3(0f, (s.Clearance + belt) / 2f, 0f), hull, Rgba.White);
        Mark(far, farKeep, false);
        tiny.AddBox(new Vector3(0f, (s.Clearance + belt) / 2f, 0f), hull, Rgba.White);
        Mark(tiny, tinyKeep, false);
        if (!bike)
        {
            var (cabin, cz) = kind.FarCabin;
            far.AddBox(new Vector3(0f, (belt + s.Height) / 2f, cz), new Vector3(2f * hw - 0.2f, s.Height - belt, cabin), Glass);
            Mark(far, farKeep, true);
            far.AddBox(new Vector3(0f, s.Height - 0.03f, cz), new Vector3(2f * hw - 0.16f, 0.07f, cabin + 0.04f), Rgba.White);
            Mark(far, farKeep, false);
            tiny.AddBox(new Vector3(0f, (belt + s.Height) / 2f, cz), new Vector3(2f * hw - 0.2f, s.Height - belt, cabin), Glass);
            Mark(tiny, tinyKeep, true);
        }
        foreach (var w in WheelSpots(kind))
        {
            far.AddBox(w, new Vector3(kind.WheelWidth, 2f * s.WheelRadius, 2f * s.WheelRadius), Tyre);
        }
        Mark(far, farKeep, true);
        l = (far.ToMesh($"{kind} far"), tiny.ToMesh($"{kind} tiny"));
        l.Far.UVs = farKeep.ToArray();
        l.Tiny.UVs = tinyKeep.ToArray();
        farLevels[kind] = l;
        return l;
    }

    public static Rgba Paint(VehicleKind kind, int paint) => kind.Paint ?? Paints[PaintSlot(kind, paint)];

    /// <summary>
    /// Which of the paints a number picks, so every car of a kind and colour shares one mesh (and the renderer
    /// draws a street of them as one batch) whatever number its spawner handed it; a kind in its own paint has one.
    /// </summary>
    private static int PaintSlot(VehicleKind kind, int paint) => kind.Paint == null
        ? ((paint % Paints.Length) + Paints.Length) % Paints.Length
        : 0;

    /// <summary>The driver's door hinge (front edge of the left front door), in the vehicle's frame.</summary>
    public static Vector3 DoorHinge(VehicleKind kind)
    {
        var s = kind.Shape;
        return new Vector3(-s.HalfWidth - 0.02f, s.Clearance + 0.12f, kind.DoorZ);
    }

    /// <summary>The driver's door: a panel reaching back from its hinge with its window.</summary>
    public static Mesh Door(VehicleKind kind, int paint)
    {
        paint = PaintSlot(kind, paint);
        lock (gate)
        {
            if (doors.TryGetValue((kind, paint), out var m))
            {
                return m;
            }
            var s = kind.Shape;
            var color = Paint(kind, paint);
            float floor = s.Clearance + 0.12f;
            float belt = Belt(kind) - floor;
            float roof = s.Height - 0.08f - floor;
            float len = kind.DoorLength;
            var b = new MeshBuilder();
            b.AddBox(new Vector3(0f, belt / 2f, -len / 2f), new Vector3(0.06f, belt, len), color);
            b.AddBox(new Vector3(0.01f, belt + (roof - belt) / 2f, -len / 2f - 0.04f), new Vector3(0.04f, roof - belt - 0.06f, len - 0.16f), Glass);
            b.AddBox(new Vector3(-0.05f, belt * 0.72f, -len + 0.18f), new Vector3(0.04f, 0.04f, 0.16f), Chrome);
            m = b.ToMesh($"{kind} {paint} door");
            doors[(kind, paint)] = m;
            return m;
        }
    }

    /// <summary>One wheel, axle along x, centred on its hub.</summary>
    public static Mesh Wheel(VehicleKind kind)
    {
        lock (gate)
        {
            if (wheels.TryGetValue(kind, out var m))
            {
                return m;
            }
            float r = kind.Shape.WheelRadius;
            float w = kind.WheelWidth;
            var b = new MeshBuilder();
            var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
            var tyre = new MeshBuilder().AddCylinder(new Vector3(0f, -w / 2f, 0f), r, r, w, Tyre, kind.Treads ? 14 : 10).ToMesh("tyre");
            b.AddMesh(tyre, turn);
            var hub = new MeshBuilder().AddCylinder(new Vector3(0f, -w / 2f - 0.01f, 0f), r * 0.55f, r * 0.55f, w + 0.02f, Hub, 8).ToMesh("hub");
            b.AddMesh(hub, turn);
            if (kind.Treads)
            {
                for (int k = 0; k < 12; k++)
                {
                    float a = k * MathF.Tau / 12f;
                    b.AddBox(new Vector3(0f, MathF.Sin(a) * r, MathF.Cos(a) * r), new Vector3(w * 0.9f, 0.12f, 0.16f), Tyre, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
                }
            }
            m = b.ToMesh($"{kind} wheel");
            wheels[kind] = m;
            return m;
        }
    }

    /// <summary>Wheel hubs in the vehicle's frame: front pair first (left, right), then the back pair; bikes front then back.</summary>
    public static Vector3[] WheelSpots(VehicleKind kind)
    {
        var s = kind.Shape;
        float z = s.WheelBase / 2f;
        if (kind.TwoWheels)
        {
            return [new Vector3(0f, s.WheelRadius, z), new Vector3(0f, s.WheelRadius, -z)];
        }
        float x = s.Track / 2f;
        float y = s.WheelRadius;
        return [new Vector3(-x, y, z), new Vector3(x, y, z), new Vector3(-x, y, -z), new Vector3(x, y, -z)];
    }

    /// <summary>The bonnet view: low over the bonnet just ahead of the glass, which looks dark from inside too.</summary>
    public static Vector3 BonnetView(VehicleKind kind) => new(0f, Belt(kind) + 0.4f, kind.CabinFront + 0.3f);

    private static float Belt(VehicleKind kind) => kind.Shape.Clearance + kind.Belt;

    public static void Saloon(MeshBuilder b, VehicleKind kind, Rgba color) => Car(b, kind, color, -kind.Shape.Length / 2f + 0.9f, 0.4f);

    public static void Hatchback(MeshBuilder b, VehicleKind kind, Rgba color) => Car(b, kind, color, -kind.Shape.Length / 2f + 0.15f, 0.12f);

    /// <summary>A saloon with the lit sign on its roof.</summary>
    public static void Cab(MeshBuilder b, VehicleKind kind, Rgba color)
    {
        Saloon(b, kind, color);
        b.AddBox(new Vector3(0f, kind.Shape.Height + 0.1f, -0.2f), new Vector3(0.6f, 0.18f, 0.28f), Rgba.Hex(0xFFF7DA));
    }

    /// <summary>A van's glasshouse runs back to its tail.</summary>
    public static void Box(MeshBuilder b, VehicleKind kind, Rgba color)
    {
        var (hw, half, belt) = LowerBody(b, kind, color);
        Cabin(b, color, hw, belt, kind.Shape.Height, kind.CabinFront, -half + 0.05f, 0.25f, 0.02f);
    }

    /// <summary>A cab up front and an open bed behind.</summary>
    public static void Pickup(MeshBuilder b, VehicleKind kind, Rgba color)
    {
        var (hw, half, belt) = LowerBody(b, kind, color);
        var dark = color.Scale(0.8f);
        Cabin(b, color, hw, belt, kind.Shape.Height, kind.CabinFront, 0.15f, 0.35f, 0.1f);
        b.AddBox(new Vector3(-hw + 0.05f, belt + 0.25f, -1.25f), new Vector3(0.1f, 0.5f, 2.5f), dark);
        b.AddBox(new Vector3(hw - 0.05f, belt + 0.25f, -1.25f), new Vector3(0.1f, 0.5f, 2.5f), dark);
        b.AddBox(new Vector3(0f, belt + 0.25f, -half + 0.05f), new Vector3(2f * hw, 0.5f, 0.1f), dark);
        b.AddBox(new Vector3(0f, belt + 0.02f, -1.25f), new Vector3(2f * hw - 0.2f, 0.04f, 2.5f), Trim);
    }

    /// <summary>Roll bar, lamps and the big springs that show under the body.</summary>
    public static void MonsterTruck(MeshBuilder b, VehicleKind kind, Rgba color)
    {
        var s = kind.Shape;
        var (hw, half, belt) = LowerBody(b, kind, color);
        float roof = s.Height;
        Cabin(b, color, hw - 0.15f, belt, roof, kind.CabinFront, -half + 1.2f, 0.3f, 0.15f);
        b.AddBox(new Vector3(0f, roof + 0.12f, 0.2f), new Vector3(2f * hw - 0.5f, 0.1f, 0.1f), Trim);
        foreach (float x in new[] { -0.5f, -0.17f, 0.17f, 0.5f })
        {
            b.AddBox(new Vector3(x, roof + 0.24f, 0.2f), new Vector3(0.18f, 0.14f, 0.12f), HeadLight);
        }
        foreach (var w in WheelSpots(kind))
        {
            b.AddCylinder(new Vector3(w.X * 0.55f, w.Y - 0.1f, w.Z), 0.12f, 0.12f, s.Clearance - w.Y + 0.2f, Rgba.Hex(0xE8C63A), 6);
        }
        b.AddBox(new Vector3(0f, s.Clearance - 0.2f, 0f), new Vector3(0.3f, 0.25f, s.WheelBase + 0.4f), Trim);
    }

    private static void Car(MeshBuilder b, VehicleKind kind, Rgba color, float back, float rakeBack)
    {
        var (hw, _, belt) = LowerBody(b, kind, color);
        Cabin(b, color, hw, belt, kind.Shape.Height, kind.CabinFront, back, 0.45f, rakeBack);
    }

    /// <summary>A car's lower body, with its trim, bumpers and lights; gives its half width, half length and waistline.</summary>
    private static (float HalfWidth, float Half, float Belt) LowerBody(MeshBuilder b, VehicleKind kind, Rgba color)
    {
        var s = kind.Shape;
        float hw = s.HalfWidth;
        float half = s.Length / 2f;
        float floor = s.Clearance;
        float belt = Belt(kind);
        // Lower body with wheel arches left as darker bands.
        b.AddBox(new Vector3(0f, (floor + belt) / 2f, 0f), new Vector3(2f * hw, belt - floor, s.Length), color);
        b.AddBox(new Vector3(0f, floor + 0.06f, 0f), new Vector3(2f * hw + 0.02f, 0.12f, s.Length - 0.3f), Trim);
        // Bumpers and lights.
        b.AddBox(new Vector3(0f, floor + 0.18f, half + 0.04f), new Vector3(2f * hw - 0.1f, 0.16f, 0.1f), Trim);
        b.AddBox(new Vector3(0f, floor + 0.18f, -half - 0.04f), new Vector3(2f * hw - 0.1f, 0.16f, 0.1f), Trim);
        foreach (float x in new[] { -hw + 0.22f, hw - 0.22f })
        {
            b.AddBox(new Vector3(x, belt - 0.16f, half + 0.005f), new Vector3(0.3f, 0.12f, 0.03f), HeadLight);
            b.AddBox(new Vector3(x, belt - 0.14f, -half - 0.005f), new Vector3(0.28f, 0.12f, 0.03f), TailLight);
        }
        b.AddBox(new Vector3(0f, belt - 0.32f, half + 0.005f), new Vector3(0.6f, 0.1f, 0.03f), Trim);
        return (hw, half, belt);
    }

    /// <summary>The glasshouse: pillars and roof in the paint, glass all round, raked windscreen and rear window.</summary>
    private static void Cabin(MeshBuilder b, Rgba color, float hw, float belt, float roof, float front, float back, float rakeFront, float rakeBack)
    {
        float h = roof - belt;
        float inset = 0.1f;
        // Four corners at the belt and four at the roof. The upper ones move 0.08 towards the
        // middle and by the two rakes along z, which gives the sloping sides. For a sedan the roof
        // runs from z -0.9 to 0.4.
        var bl = new Vector3(-hw + inset, belt, back);
        var br = new Vector3(hw - inset, belt, back);
        var fl = new Vector3(-hw + inset, belt, front);
        var fr = new Vector3(hw - inset, belt, front);
        var tbl = new Vector3(-hw + inset + 0.08f, roof, back + rakeBack);
        var tbr = new Vector3(hw - inset - 0.08f, roof, back + rakeBack);
        var tfl = new Vector3(-hw + inset + 0.08f, roof, front - rakeFront);
        var tfr = new Vector3(hw - inset - 0.08f, roof, front - rakeFront);
        // Windscreen, rear window, sides (glass), roof (paint). The glass faces out: from inside one sees through it.
        b.AddQuad(fr, tfr, tfl, fl, Glass);
        // The corners of the four glass quads run counter-clockwise seen from outside; here they
        // go up at bl, across to tbr and down to br. Reversing the order would turn a pane's face
        // inward.
        b.AddQuad(bl, tbl, tbr, br, Glass);
        b.AddQuad(fl, tfl, tbl, bl, Glass);
        b.AddQuad(br, tbr, tfr, fr, Glass);
        b.AddQuad(tfl, tbl, tbr, tfr, color);
        // The roof slab overhangs the roof corners by 0.02 at each side and 0.03 at front and
        // back, which covers the upper edges of the glass.
        b.AddBox(new Vector3(0f, roof + 0.02f, (front - rakeFront + back + rakeBack) / 2f), new Vector3(2f * (hw - inset - 0.06f), 0.05f, front - rakeFront - back - rakeBack + 0.06f), color);
        // Pillars.
        foreach (float x in new[] { -hw + inset + 0.04f, hw - inset - 0.04f })
        {
            // Moves the pillar's top 0.04 towards the middle, so that it ends at the glasshouse's
            // roof corner. On a sedan's left side it goes from x -0.76 to -0.72.
            float lean = x < 0 ? 0.04f : -0.04f;
            Pillar(b, new Vector3(x, belt, front), new Vector3(x + lean, roof, front - rakeFront), color);
            Pillar(b, new Vector3(x, belt, back), new Vector3(x + lean, roof, back + rakeBack), color);
        }
        _ = h;
    }

    private static void Pillar(MeshBuilder b, Vector3 from, Vector3 to, Rgba color)
    {
        var mid = (from + to) / 2f;
        var d = to - from;
        float len = d.Length();
        // The turn is about x alone, so it follows the rake but not the small sideways lean, which
        // the centred box splits between its ends. A sedan's front pillar rises 0.5 and goes back
        // 0.45, an angle of about -42 degrees.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(d.Z, d.Y));
        b.AddBox(mid, new Vector3(0.08f, len, 0.08f), color, rot);
    }

    public static void QuadBike(MeshBuilder b, VehicleKind kind, Rgba color)
    {
        var s = kind.Shape;
        float y = s.Clearance;
        b.AddBox(new Vector3(0f, y + 0.25f, 0f), new Vector3(0.55f, 0.3f, 1.5f), Trim);
        // Fenders over each axle, the tank and the saddle.
        b.AddBox(new Vector3(0f, y + 0.52f, 0.62f), new Vector3(1.2f, 0.12f, 0.7f), color);
        b.AddBox(new Vector3(0f, y + 0.52f, -0.62f), new Vector3(1.2f, 0.12f, 0.7f), color);
        b.AddBox(new Vector3(0f, y + 0.62f, 0.25f), new Vector3(0.45f, 0.28f, 0.5f), color);
        b.AddBox(new Vector3(0f, y + 0.66f, -0.3f), new Vector3(0.38f, 0.14f, 0.7f), Seat);
        // Handlebar with grips and a headlamp.
        b.AddBox(new Vector3(0f, y + 0.78f, 0.55f), new Vector3(0.08f, 0.3f, 0.08f), Trim);
        b.AddBox(new Vector3(0f, y + 0.93f, 0.52f), new Vector3(0.8f, 0.05f, 0.05f), Chrome);
        b.AddBox(new Vector3(-0.38f, y + 0.93f, 0.52f), new Vector3(0.1f, 0.07f, 0.07f), Trim);
        b.AddBox(new Vector3(0.38f, y + 0.93f, 0.52f), new Vector3(0.1f, 0.07f, 0.07f), Trim);
        b.AddBox(new Vector3(0f, y + 0.6f, 0.98f), new Vector3(0.3f, 0.14f, 0.06f), HeadLight);
        b.AddBox(new Vector3(0f, y + 0.55f, -0.98f), new Vector3(0.3f, 0.08f, 0.04f), TailLight);
    }

    public static void Motorbike(MeshBuilder b, VehicleKind kind, Rgba color)
    {
        var s = kind.Shape;
        float r = s.WheelRadius;
        float z = s.WheelBase / 2f;
        // Frame, tank, saddle, engine, forks and a fairing.
        b.AddBox(new Vector3(0f, r + 0.25f, 0f), new Vector3(0.22f, 0.32f, 0.7f), Trim);
        b.AddBox(new Vector3(0f, r + 0.52f, 0.2f), new Vector3(0.34f, 0.26f, 0.55f), color);
        b.AddBox(new Vector3(0f, r + 0.5f, -0.35f), new Vector3(0.28f, 0.1f, 0.6f), Seat);
        b.AddBox(new Vector3(0f, r + 0.46f, -0.72f), new Vector3(0.24f, 0.12f, 0.34f), color);
        b.AddBox(new Vector3(0f, r + 0.1f, 0.05f), new Vector3(0.3f, 0.28f, 0.4f), Metal());
        var fork = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.42f);
        b.AddBox(new Vector3(-0.1f, r + 0.3f, z - 0.14f), new Vector3(0.05f, 0.75f, 0.05f), Chrome, fork);
        b.AddBox(new Vector3(0.1f, r + 0.3f, z - 0.14f), new Vector3(0.05f, 0.75f, 0.05f), Chrome, fork);
        b.AddBox(new Vector3(0f, r + 0.7f, z - 0.3f), new Vector3(0.36f, 0.34f, 0.2f), color, fork);
        b.AddBox(new Vector3(0f, r + 0.86f, z - 0.36f), new Vector3(0.3f, 0.16f, 0.04f), Glass, fork);
        b.AddBox(new Vector3(0f, r + 0.8f, z - 0.42f), new Vector3(0.7f, 0.04f, 0.04f), Chrome);
        b.AddBox(new Vector3(0f, r + 0.62f, z - 0.19f), new Vector3(0.16f, 0.12f, 0.04f), HeadLight);
        b.AddBox(new Vector3(0f, r + 0.5f, -0.9f), new Vector3(0.16f, 0.07f, 0.03f), TailLight);
        b.AddBox(new Vector3(0.14f, r + 0.05f, -0.45f), new Vector3(0.08f, 0.08f, 0.6f), Chrome);
        b.AddBox(new Vector3(0f, r + 0.28f, -z + 0.35f), new Vector3(0.06f, 0.06f, 0.7f), Trim, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
    }

    private static Rgba Metal() => Palette.Metal;
}

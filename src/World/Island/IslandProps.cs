using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>The island's own buildings: huts on low platforms, the dock and the shipyard's bits.</summary>
public static class IslandProps
{
    public const float HutWidth = 4.2f;
    public const float HutDepth = 4.2f;

    /// <summary>Height of the hut's platform floor, and of its eaves, above its foot.</summary>
    public const float HutFloor = 0.35f;
    public const float HutEave = HutFloor + 2.4f - 0.1f;

    /// <summary>A plank hut with a thatched gable roof, door toward +z (about 90 triangles).</summary>
    public static Mesh Hut(int variant)
    {
        var wall = variant % 2 == 0 ? Palette.Plank : Palette.Mix(Palette.Plank, Palette.TrunkLight, 0.5f);
        var roof = variant % 3 == 2 ? Palette.Mix(Palette.Thatch, Palette.RoofRed, 0.35f) : Palette.Thatch;
        var b = new MeshBuilder();
        const float w = HutWidth, d = HutDepth, wallH = 2.4f, floor = HutFloor;
        // Platform on stubby legs and the walls.
        b.AddBox(new Vector3(0, floor / 2, 0.4f), new Vector3(w + 0.8f, floor, d + 1.6f), Palette.PlankDark);
        b.AddBox(new Vector3(0, floor + wallH / 2, 0), new Vector3(w, wallH, d), wall);
        // Corner beams give the box some depth.
        foreach (var (x, z) in new[] { (-w / 2, -d / 2), (w / 2, -d / 2), (-w / 2, d / 2), (w / 2, d / 2) })
        {
            b.AddBox(new Vector3(x, floor + wallH / 2, z), new Vector3(0.22f, wallH, 0.22f), Palette.PlankDark);
        }
        // Door and windows sit a hair proud of the walls.
        Props.Facade(b, new Vector3(0, floor + 0.95f, d / 2 + 0.02f), Vector3.UnitZ, 0.5f, 0.95f, Palette.DoorWood);
        foreach (float side in new[] { -1f, 1f })
        {
            Props.Facade(b, new Vector3(side * (w / 2 + 0.02f), floor + 1.5f, 0), new Vector3(side, 0, 0), 0.5f, 0.4f, Rgba.Hex(0x2C2A26));
        }
        // Gable roof with its ridge along z, eaves overhanging; undersides too, as the camera looks up at them.
        float eave = floor + wallH - 0.1f, ridge = eave + 1.9f, ox = w / 2 + 0.7f, oz = d / 2 + 0.9f;
        var rl = new Vector3(-ox, eave, -oz);
        var rr = new Vector3(ox, eave, -oz);
        var fl = new Vector3(-ox, eave, oz);
        var fr = new Vector3(ox, eave, oz);
        var rb = new Vector3(0, ridge, -oz);
        var rf = new Vector3(0, ridge, oz);
        b.AddQuad(rf, rb, rl, fl, roof);            // west slope, seen from the west
        b.AddQuad(rb, rf, fr, rr, roof.Scale(0.9f)); // east slope
        b.AddQuad(fl, rl, rb, rf, roof.Scale(0.6f)); // undersides
        b.AddQuad(rr, fr, rf, rb, roof.Scale(0.6f));
        // Gable ends above the walls.
        b.AddTriangle(new Vector3(w / 2, eave, d / 2), new Vector3(0, ridge - 0.1f, d / 2), new Vector3(-w / 2, eave, d / 2), wall.Scale(0.92f));
        b.AddTriangle(new Vector3(-w / 2, eave, -d / 2), new Vector3(0, ridge - 0.1f, -d / 2), new Vector3(w / 2, eave, -d / 2), wall.Scale(0.92f));
        // Two steps up to the door.
        b.AddBox(new Vector3(0, 0.12f, d / 2 + 1.4f), new Vector3(1.4f, 0.24f, 0.5f), Palette.PlankDark);
        return b.ToMesh("hut");
    }

    /// <summary>
    /// The dock from the beach out to sea along -z, in world space: a plank deck with cross-boards, piles down
    /// to the sea floor, railings (open on the east side by the ship's berth) and bollards at the end.
    /// </summary>
    public static Mesh Dock(Vector3 start, Vector3 end, float width, Func<float, float, float> ground)
    {
        var b = new MeshBuilder();
        float top = start.Y;
        float len = start.Z - end.Z;
        var mid = new Vector3(start.X, top - 0.15f, (start.Z + end.Z) / 2);
        b.AddBox(mid, new Vector3(width, 0.3f, len), Palette.Plank);
        // Seams between the deck's boards: flat dark strips.
        float x0 = start.X - width / 2, x1 = start.X + width / 2, y = top + 0.01f;
        for (float z = start.Z - 0.5f; z > end.Z; z -= 1.1f)
        {
            b.AddQuad(new Vector3(x0, y, z + 0.06f), new Vector3(x1, y, z + 0.06f), new Vector3(x1, y, z - 0.06f), new Vector3(x0, y, z - 0.06f), Palette.PlankDark);
        }
        for (float z = start.Z - 2f; z >= end.Z; z -= 4f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float x = start.X + side * (width / 2 + 0.1f);
                float bed = ground(x, z) - 0.5f;
                if (bed < top - 0.4f)
                {
                    b.AddCylinder(new Vector3(x, bed, z), 0.2f, 0.2f, top + 0.6f - bed, Palette.PlankDark, 6, caps: false);
                }
            }
        }
        foreach (float side in new[] { -1f, 1f })
        {
            // The east rail stops short of the end, where the ship lies alongside, and leaves room for its gangway.
            float railEnd = side > 0 ? IslandLayout.GangwayZ + 2f : end.Z + 0.2f;
            float x = start.X + side * (width / 2 - 0.05f);
            float railLen = start.Z - 3f - railEnd;
            b.AddBox(new Vector3(x, top + 1.0f, (start.Z - 3f + railEnd) / 2), new Vector3(0.12f, 0.1f, railLen), Palette.PlankDark);
            for (float z = start.Z - 3f; z >= railEnd; z -= 2.5f)
            {
                b.AddBox(new Vector3(x, top + 0.5f, z), new Vector3(0.12f, 1.0f, 0.12f), Palette.PlankDark);
            }
        }
        b.AddMesh(Props.Bollard(), Matrix4x4.CreateTranslation(start.X + 1.4f, top, end.Z + 1.2f));
        b.AddMesh(Props.Bollard(), Matrix4x4.CreateTranslation(start.X + 1.4f, top, end.Z + 12f));
        return b.ToMesh("dock");
    }

    /// <summary>A timber crane for lifting planks onto the ship, its jib over the berth (+x).</summary>
    public static Mesh Crane()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 3.2f, 0), new Vector3(0.4f, 6.4f, 0.4f), Palette.PlankDark);
        Props.AddLimb(b, new Vector3(0, 6.1f, 0), new Vector3(6.5f, 7.2f, 0), 0.16f, Palette.PlankDark, 4);
        Props.AddLimb(b, new Vector3(0, 3.0f, 0), new Vector3(3.2f, 6.6f, 0), 0.1f, Palette.PlankDark, 4);
        Props.AddLimb(b, new Vector3(6.4f, 7.1f, 0), new Vector3(6.4f, 3.6f, 0), 0.03f, Palette.Rope, 3);
        b.AddBox(new Vector3(6.4f, 3.4f, 0), new Vector3(0.5f, 0.4f, 0.5f), Palette.MetalDark);
        b.AddBox(new Vector3(0, 0.2f, 0), new Vector3(1.4f, 0.4f, 1.4f), Palette.PlankDark);
        return b.ToMesh("crane");
    }

    /// <summary>Pale painted boards, so the dark letters read from a way off.</summary>
    private static readonly Rgba Board = Rgba.Hex(0xEBDDB8);

    /// <summary>
    /// A signpost: one board per way, each pointing along its heading (degrees from +z toward +x, in the post's
    /// own frame) with its name on both faces, the arrow's tip marked. The words come as their own mesh, to be
    /// drawn near by and without a shadow: they are most of the sign's triangles and only read close up.
    /// </summary>
    public static (Mesh Post, Mesh Words) Signpost(params (string Name, float Heading)[] ways)
    {
        const float cell = 0.055f, high = 2.3f, gap = 0.5f;
        var ink = Rgba.Hex(0x2B1D12);
        var b = new MeshBuilder();
        var words = new MeshBuilder();
        b.AddBox(new Vector3(0, (high + 0.35f) / 2, 0), new Vector3(0.14f, high + 0.35f, 0.14f), Palette.PlankDark);
        for (int i = 0; i < ways.Length; i++)
        {
            var (name, heading) = ways[i];
            string front = name + " >", back = "< " + name;
            float len = Lettering.Cells(front) * cell + 0.3f;
            float yaw = heading * MathF.PI / 180f;
            var along = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
            var face = new Vector3(-along.Z, 0, along.X);
            // Whichever face reads toward the tip gets the name with the tip's mark after it.
            if (Vector3.Dot(Vector3.Cross(face, Vector3.UnitY), along) < 0f)
            {
                face = -face;
            }
            float y = high - i * gap;
            var c = new Vector3(0, y, 0) + along * (len / 2 + 0.05f);
            b.AddBox(c, new Vector3(len, 0.42f, 0.06f), i % 2 == 0 ? Board : Board.Scale(0.93f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw - MathF.PI / 2));
            Lettering.Add(words, front, c + face * 0.032f, face, cell, ink);
            Lettering.Add(words, back, c - face * 0.032f, -face, cell, ink);
        }
        return (b.ToMesh("signpost"), words.ToMesh("signpost words"));
    }

    /// <summary>A rack of drying planks at the shipyard.</summary>
    public static Mesh PlankStack()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            b.AddBox(new Vector3(0, 0.1f + i * 0.14f, 0), new Vector3(1.2f, 0.12f, 4.2f), i % 2 == 0 ? Palette.Plank : Palette.TrunkLight,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i % 3 - 1) * 0.04f));
        }
        return b.ToMesh("planks");
    }
}

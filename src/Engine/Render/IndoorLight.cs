using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// How a room is lit without the sun's shadow map. Inside <see cref="Room"/> the sun doesn't shade surfaces;
/// a warm fill stands in for the ceiling lamps, the sun's patches through the <see cref="Openings"/> are laid
/// on the floor as brightening decals, the furniture's <see cref="Shades"/> darken the floor round it, and
/// the bodies nearest the camera get a soft shadow at their feet.
/// Outside the room the sun shines unshadowed. Headless, so the draw estimate counts the decals too.
/// </summary>
public sealed class IndoorLight
{
    /// <summary>Bodies (rigs) given a shadow at their feet, nearest the camera first.</summary>
    public const int MaxBodies = 4;

    /// <summary>Bodies farther than this from the camera get none.</summary>
    public const float BodyReach = 40f;

    /// <summary>How far the sun's patches sit above the floor, so the floor never shows through them.</summary>
    public const float PatchLift = 0.015f;

    private const float Rim = 0.05f;

    /// <summary>How far a piece of furniture's shade reaches past its footprint.</summary>
    private const float ShadeSpread = 0.3f;

    private static readonly Lazy<Mesh> contactShadow = new(MakeContactShadow);

    private Mesh? decals;
    private Vector3 decalsSun;
    private (int Openings, int Shades) decalsFor = (-1, -1);

    /// <summary>The room with its outer walls, floor to ceiling: whatever lies in it (its vertices) is indoors.</summary>
    public BoundingBox Room { get; set; }

    /// <summary>Holes through the outer walls (window panes), each the box of the hole through the wall.</summary>
    public List<BoundingBox> Openings { get; } = new();

    /// <summary>Footprints of furniture (y: the surface it stands on): the floor darkens softly round each.</summary>
    public List<BoundingBox> Shades { get; } = new();

    /// <summary>Light from the ceiling lamps, added inside the room to the sky's ambient.</summary>
    public Rgba Fill { get; set; } = new(0.3f, 0.27f, 0.22f);

    /// <summary>
    /// A disc of radius 1 on the xz plane: no colour, coverage (alpha) 0.5 at the centre fading to 0 at the rim.
    /// The renderer multiplies what is under it by one minus its coverage.
    /// </summary>
    public static Mesh ContactShadow => contactShadow.Value;

    /// <summary>
    /// The room's fixed decals in one mesh, for this look's sun. The sun's patches: each pane's hole projected
    /// along the sun onto the floor, where the ray clears both faces of the wall; colour is the share the sun
    /// adds to the lit floor (alpha 0). The shades: no colour, coverage (alpha) under the furniture. Both fade
    /// out over a rim. Null when there is neither. Rebuilt when the sun, the openings or the shades change.
    /// </summary>
    public Mesh? Decals(SceneLook look)
    {
        var sun = look.SunDirection;
        var counts = (Openings.Count, Shades.Count);
        if (decalsFor == counts && decalsSun == sun)
        {
            return decals;
        }
        decalsSun = sun;
        decalsFor = counts;
        var b = new MeshBuilder();
        AddPatches(b, look);
        foreach (var f in Shades)
        {
            float y = f.Min.Y + PatchLift;
            Vector3 At(float x, float z) => new(x, y, z);
            var shade = new Rgba(0f, 0f, 0f, 0.38f);
            AddSoftQuad(b, At(f.Min.X, f.Min.Z), At(f.Max.X, f.Min.Z), At(f.Max.X, f.Max.Z), At(f.Min.X, f.Max.Z),
                At(f.Min.X - ShadeSpread, f.Min.Z - ShadeSpread), At(f.Max.X + ShadeSpread, f.Min.Z - ShadeSpread),
                At(f.Max.X + ShadeSpread, f.Max.Z + ShadeSpread), At(f.Min.X - ShadeSpread, f.Max.Z + ShadeSpread), shade, Rgba.Clear);
        }
        decals = b.TriangleCount > 0 ? b.ToMesh("room decals") : null;
        return decals;
    }

    /// <summary>Fills into with the active rigs within reach of from, nearest first; returns how many.</summary>
    public static int NearestBodies(Runtime runtime, Vector3 from, Rig[] into, float[] distances)
    {
        int count = 0;
        int cap = Math.Min(Math.Min(into.Length, distances.Length), MaxBodies);
        var rigs = runtime.All<Rig>();
        for (int i = 0; i < rigs.Count; i++)
        {
            var rig = (Rig)rigs[i];
            if (!rig.IsActiveAndEnabled || rig.BoneCount == 0)
            {
                continue;
            }
            float d = Vector3.Distance(rig.Transform.Position, from);
            if (d > BodyReach)
            {
                continue;
            }
            int at = count;
            while (at > 0 && distances[at - 1] > d)
            {
                at--;
            }
            if (at >= cap)
            {
                continue;
            }
            for (int k = Math.Min(count, cap - 1); k > at; k--)
            {
                into[k] = into[k - 1];
                distances[k] = distances[k - 1];
            }
            into[at] = rig;
            distances[at] = d;
            count = Math.Min(count + 1, cap);
        }
        return count;
    }

    private void AddPatches(MeshBuilder b, SceneLook look)
    {
        var sun = look.SunDirection;
        if (sun.LengthSquared() < 1e-12f)
        {
            return;
        }
        var toSun = -Vector3.Normalize(sun);
        if (toSun.Y <= 0.05f)
        {
            return;
        }
        float floor = Room.Min.Y;
        // The floor seen in the sun: ambient and fill from above, and what the sun adds to that.
        var lamp = look.Ambient;
        float up = MathF.Max(0.2f, (lamp.R + Fill.R + lamp.G + Fill.G + lamp.B + Fill.B) / 3f);
        var add = look.SunColor.Scale(toSun.Y / up).WithAlpha(0f);
        var centre = Room.Center;
        foreach (var o in Openings)
        {
            var size = o.Max - o.Min;
            bool acrossX = size.X <= size.Z;
            float toward = acrossX ? toSun.X : toSun.Z;
            float side = acrossX ? o.Center.X - centre.X : o.Center.Z - centre.Z;
            if (MathF.Abs(toward) < 1e-3f || side * toward <= 0f)
            {
                continue;
            }
            // In the inner face's own terms (a along the wall, h up it), the ray must also clear the outer face:
            // that face's rectangle, seen from the room along the sun, is the inner one shifted by lambda.
            float inner = toward > 0f ? (acrossX ? o.Min.X : o.Min.Z) : (acrossX ? o.Max.X : o.Max.Z);
            float outer = toward > 0f ? (acrossX ? o.Max.X : o.Max.Z) : (acrossX ? o.Min.X : o.Min.Z);
            float lambda = (inner - outer) / toward;
            float alongSun = acrossX ? toSun.Z : toSun.X;
            float a0 = acrossX ? o.Min.Z : o.Min.X, a1 = acrossX ? o.Max.Z : o.Max.X;
            float shiftA = lambda * alongSun, shiftH = lambda * toSun.Y;
            float lo = MathF.Max(a0, a0 + shiftA), hi = MathF.Min(a1, a1 + shiftA);
            float h0 = MathF.Max(MathF.Max(o.Min.Y, o.Min.Y + shiftH), floor + 0.01f);
            float h1 = MathF.Min(o.Max.Y, o.Max.Y + shiftH);
            if (hi - lo < 2f * Rim || h1 - h0 < 2f * Rim)
            {
                continue;
            }
            // A point of the inner face, followed down the sun's ray to the floor.
            Vector3 Floor(float a, float h)
            {
                var q = acrossX ? new Vector3(inner, h, a) : new Vector3(a, h, inner);
                return q - toSun * ((h - floor) / toSun.Y) + new Vector3(0f, PatchLift, 0f);
            }
            AddSoftQuad(b, Floor(lo + Rim, h0 + Rim), Floor(hi - Rim, h0 + Rim), Floor(hi - Rim, h1 - Rim), Floor(lo + Rim, h1 - Rim),
                Floor(lo - Rim, h0 - Rim), Floor(hi + Rim, h0 - Rim), Floor(hi + Rim, h1 + Rim), Floor(lo - Rim, h1 + Rim), add, Rgba.Clear);
        }
    }

    /// <summary>An inner quad of one colour inside an outer one of another, blended across the ring between.</summary>
    private static void AddSoftQuad(MeshBuilder b, Vector3 i0, Vector3 i1, Vector3 i2, Vector3 i3, Vector3 o0, Vector3 o1, Vector3 o2, Vector3 o3,
        Rgba inner, Rgba outer)
    {
        int first = b.VertexCount;
        foreach (var p in (ReadOnlySpan<Vector3>)[i0, i1, i2, i3])
        {
            b.AddVertex(p, Vector3.UnitY, inner, Vector2.Zero);
        }
        foreach (var p in (ReadOnlySpan<Vector3>)[o0, o1, o2, o3])
        {
            b.AddVertex(p, Vector3.UnitY, outer, Vector2.Zero);
        }
        b.AddIndices(first, first + 1, first + 2).AddIndices(first, first + 2, first + 3);
        for (int k = 0; k < 4; k++)
        {
            int a = first + k, c = first + (k + 1) % 4;
            b.AddIndices(a + 4, c + 4, c).AddIndices(a + 4, c, a);
        }
    }

    private static Mesh MakeContactShadow()
    {
        const int sides = 12;
        var b = new MeshBuilder();
        int centre = b.AddVertex(Vector3.Zero, Vector3.UnitY, new Rgba(0f, 0f, 0f, 0.5f), Vector2.Zero);
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            // A soft middle ring, so the shadow is darkest under the body and fades smoothly outward.
            b.AddVertex(new Vector3(MathF.Cos(a) * 0.55f, 0f, MathF.Sin(a) * 0.55f), Vector3.UnitY, new Rgba(0f, 0f, 0f, 0.32f), Vector2.Zero);
            b.AddVertex(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)), Vector3.UnitY, Rgba.Clear, Vector2.Zero);
        }
        for (int i = 0; i < sides; i++)
        {
            int m0 = centre + 1 + 2 * i, m1 = centre + 1 + 2 * ((i + 1) % sides);
            b.AddIndices(centre, m1, m0);
            b.AddIndices(m0, m1, m1 + 1).AddIndices(m0, m1 + 1, m0 + 1);
        }
        return b.ToMesh("contact shadow");
    }
}

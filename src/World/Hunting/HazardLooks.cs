/*
 * Builds the scenery of the two hazards and moves the falling rocks. Quicksand and Crag each
 * gather their shapes in a MeshBuilder, in world coordinates, and place the mesh as a prop at the
 * origin; both call WarningPosts. Crag also creates four FallingRock components, which then run on
 * their own each frame. The looks carry no danger themselves: HuntingPlacement gives the same
 * centre and half extents to its trigger boxes, so looks and triggers must change together.
 */
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// How the deadly places look, so a player reads them as deadly before stepping in: a pool of quicksand
/// ringed by reeds and warning posts, and a crag whose foot is littered with rubble and under falling rocks.
/// </summary>
public static class HazardLooks
{
    private static readonly Rgba Mud = Rgba.Hex(0x4F4428);
    private static readonly Rgba MudDark = Rgba.Hex(0x3A311C);
    private static readonly Rgba Reed = Rgba.Hex(0x6F7A36);
    private static readonly Rgba ReedTip = Rgba.Hex(0x5A3E22);
    private static readonly Rgba Post = Rgba.Hex(0x6B4A2E);
    private static readonly Rgba Warn = Rgba.Hex(0xD8302A);
    private static readonly Rgba WarnWhite = Rgba.Hex(0xF2EEE6);
    private static readonly Rgba Stone = Rgba.Hex(0x8A8781);
    private static readonly Rgba StoneDark = Rgba.Hex(0x67645F);
    private static readonly Rgba Bone = Rgba.Hex(0xE9E2CF);

    public static SceneObject Quicksand(Scene scene, Vector3 center, Vector2 half, Func<float, float, float> ground)
    {
        var b = new MeshBuilder();
        // The pool: rings of quads that follow the ground a hand above it, darker toward the middle.
        const int Rings = 6, Sides = 24;
        for (int r = 0; r < Rings; r++)
        {
            // In the innermost ring r0 is 0, so p00 and p01 are both the centre and the quads
            // shrink to triangles that close the middle.
            float r0 = r / (float)Rings, r1 = (r + 1) / (float)Rings;
            for (int k = 0; k < Sides; k++)
            {
                float a0 = k * MathF.Tau / Sides, a1 = (k + 1) * MathF.Tau / Sides;
                var p00 = Point(r0, a0);
                var p01 = Point(r0, a1);
                var p10 = Point(r1, a0);
                var p11 = Point(r1, a1);
                // One quad in three is dark, shifted by one side per ring; 24 sides divide by 3,
                // so the pattern continues over the seam. Brightness runs from 0.875 in the inner
                // ring to 1 at the rim.
                var col = ((k + r) % 3 == 0 ? MudDark : Mud).Scale(0.85f + 0.15f * r1);
                b.AddQuad(p00, p01, p11, p10, col);
            }
        }
        // The fixed seed gives the same pool on each load. Adding or removing a draw moves the
        // reeds and bubbles that come after it.
        var rnd = new Random(31);
        // Reeds in clumps round the rim.
        for (int k = 0; k < 40; k++)
        {
            float a = (float)rnd.NextDouble() * MathF.Tau;
            float rr = 1.02f + (float)rnd.NextDouble() * 0.15f;
            var foot = Point(rr, a) - new Vector3(0f, 0.05f, 0f);
            float h = 1.1f + (float)rnd.NextDouble() * 0.9f;
            b.AddBox(foot + new Vector3(0f, h * 0.5f, 0f), new Vector3(0.05f, h, 0.05f), Reed, Mathx.Euler((float)rnd.NextDouble() * 14f - 7f, a * 57f, 0f));
            b.AddBox(foot + new Vector3(0f, h + 0.1f, 0f), new Vector3(0.09f, 0.22f, 0.09f), ReedTip);
        }
        // Bubbles, and what is left of someone who didn't heed the posts.
        for (int k = 0; k < 7; k++)
        {
            float a = (float)rnd.NextDouble() * MathF.Tau;
            var p = Point(0.2f + 0.6f * (float)rnd.NextDouble(), a);
            b.AddEllipsoid(p, new Vector3(0.18f, 0.07f, 0.18f), MudDark.Scale(1.2f), 6, 3);
        }
        var skull = Point(0.35f, 1.1f);
        b.AddSphere(skull + new Vector3(0f, 0.08f, 0f), 0.14f, Bone, 8, 5);
        b.AddBox(Point(0.4f, 1.4f) + new Vector3(0f, 0.05f, 0f), new Vector3(0.5f, 0.06f, 0.07f), Bone, Mathx.Euler(0f, 30f, 0f));
        WarningPosts(b, ground, center, half, 4);
        return WorldKit.Prop(scene, "Quicksand look", b.ToMesh("quicksand"), Vector3.Zero, shadows: false);

        // Maps a fraction of the radius and an angle to a point 6 cm above the ground. The sine
        // varies the rim between 0.92 and 1.08 in three bulges and repeats over a full turn, so
        // the last side joins the first. Reeds pass f above 1 to stand outside the rim.
        Vector3 Point(float f, float a)
        {
            float wob = 1f + 0.08f * MathF.Sin(a * 3f + 1f);
            float x = center.X + MathF.Cos(a) * half.X * f * wob;
            float z = center.Z + MathF.Sin(a) * half.Y * f * wob;
            return new Vector3(x, ground(x, z) + 0.06f, z);
        }
    }

    public static SceneObject Crag(Scene scene, Vector3 center, Vector2 half, Func<float, float, float> ground)
    {
        var root = scene.CreateObject("Rockfall look");
        var b = new MeshBuilder();
        var rnd = new Random(47);
        // The crag stands along the zone's north side; the rubble lies where the rocks land.
        float baseZ = center.Z + half.Y + 2.5f;
        for (int k = 0; k < 9; k++)
        {
            // Nine slabs take eight steps across the width. With half.X = 6 a step is 1.5 m and a
            // slab at least 2.4 m wide, so neighbours overlap and leave no gap.
            float x = center.X - half.X + k * (half.X * 2f / 8f);
            float h = 8f + (float)rnd.NextDouble() * 5f;
            float g = ground(x, baseZ);
            b.AddBox(new Vector3(x, g + h * 0.5f - 0.5f, baseZ + (float)rnd.NextDouble() * 1.2f),
                new Vector3(2.4f + (float)rnd.NextDouble(), h, 3.2f), k % 2 == 0 ? Stone : StoneDark, Mathx.Euler(0f, (float)rnd.NextDouble() * 24f - 12f, (float)rnd.NextDouble() * 8f - 4f));
        }
        for (int k = 0; k < 26; k++)
        {
            float x = center.X + ((float)rnd.NextDouble() * 2f - 1f) * half.X;
            float z = center.Z + ((float)rnd.NextDouble() * 2f - 1f) * half.Y;
            float s = 0.25f + (float)rnd.NextDouble() * 0.55f;
            b.AddEllipsoid(new Vector3(x, ground(x, z) + s * 0.4f, z), new Vector3(s, s * 0.75f, s * 0.9f), k % 3 == 0 ? StoneDark : Stone, 6, 4);
        }
        WarningPosts(b, ground, center, half, 3);
        WorldKit.Prop(scene, "Crag", b.ToMesh("crag"), Vector3.Zero, parent: root);
        // One upright box stands for all nine slabs. Its 0.6 m shift in Z is the middle of their 0
        // to 1.2 m scatter.
        WorldKit.Solid(scene, "Crag body", new Vector3(center.X, ground(center.X, baseZ) + 5f, baseZ + 0.6f), new Vector3(half.X * 2f + 2f, 10f, 3.4f), 0f, root);

        // The four rocks share this mesh. Delays of 0, 0.9, 1.8 and 2.7 s stagger their first
        // falls, and seeds 1 to 4 give each its own landings.
        var rock = new MeshBuilder().AddEllipsoid(Vector3.Zero, new Vector3(0.55f, 0.45f, 0.5f), Stone, 7, 5).ToMesh("falling rock");
        for (int k = 0; k < 4; k++)
        {
            var r = root.CreateChild("falling rock " + k);
            r.Add(new MeshRenderer { Mesh = rock, DrawDistance = 120f });
            r.Add(new FallingRock
            {
                area = center, half = half, top = ground(center.X, baseZ) + 11f, ground = ground, delay = k * 0.9f, seed = k + 1,
            });
        }
        return root;
    }

    /// <summary>Red-and-white warning posts at the corners of a zone's box, set back a little from it.</summary>
    private static void WarningPosts(MeshBuilder b, Func<float, float, float> ground, Vector3 center, Vector2 half, int count)
    {
        for (int k = 0; k < count; k++)
        {
            // The posts stand on an ellipse 1.6 m larger than the half extents, starting at 45
            // degrees. For half = (7, 5) the first is about 6.1 m along X and 4.7 m along Z from
            // the centre.
            float a = MathF.PI * 0.25f + k * MathF.Tau / count;
            float x = center.X + MathF.Cos(a) * (half.X + 1.6f);
            float z = center.Z + MathF.Sin(a) * (half.Y + 1.6f);
            var foot = new Vector3(x, ground(x, z), z);
            b.AddBox(foot + new Vector3(0f, 0.9f, 0f), new Vector3(0.14f, 1.8f, 0.14f), Post);
            for (int s = 0; s < 3; s++)
            {
                b.AddBox(foot + new Vector3(0f, 1.35f + s * 0.16f, 0f), new Vector3(0.9f, 0.16f, 0.06f), s % 2 == 0 ? Warn : WarnWhite,
                    Mathx.Euler(0f, -a * Mathx.Rad2Deg + 90f, 0f));
            }
        }
    }
}

/// <summary>A rock that drops from the crag's top onto its foot, lies a moment, and comes again.</summary>
public sealed class FallingRock : Component
{
    public Vector3 area;
    public Vector2 half;
    public float top;
    public Func<float, float, float>? ground;
    public float delay;
    public int seed;

    private Random? random;
    /// <summary>
    /// Seconds into the current fall; below zero the rock still waits at the top.
    /// </summary>
    private float clock;
    private Vector3 landing;
    private float spin;

    protected override void OnSceneStart()
    {
        random = new Random(seed);
        clock = -delay;
        Pick();
    }

    protected override void OnFrame()
    {
        clock += Time.DeltaTime;
        const float Fall = 1.45f, Rest = 1.4f;
        float t = MathF.Max(0f, clock);
        if (t > Fall + Rest)
        {
            // The next fall waits up to 1.5 s. Pick must run before landing is read below, so this
            // frame already uses the new spot.
            clock = -(float)random!.NextDouble() * 1.5f;
            Pick();
            t = 0f;
        }
        float lowest = landing.Y;
        // Free fall from rest: in 1.45 s the drop is 4.905 * 1.45 * 1.45, about 10.3 m, so top and
        // Fall belong together. The max stops the rock sooner where the ground is higher.
        float y = t < Fall ? MathF.Max(lowest, top - 0.5f * 9.81f * t * t) : lowest;
        // Capping t at Fall stops the turning while the rock lies on the ground.
        Transform.SetPositionAndRotation(new Vector3(landing.X, clock < 0f ? top : y, landing.Z), Mathx.Euler(spin * MathF.Min(t, Fall), spin * 0.6f * MathF.Min(t, Fall), 0f));
    }

    /// <summary>
    /// Chooses a spot in the inner 80% of the area, at the area's own height if there is no ground
    /// function. The 0.35 keeps the rock's centre above the ground.
    /// </summary>
    private void Pick()
    {
        float x = area.X + ((float)random!.NextDouble() * 2f - 1f) * half.X * 0.8f;
        float z = area.Z + ((float)random.NextDouble() * 2f - 1f) * half.Y * 0.8f;
        landing = new Vector3(x, (ground?.Invoke(x, z) ?? area.Y) + 0.35f, z);
        spin = 200f + (float)random.NextDouble() * 300f;
    }
}

/*
 * Tests the physics queries (rays, sphere and capsule sweeps, overlaps and ground height) against
 * small scenes whose distances can be worked out by hand. Each test builds its scene in a headless
 * host and then queries the host's physics directly. Many change an object between two queries
 * without running a step, to show that queries follow the present state of the scene. Others cover
 * collider shapes under scale and turn, scene loads, terrain and meshes, and triangles prepared
 * before a collider enters the world.
 */
using System.Numerics;
using Mirelo.Engine;
using static Mirelo.Tests.Physics.PhysicsScene;

namespace Mirelo.Tests.Physics;

[SideBySide]
public sealed class QueryTests
{
    // Along +z from the origin: a trigger on layer 3 (front face at 1.5), wall A on layer 3 (4.5), wall B on layer 4 (9.5).
    private static HeadlessHost Corridor() => Start(scene =>
    {
        Box(scene, "zone", new Vector3(0f, 0f, 2f), new Vector3(4f, 4f, 1f), layer: 3, trigger: true);
        Box(scene, "wallA", new Vector3(0f, 0f, 5f), new Vector3(4f, 4f, 1f), layer: 3);
        Box(scene, "wallB", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f), layer: 4);
    });

    /// <summary>
    /// Columns: layers (null for all of them), whether triggers count, maximum distance, the name
    /// expected (null for a miss) and its distance. Wall B's face at 9.5 is hit with a reach of 9.6
    /// and missed with 9.4. An empty layer list hits nothing, unlike null.
    /// </summary>
    public static TheoryData<int[]?, bool, float, string?, float> RayCases => new()
    {
        { null, true, 100f, "zone", 1.5f },
        { null, false, 100f, "wallA", 4.5f },
        { [3], false, 100f, "wallA", 4.5f },
        { [4], true, 100f, "wallB", 9.5f },
        { [4, 5], true, 9.6f, "wallB", 9.5f },
        { [4], true, 9.4f, null, 0f },
        { [3], true, 1.4f, null, 0f },
        { [5], true, 100f, null, 0f },
        { [], true, 100f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RaycastFindsTheFirstHitOnTheLayerSetWithinTheDistance(int[]? layers, bool hitTriggers, float maxDistance, string? expected, float distance)
    {
        using var h = Corridor();
        var mask = layers == null ? LayerMask.Everything : LayerMask.Of(layers);
        // Off the axis, so a hit point that lost the ray's x and y would be noticed.
        var origin = new Vector3(0.3f, -0.2f, 0f);

        // The direction has length 2 on purpose. Distances must still come out in metres: the zone
        // at 1.5, not at 0.75 as a multiple of the direction.
        bool found = h.Runtime.Physics.Raycast(origin, new Vector3(0f, 0f, 2f), out var hit, maxDistance, mask, hitTriggers);

        Assert.Equal(expected != null, found);
        if (expected != null)
        {
            Assert.Equal(expected, hit.Collider.Name);
            Assert.Equal(distance, hit.Distance, 1e-4f);
            AssertNear(origin + new Vector3(0f, 0f, distance), hit.Point);
            AssertNear(-Vector3.UnitZ, hit.Normal);
        }
    }

    [Fact]
    public void HiddenObjectsAndDisabledCollidersAreNotHitUntilBack()
    {
        using var h = Corridor();
        var physics = h.Runtime.Physics;
        var wallA = h.Runtime.Find("wallA")!;
        // Triggers are left out, so the zone in front never hides the walls. The ray meets wall A
        // first, and wall B only when A is out of the way.
        bool Hits(string name) => physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, LayerMask.Everything, false) && hit.Collider.Name == name;

        wallA.SetActive(false);
        Assert.True(Hits("wallB"));
        wallA.SetActive(true);
        Assert.True(Hits("wallA"));
        wallA.GetComponent<Collider>()!.Enabled = false;
        Assert.True(Hits("wallB"));
        wallA.GetComponent<Collider>()!.Enabled = true;
        Assert.True(Hits("wallA"));
        // No step runs before the next query, so a destroyed object must already be gone from it.
        h.Runtime.Destroy(wallA);
        Assert.True(Hits("wallB"));
    }

    [Fact]
    public void ALoadThatReplacesEverySceneLeavesOnlyTheNewScenesCollidersAndWhatWasKept()
    {
        using var h = new HeadlessHost(inMemorySettings: true) { FrameTime = 0.02f };
        // Read by the scene's build function on every load of "a", so setting it before Start
        // decides whether that load makes the kept box.
        bool keep = false;
        h.Register("a", 0, scene =>
        {
            Box(scene, "floorA", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
            Box(scene, "zoneA", new Vector3(20f, 0f, 0f), Vector3.One, trigger: true);
            if (keep)
            {
                Box(scene, "kept", new Vector3(-20f, -0.5f, 0f), new Vector3(4f, 1f, 4f)).KeepAcrossLoads();
            }
        });
        h.Register("b", 1, scene => Box(scene, "floorB", new Vector3(0f, 4.5f, 0f), new Vector3(2f, 1f, 2f)));
        var physics = h.Runtime.Physics;
        // Looks straight down from y = 50 to y = -50 and names the first collider. The trigger
        // argument is left out, and finding "zoneA" shows that a ray counts triggers by default.
        string? Below(float x) => physics.Raycast(new Vector3(x, 50f, 0f), -Vector3.UnitY, out var hit, 100f, LayerMask.Everything) ? hit.Collider.Name : null;

        foreach (bool withKept in new[] { false, true })
        {
            keep = withKept;
            h.Start("a");
            Assert.Equal("floorA", Below(3f));
            h.Start("b");
            Assert.Equal("floorB", Below(0f));
            // x = 3 lies on floor A (5 m to each side) but past floor B (1 m to each side), so a
            // hit here would mean that floor A outlived its scene.
            Assert.Null(Below(3f));
            Assert.Null(Below(20f));
            Assert.Equal(withKept ? "kept" : null, Below(-20f));
            h.Start("a");
            Assert.Equal("floorA", Below(3f));
            Assert.Equal("zoneA", Below(20f));
        }
    }

    public enum Shape
    {
        Box,
        Sphere,
        Capsule,
    }

    /// <summary>
    /// Tops worked out by hand. The second box has its centre lifted by 1 x 3 and half a height of
    /// 1.5, giving 4.5. A sphere takes the largest scale: radius 0.5 x 3 = 1.5 around a centre at
    /// -1 x 0.5 gives 1. A capsule's height follows y and its radius the sideways scale, so rolled
    /// on its side with x scaled by 2 it reaches 1. A capsule lower than its own width (0.4 against
    /// 1) becomes a sphere with its top at 0.5.
    /// </summary>
    public static TheoryData<Shape, Vector3, Vector3, Vector3, float, float> ShapeCases => new()
    {
        // shape, size (box) or (radius, height, -), centre, scale, roll in degrees, top of the shape above its object
        { Shape.Box, new(1f, 2f, 1f), Vector3.Zero, Vector3.One, 0f, 1f },
        { Shape.Box, Vector3.One, new(0f, 1f, 0f), new(1f, 3f, 1f), 0f, 4.5f },
        { Shape.Box, new(1f, 3f, 1f), Vector3.Zero, Vector3.One, 90f, 0.5f },
        { Shape.Sphere, new(0.5f, 0f, 0f), Vector3.Zero, new(2f, 2f, 2f), 0f, 1f },
        { Shape.Sphere, new(0.5f, 0f, 0f), new(0f, -1f, 0f), new(1f, 0.5f, 3f), 0f, 1f },
        { Shape.Capsule, new(0.5f, 3f, 0f), Vector3.Zero, Vector3.One, 0f, 1.5f },
        { Shape.Capsule, new(0.5f, 2f, 0f), Vector3.Zero, new(1f, 2f, 1f), 0f, 2f },
        { Shape.Capsule, new(0.5f, 2f, 0f), new(0f, 1f, 0f), Vector3.One, 0f, 2f },
        { Shape.Capsule, new(0.5f, 3f, 0f), Vector3.Zero, new(2f, 1f, 1f), 90f, 1f },
        { Shape.Capsule, new(0.5f, 0.4f, 0f), Vector3.Zero, Vector3.One, 0f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void ShapesTakeTheirSizeCentreScaleAndTurnFromTheObjectAndFollowItWhenItMoves(Shape shape, Vector3 size, Vector3 center, Vector3 scale, float roll, float top)
    {
        // Filled in by the build function, which has run by the time Start returns, so the null is
        // gone before anything uses it.
        SceneObject o = null!;
        using var h = Start(scene =>
        {
            o = scene.CreateObject("thing");
            o.Transform.LocalScale = scale;
            o.Transform.Rotation = Mathx.Euler(0f, 0f, roll);
            Collider c = shape switch
            {
                Shape.Box => o.AddComponent<BoxCollider>(),
                Shape.Sphere => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            c.Center = center;
            switch (c)
            {
                case BoxCollider b: b.Size = size; break;
                case SphereCollider s: s.Radius = size.X; break;
                case CapsuleCollider k: k.Radius = size.X; k.Height = size.Y; break;
            }
        });
        var physics = h.Runtime.Physics;

        // Searches from 20 above to 20 below the point. A miss gives NaN, which can't equal an
        // expected height, so it fails the comparison rather than passing as 0.
        float TopAt(Vector3 p) =>
            physics.Raycast(p + new Vector3(0f, 20f, 0f), -Vector3.UnitY, out var hit, 40f, LayerMask.Everything) ? hit.Point.Y : float.NaN;

        Assert.Equal(top, TopAt(Vector3.Zero), 1e-3f);
        // Moved by code, not stepped: the next query already sees it there.
        o.Transform.Position = new Vector3(7f, 5f, -3f);
        Assert.Equal(top + 5f, TopAt(new Vector3(7f, 5f, -3f)), 1e-3f);
        // The shape must also be gone from where it was, not just present in the new place.
        Assert.True(float.IsNaN(TopAt(Vector3.Zero)));
    }

    [Fact]
    public void SweepsStopAtTheFirstSolidAndOverlapSphereListsWhatItTouches()
    {
        using var h = Corridor();
        var physics = h.Runtime.Physics;

        // The trigger doesn't stop a sweep; wall A's face is at 4.5, so the centre travels 4.
        Assert.True(physics.SphereCast(new Vector3(0f, 0.5f, 0f), 0.5f, Vector3.UnitZ, out var hit, 20f, LayerMask.Everything));
        Assert.Equal("wallA", hit.Collider.Name);
        Assert.Equal(4f, hit.Distance, 1e-3f);
        AssertNear(-Vector3.UnitZ, hit.Normal);
        Assert.Equal(4.5f, hit.Point.Z, 1e-3f);

        // The sphere touches wall A after 4, so a sweep of 3.9 ends just short of it.
        Assert.False(physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 3.9f, LayerMask.Everything));
        Assert.True(physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out hit, 20f, LayerMask.Of(4)));
        Assert.Equal("wallB", hit.Collider.Name);
        // Touching wall A: stopped at once going in, free to slide along it or back off.
        Assert.True(physics.SphereCast(new Vector3(0f, 0f, 4f), 0.5f, Vector3.UnitZ, out hit, 20f, LayerMask.Everything));
        Assert.Equal("wallA", hit.Collider.Name);
        Assert.Equal(0f, hit.Distance, 1e-3f);
        AssertNear(-Vector3.UnitZ, hit.Normal);
        Assert.False(physics.SphereCast(new Vector3(0f, 0f, 4f), 0.5f, Vector3.UnitX, out _, 20f, LayerMask.Everything));
        // Layer 3 also holds the zone behind the sphere, but a trigger doesn't stop a sweep, so
        // backing off is free.
        Assert.False(physics.SphereCast(new Vector3(0f, 0f, 4f), 0.5f, -Vector3.UnitZ, out _, 20f, LayerMask.Of(3)));
        // Starting deep inside wall A: it is not reported, wall B is.
        Assert.True(physics.SphereCast(new Vector3(0f, 0f, 4.8f), 0.5f, Vector3.UnitZ, out hit, 20f, LayerMask.Everything));
        Assert.Equal("wallB", hit.Collider.Name);
        // From the centre at 4.8 to wall B's face at 9.5, less the radius of 0.5, leaves 4.2.
        Assert.Equal(4.2f, hit.Distance, 1e-3f);

        // A capsule 3 m end to end: lying across or upright, its side meets wall A's face after 4; end-on, its cap after 3.
        Assert.True(physics.CapsuleCast(new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), 0.5f, Vector3.UnitZ, out hit, 20f, LayerMask.Everything));
        Assert.Equal("wallA", hit.Collider.Name);
        Assert.Equal(4f, hit.Distance, 1e-3f);
        AssertNear(-Vector3.UnitZ, hit.Normal);
        Assert.True(physics.CapsuleCast(new Vector3(0f, -1f, 0f), new Vector3(0f, 1f, 0f), 0.5f, Vector3.UnitZ, out hit, 20f, LayerMask.Everything));
        Assert.Equal(4f, hit.Distance, 1e-3f);
        Assert.True(physics.CapsuleCast(new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 1f), 0.5f, Vector3.UnitZ, out hit, 20f, LayerMask.Everything));
        // The front cap's centre is at z = 1 and its tip at 1.5, which leaves 3 to the face at
        // 4.5.
        Assert.Equal(3f, hit.Distance, 1e-3f);
        Assert.False(physics.CapsuleCast(new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 1f), 0.5f, Vector3.UnitZ, out _, 2.9f, LayerMask.Everything));

        var found = new List<Collider>();
        Assert.Equal(1, physics.OverlapSphere(new Vector3(0f, 0f, 4f), 0.6f, found, LayerMask.Everything));
        Assert.Equal("wallA", found[0].Name);
        // The sphere spans 3.1 to 3.9, in the gap between the zone (up to 2.5) and wall A (from
        // 4.5).
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0f, 0f, 3.5f), 0.4f, found, LayerMask.Everything));
        // Inside the zone, yet nothing is found: unlike a ray, an overlap leaves triggers out
        // unless asked.
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0f, 0f, 2f), 0.1f, found, LayerMask.Everything));
        Assert.Equal(1, physics.OverlapSphere(new Vector3(0f, 0f, 2f), 0.1f, found, LayerMask.Everything, includeTriggers: true));
        // The list has been used before, so finding the zone first shows that each call replaces
        // the old results instead of adding to them.
        Assert.Equal("zone", found[0].Name);
        // Spans 2.4 to 4.6, just enough to touch both the zone and wall A.
        Assert.Equal(2, physics.OverlapSphere(new Vector3(0f, 0f, 3.5f), 1.1f, found, LayerMask.Everything, includeTriggers: true));
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0f, 0f, 4f), 0.6f, found, LayerMask.Of(4)));
    }

    [Fact]
    public void TerrainAndMeshesAreHitAtTheirSurface()
    {
        // A slope rising 0.5 per metre along x: triangles and the bilinear sample agree on it everywhere.
        var hf = new Heightfield(21, 21, 1f, new Vector3(-10f, 1f, -10f));
        for (int j = 0; j < 21; j++)
        {
            for (int i = 0; i < 21; i++)
            {
                // Depends on the column only, so the ground is the same all along z.
                hf[i, j] = 0.5f * i;
            }
        }
        // A one-triangle roof wound downwards, seen from above.
        var roof = new Mesh("roof", [new(0f, 0f, 0f), new(4f, 0f, 0f), new(0f, 0f, 4f)], new Vector3[3], new Rgba[3], [0, 1, 2]);
        using var h = Start(scene =>
        {
            var ground = scene.CreateObject("ground");
            ground.Layer = 8;
            ground.AddComponent<TerrainCollider>().Heights = hf;
            var house = scene.CreateObject("house");
            house.Transform.Position = new Vector3(20f, 3f, 0f);
            house.Transform.LocalScale = new Vector3(2f, 1f, 2f);
            house.AddComponent<MeshCollider>().Mesh = roof;
        });
        var physics = h.Runtime.Physics;

        // Apart from the first, the points lie between grid corners, so the height must be
        // interpolated; (9.9, -9.9) is close to the edge at 10.
        foreach (var (x, z) in new[] { (0f, 0f), (-7.3f, 2.2f), (9.9f, -9.9f), (3.14f, 5.5f) })
        {
            Assert.True(physics.GroundHeight(x, z, out float y, LayerMask.Of(8)));
            Assert.Equal(hf.SampleHeight(x, z), y, 1e-3f);
        }
        // Past the edge of the terrain and of the roof, so there is no ground on any layer.
        Assert.False(physics.GroundHeight(30f, 30f, out _, LayerMask.Everything));
        Assert.False(physics.GroundHeight(0f, 0f, out _, LayerMask.Of(2)));

        // The roof spans 8 x 8 m after scaling, on either side of its winding.
        Assert.True(physics.Raycast(new Vector3(25f, 10f, 1f), -Vector3.UnitY, out var hit, 20f, LayerMask.Everything));
        Assert.Equal("house", hit.Collider.Name);
        // From y = 10 down to the roof at 3. The scale leaves y at 1 and so doesn't change the
        // height.
        Assert.Equal(7f, hit.Distance, 1e-4f);
        AssertNear(Vector3.UnitY, hit.Normal);
        Assert.True(physics.Raycast(new Vector3(25f, 0f, 1f), Vector3.UnitY, out hit, 20f, LayerMask.Everything));
        // The normal turns towards the ray: up when seen from above, down from below, whatever the
        // winding.
        AssertNear(-Vector3.UnitY, hit.Normal);
        // 9 m along x from the house, past the 8 m the roof covers, and the terrain has already
        // ended at x = 10.
        Assert.False(physics.Raycast(new Vector3(29f, 10f, 7f), -Vector3.UnitY, out _, 20f, LayerMask.Everything));

        // Cells out of reach have no ground; the rest keep theirs, and the change takes effect at once.
        var terrain = h.Runtime.Find("ground")!.GetComponent<TerrainCollider>()!;
        terrain.Reach = (x, z) => x < 0f;
        // A frame runs between each change of Reach and the query after it, so these checks say
        // nothing about a query made before that frame.
        h.Step();
        Assert.True(physics.GroundHeight(-5.5f, 3f, out float kept, LayerMask.Of(8)));
        Assert.Equal(hf.SampleHeight(-5.5f, 3f), kept, 1e-3f);
        Assert.False(physics.GroundHeight(5.5f, 3f, out _, LayerMask.Of(8)));
        terrain.Reach = (_, _) => false;
        h.Step();
        Assert.False(physics.GroundHeight(-5.5f, 3f, out _, LayerMask.Of(8)));

        // Reach already rules out every cell here, so this only confirms that a hidden terrain
        // gives no ground either.
        h.Runtime.Find("ground")!.SetActive(false);
        Assert.False(physics.GroundHeight(0f, 0f, out _, LayerMask.Of(8)));
    }

    /// <summary>
    /// Each case changes the collider after its triangles were made. The number is the side the
    /// roof must really have: scaling by 2 turns 4 into 8, and the new mesh is 2.
    /// </summary>
    public static TheoryData<string, float> MadeAheadCases => new()
    {
        // What the collider enters the world as, after its triangles were made from a 4 m roof at height 3.
        { "unchanged", 4f },
        { "scaled", 8f },
        { "mesh replaced", 2f },
        { "moved off its centre", 4f },
    };

    [Theory]
    [MemberData(nameof(MadeAheadCases))]
    public async Task AColliderEntersWithTrianglesMadeAheadOnlyWhileTheyStillFitIt(string change, float side)
    {
        static Mesh Roof(float s) => new("roof", [new(0f, 0f, 0f), new(s, 0f, 0f), new(0f, 0f, s)], new Vector3[3], new Rgba[3], [0, 1, 2]);
        MeshCollider? roof = null;
        using var h = Start(scene =>
        {
            var house = scene.CreateObject("house");
            house.Transform.Position = new Vector3(0f, 3f, 0f);
            // Added while disabled, so the collider stays out of the world until its triangles
            // have been made and handed over.
            roof = house.Add(new MeshCollider { Mesh = Roof(4f), Enabled = false });
        });
        var physics = h.Runtime.Physics;
        // Both the task and its result can be null; this collider has a mesh, so neither is
        // expected to be.
        var made = (await physics.MakeTriangles(roof!)!)!;
        // The change falls between making the triangles and handing them over, which is what makes
        // them stale. "unchanged" matches no case and leaves them fitting.
        switch (change)
        {
            case "scaled":
                roof!.Transform.LocalScale = new Vector3(2f, 1f, 2f);
                break;
            case "mesh replaced":
                roof!.Mesh = Roof(2f);
                break;
            case "moved off its centre":
                roof!.Center = new Vector3(0f, 1f, 0f);
                break;
        }
        roof!.UseTriangles(made);
        roof.Enabled = true;

        // Moving the centre up by 1 lifts the roof from 3 to 4; the other changes leave its height
        // alone.
        float y = change == "moved off its centre" ? 4f : 3f;
        // Just inside the roof's far corner and just past it: stale triangles would get one of the two wrong.
        Assert.True(physics.Raycast(new Vector3(side * 0.9f, 10f, 0.1f), -Vector3.UnitY, out var hit, 20f, LayerMask.Everything));
        Assert.Equal(10f - y, hit.Distance, 1e-4f);
        // For the replaced mesh this ray falls at x = 2.2, which the old 4 m triangles would still
        // catch. For the scaled one it is the ray above, at 7.2, that the old triangles would
        // miss.
        Assert.False(physics.Raycast(new Vector3(side * 1.1f, 10f, 0.1f), -Vector3.UnitY, out _, 20f, LayerMask.Everything));
    }

    /// <summary>
    /// Measures the straight distance between the two points, not each axis by itself, and names
    /// both on failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

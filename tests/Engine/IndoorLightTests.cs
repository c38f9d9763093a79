using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Tests.Engine;

/// <summary>A 10 m room lit by a 45-degree sun from the east (+x) through one pane, with the decals it lays down.</summary>
[SideBySide]
public class IndoorLightTests
{
    private static readonly SceneLook Look = new() { SunDirection = Vector3.Normalize(new Vector3(-1f, -1f, 0f)) };

    private static IndoorLight Room(BoundingBox pane)
    {
        var room = new IndoorLight { Room = new BoundingBox(new Vector3(-5f, 0f, -5f), new Vector3(5f, 3f, 5f)) };
        room.Openings.Add(pane);
        return room;
    }

    [Fact]
    public void TheSunThroughAPaneLiesOnTheFloorWhereItsRayClearsBothFacesOfTheWall()
    {
        // Pane 1–2 m up in the east wall (x 4.6–5.0): rays at 45 degrees clear the inner face from x 2.6 to 3.6
        // and the outer from 3.0 to 4.0, so the floor is sunlit from 3.0 to 3.6, across the pane's width.
        var room = Room(new BoundingBox(new Vector3(4.6f, 1f, -0.5f), new Vector3(5f, 2f, 0.5f)));

        var mesh = room.Decals(Look);

        Assert.NotNull(mesh);
        var lit = Enumerable.Range(0, mesh.Positions.Length).Where(i => mesh.Colors[i].R > 0f).Select(i => mesh.Positions[i]).ToList();
        Assert.Equal(4, lit.Count);
        Assert.All(lit, p => Assert.Equal(IndoorLight.PatchLift, p.Y, 3));
        Assert.Equal(3.05f, lit.Min(p => p.X), 2);
        Assert.Equal(3.55f, lit.Max(p => p.X), 2);
        Assert.Equal(-0.45f, lit.Min(p => p.Z), 2);
        Assert.Equal(0.45f, lit.Max(p => p.Z), 2);
        // Brightening decals leave the coverage at 0, so they only add light.
        Assert.All(mesh.Colors, c => Assert.Equal(0f, c.A));
        Assert.Same(mesh, room.Decals(Look));
    }

    public static TheoryData<string, BoundingBox> Shaded => new()
    {
        { "a pane in the west wall, turned from the sun", new BoundingBox(new Vector3(-5f, 1f, -0.5f), new Vector3(-4.6f, 2f, 0.5f)) },
        { "a pane in the north wall, edge-on to it", new BoundingBox(new Vector3(-0.5f, 1f, 4.6f), new Vector3(0.5f, 2f, 5f)) },
        { "a slot so shallow no ray clears both faces", new BoundingBox(new Vector3(4.6f, 1f, -0.5f), new Vector3(5f, 1.3f, 0.5f)) },
    };

    [Theory]
    [MemberData(nameof(Shaded))]
    public void NoSunComesThroughAPaneItCannotReach(string name, BoundingBox pane)
    {
        Assert.True(Room(pane).Decals(Look) == null, name);
    }

    [Fact]
    public void FurnitureDarkensTheSurfaceItStandsOnAroundItsFootprint()
    {
        var room = Room(new BoundingBox(new Vector3(-5f, 1f, -0.5f), new Vector3(-4.6f, 2f, 0.5f)));
        room.Shades.Add(new BoundingBox(new Vector3(-1f, 0.2f, -1f), new Vector3(1f, 1f, 1f)));

        var mesh = room.Decals(Look);

        Assert.NotNull(mesh);
        Assert.All(mesh.Positions, p => Assert.Equal(0.2f + IndoorLight.PatchLift, p.Y, 3));
        Assert.All(mesh.Colors, c => Assert.Equal(0f, c.R));
        // Full coverage over the footprint, none at the rim past it.
        Assert.Contains(mesh.Colors, c => c.A > 0.3f);
        Assert.True(mesh.Positions.Where((p, i) => mesh.Colors[i].A == 0f).All(p => MathF.Abs(p.X) > 1.2f && MathF.Abs(p.Z) > 1.2f));
    }

    [Fact]
    public void TheNearestActiveBodiesWithinReachGetShadowsNearestFirst()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        var rigs = new List<Rig>();
        foreach (float x in new[] { 7f, 3f, 50f, 1f, 5f, 2f, 4f })
        {
            var o = h.Runtime.CreateObject("body " + x);
            o.Transform.Position = new Vector3(x, 0f, 0f);
            var rig = o.AddComponent<Rig>();
            rig.AddBone("Hips", null, new Vector3(0f, 1f, 0f));
            rigs.Add(rig);
        }
        rigs[3].SceneObject.SetActive(false);
        h.Step(1);
        var into = new Rig[8];
        var distances = new float[8];

        int n = IndoorLight.NearestBodies(h.Runtime, Vector3.Zero, into, distances);

        Assert.Equal(IndoorLight.MaxBodies, n);
        Assert.Equal(new[] { 2f, 3f, 4f, 5f }, into.Take(n).Select(r => r.Transform.Position.X));
    }
}

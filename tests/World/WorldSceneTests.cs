/*
 * Starts a scene by name through the fixture's host, steps it so that start-up work can run, then
 * reads the result from the active scene or by probing the world. Two kinds of probe carry the
 * placement checks: SurfaceBelow gives the height under a raised point, and SolidsAt lists what
 * occupies a spot. The layout classes supply the positions, so these tests tie layout constants to
 * the geometry that is built. Start must come before any look at the active scene, because nothing
 * is loaded by the fixture field alone.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>Every scene and district part builds cleanly and carries what the rest of the game expects of it.</summary>
public sealed class WorldSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for every test case, so each case, including each
    /// InlineData row, gets its own world and disposes it afterwards.
    /// </summary>
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("ToMenu")]
    [InlineData("ToIsland1")]
    [InlineData("City")]
    [InlineData("ToHome1")]
    public void ASceneBuildsAndRunsWithoutErrorLines(string name)
    {
        game.Host.Start(name).Step(30);

        // Checked after the 30 steps, so errors raised while the scene runs count as well as those
        // raised while it is built.
        Assert.Empty(game.Host.Errors());
        Assert.Equal(name, game.Host.ActiveScene);
        var scene = game.Runtime.Scenes.Active!;
        Assert.NotNull(scene.FindRoot("Canvas")?.GetComponent<Canvas>());
        // Fog closes before the far clip, so nothing pops in or out at the edge of the view.
        var camera = game.Runtime.FindObjectOfType<Mirelo.Engine.Camera>();
        Assert.NotNull(camera);
        Assert.True(scene.Look.FogEnd < camera!.FarClipPlane, $"fog ends at {scene.Look.FogEnd}, far clip {camera.FarClipPlane}");
    }

    [Fact]
    public void TheSceneTableHoldsEverySceneAtItsBuildIndex()
    {
        var scenes = game.Host.Scenes;
        (string Name, int Index)[] expected =
        [
            ("ToMenu", 0), ("ToIsland1", 1), ("ToCity1", 2), ("City", 3), ("ToHome1", 4),
            ("LoadingBars/scene1", 5), ("LoadingBars/scene2", 6), ("LoadingBars/scene3", 7),
            ("City/District1", 8), ("City/District16", 23),
        ];
        // Only the first and last districts are pinned to an index: sixteen parts starting at 8
        // end at 8 + 15 = 23. The loop below checks the rest by name.
        foreach (var (name, index) in expected)
        {
            Assert.Equal(name, scenes.NameOf(index));
        }
        for (int k = 0; k < 16; k++)
        {
            Assert.True(scenes.IsRegistered($"City/District{k + 1}"));
        }
    }

    [Fact]
    public void EachDistrictStreamsInOverItsStandInsAndOutAgainCleanly()
    {
        game.Host.Start("City").Step(5);
        var scenes = game.Runtime.Scenes;
        foreach (var d in CityLayout.Districts)
        {
            // A part that the running city has already loaded is passed over, since the checks
            // below need to see it go from absent to present and back.
            if (scenes.IsLoaded(d.Name))
            {
                continue;
            }
            // Zero-based district number, as DistrictAt returns it; the "Skyline" objects count
            // from one, hence k + 1 below.
            int k = d.BuildIndex - CityLayout.FirstDistrictIndex;
            // Takes the first block that is centred in this district and has buildings. If there
            // is none, Array.Find returns the default value, standIn stays null and only loading
            // and unloading are checked.
            var block = Array.Find(CityLayout.Blocks, b => CityLayout.DistrictAt(b.Area.Center.X, b.Area.Center.Y) == k
                && CityBuildings.Of(b).Length > 0);
            // One stand-in for the district's blocks.
            var standIn = block == default ? null : scenes.Active!.FindRoot("Streets")!.Transform.Find("Skyline " + (k + 1))!.SceneObject.GetComponent<MeshRenderer>();

            scenes.LoadAsync(d.Name, additive: true);
            // The load is spread over frames, so the wait follows the scene manager's own
            // BackgroundFrames, with two to spare, and not a fixed number.
            game.Host.Step(scenes.BackgroundFrames + 2);
            Assert.True(scenes.IsLoaded(d.Name), d.Name);
            var part = scenes.GetLoaded(d.Name)!;
            if (standIn != null)
            {
                Assert.False(standIn.Enabled, $"{d.Name}: the stand-in should hide while the part is in");
                Assert.Contains(part.Roots, r => r.Transform.FindDeep("Block " + block.Index) != null);
            }

            scenes.UnloadAsync(d.Name);
            game.Host.Step(3);
            Assert.False(scenes.IsLoaded(d.Name));
            if (standIn != null)
            {
                Assert.True(standIn.Enabled, $"{d.Name}: the stand-in should show again");
            }
        }
        Assert.Empty(game.Host.Errors());
    }

    [Fact]
    public void TheCityReturnPointsAreOpenGroundByTheHouseDoorAndTheClockTower()
    {
        game.Host.Start("City").Step(5);
        var scene = game.Runtime.Scenes.Active!;
        (Vector3 Point, float Ground, string Near, float Within)[] cases =
        [
            (new Vector3(155.1f, 20.04f, 130.2f), CityLayout.HillTop, "HouseDoor", 6f),
            (new Vector3(841.27f, 1.21f, 170.82f), CityLayout.StreetLevel, "Clock tower", 60f),
        ];
        foreach (var (point, ground, near, within) in cases)
        {
            // The probe starts 3 above the point so that it meets the ground from above.
            Assert.Equal(ground, game.SurfaceBelow(point + new Vector3(0, 3f, 0)), 0.05f);
            // The point may sit on the ground or up to 0.1 over it, but not below: a Y of 20.04
            // needs ground between about 19.94 and 20.04.
            Assert.InRange(point.Y - ground, 0f, 0.1f);
            Assert.Empty(game.SolidsAt(point + new Vector3(0, 1f, 0), 0.45f));
            var anchor = FindDeep(scene, near);
            Assert.NotNull(anchor);
            // Both heights are set to zero, so only the distance across the ground counts and a
            // tall or raised anchor does not fail the test.
            Assert.True(Vector3.Distance(anchor!.Transform.Position with { Y = 0 }, point with { Y = 0 }) < within, $"{near} is too far from {point}");
        }
        // Ties the layout constants to the literal points tested above; moving either constant
        // means changing both places here.
        Assert.Equal(new Vector3(155.1f, 20.04f, 130.2f), CityLayout.HouseReturn);
        Assert.Equal(new Vector3(841.27f, 1.21f, 170.82f), CityLayout.Landmark);
    }

    [Fact]
    public void TheHomeGymSpotsStandOnTheirMachinesAndMatWithRoomAbove()
    {
        game.Host.Start("ToHome1").Step(5);
        (Vector3 Spot, Vector3 Expected)[] cases =
        [
            (HomeLayout.Boxing, new Vector3(-2.81f, 0.123f, 7.535f)),
            (HomeLayout.RunningMachine, new Vector3(2.427f, 0.2616f, 35f)),
            (HomeLayout.WalkingMachine, new Vector3(-5.383f, 0.2616f, 35f)),
        ];
        foreach (var (spot, expected) in cases)
        {
            Assert.Equal(expected, spot);
            // A spot's own Y has to be the top of the machine or mat under it, to within 0.005.
            Assert.Equal(spot.Y, game.SurfaceBelow(spot + new Vector3(0, 2f, 0)), 0.005f);
            Assert.Empty(game.SolidsAt(spot + new Vector3(0, 1.1f, 0), 0.3f));
        }
        // Room to dance and a mat for the somersault, both clear of furniture.
        for (int k = 0; k <= 8; k++)
        {
            // Steps 0 to 7 go round a circle 45 degrees apart, and step 8 is the centre, where r
            // is 0. For example, k = 2 gives a quarter turn, straight along Z.
            float a = k * MathF.Tau / 8;
            // Pulled in by 0.5, the same size as the probe, so the outer probes reach to the edge
            // of the dance floor and not past it.
            float r = k == 8 ? 0f : HomeLayout.DanceRadius - 0.5f;
            var at = HomeLayout.DanceFloor + new Vector3(MathF.Cos(a) * r, 1f, MathF.Sin(a) * r);
            // Selecting names makes a failure list the furniture in the way.
            Assert.Empty(game.SolidsAt(at, 0.5f).Select(c => c.SceneObject.Name));
        }
        Assert.Equal(HomeLayout.SomersaultMatTop, game.SurfaceBelow(HomeLayout.SomersaultMat + new Vector3(0, 2f, 0)), 0.005f);
        Assert.NotNull(FindDeep(game.Runtime.Scenes.Active!, "HomeDoor"));
    }

    [Fact]
    public void TheIslandDockShipyardAndPickupSpotsAreWhereTheirPlacementsNeedThem()
    {
        game.Host.Start("ToIsland1").Step(5);
        var dock = IslandLayout.Dock;
        Assert.Equal(IslandLayout.DeckHeight, game.SurfaceBelow(dock + new Vector3(0, 2f, 0)), 0.02f);
        var ship = IslandLayout.ShipBuildSpot;
        Assert.True(IslandTerrain.Height(ship.X, ship.Z) < -2f, "the ship is built in deep enough water");
        // Measured in plan only: near enough to the dock to belong to it, yet at least 6 away.
        Assert.InRange(Vector2.Distance(new Vector2(ship.X, ship.Z), new Vector2(dock.X, dock.Z)), 6f, 16f);

        Assert.Equal(9, IslandLayout.WoodSpots.Length);
        Assert.Equal(6, IslandLayout.StoneSpots.Length);
        Assert.Equal(15, IslandLayout.ResourceSpots.Length);
        foreach (var spot in IslandLayout.ResourceSpots)
        {
            Assert.True(spot.Y > 1f, $"{spot} is on land");
            Assert.Empty(game.SolidsAt(spot + new Vector3(0, 0.9f, 0), 0.4f));
        }
        Assert.True(IslandLayout.RisingSpots.Length >= 11);
        foreach (var spot in IslandLayout.RisingSpots)
        {
            // Unlike the resource spots, these are probed at the point itself with no lift, so
            // each must already lie clear of solids.
            Assert.Empty(game.SolidsAt(spot, 0.4f));
        }
    }

    /// <summary>
    /// Compares each root's own name before searching beneath it, and returns the first match in
    /// root order, or null when no root has one.
    /// </summary>
    private static SceneObject? FindDeep(Scene scene, string name)
    {
        foreach (var r in scene.Roots)
        {
            if (r.Name == name)
            {
                return r;
            }
            var t = r.Transform.FindDeep(name);
            if (t != null)
            {
                return t.SceneObject;
            }
        }
        return null;
    }
}

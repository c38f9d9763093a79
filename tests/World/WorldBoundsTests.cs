using System.Numerics;
using Mirelo.Engine;
using Mirelo.World;

namespace Mirelo.Tests.World;

/// <summary>
/// The player, running flat out with the real motor, can't leave the world: the island's sea edge, the
/// city's land bounds, quay and pier, and the home's walls all hold.
/// </summary>
public sealed class WorldBoundsTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>Runs forward (away from the camera) for a while and says where the player ended up.</summary>
    private Vector3 RunFrom(string scene, string spawn, float seconds)
    {
        game.StartAt(scene, spawn);
        var start = game.Player.Transform.Position;
        game.Host.FrameTime = 1f / 30f;
        game.Host.SetAxis("Vertical", 1f).Hold(Key.LeftShift);
        game.Host.StepSeconds(seconds);
        Assert.Empty(game.Host.Errors());
        var end = game.Player.Transform.Position;
        // A player who never moved proves nothing.
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(end.X, end.Z)) > 1f, $"didn't move from {start}");
        return end;
    }

    [Theory]
    [InlineData("0,-150,180", 40f)]   // south, past the village to the beach by the dock
    [InlineData("-60,-150,180", 40f)] // south-west, sliding along the edge toward the dock
    [InlineData("150,0,90", 30f)]     // east
    [InlineData("-150,60,270", 30f)]  // west, down from the lookout
    [InlineData("60,150,20", 40f)]    // north
    public void OnTheIslandTheSeaEdgeStopsThePlayerInTheShallows(string spawn, float seconds)
    {
        var end = RunFrom("ToIsland1", spawn, seconds);
        float ground = IslandTerrain.Height(end.X, end.Z);
        Assert.True(ground > -1.8f, $"ended at {end} over water {-ground:0.0} m deep");
        float reach = 0f;
        foreach (var p in IslandLayout.SeaEdge)
        {
            reach = MathF.Max(reach, p.Length());
        }
        Assert.True(new Vector2(end.X, end.Z).Length() < reach, $"ended outside the sea edge at {end}");
    }

    [Theory]
    [InlineData("-28,-235,90,1.5")]  // on the dock, toward the ship's side
    [InlineData("-28,-252,90,1.5")]  // where the rail opens by the berth
    [InlineData("-28,-240,180,1.5")] // to the dock's end
    [InlineData("-28,-240,270,1.5")]
    public void OnTheDockTheRailsKeepThePlayerOnTheDeck(string spawn)
    {
        var end = RunFrom("ToIsland1", spawn, 12f);
        Assert.Equal(IslandLayout.DeckHeight, end.Y, 0.05f);
        Assert.InRange(end.X, IslandLayout.DockX - IslandLayout.DockWidth / 2, IslandLayout.DockX + IslandLayout.DockWidth / 2);
        Assert.True(end.Z > IslandLayout.DockEnd.Z - 0.01f);
    }

    [Theory]
    [InlineData("500,100,180", 25f)]    // the south edge
    [InlineData("500,900,0", 25f)]      // the north edge
    [InlineData("60,610,270", 25f)]     // the west edge, along a street
    [InlineData("940,300,90", 10f)]     // off the quay into the sea
    [InlineData("968,500,90,1.2", 20f)] // to the end of the pier
    [InlineData("990,500,180,1.2", 8f)] // off the pier's side
    [InlineData("940,514,135", 6f)]     // slantwise from the quay onto the pier by its north corner
    [InlineData("940,500,90", 6f)]      // straight from the quay onto the pier
    public void InTheCityTheLandBoundsTheQuayAndThePierHold(string spawn, float seconds)
    {
        var end = RunFrom("City", spawn, seconds);
        var pier = CityLayout.Pier;
        bool onPier = pier.Contains(end.X, end.Z);
        Assert.True(end.X > -3f && end.Z > -3f && end.Z < CityLayout.WorldSize + 3f, $"ended outside the bounds at {end}");
        Assert.True(end.X < CityLayout.QuayX || onPier, $"ended in the sea at {end}");
        Assert.True(end.Y > CityLayout.StreetLevel - 0.1f, $"fell to {end.Y}");
    }

    [Theory]
    [InlineData("0,20,90")]
    [InlineData("0,20,270")]
    [InlineData("0,38,0")]
    [InlineData("3,0,180")]
    public void AtHomeTheWallsKeepThePlayerIndoors(string spawn)
    {
        var end = RunFrom("ToHome1", spawn, 8f);
        Assert.True(HomeLayout.Inside.Contains(end.X, end.Z), $"ended outside the house at {end}");
    }
}

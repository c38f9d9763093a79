using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Ads;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Travel;

/// <summary>The island's way out, on the real island scene: build the ship, board it from the gangway, land in the city.</summary>
public sealed class IslandRouteTests : IDisposable
{
    // The shared world fixture resets the process-wide instances and turns ads off.
    private readonly WorldFixture world = new();

    private HeadlessHost host => world.Host;

    public void Dispose() => world.Dispose();

    private SceneObject Player => host.Runtime.FindWithTag("Player")!;

    [Fact]
    public void BuildingTheShipAndBoardingItTakesThePlayerToTheCityForGood()
    {
        SceneObject ship = null!;
        RouteStep.Run("Play from the menu lands on the island", () =>
        {
            host.Settings.SetInt("Wood", 11);
            host.Settings.SetInt("Stone", 9);
            host.Start("ToMenu");
            host.Press("Play").Step(2);
            Assert.Equal("ToIsland1", host.ActiveScene);
            ship = host.Runtime.All<IslandorCity>().Select(c => c.SceneObject).Single(o => o.Name == "Ship");
            Assert.False(ship.ActiveInHierarchy);
        });

        // At the shipyard the build button comes up; building shows the ship, and standing there is not boarding.
        RouteStep.Run("build the ship at the shipyard", () =>
        {
            Player.Transform.Position = IslandLayout.Dock + new Vector3(0, 0.1f, 0);
            host.Step(5);
            host.Press("Buy", typeof(BuildShip)).Step(10);
            Assert.True(ship.ActiveInHierarchy);
            Assert.Equal("ToIsland1", host.ActiveScene);
        });

        RouteStep.Run("walk up the gangway and board by its prompt", () =>
        {
            var foot = ship.Transform.TransformPoint(TravelPlacement.GangwayAt + new Vector3(4.6f, 0f, 0f)) with { Y = IslandLayout.DeckHeight + 0.05f };
            Player.GetComponent<Mirelo.Packages.Character.ThirdPersonCharacter>()!.Teleport(foot);
            host.Step(3);
            Assert.True(host.IsButtonShown(nameof(ShipAboard.GoAboard)));
            Assert.Equal("ToIsland1", host.ActiveScene);
            host.Press(nameof(ShipAboard.GoAboard)).Step(3);
            Assert.Equal("ToCity1", host.ActiveScene);
            Assert.Equal(1, host.Settings.GetInt("ind6"));
        });

        // Sent on by the ship, the way over is the voyage, shown for a few seconds at least.
        RouteStep.Run("the voyage to the city", () =>
        {
            Assert.NotNull(host.Runtime.Find("Ship under sail"));
            host.StepSeconds(ShipCrossing.MinimumSeconds - 0.5f);
            Assert.Equal("ToCity1", host.ActiveScene);
            host.StepSeconds(1f);
            Assert.Equal("City", host.ActiveScene);
        });

        RouteStep.Run("next time Play goes straight to the city", () =>
        {
            host.Start("ToMenu");
            host.Press("Play").Step(2);
            Assert.Equal("ToCity1", host.ActiveScene);
            Assert.Null(host.Runtime.Find("Ship under sail"));
        });
    }
}

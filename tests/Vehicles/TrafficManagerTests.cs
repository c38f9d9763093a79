/*
 * Starts whole game scenes and checks what TrafficManager.Active and PlayerPosition report in
 * them, and that the driving flag does not carry over from one scene to the next. xUnit builds the
 * class anew for each case, so each runs on its own WorldFixture, which Dispose then ends.
 */
using Mirelo.Game;
using Mirelo.Packages.Vehicles;
using Mirelo.Tests.World;

namespace Mirelo.Tests.Vehicles;

public sealed class TrafficManagerTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("City")]
    [InlineData("ToIsland1")]
    public void EachGameplaySceneHasAManagerThatKnowsThePlayerAndBothCameras(string scene)
    {
        game.Host.Start(scene).Step(3);

        var manager = TrafficManager.Active(game.Runtime);
        Assert.NotNull(manager);
        Assert.Same(game.Player.Transform, manager!.player);
        Assert.IsType<PlayerCamera>(manager.playerCamera);
        Assert.True(manager.playerCamera!.Enabled);
        Assert.NotNull(manager.vehicleCamera);
        Assert.False(manager.vehicleCamera!.Enabled);
        Assert.True(TrafficManager.PlayerPosition(game.Runtime, out var at));
        Assert.Equal(game.Player.Transform.Position, at);
    }

    [Fact]
    public void TheDrivingFlagStartsClearInTheNextScene()
    {
        game.Host.Start("City").Step(3);
        // The flag belongs to the ControlSettings type and not to a scene, so it is raised by hand
        // here to show that starting the next scene clears it.
        ControlSettings.driving = true;
        game.Host.Start("ToIsland1").Step();
        Assert.False(ControlSettings.driving);
    }

    [Fact]
    public void TheMenuHasNoManagerAndSoNoPlayerToMeasureFrom()
    {
        game.Host.Start("ToMenu").Step(3);

        Assert.Null(TrafficManager.Active(game.Runtime));
        Assert.False(TrafficManager.PlayerPosition(game.Runtime, out _));
    }
}

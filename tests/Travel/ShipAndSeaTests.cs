using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;

namespace Mirelo.Tests.Travel;

/// <summary>The finished ship's one way to the city, and the sea that keeps under the camera, on the real scenes.</summary>
public sealed class ShipAndSeaTests : IDisposable
{
    private readonly WorldFixture world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheFinishedShipHasOneWayToTheCity()
    {
        world.Host.Settings.SetInt("ind5", 1);
        world.Host.Start("ToIsland1");
        world.Host.Step(2);
        var ways = world.Runtime.All<IslandorCity>().Where(c => c.IsActiveAndEnabled).ToList();
        var one = Assert.Single(ways);
        // The gangway's dock end is outside it and its ship end inside, so walking the plank is boarding.
        var volume = one.SceneObject.GetComponent<BoxCollider>()!;
        bool Inside(Vector3 local) => MathF.Abs(local.X - volume.Center.X) < volume.Size.X / 2f
            && MathF.Abs(local.Z - volume.Center.Z) < volume.Size.Z / 2f;
        Assert.True(Inside(new Vector3(2.6f, 1.5f, -4.5f)));
        Assert.False(Inside(new Vector3(9f, 1.5f, -4.5f)));
    }

    [Theory]
    [InlineData("ToIsland1")]
    [InlineData("City")]
    public void TheSeaFollowsTheCameraAcrossAndKeepsItsHeight(string scene)
    {
        world.Host.Start(scene);
        world.Host.Step(2);
        var water = world.Runtime.All<WaterSurface>().Single().SceneObject.Transform;
        float height = water.Position.Y;
        world.Player.Transform.Position += new Vector3(30f, 0f, -20f);
        world.Host.Step(120);
        // The sea moves in the frame step and the camera after it, so the sea trails by one frame's motion.
        var cam = ((watercam)world.Runtime.All<watercam>().Single()).trans!.Position;
        Assert.InRange(Vector2.Distance(new Vector2(cam.X, cam.Z), new Vector2(water.Position.X, water.Position.Z)), 0f, 0.05f);
        Assert.Equal(height, water.Position.Y);
    }
}

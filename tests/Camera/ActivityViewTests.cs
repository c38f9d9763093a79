using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Tests.World;

namespace Mirelo.Tests.Camera;

/// <summary>A dance is seen from the front, the player may still turn the view, and walking off hands it back.</summary>
public sealed class ActivityViewTests
{
    [Fact]
    public void ADanceIsFramedFromTheFrontAndThePlayerMayStillOrbit()
    {
        using var world = new WorldFixture();
        world.StartAt("ToHome1", "2,12,0");
        var host = world.Host;
        host.Step(30);
        var view = host.Find<ActivityView>()!.GetComponent<PlayerCamera>()!;
        var f = world.Player.Transform.Forward;
        float facing = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        Assert.True(MathF.Abs(Mathx.DeltaAngle(view.x, facing)) < 20f, "behind him to begin with");

        world.Player.GetComponent<PlayerAnim>()!.Dance();
        host.StepSeconds(2f);
        float off = Mathx.DeltaAngle(view.x, facing + 180f);
        Assert.True(MathF.Abs(off) < 45f, $"the view is {off} degrees off his face");

        // The player turns the view away: it stays there for a while.
        view.x += 70f;
        float turned = view.x;
        host.StepSeconds(1f);
        Assert.Equal(turned, view.x, 1);
        host.StepSeconds(3f);
        Assert.True(MathF.Abs(Mathx.DeltaAngle(view.x, facing + 180f)) < 45f, "comes round again once left alone");
    }
}

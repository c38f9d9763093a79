using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>People far from the player are posed less often, and lose no walking time for it.</summary>
[SideBySide]
public sealed class PedestrianAnimationTests
{
    [Fact]
    public void AFarPersonIsPosedEveryFourthFrameKeepsInStepAndIsPosedEveryFrameOnceNear()
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        SceneObject player = null!;
        SceneObject near = null!, far = null!;
        h.Register("pavement", 0, scene =>
        {
            player = scene.CreateObject("Player");
            var walks = new WalkNetwork();
            // One long block: both start mid-side, hundreds of metres from a corner.
            walks.loops.Add(new Vector4(-10f, -300f, 150f, 300f));
            walks.across.AddRange([-1, -1, -1, -1]);
            scene.CreateObject("Traffic manager").Add(new TrafficManager { player = player.Transform, walkways = walks });
            near = PedestrianKit.Build(scene, new Vector3(-10f, 0f, 0f), 0f, 0, 1.3f, null);
            far = PedestrianKit.Build(scene, new Vector3(150f, 0f, 0f), 0f, 1, 1.3f, null);
        });
        h.Start("pavement").Step();
        var nearLeg = near.GetComponent<AnimationController>()!.Rig!.Find(Humanoid.LeftUpperLeg)!;
        var farLeg = far.GetComponent<AnimationController>()!.Rig!.Find(Humanoid.LeftUpperLeg)!;

        int nearPosed = 0, farPosed = 0;
        var nearWas = nearLeg.LocalRotation;
        var farWas = farLeg.LocalRotation;
        for (int i = 0; i < 16; i++)
        {
            h.Step();
            nearPosed += nearLeg.LocalRotation != nearWas ? 1 : 0;
            farPosed += farLeg.LocalRotation != farWas ? 1 : 0;
            nearWas = nearLeg.LocalRotation;
            farWas = farLeg.LocalRotation;
        }
        Assert.Equal(16, nearPosed);
        Assert.Equal(4, farPosed);

        // Both walk at one pace: over the next four seconds the far one's cycle gains as much, give or take
        // the three frames it may still owe.
        float nearFrom = Time(near), farFrom = Time(far);
        h.Step(240);
        float gained = Time(near) - nearFrom;
        Assert.True(gained > 0.5f, $"the walk cycle only moved {gained}");
        Assert.InRange(Time(far) - farFrom, gained * (236f / 240f) - 1e-3f, gained * (244f / 240f) + 1e-3f);

        player.Transform.Position = far.Transform.Position;
        h.Step();
        Assert.True(far.GetComponent<AnimationController>()!.Enabled);
    }

    private static float Time(SceneObject person) => person.GetComponent<AnimationController>()!.GetCurrentStateInfo().NormalizedTime;
}

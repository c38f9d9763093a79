using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Tests.Camera;

/// <summary>The lens draws in before a wall over a few frames, eases back out once it is gone, and rises over the hero under a low roof.</summary>
public sealed class LensClearanceTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);
    private SceneObject wall = null!;
    private SceneObject roof = null!;
    private PlayerCamera view = null!;
    private LensClearance lens = null!;

    public LensClearanceTests()
    {
        SaveSystem.instance = null;
        host.Register("s", 0, s =>
        {
            s.CreateObject("controls").Add(new ControlSettings { controlMode = ControlSettings.Simple });
            var hero = s.CreateObject("hero");
            hero.Add(new RigidBody { IsKinematic = true, UseGravity = false });
            // Looking north (+z) with no pitch: the lens rests 3.6 m south of the pivot.
            var cam = s.CreateObject("camera");
            cam.AddComponent<Mirelo.Engine.Camera>();
            view = cam.Add(new PlayerCamera { target = hero.Transform, targetOffset = new Vector3(0f, 1.6f, 0f), cameraDistance = 3.6f });
            view.lineOfSightMask = LayerMask.Of(0);
            lens = cam.Add(new LensClearance { target = hero.Transform, mask = LayerMask.Of(0) });
            wall = s.CreateObject("wall");
            wall.Add(new BoxCollider { Size = new Vector3(6f, 6f, 0.4f) });
            wall.Transform.Position = new Vector3(0f, 1f, 50f);
            roof = s.CreateObject("beam");
            roof.Add(new BoxCollider { Size = new Vector3(6f, 0.3f, 1.2f) });
            roof.Transform.Position = new Vector3(0f, 50f, 0f);
        });
        host.Start("s");
        view.LookAlong(0f, 0f);
        host.StepSeconds(1.5f);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void AWallDrawsTheLensInOverAFewFramesAndItEasesBackOutOnceGone()
    {
        Assert.Equal(3.6f, lens.Distance, 1);
        // A wall comes up 1.8 m behind the pivot, as a turn toward a house would bring it.
        wall.Transform.Position = new Vector3(0f, 1f, -1.8f);
        host.Step();
        float first = lens.Distance;
        host.StepSeconds(0.5f);
        float settled = lens.Distance;
        Assert.True(settled < 1.8f - 0.25f + 0.05f, $"settled at {settled} before the wall");
        Assert.True(first <= 1.8f, "never past the wall, not even on the first frame");
        Assert.True(lens.Transform.Position.Z > -1.8f + 0.1f, $"the lens at {lens.Transform.Position} stays on the hero's side");

        wall.Transform.Position = new Vector3(0f, 1f, 50f);
        host.Step(3);
        float easing = lens.Distance;
        Assert.InRange(easing, settled + 0.01f, 3.5f);
        host.StepSeconds(2f);
        Assert.Equal(3.6f, lens.Distance, 1);
    }

    [Fact]
    public void WithAWallRightBehindHimTheLensRisesOverHimRatherThanIntoHim()
    {
        // A wall half a metre behind him up to shoulder height: over it there is room.
        wall.Transform.Position = new Vector3(0f, -1.6f, -0.6f);
        host.StepSeconds(1f);
        Assert.True(lens.Rise > 10f, $"risen {lens.Rise} degrees");
        Assert.True(lens.Distance > 1.4f, $"the lens {lens.Distance} m out");
    }
}

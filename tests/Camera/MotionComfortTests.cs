/*
 * Drives a sedan with the throttle held on a bare, flat track and checks how far SpeedWidening
 * raises the lens's FieldOfViewBoost at each comfort setting. One host runs on through speeding
 * up, cruising and braking, so each check builds on the speed left by the step before it.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.Camera;

public sealed class MotionComfortTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);

    public void Dispose()
    {
        // The setting is static and outlives the host, so it goes back to 1 for whichever test
        // runs next.
        MotionComfort.SpeedWidening = 1f;
        host.Dispose();
    }

    [Theory]
    [InlineData(1f, 5f, 10.01f)]
    [InlineData(0.5f, 2.5f, 5.01f)]
    [InlineData(0f, 0f, 0f)]
    public void TheViewWidensWithSpeedAsFarAsTheComfortSettingLetsAndComesBack(float comfort, float low, float high)
    {
        MotionComfort.SpeedWidening = comfort;
        Mirelo.Engine.Camera lens = null!;
        host.Register("track", 0, scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 2f, 4000f);
            var car = VehicleKit.Build(scene, VehicleKind.Sedan, 0, Vector3.Zero, 0f, null, AIVehicle.PlayerDriven);
            var cam = scene.CreateObject("lens");
            lens = cam.AddComponent<Mirelo.Engine.Camera>();
            var follow = cam.Add(new VehicleCamera { target = car.Transform });
            cam.Add(new SpeedWidening { follows = follow });
        });
        host.Start("track").Step();
        host.SetAxis("Vertical", 1f).StepSeconds(3f);
        // Three seconds in, at most half the full boost is allowed, 10.01 * 0.5 + 0.01 = 5.015 at
        // comfort 1, so a view that jumps wide at once fails.
        Assert.InRange(lens.FieldOfViewBoost, 0f, high * 0.5f + 0.01f);
        host.StepSeconds(25f);
        Assert.InRange(lens.FieldOfViewBoost, low, high);
        Assert.Equal(lens.FieldOfView + lens.FieldOfViewBoost, lens.DrawnFieldOfView);
        host.SetAxis("Vertical", -1f).StepSeconds(8f);
        Assert.Equal(0f, lens.FieldOfViewBoost);
    }
}

/*
 * Drives the host through key and axis input and checks how long a run, an auto-run or a cruise
 * speed lasts once the key is let go. Each test calls Empty to load and step a flat scene, sends
 * input, steps the simulation and reads the result from the input state or the car's drive. Input
 * takes effect only when the host steps, so the order of taps, holds and steps is part of what is
 * tested.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.Character;

/// <summary>Toggles instead of holds: run pressed once, auto-run on foot, cruise control at the wheel.</summary>
public sealed class MoveAidsTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);

    public void Dispose() => host.Dispose();

    private InputState Input => host.Runtime.Input;

    /// <summary>
    /// The box is 2 high and centred at y = -1, so its top lies at y = 0. The extra builder runs
    /// inside Start, so anything it captures is set when Empty returns.
    /// </summary>
    private void Empty(Action<Scene>? build = null)
    {
        host.Register("field", 0, scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 2f, 2000f);
            build?.Invoke(scene);
        });
        host.Start("field").Step();
    }

    [Fact]
    public void RunTogglesOnAPressAndLetsGoWhenThePlayerStandsStill()
    {
        Empty();
        Input.RunToggles = true;
        host.Hold(Key.W).Tap(Key.LeftShift).Step();
        Assert.True(Input.GetAction(GameAction.Run));
        host.Step(120);
        Assert.True(Input.GetAction(GameAction.Run), "the run held itself while moving");
        host.Tap(Key.LeftShift).Step();
        Assert.False(Input.GetAction(GameAction.Run));
        host.Tap(Key.LeftShift).Step();
        Assert.True(Input.GetAction(GameAction.Run));
        host.Release(Key.W).Step(70);
        Assert.False(Input.GetAction(GameAction.Run), "standing still ends the run");

        // Held as before when the setting is off.
        Input.RunToggles = false;
        host.Tap(Key.LeftShift).Step();
        Assert.False(Input.GetAction(GameAction.Run));
        host.Hold(Key.LeftShift).Step();
        Assert.True(Input.GetAction(GameAction.Run));
    }

    [Fact]
    public void AutoRunHoldsForwardUntilForwardBackOrTheKeyAgain()
    {
        Empty();
        // The host is shared by the three passes, so each must end with auto-run off or the next
        // tap of T would stop it instead of starting it.
        foreach (var stop in new[] { Key.S, Key.W, Key.T })
        {
            host.Tap(Key.T).Step();
            Assert.True(Input.AutoRunning);
            host.Step(30);
            Assert.Equal(1f, Input.GetAxis("Vertical"));
            host.Tap(stop).Step(2);
            Assert.False(Input.AutoRunning, $"{stop} ends auto-run");
            Assert.Equal(0f, Input.GetAxis("Vertical"));
        }
    }

    [Fact]
    public void AtTheWheelTheKeyHoldsTheSpeedUntilTheBrake()
    {
        ArcadeDrive drive = null!;
        Empty(scene => drive = VehicleKit.Build(scene, VehicleKind.Sedan, 0, Vector3.Zero, 0f, null, AIVehicle.PlayerDriven).GetComponent<ArcadeDrive>()!);
        host.SetAxis("Vertical", 1f).StepSeconds(4f);
        // Read while the throttle is still down, because this is the speed the cruise must take
        // over.
        float set = drive.Speed;
        host.SetAxis("Vertical", 0f).Tap(Key.T).Step();
        Assert.False(Input.AutoRunning, "auto-run doesn't take the throttle");
        Assert.Equal(set, drive.CruiseSpeed, 0);
        host.StepSeconds(10f);
        // With a set speed of 20 the band is 19 to 20.6, held for ten seconds with no throttle.
        Assert.InRange(drive.Speed, set * 0.95f, set * 1.03f);
        host.SetAxis("Vertical", -1f).Step();
        Assert.Equal(0f, drive.CruiseSpeed);
        host.SetAxis("Vertical", 0f).StepSeconds(6f);
        // The limit of 80% lies below the 95% cruise band, so a cruise that was still holding
        // would fail here.
        Assert.True(drive.Speed < set * 0.8f, $"still at {drive.Speed} after the brake");
    }
}

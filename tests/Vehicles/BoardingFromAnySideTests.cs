using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>The get-in key round any side of a vehicle: the hero walks to the driver's door and the boarding runs from there.</summary>
public sealed class BoardingFromAnySideTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    private DriveVehicle Drive => game.Player.GetComponent<DriveVehicle>()!;

    private ThirdPersonCharacter Motor => game.Player.GetComponent<ThirdPersonCharacter>()!;

    private AIVehicle Named(string name) => TrafficManager.Active(game.Runtime)!.vehicles.First(v => v.Name == name);

    private void StartBought()
    {
        foreach (var flag in new[] { "ind1", "ind2", "ind3", "ind4" })
        {
            game.Host.Settings.SetInt(flag, 1);
        }
        game.Host.Start("City").Step(5);
    }

    private bool Seated(AIVehicle v) => v.vehicleStatus == AIVehicle.PlayerDriven;

    private bool OnFoot => !Drive.gettingOnCar && !Drive.gettingOnBike;

    /// <summary>Steps at a frame time until done or the game time runs out; true if done.</summary>
    private bool StepUntil(Func<bool> done, float seconds, float dt)
    {
        for (float t = 0f; t < seconds && !done(); t += dt)
        {
            game.Host.Step(1, dt);
        }
        return done();
    }

    [Fact]
    public void FromThePassengerSideTheHeroWalksRoundTheBodyToTheDoorAndSits()
    {
        StartBought();
        var truck = Named("Truck");
        var handle = truck.GetComponent<CarComponents>()!.handleTrigger!;
        Motor.Teleport(truck.Transform.TransformPoint(new Vector3(truck.halfWidth + 1.2f, 0.2f, 0f)));
        game.Host.Step(3);
        var walk = game.Player.GetComponent<WalkToDoor>()!;
        game.Host.Tap(Key.F).Step();
        Assert.Same(truck, walk.Target);

        // Round the body, never through it, then the door's own steps.
        float closest = float.MaxValue;
        Assert.True(StepUntil(() =>
        {
            if (OnFoot)
            {
                closest = MathF.Min(closest, WalkToDoor.Gap(truck, game.Player.Transform.Position));
            }
            return Drive.gettingOnCar;
        }, 8f, 1f / 60f), "never reached the door");
        Assert.True(closest > 0.2f, $"cut through the body ({closest:0.00} m)");
        Assert.True(Vector3.Distance(game.Player.Transform.Position, handle.Position) < 0.5f);
        Assert.True(StepUntil(() => Seated(truck), 6f, 1f / 60f));
    }

    /// <summary>
    /// At the door itself a press of the key as short as one frame boards at any frame rate. The door's volume
    /// hears the key only in frames with a physics step, and at 60 fps and over some frames have none: a
    /// short press there was lost, and the boarding never began.
    /// </summary>
    [Fact]
    public void AOneFramePressAtTheDoorBoardsAtAnyFrameRate()
    {
        StartBought();
        var truck = Named("Truck");
        var handle = truck.GetComponent<CarComponents>()!.handleTrigger!;
        var lost = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            float dt = 1f / (50f + 8.5f * i);
            Motor.Teleport(handle.Position + new Vector3(0f, 0.2f, 0f));
            game.Host.Step(3 + i % 3, dt);
            game.Host.Tap(Key.F).Step(1, dt);
            if (!StepUntil(() => Seated(truck), 8f, dt))
            {
                lost.Add($"{1f / dt:0} fps");
                continue;
            }
            game.Host.Step((int)(1.2f / dt), dt);
            game.Host.Tap(Key.F).Step(1, dt);
            Assert.True(StepUntil(() => OnFoot, 8f, dt), "never got out");
        }
        Assert.True(lost.Count == 0, "lost presses at " + string.Join(", ", lost));
    }

    [Fact]
    public void ByTouchTheGetInButtonShowsRoundTheWholeVehicleAndWalksToTheDoor()
    {
        game.Runtime.Options<ControlOptions>().ForcedMode = ControlSettings.Touch;
        StartBought();
        var quad = Named("Quad");
        var button = ControlSettings.Active(game.Runtime)!.getInButton!;
        Motor.Teleport(quad.Transform.TransformPoint(new Vector3(quad.halfWidth + 1.5f, 0.2f, -0.5f)));
        game.Host.Step(3);
        Assert.True(button.ActiveSelf);
        game.Host.Press(nameof(VehicleHud.GetIn)).Step(2);
        Assert.True(StepUntil(() => Seated(quad), 10f, 1f / 60f));

        // Walked away out of reach, the button goes again.
        game.Host.Press(nameof(VehicleHud.GetOut)).Step();
        Assert.True(StepUntil(() => OnFoot, 8f, 1f / 60f));
        Motor.Teleport(quad.Transform.TransformPoint(new Vector3(quad.halfWidth + 5f, 0.2f, 0f)));
        game.Host.Step(3);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void AMoveKeyPressedOnTheWayTakesTheBodyBack()
    {
        StartBought();
        var monster = Named("Monster");
        Motor.Teleport(monster.Transform.TransformPoint(new Vector3(monster.halfWidth + 1f, 0.2f, 0f)));
        game.Host.Step(3);
        var walk = game.Player.GetComponent<WalkToDoor>()!;
        game.Host.Tap(Key.F).Step(10);
        Assert.NotNull(walk.Target);
        game.Host.SetAxis("Vertical", 1f).Step(2);
        Assert.Null(walk.Target);
        Assert.True(game.Player.GetComponent<ThirdPersonUserControl>()!.Enabled);
        game.Host.SetAxis("Vertical", 0f).Step(120);
        Assert.True(OnFoot);
    }

    /// <summary>
    /// Boarding, driving off and getting out again and again, each time from another place round the body
    /// (every side, near and at the key's reach), arriving at another pace (standing, walking, running) and at
    /// another frame rate with now and then a long frame: every one must end seated.
    /// </summary>
    [Fact]
    public void EveryBoardingFromEverySideAndPaceEndsSeated()
    {
        StartBought();
        var rng = new Random(22);
        var failures = new List<string>();
        int tries = 0;
        foreach (var name in new[] { "Truck", "Monster", "Quad", "Moto" })
        {
            var v = Named(name);
            var drive = v.GetComponent<ArcadeDrive>()!;
            var (lot, heading) = (v.Transform.Position, v.Transform.Rotation);
            for (int n = 0; n < 16; n++)
            {
                // Back on its lot, so each try starts in the same open yard.
                v.Transform.SetPositionAndRotation(lot, heading);
                drive.Place();
                float dt = 1f / (20f + 124f * (float)rng.NextDouble());
                // A point round the body, 0.3 to 2.7 m off its outline.
                float angle = n * MathF.Tau / 16f + 0.1f * (float)rng.NextDouble();
                float off = 0.3f + 2.4f * (float)rng.NextDouble();
                var dir = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
                float scale = MathF.Min((v.halfWidth + off) / MathF.Max(MathF.Abs(dir.X), 1e-3f), (v.halfLength + off) / MathF.Max(MathF.Abs(dir.Z), 1e-3f));
                var local = dir * scale;
                Motor.Teleport(v.Transform.TransformPoint(local) + new Vector3(0f, 0.3f, 0f));
                game.Player.Transform.Rotation = Mathx.Euler(0f, 360f * (float)rng.NextDouble(), 0f);
                game.Host.Step(2, dt);
                int pace = n % 3;
                if (pace > 0)
                {
                    // Already on the move when the key goes down, and kept so.
                    game.Host.SetAxis("Vertical", 1f);
                    if (pace == 2)
                    {
                        game.Host.Hold(Key.LeftShift);
                    }
                    game.Host.Step(1 + rng.Next(8), dt);
                }
                if (WalkToDoor.Gap(v, game.Player.Transform.Position) >= WalkToDoor.Reach)
                {
                    game.Host.SetAxis("Vertical", 0f).Release(Key.LeftShift);
                    continue;
                }
                tries++;
                game.Host.Hold(Key.F).Step(1 + rng.Next(4), dt).Release(Key.F);
                if (rng.Next(4) == 0)
                {
                    game.Host.Step(1, 0.25f);
                }
                bool seated = StepUntil(() => Seated(v), 12f, dt);
                game.Host.SetAxis("Vertical", 0f).Release(Key.LeftShift);
                if (!seated)
                {
                    var st = game.Player.GetComponent<AnimationController>()!.GetCurrentStateInfo();
                    failures.Add($"{name} from {local} at {1f / dt:0} fps pace {pace}: car {Drive.playerCarStatus} bike {Drive.playerBikeStatus} walking {game.Player.GetComponent<WalkToDoor>()!.Target != null} state {st.Name} {st.NormalizedTime:0.00}");
                    // Hand the body back for the next try.
                    StepUntil(() => false, 1f, dt);
                    continue;
                }
                // Drive off a little (sometimes not at all), then out again while still rolling or stopped.
                game.Host.Step((int)(1.1f / dt), dt);
                game.Host.SetAxis("Vertical", (float)rng.NextDouble()).SetAxis("Horizontal", 2f * (float)rng.NextDouble() - 1f);
                game.Host.Step((int)(2f * (float)rng.NextDouble() / dt), dt);
                game.Host.SetAxis("Vertical", 0f).SetAxis("Horizontal", 0f);
                StepUntil(() => MathF.Abs(drive.Speed) < 0.5f, 6f, dt);
                game.Host.Hold(Key.F).Step(3, dt).Release(Key.F);
                if (!StepUntil(() => OnFoot, 10f, dt))
                {
                    failures.Add($"{name}: never got out");
                }
                game.Host.Step(3, dt);
            }
        }
        Assert.True(tries > 55, $"only {tries} tries");
        Assert.True(failures.Count == 0, $"{failures.Count} of {tries} never seated:\n" + string.Join("\n", failures));
    }
}

/*
 * Runs the city until a traffic car is moving, puts the player in its path and waits for a horn
 * caption, then moves the player aside and expects the car's held time to clear. The horn is
 * observed only through captions, so they are enabled before the car is sought.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;
using Mirelo.Tests.World;

namespace Mirelo.Tests.Vehicles;

public sealed class HornTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void ACarHeldUpByThePlayerSoundsItsHornAndItIsCaptioned()
    {
        var host = game.Host;
        host.Start("City").Step(5);
        host.Runtime.Audio.Captions.Enabled = true;
        AIVehicle? car = null;
        for (int i = 0; i < 600 && car == null; i++)
        {
            host.Step();
            foreach (var c in host.Runtime.All<AIVehicle>())
            {
                var v = (AIVehicle)c;
                // Needs a car already under way, so that the player is what holds it up. The break
                // leaves only the inner loop; the outer one ends on its own condition.
                if (v.IsActiveAndEnabled && v.vehicleStatus == AIVehicle.Traffic && v.speed > 5f)
                {
                    car = v;
                    break;
                }
            }
        }
        Assert.NotNull(car);
        var motor = game.Player.GetComponent<ThirdPersonCharacter>()!;
        bool honked = false;
        for (int i = 0; i < 240 && !honked; i++)
        {
            // Stand in its lane a little ahead of it, and stay there.
            if (i == 0)
            {
                motor.Teleport(car!.Transform.Position + car.Transform.Forward * 14f);
            }
            host.Step();
            foreach (var line in host.Runtime.Audio.Captions.All)
            {
                // A caption counts only while its time has not run out, and one sighting in any
                // frame is enough.
                honked |= line.Text == "Car horn" && line.Until > host.Runtime.Time.UnscaledTime;
            }
        }
        Assert.True(honked, $"no horn; held {car!.HeldByPlayer:0.0} s at {car.speed:0.0} m/s");
        // Out of its way, it no longer counts as held.
        motor.Teleport(car.Transform.Position + car.Transform.Right * 12f);
        host.StepSeconds(1f);
        // Compared without tolerance, so the held time must be fully cleared within that second.
        Assert.Equal(0f, car.HeldByPlayer);
    }
}

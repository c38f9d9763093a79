/*
 * Places one obstacle, a pedestrian or a second vehicle, up to 30 units ahead of a traffic car and
 * checks whether the car halts behind it within 600 frames. The scene builds only the manager with
 * its lanes and the car. The obstacle is added to the running scene afterwards, because its spot
 * is worked out from the lane the car has taken after the first step.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>A traffic car on the city's lanes and something standing in its lane that the lanes don't know of.</summary>
[SideBySide]
public sealed class LookAheadTests
{
    public enum Standing
    {
        LeftRunning,
        Driven,
        Crossing,
        Parked,
    }

    [Theory]
    [InlineData(Standing.LeftRunning, true)]
    [InlineData(Standing.Driven, true)]
    [InlineData(Standing.Crossing, true)]
    [InlineData(Standing.Parked, false)]
    public void ATrafficCarStopsShortOfWhatStandsInItsLane(Standing what, bool stops)
    {
        using var h = new HeadlessHost(inMemorySettings: true);
        AIVehicle car = null!;
        h.Register("lanes", 0, scene =>
        {
            scene.CreateObject("manager").Add(new TrafficManager { network = CityTraffic.Network() });
            var (at, heading) = CityTraffic.CarSpots()[0];
            var o = scene.CreateObject("car");
            o.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, heading, 0f));
            car = o.Add(new AIVehicle { vehicleStatus = AIVehicle.Traffic });
        });
        h.Start("lanes").Step();
        var net = TrafficManager.Active(h.Runtime)!.network!;
        var lane = net.pieces[car.piece];
        // Kept at least 5 short of the lane's end, so the obstacle stands on this same lane: with
        // the car at 10 on a lane 32 long, min(40, 27) gives 27.
        float at = MathF.Min(car.along + 30f, lane.length - 5f);
        var spot = lane.Point(at);
        var place = new Vector3(spot.X, net.roadHeight, spot.Y);
        var thing = h.Scenes.Active!.CreateObject("in the lane");
        thing.Transform.Position = place;
        if (what == Standing.Crossing)
        {
            thing.Add(new Pedestrian()).onRoad = true;
        }
        else
        {
            thing.Add(new AIVehicle { vehicleStatus = what switch { Standing.LeftRunning => AIVehicle.Empty, Standing.Driven => AIVehicle.PlayerDriven, _ => AIVehicle.Parked } });
        }
        h.Step(600);

        // Distances along a lane compare only on one and the same lane, so in the parked case a
        // car that has moved on to another piece counts as having passed.
        bool sameLane = net.pieces[car.piece] == lane;
        if (stops)
        {
            Assert.True(sameLane);
            // With a halfLength of 2 the car must end between 2 and 10 units before the obstacle.
            Assert.InRange(at - car.along, car.halfLength, car.halfLength + 8f);
            Assert.True(car.Speed < 0.1f, $"still moving at {car.Speed}");
        }
        else
        {
            // A car parked at the kerb stands clear of the lane by its placement: the look-ahead ignores it.
            Assert.True(!sameLane || car.along > at, $"stopped at {car.along} short of a parked car at {at}");
        }
    }
}

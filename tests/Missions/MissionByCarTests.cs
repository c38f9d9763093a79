/*
 * Puts the player at the truck's handle trigger in the city scene, holds F until the seat is
 * taken, then starts the second mission directly on its board. From there the test moves the truck
 * itself, writing its transform before each host step, and watches the checkpoint controller's id
 * to learn when a gate has registered. The player is not moved again, so the passes and the final
 * points come from him riding along.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Vehicles;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Missions;

/// <summary>The longer missions are meant for a car: the seated player's collider must still pass the gates.</summary>
public sealed class MissionByCarTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void ATruckCarryingThePlayerPassesTheGatesOfMissionTwo()
    {
        game.Host.Settings.SetInt("ind1", 1);
        game.Host.Start(CityScene.Name).Step(5);
        var truck = TrafficManager.Active(game.Runtime)!.vehicles.First(v => v.Name == "Truck");
        var drive = game.Player.GetComponent<DriveVehicle>()!;
        game.Player.GetComponent<ThirdPersonCharacter>()!.Teleport(truck.GetComponent<CarComponents>()!.handleTrigger!.Position);
        game.Host.Step(3).Hold(Key.F);
        // Polls the status, since getting in spans many frames; 600 frames is the limit, and the
        // assert after the release reports a failure.
        for (int i = 0; i < 600 && drive.playerCarStatus != DriveVehicle.Sit; i++)
        {
            game.Host.Step();
        }
        game.Host.Release(Key.F).Step();
        Assert.Equal(DriveVehicle.Sit, drive.playerCarStatus);

        var board = (Game.Missions)game.Runtime.Find("Mission2")!.Components.First(c => c is Game.Missions);
        board.StartMission();
        game.Host.Step(2);
        var controller = board.CheckpointController!.GetComponent<CheckpointController>()!;
        var body = truck.GetComponent<RigidBody>()!;
        // Kinematic, so that physics does not work against the positions written below.
        body.IsKinematic = true;
        var gates = MissionPlacement.Courses[1].Gates;
        for (int g = 0; g < 3; g++)
        {
            // Drive straight at the gate at 15 m/s, a physics step at a time.
            var goal = new Vector3(gates[g].X, CityLayout.StreetLevel, gates[g].Y);
            for (int i = 0; i < 60 * 40 && controller.CheckpointId == g; i++)
            {
                var p = truck.Transform.Position;
                var d = (goal - p) with { Y = 0 };
                // Within the last 0.25 m the whole remainder is taken, which lands on the goal
                // without overshooting.
                var step = d.Length() < 0.25f ? d : Vector3.Normalize(d) * 0.25f;
                // Closer than 1 cm there is no usable heading, so +z stands in.
                truck.Transform.SetPositionAndRotation(p + step, Mathx.LookRotation(d.LengthSquared() > 1e-4f ? d : Vector3.UnitZ, Vector3.UnitY));
                game.Host.Step();
            }
            Assert.True(controller.CheckpointId == g + 1, $"gate {g + 1} not passed, truck at {truck.Transform.Position}");
        }
        Assert.Equal(3, game.Player.GetComponent<Point>()!.point);
    }
}

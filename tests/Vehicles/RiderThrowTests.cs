using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;
using Mirelo.Tests.World;
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>A hard crash on the motorbike throws the rider: he lands ahead of it, gets up and is on foot again.</summary>
public sealed class RiderThrowTests : IDisposable
{
    private readonly WorldFixture game = new();

    public void Dispose() => game.Dispose();

    private DriveVehicle Drive => game.Player.GetComponent<DriveVehicle>()!;

    [Theory]
    [InlineData(70f, true)]
    [InlineData(30f, false)]
    public void AHardFrontalHitThrowsTheRiderWhoGetsUpOnFoot(float kmh, bool throws)
    {
        Environment.SetEnvironmentVariable(DevSeat.Variable, "Moto");
        try
        {
            game.StartAt("City", "131,470,0");
        }
        finally
        {
            Environment.SetEnvironmentVariable(DevSeat.Variable, null);
        }
        var host = game.Host;
        for (int i = 0; i < 600 && Drive.playerBikeStatus != DriveVehicle.BikeSit; i++)
        {
            host.Step();
        }
        host.Step(60);
        var bike = Drive.m_BikeControl!;
        var start = bike.Transform.Position;
        var wall = host.Scenes.Active!.CreateObject("Wall");
        wall.Transform.SetPositionAndRotation(start + bike.Forward * 40f + new Vector3(0f, 1.5f, 0f), Mathx.Euler(0f, bike.Heading, 0f));
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 3f, 0.5f);
        for (int i = 0; i < 600 && bike.impacts == 0; i++)
        {
            host.SetAxis("Vertical", bike.Kmh < kmh ? 1f : 0f).Step();
        }
        host.SetAxis("Vertical", 0f);
        Assert.True(bike.impacts > 0, "never reached the wall");
        host.Step(2);
        Assert.Equal(throws, Drive.playerBikeStatus == DriveVehicle.GettingOff);
        if (!throws)
        {
            Assert.Equal(AIVehicle.PlayerDriven, bike.GetComponent<AIVehicle>()!.vehicleStatus);
            return;
        }
        // Off the bike at once: it stands empty, he is no longer its child and flies on toward the wall.
        Assert.Equal(AIVehicle.Empty, bike.GetComponent<AIVehicle>()!.vehicleStatus);
        Assert.Null(game.Player.Transform.Parent);
        // A second after the hit he lies on the ground.
        host.StepSeconds(1f);
        float lying = game.Player.GetComponent<AnimationController>()!.GetBoneTransform(HumanBone.Hips)!.Position.Y - game.Player.Transform.Position.Y;
        Assert.InRange(lying, -0.2f, 0.4f);
        // Up again after a moment, on foot, his own movement back.
        for (int i = 0; i < 300 && Drive.gettingOnBike; i++)
        {
            host.Step();
        }
        Assert.False(Drive.gettingOnBike);
        Assert.Equal(DriveVehicle.Idle, Drive.playerBikeStatus);
        Assert.True(Drive.characterComponents.myThirdPersonCharacter!.Enabled);
        var p = game.Player.Transform.Position;
        Assert.True(Vector3.Dot(p - bike.Transform.Position, bike.Forward) > -1f, $"landed behind the bike at {p}");
        Assert.True(Vector3.Dot(wall.Transform.Position - p, bike.Forward) > 0.2f, "through the wall");
        host.Step(30);
        float standing = game.Player.GetComponent<AnimationController>()!.GetBoneTransform(HumanBone.Hips)!.Position.Y - p.Y;
        Assert.True(standing > 0.8f, $"hips at {standing:0.00} m");
    }
}

using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>Street props a vehicle knocks loose: a lamp folds over and lies, a cone flies, both go home unseen.</summary>
public sealed class StreetPropTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);
    private StreetProps field = null!;
    private Mirelo.Engine.Camera camera = null!;

    public void Dispose() => host.Dispose();

    /// <summary>A vehicle at the origin facing +z, a prop 30 m ahead, and a camera behind it all looking on.</summary>
    private ArcadeDrive Start(VehicleKind kind, StreetPropKind prop)
    {
        ArcadeDrive drive = null!;
        host.Register("street", 0, scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 2f, 2000f);
            field = StreetProps.Dress(scene, scene.CreateObject("Dressing"), [(prop, new Vector3(0.3f, 0f, 30f), 0f)]);
            drive = VehicleKit.Build(scene, kind, 0, Vector3.Zero, 0f, null, AIVehicle.PlayerDriven).GetComponent<ArcadeDrive>()!;
            var eye = scene.CreateObject("Camera");
            eye.Transform.SetPositionAndRotation(new Vector3(0f, 4f, -12f), Mathx.Euler(5f, 0f, 0f));
            camera = eye.Add(new Mirelo.Engine.Camera());
        });
        host.Start("street").Step();
        return drive;
    }

    private float Hit(ArcadeDrive drive, float kmh)
    {
        float speed = 0f;
        var prop = field.props[0];
        for (int i = 0; i < 900 && !prop.Away; i++)
        {
            speed = drive.Speed;
            host.SetAxis("Vertical", drive.Kmh < kmh ? 1f : 0f).Step();
        }
        Assert.True(prop.Away, "never reached the prop");
        host.SetAxis("Vertical", 0f);
        return speed;
    }

    [Theory]
    [InlineData(nameof(VehicleKind.Monster))]
    [InlineData(nameof(VehicleKind.Sedan))]
    public void ALampPostAt50IsKnockedOverAndLiesWhileTheVehicleDrivesOn(string kindName)
    {
        var kind = VehicleKind.Named(kindName)!;
        var drive = Start(kind, StreetPropKind.Lamp);
        var lamp = field.props[0];
        float before = Hit(drive, 50f);
        // The bolts and the post cost some speed, not all of it.
        Assert.InRange(drive.Speed, 0.5f * before, 0.95f * before);
        Assert.True(lamp.loose!.Enabled);
        Assert.False(lamp.solid!.Enabled);
        // Clear of the bumper it is solid again while it still falls: it stops walkers, and cars knock it on.
        host.SetAxis("Vertical", -1f).StepSeconds(StreetProps.ClearOfTheHit + 0.05f);
        Assert.True(lamp.Moving);
        Assert.True(lamp.solid!.Enabled);
        // The driver brakes behind it.
        host.SetAxis("Vertical", -1f).StepSeconds(1.2f);
        host.SetAxis("Vertical", 0f).StepSeconds(4f);
        // Over on its side, off its place, solid again where it lies, and left there while it is in view.
        Assert.False(lamp.Moving);
        Assert.True(lamp.solid!.Enabled);
        Assert.True(Vector3.Dot(lamp.Transform.Up, Vector3.UnitY) < 0.15f, $"still standing: up {lamp.Transform.Up}");
        // It went down ahead of the vehicle, away from it, its foot knocked on along the way.
        Assert.True(lamp.Transform.Position.Z > lamp.home.Z + 1f, $"foot at {lamp.Transform.Position}");
        Assert.True(lamp.Transform.Up.Z > 0.9f, $"top toward {lamp.Transform.Up}");
        // It rolled about its post as it fell: the arm lies flat beside it, not pointing at the sky.
        Assert.True(MathF.Abs(lamp.Transform.Forward.Y) < 0.2f, $"the arm points along {lamp.Transform.Forward}");
        Assert.True(lamp.Transform.Position.Z > drive.Transform.Position.Z + drive.tuning.halfExtents.Z, "the vehicle ran over it");
        Assert.True(lamp.Away);
        // Out of view, it is back in its place, standing.
        camera.Transform.Rotation = Mathx.Euler(0f, 180f, 0f);
        host.StepSeconds(1f);
        Assert.False(lamp.Away);
        Assert.Equal(lamp.home, lamp.Transform.Position);
        Assert.False(lamp.loose!.Enabled);
        Assert.True(lamp.solid.Enabled);
        Assert.Equal(Mirelo.World.Props.Place(lamp.home, lamp.homeYaw), lamp.batch!.Instances[lamp.index]);
    }

    [Fact]
    public void AConeFliesOffFasterThanTheTruckCameAndComesDownAheadOfIt()
    {
        var drive = Start(VehicleKind.Truck, StreetPropKind.Cone);
        var cone = field.props[0];
        float before = Hit(drive, 40f);
        Assert.True(drive.Speed > 0.97f * before, "a cone barely slows a truck");
        float highest = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            highest = MathF.Max(highest, cone.Transform.Position.Y);
        }
        Assert.True(highest > 0.5f, $"only rose {highest:0.00} m");
        host.SetAxis("Vertical", -1f).StepSeconds(1.2f);
        host.SetAxis("Vertical", 0f).StepSeconds(4f);
        Assert.False(cone.Moving);
        Assert.True(cone.Transform.Position.Z > drive.Transform.Position.Z, "landed behind the truck");
    }
}

using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>Hits with weight: walls bounce and scrape, vehicles exchange momentum by their masses, traffic is shoved and recovers.</summary>
public sealed class CrashTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);

    public void Dispose() => host.Dispose();

    private ArcadeDrive Start(VehicleKind kind, float heading = 0f, Action<Scene>? track = null)
    {
        ArcadeDrive drive = null!;
        host.Register("track", 0, scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 2f, 2000f);
            track?.Invoke(scene);
            drive = VehicleKit.Build(scene, kind, 0, Vector3.Zero, heading, null, AIVehicle.PlayerDriven).GetComponent<ArcadeDrive>()!;
        });
        host.Start("track").Step();
        return drive;
    }

    private static Action<Scene> Wall(Vector3 center, Vector3 size, float yaw = 0f) => scene =>
    {
        var wall = scene.CreateObject("Wall");
        wall.Transform.SetPositionAndRotation(center, Mathx.Euler(0f, yaw, 0f));
        wall.AddComponent<BoxCollider>().Size = size;
    };

    /// <summary>Full throttle until the given speed, then held there by tapping off.</summary>
    private void DriveAt(ArcadeDrive drive, float speed, Func<bool> until, float limit = 20f)
    {
        for (float t = 0f; t < limit && !until(); t += host.FrameTime)
        {
            host.SetAxis("Vertical", drive.Speed < speed ? 1f : 0f).Step();
        }
    }

    [Theory]
    [InlineData(nameof(VehicleKind.Truck), 90f)]
    [InlineData(nameof(VehicleKind.Moto), 90f)]
    [InlineData(nameof(VehicleKind.Sedan), 50f)]
    public void HeadOnIntoAWallItBouncesBackAndTheViewShakes(string kindName, float kmh)
    {
        var kind = VehicleKind.Named(kindName)!;
        var drive = Start(kind, 0f, Wall(new Vector3(0f, 1.5f, 160f), new Vector3(20f, 3f, 1f)));
        DriveAt(drive, kmh / 3.6f, () => drive.impacts > 0);
        Assert.Equal(1, drive.impacts);
        // Square on: it cost about the whole speed and then some (the bounce), and it came from the front.
        Assert.True(drive.impactSpeed > kmh / 3.6f * 1.1f, $"the hit cost {drive.impactSpeed:0.0} m/s");
        Assert.True(drive.impactFrontal > 0.95f);
        Assert.True(CameraShake.Trauma(host.Runtime) > 0.5f);
        host.SetAxis("Vertical", 0f).StepSeconds(0.32f);
        Assert.True(drive.Speed < -1f, $"{drive.Speed:0.0} m/s after the hit: no bounce");
        Assert.InRange(MathF.Abs(drive.spin), 0f, 2f);
        // Off the pedal it rolls back a little and stops, facing the wall still.
        host.SetAxis("Vertical", 0f).StepSeconds(4f);
        Assert.InRange(drive.Speed, -0.2f, 0.2f);
        Assert.InRange(Mathx.DeltaAngle(0f, drive.Heading), -3f, 3f);
        Assert.True(drive.Transform.Position.Z + drive.tuning.halfExtents.Z < 159.5f);
        Assert.Equal(0f, CameraShake.Trauma(host.Runtime));
    }

    /// <summary>
    /// A square-on wall hit is taken over a moment: the speed falls frame by frame while the front crumples, then
    /// the vehicle rebounds a little, the whole within about 0.1–0.3 s, a heavy kind over longer than a bike.
    /// </summary>
    [Theory]
    [InlineData(nameof(VehicleKind.Monster), 96f)]
    [InlineData(nameof(VehicleKind.Moto), 93f)]
    [InlineData(nameof(VehicleKind.Sedan), 30f)]
    public void AWallHitTakesTheSpeedOverAMomentNotInOneFrame(string kindName, float kmh)
    {
        var kind = VehicleKind.Named(kindName)!;
        var drive = Start(kind, 0f, Wall(new Vector3(0f, 1.5f, 160f), new Vector3(20f, 3f, 1f)));
        DriveAt(drive, kmh / 3.6f, () => drive.impacts > 0);
        float came = drive.impactVelocity.Length();
        Assert.InRange(came * 3.6f, kmh - 4f, kmh + 4f);
        var curve = new List<float> { came };
        float deepest = 0f, over = 0f;
        bool intoFace = false;
        for (int i = 0; i < 30; i++)
        {
            curve.Add(drive.Speed);
            deepest = MathF.Max(deepest, drive.Crush);
            over = drive.Crashing ? (i + 1) * host.FrameTime : over;
            // The crumpled body's near end stays off the face: only the root goes on into it.
            intoFace |= drive.Transform.Position.Z + drive.tuning.halfExtents.Z - drive.Crush > 159.55f;
            host.SetAxis("Vertical", 1f).Step();
        }
        string shown = string.Join(" ", curve.ConvertAll(v => (v * 3.6f).ToString("0")));
        int stopped = curve.FindIndex(v => v <= 0f);
        float worst = 0f;
        for (int i = 1; i < curve.Count; i++)
        {
            worst = MathF.Max(worst, (curve[i - 1] - curve[i]) / came);
        }
        Assert.True(worst < 0.3f, $"one frame took {worst:P0} of the speed: {shown}");
        Assert.True(stopped * host.FrameTime is >= 0.06f and <= 0.15f, $"stopped after {stopped * host.FrameTime:0.000} s: {shown}");
        Assert.True(over is >= 0.1f and <= 0.32f, $"the crash lasted {over:0.000} s: {shown}");
        Assert.True(deepest > 0.2f && deepest <= 0.4f * drive.tuning.halfExtents.Z + 1e-3f, $"crumpled {deepest:0.00} m");
        Assert.False(intoFace, "the crumpled front went into the wall");
        // A little rebound, on the throttle still: a share of the speed it came in at.
        Assert.InRange(curve.Min(), -0.4f * came, -0.05f * came);
        Assert.Equal(0f, drive.Crush);
        Assert.True(drive.Transform.Position.Z + drive.tuning.halfExtents.Z < 159.5f, $"it stands in the wall: {shown}");
    }

    [Fact]
    public void AWaistHighBarrierAcrossTheRoadStopsTheMonsterTruckRatherThanBeingClimbed()
    {
        // A road end's striped barrier: 1.3 m tall and 0.4 m thick, the road going on beyond it.
        var drive = Start(VehicleKind.Monster, 0f, Wall(new Vector3(0f, 0.65f, 120f), new Vector3(12f, 1.3f, 0.4f)));
        DriveAt(drive, 80f / 3.6f, () => drive.impacts > 0);
        host.SetAxis("Vertical", 1f).StepSeconds(1f);
        Assert.True(drive.Transform.Position.Z < 120f - drive.tuning.halfExtents.Z + 0.2f, $"over the barrier at {drive.Transform.Position}");
        Assert.True(drive.Transform.Position.Y < 0.3f, $"up on the barrier at {drive.Transform.Position}");
    }

    [Fact]
    public void AGlancingHitScrapesAlongTheWallKeepingMostOfTheSpeed()
    {
        // A long wall along z at x = 6, met at 12 degrees.
        var drive = Start(VehicleKind.Sedan, 12f, Wall(new Vector3(6.5f, 1.5f, 200f), new Vector3(1f, 3f, 400f)));
        DriveAt(drive, 60f / 3.6f, () => drive.impacts > 0);
        Assert.True(drive.impactFrontal < 0.3f, $"square on {drive.impactFrontal:0.00}");
        host.SetAxis("Vertical", 0f).StepSeconds(0.3f);
        Assert.True(drive.velocity.Length() > 0.7f * 60f / 3.6f, $"kept {drive.velocity.Length() * 3.6f:0} km/h");
        // Turned off the wall, not into it, and not through it.
        Assert.True(Mathx.DeltaAngle(0f, drive.Heading) < 12f, $"heading {drive.Heading:0.0}");
        Assert.True(drive.Transform.Position.X + drive.tuning.halfExtents.X < 6.05f);
    }

    [Theory]
    [InlineData(nameof(VehicleKind.Moto), nameof(VehicleKind.Truck))]
    [InlineData(nameof(VehicleKind.Truck), nameof(VehicleKind.Moto))]
    public void HittingAStandingVehicleShovesItByTheMasses(string drivenName, string standingName)
    {
        var driven = VehicleKind.Named(drivenName)!;
        var standing = VehicleKind.Named(standingName)!;
        ArcadeDrive other = null!;
        var drive = Start(driven, 0f, scene =>
            other = VehicleKit.Build(scene, standing, 0, new Vector3(0f, 0f, 40f), 90f, null, AIVehicle.Parked).GetComponent<ArcadeDrive>()!);
        const float speed = 40f / 3.6f;
        DriveAt(drive, speed, () => drive.impacts > 0);
        float kept = drive.Speed / speed, given = other.velocity.Length() / speed;
        float heavy = MathF.Max(drive.tuning.mass, other.tuning.mass) / MathF.Min(drive.tuning.mass, other.tuning.mass);
        if (drive.tuning.mass < other.tuning.mass)
        {
            // The bike bounces off the truck, which hardly moves.
            Assert.True(kept < 0f, $"the light one kept {kept:0.00} of its speed");
            Assert.True(given < 0.35f, $"the heavy one took {given:0.00}");
        }
        else
        {
            // The truck ploughs on, the bike is thrown ahead faster than the truck came.
            Assert.True(kept > 0.7f, $"the heavy one kept {kept:0.00}");
            Assert.True(given > 1f, $"the light one took {given:0.00}");
        }
        Assert.True(heavy > 5f);
        // The parked one slides to a stop on its locked wheels.
        var hitAt = other.Transform.Position;
        host.SetAxis("Vertical", -1f).StepSeconds(4f);
        Assert.True(other.Transform.Position.Z > hitAt.Z + 0.05f);
        Assert.True(other.velocity.Length() < 0.1f);
    }

    [Fact]
    public void AShovedTrafficCarIsPushedOffItsLineStopsThenSteersBackAndDrivesOn()
    {
        AIVehicle car = null!;
        host.Register("lanes", 0, scene =>
        {
            scene.CreateObject("manager").Add(new TrafficManager { network = CityTraffic.Network() });
            var (at, heading) = CityTraffic.CarSpots()[0];
            car = VehicleKit.Build(scene, VehicleKind.Sedan, 0, at, heading, null, AIVehicle.Traffic).GetComponent<AIVehicle>()!;
        });
        host.Start("lanes").Step(120);
        Assert.True(car.Speed > 3f);
        var fwd = car.Transform.Forward;
        var side = new Vector3(fwd.Z, 0f, -fwd.X);
        var onLine = car.Transform.Position;
        car.Shove(side * 4f, 30f);
        host.Step(30);
        var off = car.Transform.Position - onLine;
        Assert.True(Vector3.Dot(off, side) > 0.8f, $"pushed {Vector3.Dot(off, side):0.00} m aside");
        Assert.Equal(0f, car.Speed);
        host.StepSeconds(6f);
        Assert.False(car.Shoved);
        Assert.True(car.Speed > 3f, "it drove on");
    }
}

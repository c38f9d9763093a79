/*
 * Drives vehicles through a headless scene one frame at a time and compares speed, path, slip and
 * position mostly with the vehicle's own tuning, so many limits move when a kind is retuned. Every
 * test begins with Start, which sets the frame length and builds the track before handing back the
 * drive. After that a test sets axes or keys and steps the host, directly or through Cruise. An
 * axis keeps its value until it is set again, so the order of those calls is part of each
 * scenario.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>The driving model on a test track: the player's keys on a flat field, a wall, a hill.</summary>
public sealed class DrivingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every test case, so held keys, axes and the scene don't
    /// carry over from one case to the next.
    /// </summary>
    private readonly HeadlessHost host = new(inMemorySettings: true);

    public void Dispose() => host.Dispose();

    /// <summary>A vehicle driven by the player at the origin facing +z, on a flat field with whatever else the track holds.</summary>
    private ArcadeDrive Start(VehicleKind kind, float fps = 60f, Action<Scene>? track = null)
    {
        // Filled in by the scene callback below, so it may be used only once the host has started
        // the track.
        ArcadeDrive drive = null!;
        // 60 fps gives steps of about 0.017 s and 20 fps steps of 0.05 s. The loops that count
        // time advance by this value, so the same simulated time is cut into fewer, coarser steps.
        host.FrameTime = 1f / fps;
        host.Register("track", 0, scene =>
        {
            // Two metres thick and centred at y = -1, so its top lies at y = 0, where the vehicle
            // is placed.
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 2f, 2000f);
            track?.Invoke(scene);
            drive = VehicleKit.Build(scene, kind, 0, Vector3.Zero, 0f, null, AIVehicle.PlayerDriven).GetComponent<ArcadeDrive>()!;
        });
        host.Start("track").Step();
        return drive;
    }

    /// <summary>Holds the throttle while slower than the given speed, lets go above it.</summary>
    private void Cruise(ArcadeDrive drive, float speed, float seconds, Action? each = null)
    {
        // The throttle is decided from the speed before the step and the callback sees the state
        // after it. There is no braking here: above the target the vehicle only coasts, so a lower
        // target needs time to take hold. The vertical axis is left at its last value when the
        // loop ends.
        for (float t = 0f; t < seconds; t += host.FrameTime)
        {
            host.SetAxis("Vertical", drive.Speed < speed ? 1f : 0f).Step();
            each?.Invoke();
        }
    }

    [Theory]
    [InlineData(nameof(VehicleKind.Sedan))]
    [InlineData(nameof(VehicleKind.Truck))]
    [InlineData(nameof(VehicleKind.Monster))]
    [InlineData(nameof(VehicleKind.Quad))]
    [InlineData(nameof(VehicleKind.Moto))]
    public void FullThrottleReachesTheTopSpeedAndHoldsIt(string kindName)
    {
        // Attribute arguments must be compile-time constants, so the row carries the name and the
        // kind is looked up here.
        var kind = VehicleKind.Named(kindName)!;
        var drive = Start(kind);
        host.SetAxis("Vertical", 1f).StepSeconds(25f);
        // Checked again three seconds later with the throttle still held, so a speed that merely
        // passes through the band, or creeps beyond it, fails.
        Assert.InRange(drive.Speed, drive.tuning.topSpeed * 0.98f, drive.tuning.topSpeed * 1.001f);
        host.StepSeconds(3f);
        Assert.InRange(drive.Speed, drive.tuning.topSpeed * 0.98f, drive.tuning.topSpeed * 1.001f);
        Assert.InRange(drive.Transform.Position.X, -0.1f, 0.1f);
        Assert.True(drive.grounded);
    }

    [Fact]
    public void BrakingStopsInTheDistanceTheBrakesAllowThenItReverses()
    {
        var drive = Start(VehicleKind.Sedan);
        host.SetAxis("Vertical", 1f).StepSeconds(20f);
        float v = drive.Speed;
        float from = drive.Transform.Position.Z;
        host.SetAxis("Vertical", -1f);
        // Stops just above zero, before the same held axis starts to drive the vehicle backwards,
        // so the distance holds no reverse travel. The loop has no time limit and ends only when
        // the speed falls.
        while (drive.Speed > 0.05f)
        {
            host.Step();
        }
        // Stopping distance under constant deceleration, v²/2a: from 30 m/s at 10 m/s² it is 45 m,
        // which would accept 40.5 to 51.75 m.
        float expected = v * v / (2f * drive.tuning.brake);
        Assert.InRange(drive.Transform.Position.Z - from, expected * 0.9f, expected * 1.15f);
        host.StepSeconds(4f);
        // Speed is signed and negative in reverse, hence the comparison below a negative limit.
        Assert.True(drive.Speed < -drive.tuning.reverseSpeed * 0.9f, $"reversing at {drive.Speed}");
    }

    [Theory]
    // The quad's tight lock would ask twice its grip at 6 m/s, so it shows its circle at a crawl.
    [InlineData(nameof(VehicleKind.Truck), 60f, 6f)]
    [InlineData(nameof(VehicleKind.Quad), 60f, 4f)]
    [InlineData(nameof(VehicleKind.Sedan), 20f, 6f)]
    public void FullLockAtLowSpeedDrivesTheTurningCircleOfItsWheelBase(string kindName, float fps, float speed)
    {
        var kind = VehicleKind.Named(kindName)!;
        var drive = Start(kind, fps);
        Cruise(drive, speed, 3f);
        host.SetAxis("Horizontal", 1f);
        // Start inverted, so the first sample sets both corners. The box around the path then
        // gives the circle's diameter without finding its centre, provided the run is long enough
        // to close the circle.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        Cruise(drive, speed, 20f, () =>
        {
            var p = drive.Transform.Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        });
        var t = drive.tuning;
        // The lock shrinks in a straight line from maxSteer at rest to steerAtTopSpeed at top
        // speed. At 6 m/s of a possible 30 the share is 0.2, so a fifth of that reduction applies.
        float share = MathF.Min(1f, MathF.Abs(drive.Speed) / t.topSpeed);
        float lockAngle = t.maxSteer + (t.steerAtTopSpeed - t.maxSteer) * share;
        // The turning radius is wheel base over the tangent of the steering angle. A 2.6 m wheel
        // base at 30° gives 2 × 2.6 / 0.577, about 9 m across.
        float diameter = 2f * t.wheelBase / MathF.Tan(lockAngle * Mathx.Deg2Rad);
        var size = max - min;
        Assert.InRange(size.X, diameter * 0.85f, diameter * 1.2f);
        Assert.InRange(size.Y, diameter * 0.85f, diameter * 1.2f);
        // Right lock turns right: from +z toward +x.
        Assert.True(max.X > 0.4f * diameter);
    }

    public static TheoryData<VehicleKind, float> KindsAtBothRates()
    {
        // Five kinds at two frame rates make ten rows. TheoryData can carry the kind objects
        // themselves, which inline attributes can't.
        var data = new TheoryData<VehicleKind, float>();
        foreach (var kind in new[] { VehicleKind.Sedan, VehicleKind.Truck, VehicleKind.Monster, VehicleKind.Quad, VehicleKind.Moto })
        {
            data.Add(kind, 60f);
            data.Add(kind, 20f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAtBothRates))]
    public void FullLockAtSpeedSweepsWithinTheTyresGrip(VehicleKind kind, float fps)
    {
        var drive = Start(kind, fps);
        var t = drive.tuning;
        foreach (float kmh in new[] { 30f, 60f, 90f })
        {
            float speed = kmh / 3.6f;
            // Too close to the top speed to be held through a turn. With a top speed of 25 m/s the
            // limit is 23.75, so 60 km/h (16.7 m/s) is tested and 90 km/h (25 m/s) is skipped.
            if (speed > t.topSpeed * 0.95f)
            {
                continue;
            }
            // The same vehicle goes on from the previous speed's turn, so it is straightened and
            // settled before the next one is measured.
            host.SetAxis("Horizontal", 0f);
            Cruise(drive, speed, 20f);
            host.SetAxis("Horizontal", 1f);
            float last = drive.Heading, hardest = 0f, settled = 0f;
            Cruise(drive, speed, 3f, () =>
            {
                // Heading change per frame turned into radians per second; times the speed this is
                // the sideways acceleration. Half a degree per frame at 60 fps is 30°/s or 0.524
                // rad/s, which at 16.7 m/s pulls about 8.7 m/s².
                float yaw = MathF.Abs(Mathx.DeltaAngle(last, drive.Heading)) / host.FrameTime * Mathx.Deg2Rad;
                last = drive.Heading;
                float lateral = yaw * MathF.Abs(drive.Speed);
                // The peak is held to the upper limit, while the last frame's value is held to the
                // lower one, once the turn has built up.
                hardest = MathF.Max(hardest, lateral);
                settled = lateral;
            });
            // Never past the grip, yet a full lock still corners hard: a sweeping turn, not a spin nor a drift wide.
            Assert.True(hardest <= t.cornerGrip * 1.03f, $"{kind} at {kmh} km/h pulled {hardest / 9.81f:0.00} g");
            Assert.True(settled >= t.cornerGrip * 0.6f, $"{kind} at {kmh} km/h only pulled {settled / 9.81f:0.00} g");
        }
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(20f)]
    public void TheHandbrakeInATurnSlidesTheTailOutAndTheTyresCatchItAfter(float fps)
    {
        var drive = Start(VehicleKind.Sedan, fps);
        // Returns the largest slip in a 0.8 s corner. It ends with the wheel straight and the
        // slide gone, so the second call starts from a recovered car.
        float Corner(bool handbrake)
        {
            Cruise(drive, 60f / 3.6f, 10f);
            if (handbrake)
            {
                host.Hold(Key.Space);
            }
            float most = 0f;
            host.SetAxis("Horizontal", 1f);
            Cruise(drive, 60f / 3.6f, 0.8f, () => most = MathF.Max(most, Slip(drive)));
            host.Release(Key.Space).SetAxis("Horizontal", 0f);
            Cruise(drive, 40f / 3.6f, 2.5f);
            Assert.True(Slip(drive) < 1.5f, $"still sliding {Slip(drive):0.0}° after the corner (handbrake {handbrake})");
            return most;
        }
        float gripping = Corner(false);
        float sliding = Corner(true);
        // A little drift on the tyres alone; the handbrake lets the tail step well out.
        Assert.InRange(gripping, 0.5f, 8f);
        Assert.True(sliding > 2f * gripping && sliding > 10f, $"handbrake slip {sliding:0.0}° against {gripping:0.0}° gripping");
    }

    private static float Slip(ArcadeDrive d)
    {
        // The angle in degrees between the travel over the ground and the nose, without a side:
        // moving along (1, 0, 1) with the nose at +z gives 45°. Below 1 m/s the direction means
        // little and a zero vector can't be normalised, so it counts as no slip. The clamp keeps
        // rounding just past 1 from making Acos return NaN.
        var v = new Vector3(d.velocity.X, 0f, d.velocity.Z);
        return v.Length() < 1f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), d.Forward), -1f, 1f)) * Mathx.Rad2Deg;
    }

    [Theory]
    [InlineData(nameof(VehicleKind.Truck), 60f)]
    [InlineData(nameof(VehicleKind.Truck), 20f)]
    [InlineData(nameof(VehicleKind.Sedan), 60f)]
    public void TheHandbrakeSwingsTheTailRoundKeepingTheSpeedAndTheThrottleDrivesOut(string kindName, float fps)
    {
        var kind = VehicleKind.Named(kindName)!;
        var drive = Start(kind, fps);
        Cruise(drive, 39f / 3.6f, 8f);
        float entry = drive.Speed, before = drive.Heading;
        host.Hold(Key.Space).SetAxis("Horizontal", 1f).SetAxis("Vertical", 0f).StepSeconds(0.9f);
        float turned = Mathx.DeltaAngle(before, drive.Heading);
        // The length of the whole velocity, since Speed alone would miss the sideways part of a
        // slide.
        float kept = drive.velocity.Length();
        float slip = Slip(drive);
        // A slide, not a stop: the tail has stepped out, the heading swung, the speed carried.
        Assert.True(turned > 60f, $"turned only {turned:0}°");
        Assert.True(slip > 20f, $"slip {slip:0}°");
        Assert.True(kept > 0.6f * entry, $"kept {kept * 3.6f:0} of {entry * 3.6f:0} km/h");
        // Off the handbrake, wheel straight, throttle held: the tyres catch it and it drives away along its nose.
        host.Release(Key.Space).SetAxis("Horizontal", 0f).SetAxis("Vertical", 1f).StepSeconds(1.5f);
        Assert.True(Slip(drive) < 3f, $"still sliding {Slip(drive):0.0}°");
        Assert.True(drive.Speed > kept, $"{drive.Speed * 3.6f:0} km/h after the slide, {kept * 3.6f:0} in it");
    }

    [Fact]
    public void TheBikeLeansAFewDegreesAtAWalkAndFullyOnlyAtSpeed()
    {
        var drive = Start(VehicleKind.Moto);
        float Lean(float kmh)
        {
            host.SetAxis("Horizontal", 0f);
            Cruise(drive, kmh / 3.6f, 6f);
            host.SetAxis("Horizontal", 1f);
            float most = 0f;
            Cruise(drive, kmh / 3.6f, 3f, () => most = MathF.Max(most, MathF.Abs(drive.lean)));
            return most;
        }
        // Evaluated left to right from slow to fast, because Cruise can speed the bike up but not
        // brake it.
        float walk = Lean(6f), town = Lean(28f), fast = Lean(80f);
        Assert.InRange(walk, 0.5f, 5f);
        Assert.InRange(town, walk, 16f);
        Assert.True(fast > 0.8f * drive.tuning.maxLean, $"only {fast:0}° at 80 km/h");
    }

    [Theory]
    [MemberData(nameof(KindsAtBothRates))]
    public void ATapOfSteerAtTopSpeedIsALaneChangeNotASwerve(VehicleKind kind, float fps)
    {
        var drive = Start(kind, fps);
        host.SetAxis("Vertical", 1f).StepSeconds(25f);
        float before = drive.Heading;
        // About nine frames at 60 fps but only three at 20. The throttle stays held from the
        // run-up.
        host.SetAxis("Horizontal", -1f).StepSeconds(0.15f);
        host.SetAxis("Horizontal", 0f).StepSeconds(0.5f);
        float turned = Mathx.DeltaAngle(before, drive.Heading);
        // Left turns the heading down; the wheel is back at centre and the heading has stopped moving.
        Assert.InRange(turned, -4f, -0.2f);
        Assert.Equal(0f, drive.steerAngle, 0.01f);
        host.StepSeconds(1f);
        Assert.Equal(turned, Mathx.DeltaAngle(before, drive.Heading), 0.01f);
    }

    [Theory]
    [InlineData(nameof(VehicleKind.Moto), 60f)]
    [InlineData(nameof(VehicleKind.Moto), 20f)]
    [InlineData(nameof(VehicleKind.Sedan), 20f)]
    public void AThinWallStopsTheVehicleAtTopSpeed(string kindName, float fps)
    {
        var kind = VehicleKind.Named(kindName)!;
        const float wallZ = 200f;
        var drive = Start(kind, fps, scene =>
        {
            // The wall's near face is at 199.85, so the limit checked below lets the front pass it
            // by 1 cm at most. At 20 fps a vehicle doing 38 m/s covers 1.9 m a frame, over six
            // times the wall's thickness, and could step across it between two positions.
            var wall = scene.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0f, 1.5f, wallZ);
            wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 3f, 0.3f);
        });
        float nose = drive.tuning.halfExtents.Z;
        float fastest = 0f;
        for (float t = 0f; t < 14f; t += host.FrameTime)
        {
            host.SetAxis("Vertical", 1f).Step();
            fastest = MathF.Max(fastest, drive.Speed);
            // The crumpled front stays this side of it, however far the root goes on into the crumple.
            Assert.True(drive.Transform.Position.Z + nose - drive.Crush < wallZ - 0.14f, $"through the wall at {drive.Transform.Position}");
        }
        // Proves the wall was met at speed; a vehicle that crawled or stuck would satisfy the
        // checks in the loop.
        Assert.True(fastest > drive.tuning.topSpeed * 0.9f, $"only reached {fastest}");
        Assert.True(drive.Transform.Position.Z + nose > wallZ - 1f, "stopped at the wall, not short of it");
        Assert.InRange(drive.Speed, -0.5f, 0.5f);
    }

    [Theory]
    [InlineData(nameof(VehicleKind.Monster))]
    [InlineData(nameof(VehicleKind.Sedan))]
    public void AGapNarrowerThanTheBodyStopsItAtTheMouth(string kindName)
    {
        var kind = VehicleKind.Named(kindName)!;
        const float face = 60f;
        // Taken from the kind because the track is built before there is a drive to ask. A half
        // width of 0.9 m leaves a 1.5 m gap, and the 10 m blocks, centred 5.75 m out, have their
        // inner faces at 0.75 m.
        float gap = 2f * VehicleKit.Tuning(kind).halfExtents.X - 0.3f;
        var drive = Start(kind, 30f, scene =>
        {
            foreach (float x in new[] { -1f, 1f })
            {
                var block = scene.CreateObject("Block");
                block.Transform.Position = new Vector3(x * (gap / 2f + 5f), 1.5f, face + 2f);
                block.AddComponent<BoxCollider>().Size = new Vector3(10f, 3f, 4f);
            }
        });
        host.SetAxis("Vertical", 1f).StepSeconds(10f);
        // The body's corners are rounded (capsules), so the nose may reach a little way past the blocks' faces.
        Assert.True(drive.Transform.Position.Z + drive.tuning.halfExtents.Z < face + 0.5f, $"into the gap at {drive.Transform.Position}");
        Assert.True(drive.Transform.Position.Z + drive.tuning.halfExtents.Z > face - 1f, "stopped at the mouth, not short of it");
    }

    // A slope from z = 30 to z = 90, level above.
    private const float HillFoot = 30f, HillTop = 90f;

    /// <summary>
    /// Zero before the foot and constant past the top: at 20° the 60 m run rises about 21.8 m, at
    /// 39° about 48.6 m.
    /// </summary>
    private static float HillHeight(float z, float degrees) => Math.Clamp(z - HillFoot, 0f, HillTop - HillFoot) * MathF.Tan(degrees * Mathx.Deg2Rad);

    private static Action<Scene> Hill(float degrees) => scene =>
    {
        // Samples every 2 m, covering x from -20 to 20 and z from -20 to 140. The loop's step must
        // match this spacing. Foot and top fall exactly on rows 25 and 55, so neither edge is
        // blunted between samples.
        var field = new Heightfield(21, 81, 2f, new Vector3(-20f, 0f, -20f));
        for (int j = 0; j < field.CountZ; j++)
        {
            for (int i = 0; i < field.CountX; i++)
            {
                field[i, j] = HillHeight(-20f + j * 2f, degrees);
            }
        }
        scene.CreateObject("Hill").AddComponent<TerrainCollider>().Heights = field;
    };

    [Fact]
    public void TheMonsterTruckClimbsAHillWithItsWheelsOnTheGround()
    {
        var drive = Start(VehicleKind.Monster, 60f, Hill(20f));
        // Leaves early once well over the crest; running out of time instead fails the check after
        // the loop.
        for (float t = 0f; t < 12f && drive.Transform.Position.Z < HillTop + 10f; t += host.FrameTime)
        {
            host.SetAxis("Vertical", 1f).Step();
            var p = drive.Transform.Position;
            // Across a crest the body bridges it: measure from the ground under the two axles.
            float axle = drive.tuning.wheelBase / 2f;
            float ground = (HillHeight(p.Z + axle, 20f) + HillHeight(p.Z - axle, 20f)) / 2f;
            Assert.True(p.Y > ground - 0.3f && p.Y < ground + 0.6f, $"at {p}: ground at {ground}");
        }
        Assert.True(drive.Transform.Position.Z > HillTop + 10f, $"stuck on the hill at {drive.Transform.Position}");
    }

    [Theory]
    [InlineData(nameof(VehicleKind.Monster), true)]
    [InlineData(nameof(VehicleKind.Quad), false)]
    [InlineData(nameof(VehicleKind.Truck), false)]
    [InlineData(nameof(VehicleKind.Sedan), false)]
    public void OnlyTheMonsterTruckClimbsTheSteepestHill(string kindName, bool climbs)
    {
        var kind = VehicleKind.Named(kindName)!;
        var drive = Start(kind, 60f, Hill(39f));
        host.SetAxis("Vertical", 1f).StepSeconds(25f);
        // The comparison binds tighter than ==, so this reads climbs == (z > HillTop): the other
        // kinds fail the test if they do get up.
        Assert.True(climbs == drive.Transform.Position.Z > HillTop, $"{kind} at {drive.Transform.Position}, {drive.Kmh:0} km/h");
    }
}

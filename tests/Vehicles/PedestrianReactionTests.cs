/*
 * Checks how a walker reacts to vehicles and to obstacles by building a small street and stepping
 * it frame by frame. Build registers and starts the scene and fills the person and vehicle fields,
 * so it has to run before a test reads either of them. A test then drives the sedan through the
 * "Vertical" axis, or simply lets the person walk, and gathers extremes over the frames, such as
 * the nearest distance or whether the person got past. The assertions follow the loop and judge
 * those extremes together with the person's own counters and pose.
 */
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;
using Mirelo.Game;
using Mirelo.World;

namespace Mirelo.Tests.Vehicles;

/// <summary>People and a vehicle coming at them: on flat open ground, in a narrow alley, and past a truck left on the pavement.</summary>
public sealed class PedestrianReactionTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);
    private Pedestrian? person;
    /// <summary>
    /// The sedan by default, but the parked truck when Build is told to leave one on the pavement.
    /// </summary>
    private AIVehicle? vehicle;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A pavement loop (x −15..15, z 0..10) on open ground; a person standing at the origin on its south
    /// side, or walking it; a vehicle of the player's 25 m south, facing the person; walls beside the person
    /// when boxed in.
    /// </summary>
    private void Build(bool walls, float personSpeed = 0.01f, bool truckOnPavement = false, Vector3? personAt = null, Action<Scene>? more = null)
    {
        host.Register("street", 0, scene =>
        {
            var ground = scene.CreateObject("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            // One metre thick and centred at y −0.5, so its top lies at y 0, level with the walk
            // network's height.
            ground.Add(new BoxCollider { Size = new Vector3(200f, 1f, 200f) });
            var net = new WalkNetwork { height = 0f };
            net.loops.Add(new Vector4(-15f, 0f, 15f, 10f));
            net.across.AddRange([-1, -1, -1, -1]);
            scene.CreateObject("traffic").Add(new TrafficManager { walkways = net });
            if (walls)
            {
                // Each wall is 0.2 m thick, so the inner faces stand at x ±1.5 and leave a gap 3 m
                // wide and 3 m long around the origin.
                foreach (float x in new[] { -1.6f, 1.6f })
                {
                    var w = scene.CreateObject("wall");
                    w.Transform.Position = new Vector3(x, 1.5f, 0f);
                    w.Add(new BoxCollider { Size = new Vector3(0.2f, 3f, 3f) });
                }
            }
            // Runs before the person and the vehicle are built, so a callback can add obstacles
            // but must not touch those two fields yet.
            more?.Invoke(scene);
            var at = personAt ?? Vector3.Zero;
            person = PedestrianKit.Build(scene, at, 90f, 0, personSpeed, null).GetComponent<Pedestrian>();
            if (truckOnPavement)
            {
                // Turned 90 degrees, so the truck's length lies along x, the way the south
                // pavement runs.
                vehicle = VehicleKit.Build(scene, VehicleKind.Truck, 0, new Vector3(0f, 0f, 0f), 90f, null, AIVehicle.Parked).GetComponent<AIVehicle>();
            }
            else
            {
                // PlayerDriven makes the sedan answer the "Vertical" axis; at heading 0 it drives
                // toward +z, straight at the origin.
                vehicle = VehicleKit.Build(scene, VehicleKind.Sedan, 0, new Vector3(0f, 0f, -25f), 0f, null, AIVehicle.PlayerDriven).GetComponent<AIVehicle>();
            }
        });
        host.Start("street").Step(3);
    }

    /// <summary>
    /// Looked up at each read, so an assertion sees the pose of the latest frame.
    /// </summary>
    private Vector3 Head => person!.animator!.GetBoneTransform(HumanBone.Head)!.Position;

    [Fact]
    public void InTheOpenAPersonStepsOutOfTheWayInTimeWithAShout()
    {
        Build(walls: false);
        host.SetAxis("Vertical", 1f);
        float nearest = float.MaxValue;
        bool shouted = false;
        // Ends when the car is 8 m beyond the origin or after 300 frames, about five seconds,
        // whichever comes first.
        for (int i = 0; i < 300 && vehicle!.Transform.Position.Z < 8f; i++)
        {
            // Counted before the step, so a voice that starts in this very frame shows as a rise.
            int voices = host.Runtime.Audio.Mixer.ActiveVoices;
            host.Step();
            shouted |= host.Runtime.Audio.Mixer.ActiveVoices > voices;
            var local = vehicle.Transform.InverseTransformPoint(person!.Transform.Position);
            // Distance outside the car's footprint, in the car's own frame; it is negative only
            // when the person is within both half extents. With half extents of 1 and 2 m, a
            // person at local (1.5, 0) gives max(0.5, −2) = 0.5.
            nearest = MathF.Min(nearest, MathF.Max(MathF.Abs(local.X) - vehicle.halfWidth, MathF.Abs(local.Z) - vehicle.halfLength));
        }
        // The loop also ends on its frame limit, so this tells a car that passed from one that was
        // stopped or slow.
        Assert.True(vehicle!.Transform.Position.Z >= 8f, "the car went past");
        Assert.True(vehicle.Velocity.Length() > 8f, $"at speed ({vehicle.Velocity.Length():0.0} m/s)");
        Assert.Equal(1, person!.dodges);
        Assert.Equal(0, person.falls);
        Assert.True(nearest > 0.3f, $"came within {nearest:0.00} m of the body");
        Assert.True(shouted, "no shout");
    }

    [Fact]
    public void ALowBoxJustBesideTheWayOutSendsThePersonTheOtherWayNotIntoIt()
    {
        // A bike bay's box beside the person, clear of a line straight out but not of a body stepping there:
        // measured by a thin ray, the step ended inside the bikes.
        Build(walls: false, more: scene =>
        {
            var bay = scene.CreateObject("bike bay");
            // The box spans x −2.4 to −1.2 and z 0.2 to 0.8, so a line from the person along z 0
            // misses it by 0.2 m, less than a body needs.
            bay.Transform.Position = new Vector3(-1.8f, 0.5f, 0.5f);
            bay.Add(new BoxCollider { Size = new Vector3(1.2f, 1f, 0.6f) });
        });
        host.SetAxis("Vertical", 1f);
        for (int i = 0; i < 300 && vehicle!.Transform.Position.Z < 8f; i++)
        {
            host.Step();
        }
        Assert.Equal(1, person!.dodges);
        Assert.Equal(0, person.falls);
        // The box is on the negative side, so a step of more than 0.5 m toward +x is the free way
        // out.
        Assert.True(person.Transform.Position.X > 0.5f, $"stepped to x {person.Transform.Position.X:0.00}, toward the box");
    }

    [Fact]
    public void BoxedInAPersonIsKnockedDownLiesAMomentAndGetsUpToWalkOn()
    {
        Build(walls: true);
        host.SetAxis("Vertical", 1f);
        // Stops on the frame the first fall is counted, so the position stored below is taken
        // before the throw has carried the person far.
        for (int i = 0; i < 400 && person!.falls == 0; i++)
        {
            host.Step();
        }
        Assert.Equal(1, person!.falls);
        Assert.Equal(0, person.dodges);
        host.SetAxis("Vertical", 0f);
        var stood = person.Transform.Position;

        // Thrown the car's way, flat on the back with the head further along it than the feet.
        host.StepSeconds(1f);
        Assert.Equal(Pedestrian.Down, person.Reaction);
        Assert.True(Head.Y < 0.6f, $"head at {Head.Y:0.00} m");
        // The car travels toward +z, so a head more than a metre further along z than the person's
        // origin means lying on the back, away from the car.
        Assert.True(Head.Z > person.Transform.Position.Z + 1f, "fell toward the car");
        Assert.True(person.Transform.Position.Z > stood.Z, "not thrown along the car's way");
        // 1.5 m is where the inner wall faces stand.
        Assert.True(MathF.Abs(person.Transform.Position.X) < 1.5f, "thrown through a wall");

        // One second of the fall has already been stepped, so this ends two seconds after DownFor,
        // leaving time to get up.
        host.StepSeconds(Pedestrian.DownFor + 1f);
        Assert.Equal(Pedestrian.Walking, person.Reaction);
        Assert.True(Head.Y > 1.4f, $"head at {Head.Y:0.00} m once up");
        Assert.True(Vector3.Dot(person.Transform.Up, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void PeopleWalkRoundATruckLeftAcrossThePavementAndNeverStandInIt()
    {
        Build(walls: false, personSpeed: 1.4f, truckOnPavement: true, personAt: new Vector3(-12f, 0f, 0f));
        var truck = vehicle!;
        // Round the block anticlockwise: from the south-west corner east along the truck's side.
        person!.clockwise = false;
        float deepest = float.MaxValue;
        bool passed = false;
        // 40 seconds of frames; at 1.4 m/s that is some 56 m, ample for the 12 m to the truck's
        // middle and a detour round it.
        for (int i = 0; i < 60 * 40; i++)
        {
            host.Step();
            var local = truck.Transform.InverseTransformPoint(person.Transform.Position);
            float outside = MathF.Max(MathF.Abs(local.X) - truck.halfWidth, MathF.Abs(local.Z) - truck.halfLength);
            // Keeps the smallest distance outside the truck; below zero the person stood inside
            // it, which is why the message prints the value negated.
            deepest = MathF.Min(deepest, outside);
            var p = person.Transform.Position;
            // Past means beyond the truck's end by a metre and back on the pavement's own line,
            // not merely level with it out on the detour.
            passed |= MathF.Abs(p.Z) < 0.5f && p.X > truck.halfLength + 1f;
        }
        Assert.True(passed, "never got past the truck");
        Assert.True(deepest > 0.2f, $"stood {-deepest:0.00} m inside the truck");
    }

    [Fact]
    public void PeopleWalkRoundALampPostLyingAcrossThePavement()
    {
        StreetProps field = null!;
        Build(walls: false, personSpeed: 1.4f, personAt: new Vector3(-12f, 0f, 0f),
            more: scene =>
            {
                field = StreetProps.Dress(scene, scene.CreateObject("dressing"), [(StreetPropKind.Lamp, new Vector3(0f, 0f, -13f), 0f)]);
                // Looked at, it stays where it lies.
                var eye = scene.CreateObject("camera");
                // Just behind the lamp's place and high up, tilted down toward +z, so both the
                // lamp's start and the pavement it falls across are ahead of the camera.
                eye.Transform.SetPositionAndRotation(new Vector3(0f, 12f, -14f), Mathx.Euler(35f, 0f, 0f));
                eye.Add(new Mirelo.Engine.Camera());
            });
        var lamp = field.props[0];
        // Knocked over, it slides on and comes to lie across the pavement.
        lamp.Knock(lamp.home + new Vector3(0f, 0.3f, -0.2f), new Vector3(0f, 0f, 14f));
        host.StepSeconds(4f);
        Assert.False(lamp.Moving);
        // Confirms the setup before the walk is judged: the post must point within about 26
        // degrees of +z, or it would not lie across the pavement.
        Assert.True(Vector3.Dot(lamp.Transform.Up, Vector3.UnitZ) > 0.9f, $"lies toward {lamp.Transform.Up} at {lamp.Transform.Position}");
        // The person has been walking meanwhile, but four seconds at 1.4 m/s is under 6 m of the
        // 12 m to the lamp, so it cannot have passed before measuring starts.
        person!.clockwise = false;
        float nearest = float.MaxValue;
        bool passed = false;
        var foot = lamp.Transform.Position;
        // Foot and top give the post as a 6 m segment along its up axis, measured once because the
        // lamp has come to rest.
        var top = foot + lamp.Transform.Up * 6f;
        for (int i = 0; i < 60 * 30; i++)
        {
            host.Step();
            var p = person.Transform.Position;
            // All three points are set to one height, so only the distance over the ground counts
            // and the post's own tilt or height cannot hide a crossing.
            nearest = MathF.Min(nearest, Segments.PointDistance(p with { Y = 0.1f }, foot with { Y = 0.1f }, top with { Y = 0.1f }));
            passed |= MathF.Abs(p.Z) < 0.5f && p.X > 2f;
        }
        Assert.True(passed, "never got past the lamp");
        Assert.True(nearest > 0.3f, $"walked {nearest:0.00} m from the post's line: through it");
    }
}

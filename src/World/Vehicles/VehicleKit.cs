using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>
/// Builds a whole vehicle: body and wheels, its collider and kinematic body, the driving, traffic and
/// boarding parts, the camera's views, its sounds, and the boarding volume under the given tag (none for
/// moving traffic). The root stands on the ground under the vehicle's middle, facing +z.
/// </summary>
public static class VehicleKit
{
    /// <summary>Vehicles' own layer: the walking player bumps into them, the follow camera sees past them.</summary>
    public const int VehicleLayer = 9;

    /// <summary>Past this the body's far level (wheels merged) is drawn and the separate wheels are not.</summary>
    public const float DetailDistance = 38f;

    /// <summary>Name of the child that carries a vehicle's tagged boarding volume.</summary>
    public const string BoardingPoint = Mirelo.Game.WalkToDoor.BoardingPointName;

    public static DriveTuning Tuning(VehicleKind kind)
    {
        var s = VehicleMeshes.ShapeOf(kind);
        var t = new DriveTuning
        {
            wheelBase = s.WheelBase,
            track = MathF.Max(s.Track, 0.3f),
            wheelRadius = s.WheelRadius,
            halfExtents = new Vector3(s.HalfWidth, s.Height / 2f, s.Length / 2f),
            clearance = s.Clearance,
        };
        switch (kind)
        {
            case VehicleKind.Truck:
                // Heavy: slow to pull away and to turn, long to stop.
                t.mass = 2300f;
                t.topSpeed = 25f;
                t.acceleration = 3.9f;
                t.brake = 9f;
                t.reverseSpeed = 5.3f;
                t.maxSteer = 24f;
                t.steerRate = 80f;
                t.steerIn = 3.5f;
                t.steerInAtTopSpeed = 1.6f;
                t.steerReturn = 5f;
                t.cornerGrip = 7f;
                t.grip = 10f;
                t.spring = 110f;
                t.damping = 11f;
                break;
            case VehicleKind.Monster:
                // High and heavy: the slowest off the line, but low gears climb any hill; soft springs.
                t.mass = 3600f;
                t.topSpeed = 27f;
                t.acceleration = 3.3f;
                t.brake = 8f;
                t.reverseSpeed = 5.3f;
                t.climb = 0.6f;
                t.maxSteer = 30f;
                t.steerRate = 110f;
                // Tall: it would roll over long before its tyres let go.
                t.cornerGrip = 7.8f;
                t.spring = 70f;
                t.damping = 8f;
                t.travel = 0.5f;
                t.maxSlope = 42f;
                break;
            case VehicleKind.Quad:
                // Light and quick off the mark; reverses at a walk.
                t.mass = 380f;
                t.topSpeed = 21f;
                t.acceleration = 7.6f;
                t.brake = 11f;
                t.reverseSpeed = 1.7f;
                t.climb = 0.2f;
                t.maxSteer = 34f;
                t.steerAtTopSpeed = 10f;
                t.steerRate = 200f;
                t.steerIn = 7f;
                t.steerInAtTopSpeed = 3f;
                t.steerReturn = 9f;
                t.cornerGrip = 10.8f;
                t.grip = 9f;
                t.gripAtTopSpeed = 5f;
                t.maxSlope = 38f;
                t.maxLean = 6f;
                t.gears = 4;
                break;
            case VehicleKind.Moto:
                t.mass = 260f;
                t.reverseSpeed = 1.4f;
                t.throwSpeed = 45f / 3.6f;
                t.topSpeed = 38f;
                t.acceleration = 9.5f;
                t.brake = 13f;
                t.maxSteer = 28f;
                t.steerAtTopSpeed = 5f;
                t.steerRate = 170f;
                t.steerInAtTopSpeed = 2.4f;
                t.cornerGrip = 9.8f;
                t.maxLean = 40f;
                t.gears = 6;
                break;
            case VehicleKind.Van:
                t.mass = 2000f;
                t.topSpeed = 26f;
                t.acceleration = 4.2f;
                t.maxSteer = 28f;
                t.cornerGrip = 8.3f;
                break;
        }
        return t;
    }

    /// <summary>A vehicle of a kind and paint at a place. Tag: the boarding volume's tag, or null for none.</summary>
    public static SceneObject Build(Scene scene, VehicleKind kind, int paint, Vector3 position, float heading, string? boardingTag,
        int status = AIVehicle.Parked, SceneObject? parent = null)
    {
        var s = VehicleMeshes.ShapeOf(kind);
        bool bike = !VehicleMeshes.Doors(kind);
        var root = scene.CreateObject(kind.ToString());
        if (parent != null)
        {
            root.Transform.SetParent(parent.Transform, false);
        }
        root.Layer = VehicleLayer;
        root.Transform.SetPositionAndRotation(position, Mathx.Euler(0f, heading, 0f));
        root.Add(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 1200f });
        root.Add(new BoxCollider
        {
            Size = new Vector3(2f * s.HalfWidth, s.Height - s.Clearance, s.Length),
            Center = new Vector3(0f, (s.Height + s.Clearance) / 2f, 0f),
        });
        root.Add(new NavMeshObstacle { size = new Vector3(2f * s.HalfWidth, s.Height, s.Length), center = new Vector3(0f, s.Height / 2f, 0f) });

        var (bodyMesh, far, tiny) = VehicleMeshes.Body(kind, paint);
        var body = root.CreateChild("Body");
        body.Layer = VehicleLayer;
        body.Add(new MeshRenderer { Mesh = bodyMesh, Lods = [far, tiny], LodDistances = [DetailDistance, 95f], DrawDistance = 230f });

        var spots = VehicleMeshes.WheelSpots(kind);
        var wheels = new Transform[spots.Length];
        var wheelMesh = VehicleMeshes.Wheel(kind);
        for (int i = 0; i < spots.Length; i++)
        {
            // A two-wheeler's wheels lean with its body; a car's or a quad's stay upright under it.
            var w = (spots.Length == 2 ? body : root).CreateChild("Wheel " + i, spots[i]);
            w.Layer = VehicleLayer;
            w.Add(new MeshRenderer { Mesh = wheelMesh, DrawDistance = DetailDistance });
            wheels[i] = w.Transform;
        }

        var tuning = Tuning(kind);
        var ground = LayerMask.Of(Layers.Solid);
        var obstacles = LayerMask.Of(Layers.Solid, VehicleLayer, Layers.Props);
        ArcadeDrive drive;
        VehicleControl? car = null;
        var door = root.AddComponent<AudioSource>();
        if (bike)
        {
            drive = root.Add(new BikeControl { tuning = tuning, groundMask = ground, obstacleMask = obstacles, body = body.Transform, wheels = wheels, steeringWheels = spots.Length == 2 ? 1 : 2 });
        }
        else
        {
            car = root.Add(new VehicleControl
            {
                tuning = tuning, groundMask = ground, obstacleMask = obstacles, body = body.Transform, wheels = wheels,
                doorAudio = door, openDoorClip = VehicleSounds.DoorOpen, closeDoorClip = VehicleSounds.DoorClose,
            });
            drive = car;
        }
        _ = drive;
        var ai = root.Add(new AIVehicle
        {
            vehicleStatus = status,
            halfLength = s.Length / 2f,
            halfWidth = s.HalfWidth,
            cruise = kind == VehicleKind.Van ? 11f : 12.5f,
        });
        _ = ai;
        root.Add(new VehicleSound
        {
            idle = Loop(root, VehicleSounds.EngineIdle),
            mid = Loop(root, VehicleSounds.EngineMid),
            high = Loop(root, VehicleSounds.EngineHigh),
            knock = door,
            thump = VehicleSounds.Thump,
            horn = VehicleSounds.Horn,
        });

        var views = root.Add(new CameraViewSettings
        {
            distance = kind switch { VehicleKind.Monster => 9f, VehicleKind.Truck => 8.5f, VehicleKind.Van => 8f, VehicleKind.Moto or VehicleKind.Quad => 4.6f, _ => 6.5f },
            height = s.Height + (bike ? 0.9f : 0.7f),
            angle = bike ? 10f : 9f,
        });
        var eye = root.CreateChild("View bonnet", bike ? new Vector3(0f, s.Height + 0.35f, 0.1f) : VehicleMeshes.BonnetView(kind));
        views.cameraViews.Add(eye.Transform);
        var high = root.CreateChild("View high", new Vector3(0f, s.Height + 5f, -13f));
        high.Transform.LocalRotation = Mathx.Euler(18f, 0f, 0f);
        views.cameraViews.Add(high.Transform);

        // The driver's seat: where the player's feet go while seated (the sitting pose lowers the hips onto it).
        // A bike's seat rides on the leaning body, so the rider leans into the turn with it.
        float floor = s.Clearance + 0.12f;
        var seat = (bike ? body : root).CreateChild("Seat", bike
            ? new Vector3(0f, kind == VehicleKind.Moto ? s.WheelRadius + 0.18f : s.Clearance + 0.22f, kind == VehicleKind.Moto ? -0.28f : -0.25f)
            : new Vector3(-s.HalfWidth * 0.42f, floor - 0.08f, DoorHingeZ(kind) - 0.95f));
        var hingeZ = bike ? 0f : DoorHingeZ(kind);
        var handlePos = bike ? new Vector3(-s.HalfWidth - 0.55f, 0f, -0.1f) : new Vector3(-s.HalfWidth - 0.6f, 0f, hingeZ - 0.7f);
        var handle = root.CreateChild("Handle", handlePos);
        // Facing the vehicle's side, ready to open the door or swing a leg over.
        handle.Transform.LocalRotation = Mathx.Euler(0f, 90f, 0f);

        Transform? doorT = null;
        if (!bike)
        {
            var hinge = body.CreateChild("Door", VehicleMeshes.DoorHinge(kind));
            hinge.Layer = VehicleLayer;
            hinge.Add(new MeshRenderer { Mesh = VehicleMeshes.Door(kind, paint), DrawDistance = DetailDistance });
            doorT = hinge.Transform;
            root.Add(new CarComponents { handleTrigger = handle.Transform, door = doorT, sitPoint = seat.Transform, cameraViewSetting = views });
        }
        else
        {
            root.Add(new BikeComponents { handleTrigger = handle.Transform, sitPoint = seat.Transform, cameraViewSetting = views });
        }

        if (boardingTag != null)
        {
            var point = root.CreateChild(BoardingPoint, handlePos + new Vector3(0.2f, 1f, 0f));
            point.Tag = boardingTag;
            point.Layer = Layers.Triggers;
            point.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(1.6f, 2f, bike ? 2.2f : 2.4f) });
        }
        // Body, wheels and door in one draw near by; farther off the body's own levels (wheels merged in) stand alone.
        RigidParts.Of(root);
        return root;
    }

    private static float DoorHingeZ(VehicleKind kind) => VehicleMeshes.DoorHinge(kind).Z;

    private static AudioSource Loop(SceneObject root, AudioClip clip)
    {
        var s = root.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Volume = 0f;
        return s;
    }
}

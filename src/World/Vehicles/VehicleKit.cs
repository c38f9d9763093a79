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

    /// <summary>The kind's tuning with its sizes from its shape.</summary>
    public static DriveTuning Tuning(VehicleKind kind)
    {
        var s = kind.Shape;
        var t = kind.Drive();
        t.wheelBase = s.WheelBase;
        t.track = MathF.Max(s.Track, 0.3f);
        t.wheelRadius = s.WheelRadius;
        t.halfExtents = new Vector3(s.HalfWidth, s.Height / 2f, s.Length / 2f);
        t.clearance = s.Clearance;
        return t;
    }

    /// <summary>A vehicle of a kind and paint at a place. Tag: the boarding volume's tag, or null for none.</summary>
    /// <summary>Where the driver's feet go in a vehicle of the kind, from its root (a bike's body rides at its root).</summary>
    public static Vector3 SeatSpot(VehicleKind kind) => !kind.Doors
        ? kind.Saddle
        : new Vector3(-kind.Shape.HalfWidth * 0.42f, kind.Shape.Clearance + 0.12f - 0.08f, kind.DoorZ - 0.95f);

    public static SceneObject Build(Scene scene, VehicleKind kind, int paint, Vector3 position, float heading, string? boardingTag,
        int status = AIVehicle.Parked, SceneObject? parent = null)
    {
        var s = kind.Shape;
        bool bike = !kind.Doors;
        var root = scene.CreateObject(kind.Name);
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
        body.Add(new MeshRenderer { Mesh = bodyMesh, Lods = [far, tiny], LodDistances = [DetailDistance, 95f], LodMaterial = VehicleMeshes.FarPaint(kind, paint), DrawDistance = 230f });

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
            cruise = kind.Cruise,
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
            distance = kind.ChaseDistance,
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
        var seat = (bike ? body : root).CreateChild("Seat", SeatSpot(kind));
        var hingeZ = bike ? 0f : kind.DoorZ;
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

    private static AudioSource Loop(SceneObject root, AudioClip clip)
    {
        var s = root.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Volume = 0f;
        return s;
    }
}

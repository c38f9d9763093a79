using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>Builds a kind's body in a paint: origin on the ground under the middle, +z forward, door and wheels apart.</summary>
public delegate void BodyMaker(MeshBuilder b, VehicleKind kind, Rgba paint);

/// <summary>
/// One kind of vehicle, a row of the catalogue: its size and body, how it drives, its camera views and seat,
/// and for a kind sold at the motor yard its station row (price, Gold, purchase flag, boarding tag) and the
/// name its booth and card give it. The kit, the meshes, the yard's stations, boarding, the map and the
/// purchase card all read the row; a new kind is a new row and its body. Sold rows take the yard's lots in
/// the order of <see cref="ForSale"/>.
/// </summary>
public sealed class VehicleKind
{
    /// <summary>The vehicle's object name, which the statistics and <c>MIRELO_VEHICLE</c> know it by.</summary>
    public required string Name { get; init; }

    /// <summary>What the booth, the prompts and the purchase card call it.</summary>
    public string Label { get => label ?? Name; init => label = value; }

    public required VehicleMeshes.Shape Shape { get; init; }

    public required BodyMaker Body { get; init; }

    /// <summary>Its own paint; none: the city's paints, picked by the spawner's number.</summary>
    public Rgba? Paint { get; init; }

    /// <summary>A car has a driver's door to open; a bike or a quad is got on from its side.</summary>
    public bool Doors { get; init; } = true;

    public bool TwoWheels { get; init; }

    /// <summary>Height of the waistline above the clearance, where the glass starts.</summary>
    public float Belt { get; init; } = 0.62f;

    /// <summary>Where the windscreen meets the bonnet, along the car.</summary>
    public float CabinFront { get; init; } = 0.85f;

    /// <summary>The far level's glasshouse box: its length and the z of its middle.</summary>
    public (float Length, float Z) FarCabin { get; init; }

    /// <summary>The driver's door: its hinge along the car and its length back from there.</summary>
    public float DoorZ { get; init; } = 0.75f;

    public float DoorLength { get; init; } = 1.1f;

    public float WheelWidth { get; init; } = 0.24f;

    /// <summary>Chunky tread blocks round rounder tyres.</summary>
    public bool Treads { get; init; }

    /// <summary>How it drives; the kit fills in the sizes from <see cref="Shape"/>.</summary>
    public Func<DriveTuning> Drive { get; init; } = static () => new DriveTuning();

    /// <summary>Traffic's cruising speed for this kind, m/s.</summary>
    public float Cruise { get; init; } = 12.5f;

    /// <summary>The chase view's distance behind it.</summary>
    public float ChaseDistance { get; init; } = 6.5f;

    /// <summary>A bike's saddle, on its leaning body; a car's seat follows from its door.</summary>
    public Vector3 Saddle { get; init; }

    /// <summary>Its station at the motor yard; none for a kind nobody sells.</summary>
    public StationRow? Sale { get; init; }

    private readonly string? label;

    public override string ToString() => Name;

    // A row a kind: who it is and who sells it; its size, body and paint; the body's proportions; how it drives;
    // its views and seat. What a row leaves out is an ordinary car's.

    public static readonly VehicleKind Sedan = new()
    {
        Name = nameof(Sedan),
        Shape = new(0.9f, 4.4f, 1.42f, 0.34f, 2.65f, 1.56f, 0.3f), Body = VehicleMeshes.Saloon,
        FarCabin = (2.2f, -0.1f),
    };

    public static readonly VehicleKind Hatch = new()
    {
        Name = nameof(Hatch),
        Shape = new(0.86f, 3.9f, 1.48f, 0.32f, 2.45f, 1.5f, 0.3f), Body = VehicleMeshes.Hatchback,
        CabinFront = 0.65f, FarCabin = (1.95f, -0.1f),
    };

    public static readonly VehicleKind Van = new()
    {
        Name = nameof(Van),
        Shape = new(0.98f, 4.9f, 2.1f, 0.36f, 3.0f, 1.7f, 0.32f), Body = VehicleMeshes.Box,
        Belt = 1.05f, CabinFront = 1.45f, FarCabin = (3.8f, -0.5f), DoorZ = 1.25f, DoorLength = 1.05f,
        Drive = static () => new() { mass = 2000f, topSpeed = 26f, acceleration = 4.2f, maxSteer = 28f, cornerGrip = 8.3f },
        Cruise = 11f, ChaseDistance = 8f,
    };

    public static readonly VehicleKind Taxi = new()
    {
        Name = nameof(Taxi),
        Shape = Sedan.Shape, Body = VehicleMeshes.Cab, Paint = Rgba.Hex(0xF2C230),
        FarCabin = Sedan.FarCabin,
    };

    public static readonly VehicleKind Truck = new()
    {
        Name = nameof(Truck), Sale = StationCatalogue.Truck,
        Shape = new(1.02f, 5.4f, 1.95f, 0.44f, 3.3f, 1.78f, 0.45f), Body = VehicleMeshes.Pickup, Paint = Rgba.Hex(0x2D5F9A),
        Belt = 0.95f, CabinFront = 1.35f, FarCabin = (1.6f, 1.1f), DoorZ = 1.2f, WheelWidth = 0.3f,
        // Heavy: slow to pull away and to turn, long to stop.
        Drive = static () => new()
        {
            mass = 2300f, topSpeed = 25f, acceleration = 3.9f, brake = 9f, reverseSpeed = 5.3f,
            maxSteer = 24f, steerRate = 80f, steerIn = 3.5f, steerInAtTopSpeed = 1.6f, steerReturn = 5f, cornerGrip = 7f, grip = 10f,
            spring = 110f, damping = 11f,
        },
        ChaseDistance = 8.5f,
    };

    public static readonly VehicleKind Monster = new()
    {
        Name = nameof(Monster), Label = "Monster truck", Sale = StationCatalogue.Monster,
        Shape = new(1.25f, 4.8f, 2.9f, 0.82f, 3.0f, 2.3f, 1.1f), Body = VehicleMeshes.MonsterTruck, Paint = Rgba.Hex(0x7BC043),
        Belt = 0.95f, CabinFront = 0.9f, FarCabin = (2.4f, -0.1f), DoorZ = 0.95f, DoorLength = 1.2f, WheelWidth = 0.7f, Treads = true,
        // High and heavy: the slowest off the line, but low gears climb any hill; soft springs. Tall: it would
        // roll over long before its tyres let go.
        Drive = static () => new()
        {
            mass = 3600f, topSpeed = 27f, acceleration = 3.3f, brake = 8f, reverseSpeed = 5.3f, climb = 0.6f,
            maxSteer = 30f, steerRate = 110f, cornerGrip = 7.8f,
            spring = 70f, damping = 8f, travel = 0.5f, maxSlope = 42f,
        },
        ChaseDistance = 9f,
    };

    public static readonly VehicleKind Quad = new()
    {
        Name = nameof(Quad), Label = "Quad bike", Sale = StationCatalogue.Quad,
        Shape = new(0.62f, 2.0f, 1.1f, 0.3f, 1.25f, 1.0f, 0.3f), Body = VehicleMeshes.QuadBike, Paint = Rgba.Hex(0xE2582A),
        Doors = false, WheelWidth = 0.3f,
        // Light and quick off the mark; reverses at a walk.
        Drive = static () => new()
        {
            mass = 380f, topSpeed = 21f, acceleration = 7.6f, brake = 11f, reverseSpeed = 1.7f, climb = 0.2f, gears = 4,
            maxSteer = 34f, steerAtTopSpeed = 10f, steerRate = 200f, steerIn = 7f, steerInAtTopSpeed = 3f, steerReturn = 9f,
            cornerGrip = 10.8f, grip = 9f, gripAtTopSpeed = 5f, maxSlope = 38f, maxLean = 6f,
        },
        ChaseDistance = 4.6f, Saddle = new(0f, 0.3f + 0.22f, -0.25f),
    };

    public static readonly VehicleKind Moto = new()
    {
        Name = nameof(Moto), Label = "Motorbike", Sale = StationCatalogue.Moto,
        Shape = new(0.4f, 2.15f, 1.2f, 0.33f, 1.45f, 0f, 0.28f), Body = VehicleMeshes.Motorbike, Paint = Rgba.Hex(0xC82A2A),
        Doors = false, TwoWheels = true, WheelWidth = 0.14f,
        Drive = static () => new()
        {
            mass = 260f, topSpeed = 38f, acceleration = 9.5f, brake = 13f, reverseSpeed = 1.4f, gears = 6, throwSpeed = 45f / 3.6f,
            maxSteer = 28f, steerAtTopSpeed = 5f, steerRate = 170f, steerInAtTopSpeed = 2.4f, cornerGrip = 9.8f, maxLean = 40f,
        },
        ChaseDistance = 4.6f, Saddle = new(0f, 0.33f + 0.18f, -0.28f),
    };

    /// <summary>Every kind in the world.</summary>
    public static readonly VehicleKind[] All = [Sedan, Hatch, Van, Taxi, Truck, Monster, Quad, Moto];

    /// <summary>The kinds sold at the motor yard, in the order of its lots and of the purchase keys (<c>newVehicle1</c> on).</summary>
    public static readonly VehicleKind[] ForSale = Array.FindAll(All, k => k.Sale != null);

    /// <summary>The kind of this name (any case), if there is one.</summary>
    public static VehicleKind? Named(string? name) =>
        Array.Find(All, k => string.Equals(k.Name, name?.Trim(), StringComparison.OrdinalIgnoreCase));
}

using System.Numerics;

namespace Mirelo.World;

/// <summary>
/// The player's home: a long open-plan house, floor at y = 0, door in the south wall. From the door north:
/// the hall, the boxing corner, the living room with room to dance and the somersault mat, then the gym
/// with the two treadmills. Pure data for the builder, the activity placement and the tests.
/// </summary>
public static class HomeLayout
{
    /// <summary>Inside of the outer walls.</summary>
    public static readonly Area Inside = new(-9f, -6f, 9f, 42f);

    public const float CeilingHeight = 4.2f;

    public const float WallThickness = 0.4f;

    /// <summary>Where the door is: in the middle of the south wall, on the floor.</summary>
    public static readonly Vector3 Door = new(0f, 0f, -6f);

    /// <summary>The door's anchor ("HomeDoor"): the centre of its volume, just inside the door.</summary>
    public static readonly Vector3 DoorVolume = new(0f, 1.5f, -5.3f);

    public const float DoorWidth = 1.8f;

    /// <summary>Where the player arrives from the city: a few steps in from the door, facing into the house.</summary>
    public static readonly Vector3 Spawn = new(0f, 0f, -2f);

    public const float SpawnHeading = 0f;

    /// <summary>The fitness spots, where the player stands for each exercise.</summary>
    public static readonly Vector3 Boxing = new(-2.81f, 0.123f, 7.535f);

    public static readonly Vector3 RunningMachine = new(2.427f, 0.2616f, 35f);

    public static readonly Vector3 WalkingMachine = new(-5.383f, 0.2616f, 35f);

    /// <summary>The boxing mat under the boxing spot (its top is the spot's height) and the bag in front of it.</summary>
    public static readonly Area BoxingMat = new(-5.6f, 4.6f, 0f, 10.4f);

    public const float BoxingMatTop = 0.123f;

    /// <summary>South of the boxing spot: the boxer stands facing south (180 degrees).</summary>
    public static readonly Vector3 PunchBag = new(-2.81f, 0f, 6.35f);

    /// <summary>Treadmill decks: 0.9 m wide, 2.2 m long, centred on their spots, top at the spots' height.</summary>
    public static readonly Vector2 TreadmillDeck = new(0.9f, 2.2f);

    public const float TreadmillTop = 0.2616f;

    /// <summary>Which way along z the treadmills' consoles stand from their decks: south (-1), where a runner facing 180 degrees looks.</summary>
    public const float ConsoleSide = -1f;

    /// <summary>Clear floor for dancing in the living room.</summary>
    public static readonly Vector3 DanceFloor = new(2f, 0f, 18f);

    public const float DanceRadius = 3.5f;

    /// <summary>The somersault mat beside the dance floor (centre on the floor, size in xz) and its thickness.</summary>
    public static readonly Vector3 SomersaultMat = new(-5f, 0f, 19f);

    public static readonly Vector2 SomersaultMatSize = new(2.2f, 5f);

    public const float SomersaultMatTop = 0.06f;
}

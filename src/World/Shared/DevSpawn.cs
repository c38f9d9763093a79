using System.Globalization;
using System.Numerics;
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Character;
using Mirelo.Packages.Horse;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>
/// A developer's way to start somewhere else than the scene's spawn, for screenshots and walking tests:
/// MIRELO_SPAWN="x,z", "x,z,heading" (degrees) or "x,z,heading,y" puts the player there, on the ground unless y is
/// given (on a deck or pier). Read at scene build.
/// </summary>
public static class DevSpawn
{
    public const string Variable = "MIRELO_SPAWN";

    public static (Vector3 Position, float Heading) Apply(Vector3 position, float heading, Func<float, float, float> ground)
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return (position, heading);
        }
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var inv = CultureInfo.InvariantCulture;
        if (parts.Length < 2 || !float.TryParse(parts[0], NumberStyles.Float, inv, out float x) || !float.TryParse(parts[1], NumberStyles.Float, inv, out float z))
        {
            return (position, heading);
        }
        if (parts.Length > 2 && float.TryParse(parts[2], NumberStyles.Float, inv, out float h))
        {
            heading = h;
        }
        float y = parts.Length > 3 && float.TryParse(parts[3], NumberStyles.Float, inv, out float given) ? given : ground(x, z);
        return (new Vector3(x, y, z), heading);
    }
}

/// <summary>
/// With MIRELO_VEHICLE naming a vehicle kind ("Monster", "Moto", "Sedan"…), the city puts that vehicle at the
/// player's spawn, facing the spawn's heading, and seats the player in it as boarding would, bought or not.
/// </summary>
internal sealed class DevSeat : Component
{
    public const string Variable = "MIRELO_VEHICLE";

    public DriveVehicle? drive;
    public SceneObject? vehicle;

    /// <summary>The kind named by the variable, or null when it is unset or names none.</summary>
    public static VehicleKind? Wanted() => VehicleKind.Named(Environment.GetEnvironmentVariable(Variable));

    protected override void OnFrame()
    {
        // After the first frame, so the character has taken its spawn before it is moved to the door.
        if (Time.FrameCount < 2)
        {
            return;
        }
        var handle = vehicle?.GetComponent<CarComponents>()?.handleTrigger ?? vehicle?.GetComponent<BikeComponents>()?.handleTrigger;
        if (drive != null && vehicle != null && handle != null)
        {
            GetComponent<ThirdPersonCharacter>()?.Teleport(handle.Position);
            drive.Board(vehicle, ControlSettings.Active(Runtime));
        }
        Destroy(this);
    }
}

/// <summary>
/// With MIRELO_MOUNT set (to anything), the island brings its nearest horse to the player's spawn, facing the
/// spawn's heading, and seats him on it, for screenshots of riding where the paddock's fence would keep him in.
/// </summary>
internal sealed class DevMount : Component
{
    public const string Variable = "MIRELO_MOUNT";

    public static bool Wanted() => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable));

    protected override void OnFrame()
    {
        // After the first frame, so the character has taken its spawn.
        if (Time.FrameCount < 2)
        {
            return;
        }
        HorseController? nearest = null;
        float best = float.MaxValue;
        foreach (var c in Runtime.All<HorseController>())
        {
            var h = (HorseController)c;
            float d = Vector3.DistanceSquared(h.Transform.Position, Transform.Position);
            if (h.IsActiveAndEnabled && d < best)
            {
                best = d;
                nearest = h;
            }
        }
        if (nearest != null)
        {
            nearest.GetComponent<ThirdPersonCharacter>()?.Teleport(Transform.Position);
            nearest.Transform.Rotation = Transform.Rotation;
            nearest.Mount();
        }
        Destroy(this);
    }
}

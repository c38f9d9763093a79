using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>The traffic system of each scene with a player: its manager and the vehicle camera, then the city's vehicles and people.</summary>
public static class VehiclePlacement
{
    public static void City(WorldContext ctx)
    {
        Manager(ctx);
    }

    /// <summary>Nothing drives on the island, but its spawners read the player from the manager.</summary>
    public static void Island(WorldContext ctx)
    {
        Manager(ctx);
    }

    /// <summary>The manager, with the vehicle camera on the main camera (off until someone drives).</summary>
    public static TrafficManager Manager(WorldContext ctx)
    {
        var camera = ctx.Camera ?? throw new InvalidOperationException("The player rig comes before the traffic.");
        var vehicleCamera = camera.Add(new VehicleCamera { lineOfSightMask = LayerMask.Of(Layers.Solid) });
        vehicleCamera.Enabled = false;
        var manager = ctx.Scene.CreateObject("Traffic manager").Add(new TrafficManager
        {
            player = ctx.Player?.Transform,
            playerCamera = camera.GetComponent<PlayerCamera>(),
            vehicleCamera = vehicleCamera,
        });
        return manager;
    }
}

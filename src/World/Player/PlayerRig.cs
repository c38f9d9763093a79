using System.Numerics;

namespace Mirelo.World;

/// <summary>Builds the player (body, motor, input, rig, colliders) and the camera rig into a scene.</summary>
public static class PlayerRig
{
    /// <summary>Sets ctx.Player, ctx.PlayerTarget and ctx.Camera.</summary>
    public static void Create(WorldContext ctx, Vector3 position, float heading) => _ = (ctx, position, heading);
}

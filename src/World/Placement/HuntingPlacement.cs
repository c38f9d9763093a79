using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>The hunt: the player's strike and obstacle, the animals, their zones and the deadly places.</summary>
public static class HuntingPlacement
{
    /// <summary>What the hunt adds to the player: a disc the animals steer around while on foot.</summary>
    public static void Player(WorldContext ctx, SceneObject player, AnimationController animator, Rig rig)
    {
        player.Add(new NavMeshObstacle { radius = 0.4f });
    }
}

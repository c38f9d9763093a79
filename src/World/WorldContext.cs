using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>What a scene builder hands to the placement code of each subsystem.</summary>
public sealed class WorldContext
{
    public WorldContext(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    /// <summary>The player's body (tag "Player"); null in scenes without a player (menu, loading screens).</summary>
    public SceneObject? Player { get; set; }

    /// <summary>The player's collider tagged "Target" (a child of the body).</summary>
    public SceneObject? PlayerTarget { get; set; }

    /// <summary>The camera object (orbit camera and its mode switch).</summary>
    public SceneObject? Camera { get; set; }

    /// <summary>The object carrying the resource ledger and the reward sound.</summary>
    public SceneObject? Ledger { get; set; }

    /// <summary>The root of the on-screen interface (has a Canvas).</summary>
    public SceneObject? Canvas { get; set; }

    /// <summary>Ground height at (x, z) for placing things on the terrain.</summary>
    public Func<float, float, float> GroundHeight { get; set; } = (_, _) => 0f;

    public Vector3 OnGround(float x, float z, float lift = 0f) => new(x, GroundHeight(x, z) + lift, z);
}

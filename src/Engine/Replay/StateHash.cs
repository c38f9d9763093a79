using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// FNV-1a over what a replay checks: the same in every process (string.GetHashCode is not). The game's state
/// summary hashes the player's place and heading, the stored settings (the ledger, purchases, flags, kills),
/// every moving body's and every animated figure's place (vehicles, animals, horses, people) and the scene.
/// </summary>
public static class StateHash
{
    private const uint Prime = 16777619u;

    public static uint Int(uint h, int v)
    {
        for (int i = 0; i < 4; i++)
        {
            h = (h ^ (byte)(v >> (8 * i))) * Prime;
        }
        return h;
    }

    public static uint Text(uint h, string s)
    {
        foreach (char c in s)
        {
            h = (h ^ c) * Prime;
        }
        return h;
    }

    // To the millimetre, so -0 and 0 (or a last-bit wobble nobody could see) hash alike.
    public static uint Point(uint h, Vector3 p) =>
        Int(Int(Int(h, (int)MathF.Round(p.X * 1000f)), (int)MathF.Round(p.Y * 1000f)), (int)MathF.Round(p.Z * 1000f));

    /// <summary>The game's state summary at the end of a frame.</summary>
    public static uint Of(Runtime runtime)
    {
        SceneObject? player = null;
        return Of(runtime, ref player);
    }

    /// <summary>The same, finding the player only when the one given is gone (a search of the whole world costs in the city).</summary>
    public static uint Of(Runtime runtime, ref SceneObject? player)
    {
        uint h = 2166136261u;
        h = Text(h, runtime.Scenes.Active?.Name ?? "");
        h = Int(h, (int)runtime.Settings.Checksum());
        if (player == null || !SceneObject.Alive(player) || !player.ActiveInHierarchy)
        {
            player = runtime.FindWithTag("Player");
        }
        if (player != null)
        {
            h = Point(h, player.Transform.Position);
            h = Point(h, player.Transform.Forward);
        }
        var bodies = runtime.All<RigidBody>();
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].IsActiveAndEnabled)
            {
                h = Point(h, bodies[i].Transform.Position);
            }
        }
        var figures = runtime.All<AnimationController>();
        for (int i = 0; i < figures.Count; i++)
        {
            if (figures[i].IsActiveAndEnabled)
            {
                h = Point(h, figures[i].Transform.Position);
            }
        }
        return h;
    }
}

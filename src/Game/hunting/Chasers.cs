using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>One animal that is after the player this frame.</summary>
public readonly record struct Chaser(NavMeshTrig Zone, SceneObject Animal, Vector3 Position, bool Attacking);

/// <summary>
/// Which animals are after the player this frame and where they stand: those whose zone chases him and
/// those already in reach. Cheap enough for every frame (a walk over the zones, nothing made); screen
/// markers, the gauge's pointer and the camera's nudge read it.
/// </summary>
public static class Chasers
{
    /// <summary>Whether a zone's animal is after the player now: running at him, or in reach and attacking.</summary>
    public static bool IsChasing(NavMeshTrig zone) =>
        (zone.ind == 1 || zone.yes) && zone.aa && zone.IsActiveAndEnabled && SceneObject.Alive(zone.kendani);

    /// <summary>Writes up to into.Length chasing animals into into; returns how many.</summary>
    public static int Gather(Runtime runtime, Span<Chaser> into)
    {
        int n = 0;
        var zones = runtime.All<NavMeshTrig>();
        for (int i = 0; i < zones.Count && n < into.Length; i++)
        {
            var z = (NavMeshTrig)zones[i];
            if (IsChasing(z))
            {
                into[n++] = new Chaser(z, z.kendani!, z.kendani!.Transform.Position, z.yes);
            }
        }
        return n;
    }

    /// <summary>
    /// The chasing animal that matters most: one already attacking (the lowest countdown) before one on its
    /// way (the nearest to player). False when none is after him.
    /// </summary>
    public static bool Nearest(Runtime runtime, Vector3 player, out Chaser chaser)
    {
        chaser = default;
        float best = float.MaxValue;
        bool found = false;
        var zones = runtime.All<NavMeshTrig>();
        for (int i = 0; i < zones.Count; i++)
        {
            var z = (NavMeshTrig)zones[i];
            if (!IsChasing(z))
            {
                continue;
            }
            var at = z.kendani!.Transform.Position;
            // Attacking ranks by its countdown, ahead of any approach (which ranks by distance from 100 on).
            float rank = z.yes ? z.time : 100f + Vector3.Distance(at, player);
            if (rank < best)
            {
                best = rank;
                chaser = new Chaser(z, z.kendani, at, z.yes);
                found = true;
            }
        }
        return found;
    }
}

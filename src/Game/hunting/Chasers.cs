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

    /// <summary>Whether a point is inside the drawn camera's view, give or take a little (true with no camera).</summary>
    public static bool InView(Runtime runtime, Vector3 point)
    {
        var cam = Visibility.MainCamera(runtime);
        if (cam == null)
        {
            return true;
        }
        var t = cam.Transform;
        var to = point - t.Position;
        float d = to.Length();
        // A cone about as wide as the picture.
        return d < 1e-3f || Vector3.Dot(to / d, t.Forward) > MathF.Cos(cam.FieldOfView * 0.8f * Mathx.Deg2Rad);
    }

    /// <summary>
    /// Which way a point lies from a place (the player), turned as the camera looks, in degrees clockwise
    /// on screen: 0 ahead, 90 to the right, 180 behind. 0 with no camera.
    /// </summary>
    public static float ScreenBearing(Runtime runtime, Vector3 from, Vector3 point)
    {
        var cam = Visibility.MainCamera(runtime);
        if (cam == null)
        {
            return 0f;
        }
        var t = cam.Transform;
        var to = point - from;
        float ahead = Vector3.Dot(to, Flat(t.Forward));
        float right = Vector3.Dot(to, Flat(t.Right));
        return ahead * ahead + right * right < 1e-6f ? 0f : MathF.Atan2(right, ahead) * Mathx.Rad2Deg;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }
}

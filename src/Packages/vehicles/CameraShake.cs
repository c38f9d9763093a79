using System.Numerics;
using System.Runtime.CompilerServices;
using Mirelo.Engine;

namespace Mirelo.Packages.Vehicles;

/// <summary>
/// A short shake of the view after a knock (a crash): a kick adds to a trauma that wears off in about half
/// a second, and any camera adds <see cref="Offset"/> to its position. One per running game.
/// </summary>
public static class CameraShake
{
    /// <summary>How much of the shake reaches the picture: 1 full, 0 none (a comfort setting can turn it off).</summary>
    public static float Scale = 1f;

    /// <summary>Metres the view moves at full trauma.</summary>
    private const float Reach = 0.28f;

    private sealed class State
    {
        public float Trauma;
        public float Last;
    }

    private static readonly ConditionalWeakTable<Runtime, State> States = new();

    /// <summary>A knock of strength 0 (nothing) to 1 (the hardest crash).</summary>
    public static void Kick(Runtime runtime, float strength)
    {
        var s = States.GetValue(runtime, static _ => new State());
        Wear(runtime, s);
        s.Trauma = MathF.Min(1f, s.Trauma + Math.Clamp(strength, 0f, 1f));
        // A knock the eye feels, the hands feel too.
        Engine.Rumble.Kick(runtime, strength, 0.15f + 0.35f * strength);
    }

    /// <summary>This moment's offset for the view: add it to the camera's position.</summary>
    public static Vector3 Offset(Runtime runtime)
    {
        if (!States.TryGetValue(runtime, out var s) || s.Trauma <= 0f || Scale <= 0f)
        {
            return Vector3.Zero;
        }
        Wear(runtime, s);
        // Trauma squared: a small knock barely moves the view, a big one shakes it hard.
        float a = s.Trauma * s.Trauma * Reach * Scale;
        float t = runtime.Time.Time * 31f;
        return new Vector3(Noise(t, 1.3f), Noise(t, 7.1f) * 0.8f, Noise(t, 4.7f) * 0.5f) * a;
    }

    /// <summary>What is left of the knocks now, 0..1.</summary>
    public static float Trauma(Runtime runtime)
    {
        if (!States.TryGetValue(runtime, out var s))
        {
            return 0f;
        }
        Wear(runtime, s);
        return s.Trauma;
    }

    private static void Wear(Runtime runtime, State s)
    {
        float now = runtime.Time.Time;
        float dt = Math.Clamp(now - s.Last, 0f, 1f);
        s.Last = now;
        s.Trauma = MathF.Max(0f, s.Trauma - 1.8f * dt);
    }

    /// <summary>A smooth wobble in −1..1: two sines at unrelated rates.</summary>
    private static float Noise(float t, float seed) => 0.6f * MathF.Sin(t + seed * 3.1f) + 0.4f * MathF.Sin(t * 1.73f + seed * 5.3f);
}

namespace Mirelo.Engine;

/// <summary>
/// The gamepad's rumble for the knocks a player feels: crashes, landings, strikes and hits. Each kick is
/// scaled by the player's <see cref="Intensity"/> (0 is off) and handed to the host, which drives the first
/// pad's motors for that long; a machine without a pad ignores it. Main thread.
/// </summary>
public static class Rumble
{
    /// <summary>The player's setting: 1 full, 0 none.</summary>
    public static float Intensity { get; set; } = 1f;

    /// <summary>A knock of strength 0..1 lasting seconds: the heavy motor for the thump, the light one for the buzz on top.</summary>
    public static void Kick(Runtime runtime, float strength, float seconds)
    {
        float k = Math.Clamp(strength, 0f, 1f) * Math.Clamp(Intensity, 0f, 1f);
        if (k <= 0.01f || seconds <= 0f)
        {
            return;
        }
        runtime.Host.Rumble(k, MathF.Min(1f, k * 0.6f), MathF.Min(seconds, 1f));
    }
}

using Mirelo.Engine;

namespace Mirelo.Packages.Horse;

/// <summary>The horse's sounds, synthesised once: a hoof striking packed ground.</summary>
public static class HorseSounds
{
    private const int Rate = 22050;
    private static readonly Lazy<AudioClip> hoofbeat = new(MakeHoofbeat, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A short dull knock with a little grit: a low thump and filtered noise, both dying fast. Made once, on any thread.</summary>
    public static AudioClip Hoofbeat => hoofbeat.Value;

    private static AudioClip MakeHoofbeat()
    {
        var buffer = new float[(int)(0.14f * Rate)];
        var random = new Random(11);
        float low = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(random.NextDouble() * 2.0 - 1.0);
            low += 0.18f * (noise - low);
            float thump = MathF.Sin(MathF.Tau * (140f - 260f * t) * t) * MathF.Exp(-t * 38f);
            float grit = low * MathF.Exp(-t * 60f);
            float attack = Math.Min(1f, t / 0.0015f);
            buffer[i] = Math.Clamp(attack * (0.75f * thump + 0.9f * grit), -1f, 1f);
        }
        return new AudioClip("hoofbeat", buffer, Rate);
    }
}

using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>The animals' voices, synthesised once per kind: a snarl when attacking and a chase loop.</summary>
public static class AnimalSounds
{
    private const int Rate = 22050;

    private static readonly Dictionary<string, AudioClip> Clips = new();

    /// <summary>A short snarl: a rough, falling tone through a throat-like filter.</summary>
    public static AudioClip Growl(AnimalKind kind) => Get(kind.Name + " growl", () => Snarl(kind.VoicePitch, 0.8f, 1, kind.Name[0]));

    /// <summary>Panting and growling while the animal runs after the player (looped by the zone).</summary>
    public static AudioClip Chase(AnimalKind kind) => Get(kind.Name + " chase", () => Snarl(kind.VoicePitch * 1.1f, 2.4f, 3, kind.Name.Length));

    /// <summary>Wind through the trees, rising and falling: the island's steady background.</summary>
    public static AudioClip Ambience() => Get("island wind", () =>
    {
        var buffer = new float[Rate * 6];
        var random = new Random(5);
        float low = 0f, lower = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(random.NextDouble() * 2.0 - 1.0);
            low += 0.04f * (noise - low);
            lower += 0.01f * (low - lower);
            // Gusts: whole cycles over the six seconds, so the loop has no seam.
            float gust = 0.55f + 0.3f * MathF.Sin(t * MathF.Tau / 6f) + 0.15f * MathF.Sin(t * MathF.Tau / 2f + 1f);
            buffer[i] = Math.Clamp((low - lower) * gust * 3f, -1f, 1f);
        }
        return buffer;
    });

    private static AudioClip Get(string name, Func<float[]> make)
    {
        lock (Clips)
        {
            if (!Clips.TryGetValue(name, out var c))
            {
                c = new AudioClip(name, make(), Rate);
                Clips[name] = c;
            }
            return c;
        }
    }

    /// <summary>count snarls over seconds: a buzzy pulse train at a wobbling low pitch, band-passed, with breath noise.</summary>
    private static float[] Snarl(float pitch, float seconds, int count, int seed)
    {
        var buffer = new float[(int)(seconds * Rate)];
        var random = new Random(seed);
        float phase = 0f, low = 0f, band = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float local = t * count / seconds;
            float within = local - MathF.Floor(local);
            // Each snarl swells fast and fades, its pitch falling as it goes.
            float env = MathF.Min(1f, within / 0.08f) * MathF.Pow(1f - within, 1.6f);
            float f = pitch * (95f + 40f * (1f - within)) * (1f + 0.08f * MathF.Sin(t * 37f));
            phase += f / Rate;
            phase -= MathF.Floor(phase);
            float buzz = phase < 0.3f ? 1f : -0.43f;
            float noise = (float)(random.NextDouble() * 2.0 - 1.0);
            // A rough formant: low-pass the buzz, take its band, mix breath in.
            low += 0.18f * (buzz + 0.6f * noise - low);
            band += 0.5f * (low - band);
            buffer[i] = Math.Clamp((low - band * 0.5f) * env * 0.55f + noise * env * 0.05f, -1f, 1f);
        }
        int fade = Rate / 200;
        for (int i = 0; i < fade && i < buffer.Length; i++)
        {
            float k = i / (float)fade;
            buffer[i] *= k;
            buffer[^(i + 1)] *= k;
        }
        return buffer;
    }
}

using Mirelo.Engine;
using Mirelo.World.Sound;

namespace Mirelo.World;

/// <summary>
/// The animals' voices, synthesised once per kind: the call an animal gives as it notices the player (a
/// boar's snorts and squealing grunt, a bear's roar, a wolf's bark and snarl, a stag's bellow), a snarl
/// while attacking, a chase loop, the cry of a felled animal, and the thump and whoosh of the player's fist.
/// </summary>
public static class AnimalSounds
{
    private const int Rate = 22050;

    private static readonly Dictionary<string, AudioClip> Clips = new();

    /// <summary>A short snarl: a rough, falling tone through a throat-like filter.</summary>
    public static AudioClip Growl(AnimalKind kind) => Captioned(Get(kind.Name + " growl", () => Snarl(kind.VoicePitch, 0.8f, 1, kind.Name[0])), kind, " snarls");

    /// <summary>Panting and growling while the animal runs after the player (looped by the zone).</summary>
    public static AudioClip Chase(AnimalKind kind) => Captioned(Get(kind.Name + " chase", () => Snarl(kind.VoicePitch * 1.1f, 2.4f, 3, kind.Name.Length)), kind, " is chasing you");

    /// <summary>The call that says "it has seen you": loud, short and unlike anything in the woods' background.</summary>
    public static AudioClip Notice(AnimalKind kind) => Captioned(NoticeClip(kind), kind, " has seen you");

    private static AudioClip NoticeClip(AnimalKind kind) => Get(kind.Name + " notice", () => kind.Name switch
    {
        "boar" => Voice(1.05f, 11, [new(0f, 0.13f, 0, 0, 1f, 0.55f, 900f, 2100f), new(0.2f, 0.13f, 0, 0, 1f, 0.55f, 800f, 1900f),
            new(0.42f, 0.55f, 170f, 430f, 0.35f, 0.9f, 950f, 2300f)]),
        "bear" => Voice(1.45f, 12, [new(0f, 1.35f, 118f, 72f, 0.45f, 1.6f, 420f, 950f)]),
        "stag" => Voice(1.25f, 13, [new(0f, 1.15f, 150f, 108f, 0.15f, 0.6f, 520f, 1250f)]),
        _ => Voice(1.15f, 14, [new(0f, 0.16f, 330f, 250f, 0.4f, 0.8f, 800f, 1900f),
            new(0.28f, 0.85f, 150f, 125f, 0.5f, 1.4f, 620f, 1500f)]),
    });

    /// <summary>The cry of a felled animal: a boar's squeal, a bear's groan, a wolf's yelps, a stag's bleat.</summary>
    public static AudioClip Cry(AnimalKind kind) => Captioned(CryClip(kind), kind, " cries out, felled");

    private static AudioClip CryClip(AnimalKind kind) => Get(kind.Name + " cry", () => kind.Name switch
    {
        "boar" => Voice(0.75f, 21, [new(0f, 0.7f, 620f, 480f, 0.3f, 0.7f, 1300f, 2900f)]),
        "bear" => Voice(1.2f, 22, [new(0f, 1.15f, 105f, 58f, 0.4f, 1.2f, 380f, 850f)]),
        "stag" => Voice(0.85f, 23, [new(0f, 0.8f, 380f, 210f, 0.15f, 0.5f, 700f, 1700f)]),
        _ => Voice(0.8f, 24, [new(0f, 0.26f, 820f, 520f, 0.15f, 0.3f, 1100f, 2600f),
            new(0.34f, 0.4f, 760f, 380f, 0.15f, 0.3f, 1000f, 2400f)]),
    });

    /// <summary>A fist landing on a hide: a dull knock with a slap on top.</summary>
    public static AudioClip Hit() => Get("strike hit", () =>
    {
        var buffer = new float[(int)(0.22f * Rate)];
        var noise = new NoiseSource(31);
        var body = new Svf();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            body.Run(noise.Next(), 700f, 0.9f, Rate);
            buffer[i] = 0.9f * Synth.Sine(t * (95.0 - 120.0 * t)) * Synth.Strike(t, 0.002f, 0.05f)
                + 1.4f * body.Band * Synth.Strike(t, 0.001f, 0.025f);
        }
        return Synth.Normalize(Synth.Edges(buffer, 0.002f, Rate), 0.95f);
    });

    /// <summary>The swing of the player's arm through the air.</summary>
    public static AudioClip Swing() => Get("strike swing", () =>
    {
        var buffer = new float[(int)(0.28f * Rate)];
        var noise = new NoiseSource(32);
        var band = new Svf();
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            band.Run(noise.Next(), 500f + 2600f * Synth.Hann(t / 0.28f), 1.3f, Rate);
            buffer[i] = band.Band * Synth.Hann(t / 0.28f);
        }
        return Synth.Normalize(buffer, 0.5f);
    });

    /// <summary>One sound of a call: its start and length, a pitch glide (0 for breath alone), how much breath and roughness, two formants.</summary>
    private readonly record struct Part(float Start, float Length, float FromHz, float ToHz, float Breath, float Rough, float F1, float F2);

    /// <summary>A voiced call: a buzzing source gliding in pitch, shaken by roughness, through two formants, with breath.</summary>
    private static float[] Voice(float seconds, uint seed, Part[] parts)
    {
        var buffer = new float[(int)(seconds * Rate)];
        var noise = new NoiseSource(seed);
        foreach (var p in parts)
        {
            var f1 = new Svf();
            var f2 = new Svf();
            var breath = new Svf();
            double phase = 0;
            int from = (int)(p.Start * Rate);
            int count = Math.Min(buffer.Length - from, (int)(p.Length * Rate));
            for (int i = 0; i < count; i++)
            {
                float u = i / (float)count;
                float t = i / (float)Rate;
                float n = noise.Next();
                // Swells fast, holds, falls away at the end.
                float env = MathF.Min(1f, u / 0.06f) * MathF.Pow(1f - u, 0.7f);
                float src = 0f;
                if (p.FromHz > 0f)
                {
                    float hz = p.FromHz + (p.ToHz - p.FromHz) * u;
                    // Roughness: the pitch jitters and the pulses beat, as a throat under strain.
                    hz *= 1f + p.Rough * 0.06f * MathF.Sin(t * 61f) + p.Rough * 0.04f * n;
                    phase += hz / Rate;
                    float w = (float)(phase - Math.Floor(phase));
                    src = (w < 0.25f ? 1f : -0.33f) * (1f - 0.3f * p.Rough * MathF.Abs(Synth.Sine(t * 23.0)));
                }
                f1.Run(src + n * p.Breath, p.F1, 2.2f, Rate);
                f2.Run(src + n * p.Breath, p.F2, 3f, Rate);
                breath.Run(n, p.F1 * 1.6f, 0.8f, Rate);
                buffer[from + i] += (f1.Band + 0.6f * f2.Band + breath.Band * p.Breath * 0.8f) * env;
            }
        }
        return Synth.Normalize(Synth.Soften(Synth.Edges(buffer, 0.004f, Rate), 1.6f), 0.97f);
    }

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

    /// <summary>Gives a clip its caption once ("Wolf snarls"), so the captions name the kind.</summary>
    private static AudioClip Captioned(AudioClip clip, AnimalKind kind, string what)
    {
        clip.Caption ??= char.ToUpperInvariant(kind.Name[0]) + kind.Name[1..] + what;
        return clip;
    }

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

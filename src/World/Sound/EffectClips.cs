using Mirelo.Engine;

namespace Mirelo.World.Sound;

/// <summary>What the ground under the feet sounds like.</summary>
public enum FootSurface
{
    Grass,
    Sand,
    Wood,
    Pavement,
    Floor,
}

/// <summary>Footsteps by surface, the landing thump, and the interface's clicks and tones.</summary>
internal static class EffectClips
{
    private const int R = Synth.Rate;

    /// <summary>Variants per surface, so a walk doesn't tick like a clock.</summary>
    public const int StepVariants = 4;

    public static AudioClip Step(FootSurface surface, int variant)
    {
        var buf = new float[(int)(0.26f * R)];
        var noise = new NoiseSource((uint)(1000 + (int)surface * 31 + variant * 7));
        float v = 1f + (variant - 1.5f) * 0.05f;
        var a = new Svf();
        var b = new OnePole();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)R;
            float n = noise.Next();
            float s;
            switch (surface)
            {
                case FootSurface.Grass:
                    // A swish of blades, heel then toe, and a soft thud under it.
                    a.Run(n, 2600f * v, 0.7f, R);
                    s = a.Band * (Synth.Strike(t, 0.01f, 0.045f) + 0.6f * Synth.Strike(t - 0.05f, 0.012f, 0.05f)) * 1.4f
                        + 0.35f * Synth.Sine(t * 75.0 * v) * Synth.Strike(t, 0.003f, 0.03f);
                    break;
                case FootSurface.Sand:
                    // Crunching grains: low noise chopped into little bursts.
                    float grain = ((i / 90) * 2654435761u % 1000) / 1000f;
                    a.Run(n, 1500f * v, 0.6f, R);
                    s = a.Low * (0.35f + 0.65f * grain) * (Synth.Strike(t, 0.015f, 0.06f) + 0.5f * Synth.Strike(t - 0.06f, 0.015f, 0.05f)) * 1.5f
                        + 0.25f * Synth.Sine(t * 70.0) * Synth.Strike(t, 0.004f, 0.035f);
                    break;
                case FootSurface.Wood:
                    // Hollow boards: a knock with its body ringing, then the toe.
                    float knock = Synth.Strike(t, 0.002f, 0.05f);
                    s = knock * (0.6f * Synth.Sine(t * 190.0 * v) + 0.35f * Synth.Sine(t * 455.0 * v) + 0.15f * Synth.Sine(t * 1130.0 * v))
                        + 0.25f * b.High(n, 2000f, R) * Synth.Strike(t, 0.001f, 0.006f)
                        + 0.3f * Synth.Strike(t - 0.07f, 0.002f, 0.03f) * Synth.Sine(t * 240.0 * v);
                    break;
                case FootSurface.Pavement:
                    // A hard heel click and a short scuff.
                    a.Run(n, 3200f * v, 0.8f, R);
                    s = 0.5f * b.High(n, 1500f, R) * Synth.Strike(t, 0.001f, 0.012f)
                        + 0.45f * Synth.Sine(t * 150.0 * v) * Synth.Strike(t, 0.002f, 0.025f)
                        + 0.35f * a.Band * Synth.Strike(t - 0.03f, 0.008f, 0.035f);
                    break;
                default:
                    // Indoors on boards over a slab: dull and short.
                    s = Synth.Strike(t, 0.003f, 0.045f) * (0.6f * Synth.Sine(t * 115.0 * v) + 0.3f * Synth.Sine(t * 310.0 * v))
                        + 0.2f * b.Low(n, 1200f, R) * Synth.Strike(t, 0.002f, 0.02f) * 3f;
                    break;
            }
            buf[i] = s;
        }
        return new AudioClip("step-" + surface.ToString().ToLowerInvariant() + "-" + variant, Synth.Normalize(Synth.Edges(buf), 0.9f), R);
    }

    /// <summary>Body weight meeting the ground after a jump: a falling low thud with a puff of dust.</summary>
    public static AudioClip Landing()
    {
        var buf = new float[(int)(0.4f * R)];
        var noise = new NoiseSource(81);
        var dust = new OnePole();
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)R;
            phase += (45f + 55f * MathF.Exp(-t / 0.05f)) / R;
            buf[i] = Synth.Sine(phase) * Synth.Strike(t, 0.003f, 0.11f) + 0.5f * dust.Low(noise.Next(), 500f, R) * Synth.Strike(t, 0.004f, 0.07f) * 3f;
        }
        return new AudioClip("landing", Synth.Normalize(Synth.Edges(buf), 0.95f), R);
    }

    /// <summary>A faint tick as the pointer comes onto a button.</summary>
    public static AudioClip Hover()
    {
        var buf = new float[(int)(0.06f * R)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)R;
            buf[i] = Synth.Sine(t * 2300.0) * Synth.Strike(t, 0.002f, 0.012f);
        }
        return new AudioClip("ui-hover", Synth.Normalize(Synth.Edges(buf), 0.3f), R);
    }

    /// <summary>A rounded click.</summary>
    public static AudioClip Press()
    {
        var buf = new float[(int)(0.1f * R)];
        var noise = new NoiseSource(91);
        var click = new OnePole();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)R;
            buf[i] = (0.6f * Synth.Sine(t * 1400.0) + 0.3f * Synth.Sine(t * 2100.0)) * Synth.Strike(t, 0.001f, 0.022f)
                + 0.4f * click.High(noise.Next(), 3000f, R) * Synth.Strike(t, 0.0005f, 0.003f);
        }
        return new AudioClip("ui-press", Synth.Normalize(Synth.Edges(buf), 0.55f), R);
    }

    /// <summary>Two soft bell notes, rising for opening and falling for closing, over a breath of air.</summary>
    public static AudioClip Panel(bool opening)
    {
        var buf = new float[(int)(0.32f * R)];
        var noise = new NoiseSource(opening ? 101u : 102u);
        var air = new Svf();
        float first = opening ? 784f : 1175f;
        float second = opening ? 1175f : 784f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)R;
            air.Run(noise.Next(), opening ? 1500f + 3000f * t : 4000f - 3000f * t, 0.8f, R);
            buf[i] = 0.5f * Synth.Sine(t * first) * Synth.Strike(t, 0.004f, 0.07f)
                + 0.5f * Synth.Sine(t * second) * Synth.Strike(t - 0.06f, 0.004f, 0.1f)
                + 0.12f * air.Band * Synth.Hann(t / 0.25f);
        }
        return new AudioClip(opening ? "ui-open" : "ui-close", Synth.Normalize(Synth.Edges(buf), 0.45f), R);
    }

    /// <summary>A gentle "uh-uh": two low, soft-edged tones stepping down.</summary>
    public static AudioClip Refusal()
    {
        var buf = new float[(int)(0.36f * R)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)R;
            float f = t < 0.15f ? 330f : 262f;
            float local = t < 0.15f ? t : t - 0.16f;
            float env = local < 0f ? 0f : MathF.Min(1f, local / 0.012f) * MathF.Exp(-local / 0.09f);
            double p = t * f;
            buf[i] = env * (Synth.Sine(p) + 0.3f * Synth.Sine(p * 3) + 0.12f * Synth.Sine(p * 5));
        }
        return new AudioClip("ui-refusal", Synth.Normalize(Synth.Edges(buf), 0.55f), R);
    }
}

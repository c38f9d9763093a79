using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>The reward chime and the purchase jingle, synthesised once and shared by every scene.</summary>
public static class EconomySounds
{
    private const int Rate = 44100;

    private static AudioClip? reward;
    private static AudioClip? purchase;

    /// <summary>Two bright bell notes, a fifth apart: a pickup or an ad grant.</summary>
    public static AudioClip Reward => reward ??= new AudioClip("reward", Render(0.5f, (buffer) =>
    {
        Bell(buffer, 0.00f, 1318.5f, 0.35f, 0.30f);
        Bell(buffer, 0.09f, 1975.5f, 0.40f, 0.28f);
    }), Rate) { Caption = "Reward chime" };

    /// <summary>A register's rattle and a rising arpeggio: a ship built, a vehicle bought.</summary>
    public static AudioClip Purchase => purchase ??= new AudioClip("purchase", Render(0.9f, (buffer) =>
    {
        Rattle(buffer, 0.0f, 0.07f, 0.18f);
        Bell(buffer, 0.06f, 1046.5f, 0.5f, 0.22f);
        Bell(buffer, 0.14f, 1318.5f, 0.5f, 0.22f);
        Bell(buffer, 0.22f, 1568.0f, 0.5f, 0.22f);
        Bell(buffer, 0.30f, 2093.0f, 0.6f, 0.26f);
    }), Rate) { Caption = "Purchase chime" };

    private static float[] Render(float seconds, Action<float[]> draw)
    {
        var buffer = new float[(int)(seconds * Rate)];
        draw(buffer);
        // A short fade at both ends keeps the speaker from clicking.
        int fade = Rate / 400;
        for (int i = 0; i < fade && i < buffer.Length; i++)
        {
            float k = i / (float)fade;
            buffer[i] *= k;
            buffer[^(i + 1)] *= k;
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        }
        return buffer;
    }

    /// <summary>A struck bell: a fundamental with two inharmonic partials, each decaying on its own.</summary>
    private static void Bell(float[] buffer, float start, float frequency, float length, float gain)
    {
        int from = (int)(start * Rate);
        int count = Math.Min((int)(length * Rate), buffer.Length - from);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float attack = Math.Min(1f, t / 0.004f);
            float s = MathF.Sin(MathF.Tau * frequency * t) * MathF.Exp(-t * 7f)
                + 0.45f * MathF.Sin(MathF.Tau * frequency * 2.76f * t) * MathF.Exp(-t * 16f)
                + 0.25f * MathF.Sin(MathF.Tau * frequency * 5.4f * t) * MathF.Exp(-t * 28f);
            buffer[from + i] += gain * attack * s;
        }
    }

    /// <summary>Filtered noise with a quick decay, like a drawer and its coins.</summary>
    private static void Rattle(float[] buffer, float start, float length, float gain)
    {
        var random = new Random(7);
        int from = (int)(start * Rate);
        int count = Math.Min((int)(length * Rate), buffer.Length - from);
        float low = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(random.NextDouble() * 2.0 - 1.0);
            low += 0.35f * (noise - low);
            buffer[from + i] += gain * (noise - low) * MathF.Exp(-t * 40f);
        }
    }
}

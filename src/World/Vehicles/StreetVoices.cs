using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// The people's two calls, synthesised once: a startled "hey!" as they get out of a vehicle's way, and a
/// winded "oof" when one knocks them over. A voice is a rising, then falling, buzz whose harmonics are
/// shaped by the vowel's resonances, with a breath of noise before it.
/// </summary>
public static class StreetVoices
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> hey = new(() => new AudioClip("hey", Voice(0.34f, 235f, 320f, 600f, 1950f, 2700f, breath: 0.06f), Rate) { Caption = "Someone shouts \"Hey!\"" });
    private static readonly Lazy<AudioClip> oof = new(() => new AudioClip("oof", Voice(0.26f, 165f, 112f, 430f, 880f, 2400f, breath: 0.02f), Rate) { Caption = "Someone is knocked down" });

    public static AudioClip Hey => hey.Value;

    public static AudioClip Oof => oof.Value;

    /// <summary>
    /// A voiced call: the pitch goes from start to peak over the first third and sinks a fifth after; three
    /// vowel resonances weigh the harmonics; the breath is noise at the onset.
    /// </summary>
    private static float[] Voice(float seconds, float start, float peak, float f1, float f2, float f3, float breath)
    {
        var buffer = new float[(int)(Rate * seconds)];
        var random = new Random((int)start);
        float phase = 0f, low = 0f, band = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float u = t / seconds;
            float pitch = u < 0.33f ? start + (peak - start) * (u / 0.33f) : peak * (1f - 0.25f * (u - 0.33f) / 0.67f);
            // A little unsteadiness, as in any voice.
            pitch *= 1f + 0.012f * MathF.Sin(MathF.Tau * 6.5f * t);
            phase += MathF.Tau * pitch / Rate;
            float s = 0f;
            for (int k = 1; k * pitch < 4200f; k++)
            {
                float f = k * pitch;
                float a = Peak(f, f1, 110f) + 0.7f * Peak(f, f2, 170f) + 0.35f * Peak(f, f3, 240f);
                s += a * MathF.Sin(k * phase) / MathF.Sqrt(k);
            }
            float voiced = MathF.Min(1f, MathF.Max(0f, (t - breath) / 0.025f)) * MathF.Min(1f, (seconds - t) / 0.09f);
            float noise = (float)(random.NextDouble() * 2.0 - 1.0);
            low += 0.45f * (noise - low);
            band += 0.3f * ((noise - low) - band);
            float air = t < breath + 0.03f ? band * 0.5f * MathF.Sin(MathF.PI * t / (breath + 0.03f)) : band * 0.06f * voiced;
            buffer[i] = Math.Clamp(0.22f * s * voiced + air, -1f, 1f);
        }
        return buffer;
    }

    private static float Peak(float f, float centre, float width)
    {
        float d = (f - centre) / width;
        return 1f / (1f + d * d);
    }
}

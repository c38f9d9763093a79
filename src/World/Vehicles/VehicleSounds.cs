using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>Engine layers and the door's sounds, synthesised once and shared by every vehicle.</summary>
public static class VehicleSounds
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> idle = new(() => Engine("engine idle", 38, 0.9f));
    private static readonly Lazy<AudioClip> mid = new(() => Engine("engine mid", 74, 0.75f));
    private static readonly Lazy<AudioClip> high = new(() => Engine("engine high", 128, 0.6f));
    private static readonly Lazy<AudioClip> open = new(() => new AudioClip("door open", Door(open: true), Rate));
    private static readonly Lazy<AudioClip> close = new(() => new AudioClip("door close", Door(open: false), Rate));

    public static AudioClip EngineIdle => idle.Value;

    public static AudioClip EngineMid => mid.Value;

    public static AudioClip EngineHigh => high.Value;

    private static readonly Lazy<AudioClip> thump = new(() => new AudioClip("crash thump", ThumpSamples(), Rate) { Caption = "Crash" });

    public static AudioClip DoorOpen => open.Value;

    public static AudioClip Thump => thump.Value;

    private static readonly Lazy<AudioClip> horn = new(() => new AudioClip("car horn", HornSamples(), Rate) { Caption = "Car horn" });

    /// <summary>A car's two-tone horn, a short double toot.</summary>
    public static AudioClip Horn => horn.Value;

    private static float[] HornSamples()
    {
        var buffer = new float[(int)(Rate * 0.62f)];
        float low = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            // Two toots, the second longer; a major third apart, buzzy like a horn's membrane, softened.
            bool on = t < 0.16f || (t > 0.24f && t < 0.6f);
            float a = MathF.Sin(MathF.Tau * 415f * t);
            float b = MathF.Sin(MathF.Tau * 523f * t);
            float raw = MathF.Sign(a) * 0.5f + MathF.Sign(b) * 0.5f;
            low += 0.25f * (raw - low);
            float edge = MathF.Min(1f, MathF.Min(t % 0.24f, 0.6f - t) * 200f);
            buffer[i] = on ? low * 0.55f * Math.Clamp(edge, 0f, 1f) : 0f;
        }
        return buffer;
    }

    /// <summary>A knock: a low body thud that drops in pitch, a crunch of noise over its first tenth of a second.</summary>
    private static float[] ThumpSamples()
    {
        var buffer = new float[(int)(Rate * 0.6f)];
        var random = new Random(11);
        float low = 0f, phase = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            phase += MathF.Tau * (38f + 70f * MathF.Exp(-t * 14f)) / Rate;
            float body = MathF.Sin(phase) * MathF.Exp(-t * 7f);
            float noise = (float)(random.NextDouble() * 2.0 - 1.0);
            low += 0.35f * (noise - low);
            float crunch = low * MathF.Exp(-t * 30f) * 1.4f + noise * 0.25f * MathF.Exp(-t * 60f);
            float attack = MathF.Min(1f, t * 400f);
            buffer[i] = Math.Clamp((body * 0.9f + crunch) * attack * 0.8f, -1f, 1f);
        }
        return buffer;
    }

    public static AudioClip DoorClose => close.Value;

    /// <summary>
    /// One second of an engine at a firing frequency (whole hertz, so the loop joins without a click):
    /// a pulse train's harmonics with a rough, low-passed noise riding on each firing.
    /// </summary>
    private static AudioClip Engine(string name, int firing, float gain)
    {
        var buffer = new float[Rate];
        var random = new Random(firing);
        float low = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float phase = t * firing % 1f;
            float s = 0f;
            for (int h = 1; h <= 6; h++)
            {
                s += MathF.Sin(MathF.Tau * firing * h * t + h * 0.7f) / (h * 0.9f);
            }
            // Half-order rumble: an uneven engine, not a pure tone.
            s += 0.5f * MathF.Sin(MathF.Tau * firing * 0.5f * t);
            float noise = (float)(random.NextDouble() * 2.0 - 1.0);
            low += 0.18f * (noise - low);
            s += low * 1.6f * MathF.Exp(-phase * 6f);
            buffer[i] = Math.Clamp(s * 0.18f * gain, -1f, 1f);
        }
        // No fade: the loop must join itself.
        return new AudioClip(name, buffer, Rate);
    }

    /// <summary>Opening: the latch's click and a short creak. Closing: a dull thump with the latch after it.</summary>
    private static float[] Door(bool open)
    {
        var buffer = new float[(int)(Rate * 0.5f)];
        var random = new Random(open ? 3 : 4);
        float low = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(random.NextDouble() * 2.0 - 1.0);
            low += 0.08f * (noise - low);
            float s;
            if (open)
            {
                float click = t < 0.02f ? noise * MathF.Exp(-t * 300f) : 0f;
                float creak = t > 0.05f && t < 0.35f ? 0.3f * MathF.Sin(MathF.Tau * (420f + 180f * t) * t) * MathF.Sin(MathF.PI * (t - 0.05f) / 0.3f) * (0.6f + 0.4f * noise) : 0f;
                s = click * 0.8f + creak * 0.25f;
            }
            else
            {
                float thump = MathF.Sin(MathF.Tau * 70f * t) * MathF.Exp(-t * 22f) + low * 2.5f * MathF.Exp(-t * 30f);
                float latch = t > 0.06f ? noise * MathF.Exp(-(t - 0.06f) * 260f) * 0.5f : 0f;
                s = thump * 0.7f + latch;
            }
            buffer[i] = s;
        }
        return Clamp(buffer);
    }

    private static float[] Clamp(float[] buffer)
    {
        int fade = Rate / 200;
        for (int i = 0; i < fade && i < buffer.Length; i++)
        {
            float k = i / (float)fade;
            buffer[^(i + 1)] *= k;
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        }
        return buffer;
    }
}

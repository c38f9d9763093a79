using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>The countdown's last ten seconds and the mission fanfare, synthesised once and shared.</summary>
public static class MissionSounds
{
    private const int Rate = 44100;

    private static AudioClip? ticks;
    private static AudioClip? fanfare;

    /// <summary>
    /// Ten seconds that start when the count drops under ten: silent for the first half second (the countdown
    /// restarts the clip every frame before that), then a tick each time the shown number falls, higher for
    /// the last three, and a low buzz when it reads zero.
    /// </summary>
    public static AudioClip Ticks => ticks ??= new AudioClip("countdown", Render(10.2f, buffer =>
    {
        for (int k = 0; k < 9; k++)
        {
            bool last = k >= 6;
            Tone(buffer, 0.5f + k, last ? 1760f : 1175f, 0.09f, 0.35f, 60f);
        }
        Tone(buffer, 9.5f, 220f, 0.6f, 0.3f, 4f);
        Tone(buffer, 9.5f, 330f, 0.6f, 0.15f, 4f);
    }), Rate);

    /// <summary>A rising major arpeggio and a held chord: a mission's reward.</summary>
    public static AudioClip Fanfare => fanfare ??= new AudioClip("mission fanfare", Render(1.6f, buffer =>
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++)
        {
            Tone(buffer, i * 0.11f, notes[i], 0.5f, 0.2f, 5f);
        }
        foreach (var n in new[] { 523.25f, 659.25f, 783.99f })
        {
            Tone(buffer, 0.45f, n * 2f, 1.1f, 0.12f, 2.5f);
        }
    }), Rate) { Caption = "Mission fanfare" };

    private static AudioClip? gate;

    /// <summary>Two quick rising notes: a gate passed.</summary>
    public static AudioClip Gate => gate ??= new AudioClip("gate chime", Render(0.45f, buffer =>
    {
        Tone(buffer, 0f, 880f, 0.18f, 0.3f, 9f);
        Tone(buffer, 0.09f, 1318.5f, 0.3f, 0.3f, 7f);
    }), Rate) { Caption = "Checkpoint passed" };

    private static float[] Render(float seconds, Action<float[]> draw)
    {
        var buffer = new float[(int)(seconds * Rate)];
        draw(buffer);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        }
        return buffer;
    }

    /// <summary>A soft square-ish tone with a quick attack and an exponential decay.</summary>
    private static void Tone(float[] buffer, float start, float frequency, float length, float gain, float decay)
    {
        int from = (int)(start * Rate);
        int count = Math.Min((int)(length * Rate), buffer.Length - from);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float attack = Math.Min(1f, t / 0.003f);
            float release = Math.Min(1f, (length - t) / 0.01f);
            float w = MathF.Tau * frequency * t;
            float s = MathF.Sin(w) + 0.3f * MathF.Sin(3f * w) + 0.12f * MathF.Sin(5f * w);
            buffer[from + i] += gain * attack * release * MathF.Exp(-t * decay) * s;
        }
    }
}

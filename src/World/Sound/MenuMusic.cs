using Mirelo.Engine;

namespace Mirelo.World.Sound;

/// <summary>
/// The menus' tune: eight bars at 96 beats a minute, looping. A warm pad plays the chords
/// (C, Am, F, G, C, Em, F, G), a plucked bass keeps the beat, a bell sings the melody slightly right, and a
/// soft arpeggio joins on the left for the second half. Stereo.
/// </summary>
internal static class MenuMusic
{
    private const int R = Synth.Rate;
    private const float Beat = 60f / 96f;
    private const int Bars = 8;

    // Chord roots and their triads as MIDI notes, one chord per bar.
    private static readonly int[][] Chords =
    [
        [60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62],
        [60, 64, 67], [52, 55, 59], [53, 57, 60], [55, 59, 62],
    ];

    // The melody: (bar, beat, length in beats, note).
    private static readonly (int Bar, float Beat, float Length, int Note)[] Melody =
    [
        (0, 0, 1, 76), (0, 1, 0.5f, 79), (0, 1.5f, 0.5f, 76), (0, 2, 1, 72), (0, 3, 1, 74),
        (1, 0, 1.5f, 76), (1, 1.5f, 0.5f, 74), (1, 2, 1, 72), (1, 3, 1, 69),
        (2, 0, 1, 72), (2, 1, 0.5f, 74), (2, 1.5f, 0.5f, 72), (2, 2, 1, 69), (2, 3, 1, 67),
        (3, 0, 2, 67), (3, 2, 1, 71), (3, 3, 1, 74),
        (4, 0, 1, 79), (4, 1, 0.5f, 76), (4, 1.5f, 0.5f, 79), (4, 2, 1, 81), (4, 3, 1, 79),
        (5, 0, 1.5f, 76), (5, 1.5f, 0.5f, 79), (5, 2, 1, 71), (5, 3, 1, 74),
        (6, 0, 1, 77), (6, 1, 1, 76), (6, 2, 1, 74), (6, 3, 1, 72),
        (7, 0, 2, 74), (7, 2, 1, 71), (7, 3, 1, 67),
    ];

    public static AudioClip Render()
    {
        float bar = 4 * Beat;
        int length = (int)(Bars * bar * R);
        int tail = R * 2;
        var buf = new float[(length + tail) * 2];
        for (int b = 0; b < Bars; b++)
        {
            float start = b * bar;
            var chord = Chords[b];
            foreach (var note in chord)
            {
                Pad(buf, start, bar, Hz(note), 0.075f);
            }
            // Bass on one and three, a pickup on the last half beat.
            Bass(buf, start, Hz(chord[0] - 24), 0.32f);
            Bass(buf, start + 2 * Beat, Hz(chord[0] - 24), 0.26f);
            Bass(buf, start + 3.5f * Beat, Hz(chord[2] - 24), 0.16f);
            if (b >= 4)
            {
                for (int k = 0; k < 8; k++)
                {
                    int n = chord[k % 3] + (k >= 4 ? 12 : 0);
                    Pluck(buf, start + k * Beat / 2, Hz(n), 0.06f, 0.15f, pan: -0.5f);
                }
            }
            Shaker(buf, start, b);
        }
        foreach (var m in Melody)
        {
            Pluck(buf, m.Bar * bar + m.Beat * Beat, Hz(m.Note), 0.16f, 0.25f + 0.2f * m.Length, pan: 0.3f, bell: true);
        }
        // The tail (notes ringing past the last bar) belongs at the start of the next pass.
        var loop = new float[length * 2];
        Array.Copy(buf, loop, loop.Length);
        for (int i = 0; i < tail * 2; i++)
        {
            loop[i] += buf[length * 2 + i];
        }
        return new AudioClip("menu-music", Synth.Normalize(loop, 0.7f), R, channels: 2);
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Two slightly detuned voices per note, one per side: a slow swell held through the bar.</summary>
    private static void Pad(float[] buf, float start, float length, float hz, float gain)
    {
        int s = (int)(start * R);
        int n = (int)((length + 0.5f) * R);
        var l1 = new Phasor(hz * 0.997, R);
        var l2 = new Phasor(hz * 2 * 0.997, R);
        var r1 = new Phasor(hz * 1.003, R);
        var r2 = new Phasor(hz * 2 * 1.003, R);
        int attack = (int)(0.35f * R);
        int hold = (int)(length * R);
        int release = (int)(0.5f * R);
        for (int i = 0; i < n && s + i < buf.Length / 2; i++)
        {
            float env = Math.Min(1f, i / (float)attack) * (i < hold ? 1f : Math.Max(0f, 1f - (i - hold) / (float)release));
            buf[(s + i) * 2] += gain * env * (l1.Next() + 0.25f * l2.Next());
            buf[(s + i) * 2 + 1] += gain * env * (r1.Next() + 0.25f * r2.Next());
        }
    }

    private static void Bass(float[] buf, float start, float hz, float gain)
    {
        int s = (int)(start * R);
        int n = (int)(0.9f * R);
        var p1 = new Phasor(hz, R);
        var p2 = new Phasor(hz * 2, R);
        var env = new Decay(0.006f, 0.28f, R);
        for (int i = 0; i < n && s + i < buf.Length / 2; i++)
        {
            float v = gain * env.Next() * (p1.Next() + 0.35f * p2.Next());
            buf[(s + i) * 2] += v;
            buf[(s + i) * 2 + 1] += v;
        }
    }

    /// <summary>A plucked or struck note; pan -1 left .. 1 right.</summary>
    private static void Pluck(float[] buf, float start, float hz, float gain, float decay, float pan, bool bell = false)
    {
        int s = (int)(start * R);
        int n = (int)((decay * 4.5f) * R);
        float gl = gain * MathF.Sqrt(0.5f * (1f - pan));
        float gr = gain * MathF.Sqrt(0.5f * (1f + pan));
        var p1 = new Phasor(hz, R);
        var p2 = new Phasor(hz * 2, R);
        var p3 = new Phasor(hz * 3.01, R);
        var e1 = new Decay(0.004f, decay, R);
        var e2 = new Decay(0.003f, bell ? decay * 0.5f : 0.05f, R);
        var e3 = new Decay(0.002f, decay * 0.25f, R);
        for (int i = 0; i < n && s + i < buf.Length / 2; i++)
        {
            float a = e1.Next();
            float v = bell
                ? p1.Next() * a + 0.3f * p2.Next() * e2.Next() + 0.12f * p3.Next() * e3.Next()
                : (p1.Next() + 0.4f * p2.Next() * e2.Next()) * a;
            buf[(s + i) * 2] += gl * v;
            buf[(s + i) * 2 + 1] += gr * v;
        }
    }

    /// <summary>A soft shaker on the off-beats, a little louder on the second half.</summary>
    private static void Shaker(float[] buf, float start, int bar)
    {
        var noise = new NoiseSource((uint)(bar * 97 + 5));
        var hp = new OnePole();
        float gain = bar >= 4 ? 0.05f : 0.03f;
        for (int k = 0; k < 4; k++)
        {
            int s = (int)((start + (k + 0.5f) * Beat) * R);
            int n = (int)(0.08f * R);
            for (int i = 0; i < n && s + i < buf.Length / 2; i++)
            {
                float t = i / (float)R;
                float v = gain * hp.High(noise.Next(), 6000f, R) * Synth.Strike(t, 0.008f, 0.03f);
                buf[(s + i) * 2] += v * 0.8f;
                buf[(s + i) * 2 + 1] += v;
            }
        }
    }
}

/*
 * Computes ambient sounds sample by sample and returns them as normalized clips, rendering them
 * afresh on each call. The continuous beds fill a buffer longer than the loop by `fade` samples
 * from noise, filters and slow envelopes, and Synth.Loop uses that overlap to close the seam. Bird
 * phrases and gulls start from a silent buffer, into which Chirp, Warble and Cry add notes at
 * given times, and finish with Synth.Edges. Filters and phases carry state between samples, so
 * samples must be made in order and separate layers need separate filters.
 */
using Mirelo.Engine;

namespace Mirelo.World.Sound;

/// <summary>The scenes' beds of sound: long seamless loops of shaped noise and a few calls.</summary>
internal static class AmbienceClips
{
    /// <summary>
    /// Sample rate of the looped beds only; birds and gulls use Synth.Rate, so a clip must be
    /// labelled with the rate its buffer was filled at.
    /// </summary>
    private const int R = Synth.AmbienceRate;

    /// <summary>Waves rolling in every few seconds: a low build, a bright crash, a long fizzing wash.</summary>
    public static AudioClip Surf()
    {
        const float seconds = 14f;
        int fade = R;
        var buf = new float[(int)(seconds * R) + fade];
        var noise = new NoiseSource(11);
        var rnd = new NoiseSource(12);
        // Wave times over the loop and its overlap, so the seam sits inside ordinary surf.
        Span<float> waves = stackalloc float[8];
        int count = 0;
        // The extra second matches `fade`, which is R samples. Gaps of 3.1 to 4.6 s give four or
        // five waves in 15 s, so the eight slots leave room to spare; the count check guards the
        // span if the timings change.
        for (float t = 0.4f; t < seconds + 1f && count < waves.Length; t += rnd.Range(3.1f, 4.6f))
        {
            waves[count++] = t;
        }
        var body = new Svf();
        var foam = new OnePole();
        var pink = new OnePole();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)R;
            float crash = 0f;
            float wash = 0f;
            for (int w = 0; w < count; w++)
            {
                float dt = t - waves[w];
                // At -1.4 s the swell's base, 1 + dt / 1.4, is exactly zero; any earlier it would
                // turn negative and subtract from the crash. By 6 s the wash has faded to about
                // 4%, so cutting it off there is hard to hear.
                if (dt > -1.4f && dt < 6f)
                {
                    // Swelling in before the break, then falling away.
                    crash += dt < 0f ? MathF.Pow(1f + dt / 1.4f, 3f) * 0.6f : MathF.Exp(-dt / 0.35f);
                    // The wash starts at zero on the break and peaks near 0.67 about half a second
                    // later, so the hiss follows the crash instead of doubling it.
                    wash += dt < 0f ? 0f : (1f - MathF.Exp(-dt / 0.25f)) * MathF.Exp(-dt / 1.9f);
                }
            }
            float n = noise.Next();
            float p = pink.Low(n, 900f, R) * 2.2f;
            // The filter opens with the wave: 240 Hz at rest, about 2140 Hz at the break. The cap
            // matters because crash sums over waves and can pass 1.
            body.Run(p, 240f + 1900f * MathF.Min(1f, crash) + 500f * wash, 0.7f, R);
            float fizz = foam.High(n, 2500f, R) * wash * 0.18f;
            float level = 0.32f + 0.9f * MathF.Min(1.2f, crash) + 0.5f * wash;
            buf[i] = body.Low * level + fizz;
        }
        // Squeezing the crashes a little keeps the surf full between breaks, as heard from the beach.
        return new AudioClip("surf", Synth.Normalize(Synth.Soften(Synth.Loop(buf, fade), 2.2f), 0.8f), R);
    }

    /// <summary>Air moving through leaves: band noise whose pitch and strength wander in slow gusts.</summary>
    public static AudioClip Wind()
    {
        const float seconds = 12f;
        int fade = R;
        var buf = new float[(int)(seconds * R) + fade];
        var noise = new NoiseSource(21);
        var band = new Svf();
        var leaves = new OnePole();
        var rumble = new OnePole();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)R;
            // The gust stays between 0.1 and 1. Its periods of 6 s and 2.4 s fit the 12 s loop 2
            // and 5 times, so the overlap repeats the opening's gusts; a new period or length
            // should keep whole cycles.
            float gust = 0.55f + 0.25f * MathF.Sin(MathF.Tau * t / 6f) + 0.2f * MathF.Sin(MathF.Tau * t / 2.4f + 1.3f);
            float n = noise.Next();
            band.Run(n, 380f + 260f * gust, 1.4f, R);
            // Leaves rustle only when the gust is above its 0.55 midpoint.
            float rustle = leaves.High(n, 3000f, R) * MathF.Max(0f, gust - 0.55f) * 0.6f;
            float low = rumble.Low(n, 90f, R) * 3f;
            buf[i] = (band.Band * 0.8f + rustle + low * 0.5f) * gust;
        }
        return new AudioClip("wind", Synth.Normalize(Synth.Loop(buf, fade), 0.6f), R);
    }

    /// <summary>
    /// Songbird phrases, strung together at random by <see cref="BirdCalls"/> so the woods never repeat:
    /// chirp runs, warbles, two-note whistles and trills, each at its own pitch.
    /// </summary>
    public static AudioClip[] BirdPhrases()
    {
        const int rate = Synth.Rate;
        var clips = new AudioClip[12];
        // One source is shared by all the phrases, so an extra draw in any case changes every
        // random choice after it.
        var rnd = new NoiseSource(31);
        for (int p = 0; p < clips.Length; p++)
        {
            var buf = new float[(int)(1.4f * rate)];
            float pitch = rnd.Range(0.85f, 1.2f);
            float t = 0.02f;
            switch (p % 4)
            {
                case 0:
                    int notes = 3 + (int)(rnd.Unit() * 4);
                    float gap = rnd.Range(0.07f, 0.1f);
                    for (int k = 0; k < notes; k++)
                    {
                        // Notes last 0.045 s and start at least 0.07 s apart, so they stay
                        // separate. Each is 0.08 quieter than the last: a sixth note plays at 0.6.
                        Chirp(buf, rate, t + k * gap, 0.045f, 3300f * pitch, 4700f * pitch, 1f - k * 0.08f);
                    }
                    t += notes * gap;
                    break;
                case 1:
                    float w = rnd.Range(0.25f, 0.45f);
                    Warble(buf, rate, t, w, 2900f * pitch, 0.8f);
                    t += w;
                    break;
                case 2:
                    Chirp(buf, rate, t, 0.13f, 3500f * pitch, 3400f * pitch, 1f);
                    Chirp(buf, rate, t + 0.16f, 0.2f, 3200f * pitch, 2500f * pitch, 1f);
                    t += 0.36f;
                    break;
                default:
                    // A trill: quick notes falling in pitch, faster toward the end.
                    int trill = 6 + (int)(rnd.Unit() * 6);
                    for (int k = 0; k < trill; k++)
                    {
                        // The step shrinks by 2 ms a note. With 11 notes the last step is 0.035 s,
                        // still longer than the 0.03 s note; from the fourteenth note on they
                        // would overlap.
                        float f = (4200f - k * 90f) * pitch;
                        Chirp(buf, rate, t, 0.03f, f, f * 0.85f, 0.7f);
                        t += 0.055f - k * 0.002f;
                    }
                    break;
            }
            // Here t is the end of the phrase, so the spare buffer is cut 0.05 s after it: a
            // two-note whistle ends at 0.38 s and keeps 0.43 s. Every case must therefore advance
            // t.
            Array.Resize(ref buf, Math.Min(buf.Length, (int)((t + 0.05f) * rate)));
            clips[p] = new AudioClip("birds " + p, Synth.Normalize(Synth.Edges(buf), 0.7f), rate);
        }
        return clips;
    }

    /// <summary>A city heard from its streets: low traffic rumble, cars swelling past, a faint electrical hum.</summary>
    public static AudioClip CityHum()
    {
        const float seconds = 12f;
        int fade = R;
        var buf = new float[(int)(seconds * R) + fade];
        var noise = new NoiseSource(41);
        var rnd = new NoiseSource(42);
        var brown = new OnePole();
        var rumble = new OnePole();
        var tyres = new Svf();
        Span<float> passes = stackalloc float[6];
        for (int k = 0; k < passes.Length; k++)
        {
            // Passes are spread over the 12 s loop plus its one-second overlap, about 2.17 s
            // apart, with up to 1.2 s of jitter. That is less than the spacing, so they stay in
            // order.
            passes[k] = k * (seconds + 1f) / passes.Length + rnd.Range(0f, 1.2f);
        }
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)R;
            float n = noise.Next();
            float low = rumble.Low(brown.Low(n, 300f, R), 140f, R) * 9f;
            float car = 0f;
            foreach (var p in passes)
            {
                // There is no range check here: a car is silent outside its 2.6 s only if Hann
                // returns zero outside 0 to 1.
                car += Synth.Hann((t - p) / 2.6f);
            }
            tyres.Run(n, 450f + 500f * car, 0.8f, R);
            // Synth.Sine takes cycles, not radians. Both tones complete whole cycles in 12 s, so
            // the hum meets itself in phase at the seam.
            float hum = 0.05f * (Synth.Sine(t * 60.0) + 0.5f * Synth.Sine(t * 120.0));
            buf[i] = low * 0.8f + tyres.Band * (0.25f + 0.55f * car) + hum;
        }
        return new AudioClip("city-hum", Synth.Normalize(Synth.Loop(buf, fade), 0.7f), R);
    }

    /// <summary>Gulls over the harbour: a long cry now and then, and a run of short laughing calls.</summary>
    public static AudioClip Gulls()
    {
        const int rate = Synth.Rate;
        const float seconds = 13f;
        var buf = new float[(int)(seconds * rate)];
        var rnd = new NoiseSource(51);
        float t = 0.5f;
        int n = 0;
        // Stopping 2 s before the end leaves room for the longest phrase, five calls lasting about
        // 0.9 s.
        while (t < seconds - 2f)
        {
            float pitch = rnd.Range(0.9f, 1.15f);
            if (n++ % 2 == 0)
            {
                Cry(buf, rate, t, 0.55f, 1150f * pitch, 1750f * pitch, 950f * pitch, rnd.Range(0.6f, 1f));
                t += 0.6f;
            }
            else
            {
                int calls = 3 + (int)(rnd.Unit() * 3);
                for (int k = 0; k < calls; k++)
                {
                    Cry(buf, rate, t + k * 0.19f, 0.14f, 1500f * pitch, 1650f * pitch, 1300f * pitch, 0.7f);
                }
                t += calls * 0.19f;
            }
            t += rnd.Range(1.2f, 3f);
        }
        return new AudioClip("gulls", Synth.Normalize(Synth.Edges(buf), 0.7f), rate);
    }

    /// <summary>A quiet room: soft air, the fridge's hum.</summary>
    public static AudioClip RoomTone()
    {
        const float seconds = 8f;
        int fade = R / 2;
        var buf = new float[(int)(seconds * R) + fade];
        var noise = new NoiseSource(61);
        var air = new OnePole();
        var air2 = new OnePole();
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)R;
            float n = air2.Low(air.Low(noise.Next(), 500f, R), 350f, R) * 4f;
            float hum = 0.12f * Synth.Sine(t * 50.0) + 0.06f * Synth.Sine(t * 100.0) + 0.03f * Synth.Sine(t * 150.0);
            // The 4 s swell, like the 50, 100 and 150 Hz hum, fits the 8 s loop a whole number of
            // times.
            buf[i] = n * (0.9f + 0.1f * MathF.Sin(MathF.Tau * t / 4f)) + hum;
        }
        return new AudioClip("room-tone", Synth.Normalize(Synth.Loop(buf, fade), 0.5f), R);
    }

    /// <summary>Falling water: bright splashing noise that flutters, with drops ringing now and then.</summary>
    public static AudioClip Fountain()
    {
        const float seconds = 8f;
        int fade = R / 2;
        var buf = new float[(int)(seconds * R) + fade];
        var noise = new NoiseSource(71);
        var rnd = new NoiseSource(72);
        var splash = new Svf();
        var flutter = new OnePole();
        float drop = 0f;
        float dropFreq = 0f;
        double dropPhase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float n = noise.Next();
            float f = 0.6f + 0.8f * MathF.Abs(flutter.Low(rnd.Next(), 18f, R)) * 4f;
            splash.Run(n, 2600f, 0.6f, R);
            // Tested once per sample, this chance gives about 25 drops a second whatever the rate.
            // There is one drop voice, so a new drop replaces one still ringing.
            if (rnd.Unit() < 25f / R)
            {
                drop = rnd.Range(0.2f, 0.6f);
                dropFreq = rnd.Range(1400f, 3200f);
            }
            dropPhase += dropFreq / R;
            // The decay is per sample, halving the drop in about 277 samples, so a different R
            // would change how long it rings.
            drop *= 0.9975f;
            buf[i] = splash.Band * f + drop * Synth.Sine(dropPhase) * 0.3f + splash.High * 0.15f;
        }
        return new AudioClip("fountain", Synth.Normalize(Synth.Loop(buf, fade), 0.7f), R);
    }

    /// <summary>
    /// Adds a note gliding evenly from one pitch to the other, on top of what the buffer holds. The
    /// start must not be negative; a note running past the end is cut short, and one starting
    /// beyond it adds nothing.
    /// </summary>
    private static void Chirp(float[] buf, int rate, float start, float length, float from, float to, float gain)
    {
        int s = (int)(start * rate);
        int n = Math.Min((int)(length * rate), buf.Length - s);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            // Summing the phase step by step keeps the wave continuous while the pitch moves.
            phase += (from + (to - from) * k) / rate;
            buf[s + i] += gain * Synth.Hann(k) * Synth.Sine(phase);
        }
    }

    /// <summary>
    /// Like Chirp, but the pitch swings 450 Hz either side of the centre 28 times a second. The
    /// swing runs on seconds and the envelope on the fraction done, so longer warbles get more
    /// swings, not slower ones.
    /// </summary>
    private static void Warble(float[] buf, int rate, float start, float length, float centre, float gain)
    {
        int s = (int)(start * rate);
        int n = Math.Min((int)(length * rate), buf.Length - s);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float k = i / (float)n;
            phase += (centre + 450f * Synth.Sine(t * 28.0)) / rate;
            buf[s + i] += gain * Synth.Hann(k) * Synth.Sine(phase);
        }
    }

    /// <summary>A gull's cry: a reedy tone gliding up then down, with its harmonics and a little breath.</summary>
    private static void Cry(float[] buf, int rate, float start, float length, float from, float peak, float to, float gain)
    {
        int s = (int)(start * rate);
        int n = Math.Min((int)(length * rate), buf.Length - s);
        double phase = 0;
        // Seeding from the start sample gives cries at different times different breath, and the
        // added 1 keeps the seed above zero for a cry at the very start.
        var noise = new NoiseSource((uint)(s + 1));
        var breath = new Svf();
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            // The pitch peaks 30% of the way in: a 0.55 s cry climbs for 0.165 s and falls for the
            // rest.
            float f = k < 0.3f ? from + (peak - from) * (k / 0.3f) : peak + (to - peak) * ((k - 0.3f) / 0.7f);
            phase += f / rate;
            float env = MathF.Min(1f, k / 0.08f) * MathF.Pow(1f - k, 0.7f);
            // Harmonics are multiples of one phase, so they stay locked through the glide. The
            // fourth reaches about 8 kHz in the highest long cry, so the rate must stay above
            // twice that.
            float tone = Synth.Sine(phase) + 0.55f * Synth.Sine(phase * 2) + 0.35f * Synth.Sine(phase * 3) + 0.15f * Synth.Sine(phase * 4);
            breath.Run(noise.Next(), f * 2f, 2f, rate);
            buf[s + i] += gain * env * (tone * 0.5f + breath.Band * 0.25f);
        }
    }
}

namespace Mirelo.World.Sound;

/// <summary>
/// The small toolkit every synthesised clip is made with: fast noise, a table sine, one-pole and
/// state-variable filters, and the finishing steps (seamless loops, edge fades, peak levels).
/// Each clip owns its own instances, so clips render on any thread.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    public const int AmbienceRate = 22050;

    private const int TableSize = 4096;
    private static readonly float[] SineTable = MakeTable();

    /// <summary>sin(2π·phase) for a phase in turns, by table with linear interpolation.</summary>
    public static float Sine(double phase)
    {
        double p = phase - Math.Floor(phase);
        float x = (float)(p * TableSize);
        int i = (int)x;
        float f = x - i;
        // Rounding can land exactly on the table's end.
        i &= TableSize - 1;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    /// <summary>0 at the edges, 1 in the middle: raised cosine over 0..1.</summary>
    public static float Hann(float t) => t <= 0f || t >= 1f ? 0f : 0.5f - 0.5f * MathF.Cos(MathF.Tau * t);

    /// <summary>A quick attack, then an exponential decay with the given time constant (seconds).</summary>
    public static float Strike(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>
    /// Makes a buffer loop without a seam: the extra tail rendered past the loop's length is cross-faded
    /// into its head. The buffer holds length + fade samples; the result holds length.
    /// </summary>
    public static float[] Loop(float[] rendered, int fade)
    {
        int length = rendered.Length - fade;
        var loop = new float[length];
        Array.Copy(rendered, loop, length);
        for (int i = 0; i < fade; i++)
        {
            float k = (i + 0.5f) / fade;
            // Equal-power blend: uncorrelated noise keeps its loudness through the seam.
            float a = MathF.Sqrt(k);
            float b = MathF.Sqrt(1f - k);
            loop[i] = rendered[i] * a + rendered[length + i] * b;
        }
        return loop;
    }

    /// <summary>Short fades at both ends so a one-shot never clicks.</summary>
    public static float[] Edges(float[] buffer, float seconds = 0.003f, int rate = Rate)
    {
        int fade = Math.Min(buffer.Length / 2, (int)(seconds * rate));
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            buffer[i] *= k;
            buffer[^(i + 1)] *= k;
        }
        return buffer;
    }

    /// <summary>A gentle saturation (tanh) after scaling to full level: fewer peaks, a fuller sound.</summary>
    public static float[] Soften(float[] buffer, float drive)
    {
        Normalize(buffer, 1f);
        float k = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = MathF.Tanh(buffer[i] * drive) * k;
        }
        return buffer;
    }

    /// <summary>Scales the buffer so its loudest sample sits at peak.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (var s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= k;
            }
        }
        return buffer;
    }

    private static float[] MakeTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            t[i] = MathF.Sin(MathF.Tau * i / TableSize);
        }
        return t;
    }
}

/// <summary>A sine oscillator as a rotating phasor: two multiplies a sample, for notes held at one pitch.</summary>
internal struct Phasor
{
    private double re;
    private double im;
    private readonly double cr;
    private readonly double ci;

    public Phasor(double hz, int rate)
    {
        re = 1;
        im = 0;
        cr = Math.Cos(Math.Tau * hz / rate);
        ci = Math.Sin(Math.Tau * hz / rate);
    }

    public float Next()
    {
        double r = re * cr - im * ci;
        im = re * ci + im * cr;
        re = r;
        return (float)im;
    }
}

/// <summary>A linear attack and then an exponential decay, one multiply a sample.</summary>
internal struct Decay
{
    private readonly float attackStep;
    private readonly float factor;
    private float level;
    private bool rising;

    public Decay(float attack, float decay, int rate)
    {
        attackStep = attack > 0f ? 1f / (attack * rate) : 1f;
        factor = MathF.Exp(-1f / (decay * rate));
        level = 0f;
        rising = true;
    }

    public float Next()
    {
        if (rising)
        {
            level += attackStep;
            if (level >= 1f)
            {
                level = 1f;
                rising = false;
            }
            return level;
        }
        level *= factor;
        return level;
    }
}

/// <summary>White noise from a xorshift generator: cheap and the same every run.</summary>
internal struct NoiseSource(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>-1..1.</summary>
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (int)x * (1f / int.MaxValue);
    }

    /// <summary>0..1.</summary>
    public float Unit() => Next() * 0.5f + 0.5f;

    public float Range(float min, float max) => min + (max - min) * Unit();
}

/// <summary>A one-pole low-pass; its high-pass is the input minus it.</summary>
internal struct OnePole
{
    private float z;

    public float Low(float x, float cutoff, int rate)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * cutoff / rate);
        z += a * (x - z);
        return z;
    }

    public float High(float x, float cutoff, int rate) => x - Low(x, cutoff, rate);
}

/// <summary>A state-variable filter (low, band and high outputs at once) whose cutoff may move every sample.</summary>
internal struct Svf
{
    private float low;
    private float band;

    public float Low;
    public float Band;
    public float High;

    /// <param name="q">Resonance: 0.5 is gentle, higher rings at the cutoff.</param>
    public void Run(float x, float cutoff, float q, int rate)
    {
        // 2·sin(π·fc/rate) ≈ 2π·fc/rate this far below the rate: no sine per sample.
        float f = MathF.Tau * Math.Min(cutoff, rate * 0.2f) / rate;
        float damp = 1f / Math.Max(0.5f, q);
        // Two passes per sample keep it stable up to a fifth of the rate.
        for (int k = 0; k < 2; k++)
        {
            float high = x - low - damp * band;
            band += f * 0.5f * high;
            low += f * 0.5f * band;
            High = high;
        }
        Low = low;
        Band = band;
    }
}

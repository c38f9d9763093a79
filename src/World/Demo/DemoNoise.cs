namespace Mirelo.World.Demo;

/// <summary>Smooth value noise and its sum over octaves, seeded, for the demo island's shapes and colours.</summary>
internal readonly struct DemoNoise : Noise.ILatticeHash
{
    private readonly int seed;

    public DemoNoise(int seed)
    {
        this.seed = seed;
    }

    /// <summary>0..1 at lattice points, smoothly interpolated between.</summary>
    public float Value(float x, float y) => Noise.Value(x, y, this);

    /// <summary>Fractal sum of octaves, roughly 0..1.</summary>
    public float Fbm(float x, float y, int octaves = 4)
    {
        float sum = 0f;
        float amp = 0.5f;
        float norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y) * amp;
            norm += amp;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f - 9.7f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    public float At(int x, int z) => Hash(x, z);

    /// <summary>A repeatable 0..1 number for an integer pair.</summary>
    public float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}

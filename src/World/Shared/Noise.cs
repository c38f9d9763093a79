using System.Numerics;

namespace Mirelo.World;

/// <summary>
/// Deterministic hash-based noise for terrain and placement. Same seed, same world, on every machine:
/// only integer hashing and float arithmetic, no System.Random.
/// </summary>
public static class Noise
{
    /// <summary>A hash of two integers and a seed, spread over 0..1.</summary>
    public static float Hash01(int x, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)z * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 13;
            h *= 0x5BD1E995u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in 0..1 with unit cells.</summary>
    public static float Value(float x, float z, int seed) => Value(x, z, new Seeded(seed));

    /// <summary>Smooth value noise with unit cells over any lattice hash: the hash at the corners, eased between.</summary>
    public static float Value<THash>(float x, float z, in THash hash)
        where THash : struct, ILatticeHash
    {
        int ix = (int)MathF.Floor(x);
        int iz = (int)MathF.Floor(z);
        float fx = x - ix;
        float fz = z - iz;
        float ux = fx * fx * (3 - 2 * fx);
        float uz = fz * fz * (3 - 2 * fz);
        float a = hash.At(ix, iz);
        float b = hash.At(ix + 1, iz);
        float c = hash.At(ix, iz + 1);
        float d = hash.At(ix + 1, iz + 1);
        return a + (b - a) * ux + (c - a) * uz + (a - b - c + d) * ux * uz;
    }

    /// <summary>A number in 0..1 for each lattice point, the same every time.</summary>
    public interface ILatticeHash
    {
        float At(int x, int z);
    }

    private readonly struct Seeded(int seed) : ILatticeHash
    {
        public float At(int x, int z) => Hash01(x, z, seed);
    }

    /// <summary>Fractal sum of value noise, in roughly -1..1; scale is the size of the largest features.</summary>
    public static float Fbm(float x, float z, float scale, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0f;
        float amp = 1f;
        float norm = 0f;
        float f = 1f / scale;
        for (int o = 0; o < octaves; o++)
        {
            sum += (Value(x * f, z * f, seed + o * 1013) * 2f - 1f) * amp;
            norm += amp;
            amp *= gain;
            f *= 2.03f;
        }
        return sum / norm;
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A small deterministic random stream for placement tables.</summary>
    public struct Stream
    {
        private uint state;

        public Stream(int seed)
        {
            state = (uint)seed * 747796405u + 2891336453u;
            if (state == 0)
            {
                state = 1;
            }
        }

        /// <summary>Next value in 0..1.</summary>
        public float Next()
        {
            // xorshift32
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / 16777216f;
        }

        public float Range(float min, float max) => min + (max - min) * Next();

        public int Range(int min, int maxExclusive) => min + (int)(Next() * (maxExclusive - min)) % Math.Max(1, maxExclusive - min);

        public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
    }

    /// <summary>Distance from p to the segment a-b in the xz plane.</summary>
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Distance from p to a polyline in the xz plane.</summary>
    public static float PolylineDistance(Vector2 p, IReadOnlyList<Vector2> line)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            best = MathF.Min(best, SegmentDistance(p, line[i], line[i + 1]));
        }
        return best;
    }
}

/*
 * Builds a greyscale value-noise image on the CPU, uploads it as a repeating texture and hands the
 * GL id to the caller. Create sums four octaves of Lattice, which blends the Hash values at the
 * corners of a grid cell. The upload needs a current GL context, so the window must be open first.
 */
using Raylib_cs;

namespace Mirelo.Desktop.Render;

/// <summary>A tiling grey noise texture for the sky's clouds, made once at start-up.</summary>
internal static unsafe class CloudNoise
{
    private const int Size = 256;

    public static uint Create()
    {
        var data = new byte[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float v = 0f;
                float amp = 0.5f;
                float norm = 0f;
                // Octaves whose lattice periods divide the texture size, so it tiles without a seam.
                for (int period = 8; period <= 64; period *= 2)
                {
                    v += Lattice(x * period / (float)Size, y * period / (float)Size, period) * amp;
                    // The amplitudes 0.5, 0.25, 0.125 and 0.0625 add up to 0.9375; dividing by
                    // that sum brings v back to 0..1 before it is scaled to a byte.
                    norm += amp;
                    amp *= 0.5f;
                }
                data[y * Size + x] = (byte)Math.Clamp((int)(v / norm * 255f), 0, 255);
            }
        }
        uint id;
        fixed (byte* p = data)
        {
            id = Rlgl.LoadTexture(p, Size, Size, PixelFormat.UncompressedGrayscale, 1);
        }
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_REPEAT);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_REPEAT);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        return id;
    }

    private static float Lattice(float x, float y, int period)
    {
        // Coordinates run from 0 to just under period, so the cast rounds down.
        int ix = (int)x;
        int iy = (int)y;
        float fx = x - ix;
        float fy = y - iy;
        float ux = fx * fx * (3 - 2 * fx);
        float uy = fy * fy * (3 - 2 * fy);
        // Corners wrap at the period: with period 8, cell 7 blends towards column 0, so opposite
        // edges meet.
        float a = Hash(ix % period, iy % period, period);
        float b = Hash((ix + 1) % period, iy % period, period);
        float c = Hash(ix % period, (iy + 1) % period, period);
        float d = Hash((ix + 1) % period, (iy + 1) % period, period);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    private static float Hash(int x, int y, int salt)
    {
        // The products overflow int and must wrap rather than throw; the low 16 bits then give 0
        // to 1 inclusive.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + salt * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFF) / 65535f;
        }
    }
}

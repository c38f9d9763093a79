using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

/// <summary>
/// The island's ground as one continuous height function (metres above the sea at y = 0), sampled into a
/// heightfield at whatever detail a scene wants: 2.5 m cells for play, coarser for the menu's backdrop.
/// The island sits around the origin, about 460 m across with its beaches; the sea floor falls away outside.
/// </summary>
public static class IslandTerrain
{
    public const int Seed = 4711;

    /// <summary>Half the side of the sampled square: the island plus a ring of sea floor.</summary>
    public const float HalfExtent = 320f;

    /// <summary>Where the land meets the sea (height 0), by direction; the coast wobbles around 210 m.</summary>
    public static float CoastRadius(float angle)
    {
        // Angular noise sampled on a circle so it wraps without a seam.
        float cx = MathF.Cos(angle) * 2.2f;
        float cz = MathF.Sin(angle) * 2.2f;
        float wobble = Noise.Fbm(cx + 10f, cz + 10f, 1f, 3, Seed) * 34f;
        // A bay on the south side, where the dock is, and a headland to the north-east.
        float bay = -16f * Bump(Mathx.DeltaAngle(angle * Mathx.Rad2Deg, -95f), 28f);
        float cape = 22f * Bump(Mathx.DeltaAngle(angle * Mathx.Rad2Deg, 40f), 20f);
        return 236f + wobble + bay + cape;
    }

    /// <summary>Ground height at (x, z) before paths and clearings are smoothed in.</summary>
    public static float RawHeight(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        float angle = MathF.Atan2(z, x);
        float d = r / CoastRadius(angle);

        // Sea floor to beach: a shelf that rises to about 2 m at the dunes.
        float shore = Noise.SmoothStep(1.18f, 0.86f, d);
        float h = -10f + shore * 12.2f;

        // Inland rises into rolling hills and a main peak to the north-west.
        float inland = Noise.SmoothStep(0.9f, 0.55f, d);
        float rolling = (Noise.Fbm(x, z, 95f, 4, Seed + 1) * 0.5f + 0.5f) * 16f;
        float peak = 30f * Gauss(x + 55f, z - 60f, 85f);
        float ridge = 12f * Gauss(x - 70f, z - 30f, 60f);
        float detail = Noise.Fbm(x, z, 28f, 3, Seed + 2) * 2.2f;
        h += inland * (rolling + peak + ridge + detail);

        // A little ripple on the beaches so they don't read as a flat band.
        h += (1f - inland) * shore * Noise.Fbm(x, z, 18f, 2, Seed + 3) * 0.5f;
        return h;
    }

    /// <summary>The played ground: the raw height with the village clearing and paths eased flatter.</summary>
    public static float Height(float x, float z)
    {
        float h = RawHeight(x, z);
        var p = new Vector2(x, z);
        foreach (var c in IslandLayout.Clearings)
        {
            float d = Vector2.Distance(p, c.Center);
            float w = Noise.SmoothStep(c.Radius + 18f, c.Radius, d);
            if (w > 0f)
            {
                h += (c.Level - h) * w;
            }
        }
        return h;
    }

    /// <summary>Samples the ground into a heightfield of square cells covering the island and its sea ring.</summary>
    public static Heightfield Sample(float cellSize)
    {
        int count = (int)MathF.Round(2 * HalfExtent / cellSize) + 1;
        var field = new Heightfield(count, count, cellSize, new Vector3(-HalfExtent, 0, -HalfExtent));
        for (int j = 0; j < count; j++)
        {
            for (int i = 0; i < count; i++)
            {
                field[i, j] = Height(-HalfExtent + i * cellSize, -HalfExtent + j * cellSize);
            }
        }
        return field;
    }

    /// <summary>Ground colour by height, slope and closeness to the paths.</summary>
    public static Rgba ColorAt(Vector3 p, Vector3 normal)
    {
        float slope = 1f - normal.Y;
        float h = p.Y;
        Rgba c;
        if (h < -1.5f)
        {
            c = Palette.Mix(Palette.SeaBed, Palette.SeaBedDeep, (-h - 1.5f) / 6f);
        }
        else if (h < 0.4f)
        {
            c = Palette.Mix(Palette.SandWet, Palette.SeaBed, (-h + 0.4f) / 1.9f);
        }
        else if (h < 2.7f)
        {
            c = Palette.Mix(Palette.SandWet, Palette.Sand, Noise.SmoothStep(0.4f, 1.2f, h));
        }
        else
        {
            float n = Noise.Fbm(p.X, p.Z, 40f, 2, Seed + 7) * 0.5f + 0.5f;
            c = Palette.Mix(Palette.Grass, Palette.GrassDark, n);
            c = Palette.Mix(c, Palette.GrassDry, Noise.SmoothStep(16f, 34f, h) * 0.7f);
            c = Palette.Mix(Palette.Sand, c, Noise.SmoothStep(2.7f, 3.9f, h));
        }
        // Steep ground shows bare rock.
        c = Palette.Mix(c, Palette.Rock, Noise.SmoothStep(0.22f, 0.42f, slope));
        if (h > 0.6f)
        {
            float path = IslandLayout.PathDistance(new Vector2(p.X, p.Z));
            c = Palette.Mix(c, Palette.Dirt, Noise.SmoothStep(2.6f, 1.2f, path));
        }
        return c;
    }

    private static float Gauss(float dx, float dz, float radius) => MathF.Exp(-(dx * dx + dz * dz) / (radius * radius));

    private static float Bump(float deltaDegrees, float width) => MathF.Exp(-(deltaDegrees * deltaDegrees) / (width * width));
}

using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World;

public enum BuildingStyle
{
    /// <summary>Plastered house or shop block with a pitched or flat roof.</summary>
    House,
    /// <summary>Apartments and offices: rows of windows, a flat roof with plant rooms.</summary>
    Block,
    /// <summary>Glass tower with floor bands.</summary>
    Tower,
    /// <summary>A long harbour shed with a low roof.</summary>
    Warehouse,
}

/// <summary>One building: its footprint (centre and size in xz), height above its base, style, colour and the side its front faces.</summary>
public readonly record struct Building(Vector2 Center, Vector2 Size, float Height, BuildingStyle Style, Rgba Color, Vector2 Front, int Seed)
{
    public Area Footprint => new(Center.X - Size.X / 2, Center.Y - Size.Y / 2, Center.X + Size.X / 2, Center.Y + Size.Y / 2);

    public int Floors => Math.Max(1, (int)(Height / CityBuildings.FloorHeight));
}

/// <summary>
/// The buildings of each ordinary block, laid out along its streets with a courtyard behind: rows of
/// footprints down each side, heights and colours by the block's use, all from the block's number.
/// </summary>
public static class CityBuildings
{
    public const float FloorHeight = 3.2f;

    private static readonly Dictionary<int, Building[]> cache = new();
    private static readonly Lock gate = new();

    public static Building[] Of(CityBlock block)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(block.Index, out var list))
            {
                list = Plan(block);
                cache[block.Index] = list;
            }
            return list;
        }
    }

    private static Building[] Plan(CityBlock block)
    {
        var rng = new Noise.Stream(9001 + block.Index * 131);
        var a = block.Interior;
        var list = new List<Building>();
        switch (block.Use)
        {
            case BlockUse.Residential:
            case BlockUse.Midtown:
                Perimeter(block, ref rng, list);
                break;
            case BlockUse.Downtown:
                Towers(block, ref rng, list);
                break;
            case BlockUse.Harbour:
                Sheds(block, ref rng, list);
                break;
            case BlockUse.Motors:
                // A showroom behind the lots.
                list.Add(new Building(new Vector2(a.X1 - 26f, (a.Z0 + a.Z1) / 2), new Vector2(44f, a.Depth - 20f), 9f, BuildingStyle.Block,
                    Rgba.Hex(0xE9E7E0), new Vector2(-1, 0), 5));
                break;
        }
        return list.ToArray();
    }

    /// <summary>Rows of buildings down all four sides of the block, each fronting its street.</summary>
    private static void Perimeter(CityBlock block, ref Noise.Stream rng, List<Building> list)
    {
        var a = block.Interior;
        bool mid = block.Use == BlockUse.Midtown;
        float depth = mid ? rng.Range(16f, 22f) : rng.Range(11f, 15f);
        if (a.Width < 2.5f * depth || a.Depth < 2.5f * depth)
        {
            list.Add(Make(new Area(a.X0, a.Z0, a.X1, a.Z1), new Vector2(0, -1), block, ref rng));
            return;
        }
        // South and north rows run the full width; west and east rows fill in between.
        Row(new Vector2(a.X0, a.Z0), new Vector2(1, 0), a.Width, depth, new Vector2(0, -1), block, ref rng, list);
        Row(new Vector2(a.X1, a.Z1), new Vector2(-1, 0), a.Width, depth, new Vector2(0, 1), block, ref rng, list);
        Row(new Vector2(a.X0, a.Z1 - depth), new Vector2(0, -1), a.Depth - 2 * depth, depth, new Vector2(-1, 0), block, ref rng, list);
        Row(new Vector2(a.X1, a.Z0 + depth), new Vector2(0, 1), a.Depth - 2 * depth, depth, new Vector2(1, 0), block, ref rng, list);
    }

    /// <summary>Buildings side by side from start along dir for length metres, depth metres deep, fronting the given way.</summary>
    private static void Row(Vector2 start, Vector2 dir, float length, float depth, Vector2 front, CityBlock block, ref Noise.Stream rng,
        List<Building> list)
    {
        bool mid = block.Use == BlockUse.Midtown;
        float minW = mid ? 18f : 10f;
        float maxW = mid ? 34f : 18f;
        var inward = -front;
        float done = 0f;
        while (length - done > minW * 0.6f)
        {
            float w = rng.Range(minW, maxW);
            if (length - done - w < minW * 0.6f)
            {
                w = length - done;
            }
            // Now and then a gap: an alley or a little yard.
            if (rng.Next() < 0.1f && length - done > w + minW)
            {
                done += rng.Range(4f, 8f);
                continue;
            }
            float d = depth * rng.Range(0.8f, 1f);
            var p0 = start + dir * done;
            var p1 = start + dir * (done + w) + inward * d;
            var area = new Area(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Max(p0.X, p1.X), MathF.Max(p0.Y, p1.Y));
            list.Add(Make(area, front, block, ref rng));
            done += w;
        }
    }

    private static Building Make(Area area, Vector2 front, CityBlock block, ref Noise.Stream rng)
    {
        float h = block.Use switch
        {
            BlockUse.Residential => FloorHeight * rng.Range(2, 5) + 0.6f,
            _ => FloorHeight * rng.Range(4, 10) + 0.6f,
        };
        var color = Palette.Facades[rng.Range(0, Palette.Facades.Length)];
        var style = block.Use == BlockUse.Residential ? BuildingStyle.House : BuildingStyle.Block;
        return new Building(area.Center, new Vector2(area.Width, area.Depth), h, style, color, front, rng.Range(0, 1 << 20));
    }

    /// <summary>Downtown: two to four towers on podiums, a plaza between them.</summary>
    private static void Towers(CityBlock block, ref Noise.Stream rng, List<Building> list)
    {
        var a = block.Interior;
        bool wide = a.Width > a.Depth;
        int n = rng.Next() < 0.5f ? 2 : 3;
        float span = (wide ? a.Width : a.Depth) / n;
        for (int i = 0; i < n; i++)
        {
            float lo = (wide ? a.X0 : a.Z0) + span * i;
            float hi = lo + span;
            float across0 = wide ? a.Z0 : a.X0;
            float across1 = wide ? a.Z1 : a.X1;
            float size = MathF.Min(span - 6f, rng.Range(24f, 34f));
            float at = (lo + hi) / 2 + rng.Range(-2f, 2f);
            // Towers stand on the street side, alternating, leaving a plaza.
            float acrossMid = i % 2 == 0 ? across0 + size / 2 + 2f : across1 - size / 2 - 2f;
            var center = wide ? new Vector2(at, acrossMid) : new Vector2(acrossMid, at);
            var front = wide ? new Vector2(0, i % 2 == 0 ? -1 : 1) : new Vector2(i % 2 == 0 ? -1 : 1, 0);
            float h = FloorHeight * rng.Range(10, 27) + 1f;
            var tint = Palette.Towers[rng.Range(0, Palette.Towers.Length)];
            list.Add(new Building(center, new Vector2(size, size * rng.Range(0.75f, 1f)), h, BuildingStyle.Tower, tint, front, rng.Range(0, 1 << 20)));
            // A low podium of shops along the other side.
            float podium = MathF.Min(18f, (across1 - across0) - size - 10f);
            if (podium > 8f)
            {
                float pm = i % 2 == 0 ? across1 - podium / 2 : across0 + podium / 2;
                var pc = wide ? new Vector2(at, pm) : new Vector2(pm, at);
                var ps = wide ? new Vector2(span - 4f, podium) : new Vector2(podium, span - 4f);
                var pf = -front;
                list.Add(new Building(pc, ps, FloorHeight * 2 + 0.6f, BuildingStyle.Block, Palette.Facades[rng.Range(0, Palette.Facades.Length)], pf,
                    rng.Range(0, 1 << 20)));
            }
        }
    }

    /// <summary>Harbour: two long sheds along the block, their doors to the quay.</summary>
    private static void Sheds(CityBlock block, ref Noise.Stream rng, List<Building> list)
    {
        var a = block.Interior;
        float d = (a.Depth - 20f) / 2;
        var shed = Rgba.Hex(0x8E9AA3);
        list.Add(new Building(new Vector2(a.X0 + 32f, a.Z0 + d / 2 + 4f), new Vector2(56f, d), 11f, BuildingStyle.Warehouse,
            Palette.Mix(shed, Rgba.Hex(0xB56A4A), rng.Next() * 0.6f), new Vector2(1, 0), rng.Range(0, 1 << 20)));
        list.Add(new Building(new Vector2(a.X0 + 32f, a.Z1 - d / 2 - 4f), new Vector2(56f, d), 12f, BuildingStyle.Warehouse,
            Palette.Mix(shed, Rgba.Hex(0x5D7F9A), rng.Next() * 0.6f), new Vector2(1, 0), rng.Range(0, 1 << 20)));
    }
}

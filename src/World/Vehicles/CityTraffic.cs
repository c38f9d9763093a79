using System.Numerics;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>
/// The city's road grid as a traffic network: a junction wherever two roads cross or meet, a turning
/// point short of each barrier at the land's edge, and signals at a few busy crossings. Also the spots
/// for moving cars (one per lane, most lanes), parked cars along the kerbs and people on the pavements.
/// </summary>
public static class CityTraffic
{
    /// <summary>Crossings with traffic lights.</summary>
    public static readonly Vector2[] Signals = [new(490f, 370f), new(600f, 490f), new(700f, 250f), new(370f, 610f), new(800f, 370f)];

    /// <summary>Where the turning points at the barriers stand, measured from the land's edge.</summary>
    public const float EndInset = 10f;

    public const float ParkedOffset = 4.75f;

    private static readonly Lazy<TrafficNetwork> shape = new(Build);

    /// <summary>A fresh network for a scene (pieces hold the scene's cars, so each scene gets its own).</summary>
    public static TrafficNetwork Network() => Build();

    /// <summary>The network's geometry for planning spots; never drive on it.</summary>
    public static TrafficNetwork Plan => shape.Value;

    public static float StartZ(float rx) => rx < CityLayout.HillArea.X1 ? CityLayout.HillArea.Z1 : 0f;

    public static float StartX(float rz) => rz < CityLayout.HillArea.Z1 ? CityLayout.HillArea.X1 : 0f;

    private static TrafficNetwork Build()
    {
        var net = new TrafficNetwork { roadHeight = CityLayout.StreetLevel + 0.01f, laneOffset = 2.6f, junctionRadius = 9f };
        var ids = new Dictionary<(int, int), int>();
        int Node(float x, float z, bool deadEnd = false)
        {
            var key = ((int)MathF.Round(x), (int)MathF.Round(z));
            if (!ids.TryGetValue(key, out int id))
            {
                bool signal = false;
                float shift = 0f;
                for (int i = 0; i < Signals.Length; i++)
                {
                    if (Vector2.Distance(Signals[i], new Vector2(x, z)) < 1f)
                    {
                        signal = true;
                        shift = i * 7.3f;
                    }
                }
                id = net.AddJunction(new Vector2(x, z), signal, shift);
                ids[key] = id;
                if (deadEnd)
                {
                    net.deadEnds.Add(id);
                }
            }
            return id;
        }
        var xEnd = CityLayout.RoadsX[^1];
        // Roads along z (constant x): from the land's edge or the hill to the north edge.
        var roads = new List<List<int>>();
        foreach (var rx in CityLayout.RoadsX)
        {
            float start = StartZ(rx);
            var line = new List<int>();
            line.Add(start <= 0f ? Node(rx, EndInset, deadEnd: true) : Node(rx, start));
            foreach (var rz in CityLayout.RoadsZ)
            {
                if (rz > start && rx >= StartX(rz))
                {
                    line.Add(Node(rx, rz));
                }
            }
            line.Add(Node(rx, CityLayout.WorldSize - EndInset, deadEnd: true));
            roads.Add(line);
        }
        // Roads along x (constant z): from the land's edge or the hill to the coast avenue.
        foreach (var rz in CityLayout.RoadsZ)
        {
            float start = StartX(rz);
            var line = new List<int>();
            line.Add(start <= 0f ? Node(EndInset, rz, deadEnd: true) : Node(start, rz));
            foreach (var rx in CityLayout.RoadsX)
            {
                if (rx > start && rz >= StartZ(rx))
                {
                    line.Add(Node(rx, rz));
                }
            }
            roads.Add(line);
            _ = xEnd;
        }
        foreach (var line in roads)
        {
            for (int i = 0; i + 1 < line.Count; i++)
            {
                if (line[i] != line[i + 1])
                {
                    net.AddRoad(line[i], line[i + 1]);
                }
            }
        }
        net.Connect();
        return net;
    }

    /// <summary>Spots for moving cars: the middle of most lanes (position, heading).</summary>
    public static List<(Vector3 At, float Heading)> CarSpots()
    {
        var net = Plan;
        var spots = new List<(Vector3, float)>();
        int n = 0;
        foreach (var p in net.pieces)
        {
            n++;
            if (!p.lane || p.length < 30f || Noise.Hash01(n, 3, 91) < 0.12f)
            {
                continue;
            }
            // Long lanes carry two cars.
            int count = p.length > 100f ? 2 : 1;
            for (int k = 0; k < count; k++)
            {
                float s = p.length * (k + 1) / (count + 1);
                var at = p.Point(s);
                var t = p.Tangent(s);
                spots.Add((new Vector3(at.X, net.roadHeight, at.Y), MathF.Atan2(t.X, t.Y) * 180f / MathF.PI));
            }
        }
        return spots;
    }

    /// <summary>Kerbside parking: a few cars on some lanes, clear of the junctions and the yard's entrance.</summary>
    public static List<(Vector3 At, float Heading)> ParkedSpots()
    {
        var net = Plan;
        var spots = new List<(Vector3, float)>();
        int n = 0;
        foreach (var p in net.pieces)
        {
            n++;
            if (!p.lane || p.length < 60f || Noise.Hash01(n, 5, 92) < 0.55f)
            {
                continue;
            }
            var d = (p.c - p.a) / p.length;
            var right = new Vector2(d.Y, -d.X);
            float s = p.length * (0.3f + 0.4f * Noise.Hash01(n, 6, 93));
            var at = p.Point(s) + right * (ParkedOffset - net.laneOffset);
            spots.Add((new Vector3(at.X, net.roadHeight, at.Y), MathF.Atan2(d.X, d.Y) * 180f / MathF.PI));
        }
        return spots;
    }
}

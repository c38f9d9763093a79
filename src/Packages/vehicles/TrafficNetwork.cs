using System.Numerics;

namespace Mirelo.Packages.Vehicles;

/// <summary>
/// The lanes cars drive, as pieces: straight lanes between junctions (one per direction, on the right of
/// the road's line) and the turn curves that join them inside a junction. A piece is a quadratic curve
/// on the ground plane (x, z); cars go along it by distance. Junctions may carry a signal with two
/// phases (roads along x, roads along z). Built once per scene; read by every traffic car.
/// </summary>
public sealed class TrafficNetwork
{
    public readonly List<Piece> pieces = new();
    public readonly List<Junction> junctions = new();

    /// <summary>Seconds of green per phase, then amber, then all red.</summary>
    public float green = 14f;
    public float amber = 3f;
    public float allRed = 1.5f;

    /// <summary>Height of the road surface the cars drive on.</summary>
    public float roadHeight;

    public float laneOffset = 2.6f;

    /// <summary>How far from a junction's centre its lanes stop (the stop line).</summary>
    public float junctionRadius = 9f;

    public sealed class Junction
    {
        public Vector2 position;
        public bool signal;
        /// <summary>Seconds into the signal's cycle at time 0, so neighbours don't switch together.</summary>
        public float phaseShift;
        /// <summary>Cars holding the junction now (their turn curve crosses it). Room made up front, so traffic never grows it.</summary>
        public readonly List<AIVehicle> holders = new(8);
        public readonly List<int> incoming = new();
        public readonly List<int> outgoing = new();
    }

    public sealed class Piece
    {
        public Vector2 a, b, c;
        public float length;
        /// <summary>True for a straight lane, false for a turn curve inside a junction.</summary>
        public bool lane;
        /// <summary>Lanes: the junction at the end (-1 at a dead end, which has its own turn). Turns: the junction crossed.</summary>
        public int junction = -1;
        /// <summary>Lanes: the junction at the start.</summary>
        public int fromJunction = -1;
        /// <summary>0 for a lane along x, 1 along z (the signal phase it waits for).</summary>
        public int axis;
        public readonly List<int> next = new();
        /// <summary>Cars on the piece, kept sorted by distance along it (ascending: the last one is in front); room made up front.</summary>
        public readonly List<AIVehicle> cars = new(8);
        /// <summary>For a turn curve: 0 straight on, 1 right, 2 left, 3 back.</summary>
        public int turn;
        /// <summary>For a turn curve: the lane it comes from.</summary>
        public int fromLane = -1;

        public Vector2 Point(float s)
        {
            float t = length > 0f ? Math.Clamp(s / length, 0f, 1f) : 0f;
            float u = 1f - t;
            return u * u * a + 2f * u * t * b + t * t * c;
        }

        public Vector2 Tangent(float s)
        {
            float t = length > 0f ? Math.Clamp(s / length, 0f, 1f) : 0f;
            var d = 2f * (1f - t) * (b - a) + 2f * t * (c - b);
            float l = d.Length();
            return l > 1e-6f ? d / l : Vector2.UnitY;
        }
    }

    /// <summary>The signal's state for an axis at a time: 0 green, 1 amber, 2 red.</summary>
    public int Light(int junction, int axis, float time)
    {
        var j = junctions[junction];
        if (!j.signal)
        {
            return 0;
        }
        float half = green + amber + allRed;
        float t = (time + j.phaseShift) % (2f * half);
        int phase = t < half ? 0 : 1;
        float into = t < half ? t : t - half;
        if (phase != axis)
        {
            return 2;
        }
        return into < green ? 0 : into < green + amber ? 1 : 2;
    }

    public int AddJunction(Vector2 position, bool signal = false, float phaseShift = 0f)
    {
        junctions.Add(new Junction { position = position, signal = signal, phaseShift = phaseShift });
        return junctions.Count - 1;
    }

    /// <summary>
    /// A two-way road between two junctions: one lane each way on its right-hand side, ending short of
    /// the junctions (dead ends get no stop line but a turn back).
    /// </summary>
    public void AddRoad(int from, int to)
    {
        AddLane(from, to);
        AddLane(to, from);
    }

    private void AddLane(int from, int to)
    {
        var p = junctions[from].position;
        var q = junctions[to].position;
        var dir = Vector2.Normalize(q - p);
        // Lanes on the right of the direction of travel (x right, z forward: right of +z is +x).
        var off = new Vector2(dir.Y, -dir.X) * laneOffset;
        float trimA = IsDeadEnd(from) ? 0f : junctionRadius;
        float trimB = IsDeadEnd(to) ? 0f : junctionRadius;
        var a = p + dir * trimA + off;
        var c = q - dir * trimB + off;
        var piece = new Piece
        {
            a = a,
            b = (a + c) / 2f,
            c = c,
            length = Vector2.Distance(a, c),
            lane = true,
            junction = to,
            fromJunction = from,
            axis = MathF.Abs(dir.X) > MathF.Abs(dir.Y) ? 0 : 1,
        };
        pieces.Add(piece);
        int id = pieces.Count - 1;
        junctions[to].incoming.Add(id);
        junctions[from].outgoing.Add(id);
    }

    /// <summary>Dead ends are marked before roads are added: a junction with a single road.</summary>
    public readonly HashSet<int> deadEnds = new();

    private bool IsDeadEnd(int j) => deadEnds.Contains(j);

    /// <summary>After all roads: the turn curves through every junction (a turn back only at dead ends).</summary>
    public void Connect()
    {
        for (int j = 0; j < junctions.Count; j++)
        {
            var jn = junctions[j];
            foreach (int inLane in jn.incoming)
            {
                var lin = pieces[inLane];
                foreach (int outLane in jn.outgoing)
                {
                    var lout = pieces[outLane];
                    bool back = lout.junction == lin.fromJunction;
                    if (back && !IsDeadEnd(j))
                    {
                        continue;
                    }
                    var from = lin.c;
                    var to = lout.a;
                    var din = Vector2.Normalize(lin.c - lin.a);
                    var dout = Vector2.Normalize(lout.c - lout.a);
                    Vector2 ctrl;
                    if (back)
                    {
                        // A turn back round the dead end's barrier.
                        ctrl = (from + to) / 2f + din * laneOffset * 2.2f;
                    }
                    else if (MathF.Abs(Vector2.Dot(din, dout)) > 0.9f)
                    {
                        ctrl = (from + to) / 2f;
                    }
                    else
                    {
                        // The corner where the two lanes' lines cross.
                        float cross = din.X * dout.Y - din.Y * dout.X;
                        var w = to - from;
                        float tIn = (w.X * dout.Y - w.Y * dout.X) / cross;
                        ctrl = from + din * tIn;
                    }
                    float side = din.X * dout.Y - din.Y * dout.X;
                    int kind = back ? 3 : Vector2.Dot(din, dout) > 0.9f ? 0 : side < 0f ? 1 : 2;
                    var turn = new Piece { a = from, b = ctrl, c = to, lane = false, junction = j, fromLane = inLane, axis = lin.axis, turn = kind };
                    turn.length = CurveLength(turn);
                    turn.next.Add(outLane);
                    pieces.Add(turn);
                    lin.next.Add(pieces.Count - 1);
                }
            }
        }
    }

    private static float CurveLength(Piece p)
    {
        float len = 0f;
        var prev = p.a;
        for (int i = 1; i <= 12; i++)
        {
            float t = i / 12f;
            float u = 1f - t;
            var q = u * u * p.a + 2f * u * t * p.b + t * t * p.c;
            len += Vector2.Distance(prev, q);
            prev = q;
        }
        return MathF.Max(len, 0.01f);
    }

    /// <summary>The lane nearest a point, and the distance along it of the point's foot.</summary>
    public int NearestLane(Vector2 at, out float along, float headingDegrees = float.NaN)
    {
        int best = -1;
        float bestD = float.MaxValue;
        along = 0f;
        var want = float.IsNaN(headingDegrees) ? Vector2.Zero
            : new Vector2(MathF.Sin(headingDegrees * MathF.PI / 180f), MathF.Cos(headingDegrees * MathF.PI / 180f));
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (!p.lane || p.length < 1f)
            {
                continue;
            }
            var d = (p.c - p.a) / p.length;
            float s = Math.Clamp(Vector2.Dot(at - p.a, d), 0f, p.length);
            float dist = Vector2.Distance(p.a + d * s, at);
            // A lane the wrong way for the heading counts as farther.
            if (want != Vector2.Zero && Vector2.Dot(d, want) < 0f)
            {
                dist += 6f;
            }
            if (dist < bestD)
            {
                bestD = dist;
                best = i;
                along = s;
            }
        }
        return best;
    }
}

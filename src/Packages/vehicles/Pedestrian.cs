using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Packages.Vehicles;

/// <summary>
/// The pavements people walk: one loop round each block (x0, z0, x1, z1, at the pavement's middle) and,
/// for each block's side, the block across the road if any. Height is the pavement's.
/// </summary>
public sealed class WalkNetwork
{
    public readonly List<Vector4> loops = new();
    public float height;
    /// <summary>How far from a corner people cross (clear of the junction's turning cars).</summary>
    public float crossingBack = 6f;
    /// <summary>The loop across the road from each side: index loop*4 + side (0 east, 1 north, 2 west, 3 south), or -1.</summary>
    public readonly List<int> across = new();

    /// <summary>The loop whose pavement is nearest a point, and that distance.</summary>
    public int Nearest(Vector2 p, out float distance)
    {
        int best = -1;
        distance = float.MaxValue;
        for (int i = 0; i < loops.Count; i++)
        {
            var r = loops[i];
            float dx = MathF.Min(MathF.Abs(p.X - r.X), MathF.Abs(p.X - r.Z));
            float dz = MathF.Min(MathF.Abs(p.Y - r.Y), MathF.Abs(p.Y - r.W));
            bool insideX = p.X >= r.X - 1f && p.X <= r.Z + 1f;
            bool insideZ = p.Y >= r.Y - 1f && p.Y <= r.W + 1f;
            float d = insideX && insideZ ? MathF.Min(dx, dz) : insideX ? dz : insideZ ? dx : MathF.Sqrt(dx * dx + dz * dz);
            if (d < distance)
            {
                distance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Corner k (0 south-west, 1 south-east, 2 north-east, 3 north-west) of a loop.</summary>
    public Vector2 Corner(int loop, int k)
    {
        var r = loops[loop];
        return (k & 3) switch
        {
            0 => new Vector2(r.X, r.Y),
            1 => new Vector2(r.Z, r.Y),
            2 => new Vector2(r.Z, r.W),
            _ => new Vector2(r.X, r.W),
        };
    }
}

/// <summary>
/// A person walking the pavements round a block, now and then crossing to the next block when the road
/// is clear. While on the road the traffic sees them and stops. The walk clip's pace follows the speed.
/// Per-frame hook, main thread.
/// </summary>
public sealed class Pedestrian : Component
{
    public float speed = 1.3f;
    public AnimationController? animator;
    /// <summary>Walk-cycle speed the clip was made for, to match the feet to the ground.</summary>
    public float clipSpeed = 2.2f;

    internal int loop = -1;
    internal int corner;
    internal bool clockwise;
    /// <summary>On the road now (crossing): cars stop for them.</summary>
    public bool onRoad;

    private TrafficManager? manager;
    private Vector2[] route = new Vector2[4];
    private int routeCount;
    private int routeAt;
    private int crossTo = -1;
    private int crossCorner;
    private uint random;
    private float wait;
    private float animationOwed;
    private int animationPhase;

    public const float EveryOtherFrame = 40f;
    public const float EveryFourthFrame = 100f;

    protected override void OnCreated() => route = new Vector2[4];

    protected override void OnEnabled()
    {
        manager = TrafficManager.Active(Runtime);
        manager?.people.Add(this);
        random = (uint)(GetHashCode() | 1);
        animationPhase = (int)(random >> 7) & 3;
    }

    protected override void OnDisabled()
    {
        manager?.people.Remove(this);
        onRoad = false;
    }

    private uint Next()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return random;
    }

    protected override void OnFrame()
    {
        var net = manager?.walkways;
        float dt = Time.DeltaTime;
        if (net == null || dt <= 0f)
        {
            return;
        }
        var p3 = Transform.Position;
        var p = new Vector2(p3.X, p3.Z);
        if (loop < 0)
        {
            loop = net.Nearest(p, out _);
            if (loop < 0)
            {
                return;
            }
            clockwise = (Next() & 1) == 0;
            corner = NearestCorner(net, p);
            SetRoute(net.Corner(loop, corner));
        }
        if (wait > 0f)
        {
            wait -= dt;
            Pace(0f);
            return;
        }
        var goal = route[routeAt];
        // A crossing starts only when no car comes close.
        if (crossTo >= 0 && routeAt == 1 && !onRoad && !RoadClear(p, goal))
        {
            Pace(0f);
            Face(goal - p, dt);
            return;
        }
        if (crossTo >= 0 && routeAt == 1)
        {
            onRoad = true;
        }
        float step = speed * dt;
        var to = goal - p;
        float len = to.Length();
        if (BlockedByPlayer(p, to, len))
        {
            Pace(0f);
            return;
        }
        if (len <= step)
        {
            p = goal;
            Arrive(net);
        }
        else
        {
            p += to / len * step;
        }
        Face(to, dt);
        Transform.Position = new Vector3(p.X, net.height, p.Y);
        Pace(speed);
    }

    private void Arrive(WalkNetwork net)
    {
        routeAt++;
        if (routeAt < routeCount)
        {
            return;
        }
        onRoad = false;
        if (crossTo >= 0)
        {
            // Over the road: back along the pavement to the corner before walking on.
            loop = crossTo;
            corner = crossCorner;
            crossTo = -1;
            SetRoute(net.Corner(loop, corner));
            return;
        }
        // At a corner: now and then cross the road ahead, else walk on round the block.
        uint roll = Next() % 100;
        int side = clockwise ? (corner + 3) & 3 : corner;
        if (roll < 22 && TryCross(net, side))
        {
            return;
        }
        if (roll > 94)
        {
            wait = 2f + Next() % 4;
        }
        corner = clockwise ? (corner + 3) & 3 : (corner + 1) & 3;
        SetRoute(net.Corner(loop, corner));
    }

    /// <summary>
    /// Across the road beside this corner (the side the person was about to walk along): back from the
    /// corner, over the road, then on to the other block's corner.
    /// </summary>
    private bool TryCross(WalkNetwork net, int side)
    {
        // The road lies outside the side walked next; from corner k the next side (anticlockwise) is k: 0 south, 1 east, 2 north, 3 west.
        int dir = side switch { 0 => 3, 1 => 0, 2 => 1, _ => 2 };
        int other = net.across.Count > loop * 4 + dir ? net.across[loop * 4 + dir] : -1;
        if (other < 0)
        {
            return false;
        }
        var here = net.Corner(loop, corner);
        var next = net.Corner(loop, clockwise ? (corner + 3) & 3 : (corner + 1) & 3);
        var along = next - here;
        float l = along.Length();
        if (l < 2f * net.crossingBack)
        {
            return false;
        }
        var start = here + along / l * net.crossingBack;
        var normal = dir switch { 0 => Vector2.UnitX, 1 => Vector2.UnitY, 2 => -Vector2.UnitX, _ => -Vector2.UnitY };
        var r = net.loops[other];
        float width = dir switch { 0 => r.X - start.X, 1 => r.Y - start.Y, 2 => start.X - r.Z, _ => start.Y - r.W };
        if (width <= 0f || width > 40f)
        {
            return false;
        }
        var end = start + normal * width;
        route[0] = start;
        route[1] = end;
        routeCount = 2;
        routeAt = 0;
        crossTo = other;
        crossCorner = NearestCornerOf(net, other, end);
        return true;
    }

    private void SetRoute(Vector2 goal)
    {
        route[0] = goal;
        routeCount = 1;
        routeAt = 0;
    }

    private int NearestCorner(WalkNetwork net, Vector2 p) => NearestCornerOf(net, loop, p);

    private static int NearestCornerOf(WalkNetwork net, int loop, Vector2 p)
    {
        int best = 0;
        float bd = float.MaxValue;
        for (int k = 0; k < 4; k++)
        {
            float d = Vector2.DistanceSquared(net.Corner(loop, k), p);
            if (d < bd)
            {
                bd = d;
                best = k;
            }
        }
        return best;
    }

    /// <summary>No traffic car within a few seconds of the crossing.</summary>
    private bool RoadClear(Vector2 from, Vector2 to)
    {
        var m = manager;
        if (m == null)
        {
            return true;
        }
        var mid = (from + to) / 2f;
        var all = m.vehicles;
        for (int i = 0; i < all.Count; i++)
        {
            var v = all[i];
            var vp = v.Transform.Position;
            var d = new Vector2(vp.X, vp.Z) - mid;
            float dist = d.Length();
            if (dist < 9f)
            {
                return false;
            }
            if (dist < 45f && v.Speed > 0.5f)
            {
                var f = v.Transform.Forward;
                // Coming this way (its path points at the crossing).
                if (Vector2.Dot(new Vector2(f.X, f.Z), -d / dist) > 0.6f)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private bool BlockedByPlayer(Vector2 p, Vector2 to, float len)
    {
        var player = manager?.player;
        if (player == null || len < 1e-3f)
        {
            return false;
        }
        var q = player.Position;
        var d = new Vector2(q.X, q.Z) - p;
        float ahead = Vector2.Dot(d, to / len);
        return ahead > 0f && ahead < 1.2f && MathF.Abs(d.X * to.Y - d.Y * to.X) / len < 0.6f;
    }

    private void Face(Vector2 to, float dt)
    {
        if (to.LengthSquared() < 1e-6f)
        {
            return;
        }
        float heading = MathF.Atan2(to.X, to.Y) * Mathx.Rad2Deg;
        Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, Mathx.Euler(0f, heading, 0f), 360f * dt);
    }

    private void Pace(float v)
    {
        var a = animator;
        if (a == null)
        {
            return;
        }
        a.SetFloat(Humanoid.SpeedParameter, v > 0.05f ? clipSpeed : 0f);
        a.Speed = v > 0.05f ? v / clipSpeed : 1f;
        Animate(a);
    }

    /// <summary>
    /// Far from the player a walk cycle needn't be posed every frame: beyond <see cref="EveryOtherFrame"/> m
    /// every second frame, beyond <see cref="EveryFourthFrame"/> every fourth, each person on frames of their
    /// own so the work stays even; the time skipped is caught up in one step.
    /// </summary>
    private void Animate(AnimationController a)
    {
        int every = 1;
        if (manager?.player is { } player)
        {
            float d2 = Vector3.DistanceSquared(player.Position, Transform.Position);
            every = d2 > EveryFourthFrame * EveryFourthFrame ? 4 : d2 > EveryOtherFrame * EveryOtherFrame ? 2 : 1;
        }
        if (every == 1)
        {
            if (!a.Enabled)
            {
                // Near again: catch up, then its own step poses it each frame.
                a.Advance(animationOwed * a.Speed);
                a.Enabled = true;
            }
            animationOwed = 0f;
            return;
        }
        a.Enabled = false;
        animationOwed += Time.DeltaTime;
        if (((Runtime.FrameCount + animationPhase) & (every - 1)) == 0)
        {
            a.Advance(animationOwed * a.Speed);
            animationOwed = 0f;
        }
    }
}

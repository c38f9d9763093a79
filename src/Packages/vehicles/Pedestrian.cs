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
/// A vehicle coming at them off the lanes (the player's, on the road or the pavement) makes them step or,
/// late, jump out of its path to the side with room, with a shout; one that catches them knocks them over:
/// they lie a moment, get up and walk on. They walk round vehicles standing in their way.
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

    /// <summary>The voice the shout comes from (placed at the person), and the two calls.</summary>
    public AudioSource? voice;
    public AudioClip? shout;
    public AudioClip? knocked;
    /// <summary>Half a walker's width, as the room to step into is measured.</summary>
    private const float BodyRadius = 0.3f;

    /// <summary>What leaves no room to step aside into: walls, buildings, railings.</summary>
    public LayerMask roomMask;

    /// <summary>How many seconds ahead of a vehicle people see it coming.</summary>
    public const float Warning = 1.6f;
    /// <summary>How far beside a vehicle's side people step to, clear of it (metres).</summary>
    public const float Aside = 1.1f;
    /// <summary>Kept between a person and a standing vehicle's body.</summary>
    public const float Berth = 0.35f;
    /// <summary>From the hit until standing again, and the getting up at its end (seconds).</summary>
    public const float DownFor = 3.2f, RisingFor = 0.9f;

    public const int Walking = 0, Dodging = 1, Recovering = 2, Down = 3;
    /// <summary>What they do now: walking, getting out of the way, catching their breath, or knocked down.</summary>
    public int Reaction => mode;
    public int dodges, falls;

    private int mode;
    private float modeTime;
    private Vector2 dodgeTo;
    private float dodgeSpeed;
    private bool jumping;
    private Vector2 knock;
    private Vector2 lookAt;
    private float heading;
    private float dodgeFrom;

    protected override void OnCreated() => route = new Vector2[4];

    protected override void OnEnabled()
    {
        manager = TrafficManager.Active(Runtime);
        manager?.people.Add(this);
        // From the run's seeded source, so a replay makes the same choices (an object's hash differs every run).
        random = (uint)(Runtime.Random.Next() | 1);
        animationPhase = (int)(random >> 7) & 3;
        if (mode != Walking)
        {
            mode = Walking;
            Transform.Rotation = Mathx.Euler(0f, Transform.EulerAngles.Y, 0f);
        }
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
        if (React(ref p, net, dt))
        {
            return;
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
        p = KeepClear(p, goal, step);
        Face(to, dt);
        Transform.Position = new Vector3(p.X, net.height, p.Y);
        Pace(speed);
    }

    /// <summary>
    /// Looks out for vehicles and plays out the reaction under way. True while the reaction holds the
    /// person (the walk waits); the position is theirs to move.
    /// </summary>
    private bool React(ref Vector2 p, WalkNetwork net, float dt)
    {
        var m = manager!;
        if (mode != Down)
        {
            m.Around(out var moving, out _);
            for (int i = 0; i < moving.Count; i++)
            {
                if (Threat(moving[i], p))
                {
                    break;
                }
            }
        }
        if (mode == Walking)
        {
            return false;
        }
        modeTime += dt;
        switch (mode)
        {
            case Dodging:
            {
                var to = dodgeTo - p;
                float len = to.Length();
                float step = dodgeSpeed * dt;
                p = len <= step ? dodgeTo : p + to / len * step;
                float done = dodgeFrom > 1e-3f ? Math.Clamp(1f - len / dodgeFrom, 0f, 1f) : 1f;
                // A jump clears the ground in an arc; a step stays on it.
                float hop = jumping ? 0.4f * MathF.Sin(MathF.PI * done) : 0f;
                Transform.Position = new Vector3(p.X, net.height + hop, p.Y);
                Face(lookAt - p, dt * 2f);
                Pace(dodgeSpeed);
                if (len <= step)
                {
                    mode = Recovering;
                    modeTime = 0f;
                }
                break;
            }
            case Recovering:
                Face(lookAt - p, dt);
                Pace(0f);
                if (modeTime > 0.8f)
                {
                    mode = Walking;
                }
                break;
            case Down:
            {
                // Thrown along the vehicle's way, sliding to a stop; flat a moment; then up again.
                float slide = MathF.Max(0f, 1f - modeTime / 0.6f);
                p += knock * slide * dt;
                float tilt = modeTime < 0.35f ? modeTime / 0.35f
                    : modeTime < DownFor - RisingFor ? 1f
                    : MathF.Max(0f, (DownFor - modeTime) / RisingFor);
                tilt = tilt * tilt * (3f - 2f * tilt);
                // On the back, feet where they stood: lifted by the body's thickness while flat.
                Transform.SetPositionAndRotation(new Vector3(p.X, net.height + 0.12f * tilt, p.Y), Mathx.Euler(-84f * tilt, heading, 0f));
                Pace(0f);
                if (modeTime >= DownFor)
                {
                    Transform.Rotation = Mathx.Euler(0f, heading, 0f);
                    mode = Recovering;
                    modeTime = 0f;
                    lookAt = p + new Vector2(MathF.Sin(heading * Mathx.Deg2Rad), MathF.Cos(heading * Mathx.Deg2Rad));
                }
                break;
            }
        }
        return true;
    }

    /// <summary>A vehicle bearing down: step or jump aside (once), or, touched while it moves, go down. True when it counts.</summary>
    private bool Threat(AIVehicle v, Vector2 p)
    {
        var vel3 = v.Velocity;
        var vel = new Vector2(vel3.X, vel3.Z);
        float speed = vel.Length();
        if (speed < 1.5f || !v.IsActiveAndEnabled)
        {
            return false;
        }
        var c3 = v.Transform.Position;
        var rel = p - new Vector2(c3.X, c3.Z);
        float reach = v.halfLength + speed * Warning + 1f;
        if (rel.LengthSquared() > (reach + v.halfWidth + Aside) * (reach + v.halfWidth + Aside))
        {
            return false;
        }
        var dir = vel / speed;
        var side = new Vector2(dir.Y, -dir.X);
        float along = Vector2.Dot(rel, dir);
        float lat = Vector2.Dot(rel, side);
        // Caught: inside the body's outline (by its own axes) while it moves.
        var f3 = v.Transform.Forward;
        var f = Vector2.Normalize(new Vector2(f3.X, f3.Z) + new Vector2(1e-6f, 0f));
        float bz = Vector2.Dot(rel, f), bx = Vector2.Dot(rel, new Vector2(f.Y, -f.X));
        if (MathF.Abs(bz) < v.halfLength + 0.25f && MathF.Abs(bx) < v.halfWidth + 0.25f && speed > 2f)
        {
            Fall(vel, speed, p);
            return true;
        }
        // Clear of its path by a margin already: nothing to do (one who stepped aside stays put).
        if (mode != Walking || along < -v.halfLength || along > reach || MathF.Abs(lat) > v.halfWidth + Aside - 0.3f)
        {
            return false;
        }
        float untilHit = MathF.Max(0f, along - v.halfLength) / speed;
        float towards = lat >= 0f ? 1f : -1f;
        float need = v.halfWidth + Aside - MathF.Abs(lat);
        if (!Room(p, side * towards, need))
        {
            // The other way is across its path: further, and only worth it early.
            towards = -towards;
            need = v.halfWidth + Aside + MathF.Abs(lat);
            if (untilHit < 0.5f || !Room(p, side * towards, need))
            {
                return false;
            }
        }
        jumping = untilHit < 0.75f;
        dodgeSpeed = jumping ? 5.5f : 3.2f;
        dodgeTo = p + side * towards * need;
        dodgeFrom = need;
        lookAt = p - dir * 4f;
        mode = Dodging;
        modeTime = 0f;
        dodges++;
        Shout(shout, jumping ? 1.15f : 1f);
        return true;
    }

    private bool Room(Vector2 p, Vector2 way, float distance)
    {
        var origin = new Vector3(p.X, (manager?.walkways?.height ?? Transform.Position.Y) + 0.6f, p.Y);
        // Swept at a body's width: a thin ray passed just beside a bike bay's box, and the step ended inside it.
        return !Runtime.Physics.SphereCast(origin, BodyRadius, new Vector3(way.X, 0f, way.Y), out _, distance + 0.3f - BodyRadius, roomMask);
    }

    private void Fall(Vector2 vel, float speed, Vector2 p)
    {
        var dir = vel / speed;
        // Facing the vehicle, so the fall is backwards along its way.
        heading = MathF.Atan2(-dir.X, -dir.Y) * Mathx.Rad2Deg;
        float throwSpeed = Math.Clamp(speed * 0.45f, 1.5f, 5f);
        // Slid no further than the room there is (0.3 s of the throw's speed on average).
        float slide = throwSpeed * 0.3f;
        if (!Room(p, dir, slide))
        {
            throwSpeed *= 0.2f;
        }
        knock = dir * throwSpeed;
        mode = Down;
        modeTime = 0f;
        falls++;
        Shout(knocked, 1f);
    }

    private void Shout(AudioClip? clip, float pitch)
    {
        if (voice != null && clip != null)
        {
            voice.PlayOneShot(clip, 1f, pitch * (0.85f + (Next() % 40) / 100f));
        }
    }

    /// <summary>
    /// A step that would end inside a standing vehicle's outline (and a berth) ends on its edge instead,
    /// slid along that edge toward the goal, so people walk round cars left on the pavement.
    /// </summary>
    private Vector2 KeepClear(Vector2 p, Vector2 goal, float step)
    {
        var m = manager;
        if (m == null)
        {
            return p;
        }
        m.Around(out var offLanes, out var parked);
        p = KeepClearOf(offLanes, p, goal, step);
        p = KeepClearOf(parked, p, goal, step);
        var loose = m.loose;
        for (int i = 0; i < loose.Count; i++)
        {
            var k = loose[i];
            p = KeepClearOf(new Vector2(k.footCentre.X, k.footCentre.Z), new Vector2(k.footAlong.X, k.footAlong.Z), k.footHalfWidth, k.footHalfLength, p, goal, step);
        }
        return p;
    }

    private static Vector2 KeepClearOf(List<AIVehicle> vehicles, Vector2 p, Vector2 goal, float step)
    {
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (!v.IsActiveAndEnabled)
            {
                continue;
            }
            var c3 = v.Transform.Position;
            var f3 = v.Transform.Forward;
            p = KeepClearOf(new Vector2(c3.X, c3.Z), new Vector2(f3.X, f3.Z), v.halfWidth, v.halfLength, p, goal, step);
        }
        return p;
    }

    /// <summary>Out of one outline (centre, its long way, half width and length) and a berth, slid along its edge toward the goal.</summary>
    private static Vector2 KeepClearOf(Vector2 c, Vector2 f, float halfWidth, float halfLength, Vector2 p, Vector2 goal, float step)
    {
        var rel = p - c;
        float fx = halfWidth + Berth, fz = halfLength + Berth;
        if (rel.LengthSquared() > fx * fx + fz * fz)
        {
            return p;
        }
        float fl = f.Length();
        if (fl < 1e-4f)
        {
            return p;
        }
        f /= fl;
        var r = new Vector2(f.Y, -f.X);
        float x = Vector2.Dot(rel, r), z = Vector2.Dot(rel, f);
        if (MathF.Abs(x) >= fx || MathF.Abs(z) >= fz)
        {
            return p;
        }
        var g = goal - c;
        float gx = Vector2.Dot(g, r), gz = Vector2.Dot(g, f);
        if (fx - MathF.Abs(x) < fz - MathF.Abs(z))
        {
            x = x >= 0f ? fx : -fx;
            z += Slide(x, gx, z, gz, fz, step);
        }
        else
        {
            z = z >= 0f ? fz : -fz;
            x += Slide(z, gz, x, gx, fx, step);
        }
        return c + r * x + f * z;
    }

    /// <summary>
    /// Along a face of the body (at across, the goal at goalAcross): toward the goal, or, with the goal behind
    /// the body, on toward the nearer corner so the walk gets round it.
    /// </summary>
    private static float Slide(float across, float goalAcross, float along, float goalAlong, float half, float step)
    {
        bool behind = MathF.Sign(goalAcross) != MathF.Sign(across) && MathF.Abs(goalAlong) < half;
        return behind ? (along >= 0f ? step : -step) : Math.Clamp(goalAlong - along, -step, step);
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

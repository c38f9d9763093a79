using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Packages.Vehicles;

/// <summary>
/// The traffic component on every vehicle: who drives it (<see cref="vehicleStatus"/>) and, while the
/// traffic does, the driving itself: along the lanes of the manager's network, turning at junctions,
/// keeping a safe gap to whatever is ahead (the intelligent driver model's rule), waiting at red lights
/// and for a clear junction, and stopping for the player. Per-frame hook, main thread.
/// </summary>
public sealed class AIVehicle : Component
{
    /// <summary>Parked, engine off.</summary>
    public const int Parked = 0;
    /// <summary>Empty, engine on (the player has just left it).</summary>
    public const int Empty = 1;
    /// <summary>Driven by the traffic along the lanes.</summary>
    public const int Traffic = 2;
    /// <summary>Driven by the player.</summary>
    public const int PlayerDriven = 3;

    public int vehicleStatus = Parked;

    /// <summary>Cruising speed on straight lanes, m/s, and through turns.</summary>
    public float cruise = 12f;
    public float turnSpeed = 6.5f;
    public float maxAcceleration = 2.6f;
    public float comfortBrake = 3.5f;
    /// <summary>Gap kept at a standstill and the time gap at speed.</summary>
    public float minGap = 2.5f;
    public float timeGap = 1.3f;
    /// <summary>Half the vehicle's length and width (for gaps and the corridor ahead).</summary>
    /// <summary>Past this distance from the player a car takes the turn that leads back toward them.</summary>
    public const float TurnBackDistance = 140f;

    public float halfLength = 2.2f;
    public float halfWidth = 0.95f;

    // Traffic state, read by tests and by the other cars.
    internal int piece = -1;
    internal float along;
    internal float speed;

    /// <summary>Seconds this car has stood held up by the player in its path (the horn goes after a moment).</summary>
    public float HeldByPlayer { get; private set; }

    private bool playerAhead;
    internal int nextTurn = -1;
    internal int nextLane = -1;
    internal int heldJunction = -1;
    internal float stoppedFor;

    private TrafficManager? manager;
    private ArcadeDrive? drive;
    private CarComponents? car;
    private BikeComponents? bike;
    private bool registered;
    private uint random;
    // A copy made where another car stands now waits unseen and untouchable until its lane has room.
    private List<MeshRenderer>? looks;
    private bool waiting;
    private int joinVersion = -1;
    // A knock from the player's vehicle: the car is pushed off its line and turned, stops, then steers back.
    private Vector2 shoveOffset;
    private Vector2 shoveVelocity;
    private float shoveYaw;
    private float shoveSpin;
    private bool shoved;
    private int joinLane;
    private float joinAlong;

    public float Speed => speed;

    /// <summary>How it moves now, whoever drives it (metres a second, world).</summary>
    public Vector3 Velocity => drive != null ? drive.velocity : Vector3.Zero;

    /// <summary>On the network now (the traffic drives it).</summary>
    public bool OnNetwork => piece >= 0;

    protected override void OnEnabled()
    {
        manager = TrafficManager.Active(Runtime);
        drive = GetComponent<ArcadeDrive>();
        car = GetComponent<CarComponents>();
        bike = GetComponent<BikeComponents>();
        // From the run's seeded source, so a replay makes the same choices (an object's hash differs every run).
        random = (uint)(Runtime.Random.Next() | 1);
        if (manager != null)
        {
            manager.vehicles.Add(this);
            registered = true;
        }
        // Onto its lane at once, so a copy made this frame never stands in another car.
        if (vehicleStatus == Traffic && manager?.network is { } net && !Join(net))
        {
            Wait(true);
        }
    }

    /// <summary>Waiting for room on the lane: neither drawn nor solid.</summary>
    public bool Waiting => waiting;

    private void Wait(bool on)
    {
        if (waiting == on)
        {
            return;
        }
        if (looks == null)
        {
            looks = new List<MeshRenderer>();
            SceneObject.GetComponentsInChildren(looks, includeHidden: true);
        }
        for (int i = 0; i < looks.Count; i++)
        {
            looks[i].Enabled = !on;
        }
        var solid = GetComponent<BoxCollider>();
        if (solid != null)
        {
            solid.Enabled = !on;
        }
        waiting = on;
    }

    protected override void OnDisabled()
    {
        Leave();
        if (registered && manager != null)
        {
            manager.vehicles.Remove(this);
        }
        registered = false;
    }

    protected override void OnFrame()
    {
        if (vehicleStatus != Traffic)
        {
            if (piece >= 0)
            {
                Leave();
            }
            return;
        }
        var net = manager?.network;
        if (net == null)
        {
            return;
        }
        if (piece < 0 && !Join(net))
        {
            Wait(true);
            return;
        }
        Drive(net, Time.DeltaTime);
    }

    /// <summary>Takes the lane under the vehicle, moved back along it to the first free spot.</summary>
    internal bool Join(TrafficNetwork net)
    {
        // A waiting copy stands still: the lane under it is found once, not every frame it waits.
        if (Transform.Version != joinVersion)
        {
            var p = Transform.Position;
            joinLane = net.NearestLane(new Vector2(p.X, p.Z), out joinAlong, Transform.EulerAngles.Y);
            joinVersion = Transform.Version;
        }
        int lane = joinLane;
        float s = joinAlong;
        if (lane < 0)
        {
            return false;
        }
        var cars = net.pieces[lane].cars;
        float need = 2f * halfLength + minGap;
        // Behind the stop line, never in the junction: a car brought back where it left one starts short of it.
        s = MathF.Min(s, net.pieces[lane].length - halfLength - 1f);
        // Step back past any car too close; a full lane waits for the next frame.
        for (int guard = 0; guard < 8; guard++)
        {
            bool clear = true;
            for (int i = 0; i < cars.Count; i++)
            {
                if (MathF.Abs(cars[i].along - s) < need)
                {
                    s = cars[i].along - need;
                    clear = false;
                }
            }
            if (clear)
            {
                break;
            }
        }
        if (s < 0f || !SpotFree(net, lane, s, need) || !ClearOfOthers(net.pieces[lane].Point(s)))
        {
            return false;
        }
        Wait(false);
        piece = lane;
        along = s;
        speed = 0f;
        shoved = false;
        shoveOffset = shoveVelocity = Vector2.Zero;
        shoveYaw = shoveSpin = 0f;
        Insert(net.pieces[lane], this);
        PlanTurn(net);
        if (car != null)
        {
            car.driving = true;
        }
        if (bike != null)
        {
            bike.driving = true;
        }
        Pose(net, 0f);
        return true;
    }

    /// <summary>No other shown vehicle (on a junction's curve, parked, driven) stands within reach of the spot.</summary>
    private bool ClearOfOthers(Vector2 spot)
    {
        var all = manager?.vehicles;
        if (all == null)
        {
            return true;
        }
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o == this || o.waiting || !o.IsActiveAndEnabled)
            {
                continue;
            }
            var p = o.Transform.Position;
            // Within both half lengths: the car beside it in the other lane is just clear.
            float reach = halfLength + o.halfLength + 0.3f;
            if (Vector2.DistanceSquared(new Vector2(p.X, p.Z), spot) < reach * reach)
            {
                return false;
            }
        }
        return true;
    }

    private static bool SpotFree(TrafficNetwork net, int lane, float s, float need)
    {
        var cars = net.pieces[lane].cars;
        for (int i = 0; i < cars.Count; i++)
        {
            if (MathF.Abs(cars[i].along - s) < need)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Off the network: out of its piece's list and any junction it holds.</summary>
    internal void Leave()
    {
        var net = manager?.network;
        if (net != null && piece >= 0)
        {
            net.pieces[piece].cars.Remove(this);
            Release(net);
        }
        piece = -1;
        nextTurn = nextLane = -1;
        speed = 0f;
    }

    private void Release(TrafficNetwork net)
    {
        if (heldJunction >= 0)
        {
            net.junctions[heldJunction].holders.Remove(this);
            heldJunction = -1;
        }
    }

    private static void Insert(TrafficNetwork.Piece p, AIVehicle v)
    {
        var cars = p.cars;
        int i = 0;
        while (i < cars.Count && cars[i].along < v.along)
        {
            i++;
        }
        cars.Insert(i, v);
    }

    private uint Next()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return random;
    }

    /// <summary>At the start of a lane: which turn to take at its end (straight on half the time).</summary>
    private void PlanTurn(TrafficNetwork net)
    {
        var p = net.pieces[piece];
        nextTurn = nextLane = -1;
        if (!p.lane || p.next.Count == 0)
        {
            return;
        }
        int pick = -1;
        // Far out from the player, turn back toward them: the traffic lives where the player is.
        var player = manager?.player;
        if (player != null && p.next.Count > 1)
        {
            var me = player.Position;
            var who = new Vector2(me.X, me.Z);
            if (Vector2.Distance(p.c, who) > TurnBackDistance)
            {
                float best = float.MaxValue;
                for (int i = 0; i < p.next.Count; i++)
                {
                    var turn = net.pieces[p.next[i]];
                    if (turn.next.Count == 0)
                    {
                        continue;
                    }
                    float d = Vector2.Distance(net.pieces[turn.next[0]].c, who);
                    if (d < best)
                    {
                        best = d;
                        pick = p.next[i];
                    }
                }
            }
        }
        if (pick < 0 && p.next.Count > 1 && Next() % 2 == 0)
        {
            for (int i = 0; i < p.next.Count; i++)
            {
                if (net.pieces[p.next[i]].turn == 0)
                {
                    pick = p.next[i];
                }
            }
        }
        if (pick < 0)
        {
            pick = p.next[(int)(Next() % (uint)p.next.Count)];
        }
        nextTurn = pick;
        nextLane = net.pieces[pick].next.Count > 0 ? net.pieces[pick].next[0] : -1;
    }

    private void Drive(TrafficNetwork net, float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        var p = net.pieces[piece];
        float limit = p.lane ? cruise : turnSpeed;
        // Slow for the coming turn.
        if (p.lane && nextTurn >= 0 && net.pieces[nextTurn].turn != 0)
        {
            float toEnd = p.length - along;
            limit = MathF.Min(limit, MathF.Sqrt(turnSpeed * turnSpeed + 2f * comfortBrake * 0.6f * MathF.Max(0f, toEnd - 2f)));
        }
        float gap = Gap(net, p, out float leaderSpeed);
        float inJunction = JunctionLeader(net, p, out float junctionSpeed);
        if (inJunction < gap)
        {
            gap = inJunction;
            leaderSpeed = junctionSpeed;
        }
        float stopLine = StopLine(net, p, dt);
        if (stopLine < gap)
        {
            gap = stopLine;
            leaderSpeed = 0f;
        }
        float obstacle = Obstacle(out float obstacleSpeed);
        if (obstacle < gap)
        {
            gap = obstacle;
            leaderSpeed = obstacleSpeed;
        }
        HeldByPlayer = playerAhead && obstacle <= gap && speed < 1f ? HeldByPlayer + dt : 0f;
        float a = Acceleration(speed, limit, gap, leaderSpeed);
        speed = shoved ? 0f : MathF.Max(0f, speed + a * dt);
        // Never drive into the gap: at most what is left of it this frame.
        float step = MathF.Min(speed * dt, MathF.Max(0f, gap - 0.3f));
        if (step < speed * dt)
        {
            speed = step / dt;
        }
        stoppedFor = speed < 0.1f ? stoppedFor + dt : 0f;
        along += step;
        while (along >= p.length)
        {
            int next = p.lane ? nextTurn : (p.next.Count > 0 ? p.next[0] : -1);
            // Into a junction only holding it.
            if (next < 0 || p.lane && p.junction >= 0 && heldJunction != p.junction)
            {
                along = p.length;
                speed = 0f;
                break;
            }
            along -= p.length;
            p.cars.Remove(this);
            piece = next;
            p = net.pieces[piece];
            Insert(p, this);
            if (p.lane)
            {
                PlanTurn(net);
            }
        }
        // The junction is clear of this car once its tail is past the exit.
        if (heldJunction >= 0 && p.lane && along > 2f * halfLength)
        {
            Release(net);
        }
        Pose(net, dt);
    }

    private void Pose(TrafficNetwork net, float dt)
    {
        var p = net.pieces[piece];
        var at = p.Point(along);
        var t = p.Tangent(along);
        float heading = MathF.Atan2(t.X, t.Y) * Mathx.Rad2Deg;
        if (shoved)
        {
            Recover(dt);
            at += shoveOffset;
            heading += shoveYaw;
        }
        var pos = new Vector3(at.X, net.roadHeight, at.Y);
        if (drive != null)
        {
            drive.Follow(pos, heading, speed, dt);
        }
        else
        {
            Transform.SetPositionAndRotation(pos, Mathx.Euler(0f, heading, 0f));
        }
    }

    /// <summary>Knocked by the player's vehicle: pushed at this velocity (m/s) and turned (degrees per second).</summary>
    public void Shove(Vector3 velocity, float spin)
    {
        shoveVelocity += new Vector2(velocity.X, velocity.Z);
        shoveSpin += spin;
        shoved = true;
        speed = 0f;
    }

    /// <summary>Whether a knock has it off its line now.</summary>
    public bool Shoved => shoved;

    /// <summary>
    /// The push slides the car on its tyres to a stop within a second or so; stopped, the driver steers back
    /// onto the line at a walk. Tracks how far off it is; the traffic holds it still meanwhile.
    /// </summary>
    private void Recover(float dt)
    {
        shoveOffset += shoveVelocity * dt;
        shoveYaw += shoveSpin * dt;
        float v = shoveVelocity.Length();
        shoveVelocity = v > 8f * dt ? shoveVelocity * ((v - 8f * dt) / v) : Vector2.Zero;
        shoveSpin = Mathx.MoveTowards(shoveSpin, 0f, 120f * dt);
        // Never pushed further than a lane's width off its line.
        float off = shoveOffset.Length();
        if (off > 3f)
        {
            shoveOffset *= 3f / off;
        }
        shoveYaw = Math.Clamp(shoveYaw, -50f, 50f);
        if (shoveVelocity == Vector2.Zero && shoveSpin == 0f)
        {
            off = shoveOffset.Length();
            shoveOffset = off > 1.2f * dt ? shoveOffset * ((off - 1.2f * dt) / off) : Vector2.Zero;
            shoveYaw = Mathx.MoveTowards(shoveYaw, 0f, 12f * dt);
            shoved = shoveOffset != Vector2.Zero || shoveYaw != 0f;
        }
    }

    /// <summary>The intelligent driver model: free-road pull toward the limit, braking for the gap.</summary>
    private float Acceleration(float v, float limit, float gap, float leaderSpeed)
    {
        float free = 1f - MathF.Pow(MathF.Min(v / MathF.Max(limit, 0.1f), 2f), 4f);
        float dv = v - leaderSpeed;
        float wanted = minGap + MathF.Max(0f, v * timeGap + v * dv / (2f * MathF.Sqrt(maxAcceleration * comfortBrake)));
        float g = MathF.Max(gap, 0.05f);
        float a = maxAcceleration * (free - wanted * wanted / (g * g));
        return MathF.Max(a, -9f);
    }

    /// <summary>Bumper-to-bumper distance to the next traffic car on this piece or the next two, and its speed.</summary>
    private float Gap(TrafficNetwork net, TrafficNetwork.Piece p, out float leaderSpeed)
    {
        leaderSpeed = 0f;
        var cars = p.cars;
        int me = cars.IndexOf(this);
        if (me >= 0 && me + 1 < cars.Count)
        {
            var l = cars[me + 1];
            leaderSpeed = l.speed;
            return l.along - along - halfLength - l.halfLength;
        }
        float ahead = p.length - along;
        int q = p.lane ? nextTurn : (p.next.Count > 0 ? p.next[0] : -1);
        for (int hop = 0; hop < 3 && q >= 0 && ahead < 80f; hop++)
        {
            var n = net.pieces[q];
            if (n.cars.Count > 0)
            {
                var l = n.cars[0];
                leaderSpeed = l.speed;
                return ahead + l.along - halfLength - l.halfLength;
            }
            ahead += n.length;
            // Past a turn comes its lane; past a lane its turn isn't chosen yet.
            q = n.lane ? -1 : (n.next.Count > 0 ? n.next[0] : -1);
        }
        return float.MaxValue;
    }

    /// <summary>
    /// A car in the junction ahead that came by another curve onto the same way (merging into this car's
    /// path): lanes alone don't see it. Only cars heading about the same way count, so two never wait for each other.
    /// </summary>
    private float JunctionLeader(TrafficNetwork net, TrafficNetwork.Piece p, out float leaderSpeed)
    {
        leaderSpeed = 0f;
        if (p.junction < 0 || p.lane && p.length - along > 20f)
        {
            return float.MaxValue;
        }
        var holders = net.junctions[p.junction].holders;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        float best = float.MaxValue;
        for (int i = 0; i < holders.Count; i++)
        {
            var h = holders[i];
            if (h == this || Vector3.Dot(h.Transform.Forward, fwd) < 0.5f)
            {
                continue;
            }
            var d = h.Transform.Position - pos;
            float f = Vector3.Dot(d, fwd);
            if (f > 0f && MathF.Abs(Vector3.Dot(d, right)) < halfWidth + h.halfWidth + 0.4f)
            {
                float g = f - halfLength - h.halfLength;
                if (g < best)
                {
                    best = g;
                    leaderSpeed = h.speed;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Distance to where the car must stop before its junction: a red (or amber it can stop for) light, or
    /// a junction it can't have yet. Holding the junction lets it through.
    /// </summary>
    private float StopLine(TrafficNetwork net, TrafficNetwork.Piece p, float dt)
    {
        if (!p.lane || p.junction < 0 || nextTurn < 0)
        {
            return float.MaxValue;
        }
        float toLine = p.length - along - halfLength;
        if (toLine > 25f)
        {
            return float.MaxValue;
        }
        if (heldJunction == p.junction)
        {
            return float.MaxValue;
        }
        int light = net.Light(p.junction, p.axis, Time.Time);
        float stopping = speed * speed / (2f * comfortBrake * 1.6f);
        if (light == 2 || light == 1 && stopping < toLine)
        {
            return MathF.Max(0f, toLine);
        }
        if (toLine < 12f && TryHold(net, p))
        {
            return float.MaxValue;
        }
        return MathF.Max(0f, toLine);
    }

    /// <summary>A junction is taken when it's free, or when the cars in it came the same way or go across without crossing this path.</summary>
    private bool TryHold(TrafficNetwork net, TrafficNetwork.Piece p)
    {
        var j = net.junctions[p.junction];
        var turn = net.pieces[nextTurn];
        // Don't block the box: the lane after the turn needs room for the whole car.
        if (nextLane >= 0)
        {
            var exit = net.pieces[nextLane].cars;
            if (exit.Count > 0 && exit[0].along < 2f * halfLength + minGap + 1f)
            {
                return false;
            }
        }
        for (int i = 0; i < j.holders.Count; i++)
        {
            var h = j.holders[i];
            if (h.nextTurn < 0 && h.piece < 0)
            {
                continue;
            }
            int hTurn = h.HeldTurn(net);
            if (hTurn < 0)
            {
                continue;
            }
            var ht = net.pieces[hTurn];
            if (ht.fromLane == turn.fromLane)
            {
                continue;
            }
            bool opposite = ht.axis == turn.axis;
            bool easy = (ht.turn == 0 || ht.turn == 1) && (turn.turn == 0 || turn.turn == 1);
            if (opposite && easy)
            {
                continue;
            }
            return false;
        }
        j.holders.Add(this);
        heldJunction = p.junction;
        return true;
    }

    /// <summary>The turn curve this car holds its junction for (the one it is on, or the one it will take).</summary>
    private int HeldTurn(TrafficNetwork net)
    {
        if (piece >= 0 && !net.pieces[piece].lane)
        {
            return piece;
        }
        if (piece >= 0 && net.pieces[piece].lane && net.pieces[piece].junction == heldJunction)
        {
            return nextTurn;
        }
        // Already on the exit lane: the curve it came by.
        return -1;
    }

    /// <summary>The nearest thing ahead in the car's path that is not traffic: the player, or a vehicle nobody drives along the lanes.</summary>
    private float Obstacle(out float obstacleSpeed)
    {
        obstacleSpeed = 0f;
        var m = manager;
        if (m == null)
        {
            return float.MaxValue;
        }
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        fwd.Y = 0f;
        float fl = fwd.Length();
        if (fl < 1e-4f)
        {
            return float.MaxValue;
        }
        fwd /= fl;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        float look = MathF.Max(12f, speed * 3f);
        float best = float.MaxValue;
        playerAhead = false;
        var player = m.player;
        if (player != null && SceneObject.Alive(player.SceneObject))
        {
            var d = player.Position - pos;
            float f = Vector3.Dot(d, fwd);
            float lat = MathF.Abs(Vector3.Dot(d, right));
            if (f > 0f && f < look + halfLength && lat < halfWidth + 0.9f && MathF.Abs(d.Y) < 4f)
            {
                best = f - halfLength - 0.6f;
                playerAhead = true;
            }
        }
        m.LookAhead(out var all, out var people);
        for (int i = 0; i < people.Count; i++)
        {
            var d = people[i].Transform.Position - pos;
            float f = Vector3.Dot(d, fwd);
            if (f > 0f && f < look + halfLength && MathF.Abs(Vector3.Dot(d, right)) < halfWidth + 1.2f && f - halfLength - 1.5f < best)
            {
                best = f - halfLength - 1.5f;
                obstacleSpeed = 0f;
            }
        }
        // Traffic is seen through the lanes; cars parked at the kerb stand clear of them by placement.
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o == this)
            {
                continue;
            }
            var d = o.Transform.Position - pos;
            float f = Vector3.Dot(d, fwd);
            if (f <= 0f || f > look + halfLength + o.halfLength)
            {
                continue;
            }
            float lat = MathF.Abs(Vector3.Dot(d, right));
            if (lat < halfWidth + o.halfWidth + 0.3f)
            {
                float g = f - halfLength - o.halfLength;
                if (g < best)
                {
                    best = g;
                    obstacleSpeed = 0f;
                }
            }
        }
        return best;
    }
}

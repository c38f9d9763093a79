using System.Numerics;

namespace Mirelo.Engine;

/// <summary>
/// Walks its object over the scene's baked surface to a destination: plans a path, follows its corners with
/// speed, acceleration and turning limits, slows to a stop at the stopping distance, keeps a little apart
/// from other agents and out of obstacles, and stays on walkable ground (never into the sea). It idles
/// until the surface is baked. Paths live in a buffer of its own, so steady walking allocates nothing.
/// </summary>
public sealed class NavigationAgent : Component
{
    private const int MaxCorners = 48;

    /// <summary>How far the destination may drift before the path is planned again.</summary>
    private const float ReplanDistance = 1.0f;

    /// <summary>Shortest time between two full searches of one agent.</summary>
    private const float ReplanInterval = 0.35f;

    private readonly Vector3[] corners = new Vector3[MaxCorners];
    private int cornerCount;
    private int cornerIndex;
    private Vector3 destination;
    private Vector3 plannedFor;
    private bool hasDestination;
    private bool needsPlan;
    private bool partial;
    private float lastPlanTime = float.NegativeInfinity;
    private NavSurface? surface;
    private bool placed;

    /// <summary>Top speed in metres per second.</summary>
    public float speed = 3.5f;

    /// <summary>Metres per second gained or lost per second.</summary>
    public float acceleration = 8f;

    /// <summary>Degrees per second the heading may turn.</summary>
    public float angularSpeed = 240f;

    /// <summary>The agent stops this far short of its destination.</summary>
    public float stoppingDistance = 0.2f;

    /// <summary>The agent's own reach, for keeping apart from others and out of obstacles.</summary>
    public float radius = 0.5f;

    /// <summary>While set the agent brakes and holds still; its path and destination are kept.</summary>
    public bool isStopped;

    /// <summary>Whether the agent turns its object to face where it goes.</summary>
    public bool updateRotation = true;

    public Vector3 velocity;

    public Vector3 Destination => destination;

    public bool hasPath => cornerCount > 0 && cornerIndex < cornerCount;

    /// <summary>A destination was given and no path has been planned for it yet.</summary>
    public bool pathPending => hasDestination && needsPlan;

    /// <summary>The last path could not reach the destination and ends as near as it got.</summary>
    public bool IsPathPartial => partial;

    /// <summary>Whether the scene's surface is baked, so the agent can move.</summary>
    public bool IsOnSurface => placed;

    /// <summary>Distance left along the path (straight-line to the destination while none is planned).</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath)
            {
                return hasDestination && needsPlan ? Flat(destination - Transform.Position).Length() : 0f;
            }
            float d = Flat(corners[cornerIndex] - Transform.Position).Length();
            for (int i = cornerIndex + 1; i < cornerCount; i++)
            {
                d += Flat(corners[i] - corners[i - 1]).Length();
            }
            return d;
        }
    }

    /// <summary>Asks the agent to go to a point. Repeated calls for a point that barely moved keep the path.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        if (!hasDestination || Flat(target - plannedFor).LengthSquared() > ReplanDistance * ReplanDistance || cornerCount == 0)
        {
            needsPlan = true;
        }
        else if (hasPath)
        {
            // The last leg follows a target that moves a little, without a new search.
            corners[cornerCount - 1] = target;
        }
        hasDestination = true;
        return true;
    }

    public void ResetPath()
    {
        hasDestination = false;
        needsPlan = false;
        cornerCount = cornerIndex = 0;
    }

    /// <summary>Moves the agent at once, onto the surface if it is ready.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        velocity = Vector3.Zero;
        cornerCount = cornerIndex = 0;
        needsPlan = hasDestination;
        placed = false;
    }

    protected override void OnSceneStart() => surface = NavSurface.Of(SceneObject.Scene);

    protected override void OnFrame() => Step(Time.DeltaTime);

    /// <summary>One frame of movement (public for tests and benches that drive agents without a frame loop).</summary>
    public void Step(float dt)
    {
        surface ??= NavSurface.Of(SceneObject.Scene);
        var grid = surface?.Grid;
        if (grid == null || dt <= 0f)
        {
            return;
        }
        var t = Transform;
        var pos = t.Position;
        if (!placed)
        {
            placed = true;
            int cell = grid.NearestWalkable(pos, 6);
            if (cell >= 0 && !grid.IsWalkable(pos))
            {
                pos = grid.CellCenter(cell);
            }
        }
        if (needsPlan && hasDestination)
        {
            Plan(grid, pos);
        }

        var desired = Vector3.Zero;
        if (!isStopped && hasPath)
        {
            // Skip corners already reached.
            while (cornerIndex < cornerCount - 1 && Flat(corners[cornerIndex] - pos).LengthSquared() < 0.36f)
            {
                cornerIndex++;
            }
            var to = Flat(corners[cornerIndex] - pos);
            float dist = to.Length();
            bool last = cornerIndex == cornerCount - 1;
            float remaining = last ? dist : remainingDistance;
            if (last && dist <= MathF.Max(stoppingDistance, 0.05f))
            {
                if (!partial || stoppingDistance > 0f)
                {
                    cornerIndex = cornerCount;
                }
            }
            else if (dist > 1e-4f)
            {
                // Brake in time to halt at the stopping distance.
                float left = MathF.Max(0f, remaining - stoppingDistance);
                float brake = MathF.Sqrt(2f * acceleration * left);
                desired = to / dist * MathF.Min(speed, brake);
            }
        }
        desired += Separation(pos);

        var dv = desired - velocity;
        float maxDv = acceleration * dt;
        if (dv.LengthSquared() > maxDv * maxDv)
        {
            dv = Vector3.Normalize(dv) * maxDv;
        }
        velocity += dv;
        velocity.Y = 0f;

        var next = pos + velocity * dt;
        next = PushOutOfObstacles(next);
        next = StayOnSurface(grid, pos, next);
        next.Y = grid.Height(next.X, next.Z);
        velocity = dt > 0f ? Flat(next - pos) / dt : velocity;

        if (updateRotation && velocity.LengthSquared() > 0.04f)
        {
            float want = MathF.Atan2(velocity.X, velocity.Z) * Mathx.Rad2Deg;
            float have = t.EulerAngles.Y;
            float turn = Math.Clamp(Mathx.DeltaAngle(have, want), -angularSpeed * dt, angularSpeed * dt);
            t.SetPositionAndRotation(next, Mathx.Euler(0f, have + turn, 0f));
        }
        else
        {
            t.Position = next;
        }
    }

    private void Plan(NavGrid grid, Vector3 pos)
    {
        // In plain sight the way is the straight line, and no search is needed.
        if (grid.IsWalkable(destination) && grid.LineOfSight(pos, destination))
        {
            corners[0] = destination;
            cornerCount = 1;
            cornerIndex = 0;
            partial = false;
            needsPlan = false;
            plannedFor = destination;
            return;
        }
        if (Time.Time - lastPlanTime < ReplanInterval && hasPath)
        {
            return;
        }
        if (!surface!.TryFindPath(pos, destination, corners, out int count, out bool complete))
        {
            return;
        }
        lastPlanTime = Time.Time;
        cornerCount = count;
        cornerIndex = 0;
        partial = !complete;
        needsPlan = false;
        plannedFor = destination;
    }

    /// <summary>A push away from agents that stand too close, strongest when touching.</summary>
    private Vector3 Separation(Vector3 pos)
    {
        var push = Vector3.Zero;
        var all = Runtime.All<NavigationAgent>();
        for (int i = 0; i < all.Count; i++)
        {
            var o = (NavigationAgent)all[i];
            if (o == this || !o.IsActiveAndEnabled)
            {
                continue;
            }
            var d = Flat(pos - o.Transform.Position);
            float reach = radius + o.radius;
            float len2 = d.LengthSquared();
            if (len2 >= reach * reach || len2 < 1e-8f)
            {
                continue;
            }
            float len = MathF.Sqrt(len2);
            push += d / len * ((reach - len) / reach) * speed;
        }
        return push;
    }

    private Vector3 PushOutOfObstacles(Vector3 next)
    {
        var all = Runtime.All<NavMeshObstacle>();
        for (int i = 0; i < all.Count; i++)
        {
            var o = (NavMeshObstacle)all[i];
            if (!o.Blocks || o.SceneObject == SceneObject)
            {
                continue;
            }
            var c = o.WorldCenter;
            var d = Flat(next - c);
            float reach = radius + o.GroundRadius;
            float len2 = d.LengthSquared();
            if (len2 >= reach * reach)
            {
                continue;
            }
            float len = MathF.Sqrt(len2);
            var dir = len > 1e-5f ? d / len : Vector3.UnitX;
            next = new Vector3(c.X, next.Y, c.Z) + dir * reach;
        }
        return next;
    }

    /// <summary>A step that would leave the surface slides along the edge instead, or is not taken.</summary>
    private static Vector3 StayOnSurface(NavGrid grid, Vector3 from, Vector3 to)
    {
        if (grid.IsWalkable(to) || !grid.IsWalkable(from))
        {
            return to;
        }
        var alongX = new Vector3(to.X, to.Y, from.Z);
        if (grid.IsWalkable(alongX))
        {
            return alongX;
        }
        var alongZ = new Vector3(from.X, to.Y, to.Z);
        return grid.IsWalkable(alongZ) ? alongZ : from;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

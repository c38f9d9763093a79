using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Packages.Character;

/// <summary>
/// The on-foot motor: a kinematic capsule (feet at the object's position) that walks, runs, jumps and
/// falls. It stands on the terrain (a heightfield or a height function, never a ceiling) and on static
/// geometry below the feet, climbs steps up to <see cref="stepOffset"/>, won't climb slopes steeper than
/// <see cref="slopeLimit"/>, and slides along walls by capsule sweeps. The bounds rectangle
/// and <see cref="lowestGround"/> (the sea floor it may not wade onto) keep it inside the world.
/// Its input component calls <see cref="Move"/> every frame; the request is used once, so a switched-off
/// input leaves the motor standing. Writes its velocity to the rigid body and its speed, grounding and
/// jumps to the animation controller.
/// </summary>
public sealed class ThirdPersonCharacter : Component
{
    public float walkSpeed = 2.2f;
    public float runSpeed = 5.5f;
    /// <summary>How fast the speed changes on the ground, and in the air, units per second squared.</summary>
    public float acceleration = 20f;
    public float airAcceleration = 5f;
    /// <summary>Degrees per second the body turns toward where it is asked to go.</summary>
    public float turnSpeed = 720f;
    /// <summary>Height of the feet above the take-off point at the top of a jump.</summary>
    public float jumpHeight = 1.1f;
    /// <summary>Multiplies the world's gravity: a game jump falls faster than a real one.</summary>
    public float gravityMultiplier = 2f;
    public float radius = 0.3f;
    public float height = 1.8f;
    public float stepOffset = 0.35f;
    public float slopeLimit = 50f;
    /// <summary>How far below the feet the ground may drop in a step and still be followed (walking downhill or down a step).</summary>
    public float groundSnap = 0.45f;
    public float skinWidth = 0.02f;
    /// <summary>What blocks and carries the body; its own layer is taken out when the motor is created.</summary>
    public LayerMask obstacleMask = LayerMask.Everything;
    public Heightfield? terrain;
    /// <summary>Ground height at (x, z) where there is no heightfield (or outside it).</summary>
    public Func<float, float, float>? groundHeight;
    /// <summary>Where the body may go: X and Y of the rectangle are the world's x and z. Empty: anywhere.</summary>
    public Rect bounds;
    /// <summary>Ground lower than this is not walked onto (the sea bed beyond the beach).</summary>
    public float lowestGround = float.NegativeInfinity;
    public AnimationController? animator;

    private RigidBody? body;
    private Vector3 planar;
    private float vertical;
    private bool grounded;
    private Vector3 wish;
    private bool wishRun;
    private bool wishJump;
    private int speedId = -1;
    private int groundedId = -1;
    private int jumpId = -1;
    private int verticalId = -1;
    private AnimationGraph? idsFor;

    public bool IsGrounded => grounded;

    /// <summary>Raised on the frame the feet touch down after being in the air, with the falling speed at impact.</summary>
    public event Action<float>? Landed;

    /// <summary>Velocity of the last step, as moved (walls and slopes included).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// The wish for this frame: move is a world direction on the ground with length up to 1 (the fraction of
    /// the speed), run picks the run speed, jump leaves the ground if standing on it.
    /// </summary>
    public void Move(Vector3 move, bool run, bool jump)
    {
        move.Y = 0f;
        float len = move.Length();
        wish = len > 1f ? move / len : move;
        wishRun = run;
        wishJump |= jump;
    }

    /// <summary>Puts the body at a place, standing still (a respawn, a scene placement).</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        planar = Vector3.Zero;
        vertical = 0f;
        Settle();
    }

    protected override void OnCreated()
    {
        body = GetComponent<RigidBody>();
        animator ??= GetComponent<AnimationController>();
        obstacleMask = new LayerMask(obstacleMask.Bits & ~(1 << SceneObject.Layer));
    }

    protected override void OnEnabled()
    {
        planar = Vector3.Zero;
        vertical = 0f;
        grounded = false;
        wish = Vector3.Zero;
        wishJump = false;
    }

    protected override void OnDisabled()
    {
        Velocity = Vector3.Zero;
        if (body != null && Alive(body))
        {
            body.Velocity = Vector3.Zero;
        }
    }

    protected override void OnSceneStart() => Settle();

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        // The motor is what moves this body: whoever hands it back (leaving a vehicle) may leave it dynamic.
        if (body != null && (!body.IsKinematic || body.UseGravity))
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        var start = Transform.Position;
        int steps = Math.Max(1, (int)MathF.Ceiling(dt / 0.02f - 1e-4f));
        float h = dt / steps;
        bool jumped = false;
        bool wasGrounded = grounded;
        float impact = 0f;
        var pos = start;
        for (int i = 0; i < steps; i++)
        {
            impact = MathF.Min(impact, vertical);
            pos = Step(pos, h, ref jumped);
        }
        Transform.Position = pos;
        Turn(dt);
        Velocity = (pos - start) / dt;
        if (body != null)
        {
            body.Velocity = Velocity;
        }
        Animate(jumped);
        if (grounded && !wasGrounded)
        {
            Landed?.Invoke(-impact);
        }
        wish = Vector3.Zero;
        wishRun = false;
        wishJump = false;
    }

    private Vector3 Step(Vector3 pos, float dt, ref bool jumped)
    {
        float g = MathF.Max(0f, -Runtime.Physics.Gravity.Y) * gravityMultiplier;
        var target = wish * (wishRun ? runSpeed : walkSpeed);
        planar = Mathx.MoveTowards(planar, target, (grounded ? acceleration : airAcceleration) * dt);
        if (wishJump && grounded)
        {
            vertical = MathF.Sqrt(2f * g * jumpHeight);
            grounded = false;
            jumped = true;
        }
        wishJump = false;

        var delta = planar * dt;
        if (grounded)
        {
            delta = LimitSlope(pos, delta);
        }
        var moved = Slide(pos, delta);
        moved = KeepInside(pos, moved);

        if (grounded)
        {
            float ground = GroundAt(moved, groundSnap, out var normal, out bool steep);
            if (ground >= moved.Y - groundSnap)
            {
                moved.Y = ground;
                vertical = 0f;
                if (steep)
                {
                    // Too steep to stand on: slide off it, downhill.
                    var down = new Vector3(normal.X, 0f, normal.Z);
                    if (down.LengthSquared() > 1e-6f)
                    {
                        planar += Vector3.Normalize(down) * g * 0.5f * dt;
                    }
                }
            }
            else
            {
                grounded = false;
                vertical = 0f;
            }
        }
        else
        {
            // Exact for constant gravity, so a jump tops out at its set height whatever the frame time.
            float dy = vertical * dt - 0.5f * g * dt * dt;
            vertical -= g * dt;
            if (dy > 0f && SweepUp(moved, dy + skinWidth, out float room))
            {
                dy = MathF.Max(0f, room - skinWidth);
                vertical = 0f;
            }
            float ground = GroundAt(moved, MathF.Max(0f, -dy) + 0.05f, out _, out _);
            moved.Y += dy;
            if (vertical <= 0f && moved.Y <= ground)
            {
                moved.Y = ground;
                vertical = 0f;
                grounded = true;
            }
        }

        // Terrain is never a ceiling: a body found under it stands on it.
        float floor = TerrainAt(moved.X, moved.Z);
        if (moved.Y < floor)
        {
            moved.Y = floor;
            if (vertical < 0f)
            {
                vertical = 0f;
                grounded = true;
            }
        }
        return moved;
    }

    /// <summary>Starts standing on whatever is under the feet.</summary>
    private void Settle()
    {
        var pos = Transform.Position;
        float ground = GroundAt(pos, groundSnap, out _, out _);
        if (ground >= pos.Y - groundSnap)
        {
            pos.Y = ground;
            grounded = true;
            Transform.Position = pos;
        }
        else
        {
            grounded = false;
        }
    }

    private void Turn(float dt)
    {
        if (wish.LengthSquared() < 0.01f)
        {
            return;
        }
        var goal = Mathx.LookRotation(wish, Vector3.UnitY);
        Transform.Rotation = Mathx.RotateTowards(Transform.Rotation, goal, turnSpeed * dt);
    }

    private void Animate(bool jumped)
    {
        var a = animator;
        if (a == null || !Alive(a) || a.Graph == null)
        {
            return;
        }
        if (idsFor != a.Graph)
        {
            idsFor = a.Graph;
            speedId = a.ParameterId(Humanoid.SpeedParameter);
            groundedId = a.ParameterId(Humanoid.GroundedParameter);
            jumpId = a.ParameterId(Humanoid.JumpParameter);
            verticalId = a.ParameterId(Humanoid.VerticalSpeedParameter);
        }
        var v = Velocity;
        a.SetFloat(speedId, MathF.Sqrt(v.X * v.X + v.Z * v.Z));
        a.SetBool(groundedId, grounded);
        a.SetFloat(verticalId, vertical);
        if (jumped)
        {
            a.SetTrigger(jumpId);
        }
    }

    // ---- ground ----

    private float TerrainAt(float x, float z)
    {
        if (terrain != null && terrain.Covers(x, z))
        {
            return terrain.SampleHeight(x, z);
        }
        return groundHeight != null ? groundHeight(x, z) : float.NegativeInfinity;
    }

    private Vector3 TerrainNormal(float x, float z)
    {
        if (terrain != null && terrain.Covers(x, z))
        {
            return terrain.SampleNormal(x, z);
        }
        if (groundHeight == null)
        {
            return Vector3.UnitY;
        }
        const float e = 0.25f;
        float hx = groundHeight(x + e, z) - groundHeight(x - e, z);
        float hz = groundHeight(x, z + e) - groundHeight(x, z - e);
        return Vector3.Normalize(new Vector3(-hx, 2f * e, -hz));
    }

    /// <summary>
    /// The highest ground from the feet's step height down to below: the terrain, or static geometry found by
    /// a slim sphere dropped from step height. Steep is only said of the terrain.
    /// </summary>
    private float GroundAt(Vector3 feet, float below, out Vector3 normal, out bool steep)
    {
        float g = TerrainAt(feet.X, feet.Z);
        bool fromTerrain = !float.IsNegativeInfinity(g);
        normal = Vector3.UnitY;
        float r = radius * 0.9f;
        var origin = new Vector3(feet.X, feet.Y + stepOffset + r, feet.Z);
        float lowest = feet.Y - below;
        float under = lowest;
        if (fromTerrain)
        {
            // Only geometry above the terrain matters, and a sweep that stays clear of the terrain is cheap.
            float rim = MathF.Max(MathF.Max(TerrainAt(feet.X + r, feet.Z), TerrainAt(feet.X - r, feet.Z)),
                MathF.Max(TerrainAt(feet.X, feet.Z + r), TerrainAt(feet.X, feet.Z - r)));
            lowest = MathF.Max(lowest, MathF.Max(g, rim) + 0.005f);
            under = MathF.Max(under, g + 0.005f);
        }
        float reach = origin.Y - r - lowest;
        if (reach > 0f && Runtime.Physics.SphereCast(origin, r, -Vector3.UnitY, out var hit, reach, obstacleMask) && Counts(hit))
        {
            float top = origin.Y - hit.Distance - r;
            if (top > g)
            {
                g = top;
                fromTerrain = false;
                normal = hit.Normal;
            }
        }
        if (fromTerrain && under < lowest)
        {
            // The sweep stopped at the highest terrain under its rim, so a floor between that and the terrain
            // right underfoot (a deck level with the top of a drop) is found by a ray, which stays clear of it.
            var from = new Vector3(feet.X, feet.Y + stepOffset, feet.Z);
            if (Runtime.Physics.Raycast(from, -Vector3.UnitY, out hit, from.Y - under, obstacleMask, hitTriggers: false)
                && Counts(hit) && hit.Point.Y > g)
            {
                g = hit.Point.Y;
                fromTerrain = false;
                normal = hit.Normal;
            }
        }
        steep = false;
        if (fromTerrain)
        {
            normal = TerrainNormal(feet.X, feet.Z);
            steep = Mathx.Angle(normal, Vector3.UnitY) > slopeLimit;
        }
        return g;
    }

    /// <summary>Where the heightfield or height function answers, its terrain collider is left to them (exact, and smooth between samples).</summary>
    private bool Counts(in RaycastHit hit) =>
        hit.Collider is not TerrainCollider || float.IsNegativeInfinity(TerrainAt(hit.Point.X, hit.Point.Z));

    /// <summary>Takes out the uphill part of a step onto terrain steeper than the limit.</summary>
    private Vector3 LimitSlope(Vector3 pos, Vector3 delta)
    {
        float run = delta.Length();
        if (run < 1e-6f)
        {
            return delta;
        }
        float maxRise = MathF.Tan(slopeLimit * Mathx.Deg2Rad);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var next = pos + delta;
            float rise = TerrainAt(next.X, next.Z) - pos.Y;
            run = delta.Length();
            if (rise <= 1e-3f || run < 1e-6f || rise <= maxRise * run)
            {
                return delta;
            }
            var n = TerrainNormal(next.X, next.Z);
            var uphill = new Vector3(-n.X, 0f, -n.Z);
            if (uphill.LengthSquared() < 1e-8f)
            {
                break;
            }
            uphill = Vector3.Normalize(uphill);
            float up = Vector3.Dot(delta, uphill);
            if (up <= 0f)
            {
                break;
            }
            delta -= up * uphill;
        }
        return Vector3.Zero;
    }

    // ---- obstacles ----

    /// <summary>Moves by delta, stopping at obstacles and sliding along them, a few times over.</summary>
    private Vector3 Slide(Vector3 pos, Vector3 delta)
    {
        for (int i = 0; i < 4; i++)
        {
            float len = delta.Length();
            if (len < 1e-6f)
            {
                break;
            }
            var dir = delta / len;
            if (!Sweep(pos, dir, len + skinWidth, out var hit))
            {
                pos += delta;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - skinWidth);
            pos += dir * travel;
            var rest = delta - dir * travel;
            var n = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
            if (n.LengthSquared() < 1e-6f)
            {
                break;
            }
            n = Vector3.Normalize(n);
            float into = Vector3.Dot(rest, n);
            if (into < 0f)
            {
                rest -= into * n;
                // Lose the speed into the wall, keep the speed along it.
                float vin = Vector3.Dot(planar, n);
                if (vin < 0f)
                {
                    planar -= vin * n;
                }
            }
            delta = rest;
        }
        return pos;
    }

    /// <summary>The capsule from step height to the head, swept: steps below it are climbed, not bumped into.</summary>
    private bool Sweep(Vector3 feet, Vector3 dir, float distance, out RaycastHit hit)
    {
        float low = stepOffset + radius;
        float high = MathF.Max(low, height - radius);
        var bottom = feet + new Vector3(0f, low, 0f);
        var top = feet + new Vector3(0f, high, 0f);
        return Runtime.Physics.CapsuleCast(bottom, top, radius, dir, out hit, distance, obstacleMask) && Counts(hit);
    }

    private bool SweepUp(Vector3 feet, float distance, out float room)
    {
        var head = feet + new Vector3(0f, MathF.Max(radius, height - radius), 0f);
        if (Runtime.Physics.SphereCast(head, radius, Vector3.UnitY, out var hit, distance, obstacleMask))
        {
            room = hit.Distance;
            return true;
        }
        room = distance;
        return false;
    }

    private bool Drowned(float x, float z)
    {
        if (float.IsNegativeInfinity(lowestGround))
        {
            return false;
        }
        float t = TerrainAt(x, z);
        return !float.IsNegativeInfinity(t) && t < lowestGround;
    }

    /// <summary>Holds the body inside the bounds and off ground below the lowest allowed, one axis at a time.</summary>
    private Vector3 KeepInside(Vector3 from, Vector3 to)
    {
        if (bounds.Width > 0f && bounds.Height > 0f)
        {
            float minX = bounds.X + radius;
            float maxX = bounds.Right - radius;
            float minZ = bounds.Y + radius;
            float maxZ = bounds.Bottom - radius;
            if (to.X < minX || to.X > maxX)
            {
                to.X = Math.Clamp(to.X, minX, maxX);
                planar.X = 0f;
            }
            if (to.Z < minZ || to.Z > maxZ)
            {
                to.Z = Math.Clamp(to.Z, minZ, maxZ);
                planar.Z = 0f;
            }
        }
        if (Drowned(to.X, to.Z))
        {
            if (!Drowned(to.X, from.Z))
            {
                to.Z = from.Z;
                planar.Z = 0f;
            }
            else if (!Drowned(from.X, to.Z))
            {
                to.X = from.X;
                planar.X = 0f;
            }
            else
            {
                to.X = from.X;
                to.Z = from.Z;
                planar = Vector3.Zero;
            }
        }
        return to;
    }
}

using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages;

namespace Mirelo.Packages.Vehicles;

/// <summary>How one kind of vehicle drives: speeds, grip, steering, suspension and its size for sweeps.</summary>
public sealed class DriveTuning
{
    /// <summary>Forward top speed, metres per second.</summary>
    public float topSpeed = 30f;
    /// <summary>Reverse top speed: about 20 km/h for a car, walking pace for a bike.</summary>
    public float reverseSpeed = 5.6f;
    /// <summary>Kilograms: what a crash exchanges between two vehicles, and how hard a prop is knocked.</summary>
    public float mass = 1300f;
    /// <summary>Pull at low speed, m/s²; it fades to nothing at top speed.</summary>
    public float acceleration = 5.6f;
    public float brake = 12f;
    /// <summary>Slowing when neither pedal is pressed.</summary>
    public float coast = 1.5f;
    /// <summary>Steering lock at walking pace, degrees; it narrows toward <see cref="steerAtTopSpeed"/>.</summary>
    public float maxSteer = 30f;
    public float steerAtTopSpeed = 7f;
    /// <summary>How fast the wheel turns to the stick, degrees per second.</summary>
    public float steerRate = 140f;
    /// <summary>
    /// How fast the steering command winds out to full lock, shares per second, at walking pace and at top
    /// speed, and how fast it comes back to centre: a tapped key is a small correction, not a full swerve.
    /// </summary>
    public float steerIn = 5f;
    public float steerInAtTopSpeed = 2.2f;
    public float steerReturn = 7f;
    /// <summary>Sideways acceleration the tyres hold, m/s²: the turn rate never asks more than this of them.</summary>
    public float cornerGrip = 9.3f;
    public float wheelBase = 2.6f;
    public float track = 1.55f;
    /// <summary>Share of sideways sliding removed per second at low and at top speed; the handbrake's own grip.</summary>
    public float grip = 12f;
    public float gripAtTopSpeed = 6f;
    public float handbrakeGrip = 1.2f;
    /// <summary>Slowing on the handbrake alone, m/s²: the rear wheels lock but the fronts roll.</summary>
    public float handbrakeDrag = 2.2f;
    /// <summary>Share of the speed a slide keeps as the tyres turn it back along the heading (the rest is scrubbed).</summary>
    public float slideCarry = 0.8f;
    /// <summary>Share of a slope's pull back that the drive shrugs off (low gearing, all wheels driven).</summary>
    public float climb;
    public float wheelRadius = 0.34f;
    /// <summary>Suspension: spring stiffness (1/s²) and damping (1/s) of the body on its wheels.</summary>
    public float spring = 160f;
    public float damping = 14f;
    /// <summary>How far a wheel may drop below its rest position or rise above it.</summary>
    public float travel = 0.25f;
    /// <summary>Body half extents (x across, y up, z along) and the ground clearance, for obstacle sweeps.</summary>
    public Vector3 halfExtents = new(0.9f, 0.72f, 2.1f);
    public float clearance = 0.32f;
    /// <summary>Steepest ground the wheels still take as ground (degrees); steeper counts as a wall.</summary>
    public float maxSlope = 32f;
    /// <summary>Leans into turns (bikes), at most this many degrees; 0 for cars.</summary>
    public float maxLean;
    /// <summary>A square-on hit faster than this (m/s) throws the rider off; 0 never (a car's driver is belted in).</summary>
    public float throwSpeed;
    /// <summary>Gears shown on the gauge; the engine's pitch climbs through each.</summary>
    public int gears = 5;
}

/// <summary>
/// Something a vehicle knocks aside rather than stops at (a street prop), on its collider's object: the
/// vehicle gives it the velocity of the hit and drives on, a little slower by the prop's mass and footing.
/// </summary>
public abstract class Knockable : Component
{
    /// <summary>Kilograms.</summary>
    public float mass = 20f;
    /// <summary>Speed (m/s) a vehicle spends tearing it from its footing, a lamp's bolts say; nothing once it lies loose.</summary>
    public float anchor;

    /// <summary>Hit at a point with the velocity the vehicle gives it; it must take its collider out of the way at once.</summary>
    public abstract void Knock(Vector3 point, Vector3 velocity);

    /// <summary>
    /// Where it lies on the ground while off its place, for people to walk round: the middle, the long way
    /// (level, unit length) and the half length and width along and across it.
    /// </summary>
    public Vector3 footCentre;
    public Vector3 footAlong = Vector3.UnitZ;
    public float footHalfLength;
    public float footHalfWidth;
}

/// <summary>Throttle −1..1 (back is brake, then reverse), steering −1..1 (right positive), handbrake.</summary>
public struct DriveInput
{
    public float throttle;
    public float steer;
    public bool handbrake;
    /// <summary>All four wheels locked: how a vehicle nobody drives rolls to a stop.</summary>
    public bool parkingBrake;
}

/// <summary>
/// Arcade vehicle physics on the collision world, kinematic: the vehicle moves by its own rules and is
/// never pushed. Ray-cast wheels follow the ground with a sprung body; the body's box is swept along each
/// sub-step's motion, so a wall stops or deflects it at any speed. The sub-steps are at most 1/60 s, so
/// the feel is the same at 20 frames a second as at 60. Main thread, per-frame hook.
/// </summary>
public abstract class ArcadeDrive : Component
{
    public DriveTuning tuning = new();

    /// <summary>What the wheels stand on and what the body's sweeps stop at.</summary>
    public LayerMask groundMask = LayerMask.Of(0);
    public LayerMask obstacleMask = LayerMask.Of(0);

    /// <summary>The visible body (springs and leans on the wheels) and the wheel objects (front pair first).</summary>
    public Transform? body;
    public Transform[] wheels = [];
    /// <summary>How many of <see cref="wheels"/> steer (the first ones).</summary>
    public int steeringWheels = 2;

    /// <summary>This frame's controls; set by the player's input while driven, else left at rest.</summary>
    public DriveInput input;

    /// <summary>World velocity along the ground, m/s.</summary>
    public Vector3 velocity;
    public float steerAngle;
    /// <summary>The driver's steering after its ramp, −1..1; the wheels follow it as a share of the lock.</summary>
    public float steerCommand;
    public float lean;
    public bool grounded;
    /// <summary>Engine revolutions per minute and the gear shown (−1 reverse, 0 neutral).</summary>
    public float rpm = 900f;
    public int gear;

    /// <summary>The hardest knock of the last simulated frame: the speed it cost (m/s), and how square on it was (1 head-on).</summary>
    public float impactSpeed;
    public float impactFrontal;
    /// <summary>The vehicle's velocity just before that knock.</summary>
    public Vector3 impactVelocity;
    /// <summary>Counts frames with a knock, so a listener hears each once.</summary>
    public int impacts;
    /// <summary>Yaw rate a knock has given the body (degrees per second); the tyres wear it away.</summary>
    public float spin;

    /// <summary>Steps taken since the vehicle was made (tests read it to check sub-stepping).</summary>
    public int subSteps;

    private const float Gravity = 9.81f;
    private const float Skin = 0.02f;
    private float heading;
    private float height;
    private float verticalSpeed;
    // Nose up and right side up, degrees.
    private float pitch;
    private float roll;
    private float pitchSpeed;
    private float rollSpeed;
    private float wheelSpin;
    // The rear tyres' hold on the road, 0 (let go on the handbrake) to 1: it comes back over a moment.
    private float rearHold = 1f;
    private float[] wheelDrop = new float[4];
    private Vector3[] wheelRest = [];
    private Vector3 bodyRest;
    private bool placed;
    // A crash against something standing: the closing speed is taken over a moment while the front crumples
    // (the root goes on into the face, the sweeps start from where the uncrumpled body would be), then the
    // crumple springs back and the vehicle rebounds. Time since the hit, and the two phases' lengths.
    private bool crashing;
    private float crashClock;
    private float crashClose;
    private float crashOpen;
    private Vector3 crashNormal;
    private float crashSpeed;
    private float crashBounce;
    private Vector3 crashScrape;
    private float crashSpin;
    private float crush;
    private float crushPeak;
    private float crushShown;

    public float Speed => Vector3.Dot(velocity, Forward);

    /// <summary>Stopped on its wheels with the springs settled: an empty vehicle then needs no simulating.</summary>
    public bool AtRest => subSteps > 0 && grounded && velocity.LengthSquared() < 1e-4f && MathF.Abs(verticalSpeed) < 0.01f
        && MathF.Abs(pitchSpeed) < 0.05f && MathF.Abs(rollSpeed) < 0.05f && MathF.Abs(spin) < 0.5f && !crashing;

    /// <summary>Whether a crash is still being taken (the crumple and its rebound), and how deep the front is crumpled now, metres.</summary>
    public bool Crashing => crashing;
    public float Crush => crush;

    public Vector3 Forward => new(MathF.Sin(heading * Mathx.Deg2Rad), 0f, MathF.Cos(heading * Mathx.Deg2Rad));

    public float Heading => heading;

    /// <summary>Speed over the ground in km/h for the gauge: a slide sideways is as fast as driving straight.</summary>
    public float Kmh => MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z) * 3.6f;

    /// <summary>Takes the vehicle's pose from its transform (after it has been moved by hand or spawned).</summary>
    public void Place()
    {
        var e = Transform.EulerAngles;
        heading = e.Y;
        height = Transform.Position.Y;
        verticalSpeed = 0f;
        pitch = roll = pitchSpeed = rollSpeed = 0f;
        velocity = Vector3.Zero;
        steerAngle = steerCommand = spin = 0f;
        EndCrash();
        placed = true;
        Ground(Transform.Position, out float ground, out _, out _, out _, 4f);
        if (!float.IsNaN(ground))
        {
            height = ground;
        }
        Apply(Transform.Position with { Y = height });
    }

    protected override void OnCreated()
    {
        // Copies share the template's arrays until here.
        wheelDrop = new float[4];
        wheelRest = new Vector3[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            wheelRest[i] = wheels[i].LocalPosition;
        }
        bodyRest = body?.LocalPosition ?? Vector3.Zero;
    }

    protected override void OnSceneStart()
    {
        if (!placed)
        {
            Place();
        }
    }

    /// <summary>Whether the player drives this vehicle now (its input is read) — the subclass's traffic status says.</summary>
    protected abstract bool PlayerDriving { get; }

    /// <summary>Whether the traffic moves it (then the traffic places it and the physics only turns the wheels).</summary>
    protected abstract bool TrafficDriving { get; }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        if (TrafficDriving)
        {
            return;
        }
        if (PlayerDriving)
        {
            ReadInput();
        }
        else
        {
            // Nobody at the wheel: it rolls to a stop on its handbrake, then rests; nothing pushes it.
            if (AtRest)
            {
                return;
            }
            input = new DriveInput { throttle = 0f, steer = 0f, handbrake = true, parkingBrake = true };
        }
        Simulate(dt);
    }

    /// <summary>Advances the physics by dt seconds in sub-steps; tests call it straight.</summary>
    public void Simulate(float dt)
    {
        if (!placed)
        {
            Place();
        }
        var pos = Transform.Position;
        float speed = velocity.Length();
        int steps = Math.Max((int)MathF.Ceiling(dt * 60f - 1e-3f), (int)MathF.Ceiling(speed * dt / 1.0f));
        steps = Math.Clamp(steps, 1, 64);
        float h = dt / steps;
        impactSpeed = 0f;
        for (int i = 0; i < steps; i++)
        {
            Step(ref pos, h);
            subSteps++;
        }
        Apply(pos);
        Engine(dt);
        if (impactSpeed > 0.3f)
        {
            impacts++;
            if (PlayerDriving)
            {
                CameraShake.Kick(Runtime, impactSpeed / 14f);
            }
        }
    }

    /// <summary>The traffic's way to move the vehicle along its lane: pose and speed, wheels turning to match.</summary>
    public void Follow(Vector3 position, float headingDegrees, float speed, float dt)
    {
        placed = true;
        heading = headingDegrees;
        height = position.Y;
        velocity = Forward * speed;
        spin = 0f;
        pitch = roll = 0f;
        steerAngle = steerCommand = 0f;
        EndCrash();
        Apply(position);
        Engine(dt);
    }

    /// <summary>The speed cruise control holds, in m/s (0: off). The auto-run key sets it to the speed now; braking ends it.</summary>
    public float CruiseSpeed { get; private set; }

    private void ReadInput()
    {
        var inp = Input;
        // At the wheel the auto-run key is cruise control, and forward is the throttle's, not auto-run's.
        inp.HoldOffAutoRun();
        float v = inp.GetAxis("Vertical");
        float throttle = inp.GetAxis("Throttle") - inp.GetAxis("Brake");
        float steer = inp.GetAxis("Horizontal");
        var settings = ControlSettings.Active(Runtime);
        if (settings != null && settings.controlMode == ControlSettings.Touch)
        {
            // Touch: the move stick steers, the on-screen pedals drive.
            steer = Joystick.JoystickInput.GetAxis(Runtime, Joystick.JoystickInput.Horizontal);
            v = TrafficManager.Active(Runtime)?.touchThrottle ?? 0f;
        }
        input.throttle = Math.Clamp(v + throttle, -1f, 1f);
        input.steer = Math.Clamp(steer, -1f, 1f);
        input.handbrake = inp.GetAction(GameAction.Jump);
        Cruise(inp);
        input.parkingBrake = false;
    }

    /// <summary>
    /// Holds the set speed while the player leaves the pedals alone: more throttle goes faster for as long as it
    /// is held, any brake or the handbrake ends it, and the key again lets go.
    /// </summary>
    private void Cruise(InputState inp)
    {
        float speed = Vector3.Dot(velocity, Forward);
        if (inp.GetActionDown(GameAction.AutoRun))
        {
            CruiseSpeed = CruiseSpeed > 0f || speed < 3f ? 0f : speed;
        }
        if (CruiseSpeed <= 0f)
        {
            return;
        }
        if (input.throttle < -0.05f || input.handbrake || speed < 1f)
        {
            CruiseSpeed = 0f;
            return;
        }
        if (input.throttle < 0.05f)
        {
            input.throttle = Math.Clamp((CruiseSpeed - speed) * 0.4f, 0f, 1f);
        }
    }

    private void Step(ref Vector3 pos, float h)
    {
        var t = tuning;
        var fwd = Forward;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        float forward = Vector3.Dot(velocity, fwd);
        float side = Vector3.Dot(velocity, right);
        float speedShare = Math.Clamp(MathF.Abs(forward) / t.topSpeed, 0f, 1f);

        // Steering: the command ramps out slowly and back quickly; the lock narrows with speed and never
        // asks the tyres for more than their grip; the wheel turns at a finite rate.
        float wanted = input.steer;
        bool centring = wanted * steerCommand < 0f || MathF.Abs(wanted) < MathF.Abs(steerCommand);
        float ramp = centring ? t.steerReturn : Mathx.Lerp(t.steerIn, t.steerInAtTopSpeed, speedShare);
        steerCommand = Mathx.MoveTowards(steerCommand, wanted * steerCommand < 0f ? 0f : wanted, ramp * h);
        float lockAngle = MathF.Min(Mathx.Lerp(t.maxSteer, t.steerAtTopSpeed, speedShare), GripLock(MathF.Abs(forward)));
        steerAngle = Mathx.MoveTowards(steerAngle, steerCommand * lockAngle, t.steerRate * h);

        if (grounded)
        {
            forward += Drive(forward, h);
            // Gravity along the slope pulls back on the way up; low gearing shrugs some of it off.
            float slope = Gravity * MathF.Sin(pitch * Mathx.Deg2Rad);
            forward -= (slope > 0f ? slope * (1f - t.climb) : slope) * h;
            // The handbrake lets the rear go at once; released, the tyres catch it over a moment.
            bool sliding = input.handbrake && !input.parkingBrake && MathF.Abs(forward) > 3f;
            rearHold = sliding ? 0f : Mathx.MoveTowards(rearHold, 1f, 2.5f * h);
            float g = input.parkingBrake ? t.grip : Mathx.Lerp(t.handbrakeGrip, Mathx.Lerp(t.grip, t.gripAtTopSpeed, speedShare), rearHold * rearHold);
            float before = MathF.Sqrt(forward * forward + side * side);
            side *= MathF.Exp(-g * h);
            if (rearHold < 1f && MathF.Abs(forward) > 0.5f)
            {
                // A slide's momentum swings round to the heading rather than being scrubbed away.
                float lost = before - MathF.Sqrt(forward * forward + side * side);
                forward += MathF.Sign(forward) * lost * t.slideCarry;
            }
            // Bicycle model: the turn rate follows the forward speed through the steering angle.
            float yawRate = forward * MathF.Tan(steerAngle * Mathx.Deg2Rad) / t.wheelBase * Mathx.Rad2Deg;
            float yawCap = t.cornerGrip / MathF.Max(MathF.Abs(forward), 1f) * Mathx.Rad2Deg;
            // With the rear let go the tail swings out: the turn is no longer held to the tyres' grip.
            float swing = 1f + 1.1f * (1f - rearHold);
            yawRate *= swing;
            yawCap *= swing * swing;
            yawRate = Math.Clamp(yawRate, -yawCap, yawCap);
            heading = Mathx.Wrap360(heading + (yawRate + spin) * h);
            // A knock's spin: the tyres take it away in a moment.
            spin *= MathF.Exp(-3.5f * h);
            if (t.maxLean > 0f)
            {
                float lateral = forward * yawRate * Mathx.Deg2Rad;
                float goal = Math.Clamp(MathF.Atan2(lateral, Gravity) * Mathx.Rad2Deg, -LeanCap(forward), LeanCap(forward));
                lean = Mathx.MoveTowards(lean, goal, 90f * h);
            }
        }
        // The body turns but its momentum doesn't: what the turn leaves sideways is slip, which the tyres'
        // grip takes away over the next steps (a little drift at speed, a slide on the handbrake).
        velocity = fwd * forward + right * side;
        if (crashing)
        {
            Crumple(ref pos, h);
        }

        Move(ref pos, velocity * h);
        Suspension(ref pos, h);
    }

    /// <summary>How far the body may lean at this speed: a few degrees at walking pace, the full lean only near 65 km/h.</summary>
    public float LeanCap(float speed)
    {
        float share = Math.Clamp(MathF.Abs(speed) / 18f, 0f, 1f);
        return MathF.Min(tuning.maxLean, 3f + (tuning.maxLean - 3f) * share * share);
    }

    /// <summary>The steering angle (degrees) whose bicycle-model turn at this speed uses exactly the tyres' grip.</summary>
    private float GripLock(float speed)
    {
        if (speed < 0.5f)
        {
            return 90f;
        }
        return MathF.Atan(tuning.cornerGrip * tuning.wheelBase / (speed * speed)) * Mathx.Rad2Deg;
    }

    /// <summary>The change of forward speed from the pedals this sub-step.</summary>
    private float Drive(float forward, float h)
    {
        var t = tuning;
        float th = input.throttle;
        if (input.parkingBrake)
        {
            return -MathF.Sign(forward) * MathF.Min(MathF.Abs(forward), t.brake * 0.8f * h);
        }
        if (input.handbrake)
        {
            // Rear wheels locked: a drag, and the throttle still pulls the fronts through the slide.
            float pull = th > 0.01f && forward > -0.5f ? t.acceleration * 0.5f * th * Math.Clamp((t.topSpeed - forward) / (0.12f * t.topSpeed), 0f, 1f) : 0f;
            return pull * h - MathF.Sign(forward) * MathF.Min(MathF.Abs(forward), t.handbrakeDrag * h);
        }
        if (th > 0.01f)
        {
            if (forward < -0.5f)
            {
                return MathF.Min(-forward, t.brake * th * h);
            }
            // Full pull until near the top, then it eases in and holds the top speed exactly.
            float room = Math.Clamp((t.topSpeed - forward) / (0.12f * t.topSpeed), 0f, 1f);
            return MathF.Min(t.acceleration * th * room * h, MathF.Max(0f, t.topSpeed - forward));
        }
        if (th < -0.01f)
        {
            if (forward > 0.5f)
            {
                return -MathF.Min(forward, t.brake * -th * h);
            }
            float room = Math.Clamp((t.reverseSpeed + forward) / (0.2f * t.reverseSpeed), 0f, 1f);
            return -MathF.Min(t.acceleration * 0.6f * -th * room * h, MathF.Max(0f, t.reverseSpeed + forward));
        }
        return -MathF.Sign(forward) * MathF.Min(MathF.Abs(forward), t.coast * h);
    }

    /// <summary>Sweeps the body along the motion and slides along what it meets (two tries per sub-step).</summary>
    private void Move(ref Vector3 pos, Vector3 delta)
    {
        var physics = Runtime.Physics;
        var t = tuning;
        float r = MathF.Min(t.halfExtents.X, t.halfExtents.Y - t.clearance / 2f);
        float axisY = t.clearance + r;
        float reach = MathF.Max(0f, t.halfExtents.Z - r);
        // A body wider than it is tall is swept as two capsules along its sides, so its flanks can't enter a wall.
        float side = MathF.Max(0f, t.halfExtents.X - r);
        var fwd = Forward;
        float wallY = MathF.Cos(t.maxSlope * Mathx.Deg2Rad);
        int knocked = 0;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            float len = delta.Length();
            if (len < 1e-5f)
            {
                return;
            }
            var dir = delta / len;
            // While crumpled, the body that meets things is the uncrumpled one, standing off the root by the crush.
            var lift = new Vector3(0f, height + axisY - pos.Y, 0f) + crashNormal * crush;
            if (!Sweep(physics, pos + lift, fwd, reach, r, side, dir, len + Skin, out var hit)
                || (hit.Normal.Y > wallY ? GoesOn(physics, hit.Point, dir) : Climbable(physics, hit, dir, wallY)))
            {
                pos += delta;
                return;
            }
            var n = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
            if (n.LengthSquared() < 1e-6f)
            {
                return;
            }
            n = Vector3.Normalize(n);
            var prop = hit.Collider.SceneObject.GetComponent<Knockable>();
            if (prop != null && knocked < 4)
            {
                // A street prop gives way: it takes its share of the momentum and leaves the path, the sweep goes on.
                Knock(prop, hit, n);
                knocked++;
                attempt--;
                continue;
            }
            float moved = MathF.Max(0f, hit.Distance - Skin);
            pos += dir * moved;
            var rest = delta - dir * moved;
            float into = Vector3.Dot(rest, n);
            if (crashing && crashClock < crashClose && Vector3.Dot(n, crashNormal) > 0.8f && into < 0f)
            {
                // The face being crashed into: the motion into it goes into the crumple, up to the deepest the body takes.
                float take = MathF.Min(-into, MathF.Max(0f, CrushLimit - crush));
                crush += take;
                pos -= n * take;
                delta = rest - n * into;
                continue;
            }
            if (Vector3.Dot(velocity, n) < 0f)
            {
                Collide(hit, n, pos);
            }
            delta = rest - n * into;
        }
    }

    /// <summary>
    /// A hit with a wall or another vehicle: an impulse along the normal that stops the closing speed and
    /// bounces a little back (a lighter vehicle takes more of it), friction along the face that scrapes a glancing
    /// hit, and the turn the impulse gives the body about its middle when it lands off-centre.
    /// </summary>
    private void Collide(RaycastHit hit, Vector3 n, Vector3 pos)
    {
        var t = tuning;
        var came = velocity;
        var root = hit.Collider.SceneObject.Transform.Root.SceneObject;
        var other = root.GetComponent<ArcadeDrive>();
        var traffic = other != null ? root.GetComponent<AIVehicle>() : null;
        Vector3 otherVelocity = other?.velocity ?? Vector3.Zero;
        float inverse = 1f / t.mass + (other != null ? 1f / other.tuning.mass : 0f);
        float closing = Vector3.Dot(velocity - otherVelocity, n);
        if (closing >= 0f)
        {
            return;
        }
        // Less bounce from a hard hit: the body crumples.
        float bounce = Mathx.Lerp(0.35f, 0.18f, Math.Clamp(-closing / 25f, 0f, 1f));
        float j = -(1f + bounce) * closing / inverse;
        bool crash = other == null && -closing > CrashFrom && !(crashing && crashClock < crashClose);
        var tangent = (velocity - otherVelocity) - n * closing;
        float slide = tangent.Length();
        var scrape = Vector3.Zero;
        if (slide > 1e-3f)
        {
            // Friction along the face, never more than stops the sliding.
            scrape = -tangent / slide * MathF.Min(0.3f * j, slide / inverse);
        }
        var impulse = n * j + scrape;
        // The turn: the impulse's lever about the middle, over the body's moment of inertia about its upright.
        var lever = hit.Point - pos;
        float torque = lever.Z * impulse.X - lever.X * impulse.Z;
        float inertia = t.mass * (4f * t.halfExtents.Z * t.halfExtents.Z + 4f * t.halfExtents.X * t.halfExtents.X) / 12f;
        float turned = torque / inertia * Mathx.Rad2Deg * 0.6f;
        if (crash)
        {
            BeginCrash(n, -closing, bounce, scrape / t.mass, turned);
        }
        else
        {
            velocity += impulse / t.mass;
            spin += turned;
        }
        if (other != null)
        {
            var push = -impulse / other.tuning.mass;
            float turn = -(lever.Z * impulse.X - lever.X * impulse.Z) / (other.tuning.mass * (4f * other.tuning.halfExtents.Z * other.tuning.halfExtents.Z + 4f * other.tuning.halfExtents.X * other.tuning.halfExtents.X) / 12f) * Mathx.Rad2Deg * 0.3f;
            if (traffic != null && traffic.vehicleStatus == AIVehicle.Traffic)
            {
                traffic.Shove(push, turn);
            }
            else if (traffic == null || traffic.vehicleStatus != AIVehicle.PlayerDriven)
            {
                other.velocity += push;
                other.spin += turn;
            }
        }
        Report(j / t.mass, -Vector3.Dot(n, Forward), came);
    }

    /// <summary>Closing speed (m/s) from which a hit on something standing is taken as a crumple rather than a knock.</summary>
    private const float CrashFrom = 2f;

    /// <summary>The deepest the front crumples: a share of the body's length.</summary>
    private float CrushLimit => 0.4f * tuning.halfExtents.Z;

    /// <summary>
    /// The crash's two phases: the closing speed is taken evenly (the front crumples, a heavier kind over longer),
    /// then the crumple springs back while the rebound builds. The whole lasts 0.1–0.3 s by the hit and the mass.
    /// </summary>
    private void BeginCrash(Vector3 n, float closing, float bounce, Vector3 scrape, float turned)
    {
        float heavy = Math.Clamp((tuning.mass - 250f) / 3400f, 0f, 1f);
        float hard = Math.Clamp(closing / 25f, 0f, 1f);
        crashClose = Mathx.Lerp(0.065f, 0.1f, heavy);
        crashOpen = MathF.Min(Mathx.Lerp(0.06f, 0.2f, hard) * (0.8f + 0.4f * heavy), 0.3f - crashClose);
        crashing = true;
        crashClock = 0f;
        crashNormal = n;
        crashSpeed = closing;
        crashBounce = bounce * closing;
        crashScrape = scrape;
        crashSpin = turned;
    }

    /// <summary>One sub-step of a crash: the speed along the face follows the crash's curve, the scrape and the turn are spread over the crumple.</summary>
    private void Crumple(ref Vector3 pos, float h)
    {
        var n = crashNormal;
        float along = Vector3.Dot(velocity, n);
        float from = crashClock;
        crashClock += h;
        float goal;
        if (crashClock <= crashClose + 1e-5f)
        {
            goal = -crashSpeed * (1f - crashClock / crashClose);
        }
        else
        {
            float s = Math.Clamp((crashClock - crashClose) / crashOpen, 0f, 1f);
            goal = crashBounce * s;
            if (from <= crashClose)
            {
                crushPeak = crush;
            }
            // The crumple springs back: the root steps out as the crush shrinks, so the body never enters the face.
            float left = crushPeak * (1f - s);
            if (crush > left)
            {
                pos += n * (crush - left);
                crush = left;
            }
        }
        // Anything else pressing on (the throttle) is lost against the face while it is crashing.
        // The face only pushes: what already leaves it faster (steered off) keeps its own speed.
        velocity += n * (MathF.Max(along, goal) - along);
        float share = Math.Clamp((MathF.Min(crashClock, crashClose) - MathF.Min(from, crashClose)) / crashClose, 0f, 1f);
        velocity += crashScrape * share;
        spin += crashSpin * share;
        if (crashClock >= crashClose + crashOpen)
        {
            EndCrash(ref pos);
        }
    }

    private void EndCrash(ref Vector3 pos)
    {
        pos += crashNormal * crush;
        EndCrash();
    }

    private void EndCrash()
    {
        crashing = false;
        crush = 0f;
    }

    /// <summary>A prop in the way: it takes the momentum its mass takes from the vehicle, plus what tearing it from its footing costs.</summary>
    private void Knock(Knockable prop, RaycastHit hit, Vector3 n)
    {
        var t = tuning;
        float closing = MathF.Min(0f, Vector3.Dot(velocity, n));
        float share = prop.mass / (prop.mass + t.mass);
        // The prop goes off a little faster than the vehicle came (it bounces off the bumper).
        var given = velocity * (1f - share) * 1.15f;
        float loss = -closing * share * 1.3f + MathF.Min(prop.anchor, -closing);
        float speed = velocity.Length();
        var came = velocity;
        if (speed > 1e-3f)
        {
            velocity *= MathF.Max(0f, speed - loss) / speed;
        }
        prop.Knock(hit.Point, given);
        Report(loss, -Vector3.Dot(n, Forward), came);
    }

    /// <summary>Keeps the hardest knock of this frame: the speed it cost and how square on it was.</summary>
    private void Report(float dv, float frontal, Vector3 came)
    {
        if (dv > impactSpeed)
        {
            impactSpeed = dv;
            impactFrontal = frontal;
            impactVelocity = came;
        }
    }

    /// <summary>
    /// A hit on an edge or a corner of a slope's triangles reports a normal tipped any way: the face under the
    /// hit, found straight down, says whether it is a slope the wheels take.
    /// </summary>
    private bool Climbable(PhysicsWorld physics, RaycastHit hit, Vector3 dir, float wallY)
    {
        // Down onto the surface just past the contact: a slope is met within a hand's breadth of it, a wall's
        // foot (the ray starts inside the wall) far below.
        var from = hit.Point + dir * 0.05f + new Vector3(0f, 0.6f, 0f);
        return physics.Raycast(from, -Vector3.UnitY, out var down, 0.8f, groundMask, hitTriggers: false)
            && down.Collider == hit.Collider && down.Normal.Y > wallY && GoesOn(physics, down.Point, dir);
    }

    /// <summary>
    /// Whether the ground met at a point goes on past it, as a slope does: a thin barrier's top (met by a high
    /// body's underside) is no slope, the road lies far below just beyond it.
    /// </summary>
    private bool GoesOn(PhysicsWorld physics, Vector3 point, Vector3 dir)
    {
        var further = point + dir * 0.5f + new Vector3(0f, 0.6f, 0f);
        return physics.Raycast(further, -Vector3.UnitY, out var on, 1.2f, groundMask, hitTriggers: false) && on.Point.Y > point.Y - 0.3f;
    }

    /// <summary>The nearest hit of the body's capsules (one down the middle, or one along each side) that isn't the vehicle itself.</summary>
    private bool Sweep(PhysicsWorld physics, Vector3 center, Vector3 fwd, float reach, float r, float side, Vector3 dir, float distance, out RaycastHit hit)
    {
        hit = default;
        bool any = false;
        var across = new Vector3(fwd.Z, 0f, -fwd.X) * side;
        int casts = side > 0.02f ? 2 : 1;
        for (int i = 0; i < casts; i++)
        {
            var c = casts == 1 ? center : center + (i == 0 ? -across : across);
            if (physics.CapsuleCast(c - fwd * reach, c + fwd * reach, r, dir, out var h, distance, obstacleMask) && !IsOwn(h.Collider))
            {
                if (any && MathF.Abs(h.Distance - hit.Distance) < 0.05f)
                {
                    // Both sides meet it together (square on): the push lands between them, turning nothing.
                    hit.Point = (hit.Point + h.Point) * 0.5f;
                    hit.Normal = Vector3.Normalize(hit.Normal + h.Normal);
                }
                else if (!any || h.Distance < hit.Distance)
                {
                    hit = h;
                }
                any = true;
            }
        }
        return any;
    }

    private bool IsOwn(Collider c) => c.SceneObject.Transform.IsChildOf(Transform) || c.SceneObject == SceneObject;

    /// <summary>Wheels on the ground by rays; the body rides on them with a spring, pitches and rolls to the ground.</summary>
    private void Suspension(ref Vector3 pos, float h)
    {
        var t = tuning;
        Ground(pos, out float ground, out float front, out float back, out float sides, t.travel + 1.5f);
        if (float.IsNaN(ground))
        {
            grounded = false;
            verticalSpeed -= Gravity * h;
            height += verticalSpeed * h;
            pos.Y = height;
            return;
        }
        // The body sits on the ground through the spring; a fall lands on it.
        if (height < ground - 0.5f)
        {
            height = ground;
            verticalSpeed = 0f;
        }
        float stretch = ground - height;
        grounded = height <= ground + t.travel;
        if (grounded)
        {
            verticalSpeed += (stretch * t.spring - verticalSpeed * t.damping) * h;
            // Never below the ground more than the travel, whatever the step.
            height = MathF.Max(height + verticalSpeed * h, ground - t.travel * 0.5f);
        }
        else
        {
            verticalSpeed -= Gravity * h;
            height += verticalSpeed * h;
        }
        pos.Y = height;
        float pitchGoal = MathF.Atan2(front - back, t.wheelBase) * Mathx.Rad2Deg;
        float rollGoal = MathF.Atan2(sides, t.track) * Mathx.Rad2Deg;
        if (grounded)
        {
            pitchSpeed += ((pitchGoal - pitch) * t.spring * 0.6f - pitchSpeed * t.damping) * h;
            rollSpeed += ((rollGoal - roll) * t.spring * 0.6f - rollSpeed * t.damping) * h;
            pitch += pitchSpeed * h;
            roll += rollSpeed * h;
        }
    }

    /// <summary>
    /// Ground under the wheels: the mean height, the front and back axles' heights and the left-right
    /// difference. NaN when no wheel finds ground within reach (a drop).
    /// </summary>
    private void Ground(Vector3 pos, out float mean, out float front, out float back, out float leftMinusRight, float below)
    {
        var t = tuning;
        var fwd = Forward;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        float hz = t.wheelBase / 2f;
        float hx = t.track / 2f;
        // From high enough to find the ground under the front wheels on the steepest slope the kind takes.
        float top = 1.2f + hz * MathF.Tan(t.maxSlope * Mathx.Deg2Rad);
        float sum = 0f, f = 0f, bk = 0f, l = 0f, rt = 0f;
        int hits = 0;
        float y0 = MathF.Max(pos.Y, height);
        for (int i = 0; i < 4; i++)
        {
            float sz = i < 2 ? hz : -hz;
            float sx = (i & 1) == 0 ? -hx : hx;
            var origin = new Vector3(pos.X, y0 + top, pos.Z) + fwd * sz + right * sx;
            float g;
            if (Runtime.Physics.Raycast(origin, -Vector3.UnitY, out var hit, top + below, groundMask, hitTriggers: false) && !IsOwn(hit.Collider))
            {
                g = hit.Point.Y;
                hits++;
            }
            else
            {
                g = float.NaN;
            }
            wheelDrop[i] = g;
        }
        if (hits == 0)
        {
            mean = front = back = leftMinusRight = float.NaN;
            return;
        }
        float known = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (!float.IsNaN(wheelDrop[i]))
            {
                known = wheelDrop[i];
                break;
            }
        }
        for (int i = 0; i < 4; i++)
        {
            // A wheel over a drop counts as level with the others rather than pulling the body down.
            float g = float.IsNaN(wheelDrop[i]) ? known : wheelDrop[i];
            wheelDrop[i] = g;
            sum += g;
            if (i < 2)
            {
                f += g;
            }
            else
            {
                bk += g;
            }
            if ((i & 1) == 0)
            {
                l += g;
            }
            else
            {
                rt += g;
            }
        }
        mean = sum / 4f;
        front = f / 2f;
        back = bk / 2f;
        leftMinusRight = (l - rt) / 2f;
    }

    private void Apply(Vector3 pos)
    {
        var rot = Mathx.Euler(-pitch, heading, roll);
        Transform.SetPositionAndRotation(pos, rot);
        var t = tuning;
        // The crumple: the body shortens toward the face it hit, its near end staying at the face while the rest goes on.
        var fwd = Forward;
        var squeeze = new Vector2(-Vector3.Dot(crashNormal, new Vector3(fwd.Z, 0f, -fwd.X)), -Vector3.Dot(crashNormal, fwd)) * crush;
        var scale = new Vector3(1f - MathF.Abs(squeeze.X) / (2f * t.halfExtents.X), 1f, 1f - MathF.Abs(squeeze.Y) / (2f * t.halfExtents.Z));
        var shift = new Vector3(-squeeze.X / 2f, 0f, -squeeze.Y / 2f);
        if (body != null)
        {
            body.LocalRotation = Mathx.Euler(0f, 0f, -lean);
            if (crush > 0f || crushShown > 0f)
            {
                body.LocalPosition = bodyRest + shift;
                body.LocalScale = scale;
            }
        }
        bool carWheels = body == null || wheels.Length == 0 || !wheels[0].IsChildOf(body);
        float forward = Speed;
        wheelSpin = Mathx.Wrap360(wheelSpin + forward / MathF.Max(t.wheelRadius, 0.05f) * Mathx.Rad2Deg * Time.DeltaTime);
        for (int i = 0; i < wheels.Length && i < wheelRest.Length; i++)
        {
            var w = wheels[i];
            var rest = wheelRest[i];
            // Each wheel reaches down to its own ground within the suspension's travel.
            float drop = 0f;
            if (i < 4 && !float.IsNaN(wheelDrop[i]) && grounded)
            {
                drop = Math.Clamp(wheelDrop[i] - height, -t.travel, t.travel);
            }
            w.LocalPosition = carWheels
                ? new Vector3(shift.X + scale.X * rest.X, rest.Y + drop, shift.Z + scale.Z * rest.Z)
                : rest with { Y = rest.Y + drop };
            float yaw = i < steeringWheels ? steerAngle : 0f;
            w.LocalRotation = Mathx.Euler(wheelSpin, yaw, 0f);
        }
        crushShown = crush;
    }

    /// <summary>Engine revs and gear from the speed: each gear spans an equal share of the top speed.</summary>
    private void Engine(float dt)
    {
        var t = tuning;
        float s = Speed;
        float band = t.topSpeed / t.gears;
        float goal;
        if (s < -0.3f)
        {
            gear = -1;
            goal = 1200f + 3500f * Math.Clamp(-s / t.reverseSpeed, 0f, 1f);
        }
        else if (s < 0.3f)
        {
            gear = MathF.Abs(input.throttle) > 0.05f ? 1 : 0;
            goal = 900f + (MathF.Abs(input.throttle) > 0.05f ? 1800f : 0f);
        }
        else
        {
            gear = Math.Clamp(1 + (int)(s / band), 1, t.gears);
            float inBand = (s - (gear - 1) * band) / band;
            goal = 1500f + 4800f * Math.Clamp(inBand, 0f, 1f) * (0.75f + 0.25f * MathF.Max(0f, input.throttle));
        }
        rpm = Mathx.MoveTowards(rpm, goal, 9000f * dt);
    }

    /// <summary>The body's local rest offset (the visible body springs about it).</summary>
    public Vector3 BodyRest => bodyRest;
}

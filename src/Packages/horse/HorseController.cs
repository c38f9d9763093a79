using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Character;
using Mirelo.Packages.Joystick;

namespace Mirelo.Packages.Horse;

/// <summary>
/// A horse that can be ridden. Unridden it stands, idles and, after enough idles, lies down to sleep until
/// someone comes near or it has slept its fill. Ridden, the movement keys or the stick steer it: forward
/// picks the pace (walk, trot, canter), Shift gallops, back reins in, left and right turn (on the spot
/// when standing), Space rears. Once the rider turns the view (mouse or right stick), forward heads the horse
/// where the view looks, easing round, until the turn keys take over again (a player setting can switch this
/// off). Something solid ahead turns it aside and slows it to a walk rather than stopping it dead; the sea's
/// edge turns it back, with a word to the rider. Its motor (the on-foot motor, on the same object, after this
/// component) does the ground, the walls and the water's edge; this component owns the heading and the pace.
/// Rider animation: while ridden, <see cref="riderAnimator"/> is the rider's controller, with "Ride" set.
/// </summary>
public sealed class HorseController : Component
{
    /// <summary>The rider's bool and float: seated, and the horse's speed as a share of the gallop.</summary>
    public const string RideParameter = "Ride";
    public const string RideSpeedParameter = "RideSpeed";

    /// <summary>Who <see cref="Mount"/> puts in the saddle (the player).</summary>
    public SceneObject? player;

    /// <summary>The rider's animation controller while someone rides; null otherwise.</summary>
    public AnimationController? riderAnimator;

    /// <summary>Idle starts counted towards sleep; the idle behaviour adds to it.</summary>
    public int sleepCounter;

    /// <summary>The counter passing this puts the horse to sleep.</summary>
    public int sleepThreshold = 6;

    /// <summary>Asleep (or about to lie down).</summary>
    public bool sleep;

    /// <summary>Seconds a sleep lasts if nobody comes near.</summary>
    public float sleepLength = 45f;

    /// <summary>Someone this close wakes the horse.</summary>
    public float wakeDistance = 3f;

    public AnimationController? animator;
    public ThirdPersonCharacter? motor;

    /// <summary>The model root, tilted along the slope under the hooves.</summary>
    public Transform? model;

    /// <summary>Where the rider's hips sit.</summary>
    public Transform? seat;

    /// <summary>The rider's feet below the seat, so the hips rest on it.</summary>
    public Vector3 seatOffset = new(0f, -0.9f, -0.02f);

    /// <summary>Hoofbeats, played at each footfall.</summary>
    public AudioSource? hooves;
    public AudioClip? hoofbeat;

    /// <summary>Forward speed the rider asks for at full forward push, without and with Shift.</summary>
    public float cruiseSpeed = HorseClips.CanterSpeed;
    public float gallopSpeed = HorseClips.GallopSpeed;
    public float acceleration = 3.8f;
    public float braking = 9f;

    /// <summary>The view the rider looks through; forward heads where it looks (see <see cref="Preferences.RideWhereYouLook"/>).</summary>
    public Transform? view;

    /// <summary>Shown for a moment when the horse turns back from the sea; several horses may share it.</summary>
    public SceneObject? seaWord;
    public float seaWordSeconds = 2.5f;

    private HorseRider? riderSeat;
    private float speed;
    private float heading;
    private float tilt;
    private float slept;
    private float sinceRear = 10f;
    private int lastBeat = -1;
    private int idleBlendId = -1;
    private int turnId = -1;
    private int rearId = -1;
    private int sleepId = -1;
    private int rideId = -1;
    private int rideSpeedId = -1;
    private AnimationGraph? riderGraph;
    private Preferences? prefs;
    private bool followView;
    private float avoidSide;
    private float seaTurn;
    private float seaWordLeft;

    /// <summary>Who sits on the horse, or null.</summary>
    public SceneObject? Rider => riderSeat?.SceneObject;

    public bool IsRidden => riderSeat != null;

    /// <summary>Forward speed asked of the motor, units per second.</summary>
    public float Speed => speed;

    public float Heading => heading;

    /// <summary>Velocity of the last step, as moved: what a follow camera sways with.</summary>
    public Vector3 Velocity => motor?.Velocity ?? Vector3.Zero;

    /// <summary>Button operation: put <see cref="player"/> in the saddle, if nobody rides this or any other horse.</summary>
    public void Mount()
    {
        var p = player;
        if (p == null || p.IsDestroyed || IsRidden)
        {
            return;
        }
        var seatOf = p.GetComponent<HorseRider>() ?? p.AddComponent<HorseRider>();
        if (seatOf.horse != null)
        {
            return;
        }
        Wake();
        var walker = p.GetComponent<ThirdPersonCharacter>();
        var input = p.GetComponent<ThirdPersonUserControl>();
        if (input != null)
        {
            input.Enabled = false;
        }
        if (walker != null)
        {
            walker.Enabled = false;
        }
        var at = seat ?? Transform;
        p.Transform.SetParent(at, false);
        p.Transform.LocalPosition = seatOffset;
        p.Transform.LocalRotation = Quaternion.Identity;

        riderSeat = seatOf;
        seatOf.horse = this;
        riderAnimator = p.GetComponent<AnimationController>();
        RiderBool(true);
        speed = 0f;
        heading = Transform.EulerAngles.Y;
        followView = false;
        seatOf.mounted?.Invoke();
    }

    /// <summary>Button operation: the rider gets off on the left (or right, or behind, whichever is clear) and stands.</summary>
    public void Dismount()
    {
        var seatOf = riderSeat;
        if (seatOf == null)
        {
            return;
        }
        var p = seatOf.SceneObject;
        RiderBool(false);
        riderAnimator = null;
        riderSeat = null;
        seatOf.horse = null;

        var spot = FindGetOffSpot();
        p.Transform.SetParent(null, true);
        p.Transform.Rotation = Mathx.Euler(0f, heading, 0f);
        var walker = p.GetComponent<ThirdPersonCharacter>();
        var input = p.GetComponent<ThirdPersonUserControl>();
        if (walker != null)
        {
            walker.Enabled = true;
            walker.Teleport(spot);
        }
        else
        {
            p.Transform.Position = spot;
        }
        if (input != null)
        {
            input.Enabled = true;
        }
        var body = p.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
        }
        seatOf.dismounted?.Invoke();
    }

    protected override void OnCreated()
    {
        animator ??= GetComponent<AnimationController>();
        motor ??= GetComponent<ThirdPersonCharacter>();
        prefs = Preferences.Of(Runtime);
        heading = Transform.EulerAngles.Y;
        if (motor != null)
        {
            // This component turns the horse; the motor only carries it where it faces.
            motor.turnSpeed = 0f;
            motor.runSpeed = gallopSpeed;
            motor.acceleration = 60f;
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        var a = animator;
        CacheIds(a);
        sinceRear += dt;

        float push = 0f;
        float steer = 0f;
        bool gallop = false;
        bool rear = false;
        if (riderSeat != null)
        {
            ReadInput(out push, out steer, out gallop, out rear);
        }
        else
        {
            Doze(dt, a);
        }

        bool held = a != null && (!a.ApplyRootMotion || IsResting(a));
        float target = 0f;
        if (!held && push > 0.05f)
        {
            target = gallop ? gallopSpeed : MathF.Max(HorseClips.WalkSpeed, push * cruiseSpeed);
        }
        if (speed < target)
        {
            speed = MathF.Min(target, speed + acceleration * (gallop ? 1.25f : 1f) * dt);
        }
        else
        {
            speed = MathF.Max(target, speed - (push < -0.05f ? braking : acceleration) * dt);
        }
        if (held)
        {
            speed = 0f;
        }

        float turn = 0f;
        if (!held && MathF.Abs(steer) > 0.1f)
        {
            if (speed < 0.3f)
            {
                heading += MathF.Sign(steer) * 95f * dt;
                turn = MathF.Sign(steer);
            }
            else
            {
                heading += steer * Mathx.Lerp(120f, 55f, speed / gallopSpeed) * dt;
            }
        }
        if (riderSeat != null && !held)
        {
            SteerByView(dt, push, steer, ref turn);
            AvoidObstacles(dt);
            KeepFromTheSea(dt);
        }
        ShowSeaWord(dt);
        heading = Mathx.Wrap360(heading);
        Transform.Rotation = Mathx.Euler(0f, heading, 0f);
        if (a != null)
        {
            a.SetFloat(turnId, turn);
            if (rear && !held && sinceRear > 2f)
            {
                a.SetTrigger(rearId);
                sinceRear = 0f;
            }
        }

        var m = motor;
        if (m != null && Alive(m))
        {
            var forward = new Vector3(MathF.Sin(heading * Mathx.Deg2Rad), 0f, MathF.Cos(heading * Mathx.Deg2Rad));
            m.Move(forward * (speed / MathF.Max(m.runSpeed, 0.1f)), true, false);
        }
        FeedRider();
    }

    protected override void OnAfterMovement()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        Tilt(dt);
        Hoofbeats();
        if (riderSeat != null)
        {
            // The follow camera sways with what carries the player.
            var body = riderSeat.GetComponent<RigidBody>();
            if (body != null)
            {
                body.Velocity = Velocity;
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (riderSeat != null)
        {
            riderSeat.horse = null;
            riderSeat = null;
        }
    }

    private void ReadInput(out float push, out float steer, out bool gallop, out bool rear)
    {
        var input = Input;
        push = input.GetAxis("Vertical");
        steer = input.GetAxis("Horizontal");
        gallop = input.GetAction(GameAction.Run);
        rear = input.GetActionDown(GameAction.Jump);
        if (Input.ControlMode == ControlModes.Touch)
        {
            float sh = JoystickInput.GetAxis(Runtime, JoystickInput.Horizontal);
            float sv = JoystickInput.GetAxis(Runtime, JoystickInput.Vertical);
            gallop |= sv > 0.92f;
            push += sv;
            steer += sh;
        }
        push = Math.Clamp(push, -1f, 1f);
        steer = Math.Clamp(steer, -1f, 1f);
    }

    /// <summary>Asleep: lie down, and get up when someone comes near or the sleep is over.</summary>
    private void Doze(float dt, AnimationController? a)
    {
        if (!sleep)
        {
            slept = 0f;
            a?.SetBool(sleepId, false);
            return;
        }
        slept += dt;
        bool near = player != null && !player.IsDestroyed
            && Vector3.DistanceSquared(player.Transform.Position, Transform.Position) < wakeDistance * wakeDistance;
        if (near || slept >= sleepLength)
        {
            Wake();
            return;
        }
        a?.SetBool(sleepId, true);
    }

    private void Wake()
    {
        sleep = false;
        slept = 0f;
        animator?.SetBool(sleepId, false);
    }

    /// <summary>Lying down, asleep, or getting up: the horse doesn't go anywhere.</summary>
    private static bool IsResting(AnimationController a)
    {
        if (a.GetCurrentStateInfo().IsTag("Sleep") || a.GetCurrentStateInfo().IsTag("Rear"))
        {
            return true;
        }
        if (!a.IsInTransition())
        {
            return false;
        }
        var next = a.GetNextStateInfo();
        return next.IsTag("Sleep") || next.IsTag("Rear");
    }

    private static Vector3 Along(float degrees) => new(MathF.Sin(degrees * Mathx.Deg2Rad), 0f, MathF.Cos(degrees * Mathx.Deg2Rad));

    /// <summary>
    /// Forward heads the horse where the view looks, once the rider has turned the view; the turn keys take
    /// over (and the view must be turned again to lead). The turn eases in near the goal and is slower at speed.
    /// </summary>
    private void SteerByView(float dt, float push, float steer, ref float turn)
    {
        var v = view;
        if (v == null || prefs == null || !prefs.RideWhereYouLook || v.SceneObject.IsDestroyed)
        {
            followView = false;
            return;
        }
        if (MathF.Abs(steer) > 0.1f)
        {
            followView = false;
        }
        else if (MathF.Abs(LookInput()) > 0.01f)
        {
            followView = true;
        }
        if (!followView || push <= 0.05f || seaTurn != 0f)
        {
            return;
        }
        var f = v.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-6f)
        {
            return;
        }
        float goal = MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
        float off = Mathx.DeltaAngle(heading, goal);
        float most = speed < 0.3f ? 95f : Mathx.Lerp(110f, 62f, speed / gallopSpeed);
        float rate = Math.Clamp(off * 3f, -most, most);
        heading += rate * dt;
        if (speed < 0.3f && MathF.Abs(off) > 8f)
        {
            turn = MathF.Sign(off);
        }
    }

    private float LookInput()
    {
        if (Input.ControlMode == ControlModes.Touch)
        {
            return JoystickInput.GetAxis(Runtime, JoystickInput.CameraX);
        }
        return Input.GetAxis("Mouse X");
    }

    /// <summary>
    /// Something solid ahead (a trunk, a hut, a fence, another horse) turns the horse aside toward the clearer
    /// side, harder the nearer it is, and slows it to a walk when close; pinned against it, the horse turns along
    /// it at a walk instead of standing there.
    /// </summary>
    private void AvoidObstacles(float dt)
    {
        var m = motor;
        if (m == null || speed < 0.5f)
        {
            avoidSide = 0f;
            return;
        }
        var p = Transform.Position;
        float look = 1f + speed * 0.3f;
        var forward = Along(heading);
        bool pinned = speed > 1.5f && Vector3.Dot(m.Velocity, forward) < speed * 0.35f;
        if (!Probe(p, forward, look, out float dist) && !pinned)
        {
            avoidSide = 0f;
            return;
        }
        if (avoidSide == 0f)
        {
            bool leftHit = Probe(p, Along(heading - 45f), look, out float left);
            bool rightHit = Probe(p, Along(heading + 45f), look, out float right);
            left = leftHit ? left : look * 2f;
            right = rightHit ? right : look * 2f;
            avoidSide = left > right ? -1f : 1f;
        }
        float near = pinned ? 1f : 1f - dist / look;
        heading += avoidSide * Mathx.Lerp(35f, 150f, near) * dt;
        if (pinned || dist < 1f + speed * 0.25f)
        {
            speed = MathF.Max(MathF.Min(speed, HorseClips.WalkSpeed), speed - braking * dt);
        }
    }

    /// <summary>A body-high sweep of the horse's chest along dir: the distance to the first solid thing that isn't the ground or this horse.</summary>
    private bool Probe(Vector3 p, Vector3 dir, float distance, out float hitDistance)
    {
        hitDistance = distance;
        var mask = new LayerMask((motor?.obstacleMask.Bits ?? LayerMask.Everything.Bits) | (1 << SceneObject.Layer));
        var bottom = p + new Vector3(0f, 0.75f, 0f) + dir * 0.9f;
        var top = p + new Vector3(0f, 1.5f, 0f) + dir * 0.9f;
        if (!Runtime.Physics.CapsuleCast(bottom, top, 0.42f, dir, out var hit, distance, mask))
        {
            return false;
        }
        if (hit.Collider is TerrainCollider || hit.Collider.IsTrigger || hit.Collider.SceneObject.Transform.IsChildOf(Transform))
        {
            return false;
        }
        hitDistance = hit.Distance;
        return true;
    }

    /// <summary>Ground ahead that is too deep to wade turns the horse back, toward the higher side, with a word to the rider.</summary>
    private void KeepFromTheSea(float dt)
    {
        var m = motor;
        var ground = m?.groundHeight;
        if (m == null || ground == null || float.IsNegativeInfinity(m.lowestGround))
        {
            return;
        }
        var p = Transform.Position;
        var f = Along(heading);
        float ahead = 2f + speed * 0.5f;
        float deep = m.lowestGround + 0.3f;
        if (ground(p.X + f.X * ahead, p.Z + f.Z * ahead) >= deep)
        {
            seaTurn = 0f;
            return;
        }
        if (seaTurn == 0f)
        {
            var l = Along(heading - 70f);
            var r = Along(heading + 70f);
            seaTurn = ground(p.X + l.X * ahead, p.Z + l.Z * ahead) > ground(p.X + r.X * ahead, p.Z + r.Z * ahead) ? -1f : 1f;
            followView = false;
            if (seaWord != null && !seaWord.IsDestroyed)
            {
                seaWord.SetActive(true);
                seaWordLeft = seaWordSeconds;
            }
        }
        heading += seaTurn * 140f * dt;
        speed = MathF.Max(MathF.Min(speed, HorseClips.WalkSpeed), speed - braking * dt);
    }

    private void ShowSeaWord(float dt)
    {
        if (seaWordLeft <= 0f)
        {
            return;
        }
        seaWordLeft -= dt;
        if (seaWordLeft <= 0f && seaWord != null && !seaWord.IsDestroyed)
        {
            seaWord.SetActive(false);
        }
    }

    private void FeedRider()
    {
        var r = riderAnimator;
        if (r == null || !Alive(r))
        {
            return;
        }
        if (riderGraph != r.Graph)
        {
            riderGraph = r.Graph;
            rideId = r.ParameterId(RideParameter);
            rideSpeedId = r.ParameterId(RideSpeedParameter);
        }
        r.SetBool(rideId, true);
        r.SetFloat(rideSpeedId, Math.Clamp(Velocity.Length() / gallopSpeed, 0f, 1f));
    }

    private void RiderBool(bool on)
    {
        var r = riderAnimator;
        if (r == null || !Alive(r) || r.Graph == null)
        {
            return;
        }
        riderGraph = r.Graph;
        rideId = r.ParameterId(RideParameter);
        rideSpeedId = r.ParameterId(RideSpeedParameter);
        r.SetBool(rideId, on);
        r.SetFloat(rideSpeedId, 0f);
    }

    private void CacheIds(AnimationController? a)
    {
        if (a == null || idleBlendId >= 0 || a.Graph == null)
        {
            return;
        }
        idleBlendId = a.ParameterId(HorseClips.IdleBlend);
        turnId = a.ParameterId(HorseClips.Turn);
        rearId = a.ParameterId(HorseClips.Rear);
        sleepId = a.ParameterId(HorseClips.Sleep);
    }

    /// <summary>The model leans with the ground under its front and hind hooves.</summary>
    private void Tilt(float dt)
    {
        var m = model;
        var ground = motor?.groundHeight;
        if (m == null || ground == null)
        {
            return;
        }
        var p = Transform.Position;
        var f = new Vector3(MathF.Sin(heading * Mathx.Deg2Rad), 0f, MathF.Cos(heading * Mathx.Deg2Rad));
        float front = ground(p.X + f.X * 0.8f, p.Z + f.Z * 0.8f);
        float back = ground(p.X - f.X * 0.8f, p.Z - f.Z * 0.8f);
        float goal = Math.Clamp(MathF.Atan2(back - front, 1.6f) * Mathx.Rad2Deg, -25f, 25f);
        tilt = Mathx.Lerp(tilt, goal, 8f * dt);
        m.LocalRotation = Mathx.Euler(tilt, 0f, 0f);
    }

    /// <summary>One clop per footfall of the gait playing: four a walk cycle, two a trot, three a canter, four a gallop.</summary>
    private void Hoofbeats()
    {
        var a = animator;
        var source = hooves;
        if (a == null || source == null || hoofbeat == null)
        {
            return;
        }
        var state = a.GetCurrentStateInfo();
        if (!state.IsTag("Move"))
        {
            lastBeat = -1;
            return;
        }
        float v = Velocity.Length();
        int beats = v < 3f ? 4 : v < 5.8f ? 2 : v < 9.5f ? 3 : 4;
        int beat = (int)MathF.Floor(state.NormalizedTime * beats);
        if (beat != lastBeat && lastBeat >= 0)
        {
            // Alternate hooves a touch apart in pitch, so a gait doesn't sound like one hoof repeated.
            float loud = Math.Clamp(0.45f + v / gallopSpeed * 0.55f, 0f, 1f);
            source.PlayOneShot(hoofbeat, loud, (beat & 1) == 0 ? 1f : 0.92f);
        }
        lastBeat = beat;
    }

    /// <summary>Beside the saddle on the left, else the right, else behind; on clear ground.</summary>
    private Vector3 FindGetOffSpot()
    {
        var p = Transform.Position;
        var right = Mathx.Rotate(Mathx.Euler(0f, heading, 0f), Vector3.UnitX);
        var back = Mathx.Rotate(Mathx.Euler(0f, heading, 0f), -Vector3.UnitZ);
        Span<Vector3> tries = [p - right * 1.15f, p + right * 1.15f, p + back * 2.2f, p - right * 1.8f, p + right * 1.8f];
        var mask = motor?.obstacleMask ?? LayerMask.Everything;
        var scratch = overlaps;
        foreach (var t in tries)
        {
            scratch.Clear();
            var centre = t + new Vector3(0f, 0.95f, 0f);
            if (Runtime.Physics.OverlapSphere(centre, 0.32f, scratch, mask) == 0 && !Runtime.Physics.Raycast(p + new Vector3(0f, 1f, 0f), t - p, out _, Vector3.Distance(t, p), mask, hitTriggers: false))
            {
                return t;
            }
        }
        return tries[0];
    }

    private readonly List<Collider> overlaps = new();
}

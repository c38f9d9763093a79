using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Joystick;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Game;

/// <summary>
/// The third-person camera that orbits and follows the player: look input turns it, it keeps a smoothed
/// distance behind the target, comes closer when the line of sight is blocked, and sways with the
/// target's speed. The family's members differ only in their sway constants.
/// </summary>
public abstract class OrbitFollowCamera : Component
{
    public Transform? target;
    public LayerMask lineOfSightMask;
    public float smoothTime = 0.15f;
    public float smoothRotate = 0.1f;
    public float xSpeed = 150f;
    public float ySpeed = 150f;
    public float yMinLimit = -40f;
    public float yMaxLimit = 60f;
    public float cameraDistance = 2.5f;
    public Vector3 targetOffset;
    public bool visibleMouseCursor = true;
    public float x;
    public float y;
    public float z;
    public float xSmooth;
    public float ySmooth;
    public float zSmooth;

    // Smoothing state; internal so tests can watch it, never set by a scene.
    internal float xSmooth2;
    internal float ySmooth2;
    internal float distance = 10f;
    internal float xVelocity;
    internal float yVelocity;
    internal float zVelocity;
    internal float xSmooth2Velocity;
    internal float ySmooth2Velocity;
    internal Vector3 posVelocity;
    internal float distanceVelocity;
    internal Vector3 targetPos;
    internal Quaternion rotation = Quaternion.Identity;

    private readonly Sway yaw;
    private readonly Sway pitch;
    private readonly Sway roll;
    private Transform? bodyOf;
    private RigidBody? body;

    protected OrbitFollowCamera(Sway yaw, Sway pitch, Sway roll)
    {
        this.yaw = yaw;
        this.pitch = pitch;
        this.roll = roll;
    }

    /// <summary>One row of the sway table: the wave's speed and amplitude.</summary>
    protected readonly record struct Sway(float Speed, float Amplitude);

    protected override void OnSceneStart()
    {
        var keeper = SaveSystem.instance;
        // A resume from the save file places the player the same way in whichever scene it starts in.
        var scene = Runtime.Scenes.ActiveName;
        if ((scene == "City" || scene == keeper?.resumeIn) && Alive(keeper) && keeper!.saved && target != null && keeper.HasUsablePlace())
        {
            target.Position = keeper.pos;
            // The recorded heading faces into the scene; the quaternion's x and z stand in as near-zero angles.
            var q = Transform.Rotation;
            target.Rotation = Mathx.Euler(q.X, keeper.rot + 180f, q.Z);
            q = Transform.Rotation;
            Transform.Rotation = Mathx.Euler(q.X, keeper.rot + 180f, q.Z);
        }
        Runtime.Host.CursorVisible = visibleMouseCursor;
        var angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
    }

    protected override void OnAfterMovement()
    {
        var t = target;
        if (t == null || t.SceneObject.IsDestroyed)
        {
            return;
        }
        float dt = Time.DeltaTime;
        float s = TargetSpeed(t);

        var settings = ControlSettings.Active(Runtime);
        int mode = settings?.controlMode ?? 0;
        if (mode is ControlSettings.Simple or ControlSettings.Touch)
        {
            float hx;
            float hy;
            if (mode == ControlSettings.Simple)
            {
                hx = Input.GetAxis("Mouse X");
                hy = Input.GetAxis("Mouse Y");
            }
            else
            {
                hx = JoystickInput.GetAxis(Runtime, JoystickInput.CameraX);
                hy = JoystickInput.GetAxis(Runtime, JoystickInput.CameraY);
            }
            // Per frame, as the game has always turned; not scaled by frame time.
            x += hx * xSpeed * 0.02f;
            y -= hy * ySpeed * 0.02f;
            LookNudge.Apply(this, hx, hy);
            xSmooth2 = Mathx.SmoothDamp(xSmooth2, hx / 5f, ref xSmooth2Velocity, 0.1f, dt);
            ySmooth2 = Mathx.SmoothDamp(ySmooth2, hy / 5f, ref ySmooth2Velocity, 0.1f, dt);
        }

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        distance = Mathx.SmoothDamp(distance, cameraDistance + Math.Clamp(y / 30f, -100f, 0f), ref distanceVelocity, 0.2f, dt);
        float sway = s * MotionComfort.Sway;
        xSmooth = Mathx.SmoothDamp(xSmooth, x + CameraMotion(yaw.Speed, yaw.Amplitude) * sway, ref xVelocity, smoothTime, dt);
        ySmooth = Mathx.SmoothDamp(ySmooth, y + CameraMotion(pitch.Speed, pitch.Amplitude) * sway, ref yVelocity, smoothTime, dt);
        zSmooth = Mathx.SmoothDamp(zSmooth, CameraMotion(roll.Speed, roll.Amplitude) * sway, ref zVelocity, smoothTime, dt);
        rotation = Mathx.Euler(ySmooth, xSmooth, zSmooth);

        // The pivot leans toward recent look input, turned with last frame's orientation.
        var lean = Transform.TransformDirection(new Vector3(Math.Clamp(xSmooth2, -0.4f, 0.4f), 0f, 0f));
        var goal = lean + new Vector3(0f, targetOffset.Y - Math.Clamp(ySmooth2, -0.2f, 0.2f), 0f);
        targetPos = Mathx.SmoothDamp(targetPos, goal, ref posVelocity, smoothRotate, dt);

        var back = Mathx.Rotate(rotation, new Vector3(0f, 0f, -1f));
        var pivot = targetPos + t.Position;
        float h = AdjustLineOfSight(pivot, back);
        Transform.Rotation = rotation;
        Transform.Position = pivot + Transform.TransformDirection(new Vector3(targetOffset.X, 0f, 0.1f)) + back * h;
    }

    /// <summary>The member of a camera object's family that is on now (one at a time is), or null.</summary>
    internal static OrbitFollowCamera? OnAmong(List<OrbitFollowCamera> members)
    {
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (Alive(m) && m.Enabled)
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>Looks along heading at pitch (degrees) at once, with no swing left to play out.</summary>
    public void LookAlong(float heading, float pitch)
    {
        x = xSmooth = heading;
        y = ySmooth = pitch;
        xVelocity = yVelocity = 0f;
    }

    /// <summary>Wraps once by a turn each way, then clamps: 350 clamps to the upper limit, not to -10.</summary>
    internal static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }
        if (angle > 360f)
        {
            angle -= 360f;
        }
        return Math.Clamp(angle, min, max);
    }

    /// <summary>A triangle wave between -amplitude/2 and +amplitude/2 with period 2·amplitude/speed, on game time.</summary>
    internal float CameraMotion(float speed, float angle)
    {
        float t = Time.Time * speed;
        float twice = 2f * angle;
        float r = t - MathF.Floor(t / twice) * twice;
        r = Math.Clamp(r, 0f, twice);
        return angle - MathF.Abs(r - angle) - angle / 2f;
    }

    /// <summary>Distance to the first blocker along the ray, or the full current distance.</summary>
    internal float AdjustLineOfSight(Vector3 point, Vector3 direction)
    {
        if (Runtime.Physics.Raycast(point, direction, out var hit, distance, lineOfSightMask))
        {
            return hit.Distance;
        }
        return distance;
    }

    private float TargetSpeed(Transform t)
    {
        if (bodyOf != t || (body != null && body.IsDestroyed))
        {
            bodyOf = t;
            body = t.SceneObject.GetComponent<RigidBody>();
        }
        return body == null ? 0f : body.Velocity.Length();
    }
}

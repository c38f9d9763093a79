using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Game;

/// <summary>
/// Eases the follow camera back behind the hero while he moves and the player has left the view alone: a
/// keyboard-only rider whose horse turns round would otherwise gallop toward the lens. It only moves the
/// enabled follow camera's requested yaw, so the camera's own smoothing carries the swing; any turn of the
/// view by the player restarts the wait.
/// </summary>
public sealed class SwingBehind : Component
{
    public Transform? target;

    /// <summary>Seconds after the player last turned the view before the swing starts.</summary>
    public float delay = 1.5f;

    /// <summary>Seconds over which the swing grows to full strength once it starts, so it never jerks.</summary>
    public float easeIn = 0.6f;

    /// <summary>Below this speed, in metres a second, the hero counts as standing and the view stays put.</summary>
    public float minSpeed = 0.6f;

    /// <summary>
    /// Riding, the view is on a spring behind the horse: it lags a turn by a little (some of the flank shows) and is
    /// back behind within about half a second of the turn ending. This soon after a look it starts, and this fast.
    /// </summary>
    public float ridingDelay = 0.5f;
    public float ridingRate = 7f;

    /// <summary>Catch-up rates, per second, at a walk and at a gallop (and beyond).</summary>
    public float walkRate = 0.6f;
    public float gallopRate = 2.2f;
    public float walkSpeed = 2f;
    public float gallopSpeed = 10f;

    /// <summary>
    /// On foot the hero walks where the camera points, so a hero backing toward the lens would drag the view
    /// round for ever: past this many degrees off his back the walking view does not swing. Riding steers
    /// the horse, not the view, and swings from any angle.
    /// </summary>
    public float walkingCone = 120f;

    private OrbitFollowCamera? leftOn;
    private float leftX;
    private float leftY;
    private float sinceLook;
    private float movingFor;
    private Vector3 lastPosition;
    private bool hasLast;
    private ChangeCamera? modes;
    private ActivityView? activity;
    private readonly List<OrbitFollowCamera> members = new();

    /// <summary>How strongly the swing pulls this frame, 0 idle to 1 full; for tests and the F3 panel.</summary>
    public float Pull { get; private set; }

    private bool comingBehind;
    private const float ComeBehindRate = 4f;

    /// <summary>Brings the view round behind the hero now, though he stands, unless the player turns it first:
    /// for whatever turns him on the spot (a gym station facing him to its machine).</summary>
    public void ComeBehind() => comingBehind = true;

    protected override void OnSceneStart()
    {
        modes = GetComponent<ChangeCamera>();
        activity = GetComponent<ActivityView>();
        SceneObject.GetComponents(members);
    }

    protected override void OnFrame()
    {
        Pull = 0f;
        var t = target;
        float dt = Time.DeltaTime;
        if (t == null || t.SceneObject.IsDestroyed || dt <= 0f)
        {
            hasLast = false;
            return;
        }
        // Measured from the hero's own motion: a rider's body is carried by the horse and reports no velocity.
        var p = t.Position;
        var moved = p - lastPosition;
        moved.Y = 0f;
        float speed = hasLast ? moved.Length() / dt : 0f;
        lastPosition = p;
        hasLast = true;

        var cam = Active();
        int mode = ControlSettings.Active(Runtime)?.controlMode ?? 0;
        if (cam == null || mode is not (ControlSettings.Simple or ControlSettings.Touch) || (activity != null && activity.Running))
        {
            // A dance or an exercise is framed from the front meanwhile; what turned him to it is done with.
            comingBehind = false;
            leftOn = null;
            return;
        }
        // The follow step has run since we last looked: any change to the angles there was the player's.
        if (cam != leftOn || cam.x != leftX || cam.y != leftY)
        {
            sinceLook = 0f;
            comingBehind &= cam != leftOn;
        }
        else
        {
            sinceLook += dt;
        }

        movingFor = speed >= minSpeed ? movingFor + dt : 0f;
        bool riding = modes != null && modes.change && cam == modes.cam2;
        // Eased in from whichever came later, the end of the wait or the first step.
        float ramp = MathF.Min(sinceLook - (riding ? ridingDelay : delay), movingFor);
        if (comingBehind)
        {
            var f = t.Forward;
            float off = f.X * f.X + f.Z * f.Z > 1e-6f ? Mathx.DeltaAngle(cam.x, MathF.Atan2(f.X, f.Z) * (180f / MathF.PI)) : 0f;
            cam.x += off * (1f - MathF.Exp(-ComeBehindRate * dt));
            Pull = 1f;
            comingBehind = MathF.Abs(off) > 1f;
        }
        else if (ramp > 0f)
        {
            var f = t.Forward;
            if (f.X * f.X + f.Z * f.Z > 1e-6f)
            {
                float heading = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
                float off = Mathx.DeltaAngle(cam.x, heading);
                if (riding || MathF.Abs(off) <= walkingCone)
                {
                    float rate = riding ? ridingRate : Mathx.Lerp(walkRate, gallopRate, (speed - walkSpeed) / MathF.Max(0.01f, gallopSpeed - walkSpeed));
                    Pull = Math.Clamp(ramp / MathF.Max(1e-3f, easeIn), 0f, 1f);
                    cam.x += off * (1f - MathF.Exp(-rate * Pull * dt));
                }
            }
        }
        leftOn = cam;
        leftX = cam.x;
        leftY = cam.y;
    }

    private OrbitFollowCamera? Active() => OrbitFollowCamera.OnAmong(members);
}

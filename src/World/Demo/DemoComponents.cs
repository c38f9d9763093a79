/*
 * Moves the demo's camera and answers its buttons. DemoCamera has two modes split by its manual
 * flag: it replays a timed drift around the current viewpoint until an axis moves, then integrates
 * yaw, pitch and position from input until GoTo hands control back. DemoDirector calls GoTo with
 * the next index and afterwards reads the wrapped index to pick the label. DemoHelp stands apart
 * and redraws its line of text on each interface pass.
 */
using System.Globalization;
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.World.Demo;

/// <summary>
/// The demo's camera: glides slowly between a few viewpoints on its own, or flies under the player's
/// hand (WASD or the left stick to move, the pointer or right stick to look, Shift for speed) once they
/// touch the controls. It never dips under the ground.
/// </summary>
public sealed class DemoCamera : Component
{
    public Heightfield? Ground;
    public Vector3[] Viewpoints = Array.Empty<Vector3>();
    public Vector3[] Targets = Array.Empty<Vector3>();
    public int view;
    public float flySpeed = 14f;
    public bool manual;
    private float yaw;
    private float pitch;
    private float viewTime;

    public void GoTo(int index)
    {
        if (Viewpoints.Length == 0)
        {
            return;
        }
        // The second modulo brings negative indices back into range: with four viewpoints, 4
        // becomes 0 and -1 becomes 3.
        view = ((index % Viewpoints.Length) + Viewpoints.Length) % Viewpoints.Length;
        manual = false;
        viewTime = 0f;
        Place();
    }

    protected override void OnSceneStart() => GoTo(view);

    protected override void OnAfterMovement()
    {
        var input = Input;
        float mx = input.GetAxis("Mouse X");
        float my = input.GetAxis("Mouse Y");
        float h = input.GetAxis("Horizontal");
        float v = input.GetAxis("Vertical");
        // Only the four axes take over from the glide; the rise and sink keys act once manual is
        // set.
        if (!manual && (mx != 0f || my != 0f || h != 0f || v != 0f))
        {
            manual = true;
            var e = Transform.EulerAngles;
            yaw = e.Y;
            // Angles above 180 become negative so the clamp below works: a camera tilted up reads
            // 350, which must become -10 and not be cut to 80.
            pitch = e.X > 180f ? e.X - 360f : e.X;
        }
        if (!manual)
        {
            viewTime += Time.DeltaTime;
            Place();
            return;
        }
        yaw += mx * 2f;
        pitch = Math.Clamp(pitch - my * 2f, -80f, 80f);
        Transform.Rotation = Mathx.Euler(pitch, yaw, 0f);
        float speed = flySpeed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.PadRun) ? 3f : 1f);
        float up = (input.GetKey(Key.E) || input.GetKey(Key.PadJump) ? 1f : 0f) - (input.GetKey(Key.Q) ? 1f : 0f);
        var move = Transform.Forward * v + Transform.Right * h + Vector3.UnitY * up;
        Transform.Position = KeepAboveGround(Transform.Position + move * speed * Time.DeltaTime);
    }

    /// <summary>A slow drift around the viewpoint, looking at its target.</summary>
    private void Place()
    {
        var p = Viewpoints[view];
        // A viewpoint without a matching target looks along +z.
        var t = Targets.Length > view ? Targets[view] : p + Vector3.UnitZ;
        float s = viewTime * 0.05f;
        // The sideways direction is level and needs a target that isn't straight above or below
        // the viewpoint, where the cross product would be zero.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t - p));
        // Both sines start at zero, so each view opens exactly on its viewpoint; the sideways
        // swing of 6 units takes about 126 seconds.
        var pos = p + side * (MathF.Sin(s) * 6f) + new Vector3(0, MathF.Sin(s * 0.7f) * 0.8f, 0);
        Transform.Position = KeepAboveGround(pos);
        Transform.LookAt(t);
    }

    private Vector3 KeepAboveGround(Vector3 p)
    {
        // Outside the heightfield the floor counts as 0, and over the sea bed it is raised to 0,
        // so the eye stays at least 1.6 above sea level.
        float floor = Ground != null && Ground.Covers(p.X, p.Z) ? Ground.SampleHeight(p.X, p.Z) : 0f;
        p.Y = MathF.Max(p.Y, MathF.Max(floor, 0f) + 1.6f);
        return p;
    }
}

/// <summary>Operations of the demo's buttons and the counters they change.</summary>
public sealed class DemoDirector : Component
{
    public DemoCamera? cameraRig;
    public TextLabel? woodLabel;
    public TextLabel? viewLabel;
    public int wood = 12;
    public string[] viewNames = Array.Empty<string>();

    public void NextView()
    {
        if (cameraRig == null)
        {
            return;
        }
        // GoTo must run before ShowView, which reads the index after wrapping.
        cameraRig.GoTo(cameraRig.view + 1);
        ShowView();
    }

    public void CollectWood()
    {
        wood += 5;
        if (woodLabel != null)
        {
            woodLabel.Text = wood.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnSceneStart() => ShowView();

    private void ShowView()
    {
        if (viewLabel != null && cameraRig != null && viewNames.Length > cameraRig.view)
        {
            viewLabel.Text = viewNames[cameraRig.view];
        }
    }
}

/// <summary>The keys of the desktop demo, drawn each frame with the immediate-mode interface.</summary>
public sealed class DemoHelp : Component
{
    public string text = "RMB drag: look   WASD: fly   Shift: faster   F3: stats   F12: screenshot";
    private readonly GuiStyle style = new()
    {
        FontSize = 15,
        Alignment = TextAnchor.MiddleCenter,
        TextColor = new Rgba(1f, 1f, 1f, 0.92f),
        Background = new Rgba(0.02f, 0.04f, 0.08f, 0.55f),
    };

    protected override void OnGui()
    {
        var host = Runtime.Host;
        // At most 640 wide, and 10 clear on each side of a narrower screen: a width of 400 gives
        // 380.
        float w = MathF.Min(640f, host.ScreenWidth - 20f);
        Runtime.Gui.Box(new Rect((host.ScreenWidth - w) / 2f, host.ScreenHeight - 40f, w, 28f), text, style);
    }
}

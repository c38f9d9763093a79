using System.Globalization;
using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// Photo mode on the main camera: the photo key stops the game and hides the whole interface, and the lens
/// flies free within <see cref="radius"/> of the hero (mouse to look, WASD to move, Q / E down and up, Shift
/// faster), with its field of view on the wheel (or Z / X) and a vignette on C / V. The screenshot keys take
/// the picture without the help card; Escape or the photo key puts everything back as it was: the lens, the
/// components that drove it, time and the interface. Main thread.
/// </summary>
public sealed class PhotoMode : Component
{
    /// <summary>What the lens may not leave: the hero (or his mount or vehicle).</summary>
    public Transform? hero;

    /// <summary>Takes the numbered picture (the game's own screenshot key).</summary>
    public TakeScreenshot? screenshot;

    /// <summary>What the lens can't fly through.</summary>
    public LayerMask solid = LayerMask.Of(0);

    public float radius = 15f;
    public float speed = 4f;

    private const float MinFov = 20f;
    private const float MaxFov = 100f;
    private const float LensRadius = 0.25f;

    private readonly List<Component> siblings = new();
    private readonly List<Component> stopped = new();
    private Camera? lens;
    private Vector3 savedPosition;
    private Quaternion savedRotation;
    private float savedFov;
    private float savedBoost;
    private float savedTimeScale;
    private bool savedBlocked;
    private int releaseAt = -1;
    private float yaw;
    private float pitch;
    private bool help = true;
    private int cleanFrame = -1;
    private float savedNoticeUntil = -1f;
    private string fovText = "";
    private string vignetteText = "";
    private string savedText = "";

    private readonly GuiStyle card = new() { Background = new Rgba(0.03f, 0.05f, 0.09f, 0.72f) };
    private readonly GuiStyle title = new() { Alignment = TextAnchor.MiddleLeft, TextColor = new Rgba(1f, 0.83f, 0.3f), Bold = true };
    private readonly GuiStyle line = new() { Alignment = TextAnchor.MiddleLeft, TextColor = Rgba.White };
    private readonly GuiStyle dark = new() { Background = Rgba.Black };

    public bool Active { get; private set; }

    /// <summary>The vignette's strength, 0 (none) to 1.</summary>
    public float Vignette { get; private set; }

    protected override void OnCreated() => lens = GetComponent<Camera>();

    protected override void OnFrame()
    {
        var input = Input;
        if (!Active)
        {
            // The key that left is not also a key for the game: its input comes back a frame later.
            if (releaseAt >= 0 && Time.FrameCount >= releaseAt)
            {
                input.GameInputBlocked = savedBlocked;
                releaseAt = -1;
            }
            if (releaseAt < 0 && input.GetActionDown(GameAction.PhotoMode) && Time.TimeScale > 0f && lens != null && lens.IsActiveAndEnabled)
            {
                Enter();
            }
            return;
        }
        if (input.GetRawKeyDown(Key.Escape) || input.GetRawKeyDown(Key.PadBack) || input.GetRawActionDown(GameAction.PhotoMode))
        {
            Leave();
            return;
        }
        Fly(input, Time.UnscaledDeltaTime);
        if (input.GetRawKeyDown(Key.H))
        {
            help = !help;
        }
        if (input.GetRawActionDown(GameAction.Screenshot))
        {
            cleanFrame = Time.FrameCount;
            screenshot ??= Runtime.FindObjectOfType<TakeScreenshot>();
            screenshot?.Take();
            savedText = "Saved " + screenshot?.LastPath;
            savedNoticeUntil = Time.UnscaledTime + 4f;
        }
        if (input.GetRawKeyDown(Key.F12))
        {
            // The desktop's own timestamped shot is taken at the end of this frame.
            cleanFrame = Time.FrameCount;
            savedNoticeUntil = -1f;
        }
    }

    private void Enter()
    {
        var input = Input;
        Active = true;
        savedPosition = Transform.Position;
        savedRotation = Transform.Rotation;
        savedFov = lens!.FieldOfView;
        savedBoost = lens.FieldOfViewBoost;
        savedTimeScale = Time.TimeScale;
        savedBlocked = input.GameInputBlocked;
        var forward = Transform.Forward;
        yaw = MathF.Atan2(forward.X, forward.Z) * Mathx.Rad2Deg;
        pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * Mathx.Rad2Deg;
        // Whatever drives the lens in play (follow, vehicle, clearance, fades) rests while the player flies it.
        SceneObject.GetComponents(siblings);
        stopped.Clear();
        foreach (var c in siblings)
        {
            if (c != this && c is not Camera && c.Enabled)
            {
                stopped.Add(c);
                c.Enabled = false;
            }
        }
        lens.FieldOfViewBoost = 0f;
        Time.TimeScale = 0f;
        input.GameInputBlocked = true;
        input.LookWhileBlocked = true;
        Runtime.Ui.Hidden = true;
        Runtime.Ui.ShownAlone = this;
        Texts();
        Log.Info("photo mode: on");
    }

    private void Leave()
    {
        Active = false;
        Transform.SetPositionAndRotation(savedPosition, savedRotation);
        lens!.FieldOfView = savedFov;
        lens.FieldOfViewBoost = savedBoost;
        foreach (var c in stopped)
        {
            if (Alive(c))
            {
                c.Enabled = true;
            }
        }
        stopped.Clear();
        Time.TimeScale = savedTimeScale;
        Input.LookWhileBlocked = false;
        Runtime.Ui.Hidden = false;
        Runtime.Ui.ShownAlone = null;
        releaseAt = Time.FrameCount + 1;
        Log.Info("photo mode: off");
    }

    private void Fly(InputState input, float dt)
    {
        // The look axes come with the player's sensitivity and inversion already applied.
        yaw += input.GetRawAxis("Mouse X") * 2f;
        pitch = Math.Clamp(pitch - input.GetRawAxis("Mouse Y") * 2f, -85f, 85f);
        var look = Mathx.Euler(pitch, yaw, 0f);
        var forward = Mathx.Rotate(look, Vector3.UnitZ);
        var right = Mathx.Rotate(look, Vector3.UnitX);
        var move = Vector3.Zero;
        if (input.GetRawKey(Key.W)) { move += forward; }
        if (input.GetRawKey(Key.S)) { move -= forward; }
        if (input.GetRawKey(Key.D)) { move += right; }
        if (input.GetRawKey(Key.A)) { move -= right; }
        if (input.GetRawKey(Key.E)) { move += Vector3.UnitY; }
        if (input.GetRawKey(Key.Q)) { move -= Vector3.UnitY; }
        var from = Transform.Position;
        var to = from;
        if (move.LengthSquared() > 1e-6f)
        {
            bool fast = input.GetRawKey(Key.LeftShift) || input.GetRawKey(Key.RightShift);
            var step = Vector3.Normalize(move) * speed * (fast ? 3f : 1f) * MathF.Min(dt, 0.1f);
            float length = step.Length();
            var dir = step / length;
            // The lens stops short of walls, rocks and the ground instead of passing into them.
            if (Runtime.Physics.SphereCast(from, LensRadius, dir, out var hit, length + 0.05f, solid))
            {
                length = MathF.Max(0f, hit.Distance - 0.05f);
            }
            to = from + dir * length;
        }
        if (hero != null && SceneObject.Alive(hero.SceneObject))
        {
            var centre = hero.Position + new Vector3(0f, 1.2f, 0f);
            var off = to - centre;
            if (off.LengthSquared() > radius * radius)
            {
                to = centre + Vector3.Normalize(off) * radius;
            }
        }
        float zoom = input.GetRawAxis("Mouse ScrollWheel") * 10f;
        if (input.GetRawKey(Key.Z)) { zoom -= 30f * dt; }
        if (input.GetRawKey(Key.X)) { zoom += 30f * dt; }
        float vignette = Vignette;
        if (input.GetRawKeyDown(Key.C)) { vignette -= 0.2f; }
        if (input.GetRawKeyDown(Key.V)) { vignette += 0.2f; }
        float fov = Math.Clamp(lens!.FieldOfView - zoom * 2f, MinFov, MaxFov);
        bool changed = fov != lens.FieldOfView || vignette != Vignette;
        lens.FieldOfView = fov;
        Vignette = Math.Clamp(MathF.Round(vignette * 5f) / 5f, 0f, 1f);
        if (changed)
        {
            Texts();
        }
        Transform.SetPositionAndRotation(to, look);
    }

    private void Texts()
    {
        var c = CultureInfo.InvariantCulture;
        fovText = "Field of view " + lens!.FieldOfView.ToString("0", c) + "°   (wheel or Z / X)";
        vignetteText = "Vignette " + (Vignette <= 0f ? "off" : (Vignette * 100f).ToString("0", c) + " %") + "   (C / V)";
    }

    protected override void OnGui()
    {
        if (!Active)
        {
            return;
        }
        var gui = Runtime.Gui;
        int w = Runtime.Host.ScreenWidth;
        int h = Runtime.Host.ScreenHeight;
        if (Vignette > 0f)
        {
            DrawVignette(gui, w, h);
        }
        if (Time.FrameCount == cleanFrame)
        {
            return;
        }
        float s = Runtime.Ui.Scale;
        if (Time.UnscaledTime < savedNoticeUntil)
        {
            line.FontSize = (int)(24 * s);
            gui.Box(new Rect(20f * s, h - 64f * s, w - 40f * s, 44f * s), "", card);
            gui.Label(new Rect(36f * s, h - 64f * s, w - 72f * s, 44f * s), savedText, line);
        }
        if (!help)
        {
            return;
        }
        title.FontSize = (int)(30 * s);
        line.FontSize = (int)(22 * s);
        float lh = 30f * s;
        var box = new Rect(20f * s, 20f * s, 620f * s, 44f * s + lh * 6f + 16f * s);
        gui.Box(box, "", card);
        float x = box.X + 18f * s;
        float y = box.Y + 8f * s;
        gui.Label(new Rect(x, y, box.Width, 40f * s), "PHOTO MODE", title);
        y += 44f * s;
        gui.Label(new Rect(x, y, box.Width, lh), "Mouse: look   WASD: move   Q / E: down / up   Shift: faster", line);
        y += lh;
        gui.Label(new Rect(x, y, box.Width, lh), fovText, line);
        y += lh;
        gui.Label(new Rect(x, y, box.Width, lh), vignetteText, line);
        y += lh;
        gui.Label(new Rect(x, y, box.Width, lh), KeyName(GameAction.Screenshot) + " or F12: take the picture (this card stays out of it)", line);
        y += lh;
        gui.Label(new Rect(x, y, box.Width, lh), "H: hide this card   Esc or " + KeyName(GameAction.PhotoMode) + ": back to the game", line);
    }

    private string KeyName(GameAction action) => InputBindings.KeyLabel(Input.Bindings.Get(action, 0));

    /// <summary>Frames of growing width from the edges, each faint, so their overlap darkens toward the edges: a soft vignette without a texture.</summary>
    private void DrawVignette(Gui gui, int w, int h)
    {
        const int Bands = 40;
        float band = MathF.Min(w, h) * 0.34f / Bands;
        dark.Background = new Rgba(0f, 0f, 0f, Vignette * 0.035f);
        for (int i = 1; i <= Bands; i++)
        {
            float t = i * band;
            gui.Box(new Rect(0, 0, w, t), "", dark);
            gui.Box(new Rect(0, h - t, w, t), "", dark);
            gui.Box(new Rect(0, t, t, h - 2f * t), "", dark);
            gui.Box(new Rect(w - t, t, t, h - 2f * t), "", dark);
        }
    }
}

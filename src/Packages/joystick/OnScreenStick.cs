using System.Numerics;
using Mirelo.Engine;

namespace Mirelo.Packages.Joystick;

/// <summary>
/// One on-screen stick under a canvas: a round base with a knob, shown only in control mode 2 and dragged
/// with the pointer. Press inside the base (or a little around it) and drag; the knob follows up to the
/// rim and the two axes read the offset, -1 to 1 each, up positive. Letting go centres it.
/// </summary>
public sealed class OnScreenStick : Component
{
    private static readonly List<OnScreenStick> Live = new();

    /// <summary>Axis names this stick answers for ("Horizontal"/"Vertical" to move, "Camera X"/"Camera Y" to look).</summary>
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";

    /// <summary>Where the stick sits, in reference pixels from its anchor.</summary>
    public Anchor anchor = Anchor.BottomLeft;
    public Vector2 offset = new(150, 130);

    /// <summary>Radius of the base in reference pixels; the knob travels this far.</summary>
    public float radius = 130f;

    /// <summary>Deflections shorter than this (0..1) read as zero.</summary>
    public float deadZone = 0.08f;

    private SceneObject? visual;
    private Panel? basePanel;
    private Panel? knob;
    private bool dragging;
    private Vector2 value;

    /// <summary>The current deflection, x right and y up, within the unit circle.</summary>
    public Vector2 Value => value;

    public bool Dragging => dragging;

    /// <summary>Where the base was laid out last, in screen pixels (empty while hidden).</summary>
    public Rect BaseRect => basePanel != null && basePanel.SceneObject.ActiveInHierarchy ? basePanel.ScreenRect : default;

    public float GetAxis(string name)
    {
        if (string.Equals(name, horizontalAxis, StringComparison.Ordinal))
        {
            return value.X;
        }
        return string.Equals(name, verticalAxis, StringComparison.Ordinal) ? value.Y : 0f;
    }

    /// <summary>Sum of the named axis over the runtime's shown sticks (0 if none answers for it).</summary>
    public static float Read(Runtime runtime, string axis)
    {
        float v = 0f;
        for (int i = 0; i < Live.Count; i++)
        {
            var s = Live[i];
            if (s.Runtime == runtime)
            {
                v += s.GetAxis(axis);
            }
        }
        return Math.Clamp(v, -1f, 1f);
    }

    protected override void OnCreated()
    {
        float size = radius * 2f;
        visual = SceneObject.CreateChild("Stick");
        basePanel = visual.Add(new Panel
        {
            Anchor = anchor,
            Offset = offset,
            Size = new Vector2(size, size),
            Color = new Rgba(0.08f, 0.1f, 0.14f, 0.38f),
            Border = new Rgba(1f, 1f, 1f, 0.55f),
            Roundness = 1f,
        });
        knob = visual.CreateChild("Knob").Add(new Panel
        {
            Anchor = Anchor.Center,
            Size = new Vector2(size * 0.42f, size * 0.42f),
            Color = new Rgba(1f, 1f, 1f, 0.78f),
            Border = new Rgba(0.2f, 0.25f, 0.3f, 0.6f),
            Roundness = 1f,
        });
        visual.SetActive(false);
    }

    protected override void OnEnabled() => Live.Add(this);

    protected override void OnDisabled()
    {
        Live.Remove(this);
        Release();
    }

    protected override void OnFrame()
    {
        bool shown = Input.ControlMode == ControlModes.Touch;
        if (visual != null && visual.ActiveSelf != shown)
        {
            visual.SetActive(shown);
        }
        if (!shown || basePanel == null)
        {
            Release();
            return;
        }
        var input = Input;
        var rect = basePanel.ScreenRect;
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        float r = MathF.Max(rect.Width * 0.5f, 1f);
        var p = input.PointerPosition;
        // A held pointer that comes over the base takes the stick, as a thumb sliding onto it would.
        if (!dragging && input.GetPointerButton(0) && !input.PointerCaptured && Vector2.Distance(p, centre) <= r * 1.3f)
        {
            dragging = true;
        }
        if (dragging && !input.GetPointerButton(0))
        {
            Release();
            return;
        }
        if (!dragging)
        {
            return;
        }
        var d = (p - centre) / r;
        float len = d.Length();
        if (len > 1f)
        {
            d /= len;
            len = 1f;
        }
        value = len < deadZone ? Vector2.Zero : new Vector2(d.X, -d.Y);
        if (knob != null)
        {
            knob.Offset = new Vector2(d.X, d.Y) * radius;
        }
    }

    private void Release()
    {
        dragging = false;
        value = Vector2.Zero;
        if (knob != null)
        {
            knob.Offset = Vector2.Zero;
        }
    }
}

using System.Numerics;
using System.Reflection;

namespace Mirelo.Engine;

public enum Anchor
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    /// <summary>Fills the parent, inset by the offset on every side.</summary>
    Stretch,
}

/// <summary>
/// The root of a retained interface. Elements under it are laid out in reference pixels of a 1920 × 1080
/// screen and scaled to the window; later canvases (higher <see cref="SortOrder"/>) draw on top.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}

/// <summary>A rectangle of the interface, anchored to a corner, an edge or the centre of its parent.</summary>
public abstract class UiElement : Component
{
    public Anchor Anchor { get; set; } = Anchor.Center;

    /// <summary>From the anchor point toward the inside of the parent, in reference pixels (x right, y down).</summary>
    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(200, 60);

    /// <summary>Where the element was drawn last frame, in screen pixels.</summary>
    public Rect ScreenRect { get; internal set; }

    public Rect ComputeRect(Rect parent, float scale)
    {
        if (Anchor == Anchor.Stretch)
        {
            return new Rect(parent.X + Offset.X * scale, parent.Y + Offset.Y * scale,
                parent.Width - 2 * Offset.X * scale, parent.Height - 2 * Offset.Y * scale);
        }
        int col = (int)Anchor % 3;
        int row = (int)Anchor / 3;
        float w = Size.X * scale;
        float h = Size.Y * scale;
        float x = col switch
        {
            0 => parent.X + Offset.X * scale,
            1 => parent.X + (parent.Width - w) / 2 + Offset.X * scale,
            _ => parent.Right - w - Offset.X * scale,
        };
        float y = row switch
        {
            0 => parent.Y + Offset.Y * scale,
            1 => parent.Y + (parent.Height - h) / 2 + Offset.Y * scale,
            _ => parent.Bottom - h - Offset.Y * scale,
        };
        return new Rect(x, y, w, h);
    }
}

public sealed class Panel : UiElement
{
    public Rgba Color { get; set; } = new(0.05f, 0.07f, 0.1f, 0.8f);

    /// <summary>Corner rounding, 0..1 of the shorter side.</summary>
    public float Roundness { get; set; } = 0.15f;

    public Rgba? Border { get; set; }

    /// <summary>Name of an image the front end draws inside the panel (an icon), or empty.</summary>
    public string Image { get; set; } = "";
}

public sealed class TextLabel : UiElement
{
    public string Text { get; set; } = "";

    public int FontSize { get; set; } = 36;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Shadow { get; set; } = true;
}

/// <summary>
/// An on-screen button bound to one operation of a component. A click, its key, or a test's press calls
/// the operation in step 4 of the next frame.
/// </summary>
public sealed class ScreenButton : UiElement
{
    private Action? bound;
    private MethodInfo? boundWithArgument;
    private object? argument;

    public string Text { get; set; } = "";

    public int FontSize { get; set; } = 34;

    public Rgba Color { get; set; } = new(0.96f, 0.62f, 0.16f, 0.95f);

    public Rgba TextColor { get; set; } = Rgba.White;

    /// <summary>Name of an icon image drawn on the button, or empty.</summary>
    public string Image { get; set; } = "";

    /// <summary>A keyboard key that presses the button while it is shown, or None.</summary>
    public Key Key { get; set; }

    /// <summary>A bound action whose keys press the button while it is shown, or None.</summary>
    public GameAction Action { get; set; }

    public Component? Target { get; private set; }

    public string Operation { get; private set; } = "";

    public bool Hovered { get; internal set; }

    public bool HeldDown { get; internal set; }

    /// <summary>Binds the button to a public operation of target, without arguments or with one.</summary>
    public ScreenButton Bind(Component target, string operation, object? arg = null)
    {
        Target = target;
        Operation = operation;
        argument = arg;
        bound = null;
        boundWithArgument = null;
        var flags = BindingFlags.Instance | BindingFlags.Public;
        if (arg == null)
        {
            var m = target.GetType().GetMethod(operation, flags, Type.EmptyTypes);
            if (m != null)
            {
                bound = (Action)Delegate.CreateDelegate(typeof(Action), target, m);
            }
        }
        else
        {
            boundWithArgument = target.GetType().GetMethod(operation, flags, [arg.GetType()]);
        }
        if (bound == null && boundWithArgument == null)
        {
            throw new ArgumentException($"{target.GetType().Name} has no public operation {operation} for a button.");
        }
        return this;
    }

    internal void Invoke()
    {
        if (!Component.Alive(Target))
        {
            return;
        }
        if (bound != null)
        {
            bound();
        }
        else
        {
            boundWithArgument?.Invoke(Target, [argument]);
        }
    }
}

/// <summary>Lays out the retained interface, hit-tests the pointer and dispatches button presses.</summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<ScreenButton> queued = new();
    private readonly List<UiElement> visible = new();
    private readonly List<Canvas> canvases = new();
    private readonly InterfaceCueTracker cues = new();

    internal UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>Reference pixels to screen pixels: the geometric mean of the width and height ratios.</summary>
    public float Scale => UserScale * MathF.Sqrt(runtime.Host.ScreenWidth / ReferenceWidth * (runtime.Host.ScreenHeight / ReferenceHeight));

    /// <summary>The player's interface size on top of the screen's own scale.</summary>
    public float UserScale { get; set; } = 1f;

    /// <summary>Canvases from this order up (the ads) draw over the immediate interface and the front end's overlays.</summary>
    public const int OverOverlays = 1000;

    /// <summary>Visible elements in drawing order, laid out for the current screen.</summary>
    public IReadOnlyList<UiElement> Visible => visible;

    /// <summary>Index in <see cref="Visible"/> of the first element of a canvas at <see cref="OverOverlays"/> or above.</summary>
    public int FirstOverOverlays { get; private set; }

    /// <summary>Whether the pointer is over a visible button or panel (so clicks there don't reach the world).</summary>
    public bool PointerOverInterface { get; private set; }

    /// <summary>Queues a press as if the button had been clicked.</summary>
    public void Press(ScreenButton button) => queued.Add(button);

    /// <summary>Finds a visible button bound to the named operation (and target type, if given).</summary>
    public ScreenButton? FindButton(string operation, Type? targetType = null)
    {
        Layout();
        for (int i = visible.Count - 1; i >= 0; i--)
        {
            if (visible[i] is ScreenButton b && b.Operation == operation && (targetType == null || b.Target?.GetType() == targetType))
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>
    /// Hides the whole interface, the immediate one too, for a clean picture (photo mode); only
    /// <see cref="ShownAlone"/>'s own drawing goes on.
    /// </summary>
    public bool Hidden { get; set; }

    /// <summary>While <see cref="Hidden"/>, the one component whose interface pass still runs.</summary>
    public Component? ShownAlone { get; set; }

    /// <summary>Recomputes the screen rectangles of every visible element.</summary>
    public void Layout()
    {
        visible.Clear();
        canvases.Clear();
        if (Hidden)
        {
            FirstOverOverlays = 0;
            return;
        }
        foreach (var c in runtime.All<Canvas>())
        {
            if (c.IsActiveAndEnabled)
            {
                canvases.Add((Canvas)c);
            }
        }
        canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        var screen = new Rect(0, 0, runtime.Host.ScreenWidth, runtime.Host.ScreenHeight);
        float scale = Scale;
        FirstOverOverlays = -1;
        foreach (var c in canvases)
        {
            if (c.SortOrder >= OverOverlays && FirstOverOverlays < 0)
            {
                FirstOverOverlays = visible.Count;
            }
            Walk(c.Transform, screen, scale);
        }
        if (FirstOverOverlays < 0)
        {
            FirstOverOverlays = visible.Count;
        }
    }

    /// <summary>Step 4: clicks, keys and queued presses call their operations.</summary>
    internal void Dispatch()
    {
        Layout();
        var input = runtime.Input;
        var p = input.PointerPosition;
        bool up = input.GetPointerButtonUp(0);
        bool held = input.GetPointerButton(0);
        PointerOverInterface = false;
        ScreenButton? clicked = null;
        bool hovered = false;
        for (int i = visible.Count - 1; i >= 0; i--)
        {
            var e = visible[i];
            bool over = !input.PointerCaptured && e.ScreenRect.Contains(p);
            if (e is ScreenButton b)
            {
                bool was = b.Hovered;
                b.Hovered = over && !PointerOverInterface;
                if (b.Hovered && !was)
                {
                    hovered = true;
                }
                b.HeldDown = b.Hovered && held;
                if (b.Hovered && up && clicked == null)
                {
                    clicked = b;
                }
                if ((b.Key != Key.None && input.GetKeyDown(b.Key)) || (b.Action != GameAction.None && input.GetActionDown(b.Action)))
                {
                    queued.Add(b);
                }
            }
            if (over && e is ScreenButton or Panel)
            {
                PointerOverInterface = true;
            }
        }
        if (clicked != null)
        {
            queued.Add(clicked);
        }
        cues.Frame(runtime, visible, hovered, queued);
        for (int i = 0; i < queued.Count; i++)
        {
            var b = queued[i];
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                b.Invoke();
            }
            catch (Exception e)
            {
                runtime.Log.Error($"{b.Target?.GetType().Name}.{b.Operation} failed: {e.InnerException ?? e}");
            }
        }
        queued.Clear();
    }

    private void Walk(Transform t, Rect parent, float scale)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var rect = parent;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiElement e && e.Enabled && !e.IsDestroyed)
            {
                rect = e.ComputeRect(parent, scale);
                e.ScreenRect = rect;
                visible.Add(e);
            }
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            Walk(kids[i], rect, scale);
        }
    }
}

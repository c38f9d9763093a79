using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// Keyboard and gamepad reach for a menu's on-screen buttons: arrows, the pad or the stick move a
/// highlight through them in order, Enter or A presses the highlighted one. The highlight appears with
/// the first such move, so mouse players never see it; Enter presses the first button until then.
/// </summary>
public sealed class ButtonFocus : Component
{
    private const float RepeatDelay = 0.4f;
    private const float RepeatEvery = 0.12f;
    private float nextRepeat;

    public ScreenButton[] buttons = [];

    private int focus;
    private bool shown;
    private int heldV;
    private readonly GuiStyle ring = new() { Background = new Rgba(1f, 0.83f, 0.3f, 1f) };

    public int Focused => focus;

    public bool RingShown => shown;

    protected override void OnFrame()
    {
        if (!AnyVisible())
        {
            shown = false;
            return;
        }
        var input = Input;
        if (!Usable(focus))
        {
            focus = Next(focus, 1);
        }
        float axis = input.GetAxis("Vertical");
        float side = input.GetAxis("Horizontal");
        int v = input.GetRawKey(Key.Down) || input.GetRawKey(Key.PadDown) || input.GetRawKey(Key.Right) || input.GetRawKey(Key.PadRight)
            || axis < -0.5f || side > 0.5f ? 1
            : input.GetRawKey(Key.Up) || input.GetRawKey(Key.PadUp) || input.GetRawKey(Key.Left) || input.GetRawKey(Key.PadLeft)
            || axis > 0.5f || side < -0.5f ? -1 : 0;
        float now = Time.UnscaledTime;
        if (v != heldV)
        {
            heldV = v;
            if (v != 0)
            {
                // The first move only shows where the highlight is.
                if (shown)
                {
                    focus = Next(focus, v);
                }
                shown = true;
                nextRepeat = now + RepeatDelay;
            }
        }
        else if (v != 0 && now >= nextRepeat)
        {
            // Held, the highlight walks on at a steady pace, as menus do.
            focus = Next(focus, v);
            nextRepeat = now + RepeatEvery;
        }
        if (input.GetRawKeyDown(Key.Enter) || input.GetRawKeyDown(Key.PadJump))
        {
            if (Usable(focus))
            {
                Runtime.Ui.Press(buttons[focus]);
            }
        }
    }

    protected override void OnGui()
    {
        if (!shown || !Usable(focus))
        {
            return;
        }
        var r = buttons[focus].ScreenRect;
        float t = MathF.Max(3f, 5f * Runtime.Ui.Scale);
        var gui = Runtime.Gui;
        gui.Box(new Rect(r.X - t, r.Y - t, r.Width + 2 * t, t), "", ring);
        gui.Box(new Rect(r.X - t, r.Bottom, r.Width + 2 * t, t), "", ring);
        gui.Box(new Rect(r.X - t, r.Y, t, r.Height), "", ring);
        gui.Box(new Rect(r.Right, r.Y, t, r.Height), "", ring);
    }

    private bool Usable(int i) => i >= 0 && i < buttons.Length && buttons[i] is { } b && Alive(b) && b.IsActiveAndEnabled;

    private bool AnyVisible()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            if (Usable(i))
            {
                return true;
            }
        }
        return false;
    }

    private int Next(int from, int by)
    {
        int n = buttons.Length;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + by * k) % n + n) % n;
            if (Usable(i))
            {
                return i;
            }
        }
        return from;
    }
}

using System.Numerics;
using Mirelo.Engine;
using Mirelo.Packages.Vehicles;

namespace Mirelo.World;

/// <summary>
/// A touch button that has a key: with keyboard and mouse it shrinks to a small hint of that key in its
/// corner ("Space  Jump"), still clickable; with the on-screen sticks it is the big button again. Follows
/// the control mode and the bindings as they change, and writes the button only then. The player may turn
/// the hints off in the settings; the big touch buttons always show, being the only way to play by touch.
/// </summary>
internal sealed class KeyHint : Component
{
    public GameAction Action;
    public string Label = "";

    /// <summary>Where the hint sits from the button's anchor (reference pixels).</summary>
    public Vector2 HintOffset;

    private ScreenButton? button;
    private Preferences? prefs;
    private bool shown = true;
    private Vector2 size, offset;
    private string text = "";
    private int fontSize;
    private Rgba color;
    private int mode = -1;
    private int version = -1;
    private bool pad;

    protected override void OnSceneStart()
    {
        button = GetComponent<ScreenButton>();
        prefs = Preferences.Of(Runtime);
        if (button != null)
        {
            (size, offset, text, fontSize, color) = (button.Size, button.Offset, button.Text, button.FontSize, button.Color);
        }
        Apply();
    }

    protected override void OnFrame() => Apply();

    /// <summary>The mode the hint follows: the scene's control settings, keyboard and mouse without them.</summary>
    private int Mode => ControlSettings.Active(Runtime)?.controlMode ?? ControlSettings.Simple;

    private void Apply()
    {
        if (button == null)
        {
            return;
        }
        int m = Mode;
        int v = Input.Bindings.Version;
        bool p = Input.PadInUse;
        bool show = m == ControlSettings.Touch || prefs!.ShowHints;
        if (show != shown)
        {
            shown = show;
            button.Enabled = show;
        }
        if (m == mode && (m == ControlSettings.Touch || (v == version && p == pad)))
        {
            return;
        }
        mode = m;
        version = v;
        pad = p;
        if (m == ControlSettings.Touch)
        {
            (button.Size, button.Offset, button.Text, button.FontSize, button.Color) = (size, offset, text, fontSize, color);
            return;
        }
        button.Text = PromptKeys.Label(Input.Bindings, Action, p) + "  " + Label;
        button.FontSize = 24;
        button.Size = new Vector2(MathF.Max(150f, 14f * button.Text.Length + 36f), 50f);
        button.Offset = HintOffset;
        button.Color = HudPalette.Ink.WithAlpha(0.62f);
    }
}

/// <summary>
/// Names keys in prompt texts from the current bindings: a "[E]" in "BOX  [E]" stands for the action whose
/// usual key is E, so after the player rebinds it (or picks up the gamepad) the prompt names the key that
/// works. Bracketed words that no action uses (a fixed key such as "[G]", "[Enter]") stay as written.
/// </summary>
public static class PromptKeys
{
    private static readonly Dictionary<string, GameAction> ByDefaultKey = BuildDefaults();

    /// <summary>How the action's key reads now: its gamepad button while the pad is in use, else its main key.</summary>
    public static string Label(InputBindings bindings, GameAction action, bool pad)
    {
        var key = pad ? bindings.Get(action, InputBindings.PadSlot) : Key.None;
        if (key == Key.None)
        {
            key = bindings.Get(action, 0);
        }
        if (key == Key.None)
        {
            key = bindings.Get(action, 1);
        }
        return InputBindings.KeyLabel(key);
    }

    /// <summary>The text with every bracketed usual key replaced by the key that does it now; the same string when nothing changes.</summary>
    public static string Name(string text, InputBindings bindings, bool pad)
    {
        int open = text.IndexOf('[');
        if (open < 0)
        {
            return text;
        }
        System.Text.StringBuilder? b = null;
        int copied = 0;
        while (open >= 0)
        {
            int close = text.IndexOf(']', open + 1);
            if (close < 0)
            {
                break;
            }
            if (ByDefaultKey.TryGetValue(text.Substring(open + 1, close - open - 1), out var action))
            {
                string now = Label(bindings, action, pad);
                if (!now.AsSpan().SequenceEqual(text.AsSpan(open + 1, close - open - 1)))
                {
                    b ??= new System.Text.StringBuilder(text.Length + 8);
                    b.Append(text, copied, open + 1 - copied).Append(now);
                    copied = close;
                }
            }
            open = text.IndexOf('[', close + 1);
        }
        return b == null ? text : b.Append(text, copied, text.Length - copied).ToString();
    }

    private static Dictionary<string, GameAction> BuildDefaults()
    {
        var d = new Dictionary<string, GameAction>(StringComparer.Ordinal);
        for (var a = GameAction.None + 1; a < GameAction.Count; a++)
        {
            var main = InputBindings.Default(a).Main;
            if (main != Key.None)
            {
                d[InputBindings.KeyLabel(main)] = a;
            }
        }
        return d;
    }
}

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
        bool show = m == ControlSettings.Touch || prefs!.ShowHints;
        if (show != shown)
        {
            shown = show;
            button.Enabled = show;
        }
        if (m == mode && (m == ControlSettings.Touch || v == version))
        {
            return;
        }
        mode = m;
        version = v;
        if (m == ControlSettings.Touch)
        {
            (button.Size, button.Offset, button.Text, button.FontSize, button.Color) = (size, offset, text, fontSize, color);
            return;
        }
        button.Text = InputBindings.KeyLabel(Input.Bindings.Get(Action, 0)) + "  " + Label;
        button.FontSize = 24;
        button.Size = new Vector2(MathF.Max(150f, 14f * button.Text.Length + 36f), 50f);
        button.Offset = HintOffset;
        button.Color = new Rgba(0.06f, 0.08f, 0.12f, 0.62f);
    }
}

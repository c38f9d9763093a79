using Mirelo.Engine;

namespace Mirelo.Game;

/// <summary>
/// The controls card: every action and its keys as they are bound now. The controls key shows and hides it;
/// it also shows once by itself on the very first start, and closes with Enter, A or its button. Keys are
/// drawn on key caps and pad buttons as their glyphs; on the pad the last lines name its sticks and pedals.
/// </summary>
public sealed class ControlsOverlay : Component
{
    /// <summary>Whether this scene may show the card unasked on a first start (play scenes do).</summary>
    public bool showOnFirstStart = true;

    private Preferences? prefs;
    private int textVersion = -1;
    private readonly string[] lines = new string[(int)GameAction.Count];
    // The same keys as drawn: keyboard keys in brackets, so the painter puts them on key caps.
    private readonly string[] drawn = new string[(int)GameAction.Count];
    private int shownFrame = -1;
    private float stylesScale = -1f;
    private const string PointerLine = "Mouse: look around     Tab: free the pointer to click the on-screen buttons";
    private const string PadLine = "Pad L move     Pad R look around     Pad RT gas     Pad LT brake and reverse";

    private readonly GuiStyle card = new() { Background = new Rgba(0.05f, 0.07f, 0.12f, 0.9f) };
    private readonly GuiStyle title = new() { Alignment = TextAnchor.MiddleCenter, TextColor = new Rgba(1f, 0.83f, 0.3f), Bold = true };
    private readonly GuiStyle note = new() { Alignment = TextAnchor.MiddleCenter, TextColor = new Rgba(0.8f, 0.85f, 0.95f) };
    private readonly GuiStyle line = new() { Alignment = TextAnchor.MiddleLeft, TextColor = Rgba.White };
    private readonly GuiStyle keys = new() { Alignment = TextAnchor.MiddleRight, TextColor = new Rgba(1f, 0.85f, 0.5f), Bold = true, KeysAsWritten = true };
    private readonly GuiStyle button = new()
    {
        Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.22f, 0.72f, 0.3f, 0.97f), HoverBackground = new Rgba(0.3f, 0.8f, 0.38f, 1f), Bold = true,
    };

    public bool Visible { get; private set; }

    protected override void OnCreated() => prefs = Preferences.Of(Runtime);

    protected override void OnSceneStart()
    {
        if (showOnFirstStart && !prefs!.ControlsSeen)
        {
            prefs.ControlsSeen = true;
            prefs.Save();
            Show();
        }
    }

    public void Show()
    {
        Visible = true;
        shownFrame = Time.FrameCount;
    }

    public void Hide() => Visible = false;

    protected override void OnFrame()
    {
        var input = Input;
        if (input.GetActionDown(GameAction.ControlsHelp))
        {
            if (Visible)
            {
                Hide();
            }
            else
            {
                Show();
            }
            return;
        }
        if (Visible && Time.FrameCount != shownFrame && (input.GetRawKeyDown(Key.Enter) || input.GetRawKeyDown(Key.PadJump)))
        {
            Hide();
        }
    }

    /// <summary>The card's lines as "Jump|Space / Pad A", for tests.</summary>
    public IEnumerable<string> Lines()
    {
        Refresh();
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            yield return InputBindings.Label((GameAction)a) + "|" + lines[a];
        }
    }

    /// <summary>Interface units from the screen's bottom that the prompts' cards reach (a prompt at 170 up, 150 tall).</summary>
    public const float PromptsBottom = 330f;

    protected override void OnGui()
    {
        if (!Visible)
        {
            return;
        }
        Refresh();
        var gui = Runtime.Gui;
        float s = Runtime.Ui.Scale;
        if (s != stylesScale)
        {
            stylesScale = s;
            title.FontSize = (int)(48 * s);
            line.FontSize = keys.FontSize = note.FontSize = (int)(26 * s);
            button.FontSize = (int)(30 * s);
        }
        int sw = Runtime.Host.ScreenWidth;
        int sh = Runtime.Host.ScreenHeight;
        int n = (int)GameAction.Count - 1;
        int perColumn = (n + 1) / 2;
        // Above the prompts' row at the bottom (a boarding or take prompt stays readable under the card's
        // edge, not behind it): rows close up a little if the screen is short.
        float above = sh - PromptsBottom * s - 10f;
        float rowH = Math.Clamp((above - 270f * s) / perColumn, 30f * s, 40f * s);
        float w = MathF.Min(sw - 20f, 1300f * s);
        float h = MathF.Min(above - 10f, 110f * s + perColumn * rowH + 150f * s);
        float x = (sw - w) / 2f;
        float y = MathF.Max(10f, (above - h) / 2f);
        gui.Box(new Rect(x, y, w, h), "", card);
        gui.Label(new Rect(x, y + 14f * s, w, 70f * s), "CONTROLS", title);
        float colW = (w - 90f * s) / 2f;
        for (int i = 0; i < n; i++)
        {
            int col = i / perColumn;
            int r = i % perColumn;
            float cx = x + 30f * s + col * (colW + 30f * s);
            float cy = y + 100f * s + r * rowH;
            gui.Label(new Rect(cx, cy, colW * 0.5f, rowH), InputBindings.Label((GameAction)(i + 1)), line);
            gui.Label(new Rect(cx + colW * 0.4f, cy, colW * 0.6f, rowH), drawn[i + 1], keys);
        }
        // In play the pointer is captured for looking; say how to get it back for the on-screen buttons.
        bool pad = Input.PadInUse;
        gui.Label(new Rect(x, y + h - 135f * s, w, rowH), pad ? PadLine : PointerLine, note);
        if (gui.Button(new Rect(x + w / 2f - 170f * s, y + h - 90f * s, 340f * s, 70f * s), pad ? "Got it  [Pad A]" : "Got it  [Enter]", button))
        {
            Hide();
        }
    }

    private void Refresh()
    {
        var b = prefs!.Bindings;
        if (b.Version == textVersion)
        {
            return;
        }
        textVersion = b.Version;
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            var action = (GameAction)a;
            string text = "";
            string keysDrawn = "";
            for (int k = 0; k < InputBindings.Slots; k++)
            {
                var key = b.Get(action, k);
                if (key != Key.None)
                {
                    string name = InputBindings.KeyLabel(key);
                    string cap = InputBindings.IsPadKey(key) ? name : "[" + name + "]";
                    text = text.Length == 0 ? name : text + " / " + name;
                    keysDrawn = keysDrawn.Length == 0 ? cap : keysDrawn + "  " + cap;
                }
            }
            lines[a] = text.Length == 0 ? "not bound" : text;
            drawn[a] = keysDrawn.Length == 0 ? "not bound" : keysDrawn;
        }
    }
}

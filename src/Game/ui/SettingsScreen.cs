using System.Globalization;
using Mirelo.Engine;
using Mirelo.Packages.Ads;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Game;

/// <summary>
/// The settings screen over the main menu or the pause menu: Controls, Display, Audio and Game. Works with
/// the mouse, the keyboard (arrows move, Enter picks, Escape goes back) and a gamepad (stick or pad, A, B).
/// Every change applies at once and is saved when the screen closes.
/// </summary>
public sealed class SettingsScreen : Component
{
    public enum Section
    {
        Controls,
        Display,
        Audio,
        Game,
    }

    public enum Item
    {
        Bind,
        MouseSensitivity, InvertY, PadSensitivity, ControlMode, ResetKeys,
        Resolution, FullScreen, VSync, FrameCap, FieldOfView, Shadows, RenderScale, ViewDistance, InterfaceScale,
        MasterVolume, EffectsVolume, AmbienceVolume, MusicVolume, MuteOnFocusLoss,
        PauseOnFocusLoss, ShowFrameRate, ShowHints, ShowObjective, ShowControls,
        Back,
    }

    private enum Kind
    {
        Bind,
        Slider,
        Toggle,
        Choice,
        Button,
    }

    private readonly record struct Row(Item Item, GameAction Action, string Label, Kind Kind);

    /// <summary>Hidden while the screen is open (the menu's or pause screen's own buttons), shown again after.</summary>
    public SceneObject? behind;

    /// <summary>The pause menu, held still while the screen is open so Escape goes back rather than resuming.</summary>
    public PauseScript? pause;

    /// <summary>Gives the machine's view-distance limit.</summary>
    public PlayerPreferences? applied;

    /// <summary>Played when a volume changes, so the player hears the new level.</summary>
    public AudioSource? tick;

    /// <summary>Opens the controls card.</summary>
    public ControlsOverlay? controls;

    private const float RepeatDelay = 0.4f;
    private const float RepeatEvery = 0.09f;
    private const float CaptureSeconds = 8f;

    private static readonly string[] SectionNames = ["Controls", "Display", "Audio", "Game"];
    private static readonly string[] SlotHeads = ["Key", "Other key", "Gamepad"];
    private static readonly Row[][] Sections = BuildSections();

    private Preferences? prefs;
    private Section section;
    private int focus;
    private int column;
    private int scroll;
    private int pauseHoldFrames;
    private int openedFrame = -1;
    private float savedMaster = -1f;

    // Navigation repeat: the direction held and when it next fires.
    private int heldV;
    private int heldH;
    private float nextV;
    private float nextH;

    private bool capturing;
    private int captureFrame;
    private float captureUntil;
    private string message = "";
    private float messageUntil;

    private int textsVersion = -1;
    private readonly string[] values = new string[32];
    private readonly string[] slots = new string[32 * InputBindings.Slots];
    private readonly GuiStyles styles = new();
    private float stylesScale = -1f;

    public bool IsOpen { get; private set; }

    public Section Current => section;

    /// <summary>The row with focus; the last row is Back.</summary>
    public int Focus => focus;

    public int FocusColumn => column;

    public bool Capturing => capturing;

    /// <summary>What the screen last told the player (a refused key, a cancelled rebinding).</summary>
    public string Message => message;

    public int RowCount => Rows.Length + 1;

    public Item FocusedItem => focus < Rows.Length ? Rows[focus].Item : Item.Back;

    public GameAction FocusedAction => focus < Rows.Length ? Rows[focus].Action : GameAction.None;

    private Row[] Rows => Sections[(int)section];

    protected override void OnCreated() => prefs = Preferences.Of(Runtime);

    /// <summary>Button operation: opens the screen on its first section.</summary>
    public void Open()
    {
        if (IsOpen)
        {
            return;
        }
        IsOpen = true;
        // The press that opened the screen (Enter, A) mustn't also press its first row.
        openedFrame = Time.FrameCount;
        section = Section.Controls;
        focus = 0;
        column = 0;
        scroll = 0;
        capturing = false;
        heldV = heldH = 0;
        behind?.SetActive(false);
        if (pause != null)
        {
            pause.Enabled = false;
        }
        // Heard while adjusting even from the (muted) pause menu; put back on leaving.
        savedMaster = Runtime.Audio.MasterVolume;
        Runtime.Audio.MasterVolume = prefs!.MasterVolume;
        textsVersion = -1;
    }

    /// <summary>Button operation: back to where the screen was opened from; saves the choices.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        capturing = false;
        behind?.SetActive(true);
        // The pause menu wakes a frame later, so the Escape that closed this doesn't also resume the game.
        pauseHoldFrames = 2;
        if (savedMaster >= 0f)
        {
            Runtime.Audio.MasterVolume = savedMaster == 0f ? 0f : prefs!.MasterVolume;
        }
        prefs!.Save();
    }

    protected override void OnDestroyed()
    {
        if (IsOpen)
        {
            prefs?.Save();
        }
    }

    protected override void OnFrame()
    {
        if (!IsOpen)
        {
            if (pauseHoldFrames > 0 && --pauseHoldFrames == 0 && pause != null)
            {
                pause.Enabled = true;
            }
            return;
        }
        var input = Input;
        float now = Time.UnscaledTime;
        if (Time.FrameCount == openedFrame)
        {
            return;
        }
        if (capturing)
        {
            Capture(input, now);
            return;
        }
        if (input.GetRawKeyDown(Key.Escape) || input.GetRawKeyDown(Key.PadBack) || input.GetRawKeyDown(Key.Backspace))
        {
            Close();
            return;
        }
        if (input.GetRawKeyDown(Key.Tab))
        {
            SwitchSection(+1);
        }
        int v = Direction(input.GetRawKey(Key.Down) || input.GetRawKey(Key.PadDown) || input.GetAxis("Vertical") < -0.5f,
            input.GetRawKey(Key.Up) || input.GetRawKey(Key.PadUp) || input.GetAxis("Vertical") > 0.5f, ref heldV, ref nextV, now);
        int h = Direction(input.GetRawKey(Key.Right) || input.GetRawKey(Key.PadRight) || input.GetAxis("Horizontal") > 0.5f,
            input.GetRawKey(Key.Left) || input.GetRawKey(Key.PadLeft) || input.GetAxis("Horizontal") < -0.5f, ref heldH, ref nextH, now);
        if (v != 0)
        {
            MoveFocus(v);
        }
        if (h != 0)
        {
            Step(h);
        }
        if (input.GetRawKeyDown(Key.Enter) || input.GetRawKeyDown(Key.PadJump))
        {
            Activate();
        }
    }

    /// <summary>Focus one row down (+1) or up (−1); past the ends it wraps, through the section tabs.</summary>
    public void MoveFocus(int by)
    {
        int n = RowCount;
        focus = ((focus + by) % n + n) % n;
        if (focus >= Rows.Length || Rows[focus].Kind != Kind.Bind)
        {
            column = 0;
        }
    }

    /// <summary>Left (−1) or right (+1): a value down or up, the next key slot, or on Back the next section.</summary>
    public void Step(int by)
    {
        if (focus >= Rows.Length)
        {
            SwitchSection(by);
            return;
        }
        var row = Rows[focus];
        if (row.Kind == Kind.Bind)
        {
            column = Math.Clamp(column + by, 0, InputBindings.Slots - 1);
            return;
        }
        if (row.Kind == Kind.Button)
        {
            SwitchSection(by);
            return;
        }
        Change(row.Item, by);
    }

    /// <summary>Enter or A: presses the focused row.</summary>
    public void Activate()
    {
        if (focus >= Rows.Length)
        {
            Close();
            return;
        }
        var row = Rows[focus];
        switch (row.Kind)
        {
            case Kind.Bind:
                capturing = true;
                captureFrame = Time.FrameCount;
                captureUntil = Time.UnscaledTime + CaptureSeconds;
                Say(column == InputBindings.PadSlot ? "Press a gamepad button (Esc cancels)" : "Press a key (Esc cancels, Backspace clears)");
                break;
            case Kind.Toggle:
            case Kind.Choice:
                Change(row.Item, +1);
                break;
            case Kind.Button:
                Press(row.Item);
                break;
        }
    }

    public void SwitchSection(int by)
    {
        int n = SectionNames.Length;
        section = (Section)((((int)section + by) % n + n) % n);
        focus = 0;
        column = 0;
        scroll = 0;
    }

    /// <summary>For the mouse and tests: show a section.</summary>
    public void ShowSection(Section s)
    {
        section = s;
        focus = 0;
        column = 0;
        scroll = 0;
    }

    private void Capture(InputState input, float now)
    {
        if (now > captureUntil)
        {
            capturing = false;
            Say("No key pressed: binding unchanged");
            return;
        }
        if (Time.FrameCount == captureFrame)
        {
            return;
        }
        var action = Rows[focus].Action;
        bool pad = column == InputBindings.PadSlot;
        if (input.GetRawKeyDown(Key.Escape))
        {
            capturing = false;
            Say("Binding unchanged");
            return;
        }
        if (!pad && (input.GetRawKeyDown(Key.Backspace)))
        {
            capturing = false;
            prefs!.Bindings.TryBind(action, column, Key.None);
            prefs.Changed();
            return;
        }
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            if (InputBindings.IsPadKey(key) != pad || !input.GetRawKeyDown(key))
            {
                continue;
            }
            capturing = false;
            var b = prefs!.Bindings;
            if (b.Get(action, column) == key)
            {
                message = "";
                return;
            }
            if (!b.TryBind(action, column, key, out var user))
            {
                Say($"{InputBindings.KeyLabel(key)} is already used by {InputBindings.Label(user)}: change that first");
                return;
            }
            prefs.Changed();
            Say($"{InputBindings.Label(action)}: {InputBindings.KeyLabel(key)}");
            return;
        }
    }

    private void Say(string text)
    {
        message = text;
        messageUntil = Time.UnscaledTime + 4f;
    }

    private void Press(Item item)
    {
        switch (item)
        {
            case Item.ResetKeys:
                prefs!.Bindings.ResetToDefaults();
                prefs.Changed();
                Say("Keys back to their defaults");
                break;
            case Item.ShowControls:
                Close();
                controls?.Show();
                break;
        }
    }

    /// <summary>Moves a value one step (−1 or +1) and applies it at once.</summary>
    public void Change(Item item, int by)
    {
        var p = prefs!;
        var host = Runtime.Host;
        switch (item)
        {
            case Item.MouseSensitivity: p.MouseSensitivity = Stepped(p.MouseSensitivity, by, 0.1f, 0.2f, 3f); break;
            case Item.InvertY: p.InvertY = !p.InvertY; break;
            case Item.PadSensitivity: p.PadSensitivity = Stepped(p.PadSensitivity, by, 0.1f, 0.2f, 3f); break;
            case Item.ControlMode:
                int mode = ControlModeNow() == ControlSettings.Touch ? ControlSettings.Simple : ControlSettings.Touch;
                var cs = ControlSettings.Active(Runtime);
                if (cs != null)
                {
                    cs.SetControlMode(mode);
                }
                else
                {
                    Runtime.Settings.SetInt(ControlSettings.ModeSetting, mode);
                }
                break;
            case Item.Resolution:
                var modes = host.DisplayModes;
                if (modes.Count == 0)
                {
                    break;
                }
                int at = IndexOfMode(modes, p.Width, p.Height);
                at = at < 0 ? 0 : ((at - by) % modes.Count + modes.Count) % modes.Count;
                (p.Width, p.Height) = modes[at];
                if (!host.FullScreen)
                {
                    host.SetResolution(p.Width, p.Height, false);
                }
                break;
            case Item.FullScreen:
                p.FullScreen = !host.FullScreen;
                if (p.FullScreen)
                {
                    var (w, h) = host.DisplayResolution;
                    host.SetResolution(w, h, true);
                }
                else
                {
                    host.SetResolution(p.Width, p.Height, false);
                }
                break;
            case Item.VSync:
                p.VSync = !p.VSync;
                host.SetFrameLimits(p.VSync, p.FrameCap);
                break;
            case Item.FrameCap:
                int i = Array.IndexOf(Preferences.FrameCaps, p.FrameCap);
                int n = Preferences.FrameCaps.Length;
                p.FrameCap = Preferences.FrameCaps[((Math.Max(0, i) + by) % n + n) % n];
                host.SetFrameLimits(p.VSync, p.FrameCap);
                break;
            case Item.FieldOfView: p.FieldOfView = Stepped(p.FieldOfView, by, 5f, Preferences.MinFieldOfView, Preferences.MaxFieldOfView); break;
            case Item.Shadows: p.Shadows = (ShadowQuality)(((int)p.Shadows + by + 3) % 3); break;
            case Item.RenderScale:
                int si = Array.IndexOf(Preferences.RenderScales, p.RenderScale);
                int sn = Preferences.RenderScales.Length;
                p.RenderScale = Preferences.RenderScales[((Math.Max(0, si) + by) % sn + sn) % sn];
                break;
            case Item.ViewDistance:
                p.ViewDistance = Stepped(MathF.Min(p.ViewDistance, MaxViewDistance), by, 50f, Preferences.MinViewDistance, MaxViewDistance);
                break;
            case Item.InterfaceScale: p.InterfaceScale = Stepped(p.InterfaceScale, by, 0.05f, 0.75f, 1.5f); break;
            case Item.MasterVolume:
                p.MasterVolume = Stepped(p.MasterVolume, by, 0.05f, 0f, 1f);
                Runtime.Audio.MasterVolume = p.MasterVolume;
                Tick(1f);
                break;
            case Item.EffectsVolume: p.EffectsVolume = Stepped(p.EffectsVolume, by, 0.05f, 0f, 1f); Tick(p.EffectsVolume); break;
            case Item.AmbienceVolume: p.AmbienceVolume = Stepped(p.AmbienceVolume, by, 0.05f, 0f, 1f); Tick(p.AmbienceVolume); break;
            case Item.MusicVolume: p.MusicVolume = Stepped(p.MusicVolume, by, 0.05f, 0f, 1f); Tick(p.MusicVolume); break;
            case Item.MuteOnFocusLoss: p.MuteOnFocusLoss = !p.MuteOnFocusLoss; break;
            case Item.PauseOnFocusLoss: p.PauseOnFocusLoss = !p.PauseOnFocusLoss; break;
            case Item.ShowFrameRate: p.ShowFrameRate = !p.ShowFrameRate; break;
            case Item.ShowHints: p.ShowHints = !p.ShowHints; break;
            case Item.ShowObjective: p.ShowObjective = !p.ShowObjective; break;
            default: return;
        }
        p.Changed();
    }

    private float MaxViewDistance => applied != null && applied.MachineFar > 0f ? applied.MachineFar : 2000f;

    private int ControlModeNow()
    {
        int forced = ControlSettings.Forced(Runtime);
        if (forced != 0)
        {
            return forced;
        }
        var cs = ControlSettings.Active(Runtime);
        return cs?.controlMode ?? (Runtime.Settings.GetInt(ControlSettings.ModeSetting) == ControlSettings.Touch ? ControlSettings.Touch : ControlSettings.Simple);
    }

    private void Tick(float level)
    {
        if (tick != null && Alive(tick))
        {
            tick.Volume = level;
            tick.Play();
        }
    }

    private static int IndexOfMode(IReadOnlyList<(int Width, int Height)> modes, int w, int h)
    {
        for (int i = 0; i < modes.Count; i++)
        {
            if (modes[i].Width == w && modes[i].Height == h)
            {
                return i;
            }
        }
        return -1;
    }

    private static float Stepped(float v, int by, float step, float min, float max) =>
        Math.Clamp(MathF.Round(v / step + by) * step, min, max);

    /// <summary>+1 or −1 when a direction is first held and then at a steady rate while it stays held.</summary>
    private static int Direction(bool plus, bool minus, ref int held, ref float next, float now)
    {
        int d = plus == minus ? 0 : plus ? 1 : -1;
        if (d == 0)
        {
            held = 0;
            return 0;
        }
        if (d != held)
        {
            held = d;
            next = now + RepeatDelay;
            return d;
        }
        if (now >= next)
        {
            next = now + RepeatEvery;
            return d;
        }
        return 0;
    }

    // ---- drawing ----

    private sealed class GuiStyles
    {
        public GuiStyle Dim = new() { Background = new Rgba(0.02f, 0.03f, 0.06f, 0.72f) };
        public GuiStyle Card = new() { Background = new Rgba(0.07f, 0.1f, 0.16f, 0.96f) };
        public GuiStyle Title = new() { Alignment = TextAnchor.MiddleLeft, TextColor = new Rgba(1f, 0.83f, 0.3f), Bold = true };
        public GuiStyle Tab = new() { Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.14f, 0.18f, 0.26f, 0.95f), HoverBackground = new Rgba(0.2f, 0.26f, 0.36f, 1f) };
        public GuiStyle TabOn = new() { Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.96f, 0.62f, 0.16f, 0.97f), HoverBackground = new Rgba(1f, 0.7f, 0.25f, 1f), Bold = true };
        public GuiStyle Row = new() { Alignment = TextAnchor.MiddleLeft, Background = new Rgba(1f, 1f, 1f, 0.04f), HoverBackground = new Rgba(1f, 1f, 1f, 0.1f) };
        public GuiStyle RowOn = new() { Alignment = TextAnchor.MiddleLeft, Background = new Rgba(0.25f, 0.45f, 0.8f, 0.55f), HoverBackground = new Rgba(0.3f, 0.5f, 0.85f, 0.6f) };
        public GuiStyle Value = new() { Alignment = TextAnchor.MiddleCenter, TextColor = new Rgba(0.95f, 0.97f, 1f) };
        public GuiStyle Slot = new() { Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.12f, 0.15f, 0.22f, 0.95f), HoverBackground = new Rgba(0.2f, 0.25f, 0.34f, 1f) };
        public GuiStyle SlotOn = new() { Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.96f, 0.62f, 0.16f, 0.97f), HoverBackground = new Rgba(1f, 0.7f, 0.25f, 1f), TextColor = Rgba.Black, Bold = true };
        public GuiStyle Arrow = new() { Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.16f, 0.2f, 0.28f, 0.95f), HoverBackground = new Rgba(0.26f, 0.32f, 0.44f, 1f), Bold = true };
        public GuiStyle Bar = new() { Background = new Rgba(0.16f, 0.2f, 0.28f, 1f) };
        public GuiStyle BarFill = new() { Background = new Rgba(0.3f, 0.75f, 0.4f, 1f) };
        public GuiStyle Head = new() { Alignment = TextAnchor.MiddleCenter, TextColor = new Rgba(1f, 0.83f, 0.3f, 0.85f) };
        public GuiStyle Hint = new() { Alignment = TextAnchor.MiddleLeft, TextColor = new Rgba(1f, 1f, 1f, 0.7f) };
        public GuiStyle Note = new() { Alignment = TextAnchor.MiddleCenter, TextColor = new Rgba(1f, 0.85f, 0.5f), Background = new Rgba(0f, 0f, 0f, 0.45f) };
        public GuiStyle BackOn = new() { Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.96f, 0.62f, 0.16f, 0.97f), HoverBackground = new Rgba(1f, 0.7f, 0.25f, 1f), Bold = true };
        public GuiStyle Back = new() { Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.2f, 0.5f, 0.9f, 0.95f), HoverBackground = new Rgba(0.3f, 0.6f, 1f, 1f), Bold = true };

        public void Scale(float s)
        {
            Title.FontSize = (int)(56 * s);
            Tab.FontSize = TabOn.FontSize = (int)(32 * s);
            Row.FontSize = RowOn.FontSize = Value.FontSize = (int)(28 * s);
            Slot.FontSize = SlotOn.FontSize = Arrow.FontSize = (int)(26 * s);
            Hint.FontSize = Note.FontSize = Head.FontSize = (int)(24 * s);
            Back.FontSize = BackOn.FontSize = (int)(32 * s);
        }
    }

    protected override void OnGui()
    {
        if (!IsOpen)
        {
            return;
        }
        var gui = Runtime.Gui;
        int sw = Runtime.Host.ScreenWidth;
        int sh = Runtime.Host.ScreenHeight;
        float s = Runtime.Ui.Scale;
        if (s != stylesScale)
        {
            styles.Scale(s);
            stylesScale = s;
        }
        RefreshTexts();

        gui.Box(new Rect(0, 0, sw, sh), "", styles.Dim);
        float w = MathF.Min(sw - 24f, 1240f * s);
        // Below the ads' top strip, which would cover the card's top edge.
        float y0 = (AdSize.Banner.Height * AdScreen.Density + 12f) * s;
        float h = sh - y0 - 30f * s;
        float x0 = (sw - w) / 2f;
        gui.Box(new Rect(x0, y0, w, h), "", styles.Card);
        float pad = 28f * s;
        gui.Label(new Rect(x0 + pad, y0 + 10f * s, w - 2 * pad, 70f * s), "SETTINGS", styles.Title);

        // Section tabs.
        float tabW = (w - 2 * pad) / SectionNames.Length;
        float tabY = y0 + 90f * s;
        for (int i = 0; i < SectionNames.Length; i++)
        {
            var r = new Rect(x0 + pad + i * tabW + 4f * s, tabY, tabW - 8f * s, 60f * s);
            if (gui.Button(r, SectionNames[i], i == (int)section ? styles.TabOn : styles.Tab))
            {
                ShowSection((Section)i);
            }
        }

        // The rows, scrolled to keep the focus in view.
        float rowH = 54f * s;
        float listTop = tabY + 100f * s;
        float listBottom = y0 + h - 170f * s;
        int visible = Math.Max(1, (int)((listBottom - listTop) / rowH));
        var rows = Rows;
        int rowFocus = Math.Min(focus, rows.Length);
        if (rowFocus < scroll)
        {
            scroll = rowFocus;
        }
        else if (rowFocus >= scroll + visible)
        {
            scroll = rowFocus - visible + 1;
        }
        scroll = Math.Clamp(scroll, 0, Math.Max(0, rows.Length - visible));
        float labelW = (w - 2 * pad) * 0.42f;
        float valueX = x0 + pad + labelW;
        float valueW = w - 2 * pad - labelW;
        if (section == Section.Controls)
        {
            float cw = valueW / InputBindings.Slots;
            for (int k = 0; k < InputBindings.Slots; k++)
            {
                gui.Label(new Rect(valueX + k * cw, listTop - 34f * s, cw, 30f * s), SlotHeads[k], styles.Head);
            }
        }
        if (scroll > 0)
        {
            gui.Label(new Rect(x0 + pad, listTop - 34f * s, labelW, 30f * s), "↑ more above", styles.Head);
        }
        if (scroll + visible < rows.Length)
        {
            gui.Label(new Rect(x0 + pad, listTop + visible * rowH - 4f * s, labelW, 30f * s), "↓ more below", styles.Head);
        }
        for (int i = scroll; i < rows.Length && i < scroll + visible; i++)
        {
            var row = rows[i];
            float y = listTop + (i - scroll) * rowH;
            var rr = new Rect(x0 + pad, y, w - 2 * pad, rowH - 6f * s);
            bool on = i == focus;
            if (gui.Button(new Rect(rr.X, rr.Y, labelW, rr.Height), row.Label, on ? styles.RowOn : styles.Row))
            {
                focus = i;
                Activate();
            }
            DrawValue(gui, i, row, new Rect(valueX, rr.Y, valueW, rr.Height), on, s);
        }

        // Back, the hint line and any message.
        var back = new Rect(x0 + w - pad - 300f * s, y0 + h - 130f * s, 300f * s, 80f * s);
        if (gui.Button(back, "Back", focus >= rows.Length ? styles.BackOn : styles.Back))
        {
            Close();
            return;
        }
        gui.Label(new Rect(x0 + pad, y0 + h - 130f * s, w - 2 * pad - 320f * s, 40f * s),
            "Arrows / stick: move and change   Enter / A: choose   Esc / B: back   Tab: next section", styles.Hint);
        if (message.Length > 0 && (capturing || Time.UnscaledTime < messageUntil))
        {
            gui.Box(new Rect(x0 + pad, y0 + h - 86f * s, w - 2 * pad - 320f * s, 40f * s), message, styles.Note);
        }
    }

    private void DrawValue(Gui gui, int i, Row row, Rect r, bool on, float s)
    {
        switch (row.Kind)
        {
            case Kind.Bind:
                float sw = r.Width / InputBindings.Slots;
                for (int k = 0; k < InputBindings.Slots; k++)
                {
                    bool here = on && column == k;
                    var text = here && capturing ? "…" : slots[i * InputBindings.Slots + k];
                    if (gui.Button(new Rect(r.X + k * sw + 4f * s, r.Y, sw - 8f * s, r.Height), text, here ? styles.SlotOn : styles.Slot))
                    {
                        focus = i;
                        column = k;
                        Activate();
                    }
                }
                break;
            case Kind.Button:
                if (gui.Button(new Rect(r.X + 4f * s, r.Y, r.Width - 8f * s, r.Height), values[i], on ? styles.SlotOn : styles.Slot))
                {
                    focus = i;
                    Activate();
                }
                break;
            default:
                float aw = 64f * s;
                if (gui.Button(new Rect(r.X + 4f * s, r.Y, aw, r.Height), "<", styles.Arrow))
                {
                    focus = i;
                    Change(row.Item, -1);
                }
                if (gui.Button(new Rect(r.Right - aw - 4f * s, r.Y, aw, r.Height), ">", styles.Arrow))
                {
                    focus = i;
                    Change(row.Item, +1);
                }
                var mid = new Rect(r.X + aw + 12f * s, r.Y, r.Width - 2 * aw - 24f * s, r.Height);
                if (row.Kind == Kind.Slider)
                {
                    float f = Fraction(row.Item);
                    var bar = new Rect(mid.X, mid.Y + mid.Height * 0.72f, mid.Width, mid.Height * 0.16f);
                    gui.Box(bar, "", styles.Bar);
                    gui.Box(new Rect(bar.X, bar.Y, bar.Width * f, bar.Height), "", styles.BarFill);
                    gui.Label(new Rect(mid.X, mid.Y, mid.Width, mid.Height * 0.72f), values[i], styles.Value);
                }
                else
                {
                    gui.Label(mid, values[i], styles.Value);
                }
                break;
        }
    }

    private float Fraction(Item item)
    {
        var p = prefs!;
        return item switch
        {
            Item.MouseSensitivity => (p.MouseSensitivity - 0.2f) / 2.8f,
            Item.PadSensitivity => (p.PadSensitivity - 0.2f) / 2.8f,
            Item.FieldOfView => (p.FieldOfView - Preferences.MinFieldOfView) / (Preferences.MaxFieldOfView - Preferences.MinFieldOfView),
            Item.ViewDistance => (MathF.Min(p.ViewDistance, MaxViewDistance) - Preferences.MinViewDistance) / MathF.Max(1f, MaxViewDistance - Preferences.MinViewDistance),
            Item.InterfaceScale => (p.InterfaceScale - 0.75f) / 0.75f,
            Item.MasterVolume => p.MasterVolume,
            Item.EffectsVolume => p.EffectsVolume,
            Item.AmbienceVolume => p.AmbienceVolume,
            Item.MusicVolume => p.MusicVolume,
            _ => 0f,
        };
    }

    /// <summary>Value texts are made only when something changed, not every frame the screen is open.</summary>
    private void RefreshTexts()
    {
        var p = prefs!;
        int version = p.Version * 31 + p.Bindings.Version * 7 + (int)section + (Runtime.Host.FullScreen ? 1 : 0) + ControlModeNow() * 1000;
        if (version == textsVersion)
        {
            return;
        }
        textsVersion = version;
        var c = CultureInfo.CurrentCulture;
        var rows = Rows;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row.Kind == Kind.Bind)
            {
                for (int k = 0; k < InputBindings.Slots; k++)
                {
                    slots[i * InputBindings.Slots + k] = InputBindings.KeyLabel(p.Bindings.Get(row.Action, k));
                }
                continue;
            }
            values[i] = row.Item switch
            {
                Item.MouseSensitivity => p.MouseSensitivity.ToString("0.0", c) + "×",
                Item.InvertY => OnOff(p.InvertY),
                Item.PadSensitivity => p.PadSensitivity.ToString("0.0", c) + "×",
                Item.ControlMode => ControlModeNow() == ControlSettings.Touch ? "On-screen sticks" : "Keyboard, mouse and gamepad",
                Item.ResetKeys => "Reset all keys",
                Item.Resolution => $"{p.Width} × {p.Height}" + (Runtime.Host.FullScreen ? " (when windowed)" : ""),
                Item.FullScreen => OnOff(Runtime.Host.FullScreen),
                Item.VSync => OnOff(p.VSync),
                Item.FrameCap => p.FrameCap == 0 ? "None" : p.FrameCap.ToString(c) + " fps",
                Item.FieldOfView => p.FieldOfView.ToString("0", c) + "°",
                Item.Shadows => p.Shadows.ToString(),
                Item.RenderScale => p.RenderScale == 0 ? "Auto (follows the frame rate)" : p.RenderScale.ToString(c) + " %",
                Item.ViewDistance => MathF.Min(p.ViewDistance, MaxViewDistance).ToString("0", c) + " m" + (p.ViewDistance >= MaxViewDistance ? " (most this machine allows)" : ""),
                Item.InterfaceScale => (p.InterfaceScale * 100f).ToString("0", c) + " %",
                Item.MasterVolume => Percent(p.MasterVolume, c),
                Item.EffectsVolume => Percent(p.EffectsVolume, c),
                Item.AmbienceVolume => Percent(p.AmbienceVolume, c),
                Item.MusicVolume => Percent(p.MusicVolume, c),
                Item.MuteOnFocusLoss => OnOff(p.MuteOnFocusLoss),
                Item.PauseOnFocusLoss => OnOff(p.PauseOnFocusLoss),
                Item.ShowFrameRate => OnOff(p.ShowFrameRate),
                Item.ShowHints => OnOff(p.ShowHints),
                Item.ShowObjective => OnOff(p.ShowObjective),
                Item.ShowControls => "Show the controls card",
                _ => "",
            };
        }
    }

    private static string OnOff(bool b) => b ? "On" : "Off";

    private static string Percent(float v, CultureInfo c) => (v * 100f).ToString("0", c) + " %";

    /// <summary>The text a row shows for its value (for tests and the controls card).</summary>
    public string ValueText(int row)
    {
        RefreshTexts();
        return row < Rows.Length && Rows[row].Kind != Kind.Bind ? values[row] : "";
    }

    private static Row[][] BuildSections()
    {
        var controls = new List<Row>();
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            var action = (GameAction)a;
            controls.Add(new Row(Item.Bind, action, InputBindings.Label(action), Kind.Bind));
        }
        controls.Add(new Row(Item.MouseSensitivity, GameAction.None, "Mouse sensitivity", Kind.Slider));
        controls.Add(new Row(Item.InvertY, GameAction.None, "Invert look up / down", Kind.Toggle));
        controls.Add(new Row(Item.PadSensitivity, GameAction.None, "Gamepad sensitivity", Kind.Slider));
        controls.Add(new Row(Item.ControlMode, GameAction.None, "Control mode", Kind.Choice));
        controls.Add(new Row(Item.ResetKeys, GameAction.None, "Keys", Kind.Button));
        return
        [
            controls.ToArray(),
            [
                new(Item.Resolution, GameAction.None, "Window size", Kind.Choice),
                new(Item.FullScreen, GameAction.None, "Full screen", Kind.Toggle),
                new(Item.VSync, GameAction.None, "Vertical sync", Kind.Toggle),
                new(Item.FrameCap, GameAction.None, "Frame cap", Kind.Choice),
                new(Item.FieldOfView, GameAction.None, "Field of view", Kind.Slider),
                new(Item.Shadows, GameAction.None, "Shadows", Kind.Choice),
                new(Item.RenderScale, GameAction.None, "3D resolution", Kind.Choice),
                new(Item.ViewDistance, GameAction.None, "View distance", Kind.Slider),
                new(Item.InterfaceScale, GameAction.None, "Interface size", Kind.Slider),
            ],
            [
                new(Item.MasterVolume, GameAction.None, "Master volume", Kind.Slider),
                new(Item.EffectsVolume, GameAction.None, "Effects volume", Kind.Slider),
                new(Item.AmbienceVolume, GameAction.None, "Ambience volume", Kind.Slider),
                new(Item.MusicVolume, GameAction.None, "Music volume", Kind.Slider),
                new(Item.MuteOnFocusLoss, GameAction.None, "Mute in the background", Kind.Toggle),
            ],
            [
                new(Item.PauseOnFocusLoss, GameAction.None, "Pause in the background", Kind.Toggle),
                new(Item.ShowFrameRate, GameAction.None, "Show frame rate", Kind.Toggle),
                new(Item.ShowHints, GameAction.None, "Show hints", Kind.Toggle),
                new(Item.ShowObjective, GameAction.None, "Show objective", Kind.Toggle),
                new(Item.ShowControls, GameAction.None, "Controls", Kind.Button),
            ],
        ];
    }
}

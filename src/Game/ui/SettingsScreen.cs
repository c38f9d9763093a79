/*
 * Runs the settings screen: Open and Close frame a session, OnFrame turns keys, pad and wheel into
 * focus moves and value steps, and OnGui draws the card and handles the mouse clicks. The pages
 * are fixed tables of rows built once, and both paths act on the row at focus through Step,
 * Activate and Change. A value goes into Preferences at once, then its Apply or the host puts it
 * into effect, and Preferences is written out on Close, or on destruction while still open. While
 * capturing is set, OnFrame hands all input to Capture, which waits for one key for the focused
 * slot. Texts are cached per row and remade when a combined version number differs.
 */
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
    /// <summary>
    /// The numeric values index both SectionNames and Sections, so the three must keep the same
    /// order and length.
    /// </summary>
    public enum Section
    {
        Controls,
        Display,
        Audio,
        Game,
    }

    /// <summary>What a row is: a key binding, one of <see cref="PlayerSettings"/>, or one of the rows with a job of its own.</summary>
    public enum Item
    {
        Bind,
        Setting,
        ControlMode, ResetKeys,
        Resolution, FullScreen,
        ShowControls,
        ResetPage,
        Back,
    }

    /// <summary>
    /// Decides how a row is drawn and how it answers left, right and Enter; Item then says which
    /// job a row without a setting does.
    /// </summary>
    private enum Kind
    {
        Bind,
        Slider,
        Toggle,
        Choice,
        Button,
    }

    /// <summary>
    /// Action matters only on Bind rows and is None on the others. Def is set only on rows made
    /// from PlayerSettings; a null Def sends a change to the Item switch instead.
    /// </summary>
    private readonly record struct Row(Item Item, GameAction Action, string Label, Kind Kind, SettingDef? Def = null);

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

    /// <summary>
    /// Seconds a direction must be held before it repeats, and then the seconds between repeats.
    /// </summary>
    private const float RepeatDelay = 0.4f;
    private const float RepeatEvery = 0.09f;
    private const float CaptureSeconds = 8f;

    private static readonly string[] SectionNames = ["Controls", "Display", "Audio", "Game"];
    private static readonly string[] SlotHeads = ["Key", "Other key", "Gamepad"];
    /// <summary>
    /// Static fields are initialised from top to bottom, so this has to stay above MostRows, which
    /// reads it.
    /// </summary>
    private static readonly Row[][] Sections = BuildSections();
    /// <summary>
    /// The longest page's row count; it sizes the text arrays so that one pair serves all the
    /// pages.
    /// </summary>
    private static readonly int MostRows = Sections.Max(r => r.Length);

    private Preferences? prefs;
    private Section section;
    /// <summary>
    /// Runs from 0 to Rows.Length; the value Rows.Length is no index into Rows but stands for Back,
    /// so check it before reading Rows[focus].
    /// </summary>
    private int focus;
    /// <summary>
    /// The key slot chosen on a Bind row; MoveFocus puts it back to 0 on the other kinds of row.
    /// </summary>
    private int column;
    /// <summary>
    /// Index of the first row drawn; OnGui adjusts it to follow the focus.
    /// </summary>
    private int scroll;
    /// <summary>
    /// Frames left after closing before the pause menu is enabled again; 0 when nothing is waiting.
    /// </summary>
    private int pauseHoldFrames;
    private int openedFrame = -1;
    /// <summary>
    /// The master volume found on opening; below zero means the screen has not been opened yet.
    /// </summary>
    private float savedMaster = -1f;

    // Navigation repeat: the direction held and when it next fires.
    private int heldV;
    private int heldH;
    /// <summary>
    /// Wheel movement not yet spent on whole notches.
    /// </summary>
    private float wheel;
    private float nextV;
    private float nextH;

    private bool capturing;
    private int captureFrame;
    private float captureUntil;
    private string message = "";
    private float messageUntil;

    /// <summary>
    /// The combined version the cached texts were made for; −1 forces them to be made again.
    /// </summary>
    private int textsVersion = -1;
    private readonly string[] values = new string[MostRows];
    /// <summary>
    /// All rows' slots in one flat array: row i, slot k is at i * Slots + k. With three slots, row
    /// 2's last slot is at 8.
    /// </summary>
    private readonly string[] slots = new string[MostRows * InputBindings.Slots];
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

    /// <summary>
    /// One more than the page's rows, for Back.
    /// </summary>
    public int RowCount => Rows.Length + 1;

    public Item FocusedItem => focus < Rows.Length ? Rows[focus].Item : Item.Back;

    public GameAction FocusedAction => focus < Rows.Length ? Rows[focus].Action : GameAction.None;

    /// <summary>The setting on the focused row, if it is one.</summary>
    public SettingDef? FocusedSetting => focus < Rows.Length ? Rows[focus].Def : null;

    private Row[] Rows => Sections[(int)section];

    protected override void OnCreated() => prefs = Preferences.Of(Runtime);

    /// <summary>Button operation: opens the screen on its first section.</summary>
    public void Open()
    {
        if (IsOpen)
        {
            // A second Open must not run on: it would record the already raised volume as the one
            // to restore and throw the focus back to the top.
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
        // Forgets any direction held last time, so the first one seen now counts as a fresh press.
        heldV = heldH = 0;
        behind?.SetActive(false);
        if (pause != null)
        {
            pause.Enabled = false;
        }
        // Heard while adjusting even from the (muted) pause menu; put back on leaving.
        savedMaster = Runtime.Audio.MasterVolume;
        // The volume at this point may be 0 from the pause menu, so it is raised to the player's
        // own level only after savedMaster has noted it.
        Runtime.Audio.MasterVolume = prefs!.MasterVolume;
        textsVersion = -1;
    }

    /// <summary>Button operation: back to where the screen was opened from; saves the choices.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            // Closing twice must not restart the pause menu's wait or bring the hidden buttons
            // back again.
            return;
        }
        IsOpen = false;
        capturing = false;
        behind?.SetActive(true);
        // The pause menu wakes a frame later, so the Escape that closed this doesn't also resume the game.
        pauseHoldFrames = 2;
        if (savedMaster >= 0f)
        {
            // Muted before means muted again; otherwise the level now chosen stays. Opened at 0 it
            // returns to 0, while opened at 0.8 with the slider moved to 0.5 it stays at 0.5.
            Runtime.Audio.MasterVolume = savedMaster == 0f ? 0f : prefs!.MasterVolume;
        }
        prefs!.Save();
    }

    protected override void OnDestroyed()
    {
        // Keeps the choices when the object goes away with the screen still open, since Close,
        // which normally saves, has not run.
        if (IsOpen)
        {
            prefs?.Save();
        }
    }

    protected override void OnFrame()
    {
        if (!IsOpen)
        {
            // Counts only while the screen is closed: after a Close from this method the next
            // frame takes 2 to 1 and the one after takes it to 0 and enables the pause menu.
            // Reopening in between stops the count, and the next Close starts it afresh.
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
        // Comes before all navigation, so that Enter, Tab and the arrows can be bound as keys and
        // Escape cancels the capture instead of closing the screen.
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
        // Down is the plus direction because row numbers grow downward, while the Vertical axis is
        // negative for down.
        int v = Direction(input.GetRawKey(Key.Down) || input.GetRawKey(Key.PadDown) || input.GetAxis("Vertical") < -0.5f,
            input.GetRawKey(Key.Up) || input.GetRawKey(Key.PadUp) || input.GetAxis("Vertical") > 0.5f, ref heldV, ref nextV, now);
        int h = Direction(input.GetRawKey(Key.Right) || input.GetRawKey(Key.PadRight) || input.GetAxis("Horizontal") > 0.5f,
            input.GetRawKey(Key.Left) || input.GetRawKey(Key.PadLeft) || input.GetAxis("Horizontal") < -0.5f, ref heldH, ref nextH, now);
        // The mouse wheel walks the list a row a notch (the desktop reports a notch as 0.1).
        wheel += input.GetRawAxis("Mouse ScrollWheel") * 10f;
        // Only whole notches move the focus and the rest is carried over: three turns worth 0.4
        // each add up to 1.2, which gives one step and leaves 0.2.
        int notches = (int)MathF.Truncate(wheel);
        wheel -= notches;
        // A positive notch goes up the list. With focus on 1 and three notches up, 1 − 3 is
        // clamped to 0 and MoveFocus gets −1.
        if (notches != 0 && !capturing)
        {
            // Unlike the arrows, the wheel stops at the list's ends instead of wrapping round.
            MoveFocus(Math.Clamp(focus - notches, 0, RowCount - 1) - focus);
        }
        if (v != 0)
        {
            MoveFocus(v);
        }
        if (h != 0)
        {
            Step(h);
        }
        // Read after the moves, so a press in the same frame as a move acts on the row just
        // reached.
        if (input.GetRawKeyDown(Key.Enter) || input.GetRawKeyDown(Key.PadJump))
        {
            Activate();
        }
    }

    /// <summary>Focus one row down (+1) or up (−1); past the ends it wraps, through the section tabs.</summary>
    public void MoveFocus(int by)
    {
        int n = RowCount;
        // C#'s % keeps the sign of a negative number, so n is added and % taken again. With ten
        // rows counting Back, up from 0 gives −1, then 9, which is Back; down from 9 gives 0.
        focus = ((focus + by) % n + n) % n;
        // Between two Bind rows the column is kept, so the focus walks straight down one slot's
        // column. The length is tested first because Back has no entry in Rows.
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
            // Stops at the first and last slot rather than wrapping or changing section.
            column = Math.Clamp(column + by, 0, InputBindings.Slots - 1);
            return;
        }
        // A button has no value to step, so left and right change the section, as they do on Back.
        if (row.Kind == Kind.Button)
        {
            SwitchSection(by);
            return;
        }
        Change(row, by);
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
        // A Slider has no case here, so Enter does nothing on it; its value moves through Step or
        // its arrow buttons.
        switch (row.Kind)
        {
            case Kind.Bind:
                capturing = true;
                // Capture ignores this frame, or the very Enter that started it would be taken as
                // the new key.
                captureFrame = Time.FrameCount;
                captureUntil = Time.UnscaledTime + CaptureSeconds;
                // Clearing is offered only for the keyboard slots, since Capture ignores Backspace
                // while it waits for a pad button.
                Say(column == InputBindings.PadSlot ? "Press a gamepad button (Esc cancels)" : "Press a key (Esc cancels, Backspace clears)");
                break;
            case Kind.Toggle:
            case Kind.Choice:
                Change(row, +1);
                break;
            case Kind.Button:
                Press(row.Item);
                break;
        }
    }

    public void SwitchSection(int by)
    {
        int n = SectionNames.Length;
        // Wraps both ways: from Controls (0) a step of −1 gives −1, then 3, which is Game.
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

    /// <summary>
    /// Waits for one press for the focused row's slot. Each way out but the skipped first frame and
    /// an empty scan clears capturing, and a changed binding is followed by prefs.Changed.
    /// </summary>
    private void Capture(InputState input, float now)
    {
        // Measured in unscaled time, so the limit does not depend on the game's time scale.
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
        // Rows[focus] is valid here because Activate starts a capture only on a Bind row.
        var action = Rows[focus].Action;
        bool pad = column == InputBindings.PadSlot;
        // Tested before the scan below and for the pad slot too, so Escape always cancels and
        // can't itself be bound from this screen.
        if (input.GetRawKeyDown(Key.Escape))
        {
            capturing = false;
            Say("Binding unchanged");
            return;
        }
        if (!pad && (input.GetRawKeyDown(Key.Backspace)))
        {
            capturing = false;
            // Binding Key.None empties the slot. Because this comes before the scan, Backspace
            // can't be bound here either.
            prefs!.Bindings.TryBind(action, column, Key.None);
            prefs.Changed();
            return;
        }
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            // Presses from the other kind of device are passed over and leave the capture waiting:
            // a keyboard key does nothing while the pad slot is being set. If two fitting keys go
            // down in one frame, the lower-numbered one is taken.
            if (InputBindings.IsPadKey(key) != pad || !input.GetRawKeyDown(key))
            {
                continue;
            }
            // Cleared before the outcome is known, so a refused key ends the capture too and the
            // player has to pick the slot again.
            capturing = false;
            var b = prefs!.Bindings;
            // The key already in this slot needs no change and no refusal; emptying the message
            // removes the prompt, which would otherwise linger for the rest of its time.
            if (b.Get(action, column) == key)
            {
                message = "";
                return;
            }
            // On refusal TryBind hands back the action that already uses the key, and the message
            // names it.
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
                // Closing first saves, restores the volume and brings back the hidden buttons
                // before the card appears. The card's Show notes the frame, so the Enter that
                // pressed this row doesn't close it again at once.
                Close();
                controls?.Show();
                break;
            case Item.ResetPage:
                ResetPage();
                break;
        }
    }

    /// <summary>Every setting on the open page back to its default, applied at once (keys have their own reset).</summary>
    public void ResetPage()
    {
        var p = prefs!;
        foreach (var row in Rows)
        {
            // Rows without a Def (keys, control mode, window size, full screen) keep their values.
            // Settings already at their default are skipped, so their Apply isn't run for nothing.
            if (row.Def is { } d && d.Get(p) != d.Default)
            {
                d.Set(p, d.Default);
                d.Apply?.Invoke(Runtime, p);
            }
        }
        // Called once after the loop, for all the settings together.
        p.Changed();
        Say(SectionNames[(int)section] + " back to the defaults");
    }

    private void Change(in Row row, int by)
    {
        if (row.Def is { } d)
        {
            Change(d, by);
        }
        else
        {
            Change(row.Item, by);
        }
    }

    /// <summary>Moves a setting one step (−1 or +1) and applies it at once.</summary>
    public void Change(SettingDef d, int by)
    {
        var p = prefs!;
        // The top comes from MaxOf rather than d.Max, so the view distance can't be stepped past
        // this machine's limit.
        float v = d.Stepped(d.Get(p), by, MaxOf(d));
        d.Set(p, v);
        d.Apply?.Invoke(Runtime, p);
        if (d.Audible)
        {
            // The master row's tick plays at 1, leaving the master level alone to set its
            // loudness; another audible setting gives the tick its own new value, so 0.4 plays at
            // 0.4.
            Tick(d == PlayerSettings.MasterVolume ? 1f : v);
        }
        p.Changed();
    }

    /// <summary>The top of a slider's range here: the view distance stops at what this machine draws.</summary>
    private float MaxOf(SettingDef d) => d == PlayerSettings.ViewDistance ? MaxViewDistance : d.Max;

    /// <summary>Moves one of the rows with a job of its own one step (−1 or +1) and applies it at once.</summary>
    public void Change(Item item, int by)
    {
        var p = prefs!;
        var host = Runtime.Host;
        switch (item)
        {
            case Item.ControlMode:
                // There are just two modes, so either direction switches to the other one.
                int mode = ControlModeNow() == ControlSettings.Touch ? ControlSettings.Simple : ControlSettings.Touch;
                var cs = ControlSettings.Active(Runtime);
                // A live ControlSettings is told directly; where the scene has none, the stored
                // setting is written, which ControlModeNow reads back in that same case.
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
                // A stored size that isn't in the list starts at the first mode. Otherwise +1 goes
                // one entry toward the front and wraps: with five modes, +1 from index 0 gives −1,
                // then 4.
                at = at < 0 ? 0 : ((at - by) % modes.Count + modes.Count) % modes.Count;
                (p.Width, p.Height) = modes[at];
                // In full screen the size is only stored; it takes effect when the FullScreen row
                // goes back to a window.
                if (!host.FullScreen)
                {
                    host.SetResolution(p.Width, p.Height, false);
                }
                break;
            case Item.FullScreen:
                // Turns round what the host shows now, not the stored choice, so the row acts
                // correctly even if the two differ.
                p.FullScreen = !host.FullScreen;
                if (p.FullScreen)
                {
                    // Full screen uses the display's own resolution and leaves p.Width and
                    // p.Height alone, so the window gets its former size back.
                    var (w, h) = host.DisplayResolution;
                    host.SetResolution(w, h, true);
                }
                else
                {
                    host.SetResolution(p.Width, p.Height, false);
                }
                break;
            // Returns rather than breaks, so an item with nothing to change isn't reported as a
            // change.
            default: return;
        }
        p.Changed();
    }

    /// <summary>
    /// Falls back to 2000 while no limit is known, either because applied is unset or because its
    /// MachineFar is still 0.
    /// </summary>
    private float MaxViewDistance => applied != null && applied.MachineFar > 0f ? applied.MachineFar : 2000f;

    /// <summary>
    /// The mode in force: a forced one wins, then the scene's live ControlSettings, then the stored
    /// setting, where anything but Touch counts as Simple.
    /// </summary>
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
        // Tells the caller that no mode has exactly this size.
        return -1;
    }

    /// <summary>+1 or −1 when a direction is first held and then at a steady rate while it stays held.</summary>
    private static int Direction(bool plus, bool minus, ref int held, ref float next, float now)
    {
        // Both directions at once cancel out and count as letting go.
        int d = plus == minus ? 0 : plus ? 1 : -1;
        if (d == 0)
        {
            held = 0;
            return 0;
        }
        // Turning straight from one direction to the other also counts as a fresh press, with the
        // long delay again. Held from time 0, a direction fires at 0, about 0.4, then about 0.49
        // and 0.58.
        if (d != held)
        {
            held = d;
            next = now + RepeatDelay;
            return d;
        }
        if (now >= next)
        {
            // Counted from now rather than from the missed time, so a slow frame gives one step
            // and not a burst to catch up.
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
        // A gamepad button is drawn as its glyph, at a size that fills the slot.
        public GuiStyle PadSlot = new() { Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.12f, 0.15f, 0.22f, 0.95f), HoverBackground = new Rgba(0.2f, 0.25f, 0.34f, 1f) };
        public GuiStyle PadSlotOn = new() { Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.96f, 0.62f, 0.16f, 0.97f), HoverBackground = new Rgba(1f, 0.7f, 0.25f, 1f) };
        public GuiStyle Arrow = new() { Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.16f, 0.2f, 0.28f, 0.95f), HoverBackground = new Rgba(0.26f, 0.32f, 0.44f, 1f), Bold = true };
        public GuiStyle Bar = new() { Background = new Rgba(0.16f, 0.2f, 0.28f, 1f) };
        public GuiStyle BarFill = new() { Background = new Rgba(0.3f, 0.75f, 0.4f, 1f) };
        public GuiStyle Head = new() { Alignment = TextAnchor.MiddleCenter, TextColor = new Rgba(1f, 0.83f, 0.3f, 0.85f) };
        public GuiStyle Hint = new() { Alignment = TextAnchor.MiddleLeft, TextColor = new Rgba(1f, 1f, 1f, 0.7f) };
        public GuiStyle Note = new() { Alignment = TextAnchor.MiddleCenter, TextColor = new Rgba(1f, 0.85f, 0.5f), Background = new Rgba(0f, 0f, 0f, 0.45f) };
        public GuiStyle BackOn = new() { Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.96f, 0.62f, 0.16f, 0.97f), HoverBackground = new Rgba(1f, 0.7f, 0.25f, 1f), Bold = true };
        public GuiStyle Back = new() { Alignment = TextAnchor.MiddleCenter, Background = new Rgba(0.2f, 0.5f, 0.9f, 0.95f), HoverBackground = new Rgba(0.3f, 0.6f, 1f, 1f), Bold = true };

        /// <summary>
        /// Only the font sizes depend on the scale; OnGui calls this when the scale differs from
        /// the last one it used.
        /// </summary>
        public void Scale(float s)
        {
            Title.FontSize = (int)(56 * s);
            Tab.FontSize = TabOn.FontSize = (int)(32 * s);
            Row.FontSize = RowOn.FontSize = Value.FontSize = (int)(28 * s);
            Slot.FontSize = SlotOn.FontSize = Arrow.FontSize = (int)(26 * s);
            PadSlot.FontSize = PadSlotOn.FontSize = (int)(40 * s);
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
        // Has to come before the rows are drawn, as they read the cached values and slots.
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
            // Buttons are drawn and tested in the same call, so a click takes effect in the middle
            // of this drawing pass.
            if (gui.Button(r, SectionNames[i], i == (int)section ? styles.TabOn : styles.Tab))
            {
                ShowSection((Section)i);
            }
        }

        // The rows, scrolled to keep the focus in view.
        float rowH = 54f * s;
        float listTop = tabY + 100f * s;
        float listBottom = y0 + h - 170f * s;
        // Whole rows that fit, and at least one on a very low screen: 540 pixels of list at 54 a
        // row show ten.
        int visible = Math.Max(1, (int)((listBottom - listTop) / rowH));
        var rows = Rows;
        // On Back this equals rows.Length, one past the last row, which brings the end of the list
        // into view.
        int rowFocus = Math.Min(focus, rows.Length);
        if (rowFocus < scroll)
        {
            scroll = rowFocus;
        }
        else if (rowFocus >= scroll + visible)
        {
            // Scrolls just far enough to make the focused row the last one shown: with ten visible
            // and focus on 12, scroll becomes 3 and rows 3 to 12 show.
            scroll = rowFocus - visible + 1;
        }
        // Takes back the extra step Back asks for: with 20 rows and ten visible, 11 becomes 10.
        // The inner Max keeps the upper bound from going below 0 on a short page, where Math.Clamp
        // would throw.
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
            // Only the label part is this button; the value cells beside it take their own clicks
            // in DrawValue. Focus is set first because Activate works on the focused row.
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
            Input.PadInUse ? "Pad L move and change   Pad A choose   Pad B back" : "Arrows / stick: move and change   Enter / A: choose   Esc / B: back   Tab: next section", styles.Hint);
        // A capture may last 8 seconds but a message only 4, so the prompt is kept up for as long
        // as the capture waits.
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
                    // Only the gamepad column, and only when KeyTokens.Any holds for its text,
                    // gets the pad styles with their larger font.
                    bool glyph = k == InputBindings.PadSlot && KeyTokens.Any(text);
                    var style = glyph ? (here ? styles.PadSlotOn : styles.PadSlot) : here ? styles.SlotOn : styles.Slot;
                    if (gui.Button(new Rect(r.X + k * sw + 4f * s, r.Y, sw - 8f * s, r.Height), text, style))
                    {
                        focus = i;
                        // Row and column are both set before Activate, so the capture belongs to
                        // the slot clicked. Clicking another slot during a capture starts it over
                        // for that one.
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
            // Sliders, toggles and choices share the two arrows, which change the value directly
            // without going through Activate.
            default:
                float aw = 64f * s;
                if (gui.Button(new Rect(r.X + 4f * s, r.Y, aw, r.Height), "<", styles.Arrow))
                {
                    focus = i;
                    Change(row, -1);
                }
                if (gui.Button(new Rect(r.Right - aw - 4f * s, r.Y, aw, r.Height), ">", styles.Arrow))
                {
                    focus = i;
                    Change(row, +1);
                }
                // Leaves 8 units free beside each arrow: in a cell 600 wide at scale 1 the arrows
                // take 4 to 68 and 532 to 596, and the middle 76 to 524.
                var mid = new Rect(r.X + aw + 12f * s, r.Y, r.Width - 2 * aw - 24f * s, r.Height);
                if (row.Kind == Kind.Slider)
                {
                    // Measured against the same top that stepping uses, so the bar's full length
                    // stands for what can be reached on this machine.
                    float f = row.Def is { } d ? d.Fraction(d.Get(prefs!), MaxOf(d)) : 0f;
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

    /// <summary>Value texts are made only when something changed, not every frame the screen is open.</summary>
    private void RefreshTexts()
    {
        var p = prefs!;
        // Mixes what the texts are made from into one number: preferences version 2, bindings
        // version 3, the Audio page (2) and a window give 62 + 21 + 2 + 0 = 85, plus 1000 times
        // the mode. A text that comes to depend on something else needs that added here, or it
        // will go stale.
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
                // Bind rows show their slots, so values[i] isn't written for them and may hold
                // another page's text.
                continue;
            }
            if (row.Def is { } d)
            {
                float v = d.Get(p);
                // Shows the smaller of the stored distance and the machine's limit: 3000 stored
                // with a limit of 2000 reads as 2000 with the note, and the stored value isn't
                // changed by this.
                values[i] = d == PlayerSettings.ViewDistance
                    ? d.ScreenText(MathF.Min(v, MaxViewDistance), c) + (v >= MaxViewDistance ? " (most this machine allows)" : "")
                    : d.ScreenText(v, c);
                continue;
            }
            values[i] = row.Item switch
            {
                Item.ControlMode => ControlModeNow() == ControlSettings.Touch ? "On-screen sticks" : "Keyboard, mouse and gamepad",
                Item.ResetKeys => "Reset all keys",
                Item.ResetPage => "Back to the defaults",
                Item.Resolution => $"{p.Width} × {p.Height}" + (Runtime.Host.FullScreen ? " (when windowed)" : ""),
                Item.FullScreen => OnOff(Runtime.Host.FullScreen),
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
        // May be called without a drawing pass before it, so the texts are brought up to date
        // first. Bind rows and Back give an empty text.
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
        // Settings go in the order PlayerSettings.All lists them, after the keys and before the
        // rows with jobs of their own.
        AddSettings(controls, "controls");
        controls.Add(new Row(Item.ControlMode, GameAction.None, "Control mode", Kind.Choice));
        controls.Add(new Row(Item.ResetKeys, GameAction.None, "Keys", Kind.Button));
        controls.Add(ResetRow);

        var display = new List<Row>
        {
            new(Item.Resolution, GameAction.None, "Window size", Kind.Choice),
            new(Item.FullScreen, GameAction.None, "Full screen", Kind.Toggle),
        };
        AddSettings(display, "display");
        display.Add(ResetRow);

        var audio = new List<Row>();
        AddSettings(audio, "audio");
        audio.Add(ResetRow);

        var game = new List<Row>();
        AddSettings(game, "game");
        game.Add(new Row(Item.ShowControls, GameAction.None, "Controls", Kind.Button));
        game.Add(ResetRow);
        // Same order as the Section enum, whose value picks the page.
        return [controls.ToArray(), display.ToArray(), audio.ToArray(), game.ToArray()];
    }

    /// <summary>
    /// A property makes the row when asked; a static field declared down here would still hold its
    /// empty default while Sections is being built.
    /// </summary>
    private static Row ResetRow => new(Item.ResetPage, GameAction.None, "This page", Kind.Button);

    private static void AddSettings(List<Row> rows, string section)
    {
        foreach (var d in PlayerSettings.All)
        {
            // The section text must match exactly, including its lower case; a setting with any
            // other text, or a hidden one, gets no row on the page.
            if (d.Section == section && !d.Hidden)
            {
                // Every kind other than Slider and Toggle is shown as a choice with arrows.
                var kind = d.Kind switch
                {
                    PreferenceKind.Slider => Kind.Slider,
                    PreferenceKind.Toggle => Kind.Toggle,
                    _ => Kind.Choice,
                };
                rows.Add(new Row(Item.Setting, GameAction.None, d.Label, kind, d));
            }
        }
    }
}

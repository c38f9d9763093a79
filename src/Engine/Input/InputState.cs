using System.Numerics;

namespace Mirelo.Engine;

public enum Key
{
    None,
    Escape, Space, Enter, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>Gamepad buttons, mapped by the desktop front end.</summary>
    PadJump, PadInteract, PadPause, PadRun, PadStrike, PadBack,
    PadSelect, PadRightThumb, PadUp, PadDown, PadLeft, PadRight,
    PadLeftThumb,
    Count,
}

/// <summary>
/// One frame's input: keys down, held and up, named axes ("Horizontal", "Vertical", "Mouse X", "Mouse Y",
/// and any a package sets), and the pointer. The host writes it before each frame; components read it.
/// </summary>
public sealed class InputState
{
    private static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();
    private readonly bool[] held = new bool[(int)Key.Count];
    private readonly bool[] previous = new bool[(int)Key.Count];
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly bool[] pointerHeld = new bool[3];
    private readonly bool[] pointerPrevious = new bool[3];

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the pointer is captured for looking (hidden and locked) rather than free for the interface.</summary>
    public bool PointerCaptured { get; set; }

    /// <summary>
    /// While set (a full-screen card such as an ad covers the game), keys and named axes read as idle, so
    /// nothing under the card moves, buys or pauses; the pointer still reaches the card's own buttons.
    /// </summary>
    public bool GameInputBlocked { get; set; }

    /// <summary>The player's key bindings; the preferences replace the defaults at start.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>
    /// How the player steers (<see cref="ControlModes"/>): chosen by the vehicle package's control settings,
    /// read by whoever turns input into moves (the on-foot control, the rider's horse, the on-screen sticks).
    /// </summary>
    public int ControlMode { get; set; } = ControlModes.Simple;

    /// <summary>Whether the player is on the gamepad rather than the keyboard and mouse; prompts name its buttons then.</summary>
    public bool PadInUse { get; set; }

    /// <summary>Multiplies pointer look motion; the player's mouse sensitivity.</summary>
    public float LookSensitivity { get; set; } = 1f;

    /// <summary>Multiplies right-stick look motion.</summary>
    public float PadLookSensitivity { get; set; } = 1f;

    /// <summary>Pushing the mouse or stick forward looks down instead of up.</summary>
    public bool InvertLookY { get; set; }

    /// <summary>Text typed this frame, if any.</summary>
    public string TypedText { get; set; } = "";

    /// <summary>
    /// Makes whichever of the pad and the keyboard with mouse was used alone this frame the one prompts name:
    /// padMoved a stick or trigger off centre, deskMoved the mouse moved or clicked, and the keys held now
    /// (written before this call). Both at once, or neither, leave it as it was.
    /// </summary>
    public void NoteDevice(bool padMoved, bool deskMoved)
    {
        bool pad = padMoved;
        bool desk = deskMoved;
        for (int k = 1; k < held.Length; k++)
        {
            if (held[k])
            {
                pad |= InputBindings.IsPadKey((Key)k);
                desk |= !InputBindings.IsPadKey((Key)k);
            }
        }
        if (pad != desk)
        {
            PadInUse = pad;
        }
    }

    public static Key ParseKey(string name) => KeyNames.TryGetValue(name, out var k) ? k : Key.None;

    /// <summary>Called by the host at the start of each frame, before it writes the new state.</summary>
    public void BeginFrame()
    {
        Array.Copy(held, previous, held.Length);
        Array.Copy(pointerHeld, pointerPrevious, pointerHeld.Length);
    }

    public void SetKey(Key key, bool down) => held[(int)key] = down;

    public void ReleaseAll()
    {
        Array.Clear(held);
        Array.Clear(pointerHeld);
        foreach (var k in axes.Keys)
        {
            axes[k] = 0f;
        }
    }

    public void SetAxis(string name, float value) => axes[name] = value;

    public void SetPointerButton(int button, bool down) => pointerHeld[button] = down;

    public bool GetKey(Key key) => !GameInputBlocked && held[(int)key];

    public bool GetKeyDown(Key key) => !GameInputBlocked && held[(int)key] && !previous[(int)key];

    public bool GetKeyUp(Key key) => !GameInputBlocked && !held[(int)key] && previous[(int)key];

    /// <summary>By name, as the game names keys: "escape", "f9", "f5", "f", "space", "left shift".</summary>
    public bool GetKey(string name) => GetKey(ParseKey(name));

    public bool GetKeyDown(string name) => GetKeyDown(ParseKey(name));

    public bool GetKeyUp(string name) => GetKeyUp(ParseKey(name));

    /// <summary>Whether any key bound to the action is held.</summary>
    public bool GetAction(GameAction action) =>
        action == GameAction.Run && RunToggles ? runLatched && !GameInputBlocked : Bindings.Held(this, action);

    /// <summary>Whether a key bound to the action went down this frame.</summary>
    public bool GetActionDown(GameAction action) => Bindings.Down(this, action);

    public bool GetActionUp(GameAction action) => Bindings.Up(this, action);

    /// <summary>Whether a key bound to the action went down this frame, even while the game's input is blocked.</summary>
    public bool GetRawActionDown(GameAction action)
    {
        for (int s = 0; s < InputBindings.Slots; s++)
        {
            var k = Bindings.Get(action, s);
            if (k != Key.None && GetRawKeyDown(k))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Raw key state, ignoring <see cref="GameInputBlocked"/>: for screens that sit above the game
    /// (settings, rebinding) and must still hear the keyboard.
    /// </summary>
    public bool GetRawKeyDown(Key key) => held[(int)key] && !previous[(int)key];

    public bool GetRawKey(Key key) => held[(int)key];

    /// <summary>
    /// Writes "Horizontal" and "Vertical" from the bound move keys plus a stick (x right, y forward), so a
    /// rebinding of the move keys moves the player. The host calls it after writing the keys.
    /// </summary>
    public void SetMoveAxes(float stickX, float stickY)
    {
        Stick = new Vector2(stickX, stickY);
        var k = Bindings.MoveKeys(this);
        float h = Math.Clamp(k.X + stickX, -1f, 1f);
        float v = Math.Clamp(k.Y + stickY, -1f, 1f);
        ApplyAids(h, ref v);
        SetAxis("Horizontal", h);
        SetAxis("Vertical", v);
    }

    /// <summary>The stick as last handed to <see cref="SetMoveAxes"/>, before the move keys were added (a recording keeps it).</summary>
    public Vector2 Stick { get; private set; }

    internal bool KeyHeld(int key) => held[key];

    internal bool PointerHeldRaw(int button) => pointerHeld[button];

    internal Dictionary<string, float> AxesRaw => axes;

    /// <summary>Run is pressed once to run and again to walk, instead of held (a setting); it lets go when the player stands still.</summary>
    public bool RunToggles { get; set; }

    /// <summary>Forward is held for the player until he presses forward or back, or the auto-run key again.</summary>
    public bool AutoRunning { get; private set; }

    private bool runLatched;
    private int stillFrames;
    private int autoRunHeldOff;

    /// <summary>Called each frame by what takes forward for itself (a vehicle's throttle): auto-run stops and stays off.</summary>
    public void HoldOffAutoRun() => autoRunHeldOff = 2;

    private void ApplyAids(float h, ref float v)
    {
        if (GameInputBlocked)
        {
            return;
        }
        bool allowed = autoRunHeldOff == 0;
        if (autoRunHeldOff > 0)
        {
            autoRunHeldOff--;
        }
        if (AutoRunning && (!allowed || Bindings.Down(this, GameAction.MoveForward) || Bindings.Down(this, GameAction.MoveBack) || v < -0.5f))
        {
            AutoRunning = false;
        }
        else if (Bindings.Down(this, GameAction.AutoRun) && allowed)
        {
            AutoRunning = !AutoRunning;
        }
        if (AutoRunning)
        {
            v = 1f;
        }
        if (!RunToggles)
        {
            runLatched = false;
            return;
        }
        if (Bindings.Down(this, GameAction.Run))
        {
            runLatched = !runLatched;
        }
        // About a second standing still ends the run, as letting go of a held key would.
        stillFrames = h * h + v * v < 0.01f ? stillFrames + 1 : 0;
        if (stillFrames > 50)
        {
            runLatched = false;
        }
    }

    /// <summary>The game's keys are blocked but the pointer still looks (photo mode flies the lens): the desktop keeps it captured.</summary>
    public bool LookWhileBlocked { get; set; }

    /// <summary>A named axis even while the game's input is blocked: for screens above the game (the wheel in a list).</summary>
    public float GetRawAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>A named axis; unknown axes read 0.</summary>
    public float GetAxis(string name) => !GameInputBlocked && axes.TryGetValue(name, out var v) ? v : 0f;

    public bool GetPointerButton(int button) => pointerHeld[button];

    public bool GetPointerButtonDown(int button) => pointerHeld[button] && !pointerPrevious[button];

    public bool GetPointerButtonUp(int button) => !pointerHeld[button] && pointerPrevious[button];

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>())
        {
            d[k.ToString()] = k;
        }
        for (int i = 0; i <= 9; i++)
        {
            d[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Key.Alpha0 + i;
        }
        d["left shift"] = Key.LeftShift;
        d["right shift"] = Key.RightShift;
        d["left ctrl"] = Key.LeftControl;
        d["return"] = Key.Enter;
        d["up arrow"] = Key.Up;
        d["down arrow"] = Key.Down;
        d["left arrow"] = Key.Left;
        d["right arrow"] = Key.Right;
        d["back"] = Key.Escape;
        return d;
    }
}

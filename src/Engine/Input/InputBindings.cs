using System.Numerics;

namespace Mirelo.Engine;

/// <summary>What the player can do, each bound to keys and a gamepad button the player may change.</summary>
public enum GameAction
{
    None,
    MoveForward, MoveBack, MoveLeft, MoveRight,
    Run, Jump, Interact, Vehicle, Strike, CameraView,
    Pause, Screenshot, FullScreen, FrameRate, Map, ControlsHelp, Dance, AutoRun, PhotoMode, SaveReplay,
    Count,
}

/// <summary>
/// The player's key bindings: per action a main key, a second key and a gamepad button. Components ask
/// <see cref="InputState.GetAction(GameAction)"/> rather than naming keys, so a rebinding reaches every
/// reader at once. The defaults are the keys the game has always used.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Slots per action: 0 the main key, 1 the second key, 2 the gamepad button.</summary>
    public const int Slots = 3;

    public const int PadSlot = 2;

    private readonly Key[] keys = new Key[(int)GameAction.Count * Slots];

    public InputBindings() => ResetToDefaults();

    /// <summary>Bumped on every change, so views that show bindings know when to refresh their texts.</summary>
    public int Version { get; private set; }

    public Key Get(GameAction action, int slot) => keys[Index(action, slot)];

    /// <summary>
    /// Binds key to one slot of an action. Refused (false, nothing changed) when another action already
    /// uses that key, since one key doing two things is never what the player meant; None clears the slot.
    /// Keyboard keys go in slots 0 and 1, gamepad buttons in slot 2.
    /// </summary>
    public bool TryBind(GameAction action, int slot, Key key) => TryBind(action, slot, key, out _);

    public bool TryBind(GameAction action, int slot, Key key, out GameAction conflict)
    {
        conflict = GameAction.None;
        if (action <= GameAction.None || action >= GameAction.Count || slot < 0 || slot >= Slots)
        {
            return false;
        }
        if (key != Key.None)
        {
            if (IsPadKey(key) != (slot == PadSlot) || key >= Key.Count || key < Key.None)
            {
                return false;
            }
            conflict = UserOf(key, action);
            if (conflict != GameAction.None)
            {
                return false;
            }
        }
        keys[Index(action, slot)] = key;
        Version++;
        return true;
    }

    /// <summary>The action other than except that uses key, or None.</summary>
    public GameAction UserOf(Key key, GameAction except = GameAction.None)
    {
        if (key == Key.None)
        {
            return GameAction.None;
        }
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            if ((GameAction)a == except)
            {
                continue;
            }
            for (int s = 0; s < Slots; s++)
            {
                if (keys[a * Slots + s] == key)
                {
                    return (GameAction)a;
                }
            }
        }
        return GameAction.None;
    }

    public void ResetToDefaults()
    {
        Array.Clear(keys);
        for (int a = 1; a < (int)GameAction.Count; a++)
        {
            var d = Default((GameAction)a);
            keys[a * Slots] = d.Main;
            keys[a * Slots + 1] = d.Second;
            keys[a * Slots + 2] = d.Pad;
        }
        Version++;
    }

    public void CopyFrom(InputBindings other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        Version++;
    }

    public static (Key Main, Key Second, Key Pad) Default(GameAction action) => action switch
    {
        GameAction.MoveForward => (Key.W, Key.Up, Key.None),
        GameAction.MoveBack => (Key.S, Key.Down, Key.None),
        GameAction.MoveLeft => (Key.A, Key.Left, Key.None),
        GameAction.MoveRight => (Key.D, Key.Right, Key.None),
        GameAction.Run => (Key.LeftShift, Key.RightShift, Key.PadRun),
        GameAction.Jump => (Key.Space, Key.None, Key.PadJump),
        GameAction.Interact => (Key.E, Key.None, Key.PadInteract),
        GameAction.Vehicle => (Key.F, Key.None, Key.PadBack),
        GameAction.Strike => (Key.Q, Key.None, Key.PadStrike),
        GameAction.CameraView => (Key.C, Key.None, Key.PadRightThumb),
        GameAction.Pause => (Key.Escape, Key.None, Key.PadPause),
        GameAction.Screenshot => (Key.F9, Key.None, Key.None),
        GameAction.FullScreen => (Key.F5, Key.None, Key.None),
        GameAction.FrameRate => (Key.F3, Key.None, Key.None),
        GameAction.Map => (Key.M, Key.None, Key.PadSelect),
        GameAction.ControlsHelp => (Key.F1, Key.None, Key.None),
        GameAction.Dance => (Key.G, Key.None, Key.None),
        GameAction.AutoRun => (Key.T, Key.None, Key.PadLeftThumb),
        GameAction.PhotoMode => (Key.P, Key.None, Key.None),
        GameAction.SaveReplay => (Key.F8, Key.None, Key.None),
        _ => (Key.None, Key.None, Key.None),
    };

    /// <summary>How the settings and the controls overlay name an action.</summary>
    public static string Label(GameAction action) => action switch
    {
        GameAction.MoveForward => "Move forward",
        GameAction.MoveBack => "Move back",
        GameAction.MoveLeft => "Move left",
        GameAction.MoveRight => "Move right",
        GameAction.Run => "Run",
        GameAction.Jump => "Jump",
        GameAction.Interact => "Interact / take",
        GameAction.Vehicle => "Get in / out of vehicle",
        GameAction.Strike => "Strike",
        GameAction.CameraView => "Camera view",
        GameAction.Pause => "Pause",
        GameAction.Screenshot => "Screenshot",
        GameAction.FullScreen => "Full screen",
        GameAction.FrameRate => "Frame rate",
        GameAction.Map => "Map",
        GameAction.ControlsHelp => "Controls",
        GameAction.Dance => "Dance / stop dancing",
        GameAction.AutoRun => "Auto-run / cruise control",
        GameAction.PhotoMode => "Photo mode",
        GameAction.SaveReplay => "Save a replay of this session",
        _ => "",
    };

    /// <summary>A key as the player reads it: "W", "Left Shift", "Pad A".</summary>
    public static string KeyLabel(Key key) => key switch
    {
        Key.None => "—",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.Escape => "Esc",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.PadJump => "Pad A",
        Key.PadInteract => "Pad X",
        Key.PadBack => "Pad B",
        Key.PadStrike => "Pad Y",
        Key.PadRun => "Pad LB",
        Key.PadPause => "Pad Start",
        Key.PadSelect => "Pad Back",
        Key.PadRightThumb => "Pad R3",
        Key.PadLeftThumb => "Pad L3",
        Key.PadUp => "Pad Up",
        Key.PadDown => "Pad Down",
        Key.PadLeft => "Pad Left",
        Key.PadRight => "Pad Right",
        _ => key.ToString(),
    };

    public static bool IsPadKey(Key key) => key >= Key.PadJump && key < Key.Count;

    internal bool Held(InputState input, GameAction action)
    {
        int i = Index(action, 0);
        return input.GetKey(keys[i]) || input.GetKey(keys[i + 1]) || input.GetKey(keys[i + 2]);
    }

    internal bool Down(InputState input, GameAction action)
    {
        int i = Index(action, 0);
        return input.GetKeyDown(keys[i]) || input.GetKeyDown(keys[i + 1]) || input.GetKeyDown(keys[i + 2]);
    }

    internal bool Up(InputState input, GameAction action)
    {
        // Up only when the last of its keys let go.
        int i = Index(action, 0);
        return (input.GetKeyUp(keys[i]) || input.GetKeyUp(keys[i + 1]) || input.GetKeyUp(keys[i + 2])) && !Held(input, action);
    }

    /// <summary>The move keys as a stick: x right, y forward, each −1 to 1.</summary>
    internal Vector2 MoveKeys(InputState input) => new(
        (Held(input, GameAction.MoveRight) ? 1f : 0f) - (Held(input, GameAction.MoveLeft) ? 1f : 0f),
        (Held(input, GameAction.MoveForward) ? 1f : 0f) - (Held(input, GameAction.MoveBack) ? 1f : 0f));

    private static int Index(GameAction action, int slot)
    {
        int a = (int)action;
        return a <= 0 || a >= (int)GameAction.Count ? 0 : a * Slots + slot;
    }
}

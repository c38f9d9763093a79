using System.Numerics;
using Mirelo.Engine;
using Raylib_cs;

namespace Mirelo.Desktop.Input;

/// <summary>
/// Writes the engine's input snapshot from Raylib before each frame: keys, the pointer, the named axes
/// and the first gamepad. The pointer is captured (hidden, locked, its motion feeding "Mouse X" and
/// "Mouse Y") while the game hides the cursor, or while the right button is held to look around;
/// Tab lets a captured pointer go until the game shows the cursor again; an ad blocking the game frees it
/// too. A key or button pressed and let go between two frames counts as held for one frame. Main thread only.
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>Pointer motion to look axes, as engines usually scale it (about 0.1 per pixel).</summary>
    public const float MouseSensitivity = 0.1f;

    /// <summary>A stick held fully over turns as far per 60th of a second as this many pointer pixels.</summary>
    private const float StickLookPixels = 24f;

    private const float DeadZone = 0.15f;

    /// <summary>MIRELO_PAD=1 keeps the prompts on the pad's buttons whatever is pressed, to see them without a pad.</summary>
    private static readonly bool ForcePad = Environment.GetEnvironmentVariable("MIRELO_PAD") == "1";

    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();
    private static readonly Key[] ByCode = BuildCodeMap();
    private bool captured;
    private bool releasedByTab;
    private bool lookHeld;
    private bool skipDelta;
    private readonly char[] typed = new char[32];
    private readonly bool[] down = new bool[(int)Key.Count];
    private readonly PointerPresses presses = new();
    private readonly bool[] quick = new bool[3];

    public bool Captured => captured;

    public void Write(InputState input, DesktopHost host, float dt)
    {
        input.BeginFrame();
        // Several Raylib keys may feed one engine key (both Enters): gather, then write each once.
        Array.Clear(down);
        foreach (var (from, to) in KeyMap)
        {
            down[(int)to] |= Raylib.IsKeyDown(from);
        }
        // A key pressed and let go between two frames is up by now, but its press is queued: it counts as
        // held for this one frame, so a quick tap is never lost on a slow frame.
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            if (code > 0 && code < ByCode.Length && ByCode[code] != Key.None)
            {
                down[(int)ByCode[code]] = true;
            }
        }
        // So does a click pressed and let go between two frames, which the polled state never shows.
        Array.Clear(quick);
        presses.Take(quick);
        bool ours = Raylib.IsWindowFocused() && (captured || Raylib.IsCursorOnScreen());
        input.SetPointerButton(0, Raylib.IsMouseButtonDown(MouseButton.Left) || (quick[0] && ours));
        input.SetPointerButton(1, Raylib.IsMouseButtonDown(MouseButton.Right) || (quick[1] && ours));
        input.SetPointerButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle) || (quick[2] && ours));

        UpdateCapture(host, input.GameInputBlocked && !input.LookWhileBlocked);
        input.PointerCaptured = captured;
        input.PointerPosition = captured ? new Vector2(host.ScreenWidth / 2f, host.ScreenHeight / 2f) : Raylib.GetMousePosition();

        var delta = captured && !skipDelta ? Raylib.GetMouseDelta() : Vector2.Zero;
        skipDelta = false;
        float lookX = delta.X * MouseSensitivity * input.LookSensitivity;
        float lookY = -delta.Y * MouseSensitivity * input.LookSensitivity;

        // The move keys come from the bindings (SetMoveAxes below); here only the stick.
        float h = 0f;
        float v = 0f;
        float gas = 0f;
        float brake = 0f;
        bool stick = false;
        if (Raylib.IsGamepadAvailable(0))
        {
            gas = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
            brake = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
            h += Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            v -= Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            float frames = dt * 60f * input.PadLookSensitivity;
            lookX += Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX)) * StickLookPixels * MouseSensitivity * frames;
            lookY -= Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)) * StickLookPixels * MouseSensitivity * frames;
            stick = h != 0f || v != 0f || gas > 0f || brake > 0f
                || Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX)) != 0f || Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)) != 0f;
            down[(int)Key.PadJump] = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown);
            down[(int)Key.PadInteract] = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft);
            down[(int)Key.PadBack] = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight);
            down[(int)Key.PadStrike] = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp)
                || Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1);
            // The stick's click is auto-run's: had it run too, one press both ran and locked the run on.
            down[(int)Key.PadRun] = Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1);
            down[(int)Key.PadPause] = Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
            down[(int)Key.PadSelect] = Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleLeft);
            down[(int)Key.PadRightThumb] = Raylib.IsGamepadButtonDown(0, GamepadButton.RightThumb);
            down[(int)Key.PadLeftThumb] = Raylib.IsGamepadButtonDown(0, GamepadButton.LeftThumb);
            down[(int)Key.PadUp] = Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp);
            down[(int)Key.PadDown] = Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown);
            down[(int)Key.PadLeft] = Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft);
            down[(int)Key.PadRight] = Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight);
        }
        for (int k = 1; k < down.Length; k++)
        {
            input.SetKey((Key)k, down[k]);
        }
        NoteDevice(input, stick);
        input.SetMoveAxes(h, v);
        if (input.InvertLookY)
        {
            lookY = -lookY;
        }
        input.SetAxis("Mouse X", lookX);
        input.SetAxis("Mouse Y", lookY);
        input.SetAxis("Mouse ScrollWheel", Raylib.GetMouseWheelMove() * 0.1f);
        // The vehicles' pedals on a pad: right trigger gas, left trigger brake and reverse.
        input.SetAxis("Throttle", gas);
        input.SetAxis("Brake", brake);
        input.TypedText = ReadTyped();
    }

    private void NoteDevice(InputState input, bool stick)
    {
        if (ForcePad)
        {
            input.PadInUse = true;
            return;
        }
        bool desk = Raylib.GetMouseDelta() != Vector2.Zero || Raylib.IsMouseButtonDown(MouseButton.Left)
            || Raylib.IsMouseButtonDown(MouseButton.Right);
        input.NoteDevice(stick, desk);
    }

    /// <summary>Lets the pointer go (before quitting, or when the window loses focus).</summary>
    public void Release()
    {
        if (captured)
        {
            Raylib.EnableCursor();
            captured = false;
        }
    }

    private void UpdateCapture(DesktopHost host, bool interfaceOnly)
    {
        if (host.CursorVisible)
        {
            releasedByTab = false;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Tab) && !host.CursorVisible)
        {
            releasedByTab = !releasedByTab;
        }
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);
        // Right-drag looks only if it starts in the world, so a right click on the interface stays a click.
        if (right && !lookHeld && Raylib.IsMouseButtonPressed(MouseButton.Right) && !host.PointerOverInterface)
        {
            lookHeld = true;
        }
        else if (!right)
        {
            lookHeld = false;
        }
        // An ad over the game wants its close button clicked: the pointer goes free while it is up.
        bool want = ((!host.CursorVisible && !releasedByTab) || lookHeld) && !interfaceOnly && Raylib.IsWindowFocused();
        if (want == captured)
        {
            return;
        }
        captured = want;
        skipDelta = true;
        if (want)
        {
            Raylib.DisableCursor();
        }
        else
        {
            Raylib.EnableCursor();
        }
    }

    private string ReadTyped()
    {
        int n = 0;
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (n < typed.Length && c < 0x10000)
            {
                typed[n++] = (char)c;
            }
        }
        // Only a frame with typing makes a string.
        return n == 0 ? "" : new string(typed, 0, n);
    }

    /// <summary>A trigger reads -1 at rest and 1 pulled; 0 is also what a pad gives before its trigger was ever touched.</summary>
    private static float Trigger(float raw) => raw > -0.98f && raw != 0f ? Math.Clamp((raw + 1f) / 2f, 0f, 1f) : 0f;

    private static float Stick(float v)
    {
        float a = MathF.Abs(v);
        return a < DeadZone ? 0f : MathF.CopySign((a - DeadZone) / (1f - DeadZone), v);
    }

    private static Key[] BuildCodeMap()
    {
        var map = new Key[512];
        foreach (var (from, to) in KeyMap)
        {
            map[(int)from] = to;
        }
        return map;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var l = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.KpEnter, Key.Enter),
        };
        for (int i = 0; i < 26; i++)
        {
            l.Add((KeyboardKey.A + i, Key.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            l.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        }
        for (int i = 0; i < 12; i++)
        {
            l.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }
        return l.ToArray();
    }
}

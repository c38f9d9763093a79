using System.Runtime.InteropServices;

namespace Mirelo.Desktop.Input;

/// <summary>
/// Pointer button presses as the window system sends them, so a press and a release that both fall
/// between two frames (a quick click on a slow frame, a touchpad's tap) still count: Raylib keeps only each
/// button's state at its poll, where such a click leaves no trace. On X11 a second connection listens to
/// the raw button events (they reach every client that asks, beside the window's own); where that can't be
/// had (another system, no X server, no XInput 2) it finds nothing and the polled state alone counts.
/// Main thread only; nothing is allocated after it opens.
/// </summary>
internal sealed class PointerPresses
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;

    // Offsets in a 64-bit XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr display;
    private readonly IntPtr eventBuffer;
    private readonly int opcode;

    public PointerPresses()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            return;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                return;
            }
            int major = 2, minor = 2;
            if (!XQueryExtension(d, "XInputExtension", out opcode, out _, out _) || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return;
            }
            // Raw button presses (event 15) of every master device, selected on the root window.
            var bits = Marshal.AllocHGlobal(4);
            Marshal.WriteInt32(bits, 1 << RawButtonPress);
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Mask = bits };
            int status = XISelectEvents(d, XDefaultRootWindow(d), ref mask, 1);
            Marshal.FreeHGlobal(bits);
            if (status != 0)
            {
                XCloseDisplay(d);
                return;
            }
            XFlush(d);
            display = d;
            eventBuffer = Marshal.AllocHGlobal(256);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            display = IntPtr.Zero;
        }
    }

    /// <summary>Whether presses are heard at all here.</summary>
    public bool Listening => display != IntPtr.Zero;

    /// <summary>
    /// Takes every press that arrived since the last call: pressed[0] left, [1] right, [2] middle (the
    /// engine's order) become true for a button pressed meanwhile; the others are left as they were.
    /// </summary>
    public void Take(Span<bool> pressed)
    {
        if (display == IntPtr.Zero)
        {
            return;
        }
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode
                || !XGetEventData(display, eventBuffer))
            {
                continue;
            }
            if (Marshal.ReadInt32(eventBuffer, CookieType) == RawButtonPress)
            {
                // X numbers the buttons 1 left, 2 middle, 3 right (4 and up are the wheel's steps).
                int button = Marshal.ReadInt32(Marshal.ReadIntPtr(eventBuffer, CookieData), RawDetail);
                int index = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (index >= 0 && index < pressed.Length)
                {
                    pressed[index] = true;
                }
            }
            XFreeEventData(display, eventBuffer);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public IntPtr Mask;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, IntPtr e);

    [DllImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, ulong window, ref EventMask masks, int count);
}

using System.Numerics;
using System.Runtime.InteropServices;
using Tidehold.Desktop.Hud;

namespace Tidehold.Desktop.Input;

/// <summary>
/// The left mouse button from its own event stream, so a click whose press and release both fall
/// between two frames (a touchpad tap, a quick click) is still a click: the window library keeps only
/// the button's state at each frame, which such a click never changes. Order is kept: a frame that saw
/// press then release reads as pressed and released, not held. Pure logic; a source feeds the events.
/// </summary>
public sealed class ButtonEvents
{
    private bool _down;
    private bool _pressed, _released;

    /// <summary>The button went down (<paramref name="down"/>) or up.</summary>
    public void Add(bool down)
    {
        if (down && !_down) _pressed = true;
        if (!down && _down) _released = true;
        _down = down;
    }

    /// <summary>This frame's reading; clears the frame's presses and releases.</summary>
    public (bool Pressed, bool Down, bool Released) TakeFrame()
    {
        var reading = (_pressed, _down, _released);
        _pressed = _released = false;
        return reading;
    }

    /// <summary>Forgets a held button (the window lost focus, so its release may go unseen).</summary>
    public void Reset()
    {
        _down = _pressed = _released = false;
    }
}

/// <summary>
/// Left-button events for the window: on X11 (also under XWayland) through the X input extension's raw
/// button events on a connection of our own; on Windows through a mouse hook on the game's own thread,
/// which sees each button message as the window takes it from its queue. Elsewhere, or when neither is
/// to be had, it reports itself unavailable and the window library's button state is used as before.
/// </summary>
public sealed unsafe class RawClicks : IDisposable
{
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllMasterDevices = 1;
    private readonly ButtonEvents _events = new();
    private IntPtr _display;
    private int _opcode;

    public RawClicks()
    {
        if (OperatingSystem.IsWindows())
        {
            WindowsHook.Install();
            return;
        }
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) return;
            if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0) { Close(); return; }
            // 2.1 and later deliver raw events even while another client (the window itself) holds a grab.
            int major = 2, minor = 2;
            if (XIQueryVersion(_display, ref major, ref minor) != 0) { Close(); return; }
            byte* mask = stackalloc byte[4];
            for (int i = 0; i < 4; i++) mask[i] = 0;
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var masks = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(_display, XDefaultRootWindow(_display), &masks, 1);
            XFlush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _display = IntPtr.Zero;
        }
    }

    public bool Available => _display != IntPtr.Zero || WindowsHook.Installed;

    /// <summary>
    /// The left button this frame. Raw events come from the whole desktop, so they count only while the
    /// window has focus and the pointer is over it; otherwise (or without raw events) the window
    /// library's <paramref name="fallback"/> reading stands.
    /// </summary>
    public PointerState Read(PointerState fallback, bool focused, Vector2 windowSize)
    {
        if (!Available) return fallback;
        Drain();
        var (pressed, down, released) = _events.TakeFrame();
        if (!focused)
        {
            _events.Reset();
            return fallback;
        }
        Vector2 p = fallback.Position;
        bool inside = p.X >= 0 && p.Y >= 0 && p.X < windowSize.X && p.Y < windowSize.Y;
        // A press outside the window is not ours; a release after a press inside always is.
        if (!inside && !fallback.Down) pressed = false;
        return new PointerState(p, pressed || fallback.Pressed, down || fallback.Down, released || fallback.Released);
    }

    private void Drain()
    {
        if (WindowsHook.Installed)
        {
            WindowsHook.DrainInto(_events);
            return;
        }
        // XEvent is a union of 24 longs.
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            // XIRawEvent: the button number sits after type, serial, send_event, display, extension, evtype, time, deviceid, sourceid.
            int button = *(int*)(data + 56);
            if (button == 1)
            {
                if (type == XiRawButtonPress) _events.Add(true);
                else if (type == XiRawButtonRelease) _events.Add(false);
            }
            XFreeEventData(_display, ev);
        }
    }

    private void Close()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    public void Dispose()
    {
        Close();
        WindowsHook.Remove();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}

/// <summary>
/// A WH_MOUSE hook on the calling thread: Windows calls it for every mouse message the thread's windows
/// take from their queue, press and release alike, however close together. Runs on the game's thread
/// (inside the window library's message pump), so it only notes the events for the next frame.
/// </summary>
internal static unsafe class WindowsHook
{
    private const int WhMouse = 7, HcAction = 0;
    private const nint WmLButtonDown = 0x0201, WmLButtonUp = 0x0202, WmLButtonDoubleClick = 0x0203;
    private const int Capacity = 64;
    private static readonly bool[] s_queue = new bool[Capacity];
    private static int s_count;
    private static IntPtr s_hook;

    public static bool Installed => s_hook != IntPtr.Zero;

    public static void Install()
    {
        if (!OperatingSystem.IsWindows() || Installed) return;
        try
        {
            s_hook = SetWindowsHookExW(WhMouse, &OnMouse, IntPtr.Zero, GetCurrentThreadId());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_hook = IntPtr.Zero;
        }
    }

    public static void Remove()
    {
        if (!Installed) return;
        UnhookWindowsHookEx(s_hook);
        s_hook = IntPtr.Zero;
    }

    public static void DrainInto(ButtonEvents events)
    {
        for (int i = 0; i < s_count; i++) events.Add(s_queue[i]);
        s_count = 0;
    }

    [UnmanagedCallersOnly]
    private static nint OnMouse(int code, nint message, nint data)
    {
        // Only messages taken off the queue (not merely peeked at) count.
        if (code == HcAction && s_count < Capacity)
        {
            if (message == WmLButtonDown || message == WmLButtonDoubleClick) s_queue[s_count++] = true;
            else if (message == WmLButtonUp) s_queue[s_count++] = false;
        }
        return CallNextHookEx(IntPtr.Zero, code, message, data);
    }

    [DllImport("user32.dll")] private static extern IntPtr SetWindowsHookExW(int idHook, delegate* unmanaged<int, nint, nint, nint> proc, IntPtr module, uint threadId);
    [DllImport("user32.dll")] private static extern int UnhookWindowsHookEx(IntPtr hook);
    [DllImport("user32.dll")] private static extern nint CallNextHookEx(IntPtr hook, int code, nint wParam, nint lParam);
    [DllImport("kernel32.dll")] private static extern uint GetCurrentThreadId();
}

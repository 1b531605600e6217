namespace ShatterAlley.Desktop;

/// <summary>Presses and releases of the primary mouse button as the X server saw them, through the X input
/// extension's raw events on a connection of its own. The window's library keeps only the button's state at
/// each frame, so a click whose press and release both fall between two frames (a touchpad's tap, a quick
/// click on a slow machine) never shows there; these counts show it. None without X11 or XInput 2.</summary>
internal sealed unsafe class RawClicks : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllDevices = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr d, byte* name, out int opcode, out int ev, out int err);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern int XPending(IntPtr d);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr d, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr d, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr d);
    [DllImport(X11)] private static extern int XGetPointerMapping(IntPtr d, byte* map, int n);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr d, nuint window, EventMask* masks, int count);

    private IntPtr _display;
    private readonly int _opcode;
    /// <summary>The physical button the player's primary (left, or right for a left-handed mapping) button is.</summary>
    private readonly int _button = 1;
    private readonly byte[] _event = new byte[192];

    private RawClicks(IntPtr display, int opcode, int button)
    {
        _display = display;
        _opcode = opcode;
        _button = button;
    }

    /// <summary>Raw button events of the X display the window is on, or null where there are none to have.</summary>
    public static RawClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        // the input extension's library ships beside X11's wherever the window's library draws; without it, none
        if (!NativeLibrary.TryLoad(Xi, out _)) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            int opcode, found;
            fixed (byte* name = "XInputExtension\0"u8) found = XQueryExtension(d, name, out opcode, out _, out _);
            if (found == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            var mask = stackalloc byte[4];
            mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var m = new EventMask { DeviceId = AllDevices, MaskLength = 4, Mask = mask };
            if (XISelectEvents(d, XDefaultRootWindow(d), &m, 1) != 0)
            {
                _ = XCloseDisplay(d);
                return null;
            }
            _ = XFlush(d);
            // the physical button that is logical button 1
            var map = stackalloc byte[32];
            var n = XGetPointerMapping(d, map, 32);
            var button = 1;
            for (var i = 0; i < n; i++)
                if (map[i] == 1) { button = i + 1; break; }
            return new RawClicks(d, opcode, button);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The presses and releases of the primary button since the last call.</summary>
    public (int Presses, int Releases) Take()
    {
        int presses = 0, releases = 0;
        if (_display == IntPtr.Zero) return (0, 0);
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                _ = XNextEvent(_display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || XGetEventData(_display, ev) == 0) continue;
                var type = *(int*)(ev + 36);
                var data = *(byte**)(ev + 48);
                // a raw event: its button number follows the time, the device and the source
                if (data != null && *(int*)(data + 56) == _button)
                {
                    if (type == RawButtonPress) presses++;
                    else if (type == RawButtonRelease) releases++;
                }
                XFreeEventData(_display, ev);
            }
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}

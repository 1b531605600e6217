namespace ShatterAlley.Desktop;

/// <summary>Checks, before Raylib is asked for a window, that one can be had: Raylib does not stop when
/// its window fails but goes on into OpenGL and crashes, so the X server and its OpenGL extension are
/// looked at here first. The probe's connection stays open until the window has its own: an X server with no
/// client left resets itself (and compiles its keyboard map again), and the window would wait for that.</summary>
internal static partial class DisplayProbe
{
    private static IntPtr _held;

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtension")]
    private static partial int GlxQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    /// <summary>Closes the probe's connection to the display, once the window is open (or has failed).</summary>
    public static void Release()
    {
        var dpy = Interlocked.Exchange(ref _held, IntPtr.Zero);
        if (dpy != IntPtr.Zero) _ = XCloseDisplay(dpy);
    }

    /// <summary>Why no window can be opened here, or null when it can be tried; when it can, the connection is
    /// kept until <see cref="Release"/>.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The same for the display of that name.</summary>
    internal static string? Problem(string? x)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var wl = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wl)
                ? WindowHost.NoDisplayMessage
                : "shatter-alley: no X display (DISPLAY is not set); the window needs X11, which Wayland desktops offer through XWayland; use --headless to run without one";
        IntPtr dpy;
        try
        {
            dpy = XOpenDisplay(x);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "shatter-alley: cannot open a window: the X11 library (libX11) is missing; use --headless to run without one";
        }
        if (dpy == IntPtr.Zero)
            return $"shatter-alley: cannot open a window: no display answers at DISPLAY={x}; use --headless to run without one";
        string? problem = null;
        try
        {
            if (GlxQueryExtension(dpy, out _, out _) == 0)
                problem = $"shatter-alley: cannot open a window: the display {x} has no OpenGL (GLX); use --headless to run without one";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "shatter-alley: cannot open a window: the OpenGL library (libGL) is missing; use --headless to run without one";
        }
        if (problem != null)
        {
            _ = XCloseDisplay(dpy);
            return problem;
        }
        Release();
        _held = dpy;
        return null;
    }
}

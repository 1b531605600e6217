namespace ShatterAlley.Desktop;

/// <summary>Checks, before Raylib is asked for a window, that one can be had: Raylib does not stop when
/// its window fails but goes on into OpenGL and crashes, so the X server and its OpenGL extension are
/// looked at here first.</summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtension")]
    private static partial int GlxQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    /// <summary>Why no window can be opened here, or null when it can be tried.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wl = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wl)
                ? WindowHost.NoDisplayMessage
                : "shatter-alley: no X display (DISPLAY is not set); the window needs X11, which Wayland desktops offer through XWayland; use --headless to run without one";
        IntPtr dpy;
        try
        {
            dpy = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "shatter-alley: cannot open a window: the X11 library (libX11) is missing; use --headless to run without one";
        }
        if (dpy == IntPtr.Zero)
            return $"shatter-alley: cannot open a window: no display answers at DISPLAY={x}; use --headless to run without one";
        try
        {
            if (GlxQueryExtension(dpy, out _, out _) == 0)
                return $"shatter-alley: cannot open a window: the display {x} has no OpenGL (GLX); use --headless to run without one";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "shatter-alley: cannot open a window: the OpenGL library (libGL) is missing; use --headless to run without one";
        }
        finally
        {
            _ = XCloseDisplay(dpy);
        }
        return null;
    }
}

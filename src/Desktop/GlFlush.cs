namespace ShatterAlley.Desktop;

/// <summary>Hands what has been drawn so far to the driver without waiting for it. On software OpenGL the
/// picture is filled in by worker threads only once it is handed over, so doing this between the big
/// parts of a frame lets them fill the first part while the rest is still being sent.</summary>
internal static partial class GlFlush
{
    private static bool _missing;

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void Flush();

    public static void Now()
    {
        if (_missing) return;
        try { Flush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
    }
}

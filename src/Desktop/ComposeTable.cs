namespace ShatterAlley.Desktop;

/// <summary>The game reads keys, never typed text, so it needs none of the desktop's compose sequences (dead
/// keys and the like), which X otherwise parses from a text file of thousands of lines as the window opens. The
/// window gets an empty table; one the player chose (XCOMPOSEFILE) is kept. Only this process's own C
/// environment changes: the programs the game starts (a browser for a link) get the player's as it was.</summary>
internal static unsafe class ComposeTable
{
    public const string Variable = "XCOMPOSEFILE";

    /// <summary>Called first thing in a window run, before the game starts threads that could read the environment.</summary>
    public static void LeaveEmpty()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (Environment.GetEnvironmentVariable(Variable) != null) return;
        // the C library the X library reads its environment from, by its full name (a bare "libc" may find another)
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "setenv", out var setenv)) return;
        var name = System.Text.Encoding.UTF8.GetBytes(Variable + "\0");
        var value = "/dev/null\0"u8;
        fixed (byte* n = name)
        fixed (byte* v = value)
            ((delegate* unmanaged<byte*, byte*, int, int>)setenv)(n, v, 0);
    }
}

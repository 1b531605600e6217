namespace ShatterAlley.Desktop;

/// <summary>The game reads keys, never typed text, so it needs none of the desktop's compose sequences (dead
/// keys and the like), which X otherwise parses from a text file of thousands of lines as the window opens. The
/// window gets an empty table; one the player chose (XCOMPOSEFILE) is kept. Only this process's own C
/// environment changes: the programs the game starts (a browser for a link) get the player's as it was.</summary>
internal static partial class ComposeTable
{
    public const string Variable = "XCOMPOSEFILE";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Called before the window opens, while no other thread of the game reads the environment.</summary>
    public static void LeaveEmpty()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (Environment.GetEnvironmentVariable(Variable) != null) return;
        try
        {
            SetEnv(Variable, "/dev/null", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // the table is parsed as before
        }
    }
}

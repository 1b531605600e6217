namespace ShatterAlley.Desktop;

/// <summary>Hides what native libraries print straight to the error stream while a block runs (the
/// sound system lists every device it fails to find); our own notice follows instead.</summary>
internal static partial class QuietStderr
{
    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public static T Run<T>(Func<T> action)
    {
        if (!OperatingSystem.IsLinux()) return action();
        int saved = -1, devnull = -1;
        try
        {
            Console.Error.Flush();
            saved = Dup(2);
            devnull = Open("/dev/null", 1);
            if (saved >= 0 && devnull >= 0) _ = Dup2(devnull, 2);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return action();
        }
        try
        {
            return action();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = Dup2(saved, 2);
                _ = Close(saved);
            }
            if (devnull >= 0) _ = Close(devnull);
        }
    }
}

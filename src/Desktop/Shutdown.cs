namespace ShatterAlley.Desktop;

/// <summary>Ends the game as a window close does when it is asked to stop from outside: SIGTERM, Ctrl+C
/// (SIGINT) or a closed terminal (SIGHUP) end the run after the frame in progress, and a lost X connection
/// stores what is left and writes the report before the process exits. A second signal stops it at once.</summary>
internal static class Shutdown
{
    private static volatile string? _requested;
    private static readonly List<PosixSignalRegistration> Registrations = new();

    /// <summary>The signal that asked the game to stop, or null.</summary>
    public static string? Requested => _requested;

    public static void Listen()
    {
        if (OperatingSystem.IsWindows() || Registrations.Count > 0) return;
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
            Registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                // a second signal gets the system's own handling: the process ends at once
                if (_requested != null) return;
                ctx.Cancel = true;
                _requested = name;
            }));
    }

    public static void Stop()
    {
        foreach (var r in Registrations) r.Dispose();
        Registrations.Clear();
    }

    // ---- a lost X connection ----

    private static Func<int>? _onDisplayLost;
    private static int _lost;

    [DllImport("libX11.so.6", EntryPoint = "XSetIOErrorHandler")]
    private static extern unsafe IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    /// <summary>Once the window is open, a lost X connection runs <paramref name="finish"/> (which stores progress,
    /// writes the report and returns the exit code) and ends the process with that code, instead of Xlib's own exit.</summary>
    public static void OnDisplayLost(Func<int> finish) => _onDisplayLost = finish;

    /// <summary>Puts the handler in place; called when the window has opened.</summary>
    public static unsafe void WatchDisplay()
    {
        if (!OperatingSystem.IsLinux() || _onDisplayLost == null) return;
        try { XSetIOErrorHandler(&DisplayLost); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int DisplayLost(IntPtr display)
    {
        // Xlib must not get control back: the connection is gone, and any further call would come here again
        var code = 1;
        if (Interlocked.Exchange(ref _lost, 1) == 0)
        {
            try
            {
                Console.Error.WriteLine("shatter-alley: the connection to the display was lost; the game ends as if its window was closed");
                code = _onDisplayLost?.Invoke() ?? 1;
                Console.Error.Flush();
                Console.Out.Flush();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"shatter-alley: while ending after the display was lost: {e.Message}");
            }
        }
        ExitNow(code);
        return 0;
    }
}

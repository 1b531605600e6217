using System.Runtime.InteropServices;
using ShatterAlley.Game.Timing;

namespace ShatterAlley.Desktop;

/// <summary>SHATTER_ALLEY_COLD_RUN=storm:LEVEL or load:LEVEL, with --headless: instead of the run, the
/// benchmark's first play after a launch in this process (the menus, then a storm of breaks in the level or
/// its first load), printed as one line, the way the benchmark measures a build it cannot run code in
/// (the native one). Unset, nothing changes.</summary>
internal static partial class ColdProbe
{
    public const string Variable = "SHATTER_ALLEY_COLD_RUN";

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Sec; public long NSec; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec t);

    private const int ThreadCpuClock = 3;

    /// <summary>What the variable asks for, or null when it is unset; a value it cannot use is an error.</summary>
    public static (string Kind, string Level)? Requested(IEnumerable<string> scenes, out string? error)
    {
        error = null;
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } value) return null;
        var parts = value.Split(':', 2);
        if (parts is [("storm" or "load") and var kind, var level] && scenes.Contains(level) && level.StartsWith("Level", StringComparison.Ordinal))
            return (kind, level);
        error = $"{Variable} must be storm:LEVEL or load:LEVEL with a play level (such as load:Level46), not '{Platform.Echo.Of(value)}'";
        return null;
    }

    public static int Run((string Kind, string Level) what)
    {
        try
        {
            Console.WriteLine(what.Kind == "storm" ? ColdRun.Storm(what.Level, ThreadCpuMs) : ColdRun.Load(what.Level));
            return 0;
        }
        catch (InvalidOperationException e)
        {
            // a level that did not play as timed is a failed measurement, never a result
            Console.Error.WriteLine($"{Variable}: {e.Message}");
            return 1;
        }
    }

    /// <summary>CPU time this thread has used, in ms (wall time where the thread clock is missing).</summary>
    private static double ThreadCpuMs()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Sec * 1000.0 + t.NSec / 1e6;
        return System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }
}

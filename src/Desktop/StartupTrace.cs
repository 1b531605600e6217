using System.Diagnostics;

namespace ShatterAlley.Desktop;

/// <summary>SHATTER_ALLEY_STARTUP_TRACE=1: what the launch did until the first frame was drawn, each step with
/// the milliseconds since the process started (and the monotonic clock's seconds, as `perf record -k mono`
/// stamps its samples), written to stderr once that frame is on screen.</summary>
internal static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("SHATTER_ALLEY_STARTUP_TRACE") == "1";
    private static readonly List<(string What, double Ms, double Clock)> Marks = new();

    public static void Mark(string what)
    {
        if (!On) return;
        lock (Marks) Marks.Add((what, SinceStart(), Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency));
    }

    /// <summary>Writes the steps out; later marks are dropped.</summary>
    public static void Write()
    {
        if (!On) return;
        lock (Marks)
        {
            foreach (var (what, ms, clock) in Marks)
                Console.Error.WriteLine(FormattableString.Invariant($"shatter-alley: start-up {ms,8:F1} ms  {what}  (clock {clock:F6} s)"));
            Marks.Clear();
        }
    }

    private static double _startMs = double.NaN;
    private static readonly Stopwatch Clock = new();

    // the process's start is known to a clock tick; the steps after the first are timed exactly
    private static double SinceStart()
    {
        if (double.IsNaN(_startMs))
        {
            try
            {
                _startMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
            {
                _startMs = 0;
            }
            Clock.Start();
        }
        return _startMs + Clock.Elapsed.TotalMilliseconds;
    }
}

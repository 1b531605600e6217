using System.Diagnostics;

namespace ShatterAlley.Desktop;

/// <summary>SHATTER_ALLEY_STARTUP_TRACE=1: what the launch did until the first frame was drawn, each step with
/// the milliseconds since the process started, written to stderr once that frame is on screen.</summary>
internal static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("SHATTER_ALLEY_STARTUP_TRACE") == "1";
    private static readonly List<(string What, double Ms)> Marks = new();

    public static void Mark(string what)
    {
        if (!On) return;
        lock (Marks) Marks.Add((what, SinceStart()));
    }

    /// <summary>Writes the steps out; later marks are dropped.</summary>
    public static void Write()
    {
        if (!On) return;
        lock (Marks)
        {
            foreach (var (what, ms) in Marks)
                Console.Error.WriteLine(FormattableString.Invariant($"shatter-alley: start-up {ms,8:F1} ms  {what}"));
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

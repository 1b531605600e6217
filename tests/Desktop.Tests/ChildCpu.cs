using System.Diagnostics;
using System.Globalization;

namespace ShatterAlley.Desktop.Tests;

/// <summary>With SA_TEST_RESULTS set, how much processor time each game a test starts uses: read from
/// /proc while the game runs and kept in the folder's games.tsv (the test, the arguments, wall and processor
/// seconds), to see where a run of the suite spends the machine.</summary>
internal static class ChildCpu
{
    private static readonly string? Log = Environment.GetEnvironmentVariable("SA_TEST_RESULTS") is { Length: > 0 } r && OperatingSystem.IsLinux()
        ? Path.Combine(Path.GetFullPath(r), "games.tsv")
        : null;

    private static readonly double Tick = 100.0;

    /// <summary>Watches a started game until it ends; nothing without SA_TEST_RESULTS.</summary>
    public static void Watch(Process p, IEnumerable<string> args)
    {
        if (Log == null) return;
        var who = WindowSlots.Caller();
        var what = string.Join(' ', args.Where(a => !a.Contains('/'))).Replace('\t', ' ');
        var started = Stopwatch.StartNew();
        int pid;
        try { pid = p.Id; }
        catch (InvalidOperationException) { return; }
        new Thread(() =>
        {
            double cpu = 0;
            while (true)
            {
                try
                {
                    var stat = File.ReadAllText($"/proc/{pid}/stat");
                    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    // utime and stime, fields 14 and 15 of the line
                    cpu = (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / Tick;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
                {
                    break;
                }
                Thread.Sleep(100);
            }
            var line = string.Create(CultureInfo.InvariantCulture, $"{who}\t{started.Elapsed.TotalSeconds:F2}\t{cpu:F2}\t{what}\n");
            lock (Log) File.AppendAllText(Log, line);
        }) { IsBackground = true }.Start();
    }
}

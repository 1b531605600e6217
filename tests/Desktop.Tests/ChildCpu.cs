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
    public static void Watch(Process p, IEnumerable<string> args) => Watch(p, args, Log);

    /// <summary>Watches a started game until it ends and adds its line to <paramref name="log"/>; the thread
    /// that does it, or null when there is no log or the game has already gone.</summary>
    internal static Thread? Watch(Process p, IEnumerable<string> args, string? log)
    {
        if (log == null) return null;
        var who = WindowSlots.Caller();
        var what = string.Join(' ', args.Where(a => !a.Contains('/'))).Replace('\t', ' ');
        var started = Stopwatch.StartNew();
        int pid;
        try { pid = p.Id; }
        catch (InvalidOperationException) { return null; }
        var watcher = new Thread(() =>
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
            RunRecord.Append(log, line);
        }) { IsBackground = true };
        watcher.Start();
        return watcher;
    }
}

/// <summary>The tables a run of the suite keeps with SA_TEST_RESULTS (games.tsv, windows.tsv). They only
/// describe the run: a line that cannot be written is dropped, and never fails a test or ends its process.</summary>
internal static class RunRecord
{
    private static readonly object Gate = new();

    /// <summary>Adds a line to the file, making its folder when it is missing; false when it could not.</summary>
    public static bool Append(string path, string line)
    {
        try
        {
            lock (Gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.AppendAllText(path, line);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using ShatterAlley.Platform;

namespace ShatterAlley.Bench;

/// <summary>Figures from the headless engine: frame times while everything breaks, managed
/// allocation per frame, scene load times.</summary>
internal static class Headless
{
    /// <summary>Frame CPU times of a storm, with the physics layer's and Jitter's own step times of the same frames.</summary>
    public sealed record FrameTimes(double MedianMs, double P99Ms, double MaxMs, int Frames, int Targets,
        double LayerMs, double JitterMs, double FrameRatioMedian, double StepP99Ms, double JitterP99Ms, int MaxLiveShards);

    /// <summary>Frame CPU time of a level while the driver breaks everything and the pieces settle, and the
    /// physics step's share of it: our layer and Jitter's own step inside it, summed over the same frames.</summary>
    public static FrameTimes BreakFrames(string level, float seconds, int runs)
    {
        var all = new List<double>();
        var steps = new List<double>();
        var jitters = new List<double>();
        var ratios = new List<double>();
        long layerTicks = 0, jitterTicks = 0;
        var targets = 0;
        var live = 0;
        for (var r = 0; r < runs; r++)
        {
            var e = Levels.Started(level);
            var driver = new BreakDriver(e);
            targets = driver.Targets;
            var fragmenter = Levels.SceneFragmenter(e);
            var n = (int)MathF.Round(seconds / Levels.Dt);
            for (var i = 0; i < n; i++)
            {
                driver.BeforeFrame();
                var s0 = e.Physics.StepTicks;
                var j0 = e.Physics.JitterTicks;
                var t0 = Stats.ThreadCpuMs();
                e.Frame(Levels.Dt);
                all.Add(Stats.ThreadCpuMs() - t0);
                var ds = e.Physics.StepTicks - s0;
                var dj = e.Physics.JitterTicks - j0;
                layerTicks += ds;
                jitterTicks += dj;
                if (ds > 0)
                {
                    steps.Add(Stats.TicksToMs(ds));
                    jitters.Add(Stats.TicksToMs(dj));
                    if (dj > 0) ratios.Add(ds / (double)dj);
                }
                live = Math.Max(live, fragmenter?.LiveShardCount ?? 0);
            }
        }
        all.Sort();
        steps.Sort();
        jitters.Sort();
        ratios.Sort();
        return new FrameTimes(Stats.Percentile(all, 0.5), Stats.Percentile(all, 0.99), all[^1], all.Count, targets,
            Stats.TicksToMs(layerTicks) / Math.Max(1, steps.Count), Stats.TicksToMs(jitterTicks) / Math.Max(1, steps.Count),
            Stats.Percentile(ratios, 0.5), Stats.Percentile(steps, 0.99), Stats.Percentile(jitters, 0.99), live);
    }

    /// <summary>A storm in every level with a file, one after the other, heaviest (by frame p99) first.</summary>
    public static List<(string Level, FrameTimes Times)> StormEveryLevel(float seconds)
    {
        var result = new List<(string, FrameTimes)>();
        foreach (var level in Levels.WithFiles()) result.Add((level, BreakFrames(level, seconds, 1)));
        result.Sort((a, b) => b.Item2.P99Ms.CompareTo(a.Item2.P99Ms));
        return result;
    }

    /// <summary>Seconds a quick player spends on the menus before the first level: the main menu, two
    /// fades of two seconds, the level selection and the loading screen.</summary>
    public static readonly float MenuSeconds =
        float.TryParse(Environment.GetEnvironmentVariable("SHATTER_BENCH_MENU_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : ShatterAlley.Game.Timing.ColdRun.MenuSeconds;

    /// <summary>The first storm in a fresh process (this one), the game's own script. Prints one line.</summary>
    public static int FirstStorm(string level)
    {
        Console.WriteLine(ShatterAlley.Game.Timing.ColdRun.Storm(level, Stats.ThreadCpuMs, MenuSeconds));
        return 0;
    }

    /// <summary>The first load of a level in a fresh process (this one), the game's own script. Prints one line;
    /// with SHATTER_BENCH_VERBOSE=1 every frame's time too, and the methods the runtime compiled on this thread
    /// while the level was built (the load call), with the time it spent compiling them.</summary>
    public static int FirstLoad(string level)
    {
        var verbose = Environment.GetEnvironmentVariable("SHATTER_BENCH_VERBOSE") == "1";
        using var jit = verbose ? new JitLog() : null;
        var lines = new List<string>();
        Action<int, double>? frame = verbose ? (n, ms) => lines.Add(FormattableString.Invariant($"frame {n} {ms:F2} ms")) : null;
        Action<Engine>? watch = jit == null ? null : e =>
        {
            e.SceneLoading += name => { if (name == level) jit.Start(); };
            e.SceneLoaded += name => { if (name == level) jit.Stop(); };
        };
        var line = ShatterAlley.Game.Timing.ColdRun.Load(level, MenuSeconds, watch, frame);
        if (jit != null) lines.Add(jit.Summary());
        foreach (var l in lines) Console.WriteLine(l);
        Console.WriteLine(line);
        return 0;
    }

    public sealed record Allocation(double BytesPerFrame, int FramesAllocating, int Frames, long MaxFrameBytes);

    /// <summary>Managed bytes allocated per frame by the level left alone once it has settled.</summary>
    public static Allocation AtRest(string level, int frames)
    {
        var e = Levels.Started(level);
        Levels.Run(e, 4f);
        return Measure(e, frames, null);
    }

    /// <summary>Managed bytes allocated per frame while the driver breaks everything, until the last piece is hit.</summary>
    public static Allocation DuringBreaks(string level, int extraFrames)
    {
        var e = Levels.Started(level);
        var driver = new BreakDriver(e);
        // one target every 3 frames, then the last pieces fly
        return Measure(e, driver.Targets * 3 + extraFrames, driver);
    }

    private static Allocation Measure(Engine e, int frames, BreakDriver? driver)
    {
        long total = 0, max = 0;
        var allocating = 0;
        for (var i = 0; i < frames; i++)
        {
            driver?.BeforeFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            e.Frame(Levels.Dt);
            var d = GC.GetAllocatedBytesForCurrentThread() - before;
            total += d;
            max = Math.Max(max, d);
            if (d > 0) allocating++;
        }
        return new Allocation(total / (double)frames, allocating, frames, max);
    }

    public sealed record LoadTimes(double ColdMs, double WarmMedianMs);

    /// <summary>Time to load a play level and build it: the first load in this process, and the median of warm ones.</summary>
    public static LoadTimes Load(string level, int warmRuns, double? cold)
    {
        var warm = new List<double>();
        for (var i = 0; i < warmRuns; i++)
        {
            var e = Levels.NewEngine();
            var t0 = Stopwatch.GetTimestamp();
            e.LoadSceneNow(level);
            warm.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        warm.Sort();
        return new LoadTimes(cold ?? double.NaN, Stats.Percentile(warm, 0.5));
    }

    /// <summary>The first load of a play level in this process (before anything else has run).</summary>
    public static double ColdLoad(string level)
    {
        var e = Levels.NewEngine();
        var t0 = Stopwatch.GetTimestamp();
        e.LoadSceneNow(level);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>The whole chain in one process: main menu, play, level selection, loading screen, then every
    /// play level with a file broken to pieces until its outcome. Returns the process's peak working set.</summary>
    public static int Chain()
    {
        // as the window does at launch
        ShatterAlley.Game.Content.Warmup.StartInBackground();
        var e = Levels.NewEngine();
        e.LoadSceneNow("MainMenu");
        // the menus at the pace of the window (60 frames a second), as a player goes through them
        var clock = Stopwatch.StartNew();
        void Paced(float seconds)
        {
            for (var i = 0; i < (int)MathF.Round(seconds / Levels.Dt); i++)
            {
                e.Frame(Levels.Dt);
                var due = e.Time.UnscaledTime * 1000;
                var wait = due - clock.Elapsed.TotalMilliseconds;
                if (wait > 1) Thread.Sleep((int)wait);
            }
        }
        Paced(1f);
        if (!Levels.Tap(e, "Play")) throw new InvalidOperationException("no Play button");
        Paced(2.5f);
        if (e.CurrentSceneName != "Levels") throw new InvalidOperationException($"Play led to {e.CurrentSceneName}");
        if (!Levels.Tap(e, "LevelButton1")) throw new InvalidOperationException("no LevelButton1");
        // the frame in which the loading screen swaps in the first play level
        var firstLoad = double.NaN;
        for (var i = 0; i < 600 && (e.CurrentSceneName is "Levels" or "Loading"); i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            e.Frame(Levels.Dt);
            if (e.CurrentSceneName is not ("Levels" or "Loading")) firstLoad = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var wait = e.Time.UnscaledTime * 1000 - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep((int)wait);
        }
        Console.WriteLine($"first-level {e.CurrentSceneName} {firstLoad:F3}");
        var levels = 0;
        foreach (var level in Levels.WithFiles())
        {
            if (e.CurrentSceneName != level) e.LoadSceneNow(level);
            Levels.Run(e, 0.5f);
            Levels.Tap(e, "Start Button");
            Levels.Run(e, 0.6f);
            var driver = new BreakDriver(e);
            for (var i = 0; i < 60 * 12 && !e.SceneLoadPending; i++)
            {
                driver.BeforeFrame();
                e.Frame(Levels.Dt);
            }
            levels++;
        }
        Console.WriteLine($"chain-levels {levels}");
        Console.WriteLine($"peak-working-set {Stats.PeakWorkingSet()}");
        return 0;
    }
}

internal static partial class Stats
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Sec; public long NSec; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec t);

    private const int ThreadCpuClock = 3;

    public static double TicksToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>CPU time this thread has used, in ms (wall time where the thread clock is missing):
    /// the frame's own work, not the time other processes on the machine took from it.</summary>
    public static double ThreadCpuMs()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Sec * 1000.0 + t.NSec / 1e6;
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }

    public static double Median(IEnumerable<double> values)
    {
        var l = values.ToList();
        l.Sort();
        return Percentile(l, 0.5);
    }

    /// <summary>The three load averages of the machine, as /proc/loadavg has them.</summary>
    public static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        var rank = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    /// <summary>Peak resident set of this process in bytes (VmHWM), or the runtime's peak working set.</summary>
    public static long PeakWorkingSet()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0]) * 1024;
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }

    /// <summary>VmHWM of another live process, or -1.</summary>
    public static long PeakWorkingSet(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0]) * 1024;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return -1;
    }
}

using System.Globalization;
using ShatterAlley.Platform;

namespace ShatterAlley.Bench;

/// <summary>The benchmark program: measures the game side by side with its baselines in one run and
/// prints one table of figures, ratios and targets.
/// <c>dotnet run -c Release --project bench/Bench</c> runs it all; <c>-- --micro</c> runs the
/// BenchmarkDotNet suite of small hot paths instead; <c>-- --quick</c> shortens every run;
/// <c>-- --scale 1000 3</c> runs only the live-shards rows (shards, runs, and seconds if given), as the whole run
/// does in a process of their own;
/// <c>-- --storm Level50</c> only the storm rows of one level; <c>-- --alloc Level50</c> only the engine's
/// allocation rows of one level.</summary>
internal static class Program
{
    private const double Frame60 = 1000.0 / 60.0;

    private static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Contains("--chain")) return Headless.Chain();
        if (args is ["--peak", .. var command] && command.Length > 0) return Native.Peak(command);
        if (args is ["--first-storm", var storm]) return Headless.FirstStorm(storm);
        if (args is ["--first-load", var load]) return Headless.FirstLoad(load);
        if (args is ["--points"])
        {
            var e = Levels.Started("Level44");
            var hulls = new List<ConvexHullCollider>();
            foreach (var o in e.AllObjects()) if (o.GetComponent<ConvexHullCollider>() is { } h) hulls.Add(h);
            Console.WriteLine($"{hulls.Count} hulls, points: " + string.Join(" ", hulls.GroupBy(h => h.Points.Length).OrderBy(g => g.Key).Select(g => $"{g.Key}x{g.Count()}")));
            return 0;
        }
        if (args is ["--scale", var count, ..])
        {
            // --scale SHARDS [RUNS [SECONDS]] [--after WHAT]: WHAT is run first in this process (see Prelude)
            var rest = args.Skip(2).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
            var runs = rest.Length > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 2;
            var seconds = rest.Length > 1 ? float.Parse(rest[1], CultureInfo.InvariantCulture) : 4f;
            if (Array.IndexOf(args, "--after") is var at and > 0 && at + 1 < args.Length) Prelude(args[at + 1]);
            var gcs = (GC.CollectionCount(0), GC.CollectionCount(2), GC.GetTotalPauseDuration());
            Console.WriteLine($"before: managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F0} MB, {System.Diagnostics.Process.GetCurrentProcess().Threads.Count} threads, load average {Stats.LoadAverage()}");
            var r = Scale.Run(int.Parse(count, CultureInfo.InvariantCulture), seconds, runs);
            for (var k = 0; k < (int)Jitter2.World.Timings.Last; k++) Console.WriteLine($"{(Jitter2.World.Timings)k} {Scale.Stages[k]:F1} ms");
            Console.WriteLine($"collections while timed: {GC.CollectionCount(0) - gcs.Item1} ({GC.CollectionCount(2) - gcs.Item2} of the whole heap), paused {(GC.GetTotalPauseDuration() - gcs.Item3).TotalMilliseconds:F1} ms");
            Console.WriteLine($"frame p99 {r.P99Ms:F2} ms (max {r.MaxMs:F2}); physics step mean {r.LayerMs:F3} ms, Jitter2's own step in it {r.JitterMs:F3} ms, ratio {r.LayerMs / r.JitterMs:F3}");
            Console.WriteLine(FormattableString.Invariant($"scale-result {r.LiveShards} {r.AwakeShards} {r.MedianMs:R} {r.P99Ms:R} {r.MaxMs:R} {r.StepP99Ms:R} {r.JitterP99Ms:R} {r.LayerMs:R} {r.JitterMs:R}"));
            return 0;
        }
        if (args is ["--storm", var stormLevel])
        {
            // as the whole run does for the heaviest level: a storm to warm up, then five, medians
            Headless.BreakFrames(Levels.WithFiles()[0], 2f, 1);
            var runs = new List<Headless.FrameTimes>();
            for (var r = 0; r < 5; r++) runs.Add(Headless.BreakFrames(stormLevel, 8f, 1));
            var layer = Stats.Median(runs.Select(r => r.LayerMs));
            var jitter = Stats.Median(runs.Select(r => r.JitterMs));
            Console.WriteLine($"{stormLevel} storm: frame p99 {Stats.Median(runs.Select(r => r.P99Ms)):F2} ms (max {runs.Max(r => r.MaxMs):F2}); physics step mean {layer:F3} ms, Jitter2's own step in it {jitter:F3} ms, ratio {layer / jitter:F3} (per-step median {Stats.Median(runs.Select(r => r.FrameRatioMedian)):F2})");
            return 0;
        }
        if (args is ["--alloc", var allocLevel])
        {
            // after a storm of its own, as the whole run has one in every level before these rows
            Headless.DuringBreaks(allocLevel, 120);
            var rest = Headless.AtRest(allocLevel, 600);
            var breaks = Headless.DuringBreaks(allocLevel, 120);
            Console.WriteLine($"engine allocated per frame, {allocLevel} at rest: {rest.BytesPerFrame:F1} B ({rest.FramesAllocating}/{rest.Frames} frames allocate); storm: {breaks.BytesPerFrame:F1} B (max frame {breaks.MaxFrameBytes / 1024.0:F1} KB)");
            return 0;
        }
        if (args.Contains("--micro"))
        {
            BenchmarkDotNet.Running.BenchmarkRunner.Run(typeof(Micro).Assembly, args: args.Where(a => a != "--micro").ToArray());
            return 0;
        }
        var quick = args.Contains("--quick");
        var noWindow = args.Contains("--no-window");
        if (args.Contains("--native")) return RunNative(quick, noWindow);
        if (args.Contains("--cold")) return RunCold(quick);
        return Run(quick, noWindow);
    }

    /// <summary>What the whole run once did in its own process before the live-shards rows, or a part of it, to
    /// tell the process's state from the machine's (<c>-- --scale 1000 3 --after storms</c>): "storms" (the
    /// storm in every level and on the two heaviest), "cold" (the first storms after launch in fresh processes
    /// of both builds, the native one published if need be), "whole" (both), "collect" (the storms, then the
    /// whole heap collected and compacted), "ids:N" (N of Jitter's ids used up, as the storms use them).</summary>
    private static void Prelude(string what)
    {
        if (what is "storms" or "whole" or "collect")
        {
            Headless.BreakFrames(Levels.WithFiles()[0], 2f, 1);
            var storms = Headless.StormEveryLevel(4f);
            foreach (var level in new[] { storms[0].Level, storms[1].Level })
                for (var r = 0; r < 5; r++) Headless.BreakFrames(level, 8f, 1);
        }
        if (what is "cold" or "whole")
            Cold.FirstStorms(new Table(), Cold.Builds(new Table(), Repo.Root()), ["Level10", "Level50"], 3);
        if (what == "collect") GC.Collect(2, GCCollectionMode.Forced, true, true);
        if (what.StartsWith("ids:", StringComparison.Ordinal)) Jitter2.World.RequestId(int.Parse(what[4..], CultureInfo.InvariantCulture));
    }

    /// <summary>This program again, as a child process with other arguments.</summary>
    private static string Self(params string[] args)
    {
        var self = Environment.ProcessPath!;
        string[] all = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(Program).Assembly.Location, .. args] : args;
        return Child.Run(self, all, null, 600_000);
    }

    private static int Run(bool quick, bool noWindow)
    {
        var table = new Table();
        var repo = Repo.Root();
        var loadBefore = Stats.LoadAverage();
        Console.WriteLine($"ShatterAlley benchmark, {Environment.ProcessorCount} cores, .NET {Environment.Version}, load average {loadBefore}");

        // 1. the heaviest level: a storm in every level, the highest frame p99 wins (after one storm to
        // warm the code up, so the first level is not charged for compiling)
        Headless.BreakFrames(Levels.WithFiles()[0], 2f, 1);
        var storms = Headless.StormEveryLevel(quick ? 2f : 4f);
        var heavy = storms[0].Level;
        var second = storms[1].Level;
        Console.WriteLine("storm frame p99 by level, heaviest first: " +
                          string.Join(", ", storms.Take(6).Select(s => $"{s.Level} {s.Times.P99Ms:F2} ms")) +
                          $"; lightest {storms[^1].Level} {storms[^1].Times.P99Ms:F2} ms ({storms.Count} levels)");

        // 2. the storm on the heaviest levels, warm: several runs, the median of their p99s
        foreach (var level in new[] { heavy, second })
        {
            var runs = new List<Headless.FrameTimes>();
            for (var r = 0; r < (quick ? 2 : 5); r++) runs.Add(Headless.BreakFrames(level, quick ? 4f : 8f, 1));
            var p99 = Stats.Median(runs.Select(r => r.P99Ms));
            var med = Stats.Median(runs.Select(r => r.MedianMs));
            var max = runs.Max(r => r.MaxMs);
            table.Add($"headless frame CPU, {level} storm ({runs[0].Targets} targets), median", Ms(med), "16.7 ms frame", Ms(Frame60), med / Frame60, null);
            table.Add($"headless frame CPU, {level} storm, p99 (median of {runs.Count} runs; max {max:F2} ms)", Ms(p99), "4.2 ms", Ms(4.2), p99 / 4.2, ("<= 4.2 ms", p99 <= 4.2));
            if (level != heavy) continue;
            // the physics layer against Jitter's own step inside it, the same frames
            var layer = Stats.Median(runs.Select(r => r.LayerMs));
            var jitter = Stats.Median(runs.Select(r => r.JitterMs));
            var perFrame = Stats.Median(runs.Select(r => r.FrameRatioMedian));
            table.Add($"physics step, {level} storm, mean per step (per-step ratio median {perFrame:F2})", Ms(layer, 3), "Jitter2's own step in it", Ms(jitter, 3), layer / jitter, ("<= 1.1", layer <= jitter * 1.1));
            var stepP99 = Stats.Median(runs.Select(r => r.StepP99Ms));
            var jitterP99 = Stats.Median(runs.Select(r => r.JitterP99Ms));
            table.Add($"physics step, {level} storm, p99 (live shards up to {runs[0].MaxLiveShards})", Ms(stepP99, 3), "Jitter2's own step in it", Ms(jitterP99, 3), stepP99 / jitterP99, null);
        }

        // 3. the first storm after a launch, in fresh processes of each build (no storm before it)
        var builds = Cold.Builds(table, repo);
        Cold.FirstStorms(table, builds, [heavy, second], quick ? 1 : 3);

        // 4. many live shards at once, in a fresh process of its own as a player's game has them (not after the
        // storms above in this one)
        var scaleOut = Self("--scale", "1000", quick ? "2" : "3", quick ? "3" : "4");
        if (Child.Field(scaleOut, "scale-result")?.Split(' ') is { Length: 9 } sr)
        {
            var scale = new Scale.Result(int.Parse(sr[0], CultureInfo.InvariantCulture), int.Parse(sr[1], CultureInfo.InvariantCulture),
                Parse(sr[2]), Parse(sr[3]), Parse(sr[4]), Parse(sr[5]), Parse(sr[6]), Parse(sr[7]), Parse(sr[8]));
            table.Add($"headless frame CPU, {scale.LiveShards} live shards, a fresh process ({scale.AwakeShards} bodies awake at most), p99 (max {scale.MaxMs:F2} ms)", Ms(scale.P99Ms), "4.2 ms", Ms(4.2), scale.P99Ms / 4.2, ("<= 4.2 ms", scale.P99Ms <= 4.2));
            table.Add($"physics step, {scale.LiveShards} live shards, mean per step", Ms(scale.LayerMs, 3), "Jitter2's own step in it", Ms(scale.JitterMs, 3), scale.LayerMs / scale.JitterMs, ("<= 1.1", scale.LayerMs <= scale.JitterMs * 1.1));
            table.Add($"physics step, {scale.LiveShards} live shards, p99", Ms(scale.StepP99Ms, 3), "Jitter2's own step in it", Ms(scale.JitterP99Ms, 3), scale.StepP99Ms / scale.JitterP99Ms, null);
        }
        else table.Note($"1000 live shards failed: {scaleOut.Trim()}");

        // 5. engine allocation per frame (this thread)
        var rest = Headless.AtRest(heavy, quick ? 300 : 600);
        table.Add($"engine allocated per frame, {heavy} at rest ({rest.FramesAllocating}/{rest.Frames} frames allocate)", B(rest.BytesPerFrame), "nothing", "0 B", null, ("0 B", rest.BytesPerFrame == 0));
        var breaks = Headless.DuringBreaks(heavy, 120);
        table.Add($"engine allocated per frame, {heavy} storm (max frame {breaks.MaxFrameBytes / 1024.0:F1} KB)", B(breaks.BytesPerFrame), "1 KB", "1024 B", breaks.BytesPerFrame / 1024, ("< 1 KB", breaks.BytesPerFrame < 1024));

        // 6. scene loads: warm, and the first load of every level in a fresh process, shard making included
        var load = Headless.Load(heavy, quick ? 5 : 15, null);
        table.Add($"scene load {heavy}, warm median (the load call alone)", Ms(load.WarmMedianMs), "50 ms", Ms(50), load.WarmMedianMs / 50, ("< 50 ms", load.WarmMedianMs < 50));
        var levels = Levels.WithFiles();
        Cold.FirstLoads(table, builds, quick ? levels.Where((_, i) => i % 10 == 0 || levels[i] == heavy).ToList() : levels);

        // 7. peak memory of the whole chain (its own process)
        var chain = Self("--chain");
        var peak = Child.Field(chain, "peak-working-set");
        if (peak != null)
        {
            var mb = long.Parse(peak) / (1024.0 * 1024.0);
            table.Add($"peak working set, menus + {Child.Field(chain, "chain-levels")} levels broken, headless", $"{mb:F0} MB", "300 MB", "300 MB", mb / 300, ("< 300 MB", mb < 300));
        }
        else table.Note($"chain run failed: {chain.Trim()}");

        // 8. the window
        // the first play goes through the level selection: the heaviest level that it opens
        var playable = storms.Select(s => s.Level).FirstOrDefault(l => ShatterAlley.Game.LevelNumbers.SelectionLevelOf(l) > 0) ?? heavy;
        if (playable != heavy) table.Note($"{heavy} is not on the level selection: the first play is of {playable}, the heaviest level it opens");
        if (!noWindow) WindowFigures(table, repo, heavy, playable, quick);

        // 9. the native build against the ordinary one
        Native.Figures(table, repo, quick, !noWindow, a => Self(a));

        Console.WriteLine();
        table.Print();
        Console.WriteLine($"{Environment.ProcessorCount} cores; load average before {loadBefore}, after {Stats.LoadAverage()}");
        return 0;
    }

    /// <summary>The first storm and the first loads after a launch alone, in both builds (<c>-- --cold</c>):
    /// the storm in every level first, to find the two heaviest.</summary>
    private static int RunCold(bool quick)
    {
        var table = new Table();
        var loadBefore = Stats.LoadAverage();
        Console.WriteLine($"ShatterAlley benchmark, first storm and first loads, {Environment.ProcessorCount} cores, .NET {Environment.Version}, load average {loadBefore}");
        Headless.BreakFrames(Levels.WithFiles()[0], 2f, 1);
        var storms = Headless.StormEveryLevel(quick ? 2f : 4f);
        var builds = Cold.Builds(table, Repo.Root());
        Cold.FirstStorms(table, builds, [storms[0].Level, storms[1].Level], quick ? 1 : 3);
        var levels = Levels.WithFiles();
        Cold.FirstLoads(table, builds, quick ? levels.Where((_, i) => i % 10 == 0 || levels[i] == storms[0].Level).ToList() : levels);
        Console.WriteLine();
        table.Print();
        Console.WriteLine($"{Environment.ProcessorCount} cores; load average before {loadBefore}, after {Stats.LoadAverage()}");
        return 0;
    }

    /// <summary>The native build's figures alone (<c>-- --native</c>).</summary>
    private static int RunNative(bool quick, bool noWindow)
    {
        var table = new Table();
        var loadBefore = Stats.LoadAverage();
        Console.WriteLine($"ShatterAlley benchmark, native build, {Environment.ProcessorCount} cores, .NET {Environment.Version}, load average {loadBefore}");
        Native.Figures(table, Repo.Root(), quick, !noWindow, a => Self(a));
        Console.WriteLine();
        table.Print();
        Console.WriteLine($"{Environment.ProcessorCount} cores; load average before {loadBefore}, after {Stats.LoadAverage()}");
        return 0;
    }

    private static double Parse(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    private static void WindowFigures(Table table, string repo, string heavy, string playable, bool quick)
    {
        using var display = Display.Open();
        if (display == null)
        {
            table.Note("no display and no Xvfb: window figures skipped");
            return;
        }
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["SHATTER_ALLEY_FIRST_FRAME"] = "1" };
        var game = Repo.Exe(repo, "src/Desktop", "shatter-alley");
        var wb = Repo.Exe(repo, "bench/WindowBench", "ShatterAlley.WindowBench");
        if (game == null || wb == null)
        {
            table.Note("the game or the window bench is not built (build in Release): window figures skipped");
            return;
        }

        // start-up to the first drawn main-menu frame is measured with the native build's figures, the three
        // builds launched in turn (Native.StartUp)

        // the first play of the heaviest level after a launch, reached through the menus as the bot plays it,
        // in the build this bench runs and in a native build when one is given (SHATTER_BENCH_NATIVE)
        FirstPlay(table, game, Native.Executable(repo, table), env, playable, quick);

        // the game's own window loop, uncapped, at two sizes: whole frames, allocation, peak memory
        foreach (var size in new[] { "540x960", "1080x1920" })
        {
            var o = Child.Run(wb, ["loop", heavy, quick ? "5" : "10", size], env, 600_000);
            var f = Child.Field(o, "window-loop")?.Split(' ');
            if (f is not { Length: >= 24 })
            {
                table.Note($"window loop at {size} failed: {o.Trim()}");
                continue;
            }
            double D(int i) => Parse(f[i]);
            // size rest N med p99 max eng draw swap bytes maxbytes allocating storm N med p99 max eng draw swap bytes maxbytes allocating targets T
            var big = size != "540x960";
            var (rN, rAlloc, rAllocating) = (D(2), D(9), D(11));
            var (sN, sMed, sP99, sMax, sEng, sDraw, sSwap, sAlloc, sMaxAlloc) = (D(13), D(14), D(15), D(16), D(17), D(18), D(19), D(20), D(21));
            var goal = big ? 25.0 : Frame60;
            table.Add($"window frame (engine + draw + swap), {heavy} storm, {size}, median ({1000 / sMed:F0} fps)", Ms(sMed), big ? "40 fps" : "60 fps", Ms(goal), sMed / goal, null);
            table.Add($"window frame, {heavy} storm, {size}, p99 (max {sMax:F1}; p99 engine {sEng:F1}, draw {sDraw:F1}, swap {sSwap:F1})", Ms(sP99), big ? "40 fps" : "60 fps", Ms(goal), sP99 / goal, (big ? "<= 25 ms" : "<= 16.7 ms", sP99 <= goal));
            if (!big)
            {
                table.Add($"process allocated per window frame, {heavy} at rest, once the content warm-up is done ({rAllocating:F0}/{rN:F0} frames allocate)", B(rAlloc), "nothing", "0 B", null, ("0 B", rAlloc == 0));
                table.Add($"process allocated per window frame, {heavy} storm (max frame {sMaxAlloc / 1024:F1} KB, {sN:F0} frames)", B(sAlloc), "1 KB", "1024 B", sAlloc / 1024, ("< 1 KB", sAlloc < 1024));
            }
            if (Child.Field(o, "peak-working-set") is { } wpeak)
            {
                var mb = long.Parse(wpeak) / (1024.0 * 1024.0);
                table.Add($"peak working set, window loop {size}, {heavy} storm", $"{mb:F0} MB", "300 MB", "300 MB", mb / 300, ("< 300 MB", mb < 300));
            }
        }

        // the main menu at rest, where players sit
        var menu = Child.Run(wb, ["menu", quick ? "3" : "5", "540x960"], env, 300_000);
        if (Child.Field(menu, "window-menu")?.Split(' ') is { Length: >= 11 } mf)
            table.Add($"process allocated per window frame, main menu at rest ({mf[10]}/{mf[1]} frames allocate{(mf.Length >= 12 && mf[10] != "0" ? $", {mf[11]} B in all on the window's thread" : "")})",
                B(Parse(mf[8])), "nothing", "0 B", null, ("0 B", Parse(mf[8]) == 0));
        else table.Note($"window menu loop failed: {menu.Trim()}");

        // the game's renderer against the plain loop with the same shader, one after the other each frame
        var output = Child.Run(wb, ["frames", heavy, quick ? "4" : "8"], env, 600_000);
        var fr = Child.Field(output, "window-frames");
        if (fr == null)
        {
            table.Note($"window frames failed: {output.Trim()}");
            return;
        }
        var v = fr.Split(' ');
        double V(int i) => Parse(v[i]);
        // game med p99 draw plain med p99 draw game-calls N plain-calls N frames N
        var (gMed, gP99, pMed, pP99) = (V(1), V(2), V(5), V(6));
        table.Add($"window draw + swap, {heavy} storm, median ({v[9]} vs {v[11]} draw calls)", Ms(gMed), "plain loop, same shader", Ms(pMed), gMed / pMed, ("<= 1", gMed <= pMed));
        table.Add($"window draw + swap, {heavy} storm, p99", Ms(gP99), "plain loop, same shader", Ms(pP99), gP99 / pP99, null);
    }

    private static void FirstPlay(Table table, string game, string? native, Dictionary<string, string> env, string level, bool quick)
    {
        var number = ShatterAlley.Game.LevelNumbers.SelectionLevelOf(level);
        if (number <= 0)
        {
            table.Note($"{level} is not on the level selection: first play skipped");
            return;
        }
        var builds = new List<(string Name, string Exe)> { ("dotnet build", game) };
        if (native != null) builds.Add(("native build", native));
        else table.Note("no native build (none given by SHATTER_BENCH_NATIVE and none published): first play measured in the dotnet build only");
        var results = builds.Select(_ => new List<(double Load, double P99, double Max)>()).ToList();
        var unlocked = "{\"version\": 1, \"values\": {" + string.Join(", ", Enumerable.Range(1, 51).Select(i => $"\"Level{i}\": 1")) + "}}";
        for (var r = 0; r < (quick ? 1 : 2); r++)
            for (var b = 0; b < builds.Count; b++)
            {
                var dir = Directory.CreateTempSubdirectory("shatter-bench-play-").FullName;
                try
                {
                    var prefs = Path.Combine(dir, "progress.json");
                    var log = Path.Combine(dir, "frames.txt");
                    File.WriteAllText(prefs, unlocked);
                    var e = new Dictionary<string, string>(env) { ["SHATTER_ALLEY_FRAME_LOG"] = log };
                    var o = Child.Run(builds[b].Exe, ["--autoplay", "--levels", $"{number}-{number}", "--prefs", prefs, "--window", "540x960", "--mute", "--seconds", quick ? "20" : "30"], e, 300_000);
                    if (!File.Exists(log)) { table.Note($"first play in the {builds[b].Name} failed: {o.Trim()}"); continue; }
                    var engine = new List<double>();
                    foreach (var line in File.ReadLines(log))
                        if (line.Split(' ') is [var scene, var ms, ..] && scene == level) engine.Add(Parse(ms));
                    if (engine.Count < 2) { table.Note($"first play in the {builds[b].Name} never reached {level}"); continue; }
                    var load = engine[0];
                    var rest = engine.Skip(1).ToList();
                    rest.Sort();
                    results[b].Add((load, Stats.Percentile(rest, 0.99), rest[^1]));
                }
                finally
                {
                    Directory.Delete(dir, true);
                }
            }
        for (var b = 0; b < builds.Count; b++)
        {
            if (results[b].Count == 0) continue;
            var load = Stats.Median(results[b].Select(x => x.Load));
            var p99 = Stats.Median(results[b].Select(x => x.P99));
            var max = results[b].Max(x => x.Max);
            table.Add($"first load in a launch through the menus, window, {builds[b].Name}: {level}'s swap frame (engine, wall clock)", Ms(load), "50 ms", Ms(50), load / 50, ("< 50 ms", load < 50));
            table.Add($"first play of {level} after launch by the bot, window, {builds[b].Name}: engine frame p99 (max {max:F1} ms)", Ms(p99), "4.2 ms", Ms(4.2), p99 / 4.2, ("<= 4.2 ms", p99 <= 4.2));
        }
    }

    private static string Ms(double ms, int digits = 2) => ms.ToString("F" + digits, CultureInfo.InvariantCulture) + " ms";
    private static string B(double bytes) => bytes.ToString("F1", CultureInfo.InvariantCulture) + " B";
}

/// <summary>The one table the program prints.</summary>
internal sealed class Table
{
    private readonly List<string[]> _rows = new();
    private readonly List<string> _notes = new();

    public void Add(string what, string ours, string against, string theirs, double? ratio, (string Target, bool Met)? target)
    {
        _rows.Add([what, ours, against, theirs, ratio is { } r ? r.ToString("F2", CultureInfo.InvariantCulture) : "",
            target is { } t ? t.Target : "", target is { } m ? (m.Met ? "met" : "MISSED") : ""]);
    }

    public void Note(string text) => _notes.Add(text);

    public void Print()
    {
        string[] head = ["measure", "ours", "against", "theirs", "ratio", "target", ""];
        var widths = new int[head.Length];
        foreach (var row in _rows.Prepend(head))
            for (var i = 0; i < row.Length; i++) widths[i] = Math.Max(widths[i], row[i].Length);
        string Line(string[] row) => "| " + string.Join(" | ", row.Select((c, i) => i is 1 or 3 or 4 ? c.PadLeft(widths[i]) : c.PadRight(widths[i]))) + " |";
        Console.WriteLine(Line(head));
        Console.WriteLine("|" + string.Join("|", widths.Select((w, i) => i is 1 or 3 or 4 ? new string('-', w + 1) + ":" : new string('-', w + 2))) + "|");
        foreach (var row in _rows) Console.WriteLine(Line(row));
        foreach (var n in _notes) Console.WriteLine("note: " + n);
    }
}

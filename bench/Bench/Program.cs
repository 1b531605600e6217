using System.Globalization;
using ShatterAlley.Platform;

namespace ShatterAlley.Bench;

/// <summary>The benchmark program: measures the game side by side with its baselines in one run and
/// prints one table of figures, ratios and targets.
/// <c>dotnet run -c Release --project bench/Bench</c> runs it all; <c>-- --micro</c> runs the
/// BenchmarkDotNet suite of small hot paths instead; <c>-- --quick</c> shortens every run.</summary>
internal static class Program
{
    private const double Frame60 = 1000.0 / 60.0;

    private static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Contains("--chain")) return Headless.Chain();
        if (args.Contains("--micro"))
        {
            BenchmarkDotNet.Running.BenchmarkRunner.Run(typeof(Micro).Assembly, args: args.Where(a => a != "--micro").ToArray());
            return 0;
        }
        var quick = args.Contains("--quick");
        var noWindow = args.Contains("--no-window");
        return Run(quick, noWindow);
    }

    private static int Run(bool quick, bool noWindow)
    {
        var table = new Table();
        var repo = Repo.Root();
        Console.WriteLine($"ShatterAlley benchmark, {Environment.ProcessorCount} cores, .NET {Environment.Version}");

        // before anything else warms the code up
        var firstFile = Levels.WithFiles().FirstOrDefault() ?? throw new InvalidOperationException("no level files");
        var cold = Headless.ColdLoad(firstFile);

        var (heavy, bodies, meshes) = Levels.Heaviest();
        Console.WriteLine($"heaviest level: {heavy} ({bodies} bodies, {meshes} meshes once started; levels with files: {Levels.WithFiles().Count})");

        // 1. frame CPU time while everything breaks
        Headless.BreakFrames(heavy, 2f, 1); // warm-up
        var ft = Headless.BreakFrames(heavy, quick ? 4f : 8f, quick ? 1 : 3);
        table.Add($"frame CPU (thread time), {heavy} breaking ({ft.Targets} targets), median", Ms(ft.MedianMs), "16.7 ms frame", Ms(Frame60), ft.MedianMs / Frame60, null);
        table.Add($"frame CPU, {heavy} breaking, p99 (max {ft.MaxMs:F2} ms)", Ms(ft.P99Ms), "16.7 ms frame", Ms(Frame60), ft.P99Ms / Frame60, ("<= 0.25", ft.P99Ms <= Frame60 / 4));

        // 2. physics step against raw Jitter2
        foreach (var p in PhysicsCompare.Run(quick ? 100 : 300))
            table.Add($"physics step, {PhysicsCompare.BodyCount} bodies, {p.Name}", Ms(p.OursMs, 3), "raw Jitter2", Ms(p.RawMs, 3), p.OursMs / p.RawMs, ("<= 1.25", p.OursMs <= p.RawMs * 1.25));

        // 3. managed allocation per frame
        var rest = Headless.AtRest(heavy, quick ? 300 : 600);
        table.Add($"allocated per frame, {heavy} at rest ({rest.FramesAllocating}/{rest.Frames} frames allocate)", B(rest.BytesPerFrame), "nothing", "0 B", null, ("0 B", rest.BytesPerFrame == 0));
        var breaks = Headless.DuringBreaks(heavy, 120);
        table.Add($"allocated per frame, {heavy} breaking (max frame {breaks.MaxFrameBytes / 1024.0:F1} KB)", B(breaks.BytesPerFrame), "1 KB", "1024 B", breaks.BytesPerFrame / 1024, ("< 1 KB", breaks.BytesPerFrame < 1024));

        // 4. scene load
        var load = Headless.Load(heavy, quick ? 5 : 15, null);
        table.Add($"scene load {heavy}, warm median", Ms(load.WarmMedianMs), "50 ms", Ms(50), load.WarmMedianMs / 50, ("< 50 ms", load.WarmMedianMs < 50));
        table.Add($"scene load {firstFile}, first in process (cold JIT)", Ms(cold), "50 ms", Ms(50), cold / 50, null);

        // 6. peak memory of the whole chain (its own process)
        var self = Environment.ProcessPath!;
        string[] chainArgs = ["--chain"];
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") chainArgs = [typeof(Program).Assembly.Location, "--chain"];
        var chain = Child.Run(self, chainArgs, null, 600_000);
        var peak = Child.Field(chain, "peak-working-set");
        if (peak != null)
        {
            var mb = long.Parse(peak) / (1024.0 * 1024.0);
            table.Add($"peak working set, menus + {Child.Field(chain, "chain-levels")} levels broken, headless", $"{mb:F0} MB", "300 MB", "300 MB", mb / 300, ("< 300 MB", mb < 300));
        }
        else table.Note($"chain run failed: {chain.Trim()}");
        if (Child.Field(chain, "first-level")?.Split(' ') is [var name, var ms])
        {
            var first = double.Parse(ms, CultureInfo.InvariantCulture);
            table.Add($"scene load {name}, first in a run (frame of the swap after the menus)", Ms(first), "50 ms", Ms(50), first / 50, ("< 50 ms", first < 50));
        }

        // 5. the window
        if (!noWindow) WindowFigures(table, repo, heavy, quick);

        Console.WriteLine();
        table.Print();
        return 0;
    }

    private static void WindowFigures(Table table, string repo, string heavy, bool quick)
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

        // start-up: launch to the first drawn frame of the main menu, against a bare window drawing once
        var prefs = Path.Combine(Path.GetTempPath(), $"shatter-bench-{Environment.ProcessId}.json");
        var gameStart = new List<double>();
        var bareStart = new List<double>();
        var runs = quick ? 3 : 5;
        for (var i = 0; i < runs + 1; i++)
        {
            var g = Child.TimeToLine(game, ["--prefs", prefs, "--seconds", "0.5", "--window", "540x960", "--mute"], env, "first frame drawn");
            var b = Child.TimeToLine(wb, ["bare"], env, "first-frame");
            if (i == 0) continue; // the first launch warms the disk cache
            gameStart.Add(g);
            bareStart.Add(b);
        }
        File.Delete(prefs);
        gameStart.Sort();
        bareStart.Sort();
        var gs = Stats.Percentile(gameStart, 0.5);
        var bs = Stats.Percentile(bareStart, 0.5);
        table.Add("start-up to first drawn main menu frame, median", Ms(gs), "bare Raylib window", Ms(bs), gs / bs, ("<= 2", gs <= bs * 2));

        // frame time of the heaviest level while it breaks, in the window on software OpenGL
        var output = Child.Run(wb, ["frames", heavy, quick ? "4" : "8"], env, 600_000);
        var f = Child.Field(output, "window-frames");
        if (f == null)
        {
            table.Note($"window frames failed: {output.Trim()}");
            return;
        }
        var v = f.Split(' ');
        double D(int i) => double.Parse(v[i], CultureInfo.InvariantCulture);
        // game med p99 draw plain med p99 draw game-calls N plain-calls N frames N
        var (gMed, gP99, gDraw, pMed, pP99, pDraw) = (D(1), D(2), D(3), D(5), D(6), D(7));
        table.Add($"window draw + swap, {heavy} breaking, median ({v[9]} vs {v[11]} draw calls)", Ms(gMed), "plain loop, 1 call/mesh", Ms(pMed), gMed / pMed, ("<= 1", gMed <= pMed));
        table.Add($"window draw + swap, {heavy} breaking, p99", Ms(gP99), "plain loop, 1 call/mesh", Ms(pP99), gP99 / pP99, null);
        if (Child.Field(output, "peak-working-set") is { } wpeak)
        {
            var mb = long.Parse(wpeak) / (1024.0 * 1024.0);
            table.Add($"peak working set, window bench ({heavy} x6 runs, software GL)", $"{mb:F0} MB", "300 MB", "300 MB", mb / 300, ("< 300 MB", mb < 300));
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

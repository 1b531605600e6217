using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace ShatterAlley.Bench;

/// <summary>The native build (compiled ahead of time, as scripts/package.sh ships it) side by side with the
/// ordinary build: start-up to the first drawn main-menu frame against a bare Raylib-cs window, the first level
/// load in a fresh process (as the first scene, and as a player reaches it through the menus), and the peak
/// memory of a headless autoplay of all 51 levels.</summary>
internal static partial class Native
{
    private const string ColdLevel = "Level10";

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRUsage(int who, [Out] long[] usage);

    private const int RUsageChildren = -1;

    /// <summary>Runs a command to its end and prints the peak resident memory of it (and its children): the
    /// caller starts this in a fresh process, so no earlier child counts.</summary>
    public static int Peak(string[] command)
    {
        var psi = new ProcessStartInfo(command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var usage = new long[18];
        if (GetRUsage(RUsageChildren, usage) != 0) return 1;
        // struct rusage: two timevals, then ru_maxrss in KiB
        Console.WriteLine(FormattableString.Invariant($"peak-rss {usage[4] * 1024} exit {p.ExitCode} seconds {sw.Elapsed.TotalSeconds:F1}"));
        if (p.ExitCode != 0) Console.WriteLine(err.Result.Trim());
        return 0;
    }

    private static string? _executable;
    private static bool _sought;

    /// <summary>The native executable (<see cref="Build"/>), found or published once per run.</summary>
    public static string? Executable(string repo, Table table)
    {
        if (!_sought) _executable = Build(repo, table);
        _sought = true;
        return _executable;
    }

    /// <summary>The native executable: SHATTER_BENCH_NATIVE when it names one, else published here now.</summary>
    private static string? Build(string repo, Table table)
    {
        if (Environment.GetEnvironmentVariable("SHATTER_BENCH_NATIVE") is { Length: > 0 } given)
        {
            if (File.Exists(given)) return given;
            table.Note($"SHATTER_BENCH_NATIVE names no file: {given}");
            return null;
        }
        var output = Path.Combine(repo, "bench", "Bench", "bin", "native");
        var sw = Stopwatch.StartNew();
        var log = Child.Run("dotnet", ["publish", Path.Combine(repo, "src", "Desktop", "Desktop.csproj"), "-c", "Release", "-r", "linux-x64",
            "-p:PublishAot=true", "-p:LinkerFlavor=lld", "-nologo", "-v", "q", "-o", output], null, 900_000);
        var exe = Path.Combine(output, "shatter-alley");
        if (!File.Exists(exe))
        {
            table.Note($"the native build failed: {log.Trim()}");
            return null;
        }
        Console.WriteLine($"native build published in {sw.Elapsed.TotalSeconds:F0} s: {exe}");
        return exe;
    }

    public static void Figures(Table table, string repo, bool quick, bool window, Func<string[], string> self)
    {
        var native = Executable(repo, table);
        var jit = Repo.Exe(repo, "src/Desktop", "shatter-alley");
        if (native == null || jit == null)
        {
            if (jit == null) table.Note("the ordinary build of the game is missing (build in Release): native figures skipped");
            else if (window)
            {
                // the ordinary build's start-up still has its row
                var p = Path.Combine(Path.GetTempPath(), $"shatter-bench-{Environment.ProcessId}.json");
                StartUp(table, repo, null, jit, p, quick);
                File.Delete(p);
            }
            return;
        }
        // a folder of its own, as a player's progress has: the game looks through the folder for writes cut short
        var folder = Directory.CreateTempSubdirectory("shatter-bench-native-").FullName;
        var prefs = Path.Combine(folder, "progress.json");

        // the first level load in a fresh process: the load call alone, content made on the way
        var loadEnv = new Dictionary<string, string> { ["SHATTER_ALLEY_FIRST_LOAD"] = "1" };
        var coldNative = new List<double>();
        var coldJit = new List<double>();
        for (var i = 0; i < (quick ? 3 : 7); i++)
            foreach (var (exe, into) in new[] { (native, coldNative), (jit, coldJit) })
            {
                File.Delete(prefs);
                var o = Child.Run(exe, ["--headless", "--scene", ColdLevel, "--seconds", "0.02", "--prefs", prefs], loadEnv, 120_000);
                if (FirstLoadMs(o) is { } ms) into.Add(ms);
                else table.Note($"{Path.GetFileName(exe)} printed no first load: {o.Trim()}");
            }
        if (coldNative.Count > 0 && coldJit.Count > 0)
        {
            var n = Stats.Median(coldNative);
            var j = Stats.Median(coldJit);
            table.Add($"scene load {ColdLevel}, first in a fresh process, native build, median of {coldNative.Count}", Ms(n), "ordinary build (JIT)", Ms(j), n / j, null);
            table.Add($"scene load {ColdLevel}, first in a fresh process, native build, median", Ms(n), "50 ms", Ms(50), n / 50, ("< 50 ms", n < 50));
        }

        // peak memory of a headless autoplay of every level, each build in a process of its own
        foreach (var (exe, name) in new[] { (native, "native build"), (jit, "ordinary build (JIT)") })
        {
            File.Delete(prefs);
            var o = self(["--peak", exe, "--headless", "--autoplay", "--prefs", prefs]);
            if (Child.Field(o, "peak-rss")?.Split(' ') is [var bytes, "exit", "0", "seconds", var secs])
            {
                var mb = long.Parse(bytes, CultureInfo.InvariantCulture) / (1024.0 * 1024.0);
                table.Add($"peak resident memory, headless autoplay of all 51 levels, {name} ({secs} s)", $"{mb:F0} MB", "60 MB", "60 MB", mb / 60,
                    exe == native ? ("< 60 MB", mb < 60) : null);
            }
            else table.Note($"autoplay of {name} failed: {o.Trim()}");
        }

        // start-up to the first drawn main-menu frame, against a bare Raylib-cs window built the ordinary way
        if (window) StartUp(table, repo, native, jit, prefs, quick);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Start-up to the first drawn main-menu frame: the native build (when there is one), the bare Raylib-cs
    /// window and the ordinary build, launched in turn each round. The native build's goal is the bare window's
    /// time; the ordinary build's is twice it.</summary>
    private static void StartUp(Table table, string repo, string? native, string jit, string prefs, bool quick)
    {
        var bare = Repo.Exe(repo, "bench/WindowBench", "ShatterAlley.WindowBench");
        if (bare == null)
        {
            table.Note("the window bench is not built (build in Release): native start-up skipped");
            return;
        }
        using var display = Display.Open();
        if (display == null)
        {
            table.Note("no display and no Xvfb: native start-up skipped");
            return;
        }
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["SHATTER_ALLEY_FIRST_FRAME"] = "1" };
        string[] game = ["--prefs", prefs, "--seconds", "0.5", "--window", "540x960", "--mute"];
        var n = new List<double>();
        var b = new List<double>();
        var j = new List<double>();
        var runs = quick ? 5 : 11;
        // one after the other in each round, so the machine's load falls on all three alike
        for (var i = 0; i < runs + 1; i++)
        {
            var tn = native != null ? Child.TimeToLine(native, game, env, "first frame drawn") : double.NaN;
            var tb = Child.TimeToLine(bare, ["bare"], env, "first-frame");
            var tj = Child.TimeToLine(jit, game, env, "first frame drawn");
            if (i == 0) continue; // the first round warms the disk cache
            n.Add(tn);
            b.Add(tb);
            j.Add(tj);
        }
        var (mb, mj) = (Stats.Median(b), Stats.Median(j));
        if (native != null)
        {
            var mn = Stats.Median(n);
            table.Add($"start-up to first drawn main menu frame, native build, median of {runs}", Ms(mn), "bare Raylib window", Ms(mb), mn / mb, ("<= 1.0", mn <= mb));
        }
        table.Add($"start-up to first drawn main menu frame, ordinary build (JIT), median of {runs}", Ms(mj), "bare Raylib window", Ms(mb), mj / mb, ("<= 2", mj <= mb * 2));
        if (native == null) return;

        // the first play level as a player meets it in a fresh process: launched, through the main menu, the
        // level selection and the loading screen (the bot plays), the frame that swaps the level in
        var firstEnv = new Dictionary<string, string>(env) { ["SHATTER_ALLEY_FIRST_LOAD"] = "1" };
        string[] play = ["--autoplay", "--levels", "1-1", "--mute", "--window", "540x960", "--prefs", prefs];
        var fn = new List<double>();
        var fj = new List<double>();
        for (var i = 0; i < (quick ? 3 : 5); i++)
            foreach (var (exe, into) in new[] { (native, fn), (jit, fj) })
            {
                File.Delete(prefs);
                if (ValueOfLine(exe, play, firstEnv, "first level load ") is { } ms) into.Add(ms);
                else table.Note($"{Path.GetFileName(exe)} printed no first level load in the window");
            }
        if (fn.Count > 0 && fj.Count > 0)
        {
            var (a, c) = (Stats.Median(fn), Stats.Median(fj));
            table.Add($"first play level through the menus in a fresh window process, the swap frame's engine work, native build, median of {fn.Count}",
                Ms(a), "ordinary build (JIT)", Ms(c), a / c, ("< 50 ms", a < 50));
        }
    }

    /// <summary>Runs until a line with the text shows, reads the milliseconds after the scene name, then ends the process.</summary>
    private static double? ValueOfLine(string exe, string[] args, IReadOnlyDictionary<string, string> env, string text)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        double? found = null;
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                var at = line.IndexOf(text, StringComparison.Ordinal);
                if (at < 0) continue;
                var parts = line[(at + text.Length)..].Trim().Split(' ');
                if (parts.Length >= 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) found = ms;
                return;
            }
        });
        read.Wait(120_000);
        if (!p.HasExited) p.Kill();
        p.WaitForExit(10_000);
        return found;
    }

    private static double? FirstLoadMs(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            var at = line.IndexOf("first scene load ", StringComparison.Ordinal);
            if (at < 0) continue;
            var parts = line[(at + "first scene load ".Length)..].Trim().Split(' ');
            if (parts.Length >= 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) return ms;
        }
        return null;
    }

    private static string Ms(double ms) => ms.ToString("F2", CultureInfo.InvariantCulture) + " ms";
}

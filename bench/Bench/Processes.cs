using System.Diagnostics;

namespace ShatterAlley.Bench;

internal static class Repo
{
    /// <summary>The repository root: the folder holding ShatterAlley.slnx, above this program.</summary>
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ShatterAlley.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>A project's built executable in the same configuration as this program (Release first).</summary>
    public static string? Exe(string root, string project, string name)
    {
        var config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        foreach (var c in new[] { config, "Release", "Debug" })
        {
            var p = Path.Combine(root, project, "bin", c, "net10.0", name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>Child processes: run to the end, or time until a line appears.</summary>
internal static class Child
{
    private static ProcessStartInfo Info(string exe, string[] args, IReadOnlyDictionary<string, string>? env)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    /// <summary>Runs to the end; standard output and error together.</summary>
    public static string Run(string exe, string[] args, IReadOnlyDictionary<string, string>? env, int timeoutMs)
    {
        using var p = Process.Start(Info(exe, args, env))!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill();
            return "timed out\n" + output.Result + err.Result;
        }
        return output.Result + err.Result;
    }

    /// <summary>Milliseconds from launch until standard output shows a line containing the text; the process is then left to finish.</summary>
    public static double TimeToLine(string exe, string[] args, IReadOnlyDictionary<string, string>? env, string text)
    {
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(Info(exe, args, env))!;
        var err = p.StandardError.ReadToEndAsync();
        double at = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (double.IsNaN(at) && line.Contains(text, StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
        if (!p.WaitForExit(60_000)) p.Kill();
        if (double.IsNaN(at)) Console.Error.WriteLine($"{Path.GetFileName(exe)} never said '{text}': {err.Result.Trim()}");
        return at;
    }

    /// <summary>The rest of the first line that starts with the key, or null.</summary>
    public static string? Field(string output, string key)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(key + " ", StringComparison.Ordinal)) return line[(key.Length + 1)..].Trim();
        return null;
    }
}

/// <summary>A display for the window runs: the current one, or a private Xvfb server.</summary>
internal sealed class Display : IDisposable
{
    private readonly Process? _server;

    private Display(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    public string Name { get; }

    public static Display? Open()
    {
        if (Environment.GetEnvironmentVariable("SHATTER_BENCH_DISPLAY") is { Length: > 0 } given) return new Display(given, null);
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null)
        {
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            return string.IsNullOrEmpty(current) ? null : new Display(current, null);
        }
        for (var n = 90 + Environment.ProcessId % 50; n < 250; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -noreset: a desktop's X server keeps other clients (the window manager, the panel) and never resets
            // between launches; a private one would reset each time its last client leaves, compiling its keyboard
            // map again, and a launch right after would wait for that, the sooner it connects the longer
            foreach (var a in new[] { $":{n}", "-screen", "0", "2200x2200x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.StandardError.ReadToEndAsync();
            for (var i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++)
            {
                if (p.HasExited) break;
                Thread.Sleep(50);
            }
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new Display($":{n}", p);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        return null;
    }

    public void Dispose()
    {
        if (_server == null) return;
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }
}

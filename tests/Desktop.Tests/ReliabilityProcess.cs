/*
 * Runs the game as a child process and handles its progress files without using the game's own
 * code. Run is the whole path: Info builds the command and environment, Child starts the process
 * and gathers its output, and Wait yields the exit code once that output is complete. Tests that
 * must act on a live game can use Info and Child directly. ProgressFiles writes records for a game
 * to load and reads back what it stored, giving a reason when the file is not valid.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The built game executable (src/Desktop's output) run as a child process.</summary>
internal static class GameExe
{
    /// <summary>
    /// Located on first use and then kept. A failure is kept too, so each later use throws the same
    /// exception without searching again.
    /// </summary>
    private static readonly Lazy<string> DllPath = new(Locate);

    /// <summary>The "shatter-alley.dll" of src/Desktop in the configuration these tests were built in.</summary>
    public static string Dll => DllPath.Value;

    /// <summary>Long variants run when SA_LONG=1.</summary>
    public static bool Long => Environment.GetEnvironmentVariable("SA_LONG") == "1";

    private static string Locate()
    {
        var here = AppContext.BaseDirectory;
        // The separators on both sides make only a whole folder name count: bin/Release/net10.0
        // gives Release, while a folder named ReleaseNotes leaves it at Debug.
        var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            // The nearest folder upwards that holds the solution file is taken as the root. A
            // missing build there throws at once instead of searching further up.
            if (!File.Exists(Path.Combine(dir.FullName, "ShatterAlley.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Desktop", "bin", config, "net10.0", "shatter-alley.dll");
            if (File.Exists(dll)) return dll;
            throw new FileNotFoundException($"the game is not built: {dll} is missing (build src/Desktop first)");
        }
        throw new DirectoryNotFoundException($"no ShatterAlley.slnx above {here}");
    }

    public static ProcessStartInfo Info(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The dll must come first: dotnet takes it as the program to run and hands the arguments
        // after it to the game. ArgumentList keeps each entry whole, so a path with spaces needs
        // no quoting.
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // no window, no sound system and no terminal colours leak in from the test's own environment
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        // Applied last, so a caller can put back a variable removed above, such as DISPLAY. A null
        // value removes the variable, which differs from setting it to empty.
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return Headless.Lowered(psi);
    }

    /// <summary>A started game; its output is collected in the background.</summary>
    public sealed class Child : IDisposable
    {
        /// <summary>
        /// The output handlers run on other threads while a test may be reading, so each builder is
        /// touched only under its own lock.
        /// </summary>
        private readonly StringBuilder _out = new();
        private readonly StringBuilder _err = new();

        public Child(ProcessStartInfo psi)
        {
            Process = new Process { StartInfo = psi };
            // Null data marks the end of the stream. Lines are joined with \n on every platform,
            // and the last one gets it too.
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.Append(e.Data).Append('\n'); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.Append(e.Data).Append('\n'); };
            Process.Start();
            ChildCpu.Watch(Process, psi.ArgumentList);
            // The game sees end of input at once, so a read from stdin can't hang it.
            Process.StandardInput.Close();
            // Both streams are read all the time, since a full pipe would block the game in its
            // write.
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }
        public string Stdout { get { lock (_out) return _out.ToString(); } }
        public string Stderr { get { lock (_err) return _err.ToString(); } }

        /// <summary>SIGKILL: no handler of the game runs.</summary>
        public void Kill()
        {
            // Kill returns before the process is surely gone, so call Wait before looking at the
            // files it leaves.
            try { Process.Kill(entireProcessTree: false); }
            catch (InvalidOperationException) { /* already gone */ }
        }

        /// <summary>
        /// Stdout and Stderr are complete only after this returns. On a timeout the game is killed
        /// and the exception carries the stderr gathered so far.
        /// </summary>
        public int Wait(int ms = 120_000)
        {
            if (!Process.WaitForExit(ms))
            {
                Kill();
                throw new TimeoutException($"the game did not end within {ms} ms; stderr:\n{Stderr}");
            }
            Process.WaitForExit(); // drains the output readers
            return Process.ExitCode;
        }

        /// <summary>
        /// Releases the handle only; a game still running goes on, so Wait or Kill comes first.
        /// </summary>
        public void Dispose() => Process.Dispose();
    }

    public sealed record Result(int Code, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, int timeoutMs = 120_000)
    {
        var info = Info(args, env);
        // DISPLAY is looked up in the finished start info, not in the test's own environment. The
        // slot is declared before the child and so is released after it.
        using var slot = WindowSlots.For(args, info.Environment.TryGetValue("DISPLAY", out var d) && !string.IsNullOrEmpty(d));
        using var c = new Child(info);
        var code = c.Wait(timeoutMs);
        return new Result(code, c.Stdout, c.Stderr);
    }
}

/// <summary>Progress files in the game's own format, written and checked from outside the game.</summary>
internal static class ProgressFiles
{
    public static byte[] Serialize(IReadOnlyDictionary<string, int> values)
    {
        var sb = new StringBuilder("{\n  \"version\": 1,\n  \"values\": {");
        var first = true;
        // Ordinal order makes the bytes depend on the records alone: L1S comes before Level2
        // whichever was added first.
        foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            sb.Append(first ? "\n" : ",\n").Append("    ").Append(JsonSerializer.Serialize(kv.Key)).Append(": ").Append(kv.Value);
            first = false;
        }
        // With no records the braces close on the same line, as "values": {}.
        sb.Append(first ? "}\n}\n" : "\n  }\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>The records of a whole, valid progress file; null (with the reason) for anything else.</summary>
    public static Dictionary<string, int>? Read(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            // The kind is checked before GetInt32, which throws on anything but a number. A
            // version of 1.5 passes that check, throws FormatException and is reported by the
            // catch below.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number ||
                v.GetInt32() != 1 || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                problem = "not a progress file";
                return null;
            }
            var d = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in values.EnumerateObject())
            {
                // A fraction or a number beyond int returns false here; a string or null throws
                // InvalidOperationException and ends in the catch. Either way the whole file is
                // rejected, with no partial records returned.
                if (!p.Value.TryGetInt32(out var n)) { problem = $"'{p.Name}' is not an integer"; return null; }
                // If a name occurs twice, the later value wins.
                d[p.Name] = n;
            }
            return d;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Equal counts are needed because All checks one direction only: {L1S: 3} would otherwise
    /// match {L1S: 3, Level2: 1}.
    /// </summary>
    public static bool Same(IReadOnlyDictionary<string, int> a, IReadOnlyDictionary<string, int> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);
}

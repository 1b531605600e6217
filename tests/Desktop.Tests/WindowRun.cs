using System.Diagnostics;

namespace ShatterAlley.Desktop.Tests;

/// <summary>Starts the built game as a child process, on an X server of its own (the test's display, when no
/// Xvfb can be started), so window tests running side by side never share a pointer. An X server starts in a
/// moment, so each test process that runs one of the class's tests starts its own.</summary>
[ShatterAlley.Tests.CheapFixture]
public sealed class WindowRun : IDisposable
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    private Process? _xvfb;

    public WindowRun() : this(ownServer: false) { }

    /// <param name="ownServer">start an X server of its own even when the tests have a display (one a test may end)</param>
    internal WindowRun(bool ownServer)
    {
        // an X server of the tests' own; the shared display only when none can be started (never for a
        // run that ends its server)
        Display = StartXvfb();
        if (Display == null && !ownServer && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } shared) Display = shared;
    }

    /// <summary>Ends the X server this run started, as a crash of the display would: every client loses its connection.</summary>
    public void KillServer()
    {
        if (_xvfb == null) throw new InvalidOperationException("this run did not start its X server");
        _xvfb.Kill();
        _xvfb.WaitForExit();
    }

    /// <summary>The display the game's window opens on, or null when no X server could be started.</summary>
    public string? Display { get; }

    public static string GameDll
    {
        get
        {
            // the Desktop project's own output, in the configuration these tests were built in
            var here = AppContext.BaseDirectory;
            var dir = new DirectoryInfo(here);
            var config = dir.Parent?.Name ?? "Debug";
            for (var d = dir; d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "ShatterAlley.slnx")))
                {
                    var dll = Path.Combine(d.FullName, "src", "Desktop", "bin", config, "net10.0", "shatter-alley.dll");
                    if (File.Exists(dll)) return dll;
                    break;
                }
            var local = Path.Combine(here, "shatter-alley.dll");
            if (File.Exists(local)) return local;
            throw new FileNotFoundException("the built game (shatter-alley.dll) was not found; build the solution first");
        }
    }

    private string? StartXvfb()
    {
        // the server picks a free display itself and says which (-displayfd), so servers started at the
        // same moment, by these tests or by another run on the machine, never take the same one
        Process? p;
        try
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1280x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            p = Process.Start(psi);
            if (p != null) ChildCpu.Watch(p, ["Xvfb"]);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        if (p == null) return null;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out var n) && !p.HasExited)
        {
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (DateTime.UtcNow < deadline && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            _xvfb = p;
            return $":{n}";
        }
        if (!p.HasExited) { SendSignal(p.Id, 15); if (!p.WaitForExit(3000)) p.Kill(); }
        p.Dispose();
        return null;
    }

    /// <summary>A display number no X server listens on.</summary>
    public static string UnusedDisplay()
    {
        for (var n = 180; n < 250; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return $":{n}";
        throw new InvalidOperationException("no free display number");
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Runs the game with the arguments; the display is given to the child only.</summary>
    public Result Run(string workDir, IEnumerable<string> args, bool withDisplay = true, Action<Process>? whileRunning = null, int timeoutSeconds = 180,
        string? displayOverride = null, IReadOnlyDictionary<string, string>? environment = null, Action<string>? stdoutLine = null,
        bool first = false)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = workDir,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (withDisplay && Display != null) psi.Environment["DISPLAY"] = Display;
        if (displayOverride != null) psi.Environment["DISPLAY"] = displayOverride;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // software OpenGL with two drawing threads, not one a core: a test window draws as fast and far more
        // cheaply, and keeps its frame rate on a busy machine (an LP_NUM_THREADS of the caller's own wins)
        psi.Environment.TryAdd("LP_NUM_THREADS", "2");
        psi.Environment["XDG_DATA_HOME"] = workDir;
        // the player's own settings file stays out of the tests
        psi.Environment["XDG_CONFIG_HOME"] = workDir;
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var slot = WindowSlots.For(args, psi.Environment.TryGetValue("DISPLAY", out var d) && !string.IsNullOrEmpty(d), first);
        using var p = Process.Start(Headless.Lowered(psi))!;
        ChildCpu.Watch(p, args);
        var stdout = stdoutLine == null ? p.StandardOutput.ReadToEndAsync() : Lines(p.StandardOutput, stdoutLine);
        var stderr = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s; stderr: {stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The whole output, each line handed on as soon as it is written.</summary>
    private static async Task<string> Lines(StreamReader reader, Action<string> each)
    {
        var all = new System.Text.StringBuilder();
        while (await reader.ReadLineAsync() is { } line)
        {
            all.Append(line).Append('\n');
            each(line);
        }
        return all.ToString();
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            // a terminated X server removes its lock and socket; a killed one leaves them behind
            if (!_xvfb.HasExited) SendSignal(_xvfb.Id, 15);
            if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _xvfb.Dispose();
    }
}

/// <summary>How many game windows may be open at once on this machine, across every test process: software
/// OpenGL draws on the processor, and windows beyond what it can feed drop to a few frames a second. A window
/// run takes a slot (a locked file in a folder shared by all runs) before it starts the game and gives it back
/// when the game has ended; the lock goes with the process, should it die. SA_WINDOW_SLOTS sets the number.
/// </summary>
public sealed class WindowSlots(string folder, int count)
{
    /// <summary>This machine's slots: half as many as it has cores, at least two.</summary>
    public static readonly WindowSlots Machine = new(SlotFolder("window"),
        int.TryParse(Environment.GetEnvironmentVariable("SA_WINDOW_SLOTS"), out var n) && n > 0 ? n : Math.Max(2, Environment.ProcessorCount / 2));

    /// <summary>Window runs whose sound a server records and measures: a game that gets too little of the
    /// processor streams its sound late, so only two of them play at once on the machine. Taken before the
    /// window's own slot.</summary>
    public static readonly WindowSlots Sound = new(SlotFolder("sound"),
        int.TryParse(Environment.GetEnvironmentVariable("SA_SOUND_SLOTS"), out var k) && k > 0 ? k : 2);

    public int Count { get; } = count;

    private string Kind => Path.GetFileName(folder);

    /// <summary>Where the slots are kept: in SA_SLOTS_DIR when a test run names one (scripts/test.sh gives each
    /// run its own, so a run never waits for another's windows), otherwise one folder for the whole machine.</summary>
    private static string SlotFolder(string kind) =>
        Environment.GetEnvironmentVariable("SA_SLOTS_DIR") is { Length: > 0 } d
            ? Path.Combine(d, kind)
            : Path.Combine(Path.GetTempPath(), $"shatter-alley-{kind}-slots");

    /// <summary>The slot this thread holds, if any: a test that takes one before it starts what the window
    /// run needs (a sound server recording, say) runs its games in it.</summary>
    [ThreadStatic]
    private static Slot? _held;

    /// <summary>Waits for a free slot of this machine; dispose the result to give it back.</summary>
    public static IDisposable Take(bool first = false) => Machine.TakeOne(first);

    /// <summary>Waits for a free slot; dispose the result to give it back. A thread that already holds one
    /// keeps it. With <paramref name="first"/> (the longest runs, which the whole suite waits for) the next
    /// free slot goes to this run before any run that does not ask to go first: while it waits, a file in
    /// the slot folder names its process.</summary>
    public IDisposable TakeOne(bool first = false)
    {
        if (_held is { Released: false } held && held.Owner == this) return new Slot(this, null);
        Directory.CreateDirectory(folder);
        var asked = DateTime.UtcNow;
        var start = Random.Shared.Next(Count);
        var waiting = first ? Path.Combine(folder, $"first-{Environment.ProcessId}-{Guid.NewGuid():N}") : null;
        if (waiting != null) File.WriteAllText(waiting, "");
        try
        {
            while (true)
            {
                if (first || !OthersFirst())
                    for (var i = 0; i < Count; i++)
                    {
                        var path = Path.Combine(folder, $"slot-{(start + i) % Count}.lock");
                        try
                        {
                            return _held = new Slot(this, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), asked);
                        }
                        catch (IOException)
                        {
                            // taken
                        }
                        catch (UnauthorizedAccessException)
                        {
                            // another user's slot
                        }
                    }
                Thread.Sleep(100);
            }
        }
        finally
        {
            if (waiting != null) File.Delete(waiting);
        }
    }

    /// <summary>Whether a live process waits for a slot to go first; what a process that died left is cleared.</summary>
    private bool OthersFirst()
    {
        foreach (var f in Directory.EnumerateFiles(folder, "first-*"))
        {
            var parts = Path.GetFileName(f).Split('-');
            if (parts.Length == 3 && int.TryParse(parts[1], out var pid) && Alive(pid)) return true;
            try { File.Delete(f); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return false;
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A slot when the game is started with a window: a display and no --headless.</summary>
    public static IDisposable? For(IEnumerable<string> args, bool hasDisplay, bool first = false) =>
        hasDisplay && !args.Contains("--headless") && !args.Contains("--version") ? Take(first) : null;

    private sealed class Slot(WindowSlots owner, FileStream? file, DateTime asked = default) : IDisposable
    {
        private readonly DateTime _got = DateTime.UtcNow;
        private readonly string? _who = Log == null ? null : Caller();

        public WindowSlots Owner { get; } = owner;
        public bool Released { get; private set; }

        public void Dispose()
        {
            if (file == null || Released) return;
            Released = true;
            file.Dispose();
            if (Log == null) return;
            static string T(DateTime t) => (new DateTimeOffset(t).ToUnixTimeMilliseconds() / 1000.0).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
            RunRecord.Append(Log, $"{Owner.Kind}\t{T(asked)}\t{T(_got)}\t{T(DateTime.UtcNow)}\t{_who}\n");
        }
    }

    /// <summary>With SA_TEST_RESULTS set, each slot taken is kept in its windows.tsv: the kind, when it was asked
    /// for, taken and given back (seconds), and the test that took it.</summary>
    private static readonly string? Log = Environment.GetEnvironmentVariable("SA_TEST_RESULTS") is { Length: > 0 } r
        ? Path.Combine(Path.GetFullPath(r), "windows.tsv")
        : null;

    internal static string Caller()
    {
        var frames = new System.Diagnostics.StackTrace().GetFrames();
        foreach (var f in frames)
            if (f.GetMethod() is { } m && m.IsDefined(typeof(Xunit.FactAttribute), true)) return $"{m.DeclaringType?.Name}.{m.Name}";
        foreach (var f in frames)
        {
            if (f.GetMethod() is not { DeclaringType: { } t } m) continue;
            while (t.DeclaringType != null && (t.Name.StartsWith('<') || t.Name is "Child" or "Slot")) t = t.DeclaringType;
            if (t.Assembly == typeof(Slot).Assembly && t.Name is not ("WindowSlots" or "WindowRun" or "GameExe" or "ChildCpu"))
                return $"{t.Name}.{m.Name}";
        }
        return "?";
    }
}

/// <summary>Headless runs of the game only need processor time: they run a little below the tests' own
/// priority, so that the windows drawn beside them (software OpenGL, sound streamed to a server) keep their
/// frame rate and their sound. `nice` starts the game itself, so its process id stays the game's.</summary>
public static class Headless
{
    private static readonly bool HasNice = File.Exists("/usr/bin/nice");

    public static ProcessStartInfo Lowered(ProcessStartInfo psi)
    {
        if (!HasNice || !psi.ArgumentList.Contains("--headless") || psi.FileName == "/usr/bin/nice") return psi;
        psi.ArgumentList.Insert(0, psi.FileName);
        psi.ArgumentList.Insert(0, "4");
        psi.ArgumentList.Insert(0, "-n");
        psi.FileName = "/usr/bin/nice";
        return psi;
    }
}


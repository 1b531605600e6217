using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ShatterAlley.Platform;

/// <summary>The diagnostic log: one line at a time, kept in order for reports, echoed to stderr.</summary>
public sealed class DiagnosticLog
{
    public const int MaxKept = 20000;
    private readonly List<string> _lines = new();

    public bool EchoToStderr { get; set; }
    public IReadOnlyList<string> Lines => _lines;
    /// <summary>Lines written after the kept list was full.</summary>
    public long Dropped { get; private set; }
    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        if (_lines.Count < MaxKept) _lines.Add(line);
        else Dropped++;
        if (EchoToStderr) Console.Error.WriteLine(line);
        LineWritten?.Invoke(line);
    }

    public void Clear()
    {
        _lines.Clear();
        Dropped = 0;
    }
}

/// <summary>Seeded uniform random numbers (xoshiro128**), the same sequence on every machine.</summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        // splitmix32 spreads the seed over the state
        uint z = (uint)seed + 0x9E3779B9u;
        uint Next() { z += 0x9E3779B9u; var x = z; x = (x ^ (x >> 16)) * 0x85EBCA6Bu; x = (x ^ (x >> 13)) * 0xC2B2AE35u; return x ^ (x >> 16); }
        _s0 = Next(); _s1 = Next(); _s2 = Next(); _s3 = Next();
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform integer from min to max, both included.</summary>
    public int Range(int minInclusive, int maxInclusive)
    {
        if (maxInclusive < minInclusive) throw new ArgumentOutOfRangeException(nameof(maxInclusive), $"empty range {minInclusive}..{maxInclusive}");
        ulong span = (ulong)((long)maxInclusive - minInclusive) + 1;
        // rejection sampling keeps every value equally likely
        ulong limit = (1UL << 32) - ((1UL << 32) % span);
        ulong r;
        do r = NextUInt(); while (r >= limit);
        return (int)(minInclusive + (long)(r % span));
    }

    /// <summary>Uniform float in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Value();
}

file static class BitOperations
{
    public static uint RotateLeft(uint v, int n) => (v << n) | (v >> (32 - n));
}

/// <summary>Frame rate, vertical sync, quality level and quit: the settings the window honours.</summary>
public sealed class AppServices
{
    public static readonly string[] QualityNames = ["Low", "Medium", "High"];

    public int TargetFrameRate { get; set; } = 60;
    /// <summary>0: no vertical sync; 1: every vertical blank.</summary>
    public int VSyncCount { get; set; } = 1;
    public int QualityLevel { get; private set; } = 2;
    /// <summary>How many times the quality level was applied, expensive settings included.</summary>
    public int QualityApplications { get; private set; }
    public bool QuitRequested { get; private set; }
    public event Action? QualityChanged;

    public void SetQualityLevel(int level, bool applyExpensiveChanges)
    {
        if (level < 0 || level >= QualityNames.Length) throw new ArgumentOutOfRangeException(nameof(level));
        QualityLevel = level;
        if (applyExpensiveChanges) QualityApplications++;
        QualityChanged?.Invoke();
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Vertical sync and the frame-rate cap as the player set them (0 is unlimited).</summary>
    public void ApplyFrameRate(Settings settings)
    {
        VSyncCount = settings.VSync ? 1 : 0;
        TargetFrameRate = settings.FrameCap;
    }

    /// <summary>The quality level of the settings, applied in full when it changes.</summary>
    public void ApplyQuality(Settings settings)
    {
        var level = QualityProfile.ForName(settings.Quality).Level;
        if (level != QualityLevel) SetQualityLevel(level, true);
    }

    /// <summary>What the current quality level costs.</summary>
    public QualityProfile Quality => QualityProfile.ForLevel(QualityLevel);
}

/// <summary>Opens links with the system's handler: only http and https addresses and the game's own
/// bundled files, passed as one argument to the opener program, never through a shell.</summary>
public sealed class LinkOpener
{
    private readonly DiagnosticLog _log;

    public LinkOpener(DiagnosticLog log, string bundleDirectory)
    {
        _log = log;
        BundleDirectory = Path.GetFullPath(bundleDirectory);
    }

    /// <summary>Folder of the game's own files that may be opened.</summary>
    public string BundleDirectory { get; }
    /// <summary>Starts the opener program with one argument; replaceable for tests.</summary>
    public Action<string, string> Launcher { get; set; } = DefaultLauncher;
    public List<string> Opened { get; } = new();

    /// <summary>Opens an http(s) address or a bundled file; returns false, with a logged reason, for anything else.</summary>
    public bool Open(string target)
    {
        var resolved = Resolve(target, out var reason);
        if (resolved == null)
        {
            _log.Write($"link refused: {reason}");
            return false;
        }
        try
        {
            Launcher(OpenerProgram(), resolved);
            Opened.Add(resolved);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException
                                       or DllNotFoundException or EntryPointNotFoundException)
        {
            _log.Write($"link not opened: {e.Message}");
            return false;
        }
    }

    /// <summary>The argument handed to the opener, or null with the reason it is refused.</summary>
    public string? Resolve(string target, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(target)) { reason = "empty link"; return null; }
        if (target.Any(char.IsControl)) { reason = "control characters in link"; return null; }
        if (Uri.TryCreate(target, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            if (string.IsNullOrEmpty(uri.Host)) { reason = "no host in link"; return null; }
            return uri.AbsoluteUri;
        }
        if (uri != null && uri.Scheme != Uri.UriSchemeFile && target.Contains(':') && !Path.IsPathRooted(target))
        {
            reason = $"scheme '{uri.Scheme}' is not allowed";
            return null;
        }
        // a bundled file, given relative to the bundle folder
        var path = uri is { IsFile: true } ? uri.LocalPath : Path.Combine(BundleDirectory, target);
        var full = Path.GetFullPath(path);
        var root = BundleDirectory.EndsWith(Path.DirectorySeparatorChar) ? BundleDirectory : BundleDirectory + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) { reason = "file outside the game's own folder"; return null; }
        if (!File.Exists(full)) { reason = $"no such bundled file '{target}'"; return null; }
        return new Uri(full).AbsoluteUri;
    }

    private static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Starts the opener with the target as its one argument and no shell, its input, output and
    /// errors on the null device: it may write as much as it likes, and a browser it starts outlives the game.</summary>
    private static void DefaultLauncher(string program, string argument)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            DetachedProcess.Start(program, argument);
            return;
        }
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(argument);
        using var p = Process.Start(psi);
    }
}

/// <summary>Starts a program found on PATH with one argument, directly (no shell), with its standard
/// streams on the null device; a thread of its own waits for it to end so it leaves nothing behind.</summary>
internal static partial class DetachedProcess
{
    private const int ReadOnly = 0, WriteOnly = 1;
    /// <summary>Room for the C library's file-actions record (80 bytes with glibc, a pointer elsewhere).</summary>
    private const int FileActionsSize = 256;

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_init")]
    private static partial int FileActionsInit(nint actions);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_addopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FileActionsAddOpen(nint actions, int fd, string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "posix_spawn_file_actions_destroy")]
    private static partial int FileActionsDestroy(nint actions);

    [LibraryImport("libc", EntryPoint = "posix_spawnp")]
    private static partial int SpawnP(out int pid, nint file, nint fileActions, nint attributes, nint argv, nint envp);

    [LibraryImport("libc", EntryPoint = "waitpid")]
    private static partial int WaitPid(int pid, out int status, int options);

    public static void Start(string program, string argument)
    {
        var env = new List<string>();
        foreach (System.Collections.DictionaryEntry kv in Environment.GetEnvironmentVariables())
            env.Add($"{kv.Key}={kv.Value}");
        var strings = new List<nint>();
        var actions = Marshal.AllocHGlobal(FileActionsSize);
        nint argv = 0, envp = 0;
        var actionsReady = false;
        try
        {
            Check(FileActionsInit(actions), "posix_spawn_file_actions_init");
            actionsReady = true;
            Check(FileActionsAddOpen(actions, 0, "/dev/null", ReadOnly, 0), "posix_spawn_file_actions_addopen");
            Check(FileActionsAddOpen(actions, 1, "/dev/null", WriteOnly, 0), "posix_spawn_file_actions_addopen");
            Check(FileActionsAddOpen(actions, 2, "/dev/null", WriteOnly, 0), "posix_spawn_file_actions_addopen");
            var file = Utf8(program, strings);
            argv = Table([file, Utf8(argument, strings)]);
            envp = Table(env.Select(e => Utf8(e, strings)).ToArray());
            Check(SpawnP(out var pid, file, actions, 0, argv, envp), $"starting {program}");
            new Thread(() => WaitPid(pid, out _, 0)) { IsBackground = true, Name = "opener " + pid }.Start();
        }
        finally
        {
            if (actionsReady) _ = FileActionsDestroy(actions);
            Marshal.FreeHGlobal(actions);
            if (argv != 0) Marshal.FreeHGlobal(argv);
            if (envp != 0) Marshal.FreeHGlobal(envp);
            foreach (var p in strings) Marshal.FreeCoTaskMem(p);
        }
    }

    private static nint Utf8(string s, List<nint> keep)
    {
        var p = Marshal.StringToCoTaskMemUTF8(s);
        keep.Add(p);
        return p;
    }

    /// <summary>A null-terminated table of pointers in unmanaged memory.</summary>
    private static nint Table(nint[] items)
    {
        var table = Marshal.AllocHGlobal((items.Length + 1) * IntPtr.Size);
        for (var i = 0; i < items.Length; i++) Marshal.WriteIntPtr(table, i * IntPtr.Size, items[i]);
        Marshal.WriteIntPtr(table, items.Length * IntPtr.Size, 0);
        return table;
    }

    private static void Check(int error, string what)
    {
        if (error != 0) throw new System.ComponentModel.Win32Exception(error, $"{what}: {new System.ComponentModel.Win32Exception(error).Message}");
    }
}

/// <summary>The platform's classes as the share button reaches them: a class handle by name,
/// a new instance, a static field and a method call.</summary>
public interface IPlatformBridge
{
    object GetClass(string fullName);
    object New(object classHandle);
    object? GetStatic(object classHandle, string field);
    object? Call(object instance, string method, params object?[] arguments);
}

/// <summary>Everything the game reaches outside its scenes.</summary>
public sealed class Services
{
    public Services(string bundleDirectory, int seed)
    {
        Log = new DiagnosticLog();
        Random = new RandomSource(seed);
        Links = new LinkOpener(Log, bundleDirectory);
    }

    public DiagnosticLog Log { get; }
    public RandomSource Random { get; }
    public AppServices App { get; } = new();
    public LinkOpener Links { get; }
    /// <summary>The device's local time of day; replaceable for tests and --clock.</summary>
    public Func<DateTime> LocalTime { get; set; } = () => DateTime.Now;
    public IPlatformBridge? Bridge { get; set; }
    /// <summary>Puts text on the system clipboard; the window sets it, and without it copied text goes nowhere.</summary>
    public Action<string>? Clipboard { get; set; }
    /// <summary>Short messages for the player ("Link copied to the clipboard"); the window shows them.</summary>
    public List<(float Time, string Text)> Notices { get; } = new();
}

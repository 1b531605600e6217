using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The progress file as the real executable keeps it: kills in the middle of its writes, damaged
/// and unreadable files, folders it cannot write, two copies at once, and the file's permissions.</summary>
[Trait("Speed", "slow")]
[Collection(InProcess.Name)]
public sealed class ReliabilityProgressTests : IDisposable
{
    private readonly ITestOutputHelper _log;
    // on the real disk, not a memory filesystem, so flushing to disk takes the time it takes
    private readonly string _dir = Path.Combine(AppContext.BaseDirectory, "sa-progress-" + Guid.NewGuid().ToString("N"));

    public ReliabilityProgressTests(ITestOutputHelper log)
    {
        _log = log;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
            foreach (var d in Directory.GetDirectories(_dir, "*", SearchOption.AllDirectories))
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_dir, true);
    }

    /// <summary>Progress an earlier session left: a few levels open and starred.</summary>
    internal static readonly IReadOnlyDictionary<string, int> Earlier = new Dictionary<string, int>
    {
        ["Level30"] = 1, ["L30S"] = 2, ["Level31"] = 1, ["L44S"] = 3,
    };

    private static string[] PlayArgs(string prefs, string script, float seconds, string? report = null)
    {
        var args = new List<string>
        {
            "--headless", "--scene", ChainScript.StartScene, "--seed", ChainScript.Seed.ToString(CultureInfo.InvariantCulture),
            "--prefs", prefs, "--input", script, "--seconds", seconds.ToString("0.###", CultureInfo.InvariantCulture),
        };
        if (report != null) args.AddRange(["--report", report]);
        return args.ToArray();
    }

    private string WriteScript(ChainScript chain)
    {
        var path = Path.Combine(_dir, "chain.txt");
        if (!File.Exists(path)) File.WriteAllText(path, chain.Text);
        return path;
    }

    private static ChainScript Chain => ChainScript.For(1, Earlier);

    [Fact]
    public void A_run_played_to_its_end_stores_what_the_game_stored_in_process()
    {
        var chain = Chain;
        _log.WriteLine($"{chain.States.Count - 1} writes at frames {string.Join(", ", chain.WriteFrames)}; scenes {string.Join(" ", chain.Scenes)}");
        foreach (var line in chain.Trace) _log.WriteLine(line);
        Assert.True(chain.States.Count >= 3, $"the scripted player stored only {chain.States.Count - 1} records");
        var prefs = Path.Combine(_dir, "progress.json");
        File.WriteAllBytes(prefs, ProgressFiles.Serialize(Earlier));

        var r = GameExe.Run(PlayArgs(prefs, WriteScript(chain), chain.Seconds, Path.Combine(_dir, "r.json")));

        Assert.True(r.Code == 0, r.Stderr);
        var stored = ProgressFiles.Read(File.ReadAllBytes(prefs), out var problem);
        Assert.True(stored != null, problem);
        Assert.Equal(Prefs(chain.States[^1]), Prefs(stored!));
    }

    private sealed record KillResult(int Kills, int MidWrite, int Leftovers, List<string> Faults);

    /// <summary>The game is killed (SIGKILL) over and over while it stores records: half the kills follow the
    /// appearance of its temporary file by a random few microseconds to milliseconds, half land at a random
    /// moment of the stretch in which it writes. After every kill the progress file must be whole, be one of
    /// the states the game stored in order, and hold at least what it held just before the kill.</summary>
    [Fact]
    public void Kills_while_records_are_stored_leave_the_old_or_the_new_file()
    {
        var chain = Chain;
        var script = WriteScript(chain);
        var kills = GameExe.Long ? 600 : 100;
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);

        // one whole run, to know how long the game takes to reach its writes on this machine
        var calibration = Path.Combine(_dir, "calibration.json");
        File.WriteAllBytes(calibration, ProgressFiles.Serialize(Earlier));
        var watch = Stopwatch.StartNew();
        Assert.Equal(0, GameExe.Run(PlayArgs(calibration, script, chain.Seconds)).Code);
        var whole = watch.Elapsed.TotalMilliseconds;

        var results = new KillResult[workers];
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
            results[w] = KillRuns(chain, script, w, (kills + workers - 1) / workers, whole));

        var faults = results.SelectMany(r => r.Faults).ToList();
        var total = results.Sum(r => r.Kills);
        var midWrite = results.Sum(r => r.MidWrite);
        _log.WriteLine($"{total} kills, {midWrite} while a temporary file was open; whole run {whole:F0} ms");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        // how many kills land before a run ends depends on the machine's load; a third is plenty of kills
        Assert.True(total >= kills / 3, $"only {total} of {kills} runs were killed before they ended");
        Assert.True(midWrite > 0, "no kill landed inside a write");

        // each folder as the last kill left it: the game starts on it without a complaint and clears what
        // an interrupted write left behind
        for (var w = 0; w < workers; w++)
        {
            var dir = Path.Combine(_dir, "w" + w);
            var r = GameExe.Run(["--headless", "--seconds", "0.1", "--prefs", Path.Combine(dir, "progress.json")]);
            Assert.True(r.Code == 0 && Notices(r.Stderr).Length == 0, $"exit {r.Code}: {r.Stderr}");
            Assert.Equal(["progress.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
    }

    private static KillResult KillRuns(ChainScript chain, string script, int worker, int runs, double wholeMs)
    {
        var dir = Path.Combine(Path.GetDirectoryName(script)!, "w" + worker);
        Directory.CreateDirectory(dir);
        var prefs = Path.Combine(dir, "progress.json");
        var rng = new Random(1000 + worker);
        var faults = new List<string>();
        int kills = 0, midWrite = 0, leftovers = 0;
        var created = new SemaphoreSlim(0);
        using var watcher = new FileSystemWatcher(dir, "*.tmp");
        watcher.Created += (_, _) => created.Release();
        watcher.EnableRaisingEvents = true;
        for (var run = 0; run < runs; run++)
        {
            foreach (var f in Directory.GetFiles(dir, "*.tmp")) File.Delete(f);
            File.WriteAllBytes(prefs, ProgressFiles.Serialize(Earlier));
            while (created.CurrentCount > 0) created.Wait(0);
            var what = "";
            using var child = new GameExe.Child(GameExe.Info(PlayArgs(prefs, script, chain.Seconds)));
            var started = Stopwatch.StartNew();
            if (run % 2 == 0)
            {
                // the n-th write, a random moment after its temporary file appears
                var write = rng.Next(1, chain.States.Count);
                var seen = 0;
                while (seen < write && created.Wait(30_000)) seen++;
                var spin = rng.NextDouble() < 0.5 ? rng.Next(0, 200) : rng.Next(200, 5000);
                what = $"write {write}, {spin} us after its temporary file";
                var until = Stopwatch.GetTimestamp() + spin * Stopwatch.Frequency / 1_000_000;
                while (Stopwatch.GetTimestamp() < until) { }
            }
            else
            {
                var at = wholeMs * (0.7 + 0.32 * rng.NextDouble());
                what = $"{at:F1} ms into the run";
                while (started.Elapsed.TotalMilliseconds < at) Thread.Sleep(Math.Max(0, (int)(at - started.Elapsed.TotalMilliseconds) - 2));
            }
            var before = State(chain, prefs, out var beforeProblem);
            var tmpOpen = Directory.GetFiles(dir, "*.tmp").Length > 0;
            var killed = !child.Process.HasExited;
            child.Kill();
            child.Wait(30_000);
            if (killed) kills++;
            if (killed && tmpOpen) midWrite++;

            var after = State(chain, prefs, out var problem);
            leftovers += Directory.GetFiles(dir, "*.tmp").Length;
            if (before < 0) faults.Add($"worker {worker} run {run} ({what}): before the kill the file was {beforeProblem}");
            if (after < 0) faults.Add($"worker {worker} run {run} ({what}): after the kill the file was {problem}");
            else if (after < before) faults.Add($"worker {worker} run {run} ({what}): state {after} after the kill, {before} before it");
            if (!killed && after != chain.States.Count - 1)
                faults.Add($"worker {worker} run {run}: the run ended by itself in state {after}; stderr {child.Stderr}");
        }
        return new KillResult(kills, midWrite, leftovers, faults);
    }

    /// <summary>Which of the stored states the file holds: its index, or -1 with the problem.</summary>
    private static int State(ChainScript chain, string path, out string? problem)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (IOException e) { problem = "unreadable: " + e.Message; return -1; }
        var d = ProgressFiles.Read(bytes, out problem);
        if (d == null)
        {
            problem = $"broken ({problem}): {System.Text.Encoding.UTF8.GetString(bytes)}";
            return -1;
        }
        for (var i = chain.States.Count - 1; i >= 0; i--)
            if (ProgressFiles.Same(d, chain.States[i])) return i;
        problem = "none of the stored states: " + Prefs(d);
        return -1;
    }

    /// <summary>The game's messages on stderr (its diagnostic log lines are echoed there too).</summary>
    internal static string[] Notices(string stderr) =>
        stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("shatter-alley:", StringComparison.Ordinal)).ToArray();


    private GameExe.Result Menu(string prefs, float seconds = 0.2f, IReadOnlyDictionary<string, string?>? env = null) =>
        GameExe.Run(["--headless", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--prefs", prefs, "--report", Path.Combine(_dir, "menu.json")], env);

    private Dictionary<string, int> ReportedPrefs(string report)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        return doc.RootElement.GetProperty("prefs").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "truncated", "{\"version\": 1, \"values\": {\"Level2\": 1, \"L1S\": 3" },
        { "garbled", "\u0000\u00ff\u00fe garbage \u0007\n" },
        { "no values", "{\"version\": 1}" },
        { "a list", "[1, 2, 3]" },
        { "nested deep", "{\"version\": 1, \"values\": {\"a\": " + new string('[', 5000) },
        { "huge", "huge" },
    };

    /// <summary>A damaged progress file is moved aside and kept as it was, reported once on stderr, and the
    /// game starts fresh; the next start finds nothing to complain about.</summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_reported_once_and_the_game_starts_fresh(string kind, string content)
    {
        var prefs = Path.Combine(_dir, "progress.json");
        var bytes = kind == "huge" ? new byte[ShatterAlley.Platform.Prefs.MaxFileBytes + 4096] : System.Text.Encoding.UTF8.GetBytes(content);
        if (kind == "huge") "{\"version\": 1, \"values\": {"u8.ToArray().CopyTo(bytes, 0);
        File.WriteAllBytes(prefs, bytes);

        var r = Menu(prefs);

        Assert.True(r.Code == 0, r.Stderr);
        var line = Assert.Single(Notices(r.Stderr));
        Assert.Contains("damaged", line);
        Assert.Contains("starts fresh", line);
        Assert.Empty(ReportedPrefs(Path.Combine(_dir, "menu.json")));
        var kept = Assert.Single(Directory.GetFiles(_dir, "progress.json.damaged-*"));
        Assert.Contains(kept, line);
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.False(File.Exists(prefs));

        var again = Menu(prefs);
        Assert.True(again.Code == 0 && Notices(again.Stderr).Length == 0, again.Stderr);
    }

    /// <summary>After a damaged file was put aside, the records of the new session are stored in a new file.</summary>
    [Fact]
    public void Play_after_a_damaged_file_stores_a_new_whole_file()
    {
        var chain = ChainScript.For(1, new Dictionary<string, int>());
        var prefs = Path.Combine(_dir, "progress.json");
        File.WriteAllText(prefs, "{\"version\": 1, \"values\": {\"Level2\"");

        var r = GameExe.Run(PlayArgs(prefs, WriteScript(chain), chain.Seconds));

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Single(Notices(r.Stderr));
        var stored = ProgressFiles.Read(File.ReadAllBytes(prefs), out var problem);
        Assert.True(stored != null, problem);
        Assert.Equal(Prefs(chain.States[^1]), Prefs(stored!));
        Assert.Single(Directory.GetFiles(_dir, "progress.json.damaged-*"));
    }

    public static TheoryData<string> UnwritablePlaces => new() { "folder is a file", "file is a folder" };

    /// <summary>A data folder that cannot be made or written gets one clear message however many records are
    /// stored, and the game plays on with its records in memory.</summary>
    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_unwritable_data_folder_gets_one_message_and_play_goes_on_in_memory(string kind)
    {
        var chain = ChainScript.For(1, new Dictionary<string, int>());
        string prefs;
        switch (kind)
        {
            case "folder is a file":
                File.WriteAllText(Path.Combine(_dir, "data"), "not a folder");
                prefs = Path.Combine(_dir, "data", "shatter-alley", "progress.json");
                break;
            case "file is a folder":
                prefs = Path.Combine(_dir, "progress.json");
                Directory.CreateDirectory(prefs);
                break;
            default:
                var ro = Path.Combine(_dir, "ro");
                Directory.CreateDirectory(ro);
                File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                prefs = Path.Combine(ro, "progress.json");
                break;
        }
        var report = Path.Combine(_dir, "r.json");

        var r = GameExe.Run(PlayArgs(prefs, WriteScript(chain), chain.Seconds, report));

        Assert.True(r.Code == 0, r.Stderr);
        var line = Assert.Single(Notices(r.Stderr));
        Assert.Contains("cannot be saved", line);
        Assert.Contains("in memory", line);
        Assert.Equal(Prefs(chain.States[^1]), Prefs(ReportedPrefs(report)));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal("Level8", doc.RootElement.GetProperty("scene").GetString());
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>With no --prefs the file goes to $XDG_DATA_HOME/shatter-alley, or ~/.local/share/shatter-alley when
    /// that is unset or not an absolute path; the missing folders are made, and the file is its owner's alone.</summary>
    [Theory]
    [InlineData("xdg")]
    [InlineData("unset")]
    [InlineData("relative")]
    public void Progress_goes_to_the_data_folder_which_is_made_when_missing(string xdg)
    {
        var chain = ChainScript.For(1, new Dictionary<string, int>());
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = xdg switch { "xdg" => Path.Combine(_dir, "xdg", "data"), "relative" => "rel/data", _ => null },
        };
        var args = PlayArgs("-", WriteScript(chain), chain.Seconds).ToList();
        var at = args.IndexOf("--prefs");
        args.RemoveRange(at, 2);

        var r = GameExe.Run(args, env);

        Assert.True(r.Code == 0 && Notices(r.Stderr).Length == 0, r.Stderr);
        var expected = xdg == "xdg"
            ? Path.Combine(_dir, "xdg", "data", "shatter-alley", "progress.json")
            : Path.Combine(home, ".local", "share", "shatter-alley", "progress.json");
        Assert.True(File.Exists(expected), $"no {expected}");
        Assert.Equal(Prefs(chain.States[^1]), Prefs(ProgressFiles.Read(File.ReadAllBytes(expected), out _)!));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(expected));
    }

    /// <summary>A progress file the player left readable by everyone keeps that mode through the game's writes.</summary>
    [Fact]
    public void A_replaced_progress_file_keeps_its_mode()
    {
        if (OperatingSystem.IsWindows()) return;
        var chain = Chain;
        var prefs = Path.Combine(_dir, "progress.json");
        File.WriteAllBytes(prefs, ProgressFiles.Serialize(Earlier));
        File.SetUnixFileMode(prefs, (UnixFileMode)0b110_100_100);

        var r = GameExe.Run(PlayArgs(prefs, WriteScript(chain), chain.Seconds), new Dictionary<string, string?> { ["DOTNET_UMASK"] = null });

        Assert.True(r.Code == 0, r.Stderr);
        Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(prefs));
    }

    /// <summary>Two to four copies of the game storing records into one file at once, while more copies start
    /// and read it: every start reads a whole file, and the file left is whole and one the copies stored.</summary>
    [Fact]
    public void Copies_of_the_game_writing_at_once_leave_a_whole_file()
    {
        var chain = Chain;
        var script = WriteScript(chain);
        var prefs = Path.Combine(_dir, "progress.json");
        var rng = new Random(7);
        var rounds = GameExe.Long ? 20 : 4;
        for (var round = 0; round < rounds; round++)
        {
            File.WriteAllBytes(prefs, ProgressFiles.Serialize(Earlier));
            var writers = new List<GameExe.Child>();
            var readers = new List<GameExe.Child>();
            try
            {
                for (var i = 0; i < 2 + round % 3; i++)
                {
                    writers.Add(new GameExe.Child(GameExe.Info(PlayArgs(prefs, script, chain.Seconds))));
                    Thread.Sleep(rng.Next(0, 150));
                }
                // readers start through the stretch in which the writers store their records
                Thread.Sleep(1200);
                for (var i = 0; i < 12; i++)
                {
                    readers.Add(new GameExe.Child(GameExe.Info(["--headless", "--seconds", "0.05", "--prefs", prefs])));
                    Thread.Sleep(rng.Next(20, 120));
                }
                foreach (var c in writers.Concat(readers))
                {
                    var code = c.Wait();
                    Assert.True(code == 0 && Notices(c.Stderr).Length == 0, $"round {round}: exit {code}: {c.Stderr}");
                }
            }
            finally
            {
                foreach (var c in writers.Concat(readers)) c.Dispose();
            }
            Assert.True(State(chain, prefs, out var problem) >= 0, $"round {round}: {problem}");
            Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
            Assert.Empty(Directory.GetFiles(_dir, "progress.json.damaged-*"));
        }
    }

    /// <summary>An unreadable progress file (mode 000) and a read-only folder, as an ordinary user: one message,
    /// nothing replaced or moved, and play goes on with its records in memory.</summary>
    [NormalUserFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_unreadable_file_and_a_read_only_folder_leave_play_in_memory()
    {
        var chain = ChainScript.For(1, new Dictionary<string, int>());
        var home = NormalUser.Folder(Path.Combine(_dir, "user"));
        var script = Path.Combine(home, "chain.txt");
        File.WriteAllText(script, chain.Text);
        var locked = Path.Combine(home, "locked.json");
        File.WriteAllText(locked, "{\"version\": 1, \"values\": {\"Level2\": 1}}");
        var ro = Path.Combine(home, "ro");
        Directory.CreateDirectory(ro);
        NormalUser.Chown(home);
        File.SetUnixFileMode(locked, UnixFileMode.None);
        File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        foreach (var (prefs, says) in new[] { (locked, "left alone"), (Path.Combine(ro, "progress.json"), "cannot be saved") })
        {
            var report = Path.Combine(home, "r.json");
            var r = NormalUser.Run(PlayArgs(prefs, script, chain.Seconds, report), new Dictionary<string, string?> { ["HOME"] = home });
            Assert.True(r.Code == 0, r.Stderr);
            var line = Assert.Single(Notices(r.Stderr));
            Assert.Contains(says, line);
            Assert.Contains("in memory", line);
            Assert.Equal(Prefs(chain.States[^1]), Prefs(ReportedPrefs(report)));
        }
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(locked));
        Assert.Equal(["chain.txt", "locked.json", "r.json"], Directory.GetFiles(home).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(ro));
    }

    /// <summary>With HOME unset, empty, relative or missing, and an account with no home folder either, progress
    /// is kept in memory with one message; nothing is made in the folder the game was started from.</summary>
    [AsNobodyFact]
    public void With_no_usable_home_nothing_is_written_into_the_current_folder()
    {
        var cwd = NormalUser.Folder(Path.Combine(_dir, "cwd"));
        foreach (var home in new[] { null, "", "rel/home", "/no/such/home" })
        {
            var psi = NormalUser.Info(["--headless", "--seconds", "0.2", "--scene", "Level7"], new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = home == null ? null : "rel/data" });
            psi.WorkingDirectory = cwd;
            using var c = new GameExe.Child(psi);
            var code = c.Wait();
            Assert.True(code == 0, c.Stderr);
            var line = Assert.Single(Notices(c.Stderr));
            Assert.Contains("HOME", line);
            Assert.Contains("in memory", line);
            Assert.Empty(Directory.GetFileSystemEntries(cwd));
        }
    }

    /// <summary>Two copies playing different levels at once on one file: copy A levels from 1, copy B from 40.
    /// The file ends with the records of both, every time.</summary>
    [Fact]
    public void Two_copies_playing_different_levels_keep_the_records_of_both()
    {
        var seed = new Dictionary<string, int>(Earlier) { ["Level40"] = 1 };
        var a = ChainScript.For(3, seed);
        var b = ChainScript.For(2, seed, firstLevel: 40);
        var scriptA = Path.Combine(_dir, "a.txt");
        var scriptB = Path.Combine(_dir, "b.txt");
        File.WriteAllText(scriptA, a.Text);
        File.WriteAllText(scriptB, b.Text);
        var expected = new Dictionary<string, int>(a.States[^1]);
        foreach (var (k, v) in b.States[^1]) expected[k] = v;
        Assert.True(expected.Count >= seed.Count + 6, $"the two copies store too little to tell apart: {Prefs(expected)}");
        Assert.False(ProgressFiles.Same(expected, a.States[^1]));
        Assert.False(ProgressFiles.Same(expected, b.States[^1]));

        var prefs = Path.Combine(_dir, "progress.json");
        for (var round = 0; round < 3; round++)
        {
            File.WriteAllBytes(prefs, ProgressFiles.Serialize(seed));
            using var ca = new GameExe.Child(GameExe.Info(PlayArgs(prefs, scriptA, a.Seconds)));
            using var cb = new GameExe.Child(GameExe.Info(PlayArgs(prefs, scriptB, b.Seconds)));
            Assert.True(ca.Wait() == 0, ca.Stderr);
            Assert.True(cb.Wait() == 0, cb.Stderr);
            var stored = ProgressFiles.Read(File.ReadAllBytes(prefs), out var problem);
            Assert.True(stored != null, problem);
            Assert.Equal(Prefs(expected), Prefs(stored!));
        }
    }

    /// <summary>Each write is durable on power loss: the temporary file is flushed before its rename over the
    /// progress file, and the folder is flushed after it, so the rename itself is on disk. Seen in the system
    /// calls the game makes, traced with strace.</summary>
    [StraceFact]
    public void Each_write_flushes_the_file_then_renames_it_then_flushes_the_folder()
    {
        var chain = Chain;
        var prefs = Path.Combine(_dir, "progress.json");
        File.WriteAllBytes(prefs, ProgressFiles.Serialize(Earlier));
        var trace = Path.Combine(_dir, "trace.txt");
        var psi = GameExe.Info(PlayArgs(prefs, WriteScript(chain), chain.Seconds));
        var inner = psi.ArgumentList.ToList();
        psi.ArgumentList.Clear();
        foreach (var a in new[] { "-f", "-y", "-qq", "-e", "trace=fsync,fdatasync,rename,renameat,renameat2", "-o", trace, psi.FileName }.Concat(inner)) psi.ArgumentList.Add(a);
        psi.FileName = "strace";
        using (var c = new GameExe.Child(psi)) Assert.True(c.Wait() == 0, c.Stderr);

        // one line per call, "pid call(args) = result"; calls split by another thread are joined again
        var calls = new List<string>();
        var pending = new Dictionary<string, string>();
        foreach (var line in File.ReadAllLines(trace))
        {
            var pid = line.Split(' ', 2)[0];
            if (line.EndsWith("<unfinished ...>", StringComparison.Ordinal)) { pending[pid] = line[..^"<unfinished ...>".Length]; continue; }
            var resumed = line.IndexOf("resumed>", StringComparison.Ordinal);
            if (resumed >= 0 && pending.Remove(pid, out var start)) { calls.Add(start + line[(resumed + "resumed>".Length)..]); continue; }
            calls.Add(line);
        }
        var file = $"<{prefs}>";
        var folder = $"<{_dir}>";
        var writes = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            if (!calls[i].Contains("rename", StringComparison.Ordinal) || !calls[i].Contains($"\"{prefs}\"", StringComparison.Ordinal) || !calls[i].EndsWith("= 0", StringComparison.Ordinal)) continue;
            writes++;
            Assert.Contains(calls.Take(i), c => c.Contains("fsync(", StringComparison.Ordinal) && c.Contains(".tmp>", StringComparison.Ordinal));
            Assert.True(calls.Skip(i + 1).Any(c => c.Contains("fsync(", StringComparison.Ordinal) && c.Contains(folder + ")", StringComparison.Ordinal)),
                $"no flush of {_dir} after write {writes}:\n{string.Join("\n", calls.Skip(i).Take(8))}");
        }
        Assert.True(writes >= chain.States.Count - 1, $"{writes} renames over {file} for {chain.States.Count - 1} records");
    }

    private static string Prefs(IReadOnlyDictionary<string, int> d) => ShatterAlley.Platform.Prefs.Describe(d.OrderBy(k => k.Key, StringComparer.Ordinal).ToDictionary());
}

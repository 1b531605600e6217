/*
 * Puts awkward things where the progress file should be and checks what the store reads, writes,
 * reports and leaves untouched. Each test works in a fresh temporary folder: it prepares the path,
 * opens a Prefs through Open, records values, then compares the folder, the messages or a second
 * Prefs reading the same file. Messages gather in one shared list, so a count of one also shows
 * that a problem was not reported twice. The last class checks how the data folder is chosen from
 * the environment, using stubbed lookups for most of it.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Platform.Tests;

/// <summary>The progress file in a hostile folder: devices, FIFOs, sockets, folders and links where the file
/// should be, read-only files, one bad value, a folder that comes and goes, and two copies of the game.
/// Everything is made in a temporary folder of the test's own.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoredFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-stored-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _messages = new();
    /// <summary>
    /// Held open until Dispose, so a socket is still bound at the path while the store looks at it.
    /// </summary>
    private readonly List<Socket> _sockets = new();

    public StoredFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (var s in _sockets) s.Dispose();
        // Gives the owner full access again so the recursive delete can succeed. Links are skipped
        // by kind because setting a mode follows the link, which would fail on a dangling link or
        // a loop.
        if (!OperatingSystem.IsWindows())
            foreach (var f in Directory.EnumerateFileSystemEntries(_dir, "*", SearchOption.AllDirectories))
                if (Posix.Stat(f, follow: false).Kind is FileKind.Regular or FileKind.Directory)
                    File.SetUnixFileMode(f, (UnixFileMode)0b111_000_000);
        Directory.Delete(_dir, recursive: true);
    }

    private string P(string name) => Path.Combine(_dir, name);

    private const string Good = "{\"version\": 1, \"values\": {\"Level2\": 1, \"L1S\": 3}}";

    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true };
        // ArgumentList passes each argument as it stands, so a path with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>Makes what a hostile folder holds where the progress file should be; returns the path to give.</summary>
    private string Make(string kind)
    {
        var path = P("progress.json");
        switch (kind)
        {
            case "fifo": Run("mkfifo", path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "socket":
                // Binding is what creates the socket's entry in the folder.
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Bind(new UnixDomainSocketEndPoint(path));
                _sockets.Add(s);
                break;
            // A character device, major 1 and minor 3. Making one takes root, so the device kinds
            // are used from the RootFact test and not from the table.
            case "null device": Run("mknod", path, "c", "1", "3"); break;
            case "zero device": Run("mknod", path, "c", "1", "5"); break;
            // A relative target is resolved from the link's own folder, so "fifo" means the one
            // just made beside it.
            case "link to a fifo": Run("mkfifo", P("fifo")); File.CreateSymbolicLink(path, "fifo"); break;
            case "link to a folder": Directory.CreateDirectory(P("sub")); File.CreateSymbolicLink(path, P("sub")); break;
            case "link to a zero device": Run("mknod", P("zero"), "c", "1", "5"); File.CreateSymbolicLink(path, P("zero")); break;
            // The two links name each other, so following them never reaches a file.
            case "link loop": File.CreateSymbolicLink(path, "loop"); File.CreateSymbolicLink(P("loop"), "progress.json"); break;
            default: throw new ArgumentException(kind);
        }
        return path;
    }

    /// <summary>Every entry of the folder as it stands: name, kind, mode, length and link target.</summary>
    private string Snapshot()
    {
        var sb = new StringBuilder();
        foreach (var f in Directory.EnumerateFileSystemEntries(_dir).Order(StringComparer.Ordinal))
        {
            // Describes the link itself and opens nothing, so taking the snapshot cannot hang on a
            // FIFO or an endless device.
            var (kind, mode, size) = Posix.Stat(f, follow: false);
            // Length is recorded for regular files and written as 0 for other kinds, whose
            // reported size says nothing about stored content.
            sb.Append(Path.GetFileName(f)).Append(' ').Append(kind).Append(' ').Append(mode).Append(' ')
              .Append(kind == FileKind.Regular ? size : 0).Append(' ').Append(new FileInfo(f).LinkTarget).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Opens the store on another thread, so a start that hangs fails the test instead of stalling it.</summary>
    private Prefs Open(string path)
    {
        // The lock matters when several stores made here report from different threads, as in the
        // many-threads test.
        var t = Task.Run(() => new Prefs(path, m => { lock (_messages) _messages.Add(m); }));
        // A FIFO with no writer blocks whoever opens it for reading, which is the kind of hang
        // this limit catches. An exception from the constructor comes out of Wait and fails the
        // test as well.
        Assert.True(t.Wait(TimeSpan.FromSeconds(20)), "the game's start hung on the progress file");
        return t.Result;
    }

    private void Something_that_is_not_a_regular_file_is_left_alone(string kind)
    {
        var path = Make(kind);
        // Taken after Make and before the store opens, so any difference at the end is the store's
        // doing.
        var before = Snapshot();

        var prefs = Open(path);
        prefs.SetInt("Level2", 1);
        prefs.SetInt("L1S", 3);
        prefs.Flush();

        // Opening, two records and a flush must yield one message between them.
        var line = Assert.Single(_messages);
        Assert.Contains("left alone", line);
        Assert.Contains("in memory", line);
        Assert.True(prefs.InMemoryOnly);
        Assert.Equal(3, prefs.GetInt("L1S"));
        // Equality also rules out leftover temporary files and copies set aside as damaged.
        Assert.Equal(before, Snapshot());
    }

    [UnixTheory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("socket")]
    [InlineData("link to a fifo")]
    [InlineData("link to a folder")]
    [InlineData("link loop")]
    public void Only_a_regular_file_is_read_moved_aside_or_replaced(string kind) => Something_that_is_not_a_regular_file_is_left_alone(kind);

    [RootFact]
    public void A_device_node_is_left_alone_and_never_read_to_its_end()
    {
        foreach (var kind in new[] { "null device", "zero device", "link to a zero device" })
        {
            // Make uses the same path for each kind, and mknod fails if something is already
            // there. Deleting a link removes the link, not its target.
            foreach (var f in Directory.EnumerateFileSystemEntries(_dir)) File.Delete(f);
            _messages.Clear();
            Something_that_is_not_a_regular_file_is_left_alone(kind);
        }
    }

    [Fact]
    public void A_file_over_the_cap_is_refused_after_reading_one_byte_past_it()
    {
        // SetLength gives the size without writing content, one byte more than the store accepts.
        using (var fs = File.Create(P("progress.json"))) fs.SetLength(Prefs.MaxFileBytes + 1);
        var prefs = Open(P("progress.json"));
        Assert.Contains("too large", Assert.Single(_messages));
        Assert.Empty(prefs.All);
        // The refused file is moved aside at its full length, not cut to the cap.
        Assert.Equal(Prefs.MaxFileBytes + 1, new FileInfo(Assert.Single(Directory.GetFiles(_dir, "progress.json.damaged-*"))).Length);
    }

    [UnixTheory]
    [InlineData("same folder, relative")]
    [InlineData("other folder, absolute")]
    [InlineData("link to a link")]
    [InlineData("dangling")]
    public void A_linked_progress_file_stays_a_link_and_its_target_is_written(string kind)
    {
        var other = P("elsewhere");
        Directory.CreateDirectory(other);
        var link = P("progress.json");
        string target;
        switch (kind)
        {
            case "same folder, relative": target = P("real.json"); File.CreateSymbolicLink(link, "real.json"); break;
            case "other folder, absolute": target = Path.Combine(other, "p.json"); File.CreateSymbolicLink(link, target); break;
            case "link to a link":
                target = Path.Combine(other, "p.json");
                File.CreateSymbolicLink(Path.Combine(other, "mid.json"), "p.json");
                File.CreateSymbolicLink(link, Path.Combine(other, "mid.json"));
                break;
            // The target is not created here, so the link points at nothing until the store writes
            // through it.
            default: target = Path.Combine(other, "new.json"); File.CreateSymbolicLink(link, target); break;
        }
        if (kind != "dangling")
        {
            File.WriteAllText(target, Good);
            // Mode 0640 differs from the 0600 expected of a new file, so the check below can tell
            // a kept mode from a default one.
            File.SetUnixFileMode(target, (UnixFileMode)0b110_100_000);
        }

        var prefs = Open(link);
        Assert.Equal(kind == "dangling" ? 0 : 3, prefs.GetInt("L1S"));
        // No Flush follows: the second store opened on the target must find the record as soon as
        // SetInt has returned.
        prefs.SetInt("Level3", 1);

        Assert.Empty(_messages);
        // Renaming a new file over the link would leave a regular file here and a null link
        // target.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(1, new Prefs(target, _messages.Add).GetInt("Level3"));
        Assert.Equal(kind == "dangling" ? (UnixFileMode)0b110_000_000 : (UnixFileMode)0b110_100_000, File.GetUnixFileMode(target));
        // Searches subfolders too, since a temporary file may have been made beside the target
        // rather than beside the link.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [UnixFact]
    public void A_read_only_file_is_read_and_left_as_it_is()
    {
        var path = P("progress.json");
        File.WriteAllText(path, Good);
        // The folder stays writable, so a rename could still replace the file; the file's own mode
        // has to hold the store back.
        File.SetUnixFileMode(path, (UnixFileMode)0b100_100_100);
        var before = Snapshot();

        var prefs = Open(path);
        prefs.SetInt("Level3", 1);
        prefs.Flush();

        Assert.Equal(3, prefs.GetInt("L1S"));
        Assert.Equal(1, prefs.GetInt("Level3"));
        var line = Assert.Single(_messages);
        Assert.Contains("read-only", line);
        Assert.Contains("in memory", line);
        Assert.Equal(before, Snapshot());
        Assert.Equal(Good, File.ReadAllText(path));
    }

    [UnixFact]
    public void A_replaced_file_keeps_its_mode_and_a_new_one_is_its_owners_alone()
    {
        File.WriteAllText(P("progress.json"), Good);
        // Mode 0664 has a group write bit that a common umask of 022 would strip from a newly
        // created file, so the mode must be carried over explicitly.
        File.SetUnixFileMode(P("progress.json"), (UnixFileMode)0b110_110_100);
        Open(P("progress.json")).SetInt("Level3", 1);
        Open(P("fresh.json")).SetInt("Level3", 1);
        Assert.Equal((UnixFileMode)0b110_110_100, File.GetUnixFileMode(P("progress.json")));
        Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(P("fresh.json")));
        Assert.Empty(_messages);
    }

    /// <summary>
    /// Each row holds a label, the file's content and the keys expected to be dropped, in file
    /// order. 1.0 is refused although its value is whole, and 1e40 because no integer type could
    /// hold it. A byte-order mark alone costs nothing.
    /// </summary>
    public static TheoryData<string, string, string[]> OneBadValue => new()
    {
        { "a quoted number", "{\"version\": 1, \"values\": {\"Level2\": 1, \"L1S\": \"3\", \"L2S\": 2}}", ["L1S"] },
        { "a decimal point", "{\"version\": 1, \"values\": {\"Level2\": 1, \"L1S\": 1.0, \"L2S\": 2}}", ["L1S"] },
        { "too big", "{\"version\": 1, \"values\": {\"Level2\": 1, \"L1S\": 1e40, \"L2S\": 2}}", ["L1S"] },
        { "null and a list", "{\"version\": 1, \"values\": {\"Level2\": 1, \"L1S\": null, \"L2S\": 2, \"L3S\": [3]}}", ["L1S", "L3S"] },
        { "a byte-order mark", "\uFEFF{\"version\": 1, \"values\": {\"Level2\": 1, \"L2S\": 2}}", [] },
        { "a byte-order mark and a quoted number", "\uFEFF{\"version\": 1, \"values\": {\"Level2\": 1, \"L1S\": \"3\", \"L2S\": 2}}", ["L1S"] },
    };

    /// <summary>A bad value costs only itself: every good record is kept, the original file is kept aside
    /// byte for byte, and the message names what was dropped.</summary>
    [Theory]
    [MemberData(nameof(OneBadValue))]
    public void One_bad_value_costs_only_itself(string kind, string content, string[] dropped)
    {
        var path = P("progress.json");
        // GetBytes adds no byte-order mark of its own, so one is present just where the row's text
        // begins with it.
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(path, bytes);

        var prefs = Open(path);

        Assert.Equal(1, prefs.GetInt("Level2"));
        Assert.Equal(2, prefs.GetInt("L2S"));
        Assert.Equal(dropped, prefs.Dropped);
        foreach (var d in dropped) Assert.False(prefs.HasKey(d), kind);
        if (dropped.Length == 0)
        {
            Assert.Empty(_messages);
            // With nothing dropped, reading must not rewrite the file, not even to remove the
            // mark.
            Assert.Equal(bytes, File.ReadAllBytes(path));
            return;
        }
        var line = Assert.Single(_messages);
        foreach (var d in dropped) Assert.Contains($"'{d}'", line);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir, "progress.json.damaged-*"))));
        // The first opening left a repaired file at the path: the second adds no message and finds
        // the two good keys.
        var again = Open(path);
        Assert.Single(_messages);
        Assert.Equal(new[] { "L2S", "Level2" }, again.All.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>A write that fails (here: the folder is gone and a file stands in its place) is reported once
    /// and tried again at every later record and at exit, so nothing stays unsaved once the disk is back.</summary>
    [Fact]
    public void A_failed_write_is_tried_again_at_later_records_and_at_exit()
    {
        var folder = P("data");
        var path = Path.Combine(folder, "progress.json");
        var prefs = Open(path);
        // The folder does not exist yet, so this first record has to create it; Break could not
        // move it otherwise.
        prefs.SetInt("Level2", 1);

        // The file left under the folder's name keeps the store from simply creating the folder
        // again.
        void Break() { Directory.Move(folder, folder + ".away"); File.WriteAllText(folder, "in the way"); }
        void Mend() { File.Delete(folder); Directory.Move(folder + ".away", folder); }

        Break();
        for (var n = 3; n <= 11; n++) prefs.SetInt("Level" + n, 1);
        Assert.True(prefs.InMemoryOnly);
        Mend();
        prefs.SetInt("L1S", 3);
        Assert.False(prefs.InMemoryOnly);
        // Level2, the nine records Level3 to Level11 that failed at first, and L1S make 11.
        Assert.Equal(11, new Prefs(path, _ => { }).All.Count);

        Break();
        prefs.SetInt("L2S", 2);
        // No record follows this repair, so the value is still unsaved until Flush writes it.
        Mend();
        Assert.True(prefs.HasUnsaved);
        prefs.Flush();
        Assert.False(prefs.HasUnsaved);

        var stored = new Prefs(path, _ => { });
        Assert.Equal(12, stored.All.Count);
        Assert.Equal(2, stored.GetInt("L2S"));
        // Ten writes failed over two outages, yet one message stands for them all.
        Assert.Contains("tried again", Assert.Single(_messages));
    }

    /// <summary>Two copies on one file, each storing its own levels in turn: the file ends with the records of
    /// both, and a key one copy deleted stays deleted.</summary>
    [Fact]
    public void Two_copies_on_one_file_keep_each_others_records()
    {
        var path = P("progress.json");
        File.WriteAllText(path, "{\"version\": 1, \"values\": {\"L44S\": 3, \"Old\": 1}}");
        var a = Open(path);
        var b = Open(path);
        // Copy a writes Level2 to Level11 and L1S to L10S, 20 keys; copy b writes Level41 to
        // Level46 and L40S to L45S, 12 keys.
        for (var i = 0; i < 10; i++)
        {
            a.SetInt($"Level{i + 2}", 1);
            a.SetInt($"L{i + 1}S", 3);
            if (i < 6) b.SetInt($"Level{i + 41}", 1);
            if (i < 6) b.SetInt($"L{i + 40}S", 2);
            // Copy b loaded "Old" at its start and goes on writing after this, so it must not put
            // the key back.
            if (i == 4) a.DeleteKey("Old");
        }
        // The file began with 3 and b stored 2 in the loop; ending at 1 shows that the last write
        // wins, not the highest value.
        b.SetInt("L44S", 1);

        var stored = new Prefs(path, _ => { }).All;
        Assert.Equal(20 + 12, stored.Count);
        Assert.All(Enumerable.Range(1, 10), n => Assert.Equal(3, stored[$"L{n}S"]));
        Assert.All(Enumerable.Range(41, 6), n => Assert.Equal(1, stored[$"Level{n}"]));
        Assert.Equal(1, stored["L44S"]);
        Assert.False(stored.ContainsKey("Old"));
        Assert.Empty(_messages);
    }

    [Fact]
    public void Writers_on_many_threads_lose_no_record()
    {
        var path = P("progress.json");
        var copies = Enumerable.Range(0, 4).Select(_ => Open(path)).ToArray();
        // The lock keeps each copy to one thread at a time, while the four copies compete for the
        // file. With 200 distinct keys, a lost update shows as a lower count.
        Parallel.For(0, 200, i => { var c = copies[i % 4]; lock (c) c.SetInt("k" + i, i); });
        var stored = new Prefs(path, _ => { }).All;
        Assert.Equal(200, stored.Count);
        Assert.Empty(_messages);
    }
}

/// <summary>Where the data folder is when HOME or XDG_DATA_HOME cannot be used.</summary>
public sealed class DataFolderTests
{
    private static readonly string Tmp = Path.GetTempPath();

    [Theory]
    [InlineData(null, null, "home")]
    [InlineData("", null, "home")]
    [InlineData(null, "", "account")]
    [InlineData(null, "rel/home", "account")]
    [InlineData("rel/data", "/no/such/folder/anywhere", "account")]
    [InlineData("/xdg/data", "", "xdg")]
    public void An_unusable_home_falls_back_to_the_accounts_home(string? xdg, string? home, string expect)
    {
        // A null home in a row stands for a usable one and becomes the temporary folder; an empty
        // string is passed on as it is.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home ?? Tmp };
        // Spelled differently from Tmp, so the result shows whether HOME or the account's home was
        // used.
        var account = Path.Combine(Tmp, "..");
        var dir = DataFolder.Locate(k => env[k], () => account, out var problem);
        // Falling back is not a problem to report as long as some usable home is found.
        Assert.Null(problem);
        var want = expect switch
        {
            "xdg" => Path.Combine("/xdg/data", "shatter-alley"),
            "home" => Path.Combine(Tmp, ".local", "share", "shatter-alley"),
            _ => Path.Combine(account, ".local", "share", "shatter-alley"),
        };
        Assert.Equal(want, dir);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative")]
    [InlineData("/no/such/folder")]
    public void With_no_usable_home_at_all_there_is_no_folder_and_never_a_relative_one(string? account)
    {
        // "." exists as a folder but is relative, so it must be refused rather than tie the
        // progress to the working directory.
        var dir = DataFolder.Locate(k => k == "HOME" ? "." : null, () => account, out var problem);
        Assert.Null(dir);
        Assert.Contains("HOME", problem);
        var messages = new List<string>();
        // This call uses the real environment, not the stubs above. A null or a fully qualified
        // path passes; a relative path would be handed to Assert.Null and fail.
        Assert.Null(DataFolder.File("progress.json", "progress", messages.Add) is { } p && !Path.IsPathFullyQualified(p) ? p : null);
    }
}

/*
 * Checks how Prefs stores integers in a JSON file: writing through on each set, reading back in a
 * new instance, and carrying on when the file or folder can't be used. Each test works on real
 * files in its own temporary folder and passes a message list as the reporting callback, so it can
 * count what the player would be told. A second Prefs on the same path stands for the next start
 * of the game.
 */
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Platform.Tests;

/// <summary>
/// This only informs the platform analyzer about the Unix file mode calls; it skips nothing at run
/// time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _messages = new();

    public PrefsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Read-only files and a folder without write permission, as one test leaves it, would stop
        // the delete, so both are made writable first.
        foreach (var f in Directory.GetFiles(_dir)) File.SetAttributes(f, FileAttributes.Normal);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, "progress.json");

    [Fact]
    public void Values_are_written_through_and_read_back_exactly()
    {
        var a = new Prefs(FilePath, _messages.Add);
        Assert.Equal(0, a.GetInt("Level2"));
        a.SetInt("Level2", 1);
        a.SetInt("L1S", 3);
        // Keys differing only in case are separate entries: this must not overwrite the 3 stored
        // just before.
        a.SetInt("l1s", -7);
        a.SetInt("big", int.MaxValue);
        var b = new Prefs(FilePath, _messages.Add);
        Assert.Equal(1, b.GetInt("Level2"));
        Assert.Equal(3, b.GetInt("L1S"));
        Assert.Equal(-7, b.GetInt("l1s"));
        Assert.Equal(int.MaxValue, b.GetInt("big"));
        Assert.Empty(_messages);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"Level2\":1")]          // truncated
    [InlineData("\u0000\u0001garbage")]                                // not JSON
    [InlineData("[1,2,3]")]                                          // not an object
    [InlineData("{\"values\":{}}")]                                  // no version
    [InlineData("")]                                                 // empty
    public void A_damaged_file_is_kept_aside_reported_once_and_the_game_starts_fresh(string content)
    {
        File.WriteAllText(FilePath, content);
        var p = new Prefs(FilePath, _messages.Add);
        Assert.Equal(0, p.GetInt("Level2"));
        var msg = Assert.Single(_messages);
        Assert.Contains("damaged", msg);
        Assert.NotNull(p.DamagedCopy);
        // The bad content must survive unchanged under another name, with the usual path free
        // again, so the next SetInt can write a new file there.
        Assert.Equal(content, File.ReadAllText(p.DamagedCopy!));
        Assert.False(File.Exists(FilePath));
        p.SetInt("Level3", 1);
        Assert.Equal(1, new Prefs(FilePath, _messages.Add).GetInt("Level3"));
    }

    [Fact]
    public void A_huge_file_is_refused_without_reading_it_all()
    {
        // SetLength gives the file its size, one byte over the limit, without the test having to
        // write that much data.
        using (var fs = File.Create(FilePath)) fs.SetLength(Prefs.MaxFileBytes + 1);
        var p = new Prefs(FilePath, _messages.Add);
        Assert.Contains("too large", Assert.Single(_messages));
        Assert.Empty(p.All);
    }

    [NormalUserFact("root writes into any folder whatever its mode; the game's own tests run this case as an ordinary user")]
    public void An_unwritable_folder_is_reported_once_and_progress_stays_in_memory()
    {
        // Without write permission no file can be created in the folder. Two sets follow, but only
        // one message may result, and the values must still be readable.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var p = new Prefs(FilePath, _messages.Add);
        p.SetInt("Level2", 1);
        p.SetInt("Level3", 1);
        Assert.Single(_messages);
        Assert.True(p.InMemoryOnly);
        Assert.Equal(1, p.GetInt("Level3"));
    }

    [Fact]
    public void A_write_that_dies_before_its_rename_leaves_the_old_file_whole()
    {
        var p = new Prefs(FilePath, _messages.Add);
        p.SetInt("Level2", 1);
        // what a kill mid-write leaves behind: a half temporary file beside the real one
        File.WriteAllText(Path.Combine(_dir, ".progress.json.999.dead.tmp"), "{\"version\":1,\"val");
        var q = new Prefs(FilePath, _messages.Add);
        Assert.Equal(1, q.GetInt("Level2"));
        Assert.Empty(_messages);
    }

    [Fact]
    public void Two_writers_leave_a_valid_file()
    {
        var a = new Prefs(FilePath, _messages.Add);
        var b = new Prefs(FilePath, _messages.Add);
        Parallel.For(0, 200, i =>
        {
            // Each lock only serialises calls on its own instance, so the two instances still
            // compete for the file. Which keys survive is left open; the file has to load without
            // a message and hold something.
            if (i % 2 == 0) lock (a) a.SetInt("a" + i, i);
            else lock (b) b.SetInt("b" + i, i);
        });
        var c = new Prefs(FilePath, _messages.Add);
        Assert.Empty(_messages);
        Assert.NotEmpty(c.All);
    }
}

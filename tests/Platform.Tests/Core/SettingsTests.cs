/*
 * Tests the settings, the engine that follows them, the config folder lookup and the progress
 * reset, mostly against real files. xUnit builds a new instance for each case, so the constructor
 * and Dispose give it its own temporary folder. A typical test changes a Settings or Prefs object,
 * then parses the JSON on disk or opens a second object on the same path to see what was stored.
 * Problems arrive through a callback, and the count of messages in _messages is part of many
 * checks.
 */
using System.Text.Json;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Platform.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _messages = new();

    public SettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Deleting entries needs write permission on the folder, and one test takes that away, so
        // the owner's rights come back first. Windows is skipped because SetUnixFileMode throws
        // there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_dir, recursive: true);
    }

    private string FilePath => Path.Combine(_dir, "settings.json");

    private static JsonElement Values(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("values");

    [Fact]
    public void Defaults_hold_until_set_and_only_what_the_player_set_is_written_and_read_back()
    {
        var a = new Settings(FilePath, _messages.Add);
        Assert.Equal((100, false, false, false, 60, "high", false),
            (a.EffectsVolume, a.Muted, a.Fullscreen, a.VSync, a.FrameCap, a.Quality, a.FrameCounter));
        Assert.False(File.Exists(FilePath));

        a.EffectsVolume = 50;
        a.Muted = true;
        // Zero is a legal cap and differs from the default of 60, so it shows that a stored 0 is
        // not mistaken for a missing value.
        a.FrameCap = 0;
        a.Quality = "low";
        var values = Values(FilePath);
        // EnumerateObject follows the order in the file, so this fixes the order as well as the
        // absence of fullscreen, vsync and frameCounter, which still have their defaults.
        Assert.Equal(["effectsVolume", "muted", "frameCap", "quality"], values.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, JsonDocument.Parse(File.ReadAllText(FilePath)).RootElement.GetProperty("version").GetInt32());

        var b = new Settings(FilePath, _messages.Add);
        Assert.Equal((50, true, 0, "low", false), (b.EffectsVolume, b.Muted, b.FrameCap, b.Quality, b.Fullscreen));
        // Mute wins over the volume of 50 and gives 0; once unmuted, the gain is 50 / 100 = 0.5.
        Assert.Equal(0f, b.OutputGain);
        b.Muted = false;
        Assert.Equal(0.5f, b.OutputGain);
        Assert.Empty(_messages);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void Reading_settings_every_frame_makes_no_garbage()
    {
        // the window reads several settings each frame, most of them at their defaults
        var s = new Settings();
        s.EffectsVolume = 80;
        var sum = 0;
        // Ten rounds first let JIT compilation and one-time setup allocate before the counter is
        // read.
        for (var i = 0; i < 10; i++) sum += Read(s);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) sum += Read(s);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Using the sum keeps the reads from being dropped as dead code.
        Assert.True(sum > 0);

        static int Read(Settings s) => s.EffectsVolume + (s.Muted ? 1 : 0) + (s.Fullscreen ? 1 : 0) + (s.FrameCounter ? 1 : 0) + s.FrameCap + s.MusicVolume + s.Quality.Length;
    }

    [Fact]
    public void Keys_of_a_newer_game_are_kept_as_they_are()
    {
        File.WriteAllText(FilePath, """{"version": 1, "values": {"aimGuide": true, "future": {"a": [1, 2]}, "effectsVolume": 70}}""");
        var s = new Settings(FilePath, _messages.Add);
        Assert.Equal(70, s.EffectsVolume);
        // This write must carry the two unknown keys along: a file built from known settings alone
        // would lose them.
        s.VSync = true;
        var values = Values(FilePath);
        Assert.True(values.GetProperty("aimGuide").GetBoolean());
        Assert.Equal(2, values.GetProperty("future").GetProperty("a")[1].GetInt32());
        Assert.True(values.GetProperty("vsync").GetBoolean());
        Assert.Empty(_messages);
    }

    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"muted\":tr")]   // cut short
    [InlineData("\u0000\u0001garbage")]                       // not JSON
    [InlineData("[1,2,3]")]                                 // not an object
    [InlineData("{\"values\":{}}")]                         // no version
    [InlineData("{\"version\":2,\"values\":{}}")]           // unknown version
    [InlineData("{\"version\":1,\"values\":[]}")]           // values not an object
    [InlineData("")]                                        // empty
    public void A_damaged_file_is_kept_aside_told_once_and_the_defaults_are_used(string content)
    {
        // An empty string still creates a file, so the last row tests a file of zero length, not a
        // missing one; a missing file raises no message.
        File.WriteAllText(FilePath, content);
        var s = new Settings(FilePath, _messages.Add);
        Assert.Equal(100, s.EffectsVolume);
        Assert.False(s.Muted);
        var msg = Assert.Single(_messages);
        Assert.Contains("damaged", msg);
        Assert.Equal(msg, Assert.Single(s.Notices));
        Assert.Equal(content, File.ReadAllText(s.DamagedCopy!));
        Assert.False(File.Exists(FilePath));
        s.EffectsVolume = 40;
        Assert.Equal(40, new Settings(FilePath, _ => { }).EffectsVolume);
    }

    [Fact]
    public void A_file_far_too_large_is_damaged()
    {
        // The filler alone is MaxFileBytes characters of one byte each, so the text around it
        // takes the file over the limit. The JSON is well formed, which leaves the size as the
        // reason for refusal.
        File.WriteAllText(FilePath, "{\"version\":1,\"values\":{\"x\":\"" + new string('a', (int)Settings.MaxFileBytes) + "\"}}");
        var s = new Settings(FilePath, _messages.Add);
        Assert.Contains("too large", Assert.Single(_messages));
        Assert.NotNull(s.DamagedCopy);
    }

    [Fact]
    public void Bad_values_take_their_defaults_with_one_notice_and_the_good_ones_stay()
    {
        // Five values fail for different reasons: 250 is above the range, "yes" and 1 are not
        // booleans, 45 is not an allowed cap and "ultra" is not a known quality.
        File.WriteAllText(FilePath, """
            {"version": 1, "values": {"effectsVolume": 250, "muted": "yes", "frameCap": 45, "quality": "ultra",
             "fullscreen": true, "vsync": 1, "frameCounter": true}}
            """);
        var s = new Settings(FilePath, _messages.Add);
        Assert.Equal((100, false, 60, "high", false), (s.EffectsVolume, s.Muted, s.FrameCap, s.Quality, s.VSync));
        Assert.True(s.Fullscreen);
        Assert.True(s.FrameCounter);
        var msg = Assert.Single(_messages);
        foreach (var key in new[] { "effectsVolume", "muted", "frameCap", "quality", "vsync" }) Assert.Contains(key, msg);
        Assert.DoesNotContain("fullscreen", msg);
        Assert.Null(s.DamagedCopy);
        Assert.True(File.Exists(FilePath));
        // the next write drops the bad values and keeps the good ones
        s.EffectsVolume = 30;
        Assert.Equal(["effectsVolume", "fullscreen", "frameCounter"], Values(FilePath).EnumerateObject().Select(p => p.Name));
        Assert.Empty(new Settings(FilePath, _messages.Add).Notices);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(101)]
    public void Out_of_range_values_are_refused_by_the_model(int volume)
    {
        var s = new Settings();
        // Assignments throw where the loader falls back to a default: 45 and "ultra" in a file
        // cost one notice, but from code they are an error.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.EffectsVolume = volume);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.FrameCap = 45);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Quality = "ultra");
        Assert.Equal(100, s.EffectsVolume);
    }

    [Fact]
    public void A_machine_default_changes_the_value_until_the_player_sets_one_and_is_never_written()
    {
        var s = new Settings(FilePath, _messages.Add);
        var changed = new List<string>();
        s.Changed += k => changed.Add(k.Name);
        // No player value exists yet, so the machine default takes the value from "high" to
        // "medium" and raises Changed, though IsSet stays false.
        s.SetDefault(SettingKeys.Quality, "medium");
        Assert.Equal("medium", s.Quality);
        Assert.False(s.IsSet(SettingKeys.Quality));
        Assert.Equal(["quality"], changed);
        s.VSync = true;
        Assert.False(Values(FilePath).TryGetProperty("quality", out _));
        // "high" equals the built-in default but now counts as the player's choice, so the later
        // machine default "low" cannot replace it.
        s.Quality = "high";
        s.SetDefault(SettingKeys.Quality, "low");
        Assert.Equal("high", s.Quality);
        Assert.Equal(["quality", "vsync", "quality"], changed);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_told_once_and_the_settings_stay_in_memory()
    {
        if (OperatingSystem.IsWindows()) return;
        // Permission bits do not stop root, so that case needs a path which fails for all users.
        // geteuid also catches a root user under another name.
        if (Environment.UserName == "root" || geteuid() == 0)
        {
            // root writes anywhere: a file where the folder should be stands in for a read-only folder
            var blocker = Path.Combine(_dir, "blocked");
            File.WriteAllText(blocker, "");
            Check(Path.Combine(blocker, "settings.json"));
            return;
        }
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        Check(FilePath);

        void Check(string path)
        {
            var s = new Settings(path, _messages.Add);
            s.EffectsVolume = 20;
            s.Muted = true;
            Assert.Equal(20, s.EffectsVolume);
            Assert.True(s.InMemoryOnly);
            Assert.Contains("cannot be saved", Assert.Single(_messages));
        }
    }

    /// <summary>
    /// The runtime looks the library up at the first call, so Windows, where the test returns
    /// before it, does not need it. The result is 0 for root.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    [Fact]
    public void The_engine_follows_the_quality_frame_cap_and_vertical_sync()
    {
        var engine = new Engine();
        var app = engine.Services.App;
        Assert.Equal(2, app.QualityLevel);
        var applied = app.QualityApplications;
        engine.Settings.Quality = "low";
        Assert.Equal(0, app.QualityLevel);
        Assert.Equal(applied + 1, app.QualityApplications);
        Assert.Equal(1, app.Quality.GlassPasses);
        Assert.True(app.Quality.MaxShards < QualityProfile.High.MaxShards);
        engine.Settings.VSync = true;
        engine.Settings.FrameCap = 120;
        Assert.Equal((1, 120), (app.VSyncCount, app.TargetFrameRate));

        // a new settings object is followed, and the old one no longer is
        var old = engine.Settings;
        var fresh = new Settings();
        fresh.SetDefault(SettingKeys.Quality, "medium");
        // Assigning the object applies its settings at once: the level goes from 0, left by "low",
        // to 1 with no Changed event from fresh.
        engine.Settings = fresh;
        Assert.Equal(1, app.QualityLevel);
        // "high" on the old object would bring level 2 if the engine were still subscribed to it.
        old.Quality = "high";
        Assert.Equal(1, app.QualityLevel);
    }

    [Fact]
    public void Every_report_lists_the_settings_in_effect()
    {
        var engine = new Engine();
        engine.Settings.EffectsVolume = 40;
        engine.Settings.SetDefault(SettingKeys.Quality, "medium");
        using var ms = new MemoryStream();
        Report.Write(engine, ms, []);
        var settings = JsonDocument.Parse(ms.ToArray()).RootElement.GetProperty("settings");
        // Unlike the settings file, the report has all keys, in the order of SettingKeys.All, set
        // or not; the machine default "medium" shows up here too.
        Assert.Equal(SettingKeys.All.Select(k => k.Name), settings.EnumerateObject().Select(p => p.Name));
        Assert.Equal(40, settings.GetProperty("effectsVolume").GetInt32());
        Assert.False(settings.GetProperty("muted").GetBoolean());
        Assert.Equal("medium", settings.GetProperty("quality").GetString());
        Assert.Equal(60, settings.GetProperty("frameCap").GetInt32());
    }

    [Fact]
    public void Two_copies_of_the_game_keep_each_other_s_changes()
    {
        var a = new Settings(FilePath, _messages.Add);
        var b = new Settings(FilePath, _messages.Add);
        a.EffectsVolume = 40;
        // b still holds the default volume. Its write has to take in the 40 that a stored, and a's
        // next write has to take in vsync, or c would miss one of them.
        b.VSync = true;
        a.Muted = true;
        var c = new Settings(FilePath, _messages.Add);
        Assert.Equal((40, true, true), (c.EffectsVolume, c.VSync, c.Muted));
        // the last change of a key wins
        b.EffectsVolume = 90;
        Assert.Equal(90, new Settings(FilePath, _messages.Add).EffectsVolume);
        Assert.Empty(_messages);
    }

    /// <summary>
    /// An absolute XDG_CONFIG_HOME wins; empty, unset or relative, it gives way to .config under
    /// HOME. A HOME that is relative or unset gives way in turn to the account's home folder.
    /// </summary>
    [Theory]
    [InlineData("/cfg", "/home/p", "/cfg/shatter-alley")]
    [InlineData("", "/home/p", "/home/p/.config/shatter-alley")]
    [InlineData(null, "/home/p", "/home/p/.config/shatter-alley")]
    [InlineData("relative/cfg", "/home/p", "/home/p/.config/shatter-alley")]
    [InlineData(null, "not/absolute", "/account/.config/shatter-alley")]
    [InlineData(null, null, "/account/.config/shatter-alley")]
    public void The_settings_folder_follows_XDG_CONFIG_HOME_and_the_home_rules(string? config, string? home, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // the folders must exist to count as homes
        var root = Path.Combine(_dir, "fs");
        // Rooted paths move under the test folder while relative ones pass unchanged, since being
        // relative is what those rows test. "/cfg" becomes root + "/cfg" and "relative/cfg" stays
        // as it is.
        string Real(string p) => p.StartsWith('/') ? root + p : p;
        // "/cfg" is not created, so the first row also shows that the config folder need not
        // exist.
        foreach (var d in new[] { "/home/p", "/account" }) Directory.CreateDirectory(Real(d));
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config == null ? null : Real(config), ["HOME"] = home == null ? null : Real(home) };
        var found = DataFolder.LocateConfig(k => env.GetValueOrDefault(k), () => Real("/account"), out var problem);
        Assert.Equal(Real(expected), found);
        Assert.Null(problem);
        Assert.Null(DataFolder.LocateConfig(k => k == "HOME" ? "" : null, () => null, out problem));
        Assert.Contains("HOME", problem);
    }

    /// <summary>
    /// llvmpipe and softpipe are Mesa's software renderers, which draw on the CPU, and they start
    /// at medium. An unknown renderer gets high. The first row has a version after the name, which
    /// a whole-string comparison would miss.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "medium")]
    [InlineData("softpipe", "medium")]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", "high")]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "high")]
    [InlineData(null, "high")]
    public void The_default_quality_follows_the_renderer(string? renderer, string quality) =>
        Assert.Equal(quality, QualityProfile.DefaultFor(renderer));
}

public sealed class ProgressResetTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-reset-" + Guid.NewGuid().ToString("N"));

    public ProgressResetTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_reset_keeps_the_old_file_as_a_backup_and_leaves_an_empty_progress_file()
    {
        var path = Path.Combine(_dir, "progress.json");
        var prefs = new Prefs(path, _ => { });
        prefs.SetInt("Level2", 1);
        prefs.SetInt("L1S", 3);
        var before = File.ReadAllText(path);

        var result = ProgressReset.Run(prefs);
        Assert.True(result.Done);
        Assert.Equal(before, File.ReadAllText(result.Backup!));
        Assert.StartsWith(path + ".backup-", result.Backup);
        Assert.Empty(prefs.All);
        var reread = new Prefs(path, _ => { });
        Assert.Empty(reread.All);
        Assert.Empty(JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("values").EnumerateObject());

        // a second reset the same second keeps its own backup
        prefs.SetInt("Level3", 1);
        // Names go by the second, so a second reset needs another name or it would overwrite the
        // first backup; should the clock move on in between, the names differ anyway.
        var second = ProgressReset.Run(prefs);
        Assert.NotEqual(result.Backup, second.Backup);
        Assert.Equal(before, File.ReadAllText(result.Backup!));
    }

    [Fact]
    public void A_reset_also_forgets_records_another_copy_stored_since_this_one_read_the_file()
    {
        var path = Path.Combine(_dir, "progress.json");
        var mine = new Prefs(path, _ => { });
        mine.SetInt("Level2", 1);
        var other = new Prefs(path, _ => { });
        other.SetInt("Level9", 1);
        // mine read the file before Level9 was stored, so the backup must come from the file and
        // not from its memory, and the reset must clear more than the keys it knows.
        var result = ProgressReset.Run(mine);
        Assert.Contains("Level9", File.ReadAllText(result.Backup!));
        Assert.Empty(new Prefs(path, _ => { }).All);
        // and what is stored after the reset is kept as usual
        mine.SetInt("L1S", 2);
        Assert.Equal(2, new Prefs(path, _ => { }).GetInt("L1S"));
    }

    [Fact]
    public void A_reset_of_progress_that_cannot_be_written_says_it_holds_for_this_session_only()
    {
        // a folder where the progress file should be: it is never written
        var path = Path.Combine(_dir, "progress.json");
        Directory.CreateDirectory(path);
        var prefs = new Prefs(path, _ => { });
        prefs.SetInt("Level2", 1);
        var result = ProgressReset.Run(prefs);
        Assert.True(result.Done);
        Assert.Contains("this session only", result.Problem);
        Assert.Empty(prefs.All);
    }

    [Fact]
    public void With_no_file_yet_a_reset_writes_the_empty_file_and_needs_no_backup()
    {
        var path = Path.Combine(_dir, "progress.json");
        var prefs = new Prefs(path, _ => { });
        var result = ProgressReset.Run(prefs);
        Assert.True(result.Done);
        Assert.Null(result.Backup);
        Assert.True(File.Exists(path));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void When_no_backup_can_be_made_nothing_is_reset()
    {
        var path = Path.Combine(_dir, "progress.json");
        var prefs = new Prefs(path, _ => { });
        prefs.SetInt("Level2", 1);
        var before = File.ReadAllText(path);
        // every name the backup could take is a folder already: no copy can be made (as root, where a
        // read-only folder would not stop the write, this stands in for a full disk)
        var now = DateTime.UtcNow;
        // Takes the bare name and the suffixes -1 to -99 for seven seconds, from one before now to
        // five after, 700 folders in all, so a reset that starts a little later still finds no
        // free name. The pattern must match the names ProgressReset makes, or a backup would
        // succeed and the test fail.
        for (var s = -1; s <= 5; s++)
            for (var i = 0; i < 100; i++)
                Directory.CreateDirectory($"{path}.backup-{now.AddSeconds(s):yyyyMMdd-HHmmss}{(i == 0 ? "" : "-" + i)}");
        var result = ProgressReset.Run(prefs);
        Assert.False(result.Done);
        Assert.Contains("could not be kept", result.Problem);
        Assert.Equal(1, prefs.GetInt("Level2"));
        Assert.Equal(before, File.ReadAllText(path));
    }
}

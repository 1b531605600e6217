using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace ShatterAlley.Desktop.Tests;

/// <summary>A test that needs a sound server of its own: skipped, with the reason, where pulseaudio or
/// its recorder are not installed.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (SoundServer.Missing() is { } why) Skip = why;
    }
}

/// <summary>The settings in the built game: the file, the command line, and the window with the real
/// pointer, keyboard and a real sound server.</summary>
public sealed class SettingsWindowTests : IClassFixture<WindowRun>, IDisposable
{
    private const int W = 540, H = 960;

    private readonly WindowRun _x;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-settings-win-" + Guid.NewGuid().ToString("N"));

    public SettingsWindowTests(WindowRun x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Where the game keeps its settings in these runs: XDG_CONFIG_HOME is the test's folder.</summary>
    private string SettingsFile => Path.Combine(_dir, "shatter-alley", "settings.json");

    /// <summary>Writes a settings file of these values: the game's own (where it looks for it) unless another is named.</summary>
    private void WriteSettings(string values, string? path = null)
    {
        path ??= SettingsFile;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, $"{{\"version\": 1, \"values\": {{{values}}}}}");
    }

    private static JsonElement Values(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("values").Clone();

    private static JsonElement ReportOf(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();

    private void AssertDisplay() => Assert.True(_x.Display != null, "no X display and Xvfb could not be started (scripts/install-test-deps.sh installs it)");

    private WindowRun.Result Window(string name, IEnumerable<string> args, Action<Process>? whileRunning = null, IReadOnlyDictionary<string, string>? env = null)
    {
        var run = _x.Run(_dir, ["--report", Path.Combine(_dir, name + ".json"), "--prefs", Path.Combine(_dir, "progress.json"), .. args],
            whileRunning: whileRunning, environment: env);
        _out.WriteLine($"{name}: exit {run.ExitCode}\n{run.Stderr}");
        Assert.True(run.ExitCode == 0, $"{name}: exit {run.ExitCode}: {run.Stderr}");
        return run;
    }

    // ---- the command line and the file ----

    [Fact]
    public void The_version_is_the_build_s_one_number()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Directory.Build.props"))) root = root.Parent;
        Assert.NotNull(root);
        var props = File.ReadAllText(Path.Combine(root!.FullName, "Directory.Build.props"));
        var version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);

        var run = _x.Run(_dir, ["--version"], withDisplay: false, timeoutSeconds: 60);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"ShatterAlley {version}\n", run.Stdout);
        Assert.Equal("", run.Stderr);
    }

    [Fact]
    public void Headless_runs_keep_the_defaults_unless_a_settings_file_is_named()
    {
        WriteSettings("\"effectsVolume\": 30, \"quality\": \"low\"");
        var plain = _x.Run(_dir, ["--headless", "--seconds", "0.2", "--report", Path.Combine(_dir, "plain.json"), "--prefs", Path.Combine(_dir, "p.json")],
            withDisplay: false, timeoutSeconds: 60);
        Assert.Equal(0, plain.ExitCode);
        var settings = ReportOf(Path.Combine(_dir, "plain.json")).GetProperty("settings");
        Assert.Equal(100, settings.GetProperty("effectsVolume").GetInt32());
        Assert.Equal("high", settings.GetProperty("quality").GetString());

        var named = _x.Run(_dir, ["--headless", "--seconds", "0.2", "--settings", SettingsFile, "--report", Path.Combine(_dir, "named.json"),
            "--prefs", Path.Combine(_dir, "p.json")], withDisplay: false, timeoutSeconds: 60);
        Assert.Equal(0, named.ExitCode);
        settings = ReportOf(Path.Combine(_dir, "named.json")).GetProperty("settings");
        Assert.Equal(30, settings.GetProperty("effectsVolume").GetInt32());
        Assert.Equal("low", settings.GetProperty("quality").GetString());
    }

    [Trait("Speed", "slow")]
    [Fact]
    public void A_damaged_settings_file_starts_the_game_with_defaults_and_a_notice()
    {
        AssertDisplay();
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllText(SettingsFile, "{\"version\": 1, \"values\": {\"effectsVol");
        var run = Window("damaged", ["--window", $"{W}x{H}", "--mute", "--seconds", "1.5"]);
        Assert.Contains("damaged", run.Stderr);
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SettingsFile)!, "settings.json.damaged-*"));
        Assert.Equal("{\"version\": 1, \"values\": {\"effectsVol", File.ReadAllText(kept));
        var report = ReportOf(Path.Combine(_dir, "damaged.json"));
        Assert.Equal(100, report.GetProperty("settings").GetProperty("effectsVolume").GetInt32());
        Assert.Contains(report.GetProperty("log").EnumerateArray(), l => l.GetString()!.Contains("damaged", StringComparison.Ordinal));
        // on software OpenGL the default quality is "medium"
        Assert.Contains("llvmpipe", report.GetProperty("window").GetProperty("renderer").GetString());
        Assert.Equal("medium", report.GetProperty("settings").GetProperty("quality").GetString());
    }

    // ---- the display ----

    [Trait("Lane", Lanes.Quiet)]
    [Trait("Speed", "slow")]
    [Fact]
    public void The_frame_cap_and_vertical_sync_take_effect_from_the_file()
    {
        AssertDisplay();
        // small windows, so software OpenGL has room above the caps on a busy machine; each run has settings
        // and progress of its own, so several can run side by side
        JsonElement[] MeasureAll(params string[] values)
        {
            var runs = values.Select(v => Task.Run(() =>
            {
                var name = "cap-" + Guid.NewGuid().ToString("N")[..6];
                var settings = Path.Combine(_dir, name + "-settings.json");
                WriteSettings(v, settings);
                Window(name, ["--window", "90x160", "--mute", "--seconds", "5", "--settings", settings, "--prefs", Path.Combine(_dir, name + "-progress.json")]);
                return ReportOf(Path.Combine(_dir, name + ".json")).GetProperty("window");
            })).ToArray();
            return runs.Select(r => r.GetAwaiter().GetResult()).ToArray();
        }
        static double Fps(JsonElement window) => window.GetProperty("measuredFps").GetDouble();

        // a busy machine's headroom changes from run to run: the caps are measured side by side between two
        // uncapped runs (a capped window leaves the others nearly all the room they had), and on a machine too
        // busy to give any cap room the measurements are taken again a little later; vertical sync beside them
        int[] caps = [30, 60, 120];
        var checkedCaps = 0;
        var free = 0.0;
        var vsyncChecked = false;
        for (var round = 0; round < 3 && checkedCaps == 0; round++)
        {
            if (round > 0) Thread.Sleep(10_000);
            var before = MeasureAll("\"frameCap\": 0")[0];
            Assert.Equal(0, before.GetProperty("targetFps").GetInt32());
            Assert.Equal(0, before.GetProperty("swapInterval").GetInt32());
            var capped = MeasureAll([.. caps.Select(c => $"\"frameCap\": {c}"), .. vsyncChecked ? Array.Empty<string>() : ["\"vsync\": true"]]);
            var after = MeasureAll("\"frameCap\": 0")[0];
            free = Math.Min(Fps(before), Fps(after));
            if (!vsyncChecked)
            {
                Assert.Equal(1, capped[^1].GetProperty("swapInterval").GetInt32());
                vsyncChecked = true;
            }
            for (var i = 0; i < caps.Length; i++)
            {
                var (cap, fps) = (caps[i], Fps(capped[i]));
                Assert.Equal(cap, capped[i].GetProperty("targetFps").GetInt32());
                _out.WriteLine($"cap {cap}: {fps:F1} fps (uncapped {free:F1})");
                Assert.True(fps <= cap * 1.1, $"cap {cap}: {fps:F1} frames a second");
                // a cap this machine cannot reach with room to spare right now is only checked not to be exceeded
                if (free < cap * 1.5) continue;
                Assert.True(fps >= cap * 0.9, $"cap {cap}: only {fps:F1} frames a second (uncapped {free:F1})");
                checkedCaps++;
            }
        }
        Assert.True(checkedCaps >= 1, $"no cap could be checked: uncapped only {free:F1} frames a second");
    }

    [Trait("Speed", "slow")]
    [Fact]
    public void The_keyboard_sets_the_volume_and_fullscreen_by_F11_is_remembered_and_the_window_option_still_wins()
    {
        AssertDisplay();
        var layout = MenuLayout();
        Window("f11", ["--window", $"{W}x{H}", "--mute", "--seconds", "30"], p =>
        {
            using var x = new XSession(_x.Display!);
            Assert.True(x.FindWindow(p, TimeSpan.FromSeconds(40)), "the window did not appear");
            // the panel by keyboard alone: S opens it on the volume, Left steps it down, Escape closes it
            var settingsButton = At(layout, "MainMenu/Settings");
            Assert.True(WaitForColour(x, settingsButton, c => c.B > 90 && c.B > c.R, 45), "the main menu did not show");
            var reset = At(layout, "ResetProgress");
            x.Key("s");
            Assert.True(WaitForColour(x, (reset.X - 110, reset.Y), Red), "S did not open the panel");
            x.Key("Left");
            Assert.True(WaitForSetting("effectsVolume", "90"), "Left did not step the volume down");
            x.Key("Left");
            Assert.True(WaitForSetting("effectsVolume", "80"), "Left did not step the volume down again");
            x.Key("Escape");
            Assert.True(WaitForColour(x, (reset.X - 110, reset.Y), c => !Red(c)), "Escape did not close the panel");
            x.Key("F11");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && x.WindowSize().W <= W) Thread.Sleep(100);
            Thread.Sleep(500);
            x.RequestClose();
        });
        Assert.True(Values(SettingsFile).GetProperty("fullscreen").GetBoolean());
        Assert.Equal(80, Values(SettingsFile).GetProperty("effectsVolume").GetInt32());
        var f11 = ReportOf(Path.Combine(_dir, "f11.json")).GetProperty("window");
        Assert.True(f11.GetProperty("fullscreen").GetBoolean());
        Assert.True(f11.GetProperty("size")[0].GetInt32() > W, f11.ToString());

        // the next start is fullscreen at once, the whole screen of the X server
        Window("again", ["--mute", "--seconds", "2"]);
        var again = ReportOf(Path.Combine(_dir, "again.json")).GetProperty("window");
        Assert.True(again.GetProperty("fullscreen").GetBoolean());
        Assert.Equal(f11.GetProperty("size").ToString(), again.GetProperty("size").ToString());
        Assert.True(ReportOf(Path.Combine(_dir, "again.json")).GetProperty("settings").GetProperty("fullscreen").GetBoolean());

        // --window wins over the file for that run, and changes nothing stored
        Window("sized", ["--window", $"{W}x{H}", "--mute", "--seconds", "2"]);
        var sized = ReportOf(Path.Combine(_dir, "sized.json")).GetProperty("window");
        Assert.False(sized.GetProperty("fullscreen").GetBoolean());
        Assert.Equal($"[{W},{H}]", sized.GetProperty("size").ToString().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        Assert.True(Values(SettingsFile).GetProperty("fullscreen").GetBoolean());
    }

    // ---- sound, by the real pointer, heard by a real sound server ----

    /// <summary>Where each element of the main menu and its settings panel is, from a headless report of the
    /// same screen size, in window pixels from the top-left.</summary>
    private Dictionary<string, (double X, double Y)> MenuLayout()
    {
        var report = Path.Combine(_dir, "layout.json");
        var run = _x.Run(_dir, ["--headless", "--seconds", "0.1", "--screen", $"{W}x{H}", "--prefs", Path.Combine(_dir, "layout-p.json"), "--report", report],
            withDisplay: false, timeoutSeconds: 60);
        Assert.Equal(0, run.ExitCode);
        var where = new Dictionary<string, (double, double)>();
        foreach (var o in ReportOf(report).GetProperty("objects").EnumerateArray())
            if (o.TryGetProperty("rect", out var r))
                where[o.GetProperty("path").GetString()!] = (r[0].GetDouble() + r[2].GetDouble() / 2, H - (r[1].GetDouble() + r[3].GetDouble() / 2));
        return where;
    }

    private static (double X, double Y) At(Dictionary<string, (double X, double Y)> layout, string name)
    {
        var hits = layout.Where(kv => kv.Key.EndsWith("/" + name, StringComparison.Ordinal) || kv.Key == name).ToList();
        Assert.True(hits.Count == 1, $"{hits.Count} elements named {name}");
        return hits[0].Value;
    }

    /// <summary>Waits until the window shows a colour at a point; false when it did not within the time.</summary>
    private static bool WaitForColour(XSession x, (double X, double Y) p, Func<(int R, int G, int B), bool> ok, double seconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (x.Grab() is { } shot && p.X >= 0 && p.Y >= 0 && p.X < shot.Width && p.Y < shot.Height && ok(shot.At((int)p.X, (int)p.Y))) return true;
            Thread.Sleep(150);
        }
        return false;
    }

    private static bool Red((int R, int G, int B) c) => c.R > 150 && c.G < 120 && c.B < 110;

    /// <summary>Opens the panel with the pointer, as a player would on a slow machine: the Settings button
    /// again when nothing opened. The panel is open when its red Reset button shows.</summary>
    private static void OpenSettings(XSession x, Dictionary<string, (double X, double Y)> layout)
    {
        var reset = At(layout, "ResetProgress");
        var redSpot = (reset.X - 110, reset.Y);
        // the menu is up once its Settings button is drawn (blue, not the black of a window not drawn yet)
        Assert.True(WaitForColour(x, At(layout, "MainMenu/Settings"), c => c.B > 90 && c.B > c.R, 45), "the main menu did not show");
        for (var i = 0; i < 3; i++)
        {
            ClickAt(x, At(layout, "MainMenu/Settings"));
            if (WaitForColour(x, redSpot, Red, 8)) return;
        }
        Assert.Fail("the Settings panel did not open");
    }

    /// <summary>Waits for the settings file to hold a value.</summary>
    private bool WaitForSetting(string key, string value, double seconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            try
            {
                if (File.Exists(SettingsFile) && Values(SettingsFile).TryGetProperty(key, out var v) && v.ToString() == value) return true;
            }
            catch (Exception e) when (e is IOException or JsonException) { }
            Thread.Sleep(150);
        }
        return false;
    }

    /// <summary>A press held long enough for a slow frame to see it: a press and release that both fall
    /// between two frames are not seen at all.</summary>
    private static void ClickAt(XSession x, (double X, double Y) p)
    {
        x.MoveTo(p.X, p.Y);
        Thread.Sleep(150);
        x.Down();
        Thread.Sleep(350);
        x.Up();
        Thread.Sleep(300);
    }

    /// <summary>Level 1 played by the bot in the window while the sound server's output is recorded;
    /// the level of every break heard, as a gain on the clip's own samples. Each such run has a sound server,
    /// settings and progress of its own, so several can play side by side.</summary>
    private (List<(string Clip, double Gain, double Match)> Breaks, float[] Recording) PlayAndRecord(SoundServer sound, string name, string settings)
    {
        for (var attempt = 1; ; attempt++)
        {
            float[] rec;
            // the window's turn first, then the recording: the slots are held for the game's run and little else
            using (WindowSlots.Sound.TakeOne())
            using (WindowSlots.Take())
            {
                sound.StartRecording(Path.Combine(_dir, name + ".raw"));
                // a small window: what is drawn does not matter here, and software OpenGL leaves the game the
                // processor time to stream its sound on time beside the recordings played with it; the bot starts
                // in the level, not at the main menu, as only its breaks are listened to
                var run = Window(name, ["--window", "270x480", "--scene", "Level7", "--autoplay", "--levels", "1-1", "--seconds", "60", "--settings", settings,
                        "--prefs", Path.Combine(_dir, name + "-progress.json")],
                    env: new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = sound.RuntimeDir });
                Assert.DoesNotContain("no audio device", run.Stderr);
                rec = sound.StopRecording();
            }
            var breaks = SoundLevel.BreakGains(rec, Path.Combine(_dir, name + ".json"));
            lock (_out)
            {
                foreach (var b in breaks) _out.WriteLine($"{name}: {b.Clip} at gain {b.Gain:F4} (match {b.Match:F3})");
                _out.WriteLine($"{name}: loudest 100 ms {SoundLevel.PeakWindowDbfs(rec):F1} dBFS over {rec.Length / (double)SoundServer.Rate:F1} s");
            }
            if (breaks.Count > 0 || attempt == 3) return (breaks, rec);
        }
    }

    [Trait("Speed", "slow")]
    [Fact]
    public void Reset_progress_with_the_pointer_asks_first_then_keeps_a_backup_and_leaves_an_empty_file()
    {
        AssertDisplay();
        var layout = MenuLayout();
        var progress = Path.Combine(_dir, "progress.json");
        File.WriteAllText(progress, "{\"version\": 1, \"values\": {\"Level2\": 1, \"L1S\": 3}}\n");
        WriteSettings("\"effectsVolume\": 70");
        Shot? asked = null;
        Window("reset", ["--window", $"{W}x{H}", "--mute", "--seconds", "60"], p =>
        {
            using var x = new XSession(_x.Display!);
            Assert.True(x.FindWindow(p, TimeSpan.FromSeconds(40)), "the window did not appear");
            OpenSettings(x, layout);
            ClickAt(x, At(layout, "ResetProgress"));
            var (cx, cy) = At(layout, "ConfirmReset");
            Assert.True(WaitForColour(x, (cx - 60, cy), Red), "the question did not show");
            asked = x.Grab();
            // nothing is lost before the answer
            Assert.Contains("Level2", File.ReadAllText(progress));
            ClickAt(x, At(layout, "ConfirmReset"));
            var end = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < end && Directory.GetFiles(_dir, "progress.json.backup-*").Length == 0) Thread.Sleep(150);
            Thread.Sleep(300);
            x.RequestClose();
        });
        var backup = Assert.Single(Directory.GetFiles(_dir, "progress.json.backup-*"));
        Assert.Contains("\"L1S\": 3", File.ReadAllText(backup));
        Assert.Empty(Values(progress).EnumerateObject());
        Assert.Equal(70, Values(SettingsFile).GetProperty("effectsVolume").GetInt32());
        Assert.Empty(ReportOf(Path.Combine(_dir, "reset.json")).GetProperty("prefs").EnumerateObject());
        // the question was on screen: its red Reset button where the layout puts it
        Assert.NotNull(asked);
        var (bx, by) = At(layout, "ConfirmReset");
        var (r, g, b) = asked!.At((int)bx - 60, (int)by);
        Assert.True(r > 150 && g < 110 && b < 110, $"no red Reset button on screen ({r}, {g}, {b})");
    }

    [Trait("Lane", Lanes.Quiet)]
    [Trait("Speed", "slow")]
    [SoundServerFact]
    public void A_volume_set_with_the_pointer_is_stored_shown_after_a_restart_and_heard_at_its_level()
    {
        AssertDisplay();
        var layout = MenuLayout();
        using var sound = SoundServer.Start(_dir);
        var pulse = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = sound.RuntimeDir };
        // the music has a volume of its own: silent here, so only the effects are measured
        WriteSettings("\"musicVolume\": 0");

        // the player opens Settings and steps the volume down five times
        Window("pointer", ["--window", $"{W}x{H}", "--seconds", "60"], p =>
        {
            using var x = new XSession(_x.Display!);
            Assert.True(x.FindWindow(p, TimeSpan.FromSeconds(40)), "the window did not appear");
            OpenSettings(x, layout);
            for (var i = 0; i < 5; i++)
            {
                ClickAt(x, At(layout, "Volume Down"));
                Assert.True(WaitForSetting("effectsVolume", (90 - i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture)), $"step {i + 1} was not stored");
            }
            x.RequestClose();
        }, pulse);
        Assert.Equal(50, Values(SettingsFile).GetProperty("effectsVolume").GetInt32());
        var pointer = ReportOf(Path.Combine(_dir, "pointer.json"));
        // the Settings button's click, then one sample click at each new level
        Assert.Equal(6, pointer.GetProperty("sounds").EnumerateArray().Count(s => s.GetProperty("clip").GetString() == "button_click"));

        // after a restart the panel shows it
        Window("restart", ["--window", $"{W}x{H}", "--mute", "--seconds", "60"], p =>
        {
            using var x = new XSession(_x.Display!);
            Assert.True(x.FindWindow(p, TimeSpan.FromSeconds(40)), "the window did not appear");
            OpenSettings(x, layout);
            Thread.Sleep(300);
            x.RequestClose();
        });
        var restart = ReportOf(Path.Combine(_dir, "restart.json"));
        var objects = restart.GetProperty("objects").EnumerateArray().ToList();
        Assert.True(objects.Single(o => o.GetProperty("path").GetString()!.EndsWith("/SettingsPanel", StringComparison.Ordinal)).GetProperty("active").GetBoolean());
        Assert.Equal("50 %", objects.Single(o => o.GetProperty("path").GetString()!.EndsWith("/Volume/Label", StringComparison.Ordinal)).GetProperty("text").GetString());
        Assert.Equal(50, restart.GetProperty("settings").GetProperty("effectsVolume").GetInt32());

        // and the sound server receives the breaks at half the level of a full volume: 6 dB quieter; muted,
        // nothing reaches it, the music neither. The three are played side by side, each heard by a server
        // of its own: the settings the pointer stored, the same at full volume, and muted.
        var fullSettings = Path.Combine(_dir, "full-settings.json");
        File.WriteAllText(fullSettings, "{\"version\": 1, \"values\": {\"effectsVolume\": 100, \"musicVolume\": 0}}");
        var mutedSettings = Path.Combine(_dir, "muted-settings.json");
        File.WriteAllText(mutedSettings, "{\"version\": 1, \"values\": {\"effectsVolume\": 100, \"muted\": true}}");
        using var fullSound = SoundServer.Start(Path.Combine(_dir, "full"));
        using var mutedSound = SoundServer.Start(Path.Combine(_dir, "muted"));
        var halfRun = Task.Run(() => PlayAndRecord(sound, "half", SettingsFile));
        var fullRun = Task.Run(() => PlayAndRecord(fullSound, "full", fullSettings));
        var mutedRun = Task.Run(() => PlayAndRecord(mutedSound, "muted", mutedSettings));
        Task.WaitAll(halfRun, fullRun, mutedRun);
        var (half, _) = halfRun.Result;
        var (full, _) = fullRun.Result;
        double Level(List<(string Clip, double Gain, double Match)> breaks, string which)
        {
            var clean = breaks.Where(b => b.Match > 0.4).Select(b => b.Gain).Order().ToList();
            Assert.True(clean.Count > 0, $"no break was heard clearly at {which} volume ({breaks.Count} breaks)");
            return clean[clean.Count / 2];
        }
        var quieter = SoundLevel.Db(Level(half, "half") / Level(full, "full"));
        _out.WriteLine($"a break at 50 % is {-quieter:F2} dB quieter than at 100 %");
        Assert.InRange(quieter, -7.5, -4.5);

        var (mutedBreaks, muted) = mutedRun.Result;
        Assert.Contains(SoundLevel.ReportSounds(Path.Combine(_dir, "muted.json")), s => s.Clip.Contains("_break_", StringComparison.Ordinal));
        Assert.True(muted.Length > SoundServer.Rate * 5, "the recording is too short to say anything");
        Assert.True(SoundLevel.PeakWindowDbfs(muted) < -60, $"muted, the loudest 100 ms is {SoundLevel.PeakWindowDbfs(muted):F1} dBFS");
        Assert.All(mutedBreaks, b => Assert.True(Math.Abs(b.Gain) < 0.001, $"{b.Clip} heard at {b.Gain}"));
    }
}

/*
 * Drives the settings panel of a headless engine with pointer presses and keys, then reads back
 * the settings, the application's frame values and the files on disk. Menu gives the engine a
 * Settings bound to a temporary folder before it loads the main menu. Tests then find controls by
 * name through Part, press them with Click and read their labels with TextOf. xUnit makes a new
 * instance of the class for each test case, so the folder is created and deleted around each one
 * and no stored setting carries over.
 */
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The Settings panel over the main menu and over a paused level, by pointer and by keyboard.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps test cases that run side by side apart. The reset test also counts
    /// the backup files in this folder, so it must hold nothing from elsewhere.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-panel-" + Guid.NewGuid().ToString("N"));

    public SettingsPanelTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SettingsPath => Path.Combine(_dir, "settings.json");
    private string ProgressPath => Path.Combine(_dir, "progress.json");

    /// <summary>
    /// The file-backed Settings has to be in place before the load, so that what the scene reads
    /// while starting comes from it. The folder is empty at that point, so the tests start from the
    /// default values unless they set their own.
    /// </summary>
    private TestEngine Menu(Prefs? prefs = null)
    {
        var t = new TestEngine(prefs);
        t.Engine.Settings = new Settings(SettingsPath, _ => { });
        t.Load("MainMenu");
        t.Frames(2);
        return t;
    }

    private static SettingsPanel Panel(TestEngine t) => t.Find("Settings Canvas").GetComponent<SettingsPanel>()!;

    /// <summary>An object of the settings panel by name.</summary>
    private static SceneObject Part(TestEngine t, string name) =>
        Descendants(t.Find("Settings Canvas")).FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException($"no '{name}' in the settings panel");

    /// <summary>
    /// Walks depth first, a parent before its children, and leaves out the object it starts from.
    /// It does not look at the active state, so Part also finds hidden controls, and a caller that
    /// cares about visibility has to check it.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            var c = o.Transform.GetChild(i).Object;
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    /// <summary>
    /// Presses the screen point at the middle of the object and never calls the object itself.
    /// Whatever lies on top there takes the press, which is what the check on the covered Resume
    /// Button relies on.
    /// </summary>
    private static void Click(TestEngine t, SceneObject o)
    {
        var c = o.GetComponent<UIRect>()!.ScreenRect.Center;
        t.Press(c.X, c.Y);
        t.Release(c.X, c.Y);
    }

    private static string TextOf(SceneObject button) => button.Transform.Find("Label")!.Object.GetComponent<UIText>()!.Text;

    /// <summary>
    /// Goes through the controls by pointer and follows each change to four places: the Settings
    /// object, the label, the application's values and the stored file.
    /// </summary>
    [Fact]
    public void The_main_menu_button_opens_the_panel_and_its_controls_change_and_store_the_settings()
    {
        var t = Menu();
        var panel = Panel(t);
        Assert.False(panel.IsOpen);
        Click(t, t.Find("Settings"));
        Assert.True(panel.IsOpen);

        // Counted after the panel is open, so that a sound from the opening click does not enter
        // the sum.
        var clicksBefore = t.Engine.Audio.Played.Count(s => s.Clip == "button_click");
        // Five steps of 10 take the volume from 100 to 50.
        for (var i = 0; i < 5; i++) Click(t, Part(t, "Volume Down"));
        Assert.Equal(50, t.Engine.Settings.EffectsVolume);
        Assert.Equal("50 %", TextOf(Part(t, "Volume")));
        // each step plays one sample click, and only one
        Assert.Equal(clicksBefore + 5, t.Engine.Audio.Played.Count(s => s.Clip == "button_click"));

        Click(t, Part(t, "Mute"));
        Click(t, Part(t, "VSync"));
        Click(t, Part(t, "FrameCap"));      // 60 -> 120
        Click(t, Part(t, "FrameCap Up"));   // 120 -> unlimited
        Click(t, Part(t, "Quality Down"));  // high -> medium
        Click(t, Part(t, "FrameCounter"));
        Click(t, Part(t, "Fullscreen"));
        // A frame cap of 0 means no limit, and the label spells it out as Unlimited.
        var s = t.Engine.Settings;
        Assert.Equal((true, true, 0, "medium", true, true), (s.Muted, s.VSync, s.FrameCap, s.Quality, s.FrameCounter, s.Fullscreen));
        Assert.Equal("Unlimited", TextOf(Part(t, "FrameCap")));
        Assert.Equal("On", TextOf(Part(t, "Mute")));
        // The application follows without a restart: vertical sync on gives a count of 1, the
        // unlimited cap gives a target of 0, and medium is quality level 1.
        var app = t.Engine.Services.App;
        Assert.Equal((1, 0, 1), (app.VSyncCount, app.TargetFrameRate, app.QualityLevel));

        // A second Settings on the same path sees nothing but the file, so equal values here prove
        // that the changes were written without a separate save.
        var stored = new Settings(SettingsPath, _ => { });
        Assert.Equal((50, true, true, 0, "medium"), (stored.EffectsVolume, stored.Muted, stored.VSync, stored.FrameCap, stored.Quality));

        // a change made elsewhere (F11 in the window) shows at once
        t.Engine.Settings.Fullscreen = false;
        // The label is brought up to date while a frame runs, so one has to pass before it is
        // read.
        t.Frames();
        Assert.Equal("Off", TextOf(Part(t, "Fullscreen")));

        Click(t, Part(t, "Close"));
        Assert.False(panel.IsOpen);
        Assert.Equal("MainMenu", t.Engine.CurrentSceneName);
    }

    /// <summary>
    /// Walks the focus order by key. The expected values depend on the steps before them, so a key
    /// added or removed here shifts the checks that follow.
    /// </summary>
    [Fact]
    public void The_keyboard_alone_opens_moves_changes_and_closes()
    {
        var t = Menu();
        var panel = Panel(t);
        t.Key("S");
        Assert.True(panel.IsOpen);
        Assert.Equal("Volume", panel.Focused!.Name);
        // Two steps down from 100 give 80, and one step up gives 90.
        t.Key("Left");
        t.Key("Left");
        Assert.Equal(80, t.Engine.Settings.EffectsVolume);
        t.Key("Right");
        Assert.Equal(90, t.Engine.Settings.EffectsVolume);
        // the music has its own volume, in the same steps
        t.Key("Tab");
        Assert.Equal("Music", panel.Focused!.Name);
        // Music starts at 60, so one step of 10 leaves 50, while the effects volume stays at 90.
        t.Key("Left");
        Assert.Equal(50, t.Engine.Settings.MusicVolume);
        Assert.Equal(90, t.Engine.Settings.EffectsVolume);

        t.Key("Tab");
        Assert.Equal("Mute", panel.Focused!.Name);
        t.Key("Space");
        Assert.True(t.Engine.Settings.Muted);
        // Two presses are needed because one other control sits between Mute and VSync.
        t.Key("Down");
        t.Key("Down");
        Assert.Equal("VSync", panel.Focused!.Name);
        t.Key("Enter");
        Assert.True(t.Engine.Settings.VSync);
        // Left switches a toggle that is on to off.
        t.Key("Left");
        Assert.False(t.Engine.Settings.VSync);
        t.Key("Down");
        // The cap goes from 60 to 30, and one more step left wraps round to 0, which is unlimited.
        t.Key("Left");
        Assert.Equal(30, t.Engine.Settings.FrameCap);
        t.Key("Left");
        Assert.Equal(0, t.Engine.Settings.FrameCap);
        // Five steps back from FrameCap pass VSync, the control between, Mute and Music, and end
        // on Volume.
        t.Key("Up");
        t.Key("Up");
        t.Key("Up");
        t.Key("Up");
        t.Key("Up");
        Assert.Equal("Volume", panel.Focused!.Name);
        // Volume is the first control, so going up from it wraps to the last one, Close.
        t.Key("Up");
        Assert.Equal("Close", panel.Focused!.Name);

        // the ring sits round the focused control
        var ring = panel.FocusRing!.ScreenRect;
        var close = Part(t, "Close").GetComponent<UIRect>()!.ScreenRect;
        Assert.True(ring.Contains(close.Center) && ring.Width > close.Width && ring.Height > close.Height);

        t.Key("Escape");
        Assert.False(panel.IsOpen);
        // the Escape that closed the panel asks nothing else
        Assert.False(t.Find("QuitPanel").ActiveSelf);
        t.Key("S");
        Assert.True(panel.IsOpen);
        // Opening the panel again puts the focus back on Volume. One step up therefore lands on
        // Close, and Enter presses it.
        t.Key("Up");
        t.Key("Enter");
        Assert.False(panel.IsOpen);
    }

    /// <summary>
    /// Declines the reset twice, once with Escape and once with Enter on the focused Cancel, and
    /// then confirms it. The file must stay untouched until the confirmation.
    /// </summary>
    [Fact]
    public void Reset_progress_asks_first_then_keeps_a_backup_and_leaves_an_empty_file_and_the_settings()
    {
        var prefs = new Prefs(ProgressPath, _ => { });
        prefs.SetInt("Level2", 1);
        prefs.SetInt("L1S", 3);
        // Read straight after the two SetInt calls, so this also needs them to reach the disk at
        // once.
        var before = File.ReadAllText(ProgressPath);
        var t = Menu(prefs);
        // Differs from the default of 100, so a reset that also cleared the settings would show at
        // the end.
        t.Engine.Settings.EffectsVolume = 70;
        var panel = Panel(t);
        panel.Open();
        t.Frames();

        Click(t, Part(t, "ResetProgress"));
        Assert.True(panel.Confirming);
        Assert.Equal("Cancel", panel.Focused!.Name);
        Assert.Contains("star record", Part(t, "Warning").GetComponent<UIText>()!.Text);
        Assert.Equal(1, t.Engine.Prefs.GetInt("Level2"));
        // Escape (and Enter on the first choice) says no
        t.Key("Escape");
        // Escape leaves the question but not the panel, and the focus returns to the button that
        // asked.
        Assert.False(panel.Confirming);
        Assert.True(panel.IsOpen);
        Assert.Equal("ResetProgress", panel.Focused!.Name);
        t.Key("Enter");
        Assert.True(panel.Confirming);
        t.Key("Enter");
        Assert.False(panel.Confirming);
        Assert.Equal(before, File.ReadAllText(ProgressPath));

        Click(t, Part(t, "ResetProgress"));
        Click(t, Part(t, "ConfirmReset"));
        Assert.Empty(t.Engine.Prefs.All);
        // Checks the file as well as the memory: a new Prefs on the same path must come up empty
        // too.
        Assert.Empty(new Prefs(ProgressPath, _ => { }).All);
        // Exactly one backup also shows that the two declined questions made none.
        var backup = Assert.Single(Directory.GetFiles(_dir, "progress.json.backup-*"));
        Assert.Equal(before, File.ReadAllText(backup));
        Assert.Contains(Path.GetFileName(backup), panel.Status!.Text);
        Assert.Equal(70, new Settings(SettingsPath, _ => { }).EffectsVolume);
        Assert.Contains(t.Engine.Log.Lines, l => l.StartsWith("progress reset", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both stores need real paths here because the Files text is searched for them. The texts are
    /// read right after Open, with no frame between.
    /// </summary>
    [Fact]
    public void The_about_section_shows_the_version_and_where_the_files_are()
    {
        var t = Menu(new Prefs(ProgressPath, _ => { }));
        Panel(t).Open();
        Assert.Equal("ShatterAlley " + GameVersion.Number, Part(t, "Version").GetComponent<UIText>()!.Text);
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Number);
        var files = Part(t, "Files").GetComponent<UIText>()!.Text;
        Assert.Contains(ProgressPath, files);
        Assert.Contains(SettingsPath, files);
    }

    /// <summary>
    /// The keys S, P and Escape mean different things while the level runs, while it is paused and
    /// while the panel lies over the pause. Time.Scale tells the states apart: 0 is paused and 1 is
    /// running.
    /// </summary>
    [Fact]
    public void Over_a_paused_level_the_panel_opens_from_the_pause_panel_and_escape_closes_only_the_panel()
    {
        var t = new TestEngine();
        t.Load("Level7");
        t.Frames(2);
        Click(t, t.Find("Start Button"));
        t.Seconds(0.6f);
        var panel = Panel(t);
        // not while the level runs
        t.Key("S");
        Assert.False(panel.IsOpen);

        t.Key("Escape");
        Assert.Equal(0, t.Engine.Time.Scale);
        t.Frames(30);
        Click(t, t.Find("Settings Button"));
        Assert.True(panel.IsOpen);
        // the pause panel's buttons lie under the panel and take no press
        Click(t, t.Find("Resume Button"));
        Assert.Equal(0, t.Engine.Time.Scale);
        // P resumes a paused game, but the open panel keeps that key from reaching it.
        t.Key("P");
        Assert.Equal(0, t.Engine.Time.Scale);
        t.Key("Escape");
        Assert.False(panel.IsOpen);
        Assert.Equal(0, t.Engine.Time.Scale);
        t.Key("S");
        Assert.True(panel.IsOpen);
        // The first Escape closes the settings and the second resumes the level.
        t.Key("Escape");
        t.Key("Escape");
        Assert.Equal(1, t.Engine.Time.Scale);
        Assert.False(panel.IsOpen);
    }

    /// <summary>
    /// The sizes cover small and large portrait and landscape windows and one very narrow, tall
    /// one.
    /// </summary>
    [Theory]
    [InlineData(300, 533)]
    [InlineData(540, 960)]
    [InlineData(2160, 3840)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(320, 1400)]
    public void The_panel_draws_inside_the_window_at_every_size(int w, int h)
    {
        var t = Menu();
        // The size changes after the scene has loaded, so the panel has to lay itself out again
        // during the next frame.
        t.Engine.Screen.Width = w;
        t.Engine.Screen.Height = h;
        var panel = Panel(t);
        panel.Open();
        t.Frames();
        void Inside()
        {
            // Descendants leaves out its starting object, so the card itself is appended.
            foreach (var o in Descendants(Part(t, "Card")).Append(Part(t, "Card")))
            {
                if (!o.ActiveInHierarchy || o.GetComponent<UIRect>() is not { } r) continue;
                var sr = r.ScreenRect;
                // Half a pixel of slack absorbs rounding in the layout.
                Assert.True(sr.X >= -0.5f && sr.Y >= -0.5f && sr.X + sr.Width <= w + 0.5f && sr.Y + sr.Height <= h + 0.5f,
                    $"{o.Path} at {sr} leaves the {w}x{h} window");
            }
        }
        Inside();
        // The question brings up other controls than the settings view, so the bounds are checked
        // again with it showing.
        panel.AskReset();
        t.Frames();
        Inside();
    }

    /// <summary>
    /// The values are set before the load, so this fails if a starting scene puts its own frame
    /// rate over the player's choice.
    /// </summary>
    [Fact]
    public void The_frame_rate_settings_of_each_scene_follow_the_player()
    {
        var t = new TestEngine();
        t.Engine.Settings.VSync = true;
        t.Engine.Settings.FrameCap = 30;
        t.Load("MainMenu");
        t.Frames(2);
        Assert.Equal((1, 30), (t.Engine.Services.App.VSyncCount, t.Engine.Services.App.TargetFrameRate));
    }

    /// <summary>
    /// The expected numbers come from the quality profile and not from constants, so retuning a
    /// profile does not break the test as long as the level's Fragmenter takes its values over.
    /// </summary>
    [Theory]
    [InlineData("low")]
    [InlineData("medium")]
    [InlineData("high")]
    public void The_quality_sets_how_many_shards_a_break_makes(string quality)
    {
        var t = new TestEngine();
        t.Engine.Settings.Quality = quality;
        t.Load("Level7");
        t.Frames(2);
        var f = t.Find("Fragmenter").GetComponent<Fragmenter>()!;
        var q = QualityProfile.ForName(quality);
        Assert.Equal((q.MinShards, q.MaxShards, q.ShardsPerMetre), (f.MinShards, f.MaxShards, f.ShardsPerMetre));
    }
}

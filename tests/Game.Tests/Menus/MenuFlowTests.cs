/*
 * Runs the menus from a timed input script and judges the run by the JSON report written at its
 * end. RectIn looks up where a button lies, Click turns that place into script lines, and
 * RunAndReport plays the script against a progress file. The script times must leave room for the
 * two-second fades, since a click that comes too early meets the previous screen.
 */
using System.Globalization;
using System.Text.Json;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>Whole runs of the menus, as the headless game plays an input script.</summary>
public sealed class MenuFlowTests
{
    /// <summary>Screen rectangle of an object of a scene, at the headless 540x960 screen.</summary>
    private static ScreenRect RectIn(string scene, string objectName)
    {
        // A separate engine is used just to read the layout, so the scripts follow a button that
        // moves.
        var t = new TestEngine();
        t.Load(scene);
        return t.Find(objectName).GetComponent<UIRect>()!.ScreenRect;
    }

    /// <summary>
    /// The release comes 0.1 s after the press. The invariant culture keeps the decimal point that
    /// a comma locale would replace in the script.
    /// </summary>
    private static string Click(float time, ScreenRect r) =>
        string.Create(CultureInfo.InvariantCulture, $"{time} press {r.Center.X} {r.Center.Y}\n{time + 0.1f} release {r.Center.X} {r.Center.Y}\n");

    private static JsonElement RunAndReport(ProgressFile file, string script, float seconds)
    {
        var t = new TestEngine(file.Open());
        var engine = t.Engine;
        // Errors must not end the run by an exception here; the test reads them from the report's
        // "errors" list instead.
        engine.RethrowErrors = false;
        engine.LoadSceneNow(engine.Catalog.NameAt(0));
        new HeadlessRunner(engine, InputScript.Parse(script)).Run(seconds);
        using var ms = new MemoryStream();
        Report.Write(engine, ms, GameSetup.ReportAssemblies);
        // The clone does not depend on the JsonDocument, so it can be returned and read after this
        // method ends.
        return JsonDocument.Parse(ms.ToArray()).RootElement.Clone();
    }

    [Fact]
    public void The_button_rects_fit_the_screen()
    {
        // The sizes can be checked against the 540 wide screen: button 50 ends at 426 + 88 = 514,
        // and Play ends at 330, 10 before Modes.
        Assert.Equal(new ScreenRect(70, 465, 260, 110), RectIn("MainMenu", "Play"));
        Assert.Equal(new ScreenRect(340, 465, 130, 110), RectIn("MainMenu", "Modes"));
        Assert.Equal(new ScreenRect(26, 756, 88, 70), RectIn("Levels", "LevelButton1"));
        Assert.Equal(new ScreenRect(426, 54, 88, 70), RectIn("Levels", "LevelButton50"));
        Assert.Equal(new ScreenRect(10, 868, 110, 64), RectIn("Levels", "Back"));
    }

    [Fact]
    public void Play_then_level_one_goes_through_the_level_selection_and_the_loading_screen()
    {
        using var file = new ProgressFile();
        // Play at 0.5 s opens "Levels" at about 2.6 s, so the click at 3.5 s finds it ready. Two
        // more seconds of fade and one of loading end near 6.6 s, within the 8 s run.
        var script = Click(0.5f, RectIn("MainMenu", "Play")) + Click(3.5f, RectIn("Levels", "LevelButton1"));
        var report = RunAndReport(file, script, 8);
        Assert.Equal(["MainMenu", "Levels", "Loading", "Level7"],
            report.GetProperty("scenesLoaded").EnumerateArray().Select(s => s.GetString()!));
        Assert.Equal(1, report.GetProperty("statics").GetProperty("LevelSelection.LeveNo").GetInt32());
        Assert.Equal("Level7", report.GetProperty("statics").GetProperty("Loading.LevelName").GetString());
        Assert.Empty(report.GetProperty("errors").EnumerateArray());
    }

    [Fact]
    public void A_locked_level_stays_and_Escape_returns_to_the_main_menu()
    {
        using var file = new ProgressFile();
        // The progress file is new, so level 2 is locked. Escape waits until 6 s, when an accepted
        // press at 3.5 s would already have left the level selection.
        var script = Click(0.5f, RectIn("MainMenu", "Play")) + Click(3.5f, RectIn("Levels", "LevelButton2")) + "6 key Escape\n";
        var report = RunAndReport(file, script, 7);
        Assert.Equal(["MainMenu", "Levels", "MainMenu"],
            report.GetProperty("scenesLoaded").EnumerateArray().Select(s => s.GetString()!));
        Assert.Equal(0, report.GetProperty("statics").GetProperty("LevelSelection.LeveNo").GetInt32());
        // the locked button makes no sound: only Play and the Back of Escape click
        var clicks = report.GetProperty("sounds").EnumerateArray()
            .Where(s => s.GetProperty("clip").GetString() == "button_click").Select(s => s.GetProperty("t").GetSingle()).ToList();
        Assert.Equal(2, clicks.Count);
        // The window takes in the press on the locked button at 3.5 s and closes before Escape at
        // 6 s.
        Assert.DoesNotContain(clicks, t => t is > 3.4f and < 5.9f);
    }
}

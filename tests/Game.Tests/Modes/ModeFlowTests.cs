/*
 * Follows a game mode from the main menu through pause, restart, the end of a run and the way
 * back, using the pointer and keys a player would. Tap presses interface objects at their screen
 * rectangle, while TapWorld projects a scene object through the camera first. Goal fetches the
 * running mode's goal so that a test can end the run with a chosen score. The scores are then
 * checked on the panel and in the Prefs handed to the engine. LevelSelection.LeveNo is static and
 * outlives an engine, so the menu test sets it before use.
 */
using System.Numerics;
using ShatterAlley.Game.Modes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The modes reached from the main menu, paused, restarted, ended and left, through the pointer and keys.</summary>
public class ModeFlowTests
{
    private static void Tap(TestEngine t, string name)
    {
        var c = t.Find(name).GetComponent<UIRect>()!.ScreenRect.Center;
        t.Press(c.X, c.Y);
        t.Release(c.X, c.Y);
    }

    private static void TapWorld(TestEngine t, string name)
    {
        var p = t.ScreenOf(t.Find(name));
        t.Press(p.X, p.Y);
        t.Release(p.X, p.Y);
    }

    /// <summary>
    /// Inactive texts are included unless the caller says otherwise, so a test that asks whether a
    /// text is showing must pass false.
    /// </summary>
    private static List<TextMesh> Texts(TestEngine t, string panel, bool includeInactive = true)
    {
        var list = new List<TextMesh>();
        t.Find(panel).GetComponentsInChildren(list, includeInactive);
        return list;
    }

    private static string PanelText(TestEngine t, string panel, string name) => Texts(t, panel).First(m => m.Object.Name == name).Text;

    /// <summary>
    /// Looks the goal up in the scene as it is now. First throws if the scene has none, so a null
    /// never reaches the tests.
    /// </summary>
    private static ModeGoal Goal(TestEngine t) =>
        t.Engine.AllObjects().Select(o => o.GetComponent<ModeGoal>()).First(g => g != null)!;

    /// <summary>
    /// Levels sit at their number minus 4: Level7 at 3 and Level57 at 53. The four modes and their
    /// screen come after the showcase, so the earlier indices do not move.
    /// </summary>
    [Fact]
    public void Catalogue_keeps_the_scene_indices_and_adds_the_modes_screen_last()
    {
        var c = new TestEngine().Engine.Catalog;
        Assert.Equal(0, c.IndexOf("MainMenu"));
        Assert.Equal(3, c.IndexOf("Level7"));
        Assert.Equal(53, c.IndexOf("Level57"));
        Assert.Equal(54, c.IndexOf("Showcase"));
        Assert.Equal([55, 56, 57, 58], GameModes.All.Select(m => c.IndexOf(m.Scene)));
        Assert.Equal(59, c.IndexOf(GameModes.ScreenScene));
    }

    [Theory]
    [InlineData("SwipeRange")]
    [InlineData("SideRange")]
    [InlineData("KickRange")]
    [InlineData("Sandbox")]
    public void A_mode_opens_from_the_menu_pauses_restarts_and_goes_back_to_the_menu(string scene)
    {
        var prefs = new Prefs();
        // A star record from the levels, which must still be 3 after the mode has been played.
        prefs.SetInt("L1S", 3);
        var t = new TestEngine(prefs);
        // Set to a real level so that the later check for 0 proves that entering a mode clears it.
        LevelSelection.LeveNo = 7;
        t.Load("MainMenu");
        t.Frames(2);
        Tap(t, "Modes");
        t.Seconds(2.2f);
        Assert.Equal(GameModes.ScreenScene, t.Engine.CurrentSceneName);
        Assert.Equal("No best yet", t.Find("Mode " + scene).Transform.Find("Best")!.Object.GetComponent<UIText>()!.Text);
        Tap(t, "Mode " + scene);
        // Allows for the loading scene that runs between the modes screen and the mode.
        t.Seconds(3.5f);
        Assert.Equal(scene, t.Engine.CurrentSceneName);
        Assert.Equal(0, LevelSelection.LeveNo);
        Assert.True(t.Find("Hint").ActiveSelf);

        // Escape pauses and resumes, P too, and the pause button opens the panel with Restart
        t.Key("Escape");
        Assert.Equal(0, t.Engine.Time.Scale);
        t.Key("P");
        Assert.Equal(1, t.Engine.Time.Scale);
        t.Seconds(0.5f);
        Tap(t, "PauseButton");
        Assert.Equal(0, t.Engine.Time.Scale);
        t.Frames(30);
        Tap(t, "Restart Button");
        t.Frames(2);
        Assert.Equal(scene, t.Engine.CurrentSceneName);
        Assert.Equal(1, t.Engine.Time.Scale);
        // Two loads show that Restart loads the scene afresh and does not reset it in place.
        Assert.Equal(2, t.Engine.ScenesLoaded.Count(s => s == scene));

        // the run ends (lost here) and its panel leads back to the menu
        var goal = Goal(t);
        goal.End(false, 250);
        t.Seconds(2f);
        Assert.True(t.Find("GameOverPanel").ActiveSelf);
        Assert.Null(t.Find("GameOverPanel").Transform.Find("next Button"));
        Assert.Equal("250", PanelText(t, "GameOverPanel", "ScoreValue"));
        // A lost run still records its score, and no key of the levels is written along with it.
        Assert.Equal(250, prefs.GetInt("Best" + scene));
        Assert.Equal(3, prefs.GetInt("L1S"));
        Assert.DoesNotContain(prefs.All.Keys, k => k.StartsWith("Level", StringComparison.Ordinal));
        // Escape does not pause over the panel
        t.Key("Escape");
        Assert.Equal(1, t.Engine.Time.Scale);
        // The buttons of this panel stand in the scene and not in the interface, so they are
        // pressed through the camera.
        TapWorld(t, "menu Button");
        t.Seconds(1.5f);
        Assert.Equal("MainMenu", t.Engine.CurrentSceneName);

        Tap(t, "Modes");
        t.Seconds(2.2f);
        Assert.Equal("Best 250", t.Find("Mode " + scene).Transform.Find("Best")!.Object.GetComponent<UIText>()!.Text);
        t.Key("Escape");
        t.Frames(2);
        Assert.Equal("MainMenu", t.Engine.CurrentSceneName);
    }

    /// <summary>
    /// Ends a run with 300 against a stored best of 900. The panel has to show both numbers, and
    /// the store has to keep 900.
    /// </summary>
    [Fact]
    public void A_best_is_only_replaced_by_a_higher_score_and_other_keys_stay()
    {
        var prefs = new Prefs();
        prefs.SetInt("BestKickRange", 900);
        prefs.SetInt("SomethingElse", 4);
        var t = new TestEngine(prefs);
        t.Load("KickRange");
        t.Frames(2);
        Goal(t).End(false, 300);
        t.Seconds(2);
        Assert.Equal(900, prefs.GetInt("BestKickRange"));
        Assert.Equal("900", PanelText(t, "GameOverPanel", "BestValue"));
        Assert.Equal("300", PanelText(t, "GameOverPanel", "ScoreValue"));
        // Looks at active texts alone, since a hidden New Best object may be part of the panel.
        Assert.DoesNotContain(Texts(t, "GameOverPanel", includeInactive: false), m => m.Object.Name == "New Best");
        Assert.Equal(4, prefs.GetInt("SomethingElse"));
    }
}

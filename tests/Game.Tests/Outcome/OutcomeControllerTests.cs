/*
 * Exercises the flow from a decided level to its panel, sound, score and scene change. Each test
 * builds an OutcomeFixture, steps its engine by frames or seconds, and decides the level by
 * emptying the container or raising GUICOntroller.GameOver. The controller then runs a 1.5 second
 * countdown before a panel is shown, so waits just short of and just past that mark recur. Score,
 * the two flags and LevelSelection.LeveNo are static and outlive a fixture, so a test sets what it
 * relies on after building one, and sets flags only after a first frame, because a controller's
 * first activation clears them.
 */
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class OutcomeControllerTests
{
    private static bool Shown(SceneObject panel) => panel.ActiveSelf;

    [Fact]
    public void EmptyContainerShowsTheCompletePanelAfterOneAndAHalfSeconds_WithWinSoundAndWinScore()
    {
        // With no bottle groups the level is complete in the first frame. That frame plus 1.4 s
        // stays under the 1.5 s countdown, and another 0.15 s passes it.
        var f = new OutcomeFixture(bottles: 0);
        GUICOntroller.Score = 0;
        f.T.Frames(1);
        Assert.True(GUICOntroller.LevelComplete);
        GUICOntroller.Score = 1234; // points picked up during play
        f.T.Seconds(1.4f);
        Assert.False(Shown(f.CompletePanel));
        Assert.True(f.Game.PausePanel!.ActiveSelf);

        f.T.Seconds(0.15f);
        Assert.True(Shown(f.CompletePanel));
        Assert.False(Shown(f.GameOverPanel));
        Assert.False(f.Game.PausePanel.ActiveSelf);
        Assert.False(f.Game.PauseButton!.Interactable);
        Assert.Equal(0, GUICOntroller.Score); // CompleteScore 0 × 50 replaces what play had added

        // The outcome sound is the one record not played as a one-shot, so this filter separates
        // it from effects.
        var outcome = f.E.Audio.Played.Where(p => !p.OneShot).ToList();
        var win = Assert.Single(outcome);
        Assert.Contains(win.Clip, new[] { "win_1", "win_2", "win_3" });
        Assert.False(f.Game.MainAudioSource!.Loop);
    }

    [Fact]
    public void WinScoreIsFiftyPerStartingBottleWhateverPlayAdded()
    {
        // The fixture copies the bottle count into CompleteScore, so the win is worth 4 × 50 =
        // 200. The 140 set during play must be replaced, not added to.
        var f = new OutcomeFixture(bottles: 4);
        f.T.Frames(2);
        GUICOntroller.Score = 20 * 7;
        f.EmptyContainer();
        f.T.Seconds(1.6f);
        Assert.True(Shown(f.CompletePanel));
        Assert.Equal(200, GUICOntroller.Score);
    }

    [Fact]
    public void PausingDuringTheCountdownDelaysThePanelByThePause()
    {
        // The countdown runs on scaled time: about 0.5 s before the pause and 0.85 s after it make
        // 1.35 s, still short of 1.5, and 0.2 s more passes it. The three paused seconds count for
        // nothing.
        var f = new OutcomeFixture(bottles: 0);
        f.T.Seconds(0.5f);
        f.Click(f.Game.PauseButton!);
        Assert.Equal(0, f.E.Time.Scale);
        Assert.Contains("pause", f.Game.PausePanel!.GetComponent<Animator>()!.TriggersFired);
        Assert.False(f.Game.PauseButton!.Interactable);
        f.T.Frames(180); // three seconds of paused frames
        Assert.False(Shown(f.CompletePanel));

        f.Click(f.Game.PausePanel.Transform.Find("Card")!.Find("Resume Button")!.Object.GetComponent<UIButton>()!);
        Assert.Equal(1, f.E.Time.Scale);
        Assert.True(f.Game.PauseButton.Interactable);
        f.T.Seconds(0.85f);
        Assert.False(Shown(f.CompletePanel));
        f.T.Seconds(0.2f);
        Assert.True(Shown(f.CompletePanel));
        // One chime belongs to the pause and one to the resume.
        Assert.Equal(2, f.E.Audio.Played.Count(p => p.Clip == "pause_chime"));
    }

    [Fact]
    public void GameOverThenCompletionShareOneCountdownAndShowOnePanel()
    {
        var f = new OutcomeFixture(bottles: 2);
        f.T.Frames(2);
        GUICOntroller.GameOver = true;
        // Uses up 0.5 of the 1.5 seconds on the game-over branch alone, leaving one second for
        // both branches to draw on.
        f.T.Seconds(0.5f);
        f.EmptyContainer();
        // both branches now take from the same second left: it runs out in about half a second
        f.T.Seconds(0.45f);
        // Two branches each subtract the frame time, so 0.45 s costs about 0.9 of the second left
        // and nothing shows yet; the next 0.1 s finishes it.
        Assert.False(Shown(f.CompletePanel) || Shown(f.GameOverPanel));
        f.T.Seconds(0.1f);
        // Exclusive or: exactly one panel must be up, without fixing which. The winner is
        // remembered and must still be the only one after three more seconds.
        Assert.True(Shown(f.CompletePanel) ^ Shown(f.GameOverPanel));
        var first = Shown(f.CompletePanel) ? f.CompletePanel : f.GameOverPanel;
        f.T.Seconds(3);
        Assert.True(Shown(first));
        Assert.True(Shown(f.CompletePanel) ^ Shown(f.GameOverPanel));
        Assert.Single(f.E.Audio.Played, p => !p.OneShot);
    }

    [Fact]
    public void OnceTheGameOverPanelIsShownTheCompletePanelNeverIs()
    {
        var f = new OutcomeFixture(bottles: 2);
        f.T.Frames(2);
        GUICOntroller.GameOver = true;
        f.T.Seconds(1.6f);
        Assert.True(Shown(f.GameOverPanel));
        Assert.Contains(f.E.Audio.Played, p => p.Clip.StartsWith("lose_", StringComparison.Ordinal));
        // Completing the level now would start a win if the shown panel did not block it; three
        // seconds is twice the countdown.
        f.EmptyContainer();
        f.T.Seconds(3);
        Assert.False(Shown(f.CompletePanel));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACountdownThatLandsExactlyOnZeroStillShowsThePanel(bool won)
    {
        // A loss needs bottles left in the container, otherwise the level would complete by
        // itself.
        var f = new OutcomeFixture(bottles: won ? 0 : 2);
        if (!won)
        {
            f.T.Frames(1);
            GUICOntroller.GameOver = true;
        }
        // quarter-second frames take 1.5 down to exactly 0
        for (var i = 0; i < 8; i++) f.E.Frame(0.25f);
        // Six steps of 0.25 take 1.5 to zero without any float rounding, so a check that only
        // accepts values below zero would have to survive landing on it. Eight frames leave two to
        // spare.
        Assert.True((won ? f.CompletePanel : f.GameOverPanel).ActiveSelf);
    }

    [Fact]
    public void WithoutAGameOverPanelTheCountdownShowsNothing()
    {
        var f = new OutcomeFixture(bottles: 2);
        // Removing the panel also removes the outcome sound: the sound goes with showing the
        // panel, not with the flag.
        f.Game.GameOverPanel = null;
        f.T.Frames(2);
        GUICOntroller.GameOver = true;
        f.T.Seconds(2);
        Assert.DoesNotContain(f.E.Audio.Played, p => !p.OneShot);
    }

    /// <summary>
    /// For levels 1 to 50 the next scene is numbered seven above the current level: level 1 leads
    /// to Level8 and becomes 2, level 50 leads to Level57 and becomes 51. Levels 0 and 51 have no
    /// successor, so they go to Loading and keep their number.
    /// </summary>
    [Theory]
    [InlineData(1, "Level8", 2)]
    [InlineData(2, "Level9", 3)]
    [InlineData(8, "Level15", 9)]
    [InlineData(9, "Level16", 10)]
    [InlineData(50, "Level57", 51)]
    [InlineData(0, "Loading", 0)]
    [InlineData(51, "Loading", 51)]
    public void NextRunsTheLevelChain(int level, string scene, int newLevel)
    {
        var f = new OutcomeFixture(bottles: 0);
        // The chain follows this number, not the loaded scene, which is Level7 in every row.
        LevelSelection.LeveNo = level;
        f.T.Seconds(1.6f);
        Assert.True(Shown(f.CompletePanel));
        f.T.Frames(30);

        f.Tap(f.Button(f.CompletePanel, "next Button"));
        Assert.Contains("fade", f.Game.FadeIn!.TriggersFired);
        // The scene changes two seconds after the tap, leaving time for the fade: still Level7 at
        // 1.9 s, changed by 2.1 s.
        f.T.Seconds(1.9f);
        Assert.Equal("Level7", f.E.CurrentSceneName);
        f.T.Seconds(0.2f);

        Assert.Equal(scene, f.E.CurrentSceneName);
        Assert.Equal(newLevel, LevelSelection.LeveNo);
        // Unlocks are stored under "Level" plus the level number, so level 1 must leave just
        // "Level2", with the value 1.
        var unlocks = f.E.Prefs.All.Keys.Where(k => k.StartsWith("Level", StringComparison.Ordinal)).ToList();
        // no level after it: on to the main menu through the loading screen, nothing unlocked
        if (scene == "Loading") Assert.Empty(unlocks);
        else Assert.Equal(["Level" + newLevel], unlocks);
        if (scene != "Loading") Assert.Equal(1, f.E.Prefs.GetInt("Level" + newLevel));
    }

    [Fact]
    public void WorldButtonsLeaveTheTimeScaleAloneWhileMenuAndRestartOperationsResetIt()
    {
        // world-space "menu": to the loading screen at whatever time scale it finds
        var f = new OutcomeFixture(bottles: 0);
        f.T.Seconds(1.6f);
        f.T.Frames(30);
        // An unusual scale shows that the button neither resets it nor depends on it; the same
        // value must survive the scene load.
        f.E.Time.Scale = 0.4f;
        f.Tap(f.Button(f.CompletePanel, "menu Button"));
        Assert.Equal("Loading", f.E.CurrentSceneName);
        Assert.Equal("MainMenu", Loading.LevelName);
        Assert.Equal(0.4f, f.E.Time.Scale);

        // world-space "restart": the same scene again, directly
        f = new OutcomeFixture(bottles: 0);
        f.T.Seconds(1.6f);
        f.T.Frames(30);
        f.E.Time.Scale = 0.3f;
        // The restarted scene has the same name, so only the load count proves that it was loaded
        // again.
        var loads = f.E.ScenesLoaded.Count;
        f.Tap(f.Button(f.CompletePanel, "restart Button"));
        Assert.Equal(loads + 1, f.E.ScenesLoaded.Count);
        Assert.Equal("Level7", f.E.CurrentSceneName);
        Assert.Equal(0.3f, f.E.Time.Scale);

        // pause-panel operations
        f = new OutcomeFixture(bottles: 3);
        // A stopped clock is what the pause leaves behind. Both operations must set the scale back
        // to 1, or the next scene would open frozen.
        f.E.Time.Scale = 0;
        f.Game.OnMenu();
        f.T.Frames(1);
        Assert.Equal(1, f.E.Time.Scale);
        Assert.Equal("Loading", f.E.CurrentSceneName);

        f = new OutcomeFixture(bottles: 3);
        f.E.Time.Scale = 0;
        f.Game.OnRestart();
        f.T.Frames(1);
        Assert.Equal(1, f.E.Time.Scale);
        Assert.Equal("Level7", f.E.CurrentSceneName);
    }

    [Fact]
    public void GameOverPanelButtonsAreMenuAndRestart()
    {
        var f = new OutcomeFixture(bottles: 2);
        f.T.Frames(2);
        GUICOntroller.GameOver = true;
        f.T.Seconds(1.6f);
        f.T.Frames(30);
        Assert.Null(f.GameOverPanel.Transform.Find("next Button"));
        f.Tap(f.Button(f.GameOverPanel, "restart Button"));
        // One load comes from the fixture and the second from the restart button.
        Assert.Equal(2, f.E.ScenesLoaded.Count(s => s == "Level7"));
    }

    [Fact]
    public void FirstActivationClearsTheFlagsAndOnlyTheGameObjectClearsTheScore()
    {
        var f = new OutcomeFixture(bottles: 2);
        f.T.Frames(1);
        GUICOntroller.Score = 70;
        GUICOntroller.GameOver = true;
        GUICOntroller.LevelComplete = true;
        // A second controller under another object name clears GameOver on activation but must
        // keep the 70 points. The one on "Game Two" then clears the score, so the object's name
        // decides.
        f.E.CreateObject("menu Button").AddComponent<GUICOntroller>();
        f.T.Frames(1);
        Assert.False(GUICOntroller.GameOver);
        Assert.Equal(70, GUICOntroller.Score);
        f.E.CreateObject("Game Two").AddComponent<GUICOntroller>();
        f.T.Frames(1);
        Assert.Equal(0, GUICOntroller.Score);
    }

    [Fact]
    public void PauseIsOutOfReachOverAnOutcomePanel()
    {
        var f = new OutcomeFixture(bottles: 0);
        f.T.Seconds(1.6f);
        Assert.True(Shown(f.CompletePanel));
        // Tries the three ways into a pause, the button and both keys. A pause here would stop the
        // clock underneath the panel.
        f.Click(f.Game.PauseButton!);
        f.T.Key("Escape");
        f.T.Key("P");
        Assert.Equal(1, f.E.Time.Scale);
        Assert.DoesNotContain("pause", f.Game.PausePanel!.GetComponent<Animator>()!.TriggersFired);
    }

    [Fact]
    public void PauseKeysToggleDuringPlayButNotOnceAFlagIsUp()
    {
        var f = new OutcomeFixture(bottles: 2);
        f.T.Frames(2);
        f.T.Key("Escape");
        Assert.Equal(0, f.E.Time.Scale);
        Assert.False(f.Game.PauseButton!.Interactable);
        f.T.Key("P");
        Assert.Equal(1, f.E.Time.Scale);
        Assert.True(f.Game.PauseButton.Interactable);
        var triggers = f.Game.PausePanel!.GetComponent<Animator>()!.TriggersFired;
        Assert.Equal(["pause", "resume"], triggers);

        // With the flag up, a key may no longer start a pause, so the scale stays 1 and no third
        // trigger is fired.
        GUICOntroller.GameOver = true;
        f.T.Key("Escape");
        Assert.Equal(1, f.E.Time.Scale);
        Assert.Equal(2, triggers.Count);
    }

    [Theory]
    [InlineData("Escape", true)]
    [InlineData("P", true)]
    [InlineData("Escape", false)]
    [InlineData("P", false)]
    public void PauseKeysResumeAPauseMadeDuringTheOutcomeCountdown(string key, bool won)
    {
        var f = new OutcomeFixture(bottles: won ? 0 : 2);
        f.T.Frames(2);
        if (!won) GUICOntroller.GameOver = true;
        f.T.Seconds(0.5f);
        // The pause is made with the button because the keys cannot start one once the level is
        // decided; they must still be able to end it, or the player would be stuck.
        f.Click(f.Game.PauseButton!);
        Assert.Equal(0, f.E.Time.Scale);
        f.T.Key(key);
        Assert.Equal(1, f.E.Time.Scale);
        Assert.True(f.Game.PauseButton!.Interactable);
        Assert.Equal(["pause", "resume"], f.Game.PausePanel!.GetComponent<Animator>()!.TriggersFired);
        // Together with the 0.5 s before the pause this makes about 1.7 s, enough for the
        // countdown to finish after the resume.
        f.T.Seconds(1.2f);
        Assert.True(Shown(won ? f.CompletePanel : f.GameOverPanel));
    }
}

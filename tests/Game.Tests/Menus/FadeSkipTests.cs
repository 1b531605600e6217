using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>Once a fade has gone black, a press opens what was going to open, at once; a press during the
/// fade changes nothing.</summary>
public sealed class FadeSkipTests
{
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.5f, false)]
    public void The_main_menu_and_the_level_selection_open_their_next_screen_at_a_press_after_the_fade(float pressAt, bool early)
    {
        var t = new TestEngine();
        t.Load("MainMenu");
        t.Frames();
        t.Find("MainMenu").GetComponent<MainMenu>()!.Play();
        t.Seconds(pressAt);
        t.Press(20, 20);
        t.Release(20, 20);
        Assert.Equal(early ? "Levels" : "MainMenu", t.Engine.CurrentSceneName);
        t.Seconds(2.1f - pressAt);
        Assert.Equal(["MainMenu", "Levels"], t.Engine.ScenesLoaded);

        var selection = t.Find("LevelSelection").GetComponent<LevelSelection>()!;
        selection.OnLevelButton(1);
        t.Seconds(pressAt);
        t.Press(20, 20);
        t.Release(20, 20);
        Assert.Equal(early ? "Loading" : "Levels", t.Engine.CurrentSceneName);
        Assert.Equal((1, "Level7"), (LevelSelection.LeveNo, Loading.LevelName));
        t.Seconds(2.1f - pressAt);
        // the loading screen opened once, and goes on to the chosen level
        Assert.Equal(["MainMenu", "Levels", "Loading"], t.Engine.ScenesLoaded.Take(3));
        Assert.Equal(1, t.Engine.ScenesLoaded.Count(s => s == "Loading"));
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.5f, false)]
    public void Next_opens_the_next_level_at_a_press_after_the_fade_and_unlocks_the_same(float pressAt, bool early)
    {
        var f = new OutcomeFixture(bottles: 0);
        LevelSelection.LeveNo = 1;
        f.T.Seconds(1.6f);
        f.T.Frames(30);
        f.Tap(f.Button(f.CompletePanel, "next Button"));
        f.T.Seconds(pressAt);
        f.T.Press(20, 20);
        Assert.Equal(early ? "Level8" : "Level7", f.E.CurrentSceneName);
        f.T.Seconds(2.1f - pressAt);
        Assert.Equal("Level8", f.E.CurrentSceneName);
        Assert.Equal(2, LevelSelection.LeveNo);
        Assert.Equal(["Level2"], f.E.Prefs.All.Keys.Where(k => k.StartsWith("Level", StringComparison.Ordinal)));
        // the chain ran once: the level after it opened only the one time
        Assert.Equal(1, f.E.ScenesLoaded.Count(s => s == "Level8"));
    }
}

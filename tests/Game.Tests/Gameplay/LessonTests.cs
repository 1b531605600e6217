using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The first-throw lesson: shown on level 1 until the first throw, then never again.</summary>
public sealed class LessonTests
{
    private static bool LessonShows(PlayFixture f) =>
        f.E.AllObjects().Any(o => o.Name == "Lesson" && o.ActiveInHierarchy) && f.T.Find("Hand").ActiveInHierarchy;

    [Fact]
    public void The_lesson_shows_on_level_1_after_start_goes_at_the_first_throw_and_never_comes_back()
    {
        var f = new PlayFixture(start: false);
        var stored = 0;
        f.E.Settings.Changed += key => { if (key == SettingKeys.LessonSeen) stored++; };
        f.Run(0.3f);
        // behind the home screen the game HUD, and the lesson on it, waits
        Assert.False(LessonShows(f));
        f.Tap(new Vector2(270, 460));
        f.Run(0.6f);
        Assert.True(LessonShows(f));
        Assert.Equal(FirstThrowLesson.Text, f.T.Find("Text").GetComponent<ShatterAlley.Platform.UIText>()!.Text);

        // pressing a ball and letting go in the lane is no throw: the lesson stays
        var ball = f.Ball(3);
        var at = f.ScreenOf(ball);
        f.Tap(at);
        f.Run(0.5f);
        Assert.True(LessonShows(f));

        f.Throw(ball, new Vector2(at.X, 600));
        f.Frames(2);
        Assert.False(LessonShows(f));
        Assert.True(f.E.Settings.LessonSeen);
        Assert.Equal(1, stored);

        // the level again: no lesson, and it is not stored twice
        f.T.Load("Level7");
        f.T.Frames(3);
        f.Tap(new Vector2(270, 460));
        f.Run(0.6f);
        Assert.DoesNotContain(f.E.AllObjects(), o => o.Name == "Lesson" && o.ActiveInHierarchy);
        Assert.Equal(1, stored);
    }

    [Fact]
    public void Other_levels_have_no_lesson()
    {
        var f = new PlayFixture("Level8");
        Assert.DoesNotContain(f.E.AllObjects(), o => o.Name == "Lesson");
    }
}

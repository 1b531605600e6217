/*
 * Plays Level7 from the game's own scene catalogue to a loss, using pointer input instead of
 * setting the outcome flag. The test presses Start, then repeatedly finds the ball in hand and
 * flings it away until ten are spent. It finally checks the flags, panels, score and sound that
 * follow from the ball and bottle counts.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The outcome parts inside a real play level.</summary>
public class PlayLevelOutcomeTests
{
    private static void Click(TestEngine t, string button)
    {
        var c = t.Find(button).GetComponent<UIRect>()!.ScreenRect.Center;
        t.Press(c.X, c.Y);
        t.Release(c.X, c.Y);
    }

    /// <summary>
    /// The ball that can be thrown is told from the other "Player" objects by being active with its
    /// Rotattion enabled; null means none is ready.
    /// </summary>
    private static SceneObject? BallInHand(Engine e) =>
        e.AllObjects().FirstOrDefault(o => o.Tag == "Player" && o.ActiveInHierarchy && o.GetComponent<Rotattion>() is { Enabled: true });

    /// <summary>Grabs a ball, nudges it along the lane and flings it far off to the side, over everything.</summary>
    private static void ThrowAway(TestEngine t, SceneObject ball)
    {
        // The small first move starts the drag along the lane before the long fling. The closing
        // 0.6 s lets the next ball come into hand, which the caller's next search relies on.
        var p = t.ScreenOf(ball);
        t.Press(p.X, p.Y);
        t.Move(p.X + 6, p.Y);
        t.Move(p.X + 400, 700);
        t.Release(p.X + 4000, 1200);
        t.Seconds(0.6f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Level7WithAllTenBallsThrownAtNothingIsLost(int knockedDown)
    {
        var t = new TestEngine();
        t.Load("Level7");
        t.Frames(2);
        var game = t.Find("GameController").GetComponent<GUICOntroller>()!;
        var bottles = t.Find("LevelBottles");
        Assert.NotNull(bottles.GetComponent<LevelComplete>());
        var groups = GameManager.CompleteScore;
        Assert.True(groups > 0);
        Click(t, "Start Button");
        t.Seconds(0.6f);

        for (var i = 0; i < 10; i++)
        {
            var ball = BallInHand(t.Engine);
            Assert.NotNull(ball);
            // The sum of both counters is compared, so a throw must cost one ball whichever
            // counter it comes from.
            var before = GameManager.totalBalls + GameManager.extraBalls;
            ThrowAway(t, ball);
            Assert.Equal(before - 1, GameManager.totalBalls + GameManager.extraBalls);
            // a group leaves the container as a broken bottle's group does
            if (i == 4 && knockedDown > 0) bottles.Transform.GetChild(0).SetParent(null);
        }
        Assert.Equal(groups - knockedDown, bottles.Transform.ChildCount);
        // Leaves room for the loss to be noticed and the 1.5 s countdown to run out.
        t.Seconds(2.5f);

        Assert.True(GUICOntroller.GameOver);
        Assert.False(GUICOntroller.LevelComplete);
        Assert.True(game.GameOverPanel!.ActiveInHierarchy);
        Assert.False(game.CompletePanel!.ActiveInHierarchy);
        // A loss keeps the points earned: 50 for the one group removed, 0 otherwise.
        Assert.Equal(knockedDown * 50, GUICOntroller.Score);
        Assert.Contains(t.Engine.Audio.Played, s => s.Clip.StartsWith("lose_", StringComparison.Ordinal));
    }
}

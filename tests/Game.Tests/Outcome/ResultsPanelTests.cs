/*
 * Checks what the results panels compute and show once a level is decided: level score, ball and
 * time bonuses, total, stars and the saved star record. Most tests freeze the fixture's clock at a
 * chosen reading, complete the level, wait 1.6 s for the panel and then sample it while its
 * numbers count up. The star record is written at once, the three values come next, and the total
 * and stars follow. The last test drives a ScoreCounter alone, frame by frame.
 */
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class ResultsPanelTests
{
    /// <summary>Keeps the level lost, as the level manager does while its condition holds.</summary>
    private sealed class StillLost : Behaviour
    {
        /// <summary>
        /// Raises the flag again every frame, so a controller that clears it on first activation
        /// cannot cancel the loss.
        /// </summary>
        public override void FrameTick() => GUICOntroller.GameOver = true;
    }

    /// <summary>Completes the fixture's level with the clock standing at m:s.</summary>
    private static void CompleteAt(OutcomeFixture f, int m, int s)
    {
        // The first frame must run before the clock is set. Speed 0 then holds the reading through
        // the countdown, so the bonus is worked out from exactly m:s.
        f.T.Frames(1);
        f.Clock.clockSpeed = 0;
        f.Clock.Digitminutes = m;
        f.Clock.seconds = s;
        f.EmptyContainer();
    }

    private static int Lit(PanelControl p) => new[] { p.star1!, p.star2!, p.star3! }.Count(o => o.ActiveSelf);

    /// <summary>
    /// The time bonus is 20 for each second under ten, ignoring minutes: 0:09 gives 20 and 1:05
    /// gives 100. One star is certain; at zero minutes, a reading up to ten seconds and six extra
    /// balls add one each. Extras count alone: 5 extra and 1 in hand earn nothing, 6 and 0 do. At
    /// 1:05 or 2:00 six extras still leave one star.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 6, 1, 3, "20")]
    [InlineData(0, 0, 6, 0, 3, "200")]
    [InlineData(0, 10, 6, 1, 3, "0")]
    [InlineData(0, 11, 6, 1, 2, "0")]
    [InlineData(0, 11, 5, 1, 1, "0")]
    [InlineData(0, 5, 4, 1, 2, "100")]
    [InlineData(1, 5, 6, 1, 1, "100")]
    [InlineData(2, 0, 6, 1, 1, "200")]
    public void StarsAndBonuses(int m, int s, int extra, int inHand, int stars, string timeBonus)
    {
        var f = new OutcomeFixture(bottles: 3);
        LevelSelection.LeveNo = 3;
        CompleteAt(f, m, s);
        // The counters are changed after completion but before the panel appears, since it reads
        // them only then.
        GameManager.extraBalls = extra;
        GameManager.totalBalls = inHand;
        f.T.Seconds(1.6f);
        var p = f.Results;
        Assert.True(f.CompletePanel.ActiveSelf);
        f.T.Frames(2);
        Assert.Equal(stars, f.E.Prefs.GetInt("L3S")); // kept as soon as it is earned
        Assert.Equal(0, Lit(p));

        f.T.Seconds(1.5f);
        Assert.Equal("150", p.LevelScoreValue!.Text);
        Assert.Equal(((inHand + extra) * 100).ToString(), p.BallsLeftValue!.Text);
        Assert.Equal(timeBonus, p.TimeBonusValue!.Text);
        Assert.Equal(int.Parse(timeBonus), p.TimeBonus);

        f.T.Seconds(2);
        Assert.Equal(stars, Lit(p));
        Assert.True(p.star1!.ActiveSelf);
        // For the first row this is 150 + 7 × 100 + 20 = 870.
        var total = 150 + (inHand + extra) * 100 + int.Parse(timeBonus);
        Assert.Equal(total, p.score);
        Assert.Equal(total.ToString(), p.TotalScore!.Text);
        Assert.Equal(stars, f.E.Prefs.GetInt("L3S"));
    }

    [Fact]
    public void StarsLightOneAfterAnotherFromTwoSecondsOn()
    {
        var f = new OutcomeFixture(bottles: 1);
        CompleteAt(f, 0, 3);
        f.T.Seconds(1.6f);
        var p = f.Results;
        var lit = new List<int>();
        // Sampling starts about 0.1 s after the panel appears, which keeps the samples off the
        // switching moments: the fourth falls near 2.1 s, just after the first star.
        for (var i = 0; i < 8; i++) { f.T.Seconds(0.5f); lit.Add(Lit(p)); }
        // first star 2 s after the award, then one every half second
        Assert.Equal([0, 0, 0, 1, 2, 3, 3, 3], lit);
    }

    [Fact]
    public void AtTenSecondsTheSceneTextOfTheTimeBonusIsKept()
    {
        var f = new OutcomeFixture(bottles: 2);
        // 35 is no multiple of 20, so it can only come from the text already there. At exactly ten
        // seconds that text is left alone and read back as the bonus.
        f.Results.TimeBonusValue!.Text = "35";
        CompleteAt(f, 0, 10);
        f.T.Seconds(1.6f + 1.6f);
        Assert.Equal("35", f.Results.TimeBonusValue.Text);
        Assert.Equal(35, f.Results.TimeBonus);
        f.T.Seconds(1.1f);
        // Two groups give 100, the fixture's 4 + 6 balls give 1000, and the kept text adds 35.
        Assert.Equal(100 + 1000 + 35, f.Results.score);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(51)]
    public void NoStarRecordOutsideLevelsOneToFifty(int level)
    {
        var f = new OutcomeFixture(bottles: 1);
        LevelSelection.LeveNo = level;
        CompleteAt(f, 0, 5);
        f.T.Seconds(6);
        // The stars still light for the player; only the saved "L…S" key is withheld.
        Assert.Equal(3, Lit(f.Results));
        Assert.DoesNotContain(f.E.Prefs.All.Keys, k => k.StartsWith('L') && k.EndsWith('S'));
    }

    [Fact]
    public void ALaterWorseCompletionReplacesTheRecordAtOnce()
    {
        var f = new OutcomeFixture(bottles: 1);
        f.E.Prefs.SetInt("L3S", 3);
        LevelSelection.LeveNo = 3;
        // A reading of 1:30 earns one star, which overwrites the stored 3: the record is the
        // latest result, not the best.
        CompleteAt(f, 1, 30);
        f.T.Seconds(1.6f);
        f.T.Frames(2);
        Assert.Equal(1, f.E.Prefs.GetInt("L3S"));
    }

    [Fact]
    public void GameOverPanelCountsTheScoreWithoutStarsOrRecord()
    {
        var f = new OutcomeFixture(bottles: 3);
        LevelSelection.LeveNo = 4;
        f.T.Frames(1);
        f.Clock.clockSpeed = 0;
        f.Clock.seconds = 30;
        GameManager.totalBalls = 0;
        GameManager.extraBalls = 0;
        // Set after the first frame, because the game object's first activation clears the score.
        GUICOntroller.Score = 50; // one group of three down
        f.E.CreateObject("Level Manager").AddComponent<StillLost>();
        f.T.Seconds(1.6f);
        Assert.True(f.GameOverPanel.ActiveSelf);
        var p = f.LossResults;
        Assert.Null(p.star1);
        // The values need up to 1.5 s to count up, and the total then takes about another second.
        f.T.Seconds(1.5f + 1.1f);
        Assert.Equal("50", p.LevelScoreValue!.Text);
        Assert.Equal("0", p.BallsLeftValue!.Text);
        Assert.Equal(50, p.score);
        Assert.Equal("50", p.TotalScore!.Text);
        // A loss writes no preference at all, not just no star record.
        Assert.Empty(f.E.Prefs.All);
        Assert.False(f.CompletePanel.ActiveSelf);
    }

    [Fact]
    public void CountUpTruncatesOnTheWayAndEndsExactlyOnTarget()
    {
        var te = new TestEngine(catalog: OutcomeFixture.Catalog());
        te.Load("Level7");
        var c = te.Engine.CreateObject("Counter").AddComponent<ScoreCounter>(k => { k.duration = 1; k.targetScore = 500; });
        te.Frames(1);
        c.OnIncrementScore();
        Assert.Equal(0, c.score);
        var seen = new List<int>();
        var elapsed = 0f;
        var expected = new List<int>();
        while (elapsed < 1)
        {
            te.Frames(1);
            elapsed += TestEngine.Dt;
            seen.Add(c.score);
            // Elapsed time is summed frame by frame here so that float rounding matches the
            // counter's. At 60 frames a second the first step is 500 / 60 = 8.33, shown as 8, and
            // the frame that reaches one second gives exactly 500.
            expected.Add(elapsed < 1 ? (int)(500 * elapsed) : 500);
        }
        Assert.Equal(expected, seen);
        // Shows that the count passes through arbitrary whole numbers instead of moving in tens.
        Assert.Contains(seen, v => v % 10 != 0 && v < 500);
        Assert.Equal(500, seen[^1]);
        Assert.True(seen.Take(seen.Count - 1).All(v => v < 500));
        te.Frames(5);
        Assert.Equal(500, c.score);
    }
}

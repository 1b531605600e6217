/*
 * Plays the "Level7" scene by simulated input, from the press on its start button to the stored
 * star record. The bottle groups are children of "LevelBottles", so the container's child count
 * tells how many still stand. One throw goes between the first two groups, then one at each of the
 * other two, and the checks between throws depend on that order.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>Three stars ask for a finish under 11 s without a reserve ball, that is with three throws at
/// most (the fourth brings a reserve ball in). The first level allows it to a good thrower.</summary>
public class ThreeStarTests
{
    [Fact]
    public void Level_1_falls_to_three_good_throws_one_of_them_taking_two_groups_for_three_stars()
    {
        var t = new TestEngine();
        LevelSelection.LeveNo = 1;
        t.Load("Level7");
        var start = t.Find("Start Button").GetComponent<UIRect>()!.ScreenRect;
        t.Press(start.X + start.Width / 2, start.Y + start.Height / 2);
        t.Release(start.X + start.Width / 2, start.Y + start.Height / 2);
        t.Seconds(0.6f);
        var container = t.Find("LevelBottles").Transform;
        // The list is a snapshot: groups leave the container as they break, yet groups[2] and
        // groups[3] still name the same objects later.
        var groups = container.Children.Select(c => c.Object).ToList();
        Assert.Equal(4, groups.Count);
        // The rightmost bottle of the first group and the leftmost of the second are the two
        // facing edges, and the throw is aimed between them.
        var wine = groups[0].Transform.Children.Select(c => c.Object).MaxBy(b => b.Transform.Position.X)!;
        var pyramid = groups[1].Transform.Children.Select(c => c.Object).Where(b => b.Tag == "bottles").MinBy(b => b.Transform.Position.X)!;
        Assert.True(pyramid.Transform.Position.X - wine.Transform.Position.X < 0.5f, "the wine row and the pyramid stand close enough to share a throw");

        // into the gap between the two: both break at once
        var seam = (wine.Transform.Position + pyramid.Transform.Position) / 2 + new Vector3(0, 0.3f, -0.2f);
        AimedThrow.At(t, t.Find("Player 2"), seam);
        var x2 = t.Find("X2");
        // Sampled after each of the 90 frames and kept once true, so a bonus that is hidden again
        // before the loop ends still counts.
        var doubled = false;
        for (var i = 0; i < 90; i++)
        {
            t.Frames();
            doubled |= x2.ActiveSelf;
        }
        Assert.Equal(2, container.ChildCount);
        Assert.True(doubled, "the x2 bonus was not shown");

        foreach (var (ball, group) in new[] { ("Player 3", groups[2]), ("Player 1", groups[3]) })
        {
            var bottle = group.Transform.Children.Select(c => c.Object).Where(b => b.Tag == "bottles").MinBy(b => b.Transform.Position.Y)!;
            AimedThrow.At(t, t.Find(ball), bottle.Transform.Position + new Vector3(0, 0.2f, -0.22f));
            t.Seconds(1.5f);
        }
        Assert.Equal(0, container.ChildCount);
        Assert.True(GUICOntroller.LevelComplete);
        Assert.Equal(6, GameManager.extraBalls);
        // The star record is read five seconds after the level is complete, so a later write would
        // fail the test.
        t.Seconds(5);
        Assert.Equal(3, t.Engine.Prefs.GetInt("L1S"));
    }
}

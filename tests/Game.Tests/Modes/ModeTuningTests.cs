/*
 * Measures how the modes feel to play by sending swipes and pointer moves into the real scenes and
 * tracking where the ball or board goes. Open loads a scene and lets it settle, and Swipe turns a
 * start, an end and a frame count into a press, even moves and a release. The tests then step
 * frames and keep the largest distances, because a throw may go too far and come back before the
 * last frame. Most limits are ranges, which leave room for the physics but not for a different
 * tuning.
 */
using System.Numerics;
using ShatterAlley.Game.Modes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The ranges tuned to be played: throws that follow the swipe and stay in the range, bounded pushes
/// and kicks, targets in view, and a board that answers the pointer and levels itself.</summary>
public class ModeTuningTests
{
    private static TestEngine Open(string scene)
    {
        var t = new TestEngine();
        t.Load(scene);
        t.Frames(3);
        return t;
    }

    /// <summary>A press on the object, moves straight to the end point over the frames, and the release.</summary>
    private static void Swipe(TestEngine t, Vector2 from, Vector2 to, int frames)
    {
        t.Press(from.X, from.Y);
        // Equal steps make the swipe speed the length divided by the frames: 300 pixels over 12
        // frames move 25 a frame.
        for (var i = 1; i <= frames; i++) t.Move(from.X + (to.X - from.X) * i / frames, from.Y + (to.Y - from.Y) * i / frames);
        t.Release(to.X, to.Y);
    }

    /// <summary>
    /// The three swipes differ in length but hardly in speed, at 25, 25 and about 27 pixels a
    /// frame. One expected speed therefore fits them all: 400 * 0.2 / 9, about 8.9.
    /// </summary>
    [Theory]
    [InlineData(300, 12)]
    [InlineData(450, 18)]
    [InlineData(650, 24)]
    public void A_swipe_throw_keeps_its_weight_so_its_speed_follows_the_swipe_and_the_range_catches_it(float length, int frames)
    {
        var t = Open("SwipeRange");
        var ball = t.Find("Player2");
        var at = t.ScreenOf(ball);
        Swipe(t, at, at + new Vector2(0, length), frames);
        var rb = ball.GetComponent<RigidBody>()!;
        t.Frames(1);
        // the same weight (9) whatever the swipe: a slow swipe's forward speed is strength 400 / 9 * 0.2
        Assert.Equal(9, rb.Mass);
        Assert.Equal(400 * 0.2f / 9, rb.Velocity.Z, 0.3f);
        var far = 0f;
        for (var i = 0; i < 300; i++)
        {
            t.Frames(1);
            far = MathF.Max(far, ball.Transform.Position.Z);
        }
        // The lower bound shows that the ball really flew, the upper one that the range stopped
        // it.
        Assert.InRange(far, 3, 10.5f);
        Assert.InRange(ball.Transform.Position.Y, -0.1f, 10f);
    }

    [Fact]
    public void The_three_throw_and_power_shot_slots_hold_different_clips()
    {
        var t = Open("SwipeRange");
        var g = t.Engine.AllObjects().Select(o => o.GetComponent<GamManager>()).First(x => x != null)!;
        Assert.Equal(3, g.BallThrow.Select(c => c.Name).Distinct().Count());
        Assert.Equal(3, g.PowerShot.Select(c => c.Name).Distinct().Count());
    }

    /// <summary>
    /// Short, hard pushes of 100 and 270 pixels a frame, and one to the left. The largest absolute
    /// X is kept, so one limit serves both directions.
    /// </summary>
    [Theory]
    [InlineData(300, 3)]
    [InlineData(540, 2)]
    [InlineData(-300, 3)]
    public void A_sideways_push_rolls_the_ball_along_the_lane_and_no_further(float dx, int frames)
    {
        var t = Open("SideRange");
        var ball = t.Find("Player2");
        var at = t.ScreenOf(ball);
        var top = 0f;
        var wide = 0f;
        Swipe(t, at, at + new Vector2(dx, 0), frames);
        for (var i = 0; i < 240; i++)
        {
            t.Frames(1);
            top = MathF.Max(top, ball.Transform.Position.Y);
            wide = MathF.Max(wide, MathF.Abs(ball.Transform.Position.X));
        }
        Assert.True(top < 1.5f, $"the ball rose to {top}");
        Assert.True(wide < 3.2f, $"the ball went {wide} m along");
    }

    /// <summary>
    /// A bottle outside the view could not be aimed at, so each one's projected point must lie at
    /// least 10 pixels inside the window.
    /// </summary>
    [Fact]
    public void Both_ends_of_the_side_range_stand_inside_a_portrait_window()
    {
        var t = Open("SideRange");
        var bottles = t.Engine.AllObjects().Where(o => o.Tag == "bottles").ToList();
        Assert.Equal(6, bottles.Count);
        foreach (var b in bottles)
        {
            var s = t.ScreenOf(b);
            Assert.InRange(s.X, 10, t.Engine.Screen.Width - 10);
            Assert.InRange(s.Y, 10, t.Engine.Screen.Height - 10);
        }
    }

    /// <summary>
    /// Over 8 frames the swipes move from about 62 up to 2500 pixels a frame, the longest ending
    /// far outside the window. The kick's strength must therefore be bounded and not simply grow
    /// with the length.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(5000)]
    [InlineData(20000)]
    public void A_kick_stays_within_the_range_however_long_the_swipe(float dy)
    {
        var t = Open("KickRange");
        var ball = t.Find("Football");
        var at = t.ScreenOf(ball);
        Swipe(t, at, at + new Vector2(30, dy), 8);
        var far = 0f;
        var top = 0f;
        for (var i = 0; i < 200; i++)
        {
            t.Frames(1);
            far = MathF.Max(far, ball.Transform.Position.Z);
            top = MathF.Max(top, ball.Transform.Position.Y);
        }
        // Without this a ball that never moved would pass the upper limits below.
        Assert.True(far > 5, "no kick");
        // the fence behind the goal and the net overhead catch what the bounds do not
        Assert.True(far < 17.5f && top < 10, $"the kick went {far} m and {top} m up");
        // five seconds after the kick the ball is back on its spot, ready for the next
        t.Seconds(5.5f);
        Assert.True(Vector3.Distance(ball.Transform.Position, new Vector3(0, 0.25f, 0)) < 0.1f);
        Assert.True(ball.GetComponent<SwipeScript>()!.Enabled);
    }

    /// <summary>
    /// The Y part of the board's up direction is the cosine of its lean. The clamp is needed
    /// because rounding can push it just past 1, where Acos gives NaN.
    /// </summary>
    private static float Tilt(SceneObject board) => MathF.Acos(Math.Clamp(board.Transform.Up.Y, -1, 1)) * MathUtil.Rad2Deg;

    [Fact]
    public void The_board_tilts_in_proportion_to_the_pointer_and_levels_itself_when_left_alone()
    {
        var t = Open("Sandbox");
        var board = t.Find("Board");
        float x = 270, y = 400;
        t.Move(x, y);
        t.Frames(70); // the pointer at rest: the board stays level
        Assert.True(Tilt(board) < 0.5f);
        // Moves the pointer up 50 pixels and later 50 more. Twice the distance should give about
        // twice the tilt, so the ratio of the two must come out near 2.
        for (var i = 0; i < 5; i++) t.Move(x, y += 10);
        t.Frames(3);
        var one = Tilt(board);
        for (var i = 0; i < 5; i++) t.Move(x, y += 10);
        t.Frames(3);
        var two = Tilt(board);
        Assert.InRange(one, 2, 8);
        Assert.InRange(two / one, 1.6f, 2.4f);
        // a sweep across the window turns it well round
        var before = board.Transform.Forward;
        for (var i = 0; i < 27; i++) t.Move(x += 10, y);
        t.Frames(5);
        // Height is dropped from both directions so that the lean does not count as turning. The
        // left one is not normalised beforehand, hence the division by its length.
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(before with { Y = 0 }, Vector3.Normalize(board.Transform.Forward with { Y = 0 })) / (before with { Y = 0 }).Length(), -1, 1)) * MathUtil.Rad2Deg;
        Assert.True(turned > 60, $"a 270 px sweep turned the board {turned} degrees");
        t.Seconds(4);
        Assert.True(Tilt(board) < 1.5f, $"left alone the board still leans {Tilt(board)} degrees");
    }

    /// <summary>
    /// Sets the ball beside the board three times. Each fall must count once and bring the ball
    /// back to the drop point, the third included, although that one also ends the run as a loss.
    /// </summary>
    [Fact]
    public void A_ball_that_falls_off_the_board_is_put_back_and_the_third_fall_ends_the_run()
    {
        var t = Open("Sandbox");
        var ball = t.Find("Player");
        var goal = t.Engine.AllObjects().Select(o => o.GetComponent<SandboxGoal>()).First(g => g != null)!;
        for (var n = 1; n <= 3; n++)
        {
            ball.Transform.Position = new Vector3(6, 0.5f, 0);
            t.Frames(2);
            Assert.Equal(n, goal.Falls);
            Assert.True(Vector3.Distance(ball.Transform.Position, goal.Drop) < 0.3f);
        }
        Assert.True(goal.Ended);
        Assert.False(goal.Won);
        Assert.True(GUICOntroller.GameOver);
    }

    [Fact]
    public void Every_pick_up_stands_where_the_ball_can_reach_it_however_the_board_leans()
    {
        var t = Open("Sandbox");
        var board = t.Find("Board");
        // A plain tilt would not show a pick up that ignores the turn, so the board is both leaned
        // by 12 degrees and turned by 40.
        board.Transform.Rotation = MathUtil.Euler(12, 40, 0);
        t.Frames(2);
        foreach (var p in t.Engine.AllObjects().Where(o => o.Tag == "Pick Up"))
        {
            // Measured in the board's own space, where a pick up that moves with the board keeps
            // its height and place whatever the rotation.
            var local = board.Transform.InverseTransformPoint(p.Transform.Position);
            // just above the board's top, where a rolling ball's middle passes
            Assert.InRange(local.Y, 0.3f, 0.7f);
            Assert.InRange(MathF.Abs(local.X), 0, 3.5f);
            Assert.InRange(MathF.Abs(local.Z), 0, 3.5f);
        }
    }
}

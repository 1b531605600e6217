/*
 * Plays whole swipes in Level7 by queuing pointer events, one per frame, and reads the outcome
 * from the ball counts, the sounds played and the ball's components. A throw needs a press on a
 * ball, a move that starts the drag and a release high enough up the window; its force follows
 * from the pixels covered and the time since the press. That makes the number and length of frames
 * part of a test's input. Thrown balls draw on the hand first and then on the reserve, and the
 * game-over countdown starts when both are empty.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>Swipes through the real pointer path in Level7: throw strength, power shots, what is not a
/// throw, the reserve refill and the game-over countdown.</summary>
public class ThrowTests
{
    /// <summary>
    /// The rows fit strength = speed / 100 - 8, with 5 as the lowest force. For example 475 px in
    /// 16 frames of 1/64 s is 1900 px/s, and 19 - 8 = 11, which is not yet a power shot; 12 is. The
    /// edge row uses 1/64 s because binary floats hold it exactly, so the summed times carry no
    /// rounding error that could tip the result.
    /// </summary>
    public static TheoryData<float, int, float, bool, float> Strengths => new()
    {
        // pixels, frames between press and release, frame length, power shot, ball force
        { 600, 18, 1 / 60f, true, 12 },   // 2000 px/s: strength 12
        { 400, 24, 1 / 60f, false, 5 },   // 1000 px/s: strength 2, clamped to 5
        { 475, 16, 1 / 64f, false, 11 },  // 1900 px/s: strength exactly 11
        { 500, 16, 1 / 64f, true, 12 },   // 2000 px/s on exact frames
        { 350, 16, 1 / 64f, false, 6 },   // 1400 px/s: strength 6
    };

    [Theory]
    [MemberData(nameof(Strengths))]
    public void Swipe_speed_sets_strength_and_power_shot(float pixels, int frames, float step, bool power, float force)
    {
        var f = new PlayFixture(step: step);
        var ball = f.Ball(3);
        var start = f.ScreenOf(ball);
        f.Swipe(ball, start + new Vector2(0, pixels), frames);

        Assert.Equal(force, f.Manager.ballforce, 1e-3f);
        Assert.Equal(3, GameManager.totalBalls);
        Assert.Equal(power ? 1 : 0, f.Played("power_shot"));
        Assert.Equal(power ? 0 : 1, f.Played("throw"));
        // The ball's second child and its trail belong to the power shot and stay off for a normal
        // throw.
        Assert.Equal(power, ball.Transform.GetChild(1).Object.ActiveSelf);
        Assert.Equal(power, ball.GetComponent<TrailRenderer>()!.Enabled);
        var rotation = ball.GetComponent<Rotattion>()!;
        // A thrown ball gives up its rack behaviour and its movement locks, so that the physics
        // alone carries it.
        Assert.False(rotation.Enabled);
        Assert.False(rotation.drag);
        Assert.Equal(Freeze.None, ball.GetComponent<RigidBody>()!.Constraints);
        Assert.False(f.Manager.readyToshoot);
        Assert.Equal(1, f.Manager.shootedBall);
    }

    [Fact]
    public void A_thrown_ball_flies_without_contacts_for_a_fifth_of_a_second_towards_the_aim()
    {
        var f = new PlayFixture();
        var ball = f.Ball(2);
        var collider = ball.GetComponent<SphereCollider>()!;
        f.Throw(ball, new Vector2(208, 420));
        Assert.False(collider.Enabled);
        // The ball is not aimed at the marker itself but at a point 1.5 above and 1 behind it.
        var aim = f.T.Find("BallTarget").Transform.Position + new Vector3(0, 1.5f, 1);
        var before = Vector3.Distance(ball.Transform.Position, aim);
        f.Run(0.1f);
        Assert.False(collider.Enabled);
        Assert.True(Vector3.Distance(ball.Transform.Position, aim) < before * 0.7f);
        // Brings the flight to about 0.22 s, just past the fifth of a second without contacts.
        f.Run(0.12f);
        Assert.True(collider.Enabled);
        Assert.Equal(0, f.BallTargetZ());
    }

    /// <summary>
    /// These texts pick the case in the switch below. The strip release is its default branch, so a
    /// misspelt name would silently run that case.
    /// </summary>
    public static TheoryData<string> NonThrows => new() { "release at 300", "no drag", "release in the strip" };

    [Theory]
    [MemberData(nameof(NonThrows))]
    public void A_release_that_is_no_throw_costs_no_ball(string how)
    {
        var f = new PlayFixture();
        var ball = f.Ball(1);
        var start = f.ScreenOf(ball);
        f.Press(start);
        switch (how)
        {
            case "release at 300":
                f.Move(start + new Vector2(10, 0));
                f.Move(new Vector2(start.X + 10, 300));
                f.Release(new Vector2(start.X + 10, 300));
                break;
            // The release is high enough for a throw, but without a move in between no drag has
            // begun.
            case "no drag":
                f.Frames(10);
                f.Release(new Vector2(start.X, 700));
                break;
            default:
                // Here there is a drag, but it ends only 20 px above the press.
                f.Move(start + new Vector2(30, 0));
                f.Release(start + new Vector2(30, 20));
                break;
        }
        f.Frames(2);

        Assert.Equal(4, GameManager.totalBalls);
        Assert.Equal(0, f.Played("throw") + f.Played("power_shot"));
        // A throw would have switched off both of these, so they show that the ball is back in its
        // resting state.
        Assert.True(ball.GetComponent<Rotattion>()!.Enabled);
        Assert.True(ball.GetComponent<SphereCollider>()!.Enabled);
        Assert.DoesNotContain(f.E.AllObjects(), o => o.Name == "Attachment Point");
        // the ball can still be thrown later
        f.Throw(ball, new Vector2(start.X, 450));
        Assert.Equal(3, GameManager.totalBalls);
    }

    [Theory]
    [InlineData(540, 960, 450, 12, "power_shot")]   // 450 px in no time: infinitely strong before
    [InlineData(1080, 1920, 600, 12, "power_shot")]  // the line follows the window: 600 px up clears it
    public void A_swipe_made_while_time_stands_still_gets_a_finite_strength(int width, int height, float up, float force, string sound)
    {
        var f = new PlayFixture();
        // The window is resized before the ball's screen position is taken, so the swipe starts
        // where the ball appears at the new size.
        f.E.Screen.Width = width;
        f.E.Screen.Height = height;
        var ball = f.Ball(3);
        var start = f.ScreenOf(ball);
        // With the scale at 0 no game time passes between press and release, so dividing the
        // pixels by the time would divide by zero. The expected force is the top value of 12.
        f.E.Time.Scale = 0;
        f.Press(start);
        f.Move(start + new Vector2(12, 0));
        f.Move(start + new Vector2(0, up));
        f.Release(start + new Vector2(0, up));

        Assert.Equal(3, GameManager.totalBalls);
        Assert.Equal(force, f.Manager.ballforce);
        Assert.Equal(1, f.Played(sound));
        // Time has to run again before the body moves. Only then would an infinite or NaN force
        // show up in its velocity and position.
        f.E.Time.Scale = 1;
        f.Frames(3);
        Assert.True(MathUtil.IsFinite(ball.GetComponent<RigidBody>()!.Velocity));
        Assert.True(MathUtil.IsFinite(ball.Transform.Position));
    }

    [Fact]
    public void Reserve_refills_the_hand_one_ball_per_throw_then_the_level_is_lost()
    {
        var f = new PlayFixture();
        // the targets stand well out of reach, so no throw can clear the level by luck
        f.LevelBottles.Transform.Position += new Vector3(200, 0, 0);
        var icons = Enumerable.Range(1, 6).Select(i => f.T.Find($"Ball Icon {i}").GetComponent<UIImage>()!).ToArray();
        var hand = new List<int>();
        var reserve = new List<int>();
        for (var n = 1; n <= 10; n++)
        {
            // The first four balls are the rack's numbered ones. Later ones are all named
            // "Player", and balls already thrown can still be around, so the one to throw is found
            // by its Rotattion, which a throw switches off.
            var ball = n <= 4 ? f.Ball(n) : f.E.AllObjects().Last(o => o.Name == "Player" && o.GetComponent<Rotattion>()!.Enabled);
            f.Throw(ball, new Vector2(f.ScreenOf(ball).X, 430));
            hand.Add(GameManager.totalBalls);
            reserve.Add(GameManager.extraBalls);
            Assert.Equal(GameManager.extraBalls, icons.Count(i => i.Enabled));
            // Throws 4 to 9 empty the hand and bring a new ball from the reserve. Being made
            // during play, it must get the same references to scene objects as the rack's balls
            // have.
            if (n >= 4 && n < 10)
            {
                var fresh = f.E.AllObjects().Last(o => o.Name == "Player");
                Assert.Same(f.T.Find("CenterPoint"), fresh.GetComponent<Rotattion>()!.CenterPoint);
                Assert.Same(f.T.Find("X2"), fresh.GetComponent<PlayerHit>()!.Score2Xobject);
                Assert.True(Vector3.Distance(f.T.Find("ExtraBallSpawnPoint").Transform.Position, fresh.Transform.Position) < 0.5f);
                f.Run(0.5f);
            }
            if (n < 10) Assert.False(GUICOntroller.GameOver);
        }
        // Throw 4 takes the hand from 1 to 0 and the refill puts it back to 1 while the reserve
        // drops from 6 to 5. Throw 9 uses up the reserve, so after throw 10 the hand stays at 0.
        Assert.Equal([3, 2, 1, 1, 1, 1, 1, 1, 1, 0], hand);
        Assert.Equal([6, 6, 6, 5, 4, 3, 2, 1, 0, 0], reserve);
        Assert.Equal(10, f.Manager.shootedBall);
        // each hidden icon let go of its spent ball once
        Assert.Equal(6, f.E.Roots.Count(o => o.Name == "Spent Ball" && o.ActiveSelf));

        // a target has gone meanwhile; the countdown runs half a second, then writes the score
        f.LevelBottles.Transform.GetChild(0).SetParent(null);
        // Counted after one target was taken away. The score is written when the countdown ends,
        // so that target still counts: 1 gone times 50 is 50.
        var left = f.LevelBottles.Transform.ChildCount;
        f.Run(0.4f);
        Assert.False(GUICOntroller.GameOver);
        f.Run(0.15f);
        Assert.True(GUICOntroller.GameOver);
        Assert.Equal((GameManager.CompleteScore - left) * 50, GUICOntroller.Score);
        Assert.Equal(50, GUICOntroller.Score);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_last_ball_that_clears_the_level_raises_no_game_over(bool completeFlag)
    {
        var f = new PlayFixture();
        // One ball in hand and none in reserve, so this throw is the last and would lose the
        // level.
        GameManager.totalBalls = 1;
        GameManager.extraBalls = 0;
        f.Throw(f.Ball(2), new Vector2(208, 430));
        Assert.Equal(0, GameManager.totalBalls);
        f.Run(0.2f);
        // The targets go 0.2 s after the throw, while the half-second countdown is still running.
        // In the false case the test does not touch LevelComplete, so the emptied LevelBottles has
        // to be enough to prevent the game over.
        f.LevelBottles.Transform.DetachChildren();
        if (completeFlag) GUICOntroller.LevelComplete = true;
        f.Run(1.5f);
        Assert.False(GUICOntroller.GameOver);
    }

    [Fact]
    public void While_the_level_is_complete_the_aim_stays_and_presses_pick_nothing()
    {
        var f = new PlayFixture();
        var marker = f.T.Find("BallTarget").Transform;
        GUICOntroller.LevelComplete = true;
        var before = marker.Position;
        var ball = f.Ball(1);
        f.Swipe(ball, f.ScreenOf(ball) + new Vector2(0, 500), 20);
        Assert.Equal(before, marker.Position);
        Assert.Equal(4, GameManager.totalBalls);
        Assert.Null(f.Manager.ball);
        Assert.DoesNotContain(f.E.AllObjects(), o => o.Name == "Attachment Point");
    }

    [Fact]
    public void Aim_marker_follows_the_pointer_on_the_plane_z_0()
    {
        var f = new PlayFixture();
        // A move without a press is enough to aim.
        f.Move(new Vector2(100, 700));
        var marker = f.T.Find("BallTarget").Transform.Position;
        Assert.Equal(0, marker.Z);
        // Projects the marker back to the screen. ScreenOf rounds to whole pixels, which the
        // half-pixel tolerance allows for.
        var screen = f.ScreenOf(f.T.Find("BallTarget"));
        Assert.Equal(100, screen.X, 0.5f);
        Assert.Equal(700, screen.Y, 0.5f);
    }

    /// <summary>Where a ball is at each physics step, seen from inside the step.</summary>
    private sealed class StepProbe : Behaviour
    {
        public SceneObject? Ball;
        public readonly List<(float T, Vector3 P)> Seen = new();

        /// <summary>
        /// Sampling inside the step gives the same series of moments at any frame rate, whereas
        /// positions read once a frame would not be comparable. Ball must be set before the first
        /// step, which the callback at AddComponent does.
        /// </summary>
        public override void PhysicsStep() => Seen.Add((Time.FixedTime, Ball!.Transform.Position));
    }

    /// <summary>The ball's place at each physics step after the release of the same swipe, made at a frame rate.</summary>
    private static List<Vector3> StepsAfterRelease(float step)
    {
        var f = new PlayFixture(step: step);
        var ball = f.Ball(3);
        var probe = f.E.CreateObject("Probe").AddComponent<StepProbe>(p => p.Ball = ball);
        var start = f.ScreenOf(ball) + new Vector2(4, 0);
        // pressed and nudged, held until the ball rests under the finger, then the same flick in seconds
        f.Press(start - new Vector2(4, 0));
        f.Move(start);
        f.Run(0.5f);
        // Rounded to whole frames: 18 at 60 a second, but 4 at 12 a second, which makes 0.33 s
        // instead of 0.3 s. The force does not change with this, because 260 px in either time is
        // slow enough to be raised to the minimum of 5.
        var frames = (int)MathF.Round(0.3f / step);
        for (var i = 1; i < frames; i++) f.Move(start + new Vector2(0, 260f * i / frames));
        f.Release(start + new Vector2(0, 260));
        var released = f.E.Time.FrameTime;
        f.Run(1.2f);
        // Keeps only steps after the release; the small margin stops float rounding from letting
        // in a step at the release itself. Both series thus begin with the first step of free
        // flight.
        return probe.Seen.Where(s => s.T > released + 1e-4f).Select(s => s.P).Take(40).ToList();
    }

    [Theory]
    [InlineData(1 / 20f)]
    [InlineData(1 / 12f)]
    [InlineData(1 / 120f)]
    public void A_swipe_flies_the_same_way_at_any_frame_rate(float step)
    {
        var at60 = StepsAfterRelease(1 / 60f);
        var other = StepsAfterRelease(step);
        // Checked first, because the loop indexes this list by the length of the 60-frame one.
        Assert.Equal(40, other.Count);
        for (var i = 0; i < at60.Count; i++)
            Assert.True(Vector3.Distance(at60[i], other[i]) < 0.01f, $"step {i}: {other[i]} at {1 / step:F0} frames a second, {at60[i]} at 60");
    }
}

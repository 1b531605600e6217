/*
 * Tests two swipe controllers, GamManager with its upward throw and ObjectRotator with its
 * sideways push, through simulated touches on a ControllerRig. ThrowRig sets up the ball and
 * manager, and ThrowAndReturn throws and then resets the ball so that the next swipe finds it at
 * the screen centre. The manager takes a ball off the count about two seconds after a throw, and
 * the last one sets the static GUICOntroller.GameOver. ObjectRotator counts nothing and ignores
 * that flag. The countdown checks depend on how much game time has run since the throw.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class SwipeThrowTests
{
    /// <summary>
    /// Straight ahead of the camera, so the ball is under the screen centre where most swipes
    /// begin.
    /// </summary>
    private static readonly Vector3 BallAt = new(0, 0, 5);

    private static (ControllerRig Rig, GamManager Manager, SceneObject Ball) ThrowRig(bool withRotation1 = false)
    {
        var rig = new ControllerRig().WithCamera();
        var ball = rig.Ball("Player1", BallAt, withRotation1);
        var manager = rig.Controller<GamManager>();
        rig.T.Frames();
        return (rig, manager, ball);
    }

    // frames from press to release at 60 per second: 120 px in 6 frames is 1,200 px/s
    [Theory]
    [InlineData(120, 6, 400f, false)]
    [InlineData(120, 3, 400f, false)]
    [InlineData(180, 3, 600f, true)]
    [InlineData(240, 3, 800f, true)]
    [InlineData(360, 3, 800f, true)]
    public void Upward_swipe_throws_with_a_clamped_strength_and_a_power_shot_from_600(float pixels, int frames, float strength, bool powerShot)
    {
        var (rig, manager, ball) = ThrowRig();
        var from = rig.Centre;
        rig.Swipe(from, from + new Vector2(0, pixels), frames);
        rig.T.Frames(3);

        // The strength is the speed / 6, held between 400 and 800: 120 px in 3 frames is 2,400
        // px/s and gives 400, 180 px gives 3,600 / 6 = 600, and 360 px gives 1,200, cut to 800.
        Assert.Equal(pixels * 60 / frames, manager.LastSpeed, 0.5f);
        Assert.Equal(strength, manager.LastStrength, 0.01f);
        var v = ball.GetComponent<RigidBody>()!.Velocity;
        // impulse (vec.x × sp, vec.y × 500, sp × 0.2) on a body of mass 1, straight up the screen
        Assert.Equal(strength * 0.2f, v.Z, 0.01f);
        Assert.True(v.Y > 0.03f * 500, $"upward speed {v.Y}");
        Assert.Equal(0, v.X, 1e-3f);
        Assert.Equal(1, rig.SoundsNamed("throw"));
        Assert.Equal(powerShot ? 1 : 0, rig.SoundsNamed("power_shot"));
        // A power shot swaps the look: the effect child and its trail come on while the ball's
        // usual mesh is hidden. A plain throw leaves it the other way round.
        var effect = ball.Transform.GetChild(2).Object;
        Assert.Equal(powerShot, effect.ActiveSelf);
        Assert.Equal(powerShot, effect.Transform.GetChild(2).Object.GetComponent<TrailRenderer>()!.Enabled);
        Assert.Equal(!powerShot, ball.Transform.GetChild(1).GetChild(0).Object.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// The rows fail on one point each: the wrong direction, no length, or a press outside the ball
    /// with an otherwise valid upward swipe of 60 px.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2> NoThrows() => new()
    {
        { "downward", new(270, 480), new(270, 300) },
        { "sideways", new(270, 480), new(470, 480) },
        { "tap in the middle of a level camera", new(270, 480), new(270, 480) },
        { "press that misses the ball", new(20, 900), new(20, 960) },
    };

    [Theory]
    [MemberData(nameof(NoThrows))]
    public void Release_that_is_not_an_upward_swipe_on_a_ball_throws_nothing(string why, Vector2 from, Vector2 to)
    {
        var (rig, manager, ball) = ThrowRig();
        rig.Swipe(from, to);
        // Longer than the two-second delay, so a ball wrongly taken off the count would have shown
        // up by the last check.
        rig.T.Seconds(2.5f);
        Assert.True(ball.GetComponent<RigidBody>()!.Velocity == Vector3.Zero, why);
        Assert.Empty(rig.E.Audio.Played);
        Assert.Equal(4, manager.BallsLeft);
    }

    [Fact]
    public void Tap_throws_when_the_camera_ray_through_it_rises()
    {
        // the two points under a tap lie 0.1 apart along the camera ray: pitched up 45 degrees, that ray rises 0.07
        var rig = new ControllerRig().WithCamera(pitchDegrees: -45);
        // Turning the ball's position by the camera's pitch keeps it 5 units ahead on the centre
        // ray, where the tap lands.
        var ball = rig.Ball("Player1", Vector3.Transform(BallAt, MathUtil.Euler(-45, 0, 0)));
        rig.Controller<GamManager>();
        rig.T.Frames();
        rig.Swipe(rig.Centre, rig.Centre);
        rig.T.Frames(3);
        Assert.True(ball.GetComponent<RigidBody>()!.Velocity.Z > 0);
        Assert.Equal(1, rig.SoundsNamed("throw"));
    }

    [Fact]
    public void Press_and_release_in_one_frame_give_a_finite_strength()
    {
        // a tap within one frame has no hold time; the camera is pitched up so that the tap counts as upward
        var rig = new ControllerRig().WithCamera(pitchDegrees: -45);
        var ball = rig.Ball("Player1", Vector3.Transform(BallAt, MathUtil.Euler(-45, 0, 0)));
        var manager = rig.Controller<GamManager>();
        rig.T.Frames();
        // Both events are queued before a frame runs, so one frame handles press and release.
        rig.E.Input.Enqueue(new PointerEvent(PointerEventKind.Press, rig.Centre));
        rig.E.Input.Enqueue(new PointerEvent(PointerEventKind.Release, rig.Centre));
        rig.T.Frames(4);
        // With zero hold time, distance / time has no usable value. The speed is 0 instead, and
        // the lower limit lifts the strength to 400, which gives 400 × 0.2 = 80 along z.
        Assert.Equal(0, manager.LastSpeed);
        Assert.Equal(400, manager.LastStrength);
        var v = ball.GetComponent<RigidBody>()!.Velocity;
        ControllerRig.AssertFinite(v, "thrown ball velocity");
        Assert.Equal(80, v.Z, 0.01f);

        // the sideways twin: a one-frame tap on a ball right of the middle
        var side = new ControllerRig().WithCamera();
        // One unit to the right, so the camera ray through the ball leans right and the tap counts
        // as a push to that side.
        var other = side.Ball("Player1", new Vector3(1, 0, 5));
        var rotator = side.Controller<ObjectRotator>();
        side.T.Frames();
        var at = side.T.ScreenOf(other);
        side.E.Input.Enqueue(new PointerEvent(PointerEventKind.Press, at));
        side.E.Input.Enqueue(new PointerEvent(PointerEventKind.Release, at));
        side.T.Frames(4);
        // The sideways controller's lower limit is 100, against 400 for a throw.
        Assert.Equal(100, rotator.LastStrength);
        var w = other.GetComponent<RigidBody>()!.Velocity;
        ControllerRig.AssertFinite(w, "nudged ball velocity");
        Assert.True(w.X > 0);
    }

    [Fact]
    public void Throw_frees_the_ball_and_switches_off_its_drag_rotate_behaviour()
    {
        var (rig, _, ball) = ThrowRig(withRotation1: true);
        var rb = ball.GetComponent<RigidBody>()!;
        // Set by hand, so that finding no constraints afterwards proves the throw removed them.
        rb.Constraints = Freeze.PositionZ | Freeze.RotationX;
        rig.Swipe(rig.Centre, rig.Centre + new Vector2(0, 150));
        rig.T.Frames(3);
        Assert.False(ball.GetComponent<Rotation1>()!.Enabled);
        Assert.Equal(Freeze.None, rb.Constraints);
        Assert.True(rb.Velocity.Z > 0);
    }

    /// <summary>Throws the ball and puts it back in front of the camera, still.</summary>
    private static void ThrowAndReturn(ControllerRig rig, SceneObject ball)
    {
        rig.Swipe(rig.Centre, rig.Centre + new Vector2(0, 150));
        rig.T.Frames(2);
        var rb = ball.GetComponent<RigidBody>()!;
        Assert.True(rb.Velocity.Z > 0, "the swipe threw the ball");
        // Speed and spin are cleared along with the move back, or the ball would drift off the
        // screen centre and the next swipe could miss it.
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        ball.Transform.Position = BallAt;
        rig.T.Frames(2);
    }

    [Fact]
    public void Each_throw_counts_a_ball_off_two_seconds_later_and_the_last_one_ends_the_level()
    {
        var (rig, manager, ball) = ThrowRig();
        Assert.Equal(4, LevelSelection.BallCount);
        Assert.Equal("4", rig.Label.Text);

        for (var i = 0; i < 3; i++)
        {
            ThrowAndReturn(rig, ball);
            // 2.1 seconds is just past the delay, so the count drops once per round: 3, 2, 1.
            rig.T.Seconds(2.1f);
            Assert.Equal(3 - i, manager.BallsLeft);
            Assert.Equal((3 - i).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Label.Text);
        }
        Assert.False(GUICOntroller.GameOver);

        ThrowAndReturn(rig, ball);
        // The last ball is checked on both sides of the delay: at about 1.8 seconds nothing has
        // ended yet, and 0.3 later the level is lost.
        rig.T.Seconds(1.8f);
        Assert.False(GUICOntroller.GameOver);
        Assert.Equal(1, manager.BallsLeft);
        rig.T.Seconds(0.3f);
        Assert.True(GUICOntroller.GameOver);
        Assert.Equal(0, manager.BallsLeft);

        // once the level is lost, swipes are ignored
        ball.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        rig.Swipe(rig.Centre, rig.Centre + new Vector2(0, 150));
        rig.T.Frames(3);
        Assert.Equal(Vector3.Zero, ball.GetComponent<RigidBody>()!.Velocity);
    }

    [Fact]
    public void Nothing_advances_while_the_game_is_paused()
    {
        var (rig, manager, ball) = ThrowRig();
        // A second ball below the first, so a swipe can be tried during the pause without touching
        // the one already thrown.
        var second = rig.Ball("Player2", new Vector3(0, -1.2f, 5));
        ThrowAndReturn(rig, ball);
        // About one second of the two has passed when the pause begins.
        rig.T.Seconds(1);

        rig.E.Time.Scale = 0;
        // 300 frames are about five seconds at 60 per second, far more than the wait left over, so
        // a countdown that ignored the time scale would run out here.
        for (var i = 0; i < 300; i++) rig.E.Frame(TestEngine.Dt);
        Assert.Equal(4, manager.BallsLeft);
        // a swipe on the other ball while paused does nothing
        var at = rig.T.ScreenOf(second);
        rig.Swipe(at, at + new Vector2(0, 150));
        rig.T.Frames(30);
        Assert.Equal(Vector3.Zero, second.GetComponent<RigidBody>()!.Velocity);
        Assert.Equal(1, rig.SoundsNamed("throw"));

        rig.E.Time.Scale = 1;
        // 1 + 0.8 seconds of running time is still short of two, and the next 0.3 goes past it, so
        // the paused frames counted for nothing.
        rig.T.Seconds(0.8f);
        Assert.Equal(4, manager.BallsLeft);
        rig.T.Seconds(0.3f);
        Assert.Equal(3, manager.BallsLeft);
        // the release that came during the pause grabbed nothing, so it is not thrown now either
        Assert.Equal(Vector3.Zero, second.GetComponent<RigidBody>()!.Velocity);
    }

    [Fact]
    public void ObjectRotator_pushes_sideways_once_per_distinct_offset_and_never_up()
    {
        var rig = new ControllerRig().WithCamera();
        var ball = rig.Ball("Player1", BallAt);
        var rotator = rig.Controller<ObjectRotator>();
        rig.T.Frames();
        Assert.Equal(3, LevelSelection.BallCount);
        Assert.Equal("3", rig.Label.Text);
        var rb = ball.GetComponent<RigidBody>()!;

        // Puts the ball back at the centre without motion, so the velocity read next comes from
        // one swipe only.
        void Still() { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; ball.Transform.Position = BallAt; }

        rig.Swipe(rig.Centre, rig.Centre + new Vector2(120, 0));
        rig.T.Frames(3);
        // 2,400 px/s over 6 is 400, clamped to 300
        Assert.Equal(300, rotator.LastStrength);
        var first = rb.Velocity;
        Assert.True(first.X > 0, $"pushed right: {first}");
        Assert.Equal(0, first.Z, 1e-4f);

        Still();
        // The offset is the same (120, 0) as in the swipe before, so it is ignored and the ball
        // stays still.
        rig.Swipe(rig.Centre, rig.Centre + new Vector2(120, 0));
        rig.T.Frames(3);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        Still();
        // 30 px in 6 frames is 300 px/s, and 300 / 6 = 50 is raised to the lower limit of 100.
        rig.Swipe(rig.Centre, rig.Centre + new Vector2(-30, 0), frames: 6);
        rig.T.Frames(3);
        Assert.Equal(100, rotator.LastStrength);
        Assert.True(rb.Velocity.X < 0);

        Still();
        // 150 px up against 60 across is an upward swipe, which this controller leaves alone.
        rig.Swipe(rig.Centre, rig.Centre + new Vector2(60, 150));
        rig.T.Frames(3);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // it counts nothing and keeps working after the level is over
        GUICOntroller.GameOver = true;
        Still();
        // 90 px is an offset not used so far, so the repeat rule does not stop it and only the
        // GameOver flag is under test.
        rig.Swipe(rig.Centre, rig.Centre + new Vector2(90, 0));
        rig.T.Frames(3);
        Assert.True(rb.Velocity.X > 0);
        Assert.Equal(3, rotator.BallsLeft);
        Assert.Empty(rig.E.Audio.Played);
    }
}

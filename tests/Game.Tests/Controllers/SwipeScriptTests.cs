/*
 * Tests the swipe kick of SwipeScript on a ball that also carries the grab behaviour Rotattion.
 * KickRig builds the scene, Touch plays a whole gesture from press to release, and Verdicts picks
 * the kick decisions out of the log. Distances count from the first moving position, not from the
 * press, and the ball must have been pressed before a swipe can kick. A kick switches Rotattion
 * off, and the script also changes the engine's gravity, which stays changed in the next scene.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class SwipeScriptTests
{
    /// <summary>A kick ball straight ahead of a camera on a 1,080 by 1,920 screen.</summary>
    private static (ControllerRig Rig, SceneObject Ball, SwipeScript Kick) KickRig(float power = 1)
    {
        // A fifth of 1,920 is 384, the swipe limit that the tests below sit on.
        var rig = new ControllerRig(1080, 1920).WithCamera();
        SceneObject? ball = null;
        rig.E.Build(() =>
        {
            ball = rig.E.CreateObject("Football");
            ball.Transform.Position = new Vector3(0, 0, 5);
            ball.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            // With a mass of 1 and no gravity, the velocity after a kick is simply its force times
            // one step.
            ball.AddComponent<RigidBody>(b => { b.Mass = 1; b.UseGravity = false; b.AngularDrag = 0; });
            ball.AddComponent<Rotattion>();
            ball.AddComponent<SwipeScript>(s => s.power = power);
        });
        rig.T.Frames();
        return (rig, ball!, ball!.GetComponent<SwipeScript>()!);
    }

    /// <summary>A touch: press, a first moving position, a last one, and the release there.</summary>
    private static void Touch(ControllerRig rig, Vector2 press, Vector2 first, Vector2 last)
    {
        rig.T.Press(press.X, press.Y);
        rig.T.Move(first.X, first.Y);
        rig.T.Move(last.X, last.Y);
        rig.T.Release(last.X, last.Y);
    }

    /// <summary>
    /// The script also logs the pointer's x each frame, so those lines are filtered out; the order
    /// of the touches is kept.
    /// </summary>
    private static List<string> Verdicts(ControllerRig rig) =>
        rig.E.Log.Lines.Where(l => l == "none" || l.StartsWith("up ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Exactly 384 on both axes is not enough, 385 on one of them is. The logged number is the
    /// horizontal distance, so a purely vertical kick reads "up 0".
    /// </summary>
    [Theory]
    [InlineData(384, 384, "none")]
    [InlineData(385, 0, "up 385")]
    [InlineData(-385, 0, "up -385")]
    [InlineData(0, 385, "up 0")]
    [InlineData(0, -385, "up 0")]
    public void Swipe_longer_than_a_fifth_of_the_screen_height_on_either_axis_kicks(float dx, float dy, string verdict)
    {
        var (rig, ball, kick) = KickRig();
        Assert.Equal(384, kick.DragDistance);
        // The first moving position lies 10 px above the press. Measured from the press, the 384
        // row would be 394 px high and would kick.
        var first = rig.Centre + new Vector2(0, 10);
        Touch(rig, rig.Centre, first, first + new Vector2(dx, dy));
        rig.T.Frames(3);

        Assert.Equal([verdict], Verdicts(rig));
        var kicked = verdict != "none";
        Assert.Equal(kicked, ball.GetComponent<RigidBody>()!.Velocity.Z > 0);
        Assert.Equal(!kicked, ball.GetComponent<Rotattion>()!.Enabled);
    }

    [Fact]
    public void Kick_adds_its_force_once_and_leaves_the_grab_switched_off()
    {
        var (rig, ball, _) = KickRig();
        var first = rig.Centre + new Vector2(0, 10);
        Touch(rig, rig.Centre, first, first + new Vector2(500, 1000));
        // Half a second is about 25 physics steps, so a force added in more than one of them would
        // push the velocity well past the expected (0.26, 0.52, 1.2).
        rig.T.Seconds(0.5f);

        // force (50 × 500 / 1,920, 50 × 1,000 / 1,920, 60) for one 0.02 s step on a mass of 1
        var expected = new Vector3(50f * 500 / 1920, 50f * 1000 / 1920, 60) * GameTime.FixedStep;
        var v = ball.GetComponent<RigidBody>()!.Velocity;
        Assert.True(Vector3.Distance(expected, v) < 1e-3f, $"velocity {v}, expected {expected}");
        Assert.Contains("up 500", rig.E.Log.Lines);

        // the next touch on the ball finds the grab still off
        var grab = ball.GetComponent<Rotattion>()!;
        Assert.False(grab.Enabled);
        // The ball has moved by now, so the press point is worked out from where it is on the
        // screen. The last leg is 1 px on each axis, too short to kick.
        Touch(rig, rig.T.ScreenOf(ball), rig.Centre, rig.Centre + new Vector2(1, 1));
        rig.T.Seconds(0.5f);
        Assert.False(grab.Enabled);
    }

    [Fact]
    public void Each_touch_is_measured_from_its_own_first_point()
    {
        var (rig, ball, _) = KickRig();
        var first = rig.Centre + new Vector2(0, 10);
        Touch(rig, rig.Centre, first, first + new Vector2(0, 500));
        // a short touch far from where the first one began
        var rb = ball.GetComponent<RigidBody>()!;
        // The first kick has to land before the velocity is zeroed, or it would arrive later and
        // spoil the final check.
        rig.T.Frames(2);
        rb.Velocity = Vector3.Zero;
        var here = rig.Centre + new Vector2(0, 600);
        // From its own first point this touch covers 45 by 35 px. Measured from the first touch's
        // point it would be 50 by 630 and would kick.
        Touch(rig, here, here + new Vector2(5, 5), here + new Vector2(50, 40));
        // a tap: press and release with nothing moving in between
        rig.T.Press(100, 100);
        rig.T.Release(100, 100);
        rig.T.Frames(3);

        Assert.Equal(["up 0", "none", "none"], Verdicts(rig));
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Swipe_before_any_press_on_the_ball_kicks_nothing()
    {
        var (rig, ball, _) = KickRig();
        // the touch starts off the ball, so the ball is never pressed
        Touch(rig, new Vector2(100, 100), new Vector2(100, 110), new Vector2(900, 1500));
        rig.T.Frames(3);

        // The swipe covers 800 by 1,390 px, long enough to kick, so only the missing press on the
        // ball holds it back.
        Assert.Empty(Verdicts(rig));
        Assert.Equal(Vector3.Zero, ball.GetComponent<RigidBody>()!.Velocity);
        Assert.True(ball.GetComponent<Rotattion>()!.Enabled);
    }

    [Fact]
    public void Logs_the_pointer_x_every_frame_and_sets_a_heavier_gravity_that_outlasts_its_scene()
    {
        var (rig, _, _) = KickRig();
        rig.T.Move(321, 400);
        Assert.Equal("Ending Point321", rig.E.Log.Lines[^1]);
        Assert.Equal(new Vector3(0, -20, 0), rig.E.Physics.Gravity);

        rig.T.Load("Level7");
        rig.T.Frames(5);
        Assert.Equal(new Vector3(0, -20, 0), rig.E.Physics.Gravity);
        // a free body picks up 20 units per second squared downwards
        var crate = rig.E.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 30, 40);
        var body = crate.AddComponent<RigidBody>();
        crate.AddComponent<BoxCollider>();
        // Steps are counted, not worked out from the time, since half a second of frames need not
        // hold exactly 25 of them.
        var steps = rig.E.Time.PhysicsStepCount;
        rig.T.Seconds(0.5f);
        steps = rig.E.Time.PhysicsStepCount - steps;
        // Each step adds 20 × 0.02 = 0.4 downwards, and the tolerance of 0.45 leaves room for one
        // step more or less.
        Assert.Equal(-20 * GameTime.FixedStep * steps, body.Velocity.Y, 0.45f);
    }
}

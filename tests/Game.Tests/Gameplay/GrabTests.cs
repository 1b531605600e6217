/*
 * Plays touch input against a running level and follows a held ball from press to release. A press
 * creates an anchor object whose joint is connected to the ball, moves shift the anchor, and the
 * joint drags the ball after it. The later tests cover the released ball: trigger volumes at the
 * lane ends change its mass and set it turning, and each physics step damps its spin.
 * LevelComplete and moveBack are static, so they hold for all balls at once.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>Holding a ball on its joint anchor, dragging it sideways, and the lane volumes that roll it back.</summary>
public class GrabTests
{
    /// <summary>
    /// Gives null when nothing is held. SingleOrDefault throws if two anchors exist, so each lookup
    /// also checks that a press made no second one.
    /// </summary>
    private static SceneObject? Anchor(PlayFixture f) => f.E.AllObjects().SingleOrDefault(o => o.Name == "Attachment Point");

    [Fact]
    public void The_anchor_follows_the_pointer_sideways_only_along_the_bottom_strip()
    {
        var f = new PlayFixture();
        var ball = f.Ball(2);
        var start = f.ScreenOf(ball);
        var cam = f.E.MainCamera!;
        f.Press(start);
        var anchor = Anchor(f)!;
        Assert.True(anchor.HideInHierarchy);
        Assert.Equal(ball.Transform.Position, anchor.Transform.Position);
        var joint = anchor.GetComponent<ConfigurableJoint>()!;
        Assert.Same(ball.GetComponent<RigidBody>(), joint.ConnectedBody);
        Assert.True(anchor.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(new JointDrive(600, 6, float.MaxValue), joint.XDrive);
        Assert.True(joint.RotationDriveSlerp && joint.ConfiguredInWorldSpace);

        var depth = CameraPlane.CameraToPointDepth(cam, ball.Transform.Position);
        f.Move(start + new Vector2(60, 20));
        // Only the pointer's x is taken over. The anchor lands at screen y 0 although the pointer
        // rose by 20, and it keeps the depth the ball had, so the drag stays at the ball's
        // distance from the camera.
        var seen = cam.WorldToScreenPoint(anchor.Transform.Position);
        Assert.Equal(start.X + 60, seen.X, 0.01f);
        Assert.Equal(0, seen.Y, 0.01f);
        Assert.Equal(depth, seen.Z, 1e-3f);
        var held = anchor.Transform.Position;

        // Height 300 is already outside the strip and 299, used further down, is inside it.
        // Outside, the drag stays on but the anchor keeps its last place, even though x has moved
        // on to 150.
        f.Move(new Vector2(start.X + 150, 300));
        Assert.True(ball.GetComponent<Rotattion>()!.drag);
        Assert.Equal(held, anchor.Transform.Position);
        f.Run(0.3f);
        Assert.Equal(held, anchor.Transform.Position);

        f.Move(new Vector2(start.X + 90, 299));
        Assert.Equal(start.X + 90, cam.WorldToScreenPoint(anchor.Transform.Position).X, 0.01f);

        f.Release(new Vector2(start.X + 90, 299));
        // The anchor is checked only after a frame has run, since its removal need not take effect
        // within the release itself.
        f.Frames();
        Assert.False(anchor.IsAlive);
        Assert.True(Rotattion.moveBack);
    }

    [Fact]
    public void The_held_ball_slides_under_the_finger()
    {
        var f = new PlayFixture();
        var ball = f.Ball(2);
        var start = f.ScreenOf(ball);
        f.Press(start);
        f.Move(start + new Vector2(70, 0));
        f.Run(0.8f);
        Assert.Equal(start.X + 70, f.ScreenOf(ball).X, 3f);
        Assert.Equal(ShatterAlley.Game.Scenes.PlayLevelLayout.BallY, ball.Transform.Position.Y, 1e-3f);
        Assert.Equal(PlayLevelZ, ball.Transform.Position.Z, 1e-3f);
    }

    private const float PlayLevelZ = ShatterAlley.Game.Scenes.PlayLevelLayout.LaneZ;

    /// <summary>
    /// In the first case the level is complete before the press, so no anchor appears. In the
    /// second it completes during the hold: the anchor exists by then, the next move ends the drag,
    /// and the release leaves the anchor in place. Both releases still set moveBack.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void While_the_level_is_complete_no_anchor_is_made_and_none_is_removed(bool completeAtPress, bool anchorAfterRelease)
    {
        var f = new PlayFixture();
        var ball = f.Ball(4);
        var start = f.ScreenOf(ball);
        GUICOntroller.LevelComplete = completeAtPress;
        f.Press(start);
        Assert.Equal(!completeAtPress, Anchor(f) != null);
        GUICOntroller.LevelComplete = true;
        f.Move(start + new Vector2(20, 0));
        Assert.False(ball.GetComponent<Rotattion>()!.drag);
        f.Release(start + new Vector2(20, 0));
        f.Frames();
        Assert.Equal(anchorAfterRelease, Anchor(f) != null);
        Assert.True(Rotattion.moveBack);
    }

    public static TheoryData<float, bool, float, int> LaneCases => new()
    {
        // ball x, another ball held, mass after, sign of the turn about z (-1 rolls it towards +x)
        { -0.82f, false, 7, -1 },
        { 0.82f, false, 7, 1 },
        { -0.82f, true, 1, 0 },
        { -0.72f, false, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(LaneCases))]
    public void Lane_volumes_roll_a_released_ball_back(float x, bool holdAnother, float mass, int turn)
    {
        var f = new PlayFixture();
        // the outer ball of that end, pushed to the end stop
        var ball = f.Ball(x < 0 ? 1 : 4);
        // Pressing ball 3 makes it the held ball, which must keep the lane volume from acting on
        // the outer one. That case expects mass 1 and no turn at the same x of -0.82 that
        // otherwise gives 7 and a turn.
        if (holdAnother) f.Press(f.ScreenOf(f.Ball(3)));
        var rb = ball.GetComponent<RigidBody>()!;
        ball.Transform.Position = new Vector3(x, ball.Transform.Position.Y, ball.Transform.Position.Z);
        // Any speed left over from settling would blur the sign check on the spin, so the ball
        // starts from rest.
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        f.Frames(3);

        Assert.Equal(mass, rb.Mass);
        var laneLock = Freeze.PositionY | Freeze.PositionZ | Freeze.RotationX | Freeze.RotationY;
        // A ball being rolled back may move along x and turn about z, nothing else; an untouched
        // one keeps its resting constraints.
        Assert.Equal(turn != 0 ? laneLock : ShatterAlley.Game.Scenes.BallTemplates.RestingConstraints, rb.Constraints);
        var w = rb.AngularVelocity;
        if (turn == 0) Assert.True(MathF.Abs(w.Z) < 0.05f, $"turned {w}");
        else Assert.True(MathF.Sign(w.Z) == turn && MathF.Abs(w.Z) > 0.5f, $"turned {w}");
        Assert.True(MathF.Abs(w.X) < 1e-3f && MathF.Abs(w.Y) < 1e-3f);
    }

    [Theory]
    [InlineData("Left", true, 7)]
    [InlineData("Right", true, 7)]
    [InlineData("Left", false, 2)]
    [InlineData("Lane Stop", true, 2)]
    public void Leaving_a_lane_volume_sets_the_mass_to_7(string volume, bool moveBack, float mass)
    {
        var f = new PlayFixture();
        var ball = f.Ball(1);
        var rb = ball.GetComponent<RigidBody>()!;
        // Mass 2 is neither the resting 1 nor the 7 set on leaving, so an unchanged 2 proves that
        // the handler did nothing.
        rb.Mass = 2;
        Rotattion.moveBack = moveBack;
        var other = f.E.CreateObject(volume).AddComponent<BoxCollider>(c => c.IsTrigger = true);
        ball.GetComponent<Rotattion>()!.OnTriggerExit(other);
        Assert.Equal(mass, rb.Mass);
    }

    [Theory]
    [InlineData(false, 0.98f)]
    [InlineData(true, 0.67f * 0.98f)]
    public void Each_physics_step_damps_the_spin(bool complete, float factor)
    {
        var f = new PlayFixture();
        var ball = f.Ball(1);
        var rb = ball.GetComponent<RigidBody>()!;
        // The spin is set on three axes, so none may be frozen. With the level complete, (1, 2, 3)
        // is scaled by 0.6566 to about (0.66, 1.31, 1.97).
        rb.Constraints = Freeze.None;
        rb.AngularVelocity = new Vector3(1, 2, 3);
        GUICOntroller.LevelComplete = complete;
        ball.GetComponent<Rotattion>()!.PhysicsStep();
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3) * factor, rb.AngularVelocity) < 1e-4f, $"{rb.AngularVelocity}");
    }
}

/*
 * Tests four sample behaviours on a TestEngine: Rotator, PlayerController, CameraController and
 * MouseTorque. The scenes are built in code, run for some frames, and judged by transforms, texts
 * or angular velocity. PlayerController is tested in two ways: PickUpRig calls its trigger handler
 * directly to check the counting, while a second scene rolls a physics body through a trigger.
 * SpinFor and TorqueBody build the small scenes that the Rotator and MouseTorque tests compare
 * under different settings.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class SampleControllerTests
{
    /// <summary>
    /// Two quaternions of opposite sign are the same rotation, so the dot product is taken without
    /// its sign. The clamp keeps rounding just above 1 from turning Acos into NaN. A dot product of
    /// 0.5 gives 2 × 60 = 120 degrees.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathUtil.Rad2Deg;

    private static Quaternion SpinFor(float seconds, float frameStep, float scale = 1)
    {
        var t = new TestEngine();
        var o = t.Engine.CreateObject("Spinner");
        o.AddComponent<Rotator>();
        t.Engine.Time.Scale = scale;
        // Rounded, because a quotient that comes out just under a whole number would lose a frame
        // in a plain cast, and the runs would then cover unequal times.
        var frames = (int)MathF.Round(seconds / frameStep);
        for (var i = 0; i < frames; i++) t.Engine.Frame(frameStep);
        return o.Transform.Rotation;
    }

    [Fact]
    public void Rotator_turns_at_the_same_rate_at_any_frame_rate_and_not_at_time_scale_0()
    {
        // The same second is cut into 30 long frames and 120 short ones, so a turn per frame
        // instead of per second would differ fourfold.
        var at30 = SpinFor(1, 1f / 30f);
        var at120 = SpinFor(1, 1f / 120f);
        // after one second it has turned a good way, and the same way at both frame rates
        Assert.InRange(AngleBetween(at30, Quaternion.Identity), 40f, 70f);
        Assert.True(AngleBetween(at30, at120) < 0.5f, $"30 fps and 120 fps differ by {AngleBetween(at30, at120)} degrees");

        // Sixty frames still run here, so only the time scale can hold the spinner still.
        var frozen = SpinFor(1, 1f / 60f, scale: 0);
        Assert.True(AngleBetween(frozen, Quaternion.Identity) < 1e-3f);
    }

    /// <summary>
    /// A player, its two texts and thirteen pick-ups, one more than the twelve needed to win, made
    /// ready in the constructor.
    /// </summary>
    private sealed class PickUpRig
    {
        public readonly TestEngine T = new();
        public readonly PlayerController Player;
        public readonly UIText Count, Win;
        public readonly List<SceneObject> PickUps = new();

        public PickUpRig()
        {
            var e = T.Engine;
            // Locals that the build callback can fill: readonly fields cannot be assigned inside a
            // lambda, so the values are copied over afterwards.
            UIText? count = null, win = null;
            PlayerController? player = null;
            e.Build(() =>
            {
                count = e.CreateObject("Count Text").AddComponent<UIText>();
                // Starts with a leftover text, so an empty win text later proves that the player
                // cleared it.
                win = e.CreateObject("Win Text").AddComponent<UIText>(w => w.Text = "stale");
                var ball = e.CreateObject("Player");
                ball.AddComponent<SphereCollider>();
                player = ball.AddComponent<PlayerController>(p => { p.countText = count; p.winText = win; });
                for (var i = 0; i < 13; i++)
                {
                    var p = e.CreateObject("Pick Up " + i);
                    p.Tag = "Pick Up";
                    p.AddComponent<BoxCollider>(c => c.IsTrigger = true);
                    PickUps.Add(p);
                }
            });
            T.Frames();
            Player = player!;
            Count = count!;
            Win = win!;
        }

        /// <summary>
        /// Hands the collider straight to the handler, with no movement or overlap needed, so a
        /// touch is exactly one call.
        /// </summary>
        public void Touch(SceneObject o) => Player.OnTriggerEntry(o.GetComponent<Collider>()!);
    }

    [Fact]
    public void PlayerController_counts_pick_ups_and_wins_at_twelve()
    {
        var rig = new PickUpRig();
        Assert.Equal("Count: 0", rig.Count.Text);
        Assert.Equal("", rig.Win.Text);

        // Eleven is the highest count that must not win yet; the first pick-up then shows that a
        // touch also deactivates the object.
        for (var i = 0; i < 11; i++) rig.Touch(rig.PickUps[i]);
        Assert.Equal("Count: 11", rig.Count.Text);
        Assert.Equal("", rig.Win.Text);
        Assert.False(rig.PickUps[0].ActiveSelf);

        rig.Touch(rig.PickUps[11]);
        Assert.Equal("Count: 12", rig.Count.Text);
        Assert.Equal("You Win!", rig.Win.Text);

        // anything not tagged "Pick Up" is ignored
        var other = rig.T.Engine.CreateObject("Wall");
        other.AddComponent<BoxCollider>();
        rig.Touch(other);
        Assert.Equal("Count: 12", rig.Count.Text);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void CameraController_keeps_its_offset_while_the_player_moves_falls_and_jumps()
    {
        var t = new TestEngine();
        var e = t.Engine;
        SceneObject? player = null, cam = null;
        e.Build(() =>
        {
            player = e.CreateObject("Player");
            player.Transform.Position = new Vector3(1, 0.5f, 2);
            cam = e.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(1, 7.5f, -5);
            cam.Transform.Rotation = MathUtil.Euler(40, 0, 0);
            cam.AddComponent<CameraController>(c => c.player = player);
        });
        // The starting offset, (1, 7.5, -5) - (1, 0.5, 2) = (0, 7, -7), has to be taken in before
        // the player moves, since the loop below expects it at each new position.
        t.Frames();
        var rotation = cam!.Transform.Rotation;
        foreach (var p in new[] { new Vector3(4, 0.5f, 6), new Vector3(4, -3, 6), new Vector3(-2, 5, 1) })
        {
            player!.Transform.Position = p;
            t.Frames();
            var d = cam.Transform.Position - (p + new Vector3(0, 7, -7));
            Assert.True(d.Length() < 1e-4f, $"camera off by {d} with the player at {p}");
            Assert.Equal(rotation, cam.Transform.Rotation);
        }
    }
    [Fact]
    public void PlayerController_does_not_count_a_deactivated_pick_up_again()
    {
        var t = new TestEngine();
        var e = t.Engine;
        SceneObject? ball = null, pickUp = null;
        UIText? count = null;
        e.Build(() =>
        {
            count = e.CreateObject("Count Text").AddComponent<UIText>();
            pickUp = e.CreateObject("Pick Up");
            pickUp.Tag = "Pick Up";
            pickUp.Transform.Position = new Vector3(0, 0, 2);
            // Half of 0.5 plus the ball's radius of 0.25 makes the two overlap for z between 1.5
            // and 2.5, far longer than the 0.08 units the ball covers in one 0.02 s step at speed
            // 4.
            pickUp.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.5f, 0.5f, 0.5f); c.IsTrigger = true; });
            ball = e.CreateObject("Player");
            ball.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
            // Gravity is off so that the ball stays on the line through the pick-up.
            ball.AddComponent<RigidBody>(b => b.UseGravity = false);
            ball.AddComponent<PlayerController>(p => p.countText = count);
        });
        var rb = ball!.GetComponent<RigidBody>()!;

        // Setting the velocity and running one second carries the ball about 4 units, from one
        // side of the pick-up at z 2 to the other.
        void RollThrough(float speed)
        {
            rb.Velocity = new Vector3(0, 0, speed);
            t.Seconds(1);
        }

        RollThrough(4);
        Assert.Equal("Count: 1", count!.Text);
        Assert.False(pickUp!.ActiveSelf);
        // Two more passes cross the place of the inactive pick-up, back and out again, which
        // leaves the ball on the far side for the last part.
        RollThrough(-4);
        RollThrough(4);
        Assert.Equal("Count: 1", count.Text);

        // once something brings it back it counts again
        pickUp.SetActive(true);
        RollThrough(-4);
        Assert.Equal("Count: 2", count.Text);
    }

    /// <summary>
    /// Gravity and angular drag are off, so whatever spin the board shows comes from MouseTorque.
    /// </summary>
    private static RigidBody TorqueBody(TestEngine t, float zAngle)
    {
        var o = t.Engine.CreateObject("Board");
        o.Transform.Rotation = MathUtil.Euler(0, 0, zAngle);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 0.2f, 4));
        var rb = o.AddComponent<RigidBody>(b => { b.UseGravity = false; b.AngularDrag = 0; });
        o.AddComponent<MouseTorque>();
        return rb;
    }

    /// <summary>
    /// 330 degrees is the same tilt as -30, so the righting spin must be positive there and
    /// negative at 30. Taking 330 as a large positive angle would turn the body the wrong way.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(30f, -1)]
    [InlineData(330f, 1)]
    public void MouseTorque_keeps_the_body_upright_about_z_and_leaves_it_alone_at_angle_0(float zAngle, int sign)
    {
        var t = new TestEngine();
        var rb = TorqueBody(t, zAngle);
        t.Frames(10);
        var w = rb.AngularVelocity;
        Assert.Equal(0, w.X, 1e-5f);
        Assert.Equal(0, w.Y, 1e-5f);
        if (sign == 0) Assert.Equal(0, w.Z, 1e-6f);
        else Assert.True(MathF.Sign(w.Z) == sign, $"angular velocity {w} at {zAngle} degrees");
    }

    [Fact]
    public void MouseTorque_turns_about_the_world_vertical_and_the_body_x_axis_with_the_pointer()
    {
        var t = new TestEngine();
        var rb = TorqueBody(t, 0);
        // A quarter turn about the vertical sets the body's x axis apart from the world's. At
        // rotation zero the two coincide and would hide which one is used.
        rb.Object.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        // The first move only gives the pointer a known start, so the second one is a clean step
        // of 60 px.
        t.Move(0, 0);
        t.Move(60, 0);
        t.Frames(2);
        var w = rb.AngularVelocity;
        Assert.True(w.Y > 0 && MathF.Abs(w.X) < 1e-5f && MathF.Abs(w.Z) < 1e-5f, $"after a move right: {w}");

        // A new engine and board, so no spin from the sideways half reaches the vertical half.
        t = new TestEngine();
        rb = TorqueBody(t, 0);
        rb.Object.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        t.Move(0, 0);
        t.Move(0, 60);
        t.Frames(2);
        // the body faces +x, so its own x axis is the world's -z
        w = rb.AngularVelocity;
        Assert.True(w.Z < 0 && MathF.Abs(w.X) < 1e-4f && MathF.Abs(w.Y) < 1e-4f, $"after a move up: {w}");
    }
}

/*
 * Checks how Rotation1 turns and holds a ball under drags, lane volumes and contacts, by driving a
 * ControllerRig one fixed physics step at a time. The drag tests start from DragRig, send events
 * through Pointer, which queues one and steps once, and then read mass, constraints, velocity and
 * the log. The volume test lets overlapping colliders start the turning, while the contact test
 * calls the handlers directly. SpinTorque is checked on its own with plain vectors.
 * Rotation1.moveBack and the GUICOntroller flags are static, so they are set on the type and not
 * on one ball.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class Rotation1Tests
{
    /// <summary>
    /// Holds a ball at its depth and lets it turn only about z, with movement in x and y left free.
    /// </summary>
    private const Freeze LaneLock = Freeze.PositionZ | Freeze.RotationX | Freeze.RotationY;
    /// <summary>
    /// Stops rotation altogether and leaves only movement along x.
    /// </summary>
    private const Freeze FullLock = Freeze.PositionY | Freeze.PositionZ | Freeze.Rotation;

    /// <summary>One physics step per frame, so a press is seen by exactly one step.</summary>
    private static void Step(ControllerRig rig, int n = 1)
    {
        for (var i = 0; i < n; i++) rig.E.Frame(GameTime.FixedStep);
    }

    private static void Pointer(ControllerRig rig, PointerEventKind kind, Vector2 at)
    {
        // The event has to be queued before the step, since the frame that follows is the one that
        // reads it.
        rig.E.Input.Enqueue(new PointerEvent(kind, at));
        Step(rig);
    }

    /// <summary>A ball in front of the camera with a wall behind it, so rays off the ball still hit something,
    /// and a neighbouring ball that touches it.</summary>
    private static (ControllerRig Rig, SceneObject Ball, Rotation1 Spin, SceneObject Neighbour) DragRig()
    {
        var rig = new ControllerRig().WithCamera();
        rig.E.Build(() =>
        {
            var wall = rig.E.CreateObject("Backdrop");
            wall.Transform.Position = new Vector3(0, 0, 12);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(60, 60, 1));
        });
        var ball = rig.Ball("Player1", new Vector3(0, 0, 5), withRotation1: true);
        var neighbour = rig.Ball("Player2", new Vector3(3, 0, 5));
        Step(rig);
        var spin = ball.GetComponent<Rotation1>()!;
        // The balls sit 3 units apart and the contact is handed in directly, so the neighbour is
        // listed whatever the physics finds.
        spin.OnContactBegin(new Contact(ball.GetComponent<Collider>()!, neighbour.GetComponent<Collider>()!, [], Vector3.Zero));
        return (rig, ball, spin, neighbour);
    }

    // the ball covers about 83 px around the screen centre; the press is on its edge, the drag leaves it
    [Theory]
    [InlineData(50, 5f)]
    [InlineData(99, 9.9f)]
    [InlineData(100, 100f)]
    [InlineData(130, 130f)]
    public void Drag_off_the_pressed_ball_spins_it_with_a_factor_that_jumps_at_100_px(float pixels, float factor)
    {
        var (rig, ball, spin, neighbour) = DragRig();
        // 70 px is inside the ball's 83 px, so the press hits it, and even the shortest drag ends
        // at 70 + 50 = 120 px, off the ball.
        var press = rig.Centre + new Vector2(70, 0);
        Pointer(rig, PointerEventKind.Press, press);
        Pointer(rig, PointerEventKind.Move, press + new Vector2(pixels, 0));
        Step(rig);

        // Below 100 px the factor is a tenth of the drag, so 99 gives 9.9; from 100 px on it is
        // the drag itself, so 100 gives 100.
        Assert.Equal(factor, spin.factor, 1e-3f);
        var rb = ball.GetComponent<RigidBody>()!;
        Assert.Equal(3, rb.Mass);
        // The drag also reaches the listed neighbour, which gets the lane lock though it was not
        // the ball pressed.
        Assert.Equal(LaneLock, neighbour.GetComponent<RigidBody>()!.Constraints);
        Assert.Contains("Bhains", rig.E.Log.Lines);
    }

    /// <summary>
    /// The limit is inclusive: 149 px is still an ordinary drag, 150 px is a steep one.
    /// </summary>
    [Theory]
    [InlineData(149, false)]
    [InlineData(150, true)]
    public void Steep_upward_drag_from_150_px_makes_the_ball_heavy_and_freezes_its_neighbours(float pixels, bool steep)
    {
        var (rig, ball, spin, neighbour) = DragRig();
        var press = rig.Centre + new Vector2(0, 70);
        Pointer(rig, PointerEventKind.Press, press);
        var rb = ball.GetComponent<RigidBody>()!;
        // Set after the press and before the move, so the single step inside Pointer is the only
        // one that can slow the ball; a steep drag brings 0.4 down to 0.1 there.
        rb.Velocity = new Vector3(0.4f, 0, 0);
        Pointer(rig, PointerEventKind.Move, press + new Vector2(0, pixels));

        var other = neighbour.GetComponent<RigidBody>()!;
        if (steep)
        {
            Assert.Equal(9, rb.Mass);
            Assert.Equal(FullLock, other.Constraints);
            Assert.Equal(1, other.Mass);
            Assert.Equal(0.1f, rb.Velocity.X, 1e-3f);
        }
        else
        {
            Assert.Equal(3, rb.Mass);
            Assert.Equal(LaneLock, other.Constraints);
            Assert.Equal(149f, spin.factor, 1e-3f);
        }
    }

    [Fact]
    public void Pointer_resting_on_the_pressed_ball_calms_it_and_locks_it_in_its_lane()
    {
        var (rig, ball, _, _) = DragRig();
        var rb = ball.GetComponent<RigidBody>()!;
        Pointer(rig, PointerEventKind.Press, rig.Centre);
        rb.Velocity = new Vector3(1, 0, 0);
        // 10 px from the centre is still well inside the ball, so the pointer counts as resting on
        // it, and this one step brings the speed from 1 down to 0.48.
        Pointer(rig, PointerEventKind.Move, rig.Centre + new Vector2(10, 0));
        Assert.Contains("In", rig.E.Log.Lines);
        Assert.Equal(LaneLock, rb.Constraints);
        Assert.Equal(0.48f, rb.Velocity.X, 1e-3f);
    }

    /// <summary>
    /// The volume's name picks the direction. The word may stand inside a longer name, as in Lane
    /// Right 2, Left wins when both words occur, and a name with neither turns nothing.
    /// </summary>
    public static TheoryData<string, float> LaneVolumes() => new()
    {
        { "Left", 1 },
        { "Right", -1 },
        { "LeftRight", 1 },
        { "Lane Right 2", -1 },
        { "Middle", 0 },
    };

    [Theory]
    [MemberData(nameof(LaneVolumes))]
    public void Released_ball_in_a_lane_volume_is_turned_by_the_centre_point(string volume, float sign)
    {
        var rig = new ControllerRig();
        SceneObject? centre = null;
        rig.E.Build(() =>
        {
            centre = rig.E.CreateObject("CenterPoint");
            centre.Transform.Position = new Vector3(0, 0, 2);
            var v = rig.E.CreateObject(volume);
            v.AddComponent<BoxCollider>(c => { c.Size = new Vector3(3, 3, 3); c.IsTrigger = true; });
        });
        var ball = rig.Ball("Player1", Vector3.Zero, withRotation1: true);
        // Assigned before the first step, so the ball has its turning centre by the time the
        // volume at the origin overlaps it.
        ball.GetComponent<Rotation1>()!.CenterPoint = centre;
        Step(rig, 5);

        var rb = ball.GetComponent<RigidBody>()!;
        // Without a side in the name the ball must come through untouched, so mass and constraints
        // are checked as well as spin.
        if (sign == 0)
        {
            Assert.Equal(Vector3.Zero, rb.AngularVelocity);
            Assert.Equal(1, rb.Mass);
            Assert.Equal(Freeze.None, rb.Constraints);
            return;
        }
        Assert.Equal(7, rb.Mass);
        Assert.Equal(LaneLock, rb.Constraints);
        // Only the sign about z is checked, and the two checks after it rule out any tilt about x
        // and y.
        Assert.True(MathF.Sign(rb.AngularVelocity.Z) == (int)sign, $"angular velocity {rb.AngularVelocity}");
        Assert.Equal(0, rb.AngularVelocity.X, 1e-4f);
        Assert.Equal(0, rb.AngularVelocity.Y, 1e-4f);

        // while a ball is pressed (the shared flag is down) the volume turns nothing
        Rotation1.moveBack = false;
        // One step runs before the spin is zeroed, so only turning added after the flag went down
        // could show up in the three steps that follow.
        Step(rig);
        rb.AngularVelocity = Vector3.Zero;
        Step(rig, 3);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void Contacts_with_player_balls_are_listed_once_and_forgotten_at_any_contact_end()
    {
        var rig = new ControllerRig();
        var ball = rig.Ball("Player1", Vector3.Zero, withRotation1: true);
        var other = rig.Ball("Player2", new Vector3(1, 0, 0));
        var crate = rig.Ball("Crate", new Vector3(-1, 0, 0), tag: "Untagged");
        var spin = ball.GetComponent<Rotation1>()!;
        var me = ball.GetComponent<Collider>()!;
        // The ball's own collider comes first and the other one second, the same order as in
        // DragRig.
        Contact With(SceneObject o) => new(me, o.GetComponent<Collider>()!, [], Vector3.Zero);

        spin.OnContactBegin(With(other));
        spin.OnContactBegin(With(other));
        spin.OnContactBegin(With(crate));
        // Two contacts with the same ball leave one entry, and the crate leaves none because of
        // its Untagged tag.
        Assert.Equal([other.GetComponent<Collider>()!], spin.CollidedObjects);

        // The crate was never on the list, yet the end of its contact empties it, Player2
        // included.
        spin.OnContactEnd(With(crate));
        Assert.Empty(spin.CollidedObjects);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Nothing_changes_the_ball_while_the_level_is_over(bool gameOver, bool complete)
    {
        var rig = new ControllerRig().WithCamera();
        var ball = rig.Ball("Player1", new Vector3(0, 0, 5), withRotation1: true);
        Step(rig);
        // Drops what the warm-up step logged, so the later log check covers only the time after
        // the level ended.
        rig.E.Log.Clear();
        var rb = ball.GetComponent<RigidBody>()!;
        // A mass of 2 differs from the 3, 7 and 9 seen in the other tests here, so a write to it
        // would show.
        rb.Mass = 2;
        rb.Velocity = new Vector3(0.5f, 0, 0);
        GUICOntroller.GameOver = gameOver;
        GUICOntroller.LevelComplete = complete;
        Pointer(rig, PointerEventKind.Move, rig.Centre + new Vector2(40, 0));
        Step(rig, 4);
        Assert.Equal(2, rb.Mass);
        Assert.Equal(0.5f, rb.Velocity.X, 1e-5f);
        Assert.Equal(Freeze.None, rb.Constraints);
        Assert.DoesNotContain("Bhains", rig.E.Log.Lines);
    }

    /// <summary>
    /// The axis is position × drag and the angle is the one between them: z × x gives +y and 90
    /// degrees, or 1.5708 / 0.02 = 78.54 rad/s. In the second row the quarter turn puts the
    /// principal x axis along the ball's y, so the inertia used is 1, not 2. The last three rows
    /// have a zero cross product, hence no axis to turn about.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Quaternion, Vector3> SpinTorques() => new()
    {
        // a quarter turn about +y in one 0.02 s step is 78.54 rad/s, times the inertia about y
        { "drag to the right", new(0, 0, 5), new(50, 0, 0), new(0.1f, 0.2f, 0.3f), Quaternion.Identity, new(0, 0.2f * 78.54f, 0) },
        { "principal axes turned a quarter about z", new(0, 0, 5), new(50, 0, 0), new(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), new(0, 78.54f, 0) },
        { "ball at the origin", Vector3.Zero, new(50, 0, 0), new(1, 1, 1), Quaternion.Identity, Vector3.Zero },
        { "no drag", new(0, 0, 5), Vector3.Zero, new(1, 1, 1), Quaternion.Identity, Vector3.Zero },
        { "drag along the ball's direction", new(0, 0, 5), new(0, 0, 3), new(1, 1, 1), Quaternion.Identity, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(SpinTorques))]
    public void Spin_torque_turns_by_the_angle_between_position_and_drag_and_is_zero_without_an_axis(
        string why, Vector3 position, Vector3 drag, Vector3 inertia, Quaternion inertiaRotation, Vector3 expected)
    {
        var torque = Rotation1.SpinTorque(position, drag, Quaternion.Identity, inertia, inertiaRotation, GameTime.FixedStep);
        // Normalising an axis of zero length would give NaN, so the result is checked for that
        // before it is compared.
        ControllerRig.AssertFinite(torque, why);
        Assert.True(Vector3.Distance(expected, torque) < 1e-2f, $"{why}: {torque}, expected {expected}");
    }
}

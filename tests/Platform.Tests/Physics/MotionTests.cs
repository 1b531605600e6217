/*
 * Runs whole scenes through the engine to check how bodies move: pulled by joint drives, thrown
 * fast at thin obstacles, and repeated from equal starting states. The joint tests share one
 * helper that ties a body to a kinematic anchor, then move, weaken or destroy that anchor and look
 * at where the body ends up. The expected positions follow from simple mechanics with wide
 * margins, while the repeat test compares two runs exactly. Each scene gets an engine of its own,
 * so no state passes between them.
 */
using System.Numerics;
using Xunit;

namespace ShatterAlley.Platform.Tests.Physics;

public class JointTests
{
    /// <summary>The ball drag's set-up: a hidden kinematic anchor at the ball holding it with equal drives.</summary>
    private static (SceneObject anchor, ConfigurableJoint joint) Attach(Engine e, RigidBody ball, float spring = 600, float damper = 6)
    {
        var anchor = e.CreateObject("Attachment Point");
        anchor.HideInHierarchy = true;
        // Starting at the ball's own position gives the drive no offset to close, so attaching
        // does not jerk the ball.
        anchor.Transform.Position = ball.Transform.Position;
        // A kinematic anchor does not give way to the joint's pull, so only the ball answers the
        // drive.
        anchor.AddComponent<RigidBody>(r => r.IsKinematic = true);
        var drive = JointDrive.Unlimited(spring, damper);
        var joint = anchor.AddComponent<ConfigurableJoint>(j =>
        {
            j.ConnectedBody = ball;
            j.ConfiguredInWorldSpace = true;
            j.XDrive = j.YDrive = j.ZDrive = j.SlerpDrive = drive;
            j.RotationDriveSlerp = true;
        });
        return (anchor, joint);
    }

    [Fact]
    public void DrivePullsTheBodyToAMovingAnchorAndHoldsIt()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var ball = World.Ball(e, new Vector3(0, 0.15f, 0));
        var rb = ball.GetComponent<RigidBody>()!;
        // This leaves sliding along X and turning about Z free, which is what a ball rolling
        // sideways on the ground needs.
        rb.Constraints = Freeze.PositionY | Freeze.PositionZ | Freeze.RotationX | Freeze.RotationY;
        World.Run(e, 0.5f);
        var (anchor, _) = Attach(e, rb);
        World.Run(e, 0.5f);
        Assert.True(Vector3.Distance(ball.Transform.Position, anchor.Transform.Position) < 0.02f, "an unmoved anchor leaves the ball where it was");

        // the anchor slides 1.5 m sideways over half a second, then waits
        for (var i = 0; i < 30; i++)
        {
            anchor.Transform.Position += new Vector3(0.05f, 0, 0);
            e.Frame(World.Frame);
        }
        World.Run(e, 1.5f);
        // 30 frames of 0.05 m make 1.5 m. The comparison is to one decimal, so the ball may lag or
        // overshoot by a few centimetres.
        Assert.Equal(1.5f, ball.Transform.Position.X, 1);
        var held = ball.Transform.Position;
        World.Run(e, 1f);
        Assert.True(Vector3.Distance(held, ball.Transform.Position) < 0.01f, "held still at the anchor");
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void HangingBodySagsAboutItsWeightOverTheSpring()
    {
        var e = World.NewEngine();
        var ball = World.Ball(e, new Vector3(0, 2, 0));
        var rb = ball.GetComponent<RigidBody>()!;
        // For a mass of 1 and a spring of 600, critical damping is 2 * sqrt(600), about 49. A
        // damper of 40 comes close to that, so the bounce has died out before the sag is measured.
        Attach(e, rb, spring: 600, damper: 40);
        World.Run(e, 2f);
        // about mg / k = 9.81 / 600 below the anchor, and still there
        var sag = 2f - ball.Transform.Position.Y;
        // The expected sag is about 0.016 m, and half to twice that is accepted.
        Assert.InRange(sag, 0.5f * 9.81f / 600f, 2f * 9.81f / 600f);
        World.Run(e, 1f);
        // Agreement to four decimals a second later shows that the body rests there and does not
        // creep downwards.
        Assert.Equal(sag, 2f - ball.Transform.Position.Y, 4);
    }

    [Fact]
    public void DestroyingTheAnchorLetsTheBodyGoAndACappedDriveIsWeaker()
    {
        var e = World.NewEngine();
        var ball = World.Ball(e, new Vector3(0, 2, 0));
        var rb = ball.GetComponent<RigidBody>()!;
        var (anchor, joint) = Attach(e, rb);
        World.Run(e, 0.5f);
        Assert.True(ball.Transform.Position.Y > 1.95f);

        joint.XDrive = joint.YDrive = joint.ZDrive = new JointDrive(600, 6, 5f); // less than its 9.81 N weight
        // With 5 N against 9.81 N the 1 kg ball still accelerates down at about 4.8 m/s², which is
        // 0.6 m in half a second and well past the 1.8 limit.
        World.Run(e, 0.5f);
        Assert.True(ball.Transform.Position.Y < 1.8f, "a capped drive cannot hold the weight");

        // The drives are replaced on the live joint, so the ball must be lifted back without
        // attaching again.
        joint.XDrive = joint.YDrive = joint.ZDrive = JointDrive.Unlimited(600, 6);
        World.Run(e, 1f);
        Assert.True(ball.Transform.Position.Y > 1.95f);
        e.Destroy(anchor);
        World.Run(e, 0.5f);
        // Half a second of free fall is about 1.2 m, from 2 down to roughly 0.8.
        Assert.True(ball.Transform.Position.Y < 1f, "free fall once the anchor is gone");
    }

    [Fact]
    public void SlerpDriveTurnsTheBodyBackToItsHeldRotation()
    {
        var e = World.NewEngine();
        e.Physics.Gravity = Vector3.Zero;
        var box = e.CreateObject("Box");
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<RigidBody>();
        Attach(e, rb, spring: 50, damper: 5);
        rb.AngularVelocity = new Vector3(0, 6, 0);
        World.Run(e, 3f);
        // A quaternion and its negative are the same rotation, so both signs count. A dot product
        // of 0.999 allows about 5 degrees of error.
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) is > 0.999f or < -0.999f);
    }
}

public class FastBodyTests
{
    /// <summary>
    /// The fence is 0.04 m thick, so the ball's centre crosses it in 2 ms at 20 m/s and in 1 ms at
    /// 40 m/s. Looking only at where the ball is after each step could miss it.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(30f)]
    [InlineData(40f)]
    public void AThrownBallHitsAThinBottleAndAFence(float speed)
    {
        var e = World.NewEngine();
        World.Ground(e);
        var bottle = World.Bottle(e, new Vector3(0, 0, 6), kinematic: true);
        var bottleLog = bottle.AddComponent<Recorder>();
        var fence = e.CreateObject("Fence");
        fence.Transform.Position = new Vector3(2, 0.5f, 6);
        fence.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 0.04f));
        var fenceLog = fence.AddComponent<Recorder>();

        foreach (var x in new[] { 0f, 2f })
        {
            var ball = World.Ball(e, new Vector3(x, 0.3f, 0), radius: 0.1f);
            var rb = ball.GetComponent<RigidBody>()!;
            // Without gravity the ball flies level at 0.3 m, a height that both the bottle and the
            // fence cover.
            rb.UseGravity = false;
            World.Steps(e, 1);
            rb.Velocity = new Vector3(0, 0, speed);
            World.Steps(e, 30);
            Assert.True(ball.Transform.Position.Z < 6f, $"ball at x={x} went through to z={ball.Transform.Position.Z}");
        }
        // The Z check would also pass for a ball that stopped short. Exactly one begin proves that
        // it arrived and that the contact did not break and start again.
        Assert.Single(bottleLog.Begins);
        Assert.Single(fenceLog.Begins);
    }
}

public class DeterminismTests
{
    private static List<Vector3> Run()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var group = e.CreateObject("Group");
        var bodies = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
            bodies.Add(World.Bottle(e, new Vector3(i * 0.3f - 0.3f, j * 0.6f, 5), kinematic: false, parent: group.Transform));
        for (var k = 0; k < 3; k++)
        {
            var ball = World.Ball(e, new Vector3(k * 0.2f - 0.2f, 0.5f + k * 0.2f, 0), bounce: 0.3f);
            ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0.1f * k, 2f, 12f);
            bodies.Add(ball);
        }
        World.Run(e, 3f);
        // Positions come first, bottles before balls, and the Euler angles follow, so the first
        // nine entries are the bottles' positions.
        return bodies.Select(b => b.Transform.Position).Concat(bodies.Select(b => MathUtil.ToEuler(b.Transform.Rotation))).ToList();
    }

    [Fact]
    public void SameInputsGiveTheSamePositions()
    {
        var first = Run();
        var second = Run();
        // No tolerance is given, so a difference in any position or angle fails.
        Assert.Equal(first, second);
        Assert.Contains(first.Take(9), p => MathF.Abs(p.Z - 5) > 0.3f); // the balls knocked something over
    }
}

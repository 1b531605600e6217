/*
 * Puts rigid bodies, colliders and convex hulls through whole physics steps and compares poses,
 * velocities and mass values with figures worked out by hand. A test builds its own engine with
 * World.NewEngine, adds objects and components, changes them from code and advances time:
 * World.Run takes seconds, World.Steps a number of fixed steps. Such changes reach the physics
 * world at the next step or query, which is why many checks follow one. The last class tries the
 * ShapeOwners lookup table alone, with no engine.
 */
using System.Numerics;
using Xunit;

namespace ShatterAlley.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void KinematicStackStandsStillAndReleasedStackFallsAndSettles()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var group = e.CreateObject("Group");
        var bottles = new List<SceneObject>();
        // A bottle's origin is at its foot, and the spacing of 0.6 is the height at which one
        // stands on another. The stack starts 0.2 above the ground, so bottle 3 begins at 2.0 and
        // should settle at 1.8.
        for (var i = 0; i < 4; i++)
            bottles.Add(World.Bottle(e, new Vector3(0, 0.2f + i * 0.6f, 0), kinematic: true, parent: group.Transform));
        // ToArray reads the positions now; a lazy query would read them again later and compare
        // the bottles with themselves.
        var start = bottles.Select(b => b.Transform.Position).ToArray();

        World.Run(e, 2f);
        for (var i = 0; i < 4; i++) Assert.Equal(start[i], bottles[i].Transform.Position);

        foreach (var b in bottles) b.GetComponent<RigidBody>()!.IsKinematic = false;
        World.Run(e, 3f);
        var settled = bottles.Select(b => b.Transform.Position).ToArray();
        for (var i = 0; i < 4; i++)
        {
            // fell and is still standing on the one below
            Assert.InRange(settled[i].Y, i * 0.6f - 0.02f, i * 0.6f + 0.02f);
            Assert.InRange(MathF.Abs(settled[i].X) + MathF.Abs(settled[i].Z), 0, 0.05f);
            Assert.True(Vector3.Dot(bottles[i].Transform.Up, Vector3.UnitY) > 0.995f, $"bottle {i} up {bottles[i].Transform.Up}");
        }
        // and stays put: no creeping, no shaking
        World.Run(e, 1f);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(settled[i], bottles[i].Transform.Position) < 1e-3f, $"bottle {i} moved from {settled[i]} to {bottles[i].Transform.Position}");
            Assert.True(bottles[i].GetComponent<RigidBody>()!.Velocity.Length() < 0.01f, $"bottle {i} v {bottles[i].GetComponent<RigidBody>()!.Velocity} sleeping {bottles[i].GetComponent<RigidBody>()!.IsSleeping}");
        }
    }

    [Fact]
    public void DroppedBallBouncesAndComesToRest()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var ball = World.Ball(e, new Vector3(0, 2, 0), radius: 0.15f, bounce: 0.6f);
        var rb = ball.GetComponent<RigidBody>()!;
        var bounces = 0;
        var lastVy = 0f;
        var peakAfterFirst = 0f;
        for (var i = 0; i < 60 * 6; i++)
        {
            e.Frame(World.Frame);
            var vy = rb.Velocity.Y;
            // A bounce is a clear fall in one frame and a clear rise in the next; the two
            // thresholds keep the small movements of a resting ball from counting.
            if (lastVy < -0.5f && vy > 0.2f) bounces++;
            // Recorded from the first bounce on, because the drop height of 2 would otherwise be
            // the peak.
            if (bounces > 0) peakAfterFirst = MathF.Max(peakAfterFirst, ball.Transform.Position.Y);
            lastVy = vy;
        }
        Assert.True(bounces >= 2, $"bounced {bounces} times");
        // The centre falls 1.85 to reach 0.15. At a bounce of 0.6 the ball climbs back 0.6² *
        // 1.85, about 0.67, so its centre peaks near 0.8, well inside the range.
        Assert.InRange(peakAfterFirst, 0.4f, 1.6f);
        Assert.InRange(ball.Transform.Position.Y, 0.13f, 0.155f);
        Assert.True(rb.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void FreezesHoldAndANewSetReplacesTheOld()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var ball = World.Ball(e, new Vector3(0, 0.15f, 0));
        var rb = ball.GetComponent<RigidBody>()!;
        // the lane lock: slide along x, turn about z only
        rb.Constraints = Freeze.PositionZ | Freeze.RotationX | Freeze.RotationY;
        for (var i = 0; i < 60; i++)
        {
            rb.AddForce(new Vector3(3, 0, 5));
            rb.AddTorque(new Vector3(1, 1, 0));
            e.Frame(World.Frame);
        }
        Assert.True(ball.Transform.Position.X > 0.5f);
        Assert.Equal(0f, ball.Transform.Position.Z, 4);
        var up = ball.Transform.Up;
        Assert.Equal(0f, up.Z, 3);
        Assert.Equal(0f, rb.AngularVelocity.X, 4);
        Assert.Equal(0f, rb.AngularVelocity.Y, 4);

        // the full lock, then a set that only holds x: z moves again
        rb.Constraints = Freeze.PositionY | Freeze.PositionZ | Freeze.Rotation;
        // x is free under this set, so speed left from the loop would carry the ball away from the
        // position read next, which the last assertion compares with.
        rb.Velocity = Vector3.Zero;
        var x = ball.Transform.Position.X;
        rb.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        World.Run(e, 0.2f);
        Assert.Equal(0f, ball.Transform.Position.Z, 4);
        rb.Constraints = Freeze.PositionX;
        // Of this push the 5 along z moves the ball about 1 unit in 0.2 s, more than the 0.3
        // asked, while the 4 along x must come to nothing.
        rb.AddForce(new Vector3(4, 0, 5), ForceMode.VelocityChange);
        World.Run(e, 0.2f);
        Assert.True(ball.Transform.Position.Z > 0.3f);
        Assert.True(MathF.Abs(ball.Transform.Position.X - x) < 1e-3f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 100f)]          // 100 N for one 0.02 s step on 2 kg
    [InlineData(ForceMode.Acceleration, 50f)]    // 50 m/s² for one step
    [InlineData(ForceMode.Impulse, 2f)]          // 2 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void ForceModesChangeVelocityByTheirOwnRule(ForceMode mode, float amount)
    {
        var e = World.NewEngine();
        e.Physics.Gravity = Vector3.Zero;
        var o = World.Ball(e, Vector3.Zero, mass: 2f);
        o.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var rb = o.GetComponent<RigidBody>()!;
        rb.Drag = 0;
        World.Steps(e, 3);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        World.Steps(e, 1);
        // The rows all add the same 1 unit a second: 100 * 0.02 / 2, 50 * 0.02, 2 / 2 and plain 1.
        // The ball is turned, so a z of 0 shows that AddForce works along world axes.
        Assert.Equal(1f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Z, 3);
        // the same push in the body's own frame: its x axis points along world -z
        rb.AddRelativeForce(new Vector3(amount, 0, 0), mode);
        World.Steps(e, 1);
        Assert.Equal(1f, rb.Velocity.X, 3);
        Assert.Equal(-1f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void TorquesTurnThroughTheInertia()
    {
        var e = World.NewEngine();
        e.Physics.Gravity = Vector3.Zero;
        var o = e.CreateObject("Box");
        o.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 2, 3));
        var rb = o.AddComponent<RigidBody>(r => { r.Mass = 6; r.AngularDrag = 0; });
        // principal moments of a 1x2x3 box of 6 kg: m/12 (b² + c²)
        Assert.Equal(6.5f, rb.InertiaTensor.X, 3);
        // With m / 12 = 0.5 the moments are 0.5 * (4 + 9) = 6.5, 0.5 * (1 + 9) = 5 and 0.5 * (1 +
        // 4) = 2.5.
        Assert.Equal(5f, rb.InertiaTensor.Y, 3);
        Assert.Equal(2.5f, rb.InertiaTensor.Z, 3);
        rb.AddTorque(new Vector3(0, 0, 2.5f), ForceMode.Impulse);
        World.Steps(e, 1);
        Assert.Equal(1f, rb.AngularVelocity.Z, 3);

        rb.AngularVelocity = Vector3.Zero;
        o.Transform.Rotation = MathUtil.Euler(0, 0, 90); // body x now points along world y
        World.Steps(e, 1);
        // Body x has the moment 6.5 and now lies along world y, so the spin appears there as 6.5 /
        // 6.5 = 1. An inertia that did not turn with the body would give 6.5 / 5 = 1.3.
        rb.AddRelativeTorque(new Vector3(6.5f, 0, 0), ForceMode.Impulse);
        World.Steps(e, 1);
        Assert.Equal(1f, rb.AngularVelocity.Y, 2);
        Assert.Equal(0f, rb.AngularVelocity.X, 2);
    }

    [Fact]
    public void InertiaComesFromCompoundCollidersAboutTheirCentreOfMass()
    {
        var e = World.NewEngine();
        var o = e.CreateObject("Body");
        o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1, 1, 1); b.Center = new Vector3(1, 0, 0); });
        var child = e.CreateObject("Part", o);
        child.Transform.LocalPosition = new Vector3(-1, 0, 0);
        // A cube has the same moment about any axis through its centre, so this turn must leave
        // the results as they are.
        child.Transform.LocalRotation = MathUtil.Euler(0, 0, 30);
        child.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 1));
        var rb = o.AddComponent<RigidBody>(r => r.Mass = 2);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        // two unit cubes of 1 kg each, 1 m either side: Iyy = Izz = 2 (1/6 + 1), Ixx = 2/6
        var moments = rb.InertiaTensor;
        // The principal moments may come in any order, so they are sorted before comparing; 2 / 6
        // is 1/3 and 2 * (1/6 + 1) is 7/3.
        var sorted = new[] { moments.X, moments.Y, moments.Z }.OrderBy(v => v).ToArray();
        Assert.Equal(1f / 3f, sorted[0], 3);
        Assert.Equal(7f / 3f, sorted[1], 3);
        Assert.Equal(7f / 3f, sorted[2], 3);
        // the principal axis of the smallest moment is the line through both cubes
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        var smallest = axes[Array.IndexOf(new[] { moments.X, moments.Y, moments.Z }, sorted[0])];
        var axis = Vector3.Transform(smallest, rb.InertiaTensorRotation);
        Assert.Equal(1f, MathF.Abs(axis.X), 3);

        // an off-centre shape moves the centre of mass; the body turns about it
        child.Transform.LocalPosition = new Vector3(-3, 0, 0);
        // Equal cubes at 1 and -3 balance at (1 - 3) / 2 = -1. The step lets the body work its
        // mass out again after the child moved.
        World.Steps(e, 1);
        Assert.Equal(-1f, rb.CenterOfMass.X, 3);
        Assert.Equal(-1f, rb.WorldCenterOfMass.X, 2);
    }

    [Fact]
    public void GravityChangesForEveryBodyAtRunTime()
    {
        var e = World.NewEngine();
        var a = World.Ball(e, new Vector3(0, 10, 0));
        var b = World.Ball(e, new Vector3(3, 10, 0));
        b.GetComponent<RigidBody>()!.Drag = 0;
        a.GetComponent<RigidBody>()!.Drag = 0;
        World.Steps(e, 25);
        e.Physics.Gravity = new Vector3(0, -20, 0);
        World.Steps(e, 1); // Jitter folds gravity into the next step's velocity change
        var v0 = a.GetComponent<RigidBody>()!.Velocity.Y;
        World.Steps(e, 25);
        foreach (var o in new[] { a, b })
            Assert.Equal(v0 - 20f * 0.5f, o.GetComponent<RigidBody>()!.Velocity.Y, 2);
        var late = World.Ball(e, new Vector3(6, 10, 0));
        World.Steps(e, 25);
        Assert.InRange(late.GetComponent<RigidBody>()!.Velocity.Y, -10.01f, -9.59f); // 24 or 25 steps of it
        Assert.InRange(a.GetComponent<RigidBody>()!.Velocity.Y, v0 - 20.01f, v0 - 19.99f);
    }

    [Fact]
    public void DragTakesAShareOfVelocityPerSecond()
    {
        var e = World.NewEngine();
        e.Physics.Gravity = Vector3.Zero;
        var o = World.Ball(e, Vector3.Zero);
        var rb = o.GetComponent<RigidBody>()!;
        // A step of 0.02 s takes 1 * 0.02 of the speed and 2 * 0.02 of the spin. Compounded over
        // 50 steps, 10 becomes about 3.64 and 1.30, where an exponential decay would leave 3.68
        // and 1.35.
        rb.Drag = 1f;
        rb.AngularDrag = 2f;
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 10, 0);
        World.Steps(e, 50);
        // one second at 50 steps of 2 % (4 %) each
        Assert.Equal(10f * MathF.Pow(0.98f, 50), rb.Velocity.X, 2);
        Assert.Equal(10f * MathF.Pow(0.96f, 50), rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void WithoutCollisionDetectionABodyFallsThroughTheGround()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var ball = World.Ball(e, new Vector3(0, 1, 0));
        ball.GetComponent<RigidBody>()!.DetectCollisions = false;
        World.Run(e, 1f);
        Assert.True(ball.Transform.Position.Y < -1f);
    }

    [Fact]
    public void DynamicBodiesWriteTheirPoseUnderAParentAndFollowCodeThatMovesThem()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var parent = e.CreateObject("Holder");
        parent.Transform.Position = new Vector3(2, 1, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var ball = World.Ball(e, new Vector3(2, 3, 0));
        // SetParent keeps the world pose, so the ball still falls from (2, 3, 0) although its
        // local values now count in a turned and doubled frame.
        ball.Transform.SetParent(parent.Transform);
        World.Run(e, 3f);
        Assert.Equal(0.15f, ball.Transform.Position.Y, 2);
        Assert.Equal(2f, ball.Transform.Position.X, 2);
        Assert.Equal(-0.425f, ball.Transform.LocalPosition.Y, 2); // (0.15 - 1) / 2
        // code moves it: the body jumps with it and falls from there
        ball.Transform.Position = new Vector3(-3, 2, 0);
        World.Run(e, 0.1f);
        Assert.Equal(-3f, ball.Transform.Position.X, 2);
        Assert.True(ball.Transform.Position.Y is < 2f and > 1.5f);
    }

    [Fact]
    public void KinematicBodiesFollowTheirTransformAndThatOfAMovedParent()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var group = e.CreateObject("Group");
        var bottle = World.Bottle(e, new Vector3(0, 0, 5), kinematic: true, parent: group.Transform);
        World.Run(e, 0.1f);
        Assert.True(e.Physics.Raycast(new Ray(new Vector3(0, 0.3f, 0), Vector3.UnitZ), out var hit));
        Assert.Same(bottle, hit.Object);

        // the group slides a metre along x, a step at a time; a ball in the way is pushed
        var ball = World.Ball(e, new Vector3(0.5f, 0.15f, 5));
        for (var i = 0; i < 50; i++)
        {
            // The parent moves, not the bottle: 50 steps of 0.02 make the 1 metre checked below.
            // Physics.Step is called directly so that one move goes with one fixed step.
            group.Transform.Position += new Vector3(0.02f, 0, 0);
            e.Physics.Step(GameTime.FixedStep);
        }
        Assert.Equal(1f, bottle.Transform.Position.X, 4);
        Assert.False(e.Physics.Raycast(new Ray(new Vector3(0, 0.3f, 0), Vector3.UnitZ), out hit) && hit.Object == bottle);
        Assert.True(e.Physics.Raycast(new Ray(new Vector3(1, 0.3f, 0), Vector3.UnitZ), out hit));
        Assert.Same(bottle, hit.Object);
        Assert.True(ball.Transform.Position.X > 1.2f, $"ball at {ball.Transform.Position}");
    }

    [Theory]
    [InlineData("position", true)]
    [InlineData("velocity", true)]
    [InlineData("spin", true)]
    [InlineData("orientation", true)]
    [InlineData("huge but finite speed", false)]
    public void ABodyLeftNotFiniteGoesBackWhereItWasAtRest(string what, bool restored)
    {
        var e = World.NewEngine();
        e.Physics.Gravity = Vector3.Zero;
        var ball = World.Ball(e, new Vector3(1, 2, 3));
        var body = ball.GetComponent<RigidBody>()!;
        World.Steps(e, 2);
        var before = e.Physics.RestoredBodies;
        // A reference into the engine's own body data: the assignments below land in the
        // simulation itself and go around the component's setters.
        ref var d = ref body.JBody!.Data;
        var nan = float.NaN;
        switch (what)
        {
            case "position": d.Position = new Jitter2.LinearMath.JVector(nan, 2, 3); break;
            case "velocity": d.Velocity = new Jitter2.LinearMath.JVector(0, float.PositiveInfinity, 0); break;
            case "spin": d.AngularVelocity = new Jitter2.LinearMath.JVector(0, 0, nan); break;
            case "orientation": d.Orientation = new Jitter2.LinearMath.JQuaternion(nan, 0, 0, 1); break;
            // adds up to more than a float holds, yet every number is finite
            case "huge but finite speed": d.Velocity = new Jitter2.LinearMath.JVector(3e38f, 3e38f, 0); break;
        }
        e.Physics.Step(GameTime.FixedStep);
        // 3e38 + 3e38 overflows a float, whose limit is about 3.4e38, so a check that summed the
        // components would wrongly restore the last row's body too.
        Assert.Equal(restored ? 1 : 0, e.Physics.RestoredBodies - before);
        if (!restored) return;
        // With no gravity the ball had not moved, so the place it returns to is exactly where it
        // was created, also when just the velocity or spin was broken.
        Assert.Equal(new Vector3(1, 2, 3), ball.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    /// <summary>
    /// The ball's radius is 0.15 and the shelf's top starts at 0.75, so a shelf raised by 1 gives
    /// 0.75 + 1 + 0.15 = 1.9 and the stretched one 3 + 0.15 = 3.15. A negative height stands for no
    /// rest at all: the ball must be lower than that.
    /// </summary>
    [Theory]
    [InlineData("grandparent raised", 1.9f)]
    [InlineData("parent stretched", 3.15f)]
    [InlineData("switched off", -5f)]
    [InlineData("moved to another stand, which is raised", 1.9f)]
    public void AFixedPartChangedThroughItsParentsMeetsTheBallThere(string how, float restsAt)
    {
        // a shelf two levels below plain objects, changed between steps with nothing else moving
        var e = World.NewEngine();
        var stand = e.CreateObject("Stand");
        var frame = e.CreateObject("Frame", stand.Transform);
        var shelf = e.CreateObject("Shelf", frame.Transform);
        // its top at 0.75
        shelf.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        var box = shelf.AddComponent<BoxCollider>(b => b.Size = new Vector3(6, 1, 6));
        var ball = World.Ball(e, new Vector3(0, 3, 0));
        // These steps put the shelf into the physics world at its first height; changing it
        // earlier would test creation and not the change.
        World.Steps(e, 2);
        switch (how)
        {
            case "grandparent raised": stand.Transform.Position = new Vector3(0, 1, 0); break;
            // the shelf's middle goes up to 1 and it grows to 4 tall: its top at 3
            case "parent stretched": frame.Transform.LocalScale = new Vector3(1, 4, 1); break;
            case "switched off": box.Enabled = false; break;
            case "moved to another stand, which is raised":
                var other = e.CreateObject("Other Stand");
                shelf.Transform.SetParent(other.Transform);
                // The shelf keeps its world pose under the new parent, and this step passes before
                // the raise. The raise then reaches it through a parent it got after it had
                // entered the world.
                World.Steps(e, 1);
                other.Transform.Position = new Vector3(0, 1, 0);
                break;
        }
        World.Run(e, 2.5f);
        if (restsAt < 0) Assert.True(ball.Transform.Position.Y < restsAt, $"fell through: {ball.Transform.Position}");
        else Assert.InRange(ball.Transform.Position.Y, restsAt - 0.03f, restsAt + 0.01f);
    }

    [Fact]
    public void ABodyTurnedDynamicWhileBeingCarriedStartsAtRest()
    {
        // a bottle riding a belt, let go while the belt moves at 4.5 units a second
        var e = World.NewEngine();
        World.Ground(e);
        var belt = e.CreateObject("Belt");
        var bottle = World.Bottle(e, new Vector3(0, 0, 5), kinematic: true, parent: belt.Transform);
        World.Steps(e, 2);
        for (var i = 0; i < 20; i++)
        {
            belt.Transform.Position += new Vector3(0.09f, 0, 0);
            World.Steps(e, 1);
        }
        var body = bottle.GetComponent<RigidBody>()!;
        body.IsKinematic = false;
        // Checked before a step runs, so the change to dynamic must itself drop the carried speed;
        // keeping 4.5 would send the bottle far past the 0.02 allowed.
        Assert.Equal(Vector3.Zero, body.Velocity);
        var at = bottle.Transform.Position;
        World.Run(e, 1f);
        Assert.True(MathF.Abs(bottle.Transform.Position.X - at.X) < 0.02f, $"slid from {at} to {bottle.Transform.Position}");
    }

    [Fact]
    public void AHullScaledDownToNothingKeepsTheWorldStepping()
    {
        // a shard shrinking away flattens its hull to nothing
        var e = World.NewEngine();
        World.Ground(e);
        var shard = e.CreateObject("Shard");
        shard.Transform.Position = new Vector3(0, 1, 0);
        shard.AddComponent<RigidBody>();
        var hull = shard.AddComponent<ConvexHullCollider>(c => c.Points = [new(0, 0, 0), new(0.1f, 0, 0), new(0, 0.1f, 0), new(0.03f, 0.03f, 0.05f)]);
        World.Steps(e, 2);
        // The scales go down to exactly 0, where all points fall together and the hull has neither
        // volume nor a face; two steps run at each scale so the shrunken hull is simulated.
        foreach (var k in new[] { 0.1f, 0.01f, 1e-4f, 0f })
        {
            shard.Transform.LocalScale = new Vector3(k);
            World.Steps(e, 2);
        }
        World.Run(e, 1f);
        Assert.True(hull.IsInWorld);
        Assert.True(float.IsFinite(shard.Transform.Position.Y));
    }
}

public class HullMassTests
{
    private static Vector3[] Cube(Vector3 centre)
    {
        var pts = new Vector3[8];
        // The three low bits of i pick the sign on x, y and z: i = 5 is binary 101 and gives +x,
        // -y, +z.
        for (var i = 0; i < 8; i++)
            pts[i] = centre + new Vector3((i & 1) == 0 ? -0.1f : 0.1f, (i & 2) == 0 ? -0.1f : 0.1f, (i & 4) == 0 ? -0.1f : 0.1f);
        return pts;
    }

    [Fact]
    public void HullsSharingPointsWeighTheSameAndRefilledPointsAreWorkedOutAnew()
    {
        var e = World.NewEngine();
        var shared = Cube(new Vector3(0.3f, 0, 0));
        var bodies = new RigidBody[2];
        for (var i = 0; i < 2; i++)
        {
            var o = e.CreateObject("Piece " + i);
            o.Transform.Position = new Vector3(i * 2, 5, 0);
            o.AddComponent<ConvexHullCollider>(c => c.Points = shared);
            bodies[i] = o.AddComponent<RigidBody>();
        }
        World.Steps(e, 1);
        Assert.Equal(0.3f, bodies[0].CenterOfMass.X, 3);
        Assert.Equal(bodies[0].CenterOfMass, bodies[1].CenterOfMass);
        Assert.Equal(bodies[0].InertiaTensor, bodies[1].InertiaTensor);

        // the same array, filled with points further left, set again
        Cube(new Vector3(-0.4f, 0, 0)).CopyTo(shared, 0);
        // The reference is the one already set, with other contents. Setting Points has to count
        // as a change by itself, or the centre of mass would stay at 0.3.
        bodies[1].GetComponent<ConvexHullCollider>()!.Points = shared;
        World.Steps(e, 1);
        Assert.Equal(-0.4f, bodies[1].CenterOfMass.X, 3);
    }
}

public class HullReshapeTests
{
    private static Vector3[] Box(Vector3 centre, Vector3 half)
    {
        var pts = new Vector3[8];
        for (var i = 0; i < 8; i++)
            pts[i] = centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
        return pts;
    }

    /// <summary>
    /// Gives every piece the same mass of 0.2, so two pieces with the same points must agree in
    /// centre of mass and inertia.
    /// </summary>
    private static (SceneObject Obj, RigidBody Body, ConvexHullCollider Hull) Piece(Engine e, string name, Vector3 at, Vector3[] points)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = at;
        var hull = o.AddComponent<ConvexHullCollider>(c => c.Points = points);
        var body = o.AddComponent<RigidBody>(b => b.Mass = 0.2f);
        return (o, body, hull);
    }

    [Fact]
    public void AHullGivenOtherPointsIsTheirsAsIfBuiltAnew()
    {
        // a pooled shard given another piece keeps its shape in the world, which becomes the new piece's
        var e = World.NewEngine();
        World.Ground(e);
        var small = Box(new Vector3(0.05f, 0, 0), new Vector3(0.05f, 0.05f, 0.05f));
        var tall = Box(new Vector3(-0.1f, 0.2f, 0.05f), new Vector3(0.04f, 0.25f, 0.08f));
        // The small box reaches 0.05 below its origin, so at a height of 0.05 it lies on the
        // ground from the start and gathers contacts.
        var reused = Piece(e, "Reused", new Vector3(0, 0.05f, 0), small);
        World.Run(e, 0.5f);
        var shape = reused.Hull.Shape;
        Assert.NotNull(shape);
        // Without contacts here, the check further down that they are gone would prove nothing.
        Assert.NotEmpty(reused.Body.JBody!.Contacts);
        reused.Hull.Points = tall;
        reused.Obj.Transform.Position = new Vector3(2, 1, 0);
        reused.Obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        // The measure for the reused piece: built with the tall points from the start, turned
        // alike and placed 4 units away on x, which is the shift used for the bounds.
        var fresh = Piece(e, "Fresh", new Vector3(-2, 1, 0), tall);
        fresh.Obj.Transform.Rotation = reused.Obj.Transform.Rotation;
        // a query brings the world up to date with the scene, before any step moves either
        e.Physics.Raycast(new Ray(new Vector3(0, 50, 0), Vector3.UnitY), out _);
        // Keeping the shape object is the point: the hull took its new points in place and was not
        // replaced.
        Assert.Same(shape, reused.Hull.Shape);
        // its touches where it lay went with its old points
        Assert.Empty(reused.Body.JBody!.Contacts);
        Assert.Equal(fresh.Body.CenterOfMass, reused.Body.CenterOfMass);
        Assert.Equal(fresh.Body.InertiaTensor, reused.Body.InertiaTensor);
        Assert.True(reused.Hull.TryGetWorldBounds(out var rMin, out var rMax));
        Assert.True(fresh.Hull.TryGetWorldBounds(out var fMin, out var fMax));
        var shift = new Vector3(4, 0, 0);
        Assert.True(Vector3.Distance(rMin, fMin + shift) < 1e-4f && Vector3.Distance(rMax, fMax + shift) < 1e-4f, $"{rMin}..{rMax} against {fMin + shift}..{fMax + shift}");
        // both fall and come to rest alike, the reused one on its new points
        World.Run(e, 2f);
        Assert.True(reused.Hull.TryGetWorldBounds(out rMin, out _));
        Assert.True(fresh.Hull.TryGetWorldBounds(out fMin, out _));
        // The lowest point of either must lie at the ground; a reused hull still resting on its
        // old points would float or sink.
        Assert.True(MathF.Abs(rMin.Y) < 0.02f && MathF.Abs(fMin.Y) < 0.02f, $"lowest points {rMin.Y} and {fMin.Y}");
        Assert.Equal(fresh.Obj.Transform.Position.Y, reused.Obj.Transform.Position.Y, 3);
    }

    [Fact]
    public void OtherPointsWithAnotherChangeBuildTheShapeAnew()
    {
        var e = World.NewEngine();
        // Other points alone keep the shape object; together with one of these changes they must
        // give a new one. The last case sets Points a second time before the step, so three
        // points, a flat set, are what the world gets, and the collider has to be in the world all
        // the same.
        var cases = new (string What, Action<ConvexHullCollider, RigidBody> Change)[]
        {
            ("centre", (c, _) => c.Center = new Vector3(0, 0.1f, 0)),
            ("touches only fixed parts", (c, _) => c.TouchesOnlyStatic = true),
            ("collisions off", (_, b) => b.DetectCollisions = false),
            ("too few points for a hull", (c, _) => c.Points = [Vector3.Zero, Vector3.UnitX * 0.1f, Vector3.UnitY * 0.1f]),
        };
        foreach (var (what, change) in cases)
        {
            var p = Piece(e, what, new Vector3(0, 5, 0), Box(Vector3.Zero, new Vector3(0.05f)));
            World.Steps(e, 1);
            var shape = p.Hull.Shape;
            p.Hull.Points = Box(new Vector3(0.1f, 0, 0), new Vector3(0.05f));
            change(p.Hull, p.Body);
            World.Steps(e, 1);
            Assert.True(p.Hull.IsInWorld, what);
            Assert.NotSame(shape, p.Hull.Shape);
        }
    }

    [Fact]
    public void ABodyMovedAndTurnedByCodeHasItsBoundsWhereItNowLies()
    {
        // a long piece along x, stood on end and moved: before any step, a query finds its bounds upright there
        var e = World.NewEngine();
        var p = Piece(e, "Plank", Vector3.Zero, Box(Vector3.Zero, new Vector3(0.5f, 0.05f, 0.05f)));
        World.Steps(e, 1);
        p.Obj.Transform.Position = new Vector3(5, 0, 0);
        p.Obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // At a height of 0.4 the ray can meet the plank just when it stands on end: lying flat, it
        // would reach up to 0.05. No step has run since the move, so the query itself must bring
        // the pose over.
        Assert.True(e.Physics.Raycast(new Ray(new Vector3(5, 0.4f, -2), Vector3.UnitZ), out var hit));
        Assert.Same(p.Hull, hit.Collider);
        Assert.True(p.Hull.TryGetWorldBounds(out var min, out var max));
        // Turned a quarter about z, the half lengths 0.5 and 0.05 change places: x runs from 4.95
        // to 5.05 and y from -0.5 to 0.5.
        Assert.True(Vector3.Distance(min, new Vector3(4.95f, -0.5f, -0.05f)) < 1e-3f && Vector3.Distance(max, new Vector3(5.05f, 0.5f, 0.05f)) < 1e-3f, $"{min}..{max}");
    }
}

public class ShapeOwnersTests
{
    [Fact]
    public void EachIdFindsItsColliderUntilRemovedNearAndFar()
    {
        var table = new ShapeOwners();
        var a = new BoxCollider();
        var b = new SphereCollider();
        // ids in one page, across pages, past the pages kept, and an id never given
        ulong[] ids = [1, 2, 1023, 1024, 5000, 1UL << 40];
        // Neighbouring ids get different colliders, so a lookup that lands on the wrong slot is
        // caught. 1UL << 40 is over a trillion, far beyond what an array indexed by id could hold.
        for (var i = 0; i < ids.Length; i++) table.Set(ids[i], i % 2 == 0 ? a : b);
        for (var i = 0; i < ids.Length; i++)
        {
            Assert.True(table.TryGetValue(ids[i], out var c), $"id {ids[i]}");
            Assert.Same(i % 2 == 0 ? a : b, c);
        }
        // 3 was never set but lies among ids that were, and 1UL << 41 lies far beyond them; both
        // must answer false and not throw.
        Assert.False(table.TryGetValue(3, out _));
        Assert.False(table.TryGetValue(1UL << 41, out _));
        // given again, an id takes its new collider; removed, it is gone and the others stay
        table.Set(2, a);
        Assert.True(table.TryGetValue(2, out var again) && again == a);
        foreach (var id in ids) table.Remove(id);
        table.Remove(77);
        foreach (var id in ids) Assert.False(table.TryGetValue(id, out _), $"id {id}");
        // a page emptied and filled again
        table.Set(1024, b);
        Assert.True(table.TryGetValue(1024, out var back) && back == b);
    }
}

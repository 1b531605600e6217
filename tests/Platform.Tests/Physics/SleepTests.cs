/*
 * Checks that a sleeping body still reacts when code moves it, pushes it, takes its ground away or
 * gives it another collider, and that a kinematic body stops after one change of position.
 * SleepingBall settles a ball and returns its contact log for the first two tests; the crate and
 * lift tests build worlds of their own. Where sleep matters the test waits for it first, since a
 * change to a body still awake would prove nothing about waking.
 */
using System.Numerics;
using Xunit;

namespace ShatterAlley.Platform.Tests.Physics;

/// <summary>Bodies at rest are left out of the per-step work; what code does to them must still land.</summary>
public class SleepTests
{
    private static (Engine E, SceneObject Ball, RigidBody Body, Recorder Log) SleepingBall()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var ball = World.Ball(e, new Vector3(0, 0.3f, 0));
        var log = ball.AddComponent<Recorder>();
        var body = ball.GetComponent<RigidBody>()!;
        Assert.True(World.RunUntil(e, () => body.IsSleeping, 10f), "the ball comes to rest and sleeps");
        return (e, ball, body, log);
    }

    [Fact]
    public void ASleepingContactNeitherEndsNorBeginsAgain()
    {
        var (e, _, body, log) = SleepingBall();
        World.Run(e, 3f);
        Assert.True(body.IsSleeping);
        // The whole log is compared, so a contact dropped on falling asleep, or reported again
        // during the 3 seconds of rest, shows up as an extra entry.
        Assert.Equal(["begin Ground Plane"], log.Log);
    }

    [Theory]
    [InlineData("moved by code")]
    [InlineData("pushed")]
    [InlineData("ground moved away")]
    public void WhatCodeDoesToASleepingBodyStillLands(string how)
    {
        var (e, ball, body, log) = SleepingBall();
        var ground = e.Find("Ground Plane")!;
        switch (how)
        {
            case "moved by code": ball.Transform.Position = new Vector3(2, 1.5f, 0); break;
            case "pushed": body.AddForce(new Vector3(0, 6, 0), ForceMode.VelocityChange); break;
            case "ground moved away": ground.Transform.Position += new Vector3(0, -3, 0); break;
        }
        World.Steps(e, 5);
        Assert.False(body.IsSleeping, "woken");
        // The last entry is read because the log already holds the "begin" from the ball's first
        // landing.
        Assert.Equal("end Ground Plane", log.Log[^1]);
        // A fall leaves X alone, so X is still 2 unless the sleeping pose was written back over
        // the new position.
        if (how == "moved by code") Assert.Equal(2f, ball.Transform.Position.X, 2);
        if (how == "pushed") Assert.True(ball.Transform.Position.Y > 0.3f, "flew up");
        // and it comes down on the ground again
        World.Run(e, 4f);
        Assert.Equal("begin Ground Plane", log.Log[^1]);
    }

    [Fact]
    public void AColliderParentedUnderASleepingBodyBecomesPartOfIt()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var crate = e.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.25f, 0);
        crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
        var body = crate.AddComponent<RigidBody>();
        Assert.True(World.RunUntil(e, () => body.IsSleeping, 10f));

        // a loose plank floating beside it, fixed in the world until it joins the crate
        var plank = e.CreateObject("Plank");
        plank.Transform.Position = new Vector3(1.2f, 0.25f, 0);
        plank.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.5f, 0.1f, 0.3f));
        // Lets the plank enter the world as a collider without a body, so that parenting has to
        // hand it over to the crate's body.
        World.Steps(e, 2);
        plank.Transform.SetParent(crate.Transform);
        body.AddForce(new Vector3(0, 4, 0), ForceMode.VelocityChange);
        World.Steps(e, 10);
        Assert.True(plank.Transform.Position.Y > 0.4f, "the plank rose with the crate");
        // The plank covers x from 0.45 to 1.95 (1.2 ± 0.75) and the crate ends at 0.25, so a ray
        // at 1.8 can meet the plank but not the crate.
        Assert.True(e.Physics.Raycast(new Ray(new Vector3(1.8f, 5, 0), -Vector3.UnitY), out var hit, 10));
        Assert.Same(plank, hit.Object);
        Assert.Same(body, hit.Body);
    }

    [Fact]
    public void AKinematicBodyMovedOnceStopsWhereItWasPut()
    {
        // nothing else in the world moves, so no step has anything else to look at
        var e = World.NewEngine();
        var box = e.CreateObject("Lift");
        box.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
        box.AddComponent<RigidBody>(r => r.IsKinematic = true);
        World.Steps(e, 5);
        box.Transform.Position = new Vector3(0.1f, 0, 0);
        World.Steps(e, 50);
        Assert.True(e.Physics.Raycast(new Ray(new Vector3(0.1f, 5, 0), -Vector3.UnitY), out var hit, 10));
        Assert.Same(box, hit.Object);
        Assert.Equal(0.25f, hit.Point.Y, 2);
        // The box now covers x from -0.15 to 0.35. Had the 0.1 move lived on as a velocity, 50
        // steps would have carried the box away from where it was put.
        Assert.False(e.Physics.Raycast(new Ray(new Vector3(0.5f, 5, 0), -Vector3.UnitY), out _, 10), "it did not drift on");
    }
}

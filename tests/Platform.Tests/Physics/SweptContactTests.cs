using System.Numerics;
using Xunit;

namespace ShatterAlley.Platform.Tests.Physics;

public class SweptContactTests
{
    [Theory]
    [InlineData(7f)]
    [InlineData(20f)]
    [InlineData(40f)]
    public void A_swept_ball_stopped_short_of_a_kinematic_bottle_still_reports_the_contact(float speed)
    {
        var e = World.NewEngine();
        var bottle = World.Bottle(e, new Vector3(0, 0, 2), kinematic: true);
        var bottleSide = bottle.AddComponent<Recorder>();
        var ball = World.Ball(e, new Vector3(0, 0.3f, -1));
        ball.GetComponent<RigidBody>()!.Continuous = true;
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        var ballSide = ball.AddComponent<Recorder>();
        e.Frame(World.Frame);
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, speed);

        Assert.True(World.RunUntil(e, () => ballSide.Begins.Count > 0, 1f), "no contact reached the ball");
        Assert.Equal("Bottle", Assert.Single(ballSide.Begins).Other.Name);
        Assert.Single(bottleSide.Begins);
    }
}

public class BounceContactTests
{
    /// <summary>A ball dropping at a slant onto a kinematic bottle, from a hit on its side to one on its rim.</summary>
    public static TheoryData<float> Heights => new() { 0.3f, 0.45f, 0.6f, 0.7f, 0.75f, 0.78f, 0.8f, 0.83f, 0.86f };

    [Theory]
    [MemberData(nameof(Heights))]
    public void A_ball_the_bottle_turns_back_reports_touching_it(float height)
    {
        var e = World.NewEngine();
        var bottle = World.Bottle(e, new Vector3(0, 0, 2), kinematic: true, radius: 0.1f, height: 0.6f);
        bottle.GetComponent<RigidBody>()!.Continuous = true;
        var ball = World.Ball(e, new Vector3(0, height + 0.15f, 0.8f), radius: 0.18f, bounce: 0.3f);
        var rb = ball.GetComponent<RigidBody>()!;
        var side = ball.AddComponent<Recorder>();
        e.Frame(World.Frame);
        rb.Velocity = new Vector3(0, -1.2f, 7.75f);
        var turned = false;
        for (var i = 0; i < 40 && !turned; i++)
        {
            var before = rb.Velocity;
            World.Steps(e, 1);
            // more than gravity changed it: the bottle pushed it back
            turned = Vector3.Distance(rb.Velocity, before + e.Physics.Gravity * GameTime.FixedStep) > 0.5f;
        }
        Assert.True(turned || height > 0.8f, "the ball went by");
        if (!turned) return;
        World.Steps(e, 1);
        Assert.Contains(side.Begins, c => c.Other == bottle);
    }
}

public class BouncingContactTests
{
    /// <summary>A ball that bounces off within a single step is flying apart again when the step ends, often
    /// more than the touching slop away: the touch must still be reported.</summary>
    [Theory]
    [InlineData(-1.68f, -4.6f, 6.97f, 0.3f)]
    [InlineData(0f, -2.5f, 7.0f, 0.3f)]
    [InlineData(0.5f, 1.5f, 7.7f, 0.3f)]
    [InlineData(0f, 0f, 12f, 0.6f)]
    public void A_swept_ball_bouncing_off_a_kinematic_bottle_reports_the_contact(float vx, float vy, float vz, float bounce)
    {
        var e = World.NewEngine();
        var bottle = World.Bottle(e, new Vector3(0, 0, 2), kinematic: true, radius: 0.12f, height: 0.75f);
        var bottleSide = bottle.AddComponent<Recorder>();
        var v = new Vector3(vx, vy, vz);
        // start so that the ball would pass through the bottle's middle 0.35 s later
        var through = new Vector3(0, 0.35f, 2 - 0.28f);
        var start = through - v * 0.35f - 0.5f * new Vector3(0, -9.81f, 0) * 0.35f * 0.35f;
        var ball = World.Ball(e, start, radius: 0.18f, bounce: bounce);
        ball.GetComponent<RigidBody>()!.Continuous = true;
        var ballSide = ball.AddComponent<Recorder>();
        e.Frame(World.Frame);
        ball.GetComponent<RigidBody>()!.Velocity = v;

        World.Run(e, 0.8f);
        Assert.True(ball.Transform.Position.Z < 2, $"the ball went on past the bottle to {ball.Transform.Position}");
        Assert.Equal("Bottle", Assert.Single(ballSide.Begins.Select(b => b.Other.Name).Distinct()));
        Assert.NotEmpty(bottleSide.Begins);
    }
}

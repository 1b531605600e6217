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

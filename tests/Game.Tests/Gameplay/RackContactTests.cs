using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class RackContactTests
{
    // A throw whose ball slides into its lane-locked neighbours in the rack: the solver used to leave a
    // resting ball with a NaN pose, and the next step crashed inside the physics engine.
    private const string SlideIntoTheRack = """
        0.5 press 270 460
        0.55 release 270 460
        2 press 84 228
        2.1 move 87 228
        2.4 move 84 228
        2.45 move 101.5 257
        2.5 move 119 286
        2.55 move 136.5 315
        2.6 move 154 344
        2.65 release 154 344
        """;

    [Fact]
    public void A_ball_slid_into_the_rack_leaves_every_body_finite()
    {
        var t = new TestEngine();
        t.Load("Level7");
        new HeadlessRunner(t.Engine, InputScript.Parse(SlideIntoTheRack)).Run(16f);
        Assert.Empty(t.Engine.Errors);
        foreach (var o in t.Engine.AllObjects())
        {
            Assert.True(MathUtil.IsFinite(o.Transform.Position), $"{o.Path} at {o.Transform.Position}");
            if (o.GetComponent<RigidBody>() is { } rb) Assert.True(MathUtil.IsFinite(rb.Velocity), $"{o.Path} moving at {rb.Velocity}");
        }
    }
}

/*
 * Steps a belt from BeltTemplates.BuildBelt without a level around it and checks what ConvayerBelt
 * moves: the texture offsets of its two runs, its wheels and its load. The offsets follow the
 * physics clock at 0.1 a second, while the load goes 0.09 units and a wheel turns -3 degrees in a
 * physics step. Tests that count steps therefore call Frame with GameTime.FixedStep, and the
 * others wait through TestEngine.
 */
using System.Numerics;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class BeltTests
{
    private static (TestEngine T, SceneObject Belt, ConvayerBelt Run) MakeBelt()
    {
        var t = new TestEngine();
        var belt = BeltTemplates.BuildBelt(t.Engine, 6, null, loadStart: -2, position: new Vector3(1, 2, 3));
        return (t, belt, belt.GetComponent<ConvayerBelt>()!);
    }

    private static Vector2 Offset(SceneObject? run) => run!.GetComponent<MeshRenderer>()!.Material!.GetTextureOffset("_MainTex");

    [Fact]
    public void After_25_seconds_the_runs_are_scrolled_by_the_clock()
    {
        var (t, _, belt) = MakeBelt();
        t.Seconds(25);
        // 25 s at 0.1 a second is 2.5. The tolerance of 0.0025 is worth 0.025 s, which leaves room
        // for the physics clock to lag the frame clock.
        Assert.Equal(2.5f, Offset(belt.TopBelt).X, 0.0025f);
        Assert.Equal(-2.5f, Offset(belt.BottomBelt).X, 0.0025f);
        Assert.Equal(0f, Offset(belt.TopBelt).Y);
        // the offset follows the clock of the last physics step exactly
        Assert.Equal(t.Engine.Time.FixedTime * 0.1f, Offset(belt.TopBelt).X, 1e-5f);
    }

    [Fact]
    public void After_100_physics_steps_the_load_has_gone_9_units_and_each_wheel_minus_300_degrees()
    {
        // a belt turned about Y: the load travels along the belt, not along the world's axes
        var t = new TestEngine();
        var container = t.Engine.CreateObject("LevelBottles");
        var group = t.Engine.CreateObject("Group", container);
        group.Transform.Position = new Vector3(5, 0, 5);
        var bottle = t.Engine.CreateObject("Bottle", group);
        bottle.Transform.Position = new Vector3(5.3f, 0, 5);
        // long enough that the load is still on the belt after 9 units
        var beltObj = BeltTemplates.BuildBelt(t.Engine, 24, group, loadStart: -2, position: new Vector3(1, 2, 3), yaw: 30);
        var belt = beltObj.GetComponent<ConvayerBelt>()!;

        // the load stays a target in its container, sits on the upper run and keeps its bottles' layout
        Assert.Same(container.Transform, group.Transform.Parent);
        var along = beltObj.Transform.Right;
        Assert.True(Vector3.Distance(group.Transform.Forward, along) < 1e-4f);
        Assert.True(Vector3.Distance(beltObj.Transform.TransformPoint(new Vector3(-2, BeltTemplates.TopSurface, 0)), group.Transform.Position) < 1e-4f);
        // The group now faces along the belt, yet the bottle keeps its offset of 0.3 on the
        // world's x axis.
        Assert.True(Vector3.Distance(bottle.Transform.Position - group.Transform.Position, new Vector3(0.3f, 0, 0)) < 1e-4f);

        var start = group.Transform.Position;
        var bottleStart = bottle.Transform.Position;
        var wheelStart = belt.wheel1!.Transform.LocalRotation;
        var steps = t.Engine.Time.PhysicsStepCount;
        // Each frame lasts one physics step, so 100 frames give 100 x 0.09 = 9 units and 100 x -3
        // = -300 degrees. The load goes from -2 to 7 on a belt that ends at 12.
        for (var i = 0; i < 100; i++) t.Engine.Frame(GameTime.FixedStep);
        Assert.Equal(100, t.Engine.Time.PhysicsStepCount - steps);

        Assert.True(Vector3.Distance(start + along * 9, group.Transform.Position) < 1e-3f, $"{group.Transform.Position}");
        Assert.True(Vector3.Distance(bottleStart + along * 9, bottle.Transform.Position) < 1e-3f);
        var expected = wheelStart * MathUtil.Euler(0, 0, -300);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped; 0.99999 allows about half a degree.
        foreach (var w in new[] { belt.wheel1, belt.wheel2, belt.wheel3, belt.wheel4 })
            Assert.True(MathF.Abs(Quaternion.Dot(expected, w!.Transform.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void At_time_scale_0_the_belt_stands_still()
    {
        var (t, _, belt) = MakeBelt();
        t.Seconds(1);
        var offset = Offset(belt.TopBelt);
        var load = belt.Bottle!.Transform.Position;
        var wheel = belt.wheel3!.Transform.LocalRotation;
        t.Engine.Time.Scale = 0;
        // Frames are counted because Seconds waits for scaled time, which stands still at scale 0,
        // and would run on to its guard of a million frames.
        t.Frames(120);
        Assert.Equal(offset, Offset(belt.TopBelt));
        Assert.Equal(load, belt.Bottle.Transform.Position);
        Assert.Equal(wheel, belt.wheel3.Transform.LocalRotation);
    }

    [Fact]
    public void The_belt_runs_on_after_its_load_has_been_broken_and_removed()
    {
        var (t, _, belt) = MakeBelt();
        t.Frames(5);
        t.Engine.Destroy(belt.Bottle);
        t.Frames();
        var wheel = belt.wheel2!.Transform.LocalRotation;
        t.Seconds(0.5f);
        Assert.NotEqual(wheel, belt.wheel2.Transform.LocalRotation);
        Assert.Equal(t.Engine.Time.FixedTime * 0.1f, Offset(belt.TopBelt).X, 1e-5f);
    }

    [Fact]
    public void A_load_that_rides_off_the_far_end_comes_round_to_the_start()
    {
        var t = new TestEngine();
        var load = t.Engine.CreateObject("Load");
        var beltObj = BeltTemplates.BuildBelt(t.Engine, 6, load, loadStart: 0, position: new Vector3(0, 1, 4), yaw: 0);
        // Read after BuildBelt, which turns the load to face along the belt.
        var along = load.Transform.Forward;
        // Signed distance from the belt's centre along its run; the load's height drops out
        // because the direction is level.
        float Travel() => Vector3.Dot(load.Transform.Position - beltObj.Transform.Position, along);
        var furthest = float.MinValue;
        var wrapped = false;
        // 200 steps cover 18 units. From 0 the load needs 40 steps to reach 3.6 (the end at 3 and
        // a margin of 0.6), so it must come round within the loop.
        for (var i = 0; i < 200; i++)
        {
            var before = Travel();
            t.Engine.Frame(GameTime.FixedStep);
            furthest = MathF.Max(furthest, Travel());
            if (Travel() < before) wrapped = true;
        }
        Assert.True(wrapped);
        // never further than the end and its margin, never behind the start and its margin
        Assert.InRange(furthest, 3f, 3.6f + 0.09f);
        // This tests the last position only, while furthest covers the whole loop; the extra 0.09
        // is one step of overshoot.
        Assert.InRange(Travel(), -3.6f - 0.09f, 3.6f + 0.09f);
    }
}

/*
 * Checks how long the loading screen waits, which scene it opens, how its icon turns and what its
 * texts say. TimeToLoad measures the wait by stepping frames until the target scene is current.
 * The scene name comes from the static Loading.LevelName, which each test that opens the screen
 * sets before stepping.
 */
using ShatterAlley.Game.Scenes;
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public sealed class LoadingTests
{
    /// <summary>Scaled seconds from the screen's first frame to the frame that loads the next scene.</summary>
    private static float TimeToLoad(TestEngine t, string target)
    {
        t.Frames();
        var start = t.Engine.Time.FrameTime;
        // The cap of 10,000 frames turns a screen that never moves on into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 10_000 && t.Engine.CurrentSceneName != target; i++) t.Frames();
        Assert.Equal(target, t.Engine.CurrentSceneName);
        return t.Engine.Time.FrameTime - start;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.75f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(2f, 0.3f)]
    public void The_screen_waits_a_quarter_second_plus_its_loading_time_in_scaled_time(float loadingTime, float scale)
    {
        var t = new TestEngine();
        Loading.LevelName = "MainMenu";
        t.Engine.Time.Scale = scale;
        // The component stands alone in a built scene, so its loading time is the test's own and
        // not that of the "Loading" scene.
        t.Engine.Build(() => t.Engine.CreateObject("icon").AddComponent<Loading>(l => l.LoadingTime = loadingTime));
        var waited = TimeToLoad(t, "MainMenu");
        // A frame advances scaled time by Dt times the scale, and the change shows only at a frame
        // boundary, hence the margin in steps. With 0.75 s at scale 0.5 the wait is about 1 scaled
        // second, or 2 unscaled.
        var step = TestEngine.Dt * scale;
        Assert.InRange(waited, 0.25f + loadingTime - step, 0.25f + loadingTime + 2 * step + 1e-4f);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Level16")]
    public void The_loading_scene_loads_the_name_set_last(string target)
    {
        var t = new TestEngine();
        Loading.LevelName = "Level7";
        t.Load("Loading");
        // Changed after the scene has loaded, which shows that the name is read when the wait ends
        // and not when the screen opens.
        Loading.LevelName = target;
        var waited = TimeToLoad(t, target);
        Assert.InRange(waited, 0.99f, 1.05f);
        Assert.Equal(["Loading", target], t.Engine.ScenesLoaded);
    }

    [Fact]
    public void The_icon_turns_its_speed_in_degrees_about_its_own_z_axis_each_physics_step()
    {
        var t = new TestEngine();
        Loading.LevelName = "MainMenu";
        t.Load("Loading");
        var icon = t.Find("LoadingIcon");
        var loading = icon.GetComponent<Loading>()!;
        Assert.Equal((-6f, 0.75f), (loading.speed, loading.LoadingTime));
        // a tilted icon shows that the turn is about its own axis
        icon.Transform.LocalRotation = MathUtil.Euler(30, 0, 0);
        var before = icon.Transform.LocalRotation;
        // Counted rather than assumed, because 12 frames need not hold 12 physics steps.
        var steps = t.Engine.Time.PhysicsStepCount;
        t.Frames(12);
        steps = t.Engine.Time.PhysicsStepCount - steps;
        Assert.True(steps > 5);
        // The turn is the right-hand factor, so it applies about the icon's own axis; 10 steps
        // would give -60 degrees.
        var expected = before * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -6f * steps * MathF.PI / 180);
        // A quaternion and its negative are the same rotation, so the dot product is compared by
        // its absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, icon.Transform.LocalRotation)) > 0.99999f,
            $"after {steps} steps the icon is at {icon.Transform.LocalRotation}, expected {expected}");
    }

    [Fact]
    public void The_screen_shows_its_text_and_a_tip()
    {
        var t = new TestEngine();
        Loading.LevelName = "MainMenu";
        t.Load("Loading");
        Assert.Equal("Loading…", t.Find("LoadingText").GetComponent<UIText>()!.Text);
        Assert.StartsWith("Tip: ", t.Find("Tip").GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void The_x2_tip_says_what_the_x2_is_and_promises_no_doubled_score()
    {
        Assert.DoesNotContain(LoadingScene.Tips, tip => tip.Contains("double", StringComparison.OrdinalIgnoreCase)
            || tip.Contains("twice", StringComparison.OrdinalIgnoreCase));
        var x2 = Assert.Single(LoadingScene.Tips, tip => tip.Contains("x2", StringComparison.Ordinal));
        Assert.Contains("two groups", x2);
    }
}

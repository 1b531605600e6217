using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>What the machine can do to a frame: a window shrunk to one pixel (or minimised, which the window
/// reports as one pixel), a frame that stalls for two seconds, frames that take no time at all.</summary>
[Trait("Speed", "slow")]
public class MachineFaultTests
{
    private static TestEngine Loaded(string scene, int w = 540, int h = 960)
    {
        var t = new TestEngine();
        t.Engine.RethrowErrors = false;
        t.Engine.Services.Links.Launcher = (_, _) => { };
        t.Engine.Screen.Width = w;
        t.Engine.Screen.Height = h;
        t.Load(scene);
        return t;
    }

    private static bool Finite(float f) => float.IsFinite(f);

    private static void None(string? problem, string context = "") => Assert.True(problem == null, context + problem);

    /// <summary>Layout and camera math of the scene as it stands: every rect, the camera's aspect, rays and
    /// projections are finite.</summary>
    private static string? LayoutProblem(Engine e)
    {
        foreach (var o in e.AllObjects())
        {
            if (o.GetComponent<UIRect>() is not { } r) continue;
            var s = r.ScreenRect;
            if (!Finite(s.X) || !Finite(s.Y) || !Finite(s.Width) || !Finite(s.Height)) return $"'{o.Name}' is laid out at {s}";
        }
        var cam = e.MainCamera;
        if (cam == null) return null;
        if (!Finite(cam.Aspect) || cam.Aspect <= 0) return $"the camera's aspect is {cam.Aspect}";
        foreach (var p in new[] { Vector2.Zero, new Vector2(e.Screen.Width, e.Screen.Height), new Vector2(-5000, 5000) })
        {
            var ray = cam.ScreenPointToRay(p);
            if (!float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z + ray.Direction.X + ray.Direction.Y + ray.Direction.Z))
                return $"the ray through {p} is {ray.Origin} -> {ray.Direction}";
        }
        foreach (var o in e.AllObjects().Where(o => o.ActiveInHierarchy).Take(400))
        {
            var s = cam.WorldToScreenPoint(o.Transform.Position);
            if (s.Z > cam.NearClip && !float.IsFinite(s.X + s.Y)) return $"'{o.Name}' projects to {s}";
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(HostileInputTests.Scenes), MemberType = typeof(HostileInputTests))]
    public void Every_scene_lays_out_plays_and_recovers_in_a_one_pixel_window(string scene)
    {
        foreach (var (w, h) in new[] { (1, 1), (1, 960), (960, 1) })
        {
            var t = Loaded(scene);
            t.Frames(5);
            var rects = t.Engine.AllObjects().Select(o => o.GetComponent<UIRect>()).Where(r => r != null).Select(r => r!).ToList();
            var before = rects.Select(r => r.ScreenRect).ToList();

            // shrunk while playing, pressed, keys, then back to its size
            t.Engine.Screen.Width = w;
            t.Engine.Screen.Height = h;
            t.Frames(3);
            None(LayoutProblem(t.Engine), $"{scene} at {w}x{h}: ");
            t.Press(0, 0);
            t.Move(1, 1);
            t.Release(0, 0);
            t.Key("Escape");
            t.Frames(30);
            None(HostileRun.Check(t.Engine), $"{scene} at {w}x{h}: ");
            None(LayoutProblem(t.Engine), $"{scene} at {w}x{h}: ");

            t.Engine.Screen.Width = 540;
            t.Engine.Screen.Height = 960;
            t.Frames(1);
            // the layout follows the window back; the rects still alive are where they were
            for (var i = 0; i < rects.Count; i++)
                if (rects[i].IsAlive && rects[i].Object.ActiveInHierarchy && t.Engine.CurrentSceneName == scene && rects[i].Alpha >= 0)
                {
                    var now = rects[i].ScreenRect;
                    if (rects[i].Object.GetComponent<Animator>() == null && rects[i].Object.Transform.Parent?.Object.GetComponent<Animator>() == null)
                        Assert.True(MathF.Abs(now.Width - before[i].Width) < 0.01f && MathF.Abs(now.Height - before[i].Height) < 0.01f,
                            $"{scene}: '{rects[i].Object.Name}' was {before[i]}, is {now} after {w}x{h}");
                }
        }
    }

    [Fact]
    public void A_minimised_window_running_for_a_minute_plays_on_when_restored()
    {
        var t = Loaded("Level7");
        var start = t.Find("Start Button").GetComponent<UIRect>()!.ScreenRect.Center;
        t.Press(start.X, start.Y);
        t.Release(start.X, start.Y);
        t.Engine.Screen.Width = t.Engine.Screen.Height = 1;
        t.Seconds(60);
        None(HostileRun.Check(t.Engine));
        t.Engine.Screen.Width = 540;
        t.Engine.Screen.Height = 960;
        t.Frames(2);
        None(LayoutProblem(t.Engine));
        Assert.True(t.Find("PauseButton").GetComponent<UIButton>()!.IsActiveAndEnabled);
    }

    public static TheoryData<string> StallScenes => new() { "MainMenu", "Levels", "Loading", "Level7", "Showcase", "SwipeRange", "Sandbox" };

    /// <summary>A two-second stall counts as at most a third of a second of game, with the physics steps of that
    /// third and no more; nothing explodes, and the scene goes on as before.</summary>
    [Theory]
    [MemberData(nameof(StallScenes))]
    public void A_two_second_stall_is_clamped_and_the_game_goes_on(string scene)
    {
        var t = Loaded(scene);
        Loading.LevelName = "MainMenu";
        if (t.Engine.Find("Start Button") is { } s)
        {
            var c = s.GetComponent<UIRect>()!.ScreenRect.Center;
            t.Press(c.X, c.Y);
            t.Release(c.X, c.Y);
        }
        t.Frames(60);
        var steps = t.Engine.Time.PhysicsStepCount;
        var game = t.Engine.Time.FrameTime;

        t.Engine.Frame(2f);

        Assert.True(t.Engine.Time.DeltaTime <= GameTime.MaxFrameDelta + 1e-6f, $"delta {t.Engine.Time.DeltaTime}");
        Assert.InRange(t.Engine.Time.FrameTime - game, 0, GameTime.MaxFrameDelta + 1e-5f);
        Assert.InRange(t.Engine.Time.PhysicsStepCount - steps, 0, (int)MathF.Ceiling(GameTime.MaxFrameDelta / GameTime.FixedStep));
        None(HostileRun.Check(t.Engine));
        for (var i = 0; i < 3; i++) t.Engine.Frame(2f);
        t.Frames(120);
        None(HostileRun.Check(t.Engine));
        if (scene == "Loading") Assert.Equal("MainMenu", t.Engine.CurrentSceneName);
    }

    /// <summary>Frames of no time (and of a time that is not a number) move nothing and divide by nothing: a
    /// whole throw made in them, and the fades and countdowns around it, stay finite.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(1e-7f)]
    public void Frames_of_no_time_change_nothing_and_break_nothing(float delta)
    {
        var t = Loaded("Level7");
        var start = t.Find("Start Button").GetComponent<UIRect>()!.ScreenRect.Center;
        t.Press(start.X, start.Y);
        t.Release(start.X, start.Y);
        t.Seconds(1);
        var ball = t.Find("Player 2");
        var before = ball.Transform.Position;
        var from = t.ScreenOf(ball);
        var game = t.Engine.Time.FrameTime;

        void Zero(PointerEventKind kind, Vector2 p)
        {
            t.Engine.Input.Enqueue(new PointerEvent(kind, p));
            t.Engine.Frame(delta);
        }
        Zero(PointerEventKind.Press, from);
        Zero(PointerEventKind.Move, from + new Vector2(4, 0));
        for (var i = 1; i <= 10; i++) Zero(PointerEventKind.Move, Vector2.Lerp(from, new Vector2(270, 700), i / 10f));
        Zero(PointerEventKind.Release, new Vector2(270, 700));
        for (var i = 0; i < 100; i++) t.Engine.Frame(delta);

        Assert.True(t.Engine.Time.FrameTime - game < 1e-4f, $"game time moved by {t.Engine.Time.FrameTime - game}");
        None(HostileRun.Check(t.Engine));
        Assert.True(Vector3.Distance(before, ball.Transform.Position) < 0.05f, $"the ball moved from {before} to {ball.Transform.Position}");
        // and real frames afterwards play the throw out, finite
        t.Seconds(2);
        None(HostileRun.Check(t.Engine));
    }
}

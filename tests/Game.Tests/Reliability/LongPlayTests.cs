using System.Diagnostics;
using System.Numerics;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;
using Xunit.Abstractions;

namespace ShatterAlley.Game.Tests;

/// <summary>A long session through the menus and the levels, by their buttons: main menu, level selection,
/// a level (started, a ball thrown, paused), back to the main menu, over and over. Whatever a scene leaves
/// behind when it goes must go with it: objects, physics bodies, running sequences and managed memory
/// return to their level at each return to the main menu, and frames do not grow slower.</summary>
[Trait("Speed", "slow")]
public class LongPlayTests(ITestOutputHelper log)
{
    private static bool Long => Environment.GetEnvironmentVariable("SA_LONG") == "1";

    private sealed record Sample(int Load, int Objects, int Bodies, int Sequences, int Behaviours, long Memory, double FrameMs);

    private sealed class Session
    {
        public readonly TestEngine T;
        public Engine E => T.Engine;
        public readonly Stopwatch Clock = new();
        public long Frames;

        public Session()
        {
            var prefs = new Prefs();
            for (var n = 2; n <= 50; n++) prefs.SetInt(GameState.UnlockKey(n), 1);
            T = new TestEngine(prefs);
            E.RethrowErrors = false;
            E.Services.Links.Launcher = (_, _) => { };
            E.Screen.Width = 540;
            E.Screen.Height = 960;
        }

        public void Step(int n = 1)
        {
            for (var i = 0; i < n; i++)
            {
                Clock.Start();
                E.Frame(TestEngine.Dt);
                Clock.Stop();
                Frames++;
                if (E.Errors.Count > 0) throw new InvalidOperationException($"{E.Errors[0].Where}: {E.Errors[0].Message}\n{E.Errors[0].Stack}");
            }
        }

        public SceneObject? Active(string name) => E.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

        public void Send(PointerEventKind kind, Vector2 p)
        {
            E.Input.Enqueue(new PointerEvent(kind, p));
            Step();
        }

        public void Click(string name)
        {
            var o = Active(name) ?? throw new InvalidOperationException($"no button '{name}' on {E.CurrentSceneName}");
            var c = o.GetComponent<UIRect>()!.ScreenRect.Center;
            Send(PointerEventKind.Press, c);
            Send(PointerEventKind.Release, c);
        }

        public void WaitFor(Func<bool> done, string what, float seconds = 8)
        {
            for (var i = 0; i < seconds / TestEngine.Dt; i++)
            {
                if (done()) return;
                Step();
            }
            throw new InvalidOperationException($"waited {seconds} s for {what}; on {E.CurrentSceneName}");
        }

        /// <summary>From a level: the outcome panel's menu button when a panel is up, else pause and Menu.</summary>
        public void BackToMenu()
        {
            if (Active("menu Button") is { } world)
            {
                var p = E.MainCamera!.WorldToScreenPoint(world.Transform.Position);
                Send(PointerEventKind.Press, new Vector2(p.X, p.Y));
                Send(PointerEventKind.Release, new Vector2(p.X, p.Y));
                return;
            }
            Click("PauseButton");
            Step(30);
            Click("Menu Button");
        }

        public void Throw()
        {
            var cam = E.MainCamera!;
            var ball = E.AllObjects().FirstOrDefault(o => o.Tag == "Player" && o.ActiveInHierarchy && o.GetComponent<Rotattion>() is { Enabled: true });
            if (ball == null) return;
            var s = cam.WorldToScreenPoint(ball.Transform.Position);
            var from = new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
            Send(PointerEventKind.Press, from);
            Send(PointerEventKind.Move, from + new Vector2(4, 0));
            for (var i = 2; i <= 20; i++) Send(PointerEventKind.Move, Vector2.Lerp(from, new Vector2(270, 560), i / 20f));
            Send(PointerEventKind.Release, new Vector2(270, 560));
        }
    }

    [Fact]
    public void Scene_loads_through_the_menus_and_levels_leave_nothing_behind()
    {
        var target = Long ? 200 : 20;
        var s = new Session();
        s.E.LoadSceneNow(GameScenes.MainMenu);
        var menu = new List<Sample>();
        var level = 0;
        while (s.E.ScenesLoaded.Count < target)
        {
            // at the main menu, settled: what is alive now must be what was alive the last time
            s.Step(30);
            s.E.Audio.ClearRecords();
            s.E.Log.Clear();
            var frameMs = s.Frames == 0 ? 0 : s.Clock.Elapsed.TotalMilliseconds / s.Frames;
            s.Clock.Reset();
            s.Frames = 0;
            menu.Add(new Sample(s.E.ScenesLoaded.Count, s.E.AllObjects().Count(), s.E.Physics.BodyCount, s.E.Sequences.RunningCount,
                s.E.LiveBehaviourCount, GC.GetTotalMemory(true), frameMs));

            s.Click("Play");
            s.WaitFor(() => s.E.CurrentSceneName == GameScenes.Levels, "the level selection");
            s.Step(10);
            level = level % 12 + 1;
            s.Click("LevelButton" + level);
            s.WaitFor(() => s.Active("Start Button") != null, $"level {level} to open");
            s.Click("Start Button");
            s.Step(40);
            s.Throw();
            s.Step(60);
            s.BackToMenu();
            s.WaitFor(() => s.E.CurrentSceneName == GameScenes.MainMenu, "the main menu");
        }

        foreach (var m in menu) log.WriteLine(m.ToString());
        // the first visits fill the content caches and keep the sound bank; from the second return on, flat
        var baseline = menu[Math.Min(2, menu.Count - 1)];
        foreach (var m in menu.Skip(2))
        {
            Assert.True(m.Objects == baseline.Objects, $"objects: {m} against {baseline}");
            Assert.True(m.Bodies == baseline.Bodies, $"bodies: {m} against {baseline}");
            Assert.True(m.Sequences == baseline.Sequences, $"sequences: {m} against {baseline}");
            Assert.True(m.Behaviours == baseline.Behaviours, $"behaviours: {m} against {baseline}");
        }
        var last = menu[^1];
        Assert.True(last.Memory < baseline.Memory + (8 << 20), $"managed memory grew from {baseline.Memory} to {last.Memory}");
        // how long the frames take early and late is the benchmark's to say (its frame-time rows); a
        // test on a shared machine only logs it
        var early = menu.Skip(1).Take(Math.Max(1, menu.Count / 4)).Average(m => m.FrameMs);
        var late = menu.Skip(menu.Count - Math.Max(1, menu.Count / 4)).Average(m => m.FrameMs);
        log.WriteLine($"frames took {early:F2} ms early on and {late:F2} ms at the end");
    }
}

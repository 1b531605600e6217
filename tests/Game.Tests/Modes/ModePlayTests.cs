/*
 * Plays each mode from start to end without a window. In the first test a ModeDriver acts before
 * each frame until its bot has finished, and the scenes, sounds and stored score are checked
 * afterwards. In the second, seeded random pointer events go straight into the input queue while
 * the balls are watched frame by frame. Both turn RethrowErrors off, so errors gather in
 * Engine.Errors and must be checked at the end.
 */
using System.Numerics;
using ShatterAlley.Game.Autoplay;
using ShatterAlley.Game.Modes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The modes played whole, headless: by the bot from the main menu, and by random input.</summary>
public class ModePlayTests
{
    [Theory]
    [InlineData("SwipeRange")]
    [InlineData("SideRange")]
    [InlineData("KickRange")]
    [InlineData("Sandbox")]
    public void The_bot_opens_the_mode_from_the_main_menu_and_wins_it(string scene)
    {
        var prefs = new Prefs();
        var t = new TestEngine(prefs);
        t.Engine.RethrowErrors = false;
        t.Load("MainMenu");
        var d = new ModeDriver(GameModes.Find(scene)!);
        // The driver acts before each frame and ends the run once it reports that it has finished.
        // The 400 is the limit for a bot that never does.
        new HeadlessRunner(t.Engine) { BeforeFrame = d.BeforeFrame, StopWhen = _ => d.Finished }.Run(400);

        Assert.Empty(t.Engine.Errors);
        Assert.True(d.Bot.Won, $"the bot lost {scene} {d.Bot.Attempts} times");
        // Just the first four loads are compared, because a bot that loses may try again and load
        // more scenes.
        Assert.Equal(["MainMenu", GameModes.ScreenScene, "Loading", scene], t.Engine.ScenesLoaded.Take(4));
        Assert.True(d.Bot.Score > 0);
        Assert.Equal(d.Bot.Score, prefs.GetInt("Best" + scene));
        // the bottles of the ranges shatter as the levels' do, with their sounds
        if (scene != "Sandbox") Assert.Contains(t.Engine.Audio.Played, p => p.Clip.StartsWith("bottle_break_", StringComparison.Ordinal));
        Assert.Contains(t.Engine.Audio.Played, p => p.Clip.StartsWith("win_", StringComparison.Ordinal));
        // The && binds tighter than the ||, so this rejects keys that start with Level and also
        // keys that start with L and end with S, such as L1S.
        Assert.DoesNotContain(prefs.All.Keys, k => k.StartsWith("Level", StringComparison.Ordinal) || k.StartsWith("L", StringComparison.Ordinal) && k.EndsWith("S", StringComparison.Ordinal));
    }

    /// <summary>The balls of a mode: whatever a player presses, throws or rolls.</summary>
    private static List<SceneObject> Balls(Engine e) =>
        e.AllObjects().Where(o => o.Tag == "Player" && o.GetComponent<RigidBody>() != null).ToList();

    /// <summary>
    /// The or joins the two names inside the pattern, so the active check applies to both panels.
    /// </summary>
    private static bool PanelShows(Engine e) =>
        e.AllObjects().Any(o => o.Name is "CompletePanel" or "GameOverPanel" && o.ActiveInHierarchy);

    /// <summary>
    /// The seed feeds both the engine and the input, so a failing case can be run again with the
    /// same events.
    /// </summary>
    [Theory]
    [InlineData("SwipeRange", 1)]
    [InlineData("SideRange", 2)]
    [InlineData("KickRange", 3)]
    [InlineData("Sandbox", 4)]
    public void Random_input_for_two_minutes_ends_in_a_panel_or_plays_on_and_loses_no_ball(string scene, int seed)
    {
        var t = new TestEngine(seed: seed);
        var e = t.Engine;
        e.RethrowErrors = false;
        t.Load(scene);
        t.Frames(2);
        // Taken once at the start, so a ball that is destroyed later stays in the list and fails
        // the IsAlive check.
        var balls = Balls(e);
        Assert.NotEmpty(balls);
        var rng = new Random(seed);
        var w = e.Screen.Width;
        var h = e.Screen.Height;
        // seconds each ball has been out of play in a row
        var away = balls.ToDictionary(b => b, _ => 0f);
        var ended = false;
        var held = false;
        var pointer = new Vector2(w / 2f, h / 2f);
        // Unscaled time goes on during a pause, so the loop ends even if the game stops its own
        // clock.
        while (e.Time.UnscaledTime < 120 && !ended)
        {
            // presses, drags and releases anywhere but on the pause button, fast and slow, on and off the screen
            var r = rng.NextDouble();
            if (!held && r < 0.08)
            {
                pointer = new Vector2((float)rng.NextDouble() * w, (float)rng.NextDouble() * (h - 110));
                e.Input.Enqueue(new PointerEvent(PointerEventKind.Press, pointer));
                held = true;
            }
            else if (held && r < 0.12)
            {
                e.Input.Enqueue(new PointerEvent(PointerEventKind.Release, pointer));
                held = false;
            }
            else if (r < 0.7)
            {
                // One move in ten may jump up to 600 pixels along each axis, the others up to 60.
                var step = rng.NextDouble() < 0.1 ? 600 : 60;
                pointer += new Vector2((float)(rng.NextDouble() * 2 - 1) * step, (float)(rng.NextDouble() * 2 - 1) * step);
                // The pointer may leave the window by 200 pixels to the left, right and bottom,
                // but stays 110 below the top, where the pause button is.
                pointer = Vector2.Clamp(pointer, new Vector2(-200, -200), new Vector2(w + 200, h - 110));
                e.Input.Enqueue(new PointerEvent(PointerEventKind.Move, pointer));
            }
            t.Frames(1);
            ended = PanelShows(e);
            foreach (var b in balls)
            {
                Assert.True(b.IsAlive, $"{b.Name} was taken out of {scene}");
                var p = b.Transform.Position;
                var inPlay = MathUtil.IsFinite(p) && p.Y > -4 && MathF.Abs(p.X) < 30 && MathF.Abs(p.Z) < 40;
                // Coming back into play clears the count, so a ball may leave for a moment as long
                // as it returns within 3 seconds.
                away[b] = inPlay ? 0 : away[b] + TestEngine.Dt;
                Assert.True(away[b] < 3, $"{b.Name} of {scene} has been out of play at {p} for {away[b]:0.0} s");
            }
        }

        Assert.True(e.Errors.Count == 0, string.Join("\n", e.Errors.Select(x => $"{x.Where}: {x.Message}\n{x.Stack}")));
        Assert.Equal(scene, e.CurrentSceneName);
        // Without a panel the loop must have used up its full two minutes.
        if (!ended) Assert.Equal(120, e.Time.UnscaledTime, 0.1f);
    }
}

/*
 * Plays the practice scenes headless from scripted swipes and checks how each ends. SwipesFor
 * looks up where the balls appear on screen in the freshly loaded scene and writes timed pointer
 * events into a Script, which InputScript parses and HeadlessRunner feeds to the engine. Checks
 * common to all scenes come first (no errors, finite positions, a camera and a light), then those
 * of the scene. A separate test checks the child order and components that the swipe controller
 * relies on in SwipeRange's balls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class ControllerSceneTests
{
    /// <summary>Builds a script line by line: "t press|move|release x y".</summary>
    private sealed class Script
    {
        private readonly StringBuilder _text = new();
        public Script Add(float t, string kind, Vector2 p)
        {
            // The invariant culture keeps the decimal point; under a culture with decimal commas,
            // 0.524 would be written 0,524.
            _text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.###} {kind} {p.X:0.#} {p.Y:0.#}"));
            return this;
        }

        /// <summary>A press, a few moves along the way and the release at the end.</summary>
        public Script Swipe(float t, Vector2 from, Vector2 to, float duration = 0.12f, int moves = 4)
        {
            Add(t, "press", from);
            // Times are split into moves + 1 parts but positions into moves parts, so the last
            // move already reaches the target. With the defaults, moves come 0.024, 0.048, 0.072
            // and 0.096 s after the press at 25, 50, 75 and 100 % of the way, and the release
            // follows at 0.12 s on the same spot.
            for (var i = 1; i <= moves; i++) Add(t + duration * i / (moves + 1), "move", Vector2.Lerp(from, to, i / (float)moves));
            return Add(t + duration, "release", to);
        }

        public InputScript Parse() => InputScript.Parse(_text.ToString(), "swipes");
        public override string ToString() => _text.ToString();
    }

    /// <summary>
    /// Gives the object's place on screen at the time of the call, so the scene must be loaded and
    /// not yet played.
    /// </summary>
    private static Vector2 On(TestEngine t, string name) => t.ScreenOf(t.Find(name));

    /// <summary>Swipes for each range, aimed at where its balls rest when the scene opens.</summary>
    private static Script SwipesFor(string scene, TestEngine t)
    {
        // A scene without a case below gets an empty script, so a new range needs its own case
        // here.
        var s = new Script();
        switch (scene)
        {
            case "SwipeRange":
                // One swipe per ball, at 0.5, 2.7, 4.9 and 7.1 s. They lean sideways by -30, -10,
                // 10 and 30 pixels and lengthen from 260 to 380, so each throw differs.
                for (var i = 0; i < 4; i++)
                {
                    var at = On(t, "Player" + (i + 1));
                    s.Swipe(0.5f + 2.2f * i, at, at + new Vector2(20 * (i - 1.5f), 260 + 40 * i));
                }
                s.Swipe(9.2f, new Vector2(270, 300), new Vector2(280, 700)); // after the game is over
                break;
            case "SideRange":
                for (var i = 0; i < 3; i++)
                {
                    var at = On(t, "Player" + (i + 1));
                    // The first two balls are swiped left and the third right, nearly level.
                    s.Swipe(0.5f + 2.5f * i, at, at + new Vector2(i == 2 ? 200 : -200, -5));
                }
                s.Swipe(8.5f, On(t, "Player1"), On(t, "Player1") + new Vector2(0, 250)); // upward: no push
                break;
            case "KickRange":
            {
                // Read once, before anything moves, so all the swipes below start from the ball's
                // resting place, wherever the ball has gone by then.
                var at = On(t, "Football");
                s.Swipe(0.1f, new Vector2(400, 800), new Vector2(410, 805)); // a short touch: "none"
                s.Swipe(0.5f, at, at + new Vector2(40, 500), 0.25f, 8);
                s.Swipe(2.0f, at, at + new Vector2(-60, 450), 0.25f, 8); // the ball is away: no kick
                s.Swipe(6.5f, at, at + new Vector2(-60, 450), 0.25f, 8); // back on its spot
                break;
            }
            case "Sandbox":
                // Forty pointer moves, 0.2 s apart from 0.2 to 8 s, wander over the screen with no
                // button pressed.
                for (var i = 0; i < 40; i++)
                {
                    var a = i * 0.4f;
                    s.Add(0.2f + i * 0.2f, "move", new Vector2(270 + 180 * MathF.Sin(a), 480 + 260 * MathF.Cos(a * 0.7f)));
                }
                // Falls in the middle of the moves above but is appended after them, so this
                // script's lines are not in time order.
                s.Swipe(4, new Vector2(270, 480), new Vector2(400, 600), 0.5f, 10);
                break;
        }
        return s;
    }

    [Theory]
    [InlineData("SwipeRange")]
    [InlineData("SideRange")]
    [InlineData("KickRange")]
    [InlineData("Sandbox")]
    public void Range_plays_ten_seconds_of_swipes_headless_without_errors(string scene)
    {
        var t = new TestEngine();
        var e = t.Engine;
        // Lets the run go on after an error, so that all of them can be reported together from
        // e.Errors below.
        e.RethrowErrors = false;
        t.Load(scene);
        var script = SwipesFor(scene, t);
        // Resting positions are noted before the run. The objects themselves are the keys, so a
        // target can still be looked up after it has been destroyed.
        var targets = e.AllObjects().Where(o => o.Name.StartsWith("Bottle", StringComparison.Ordinal) || o.Name.StartsWith("Can", StringComparison.Ordinal))
            .ToDictionary(o => o, o => o.Transform.Position);
        // The latest swipe ends before 9.5 s, which leaves over two seconds for balls to land and
        // panels to open.
        new HeadlessRunner(e, script.Parse()).Run(12);
        // knocked off its place, shattered (nothing of it drawn any more) or gone
        var knocked = targets.Count(p => !p.Key.IsAlive || Vector3.Distance(p.Key.Transform.Position, p.Value) > 0.1f
                                         || p.Key.GetComponent<MeshRenderer>() is { Enabled: false });

        Assert.True(e.Errors.Count == 0, string.Join("\n", e.Errors.Select(x => $"{x.Where}: {x.Message}\n{x.Stack}")));
        // A NaN or infinite position would otherwise go unnoticed, as it need not raise an error.
        foreach (var o in e.AllObjects())
            Assert.True(MathUtil.IsFinite(o.Transform.Position), $"{o.Path} is at {o.Transform.Position}");
        Assert.NotNull(e.MainCamera);
        Assert.Equal("MainCamera", e.MainCamera!.Tag);
        Assert.Contains(e.AllObjects(), o => o.GetComponent<Light>() != null);

        switch (scene)
        {
            case "SwipeRange":
                // Five swipes were scripted, so a count of four also shows that the one after the
                // end threw nothing. The prefix takes in the variants throw_2 and throw_3.
                Assert.Equal(4, e.Audio.Played.Count(p => p.Clip.StartsWith("throw", StringComparison.Ordinal)));
                // Winning and losing both pass, since the outcome depends on what the balls hit;
                // only reaching an end is required.
                Assert.True(GUICOntroller.GameOver || GUICOntroller.LevelComplete);
                Assert.True(t.Find("GameOverPanel").ActiveSelf || t.Find("CompletePanel").ActiveSelf, "no end panel after the last ball");
                // the last ball is counted off on screen too
                Assert.Equal("0", t.Find("BallCount").GetComponent<UIText>()!.Text);
                Assert.True(knocked > 0, "no target was hit");
                break;
            case "SideRange":
                // Three level swipes and one upward swipe leave the counter at 3.
                Assert.Equal("3", t.Find("BallCount").GetComponent<UIText>()!.Text);
                Assert.True(knocked > 0, "no target was hit");
                break;
            case "KickRange":
                Assert.Equal(new Vector3(0, -20, 0), e.Physics.Gravity);
                // This line comes from the short touch, which covers only about 11 pixels.
                Assert.Contains("none", e.Log.Lines);
                Assert.Contains(e.Log.Lines, l => l.StartsWith("up ", StringComparison.Ordinal));
                var goal = e.AllObjects().Select(o => o.GetComponent<ShatterAlley.Game.Modes.KickGoal>()).First(g => g != null)!;
                // Of the three long swipes only those at 0.5 and 6.5 s count; the one at 2 s finds
                // the ball away.
                Assert.Equal(2, goal.Kicks);
                // Passes if a can ended nearer than z = 14.3 or if any target was knocked.
                Assert.True(e.AllObjects().Count(o => o.Name.StartsWith("Can", StringComparison.Ordinal) && o.Transform.Position.Z < 14.3f) > 0 || knocked > 0,
                    "no kick reached the goal");
                break;
            case "Sandbox":
                Assert.StartsWith("Count: ", t.Find("Count Text").GetComponent<UIText>()!.Text);
                // All twelve pick-ups must still be there after the pointer has wandered and
                // swiped.
                Assert.Equal(12, e.AllObjects().Count(o => o.Tag == "Pick Up"));
                break;
        }
    }

    [Fact]
    public void SwipeRange_balls_carry_what_the_swipe_controller_expects()
    {
        var t = new TestEngine();
        t.Load("SwipeRange");
        // Balls are found by their Rotation1 component, not by name, so the name and tag can be
        // checked in their own right.
        var balls = t.Engine.AllObjects().Where(o => o.GetComponent<Rotation1>() != null).ToList();
        Assert.Equal(4, balls.Count);
        var centre = t.Find("CenterPoint");
        foreach (var b in balls)
        {
            Assert.Contains("Player", b.Name);
            Assert.Equal("Player", b.Tag);
            Assert.NotNull(b.GetComponent<RigidBody>());
            Assert.Same(centre, b.GetComponent<Rotation1>()!.CenterPoint);
            Assert.NotNull(b.GetComponent<Collider>());
            // Children are reached by index, so their order matters: child 1 holds the visible
            // mesh as its first child, and child 2 is the power-shot effect with the trail as its
            // own child 2. Inserting a child before them breaks this.
            Assert.NotNull(b.Transform.GetChild(1).GetChild(0).Object.GetComponent<MeshRenderer>());
            var effect = b.Transform.GetChild(2).Object;
            // The effect has to start hidden, or it would show before any power shot.
            Assert.False(effect.ActiveSelf);
            Assert.NotNull(effect.Transform.GetChild(2).Object.GetComponent<TrailRenderer>());
        }
        // As triggers, the two side colliders report a ball passing through without deflecting it.
        Assert.True(t.Find("Left").GetComponent<Collider>()!.IsTrigger);
        Assert.True(t.Find("Right").GetComponent<Collider>()!.IsTrigger);
        Assert.NotNull(centre);
    }
}

/*
 * Plays the sandbox mode through its driver from the main menu for 60 unscaled seconds and writes
 * the ball, board, pointer and score to the test output. It asserts nothing, so it fails only on
 * an exception.
 */
using System.Numerics;
using ShatterAlley.Game.Autoplay;
using ShatterAlley.Game.Modes;
using ShatterAlley.Platform;
using Xunit;
using Xunit.Abstractions;

namespace ShatterAlley.Game.Tests;

public class Probe(ITestOutputHelper o)
{
    [Fact]
    public void Sand()
    {
        var t = new TestEngine();
        t.Load("MainMenu");
        var d = new ModeDriver(GameModes.Find("Sandbox")!);
        d.Bot.Note += l => o.WriteLine($"{t.Engine.Time.UnscaledTime:0.00} {l}");
        while (t.Engine.Time.UnscaledTime < 60)
        {
            d.BeforeFrame(t.Engine);
            t.Frames(1);
            // Find throws when no object has the name, so nothing is looked up until the sandbox
            // scene is current.
            if (t.Engine.CurrentSceneName != "Sandbox") continue;
            if (t.Engine.Time.FrameCount % 30 != 0) continue;
            var b = t.Find("Player").Transform.Position;
            var board = t.Find("Board").Transform;
            var g = t.Engine.AllObjects().Select(x => x.GetComponent<SandboxGoal>()).First(x => x != null)!;
            o.WriteLine($"{t.Engine.Time.UnscaledTime:0.0} ball {b.X:0.00} {b.Y:0.00} {b.Z:0.00} up {board.Up.X:0.00} {board.Up.Z:0.00} fwd {board.Forward.X:0.00} {board.Forward.Z:0.00} ptr {t.Engine.Input.PointerPosition} score {g.Score} falls {g.Falls}");
        }
    }
}

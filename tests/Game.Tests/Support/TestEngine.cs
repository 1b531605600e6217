using System.Numerics;
using System.Reflection;
using ShatterAlley.Game;
using ShatterAlley.Platform;

namespace ShatterAlley.Game.Tests;

/// <summary>An engine for game tests: the game's catalogue, fresh statics, a headless frame step,
/// and pointer helpers that go through the real input path.</summary>
public sealed class TestEngine
{
    public const float Dt = 1f / 60f;

    public TestEngine(Prefs? prefs = null, int seed = 1, SceneCatalog? catalog = null)
    {
        GameSetup.ResetStatics();
        Engine = catalog == null ? GameSetup.CreateEngine(prefs, seed) : new Engine(catalog, prefs, null, seed);
    }

    public Engine Engine { get; }


    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>Runs frames until the given scaled seconds have passed.</summary>
    public void Seconds(float s)
    {
        var end = Engine.Time.FrameTime + s;
        var guard = 0;
        while (Engine.Time.FrameTime < end - 1e-5f && guard++ < 1_000_000) Engine.Frame(Dt);
    }

    public void Press(float x, float y) { Engine.Input.Enqueue(new PointerEvent(PointerEventKind.Press, new Vector2(x, y))); Frames(); }
    public void Move(float x, float y) { Engine.Input.Enqueue(new PointerEvent(PointerEventKind.Move, new Vector2(x, y))); Frames(); }
    public void Release(float x, float y) { Engine.Input.Enqueue(new PointerEvent(PointerEventKind.Release, new Vector2(x, y))); Frames(); }
    public void Key(string name) { Engine.Input.Enqueue(new PointerEvent(PointerEventKind.Key, default, name)); Frames(); }

    public void Load(string scene) => Engine.LoadSceneNow(scene);

    /// <summary>Screen position of an object from the main camera.</summary>
    public Vector2 ScreenOf(SceneObject o)
    {
        var s = Engine.MainCamera!.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(s.X, s.Y);
    }

    public SceneObject Find(string name) => Engine.AllObjects().FirstOrDefault(o => o.Name == name)
                                            ?? throw new InvalidOperationException($"no object named '{name}'");
}

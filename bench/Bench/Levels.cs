using System.Numerics;
using System.Reflection;
using ShatterAlley.Game;
using ShatterAlley.Game.Levels;
using ShatterAlley.Platform;

namespace ShatterAlley.Bench;

/// <summary>Play levels in a headless engine: loading, pressing start, and a driver that breaks
/// everything in a level over a few seconds.</summary>
internal static class Levels
{
    public const float Dt = HeadlessRunner.FrameStep;

    public static Engine NewEngine()
    {
        GameSetup.ResetStatics();
        var e = GameSetup.CreateEngine(new Prefs(), seed: 1);
        // the same time of day in every run, so the clocks' hands (and pictures of them) repeat
        e.Services.LocalTime = () => new DateTime(2026, 6, 1, 10, 8, 30, DateTimeKind.Local);
        e.Screen.Width = 540;
        e.Screen.Height = 960;
        return e;
    }

    public static SceneObject? Find(Engine e, string name)
    {
        foreach (var o in e.AllObjects())
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Presses and releases the pointer on the middle of a screen element, through the real input path.</summary>
    public static bool Tap(Engine e, string name)
    {
        var rect = Find(e, name)?.GetComponent<UIRect>();
        if (rect == null) return false;
        var p = rect.ScreenRect.Center;
        e.Input.Enqueue(new PointerEvent(PointerEventKind.Press, p));
        e.Frame(Dt);
        e.Input.Enqueue(new PointerEvent(PointerEventKind.Release, p));
        e.Frame(Dt);
        return true;
    }

    public static void Run(Engine e, float seconds)
    {
        var n = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < n; i++) e.Frame(Dt);
    }

    /// <summary>Frames at the pace of a window (60 a second, wall clock), as a player goes through the menus.</summary>
    public static void Paced(Engine e, float seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var n = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < n; i++)
        {
            e.Frame(Dt);
            var wait = (i + 1) * Dt * 1000 - clock.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep((int)wait);
        }
    }

    /// <summary>The scene's shared fragmenter, if it has one.</summary>
    public static Fragmenter? SceneFragmenter(Engine e)
    {
        var found = new List<Fragmenter>();
        e.CollectActive(found);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>The level loaded, its start button pressed and the home screen gone.</summary>
    public static Engine Started(string level)
    {
        var e = NewEngine();
        e.LoadSceneNow(level);
        if (!Tap(e, "Start Button")) throw new InvalidOperationException($"{level} has no start button");
        Run(e, 0.6f);
        return e;
    }

    /// <summary>The play levels that have a data file.</summary>
    public static IReadOnlyList<string> WithFiles() => LevelFile.Names;
}

/// <summary>Breaks everything in a level, one target every few frames: every bottle through its own
/// damage call, and every can knocked off with a push from behind.</summary>
internal sealed class BreakDriver
{
    private readonly Engine _engine;
    private readonly List<BottleHit> _bottles = new();
    private readonly List<RigidBody> _cans = new();
    private readonly int _every;
    private int _frame;
    private int _next;

    public BreakDriver(Engine engine, int everyFrames = 3)
    {
        _engine = engine;
        _every = everyFrames;
        engine.CollectActive(_bottles);
        var cans = new List<Can>();
        engine.CollectActive(cans);
        foreach (var c in cans)
            if (c.GetComponent<RigidBody>() is { } rb) _cans.Add(rb);
    }

    public int Targets => _bottles.Count + _cans.Count;
    public bool Done => _next >= Targets;

    /// <summary>Call before each frame; hits the next target when its turn comes.</summary>
    public void BeforeFrame()
    {
        if (_frame++ % _every != 0 || Done) return;
        var i = _next++;
        if (i < _bottles.Count)
        {
            var b = _bottles[i];
            if (b.IsActiveAndEnabled) b.ApplyDamage();
            return;
        }
        var can = _cans[i - _bottles.Count];
        if (!can.IsAlive || !can.Object.ActiveInHierarchy) return;
        var p = can.Transform.Position;
        can.AddExplosionForce(4, p + new Vector3(0, -0.1f, -0.4f), 2, 0.5f, ForceMode.Impulse);
    }
}

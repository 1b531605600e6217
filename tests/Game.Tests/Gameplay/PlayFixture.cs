using System.Numerics;
using ShatterAlley.Platform;

namespace ShatterAlley.Game.Tests;

/// <summary>A play level loaded in a test engine, with the start button pressed and helpers that throw
/// balls through the real pointer path.</summary>
internal sealed class PlayFixture
{
    public PlayFixture(string scene = "Level7", bool start = true, float step = TestEngine.Dt)
    {
        Step = step;
        T = new TestEngine();
        T.Load(scene);
        if (!start) return;
        Tap(new Vector2(270, 460));
        Run(0.6f);
    }

    public TestEngine T { get; }
    public Engine E => T.Engine;
    /// <summary>Length of every frame the helpers run.</summary>
    public float Step { get; }

    public GameManager Manager => GameManager.instance!;
    public SceneObject LevelBottles => T.Find("LevelBottles");
    public SceneObject Ball(int n) => T.Find("Player " + n);

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) E.Frame(Step);
    }

    public void Run(float seconds) => Frames((int)MathF.Round(seconds / Step));

    private void Send(PointerEventKind kind, Vector2 p)
    {
        E.Input.Enqueue(new PointerEvent(kind, p));
        Frames();
    }

    public void Press(Vector2 p) => Send(PointerEventKind.Press, p);
    public void Move(Vector2 p) => Send(PointerEventKind.Move, p);
    public void Release(Vector2 p) => Send(PointerEventKind.Release, p);

    public void Tap(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>The object's screen position, to whole pixels, as a finger would press it.</summary>
    public Vector2 ScreenOf(SceneObject o)
    {
        var p = T.ScreenOf(o);
        return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
    }

    /// <summary>Presses the ball, nudges it sideways along the bottom strip (a drag), then swipes up to
    /// <paramref name="release"/>, letting go <paramref name="frames"/> frames after the press.</summary>
    public void Swipe(SceneObject ball, Vector2 release, int frames)
    {
        var start = ScreenOf(ball);
        Press(start);
        Move(start + new Vector2(4, 0));
        for (var i = 2; i < frames; i++) Move(Vector2.Lerp(start, release, i / (float)frames));
        Release(release);
    }

    /// <summary>A normal throw of a ball to a release point, about 0.4 s after the press.</summary>
    public void Throw(SceneObject ball, Vector2 release) => Swipe(ball, release, (int)MathF.Round(0.4f / Step));

    public int Played(string clip) => E.Audio.Played.Count(s => s.Clip == clip);
}

internal static class PlayFixtureExtensions
{
    public static float BallTargetZ(this PlayFixture f) => f.T.Find("BallTarget").Transform.Position.Z;
}

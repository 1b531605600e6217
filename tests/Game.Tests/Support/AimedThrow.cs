using System.Numerics;
using ShatterAlley.Platform;
using ShatterAlley.TestSupport;

namespace ShatterAlley.Game.Tests;

/// <summary>Throws a ball through the real pointer path so that its centre passes through a point.</summary>
internal static class AimedThrow
{
    private const float Dt = TestEngine.Dt;

    /// <summary>Presses the ball, flicks it up and lets go where a gentle throw (strength 5) meets <paramref name="point"/>.</summary>
    public static void At(TestEngine t, SceneObject ball, Vector3 point, int frames = 20)
    {
        var e = t.Engine;
        var press = t.ScreenOf(ball);
        void Send(PointerEventKind kind, Vector2 p)
        {
            e.Input.Enqueue(new PointerEvent(kind, p));
            e.Frame(Dt);
        }
        Send(PointerEventKind.Press, press);
        Send(PointerEventKind.Move, press + new Vector2(4, 0));
        // straight up out of the lane's strip, so the ball stays where it rests
        var up = new Vector2(press.X + 4, GameManager.ThrowLine(540, 960) + 12);
        for (var i = 1; i <= 6; i++) Send(PointerEventKind.Move, Vector2.Lerp(press, up, i / 6f));
        var release = Release(t, ball.Transform.Position, point);
        for (var i = 1; i < frames - 8; i++) Send(PointerEventKind.Move, Vector2.Lerp(up, release, i / (float)(frames - 8)));
        Send(PointerEventKind.Release, Release(t, ball.Transform.Position, point));
    }

    /// <summary>The release point, worked out with the steering steps of a throw.</summary>
    private static Vector2 Release(TestEngine t, Vector3 from, Vector3 point)
    {
        const int steer = ThrowModel.SteerSteps;
        var marker = new Vector3(point.X * 0.5f, 1.5f, 0);
        for (var it = 0; it < 12; it++)
        {
            var miss = Miss(from, point, marker, steer);
            if (miss.Length() < 0.002f) break;
            const float h = 0.05f;
            var mx = Miss(from, point, marker + new Vector3(h, 0, 0), steer);
            var my = Miss(from, point, marker + new Vector3(0, h, 0), steer);
            float a = (mx.X - miss.X) / h, b = (my.X - miss.X) / h, c = (mx.Y - miss.Y) / h, d = (my.Y - miss.Y) / h;
            var det = a * d - b * c;
            marker.X -= (d * miss.X - b * miss.Y) / det;
            marker.Y -= (-c * miss.X + a * miss.Y) / det;
        }
        var s = t.Engine.MainCamera!.WorldToScreenPoint(marker);
        return new Vector2(s.X, s.Y);
    }

    private static Vector2 Miss(Vector3 from, Vector3 point, Vector3 marker, int steer)
    {
        var path = ThrowModel.Path(from, marker, 5, 200, steer);
        var i = path.FindIndex(p => p.Z >= point.Z);
        if (i < 1) return new Vector2(float.NaN);
        var at = Vector3.Lerp(path[i - 1], path[i], (point.Z - path[i - 1].Z) / (path[i].Z - path[i - 1].Z));
        return new Vector2(at.X - point.X, at.Y - point.Y);
    }
}

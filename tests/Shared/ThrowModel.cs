using System.Numerics;
using ShatterAlley.Game;

namespace ShatterAlley.TestSupport;

/// <summary>Where a thrown ball goes: for the steering phase the level manager sets its velocity every
/// physics step to (aim point − ball) × force, the aim point 1.5 above and 1 beyond the aim marker; then
/// it flies free under gravity. Contacts are not modelled.</summary>
internal static class ThrowModel
{
    public const float Step = 0.02f;
    public const int Substeps = ThrowPath.Substeps;
    /// <summary>Physics steps a throw is steered, at any frame rate.</summary>
    public const int SteerSteps = ThrowPath.SteerSteps;
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);
    /// <summary>How far the aim point is above the aim marker, and its depth.</summary>
    public static readonly float AimLift = ThrowPath.AimLift.Y, AimDepth = ThrowPath.AimLift.Z;
    /// <summary>The gentlest throw's strength: the steering pulls at 5 times the distance per second.</summary>
    public const float SlowForce = ThrowPath.MinForce;

    /// <summary>Ball centre after each physics step, from the release on, for <paramref name="steps"/> steps:
    /// the game's own throw path.</summary>
    public static List<Vector3> Path(Vector3 ball, Vector3 marker, float force, int steps = 150, int steer = SteerSteps)
    {
        var path = new Vector3[steps];
        ThrowPath.Fill(path, ball, marker, force, steer, Gravity);
        return [.. path];
    }

    /// <summary>The height of the path where it first reaches depth <paramref name="z"/>, between the steps
    /// around it; NaN when it never gets there.</summary>
    public static float HeightAt(Vector3 ball, Vector3 marker, float z, float force = SlowForce, int steer = SteerSteps)
    {
        var path = Path(ball, marker, force, 500, steer);
        var i = path.FindIndex(p => p.Z >= z);
        if (i < 0) return float.NaN;
        var before = i == 0 ? ball : path[i - 1];
        var k = path[i].Z > before.Z ? (z - before.Z) / (path[i].Z - before.Z) : 1;
        return before.Y + (path[i].Y - before.Y) * k;
    }

    /// <summary>The aim marker (on the plane z = 0) of a slow throw from <paramref name="ball"/> whose path
    /// crosses <paramref name="goal"/>: the marker on the straight line to the goal, raised or lowered until
    /// the path passes through it.</summary>
    public static Vector3 SlowThrowMarker(Vector3 ball, Vector3 goal, int steer = SteerSteps)
    {
        var k = (AimDepth - ball.Z) / (goal.Z - ball.Z);
        var marker = ball + (goal - ball) * k - new Vector3(0, AimLift, AimDepth);
        for (var round = 0; round < 20; round++)
        {
            var miss = HeightAt(ball, marker, goal.Z, SlowForce, steer) - goal.Y;
            if (!float.IsFinite(miss)) break;
            marker.Y -= miss * 0.7f;
        }
        return marker;
    }
}

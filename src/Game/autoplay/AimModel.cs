using System.Numerics;

namespace ShatterAlley.Game.Autoplay;

/// <summary>How the thrower aims, learnt from its own throws. Every finished throw is kept with the path the
/// ball took; to hit a point at some depth the thrower takes the earlier throw whose path came closest to
/// it there and moves the release by the miss (divided by how strongly the path follows the release, which
/// it also learns), allowing for where the ball starts in the lane. With no throw seen yet it releases a
/// fixed way below the target.</summary>
public sealed class AimModel
{
    /// <summary>Throws remembered.</summary>
    public const int Memory = 60;

    private readonly List<Flight> _throws = new();

    /// <summary>Where the first release goes relative to the target, in pixels.</summary>
    public Vector2 FirstOffset { get; set; } = new(0, -90);
    /// <summary>Pixels the path moves at the target for each pixel the release moves, until learnt.</summary>
    public Vector2 PriorSlope { get; set; } = new(1.0f, 1.1f);
    /// <summary>Pixels the release moves towards the ball's side for each pixel the ball starts off the middle.</summary>
    public Vector2 StartShift { get; set; } = new(0.23f, 0);

    public IReadOnlyList<Flight> Throws => _throws;

    public void Learn(Flight f)
    {
        if (f.Fit == null) return;
        _throws.Add(f);
        if (_throws.Count > Memory) _throws.RemoveAt(0);
    }

    /// <summary>The release point for a target at a screen point and depth, with the ball starting at
    /// <paramref name="ballStart"/>; <paramref name="expectedMiss"/> is how far the closest earlier path
    /// passed (large when nothing is known).</summary>
    public Vector2 ReleaseFor(Lens lens, Vector2 target, float depth, Vector2 ballStart, out float expectedMiss)
    {
        var best = Candidates(lens, target, depth, ballStart);
        if (best.Count == 0)
        {
            expectedMiss = 400;
            return target + FirstOffset + StartShift * (ballStart - lens.Centre);
        }
        var (f, c, _) = best[0];
        var slope = SlopeFrom(best) ?? PriorSlope;
        expectedMiss = Vector2.Distance(c, target);
        return f.Release + (target - c) / slope + StartShift * (ballStart - f.BallStart);
    }

    /// <summary>Seconds from the release until the ball reaches a depth, from the throws seen.</summary>
    public float FlightTime(float depth)
    {
        var times = new List<float>();
        for (var i = _throws.Count - 1; i >= 0 && times.Count < 8; i--)
            if (_throws[i].CrossingAt(depth) is { } c) times.Add(c.T);
        if (times.Count == 0) return MathF.Max(0.35f, 0.1f + (depth - 4.3f) / 6.7f);
        times.Sort();
        return times[times.Count / 2];
    }

    private List<(Flight F, Vector2 Crossing, float Score)> Candidates(Lens lens, Vector2 target, float depth, Vector2 ballStart)
    {
        var list = new List<(Flight, Vector2, float)>();
        for (var i = 0; i < _throws.Count; i++)
        {
            var f = _throws[i];
            if (f.CrossingAt(depth) is not { } c) continue;
            var s = lens.Project(c.Eye);
            var crossing = new Vector2(s.X, s.Y);
            var age = _throws.Count - 1 - i;
            var score = Vector2.Distance(crossing, target) + 0.3f * MathF.Abs(ballStart.X - f.BallStart.X) + 2f * age;
            list.Add((f, crossing, score));
        }
        list.Sort((a, b) => a.Item3.CompareTo(b.Item3));
        return list;
    }

    /// <summary>How strongly the path follows the release, from the two closest throws when they were
    /// released far enough apart from about the same spot in the lane.</summary>
    private Vector2? SlopeFrom(List<(Flight F, Vector2 Crossing, float Score)> best)
    {
        if (best.Count < 2) return null;
        var slope = PriorSlope;
        var found = false;
        for (var j = 1; j < Math.Min(best.Count, 4); j++)
        {
            var (a, ca, _) = best[0];
            var (b, cb, _) = best[j];
            if (MathF.Abs(a.BallStart.X - b.BallStart.X) > 6) continue;
            var dr = a.Release - b.Release;
            var dc = ca - cb;
            var x = MathF.Abs(dr.X) > 6 ? Math.Clamp(dc.X / dr.X, 0.4f, 2.5f) : slope.X;
            var y = MathF.Abs(dr.Y) > 6 ? Math.Clamp(dc.Y / dr.Y, 0.4f, 2.5f) : slope.Y;
            slope = new Vector2(x, y);
            found = true;
            break;
        }
        return found ? slope : null;
    }
}

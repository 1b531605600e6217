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

    /// <summary>Where the first release goes relative to the target, in pixels of a screen 960 high.</summary>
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
        var seen = Candidates(lens, target, depth);
        if (seen.Count == 0)
        {
            expectedMiss = 400;
            return target + FirstOffset * (lens.Height / 960) + StartShift * (ballStart - lens.Centre);
        }
        expectedMiss = seen.Min(c => Vector2.Distance(c.Crossing, target));
        // per axis, crossing = a + slope × release + pull × ball start, fitted to the throws that passed
        // near the target (the nearer the more they count), held to what it expects where throws say little
        var prior = PriorSlope * Reach(depth);
        var x = Solve(seen, target, c => c.F.Release.X, c => c.F.BallStart.X, c => c.Crossing.X, prior.X, -prior.X * StartShift.X, ballStart.X, target.X);
        var y = Solve(seen, target, c => c.F.Release.Y, c => c.F.BallStart.X, c => c.Crossing.Y, prior.Y, -prior.Y * StartShift.Y, ballStart.X, target.Y);
        return new Vector2(x, y);
    }

    /// <summary>How much more a far path swings with the release than one at the usual depth of 9: the swing
    /// grows with the distance from the ball, which starts some 3.3 deep, while the screen shrinks it by depth.</summary>
    public static float Reach(float depth) => depth <= 3.5f ? 0.1f : (depth - 3.3f) / depth / ((9 - 3.3f) / 9);

    /// <summary>Weight given to what it expects of the slope and of the ball's pull, against the throws.</summary>
    private const float SlopeHold = 150, PullHold = 3000;

    private static float Solve(List<(Flight F, Vector2 Crossing, float Weight)> seen, Vector2 target,
        Func<(Flight F, Vector2 Crossing, float Weight), float> release, Func<(Flight F, Vector2 Crossing, float Weight), float> start,
        Func<(Flight F, Vector2 Crossing, float Weight), float> crossing, float slope0, float pull0, float ballStart, float want)
    {
        double sw = 0, sr = 0, sb = 0, sc = 0;
        foreach (var c in seen)
        {
            sw += c.Weight; sr += c.Weight * release(c); sb += c.Weight * start(c); sc += c.Weight * crossing(c);
        }
        double mr = sr / sw, mb = sb / sw, mc = sc / sw;
        double rr = SlopeHold, rb = 0, bb = PullHold, rc = SlopeHold * slope0, bc = PullHold * pull0;
        foreach (var c in seen)
        {
            double r = release(c) - mr, b = start(c) - mb, k = crossing(c) - mc;
            rr += c.Weight * r * r; rb += c.Weight * r * b; bb += c.Weight * b * b; rc += c.Weight * r * k; bc += c.Weight * b * k;
        }
        var det = rr * bb - rb * rb;
        var slope = (rc * bb - rb * bc) / det;
        var pull = (rr * bc - rb * rc) / det;
        slope = Math.Clamp(slope, 0.4, 2.5);
        var a = mc - slope * mr - pull * mb;
        return (float)((want - a - pull * ballStart) / slope);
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

    /// <summary>The throws whose path reached (or would have reached) the depth, with where they crossed it
    /// and how much they count: more the nearer they passed the target and the more recent they are.</summary>
    private List<(Flight F, Vector2 Crossing, float Weight)> Candidates(Lens lens, Vector2 target, float depth)
    {
        var list = new List<(Flight, Vector2, float)>();
        for (var i = 0; i < _throws.Count; i++)
        {
            var f = _throws[i];
            if (f.Crossing(depth) is not { } c) continue;
            var s = lens.Project(c.Eye);
            var crossing = new Vector2(s.X, s.Y);
            var near = Vector2.Distance(crossing, target) / 40;
            var age = _throws.Count - 1 - i;
            // a path carried on past where the ball was last seen flying free says less
            var guess = c.Beyond / 0.15f;
            list.Add((f, crossing, MathF.Pow(0.97f, age) / (1 + near * near) / (1 + guess * guess)));
        }
        return list;
    }
}

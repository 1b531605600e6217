namespace ShatterAlley.Game.Autoplay;

/// <summary>One throw as the thrower saw it: where the finger let go, where the ball started, and the
/// ball's path afterwards. The first fifth of a second the ball is pulled towards the aim; after that it
/// flies freely under gravity until it hits something. The free part is fitted with a parabola, so the
/// throw tells where it crossed (or would have crossed) any depth, even when something stopped it short.</summary>
public sealed class Flight(Vector2 release, Vector2 ballStart, float releaseTime, int targetId)
{
    /// <summary>Seconds after the release before the ball flies freely.</summary>
    public const float SteerTime = 0.28f;
    /// <summary>Farthest a path is carried on past its last free sample, in seconds.</summary>
    public const float MaxExtrapolation = 0.6f;
    /// <summary>Distance from the parabola at which a sample counts as a hit on something.</summary>
    public const float BumpTolerance = 0.004f;

    private readonly List<(float T, Vector3 P)> _free = new();
    private float _lastT = float.NegativeInfinity;
    private Parabola? _fit;

    public Vector2 Release { get; } = release;
    public Vector2 BallStart { get; } = ballStart;
    /// <summary>Motion clock at the release.</summary>
    public float ReleaseTime { get; } = releaseTime;
    public int TargetId { get; } = targetId;
    /// <summary>Where the target was expected on screen (x, y) and how deep (z) when the ball reached it.</summary>
    public Vector3 AimedAt { get; init; }
    /// <summary>The free flight ended against something.</summary>
    public bool Bumped { get; private set; }
    public int FreeSamples => _free.Count;
    /// <summary>Where the ball was when its free flight ended against something (viewer's frame).</summary>
    public Vector3? BumpedAt { get; private set; }
    /// <summary>Seconds after the release of the last sample seen.</summary>
    public float LastSeen { get; private set; }
    public Parabola? Fit => _fit;

    /// <summary>Adds where the ball was at a moment of the motion clock (repeats of a moment are ignored).</summary>
    public void Add(float motionTime, Vector3 eye)
    {
        var t = motionTime - ReleaseTime;
        if (t <= _lastT + 1e-5f) return;
        _lastT = t;
        LastSeen = t;
        if (t < SteerTime || Bumped) return;
        if (_free.Count >= 3 && _fit is { } fit && Vector3.Distance(fit.At(t), eye) > BumpTolerance)
        {
            Bumped = true;
            BumpedAt = eye;
            return;
        }
        _free.Add((t, eye));
        if (_free.Count >= 3) _fit = Parabola.Fit(_free);
    }

    /// <summary>Where and when the path crosses a depth, or null when the free flight is unknown or would
    /// have to be carried on too far.</summary>
    public (Vector3 Eye, float T)? CrossingAt(float depth) => Crossing(depth) is { } c ? (c.Eye, c.T) : null;

    /// <summary>As <see cref="CrossingAt"/>, with how many seconds past the last free sample the path was carried.</summary>
    public (Vector3 Eye, float T, float Beyond)? Crossing(float depth)
    {
        if (_fit is not { } fit) return null;
        var first = _free[0].T;
        var limit = _free[^1].T + MaxExtrapolation;
        // depth before the first free sample: look along the recorded samples' start instead
        if (fit.At(first).Z >= depth) return null;
        var t = fit.TimeAtDepth(depth, first, limit);
        return t is { } tt ? (fit.At(tt), tt, MathF.Max(0, tt - _free[^1].T)) : null;
    }
}

/// <summary>p(t) = P0 + V (t − T0) + A (t − T0)² / 2.</summary>
public readonly record struct Parabola(float T0, Vector3 P0, Vector3 V, Vector3 A)
{
    public Vector3 At(float t)
    {
        var d = t - T0;
        return P0 + V * d + A * (d * d / 2);
    }

    /// <summary>The first moment in [from, to] at which the depth reaches <paramref name="depth"/>.</summary>
    public float? TimeAtDepth(float depth, float from, float to)
    {
        // solve A.Z/2 d² + V.Z d + (P0.Z − depth) = 0 for d = t − T0
        float a = A.Z / 2, b = V.Z, c = P0.Z - depth;
        var roots = new List<float>();
        if (MathF.Abs(a) < 1e-6f)
        {
            if (MathF.Abs(b) > 1e-6f) roots.Add(-c / b);
        }
        else
        {
            var disc = b * b - 4 * a * c;
            if (disc >= 0)
            {
                var sq = MathF.Sqrt(disc);
                roots.Add((-b - sq) / (2 * a));
                roots.Add((-b + sq) / (2 * a));
            }
        }
        float? best = null;
        foreach (var r in roots)
        {
            var t = r + T0;
            if (t < from - 1e-4f || t > to) continue;
            if (best == null || t < best) best = t;
        }
        return best;
    }

    /// <summary>Least-squares fit of the samples (three or more).</summary>
    public static Parabola Fit(IReadOnlyList<(float T, Vector3 P)> samples)
    {
        var t0 = samples[0].T;
        // normal equations for [1, d, d²/2]
        double s0 = 0, s1 = 0, s2 = 0, s3 = 0, s4 = 0;
        var r0 = Vector3.Zero; var r1 = Vector3.Zero; var r2 = Vector3.Zero;
        foreach (var (t, p) in samples)
        {
            double d = t - t0, h = d * d / 2;
            s0 += 1; s1 += d; s2 += d * d; s3 += d * h; s4 += h * h;
            r0 += p; r1 += p * (float)d; r2 += p * (float)h;
        }
        // matrix [[s0, s1, sh], [s1, s2, s3], [sh, s3, s4]] with sh = Σ h = s2 / 2
        var sh = s2 / 2;
        double[,] m = { { s0, s1, sh }, { s1, s2, s3 }, { sh, s3, s4 } };
        var inv = Invert3(m);
        Vector3 Row(int i) => r0 * (float)inv[i, 0] + r1 * (float)inv[i, 1] + r2 * (float)inv[i, 2];
        return new Parabola(t0, Row(0), Row(1), Row(2));
    }

    private static double[,] Invert3(double[,] m)
    {
        double a = m[0, 0], b = m[0, 1], c = m[0, 2], d = m[1, 0], e = m[1, 1], f = m[1, 2], g = m[2, 0], h = m[2, 1], i = m[2, 2];
        var A = e * i - f * h; var B = -(d * i - f * g); var C = d * h - e * g;
        var det = a * A + b * B + c * C;
        if (Math.Abs(det) < 1e-18) det = det < 0 ? -1e-18 : 1e-18;
        return new[,]
        {
            { A / det, -(b * i - c * h) / det, (b * f - c * e) / det },
            { B / det, (a * i - c * g) / det, -(a * f - c * d) / det },
            { C / det, -(a * h - b * g) / det, (a * e - b * d) / det },
        };
    }
}

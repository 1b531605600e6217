namespace ShatterAlley.Game.Autoplay;

/// <summary>What to throw at and how: which target, which piece of it and how high on it, which ball,
/// where to slide the ball and where to let go. It remembers, per attempt, the targets its throws missed
/// and those something stood in front of, and tries those another way.</summary>
public sealed class Targeting(BotTuning tuning, Sightings seen, AimModel aim)
{
    private readonly Dictionary<int, int> _misses = new();
    private readonly Dictionary<int, int> _blocked = new();

    /// <summary>Ways of going at a target, tried in turn as throws at it miss: how far up the aim piece to aim
    /// (0 its middle, 1 its top, more to drop the ball over what stands in front), which piece (0 the topmost
    /// nearest the group's middle, then the others), and which ball (0 the nearest, then the next).</summary>
    public static readonly (float Height, int Piece, int Ball)[] Approaches =
        [(0.9f, 0, 0), (1.3f, 0, 1), (0.9f, 1, 0), (0.5f, 0, 1), (1.3f, 2, 0), (0.9f, 2, 1), (1.6f, 0, 0)];

    public void Clear()
    {
        _misses.Clear();
        _blocked.Clear();
    }

    /// <summary>A throw at a target missed; <paramref name="blocked"/>: it went where it was aimed.</summary>
    public void Missed(int targetId, bool blocked)
    {
        _misses[targetId] = _misses.GetValueOrDefault(targetId) + 1;
        if (blocked) _blocked[targetId] = _blocked.GetValueOrDefault(targetId) + 1;
    }

    public (float Height, int Piece, int Ball) ApproachFor(int targetId) =>
        Approaches[_blocked.GetValueOrDefault(targetId) % Approaches.Length];

    /// <summary>The pieces of a target in the order the bot aims at them: the topmost ones first (a ball
    /// dropping on a group meets its top), nearest the group's middle first; then the rest, highest first.</summary>
    public static List<TargetPiece> AimPieces(TargetSight t)
    {
        var top = t.Pieces.Max(p => p.EyeTop.Y);
        var centreX = t.Pieces.Average(p => p.Screen.X);
        var tier = t.Pieces.Where(p => p.EyeTop.Y > top - 0.06f).OrderBy(p => MathF.Abs(p.Screen.X - centreX));
        var rest = t.Pieces.Where(p => p.EyeTop.Y <= top - 0.06f).OrderByDescending(p => p.EyeTop.Y);
        return tier.Concat(rest).ToList();
    }

    public static TargetPiece AimPiece(TargetSight t, int index = 0)
    {
        var pieces = AimPieces(t);
        return pieces[index % pieces.Count];
    }

    public Vector3 AimPoint(TargetSight t)
    {
        var (height, piece, _) = ApproachFor(t.Id);
        var p = AimPiece(t, piece);
        return Vector3.Lerp(p.Eye, p.EyeTop, height);
    }

    /// <summary>Where the aim point will be <paramref name="lead"/> seconds from now.</summary>
    public Vector3 Ahead(TargetSight t, float lead) => AimPoint(t) + seen.TargetVelocity(t.Id) * lead;

    /// <summary>The target to throw at next with a ball, and where to aim at it: one getting away first,
    /// then the one the aim expects to hit best, with the fewest misses, nearest.</summary>
    public (int Id, Vector3 Eye)? PickTarget(PlayerView v, BallSight ball)
    {
        (int, Vector3)? best = null;
        var bestScore = float.MaxValue;
        foreach (var t in v.Targets)
        {
            var moving = seen.Moving(t.Id);
            var point = Ahead(t, (tuning.ChoiceLead + aim.FlightTime(AimPoint(t).Z)) * (moving ? 1 : 0));
            var s = v.Lens.Project(point);
            if (!v.Lens.OnScreen(new Vector2(s.X, s.Y), -10)) continue;
            aim.ReleaseFor(v.Lens, new Vector2(s.X, s.Y), s.Z, ball.Screen, out var miss);
            var score = MathF.Min(miss, tuning.MissCap) + tuning.MissPenalty * _misses.GetValueOrDefault(t.Id) +
                        tuning.DepthWeight * s.Z - (moving ? tuning.MovingBonus : 0);
            if (score < bestScore) { bestScore = score; best = (t.Id, point); }
        }
        return best;
    }

    /// <summary>The release point for a target with the ball where it is now, <paramref name="lead"/>
    /// seconds before letting go; <paramref name="aimedAt"/> is where the target is expected on screen.</summary>
    public Vector2? ReleaseFor(PlayerView v, int targetId, BallSight ball, float lead, out Vector3 aimedAt)
    {
        aimedAt = default;
        var t = v.Targets.FirstOrDefault(x => x.Id == targetId);
        if (t == null) return null;
        var moving = seen.Moving(t.Id);
        var depth = AimPoint(t).Z;
        var point = moving ? Ahead(t, lead + aim.FlightTime(depth)) : AimPoint(t);
        if (moving) point = Ahead(t, lead + aim.FlightTime(point.Z));
        var s = v.Lens.Project(point);
        aimedAt = s;
        var r = aim.ReleaseFor(v.Lens, new Vector2(s.X, s.Y), s.Z, ball.Screen, out _);
        return new Vector2(MathF.Round(Math.Clamp(r.X, 2, v.Lens.Width - 2)),
            MathF.Round(Math.Clamp(r.Y, MathF.Max(v.ThrowLine, ball.Screen.Y) + tuning.ReleaseAbove, v.Lens.Height - 2)));
    }

    /// <summary>The balls in the lane: the nearest ones, low on the screen.</summary>
    public List<BallSight> InLane(PlayerView v)
    {
        if (v.Balls.Count == 0) return [];
        var nearest = v.Balls.Min(b => b.Eye.Z);
        return v.Balls.Where(b => b.Eye.Z < nearest + tuning.LaneDepth && b.Screen.Y < v.Lens.Height * tuning.LaneHeight).ToList();
    }

    /// <summary>A ball resting in the lane and not already thrown, nearest a screen x (the
    /// <paramref name="rank"/>-th nearest) or the first.</summary>
    public BallSight? PickBall(PlayerView v, Func<int, bool> thrown, float towardsX = float.NaN, int rank = 0)
    {
        var ready = InLane(v).Where(b => !thrown(b.Id) && seen.Resting(b.Id)).ToList();
        if (ready.Count == 0) return null;
        if (float.IsNaN(towardsX)) return ready[0];
        ready.Sort((a, b) => MathF.Abs(a.Screen.X - towardsX).CompareTo(MathF.Abs(b.Screen.X - towardsX)));
        return ready[Math.Min(rank, ready.Count - 1)];
    }

    /// <summary>Slide room for a ball in the lane: as far as its neighbours allow, towards a screen x.</summary>
    public float SlideTo(PlayerView v, BallSight ball, float wantX)
    {
        float lo = ball.Screen.X - tuning.SlideReach, hi = ball.Screen.X + tuning.SlideReach;
        // the lane follows the finger only below the throw line
        if (ball.Screen.Y >= v.ThrowLine - tuning.SlideBelowLine) return ball.Screen.X;
        foreach (var other in InLane(v))
        {
            if (other.Id == ball.Id) continue;
            var gap = ball.ScreenRadius + other.ScreenRadius + tuning.SlideGap;
            if (other.Screen.X < ball.Screen.X) lo = MathF.Max(lo, other.Screen.X + gap);
            else hi = MathF.Min(hi, other.Screen.X - gap);
        }
        if (lo > hi) return ball.Screen.X;
        return Math.Clamp(wantX, MathF.Min(lo, ball.Screen.X), MathF.Max(hi, ball.Screen.X));
    }
}

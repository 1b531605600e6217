using System.Globalization;
using System.Numerics;
using ShatterAlley.Platform;

namespace ShatterAlley.Game.Autoplay;

/// <summary>
/// A player that plays the game from the main menu: Play, the button of the first level, then level after
/// level along "next" until the last one. In a level it picks a target and a ball, presses the ball, slides
/// it along the lane, and flicks it up past the throw line to a release point worked out by its
/// <see cref="AimModel"/>; it watches every throw and learns from where the ball went. A lost level is
/// restarted; after <see cref="MaxAttempts"/> lost attempts the bot gives up and the run ends there.
/// It decides only on what a <see cref="PlayerView"/> shows and acts only through pointer events.
/// </summary>
public sealed class AutoplayBot
{
    /// <summary>Swipe speed in pixels per second: a gentle lob (the game gives anything below 1300 px/s the
    /// weakest throw, strength 5), which flies fast and flat and always the same way.</summary>
    public const float SwipeSpeed = 1000;
    /// <summary>Seconds the bot waits after a tap before it taps again.</summary>
    public const float TapPause = 1.0f;

    private readonly Queue<PointerEvent> _queued = new();
    private readonly Dictionary<int, Track> _targets = new();
    private readonly Dictionary<int, Track> _balls = new();
    private readonly Dictionary<int, int> _misses = new();
    private readonly Dictionary<int, int> _blocked = new();
    /// <summary>Seconds into play at which a moving target first showed, by level number: a later attempt
    /// keeps its hand free for it.</summary>
    private readonly Dictionary<int, float> _movingShows = new();
    private float? _playStart;
    private readonly Dictionary<int, Vector2> _lastSeen = new();
    private readonly List<(Flight F, int BallId, float EndAt)> _flights = new();
    private readonly List<LevelRecord> _done = new();
    private LevelRecord? _record;
    private ThrowPlan? _throw;
    private float _busyUntil;
    private float _nextThrowAt;
    private float _lastMotion = float.NaN;
    private int _sinceStill = -1;
    private int _cadence;
    private float? _panelSince;
    private float _lastProgress;
    private int _levelTaps;
    private int _throwsThisAttempt;
    private bool _pausing;
    private Vector2 _pointer;
    private bool _held;

    public AutoplayBot(int first, int last, int maxAttempts = 4)
    {
        if (first < 1 || last < first) throw new ArgumentOutOfRangeException(nameof(first), "levels run from 1 up");
        First = first;
        Last = last;
        MaxAttempts = maxAttempts;
        Current = first;
    }

    public int First { get; }
    public int Last { get; }
    public int MaxAttempts { get; }
    /// <summary>The level number being played (or about to be).</summary>
    public int Current { get; private set; }
    public bool Finished { get; private set; }
    public AimModel Aim { get; } = new();
    /// <summary>The levels finished so far, in order.</summary>
    public IReadOnlyList<LevelRecord> Levels => _done;
    /// <summary>The level under way, if any.</summary>
    public LevelRecord? Playing => _record;
    /// <summary>Raised when a level is finished (won or given up), before the bot moves on.</summary>
    public event Action<LevelRecord>? LevelEnded;
    /// <summary>Diagnostic lines about what the bot does.</summary>
    public event Action<string>? Note;

    /// <summary>Looks at one frame and returns the pointer event for it, if any.</summary>
    public PointerEvent? Step(PlayerView v)
    {
        var e = Decide(v);
        if (e is { } ev && ev.Kind != PointerEventKind.Key)
        {
            _pointer = ev.Position;
            if (ev.Kind == PointerEventKind.Press) _held = true;
            else if (ev.Kind == PointerEventKind.Release) _held = false;
        }
        return e;
    }

    private PointerEvent? Decide(PlayerView v)
    {
        if (_queued.Count > 0) return _queued.Dequeue();
        if (Finished) return _held ? Release(_pointer) : null;

        if (v.CompleteShowing) return OnComplete(v);
        if (v.GameOverShowing) return OnGameOver(v);
        _panelSince = null;

        if (v.Time < _busyUntil) return null;

        if (v.Button("Start Button") is { Interactable: true } start) return StartLevel(v, start);
        if (v.Button("LevelButton" + Math.Min(Current, LevelNumbers.SelectionLevels)) is { } level) return ChooseLevel(v, level);
        if (v.Button("Play") is { Interactable: true } play) return Tap(v, play.Centre);
        if (_pausing && v.Button("Restart Button") is { } restart)
        {
            _pausing = false;
            return Tap(v, restart.Centre, 2);
        }
        if (v.Button("PauseButton") is { Interactable: true }) return Play(v);
        return null;
    }

    // ---- menus ----

    private PointerEvent Tap(PlayerView v, Vector2 p, float pause = TapPause)
    {
        var at = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        _queued.Enqueue(new PointerEvent(PointerEventKind.Release, at));
        _busyUntil = v.Time + pause;
        return new PointerEvent(PointerEventKind.Press, at);
    }

    private PointerEvent? ChooseLevel(PlayerView v, ScreenButton level)
    {
        if (_levelTaps >= 3)
        {
            Stop(v, "its button did not open it (locked, or not a level yet)");
            return null;
        }
        _levelTaps++;
        Say($"choosing level {Math.Min(Current, LevelNumbers.SelectionLevels)}");
        return Tap(v, level.Centre, 4);
    }

    private PointerEvent StartLevel(PlayerView v, ScreenButton start)
    {
        _levelTaps = 0;
        _record ??= new LevelRecord { Number = Current };
        _record.Attempts++;
        _throwsThisAttempt = 0;
        _targets.Clear();
        _balls.Clear();
        _misses.Clear();
        _blocked.Clear();
        _playStart = null;
        _lastSeen.Clear();
        _flights.Clear();
        _throw = null;
        _pausing = false;
        _nextThrowAt = v.Time + 0.7f;
        _lastProgress = v.Time + 0.7f;
        Say($"level {Current}: attempt {_record.Attempts}");
        return Tap(v, start.Centre);
    }

    private PointerEvent? OnComplete(PlayerView v)
    {
        if (_held) return Release(_pointer);
        _throw = null;
        _panelSince ??= v.Time;
        // the stars light up within three seconds of the panel; wait for them
        if (v.Time - _panelSince < 4f || v.Time < _busyUntil) return null;
        if (_record is { } r && !_done.Contains(r))
        {
            r.Won = true;
            r.Stars = v.StarsLit;
            r.Time = ClockTime(v.ClockText);
            r.Throws = _throwsThisAttempt;
            End(r);
        }
        if (Current >= Last)
        {
            Finished = true;
            return null;
        }
        if (v.WorldButton("next") is not { } next) return null;
        Current++;
        _record = null;
        Say($"next: level {Current}");
        return Tap(v, next.Screen, 3);
    }

    private PointerEvent? OnGameOver(PlayerView v)
    {
        if (_held) return Release(_pointer);
        _throw = null;
        _panelSince ??= v.Time;
        if (v.Time - _panelSince < 1.5f || v.Time < _busyUntil) return null;
        var r = _record ??= new LevelRecord { Number = Current, Attempts = 1 };
        if (r.Attempts >= MaxAttempts)
        {
            r.Time = ClockTime(v.ClockText);
            Stop(v, $"out of balls {r.Attempts} times");
            return null;
        }
        if (v.WorldButton("restart") is not { } restart) return null;
        Say($"level {Current}: out of balls, restarting");
        return Tap(v, restart.Screen, 2);
    }

    private void Stop(PlayerView v, string why)
    {
        var r = _record ?? new LevelRecord { Number = Current };
        r.Won = false;
        r.Note = why;
        r.Throws = _throwsThisAttempt;
        r.Time ??= ClockTime(v.ClockText);
        End(r);
        Finished = true;
        Say($"level {Current}: giving up, {why}");
    }

    private void End(LevelRecord r)
    {
        LevelEnded?.Invoke(r);
        _done.Add(r);
    }

    /// <summary>"mm:ss" from the clock as "m:ss".</summary>
    public static string? ClockTime(string? clock)
    {
        if (clock == null) return null;
        var parts = clock.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var m)) return clock;
        return m.ToString(CultureInfo.InvariantCulture) + ":" + parts[1];
    }

    private void Say(string line) => Note?.Invoke("autoplay: " + line);

    private static PointerEvent Press(Vector2 p) => new(PointerEventKind.Press, p);
    private static PointerEvent Move(Vector2 p) => new(PointerEventKind.Move, p);
    private static PointerEvent Release(Vector2 p) => new(PointerEventKind.Release, p);

    // ---- play ----

    private PointerEvent? Play(PlayerView v)
    {
        _playStart ??= v.Time;
        Observe(v);
        var moving = v.Targets.Any(t => Speed(_targets, t.Id) > 0.3f);
        if (moving && !_movingShows.ContainsKey(Current)) _movingShows[Current] = v.Time - _playStart.Value;
        if (_throw != null) return _throw.Step(this, v);

        // nothing left to see, or nothing happening: the level cannot be won this way, start it again
        var stuck = v.Time - _lastProgress;
        if (_flights.Count == 0 && (v.Targets.Count == 0 ? stuck > 5 : stuck > 12))
        {
            var r = _record ??= new LevelRecord { Number = Current, Attempts = 1 };
            if (r.Attempts >= MaxAttempts)
            {
                Stop(v, v.Targets.Count == 0 ? "targets out of sight" : "no throw possible");
                return null;
            }
            Say($"level {Current}: {(v.Targets.Count == 0 ? "no target in sight" : "stuck")}, restarting from the pause menu");
            _pausing = true;
            _lastProgress = v.Time + 10;
            return Tap(v, v.Button("PauseButton")!.Centre, 0.8f);
        }

        if (v.Time < _nextThrowAt || v.Targets.Count == 0) return null;
        if (_flights.Any(f => f.F.LastSeen < Flight.SteerTime + 0.05f)) return null;
        // let a throw play out before the next, unless a target is getting away
        if (!moving && _flights.Count > 0) return null;
        // a target that came by last time comes again soon: keep the hand free for it
        if (!moving && _movingShows.TryGetValue(Current, out var comes))
        {
            var inPlay = v.Time - _playStart.Value;
            if (inPlay > comes - 0.9f && inPlay < comes + 0.6f) return null;
        }

        var any = PickBall(v);
        if (any == null) return null;
        var target = PickTarget(v, any);
        if (target == null) return null;
        var ball = PickBall(v, v.Lens.Project(target.Value.Eye).X, ApproachFor(target.Value.Id).Ball) ?? any;
        _throw = new ThrowPlan(ball.Id, target.Value.Id, new Vector2(MathF.Round(ball.Screen.X), MathF.Round(ball.Screen.Y)));
        _lastProgress = v.Time;
        return _throw.Step(this, v);
    }

    /// <summary>Follows targets and balls from frame to frame and watches the balls in flight.</summary>
    private void Observe(PlayerView v)
    {
        KeepTime(v);
        Follow(_targets, v.Targets.Select(t => (t.Id, t.Eye)), v.MotionTime);
        foreach (var t in v.Targets) _lastSeen[t.Id] = v.Lens.Project(t.Eye) is var p ? new Vector2(p.X, p.Y) : default;
        Follow(_balls, v.Balls.Select(b => (b.Id, b.Eye)), v.MotionTime);
        for (var i = _flights.Count - 1; i >= 0; i--)
        {
            var (f, id, endAt) = _flights[i];
            var ball = v.Balls.FirstOrDefault(b => b.Id == id);
            if (ball != null) f.Add(v.MotionTime, ball.Eye);
            var over = ball == null || f.LastSeen > 3f || (f.Bumped && endAt < 0);
            if (over && endAt < 0) _flights[i] = (f, id, endAt = v.Time + 0.3f);
            if (endAt >= 0 && v.Time >= endAt)
            {
                _flights.RemoveAt(i);
                Aim.Learn(f);
                var hit = v.Targets.All(t => t.Id != f.TargetId) && _lastSeen.TryGetValue(f.TargetId, out var last) &&
                          v.Lens.OnScreen(last, -30);
                var c = f.CrossingAt(f.AimedAt.Z) is { } x ? v.Lens.Project(x.Eye) : new Vector3(float.NaN);
                if (!hit)
                {
                    _misses[f.TargetId] = _misses.GetValueOrDefault(f.TargetId) + 1;
                    // on target and still it stands: something is in the way, so go at it another way next time
                    var size = v.Targets.FirstOrDefault(t => t.Id == f.TargetId) is { } standing
                        ? AimPiece(standing).ScreenMax.Y - AimPiece(standing).ScreenMin.Y : 30;
                    var off = Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(f.AimedAt.X, f.AimedAt.Y));
                    if (!(off > MathF.Max(12, size * 0.5f))) _blocked[f.TargetId] = _blocked.GetValueOrDefault(f.TargetId) + 1;
                }
                _lastProgress = v.Time;
                _nextThrowAt = MathF.Max(_nextThrowAt, v.Time + 0.1f);
                Say($"throw at {f.TargetId} {(hit ? "hit" : "missed")}: released at {f.Release}, ball from {f.BallStart.X:F0}, " +
                    $"target ({f.AimedAt.X:F0}, {f.AimedAt.Y:F0}) depth {f.AimedAt.Z:F1}, passed ({c.X:F0}, {c.Y:F0}) " +
                    $"[{f.FreeSamples} free{(f.BumpedAt is { } b ? $", bumped at depth {b.Z:F1} ({v.Lens.Project(b).X:F0}, {v.Lens.Project(b).Y:F0})" : "")}]");
            }
        }
    }

    /// <summary>Frame by frame the things in motion move on in steps of their own; now and then a frame shows
    /// no step. Counting frames from such a still frame gives the beat, and a throw let go on the same beat
    /// every time is pulled towards the aim for the same number of steps, so it flies the same way.</summary>
    private void KeepTime(PlayerView v)
    {
        var still = v.MotionTime == _lastMotion;
        _lastMotion = v.MotionTime;
        if (still)
        {
            if (_sinceStill > 0) _cadence = _sinceStill + 1;
            _sinceStill = 0;
        }
        else if (_sinceStill >= 0) _sinceStill++;
    }

    /// <summary>Whether a release now is on the beat: let go so that the frame after the release is a still
    /// one. The pull towards the aim lasts a fifth of a second counted in frames, which comes out as twelve or
    /// thirteen of them; with the thirteenth a still frame, both give the same number of pulling steps.
    /// Any frame will do when no beat shows.</summary>
    private bool OnBeat => _cadence is < 3 or > 12 || _sinceStill < 0 || _sinceStill % _cadence == _cadence - 2;

    private static void Follow(Dictionary<int, Track> tracks, IEnumerable<(int Id, Vector3 Eye)> seen, float t)
    {
        var live = new HashSet<int>();
        foreach (var (id, eye) in seen)
        {
            live.Add(id);
            if (!tracks.TryGetValue(id, out var tr)) tracks[id] = tr = new Track();
            tr.Add(t, eye);
        }
        foreach (var id in tracks.Keys.Where(k => !live.Contains(k)).ToList()) tracks.Remove(id);
    }

    private static Vector3 Velocity(Dictionary<int, Track> tracks, int id) =>
        tracks.TryGetValue(id, out var tr) ? tr.Velocity : Vector3.Zero;

    private static float Speed(Dictionary<int, Track> tracks, int id) => Velocity(tracks, id).Length();

    /// <summary>The balls in the lane: the nearest ones, low on the screen.</summary>
    private static List<BallSight> InLane(PlayerView v)
    {
        if (v.Balls.Count == 0) return [];
        var nearest = v.Balls.Min(b => b.Eye.Z);
        return v.Balls.Where(b => b.Eye.Z < nearest + 0.6f && b.Screen.Y < v.Lens.Height * 0.4f).ToList();
    }

    /// <summary>A ball resting in the lane, not one already thrown.</summary>
    private BallSight? PickBall(PlayerView v, float towardsX = float.NaN, int rank = 0)
    {
        var ready = InLane(v).Where(b => _flights.All(f => f.BallId != b.Id) &&
                                       Speed(_balls, b.Id) <= 0.3f && _balls.TryGetValue(b.Id, out var tr) && tr.Count >= 3).ToList();
        if (ready.Count == 0) return null;
        if (float.IsNaN(towardsX)) return ready[0];
        ready.Sort((a, b) => MathF.Abs(a.Screen.X - towardsX).CompareTo(MathF.Abs(b.Screen.X - towardsX)));
        return ready[Math.Min(rank, ready.Count - 1)];
    }

    /// <summary>Ways of going at a target, tried in turn as throws at it miss: how far up the aim piece to aim
    /// (0 its middle, 1 its top, more to drop the ball over what stands in front), which piece (0 the topmost
    /// nearest the group's middle, then the others), and which ball (0 the nearest, then the next).</summary>
    public static readonly (float Height, int Piece, int Ball)[] Approaches =
        [(0.9f, 0, 0), (1.3f, 0, 1), (0.9f, 1, 0), (0.5f, 0, 1), (1.3f, 2, 0), (0.9f, 2, 1), (1.6f, 0, 0)];

    private (float Height, int Piece, int Ball) ApproachFor(int targetId) =>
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

    private Vector3 AimPoint(TargetSight t)
    {
        var (height, piece, _) = ApproachFor(t.Id);
        var p = AimPiece(t, piece);
        return Vector3.Lerp(p.Eye, p.EyeTop, height);
    }

    private Vector3 Ahead(TargetSight t, float lead) => AimPoint(t) + Velocity(_targets, t.Id) * lead;

    private (int Id, Vector3 Eye)? PickTarget(PlayerView v, BallSight ball)
    {
        (int, Vector3)? best = null;
        var bestScore = float.MaxValue;
        foreach (var t in v.Targets)
        {
            var speed = Speed(_targets, t.Id);
            var point = Ahead(t, (0.5f + Aim.FlightTime(AimPoint(t).Z)) * (speed > 0.3f ? 1 : 0));
            var s = v.Lens.Project(point);
            if (!v.Lens.OnScreen(new Vector2(s.X, s.Y), -10)) continue;
            Aim.ReleaseFor(v.Lens, new Vector2(s.X, s.Y), s.Z, ball.Screen, out var miss);
            var score = MathF.Min(miss, 200) + 80 * _misses.GetValueOrDefault(t.Id) + 4 * s.Z + (speed > 0.3f ? -1000 : 0);
            if (score < bestScore) { bestScore = score; best = (t.Id, point); }
        }
        return best;
    }

    /// <summary>The release point for a target with the ball where it is now, <paramref name="lead"/>
    /// seconds before letting go.</summary>
    private Vector2? ReleaseFor(PlayerView v, int targetId, BallSight ball, float lead) => ReleaseFor(v, targetId, ball, lead, out _);

    private Vector2? ReleaseFor(PlayerView v, int targetId, BallSight ball, float lead, out Vector3 aimedAt)
    {
        aimedAt = default;
        var t = v.Targets.FirstOrDefault(x => x.Id == targetId);
        if (t == null) return null;
        var moving = Speed(_targets, t.Id) > 0.3f;
        var depth = AimPoint(t).Z;
        var point = moving ? Ahead(t, lead + Aim.FlightTime(depth)) : AimPoint(t);
        if (moving) point = Ahead(t, lead + Aim.FlightTime(point.Z));
        var s = v.Lens.Project(point);
        aimedAt = s;
        var r = Aim.ReleaseFor(v.Lens, new Vector2(s.X, s.Y), s.Z, ball.Screen, out _);
        return new Vector2(MathF.Round(Math.Clamp(r.X, 2, v.Lens.Width - 2)),
            MathF.Round(Math.Clamp(r.Y, MathF.Max(v.ThrowLine, ball.Screen.Y) + 10, v.Lens.Height - 2)));
    }

    /// <summary>Slide room for a ball in the lane: as far as its neighbours allow, towards a screen x.</summary>
    private static float SlideTo(PlayerView v, BallSight ball, float wantX)
    {
        float lo = ball.Screen.X - 60, hi = ball.Screen.X + 60;
        // the lane follows the finger only below the throw line
        if (ball.Screen.Y >= v.ThrowLine - 10) return ball.Screen.X;
        foreach (var other in InLane(v))
        {
            if (other.Id == ball.Id) continue;
            var gap = ball.ScreenRadius + other.ScreenRadius + 8;
            if (other.Screen.X < ball.Screen.X) lo = MathF.Max(lo, other.Screen.X + gap);
            else hi = MathF.Min(hi, other.Screen.X - gap);
        }
        if (lo > hi) return ball.Screen.X;
        return Math.Clamp(wantX, MathF.Min(lo, ball.Screen.X), MathF.Max(hi, ball.Screen.X));
    }

    /// <summary>One throw, frame by frame: press the ball, nudge and slide it along the lane, lift the
    /// finger over the throw line and swipe on to the release point, let go.</summary>
    private sealed class ThrowPlan(int ballId, int targetId, Vector2 press)
    {
        private int _frame;
        private float _slideX = float.NaN;
        private int _slideFrames;
        private Vector2 _lift;
        private int _swipeFrames = -1;
        private int _swiped;
        private Vector2 _from;

        public PointerEvent? Step(AutoplayBot bot, PlayerView v)
        {
            var ball = v.Balls.FirstOrDefault(b => b.Id == ballId);
            var frame = _frame++;
            if (frame == 0) return Press(press);
            if (ball == null) return bot.Cancel(v, press with { Y = 100 });
            var target = v.Targets.FirstOrDefault(t => t.Id == targetId);
            if (target == null)
            {
                // that target went down meanwhile: aim at another, or let go without throwing
                if (bot.PickTarget(v, ball) is { } other) targetId = other.Id;
                else return bot.Cancel(v, new Vector2(ball.Screen.X, 100));
                target = v.Targets.First(t => t.Id == targetId);
            }
            // a target getting away comes first, while the ball is still in hand
            if (_swiped < _swipeFrames - 2 || _swipeFrames < 0)
                if (Speed(bot._targets, targetId) <= 0.3f && bot.PickTarget(v, ball) is { } first && Speed(bot._targets, first.Id) > 0.3f)
                {
                    targetId = first.Id;
                    target = v.Targets.First(t => t.Id == targetId);
                }
            if (frame == 1)
            {
                var want = v.Lens.Project(bot.AimPoint(target)).X;
                _slideX = SlideTo(v, ball, want);
                var nudge = _slideX >= press.X ? 6 : -6;
                return Move(press + new Vector2(nudge, 0));
            }
            if (_swipeFrames < 0 && MathF.Abs(ball.Screen.X - _slideX) > 6 && _slideFrames < 14)
            {
                _slideFrames++;
                return Move(new Vector2(MathF.Round(_slideX), press.Y));
            }
            if (_swipeFrames < 0)
            {
                _lift = new Vector2(MathF.Round(ball.Screen.X), MathF.Max(v.ThrowLine + 12, press.Y + 12));
                _from = _lift;
                var release = bot.ReleaseFor(v, targetId, ball, 0.2f) ?? _lift;
                var total = (int)MathF.Ceiling(Vector2.Distance(release, press) / SwipeSpeed * 60);
                _swipeFrames = Math.Max(4, total - frame - 1);
                return Move(_lift);
            }
            _swiped++;
            var remaining = (_swipeFrames - _swiped) / 60f;
            var r = bot.ReleaseFor(v, targetId, ball, remaining, out var aimedAt) ?? _lift;
            // let go on the beat: wait a frame or two at the end of the swipe if need be
            if (_swiped >= _swipeFrames && !bot.OnBeat && _swiped < _swipeFrames + 12) _swipeFrames = _swiped + 1;
            if (_swiped < _swipeFrames) return Move(Vector2.Lerp(_from, r, MathF.Min(1, _swiped / (float)(_swipeFrames - 1))));
            bot.Released(v, ball, targetId, r, aimedAt);
            return Release(r);
        }
    }

    private PointerEvent Cancel(PlayerView v, Vector2 low)
    {
        _throw = null;
        return Release(new Vector2(MathF.Round(low.X), MathF.Min(low.Y, v.ThrowLine - 100)));
    }

    private void Released(PlayerView v, BallSight ball, int targetId, Vector2 release, Vector3 aimedAt)
    {
        _throw = null;
        _throwsThisAttempt++;
        _flights.Add((new Flight(release, ball.Screen, v.MotionTime, targetId) { AimedAt = aimedAt }, ball.Id, -1));
        _nextThrowAt = v.Time + 0.35f;
        _lastProgress = v.Time;
    }

    /// <summary>Recent sightings of one thing, for its speed.</summary>
    private sealed class Track
    {
        private readonly List<(float T, Vector3 P)> _seen = new();

        public int Count => _seen.Count;

        public void Add(float t, Vector3 p)
        {
            if (_seen.Count > 0 && t <= _seen[^1].T + 1e-5f) { _seen[^1] = (_seen[^1].T, p); return; }
            _seen.Add((t, p));
            if (_seen.Count > 8) _seen.RemoveAt(0);
        }

        public Vector3 Velocity
        {
            get
            {
                if (_seen.Count < 3) return Vector3.Zero;
                var (t0, p0) = _seen[0];
                var (t1, p1) = _seen[^1];
                return t1 - t0 < 1e-3f ? Vector3.Zero : (p1 - p0) / (t1 - t0);
            }
        }
    }
}

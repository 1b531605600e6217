namespace ShatterAlley.Game.Autoplay;

/// <summary>
/// A player that plays the game from the main menu: Play, the button of the first level, then level after
/// level along "next" until the last one. In a level it picks a target and a ball, presses the ball, slides
/// it along the lane, and flicks it up past the throw line to a release point worked out by its
/// <see cref="AimModel"/>; it watches every throw and learns from where the ball went. A lost level is
/// restarted; after <see cref="MaxAttempts"/> lost attempts the bot gives up and the run ends there.
/// It decides only on what a <see cref="PlayerView"/> shows and acts only through pointer events; each
/// frame it first sees which <see cref="BotPhase"/> the screen is in, then acts as that phase asks.
/// </summary>
public sealed class AutoplayBot
{
    private readonly Queue<PointerEvent> _queued = new();
    private readonly List<(Flight F, int BallId, float EndAt)> _flights = new();
    private readonly List<LevelRecord> _done = new();
    /// <summary>Seconds into play at which a moving target first showed, by level number: a later attempt
    /// keeps its hand free for it.</summary>
    private readonly Dictionary<int, float> _movingShows = new();
    private LevelRecord? _record;
    private ThrowPlan? _throw;
    private float? _playStart;
    private float? _panelSince;
    private float _busyUntil;
    private float _nextThrowAt;
    private float _lastProgress;
    private int _levelTaps;
    private int _throwsThisAttempt;
    private bool _pausing;
    private Vector2 _pointer;
    private bool _held;
    private float _lastMotion = float.NaN;
    private int _sinceStill = -1;
    private int _cadence;
    private float _lastTime = float.NaN;
    private float _frameTime = 1 / 60f;

    public AutoplayBot(int first, int last, int maxAttempts = 4, BotTuning? tuning = null)
    {
        if (first < 1 || last < first) throw new ArgumentOutOfRangeException(nameof(first), "levels run from 1 up");
        First = first;
        Last = last;
        MaxAttempts = maxAttempts;
        Current = first;
        Tuning = tuning ?? BotTuning.Default;
        Seen = new Sightings(Tuning);
        Targeting = new Targeting(Tuning, Seen, Aim);
    }

    public int First { get; }
    public int Last { get; }
    public int MaxAttempts { get; }
    public BotTuning Tuning { get; }
    /// <summary>The level number being played (or about to be).</summary>
    public int Current { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>What the bot took the last screen for.</summary>
    public BotPhase Phase { get; private set; } = BotPhase.Waiting;
    public AimModel Aim { get; } = new();
    public Sightings Seen { get; }
    public Targeting Targeting { get; }
    /// <summary>The levels finished so far, in order.</summary>
    public IReadOnlyList<LevelRecord> Levels => _done;
    /// <summary>The level under way, if any.</summary>
    public LevelRecord? Playing => _record;
    /// <summary>Raised when a level is finished (won or given up), before the bot moves on.</summary>
    public event Action<LevelRecord>? LevelEnded;
    /// <summary>Diagnostic lines about what the bot does.</summary>
    public event Action<string>? Note;

    /// <summary>Frames a second the screen shows, as the bot has counted them.</summary>
    internal float FramesPerSecond => MathF.Round(1 / _frameTime, 1);

    /// <summary>Looks at one frame and returns the pointer event for it, if any.</summary>
    public PointerEvent? Step(PlayerView v)
    {
        CountFrame(v);
        var e = Decide(v);
        if (e is { } ev && ev.Kind != PointerEventKind.Key)
        {
            _pointer = ev.Position;
            if (ev.Kind == PointerEventKind.Press) _held = true;
            else if (ev.Kind == PointerEventKind.Release) _held = false;
        }
        return e;
    }

    /// <summary>What the screen is in, from what it shows.</summary>
    private BotPhase PhaseOf(PlayerView v)
    {
        if (Finished) return BotPhase.Done;
        if (v.CompleteShowing) return BotPhase.Won;
        if (v.GameOverShowing) return BotPhase.Lost;
        if (v.Time < _busyUntil) return BotPhase.Waiting;
        if (v.Button("Start Button") is { Interactable: true }) return BotPhase.LevelHome;
        if (v.Button("LevelButton" + Math.Min(Current, LevelNumbers.SelectionLevels)) != null) return BotPhase.LevelSelection;
        if (v.Button("Play") is { Interactable: true }) return BotPhase.MainMenu;
        if (_pausing && v.Button("Restart Button") != null) return BotPhase.PauseMenu;
        if (v.Button("PauseButton") is { Interactable: true }) return _throw != null ? BotPhase.Throwing : BotPhase.Playing;
        return BotPhase.Waiting;
    }

    private PointerEvent? Decide(PlayerView v)
    {
        if (_queued.Count > 0) return _queued.Dequeue();
        Phase = PhaseOf(v);
        if (Phase is not (BotPhase.Won or BotPhase.Lost)) _panelSince = null;
        switch (Phase)
        {
            case BotPhase.Done: return _held ? Release(_pointer) : null;
            case BotPhase.Won: return OnComplete(v);
            case BotPhase.Lost: return OnGameOver(v);
            case BotPhase.LevelHome: return StartLevel(v, v.Button("Start Button")!);
            case BotPhase.LevelSelection: return ChooseLevel(v, v.Button("LevelButton" + Math.Min(Current, LevelNumbers.SelectionLevels))!);
            case BotPhase.MainMenu: return Tap(v, v.Button("Play")!.Centre);
            case BotPhase.PauseMenu:
                _pausing = false;
                return Tap(v, v.Button("Restart Button")!.Centre, Tuning.RestartTapPause);
            case BotPhase.Playing:
            case BotPhase.Throwing:
                return Play(v);
            default: return null;
        }
    }

    /// <summary>Counts the frame's length and the beat of the motion it shows.</summary>
    private void CountFrame(PlayerView v)
    {
        var dt = v.Time - _lastTime;
        _lastTime = v.Time;
        if (dt > 1e-4f && dt < 0.5f) _frameTime += (dt - _frameTime) * 0.1f;
        var still = v.MotionTime == _lastMotion;
        _lastMotion = v.MotionTime;
        if (still)
        {
            if (_sinceStill > 0) _cadence = _sinceStill + 1;
            _sinceStill = 0;
        }
        else if (_sinceStill >= 0) _sinceStill++;
    }

    /// <summary>Whether a release now is on the beat. Frame by frame the things in motion move on in steps of
    /// their own; now and then a frame shows no step. The pull towards the aim lasts a fifth of a second
    /// counted in frames, which comes out as twelve or thirteen of them: let go so that the frame after the
    /// release is a still one, and every throw is pulled for the same number of steps and flies the same way.
    /// Any frame will do when no beat shows.</summary>
    internal bool OnBeat => _cadence is < 3 or > 12 || _sinceStill < 0 || _sinceStill % _cadence == _cadence - 2;

    // ---- menus and panels ----

    private PointerEvent Tap(PlayerView v, Vector2 p, float? pause = null)
    {
        var at = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        _queued.Enqueue(Release(at));
        _busyUntil = v.Time + (pause ?? Tuning.TapPause);
        return Press(at);
    }

    private PointerEvent? ChooseLevel(PlayerView v, ScreenButton level)
    {
        if (_levelTaps >= Tuning.LevelTaps)
        {
            Stop(v, "its button did not open it (locked, or not a level yet)");
            return null;
        }
        _levelTaps++;
        Say($"choosing level {Math.Min(Current, LevelNumbers.SelectionLevels)}");
        return Tap(v, level.Centre, Tuning.LevelTapPause);
    }

    private PointerEvent StartLevel(PlayerView v, ScreenButton start)
    {
        _levelTaps = 0;
        _record ??= new LevelRecord { Number = Current };
        _record.Attempts++;
        _throwsThisAttempt = 0;
        Seen.Clear();
        Targeting.Clear();
        _playStart = null;
        _flights.Clear();
        _throw = null;
        _pausing = false;
        _nextThrowAt = v.Time + Tuning.FirstThrowDelay;
        _lastProgress = v.Time + Tuning.FirstThrowDelay;
        Say($"level {Current}: attempt {_record.Attempts}");
        return Tap(v, start.Centre);
    }

    private PointerEvent? OnComplete(PlayerView v)
    {
        if (_held) return Release(_pointer);
        _throw = null;
        _panelSince ??= v.Time;
        if (v.Time - _panelSince < Tuning.StarsWait || v.Time < _busyUntil) return null;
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
        return Tap(v, next.Screen, Tuning.NextTapPause);
    }

    private PointerEvent? OnGameOver(PlayerView v)
    {
        if (_held) return Release(_pointer);
        _throw = null;
        _panelSince ??= v.Time;
        if (v.Time - _panelSince < Tuning.GameOverWait || v.Time < _busyUntil) return null;
        var r = _record ??= new LevelRecord { Number = Current, Attempts = 1 };
        if (r.Attempts >= MaxAttempts)
        {
            r.Time = ClockTime(v.ClockText);
            Stop(v, $"out of balls {r.Attempts} times");
            return null;
        }
        if (v.WorldButton("restart") is not { } restart) return null;
        Say($"level {Current}: out of balls, restarting");
        return Tap(v, restart.Screen, Tuning.RestartTapPause);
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
    private static PointerEvent Release(Vector2 p) => new(PointerEventKind.Release, p);

    // ---- play ----

    private bool InFlight(int ballId) => _flights.Any(f => f.BallId == ballId);

    private PointerEvent? Play(PlayerView v)
    {
        _playStart ??= v.Time;
        Seen.Observe(v);
        JudgeFlights(v);
        var moving = v.Targets.Any(t => Seen.Moving(t.Id));
        if (moving && !_movingShows.ContainsKey(Current)) _movingShows[Current] = v.Time - _playStart.Value;
        if (_throw != null) return _throw.Step(this, v);

        // nothing left to see, or nothing happening: the level cannot be won this way, start it again
        var stuck = v.Time - _lastProgress;
        if (_flights.Count == 0 && stuck > (v.Targets.Count == 0 ? Tuning.StuckUnseen : Tuning.Stuck)) return Restart(v);

        if (v.Time < _nextThrowAt || v.Targets.Count == 0) return null;
        if (_flights.Any(f => f.F.LastSeen < Flight.SteerTime + 0.05f)) return null;
        // let a throw play out before the next, unless a target is getting away
        if (!moving && _flights.Count > 0) return null;
        // a target that came by last time comes again soon: keep the hand free for it
        if (!moving && _movingShows.TryGetValue(Current, out var comes))
        {
            var inPlay = v.Time - _playStart.Value;
            if (inPlay > comes - Tuning.KeepFreeBefore && inPlay < comes + Tuning.KeepFreeAfter) return null;
        }

        var any = Targeting.PickBall(v, InFlight);
        if (any == null) return null;
        var target = Targeting.PickTarget(v, any);
        if (target == null) return null;
        var ball = Targeting.PickBall(v, InFlight, v.Lens.Project(target.Value.Eye).X, Targeting.ApproachFor(target.Value.Id).Ball) ?? any;
        _throw = new ThrowPlan(ball.Id, target.Value.Id, new Vector2(MathF.Round(ball.Screen.X), MathF.Round(ball.Screen.Y)));
        _lastProgress = v.Time;
        return _throw.Step(this, v);
    }

    private PointerEvent? Restart(PlayerView v)
    {
        var r = _record ??= new LevelRecord { Number = Current, Attempts = 1 };
        if (r.Attempts >= MaxAttempts)
        {
            Stop(v, v.Targets.Count == 0 ? "targets out of sight" : "no throw possible");
            return null;
        }
        Say($"level {Current}: {(v.Targets.Count == 0 ? "no target in sight" : "stuck")}, restarting from the pause menu");
        _pausing = true;
        _lastProgress = v.Time + Tuning.RestartGrace;
        return Tap(v, v.Button("PauseButton")!.Centre, Tuning.PauseTapPause);
    }

    /// <summary>Watches the balls in flight; a flight that is over teaches the aim, and a miss is remembered
    /// against its target.</summary>
    private void JudgeFlights(PlayerView v)
    {
        for (var i = _flights.Count - 1; i >= 0; i--)
        {
            var (f, id, endAt) = _flights[i];
            var ball = v.Balls.FirstOrDefault(b => b.Id == id);
            if (ball != null) f.Add(v.MotionTime, ball.Eye);
            var over = ball == null || f.LastSeen > Tuning.LongestFlight || (f.Bumped && endAt < 0);
            if (over && endAt < 0) _flights[i] = (f, id, endAt = v.Time + Tuning.JudgeAfter);
            if (endAt < 0 || v.Time < endAt) continue;
            _flights.RemoveAt(i);
            Aim.Learn(f);
            var hit = v.Targets.All(t => t.Id != f.TargetId) && Seen.LastSeen(f.TargetId, out var last) && v.Lens.OnScreen(last, -30);
            var c = f.CrossingAt(f.AimedAt.Z) is { } x ? v.Lens.Project(x.Eye) : new Vector3(float.NaN);
            if (!hit)
            {
                // on target and still it stands: something is in the way, so go at it another way next time
                var size = v.Targets.FirstOrDefault(t => t.Id == f.TargetId) is { } standing
                    ? Targeting.AimPiece(standing).ScreenMax.Y - Targeting.AimPiece(standing).ScreenMin.Y : 30;
                var off = Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(f.AimedAt.X, f.AimedAt.Y));
                Targeting.Missed(f.TargetId, blocked: !(off > MathF.Max(Tuning.OnTargetPixels, size * Tuning.OnTargetShare)));
            }
            _lastProgress = v.Time;
            _nextThrowAt = MathF.Max(_nextThrowAt, v.Time + Tuning.AfterJudging);
            Say($"throw at {f.TargetId} {(hit ? "hit" : "missed")}: released at {f.Release}, ball from {f.BallStart.X:F0}, " +
                $"target ({f.AimedAt.X:F0}, {f.AimedAt.Y:F0}) depth {f.AimedAt.Z:F1}, passed ({c.X:F0}, {c.Y:F0}) " +
                $"[{f.FreeSamples} free{(f.BumpedAt is { } b ? $", bumped at depth {b.Z:F1} ({v.Lens.Project(b).X:F0}, {v.Lens.Project(b).Y:F0})" : "")}]");
        }
    }

    /// <summary>Gives up a throw: lets go low, below the line, where it throws nothing.</summary>
    internal PointerEvent Cancel(PlayerView v, Vector2 low)
    {
        _throw = null;
        return Release(new Vector2(MathF.Round(low.X), MathF.Min(low.Y, v.ThrowLine - Tuning.CancelBelow)));
    }

    internal void Released(PlayerView v, BallSight ball, int targetId, Vector2 release, Vector3 aimedAt)
    {
        _throw = null;
        _throwsThisAttempt++;
        _flights.Add((new Flight(release, ball.Screen, v.MotionTime, targetId) { AimedAt = aimedAt }, ball.Id, -1));
        _nextThrowAt = v.Time + Tuning.NextThrowDelay;
        _lastProgress = v.Time;
    }
}

/// <summary>What the bot takes the screen for, and so what it does next.</summary>
public enum BotPhase
{
    /// <summary>Nothing to do: a screen is changing, or the bot waits after a tap.</summary>
    Waiting,
    MainMenu,
    LevelSelection,
    /// <summary>A level waits behind its Start button.</summary>
    LevelHome,
    /// <summary>In play, choosing the next throw.</summary>
    Playing,
    /// <summary>In play, a throw under way.</summary>
    Throwing,
    /// <summary>The pause menu the bot opened to restart a level it cannot win.</summary>
    PauseMenu,
    Won,
    Lost,
    Done,
}

namespace ShatterAlley.Game.Autoplay;

/// <summary>
/// A player of one mode: from the main menu it presses Modes and the mode's card, then plays the mode through
/// the pointer alone, as a player who watches the screen: where the balls, targets and pick-ups stand, how the
/// board leans and where its own throws went. A lost run is restarted from its panel, up to
/// <see cref="MaxAttempts"/> runs; the bot is done when a panel shows a win or the last run is lost.
/// </summary>
public sealed class ModeBot
{
    public const float TapPause = 1.0f;
    private readonly Queue<PointerEvent> _queued = new();
    private float _busyUntil;
    private bool _held;
    private Vector2 _pointer;
    private bool _panelSeen;
    private float _panelSince = -1;
    // what the last throw was aimed at, and where it passed the target's depth, for the next aim
    private Vector3 _aimedAt;
    private SceneObject? _flying;
    private Vector3 _launch;
    /// <summary>Height at which the model said the last throw would pass the target's depth.</summary>
    private float _modelY;
    /// <summary>What the bot has learnt from its throws: how much higher they go than it reckons, and how much
    /// further sideways.</summary>
    private float _rise;
    private float _sideways = 1;
    private float _aimX;
    private Vector3? _kickSpot;
    private float _kickReadyAt;
    /// <summary>How the bot reckons a kick: the fastest climb and the fastest flight it has seen a kick make.</summary>
    private const float KickRise = 12, KickSpeed = 22;
    private Vector2 _boardPointer;
    private Vector3 _lastBall;
    private bool _boardStarted;

    /// <summary>The modes screen, and the scenes of the four modes.</summary>
    public const string ModesScreen = "Modes";
    public const string SwipeRange = "SwipeRange";
    public const string SideRange = "SideRange";
    public const string KickRange = "KickRange";
    public const string Sandbox = "Sandbox";

    public ModeBot(string scene, int maxAttempts = 3)
    {
        if (scene is not (SwipeRange or SideRange or KickRange or Sandbox)) throw new ArgumentException($"'{scene}' is not a mode", nameof(scene));
        Scene = scene;
        MaxAttempts = maxAttempts;
    }

    /// <summary>The mode's scene.</summary>
    public string Scene { get; }
    public int MaxAttempts { get; }
    public int Attempts { get; private set; }
    public bool Finished { get; private set; }
    public bool Won { get; private set; }
    /// <summary>The score the last end panel showed.</summary>
    public int Score { get; private set; }
    public event Action<string>? Note;

    /// <summary>Looks at one frame and returns the pointer event for it, if any.</summary>
    public PointerEvent? Step(Engine e)
    {
        var ev = Decide(e);
        if (ev is { Kind: not PointerEventKind.Key } p)
        {
            _pointer = p.Position;
            if (p.Kind == PointerEventKind.Press) _held = true;
            else if (p.Kind == PointerEventKind.Release) _held = false;
        }
        return ev;
    }

    private static float Now(Engine e) => e.Time.UnscaledTime;

    private PointerEvent? Decide(Engine e)
    {
        if (_queued.Count > 0) return _queued.Dequeue();
        if (Finished) return _held ? new PointerEvent(PointerEventKind.Release, _pointer) : null;
        var scene = e.CurrentSceneName;
        if (scene == Scene && Panel(e) is { } panel) return OnPanel(e, panel);
        if (scene == Scene) WatchFlight(e);
        if (Now(e) < _busyUntil) return null;
        if (scene == GameScenes.MainMenu) return Button(e, "Modes") is { } m ? Tap(e, m, 3) : null;
        if (scene == ModesScreen) return Button(e, "Mode " + Scene) is { } c ? Tap(e, c, 4) : null;
        if (scene != Scene) return null;
        if (Attempts == 0) Attempts = 1;
        return Scene switch
        {
            SwipeRange => PlaySwipe(e),
            SideRange => PlaySide(e),
            KickRange => PlayKick(e),
            _ => PlaySandbox(e),
        };
    }

    private static class GameScenes
    {
        public const string MainMenu = "MainMenu";
    }

    // ---- what shows on screen ----

    /// <summary>The centre of an active, interactable screen button, by name.</summary>
    private static Vector2? Button(Engine e, string name)
    {
        foreach (var o in e.AllObjects())
            if (o.Name == name && o.ActiveInHierarchy && o.GetComponent<UIButton>() is { IsActiveAndEnabled: true, Interactable: true } &&
                o.GetComponent<UIRect>() is { EffectiveAlpha: > 0.5f } r)
                return r.ScreenRect.Center;
        return null;
    }

    private static SceneObject? Panel(Engine e)
    {
        foreach (var o in e.AllObjects())
            if (o.Name is "CompletePanel" or "GameOverPanel" && o.ActiveInHierarchy) return o;
        return null;
    }

    private static Vector2 ScreenOf(Engine e, Vector3 world)
    {
        var s = e.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static IEnumerable<SceneObject> Children(Engine e, string root)
    {
        foreach (var o in e.Roots)
            if (o.IsAlive && o.Name == root)
                foreach (var c in o.Transform.Children)
                    if (c.Object.ActiveInHierarchy) yield return c.Object;
    }

    /// <summary>Middle of the glass of a standing target group.</summary>
    private static Vector3 GroupCentre(SceneObject g)
    {
        var sum = Vector3.Zero;
        var n = 0;
        foreach (var c in g.Transform.Children)
        {
            if (!c.Object.Name.Contains("Bottle", StringComparison.Ordinal) || c.Object.Name.Contains("Shelf", StringComparison.Ordinal)) continue;
            sum += c.Position;
            n++;
        }
        return n == 0 ? g.Transform.Position : sum / n;
    }

    // ---- pointer ----

    private PointerEvent Tap(Engine e, Vector2 p, float pause = TapPause)
    {
        var at = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        _queued.Enqueue(new PointerEvent(PointerEventKind.Release, at));
        _busyUntil = Now(e) + pause;
        return new PointerEvent(PointerEventKind.Press, at);
    }

    /// <summary>Presses at <paramref name="from"/>, moves through the points one a frame, releases at the last.</summary>
    private PointerEvent Swipe(Engine e, Vector2 from, IReadOnlyList<Vector2> path, float pause)
    {
        foreach (var p in path) _queued.Enqueue(new PointerEvent(PointerEventKind.Move, p));
        _queued.Enqueue(new PointerEvent(PointerEventKind.Release, path[^1]));
        _busyUntil = Now(e) + pause;
        return new PointerEvent(PointerEventKind.Press, from);
    }

    private static List<Vector2> Line(Vector2 from, Vector2 to, int steps)
    {
        var list = new List<Vector2>();
        for (var i = 1; i <= steps; i++) list.Add(Vector2.Lerp(from, to, i / (float)steps));
        return list;
    }

    // ---- the end panels ----

    private PointerEvent? OnPanel(Engine e, SceneObject panel)
    {
        if (_held) return new PointerEvent(PointerEventKind.Release, _pointer);
        if (_panelSince < 0) _panelSince = Now(e);
        if (Now(e) - _panelSince < 2.5f || Now(e) < _busyUntil) return null;
        var won = panel.Name == "CompletePanel";
        if (!_panelSeen)
        {
            _panelSeen = true;
            Score = ReadScore(panel);
            Note?.Invoke($"mode bot: {Scene} run {Attempts} {(won ? "won" : "lost")} with {Score}");
        }
        if (won || Attempts >= MaxAttempts)
        {
            Won = won;
            Finished = true;
            return null;
        }
        var restart = panel.Transform.Find("restart Button")?.Object;
        if (restart == null) return null;
        Attempts++;
        _panelSeen = false;
        _panelSince = -1;
        _boardStarted = false;
        _flying = null;
        return Tap(e, ScreenOf(e, restart.Transform.Position), 2);
    }

    private static int ReadScore(SceneObject panel)
    {
        var texts = new List<TextMesh>();
        panel.GetComponentsInChildren(texts, includeInactive: false);
        var t = texts.FirstOrDefault(m => m.Object.Name == "ScoreValue");
        return t != null && int.TryParse(t.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    // ---- Swipe Range: a ballistic throw at a standing group ----

    /// <summary>The world vector the swipe controller measures between a press and a release at these pixels.</summary>
    private static Vector3 SwipeVector(Camera cam, Vector2 from, Vector2 to) =>
        cam.ScreenToWorldPoint(new Vector3(to, cam.NearClip)) - cam.ScreenToWorldPoint(new Vector3(from, cam.NearClip - 0.1f));

    /// <summary>The release point whose swipe vector has the wanted x and y, from a press at <paramref name="from"/>.</summary>
    private static Vector2 ReleaseFor(Camera cam, Vector2 from, Vector2 want)
    {
        var c = SwipeVector(cam, from, from);
        var ax = SwipeVector(cam, from, from + Vector2.UnitX) - c;
        var ay = SwipeVector(cam, from, from + Vector2.UnitY) - c;
        // c + ax * u + ay * w = want, in x and y
        var det = ax.X * ay.Y - ay.X * ax.Y;
        if (MathF.Abs(det) < 1e-12f) return from + new Vector2(0, 300);
        var rx = want.X - c.X;
        var ry = want.Y - c.Y;
        var u = (rx * ay.Y - ay.X * ry) / det;
        var w = (ax.X * ry - rx * ax.Y) / det;
        return from + new Vector2(u, w);
    }

    private PointerEvent? PlaySwipe(Engine e)
    {
        WatchFlight(e);
        if (_flying != null) return null;
        var cam = e.MainCamera!;
        var group = Children(e, "LevelBottles").OrderBy(g => MathF.Abs(GroupCentre(g).X)).FirstOrDefault();
        if (group == null) return null;
        // balls still waiting in the tray, the one nearest the target first
        var target = GroupCentre(group) + new Vector3(0, 0.3f, 0);
        // a ball waits in the tray until it is thrown
        var ball = e.AllObjects().Where(o => o.Name.StartsWith("Player", StringComparison.Ordinal) && o.GetComponent<RigidBody>() is { } body &&
                                             body.Velocity.Length() < 0.5f && o.Transform.Position.Z < -1f && o.Transform.Position.Y < 0.5f)
            .OrderBy(o => MathF.Abs(o.Transform.Position.X - target.X)).FirstOrDefault();
        if (ball == null) return null;

        var b = ball.Transform.Position;
        var aim = new Vector3(b.X + (target.X - b.X) / _sideways, target.Y - _rise, target.Z);
        // the weakest throw: strength 400 on a ball made heavy (9) by the steep swipe
        const float mass = 9, strength = 400, g = 9.81f;
        var vz = strength * 0.2f / mass;
        var t = (aim.Z - b.Z) / vz;
        var vy = (aim.Y - b.Y + 0.5f * g * t * t) / t;
        var vx = (aim.X - b.X) / t;
        var want = new Vector2(vx * mass / strength, vy * mass / 500f);
        var from = ScreenOf(e, b);
        var to = ReleaseFor(cam, from, want);
        if (to.Y - from.Y < 170) to.Y = from.Y + 170;
        // straight up off the ball at once (no spin), then on to the release point, slowly enough for strength 400
        var first = new Vector2(from.X + (to.X - from.X) * 0.3f, from.Y + 160);
        var length = Vector2.Distance(from, to);
        var steps = Math.Max(6, (int)MathF.Ceiling(length / 1500f * 60));
        var path = new List<Vector2> { first };
        path.AddRange(Line(first, to, steps - 1));
        _aimedAt = target;
        _modelY = target.Y - _rise;
        _aimX = aim.X;
        _launch = b;
        _flying = ball;
        Note?.Invoke($"mode bot: throw {ball.Name} at {target.X:0.00},{target.Y:0.00},{target.Z:0.00}");
        return Swipe(e, from, path, 3.2f);
    }

    /// <summary>Follows the last throw to the target's depth and keeps how far off it passed.</summary>
    private void WatchFlight(Engine e)
    {
        if (_flying == null) return;
        var p = _flying.Transform.Position;
        if (p.Z >= _aimedAt.Z)
        {
            // how much higher than reckoned, and how much further sideways than meant
            var rise = p.Y - _modelY;
            if (MathF.Abs(rise) < 2f) _rise += 0.8f * (rise - _rise);
            // the lateral the model was asked for, against the lateral the ball made
            var asked = _aimX - _launch.X;
            var went = p.X - _launch.X;
            if (MathF.Abs(asked) > 0.3f && went / asked is > 0.3f and < 3f) _sideways += 0.8f * (went / asked - _sideways);
            Note?.Invoke($"mode bot: passed at {p.X:0.00},{p.Y:0.00} (rise {_rise:0.00}, sideways {_sideways:0.00})");
            _flying = null;
        }
        else if (p.Z > _aimedAt.Z - 1.5f && _flying.GetComponent<RigidBody>() is { } rb && rb.Velocity.Z < 1f)
        {
            // stopped short of the mark (it hit something lower down): count it as passing where it stopped
            var rise = p.Y - _modelY;
            if (MathF.Abs(rise) < 2f) _rise += 0.8f * (rise - _rise) - 0.1f;
            Note?.Invoke($"mode bot: stopped at {p.X:0.00},{p.Y:0.00},{p.Z:0.00} (rise {_rise:0.00})");
            _flying = null;
        }
        else if (!_flying.IsAlive || p.Y < -1 || Now(e) >= _busyUntil + 2) _flying = null;
    }

    // ---- Side Range: push the ball nearest a standing end towards it ----

    private PointerEvent? PlaySide(Engine e)
    {
        var group = Children(e, "LevelBottles").FirstOrDefault();
        if (group == null) return null;
        var side = MathF.Sign(GroupCentre(group).X);
        var balls = e.AllObjects().Where(o => o.Name.StartsWith("Player", StringComparison.Ordinal) && o.GetComponent<RigidBody>() is { } rb &&
                                              rb.Velocity.Length() < 0.05f).ToList();
        var ball = balls.OrderByDescending(o => o.Transform.Position.X * side).FirstOrDefault();
        if (ball == null) return null;
        var from = ScreenOf(e, ball.Transform.Position);
        var to = from + new Vector2(side * 260, 0);
        var path = new List<Vector2> { from + new Vector2(side * 40, 0) };
        path.AddRange(Line(path[0], to, 5));
        return Swipe(e, from, path, 3.5f);
    }

    // ---- Kick Range: a kick at the standing target nearest the middle ----

    private PointerEvent? PlayKick(Engine e)
    {
        var ball = e.AllObjects().FirstOrDefault(o => o.Name == "Football");
        if (ball == null) return null;
        _kickSpot ??= ball.Transform.Position;
        // the ball can be kicked once it is back on its spot and still
        var rb = ball.GetComponent<RigidBody>();
        if (rb != null && rb.Velocity.Length() > 0.05f) return null;
        if (Vector3.Distance(ball.Transform.Position, _kickSpot.Value) > 0.05f) return null;
        if (Now(e) < _kickReadyAt) return null;
        var bottles = Children(e, "LevelBottles").Select(GroupCentre).Select(p => p + new Vector3(0, 0.45f, 0));
        var cans = e.AllObjects().Where(o => o.Name.StartsWith("Can ", StringComparison.Ordinal) && Vector3.Dot(o.Transform.Up, Vector3.UnitY) > 0.9f &&
                                             MathF.Abs(o.Transform.Position.Z - 14.6f) < 0.1f && o.Transform.Position.Y > 0.35f)
            .Select(o => o.Transform.Position + new Vector3(0, 0.2f, 0));
        // the bottles in front first, then the cans on the bench behind them
        var target = bottles.OrderBy(p => MathF.Abs(p.X)).Concat(cans.OrderBy(p => MathF.Abs(p.X))).Cast<Vector3?>().FirstOrDefault();
        if (target is not { } goal) return null;
        // judged where the ball passes just before the goal line
        var check = new Vector3(goal.X, goal.Y + 0.05f, goal.Z - 0.4f);
        var aim = new Vector3(check.X / _sideways, check.Y - _rise, check.Z);

        float h = e.Screen.Height;
        var b = ball.Transform.Position;
        // the kicker's push for a swipe of (dx, dy) pixels, bounded as the range bounds it, under its double gravity
        var best = (Err: float.MaxValue, Dx: 0f, Dy: 0f);
        for (var dy = 200f; dy <= 800f; dy += 5)
        for (var dx = -400f; dx <= 400f; dx += 5)
        {
            var v = new Vector3(20 * dx / h, MathF.Min(20 * dy / h, KickRise), 24);
            if (v.Length() > KickSpeed) v *= KickSpeed / v.Length();
            var t = (aim.Z - b.Z) / v.Z;
            var y = b.Y + v.Y * t - 10 * t * t;
            var x = b.X + v.X * t;
            var err = MathF.Abs(y - aim.Y) + MathF.Abs(x - aim.X);
            if (err < best.Err) best = (err, dx, dy);
        }
        var from = ScreenOf(e, b);
        // up past the grab's lane strip first, so the ball is not slid sideways
        var path = new List<Vector2> { from + new Vector2(0, Math.Max(60, 320 - from.Y)) };
        path.AddRange(Line(path[0], from + new Vector2(best.Dx, best.Dy), 8));
        _aimedAt = check;
        _modelY = aim.Y;
        _aimX = aim.X;
        _launch = b;
        _flying = ball;
        Note?.Invoke($"mode bot: kick at {aim.X:0.00},{aim.Y:0.00},{aim.Z:0.00} with {best.Dx:0},{best.Dy:0}");
        // the ball is away a while after a kick
        _kickReadyAt = Now(e) + 6;
        return Swipe(e, from, path, 1.5f);
    }

    // ---- Sandbox: lean the board so the ball rolls to the nearest pick-up ----

    private PointerEvent? PlaySandbox(Engine e)
    {
        var board = e.AllObjects().FirstOrDefault(o => o.Name == "Board");
        var ball = e.AllObjects().FirstOrDefault(o => o.Name == "Player");
        if (board == null || ball == null) return null;
        if (!_boardStarted)
        {
            _boardStarted = true;
            _boardPointer = new Vector2(e.Screen.Width / 2f, e.Screen.Height / 2f);
            _lastBall = ball.Transform.Position;
            return new PointerEvent(PointerEventKind.Move, _boardPointer);
        }
        var p = ball.Transform.Position;
        var vel = Flat(p - _lastBall) / Math.Max(1e-4f, e.Time.DeltaTime);
        _lastBall = p;
        var pick = e.AllObjects().Where(o => o.Tag == "Pick Up" && o.ActiveInHierarchy)
            .OrderBy(o => Vector2.Distance(Flat(o.Transform.Position), Flat(p))).FirstOrDefault();
        if (pick == null) return null;

        // The board rolls the ball towards its forward edge when the pointer goes up, and the pointer's sideways
        // movement turns that edge. Keep the edge (or the opposite one) turned to where the ball must speed up
        // or slow down, and lean it as far as that needs.
        var to = Flat(pick.Transform.Position) - Flat(p);
        var dist = to.Length();
        var want = dist < 1e-4f ? Vector2.Zero : to / dist * MathF.Min(1.2f, 0.5f + 0.8f * dist);
        // and away from the board's edges (with the gaps in its rim), as the board stands now
        var local = board.Transform.InverseTransformPoint(p);
        var away = Vector3.Zero;
        if (MathF.Abs(local.X) > 2.9f) away.X -= MathF.Sign(local.X);
        if (MathF.Abs(local.Z) > 2.9f) away.Z -= MathF.Sign(local.Z);
        want += Flat(board.Transform.TransformDirection(away));
        var accel = (want - vel) * 1.6f;
        var f = Vector2.Normalize(Flat(board.Transform.Forward));
        var yaw = MathF.Atan2(f.X, f.Y);
        var goal = accel.LengthSquared() > 1e-6f ? MathF.Atan2(accel.X, accel.Y) : yaw;
        var turn = Wrap(goal - yaw);
        var sign = 1f;
        if (MathF.Abs(turn) > MathF.PI / 2)
        {
            turn = Wrap(turn - MathF.PI);
            sign = -1;
        }
        var lean = sign * Math.Clamp(accel.Length() * 6f, 0, 8) * MathF.Max(0, MathF.Cos(turn));
        var up = board.Transform.Up;
        var pitch = MathF.Asin(Math.Clamp(Vector3.Dot(up, board.Transform.Forward with { Y = 0 }), -1, 1)) * MathUtil.Rad2Deg;
        var turnDeg = turn * MathUtil.Rad2Deg;
        var move = new Vector2(Math.Clamp(turnDeg * 0.5f, -10, 10), Math.Clamp((lean - pitch) * 2.5f, -15, 15));
        _boardPointer += move;
        return new PointerEvent(PointerEventKind.Move, _boardPointer);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}

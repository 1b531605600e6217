using System.Globalization;
using System.Numerics;
using System.Text;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;

namespace ShatterAlley.Game.Tests;

/// <summary>Plays a scene headless under a hostile input script (generated from a seed, or given), checks
/// every frame for escaped exceptions and for positions, velocities and scores that are not finite or
/// plainly absurd, and then finds its way back to the main menu through the scene's own buttons.</summary>
internal sealed class HostileRun
{
    public static readonly string[] Keys = ["Escape", "P", "Space", "Enter", "F11"];
    /// <summary>Faster than any ball is thrown; a bomb's blast may fling anything faster still, by design.</summary>
    public const float MaxBallSpeed = 500;

    private readonly Engine _e;
    private readonly StringBuilder _script = new();
    private readonly Random _rng;
    private readonly List<Vector2> _targets = new();

    private HostileRun(string scene, int seed, int width, int height)
    {
        Scene = scene;
        var t = new TestEngine(seed: seed);
        _e = t.Engine;
        _e.RethrowErrors = false;
        // nothing leaves the test: links and the clipboard are only recorded
        _e.Services.Links.Launcher = (_, _) => { };
        _e.Services.Clipboard = _ => { };
        _e.Screen.Width = width;
        _e.Screen.Height = height;
        _rng = new Random(seed);
        _e.LoadSceneNow(scene);
    }

    public string Scene { get; }
    public Engine Engine => _e;
    public string Script => _script.ToString();
    public string? Problem { get; private set; }
    public string? WayHome { get; private set; }

    /// <summary>The scenes a player reaches from the main menu, which must always lead back to it.</summary>
    public static bool ReachableFromMenu(string scene) =>
        scene is GameScenes.MainMenu or GameScenes.Levels or GameScenes.Loading || IsPlayLevel(scene);

    public static bool IsPlayLevel(string scene) => LevelNumbers.IsPlayScene(scene);

    /// <summary>Generates and plays a script of about <paramref name="seconds"/> unscaled seconds.</summary>
    public static HostileRun Generated(string scene, int seed, float seconds, int width = 540, int height = 960)
    {
        var run = new HostileRun(scene, seed, width, height);
        run.PlayGenerated(seconds);
        run.Finish();
        return run;
    }

    /// <summary>Plays a given script, then checks the way home. "@Name" in place of "x y" stands for the
    /// screen position of the object of that name; <paramref name="prepare"/> runs after the scene loads.</summary>
    public static HostileRun Replay(string scene, string script, float seconds, int width = 540, int height = 960, Action<Engine>? prepare = null,
                                    Action<Engine>? eachFrame = null)
    {
        var run = new HostileRun(scene, 1, width, height);
        prepare?.Invoke(run._e);
        var text = System.Text.RegularExpressions.Regex.Replace(script, @"@([A-Za-z][A-Za-z0-9 ]*[A-Za-z0-9])", m =>
        {
            var p = run.ScreenOf(m.Groups[1].Value);
            return p.X.ToString(CultureInfo.InvariantCulture) + " " + p.Y.ToString(CultureInfo.InvariantCulture);
        });
        var parsed = InputScript.Parse(text, scene);
        var frames = (int)MathF.Ceiling(seconds / HeadlessRunner.FrameStep);
        for (var i = 0; i < frames && run.Problem == null; i++)
        {
            parsed.Feed(run._e.Input, run._e.Time.UnscaledTime + HeadlessRunner.FrameStep);
            run.Step();
            eachFrame?.Invoke(run._e);
        }
        run._script.Append(text);
        run.Finish();
        return run;
    }

    private Vector2 ScreenOf(string name)
    {
        var o = _e.AllObjects().FirstOrDefault(x => x.Name == name) ?? throw new InvalidOperationException($"no object named '{name}'");
        if (o.GetComponent<UIRect>() is { } r) return r.ScreenRect.Center;
        var s = _e.MainCamera!.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
    }

    public string Describe() =>
        $"{Scene} at {_e.Screen.Width}x{_e.Screen.Height}: {Problem}\n--- script ---\n{Script}";

    private void Finish()
    {
        if (Problem != null || !ReachableFromMenu(Scene)) return;
        WayHome = GoHome();
        if (WayHome != null) Problem = WayHome;
    }

    // ---- one frame, checked ----

    private void Step()
    {
        _e.Frame(HeadlessRunner.FrameStep);
        Problem ??= Check(_e);
    }

    public static string? Check(Engine e)
    {
        if (e.Errors.Count > 0)
        {
            var err = e.Errors[0];
            return $"exception in {err.Where}: {err.Message}\n{err.Stack}";
        }
        foreach (var o in e.AllObjects())
        {
            var p = o.Transform.Position;
            if (!InWorld(p)) return $"'{o.Name}' is at {p} in frame {e.Time.FrameCount}";
            var body = o.GetComponent<RigidBody>();
            if (body == null || !body.IsAlive) continue;
            if (!Finite(body.Velocity) || !Finite(body.AngularVelocity) || body.Velocity.Length() > MaxSpeed || body.AngularVelocity.Length() > MaxSpin)
                return $"'{o.Name}' moves at {body.Velocity}, turns at {body.AngularVelocity} in frame {e.Time.FrameCount}";
        }
        if (GUICOntroller.Score is < 0 or > 10_000_000) return $"the level score is {GUICOntroller.Score}";
        if (UIManager.instance.Exists() && UIManager.instance!.score is < 0 or > 10_000_000) return $"the HUD score is {UIManager.instance.score}";
        if (!float.IsFinite(e.Time.Scale)) return $"the time scale is {e.Time.Scale}";
        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>How far from the stall anything may be: the scenes span a few tens of metres, and idle shards
    /// wait about 7 km away; a body beyond this has been thrown out of the world by the solver.</summary>
    public const float WorldExtent = 10_000;
    /// <summary>Far faster than any throw, kick or blast of the game (m/s; a wild flick on a wide window throws
    /// at a few hundred), and a spin no swipe or contact gives (rad/s): beyond them the solver has blown up.</summary>
    public const float MaxSpeed = 2000, MaxSpin = 20000;

    private static bool InWorld(Vector3 p) => Finite(p) && MathF.Abs(p.X) <= WorldExtent && MathF.Abs(p.Y) <= WorldExtent && MathF.Abs(p.Z) <= WorldExtent;

    // ---- the generator ----

    private void Send(PointerEventKind kind, Vector2 p, string? key = null)
    {
        var t = (_e.Time.UnscaledTime + HeadlessRunner.FrameStep * 0.5f).ToString("0.#####", CultureInfo.InvariantCulture);
        if (kind == PointerEventKind.Key) _script.Append(t).Append(" key ").Append(key).Append('\n');
        else
            _script.Append(t).Append(' ').Append(kind.ToString().ToLowerInvariant()).Append(' ')
                   .Append(p.X.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(p.Y.ToString(CultureInfo.InvariantCulture)).Append('\n');
        _e.Input.Enqueue(new PointerEvent(kind, p, key));
    }

    /// <summary>Where a player could press now: every button on screen, every world button and ball.</summary>
    private void CollectTargets()
    {
        _targets.Clear();
        var cam = _e.MainCamera;
        foreach (var o in _e.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            if (o.GetComponent<UIButton>() is { } b && b.IsActiveAndEnabled && o.GetComponent<UIRect>() is { } r)
                _targets.Add(r.ScreenRect.Center);
            else if (cam != null && (o.Tag == "Player" || o.Name.EndsWith(" Button", StringComparison.Ordinal) && o.GetComponent<Collider>() != null))
            {
                var s = cam.WorldToScreenPoint(o.Transform.Position);
                if (s.Z > 0) _targets.Add(new Vector2(MathF.Round(s.X), MathF.Round(s.Y)));
            }
        }
    }

    private Vector2 AnyPoint()
    {
        var w = _e.Screen.Width;
        var h = _e.Screen.Height;
        return _rng.Next(10) switch
        {
            // outside the window, on every side and far away
            0 => new Vector2(_rng.Next(-3000, 0), _rng.Next(-3000, h + 3000)),
            1 => new Vector2(_rng.Next(w, w + 3000), _rng.Next(-3000, h + 3000)),
            2 => new Vector2(_rng.Next(-300, w + 300), _rng.Next(-3000, 0)),
            3 => new Vector2(_rng.Next(-300, w + 300), _rng.Next(h, h + 3000)),
            4 => new Vector2(_rng.Next(0, 2) * (w - 1), _rng.Next(0, 2) * (h - 1)),
            _ => new Vector2(_rng.Next(0, w), _rng.Next(0, h)),
        };
    }

    private Vector2 Target()
    {
        if (_rng.Next(4) == 0 || _targets.Count == 0) return AnyPoint();
        var p = _targets[_rng.Next(_targets.Count)];
        return p + new Vector2(_rng.Next(-6, 7), _rng.Next(-6, 7));
    }

    private void PlayGenerated(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / HeadlessRunner.FrameStep);
        // a pauser presses P or Escape every so often, through every countdown and fade
        var pauseEvery = _rng.Next(3) == 0 ? _rng.Next(3, 45) : 0;
        var plan = new Queue<Action>();
        for (var f = 0; f < frames && Problem == null; f++)
        {
            if (f % 10 == 0) CollectTargets();
            if (pauseEvery > 0 && f % pauseEvery == 0) Send(PointerEventKind.Key, default, _rng.Next(2) == 0 ? "P" : "Escape");
            if (plan.Count > 0) plan.Dequeue()();
            else if (_rng.Next(4) == 0) Plan(plan);
            Step();
        }
    }

    /// <summary>Queues one hostile gesture, one action per frame.</summary>
    private void Plan(Queue<Action> plan)
    {
        switch (_rng.Next(9))
        {
            case 0: // press and release in the same frame
            {
                var p = Target();
                plan.Enqueue(() => { Send(PointerEventKind.Press, p); Send(PointerEventKind.Release, p); });
                break;
            }
            case 1: // rapid repeated clicks, some in the same frame
            {
                var p = Target();
                var n = _rng.Next(2, 8);
                for (var i = 0; i < n; i++)
                {
                    var same = _rng.Next(2) == 0;
                    plan.Enqueue(() => { Send(PointerEventKind.Press, p); if (same) Send(PointerEventKind.Release, p); });
                    if (!same) plan.Enqueue(() => Send(PointerEventKind.Release, p));
                }
                break;
            }
            case 2: // a drag across panels and out of the window
            {
                var from = Target();
                plan.Enqueue(() => Send(PointerEventKind.Press, from));
                var n = _rng.Next(2, 30);
                for (var i = 0; i < n; i++)
                {
                    var p = _rng.Next(3) == 0 ? AnyPoint() : Target();
                    plan.Enqueue(() => Send(PointerEventKind.Move, p));
                }
                var to = AnyPoint();
                plan.Enqueue(() => Send(PointerEventKind.Release, to));
                break;
            }
            case 3: // keys mashed, one a frame or several in one frame
            {
                var keys = Enumerable.Range(0, _rng.Next(1, 6)).Select(_ => Keys[_rng.Next(Keys.Length)]).ToArray();
                if (_rng.Next(2) == 0) plan.Enqueue(() => { foreach (var k in keys) Send(PointerEventKind.Key, default, k); });
                else foreach (var k in keys) plan.Enqueue(() => Send(PointerEventKind.Key, default, k));
                break;
            }
            case 4: // a press with no release, or a release with no press
            {
                var p = AnyPoint();
                var kind = _rng.Next(2) == 0 ? PointerEventKind.Press : PointerEventKind.Release;
                plan.Enqueue(() => Send(kind, p));
                break;
            }
            case 5: // a key while a button is held
            {
                var p = Target();
                var k = Keys[_rng.Next(Keys.Length)];
                plan.Enqueue(() => Send(PointerEventKind.Press, p));
                plan.Enqueue(() => Send(PointerEventKind.Key, default, k));
                plan.Enqueue(() => Send(PointerEventKind.Release, p));
                break;
            }
            case 6: // a swipe up from a ball, fast or slow
            {
                var from = Target();
                var to = new Vector2(from.X + _rng.Next(-200, 201), from.Y + _rng.Next(100, 900));
                var n = _rng.Next(1, 30);
                plan.Enqueue(() => Send(PointerEventKind.Press, from));
                for (var i = 1; i <= n; i++)
                {
                    var p = Vector2.Lerp(from, to, i / (float)n);
                    plan.Enqueue(() => Send(PointerEventKind.Move, p));
                }
                plan.Enqueue(() => Send(PointerEventKind.Release, to));
                break;
            }
            default: // a plain click, then a pause of a few frames
            {
                var p = Target();
                plan.Enqueue(() => Send(PointerEventKind.Press, p));
                plan.Enqueue(() => Send(PointerEventKind.Release, p));
                var wait = _rng.Next(0, 20);
                for (var i = 0; i < wait; i++) plan.Enqueue(() => { });
                break;
            }
        }
    }

    // ---- the way home ----

    private SceneObject? Active(string name) => _e.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    private void Frames(int n)
    {
        for (var i = 0; i < n && Problem == null; i++) Step();
    }

    private void Click(Vector2 p)
    {
        _e.Input.Enqueue(new PointerEvent(PointerEventKind.Press, p));
        Step();
        _e.Input.Enqueue(new PointerEvent(PointerEventKind.Release, p));
        Step();
    }

    private bool ClickButton(string name)
    {
        var o = Active(name);
        if (o?.GetComponent<UIButton>() is not { } b || !b.Interactable || o.GetComponent<UIRect>() is not { } r) return false;
        Click(r.ScreenRect.Center);
        return true;
    }

    private bool PressWorld(string name)
    {
        var o = Active(name);
        var cam = _e.MainCamera;
        if (o == null || cam == null) return false;
        var s = cam.WorldToScreenPoint(o.Transform.Position);
        Click(new Vector2(s.X, s.Y));
        return true;
    }

    /// <summary>Back to the main menu by the scene's own buttons; null when it got there, else what stuck.</summary>
    private string? GoHome()
    {
        // whatever the script left held goes up, outside the window
        _e.Input.Enqueue(new PointerEvent(PointerEventKind.Release, new Vector2(-50, -50)));
        Step();
        var trail = new List<string>();
        var start = _e.Time.UnscaledTime;
        var turn = 0;
        while (_e.Time.UnscaledTime - start < 40 && Problem == null)
        {
            var scene = _e.CurrentSceneName!;
            if (scene == GameScenes.MainMenu) return null;
            // what a player could do now, taken in turn while nothing changes
            var moves = new List<(string Name, Func<bool> Do, int Wait)>();
            // the settings panel, opened by a stray press, is closed first: it covers what lies under it
            if (Active("SettingsPanel") != null)
            {
                moves.Add(("settings Cancel", () => ClickButton("Cancel"), 5));
                moves.Add(("settings Close", () => ClickButton("Close"), 5));
            }
            if (scene is GameScenes.Levels or ShatterAlley.Game.Modes.GameModes.ScreenScene) moves.Add(("Back", () => ClickButton("Back"), 5));
            if (IsPlayLevel(scene) || ShatterAlley.Game.Modes.GameModes.Find(scene) != null)
            {
                moves.Add(("panel menu", () => PressWorld("menu Button"), 5));
                if (_e.Time.Scale == 0) moves.Add(("pause Menu", () => ClickButton("Menu Button"), 5));
                moves.Add(("Start", () => ClickButton("Start Button"), 60));
                moves.Add(("pause", () => ClickButton("PauseButton"), 30));
            }
            var did = $"waited (scale {_e.Time.Scale})";
            var wait = 10;
            for (var i = 0; i < moves.Count; i++)
            {
                var m = moves[(turn + i) % moves.Count];
                if (!m.Do()) continue;
                did = m.Name;
                wait = m.Wait;
                turn += i + 1;
                break;
            }
            Frames(wait);
            if (trail.Count == 0 || trail[^1] != $"{scene}: {did}") trail.Add($"{scene}: {did}");
        }
        return Problem ?? $"no way back to the main menu from {_e.CurrentSceneName}: {string.Join("; ", trail)}";
    }
}

using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using ShatterAlley.Game;
using ShatterAlley.Platform;
using ShatterAlley.TestSupport;

namespace ShatterAlley.Desktop.Tests;

/// <summary>An input script that plays Level7 and on along the next-level chain, written by playing
/// in-process with a small aiming player and recording every event at the frame it went in. Headless
/// runs are deterministic, so the executable given the same scene, seed and screen replays the same game
/// and stores the same records at the same frames.</summary>
internal sealed class ChainScript
{
    public const string StartScene = "Levels";
    public const int Seed = 1;

    private ChainScript(string text, IReadOnlyList<IReadOnlyDictionary<string, int>> states, IReadOnlyList<long> writeFrames,
                        float seconds, IReadOnlyList<string> scenes, IReadOnlyList<string> trace)
    {
        Trace = trace;
        Text = text;
        States = states;
        WriteFrames = writeFrames;
        Seconds = seconds;
        Scenes = scenes;
    }

    /// <summary>The script in the game's input-script format.</summary>
    public string Text { get; }
    /// <summary>The stored records after each write, in order (the seed records first, before any write).</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, int>> States { get; }
    /// <summary>Frame number of each write.</summary>
    public IReadOnlyList<long> WriteFrames { get; }
    /// <summary>Unscaled seconds to run for the whole script to play out.</summary>
    public float Seconds { get; }
    public IReadOnlyList<string> Scenes { get; }
    /// <summary>What the aiming player did.</summary>
    public IReadOnlyList<string> Trace { get; }

    private static readonly Dictionary<(int, string), ChainScript> Cache = new();

    /// <summary>Plays up to <paramref name="levels"/> levels of the chain from <see cref="StartScene"/>, starting
    /// from the given stored records.</summary>
    public static ChainScript For(int levels, IReadOnlyDictionary<string, int> seed, int firstLevel = 1)
    {
        var key = (levels, firstLevel + ":" + Prefs.Describe(seed));
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = Generate(levels, seed, firstLevel);
            return s;
        }
    }

    private static ChainScript Generate(int levels, IReadOnlyDictionary<string, int> seed, int firstLevel)
    {
        GameSetup.ResetStatics();
        var dir = Path.Combine(Path.GetTempPath(), "sa-chain-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "progress.json");
            File.WriteAllBytes(file, ProgressFiles.Serialize(seed));
            var prefs = new Prefs(file, _ => { });
            var engine = GameSetup.CreateEngine(prefs, Seed);
            engine.RethrowErrors = false;
            engine.Screen.Width = 540;
            engine.Screen.Height = 960;
            engine.LoadSceneNow(StartScene);

            var lines = new StringBuilder("# played in-process by the reliability tests' aiming player\n");
            var states = new List<IReadOnlyDictionary<string, int>> { new Dictionary<string, int>(prefs.All) };
            var writeFrames = new List<long>();
            var player = new AimingPlayer(engine, levels, firstLevel, (kind, p) =>
            {
                // due half a frame into the frame it goes in, so the replay feeds it to the same frame
                var t = engine.Time.UnscaledTime + HeadlessRunner.FrameStep * 0.5f;
                lines.Append(t.ToString("0.#####", CultureInfo.InvariantCulture)).Append(' ')
                     .Append(kind.ToString().ToLowerInvariant()).Append(' ')
                     .Append(p.X.ToString(CultureInfo.InvariantCulture)).Append(' ')
                     .Append(p.Y.ToString(CultureInfo.InvariantCulture)).Append('\n');
                engine.Input.Enqueue(new PointerEvent(kind, p));
            });
            var writes = 0;
            var runner = new HeadlessRunner(engine)
            {
                BeforeFrame = e =>
                {
                    if (prefs.WriteCount != writes)
                    {
                        if (prefs.WriteCount != writes + 1)
                            throw new InvalidOperationException("two records were stored in one frame; the kill test expects one write per frame");
                        writes = prefs.WriteCount;
                        states.Add(new Dictionary<string, int>(prefs.All));
                        writeFrames.Add(e.Time.FrameCount);
                    }
                    player.Step();
                },
                StopWhen = _ => player.Done,
            };
            runner.Run(600);
            if (states.Count < 2) throw new InvalidOperationException("the aiming player stored nothing:\n" + string.Join("\n", player.Trace));
            if (engine.Errors.Count > 0)
                throw new InvalidOperationException("the game failed while the script was written: " + engine.Errors[0].Message);
            // a few frames more so the last write is seen and the replay ends after it
            var seconds = engine.Time.UnscaledTime + 0.5f;
            return new ChainScript(lines.ToString(), states, writeFrames, seconds, engine.ScenesLoaded.ToList(), player.Trace);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>Plays levels through the pointer as a player would: presses Start, throws the ball in hand at
/// the first group still standing (releasing a little lower each miss), and presses Next on the complete
/// panel. Runs one frame at a time from <see cref="Step"/>.</summary>
internal sealed class AimingPlayer
{
    private readonly Engine _e;
    private readonly Action<PointerEventKind, Vector2> _send;
    private readonly IEnumerator<bool> _plan;
    private readonly int _levels;

    private readonly int _first;

    public AimingPlayer(Engine engine, int levels, int first, Action<PointerEventKind, Vector2> send)
    {
        _first = first;
        _e = engine;
        _levels = levels;
        _send = send;
        _plan = Plan().GetEnumerator();
    }

    public bool Done { get; private set; }
    /// <summary>What the player did, for a failure message.</summary>
    public List<string> Trace { get; } = new();
    public int LevelsWon { get; private set; }

    public void Step()
    {
        if (Done) return;
        if (!_plan.MoveNext()) Done = true;
    }

    private IEnumerable<bool> Wait(float seconds)
    {
        var end = _e.Time.UnscaledTime + seconds;
        while (_e.Time.UnscaledTime < end - 1e-5f) yield return true;
    }

    private IEnumerable<bool> Tap(Vector2 p)
    {
        _send(PointerEventKind.Press, p);
        yield return true;
        _send(PointerEventKind.Release, p);
        yield return true;
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        var s = _e.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
    }

    /// <summary>The next aim height: halfway between the highest aim that passed below the goal and the
    /// lowest that passed above it when there are both, else a step towards the goal.</summary>
    private static float NextHeight(List<(float Aim, float Passed)> history, float goal)
    {
        var below = history.Where(h => h.Passed < goal).Select(h => h.Aim).DefaultIfEmpty(float.NaN).Max();
        var above = history.Where(h => h.Passed >= goal).Select(h => h.Aim).DefaultIfEmpty(float.NaN).Min();
        if (!float.IsNaN(below) && !float.IsNaN(above)) return (below + above) / 2;
        return float.IsNaN(above) ? below + 0.3f : above - 0.3f;
    }

    /// <summary>The middle of a group's bottles.</summary>
    private static Vector3 AimPoint(SceneObject group)
    {
        var kids = group.Transform.Children;
        if (kids.Count == 0) return group.Transform.Position;
        var sum = Vector3.Zero;
        foreach (var k in kids) sum += k.Position;
        return sum / kids.Count + new Vector3(0, 0.2f, 0);
    }

    private SceneObject? Named(string name) => _e.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    private IEnumerable<bool> Plan()
    {
        if (_e.CurrentSceneName == "Levels")
        {
            yield return true;
            var first = Named("LevelButton" + _first.ToString(CultureInfo.InvariantCulture));
            if (first == null) { Trace.Add($"Levels: no button of level {_first}"); yield break; }
            foreach (var s in Tap(first.GetComponent<UIRect>()!.ScreenRect.Center)) yield return s;
            for (var i = 0; i < 900 && Named("Start Button") == null; i++) yield return true;
        }
        while (LevelsWon < _levels)
        {
            var scene = _e.CurrentSceneName;
            yield return true;
            var start = Named("Start Button");
            if (start == null) { Trace.Add($"{scene}: no start button"); yield break; }
            foreach (var s in Tap(start.GetComponent<UIRect>()!.ScreenRect.Center)) yield return s;
            foreach (var s in Wait(0.6f)) yield return s;

            // where the throw aims for each group (on the plane z = 0 that the pointer is projected on),
            // corrected after each miss by where the ball passed
            var aims = new Dictionary<SceneObject, Vector3>();
            var tried = new Dictionary<SceneObject, List<(float Aim, float Passed)>>();
            // how much higher than the first guess the throws that took a group down were aimed
            var learned = new List<float>();
            var bottles = Named("LevelBottles");
            if (bottles == null) { Trace.Add($"{scene}: no bottles"); yield break; }
            while (!GUICOntroller.LevelComplete)
            {
                if (GUICOntroller.GameOver) { Trace.Add($"{scene}: lost"); yield break; }
                // the nearest group first: it stands in front of the others
                var group = bottles.Transform.Children.Select(c => c.Object).OrderBy(o => AimPoint(o).Z).FirstOrDefault();
                var ball = _e.AllObjects().Where(o => o.Tag == "Player" && o.ActiveInHierarchy && o.GetComponent<Rotattion>() is { Enabled: true })
                                          .OrderBy(o => group == null ? 0 : MathF.Abs(o.Transform.Position.X - group.Transform.Position.X))
                                          .FirstOrDefault();
                if (group == null || ball == null)
                {
                    yield return true;
                    continue;
                }
                var goal = AimPoint(group);
                var guess = ThrowModel.SlowThrowMarker(ball.Transform.Position, goal);
                if (!aims.TryGetValue(group, out var aim)) aim = guess + new Vector3(0, learned.Count > 0 ? learned.Average() : 0, 0);
                var release = ScreenOf(aim);
                var from = ScreenOf(ball.Transform.Position);
                Trace.Add($"{_e.Time.UnscaledTime:0.00} {scene}: {ball.Name} from {from} at {group.Name} {goal}, aim {aim} release {release}");
                _send(PointerEventKind.Press, from);
                yield return true;
                _send(PointerEventKind.Move, from + new Vector2(4, 0));
                yield return true;
                const int frames = 24;
                for (var i = 2; i < frames; i++)
                {
                    _send(PointerEventKind.Move, Vector2.Lerp(from, release, i / (float)frames));
                    yield return true;
                }
                _send(PointerEventKind.Release, release);
                yield return true;
                // follow the ball to the group's depth (or as far as it gets) and see where it passed
                var end = _e.Time.UnscaledTime + 1.6f;
                Vector3? passed = null;
                var furthest = ball.Transform.Position;
                while (_e.Time.UnscaledTime < end && group.Exists() && group.Transform.Parent == bottles.Transform && !GUICOntroller.LevelComplete)
                {
                    var p = ball.Transform.Position;
                    if (p.Z > furthest.Z) furthest = p;
                    if (passed == null && p.Z >= goal.Z) passed = p;
                    yield return true;
                }
                if (!group.Exists() || group.Transform.Parent != bottles.Transform)
                {
                    learned.Add(aim.Y - guess.Y);
                    continue;
                }
                var seen = passed ?? furthest with { Y = furthest.Y - 1 };
                Trace.Add($"    passed {seen}");
                if (!tried.TryGetValue(group, out var history)) tried[group] = history = new();
                history.Add((aim.Y, seen.Y));
                aims[group] = new Vector3(aim.X + Math.Clamp(goal.X - seen.X, -1, 1) * 0.6f, NextHeight(history, goal.Y), aim.Z);
            }

            LevelsWon++;
            SceneObject? next = null;
            for (var i = 0; i < 600 && next == null; i++)
            {
                next = Named("next Button");
                if (next == null) yield return true;
            }
            if (next == null) { Trace.Add($"{scene}: no next button"); yield break; }
            // let the panel settle, as a player reads the results first
            foreach (var s in Wait(0.5f)) yield return s;
            if (LevelsWon >= _levels && !ChainOn) yield break;
            foreach (var s in Tap(ScreenOf(next.Transform.Position))) yield return s;
            for (var i = 0; i < 600 && _e.CurrentSceneName == scene; i++) yield return true;
            if (_e.CurrentSceneName == scene) yield break;
        }
    }

    /// <summary>Press Next after the last level too, so its unlock record is stored.</summary>
    public bool ChainOn { get; init; } = true;
}

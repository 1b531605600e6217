using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using ShatterAlley.Game;
using ShatterAlley.Platform;
using Xunit;
using Xunit.Abstractions;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The same script and seed give the same report: every scene is played by scripts of presses,
/// drags and flicks aimed at its own balls and buttons, twice, each time in a process of its own, and the
/// two reports must match byte for byte. In the SideRange the middle ball is pushed into its neighbours,
/// so balls touch each other.</summary>
[Trait("Speed", "slow")]
[Collection(InProcess.Name)]
public sealed class DeterminismTests : IDisposable
{
    private readonly ITestOutputHelper _log;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-determinism-" + Guid.NewGuid().ToString("N"));

    public DeterminismTests(ITestOutputHelper log)
    {
        _log = log;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private const float Seconds = 6;

    private sealed class Script
    {
        private readonly StringBuilder _text = new();
        public string Text => _text.ToString();

        private void Add(float t, string kind, Vector2 p) =>
            _text.Append(string.Create(CultureInfo.InvariantCulture, $"{t:0.###} {kind} {p.X:0.#} {p.Y:0.#}\n"));

        public void Tap(float t, Vector2 p)
        {
            Add(t, "press", p);
            Add(t + 0.05f, "release", p);
        }

        public void Swipe(float t, Vector2 from, Vector2 to, float duration)
        {
            Add(t, "press", from);
            for (var i = 1; i <= 3; i++) Add(t + duration * i / 4, "move", Vector2.Lerp(from, to, i / 3f));
            Add(t + duration, "release", to);
        }
    }

    /// <summary>Where the scene's balls and buttons are on a 540x960 screen when it opens, read in-process.</summary>
    private static (List<Vector2> Balls, List<Vector2> Buttons) Layout(string scene)
    {
        GameSetup.ResetStatics();
        var e = GameSetup.CreateEngine(new Prefs(), 1);
        e.RethrowErrors = false;
        e.Screen.Width = 540;
        e.Screen.Height = 960;
        e.LoadSceneNow(scene);
        for (var i = 0; i < 3; i++) e.Frame(1 / 60f);
        var balls = new List<Vector2>();
        var buttons = new List<Vector2>();
        foreach (var o in e.AllObjects().Where(o => o.ActiveInHierarchy).OrderBy(o => o.Path, StringComparer.Ordinal))
        {
            if (o.GetComponent<RigidBody>() != null && (o.Name.StartsWith("Player", StringComparison.Ordinal) || o.Name == "Football") && e.MainCamera != null)
            {
                var s = e.MainCamera.WorldToScreenPoint(o.Transform.Position);
                if (s.Z > 0 && s.X is > 0 and < 540 && s.Y is > 0 and < 960) balls.Add(new Vector2(s.X, s.Y));
            }
            if (o.GetComponent<UIButton>() is { } && o.GetComponent<UIRect>() is { } r) buttons.Add(r.ScreenRect.Center);
        }
        return (balls, buttons);
    }

    /// <summary>A script for one scene from a seed: a button or two pressed, then balls pressed, slid into
    /// their neighbours and flicked, and a few wild drags across the screen.</summary>
    private static string ScriptFor(string scene, int seed)
    {
        var (balls, buttons) = Layout(scene);
        var rng = new Random(seed * 7919 + scene.Length);
        var s = new Script();
        var t = 0.3f;
        // the start button of a level, the menus' buttons: the scene moves on as a player would make it
        foreach (var b in buttons.Where(b => scene.StartsWith("Level", StringComparison.Ordinal) || rng.NextDouble() < 0.3).Take(2))
        {
            s.Tap(t, b);
            t += 0.4f;
        }
        if (scene == "SideRange" && balls.Count == 3)
        {
            // only the middle ball is pushed, hard, into one neighbour and then the other
            var mid = balls[1];
            var dir = seed % 2 == 0 ? 1 : -1;
            s.Swipe(t, mid, mid + new Vector2(dir * (300 + 60 * seed), 3), 0.06f + 0.02f * seed);
            s.Swipe(t + 2.5f, mid, mid + new Vector2(-dir * 400, -2), 0.08f);
            return s.Text;
        }
        for (var i = 0; i < 5; i++)
        {
            var from = balls.Count > 0 && i < 4 ? balls[rng.Next(balls.Count)] : new Vector2(rng.Next(40, 500), rng.Next(60, 500));
            // along the rack into the next ball, then up and away
            var side = from + new Vector2(rng.Next(-160, 160), rng.Next(-10, 10));
            var up = side + new Vector2(rng.Next(-120, 120), rng.Next(200, 700));
            s.Swipe(t, from, side, 0.12f);
            s.Swipe(t + 0.12f, side, up, (float)(0.05 + 0.2 * rng.NextDouble()));
            t += 0.6f + (float)rng.NextDouble();
            if (t > Seconds - 0.5f) break;
        }
        return s.Text;
    }

    private string[] Args(string scene, string script, string report, string? prefs = null) =>
    [
        "--headless", "--scene", scene, "--seed", "1", "--seconds", Seconds.ToString(CultureInfo.InvariantCulture),
        "--input", script, "--report", report, "--prefs", prefs ?? Path.Combine(_dir, Path.GetFileNameWithoutExtension(report) + ".prefs.json"),
    ];

    [Fact]
    public void The_same_script_and_seed_give_the_same_report_in_every_scene()
    {
        var scenes = GameSetup.CreateEngine().Catalog.Names.ToList();
        var seeds = GameExe.Long ? 3 : 1;
        var runs = new List<(string Scene, int Seed, string Script)>();
        foreach (var scene in scenes)
            for (var seed = 1; seed <= (scene == "SideRange" ? seeds + 2 : seeds); seed++)
            {
                var path = Path.Combine(_dir, $"{scene}-{seed}.txt");
                File.WriteAllText(path, ScriptFor(scene, seed));
                runs.Add((scene, seed, path));
            }

        var faults = new List<string>();
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 6);
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = workers }, run =>
        {
            var reports = new byte[2][];
            for (var k = 0; k < 2; k++)
            {
                var report = Path.Combine(_dir, $"{run.Scene}-{run.Seed}-{k}.json");
                // both runs start from no progress at the same path: the Settings panel's About shows it
                var prefs = Path.Combine(_dir, $"{run.Scene}-{run.Seed}.prefs.json");
                File.Delete(prefs);
                var r = GameExe.Run(Args(run.Scene, run.Script, report, prefs));
                if (r.Code != 0) { lock (faults) faults.Add($"{run.Scene} seed {run.Seed}: exit {r.Code}: {r.Stderr}"); return; }
                reports[k] = File.ReadAllBytes(report);
            }
            if (!reports[0].AsSpan().SequenceEqual(reports[1]))
                lock (faults) faults.Add($"{run.Scene} seed {run.Seed}: the reports differ: {FirstDifference(reports[0], reports[1])}");
        });
        _log.WriteLine($"{runs.Count} scripts over {scenes.Count} scenes, each run twice");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10)));

        // the side range's scripts made balls touch: a ball that was never pressed has moved
        foreach (var run in runs.Where(r => r.Scene == "SideRange"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir, $"SideRange-{run.Seed}-0.json")));
            var moved = doc.RootElement.GetProperty("objects").EnumerateArray()
                .Where(o => o.GetProperty("name").GetString() is "Player1" or "Player3")
                .Select(o => o.GetProperty("position")[0].GetSingle())
                .Count(x => MathF.Abs(MathF.Abs(x) - 0.7f) > 0.05f);
            Assert.True(moved > 0, $"seed {run.Seed}: the pushed ball touched no other ball");
        }
    }

    private static string FirstDifference(byte[] a, byte[] b)
    {
        var la = Encoding.UTF8.GetString(a).Split('\n');
        var lb = Encoding.UTF8.GetString(b).Split('\n');
        for (var i = 0; i < Math.Min(la.Length, lb.Length); i++)
            if (la[i] != lb[i]) return $"line {i + 1}: '{la[i].Trim()}' against '{lb[i].Trim()}'";
        return $"{la.Length} lines against {lb.Length}";
    }
}

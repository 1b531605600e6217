using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

using ShatterAlley.Game;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The aim guide as a player uses it, in the real window with the X pointer: hold a ball above the
/// line, move in small steps until the guide's spot lies on the chosen bottle (the game's aim trace says so,
/// and the window shows the spot there), keep still and let go. Against that, releases on the bottle itself.
/// One level of each theme.</summary>
[Trait("Speed", "slow")]
[Collection(RealWindow.Modes)]
public sealed class AimGuideWindowTests : IClassFixture<WindowRun>, IDisposable
{
    /// <summary>Wall seconds to wait for what the game should say next: enough for a few frames on a very busy machine.</summary>
    private const double Patience = 30;

    private readonly WindowRun _x;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-aim-win-" + Guid.NewGuid().ToString("N"));
    private readonly StringBuilder _log = new();
    private bool _passed;

    public AimGuideWindowTests(WindowRun x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _out.WriteLine(_log.ToString());
        if (!_passed)
        {
            _out.WriteLine($"the traces and pictures are kept in {_dir}");
            return;
        }
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private sealed record Bottle(string Path, string Group, double X, double Y);

    /// <summary>Where the bottles stand, in window pixels from the top-left, from the game's own headless
    /// report of the level at this size.</summary>
    private (List<Bottle> Bottles, (double X, double Y) Start) Layout(string scene, int W, int H)
    {
        var report = Path.Combine(_dir, $"layout-{scene}.json");
        var run = _x.Run(_dir, ["--headless", "--scene", scene, "--seconds", "0.1", "--screen", $"{W}x{H}",
            "--prefs", Path.Combine(_dir, "layout-prefs.json"), "--report", report], withDisplay: false, timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, $"headless {scene}: exit {run.ExitCode}: {run.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var bottles = new List<Bottle>();
        (double, double)? start = null;
        var line = H - GameManager.ThrowLine(W, H);
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            if (path == "HUD/Home Screen/Start Button" && o.TryGetProperty("rect", out var rect))
                start = (rect[0].GetDouble() + rect[2].GetDouble() / 2, H - rect[1].GetDouble() - rect[3].GetDouble() / 2);
            if (o.GetProperty("tag").GetString() != "bottles" || !o.TryGetProperty("screen", out var s)) continue;
            var parts = path.Split('/');
            if (parts.Length < 4 || parts[1] != "LevelBottles") continue;
            var (x, y) = (s[0].GetDouble(), H - s[1].GetDouble());
            if (x is > 20 && x < W - 20 && y > 40 && y < line - 30) bottles.Add(new Bottle(path, parts[2], x, y));
        }
        Assert.True(start != null, $"{scene}: the report names no Start button");
        return (bottles, start!.Value);
    }

    /// <summary>One level of each theme, none with a belt (a carried bottle moves on while the ball flies), in
    /// windows of several sizes: the game's own, a large one, a small one, one narrower than 9:16.</summary>
    private static readonly (string Theme, string Scene, int W, int H)[] Levels =
        [("meadow", "Level10", 540, 960), ("harbour", "Level19", 720, 1280), ("desert", "Level30", 432, 768),
         ("night", "Level40", 540, 960), ("factory", "Level49", 480, 960)];

    private enum Kind
    {
        /// <summary>Let go as soon as the spot lies on the bottle, as a player does.</summary>
        GuidedAtOnce,
        /// <summary>Let go in the middle of the places where the spot lies on the bottle.</summary>
        GuidedMiddle,
        /// <summary>Let go on the bottle itself.</summary>
        OnTheBottle,
    }

    /// <summary>The throws of a level, in order.</summary>
    private static readonly Kind[] Throws = [Kind.GuidedAtOnce, Kind.OnTheBottle, Kind.GuidedMiddle, Kind.GuidedAtOnce, Kind.OnTheBottle, Kind.GuidedMiddle];

    private sealed record Row(string Theme, string Scene, string Size, int Guided, int GuidedHits, int Direct, int DirectHits);

    [Fact]
    public async Task Released_where_the_guide_lies_on_a_bottle_a_ball_breaks_it_far_more_often_than_one_released_on_the_bottle()
    {
        Assert.True(_x.Display != null, "no X display and Xvfb could not be started (scripts/install-test-deps.sh installs it)");
        // the levels are played side by side, each on an X server of its own (one pointer each), within the
        // machine's window budget; the first on the class's own server
        var logs = Levels.Select(_ => new StringBuilder()).ToArray();
        var plays = Levels.Select((l, i) => Task.Factory.StartNew(() =>
        {
            using var own = i == 0 ? null : new WindowRun(ownServer: true);
            var x = own ?? _x;
            Assert.True(x.Display != null, "Xvfb could not be started (scripts/install-test-deps.sh installs it)");
            return Play(x, logs[i], l.Theme, l.Scene, l.W, l.H);
        }, TaskCreationOptions.LongRunning)).ToArray();
        try
        {
            await Task.WhenAll(plays);
        }
        finally
        {
            foreach (var log in logs) _log.Append(log);
        }
        var rows = plays.Select(p => p.Result).ToList();
        _out.WriteLine("theme    level    window    guided hits  on the bottle");
        foreach (var r in rows) _out.WriteLine($"{r.Theme,-8} {r.Scene,-8} {r.Size,-9} {r.GuidedHits,2}/{r.Guided,-2}        {r.DirectHits,2}/{r.Direct}");
        var guided = rows.Sum(r => r.Guided);
        var hits = rows.Sum(r => r.GuidedHits);
        var direct = rows.Sum(r => r.Direct);
        var directHits = rows.Sum(r => r.DirectHits);
        _out.WriteLine($"all                         {hits,2}/{guided,-2} ({100.0 * hits / Math.Max(guided, 1):F0} %)  {directHits,2}/{direct} ({100.0 * directHits / Math.Max(direct, 1):F0} %)");
        Assert.All(rows, r => Assert.True(r.Guided >= 2, $"{r.Scene}: the guide's spot was brought onto a bottle for only {r.Guided} throws"));
        Assert.True(hits >= 0.8 * guided, $"{hits} of {guided} guided throws broke their bottle");
        Assert.True((double)hits / guided > (double)directHits / Math.Max(direct, 1), "the guide does no better than releasing on the bottle");
        _passed = true;
    }

    private Row Play(WindowRun server, StringBuilder log, string theme, string scene, int W, int H)
    {
        var (bottles, start) = Layout(scene, W, H);
        var report = Path.Combine(_dir, scene + ".json");
        var tracePath = Path.Combine(_dir, scene + ".trace");
        var results = new List<(bool Guided, bool Hit)>();
        var run = server.Run(_dir, ["--window", $"{W}x{H}", "--scene", scene, "--mute", "--seconds", "900",
            "--prefs", Path.Combine(_dir, scene + "-prefs.json"), "--report", report], timeoutSeconds: 1200, first: true,
            environment: new Dictionary<string, string> { ["SHATTER_ALLEY_AIM_TRACE"] = tracePath },
            whileRunning: game =>
            {
                using var x = new XSession(server.Display!);
                using var trace = new AimTraceReader(tracePath);
                try
                {
                    Assert.True(x.FindWindow(game, TimeSpan.FromSeconds(90)), "the game's window did not appear");
                    Assert.True(trace.WaitFor(l => l.Scene == scene, 90, 0, game) != null, $"{scene}: the aim trace said nothing");
                    var s = new Thrower(x, trace, game, scene, W, H, log, _dir);
                    s.Start(start);
                    var aimedAt = new HashSet<string>();
                    foreach (var kind in Throws)
                    {
                        var outcome = kind == Kind.OnTheBottle ? s.Direct(bottles, aimedAt) : s.Guided(bottles, aimedAt, middle: kind == Kind.GuidedMiddle);
                        if (outcome is { } hit) results.Add((kind != Kind.OnTheBottle, hit));
                    }
                }
                finally
                {
                    x.RequestClose();
                    if (!game.WaitForExit(60_000)) game.Kill();
                }
            });
        Assert.True(run.ExitCode == 0, $"{scene}: exit {run.ExitCode}: {run.Stderr}");
        var g = results.Where(r => r.Guided).ToList();
        var d = results.Where(r => !r.Guided).ToList();
        return new Row(theme, scene, $"{W}x{H}", g.Count, g.Count(r => r.Hit), d.Count, d.Count(r => r.Hit));
    }

    /// <summary>A player at the window: presses a ball, lifts it above the line, aims and lets go.</summary>
    private sealed class Thrower(XSession x, AimTraceReader trace, Process game, string scene, int W, int H, StringBuilder log, string dir)
    {
        /// <summary>The throw line, in pixels from the top.</summary>
        private readonly double Line = H - GameManager.ThrowLine(W, H);
        /// <summary>Pixels of this window for one of the game's own 960 pixels high.</summary>
        private readonly double K = H / 960.0;
        private readonly HashSet<string> _gone = new();
        private int _shot;

        /// <summary>Moves the pointer and waits until the game has drawn a frame that saw it there; that line.</summary>
        private AimLine Move(double px, double py)
        {
            px = Math.Round(Math.Clamp(px, 2, W - 3));
            py = Math.Round(Math.Clamp(py, 2, H - 3));
            x.MoveTo(px, py);
            var seen = trace.WaitFor(l => l.PointerAt(px, py), Patience, game: game)
                       ?? throw new TimeoutException($"{scene}: the game never saw the pointer at ({px}, {py})");
            // one frame more, so the guide's line is the one of a frame drawn with the pointer there
            return trace.WaitFor(l => l.Frame > seen.Frame && l.PointerAt(px, py), Patience, game: game)
                   ?? throw new TimeoutException($"{scene}: no frame came after the pointer reached ({px}, {py})");
        }

        private void Remember(AimLine l)
        {
            foreach (var gone in l.Gone) _gone.Add(gone);
        }

        private void CatchUp()
        {
            trace.Poll();
            foreach (var l in trace.Lines) Remember(l);
        }

        /// <summary>Presses Start on the level's home screen.</summary>
        public void Start((double X, double Y) button)
        {
            Move(W / 2.0, 20);
            trace.WaitFrames(10, Patience, game);
            Move(button.X, button.Y);
            x.Down();
            trace.WaitFrames(3, Patience, game);
            x.Up();
            trace.WaitFrames(20, Patience, game);
        }

        /// <summary>Presses the ball nearest the middle and lifts it slowly above the throw line; false when
        /// no ball could be picked up.</summary>
        private bool Hold()
        {
            for (var attempt = 0; attempt < 4; attempt++)
            {
                // a ball at rest in the lane
                var line = trace.WaitFor(l => l.Balls.Count > 0, Patience, trace.Lines.Count, game);
                if (line == null) return false;
                var ball = line.Balls.MinBy(b => Math.Abs(b.X - W / 2.0));
                Move(ball.X, ball.Y);
                x.Down();
                trace.WaitFor(l => l.Down, Patience, game: game);
                Move(ball.X + 4, ball.Y);
                AimLine? held = null;
                for (var i = 1; i <= 8; i++) held = Move(ball.X + 4, ball.Y - (ball.Y - (Line - 40 * K)) * i / 8);
                if (held?.Spot != null) return true;
                // not picked up (the home screen was still closing): let go below the line, no throw
                Move(ball.X, ball.Y);
                x.Up();
                trace.WaitFrames(20, Patience, game);
            }
            return false;
        }

        /// <summary>A guided throw at a bottle of a group not aimed at yet: null when the guide's spot could not be
        /// brought onto any, else whether the bottle broke.</summary>
        public bool? Guided(List<Bottle> bottles, HashSet<string> aimedAt, bool middle)
        {
            CatchUp();
            var before = Baseline();
            if (!Hold()) { log.AppendLine($"{scene}: no ball to pick up"); return null; }
            // groups not aimed at yet first, the nearest first
            var candidates = bottles.Where(b => !_gone.Contains(b.Path))
                .OrderBy(b => aimedAt.Contains(b.Group)).ThenByDescending(b => b.Y).ThenBy(b => Math.Abs(b.X - W / 2.0)).Take(4).ToList();
            foreach (var b in candidates)
            {
                if (Aim(b, middle) is not { } at) continue;
                var shown = ShownAt(before, at.Line);
                log.AppendLine($"{scene}: picture {_shot}: pointer ({at.X:F0}, {at.Y:F0}), spot ({at.Line.Spot!.Value.X:F0}, {at.Line.Spot.Value.Y:F0}) size {at.Line.SpotSize:F0}: {shown ?? "shown"}");
                if (shown is { } why)
                {
                    log.AppendLine($"{scene}: picture {_shot}: the trace puts the spot at ({at.Line.Spot!.Value.X:F0}, {at.Line.Spot.Value.Y:F0}), but the window shows nothing new there: {why}");
                    continue;
                }
                aimedAt.Add(b.Group);
                return Release(b, at.X, at.Y, guided: true);
            }
            log.AppendLine($"{scene}: the spot could not be brought onto any of {string.Join(", ", candidates.Select(c => c.Path))}");
            LetGoBelowTheLine();
            return null;
        }

        /// <summary>A release on the bottle itself.</summary>
        public bool? Direct(List<Bottle> bottles, HashSet<string> aimedAt)
        {
            CatchUp();
            var b = bottles.Where(b => !_gone.Contains(b.Path) && b.Y < Line - 10 * K)
                .OrderBy(b => aimedAt.Contains(b.Group)).ThenByDescending(b => b.Y).ThenBy(b => Math.Abs(b.X - W / 2.0)).FirstOrDefault();
            if (b == null || !Hold()) return null;
            aimedAt.Add(b.Group);
            Move(b.X, b.Y);
            return Release(b, b.X, b.Y, guided: false);
        }

        private void LetGoBelowTheLine()
        {
            var ball = trace.Last?.Pointer ?? (W / 2.0, H - 100 * K);
            Move(ball.X, H - 100 * K);
            x.Up();
            trace.WaitFrames(20, Patience, game);
        }

        /// <summary>Moves the held pointer in small steps, as a player does, until the trace says the spot lies on
        /// the bottle; with <paramref name="middle"/>, then finds the middle of the places where it does, across and
        /// along. Null when it never does.</summary>
        private (double X, double Y, AimLine Line)? Aim(Bottle b, bool middle)
        {
            // a gentle throw lands its ball about 150 px (of 960) above the pointer's spot
            var (px, py) = (b.X, Math.Min(b.Y + 150 * K, Line - 15 * K));
            bool On(AimLine l) => l.On == b.Path;
            AimLine l = Move(px, py);
            var found = false;
            for (var step = 0; step < 40 && !found; step++)
            {
                if (On(l)) { found = true; break; }
                // towards the bottle's body, a little above its foot
                var (tx, ty) = (b.X, b.Y - 10 * K);
                var (sx, sy) = l.Spot ?? (px, py - 200);
                var (dx, dy) = (Math.Clamp((tx - sx) * 0.6, -20 * K, 20 * K), Math.Clamp((ty - sy) * 0.6, -20 * K, 20 * K));
                if (Math.Abs(dx) < 1 && Math.Abs(dy) < 1) (dx, dy) = (0, step % 2 == 0 ? -3 : 3);
                (px, py) = (px + dx, Math.Min(py + dy, Line - 12 * K));
                l = Move(px, py);
            }
            if (!found) return null;
            if (!middle)
            {
                log.AppendLine($"{scene}: the spot lies on {b.Path} with the pointer at ({px:F0}, {py:F0})");
                return (px, py, l);
            }
            // the middle of the patch, across
            var step2 = Math.Max(1, Math.Round(2 * K));
            var (left, right) = (Edge(px, py, -step2, 0, On), Edge(px, py, step2, 0, On));
            px = Math.Round((left + right) / 2);
            var (up, down) = (Edge(px, py, 0, -step2, On, vertical: true), Edge(px, py, 0, step2, On, vertical: true));
            py = Math.Round((up + down) / 2);
            l = Move(px, py);
            if (!On(l)) return null;
            log.AppendLine($"{scene}: the spot lies on {b.Path} for x {left:F0}..{right:F0}, y {up:F0}..{down:F0}");
            return (px, py, l);
        }

        /// <summary>The last pointer place, stepping from (x, y), where the spot still lies on the bottle.</summary>
        private double Edge(double px, double py, double dx, double dy, Func<AimLine, bool> on, bool vertical = false)
        {
            var last = vertical ? py : px;
            for (var i = 1; i <= 20; i++)
            {
                var (qx, qy) = (px + dx * i, py + dy * i);
                if (qy > Line - 4 * K) break;
                if (!on(Move(qx, qy))) break;
                last = vertical ? qy : qx;
            }
            return last;
        }

        /// <summary>The window before the ball is picked up: what the spot is compared against.</summary>
        private Shot Baseline()
        {
            // what the last throw broke has settled
            trace.WaitFrames(2, Patience, game);
            return x.Grab() ?? throw new InvalidOperationException($"{scene}: the window could not be read");
        }

        /// <summary>Null when the window, drawn with the pointer where the line says, shows the spot where the
        /// trace puts it (its ring differs from the picture without the guide); else what is wrong.</summary>
        private string? ShownAt(Shot before, AimLine line)
        {
            var now = x.Grab();
            if (now == null) return "the window could not be read";
            var (cx, cy) = line.Spot!.Value;
            // the spot is a soft disc, its colour strongest near the middle, round a small white core: looked at
            // a third of the way out, in sixteen places round it
            var r = Math.Max(line.SpotSize / 2, 6) * 0.35;
            // the spot's own colour (a target's orange) drawn over what was there: each place has come much
            // nearer to it than it was without the guide, or was that colour already
            var orange = (R: 255.0, G: 140.0, B: 25.0);
            double Off((int R, int G, int B) c) => Math.Sqrt(Math.Pow(c.R - orange.R, 2) + Math.Pow(c.G - orange.G, 2) + Math.Pow(c.B - orange.B, 2));
            var nearer = 0;
            var offNow = new List<int>();
            for (var k = 0; k < 16; k++)
            {
                var a = k * Math.PI / 8;
                var (qx, qy) = ((int)Math.Round(cx + Math.Cos(a) * r), (int)Math.Round(cy + Math.Sin(a) * r));
                var (now1, before1) = (Off(now.At(qx, qy)), Off(before.At(qx, qy)));
                if (now1 <= 0.6 * before1 + 20) nearer++;
                offNow.Add((int)now1);
            }
            _shot++;
            if (nearer >= 12) return null;
            now.Save(Path.Combine(dir, $"{scene}-spot-{_shot}.png"));
            before.Save(Path.Combine(dir, $"{scene}-before-{_shot}.png"));
            return $"only {nearer} of 16 places round its middle took its colour (distances to it now: {string.Join(' ', offNow)})";
        }

        /// <summary>Lets go with the pointer held still; whether the bottle broke within four seconds of game time.</summary>
        private bool? Release(Bottle b, double px, double py, bool guided)
        {
            trace.Poll();
            var throwsBefore = trace.Last!.Throws;
            var from = trace.Lines.Count;
            x.Up();
            var thrown = trace.WaitFor(l => l.Throws > throwsBefore, Patience, from, game);
            if (thrown == null)
            {
                log.AppendLine($"{scene}: the release at ({px:F0}, {py:F0}) made no throw");
                return null;
            }
            // what the guide said in the last frame before the release
            var at = trace.Lines.IndexOf(thrown);
            var lastHeld = trace.Lines.Take(at).LastOrDefault(l => l.Down);
            if (guided && lastHeld?.On != b.Path)
            {
                log.AppendLine($"{scene}: in the last frame before the release the spot lay on {lastHeld?.On ?? "nothing"}, not {b.Path}: not counted");
                return null;
            }
            var end = thrown.T + 4;
            var broke = trace.WaitFor(l => l.Gone.Contains(b.Path) || l.T >= end, Patience * 4, at, game);
            CatchUp();
            var hit = broke != null && broke.Gone.Contains(b.Path);
            var others = trace.Lines.Skip(at).TakeWhile(l => l.T <= end).SelectMany(l => l.Gone).Distinct().ToList();
            log.AppendLine($"{scene}: {(guided ? "guided" : "on the bottle")} release at ({px:F0}, {py:F0}) for {b.Path}: " +
                           $"{(hit ? "broke" : "stands")}; gone: {(others.Count == 0 ? "nothing" : string.Join(", ", others))}");
            // the shards settle before the next picture: a little after the break, or after the four seconds
            // of a ball that broke nothing
            var settled = (hit ? broke!.T : end) + 1.5;
            trace.WaitFor(l => l.T >= settled, Patience * 2, trace.Lines.Count, game);
            return hit;
        }
    }
}

using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace ShatterAlley.Desktop.Tests;

/// <summary>A whole session in the real window, played with the real pointer through the X server:
/// main menu, level selection, the loading screen, level 1 with throws at the bottles, pause and resume,
/// and back to the main menu; then the window is closed and the game's own report is read.</summary>
[Trait("Speed", "slow")]
public sealed class EndToEndTests : IClassFixture<WindowRun>, IDisposable
{
    private const int W = 540, H = 960;

    private readonly WindowRun _x;
    private readonly ITestOutputHelper _out;
    private readonly string _dir;
    private readonly StringBuilder _log = new();
    private readonly Stopwatch _clock = new();
    private bool _passed;

    public EndToEndTests(WindowRun x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
        _dir = Path.Combine(Path.GetTempPath(), "shatter-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _out.WriteLine(_log.ToString());
        // the pictures stay behind when the run failed, to look at
        if (!_passed) return;
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private void Note(string what) => _log.AppendLine($"{_clock.Elapsed.TotalSeconds,7:F2} s  {what}");

    // ---- where things are: the game's own headless report of each screen ----

    private sealed record Layout(Dictionary<string, double[]> Rects, Dictionary<string, double[]> Points);

    private Layout Read(string scene)
    {
        var report = Path.Combine(_dir, $"layout-{scene}.json");
        var run = _x.Run(_dir, ["--headless", "--scene", scene, "--seconds", "0.1", "--screen", $"{W}x{H}",
            "--prefs", Path.Combine(_dir, "layout-prefs.json"), "--report", report], withDisplay: false, timeoutSeconds: 60);
        Assert.True(run.ExitCode == 0, $"headless {scene}: exit {run.ExitCode}: {run.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var rects = new Dictionary<string, double[]>();
        var points = new Dictionary<string, double[]>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            if (o.TryGetProperty("rect", out var r)) rects[path] = r.EnumerateArray().Select(v => v.GetDouble()).ToArray();
            if (o.TryGetProperty("screen", out var s)) points[path] = s.EnumerateArray().Select(v => v.GetDouble()).ToArray();
        }
        return new Layout(rects, points);
    }

    /// <summary>The middle of a screen element, in window pixels from the top-left (reports count from the bottom).</summary>
    private static (double X, double Y) Centre(Layout l, string path)
    {
        Assert.True(l.Rects.TryGetValue(path, out var r), $"no element {path} in the report");
        return (r[0] + r[2] / 2, H - (r[1] + r[3] / 2));
    }

    private static (double X, double Y) Point(Layout l, string path)
    {
        Assert.True(l.Points.TryGetValue(path, out var p), $"no object {path} on screen in the report");
        return (p[0], H - p[1]);
    }

    /// <summary>Frames per second of the level in this X server, from a short window run.</summary>
    private double MeasureFrameRate()
    {
        var report = Path.Combine(_dir, "fps.json");
        var run = _x.Run(_dir, ["--scene", "Level7", "--window", $"{W}x{H}", "--mute", "--seconds", "4",
            "--prefs", Path.Combine(_dir, "fps-prefs.json"), "--report", report]);
        Assert.True(run.ExitCode == 0, $"frame-rate run: exit {run.ExitCode}: {run.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var frames = doc.RootElement.GetProperty("frames").GetDouble();
        var time = doc.RootElement.GetProperty("unscaledTime").GetDouble();
        return frames / Math.Max(time, 0.1);
    }

    /// <summary>The picture area of a bottle standing at a screen point: it rises above its foot.</summary>
    private static (int X, int Y, int W, int H) BottleArea((double X, double Y) b) => ((int)b.X - 7, (int)b.Y - 36, 14, 32);

    /// <summary>How much a bottle's area must change (mean per channel) to count as gone.</summary>
    private const double BottleGone = 25;

    // ---- the session ----

    [Fact]
    public void A_player_goes_from_the_menu_into_level_1_throws_pauses_and_comes_back()
    {
        Assert.True(_x.Display != null, "no X display and Xvfb could not be started (scripts/install-test-deps.sh installs it)");
        _clock.Start();

        var menu = Read("MainMenu");
        var levels = Read("Levels");
        var level = Read("Level7");
        var play = Centre(menu, "Canvas/MainMenu/Play");
        var level1 = Centre(levels, "Canvas/LevelSelection/Grid/LevelButton1");
        var start = Centre(level, "HUD/Home Screen/Start Button");
        var pauseButton = Centre(level, "HUD/Game HUD/PauseButton");
        var resume = Centre(level, "Outcome Canvas/PausePanel/Card/Resume Button");
        var toMenu = Centre(level, "Outcome Canvas/PausePanel/Card/Menu Button");
        // every bottle and jar standing in the groups, by where it stands on the screen
        var bottles = level.Points.Keys.Where(k => k.StartsWith("World/LevelBottles/", StringComparison.Ordinal) && k.Count(c => c == '/') == 3 &&
                                                   k.Contains("Bottle ", StringComparison.Ordinal) && !k.EndsWith("Shelf", StringComparison.Ordinal))
            .Select(k => Point(level, k)).ToList();
        Assert.True(bottles.Count >= 4, $"only {bottles.Count} bottles in level 1");
        Note("layout read from headless reports");

        var fps = MeasureFrameRate();
        // every pointer step lasts a few frames, so each one is seen on its own frame; what follows a
        // step is waited for on the screen, so a slow or busy machine only makes the run longer
        var step = Math.Clamp(3 / fps, 0.05, 0.4);
        Note($"frame rate in this X server: {fps:F1} per second; pointer step {step * 1000:F0} ms");

        var report = Path.Combine(_dir, "report.json");
        var shots = new List<(string Name, Shot Shot)>();
        Exception? failure = null;
        // one of the longest window runs: it takes the next free window before the short ones
        var run = _x.Run(_dir, ["--window", $"{W}x{H}", "--mute", "--seconds", "150",
                "--prefs", Path.Combine(_dir, "progress.json"), "--report", report],
            whileRunning: game =>
            {
                try
                {
                    Play(game, step, shots, play, level1, start, pauseButton, resume, toMenu, level, bottles);
                }
                catch (Exception e)
                {
                    failure = e;
                    if (!game.HasExited) game.Kill(entireProcessTree: true);
                }
            }, timeoutSeconds: 200, first: true);
        Note($"game exited with {run.ExitCode}");
        for (var i = 0; i < shots.Count; i++)
        {
            shots[i].Shot.Save(Path.Combine(_dir, $"{i:D2}-{shots[i].Name}.png"));
            Note($"{shots[i].Name}: {shots[i].Shot.Colours()} colours" +
                 (i > 0 ? $", {shots[i].Shot.Difference(shots[i - 1].Shot):F2} from {shots[i - 1].Name}" : ""));
        }
        var context = $"\n{_log}pictures in {_dir}\nstderr: {run.Stderr}";

        if (failure != null) Assert.Fail($"{failure.Message}{context}");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}{context}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var scenes = root.GetProperty("scenesLoaded").EnumerateArray().Select(s => s.GetString()).ToArray();
        Assert.True(scenes.SequenceEqual(["MainMenu", "Levels", "Loading", "Level7", "Loading", "MainMenu"]),
            $"scenes loaded: {string.Join(", ", scenes)}{context}");
        var sounds = root.GetProperty("sounds").EnumerateArray().Select(s => s.GetProperty("clip").GetString()!).ToList();
        Assert.True(sounds.Any(s => s is "throw" or "power_shot"), $"no throw sound in {string.Join(", ", sounds)}{context}");
        Assert.True(sounds.Any(s => s.StartsWith("bottle_break_", StringComparison.Ordinal) || s.StartsWith("jar_break_", StringComparison.Ordinal)),
            $"nothing broke: {string.Join(", ", sounds)}{context}");
        Assert.True(root.GetProperty("errors").GetArrayLength() == 0, $"errors: {root.GetProperty("errors")}{context}");

        // every screen was taken only once it was drawn, still, and unlike the screen before it (Screen);
        // here: the window kept its size throughout
        foreach (var (name, shot) in shots)
            Assert.True((shot.Width, shot.Height) == (W, H), $"{name} is {shot.Width}x{shot.Height}{context}");

        Shot Find(string name) => shots.First(s => s.Name == name).Shot;
        // the thrown ball left its place on the rack while in flight
        var ball = Point(level, "World/Player 2");
        var left = Find("throw").Difference(Find("play"), ((int)ball.X - 25, (int)ball.Y - 25, 50, 50));
        // a bottle went down: its place looks different once the balls have landed
        var changed = bottles.Select(b => Find("thrown").Difference(Find("play"), BottleArea(b))).ToList();
        var again = Find("menu-again").Difference(Find("menu"));
        Note($"rack {left:F1}, bottles {string.Join(" ", changed.Select(c => c.ToString("F1")))}, menu again {again:F2}");
        context = $"\n{_log}pictures in {_dir}\nstderr: {run.Stderr}";
        Assert.True(left > 20, $"the ball did not leave the rack{context}");
        Assert.True(changed.Max() > BottleGone, $"no bottle changed on screen{context}");
        // back at the main menu, which looks as it did at the start
        Assert.True(again < 6, $"the menu at the end differs from the first{context}");
        _passed = true;
    }

    private void Play(Process game, double step, List<(string, Shot)> shots, (double X, double Y) play, (double X, double Y) level1,
        (double X, double Y) start, (double X, double Y) pauseButton, (double X, double Y) resume, (double X, double Y) toMenu,
        Layout level, List<(double X, double Y)> bottles)
    {
        using var x = new XSession(_x.Display!);
        Assert.True(x.FindWindow(game, TimeSpan.FromSeconds(60)), "the game's window did not appear");
        Note($"window {x.Window} is {x.WindowSize()}");
        // park the pointer on the window, away from every button
        x.MoveTo(W / 2.0, 20);

        void Wait(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));
        void Shoot(string name)
        {
            var s = x.Grab();
            Assert.True(s != null, $"could not read the window for {name}");
            shots.Add((name, s!));
            Note($"picture {name}");
        }
        void Click((double X, double Y) at, string what)
        {
            x.MoveTo(at.X, at.Y);
            Wait(step);
            x.Down();
            Wait(step);
            x.Up();
            Wait(step);
            Note($"clicked {what} at ({at.X:F0}, {at.Y:F0})");
        }
        void Throw(int n, double slide, double releaseHeight)
        {
            var b = Point(level, $"World/Player {n}");
            x.MoveTo(b.X, b.Y);
            Wait(step);
            x.Down();
            Wait(step);
            // slide along the lane and back, then let the ball settle under the finger
            x.MoveTo(b.X + slide / 2, b.Y);
            Wait(step);
            x.MoveTo(b.X + slide, b.Y);
            Wait(step);
            x.MoveTo(b.X + slide / 2, b.Y);
            Wait(step);
            x.MoveTo(b.X, b.Y);
            Wait(0.3);
            // flick straight up and let go past the 300 px line, low enough that the steered ball drops
            // onto the bottles instead of sailing over them
            var release = H - releaseHeight;
            for (var i = 1; i <= 4; i++)
            {
                x.MoveTo(b.X, b.Y + (release - b.Y) * i / 4);
                Wait(step / 2);
            }
            x.Up();
            Note($"threw ball {n}");
        }

        // Each new screen is waited for: at least the game's own delay, then until the picture has
        // changed from the last screen and holds still (a fade is never still).
        Shot? last = null;
        void Screen(string name, double atLeast, double within = 30)
        {
            Wait(atLeast);
            var end = DateTime.UtcNow.AddSeconds(within);
            Shot? a = x.Grab(), b = null;
            var why = "";
            while (DateTime.UtcNow < end)
            {
                if (game.HasExited) Assert.Fail($"the game exited (code {game.ExitCode}) while waiting for the {name} screen");
                Wait(0.2);
                b = x.Grab();
                if (a != null && b != null)
                {
                    var still = a.Difference(b);
                    var changed = last == null ? double.MaxValue : b.Difference(last);
                    if (still < 1.5 && changed > 15 && b.Colours() > 40)
                    {
                        shots.Add((name, b));
                        last = b;
                        Note($"picture {name}");
                        return;
                    }
                    why = $"last change between pictures {still:F2}, from the screen before {changed:F2}, {b.Colours()} colours";
                }
                a = b;
            }
            if (b != null) shots.Add((name + "-timeout", b));
            Assert.Fail($"no settled {name} screen within {within} s ({why})");
        }

        // Waits until the window shows what <paramref name="seen"/> looks for, or the time is up; the last
        // picture is kept under the name either way, for the checks and for looking at.
        bool Until(string? name, double within, Func<Shot, bool> seen)
        {
            var end = DateTime.UtcNow.AddSeconds(within);
            Shot? now = null;
            while (true)
            {
                if (game.HasExited) Assert.Fail($"the game exited (code {game.ExitCode}) while waiting for {name ?? "the throw to land"}");
                now = x.Grab() ?? now;
                var found = now != null && seen(now);
                if (found || DateTime.UtcNow >= end)
                {
                    if (name != null && now != null) shots.Add((name, now));
                    Note(found ? $"seen {name ?? "a bottle go"}" : $"not seen within {within} s: {name ?? "a bottle go"}");
                    return found;
                }
                Wait(0.05);
            }
        }

        Screen("menu", 0, within: 60);

        Click(play, "Play");
        Screen("levels", 2); // the menu fades for 2 s

        Click(level1, "LevelButton1");
        // the selection fades for 2 s, then the loading screen waits 1 s before the level opens
        Screen("loading", 2);
        Screen("level", 0);

        Click(start, "Start");
        Screen("play", 0.5);

        // Up to three balls from different lanes, so one unlucky bounce does not decide the run; the
        // throwing stops once a bottle group's place has changed, so the level is not won by accident
        // (a won level takes no pause). As a player would after a miss, each ball is let go a little
        // higher than the one before: on a busy machine a throw falls shorter.
        var playing = shots[^1].Item2;
        var rack = Point(level, "World/Player 2");
        var rackArea = ((int)rack.X - 25, (int)rack.Y - 25, 50, 50);
        var thrown = 0;
        foreach (var (ball, slide, height) in new[] { (2, -20.0, 345.0), (3, -20.0, 375.0), (1, 20.0, 405.0) })
        {
            Throw(ball, slide, height);
            thrown++;
            // the first ball is pictured once the window shows it gone from its place on the rack
            if (thrown == 1) Until("throw", 10, now => now.Difference(playing, rackArea) > 20);
            // then the balls get their time to land; a bottle's place that stays changed for a second (a
            // ball flying past changes it only for a moment) ends the throwing
            var changedSince = new DateTime?[bottles.Count];
            if (Until(null, 10, now =>
                {
                    for (var i = 0; i < bottles.Count; i++)
                    {
                        if (now.Difference(playing, BottleArea(bottles[i])) <= BottleGone) changedSince[i] = null;
                        else if ((changedSince[i] ??= DateTime.UtcNow) <= DateTime.UtcNow.AddSeconds(-1)) return true;
                    }
                    return false;
                }))
                break;
        }
        Wait(0.5);
        Shoot("thrown");
        last = shots[^1].Item2;

        x.Key("Escape");
        Screen("paused", 0);
        Click(resume, "Resume");
        Screen("resumed", 0);
        Click(pauseButton, "the pause button");
        Screen("paused-again", 0);
        Click(toMenu, "Menu");
        Screen("loading-again", 0);
        Screen("menu-again", 0);

        x.RequestClose();
        Note("asked the window to close");
        if (!game.WaitForExit(30_000)) Note("the game did not exit within 30 s of the close");
    }
}

using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The four modes in the real window, through the real pointer and keyboard: each is opened from the
/// main menu through the modes screen, played a little, paused with Escape and restarted from the pause panel,
/// paused with its button and left with Menu back to the main menu. The game's own report is read at the end.
/// Two modes are walked in each game session, so each session also opens a second mode after coming back to
/// the menu; the two sessions run side by side.</summary>
public abstract class ModesWindowWalk : IClassFixture<WindowRun>, IDisposable
{
    private const int W = 540, H = 960;
    private readonly string[] Modes;

    private readonly WindowRun _x;
    private readonly ITestOutputHelper _out;
    private readonly string _dir;
    private readonly StringBuilder _log = new();
    private readonly Stopwatch _clock = new();
    private bool _passed;

    protected ModesWindowWalk(WindowRun x, ITestOutputHelper output, params string[] modes)
    {
        Modes = modes;
        _x = x;
        _out = output;
        _dir = Path.Combine(Path.GetTempPath(), "shatter-modes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _out.WriteLine(_log.ToString());
        if (!_passed) return;
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private void Note(string what) => _log.AppendLine($"{_clock.Elapsed.TotalSeconds,7:F2} s  {what}");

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

    /// <summary>The middle of a screen element, in window pixels from the top-left.</summary>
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

    protected void Walk()
    {
        Assert.True(_x.Display != null, "no X display and Xvfb could not be started (scripts/install-test-deps.sh installs it)");
        _clock.Start();
        var menu = Read("MainMenu");
        var screen = Read("Modes");
        var layouts = Modes.ToDictionary(m => m, Read);
        Note("layout read from headless reports");

        var report = Path.Combine(_dir, "report.json");
        // the game's line per frame shown: the walk waits on the game's frames and clock, not on the wall clock.
        // One of the longest window runs: it takes the next free window before the short ones
        var tracePath = Path.Combine(_dir, "frames.trace");
        var shots = new List<(string Name, Shot Shot)>();
        Exception? failure = null;
        var run = _x.Run(_dir, ["--window", $"{W}x{H}", "--mute", "--seconds", "400",
                "--prefs", Path.Combine(_dir, "progress.json"), "--report", report],
            environment: new Dictionary<string, string> { ["SHATTER_ALLEY_AIM_TRACE"] = tracePath },
            whileRunning: game =>
            {
                try { Play(game, tracePath, shots, menu, screen, layouts); }
                catch (Exception e)
                {
                    failure = e;
                    if (!game.HasExited) game.Kill(entireProcessTree: true);
                }
            }, timeoutSeconds: 460, first: true);
        Note($"game exited with {run.ExitCode}");
        for (var i = 0; i < shots.Count; i++) shots[i].Shot.Save(Path.Combine(_dir, $"{i:D2}-{shots[i].Name}.png"));
        var context = $"\n{_log}pictures in {_dir}\nstderr: {run.Stderr}";
        if (failure != null) Assert.Fail($"{failure.Message}{context}");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}{context}");

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var scenes = root.GetProperty("scenesLoaded").EnumerateArray().Select(s => s.GetString()!).ToArray();
        var expected = new List<string> { "MainMenu" };
        foreach (var m in Modes) expected.AddRange(["Modes", "Loading", m, m, "Loading", "MainMenu"]);
        Assert.True(scenes.SequenceEqual(expected), $"scenes loaded: {string.Join(", ", scenes)}{context}");
        var sounds = root.GetProperty("sounds").EnumerateArray().Select(s => s.GetProperty("clip").GetString()!).ToList();
        Assert.True(sounds.Count(s => s == "pause_chime") >= 2 * Modes.Length, $"pauses heard: {sounds.Count(s => s == "pause_chime")}{context}");
        if (Modes.Contains("SwipeRange"))
            Assert.True(sounds.Any(s => s.StartsWith("throw", StringComparison.Ordinal) || s.StartsWith("power_shot", StringComparison.Ordinal)),
                $"no throw heard in the swipe range: {string.Join(", ", sounds)}{context}");
        Assert.True(root.GetProperty("errors").GetArrayLength() == 0, $"errors: {root.GetProperty("errors")}{context}");
        Assert.Equal(0, root.GetProperty("statics").GetProperty("LevelSelection.LeveNo").GetInt32());

        // a paused mode is dimmed under its pause panel: its picture differs from the one in play
        foreach (var m in Modes)
        {
            var play = shots.First(s => s.Name == m + "-play").Shot;
            var paused = shots.First(s => s.Name == m + "-paused").Shot;
            var d = paused.Difference(play);
            Note($"{m}: paused differs from play by {d:F1}");
            Assert.True(d > 10, $"{m}: the pause panel did not show ({d:F1}){context}");
        }
        _passed = true;
    }

    /// <summary>Wall seconds to wait for the game's next frame: enough for a few frames on a very busy machine.</summary>
    private const double Patience = 60;

    private void Play(Process game, string tracePath, List<(string, Shot)> shots, Layout menu, Layout screen, Dictionary<string, Layout> layouts)
    {
        using var x = new XSession(_x.Display!);
        using var trace = new AimTraceReader(tracePath);
        Assert.True(x.FindWindow(game, TimeSpan.FromSeconds(60)), "the game's window did not appear");
        Assert.True(trace.WaitFor(_ => true, Patience, 0, game) != null, "the game wrote no line for its frames");
        Note($"window {x.Window} is {x.WindowSize()}");
        const double step = 0.12;

        // seconds of the game's own clock, however slowly the machine draws its frames
        void Wait(double seconds)
        {
            trace.Poll();
            var until = trace.Last!.T + seconds;
            Assert.True(trace.WaitFor(l => l.T >= until, seconds + Patience, game: game) != null || game.HasExited,
                $"the game's clock did not move on by {seconds} s");
        }
        // the pointer moved, and a frame drawn with it there
        void MoveTo(double px, double py)
        {
            x.MoveTo(px, py);
            var (rx, ry) = (Math.Round(px), Math.Round(py));
            Assert.True(trace.WaitFor(l => l.PointerAt(rx, ry), Patience, game: game) != null || game.HasExited,
                $"the game never saw the pointer at ({rx}, {ry})");
        }
        // the button pressed or let go, and a frame drawn with it so
        void Press(bool down)
        {
            if (down) x.Down();
            else x.Up();
            Assert.True(trace.WaitFor(l => l.Down == down, Patience, game: game) != null || game.HasExited,
                $"the game never saw the button {(down ? "pressed" : "let go")}");
        }
        MoveTo(W / 2.0, 20);
        void Shoot(string name)
        {
            var s = x.Grab();
            Assert.True(s != null, $"could not read the window for {name}");
            shots.Add((name, s!));
            Note($"picture {name}");
        }
        void Click((double X, double Y) at, string what)
        {
            MoveTo(at.X, at.Y);
            Wait(step);
            Press(true);
            Wait(step);
            Press(false);
            Wait(step);
            Note($"clicked {what} at ({at.X:F0}, {at.Y:F0})");
        }
        void Drag((double X, double Y) from, (double X, double Y) to, int moves)
        {
            MoveTo(from.X, from.Y);
            Wait(0.3);
            Press(true);
            Wait(0.3);
            for (var i = 1; i <= moves; i++)
            {
                MoveTo(from.X + (to.X - from.X) * i / moves, from.Y + (to.Y - from.Y) * i / moves);
                Wait(0.05);
            }
            Wait(0.1);
            Press(false);
        }

        Shot? first0 = null;
        // A new screen is waited for, not timed: a picture that holds still and has changed from the one before
        // (a fade never holds still), or one that looks like a screen seen before.
        Shot Settled(string what, Func<Shot, bool> ready, double within = 40)
        {
            var end = DateTime.UtcNow.AddSeconds(within);
            Shot? a = x.Grab();
            while (DateTime.UtcNow < end)
            {
                if (game.HasExited) Assert.Fail($"the game exited (code {game.ExitCode}) while waiting for {what}");
                // still over a few frames drawn, not only between two looks at the window: a slow machine may
                // draw no frame in between
                Thread.Sleep(300);
                trace.WaitFrames(3, Patience, game);
                var b = x.Grab();
                if (a != null && b != null && a.Difference(b) < 3 && ready(b))
                {
                    Note($"{what} is up");
                    return b;
                }
                a = b;
            }
            if (a != null) shots.Add((what.Replace(' ', '-') + "-timeout", a));
            Assert.Fail($"no settled {what} within {within} s" + (a != null ? $" (last picture {a.Difference(first0 ?? a):F1} from the first menu)" : ""));
            return null!;
        }

        var first = Settled("the main menu", s => s.Colours() > 40, 60);
        first0 = first;
        shots.Add(("menu", first));
        Shot? modesScreen = null;
        foreach (var m in Modes)
        {
            var l = layouts[m];
            Click(Centre(menu, "Canvas/MainMenu/Modes"), "Modes");
            Wait(2); // the menu fades for 2 s
            modesScreen = Settled("the modes screen", s => modesScreen == null ? s.Difference(first) > 15 : s.Difference(modesScreen) < 8);
            shots.Add((m + "-screen", modesScreen));
            Click(Centre(screen, "Canvas/ModeSelection/Mode " + m), m);
            Wait(2); // the modes screen fades for 2 s, then the loading screen shows
            var loading = Settled("the loading screen or the mode", s => s.Difference(modesScreen) > 15);
            // the mode follows the loading screen within a few seconds
            trace.Poll();
            var endT = trace.Last!.T + 6;
            while (trace.Last!.T < endT && x.Grab() is { } now && now.Difference(loading) < 15) Wait(0.3);
            Wait(1.5);
            switch (m)
            {
                case "SwipeRange":
                    var ball = Point(l, "Player2");
                    Drag(ball, (ball.X, ball.Y - 330), 4);
                    Note("threw a ball");
                    break;
                case "SideRange":
                    var right = Point(l, "Player3");
                    Drag(right, (right.X + 220, right.Y), 4);
                    Note("pushed a ball");
                    break;
                case "KickRange":
                    var football = Point(l, "Football");
                    Drag(football, (football.X, football.Y - 400), 6);
                    Note("kicked the ball");
                    break;
                default:
                    // no press: the pointer's movement tilts and turns the board
                    for (var i = 0; i < 12; i++)
                    {
                        MoveTo(W / 2.0 + 60 * Math.Sin(i * 0.5), H / 2.0 - 120 * Math.Cos(i * 0.5));
                        Wait(0.1);
                    }
                    Note("tilted the board");
                    break;
            }
            Wait(1.5);
            Shoot(m + "-play");
            x.Key("Escape");
            Wait(1.2);
            Shoot(m + "-paused");
            Click(Centre(l, "Outcome Canvas/PausePanel/Card/Restart Button"), "Restart");
            Wait(2.5);
            Click(Centre(l, "Mode HUD/PauseButton"), "the pause button");
            Wait(1.2);
            Click(Centre(l, "Outcome Canvas/PausePanel/Card/Menu Button"), "Menu");
            MoveTo(W / 2.0, 20);
            // through the loading screen back to the main menu, which looks as it did at the start
            shots.Add((m + "-back", Settled("the main menu again", s => s.Difference(first) < 10)));
        }
        x.RequestClose();
        Note("asked the window to close");
        if (!game.WaitForExit(30_000)) Note("the game did not exit within 30 s of the close");
    }
}

[Trait("Speed", "slow")]
public sealed class ModesWindowTests(WindowRun x, ITestOutputHelper output) : ModesWindowWalk(x, output, "SwipeRange", "SideRange")
{
    [Fact]
    public void Each_mode_is_opened_played_paused_restarted_and_left_through_the_pointer() => Walk();
}

[Trait("Speed", "slow")]
public sealed class KickAndSandboxWindowTests(WindowRun x, ITestOutputHelper output) : ModesWindowWalk(x, output, "KickRange", "Sandbox")
{
    [Fact]
    public void Each_mode_is_opened_played_paused_restarted_and_left_through_the_pointer() => Walk();
}

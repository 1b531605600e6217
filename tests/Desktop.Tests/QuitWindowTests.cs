/*
 * Each case starts the game twice. A headless run writes a report from which Buttons works out
 * where Quit and Yes lie. A windowed run then gets X input at those points, while a frame trace
 * tells the test when the next step may go in. Both runs share the test's temporary folder but use
 * separate progress files, so the layout run can't touch the records under test.
 */
using System.Text.Json;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>Leaving the game from the main menu in the real window: Quit (or Esc), then Yes, each a quick
/// click whose press and release fall between two frames, as a touchpad's tap sends them. The game ends with
/// exit 0 and the progress file keeps its records.</summary>
[Trait("Speed", "slow")]
[Collection(RealWindow.Name)]
public sealed class QuitWindowTests : IClassFixture<WindowRun>, IDisposable
{
    private readonly WindowRun _x;
    /// <summary>
    /// xUnit builds a new instance for each case, so every case gets its own folder, while the
    /// WindowRun fixture is shared between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-quit-win-" + Guid.NewGuid().ToString("N"));

    public QuitWindowTests(WindowRun x)
    {
        _x = x;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // only leaves the folder behind.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A button's middle in window pixels from the top-left, from a headless report of the main menu.</summary>
    private Dictionary<string, (double X, double Y)> Buttons()
    {
        var report = Path.Combine(_dir, "layout.json");
        var run = _x.Run(_dir, ["--headless", "--seconds", "0.1", "--prefs", Path.Combine(_dir, "layout-prefs.json"), "--report", report],
            withDisplay: false, timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var found = new Dictionary<string, (double, double)>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            if (path is not ("Canvas/MainMenu/Quit" or "Canvas/QuitPanel/Box/Yes") || !o.TryGetProperty("rect", out var r)) continue;
            // The report's rect is x, y, width, height with y counted up from the bottom, while X
            // counts down from the top of the 960 high window. A rect of 170, 200, 200, 80 gives X
            // = 170 + 100 = 270 and Y = 960 - 200 - 40 = 720.
            found[path[(path.LastIndexOf('/') + 1)..]] = (r[0].GetDouble() + r[2].GetDouble() / 2, 960 - r[1].GetDouble() - r[3].GetDouble() / 2);
        }
        // A renamed or moved button fails here, not later as a missing key or a click on nothing.
        Assert.Equal(2, found.Count);
        return found;
    }

    [Theory]
    [InlineData("Quit")]
    [InlineData("Escape")]
    public void A_quick_Quit_or_Esc_then_a_quick_Yes_ends_the_game_with_exit_0_and_the_progress_kept(string ask)
    {
        Assert.True(_x.Display != null, "no X display and Xvfb could not be started (scripts/install-test-deps.sh installs it)");
        var buttons = Buttons();
        var prefs = Path.Combine(_dir, "progress.json");
        const string records = "{\"version\":1,\"values\":{\"Level2\":1,\"L1S\":3}}";
        File.WriteAllText(prefs, records);
        var tracePath = Path.Combine(_dir, "trace");
        var ended = false;
        var run = _x.Run(_dir, ["--window", "540x960", "--mute", "--seconds", "600", "--prefs", prefs, "--report", Path.Combine(_dir, "r.json")],
            timeoutSeconds: 700, environment: new Dictionary<string, string> { [AimTrace.Variable] = tracePath },
            whileRunning: game =>
            {
                using var x = new XSession(_x.Display!);
                using var trace = new AimTraceReader(tracePath);
                Assert.True(x.FindWindow(game, TimeSpan.FromSeconds(90)), "the game's window did not appear");
                Assert.True(trace.WaitFor(l => l.Scene == "MainMenu" && l.Frame > 30, 90, 0, game) != null, "the main menu drew no frames");
                if (ask == "Quit")
                {
                    x.MoveTo(buttons["Quit"].X, buttons["Quit"].Y);
                    trace.WaitFrames(5, 60, game);
                    x.Click();
                }
                else x.Key("Escape");
                trace.WaitFrames(30, 60, game);
                x.MoveTo(buttons["Yes"].X, buttons["Yes"].Y);
                trace.WaitFrames(5, 60, game);
                x.Click();
                ended = game.WaitForExit(60_000);
                // Without this a game that ignored Yes would play on towards its 600 seconds. The
                // flag stays false, so the test still fails even if the requested close exits with
                // 0.
                if (!ended) x.RequestClose();
            });
        Assert.True(ended, $"{ask}, then Yes, did not end the game");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        // Values are compared after parsing, so the game may lay the file out differently.
        var values = JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("values");
        Assert.Equal(1, values.GetProperty("Level2").GetInt32());
        Assert.Equal(3, values.GetProperty("L1S").GetInt32());
    }
}

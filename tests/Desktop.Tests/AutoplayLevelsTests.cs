using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using ShatterAlley.Game;
using ShatterAlley.Game.Levels;
using ShatterAlley.Platform;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The bot plays every level number along the next-level chain in headless runs of the built game,
/// a few ranges side by side, each started from the main menu with the progress a player would have to
/// reach its first level. Together the ranges play all 51 play scenes.</summary>
public sealed class AutoplayRuns
{
    /// <summary>Level numbers per run. A run that starts at 9 or above chooses its first level on the
    /// level-selection screen, which opens it one scene later than the chain does, so each range starts on
    /// the number the range before ends on.</summary>
    public static readonly (int From, int To)[] Ranges = [(1, 9), (9, 17), (17, 25), (25, 33), (33, 41), (41, LevelNumbers.ChainLevels)];

    public AutoplayRuns()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sa-autoplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var clock = Stopwatch.StartNew();
        try
        {
            var runs = Ranges.Select(r => Task.Run(() => RunRange(dir, r.From, r.To))).ToArray();
            Task.WaitAll(runs);
            Runs = runs.Select(t => t.Result).ToList();
        }
        finally
        {
            Seconds = clock.Elapsed.TotalSeconds;
            Directory.Delete(dir, true);
        }
    }

    public sealed record Level(int Number, string? Scene, bool Won, int? BallsUsed, int Stars, string? Time, int Attempts, string? Note);

    public sealed record Range(int From, int To, int ExitCode, bool Finished, IReadOnlyList<Level> Levels, string Errors);

    public IReadOnlyList<Range> Runs { get; }
    public double Seconds { get; }

    /// <summary>Every play of a scene, in every range.</summary>
    public IEnumerable<(Range Run, Level Level)> PlaysOf(string scene) =>
        Runs.SelectMany(r => r.Levels.Select(l => (r, l))).Where(p => p.l.Scene == scene);

    private static Range RunRange(string dir, int from, int to)
    {
        var prefs = Path.Combine(dir, $"progress-{from}.json");
        // a player who got to level "from": every level up to it unlocked
        var store = new Prefs(prefs, _ => { });
        for (var n = 2; n <= from; n++) store.SetInt("Level" + n.ToString(CultureInfo.InvariantCulture), 1);
        var report = Path.Combine(dir, $"report-{from}.json");
        var dll = Path.Combine(AppContext.BaseDirectory, "shatter-alley.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--headless", "--autoplay", "--levels", $"{from}-{to}", "--report", report, "--prefs", prefs,
                                  "--seconds", (240 * (to - from + 1)).ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var p = Process.Start(Headless.Lowered(start))!;
        ChildCpu.Watch(p, start.ArgumentList);
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var err = stderr.Result;
        if (!File.Exists(report)) return new Range(from, to, p.ExitCode, false, [], err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var section = doc.RootElement.GetProperty("autoplay");
        var levels = section.GetProperty("levels").EnumerateArray().Select(l => new Level(
            l.GetProperty("number").GetInt32(),
            l.GetProperty("scene").GetString(),
            l.GetProperty("won").GetBoolean(),
            l.GetProperty("ballsUsed").ValueKind == JsonValueKind.Number ? l.GetProperty("ballsUsed").GetInt32() : null,
            l.GetProperty("stars").GetInt32(),
            l.GetProperty("time").GetString(),
            l.GetProperty("attempts").GetInt32(),
            l.TryGetProperty("note", out var note) ? note.GetString() : null)).ToList();
        var errors = string.Join("\n", doc.RootElement.GetProperty("errors").EnumerateArray().Select(e => e.GetProperty("message").GetString()));
        return new Range(from, to, p.ExitCode, section.GetProperty("finished").GetBoolean(), levels, errors);
    }

    /// <summary>A table of every level played.</summary>
    public string Summary()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"autoplay: {Runs.Count} runs side by side in {Seconds:F0} s");
        sb.AppendLine("level  scene    won  balls  stars  time  attempts");
        foreach (var l in Runs.SelectMany(r => r.Levels))
            sb.AppendLine($"{l.Number,5}  {l.Scene,-7}  {(l.Won ? "yes" : "NO "),-3}  {l.BallsUsed,5}  {l.Stars,5}  {l.Time,4}  {l.Attempts,8}{(l.Note != null ? "  " + l.Note : "")}");
        return sb.ToString();
    }
}

/// <summary>The play scenes with a level file (checked) or, until they get one, only the frame (skipped).</summary>
public sealed class PlayScenesAttribute : DataAttribute
{
    private readonly bool _withFile;

    public PlayScenesAttribute(bool withFile)
    {
        _withFile = withFile;
        if (!withFile && Scenes().Any()) Skip = "not a level yet: the scene has only the play-level frame";
    }

    private IEnumerable<string> Scenes() =>
        LevelNumbers.PlayScenes().Where(s => LevelFile.Exists(s) == _withFile);

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => Scenes().Select(s => new object[] { s });
}

[Trait("Speed", "slow")]
public sealed class AutoplayLevelsTests(AutoplayRuns runs, ITestOutputHelper output) : IClassFixture<AutoplayRuns>
{
    [Theory]
    [PlayScenes(withFile: true)]
    [PlayScenes(withFile: false)]
    public void The_bot_wins_the_level_with_at_most_ten_balls(string scene)
    {
        var plays = runs.PlaysOf(scene).ToList();
        Assert.True(plays.Count > 0, $"{scene} was not reached:\n{runs.Summary()}\n" +
                                     string.Join("\n", runs.Runs.Where(r => r.Errors.Length > 0).Select(r => $"{r.From}-{r.To}: {r.Errors}")));
        foreach (var (run, level) in plays)
        {
            Assert.True(level.Won, $"level {level.Number} ({scene}) lost after {level.Attempts} attempts: {level.Note}\n{runs.Summary()}");
            Assert.InRange(level.BallsUsed ?? 99, 1, 10);
            Assert.InRange(level.Stars, 1, 3);
            Assert.Equal(0, run.ExitCode);
        }
    }

    [Fact]
    public void Every_run_ends_with_the_bot_and_together_they_play_every_scene_that_is_a_level()
    {
        output.WriteLine(runs.Summary());
        Assert.All(runs.Runs, r => Assert.True(r.Finished, $"{r.From}-{r.To} did not finish: {r.Errors}"));
        // each run plays its numbers in order, as far as the levels go
        Assert.All(runs.Runs, r => Assert.Equal(Enumerable.Range(r.From, r.Levels.Count), r.Levels.Select(l => l.Number)));
        var played = runs.Runs.SelectMany(r => r.Levels).Where(l => l.Won).Select(l => l.Scene).ToHashSet();
        var levels = LevelNumbers.PlayScenes().Where(LevelFile.Exists).ToList();
        Assert.All(levels, s => Assert.Contains(s, played));
        // once every scene has its file, that is all of them
        if (levels.Count == LevelNumbers.ChainLevels) Assert.Equal(LevelNumbers.ChainLevels, played.Count);
    }
}

/// <summary>The bot in the real window: the same pointer path, real frame times.</summary>
[Trait("Speed", "slow")]
public sealed class AutoplayWindowTests(WindowRun x) : IClassFixture<WindowRun>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sa-autoplay-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(1, 1)]
    // a moving train of bottles and far targets: lost twice in a slow window while the throw's steering
    // was counted in frames
    [InlineData(39, 2)]
    public void In_the_window_the_bot_wins_the_level_and_the_run_ends_with_it(int number, int attempts)
    {
        Assert.True(x.Display != null, "no X display and Xvfb could not be started (scripts/install-test-deps.sh installs it)");
        // a player who got to the level: every level up to it unlocked
        var store = new Prefs(Path.Combine(_dir, "p.json"), _ => { });
        for (var n = 2; n <= number; n++) store.SetInt("Level" + n.ToString(CultureInfo.InvariantCulture), 1);
        var levels = number.ToString(CultureInfo.InvariantCulture);
        // a busy machine makes the run longer, not wrong: the time limit only stops a run that never ends. One of
        // the longest window runs: it takes the next free window before the short ones
        var run = x.Run(_dir, ["--autoplay", "--levels", levels, "--mute", "--window", "540x960", "--report", "r.json", "--prefs", "p.json", "--seconds", "400"], timeoutSeconds: 420,
            first: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "r.json")));
        var section = doc.RootElement.GetProperty("autoplay");
        Assert.True(section.GetProperty("finished").GetBoolean());
        var level = Assert.Single(section.GetProperty("levels").EnumerateArray());
        Assert.True(level.GetProperty("won").GetBoolean(), run.Stderr);
        Assert.Equal(number == 1 ? "Level7" : LevelNumbers.SelectionScene(number), level.GetProperty("scene").GetString());
        Assert.InRange(level.GetProperty("attempts").GetInt32(), 1, attempts);
        // the run ended with the bot, not with the time limit
        Assert.True(doc.RootElement.GetProperty("unscaledTime").GetSingle() < 399);
    }
}

[Collection(InProcess.Name)]
public sealed class AutoplayOptionTests
{
    [Fact]
    public void Levels_past_the_last_one_are_refused_before_the_run()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(["--headless", "--autoplay", "--levels", "52-60", "--prefs", Path.Combine(Path.GetTempPath(), "sa-never.json")]));
        }
        finally { Console.SetError(old); }
        Assert.Contains("--levels starts at 52", err.ToString());
    }
}

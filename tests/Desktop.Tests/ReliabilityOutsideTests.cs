using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using ShatterAlley.Game;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>What the executable does outside itself: the links it opens (through the system opener, the
/// target as one argument, no shell), what it writes on its streams and in its log (game events and the
/// player's messages only, no paths of the user's home but the progress file's, no environment values).</summary>
[Trait("Speed", "slow")]
[Collection(InProcess.Name)]
public sealed class ReliabilityOutsideTests : IDisposable
{
    private readonly string _dir = Path.Combine(AppContext.BaseDirectory, "sa-outside-" + Guid.NewGuid().ToString("N"));

    public ReliabilityOutsideTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private const string Secret = "sa-secret-7f3a9c";

    /// <summary>A stand-in for the system's opener on PATH: it writes how many arguments it got and each one.</summary>
    private string FakeOpener()
    {
        var bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        var log = Path.Combine(_dir, "opened.txt");
        var stub = Path.Combine(bin, "xdg-open");
        File.WriteAllText(stub, $"#!/bin/sh\n{{ echo \"argc=$#\"; for a in \"$@\"; do printf 'arg=%s\\n' \"$a\"; done; }} >> '{log}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stub, (UnixFileMode)0b111_101_101);
        return bin;
    }

    /// <summary>A home of its own, with a marker in its path and a secret in the environment.</summary>
    private Dictionary<string, string?> Environment(string? opener = null)
    {
        var home = Path.Combine(_dir, "home-" + Secret[..9]);
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = null,
            ["SA_TEST_TOKEN"] = Secret,
            ["API_KEY"] = Secret + "-key",
        };
        if (opener != null) env["PATH"] = opener + Path.PathSeparator + System.Environment.GetEnvironmentVariable("PATH");
        return env;
    }

    /// <summary>Screen centres of the main menu's buttons at the headless default size.</summary>
    private static Dictionary<string, (float X, float Y)> MenuButtons()
    {
        GameSetup.ResetStatics();
        var e = GameSetup.CreateEngine(new Prefs());
        e.Screen.Width = 540;
        e.Screen.Height = 960;
        e.LoadSceneNow("MainMenu");
        e.Frame(1f / 60);
        return e.AllObjects().Where(o => o.GetComponent<UIButton>() != null && o.ActiveInHierarchy)
                .ToDictionary(o => o.Name, o => { var c = o.GetComponent<UIRect>()!.ScreenRect.Center; return (c.X, c.Y); });
    }

    private string Clicks(params (float At, string Button)[] clicks)
    {
        var buttons = MenuButtons();
        var sb = new StringBuilder();
        foreach (var (at, name) in clicks)
        {
            var (x, y) = buttons[name];
            sb.Append(CultureInfo.InvariantCulture, $"{at} press {x} {y}\n{at + 0.05f} release {x} {y}\n");
        }
        var path = Path.Combine(_dir, "menu.txt");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    [Fact]
    public void The_menu_links_go_to_the_system_opener_each_as_its_one_argument()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return; // the opener is xdg-open here
        var script = Clicks((0.2f, "RateUs"), (0.5f, "MoreGames"), (0.8f, "PrivacyPolicy"), (1.1f, "Share"));

        var r = GameExe.Run(["--headless", "--seconds", "2.5", "--input", script, "--prefs", Path.Combine(_dir, "p.json")], Environment(FakeOpener()));

        Assert.True(r.Code == 0, r.Stderr);
        var opened = Path.Combine(_dir, "opened.txt");
        // the opener runs on its own; give it a moment
        for (var i = 0; i < 50 && (!File.Exists(opened) || File.ReadAllLines(opened).Length < 6); i++) Thread.Sleep(100);
        var lines = File.ReadAllLines(opened);
        var policy = new Uri(Path.Combine(Path.GetDirectoryName(GameExe.Dll)!, "docs", "privacy-policy.html")).AbsoluteUri;
        // each opener runs on its own, so they may finish in any order; the share opens nothing
        Assert.Equal(3, lines.Count(l => l == "argc=1"));
        Assert.Equal(6, lines.Length);
        Assert.Equal(new[] { "arg=" + GameLinks.StorePage, "arg=" + GameLinks.DeveloperPage, "arg=" + policy }.Order(StringComparer.Ordinal),
                     lines.Where(l => l.StartsWith("arg=", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    /// <summary>Every line the game writes: its diagnostic log (echoed on stderr and kept in the report)
    /// and its messages.</summary>
    private static readonly Regex[] Allowed =
    [
        // game events the behaviours log
        new(@"^(3X|yo|Loading Next Level|In|Bhains|none)$"),
        new(@"^i am in Can.{0,40}$"),
        new(@"^(Ending Point|up )-?[0-9.E+-]+$"),
        new(@"^level file: .{1,300}$"),
        new(@"^link (refused|not opened): .{1,300}$"),
        // the player's messages about the progress file, which name it
        new(@"^shatter-alley: Progress file .+ was damaged \(.+\); (it was kept as .+ and the game starts fresh|.+)\.$"),
        new(@"^shatter-alley: Progress file .+ cannot be used \(.+\); this session's progress is kept in memory only\.$"),
        new(@"^shatter-alley: Progress file .+ is left alone: .+; progress cannot be saved there and this session's progress is kept in memory only\.$"),
        new(@"^shatter-alley: Progress file .+ (had|has) values that are not whole numbers \(.+\); .+\.$"),
        new(@"^shatter-alley: Progress file .+ was found damaged before a write; .+\.$"),
        new(@"^shatter-alley: Progress cannot be saved to .+ \(.+\); it is kept in memory and saving is tried again at every record and at exit\.$"),
        new(@"^shatter-alley: No folder for the progress: .+; this session's progress is kept in memory only\.$"),
    ];

    [Fact]
    public void Everything_the_game_logs_or_prints_is_a_game_event_or_a_message_for_the_player()
    {
        var env = Environment(FakeOpener());
        var home = env["HOME"]!;
        var runs = new List<(string What, GameExe.Result Result, string Report)>();

        // the menus, every button, with a damaged progress file in the default place
        var data = Path.Combine(home, ".local", "share", "shatter-alley");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\"version\": 1, \"values\": {\"L1S\": ");
        var menu = Clicks((0.2f, "RateUs"), (0.4f, "MoreGames"), (0.6f, "PrivacyPolicy"), (0.8f, "Share"), (1.0f, "Settings"), (1.2f, "Play"));
        var report = Path.Combine(_dir, "menu.json");
        runs.Add(("menus", GameExe.Run(["--headless", "--seconds", "5", "--input", menu, "--report", report], env), report));

        // a level won and the next one opened, with progress stored in the default place
        var chain = ChainScript.For(1, ReliabilityProgressTests.Earlier);
        var script = Path.Combine(_dir, "chain.txt");
        File.WriteAllText(script, chain.Text);
        File.WriteAllBytes(Path.Combine(data, "progress.json"), ProgressFiles.Serialize(ReliabilityProgressTests.Earlier));
        report = Path.Combine(_dir, "level.json");
        runs.Add(("a level", GameExe.Run(["--headless", "--scene", ChainScript.StartScene, "--input", script, "--seconds",
            chain.Seconds.ToString(CultureInfo.InvariantCulture), "--report", report], env), report));

        // a data folder that cannot be made
        File.WriteAllText(Path.Combine(_dir, "not-a-folder"), "");
        report = Path.Combine(_dir, "ro.json");
        runs.Add(("no data folder", GameExe.Run(["--headless", "--scene", ChainScript.StartScene, "--input", script, "--seconds",
            chain.Seconds.ToString(CultureInfo.InvariantCulture), "--report", report, "--prefs", Path.Combine(_dir, "not-a-folder", "p.json")], env), report));

        var faults = new List<string>();
        var seen = 0;
        foreach (var (what, r, rep) in runs)
        {
            if (r.Code != 0) faults.Add($"{what}: exit {r.Code}: {r.Stderr}");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(rep));
            var log = doc.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetString()!).ToList();
            var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => ("stdout", l))
                .Concat(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => ("stderr", l)))
                .Concat(log.Select(l => ("log", l)));
            foreach (var (where, line) in lines)
            {
                seen++;
                if (!Allowed.Any(a => a.IsMatch(line))) faults.Add($"{what}, {where}: not a line the game writes: {line}");
                if (line.Contains(Secret, StringComparison.Ordinal)) faults.Add($"{what}, {where}: an environment value: {line}");
                if (line.Contains(home, StringComparison.Ordinal) && !line.StartsWith("shatter-alley: Progress", StringComparison.Ordinal))
                    faults.Add($"{what}, {where}: a path in the home folder: {line}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // the damaged file and the missing folder each said so
        Assert.Contains(runs[0].Result.Stderr.Split('\n'), l => l.Contains("was damaged", StringComparison.Ordinal));
        Assert.Contains(runs[2].Result.Stderr.Split('\n'), l => l.Contains("cannot be saved", StringComparison.Ordinal));
        Assert.True(seen >= 2);
    }
}

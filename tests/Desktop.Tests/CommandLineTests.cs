/*
 * Checks how the game answers its command line: parsed values, exit codes, error messages, and
 * which report and progress files exist afterwards. Some tests call Options.Parse alone, some run
 * Program.Main inside the test process, and some start the game through GameExe.Run and read its
 * output. Program.Main and a swapped Console.Error act on the whole process, so both test classes
 * belong to the InProcess collection. Each test object creates a temporary folder, passes paths
 * inside it to the game, and deletes it in Dispose.
 */
using System.Globalization;
using System.Text.Json;
using ShatterAlley.Desktop;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

[Collection(InProcess.Name)]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object for each test case, so with the random name no case finds a report
    /// or progress file left by another; the checks that a file does not exist rely on this.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The trailing space in cases such as "--input " matters: Split(' ') turns it into "--input"
    /// and an empty text, while "--seconds" alone gives one element and so tests a missing value.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "--seconds needs a value")]
    [InlineData("--seconds x", "number of seconds above 0")]
    [InlineData("--seconds 1e38", "at most 604800")]
    [InlineData("--seconds -1", "number of seconds above 0")]
    [InlineData("--input ", "needs a value, not an empty text")]
    [InlineData("--report ", "needs a value, not an empty text")]
    [InlineData("--screenshot ", "needs a value, not an empty text")]
    [InlineData("--prefs ", "needs a value, not an empty text")]
    [InlineData("--screen 10", "WIDTHxHEIGHT")]
    [InlineData("--clock 25:00", "HH:MM")]
    [InlineData("--levels 5-2", "A-B")]
    [InlineData("--bogus", "unknown option")]
    public void Bad_options_are_named(string args, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => Options.Parse(args.Split(' ')));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Version_prints_the_build_version_and_exits()
    {
        // the one version number lives in Directory.Build.props
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(RepoRoot(), "Directory.Build.props"));
        // Single throws when the file holds no Version element or more than one, so a second
        // version number fails the test too.
        var version = props.Descendants("Version").Single().Value;
        var r = GameExe.Run(["--version"]);
        Assert.Equal(0, r.Code);
        Assert.Equal($"ShatterAlley {version}", r.Stdout.Trim());
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until one holds the solution file; Parent is
        // null at the file system's root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ShatterAlley.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no ShatterAlley.slnx above the tests");
    }

    [Fact]
    public void Autoplay_of_a_mode_reports_the_mode_and_a_bad_mode_is_named()
    {
        var r = GameExe.Run(["--headless", "--autoplay", "--mode", "SideRange", "--report", PathOf("m.json"), "--prefs", PathOf("m-prefs.json")]);
        Assert.Equal(0, r.Code);
        using (var doc = JsonDocument.Parse(File.ReadAllText(PathOf("m.json"))))
        {
            var mode = doc.RootElement.GetProperty("autoplay").GetProperty("mode");
            Assert.Equal("SideRange", mode.GetProperty("name").GetString());
            Assert.True(mode.GetProperty("won").GetBoolean());
            Assert.True(mode.GetProperty("score").GetInt32() > 0);
        }
        var bad = GameExe.Run(["--headless", "--autoplay", "--mode", "Nowhere"]);
        Assert.Equal(2, bad.Code);
        Assert.Contains("no mode named 'Nowhere'", bad.Stderr);
        // A valid mode name is still refused with 2 when --autoplay is not given.
        Assert.Equal(2, GameExe.Run(["--headless", "--mode", "SideRange"]).Code);
    }

    /// <summary>SHATTER_ALLEY_COLD_RUN plays the benchmark's first play after a launch in place of the run (the way
    /// the native build is measured): one line of figures, no progress file; a value it cannot use is named.</summary>
    [Fact]
    [Trait("Speed", "slow")]
    public void The_cold_run_variable_times_a_first_load_and_a_bad_value_is_named()
    {
        var prefs = PathOf("cold-prefs.json");
        var r = GameExe.Run(["--headless", "--prefs", prefs], new Dictionary<string, string?> { ["SHATTER_ALLEY_COLD_RUN"] = "load:Level7" });
        Assert.True(r.Code == 0, r.Stderr);
        // Single makes any further line of output a failure, so the figures must be all that is
        // printed.
        var line = r.Stdout.Trim().Split('\n').Single();
        var f = line.Split(' ');
        Assert.Equal(["first-load", "Level7"], f[..2]);
        // The invariant culture reads the point as the decimal sign whatever the machine's locale.
        var (worst, swap, at) = (double.Parse(f[2], CultureInfo.InvariantCulture), double.Parse(f[3], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture));
        // The worst figure may equal the swap figure but never be below it, and the swap must have
        // taken some time.
        Assert.True(swap > 0 && worst >= swap && at >= 0, line);
        Assert.False(File.Exists(prefs));

        // One value for each way to be wrong: a known verb with a scene that is no level, a verb
        // without a target, and an unknown verb with a good level.
        foreach (var bad in new[] { "load:MainMenu", "storm", "fly:Level7" })
        {
            var b = GameExe.Run(["--headless"], new Dictionary<string, string?> { ["SHATTER_ALLEY_COLD_RUN"] = bad });
            Assert.Equal(2, b.Code);
            Assert.Contains("SHATTER_ALLEY_COLD_RUN must be storm:LEVEL or load:LEVEL", b.Stderr);
        }
    }

    [Fact]
    public void Options_parse_to_their_values()
    {
        var o = Options.Parse(["--headless", "--screen", "1080x1920", "--seconds", "2.5", "--seed", "9", "--clock", "13:45:10", "--levels", "3-7"]);
        Assert.True(o.Headless);
        Assert.Equal((1080, 1920), o.Screen);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(9, o.Seed);
        Assert.Equal(new TimeSpan(13, 45, 10), o.Clock);
        Assert.Equal((3, 7), o.LevelRange);
    }

    [Fact]
    public void A_headless_run_with_a_script_writes_a_full_report()
    {
        // Each line is a time in seconds, an action and its arguments. The last one comes at 0.5,
        // inside the 1 second run, so the whole script is played.
        File.WriteAllText(PathOf("s.txt"), "0.2 press 270 100\n0.3 move 280 150\n0.4 release 280 700\n0.5 key Escape\n");
        var code = Program.Main(["--headless", "--seconds", "1", "--input", PathOf("s.txt"), "--report", PathOf("r.json"),
                                 "--prefs", PathOf("p.json"), "--seed", "3", "--clock", "10:30"]);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(PathOf("r.json")));
        var root = doc.RootElement;
        // Only the presence of each key is checked; the key is also the assertion's message, so a
        // failure names the missing one.
        foreach (var key in new[] { "scene", "sceneIndex", "scenesLoaded", "frames", "unscaledTime", "gameTime", "timeScale",
                                    "screen", "statics", "prefs", "objects", "log", "sounds", "errors" })
            Assert.True(root.TryGetProperty(key, out _), key);
        Assert.Equal("MainMenu", root.GetProperty("scenesLoaded")[0].GetString());
        // A headless run steps at 60 frames a second, so --seconds 1 gives exactly 60 however fast
        // the machine is.
        Assert.Equal(60, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("statics").TryGetProperty("GUICOntroller.Score", out _));
    }

    [Theory]
    [InlineData("0.5 press 1\n", "s.txt:1")]
    [InlineData("# ok\n1 fly 2 3\n", "s.txt:2")]
    public void A_malformed_script_stops_the_run_before_it_starts(string script, string where)
    {
        File.WriteAllText(PathOf("s.txt"), script);
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the process, so the old writer goes back in a finally block
        // even when the assertion throws.
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(["--headless", "--input", PathOf("s.txt"), "--report", PathOf("r.json"), "--prefs", PathOf("p.json")]));
        }
        finally { Console.SetError(old); }
        Assert.Contains(where, err.ToString());
        Assert.False(File.Exists(PathOf("r.json")));
    }

    /// <summary>
    /// Runs the game in this process and returns its exit code with what it wrote to the error
    /// stream. The tuple is evaluated left to right, so the text is read after Program.Main has
    /// returned.
    /// </summary>
    private (int Code, string Err) Main(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(old); }
    }

    /// <summary>Values that name no usable file end the start with exit 2 and a message, before anything runs
    /// (no report, no progress file), however big or odd the thing named.</summary>
    [Fact]
    public void Option_values_that_name_no_usable_file_exit_2_before_anything_runs()
    {
        // SetLength gives the file its size without writing the content; one byte over the limit
        // is the smallest size that must be refused.
        using (var fs = File.Create(PathOf("huge.txt"))) fs.SetLength(Program.MaxScriptBytes + 1);
        Directory.CreateDirectory(PathOf("folder"));
        var cases = new List<(string[] Args, string Says)>
        {
            (["--input", ""], "empty"),
            (["--report", ""], "empty"),
            (["--screenshot", ""], "empty"),
            (["--input", PathOf("huge.txt")], "too long"),
            (["--input", PathOf("folder")], "is a folder"),
            (["--input", PathOf("missing.txt")], "does not exist"),
            (["--report", PathOf("folder")], "is a folder"),
            (["--screenshot", PathOf("folder") + "/"], "folder"),
            (["--seconds", "1e38"], "at most"),
        };
        // Making a device node takes root rights on Unix, so other users run the list without this
        // case. The source has no end, so the limit has to hold during the read.
        if (Environment.UserName == "root" && !OperatingSystem.IsWindows())
        {
            // a zero device of the test's own, which never ends when read
            using var p = System.Diagnostics.Process.Start("mknod", [PathOf("zero"), "c", "1", "5"]);
            p.WaitForExit();
            cases.Add((["--input", PathOf("zero")], "too long"));
        }
        foreach (var (args, says) in cases)
        {
            // A case that tests --report gets no second, valid --report, which would compete with
            // the value under test. The other cases get one, so the check for a missing r.json
            // means something.
            string[] rest = args[0] == "--report" ? ["--headless", "--prefs", PathOf("p.json")] : ["--headless", "--prefs", PathOf("p.json"), "--report", PathOf("r.json")];
            var (code, err) = Main([.. args, .. rest]);
            Assert.True(code == 2, $"{string.Join(' ', args)}: exit {code}: {err}");
            Assert.Contains(says, err);
            Assert.False(File.Exists(PathOf("r.json")), string.Join(' ', args));
            Assert.False(File.Exists(PathOf("p.json")), string.Join(' ', args));
        }
    }

    /// <summary>A script line echoed in a message is cut short and carries no control characters to the terminal.</summary>
    [Fact]
    public void Echoed_script_text_is_cut_short_and_stripped_of_control_bytes()
    {
        // The line holds terminal sequences that set the title and clear the screen, then 5000
        // letters, so one message tests both the stripping and the cutting.
        File.WriteAllText(PathOf("s.txt"), "0.5 fly\u001b]0;owned\u0007\u001b[2J " + new string('x', 5000) + "\n");
        var (code, err) = Main("--headless", "--input", PathOf("s.txt"), "--prefs", PathOf("p.json"));
        Assert.Equal(2, code);
        Assert.Contains("s.txt:1", err);
        // The length limit applies to the first line of the message, path included; the control
        // characters are looked for in the whole error text.
        var line = err.Split('\n')[0];
        Assert.DoesNotContain('\u001b', err);
        Assert.DoesNotContain('\u0007', err);
        Assert.True(line.Length < 600, $"{line.Length} characters");
    }

    [Fact]
    public void An_unknown_scene_exits_with_2()
    {
        Assert.Equal(2, Program.Main(["--headless", "--scene", "Nowhere", "--prefs", PathOf("p.json")]));
    }
}

/// <summary>
/// Plays the two ways to ask for quitting, the button and the Escape key, each followed by Yes, and
/// checks that the run stops early and the stored progress survives.
/// </summary>
[Collection(InProcess.Name)]
public sealed class QuitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-quit-" + Guid.NewGuid().ToString("N"));

    public QuitTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    // centres on the 540x960 screen: the Quit button at the top right, the question's Yes button
    [Theory]
    [InlineData("0.5 press 470 920\n0.6 release 470 920\n")]
    [InlineData("0.5 key Escape\n")]
    public void Quit_then_Yes_ends_the_run_at_once_with_exit_0_and_the_progress_kept(string ask)
    {
        var prefs = Path.Combine(_dir, "p.json");
        // Progress is written before the run, so the last assertions can tell kept values from a
        // file that was reset.
        const string records = "{\"version\":1,\"values\":{\"Level2\":1,\"L1S\":3}}";
        File.WriteAllText(prefs, records);
        File.WriteAllText(Path.Combine(_dir, "s.txt"), ask + "1.0 press 175 425\n1.1 release 175 425\n");
        var code = Program.Main(["--headless", "--seconds", "20", "--input", Path.Combine(_dir, "s.txt"),
                                 "--report", Path.Combine(_dir, "r.json"), "--prefs", prefs]);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "r.json")));
        // Yes is pressed at 1.0 and released at 1.1, while --seconds allows 20; a time up to 1.5
        // shows that the answer ended the run, not the limit.
        Assert.InRange(doc.RootElement.GetProperty("unscaledTime").GetDouble(), 1.0, 1.5);
        var values = JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("values");
        Assert.Equal(1, values.GetProperty("Level2").GetInt32());
        Assert.Equal(3, values.GetProperty("L1S").GetInt32());
    }
}

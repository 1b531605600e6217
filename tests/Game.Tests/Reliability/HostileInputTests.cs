using ShatterAlley.Platform;
using Xunit;
using Xunit.Abstractions;

namespace ShatterAlley.Game.Tests;

/// <summary>Thousands of seeded hostile input scripts over every scene of the catalogue (a few hundred by
/// default, SA_LONG=1 for the long run): no exception, nothing goes non-finite or flies off, and every
/// scene the menus reach still leads back to the main menu through its own buttons afterwards.</summary>
[Trait("Speed", "slow")]
public class HostileInputTests(ITestOutputHelper log)
{
    private static bool Long => Environment.GetEnvironmentVariable("SA_LONG") == "1";

    private static readonly (int W, int H)[] Screens = [(540, 960), (540, 960), (1280, 720), (360, 640), (1080, 1920)];

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var n in GameSetup.CreateCatalog().Names) data.Add(n);
        return data;
    }

    /// <summary>Faults the generated scripts found, each kept as a small fixed case.</summary>
    public static TheoryData<string> Found() => new(FoundCases.Keys);

    private static readonly Dictionary<string, (string Scene, Action<Engine>? Prepare, string Script, float Seconds, int W, int H)> FoundCases = new()
    {
        // Next on the complete panel of a level with no level after it faded the screen to black for good
        ["next on the last level"] = ("Level57", e => { LevelSelection.LeveNo = 51; WinAtOnce(e); }, "0.1 press @Start Button\n0.15 release @Start Button\n2.5 press @next Button\n2.55 release @next Button\n", 6, 540, 960),
        ["next on a level not opened from the selection"] = ("Level34", WinAtOnce, "0.1 press @Start Button\n0.15 release @Start Button\n2.5 press @next Button\n2.55 release @next Button\n", 6, 540, 960),
        // a ball dragged below the others and out of the window, far to both sides: its anchor went tens of metres
        // away, and the ball, yanked into its lane-locked neighbours, came out at thousands of metres a second
        ["drag far out of the window"] = ("Level55", null,
            "0.525 press 640 345\n0.54167 release 640 345\n1.275 press 596 175\n1.30833 move 592 171\n1.325 move 639 251\n" +
            "1.35833 move 643 260\n1.44167 move 637 249\n1.45833 move 683 168\n1.475 move -1727 -970\n1.49167 move 972 284\n" +
            "1.625 move 683 166\n1.64167 move 4237 -2427\n1.675 move 634 249\n1.69167 move -233 -1450\n1.70833 move 780 177\n" +
            "1.74167 release 175 465\n", 3.1f, 1280, 720),
        // Restart on the pause panel clicked in the frame Escape was pressed: the key paused again after
        // the click resumed, and the next scene opened with its clock stopped, for good
        ["Restart with Escape in the same frame"] = ("Level52", null,
            "0.3 press @Start Button\n0.3 release @Start Button\n0.9 key P\n1.1 key Escape\n1.1 press @Restart Button\n1.1 release @Restart Button\n",
            2.1f, 540, 960),
        // started on the loading screen with nothing to load: an exception, and a loading screen without end
        ["loading with nothing to load"] = ("Loading", e => Loading.LevelName = null, "0.1 key Escape\n", 2, 540, 960),
    };

    /// <summary>Empties the level's targets, so it is won in the first frame.</summary>
    private static void WinAtOnce(Engine e)
    {
        var bottles = e.AllObjects().First(o => o.Name == "LevelBottles").Transform;
        while (bottles.ChildCount > 0) bottles.GetChild(0).SetParent(null);
    }

    [Theory]
    [MemberData(nameof(Found))]
    public void Found_cases_stay_mended(string name)
    {
        var (scene, prepare, script, seconds, w, h) = FoundCases[name];
        var fastest = 0f;
        var run = HostileRun.Replay(scene, script, seconds, w, h, prepare: prepare, eachFrame: e =>
        {
            foreach (var o in e.AllObjects())
                if (o.Tag == "Player" && o.GetComponent<RigidBody>() is { IsAlive: true } b) fastest = Math.Max(fastest, b.Velocity.Length());
        });
        Assert.True(run.Problem == null, run.Describe());
        Assert.True(fastest < HostileRun.MaxBallSpeed, $"a ball flew at {fastest} m/s");
    }

    /// <summary>The pause button clicked in the very frame an outcome panel comes up: the clock stopped under
    /// the panel, and its menu button led to a loading screen that never ended.</summary>
    [Theory]
    [InlineData("CompletePanel")]
    [InlineData("GameOverPanel")]
    public void A_pause_in_the_frame_an_outcome_panel_comes_up_leaves_a_way_home(string panel)
    {
        const string start = "0.1 press @Start Button\n0.15 release @Start Button\n";
        Action<Engine> decide = e =>
        {
            if (e.Time.FrameCount != 30) return;
            if (panel == "CompletePanel") WinAtOnce(e);
            else GUICOntroller.GameOver = true;
        };
        long shown = 0;
        HostileRun.Replay("Level7", start, 4, eachFrame: e =>
        {
            decide(e);
            if (shown == 0 && e.AllObjects().Any(o => o.Name == panel && o.ActiveInHierarchy)) shown = e.Time.FrameCount;
        });
        Assert.True(shown > 0, $"the {panel} never came up");

        var t = ((shown - 1) * HeadlessRunner.FrameStep + HeadlessRunner.FrameStep / 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var run = HostileRun.Replay("Level7", start + $"{t} press @PauseButton\n{t} release @PauseButton\n", 4, eachFrame: decide);
        Assert.True(run.Problem == null, run.Describe());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Generated_hostile_scripts_break_nothing(string scene)
    {
        var scripts = Long ? 50 : 8;
        var failures = new List<string>();
        var baseSeed = GameSetup.CreateCatalog().IndexOf(scene) * 1000;
        for (var i = 0; i < scripts && failures.Count < 3; i++)
        {
            var seed = baseSeed + i;
            var (w, h) = Screens[i % Screens.Length];
            var seconds = 1 + i % 3;
            var run = HostileRun.Generated(scene, seed, seconds, w, h);
            if (run.Problem != null) failures.Add($"seed {seed}, {seconds} s: {run.Describe()}");
        }
        foreach (var f in failures) log.WriteLine(f);
        Assert.True(failures.Count == 0, failures.FirstOrDefault());
    }
}

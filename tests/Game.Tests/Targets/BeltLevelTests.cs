/*
 * Builds one level from JSON text and checks the objects made from its pieces, then the belt's
 * motion in a headless run. Catalog adds the level to the game's own scenes under the name in
 * Scene, so both a TestEngine and a plain Engine can load it by that name. The error cases parse
 * small level files of their own and need no engine.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ShatterAlley.Game.Levels;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The can, can stack, "Resetter" and belt pieces, played in a level that has them all.</summary>
public class BeltLevelTests
{
    private const string Scene = "Belt Level";

    /// <summary>
    /// The carried group has no position, because the belt places it; giving one is an error, as
    /// the cases at the end show. The belt reaches from -6 to 6 about its centre, so a start of
    /// -5.5 leaves 11.5 units to the far end.
    /// </summary>
    private const string Json = """
        {
          "pieces": [
            { "type": "platform", "position": [0, 1.0, 3.2], "size": [4.6, 1.0, 1.4] },
            { "type": "bottles", "position": [-1.6, 1.0, 3.3], "count": 3, "layout": "row", "shape": "wine", "color": "green" },
            { "type": "canStack", "position": [-0.45, 1.0, 3.3], "rows": 3 },
            { "type": "can", "position": [0.55, 1.0, 3.3], "bomb": true, "blastRadius": 2, "blastForce": 3 },
            { "type": "bottles", "position": [1.6, 1.0, 3.3], "count": 3, "layout": "pyramid", "shape": "beer", "color": "brown" },
            { "type": "can", "position": [-1.0, 1.0, 2.75], "label": 1 },
            { "type": "can", "position": [1.05, 1.0, 2.75], "label": 2 },
            { "type": "resetter", "position": [0, 0.25, 3.2], "size": [7, 0.4, 4] },
            { "type": "belt", "position": [0, 1.8, 5.5], "length": 12, "start": -5.5,
              "carry": { "count": 3, "layout": "row", "shape": "soda", "color": "blue" } }
          ]
        }
        """;

    /// <summary>
    /// Parsed anew at each read, so tests share no LevelFile.
    /// </summary>
    private static LevelFile File => LevelFile.Parse("levels/BeltLevel.json", Json);

    /// <summary>The game's scenes and the belt level beside them.</summary>
    private static SceneCatalog Catalog()
    {
        var c = GameSetup.CreateCatalog();
        c.Add(Scene, e => PlayLevel.Build(e, Scene, File));
        return c;
    }

    private static string Carried(Engine e) =>
        e.AllObjects().Single(o => o.GetComponent<ConvayerBelt>() != null).GetComponent<ConvayerBelt>()!.Bottle!.Path;

    [Fact]
    public void The_level_has_cans_a_stack_a_bomb_a_resetter_and_a_belt_carrying_one_of_its_targets()
    {
        Assert.Empty(File.Errors);
        var t = new TestEngine(catalog: Catalog());
        t.Load(Scene);
        var all = t.Engine.AllObjects().ToList();
        var cans = all.Where(o => o.GetComponent<Can>() != null).ToList();
        // Two labelled cans, six in the stack (rows of 3, 2 and 1) and one bomb.
        Assert.Equal(2 + 6 + 1, cans.Count);
        Assert.All(cans, c => Assert.Equal("Can", c.Tag));
        var bomb = Assert.Single(cans, c => c.GetComponent<Can>()!.isBombCan);
        Assert.Equal(2, bomb.GetComponent<Can>()!.blastRadius);
        Assert.Single(all, o => o.Name == "Can Stack" && o.GetComponent<CanHit>() != null);
        Assert.Single(all, o => o.Tag == "Resetter" && o.GetComponent<BoxCollider>() is { IsTrigger: true });
        Assert.NotNull(t.Find("Ground").GetComponent<GroundBoundry>());
        Assert.NotNull(t.Find("FrameRateCap").GetComponent<FrameRateCap>());

        var belt = all.Single(o => o.GetComponent<ConvayerBelt>() != null).GetComponent<ConvayerBelt>()!;
        var load = belt.Bottle!;
        var levelBottles = t.Find("LevelBottles");
        Assert.Same(levelBottles.Transform, load.Transform.Parent);
        // The two bottle pieces give a group each and the belt's load is the third; cans and their
        // stack are not children here.
        Assert.Equal(3, levelBottles.Transform.ChildCount);
        Assert.Equal(3, load.Transform.ChildCount);
        Assert.True(load.Transform.Children.All(b => b.Object.Tag == "bottles"));
    }

    [Fact]
    public void A_headless_run_reports_the_carried_group_moving_along_the_belt_once_play_starts()
    {
        var engine = new Engine(Catalog());
        engine.Services.Bridge ??= DesktopBridge.For(engine);
        // This engine is made without TestEngine, which would clear the statics itself, so they
        // are cleared here before the scene is built.
        GameSetup.ResetStatics();
        engine.LoadSceneNow(Scene);
        var load = engine.AllObjects().Single(o => o.GetComponent<ConvayerBelt>() != null).GetComponent<ConvayerBelt>()!.Bottle!;
        // Path and start are taken before a frame runs: the path finds the load in the report, and
        // its motion is measured from the start.
        var path = load.Path;
        var start = load.Transform.Position;
        var button = engine.AllObjects().Single(o => o.Name == "Start Button").GetComponent<UIRect>()!.ScreenRect;
        // The script is text, so the button's centre is written with a decimal point whatever the
        // machine's culture.
        var x = (button.X + button.Width / 2).ToString(CultureInfo.InvariantCulture);
        var y = (button.Y + button.Height / 2).ToString(CultureInfo.InvariantCulture);
        var script = InputScript.Parse($"1.0 press {x} {y}\n1.05 release {x} {y}\n");

        var runner = new HeadlessRunner(engine, script);
        // The click is complete only with the release at 1.05 s, so play has not begun when this
        // run stops.
        runner.Run(1.0f);
        // the belt waits behind the home screen
        Assert.Equal(start, load.Transform.Position);
        runner.Run(2.0f);

        // The position is read back from the written report, not from the live object, so the
        // report's content is tested too.
        using var stream = new MemoryStream();
        Report.Write(engine, stream, GameSetup.ReportAssemblies);
        using var report = JsonDocument.Parse(stream.ToArray());
        Assert.Empty(report.RootElement.GetProperty("errors").EnumerateArray());
        var entry = report.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path);
        var p = entry.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // At 0.09 a step the limits below admit 45 to 105 steps (4.05 to 9.45 units). Even 9.5
        // units from -5.5 reach only 4, short of the far end at 6, so the load has not come round.
        var moved = new Vector3(p[0], p[1], p[2]) - start;
        // along the belt (+X), level, and at 0.09 a physics step: well over a few units in about 1.5 s of play
        Assert.True(moved.X > 4 && moved.X < 9.5, $"moved {moved}");
        Assert.True(MathF.Abs(moved.Y) < 1e-3f && MathF.Abs(moved.Z) < 1e-3f, $"moved {moved}");
        Assert.StartsWith("World/LevelBottles/", path);
    }

    /// <summary>
    /// Each piece holds one mistake. A start of 4 is off a belt of length 6, which ends at 3;
    /// blastRadius needs a bomb, a bomb takes no label, and a missing position is reported at the
    /// field that is absent.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "belt", "position": [0, 1, 5], "carry": { "position": [1, 1, 1], "count": 2 } }""", "$.pieces[0].carry.position")]
    [InlineData("""{ "type": "belt", "position": [0, 1, 5], "carry": { "count": 99 } }""", "$.pieces[0].carry.count")]
    [InlineData("""{ "type": "belt", "position": [0, 1, 5], "carry": { "colour": "red" } }""", "$.pieces[0].carry.colour")]
    [InlineData("""{ "type": "belt", "position": [0, 1, 5], "carry": 3 }""", "$.pieces[0].carry")]
    [InlineData("""{ "type": "belt", "position": [0, 1, 5], "length": 6, "start": 4 }""", "$.pieces[0].start")]
    [InlineData("""{ "type": "can", "position": [0, 1, 5], "blastRadius": 3 }""", "$.pieces[0].blastRadius")]
    [InlineData("""{ "type": "can", "position": [0, 1, 5], "bomb": true, "label": 1 }""", "$.pieces[0].label")]
    [InlineData("""{ "type": "canStack", "position": [0, 1, 5], "rows": 9 }""", "$.pieces[0].rows")]
    [InlineData("""{ "type": "resetter", "size": [1, 1, 1] }""", "$.pieces[0].position")]
    public void Bad_piece_fields_are_reported_at_their_place(string piece, string place)
    {
        // With two dollar signs only the doubled braces are filled in, and single ones stay JSON.
        // The piece is the array's one entry, hence $.pieces[0] in the expected places.
        var file = LevelFile.Parse("levels/Test.json", $$"""{ "pieces": [ {{piece}} ] }""");
        var error = Assert.Single(file.Errors);
        Assert.Equal(place, error.Place);
    }
}

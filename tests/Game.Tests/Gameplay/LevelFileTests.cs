/*
 * Feeds level text to LevelFile.Parse and checks either the errors it collects or the objects that
 * PlayLevel.Build makes from the result. Parse reports problems in the file's Errors instead of
 * throwing, so a level with one bad piece can still be built from the rest. The building tests
 * start from their own TestEngine, but the LevelPieces registry is static and shared: what the
 * plug-in test registers stays for tests that run later. The piece list test therefore filters
 * those extra names out before it compares.
 */
using System.Numerics;
using ShatterAlley.Game.Levels;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>Level files: reading, the errors that name file, place and problem, building, and the piece registry.</summary>
public class LevelFileTests
{
    /// <summary>
    /// The name handed to Parse beside the text. Errors must repeat it unchanged as their File and
    /// at the start of their ToString.
    /// </summary>
    private const string Source = "levels/Test.json";

    /// <summary>
    /// The argument is a whole JSON value, its own braces included: Piece("3") gives {"pieces":
    /// [3]}. With two dollar signs only double braces are filled in, so the single ones stay as
    /// JSON. The value is the sole list entry, hence the places starting with $.pieces[0].
    /// </summary>
    private static string Piece(string fields) => $$"""{"pieces": [{{fields}}]}""";

    /// <summary>
    /// A row may break one rule only, because the test accepts a single error. A missing field is
    /// reported at the path it should have had, and broken JSON by line and column counted from 1:
    /// the first text has 12 characters, so the problem is at column 13, just past its end. The
    /// number 1e39 is valid JSON but beyond the largest float, about 3.4e38, and so does not count
    /// as a number.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        // file text, place, part of the problem
        { "{\"pieces\": [", "line 1, column 13", "not valid JSON" },
        { "[]", "$", "must be an object" },
        { "{}", "$.pieces", "missing" },
        { "{\"pieces\": {}}", "$.pieces", "must be a list" },
        { "{\"pieces\": [], \"music\": 1}", "$.music", "unknown field" },
        { Piece("3"), "$.pieces[0]", "must be an object" },
        { Piece("{}"), "$.pieces[0].type", "missing" },
        { Piece("{\"type\": \"canz\"}"), "$.pieces[0].type", "unknown piece type 'canz' (known: " },
        { Piece("{\"type\": \"bottles\"}"), "$.pieces[0].position", "missing" },
        { Piece("{\"type\": \"bottles\", \"position\": [0, 1]}"), "$.pieces[0].position", "list of 3 numbers" },
        { Piece("{\"type\": \"bottles\", \"position\": [0, \"1\", 2]}"), "$.pieces[0].position[1]", "must be a number" },
        { Piece("{\"type\": \"bottles\", \"position\": [0, 1e39, 2]}"), "$.pieces[0].position[1]", "must be a number" },
        { Piece("{\"type\": \"bottles\", \"position\": [0, 1, 2], \"count\": 0}"), "$.pieces[0].count", "0 is outside 1 to 30" },
        { Piece("{\"type\": \"bottles\", \"position\": [0, 1, 2], \"count\": 2.5}"), "$.pieces[0].count", "whole number" },
        { Piece("{\"type\": \"bottles\", \"position\": [0, 1, 2], \"layout\": \"circle\"}"), "$.pieces[0].layout", "'circle' is not one of row, stack, pyramid" },
        { Piece("{\"type\": \"bottles\", \"position\": [0, 1, 2], \"shape\": 3}"), "$.pieces[0].shape", "must be a text" },
        { Piece("{\"type\": \"bottles\", \"position\": [0, 1, 2], \"jar\": \"yes\"}"), "$.pieces[0].jar", "true or false" },
        { Piece("{\"type\": \"bottles\", \"position\": [0, 1, 2], \"color\": \"mauve\"}"), "$.pieces[0].color", "not a colour" },
        { Piece("{\"type\": \"bottles\", \"position\": [0, 1, 2], \"colour\": \"red\"}"), "$.pieces[0].colour", "unknown field for a 'bottles' piece" },
        { Piece("{\"type\": \"platform\", \"position\": [0, 1, 2], \"size\": [3, 0, 1]}"), "$.pieces[0].size[1]", "outside 0.05 to 30" },
        { Piece("{\"type\": \"fence\", \"position\": [0, 0, 2], \"height\": 9}"), "$.pieces[0].height", "9 is outside 0.2 to 5" },
        { Piece("{\"type\": \"crack\", \"position\": [0, 2, 8], \"size\": [1, 1, 1]}"), "$.pieces[0].size", "list of 2 numbers" },
        { Piece("{\"type\": \"wall\", \"position\": [0, 0, 8], \"rotation\": \"left\"}"), "$.pieces[0].rotation", "must be a number" },
        { "{\"pieces\": [], \"camera\": {\"pitch\": 90}}", "$.camera.pitch", "90 is outside -10 to 60" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Errors_name_the_file_the_place_and_the_problem(string text, string place, string problem)
    {
        var file = LevelFile.Parse(Source, text);
        // Fails on a second error too, so one mistake must not bring follow-on errors with it.
        var error = Assert.Single(file.Errors);
        Assert.Equal(Source, error.File);
        Assert.Equal(place, error.Place);
        Assert.Contains(problem, error.Problem);
        Assert.StartsWith($"{Source}: {place}: ", error.ToString());
    }

    [Fact]
    public void A_bad_piece_is_left_out_the_good_ones_are_built_and_the_error_is_logged()
    {
        var t = new TestEngine();
        // The count of 99 is over the limit of 30 and spoils only the first piece. The second
        // bottles piece stands at another x, so the position check below tells which of the two
        // was built.
        var file = LevelFile.Parse(Source, """
            {
              // a comment is allowed
              "camera": {"position": [0, 3, -7], "pitch": 15},
              "pieces": [
                {"type": "bottles", "position": [0, 1, 3], "count": 99},
                {"type": "bottles", "position": [1, 1, 3], "count": 2, "jar": true},
                {"type": "wall", "position": [0, 0, 6], "size": [4, 1, 0.3]}
              ]
            }
            """);
        var frame = PlayLevel.Build(t.Engine, "Level7", file);
        // The error found while parsing is carried over into the built frame, and the log gets it
        // as well.
        Assert.Single(frame.Errors);
        Assert.Equal(1, frame.LevelBottles.Transform.ChildCount);
        var group = frame.LevelBottles.Transform.GetChild(0).Object;
        Assert.Contains("Jar", group.Name);
        Assert.Equal(new Vector3(1, 1, 3), group.Transform.Position);
        Assert.Contains(t.Engine.Log.Lines, l => l.Contains("$.pieces[0].count"));
        // A wall's position is the middle of its foot: with height 1 at y = 0 its centre lies at
        // 0.5.
        Assert.Contains(frame.Level.Transform.Children, c => c.Object.Tag == "wall" && c.Position == new Vector3(0, 0.5f, 6));
        Assert.Equal(new Vector3(0, 3, -7), frame.Camera.Transform.Position);
    }

    [Fact]
    public void Every_shipped_level_file_reads_cleanly_and_Level7_is_among_them()
    {
        Assert.Contains("Level7", LevelFile.Names);
        Assert.Empty(LevelFile.CheckAll());
        Assert.True(LevelFile.Exists("Level7"));
        // A level name without a file gives null, not an exception.
        Assert.Null(LevelFile.Load("Level57_missing"));
    }

    /// <summary>
    /// A pyramid takes the smallest bottom row that can hold the count. Four bottles need a row of
    /// 3, since a row of 2 holds only 2 + 1 = 3, and the one left over stands on the second tier.
    /// </summary>
    public static TheoryData<string, int, int[]> Layouts => new()
    {
        // layout, count, bottles per tier from the bottom
        { "row", 4, [4] },
        { "stack", 3, [1, 1, 1] },
        { "pyramid", 6, [3, 2, 1] },
        { "pyramid", 4, [3, 1] },
        { "pyramid", 1, [1] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Bottle_groups_stand_in_their_layout(string layout, int count, int[] tiers)
    {
        var t = new TestEngine();
        var parent = t.Engine.CreateObject("LevelBottles");
        var group = BottleTemplates.Group(t.Engine, parent.Transform,
            new GroupSpec { Position = new Vector3(0, 1, 3), Count = count, Layout = layout, Shape = "beer" });
        // Filtered by tag, so that anything else in the group is not counted as a bottle.
        var bottles = Enumerable.Range(0, group.Transform.ChildCount).Select(i => group.Transform.GetChild(i).Object)
            .Where(o => o.Tag == BottleTemplates.BottleTag).ToList();
        Assert.Equal(count, bottles.Count);
        // Bottles are sorted into tiers by height. Rounding to 3 decimals keeps float noise from
        // splitting one tier into two.
        var rows = bottles.GroupBy(b => MathF.Round(b.Transform.LocalPosition.Y, 3)).OrderBy(g => g.Key).ToList();
        Assert.Equal(tiers, rows.Select(r => r.Count()).ToArray());
        Assert.Equal(0, rows[0].Key);
        foreach (var row in rows)
        {
            // Sorted, so that neighbours in the array are neighbours in the tier. A tier of one
            // bottle has no gaps to check, and the sum then demands that it stands at x = 0.
            var xs = row.Select(b => b.Transform.LocalPosition.X).Order().ToArray();
            for (var i = 1; i < xs.Length; i++) Assert.True(xs[i] - xs[i - 1] >= 0.24f, "bottles of a tier overlap");
            Assert.Equal(0, xs.Sum(), 1e-4f); // centred on the group's position
        }
    }

    [Fact]
    public void Pieces_build_with_their_tags_and_names()
    {
        var t = new TestEngine();
        var file = LevelFile.Parse(Source, """
            {"pieces": [
              {"type": "platform", "position": [0, 1, 3], "size": [2, 1, 1], "rotation": 10},
              {"type": "fence", "position": [2, 0, 4], "width": 3, "height": 1.5},
              {"type": "wall", "position": [0, 0, 7]},
              {"type": "crack", "position": [0, 2, 6.8], "size": [1, 0.5]}
            ]}
            """);
        Assert.Empty(file.Errors);
        var frame = PlayLevel.Build(t.Engine, "Level7", file);
        var made = frame.Level.Transform.Children.Select(c => c.Object).ToArray();
        // The objects come in the order of the pieces in the text, which the indexes below rely
        // on. A crack gets no tag of its own and is told by its name.
        Assert.Equal(["base", "fence", "wall", "Untagged"], made.Select(o => o.Tag));
        Assert.Contains("Crack", made[3].Name);
        Assert.All(made, o => Assert.NotNull(o.GetComponent<Collider>()));
        Assert.Equal(new Vector3(0, 0.5f, 3), made[0].Transform.Position); // top face at y = 1
        // Width and height come from the text. The depth of 0.12 is the fence's own, as the piece
        // gives none.
        Assert.Equal(new Vector3(3, 1.5f, 0.12f), made[1].GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void Other_piece_types_and_frame_parts_plug_in_through_the_registry()
    {
        var t = new TestEngine();
        // Registration works in two stages: the outer function reads the fields while the text is
        // parsed, and the function it returns makes the object during Build. No separate list of
        // fields is given, so a field that the reader does not ask for, like "size" further down,
        // is reported as unknown.
        LevelPieces.Register("beacon", p =>
        {
            var at = p.Vector("position");
            var label = p.Text("label", "beacon");
            return f => f.Engine.CreateObject(label, f.LevelBottles).Transform.Position = at;
        });
        LevelPieces.AddFramePart("test marker", f => f.Engine.CreateObject("Marker " + f.SceneName));
        try
        {
            var file = LevelFile.Parse(Source, Piece("""{"type": "beacon", "position": [1, 2, 3], "label": "Can Tower"}"""));
            Assert.Empty(file.Errors);
            Assert.Contains("beacon", LevelPieces.Types);
            var frame = PlayLevel.Build(t.Engine, "Level9", file);
            Assert.Equal("Can Tower", frame.LevelBottles.Transform.GetChild(0).Object.Name);
            Assert.NotNull(t.Engine.Find("Marker Level9"));
            Assert.Contains(LevelFile.Parse(Source, Piece("""{"type": "beacon", "position": [1, 2, 3], "size": 2}""")).Errors,
                e => e.Place == "$.pieces[0].size" && e.Problem.Contains("unknown field for a 'beacon' piece"));
        }
        finally
        {
            // The registry outlives this test, so the marker part is given an empty action under
            // the same name, even when an assertion fails. The name itself may remain, which is
            // why the list test skips names starting with "test ".
            LevelPieces.AddFramePart("test marker", _ => { });
        }
    }

    [Fact]
    public void The_piece_list_is_whole_and_in_order_after_the_statics_are_reset()
    {
        // Reading the types first makes sure the registry has been used before the resets.
        // Resetting twice shows that a repeat neither loses entries nor doubles them.
        _ = LevelPieces.Types;
        GameSetup.ResetStatics();
        GameSetup.ResetStatics();
        Assert.Equal(["belt", "bottles", "can", "canStack", "crack", "fence", "floor", "platform", "resetter", "wall"],
            LevelPieces.Types.Where(type => type is not ("beacon" or "test trap")));
        // each frame part once, in the order it runs
        Assert.Equal(["ground boundary", "frame rate cap", "outcome", "theme"],
            LevelPieces.FrameParts.Select(p => p.Name).Where(n => !n.StartsWith("test ", StringComparison.Ordinal)));
        Assert.True(LevelPieces.TryGet("bottles", out var bottles));
        // Compares the registered delegate's own method, so a wrapper or another reader registered
        // under "bottles" would fail here.
        Assert.Equal(nameof(BottlesPieces.Bottles), bottles.Method.Name);
        Assert.Equal(typeof(BottlesPieces), bottles.Method.DeclaringType);
    }
}

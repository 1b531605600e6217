/*
 * Pins down the errors that level texts written inline produce, and the texts that must pass
 * without one. LevelFile.Parse turns a text into a file object and gathers faults such as a wrong
 * field type in its Errors; LevelCheck.Check then takes that object with a scene name and returns
 * the list the table of broken files is compared with. The Pieces helper and the two sample pieces
 * build most of the texts, so a case shows little beyond its fault. The remaining tests cover
 * texts at the limits, the height a group takes from a platform, and the theme of each level
 * number.
 */
using System.Numerics;
using ShatterAlley.Game.Levels;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>Level-file validation: every kind of broken file is caught and named by file, place and problem.</summary>
public class LevelCheckTests
{
    /// <summary>
    /// Serves as a label only: the text is handed to Parse beside it, and the name has to come back
    /// in each error's File and at the front of its message.
    /// </summary>
    private const string Source = "levels/Broken.json";

    /// <summary>
    /// Wraps piece objects in a complete level with a valid theme and no "levels" field, so a row
    /// built with it can fail only through its pieces. The order of the arguments is the index in
    /// "$.pieces[n]"; a row that needs another top-level field writes its JSON out.
    /// </summary>
    private static string Pieces(params string[] pieces) => $$"""{"theme": "meadow", "pieces": [{{string.Join(", ", pieces)}}]}""";

    /// <summary>
    /// A valid group of three targets. Placed first in a row it keeps the "no target" rule quiet
    /// and moves the faulty piece to index 1, which shows that the reported index is counted and
    /// not fixed at 0.
    /// </summary>
    private const string Group = """{"type": "bottles", "position": [0, 1, 3], "count": 3}""";
    /// <summary>
    /// The y of a platform's position is its top, and the size is centred on x and z. This top
    /// therefore lies at height 1 and covers x from -1 to 1 and z from 2.75 to 3.25: the point [0,
    /// 3] is on it, while [1.2, 3] misses by 0.2.
    /// </summary>
    private const string Table = """{"type": "platform", "position": [0, 1, 3], "size": [2, 1, 0.5]}""";

    /// <summary>
    /// Each row must lead to exactly one error, even where its text could offend twice: the 201
    /// cans share one spot, yet only the piece limit is expected. The first text has 31 characters,
    /// so its error is at column 32, just past the end. The platform turned by 90 degrees covers x
    /// from -0.2 to 0.2, so 0.6 misses it, though unturned it would reach 1. The last row counts 3
    /// targets from Group, 30 on the belt and nine groups of 30: 273 before $.pieces[10], 303 with
    /// it.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // file text, place, part of the problem
        { "{\"theme\": \"meadow\", \"pieces\": [", "line 1, column 32", "not valid JSON" },
        { "", "$", "empty" },
        { " \n\t ", "$", "empty" },
        { Pieces(Group, """{"type": "bottle", "position": [0, 1, 4]}"""), "$.pieces[1].type", "unknown piece type 'bottle'" },
        { Pieces("""{"type": "bottles", "count": 3}"""), "$.pieces[0].position", "missing" },
        { Pieces("""{"position": [0, 1, 3]}"""), "$.pieces[0].type", "missing" },
        { Pieces("""{"type": "bottles", "position": [0, 1, 3], "count": "three"}"""), "$.pieces[0].count", "whole number" },
        { Pieces("""{"type": "bottles", "position": [0, 1, 3], "jar": 1}"""), "$.pieces[0].jar", "true or false" },
        { Pieces(Group, """{"type": "wall", "position": "middle"}"""), "$.pieces[1].position", "list of 3 numbers" },
        { Pieces("""{"type": "bottles", "position": [0, 1, 3], "count": 31}"""), "$.pieces[0].count", "31 is outside 1 to 30" },
        { Pieces(Group, """{"type": "fence", "position": [0, 0, 2], "height": 0}"""), "$.pieces[1].height", "0 is outside 0.2 to 5" },
        { Pieces(Group, """{"type": "can", "position": [1, 1, 3], "bomb": true, "blastRadius": 0}"""), "$.pieces[1].blastRadius", "outside 1 to 50" },
        { Pieces("""{"type": "bottles", "position": [4.5, 1, 3]}"""), "$.pieces[0].position[0]", "x = 4.5 is outside the play area (x from -3.2 to 3.2)" },
        { Pieces(Group, """{"type": "platform", "position": [0, -0.5, 3]}"""), "$.pieces[1].position[1]", "y = -0.5 is outside the play area" },
        { Pieces(Group, """{"type": "wall", "position": [0, 0, 12]}"""), "$.pieces[1].position[2]", "z = 12 is outside the play area (z from 0.5 to 10)" },
        { Pieces(Group, """{"type": "can", "position": [0, 1, -2]}"""), "$.pieces[1].position[2]", "outside the play area" },
        { Pieces("""{"type": "platform", "position": [0, 1, 3]}""", """{"type": "wall", "position": [0, 0, 6]}"""), "$.pieces", "no target" },
        { Pieces("""{"type": "belt", "position": [0, 1.5, 6]}"""), "$.pieces", "no target" },
        { """{"pieces": []}""", "$.pieces", "no target" },
        // the numbers a file says play it are the scene's (Level7 is level 1 on the chain and the selection)
        { """{"levels": {"chain": 2, "selection": 2}, "pieces": [""" + Group + "]}", "$.levels",
          "the file says it plays chain level 2 and selection level 2, but Level7 is chain level 1 and selection level 1" },
        { """{"levels": {"chain": 1}, "pieces": [""" + Group + "]}", "$.levels", "says it plays chain level 1 and no selection level" },
        { """{"levels": {"selection": 1}, "pieces": [""" + Group + "]}", "$.levels.chain", "missing" },
        { """{"levels": {"chain": 52}, "pieces": [""" + Group + "]}", "$.levels.chain", "52 is outside 1 to 51" },
        { """{"levels": {"chain": 1, "selection": 1, "band": 1}, "pieces": [""" + Group + "]}", "$.levels.band", "unknown field" },
        { """{"levels": 1, "pieces": [""" + Group + "]}", "$.levels", "must be an object" },
        // a group standing on a platform names the point [x, z] it stands on
        { Pieces(Table, """{"type": "bottles", "position": [0, 1, 3], "onPlatform": [0, 3]}"""), "$.pieces[1].onPlatform", "not both" },
        { Pieces("""{"type": "bottles", "onPlatform": [0, 3]}"""), "$.pieces[0].onPlatform", "no platform of the level has its top over [0, 3]" },
        { Pieces(Table, """{"type": "bottles", "onPlatform": [1.2, 3]}"""), "$.pieces[1].onPlatform", "no platform of the level has its top over [1.2, 3]" },
        { Pieces(Table, """{"type": "bottles", "onPlatform": [4, 3]}"""), "$.pieces[1].onPlatform", "[4, 3] is outside the play area (x from -3.2 to 3.2, z from 0.5 to 10)" },
        { Pieces(Table, """{"type": "bottles", "onPlatform": [0, 1, 3]}"""), "$.pieces[1].onPlatform", "list of 2 numbers" },
        { Pieces("""{"type": "platform", "position": [0, 1, 3], "size": [2, 1, 0.4], "rotation": 90}""", """{"type": "bottles", "onPlatform": [0.6, 3]}"""),
          "$.pieces[1].onPlatform", "no platform" },
        { """{"theme": "moon", "pieces": [{"type": "bottles", "position": [0, 1, 3]}]}""", "$.theme", "'moon' is not one of meadow, harbour, desert, night, factory" },
        { """{"theme": 3, "pieces": [{"type": "bottles", "position": [0, 1, 3]}]}""", "$.theme", "must be a text" },
        // pieces inside each other, belts that run into things or out of sight, too much to play
        { Pieces(Group, """{"type": "can", "position": [0, 1, 3]}"""), "$.pieces[1]", "reaches 300 mm" },
        { Pieces(Group, """{"type": "can", "position": [0, 1, 3]}"""), "$.pieces[1]", "into the 'bottles' of $.pieces[0]; pieces may touch" },
        { Pieces("""{"type": "platform", "position": [0, 1, 3], "size": [2, 1, 0.5]}""", Group,
                 """{"type": "platform", "position": [1.5, 1.2, 3.1], "size": [1.5, 1.2, 0.5]}"""), "$.pieces[2]", "into the 'platform' of $.pieces[0]" },
        { Pieces(Group, """{"type": "platform", "position": [0, 4.5, 9.8], "size": [2, 0.5, 0.3]}"""), "$.pieces[1]", "reaches 150 mm into the level's own back wall" },
        { Pieces("""{"type": "wall", "position": [1.5, 0, 6], "size": [0.3, 3, 1.2]}""",
                 """{"type": "belt", "position": [0, 1.5, 6], "length": 6, "start": -1.5, "carry": {"count": 4}}"""),
          "$.pieces[1]", "on its run the belt's load reaches" },
        { Pieces("""{"type": "belt", "position": [0, 1.5, 6], "length": 40, "start": -19, "carry": {"count": 12}}"""),
          "$.pieces[0]", "out of the camera's sight for" },
        { Pieces("""{"type": "wall", "position": [0, 0, 4], "size": [6, 2.5, 0.3]}""",
                 """{"type": "belt", "position": [0, 1.5, 6], "length": 6, "start": -1.5, "carry": {"count": 4}}"""),
          "$.pieces[1]", "out of the camera's sight for" },
        { Pieces(Enumerable.Range(0, 201).Select(i => """{"type": "can", "position": [0, 0, 3]}""").ToArray()), "$.pieces[200]", "the level has 201 pieces; at most 200" },
        { Pieces(Enumerable.Range(0, 11).Select(i => $$"""{"type": "bottles", "position": [{{i * 0.5 - 2.5}}, {{i % 2}}, 3], "count": 30}""").ToArray()),
          "$.pieces[10]", "the level's breakable targets pass 300 here (330 in all)" },
        { Pieces(Group, """{"type": "belt", "position": [0, 1.5, 6], "length": 12, "start": -5, "carry": {"count": 30}}""",
                 """{"type": "bottles", "position": [0, 4, 8], "count": 30}""", """{"type": "bottles", "position": [0, 3, 8], "count": 30}""",
                 """{"type": "bottles", "position": [0, 2, 8], "count": 30}""", """{"type": "bottles", "position": [0, 1, 8], "count": 30}""",
                 """{"type": "bottles", "position": [0, 5, 8], "count": 30}""", """{"type": "bottles", "position": [0, 4, 9], "count": 30}""",
                 """{"type": "bottles", "position": [0, 3, 9], "count": 30}""", """{"type": "bottles", "position": [0, 2, 9], "count": 30}""",
                 """{"type": "bottles", "position": [0, 1, 9], "count": 30}"""), "$.pieces[10]", "pass 300 here (303 in all)" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_file_is_reported_with_its_place_and_problem(string text, string place, string problem)
    {
        // The scene name decides which chain and selection numbers a "levels" field is held
        // against; Level7 is level 1 on both, which the rows about "levels" rely on.
        var errors = LevelCheck.Check(LevelFile.Parse(Source, text), "Level7");
        // Fails on no error and also on a second one, so a fault must not drag follow-up errors
        // along: a group with a count of 31 may not be reported as a missing target too.
        var error = Assert.Single(errors);
        Assert.Equal((Source, place), (error.File, error.Place));
        // Only a fragment is compared, so wording around it can change freely; the place above
        // must match in full.
        Assert.Contains(problem, error.Problem);
        Assert.Equal($"{Source}: {place}: {error.Problem}", error.ToString());
    }

    [Fact]
    public void A_good_file_passes_and_the_play_area_edges_are_inside()
    {
        // Two opposite corners of the play area, which together touch both limits of x, y and z.
        // They pass only if the limits are inclusive: -3.2 and 3.2, 0 and 6, 0.5 and 10.
        var edges = LevelFile.Parse(Source, Pieces(
            """{"type": "bottles", "position": [-3.2, 0, 0.5], "count": 1}""",
            """{"type": "bottles", "position": [3.2, 6, 10], "count": 1}"""));
        Assert.Empty(edges.Errors);
        // This file goes through Check as well, so overlap, sight and target rules apply to it. It
        // has no "levels" field, which shows that Check accepts a file that leaves the field out.
        var file = LevelFile.Parse(Source, Pieces(
            """{"type": "bottles", "position": [3.2, 6, 10], "count": 1}""",
            // standing on a platform, a can beside a group, a stack: touching is fine
            """{"type": "platform", "position": [-1, 1, 3], "size": [1.5, 1, 0.5]}""",
            """{"type": "bottles", "position": [-1, 1, 3], "count": 3, "layout": "pyramid"}""",
            """{"type": "can", "position": [-0.4, 1, 3]}""",
            """{"type": "bottles", "position": [1.5, 0, 3], "count": 3, "layout": "stack"}""",
            """{"type": "belt", "position": [0, 1.5, 6], "length": 12, "start": -5, "carry": {"count": 12}}"""));
        Assert.Empty(LevelCheck.Check(file, "Level7"));
        Assert.Equal("meadow", file.Theme);
    }

    [Fact]
    public void A_group_on_a_platform_stands_on_the_highest_top_over_its_point()
    {
        // The first point is over both the table (top at 1) and the shelf (top at 2.25), so the
        // group gets y = 2.25. The turned platform covers z from 4 to 6, which takes in 5.9;
        // unturned it would end at 5.2. The last point is a corner shared by table and shelf, and
        // again the higher one counts.
        var file = LevelFile.Parse(Source, Pieces(
            // read before the platforms that carry it; the shelf over the table is the top it takes
            """{"type": "bottles", "onPlatform": [0.5, 3.1], "count": 1}""",
            """{"type": "platform", "position": [0, 1, 3], "size": [2, 1, 0.5]}""",
            """{"type": "platform", "position": [0, 2.25, 3], "size": [2, 0.1, 0.5]}""",
            // a platform turned a quarter: its 2 m run lies along z
            """{"type": "platform", "position": [-2.5, 0.75, 5], "size": [2, 0.75, 0.4], "rotation": 90}""",
            """{"type": "bottles", "onPlatform": [-2.5, 5.9], "count": 1}""",
            // the edge of the face is on it
            """{"type": "bottles", "onPlatform": [1, 2.75], "count": 1}"""));
        Assert.Empty(file.Errors);
        // Positions come out in file order, which is the order of the expected list below. ToArray
        // makes the reads happen here, ahead of the second look at Errors.
        var groups = file.Pieces.Where(p => p.Type == "bottles").Select(p => BottlesPieces.Read(p).Position).ToArray();
        Assert.Equal([new Vector3(0.5f, 2.25f, 3.1f), new Vector3(-2.5f, 0.75f, 5.9f), new Vector3(1, 2.25f, 2.75f)], groups);
        // Looked at again because the groups have been read since the first time, and reading them
        // must not add an error.
        Assert.Empty(file.Errors);

        // a faulty platform is told about, and carries nothing
        var faulty = LevelFile.Parse(Source, Pieces("""{"type": "platform", "position": [0, 1, 3], "size": [2, "tall", 0.4]}""",
            """{"type": "bottles", "onPlatform": [0, 3]}"""));
        // The point is over the middle of the platform, so the second error can only come from the
        // faulty platform being left out. Both errors are present after Parse, in the order of the
        // pieces.
        Assert.Equal(["$.pieces[0].size[1]", "$.pieces[1].onPlatform"], faulty.Errors.Select(e => e.Place));
    }

    [Fact]
    public void Every_theme_name_is_known_and_each_band_of_ten_levels_has_its_own()
    {
        Assert.Equal(["meadow", "harbour", "desert", "night", "factory"], Themes.Names);
        // Four bands of ten cover levels 1 to 40, so 10 is still meadow and 11 is harbour; the
        // last band has eleven, 41 to 51, as the chain ends at 51.
        Assert.Equal(
            Enumerable.Repeat("meadow", 10).Concat(Enumerable.Repeat("harbour", 10)).Concat(Enumerable.Repeat("desert", 10))
                .Concat(Enumerable.Repeat("night", 10)).Concat(Enumerable.Repeat("factory", 11)),
            Enumerable.Range(1, 51).Select(Themes.ForLevel));
    }
}

/*
 * Checks the exit code and the report lines of the level check. One test starts the built game as
 * a child process with --check-levels; the others call Program.CheckLevels in this process, with a
 * StringWriter to collect the lines and a function that supplies the errors. Two of those get
 * their errors by running JSON text through LevelFile.Parse and LevelCheck.Check, while the last
 * hands over ready-made LevelError values, so that only the exit code and the line format are
 * tested.
 */
using System.Diagnostics;
using ShatterAlley.Game.Levels;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>--check-levels: 0 when every shipped level file is good, else 2 and one line per problem.</summary>
[Collection(InProcess.Name)]
public sealed class CheckLevelsTests
{
    [Fact]
    public void The_shipped_levels_pass_and_the_built_game_says_so()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "shatter-alley.dll");
        // DOTNET_HOST_PATH, when set, names the dotnet host in use, so the child runs on the same
        // one; otherwise the dotnet found on the PATH is started.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--check-levels");
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        // The count is part of the expected text, so a change in the number of level files checked
        // must be matched here.
        Assert.Equal("51 level files checked: all good", output.Trim());
        Assert.Equal("", errors);
    }

    /// <summary>The real check on files that break the content rules: the built game's check of these
    /// files exits 2 with a line naming the file and the piece.</summary>
    [Theory]
    [InlineData("""{"pieces": [{"type": "bottles", "position": [0, 1, 3]}, {"type": "can", "position": [0.05, 1, 3]}]}""",
                "levels/Bad.json: $.pieces[1]: reaches ")]
    [InlineData("""{"pieces": [{"type": "platform", "position": [0, 1, 3], "size": [2, 1, 0.5]}, {"type": "bottles", "position": [0, 1, 3]}, {"type": "platform", "position": [0.5, 1, 3.2], "size": [1, 1, 0.5]}]}""",
                "levels/Bad.json: $.pieces[2]: reaches ")]
    [InlineData("""{"pieces": [{"type": "belt", "position": [0, 1.5, 6], "length": 40, "start": -19, "carry": {"count": 12}}]}""",
                "levels/Bad.json: $.pieces[0]: the belt's load is out of the camera's sight")]
    public void A_level_with_pieces_inside_each_other_or_out_of_sight_exits_2_naming_file_and_place(string text, string line)
    {
        var writer = new StringWriter();
        // The path is given together with the text and comes back as the start of the reported
        // line. In the two overlap cases the problem is placed on the later piece of the pair,
        // such as $.pieces[1] for a can standing 0.05 from the bottles at index 0.
        var code = Program.CheckLevels(writer, () => LevelCheck.Check(LevelFile.Parse("levels/Bad.json", text), "Level7"));
        Assert.Equal(2, code);
        // Exactly one line is allowed, but only its beginning is compared, which leaves the rest
        // of the message free to change.
        Assert.StartsWith(line, Assert.Single(writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_level_over_the_caps_exits_2_naming_file_and_place()
    {
        // With the one bottles piece in front, the 2000 cans make 2001 pieces. Indexes 0 to 199
        // fill the cap of 200, so the error is placed on index 200.
        var cans = string.Join(", ", Enumerable.Repeat("""{"type": "can", "position": [0, 0, 3], "bomb": true}""", 2000));
        // Ten pieces of 30 reach exactly 300 targets, which is still allowed; the eleventh, at
        // index 10, passes the cap and brings the total to 330.
        var bottles = string.Join(", ", Enumerable.Repeat("""{"type": "bottles", "position": [0, 1, 3], "count": 30}""", 11));
        var writer = new StringWriter();
        var code = Program.CheckLevels(writer, () =>
            LevelCheck.Check(LevelFile.Parse("levels/Cans.json", $$"""{"pieces": [{"type": "bottles", "position": [0, 1, 3]}, {{cans}}]}"""), "Level7")
                .Concat(LevelCheck.Check(LevelFile.Parse("levels/Bottles.json", $$"""{"pieces": [{{bottles}}]}"""), "Level7")).ToList());
        Assert.Equal(2, code);
        // The whole list is compared, so each file must give its cap error alone, with no line for
        // the pieces that share a position, and in the order the results were joined.
        Assert.Equal(
            [
                "levels/Cans.json: $.pieces[200]: the level has 2001 pieces; at most 200 are allowed",
                "levels/Bottles.json: $.pieces[10]: the level's breakable targets pass 300 here (330 in all)",
            ],
            writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void Problems_give_exit_code_2_and_a_line_each_naming_file_place_and_problem()
    {
        var writer = new StringWriter();
        // The place can be a JSON path or a line and column; either way file, place and message
        // are joined with a colon and a space, in the order supplied.
        var code = Program.CheckLevels(writer, () =>
        [
            new LevelError("levels/Level9.json", "$.pieces[2].position[0]", "x = 4 is outside the play area (x from -3.2 to 3.2)"),
            new LevelError("levels/Level30.json", "line 3, column 7", "not valid JSON: something"),
        ]);
        Assert.Equal(2, code);
        Assert.Equal(
            [
                "levels/Level9.json: $.pieces[2].position[0]: x = 4 is outside the play area (x from -3.2 to 3.2)",
                "levels/Level30.json: line 3, column 7: not valid JSON: something",
            ],
            writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}

using System.Diagnostics;
using ShatterAlley.Game.Levels;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>--check-levels: 0 when every shipped level file is good, else 2 and one line per problem.</summary>
public sealed class CheckLevelsTests
{
    [Fact]
    public void The_shipped_levels_pass_and_the_built_game_says_so()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "shatter-alley.dll");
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
        Assert.Equal("51 level files checked: all good", output.Trim());
        Assert.Equal("", errors);
    }

    [Fact]
    public void Problems_give_exit_code_2_and_a_line_each_naming_file_place_and_problem()
    {
        var writer = new StringWriter();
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

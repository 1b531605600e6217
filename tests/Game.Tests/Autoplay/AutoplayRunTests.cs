using System.Text.Json;
using System.Text.RegularExpressions;
using ShatterAlley.Game.Autoplay;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The bot in the real game, headless, from the main menu.</summary>
[Trait("Speed", "slow")]
public class AutoplayRunTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void From_the_main_menu_the_bot_wins_the_first_level_and_the_report_says_how(int width, int height)
    {
        GameSetup.ResetStatics();
        var engine = GameSetup.CreateEngine();
        engine.RethrowErrors = false;
        // on a tall screen the balls rest above the throw line, out of the lane's reach
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        engine.LoadSceneNow("MainMenu");
        var bot = new AutoplayDriver(1, 1);
        var runner = new HeadlessRunner(engine) { BeforeFrame = bot.BeforeFrame, StopWhen = _ => bot.Finished };
        runner.Run(120);

        Assert.Empty(engine.Errors);
        Assert.True(bot.Finished);
        // it got there the way a player does
        Assert.Equal(["MainMenu", "Levels", "Loading", "Level7"], engine.ScenesLoaded.Distinct());
        var r = Assert.Single(bot.Bot.Levels);
        Assert.True(r.Won, r.Note);
        Assert.Equal("Level7", r.Scene);
        Assert.InRange(r.BallsUsed!.Value, 1, 10);
        Assert.InRange(r.Stars, 1, 3);
        // the stars it counted on the panel are the ones the game stored
        Assert.Equal(engine.Prefs.GetInt("L1S"), r.Stars);
        Assert.Matches(new Regex(@"^\d+:\d\d$"), r.Time);
        Assert.True(r.Attempts >= 1);
        // the run ends with the bot, well before the time allowed
        Assert.True(engine.Time.UnscaledTime < 100);

        using var stream = new MemoryStream();
        Report.Write(engine, stream, GameSetup.ReportAssemblies, new Dictionary<string, Report.Section> { ["autoplay"] = bot.WriteSection });
        using var doc = JsonDocument.Parse(stream.ToArray());
        var section = doc.RootElement.GetProperty("autoplay");
        Assert.True(section.GetProperty("finished").GetBoolean());
        var level = Assert.Single(section.GetProperty("levels").EnumerateArray());
        Assert.Equal(1, level.GetProperty("number").GetInt32());
        Assert.Equal("Level7", level.GetProperty("scene").GetString());
        Assert.True(level.GetProperty("won").GetBoolean());
        Assert.Equal(r.BallsUsed, level.GetProperty("ballsUsed").GetInt32());
        Assert.Equal(r.Stars, level.GetProperty("stars").GetInt32());
        Assert.Equal(r.Time, level.GetProperty("time").GetString());
        Assert.Equal(r.Attempts, level.GetProperty("attempts").GetInt32());
    }
}

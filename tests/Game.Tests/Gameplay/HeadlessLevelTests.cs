/*
 * Runs a whole level without a window, from a recorded input script to the JSON report, and reads
 * the outcome back from that report alone. The statics are reset first because they outlive a
 * single engine. With RethrowErrors off, the empty "errors" array has to show that nothing failed.
 */
using System.Text.Json;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class HeadlessLevelTests
{
    [Fact]
    public void The_throw_script_on_Level7_reports_one_ball_used_and_the_throw_sound()
    {
        GameSetup.ResetStatics();
        var path = Path.Combine(AppContext.BaseDirectory, "Gameplay", "Fixtures", "level7-throw.txt");
        var script = InputScript.Parse(File.ReadAllText(path), path);
        var engine = GameSetup.CreateEngine();
        engine.RethrowErrors = false;
        engine.LoadSceneNow("Level7");
        new HeadlessRunner(engine, script).Run(6);

        using var stream = new MemoryStream();
        Report.Write(engine, stream, GameSetup.ReportAssemblies);
        using var report = JsonDocument.Parse(stream.ToArray());
        var root = report.RootElement;
        Assert.Equal(0, root.GetProperty("errors").GetArrayLength());
        Assert.Equal("Level7", root.GetProperty("scene").GetString());
        var statics = root.GetProperty("statics");
        // A level starts with four balls, so 3 means that the script threw exactly one.
        Assert.Equal(3, statics.GetProperty("GameManager.totalBalls").GetInt32());
        Assert.Equal(6, statics.GetProperty("GameManager.extraBalls").GetInt32());
        var sounds = root.GetProperty("sounds").EnumerateArray().Select(s => s.GetProperty("clip").GetString()).ToList();
        Assert.Contains("throw", sounds);
        Assert.DoesNotContain("power_shot", sounds);
    }
}

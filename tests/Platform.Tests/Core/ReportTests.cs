/*
 * Builds a small scene, plays half a second of it headlessly with scripted input, then writes the
 * report to memory and parses it back as JSON. The test first checks that the expected top-level
 * keys exist, then looks up values it planted itself in prefs, log, statics and the scene.
 */
using System.Text.Json;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Platform.Tests;

/// <summary>
/// The report finds these fields through the assembly passed to Report.Write and keys them as
/// "ReportFixtureStatics.Counter" and so on, so renaming the class or a field changes the expected
/// keys.
/// </summary>
public static class ReportFixtureStatics
{
    public static int Counter = 3;
    public static string? Name = "x";
    public static Behaviour? Held;
}

public class ReportTests
{
    [Fact]
    public void A_report_holds_every_field()
    {
        var catalog = new SceneCatalog().Add("Only", eng =>
        {
            var cam = eng.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            eng.CreateObject("Thing").AddComponent<TextMesh>(t => t.Text = "hello");
        });
        var e = new Engine(catalog);
        e.LoadSceneNow("Only");
        e.Prefs.SetInt("Level2", 1);
        e.Log.Write("3X");
        // Both script lines fall inside the 0.5 s run, which at 60 frames a second gives the 30
        // frames expected below.
        var runner = new HeadlessRunner(e, InputScript.Parse("0.1 press 5 5\n0.2 release 5 5"));
        runner.Run(0.5f);
        // A null static must still appear in the report, as JSON null rather than a missing key.
        ReportFixtureStatics.Held = null;

        using var ms = new MemoryStream();
        Report.Write(e, ms, [typeof(ReportTests).Assembly]);
        using var doc = JsonDocument.Parse(ms.ToArray());
        var root = doc.RootElement;
        foreach (var key in new[] { "scene", "sceneIndex", "scenesLoaded", "frames", "unscaledTime", "gameTime", "timeScale",
                                    "screen", "statics", "prefs", "objects", "log", "sounds", "errors" })
            Assert.True(root.TryGetProperty(key, out _), key);
        Assert.Equal("Only", root.GetProperty("scene").GetString());
        Assert.Equal(30, root.GetProperty("frames").GetInt32());
        Assert.Equal(3, root.GetProperty("statics").GetProperty("ReportFixtureStatics.Counter").GetInt32());
        Assert.Equal("x", root.GetProperty("statics").GetProperty("ReportFixtureStatics.Name").GetString());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("statics").GetProperty("ReportFixtureStatics.Held").ValueKind);
        Assert.Equal(1, root.GetProperty("prefs").GetProperty("Level2").GetInt32());
        var thing = root.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Thing");
        Assert.Equal("hello", thing.GetProperty("text").GetString());
        // The object's screen entry is an array of two values.
        Assert.Equal(2, thing.GetProperty("screen").GetArrayLength());
        Assert.Equal("3X", root.GetProperty("log")[0].GetString());
    }
}

/*
 * Builds a scene through LevelErrorScene.BuildLevelOrError from a text that is good, broken or
 * absent, then runs the test engine to see what the player gets. Load puts the scene in a fresh
 * catalog and starts it; the tests then step time and look at the objects, the log and the current
 * scene. The static constructor registers a piece type that fails only while the level is built, a
 * case no text could cause with valid built-in pieces alone.
 */
using ShatterAlley.Game.Levels;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>A level whose file cannot be used shows what is wrong and goes back to the level selection;
/// it never takes the game down.</summary>
public class LevelErrorScreenTests
{
    private const string Scene = "Level9";

    /// <summary>
    /// Runs before the rows are first read, so Parse knows the type. The outer function reads the
    /// piece and succeeds; the returned one throws when the level is built. The registration is
    /// static and is not undone here, so other tests in the same run can meet this type.
    /// </summary>
    static LevelErrorScreenTests() =>
        LevelPieces.Register("test trap", p =>
        {
            p.Vector("position");
            return _ => throw new InvalidOperationException("the trap went off");
        });

    /// <summary>The game's scenes with <see cref="Scene"/> built from the given file text (null: no file).</summary>
    private static TestEngine Load(string? text)
    {
        var catalog = GameSetup.CreateCatalog();
        var file = text == null ? null : LevelFile.Parse($"levels/{Scene}.json", text);
        // The added name differs from the plain scene name, while the builder still gets "Level9",
        // the name its messages must show even when there is no file.
        catalog.Add(Scene + " Test", e => LevelErrorScene.BuildLevelOrError(e, Scene, file));
        var t = new TestEngine(catalog: catalog);
        t.Load(Scene + " Test");
        return t;
    }

    private static string Text(TestEngine t, string name) => t.Find(name).GetComponent<UIText>()!.Text;

    /// <summary>
    /// Rows give the start of the message. With several errors the screen shows the first and
    /// counts the others: the bad z comes with "(and 1 more)" for the unknown type.
    /// </summary>
    public static TheoryData<string?, string> Unusable => new()
    {
        { null, "levels/Level9.json: $: there is no level file for this scene" },
        { "{\"pieces\": ", "levels/Level9.json: line 1, column 12: not valid JSON" },
        { "", "levels/Level9.json: $: the file is empty" },
        { """{"pieces": [{"type": "bottles", "position": [0, 1, 30]}, {"type": "cannon"}]}""",
          "levels/Level9.json: $.pieces[0].position[2]: z = 30 is outside the play area (z from 0.5 to 10) (and 1 more)" },
        { """{"pieces": [{"type": "platform", "position": [0, 1, 3]}]}""", "levels/Level9.json: $.pieces: the level starts with no target" },
        { """{"pieces": [{"type": "bottles", "position": [0, 1, 3]}, {"type": "test trap", "position": [0, 1, 4]}]}""",
          "levels/Level9.json: $: the level could not be built: InvalidOperationException: the trap went off" },
        { """{"pieces": [{"type": "bottles", "position": [0, 1, 3]}, {"type": "can", "position": [0, 1, 3]}]}""",
          "levels/Level9.json: $.pieces[1]: reaches" },
        { "{\"pieces\": [" + string.Join(", ", Enumerable.Repeat("""{"type": "bottles", "position": [0, 1, 3], "count": 30}""", 11)) + "]}",
          "levels/Level9.json: $.pieces[10]: the level's breakable targets pass 300 here (330 in all)" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_level_shows_the_problem_and_returns_to_the_levels_after_three_seconds(string? text, string problem)
    {
        var t = Load(text);
        t.Frames(2);
        Assert.Equal(LevelErrorScene.Title, Text(t, "Title"));
        Assert.StartsWith(problem, Text(t, "Problem"));
        // nothing of the level is left to play
        Assert.DoesNotContain(t.Engine.AllObjects(), o => o.Name is "GameManager" or "LevelBottles" || o.Tag == "Player");
        // The instance is static, so it has to be checked apart from the scene's objects.
        Assert.Null(GameManager.instance);
        Assert.Contains(t.Engine.Log.Lines, l => l.Contains(problem, StringComparison.Ordinal));

        // The two steps close in on the delay: the message is still up after 2.8 seconds and gone
        // after 3.2.
        t.Seconds(2.8f);
        Assert.Equal(Scene + " Test", t.Engine.CurrentSceneName);
        t.Seconds(0.4f);
        Assert.Equal("Levels", t.Engine.CurrentSceneName);
        Assert.Empty(t.Engine.Errors);
    }

    [Fact]
    public void A_level_left_paused_does_not_hold_the_message_up()
    {
        var catalog = GameSetup.CreateCatalog();
        catalog.Add("Broken", e => LevelErrorScene.BuildLevelOrError(e, "Broken", null));
        var t = new TestEngine(catalog: catalog);
        // Set before loading, as a paused level would leave it; the countdown must therefore run
        // on unscaled time.
        t.Engine.Time.Scale = 0;
        t.Load("Broken");
        t.Seconds(3.2f);
        Assert.Equal("Levels", t.Engine.CurrentSceneName);
    }

    [Fact]
    public void A_good_file_builds_its_level_in_place_of_the_message()
    {
        var t = Load("""{"theme": "night", "pieces": [{"type": "bottles", "position": [0, 1, 3]}]}""");
        Assert.Equal(1, t.Find("LevelBottles").Transform.ChildCount);
        Assert.DoesNotContain(t.Engine.AllObjects(), o => o.Name == "Level Error");
        Assert.NotNull(GameManager.instance);
    }
}

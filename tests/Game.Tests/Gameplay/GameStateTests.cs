using Xunit;

namespace ShatterAlley.Game.Tests;

public class GameStateTests
{
    [Theory]
    [InlineData(1, "Level7")]
    [InlineData(2, "Level8")]
    [InlineData(8, "Level14")]
    [InlineData(9, "Level16")]
    [InlineData(50, "Level57")]
    public void Selection_opens_the_scene_of_a_level(int level, string scene) =>
        Assert.Equal(scene, GameState.SelectionScene(level));

    [Theory]
    [InlineData(2, "Level8")]
    [InlineData(8, "Level14")]
    [InlineData(9, "Level15")]
    [InlineData(51, "Level57")]
    public void Chain_plays_a_level_number_in_its_scene(int level, string scene) =>
        Assert.Equal(scene, GameState.ChainScene(level));

    [Theory]
    [InlineData(0)]
    [InlineData(51)]
    public void Selection_has_no_button_outside_1_to_50(int level) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GameState.SelectionScene(level));

    [Theory]
    [InlineData(1)]
    [InlineData(52)]
    public void Chain_never_reaches_1_or_52(int level) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GameState.ChainScene(level));

    [Fact]
    public void Record_keys()
    {
        Assert.Equal("Level2", GameState.UnlockKey(2));
        Assert.Equal("L3S", GameState.StarKey(3));
    }

    [Fact]
    public void Every_scene_of_both_mappings_is_in_the_catalogue()
    {
        var catalog = GameSetup.CreateCatalog();
        for (var n = 1; n <= 50; n++) Assert.True(catalog.Contains(GameState.SelectionScene(n)));
        for (var n = 2; n <= 51; n++) Assert.True(catalog.Contains(GameState.ChainScene(n)));
    }
}

/*
 * Pins down the two ways a level number maps to a scene name, and the keys of the stored records.
 * Selection numbers run from 1 to 50 and leave out Level15, while chain numbers run from 2 to 51
 * without a gap, so from 9 on the same number means a different scene in each. Hand-picked cases
 * fix the ends and the jump; loops then check both mappings against the scene catalogue and
 * against their inverses.
 */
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
        Assert.Equal(scene, LevelNumbers.SelectionScene(level));

    /// <summary>
    /// In these cases the scene is the number plus 6, so 9 gives Level15. Selection adds 6 only up
    /// to 8 and 7 from 9 on, which is why its 9 gives Level16 and both end at Level57.
    /// </summary>
    [Theory]
    [InlineData(2, "Level8")]
    [InlineData(8, "Level14")]
    [InlineData(9, "Level15")]
    [InlineData(51, "Level57")]
    public void Chain_plays_a_level_number_in_its_scene(int level, string scene) =>
        Assert.Equal(scene, LevelNumbers.ChainScene(level));

    [Theory]
    [InlineData(0)]
    [InlineData(51)]
    public void Selection_has_no_button_outside_1_to_50(int level) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelNumbers.SelectionScene(level));

    [Theory]
    [InlineData(1)]
    [InlineData(52)]
    public void Chain_never_reaches_1_or_52(int level) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelNumbers.ChainScene(level));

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
        for (var n = 1; n <= LevelNumbers.SelectionLevels; n++) Assert.True(catalog.Contains(LevelNumbers.SelectionScene(n)));
        for (var n = 2; n <= LevelNumbers.ChainLevels; n++) Assert.True(catalog.Contains(LevelNumbers.ChainScene(n)));
    }

    [Fact]
    public void Scene_to_level_number_undoes_both_mappings()
    {
        for (var n = 1; n <= LevelNumbers.SelectionLevels; n++)
            Assert.Equal(n, LevelNumbers.SelectionLevelOf(LevelNumbers.SelectionScene(n)));
        for (var m = 2; m <= LevelNumbers.ChainLevels; m++)
            Assert.Equal(m, LevelNumbers.ChainLevelOf(LevelNumbers.ChainScene(m)));
        // ChainScene throws for 1, so the loop above has to start at 2 and Level7 needs its own
        // check.
        Assert.Equal(1, LevelNumbers.ChainLevelOf("Level7"));
        // only the chain reaches Level15; menus and scenes outside the play range have no number
        Assert.Equal(0, LevelNumbers.SelectionLevelOf("Level15"));
        // "Level+9" is here because a plain integer parse of the suffix would accept it as 9.
        foreach (var other in new[] { "MainMenu", "Level6", "Level58", "Level", "Level+9", "Showcase" })
        {
            Assert.Equal(0, LevelNumbers.ChainLevelOf(other));
            Assert.False(LevelNumbers.IsPlayScene(other));
        }
    }

    [Fact]
    public void The_play_scenes_are_the_catalogue_s_levels_in_order()
    {
        var catalog = GameSetup.CreateCatalog();
        var play = catalog.Names.Where(LevelNumbers.IsPlayScene).ToList();
        Assert.Equal(LevelNumbers.PlayScenes(), play);
        Assert.Equal(LevelNumbers.ChainLevels, play.Count);
        Assert.Equal("Level7", play[0]);
        Assert.Equal("Level57", play[^1]);
    }
}

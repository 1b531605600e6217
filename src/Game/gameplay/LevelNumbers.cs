namespace ShatterAlley.Game;

/// <summary>How level numbers and play scenes go together; every count and mapping of levels is read from here.
/// The play scenes are "Level7" to "Level57". The next-level chain plays level m (1 to 51) in scene
/// "Level(m + 6)"; the level selection has buttons for levels 1 to 50, and opens level n in the chain's scene
/// up to level 8 and in the scene one further on from level 9 (scene "Level15" is reached only by the chain).</summary>
public static class LevelNumbers
{
    /// <summary>Level numbers along the next-level chain: 1 to 51.</summary>
    public const int ChainLevels = 51;
    /// <summary>Levels with a button on the level selection: 1 to 50.</summary>
    public const int SelectionLevels = 50;
    /// <summary>The number in the name of the first play scene, "Level7".</summary>
    public const int FirstScene = 7;
    /// <summary>The number in the name of the last play scene, "Level57".</summary>
    public const int LastScene = FirstScene + ChainLevels - 1;
    /// <summary>The first selection level whose scene is one further on than the chain's.</summary>
    public const int SelectionSkipsFrom = 9;

    /// <summary>The name of play scene number <paramref name="sceneNumber"/>, such as "Level7".</summary>
    public static string SceneName(int sceneNumber) => "Level" + sceneNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every play scene, "Level7" to "Level57", in order.</summary>
    public static IEnumerable<string> PlayScenes()
    {
        for (var n = FirstScene; n <= LastScene; n++) yield return SceneName(n);
    }

    /// <summary>The number of a play scene's name ("Level12" is 12), or 0 for any other scene.</summary>
    public static int SceneNumber(string sceneName) =>
        sceneName.StartsWith("Level", StringComparison.Ordinal) &&
        int.TryParse(sceneName.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) &&
        n is >= FirstScene and <= LastScene
            ? n
            : 0;

    /// <summary>Whether a scene is one of the play levels.</summary>
    public static bool IsPlayScene(string sceneName) => SceneNumber(sceneName) > 0;

    /// <summary>Scene that the level-selection screen opens for level n (1 to 50).</summary>
    public static string SelectionScene(int level)
    {
        if (level is < 1 or > SelectionLevels) throw new ArgumentOutOfRangeException(nameof(level), $"level {level} has no button");
        return SceneName(level < SelectionSkipsFrom ? level + FirstScene - 1 : level + FirstScene);
    }

    /// <summary>Scene that the next-level chain plays level number m in (2 to 51; level 1 is the first scene).</summary>
    public static string ChainScene(int level)
    {
        if (level is < 2 or > ChainLevels) throw new ArgumentOutOfRangeException(nameof(level), $"level {level} is not reached by the chain");
        return SceneName(level + FirstScene - 1);
    }

    /// <summary>The level number the chain plays in a scene ("Level7" is 1), or 0 for a scene that is no play level.</summary>
    public static int ChainLevelOf(string sceneName) => SceneNumber(sceneName) is var n and > 0 ? n - FirstScene + 1 : 0;

    /// <summary>The level number the selection opens a scene for, or 0 when no button opens it ("Level15").</summary>
    public static int SelectionLevelOf(string sceneName)
    {
        var n = SceneNumber(sceneName);
        if (n == 0) return 0;
        var level = n - FirstScene + 1;
        if (level < SelectionSkipsFrom) return level;
        return level == SelectionSkipsFrom ? 0 : level - 1;
    }
}

using ShatterAlley.Platform;

namespace ShatterAlley.Game;

/// <summary>Stored progress records and the level-number-to-scene mappings.</summary>
public static class GameState
{
    /// <summary>Key of the unlock flag of level n, such as "Level2".</summary>
    public static string UnlockKey(int level) => "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Key of the star record of level n, such as "L3S".</summary>
    public static string StarKey(int level) => "L" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "S";

    /// <summary>Scene that the level-selection screen opens for level n (1 to 50).</summary>
    public static string SelectionScene(int level)
    {
        if (level is < 1 or > 50) throw new ArgumentOutOfRangeException(nameof(level), $"level {level} has no button");
        return "Level" + (level <= 8 ? level + 6 : level + 7).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Scene that the next-level chain plays level number m in (2 to 51).</summary>
    public static string ChainScene(int level)
    {
        if (level is < 2 or > 51) throw new ArgumentOutOfRangeException(nameof(level), $"level {level} is not reached by the chain");
        return "Level" + (level + 6).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Level 1 is always open; level n from 2 on only when its flag is exactly 1.</summary>
    public static bool IsUnlocked(Prefs prefs, int level) => level == 1 || prefs.GetInt(UnlockKey(level)) == 1;
}

namespace ShatterAlley.Game;

/// <summary>Stored progress records: unlock flags and stars by level number (the scenes they play in are
/// <see cref="LevelNumbers"/>'s).</summary>
public static class GameState
{
    /// <summary>Key of the unlock flag of level n, such as "Level2".</summary>
    public static string UnlockKey(int level) => "Level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Key of the star record of level n, such as "L3S".</summary>
    public static string StarKey(int level) => "L" + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + "S";

    /// <summary>Level 1 is always open; level n from 2 on only when its flag is exactly 1.</summary>
    public static bool IsUnlocked(Prefs prefs, int level) => level == 1 || prefs.GetInt(UnlockKey(level)) == 1;
}

using ShatterAlley.Platform;

namespace ShatterAlley.Game;

/// <summary>The level controller: outcome panels, pause, navigation and the next-level chain.</summary>
public class GUICOntroller : Behaviour
{
    /// <summary>The current level is lost.</summary>
    public static bool GameOver;
    /// <summary>The current level is won.</summary>
    public static bool LevelComplete;
    /// <summary>The level score that the results panel shows and counts up.</summary>
    public static int Score;
}

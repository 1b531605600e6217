using ShatterAlley.Platform;

namespace ShatterAlley.Game;

/// <summary>The loading screen: spins its icon, waits, then loads <see cref="LevelName"/>.</summary>
public class Loading : Behaviour
{
    /// <summary>The scene that the loading screen loads.</summary>
    public static string? LevelName;
}

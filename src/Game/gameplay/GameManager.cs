using ShatterAlley.Platform;

namespace ShatterAlley.Game;

/// <summary>The level manager's shared counters (the behaviour itself comes with the gameplay branch).</summary>
public class GameManager : Behaviour
{
    /// <summary>Balls in hand in the current level.</summary>
    public static int totalBalls;
    /// <summary>Balls in reserve in the current level.</summary>
    public static int extraBalls;
    /// <summary>Targets in the container when the level started.</summary>
    public static int CompleteScore;
}

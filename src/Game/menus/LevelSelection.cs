using ShatterAlley.Platform;

namespace ShatterAlley.Game;

/// <summary>The level-selection screen.</summary>
public class LevelSelection : Behaviour
{
    /// <summary>The level number being played: 1 to 50 from this screen, up to 51 along the chain, 0 otherwise.</summary>
    public static int LeveNo;
    /// <summary>A ball count kept for the swipe-throw controllers.</summary>
    public static float BallCount;
}

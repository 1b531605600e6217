using ShatterAlley.Platform;

namespace ShatterAlley.Game;

/// <summary>The one sound bank of the run; it survives scene loads.</summary>
public class SoundsManager : Behaviour
{
    /// <summary>The live bank, or none.</summary>
    public static SoundsManager? instance;
}

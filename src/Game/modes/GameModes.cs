namespace ShatterAlley.Game.Modes;

/// <summary>One of the four extra ways to play: the scene that holds it, what the modes screen calls it,
/// its goal in one line and the stored key of its best score.</summary>
public sealed record ModeInfo(string Scene, string Title, string Goal)
{
    /// <summary>Stored key of the mode's best score, an integer like the level records.</summary>
    public string BestKey => "Best" + Scene;

    /// <summary>The best score stored for this mode; 0 when it was never won or scored.</summary>
    public int Best(Prefs prefs) => prefs.GetInt(BestKey);

    /// <summary>The best as the modes screen shows it.</summary>
    public string BestText(Prefs prefs)
    {
        var best = Best(prefs);
        return best > 0 ? "Best " + best.ToString(CultureInfo.InvariantCulture) : "No best yet";
    }
}

/// <summary>The modes a player reaches from the main menu's Modes button, in the order the screen lists them.</summary>
public static class GameModes
{
    public const string SwipeRange = "SwipeRange";
    public const string SideRange = "SideRange";
    public const string KickRange = "KickRange";
    public const string Sandbox = "Sandbox";
    /// <summary>The screen that lists the modes.</summary>
    public const string ScreenScene = "Modes";

    /// <summary>Targets a kick run must knock down to be won.</summary>
    public const int KickGoalTargets = 5;
    public const int Kicks = 5;
    /// <summary>Seconds a sandbox run lasts.</summary>
    public const float SandboxSeconds = 90;
    public const int SandboxFalls = 3;
    public const int PickUps = 12;

    public static readonly IReadOnlyList<ModeInfo> All =
    [
        new(SwipeRange, "Swipe Range", "Knock down every target with four balls"),
        new(SideRange, "Side Range", "Clear both ends of the lane with three balls"),
        new(KickRange, "Kick Range", $"Knock down {KickGoalTargets} targets in {Kicks} kicks"),
        new(Sandbox, "Sandbox", $"Roll into all {PickUps} pick-ups in {SandboxSeconds:0} seconds"),
    ];

    /// <summary>The mode held by a scene, or null when the scene is not a mode.</summary>
    public static ModeInfo? Find(string? scene) => All.FirstOrDefault(m => m.Scene == scene);
}

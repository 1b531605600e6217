namespace ShatterAlley.Game.Levels;

/// <summary>The looks a level file can ask for with "theme": every ten levels the game changes its
/// sky, ground, walls and the scenery around the stall.</summary>
public static class Themes
{
    public const string Meadow = "meadow";
    public const string Harbour = "harbour";
    public const string Desert = "desert";
    public const string Night = "night";
    public const string Factory = "factory";

    /// <summary>Every theme, in the order the levels meet them.</summary>
    public static readonly IReadOnlyList<string> Names = [Meadow, Harbour, Desert, Night, Factory];

    /// <summary>The theme the levels of a level number wear: 1-10, 11-20, 21-30, 31-40, then 41 on.</summary>
    public static string ForLevel(int levelNumber) => Names[Math.Clamp((levelNumber - 1) / 10, 0, Names.Count - 1)];

    /// <summary>Frame part: the level wears its theme's look, its pieces too once they are built.</summary>
    internal static void Dress(PlayLevelFrame f)
    {
        if (f.Theme == null) return;
        ThemeLooks.Dress(f, ThemeLooks.For(f.Theme));
        f.PiecesBuilt += frame => ThemeLooks.DressPieces(frame, ThemeLooks.For(frame.Theme!));
    }
}

namespace ShatterAlley.Game.Levels;

/// <summary>Checks level files the way the game will use them: read cleanly, stay within the limits,
/// build, start with at least one target, and hold nothing the player would find broken.</summary>
public static class LevelCheck
{
    /// <summary>Every play scene has its file, and every shipped file passes <see cref="Check(LevelFile, string)"/>.</summary>
    public static IReadOnlyList<LevelError> All()
    {
        var problems = new List<LevelError>();
        foreach (var scene in LevelNumbers.PlayScenes())
            if (!LevelFile.Exists(scene))
                problems.Add(new LevelError($"levels/{scene}.json", "$", "missing: every play scene needs its level file"));
        foreach (var name in LevelFile.Names) problems.AddRange(Check(LevelFile.Load(name)!, name));
        foreach (var stray in LevelFile.StrayFiles())
            problems.Add(new LevelError(stray, "$", "no play scene has this name (they are Level7 to Level57), so no level plays it"));
        return problems;
    }

    /// <summary>The problems of one level file played as <paramref name="sceneName"/>; empty when it is fine.</summary>
    public static IReadOnlyList<LevelError> Check(LevelFile file, string sceneName)
    {
        if (file.Errors.Count > 0) return file.Errors;
        if (WrongNumbers(file, sceneName) is { } wrong) return [wrong];
        var limits = LevelContents.Limits(file);
        if (limits.Count > 0) return limits;
        using var engine = new Engine(seed: 1);
        try
        {
            var frame = PlayLevel.Build(engine, sceneName, file);
            return frame.LevelBottles.Transform.ChildCount == 0 ? [NoTarget(file)] : LevelContents.Check(frame, file);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return [BuildFailed(file, e)];
        }
    }

    /// <summary>The file's "levels" against the numbers that play its scene; null when they agree or it does not say.</summary>
    public static LevelError? WrongNumbers(LevelFile file, string sceneName)
    {
        if (file.Plays is not { } says) return null;
        var plays = new LevelPlays(LevelNumbers.ChainLevelOf(sceneName), LevelNumbers.SelectionLevelOf(sceneName) is > 0 and var n ? n : null);
        return says == plays ? null : new LevelError(file.Source, "$.levels",
            $"the file says it plays {Describe(says)}, but {sceneName} is {Describe(plays)} (the numbering is LevelNumbers')");
    }

    private static string Describe(LevelPlays p) =>
        $"chain level {p.Chain}" + (p.Selection is { } s ? $" and selection level {s}" : " and no selection level");

    public static LevelError NoTarget(LevelFile file) =>
        new(file.Source, "$.pieces", "the level starts with no target: give it a \"bottles\" group or a \"belt\" that carries one");

    public static LevelError BuildFailed(LevelFile file, Exception e) =>
        new(file.Source, "$", $"the level could not be built: {e.GetType().Name}: {e.Message}");
}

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

    public static LevelError NoTarget(LevelFile file) =>
        new(file.Source, "$.pieces", "the level starts with no target: give it a \"bottles\" group or a \"belt\" that carries one");

    public static LevelError BuildFailed(LevelFile file, Exception e) =>
        new(file.Source, "$", $"the level could not be built: {e.GetType().Name}: {e.Message}");
}

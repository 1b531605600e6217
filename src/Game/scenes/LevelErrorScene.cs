namespace ShatterAlley.Game.Scenes;

/// <summary>Opens a play level, or, when its file cannot be used, a short message that leads back to the
/// level selection. A broken level file never takes the game down.</summary>
public static class LevelErrorScene
{
    public const string Title = "This level could not be loaded";
    public const float ReturnDelay = 3;

    /// <summary>Builds the level of <paramref name="sceneName"/> from its shipped file, or the message screen.</summary>
    public static void BuildLevelOrError(Engine engine, string sceneName)
    {
        LevelFile? file = null;
        string? problem = null;
        try
        {
            file = LevelFile.Load(sceneName);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            problem = new LevelError($"levels/{sceneName}.json", "$", "cannot be read: " + e.Message).ToString();
        }
        engine.Build(() => BuildLevelOrError(engine, sceneName, file, problem));
    }

    /// <summary>Builds a level from <paramref name="file"/>; a missing file, a file with errors, a level
    /// that fails to build or that would start without a target shows the message screen instead.
    /// Returns the level's frame, or null when the message screen was built.</summary>
    public static PlayLevelFrame? BuildLevelOrError(Engine engine, string sceneName, LevelFile? file, string? problem = null)
    {
        if (problem == null && file == null) problem = new LevelError($"levels/{sceneName}.json", "$", "there is no level file for this scene").ToString();
        if (problem == null && file!.Errors.Count > 0) problem = First(file.Errors);
        if (problem == null && LevelContents.Limits(file!) is { Count: > 0 } limits) problem = First(limits);
        if (problem == null)
        {
            PlayLevelFrame? frame = null;
            var before = new HashSet<SceneObject>(engine.Roots);
            engine.Build(() =>
            {
                try
                {
                    frame = PlayLevel.Build(engine, sceneName, file);
                    if (frame.LevelBottles.Transform.ChildCount == 0) problem = LevelCheck.NoTarget(file!).ToString();
                    else if (LevelContents.Check(frame, file!) is { Count: > 0 } faults) problem = First(faults);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    problem = LevelCheck.BuildFailed(file!, e).ToString();
                }
                if (problem == null) return;
                // the half-built level goes before any of its behaviours wake up
                foreach (var root in engine.Roots.Where(r => !before.Contains(r)).ToArray())
                {
                    root.SetActive(false);
                    engine.Destroy(root);
                }
                engine.UISound = null;
                BuildMessage(engine, problem);
            });
            return problem == null ? frame : null;
        }
        engine.Build(() => BuildMessage(engine, problem));
        return null;
    }

    private static string First(IReadOnlyList<LevelError> errors) =>
        errors[0] + (errors.Count > 1 ? $" (and {errors.Count - 1} more)" : "");

    /// <summary>The message screen: the title, the problem, and the way back.</summary>
    public static SceneObject BuildMessage(Engine engine, string problem)
    {
        MenuWidgets.Camera(engine, Vector3.Zero, Quaternion.Identity,
            Color.FromBytes(0x1A, 0x10, 0x14), Color.FromBytes(0x3A, 0x1E, 0x26));
        var canvas = MenuWidgets.Canvas(engine, "Level Error");
        MenuWidgets.Label(engine, "Title", canvas, Title, 0, 160, 500, 140, 44, Color.FromBytes(0xFF, 0xD2, 0x6E));
        MenuWidgets.Label(engine, "Problem", canvas, problem, 0, -20, 480, 220, 24, Color.FromBytes(0xF0, 0xE6, 0xE6));
        MenuWidgets.Label(engine, "Returning", canvas, "Back to the levels…", 0, -220, 420, 60, 28, Color.FromBytes(0xB8, 0xC4, 0xDA));
        canvas.AddComponent<LevelLoadError>(b => { b.problem = problem; b.delay = ReturnDelay; });
        return canvas;
    }
}

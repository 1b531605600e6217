using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;

namespace ShatterAlley.Game;

/// <summary>Puts the game together: its scene catalogue and a ready engine.</summary>
public static class GameSetup
{
    /// <summary>The scenes of the game, "MainMenu" first.</summary>
    public static SceneCatalog CreateCatalog() => GameScenes.Create();

    /// <summary>An engine holding the game, with no scene loaded yet.</summary>
    public static Engine CreateEngine(Prefs? prefs = null, int seed = 1, string? bundleDirectory = null)
    {
        var engine = new Engine(CreateCatalog(), prefs, bundleDirectory, seed);
        engine.Services.Bridge ??= DesktopBridge.For(engine);
        return engine;
    }

    /// <summary>The assemblies whose public statics reports list.</summary>
    public static System.Reflection.Assembly[] ReportAssemblies => [typeof(GameSetup).Assembly];
}

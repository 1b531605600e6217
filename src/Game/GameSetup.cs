using System.Diagnostics.CodeAnalysis;
using System.Reflection;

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
        // the music drops under the win and lose sounds
        engine.Audio.Music.DuckUnder("win_1", "win_2", "win_3", "lose_1", "lose_2", "lose_3");
        return engine;
    }

    /// <summary>Sets the game's statics (the level being played, score, flags, caches that are not fixed) back to
    /// what a new process starts with, so several runs in one process (tests, benchmarks) each start fresh.
    /// The game keeps none of its statics with an initial value, so zero is the fresh state.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "the native build keeps the game's assembly whole")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "the native build keeps the game's assembly whole")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "the native build keeps the game's assembly whole")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the native build keeps the game's assembly whole")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "only tests and benchmarks reset the statics; the game's value types are kept whole with it")]
    public static void ResetStatics()
    {
        foreach (var t in typeof(GameSetup).Assembly.GetTypes())
        {
            if (t.IsGenericTypeDefinition) continue;
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly || f.Name.Contains('<')) continue;
                f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
            }
        }
    }

    /// <summary>The assemblies whose public statics reports list.</summary>
    public static System.Reflection.Assembly[] ReportAssemblies => [typeof(GameSetup).Assembly];
}

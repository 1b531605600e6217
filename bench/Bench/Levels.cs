// the benchmarks' storm of breaks is the game's own driver (the game's executable runs the same one)
global using BreakDriver = ShatterAlley.Game.Timing.StormDriver;
using System.Numerics;
using System.Reflection;
using ShatterAlley.Game;
using ShatterAlley.Game.Timing;
using ShatterAlley.Game.Levels;
using ShatterAlley.Platform;

namespace ShatterAlley.Bench;

/// <summary>Play levels in a headless engine: loading, pressing start, running.</summary>
internal static class Levels
{
    public const float Dt = HeadlessRunner.FrameStep;

    /// <summary>A fresh engine: statics reset, no stored progress, a 540x960 screen, the same time of day in every run.</summary>
    public static Engine NewEngine() => ColdRun.NewEngine();

    public static SceneObject? Find(Engine e, string name)
    {
        foreach (var o in e.AllObjects())
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Presses and releases the pointer on the middle of a screen element, through the real input path.</summary>
    public static bool Tap(Engine e, string name) => ColdRun.Tap(e, name);

    public static void Run(Engine e, float seconds) => ColdRun.Run(e, seconds);

    /// <summary>Frames at the pace of a window (60 a second, wall clock), as a player goes through the menus.</summary>
    public static void Paced(Engine e, float seconds) => ColdRun.Paced(e, seconds);

    /// <summary>The scene's shared fragmenter, if it has one.</summary>
    public static Fragmenter? SceneFragmenter(Engine e)
    {
        var found = new List<Fragmenter>();
        e.CollectActive(found);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>The level loaded, its start button pressed and the home screen gone.</summary>
    public static Engine Started(string level) => ColdRun.Started(level);

    /// <summary>The play levels that have a data file.</summary>
    public static IReadOnlyList<string> WithFiles() => LevelFile.Names;
}

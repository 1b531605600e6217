using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace ShatterAlley.Game.Content;

/// <summary>Makes the game's textures, meshes and sounds, and compiles its code, on background threads
/// while the window opens and the menus show, so the main menu and the first level find them ready.
/// Every item is made from its own fixed seed and cached once, so which thread makes it first changes
/// nothing in the game.</summary>
public static class Warmup
{
    private static int _started;

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    public static void StartInBackground()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        new Thread(Content) { IsBackground = true, Name = "content warm-up", Priority = ThreadPriority.BelowNormal }.Start();
        // a native build has no code left to compile
        if (RuntimeFeature.IsDynamicCodeCompiled)
            new Thread(Code) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static void Content()
    {
        // textures and meshes first (the menu shows some), then a level file read once (the reader and the
        // piece registry are slow the first time), sounds after
        Touch(typeof(Textures));
        Touch(typeof(Meshes));
        Safely(() => Levels.LevelFile.Load("Level7"));
        // how the bottles break, so the first level cuts none of them
        foreach (var mesh in new[] { Meshes.WineBottle(), Meshes.BeerBottle(), Meshes.SodaBottle(), Meshes.FlaskBottle(), Meshes.Jar() })
            Safely(() => Platform.Fragmenter.Precut(mesh, System.Numerics.Vector3.One));
        Touch(typeof(Sounds));
    }

    /// <summary>Reads every cached item a content class offers without arguments.</summary>
    private static void Touch([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods)] Type content)
    {
        foreach (var p in content.GetProperties(BindingFlags.Public | BindingFlags.Static))
            if (p.GetIndexParameters().Length == 0) Safely(() => p.GetValue(null));
        foreach (var m in content.GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.GetParameters().Length == 0 && !m.IsSpecialName && !m.ContainsGenericParameters && m.ReturnType != typeof(void))
                Safely(() => m.Invoke(null, null));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "runs only under the just-in-time compiler, where nothing is trimmed")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "runs only under the just-in-time compiler, where nothing is trimmed")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "runs only under the just-in-time compiler, where nothing is trimmed")]
    private static void Code()
    {
        // the game's own code, then the engine's, compiled ahead of its first call
        foreach (var asm in new[] { typeof(Warmup).Assembly, typeof(Platform.Engine).Assembly, typeof(Jitter2.World).Assembly })
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                    if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null)
                        Safely(() => RuntimeHelpers.PrepareMethod(m.MethodHandle));
                foreach (var c in t.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                    if (c.GetMethodBody() != null) Safely(() => RuntimeHelpers.PrepareMethod(c.MethodHandle));
            }
        }
    }

    private static void Safely(Action a)
    {
        try { a(); }
        catch (Exception)
        {
            // a warm-up that fails leaves the work to the first real use
        }
    }
}

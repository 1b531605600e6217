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
    // threads still at their work, and the same until the last of them has also tidied the heap
    private static int _working;
    private static int _running;

    /// <summary>True once every warm-up thread started has finished its work and the heap is tidied after
    /// them (and before any has started).</summary>
    public static bool Idle => Volatile.Read(ref _running) == 0;

    /// <summary>The classes whose cached content the warm-up makes, in this order (sounds last).</summary>
    internal static readonly (Type Type, Action Touch)[] Made =
    [
        (typeof(Textures), () => Touch(typeof(Textures))),
        (typeof(Scenes.ThemeTextures), () => Touch(typeof(Scenes.ThemeTextures))),
        (typeof(Meshes), () => Touch(typeof(Meshes))),
        (typeof(Sounds), () => Touch(typeof(Sounds))),
    ];

    /// <summary>Starts the warm-up once per process; later calls do nothing. A game that plays no sound at all
    /// (started muted, with no sound output) makes no music and no sound samples: nothing would play them.</summary>
    public static void StartInBackground(bool sound = true)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        var work = new List<(string, Action)> { ("content warm-up", () => Content(sound)) };
        // the main menu asks for its music at once, the levels' pieces come after
        if (sound) work.Add(("music warm-up", () => { foreach (var piece in Music.Names) Safely(() => Music.Piece(piece)); }));
        // a native build has no code left to compile
        if (RuntimeFeature.IsDynamicCodeCompiled) work.Add(("code warm-up", Code));
        Run(work);
    }

    /// <summary>Runs each piece of work on a thread of its own; the last to finish waits for the compiler and
    /// tidies the heap (see <see cref="Settle"/>) before the warm-up counts as idle.</summary>
    internal static void Run(IReadOnlyList<(string Name, Action Work)> work)
    {
        // counted before any starts, so one that ends at once does not find the others not yet begun
        Interlocked.Add(ref _working, work.Count);
        Interlocked.Add(ref _running, work.Count);
        foreach (var (name, w) in work)
            new Thread(() =>
            {
                try { w(); }
                finally
                {
                    if (Interlocked.Decrement(ref _working) == 0) Settle();
                    Interlocked.Decrement(ref _running);
                }
            }) { IsBackground = true, Name = name, Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>The warm-up leaves tens of MB of garbage, and the collections it set off (background ones,
    /// and the runtime's own work after a full one, which makes a little garbage of its own) would otherwise
    /// finish while the player sits in the menu, the first thing there to allocate. One full collection and its
    /// finalizers here, a few milliseconds, leave the collector nothing to do until the game allocates again.</summary>
    private static void TidyHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    /// <summary>The quiet that counts as the compiler being done, and the longest the warm-up waits for it.</summary>
    internal static readonly TimeSpan CompilerQuiet = TimeSpan.FromMilliseconds(250), CompilerWaitAtMost = TimeSpan.FromSeconds(5);

    /// <summary>The code the warm-up ran often is compiled once more, optimised, by the runtime on a thread of
    /// its own, from a queue that runs on after the warm-up's threads end; that thread makes a little garbage as
    /// it goes (a frame of 49,200 B in the menu at rest, now and then). The warm-up waits until nothing has been
    /// compiled for a quarter of a second (at most five seconds), then tidies the heap.</summary>
    private static void Settle()
    {
        if (RuntimeFeature.IsDynamicCodeCompiled) WaitForTheCompiler(CompilerQuiet, CompilerWaitAtMost);
        TidyHeap();
    }

    internal static void WaitForTheCompiler(TimeSpan quiet, TimeSpan atMost)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var count = System.Runtime.JitInfo.GetCompiledMethodCount();
        var since = waited.Elapsed;
        while (waited.Elapsed < atMost && waited.Elapsed - since < quiet)
        {
            Thread.Sleep(20);
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == count) continue;
            count = now;
            since = waited.Elapsed;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "the content classes are the game's own, kept whole in the native build")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "the content classes are the game's own, kept whole in the native build")]
    private static void Content(bool sound)
    {
        // textures and meshes first (the menu shows some), then a level file read once (the reader and the
        // piece registry are slow the first time), sounds after
        foreach (var (_, touch) in Made[..^1]) touch();
        Safely(() => Levels.LevelFile.Load("Level7"));
        // how the bottles break, so the first level cuts none of them
        foreach (var mesh in new[] { Meshes.WineBottle(), Meshes.BeerBottle(), Meshes.SodaBottle(), Meshes.FlaskBottle(), Meshes.Jar() })
            Safely(() => Platform.Fragmenter.Precut(mesh, System.Numerics.Vector3.One));
        // the first level's build finds its code compiled and the caches it shares with every level filled
        RehearseLevels();
        if (sound) Made[^1].Touch();
        Safely(PhysicsStorm);
    }

    /// <summary>The fewest shipped levels whose builds among them run every theme and every kind of piece
    /// (with every field, word and switch a piece sets) that the shipped levels use, picked greedily: the
    /// level that adds the most not yet run, the first in name order on a tie.</summary>
    internal static IReadOnlyList<string> RehearsalLevels()
    {
        var features = new List<(string Level, HashSet<string> Features)>();
        foreach (var name in Levels.LevelFile.Names)
        {
            if (Levels.LevelFile.Load(name) is not { Errors.Count: 0 } file) continue;
            var set = new HashSet<string>(StringComparer.Ordinal) { "theme=" + file.Theme };
            foreach (var piece in file.Pieces) set.UnionWith(piece.Features());
            features.Add((name, set));
        }
        var left = new HashSet<string>(features.SelectMany(f => f.Features), StringComparer.Ordinal);
        var picked = new List<string>();
        while (left.Count > 0)
        {
            var best = features.MaxBy(f => f.Features.Count(left.Contains));
            picked.Add(best.Level);
            left.ExceptWith(best.Features);
        }
        return picked;
    }

    /// <summary>Builds each of <see cref="RehearsalLevels"/> once in an engine of its own that calls none of
    /// the scene's behaviours, then drops it. A level's first build in a process otherwise compiles a few
    /// hundred methods and runs the static set-up of its builders on the main thread, several frames' worth,
    /// in the frame that swaps the level in.</summary>
    public static void RehearseLevels()
    {
        foreach (var level in RehearsalLevels()) Safely(() => Rehearse(level));
    }

    internal static void Rehearse(string level)
    {
        using var e = new Platform.Engine(GameSetup.CreateCatalog(), seed: 1) { CallsBehaviours = false };
        e.Screen.Width = 540;
        e.Screen.Height = 960;
        e.LoadSceneNow(level);
    }

    /// <summary>A small storm of breaking bottles in a world of its own, so the physics code the first
    /// level's breaks run is compiled at its best before the player gets there (the runtime only does that
    /// for code it has seen run often).</summary>
    public static void PhysicsStorm()
    {
        var e = new Platform.Engine();
        var ground = e.CreateObject("Ground");
        ground.Transform.Position = new System.Numerics.Vector3(0, -0.5f, 0);
        ground.AddComponent<Platform.BoxCollider>(c => c.Size = new System.Numerics.Vector3(8, 1, 8));
        var ball = e.CreateObject("Ball");
        ball.Transform.Position = new System.Numerics.Vector3(0, 0.5f, -2);
        ball.AddComponent<Platform.SphereCollider>(c => c.Radius = 0.15f);
        ball.AddComponent<Platform.RigidBody>(r => r.Velocity = new System.Numerics.Vector3(0, 2, 6));
        var fragmenter = e.CreateObject("Fragmenter").AddComponent<Platform.Fragmenter>(f => f.MaxBreaksPerStep = 4);
        var glass = new Platform.Material("glass", new Platform.Color(0.4f, 0.8f, 0.5f, 0.6f)) { Transparent = true };
        var bottles = new List<Platform.SceneObject>();
        MeshData[] meshes = [Meshes.WineBottle(), Meshes.BeerBottle(), Meshes.SodaBottle(), Meshes.Jar()];
        for (var i = 0; i < 24; i++)
        {
            var o = e.CreateObject("Bottle");
            o.Transform.Position = new System.Numerics.Vector3(-2.4f + (i % 12) * 0.4f, 0, i / 12 * 0.6f);
            var mesh = meshes[i % meshes.Length];
            o.AddComponent<Platform.MeshRenderer>(m => { m.Mesh = mesh; m.Material = glass; });
            o.AddComponent<Platform.CylinderCollider>(c => { c.Radius = 0.06f; c.Height = 0.3f; c.Center = new System.Numerics.Vector3(0, 0.15f, 0); });
            o.AddComponent<Platform.RigidBody>();
            bottles.Add(o);
            fragmenter.Prepare(o);
        }
        const float dt = 1f / 60;
        for (var i = 0; i < 10; i++) e.Frame(dt);
        foreach (var b in bottles) fragmenter.Explode(b);
        for (var i = 0; i < 240; i++) e.Frame(dt);
    }

    /// <summary>Reads every cached item a content class offers without arguments.</summary>
    private static void Touch([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicMethods)] Type content)
    {
        foreach (var p in content.GetProperties(BindingFlags.Public | BindingFlags.Static))
            if (p.GetIndexParameters().Length == 0) Safely(() => Make(p.GetValue(null)));
        foreach (var m in content.GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.GetParameters().Length == 0 && !m.IsSpecialName && !m.ContainsGenericParameters && m.ReturnType != typeof(void))
                Safely(() => Make(m.Invoke(null, null)));
    }

    /// <summary>Makes the pixels of a texture and the samples of a sound, which are otherwise made on first use.</summary>
    private static void Make(object? item)
    {
        switch (item)
        {
            case TextureData t: _ = t.Rgba; break;
            case AudioClip c: _ = c.Samples; break;
            case Sprite s: _ = s.Texture.Rgba; break;
            case System.Collections.IEnumerable list when item is not string:
                foreach (var x in list) Make(x);
                break;
        }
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

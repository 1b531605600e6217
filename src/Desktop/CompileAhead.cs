using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace ShatterAlley.Desktop;

/// <summary>In a just-in-time build, the code of the launch (the engine's parts, the window, its drawing) is compiled
/// on another core from the start, ahead of the main thread and while the window opens, so the first frame does
/// not wait for the compiler method by method. A native build has nothing to do.</summary>
internal static class CompileAhead
{
    private static int _started;

    /// <summary>Starts compiling on another thread, once a process.</summary>
    public static void Start()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled || Interlocked.Exchange(ref _started, 1) != 0) return;
        new Thread(Run) { IsBackground = true, Name = "compile ahead", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static void Run()
    {
        // in the order the launch reaches them: what the engine is made of, the window, the first frame
        Compile(typeof(PhysicsWorld));
        Compile(typeof(Jitter2.World));
        Compile(typeof(AudioSystem));
        Compile(typeof(Settings));
        Compile(typeof(AppServices));
        Compile(typeof(DisplayProbe));
        Compile(typeof(WindowHost));
        Compile(typeof(FirstFrame));
        Compile(typeof(WindowInput));
        Compile(typeof(Engine));
        Compile(typeof(ShatterAlley.Platform.Transform));
        Compile(typeof(ShatterAlley.Platform.Camera));
        Compile(typeof(SceneRenderer));
        Compile(typeof(MeshBatch));
        Compile(typeof(GpuCache));
        Compile(typeof(View3D));
        Compile(typeof(StillLayer));
        Compile(typeof(GlFramebuffers));
        Compile(typeof(UIRenderer));
        Compile(typeof(UIRect));
        Compile(typeof(Fonts));
        Compile(typeof(NoticePlacement));
        Compile(typeof(FrameCounter));
        Compile(typeof(WindowReport));
    }

    private static void Compile([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
                                    | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors)] Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var methods = new List<MethodBase>(type.GetMethods(all));
        methods.AddRange(type.GetConstructors(all));
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
            {
                // left to be compiled when it is first called
            }
        }
    }
}

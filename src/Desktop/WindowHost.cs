using ShatterAlley.Platform;

namespace ShatterAlley.Desktop;

/// <summary>Runs the game in a native window.</summary>
internal static class WindowHost
{
    public static int Run(Engine engine, Options options, string scene, InputScript? script)
    {
        _ = engine; _ = options; _ = scene; _ = script;
        Console.Error.WriteLine("shatter-alley: this build has no window yet; use --headless");
        return 1;
    }
}

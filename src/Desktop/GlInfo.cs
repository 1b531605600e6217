using System.Runtime.InteropServices;

namespace ShatterAlley.Desktop;

/// <summary>What the OpenGL driver says about itself, read once the window's context is current.</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    /// <summary>The GL_RENDERER string ("llvmpipe (LLVM 15.0.6, 256 bits)" on software OpenGL), or null.</summary>
    public static string? Renderer()
    {
        try
        {
            var p = GetString(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}

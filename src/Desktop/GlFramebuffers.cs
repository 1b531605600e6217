/*
 * Reaches OpenGL framebuffer functions through pointers taken from the system's libGL on Linux or
 * FreeBSD, and uses them to build and delete framebuffers backed by renderbuffers. Open loads the
 * library and runs the private constructor, which resolves each pointer through GetProc or throws,
 * so an instance that exists has its whole table filled. Make and Release then work as a pair on
 * three object names that the caller keeps. Function is a separate way in, giving one address by
 * name without an instance. The OpenGL calls act on the context current on the calling thread.
 */
namespace ShatterAlley.Desktop;

/// <summary>The OpenGL framebuffer calls that Raylib does not offer (multisampled storage, blits with depth),
/// reached through the driver's own function table.</summary>
internal sealed unsafe class GlFramebuffers
{
    /// <summary>
    /// Binding to Framebuffer sets the read and the draw target together; the other two set one
    /// side each, as a blit between two framebuffers needs.
    /// </summary>
    public const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A, Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0;
    public const int FramebufferComplete = 0x8CD5, MaxSamplesParam = 0x8D57, ColorBufferBit = 0x4000, DepthBufferBit = 0x100, Nearest = 0x2600;

    /// <summary>
    /// Nothing checks an unmanaged signature at run time, so each type here, and its cast in the
    /// constructor, must match the C prototype exactly.
    /// </summary>
    public readonly delegate* unmanaged<int, uint*, void> GenFramebuffers, GenRenderbuffers, DeleteFramebuffers, DeleteRenderbuffers;
    public readonly delegate* unmanaged<int, uint, void> BindFramebuffer, BindRenderbuffer;
    public readonly delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public readonly delegate* unmanaged<int, int, int, int, void> RenderbufferStorage;
    public readonly delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public readonly delegate* unmanaged<int, int> CheckFramebufferStatus;
    public readonly delegate* unmanaged<int, int*, void> GetIntegerv;
    public readonly delegate* unmanaged<int> GetError;
    public readonly delegate* unmanaged<int, void> Clear;
    public readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;

    private GlFramebuffers(nint lib)
    {
        // The exception's message is the bare function name, which Open turns into a reason such
        // as "glBlitFramebuffer is missing".
        nint F(string name)
        {
            var p = GetProc(lib, name);
            if (p == 0) throw new EntryPointNotFoundException(name);
            return p;
        }
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)F("glGenFramebuffers");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glGenRenderbuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)F("glDeleteFramebuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glDeleteRenderbuffers");
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)F("glBindFramebuffer");
        BindRenderbuffer = (delegate* unmanaged<int, uint, void>)F("glBindRenderbuffer");
        RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)F("glRenderbufferStorageMultisample");
        RenderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)F("glRenderbufferStorage");
        FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)F("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)F("glCheckFramebufferStatus");
        GetIntegerv = (delegate* unmanaged<int, int*, void>)F("glGetIntegerv");
        GetError = (delegate* unmanaged<int>)F("glGetError");
        Clear = (delegate* unmanaged<int, void>)F("glClear");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)F("glBlitFramebuffer");
    }

    /// <summary>The calls for the window's current OpenGL context, or null (with the reason) where the
    /// driver's functions cannot be reached.</summary>
    public static GlFramebuffers? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            problem = "no off-screen frames on this system";
            return null;
        }
        try
        {
            // The second name is tried only when the first fails to load. The library stays loaded
            // afterwards, which the pointers taken from it depend on.
            if (!NativeLibrary.TryLoad("libGL.so.1", out var lib) && !NativeLibrary.TryLoad("libGL.so", out lib))
            {
                problem = "libGL not found";
                return null;
            }
            return new GlFramebuffers(lib);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            problem = $"{e.Message} is missing";
            return null;
        }
    }

    /// <summary>A framebuffer with a colour and (unless <paramref name="withDepth"/> is false) a depth-stencil
    /// renderbuffer of the given size (samples 0: a plain one); false, with nothing left behind, when the driver
    /// cannot complete it.</summary>
    public bool Make(int width, int height, int samples, out uint fbo, out uint color, out uint depth, bool withDepth = true)
    {
        // Without depth, d stays 0, so the caller gets depth 0 and Release skips it.
        uint f, c, d = 0;
        GenFramebuffers(1, &f);
        GenRenderbuffers(1, &c);
        if (withDepth) GenRenderbuffers(1, &d);
        (fbo, color, depth) = (f, c, d);
        BindRenderbuffer(Renderbuffer, c);
        // Samples of 0 and 1 both give plain storage. The depth branch below must choose the same
        // way, because a framebuffer whose attachments differ in sample count is not complete.
        if (samples > 1) RenderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        else RenderbufferStorage(Renderbuffer, Rgba8, width, height);
        if (withDepth)
        {
            BindRenderbuffer(Renderbuffer, d);
            if (samples > 1) RenderbufferStorageMultisample(Renderbuffer, samples, Depth24Stencil8, width, height);
            else RenderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        }
        BindRenderbuffer(Renderbuffer, 0);
        BindFramebuffer(Framebuffer, f);
        FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, c);
        // One renderbuffer serves both depth and stencil, since its format packs the two together.
        if (withDepth) FramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, d);
        // The status is that of the bound framebuffer, so it must be read before the unbinding
        // below.
        var complete = CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        // Leaves the window's framebuffer bound, not whichever was bound before, so a caller must
        // bind the new one itself before drawing into it.
        BindFramebuffer(Framebuffer, 0);
        if (!complete) Release(ref fbo, ref color, ref depth);
        return complete;
    }

    /// <summary>
    /// Skips names that are 0 and zeroes all three at the end, so a second call does nothing and a
    /// half-made set, such as one without depth, can be passed in.
    /// </summary>
    public void Release(ref uint fbo, ref uint color, ref uint depth)
    {
        if (fbo != 0) { var f = fbo; DeleteFramebuffers(1, &f); }
        if (color != 0) { var c = color; DeleteRenderbuffers(1, &c); }
        if (depth != 0) { var d = depth; DeleteRenderbuffers(1, &d); }
        fbo = color = depth = 0;
    }

    /// <summary>An entry point of the OpenGL library by name, or 0 where there is none (or no library).</summary>
    public static nint Function(string name)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return 0;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var lib) && !NativeLibrary.TryLoad("libGL.so", out lib)) return 0;
        return GetProc(lib, name);
    }

    /// <summary>
    /// Asks the GLX lookup first, as a driver may offer functions that the library does not export
    /// by name, then falls back to the plain export, and gives 0 when neither has it.
    /// </summary>
    private static nint GetProc(nint lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var getProc))
        {
            // The lookup takes a C string, so the closing zero is added by hand: "glClear" becomes
            // 8 bytes.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes)
            {
                var p = ((delegate* unmanaged<byte*, nint>)getProc)(b);
                if (p != 0) return p;
            }
        }
        return NativeLibrary.TryGetExport(lib, name, out var direct) ? direct : 0;
    }
}

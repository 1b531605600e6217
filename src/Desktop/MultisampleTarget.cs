namespace ShatterAlley.Desktop;

/// <summary>An off-screen multisampled frame: the 3D view is drawn into it and resolved onto the window,
/// so the window itself opens without multisampling and the samples can follow the quality setting once the
/// renderer is known (and change with it, without opening the window again).</summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const int GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlRenderbuffer = 0x8D41;
    private const int GlColorAttachment0 = 0x8CE0, GlDepthStencilAttachment = 0x821A, GlRgba8 = 0x8058, GlDepth24Stencil8 = 0x88F0;
    private const int GlFramebufferComplete = 0x8CD5, GlMaxSamples = 0x8D57, GlColorBufferBit = 0x4000, GlNearest = 0x2600;

    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers, _genRenderbuffers, _deleteFramebuffers, _deleteRenderbuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindFramebuffer, _bindRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    private readonly delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<int, int> _checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int*, void> _getIntegerv;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;
    private uint _fbo, _color, _depth;
    private int _width, _height, _samples;
    private bool _bound;

    private MultisampleTarget(nint lib)
    {
        nint F(string name)
        {
            var p = GetProc(lib, name);
            if (p == 0) throw new EntryPointNotFoundException(name);
            return p;
        }
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)F("glGenFramebuffers");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glGenRenderbuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)F("glDeleteFramebuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glDeleteRenderbuffers");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)F("glBindFramebuffer");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)F("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)F("glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)F("glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<int, int>)F("glCheckFramebufferStatus");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)F("glGetIntegerv");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)F("glBlitFramebuffer");
        int max;
        _getIntegerv(GlMaxSamples, &max);
        MaxSamples = max;
    }

    /// <summary>The most samples the driver offers.</summary>
    public int MaxSamples { get; }

    /// <summary>Samples of the frame being drawn (0 while none is bound).</summary>
    public int Samples => _bound ? _samples : 0;

    /// <summary>The target for the window's current OpenGL context, or null (with the reason) where the
    /// driver's functions cannot be reached.</summary>
    public static MultisampleTarget? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            problem = "multisampling off: no off-screen frames on this system";
            return null;
        }
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var lib) && !NativeLibrary.TryLoad("libGL.so", out lib))
            {
                problem = "multisampling off: libGL not found";
                return null;
            }
            return new MultisampleTarget(lib);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            problem = $"multisampling off: {e.Message} is missing";
            return null;
        }
    }

    /// <summary>The driver's GL_RENDERER text ("llvmpipe (LLVM 15.0.6, 256 bits)" on software OpenGL), or null.</summary>
    public static string? Renderer()
    {
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var lib) || !NativeLibrary.TryGetExport(lib, "glGetString", out var f)) return null;
            var p = ((delegate* unmanaged<int, nint>)f)(0x1F01);
            return p == 0 ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether the renderer draws on the processor (where multisampling costs the most).</summary>
    public static bool IsSoftware(string? renderer) => QualityProfile.IsSoftwareRenderer(renderer);

    /// <summary>Samples the quality level asks for (four at high, none below; software OpenGL starts at
    /// medium, so it draws without them unless the player picks high), or SHATTER_ALLEY_MSAA's number.</summary>
    public static int SamplesFor(QualityProfile quality)
    {
        if (Environment.GetEnvironmentVariable("SHATTER_ALLEY_MSAA") is { Length: > 0 } forced && int.TryParse(forced, out var n)) return Math.Clamp(n, 0, 16);
        return quality.Multisampling;
    }

    private static nint GetProc(nint lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var getProc))
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* b = bytes)
            {
                var p = ((delegate* unmanaged<byte*, nint>)getProc)(b);
                if (p != 0) return p;
            }
        }
        return NativeLibrary.TryGetExport(lib, name, out var direct) ? direct : 0;
    }

    /// <summary>Sends what is drawn from here on into the multisampled frame of the given size; false (and
    /// nothing bound) when the frame cannot be made.</summary>
    public bool Begin(int width, int height, int samples)
    {
        samples = Math.Min(samples, MaxSamples);
        if (samples < 2 || width <= 0 || height <= 0) return false;
        if (width != _width || height != _height || samples != _samples || _fbo == 0)
        {
            Release();
            if (!Make(width, height, samples)) { Release(); return false; }
        }
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GlFramebuffer, _fbo);
        _bound = true;
        return true;
    }

    /// <summary>Resolves the multisampled frame onto the window and draws to the window again.</summary>
    public void End()
    {
        if (!_bound) return;
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GlReadFramebuffer, _fbo);
        _bindFramebuffer(GlDrawFramebuffer, 0);
        _blitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlColorBufferBit, GlNearest);
        _bindFramebuffer(GlFramebuffer, 0);
        _bound = false;
    }

    private bool Make(int width, int height, int samples)
    {
        uint fbo, color, depth;
        _genFramebuffers(1, &fbo);
        _genRenderbuffers(1, &color);
        _genRenderbuffers(1, &depth);
        (_fbo, _color, _depth) = (fbo, color, depth);
        (_width, _height, _samples) = (width, height, samples);
        _bindRenderbuffer(GlRenderbuffer, color);
        _renderbufferStorageMultisample(GlRenderbuffer, samples, GlRgba8, width, height);
        _bindRenderbuffer(GlRenderbuffer, depth);
        _renderbufferStorageMultisample(GlRenderbuffer, samples, GlDepth24Stencil8, width, height);
        _bindRenderbuffer(GlRenderbuffer, 0);
        _bindFramebuffer(GlFramebuffer, fbo);
        _framebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, color);
        _framebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, depth);
        var complete = _checkFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        _bindFramebuffer(GlFramebuffer, 0);
        return complete;
    }

    private void Release()
    {
        if (_fbo != 0) { var f = _fbo; _deleteFramebuffers(1, &f); }
        if (_color != 0) { var c = _color; _deleteRenderbuffers(1, &c); }
        if (_depth != 0) { var d = _depth; _deleteRenderbuffers(1, &d); }
        _fbo = _color = _depth = 0;
        _width = _height = _samples = 0;
    }

    public void Dispose() => Release();
}

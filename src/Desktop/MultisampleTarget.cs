namespace ShatterAlley.Desktop;

/// <summary>An off-screen multisampled frame: the 3D view is drawn into it and resolved onto the window,
/// so the window itself opens without multisampling and the samples can follow the quality setting once the
/// renderer is known (and change with it, without opening the window again).</summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private readonly GlFramebuffers _gl;
    private uint _fbo, _color, _depth;
    private int _width, _height, _samples;
    private bool _bound;

    private MultisampleTarget(GlFramebuffers gl)
    {
        _gl = gl;
        int max;
        gl.GetIntegerv(GlFramebuffers.MaxSamplesParam, &max);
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
        var gl = GlFramebuffers.Open(out problem);
        if (gl == null) problem = "multisampling off: " + problem;
        return gl == null ? null : new MultisampleTarget(gl);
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

    /// <summary>Sends what is drawn from here on into the multisampled frame of the given size; false (and
    /// nothing bound) when the frame cannot be made.</summary>
    public bool Begin(int width, int height, int samples)
    {
        samples = Math.Min(samples, MaxSamples);
        if (samples < 2 || width <= 0 || height <= 0) return false;
        if (width != _width || height != _height || samples != _samples || _fbo == 0)
        {
            Release();
            if (!_gl.Make(width, height, samples, out _fbo, out _color, out _depth)) return false;
            (_width, _height, _samples) = (width, height, samples);
        }
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(GlFramebuffers.Framebuffer, _fbo);
        _bound = true;
        return true;
    }

    /// <summary>Resolves the multisampled frame onto the window and draws to the window again.</summary>
    public void End()
    {
        if (!_bound) return;
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(GlFramebuffers.ReadFramebuffer, _fbo);
        _gl.BindFramebuffer(GlFramebuffers.DrawFramebuffer, 0);
        _gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, GlFramebuffers.ColorBufferBit, GlFramebuffers.Nearest);
        _gl.BindFramebuffer(GlFramebuffers.Framebuffer, 0);
        _bound = false;
    }

    private void Release()
    {
        _gl.Release(ref _fbo, ref _color, ref _depth);
        _width = _height = _samples = 0;
    }

    public void Dispose() => Release();
}

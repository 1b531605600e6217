namespace ShatterAlley.Desktop;

/// <summary>A kept picture of the 3D view's still parts (sky and opaque objects at rest), the size of the
/// window's frame: drawn again only where something in it changed, and copied onto the window at the start
/// of each frame, so a frame shades only what moves.</summary>
internal sealed unsafe class StillLayer : IDisposable
{
    private readonly GlFramebuffers _gl;
    private uint _fbo, _color, _depth;
    private bool _checked;

    private StillLayer(GlFramebuffers gl) => _gl = gl;

    public static StillLayer? Open() => GlFramebuffers.Open(out _) is { } gl ? new StillLayer(gl) : null;

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The picture holds what was last drawn into it (false after a resize or a frame without it).</summary>
    public bool Valid { get; set; }
    /// <summary>The driver refused the frame or the copy: the window draws everything every frame.</summary>
    public bool Broken { get; private set; }

    /// <summary>Makes the picture the given size (its contents are lost when it changes).</summary>
    public bool Fit(int width, int height)
    {
        if (Broken || width <= 0 || height <= 0) return false;
        if (_fbo != 0 && width == Width && height == Height) return true;
        Release();
        Valid = false;
        if (!_gl.Make(width, height, 0, out _fbo, out _color, out _depth))
        {
            Broken = true;
            return false;
        }
        (Width, Height) = (width, height);
        return true;
    }

    /// <summary>Draws from here on into the picture, only inside <paramref name="area"/>, which is cleared
    /// to the colour given and to the far depth.</summary>
    public void BeginRedraw(PixelRect area, Raylib_cs.Color clear)
    {
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(GlFramebuffers.Framebuffer, _fbo);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(area.X0, area.Y0, area.Width, area.Height);
        Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
        Rlgl.ClearScreenBuffers();
    }

    public void EndRedraw()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _gl.BindFramebuffer(GlFramebuffers.Framebuffer, 0);
    }

    /// <summary>Copies the picture onto the window's frame and clears the window's depth (the renderer draws
    /// the kept objects' depth again: copying depth between the two frames is neither exact nor cheap on
    /// software OpenGL); false, and the layer given up, when the driver cannot copy.</summary>
    public bool CopyToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(GlFramebuffers.ReadFramebuffer, _fbo);
        _gl.BindFramebuffer(GlFramebuffers.DrawFramebuffer, 0);
        if (!_checked) while (_gl.GetError() != 0) { }
        _gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlFramebuffers.ColorBufferBit, GlFramebuffers.Nearest);
        _gl.BindFramebuffer(GlFramebuffers.Framebuffer, 0);
        _gl.Clear(GlFramebuffers.DepthBufferBit);
        if (!_checked)
        {
            _checked = true;
            if (_gl.GetError() != 0)
            {
                Broken = true;
                Release();
                return false;
            }
        }
        return true;
    }

    private void Release()
    {
        _gl.Release(ref _fbo, ref _color, ref _depth);
        Width = Height = 0;
        Valid = false;
    }

    public void Dispose() => Release();
}

namespace ShatterAlley.Desktop;

/// <summary>A kept picture of the 3D view's still parts (sky and opaque objects at rest), the size of the
/// window's frame: copied onto the window at the start of each frame, so a frame shades only what moves. Where
/// something in it changed, that area is drawn again on the window itself (with the window's depth, so the
/// picture needs no depth of its own) and copied back into the picture.</summary>
internal sealed unsafe class StillLayer : IDisposable
{
    private readonly GlFramebuffers _gl;
    private uint _fbo, _color, _depth;
    // each way of the copy is checked once: a window the driver multisamples takes a copy out of it but
    // refuses one into it
    private bool _checkedIn, _checkedOut;
    private PixelRect _redraw;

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
        if (!_gl.Make(width, height, 0, out _fbo, out _color, out _depth, withDepth: false))
        {
            Broken = true;
            return false;
        }
        (Width, Height) = (width, height);
        return true;
    }

    /// <summary>Copies the picture (when it holds one) onto the window's frame and clears the window's depth (the
    /// renderer draws the kept objects' depth again: copying depth between the two frames is neither exact nor
    /// cheap on software OpenGL); false, and the layer given up, when the driver cannot copy.</summary>
    public bool CopyToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        if (Valid && !Blit(_fbo, 0, new PixelRect(0, 0, Width, Height))) return false;
        _gl.BindFramebuffer(GlFramebuffers.Framebuffer, 0);
        _gl.Clear(GlFramebuffers.DepthBufferBit);
        return true;
    }

    /// <summary>Draws from here on onto the window, only inside <paramref name="area"/>, which is cleared to the
    /// colour given and to the far depth; <see cref="EndRedraw"/> keeps what was drawn there.</summary>
    public void BeginRedraw(PixelRect area, Raylib_cs.Color clear)
    {
        Rlgl.DrawRenderBatchActive();
        _redraw = area;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(area.X0, area.Y0, area.Width, area.Height);
        Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Copies the area drawn since <see cref="BeginRedraw"/> into the picture; false, and the layer
    /// given up, when the driver cannot copy.</summary>
    public bool EndRedraw()
    {
        Rlgl.DrawRenderBatchActive();
        var kept = Blit(0, _fbo, _redraw);
        Rlgl.DisableScissorTest();
        if (kept) Valid = true;
        return kept;
    }

    /// <summary>The colour of an area from one frame to the other, the window's drawing frame bound after.</summary>
    private bool Blit(uint from, uint to, PixelRect r)
    {
        _gl.BindFramebuffer(GlFramebuffers.ReadFramebuffer, from);
        _gl.BindFramebuffer(GlFramebuffers.DrawFramebuffer, to);
        var check = to == 0 ? !_checkedIn : !_checkedOut;
        if (check) while (_gl.GetError() != 0) { }
        _gl.BlitFramebuffer(r.X0, r.Y0, r.X1, r.Y1, r.X0, r.Y0, r.X1, r.Y1, GlFramebuffers.ColorBufferBit, GlFramebuffers.Nearest);
        _gl.BindFramebuffer(GlFramebuffers.Framebuffer, 0);
        if (check)
        {
            if (to == 0) _checkedIn = true;
            else _checkedOut = true;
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

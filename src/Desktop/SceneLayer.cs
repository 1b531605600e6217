namespace ShatterAlley.Desktop;

// The still part of the 3D view: the sky and the opaque objects that have not moved for a while are kept in
// a picture of their own and copied onto the window each frame; only where one of them moves, changes, comes
// to rest or goes is that picture drawn again, so a frame at rest draws little more than what moves.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Everything that decides how an opaque object looks on screen.</summary>
    internal readonly record struct StillState(Matrix4x4 M, SurfaceLook Look, TextureData Texture, MeshData Mesh);

    /// <summary>What the whole picture depends on: the view, the frame's size, the sky and the light.</summary>
    private readonly record struct ViewKey(Matrix4x4 ViewProjection, int Width, int Height, PColor Top, PColor Bottom,
        Vector3 LightDir, Vector3 LightColor, Vector3 Ambient);

    private readonly StillTracker<StillState> _still = new();
    private Shader _batchDepth;
    private StillLayer? _layer;
    private bool _layerTried;
    private ViewKey _viewKey;
    private (Vector3 Dir, Vector3 Color, Vector3 Ambient) _light;

    /// <summary>Keep the still parts in a picture of their own (off while the view is multisampled, and where
    /// SHATTER_ALLEY_STILL_LAYER=0).</summary>
    public bool Layered { get; set; } = LayerWanted;

    public static readonly bool LayerWanted = Environment.GetEnvironmentVariable("SHATTER_ALLEY_STILL_LAYER") != "0";

    /// <summary>Of the last frame's opaque objects, those drawn from the kept picture.</summary>
    public int KeptMeshes { get; private set; }

    /// <summary>Whether this frame tracks still objects; a change of view, size, sky or light starts over.</summary>
    private bool PrepareLayer(Matrix4x4 vp, Platform.Camera cam)
    {
        KeptMeshes = 0;
        if (!Layered || (_layer == null && _layerTried) || _layer is { Broken: true })
        {
            _still.Clear();
            return false;
        }
        if (_layer == null)
        {
            _layerTried = true;
            _layer = StillLayer.Open();
            if (_layer == null) return false;
            _batchDepth = Raylib.LoadShaderFromMemory(Shaders.BatchVertex, Shaders.DepthOnlyFragment);
        }
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (!_layer.Fit(w, h))
        {
            _still.Clear();
            return false;
        }
        var key = new ViewKey(vp, w, h, cam.BackgroundTop, cam.BackgroundBottom, _light.Dir, _light.Color, _light.Ambient);
        if (key != _viewKey)
        {
            _viewKey = key;
            _still.Clear();
            _layer.Valid = false;
        }
        return true;
    }

    /// <summary>Brings the kept picture up to date and copies it onto the window; false when this frame draws
    /// everything itself (nothing is at rest yet, or the driver cannot keep the picture).</summary>
    private bool UpdateLayer(Platform.Camera cam, Matrix4x4 proj, Matrix4x4 view)
    {
        _still.EndFrame();
        var kept = 0;
        foreach (var it in _items)
            if (it.Still!.InLayer) kept++;
        if (kept == 0)
        {
            _layer!.Valid = false;
            return false;
        }
        var layer = _layer!;
        var dirty = (layer.Valid ? _still.Dirty : new PixelRect(0, 0, layer.Width, layer.Height)).ClampTo(layer.Width, layer.Height);
        // the kept picture onto the window, then where it changed drawn again over it and kept
        if (!layer.CopyToWindow())
        {
            _still.Clear();
            return false;
        }
        if (!dirty.IsEmpty)
        {
            layer.BeginRedraw(dirty, ToRaylib(cam.BackgroundBottom));
            DrawSkyQuad(cam, proj, view);
            foreach (var it in _items)
                if (it.Still!.InLayer && it.Still.Rect.Intersects(dirty)) DrawOpaque(it);
            FlushBatch();
            if (!layer.EndRedraw())
            {
                _still.Clear();
                return false;
            }
        }
        // what the picture shows stays on the card while it is kept
        foreach (var it in _items)
        {
            if (!it.Still!.InLayer) continue;
            var mesh = it.R.Mesh!;
            _gpu.GetTexture(it.R.Material!.Texture ?? _white);
            if (it.M.GetDeterminant() < 0 || !MeshBatch.Fits(mesh, false)) _gpu.GetMesh(mesh);
        }
        // the kept objects' depth, without shading, so what moves and the glass are hidden behind them as before
        Rlgl.ColorMask(false, false, false, false);
        _batchShader = _batchDepth;
        foreach (var it in _items)
            if (it.Still!.InLayer) DrawOpaque(it);
        FlushBatch();
        Rlgl.ColorMask(true, true, true, true);
        SetBatchGlass(0);
        KeptMeshes = kept;
        return true;
    }

    /// <summary>The sky gradient over the whole frame, behind everything (depth is not touched).</summary>
    private static void DrawSkyQuad(Platform.Camera cam, Matrix4x4 proj, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var top = ToRaylib(cam.BackgroundTop);
        var bottom = ToRaylib(cam.BackgroundBottom);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex2f(-1, 1);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex2f(-1, -1);
        Rlgl.Vertex2f(1, -1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex2f(1, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>The framebuffer pixels (from the bottom left) that a sphere can cover, a little widened; the
    /// whole frame when part of it lies behind the camera.</summary>
    internal static PixelRect ScreenRectOf(Vector3 center, float radius, Matrix4x4 viewProjection, int width, int height)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return new PixelRect(0, 0, width, height);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) == 0 ? -radius : radius, (i & 2) == 0 ? -radius : radius, (i & 4) == 0 ? -radius : radius);
            var clip = Vector4.Transform(new Vector4(corner, 1), viewProjection);
            if (clip.W <= 1e-4f) return new PixelRect(0, 0, width, height);
            var x = (clip.X / clip.W * 0.5f + 0.5f) * width;
            var y = (clip.Y / clip.W * 0.5f + 0.5f) * height;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        return new PixelRect((int)MathF.Max(-1, MathF.Floor(x0) - 2), (int)MathF.Max(-1, MathF.Floor(y0) - 2),
            (int)MathF.Min(width + 1, MathF.Ceiling(x1) + 2), (int)MathF.Min(height + 1, MathF.Ceiling(y1) + 2)).ClampTo(width, height);
    }

    private void DisposeLayer()
    {
        _layer?.Dispose();
        if (_batchDepth.Id != 0) Raylib.UnloadShader(_batchDepth);
    }
}

using System.Numerics;
using Raylib_cs;
using ShatterAlley.Platform;
using PColor = ShatterAlley.Platform.Color;
using RColor = Raylib_cs.Color;
using PMaterial = ShatterAlley.Platform.Material;

namespace ShatterAlley.Desktop;

/// <summary>Draws the 3D view from the render model: sky, lit meshes, glass back to front, sprites,
/// world text, trails and particles. The game's world is left-handed (camera looks along +Z); the view
/// matrix mirrors z so OpenGL's right-handed clip space sees the same picture.</summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    internal const int CullFront = 0, CullBack = 1;

    private readonly GpuCache _gpu;
    private readonly Fonts _fonts;
    private readonly Shader _lit;
    private Raylib_cs.Material _material;
    private readonly LitLocations _loc;
    private readonly TextureData _white = GpuCache.MakeTexture("window_white", 4, 4, (_, _) => 1);
    private readonly TextureData _dot = GpuCache.MakeTexture("window_dot", 32, 32, (x, y) =>
    {
        var d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) * 2;
        return MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.5f);
    });
    private readonly TextureData _ribbon = GpuCache.MakeTexture("window_ribbon", 4, 32, (_, y) => 1 - MathF.Pow(MathF.Abs(y - 0.5f) * 2, 2));

    private static readonly (float X, float Y)[] OutlineOffsets = [(-1, 0), (1, 0), (0, -1), (0, 1)];
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<TextMesh> _texts = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<Light> _lights = new();
    private readonly List<(MeshRenderer R, Matrix4x4 M, float Depth)> _glass = new();
    private readonly List<Item> _items = new();
    private readonly List<float> _groupKey = new();
    private readonly ItemOrder _itemOrder;
    // sorting a list with a comparer object makes a new delegate each time; this one is made once
    private readonly Comparison<Item> _itemCompare;
    private readonly Dictionary<TextureData, int> _groupOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshBatch> _batches = new();
    private int _usedBatches;
    private MeshBatch? _open;
    private TextureData? _openTexture;
    private readonly BatchShader _batchOpaque, _batchGlass;
    private Shader _batchShader;

    /// <summary>A batch shader and where its light goes.</summary>
    private readonly struct BatchShader
    {
        public readonly Shader Shader;
        private readonly int _toLight, _lightColor, _ambient, _viewPos;

        public BatchShader(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.BatchVertex, fragment);
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("the batch shader did not compile (OpenGL 3.3 is needed)");
            _toLight = Raylib.GetShaderLocation(Shader, "toLight");
            _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        }

        public void SetLight(Vector3 dir, Vector3 color, Vector3 ambient, Vector3 viewPos)
        {
            Raylib.SetShaderValue(Shader, _toLight, Vector3.Normalize(-dir), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        }
    }

    public SceneRenderer(GpuCache gpu, Fonts fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (_lit.Id == 0 || _lit.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lighting shader did not compile (OpenGL 3.3 is needed)");
        _loc = new LitLocations(_lit);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _batchOpaque = new BatchShader(Shaders.BatchFragment);
        _batchGlass = new BatchShader(Shaders.BatchGlassFragment);
        _itemOrder = new ItemOrder(_groupKey);
        _itemCompare = _itemOrder.Compare;
    }

    /// <summary>Meshes drawn by the last frame, on their own or in a batch.</summary>
    public int DrawnMeshes { get; private set; }
    /// <summary>Mesh draw calls the last frame made.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Of <see cref="DrawnMeshes"/>, those copied into a shared buffer.</summary>
    public int BatchedMeshes { get; private set; }

    /// <summary>The material uniforms last sent to the lighting shader.</summary>
    private struct SentUniforms
    {
        public bool Valid;
        public Vector4 Tint;
        public Vector2 UvOffset, UvScale;
        public float Shininess;
        public Vector3 Emission;
        public int Unlit, Glass;
    }

    private SentUniforms _sent;

    public static RColor ToRaylib(PColor c, float alpha = 1f) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A * alpha, 0, 1) * 255 + 0.5f));

    /// <summary>The sky gradient behind everything, from the camera's bottom and top colours.</summary>
    public static void DrawSky(Platform.Camera? cam, int w, int h)
    {
        if (cam == null)
        {
            Raylib.ClearBackground(new RColor(24, 26, 32, 255));
            return;
        }
        Raylib.ClearBackground(ToRaylib(cam.BackgroundBottom));
        Raylib.DrawRectangleGradientV(0, 0, w, h, ToRaylib(cam.BackgroundTop), ToRaylib(cam.BackgroundBottom));
    }

    /// <summary>Draws the main camera's view: the lit meshes (opaque, then glass back to front), then the flat
    /// things (sprites, world text, trails, particles) through Raylib's batch.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        DrawnMeshes = 0;
        DrawCalls = 0;
        BatchedMeshes = 0;
        var cam = engine.MainCamera;
        if (cam == null || width <= 0 || height <= 0) return;

        var camPos = cam.Transform.Position;
        var camRight = cam.Transform.Right;
        var camUp = cam.Transform.Up;
        var camFwd = cam.Transform.Forward;
        using var view = new View3D(cam);

        SetLight(engine, camPos);
        _sent.Valid = false;

        _meshes.Clear();
        engine.CollectActive(_meshes);
        var drawn = false;
        DrawMeshesOneByOne(camPos, camFwd, ref drawn);
        if (!drawn) DrawBatched(view.Projection, view.View, camPos, camFwd);

        // flat things through the batch: no culling, depth tested, not written
        Rlgl.DisableBackfaceCulling();
        DrawSprites(engine, camRight, camUp);
        DrawTexts(engine);
        DrawTrails(engine, camPos);
        DrawParticles(engine, camRight, camUp, additive: false);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawParticles(engine, camRight, camUp, additive: true);
        Raylib.EndBlendMode();
    }

    /// <summary>The benchmark's way of drawing the meshes, each in a call of its own, to compare the batches
    /// against; the game has none and batches.</summary>
    partial void DrawMeshesOneByOne(Vector3 camPos, Vector3 camFwd, ref bool drawn);

    private void SetLight(Engine engine, Vector3 camPos)
    {
        _lights.Clear();
        engine.CollectActive(_lights);
        Light? light = null;
        foreach (var l in _lights)
            if (l.IsActiveAndEnabled) { light = l; break; }
        var dir = light != null ? MathUtil.NormalizeOrZero(light.Direction) : Vector3.Normalize(new Vector3(0.35f, -1f, 0.6f));
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var col = light != null ? light.Color : new PColor(1, 1, 1);
        var intensity = light?.Intensity ?? 0.9f;
        var amb = light?.Ambient ?? new PColor(0.4f, 0.42f, 0.48f);
        SetVec3(_loc.LightDir, dir);
        SetVec3(_loc.LightColor, new Vector3(col.R, col.G, col.B) * intensity);
        SetVec3(_loc.Ambient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(_loc.ViewPos, camPos);
        _batchOpaque.SetLight(dir, new Vector3(col.R, col.G, col.B) * intensity, new Vector3(amb.R, amb.G, amb.B), camPos);
        _batchGlass.SetLight(dir, new Vector3(col.R, col.G, col.B) * intensity, new Vector3(amb.R, amb.G, amb.B), camPos);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    private void DrawMesh(MeshData data, PMaterial mat, Matrix4x4 model, bool glass, bool keepCull = false)
    {
        if (data.Indices.Length == 0) return;
        var mesh = _gpu.GetMesh(data);
        var tex = _gpu.GetTexture(mat.Texture ?? _white);
        var c = mat.Color;
        // a uniform is sent only when it differs from what the shader holds already
        var tint = new Vector4(c.R, c.G, c.B, glass ? c.A : 1f);
        if (!_sent.Valid || tint != _sent.Tint) Raylib.SetShaderValue(_lit, _loc.Tint, _sent.Tint = tint, ShaderUniformDataType.Vec4);
        var uvOffset = mat.MainTextureOffset;
        if (!_sent.Valid || uvOffset != _sent.UvOffset) Raylib.SetShaderValue(_lit, _loc.UvOffset, _sent.UvOffset = uvOffset, ShaderUniformDataType.Vec2);
        var uvScale = mat.MainTextureScale;
        if (!_sent.Valid || uvScale != _sent.UvScale) Raylib.SetShaderValue(_lit, _loc.UvScale, _sent.UvScale = uvScale, ShaderUniformDataType.Vec2);
        if (!_sent.Valid || mat.Shininess != _sent.Shininess) Raylib.SetShaderValue(_lit, _loc.Shininess, _sent.Shininess = mat.Shininess, ShaderUniformDataType.Float);
        var emission = new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B);
        if (!_sent.Valid || emission != _sent.Emission) SetVec3(_loc.Emission, _sent.Emission = emission);
        var unlit = mat.Unlit ? 1 : 0;
        if (!_sent.Valid || unlit != _sent.Unlit) Raylib.SetShaderValue(_lit, _loc.Unlit, _sent.Unlit = unlit, ShaderUniformDataType.Int);
        var glassFlag = glass ? 1 : 0;
        if (!_sent.Valid || glassFlag != _sent.Glass) Raylib.SetShaderValue(_lit, _loc.Glass, _sent.Glass = glassFlag, ShaderUniformDataType.Int);
        _sent.Valid = true;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        var mirrored = !keepCull && model.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(CullFront);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
        if (mirrored) Rlgl.SetCullFace(CullBack);
        DrawnMeshes++;
        DrawCalls++;
    }

    public void Dispose()
    {
        foreach (var b in _batches) b.Dispose();
        _batches.Clear();
        Raylib.UnloadShader(_batchOpaque.Shader);
        Raylib.UnloadShader(_batchGlass.Shader);
        Raylib.UnloadShader(_lit);
    }
}

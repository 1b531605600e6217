/*
 * Turns the engine's render lists into OpenGL draws, once per call to Draw. The constructor
 * compiles the shaders, so it needs a current OpenGL context, and Dispose gives them back. Each
 * frame, Draw resets the counters, opens the camera's view, sends the light to the three shaders,
 * draws the meshes, and then builds camera-facing or object-aligned quads on the CPU for the flat
 * things. Meshes must come first, because the quads are tested against the depth they leave. One
 * material and a record of the last sent uniforms are shared by the single-mesh draws, and one
 * staging object is shared by the batches.
 */
using PMaterial = ShatterAlley.Platform.Material;

namespace ShatterAlley.Desktop;

/// <summary>Draws the 3D view from the render model: sky, lit meshes, glass back to front, sprites,
/// world text, trails and particles. The game's world is left-handed (camera looks along +Z); the view
/// matrix mirrors z so OpenGL's right-handed clip space sees the same picture.</summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// The values Rlgl.SetCullFace takes: the side named is the one thrown away, so CullBack is the
    /// usual state.
    /// </summary>
    internal const int CullFront = 0, CullBack = 1;

    private readonly GpuCache _gpu;
    private readonly Fonts _fonts;
    private readonly Shader _lit;
    /// <summary>
    /// One material serves every DrawMesh call, which overwrites its albedo texture just before
    /// drawing.
    /// </summary>
    private Raylib_cs.Material _material;
    private readonly LitLocations _loc;
    /// <summary>
    /// Used when a material has no texture: each sample is 1, so the shader's product of texture
    /// and tint is the tint alone.
    /// </summary>
    private readonly TextureData _white = GpuCache.MakeTexture("window_white", 4, 4, (_, _) => 1);
    private readonly TextureData _dot = GpuCache.MakeTexture("window_dot", 32, 32, (x, y) =>
    {
        // Distance from the centre, doubled so that it reaches 1 at the middle of each edge.
        // Corners lie beyond 1 and are clamped to 0, which keeps the dot round. At x = 0.75, y =
        // 0.5, d is 0.5 and the result is 0.5^1.5, about 0.35.
        var d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) * 2;
        return MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.5f);
    });
    /// <summary>
    /// Varies only with y: 1 along the middle, 0 at both edges, and 0.75 at y = 0.25. DrawTrails
    /// lays y across the ribbon's width, so trails get soft sides.
    /// </summary>
    private readonly TextureData _ribbon = GpuCache.MakeTexture("window_ribbon", 4, 32, (_, y) => 1 - MathF.Pow(MathF.Abs(y - 0.5f) * 2, 2));

    /// <summary>
    /// Unit steps left, right, down and up; DrawTexts scales them by the character size.
    /// </summary>
    private static readonly (float X, float Y)[] OutlineOffsets = [(-1, 0), (1, 0), (0, -1), (0, 1)];
    // the engine's lists of what draws, kept as components come and go
    private RenderLists _lists = null!;
    private readonly List<(MeshRenderer R, Matrix4x4 M, float Depth)> _glass = new(1024);
    private bool _glassInside = true;
    private readonly List<Item> _items = new(1024);
    private readonly List<float> _groupKey = new();
    private readonly ItemOrder _itemOrder;
    // sorting a list with a comparer object makes a new delegate each time; this one is made once
    private readonly Comparison<Item> _itemCompare;
    /// <summary>
    /// Keyed by object identity, so two textures with equal content still count as different ones.
    /// </summary>
    private readonly Dictionary<TextureData, int> _groupOf = new(ReferenceEqualityComparer.Instance);
    private readonly BatchStaging _staging = new();
    // made ahead as empty shells (their buffers on the card come with first use), so a frame that needs one
    // more than any frame before makes no garbage
    private readonly List<MeshBatch> _batches = new(64);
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
            // Raylib hands back its default shader's id when compiling fails, so a test for 0
            // alone would let a failed shader through.
            if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("the batch shader did not compile (OpenGL 3.3 is needed)");
            _toLight = Raylib.GetShaderLocation(Shader, "toLight");
            _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        }

        public void SetLight(Vector3 dir, Vector3 color, Vector3 ambient, Vector3 viewPos)
        {
            // Turned round to point from the surface to the light and normalized here once, so the
            // fragment stage need not do it per pixel. A dir of (0, -1, 0) becomes (0, 1, 0). The
            // dir must not be zero, or the result is NaN; the renderer's SetLight sees to that.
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
        // Raylib.DrawMesh binds the shader held by the material, so this is what routes single
        // meshes through the lighting shader.
        _material.Shader = _lit;
        _batchOpaque = new BatchShader(Shaders.BatchFragment);
        _batchGlass = new BatchShader(Shaders.BatchGlassFragment);
        // The comparer is given this very list, so the group keys have to be changed in place and
        // be ready before the items are sorted.
        _itemOrder = new ItemOrder(_groupKey);
        _itemCompare = _itemOrder.Compare;
        for (var i = 0; i < 32; i++) _batches.Add(new MeshBatch(_staging));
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
        /// <summary>
        /// While false, the other fields mean nothing and DrawMesh sends every uniform whatever
        /// they hold.
        /// </summary>
        public bool Valid;
        public Vector4 Tint;
        public Vector2 UvOffset, UvScale;
        public float Shininess;
        public Vector3 Emission;
        public int Unlit, Glass;
    }

    private SentUniforms _sent;

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte: 0.5 gives 128. Clamping first keeps
    /// the result within 0 to 255. The extra alpha is multiplied in before the clamp, so A = 0.5
    /// with alpha = 0.5 gives 64.
    /// </summary>
    public static RColor ToRaylib(PColor c, float alpha = 1f) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A * alpha, 0, 1) * 255 + 0.5f));

    /// <summary>Draws the main camera's view over the whole frame: the sky gradient from the camera's bottom and
    /// top colours, the lit meshes (opaque, then glass back to front), then the flat things (sprites, world
    /// text, trails, particles) through Raylib's batch. Without a camera the frame is cleared.</summary>
    public void Draw(Engine engine, int width, int height)
    {
        // Reset ahead of the early return, so a frame without a camera reports zero instead of the
        // previous frame's counts.
        DrawnMeshes = 0;
        DrawCalls = 0;
        BatchedMeshes = 0;
        var cam = engine.MainCamera;
        if (cam == null || width <= 0 || height <= 0)
        {
            // With a camera but an empty frame size, the camera's bottom colour is used instead of
            // the fixed dark one.
            Raylib.ClearBackground(cam == null ? new RColor(24, 26, 32, 255) : ToRaylib(cam.BackgroundBottom));
            return;
        }

        var camPos = cam.Transform.Position;
        var camRight = cam.Transform.Right;
        var camUp = cam.Transform.Up;
        var camFwd = cam.Transform.Forward;
        // Disposed when the method returns, so the flat passes below still run inside this view.
        using var view = new View3D(cam);

        SetLight(engine, camPos);
        // Makes the first DrawMesh of the frame send its full set of uniforms.
        _sent.Valid = false;

        _lists = engine.RenderLists;
        // the low quality level draws glass in one pass, its outer faces only
        _glassInside = engine.Services.App.Quality.GlassPasses > 1;
        // A partial method without a body has its call removed by the compiler, so the flag then
        // stays false and the batches draw. A body that sets it to true replaces them.
        var drawn = false;
        DrawMeshesOneByOne(cam, view.Projection, view.View, camPos, camFwd, ref drawn);
        if (!drawn) DrawBatched(view.Projection, view.View, camPos, camFwd, cam);

        // flat things through the batch: no culling, depth tested, not written
        Rlgl.DisableBackfaceCulling();
        DrawSprites(engine, camRight, camUp);
        DrawTexts(engine);
        DrawTrails(engine, camPos);
        DrawParticles(engine, camRight, camUp, additive: false);
        // Rlgl only gathers vertices until it is flushed. The quads collected so far are drawn
        // here under normal blending, before the mode changes for the glowing particles.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawParticles(engine, camRight, camUp, additive: true);
        Raylib.EndBlendMode();
    }

    /// <summary>The benchmark's way of drawing the meshes, each in a call of its own, to compare the batches
    /// against; the game has none and batches.</summary>
    partial void DrawMeshesOneByOne(Platform.Camera cam, Matrix4x4 proj, Matrix4x4 view, Vector3 camPos, Vector3 camFwd, ref bool drawn);

    private void SetLight(Engine engine, Vector3 camPos)
    {
        // The first enabled light in the list wins and the rest are ignored. With none, the
        // constants below give a slanted light at 0.9 strength and a bluish ambient.
        Light? light = null;
        foreach (var l in engine.RenderLists.Lights)
            if (l.IsActiveAndEnabled) { light = l; break; }
        var dir = light != null ? MathUtil.NormalizeOrZero(light.Direction) : Vector3.Normalize(new Vector3(0.35f, -1f, 0.6f));
        // A light without a usable direction shines straight down, since a zero vector would turn
        // into NaN when SetLight of the batch shaders normalizes it.
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var col = light != null ? light.Color : new PColor(1, 1, 1);
        var intensity = light?.Intensity ?? 0.9f;
        var amb = light?.Ambient ?? new PColor(0.4f, 0.42f, 0.48f);
        _light = (dir, new Vector3(col.R, col.G, col.B) * intensity, new Vector3(amb.R, amb.G, amb.B));
        // The lighting shader gets the direction the light travels and negates it itself, while
        // the batch shaders get it through their own SetLight, which negates it beforehand.
        // Intensity scales the light's colour but not the ambient.
        SetVec3(_loc.LightDir, dir);
        SetVec3(_loc.LightColor, new Vector3(col.R, col.G, col.B) * intensity);
        SetVec3(_loc.Ambient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(_loc.ViewPos, camPos);
        _batchOpaque.SetLight(dir, new Vector3(col.R, col.G, col.B) * intensity, new Vector3(amb.R, amb.G, amb.B), camPos);
        _batchGlass.SetLight(dir, new Vector3(col.R, col.G, col.B) * intensity, new Vector3(amb.R, amb.G, amb.B), camPos);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Draws one mesh in a call of its own with the lighting shader. Setting keepCull leaves the
    /// culling side to the caller, even for a mirrored model.
    /// </summary>
    private void DrawMesh(MeshData data, PMaterial mat, Matrix4x4 model, bool glass, bool keepCull = false)
    {
        // An empty mesh is neither uploaded nor counted.
        if (data.Indices.Length == 0) return;
        var mesh = _gpu.GetMesh(data);
        var tex = _gpu.GetTexture(mat.Texture ?? _white);
        var c = mat.Color;
        // a uniform is sent only when it differs from what the shader holds already
        var tint = new Vector4(c.R, c.G, c.B, glass ? c.A : 1f);
        // The assignment inside the argument records the value as it is sent, so record and shader
        // stay in step; the uniforms below work the same way. Opaque meshes get alpha 1 whatever
        // their colour says, and only glass uses the material's alpha.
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
        // The material's colour already travels in the tint uniform, so the albedo colour stays
        // white.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        // A negative determinant means the model is mirrored, which reverses the winding of its
        // triangles. A scale of (-1, 1, 1) gives -1, and culling back faces would then remove the
        // outside, so the culled side is swapped for this draw. Two negative axes cancel out and
        // need no swap.
        var mirrored = !keepCull && model.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(CullFront);
        // System.Numerics keeps the translation in the last row, and Raylib expects it in the last
        // column.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
        // Goes back to culling back faces, whatever was set before the call.
        if (mirrored) Rlgl.SetCullFace(CullBack);
        DrawnMeshes++;
        DrawCalls++;
    }

    // ---- the flat things, through Raylib's batch: sprites, world text, trails and particles ----

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor col, Vector2 uvMin, Vector2 uvMax)
    {
        // a: top-left, b: bottom-left, c: bottom-right, d: top-right
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // Must run between Rlgl.Begin with quads and Rlgl.End. The corners go round in one
        // direction, and uvMin belongs to the top-left, so v grows downwards.
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    private void DrawSprites(Engine engine, Vector3 camRight, Vector3 camUp)
    {
        foreach (var s in engine.RenderLists.Sprites)
        {
            if (!s.IsActiveAndEnabled || s.Sprite == null || s.Color.A <= 0) continue;
            var tex = _gpu.GetTexture(s.Sprite.Texture);
            var scale = s.Transform.LossyScale;
            // The absolute value keeps a negative scale from flipping the picture. A size of 2
            // with a scale of -3 gives a half extent of 3.
            var half = new Vector2(s.Size.X * MathF.Abs(scale.X), s.Size.Y * MathF.Abs(scale.Y)) * 0.5f;
            Vector3 r, u, p = s.Transform.Position;
            if (s.Billboard)
            {
                // Built on the camera's own axes, the quad stays parallel to the screen whatever
                // the object's rotation.
                r = camRight * half.X;
                u = camUp * half.Y;
            }
            else
            {
                r = s.Transform.Right * half.X;
                u = s.Transform.Up * half.Y;
            }
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Quad(p - r + u, p - r - u, p + r - u, p + r + u, ToRaylib(s.Color), Vector2.Zero, Vector2.One);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawTexts(Engine engine)
    {
        var texts = engine.RenderLists.Texts;
        // Returns before the world font is asked for.
        if (texts.Count == 0) return;
        var font = _fonts.World;
        foreach (var t in texts)
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Text) || t.Color.A <= 0) continue;
            var m = t.Transform.LocalToWorld;
            if (t.OutlineColor.A > 0)
            {
                // The outline is four copies shifted by 4% of the character size, 0.02 for a size
                // of 0.5. The shift is applied before the object's matrix, so it turns and scales
                // with the text. The small step along local +Z puts the copies behind the text for
                // a viewer looking along that axis, and the text itself is drawn last.
                var o = t.CharacterSize * 0.04f;
                foreach (var (dx, dy) in OutlineOffsets)
                    DrawText3D(font, t.Text, t.CharacterSize, Matrix4x4.CreateTranslation(dx * o, dy * o, 0.002f) * m, ToRaylib(t.OutlineColor));
            }
            DrawText3D(font, t.Text, t.CharacterSize, m, ToRaylib(t.Color));
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Text in the object's XY plane, centred on its origin, lines of the given height. The lines
    /// are read in place, so a text drawn every frame costs no garbage.</summary>
    private void DrawText3D(Font font, string text, float lineHeight, Matrix4x4 model, RColor col)
    {
        // Starts at one because breaks separate lines: "a\n" counts as two, the second one empty
        // but still taking up height in the centring.
        var lineCount = 1;
        foreach (var ch in text)
            if (ch == '\n') lineCount++;
        // World units per font pixel: a line height of 0.5 with a base size of 50 gives 0.01.
        var s = lineHeight / font.BaseSize;
        var spacing = Fonts.Spacing(font, font.BaseSize);
        // Upper edge of the first line, half the block's height above the origin. Three lines of
        // height 1 start at 1.5 and end at -1.5.
        var top = lineCount * lineHeight * 0.5f;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var rest = text.AsSpan();
        for (var li = 0; li < lineCount; li++)
        {
            var nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            rest = nl < 0 ? default : rest[(nl + 1)..];
            var width = MeasureLine(font, line, spacing) * s;
            var x = -width / 2;
            var y = top - li * lineHeight;
            var i = 0;
            while (i < line.Length)
            {
                System.Text.Rune.DecodeFromUtf16(line[i..], out var rune, out var used);
                // A surrogate pair uses two chars and makes one glyph. A broken one decodes to the
                // replacement character without throwing, and the minimum of one step guarantees
                // that the loop ends.
                i += Math.Max(1, used);
                var cp = rune.Value;
                var gi = Raylib.GetGlyphIndex(font, cp);
                var g = font.Glyphs[gi];
                var rec = font.Recs[gi];
                var pad = font.GlyphPadding;
                // A space draws no quad and only moves the pen.
                if (cp != ' ')
                {
                    var x0 = x + (g.OffsetX - pad) * s;
                    // Glyph offsets count downwards in pixels while y grows upwards here, hence
                    // the subtraction. The quad is widened by the padding on each side, and the
                    // texture rectangle below grows by the same amount, so the glyph is not
                    // stretched: a 10 pixel glyph with padding 4 covers 18 pixels in both.
                    var y0 = y - (g.OffsetY - pad) * s;
                    var w = (rec.Width + 2 * pad) * s;
                    var h = (rec.Height + 2 * pad) * s;
                    var uv0 = new Vector2((rec.X - pad) / font.Texture.Width, (rec.Y - pad) / font.Texture.Height);
                    var uv1 = new Vector2((rec.X + rec.Width + pad) / font.Texture.Width, (rec.Y + rec.Height + pad) / font.Texture.Height);
                    Quad(Vector3.Transform(new Vector3(x0, y0, 0), model), Vector3.Transform(new Vector3(x0, y0 - h, 0), model),
                        Vector3.Transform(new Vector3(x0 + w, y0 - h, 0), model), Vector3.Transform(new Vector3(x0 + w, y0, 0), model), col, uv0, uv1);
                }
                // A glyph without an advance of its own moves the pen by its rectangle's width.
                x += ((g.AdvanceX == 0 ? rec.Width : g.AdvanceX) + spacing) * s;
            }
        }
        Rlgl.End();
    }

    /// <summary>Width of one line at the font's own size, measured as Raylib measures text.</summary>
    private static float MeasureLine(Font font, ReadOnlySpan<char> line, float spacing)
    {
        float width = 0;
        var glyphs = 0;
        var i = 0;
        while (i < line.Length)
        {
            System.Text.Rune.DecodeFromUtf16(line[i..], out var rune, out var used);
            i += Math.Max(1, used);
            var gi = Raylib.GetGlyphIndex(font, rune.Value);
            var g = font.Glyphs[gi];
            width += g.AdvanceX > 0 ? g.AdvanceX : font.Recs[gi].Width + g.OffsetX;
            glyphs++;
        }
        // Spacing counts only between glyphs: three with an advance of 10 and a spacing of 1
        // measure 32. An empty line returns 0 instead of a negative width.
        return glyphs == 0 ? 0 : width + (glyphs - 1) * spacing;
    }

    private void DrawTrails(Engine engine, Vector3 camPos)
    {
        var trails = engine.RenderLists.Trails;
        if (trails.Count == 0) return;
        var tex = _gpu.GetTexture(_ribbon);
        var now = engine.Time.FrameTime;
        foreach (var tr in trails)
        {
            if (!tr.IsActiveAndEnabled) continue;
            var pts = tr.Points;
            if (pts.Count == 0) continue;
            // Keeps the division in Age from meeting a zero lifetime.
            var life = Math.Max(1e-3f, tr.Lifetime);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            // the head of the ribbon is the object itself
            var count = pts.Count + 1;
            // Indices below pts.Count read the stored points; the one after them is the object's
            // current position, with age 0. The ribbon therefore reaches the object even when only
            // one point is stored.
            Vector3 Pos(int i) => i < pts.Count ? pts[i].Position : tr.Transform.Position;
            float Age(int i) => i < pts.Count ? Math.Clamp((now - pts[i].Time) / life, 0, 1) : 0;
            Vector3 prevL = default, prevR = default;
            RColor prevC = default;
            for (var i = 0; i < count; i++)
            {
                var p = Pos(i);
                // Direction from the previous to the next point, which smooths the bends. At both
                // ends the index is held in range, so only the one neighbour counts.
                var dir = Pos(Math.Min(i + 1, count - 1)) - Pos(Math.Max(i - 1, 0));
                // At right angles to both the trail and the line to the camera, so the ribbon
                // turns its flat side to the viewer. If the trail runs straight at the camera, the
                // side is zero and the width shrinks to nothing.
                var side = MathUtil.NormalizeOrZero(Vector3.Cross(dir, camPos - p));
                var t = Age(i);
                // Age picks the width: with a lifetime of 2, a point 0.5 old has t = 0.25, so
                // widths going from 0.4 to 0 give 0.3, half of it on each side.
                var half = MathUtil.Lerp(tr.StartWidth, tr.EndWidth, t) * 0.5f;
                var col = ToRaylib(PColor.Lerp(tr.StartColor, tr.EndColor, t));
                var l = p - side * half;
                var r = p + side * half;
                // Segments shorter than about 0.00001 are skipped, as when the object rests on its
                // newest point. The edges are still carried forward for the next segment.
                if (i > 0 && Vector3.DistanceSquared(Pos(i - 1), p) > 1e-10f)
                {
                    // The colour changes halfway through the quad, so the card blends from the
                    // older edge to the newer one.
                    Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(prevL.X, prevL.Y, prevL.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(prevR.X, prevR.Y, prevR.Z);
                    Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(r.X, r.Y, r.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(l.X, l.Y, l.Z);
                }
                prevL = l; prevR = r; prevC = col;
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(Engine engine, Vector3 camRight, Vector3 camUp, bool additive)
    {
        foreach (var e in engine.RenderLists.Emitters)
        {
            // Draw calls this once for each blend mode, and an emitter takes part only in the pass
            // that matches its own.
            if (!e.IsActiveAndEnabled || e.Additive != additive || e.Count == 0) continue;
            var tex = _gpu.GetTexture(e.Texture ?? _dot);
            var origin = e.Origin;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in e.Particles)
            {
                var (size, color) = e.Look(p);
                if (size <= 0 || color.A <= 0) continue;
                // Particles that are not in world space are moved by the emitter's origin only;
                // its rotation and scale are not applied here.
                var pos = e.WorldSpace ? p.Position : origin + p.Position;
                var h = size * 0.5f;
                var (sin, cos) = MathF.SinCos(p.Spin);
                // Turns the camera's right and up axes by the spin, in radians, within the screen
                // plane. At a quarter turn, r points along camUp and u along minus camRight, so
                // the quad stays square and facing the camera.
                var r = (camRight * cos + camUp * sin) * h;
                var u = (camUp * cos - camRight * sin) * h;
                Quad(pos - r + u, pos - r - u, pos + r - u, pos + r + u, ToRaylib(color), Vector2.Zero, Vector2.One);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        DisposeLayer();
        // The batches go before the staging object they were all built on. The cache and the fonts
        // came from the caller and are left alone. The shaders can only be unloaded while the
        // OpenGL context still exists.
        foreach (var b in _batches) b.Dispose();
        _batches.Clear();
        _staging.Dispose();
        Raylib.UnloadShader(_batchOpaque.Shader);
        Raylib.UnloadShader(_batchGlass.Shader);
        Raylib.UnloadShader(_lit);
    }
}

using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using ShatterAlley.Desktop;
using ShatterAlley.Platform;
using PMaterial = ShatterAlley.Platform.Material;

namespace ShatterAlley.Bench;

/// <summary>Window-side measurements, run by the benchmark program under a display:
/// <c>bare</c> opens a plain Raylib window, draws once and says so;
/// <c>frames LEVEL SECONDS</c> plays a level headless-style (fixed steps, everything broken by the driver)
/// and draws every frame through the game's own renderer and through a plain loop, one after the other
/// (SHATTER_WINDOW_BATCH=0: the game's renderer drawing every mesh on its own; SHATTER_WINDOW_NOFILL=1:
/// all drawing clipped to one pixel, leaving the cost of the geometry);
/// <c>compare LEVEL SECONDS [FOLDER]</c> draws moments of the level both ways and counts the pixels that differ;
/// <c>census LEVEL SECONDS</c> lists what the level holds to draw while it breaks.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "bare") return Bare();
        if (args.Length >= 3 && args[0] == "compare")
            return Compare(args[1], float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args.Length > 3 ? args[3] : null);
        if (args.Length >= 3 && args[0] == "census")
            return Census(args[1], float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length >= 3 && args[0] == "frames")
            return Frames(args[1], float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        Console.Error.WriteLine("usage: bare | frames LEVEL SECONDS | compare LEVEL SECONDS [FOLDER] | census LEVEL SECONDS");
        return 2;
    }

    private static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
        Raylib.EndDrawing();
        Console.WriteLine("first-frame");
        Raylib.CloseWindow();
        return 0;
    }

    private static int Frames(string level, float seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "frames");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(0);
        var fonts = new Fonts(Fonts.FindFontFile());
        var gpu = new GpuCache();
        var scene = new SceneRenderer(gpu, fonts);
        // SHATTER_WINDOW_BATCH=0 measures the game's renderer drawing every mesh on its own
        scene.Batching = Environment.GetEnvironmentVariable("SHATTER_WINDOW_BATCH") != "0";
        var ui = new UIRenderer(gpu, fonts);
        var plain = new PlainLoop(gpu);
        // SHATTER_WINDOW_NOFILL=1 clips all drawing to one pixel: what is left is the cost of the geometry
        var noFill = Environment.GetEnvironmentVariable("SHATTER_WINDOW_NOFILL") == "1";
        try
        {
            // every engine frame is drawn twice, by the game's renderer and by the plain loop, each
            // followed by its own swap, so both see the same scene and the same load on the machine
            var game = new List<double>();
            var flat = new List<double>();
            // the part of each frame spent handing the drawing over, before the swap waits for it
            var gameSubmit = new List<double>();
            var flatSubmit = new List<double>();
            var meshes = 0;
            var calls = 0;
            for (var round = 0; round < 3; round++)
            {
                var keep = round > 0;
                var e = Levels.Started(level);
                e.Screen.Width = Raylib.GetScreenWidth();
                e.Screen.Height = Raylib.GetScreenHeight();
                var driver = new BreakDriver(e);
                var n = (int)MathF.Round(seconds / Levels.Dt);
                for (var i = 0; i < n; i++)
                {
                    driver.BeforeFrame();
                    e.Frame(Levels.Dt);
                    var w = e.Screen.Width;
                    var h = e.Screen.Height;
                    var first = (i & 1) == 0;
                    for (var k = 0; k < 2; k++)
                    {
                        var useGame = (k == 0) == first;
                        var t0 = Stopwatch.GetTimestamp();
                        gpu.Frame++;
                        Raylib.BeginDrawing();
                        if (noFill) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableScissorTest(); Rlgl.Scissor(0, 0, 1, 1); }
                        SceneRenderer.DrawSky(e.MainCamera, w, h);
                        if (useGame)
                        {
                            scene.Draw(e, w, h);
                            ui.Draw(e, w, h);
                            meshes = Math.Max(meshes, scene.DrawCalls);
                        }
                        else
                        {
                            plain.Draw(e, w, h);
                            calls = Math.Max(calls, plain.DrawCalls);
                        }
                        Rlgl.DrawRenderBatchActive();
                        if (noFill) Rlgl.DisableScissorTest();
                        var submit = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        Raylib.EndDrawing();
                        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        if (keep) (useGame ? game : flat).Add(ms);
                        if (keep) (useGame ? gameSubmit : flatSubmit).Add(submit);
                    }
                    if (gpu.Frame % 240 == 0) gpu.Sweep(gpu.Frame - 240);
                }
            }
            game.Sort();
            flat.Sort();
            gameSubmit.Sort();
            flatSubmit.Sort();
            // per side: median, p99, median before the swap
            Console.WriteLine(FormattableString.Invariant(
                $"window-frames game {Median(game):F3} {P99(game):F3} {Median(gameSubmit):F3} plain {Median(flat):F3} {P99(flat):F3} {Median(flatSubmit):F3} game-calls {meshes} plain-calls {calls} frames {game.Count}"));
            Console.WriteLine($"peak-working-set {PeakWorkingSet()}");
            return 0;
        }
        finally
        {
            plain.Dispose();
            scene.Dispose();
            gpu.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws the same moments of a breaking level with every mesh on its own and with the batches,
    /// and says how far apart the two pictures are (pixels differing by more than a few levels, and the
    /// largest difference); with a folder, saves both pictures of each moment there.</summary>
    private static unsafe int Compare(string level, float seconds, string? folder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "compare");
        if (!Raylib.IsWindowReady()) return 1;
        var fonts = new Fonts(Fonts.FindFontFile());
        var gpu = new GpuCache();
        var scene = new SceneRenderer(gpu, fonts);
        var ui = new UIRenderer(gpu, fonts);
        try
        {
            var e = Levels.Started(level);
            e.Screen.Width = Raylib.GetScreenWidth();
            e.Screen.Height = Raylib.GetScreenHeight();
            var driver = new BreakDriver(e);
            var n = (int)MathF.Round(seconds / Levels.Dt);
            var worst = 0;
            for (var i = 1; i <= n; i++)
            {
                driver.BeforeFrame();
                e.Frame(Levels.Dt);
                if (i % (n / 6) != 0) continue;
                var shots = new Image[2];
                for (var k = 0; k < 2; k++)
                {
                    scene.Batching = k == 1;
                    gpu.Frame++;
                    Raylib.BeginDrawing();
                    SceneRenderer.DrawSky(e.MainCamera, e.Screen.Width, e.Screen.Height);
                    scene.Draw(e, e.Screen.Width, e.Screen.Height);
                    ui.Draw(e, e.Screen.Width, e.Screen.Height);
                    Rlgl.DrawRenderBatchActive();
                    shots[k] = Raylib.LoadImageFromScreen();
                    Raylib.EndDrawing();
                }
                var a = (byte*)shots[0].Data;
                var b = (byte*)shots[1].Data;
                var px = shots[0].Width * shots[0].Height;
                int differ = 0, most = 0;
                for (var p = 0; p < px; p++)
                {
                    var d = 0;
                    for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a[p * 4 + c] - b[p * 4 + c]));
                    if (d > 3) differ++;
                    most = Math.Max(most, d);
                }
                worst = Math.Max(worst, differ);
                Console.WriteLine($"t={i * Levels.Dt:F2}s differing-pixels {differ} of {px} largest {most} calls {scene.DrawCalls} meshes {scene.DrawnMeshes}");
                if (folder != null)
                {
                    Directory.CreateDirectory(folder);
                    Raylib.ExportImage(shots[0], Path.Combine(folder, $"each-{i}.png"));
                    Raylib.ExportImage(shots[1], Path.Combine(folder, $"batched-{i}.png"));
                }
                Raylib.UnloadImage(shots[0]);
                Raylib.UnloadImage(shots[1]);
            }
            Console.WriteLine($"compare worst {worst}");
            return 0;
        }
        finally
        {
            scene.Dispose();
            gpu.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>What the level holds to draw at a few moments while it breaks: meshes grouped by
    /// mesh and material, with triangle counts, and the flat things drawn through the batch.</summary>
    private static int Census(string level, float seconds)
    {
        var e = Levels.Started(level);
        var driver = new BreakDriver(e);
        var n = (int)MathF.Round(seconds / Levels.Dt);
        var meshes = new List<MeshRenderer>();
        for (var i = 0; i <= n; i++)
        {
            if (i % (n / 4) == 0)
            {
                meshes.Clear();
                e.CollectActive(meshes);
                var groups = meshes.Where(r => r.IsActiveAndEnabled && r.Mesh != null && r.Material != null)
                    .GroupBy(r => (r.Mesh!, r.Material!.Transparent, r.Material.Name))
                    .OrderByDescending(g => g.Count()).ToList();
                var meshRefs = meshes.Select(r => r.Mesh).Distinct().Count();
                var matRefs = meshes.Select(r => r.Material).Distinct().Count();
                var moving = meshes.Count(r => r.GetComponent<RigidBody>() != null || r.Object.GetComponentInParent<RigidBody>() != null);
                Console.WriteLine($"t={i * Levels.Dt:F2}s renderers {meshes.Count} meshes {meshRefs} materials {matRefs} with-body {moving} groups {groups.Count} " +
                                  $"tris {meshes.Sum(r => r.Mesh?.TriangleCount ?? 0)} glass {meshes.Count(r => r.Material?.Transparent == true)}");
                foreach (var g in groups.Take(14))
                    Console.WriteLine($"   {g.Count(),4} x {g.Key.Item1.Name} ({g.Key.Item1.TriangleCount} tris) {g.Key.Name}{(g.Key.Transparent ? " glass" : "")} materials {g.Select(r => r.Material).Distinct().Count()}");
                var sprites = new List<SpriteRenderer>(); e.CollectActive(sprites);
                var texts = new List<TextMesh>(); e.CollectActive(texts);
                var trails = new List<TrailRenderer>(); e.CollectActive(trails);
                var emitters = new List<ParticleEmitter>(); e.CollectActive(emitters);
                var images = new List<UIImage>(); e.CollectActive(images);
                foreach (var im in images)
                {
                    var rr = im.Object.GetComponent<UIRect>();
                    if (rr == null || rr.EffectiveAlpha <= 0.002f) continue;
                    var sr = rr.ScreenRect;
                    Console.WriteLine($"   image {im.Object.Name} {sr.Width:F0}x{sr.Height:F0} alpha {im.Color.A * rr.EffectiveAlpha:F2} sprite {im.Sprite != null}");
                }
                Console.WriteLine($"   sprites {sprites.Count} texts {texts.Count} trails {trails.Count} emitters {emitters.Count} particles {emitters.Sum(x => x.Count)}");
            }
            driver.BeforeFrame();
            e.Frame(Levels.Dt);
        }
        return 0;
    }

    private static double Median(List<double> s) => s.Count == 0 ? double.NaN : s[s.Count / 2];
    private static double P99(List<double> s) => s.Count == 0 ? double.NaN : s[Math.Clamp((int)Math.Ceiling(0.99 * s.Count) - 1, 0, s.Count - 1)];

    private static long PeakWorkingSet()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0]) * 1024;
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }
}

/// <summary>The plain way to draw a scene: every mesh on its own, one draw call each, with the window's
/// lighting shader and each material's uniforms.</summary>
internal sealed unsafe class PlainLoop : IDisposable
{
    private readonly GpuCache _gpu;
    private readonly Shader _lit;
    private Raylib_cs.Material _material;
    private readonly LitLocations _loc;
    private readonly TextureData _white = GpuCache.MakeTexture("plain_white", 4, 4, (_, _) => 1);
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<Light> _lights = new();

    public PlainLoop(GpuCache gpu)
    {
        _gpu = gpu;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _loc = new LitLocations(_lit);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
    }

    public int DrawCalls { get; private set; }

    public void Draw(Engine engine, int width, int height)
    {
        DrawCalls = 0;
        var cam = engine.MainCamera;
        if (cam == null) return;
        var near = Math.Max(0.01f, cam.NearClip);
        var far = Math.Max(near + 0.01f, cam.FarClip);
        var proj = SceneRenderer.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), cam.Aspect, near, far);
        var view = cam.WorldToCamera * Matrix4x4.CreateScale(1, 1, -1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        _lights.Clear();
        engine.CollectActive(_lights);
        var light = _lights.Count > 0 ? _lights[0] : null;
        var dir = light != null ? MathUtil.NormalizeOrZero(light.Direction) : new Vector3(0, -1, 0);
        var col = light?.Color ?? new Platform.Color(1, 1, 1);
        var intensity = light?.Intensity ?? 0.9f;
        var amb = light?.Ambient ?? new Platform.Color(0.4f, 0.42f, 0.48f);
        Raylib.SetShaderValue(_lit, _loc.LightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.LightColor, new Vector3(col.R, col.G, col.B) * intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.Ambient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.ViewPos, cam.Transform.Position, ShaderUniformDataType.Vec3);

        _meshes.Clear();
        engine.CollectActive(_meshes);
        // opaque, then glass without depth writes
        foreach (var r in _meshes)
            if (r.IsActiveAndEnabled && r.Mesh != null && r.Material is { Transparent: false }) DrawOne(r, false);
        Rlgl.DisableDepthMask();
        foreach (var r in _meshes)
            if (r.IsActiveAndEnabled && r.Mesh != null && r.Material is { Transparent: true }) DrawOne(r, true);
        Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
    }

    private void DrawOne(MeshRenderer r, bool glass)
    {
        var data = r.Mesh!;
        if (data.Indices.Length == 0) return;
        PMaterial mat = r.Material!;
        var c = mat.Color;
        Raylib.SetShaderValue(_lit, _loc.Tint, new Vector4(c.R, c.G, c.B, glass ? c.A : 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _loc.UvOffset, mat.MainTextureOffset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _loc.UvScale, mat.MainTextureScale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _loc.Shininess, mat.Shininess, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _loc.Emission, new Vector3(mat.Emission.R, mat.Emission.G, mat.Emission.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _loc.Unlit, mat.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _loc.Glass, glass ? 1 : 0, ShaderUniformDataType.Int);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.GetTexture(mat.Texture ?? _white);
        Raylib.DrawMesh(_gpu.GetMesh(data), _material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        DrawCalls++;
    }

    public void Dispose() => Raylib.UnloadShader(_lit);
}

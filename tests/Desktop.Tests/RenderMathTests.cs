using System.Numerics;
using Raylib_cs;
using ShatterAlley.Game;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>What the window computes without opening one: the projection against the engine's camera,
/// window sizing, key names, pointer coordinates, and the showcase running headless.</summary>
[Collection(InProcess.Name)]
public sealed class RenderMathTests
{
    /// <summary>The share notice at the size the window draws it ("Link copied to the clipboard", about
    /// half a font size a letter): on screen, clear of every button of the main menu, and at its usual
    /// place low on the screen when that is free.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 533)]
    [InlineData(396, 704)]
    [InlineData(810, 1440)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    [InlineData(960, 540)]
    [InlineData(2000, 300)]
    public void TheShareNoticeCoversNoButton(int width, int height)
    {
        GameSetup.ResetStatics();
        var e = GameSetup.CreateEngine(new Prefs());
        e.Screen.Width = width;
        e.Screen.Height = height;
        e.LoadSceneNow("MainMenu");
        e.Frame(1f / 60);
        var size = Math.Max(14, height / 40f);
        var box = new Vector2(DesktopBridge.CopiedNotice.Length * size * 0.5f + size * 2, size * 2);
        var place = new NoticePlacement().Place(e, box, size * 2);

        Assert.InRange(place.X, -0.01f, width - place.Width + 0.01f);
        Assert.InRange(place.Y, 0, height - place.Height);
        var buttons = e.AllObjects().Where(o => o.ActiveInHierarchy && o.GetComponent<UIButton>() is { Interactable: true })
            .Select(o => (o.Name, Rect: o.GetComponent<UIRect>()!.ScreenRect)).ToList();
        Assert.Contains(buttons, b => b.Name == "Share");
        foreach (var (name, r) in buttons)
        {
            var overlaps = place.X < r.X + r.Width && r.X < place.X + place.Width && place.Y < r.Y + r.Height && r.Y < place.Y + place.Height;
            Assert.False(overlaps, $"the notice {place} covers {name} {r}");
        }
        Assert.True(place.Y < height / 2f, $"the notice {place} is not low on the screen");
    }

    /// <summary>Spheres given in the camera's own frame (x right, y up, z ahead); the camera is turned and
    /// moved, so wrong plane signs or a mirrored axis show.</summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0.1f, true)]       // straight ahead
    [InlineData(0f, 0f, -2f, 0.5f, false)]     // behind
    [InlineData(0f, 0f, -0.3f, 0.5f, true)]    // behind, but reaching past the camera
    [InlineData(0f, 0f, 150f, 1f, false)]      // past the far plane
    [InlineData(0f, 0f, 100.5f, 1f, true)]     // across the far plane
    [InlineData(8f, 0f, 5f, 0.5f, false)]      // far off to the right
    [InlineData(-8f, 0f, 5f, 0.5f, false)]     // far off to the left
    [InlineData(0f, 9f, 5f, 0.5f, false)]      // far above
    [InlineData(0f, -9f, 5f, 0.5f, false)]     // far below
    [InlineData(2.0f, 0f, 5f, 0.5f, true)]     // just outside the right edge, its edge inside
    [InlineData(8f, 0f, 5f, 7f, true)]         // big enough to reach in
    public void FrustumKeepsWhatTheCameraCanSee(float x, float y, float z, float radius, bool seen)
    {
        var engine = new Engine();
        engine.Screen.Width = 540;
        engine.Screen.Height = 960;
        var o = engine.CreateObject("cam");
        o.Transform.Position = new Vector3(1f, 2f, -3f);
        o.Transform.Rotation = MathUtil.Euler(15f, 30f, 0);
        var cam = o.AddComponent<Platform.Camera>(c => { c.FieldOfView = 60; c.NearClip = 0.1f; c.FarClip = 100; });
        var view = cam.WorldToCamera * Matrix4x4.CreateScale(1, 1, -1);
        var proj = View3D.Perspective(60, cam.Aspect, 0.1f, 100);
        var frustum = new SceneRenderer.Frustum(view * proj);
        Assert.Equal(seen, frustum.Touches(o.Transform.TransformPoint(new Vector3(x, y, z)), radius));
    }

    [Theory]
    [InlineData(540, 960, 60f, 0f, 0f)]
    [InlineData(400, 800, 45f, 20f, 0f)]
    [InlineData(1280, 720, 70f, 10f, 35f)]
    public void ProjectionPutsPointsWhereTheEngineCameraDoes(int w, int h, float fov, float pitch, float yaw)
    {
        var engine = new Engine();
        engine.Screen.Width = w;
        engine.Screen.Height = h;
        var o = engine.CreateObject("cam");
        o.Transform.Position = new Vector3(0.5f, 2f, -3f);
        o.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0);
        var cam = o.AddComponent<Platform.Camera>(c => { c.FieldOfView = fov; c.NearClip = 0.1f; c.FarClip = 100; });
        var view = cam.WorldToCamera * Matrix4x4.CreateScale(1, 1, -1);
        var proj = View3D.Perspective(fov, cam.Aspect, 0.1f, 100);
        foreach (var local in new[] { new Vector3(0, 0, 5), new Vector3(1, -0.5f, 3), new Vector3(-2, 1.5f, 8), new Vector3(0.3f, 0.2f, 1) })
        {
            var world = o.Transform.TransformPoint(local);
            var clip = Vector4.Transform(new Vector4(world, 1), view * proj);
            Assert.True(clip.W > 0, "a point in front of the camera is behind it in clip space");
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var vp = cam.WorldToViewportPoint(world);
            Assert.Equal(vp.X, (ndc.X + 1) / 2, 3);
            Assert.Equal(vp.Y, (ndc.Y + 1) / 2, 3);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
        // depth grows with distance, as the depth test needs
        var near = Vector4.Transform(new Vector4(o.Transform.TransformPoint(new Vector3(0, 0, 2)), 1), view * proj);
        var far = Vector4.Transform(new Vector4(o.Transform.TransformPoint(new Vector3(0, 0, 20)), 1), view * proj);
        Assert.True(near.Z / near.W < far.Z / far.W);
    }

    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1280, 1024, 540, 960)]
    [InlineData(1366, 768, 396, 704)]
    [InlineData(300, 2000, 268, 476)]
    [InlineData(0, 0, 540, 960)]
    public void DefaultWindowIsTheLargestPortraitThatFits(int monitorW, int monitorH, int w, int h)
    {
        Assert.Equal((w, h), WindowHost.FitPortrait(monitorW, monitorH));
    }

    [Theory]
    [InlineData(KeyboardKey.Escape, "Escape")]
    [InlineData(KeyboardKey.Space, "Space")]
    [InlineData(KeyboardKey.P, "P")]
    [InlineData(KeyboardKey.F11, "F11")]
    [InlineData(KeyboardKey.Enter, "Enter")]
    [InlineData(KeyboardKey.KpEnter, "Enter")]
    [InlineData(KeyboardKey.A, "A")]
    [InlineData(KeyboardKey.Z, "Z")]
    [InlineData(KeyboardKey.Seven, "7")]
    [InlineData(KeyboardKey.LeftShift, null)]
    public void KeysGetTheEngineNames(KeyboardKey key, string? name) => Assert.Equal(name, WindowInput.KeyName(key));

    [Fact]
    public void PointerPositionsAreMeasuredFromTheBottom()
    {
        Assert.Equal(new Vector2(10, 950), WindowInput.ToEngine(new Vector2(10, 10), 960));
        Assert.Equal(new Vector2(270, 0), WindowInput.ToEngine(new Vector2(270, 960), 960));
    }

    [Fact]
    public void ShowcaseRunsHeadlessAndShattersItsBottle()
    {
        var engine = GameSetup.CreateEngine();
        engine.LoadSceneNow("Showcase");
        var sawShards = false;
        for (var i = 0; i < 60 * 5; i++)
        {
            engine.Frame(1 / 60f);
            if (engine.AllObjects().Any(o => o.Name == "Shard" && o.ActiveInHierarchy)) sawShards = true;
        }
        Assert.Empty(engine.Errors);
        Assert.True(sawShards, "the bottle never broke");
        var trail = engine.Find("Player")!.GetComponent<TrailRenderer>()!;
        Assert.True(trail.Points.Count > 5, "the ball leaves no trail");
    }
}

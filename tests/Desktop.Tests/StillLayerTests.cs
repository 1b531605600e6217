using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The bookkeeping of the kept picture of the still parts: what joins it, what leaves it and which
/// part of it is drawn again; and the screen area a sphere can cover.</summary>
[Collection(InProcess.Name)]
public sealed class StillLayerTests
{
    private static readonly PixelRect A = new(10, 10, 30, 40), B = new(100, 200, 150, 260);

    /// <summary>Runs frames in which the given objects are seen in the given states.</summary>
    private static void Frames(StillTracker<int> t, int count, params (object Key, int State, PixelRect Rect)[] seen)
    {
        for (var i = 0; i < count; i++)
        {
            t.BeginFrame();
            foreach (var (key, state, rect) in seen) t.Track(key, state, rect);
            t.EndFrame();
        }
    }

    private static StillTracker<int>.Entry Seen(StillTracker<int> t, object key, int state, PixelRect rect, params (object Key, int State, PixelRect Rect)[] others)
    {
        t.BeginFrame();
        var e = t.Track(key, state, rect);
        foreach (var (k, s, r) in others) t.Track(k, s, r);
        t.EndFrame();
        return e;
    }

    [Fact]
    public void AnObjectJoinsOnceStillAndLeavesWhenItMovesOrGoes()
    {
        var t = new StillTracker<int> { StillFramesNeeded = 3, PromotionInterval = 1 };
        var can = new object();
        var wall = new object();
        // still for fewer frames than needed: drawn every frame, nothing kept
        Frames(t, 3, (can, 1, A), (wall, 7, B));
        Assert.True(t.Dirty.IsEmpty);
        // the frame they have been still long enough, they join and their areas are drawn into the picture
        var e = Seen(t, can, 1, A, (wall, 7, B));
        Assert.True(e.InLayer);
        Assert.Equal(A.Union(B), t.Dirty);
        // standing still costs nothing more
        Assert.True(Seen(t, can, 1, A, (wall, 7, B)).InLayer);
        Assert.True(t.Dirty.IsEmpty);
        // it moves: it leaves, and where it was is drawn again
        e = Seen(t, can, 2, B, (wall, 7, B));
        Assert.False(e.InLayer);
        Assert.Equal(A, t.Dirty);
        // the wall goes (destroyed, hidden or out of view): its area is drawn again without it
        Seen(t, can, 2, B);
        Assert.Equal(B, t.Dirty);
        Assert.Equal(1, t.Count);
    }

    [Fact]
    public void ObjectsComingToRestJoinTogetherEveryFewFramesOrWhenThePictureIsRedrawnAnyway()
    {
        var t = new StillTracker<int> { StillFramesNeeded = 2, PromotionInterval = 10 };
        var a = new object();
        var b = new object();
        var c = new object();
        // a and c come to rest at once and wait for the first promotion, then join together
        Frames(t, 8, (a, 1, A), (c, 5, B));
        Assert.False(Seen(t, a, 1, A, (c, 5, B)).InLayer);
        Assert.True(Seen(t, a, 1, A, (c, 5, B)).InLayer);
        Assert.Equal(A.Union(B), t.Dirty);
        // b comes to rest soon after: it waits for the next promotion ...
        Frames(t, 2, (a, 1, A), (b, 3, B), (c, 5, B));
        var e = Seen(t, b, 3, B, (a, 1, A), (c, 5, B));
        Assert.False(e.InLayer);
        Assert.True(t.Dirty.IsEmpty);
        // ... unless something else makes the picture be drawn again
        t.BeginFrame();
        var eb = t.Track(b, 3, B);
        t.Track(a, 1, A);
        t.Track(c, 6, B);
        t.EndFrame();
        Assert.True(eb.InLayer);
        Assert.Equal(B, t.Dirty);
    }

    [Fact]
    public void AnObjectTakenOutByHandIsDrawnEveryFrameUntilStillAgain()
    {
        var t = new StillTracker<int> { StillFramesNeeded = 2, PromotionInterval = 1 };
        var a = new object();
        Frames(t, 3, (a, 1, A));
        var e = Seen(t, a, 1, A);
        Assert.True(e.InLayer);
        t.BeginFrame();
        t.Leave(t.Track(a, 1, A));
        t.EndFrame();
        Assert.False(e.InLayer);
        Assert.Equal(A, t.Dirty);
        t.Clear();
        Assert.Equal(0, t.Count);
        Assert.True(t.Dirty.IsEmpty);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 0.3f, false)]  // ahead: a small area round its middle
    [InlineData(1.5f, 1f, 6f, 0.2f, false)]
    [InlineData(0f, 0f, -3f, 0.5f, true)]  // behind the camera: the whole frame
    [InlineData(0f, 0f, 0.05f, 0.5f, true)] // reaching behind the camera
    public void ScreenAreaCoversEveryPointOfTheSphere(float x, float y, float z, float radius, bool whole)
    {
        const int w = 540, h = 960;
        var engine = new Engine();
        engine.Screen.Width = w;
        engine.Screen.Height = h;
        var o = engine.CreateObject("cam");
        o.Transform.Position = new Vector3(0.5f, 2f, -3f);
        o.Transform.Rotation = MathUtil.Euler(10f, -15f, 0);
        var cam = o.AddComponent<Platform.Camera>(c => { c.FieldOfView = 60; c.NearClip = 0.1f; c.FarClip = 100; });
        var vp = cam.WorldToCamera * Matrix4x4.CreateScale(1, 1, -1) * View3D.Perspective(60, cam.Aspect, 0.1f, 100);
        var center = o.Transform.TransformPoint(new Vector3(x, y, z));
        var rect = SceneRenderer.ScreenRectOf(center, radius, vp, w, h);
        if (whole)
        {
            Assert.Equal(new PixelRect(0, 0, w, h), rect);
            return;
        }
        Assert.True(rect.Width < w / 2 && rect.Height < h / 2, $"{rect} is much bigger than the sphere");
        // points on the sphere land inside the area (screen points count from the bottom, as the area does)
        var rng = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            var s = cam.WorldToScreenPoint(center + d * radius);
            Assert.InRange(s.X, rect.X0, rect.X1);
            Assert.InRange(s.Y, rect.Y0, rect.Y1);
        }
    }
}

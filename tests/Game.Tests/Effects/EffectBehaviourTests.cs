using System.Numerics;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class EffectBehaviourTests
{
    private static int DropsShown(SceneObject splash) =>
        splash.Transform.Find("Drops")!.Children.Count(c => c.Object.GetComponent<UIImage>()!.Enabled);

    [Fact]
    public void Splash_shows_drops_half_a_second_after_activation_for_half_a_second_then_switches_off()
    {
        var seen = new HashSet<int>();
        for (var seed = 1; seed <= 40; seed++)
        {
            var t = new TestEngine(seed: seed);
            var splash = EffectTemplates.ScreenSplash(t.Engine);
            var visible = splash.GetComponent<SplashVisible>()!;
            t.Frames();
            splash.SetActive(true);
            t.Seconds(0.45f);
            Assert.Equal(0, DropsShown(splash));
            t.Seconds(0.1f);
            var shown = DropsShown(splash);
            Assert.InRange(shown, 1, 5);
            seen.Add(shown);
            Assert.True(visible.Enabled);
            t.Seconds(0.5f);
            Assert.Equal(0, DropsShown(splash));
            Assert.False(visible.Enabled);
            // the animators of the drawn count stay on, from the first drop
            var animators = splash.Transform.Find("Drops")!.Children.Select(c => c.Object.GetComponent<Animator>()!.Enabled).ToList();
            Assert.True(animators[0] && animators[1]);
            Assert.False(animators[5]);

            // the behaviour ended switched off, so showing the object again plays nothing
            splash.SetActive(false);
            splash.SetActive(true);
            t.Seconds(0.7f);
            Assert.Equal(0, DropsShown(splash));
        }
        Assert.True(seen.Max() >= 4, $"drop counts seen: {string.Join(",", seen)}");
    }

    [Fact]
    public void A_pause_freezes_the_splash_and_the_destroy_delay()
    {
        var t = new TestEngine();
        var splash = EffectTemplates.ScreenSplash(t.Engine);
        var doomed = t.Engine.CreateObject("Doomed");
        doomed.AddComponent<DestroyObject>(d => d.time = 2);
        splash.SetActive(true);
        t.Frames();
        t.Engine.Time.Scale = 0;
        t.Frames(600);
        Assert.Equal(0, DropsShown(splash));
        Assert.True(doomed.IsAlive);
        t.Engine.Time.Scale = 1;
        t.Seconds(0.6f);
        Assert.InRange(DropsShown(splash), 1, 5);
        t.Seconds(1.5f);
        Assert.False(doomed.IsAlive);
    }

    [Theory]
    [InlineData(2, 1.95f, 2.05f)]
    [InlineData(0, 0f, 0f)]
    public void DestroyObject_removes_its_object_after_its_time(int time, float aliveUntil, float goneBy)
    {
        var t = new TestEngine();
        var o = t.Engine.CreateObject("Effect");
        t.Engine.CreateObject("Child", o);
        o.AddComponent<DestroyObject>(d => d.time = time);
        if (aliveUntil > 0)
        {
            t.Seconds(aliveUntil);
            Assert.True(o.IsAlive);
            t.Seconds(goneBy - aliveUntil);
        }
        else
        {
            t.Frames(); // first activation in this frame; removed at its end
        }
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void PouringEffect_with_one_sprite_always_shows_it()
    {
        var t = new TestEngine();
        var only = new Sprite("pour", ShatterAlley.Game.Content.Textures.Drop);
        var other = new Sprite("other", ShatterAlley.Game.Content.Textures.Circle);
        var o = t.Engine.CreateObject("Pour");
        var sr = o.AddComponent<SpriteRenderer>(s => s.Sprite = other);
        o.AddComponent<PouringEffect>(p => p.Pouring = [only]);
        t.Frames();
        Assert.Same(only, sr.Sprite);
    }

    [Fact]
    public void BillBoard_copies_the_cameras_rotation_instead_of_looking_at_it()
    {
        var t = new TestEngine();
        var cam = t.Engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -10);
        cam.Transform.Rotation = MathUtil.Euler(20, 15, 0);
        var parent = t.Engine.CreateObject("Turned");
        parent.Transform.Rotation = MathUtil.Euler(0, 70, 10);
        var popup = t.Engine.CreateObject("Popup", parent);
        popup.Transform.Position = new Vector3(4, 0, 5);
        popup.AddComponent<BillBoard>();
        t.Frames();
        var q = popup.Transform.Rotation;
        var c = cam.Transform.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(q, c)) > 0.99999f, $"{q} vs {c}");
    }

    [Theory]
    [InlineData(60, 1)]
    [InlineData(31, 1)]
    [InlineData(30, 0)]
    public void FrameRateCap_sets_60_without_vsync_and_reapplies_quality_only_above_30(int rate, int reapplied)
    {
        var t = new TestEngine();
        var app = t.Engine.Services.App;
        var cap = EffectTemplates.FrameRateCapObject(t.Engine).GetComponent<FrameRateCap>()!;
        t.Frames();
        Assert.Equal(0, app.VSyncCount);
        Assert.Equal(60, app.TargetFrameRate);
        app.TargetFrameRate = rate;
        var level = app.QualityLevel;
        var before = app.QualityApplications;
        cap.OnQualityChange();
        Assert.Equal(before + reapplied, app.QualityApplications);
        Assert.Equal(level, app.QualityLevel);
    }
}

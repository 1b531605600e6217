/*
 * Runs small visual effect behaviours in a TestEngine and checks what they leave in the scene:
 * score popups, the screen splash, delayed destruction, the pouring sprite, the billboard and the
 * frame rate cap. Each test builds its own engine, sets objects up through EffectTemplates or by
 * adding a component, steps time with Frames or Seconds, and then reads transforms, Enabled flags
 * or app settings. The order matters, because the timed effects count scaled engine time from
 * activation, so the assertions sit just before or after a known moment.
 */
using System.Numerics;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class EffectBehaviourTests
{
    /// <summary>
    /// Counts the children of "Drops" whose image is enabled. The drop objects exist the whole
    /// time, so counting children alone would not tell shown from hidden.
    /// </summary>
    private static int DropsShown(SceneObject splash) =>
        splash.Transform.Find("Drops")!.Children.Count(c => c.Object.GetComponent<UIImage>()!.Enabled);

    /// <summary>A main camera for the popups to face.</summary>
    private static TestEngine PopupScene()
    {
        var t = new TestEngine();
        var cam = t.Engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        return t;
    }

    /// <summary>Popups let go one after another at the given points (x, y), each shown a frame after the last.</summary>
    [Theory]
    [InlineData(new[] { 0f, 0f, 0f, 0f }, true)]        // two from the same spot: the second starts above
    [InlineData(new[] { 0f, 0f, 0.2f, -0.1f }, true)]   // nearly the same spot
    [InlineData(new[] { 0f, 0f, 1.5f, 0f }, false)]     // well apart: each stays where it is
    [InlineData(new[] { 0f, 0f, 0f, 0.8f }, false)]     // already clear above
    public void A_popup_that_would_overlap_a_showing_one_starts_above_it(float[] xy, bool moves)
    {
        var t = PopupScene();
        var holder = t.Engine.CreateObject("Bottle");
        var popups = new List<SceneObject>();
        // The array is flat x, y pairs, so { 0, 0, 1.5, 0 } means one popup at (0, 0) and the next
        // at (1.5, 0).
        for (var i = 0; i < xy.Length / 2; i++)
        {
            var at = new Vector3(xy[2 * i], xy[2 * i + 1], 3);
            var p = EffectTemplates.ScorePopup(t.Engine, holder.Transform, "+50", at, Color.White);
            // Detaching comes before activation, so the popup starts as a root object and its
            // position does not depend on the holder.
            p.Transform.SetParent(null);
            p.SetActive(true);
            popups.Add(p);
            // This frame lets the first popup be on show before the second one is activated.
            t.Frames();
        }
        var first = popups[0].Transform.Position;
        var second = popups[1].Transform.Position;
        // The character size serves as the least vertical gap at which two popups count as
        // readable.
        var size = popups[0].GetComponent<TextMesh>()!.CharacterSize;
        // The second popup has already risen for one frame when it is read, so one frame of
        // riseSpeed is taken off to recover its starting height. For the (0, 0.8) case that must
        // give 0.8 to three decimals.
        var started = second.Y - TestEngine.Dt * popups[1].GetComponent<ScorePopup>()!.riseSpeed;
        if (moves) Assert.True(second.Y - first.Y >= size, $"{first} and {second} overlap");
        else Assert.Equal(xy[3], started, 3);
        // Only the height may be changed to avoid an overlap; x stays as requested.
        Assert.Equal(xy[2], second.X, 4);
    }

    [Fact]
    public void A_pile_of_popups_from_one_spot_stacks_up_readably()
    {
        var t = PopupScene();
        var holder = t.Engine.CreateObject("Bottle");
        var popups = new List<SceneObject>();
        // Unlike the test above, no frame runs between the four activations, so each popup has to
        // take account of others activated in the same frame.
        for (var i = 0; i < 4; i++)
        {
            var p = EffectTemplates.ScorePopup(t.Engine, holder.Transform, "+50", new Vector3(0, 0, 3), Color.White);
            p.Transform.SetParent(null);
            p.SetActive(true);
            popups.Add(p);
        }
        t.Frames();
        // Sorted by height, because the rule concerns neighbours in the stack and not the order in
        // which the popups were made. Four popups give three gaps to check.
        var heights = popups.Select(p => p.Transform.Position.Y).OrderBy(y => y).ToList();
        for (var i = 1; i < heights.Count; i++) Assert.True(heights[i] - heights[i - 1] >= 0.3f, string.Join(", ", heights));
    }

    [Fact]
    public void Splash_shows_drops_half_a_second_after_activation_for_half_a_second_then_switches_off()
    {
        // Gathers the drop counts over the seeds, so the last assertion can tell a varying count
        // from one stuck at a low number.
        var seen = new HashSet<int>();
        for (var seed = 1; seed <= 40; seed++)
        {
            var t = new TestEngine(seed: seed);
            var splash = EffectTemplates.ScreenSplash(t.Engine);
            var visible = splash.GetComponent<SplashVisible>()!;
            t.Frames();
            splash.SetActive(true);
            // The three waits straddle both edges of the visible period: 0.45 s is just before the
            // start at 0.5, 0.55 s is just inside, and 1.05 s is just past the end at 1.0.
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
            // The first two animators must be on for every seed, whatever number of drops was
            // counted, and the sixth must stay off, which agrees with the upper limit of five
            // drops.
            Assert.True(animators[0] && animators[1]);
            Assert.False(animators[5]);

            // the behaviour ended switched off, so showing the object again plays nothing
            splash.SetActive(false);
            splash.SetActive(true);
            // 0.7 s lies inside the 0.5 to 1.0 s period in which a fresh splash shows its drops,
            // so a count of zero here means that nothing was replayed.
            t.Seconds(0.7f);
            Assert.Equal(0, DropsShown(splash));
        }
        // The range check alone would pass if every seed gave one drop; at least one of the 40
        // seeds must reach four.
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
        // One frame at normal speed gets both delays running before the pause.
        t.Frames();
        t.Engine.Time.Scale = 0;
        // Frames still run with the scale at 0, so a behaviour counting frames or unscaled time
        // would move on here and fail the next two checks.
        t.Frames(600);
        Assert.Equal(0, DropsShown(splash));
        Assert.True(doomed.IsAlive);
        t.Engine.Time.Scale = 1;
        // After the pause 0.6 s of scaled time reaches the splash's visible period. The further
        // 1.5 s brings the total to about 2.1 s, past the destroy delay of 2.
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
        // The renderer starts with a different sprite, so the final check can only pass if the
        // effect assigned its own. With one entry in the list, no random choice can affect the
        // result.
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
        // The parent is turned so that copying the camera's rotation into the local rotation would
        // give a wrong world rotation. The popup also sits off to one side, where facing the
        // camera's position would need another angle.
        parent.Transform.Rotation = MathUtil.Euler(0, 70, 10);
        var popup = t.Engine.CreateObject("Popup", parent);
        popup.Transform.Position = new Vector3(4, 0, 5);
        popup.AddComponent<BillBoard>();
        t.Frames();
        var q = popup.Transform.Rotation;
        var c = cam.Transform.Rotation;
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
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
        // Replaces the 60 set during the first frame, since OnQualityChange decides by the current
        // target rate.
        app.TargetFrameRate = rate;
        var level = app.QualityLevel;
        var before = app.QualityApplications;
        cap.OnQualityChange();
        // The application count shows whether the level was applied again; the level itself must
        // be the same in both cases.
        Assert.Equal(before + reapplied, app.QualityApplications);
        Assert.Equal(level, app.QualityLevel);
    }
}

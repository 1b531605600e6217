/*
 * Drives an Engine frame by frame and checks what a frame does and in which order: callbacks,
 * sequences, delayed calls, destruction, physics steps and scene loads. Most evidence comes from
 * Probe components, which append "label.call" entries to the static Probe.Calls; tests clear that
 * list again midway to look at one frame alone. Changes asked for during a frame, such as
 * destroying or loading, are checked both before and after the frame ends, since that boundary is
 * what game code relies on.
 */
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Platform.Tests;

public class LoopTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance for each test, so this empties the static list before the test
    /// body runs.
    /// </summary>
    public LoopTests() => Probe.Calls.Clear();

    [Fact]
    public void One_frame_runs_callbacks_in_loop_order()
    {
        var e = new Engine();
        var o = e.CreateObject("a");
        o.AddComponent<Probe>();
        Assert.Equal(["p.create", "p.activate"], Probe.Calls);
        Probe.Calls.Clear();
        e.Frame(0.02f); // exactly one physics step
        Assert.Equal(["p.first", "p.physics", "p.tick", "p.late"], Probe.Calls);
    }

    [Fact]
    public void Objects_built_together_are_created_after_their_fields_are_set()
    {
        var e = new Engine();
        // Build holds back creation until its callback returns; that is why the list is still
        // empty inside and the label is already "x" in the first entry.
        e.Build(() =>
        {
            var o = e.CreateObject("a");
            o.AddComponent<Probe>(p => p.Label = "x");
            Assert.Empty(Probe.Calls);
        });
        Assert.Equal(["x.create", "x.activate"], Probe.Calls);
    }

    [Fact]
    public void A_clone_is_created_during_the_clone_and_first_activated_before_its_first_tick()
    {
        var e = new Engine();
        var template = new Template("t", eng =>
        {
            var o = eng.CreateObject("clone");
            o.AddComponent<Probe>(p => p.Label = "c");
            return o;
        });
        var spawner = e.CreateObject("spawner").AddComponent<Probe>(p =>
        {
            p.Label = "s";
            p.OnTick = s =>
            {
                // Waiting for frame 2 gets the spawner's own first activation out of the way, so
                // the second frame's log shows only the clone's arrival.
                if (s.Time.FrameCount != 2) return;
                s.Clone(template);
                Probe.Calls.Add("after-clone");
            };
        });
        e.Frame(Dt);
        Probe.Calls.Clear();
        e.Frame(Dt);
        // Frames of 1/60 s are shorter than the 0.02 s physics step, so some run no step; physics
        // entries are filtered out to keep the expected order independent of that.
        Assert.Equal(["s.tick", "c.create", "c.activate", "after-clone", "s.late"], Probe.Calls.Where(c => !c.EndsWith("physics")));
        Probe.Calls.Clear();
        e.Frame(Dt);
        // The clone missed the tick of the frame it was made in. Its first activation now comes
        // ahead of the spawner's tick, not just ahead of its own.
        Assert.Equal(["c.first", "s.tick", "c.tick", "s.late", "c.late"], Probe.Calls.Where(c => !c.EndsWith("physics")));
        Assert.True(spawner.IsAlive);
    }

    [Fact]
    public void An_inactive_object_gets_nothing_until_activated_and_then_starts_once()
    {
        var e = new Engine();
        var parent = e.CreateObject("parent");
        parent.SetActive(false);
        var child = e.CreateObject("child", parent);
        child.AddComponent<Probe>();
        e.Frame(Dt);
        Assert.Empty(Probe.Calls);

        parent.SetActive(true);
        Assert.Equal(["p.create", "p.activate"], Probe.Calls);
        e.Frame(Dt);
        parent.SetActive(false);
        parent.SetActive(true);
        e.Frame(Dt);
        // The object has been activated twice and deactivated once by now, yet the
        // first-activation call must not repeat.
        Assert.Single(Probe.Calls, "p.first");
        Assert.Equal(2, Probe.Calls.Count(c => c == "p.activate"));
        Assert.Single(Probe.Calls, "p.deactivate");
    }

    [Fact]
    public void A_switched_off_behaviour_gets_no_ticks()
    {
        var e = new Engine();
        var p = e.CreateObject("a").AddComponent<Probe>();
        e.Frame(Dt);
        // Switching off happens before the list is cleared, so the deactivate entry it causes
        // doesn't count against the empty frame.
        p.Enabled = false;
        Probe.Calls.Clear();
        e.Frame(Dt);
        Assert.Empty(Probe.Calls);
        p.Enabled = true;
        Assert.Equal(["p.activate"], Probe.Calls);
    }

    /// <summary>
    /// With scale 0.5 the first 0.5 s gives 0.25 s of scaled time; the other 0.75 s passes at
    /// normal speed, so the wait ends at 1.25 s unscaled. With scale 0 nothing is gained at first,
    /// which gives 1.5 s.
    /// </summary>
    [Theory]
    // scale during the first half second, then normal: a 1 s wait ends when scaled time reaches 1
    [InlineData(0f, 1.5f)]
    [InlineData(0.5f, 1.25f)]
    [InlineData(1f, 1.0f)]
    public void Scaled_waits_stretch_with_the_time_scale(float firstHalfScale, float expectedUnscaled)
    {
        var e = new Engine();
        var p = e.CreateObject("a").AddComponent<Probe>();
        e.Time.Scale = firstHalfScale;
        p.StartSequence(p.Waits(1f));
        float? endedAt = null;
        // The cap of 400 frames, about 6.7 s, turns a wait that never ends into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 400 && endedAt == null; i++)
        {
            // Thirty float additions of 1/60 may land just under 0.5; the small slack keeps the
            // switch from slipping a frame.
            if (e.Time.UnscaledTime >= 0.5f - 1e-4f) e.Time.Scale = 1;
            e.Frame(Dt);
            if (Probe.Calls.Contains("p.seq-end")) endedAt = e.Time.UnscaledTime;
        }
        Assert.NotNull(endedAt);
        // A wait can only end on a frame, so the upper bound allows one frame more than the lower.
        Assert.InRange(endedAt!.Value, expectedUnscaled - 0.02f, expectedUnscaled + Dt + 0.02f);
    }

    [Fact]
    public void Wait_zero_resumes_in_a_later_frame_and_the_first_step_runs_at_once()
    {
        var e = new Engine();
        var p = e.CreateObject("a").AddComponent<Probe>(pr => pr.OnTick = s =>
        {
            // Starting by name runs the method up to its first yield inside this call, so
            // "zero-start" is logged in frame 1 while the rest waits for a later frame.
            if (s.Time.FrameCount == 1) s.StartSequence("WaitZero");
        });
        e.Frame(Dt);
        Assert.Contains("p.zero-start", Probe.Calls);
        Assert.DoesNotContain("p.zero-end", Probe.Calls);
        e.Frame(Dt);
        Assert.Contains("p.zero-end", Probe.Calls);
        Assert.True(p.IsAlive);
    }

    [Fact]
    public void Sequences_and_delayed_calls_by_name_and_unknown_names()
    {
        var e = new Engine();
        var p = e.CreateObject("a").AddComponent<Probe>();
        p.StartSequence("Waits", 0.1f);
        p.Invoke("Later", 0.2f);
        e.Frame(Dt);
        Assert.DoesNotContain("p.later", Probe.Calls);
        // Sixteen frames in total make about 0.27 s, past both the 0.1 s wait and the 0.2 s call.
        for (var i = 0; i < 15; i++) e.Frame(Dt);
        Assert.Contains("p.seq-end", Probe.Calls);
        Assert.Single(Probe.Calls, "p.later");

        // An unknown name must fail at the call, with a message giving both the behaviour's type
        // and the name asked for.
        var seq = Assert.Throws<MissingMethodException>(() => p.StartSequence("Nope"));
        Assert.Contains("Probe", seq.Message);
        Assert.Contains("Nope", seq.Message);
        var call = Assert.Throws<MissingMethodException>(() => p.Invoke("Missing", 1));
        Assert.Contains("Probe", call.Message);
        Assert.Contains("Missing", call.Message);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_and_ends_sequences_and_calls()
    {
        var e = new Engine();
        var parent = e.CreateObject("parent");
        var child = e.CreateObject("child", parent);
        var p = child.AddComponent<Probe>(pr => pr.OnTick = s =>
        {
            if (s.Time.FrameCount != 2) return;
            // The child destroys its own parent from within its tick; it must still count as alive
            // until the frame is over, so the rest of the tick can run.
            s.Destroy(s.Transform.Parent!.Object);
            Probe.Calls.Add(s.Object.IsAlive ? "still-alive" : "gone");
        });
        e.Frame(Dt);
        // Both are due after three frames, but the objects die at the end of the next one. The ten
        // frames run afterwards would show either of them firing.
        p.StartSequence(p.Waits(0.05f));
        p.Invoke("Later", 0.05f);
        e.Frame(Dt);
        Assert.Contains("still-alive", Probe.Calls);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(p.IsAlive);
        Assert.Empty(e.Roots);
        Probe.Calls.Clear();
        for (var i = 0; i < 10; i++) e.Frame(Dt);
        Assert.Empty(Probe.Calls);
    }

    [Fact]
    public void Delayed_destruction_counts_scaled_seconds()
    {
        var e = new Engine();
        var o = e.CreateObject("a");
        e.Destroy(o, 0.5f);
        // A full second passes at scale 0 and uses up none of the delay. At scale 1, 29 frames
        // make 0.483 s, still short of 0.5; two more make 0.517 s.
        e.Time.Scale = 0;
        for (var i = 0; i < 60; i++) e.Frame(Dt);
        Assert.True(o.IsAlive);
        e.Time.Scale = 1;
        for (var i = 0; i < 29; i++) e.Frame(Dt);
        Assert.True(o.IsAlive);
        e.Frame(Dt);
        e.Frame(Dt);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void Time_scale_zero_runs_no_physics_step_and_slow_motion_runs_fewer()
    {
        var e = new Engine();
        e.CreateObject("a").AddComponent<Probe>();
        e.Time.Scale = 0;
        for (var i = 0; i < 60; i++) e.Frame(Dt);
        Assert.Equal(0, e.Time.PhysicsStepCount);
        e.Time.Scale = 0.3f;
        for (var i = 0; i < 60; i++) e.Frame(Dt);
        Assert.Equal(15, e.Time.PhysicsStepCount); // 0.3 s of game time in 0.02 s steps
        Assert.Equal(0.3f, e.Time.FrameTime, 3);
        Assert.Equal(2f, e.Time.UnscaledTime, 3);
    }

    [Fact]
    public void Scene_loads_happen_at_the_end_of_the_frame_and_keep_kept_objects()
    {
        // Scenes are numbered in the order they are added, from 0, so LoadScene(0) below means
        // "First" and 5 is out of range.
        var catalog = new SceneCatalog()
            .Add("First", eng => eng.CreateObject("first-thing").AddComponent<Probe>(p => p.Label = "first"))
            .Add("Second", eng => eng.CreateObject("second-thing"));
        var e = new Engine(catalog);
        e.LoadSceneNow("First");
        var kept = e.CreateObject("bank");
        e.KeepAcrossLoads(kept);
        var first = e.Roots.First(r => r.Name == "first-thing");

        // Unlike LoadSceneNow, this only makes a request: the current scene keeps its name until
        // the frame has run.
        e.LoadScene("Second");
        Assert.Equal("First", e.CurrentSceneName);
        e.Frame(Dt);
        Assert.Equal("Second", e.CurrentSceneName);
        Assert.False(first.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Contains("first.deactivate", Probe.Calls);

        e.LoadScene(0);
        e.Frame(Dt);
        Assert.Equal(0, e.CurrentSceneIndex);
        Assert.Equal(["First", "Second", "First"], e.ScenesLoaded);
        Assert.Throws<ArgumentException>(() => e.LoadScene("Nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => e.LoadScene(5));
    }

    [Fact]
    public void Find_by_tag_skips_inactive_objects_and_children_are_found_by_index_and_name()
    {
        var e = new Engine();
        var a = e.CreateObject("a");
        a.Tag = "clock";
        // The inactive object carries the same tag and was created first, so a search that ignored
        // activity would be likely to return it.
        a.SetActive(false);
        var b = e.CreateObject("b");
        var c = e.CreateObject("c", b);
        c.Tag = "clock";
        Assert.Same(c, e.FindWithTag("clock"));
        Assert.Same(c.Transform, b.Transform.GetChild(0));
        Assert.Same(c.Transform, b.Transform.Find("c"));
        // Names are matched by case: "C" does not find "c".
        Assert.Null(b.Transform.Find("C"));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Transform.GetChild(1));
    }

    [Fact]
    public void Errors_in_game_code_are_recorded_when_not_rethrown()
    {
        // With rethrowing off, the exception stays inside Frame and becomes one entry in Errors,
        // whose Where text includes the object's name.
        var e = new Engine { RethrowErrors = false };
        e.CreateObject("bad").AddComponent<Probe>(p => p.OnTick = _ => throw new InvalidOperationException("boom"));
        e.Frame(Dt);
        var err = Assert.Single(e.Errors);
        Assert.Contains("boom", err.Message);
        Assert.Contains("bad", err.Where);
    }
}

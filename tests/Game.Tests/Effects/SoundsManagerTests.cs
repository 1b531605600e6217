/*
 * Checks that one SoundsManager serves the whole run through the static SoundsManager.instance,
 * and that its operations play the right clips. The lifetime tests load scenes or clone
 * BottleTemplates.SoundBank and watch which bank holds the instance before and after a frame. The
 * playback tests call a bank directly and read the engine's audio records, so they need no scene.
 */
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class SoundsManagerTests
{
    /// <summary>
    /// Both scenes build the same kind of bottle group, so going from A to B repeats the setup and
    /// would reveal a second bank left behind.
    /// </summary>
    private static SceneCatalog TwoLevels()
    {
        var c = new SceneCatalog();
        foreach (var name in new[] { "A", "B" })
            c.Add(name, e => BottleTemplates.Group(e, e.CreateObject("LevelBottles").Transform, new GroupSpec { Count = 2 }));
        return c;
    }

    [Fact]
    public void One_bank_serves_the_whole_run_and_a_second_one_removes_itself()
    {
        var t = new TestEngine(catalog: TwoLevels());
        t.Load("A");
        t.Frames();
        var bank = SoundsManager.instance!;
        Assert.True(t.Engine.IsKept(bank.Object));
        // The new name marks this bank, so the sound played at the end can be traced to it and not
        // to a clone.
        bank.Object.Name = "First Bank";

        t.Load("B");
        t.Frames();
        Assert.Same(bank, SoundsManager.instance);
        Assert.True(bank.IsAlive);
        Assert.Single(t.Engine.AllObjects(), o => o.GetComponent<SoundsManager>() != null);

        // A duplicate is marked for destruction during Clone but lives until the frame has run.
        // The instance must point to the first bank at each stage, or sounds would be sent to an
        // object about to vanish.
        var second = t.Engine.Clone(BottleTemplates.SoundBank);
        Assert.Same(bank, SoundsManager.instance);
        Assert.True(second.IsDestroyPending);
        t.Frames();
        Assert.False(second.IsAlive);
        Assert.Same(bank, SoundsManager.instance);

        // Clears earlier records so that Single sees only the break sound below.
        t.Engine.Audio.ClearRecords();
        SoundsManager.instance!.OnBreakSound(2);
        var played = Assert.Single(t.Engine.Audio.Played);
        Assert.Equal(("bottle_break_2", "First Bank", true), (played.Clip, played.Object, played.OneShot));
    }

    [Fact]
    public void A_bank_made_after_the_first_one_was_destroyed_takes_over()
    {
        var t = new TestEngine();
        var first = t.Engine.Clone(BottleTemplates.SoundBank);
        t.Engine.Destroy(first);
        // The destruction has to be carried out before the next clone, so that the clone meets no
        // living bank.
        t.Frames();
        var next = t.Engine.Clone(BottleTemplates.SoundBank);
        Assert.Same(next, SoundsManager.instance!.Object);
        // A rejected duplicate would disappear in this frame, so surviving it confirms the
        // takeover.
        t.Frames();
        Assert.True(next.IsAlive);
    }

    /// <summary>
    /// Each row holds an operation, its number and the expected clip, with null for silence. Breaks
    /// accept 1 to 4 and jars 1 to 2; the values just outside must play nothing and not throw. The
    /// other operations take no number, so their 0 is unused.
    /// </summary>
    public static TheoryData<string, int, string?> Operations() => new()
    {
        { "break", 1, "bottle_break_1" }, { "break", 4, "bottle_break_4" },
        { "break", 0, null }, { "break", 5, null }, { "break", -1, null },
        { "jar", 1, "jar_break_1" }, { "jar", 2, "jar_break_2" }, { "jar", 0, null }, { "jar", 3, null },
        { "hit", 0, "bottle_hit" }, { "hitBreak", 0, "bottle_break_1" }, { "colliding", 0, "bottle_hit" }, { "collision", 0, "base_hit" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_plays_its_clip_or_nothing(string op, int n, string? clip)
    {
        var t = new TestEngine();
        var bank = t.Engine.Clone(BottleTemplates.SoundBank).GetComponent<SoundsManager>()!;
        // Only the first two operations need a lambda, to pass n. "collision" is handled by the
        // default arm, so a new operation needs its own arm above it.
        Action call = op switch
        {
            "break" => () => bank.OnBreakSound(n),
            "jar" => () => bank.OnJarSoundBreak(n),
            "hit" => bank.OnHitBottle,
            "hitBreak" => bank.onBottleHitBreak,
            "colliding" => bank.OnCollidingBottle,
            _ => bank.OnCollisionBottle,
        };
        call();
        if (clip == null) Assert.Empty(t.Engine.Audio.Played);
        else Assert.Equal((clip, true), (Assert.Single(t.Engine.Audio.Played).Clip, Assert.Single(t.Engine.Audio.Played).OneShot));
    }

    [Fact]
    public void Two_breaks_in_one_frame_overlap()
    {
        var t = new TestEngine();
        var bank = t.Engine.Clone(BottleTemplates.SoundBank).GetComponent<SoundsManager>()!;
        bank.OnBreakSound(1);
        bank.OnJarSoundBreak(2);
        Assert.Equal(["bottle_break_1", "jar_break_2"], t.Engine.Audio.Played.Select(p => p.Clip));
        // One-shot playback lets the second clip sound without cutting off the first.
        Assert.All(t.Engine.Audio.Played, p => Assert.True(p.OneShot));
    }
}

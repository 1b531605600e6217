/*
 * Checks the synthesised sound effects through two routes: Sounds.Generators, which makes a fresh
 * clip on each call, and the shared clips reached by property, by list or by Sounds.Find. Fresh
 * clips are measured for length, peak, fades and offset, and are compared with a second run and
 * with the shared clip of the same name. The remaining tests pin the list of names, how property
 * names map to them, and how the variants and materials differ in sound.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using ShatterAlley.Game.Content;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class SoundsTests
{
    /// <summary>
    /// Compared in order with Sounds.All, so a new clip needs its name here at the same position,
    /// and a public static property whose name converts to it.
    /// </summary>
    private static readonly string[] ExpectedNames =
    [
        "bottle_break_1", "bottle_break_2", "bottle_break_3", "bottle_break_4", "jar_break_1", "jar_break_2",
        "throw", "throw_2", "throw_3", "power_shot", "power_shot_2", "power_shot_3", "fence_hit", "base_hit", "wall_hit", "ball_hit",
        "crack_hit_1", "crack_hit_2", "crack_hit_3", "win_1", "win_2", "win_3", "lose_1", "lose_2", "lose_3",
        "pause_chime", "clock_tick", "splash", "button_click", "can_hit", "explosion", "fragments", "bottle_hit",
    ];

    /// <summary>
    /// Taken from the generator table, so a newly added generator runs through every theory that
    /// uses this without a change here.
    /// </summary>
    public static TheoryData<string> AllSounds() => new(Sounds.Generators.Keys);

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Clip_is_short_clean_and_normalised(string name)
    {
        var clip = Sounds.Generators[name]();
        var s = clip.Samples;
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        // At 44100 samples a second this allows 2,205 to 66,150 samples.
        Assert.InRange(clip.Length, 0.05f, 1.5f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        // Every clip is scaled to a peak of about 0.9; the extra 0.001 leaves room for rounding.
        Assert.InRange(s.Max(MathF.Abs), 0.89f, 0.901f);
        // Faded in and out: no click at either end.
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name}: ends {s[0]}, {s[^1]}");
        // 20 samples last about 0.45 ms. The start may already reach 0.2, so that hits keep their
        // attack, while the end must have died down below 0.05.
        Assert.True(s.Take(20).Max(MathF.Abs) < 0.2f, $"{name}: starts abruptly");
        Assert.True(s.TakeLast(20).Max(MathF.Abs) < 0.05f, $"{name}: stops abruptly");
        // Centred on zero.
        Assert.True(Math.Abs(s.Average()) < 0.02, $"{name}: offset {s.Average()}");
    }

    /// <summary>A shared clip's length is known before its samples are made (what plays when is decided by
    /// lengths, headless too); the samples made on first use are the generator's own.</summary>
    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Shared_clip_is_its_generator_made_on_first_use(string name)
    {
        var shared = Sounds.Find(name)!;
        var fresh = Sounds.Generators[name]();
        // Count and length are compared before shared.Samples is read, since that read is what
        // makes the samples.
        Assert.Equal(fresh.SampleCount, shared.SampleCount);
        Assert.Equal(fresh.Length, shared.Length);
        Assert.Equal(fresh.Samples, shared.Samples);
    }

    [Fact]
    public void Names_are_the_stable_list_and_match_the_properties()
    {
        Assert.Equal(ExpectedNames, Sounds.All.Select(c => c.Name));
        var props = typeof(Sounds).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(AudioClip)).ToArray();
        // Equal counts, together with the name check below, tie each property to one listed clip.
        Assert.Equal(ExpectedNames.Length, props.Length);
        foreach (var p in props)
        {
            // Puts an underscore before a capital or digit that follows a lower-case letter, then
            // lowers the case: BottleBreak2 becomes Bottle_Break_2, then bottle_break_2.
            var snake = Regex.Replace(p.Name, "(?<=[a-z])([A-Z0-9])", "_$1").ToLowerInvariant();
            Assert.Equal(snake, ((AudioClip)p.GetValue(null)!).Name);
        }
        // Find must hand out the very instance the property holds, not an equal copy.
        Assert.Same(Sounds.BottleBreak2, Sounds.Find("bottle_break_2"));
        Assert.Null(Sounds.Find("no_such_sound"));
    }

    [Fact]
    public void Variant_lists_hold_different_clips()
    {
        foreach (var list in new[] { Sounds.BottleBreaks, Sounds.JarBreaks, Sounds.CrackHits, Sounds.Wins, Sounds.Losses })
        {
            // Names must all differ within a list; the samples are compared with those of the
            // first variant.
            Assert.Equal(list.Count, list.Select(c => c.Name).Distinct().Count());
            for (int i = 1; i < list.Count; i++)
                Assert.False(list[0].Samples.SequenceEqual(list[i].Samples), $"{list[i].Name} sounds like {list[0].Name}");
        }
        Assert.Equal(4, Sounds.BottleBreaks.Count);
        Assert.Equal(2, Sounds.JarBreaks.Count);
        Assert.Equal(3, Sounds.Wins.Count);
    }

    [Fact]
    public void Glass_is_bright_and_thuds_are_dull()
    {
        // Zero crossings per second as a rough pitch measure.
        static double Crossings(AudioClip c) =>
            Enumerable.Range(1, c.Samples.Length - 1).Count(i => c.Samples[i - 1] < 0 != c.Samples[i] < 0) / c.Length;
        // A crossing is a pair of neighbouring samples of which just one is below zero, so a
        // steady 440 Hz tone scores about 880. Dividing by the clip's length makes clips of
        // different lengths comparable.
        Assert.True(Crossings(Sounds.BottleBreak1) > 3 * Crossings(Sounds.BaseHit));
        Assert.True(Crossings(Sounds.BottleBreak1) > Crossings(Sounds.JarBreak1));
        Assert.True(Crossings(Sounds.Explosion) < Crossings(Sounds.Fragments));
    }

    /// <summary>
    /// Two runs must agree sample for sample, so a generator that draws on unseeded randomness or
    /// on state left by an earlier run fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Generation_is_deterministic(string name) =>
        Assert.Equal(Sounds.Generators[name]().Samples, Sounds.Generators[name]().Samples);
}

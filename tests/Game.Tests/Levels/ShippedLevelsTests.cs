using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ShatterAlley.Game.Levels;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The 51 level files that ship with the game: each is valid, builds as its scene and plays without
/// trouble, wears the look of its band of ten, and no two are alike.</summary>
public class ShippedLevelsTests
{
    public static IEnumerable<object[]> Scenes =>
        LevelNumbers.PlayScenes().Select(s => new object[] { s });

    /// <summary>Level number along the next-level chain, which plays every scene in order.</summary>
    private static int LevelNumber(string scene) => LevelNumbers.ChainLevelOf(scene);

    [Fact]
    public void Every_shipped_file_says_the_level_numbers_that_play_it()
    {
        foreach (var scene in LevelNumbers.PlayScenes())
        {
            var plays = LevelFile.Load(scene)!.Plays;
            Assert.True(plays != null, $"{scene} does not say which levels play it");
            var selection = LevelNumbers.SelectionLevelOf(scene);
            Assert.Equal(new LevelPlays(LevelNumbers.ChainLevelOf(scene), selection > 0 ? selection : null), plays);
            if (plays.Selection is { } n) Assert.Equal(scene, LevelNumbers.SelectionScene(n));
            if (plays.Chain > 1) Assert.Equal(scene, LevelNumbers.ChainScene(plays.Chain));
        }
    }

    [Fact]
    public void Every_play_scene_has_a_file_and_every_file_passes_the_check()
    {
        Assert.Equal(Scenes.Select(s => (string)s[0]).Order(StringComparer.Ordinal), LevelFile.Names);
        Assert.Empty(LevelCheck.All());
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_level_loads_as_its_scene_and_plays_two_seconds_without_trouble(string scene)
    {
        var t = new TestEngine();
        t.Load(scene);
        Assert.Empty(Assert.IsType<LevelFile>(LevelFile.Load(scene)).Errors);
        Assert.DoesNotContain(t.Engine.AllObjects(), o => o.Name == "Level Error");
        var groups = t.Find("LevelBottles").Transform.ChildCount;
        Assert.True(groups >= 1, $"{scene} starts with no target");

        var start = t.Find("Start Button").GetComponent<UIRect>()!.ScreenRect;
        t.Press(start.X + start.Width / 2, start.Y + start.Height / 2);
        t.Release(start.X + start.Width / 2, start.Y + start.Height / 2);
        t.Seconds(2);

        Assert.Empty(t.Engine.Errors);
        Assert.All(t.Engine.AllObjects(), o => Assert.True(MathUtil.IsFinite(o.Transform.Position), $"{o.Path} is at {o.Transform.Position}"));
        // nothing falls down or breaks by itself: every target still stands where it was put
        Assert.Equal(groups, t.Find("LevelBottles").Transform.ChildCount);
        Assert.False(GUICOntroller.LevelComplete || GUICOntroller.GameOver);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_level_wears_the_look_of_its_band(string scene)
    {
        var theme = Themes.ForLevel(LevelNumber(scene));
        Assert.Equal(theme, LevelFile.Load(scene)!.Theme);
        var t = new TestEngine();
        t.Load(scene);
        var look = ThemeLooks.For(theme);
        var camera = t.Engine.MainCamera!;
        Assert.Equal((look.SkyTop, look.SkyBottom), (camera.BackgroundTop, camera.BackgroundBottom));
        Assert.Same(look.Ground, t.Find("Ground").GetComponent<MeshRenderer>()!.Material);
        Assert.Same(look.BackWall, t.Find("Back Wall").GetComponent<MeshRenderer>()!.Material);
        var scenery = t.Find("Scenery " + theme);
        Assert.True(scenery.Transform.ChildCount >= 10);
        // the scenery is for the eye only: nothing in it gets in the way of a ball
        Assert.All(scenery.Transform.Children, c => Assert.Null(c.Object.GetComponent<Collider>()));
        // the level's own platforms and walls are painted to match
        var painted = t.Find("Level").Transform.Children.Select(c => c.Object.GetComponent<MeshRenderer>()?.Material).OfType<Material>().ToList();
        Assert.All(painted.Where(m => m.Name == "platform"), m => Assert.Same(look.Platform, m));
        Assert.All(painted.Where(m => m.Name == "brick"), m => Assert.Same(look.Brick, m));
    }

    /// <summary>A level as the set of its pieces, each by type and place to a tenth of a unit.</summary>
    private static HashSet<string> Fingerprint(string scene)
    {
        using var doc = JsonDocument.Parse(ReadShipped(scene));
        var set = new HashSet<string>();
        var read = LevelFile.Load(scene)!.Pieces;
        var i = 0;
        foreach (var p in doc.RootElement.GetProperty("pieces").EnumerateArray())
        {
            // a group on a platform stands where the game reads it
            var piece = read[i++];
            IEnumerable<double>? place = p.TryGetProperty("position", out var pos) ? pos.EnumerateArray().Select(v => v.GetDouble())
                : piece.Type == "bottles" && BottlesPieces.Read(piece).Position is var v3 ? [v3.X, v3.Y, v3.Z] : null;
            var at = place == null ? "" : string.Join(",", place.Select(v => Math.Round(v, 1).ToString(CultureInfo.InvariantCulture)));
            var key = p.GetProperty("type").GetString() + "@" + at;
            while (!set.Add(key)) key += "'";
        }
        return set;
    }

    private static string ReadShipped(string scene)
    {
        using var stream = typeof(LevelFile).Assembly.GetManifestResourceStream($"levels/{scene}.json")!;
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void No_two_levels_are_alike()
    {
        var levels = Scenes.Select(s => (string)s[0]).ToDictionary(s => s, Fingerprint);
        foreach (var (a, pa) in levels)
            foreach (var (b, pb) in levels)
            {
                if (string.CompareOrdinal(a, b) >= 0) continue;
                var shared = pa.Intersect(pb).Count();
                var similarity = shared / (double)pa.Union(pb).Count();
                Assert.True(similarity < 0.25, $"{a} and {b} share {shared} of their pieces");
            }
    }

    [Fact]
    public void The_levels_grow_harder_band_by_band()
    {
        var bands = Scenes.Select(s => (string)s[0]).GroupBy(s => Themes.ForLevel(LevelNumber(s))).ToList();
        var groups = bands.Select(b => b.Average(s => Count(s, "bottles") + Count(s, "belt"))).ToList();
        var cover = bands.Select(b => b.Average(s => Count(s, "wall") + Count(s, "fence") + Count(s, "canStack"))).ToList();
        for (var i = 1; i < bands.Count; i++)
        {
            Assert.True(groups[i] >= groups[i - 1], $"band {bands[i].Key} has fewer targets ({groups[i]:0.0}) than {bands[i - 1].Key} ({groups[i - 1]:0.0})");
            Assert.True(cover[i] >= cover[0], $"band {bands[i].Key} has less cover than the first");
        }
        // moving targets are kept for the last two bands, and each has some
        Assert.All(bands.Take(3).SelectMany(b => b), s => Assert.Equal(0, Count(s, "belt")));
        Assert.All(bands.Skip(3), b => Assert.True(b.Count(s => Count(s, "belt") > 0) >= 3, $"band {b.Key} has few belts"));
        // the first level is a few groups on one table
        Assert.Equal(4, Count("Level7", "bottles"));
    }

    private static int Count(string scene, string type)
    {
        using var doc = JsonDocument.Parse(ReadShipped(scene));
        return doc.RootElement.GetProperty("pieces").EnumerateArray().Count(p => p.GetProperty("type").GetString() == type);
    }

    [Fact]
    public void Bombs_suit_the_stall_and_belts_bring_their_load_in_after_a_few_seconds()
    {
        foreach (var scene in Scenes.Select(s => (string)s[0]))
        {
            using var doc = JsonDocument.Parse(ReadShipped(scene));
            foreach (var p in doc.RootElement.GetProperty("pieces").EnumerateArray())
            {
                if (p.GetProperty("type").GetString() == "can" && p.TryGetProperty("bomb", out var bomb) && bomb.GetBoolean())
                {
                    Assert.InRange(p.GetProperty("blastRadius").GetInt32(), 1, 3);
                    Assert.InRange(p.GetProperty("blastForce").GetInt32(), 1, 5);
                }
                if (p.GetProperty("type").GetString() != "belt") continue;
                // the load rides 4.5 units a second along the belt from "start"; it comes into view
                // (about 4.5 units off the middle) within a few seconds of play, and its run is short enough
                // to keep it in sight for most of the time
                var seconds = Math.Max(0, (Math.Abs(p.GetProperty("start").GetDouble()) - 4.5) / 4.5);
                Assert.InRange(seconds, 0, 5);
                Assert.True(p.GetProperty("carry").GetProperty("count").GetInt32() >= 10, $"{scene}: a short load passes too quickly");
            }
        }
    }
}

/*
 * Plays bottle groups inside real levels, from the level file through the pointer input to the
 * break. StartedLevel loads a scene and clicks its start button, AimAt turns a world target into a
 * release point on the screen, and Throw performs the swipe that ends there. The tests then look
 * at the container, the played clips or the written report. One test parses a faulty level text
 * instead and needs no engine.
 */
using System.Numerics;
using ShatterAlley.Game.Levels;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using ShatterAlley.TestSupport;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class BottleLevelTests
{
    /// <summary>
    /// Each event gets a frame of its own, so a press, a move and a release are handled one after
    /// the other. It also means that the number of events sets how long a gesture takes.
    /// </summary>
    private static void Send(TestEngine t, PointerEventKind kind, Vector2 p)
    {
        t.Engine.Input.Enqueue(new PointerEvent(kind, p));
        t.Frames();
    }

    /// <summary>Level7 with its start button pressed.</summary>
    private static TestEngine StartedLevel7() => StartedLevel("Level7");

    /// <summary>A level with its start button pressed.</summary>
    private static TestEngine StartedLevel(string scene)
    {
        var t = new TestEngine();
        t.Load(scene);
        var start = t.Find("Start Button").GetComponent<UIRect>()!.ScreenRect;
        var centre = new Vector2(start.X + start.Width / 2, start.Y + start.Height / 2);
        Send(t, PointerEventKind.Press, centre);
        Send(t, PointerEventKind.Release, centre);
        t.Seconds(0.6f);
        return t;
    }

    /// <summary>Presses a ball, nudges it sideways, swipes up to the release point and lets go.</summary>
    private static void Throw(TestEngine t, SceneObject ball, Vector2 release)
    {
        // The start point comes from where the ball appears on the screen now, so the camera must
        // already be in its playing position.
        var start = t.ScreenOf(ball);
        Send(t, PointerEventKind.Press, start);
        Send(t, PointerEventKind.Move, start + new Vector2(4, 0));
        const int frames = 24;
        // The loop covers 2/24 to 23/24 of the way, and the release supplies the end point. With
        // one frame per step, fewer steps would make a faster swipe, while AimAt computes its
        // point for a slow throw.
        for (var i = 2; i < frames; i++) Send(t, PointerEventKind.Move, Vector2.Lerp(start, release, i / (float)frames));
        Send(t, PointerEventKind.Release, release);
    }

    /// <summary>The release point that sends a slow throw from <paramref name="from"/> at <paramref name="target"/>.</summary>
    private static Vector2 AimAt(TestEngine t, Vector3 from, Vector3 target)
    {
        // The gesture is in screen coordinates, so the marker in the world is projected through
        // the main camera and its depth dropped.
        var s = t.Engine.MainCamera!.WorldToScreenPoint(ThrowModel.SlowThrowMarker(from, target));
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void Every_bottle_of_level7_breaks_and_every_group_carries_its_physics()
    {
        var t = new TestEngine();
        t.Load("Level7");
        var container = t.Find("LevelBottles");
        // The expected count is read from the level file itself, so adding a group to the level
        // does not break this line. The single jar group demanded below is tied to the level's
        // content.
        Assert.Equal(LevelFile.Load("Level7")!.Pieces.Count(p => p.Type == "bottles"), container.Transform.ChildCount);
        foreach (var group in container.Transform.Children.Select(c => c.Object))
        {
            Assert.NotNull(group.GetComponent<BottlePhysics>());
            // The tag picks out the bottles, as a group may hold other children. The list must not
            // be empty, or the checks on its members would pass without checking anything.
            var bottles = group.Transform.Children.Select(c => c.Object).Where(o => o.Tag == "bottles").ToList();
            Assert.NotEmpty(bottles);
            Assert.All(bottles, b =>
            {
                var hit = b.GetComponent<BottleHit>();
                Assert.NotNull(hit);
                Assert.Contains("Bottle", b.Name);
                Assert.True(b.GetComponent<RigidBody>()!.IsKinematic);
                Assert.NotNull(hit!.fragmenter);
            });
        }
        Assert.Single(container.Transform.Children, c => c.Object.Name.Contains("Jar", StringComparison.Ordinal));
        Assert.Empty(LevelFile.Load("Level7")!.Errors);
    }

    [Fact]
    public void A_throw_at_a_bottle_group_of_level7_takes_it_down_with_a_break_sound()
    {
        var t = StartedLevel7();
        var container = t.Find("LevelBottles");
        var before = container.Transform.ChildCount;
        // the top of the pyramid: a throw must be released well up the screen
        var bottle = t.Engine.AllObjects().Where(o => o.GetComponent<BottleHit>() != null).MaxBy(o => o.Transform.Position.Y)!;
        var ball = t.Find("Player 2");
        // Aims 0.5 above the bottle's own position, not at its base.
        var target = bottle.Transform.Position + new Vector3(0, 0.5f, 0);

        var release = AimAt(t, ball.Transform.Position, target);
        Throw(t, ball, release);
        t.Seconds(1.5f);

        Assert.True(container.Transform.ChildCount < before, $"still {container.Transform.ChildCount} groups; ball at {ball.Transform.Position}; released at {release} from {t.ScreenOf(ball)}");
        Assert.Contains(t.Engine.Audio.Played, p => p.Clip.StartsWith("bottle_break_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throw_at_a_bottle_of_a_middle_group_makes_shards_fly_as_the_report_shows()
    {
        var t = StartedLevel("Level13");
        var container = t.Find("LevelBottles");
        // Single also demands that the level has exactly one middle group, so adding another to
        // Level13 would stop the test here.
        var middle = container.Transform.Children.Select(c => c.Object).Single(g => g.GetComponent<BottlePhysics>()!.Middle);
        var bottle = middle.Transform.GetChild(1).Object;
        // Recorded before the throw, since the bottle goes with its middle group and the shards
        // are compared with this place afterwards.
        var stood = bottle.Transform.Position;
        var ball = t.Find("Player 2");
        Throw(t, ball, AimAt(t, ball.Transform.Position, stood + new Vector3(0, 0.15f, 0)));
        t.Seconds(0.8f);

        Assert.False(middle.IsAlive);
        using var report = new MemoryStream();
        // The report goes to memory and is read back as JSON, so the shards are judged by what the
        // report says and not by the engine's objects.
        Report.Write(t.Engine, report, [typeof(GameSetup).Assembly]);
        using var doc = System.Text.Json.JsonDocument.Parse(report.ToArray());
        var shards = doc.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("name").GetString() == Fragmenter.ShardName && o.GetProperty("active").GetBoolean())
            .Select(o => o.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray())
            .Select(v => new Vector3(v[0], v[1], v[2])).ToList();
        Assert.True(shards.Count >= Fragmenter.DefaultMinShards, $"{shards.Count} shards in the report");
        Assert.Contains(shards, p => Vector3.Distance(p, stood) < 1.5f);
        Assert.Contains(doc.RootElement.GetProperty("sounds").EnumerateArray(), p => p.GetProperty("clip").GetString()!.StartsWith("bottle_break_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_bottles_piece_is_reported_with_its_field()
    {
        var file = LevelFile.Parse("test.json",
            """{ "pieces": [ { "type": "bottles", "position": [0, 1, 3], "layout": "tower" }, { "type": "bottles", "position": [0, 1, 3], "jar": false, "name": "Jar Row" } ] }""");
        // Exactly two errors are expected, in the order of the pieces: a bad first piece must not
        // keep the second from being checked. The second is at fault for a name with "Jar" beside
        // "jar": false.
        Assert.Collection(file.Errors,
            e => Assert.Equal(("$.pieces[0].layout", true), (e.Place, e.Problem.Contains("tower"))),
            e => Assert.Equal("$.pieces[1].name", e.Place));
    }
}

/*
 * Checks how GameManager and UIManager keep one live instance per scene, and how the score, ball
 * icons, home screen buttons and x2 bonus react to play. Some tests build a few bare objects,
 * while others use PlayFixture, which loads a level and taps the start button unless told not to.
 * The ball counts are static fields, so tests write them directly to set up a situation. Removals
 * and timed routines take effect as frames run, so those tests advance the engine before they
 * assert.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The one-per-scene managers, the HUD's ball icons and start button, and the x2 bonus.</summary>
public class ManagerTests
{
    [Fact]
    public void A_second_GameManager_keeps_the_first_but_still_resets_the_balls()
    {
        var t = new TestEngine();
        var e = t.Engine;
        GameManager first = null!, second = null!;
        e.Build(() =>
        {
            e.CreateObject("Main Camera").AddComponent<Camera>();
            var bottles = e.CreateObject("LevelBottles");
            var marker = e.CreateObject("BallTarget").Transform;
            first = e.CreateObject("GM 1").AddComponent<GameManager>(g => { g.LevelBottles = bottles; g.ballTarget = marker; });
        });
        // Values that differ from the starting 4 and 6, so that the reset by the second manager
        // can be seen.
        GameManager.totalBalls = 1;
        GameManager.extraBalls = 2;
        var secondObject = e.CreateObject("GM 2");
        second = secondObject.AddComponent<GameManager>();
        Assert.Same(first, GameManager.instance);
        Assert.Equal(4, GameManager.totalBalls);
        Assert.Equal(6, GameManager.extraBalls);
        // The surplus manager is gone after one frame. Only the component goes and its object
        // stays, unlike the surplus UIManager in the next test, which takes its whole object
        // along.
        t.Frames();
        Assert.False(second.IsAlive);
        Assert.True(secondObject.IsAlive);
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void A_second_UIManager_removes_its_own_object()
    {
        var t = new TestEngine();
        var first = t.Engine.CreateObject("HUD 1").AddComponent<UIManager>();
        var secondObject = t.Engine.CreateObject("HUD 2");
        secondObject.AddComponent<UIManager>();
        t.Frames();
        Assert.Same(first, UIManager.instance);
        Assert.False(secondObject.IsAlive);
    }

    [Fact]
    public void After_a_scene_change_the_managers_count_as_none_until_the_next_level_builds_its_own()
    {
        var t = new TestEngine();
        t.Load("Level7");
        var manager = GameManager.instance;
        Assert.True(manager.Exists());
        Assert.True(UIManager.instance.Exists());
        t.Load("MainMenu");
        // Asked through Exists() and not by comparing with null, because the static field can
        // still refer to the manager of the scene that was left.
        Assert.False(GameManager.instance.Exists());
        Assert.False(UIManager.instance.Exists());
        t.Load("Level8");
        Assert.True(GameManager.instance.Exists());
        Assert.NotSame(manager, GameManager.instance);
    }

    [Fact]
    public void First_activation_counts_the_targets_into_the_score()
    {
        var t = new TestEngine();
        var e = t.Engine;
        e.Build(() =>
        {
            e.CreateObject("Main Camera").AddComponent<Camera>();
            var bottles = e.CreateObject("LevelBottles");
            // The children of LevelBottles are the targets, and empty objects will do. Three of
            // them at 50 points each give the score of 150.
            for (var i = 0; i < 3; i++) e.CreateObject("Group", bottles);
            var marker = e.CreateObject("BallTarget").Transform;
            e.CreateObject("GameManager").AddComponent<GameManager>(g => { g.LevelBottles = bottles; g.ballTarget = marker; });
        });
        t.Frames();
        Assert.Equal(3, GameManager.CompleteScore);
        Assert.Equal(150, GUICOntroller.Score);
    }

    [Fact]
    public void Ball_icons_show_the_reserve_and_release_a_hidden_icons_first_child_once()
    {
        var f = new PlayFixture();
        var hud = UIManager.instance!;
        var icons = hud.allBallsImg!;
        GameManager.extraBalls = 6;
        hud.UpdateBallIcons();
        Assert.All(icons, i => Assert.True(i.GetComponent<UIImage>()!.Enabled));
        Assert.All(icons, i => Assert.Equal(1, i.Transform.ChildCount));

        // Icons go dark from the end of the row: a reserve of 4 leaves the first four on. The last
        // two let go of their child, which becomes an active root object named "Spent Ball".
        GameManager.extraBalls = 4;
        hud.UpdateBallIcons();
        Assert.Equal([true, true, true, true, false, false], icons.Select(i => i.GetComponent<UIImage>()!.Enabled));
        Assert.Equal([1, 1, 1, 1, 0, 0], icons.Select(i => i.Transform.ChildCount));
        var released = f.E.Roots.Where(o => o.Name == "Spent Ball").ToList();
        Assert.Equal(2, released.Count);
        Assert.All(released, o => Assert.True(o.ActiveSelf));

        // The reserve has not changed and the dark icons have no child left, so a second call must
        // release nothing more.
        hud.UpdateBallIcons();
        Assert.Equal(2, f.E.Roots.Count(o => o.Name == "Spent Ball"));
    }

    [Fact]
    public void UpdateScore_adds_the_multiplier()
    {
        var hud = new TestEngine().Engine.CreateObject("HUD").AddComponent<UIManager>();
        Assert.Equal(1, hud.scoreMultiplier);
        for (var i = 0; i < 3; i++) hud.UpdateScore();
        Assert.Equal(3, hud.score);
    }

    [Fact]
    public void The_start_button_leaves_the_home_screen_and_starts_play_half_a_second_later()
    {
        var f = new PlayFixture(start: false);
        var home = f.T.Find("Home Screen");
        // Looked up among all objects, since the game HUD is still inactive here. Single also
        // fails if there are two of that name.
        var game = f.E.AllObjects().Single(o => o.Name == "Game HUD");
        f.Frames(2);
        Assert.False(f.Manager.readyToshoot);
        f.Tap(new Vector2(270, 460));
        // The two waits lie on either side of the half second: nothing may have switched after
        // 0.45 s, and everything must have after 0.55 s.
        f.Run(0.45f);
        Assert.True(home.ActiveSelf);
        Assert.False(game.ActiveSelf);
        f.Run(0.1f);
        Assert.False(home.ActiveSelf);
        Assert.True(game.ActiveSelf);
        Assert.True(f.Manager.readyToshoot);
        Assert.Same(f.T.Find("GameManager").GetComponent<AudioSource>(), f.Manager.mainSource);
    }

    [Fact]
    public void The_exit_button_quits()
    {
        var f = new PlayFixture(start: false);
        f.Tap(new Vector2(270, 340));
        Assert.True(f.E.Services.App.QuitRequested);
    }

    [Fact]
    public void The_home_screen_keeps_presses_off_the_balls()
    {
        var f = new PlayFixture(start: false);
        var ball = f.Ball(2);
        // In a level that has been started, a swipe this long and quick is a throw. Here the count
        // must stay at 4 and the ball must not even begin a drag.
        f.Swipe(ball, f.ScreenOf(ball) + new Vector2(0, 500), 20);
        Assert.Equal(4, GameManager.totalBalls);
        Assert.False(ball.GetComponent<Rotattion>()!.drag);
    }

    [Fact]
    public void The_next_level_routine_redraws_the_icons_after_two_and_a_half_seconds()
    {
        var f = new PlayFixture();
        f.Manager.shootedBall = 3;
        // Set without redrawing the icons, so icon 6 goes dark only when the routine does it. The
        // checks at 1.6 s and 2.6 s enclose the two and a half seconds.
        GameManager.extraBalls = 5;
        f.Manager.GroupFallenCheck();
        Assert.Contains("Loading Next Level", f.E.Log.Lines);
        f.Run(1.6f);
        Assert.False(f.Manager.readyToshoot);
        Assert.Equal(3, f.Manager.shootedBall);
        f.Run(1.0f);
        Assert.Equal(0, f.Manager.shootedBall);
        Assert.False(f.T.Find("Ball Icon 6").GetComponent<UIImage>()!.Enabled);
    }

    /// <summary>
    /// The bonus looks at the total gone since the throw, once a frame. With [1, 1] the total
    /// passes through 2 and x2 shows. With [3] or [1, 2] it jumps to 3 without a frame at 2, so
    /// only the log line comes. Without a collision neither happens.
    /// </summary>
    public static TheoryData<int[], bool, bool> Bonuses => new()
    {
        // targets taken away frame by frame after a throw, collided, x2 shown (and "3X" logged when it is not)
        { [1, 1], true, true },
        { [2], true, true },
        { [3], true, false },
        { [1, 2], true, false },
        { [2], false, false },
    };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void Two_targets_after_one_throw_show_x2_once_and_three_at_once_only_log(int[] removals, bool collided, bool shown)
    {
        var f = new PlayFixture();
        var x2 = f.T.Find("X2");
        var ball = f.Ball(2);
        f.Throw(ball, new Vector2(208, 430));
        // hold the ball where it is, so only the targets taken away here count
        ball.GetComponent<RigidBody>()!.IsKinematic = true;
        // Set by hand, because the ball is held still and cannot be relied on to hit anything.
        ball.GetComponent<PlayerHit>()!.Collided = collided;
        var log = f.E.Log.Lines.Count;
        var seen = false;
        foreach (var n in removals)
        {
            // Taking a target out of its parent counts as knocking it down. The n removals of one
            // entry happen before the same frame, so the game sees them together.
            for (var i = 0; i < n; i++) f.LevelBottles.Transform.GetChild(0).SetParent(null);
            f.Frames();
            // Remembered across the frames, since x2 hides itself again after a while.
            seen |= x2.ActiveSelf;
        }
        Assert.Equal(shown, seen);
        var lines = f.E.Log.Lines.Skip(log).Where(l => l == "3X").Count();
        Assert.Equal(collided && !shown ? 1 : 0, lines);

        // the chance is spent: more targets gone do not bring the bonus back
        f.Run(1.5f);
        Assert.False(x2.ActiveSelf);
        f.LevelBottles.Transform.GetChild(0).SetParent(null);
        f.Frames(3);
        Assert.False(x2.ActiveSelf);
    }
}

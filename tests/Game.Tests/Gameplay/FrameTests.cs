/*
 * Checks the frame that PlayLevel builds around each level: balls, camera, manager references,
 * side volumes, tagged surfaces and the home screen. Most tests read a PlayFixture that has not
 * been started, so they see the scene as built. One builds a level without its file, and the last
 * starts play and throws balls to see that the bottle groups can be reached.
 */
using System.Numerics;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The play-level frame every level scene shares.</summary>
public class FrameTests
{
    /// <summary>
    /// Shared by the balls in hand and a clone of the reserve template, so a ball brought in later
    /// has to meet the same requirements as the first four.
    /// </summary>
    private static void AssertIsBall(SceneObject b)
    {
        Assert.Contains("Player", b.Name);
        Assert.Equal("Player", b.Tag);
        Assert.Equal("Interactive", b.Layer);
        Assert.NotNull(b.GetComponent<RigidBody>());
        Assert.NotNull(b.GetComponent<SphereCollider>());
        // The trail must exist but begin switched off.
        Assert.False(b.GetComponent<TrailRenderer>()!.Enabled);
        Assert.NotNull(b.GetComponent<AudioSource>());
        Assert.NotNull(b.GetComponent<Rotattion>());
        var hit = b.GetComponent<PlayerHit>()!;
        Assert.NotNull(hit.DustParticles);
        Assert.Equal(["crack_hit_1", "crack_hit_2", "crack_hit_3"], hit.audioC!.Select(c => c.Name));
        Assert.Equal(("fence_hit", "base_hit", "wall_hit", "ball_hit"), (hit.fenceHit!.Name, hit.baseHit!.Name, hit.wallHit!.Name, hit.BallHit!.Name));
        Assert.True(b.Transform.ChildCount >= 2);
        // The emitter is looked up by child index, so the order of the ball's children is part of
        // the contract: index 1 must be the inactive particle object.
        Assert.False(b.Transform.GetChild(1).Object.ActiveSelf);
        Assert.NotNull(b.Transform.GetChild(1).Object.GetComponent<ParticleEmitter>());
    }

    [Fact]
    public void Level7_balls_in_hand_and_the_reserve_template_carry_what_a_throw_needs()
    {
        var f = new PlayFixture(start: false);
        var x2 = f.T.Find("X2");
        var centre = f.T.Find("CenterPoint");
        for (var n = 1; n <= 4; n++)
        {
            var b = f.Ball(n);
            AssertIsBall(b);
            Assert.Same(centre, b.GetComponent<Rotattion>()!.CenterPoint);
            Assert.Same(x2, b.GetComponent<PlayerHit>()!.Score2Xobject);
            var s = f.T.ScreenOf(b);
            // Projects a point one radius above the centre, because the centre could be below 300
            // px while the upper part of the ball reaches past it.
            var top = f.E.MainCamera!.WorldToScreenPoint(b.Transform.Position + new Vector3(0, BallTemplates.Radius, 0));
            Assert.InRange(s.X, 40, 500);
            Assert.InRange(s.Y, 60, 300);
            Assert.True(top.Y < 300, $"ball {n} reaches {top.Y} px");
            // Negative z keeps the balls on the near side of the bottle groups, which stand at z 2
            // to 10.
            Assert.True(b.Transform.Position.Z < 0);
        }
        // The template itself is not examined; a clone is, since that also shows that the
        // references survive copying.
        AssertIsBall(f.E.Clone(f.Manager.newBall!));
    }

    [Fact]
    public void Level7_frame_holds_the_scene_references_the_behaviours_rely_on()
    {
        var f = new PlayFixture(start: false);
        var t = f.T;
        var cam = f.E.MainCamera!;
        Assert.Equal("MainCamera", cam.Tag);
        Assert.Equal(PlayLevelLayout.CameraPosition, cam.Transform.Position);
        // The camera looks mostly along positive z with a downward tilt.
        Assert.True(cam.Transform.Forward.Z > 0.9f && cam.Transform.Forward.Y < 0);
        // Single does the real work here: it throws if there is no light or more than one.
        Assert.NotNull(f.E.AllObjects().Single(o => o.GetComponent<Light>() != null));

        var m = f.Manager;
        // These compare identity, not just presence, so a manager wired to a different object of
        // the right type would fail.
        Assert.Same(t.Find("LevelBottles"), m.LevelBottles);
        Assert.Same(t.Find("BallTarget").Transform, m.ballTarget);
        Assert.Same(t.Find("ExtraBallSpawnPoint"), m.ExtraBallSpawnPoint);
        Assert.Same(t.Find("CenterPoint"), m.CenterPoint);
        Assert.Same(t.Find("GameManager").GetComponent<AudioSource>(), m.mainSource);
        Assert.Equal(("throw", "power_shot"), (m.ThrowSound!.Name, m.PowerShot!.Name));
        var x2 = f.E.AllObjects().Single(o => o.Name == "X2");
        Assert.Same(x2, m.x2Object);
        Assert.False(x2.ActiveSelf);
        Assert.True(x2.GetComponent<SetActiveFalseObject>()!.Delay > 0);
        Assert.NotNull(t.Find("BallTarget").GetComponent<SpriteRenderer>());

        // The sign of x ties each trigger volume's name to its side, so swapping the two would be
        // caught.
        foreach (var (name, expectLeft) in new[] { ("Left", true), ("Right", false) })
        {
            var volume = t.Find(name).GetComponent<BoxCollider>()!;
            Assert.True(volume.IsTrigger);
            Assert.Equal(expectLeft, volume.Transform.Position.X < 0);
        }
        // An object with the right tag is not enough; it also needs a collider for a ball to
        // strike it.
        foreach (var tag in new[] { "fence", "base", "wall" })
            Assert.Contains(f.E.AllObjects(), o => o.Tag == tag && o.GetComponent<Collider>() != null);
        Assert.Contains(f.E.AllObjects(), o => o.Name.Contains("Crack") && o.GetComponent<Collider>() != null);

        var bottles = t.Find("LevelBottles").Transform;
        Assert.Equal(4, bottles.ChildCount);
        Assert.All(bottles.Children, g => Assert.InRange(g.Position.Z, 2, 10));

        var hud = UIManager.instance!;
        Assert.Same(t.Find("Home Screen"), hud.HomeUI);
        Assert.Same(f.E.AllObjects().Single(o => o.Name == "Game HUD"), hud.gameScene);
        Assert.Equal(6, hud.allBallsImg!.Length);
        Assert.All(hud.allBallsImg, i => Assert.True(i.GetComponent<UIImage>() != null && i.Transform.ChildCount == 1));
        var home = hud.HomeUI!.Transform;
        // The label is not the scene's number: Level7 shows "Level 1".
        Assert.Equal("Level 1", home.Find("Level Number")!.Object.GetComponent<UIText>()!.Text);
        Assert.Equal("Shatter Alley", home.Find("Title")!.Object.GetComponent<UIText>()!.Text);
        // Exactly one binding each: none would leave the button dead, and two would run its action
        // twice per click.
        Assert.Equal(1, home.Find("Start Button")!.Object.GetComponent<UIButton>()!.ClickBindings);
        Assert.Equal(1, home.Find("Exit Button")!.Object.GetComponent<UIButton>()!.ClickBindings);
    }

    [Theory]
    [InlineData("Level57", 0, "Level 51")]
    [InlineData("Level16", 9, "Level 9")]
    public void A_level_without_a_file_is_the_frame_without_targets(string scene, int levelNo, string shown)
    {
        var t = new TestEngine();
        // LeveNo is static and has to be set before Build for the label to use it.
        LevelSelection.LeveNo = levelNo;
        // Null stands for the absent level file. The build must still yield four balls and an
        // empty bottle holder, without writing to the log.
        PlayLevel.Build(t.Engine, scene, null);
        t.Frames();
        Assert.Equal(0, t.Find("LevelBottles").Transform.ChildCount);
        Assert.Equal(4, t.Engine.AllObjects().Count(o => o.Tag == "Player"));
        Assert.Equal(shown, t.Find("Home Screen").Transform.Find("Level Number")!.Object.GetComponent<UIText>()!.Text);
        Assert.Empty(t.Engine.Log.Lines);
    }

    /// <summary>The ball came within touching distance of a bottle of the group.</summary>
    private static bool Reaches(SceneObject ball, SceneObject group)
    {
        // Treats each bottle as an upright cylinder standing on its position. The ball touches
        // when its horizontal distance is below its radius plus half the mesh width, with 0.03 to
        // spare, and its centre is between the foot and the top.
        foreach (var t in group.Transform.Children)
        {
            var mesh = t.Object.GetComponent<MeshRenderer>()!.Mesh!;
            var foot = t.Position;
            var p = ball.Transform.Position;
            var across = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(foot.X, foot.Z));
            if (across < BallTemplates.Radius + mesh.BoundsSize.X / 2 + 0.03f && p.Y > foot.Y && p.Y < foot.Y + mesh.BoundsSize.Y) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_normal_throw_released_under_a_group_of_Level7_reaches_it(int g)
    {
        var reachedAt = new List<int>();
        // Tries releases 40 to 160 px below the group, each in a new fixture so that an earlier
        // throw cannot have moved anything. One offset that reaches is enough to pass.
        foreach (var dy in new[] { -40, -70, -100, -130, -160 })
        {
            var f = new PlayFixture();
            var group = f.LevelBottles.Transform.GetChild(g).Object;
            var target = f.ScreenOf(group);
            // 270 is the middle of the 540 px wide screen; groups on the left get ball 2 and the
            // others ball 3.
            var ball = f.Ball(target.X < 270 ? 2 : 3);
            f.Throw(ball, new Vector2(target.X, target.Y + dy));
            // Contact may last only a moment, so the distance is tested after each of up to 120
            // frames and not just at the end. The break records each offset at most once.
            for (var i = 0; i < 120; i++)
            {
                f.Frames();
                if (!Reaches(ball, group)) continue;
                reachedAt.Add(dy);
                break;
            }
        }
        Assert.NotEmpty(reachedAt);
    }
}

/*
 * Checks that the lane stays playable whatever the window size and however roughly balls are
 * handled. Each test sizes the window through Level, disturbs balls by touch or by placing them
 * directly, runs time on, and mostly ends in AssertLaneInOrder, which compares the balls in hand
 * with GameManager.totalBalls and examines each one. The last group covers GameManager.ThrowLine,
 * the screen height that separates a drag along the lane from a throw. That line scales with the
 * window, so releases are tested close to both sides of it.
 */
using System.Numerics;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The lane as a clumsy player meets it, in windows of every size: balls slid to its ends and let
/// go, neighbours shoved, balls that left the play area, and the throw line that follows the window.</summary>
public class LaneTests
{
    /// <summary>
    /// The frame after resizing lets the camera and the lane take up the new size; screen positions
    /// read before it could belong to the old window.
    /// </summary>
    private static PlayFixture Level(int width, int height)
    {
        var f = new PlayFixture();
        f.E.Screen.Width = width;
        f.E.Screen.Height = height;
        f.Frames();
        return f;
    }

    /// <summary>
    /// A throw disables Rotattion on the ball, so the enabled component tells balls in hand from
    /// thrown ones with the same tag.
    /// </summary>
    private static IEnumerable<SceneObject> InHand(PlayFixture f) =>
        f.E.AllObjects().Where(o => o.Tag == "Player" && o.GetComponent<Rotattion>() is { Enabled: true });

    /// <summary>Every ball in hand lies on the lane, whole on screen, at rest, without spin, and clear of the others.</summary>
    private static void AssertLaneInOrder(PlayFixture f)
    {
        var balls = InHand(f).ToList();
        Assert.Equal(GameManager.totalBalls, balls.Count);
        var cam = f.E.MainCamera!;
        foreach (var b in balls)
        {
            var p = b.Transform.Position;
            var s = cam.WorldToScreenPoint(p);
            // The radius in pixels, found by projecting a point one ball radius to the right. It
            // depends on window and camera, so it is worked out anew for each ball.
            var edge = cam.WorldToScreenPoint(p + new Vector3(BallTemplates.Radius, 0, 0)).X - s.X;
            var what = $"{b.Name} at {p}, screen {s} in {f.E.Screen.Width}x{f.E.Screen.Height}";
            Assert.True(s.X - edge >= 0 && s.X + edge <= f.E.Screen.Width && s.Y > 0 && s.Y < f.E.Screen.Height, what);
            Assert.Equal(PlayLevelLayout.BallY, p.Y, 0.01f);
            Assert.Equal(PlayLevelLayout.LaneZ, p.Z, 0.01f);
            var rb = b.GetComponent<RigidBody>()!;
            Assert.True(rb.Velocity.Length() < 0.05f, $"{what} still moving at {rb.Velocity}");
            Assert.True(rb.AngularVelocity.Length() < 0.5f, $"{what} still turning at {rb.AngularVelocity}");
            // Centres closer than two radii mean overlapping balls; 0.02 is allowed for contact
            // softness in the physics.
            foreach (var other in balls.Where(o => o != b))
                Assert.True(Vector3.Distance(p, other.Transform.Position) > BallTemplates.Radius * 2 - 0.02f, $"{what} inside {other.Name}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 533)]
    [InlineData(810, 1440)]
    [InlineData(300, 960)]   // narrower than 9:16
    [InlineData(160, 900)]
    [InlineData(1280, 720)]  // landscape
    public void At_any_window_shape_the_lane_volumes_and_the_balls_show_whole(int width, int height)
    {
        var f = Level(width, height);
        var cam = f.E.MainCamera!;
        foreach (var name in new[] { "Left", "Right" })
        {
            var volume = f.T.Find(name);
            var half = volume.GetComponent<BoxCollider>()!.Size.X / 2;
            foreach (var dx in new[] { -half, half })
            {
                var s = cam.WorldToScreenPoint(volume.Transform.Position + new Vector3(dx, 0, 0));
                Assert.True(s.X >= 0 && s.X <= width, $"{name} reaches to screen x {s.X} in {width}x{height}");
            }
        }
        AssertLaneInOrder(f);
        // a 9:16 window and wider keep the vertical framing
        Assert.Equal(width * 16 >= height * 9 ? 60 : WidthInView.FieldOfViewFor(60, width / (float)height), cam.FieldOfView, 1e-3f);
    }

    public static TheoryData<int, int, int, int> Ends => new()
    {
        // window, ball, end of the lane (-1 left, 1 right)
        { 540, 960, 1, -1 },
        { 540, 960, 4, 1 },
        { 540, 960, 2, -1 },
        { 396, 704, 4, 1 },
        { 300, 533, 1, -1 },
        { 300, 533, 3, 1 },
        { 810, 1440, 4, 1 },
        { 810, 1440, 2, -1 },
        { 300, 960, 1, -1 },
        { 300, 960, 4, 1 },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_ball_slid_to_an_end_and_let_go_below_the_line_comes_back_on_screen(int width, int height, int n, int end)
    {
        var f = Level(width, height);
        var ball = f.Ball(n);
        var start = f.ScreenOf(ball);
        f.Press(start);
        // past the window's edge, as a hasty hand goes
        var to = end < 0 ? -40f : width + 40f;
        // Twelve even steps from the ball to a point 40 pixels outside the window, with x rounded
        // to whole pixels as a pointer would report it.
        for (var i = 1; i <= 12; i++) f.Move(new Vector2(MathF.Round(start.X + (to - start.X) * i / 12), start.Y));
        f.Run(0.5f);
        // Half the resting height of the ball is well below the throw line, so this release must
        // not count as a throw.
        f.Release(new Vector2(to, start.Y * 0.5f));
        f.Run(2.5f);

        Assert.Equal(4, GameManager.totalBalls);
        AssertLaneInOrder(f);
        // rolled back out of the lane volume at that end
        Assert.True(MathF.Abs(ball.Transform.Position.X) < PlayLevelLayout.LaneHalfLength - PlayLevelLayout.LaneVolumeWidth - BallTemplates.Radius + 0.01f,
            $"{ball.Name} stayed at {ball.Transform.Position}");
        // and it can still be thrown
        f.Throw(ball, new Vector2(f.ScreenOf(ball).X, height * 0.5f));
        Assert.Equal(3, GameManager.totalBalls);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 533)]
    [InlineData(810, 1440)]
    public void Shoving_a_ball_to_and_fro_along_the_whole_lane_knocks_no_neighbour_out(int width, int height)
    {
        var f = Level(width, height);
        var ball = f.Ball(2);
        var start = f.ScreenOf(ball);
        f.Press(start);
        for (var sweep = 0; sweep < 4; sweep++)
        {
            // whole-window jumps from edge to edge, then back
            f.Move(new Vector2(sweep % 2 == 0 ? width + 100 : -100, start.Y));
            f.Run(0.3f);
        }
        f.Move(new Vector2(width / 2f, start.Y));
        f.Release(new Vector2(width / 2f, start.Y));
        f.Run(3);
        AssertLaneInOrder(f);
    }

    [Fact]
    public void A_ball_resting_at_an_end_spins_no_faster_than_the_bound_and_stores_no_kick()
    {
        var f = Level(540, 960);
        var ball = f.Ball(1);
        var rb = ball.GetComponent<RigidBody>()!;
        // One radius inside the end of the lane, so the ball just touches the end and lies in the
        // lane volume.
        ball.Transform.Position = new Vector3(-PlayLevelLayout.LaneHalfLength + BallTemplates.Radius, PlayLevelLayout.BallY, PlayLevelLayout.LaneZ);
        rb.AngularVelocity = new Vector3(0, 0, 59);
        var fastest = 0f;
        for (var i = 0; i < 150; i++)
        {
            f.Frames();
            // The peak is sampled after every frame. The initial 59 is never sampled itself, so
            // the bound must already hold after the first frame.
            fastest = MathF.Max(fastest, rb.AngularVelocity.Length());
        }
        Assert.True(fastest <= LaneKeeper.MaxSpin + 0.01f, $"spun at {fastest}");
        AssertLaneInOrder(f);
    }

    /// <summary>
    /// The first two leave the ball alive in a wrong place, with constraints frozen so that only
    /// the keeper can move it. The third destroys it, and a new one has to be made.
    /// </summary>
    public static TheoryData<string> Losses => new() { "off screen", "off the lane", "taken by the ground" };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_ball_in_hand_that_leaves_the_play_area_is_put_back_in_a_free_place(string how)
    {
        var f = Level(540, 960);
        var ball = f.Ball(3);
        var rb = ball.GetComponent<RigidBody>()!;
        switch (how)
        {
            case "off screen":
                rb.Constraints = Freeze.All;
                ball.Transform.Position = new Vector3(-2.5f, PlayLevelLayout.BallY, PlayLevelLayout.LaneZ);
                break;
            case "off the lane":
                rb.Constraints = Freeze.All;
                ball.Transform.Position = new Vector3(0.3f, 1.6f, -2);
                break;
            default:
                f.E.Destroy(ball);
                break;
        }
        var away = ball.Transform.Position;
        f.Run(0.8f);
        // a moment out of place is no loss yet
        if (how != "taken by the ground") Assert.Equal(away, ball.Transform.Position);
        // That makes 1.3 s in all. The ball was still out of place at 0.8 s, so the return has to
        // come between the two.
        f.Run(0.5f);

        Assert.Equal(4, InHand(f).Count());
        AssertLaneInOrder(f);
        // The replacement is found by its exact name "Player"; Single also fails if more than one
        // was made.
        var back = how == "taken by the ground" ? InHand(f).Single(o => o.Name == "Player") : ball;
        Assert.Equal(0.24f, back.Transform.Position.X, 0.01f);
        // A replacement needs these scene references as much as an original ball, or it could not
        // be handled and scored like the others.
        Assert.Same(f.T.Find("CenterPoint"), back.GetComponent<Rotattion>()!.CenterPoint);
        Assert.Same(f.T.Find("X2"), back.GetComponent<PlayerHit>()!.Score2Xobject);
        f.Throw(back, new Vector2(f.ScreenOf(back).X, 500));
        Assert.Equal(3, GameManager.totalBalls);
    }

    [Fact]
    public void A_ball_put_back_takes_the_nearest_free_place_when_its_own_is_taken()
    {
        var f = Level(540, 960);
        var ball = f.Ball(1);
        // ball 2 now lies where ball 1 belongs
        f.Ball(2).Transform.Position = new Vector3(-0.72f, PlayLevelLayout.BallY, PlayLevelLayout.LaneZ);
        ball.GetComponent<RigidBody>()!.Constraints = Freeze.All;
        ball.Transform.Position = new Vector3(-3, PlayLevelLayout.BallY, PlayLevelLayout.LaneZ);
        f.Run(1.3f);
        // Ball 2 has left -0.24 for -0.72, so that place is free and the nearest to the one ball 1
        // lost.
        Assert.Equal(-0.24f, ball.Transform.Position.X, 0.01f);
        AssertLaneInOrder(f);
    }

    /// <summary>
    /// From 9:16 upwards the line is 0.3125 of the height: 960 gives 300 and 533 gives 166.5625. At
    /// 270 x 960 it lies half way between 300 and the middle at 480, which is 390.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 300)]
    [InlineData(396, 704, 220)]
    [InlineData(810, 1440, 450)]
    [InlineData(1080, 1920, 600)]
    [InlineData(300, 533, 166.5625)]
    [InlineData(1280, 720, 225)]     // wider keeps the framing
    [InlineData(270, 960, 390)]      // half as wide as 9:16: the view widens and the lane rises half way to the middle
    public void The_throw_line_follows_the_window(float width, float height, float line) =>
        Assert.Equal(line, GameManager.ThrowLine(width, height), 1e-3f);

    public static TheoryData<int, int, float, bool> Releases => new()
    {
        // window, release height (NaN: where the balls rest), a throw
        { 540, 960, 301, true },
        { 540, 960, 299, false },
        { 396, 704, 222, true },
        { 396, 704, 218, false },
        { 810, 1440, float.NaN, false },
        { 810, 1440, 440, false },
        { 810, 1440, 460, true },
        { 300, 533, 170, true },
        { 300, 533, 160, false },
        { 300, 960, float.NaN, false },  // narrower than 9:16, the lane higher up
        { 300, 960, 390, true },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_throws_only_above_the_line_of_its_window(int width, int height, float releaseY, bool throws)
    {
        var f = Level(width, height);
        var ball = f.Ball(2);
        var start = f.ScreenOf(ball);
        // NaN stands for the ball's own resting height, known only once the window has its size.
        // Such a release is a pure slide and must not throw.
        var y = float.IsNaN(releaseY) ? start.Y : releaseY;
        f.Press(start);
        // a slide along the lane, then up to the release height
        for (var i = 1; i <= 6; i++) f.Move(start + new Vector2(8 * i, 0));
        f.Move(new Vector2(start.X + 48, y));
        f.Release(new Vector2(start.X + 48, y));
        f.Frames(2);
        Assert.Equal(throws ? 3 : 4, GameManager.totalBalls);
        Assert.Equal(!throws, ball.GetComponent<Rotattion>()!.Enabled);
    }

    [Fact]
    public void In_a_tall_window_the_ball_follows_the_finger_all_the_way_up_to_the_line()
    {
        var f = Level(810, 1440);
        var ball = f.Ball(2);
        var start = f.ScreenOf(ball);
        Assert.True(start.Y > 300 && start.Y < GameManager.ThrowLine(810, 1440));
        f.Press(start);
        // Height 440 is above 300 but below this window's line of 450. The drag must follow here,
        // so its upper limit has to scale with the window as the throw line does; ten steps of 12
        // pixels make the 120 expected below.
        for (var i = 1; i <= 10; i++) f.Move(new Vector2(start.X + 12 * i, 440));
        f.Run(0.6f);
        Assert.Equal(start.X + 120, f.ScreenOf(ball).X, 6f);
    }
}

/*
 * Covers the reactions of a ball's PlayerHit to contacts, mostly by building a contact by hand and
 * passing it to OnContactBegin, so that tag, name and number of points are exact. The tag and the
 * name of the other object are judged separately: the tag selects dust, slowdown and sound, while
 * a name containing "Crack" brings slow motion and points. Slow motion works through the engine's
 * global time scale, which a pause also uses. Two later tests throw a real ball to check steering
 * and contacts that come from the physics.
 */
using System.Numerics;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>What a ball does when it hits things: dust, sounds, slowing down, slow motion, "Crack" points.</summary>
public class ImpactTests
{
    private static readonly Vector3 Point = new(0.5f, 1.2f, 2.5f);

    private static Collider Target(PlayFixture f, string tag, string name)
    {
        var o = f.E.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = new Vector3(0, 1, 6);
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The points start at Point and lie 0.01 apart along x, whatever the position of the target.
    /// Their number matters because crack scoring counts points, not contacts.
    /// </summary>
    private static Contact Hit(SceneObject ball, Collider other, int points = 1) =>
        new(ball.GetComponent<SphereCollider>()!, other,
            Enumerable.Range(0, points).Select(i => new ContactPoint(Point + new Vector3(0.01f * i, 0, 0), -Vector3.UnitZ, 0)).ToArray(),
            Vector3.Zero);

    /// <summary>A ball in flight: free, moving, with its trail and power-shot effect on.</summary>
    private static SceneObject FlyingBall(PlayFixture f)
    {
        var ball = f.Ball(1);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.Constraints = Freeze.None;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 2, 8);
        ball.GetComponent<TrailRenderer>()!.Enabled = true;
        ball.Transform.GetChild(1).Object.SetActive(true);
        return ball;
    }

    /// <summary>
    /// The rows show how tag and name combine. "Crack Wall" with tag "wall" is halved in speed like
    /// a wall, but ends with the crack clip on its source and scale 0.4. "Cracked Pot" has no such
    /// tag, so it keeps its speed and raises no dust. Another ball changes nothing here but a
    /// one-shot sound.
    /// </summary>
    public static TheoryData<string, string, bool, string?, bool, float, float> Reactions => new()
    {
        // tag, name, collided, clip set on the ball's source (null: none), effects off, velocity factor, time scale
        { "fence", "Fence", true, "fence_hit", true, 0.5f, 1 },
        { "base", "Platform", true, "base_hit", true, 0.5f, 1 },
        { "wall", "Wall", true, "wall_hit", true, 0.5f, 1 },
        { "Can", "Can", true, null, true, 1, 0.3f },
        { "wall", "Crack Wall", true, "crack_hit_3", true, 0.5f, 0.4f },
        { "Untagged", "Cracked Pot", true, "crack_hit_3", true, 1, 0.4f },
        { "Player", "Player 2", false, null, false, 1, 1 },
        { "Untagged", "Crate", false, null, false, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Reactions))]
    public void Contact_reactions(string tag, string name, bool collided, string? clip, bool effectsOff, float velocityFactor, float scale)
    {
        var f = new PlayFixture();
        var ball = FlyingBall(f);
        var hit = ball.GetComponent<PlayerHit>()!;
        var source = ball.GetComponent<AudioSource>()!;
        // The velocity is read before the contact because the handler changes it; the factor is
        // checked against this value.
        var before = ball.GetComponent<RigidBody>()!.Velocity;
        var dustBefore = f.E.AllObjects().Count(o => o.Name == "DustParticles");

        hit.OnContactBegin(Hit(ball, Target(f, tag, name)));

        Assert.Equal(collided, hit.Collided);
        Assert.Equal(clip, source.Clip?.Name);
        if (clip != null) Assert.Contains(f.E.Audio.Played, s => s.Clip == clip && s.Object == ball.Name && !s.OneShot);
        // The sound of ball against ball is a one-shot, which is why the source's own clip stays
        // null in the "Player" row.
        Assert.Equal(tag == "Player" ? 1 : 0, f.E.Audio.Played.Count(s => s.Clip == "ball_hit" && s.OneShot));
        Assert.Equal(!effectsOff, ball.GetComponent<TrailRenderer>()!.Enabled);
        Assert.Equal(!effectsOff, ball.Transform.GetChild(1).Object.ActiveSelf);
        Assert.True(Vector3.Distance(before * velocityFactor, ball.GetComponent<RigidBody>()!.Velocity) < 1e-4f);
        Assert.Equal(scale, f.E.Time.Scale);
        var dust = f.E.AllObjects().Where(o => o.Name == "DustParticles").ToList();
        var dusty = tag is "fence" or "base" or "wall" or "Can";
        // Counting against dustBefore keeps the check to the dust of this contact alone. Objects
        // with "Crack" in the name get none unless their tag calls for it.
        Assert.Equal(dustBefore + (dusty ? 1 : 0), dust.Count);
        if (dusty) Assert.Contains(dust, d => Vector3.Distance(d.Transform.Position, Point) < 1e-5f);
    }

    [Fact]
    public void Dust_clears_itself_away()
    {
        var f = new PlayFixture();
        var ball = FlyingBall(f);
        ball.GetComponent<PlayerHit>()!.OnContactBegin(Hit(ball, Target(f, "fence", "Fence")));
        var dust = f.E.AllObjects().Single(o => o.Name == "DustParticles");
        Assert.True(dust.GetComponent<ParticleEmitter>()!.Count > 0);
        f.Run(1.2f);
        Assert.False(dust.IsAlive);
    }

    /// <summary>
    /// The end takes two frames. The first clears slowMotion but leaves the scale at 0.3 or 0.4;
    /// only the second puts it back to 1.
    /// </summary>
    [Theory]
    [InlineData("Can", 0.3f)]
    [InlineData("Crack", 0.4f)]
    public void Slow_motion_ends_in_the_frame_after_the_next_frame_tick(string what, float scale)
    {
        var f = new PlayFixture();
        var ball = FlyingBall(f);
        var other = what == "Can" ? Target(f, "Can", "Can") : Target(f, "Untagged", "Crack");
        ball.GetComponent<PlayerHit>()!.OnContactBegin(Hit(ball, other));
        Assert.Equal(scale, f.E.Time.Scale);
        f.Frames();
        Assert.Equal(scale, f.E.Time.Scale);
        Assert.False(ball.GetComponent<PlayerHit>()!.slowMotion);
        f.Frames();
        Assert.Equal(1, f.E.Time.Scale);
    }

    [Theory]
    [InlineData("Can")]
    [InlineData("Crack")]
    public void A_pause_in_the_slow_motion_frame_holds(string what)
    {
        var f = new PlayFixture();
        var ball = FlyingBall(f);
        var other = what == "Can" ? Target(f, "Can", "Can") : Target(f, "Untagged", "Crack");
        ball.GetComponent<PlayerHit>()!.OnContactBegin(Hit(ball, other));
        f.Frames();
        f.E.Time.Scale = 0; // the pause button, pressed in the frame after the hit
        // The frame that would normally bring the scale back to 1 falls within these three. It
        // must leave the 0 alone, or a pause pressed at that moment would be undone.
        f.Frames(3);
        Assert.Equal(0, f.E.Time.Scale);
    }

    /// <summary>
    /// Points are counted over the ball's whole flight, across contacts. A batch of 2 earns 50 +
    /// 100 = 150, the next point 150 and a fourth nothing. In the last case the first point earns
    /// 50, and the batch of 3 after it earns 100 + 150 + 0 = 250.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 1, 1 }, new[] { 150, 150, 0 })]
    [InlineData(new[] { 1, 1, 1, 1 }, new[] { 50, 100, 150, 0 })]
    [InlineData(new[] { 4 }, new[] { 300 })]
    [InlineData(new[] { 1, 3 }, new[] { 50, 250 })]
    public void Crack_contact_points_earn_50_100_150_then_nothing(int[] batches, int[] gains)
    {
        var f = new PlayFixture();
        var ball = FlyingBall(f);
        var crack = Target(f, "Untagged", "Crack Panel");
        var hit = ball.GetComponent<PlayerHit>()!;
        for (var i = 0; i < batches.Length; i++)
        {
            var score = GUICOntroller.Score;
            hit.OnContactBegin(Hit(ball, crack, batches[i]));
            Assert.Equal(gains[i], GUICOntroller.Score - score);
            f.Frames(3);
        }
    }

    [Fact]
    public void The_second_crack_point_restarts_the_x2_display()
    {
        var f = new PlayFixture();
        var ball = FlyingBall(f);
        var x2 = f.T.Find("X2");
        var crack = Target(f, "Untagged", "Crack");
        var hit = ball.GetComponent<PlayerHit>()!;
        x2.SetActive(true);
        f.Run(1.0f);
        // Two points in one contact, so the second crack point comes within this call. Without the
        // restart the display would be gone by the next check, since the last one shows that it
        // lasts less than 1.5 s.
        hit.OnContactBegin(Hit(ball, crack, 2));
        Assert.True(x2.ActiveSelf);
        f.Run(1.0f);
        Assert.True(x2.ActiveSelf); // 2 s after it was first shown, 1 s after the restart
        f.Run(0.5f);
        Assert.False(x2.ActiveSelf);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("fence", false)]
    public void A_ball_that_touches_another_ball_is_still_steered(string tag, bool steered)
    {
        var f = new PlayFixture();
        var ball = f.Ball(2);
        // The ball has to be thrown for real here, because steering acts on a ball in flight
        // towards BallTarget.
        f.Throw(ball, new Vector2(208, 430));
        var other = tag == "Player" ? f.Ball(1).GetComponent<SphereCollider>()! : Target(f, "fence", "Fence");
        var hit = ball.GetComponent<PlayerHit>()!;
        hit.OnContactBegin(Hit(ball, other));
        f.Frames(2);

        Assert.Equal(!steered, hit.Collided);
        // The log line "yo" accompanies a contact that counts as a collision, so it must be
        // missing after touching a ball.
        Assert.Equal(!steered, f.E.Log.Lines.Contains("yo"));
        var aim = f.T.Find("BallTarget").Transform.Position + new Vector3(0, 1.5f, 1);
        var velocity = ball.GetComponent<RigidBody>()!.Velocity;
        var towards = Vector3.Dot(Vector3.Normalize(velocity), Vector3.Normalize(aim - ball.Transform.Position));
        // A dot product of two unit vectors above 0.99 means that they are less than about 8
        // degrees apart. After a fence no direction is checked, only that the ball collided.
        if (steered) Assert.True(towards > 0.99f, $"velocity {velocity} points {towards} towards the aim");
    }

    [Fact]
    public void A_thrown_ball_hitting_the_back_wall_reacts_through_the_physics()
    {
        var f = new PlayFixture();
        var ball = f.Ball(3);
        // this throw bounces off the ground on its way; keep the ground from clearing the ball away
        f.E.Destroy(f.T.Find("Ground").GetComponent<GroundBoundry>());
        f.Throw(ball, new Vector2(332, 620));
        f.Run(2.5f);
        var hit = ball.GetComponent<PlayerHit>()!;
        Assert.True(hit.Collided);
        // The "or" belongs to the pattern, so the name of the ball is required for either clip.
        Assert.Contains(f.E.Audio.Played, s => s.Object == ball.Name && s.Clip is "wall_hit" or "base_hit");
        Assert.False(ball.GetComponent<TrailRenderer>()!.Enabled);
    }
}

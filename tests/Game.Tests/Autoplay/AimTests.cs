using System.Numerics;
using ShatterAlley.Game.Autoplay;
using Xunit;

namespace ShatterAlley.Game.Tests;

/// <summary>The bot's flight reading and aim learning, against a made-up world where a release point
/// decides where the ball crosses each depth.</summary>
public class AimTests
{
    private static readonly Lens Lens = new(540, 960, MathF.Tan(30 * MathF.PI / 180));
    private static readonly Vector3 Gravity = new(0, -9.6f, -1.7f);
    private static readonly Vector3 Launch = new(0, 0.4f, 7);

    /// <summary>A ball path that crosses <paramref name="depth"/> at the viewer-frame point under a screen
    /// point, sampled every physics step from the release; it bumps into something after
    /// <paramref name="bumpAfter"/> seconds if given.</summary>
    private static Flight Throw(Vector2 release, Vector2 ballStart, Vector2 crossing, float depth, float bumpAfter = float.MaxValue)
    {
        var c = Lens.Unproject(crossing, depth);
        const float tc = 0.7f;
        Vector3 At(float t) => c + Launch * (t - tc) + Gravity * ((t - tc) * (t - tc) / 2);
        var f = new Flight(release, ballStart, 100, 1);
        for (var t = 0f; t < 1.2f; t += 0.02f)
        {
            // a bump: the ball bounces back off something
            var p = t > bumpAfter ? At(bumpAfter) + new Vector3(0, 1, -2) * (t - bumpAfter) : At(t);
            f.Add(100 + t, p);
            f.Add(100 + t, p + Vector3.One); // a frame without a physics step repeats the moment
        }
        return f;
    }

    [Fact]
    public void A_flight_tells_where_it_crossed_a_depth_and_when_it_bumped_it_carries_the_free_path_on()
    {
        var free = Throw(new Vector2(270, 450), new Vector2(270, 228), new Vector2(300, 600), 9);
        var c = free.CrossingAt(9)!.Value;
        var s = Lens.Project(c.Eye);
        Assert.Equal(300, s.X, 0.5f);
        Assert.Equal(600, s.Y, 0.5f);
        Assert.Equal(0.7f, c.T, 0.01f);
        Assert.False(free.Bumped);

        // stopped short half-way: the crossing is where the free part would have gone
        var bumped = Throw(new Vector2(270, 450), new Vector2(270, 228), new Vector2(300, 600), 9, bumpAfter: 0.45f);
        Assert.True(bumped.Bumped);
        Assert.True(bumped.BumpedAt!.Value.Z < 9);
        var b = Lens.Project(bumped.CrossingAt(9)!.Value.Eye);
        Assert.Equal(300, b.X, 1f);
        Assert.Equal(600, b.Y, 1f);

        // the first fifth of a second is pulled by the aim, not free: too early a bump leaves no path
        var early = Throw(new Vector2(270, 450), new Vector2(270, 228), new Vector2(300, 600), 9, bumpAfter: 0.27f);
        Assert.Null(early.CrossingAt(9));
        // nor does a depth far past where the ball was last seen free
        Assert.Null(bumped.CrossingAt(40));
    }

    /// <summary>A world the bot does not know: crossing = f(release, ball start), with its own slopes, a bend,
    /// and the ball's place in the lane pulling the other way.</summary>
    private static Vector2 World(Vector2 release, Vector2 ballStart, Vector2 slope, Vector2 bias) =>
        new Vector2(270, 500) + bias + slope * (release - new Vector2(270, 400)) +
        new Vector2(0, 0.0015f * (release.Y - 400) * (release.Y - 400)) - new Vector2(0.25f, 0) * (ballStart - new Vector2(270, 228));

    public static TheoryData<float, float, float, float> Worlds => new()
    {
        // x slope, y slope, x bias, y bias
        { 1.0f, 1.1f, 0, 0 },
        { 0.7f, 0.6f, 30, -60 },
        { 1.4f, 2.0f, -40, 80 },
        { 0.9f, 1.6f, 15, 150 },
    };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Throwing_again_and_again_at_a_target_closes_in_on_it(float sx, float sy, float bx, float by)
    {
        var model = new AimModel();
        var slope = new Vector2(sx, sy);
        var bias = new Vector2(bx, by);
        var target = new Vector2(200, 560);
        var balls = new[] { new Vector2(84, 228), new Vector2(208, 228), new Vector2(332, 228), new Vector2(456, 228) };
        var misses = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            var ball = balls[i % balls.Length];
            var release = model.ReleaseFor(Lens, target, 9, ball, out _);
            var crossing = World(release, ball, slope, bias);
            misses.Add(Vector2.Distance(crossing, target));
            model.Learn(Throw(release, ball, crossing, 9));
        }
        var shown = "misses: " + string.Join(", ", misses.Select(m => m.ToString("F1")));
        // a bottle is some twenty pixels wide over there
        Assert.True(misses.Skip(3).All(m => m < 10) && misses[5] < 5, shown);

        // a second target at the same depth: the first throw at it already lands close
        var other = new Vector2(330, 600);
        var r = model.ReleaseFor(Lens, other, 9, balls[2], out var expected);
        var miss = Vector2.Distance(World(r, balls[2], slope, bias), other);
        Assert.True(miss < 40, $"first throw at the second target missed by {miss:F1}");
        Assert.True(expected < 200);
    }

    [Fact]
    public void With_no_throw_seen_it_releases_below_the_target_and_the_flight_time_grows_with_depth()
    {
        var model = new AimModel();
        var r = model.ReleaseFor(Lens, new Vector2(300, 600), 9, new Vector2(270, 228), out var miss);
        Assert.Equal(new Vector2(300, 600) + model.FirstOffset, r);
        Assert.True(miss >= 200);
        Assert.True(model.FlightTime(11) > model.FlightTime(8));

        model.Learn(Throw(new Vector2(270, 450), new Vector2(270, 228), new Vector2(300, 600), 9));
        Assert.Equal(0.7f, model.FlightTime(9), 0.02f);
    }
}

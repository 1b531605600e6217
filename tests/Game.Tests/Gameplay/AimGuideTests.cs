using System.Numerics;
using ShatterAlley.Platform;
using Xunit;
using Xunit.Abstractions;

namespace ShatterAlley.Game.Tests;

/// <summary>The aim guide shows where a release would send the ball: released where its spot lies on a
/// bottle, with the pointer then held still, the ball breaks that bottle.</summary>
[Trait("Speed", "slow")]
public class AimGuideTests(ITestOutputHelper log)
{
    private static AimGuide Guide(PlayFixture f) => f.T.Find("AimGuide").GetComponent<AimGuide>()!;

    /// <summary>The ball in the lane nearest the middle of the screen.</summary>
    private static SceneObject? BallInHand(PlayFixture f) =>
        f.E.AllObjects().Where(o => o.Tag == "Player" && o.ActiveInHierarchy && o.GetComponent<Rotattion>() is { Enabled: true })
            .OrderBy(o => MathF.Abs(f.T.ScreenOf(o).X - 270)).FirstOrDefault();

    private static List<SceneObject> Standing(PlayFixture f) =>
        f.E.AllObjects().Where(o => o.ActiveInHierarchy && o.GetComponent<BottleHit>() is { Broken: false }).ToList();

    private static bool Broken(SceneObject bottle) => !bottle.IsAlive || bottle.GetComponent<BottleHit>() is not { Broken: false };

    /// <summary>Presses the ball and lifts the pointer slowly above the throw line.</summary>
    private static void Hold(PlayFixture f, SceneObject ball)
    {
        var start = f.ScreenOf(ball);
        f.Press(start);
        f.Move(start + new Vector2(4, 0));
        var up = new Vector2(start.X + 4, GameManager.ThrowLine(540, 960) + 30);
        for (var i = 1; i <= 10; i++) f.Move(Vector2.Lerp(start, up, i / 10f));
    }

    /// <summary>Looks over the screen with the ball held, and keeps for each bottle the middle of the
    /// points where the guide's spot lies on it.</summary>
    private static Dictionary<SceneObject, Vector2> Scan(PlayFixture f)
    {
        var guide = Guide(f);
        var points = new Dictionary<SceneObject, List<Vector2>>();
        for (var y = GameManager.ThrowLine(540, 960) + 20; y < 760; y += 16)
            for (float x = 30; x < 520; x += 16)
            {
                f.Move(new Vector2(x, y));
                if (!guide.Showing || !guide.OnTarget || guide.SpotOn is not { } on) continue;
                var bottle = on.GetComponent<BottleHit>() != null ? on : on.Transform.Parent?.Object;
                if (bottle?.GetComponent<BottleHit>() == null) continue;
                if (!points.TryGetValue(bottle, out var list)) points[bottle] = list = new();
                list.Add(new Vector2(x, y));
            }
        // the point of each bottle's patch nearest its middle, so it surely lies on the patch
        return points.Where(p => p.Value.Count >= 2).ToDictionary(p => p.Key, p =>
        {
            var mid = p.Value.Aggregate(Vector2.Zero, (a, b) => a + b) / p.Value.Count;
            return p.Value.OrderBy(q => Vector2.Distance(q, mid)).First();
        });
    }

    private static bool ThrowAt(PlayFixture f, Vector2 release, SceneObject bottle)
    {
        f.Move(release);
        // the pointer stays still a moment, then lets go, and stays still
        f.Frames(6);
        f.Release(release);
        f.Run(2.5f);
        return Broken(bottle);
    }

    /// <summary>One level from each theme: meadow, harbour, desert, night, factory.</summary>
    private static readonly string[] Scenes = ["Level7", "Level19", "Level30", "Level41", "Level52"];

    [Fact]
    public void A_release_where_the_spot_lies_on_a_bottle_breaks_it_far_more_often_than_a_release_on_the_bottle()
    {
        var rows = Scenes.Select(Play).ToList();
        log.WriteLine("scene     guided  on the bottle");
        foreach (var r in rows) log.WriteLine($"{r.Scene,-9} {r.GuidedHits}/{r.Guided}     {r.DirectHits}/{r.Direct}");
        var guided = rows.Sum(r => r.Guided);
        var hits = rows.Sum(r => r.GuidedHits);
        Assert.All(rows, r => Assert.True(r.Guided >= 3, $"{r.Scene}: the guide found a bottle to aim at for only {r.Guided} throws"));
        Assert.True(hits >= 0.8 * guided, $"{hits} of {guided} guided throws broke their bottle");
        Assert.True(hits > rows.Sum(r => r.DirectHits), "the guide does no better than releasing on the bottle");
    }

    private static (string Scene, int Guided, int GuidedHits, int Direct, int DirectHits) Play(string scene)
    {
        var (guided, guidedHits) = (0, 0);
        var f = new PlayFixture(scene);
        for (var shot = 0; shot < 4; shot++)
        {
            if (BallInHand(f) is not { } ball) break;
            Hold(f, ball);
            var found = Scan(f);
            var target = found.Keys.OrderBy(b => b.Transform.Position.Z).ThenBy(b => b.Name).FirstOrDefault();
            if (target == null)
            {
                f.Release(new Vector2(270, 100));
                continue;
            }
            guided++;
            if (ThrowAt(f, found[target], target)) guidedHits++;
        }

        // the same kind of bottles, released on the bottle itself
        var (direct, directHits) = (0, 0);
        var g = new PlayFixture(scene);
        foreach (var bottle in Standing(g).OrderBy(b => b.Transform.Position.Z).ThenBy(b => b.Name).Take(4))
        {
            if (BallInHand(g) is not { } ball || Broken(bottle)) continue;
            Hold(g, ball);
            var s = g.T.ScreenOf(bottle);
            if (s.Y <= GameManager.ThrowLine(540, 960) + 1) { g.Release(new Vector2(270, 100)); continue; }
            direct++;
            if (ThrowAt(g, new Vector2(MathF.Round(s.X), MathF.Round(s.Y)), bottle)) directHits++;
        }
        return (scene, guided, guidedHits, direct, directHits);
    }

    [Fact]
    public void The_guide_shows_only_while_a_dragged_ball_is_held_above_the_line_and_not_when_turned_off()
    {
        var f = new PlayFixture();
        var guide = Guide(f);
        var ball = BallInHand(f)!;
        f.Frames();
        Assert.False(guide.Showing);
        var start = f.ScreenOf(ball);
        f.Press(start);
        f.Move(start + new Vector2(0, GameManager.ThrowLine(540, 960) - start.Y - 20));
        Assert.False(guide.Showing);
        f.Move(new Vector2(start.X, GameManager.ThrowLine(540, 960) + 60));
        Assert.True(guide.Showing);
        Assert.True(f.T.Find("AimSpot").ActiveSelf);
        // the first levels draw the arc too
        Assert.Contains(f.E.AllObjects(), o => o.Name == "AimDot" && o.ActiveInHierarchy);
        // the player's setting turns it off, and on again
        f.E.Settings.AimGuide = false;
        f.Frames();
        Assert.False(guide.Showing);
        Assert.False(f.T.Find("AimSpot").ActiveSelf);
        f.E.Settings.AimGuide = true;
        f.Frames();
        Assert.True(guide.Showing);
        f.Release(new Vector2(start.X, 100));
        Assert.False(guide.Showing);
    }
}

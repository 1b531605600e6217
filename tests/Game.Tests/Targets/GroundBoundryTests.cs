/*
 * Drops bodies on the ground and checks which of them it removes and which add to the score. Real
 * physics makes each contact within the simulated time. The static GUICOntroller.Score is shared
 * state.
 */
using System.Numerics;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class GroundBoundryTests
{
    /// <summary>
    /// Scoring and removal are decided separately: the tag "bottles" earns 20 points, while an
    /// untagged "Remaining Bottle piece" is removed for nothing.
    /// </summary>
    [Theory]
    [InlineData("bottles", "Wine", 20, true)]
    [InlineData("bottles", "Bottle 2", 20, true)]
    [InlineData("Player", "Player Ball", 0, true)]
    [InlineData("Untagged", "Remaining Bottle piece", 0, true)]
    [InlineData("Can", "Can", 0, false)]
    [InlineData("Untagged", "Fragment", 0, false)]
    public void The_ground_removes_bottles_and_balls_and_scores_only_tagged_bottles(string tag, string name, int points, bool removed)
    {
        var t = new TestEngine();
        GUICOntroller.Score = 100;
        var ground = GroundTemplates.BuildGround(t.Engine, new Vector2(20, 20));
        var other = t.Engine.CreateObject(name);
        other.Tag = tag;
        // The sphere's lower side starts at 0.4, so it lands well within the second. One that is
        // left alone rests with its centre near its radius of 0.2, below the 0.3 checked at the
        // end.
        other.Transform.Position = new Vector3(0, 0.6f, 0);
        other.AddComponent<RigidBody>();
        other.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        t.Seconds(1);
        Assert.Equal(100 + points, GUICOntroller.Score);
        Assert.Equal(!removed, other.IsAlive);
        if (!removed) Assert.True(other.Transform.Position.Y < 0.3f, "it should rest on the ground");
    }

    [Fact]
    public void A_bottle_touching_the_ground_through_a_collider_on_a_child_counts_by_its_body()
    {
        var t = new TestEngine();
        GroundTemplates.BuildGround(t.Engine, new Vector2(20, 20));
        var bottle = t.Engine.CreateObject("Wine");
        bottle.Tag = "bottles";
        bottle.Transform.Position = new Vector3(0, 1, 0);
        bottle.AddComponent<RigidBody>();
        // The collider sits on an untagged child called "Neck", so the ground has to go from the
        // collider to the body's object to find the tag, score it and remove the whole bottle.
        var part = t.Engine.CreateObject("Neck", bottle);
        part.AddComponent<CapsuleCollider>(c => { c.Radius = 0.1f; c.Height = 0.5f; });
        t.Seconds(1.5f);
        Assert.Equal(20, GUICOntroller.Score);
        Assert.False(bottle.IsAlive);
    }
}

using System.Numerics;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class GroundBoundryTests
{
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
        var body = other.AddComponent<RigidBody>();
        var col = other.AddComponent<SphereCollider>();
        t.Frames();
        ground.GetComponent<GroundBoundry>()!.OnContactBegin(
            new Contact(ground.GetComponent<BoxCollider>()!, col, [new ContactPoint(Vector3.Zero, Vector3.UnitY, 0)], Vector3.Zero));
        t.Frames();
        Assert.Equal(100 + points, GUICOntroller.Score);
        Assert.Equal(!removed, other.IsAlive);
        _ = body;
    }

    [Fact]
    public void A_bottle_touching_the_ground_through_a_collider_on_a_child_counts_by_its_body()
    {
        var t = new TestEngine();
        var ground = GroundTemplates.BuildGround(t.Engine, new Vector2(20, 20));
        var bottle = t.Engine.CreateObject("Wine");
        bottle.Tag = "bottles";
        bottle.AddComponent<RigidBody>();
        var part = t.Engine.CreateObject("Neck", bottle);
        var col = part.AddComponent<CapsuleCollider>();
        t.Frames();
        ground.GetComponent<GroundBoundry>()!.OnContactBegin(new Contact(ground.GetComponent<BoxCollider>()!, col, [], Vector3.Zero));
        t.Frames();
        Assert.Equal(20, GUICOntroller.Score);
        Assert.False(bottle.IsAlive);
    }
}

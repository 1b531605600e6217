/*
 * Checks cans, bomb cans, can stacks and the resetter volumes that count fallen cans. Scene
 * supplies a camera and a floor, and Thing adds a floating body to hit with. Contacts come about
 * in two ways: a body is given a velocity and flies into the can, or Hit calls the contact
 * handlers directly, which allows several contacts within one frame. Most results are read after
 * another frame, because replaced cans and their clones are settled there.
 */
using System.Numerics;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class CanTests
{
    /// <summary>A main camera (the popups face it) and a floor at y = 0.</summary>
    private static TestEngine Scene()
    {
        var t = new TestEngine();
        var cam = t.Engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -10);
        var floor = t.Engine.CreateObject("Floor");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0. Its 80 by 80 extent
        // reaches 40 to each side, which covers the bottles placed about 20 away.
        floor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(80, 1, 80); c.Center = new Vector3(0, -0.5f, 0); });
        return t;
    }

    /// <summary>A floating ball-sized thing, far enough from everything not to touch it by itself.</summary>
    private static SceneObject Thing(TestEngine t, string name, string tag, Vector3 at)
    {
        var o = t.Engine.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<RigidBody>(b => b.UseGravity = false);
        o.AddComponent<SphereCollider>(c => c.Radius = 0.15f);
        return o;
    }

    /// <summary>
    /// A parking place for bodies whose contacts are made by hand, away from the cans so that no
    /// real collision adds to the count.
    /// </summary>
    private static readonly Vector3 Away = new(0, 3, -6);

    /// <summary>
    /// Delivers one made-up contact to each behaviour on the target. It calls the handlers directly
    /// without looking at Enabled, and it needs a collider on both objects.
    /// </summary>
    private static void Hit(SceneObject target, SceneObject other)
    {
        var contact = new Contact(target.GetComponent<Collider>()!, other.GetComponent<Collider>()!,
            [new ContactPoint(target.Transform.Position, Vector3.UnitY, 0)], Vector3.Zero);
        foreach (var b in target.GetComponents<Behaviour>()) b.OnContactBegin(contact);
    }

    private static List<SceneObject> Named(TestEngine t, string name) => t.Engine.AllObjects().Where(o => o.Name == name).ToList();

    [Fact]
    public void A_ball_flying_into_a_can_leaves_a_dented_can_and_its_popup()
    {
        var t = Scene();
        var can = CanTemplates.BuildCan(t.Engine);
        can.Transform.Position = new Vector3(0, 0, 0);
        var popup = can.GetComponent<CanHit>()!.score!;
        // From z = -2 at a speed of 8 the ball reaches the can within 0.25 s, half of the time
        // that is run.
        var ball = Thing(t, "Player Ball", "Player", new Vector3(0, 0.15f, -2));
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 8);
        t.Seconds(0.5f);
        Assert.False(can.IsAlive);
        Assert.Single(Named(t, "Dented Can"));
        // The can is destroyed, so its popup has to be detached first in order to outlive it.
        Assert.Null(popup.Transform.Parent);
        Assert.True(popup.ActiveSelf);
        Assert.Contains("i am in CanCan", t.Engine.Log.Lines);
    }

    [Theory]
    [InlineData(false, "Dented Can", "can_hit")]
    [InlineData(true, "Explosion", "explosion")]
    public void A_ball_hitting_a_can_is_heard(bool bomb, string appears, string clip)
    {
        var t = Scene();
        var can = bomb ? CanTemplates.BuildBombCan(t.Engine) : CanTemplates.BuildCan(t.Engine);
        var ball = Thing(t, "Player Ball", "Player", new Vector3(0, 0.15f, -2));
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 8);
        t.Seconds(0.5f);
        // Exactly one sound may play, and it is attributed to the object that appears, not to the
        // can that was hit.
        var sound = Assert.Single(t.Engine.Audio.Played);
        Assert.Equal(clip, sound.Clip);
        Assert.Equal(appears, sound.Object);
        Assert.NotEmpty(Named(t, appears));
    }

    [Fact]
    public void Two_ball_contacts_in_one_frame_clone_one_dented_can()
    {
        var t = Scene();
        var can = CanTemplates.BuildCan(t.Engine);
        can.Transform.Position = new Vector3(1, 0, 3);
        var popup = can.GetComponent<CanHit>()!.score!;
        var ball = Thing(t, "Player Ball", "Player", Away);
        // Lets the can settle before its position is noted, since the dented can is compared with
        // this place.
        t.Frames(10);
        var at = can.Transform.Position;
        var popupAt = popup.Transform.Position;
        // Two contacts before the next frame reach a can that is already hit but not yet gone. The
        // second must not produce another clone.
        Hit(can, ball);
        Hit(can, ball);
        t.Frames();
        Assert.False(can.IsAlive);
        var dented = Assert.Single(Named(t, "Dented Can"));
        Assert.True(Vector3.Distance(at, dented.Transform.Position) < 0.25f, $"{at} vs {dented.Transform.Position}");
        Assert.True(popup.IsAlive && popup.ActiveSelf);
        Assert.Null(popup.Transform.Parent);
        Assert.True(Vector3.Distance(popupAt, popup.Transform.Position) < 0.1f);
        // the popup clears itself away
        t.Seconds(1.1f);
        Assert.False(popup.IsAlive);
    }

    /// <summary>
    /// The plain can is tried with a wrong tag, and the bomb with a right tag but a wrong name,
    /// because the two judge a ball by different things.
    /// </summary>
    [Theory]
    [InlineData(false, "Wine Bottle", "bottles")]
    [InlineData(false, "Can", "Can")]
    [InlineData(true, "Can", "Can")]
    [InlineData(true, "Ball", "Player")] // a bomb goes by the name, not the tag
    public void Cans_ignore_whatever_is_not_a_ball(bool bomb, string name, string tag)
    {
        var t = Scene();
        var can = bomb ? CanTemplates.BuildBombCan(t.Engine) : CanTemplates.BuildCan(t.Engine);
        var other = Thing(t, name, tag, Away);
        t.Frames();
        Hit(can, other);
        t.Frames();
        Assert.True(can.IsAlive);
        Assert.Empty(Named(t, "Dented Can"));
        Assert.Empty(Named(t, "Explosion"));
        Assert.Empty(t.Engine.Audio.Played);
    }

    /// <summary>
    /// Unlike a plain can, a bomb is not used up: each contact makes a new explosion at the place
    /// where the bomb is at that moment.
    /// </summary>
    [Fact]
    public void A_bomb_can_explodes_at_every_ball_contact_and_stays()
    {
        var t = Scene();
        var bomb = CanTemplates.BuildBombCan(t.Engine);
        bomb.Transform.Position = new Vector3(0, 0, 5);
        // the name makes the ball, not the tag
        var ball = Thing(t, "Player 2", "Untagged", Away);
        t.Frames(5);
        // The position is read again before each hit, because the first blast throws the bomb up
        // and the second explosion starts from there.
        var first = bomb.Transform.Position;
        Hit(bomb, ball);
        t.Frames();
        var second = bomb.Transform.Position;
        Hit(bomb, ball);
        t.Frames();
        var blasts = Named(t, "Explosion");
        Assert.Equal(2, blasts.Count);
        Assert.Equal(first, blasts[0].Transform.Position);
        Assert.Equal(second, blasts[1].Transform.Position);
        Assert.True(bomb.IsAlive);
        // the bomb lies inside its own blast and is thrown up by it
        Assert.True(bomb.GetComponent<RigidBody>()!.Velocity.Y > 1);
        Assert.Empty(Named(t, "Dented Can"));
        // Runs just past the lifetime that the template declares, so the check follows a change to
        // that constant.
        t.Seconds(EffectTemplates.ExplosionLifetime + 0.1f);
        Assert.Empty(Named(t, "Explosion"));
    }

    [Theory]
    [InlineData(20.05f, true)]   // the bottle's side reaches 0.05 into the blast
    [InlineData(-20.15f, false)] // its nearest side stays 0.05 outside
    public void A_bomb_breaks_and_pushes_the_bottles_its_blast_reaches(float x, bool reached)
    {
        var t = Scene();
        var container = t.Engine.CreateObject("LevelBottles");
        var group = t.Engine.CreateObject("Bottle Group 1", container);
        group.AddComponent<BottlePhysics>();
        var bottle = t.Engine.CreateObject("Bottle 1", group);
        bottle.Tag = "bottles";
        bottle.Transform.Position = new Vector3(x, 0.5f, 0);
        var body = bottle.AddComponent<RigidBody>(b => b.UseGravity = false);
        bottle.AddComponent<CylinderCollider>(c => { c.Radius = 0.1f; c.Height = 0.6f; });
        bottle.AddComponent<BottleHit>();
        var bomb = CanTemplates.BuildBombCan(t.Engine);
        bomb.Transform.Position = new Vector3(0, 0, 0);
        var ball = Thing(t, "Player", "Player", Away);
        t.Frames(3);
        // The distances in the test data are measured against a radius of 20. If the radius
        // changes, this line fails first and points to them.
        Assert.Equal(20, bomb.GetComponent<Can>()!.blastRadius);
        Hit(bomb, ball);
        // The group leaves its container within the contact call, whereas the push on the bottle
        // shows in its velocity after the next frame.
        Assert.Equal(reached, group.Transform.Parent == null);
        Assert.Equal(reached, group.GetComponent<BottlePhysics>()!.applyPhysics);
        t.Frames();
        // The velocity must point away from the bomb at x = 0, so its sign has to match the
        // bottle's own x. For the unreached bottle this has to be false, and the next line demands
        // no movement at all.
        Assert.Equal(reached, MathF.Sign(body.Velocity.X) == MathF.Sign(x) && body.Velocity.Length() > 0.01f);
        if (!reached) Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_can_dropping_through_two_resetter_volumes_counts_twice()
    {
        var t = Scene();
        var hud = t.Engine.CreateObject("HUD").AddComponent<UIManager>();
        var upper = CanTemplates.BuildResetter(t.Engine, new Vector3(3, 0.4f, 3));
        upper.Transform.Position = new Vector3(0, 2.5f, 0);
        var lower = CanTemplates.BuildResetter(t.Engine, new Vector3(3, 0.4f, 3));
        lower.Transform.Position = new Vector3(0, 1.2f, 0);
        // A trigger of the same size that is not a resetter. The can falls from 4 through 2.5, 1.2
        // and 0.6, and a count of 3 instead of 2 would mean that any trigger scores.
        var other = t.Engine.CreateObject("Other Volume");
        other.Transform.Position = new Vector3(0, 0.6f, 0);
        other.AddComponent<BoxCollider>(c => { c.Size = new Vector3(3, 0.4f, 3); c.IsTrigger = true; });
        var can = CanTemplates.BuildCan(t.Engine);
        can.Transform.Position = new Vector3(0, 4, 0);
        // The score is compared with its starting value, so the test does not depend on that being
        // zero.
        var start = hud.score;
        t.Seconds(1.5f);
        Assert.True(can.Transform.Position.Y < 0.5f, $"the can should have landed, at {can.Transform.Position}");
        Assert.True(can.GetComponent<Can>()!.hasFallen);
        Assert.Equal(start + 2, hud.score);
    }

    [Fact]
    public void A_can_of_a_stack_switches_the_stack_off_and_a_hit_on_the_stack_switches_its_cans_off()
    {
        var t = Scene();
        var stack = CanTemplates.BuildCanStack(t.Engine, 3);
        var cans = stack.Transform.Children.Select(c => c.Object).Where(o => o.Tag == "Can").ToList();
        // Three rows make 3 + 2 + 1 = 6 cans.
        Assert.Equal(6, cans.Count);
        Assert.All(cans, c => Assert.Equal(0, c.Transform.ChildCount));
        var ball = Thing(t, "Player", "Player", Away);
        t.Seconds(1);
        // the pyramid stands on its own
        Assert.True(cans.Max(c => c.Transform.Position.Y) > 0.55f, "the stack fell over");

        Hit(cans[2], ball);
        t.Frames();
        // Hitting a single can switches off the stack's own CanHit, but the stack object stays
        // alive with the other five.
        Assert.False(stack.GetComponent<CanHit>()!.Enabled);
        Assert.False(cans[2].IsAlive);
        Assert.Equal(5, stack.Transform.Children.Count(c => c.Object.Tag == "Can"));
        Assert.Single(Named(t, "Dented Can"));

        // The stack still reacts although its CanHit is switched off, because Hit does not look at
        // Enabled.
        Hit(stack, ball);
        // The third can is left out because it was destroyed by the first hit.
        Assert.All(cans.Where(c => c != cans[2]), c => Assert.False(c.GetComponent<CanHit>()!.Enabled));
        t.Frames();
        Assert.False(stack.IsAlive);
        Assert.All(cans, c => Assert.False(c.IsAlive));
    }
}

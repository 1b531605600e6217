/*
 * Checks how bottles break: which contacts count, when a group leaves its container, what becomes
 * of the freed bottles, and which sounds, shards and popups follow. Tests build groups through
 * BottleFixture, run at least a frame, then hand a contact to OnContactBegin, call ApplyDamage, or
 * let a physics step make the contact. A break shows in two stages. The group's detachment, the
 * pending count and the clip can be read straight after the call, while the shattering and the
 * "Remaining Bottle" holder are checked after a further frame. The second class leaves the work to
 * gravity and real collisions.
 */
using System.Numerics;
using ShatterAlley.Game.Scenes;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class BottleHitTests
{
    /// <summary>
    /// The first contact already detaches the group, so the second one meets a group that is on its
    /// way out. It must still break its own bottle without releasing the group a second time.
    /// </summary>
    [Fact]
    public void Two_bottles_broken_in_one_step_take_their_group_out_once_and_release_the_rest_once()
    {
        var f = new BottleFixture();
        var group = f.Group(new GroupSpec { Count = 3 });
        var other = f.Group(new GroupSpec { Count = 2 });
        f.T.Frames();
        var (a, b, c) = (BottleFixture.Bottle(group, 0), BottleFixture.Bottle(group, 1), BottleFixture.Bottle(group, 2));

        // No frame runs between the two contacts, so the second arrives while the first break is
        // still pending, as it would within one physics step.
        a.OnContactBegin(BottleFixture.Touch(a, f.Ball));
        b.OnContactBegin(BottleFixture.Touch(b, f.Ball));

        // The container drops from two groups to one before any frame has run. The detached group
        // is checked for destruction after the next frame.
        Assert.Equal(1, f.LevelBottles.Transform.ChildCount);
        Assert.Same(other, f.LevelBottles.Transform.GetChild(0).Object);
        Assert.Null(group.Transform.Parent);
        // Two bottles were hit, so two breaks are queued and two clips play, although they share
        // one group. The untouched third adds nothing to either count.
        Assert.Equal(2, f.Pending);
        Assert.Equal(2, f.BreakClips().Count);

        f.T.Frames();
        Assert.False(group.IsAlive);
        Assert.True(BottleFixture.Shattered(a) && BottleFixture.Shattered(b));
        Assert.False(BottleFixture.Shattered(c));
        // Assert.Single fails on two holders as well as on none, so two breaks in one group must
        // share a single holder.
        var remaining = Assert.Single(f.Named("Remaining Bottle"));
        Assert.Null(remaining.Transform.Parent);
        // The holder takes the broken bottles along with the unbroken one, and in their old order,
        // since the sequences are compared element by element.
        Assert.Equal([a.Object, b.Object, c.Object], remaining.Transform.Children.Select(t => t.Object));
        // the broken ones have left the simulation; the last one keeps its setting
        Assert.Null(a.GetComponent<RigidBody>());
        Assert.Null(b.GetComponent<RigidBody>());
        Assert.True(c.GetComponent<RigidBody>()!.IsKinematic);

        // Further frames would expose a release that was queued twice: a second holder would
        // appear, or the other group would go missing.
        f.T.Frames(3);
        Assert.Single(f.Named("Remaining Bottle"));
        Assert.Equal(1, f.LevelBottles.Transform.ChildCount);
    }

    /// <summary>
    /// The refusal of repeats belongs to the contact path. ApplyDamage on the same shattered bottle
    /// queues a new break and plays another clip.
    /// </summary>
    [Fact]
    public void A_broken_bottle_ignores_further_touches_but_breaks_again_when_damaged_again()
    {
        var f = new BottleFixture();
        var group = f.Group(new GroupSpec { Count = 2 });
        f.T.Frames();
        var bottle = BottleFixture.Bottle(group, 0);

        bottle.OnContactBegin(BottleFixture.Touch(bottle, f.Ball));
        Assert.Equal(1, f.Pending);
        f.T.Frames();
        Assert.True(BottleFixture.Shattered(bottle));

        // A ball and a floor each break a fresh bottle, so a pending count of 0 here comes from
        // the bottle's state and not from what touched it.
        bottle.OnContactBegin(BottleFixture.Touch(bottle, f.Ball));
        bottle.OnContactBegin(BottleFixture.Touch(bottle, f.Floor));
        Assert.Equal(0, f.Pending);
        Assert.Single(f.BreakClips());

        // Pending goes from 0 back to 1, while the clip list keeps its history and grows from 1 to
        // 2.
        bottle.ApplyDamage();
        Assert.Equal(1, f.Pending);
        Assert.Equal(2, f.BreakClips().Count);
    }

    [Fact]
    public void Only_a_ball_or_a_plane_breaks_a_bottle()
    {
        var f = new BottleFixture();
        var group = f.Group(new GroupSpec { Count = 2 });
        f.T.Frames();
        var bottle = BottleFixture.Bottle(group, 0);
        var wall = f.E.CreateObject("Wall");
        wall.Tag = "wall";
        wall.AddComponent<BoxCollider>();
        var neighbour = BottleFixture.Bottle(group, 1).Object;

        // Both refused touches go to the bottle that the floor breaks below, so the later break
        // shows that it was breakable all along.
        bottle.OnContactBegin(BottleFixture.Touch(bottle, wall));
        bottle.OnContactBegin(BottleFixture.Touch(bottle, neighbour));
        Assert.Equal(0, f.Pending);
        // The parent is a quick sign of a break, because a counted touch clears it within the same
        // call, as the floor touch below does.
        Assert.Same(f.LevelBottles.Transform, group.Transform.Parent);

        bottle.OnContactBegin(BottleFixture.Touch(bottle, f.Floor)); // "Floor Plane"
        Assert.Equal(1, f.Pending);
        Assert.Null(group.Transform.Parent);
    }

    [Fact]
    public void A_break_moves_the_fragmenter_to_the_bottle_and_shows_the_effects()
    {
        var f = new BottleFixture();
        var group = f.Group(new GroupSpec { Count = 2, Position = new(3, 1, 2) });
        f.T.Frames();
        var bottle = BottleFixture.Bottle(group, 1);
        var fragmenter = BottleTemplates.SceneFragmenter(f.E);
        // Both effects exist from the start but are switched off, so finding them active later is
        // the work of the break.
        Assert.False(bottle.SplashParticle!.ActiveSelf);
        Assert.False(bottle.ScoreObject!.ActiveSelf);

        bottle.ApplyDamage();

        // No frame has run yet: the fragmenter has already moved to the bottle's centroid, while
        // the shattering waits as one pending entry and the bottle object is still active.
        Assert.Equal(fragmenter.Centroid(bottle.Object), fragmenter.Transform.Position);
        Assert.Equal(1, fragmenter.PendingCount);
        Assert.True(bottle.Object.ActiveInHierarchy);
        Assert.True(bottle.SplashParticle.ActiveInHierarchy);
        Assert.True(bottle.DropEffect!.ActiveInHierarchy);
        var popup = bottle.ScoreObject;
        // The popup is detached from the bottle, so the end of the group does not take it along.
        Assert.Null(popup.Transform.Parent);
        Assert.True(popup.ActiveSelf);

        // the bottle bursts into shards; the popup rises, fades and goes; the effects outlive the group
        var y = popup.Transform.Position.Y;
        f.T.Frames();
        Assert.True(BottleFixture.Shattered(bottle));
        Assert.True(fragmenter.LiveShardCount > 0);
        // After about 0.8 s the popup must have risen by more than 0.5 and begun to fade, with the
        // splash still alive. Some 2 s later both must be gone, so a change to either lifetime has
        // to stay between these two moments.
        f.T.Seconds(0.8f);
        Assert.True(popup.Transform.Position.Y > y + 0.5f);
        Assert.True(popup.GetComponent<TextMesh>()!.Color.A < 1);
        Assert.True(bottle.SplashParticle.IsAlive);
        f.T.Seconds(2f);
        Assert.False(popup.IsAlive);
        Assert.False(bottle.SplashParticle.IsAlive);
    }

    /// <summary>
    /// Shards are prepared while the group is built, so that a break takes them from the pool
    /// instead of creating objects.
    /// </summary>
    [Fact]
    public void The_shards_of_a_group_are_ready_when_it_is_built_and_its_breaks_make_no_more()
    {
        var f = new BottleFixture();
        var group = f.Group(new GroupSpec { Count = 3, Shape = "mixed" });
        f.T.Frames(3);
        var fragmenter = BottleTemplates.SceneFragmenter(f.E);
        // Counts idle and live shards together over the whole scene, so a shard created during a
        // break raises the total even if the fragmenter's own counters miss it.
        int Shards() => f.E.AllObjects().Count(o => o.Name is Fragmenter.ShardName or Fragmenter.IdleShardName);
        var ready = Shards();
        Assert.True(ready >= 3 * fragmenter.MinShards);
        // The same total equals the pooled count before the breaks and the live count after them:
        // three breaks use up exactly what was prepared.
        Assert.Equal(ready, fragmenter.PooledShardCount);

        var bottles = BottleFixture.Bottles(group).ToList();
        // All three breaks are queued before the next frame, and four frames are then allowed for
        // the queue to be worked off.
        foreach (var b in bottles) b.ApplyDamage();
        f.T.Frames(4);
        Assert.All(bottles, b => Assert.True(BottleFixture.Shattered(b)));
        Assert.Equal(ready, fragmenter.LiveShardCount);
        Assert.Equal(ready, Shards());
    }

    /// <summary>A ball flying at a bottle of a middle group, or at a bomb can beside one: the contact comes
    /// inside a physics step and the group goes with its bottles at the next frame tick, yet every broken
    /// bottle still shatters where it stood.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_broken_bottle_of_a_middle_group_shatters_where_it_stood(bool bomb)
    {
        var f = new BottleFixture();
        var group = f.Group(new GroupSpec { Count = 3, Middle = true });
        var fragmenter = BottleTemplates.SceneFragmenter(f.E);
        SceneObject? can = null;
        if (bomb) f.E.Build(() => { can = CanTemplates.BuildBombCan(f.E); can.Transform.Position = new Vector3(-1.5f, 0, 0); });
        f.T.Frames(3);
        var bottles = BottleFixture.Bottles(group).Select(b => b.Object).ToList();
        // The centroids are recorded now because the bottles are destroyed together with their
        // middle group before the shards are checked.
        var stood = bottles.Select(b => fragmenter.Centroid(b)).ToList();
        var target = bomb ? can!.Transform.Position + new Vector3(0, 0.15f, 0) : stood[0];

        var ball = f.E.CreateObject("Player Ball");
        ball.Tag = "Player";
        // The ball starts 1.2 in front of its target and flies at 8 without gravity, so it arrives
        // within 0.15 s. The 0.4 s run leaves time for the break and its shards.
        ball.Transform.Position = target - new Vector3(0, 0, 1.2f);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        var body = ball.AddComponent<RigidBody>(b => b.UseGravity = false);
        f.T.Frames();
        body.Velocity = new Vector3(0, 0, 8);
        f.T.Seconds(0.4f);

        Assert.False(group.IsAlive);
        // The blast breaks all three bottles, while the ball alone breaks the first. The clip
        // count and the shard limits below scale with this number.
        var broken = bomb ? 3 : 1;
        Assert.Equal(broken, f.BreakClips().Count);
        var shards = f.Named(Fragmenter.ShardName).ToList();
        Assert.InRange(shards.Count, broken * fragmenter.MinShards, broken * fragmenter.MaxShards);
        Assert.Equal(shards.Count, fragmenter.LiveShardCount);
        // Take(broken) leaves in just the places of bottles that broke. Without the bomb, each
        // shard must lie within 1.5 of the first bottle's place, and a shard near a neighbour does
        // not count for that neighbour.
        foreach (var s in shards)
            Assert.True(stood.Take(broken).Min(c => Vector3.Distance(c, s.Transform.Position)) < 1.5f, $"a shard at {s.Transform.Position}");
    }

    /// <summary>
    /// Unlike an ordinary group, which hands its bottles to the holder, a middle group takes them
    /// with it. The holder is still created but stays empty.
    /// </summary>
    [Fact]
    public void A_middle_group_vanishes_with_its_unbroken_bottles()
    {
        var f = new BottleFixture();
        var group = f.Group(new GroupSpec { Count = 3, Middle = true });
        f.T.Frames();
        var bottles = BottleFixture.Bottles(group).Select(b => b.Object).ToList();

        BottleFixture.Bottle(group, 0).OnContactBegin(BottleFixture.Touch(BottleFixture.Bottle(group, 0), f.Ball));
        f.T.Frames();

        Assert.False(group.IsAlive);
        Assert.All(bottles, b => Assert.False(b.IsAlive));
        Assert.Equal(0, Assert.Single(f.Named("Remaining Bottle")).Transform.ChildCount);
        Assert.Equal(0, f.LevelBottles.Transform.ChildCount);
    }

    [Fact]
    public void Released_bottles_still_break_but_count_no_target()
    {
        var f = new BottleFixture();
        var group = f.Group(new GroupSpec { Count = 3 });
        var other = f.Group(new GroupSpec { Count = 3 });
        f.T.Frames();
        var first = BottleFixture.Bottle(group, 0);
        // The last bottle is freed by the first one's break without being broken itself, which
        // makes it the loose bottle for the second half.
        var loose = BottleFixture.Bottle(group, 2);
        first.OnContactBegin(BottleFixture.Touch(first, f.Ball));
        f.T.Frames();
        var remaining = Assert.Single(f.Named("Remaining Bottle"));

        loose.OnContactBegin(BottleFixture.Touch(loose, f.Floor));
        f.T.Frames(2);

        Assert.True(BottleFixture.Shattered(loose));
        Assert.Equal(2, f.BreakClips().Count);
        // Breaking the loose bottle must leave the other group in the container, create no second
        // holder and keep the bottle under the first one.
        Assert.Same(other, Assert.Single(f.LevelBottles.Transform.Children).Object);
        Assert.Same(remaining, Assert.Single(f.Named("Remaining Bottle")));
        Assert.True(remaining.IsAlive);
        Assert.Same(remaining.Transform, loose.Transform.Parent);
    }

    [Theory]
    [InlineData(false, "bottle_break_", 4)]
    [InlineData(true, "jar_break_", 2)]
    public void Every_break_plays_one_clip_of_its_list_about_equally_often(bool jar, string prefix, int clips)
    {
        const int breaks = 4000;
        // The fixed seed makes the sequence of clips repeatable, so the tolerance below cannot
        // fail by chance from run to run.
        var f = new BottleFixture(seed: 7);
        var group = f.Group(new GroupSpec { Count = 1, Jar = jar });
        f.T.Frames();
        var bottle = BottleFixture.Bottle(group, 0);

        // One bottle is enough for all the breaks, because ApplyDamage works again on a bottle
        // that is already broken.
        for (var i = 0; i < breaks; i++) bottle.ApplyDamage();

        var played = f.BreakClips();
        Assert.Equal(breaks, played.Count);
        Assert.All(played, c => Assert.StartsWith(prefix, c));
        // With 4000 breaks, four bottle clips give a mean of 1000 and a range of 900 to 1100. Two
        // jar clips give 2000 and a range of 1800 to 2200.
        var mean = breaks / (double)clips;
        for (var n = 1; n <= clips; n++)
        {
            var count = played.Count(c => c == prefix + n);
            Assert.InRange(count, mean * 0.9, mean * 1.1);
        }
    }

    [Fact]
    public void The_bottles_of_a_scene_create_one_sound_bank_between_them()
    {
        var f = new BottleFixture();
        // The instance is static, so this also makes sure that no bank from elsewhere passes for
        // one that these bottles created.
        Assert.False(SoundsManager.instance.Exists());
        f.Group(new GroupSpec { Count = 3, Layout = "pyramid" });
        f.Group(new GroupSpec { Count = 2, Jar = true });
        f.T.Frames();

        // The search goes by component and not by name, so a second bank under another name would
        // be found too.
        var bank = Assert.Single(f.E.AllObjects(), o => o.GetComponent<SoundsManager>() != null);
        Assert.Equal("SoundsManager", bank.Name);
        Assert.Same(bank, SoundsManager.instance!.Object);
    }
}

/// <summary>
/// Here no contact is made by hand: bodies fall, the physics step reports the collision, and the
/// break must follow from that.
/// </summary>
public class BottlePhysicsWorldTests
{
    [Fact]
    public void A_ball_dropped_on_a_standing_bottle_breaks_it_and_takes_its_group_down()
    {
        var f = new BottleFixture();
        // The box is 0.5 high and centred at -0.25, which puts its top at y = 0, where the group
        // stands.
        Scenes.Props.Box(f.E, "Table", null, new System.Numerics.Vector3(0, -0.25f, 0), new System.Numerics.Vector3(8, 0.5f, 2),
            new Material("table", Color.White), "base");
        var group = f.Group(new GroupSpec { Count = 3, Position = new System.Numerics.Vector3(0, 0, 0) });
        f.T.Frames();
        var target = BottleFixture.Bottle(group, 1);
        var ball = f.E.CreateObject("Player");
        ball.Tag = "Player";
        ball.Transform.Position = target.Transform.Position + new System.Numerics.Vector3(0, 1.6f, 0);
        ball.AddComponent<RigidBody>();
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.15f);

        f.T.Seconds(1f);

        Assert.Equal(0, f.LevelBottles.Transform.ChildCount);
        // the falling ball may go on to break a freed neighbour too; the group went down once
        Assert.NotEmpty(f.BreakClips());
        Assert.False(target.GetComponent<MeshRenderer>()!.Enabled); // shattered
        var remaining = Assert.Single(f.Named("Remaining Bottle"));
        // The holder keeps three children however many of them the ball broke, since a shattered
        // bottle stays in place with its renderer switched off.
        Assert.Equal(3, remaining.Transform.ChildCount);
    }

    [Fact]
    public void Released_bottles_falling_on_a_floor_plane_break_there()
    {
        var f = new BottleFixture();
        var floor = BottleTemplates.Floor(f.E, null, new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector2(6, 6));
        var group = f.Group(new GroupSpec { Count = 3, Position = new System.Numerics.Vector3(0, 1.5f, 0) });
        f.T.Frames();
        var (a, b, last) = (BottleFixture.Bottle(group, 0), BottleFixture.Bottle(group, 1), BottleFixture.Bottle(group, 2));

        a.ApplyDamage();
        f.T.Seconds(1.5f);

        Assert.Equal(2, f.BreakClips().Count); // the one hit and the one that fell; the last stays up
        Assert.False(b.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(last.GetComponent<MeshRenderer>()!.Enabled);
        // The group was placed at 1.5 above a floor at 0, so a height over 1.4 means the last
        // bottle has not dropped.
        Assert.True(last.Transform.Position.Y > 1.4f);
        Assert.True(floor.IsAlive);
    }
}

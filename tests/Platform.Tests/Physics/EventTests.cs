/*
 * Runs small scenes through the physics engine and checks which contact and trigger callbacks
 * reach the behaviours in them, and in what order. The tests build a scene from the shared World
 * helpers, attach a Recorder (or a small counting Behaviour) to one or both sides, then advance
 * the engine by time or by fixed steps. A Recorder logs lines such as "begin Ground Plane" or
 * "entry Player Ball", so exact sequences can be compared, and it keeps the contacts and trigger
 * stays for closer checks. Recorders go on before the steps that matter, because the log holds
 * just what happened while they were listening.
 */
using System.Numerics;
using Xunit;

namespace ShatterAlley.Platform.Tests.Physics;

public class ContactEventTests
{
    [Fact]
    public void BeginAndEndComeInPairsWithPointsOnBothSides()
    {
        var e = World.NewEngine();
        var ground = World.Ground(e);
        var groundLog = ground.AddComponent<Recorder>();
        var ball = World.Ball(e, new Vector3(0.3f, 1.5f, -0.2f), bounce: 0.5f);
        var ballLog = ball.AddComponent<Recorder>();
        // Five seconds let the bounces die out, so the last begin belongs to the ball lying on the
        // ground and has no end. That is why begins outnumber ends by exactly one.
        World.Run(e, 5f);

        Assert.True(ballLog.Begins.Count >= 2, "the ball bounced at least once");
        // every begin but the resting one was followed by an end, never two begins in a row
        Assert.Equal(ballLog.Begins.Count - 1, ballLog.Ends.Count);
        for (var i = 0; i < ballLog.Log.Count; i++)
            Assert.Equal(i % 2 == 0 ? "begin Ground Plane" : "end Ground Plane", ballLog.Log[i]);
        // Each side logs the name of the other, so both names become "x" before the two logs are
        // compared entry by entry.
        Assert.Equal(ballLog.Log.Select(s => s.Replace("Ground Plane", "x")), groundLog.Log.Select(s => s.Replace("Player Ball", "x")));

        var seenByBall = ballLog.Begins[0];
        var seenByGround = groundLog.Begins[0];
        Assert.Same(ground, seenByBall.Other);
        Assert.Same(ball, seenByGround.Other);
        Assert.Same(ball.GetComponent<RigidBody>(), seenByGround.OtherBody);
        // The ground side gives no body, so a listener has to expect null in OtherBody when it
        // touches fixed scenery.
        Assert.Null(seenByBall.OtherBody);
        Assert.NotEmpty(seenByBall.Points);
        foreach (var p in seenByBall.Points)
        {
            Assert.Equal(0f, p.Point.Y, 1);
            Assert.Equal(0.3f, p.Point.X, 1);
            // The normal is turned for the listener: the same touch gives the ball a normal
            // pointing up and the ground one pointing down.
            Assert.True(p.Normal.Y > 0.99f, "towards the ball");
        }
        Assert.All(seenByGround.Points, p => Assert.True(p.Normal.Y < -0.99f, "towards the ground"));
        Assert.True(seenByBall.RelativeVelocity.Y < -3f, "falling onto the ground");
    }

    [Fact]
    public void TheBodysObjectHearsAboutItsChildColliders()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var group = e.CreateObject("Crate");
        group.Transform.Position = new Vector3(0, 1, 0);
        group.AddComponent<RigidBody>();
        var part = e.CreateObject("Panel", group);
        part.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
        part.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.1f, 0.5f));
        var groupLog = group.AddComponent<Recorder>();
        var partLog = part.AddComponent<Recorder>();
        World.Run(e, 1.5f);
        // A flat panel can touch the ground at several points at once, yet the whole touch counts
        // as one begin, both for the child that owns the collider and for the parent that owns the
        // body.
        Assert.Single(groupLog.Begins);
        Assert.Single(partLog.Begins);
        Assert.Equal("Ground Plane", groupLog.Begins[0].Other.Name);
        // The panel hangs 0.2 below the group and is 0.1 thick, so its centre should rest at 0.05.
        // The range allows it to sink 15 mm or float 5 mm.
        Assert.InRange(group.Transform.Position.Y - 0.2f, 0.035f, 0.055f); // the panel rests on the ground
    }

    [Fact]
    public void SwitchingOffOrDestroyingOneSideEndsTheContactForTheOther()
    {
        var e = World.NewEngine();
        var ground = World.Ground(e);
        var groundLog = ground.AddComponent<Recorder>();
        var a = World.Ball(e, new Vector3(-1, 0.2f, 0), name: "A");
        var b = World.Ball(e, new Vector3(1, 0.2f, 0), name: "B");
        var aLog = a.AddComponent<Recorder>();
        var bLog = b.AddComponent<Recorder>();
        World.Run(e, 1f);
        Assert.True(groupLogOrder(groundLog).SequenceEqual(["begin A", "begin B"]), string.Join(",", groundLog.Log));

        // The two balls leave in different ways: A stays alive with its body and loses just its
        // collider, while B goes away with everything on it.
        a.GetComponent<SphereCollider>()!.Enabled = false;
        e.Destroy(b);
        World.Run(e, 0.5f);
        Assert.Equal(["begin A", "begin B", "end A", "end B"], groupLogOrder(groundLog));
        Assert.Equal(["begin Ground Plane", "end Ground Plane"], aLog.Log);
        // B's own recorder went with it and hears no end, whereas A's is still there and does. The
        // ground hears both ends.
        Assert.Equal(["begin Ground Plane"], bLog.Log);
        Assert.True(a.Transform.Position.Y < 0, "a ball without its collider falls through");

        static string[] groupLogOrder(Recorder r) => r.Log.ToArray();
    }

    [Fact]
    public void InactiveObjectsAndDisabledBehavioursHearNothing()
    {
        var e = World.NewEngine();
        var ground = World.Ground(e);
        var groundLog = ground.AddComponent<Recorder>();
        var holder = e.CreateObject("Holder");
        var ball = World.Ball(e, new Vector3(0, 0.5f, 0));
        ball.Transform.SetParent(holder.Transform);
        var log = ball.AddComponent<Recorder>();
        holder.SetActive(false);
        World.Run(e, 1f);
        // Switching off the parent is enough to take the ball out of the simulation: it touches
        // nothing and, as the next check shows, does not fall either.
        Assert.Empty(groundLog.Log);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 4);

        holder.SetActive(true);
        // Just the recorder is disabled here, not the ball, so the touch still happens and the
        // ground's recorder proves it.
        log.Enabled = false;
        World.Run(e, 1f);
        Assert.Empty(log.Log);
        Assert.Equal(["begin Player Ball"], groundLog.Log);
    }
}

public class TriggerEventTests
{
    private static (Engine, SceneObject volume, Recorder volumeLog) Volume(bool kinematicMover = false)
    {
        var e = World.NewEngine();
        // Without gravity a mover keeps its height and speed, so the time it spends in the volume
        // follows from its start and velocity alone.
        e.Physics.Gravity = Vector3.Zero;
        var v = e.CreateObject("Resetter Volume");
        v.Transform.Position = new Vector3(0, 0, 5);
        // One deep and centred on z = 5, the trigger reaches from z = 4.5 to 5.5.
        v.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2, 2, 1); b.IsTrigger = true; });
        _ = kinematicMover;
        return (e, v, v.AddComponent<Recorder>());
    }

    private static SceneObject Mover(Engine e, float speed)
    {
        var ball = World.Ball(e, new Vector3(0, 0, 3));
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, speed);
        return ball;
    }

    [Fact]
    public void PassingThroughGivesOneEntryAStayPerStepInsideAndOneExit()
    {
        var (e, volume, volumeLog) = Volume();
        var ball = Mover(e, 5f);
        var log = ball.AddComponent<Recorder>();
        var inside = 0;
        // At 5 m/s and 0.02 s a step the ball moves 0.1 a step, so 60 steps carry it from z = 3 to
        // about 9. It overlaps the volume from 4.35 to 5.65, about 13 steps.
        for (var i = 0; i < 60; i++)
        {
            e.Frame(GameTime.FixedStep);
            // ball centre within 0.5 + radius of the volume's middle plane
            if (MathF.Abs(ball.Transform.Position.Z - 5f) < 0.5f + 0.15f) inside++;
        }
        Assert.Equal(["entry Resetter Volume", "exit Resetter Volume"], log.Log);
        Assert.Equal(["entry Player Ball", "exit Player Ball"], volumeLog.Log);
        // The loop judges by the position after a step, the engine at its own moment within it, so
        // the counts may differ by one at the edges.
        Assert.InRange(log.Stays.Count, inside - 1, inside + 1);
        Assert.Equal(log.Stays.Count, volumeLog.Stays.Count);
        Assert.All(log.Stays, c => Assert.Same(volume.GetComponent<BoxCollider>(), c));
        Assert.True(ball.Transform.Position.Z > 6.5f, "a trigger does not stop anything");
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("deactivated")]
    [InlineData("collider off")]
    public void LeavingTheWorldInsideAVolumeExitsOnTheSideStillThere(string how)
    {
        var (e, _, volumeLog) = Volume();
        var ball = Mover(e, 0f);
        ball.Transform.Position = new Vector3(0, 0, 5);
        var log = ball.AddComponent<Recorder>();
        World.Steps(e, 5);
        Assert.Equal(["entry Player Ball"], volumeLog.Log);
        // The step that brings the entry also brings a stay, hence five stays for five steps.
        Assert.Equal(5, volumeLog.Stays.Count);
        switch (how)
        {
            case "destroyed": e.Destroy(ball); break;
            case "deactivated": ball.SetActive(false); break;
            default: ball.GetComponent<SphereCollider>()!.Enabled = false; break;
        }
        World.Steps(e, 5);
        Assert.Equal(["entry Player Ball", "exit Player Ball"], volumeLog.Log);
        // a destruction takes effect at the end of its frame, after that frame's step
        Assert.Equal(how == "destroyed" ? 6 : 5, volumeLog.Stays.Count);
        // The ball hears its own exit just when its object remains alive and active, which is the
        // case when the collider alone is switched off.
        var expected = how == "collider off" ? new[] { "entry Resetter Volume", "exit Resetter Volume" } : new[] { "entry Resetter Volume" };
        Assert.Equal(expected, log.Log);
    }

    [Fact]
    public void KinematicBodiesAndChildCollidersTriggerToo()
    {
        var (e, _, volumeLog) = Volume();
        var group = e.CreateObject("Group");
        group.AddComponent<RigidBody>(r => r.IsKinematic = true);
        var groupLog = group.AddComponent<Recorder>();
        var bottle = e.CreateObject("Bottle", group);
        bottle.AddComponent<CylinderCollider>(c => { c.Radius = 0.12f; c.Height = 0.6f; });
        group.Transform.Position = new Vector3(0, 0, 2);
        World.Steps(e, 2);
        for (var i = 0; i < 60; i++)
        {
            // The transform is moved by hand in strides of 0.1 with a step after each, so the
            // bottle cannot jump over a volume 1 deep.
            group.Transform.Position += new Vector3(0, 0, 0.1f);
            World.Steps(e, 1);
        }
        Assert.Equal(["entry Bottle", "exit Bottle"], volumeLog.Log);
        // The volume names the child that owns the collider, while the group hears the same entry
        // and exit through its body.
        Assert.Equal(["entry Resetter Volume", "exit Resetter Volume"], groupLog.Log);
    }

    [Fact]
    public void StaticCollidersDoNotTriggerStaticVolumes()
    {
        var (e, _, volumeLog) = Volume();
        var wall = e.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        // The wall stands right inside the volume, but neither has a body, so the overlap is not
        // reported.
        wall.AddComponent<BoxCollider>();
        World.Steps(e, 5);
        Assert.Empty(volumeLog.Log);
    }
}

public class ContactListenerTests
{
    private class Listener : Behaviour
    {
        public int Begins;
        public override void OnContactBegin(Contact contact) => Begins++;
    }

    /// <summary>
    /// Declares no callback itself, so the engine must find the override on the base class to call
    /// it.
    /// </summary>
    private sealed class InheritedListener : Listener;

    [Fact]
    public void AContactReachesABehaviourThatInheritsItsListener()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var ball = World.Ball(e, new Vector3(0, 1, 0));
        var heard = ball.AddComponent<InheritedListener>();
        World.Run(e, 1.5f);
        Assert.Equal(1, heard.Begins);
    }

    private sealed class EndListener : Behaviour
    {
        public int Ends;
        public override void OnContactEnd(Contact contact) => Ends++;
    }

    [Fact]
    public void ATouchNobodyListensForIsNotFollowedUntilABehaviourStartsListening()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var ball = World.Ball(e, new Vector3(0, 0.15f, 0));
        var body = ball.GetComponent<RigidBody>()!;
        // Placed at its own radius above the ground, the ball touches it from the start, so a
        // listener added later did not see the touch arise.
        body.Velocity = new Vector3(2, 0, 0);
        World.Steps(e, 5);
        Assert.Equal(0, e.Physics.FollowedContacts);

        // rolling along the ground when a listener arrives: it hears the touch begin, then end
        var log = ball.AddComponent<Recorder>();
        World.Steps(e, 2);
        Assert.Equal(["begin Ground Plane"], log.Log);
        Assert.Equal(1, e.Physics.FollowedContacts);
        // VelocityChange sets the ball off at 5 m/s upwards whatever its mass; ten steps later it
        // is still well clear of the ground.
        body.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        World.Steps(e, 10);
        Assert.Equal(["begin Ground Plane", "end Ground Plane"], log.Log);

        // gone again: nothing is followed any more, even when it lands
        e.Destroy(log);
        // A jump at 5 m/s lasts about one second under earth gravity, so two seconds include the
        // landing.
        World.Run(e, 2f);
        Assert.Equal(0, e.Physics.FollowedContacts);
    }

    [Fact]
    public void BehavioursHearingOnlyBeginsOrOnlyEndsEachHearTheirs()
    {
        var e = World.NewEngine();
        World.Ground(e);
        var ball = World.Ball(e, new Vector3(0, 1, 0), bounce: 0.6f);
        var begins = ball.AddComponent<Listener>();
        // The two halves of the pair are heard on opposite objects: begins by the ball, ends by
        // the ground. Neither behaviour handles the other kind, and the resting touch again leaves
        // one begin without an end.
        var ends = e.Find("Ground Plane")!.AddComponent<EndListener>();
        World.Run(e, 4f);
        Assert.True(begins.Begins >= 2, "it bounced");
        Assert.Equal(begins.Begins - 1, ends.Ends);
    }
}

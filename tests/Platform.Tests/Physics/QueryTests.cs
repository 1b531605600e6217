/*
 * Checks the questions a game can put to the physics world: rays, screen picking, sphere overlaps,
 * closest points and explosion pushes. The scenes are boxes and balls at round coordinates, so
 * each expected distance can be worked out by hand. Except for the explosion test no frame is run,
 * so the queries must see new, moved, resized and disabled colliders without a step in between.
 * The explosion test steps the engine after each push and then reads the velocities.
 */
using System.Numerics;
using Xunit;

namespace ShatterAlley.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The position is the box's centre, so its faces lie half of size away from it. With body set,
    /// the box gets a kinematic body, which lets a test check the body that a hit reports.
    /// </summary>
    private static SceneObject Box(Engine e, string name, Vector3 at, float size = 1f, bool trigger = false, bool body = false)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(size); b.IsTrigger = trigger; });
        if (body) o.AddComponent<RigidBody>(r => r.IsKinematic = true);
        return o;
    }

    [Fact]
    public void RaycastTakesTheNearestSolidEnabledCollider()
    {
        var e = World.NewEngine();
        var far = Box(e, "Far", new Vector3(0, 0, 20));
        var near = Box(e, "Near", new Vector3(0, 0, 10), body: true);
        // This trigger spans z = 4 to 6, in front of both solid boxes, so the ray has to pass
        // through it to reach Near.
        var volume = Box(e, "Volume", new Vector3(0, 0, 5), size: 2, trigger: true);
        var ray = new Ray(new Vector3(0, 0.2f, 0), Vector3.UnitZ);

        Assert.True(e.Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.Object);
        Assert.Same(near.GetComponent<RigidBody>(), hit.Body);
        // Near's front face is at 10 - 0.5 = 9.5, and its normal points back towards the ray's
        // origin.
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0.2f, 9.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(e.Physics.Raycast(ray, out hit));
        Assert.Same(far, hit.Object);
        // Far's front face is at 19.5, beyond the limit of 15.
        Assert.False(e.Physics.Raycast(ray, out _, maxDistance: 15f));
        Assert.True(e.Physics.Raycast(new Ray(Vector3.Zero, new Vector3(0, 0, 3)), out hit), "the direction need not be unit length");
        // The distance is in world units: counted in lengths of the direction vector it would be
        // 6.5.
        Assert.Equal(19.5f, hit.Distance, 3);

        far.SetActive(false);
        Assert.False(e.Physics.Raycast(ray, out _));
        // Near is disabled and Far inactive by now, so the trigger is the only collider left to
        // hit.
        Assert.False(e.Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out _), "a ray from inside the trigger hits nothing");
        _ = volume;
    }

    [Fact]
    public void RaysFromAColliderInsideSkipItAndSeeMovedAndResizedShapes()
    {
        var e = World.NewEngine();
        // The wall reaches from -2 to 2 on each axis, so rays from the origin start inside it.
        var wall = Box(e, "Wall", new Vector3(0, 0, 0), size: 4);
        var target = Box(e, "Target", new Vector3(0, 0, 10));
        Assert.True(e.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(target, hit.Object);

        target.Transform.Position = new Vector3(0, 0, 6);
        target.GetComponent<BoxCollider>()!.Size = new Vector3(2);
        Assert.True(e.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
        // The centre is at 6 and the half size is now 1, which puts the near face at 5.
        Assert.Equal(5f, hit.Distance, 3);
        target.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0, 1);
        Assert.True(e.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
        // The collider's own centre shifts the box by 1 while the object stays at 6, so the face
        // moves to 6.
        Assert.Equal(6f, hit.Distance, 3);
        _ = wall;
    }

    [Fact]
    public void PointerHitTestAndScreenRaysGoThroughTheMainCamera()
    {
        var e = World.NewEngine();
        var cam = e.CreateObject("Camera");
        // The picking calls below are given no camera, so they have to find this one themselves.
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var ball = World.Ball(e, new Vector3(0, 0, 8), radius: 0.5f);
        e.Physics.Gravity = Vector3.Zero;
        var centre = new Vector2(e.Screen.Width / 2f, e.Screen.Height / 2f);
        Assert.Same(ball, e.PointerHitTest!(centre));
        Assert.Null(e.PointerHitTest!(new Vector2(5, 5)));
        Assert.True(e.Physics.RaycastFromScreen(centre, out var hit));
        // The ball's near side is at 8 - 0.5, so the distance counts from the camera's position.
        Assert.Equal(7.5f, hit.Distance, 3);
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        Assert.Null(e.PointerHitTest!(centre));
    }

    [Fact]
    public void OverlapSphereCountsWhatReachesIntoItInCreationOrder()
    {
        var e = World.NewEngine();
        // boxes of size 1 (half 0.5) along x; the sphere of radius 5 at the origin reaches to x = 5
        var inside = Box(e, "Inside", new Vector3(2, 0, 0));
        var reaching = Box(e, "Reaching", new Vector3(5.4f, 0, 0));   // near face at 4.9
        var outside = Box(e, "Outside", new Vector3(5.6f, 0, 0));     // near face at 5.1
        var corner = Box(e, "Corner", new Vector3(3.9f, 3.9f, 0));    // nearest corner 4.88 away
        // On each axis this box begins at 3.6, inside the sphere's bounding box. Only a true
        // distance check against the sphere leaves it out.
        var farCorner = Box(e, "Far corner", new Vector3(4.1f, 4.1f, 0)); // nearest corner 5.09 away
        var trigger = Box(e, "Trigger", new Vector3(-1, 0, 0), trigger: true);
        var body = World.Ball(e, new Vector3(0, -4.8f, 0), radius: 0.3f);
        var off = Box(e, "Off", new Vector3(0, 0, 1));
        off.GetComponent<BoxCollider>()!.Enabled = false;

        var found = e.Physics.OverlapSphere(Vector3.Zero, 5f).Select(c => c.Object).ToList();
        // The order is that of creation, not of distance: the trigger reaches closest to the
        // origin yet comes fourth. Triggers count here, unlike in raycasts, and the disabled box
        // does not.
        Assert.Equal([inside, reaching, corner, trigger, body], found);
        _ = outside;
        _ = farCorner;

        var list = new List<Collider>();
        Assert.Equal(0, e.Physics.OverlapSphere(new Vector3(100, 0, 0), 1f, list));

        var nearest = reaching.GetComponent<BoxCollider>()!.ClosestPoint(new Vector3(0, 0.2f, 0));
        // The point is clamped to the box on each axis: x goes to the near face at 5.4 - 0.5,
        // while y = 0.2 is already within range and stays.
        Assert.Equal(4.9f, nearest.X, 3);
        Assert.Equal(0.2f, nearest.Y, 3);
        // A point inside the box comes back unchanged and is not moved to the surface.
        Assert.Equal(new Vector3(5.5f, 0.1f, 0), reaching.GetComponent<BoxCollider>()!.ClosestPoint(new Vector3(5.5f, 0.1f, 0)));
    }

    [Fact]
    public void ExplosionPushesAwayFadingWithDistanceAndNothingOutside()
    {
        var e = World.NewEngine();
        e.Physics.Gravity = Vector3.Zero;
        var bodies = new[] { 1f, 4f, 8f, 10.5f }
            .Select(x => World.Ball(e, new Vector3(x, 0, 0), radius: 0.5f).GetComponent<RigidBody>()!).ToArray();
        var above = World.Ball(e, new Vector3(0, 3, 0), radius: 0.5f).GetComponent<RigidBody>()!;
        World.Steps(e, 1);
        // The balls have a mass of 1, so an impulse of 10 with no fading would give 10 m/s.
        foreach (var b in bodies.Append(above)) b.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        World.Steps(e, 1);

        // fade by the distance to each ball's surface: 0.5, 3.5, 7.5 and 10 (the rim)
        Assert.Equal(10f * (1 - 0.05f), bodies[0].Velocity.X, 2);
        Assert.Equal(10f * (1 - 0.35f), bodies[1].Velocity.X, 2);
        Assert.Equal(10f * (1 - 0.75f), bodies[2].Velocity.X, 2);
        // The last ball's surface lies exactly on the radius, where the fade reaches zero.
        Assert.Equal(0f, bodies[3].Velocity.Length(), 3);
        Assert.Equal(10f * (1 - 0.25f), above.Velocity.Y, 2);
        Assert.All(bodies.Take(3), b => Assert.Equal(0f, b.Velocity.Y, 4));

        // an upward modifier moves the apparent centre down: level bodies are lifted
        var lifted = World.Ball(e, new Vector3(4, 0, 5), radius: 0.5f).GetComponent<RigidBody>()!;
        World.Steps(e, 1);
        lifted.AddExplosionForce(10f, new Vector3(0, 0, 5), 10f, 4f, ForceMode.Impulse);
        World.Steps(e, 1);
        // Lowering the centre by 4 makes the offset to the ball (4, 4, 0), so the push is equal
        // along X and Y.
        Assert.Equal(lifted.Velocity.X, lifted.Velocity.Y, 2);
        // The fade still counts from the given centre: a surface distance of 3.5 leaves 6.5 m/s.
        // Counted from the lowered centre it would leave about 4.8 and fail.
        Assert.True(lifted.Velocity.Length() > 6f);

        // no radius: no fading, no limit
        var remote = World.Ball(e, new Vector3(0, 0, -50), radius: 0.5f).GetComponent<RigidBody>()!;
        World.Steps(e, 1);
        remote.AddExplosionForce(2f, Vector3.Zero, 0f, 0f, ForceMode.VelocityChange);
        World.Steps(e, 1);
        // The ball is 50 away and still gets the full 2 m/s, directed away from the origin along
        // -Z.
        Assert.Equal(-2f, remote.Velocity.Z, 3);
    }
}

namespace ShatterAlley.Game;

/// <summary>Looks after the balls in hand while they lie in the lane. The lane grips a resting ball, so
/// the roll-back torque of the lane volumes rolls it instead of only spinning it, and a ball let go or
/// bumped soon comes to rest; its spin stays bounded, so no stored spin is let go later as a kick. A ball
/// in hand that has been off the screen or off the lane for a second is put back in a free place of the
/// lane, and one the ground took away is replaced there, so there is always a ball to pick up.
/// Sits on the lane's centre object, which every ball knows as its <c>CenterPoint</c>.</summary>
public class LaneKeeper : Behaviour
{
    /// <summary>Seconds a ball in hand may be out of play before it is put back.</summary>
    public const float OutOfPlaySeconds = 1f;
    /// <summary>Fastest spin, in radians per second, of a ball in hand.</summary>
    public const float MaxSpin = 15f;
    /// <summary>Share of its roll a resting ball keeps from one physics step to the next.</summary>
    public const float RollKept = 0.9f;

    /// <summary>Distance from the lane's middle to the inner face of each of its end stops.</summary>
    public float halfLength = 1;
    /// <summary>Height of a resting ball's centre.</summary>
    public float ballHeight;
    /// <summary>Depth (z) of the lane's middle line.</summary>
    public float laneZ;
    /// <summary>The places along the lane (x) where balls rest, in order of preference after a ball's own.</summary>
    public float[] places = [];
    /// <summary>Cloned in place of a ball in hand that the ground took away.</summary>
    public Template? newBall;
    public SceneObject? x2Object;

    private readonly List<Entry> _balls = new();

    private sealed class Entry(Ball ball)
    {
        public readonly Ball Ball = ball;
        public readonly SceneObject Object = ball.Object;
        public readonly Rotattion? Grab = ball.GetComponent<Rotattion>();
        public readonly RigidBody? Body = ball.GetComponent<RigidBody>();
        public readonly float Radius = ball.GetComponent<SphereCollider>() is { } c ? c.Radius * ball.Transform.LossyScale.X : 0.18f;
        public bool InHand = true;
        public float Out;
    }

    /// <summary>Starts looking after a ball that came into play.</summary>
    public void Add(Ball ball)
    {
        foreach (var e in _balls)
            if (e.Ball == ball) return;
        _balls.Add(new Entry(ball));
    }

    private static bool InHand(Entry e) => e.Grab is { IsAlive: true, Enabled: true };

    private bool OnLane(Entry e, Vector3 p) =>
        MathF.Abs(p.Y - ballHeight) < 0.05f && MathF.Abs(p.Z - laneZ) < 0.05f && MathF.Abs(p.X) <= halfLength - e.Radius + 0.05f;

    public override void PhysicsStep()
    {
        foreach (var e in _balls)
        {
            if (!e.Object.IsAlive || !InHand(e) || e.Body is not { IsAlive: true } rb || rb.IsKinematic) continue;
            var w = rb.AngularVelocity;
            var v = rb.Velocity;
            if (w.LengthSquared() > MaxSpin * MaxSpin) w *= MaxSpin / w.Length();
            if (!e.Grab!.IsHeld && OnLane(e, e.Object.Transform.Position))
            {
                // the lane's grip: a friction impulse at the contact point below the ball takes out the
                // slip between its slide and its spin (a solid ball: I = 0.4 m r²)
                var m = rb.Mass;
                var r = e.Radius;
                var inertia = 0.4f * m * r * r;
                var slip = v.X + w.Z * r;
                var j = -slip / (1 / m + r * r / inertia);
                v.X = (v.X + j / m) * RollKept;
                w.Z = (w.Z + r * j / inertia) * RollKept;
            }
            if (v != rb.Velocity) rb.Velocity = v;
            if (w != rb.AngularVelocity) rb.AngularVelocity = w;
        }
    }

    public override void FrameTick()
    {
        if (GUICOntroller.LevelComplete) return;
        var cam = Engine.MainCamera;
        for (var i = 0; i < _balls.Count; i++)
        {
            var e = _balls[i];
            if (!e.Object.IsAlive)
            {
                // the ground takes away what touches it; a ball still in hand comes back in the lane
                if (e.InHand) Replace(e);
                _balls.RemoveAt(i--);
                continue;
            }
            e.InHand = InHand(e);
            if (!e.InHand || e.Grab!.IsHeld)
            {
                e.Out = 0;
                continue;
            }
            var p = e.Object.Transform.Position;
            var seen = cam == null || OnScreen(cam, p);
            e.Out = seen && OnLane(e, p) ? 0 : e.Out + Time.DeltaTime;
            if (e.Out >= OutOfPlaySeconds) PutBack(e);
        }
    }

    private bool OnScreen(Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p);
        return s.Z > 0 && s.X >= 0 && s.X <= Engine.Screen.Width && s.Y >= 0 && s.Y <= Engine.Screen.Height;
    }

    /// <summary>Puts a ball back at rest in a free place of the lane, its own place when that is free.</summary>
    public void PutBack(Ball ball)
    {
        foreach (var e in _balls)
            if (e.Ball == ball) { PutBack(e); return; }
        PlaceAtRest(ball.Object, FreePlace(ball.SpawnPosition.X, ball.Object));
    }

    private void PutBack(Entry e)
    {
        e.Out = 0;
        PlaceAtRest(e.Object, FreePlace(e.Ball.SpawnPosition.X, e.Object));
    }

    /// <summary>Sets a ball down at a place, still, held to the lane.</summary>
    public static void PlaceAtRest(SceneObject ball, Vector3 place)
    {
        ball.Transform.Position = place;
        ball.Transform.Rotation = Quaternion.Identity;
        if (ball.GetComponent<RigidBody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.Constraints = Rotattion.LaneLock;
        }
    }

    /// <summary>The place nearest a ball's own that no other ball in hand takes up and that shows on screen.</summary>
    private Vector3 FreePlace(float own, SceneObject? self)
    {
        var best = own;
        var bestDistance = float.MaxValue;
        var cam = Engine.MainCamera;
        for (var k = -1; k < places.Length; k++)
        {
            var x = k < 0 ? own : places[k];
            var d = MathF.Abs(x - own);
            if (d >= bestDistance || !Free(x, self)) continue;
            if (cam != null && !OnScreen(cam, new Vector3(x, ballHeight, laneZ))) continue;
            best = x;
            bestDistance = d;
        }
        return new Vector3(best, ballHeight, laneZ);
    }

    private bool Free(float x, SceneObject? self)
    {
        foreach (var e in _balls)
        {
            if (e.Object == self || !e.Object.IsAlive || !InHand(e)) continue;
            var p = e.Object.Transform.Position;
            if (MathF.Abs(p.X - x) < e.Radius * 2 + 0.02f && MathF.Abs(p.Z - laneZ) < 0.5f) return false;
        }
        return true;
    }

    private void Replace(Entry gone)
    {
        if (newBall == null) return;
        var place = FreePlace(gone.Ball.SpawnPosition.X, null);
        var clone = Clone(newBall, place, Quaternion.Identity);
        if (clone.GetComponent<PlayerHit>() is { } hit) hit.Score2Xobject = x2Object;
        if (clone.GetComponent<Rotattion>() is { } grab) grab.CenterPoint = Object;
    }
}

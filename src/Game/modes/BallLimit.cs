namespace ShatterAlley.Game.Modes;

/// <summary>Keeps a mode's ball in play: its speed, its climb and its spin stay within bounds, and a ball that
/// drops below the scene or leaves its area is put back where it started.</summary>
public class BallLimit : Behaviour
{
    public float MaxSpeed = 25;
    /// <summary>Fastest upward speed, metres per second.</summary>
    public float MaxRise = 100;
    /// <summary>Fastest spin, radians per second.</summary>
    public float MaxSpin = 40;
    /// <summary>Below this height the ball is lost and put back.</summary>
    public float LostBelow = -3;
    /// <summary>Half size of the area the ball may be in, about the world's origin (x and z).</summary>
    public float AreaHalfX = 30, AreaHalfZ = 40;
    /// <summary>Where the ball is put back; its start position unless set.</summary>
    public Vector3? Home;

    /// <summary>Times the ball was put back.</summary>
    public int Returns { get; private set; }

    public override void OnFirstActivation() => Home ??= Transform.Position;

    public override void PhysicsStep()
    {
        var rb = GetComponent<RigidBody>();
        if (rb == null || rb.IsKinematic) return;
        var p = Transform.Position;
        if (!MathUtil.IsFinite(p) || p.Y < LostBelow || MathF.Abs(p.X) > AreaHalfX || MathF.Abs(p.Z) > AreaHalfZ)
        {
            PutBack();
            return;
        }
        var v = rb.Velocity;
        if (v.Y > MaxRise) v.Y = MaxRise;
        var speed = v.Length();
        if (speed > MaxSpeed) v *= MaxSpeed / speed;
        if (v != rb.Velocity) rb.Velocity = v;
        var w = rb.AngularVelocity;
        var spin = w.Length();
        if (spin > MaxSpin) rb.AngularVelocity = w * (MaxSpin / spin);
    }

    /// <summary>Puts the ball back at its home, at rest.</summary>
    public void PutBack()
    {
        var rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Transform.Position = Home ?? Transform.Position;
        Returns++;
    }
}

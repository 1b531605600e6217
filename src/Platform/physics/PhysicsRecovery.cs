using Jitter2.LinearMath;

namespace ShatterAlley.Platform;

// After each step: a body the solver left with a non-finite pose or velocity is put back where it was.
public sealed partial class PhysicsWorld
{
    /// <summary>The solver can divide by zero on a contact that only locked axes could answer (two
    /// lane-locked balls touching): such a body goes back to its last pose, at rest, instead of
    /// carrying NaN into the next step.</summary>
    private void Restore(RigidBody b, Jitter2.Dynamics.RigidBody jb)
    {
        Teleport(b, b.SyncedPos, b.SyncedRot);
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        RestoredBodies++;
    }

    /// <summary>Pose and velocities all finite: a number times zero is zero only when it is finite.</summary>
    private static bool Finite(ref Jitter2.Dynamics.RigidBodyData d)
    {
        var p = d.Position;
        var v = d.Velocity;
        var w = d.AngularVelocity;
        var q = d.Orientation;
        var zero = p.X * 0f + p.Y * 0f + p.Z * 0f + v.X * 0f + v.Y * 0f + v.Z * 0f + w.X * 0f + w.Y * 0f + w.Z * 0f +
                   q.X * 0f + q.Y * 0f + q.Z * 0f + q.W * 0f;
        return zero == 0f;
    }

    /// <summary>How many times a body was brought back from a non-finite state.</summary>
    public int RestoredBodies { get; private set; }
}

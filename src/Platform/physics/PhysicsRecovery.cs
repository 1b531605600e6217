using Jitter2.LinearMath;

namespace ShatterAlley.Platform;

// After each step: a body the solver left with a non-finite pose or velocity is put back where it was.
public sealed partial class PhysicsWorld
{
    /// <summary>The solver can divide by zero on a contact that only locked axes could answer (two
    /// lane-locked balls touching): such a body goes back to its last pose, at rest, instead of
    /// carrying NaN into the next step.</summary>
    private void RestoreIfNonFinite(RigidBody b, Jitter2.Dynamics.RigidBody jb)
    {
        if (J.IsFinite(jb.Position) && J.IsFinite(jb.Velocity) && J.IsFinite(jb.AngularVelocity) &&
            float.IsFinite(jb.Orientation.W) && float.IsFinite(jb.Orientation.X) &&
            float.IsFinite(jb.Orientation.Y) && float.IsFinite(jb.Orientation.Z))
            return;
        Teleport(b, b.SyncedPos, b.SyncedRot);
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        RestoredBodies++;
    }

    /// <summary>How many times a body was brought back from a non-finite state.</summary>
    public int RestoredBodies { get; private set; }
}

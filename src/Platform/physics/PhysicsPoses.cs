using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ShatterAlley.Platform;

// Poses moved by code: dynamic bodies jump to their transforms, kinematic ones are swept there over
// the step, static colliders follow.
public sealed partial class PhysicsWorld
{
    /// <summary>Moves bodies whose transforms were changed by code: dynamic ones jump there, kinematic ones
    /// are swept there over the step (so they push what they meet), static colliders follow.</summary>
    private void SyncPoses(float dt, bool forStep)
    {
        var changes = _engine.TransformChanges;
        if (changes == _posesSeenAt && !(forStep && _kinematicInMotion)) return;
        if (forStep)
        {
            _posesSeenAt = changes;
            _kinematicInMotion = false;
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.JBody;
            if (jb == null) continue;
            var t = b.Transform;
            var version = t.ChainVersion;
            var moved = false;
            if (version != b.PoseVersion)
            {
                var pos0 = t.Position;
                var rot0 = t.Rotation;
                moved = !J.SamePosition(pos0, b.SyncedPos) || !J.SameRotation(rot0, b.SyncedRot);
                if (jb.MotionType == MotionType.Dynamic || forStep) b.PoseVersion = version;
            }
            if (jb.MotionType == MotionType.Dynamic)
            {
                if (moved) Teleport(b, t.Position, t.Rotation);
                continue;
            }
            if (!forStep) continue;
            if (!moved)
            {
                if (jb.Velocity.LengthSquared() > 0 || jb.AngularVelocity.LengthSquared() > 0)
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }
                continue;
            }
            var pos = t.Position;
            var rot = t.Rotation;
            var target = pos + Vector3.Transform(b.Com, rot);
            var delta = target - J.V(jb.Position);
            if (delta.Length() > KinematicTeleportDistance)
            {
                Teleport(b, pos, rot);
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                continue;
            }
            jb.Velocity = J.V(delta / dt);
            jb.AngularVelocity = J.V(RotationBetween(J.Q(jb.Orientation), rot, dt));
            _kinematicInMotion = true;
            b.SyncedPos = pos;
            b.SyncedRot = rot;
        }

        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var jb = c.StaticBody;
            if (jb == null) continue;
            var t = c.Transform;
            var version = t.ChainVersion;
            if (version == c.PoseVersion) continue;
            c.PoseVersion = version;
            var pos = t.TransformPoint(c.Center);
            var rot = t.Rotation;
            if (J.SamePosition(pos, c.BuiltPos) && J.SameRotation(rot, c.BuiltRot)) continue;
            c.BuiltPos = pos;
            c.BuiltRot = rot;
            jb.Position = J.V(pos);
            jb.Orientation = J.Q(rot);
        }
    }

    private static void Teleport(RigidBody b, Vector3 pos, Quaternion rot)
    {
        var jb = b.JBody!;
        jb.Position = J.V(pos + Vector3.Transform(b.Com, rot));
        jb.Orientation = J.Q(rot);
        b.SyncedPos = pos;
        b.SyncedRot = rot;
    }

    /// <summary>The turn from one rotation to another as axis times angle (the shorter way round),
    /// divided by <paramref name="per"/>.</summary>
    private static Vector3 RotationBetween(Quaternion from, Quaternion to, float per)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = Quaternion.Negate(d);
        var s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (!(s > 1e-7f)) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / per);
    }
}

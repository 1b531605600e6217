using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace ShatterAlley.Platform;

// Poses moved by code: dynamic bodies jump to their transforms, kinematic ones are swept there over
// the step, static colliders follow.
public sealed partial class PhysicsWorld
{
    /// <summary>Moves bodies whose transforms were changed by code: dynamic ones jump there, kinematic ones
    /// are swept there over the step (so they push what they meet), static colliders follow. Before a step
    /// only what moved is looked at (and kinematic bodies moving since the last step, to be stopped when
    /// they no longer move); before a query, everything.</summary>
    private void SyncPoses(float dt, bool forStep)
    {
        var changes = _engine.TransformChanges;
        if (changes == _posesSeenAt && !(forStep && _kinematicInMotion)) return;
        if (!forStep)
        {
            for (var i = 0; i < _bodies.Count; i++) SyncPose(_bodies[i], dt, forStep: false);
            for (var i = 0; i < _colliders.Count; i++) SyncStaticPose(_colliders[i]);
            return;
        }
        _posesSeenAt = changes;
        _kinematicInMotion = false;
        var stamp = ++_visitStamp;
        _visitBodies.Clear();
        _visitColliders.Clear();
        Gather(_movedPoses, poses: true, _visitBodies, _visitColliders, stamp);
        foreach (var b in _movingKinematics)
        {
            if (b.VisitStamp == stamp || !b.Registered) continue;
            b.VisitStamp = stamp;
            _visitBodies.Add(b);
        }
        _movingKinematics.Clear();
        // in the order they were made, as Jitter is told of them
        if (_visitBodies.Count > 1) _visitBodies.Sort(BySerialBody);
        if (_visitColliders.Count > 1) _visitColliders.Sort(BySerialCollider);
        foreach (var b in _visitBodies) SyncPose(b, dt, forStep: true);
        foreach (var c in _visitColliders) SyncStaticPose(c);
        _visitBodies.Clear();
        _visitColliders.Clear();
    }

    private void SyncPose(RigidBody b, float dt, bool forStep)
    {
        var jb = b.JBody;
        if (jb == null) return;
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
            return;
        }
        if (!forStep) return;
        if (!moved)
        {
            if (jb.Velocity.LengthSquared() > 0 || jb.AngularVelocity.LengthSquared() > 0)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            return;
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
            return;
        }
        jb.Velocity = J.V(delta / dt);
        jb.AngularVelocity = J.V(RotationBetween(J.Q(jb.Orientation), rot, dt));
        _kinematicInMotion = true;
        // looked at again before the next step, to be stopped if it has not moved on
        _movingKinematics.Add(b);
        b.SyncedPos = pos;
        b.SyncedRot = rot;
    }

    /// <summary>A dynamic body's transform moved by code since the last sync: its synced pose becomes the
    /// transform's, as a teleport there would make it (the caller places the Jitter body).</summary>
    private static void TakeMovedPose(RigidBody b)
    {
        var t = b.Transform;
        var version = t.ChainVersion;
        if (version == b.PoseVersion) return;
        b.PoseVersion = version;
        var pos = t.Position;
        var rot = t.Rotation;
        if (J.SamePosition(pos, b.SyncedPos) && J.SameRotation(rot, b.SyncedRot)) return;
        b.SyncedPos = pos;
        b.SyncedRot = rot;
    }

    private static void SyncStaticPose(Collider c)
    {
        var jb = c.StaticBody;
        if (jb == null) return;
        var t = c.Transform;
        var version = t.ChainVersion;
        if (version == c.PoseVersion) return;
        c.PoseVersion = version;
        var pos = t.TransformPoint(c.Center);
        var rot = t.Rotation;
        if (J.SamePosition(pos, c.BuiltPos) && J.SameRotation(rot, c.BuiltRot)) return;
        c.BuiltPos = pos;
        c.BuiltRot = rot;
        jb.Position = J.V(pos);
        jb.Orientation = J.Q(rot);
    }

    private static void Teleport(RigidBody b, Vector3 pos, Quaternion rot)
    {
        var jb = b.JBody!;
        // turned first and then moved, so its bounds and its place in the broad phase are worked out once
        jb.Data.Orientation = J.Q(rot);
        jb.Position = J.V(pos + Vector3.Transform(b.Com, rot));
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

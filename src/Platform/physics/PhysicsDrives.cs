using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ShatterAlley.Platform;

// Before each step: pending forces and pushes, drag, sweeping of fast bodies, and the joints' position
// and slerp drives.
public sealed partial class PhysicsWorld
{
    private void ApplyForcesAndSettings(float dt)
    {
        // forces and pushes first: they wake the bodies they reach
        if (AnyPending)
        {
            AnyPending = false;
            for (var i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                if (!b.HasPending) continue;
                if (b.JBody is { MotionType: MotionType.Dynamic } jb) ApplyPending(b, jb, dt);
                b.ClearPending();
            }
        }
        // then what moves: sleeping bodies keep their settings and have no velocity
        var active = _world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            var jb = active[i];
            if (jb.Tag is not RigidBody b) continue;
            ref var d = ref jb.Data;
            if (d.MotionType != MotionType.Dynamic) { b.PreStepVelocity = J.V(d.Velocity); continue; }
            var lin = Math.Clamp(b.Drag * dt, 0f, 1f);
            var ang = Math.Clamp(b.AngularDrag * dt, 0f, 1f);
            if (lin != b.LastLinearDamping || ang != b.LastAngularDamping)
            {
                jb.Damping = (lin, ang);
                b.LastLinearDamping = lin;
                b.LastAngularDamping = ang;
            }
            var v = J.V(d.Velocity);
            b.PreStepVelocity = v;
            // sweep what moves further in a step than half its thinnest size, once that is more than a
            // few centimetres: thrown balls and flung bottles, not slow shards
            var travel = v.Length() * dt;
            var fast = travel > b.MinExtent && travel > AutoSweepDistance;
            var ccd = b.Continuous || fast;
            if (jb.EnableCcd != ccd) jb.EnableCcd = ccd;
        }
    }

    private static void ApplyPending(RigidBody b, JBody jb, float dt)
    {
        var v = J.V(jb.Velocity) + b.PendingVelocityChange + (b.PendingForce / b.Mass + b.PendingAcceleration) * dt;
        var angularImpulse = b.PendingAngularImpulse + b.PendingTorque * dt;
        var w = J.V(jb.AngularVelocity) + b.PendingAngularVelocityChange + b.PendingAngularAcceleration * dt;
        if (angularImpulse.LengthSquared() > 0)
        {
            var q = jb.Orientation;
            var local = JVector.ConjugatedTransform(J.V(angularImpulse), q);
            var inv = jb.InverseInertia;
            local = JVector.Transform(local, inv);
            w += J.V(JVector.Transform(local, q));
        }
        if (MathUtil.IsFinite(v)) jb.Velocity = J.V(v);
        if (MathUtil.IsFinite(w)) jb.AngularVelocity = J.V(w);
        jb.SetActivationState(true);
    }

    private void ApplyJoints(float dt)
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.IsAlive || !j.Object.ActiveInHierarchy) continue;
            var b = j.ConnectedBody;
            if (b == null || !b.IsAlive || b.JBody is not { MotionType: MotionType.Dynamic } jb) continue;
            var anchorRot = j.Transform.Rotation;
            var target = j.Transform.Position + Vector3.Transform(j.TargetOffset, anchorRot);
            var q = J.Q(jb.Orientation);
            var origin = J.V(jb.Position) - Vector3.Transform(b.Com, q);
            var error = target - origin;
            // gravity joins the implicit solve, so a hanging body sags by mg/k and no more
            var v = J.V(jb.Velocity) + (b.UseGravity ? _gravity * dt : Vector3.Zero);
            var m = b.Mass;
            Vector3 ax = Vector3.UnitX, ay = Vector3.UnitY, az = Vector3.UnitZ;
            if (!j.ConfiguredInWorldSpace)
            {
                ax = Vector3.Transform(ax, anchorRot);
                ay = Vector3.Transform(ay, anchorRot);
                az = Vector3.Transform(az, anchorRot);
            }
            var dv = ax * DriveChange(j.XDrive, Vector3.Dot(error, ax), Vector3.Dot(v, ax), m, dt)
                   + ay * DriveChange(j.YDrive, Vector3.Dot(error, ay), Vector3.Dot(v, ay), m, dt)
                   + az * DriveChange(j.ZDrive, Vector3.Dot(error, az), Vector3.Dot(v, az), m, dt);
            if (dv != Vector3.Zero)
            {
                b.PendingVelocityChange += dv;
                b.HasPending = true;
                AnyPending = true;
            }
            if (!j.RotationDriveSlerp) continue;
            var goal = Quaternion.Normalize(anchorRot * j.TargetRotation);
            var angle = RotationBetween(q, goal, 1f);
            var w = J.V(jb.AngularVelocity);
            var inertia = (b.InertiaUnit.X + b.InertiaUnit.Y + b.InertiaUnit.Z) / 3f * m;
            var drive = j.SlerpDrive;
            var dw = new Vector3(
                DriveChange(drive, angle.X, w.X, inertia, dt),
                DriveChange(drive, angle.Y, w.Y, inertia, dt),
                DriveChange(drive, angle.Z, w.Z, inertia, dt));
            if (dw != Vector3.Zero)
            {
                b.PendingAngularVelocityChange += dw;
                b.HasPending = true;
                AnyPending = true;
            }
        }
    }

    /// <summary>Velocity change over one step of an implicit spring-damper pulling a coordinate with
    /// error <paramref name="x"/> and velocity <paramref name="u"/> back to zero, its force capped.</summary>
    internal static float DriveChange(JointDrive d, float x, float u, float m, float dt)
    {
        var k = MathF.Max(0, d.Spring);
        var c = MathF.Max(0, d.Damper);
        if ((k == 0 && c == 0) || !(d.MaxForce > 0) || !(m > 0)) return 0;
        var next = (m * u + dt * k * x) / (m + dt * c + dt * dt * k);
        var force = m * (next - u) / dt;
        if (MathF.Abs(force) > d.MaxForce) force = MathF.CopySign(d.MaxForce, force);
        var change = force * dt / m;
        return float.IsFinite(change) ? change : 0;
    }
}

using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ShatterAlley.Platform;

// After each step: the poses of the bodies that moved are written back to their transforms, parents first
// (a body the solver left with a non-finite state is put back first).
public sealed partial class PhysicsWorld
{
    private void WriteBack()
    {
        _writeScratch.Clear();
        var nested = false;
        // what moved in this step, and what fell asleep in it (it still gets this step's pose)
        var active = _world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            var jb = active[i];
            if (jb.Tag is not RigidBody b) continue;
            ref var d = ref jb.Data;
            if (!Finite(ref d)) Restore(b, jb);
            if (d.MotionType != MotionType.Dynamic) continue;
            nested |= Add(b);
        }
        foreach (var b in _justSlept)
            if (b.JBody is { MotionType: MotionType.Dynamic, IsActive: false }) nested |= Add(b);
        _justSlept.Clear();
        if (nested)
        {
            // parents before children, so a child's world pose is set against its parent's new one
            for (var i = 1; i < _writeScratch.Count; i++)
            {
                var x = _writeScratch[i];
                var k = i - 1;
                while (k >= 0 && _writeScratch[k].Depth > x.Depth) { _writeScratch[k + 1] = _writeScratch[k]; k--; }
                _writeScratch[k + 1] = x;
            }
        }
        // nothing moved by code since the colliders were last looked at: every collider is as it was then
        // but for what physics itself moved
        var seen = _collidersSeenAt == _engine.TransformChanges;
        var written = 0;
        foreach (var b in _writeScratch)
        {
            ref var d = ref b.JBody!.Data;
            var rot = Quaternion.Normalize(J.Q(d.Orientation));
            var pos = J.V(d.Position) - Vector3.Transform(b.Com, rot);
            if (!MathUtil.IsFinite(pos)) continue;
            var t = b.Transform;
            var was = t.ChainVersion;
            t.SetWorldPose(pos, rot);
            written++;
            b.SyncedPos = pos;
            b.SyncedRot = rot;
            // its parents were written first: only its own version moved since
            var now = was + 1;
            b.PoseVersion = now;
            // a collider on the body's own object rode along: nothing about it needs a second look; what
            // else moved with it (colliders and bodies further down) is looked at when the scene next changes
            var again = false;
            var own = b.CollidersOnOwnObject;
            if (own && b.SoleCollider is { } sole)
            {
                if (seen || sole.CheckedVersion == was) sole.CheckedVersion = now;
                else again = true;
            }
            else
            {
                var colliders = b.Colliders;
                for (var k = 0; k < colliders.Count; k++)
                {
                    var c = colliders[k];
                    if ((seen || c.CheckedVersion == was) && (own || ReferenceEquals(c.Transform, t))) c.CheckedVersion = now;
                    else again = true;
                }
            }
            if (again || t.PhysicsBelow > 0) NoteMoved(t);
        }
        _engine.TransformChanges += written;
        _writeScratch.Clear();
    }

    /// <summary>Adds a body to be written; true when it is below another object.</summary>
    private bool Add(RigidBody b)
    {
        var depth = 0;
        for (var p = b.Transform.Parent; p != null; p = p.Parent) depth++;
        b.Depth = depth;
        _writeScratch.Add(b);
        return depth > 0;
    }
}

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
        // nothing moved by code since the colliders were last looked at: every collider is as it was then
        // but for what physics itself moved
        var seen = _collidersSeenAt == _engine.TransformChanges;
        var written = 0;
        // what moved in this step, and what fell asleep in it (it still gets this step's pose); a body at the
        // top of the scene is written at once, one below another object waits until its parents are
        var active = _world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            var jb = active[i];
            if (jb.Tag is not RigidBody b) continue;
            ref var d = ref jb.Data;
            if (!Finite(ref d)) Restore(b, jb);
            if (d.MotionType != MotionType.Dynamic) continue;
            if (b.Transform.Parent == null) written += Write(b, ref d, seen);
            else Defer(b);
        }
        foreach (var b in _justSlept)
        {
            if (b.JBody is not { MotionType: MotionType.Dynamic, IsActive: false } jb) continue;
            if (b.Transform.Parent == null) written += Write(b, ref jb.Data, seen);
            else Defer(b);
        }
        _justSlept.Clear();
        if (_writeScratch.Count > 0)
        {
            // parents before children, so a child's world pose is set against its parent's new one
            for (var i = 1; i < _writeScratch.Count; i++)
            {
                var x = _writeScratch[i];
                var k = i - 1;
                while (k >= 0 && _writeScratch[k].Depth > x.Depth) { _writeScratch[k + 1] = _writeScratch[k]; k--; }
                _writeScratch[k + 1] = x;
            }
            foreach (var b in _writeScratch) written += Write(b, ref b.JBody!.Data, seen);
            _writeScratch.Clear();
        }
        _engine.TransformChanges += written;
    }

    /// <summary>Writes one body's pose to its transform; 1 when written.</summary>
    private int Write(RigidBody b, ref RigidBodyData d, bool seen)
    {
        var rot = Quaternion.Normalize(J.Q(d.Orientation));
        var pos = J.V(d.Position) - Vector3.Transform(b.Com, rot);
        if (!MathUtil.IsFinite(pos)) return 0;
        var t = b.Transform;
        var was = t.ChainVersion;
        t.SetWorldPose(pos, rot);
        b.SyncedPos = pos;
        b.SyncedRot = rot;
        // its parents were written first: only its own version moved since
        var now = was + 1;
        b.PoseVersion = now;
        // a collider on the body's own object rode along: nothing about it needs a second look (and it is not
        // even told so: whenever code next moves the object, its look finds the shape as it was built); what
        // else moved with it (colliders and bodies further down) is looked at when the scene next changes
        var again = false;
        var own = b.CollidersOnOwnObject;
        if (!(own && seen))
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
        return 1;
    }

    /// <summary>A body below another object, to be written after the bodies above it.</summary>
    private void Defer(RigidBody b)
    {
        var depth = 0;
        for (var p = b.Transform.Parent; p != null; p = p.Parent) depth++;
        b.Depth = depth;
        _writeScratch.Add(b);
    }
}

using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ShatterAlley.Platform;

// Keeping up with the scene: bodies and colliders made, moved between bodies, rebuilt or removed as
// their objects are switched, reparented, rescaled or destroyed; static colliders stand on bodies of their own.
public sealed partial class PhysicsWorld
{
    internal void SyncIfNeeded()
    {
        if (_dirty || _collidersDirty) SyncStructure();
    }

    /// <summary>Before a query: structure, static colliders and dynamic bodies moved by code.</summary>
    private void PrepareQuery()
    {
        SyncIfNeeded();
        SyncPoses(_lastDt, forStep: false);
    }

    private void SyncStructure()
    {
        _syncing = true;
        try { SyncStructureNow(); }
        finally { _syncing = false; }
    }

    private void SyncStructureNow()
    {
        // full: bodies or colliders came, went, or were switched on or off; otherwise only what moved or
        // what was changed on a collider needs a look
        var full = _dirty;
        _dirty = false;
        var collidersDirty = _collidersDirty;
        _collidersDirty = false;
        var bodiesDirty = full;
        for (var i = 0; full && i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var want = b.IsAlive && b.Object.ActiveInHierarchy;
            if (want && b.JBody == null) CreateBody(b);
            else if (!want && b.JBody != null) ReleaseBody(b);
        }

        var changes = _engine.TransformChanges;
        var nothingMoved = !full && !collidersDirty && changes == _collidersSeenAt;
        _collidersSeenAt = changes;
        for (var i = 0; !nothingMoved && i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // nothing was added, removed, switched or reparented: only a moved or rescaled collider can need work
            var version = c.Transform.ChainVersion;
            if (!full && version == c.CheckedVersion && !c.Dirty && !c.MaterialDirty) continue;
            c.CheckedVersion = version;
            var want = c.IsAlive && c.Enabled && c.Object.ActiveInHierarchy;
            if (!want)
            {
                if (c.IsInWorld || c.Owner != null) { DetachCollider(c); bodiesDirty = true; }
                continue;
            }
            var owner = FindOwner(c);
            if (owner != c.Owner || (owner == null && c.StaticBody == null))
            {
                bodiesDirty = true;
                DetachCollider(c);
                if (owner != null) AttachToBody(c, owner);
                else CreateStatic(c);
                continue;
            }
            if (owner != null)
            {
                if (c.Dirty || ShapePoseChanged(c, owner)) { owner.ShapesDirty = true; bodiesDirty = true; }
                if (c.MaterialDirty) { c.MaterialDirty = false; ApplyMaterial(owner); }
            }
            else
            {
                var scale = c.Transform.LossyScale;
                if (c.Dirty || !SameScale(scale, c.BuiltScale)) RebuildStatic(c, scale);
                if (c.MaterialDirty) { c.MaterialDirty = false; c.StaticBody!.Friction = c.Friction; c.StaticBody.Restitution = c.Bounciness; }
            }
        }

        for (var i = 0; bodiesDirty && i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.JBody == null) continue;
            if (b.ShapesDirty) RebuildBody(b);
            else if (b.MassDirty) ApplyMass(b);
        }
        // masses changed on bodies whose shapes stay: a body still to be made or rebuilt gets its mass then
        foreach (var b in _massDirty)
            if (b.MassDirty && b.JBody != null && !b.ShapesDirty) ApplyMass(b);
        _massDirty.Clear();

        if (_triggersDirty)
        {
            _triggersDirty = false;
            _triggers.Clear();
            foreach (var c in _colliders)
                if (c.IsInWorld && c.IsTrigger) _triggers.Add(c);
        }
    }

    private static RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb != null) return rb.JBody != null ? rb : null;
        }
        return null;
    }

    private static bool SameScale(Vector3 a, Vector3 b)
    {
        var d = Vector3.Abs(a - b);
        var m = Vector3.Max(Vector3.Abs(a), Vector3.Abs(b)) * 1e-5f + new Vector3(1e-7f);
        return d.X <= m.X && d.Y <= m.Y && d.Z <= m.Z;
    }

    /// <summary>Pose of a collider's shape in its owner's frame (unscaled, before the centre-of-mass shift), and its scale.</summary>
    private static void RelativePose(Collider c, RigidBody owner, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        var t = c.Transform;
        scale = t.LossyScale;
        if (c.Object == owner.Object)
        {
            pos = c.Center * scale;
            rot = Quaternion.Identity;
            return;
        }
        var bt = owner.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        pos = Vector3.Transform(t.TransformPoint(c.Center) - bt.Position, inv);
        rot = Quaternion.Normalize(inv * t.Rotation);
    }

    private static bool ShapePoseChanged(Collider c, RigidBody owner)
    {
        RelativePose(c, owner, out var pos, out var rot, out var scale);
        return !SameScale(scale, c.BuiltScale) || !J.SamePosition(pos, c.BuiltPos) || !J.SameRotation(rot, c.BuiltRot);
    }

    private void CreateBody(RigidBody b)
    {
        var jb = _world.CreateRigidBody();
        jb.Tag = b;
        b.JBody = jb;
        var t = b.Transform;
        b.SyncedPos = t.Position;
        b.SyncedRot = t.Rotation;
        b.Com = Vector3.Zero;
        jb.Position = J.V(b.SyncedPos);
        jb.Orientation = J.Q(b.SyncedRot);
        jb.AffectedByGravity = b.UseGravity;
        b.LastLinearDamping = b.LastAngularDamping = -1;
        ApplyMotionType(b);
        if (!b.IsKinematic)
        {
            jb.Velocity = J.V(b.StoredVelocity);
            jb.AngularVelocity = J.V(b.StoredAngularVelocity);
        }
        b.ShapesDirty = true;
        b.MassDirty = true;
    }

    private void ReleaseBody(RigidBody b)
    {
        var jb = b.JBody;
        if (jb == null) return;
        for (var i = b.Colliders.Count - 1; i >= 0; i--)
        {
            var c = b.Colliders[i];
            if (c.Shape != null) Unmap(c);
            c.Owner = null;
            c.Dirty = true;
        }
        b.Colliders.Clear();
        b.StoredVelocity = J.V(jb.Velocity);
        b.StoredAngularVelocity = J.V(jb.AngularVelocity);
        WakeAround(jb);
        _world.Remove(jb);
        b.JBody = null;
        b.ShapesDirty = true;
        _triggersDirty = true;
    }

    /// <summary>Wakes a body and everything touching it, before shapes change under them.</summary>
    private static void WakeAround(JBody jb)
    {
        if (jb.MotionType != MotionType.Static) jb.SetActivationState(true);
        foreach (var arbiter in jb.Contacts)
        {
            if (arbiter.Body1.MotionType != MotionType.Static) arbiter.Body1.SetActivationState(true);
            if (arbiter.Body2.MotionType != MotionType.Static) arbiter.Body2.SetActivationState(true);
        }
    }

    private void Unmap(Collider c)
    {
        if (c.Shape != null) _shapeOwners.Remove(c.Shape.ShapeId);
        c.Shape = null;
        _triggersDirty = true;
    }

    private void DetachCollider(Collider c)
    {
        if (c.Owner != null)
        {
            var owner = c.Owner;
            if (c.Shape != null && owner.JBody != null)
            {
                WakeAround(owner.JBody);
                owner.JBody.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            }
            Unmap(c);
            owner.Colliders.Remove(c);
            owner.ShapesDirty = true;
            // within a sync the owner is rebuilt in the same pass
            if (!_syncing) _dirty = true;
            c.Owner = null;
        }
        if (c.StaticBody != null)
        {
            Unmap(c);
            WakeAround(c.StaticBody);
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        c.Shape = null;
        c.Dirty = true;
    }

    private static void AttachToBody(Collider c, RigidBody owner)
    {
        c.Owner = owner;
        var list = owner.Colliders;
        var at = list.Count;
        while (at > 0 && list[at - 1].Serial > c.Serial) at--;
        list.Insert(at, c);
        owner.ShapesDirty = true;
    }

    private void CreateStatic(Collider c)
    {
        var jb = _world.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        c.StaticBody = jb;
        RebuildStatic(c, c.Transform.LossyScale);
    }

    private void RebuildStatic(Collider c, Vector3 scale)
    {
        var jb = c.StaticBody!;
        if (c.Shape != null)
        {
            WakeAround(jb);
            jb.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            Unmap(c);
        }
        var t = c.Transform;
        c.BuiltPos = t.TransformPoint(c.Center);
        c.BuiltRot = t.Rotation;
        c.BuiltScale = scale;
        jb.Position = J.V(c.BuiltPos);
        jb.Orientation = J.Q(c.BuiltRot);
        var shape = c.CreateShape(scale, Vector3.Zero, Quaternion.Identity);
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        Map(c, shape);
        jb.Friction = c.Friction;
        jb.Restitution = c.Bounciness;
        c.Dirty = false;
        c.MaterialDirty = false;
    }

    private void Map(Collider c, RigidBodyShape shape)
    {
        c.Shape = shape;
        _shapeOwners[shape.ShapeId] = c;
        _triggersDirty = true;
    }
}

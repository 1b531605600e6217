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
        _touchedBodies.Clear();
        if (full)
        {
            // every collider gets a look: what waits in the lists of moved and changed ones is seen to now
            ForgetMoved(_movedColliders, poses: false);
            foreach (var c in _dirtyColliders) c.InDirtyList = false;
            _dirtyColliders.Clear();
            for (var i = 0; i < _colliders.Count; i++) bodiesDirty |= CheckCollider(_colliders[i], full: true);
        }
        else if (!nothingMoved)
        {
            // the colliders on what moved and the ones changed, in the order they were made
            _visitColliders.Clear();
            var stamp = ++_visitStamp;
            Gather(_movedColliders, poses: false, null, _visitColliders, stamp);
            foreach (var c in _dirtyColliders)
            {
                c.InDirtyList = false;
                if (c.Registered && c.VisitStamp != stamp)
                {
                    c.VisitStamp = stamp;
                    _visitColliders.Add(c);
                }
            }
            _dirtyColliders.Clear();
            if (_visitColliders.Count > 1) _visitColliders.Sort(BySerialCollider);
            foreach (var c in _visitColliders) bodiesDirty |= CheckCollider(c, full: false);
            _visitColliders.Clear();
        }

        if (full)
        {
            for (var i = 0; i < _bodies.Count; i++) RebuildIfDirty(_bodies[i]);
        }
        else if (bodiesDirty)
        {
            // only bodies whose colliders were looked at can have changed shapes
            if (_touchedBodies.Count > 1) _touchedBodies.Sort(BySerialBody);
            RigidBody? last = null;
            foreach (var b in _touchedBodies)
            {
                if (b == last) continue;
                last = b;
                RebuildIfDirty(b);
            }
        }
        _touchedBodies.Clear();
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

    private void RebuildIfDirty(RigidBody b)
    {
        if (b.JBody == null) return;
        if (b.ShapesDirty) RebuildBody(b);
        else if (b.MassDirty) ApplyMass(b);
    }

    /// <summary>Brings one collider's shape up to date with its object: switched off, moved to another body,
    /// made static, moved or rescaled. True when a body's shapes may have to be rebuilt; the bodies it
    /// concerns are noted.</summary>
    private bool CheckCollider(Collider c, bool full)
    {
        // nothing was added, removed, switched or reparented: only a moved or rescaled collider can need work
        var version = c.Transform.ChainVersion;
        if (!full && version == c.CheckedVersion && !c.Dirty && !c.MaterialDirty) return false;
        c.CheckedVersion = version;
        var want = c.IsAlive && c.Enabled && c.Object.ActiveInHierarchy;
        if (!want)
        {
            if (!c.IsInWorld && c.Owner == null) return false;
            Touch(c.Owner);
            DetachCollider(c);
            return true;
        }
        var owner = FindOwner(c);
        if (owner != c.Owner || (owner == null && c.StaticBody == null))
        {
            Touch(c.Owner);
            DetachCollider(c);
            if (owner != null) AttachToBody(c, owner);
            else CreateStatic(c);
            Touch(owner);
            return true;
        }
        if (owner != null)
        {
            var changed = false;
            if (c.Dirty || ShapePoseChanged(c, owner)) { owner.ShapesDirty = true; changed = true; Touch(owner); }
            if (c.MaterialDirty) { c.MaterialDirty = false; ApplyMaterial(owner); }
            return changed;
        }
        var scale = c.Transform.LossyScale;
        if (c.Dirty || !SameScale(scale, c.BuiltScale)) RebuildStatic(c, scale);
        if (c.MaterialDirty) { c.MaterialDirty = false; c.StaticBody!.Friction = c.Friction; c.StaticBody.Restitution = c.Bounciness; }
        return false;
    }

    private readonly List<RigidBody> _touchedBodies = new(64);

    private void Touch(RigidBody? b)
    {
        if (b != null) _touchedBodies.Add(b);
    }

    /// <summary>The bodies and colliders on the moved transforms and everything below them, each once;
    /// the list of moved transforms is emptied.</summary>
    private void Gather(List<Transform> moved, bool poses, List<RigidBody>? bodies, List<Collider>? colliders, int stamp)
    {
        var walk = _walk;
        walk.Clear();
        foreach (var t in moved)
        {
            if (poses) t.InMovedPoses = false;
            else t.InMovedColliders = false;
            walk.Add(t);
        }
        moved.Clear();
        while (walk.Count > 0)
        {
            var t = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            if (t.PhysicsItems > 0)
            {
                foreach (var component in t.Object.ComponentList)
                {
                    if (bodies != null && component is RigidBody { Registered: true } b)
                    {
                        if (b.VisitStamp == stamp) continue;
                        b.VisitStamp = stamp;
                        bodies.Add(b);
                    }
                    else if (colliders != null && component is Collider { Registered: true } c)
                    {
                        if (c.VisitStamp == stamp) continue;
                        c.VisitStamp = stamp;
                        colliders.Add(c);
                    }
                }
            }
            if (t.PhysicsBelow == 0) continue;
            var children = t.ChildList;
            for (var i = 0; i < children.Count; i++)
                if (children[i].PhysicsItems > 0 || children[i].PhysicsBelow > 0) walk.Add(children[i]);
        }
    }

    private static void ForgetMoved(List<Transform> moved, bool poses)
    {
        foreach (var t in moved)
        {
            if (poses) t.InMovedPoses = false;
            else t.InMovedColliders = false;
        }
        moved.Clear();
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
        // a fixed part never moves, so it never waits to fall asleep: Jitter wakes it with whatever touching it
        // wakes, and while it is awake every pair it has is tested each step, those of the bodies asleep on it too
        jb.DeactivationTime = TimeSpan.Zero;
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
        c.PointsOnly = false;
        c.MaterialDirty = false;
    }

    private void Map(Collider c, RigidBodyShape shape)
    {
        c.Shape = shape;
        _shapeOwners.Set(shape.ShapeId, c);
        _triggersDirty = true;
    }
}

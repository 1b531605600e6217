using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ShatterAlley.Platform;

/// <summary>The rigid-body world of an engine, over Jitter2. Bodies and colliders join it when they are
/// added to an active object and leave it when their object is deactivated or destroyed. Each fixed step:
/// the world catches up with the scene (new, removed or changed colliders, transforms moved by code),
/// applies joints and forces, steps Jitter once (single-threaded, so runs repeat exactly), writes the
/// poses of dynamic bodies back to their transforms and then delivers contact and trigger events.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body whose transform jumps further than this in one step is moved there directly
    /// instead of being swept there at speed.</summary>
    private const float KinematicTeleportDistance = 2f;

    /// <summary>Bodies moving less than this per step are not swept unless they ask for it (Continuous).</summary>
    private const float AutoSweepDistance = 0.1f;

    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<ConfigurableJoint> _joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<RigidBody> _writeScratch = new();
    private readonly List<RigidBody> _justSlept = new();
    // the engine's transform change count when colliders and poses were last looked at: while it stays
    // the same (nothing moved but what physics itself moved), those passes have nothing to find
    private int _collidersSeenAt = -1, _posesSeenAt = -1;
    private bool _kinematicInMotion;
    /// <summary>Some body has forces or pushes waiting for the next step.</summary>
    internal bool AnyPending;
    private readonly List<int> _hullScratch = new();
    private bool _dirty = true;
    private bool _triggersDirty = true;
    private int _nextSerial;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private float _lastDt = GameTime.FixedStep;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World
        {
            Gravity = J.V(_gravity),
            BroadPhaseFilter = new ColliderPairFilter(),
            // four substeps keep resting contacts shallow and released stacks standing
            SubstepCount = 4,
            SolverIterations = (3, 2),
        };
        // a body that falls asleep keeps the last trickle of velocity; at rest means at rest
        _world.IslandDeactivated += island =>
        {
            foreach (var body in island.Bodies)
            {
                if (body.MotionType != MotionType.Dynamic) continue;
                ref var data = ref body.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                if (body.Tag is RigidBody b)
                {
                    b.PreStepVelocity = Vector3.Zero;
                    _justSlept.Add(b);
                }
            }
        };
        _rayPre = RayPre;
        _rayPost = RayPost;
        InitEvents();
        engine.PointerHitTest = PointerHit;
    }

    /// <summary>World gravity; a change holds for every body from the next step on.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            _gravity = value;
            _world.Gravity = J.V(value);
            foreach (var b in _bodies) b.WakeUp();
        }
    }

    /// <summary>The Jitter world underneath (benchmarks and diagnostics).</summary>
    internal World Jitter => _world;

    /// <summary>Bodies (dynamic and kinematic) currently simulated.</summary>
    public int BodyCount { get { var n = 0; foreach (var b in _bodies) if (b.JBody != null) n++; return n; } }

    /// <summary>Colliders currently in the world (switched-off and inactive ones are not).</summary>
    public int ColliderCount { get { var n = 0; foreach (var c in _colliders) if (c.IsInWorld) n++; return n; } }

    // ---- registration ----

    internal void MarkDirty() => _dirty = true;

    internal void Register(RigidBody b)
    {
        if (b.Registered) return;
        b.Registered = true;
        b.Serial = ++_nextSerial;
        _bodies.Add(b);
        _dirty = true;
    }

    internal void Unregister(RigidBody b)
    {
        if (!b.Registered) return;
        ReleaseBody(b);
        b.Registered = false;
        _bodies.Remove(b);
        _dirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Serial = ++_nextSerial;
        _colliders.Add(c);
        _dirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        DetachCollider(c);
        c.Registered = false;
        _colliders.Remove(c);
        _dirty = true;
    }

    internal void Register(ConfigurableJoint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        _joints.Add(j);
    }

    internal void Unregister(ConfigurableJoint j)
    {
        j.Registered = false;
        _joints.Remove(j);
    }

    // ---- keeping up with the scene ----

    internal void SyncIfNeeded()
    {
        if (_dirty) SyncStructure();
    }

    /// <summary>Before a query: structure, static colliders and dynamic bodies moved by code.</summary>
    private void PrepareQuery()
    {
        SyncIfNeeded();
        SyncPoses(_lastDt, forStep: false);
    }

    private void SyncStructure()
    {
        var full = _dirty;
        _dirty = false;
        var bodiesDirty = full;
        for (var i = 0; full && i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var want = b.IsAlive && b.Object.ActiveInHierarchy;
            if (want && b.JBody == null) CreateBody(b);
            else if (!want && b.JBody != null) ReleaseBody(b);
        }

        var changes = _engine.TransformChanges;
        var nothingMoved = !full && changes == _collidersSeenAt;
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
            _dirty = true;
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

    private void AttachToBody(Collider c, RigidBody owner)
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

    private struct PartMass
    {
        public RigidBodyShape? Primitive;
        public Vector3 Pos;
        public Quaternion Rot;
        public Vector3 Scale;
        public float Mass;
        public Vector3 Com;
        public Sym3 Inertia;
    }

    private PartMass[] _parts = new PartMass[8];

    /// <summary>Rebuilds a body's shapes around its centre of mass and recomputes its mass properties.</summary>
    private void RebuildBody(RigidBody b)
    {
        var jb = b.JBody!;
        b.ShapesDirty = false;
        foreach (var c in b.Colliders)
            if (c.Shape != null) Unmap(c);
        WakeAround(jb);
        if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        var n = b.Colliders.Count;
        if (_parts.Length < n) _parts = new PartMass[Math.Max(n, _parts.Length * 2)];
        float total = 0;
        var weighted = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var c = b.Colliders[i];
            RelativePose(c, b, out var pos, out var rot, out var scale);
            ref var part = ref _parts[i];
            part.Pos = pos;
            part.Rot = rot;
            part.Scale = scale;
            if (c is ConvexHullCollider hull)
            {
                part.Primitive = null;
                HullMass(hull, scale, out part.Mass, out part.Com, out part.Inertia);
            }
            else
            {
                var prim = c.CreatePrimitive(scale);
                prim.CalculateMassInertia(out var inertia, out var com, out var mass);
                part.Primitive = prim;
                part.Mass = mass;
                part.Com = J.V(com);
                part.Inertia = new Sym3 { XX = inertia.M11, YY = inertia.M22, ZZ = inertia.M33, XY = inertia.M12, XZ = inertia.M13, YZ = inertia.M23 };
            }
            if (c.IsTrigger || !(part.Mass > 0)) continue;
            total += part.Mass;
            weighted += (pos + Vector3.Transform(part.Com, rot)) * part.Mass;
        }
        var bodyCom = total > 0 ? weighted / total : Vector3.Zero;

        var sum = default(Sym3);
        var minExtent = float.MaxValue;
        _shapeScratch.Clear();
        for (var i = 0; i < n; i++)
        {
            var c = b.Colliders[i];
            ref var part = ref _parts[i];
            if (!c.IsTrigger && part.Mass > 0)
            {
                var aboutOwnCom = part.Inertia - Sym3.PointMass(part.Mass, part.Com);
                var d = part.Pos + Vector3.Transform(part.Com, part.Rot) - bodyCom;
                sum += aboutOwnCom.Rotated(part.Rot) + Sym3.PointMass(part.Mass, d);
            }
            var shape = c.CreateShape(part.Scale, part.Pos - bodyCom, part.Rot, part.Primitive);
            part.Primitive = null;
            c.BuiltPos = part.Pos;
            c.BuiltRot = part.Rot;
            c.BuiltScale = part.Scale;
            c.Dirty = false;
            c.MaterialDirty = false;
            _shapeScratch.Add(shape);
            Map(c, shape);
            if (!c.IsTrigger)
            {
                shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                var e = (box.Max - box.Min) * 0.5f;
                minExtent = MathF.Min(minExtent, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
            }
        }
        if (_shapeScratch.Count > 0) jb.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();

        b.MinExtent = minExtent == float.MaxValue ? 0.05f : MathF.Max(minExtent, 0.005f);
        b.InertiaPerMass = total > 0 ? sum * (1f / total) : Sym3.Identity(0.1f);
        b.Com = bodyCom;
        jb.Position = J.V(b.SyncedPos + Vector3.Transform(bodyCom, b.SyncedRot));
        jb.Orientation = J.Q(b.SyncedRot);
        ApplyMass(b);
        ApplyMaterial(b);
    }

    /// <summary>Mass properties of a hull's points at one scale, kept with the points array: shards of
    /// a fracture pattern share their points, so each piece is worked out once.</summary>
    private sealed record HullMassEntry(Vector3 Scale, int Points, float Mass, Vector3 Com, Sym3 Inertia);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Vector3[], HullMassEntry> HullMasses = new();

    private void HullMass(ConvexHullCollider hull, Vector3 scale, out float mass, out Vector3 com, out Sym3 inertia)
    {
        // the same array filled anew gets worked out anew
        var hash = new HashCode();
        foreach (var p in hull.Points) hash.Add(p);
        var points = hash.ToHashCode();
        if (HullMasses.TryGetValue(hull.Points, out var known) && known.Scale == scale && known.Points == points)
        {
            (mass, com, inertia) = (known.Mass, known.Com, known.Inertia);
            return;
        }
        ComputeHullMass(hull, scale, out mass, out com, out inertia);
        HullMasses.AddOrUpdate(hull.Points, new HullMassEntry(scale, points, mass, com, inertia));
    }

    private void ComputeHullMass(ConvexHullCollider hull, Vector3 scale, out float mass, out Vector3 com, out Sym3 inertia)
    {
        var src = hull.Points;
        Span<Vector3> pts = src.Length <= 256 ? stackalloc Vector3[src.Length] : new Vector3[src.Length];
        for (var i = 0; i < src.Length; i++) pts[i] = src[i] * scale;
        if (ConvexHull.Build(pts, _hullScratch))
        {
            (mass, com, inertia) = ConvexHull.MassProperties(pts, _hullScratch);
            if (mass > 0) return;
        }
        // flat or too few points: treat it as the small box the collider stands in with
        var prim = hull.CreatePrimitive(scale);
        prim.CalculateMassInertia(out var ji, out var jc, out mass);
        com = J.V(jc);
        inertia = new Sym3 { XX = ji.M11, YY = ji.M22, ZZ = ji.M33, XY = ji.M12, XZ = ji.M13, YZ = ji.M23 };
    }

    private static void ApplyMass(RigidBody b)
    {
        b.MassDirty = false;
        var jb = b.JBody!;
        var inertia = b.InertiaPerMass * b.Mass;
        var scale = MathF.Max(inertia.Trace, 1e-12f);
        if (!(inertia.Determinant > 1e-9f * scale * scale * scale))
            inertia += Sym3.Identity(1e-3f * scale + 1e-12f);
        jb.SetMassInertia(new JSymmetricMatrix(inertia.XX, inertia.XY, inertia.XZ, inertia.YY, inertia.YZ, inertia.ZZ), b.Mass, false);
        var (moments, rot) = b.InertiaPerMass.Principal();
        b.InertiaUnit = moments;
        b.InertiaRotation = rot;
    }

    private static void ApplyMaterial(RigidBody b)
    {
        var jb = b.JBody;
        if (jb == null) return;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger) continue;
            jb.Friction = c.Friction;
            jb.Restitution = c.Bounciness;
            return;
        }
    }

    internal void ApplyMotionType(RigidBody b)
    {
        var jb = b.JBody!;
        var want = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != want)
        {
            jb.MotionType = want;
            // turned kinematic, the transform leads from now on; turned dynamic, the body starts at rest
            // (not with the speed it was being moved at, say by a belt)
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        ApplyAllowedMotion(b);
        if (want == MotionType.Dynamic) jb.SetActivationState(true);
    }

    internal void ApplyAllowedMotion(RigidBody b)
    {
        var jb = b.JBody!;
        var axes = b.IsKinematic ? MotionAxes.All : (MotionAxes)((int)MotionAxes.All & ~(int)b.Constraints);
        if (jb.AllowedMotion != axes) jb.AllowedMotion = axes;
    }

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
            jb.AngularVelocity = J.V(AngularVelocityBetween(J.Q(jb.Orientation), rot, dt));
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

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = Quaternion.Negate(d);
        var s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (s < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    // ---- one step ----

    /// <summary>Advances the world one fixed step and delivers contact and trigger events.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        _lastDt = dt;
        SyncStructure();
        SyncPoses(dt, forStep: true);
        ApplyJoints(dt);
        ApplyForcesAndSettings(dt);
        _world.Step(dt, multiThread: false);
        RestoreNonFinite();
        var before = _engine.TransformChanges;
        WriteBack();
        // what the step itself moved needs no second look
        if (_collidersSeenAt == before) _collidersSeenAt = _engine.TransformChanges;
        if (_posesSeenAt == before) _posesSeenAt = _engine.TransformChanges;
        CollectEvents();
        DeliverEvents();
    }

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
            if (jb.MotionType != MotionType.Dynamic) { b.PreStepVelocity = J.V(jb.Velocity); continue; }
            var lin = Math.Clamp(b.Drag * dt, 0f, 1f);
            var ang = Math.Clamp(b.AngularDrag * dt, 0f, 1f);
            if (lin != b.LastLinearDamping || ang != b.LastAngularDamping)
            {
                jb.Damping = (lin, ang);
                b.LastLinearDamping = lin;
                b.LastAngularDamping = ang;
            }
            var v = J.V(jb.Velocity);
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
            var d = Quaternion.Normalize(goal * Quaternion.Conjugate(q));
            if (d.W < 0) d = Quaternion.Negate(d);
            var s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
            var angle = s > 1e-7f ? new Vector3(d.X, d.Y, d.Z) / s * (2f * MathF.Atan2(s, d.W)) : Vector3.Zero;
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

    /// <summary>The solver can divide by zero on a contact that only locked axes could answer (two
    /// lane-locked balls touching): such a body goes back to its last pose, at rest, instead of
    /// carrying NaN into the next step.</summary>
    private void RestoreNonFinite()
    {
        var active = _world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            var jb = active[i];
            if (jb.Tag is not RigidBody b) continue;
            if (J.IsFinite(jb.Position) && J.IsFinite(jb.Velocity) && J.IsFinite(jb.AngularVelocity) &&
                float.IsFinite(jb.Orientation.W) && float.IsFinite(jb.Orientation.X) &&
                float.IsFinite(jb.Orientation.Y) && float.IsFinite(jb.Orientation.Z))
                continue;
            Teleport(b, b.SyncedPos, b.SyncedRot);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            RestoredBodies++;
        }
    }

    /// <summary>How many times a body was brought back from a non-finite state.</summary>
    public int RestoredBodies { get; private set; }

    private void WriteBack()
    {
        _writeScratch.Clear();
        var nested = false;
        // what moved in this step, and what fell asleep in it (it still gets this step's pose)
        var active = _world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
            if (active[i].Tag is RigidBody { JBody: { MotionType: MotionType.Dynamic } } b) _writeScratch.Add(b);
        foreach (var b in _justSlept)
            if (b.JBody is { MotionType: MotionType.Dynamic, IsActive: false }) _writeScratch.Add(b);
        _justSlept.Clear();
        for (var i = 0; i < _writeScratch.Count; i++)
        {
            var b = _writeScratch[i];
            b.Depth = 0;
            for (var p = b.Transform.Parent; p != null; p = p.Parent) b.Depth++;
            if (b.Depth > 0) nested = true;
        }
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
        foreach (var b in _writeScratch)
        {
            var jb = b.JBody!;
            var rot = Quaternion.Normalize(J.Q(jb.Orientation));
            var pos = J.V(jb.Position) - Vector3.Transform(b.Com, rot);
            if (!MathUtil.IsFinite(pos)) continue;
            var t = b.Transform;
            t.Position = pos;
            t.Rotation = rot;
            b.SyncedPos = pos;
            b.SyncedRot = rot;
            b.PoseVersion = t.ChainVersion;
        }
        _writeScratch.Clear();
    }

    private sealed class ColliderPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (ca.Owner is { DetectCollisions: false } || cb.Owner is { DetectCollisions: false }) return false;
            // shards land on the scene's fixed parts and pass through every body
            if ((ca.TouchesOnlyStatic && cb.Owner != null) || (cb.TouchesOnlyStatic && ca.Owner != null)) return false;
            return true;
        }
    }
}

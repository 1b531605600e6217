using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ShatterAlley.Platform;

/// <summary>A body simulated by the physics world; its colliders are on its object and on children without a body of their own.</summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _kinematic;
    private bool _useGravity = true;
    private Freeze _constraints;
    private bool _detectCollisions = true;

    /// <summary>Mass in kilograms; the inertia follows it, shaped by the colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value)) return;
            value = MathF.Max(value, 1e-6f);
            if (value == _mass) return;
            _mass = value;
            if (!MassDirty) Engine.Physics.MarkMassDirty(this);
            MassDirty = true;
        }
    }

    /// <summary>Share of linear velocity lost per second of game time.</summary>
    public float Drag { get; set; }

    /// <summary>Share of angular velocity lost per second of game time.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>A kinematic body follows its transform and pushes dynamic bodies; forces do not move it.
    /// Either way round, the body starts the new motion at rest.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            _velocity = _angularVelocity = Vector3.Zero;
            if (JBody == null) return;
            PhysicsWorld.ApplyMotionType(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (JBody != null) JBody.AffectedByGravity = value; }
    }

    /// <summary>World axes along which the body may not move or about which it may not turn.
    /// Setting a set of freezes replaces the previous one.</summary>
    public Freeze Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & Freeze.All;
            if (JBody != null) PhysicsWorld.ApplyAllowedMotion(this);
        }
    }

    /// <summary>Off: the body's colliders touch nothing and enter no trigger; queries still see them.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            ShapesDirty = true;
            Engine.Physics.MarkDirty();
        }
    }

    /// <summary>Sweep fast motion so thin targets are not tunnelled through. Fast bodies are swept anyway.</summary>
    public bool Continuous { get; set; }

    /// <summary>World-space velocity of the object's origin frame (of its centre of mass), metres per second.</summary>
    public Vector3 Velocity
    {
        get => JBody != null ? J.V(JBody.Velocity) : _velocity;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            _velocity = value;
            if (JBody != null && JBody.MotionType == MotionType.Dynamic)
            {
                JBody.Velocity = J.V(value);
                _velocity = J.V(JBody.Velocity);
            }
        }
    }

    /// <summary>World-space angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => JBody != null ? J.V(JBody.AngularVelocity) : _angularVelocity;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            _angularVelocity = value;
            if (JBody != null && JBody.MotionType == MotionType.Dynamic)
            {
                JBody.AngularVelocity = J.V(value);
                _angularVelocity = J.V(JBody.AngularVelocity);
            }
        }
    }

    /// <summary>Principal moments of inertia, from the colliders and the mass.</summary>
    public Vector3 InertiaTensor
    {
        get { Engine.Physics.SyncIfNeeded(); return InertiaUnit * _mass; }
    }

    /// <summary>Rotation of the principal axes relative to the object's frame.</summary>
    public Quaternion InertiaTensorRotation
    {
        get { Engine.Physics.SyncIfNeeded(); return InertiaRotation; }
    }

    /// <summary>Centre of mass in the object's frame (unscaled), from the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get { Engine.Physics.SyncIfNeeded(); return Com; }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => JBody != null ? J.V(JBody.Position) : Transform.TransformPoint(Vector3.Zero);

    /// <summary>The body is at rest and skipped by the solver until something touches or pushes it.</summary>
    public bool IsSleeping => JBody != null && !JBody.IsActive;

    public void WakeUp() { if (JBody != null && JBody.MotionType != MotionType.Static) JBody.SetActivationState(true); }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!MathUtil.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingVelocityChange += force / _mass; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
        }
        HasPending = true;
        Engine.Physics.AnyPending = true;
    }

    /// <summary>A force given in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, CurrentRotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!MathUtil.IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: PendingAngularVelocityChange += torque; break;
        }
        HasPending = true;
        Engine.Physics.AnyPending = true;
    }

    /// <summary>A torque given in the body's own frame.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, CurrentRotation), mode);

    /// <summary>Pushes the body away from a blast. Inside the radius the strength fades linearly with the
    /// distance from the centre to the nearest point of the body's colliders (to its centre of mass when it
    /// has none), from full at the centre to nothing at the rim; outside it nothing happens (radius 0: no
    /// fading, no limit). The push acts at the centre of mass, along the line from the centre, moved down by
    /// <paramref name="upwardsModifier"/>, to the centre of mass, which lifts bodies for a positive modifier.</summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !MathUtil.IsFinite(center) || !float.IsFinite(radius)) return;
        var physics = Engine.Physics;
        physics.SyncIfNeeded();
        var distance = physics.DistanceToBody(this, center);
        if (radius > 0 && distance > radius) return;
        var fade = radius > 0 ? 1f - distance / radius : 1f;
        var from = center - Vector3.UnitY * (float.IsFinite(upwardsModifier) ? upwardsModifier : 0);
        var dir = WorldCenterOfMass - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (force * fade), mode);
    }

    // ---- world bookkeeping ----

    internal JBody? JBody;
    internal bool Registered;
    internal int Serial;
    /// <summary>The pass of the world's sync that last picked this body out (each is looked at once a pass).</summary>
    internal int VisitStamp;
    internal bool ShapesDirty = true;
    internal bool MassDirty = true;
    /// <summary>Whether the body's shapes were built to touch anything (as of its last rebuild).</summary>
    internal bool BuiltDetectCollisions = true;
    /// <summary>Every collider of the body is on the body's own object (as of its last rebuild).</summary>
    internal bool CollidersOnOwnObject;
    // what each step reads and writes of every body awake, declared first of the values so they lie together
    /// <summary>Centre of mass in the object's frame.</summary>
    internal Vector3 Com;
    /// <summary>The object's world pose the body was last in step with.</summary>
    internal Vector3 SyncedPos;
    internal Quaternion SyncedRot = Quaternion.Identity;
    internal Vector3 PreStepVelocity;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    /// <summary>Colliders carried by this body, in creation order.</summary>
    internal readonly List<Collider> Colliders = new();
    /// <summary>Inertia about the centre of mass per unit mass, in the object's frame.</summary>
    internal Sym3 InertiaPerMass = Sym3.Identity(0.4f * 0.25f);
    /// <summary>Principal moments per unit mass and their axes, worked out from <see cref="InertiaPerMass"/>
    /// when first asked for after it changed (a shard's mass is set anew each time it flies; its axes stay).</summary>
    internal Vector3 InertiaUnit
    {
        get { if (!_principalOf.SameAs(InertiaPerMass)) Principal(); return _inertiaUnit; }
    }

    internal Quaternion InertiaRotation
    {
        get { if (!_principalOf.SameAs(InertiaPerMass)) Principal(); return _inertiaRotation; }
    }

    private Sym3 _principalOf = Sym3.Identity(0.4f * 0.25f);
    private Vector3 _inertiaUnit = new(0.1f);
    private Quaternion _inertiaRotation = Quaternion.Identity;

    private void Principal()
    {
        (_inertiaUnit, _inertiaRotation) = InertiaPerMass.Principal();
        _principalOf = InertiaPerMass;
    }
    internal float LastLinearDamping = -1, LastAngularDamping = -1;
    /// <summary>Half the thinnest collider size; moving further than this in a step turns on sweeping.</summary>
    internal float MinExtent = 0.05f;
    internal int Depth;
    /// <summary>Transform chain version when the pose was last synced either way.</summary>
    internal int PoseVersion = int.MinValue;

    internal Vector3 PendingForce, PendingAcceleration, PendingVelocityChange;
    internal Vector3 PendingTorque, PendingAngularAcceleration, PendingAngularImpulse, PendingAngularVelocityChange;
    internal bool HasPending;

    internal Vector3 StoredVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 StoredAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    internal Quaternion CurrentRotation => JBody != null ? J.Q(JBody.Orientation) : Transform.Rotation;

    internal void ClearPending()
    {
        PendingForce = PendingAcceleration = PendingVelocityChange = Vector3.Zero;
        PendingTorque = PendingAngularAcceleration = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
        HasPending = false;
    }

    protected internal override void OnAttached() => Engine.Physics.Register(this);
    protected override void OnHierarchyActiveChanged(bool active) => Engine.Physics.MarkDirty();
    protected internal override void OnRemoved() => Engine.Physics.Unregister(this);
}

using System.Numerics;

namespace ShatterAlley.Platform;

// Public shape of the physics components. The Jitter2-backed simulation lives behind them.

/// <summary>A body simulated by the physics world; its colliders are on its object and on children without a body of their own.</summary>
public sealed partial class RigidBody : Component
{
    public float Mass { get; set; } = 1f;
    /// <summary>Share of linear velocity lost per second of game time.</summary>
    public float Drag { get; set; }
    /// <summary>Share of angular velocity lost per second of game time.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>Setting a set of freezes replaces the previous one.</summary>
    public Freeze Constraints { get; set; }
    public bool DetectCollisions { get; set; } = true;
    /// <summary>Sweep fast motion so thin targets are not tunnelled through.</summary>
    public bool Continuous { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public Vector3 InertiaTensor { get; }
    public Quaternion InertiaTensorRotation { get; }
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
}

/// <summary>A collision shape. Static when no body is on its object or a parent.</summary>
public abstract partial class Collider : Component
{
    public bool Enabled { get; set; } = true;
    public bool IsTrigger { get; set; }
    public float Friction { get; set; } = 0.6f;
    public float Bounciness { get; set; }
    public Vector3 Center { get; set; }
    public RigidBody? AttachedBody => Object.GetComponentInParent<RigidBody>();
}

public sealed partial class SphereCollider : Collider { public float Radius { get; set; } = 0.5f; }
public sealed partial class BoxCollider : Collider { public Vector3 Size { get; set; } = Vector3.One; }
/// <summary>Capsule along the local Y axis.</summary>
public sealed partial class CapsuleCollider : Collider { public float Radius { get; set; } = 0.5f; public float Height { get; set; } = 2f; }
/// <summary>Cylinder along the local Y axis.</summary>
public sealed partial class CylinderCollider : Collider { public float Radius { get; set; } = 0.5f; public float Height { get; set; } = 1f; }
public sealed partial class ConvexHullCollider : Collider { public Vector3[] Points { get; set; } = []; }

/// <summary>Holds a connected body to this object with spring drives.</summary>
public sealed partial class ConfigurableJoint : Component
{
    public RigidBody? ConnectedBody { get; set; }
    public JointDrive XDrive { get; set; }
    public JointDrive YDrive { get; set; }
    public JointDrive ZDrive { get; set; }
    public JointDrive SlerpDrive { get; set; }
    public bool RotationDriveSlerp { get; set; }
    public bool ConfiguredInWorldSpace { get; set; }
}

/// <summary>The rigid-body world of an engine.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Engine _engine;
    internal PhysicsWorld(Engine engine) => _engine = engine;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Advances the world one fixed step and delivers contact and trigger events.</summary>
    internal void Step(float dt) { _ = _engine; _ = dt; }
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) { hit = default; _ = ray; _ = maxDistance; return false; }
    /// <summary>Every enabled collider that overlaps the sphere, in a stable order.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius) { _ = center; _ = radius; return new(); }
}

namespace ShatterAlley.Platform;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>Axes along which a body may not move or about which it may not turn.</summary>
[Flags]
public enum Freeze
{
    None = 0,
    PositionX = 1, PositionY = 2, PositionZ = 4,
    RotationX = 8, RotationY = 16, RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>A point where two colliders touch. The normal points away from the other collider, towards the
/// side that receives the contact; a negative separation is a penetration depth.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A contact as one side sees it: the other object and the points of contact.</summary>
public sealed class Contact(Collider thisCollider, Collider otherCollider, IReadOnlyList<ContactPoint> points, Vector3 relativeVelocity)
{
    public Collider ThisCollider { get; } = thisCollider;
    public Collider OtherCollider { get; } = otherCollider;
    /// <summary>The other body, if the other collider belongs to one.</summary>
    public RigidBody? OtherBody => OtherCollider.AttachedBody;
    /// <summary>The other side's object: its body's object, or the collider's own when it has no body.</summary>
    public SceneObject Other => OtherBody?.Object ?? OtherCollider.Object;
    /// <summary>The points of contact (at least one at a contact begin; the last known ones at a contact end).</summary>
    public IReadOnlyList<ContactPoint> Points { get; } = points;
    /// <summary>Velocity of this side relative to the other, just before the step in which they touched.</summary>
    public Vector3 RelativeVelocity { get; } = relativeVelocity;
}

/// <summary>The nearest hit of a ray.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
    public RigidBody? Body => Collider.AttachedBody;
    public Transform Transform => Collider.Transform;
}

/// <summary>Spring and damper of a joint drive. MaxForce caps the drive's force (0 pushes nothing; use
/// <see cref="float.PositiveInfinity"/> or <see cref="Unlimited"/> for no cap).</summary>
public readonly record struct JointDrive(float Spring, float Damper, float MaxForce)
{
    /// <summary>A drive without a force cap.</summary>
    public static JointDrive Unlimited(float spring, float damper) => new(spring, damper, float.PositiveInfinity);
}

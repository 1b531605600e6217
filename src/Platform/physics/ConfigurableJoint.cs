namespace ShatterAlley.Platform;

/// <summary>Holds a connected body to this object with spring drives: the x, y and z drives pull the body
/// back to where it sat relative to this object when it was connected, the slerp drive turns it back to the
/// rotation it had relative to this object then. The drives act as implicit spring-dampers each physics step,
/// so stiff springs stay stable. Destroying this object (or the joint) lets the body go.</summary>
public sealed class ConfigurableJoint : Component
{
    private RigidBody? _connected;

    public RigidBody? ConnectedBody
    {
        get => _connected;
        set
        {
            _connected = value;
            if (Registered) Capture();
        }
    }

    public JointDrive XDrive { get; set; }
    public JointDrive YDrive { get; set; }
    public JointDrive ZDrive { get; set; }
    public JointDrive SlerpDrive { get; set; }
    /// <summary>Turn the body with the slerp drive (otherwise its rotation is left alone).</summary>
    public bool RotationDriveSlerp { get; set; }
    /// <summary>The x, y and z drives work along the world axes instead of this object's own axes.</summary>
    public bool ConfiguredInWorldSpace { get; set; }

    internal bool Registered;
    /// <summary>Where the body sat, in this object's frame, when it was connected.</summary>
    internal Vector3 TargetOffset;
    internal Quaternion TargetRotation = Quaternion.Identity;

    internal void Capture()
    {
        if (_connected == null || !_connected.IsAlive) return;
        var inv = Quaternion.Inverse(Transform.Rotation);
        TargetOffset = Vector3.Transform(_connected.Transform.Position - Transform.Position, inv);
        TargetRotation = Quaternion.Normalize(inv * _connected.Transform.Rotation);
    }

    protected internal override void OnAttached()
    {
        Capture();
        Engine.Physics.Register(this);
    }

    protected internal override void OnRemoved() => Engine.Physics.Unregister(this);
}

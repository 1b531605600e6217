/*
 * Each physics step adds pointer-driven yaw and pitch torques, then one against roll; without a
 * RigidBody it does nothing.
 */
namespace ShatterAlley.Game;

/// <summary>Turns a body with the pointer's movement and keeps it upright with a corrective torque.</summary>
public class MouseTorque : Behaviour
{
    public float horizontalSensitivity = 30;
    public float verticalSensitivity = 30;
    public float correctiveStrength = 20;

    public override void PhysicsStep()
    {
        var rb = GetComponent<RigidBody>();
        if (rb == null) return;
        rb.AddTorque(new Vector3(0, Input.GetAxis("Mouse X") * horizontalSensitivity, 0));
        rb.AddRelativeTorque(new Vector3(Input.GetAxis("Mouse Y") * verticalSensitivity, 0, 0));
        var z = Transform.LocalEulerAngles.Z;
        var r = Transform.Right;
        // Undoes the roll on the right axis; the cross product grows with the sine of the angle
        // between them, so zero roll gives no torque.
        var c = Vector3.Transform(r, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -z * MathUtil.Deg2Rad));
        var t = Vector3.Cross(r, c);
        rb.AddRelativeTorque(t * correctiveStrength);
    }
}

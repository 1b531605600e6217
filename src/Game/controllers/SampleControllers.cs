using System.Numerics;
using ShatterAlley.Platform;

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
        var c = Vector3.Transform(r, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -z * MathUtil.Deg2Rad));
        var t = Vector3.Cross(r, c);
        rb.AddRelativeTorque(t * correctiveStrength);
    }
}

/// <summary>Spins its object at a constant rate.</summary>
public class Rotator : Behaviour
{
    public override void FrameTick() => Transform.Rotate(new Vector3(15, 30, 45) * Time.DeltaTime);
}

/// <summary>Counts the pick-ups its body touches and shows the count and a win message.</summary>
public class PlayerController : Behaviour
{
    public float speed;
    public UIText? countText;
    public UIText? winText;
    private RigidBody? rb;
    private int count;

    public int Count => count;

    public override void OnFirstActivation()
    {
        rb = GetComponent<RigidBody>();
        count = 0;
        SetCountText();
        if (winText != null) winText.Text = "";
    }

    public override void OnTriggerEntry(Collider other)
    {
        if (other.Object.Tag != "Pick Up") return;
        other.Object.SetActive(false);
        count += 1;
        SetCountText();
    }

    public override void PhysicsStep() { }

    private void SetCountText()
    {
        if (countText != null) countText.Text = "Count: " + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (count >= 12 && winText != null) winText.Text = "You Win!";
    }
}

/// <summary>Keeps its object (a camera) at a fixed offset from a followed object.</summary>
public class CameraController : Behaviour
{
    public SceneObject? player;
    private Vector3 offset;

    public override void OnFirstActivation() => offset = Transform.Position - player!.Transform.Position;

    public override void LateFrameTick()
    {
        if (player.Exists()) Transform.Position = player!.Transform.Position + offset;
    }
}

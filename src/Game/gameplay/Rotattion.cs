namespace ShatterAlley.Game;

/// <summary>Holds a pressed ball on a spring joint whose anchor follows the pointer sideways, tells the
/// level manager the ball was dragged, and lets the lane volumes roll a released ball back.</summary>
public class Rotattion : Behaviour
{
    /// <summary>A ball on the lane slides only along it and turns only about the lane's axis of roll.</summary>
    public const Freeze LaneLock = Freeze.PositionY | Freeze.PositionZ | Freeze.RotationX | Freeze.RotationY;

    public float force = 600;
    public float damping = 6;
    private Transform? jointTrans;
    private float dragDepth;
    public SceneObject? CenterPoint;
    private RigidBody? Rb;
    private bool isMouseDown;
    /// <summary>No ball is pressed, so the lane volumes may roll balls back.</summary>
    public static bool moveBack;
    private Vector3 mouseDelta;
    private Vector3 previousMousePosition;
    /// <summary>The ball received a pointer drag during the current press.</summary>
    public bool drag;

    private Vector3 Pointer => new(Input.PointerPosition, 0);

    /// <summary>Height of the strip along the bottom of the screen in which the anchor follows the pointer:
    /// everything below the throw line.</summary>
    private float DragStrip => GameManager.ThrowLine(Engine.Screen);

    /// <summary>The ball hangs on an anchor: pressed and not yet let go.</summary>
    public bool IsHeld => jointTrans.Exists();

    public override void OnFirstActivation()
    {
        Rb = GetComponent<RigidBody>();
        moveBack = true;
        drag = false;
    }

    public override void PhysicsStep()
    {
        if (GUICOntroller.LevelComplete) Rb!.AngularVelocity *= 0.67f;
        if (!isMouseDown) Rb!.AngularVelocity *= 0.98f;
        if (drag && jointTrans.Exists() && Input.PointerPosition.Y < DragStrip)
            HandleInput(new Vector3(Input.PointerPosition.X, 0, 0));
    }

    public override void OnPointerPress()
    {
        drag = false;
        moveBack = false;
        previousMousePosition = Pointer;
        if (GUICOntroller.LevelComplete) return;
        HandleInputBegin(Pointer);
    }

    public override void OnPointerDrag()
    {
        if (GUICOntroller.LevelComplete) return;
        drag = true;
        if (Input.PointerPosition.Y < DragStrip) HandleInput(new Vector3(Input.PointerPosition.X, 0, 0));
    }

    public override void OnPointerRelease()
    {
        isMouseDown = false;
        moveBack = true;
        if (GUICOntroller.LevelComplete) return;
        HandleInputEnd(Pointer);
    }

    /// <summary>Hangs whatever the pointer ray hits on the "Interactive" layer on a new anchor.</summary>
    public void HandleInputBegin(Vector3 screenPosition)
    {
        var cam = Engine.MainCamera!;
        var ray = cam.ScreenPointToRay(new Vector2(screenPosition.X, screenPosition.Y));
        if (!Engine.Physics.Raycast(ray, out var hit)) return;
        if (hit.Object.Layer != "Interactive") return;
        dragDepth = CameraPlane.CameraToPointDepth(cam, hit.Transform.Position);
        jointTrans = AttachJoint(hit.Body, hit.Transform.Position);
    }

    /// <summary>Moves the anchor under a screen position, at the depth of the pressed ball.</summary>
    public void HandleInput(Vector3 screenPosition)
    {
        if (!jointTrans.Exists()) return;
        // a pointer dragged out of the window holds the anchor at the window's edge: an anchor far beyond
        // it yanks the ball off its lane, out of reach, or into a blow-up against its neighbours
        screenPosition.X = Math.Clamp(screenPosition.X, 0, Engine.Screen.Width);
        jointTrans!.Position = CameraPlane.ScreenToWorldPlanePoint(Engine.MainCamera!, dragDepth, screenPosition);
    }

    /// <summary>Removes the anchor, and its joint with it.</summary>
    public void HandleInputEnd(Vector3 screenPosition)
    {
        if (jointTrans.Exists()) Destroy(jointTrans!.Object);
    }

    /// <summary>Creates the anchor "Attachment Point" at a position, joined to a body by spring drives.</summary>
    public Transform AttachJoint(RigidBody? rb, Vector3 attachmentPosition)
    {
        var go = Engine.CreateObject("Attachment Point");
        go.HideInHierarchy = true;
        go.Transform.Position = attachmentPosition;
        go.AddComponent<RigidBody>(b => b.IsKinematic = true);
        var drive = NewJointDrive(force, damping);
        go.AddComponent<ConfigurableJoint>(j =>
        {
            j.ConfiguredInWorldSpace = true;
            // one spring for every axis and for the turn
            j.XDrive = j.YDrive = j.ZDrive = j.SlerpDrive = drive;
            j.RotationDriveSlerp = true;
            j.ConnectedBody = rb;
        });
        return go.Transform;
    }

    /// <summary>A position drive with the given spring and damper and no force limit.</summary>
    public JointDrive NewJointDrive(float force, float damping) => new(force, damping, float.MaxValue);

    public override void OnTriggerStay(Collider other)
    {
        if (isMouseDown || !moveBack) return;
        var name = other.Object.Name;
        if (name.Contains("Left", StringComparison.Ordinal))
        {
            Rb!.Mass = 7;
            Rb.AddRelativeTorque(CenterPoint!.Transform.Position * 2);
        }
        else if (name.Contains("Right", StringComparison.Ordinal))
        {
            Rb!.Mass = 7;
            Rb.AddRelativeTorque(CenterPoint!.Transform.Position * -2);
        }
        else return;
        Rb.Constraints = LaneLock;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (isMouseDown || !moveBack) return;
        var name = other.Object.Name;
        if (name.Contains("Left", StringComparison.Ordinal) || name.Contains("Right", StringComparison.Ordinal)) Rb!.Mass = 7;
    }
}

/*
 * PhysicsStep drives the ball from state the event methods leave behind: isMouseDown from press
 * and release, collidedObjects from contacts with colliders tagged "Player". Each step picks
 * DragBranch, which casts a ray and then settles, spins or weighs down the ball, or else damps it
 * using the stored ray hit. SettleTail moves the point that drags are measured from. OnTriggerStay
 * works apart from this, on balls not held.
 */
namespace ShatterAlley.Game;

/// <summary>Spins a held ball with the drag, calms it while the pointer rests on it, makes it heavy on
/// a steep upward drag, and turns a released ball in a lane volume back towards the middle.</summary>
public class Rotation1 : Behaviour
{
    /// <summary>
    /// Leaves movement in X and Y and rotation about Z free; FullLock leaves only movement in X.
    /// </summary>
    private const Freeze LaneLock = Freeze.PositionZ | Freeze.RotationX | Freeze.RotationY;
    private const Freeze FullLock = Freeze.PositionY | Freeze.PositionZ | Freeze.Rotation;

    public float factor;
    private Vector3 previousMousePosition;
    private bool isMouseDown;
    private Vector3 mouseDelta;
    private Vector3 target;
    private RaycastHit? hit;
    private float speed;
    private Vector3 desiredVelocity;
    private float lastSqrMag;
    private SceneObject? NeigbourBall;
    private readonly List<Collider> collidedObjects;
    public SceneObject? CenterPoint;
    private bool ObjectCollided;
    private float startTime;
    private float EndTime, distance, duration;
    private Vector3 startPos;
    private Vector3 endPos, dir;
    /// <summary>No ball is being pressed, so the lane volumes may turn balls back.</summary>
    public static bool moveBack;
    private RigidBody? Rb;
    private Vector3 screenPoint;
    private Vector3 offset;

    public Rotation1()
    {
        speed = 2;
        collidedObjects = new List<Collider>();
    }

    /// <summary>The balls this one is touching.</summary>
    public IReadOnlyList<Collider> CollidedObjects => collidedObjects;

    public override void OnFirstActivation()
    {
        moveBack = true;
        ObjectCollided = false;
        Rb = GetComponent<RigidBody>();
    }

    private Vector3 Pointer => new(Input.PointerPosition, 0);

    public override void OnPointerPress()
    {
        isMouseDown = true;
        var cam = Engine.MainCamera!;
        screenPoint = cam.WorldToScreenPoint(Transform.Position);
        // Unprojecting the pointer at the ball's own screen depth gives a point level with the
        // ball, so offset is the gap from there to its centre.
        offset = Transform.Position - cam.ScreenToWorldPoint(new Vector3(Input.PointerPosition, screenPoint.Z));
        moveBack = false;
    }

    public override void OnPointerRelease()
    {
        moveBack = true;
        isMouseDown = false;
    }

    public override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherCollider;
        if (!collidedObjects.Contains(other) && other.Object.Tag == "Player") collidedObjects.Add(other);
    }

    public override void OnContactEnd(Contact contact)
    {
        collidedObjects.Clear();
        ObjectCollided = false;
    }

    public override void OnTriggerStay(Collider other)
    {
        // moveBack is static, so a press on one ball stops the turning of every ball until a
        // release.
        if (isMouseDown || !moveBack || Rb == null) return;
        var name = other.Object.Name;
        if (name.Contains("Left", StringComparison.Ordinal))
        {
            Rb.Mass = 7;
            // The centre point's world position serves directly as the torque, so its length sets
            // the strength; the "Right" case applies the negated vector.
            Rb.AddRelativeTorque(CenterPoint!.Transform.Position);
            Rb.Constraints = LaneLock;
        }
        else if (name.Contains("Right", StringComparison.Ordinal))
        {
            Rb.Mass = 7;
            Rb.AddRelativeTorque(-1 * CenterPoint!.Transform.Position);
            Rb.Constraints = LaneLock;
        }
    }

    private bool castRay(Vector3 pos)
    {
        var cam = Engine.MainCamera;
        return cam != null && Engine.Physics.Raycast(cam.ScreenPointToRay(new Vector2(pos.X, pos.Y)), out _);
    }

    private static bool vector3Equals(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    /// <summary>
    /// With the pointer down, true once it has left the stored position; with it up, true while it
    /// still equals that position.
    /// </summary>
    private bool isMouseDragged() => isMouseDown ^ vector3Equals(previousMousePosition, Pointer);

    public override void PhysicsStep()
    {
        if (GUICOntroller.GameOver || GUICOntroller.LevelComplete || Rb == null) return;
        if (isMouseDown) Rb.Mass = 3;

        if (Input.GetButtonDown("Fire1") && castRay(Pointer))
        {
            startTime = Time.Now;
            startPos = Pointer;
            // Drags are measured from here, so in the press step a held ball counts as not
            // dragged.
            previousMousePosition = Pointer;
            Rb.Drag = 0;
            Rb.AngularVelocity = Vector3.Zero;
            var cam = Engine.MainCamera!;
            var depth = cam.WorldToScreenPoint(Transform.Position).Z;
            target = cam.ScreenToWorldPoint(new Vector3(Input.PointerPosition, depth)) + offset;
        }

        if (isMouseDragged()) DragBranch();
        else
        {
            // no new ray: the last drag-branch hit is used again
            if (hit is { } h && h.Collider.Exists() && h.Object.Name.Contains(Object.Name, StringComparison.Ordinal))
            {
                Engine.Log.Write("In");
                Rb.Velocity *= 0.96f;
                Rb.AngularVelocity *= 0.88f;
                SettleTail();
            }
        }

        if (!isMouseDown)
        {
            Rb.Mass = 1;
            // By itself this halves an unheld ball's speed in about 17 steps.
            Rb.Velocity *= 0.96f;
        }
    }

    private void DragBranch()
    {
        Engine.Log.Write("Bhains");
        // A miss leaves the stored hit unchanged; a hit proves that the camera used below exists.
        if (!castRay(Pointer)) return;
        // Measured from the press or the last SettleTail, not from the previous step, so it grows
        // as the drag goes on.
        mouseDelta = Pointer - previousMousePosition;
        var cam = Engine.MainCamera!;
        if (!Engine.Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out var h))
        {
            hit = null;
            return;
        }
        hit = h;
        if (h.Object.Name.Contains(Object.Name, StringComparison.Ordinal))
        {
            Engine.Log.Write("In");
            Rb!.Velocity *= 0.48f;
            Rb.AngularVelocity *= 0.48f;
            SettleTail();
        }
        else if (mouseDelta.Y < 150) Spin();
        else
        {
            // Reached with the pointer off the ball and at least 150 above the stored position. At
            // mass 9 against 1 the ball outweighs each neighbour, which can now only slide in X;
            // PhysicsStep resets a held ball to 3 on its next run.
            Rb!.Mass = 9;
            foreach (var c in collidedObjects)
            {
                if (c.AttachedBody is not { } other) continue;
                other.Constraints = FullLock;
                other.Mass = 1;
            }
            Rb.Velocity *= 0.25f;
        }
    }

    private void Spin()
    {
        var rb = Rb!;
        rb.AngularDrag = 0.05f;
        var torque = SpinTorque(Transform.Position, mouseDelta, Transform.Rotation, rb.InertiaTensor, rb.InertiaTensorRotation, Time.FixedDeltaTime);
        var d = Vector3.Distance(Pointer, previousMousePosition);
        // A tenth of the distance below 100, the full distance from there on: 50 gives 5, 99 gives
        // 9.9, 100 gives 100.
        factor = d / 10f < 10f ? d / 10f : d;
        rb.AddRelativeTorque(torque * factor);
        foreach (var c in collidedObjects)
            if (c.AttachedBody is { } other) other.Constraints = LaneLock;
    }

    /// <summary>Torque that turns the ball, in one physics step, about the axis between its direction from the
    /// origin and the drag, by the angle between them.</summary>
    internal static Vector3 SpinTorque(Vector3 position, Vector3 drag, Quaternion rotation, Vector3 inertia, Quaternion inertiaRotation, float step)
    {
        var axis = Vector3.Cross(MathUtil.NormalizeOrZero(position), MathUtil.NormalizeOrZero(drag));
        // For unit vectors this is the sine of the angle between them; the negated test below also
        // catches NaN.
        var length = axis.Length();
        // a ball at the origin or a drag with no movement has no axis to turn about
        if (!(length > 1e-9f)) return Vector3.Zero;
        // Min keeps rounding above 1 from making Asin return NaN. Asin stops at 90 degrees, so 120
        // degrees apart yields 60.
        var angle = MathF.Asin(Math.Min(length, 1f));
        // Angular velocity that covers the angle in one step: 0.5 radians in 0.02 seconds is 25
        // radians per second.
        var w = axis / length * angle / step;
        var q = rotation * inertiaRotation;
        // The inertia components apply along the body's principal axes, so w is rotated into them,
        // scaled, and rotated back.
        return Vector3.Transform(inertia * Vector3.Transform(w, Quaternion.Inverse(q)), q);
    }

    private void SettleTail()
    {
        mouseDelta = Vector3.Zero;
        previousMousePosition = Pointer;
        // Also replaces a FullLock that a neighbour's heavy drag may have set.
        Rb!.Constraints = LaneLock;
    }
}

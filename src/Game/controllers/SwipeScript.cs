namespace ShatterAlley.Game;

/// <summary>Kicks the ball with a force taken from a swipe: forward always, sideways and up with the swipe.</summary>
public class SwipeScript : Behaviour
{
    private Vector3 fp;
    private Vector3 lp;
    private Vector3 ip;
    private float dragDistance;
    public float power;
    private Vector3 footballPos;
    private bool canShoot;
    private float factor;
    private readonly List<Vector3> touchPositions;
    private bool ballSelected;
    private SceneObject? BallMove;

    public SwipeScript()
    {
        canShoot = true;
        factor = 50;
        touchPositions = new List<Vector3>();
    }

    public float DragDistance => dragDistance;

    public override void OnFirstActivation()
    {
        dragDistance = Engine.Screen.Height * 20 / 100;
        Engine.Physics.Gravity = new Vector3(0, -20, 0);
        footballPos = Transform.Position;
    }

    public override void OnPointerPress()
    {
        BallMove = Object;
        if (GetComponent<RigidBody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    public override void FrameTick()
    {
        Engine.Log.Write("Ending Point" + Input.PointerPosition.X.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var touch in Input.Touches)
        {
            // every swipe is measured from its own first point
            if (touch.Phase == TouchPhase.Began) touchPositions.Clear();
            if (touch.Phase == TouchPhase.Moved) touchPositions.Add(new Vector3(touch.Position, 0));
            if (touch.Phase != TouchPhase.Ended) continue;
            Evaluate();
            // the next swipe starts afresh, even a tap that begins and ends in one frame
            touchPositions.Clear();
        }
    }

    /// <summary>Measures the swipe of a touch that just ended and kicks the ball if it was long enough.</summary>
    private void Evaluate()
    {
        // a touch with no recorded movement has no first or last point: too short
        if (touchPositions.Count == 0)
        {
            Engine.Log.Write("none");
            return;
        }
        fp = touchPositions[0];
        lp = touchPositions[^1];
        ip = touchPositions[touchPositions.Count / 2];
        if (MathF.Abs(lp.X - fp.X) > dragDistance || MathF.Abs(lp.Y - fp.Y) > dragDistance)
        {
            // no ball pressed yet: nothing to kick
            if (!BallMove.Exists()) return;
            var grab = GetComponent<Rotattion>();
            if (grab != null) grab.Enabled = false;
            float h = Engine.Screen.Height;
            var force = new Vector3(factor * (lp.X - fp.X) / h, factor * (lp.Y - fp.Y) / h, 60) * power;
            BallMove!.GetComponent<RigidBody>()?.AddForce(force, ForceMode.Force);
            Engine.Log.Write("up " + (lp.X - fp.X).ToString(System.Globalization.CultureInfo.InvariantCulture));
            canShoot = false;
        }
        else Engine.Log.Write("none");
    }

    /// <summary>Puts the ball back where it started, five seconds from now.</summary>
    public IEnumerator ReturnBall()
    {
        yield return Wait.Seconds(5);
        if (GetComponent<RigidBody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Transform.Position = footballPos;
        canShoot = true;
    }
}

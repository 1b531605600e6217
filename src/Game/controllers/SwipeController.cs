namespace ShatterAlley.Game;

/// <summary>What the two swipe controllers share: the fields and the press-and-release reading.
/// A press on a ball grabs it; the release measures the swipe and hands it to <see cref="DoInput"/>.</summary>
public abstract class SwipeController : Behaviour
{
    private RaycastHit? hit;
    protected SceneObject? CurrentPlayer;
    protected Vector3 touchStart;
    protected Vector3 touchEnd;
    protected bool touched;
    protected bool istimeup;
    public SceneObject? Player;
    public SceneObject? Score2XObject;
    public Transform? SpwanPoint;
    public Transform? MiddleSpawnPoint;
    protected bool ForceAdded;
    protected float startTime;
    protected float diffTime;
    protected float endTime;
    protected float distance;
    protected float speed;
    protected float sp;
    public UIText? BallCount;
    protected bool BallSelected;
    protected float BCount;
    public AudioSource? MainAudioSource;
    protected float prevValue;
    protected float CurreValue;
    protected float pressedTimer;
    protected float throwTimer;
    public AudioClip[] BallThrow = [];
    public AudioClip[] PowerShot = [];

    /// <summary>Balls left, as the label shows them.</summary>
    public float BallsLeft => BCount;
    /// <summary>Strength of the last evaluated swipe after clamping.</summary>
    public float LastStrength => sp;
    /// <summary>Speed of the last release, pixels per second.</summary>
    public float LastSpeed => speed;

    /// <summary>Steps 1 to 3 of the frame: the label, the grab on a press, the swipe on a release.</summary>
    protected void ReadPointer()
    {
        if (BallCount != null) BallCount.Text = BCount.ToString(System.Globalization.CultureInfo.InvariantCulture);

        if (Input.GetButtonDown("Fire1"))
        {
            var cam = Engine.MainCamera;
            hit = null;
            if (cam != null && Engine.Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out var h))
            {
                hit = h;
                if (h.Object.Name.Contains("Player", StringComparison.Ordinal))
                {
                    CurrentPlayer = h.Object;
                    touched = true;
                    CurrentPlayer.GetComponent<RigidBody>()?.AddForce(Vector3.Zero);
                    startTime = Time.Now;
                    BallSelected = true;
                }
            }
            touchStart = new Vector3(Input.PointerPosition, 0);
        }

        if (Input.GetButtonUp("Fire1") && !istimeup)
        {
            touchEnd = new Vector3(Input.PointerPosition, 0);
            diffTime = Time.Now - startTime;
            endTime = Time.Now;
            distance = Vector3.Distance(touchStart, touchEnd);
            // a press and release in one frame took no game time: count at least one frame
            var least = Time.DeltaTime > 0 ? Time.DeltaTime : 1f / 60f;
            speed = distance / Math.Max(diffTime, least);
            DoInput();
        }
    }

    public abstract void DoInput();

    /// <summary>The swipe as a world vector between two points 0.1 apart in depth under the press and the release.</summary>
    protected Vector3 SwipeVector()
    {
        var cam = Engine.MainCamera!;
        touchStart.Z = cam.NearClip - 0.1f;
        touchEnd.Z = cam.NearClip;
        return cam.ScreenToWorldPoint(touchEnd) - cam.ScreenToWorldPoint(touchStart);
    }
}

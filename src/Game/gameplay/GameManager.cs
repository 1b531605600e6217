namespace ShatterAlley.Game;

/// <summary>The level manager: picks the pressed ball, turns the swipe into a steered throw, hands out
/// balls from the reserve, shows the x2 bonus and declares the level lost when the balls run out.</summary>
public class GameManager : Behaviour
{
    /// <summary>Height of the throw line, in pixels above the bottom edge, on a screen 960 pixels high.</summary>
    public const float ThrowLineAt960 = 300;

    /// <summary>A release counts as a throw only more than this many pixels above the bottom edge of a
    /// screen this size; below it the held ball follows the pointer along the lane. The line keeps its place
    /// in the picture: the view keeps its vertical framing, so the line is 300 at 960 pixels high and scales
    /// with the height, always above the balls resting in the lane; in a window narrower than 9:16 the view
    /// widens (<see cref="WidthInView"/>), the lane moves up towards the middle and the line with it.</summary>
    public static float ThrowLine(float screenWidth, float screenHeight)
    {
        var below = 0.5f - ThrowLineAt960 / 960f;
        var aspect = screenHeight > 0 ? screenWidth / screenHeight : WidthInView.Narrowest;
        var squeeze = Math.Min(1, aspect / WidthInView.Narrowest);
        return screenHeight * (0.5f - below * squeeze);
    }

    /// <summary>The throw line on a screen.</summary>
    public static float ThrowLine(Screen screen) => ThrowLine(screen.Width, screen.Height);

    /// <summary>The level manager of the current level.</summary>
    public static GameManager? instance;
    public SceneObject? ball;
    public SceneObject? LevelBottles;
    public Template? newBall;
    public float ballforce;
    public Transform? ballTarget;
    /// <summary>Balls in hand.</summary>
    public static int totalBalls;
    /// <summary>Balls in reserve.</summary>
    public static int extraBalls;
    /// <summary>Targets at the start of the level.</summary>
    public static int CompleteScore;
    public bool readyToshoot;
    private Plane3 plane;
    private RaycastHit hit;
    private bool shoot;
    private bool pointerUp;
    private bool trigger;
    public int shootedBall;
    private float timer;
    private float GameOvertimer;
    public AudioClip? ThrowSound;
    public AudioClip? PowerShot;
    public AudioSource? mainSource;
    public float angle;
    public float speed;
    public SceneObject? ExtraBallSpawnPoint;
    public SceneObject? CenterPoint;
    public SceneObject? x2Object;
    private float startTime;
    private float PointOutTime;
    private Vector3 startPoint;
    private Vector3 EndPoint;
    private int leftBottles;
    private bool x2ObjectFlag;
    private Vector3 dir;
    /// <summary>Physics steps the current throw has been steered.</summary>
    private int steered;

    public GameManager() => plane = new Plane3(new Vector3(0, 0, 1), 0);

    public override void OnCreate()
    {
        if (!instance.Exists()) instance = this;
        else Destroy(this);
        totalBalls = 4;
        extraBalls = 6;
    }

    public override void OnFirstActivation()
    {
        shoot = true;
        pointerUp = false;
        timer = 0;
        GameOvertimer = 0.5f;
        dir = Vector3.Zero;
        trigger = false;
        x2ObjectFlag = false;
        CompleteScore = LevelBottles!.Transform.ChildCount;
        GUICOntroller.Score = CompleteScore * 50;
    }

    private Vector3 Pointer => new(Input.PointerPosition, 0);

    public override void FrameTick()
    {
        if (GUICOntroller.LevelComplete) return;
        var cam = Engine.MainCamera!;

        if (Input.GetButtonDown("Fire1"))
        {
            timer = 0;
            if (Engine.Physics.Raycast(cam.ScreenPointToRay(Input.PointerPosition), out hit) &&
                hit.Object.Name.Contains("Player", StringComparison.Ordinal))
            {
                ball = hit.Object;
                shoot = true;
                if (Input.GetMouseButtonDown(0))
                {
                    startTime = Time.Now;
                    startPoint = Pointer;
                }
                leftBottles = LevelBottles!.Transform.ChildCount;
                x2ObjectFlag = true;
                pointerUp = false;
            }
        }

        if (ball.Exists())
        {
            if (Input.GetMouseButtonUp(0))
            {
                var rotation = ball!.GetComponent<Rotattion>()!;
                if (Input.PointerPosition.Y > ThrowLine(Engine.Screen) && shoot && rotation.drag) Throw(rotation);
                shoot = false;
                if (totalBalls <= 0 && extraBalls >= 1) BringReserveBall();
            }
            if (ball!.GetComponent<PlayerHit>()!.Collided)
            {
                var d = leftBottles - LevelBottles!.Transform.ChildCount;
                if (d == 3 && x2ObjectFlag)
                {
                    Engine.Log.Write("3X");
                    x2ObjectFlag = false;
                }
                else if (d == 2 && x2ObjectFlag)
                {
                    x2Object!.SetActive(true);
                    x2ObjectFlag = false;
                }
            }
        }

        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        if (plane.Raycast(ray, out var enter))
        {
            var p = ray.GetPoint(enter);
            ballTarget!.Position = new Vector3(p.X, p.Y, 0);
        }

        if (totalBalls <= 0 && !GUICOntroller.LevelComplete && LevelBottles!.Transform.ChildCount >= 1)
        {
            GameOvertimer -= Time.DeltaTime;
            if (GameOvertimer < 0)
            {
                GUICOntroller.Score = (CompleteScore - LevelBottles.Transform.ChildCount) * 50;
                GUICOntroller.GameOver = true;
            }
        }
    }

    private void Throw(Rotattion rotation)
    {
        rotation.Enabled = false;
        ball!.GetComponent<RigidBody>()!.Constraints = Freeze.None;
        steered = 0;
        StartSequence(EnableDisableCollider());
        rotation.HandleInputEnd(Pointer);
        pointerUp = true;
        totalBalls -= 1;
        EndPoint = Pointer;
        var strength = ThrowPath.Strength(Vector3.Distance(EndPoint, startPoint), SwipeSeconds());
        if (strength > ThrowPath.PowerShotAbove)
        {
            mainSource!.PlayOneShot(PowerShot);
            ball.Transform.GetChild(1).Object.SetActive(true);
            ball.GetComponent<TrailRenderer>()!.Enabled = true;
        }
        else mainSource!.PlayOneShot(ThrowSound);
        ballforce = ThrowPath.Force(strength);
        readyToshoot = false;
        shootedBall += 1;
        rotation.drag = false;
    }

    /// <summary>The pointer holds a picked, dragged ball: a release above the line now would throw it.</summary>
    public bool Aiming =>
        !GUICOntroller.LevelComplete && shoot && Input.GetMouseButton(0) && ball.Exists() &&
        ball!.GetComponent<Rotattion>() is { drag: true, Enabled: true };

    /// <summary>The strength a release now would give, before it is held to the force's range.</summary>
    public float StrengthNow() => ThrowPath.Strength(Vector3.Distance(Pointer, startPoint), SwipeSeconds());

    /// <summary>Game time the swipe took, at least one frame: a swipe made while the game stood still
    /// (paused, or pressed and released at once) would otherwise make the throw infinitely strong.</summary>
    private float SwipeSeconds()
    {
        var frame = Time.UnscaledDeltaTime > 0 ? Time.UnscaledDeltaTime : 1f / 60f;
        var elapsed = Time.Now - startTime;
        return elapsed >= frame ? elapsed : frame;
    }

    private void BringReserveBall()
    {
        totalBalls += 1;
        extraBalls -= 1;
        var clone = Clone(newBall!, ExtraBallSpawnPoint!.Transform.Position, Quaternion.Identity);
        clone.GetComponent<PlayerHit>()!.Score2Xobject = x2Object;
        clone.GetComponent<Rotattion>()!.CenterPoint = CenterPoint;
        UIManager.instance!.UpdateBallIcons();
    }

    public override void PhysicsStep()
    {
        if (!pointerUp) return;
        dir = ThrowPath.AimPoint(ballTarget!.Position) - ball!.Transform.Position;
        if (ball.GetComponent<PlayerHit>()!.Collided) Engine.Log.Write("yo");
        else ball.GetComponent<RigidBody>()!.Velocity = dir * ballforce;
        // the steering lasts a fixed number of steps, whatever the frame rate
        if (++steered < ThrowPath.SteerSteps) return;
        pointerUp = false;
        ball.GetComponent<SphereCollider>()?.Enabled = true;
    }

    /// <summary>Throws are steered without contacts for their first fifth of a second: the ball's collider
    /// is off until the steering steps are done.</summary>
    public IEnumerator EnableDisableCollider()
    {
        ball!.GetComponent<SphereCollider>()!.Enabled = false;
        yield return Wait.Seconds(ThrowPath.SteerSeconds);
        // a fast frame rate gets here before the last steering step
        while (pointerUp && steered < ThrowPath.SteerSteps) yield return Wait.NextFrame;
        ball?.GetComponent<SphereCollider>()?.Enabled = true;
        pointerUp = false;
    }

    /// <summary>Starts play: the level manager is ready and plays through its own audio source.</summary>
    public void StartGame()
    {
        readyToshoot = true;
        mainSource = GetComponent<AudioSource>();
    }

    /// <summary>A can has fallen: runs the next-level routine.</summary>
    public void GroupFallenCheck() => StartSequence(LoadNextLevelRoutine());

    public void LoadNextLevel() => StartSequence(LoadNextLevelRoutine());

    private bool AllGrounded() => true;

    public IEnumerator LoadNextLevelRoutine()
    {
        Engine.Log.Write("Loading Next Level");
        yield return Wait.Seconds(1.5f);
        UIManager.instance!.ShowBlackFade();
        readyToshoot = false;
        yield return Wait.Seconds(1);
        UIManager.instance!.UpdateScoreMultiplier();
        shootedBall = 0;
        UIManager.instance!.UpdateBallIcons();
    }
}

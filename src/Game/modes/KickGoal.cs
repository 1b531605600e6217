namespace ShatterAlley.Game.Modes;

/// <summary>Kick Range: a number of targets knocked down in five kicks. After each kick the ball comes back to
/// the spot; while it is away it cannot be kicked again. A bottle counts when it breaks, a can when it is
/// knocked over or off its place. Each target down scores 100, each kick left over at the win 150.</summary>
public class KickGoal : ModeGoal
{
    public SwipeScript? Kicker;
    public Rotattion? Grab;
    /// <summary>The container of the bottles: each child is one standing bottle.</summary>
    public SceneObject? Bottles;
    public SceneObject[] Cans = [];
    public int Needed = GameModes.KickGoalTargets;
    public int KicksAllowed = GameModes.Kicks;
    /// <summary>Seconds the ball is away after a kick (the kicker's own return wait, and a little more).</summary>
    public const float ReturnSeconds = 5.1f;

    private int _bottles;
    private Vector3[] _canHomes = [];
    private readonly HashSet<int> _cansDown = new();
    private float _away = -1;

    public int Kicks { get; private set; }
    /// <summary>The ball is back on its spot and can be kicked.</summary>
    public bool Ready => _away < 0;
    public int KicksLeft => Math.Max(0, KicksAllowed - Kicks);

    public override string LoseTitle => "Out of Kicks";

    private int Down => _bottles - (Bottles?.Transform.ChildCount ?? 0) + _cansDown.Count;

    protected override void Begin()
    {
        _bottles = Bottles?.Transform.ChildCount ?? 0;
        _canHomes = Cans.Select(c => c.Transform.Position).ToArray();
    }

    // the kicker's double gravity belongs to this range: the rest of the game keeps its own
    public override void OnDeactivation() => Engine.Physics.Gravity = new Vector3(0, -9.81f, 0);

    protected override void Watch()
    {
        // the kicker switches the grab off when it kicks
        if (Ready && Grab != null && !Grab.Enabled)
        {
            Kicks++;
            _away = 0;
            if (Kicker != null)
            {
                Kicker.StartSequence(Kicker.ReturnBall());
                Kicker.Enabled = false;
            }
        }
        else if (!Ready)
        {
            _away += Time.DeltaTime;
            if (_away >= ReturnSeconds && Kicks < KicksAllowed)
            {
                _away = -1;
                if (Kicker != null) Kicker.Enabled = true;
                if (Grab != null) Grab.Enabled = true;
            }
        }

        for (var i = 0; i < Cans.Length; i++)
        {
            if (_cansDown.Contains(i) || !Cans[i].Exists()) continue;
            var c = Cans[i].Transform;
            var tipped = Vector3.Dot(c.Up, Vector3.UnitY) < 0.7f;
            if (tipped || Vector3.Distance(c.Position, _canHomes[i]) > 0.3f) _cansDown.Add(i);
        }

        Score = Down * 100;
        if (Down >= Needed)
        {
            Summary = $"{Num(Down)} targets in {Num(Kicks)} kicks";
            Win(Score + KicksLeft * 150);
        }
        else if (Kicks >= KicksAllowed && _away >= ReturnSeconds)
        {
            Summary = $"{Num(Down)} of {Num(Needed)} targets";
            Lose(Score);
        }
    }

    protected override string CountText() => $"Targets {Num(Down)}/{Num(Needed)}   Kicks {Num(KicksLeft)}";
}

namespace ShatterAlley.Game.Modes;

/// <summary>Side Range: both ends of the lane cleared with three pushes. A pushed ball rolls back to its place
/// once it has stopped. Each group down scores 150, each push left over at the win 100.</summary>
public class SideGoal : ModeGoal
{
    public SceneObject? Targets;
    public ObjectRotator? Pusher;
    public SceneObject[] Balls = [];
    public const int PushesAllowed = 3;
    /// <summary>Seconds after the last push before a run with targets left is over.</summary>
    public const float SettleSeconds = 4;

    private int _total;
    private Vector3[] _homes = [];
    private float[] _still = [];
    private float[] _away = [];
    private float _sincePush;
    private int _pushesSeen;

    public override string LoseTitle => "Out of Pushes";

    private int Down => _total - (Targets?.Transform.ChildCount ?? 0);
    private int Used => Pusher?.Pushes ?? 0;
    public int PushesLeft => Math.Max(0, PushesAllowed - Used);

    protected override void Begin()
    {
        Engine.Physics.Gravity = new Vector3(0, -9.81f, 0);
        _total = Targets?.Transform.ChildCount ?? 0;
        _homes = Balls.Select(b => b.Transform.Position).ToArray();
        _still = new float[Balls.Length];
        _away = new float[Balls.Length];
    }

    protected override void Watch()
    {
        if (Used != _pushesSeen)
        {
            _pushesSeen = Used;
            _sincePush = 0;
        }
        else _sincePush += Time.DeltaTime;

        var moving = false;
        for (var i = 0; i < Balls.Length; i++)
        {
            var ball = Balls[i];
            if (!ball.Exists() || ball.GetComponent<RigidBody>() is not { } rb) continue;
            var speed = rb.Velocity.Length();
            if (speed > 0.2f) moving = true;
            var away = Vector3.Distance(ball.Transform.Position, _homes[i]) > 0.3f;
            _away[i] = away ? _away[i] + Time.DeltaTime : 0;
            _still[i] = away && speed < 0.15f ? _still[i] + Time.DeltaTime : 0;
            // a ball that has done its roll goes back to its place in the lane
            if (_still[i] > 0.8f || _away[i] > 6f)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                ball.Transform.Position = _homes[i];
                _still[i] = _away[i] = 0;
            }
        }

        Score = Down * 150;
        if (Down >= _total)
        {
            Summary = "Both ends cleared";
            Win(Score + PushesLeft * 100);
        }
        else if (Used >= PushesAllowed && _sincePush > SettleSeconds && !moving)
        {
            Summary = $"{Num(Down)} of {Num(_total)} groups down";
            Lose(Score);
        }
    }

    protected override string CountText() => $"Groups {Num(Down)}/{Num(_total)}   Pushes {Num(PushesLeft)}";
}

namespace ShatterAlley.Game.Modes;

/// <summary>Swipe Range: every target group knocked down with the four balls. Each group down scores 100,
/// each ball left over at the win 200.</summary>
public class SwipeGoal : ModeGoal
{
    /// <summary>The target container: its children are the groups still standing.</summary>
    public ShatterAlley.Platform.SceneObject? Targets;
    public GamManager? Thrower;
    public const int Balls = 4;
    private int _total;

    public override string LoseTitle => "Out of Balls";

    private int Down => _total - (Targets?.Transform.ChildCount ?? 0);
    private int BallsLeft => Math.Max(0, Balls - (Thrower?.Throws ?? 0));

    protected override void Begin()
    {
        Engine.Physics.Gravity = new System.Numerics.Vector3(0, -9.81f, 0);
        _total = Targets?.Transform.ChildCount ?? 0;
    }

    protected override void Watch()
    {
        Score = Down * 100;
        if (Down >= _total)
        {
            Summary = $"All {Num(_total)} targets down";
            Win(Score + BallsLeft * 200);
        }
        else if (GUICOntroller.GameOver)
        {
            Summary = $"{Num(Down)} of {Num(_total)} targets down";
            Lose(Score);
        }
    }

    protected override string CountText() => $"Targets {Num(Down)}/{Num(_total)}";
}

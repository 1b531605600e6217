namespace ShatterAlley.Game.Modes;

/// <summary>Sandbox: all twelve pick-ups within 90 seconds; a ball that falls off the board is put back, and the
/// third fall ends the run. Each pick-up scores 100, each second left over at the win 10.</summary>
public class SandboxGoal : ModeGoal
{
    public PlayerController? Counter;
    public SceneObject? Ball;
    /// <summary>The board the ball rolls on: a ball under it or off its edges has fallen.</summary>
    public SceneObject? Board;
    public float BoardHalf = 4;
    /// <summary>Where a fallen ball is put back.</summary>
    public Vector3 Drop = new(0, 0.8f, 0);
    /// <summary>A ball below this height has fallen off the board, wherever the board is.</summary>
    public float FallenBelow = -2.5f;
    public float Seconds = GameModes.SandboxSeconds;

    private string _loseTitle = "Time's Up";

    public float TimeLeft { get; private set; }
    public int Falls { get; private set; }
    private int Picked => Counter?.Count ?? 0;

    public override string LoseTitle => _loseTitle;

    protected override void Begin()
    {
        Engine.Physics.Gravity = new Vector3(0, -9.81f, 0);
        TimeLeft = Seconds;
    }

    protected override void Watch()
    {
        TimeLeft = Math.Max(0, TimeLeft - Time.DeltaTime);
        if (Ball.Exists() && Fallen(Ball!.Transform.Position))
        {
            Falls++;
            if (Ball.GetComponent<RigidBody>() is { } rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            Ball.Transform.Position = Drop;
        }

        Score = Picked * 100;
        if (Picked >= GameModes.PickUps)
        {
            Summary = $"All {Num(GameModes.PickUps)} with {Num((int)TimeLeft)} s left";
            Win(Score + (int)TimeLeft * 10);
        }
        else if (Falls >= GameModes.SandboxFalls)
        {
            _loseTitle = "Three Falls";
            Summary = $"{Num(Picked)} of {Num(GameModes.PickUps)} pick-ups";
            Lose(Score);
        }
        else if (TimeLeft <= 0)
        {
            _loseTitle = "Time's Up";
            Summary = $"{Num(Picked)} of {Num(GameModes.PickUps)} pick-ups";
            Lose(Score);
        }
    }

    private bool Fallen(Vector3 ball)
    {
        if (ball.Y < FallenBelow) return true;
        if (!Board.Exists()) return false;
        // under the board's top, or past its edges, in the board's own frame
        var local = Board!.Transform.InverseTransformPoint(ball);
        return local.Y < 0 || MathF.Abs(local.X) > BoardHalf + 0.3f || MathF.Abs(local.Z) > BoardHalf + 0.3f;
    }

    protected override string CountText()
    {
        var t = (int)MathF.Ceiling(TimeLeft);
        // the pick-ups are counted by the ball's own label, just below
        return $"Time {t / 60}:{t % 60:00}   Falls {Num(Falls)}/{Num(GameModes.SandboxFalls)}";
    }
}

namespace ShatterAlley.Game;

/// <summary>The sideways twin of <see cref="GamManager"/>: a flat swipe on a ball nudges it sideways.</summary>
public class ObjectRotator : SwipeController
{
    /// <summary>Sideways pushes given so far.</summary>
    public int Pushes { get; private set; }

    public override void OnFirstActivation()
    {
        throwTimer = 0;
        BallSelected = false;
        LevelSelection.BallCount = 3;
        BCount = LevelSelection.BallCount;
    }

    public override void FrameTick()
    {
        if (Time.Scale <= 0) return;
        ReadPointer();
    }

    public override void DoInput()
    {
        if (!touched) return;
        touched = false;
        var vec = SwipeVector();
        if (vec.Y > 0.03f || vec.X == 0) return;
        CurreValue = vec.X;
        sp = Math.Clamp(speed / 6f, 100f, 300f);
        var rb = CurrentPlayer!.GetComponent<RigidBody>()!;
        // the same offset as last time gives no push
        if (vec.X != prevValue)
        {
            rb.AddForce(new Vector3(vec.X * sp, vec.Y, 0), ForceMode.Impulse);
            Pushes++;
        }
        else rb.AddForce(Vector3.Zero);
        pressedTimer = 0;
        prevValue = vec.X;
    }
}

namespace ShatterAlley.Game;

/// <summary>Records where a ball started, and puts a ball in hand back in the lane when it has left it.</summary>
public class Ball : Behaviour
{
    private Vector3 ballSpwanPos;

    /// <summary>The ball's place in the lane: where it stood when it came into play.</summary>
    public Vector3 SpawnPosition => ballSpwanPos;

    public override void OnFirstActivation()
    {
        ballSpwanPos = Transform.Position;
        Keeper?.Add(this);
    }

    public override void OnTriggerEntry(Collider other)
    {
        // a "Resetter" volume is recognised, but a ball is not put back for it
        _ = other.Object.Tag == "Resetter";
    }

    /// <summary>The lane that looks after this ball, found through the lane's centre the ball rolls back to.</summary>
    private LaneKeeper? Keeper => GetComponent<Rotattion>()?.CenterPoint?.GetComponent<LaneKeeper>();

    /// <summary>Puts the ball back at rest in a free place of its lane, its own place when that is free.</summary>
    public void RepositionBall()
    {
        if (Keeper is { } keeper) keeper.PutBack(this);
        else LaneKeeper.PlaceAtRest(Object, ballSpwanPos);
    }

    /// <summary>Marks the level manager ready to shoot again 2 seconds from now.</summary>
    public IEnumerator SetReadyToShoot()
    {
        yield return Wait.Seconds(2);
        GameManager.instance!.readyToshoot = true;
    }
}

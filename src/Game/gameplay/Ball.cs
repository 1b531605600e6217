using System.Collections;
using System.Numerics;
using ShatterAlley.Platform;

namespace ShatterAlley.Game;

/// <summary>Records where a ball started.</summary>
public class Ball : Behaviour
{
    private Vector3 ballSpwanPos;

    public override void OnFirstActivation() => ballSpwanPos = Transform.Position;

    public override void OnTriggerEntry(Collider other)
    {
        // a "Resetter" volume is recognised, but a ball is not put back yet
        _ = other.Object.Tag == "Resetter";
    }

    /// <summary>Puts the ball back; does nothing so far.</summary>
    public void RepositionBall() { }

    /// <summary>Marks the level manager ready to shoot again 2 seconds from now.</summary>
    public IEnumerator SetReadyToShoot()
    {
        yield return Wait.Seconds(2);
        GameManager.instance!.readyToshoot = true;
    }
}

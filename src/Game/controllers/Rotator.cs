namespace ShatterAlley.Game;

/// <summary>Spins its object at a constant rate.</summary>
public class Rotator : Behaviour
{
    public override void FrameTick() => Transform.Rotate(new Vector3(15, 30, 45) * Time.DeltaTime);
}

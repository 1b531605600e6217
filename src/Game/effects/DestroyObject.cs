namespace ShatterAlley.Game;

/// <summary>Removes its object a whole number of game seconds after it first shows.</summary>
public class DestroyObject : Behaviour
{
    /// <summary>Lifetime in whole seconds; 0 removes the object at the end of its first frame.</summary>
    public int time;

    public override void OnFirstActivation() => Destroy(Object, time);
}

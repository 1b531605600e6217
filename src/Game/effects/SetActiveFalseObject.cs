namespace ShatterAlley.Game;

/// <summary>Hides its object again a while after each time it is shown.</summary>
public class SetActiveFalseObject : Behaviour
{
    /// <summary>Scaled seconds the object stays active.</summary>
    public float Delay;

    public override void OnActivation() => StartSequence(ObjectActiveFalse(Delay));

    public IEnumerator ObjectActiveFalse(float timer)
    {
        yield return Wait.Seconds(timer);
        Object.SetActive(false);
    }
}

namespace ShatterAlley.Game;

/// <summary>An effect that, once shown, leaves its parent so it plays on where it stands when the
/// bottle it belonged to is gone, and then clears itself away.</summary>
public class EffectRelease : Behaviour
{
    /// <summary>Scaled seconds the effect lives once shown.</summary>
    public float lifetime = 2f;

    public override void OnActivation()
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        Destroy(Object, lifetime);
    }
}

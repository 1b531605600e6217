namespace ShatterAlley.Game;

/// <summary>The loading screen: spins its icon, waits, then loads <see cref="LevelName"/>.</summary>
public class Loading : Behaviour
{
    /// <summary>Degrees turned about the icon's own z axis in each physics step.</summary>
    public float speed;
    /// <summary>Scaled seconds of waiting after the first quarter second.</summary>
    public float LoadingTime;

    /// <summary>The scene that the loading screen loads.</summary>
    public static string? LevelName;

    public override void OnFirstActivation() => StartSequence(LoadLevel());

    public override void PhysicsStep() => Transform.Rotate(new Vector3(0, 0, speed));

    private IEnumerator LoadLevel()
    {
        yield return Wait.Seconds(0.25f);
        // a wait of nothing takes no extra frame
        if (LoadingTime > 0) yield return Wait.Seconds(LoadingTime);
        // opened with nothing to load (started on this screen): the first scene, not a screen that never ends
        Engine.LoadScene(string.IsNullOrEmpty(LevelName) ? Engine.Catalog.NameAt(0) : LevelName);
    }
}

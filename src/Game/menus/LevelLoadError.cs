namespace ShatterAlley.Game;

/// <summary>The screen shown in place of a level that could not be loaded: it goes back to the level
/// selection after a short while.</summary>
public class LevelLoadError : Behaviour
{
    /// <summary>What was wrong with the level, as shown on the screen.</summary>
    public string problem = "";
    /// <summary>Scaled seconds before the level selection opens.</summary>
    public float delay = 3;

    public override void OnFirstActivation()
    {
        // a level left in pause or slow motion must not hold this screen up
        Engine.Time.Scale = 1;
        Engine.Log.Write("level not loaded: " + problem);
        Invoke(nameof(BackToLevels), delay);
    }

    public void BackToLevels() => Engine.LoadScene("Levels");
}

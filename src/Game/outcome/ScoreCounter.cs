/*
 * Starting the sequence copies the target, so later changes to it don't affect a running count.
 */
namespace ShatterAlley.Game;

/// <summary>Counts <see cref="score"/> up to <see cref="targetScore"/> over <see cref="duration"/> seconds.</summary>
public class ScoreCounter : Behaviour
{
    public float duration = 0.5f;
    public int score;
    public int targetScore;

    public void OnIncrementScore() => StartSequence("CountTo", targetScore);

    public IEnumerator CountTo(int target)
    {
        var start = score;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            score = PanelControl.Between(start, target, elapsed / duration);
            yield return Wait.NextFrame;
            elapsed += Time.DeltaTime;
        }
        // The loop's ratio stays below 1, so this lands exactly on target, at once when duration
        // is zero.
        score = target;
    }
}

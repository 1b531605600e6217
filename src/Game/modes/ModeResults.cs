namespace ShatterAlley.Game.Modes;

/// <summary>The results of a mode's outcome panel: the run's own score, how it went and the mode's best,
/// filled in when the panel shows.</summary>
public class ModeResults : Behaviour
{
    public ModeGoal? Goal;
    public TextMesh? SummaryValue;
    public TextMesh? ScoreValue;
    public TextMesh? BestValue;
    /// <summary>Shown when the run beat the stored best.</summary>
    public SceneObject? NewBestMark;

    public override void OnActivation() => Fill();

    public override void FrameTick() => Fill();

    private void Fill()
    {
        if (Goal == null) return;
        var best = Math.Max(Goal.Score, Goal.PreviousBest);
        if (SummaryValue != null) SummaryValue.Text = Goal.Summary;
        if (ScoreValue != null) ScoreValue.Text = Goal.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (BestValue != null) BestValue.Text = best.ToString(System.Globalization.CultureInfo.InvariantCulture);
        NewBestMark?.SetActive(Goal.NewBest);
    }
}

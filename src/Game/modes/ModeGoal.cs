namespace ShatterAlley.Game.Modes;

/// <summary>The goal of a mode: it watches the run, keeps the score and the count on screen, and at the end
/// raises the outcome (won or lost) that the level controller turns into its panel. The best score of the mode
/// is stored when the run ends. A mode stores no level records: the level number is 0 while it plays.</summary>
public abstract class ModeGoal : Behaviour
{
    /// <summary>The mode this goal belongs to.</summary>
    public ModeInfo? Info;
    /// <summary>Shows the score.</summary>
    public UIText? ScoreLabel;
    /// <summary>Shows what is left to do (targets, kicks, pick-ups and time).</summary>
    public UIText? CountLabel;
    /// <summary>The short hint shown at the start; hidden after <see cref="HintSeconds"/>.</summary>
    public SceneObject? Hint;
    public float HintSeconds = 5;

    private float _hintLeft;
    private bool _stored;

    /// <summary>The run's score so far (the final score once it has ended).</summary>
    public int Score { get; protected set; }
    public bool Ended { get; private set; }
    public bool Won { get; private set; }
    /// <summary>The best stored before this run ended.</summary>
    public int PreviousBest { get; private set; }
    /// <summary>The run's score beat the stored best.</summary>
    public bool NewBest { get; private set; }
    /// <summary>What the panel says about how the run ended, such as "3 of 4 targets".</summary>
    public string Summary { get; protected set; } = "";

    /// <summary>Title of the panel of a won run.</summary>
    public virtual string WinTitle => "You Win!";
    /// <summary>Title of the panel of a lost run.</summary>
    public abstract string LoseTitle { get; }

    protected static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public override void OnFirstActivation()
    {
        // a mode is no numbered level: nothing it does may write a level's stars or unlock one
        LevelSelection.LeveNo = 0;
        Time.Scale = 1;
        _hintLeft = HintSeconds;
        Hint?.SetActive(true);
        Begin();
        Show();
    }

    public override void FrameTick()
    {
        if (_hintLeft > 0)
        {
            _hintLeft -= Time.DeltaTime;
            if (_hintLeft <= 0) Hint?.SetActive(false);
        }
        if (Ended)
        {
            // the outcome panel's buttons clear the flags when they first show: the run stays over
            if (Won) GUICOntroller.LevelComplete = true;
            else GUICOntroller.GameOver = true;
            return;
        }
        if (Time.Scale <= 0) return;
        Watch();
        Show();
    }

    /// <summary>Sets the run up at the start.</summary>
    protected virtual void Begin() { }

    /// <summary>Looks at the run once a frame and calls <see cref="Win"/> or <see cref="Lose"/> when it is over.</summary>
    protected abstract void Watch();

    /// <summary>The count line under the score.</summary>
    protected abstract string CountText();

    private void Show()
    {
        if (ScoreLabel != null) ScoreLabel.Text = "Score " + Num(Score);
        if (CountLabel != null) CountLabel.Text = CountText();
    }

    protected void Win(int finalScore) => End(true, finalScore);

    protected void Lose(int finalScore) => End(false, finalScore);

    /// <summary>Ends the run with its final score.</summary>
    internal void End(bool won, int finalScore)
    {
        if (Ended) return;
        Ended = true;
        Won = won;
        Score = Math.Max(0, finalScore);
        Show();
        if (Hint != null) Hint.SetActive(false);
        if (won) GUICOntroller.LevelComplete = true;
        else GUICOntroller.GameOver = true;
        StoreBest();
    }

    private void StoreBest()
    {
        if (_stored || Info == null) return;
        _stored = true;
        PreviousBest = Info.Best(Engine.Prefs);
        if (Score <= PreviousBest) return;
        NewBest = true;
        Engine.Prefs.SetInt(Info.BestKey, Score);
    }
}

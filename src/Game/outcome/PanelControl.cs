namespace ShatterAlley.Game;

/// <summary>The results of an outcome panel: reads the clock when shown, fills in the level score,
/// the balls bonus and the time bonus, counts the total up and, for a won level, awards, stores
/// and lights one to three stars.</summary>
public class PanelControl : Behaviour
{
    public SceneObject? star1;
    public SceneObject? star2;
    public SceneObject? star3;
    private bool buttomDragIncrease;
    public TextMesh? LevelScoreValue;
    public TextMesh? BallsLeftValue;
    public TextMesh? TotalScore;
    /// <summary>Its text is read back as the time bonus.</summary>
    public TextMesh? TimeBonusValue;
    public int LevelScore;
    public int TotalScoreVariable;
    public int TimeBonus;
    public UIText? ballCountLeft;
    public float BallsLeftScore;
    /// <summary>Length of the count-up in scaled seconds.</summary>
    public float duration = 1;
    /// <summary>The value shown in <see cref="TotalScore"/>.</summary>
    public int score;
    public int targetScore;
    private bool once;
    private float timer;
    private float bottomTimer;
    private float TimePassedSeconds;
    private float TimePassedMins;
    private SceneObject? ClockObj;
    private bool starsAwarded;

    public override void OnFirstActivation()
    {
        once = true;
        timer = 1.5f;
        ClockObj = Engine.FindWithTag("clock");
        var clock = ClockObj?.GetComponent<Clock>();
        TimePassedSeconds = clock?.seconds ?? 0;
        TimePassedMins = clock?.Digitminutes ?? 0;
    }

    public override void FrameTick()
    {
        if (GUICOntroller.LevelComplete)
        {
            if (!starsAwarded)
            {
                starsAwarded = true;
                var stars = StarAward();
                // the record is kept as soon as the stars are earned, however soon the player leaves
                var level = LevelSelection.LeveNo;
                if (level is >= 1 and <= LevelNumbers.SelectionLevels) Engine.Prefs.SetInt(GameState.StarKey(level), stars);
                if (stars == 3) StartSequence(ShowStar(3));
                else if (stars == 2) StartSequence(ShowStar(2));
                StartSequence(ShowStar(1));
            }
            CountDownAndShow();
        }

        if (GUICOntroller.GameOver) CountDownAndShow();
    }

    private void CountDownAndShow()
    {
        if (once)
        {
            timer -= Time.DeltaTime;
            if (timer < 0) OnIncrementScore();
        }
        if (TotalScore != null) TotalScore.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    private int StarAward()
    {
        var fullReserve = GameManager.extraBalls >= 6;
        if (TimePassedMins < 1 && TimePassedSeconds < 11) return fullReserve ? 3 : 2;
        if (TimePassedMins < 1) return fullReserve ? 2 : 1;
        return 1;
    }

    /// <summary>Lights the stars one after another, from 2 s after it starts.</summary>
    public IEnumerator ShowStar(int count)
    {
        yield return Wait.Seconds(2);
        if (count is < 1 or > 3) yield break;
        star1?.SetActive(true);
        if (count == 1) yield break;
        yield return Wait.Seconds(0.5f);
        star2?.SetActive(true);
        if (count == 2) yield break;
        yield return Wait.Seconds(0.5f);
        star3?.SetActive(true);
    }

    public void OnIncrementScore()
    {
        var inv = CultureInfo.InvariantCulture;
        if (LevelScoreValue != null) LevelScoreValue.Text = GUICOntroller.Score.ToString(inv);
        var b = (GameManager.totalBalls + GameManager.extraBalls) * 100;
        if (BallsLeftValue != null) BallsLeftValue.Text = b.ToString(inv);
        BallsLeftScore = b;
        LevelScore = GUICOntroller.Score;
        TotalScoreVariable = 0;
        if (TimePassedSeconds < 10 && TimeBonusValue != null)
            TimeBonusValue.Text = ((10 - TimePassedSeconds) * 20).ToString(inv);
        TimeBonus = int.TryParse(TimeBonusValue?.Text, NumberStyles.Integer, inv, out var t) ? t : 0;
        var total = BallsLeftScore + LevelScore + TotalScoreVariable + TimeBonus;
        StartSequence("CountTo", (int)total);
        once = false;
    }

    public IEnumerator CountTo(int target)
    {
        var start = score;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            score = Between(start, target, elapsed / duration);
            yield return Wait.NextFrame;
            elapsed += Time.DeltaTime;
        }
        score = target;
    }

    /// <summary>The count-up's value at a fraction of the way, with the fraction dropped.</summary>
    internal static int Between(int start, int target, float fraction) =>
        (int)(start + (target - (float)start) * Math.Clamp(fraction, 0f, 1f));
}

namespace ShatterAlley.Game;

/// <summary>The in-level HUD: the reserve-ball icons, the HUD score counter, and the home screen's
/// start and exit buttons.</summary>
public class UIManager : Behaviour
{
    /// <summary>The live HUD of the current level.</summary>
    public static UIManager? instance;
    public SceneObject? gameScene;
    public SceneObject? HomeUI;
    public SceneObject? GameUI;
    public SceneObject? blackFG;
    public SceneObject[]? allBallsImg;
    public Sprite? enabledBallImg;
    public Sprite? disabledBallImg;
    public int score;
    public UIText? scoreText;
    public int scoreMultiplier = 1;
    public SceneObject? scoreMultiImage;
    public UIText? scoreMultiText;
    public AudioClip? ExtraBallClip;

    public override void OnCreate()
    {
        if (!instance.Exists()) instance = this;
        else Destroy(Object);
    }

    /// <summary>The start button: leaves the home screen and starts play half a second later.</summary>
    public void B_Start() => StartSequence(StartRoutine());

    public IEnumerator StartRoutine()
    {
        ShowBlackFade();
        yield return Wait.Seconds(0.5f);
        gameScene!.SetActive(true);
        HomeUI!.SetActive(false);
        GameManager.instance!.StartGame();
    }

    /// <summary>The exit button: quits the game.</summary>
    public void B_Exit() => Engine.Services.App.Quit();

    public void ShowBlackFade() => StartSequence("FadeRoutine");

    public IEnumerator FadeRoutine()
    {
        yield return Wait.Seconds(0);
    }

    /// <summary>Shows one icon per reserve ball; a hidden icon lets go of its first child once.</summary>
    public void UpdateBallIcons()
    {
        var e = GameManager.extraBalls;
        for (var i = 0; i < 6; i++)
        {
            var icon = allBallsImg![i];
            var image = icon.GetComponent<UIImage>()!;
            if (i < e)
            {
                image.Enabled = true;
                continue;
            }
            if (icon.Transform.ChildCount >= 1)
            {
                var child = icon.Transform.GetChild(0);
                child.Object.SetActive(true);
                child.SetParent(null);
            }
            image.Enabled = false;
        }
    }

    public void UpdateScore() => score += scoreMultiplier;

    public void UpdateScoreMultiplier() { }
}

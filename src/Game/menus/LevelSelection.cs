namespace ShatterAlley.Game;

/// <summary>The level-selection screen.</summary>
public class LevelSelection : Behaviour
{
    /// <summary>The level number being played: 1 to 50 from this screen, up to 51 along the chain, 0 otherwise.</summary>
    public static int LeveNo;
    /// <summary>A ball count kept for the swipe-throw controllers.</summary>
    public static float BallCount;

    /// <summary>The screen's full-screen fade, with the trigger "fade".</summary>
    public Animator? fadeInOut;
    /// <summary>The level buttons in level order: entry n - 1 is the button of level n.</summary>
    public SceneObject?[] LevelsButtons = [];

    public override void OnFirstActivation()
    {
        BallCount = 10;
        var prefs = Engine.Prefs;
        StarsController.ShowStars(LevelsButtons[0]!.Transform, prefs.GetInt(GameState.StarKey(1)));
        for (var n = 2; n <= LevelNumbers.SelectionLevels; n++)
        {
            if (!GameState.IsUnlocked(prefs, n))
            {
                // a locked level's button does nothing when pressed, not even click
                if (LevelsButtons[n - 1]?.GetComponent<UIButton>() is { } locked) locked.ClickSound = null;
                continue;
            }
            var button = LevelsButtons[n - 1]!.Transform;
            button.GetChild(1).Object.SetActive(false);
            StarsController.ShowStars(button, prefs.GetInt(GameState.StarKey(n)));
        }
    }

    /// <summary>Click of the button of level n: an open level is chosen, the screen fades and the loading screen follows.</summary>
    public void OnLevelButton(int n)
    {
        if (n is < 1 or > LevelNumbers.SelectionLevels) return;
        if (n >= 2 && !GameState.IsUnlocked(Engine.Prefs, n)) return;
        LeveNo = n;
        Loading.LevelName = LevelNumbers.SelectionScene(n);
        fadeInOut?.SetTrigger("fade");
        Invoke("OnLoadLevel", 2);
    }

    /// <summary>Back to the first scene of the game, at once.</summary>
    public void OnBack() => Engine.LoadScene(0);

    private void OnLoadLevel() => Engine.LoadScene("Loading");
}

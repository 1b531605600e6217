namespace ShatterAlley.Game;

/// <summary>The main menu's buttons: play, modes, rate the game, more games, privacy policy and settings.</summary>
public class MainMenu : Behaviour
{
    /// <summary>The menu's full-screen fade, with the trigger "fade".</summary>
    public Animator? fadePanel;

    /// <summary>Fades out and opens the level selection 2 seconds later.</summary>
    public void Play()
    {
        fadePanel?.SetTrigger("fade");
        Invoke("OnLoadLevel", 2);
    }

    private void OnLoadLevel() => Engine.LoadScene("Levels");

    /// <summary>Fades out and opens the modes screen 2 seconds later.</summary>
    public void Modes()
    {
        fadePanel?.SetTrigger("fade");
        Invoke(nameof(OnLoadModes), 2);
    }

    private void OnLoadModes() => Engine.LoadScene(ShatterAlley.Game.Modes.GameModes.ScreenScene);

    public void RateUs() => Engine.Services.Links.Open(GameLinks.StorePage);

    public void MoreGames() => Engine.Services.Links.Open(GameLinks.DeveloperPage);

    public void PP() => Engine.Services.Links.Open(GameLinks.PrivacyPolicy);

    /// <summary>The settings button has nothing to set yet.</summary>
    public void settings() { }
}

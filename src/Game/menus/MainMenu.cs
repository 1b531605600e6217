using ShatterAlley.Platform;

namespace ShatterAlley.Game;

/// <summary>The main menu's buttons: play, rate the game, more games, privacy policy and settings.</summary>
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

    public void RateUs() => Engine.Services.Links.Open(GameLinks.StorePage);

    public void MoreGames() => Engine.Services.Links.Open(GameLinks.DeveloperPage);

    public void PP() => Engine.Services.Links.Open(GameLinks.PrivacyPolicy);

    /// <summary>The settings button has nothing to set yet.</summary>
    public void settings() { }
}

namespace ShatterAlley.Game;

/// <summary>The way out of the game on the main menu: the Quit button and the Escape key ask "Quit the game?",
/// Yes ends the game, No (or Escape again) goes back to the menu. Progress is already stored record by
/// record, so quitting loses nothing.</summary>
public class QuitPrompt : Behaviour
{
    public const string Question = "Quit the game?";

    /// <summary>The question with its Yes and No buttons; hidden until asked.</summary>
    public SceneObject? panel;

    public bool Showing => panel.Exists() && panel!.ActiveSelf;

    public override void FrameTick()
    {
        if (!Input.GetKeyDown("Escape")) return;
        // Escape closes the settings panel first, and only that
        if (SettingsPanel.TakesKeys(Engine)) return;
        if (Showing) No();
        else Ask();
    }

    public void Ask() => panel?.SetActive(true);

    public void Yes() => Engine.Services.App.Quit();

    public void No() => panel?.SetActive(false);
}

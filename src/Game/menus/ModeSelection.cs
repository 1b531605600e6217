namespace ShatterAlley.Game;

/// <summary>The modes screen: one card for each mode with its name, its goal and its best score. A card opens
/// its mode through the loading screen; Back (or Escape) returns to the main menu.</summary>
public class ModeSelection : Behaviour
{
    /// <summary>The screen's full-screen fade, with the trigger "fade".</summary>
    public Animator? fadeInOut;
    /// <summary>The best-score label of each card, in the order of <see cref="GameModes.All"/>.</summary>
    public UIText?[] BestLabels = [];
    private bool _leaving;

    public override void OnFirstActivation()
    {
        for (var i = 0; i < BestLabels.Length && i < GameModes.All.Count; i++)
            if (BestLabels[i] is { } label) label.Text = GameModes.All[i].BestText(Engine.Prefs);
    }

    /// <summary>Click of mode card i: the screen fades and the mode opens through the loading screen.</summary>
    public void OnMode(int i)
    {
        if (_leaving || i < 0 || i >= GameModes.All.Count) return;
        _leaving = true;
        // a mode is no numbered level
        LevelSelection.LeveNo = 0;
        Loading.LevelName = GameModes.All[i].Scene;
        fadeInOut?.SetTrigger("fade");
        Invoke(nameof(OnLoadMode), 2);
    }

    /// <summary>Back to the main menu, at once.</summary>
    public void OnBack()
    {
        if (_leaving) return;
        Engine.LoadScene(0);
    }

    private void OnLoadMode() => Engine.LoadScene("Loading");
}

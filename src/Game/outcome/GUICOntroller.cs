namespace ShatterAlley.Game;

/// <summary>The level controller: outcome panels, pause, navigation and the next-level chain.
/// The same behaviour sits on the level's "Game" object and on the world-space buttons of the
/// outcome panels, where a press does what the object's name says ("menu", "next", "restart").</summary>
public class GUICOntroller : Behaviour
{
    /// <summary>The HUD's pause button.</summary>
    public UIButton? PauseButton;
    /// <summary>The pause panel, with an animator that has the triggers "pause" and "resume".</summary>
    public SceneObject? PausePanel;
    /// <summary>Shown 1.5 s after the level is won.</summary>
    public SceneObject? CompletePanel;
    /// <summary>Shown 1.5 s after the level is lost.</summary>
    public SceneObject? GameOverPanel;
    /// <summary>The current level is lost.</summary>
    public static bool GameOver;
    /// <summary>The current level is won.</summary>
    public static bool LevelComplete;
    /// <summary>Set in the scene; nothing reads it.</summary>
    public SceneObject? CompletePanelScript;
    /// <summary>The level score that the results panel shows and counts up.</summary>
    public static int Score;
    private float Completetimer;
    private bool completeOnce;
    /// <summary>Full-screen fade with the trigger "fade".</summary>
    public Animator? FadeIn;
    public AudioClip? PauseChainSound;
    public AudioSource? MainAudioSource;
    public AudioClip[]? WinSounds;
    public AudioClip[]? LoseSounds;

    public override void OnFirstActivation()
    {
        Completetimer = 1.5f;
        LevelComplete = false;
        GameOver = false;
        if (Object.Name.Contains("Game", StringComparison.Ordinal)) Score = 0;
        completeOnce = false;
    }

    public override void FrameTick()
    {
        if (LevelComplete && CompletePanel != null)
        {
            if (Completetimer > 0) Completetimer -= Time.DeltaTime;
            // at or below zero: a countdown that lands exactly on 0 must still end; a pause pressed in this
            // very frame holds the panel back until play resumes (a panel over a stopped clock never leaves)
            if (Completetimer <= 0 && !completeOnce && Time.Scale > 0)
            {
                PausePanel?.SetActive(false);
                CompletePanel.SetActive(true);
                PlayOutcome(WinSounds);
                Score = GameManager.CompleteScore * 50;
                completeOnce = true;
                LockPause();
            }
        }

        if (GameOver && Completetimer > 0) Completetimer -= Time.DeltaTime;
        if (GameOver && Completetimer <= 0 && !completeOnce && GameOverPanel != null && Time.Scale > 0)
        {
            GameOverPanel.SetActive(true);
            PausePanel?.SetActive(false);
            PlayOutcome(LoseSounds);
            completeOnce = true;
            LockPause();
        }

        PauseKey();
    }

    private void PlayOutcome(AudioClip[]? clips)
    {
        var i = Engine.Random.Range(0, 2);
        if (MainAudioSource == null) return;
        MainAudioSource.Clip = clips != null && i < clips.Length ? clips[i] : null;
        MainAudioSource.Play();
        MainAudioSource.Loop = false;
    }

    // No pausing over an outcome panel: its world-space buttons leave the time scale alone.
    private void LockPause()
    {
        if (PauseButton != null) PauseButton.Interactable = false;
    }

    // Escape or P pauses and resumes, on the level's own controller. Once the level is decided no new
    // pause starts, but a pause made during the countdown to the outcome panel can still be left.
    private void PauseKey()
    {
        if (!Input.GetKeyDown("Escape") && !Input.GetKeyDown("P")) return;
        if (!Object.Name.Contains("Game", StringComparison.Ordinal)) return;
        // the keys belong to the settings panel while it is open over the pause panel
        if (SettingsPanel.TakesKeys(Engine)) return;
        if ((completeOnce || LevelComplete || GameOver) && Time.Scale != 0) return;
        // the level is being left (Menu or Restart pressed in this frame): a pause now would carry a
        // stopped clock into the next scene
        if (Engine.SceneLoadPending) return;
        // the keys stand in for the button: nothing while the button is not on screen
        if (PauseButton != null && !PauseButton.IsActiveAndEnabled) return;
        if (Time.Scale == 0) OnResume();
        else OnPause();
    }

    public void OnPause()
    {
        Time.Scale = 0;
        MainAudioSource?.PlayOneShot(PauseChainSound);
        PausePanel?.GetComponent<Animator>()?.SetTrigger("pause");
        if (PauseButton != null) PauseButton.Interactable = false;
    }

    public void OnResume()
    {
        Time.Scale = 1;
        PausePanel?.GetComponent<Animator>()?.SetTrigger("resume");
        MainAudioSource?.PlayOneShot(PauseChainSound);
        if (PauseButton != null) PauseButton.Interactable = true;
    }

    public void OnMenu()
    {
        Time.Scale = 1;
        Loading.LevelName = "MainMenu";
        Engine.LoadScene("Loading");
    }

    public void OnRestart()
    {
        Time.Scale = 1;
        Engine.LoadScene(Engine.CurrentSceneIndex);
    }

    public override void OnPointerPress()
    {
        var name = Object.Name;
        if (name.Contains("menu", StringComparison.Ordinal))
        {
            Loading.LevelName = "MainMenu";
            Engine.LoadScene("Loading");
        }
        if (name.Contains("next", StringComparison.Ordinal))
        {
            FadeIn?.SetTrigger("fade");
            Invoke(nameof(LoadLevel), 2);
        }
        if (name.Contains("restart", StringComparison.Ordinal))
            Engine.LoadScene(Engine.CurrentSceneIndex);
    }

    /// <summary>The next-level chain: opens the following level and unlocks it.</summary>
    public void LoadLevel()
    {
        var n = LevelSelection.LeveNo;
        if (n < 1 || n >= LevelNumbers.ChainLevels)
        {
            // no level follows (the last one, or a level not opened from the selection): the fade ends in
            // the main menu, not on a black screen
            Loading.LevelName = "MainMenu";
            Engine.LoadScene("Loading");
            return;
        }
        Engine.LoadScene(LevelNumbers.ChainScene(n + 1));
        LevelSelection.LeveNo = n + 1;
        Engine.Prefs.SetInt(GameState.UnlockKey(n + 1), 1);
    }
}

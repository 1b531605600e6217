namespace ShatterAlley.Game;

/// <summary>Runs the game at the player's frame-rate cap and vertical sync: by default 60 frames a
/// second without vertical sync.</summary>
public class FrameRateCap : Behaviour
{
    public override void OnFirstActivation() => Engine.Services.App.ApplyFrameRate(Engine.Settings);

    /// <summary>After a quality change: above 30 frames a second, apply the current level again in full.</summary>
    public void OnQualityChange()
    {
        var app = Engine.Services.App;
        if (app.TargetFrameRate > 30) app.SetQualityLevel(app.QualityLevel, true);
    }
}

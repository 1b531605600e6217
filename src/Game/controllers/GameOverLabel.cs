namespace ShatterAlley.Game;

/// <summary>Shows its label while the level is lost, for ranges that have no level controller.</summary>
public class GameOverLabel : Behaviour
{
    public SceneObject? label;

    public override void FrameTick()
    {
        if (label.Exists()) label!.SetActive(GUICOntroller.GameOver);
    }
}

namespace ShatterAlley.Game;

/// <summary>Sits on the bottle container: the level is won once the container is empty.</summary>
public class LevelComplete : Behaviour
{
    public override void FrameTick()
    {
        if (Object.Transform.ChildCount == 0) GUICOntroller.LevelComplete = true;
    }
}

namespace ShatterAlley.Game;

/// <summary>The Escape key presses the screen's back button.</summary>
public class BackKey : Behaviour
{
    public UIButton? button;

    public override void FrameTick()
    {
        if (Input.GetKeyDown("Escape") && button.Exists()) button!.Click();
    }
}

namespace ShatterAlley.Game;

/// <summary>Keeps its object turned the same way as the main camera, so it always shows the camera its face.</summary>
public class BillBoard : Behaviour
{
    public override void FrameTick() => Transform.Rotation = Engine.MainCamera!.Transform.Rotation;
}

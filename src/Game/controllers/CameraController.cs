namespace ShatterAlley.Game;

/// <summary>Keeps its object (a camera) at a fixed offset from a followed object.</summary>
public class CameraController : Behaviour
{
    public SceneObject? player;
    private Vector3 offset;

    public override void OnFirstActivation() => offset = Transform.Position - player!.Transform.Position;

    public override void LateFrameTick()
    {
        if (player.Exists()) Transform.Position = player!.Transform.Position + offset;
    }
}

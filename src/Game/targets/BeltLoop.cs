namespace ShatterAlley.Game;

/// <summary>Brings a belt's load back to the start once it has ridden off the far end, as a looping
/// conveyor does, so a missed group comes round again.</summary>
public class BeltLoop : Behaviour
{
    public SceneObject? Load;
    /// <summary>Length of the belt's run.</summary>
    public float Length = 6;
    /// <summary>How far past the end the load goes before it comes round.</summary>
    public float Margin = 0.6f;

    public override void PhysicsStep()
    {
        if (!Load.Exists()) return;
        var t = Load!.Transform;
        var along = t.Forward;
        var half = Length / 2 + Margin;
        var d = Vector3.Dot(t.Position - Transform.Position, along);
        if (d > half) t.Position -= along * (2 * half);
    }
}

namespace ShatterAlley.Game;

/// <summary>Runs a conveyor belt: scrolls its two runs, turns its wheels and carries its load a step forward
/// in every physics step.</summary>
public class ConvayerBelt : Behaviour
{
    public SceneObject? TopBelt;
    public SceneObject? BottomBelt;
    public SceneObject? wheel1;
    public SceneObject? wheel2;
    public SceneObject? wheel3;
    public SceneObject? wheel4;
    /// <summary>The load carried along the belt (its local Z points along the belt).</summary>
    public SceneObject? Bottle;
    /// <summary>Texture widths per second of game time.</summary>
    private float scrollSpeed = 0.1f;

    public override void PhysicsStep()
    {
        var t = Time.Now;
        TopBelt!.GetComponent<MeshRenderer>()!.Material!.SetTextureOffset("_MainTex", new Vector2(t * scrollSpeed, 0));
        BottomBelt!.GetComponent<MeshRenderer>()!.Material!.SetTextureOffset("_MainTex", new Vector2(-t * scrollSpeed, 0));
        var turn = new Vector3(0, 0, -3);
        wheel1!.Transform.Rotate(turn);
        wheel2!.Transform.Rotate(turn);
        wheel3!.Transform.Rotate(turn);
        wheel4!.Transform.Rotate(turn);
        Bottle!.Transform.Translate(new Vector3(0, 0, 0.09f));
    }
}

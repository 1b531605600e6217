namespace ShatterAlley.Game;

/// <summary>A group of bottles standing still until one of them breaks; then the others are handed
/// to physics under a fresh "Remaining Bottle" root and the group itself goes away.</summary>
public class BottlePhysics : Behaviour
{
    /// <summary>A bottle of this group has broken.</summary>
    public bool applyPhysics;
    /// <summary>A middle group keeps its bottles and vanishes with them.</summary>
    public bool Middle;

    public override void OnFirstActivation() => applyPhysics = false;

    public override void FrameTick()
    {
        if (!applyPhysics || Name.Contains("Remaining", StringComparison.Ordinal)) return;

        var remaining = Engine.CreateObject("Remaining Bottle");

        // every bottle but the last one falls free
        for (var i = 0; i < Transform.ChildCount - 1; i++)
        {
            var body = Transform.GetChild(i).Object.GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = false;
        }

        if (!Middle)
        {
            while (Transform.ChildCount > 0) Transform.GetChild(0).SetParent(remaining.Transform);
            var own = Object.GetComponent<RigidBody>();
            if (own != null) own.DetectCollisions = false;
        }

        Destroy(Object);
    }
}

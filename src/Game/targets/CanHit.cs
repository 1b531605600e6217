namespace ShatterAlley.Game;

/// <summary>A can that a ball hits is swapped for a dented copy and lets its score popup go.</summary>
public class CanHit : Behaviour
{
    /// <summary>The dented can cloned in place of this one.</summary>
    public Template? DamageCan;
    /// <summary>The can's score popup, inactive until the hit.</summary>
    public SceneObject? score;
    private bool onceInstantiate;

    public override void OnFirstActivation() => onceInstantiate = false;

    public override void OnContactBegin(Contact contact)
    {
        if (contact.Other.Tag != "Player") return;
        var t = Transform;
        if (t.ChildCount == 0)
        {
            // a can of a stack: the stack stops reacting (a lone can without a stack has nothing to switch off)
            if (t.Parent?.Object.GetComponent<CanHit>() is { } stack) stack.Enabled = false;
        }
        else
        {
            foreach (var child in t.Children)
                if (child.Object.GetComponent<CanHit>() is { } hit) hit.Enabled = false;
        }
        Engine.Log.Write("i am in Can" + Object.Name);
        if (!onceInstantiate)
        {
            Clone(DamageCan!, t.Position, System.Numerics.Quaternion.Identity);
            onceInstantiate = true;
        }
        score!.SetActive(true);
        score.Transform.SetParent(null);
        Destroy(Object);
    }
}

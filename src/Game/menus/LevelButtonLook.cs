namespace ShatterAlley.Game;

/// <summary>Makes the level buttons readable at a glance: a locked level is dimmed all over, and an open one
/// shows three star slots, the ones not earned drawn empty. It follows the lock and star children the
/// level selection sets, so it never decides by itself what is open.</summary>
public class LevelButtonLook : Behaviour
{
    /// <summary>Child index of the dimming cover; the empty star slots follow it.</summary>
    public const int DimChild = 5;

    /// <summary>The level buttons in level order.</summary>
    public SceneObject?[] buttons = [];

    public override void LateFrameTick()
    {
        foreach (var b in buttons)
        {
            if (!b.Exists()) continue;
            Apply(b!.Transform);
        }
    }

    /// <summary>Dims a button whose lock shows; on an open one, shows slot k wherever star k is not lit.</summary>
    internal static void Apply(Transform button)
    {
        var locked = button.GetChild(1).Object.ActiveSelf;
        button.GetChild(DimChild).Object.SetActive(locked);
        for (var k = 0; k < 3; k++)
        {
            var lit = button.GetChild(2 + k).Object.ActiveSelf;
            button.GetChild(DimChild + 1 + k).Object.SetActive(!locked && !lit);
        }
    }
}

namespace ShatterAlley.Game;

/// <summary>Shows the number of star icons set on it: children 2, 3 and 4 are the stars.</summary>
public class StarsController : Behaviour
{
    public int starCount;

    public override void OnFirstActivation() => ShowStars(Transform, starCount);

    /// <summary>Switches on the first v star icons (children 2 to 4) for v of 1 to 3; any other value shows none.
    /// It never hides an icon.</summary>
    internal static void ShowStars(Transform holder, int v)
    {
        if (v is < 1 or > 3) return;
        for (var i = 0; i < v; i++) holder.GetChild(2 + i).Object.SetActive(true);
    }
}

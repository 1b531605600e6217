namespace ShatterAlley.Game;

/// <summary>Flashes a few random drops on the screen for half a second, then switches itself off.</summary>
public class SplashVisible : Behaviour
{
    /// <summary>Container whose children are the drops, each with an image and an animator.</summary>
    public SceneObject? SplashEffect;

    public override void OnActivation() => StartSequence(ShowSplash());

    public IEnumerator ShowSplash()
    {
        yield return Wait.Seconds(0.5f);
        var drops = SplashEffect!.Transform;
        var count = Engine.Random.Range(2, 5);
        for (var i = 0; i < count; i++)
        {
            // the same drop may come up twice, so fewer drops may show than were drawn
            var pick = Engine.Random.Range(0, drops.ChildCount - 1);
            drops.GetChild(pick).Object.GetComponent<UIImage>()!.Enabled = true;
            drops.GetChild(i).Object.GetComponent<Animator>()!.Enabled = true;
        }
        yield return Wait.Seconds(0.5f);
        turnOffEffect();
        Enabled = false;
    }

    /// <summary>Hides every drop; their animators stay on.</summary>
    public void turnOffEffect()
    {
        foreach (var drop in SplashEffect!.Transform.Children)
            drop.Object.GetComponent<UIImage>()!.Enabled = false;
    }
}

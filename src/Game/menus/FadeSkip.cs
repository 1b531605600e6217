namespace ShatterAlley.Game;

/// <summary>Shortens the wait behind a full-screen fade: once the fade has gone fully black, a press opens
/// what was going to open anyway, at once. The same scene opens and the same records are stored; only the
/// rest of the fixed wait is skipped.</summary>
public class FadeSkip : Behaviour
{
    /// <summary>The delayed calls that end the wait (they load the next scene).</summary>
    public string[] calls = [];

    public override void FrameTick()
    {
        if (!Input.GetButtonDown("Fire1")) return;
        var rect = GetComponent<UIRect>();
        var animator = GetComponent<Animator>();
        if (rect == null || rect.Alpha < 1 || (animator != null && animator.IsPlaying)) return;
        foreach (var call in calls) Engine.Sequences.Hurry(call);
    }
}

namespace ShatterAlley.Game;

/// <summary>The first-throw lesson of level 1: a drawn hand presses a ball, slides it along the lane and
/// flicks it up, over and over, and a line of text says the same. It goes at the first throw and never
/// shows again once a throw has been made (the "lessonSeen" setting).</summary>
public class FirstThrowLesson : Behaviour
{
    public const string Text = "Press a ball, slide it along the lane, then flick it up at the bottles";
    /// <summary>Seconds of one round of the hand's moves.</summary>
    public const float Round = 3.2f;

    /// <summary>The hand (its finger tip at the pivot) and the line of text.</summary>
    public SceneObject? hand;
    public SceneObject? caption;
    /// <summary>The balls in hand at the start.</summary>
    public SceneObject?[] balls = [];
    /// <summary>The canvas the hand is placed on, for its scale.</summary>
    public UICanvas? canvas;

    private float _t;

    public bool Showing => !Engine.Settings.LessonSeen && Object.ActiveInHierarchy && hand.Exists() && hand!.ActiveSelf;

    public override void OnFirstActivation()
    {
        if (Engine.Settings.LessonSeen) Object.SetActive(false);
    }

    public override void FrameTick()
    {
        var gm = GameManager.instance;
        if (Engine.Settings.LessonSeen || !gm.Exists())
        {
            Object.SetActive(false);
            return;
        }
        if (gm!.shootedBall > 0)
        {
            // stored with the settings, so the progress file keeps only its records
            Engine.Settings.LessonSeen = true;
            Object.SetActive(false);
            return;
        }
        // while the player holds a ball the hand steps aside and starts over afterwards
        if (Input.GetMouseButton(0))
        {
            _t = 0;
            if (hand.Exists() && hand!.GetComponent<UIRect>() is { } rect) rect.Alpha = 0;
            return;
        }
        _t = (_t + Time.UnscaledDeltaTime) % Round;
        Animate(gm);
    }

    /// <summary>Moves the hand through press, slide and flick over the ball nearest the lane's middle.</summary>
    private void Animate(GameManager gm)
    {
        if (!hand.Exists() || hand!.GetComponent<UIRect>() is not { } rect || Engine.MainCamera is not { } cam) return;
        var scale = canvas?.ScaleFactor ?? 1f;
        var ball = BallToShow(gm, cam);
        var lift = GameManager.ThrowLine(Engine.Screen) + 160;
        Vector2 from = ball - new Vector2(0, 110), slide = ball + new Vector2(80, 0), flick = new(ball.X + 50, lift);
        Vector2 at;
        float size = 1, alpha = 1;
        if (_t < 0.5f) { at = Vector2.Lerp(from, ball, Ease(_t / 0.5f)); alpha = _t / 0.5f; }
        else if (_t < 0.8f) { at = ball; size = 0.85f; }
        else if (_t < 1.7f) { at = Vector2.Lerp(ball, slide, Ease((_t - 0.8f) / 0.9f)); size = 0.85f; }
        else if (_t < 2.1f) { var k = (_t - 1.7f) / 0.4f; at = Vector2.Lerp(slide, flick, k * k); size = 0.85f + 0.15f * k; }
        else { at = flick; alpha = Math.Clamp(1 - (_t - 2.1f) / 0.6f, 0, 1); }
        rect.Position = at / scale;
        rect.Scale = new Vector2(size);
        rect.Alpha = alpha;
    }

    private static float Ease(float k) => k * k * (3 - 2 * k);

    /// <summary>Screen position of the resting ball nearest the middle, or the lane's middle.</summary>
    private Vector2 BallToShow(GameManager gm, Camera cam)
    {
        var best = new Vector2(Engine.Screen.Width / 2f, GameManager.ThrowLine(Engine.Screen) * 0.75f);
        var bestD = float.MaxValue;
        foreach (var o in balls)
        {
            if (!o.Exists() || !o!.ActiveInHierarchy || o.GetComponent<Rotattion>() is not { Enabled: true }) continue;
            var s = cam.WorldToScreenPoint(o.Transform.Position);
            var d = MathF.Abs(s.X - Engine.Screen.Width / 2f);
            if (d < bestD) { bestD = d; best = new Vector2(s.X, s.Y); }
        }
        return best;
    }
}

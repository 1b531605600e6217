namespace ShatterAlley.Game.Scenes;

/// <summary>The first-throw lesson on level 1's game HUD (shown once the level has started): the hand and
/// its line of text.</summary>
public static class LessonBuilder
{
    public static FirstThrowLesson? Build(PlayLevelFrame f)
    {
        if (f.LevelNumber != 1 || f.Engine.Settings.LessonSeen) return null;
        var e = f.Engine;
        var root = e.CreateObject("Lesson", f.GameHud);
        root.AddComponent<UIRect>(r => r.Stretch());
        var back = Props.Ui(e, "Caption", root, new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(470, 92));
        back.AddComponent<UIImage>(i => { i.Color = new Color(0.05f, 0.08f, 0.15f, 0.7f); i.CornerRadius = 22; });
        Props.Label(e, "Text", back, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 84), FirstThrowLesson.Text, 27);
        var hand = Props.Ui(e, "Hand", root, Vector2.Zero, new Vector2(-200, -200), new Vector2(110, 110));
        // the finger tip is the point that moves
        hand.GetComponent<UIRect>()!.Pivot = new Vector2(54f / 128, 1 - 8f / 128);
        hand.AddComponent<UIImage>(i => i.Sprite = Sprites.Hand);
        return root.AddComponent<FirstThrowLesson>(l =>
        {
            l.hand = hand;
            l.caption = back;
            l.balls = f.Balls;
            l.canvas = f.Hud.GetComponent<UICanvas>();
        });
    }
}

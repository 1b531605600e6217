namespace ShatterAlley.Game.Scenes;

/// <summary>What every mode's scene adds to its range: the goal, the score and count in the top-left corner,
/// the hint at the start, and the level controller with its pause button, pause panel and end panels.</summary>
internal static class ModeFrame
{
    /// <summary>Adds the goal <typeparamref name="T"/> of the mode held by <paramref name="scene"/>.</summary>
    public static T Add<T>(Engine e, SceneObject camera, string scene, string hint, Action<T>? setup = null) where T : ModeGoal, new()
    {
        var info = GameModes.Find(scene) ?? throw new ArgumentException($"'{scene}' is not a mode", nameof(scene));
        var hud = e.CreateObject("Mode HUD");
        hud.AddComponent<UICanvas>();
        hud.AddComponent<UIRect>(r => r.Stretch());
        var score = Corner(e, hud, "Score", -34, 38);
        var count = Corner(e, hud, "Count", -80, 30);

        var hintObj = e.CreateObject("Hint", hud);
        hintObj.AddComponent<UIRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
            r.Pivot = new Vector2(0.5f, 0);
            r.Position = new Vector2(0, 24);
            r.Size = new Vector2(500, 96);
        });
        hintObj.AddComponent<UIImage>(i => { i.Color = new Color(0.06f, 0.09f, 0.18f, 0.72f); i.CornerRadius = 20; });
        var text = e.CreateObject("Hint Text", hintObj);
        text.AddComponent<UIRect>(r => { r.Stretch(); r.Size = new Vector2(-24, -12); });
        text.AddComponent<UIText>(t => { t.Text = hint; t.FontSize = 26; });

        var goalObj = e.CreateObject("Mode Goal");
        var goal = goalObj.AddComponent<T>(g =>
        {
            g.Info = info;
            g.ScoreLabel = score;
            g.CountLabel = count;
            g.Hint = hintObj;
            setup?.Invoke(g);
        });
        OutcomePanels.Build(e, camera.GetComponent<Camera>()!, hud: hud, goal: goal);
        return goal;
    }

    /// <summary>A left-aligned label in the top-left corner, clear of the pause button on the right.</summary>
    private static UIText Corner(Engine e, SceneObject hud, string name, float y, float size)
    {
        var o = e.CreateObject(name, hud);
        o.AddComponent<UIRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 0.5f);
            r.Position = new Vector2(22, y);
            r.Size = new Vector2(380, size * 1.4f);
        });
        return o.AddComponent<UIText>(t => { t.FontSize = size; t.Align = TextAlign.Left; });
    }
}

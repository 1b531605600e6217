namespace ShatterAlley.Game.Scenes;

/// <summary>The scene catalogue: the menus first, then the 51 play levels, then scenes for
/// looking at things and the four modes, and last the modes screen. New scenes go at the end, so the
/// indices of the others stay as they are.</summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";
    public const string Levels = "Levels";
    public const string Loading = "Loading";

    public static SceneCatalog Create()
    {
        var c = new SceneCatalog();
        c.Add(MainMenu, MainMenuScene.Build);
        c.Add(Levels, LevelsScene.Build);
        c.Add(Loading, LoadingScene.Build);
        foreach (var name in LevelNumbers.PlayScenes()) c.Add(name, PlayLevel.Builder(name));
        c.Add(ShowcaseScene.Name, ShowcaseScene.Build);
        foreach (var extra in new[] { "SwipeRange", "SideRange", "KickRange", "Sandbox" })
            c.Add(extra, ControllerScenes.Find(extra) ?? Placeholder.Build(extra));
        c.Add(Modes.GameModes.ScreenScene, ModesScene.Build);
        return c;
    }
}

/// <summary>A scene that only shows its own name, for scenes whose content is not built yet.</summary>
internal static class Placeholder
{
    public static Action<Engine> Build(string name) => engine =>
    {
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var canvasObj = engine.CreateObject("Canvas");
        canvasObj.AddComponent<UICanvas>();
        canvasObj.AddComponent<UIRect>(r => r.Stretch());
        var label = engine.CreateObject("Title", canvasObj);
        label.AddComponent<UIRect>(r => { r.Size = new System.Numerics.Vector2(500, 80); });
        label.AddComponent<UIText>(t => { t.Text = name; t.FontSize = 48; });
    };
}

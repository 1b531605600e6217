/*
 * Fills an empty scene with the start screen: camera, light and a 3D table of bottles first, then
 * the canvas with its buttons laid over them. The buttons are made before the components they
 * call, so their handlers capture local variables that Build fills in further down. Build
 * therefore has to reach its end before a click can be handled. After that, control lies with the
 * menu, share, settings and quit components, and nothing here runs again except those small
 * handlers.
 */
namespace ShatterAlley.Game.Scenes;

/// <summary>The start screen: the title over a table of bottles, and the menu's buttons.</summary>
public static class MainMenuScene
{
    public static void Build(Engine engine)
    {
        EffectTemplates.FrameRateCapObject(engine);
        MenuWidgets.Camera(engine, new Vector3(0, 0, -5), Quaternion.Identity,
            Color.FromBytes(0x1B, 0x24, 0x38), Color.FromBytes(0x3A, 0x5A, 0x8C));
        var light = engine.CreateObject("Directional Light");
        light.Transform.Rotation = MathUtil.Euler(45, -30, 0);
        light.AddComponent<Light>();
        BuildTable(engine);

        var canvas = MenuWidgets.Canvas(engine);
        // Needs the canvas from the line before, since the music is attached to that object.
        MusicBox.On(canvas, Music.Menu);
        var menuObj = engine.CreateObject("MainMenu", canvas);
        menuObj.AddComponent<UIRect>(r => r.Stretch());
        MenuWidgets.Label(engine, "Title", menuObj, "ShatterAlley", 0, 340, 520, 110, 76, Color.FromBytes(0xFF, 0xE2, 0x8A));
        MenuWidgets.Label(engine, "Subtitle", menuObj, "Aim. Throw. Shatter.", 0, 270, 480, 40, 28);

        // Still null while the buttons are built. The lambdas capture the variable, not its value,
        // so a click sees the component assigned near the end of Build. Dropping that assignment
        // would compile, because of the "!", and fail on the first click.
        MainMenu? menu = null;
        // Play and, beside it, the modes
        var play = MenuWidgets.Button(engine, "Play", menuObj, "Play", -70, 40, 260, 110, () => menu!.Play(), 56);
        MenuWidgets.Button(engine, "Modes", menuObj, "Modes", 135, 40, 130, 110, () => menu!.Modes());
        MenuWidgets.Button(engine, "RateUs", menuObj, "Rate the game", 0, -90, 320, 76, () => menu!.RateUs(), quiet: true);
        MenuWidgets.Button(engine, "MoreGames", menuObj, "More games", 0, -180, 320, 76, () => menu!.MoreGames(), quiet: true);
        MenuWidgets.Button(engine, "PrivacyPolicy", menuObj, "Privacy policy", 0, -270, 320, 76, () => menu!.PP(), quiet: true);
        Share? share = null;
        var shareButton = MenuWidgets.Button(engine, "Share", menuObj, "Share", -85, -370, 150, 76, () => share!.shareText(), quiet: true);
        // Share sits on the button's own object, so it can only be added once the button exists,
        // after the handler that uses it.
        share = shareButton.Object.AddComponent<Share>();
        SettingsPanel? settings = null;
        // Two separate objects take part: the menu component is told first, then the panel built
        // by SettingsPanelBuilder opens.
        MenuWidgets.Button(engine, "Settings", menuObj, "Settings", 85, -370, 150, 76, () =>
        {
            menu!.settings();
            settings!.Open();
        }, quiet: true);
        AddPlayIcon(engine, play.Object);
        QuitPrompt? quit = null;
        MenuWidgets.Button(engine, "Quit", menuObj, "Quit", 200, 440, 110, 56, () => quit!.Ask(), 28, quiet: true);

        var fade = MenuWidgets.Fade(engine, canvas);
        // The panel is built while quit is still null, so Yes and No are passed as lambdas that
        // read quit when clicked. Passing quit.Yes directly would fail here.
        quit = menuObj.AddComponent<QuitPrompt>(q => q.panel = QuitPanel(engine, canvas, () => quit!.Yes(), () => quit!.No()));
        menu = menuObj.AddComponent<MainMenu>(m => m.fadePanel = fade);
        // The settings key is refused while the quit question is showing, so the two panels don't
        // open over each other.
        settings = SettingsPanelBuilder.Build(engine, openByKey: () => quit == null || !quit.Showing);
    }

    /// <summary>The "Quit the game?" question over a dimmed menu, with Yes and No; hidden at first.</summary>
    private static SceneObject QuitPanel(Engine engine, SceneObject canvas, Action yes, Action no)
    {
        var panel = engine.CreateObject("QuitPanel", canvas);
        panel.AddComponent<UIRect>(r => r.Stretch());
        // Covers the whole canvas and blocks the pointer, so the menu buttons underneath can't be
        // pressed while the question is up.
        panel.AddComponent<UIImage>(i => { i.Color = new Color(0, 0, 0, 0.55f); i.BlocksPointer = true; });
        var box = engine.CreateObject("Box", panel);
        MenuWidgets.Rect(box, 0, 0, 420, 260);
        box.AddComponent<UIImage>(i =>
        {
            i.Color = Color.FromBytes(0x1E, 0x2A, 0x55); i.TopColor = Color.FromBytes(0x33, 0x45, 0x85);
            i.CornerRadius = 28; i.BlocksPointer = true;
        });
        MenuWidgets.Label(engine, "Question", box, QuitPrompt.Question, 0, 55, 380, 70, 40);
        MenuWidgets.Button(engine, "Yes", box, "Yes", -95, -55, 160, 84, yes, 36);
        MenuWidgets.Button(engine, "No", box, "No", 95, -55, 160, 84, no, 36, quiet: true);
        // Hidden last, once its contents are complete; QuitPrompt holds the returned panel.
        panel.SetActive(false);
        return panel;
    }

    private static void AddPlayIcon(Engine engine, SceneObject play)
    {
        // Added after the button's label, which has to stay child 0. The offset counts from the
        // button's centre, not the screen's.
        var icon = engine.CreateObject("PlayIcon", play);
        MenuWidgets.Rect(icon, -110, 0, 56, 56);
        icon.AddComponent<UIImage>(i => i.Sprite = Sprites.Play);
    }

    /// <summary>A wooden table with a few bottles standing on it, behind the title.</summary>
    private static void BuildTable(Engine engine)
    {
        var wood = new Material("table_wood", Color.White, Textures.Wood);
        var table = engine.CreateObject("Table");
        table.Transform.Position = new Vector3(0, 0.6f, 0);
        var top = engine.CreateObject("Top", table);
        // The scale is on this child rather than on the table, so legs and bottles keep their own
        // proportions.
        top.Transform.LocalScale = new Vector3(2.6f, 0.12f, 1.0f);
        top.AddComponent<MeshRenderer>(m => { m.Mesh = Meshes.Box(); m.Material = wood; });
        foreach (var (x, z, name) in new[] { (-1.15f, -0.38f, "LegFL"), (1.15f, -0.38f, "LegFR"), (-1.15f, 0.38f, "LegBL"), (1.15f, 0.38f, "LegBR") })
        {
            var leg = engine.CreateObject(name, table);
            // With a unit box, a leg 2.3 high centred at -1.2 reaches up to -0.05, just inside the
            // top's underside at -0.06, so no gap shows.
            leg.Transform.LocalPosition = new Vector3(x, -1.2f, z);
            leg.Transform.LocalScale = new Vector3(0.12f, 2.3f, 0.12f);
            leg.AddComponent<MeshRenderer>(m => { m.Mesh = Meshes.Box(); m.Material = wood; });
        }

        var bottles = new (Func<MeshData> Mesh, Color Glass, TextureData Label, float X)[]
        {
            (Meshes.WineBottle, Color.FromBytes(0x2E, 0x6B, 0x3A), Textures.Label1, -1.0f),
            (Meshes.BeerBottle, Color.FromBytes(0x8A, 0x4B, 0x1C), Textures.Label2, -0.48f),
            (Meshes.SodaBottle, Color.FromBytes(0x5F, 0xA8, 0xC8), Textures.Label3, 0.02f),
            (Meshes.FlaskBottle, Color.FromBytes(0x7A, 0x2E, 0x6B), Textures.Label4, 0.5f),
            (Meshes.Jar, Color.FromBytes(0xC8, 0xD8, 0xD0), Textures.Label5, 0.98f),
        };
        for (var i = 0; i < bottles.Length; i++)
        {
            var b = bottles[i];
            var bottle = engine.CreateObject("Bottle" + (i + 1), table);
            // Half the top's 0.12 thickness, which puts the bottle's origin on the table's
            // surface.
            bottle.Transform.LocalPosition = new Vector3(b.X, 0.06f, 0);
            bottle.AddComponent<MeshRenderer>(m =>
            {
                m.Mesh = b.Mesh();
                // The lambda reads the loop's shared i, so the names menu_bottle_1 to
                // menu_bottle_5 depend on it running during AddComponent, not later.
                m.Material = new Material("menu_bottle_" + (i + 1), b.Glass, b.Label) { Shininess = 0.8f };
            });
        }
    }
}

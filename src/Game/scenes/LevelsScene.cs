namespace ShatterAlley.Game.Scenes;

/// <summary>The level selection: fifty level buttons in five columns and ten rows, a back button and the fade.</summary>
public static class LevelsScene
{
    public const int Columns = 5;
    public const int Levels = LevelNumbers.SelectionLevels;
    public const float ColumnPitch = 100;
    public const float RowPitch = 78;
    public const float ButtonWidth = 88;
    public const float ButtonHeight = 70;
    /// <summary>Centre of the first row, from the screen's centre, in reference pixels.</summary>
    public const float FirstRowY = 311;
    /// <summary>How the results panel gives its stars, said where they are collected.</summary>
    public const string StarsHint = "1 star for a win, 2 for a win within a minute without a reserve ball, 3 within 11 seconds without one";
    /// <summary>Laid over a locked button: the colour goes grey and dark, the lock still shows through.</summary>
    private static readonly Color LockedCover = new(0.12f, 0.14f, 0.2f, 0.62f);

    public static void Build(Engine engine)
    {
        EffectTemplates.FrameRateCapObject(engine);
        MenuWidgets.Camera(engine, new Vector3(0, 0, -10), Quaternion.Identity,
            Color.FromBytes(0x16, 0x2A, 0x3F), Color.FromBytes(0x2D, 0x5B, 0x7E));
        var canvas = MenuWidgets.Canvas(engine);
        MusicBox.On(canvas, Music.Menu);
        var screen = engine.CreateObject("LevelSelection", canvas);
        screen.AddComponent<UIRect>(r => r.Stretch());
        MenuWidgets.Label(engine, "Header", screen, "Select level", 40, 420, 400, 70, 48);

        LevelSelection? selection = null;
        var back = MenuWidgets.Button(engine, "Back", screen, "Back", -205, 420, 110, 64, () => selection!.OnBack(), 30, quiet: true);

        var grid = engine.CreateObject("Grid", screen);
        grid.AddComponent<UIRect>(r => r.Stretch());
        var buttons = new SceneObject?[Levels];
        for (var n = 1; n <= Levels; n++)
        {
            var level = n;
            var column = (n - 1) % Columns;
            var row = (n - 1) / Columns;
            var x = (column - (Columns - 1) / 2f) * ColumnPitch;
            var y = FirstRowY - row * RowPitch;
            buttons[n - 1] = LevelButton(engine, grid, n, x, y, () => selection!.OnLevelButton(level));
        }

        MenuWidgets.Label(engine, "StarsHint", screen, StarsHint, 0, -453, 520, 46, 18, Color.FromBytes(0xD8, 0xE4, 0xF0));

        var fade = MenuWidgets.Fade(engine, canvas);
        selection = screen.AddComponent<LevelSelection>(s => { s.fadeInOut = fade; s.LevelsButtons = buttons; });
        grid.AddComponent<LevelButtonLook>(l => l.buttons = buttons);
        screen.AddComponent<BackKey>(k => k.button = back);
    }

    /// <summary>Button of level n: child 0 its number, child 1 the lock (shown from level 2 on), children 2 to 4 the stars (hidden);
    /// then the look: child 5 a cover that dims a locked button, children 6 to 8 the empty star slots.</summary>
    private static SceneObject LevelButton(Engine engine, SceneObject parent, int n, float x, float y, Action onClick)
    {
        var button = MenuWidgets.Button(engine, "LevelButton" + n, parent, n.ToString(System.Globalization.CultureInfo.InvariantCulture),
            x, y, ButtonWidth, ButtonHeight, onClick, 30);
        var o = button.Object;
        // the number sits in the upper part, over the lock or the stars
        var number = o.Transform.GetChild(0).Object.GetComponent<UIRect>()!;
        number.Position = new Vector2(0, 12);
        number.Size = new Vector2(0, -24);

        var lockIcon = engine.CreateObject("Lock", o);
        MenuWidgets.Rect(lockIcon, 0, -18, 28, 28);
        lockIcon.AddComponent<UIImage>(i => i.Sprite = Sprites.Lock);
        lockIcon.SetActive(n >= 2);
        for (var s = 1; s <= 3; s++)
        {
            var star = engine.CreateObject("Star" + s, o);
            MenuWidgets.Rect(star, (s - 2) * 24, -20, 22, 22);
            star.AddComponent<UIImage>(i => i.Sprite = Sprites.Star);
            star.SetActive(false);
        }

        var dim = engine.CreateObject("Dim", o);
        dim.AddComponent<UIRect>(r => r.Stretch());
        dim.AddComponent<UIImage>(i => { i.Color = LockedCover; i.CornerRadius = Math.Min(ButtonWidth, ButtonHeight) * 0.25f; });
        dim.SetActive(n >= 2);
        for (var s = 1; s <= 3; s++)
        {
            var slot = engine.CreateObject("StarSlot" + s, o);
            MenuWidgets.Rect(slot, (s - 2) * 24, -20, 22, 22);
            slot.AddComponent<UIImage>(i => i.Sprite = Sprites.StarEmpty);
            slot.SetActive(n < 2);
        }
        return o;
    }
}

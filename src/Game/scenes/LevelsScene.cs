using System.Numerics;
using ShatterAlley.Game.Content;
using ShatterAlley.Platform;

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

    public static void Build(Engine engine)
    {
        EffectTemplates.FrameRateCapObject(engine);
        MenuWidgets.Camera(engine, new Vector3(0, 0, -10), Quaternion.Identity,
            Color.FromBytes(0x16, 0x2A, 0x3F), Color.FromBytes(0x2D, 0x5B, 0x7E));
        var canvas = MenuWidgets.Canvas(engine);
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

        var fade = MenuWidgets.Fade(engine, canvas);
        selection = screen.AddComponent<LevelSelection>(s => { s.fadeInOut = fade; s.LevelsButtons = buttons; });
        screen.AddComponent<BackKey>(k => k.button = back);
    }

    /// <summary>Button of level n: child 0 its number, child 1 the lock (shown from level 2 on), children 2 to 4 the stars (hidden).</summary>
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
        return o;
    }
}

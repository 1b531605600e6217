/*
 * Builds the mode menu: a camera, a canvas with music, a header, a Back button and one card per
 * entry of GameModes.All, stacked downwards. The buttons are made before the ModeSelection
 * component that answers them, so their click handlers hold the variable and read it only on a
 * press. The best-score labels and the fade are gathered on the way and handed to that component
 * at the end.
 */
namespace ShatterAlley.Game.Scenes;

/// <summary>The modes screen: a header with Back, and a card for each of the four modes.</summary>
public static class ModesScene
{
    public const float CardWidth = 480;
    public const float CardHeight = 150;
    /// <summary>
    /// Centre to centre, so cards 150 high leave 22 between them; four cards sit at 250, 78, -94
    /// and -266.
    /// </summary>
    public const float CardPitch = 172;
    /// <summary>Centre of the first card, from the screen's centre, in reference pixels.</summary>
    public const float FirstCardY = 250;

    public static void Build(Engine engine)
    {
        EffectTemplates.FrameRateCapObject(engine);
        MenuWidgets.Camera(engine, new Vector3(0, 0, -10), Quaternion.Identity,
            Color.FromBytes(0x1E, 0x22, 0x3F), Color.FromBytes(0x3B, 0x4F, 0x86));
        var canvas = MenuWidgets.Canvas(engine);
        MusicBox.On(canvas, Content.Music.Menu);
        var screen = engine.CreateObject("ModeSelection", canvas);
        screen.AddComponent<UIRect>(r => r.Stretch());
        MenuWidgets.Label(engine, "Header", screen, "Modes", 40, 420, 400, 70, 48);

        ModeSelection? selection = null;
        var back = MenuWidgets.Button(engine, "Back", screen, "Back", -205, 420, 110, 64, () => selection!.OnBack(), 30, quiet: true);

        var bests = new UIText?[GameModes.All.Count];
        for (var i = 0; i < GameModes.All.Count; i++)
        {
            var mode = GameModes.All[i];
            // A copy for each turn: a handler that captured i itself would see its final value,
            // Count, when pressed.
            var index = i;
            var y = FirstCardY - i * CardPitch;
            var card = MenuWidgets.Button(engine, "Mode " + mode.Scene, screen, "", 0, y, CardWidth, CardHeight, () => selection!.OnMode(index));
            // the card's own label (child 0) carries the mode's name, in its upper part
            var name = card.Object.Transform.GetChild(0).Object;
            var nameRect = name.GetComponent<UIRect>()!;
            nameRect.Position = new Vector2(0, 40);
            nameRect.Size = new Vector2(0, -100);
            var nameText = name.GetComponent<UIText>()!;
            nameText.Text = mode.Title;
            nameText.FontSize = 38;
            MenuWidgets.Label(engine, "Goal", card.Object, mode.Goal, 0, -8, CardWidth - 30, 34, 22);
            bests[i] = MenuWidgets.Label(engine, "Best", card.Object, "", 0, -46, CardWidth - 30, 32, 24, Color.FromBytes(0xFF, 0xE2, 0x8A))
                .GetComponent<UIText>();
        }

        var fade = MenuWidgets.Fade(engine, canvas);
        selection = screen.AddComponent<ModeSelection>(s => { s.fadeInOut = fade; s.BestLabels = bests; });
        screen.AddComponent<BackKey>(k => k.button = back);
    }
}

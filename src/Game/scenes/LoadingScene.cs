namespace ShatterAlley.Game.Scenes;

/// <summary>The loading screen: a spinning ball icon, "Loading…" and a tip.</summary>
public static class LoadingScene
{
    public const float Speed = -6;
    public const float LoadingTime = 0.75f;

    public static readonly string[] Tips =
    [
        "Tip: a fast flick upwards makes a power shot.",
        "Tip: slide the ball along its lane before you throw.",
        "Tip: a bomb can takes the bottles around it with it.",
        "Tip: balls left over at the end earn a bonus.",
        "Tip: finish quickly for a time bonus and more stars.",
        "Tip: clear two groups with one throw to light up the x2.",
    ];

    public static void Build(Engine engine)
    {
        EffectTemplates.FrameRateCapObject(engine);
        MenuWidgets.Camera(engine, Vector3.Zero, Quaternion.Identity,
            Color.FromBytes(0x10, 0x14, 0x22), Color.FromBytes(0x24, 0x30, 0x4E));
        // the icon stands in front of the camera, facing it, and turns in the screen's plane
        var icon = engine.CreateObject("LoadingIcon");
        icon.Transform.Position = new Vector3(0, 0.35f, 4);
        icon.Transform.LocalScale = new Vector3(0.7f);
        icon.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = Meshes.Quad();
            m.Material = new Material("loading_icon", Color.White, Textures.BallIcon) { Transparent = true, Unlit = true };
        });
        icon.AddComponent<Loading>(l => { l.speed = Speed; l.LoadingTime = LoadingTime; });

        var canvas = MenuWidgets.Canvas(engine);
        MenuWidgets.Label(engine, "LoadingText", canvas, "Loading…", 0, -90, 400, 60, 44);
        // the tip follows the level being opened, so a run looks the same every time
        var tip = Tips[(LevelSelection.LeveNo % Tips.Length + Tips.Length) % Tips.Length];
        MenuWidgets.Label(engine, "Tip", canvas, tip, 0, -330, 500, 80, 24, Color.FromBytes(0xC8, 0xD2, 0xE6));
    }
}

namespace ShatterAlley.Game.Scenes;

/// <summary>The level clock: an analogue face in the world and the minutes and seconds labels in the
/// top-right corner of the HUD, under the pause button.</summary>
public static class ClockBuilder
{
    /// <summary>Builds the clock object (tag "clock") with its face and hands at a world position (or a
    /// position under <paramref name="parent"/>), facing the camera, with the labels on <paramref name="canvas"/>.</summary>
    public static Clock Build(Engine engine, SceneObject canvas, Vector3 position, float radius = 0.5f, Transform? parent = null)
    {
        var (mins, sec) = BuildLabels(engine, canvas);

        var clock = engine.CreateObject("Clock", parent);
        clock.Tag = "clock";
        clock.Transform.LocalPosition = position;
        // The clock's frame is turned half a turn about Y, so its +Z points at the camera (which looks along
        // +Z): a positive turn of a hand about its Z axis then runs clockwise on the dial as the player sees it.
        clock.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        clock.AddComponent<AudioSource>(a => a.Volume = 0.5f);

        var d = radius * 2;
        // dial and rim, turned back to face the camera
        Disc(engine, clock, "Rim", new Vector3(0, 0, -0.02f * d), d * 1.12f, new Material("clock_rim", new Color(0.45f, 0.28f, 0.12f)) { Shininess = 0.6f });
        Disc(engine, clock, "Face", Vector3.Zero, d, new Material("clock_face", Color.White, Textures.ClockFace) { Shininess = 0.2f });
        Marks(engine, clock, radius);

        Hand(engine, clock, "rotation_axis_pointer_hour", radius * 0.52f, radius * 0.95f, 0.012f * d, new Color(0.12f, 0.12f, 0.14f));
        Hand(engine, clock, "rotation_axis_pointer_minutes", radius * 0.8f, radius * 0.7f, 0.018f * d, new Color(0.12f, 0.12f, 0.14f));
        Hand(engine, clock, "rotation_axis_pointer_seconds", radius * 0.88f, radius * 0.35f, 0.024f * d, new Color(0.85f, 0.12f, 0.10f));
        Disc(engine, clock, "Cap", new Vector3(0, 0, 0.03f * d), d * 0.09f, new Material("clock_cap", new Color(0.85f, 0.12f, 0.10f)));

        return clock.AddComponent<Clock>(c =>
        {
            c.clip = Sounds.ClockTick;
            c.mins = mins;
            c.Sec = sec;
        });
    }

    // A disc facing the camera: the clock's frame is half a turn round, so the disc turns back.
    private static void Disc(Engine engine, SceneObject clock, string name, Vector3 at, float diameter, Material material)
    {
        var o = engine.CreateObject(name, clock);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        o.Transform.LocalScale = new Vector3(diameter, diameter, diameter);
        o.AddComponent<MeshRenderer>(m => { m.Mesh = Meshes.ClockFace(); m.Material = material; });
    }

    // Twelve raised hour marks round the dial, the quarters longer.
    private static void Marks(Engine engine, SceneObject clock, float radius)
    {
        var material = new Material("clock_mark", new Color(0.15f, 0.15f, 0.18f));
        for (var i = 0; i < 12; i++)
        {
            var quarter = i % 3 == 0;
            var length = radius * (quarter ? 0.16f : 0.1f);
            var angle = i * 30 * MathUtil.Deg2Rad;
            var r = radius * 0.86f - length / 2;
            var o = engine.CreateObject("Mark " + (i == 0 ? 12 : i), clock);
            // in the clock's frame a positive angle runs clockwise, so hour i sits at -sin on local X
            o.Transform.LocalPosition = new Vector3(-MathF.Sin(angle) * r, MathF.Cos(angle) * r, 0.006f * radius);
            o.Transform.LocalRotation = MathUtil.Euler(0, 0, i * 30);
            o.Transform.LocalScale = new Vector3(radius * (quarter ? 0.05f : 0.03f), length, radius * 0.01f);
            o.AddComponent<MeshRenderer>(m => { m.Mesh = Meshes.Box(); m.Material = material; });
        }
    }

    private static void Hand(Engine engine, SceneObject clock, string name, float length, float widthScale, float lift, Color colour)
    {
        var o = engine.CreateObject(name, clock);
        o.Transform.LocalPosition = new Vector3(0, 0, lift);
        o.Transform.LocalScale = new Vector3(length * widthScale, length, length);
        o.AddComponent<MeshRenderer>(m => { m.Mesh = Meshes.ClockHand(); m.Material = new Material(name, colour) { Shininess = 0.5f }; });
    }

    private static (UIText Mins, UIText Sec) BuildLabels(Engine engine, SceneObject canvas)
    {
        var group = engine.CreateObject("Clock Time", canvas);
        PanelColors.HudChip(group, new Vector2(-14, -100), new Vector2(140, 56));

        UIText Label(string name, string text, float x, float width)
        {
            var o = engine.CreateObject(name, group);
            o.AddComponent<UIRect>(r => { r.Position = new Vector2(x, 0); r.Size = new Vector2(width, 50); });
            return o.AddComponent<UIText>(t => { t.Text = text; t.FontSize = 36; });
        }

        var mins = Label("mins", "00", -34, 56);
        Label("Colon", ":", 0, 16);
        var sec = Label("Sec", "00", 34, 56);
        return (mins, sec);
    }
}

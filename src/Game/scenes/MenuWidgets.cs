namespace ShatterAlley.Game.Scenes;

/// <summary>Pieces the menu screens share: camera, canvas, labels, buttons and the full-screen fade.</summary>
internal static class MenuWidgets
{
    public static readonly Color ButtonColor = Color.FromBytes(0xE0, 0x6A, 0x2A);
    public static readonly Color ButtonTop = Color.FromBytes(0xF5, 0x9A, 0x45);
    public static readonly Color QuietColor = Color.FromBytes(0x2F, 0x4F, 0x7A);
    public static readonly Color QuietTop = Color.FromBytes(0x45, 0x6E, 0xA3);

    public static SceneObject Camera(Engine engine, Vector3 position, Quaternion rotation, Color bottom, Color top)
    {
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = position;
        cam.Transform.Rotation = rotation;
        cam.AddComponent<Camera>(c => { c.BackgroundBottom = bottom; c.BackgroundTop = top; });
        return cam;
    }

    /// <summary>A full-screen canvas on the 540x960 reference, and the source of its click sounds.</summary>
    public static SceneObject Canvas(Engine engine, string name = "Canvas")
    {
        var canvas = engine.CreateObject(name);
        canvas.AddComponent<UICanvas>();
        canvas.AddComponent<UIRect>(r => r.Stretch());
        var source = canvas.AddComponent<AudioSource>();
        engine.UISound = source;
        return canvas;
    }

    /// <summary>An element centred at an offset from its parent's centre, in reference pixels.</summary>
    public static UIRect Rect(SceneObject o, float x, float y, float w, float h) =>
        o.AddComponent<UIRect>(r => { r.Position = new Vector2(x, y); r.Size = new Vector2(w, h); });

    public static SceneObject Label(Engine engine, string name, SceneObject parent, string text, float x, float y, float w, float h, float size,
        Color? color = null)
    {
        var o = engine.CreateObject(name, parent);
        Rect(o, x, y, w, h);
        o.AddComponent<UIText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            if (color is { } c) t.Color = c;
        });
        return o;
    }

    /// <summary>A rounded button with a centred label (child 0) whose click runs the handler.</summary>
    public static UIButton Button(Engine engine, string name, SceneObject parent, string text, float x, float y, float w, float h,
        Action onClick, float fontSize = 34, bool quiet = false)
    {
        var o = engine.CreateObject(name, parent);
        Rect(o, x, y, w, h);
        o.AddComponent<UIImage>(i =>
        {
            i.Color = quiet ? QuietColor : ButtonColor;
            i.TopColor = quiet ? QuietTop : ButtonTop;
            i.CornerRadius = Math.Min(h, w) * 0.25f;
        });
        var button = o.AddComponent<UIButton>(b => b.ClickSound = Sounds.ButtonClick);
        button.AddClick(onClick);
        var label = engine.CreateObject("Label", o);
        label.AddComponent<UIRect>(r => r.Stretch());
        label.AddComponent<UIText>(t => { t.Text = text; t.FontSize = fontSize; });
        return button;
    }

    /// <summary>A black full-screen panel, clear at first, whose "fade" trigger makes it opaque in 0.8 s.
    /// It lets the pointer through; once opaque, a press ends the screen's wait for its delayed load.</summary>
    public static Animator Fade(Engine engine, SceneObject parent)
    {
        var o = engine.CreateObject("Fade", parent);
        o.AddComponent<UIRect>(r => { r.Stretch(); r.Alpha = 0; });
        o.AddComponent<UIImage>(i => i.Color = Color.Black);
        var animator = o.AddComponent<Animator>();
        animator.AddTrigger("fade", new AnimClip("fade", 0.8f, (obj, t) => obj.GetComponent<UIRect>()!.Alpha = t));
        // once black, a press opens the next screen without the rest of the wait
        o.AddComponent<FadeSkip>(f => f.calls = ["OnLoadLevel"]);
        return animator;
    }
}

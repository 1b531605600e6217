/*
 * Wraps the engine's create-object and add-component calls so that a scene builder gets a finished
 * piece from one call. Box and Volume make things in the world with a collider, and Ui makes a
 * bare screen rectangle. Label and Button start from Ui and add text, image and click to it. They
 * return the component, not the object, so the caller can go on to change it.
 */
namespace ShatterAlley.Game.Scenes;

/// <summary>Small building blocks for scene builders: materials, solid boxes, screen elements.</summary>
public static class Props
{
    public static Material Paint(string name, Color color, TextureData? texture = null, float shininess = 0.3f) =>
        new(name, color, texture) { Shininess = shininess };

    /// <summary>Tinted see-through glass over a label texture.</summary>
    public static Material Glass(string name, Color tint, TextureData? label = null) =>
        new(name, tint.WithAlpha(0.78f), label) { Transparent = true, Shininess = 0.95f };

    /// <summary>A solid box: mesh and box collider, centred on <paramref name="centre"/>.</summary>
    public static SceneObject Box(Engine engine, string name, Transform? parent, Vector3 centre, Vector3 size, Material material,
        string tag = "Untagged", float tilesPerMetre = 1, float yaw = 0)
    {
        var o = engine.CreateObject(name, parent);
        o.Tag = tag;
        // The centre goes into Position, not LocalPosition, even when a parent is given.
        o.Transform.Position = centre;
        o.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        // The mesh is built at its full size and the scale is left alone, so the collider below
        // takes the same numbers. Change both together.
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(size.X, size.Y, size.Z, tilesPerMetre); r.Material = material; });
        o.AddComponent<BoxCollider>(c => c.Size = size);
        return o;
    }

    /// <summary>A trigger volume without a look.</summary>
    public static SceneObject Volume(Engine engine, string name, Transform? parent, Vector3 centre, Vector3 size)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
        return o;
    }

    /// <summary>A screen element placed by anchor, offset and size in reference pixels.</summary>
    public static SceneObject Ui(Engine engine, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = engine.CreateObject(name, parent);
        // Both anchors are the same point, so Size alone sets the extent: anchor (0.5, 1) with
        // position (0, -62) hangs from the parent's top middle.
        o.AddComponent<UIRect>(r => { r.AnchorMin = anchor; r.AnchorMax = anchor; r.Position = position; r.Size = size; });
        return o;
    }

    public static UIText Label(Engine engine, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string text, float fontSize, Color? color = null)
    {
        var o = Ui(engine, name, parent, anchor, position, size);
        return o.AddComponent<UIText>(t => { t.Text = text; t.FontSize = fontSize; t.Color = color ?? Color.White; });
    }

    /// <summary>A rounded button with a caption; the click runs <paramref name="onClick"/>.</summary>
    public static UIButton Button(Engine engine, string name, SceneObject parent, Vector2 position, Vector2 size, string caption,
        Color color, Action onClick)
    {
        // The anchor is fixed at the parent's middle, so the position counts from there.
        var o = Ui(engine, name, parent, new Vector2(0.5f, 0.5f), position, size);
        o.AddComponent<UIImage>(i => { i.Color = color; i.CornerRadius = 24; });
        var button = o.AddComponent<UIButton>(b => b.ClickSound = Sounds.ButtonClick);
        button.AddClick(onClick);
        // The caption sits on a child stretched over the button, apart from the button's own
        // image.
        var label = engine.CreateObject("Label", o);
        label.AddComponent<UIRect>(r => r.Stretch());
        label.AddComponent<UIText>(t => { t.Text = caption; t.FontSize = 40; });
        return button;
    }
}

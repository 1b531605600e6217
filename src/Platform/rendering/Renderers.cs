namespace ShatterAlley.Platform;

/// <summary>How a surface looks: colour, texture with offsets, glass transparency and shine.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);

    public Material(string name, Color color, TextureData? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public string Name { get; private set; }
    public Color Color { get; set; }
    public TextureData? Texture { get; set; }
    /// <summary>Drawn after opaque geometry, back to front, blended by the colour's alpha.</summary>
    public bool Transparent { get; set; }
    /// <summary>0: matte; 1: glossy.</summary>
    public float Shininess { get; set; } = 0.3f;
    /// <summary>Light the surface gives off by itself (unlit parts, glow).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Ignore lights (icons, effects).</summary>
    public bool Unlit { get; set; }

    public Vector2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 MainTextureScale { get => _scales.TryGetValue("_MainTex", out var s) ? s : Vector2.One; set => _scales["_MainTex"] = value; }

    public void SetTextureOffset(string property, Vector2 offset) => _offsets[property] = offset;
    public Vector2 GetTextureOffset(string property) => _offsets.TryGetValue(property, out var o) ? o : Vector2.Zero;

    public Material Copy(string? name = null) => new(name ?? Name, Color, Texture)
    {
        Transparent = Transparent, Shininess = Shininess, Emission = Emission, Unlit = Unlit,
        MainTextureOffset = MainTextureOffset, MainTextureScale = MainTextureScale,
    };

    /// <summary>Makes this material what <see cref="Copy"/> of the other would be (pooled copies are reused).</summary>
    internal void CopyFrom(Material m)
    {
        Name = m.Name;
        _offsets.Clear();
        _scales.Clear();
        Color = m.Color;
        Texture = m.Texture;
        Transparent = m.Transparent;
        Shininess = m.Shininess;
        Emission = m.Emission;
        Unlit = m.Unlit;
        MainTextureOffset = m.MainTextureOffset;
        MainTextureScale = m.MainTextureScale;
    }

    /// <summary>Makes this material what a new one of this name and colour would be.</summary>
    internal void Reset(string name, Color color)
    {
        Name = name;
        _offsets.Clear();
        _scales.Clear();
        Color = color;
        Texture = null;
        Transparent = false;
        Shininess = 0.3f;
        Emission = Color.Black;
        Unlit = false;
    }
}

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshData? Mesh { get; set; }
    public Material? Material { get; set; }
}

/// <summary>A flat picture in the world, facing the camera's direction.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>World size of the picture.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Always turned to face the camera.</summary>
    public bool Billboard { get; set; } = true;
}

/// <summary>Text standing in the world.</summary>
public sealed class TextMesh : Behaviour
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 0.5f;
    public Color OutlineColor { get; set; } = Color.Clear;
}

/// <summary>The scene's light: one directional light with ambient fill.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.35f, 0.38f, 0.45f);
    /// <summary>Direction the light travels: the object's forward axis.</summary>
    public Vector3 Direction => Transform.Forward;
}

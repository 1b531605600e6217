namespace ShatterAlley.Platform;

/// <summary>A triangle mesh in the object's local frame: positions, normals, texture coordinates.</summary>
public sealed class MeshData
{
    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] UVs { get; }
    /// <summary>Three indices per triangle, counter-clockwise seen from outside.</summary>
    public int[] Indices { get; }

    public MeshData(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (positions.Length != normals.Length || positions.Length != uvs.Length)
            throw new ArgumentException($"mesh '{name}': positions, normals and uvs differ in length");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"mesh '{name}': index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"mesh '{name}': index {i} out of range");
        Name = name;
        Positions = positions;
        Normals = normals;
        UVs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>An RGBA8 image, rows from the top. An image may be given the way to make its pixels rather than
/// the pixels: its size is known at once and the pixels are made on first use (once, whichever thread asks
/// first), so a run that never draws it never makes them.</summary>
public sealed class TextureData
{
    private readonly Lazy<byte[]> _rgba;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba => _rgba.Value;
    /// <summary>The pixels have been made (always, for an image given its pixels).</summary>
    public bool Made => _rgba.IsValueCreated;
    /// <summary>Repeat rather than clamp when sampled outside 0..1.</summary>
    public bool Repeat { get; init; } = true;

    public TextureData(string name, int width, int height, byte[] rgba)
    {
        Check(name, width, height, rgba);
        Name = name;
        Width = width;
        Height = height;
        _rgba = new Lazy<byte[]>(rgba);
    }

    /// <summary>An image of the given size whose pixels <paramref name="make"/> makes when first asked for.</summary>
    public TextureData(string name, int width, int height, Func<byte[]> make)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture '{name}': {width}x{height} is no size");
        Name = name;
        Width = width;
        Height = height;
        _rgba = new Lazy<byte[]>(() => Check(name, width, height, make()), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static byte[] Check(string name, int width, int height, byte[] rgba) =>
        width > 0 && height > 0 && rgba.Length == width * height * 4 ? rgba
            : throw new ArgumentException($"texture '{name}': {width}x{height} needs {width * height * 4} bytes, got {rgba.Length}");
}

/// <summary>A picture for screen images and sprite renderers: a texture, optionally a part of it.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public TextureData Texture { get; }

    public Sprite(string name, TextureData texture)
    {
        Name = name;
        Texture = texture;
    }
}

/// <summary>Colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    public Color WithAlpha(float a) => new(R, G, B, a);
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

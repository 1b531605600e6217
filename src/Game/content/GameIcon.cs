using System.Text;

namespace ShatterAlley.Game.Content;

/// <summary>The game's icon: a ball hitting a green bottle on a shelf, shards flying, on the menu's blue.
/// One list of shapes on a 512-unit square is both rasterised (PNGs for the desktop's icon theme and the
/// window) and written as SVG, so every size shows the same picture.</summary>
public static class GameIcon
{
    /// <summary>The name of the icon in the desktop's icon theme.</summary>
    public const string Name = "shatter-alley";

    /// <summary>The pixel sizes shipped for the icon theme.</summary>
    public static IReadOnlyList<int> PngSizes { get; } = [32, 48, 64, 128, 256, 512];

    private const float Design = 512;

    private abstract record Shape(Color Fill);
    private sealed record Poly(Vector2[] Points, Color Fill) : Shape(Fill);
    private sealed record Disc(Vector2 Centre, float Radius, Color Fill) : Shape(Fill);
    private sealed record RoundRect(Vector2 Min, Vector2 Max, float Radius, Color Fill) : Shape(Fill);
    /// <summary>The background: a rounded square whose colour runs from Fill at the top to Bottom.</summary>
    private sealed record Backdrop(float Radius, Color Fill, Color Bottom) : Shape(Fill);

    private static readonly Shape[] Shapes = Build();

    private static Shape[] Build()
    {
        var list = new List<Shape>
        {
            new Backdrop(96, Color.FromBytes(0x4a, 0x78, 0xc0), Color.FromBytes(0x1a, 0x27, 0x4a)),
            // the shelf
            new RoundRect(new(40, 392), new(472, 430), 8, Color.FromBytes(0x9a, 0x63, 0x2e)),
            new RoundRect(new(40, 392), new(472, 402), 5, Color.FromBytes(0xc4, 0x88, 0x48)),
            new RoundRect(new(70, 430), new(100, 500), 4, Color.FromBytes(0x7a, 0x4c, 0x22)),
            new RoundRect(new(412, 430), new(442, 500), 4, Color.FromBytes(0x7a, 0x4c, 0x22)),
        };
        // the bottle: neck, shoulders and body, standing on the shelf
        Vector2[] bottle =
        [
            new(146, 112), new(178, 112), new(180, 196), new(222, 244), new(228, 272), new(228, 384), new(220, 392),
            new(104, 392), new(96, 384), new(96, 272), new(102, 244), new(144, 196),
        ];
        list.Add(new Poly(bottle, Color.FromBytes(0x23, 0x7a, 0x4a)));
        list.Add(new RoundRect(new(138, 100), new(186, 118), 5, Color.FromBytes(0x1b, 0x5e, 0x39)));
        list.Add(new RoundRect(new(112, 262), new(132, 372), 10, Color.FromBytes(0x8e, 0xe0, 0xae, 191)));
        list.Add(new RoundRect(new(96, 292), new(228, 350), 0, Color.FromBytes(0xf3, 0xe3, 0xb8)));
        list.Add(new Disc(new(162, 321), 19, Color.FromBytes(0xd8, 0x3a, 0x2e)));
        // shards flying from where the ball strikes
        var glass = Color.FromBytes(0x9b, 0xe8, 0xc4, 230);
        var pale = Color.FromBytes(0xd6, 0xf5, 0xff, 217);
        list.Add(new Poly([new(236, 150), new(256, 100), new(270, 142)], pale));
        list.Add(new Poly([new(196, 96), new(214, 58), new(230, 90)], glass));
        list.Add(new Poly([new(280, 112), new(318, 84), new(306, 124)], glass));
        list.Add(new Poly([new(346, 168), new(392, 150), new(366, 192)], pale));
        list.Add(new Poly([new(198, 200), new(216, 172), new(230, 206)], glass));
        // the ball's trail and the ball, striking the bottle's shoulder
        list.Add(new Poly([new(334, 230), new(250, 290), new(378, 382), new(390, 372)], Color.FromBytes(0xff, 0xb8, 0x62, 170)));
        list.Add(new Disc(new(292, 258), 56, Color.FromBytes(0xf0, 0x7a, 0x22)));
        list.Add(new Disc(new(274, 240), 19, Color.FromBytes(0xff, 0xd9, 0xa8, 217)));
        return list.ToArray();
    }

    /// <summary>The icon at size x size pixels, top row first, straight alpha.</summary>
    public static TextureData Render(int size)
    {
        if (size < 8 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "icon sizes run from 8 to 4096 pixels");
        var canvas = new Canvas(size, size, Color.Clear);
        var k = Design / size;
        foreach (var s in Shapes)
        {
            var d = Distance(s);
            // distances are measured in design units; the canvas wants pixels
            Func<Vector2, float> sdf = p => d(p * k) / k;
            if (s is Backdrop b)
                canvas.Fill(sdf, p => Color.Lerp(b.Fill, b.Bottom, Math.Clamp(p.Y / size, 0, 1)));
            else
                canvas.Fill(sdf, s.Fill);
        }
        return canvas.ToTexture($"icon_{size}", repeat: false);
    }

    private static Func<Vector2, float> Distance(Shape s) => s switch
    {
        Poly p => Sdf.Polygon(p.Points),
        Disc c => Sdf.Circle(c.Centre, c.Radius),
        RoundRect r => Sdf.Box((r.Min + r.Max) / 2, (r.Max - r.Min) / 2, r.Radius),
        Backdrop b => Sdf.Box(new(Design / 2), new(Design / 2), b.Radius),
        _ => throw new InvalidOperationException($"no outline for {s.GetType().Name}"),
    };

    /// <summary>The icon as a PNG file of size x size pixels.</summary>
    public static byte[] Png(int size)
    {
        var t = Render(size);
        return PngFile.Encode(t.Width, t.Height, t.Rgba);
    }

    /// <summary>The icon as scalable vector graphics.</summary>
    public static string Svg()
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"512\" height=\"512\" viewBox=\"0 0 512 512\">\n");
        sb.Append("  <title>ShatterAlley</title>\n");
        foreach (var s in Shapes)
        {
            switch (s)
            {
                case Backdrop b:
                    sb.Append("  <defs><linearGradient id=\"sky\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\">");
                    sb.Append($"<stop offset=\"0\" stop-color=\"{Hex(b.Fill)}\"/><stop offset=\"1\" stop-color=\"{Hex(b.Bottom)}\"/>");
                    sb.Append("</linearGradient></defs>\n");
                    sb.Append($"  <rect width=\"512\" height=\"512\" rx=\"{N(b.Radius)}\" fill=\"url(#sky)\"/>\n");
                    break;
                case RoundRect r:
                    sb.Append($"  <rect x=\"{N(r.Min.X)}\" y=\"{N(r.Min.Y)}\" width=\"{N(r.Max.X - r.Min.X)}\" height=\"{N(r.Max.Y - r.Min.Y)}\"");
                    if (r.Radius > 0) sb.Append($" rx=\"{N(r.Radius)}\"");
                    sb.Append(Paint(r.Fill)).Append("/>\n");
                    break;
                case Disc c:
                    sb.Append($"  <circle cx=\"{N(c.Centre.X)}\" cy=\"{N(c.Centre.Y)}\" r=\"{N(c.Radius)}\"").Append(Paint(c.Fill)).Append("/>\n");
                    break;
                case Poly p:
                    sb.Append("  <polygon points=\"").AppendJoin(' ', p.Points.Select(v => $"{N(v.X)},{N(v.Y)}")).Append('"')
                      .Append(Paint(p.Fill)).Append("/>\n");
                    break;
            }
        }
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    /// <summary>Writes shatter-alley.svg and shatter-alley-N.png for every shipped size into a folder;
    /// returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        var svg = Path.Combine(folder, Name + ".svg");
        File.WriteAllText(svg, Svg());
        files.Add(svg);
        foreach (var size in PngSizes)
        {
            var png = Path.Combine(folder, $"{Name}-{size}.png");
            File.WriteAllBytes(png, Png(size));
            files.Add(png);
        }
        return files;
    }

    private static string Paint(Color c) =>
        c.A >= 0.999f ? $" fill=\"{Hex(c)}\"" : $" fill=\"{Hex(c)}\" fill-opacity=\"{N(c.A)}\"";

    private static string Hex(Color c) =>
        $"#{B(c.R):x2}{B(c.G):x2}{B(c.B):x2}";

    private static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

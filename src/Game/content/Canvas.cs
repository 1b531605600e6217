namespace ShatterAlley.Game.Content;

/// <summary>A float RGBA drawing surface for the generated textures; shapes are given as signed distances in pixels.</summary>
internal sealed class Canvas
{
    public int Width { get; }
    public int Height { get; }
    private readonly Vector4[] px;

    public Canvas(int width, int height, Color fill)
    {
        Width = width;
        Height = height;
        px = new Vector4[width * height];
        Array.Fill(px, new Vector4(fill.R, fill.G, fill.B, fill.A));
    }

    public Color Get(int x, int y)
    {
        var p = px[y * Width + x];
        return new Color(p.X, p.Y, p.Z, p.W);
    }

    public void Set(int x, int y, Color c) => px[y * Width + x] = new Vector4(c.R, c.G, c.B, c.A);

    /// <summary>Paints <paramref name="c"/> over the pixel with the given coverage (straight alpha, source over).</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        float a = Math.Clamp(c.A * coverage, 0, 1);
        if (a <= 0) return;
        ref var d = ref px[y * Width + x];
        float outA = a + d.W * (1 - a);
        if (outA <= 1e-6f) { d = Vector4.Zero; return; }
        var rgb = (new Vector3(c.R, c.G, c.B) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Fills a shape given by its signed distance (pixels, negative inside), anti-aliased over one pixel.</summary>
    public void Fill(Func<Vector2, float> sdf, Color c) => Fill(sdf, _ => c);

    /// <summary>Fills a shape with a colour that may vary by pixel position.</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> color)
    {
        // Skip 8x8 blocks whose centre is further from the shape than the block reaches
        // (the distances are exact or underestimates, so nothing inside is skipped).
        const int block = 8;
        const float reach = block * 0.7072f + 0.5f;
        for (int by = 0; by < Height; by += block)
            for (int bx = 0; bx < Width; bx += block)
            {
                if (sdf(new Vector2(bx + block * 0.5f, by + block * 0.5f)) > reach) continue;
                for (int y = by; y < Math.Min(by + block, Height); y++)
                    for (int x = bx; x < Math.Min(bx + block, Width); x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        float cover = Math.Clamp(0.5f - sdf(p), 0, 1);
                        if (cover > 0) Blend(x, y, color(p), cover);
                    }
            }
    }

    /// <summary>Replaces every pixel by a function of its centre position.</summary>
    public void Shade(Func<Vector2, Color> shader)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Set(x, y, shader(new Vector2(x + 0.5f, y + 0.5f)));
    }

    public TextureData ToTexture(string name, bool repeat)
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < px.Length; i++)
        {
            var p = Vector4.Clamp(px[i], Vector4.Zero, Vector4.One);
            bytes[i * 4] = (byte)MathF.Round(p.X * 255);
            bytes[i * 4 + 1] = (byte)MathF.Round(p.Y * 255);
            bytes[i * 4 + 2] = (byte)MathF.Round(p.Z * 255);
            bytes[i * 4 + 3] = (byte)MathF.Round(p.W * 255);
        }
        return new TextureData(name, Width, Height, bytes) { Repeat = repeat };
    }
}

/// <summary>Signed distance functions (negative inside) for the canvas shapes.</summary>
internal static class Sdf
{
    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Func<Vector2, float> Ring(Vector2 c, float r, float halfWidth) => p => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    public static Func<Vector2, float> Box(Vector2 c, Vector2 half, float round = 0) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - round;
    };

    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float halfWidth) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(Vector2.Dot(ba, ba), 1e-9f), 0, 1);
        return (pa - ba * h).Length() - halfWidth;
    };

    public static Func<Vector2, float> Polygon(IReadOnlyList<Vector2> v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>Points of a star with the given number of tips, first tip straight up (rows grow downwards).</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int tips = 5)
    {
        var pts = new Vector2[tips * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / tips;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    public static Func<Vector2, float> Grow(Func<Vector2, float> a, float by) => p => a(p) - by;
}

/// <summary>Tileable value noise for the material textures.</summary>
internal static class Noise
{
    /// <summary>Smooth noise in [0, 1) at (x, y) in lattice cells, repeating every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, uint seed) => Value(x, y, period, period, seed);

    /// <summary>Smooth noise repeating every <paramref name="periodX"/> by <paramref name="periodY"/> cells.</summary>
    public static float Value(float x, float y, int periodX, int periodY, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float H(int i, int j) => ContentRandom.Hash01(Wrap(i, periodX), Wrap(j, periodY), seed);
        float a = H(x0, y0), b = H(x0 + 1, y0), c = H(x0, y0 + 1), d = H(x0 + 1, y0 + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    /// <summary>Fractal noise in about [0, 1) over a texture of the given size, tileable at its edges.</summary>
    public static float Fbm(Vector2 p, int size, int baseCells, int octaves, uint seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        int cells = baseCells;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(p.X / size * cells, p.Y / size * cells, cells, seed + (uint)o * 101u);
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        return sum / norm;
    }
}

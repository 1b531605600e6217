using System.Collections.Concurrent;
using System.Numerics;
using ShatterAlley.Platform;

namespace ShatterAlley.Game.Content;

/// <summary>
/// The game's generated textures (RGBA8, rows from the top), built once and shared.
/// Bottle, jar and can textures follow the turned-mesh layout of <see cref="Meshes"/>: rows 0..1/4 above the
/// label, 1/4..3/4 the label band, 3/4..1 below it; the middle column (u = 0.5) is the front.
/// </summary>
public static class Textures
{
    private static readonly ConcurrentDictionary<string, Lazy<TextureData>> Cache = new();

    private static TextureData Cached(string name) =>
        Cache.GetOrAdd(name, n => new Lazy<TextureData>(() => Generators[n]())).Value;

    /// <summary>Every texture by name, built fresh on each call (used to check the generators).</summary>
    internal static readonly IReadOnlyDictionary<string, Func<TextureData>> Generators = new Dictionary<string, Func<TextureData>>
    {
        ["label_1"] = () => Label(1), ["label_2"] = () => Label(2), ["label_3"] = () => Label(3),
        ["label_4"] = () => Label(4), ["label_5"] = () => Label(5),
        ["can_label_1"] = () => CanLabel(1), ["can_label_2"] = () => CanLabel(2), ["can_label_3"] = () => CanLabel(3),
        ["bomb"] = MakeBomb,
        ["wood"] = MakeWood, ["brick"] = MakeBrick, ["belt_stripes"] = MakeBeltStripes, ["metal"] = MakeMetal,
        ["grass"] = MakeGrass, ["ground"] = MakeGround, ["crack"] = MakeCrack, ["clock_face"] = MakeClockFace,
        ["lock"] = MakeLock, ["star"] = () => MakeStar(true), ["star_empty"] = () => MakeStar(false),
        ["ball_icon"] = MakeBallIcon, ["pause_icon"] = MakePause, ["play_icon"] = MakePlay,
        ["restart_icon"] = MakeRestart, ["menu_icon"] = MakeMenu, ["next_icon"] = MakeNext,
        ["circle"] = MakeCircle, ["drop"] = MakeDrop, ["smoke"] = MakeSmoke, ["spark"] = MakeSpark,
        ["white"] = () => new Canvas(4, 4, Color.White).ToTexture("white", true),
    };

    /// <summary>Glass bottle labels (256x256): cream wine label, green beer label, red soda label, blue flask label, kraft jar label.
    /// Outside the printed label the texture is white at half alpha, for the glass tint of the material.</summary>
    public static IReadOnlyList<TextureData> Labels => [Label1, Label2, Label3, Label4, Label5];
    public static TextureData Label1 => Cached("label_1");
    public static TextureData Label2 => Cached("label_2");
    public static TextureData Label3 => Cached("label_3");
    public static TextureData Label4 => Cached("label_4");
    /// <summary>Kraft paper label with a gingham strip, meant for jars.</summary>
    public static TextureData Label5 => Cached("label_5");

    /// <summary>Can wraps (256x256): the band is printed all the way round; above and below is bare metal.</summary>
    public static IReadOnlyList<TextureData> CanLabels => [CanLabel1, CanLabel2, CanLabel3];
    public static TextureData CanLabel1 => Cached("can_label_1");
    public static TextureData CanLabel2 => Cached("can_label_2");
    public static TextureData CanLabel3 => Cached("can_label_3");
    /// <summary>Bomb can wrap (256x256, can layout): red with hazard stripes and "TNT" on the front and back.</summary>
    public static TextureData Bomb => Cached("bomb");

    /// <summary>Wood planks, grain along u, tiles both ways (256x256).</summary>
    public static TextureData Wood => Cached("wood");
    /// <summary>Brick courses, four rows of two bricks per repeat, tiles both ways (256x256).</summary>
    public static TextureData Brick => Cached("brick");
    /// <summary>Dark belt rubber with two chevrons per repeat along u, tiles both ways (128x128).</summary>
    public static TextureData BeltStripes => Cached("belt_stripes");
    /// <summary>Brushed metal, streaks along u, tiles (128x128).</summary>
    public static TextureData Metal => Cached("metal");
    public static TextureData Grass => Cached("grass");
    public static TextureData Ground => Cached("ground");
    /// <summary>Target face with red and white rings and cracks running out from the middle (256x256, opaque).</summary>
    public static TextureData Crack => Cached("crack");
    /// <summary>Clock dial with hour and minute marks, 12 o'clock at the top (256x256), for <see cref="Meshes.ClockFace"/>.</summary>
    public static TextureData ClockFace => Cached("clock_face");
    /// <summary>Plain white (4x4), for untextured materials.</summary>
    public static TextureData White => Cached("white");

    // Icons: 128x128, transparent background, anti-aliased. Glyph icons are white so the UI can tint them.
    public static TextureData Lock => Cached("lock");
    public static TextureData Star => Cached("star");
    public static TextureData StarEmpty => Cached("star_empty");
    public static TextureData BallIcon => Cached("ball_icon");
    public static TextureData PauseIcon => Cached("pause_icon");
    public static TextureData PlayIcon => Cached("play_icon");
    public static TextureData RestartIcon => Cached("restart_icon");
    public static TextureData MenuIcon => Cached("menu_icon");
    public static TextureData NextIcon => Cached("next_icon");

    // Particles: white with soft alpha, tinted by the emitter.
    /// <summary>Soft round dot (64x64).</summary>
    public static TextureData Circle => Cached("circle");
    /// <summary>Splash drop pointing up (64x64).</summary>
    public static TextureData Drop => Cached("drop");
    /// <summary>Soft noisy smoke puff (128x128).</summary>
    public static TextureData Smoke => Cached("smoke");
    /// <summary>Bright four-rayed spark (64x64).</summary>
    public static TextureData Spark => Cached("spark");

    // ---- helpers ----

    private static Color Hex(uint rgb, float a = 1) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    private const int LabelSize = 256;
    private const float BandTop = 64, BandBottom = 192;
    private static readonly Color Glass = new(1, 1, 1, 0.5f);

    private static Vector2 V(float x, float y) => new(x, y);

    private static Func<Vector2, float> TextLine(float x0, float x1, float y, float half) => Sdf.Segment(V(x0, y), V(x1, y), half);

    // ---- labels ----

    private static TextureData Label(int design)
    {
        var c = new Canvas(LabelSize, LabelSize, Glass);
        var paper = Sdf.Box(V(128, 128), V(90, 62), 5);
        switch (design)
        {
            case 1: // wine: cream paper, thin red frame, red medallion with a gold star
                c.Fill(paper, p => Shade(Hex(0xF2E6C8), 0.94f + 0.06f * Noise.Fbm(p, 256, 16, 2, 11)));
                c.Fill(Sdf.Subtract(Sdf.Box(V(128, 128), V(83, 55), 3), Sdf.Box(V(128, 128), V(80, 52), 2)), Hex(0x7A1424));
                c.Fill(Sdf.Circle(V(128, 112), 27), Hex(0x7A1424));
                c.Fill(Sdf.Ring(V(128, 112), 23, 1.5f), Hex(0xD4AF37));
                c.Fill(Sdf.Grow(Sdf.Polygon(Sdf.StarPoints(V(128, 113), 15, 6)), 1), Hex(0xD4AF37));
                c.Fill(TextLine(84, 172, 155, 3), Hex(0x3A2A20));
                c.Fill(TextLine(100, 156, 166, 2), Hex(0x6A5A50));
                break;
            case 2: // beer: green with a gold frame, white diamond, red seal
                c.Fill(paper, Hex(0x1E6B34));
                c.Fill(Sdf.Subtract(Sdf.Box(V(128, 128), V(86, 58), 4), Sdf.Box(V(128, 128), V(82, 54), 3)), Hex(0xE2B93B));
                c.Fill(Sdf.Grow(Sdf.Polygon([V(128, 80), V(176, 128), V(128, 176), V(80, 128)]), 2), Hex(0xF5F1E6));
                c.Fill(Sdf.Circle(V(128, 128), 22), Hex(0xC0272D));
                c.Fill(Sdf.Ring(V(128, 128), 17, 1.5f), Hex(0xF5F1E6));
                c.Fill(TextLine(54, 72, 128, 3), Hex(0xE2B93B));
                c.Fill(TextLine(184, 202, 128, 3), Hex(0xE2B93B));
                break;
            case 3: // soda: red with a white wave and bubbles
                c.Fill(Sdf.Box(V(128, 128), V(90, 64), 0), Hex(0xC8102E));
                c.Fill(Sdf.Intersect(Sdf.Box(V(128, 128), V(90, 64), 0), p =>
                {
                    float k = MathF.Tau / 90f;
                    float wave = 128 + 14 * MathF.Sin((p.X - 38) * k);
                    float slope = 14 * k * MathF.Cos((p.X - 38) * k);
                    return (MathF.Abs(p.Y - wave) - 9) / MathF.Sqrt(1 + slope * slope);
                }), Color.White);
                foreach (var (x, y, r) in new[] { (70f, 90f, 6f), (96f, 82f, 4f), (160f, 168f, 5f), (186f, 160f, 7f), (140f, 88f, 3f) })
                    c.Fill(Sdf.Ring(V(x, y), r, 1.3f), Color.White.WithAlpha(0.85f));
                break;
            case 4: // flask: blue with a yellow star and a ring of dots
                c.Fill(paper, Hex(0x1C3F94));
                c.Fill(Sdf.Grow(Sdf.Polygon(Sdf.StarPoints(V(128, 126), 40, 16)), 2), Hex(0xFFD23A));
                for (int i = 0; i < 12; i++)
                {
                    float a = MathF.Tau * i / 12;
                    c.Fill(Sdf.Circle(V(128 + 70 * MathF.Cos(a), 128 + 48 * MathF.Sin(a)), 3.5f), Color.White);
                }
                break;
            default: // jar: kraft paper, gingham strip, brown lettering
                c.Fill(paper, p => Shade(Hex(0xC89B62), 0.9f + 0.1f * Noise.Fbm(p, 256, 32, 2, 23)));
                c.Fill(Sdf.Intersect(paper, Sdf.Box(V(128, 76), V(91, 10))), p =>
                {
                    bool a = ((int)(p.X / 8) & 1) == 0, b = ((int)(p.Y / 8) & 1) == 0;
                    return a && b ? Hex(0xB22222) : a || b ? Hex(0xD86A6A) : Hex(0xF4EDE0);
                });
                c.Fill(Sdf.Ring(V(128, 126), 22, 2.5f), Hex(0x5A3A1A));
                c.Fill(TextLine(80, 176, 160, 3.5f), Hex(0x5A3A1A));
                c.Fill(TextLine(96, 160, 172, 2), Hex(0x5A3A1A));
                break;
        }
        return c.ToTexture($"label_{design}", true);
    }

    private static Color BareMetal(Vector2 p) =>
        Shade(Hex(0xB8BCC2), 0.9f + 0.15f * Noise.Value(p.X / 256 * 2, p.Y / 256 * 96, 2, 96, 5));

    private static Canvas CanBase(Color band)
    {
        var c = new Canvas(LabelSize, LabelSize, Color.White);
        c.Shade(BareMetal);
        c.Fill(p => MathF.Abs(p.Y - 128) - 64, band);
        return c;
    }

    private static TextureData CanLabel(int design)
    {
        Canvas c;
        switch (design)
        {
            case 1: // red with white diagonal stripes and a white roundel front and back
                c = CanBase(Hex(0xD0202A));
                c.Fill(Band, Color.White);
                foreach (var x in new[] { 0f, 128f, 256f })
                {
                    c.Fill(Sdf.Circle(V(x, 128), 30), Color.White);
                    c.Fill(Sdf.Circle(V(x, 128), 22), Hex(0xD0202A));
                }
                break;
            case 2: // blue with silver waves
                c = CanBase(Hex(0x1F4FB5));
                foreach (var y0 in new[] { 100f, 156f })
                    c.Fill(p => Sdf.Intersect(q => MathF.Abs(q.Y - 128) - 64,
                        q => (MathF.Abs(q.Y - (y0 + 8 * MathF.Sin(q.X / 256 * MathF.Tau * 4))) - 5) / 1.5f)(p), Hex(0xD8DDE4));
                foreach (var x in new[] { 0f, 128f, 256f })
                    c.Fill(Sdf.Circle(V(x, 128), 16), Color.White);
                break;
            default: // green with yellow dots
                c = CanBase(Hex(0x2E9E48));
                for (int i = 0; i < 8; i++)
                    for (int j = 0; j < 3; j++)
                    {
                        float x = i * 32 + (j % 2) * 16;
                        float y = 88 + j * 40;
                        foreach (var dx in new[] { -256f, 0f, 256f })
                            c.Fill(Sdf.Circle(V(x + dx, y), 8), Hex(0xF6D32D));
                    }
                c.Fill(p => MathF.Abs(MathF.Abs(p.Y - 128) - 58) - 3, Hex(0xF6D32D));
                break;
        }
        return c.ToTexture($"can_label_{design}", true);
    }

    /// <summary>Diagonal stripes inside the can band, repeating every 32 pixels along u.</summary>
    private static float Band(Vector2 p)
    {
        float t = (p.X + p.Y) % 32f;
        return MathF.Max((MathF.Abs(t - 16) - 5) * 0.7071f, MathF.Abs(p.Y - 128) - 64);
    }

    private static TextureData MakeBomb()
    {
        var c = CanBase(Hex(0xB71C1C));
        // Hazard stripes along the top and bottom of the band.
        c.Fill(p => MathF.Abs(MathF.Abs(p.Y - 128) - 54) - 10, p => ((p.X + p.Y) % 32f) < 16 ? Hex(0xF6C700) : Hex(0x141414));
        foreach (var x in new[] { 0f, 128f, 256f })
        {
            var letters = Sdf.Union(T(x - 36), N(x), T(x + 36));
            c.Fill(Sdf.Grow(letters, 3), Hex(0x141414));
            c.Fill(letters, Hex(0xF6C700));
        }
        return c.ToTexture("bomb", true);

        static Func<Vector2, float> T(float cx) =>
            Sdf.Union(Sdf.Segment(V(cx - 13, 108), V(cx + 13, 108), 4.5f), Sdf.Segment(V(cx, 108), V(cx, 148), 4.5f));
        static Func<Vector2, float> N(float cx) =>
            Sdf.Union(Sdf.Segment(V(cx - 11, 148), V(cx - 11, 108), 4.5f), Sdf.Segment(V(cx - 11, 108), V(cx + 11, 148), 4.5f),
                Sdf.Segment(V(cx + 11, 148), V(cx + 11, 108), 4.5f));
    }

    // ---- materials ----

    private static TextureData MakeWood()
    {
        var c = new Canvas(256, 256, Color.White);
        Color light = Hex(0xB5834C), dark = Hex(0x7A4E26);
        c.Shade(p =>
        {
            float warp = Noise.Fbm(p, 256, 4, 3, 31) * 2.5f;
            float g = p.Y / 256 * 9 + warp;
            float ring = MathF.Abs(g - MathF.Floor(g) - 0.5f) * 2; // 0 in a dark line, 1 between
            float fibre = Noise.Value(p.X / 256 * 4, p.Y / 256 * 128, 4, 128, 37);
            float t = MathF.Pow(ring, 0.6f) * 0.8f + fibre * 0.2f;
            return Color.Lerp(dark, light, t);
        });
        return c.ToTexture("wood", true);
    }

    private static TextureData MakeBrick()
    {
        var c = new Canvas(256, 256, Color.White);
        c.Shade(p => Shade(Hex(0xBDB6A8), 0.85f + 0.2f * Noise.Fbm(p, 256, 32, 2, 41)));
        c.Fill(p =>
        {
            int row = (int)(p.Y / 64);
            float x = (p.X + (row % 2) * 64) % 128;
            float y = p.Y % 64;
            return Sdf.Box(V(64, 32), V(61, 29), 2)(V(x, y));
        }, p =>
        {
            int row = (int)(p.Y / 64);
            int col = (int)((p.X + (row % 2) * 64) / 128) % 2;
            float tint = 0.82f + 0.3f * ContentRandom.Hash01(col, row, 43);
            float speck = Noise.Fbm(p, 256, 64, 2, 47);
            return Shade(Hex(0xA0432E), tint * (0.85f + 0.3f * speck));
        });
        return c.ToTexture("brick", true);
    }

    private static TextureData MakeBeltStripes()
    {
        var c = new Canvas(128, 128, Color.White);
        c.Shade(p => Shade(Hex(0x2B2B2E), 0.85f + 0.3f * Noise.Fbm(p, 128, 32, 2, 53)));
        foreach (var x0 in new[] { 32f, 96f })
            c.Fill(p => (MathF.Abs(p.X - (x0 + MathF.Abs(p.Y - 64) * 0.4f)) - 6) * 0.93f, Hex(0x9C8A3A));
        return c.ToTexture("belt_stripes", true);
    }

    private static TextureData MakeMetal()
    {
        var c = new Canvas(128, 128, Color.White);
        c.Shade(p =>
        {
            float streak = Noise.Value(p.X / 128 * 2, p.Y / 128 * 64, 2, 64, 61);
            float fine = Noise.Fbm(p, 128, 32, 2, 67);
            float v = 0.62f + 0.16f * streak + 0.08f * fine;
            return new Color(v, v * 1.01f, v * 1.04f);
        });
        return c.ToTexture("metal", true);
    }

    private static TextureData MakeGrass()
    {
        var c = new Canvas(256, 256, Color.White);
        c.Shade(p =>
        {
            float patch = Noise.Fbm(p, 256, 4, 3, 71);
            float blade = Noise.Value(p.X / 256 * 96, p.Y / 256 * 48, 96, 48, 73);
            var baseCol = Color.Lerp(Hex(0x3F7D2A), Hex(0x6FA83A), patch);
            return Shade(baseCol, 0.8f + 0.4f * blade);
        });
        return c.ToTexture("grass", true);
    }

    private static TextureData MakeGround()
    {
        var c = new Canvas(256, 256, Color.White);
        c.Shade(p =>
        {
            float patch = Noise.Fbm(p, 256, 8, 4, 79);
            float grit = Noise.Value(p.X / 256 * 128, p.Y / 256 * 128, 128, 83);
            return Shade(Color.Lerp(Hex(0x6B4A2E), Hex(0x9A7650), patch), 0.85f + 0.3f * grit);
        });
        return c.ToTexture("ground", true);
    }

    private static TextureData MakeCrack()
    {
        var c = new Canvas(256, 256, Color.White);
        c.Shade(p => Shade(Hex(0x9E9A92), 0.85f + 0.2f * Noise.Fbm(p, 256, 16, 3, 89)));
        var mid = V(128, 128);
        for (int i = 5; i >= 1; i--)
            c.Fill(Sdf.Circle(mid, i * 24), i % 2 == 1 ? Hex(0xC62828) : Hex(0xF3EFE6));
        var rng = new ContentRandom(97);
        var dark = Hex(0x231A16);
        for (int k = 0; k < 7; k++)
        {
            float angle = MathF.Tau * (k + rng.Range(-0.3f, 0.3f)) / 7;
            DrawCrack(c, ref rng, mid + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 4, angle, 10, 2.2f, dark, 2);
        }
        return c.ToTexture("crack", false);
    }

    private static void DrawCrack(Canvas c, ref ContentRandom rng, Vector2 from, float angle, int steps, float width, Color color, int depth)
    {
        var p = from;
        for (int s = 0; s < steps && width > 0.35f; s++)
        {
            angle += rng.Range(-0.45f, 0.45f);
            var next = p + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * rng.Range(8, 16);
            c.Fill(Sdf.Segment(p, next, width), color);
            if (depth > 0 && rng.Next() < 0.25f)
                DrawCrack(c, ref rng, next, angle + (rng.Next() < 0.5f ? -0.8f : 0.8f), steps / 2, width * 0.6f, color, depth - 1);
            p = next;
            width *= 0.9f;
        }
    }

    private static TextureData MakeClockFace()
    {
        var c = new Canvas(256, 256, Color.Clear);
        var mid = V(128, 128);
        c.Fill(Sdf.Circle(mid, 127), Hex(0x2B2B30));
        c.Fill(Sdf.Circle(mid, 118), Hex(0xFAF7EE));
        for (int i = 0; i < 60; i++)
        {
            float a = MathF.Tau * i / 60;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            bool hour = i % 5 == 0;
            c.Fill(Sdf.Segment(mid + dir * (hour ? 88 : 102), mid + dir * 110, hour ? 4f : 1.3f), Hex(0x2B2B30));
        }
        c.Fill(Sdf.Circle(mid, 7), Hex(0x2B2B30));
        return c.ToTexture("clock_face", false);
    }

    // ---- icons ----

    private static readonly Vector2 IconMid = V(64, 64);

    private static TextureData MakeLock()
    {
        var c = new Canvas(128, 128, Color.Clear);
        var outline = Hex(0x5A3A08);
        var shackle = Sdf.Union(
            Sdf.Intersect(Sdf.Ring(V(64, 48), 22, 6), p => p.Y - 50),
            Sdf.Segment(V(42, 48), V(42, 64), 6), Sdf.Segment(V(86, 48), V(86, 64), 6));
        c.Fill(Sdf.Grow(shackle, 3), outline);
        c.Fill(shackle, Hex(0xA8AEB6));
        var body = Sdf.Box(V(64, 86), V(36, 28), 8);
        c.Fill(Sdf.Grow(body, 3), outline);
        c.Fill(body, p => Color.Lerp(Hex(0xFFD25A), Hex(0xD08E1C), Math.Clamp((p.Y - 58) / 56, 0, 1)));
        c.Fill(Sdf.Union(Sdf.Circle(V(64, 80), 7), Sdf.Polygon([V(59, 82), V(69, 82), V(67, 100), V(61, 100)])), outline);
        return c.ToTexture("lock", false);
    }

    private static Func<Vector2, float> StarShape(float grow) => Sdf.Grow(Sdf.Polygon(Sdf.StarPoints(V(64, 68), 54, 22)), grow);

    private static TextureData MakeStar(bool filled)
    {
        var c = new Canvas(128, 128, Color.Clear);
        if (filled)
        {
            c.Fill(StarShape(4), Hex(0xC77800));
            c.Fill(StarShape(-1), p => Color.Lerp(Hex(0xFFF08A), Hex(0xFFB300), Math.Clamp((p.Y - 14) / 100, 0, 1)));
        }
        else
        {
            c.Fill(StarShape(4), Hex(0x5A5A60));
            c.Fill(StarShape(-1), new Color(0.2f, 0.2f, 0.25f, 0.5f));
        }
        return c.ToTexture(filled ? "star" : "star_empty", false);
    }

    private static TextureData MakeBallIcon()
    {
        var c = new Canvas(128, 128, Color.Clear);
        c.Fill(Sdf.Circle(IconMid, 58), Hex(0x6A1010));
        c.Fill(Sdf.Circle(IconMid, 54), p =>
        {
            float d = Vector2.Distance(p, V(46, 42)) / 90;
            return Color.Lerp(Hex(0xFF6F60), Hex(0xB71C1C), Math.Clamp(d, 0, 1));
        });
        c.Fill(Sdf.Intersect(Sdf.Ring(V(10, 64), 70, 3), Sdf.Circle(IconMid, 54)), Color.White.WithAlpha(0.9f));
        c.Fill(Sdf.Circle(V(44, 40), 9), Color.White.WithAlpha(0.6f));
        return c.ToTexture("ball_icon", false);
    }

    private static TextureData Glyph(string name, Func<Vector2, float> shape)
    {
        var c = new Canvas(128, 128, Color.Clear);
        c.Fill(shape, Color.White);
        return c.ToTexture(name, false);
    }

    private static TextureData MakePause() =>
        Glyph("pause_icon", Sdf.Union(Sdf.Box(V(44, 64), V(13, 42), 6), Sdf.Box(V(84, 64), V(13, 42), 6)));

    private static TextureData MakePlay() =>
        Glyph("play_icon", Sdf.Grow(Sdf.Polygon([V(38, 26), V(100, 64), V(38, 102)]), 6));

    private static TextureData MakeRestart()
    {
        float gapFrom = -1.45f, gapTo = -0.35f; // radians, rows grow downwards: this is the upper right
        Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));
        var wedge = Sdf.Polygon([IconMid, IconMid + Dir(gapFrom) * 90, IconMid + Dir((gapFrom + gapTo) / 2) * 90, IconMid + Dir(gapTo) * 90]);
        var arc = Sdf.Subtract(Sdf.Ring(IconMid, 38, 9), wedge);
        var end = IconMid + new Vector2(MathF.Cos(gapFrom), MathF.Sin(gapFrom)) * 38;
        var radial = new Vector2(MathF.Cos(gapFrom), MathF.Sin(gapFrom));
        var along = new Vector2(-radial.Y, radial.X); // into the gap: the way the arrow turns (clockwise on screen)
        var head = Sdf.Polygon([end + radial * 22, end + along * 24, end - radial * 22]);
        return Glyph("restart_icon", Sdf.Union(arc, head));
    }

    private static TextureData MakeMenu() =>
        Glyph("menu_icon", Sdf.Union(Sdf.Box(V(64, 34), V(44, 9), 7), Sdf.Box(V(64, 64), V(44, 9), 7), Sdf.Box(V(64, 94), V(44, 9), 7)));

    private static TextureData MakeNext() =>
        Glyph("next_icon", Sdf.Union(Sdf.Grow(Sdf.Polygon([V(30, 28), V(82, 64), V(30, 100)]), 5), Sdf.Box(V(96, 64), V(9, 40), 5)));

    // ---- particles ----

    private static TextureData MakeCircle()
    {
        var c = new Canvas(64, 64, Color.Clear);
        c.Shade(p =>
        {
            float r = Vector2.Distance(p, V(32, 32)) / 31;
            float a = r >= 1 ? 0 : (1 - r * r) * (1 - r * r);
            return Color.White.WithAlpha(a);
        });
        return c.ToTexture("circle", false);
    }

    private static TextureData MakeDrop()
    {
        var c = new Canvas(64, 64, Color.Clear);
        var shape = Sdf.Union(Sdf.Circle(V(32, 42), 16), Sdf.Polygon([V(32, 4), V(45.9f, 34), V(18.1f, 34)]));
        c.Fill(p => shape(p) * 0.7f, p => Color.White.WithAlpha(0.75f + 0.25f * Math.Clamp(-shape(p) / 8, 0, 1)));
        c.Fill(Sdf.Circle(V(26, 40), 4), Color.White);
        return c.ToTexture("drop", false);
    }

    private static TextureData MakeSmoke()
    {
        var c = new Canvas(128, 128, Color.Clear);
        c.Shade(p =>
        {
            float r = Vector2.Distance(p, IconMid) / 62;
            float fall = r >= 1 ? 0 : MathF.Pow(1 - r, 1.5f);
            float n = Noise.Fbm(p, 128, 4, 4, 101);
            float a = Math.Clamp(fall * (0.35f + 0.9f * n), 0, 1);
            float v = 0.85f + 0.15f * n;
            return new Color(v, v, v, a);
        });
        return c.ToTexture("smoke", false);
    }

    private static TextureData MakeSpark()
    {
        var c = new Canvas(64, 64, Color.Clear);
        c.Shade(p =>
        {
            var d = p - V(32, 32);
            float core = MathF.Exp(-d.LengthSquared() / (2 * 5f * 5f));
            float rays = MathF.Exp(-MathF.Abs(d.X) / 9) * MathF.Exp(-d.Y * d.Y / 3) + MathF.Exp(-MathF.Abs(d.Y) / 9) * MathF.Exp(-d.X * d.X / 3);
            float edge = Math.Clamp((31 - d.Length()) / 6, 0, 1);
            float a = Math.Clamp(core + rays * 0.8f, 0, 1) * edge;
            return Color.Lerp(Hex(0xFFC940), Color.White, Math.Clamp(core * 1.5f, 0, 1)).WithAlpha(a);
        });
        return c.ToTexture("spark", false);
    }
}

/// <summary>Sprites over the generated textures, one shared sprite per texture.</summary>
public static class Sprites
{
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>The sprite showing the whole of <paramref name="texture"/>.</summary>
    public static Sprite For(TextureData texture) => Cache.GetOrAdd(texture.Name, _ => new Sprite(texture.Name, texture));

    public static Sprite Star => For(Textures.Star);
    public static Sprite StarEmpty => For(Textures.StarEmpty);
    public static Sprite Lock => For(Textures.Lock);
    public static Sprite Ball => For(Textures.BallIcon);
    public static Sprite Pause => For(Textures.PauseIcon);
    public static Sprite Play => For(Textures.PlayIcon);
    public static Sprite Restart => For(Textures.RestartIcon);
    public static Sprite Menu => For(Textures.MenuIcon);
    public static Sprite Next => For(Textures.NextIcon);
    public static Sprite Circle => For(Textures.Circle);
}

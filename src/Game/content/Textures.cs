using System.Collections.Concurrent;

namespace ShatterAlley.Game.Content;

/// <summary>
/// The game's generated textures (RGBA8, rows from the top), built once and shared.
/// Bottle, jar and can textures follow the turned-mesh layout of <see cref="Meshes"/>: rows 0..1/4 above the
/// label, 1/4..3/4 the label band, 3/4..1 below it; the middle column (u = 0.5) is the front.
/// </summary>
public static partial class Textures
{
    private static readonly ConcurrentDictionary<string, Lazy<TextureData>> Cache = new();

    private static TextureData Cached(string name) =>
        Cache.GetOrAdd(name, n => new Lazy<TextureData>(() => Later(n, Recipes[n].Size, Recipes[n].Repeat, Recipes[n].Make))).Value;

    /// <summary>How a texture is made: its (square) size, whether it repeats, and the maker.</summary>
    private readonly record struct Recipe(int Size, bool Repeat, Func<TextureData> Make);

    private static readonly Dictionary<string, Recipe> Recipes = new()
    {
        ["label_1"] = new(LabelSize, true, () => Label(1)), ["label_2"] = new(LabelSize, true, () => Label(2)),
        ["label_3"] = new(LabelSize, true, () => Label(3)), ["label_4"] = new(LabelSize, true, () => Label(4)),
        ["label_5"] = new(LabelSize, true, () => Label(5)),
        ["can_label_1"] = new(LabelSize, true, () => CanLabel(1)), ["can_label_2"] = new(LabelSize, true, () => CanLabel(2)),
        ["can_label_3"] = new(LabelSize, true, () => CanLabel(3)),
        ["bomb"] = new(LabelSize, true, MakeBomb),
        ["wood"] = new(256, true, MakeWood), ["brick"] = new(256, true, MakeBrick), ["belt_stripes"] = new(128, true, MakeBeltStripes),
        ["metal"] = new(128, true, MakeMetal), ["grass"] = new(256, true, MakeGrass), ["ground"] = new(256, true, MakeGround),
        ["crack"] = new(256, false, MakeCrack), ["clock_face"] = new(256, false, MakeClockFace),
        ["lock"] = new(128, false, MakeLock), ["star"] = new(128, false, () => MakeStar(true)), ["star_empty"] = new(128, false, () => MakeStar(false)),
        ["ball_icon"] = new(128, false, MakeBallIcon), ["pause_icon"] = new(128, false, MakePause), ["play_icon"] = new(128, false, MakePlay),
        ["hand_icon"] = new(128, false, MakeHand), ["restart_icon"] = new(128, false, MakeRestart), ["menu_icon"] = new(128, false, MakeMenu),
        ["next_icon"] = new(128, false, MakeNext),
        ["circle"] = new(64, false, MakeCircle), ["drop"] = new(64, false, MakeDrop), ["smoke"] = new(128, false, MakeSmoke),
        ["spark"] = new(64, false, MakeSpark),
        ["white"] = new(4, true, () => new Canvas(4, 4, Color.White).ToTexture("white", true)),
    };

    /// <summary>Every texture by name, built fresh on each call (used to check the generators).</summary>
    internal static readonly IReadOnlyDictionary<string, Func<TextureData>> Generators =
        Recipes.ToDictionary(r => r.Key, r => r.Value.Make);

    /// <summary>A texture whose size is known now and whose pixels <paramref name="make"/> makes when the texture
    /// is first drawn (or by the warm-up); a run that draws nothing never makes them.</summary>
    internal static TextureData Later(string name, int size, bool repeat, Func<TextureData> make) =>
        new(name, size, size, () =>
        {
            var t = make();
            if (t.Width != size || t.Height != size || t.Repeat != repeat)
                throw new InvalidOperationException($"texture '{name}' was to be {size}x{size} (repeat {repeat}) but came out {t.Width}x{t.Height} (repeat {t.Repeat})");
            return t.Rgba;
        }) { Repeat = repeat };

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
    /// <summary>A gloved hand pointing up, for the first-throw lesson.</summary>
    public static TextureData HandIcon => Cached("hand_icon");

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
}

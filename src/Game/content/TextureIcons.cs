/*
 * Draws the interface icons from signed distance shapes, which are negative inside, with rows
 * growing downwards. The hand, lock, stars and ball are painted in colour, back to front: a dark
 * shape first, then smaller or equal shapes over it, then details. The pause, play, restart, menu
 * and next icons each build one combined shape and pass it to Glyph, which fills it white. The
 * name given to ToTexture matters beyond this class, because Sprites caches by texture name.
 */
namespace ShatterAlley.Game.Content;

// Interface icons: 128x128 on a clear background; glyphs are white for the interface to tint.
public static partial class Textures
{
    private static readonly Vector2 IconMid = V(64, 64);

    /// <summary>A pointing hand in a white glove, the finger up: the lesson's pointer.</summary>
    private static TextureData MakeHand()
    {
        var c = new Canvas(128, 128, Color.Clear);
        var finger = Sdf.Segment(V(54, 70), V(54, 16), 10);
        var palm = Sdf.Box(V(66, 90), V(26, 24), 13);
        var knuckles = Sdf.Union(Sdf.Circle(V(72, 66), 10), Sdf.Circle(V(86, 70), 9), Sdf.Circle(V(96, 80), 8));
        var thumb = Sdf.Segment(V(44, 92), V(30, 72), 9);
        var cuff = Sdf.Box(V(68, 118), V(24, 8), 4);
        var hand = Sdf.Union(finger, palm, knuckles, thumb);
        // Hand and cuff are joined before growing, so one outline 4 pixels wide runs round both
        // and none is drawn between them.
        c.Fill(Sdf.Grow(Sdf.Union(hand, cuff), 4), Hex(0x2A2A33));
        // Shades from white at x = 30 to grey at x = 110; the clamp holds the end colours beyond
        // that.
        c.Fill(hand, p => Color.Lerp(Color.White, Hex(0xD8DCE6), Math.Clamp((p.X - 30) / 80, 0, 1)));
        c.Fill(cuff, Hex(0xE06A2A));
        // the finger's nail line and the knuckle creases
        c.Fill(Sdf.Segment(V(54, 50), V(54, 58), 1.5f), Hex(0x9AA0AE));
        c.Fill(Sdf.Union(Sdf.Segment(V(64, 74), V(64, 82), 1.5f), Sdf.Segment(V(79, 76), V(79, 84), 1.5f)), Hex(0x9AA0AE));
        return c.ToTexture("hand_icon", false);
    }

    private static TextureData MakeLock()
    {
        var c = new Canvas(128, 128, Color.Clear);
        var outline = Hex(0x5A3A08);
        // The half-plane p.Y - 50 keeps only the top of the ring. The legs stand at 64 - 22 and 64
        // + 22, start at row 48 to overlap the arch, and end at row 64, where the body, drawn
        // later from row 58, hides their ends.
        var shackle = Sdf.Union(
            Sdf.Intersect(Sdf.Ring(V(64, 48), 22, 6), p => p.Y - 50),
            Sdf.Segment(V(42, 48), V(42, 64), 6), Sdf.Segment(V(86, 48), V(86, 64), 6));
        c.Fill(Sdf.Grow(shackle, 3), outline);
        c.Fill(shackle, Hex(0xA8AEB6));
        var body = Sdf.Box(V(64, 86), V(36, 28), 8);
        c.Fill(Sdf.Grow(body, 3), outline);
        // The gradient spans rows 58 to 114, the body's own top and bottom (86 ± 28), so it must
        // move with the box.
        c.Fill(body, p => Color.Lerp(Hex(0xFFD25A), Hex(0xD08E1C), Math.Clamp((p.Y - 58) / 56, 0, 1)));
        c.Fill(Sdf.Union(Sdf.Circle(V(64, 80), 7), Sdf.Polygon([V(59, 82), V(69, 82), V(67, 100), V(61, 100)])), outline);
        return c.ToTexture("lock", false);
    }

    /// <summary>
    /// Callers draw it at 4 and then at -1, which leaves a rim about 5 pixels wide.
    /// </summary>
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
            // The rim colour was filled over the whole star, so this half-transparent fill lands
            // on grey and not on the clear background.
            c.Fill(StarShape(-1), new Color(0.2f, 0.2f, 0.25f, 0.5f));
        }
        return c.ToTexture(filled ? "star" : "star_empty", false);
    }

    private static TextureData MakeBallIcon()
    {
        var c = new Canvas(128, 128, Color.Clear);
        c.Fill(Sdf.Circle(IconMid, 58), Hex(0x6A1010));
        // Shading follows the distance from a highlight at the upper left: the icon's centre is
        // about 28 pixels from it, giving 28 / 90, or 0.32 of the way to dark red.
        c.Fill(Sdf.Circle(IconMid, 54), p =>
        {
            float d = Vector2.Distance(p, V(46, 42)) / 90;
            return Color.Lerp(Hex(0xFF6F60), Hex(0xB71C1C), Math.Clamp(d, 0, 1));
        });
        // The seam is part of a large ring centred left of the ball, crossing row 64 at x = 80;
        // the intersection trims it to the ball's face.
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
        // The wedge reaches 90 pixels out, well past the ring, so subtracting it cuts the gap
        // right through.
        var wedge = Sdf.Polygon([IconMid, IconMid + Dir(gapFrom) * 90, IconMid + Dir((gapFrom + gapTo) / 2) * 90, IconMid + Dir(gapTo) * 90]);
        var arc = Sdf.Subtract(Sdf.Ring(IconMid, 38, 9), wedge);
        var end = IconMid + new Vector2(MathF.Cos(gapFrom), MathF.Sin(gapFrom)) * 38;
        var radial = new Vector2(MathF.Cos(gapFrom), MathF.Sin(gapFrom));
        var along = new Vector2(-radial.Y, radial.X); // into the gap: the way the arrow turns (clockwise on screen)
        // The base straddles the ring's cut end, at about (69, 26), and the tip lies 24 pixels on,
        // at about (92, 29).
        var head = Sdf.Polygon([end + radial * 22, end + along * 24, end - radial * 22]);
        return Glyph("restart_icon", Sdf.Union(arc, head));
    }

    private static TextureData MakeMenu() =>
        Glyph("menu_icon", Sdf.Union(Sdf.Box(V(64, 34), V(44, 9), 7), Sdf.Box(V(64, 64), V(44, 9), 7), Sdf.Box(V(64, 94), V(44, 9), 7)));

    /// <summary>
    /// The tip at x = 82 grown by 5 reaches 87, where the bar begins (96 - 9), so moving either
    /// part opens a gap or an overlap.
    /// </summary>
    private static TextureData MakeNext() =>
        Glyph("next_icon", Sdf.Union(Sdf.Grow(Sdf.Polygon([V(30, 28), V(82, 64), V(30, 100)]), 5), Sdf.Box(V(96, 64), V(9, 40), 5)));
}

/*
 * Draws the wraps for cans and for the bomb. CanBase lays streaked metal and a coloured band, then
 * CanLabel or MakeBomb paints over it, so later fills cover earlier ones. Shapes are functions
 * that are negative inside, with coordinates written for a 256-pixel square. The left and right
 * edges meet on the can, so a motif on the seam is drawn at both x = 0 and x = 256.
 */
namespace ShatterAlley.Game.Content;

// Can wraps and the bomb can: a printed band round bare metal.
public static partial class Textures
{
    /// <summary>
    /// Two noise cells across against 96 down stretch the noise into streaks running round the can.
    /// </summary>
    private static Color BareMetal(Vector2 p) =>
        Shade(Hex(0xB8BCC2), 0.9f + 0.15f * Noise.Value(p.X / 256 * 2, p.Y / 256 * 96, 2, 96, 5));

    private static Canvas CanBase(Color band)
    {
        var c = new Canvas(LabelSize, LabelSize, Color.White);
        c.Shade(BareMetal);
        // Negative between rows 64 and 192: row 100 gives 28 - 64 = -36 and is painted, row 40
        // gives 24 and stays metal.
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
                // Four whole sine periods fit in 256 pixels, so each wave joins itself at the
                // seam.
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
                        // The copies one width away complete dots cut by the seam: the dot at x =
                        // 0 gets its left half from the copy at 256.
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
        // 256 is eight periods, so the stripes meet at the seam. For x + y = 48, t is 16 and the
        // stripe term is -3.5, the middle of a stripe.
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
            // The dark copy, 3 pixels larger, must go first to be left showing as an outline.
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
}

/*
 * Paints the label for one bottle or jar design on a canvas that starts as clear glass. The switch
 * picks the design, and any number other than 1 to 4 gives the jar label. Each case fills its
 * background first and then layers frames, emblems and lettering over it, so the order of the
 * fills decides what shows. Coordinates are written for a 256-pixel square, and the number goes
 * into the texture name.
 */
namespace ShatterAlley.Game.Content;

// Glass bottle and jar labels: a printed band with a design of its own, clear glass around it.
public static partial class Textures
{
    private static TextureData Label(int design)
    {
        var c = new Canvas(LabelSize, LabelSize, Glass);
        // Box takes half sizes, so the paper covers x 38 to 218 and rows 66 to 190.
        var paper = Sdf.Box(V(128, 128), V(90, 62), 5);
        switch (design)
        {
            case 1: // wine: cream paper, thin red frame, red medallion with a gold star
                c.Fill(paper, p => Shade(Hex(0xF2E6C8), 0.94f + 0.06f * Noise.Fbm(p, 256, 16, 2, 11)));
                // Taking the inner box from the outer leaves a frame 3 pixels wide, 7 pixels in
                // from the paper's edge.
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
                // Its own box, with square corners and 2 rows taller than the paper at top and
                // bottom.
                c.Fill(Sdf.Box(V(128, 128), V(90, 64), 0), Hex(0xC8102E));
                c.Fill(Sdf.Intersect(Sdf.Box(V(128, 128), V(90, 64), 0), p =>
                {
                    // A period of 90 pixels fits the 180-pixel label twice, so the wave is at its
                    // mid height, row 128, at both side edges.
                    float k = MathF.Tau / 90f;
                    float wave = 128 + 14 * MathF.Sin((p.X - 38) * k);
                    float slope = 14 * k * MathF.Cos((p.X - 38) * k);
                    // Dividing by the slope term turns a vertical offset into roughly the distance
                    // across the wave. The edge itself stays 9 rows from the centre line.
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
                    // Dots stand 30 degrees apart on an ellipse wider than it is high, to suit the
                    // paper: i = 0 lands at (198, 128), i = 3 at (128, 176).
                    float a = MathF.Tau * i / 12;
                    c.Fill(Sdf.Circle(V(128 + 70 * MathF.Cos(a), 128 + 48 * MathF.Sin(a)), 3.5f), Color.White);
                }
                break;
            default: // jar: kraft paper, gingham strip, brown lettering
                c.Fill(paper, p => Shade(Hex(0xC89B62), 0.9f + 0.1f * Noise.Fbm(p, 256, 32, 2, 23)));
                // The strip is a pixel wider than the paper on each side, so the intersection lets
                // the paper's outline decide its ends.
                c.Fill(Sdf.Intersect(paper, Sdf.Box(V(128, 76), V(91, 10))), p =>
                {
                    // Checks of 8 pixels: (48, 80) has both cells even and is dark red, (48, 72)
                    // has one and is light red, (40, 72) has none and is cream.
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
}

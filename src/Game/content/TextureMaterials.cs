/*
 * Generates the repeating surfaces, the cracked target face and the clock dial. The surfaces
 * colour every pixel through Canvas.Shade, mostly by mixing a broad noise with a fine one, and
 * brick and belt then fill shapes on top. Patterns that repeat do so a whole number of times
 * across the canvas, so that opposite edges meet. MakeCrack paints rings and then calls the
 * recursive DrawCrack, which shares one random generator with it. ToTexture gets true for the
 * surfaces and false for the target and the dial.
 */
namespace ShatterAlley.Game.Content;

// Surfaces that tile: wood, brick, belt rubber, metal, grass and ground; the "Crack" target face and the clock dial.
public static partial class Textures
{
    private static TextureData MakeWood()
    {
        var c = new Canvas(256, 256, Color.White);
        Color light = Hex(0xB5834C), dark = Hex(0x7A4E26);
        c.Shade(p =>
        {
            float warp = Noise.Fbm(p, 256, 4, 3, 31) * 2.5f;
            // Nine rings over the height, a whole number, so the bottom row carries on into the
            // top one; the warp bends them.
            float g = p.Y / 256 * 9 + warp;
            float ring = MathF.Abs(g - MathF.Floor(g) - 0.5f) * 2; // 0 in a dark line, 1 between
            float fibre = Noise.Value(p.X / 256 * 4, p.Y / 256 * 128, 4, 128, 37);
            // The power below 1 lightens the middle tones and so narrows the dark lines: a ring
            // value of 0.25 becomes about 0.44.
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
            // Odd rows shift by half a brick. The canvas holds four rows, an even number, so the
            // bond continues when tiled.
            float x = (p.X + (row % 2) * 64) % 128;
            float y = p.Y % 64;
            // Half sizes of 61 and 29 in a 128 by 64 cell leave 3 pixels of mortar on each side,
            // or 6 between bricks.
            return Sdf.Box(V(64, 32), V(61, 29), 2)(V(x, y));
        }, p =>
        {
            int row = (int)(p.Y / 64);
            // The last % 2 gives both halves of a brick cut by the canvas edge one tint: in row 1,
            // x = 240 gives 304 / 128 = 2, then 0, and x = 10 also gives 0.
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
        // Each stripe is a chevron with its point at row 64, trailing 25.6 pixels to the right at
        // the top and bottom. The right one ends at 96 + 25.6 + 6 = 127.6, just inside the canvas,
        // so it needs no wrapped copy.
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
            // With both noises at 1 this is 0.86, and the blue channel about 0.89, so the
            // brightest streak stays below white.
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
            // Cells are about 2.7 pixels wide and 5.3 high, which makes the specks upright like
            // blades.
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
        // Largest first, since each disc covers the middle of the one before; odd ones are red, so
        // both the rim and the centre are.
        for (int i = 5; i >= 1; i--)
            c.Fill(Sdf.Circle(mid, i * 24), i % 2 == 1 ? Hex(0xC62828) : Hex(0xF3EFE6));
        var rng = new ContentRandom(97);
        var dark = Hex(0x231A16);
        for (int k = 0; k < 7; k++)
        {
            // The jitter is at most 0.3 of the spacing between cracks, so neighbours stay at least
            // 0.4 of it apart.
            float angle = MathF.Tau * (k + rng.Range(-0.3f, 0.3f)) / 7;
            DrawCrack(c, ref rng, mid + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 4, angle, 10, 2.2f, dark, 2);
        }
        return c.ToTexture("crack", false);
    }

    /// <summary>
    /// Draws a crack as a wandering chain of thinning segments, with side branches by recursion.
    /// The depth falls by one and the steps halve (10, 5, 2) at each level, which ends it. The
    /// generator is passed by ref, so branches advance the same sequence and an added draw changes
    /// every crack after it.
    /// </summary>
    private static void DrawCrack(Canvas c, ref ContentRandom rng, Vector2 from, float angle, int steps, float width, Color color, int depth)
    {
        var p = from;
        // The width limit can stop a branch early: one starting at 0.51 draws four of its five
        // steps, as the next width would be 0.34.
        for (int s = 0; s < steps && width > 0.35f; s++)
        {
            angle += rng.Range(-0.45f, 0.45f);
            var next = p + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * rng.Range(8, 16);
            c.Fill(Sdf.Segment(p, next, width), color);
            // At depth 0 the test stops before rng.Next, so the last level uses no draws for
            // branching.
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
            // Sine for x and minus cosine for y put i = 0 at the top and run clockwise: i = 15
            // points right, at three o'clock.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            bool hour = i % 5 == 0;
            c.Fill(Sdf.Segment(mid + dir * (hour ? 88 : 102), mid + dir * 110, hour ? 4f : 1.3f), Hex(0x2B2B30));
        }
        c.Fill(Sdf.Circle(mid, 7), Hex(0x2B2B30));
        return c.ToTexture("clock_face", false);
    }
}

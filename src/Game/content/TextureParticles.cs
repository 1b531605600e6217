/*
 * Draws four particle sprites, each on a fresh transparent canvas where a formula turns a pixel's
 * position into colour and alpha. The recipe table runs these makers on first use and throws if
 * size or repeat differ from its entry, so change both together.
 */
namespace ShatterAlley.Game.Content;

// Particle sprites: white with soft alpha, tinted by the emitter.
public static partial class Textures
{
    private static TextureData MakeCircle()
    {
        var c = new Canvas(64, 64, Color.Clear);
        c.Shade(p =>
        {
            float r = Vector2.Distance(p, V(32, 32)) / 31;
            // Value and slope both reach zero at r = 1, so no rim shows; r = 0.5 gives 0.5625.
            float a = r >= 1 ? 0 : (1 - r * r) * (1 - r * r);
            return Color.White.WithAlpha(a);
        });
        return c.ToTexture("circle", false);
    }

    private static TextureData MakeDrop()
    {
        var c = new Canvas(64, 64, Color.Clear);
        var shape = Sdf.Union(Sdf.Circle(V(32, 42), 16), Sdf.Polygon([V(32, 4), V(45.9f, 34), V(18.1f, 34)]));
        // Alpha climbs from 0.75 at the outline to 1 at 8 pixels inside.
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
            // The r >= 1 test also keeps a negative base out of Pow, which would give NaN.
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
            // Fades from 25 to 31 pixels out, so the long rays end before the border.
            float edge = Math.Clamp((31 - d.Length()) / 6, 0, 1);
            float a = Math.Clamp(core + rays * 0.8f, 0, 1) * edge;
            return Color.Lerp(Hex(0xFFC940), Color.White, Math.Clamp(core * 1.5f, 0, 1)).WithAlpha(a);
        });
        return c.ToTexture("spark", false);
    }
}

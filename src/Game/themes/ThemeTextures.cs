/*
 * Builds the four level surfaces procedurally, each as a square canvas shaded point by point from
 * seeded noise and simple waves. Reading a surface property goes through one shared cache, which
 * hands the matching maker to Textures.Later on first use and returns the same TextureData
 * afterwards. Makers keep their wave and joint counts whole across the tile, so the pattern meets
 * itself when repeated.
 */
using System.Collections.Concurrent;

namespace ShatterAlley.Game.Scenes;

/// <summary>Tileable surfaces of the level themes: sand, quay planks, concrete slabs, ribbed steel, made once.</summary>
public static class ThemeTextures
{
    private static readonly ConcurrentDictionary<string, Lazy<TextureData>> Cache = new();

    /// <summary>
    /// Racing first readers may each build a Lazy, but only the stored one is evaluated, so
    /// Textures.Later is called once per name. An exception from that call is cached too and
    /// rethrown on later reads.
    /// </summary>
    private static TextureData Cached(string name, Func<TextureData> make) =>
        Cache.GetOrAdd(name, _ => new Lazy<TextureData>(() => Textures.Later(name, Size, repeat: true, make))).Value;

    public static TextureData Sand => Cached("theme_sand", MakeSand);
    public static TextureData Planks => Cached("theme_planks", MakePlanks);
    public static TextureData Concrete => Cached("theme_concrete", MakeConcrete);
    public static TextureData Steel => Cached("theme_steel", MakeSteel);

    private const int Size = 128;

    private static Color Rgb(float r, float g, float b) => new(r, g, b);

    /// <summary>
    /// Clamping lets makers pass factors above 1 without leaving the colour range; alpha is kept.
    /// </summary>
    private static Color Scale(Color c, float k) =>
        new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    /// <summary>Wind ripples over fine grain.</summary>
    private static TextureData MakeSand()
    {
        var c = new Canvas(Size, Size, Color.White);
        c.Shade(p =>
        {
            var patch = Noise.Fbm(p, Size, 4, 3, 211);
            var warp = Noise.Value(p.X / Size * 6, p.Y / Size * 6, 6, 213);
            // Ten whole cycles span the tile, so the rows meet at the edge; warp bends them, 0.5
            // shifting the phase by 0.75 of a cycle.
            var ripple = 0.5f + 0.5f * MathF.Sin((p.Y / Size * 10 + warp * 1.5f) * MathF.Tau);
            var grain = Noise.Value(p.X / Size * 64, p.Y / Size * 64, 64, 217);
            var baseCol = Color.Lerp(Rgb(0.86f, 0.72f, 0.48f), Rgb(0.96f, 0.84f, 0.6f), patch);
            return Scale(baseCol, 0.9f + 0.08f * ripple + 0.08f * grain);
        });
        return c.ToTexture("theme_sand", true);
    }

    /// <summary>Weathered deck planks running across, with dark seams and nail heads.</summary>
    private static TextureData MakePlanks()
    {
        var c = new Canvas(Size, Size, Color.White);
        const int planks = 4;
        c.Shade(p =>
        {
            // With 32-unit planks, Y = 40 gives 1.25: row 1, and v = 0.25 of the way across it.
            var row = (int)(p.Y / Size * planks);
            var v = p.Y / Size * planks - row;
            // Adding the row to the seed gives each plank its own grain.
            var grain = Noise.Value(p.X / Size * 4, p.Y / Size * 48, 4, 48, 223 + (uint)row);
            var tone = 0.82f + 0.18f * ContentRandom.Hash01(row, 0, 227);
            var col = Scale(Color.Lerp(Rgb(0.55f, 0.45f, 0.34f), Rgb(0.72f, 0.62f, 0.5f), grain), tone);
            if (v < 0.06f || v > 0.94f) col = Scale(col, 0.45f);
            // Two nail columns per tile, centred at X = 6.4 and 70.4.
            var nailX = (p.X / Size * 2) % 1;
            if (MathF.Abs(nailX - 0.1f) < 0.02f && MathF.Abs(v - 0.5f) < 0.08f) col = Rgb(0.3f, 0.3f, 0.32f);
            return col;
        });
        return c.ToTexture("theme_planks", true);
    }

    /// <summary>Grey slabs with joints, stains and grit.</summary>
    private static TextureData MakeConcrete()
    {
        var c = new Canvas(Size, Size, Color.White);
        c.Shade(p =>
        {
            var stain = Noise.Fbm(p, Size, 4, 4, 231);
            var grit = Noise.Value(p.X / Size * 64, p.Y / Size * 64, 64, 233);
            var col = Scale(Color.Lerp(Rgb(0.5f, 0.5f, 0.5f), Rgb(0.7f, 0.69f, 0.66f), stain), 0.9f + 0.15f * grit);
            // Joints repeat every 64 units, so two slabs fit each way and the grid continues
            // across the tile edge.
            var jx = p.X % (Size / 2f);
            var jy = p.Y % (Size / 2f);
            if (jx < 1.5f || jy < 1.5f) col = Scale(col, 0.6f);
            return col;
        });
        return c.ToTexture("theme_concrete", true);
    }

    /// <summary>Ribbed steel sheeting with rust streaks.</summary>
    private static TextureData MakeSteel()
    {
        var c = new Canvas(Size, Size, Color.White);
        c.Shade(p =>
        {
            var rib = 0.5f + 0.5f * MathF.Cos(p.X / Size * 8 * MathF.Tau);
            var rust = Noise.Value(p.X / Size * 16, p.Y / Size * 3, 16, 3, 241);
            var col = Scale(Rgb(0.62f, 0.66f, 0.68f), 0.75f + 0.3f * rib);
            // Rust fades in from zero at the threshold, avoiding a hard edge: a value of 0.92
            // blends halfway.
            if (rust > 0.72f) col = Color.Lerp(col, Rgb(0.55f, 0.33f, 0.2f), (rust - 0.72f) * 2.5f);
            if (p.Y % Size < 2) col = Scale(col, 0.55f);
            return col;
        });
        return c.ToTexture("theme_steel", true);
    }

}

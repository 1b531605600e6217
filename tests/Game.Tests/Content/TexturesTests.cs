/*
 * Checks the generated textures by reading their RGBA bytes. Fresh images from Textures.Generators
 * are tested for size, blankness, transparency at chosen pixels, wrapping and repeatability. The
 * shared textures and sprites are then tested for caching and for matching their generators byte
 * for byte. Pixel positions are mostly fractions of the width and height, with row 0 at the top.
 */
using ShatterAlley.Game.Content;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

public class TexturesTests
{
    public static TheoryData<string> AllTextures() => new(Textures.Generators.Keys);

    /// <summary>
    /// Pixels are stored row by row, four bytes each, with alpha last: in an image 128 wide, pixel
    /// (2, 1) has its alpha at (128 + 2) * 4 + 3 = 523.
    /// </summary>
    private static byte Alpha(TextureData t, int x, int y) => t.Rgba[(y * t.Width + x) * 4 + 3];

    [Theory]
    [MemberData(nameof(AllTextures))]
    public void Texture_is_power_of_two_and_named(string name)
    {
        var t = Textures.Generators[name]();
        Assert.Equal(name, t.Name);
        // A power of two shares no bit with the number below it: 128 & 127 is 0, while 96 & 95 is
        // 64. Zero would pass that test too, which the lower bound of 4 rules out.
        Assert.True(t.Width >= 4 && (t.Width & (t.Width - 1)) == 0, $"{name}: width {t.Width}");
        Assert.True(t.Height >= 4 && (t.Height & (t.Height - 1)) == 0, $"{name}: height {t.Height}");
        // A blank image is a generator that drew nothing.
        Assert.True(name == "white" || t.Rgba.Distinct().Count() > 4, $"{name} is blank");
    }

    [Theory]
    [InlineData("star", 128)]
    [InlineData("star_empty", 128)]
    [InlineData("lock", 128)]
    [InlineData("ball_icon", 128)]
    [InlineData("pause_icon", 128)]
    [InlineData("play_icon", 128)]
    [InlineData("restart_icon", 128)]
    [InlineData("menu_icon", 128)]
    [InlineData("next_icon", 128)]
    [InlineData("circle", 64)]
    [InlineData("spark", 64)]
    [InlineData("smoke", 128)]
    public void Icons_have_transparent_corners_and_a_solid_middle(string name, int size)
    {
        var t = Textures.Generators[name]();
        Assert.Equal(size, t.Width);
        Assert.Equal(size, t.Height);
        // The last valid index is size - 1; all four corners must be fully transparent, or the
        // icon would show a box around it.
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, Alpha(t, x, y));
        // The four names listed are exempt from the solid middle and have only their size and
        // corners checked.
        if (name is not ("pause_icon" or "restart_icon" or "smoke" or "star_empty"))
            Assert.Equal(255, Alpha(t, size / 2, size / 2));
    }

    [Fact]
    public void Star_edges_are_smoothed()
    {
        var t = Textures.Star;
        Assert.Equal(255, Alpha(t, 64, 64));
        // Collects the alpha of every pixel. A hard-edged star would hold only 0 and 255, so one
        // value from 21 to 234 is enough to show smoothing.
        var alphas = Enumerable.Range(0, t.Width * t.Height).Select(i => t.Rgba[i * 4 + 3]).ToArray();
        Assert.Contains(alphas, a => a is > 20 and < 235);
    }

    [Theory]
    [InlineData("label_1")]
    [InlineData("label_3")]
    [InlineData("label_5")]
    public void Labels_print_the_front_of_the_band_and_leave_glass_elsewhere(string name)
    {
        var t = Textures.Generators[name]();
        // Alpha 255 is opaque print and 128 is see-through glass. The horizontal middle of the
        // image faces the front, and its left and right edges meet at the back. With a height of
        // 256 the rows read are 96 for the band, 32 above it and 224 below.
        Assert.Equal(255, Alpha(t, t.Width / 2, t.Height * 3 / 8));  // front of the band
        Assert.Equal(128, Alpha(t, t.Width / 2, t.Height / 8));       // glass above
        Assert.Equal(128, Alpha(t, t.Width / 2, t.Height * 7 / 8));   // glass below
        Assert.Equal(128, Alpha(t, 2, t.Height / 2));                 // the back, at the seam
    }

    [Theory]
    [InlineData("wood")]
    [InlineData("brick")]
    [InlineData("belt_stripes")]
    [InlineData("metal")]
    [InlineData("grass")]
    [InlineData("ground")]
    [InlineData("can_label_1")]
    [InlineData("can_label_2")]
    [InlineData("can_label_3")]
    [InlineData("bomb")]
    public void Repeating_textures_wrap_without_a_seam(string name)
    {
        var t = Textures.Generators[name]();
        // Sums the red, green and blue differences between two columns and averages them over the
        // rows, giving 0 to 765. The bytes are widened to int before subtracting, so a negative
        // difference does not wrap round.
        double Diff(int x0, int x1)
        {
            double sum = 0;
            for (int y = 0; y < t.Height; y++)
                for (int c = 0; c < 3; c++)
                    sum += Math.Abs(t.Rgba[(y * t.Width + x0) * 4 + c] - t.Rgba[(y * t.Width + x1) * 4 + c]);
            return sum / t.Height;
        }
        // The mean difference between neighbouring columns is the texture's own roughness, which
        // sets how much the seam may differ.
        double typical = Enumerable.Range(0, t.Width - 1).Average(x => Diff(x, x + 1));
        // When the texture repeats sideways, its last column lies next to its first. The added 4
        // keeps nearly flat textures from failing on tiny differences: a typical step of 0.5
        // allows 5.5, one of 10 allows 34.
        Assert.True(Diff(t.Width - 1, 0) <= typical * 3 + 4, $"{name}: seam {Diff(t.Width - 1, 0)} vs {typical}");
        Assert.True(t.Repeat);
    }

    /// <summary>
    /// Both calls go to the generator, not to the cached texture, so the bytes really are made
    /// twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTextures))]
    public void Generation_is_deterministic(string name) =>
        Assert.Equal(Textures.Generators[name]().Rgba, Textures.Generators[name]().Rgba);

    [Fact]
    public void Textures_and_sprites_are_cached()
    {
        Assert.Same(Textures.Wood, Textures.Wood);
        // Looking a sprite up by its texture must return the same object as the named property, so
        // the two routes share one cache.
        Assert.Same(Sprites.Star, Sprites.For(Textures.Star));
        Assert.Same(Textures.Star, Sprites.Star.Texture);
        Assert.Equal(5, Textures.Labels.Distinct().Count());
        Assert.Equal(3, Textures.CanLabels.Distinct().Count());
    }

    /// <summary>The shared textures know their size and wrap before their pixels are made; the pixels made on
    /// first use are the generator's own.</summary>
    [Fact]
    public void Shared_textures_are_their_generators_made_on_first_use()
    {
        // Reflection picks up new texture properties by itself; the five textures kept outside
        // Textures are added by hand.
        var shared = typeof(Textures).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(TextureData)).Select(p => (TextureData)p.GetValue(null)!)
            .Concat([Scenes.ThemeTextures.Sand, Scenes.ThemeTextures.Planks, Scenes.ThemeTextures.Concrete, Scenes.ThemeTextures.Steel, SettingsIcon.Data]).ToList();
        // A generator added without a shared property, or the reverse, upsets this count. A
        // further texture kept elsewhere must be added to the list above and to the 5.
        Assert.Equal(Textures.Generators.Count + 5, shared.Count);
        foreach (var t in shared)
        {
            if (!Textures.Generators.TryGetValue(t.Name, out var make))
            {
                // made by the theme or the settings button: the maker's size and wrap are checked as it is made
                Assert.True(t.Rgba.Length > 0);
                continue;
            }
            var fresh = make();
            // Size and wrap are compared before t.Rgba is read below, since that read makes the
            // pixels.
            Assert.Equal((fresh.Width, fresh.Height, fresh.Repeat), (t.Width, t.Height, t.Repeat));
            Assert.True(fresh.Rgba.AsSpan().SequenceEqual(t.Rgba), $"{t.Name} differs from its generator");
        }
    }
}

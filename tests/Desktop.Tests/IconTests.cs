using System.Xml.Linq;
using ShatterAlley.Game.Content;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The game's icon as the package ships it: PNGs of every theme size and an SVG, all one picture.</summary>
[Collection(InProcess.Name)]
public sealed class IconTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-icons-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static bool Orange((int R, int G, int B) c) => c.R > 200 && c.G is > 90 and < 170 && c.B < 90;
    private static bool Blue((int R, int G, int B) c) => c.B > c.R + 40 && c.B > c.G + 20;
    private static bool Green((int R, int G, int B) c) => c.G > c.R + 40 && c.G > c.B + 20;

    [Fact]
    public void The_icons_option_writes_every_size_as_one_picture()
    {
        Assert.Equal(0, Program.Main(["--icons", _dir]));
        Assert.Equal([32, 48, 64, 128, 256, 512], GameIcon.PngSizes);
        foreach (var size in GameIcon.PngSizes)
        {
            var file = Path.Combine(_dir, $"shatter-alley-{size}.png");
            var bytes = File.ReadAllBytes(file);
            // the end chunk's checksum is the same in every PNG: a wrong checksum table shows here
            Assert.Equal([0xae, 0x42, 0x60, 0x82], bytes[^4..]);
            var png = Png.Read(file);
            Assert.Equal((size, size), (png.Width, png.Height));
            int At(float design) => (int)(design * size / 512f);
            // rounded corners are see-through, the square itself is opaque
            Assert.Equal(0, png.Alpha(0, 0));
            Assert.Equal(255, png.Alpha(At(256), At(256)));
            Assert.True(Blue(png.At(At(420), At(60))), $"{size}: sky is {png.At(At(420), At(60))}");
            Assert.True(Orange(png.At(At(300), At(275))), $"{size}: ball is {png.At(At(300), At(275))}");
            Assert.True(Green(png.At(At(200), At(380))), $"{size}: bottle is {png.At(At(200), At(380))}");
        }

        var svg = XDocument.Load(Path.Combine(_dir, "shatter-alley.svg"));
        XNamespace ns = "http://www.w3.org/2000/svg";
        Assert.Equal(ns + "svg", svg.Root!.Name);
        Assert.Equal("0 0 512 512", (string?)svg.Root.Attribute("viewBox"));
        // the ball and the bottle are there, in the raster's colours
        Assert.Contains(svg.Descendants(ns + "circle"), c => (string?)c.Attribute("fill") == "#f07a22" && (string?)c.Attribute("r") == "56");
        Assert.Contains(svg.Descendants(ns + "polygon"), p => (string?)p.Attribute("fill") == "#237a4a");
    }

    [Fact]
    public void An_unwritable_icon_folder_is_reported()
    {
        File.WriteAllText(_dir, "a file where the folder should be");
        try
        {
            Assert.Equal(1, Program.WriteIcons(Path.Combine(_dir, "icons")));
        }
        finally
        {
            File.Delete(_dir);
        }
    }
}

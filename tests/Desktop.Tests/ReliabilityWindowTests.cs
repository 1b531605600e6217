using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The window on a machine short of something: no sound device, no usable font. The game says what
/// the player must know once and plays on.</summary>
[Trait("Speed", "slow")]
public sealed class ReliabilityWindowTests : IDisposable
{
    private readonly WindowRun _x = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-machine-" + Guid.NewGuid().ToString("N"));

    public ReliabilityWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _x.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>A home whose sound settings point at a sound card that is not there.</summary>
    private Dictionary<string, string?> NoSoundCard(string? path = null)
    {
        var home = Path.Combine(_dir, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 42 }\nctl.!default { type hw card 42 }\n");
        return new Dictionary<string, string?>
        {
            ["DISPLAY"] = _x.Display,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = _dir,
            // no sound server either
            ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-pulse"),
            ["XDG_RUNTIME_DIR"] = _dir,
            ["PATH"] = path ?? Environment.GetEnvironmentVariable("PATH"),
        };
    }

    private static int BrightPixels(Png png, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (r > 225 && g > 225 && b > 225) n++;
            }
        return n;
    }

    [Fact]
    public void Without_a_sound_device_the_game_says_so_once_and_plays_on_silent()
    {
        Assert.True(_x.Display != null, "no X display and Xvfb could not be started");
        var report = Path.Combine(_dir, "r.json");

        var r = GameExe.Run(["--window", "540x960", "--seconds", "3", "--scene", "Level7", "--report", report], NoSoundCard());

        Assert.True(r.Code == 0, r.Stderr);
        var notices = ReliabilityProgressTests.Notices(r.Stderr);
        Assert.Equal(["shatter-alley: no audio device; the game runs silent"], notices);
        // nothing of the sound system's own complaints reaches the terminal
        Assert.DoesNotContain("ALSA", r.Stderr);
        Assert.True(File.Exists(report));
    }

    [Fact]
    public void A_font_that_cannot_be_loaded_falls_back_to_the_built_in_one()
    {
        Assert.True(_x.Display != null, "no X display and Xvfb could not be started");
        // the font lookup answers with a file that is no font at all
        var bin = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(bin);
        var bad = Path.Combine(_dir, "broken.ttf");
        File.WriteAllText(bad, "not a font\n");
        var stub = Path.Combine(bin, "fc-match");
        File.WriteAllText(stub, $"#!/bin/sh\nprintf %s '{bad}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stub, (UnixFileMode)0b111_101_101);
        var shot = Path.Combine(_dir, "menu.png");

        var r = GameExe.Run(["--window", "540x960", "--seconds", "1.5", "--screenshot", shot],
            NoSoundCard(bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH")));

        Assert.True(r.Code == 0, r.Stderr);
        Assert.DoesNotContain("error", r.Stderr, StringComparison.OrdinalIgnoreCase);
        var png = Png.Read(shot);
        // the white letters of "Play" on its orange button are drawn all the same
        Assert.True(BrightPixels(png, png.Width * 37 / 100, png.Height * 43 / 100, png.Width * 63 / 100, png.Height * 49 / 100) > 50);
    }
}

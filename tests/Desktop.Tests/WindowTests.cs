using System.Diagnostics;
using System.Numerics;
using ShatterAlley.Game;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The real window under an X server: the showcase's picture, framing across window sizes,
/// and the message when there is no display at all.</summary>
[Trait("Speed", "slow")]
public sealed class WindowTests : IClassFixture<WindowRun>, IDisposable
{
    private readonly WindowRun _x;
    private readonly string _dir;

    public WindowTests(WindowRun x)
    {
        _x = x;
        _dir = Path.Combine(Path.GetTempPath(), "shatter-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private void NeedDisplay() => Assert.True(_x.Display != null, "no X display and Xvfb could not be started (scripts/install-test-deps.sh installs it)");

    /// <summary>Where a world point lands in a screenshot (pixels from the top-left) for a window size, by the engine's own camera.</summary>
    private static Vector2 Project(Vector3 world, int w, int h)
    {
        var engine = GameSetup.CreateEngine();
        engine.Screen.Width = w;
        engine.Screen.Height = h;
        engine.LoadSceneNow("Showcase");
        var s = engine.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, h - s.Y);
    }

    private static double Brightness((double R, double G, double B) c) => (c.R + c.G + c.B) / 3;

    private static bool IsBrick((double R, double G, double B) c) => c.R > 70 && c.R > c.G * 1.3 && c.R > c.B * 1.3;

    [Fact]
    public void ShowcasePictureShowsSkyWallGroundObjectsAndInterface()
    {
        NeedDisplay();
        var run = _x.Run(_dir, ["--scene", "Showcase", "--seconds", "3", "--screenshot", "shot.png", "--window", "540x960", "--mute"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var png = Png.Read(Path.Combine(_dir, "shot.png"));
        Assert.Equal((540, 960), (png.Width, png.Height));

        // sky: blue at the very top, lighter further down
        var top = png.Mean(6, 4, 3);
        var lower = png.Mean(6, 120, 3);
        Assert.True(top.B > top.R + 60 && top.B > 150, $"sky at the top is {top}");
        Assert.True(Brightness(lower) > Brightness(top) + 5, $"no gradient: top {top}, lower {lower}");

        // brick wall where the camera says it stands, lit (not black)
        var wallAt = Project(new Vector3(-1.2f, 1.9f, 2.95f), 540, 960);
        var wall = png.Mean((int)wallAt.X, (int)wallAt.Y, 6);
        Assert.True(IsBrick(wall) && Brightness(wall) > 60, $"wall at {wallAt} is {wall}");

        // grass in the bottom-left corner
        var grass = png.Mean(12, 930, 4);
        Assert.True(grass.G > grass.R + 10 && grass.G > grass.B + 10, $"ground is {grass}");

        // a can in the front row: lit, and not the grass around it
        var canAt = Project(new Vector3(-0.3f, 0.33f, 0.88f), 540, 960);
        var can = png.Mean((int)canAt.X, (int)canAt.Y, 2);
        Assert.True(Brightness(can) > 60 && !(can.G > can.R + 10 && can.G > can.B + 10), $"can at {canAt} is {can}");

        // the title panel (orange gradient) with white lettering on it
        var panel = png.Mean(130, 62, 2);
        Assert.True(panel.R > 180 && panel.G < 170 && panel.B < 140, $"title panel is {panel}");
        var white = 0;
        for (var y = 40; y < 85; y++)
        for (var x = 170; x < 370; x++)
        {
            var p = png.At(x, y);
            if (p.R > 230 && p.G > 230 && p.B > 230) white++;
        }
        Assert.True(white > 150, $"only {white} white pixels of title text");
    }

    [Fact]
    public void MultisampledViewDiffersFromThePlainOneOnlyAlongEdges()
    {
        NeedDisplay();
        Png Shot(string samples)
        {
            var name = $"msaa{samples}.png";
            // a level behind its start screen: nothing moves, so only the sampling differs between the pictures
            var run = _x.Run(_dir, ["--scene", "Level7", "--seconds", "1", "--screenshot", name, "--window", "540x960", "--mute"],
                environment: new Dictionary<string, string> { ["SHATTER_ALLEY_MSAA"] = samples });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            return Png.Read(Path.Combine(_dir, name));
        }
        var plain = Shot("0");
        var smooth = Shot("4");
        Assert.Equal((plain.Width, plain.Height), (smooth.Width, smooth.Height));
        // the off-screen frame reaches the window: the sky is there, blue, as without it
        var top = smooth.Mean(6, 4, 3);
        var plainTop = plain.Mean(6, 4, 3);
        Assert.True(top.B > top.R + 40 && Math.Abs(top.B - plainTop.B) < 4, $"sky at the top is {top}, without multisampling {plainTop}");
        var differ = 0;
        for (var y = 0; y < plain.Height; y++)
        for (var x = 0; x < plain.Width; x++)
        {
            var (a, b) = (plain.At(x, y), smooth.At(x, y));
            if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 3) differ++;
        }
        // softened edges change a few pixels in a hundred, never the whole picture
        var share = differ / (double)(plain.Width * plain.Height);
        Assert.True(share is > 0.001 and < 0.06, $"{share:P2} of the pixels differ");
    }

    [Fact]
    public void TheKeptPictureOfTheStillPartsShowsWhatDrawingEverythingShows()
    {
        NeedDisplay();
        (Png Shot, int Kept) Run(string name, Dictionary<string, string> env)
        {
            // a level behind its start screen: nothing moves, so everything opaque joins the kept picture
            // long enough for a quarter of a second of still frames even at a few frames a second on a busy machine
            var run = _x.Run(_dir, ["--scene", "Level7", "--seconds", "6", "--screenshot", name + ".png", "--report", name + ".json", "--window", "540x960", "--mute"],
                environment: env);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var window = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, name + ".json"))).RootElement.GetProperty("window");
            return (Png.Read(Path.Combine(_dir, name + ".png")), window.GetProperty("stillLayerMeshes").GetInt32());
        }
        var kept = Run("kept", new Dictionary<string, string>());
        var every = Run("every", new Dictionary<string, string> { ["SHATTER_ALLEY_STILL_LAYER"] = "0" });
        var smooth = Run("smooth", new Dictionary<string, string> { ["SHATTER_ALLEY_MSAA"] = "4" });
        Assert.True(kept.Kept > 20, $"only {kept.Kept} meshes kept");
        Assert.Equal(0, every.Kept);
        // multisampled frames are drawn whole
        Assert.Equal(0, smooth.Kept);
        int differ = 0, most = 0;
        for (var y = 0; y < every.Shot.Height; y++)
        for (var x = 0; x < every.Shot.Width; x++)
        {
            var (a, b) = (kept.Shot.At(x, y), every.Shot.At(x, y));
            var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            if (d > 0) differ++;
            most = Math.Max(most, d);
        }
        // the same picture to the last pixel: the kept parts are drawn with the window's own depth, as without it
        Assert.True(differ == 0, $"{differ} pixels differ, by up to {most} levels");
    }

    /// <summary>A player sitting in the main menu or in a level they have started (its clock ticking, its
    /// labels laid out again as their text changes) costs no garbage: every frame the game's own frame log
    /// records, once settled, allocates nothing on the window's thread, and nothing on any thread once the
    /// content warm-up's threads are done (which a busy machine may not see within the run).</summary>
    [Theory]
    [InlineData("MainMenu", 540, 960)]
    [InlineData("Level50", 720, 1280)]
    public void AFrameAtRestAllocatesNothing(string scene, int w, int h)
    {
        NeedDisplay();
        var log = Path.Combine(_dir, scene + "-frames.txt");
        var script = Path.Combine(_dir, scene + "-input.txt");
        var e = GameSetup.CreateEngine();
        (e.Screen.Width, e.Screen.Height) = (w, h);
        e.LoadSceneNow(scene);
        e.Frame(1f / 60);
        // a level is started with its start button, as a player does
        var start = e.AllObjects().FirstOrDefault(o => o.Name == "Start Button")?.GetComponent<UIRect>()?.ScreenRect.Center;
        File.WriteAllText(script, start is { } p ? FormattableString.Invariant($"1.0 press {p.X} {p.Y}\n1.1 release {p.X} {p.Y}\n") : "");
        // one of the longest window runs: it takes the next free window before the short ones
        var run = _x.Run(_dir, ["--scene", scene, "--seconds", "14", "--window", $"{w}x{h}", "--mute", "--input", script],
            environment: new Dictionary<string, string> { ["SHATTER_ALLEY_FRAME_LOG"] = log }, first: true);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        // scene, engine, drawing and swap milliseconds, the process's bytes, warm-up done, the window thread's bytes
        var frames = File.ReadLines(log).Select(l => l.Split(' ')).Where(f => f[0] == scene).ToList();
        // the second half of the run: the menu or the level started long before
        var settled = frames.Skip(frames.Count / 2).Select((f, i) => (Frame: i, Process: long.Parse(f[4]), Done: f[5] == "1", Own: long.Parse(f[6]))).ToList();
        Assert.True(settled.Count >= 20, $"only {settled.Count} frames at rest: too few to tell");
        string List(IEnumerable<(int Frame, long Process, bool Done, long Own)> some) =>
            string.Join(", ", some.Take(10).Select(f => $"frame {f.Frame} {f.Own} B on the window's thread, {f.Process} B in all"));
        var drawing = settled.Where(f => f.Own != 0).ToList();
        Assert.True(drawing.Count == 0, $"{drawing.Count} of {settled.Count} frames at rest allocate: " + List(drawing));
        // the runtime's own threads may allocate a few bytes once in a while; a thread of the game's would every frame
        var elsewhere = settled.Where(f => f.Done && f.Process != 0).ToList();
        Assert.True(elsewhere.Count <= 2, $"{elsewhere.Count} of {settled.Count} frames at rest allocate on other threads: " + List(elsewhere));
    }

    /// <summary>The row (0..1 from the top) where the brick wall begins in a column, below the interface.</summary>
    private static double WallTop(Png png, int x)
    {
        for (var y = (int)(png.Height * 0.14); y < png.Height * 0.6; y++)
            if (IsBrick(png.Mean(x, y, 1)) && IsBrick(png.Mean(x, y + 3, 1)))
                return y / (double)png.Height;
        return double.NaN;
    }

    [Fact]
    public void ResizedWindowKeepsTheFraming()
    {
        NeedDisplay();
        var fixedRun = _x.Run(_dir, ["--scene", "Showcase", "--seconds", "3", "--screenshot", "small.png", "--window", "400x800", "--mute"]);
        Assert.True(fixedRun.ExitCode == 0, $"exit {fixedRun.ExitCode}: {fixedRun.Stderr}");

        // the same start, then the window is made larger while the game runs
        var resized = _x.Run(_dir, ["--scene", "Showcase", "--seconds", "4", "--screenshot", "large.png", "--window", "400x800", "--mute"],
            whileRunning: _ => Resize(_x.Display!, 600, 1066));
        Assert.True(resized.ExitCode == 0, $"exit {resized.ExitCode}: {resized.Stderr}");

        var small = Png.Read(Path.Combine(_dir, "small.png"));
        var large = Png.Read(Path.Combine(_dir, "large.png"));
        Assert.Equal((400, 800), (small.Width, small.Height));
        Assert.Equal((600, 1066), (large.Width, large.Height));

        var edge = new Vector3(-1.2f, 2.9f, 2.95f);
        foreach (var png in new[] { small, large })
        {
            var at = Project(edge, png.Width, png.Height);
            var measured = WallTop(png, (int)at.X);
            Assert.True(Math.Abs(measured - at.Y / png.Height) < 0.02,
                $"{png.Width}x{png.Height}: wall top at {measured:F3}, the camera puts it at {at.Y / png.Height:F3}");
            var wall = png.Mean((int)Project(new Vector3(-1.2f, 1.9f, 2.95f), png.Width, png.Height).X,
                (int)Project(new Vector3(-1.2f, 1.9f, 2.95f), png.Width, png.Height).Y, 5);
            Assert.True(IsBrick(wall), $"{png.Width}x{png.Height}: no wall where the camera puts it ({wall})");
        }
        Assert.True(Math.Abs(WallTop(small, (int)Project(edge, 400, 800).X) - WallTop(large, (int)Project(edge, 600, 1066).X)) < 0.02);
    }

    /// <summary>The main menu's first frame, drawn while most of the game's content is still to be made, is the
    /// whole menu as it stands a moment later: the table, the bottles with their labels, the title and every
    /// button with its lettering (only the Play button's glow moves).</summary>
    [Fact]
    public void TheFirstFrameIsTheWholeMainMenu()
    {
        NeedDisplay();
        var first = _x.Run(_dir, ["--seconds", "0.001", "--screenshot", "first.png", "--window", "540x960", "--mute", "--prefs", "p1.json"]);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");
        var later = _x.Run(_dir, ["--seconds", "2", "--screenshot", "later.png", "--window", "540x960", "--mute", "--prefs", "p2.json"]);
        Assert.True(later.ExitCode == 0, $"exit {later.ExitCode}: {later.Stderr}");
        var a = Png.Read(Path.Combine(_dir, "first.png"));
        var b = Png.Read(Path.Combine(_dir, "later.png"));
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        // outside the Play button (its glow pulses) every pixel is the same
        var playLeft = a.Width * 12 / 100;
        var playRight = a.Width * 62 / 100;
        var playTop = a.Height * 39 / 100;
        var playBottom = a.Height * 52 / 100;
        var differ = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
        {
            if (x >= playLeft && x < playRight && y >= playTop && y < playBottom) continue;
            var (p, q) = (a.At(x, y), b.At(x, y));
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 6) differ++;
        }
        Assert.True(differ == 0, $"{differ} pixels of the first frame differ from the settled menu");
    }

    [Fact]
    public void TheWindowShowsTheGamesIconAndTheClassTheMenuEntryNames()
    {
        NeedDisplay();
        string? props = null;
        var run = _x.Run(_dir, ["--seconds", "4", "--mute", "--window", "300x500"], whileRunning: _ =>
        {
            var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-c");
            // the window is there (with its title) a moment before the game sets its icon
            psi.ArgumentList.Add("id=$(xdotool search --sync --name '^ShatterAlley$' | head -n1); for i in $(seq 100); do " +
                                 "out=$(xprop -id \"$id\" WM_CLASS _NET_WM_ICON); case \"$out\" in *'Icon ('*) break;; esac; sleep 0.05; done; echo \"$out\"");
            psi.Environment["DISPLAY"] = _x.Display!;
            using var p = Process.Start(psi)!;
            props = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit(60_000);
        });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.NotNull(props);

        // the class the desktop entry's StartupWMClass names, so the desktop matches the window to its entry
        string? root = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && root == null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ShatterAlley.slnx"))) root = d.FullName;
        var entry = File.ReadAllLines(Path.Combine(root!, "packaging", "com.example.ShatterAlley.desktop"));
        var wmClass = entry.Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];
        Assert.Contains($"WM_CLASS(STRING) = \"{wmClass}\", \"{wmClass}\"", props);
        // the icon the game draws, at three sizes
        foreach (var size in new[] { 32, 64, 128 }) Assert.Contains($"Icon ({size} x {size})", props);
    }

    private static void Resize(string display, int w, int h)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "search", "--sync", "--name", "^ShatterAlley$", "windowsize", "%@", w.ToString(), h.ToString() })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "xdotool did not find the window");
        Assert.True(p.ExitCode == 0, $"xdotool failed: {err.Result}");
    }

    [Theory]
    [InlineData(false, "no display to open a window on")]
    [InlineData(true, "no display answers at DISPLAY=")]
    public void WithoutADisplayTheGameSaysSoAndExitsWithOne(bool deadDisplay, string message)
    {
        var run = _x.Run(_dir, ["--scene", "Showcase", "--seconds", "1"], withDisplay: false, timeoutSeconds: 60,
            displayOverride: deadDisplay ? WindowRun.UnusedDisplay() : null);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Stderr);
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
    }
}

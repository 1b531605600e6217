using ShatterAlley.Game.Content;
using Xunit;
using Xunit.Abstractions;

namespace ShatterAlley.Desktop.Tests;

/// <summary>A table of cases that each need a sound server of their own: skipped, with the reason, where
/// pulseaudio or its recorder are not installed.</summary>
public sealed class SoundServerTheoryAttribute : TheoryAttribute
{
    public SoundServerTheoryAttribute()
    {
        if (SoundServer.Missing() is { } why) Skip = why;
    }
}

/// <summary>The music as a player hears it: the game in a window, a real sound server recording what
/// reaches its sink, and each piece found in the recording by correlating it with its clip.</summary>
[Trait("Speed", "slow")]
[Trait("Lane", Lanes.Quiet)]
public sealed class MusicWindowTests : IClassFixture<WindowRun>, IDisposable
{
    private readonly WindowRun _x;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sa-music-win-" + Guid.NewGuid().ToString("N"));

    public MusicWindowTests(WindowRun x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>How well the piece is found anywhere in the recording: the best of three two-second stretches
    /// from its first seconds (one stretch may fall on a moment the stream was late).</summary>
    private static double Match(float[] rec, AudioClipSamples piece)
    {
        var mid = rec.Length / 2.0 / SoundServer.Rate;
        return new[] { 1, 2, 3 }.Max(at =>
            SoundLevel.ClipGainAt(rec, mid, piece.Samples.AsSpan(piece.Rate * at, piece.Rate * 2).ToArray(), search: mid, length: 2).Match);
    }

    private sealed record AudioClipSamples(string Name, float[] Samples, int Rate);

    /// <summary>Each piece made once in this process: making one takes a while, and every case compares all of them.</summary>
    private static readonly Dictionary<string, Lazy<AudioClipSamples>> Pieces = Music.Names.ToDictionary(n => n, n => new Lazy<AudioClipSamples>(() =>
    {
        var c = Music.Make(n);
        return new AudioClipSamples(c.Name, c.Samples, c.SampleRate);
    }));

    private static AudioClipSamples Piece(string name) => Pieces[name].Value;

    // the main menu plays the menus' piece; each level plays its theme's, one level of each theme
    [SoundServerTheory]
    [InlineData("MainMenu", "music_menu")]
    [InlineData("Level7", "music_meadow")]
    [InlineData("Level19", "music_harbour")]
    [InlineData("Level30", "music_desert")]
    [InlineData("Level41", "music_night")]
    [InlineData("Level52", "music_factory")]
    public void Each_screen_sends_its_own_piece_to_the_sound_server(string scene, string piece)
    {
        Assert.True(_x.Display != null, "no X display and Xvfb could not be started (scripts/install-test-deps.sh installs it)");
        using var sound = SoundServer.Start(_dir);
        WindowRun.Result run;
        float[] rec;
        // the window's turn first, then the recording: the slots are held for the game's run and little else
        using (WindowSlots.Sound.TakeOne())
        using (WindowSlots.Take())
        {
            sound.StartRecording(Path.Combine(_dir, scene + ".raw"));
            // a small window: what is drawn does not matter here, and software OpenGL leaves the game the processor
            // time to stream its music on time on a busy machine
            run = _x.Run(_dir, ["--window", "180x320", "--scene", scene, "--seconds", "8",
                    "--prefs", Path.Combine(_dir, "progress.json"), "--report", Path.Combine(_dir, scene + ".json")],
                environment: new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = sound.RuntimeDir });
            rec = sound.StopRecording();
        }
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        Assert.DoesNotContain("no audio device", run.Stderr);
        Assert.Contains(SoundLevel.ReportSounds(Path.Combine(_dir, scene + ".json")), s => s.Clip == piece);

        var own = Match(rec, Piece(piece));
        var others = Music.Names.Where(n => n != piece).Select(n => (n, Match(rec, Piece(n)))).ToList();
        _out.WriteLine($"{scene}: {piece} matches {own:F3}; others {string.Join(", ", others.Select(o => $"{o.n} {o.Item2:F3}"))}");
        // the piece itself is found almost sample for sample; the others only where chords happen to agree
        Assert.True(own > 0.9, $"{piece} was not found in what the sound server received (match {own:F3})");
        Assert.All(others, o => Assert.True(o.Item2 < 0.85, $"{o.n} matches {o.Item2:F3}, close to {piece}"));
    }
}

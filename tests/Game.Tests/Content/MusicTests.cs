/*
 * Checks the generated music by measuring its samples, and the music player by driving a test
 * engine. Each name in Music.Names is rendered and tested for loudness, a smooth loop seam and the
 * absence of silent stretches, then the pieces are compared with themselves and with one another.
 * The player tests load scenes and play effects, then read what the engine's audio recorded: the
 * clips played, the current piece, its gain and whether it is ducked.
 */
using ShatterAlley.Game.Content;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Game.Tests;

[Trait("Speed", "slow")]
public sealed class MusicTests
{
    public static TheoryData<string> Pieces() => new(Music.Names);

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Each_piece_is_a_seamless_loop_of_steady_sound(string name)
    {
        // The samples are taken once here and every later check reads this one array.
        var clip = Music.Make(name);
        var s = clip.Samples;
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        // kept as 16-bit values, as the sound card plays it: a piece is long, its floats would take twice the room
        Assert.Equal(clip.SampleCount, clip.Pcm16?.Length);
        Assert.InRange(clip.Length, 10f, 30f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        // The peak stays well under that of the sound effects, which SoundsTests holds near 0.9,
        // so effects stand out over the music.
        Assert.InRange(s.Max(MathF.Abs), 0.3f, 0.5f);

        // the step from the last sample back to the first is like any step inside the piece
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        var wrap = MathF.Abs(s[0] - s[^1]);
        // The limit is the 99.9th percentile of the steps, not the largest, so one click inside a
        // piece cannot excuse a jump at the seam. A 20 s piece has 881,999 steps; index 881,117
        // leaves 881 larger ones.
        Assert.True(wrap <= steps[(int)(steps.Length * 0.999)], $"the loop's seam jumps by {wrap}");

        // sound all the way through: no tenth of a second near silence
        const int window = 4410;
        // Windows do not overlap, and a tail shorter than 4410 samples is not measured. Each
        // window's root mean square is compared, so a single loud sample hardly lifts it.
        for (var at = 0; at + window <= s.Length; at += window)
        {
            double sum = 0;
            for (var i = at; i < at + window; i++) sum += s[i] * s[i];
            Assert.True(Math.Sqrt(sum / window) > 0.005, $"near silence at {at / 44100f:F1} s");
        }
    }

    [Fact]
    public void Pieces_are_made_the_same_every_time_and_differ_from_each_other()
    {
        Assert.Equal(Music.Make("music_night").Samples, Music.Make("music_night").Samples);
        var pieces = Music.Names.Select(Music.Make).ToList();
        // Starting b after a compares each pair once and no piece with itself.
        for (var a = 0; a < pieces.Count; a++)
            for (var b = a + 1; b < pieces.Count; b++)
                Assert.True(MathF.Abs(Correlation(pieces[a].Samples, pieces[b].Samples)) < 0.3f, $"{pieces[a].Name} sounds like {pieces[b].Name}");
        // An unknown piece throws, unlike Sounds.Find, which returns null for an unknown name.
        Assert.Throws<ArgumentException>(() => Music.Make("music_moon"));
    }

    /// <summary>
    /// Normalised product of two clips at the same sample positions, over the shorter length: 1 for
    /// the same shape at any volume, near 0 for unrelated sound. A silent clip gives 0/0, which is
    /// NaN, and the caller's comparison with 0.3 then fails.
    /// </summary>
    private static float Correlation(float[] a, float[] b)
    {
        var n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < n; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return (float)(ab / Math.Sqrt(aa * bb));
    }
}

public sealed class MusicPlayerTests
{
    [Fact]
    public void Scenes_ask_for_their_music_once_and_the_same_piece_plays_on_across_loads()
    {
        var t = new TestEngine();
        t.Load("MainMenu");
        t.Frames(2);
        t.Load("Levels");
        t.Frames(2);
        t.Load("Level7");
        t.Frames(2);
        t.Load("Level40");
        t.Frames(2);
        // Four loads yield three entries, because a scene whose piece is already playing must not
        // start it again. The filter on the object leaves out other sounds.
        var music = t.Engine.Audio.Played.Where(p => p.Object == "Music").Select(p => p.Clip);
        Assert.Equal(["music_menu", "music_meadow", "music_night"], music);
        Assert.Equal("music_night", t.Engine.Audio.Music.Current);
    }

    [Theory]
    [InlineData("win_1", true)]
    [InlineData("win_3", true)]
    [InlineData("lose_2", true)]
    [InlineData("throw", false)]
    public void The_music_drops_10_dB_under_the_win_and_lose_sounds_for_their_length(string clip, bool ducks)
    {
        var t = new TestEngine();
        t.Load("MainMenu");
        t.Frames();
        var sound = Sounds.Find(clip)!;
        var source = t.Find("Canvas").GetComponent<AudioSource>()!;
        var music = t.Engine.Audio.Music;
        Assert.Equal(0.6f, music.Gain, 3);
        source.PlayOneShot(sound);
        // No frame runs after PlayOneShot, so the ducking has to show at once.
        Assert.Equal(ducks, music.Ducked);
        // 10 dB down in amplitude is 10^(-10/20), about 0.316, so 0.6 falls to about 0.190.
        Assert.Equal(ducks ? 0.6f * MathF.Pow(10, -0.5f) : 0.6f, music.Gain, 3);
        t.Seconds(sound.Length + 0.1f);
        Assert.False(music.Ducked);
    }
}

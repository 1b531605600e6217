using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Platform.Tests;

/// <summary>Clips and images given the way to make them rather than their data: the size is there at once,
/// the data is made once, on first use, by whichever thread asks first.</summary>
public class LazyContentTests
{
    [Fact]
    public async Task A_clip_knows_its_length_before_its_samples_and_makes_them_once()
    {
        var made = 0;
        var clip = new AudioClip("tick", 4410, 44100, () =>
        {
            Interlocked.Increment(ref made);
            Thread.Sleep(20);
            return new float[4410];
        });
        Assert.Equal(0.1f, clip.Length, 1e-6f);
        Assert.False(clip.Made);
        Assert.Equal(0, made);
        // a player's first sound and the warm-up may ask at the same moment
        var all = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => clip.Samples)));
        Assert.Equal(1, made);
        Assert.True(clip.Made);
        Assert.All(all, s => Assert.Same(all[0], s));
        Assert.True(new AudioClip("given", new float[3]).Made);
    }

    [Fact]
    public void A_16_bit_clip_keeps_its_samples_as_the_sound_card_plays_them()
    {
        var clip = AudioClip.Of16Bit("loop", [0f, 0.5f, -0.5f, 1f, -1f, 1.7f, -3f, float.NaN, 0.00003f], 22050);
        Assert.Equal((9, 22050), (clip.SampleCount, clip.SampleRate));
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0, 1 }, clip.Pcm16);
        // the floats a reader asks for are the 16-bit values, made once
        Assert.Equal(0.5f, clip.Samples[1], 1f / 32767);
        Assert.Equal(-1f, clip.Samples[6]);
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Null(new AudioClip("given", new float[3]).Pcm16);
    }

    [Fact]
    public void An_image_knows_its_size_before_its_pixels_and_makes_them_once()
    {
        var made = 0;
        var image = new TextureData("tile", 2, 4, () =>
        {
            Interlocked.Increment(ref made);
            return new byte[2 * 4 * 4];
        }) { Repeat = false };
        Assert.Equal((2, 4, false), (image.Width, image.Height, image.Repeat));
        Assert.False(image.Made);
        Assert.Same(image.Rgba, image.Rgba);
        Assert.Equal(1, made);
    }

    [Fact]
    public void Data_of_the_wrong_size_is_an_error_naming_the_item_at_first_use()
    {
        var clip = new AudioClip("short", 100, 44100, () => new float[99]);
        Assert.Contains("short", Assert.Throws<InvalidOperationException>(() => clip.Samples).Message);
        var image = new TextureData("small", 4, 4, () => new byte[15]);
        Assert.Contains("small", Assert.Throws<ArgumentException>(() => image.Rgba).Message);
        Assert.Throws<ArgumentException>(() => new TextureData("none", 0, 4, () => []));
    }
}

/// <summary>The window opens its sound output after the first frame is on screen: music a scene asked for
/// before then starts once there is an output to play it.</summary>
public class LateOutputTests
{
    private sealed class Output : IAudioOutput
    {
        public readonly List<string> Music = new();
        public int Play(AudioClip clip, float volume, bool loop) => 0;
        public void Stop(int handle) { }
        public bool IsPlaying(int handle) => false;
        public void PlayMusic(AudioClip clip) => Music.Add(clip.Name);
    }

    [Fact]
    public void Music_asked_for_before_the_output_opened_plays_once_it_has()
    {
        var e = new Engine();
        var made = 0;
        e.Audio.Music.Play("tune", () => { Interlocked.Increment(ref made); return new AudioClip("tune", new float[10]); });
        e.Frame(1 / 60f);
        Assert.Equal(0, made);
        var output = new Output();
        e.Audio.Output = output;
        for (var i = 0; i < 200 && output.Music.Count == 0; i++)
        {
            Thread.Sleep(5);
            e.Frame(1 / 60f);
        }
        Assert.Equal(["tune"], output.Music);
        for (var i = 0; i < 5; i++) e.Frame(1 / 60f);
        Assert.Equal(["tune"], output.Music);
        Assert.Equal(1, made);
    }
}

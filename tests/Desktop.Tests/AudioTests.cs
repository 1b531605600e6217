/*
 * Plays generated tones through RaylibAudio and checks which handles still count as playing after
 * overlaps, stops and voice reuse. xUnit builds a new instance for each test, so every test opens
 * its own device in the constructor and closes it in Dispose. The order matters: the .asoundrc
 * must be written and HOME pointed at its folder before the device opens, and the device is closed
 * before HOME is put back and the folder deleted.
 */
using System.Runtime.InteropServices;
using ShatterAlley.Platform;
using Xunit;

namespace ShatterAlley.Desktop.Tests;

/// <summary>The sound output on a real audio device: ALSA's null device, set up through a home folder of
/// our own, plays in real time without speakers.</summary>
public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// A non-zero overwrite replaces a HOME that is already set; with 0, setenv would leave the old
    /// value in place.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    private readonly string _home;
    private readonly string? _oldHome;
    /// <summary>
    /// Null when no device could be opened; each test asserts on this first, so the failure shows
    /// the collected notices.
    /// </summary>
    private readonly RaylibAudio? _audio;
    private readonly StringWriter _notices = new();

    public AudioTests()
    {
        _home = Path.Combine(Path.GetTempPath(), "shatter-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_home);
        File.WriteAllText(Path.Combine(_home, ".asoundrc"), "pcm.!default { type null }\n");
        _oldHome = Environment.GetEnvironmentVariable("HOME");
        // ALSA reads the native environment, not .NET's copy of it
        SetEnv("HOME", _home, 1);
        _audio = RaylibAudio.Open(_notices);
    }

    public void Dispose()
    {
        _audio?.Dispose();
        if (_oldHome != null) SetEnv("HOME", _oldHome, 1);
        try { Directory.Delete(_home, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A sine of amplitude 0.2 that advances 0.05 radians per sample. The length is 44100 samples
    /// per second: 0.2 s gives 8820 samples, 0.05 s gives 2205.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        new(name, Enumerable.Range(0, (int)(44100 * seconds)).Select(i => 0.2f * MathF.Sin(i * 0.05f)).ToArray());

    // ALSA's null device swallows sound far faster than real time, so these tests lean on looping
    // sounds (which stay playing until stopped) and on what is left once one-shots have drained.

    [Fact]
    public void PlaysOfOneClipOverlapAndStopOneByOne()
    {
        Assert.True(_audio != null, "no audio device: " + _notices);
        var clip = Tone("tone", 0.2f);
        var handles = Enumerable.Range(0, 3).Select(_ => _audio!.Play(clip, 0.5f, loop: true)).ToArray();
        Assert.Equal(3, handles.Distinct().Count());
        Assert.All(handles, h => Assert.True(_audio!.IsPlaying(h), "a later play cut an earlier one off"));
        // Three plays of one clip object count as a single clip.
        Assert.Equal(1, _audio!.ClipCount);

        _audio.Stop(handles[1]);
        Assert.False(_audio.IsPlaying(handles[1]));
        Assert.True(_audio.IsPlaying(handles[0]) && _audio.IsPlaying(handles[2]));
    }

    [Fact]
    public void StoppingAFinishedSoundLeavesTheNextOnItsVoiceAlone()
    {
        Assert.True(_audio != null, "no audio device: " + _notices);
        var clip = Tone("blip", 0.05f);
        var once = _audio!.Play(clip, 1, loop: false);
        var end = DateTime.UtcNow.AddSeconds(5);
        // Update runs on each pass while the sound drains; the five-second deadline turns a sound
        // that never ends into a failed assertion, not a hang.
        while (DateTime.UtcNow < end && _audio.IsPlaying(once)) { _audio.Update(); Thread.Sleep(10); }
        Assert.False(_audio.IsPlaying(once), "a 50 ms sound still plays after seconds");

        var loop = _audio.Play(clip, 1, loop: true);
        // The handle is stale by now, so this stop must have no effect on the loop started after
        // it.
        _audio.Stop(once);
        for (var i = 0; i < 5; i++) { _audio.Update(); Thread.Sleep(10); }
        Assert.True(_audio.IsPlaying(loop), "stopping an old handle stopped the sound that took its voice");
        _audio.Stop(loop);
        Assert.False(_audio.IsPlaying(loop));
    }

    [Fact]
    public void WhenEveryVoiceIsBusyTheOldestGivesWay()
    {
        Assert.True(_audio != null, "no audio device: " + _notices);
        var clip = Tone("hum", 0.2f);
        // Looping keeps all nine from ending by themselves, so only the ninth play can have
        // silenced the first; the other eight must go on.
        var handles = Enumerable.Range(0, 9).Select(_ => _audio!.Play(clip, 1, loop: true)).ToArray();
        Assert.False(_audio!.IsPlaying(handles[0]));
        Assert.All(handles.Skip(1), h => Assert.True(_audio.IsPlaying(h)));
    }

    [Fact]
    public void EmptyClipsPlayNothing()
    {
        Assert.True(_audio != null, "no audio device: " + _notices);
        Assert.Equal(-1, _audio!.Play(new AudioClip("empty", []), 1, loop: false));
        Assert.False(_audio.IsPlaying(-1));
    }
}

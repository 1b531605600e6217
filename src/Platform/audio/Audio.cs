namespace ShatterAlley.Platform;

/// <summary>A sound that started playing.</summary>
public readonly record struct SoundRecord(float Time, string Clip, string Object, float Volume, bool OneShot);

/// <summary>Where sounds go: the window hands them to the sound card; headless runs only record them.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; returns a handle for stopping it. Overlapping calls play together.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int handle);
    bool IsPlaying(int handle);

    /// <summary>Starts a piece of music as a seamless loop, in place of the one playing.</summary>
    void PlayMusic(AudioClip clip) { }
    void StopMusic() { }
    /// <summary>The music's gain, 0 to 1.</summary>
    void SetMusicGain(float gain) { }
}

/// <summary>The audio of the engine: records every sound that starts and forwards it to the output.</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    private readonly List<SoundRecord> _played = new(256);

    internal AudioSystem(Engine engine)
    {
        _engine = engine;
        Music = new MusicPlayer(engine);
    }

    /// <summary>The background music.</summary>
    public MusicPlayer Music { get; }

    /// <summary>The device output, or null when silent (headless, --mute, no audio device).</summary>
    public IAudioOutput? Output { get; set; }
    public IReadOnlyList<SoundRecord> Played => _played;
    public const int MaxRecords = 20000;

    internal int Start(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        Record(clip, source.Object.Name, volume, oneShot);
        Music.Heard(clip);
        return Output?.Play(clip, Math.Clamp(volume, 0f, 1f), loop) ?? -1;
    }

    internal void Record(AudioClip clip, string objectName, float volume, bool oneShot) => Record(clip.Name, objectName, volume, oneShot);

    internal void Record(string clip, string objectName, float volume, bool oneShot)
    {
        if (_played.Count < MaxRecords)
            _played.Add(new SoundRecord(_engine.Time.UnscaledTime, clip, objectName, volume, oneShot));
    }

    internal void Stop(int handle)
    {
        if (handle >= 0) Output?.Stop(handle);
    }

    internal bool IsPlaying(int handle) => handle >= 0 && Output != null && Output.IsPlaying(handle);

    public void ClearRecords() => _played.Clear();
}

/// <summary>Plays clips on a scene object: its own clip (which a new play replaces) and overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    private int _handle = -1;
    private double _startedAt = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    /// <summary>Starts the clip once, as soon as the object is in the scene and active: the sound of an
    /// effect that appears (a blast, a dented can).</summary>
    public bool PlayOnAppear { get; set; }
    private bool _appeared;

    protected internal override void OnAttached() => Appear();

    protected override void OnHierarchyActiveChanged(bool active)
    {
        if (active) Appear();
    }

    private void Appear()
    {
        if (!PlayOnAppear || _appeared || !Object.ActiveInHierarchy) return;
        _appeared = true;
        Play();
    }

    /// <summary>Starts the source's own clip, stopping what the source itself was playing.</summary>
    public void Play()
    {
        Stop();
        if (Clip == null || !IsAlive) return;
        _handle = Engine.Audio.Start(this, Clip, Volume, Loop, oneShot: false);
        _startedAt = Engine.Time.UnscaledSeconds;
    }

    public void Stop()
    {
        Engine.Audio.Stop(_handle);
        _handle = -1;
        _startedAt = double.NegativeInfinity;
    }

    /// <summary>Plays a clip over whatever is playing, without cutting anything off.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsAlive) return;
        Engine.Audio.Start(this, clip, Volume * volumeScale, loop: false, oneShot: true);
    }

    public bool IsPlaying
    {
        get
        {
            if (_handle >= 0 && Engine.Audio.Output != null) return Engine.Audio.IsPlaying(_handle);
            if (Clip == null || double.IsNegativeInfinity(_startedAt)) return false;
            return Loop || Engine.Time.UnscaledSeconds - _startedAt < Clip.Length;
        }
    }

    protected internal override void OnRemoved() => Stop();
}

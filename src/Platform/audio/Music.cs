namespace ShatterAlley.Platform;

/// <summary>The background music: one looping piece at a time, kept playing across scene loads while the
/// next scene asks for the same piece, lowered for a moment under the sounds named to duck it, and played
/// at the player's music volume. A piece is recorded like any sound when it is asked for; its samples are
/// made in the background, and only when there is an output to hear them.</summary>
public sealed class MusicPlayer
{
    private readonly Engine _engine;
    private readonly HashSet<string> _duckFor = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<AudioClip>> _made = new(StringComparer.Ordinal);
    private double _duckUntil = double.NegativeInfinity;
    private float _sentGain = -1;
    private Task<AudioClip>? _waiting;
    private AudioClip? _sent;
    private Func<AudioClip>? _make;
    private IAudioOutput? _output;

    internal MusicPlayer(Engine engine) => _engine = engine;

    /// <summary>The name of the piece playing, or null.</summary>
    public string? Current { get; private set; }
    /// <summary>The player's music volume, 0 to 1 (an output gain).</summary>
    public float Volume { get; set; } = 1;
    /// <summary>Decibels the music drops by while a ducking sound plays.</summary>
    public float DuckDecibels { get; set; } = -10;
    public bool Ducked => _engine.Time.UnscaledTime < _duckUntil;
    /// <summary>The piece's samples have reached the output.</summary>
    public bool Sounding => _sent != null && _sent.Name == Current;

    /// <summary>What the music plays at now: the volume, lowered while ducked.</summary>
    public float Gain => Math.Clamp(Volume, 0, 1) * (Ducked ? MathF.Pow(10, DuckDecibels / 20) : 1);

    /// <summary>Names of clips that the music ducks under while they play (the win and lose sounds).</summary>
    public void DuckUnder(params string[] clips)
    {
        foreach (var c in clips) _duckFor.Add(c);
    }

    /// <summary>Plays the named piece in a loop (made by <paramref name="make"/> when first needed); the piece
    /// already playing goes on without a break.</summary>
    public void Play(string name, Func<AudioClip> make)
    {
        if (Current == name) return;
        Current = name;
        _make = make;
        _engine.Audio.Record(name, "Music", Volume, oneShot: false);
        if (_engine.Audio.Output == null) return;
        Ask();
        Update();
    }

    private void Ask()
    {
        if (Current == null || _make == null) return;
        if (!_made.TryGetValue(Current, out var task))
            _made[Current] = task = Task.Run(_make);
        _waiting = task;
    }

    public void Stop()
    {
        if (Current == null) return;
        Current = null;
        _make = null;
        _waiting = null;
        _sent = null;
        _engine.Audio.Output?.StopMusic();
    }

    /// <summary>A sound started: when it is one the music ducks under, the music drops for its length.</summary>
    internal void Heard(AudioClip clip)
    {
        if (!_duckFor.Contains(clip.Name)) return;
        _duckUntil = Math.Max(_duckUntil, _engine.Time.UnscaledTime + clip.Length);
        Update();
    }

    /// <summary>Once a frame: hands a piece to the output once its samples are made, and the gain when it changed.</summary>
    internal void Update()
    {
        var output = _engine.Audio.Output;
        if (!ReferenceEquals(output, _output))
        {
            // an output opened (or changed) after the piece was asked for: it starts now
            _output = output;
            _sent = null;
            _sentGain = -1;
            if (output != null) Ask();
        }
        if (output == null || Current == null) return;
        if (_waiting is { IsCompleted: true } done)
        {
            _waiting = null;
            if (done.IsCompletedSuccessfully && done.Result.Name == Current)
            {
                _sent = done.Result;
                _sentGain = -1;
                output.PlayMusic(done.Result);
            }
        }
        var g = Gain;
        if (g == _sentGain) return;
        _sentGain = g;
        output.SetMusicGain(g);
    }
}

using Raylib_cs;
using ShatterAlley.Platform;

namespace ShatterAlley.Desktop;

/// <summary>Sound output through Raylib: each clip becomes one Sound on first use, with a small pool
/// of aliases so the same clip can overlap itself; a looping sound is restarted when it ends.</summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 8;

    private sealed class Voice
    {
        public Sound Sound;
        public int Handle;
        public bool Loop;
        public long Started;
    }

    private sealed class ClipSounds
    {
        public Sound Source;
        public readonly List<Voice> Voices = new();
    }

    private readonly Dictionary<AudioClip, ClipSounds?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _playing = new();
    private readonly List<int> _finished = new();
    private int _nextHandle;
    private long _starts;

    /// <summary>Opens the audio device; null (with one notice) when there is none.</summary>
    public static RaylibAudio? Open(TextWriter notices)
    {
        if (!QuietStderr.Run(() => { Raylib.InitAudioDevice(); return Raylib.IsAudioDeviceReady(); }))
        {
            notices.WriteLine("shatter-alley: no audio device; the game runs silent");
            return null;
        }
        return new RaylibAudio();
    }

    public int ClipCount => _clips.Count;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var sounds = Get(clip);
        if (sounds == null) return -1;
        Voice? voice = null;
        foreach (var v in sounds.Voices)
            if (!v.Loop && !Raylib.IsSoundPlaying(v.Sound)) { voice = v; break; }
        if (voice == null && sounds.Voices.Count < VoicesPerClip)
        {
            voice = new Voice { Sound = sounds.Voices.Count == 0 ? sounds.Source : Raylib.LoadSoundAlias(sounds.Source) };
            sounds.Voices.Add(voice);
        }
        if (voice == null)
        {
            // every voice is busy: the oldest one gives way
            voice = sounds.Voices[0];
            foreach (var v in sounds.Voices)
                if (v.Started < voice.Started) voice = v;
            Raylib.StopSound(voice.Sound);
        }
        if (voice.Handle != 0) _playing.Remove(voice.Handle);
        voice.Handle = ++_nextHandle;
        voice.Loop = loop;
        voice.Started = ++_starts;
        _playing[voice.Handle] = voice;
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(voice.Sound);
        return voice.Handle;
    }

    public void Stop(int handle)
    {
        if (!_playing.Remove(handle, out var v) || v.Handle != handle) return;
        v.Loop = false;
        v.Handle = 0;
        Raylib.StopSound(v.Sound);
    }

    public bool IsPlaying(int handle) =>
        _playing.TryGetValue(handle, out var v) && v.Handle == handle && (v.Loop || Raylib.IsSoundPlaying(v.Sound));

    /// <summary>Once a frame: restarts loops that reached their end and forgets finished sounds.</summary>
    public void Update()
    {
        _finished.Clear();
        foreach (var (h, v) in _playing)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else _finished.Add(h);
        }
        foreach (var h in _finished)
        {
            var v = _playing[h];
            _playing.Remove(h);
            if (v.Handle == h) v.Handle = 0;
        }
    }

    private ClipSounds? Get(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        s = null;
        var samples = clip.Samples;
        if (samples.Length > 0)
        {
            var pcm = new short[samples.Length];
            for (var i = 0; i < samples.Length; i++)
            {
                var x = samples[i];
                pcm[i] = (short)(float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) * 32767f : 0);
            }
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                var sound = Raylib.LoadSoundFromWave(wave);
                if (sound.FrameCount > 0) s = new ClipSounds { Source = sound };
            }
        }
        _clips[clip] = s;
        return s;
    }

    public void Dispose()
    {
        foreach (var s in _clips.Values)
        {
            if (s == null) continue;
            for (var i = 1; i < s.Voices.Count; i++) Raylib.UnloadSoundAlias(s.Voices[i].Sound);
            Raylib.UnloadSound(s.Source);
        }
        _clips.Clear();
        _playing.Clear();
        Raylib.CloseAudioDevice();
    }
}

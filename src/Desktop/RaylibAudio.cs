using System.Runtime.CompilerServices;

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
        /// <summary>The clip's own volume as the game asked for it, before the effects gain.</summary>
        public float Volume;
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

    private float _effectsGain = 1f;

    /// <summary>The player's effects volume, a gain on every clip over the clip's own volume (music has its
    /// own); a change reaches the sounds already playing too.</summary>
    public float EffectsGain
    {
        get => _effectsGain;
        set
        {
            _effectsGain = Math.Clamp(value, 0, 1);
            foreach (var v in _playing.Values) Raylib.SetSoundVolume(v.Sound, v.Volume * _effectsGain);
        }
    }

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
        voice.Volume = Math.Clamp(volume, 0, 1);
        Raylib.SetSoundVolume(voice.Sound, voice.Volume * _effectsGain);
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
        if (clip.SampleCount > 0)
        {
            var pcm = clip.Pcm16;
            if (pcm == null)
            {
                var samples = clip.Samples;
                pcm = new short[samples.Length];
                for (var i = 0; i < samples.Length; i++)
                {
                    var x = samples[i];
                    pcm[i] = (short)(float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) * 32767f : 0);
                }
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

    // ---- music: one stream, filled on the audio thread from the looping piece ----

    /// <summary>What the audio thread reads: the piece's samples and where it is in them.</summary>
    private sealed class MusicState
    {
        /// <summary>The piece as 16-bit values where it is kept so, else as floats.</summary>
        public short[]? Pcm;
        public float[] Samples = [];
        public int Length;
        public int Position;
    }

    private static MusicState? s_music;
    private static MusicState? s_next;
    private static float s_gainWanted;
    private static float s_gain;
    private AudioStream _stream;
    private bool _streamOpen;
    private int _streamRate;

    public void PlayMusic(AudioClip clip)
    {
        if (clip.SampleCount == 0) return;
        if (!_streamOpen || _streamRate != clip.SampleRate)
        {
            CloseStream();
            _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            if (!Raylib.IsAudioStreamValid(_stream)) return;
            _streamOpen = true;
            _streamRate = clip.SampleRate;
            Raylib.SetAudioStreamCallback(_stream, &FillMusic);
            Raylib.PlayAudioStream(_stream);
        }
        // the thread fades the old piece out before it starts the new one
        Volatile.Write(ref s_next, clip.Pcm16 is { } pcm
            ? new MusicState { Pcm = pcm, Length = pcm.Length }
            : new MusicState { Samples = clip.Samples, Length = clip.Samples.Length });
    }

    public void StopMusic() => Volatile.Write(ref s_next, new MusicState());

    public void SetMusicGain(float gain) => Volatile.Write(ref s_gainWanted, Math.Clamp(gain, 0, 1));

    /// <summary>Fills the stream's buffer from the loop, round its end without a break. The gain follows
    /// the wanted one smoothly (no zipper noise), and a new piece takes over once the old one has faded.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillMusic(void* buffer, uint frames)
    {
        var output = (short*)buffer;
        var music = s_music;
        var next = Volatile.Read(ref s_next);
        var wanted = Volatile.Read(ref s_gainWanted);
        const float glide = 1f / 2205; // about 50 ms from silence to full
        for (var i = 0; i < frames; i++)
        {
            var target = next != null && next != music ? 0 : wanted;
            s_gain += Math.Clamp(target - s_gain, -glide, glide);
            if (next != null && next != music && s_gain <= 0)
            {
                music = next;
                s_music = music;
            }
            float v = 0;
            if (music is { Length: > 0 } m)
            {
                v = m.Pcm != null ? m.Pcm[m.Position] * (1f / 32767f) : m.Samples[m.Position];
                if (++m.Position >= m.Length) m.Position = 0;
            }
            output[i] = (short)(Math.Clamp(v * s_gain, -1f, 1f) * 32767f);
        }
    }

    private void CloseStream()
    {
        if (!_streamOpen) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _streamOpen = false;
        s_music = s_next = null;
        s_gain = 0;
    }

    public void Dispose()
    {
        CloseStream();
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

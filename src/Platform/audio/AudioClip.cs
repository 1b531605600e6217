namespace ShatterAlley.Platform;

/// <summary>A mono sound with a stable name; samples from -1 to 1. A clip may be given the way to make its
/// samples rather than the samples: its length is known at once and the samples are made on first use
/// (once, whichever thread asks first), so a run that never hears the clip never makes them.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public string Name { get; }
    /// <summary>The samples from -1 to 1 (of a 16-bit clip: made from <see cref="Pcm16"/> when first asked for).</summary>
    public float[] Samples => _samples.Value;
    /// <summary>The samples as 16-bit values, for a clip kept that way (half the memory); null otherwise.</summary>
    public short[]? Pcm16 { get; }
    /// <summary>The samples have been made (always, for a clip given its samples).</summary>
    public bool Made => _samples.IsValueCreated;
    public int SampleCount { get; }
    public int SampleRate { get; }
    public float Length => SampleCount / (float)SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
        : this(name, samples.Length, sampleRate, new Lazy<float[]>(samples))
    {
    }

    /// <summary>A clip of the given length whose samples <paramref name="make"/> makes when first asked for;
    /// it must make exactly <paramref name="sampleCount"/> of them.</summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
        : this(name, sampleCount, sampleRate, new Lazy<float[]>(() => Checked(name, sampleCount, make()), LazyThreadSafetyMode.ExecutionAndPublication))
    {
    }

    private AudioClip(string name, int sampleCount, int sampleRate, Lazy<float[]> samples)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an audio clip needs a name");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        _samples = samples;
    }

    private AudioClip(string name, short[] pcm, int sampleRate)
        : this(name, pcm.Length, sampleRate, new Lazy<float[]>(() => Widen(pcm), LazyThreadSafetyMode.ExecutionAndPublication))
    {
        Pcm16 = pcm;
    }

    /// <summary>A clip kept as 16-bit values, as the sound card plays them: for long clips (music), whose floats
    /// would take twice the memory for nothing a player hears. Samples beyond -1..1 are clipped.</summary>
    public static AudioClip Of16Bit(string name, ReadOnlySpan<float> samples, int sampleRate = 44100)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var x = samples[i];
            pcm[i] = float.IsFinite(x) ? (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f) : (short)0;
        }
        return new AudioClip(name, pcm, sampleRate);
    }

    private static float[] Widen(short[] pcm)
    {
        var f = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) f[i] = pcm[i] / 32767f;
        return f;
    }

    private static float[] Checked(string name, int count, float[] made) =>
        made.Length == count ? made
            : throw new InvalidOperationException($"sound '{name}' was to have {count} samples but came out with {made.Length}");

    public override string ToString() => Name;
}

namespace ShatterAlley.Game.Content;

internal enum Wave { Sine, Triangle, SoftSquare }

internal enum Filter { LowPass, BandPass, HighPass }

/// <summary>A mono mixing buffer for the synthesised sounds: decaying tones and filtered noise bursts.</summary>
internal sealed class Track
{
    public const int Rate = 44100;
    private const float FadeIn = 0.003f, FadeOut = 0.015f, Peak = 0.9f;

    private readonly float[] s;

    public Track(float seconds) => s = new float[SampleCount(seconds)];

    /// <summary>The samples a track of this many seconds holds.</summary>
    public static int SampleCount(float seconds) => (int)(seconds * Rate);

    public float Seconds => s.Length / (float)Rate;

    /// <summary>
    /// Adds a tone starting at <paramref name="start"/>: a linear attack, then exponential decay with time
    /// constant <paramref name="tau"/>. With a <paramref name="duration"/> the tone is faded out by its end and
    /// its pitch glides (exponentially) to <paramref name="endFreq"/> over that time.
    /// </summary>
    public void Tone(float start, float freq, float amp, float tau, float attack = 0.001f, float endFreq = 0,
        float duration = 0, Wave wave = Wave.Sine, float vibratoHz = 0, float vibratoDepth = 0)
    {
        int first = (int)(start * Rate);
        float life = duration > 0 ? duration : attack + tau * 9.2f; // 9.2 tau: down to 1e-4
        int count = Math.Min((int)(life * Rate), s.Length - first);
        double phase = 0;
        float ratio = endFreq > 0 && duration > 0 ? endFreq / freq : 1;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);
            if (duration > 0) env *= Math.Clamp((duration - t) / 0.012f, 0, 1);
            float f = ratio == 1 ? freq : freq * MathF.Pow(ratio, t / duration);
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * MathF.Sin(MathF.Tau * vibratoHz * t);
            phase += f / Rate;
            phase -= Math.Floor(phase);
            s[first + i] += amp * env * Shape(wave, (float)phase);
        }
    }

    private static float Shape(Wave wave, float phase) => wave switch
    {
        Wave.Triangle => phase < 0.25f ? 4 * phase : phase < 0.75f ? 2 - 4 * phase : 4 * phase - 4,
        Wave.SoftSquare => MathF.Tanh(2.5f * MathF.Sin(MathF.Tau * phase)),
        _ => MathF.Sin(MathF.Tau * phase),
    };

    /// <summary>A struck-bell note: a few inharmonic partials with shorter decays up the series.</summary>
    public void Bell(float start, float freq, float amp, float tau)
    {
        Tone(start, freq, amp, tau, 0.002f);
        Tone(start, freq * 2.0f, amp * 0.35f, tau * 0.7f, 0.002f);
        Tone(start, freq * 2.76f, amp * 0.25f, tau * 0.45f, 0.002f);
        Tone(start, freq * 5.4f, amp * 0.1f, tau * 0.2f, 0.001f);
    }

    /// <summary>A melodic note for the jingles: triangle body with a soft octave, held for <paramref name="length"/>.</summary>
    public void Note(float start, int midi, float length, float amp, Wave wave = Wave.Triangle, float vibratoDepth = 0)
    {
        float f = Midi(midi);
        Tone(start, f, amp, length * 1.4f, 0.008f, duration: length, wave: wave, vibratoHz: 5.5f, vibratoDepth: vibratoDepth);
        Tone(start, f * 2, amp * 0.22f, length * 0.7f, 0.006f, duration: length);
    }

    public static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>
    /// Adds a burst of white noise through a resonant filter whose corner moves from <paramref name="fromHz"/>
    /// to <paramref name="toHz"/> over the burst (exponentially), shaped by attack and exponential decay.
    /// </summary>
    public void Noise(ref ContentRandom rng, float start, float duration, float amp, float attack, float tau,
        Filter filter, float fromHz, float toHz = 0, float q = 0.7f)
    {
        int first = (int)(start * Rate);
        int count = Math.Min((int)(duration * Rate), s.Length - first);
        if (toHz <= 0) toHz = fromHz;
        float low = 0, band = 0;
        float damp = 1 / q;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float fc = Math.Min(fromHz * MathF.Pow(toHz / fromHz, t / duration), 7000);
            float k = 2 * MathF.Sin(MathF.PI * fc / Rate);
            float input = rng.Signed();
            float high = input - low - damp * band;
            band += k * high;
            low += k * band;
            float y = filter switch { Filter.LowPass => low, Filter.HighPass => high, _ => band };
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);
            env *= Math.Clamp((duration - t) / 0.004f, 0, 1);
            s[first + i] += amp * env * y;
        }
    }

    /// <summary>Removes any DC offset, fades the ends to silence and scales the loudest sample to 0.9.</summary>
    public AudioClip Finish(string name)
    {
        // One-pole high-pass at about 20 Hz.
        float prevIn = 0, prevOut = 0;
        const float r = 0.9972f;
        for (int i = 0; i < s.Length; i++)
        {
            float y = s[i] - prevIn + r * prevOut;
            prevIn = s[i];
            prevOut = y;
            s[i] = y;
        }
        int fadeIn = (int)(FadeIn * Rate), fadeOut = (int)(FadeOut * Rate);
        for (int i = 0; i < fadeIn; i++) s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
        float peak = 0;
        foreach (var v in s) peak = Math.Max(peak, MathF.Abs(v));
        if (!(peak > 0)) throw new InvalidOperationException($"sound '{name}' came out silent");
        float gain = Peak / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return new AudioClip(name, s, Rate);
    }
}

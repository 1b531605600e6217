namespace ShatterAlley.Game.Content;

/// <summary>The game's music: a short loop for the menus and one for each of the five themes, composed
/// and played by this code from fixed seeds. Every note is written round the loop's end back to its
/// start, so the loop plays on without a seam or a click.</summary>
public static class Music
{
    public const string Menu = "music_menu";

    /// <summary>The clip name of a theme's music (music_meadow ... music_factory).</summary>
    public static string NameFor(string theme) => "music_" + theme;

    /// <summary>Every piece's name: the menus' first, then the themes' in the order the levels meet them.</summary>
    public static readonly IReadOnlyList<string> Names =
        [Menu, "music_meadow", "music_harbour", "music_desert", "music_night", "music_factory"];

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> Made = new();

    /// <summary>A piece, made once per process (the warm-up makes the menus' piece while the window opens).</summary>
    public static AudioClip Piece(string name) => Made.GetOrAdd(name, n => new Lazy<AudioClip>(() => Make(n))).Value;

    /// <summary>Makes a piece (a new clip on every call).</summary>
    public static AudioClip Make(string name) => name switch
    {
        Menu => Compose(name, MenuStyle),
        "music_meadow" => Compose(name, Meadow),
        "music_harbour" => Compose(name, Harbour),
        "music_desert" => Compose(name, Desert),
        "music_night" => Compose(name, Night),
        "music_factory" => Compose(name, Factory),
        _ => throw new ArgumentException($"no music is called '{name}'", nameof(name)),
    };

    // ---- the pieces ----

    private enum Voice { Pluck, Reed, Oud, Bell, Square }

    /// <summary>What a piece is made of: its key (MIDI note of the tonic), tempo, scale, four chords (scale
    /// degrees), lead voice, and which parts play.</summary>
    private sealed record Style(int Key, int Bpm, int[] Scale, int[] Chords, Voice Lead, int Seed,
        bool Arpeggio = true, bool Pad = false, bool Drums = false, bool Swing = false, float LeadLevel = 1);

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Hijaz = [0, 1, 4, 5, 7, 8, 10];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];

    private static readonly Style MenuStyle = new(60, 100, Major, [0, 4, 5, 3], Voice.Pluck, 11, Pad: true, LeadLevel: 0.8f);
    private static readonly Style Meadow = new(67, 112, Major, [0, 3, 4, 0], Voice.Pluck, 23);
    private static readonly Style Harbour = new(62, 96, Major, [0, 3, 0, 4], Voice.Reed, 37, Arpeggio: false, Swing: true);
    private static readonly Style Desert = new(57, 90, Hijaz, [0, 6, 5, 0], Voice.Oud, 41, Arpeggio: false, Drums: true);
    private static readonly Style Night = new(64, 80, Minor, [0, 5, 2, 6], Voice.Bell, 53, Pad: true, LeadLevel: 0.7f);
    private static readonly Style Factory = new(62, 124, Dorian, [0, 0, 6, 3], Voice.Square, 67, Drums: true, LeadLevel: 0.6f);

    private const int Bars = 8, BeatsPerBar = 4;
    /// <summary>The loudest sample of a piece: a bed under the game's sounds.</summary>
    private const float Peak = 0.45f;

    private static AudioClip Compose(string name, Style st)
    {
        var loop = new Loop(st.Bpm, Bars * BeatsPerBar);
        var random = new ContentRandom((uint)st.Seed);
        for (var bar = 0; bar < Bars; bar++)
        {
            var degree = st.Chords[bar % st.Chords.Length];
            var chord = new[] { Note(st, degree, 0), Note(st, degree + 2, 0), Note(st, degree + 4, 0) };
            double at = bar * BeatsPerBar;

            // bass: the root on the bar, then on the third beat the root or the fifth
            var root = Note(st, degree, -2);
            loop.Bass(at, Hz(root), 1.6, 0.5f);
            loop.Bass(at + 2, Hz(Pick(random, 3) == 0 ? root + 7 : root), 1.6, 0.42f);
            if (st.Drums) Drums(loop, at, st, bar);
            if (st.Pad) foreach (var n in chord) loop.Pad(at, Hz(n - 12), BeatsPerBar, 0.09f);
            if (st.Arpeggio)
                for (var e = 0; e < 8; e++)
                    loop.Pluck(at + e * 0.5, Hz(chord[(e % 4 == 3 ? 1 : e % 4)] + (e >= 4 ? 12 : 0) - 12), 0.11f, 0.25f);

            Melody(loop, st, random, at, degree, bar);
        }
        // kept as the sound card plays it: half the memory of the mix's floats
        return AudioClip.Of16Bit(name, loop.Finish(Peak), Loop.Rate);
    }

    /// <summary>A tune over the bar: notes on the half beats, mostly chord tones, moving by steps, with rests;
    /// the last bar of each half comes home to the chord's root.</summary>
    private static void Melody(Loop loop, Style st, ContentRandom random, double at, int chordDegree, int bar)
    {
        var step = chordDegree + 7 + (bar % 2 == 0 ? 2 : 4);
        var e = 0;
        while (e < 8)
        {
            var len = Pick(random, 4) == 0 ? 2 : 1;
            if (e + len > 8) len = 1;
            var rest = e > 0 && Pick(random, 5) == 0;
            if (!rest)
            {
                var swing = st.Swing && e % 2 == 1 ? 0.17 : 0;
                var beat = at + e * 0.5 + swing;
                var length = len * 0.5;
                if (bar % 4 == 3 && e >= 6) { step = chordDegree + 7; length = 1; }
                PlayLead(loop, st, beat, Hz(Note(st, step, 0)), length);
                if (bar % 4 == 3 && e >= 6) break;
            }
            // mostly a step up or down, now and then a leap to a chord tone
            var move = Pick(random, 6) switch { 0 => 2, 1 => -2, 2 or 3 => 1, _ => -1 };
            step = Math.Clamp(step + move, chordDegree + 4, chordDegree + 12);
            e += len;
        }
    }

    private static void PlayLead(Loop loop, Style st, double beat, float hz, double beats)
    {
        var a = 0.2f * st.LeadLevel;
        switch (st.Lead)
        {
            case Voice.Pluck: loop.Pluck(beat, hz, a, 0.35f); break;
            case Voice.Reed: loop.Reed(beat, hz, beats, a * 0.8f); break;
            case Voice.Oud: loop.Pluck(beat, hz, a, 0.22f, bright: 0.8f); break;
            case Voice.Bell: loop.Bell(beat, hz, a * 0.9f, 0.9f); break;
            default: loop.Reed(beat, hz, beats * 0.7, a * 0.6f, square: true); break;
        }
    }

    private static void Drums(Loop loop, double at, Style st, int bar)
    {
        for (var b = 0; b < BeatsPerBar; b++)
        {
            if (st.Lead == Voice.Oud)
            {
                // a hand drum: low on the beat, a tap between, a double at the bar's end
                loop.Drum(at + b, b % 2 == 0 ? 90 : 140, 0.32f, 0.12f);
                loop.Tap(at + b + 0.5, 0.06f, 0.03f);
                if (b == 3) loop.Drum(at + b + 0.75, 140, 0.2f, 0.08f);
            }
            else
            {
                // machines: a thump on every beat, a hiss off the beat, a clank now and then
                loop.Drum(at + b, 60, 0.36f, 0.1f);
                loop.Tap(at + b + 0.5, 0.07f, 0.04f);
                if ((b + bar) % 3 == 2) loop.Tap(at + b + 0.25, 0.05f, 0.09f, metal: true);
            }
        }
    }

    /// <summary>The MIDI note of a scale degree (any integer: above 6 goes up octaves) and octave shift.</summary>
    private static int Note(Style st, int degree, int octave)
    {
        var n = st.Scale.Length;
        var o = (int)Math.Floor(degree / (double)n);
        var d = degree - o * n;
        return st.Key + st.Scale[d] + 12 * (o + octave);
    }

    private static int Pick(ContentRandom random, int n) => (int)(random.NextUInt() % (uint)n);

    private static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
}

/// <summary>A loop of whole beats that notes are written into; a note that runs past the end goes on from
/// the start, so the loop has no seam.</summary>
internal sealed class Loop
{
    public const int Rate = 44100;
    private readonly float[] _s;
    private readonly double _beat;
    private uint _noise = 0x9E3779B9;

    public Loop(int bpm, int beats)
    {
        // whole samples per beat, so every beat falls on a sample and the loop is exact
        _beat = Math.Round(Rate * 60.0 / bpm);
        _s = new float[(int)(_beat * beats)];
    }

    private int Start(double beat) => (int)Math.Round(beat * _beat);

    private void Add(int at, int i, float v)
    {
        var k = (at + i) % _s.Length;
        _s[k] += v;
    }

    /// <summary>A plucked string: a few harmonics that die away, the higher ones sooner.</summary>
    public void Pluck(double beat, float hz, float amp, float tau, float bright = 0.5f)
    {
        var at = Start(beat);
        var n = (int)(tau * 7 * Rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var attack = Math.Min(1, t / 0.004f);
            var w = MathF.Tau * hz * t;
            var v = MathF.Sin(w) * MathF.Exp(-t / tau)
                    + bright * 0.5f * MathF.Sin(2 * w) * MathF.Exp(-t / (tau * 0.6f))
                    + bright * 0.25f * MathF.Sin(3 * w) * MathF.Exp(-t / (tau * 0.35f));
            Add(at, i, amp * attack * v);
        }
    }

    /// <summary>A bass note: a round tone with a little of its octave, held then let go.</summary>
    public void Bass(double beat, float hz, double beats, float amp)
    {
        var at = Start(beat);
        var n = (int)(beats * _beat);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = Math.Min(1, t / 0.01f) * MathF.Exp(-t / 0.9f) * Math.Clamp((n - i) / (0.03f * Rate), 0, 1);
            var w = MathF.Tau * hz * t;
            Add(at, i, amp * env * (MathF.Sin(w) + 0.3f * MathF.Sin(2 * w)));
        }
    }

    /// <summary>A soft held chord tone that swells in and out, with a slow wobble.</summary>
    public void Pad(double beat, float hz, double beats, float amp)
    {
        var at = Start(beat);
        var n = (int)(beats * _beat);
        var fade = 0.25f * Rate;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = Math.Min(1, i / fade) * Math.Min(1, (n - i) / fade);
            var w = MathF.Tau * hz * t * (1 + 0.002f * MathF.Sin(MathF.Tau * 0.8f * t));
            var tri = 2 / MathF.PI * MathF.Asin(MathF.Sin(w));
            Add(at, i, amp * env * tri);
        }
    }

    /// <summary>A reed or a squarish lead: two voices a little apart, with a tremble, held for its beats.</summary>
    public void Reed(double beat, float hz, double beats, float amp, bool square = false)
    {
        var at = Start(beat);
        var n = (int)(beats * _beat);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = Math.Min(1, t / 0.02f) * Math.Clamp((n - i) / (0.04f * Rate), 0, 1) * (0.85f + 0.15f * MathF.Sin(MathF.Tau * 5.5f * t));
            float a = MathF.Sin(MathF.Tau * hz * t), b = MathF.Sin(MathF.Tau * hz * 1.004f * t);
            var v = square ? MathF.Tanh(2.2f * (a + b)) * 0.6f : 0.5f * (a + b) + 0.15f * MathF.Sin(MathF.Tau * 3 * hz * t);
            Add(at, i, amp * env * v);
        }
    }

    /// <summary>A bell: inharmonic partials, the high ones short.</summary>
    public void Bell(double beat, float hz, float amp, float tau)
    {
        var at = Start(beat);
        var n = (int)(tau * 6 * Rate);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var w = MathF.Tau * hz * t;
            var v = MathF.Sin(w) * MathF.Exp(-t / tau) + 0.3f * MathF.Sin(2.76f * w) * MathF.Exp(-t / (tau * 0.4f))
                    + 0.12f * MathF.Sin(5.4f * w) * MathF.Exp(-t / (tau * 0.15f));
            Add(at, i, amp * Math.Min(1, t / 0.002f) * v);
        }
    }

    /// <summary>A drum: a tone that drops in pitch as it dies.</summary>
    public void Drum(double beat, float hz, float amp, float tau)
    {
        var at = Start(beat);
        var n = (int)(tau * 6 * Rate);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            phase += hz * (1 + 1.5f * MathF.Exp(-t / 0.02f)) / Rate;
            Add(at, i, amp * Math.Min(1, t / 0.001f) * MathF.Exp(-t / tau) * MathF.Sin(MathF.Tau * (float)phase));
        }
    }

    /// <summary>A short hiss of noise (a shaker or hat), or a ringing metal clank.</summary>
    public void Tap(double beat, float amp, float tau, bool metal = false)
    {
        var at = Start(beat);
        var n = (int)(tau * 6 * Rate);
        float last = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var white = Noise();
            // a first difference leaves the high part of the noise
            var v = white - last;
            last = white;
            if (metal) v = 0.3f * v + 0.7f * MathF.Sin(MathF.Tau * 1730 * t) * MathF.Sin(MathF.Tau * 2390 * t);
            Add(at, i, amp * Math.Min(1, t / 0.0005f) * MathF.Exp(-t / tau) * v);
        }
    }

    private float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2 - 1;
    }

    /// <summary>The loop with its average taken out and its loudest sample at <paramref name="peak"/>.</summary>
    public float[] Finish(float peak)
    {
        double mean = 0;
        foreach (var v in _s) mean += v;
        mean /= _s.Length;
        var max = 0f;
        for (var i = 0; i < _s.Length; i++)
        {
            _s[i] -= (float)mean;
            max = Math.Max(max, MathF.Abs(_s[i]));
        }
        if (max > 0)
            for (var i = 0; i < _s.Length; i++) _s[i] *= peak / max;
        return _s;
    }
}

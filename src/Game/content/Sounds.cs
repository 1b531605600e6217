/*
 * Turns a table of recipes into named clips. A property or Find goes through Cached, which keeps
 * one clip per name; that clip knows its length from the recipe and gets its samples from a
 * function that calls Make. Make runs the recipe's Play method on a new Track, where tones,
 * filtered noise and notes are layered, and Finish gives the clip. Play methods that need chance
 * start their own generator from a fixed seed, so the order of draws is part of the sound: adding
 * or moving one changes what follows it.
 */
using System.Collections.Concurrent;

namespace ShatterAlley.Game.Content;

/// <summary>
/// The game's synthesised sound clips (mono, 44100 Hz), built once and shared. Every clip's name is its
/// property name in lower case with underscores (<see cref="BottleBreak1"/> is "bottle_break_1").
/// </summary>
public static class Sounds
{
    /// <summary>
    /// The Lazy matters when two threads ask for a new name together: GetOrAdd may run its factory
    /// twice, but only the stored Lazy is evaluated, so both get the same clip.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new();

    /// <summary>
    /// The name must be a key of Recipes, or the lookup throws; Find checks this first, and the
    /// properties pass fixed keys.
    /// </summary>
    private static AudioClip Cached(string name) =>
        Cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => Lazily(n, Recipes[n]))).Value;

    /// <summary>How a clip is made: its length, and what is played into a track of that length.</summary>
    private readonly record struct Recipe(float Seconds, Action<Track> Play);

    private static AudioClip Make(string name, Recipe recipe)
    {
        // A new track on each call, so nothing carries over from an earlier clip.
        var t = new Track(recipe.Seconds);
        recipe.Play(t);
        return t.Finish(name);
    }

    // the length is known at once; the samples are made when first heard (or by the warm-up)
    private static AudioClip Lazily(string name, Recipe recipe) =>
        new(name, Track.SampleCount(recipe.Seconds), Track.Rate, () => Make(name, recipe).Samples);

    /// <summary>
    /// Must stay above Generators: static fields are set in the order they are written, and
    /// Generators reads this table at once. The keys are also the names that the properties and
    /// Find look up, so a renamed key must be changed there too.
    /// </summary>
    private static readonly Dictionary<string, Recipe> Recipes = new()
    {
        ["bottle_break_1"] = Glass(11, jar: false),
        ["bottle_break_2"] = Glass(22, jar: false),
        ["bottle_break_3"] = Glass(33, jar: false),
        ["bottle_break_4"] = Glass(44, jar: false),
        ["jar_break_1"] = Glass(55, jar: true),
        ["jar_break_2"] = Glass(66, jar: true),
        ["throw"] = new(0.38f, t => PlayThrow(t, 301, 1f)),
        ["throw_2"] = new(0.38f, t => PlayThrow(t, 311, 0.8f)),
        ["throw_3"] = new(0.38f, t => PlayThrow(t, 321, 1.25f)),
        ["power_shot"] = new(0.75f, t => PlayPowerShot(t, 302, 1f)),
        ["power_shot_2"] = new(0.75f, t => PlayPowerShot(t, 312, 0.85f)),
        ["power_shot_3"] = new(0.75f, t => PlayPowerShot(t, 322, 1.2f)),
        ["fence_hit"] = new(0.35f, PlayFenceHit),
        ["base_hit"] = new(0.4f, PlayBaseHit),
        ["wall_hit"] = new(0.4f, PlayWallHit),
        ["ball_hit"] = new(0.22f, PlayBallHit),
        ["crack_hit_1"] = Crack(0),
        ["crack_hit_2"] = Crack(1),
        ["crack_hit_3"] = Crack(2),
        ["win_1"] = new(1.0f, PlayWin1),
        ["win_2"] = new(1.1f, PlayWin2),
        ["win_3"] = new(1.2f, PlayWin3),
        ["lose_1"] = new(1.3f, PlayLose1),
        ["lose_2"] = new(1.0f, PlayLose2),
        ["lose_3"] = new(1.0f, PlayLose3),
        ["pause_chime"] = new(0.9f, PlayPauseChime),
        ["clock_tick"] = new(0.06f, PlayClockTick),
        ["splash"] = new(0.6f, PlaySplash),
        ["button_click"] = new(0.07f, PlayButtonClick),
        ["can_hit"] = new(0.7f, PlayCanHit),
        ["explosion"] = new(1.4f, PlayExplosion),
        ["fragments"] = new(0.8f, PlayFragments),
        ["bottle_hit"] = new(0.4f, PlayBottleHit),
    };

    /// <summary>Every clip by name, built fresh on each call (used to check the generators).</summary>
    internal static readonly IReadOnlyDictionary<string, Func<AudioClip>> Generators =
        Recipes.ToDictionary(r => r.Key, r => (Func<AudioClip>)(() => Make(r.Key, r.Value)));

    /// <summary>
    /// Goes through Cached, so these are the same clips the properties return, not fresh ones from
    /// Generators.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<AudioClip>> AllClips = new(() => Generators.Keys.Select(Cached).ToArray());

    /// <summary>Every clip, in a fixed order.</summary>
    public static IReadOnlyList<AudioClip> All => AllClips.Value;

    /// <summary>The clip with the given name, or null when there is none.</summary>
    public static AudioClip? Find(string name) => Generators.ContainsKey(name) ? Cached(name) : null;

    /// <summary>Bottle shattering, four variants (about 1 s).</summary>
    public static AudioClip BottleBreak1 => Cached("bottle_break_1");
    public static AudioClip BottleBreak2 => Cached("bottle_break_2");
    public static AudioClip BottleBreak3 => Cached("bottle_break_3");
    public static AudioClip BottleBreak4 => Cached("bottle_break_4");
    /// <summary>
    /// The list is new on each read, but the clips in it are the shared ones.
    /// </summary>
    public static IReadOnlyList<AudioClip> BottleBreaks => [BottleBreak1, BottleBreak2, BottleBreak3, BottleBreak4];

    /// <summary>Thicker, lower jar shattering, two variants.</summary>
    public static AudioClip JarBreak1 => Cached("jar_break_1");
    public static AudioClip JarBreak2 => Cached("jar_break_2");
    public static IReadOnlyList<AudioClip> JarBreaks => [JarBreak1, JarBreak2];

    /// <summary>Whoosh of a normal throw.</summary>
    public static AudioClip Throw => Cached("throw");
    /// <summary>Stronger rising whoosh of a power shot.</summary>
    public static AudioClip PowerShot => Cached("power_shot");
    /// <summary>The three throws and the three power shots of the swipe ranges, each a clip of its own.</summary>
    public static AudioClip Throw2 => Cached("throw_2");
    public static AudioClip Throw3 => Cached("throw_3");
    public static AudioClip PowerShot2 => Cached("power_shot_2");
    public static AudioClip PowerShot3 => Cached("power_shot_3");
    /// <summary>
    /// A new array on each read, so a caller that writes to it changes only its own copy.
    /// </summary>
    public static AudioClip[] Throws => [Throw, Throw2, Throw3];
    public static AudioClip[] PowerShots => [PowerShot, PowerShot2, PowerShot3];
    /// <summary>Wooden thunk.</summary>
    public static AudioClip FenceHit => Cached("fence_hit");
    /// <summary>Deep thud on a base or platform.</summary>
    public static AudioClip BaseHit => Cached("base_hit");
    /// <summary>Dull brick knock with grit.</summary>
    public static AudioClip WallHit => Cached("wall_hit");
    /// <summary>Rubbery bonk of two balls.</summary>
    public static AudioClip BallHit => Cached("ball_hit");

    /// <summary>Cracking target hits, three variants.</summary>
    public static AudioClip CrackHit1 => Cached("crack_hit_1");
    public static AudioClip CrackHit2 => Cached("crack_hit_2");
    public static AudioClip CrackHit3 => Cached("crack_hit_3");
    public static IReadOnlyList<AudioClip> CrackHits => [CrackHit1, CrackHit2, CrackHit3];

    /// <summary>Short happy jingles for a won level.</summary>
    public static AudioClip Win1 => Cached("win_1");
    public static AudioClip Win2 => Cached("win_2");
    public static AudioClip Win3 => Cached("win_3");
    public static IReadOnlyList<AudioClip> Wins => [Win1, Win2, Win3];

    /// <summary>Short falling jingles for a lost level.</summary>
    public static AudioClip Lose1 => Cached("lose_1");
    public static AudioClip Lose2 => Cached("lose_2");
    public static AudioClip Lose3 => Cached("lose_3");
    public static IReadOnlyList<AudioClip> Losses => [Lose1, Lose2, Lose3];

    /// <summary>Two soft bell notes for pause and resume.</summary>
    public static AudioClip PauseChime => Cached("pause_chime");
    /// <summary>Short clock tick.</summary>
    public static AudioClip ClockTick => Cached("clock_tick");
    /// <summary>Liquid splash with bubbles.</summary>
    public static AudioClip Splash => Cached("splash");
    public static AudioClip ButtonClick => Cached("button_click");
    /// <summary>Metallic clang of a can.</summary>
    public static AudioClip CanHit => Cached("can_hit");
    /// <summary>Bomb can blast: boom, rumble and crackle (1.4 s).</summary>
    public static AudioClip Explosion => Cached("explosion");
    /// <summary>Light rain of glass bits.</summary>
    public static AudioClip Fragments => Cached("fragments");
    /// <summary>Glass clink of a bottle being hit without breaking.</summary>
    public static AudioClip BottleHit => Cached("bottle_hit");

    // ---- glass ----

    /// <summary>A glass break's length: its seed's first draw lengthens it.</summary>
    private static Recipe Glass(uint seed, bool jar)
    {
        // Runs while the table is being built, so the length is known without making any samples.
        // A bottle lasts from 0.95 s to about 1.1 s, a jar from 1.1 s to about 1.25 s.
        var rng = new ContentRandom(seed);
        return new Recipe((jar ? 1.1f : 0.95f) + rng.Range(0, 0.15f), t => PlayGlassBreak(t, seed, jar));
    }

    private static void PlayGlassBreak(Track t, uint seed, bool jar)
    {
        // Starts again from the recipe's seed, so the first draw is the length once more and must
        // be thrown away to keep the later draws independent of it.
        var rng = new ContentRandom(seed);
        rng.Range(0, 0.15f); // the length, drawn by the recipe
        // The crack of the impact and the crash of the body giving way.
        t.Noise(ref rng, 0, 0.04f, 1.2f, 0.0005f, 0.006f, Filter.HighPass, 2500);
        t.Noise(ref rng, 0, 0.3f, 0.5f, 0.002f, jar ? 0.07f : 0.05f, Filter.BandPass, jar ? 3500 : 5000, jar ? 2000 : 3500, 0.8f);
        t.Tone(0, jar ? 140 : 230, jar ? 0.5f : 0.25f, 0.03f, 0.001f, jar ? 90 : 160, 0.15f);
        // Shards: mostly straight after the hit, a few later as pieces land.
        int shards = (jar ? 35 : 55) + (int)rng.Range(0, 10);
        // No shard starts in the last 0.2 s, which leaves it time to ring out before the clip
        // ends.
        float last = t.Seconds - 0.2f;
        // A bottle gets 55 shards or a few more, a jar 35 or a few more. A shard is a tone, a
        // second higher tone and a tick of noise, all at one onset.
        for (int i = 0; i < shards; i++)
        {
            // An exponential spread: shards crowd in after the hit and thin out, 0.08 s later on
            // average. A draw of 0.5 gives 0.003 + 0.69 * 0.08, about 0.058 s. Taking 1 minus the
            // draw keeps a draw of 0 away from the logarithm of zero.
            float onset = 0.003f - MathF.Log(1 - rng.Next()) * 0.08f;
            // About a quarter of the shards are put off by a further 0.15 to 0.65 s.
            if (rng.Next() < 0.25f) onset += 0.15f + rng.Range(0, 0.5f);
            // Late shards past the limit are moved to it rather than dropped, so the count holds.
            onset = Math.Min(onset, last);
            float f = jar ? rng.Range(1400, 5200) : rng.Range(2600, 9500);
            // Later shards are quieter: one at 0.5 s has about 37% of the level it would have at
            // the start.
            float amp = rng.Range(0.15f, 0.5f) * MathF.Exp(-onset / 0.5f);
            float tau = rng.Range(0.008f, 0.035f);
            t.Tone(onset, f, amp, tau);
            // The cap keeps the second tone under 22050 Hz, half the sample rate, above which it
            // would fold back as a false pitch. A bottle shard at 9500 Hz times 2.7 would reach
            // 25650 Hz; a jar's highest, 5200 times 2.7, is 14040 Hz and never meets the cap.
            t.Tone(onset, Math.Min(f * rng.Range(1.5f, 2.7f), 15000), amp * 0.5f, tau * 0.6f);
            t.Noise(ref rng, onset, 0.005f, amp * 0.6f, 0.0003f, 0.0015f, Filter.HighPass, 4000);
        }
    }

    private static void PlayBottleHit(Track t)
    {
        // The generator feeds only the noise tick; the three tones are fixed. Their pitches are
        // not whole multiples of the lowest (about 2.4 and 3.9 times it), which makes a clink
        // rather than a musical note.
        var rng = new ContentRandom(77);
        t.Tone(0, 1750, 0.6f, 0.09f);
        t.Tone(0, 4130, 0.35f, 0.05f);
        t.Tone(0, 6900, 0.2f, 0.025f);
        t.Noise(ref rng, 0, 0.006f, 0.5f, 0.0003f, 0.0015f, Filter.HighPass, 3000);
    }

    private static void PlayFragments(Track t)
    {
        var rng = new ContentRandom(88);
        t.Noise(ref rng, 0, 0.6f, 0.08f, 0.01f, 0.2f, Filter.HighPass, 5000);
        for (int i = 0; i < 40; i++)
        {
            // The power pulls onsets towards the start: a draw of 0.5 gives 0.33 * 0.6, about 0.2
            // s, so half the bits fall in the first 0.2 s. The latest is about 0.6 s, inside the
            // 0.8 s clip.
            float onset = MathF.Pow(rng.Next(), 1.6f) * 0.6f;
            // The onset stays within 0.6, so this factor runs from 1 down to about 0.4 and cannot
            // turn negative.
            float amp = rng.Range(0.2f, 0.6f) * (1 - onset);
            t.Tone(onset, rng.Range(4000, 11000), amp, rng.Range(0.005f, 0.015f));
            t.Noise(ref rng, onset, 0.003f, amp * 0.5f, 0.0003f, 0.001f, Filter.HighPass, 5000);
        }
    }

    // ---- hits ----

    private static Recipe Crack(int variant) => new(0.45f + 0.05f * variant, t => PlayCrackHit(t, variant));

    /// <summary>
    /// The variant, 0 to 2, sets the seed, the clip's length, the pitch of the thump and the number
    /// and spread of the grains, so a higher one crackles more and for longer.
    /// </summary>
    private static void PlayCrackHit(Track t, int variant)
    {
        var rng = new ContentRandom(200u + (uint)variant);
        t.Noise(ref rng, 0, 0.012f, 1, 0.0004f, 0.003f, Filter.HighPass, 1500);
        t.Tone(0, 95 + 20 * variant, 0.6f, 0.05f, 0.001f, 60, 0.25f);
        t.Noise(ref rng, 0, 0.3f, 0.3f, 0.002f, 0.08f, Filter.LowPass, 800);
        // 25, 35 or 45 grains.
        int grains = 25 + 10 * variant;
        for (int i = 0; i < grains; i++)
        {
            // The same exponential spread as the glass shards, with a mean of 0.05, 0.07 or 0.09 s
            // by variant.
            float onset = -MathF.Log(1 - rng.Next()) * (0.05f + 0.02f * variant);
            // The spread has no upper end, so stray grains are held to 0.05 s before the end of
            // the track.
            onset = Math.Min(onset, t.Seconds - 0.05f);
            float amp = rng.Range(0.2f, 0.7f) * MathF.Exp(-onset / 0.15f);
            t.Noise(ref rng, onset, 0.006f, amp, 0.0003f, 0.002f, Filter.BandPass, rng.Range(1500, 4500), 0, 2);
        }
    }

    /// <summary>A whoosh; <paramref name="pitch"/> moves its band up or down, so the variants differ.</summary>
    private static void PlayThrow(Track t, uint seed, float pitch)
    {
        var rng = new ContentRandom(seed);
        // Both ends of the band scale together, so the sweep keeps its shape: 350 to 1400 Hz at
        // pitch 1, 280 to 1120 Hz at 0.8.
        t.Noise(ref rng, 0, 0.37f, 1, 0.14f, 0.07f, Filter.BandPass, 350 * pitch, 1400 * pitch, 1.2f);
        t.Noise(ref rng, 0.02f, 0.3f, 0.3f, 0.12f, 0.05f, Filter.LowPass, 500 * pitch);
    }

    private static void PlayPowerShot(Track t, uint seed, float pitch)
    {
        var rng = new ContentRandom(seed);
        t.Noise(ref rng, 0, 0.72f, 1, 0.08f, 0.18f, Filter.BandPass, 300 * pitch, 3200 * pitch, 1.5f);
        // The tone climbs two octaves whatever the pitch, as both ends are scaled by it: 180 to
        // 720 Hz at pitch 1.
        t.Tone(0, 180 * pitch, 0.5f, 0.25f, 0.05f, 720 * pitch, 0.6f, Wave.Triangle);
        // Not scaled by pitch, so the three power shots share the same low thump.
        t.Tone(0, 60, 0.6f, 0.12f, 0.004f, 45, 0.4f);
    }

    private static void PlayFenceHit(Track t)
    {
        var rng = new ContentRandom(303);
        // Four tones at unrelated pitches, each higher one softer and shorter, so the knock is
        // bright only at its start and leaves the low 185 Hz last.
        t.Tone(0, 185, 0.8f, 0.07f);
        t.Tone(0, 420, 0.5f, 0.04f);
        t.Tone(0, 760, 0.3f, 0.02f);
        t.Tone(0, 1330, 0.15f, 0.012f);
        t.Noise(ref rng, 0, 0.02f, 0.6f, 0.0005f, 0.006f, Filter.LowPass, 2500);
    }

    private static void PlayBaseHit(Track t)
    {
        var rng = new ContentRandom(304);
        // The fall from 110 to 65 Hz gives the thud its weight; the tone at 240 Hz is much softer
        // and shorter.
        t.Tone(0, 110, 1, 0.09f, 0.002f, 65, 0.35f);
        t.Tone(0, 240, 0.2f, 0.03f);
        t.Noise(ref rng, 0, 0.12f, 0.6f, 0.001f, 0.03f, Filter.LowPass, 500);
    }

    private static void PlayWallHit(Track t)
    {
        var rng = new ContentRandom(305);
        // The low-passed noise carries this sound, and the tone below only adds body to it.
        t.Noise(ref rng, 0, 0.3f, 1, 0.001f, 0.045f, Filter.LowPass, 900);
        t.Tone(0, 95, 0.7f, 0.06f, 0.002f, 70, 0.3f);
        // Eight specks of grit in the first 0.08 s. Arguments are worked out from left to right,
        // so a speck draws its onset, then its loudness, before Noise is entered with the same
        // generator.
        for (int i = 0; i < 8; i++)
            t.Noise(ref rng, rng.Range(0, 0.08f), 0.005f, rng.Range(0.1f, 0.3f), 0.0003f, 0.0015f, Filter.BandPass, 2500, 0, 1.5f);
    }

    private static void PlayBallHit(Track t)
    {
        var rng = new ContentRandom(306);
        // The drop from 430 to 300 Hz makes the rubbery bend; the steady 880 Hz tone and the noise
        // only mark the contact.
        t.Tone(0, 430, 0.8f, 0.035f, 0.001f, 300, 0.2f);
        t.Tone(0, 880, 0.3f, 0.02f);
        t.Noise(ref rng, 0, 0.01f, 0.4f, 0.0003f, 0.002f, Filter.HighPass, 2000);
    }

    private static void PlayCanHit(Track t)
    {
        var rng = new ContentRandom(307);
        // The three arrays are read by one index and the loop runs to the length of this one, so
        // they must keep equal lengths. The tones at 1210 and 1216 Hz beat against each other six
        // times a second, which gives the clang its shimmer.
        float[] freqs = [540, 1210, 1216, 1905, 2780, 3960, 5230];
        float[] taus = [0.3f, 0.22f, 0.22f, 0.16f, 0.1f, 0.07f, 0.05f];
        float[] amps = [0.6f, 0.3f, 0.3f, 0.4f, 0.3f, 0.25f, 0.15f];
        for (int i = 0; i < freqs.Length; i++) t.Tone(0, freqs[i], amps[i], taus[i]);
        t.Noise(ref rng, 0, 0.02f, 0.8f, 0.0003f, 0.004f, Filter.HighPass, 3000);
    }

    private static void PlayExplosion(Track t)
    {
        var rng = new ContentRandom(308);
        // The blast's noise fills 1.38 s of the 1.4 s clip while its filter closes from 3500 to
        // 180 Hz, so the boom darkens into a rumble.
        t.Noise(ref rng, 0, 1.38f, 1, 0.004f, 0.35f, Filter.LowPass, 3500, 180, 0.8f);
        t.Tone(0, 62, 1, 0.35f, 0.004f, 32, 1.3f);
        t.Noise(ref rng, 0, 0.03f, 0.8f, 0.0005f, 0.01f, Filter.HighPass, 1000);
        for (int i = 0; i < 30; i++)
        {
            // Crackles fall in the first half second, and the factor of 1 minus the onset halves
            // the level of the last ones.
            float onset = rng.Range(0.01f, 0.5f);
            t.Noise(ref rng, onset, 0.008f, rng.Range(0.1f, 0.35f) * (1 - onset), 0.0003f, 0.002f, Filter.BandPass, rng.Range(1500, 4000), 0, 2);
        }
    }

    private static void PlaySplash(Track t)
    {
        var rng = new ContentRandom(309);
        t.Noise(ref rng, 0, 0.55f, 0.9f, 0.004f, 0.09f, Filter.BandPass, 1800, 900, 0.8f);
        t.Noise(ref rng, 0, 0.05f, 0.5f, 0.0005f, 0.015f, Filter.HighPass, 3000);
        for (int i = 0; i < 7; i++)
        {
            // A bubble is a short tone that rises to 1.8 times its own pitch, for example 1000 to
            // 1800 Hz.
            float f = rng.Range(500, 1100);
            t.Tone(rng.Range(0.02f, 0.35f), f, rng.Range(0.15f, 0.35f), 0.02f, 0.002f, f * 1.8f, 0.05f);
        }
    }

    private static void PlayButtonClick(Track t)
    {
        var rng = new ContentRandom(310);
        // The second tone is an octave above the first and dies in half the time, so the click
        // dulls as it fades.
        t.Tone(0, 1650, 0.8f, 0.008f);
        t.Tone(0, 3300, 0.3f, 0.004f);
        t.Noise(ref rng, 0, 0.004f, 0.5f, 0.0002f, 0.001f, Filter.HighPass, 4000);
    }

    private static void PlayClockTick(Track t)
    {
        var rng = new ContentRandom(311);
        // Here the lower tone outlasts the higher one by two to one, leaving a small woody tail.
        t.Tone(0, 2900, 0.8f, 0.006f);
        t.Tone(0, 1150, 0.5f, 0.012f);
        t.Noise(ref rng, 0, 0.003f, 0.6f, 0.0002f, 0.0008f, Filter.HighPass, 5000);
    }

    private static void PlayPauseChime(Track t)
    {
        // The second bell is five semitones lower and begins at 0.12 s, while the first is still
        // sounding.
        t.Bell(0, Track.Midi(88), 0.7f, 0.35f);    // E6
        t.Bell(0.12f, Track.Midi(83), 0.6f, 0.35f); // B5
    }

    // ---- jingles ----

    private static void PlayWin1(Track t)
    {
        // C, E and G, 0.1 s apart. The high C lands at 0.3 s, the next step of the same count,
        // with a softer E and G under it, so a change of spacing must move all three.
        int[] up = [72, 76, 79];
        for (int i = 0; i < up.Length; i++) t.Note(i * 0.1f, up[i], 0.16f, 0.6f);
        t.Note(0.3f, 84, 0.6f, 0.7f);
        t.Note(0.3f, 76, 0.6f, 0.25f);
        t.Note(0.3f, 79, 0.6f, 0.25f);
    }

    private static void PlayWin2(Track t)
    {
        var rng = new ContentRandom(401);
        // G, A, B and D at 0.08 s steps lead to a high G at 0.32 s, which is the fifth step.
        int[] run = [79, 81, 83, 86];
        for (int i = 0; i < run.Length; i++) t.Note(i * 0.08f, run[i], 0.12f, 0.55f);
        t.Note(0.32f, 91, 0.65f, 0.7f);
        // The random shift of up to 0.03 s is less than the 0.09 s spacing, so the sparkles stay
        // in order and the last starts by about 0.65 s.
        for (int i = 0; i < 4; i++) t.Bell(0.35f + i * 0.09f + rng.Range(0, 0.03f), rng.Range(2600, 4200), 0.12f, 0.12f);
    }

    private static void PlayWin3(Track t)
    {
        // Three repeated notes at 0, 0.13 and 0.26 s, then the full chord close to where a fourth
        // would fall.
        for (int i = 0; i < 3; i++) t.Note(i * 0.13f, 72, 0.1f, 0.55f, Wave.SoftSquare);
        // The top note is louder than the rest so that it stands out as the tune.
        foreach (var n in new[] { 72, 76, 79, 84 }) t.Note(0.4f, n, 0.7f, n == 84 ? 0.45f : 0.3f, Wave.SoftSquare);
    }

    private static void PlayLose1(Track t)
    {
        // Falls by semitones to the held 64, which enters at 0.81 s, three steps of 0.27 s.
        int[] down = [67, 66, 65];
        for (int i = 0; i < down.Length; i++) t.Note(i * 0.27f, down[i], 0.25f, 0.6f, Wave.SoftSquare);
        t.Note(0.81f, 64, 0.46f, 0.6f, Wave.SoftSquare, vibratoDepth: 0.02f);
    }

    private static void PlayLose2(Track t)
    {
        // The same plan as the first losing jingle but with wider falls, and the last note comes
        // at 3 * 0.18 = 0.54 s.
        int[] down = [72, 69, 65];
        for (int i = 0; i < down.Length; i++) t.Note(i * 0.18f, down[i], 0.2f, 0.6f);
        t.Note(0.54f, 62, 0.42f, 0.65f);
    }

    private static void PlayLose3(Track t)
    {
        var rng = new ContentRandom(403);
        // A slide from 520 down to 140 Hz with a wobble. The thud and its noise both start at 0.82
        // s, near the slide's end, and should be moved together.
        t.Tone(0, 520, 0.7f, 0.6f, 0.01f, 140, 0.9f, Wave.Triangle, 6, 0.015f);
        t.Tone(0.82f, 90, 0.5f, 0.04f, 0.002f, 60, 0.16f);
        t.Noise(ref rng, 0.82f, 0.1f, 0.3f, 0.001f, 0.03f, Filter.LowPass, 400);
    }
}

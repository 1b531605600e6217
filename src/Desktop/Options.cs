/*
 * Turns the argument list into one Options object, or stops at the first problem with a
 * FormatException. Parse walks the list with a single index that its local Value function also
 * advances, so an option and its value are consumed together; Size, Range and ParseClock decode
 * the structured values. Program.Main catches the exception, prints its message with Usage, and
 * returns 2. Whether files, scenes or modes exist, and which options go together, is checked later
 * in Main and Run.
 */
using System.Globalization;

namespace ShatterAlley.Desktop;

/// <summary>The command line of the game.</summary>
public sealed class Options
{
    public string? Scene { get; set; }
    public string? PrefsPath { get; set; }
    public string? SettingsPath { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// Run copies this to the engine's screen in headless runs, before the first scene loads.
    /// </summary>
    public (int W, int H) Screen { get; set; } = (540, 960);
    public (int W, int H)? Window { get; set; }
    /// <summary>
    /// Null means no limit was given. A headless run then takes 240 seconds per level for the level
    /// bot (levels 3-5 give 720), 400 for a mode, and 10 otherwise.
    /// </summary>
    public double? Seconds { get; set; }
    /// <summary>The longest run --seconds asks for: a week.</summary>
    public const double MaxSeconds = 7 * 24 * 3600;
    public string? InputPath { get; set; }
    public string? ReportPath { get; set; }
    public int Seed { get; set; } = 1;
    /// <summary>
    /// A time of day, which Run adds to today's date and then advances with the engine's unscaled
    /// time.
    /// </summary>
    public TimeSpan? Clock { get; set; }
    public string? ScreenshotPath { get; set; }
    public bool Mute { get; set; }
    public bool Autoplay { get; set; }
    /// <summary>The mode the bot plays instead of the levels (its scene's name).</summary>
    public string? Mode { get; set; }
    /// <summary>
    /// Both ends are included. Null lets the bot play the whole chain; Run lowers an end beyond the
    /// last level to it, but refuses a start beyond it.
    /// </summary>
    public (int From, int To)? LevelRange { get; set; }
    public bool CheckLevels { get; set; }
    /// <summary>A folder whose level files take the place of the shipped ones.</summary>
    public string? LevelDir { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    public string? IconFolder { get; set; }

    public const string Usage = """
        Usage: shatter-alley [options]
          --scene NAME          start in scene NAME instead of the main menu
          --prefs FILE          progress file to use
          --settings FILE       settings file to use (headless runs use the defaults without it)
          --headless            no window and no audio; frames advance by exactly 1/60 s
          --screen WxH          headless screen size in pixels (default 540x960)
          --window WxH          window size in pixels
          --seconds S           stop after S seconds (headless default 10)
          --input FILE          replay a script of pointer and key events
          --report FILE         write a JSON report when the run ends
          --seed N              random seed (headless default 1)
          --clock HH:MM[:SS]    the local time of day at start
          --screenshot FILE     in the window: save a PNG when --seconds ends, then exit
          --mute                no sound
          --autoplay            let the bot play from the level selection along the chain
          --levels A-B          level numbers the bot plays
          --mode NAME           with --autoplay: the bot plays this mode (SwipeRange, SideRange, KickRange, Sandbox)
          --check-levels        check every level file and exit
          --level-dir DIR       play (and check) the level files in DIR instead of the shipped ones of the same name
          --icons DIR           write the game's icon (SVG and PNGs of 32 to 512 px) into DIR and exit
          --version             print the version and exit
          --help                this text
        """;

    /// <summary>Parses the arguments; throws FormatException with a message naming the problem.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        // A repeated option overwrites its earlier value, so the last one wins.
        var o = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                // A following argument that begins with two dashes counts as the next option, so
                // "--seed --mute" fails here, while "--seed -5" passes and gives -5.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                // Moves the loop's own index onto the value, so the loop's increment then steps
                // past it. With "--seed 7 --mute", i goes from 0 to 1 here and to 2 for "--mute".
                var v = args[++i];
                if (string.IsNullOrWhiteSpace(v)) throw new FormatException($"{a} needs a value, not an empty text");
                if (v.Any(char.IsControl)) throw new FormatException($"{a} '{ShatterAlley.Platform.Echo.Of(v)}' holds control characters");
                return v;
            }
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--prefs": o.PrefsPath = Value(); break;
                case "--settings": o.SettingsPath = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--screen": o.Screen = Size(a, Value()); break;
                case "--window": o.Window = Size(a, Value()); break;
                case "--seconds":
                    var s = Value();
                    // The finite test is needed for NaN, which parses and passes both range
                    // comparisons. Exponents are accepted, so "1e3" is 1000 seconds.
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || !double.IsFinite(sec) || sec <= 0 || sec > MaxSeconds)
                        throw new FormatException($"--seconds needs a number of seconds above 0 and at most {MaxSeconds:0}, not '{ShatterAlley.Platform.Echo.Of(s)}'");
                    o.Seconds = sec;
                    break;
                case "--input": o.InputPath = Value(); break;
                case "--report": o.ReportPath = Value(); break;
                case "--seed":
                    var seed = Value();
                    if (!int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                        throw new FormatException($"--seed needs a whole number, not '{ShatterAlley.Platform.Echo.Of(seed)}'");
                    o.Seed = n;
                    break;
                case "--clock": o.Clock = ParseClock(Value()); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--mute": o.Mute = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--levels": o.LevelRange = Range(Value()); break;
                case "--mode": o.Mode = Value(); break;
                case "--check-levels": o.CheckLevels = true; break;
                case "--level-dir": o.LevelDir = Value(); break;
                // Parsing goes on after this, so a bad option later in the list still fails. Main
                // tests Version and IconFolder before Help, so those win when combined.
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--icons": o.IconFolder = Value(); break;
                // Matching is case-sensitive, and a bare word that is no option's value also ends
                // up here.
                default: throw new FormatException($"unknown option '{ShatterAlley.Platform.Echo.Of(a)}'");
            }
        }
        return o;
    }

    /// <summary>
    /// Takes the option's name only for the error message, since --screen and --window share it.
    /// </summary>
    private static (int, int) Size(string opt, string v)
    {
        var parts = v.Split('x', 'X');
        // NumberStyles.None admits digits only, so signs and spaces fail. "540x960" gives (540,
        // 960); "0x960" fails the lower bound.
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 1 && h >= 1 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"{opt} needs WIDTHxHEIGHT in pixels, not '{ShatterAlley.Platform.Echo.Of(v)}'");
    }

    private static (int, int) Range(string v)
    {
        // The dash is always a separator, so "-5" splits into an empty part and "5" and is
        // refused.
        var parts = v.Split('-');
        // A single number is a range of one level: "7" gives (7, 7).
        if (parts.Length == 1 && int.TryParse(parts[0], out var one) && one >= 1) return (one, one);
        if (parts.Length == 2 && int.TryParse(parts[0], out var a) && int.TryParse(parts[1], out var b) && a >= 1 && b >= a)
            return (a, b);
        throw new FormatException($"--levels needs A-B with 1 <= A <= B, not '{ShatterAlley.Platform.Echo.Of(v)}'");
    }

    public static TimeSpan ParseClock(string v)
    {
        var parts = v.Split(':');
        // The length is tested first, so the indexing below stays in bounds. One-digit parts pass,
        // and "24:00" fails the hour limit.
        if (parts.Length is 2 or 3 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h is >= 0 and <= 23 &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m is >= 0 and <= 59)
        {
            // Stays 0 for HH:MM, because the length test below then skips the parse: "7:05" gives
            // 07:05:00.
            var s = 0;
            if (parts.Length == 3 && (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out s) || s is < 0 or > 59))
                throw new FormatException($"--clock needs HH:MM[:SS], not '{ShatterAlley.Platform.Echo.Of(v)}'");
            return new TimeSpan(h, m, s);
        }
        throw new FormatException($"--clock needs HH:MM[:SS], not '{ShatterAlley.Platform.Echo.Of(v)}'");
    }
}

using ShatterAlley.Game;
using ShatterAlley.Game.Autoplay;

namespace ShatterAlley.Desktop;

public static class Program
{
    /// <summary>Headless seconds allowed per level when autoplay runs without --seconds.</summary>
    public const float AutoplaySecondsPerLevel = 240;
    /// <summary>Headless seconds allowed for a mode's runs when autoplay plays one without --seconds.</summary>
    public const float AutoplaySecondsPerMode = 400;

    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"shatter-alley: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Version)
        {
            Console.WriteLine(GameVersion.Text);
            return 0;
        }
        if (options.IconFolder != null) return WriteIcons(options.IconFolder);
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (options.LevelDir != null)
        {
            if (!Directory.Exists(options.LevelDir))
            {
                Console.Error.WriteLine($"shatter-alley: --level-dir '{ShatterAlley.Platform.Echo.Path(options.LevelDir)}' is not a folder");
                return 2;
            }
            ShatterAlley.Game.Levels.LevelFile.Directory = Path.GetFullPath(options.LevelDir);
        }
        if (options.CheckLevels) return CheckLevels(Console.Out);
        return Run(options);
    }

    /// <summary>Checks every level file that ships with the game: 0 when all are good, else 2 and one line
    /// per problem (file, place in the file, what is wrong).</summary>
    public static int CheckLevels(TextWriter output, Func<IReadOnlyList<ShatterAlley.Game.Levels.LevelError>>? check = null)
    {
        var problems = (check ?? ShatterAlley.Game.Levels.LevelCheck.All)();
        foreach (var p in problems) output.WriteLine(p.ToString());
        if (problems.Count > 0) return 2;
        output.WriteLine($"{ShatterAlley.Game.Levels.LevelFile.Names.Count} level files checked: all good");
        return 0;
    }

    /// <summary>The settings file: the one given, else the player's own in a window; headless runs
    /// keep the defaults so their reports are the same on every machine. What the file got wrong is
    /// told on stderr, in the log and on screen.</summary>
    private static Settings LoadSettings(Options options, Engine engine)
    {
        if (options.SettingsPath == null && options.Headless) return new Settings();
        Action<string> notice = msg => Console.Error.WriteLine($"shatter-alley: {msg}");
        var path = options.SettingsPath ?? Settings.DefaultPath(notice);
        if (path == null) return new Settings();
        var settings = new Settings(path, notice);
        foreach (var n in settings.Notices) engine.Log.Write(n);
        if (settings.Notices.Count > 0)
            engine.Services.Notices.Add((0, settings.DamagedCopy != null
                ? "The settings file was damaged: default settings are used"
                : "Some settings were not valid: their defaults are used"));
        return settings;
    }

    /// <summary>The longest input script read: longer ones are refused before anything runs.</summary>
    public const int MaxScriptBytes = 16 << 20;

    /// <summary>Checks the files the options name before anything runs; returns the problem, or null.</summary>
    public static string? CheckFiles(Options options)
    {
        foreach (var (option, path) in new[] { ("--report", options.ReportPath), ("--screenshot", options.ScreenshotPath), ("--prefs", options.PrefsPath), ("--settings", options.SettingsPath) })
        {
            if (path == null) continue;
            try
            {
                var full = Path.GetFullPath(path);
                if (BoundedFile.Kind(full) == FileKind.Directory && option is not ("--prefs" or "--settings")) return $"{option} {Echo.Path(path)} is a folder; give a file name";
                if (Path.EndsInDirectorySeparator(path)) return $"{option} {Echo.Path(path)} names a folder; give a file name";
            }
            catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
            {
                return $"{option} {Echo.Path(path)} cannot be used: {e.Message}";
            }
        }
        return null;
    }

    /// <summary>Writes the icon files for packaging; 0 when written, 1 when the folder cannot be written.</summary>
    public static int WriteIcons(string folder)
    {
        try
        {
            foreach (var f in ShatterAlley.Game.Content.GameIcon.WriteAll(folder)) Console.WriteLine(f);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"shatter-alley: cannot write the icons into {folder}: {e.Message}");
            return 1;
        }
    }

    public static int Run(Options options)
    {
        // the environment changes first, before the game starts threads of its own that could read it meanwhile
        if (!options.Headless)
        {
            ComposeTable.LeaveEmpty();
            // the window's font is looked up, and a just-in-time build compiles ahead, while the rest starts
            Fonts.LookUpSoon();
            CompileAhead.Start();
        }
        if (CheckFiles(options) is { } bad)
        {
            Console.Error.WriteLine($"shatter-alley: {bad}");
            return 2;
        }
        InputScript? script = null;
        if (options.InputPath != null)
        {
            try
            {
                var bytes = BoundedFile.Read(options.InputPath, MaxScriptBytes);
                script = InputScript.Parse(new System.Text.UTF8Encoding(false).GetString(bytes), options.InputPath);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"shatter-alley: {e.Message}");
                return 2;
            }
        }

        // the benchmark's first play after a launch, in place of the run (no progress file is opened)
        if (options.Headless)
        {
            var cold = ColdProbe.Requested(GameSetup.CreateCatalog().Names, out var coldError);
            if (coldError != null)
            {
                Console.Error.WriteLine($"shatter-alley: {coldError}");
                return 2;
            }
            if (cold is { } probe) return ColdProbe.Run(probe);
        }

        Action<string> notice = msg => Console.Error.WriteLine($"shatter-alley: {msg}");
        var prefs = new Prefs(options.PrefsPath ?? Prefs.DefaultPath(notice), notice);
        StartupTrace.Mark("prefs read");
        var engine = GameSetup.CreateEngine(prefs, options.Seed);
        StartupTrace.Mark("engine made");
        engine.RethrowErrors = false;
        engine.Settings = LoadSettings(options, engine);
        engine.Log.EchoToStderr = true;
        StartupTrace.Mark("settings read");
        if (options.Clock is { } clock)
        {
            var start = DateTime.Today + clock;
            engine.Services.LocalTime = () => start.AddSeconds(engine.Time.UnscaledSeconds);
        }

        var scene = options.Scene ?? engine.Catalog.NameAt(0);
        if (!engine.Catalog.Contains(scene))
        {
            Console.Error.WriteLine($"shatter-alley: no scene named '{scene}'; scenes are: {string.Join(", ", engine.Catalog.Names)}");
            return 2;
        }

        // the bot plays through the pointer, like a player; the run ends when it is done
        AutoplayDriver? bot = null;
        if (options.Autoplay)
        {
            var (first, last) = options.LevelRange ?? (1, LevelNumbers.ChainLevels);
            if (first > LevelNumbers.ChainLevels)
            {
                Console.Error.WriteLine($"shatter-alley: --levels starts at {first}, but the levels run from 1 to {LevelNumbers.ChainLevels}");
                return 2;
            }
            if (options.Mode == null) bot = new AutoplayDriver(first, Math.Min(last, LevelNumbers.ChainLevels));
        }
        // or plays one mode, reached from the main menu like the levels
        ModeDriver? modeBot = null;
        if (options.Mode != null)
        {
            if (ShatterAlley.Game.Modes.GameModes.Find(options.Mode) is not { } mode)
            {
                Console.Error.WriteLine($"shatter-alley: no mode named '{options.Mode}'; modes are: " +
                                        string.Join(", ", ShatterAlley.Game.Modes.GameModes.All.Select(m => m.Scene)));
                return 2;
            }
            if (!options.Autoplay)
            {
                Console.Error.WriteLine("shatter-alley: --mode goes with --autoplay (open a mode to play it with --scene NAME)");
                return 2;
            }
            modeBot = new ModeDriver(mode);
        }
        Action<Engine>? beforeFrame = bot != null ? bot.BeforeFrame : modeBot != null ? modeBot.BeforeFrame : null;
        Func<Engine, bool>? stopWhen = bot != null ? _ => bot.Finished : modeBot != null ? _ => modeBot.Finished : null;
        Report.Section? section = bot != null ? bot.WriteSection : modeBot != null ? modeBot.WriteSection : null;

        // a signal or a lost display ends the run as a close of the window does
        Shutdown.Listen();
        Func<Engine, bool> stop = stopWhen == null ? _ => Shutdown.Requested != null : e => Shutdown.Requested != null || stopWhen(e);
        // what the window did goes into the report too
        var window = options.Headless ? null : new WindowReport();
        var finished = 0;
        int Finish(int runCode)
        {
            if (Interlocked.Exchange(ref finished, 1) != 0) return runCode;
            return End(engine, options, prefs, section, window, runCode);
        }
        if (!options.Headless) Shutdown.OnDisplayLost(() => Finish(1));

        // SHATTER_ALLEY_AIM_TRACE=FILE: what the aim guide shows, a line per frame
        using var trace = AimTrace.FromEnvironment();
        if (trace != null)
        {
            if (options.Headless)
            {
                var untraced = stop;
                stop = e =>
                {
                    trace.Write(e);
                    return untraced(e);
                };
            }
            else WindowHost.FrameShown = trace.Write;
        }

        int code;
        if (options.Headless)
        {
            engine.Screen.Width = options.Screen.W;
            engine.Screen.Height = options.Screen.H;
            var loadStart = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.LoadSceneNow(scene);
            // cold start timing: the benchmark reads this line
            if (Environment.GetEnvironmentVariable("SHATTER_ALLEY_FIRST_LOAD") == "1")
                Console.WriteLine(FormattableString.Invariant(
                    $"shatter-alley: first scene load {scene} {System.Diagnostics.Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds:F2} ms"));
            var runner = new HeadlessRunner(engine, script) { BeforeFrame = beforeFrame, StopWhen = stop };
            runner.Run(options.Seconds ?? (bot != null ? AutoplaySecondsPerLevel * (bot.Bot.Last - bot.Bot.First + 1) :
                modeBot != null ? AutoplaySecondsPerMode : 10f));
            code = engine.Errors.Count > 0 ? 1 : 0;
        }
        else
        {
            code = WindowHost.Run(engine, options, scene, script, beforeFrame, stop, window);
        }
        code = Finish(code);
        WindowHost.FrameShown = null;
        Shutdown.Stop();
        return code;
    }

    /// <summary>What every end of a run does, a close, a signal or a lost display: what is left unsaved is
    /// stored, the report is written, errors are listed. Returns the exit code.</summary>
    private static int End(Engine engine, Options options, Prefs prefs, Report.Section? section, WindowReport? window, int code)
    {
        if (Shutdown.Requested is { } signal) Console.Error.WriteLine($"shatter-alley: stopped by {signal}; the game ends as if its window was closed");
        // a record whose write failed is tried once more before the game ends
        prefs.Flush();
        if (options.ReportPath != null)
        {
            try
            {
                var extra = new Dictionary<string, Report.Section>();
                if (section != null) extra["autoplay"] = section;
                if (window != null) extra["window"] = window.Write;
                Report.Write(engine, options.ReportPath, GameSetup.ReportAssemblies, extra);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"shatter-alley: cannot write the report {options.ReportPath}: {e.Message}");
                return code == 0 ? 1 : code;
            }
        }
        foreach (var e in engine.Errors) Console.Error.WriteLine($"error in {e.Where}: {e.Message}\n{e.Stack}");
        return code;
    }
}

using System.Diagnostics;

namespace ShatterAlley.Game.Timing;

/// <summary>A player's first level after a launch, timed, for benchmarks: the content warm-up started as the
/// window starts it, the main menu shown as long as a quick player takes to reach a level (two fades, the
/// level selection and the loading screen), then either a storm of breaks in the level or its first load.
/// The same script runs in the benchmark's own process and in the game's executable (the way a native
/// build is measured), each time in a process that has run nothing else.</summary>
public static class ColdRun
{
    public const float Dt = HeadlessRunner.FrameStep;

    /// <summary>Seconds of menus before the first level.</summary>
    public const float MenuSeconds = 4.5f;

    /// <summary>Frame CPU times of the first storm in a level (median, p99, max, ms), as one line:
    /// "first-storm LEVEL MEDIAN P99 MAX".</summary>
    public static string Storm(string level, Func<double> cpuMs, float menuSeconds = MenuSeconds)
    {
        Content.Warmup.StartInBackground();
        var menu = NewEngine();
        menu.LoadSceneNow("MainMenu");
        Paced(menu, menuSeconds);
        var e = Started(level);
        var driver = new StormDriver(e);
        var n = (int)MathF.Round(8f / Dt);
        var times = new List<double>(n);
        for (var i = 0; i < n; i++)
        {
            driver.BeforeFrame();
            var t0 = cpuMs();
            e.Frame(Dt);
            times.Add(cpuMs() - t0);
        }
        times.Sort();
        return FormattableString.Invariant($"first-storm {level} {Percentile(times, 0.5):F3} {Percentile(times, 0.99):F3} {times[^1]:F3}");
    }

    /// <summary>The first load of a level the way a player reaches it: the menus, then the loading screen,
    /// which swaps the level in. Every frame runs at a window's pace (60 a second); each is timed (wall clock)
    /// from the one that swaps the level in until half a second after the level has made its shards. One
    /// line: "first-load LEVEL WORST SWAP AT", the worst frame, the swap frame and the frame the worst came
    /// in (0 is the swap). <paramref name="watch"/> is shown the engine before the menus start;
    /// <paramref name="frame"/> hears every timed frame (its number after the swap, ms). A level that never
    /// comes on screen, or never makes its shards, is an error rather than a fast load.</summary>
    public static string Load(string level, float menuSeconds = MenuSeconds, Action<Engine>? watch = null, Action<int, double>? frame = null)
    {
        Content.Warmup.StartInBackground();
        var e = NewEngine();
        watch?.Invoke(e);
        e.LoadSceneNow("MainMenu");
        Paced(e, menuSeconds);
        Loading.LevelName = level;
        e.LoadSceneNow("Loading");
        var clock = Stopwatch.StartNew();
        double swap = double.NaN, worst = 0;
        var worstAt = -1;
        var after = -1;
        var shardsMadeAt = -1;
        for (var i = 0; i < 1200 && (shardsMadeAt < 0 || after < shardsMadeAt + 30); i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            e.Frame(Dt);
            var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (after < 0 && e.CurrentSceneName == level)
            {
                after = 0;
                swap = ms;
            }
            // the loading screen gave up and went elsewhere
            if (after < 0 && e.CurrentSceneName is { } now && now != "Loading" && now != level) break;
            if (after >= 0)
            {
                if (ms > worst) { worst = ms; worstAt = after; }
                frame?.Invoke(after, ms);
                if (shardsMadeAt < 0 && ShardsMade(e)) shardsMadeAt = after;
                after++;
            }
            Pace(clock, i + 1);
        }
        if (after < 0) throw new InvalidOperationException($"{level} never came on screen after the loading screen (it went to {e.CurrentSceneName})");
        if (shardsMadeAt < 0) throw new InvalidOperationException($"{level} came on screen but never made its shards");
        return FormattableString.Invariant($"first-load {level} {worst:F3} {swap:F3} {worstAt}");
    }

    /// <summary>The level's fragmenter has made the shards its targets were prepared for.</summary>
    private static bool ShardsMade(Engine e)
    {
        var found = new List<Fragmenter>();
        e.CollectActive(found);
        return found.Count > 0 && found.TrueForAll(f => f.PreparingCount == 0 && f.PooledShardCount + f.LiveShardCount > 0);
    }

    /// <summary>An engine as a fresh process has it: the game's statics reset, default settings and no stored
    /// progress, the screen of a 540x960 window and the same time of day in every run.</summary>
    public static Engine NewEngine()
    {
        GameSetup.ResetStatics();
        var e = GameSetup.CreateEngine(new Prefs(), seed: 1);
        e.Services.LocalTime = () => new DateTime(2026, 6, 1, 10, 8, 30, DateTimeKind.Local);
        e.Screen.Width = 540;
        e.Screen.Height = 960;
        return e;
    }

    /// <summary>The level loaded, its start button pressed and the home screen gone.</summary>
    public static Engine Started(string level)
    {
        var e = NewEngine();
        e.LoadSceneNow(level);
        if (!Tap(e, "Start Button")) throw new InvalidOperationException($"{level} has no start button");
        Run(e, 0.6f);
        return e;
    }

    /// <summary>Presses and releases the pointer on the middle of a screen element, through the real input path.</summary>
    public static bool Tap(Engine e, string name)
    {
        UIRect? rect = null;
        foreach (var o in e.AllObjects())
            if (o.Name == name && o.ActiveInHierarchy && o.GetComponent<UIRect>() is { } r) { rect = r; break; }
        if (rect == null) return false;
        var p = rect.ScreenRect.Center;
        e.Input.Enqueue(new PointerEvent(PointerEventKind.Press, p));
        e.Frame(Dt);
        e.Input.Enqueue(new PointerEvent(PointerEventKind.Release, p));
        e.Frame(Dt);
        return true;
    }

    public static void Run(Engine e, float seconds)
    {
        var n = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < n; i++) e.Frame(Dt);
    }

    /// <summary>Frames at the pace of a window (60 a second, wall clock), as a player goes through the menus.</summary>
    public static void Paced(Engine e, float seconds)
    {
        var clock = Stopwatch.StartNew();
        var n = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < n; i++)
        {
            e.Frame(Dt);
            Pace(clock, i + 1);
        }
    }

    private static void Pace(Stopwatch clock, int frames)
    {
        var wait = frames * Dt * 1000 - clock.Elapsed.TotalMilliseconds;
        if (wait > 1) Thread.Sleep((int)wait);
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}

using System.Diagnostics;
using ShatterAlley.Desktop;
using PMaterial = ShatterAlley.Platform.Material;

namespace ShatterAlley.Bench;

/// <summary>Window-side measurements, run by the benchmark program under a display:
/// <c>bare</c> opens a plain Raylib window, draws once and says so;
/// <c>loop LEVEL SECONDS WxH</c> runs the game's own window loop on a level, uncapped: the level at rest for two
/// seconds, then a storm of breaks for SECONDS, and reports each phase's whole frames (engine, drawing, swap)
/// and the bytes the whole process allocated in them;
/// <c>menu SECONDS WxH</c> runs it on the main menu at rest, once the content warm-up is done;
/// <c>frames LEVEL SECONDS</c> plays a level headless-style (fixed steps, everything broken by the driver)
/// and draws every frame through the game's own renderer and through a plain loop, one after the other
/// (SHATTER_WINDOW_BATCH=0: the game's renderer drawing every mesh on its own; SHATTER_WINDOW_NOFILL=1:
/// all drawing clipped to one pixel, leaving the cost of the geometry);
/// <c>compare LEVEL SECONDS [FOLDER]</c> draws moments of the level both ways and counts the pixels that differ;
/// <c>compare-msaa LEVEL SECONDS [FOLDER]</c> does the same for the 3D view without and with 4x multisampling;
/// <c>census LEVEL SECONDS</c> lists what the level holds to draw while it breaks.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "bare") return Bare();
        if (args.Length >= 3 && args[0] is "compare" or "compare-msaa")
            return Compare(args[1], float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args.Length > 3 ? args[3] : null, args[0] == "compare-msaa");
        if (args.Length >= 3 && args[0] == "compare-layer")
            return CompareLayer(args[1], float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args.Length > 3 ? args[3] : null);
        if (args.Length >= 3 && args[0] == "census")
            return Census(args[1], float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length >= 4 && args[0] == "loop")
            return Loop(args[1], float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args[3]);
        if (args.Length >= 3 && args[0] == "menu")
            return Menu(float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args[2]);
        if (args.Length >= 3 && args[0] == "frames")
            return Frames(args[1], float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        Console.Error.WriteLine("usage: bare | loop LEVEL SECONDS WxH | menu SECONDS WxH | frames LEVEL SECONDS | compare LEVEL SECONDS [FOLDER] | compare-msaa LEVEL SECONDS [FOLDER] | census LEVEL SECONDS");
        return 2;
    }

    private static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // as the game opens its window: no multisampling
        Raylib.InitWindow(540, 960, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
        Raylib.EndDrawing();
        Console.WriteLine("first-frame");
        Raylib.CloseWindow();
        return 0;
    }

    private static int Loop(string level, float seconds, string size)
    {
        var parts = size.Split('x');
        var (w, h) = (int.Parse(parts[0]), int.Parse(parts[1]));
        var engine = Levels.NewEngine();
        var options = new ShatterAlley.Desktop.Options { Window = (w, h), Mute = true, Scene = level };
        var rest = new Phase();
        var storm = new Phase();
        Phase? current = null;
        BreakDriver? driver = null;
        var frame = 0;
        var restFrom = -1;
        var stormFrom = -1;
        var stopAt = double.MaxValue;
        var clock = Stopwatch.StartNew();
        var launch = Stopwatch.StartNew();
        var warmupSeconds = 0.0;
        var log = new AllocLog();
        ShatterAlley.Desktop.WindowHost.FrameRecorder = (eng, draw, swap, bytes, main) =>
        {
            current?.Add(eng, draw, swap, bytes);
            if (current != null) log.Frame(frame, current == rest ? "rest" : "storm", bytes, main);
        };
        void BeforeFrame(Engine e)
        {
            // uncapped: the frame's own work is what is measured
            e.Services.App.TargetFrameRate = 0;
            frame++;
            if (frame == 20 || frame == 21)
            {
                var rect = Levels.Find(e, "Start Button")?.GetComponent<UIRect>();
                if (rect != null) e.Input.Enqueue(new PointerEvent(frame == 20 ? PointerEventKind.Press : PointerEventKind.Release, rect.ScreenRect.Center));
            }
            // at rest once the level has settled and the content warm-up (threads that make the game's content
            // once, after the first frame) is done: what is measured is what every later frame costs
            if (frame >= 80 && restFrom < 0 && ShatterAlley.Game.Content.Warmup.Idle)
            {
                restFrom = frame;
                warmupSeconds = launch.Elapsed.TotalSeconds;
                current = rest;
                clock.Restart();
            }
            if (restFrom > 0 && stormFrom < 0 && clock.Elapsed.TotalSeconds >= 2)
            {
                stormFrom = frame;
                current = storm;
                driver = new BreakDriver(e);
                _cpuStart = ProcessCpuMs(); _mainStart = ThreadCpuMs();
                clock.Restart();
                stopAt = seconds;
            }
            driver?.BeforeFrame();
        }
        var code = ShatterAlley.Desktop.WindowHost.Run(engine, options, level, null, BeforeFrame, _ =>
        {
            var stop = clock.Elapsed.TotalSeconds >= stopAt;
            if (stop) { _cpuEnd = ProcessCpuMs(); _mainEnd = ThreadCpuMs(); }
            return stop;
        });
        ShatterAlley.Desktop.WindowHost.FrameRecorder = null;
        if (code != 0 || storm.Count == 0)
        {
            Console.Error.WriteLine($"window loop failed with code {code}");
            return 1;
        }
        log.Write();
        Console.WriteLine(FormattableString.Invariant($"window-loop {w}x{h} rest {rest} storm {storm} targets {driver?.Targets ?? 0} rest-from {restFrom} {warmupSeconds:F2}"));
        Console.WriteLine(FormattableString.Invariant($"cpu/frame storm {(_cpuEnd - _cpuStart) / storm.Count:F2} ms main thread {(_mainEnd - _mainStart) / storm.Count:F2} ms"));
        Console.WriteLine($"peak-working-set {PeakWorkingSet()}");
        Memory();
        return 0;
    }

    /// <summary>The game's window loop on the main menu, as a player sitting in it has it: once the menu has
    /// settled and the content warm-up is done, SECONDS of frames and the bytes the whole process allocated.</summary>
    private static int Menu(float seconds, string size)
    {
        var parts = size.Split('x');
        var (w, h) = (int.Parse(parts[0]), int.Parse(parts[1]));
        var engine = Levels.NewEngine();
        var options = new ShatterAlley.Desktop.Options { Window = (w, h), Mute = true };
        var rest = new Phase();
        var measuring = false;
        var frame = 0;
        var clock = new Stopwatch();
        var log = new AllocLog();
        // of the process's bytes, those the window's own thread made
        long windowThread = 0;
        ShatterAlley.Desktop.WindowHost.FrameRecorder = (eng, draw, swap, bytes, main) =>
        {
            if (!measuring) return;
            rest.Add(eng, draw, swap, bytes);
            windowThread += main;
            log.Frame(frame, "rest", bytes, main);
        };
        var code = ShatterAlley.Desktop.WindowHost.Run(engine, options, "MainMenu", null, e =>
        {
            e.Services.App.TargetFrameRate = 0;
            frame++;
            if (!measuring && frame >= 80 && ShatterAlley.Game.Content.Warmup.Idle)
            {
                measuring = true;
                clock.Start();
            }
        }, _ => clock.Elapsed.TotalSeconds >= seconds);
        ShatterAlley.Desktop.WindowHost.FrameRecorder = null;
        if (code != 0 || rest.Count == 0)
        {
            Console.Error.WriteLine($"menu loop failed with code {code}");
            return 1;
        }
        log.Write();
        Console.WriteLine(FormattableString.Invariant($"window-menu {w}x{h} {rest} {windowThread}"));
        Console.WriteLine($"peak-working-set {PeakWorkingSet()}");
        return 0;
    }

    /// <summary>SHATTER_BENCH_ALLOC_LOG=1: each measured frame that allocates, how much of it the main thread made,
    /// and what the runtime did in it (collections started, the last one done, thread-pool work, methods
    /// compiled, uploads to the card), to tell the game's threads from the runtime's own. Nothing is kept or
    /// counted otherwise.</summary>
    private sealed class AllocLog
    {
        // SHATTER_BENCH_ALLOC_LOG=threads: also which threads of the process ran in an allocating frame (their time
        // on a processor, from /proc, read between frames with no garbage of its own)
        private readonly bool _threads = Environment.GetEnvironmentVariable("SHATTER_BENCH_ALLOC_LOG") == "threads";
        private readonly bool _on = Environment.GetEnvironmentVariable("SHATTER_BENCH_ALLOC_LOG") is "1" or "threads";
        private readonly List<string> _lines = new(), _ran = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private int _frames, _gcs;
        private long _pool, _jit, _uploads;
        private string _start = "";

        /// <summary>Called after each measured frame, between frames (what it makes is counted in none).</summary>
        public void Frame(int frame, string phase, long process, long main)
        {
            if (!_on) return;
            var (gcs, pool, jit, uploads) = (GC.CollectionCount(0), ThreadPool.CompletedWorkItemCount, System.Runtime.JitInfo.GetCompiledMethodCount(), GpuCache.Uploads);
            if (_frames++ == 0) _start = Runtime();
            if (process > 0 && _lines.Count < 20_000)
                _lines.Add(FormattableString.Invariant(
                    $"allocating frame {frame} {phase} at {_clock.Elapsed.TotalSeconds:F2} s: {process} B, {main} B of it on the main thread; {gcs - _gcs} collections started, {pool - _pool} pool work items, {jit - _jit} methods compiled (#{_jit + 1}-{jit}), {uploads - _uploads} uploads to the card{(_frames == 1 ? " (the first measured frame: since launch)" : "")}; {LastCollection()}"));
            (_gcs, _pool, _jit, _uploads) = (gcs, pool, jit, uploads);
            if (_threads) Threads(process > 0 ? $"frame {frame}:" : null);
        }

        private static string LastCollection()
        {
            var last = GC.GetGCMemoryInfo(GCKind.Any);
            return $"the last collection done #{last.Index} (generation {last.Generation}{(last.Concurrent ? ", background" : "")})";
        }

        private static string Runtime() =>
            $"{GC.CollectionCount(0)} collections started, {LastCollection()}, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled, {GpuCache.Uploads} uploads";

        public void Write()
        {
            if (!_on) return;
            foreach (var l in _lines) Console.WriteLine(l);
            foreach (var r in _ran) Console.WriteLine("threads that ran in " + r);
            Console.WriteLine($"runtime over {_frames} measured frames: at the start {_start}; at the end {Runtime()}");
        }

        // the process's threads, listed again only when a frame allocated (a new thread is a suspect itself)
        private int[] _tids = [];
        private long[] _ns = [];

        private void Threads(string? allocating)
        {
            if (_tids.Length == 0 || allocating != null)
            {
                var before = new Dictionary<int, long>();
                for (var i = 0; i < _tids.Length; i++) before[_tids[i]] = _ns[i];
                var tids = Directory.GetDirectories("/proc/self/task").Select(d => int.Parse(Path.GetFileName(d))).ToArray();
                var ns = new long[tids.Length];
                var ran = allocating != null ? new System.Text.StringBuilder(allocating) : null;
                for (var i = 0; i < tids.Length; i++)
                {
                    ns[i] = ThreadNs(tids[i]);
                    var had = before.TryGetValue(tids[i], out var was);
                    if (ran != null && ns[i] >= 0 && (!had || ns[i] > was))
                        ran.Append(FormattableString.Invariant($" {ThreadName(tids[i])}[{tids[i]}] {(ns[i] - (had ? was : 0)) / 1000.0:F0} us{(had ? "" : " (new)")};"));
                }
                (_tids, _ns) = (tids, ns);
                if (ran != null) _ran.Add(ran.ToString());
                return;
            }
            for (var i = 0; i < _tids.Length; i++) _ns[i] = ThreadNs(_tids[i]);
        }

        private static string ThreadName(int tid)
        {
            try { return File.ReadAllText($"/proc/self/task/{tid}/comm").Trim(); }
            catch (IOException) { return "gone"; }
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open")] private static extern unsafe int Open(byte* path, int flags);
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "read")] private static extern unsafe nint Read(int fd, byte* buf, nint count);
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")] private static extern int Close(int fd);

        /// <summary>A thread's time on a processor in ns (its schedstat), read with no garbage; -1 once it is gone.</summary>
        private static unsafe long ThreadNs(int tid)
        {
            var path = stackalloc byte[64];
            var n = 0;
            foreach (var b in "/proc/self/task/"u8) path[n++] = b;
            Span<byte> digits = stackalloc byte[12];
            tid.TryFormat(digits, out var len, default, System.Globalization.CultureInfo.InvariantCulture);
            for (var i = 0; i < len; i++) path[n++] = digits[i];
            foreach (var b in "/schedstat"u8) path[n++] = b;
            path[n] = 0;
            var fd = Open(path, 0);
            if (fd < 0) return -1;
            var buf = stackalloc byte[128];
            var got = Read(fd, buf, 127);
            Close(fd);
            long v = 0;
            for (var i = 0; i < got && buf[i] is >= (byte)'0' and <= (byte)'9'; i++) v = v * 10 + (buf[i] - '0');
            return v;
        }

    }

    /// <summary>The frames of one phase of the loop run.</summary>
    private sealed class Phase
    {
        private readonly List<double> _whole = new(), _engine = new(), _draw = new(), _swap = new();
        private long _bytes, _maxBytes;
        private int _allocating;

        public int Count => _whole.Count;

        public void Add(double engine, double draw, double swap, long bytes)
        {
            _whole.Add(engine + draw + swap);
            _engine.Add(engine);
            _draw.Add(draw);
            _swap.Add(swap);
            _bytes += bytes;
            _maxBytes = Math.Max(_maxBytes, bytes);
            if (bytes > 0) _allocating++;
        }

        /// <summary>frames, whole median p99 max, engine p99, draw p99, swap p99, bytes per frame, max frame bytes, frames allocating</summary>
        public override string ToString()
        {
            foreach (var l in new[] { _whole, _engine, _draw, _swap }) l.Sort();
            return FormattableString.Invariant(
                $"{Count} {Median(_whole):F3} {P99(_whole):F3} {_whole[^1]:F3} {P99(_engine):F3} {P99(_draw):F3} {P99(_swap):F3} {_bytes / (double)Math.Max(1, Count):F1} {_maxBytes} {_allocating}");
        }
    }

    private static int Frames(string level, float seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // as the game opens its window: no multisampling
        Raylib.InitWindow(540, 960, "frames");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(0);
        var fonts = new Fonts(Fonts.FindFontFile());
        var gpu = new GpuCache();
        var scene = new SceneRenderer(gpu, fonts);
        // SHATTER_WINDOW_BATCH=0 measures the game's renderer drawing every mesh on its own
        scene.Batching = Environment.GetEnvironmentVariable("SHATTER_WINDOW_BATCH") != "0";
        var ui = new UIRenderer(gpu, fonts);
        var plain = new PlainLoop(gpu);
        // SHATTER_WINDOW_NOFILL=1 clips all drawing to one pixel: what is left is the cost of the geometry
        var noFill = Environment.GetEnvironmentVariable("SHATTER_WINDOW_NOFILL") == "1";
        try
        {
            // every engine frame is drawn twice, by the game's renderer and by the plain loop, each
            // followed by its own swap, so both see the same scene and the same load on the machine
            var game = new List<double>();
            var flat = new List<double>();
            // the part of each frame spent handing the drawing over, before the swap waits for it
            var gameSubmit = new List<double>();
            var flatSubmit = new List<double>();
            var meshes = 0;
            var calls = 0;
            for (var round = 0; round < 3; round++)
            {
                var keep = round > 0;
                var e = Levels.Started(level);
                e.Screen.Width = Raylib.GetScreenWidth();
                e.Screen.Height = Raylib.GetScreenHeight();
                var driver = new BreakDriver(e);
                var n = (int)MathF.Round(seconds / Levels.Dt);
                for (var i = 0; i < n; i++)
                {
                    driver.BeforeFrame();
                    e.Frame(Levels.Dt);
                    var w = e.Screen.Width;
                    var h = e.Screen.Height;
                    var first = (i & 1) == 0;
                    for (var k = 0; k < 2; k++)
                    {
                        var useGame = (k == 0) == first;
                        var t0 = Stopwatch.GetTimestamp();
                        gpu.Frame++;
                        Raylib.BeginDrawing();
                        if (noFill) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableScissorTest(); Rlgl.Scissor(0, 0, 1, 1); }
                        if (useGame)
                        {
                            scene.Draw(e, w, h);
                            ui.Draw(e, w, h);
                            meshes = Math.Max(meshes, scene.DrawCalls);
                        }
                        else
                        {
                            // the same interface over it: what is compared is how the 3D view is drawn
                            PlainLoop.DrawSky(e.MainCamera, w, h);
                            plain.Draw(e, w, h);
                            calls = Math.Max(calls, plain.DrawCalls);
                            ui.Draw(e, w, h);
                        }
                        Rlgl.DrawRenderBatchActive();
                        if (noFill) Rlgl.DisableScissorTest();
                        var submit = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        Raylib.EndDrawing();
                        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        if (keep) (useGame ? game : flat).Add(ms);
                        if (keep) (useGame ? gameSubmit : flatSubmit).Add(submit);
                    }
                    if (gpu.Frame % 240 == 0) gpu.Sweep(gpu.Frame - 240);
                }
            }
            game.Sort();
            flat.Sort();
            gameSubmit.Sort();
            flatSubmit.Sort();
            // per side: median, p99, median before the swap
            Console.WriteLine(FormattableString.Invariant(
                $"window-frames game {Median(game):F3} {P99(game):F3} {Median(gameSubmit):F3} plain {Median(flat):F3} {P99(flat):F3} {Median(flatSubmit):F3} game-calls {meshes} plain-calls {calls} frames {game.Count}"));
            Console.WriteLine($"peak-working-set {PeakWorkingSet()}");
            return 0;
        }
        finally
        {
            plain.Dispose();
            scene.Dispose();
            gpu.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws the same moments of a breaking level with every mesh on its own and with the batches,
    /// and says how far apart the two pictures are (pixels differing by more than a few levels, and the
    /// largest difference); with a folder, saves both pictures of each moment there.</summary>
    private static unsafe int Compare(string level, float seconds, string? folder, bool multisampling)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // as the game opens its window: no multisampling
        Raylib.InitWindow(540, 960, "compare");
        if (!Raylib.IsWindowReady()) return 1;
        var fonts = new Fonts(Fonts.FindFontFile());
        var gpu = new GpuCache();
        var scene = new SceneRenderer(gpu, fonts);
        var ui = new UIRenderer(gpu, fonts);
        string? why = null;
        var msaa = multisampling ? ShatterAlley.Desktop.MultisampleTarget.Open(out why) : null;
        if (multisampling && msaa == null) Console.Error.WriteLine(why);
        try
        {
            var e = Levels.Started(level);
            e.Screen.Width = Raylib.GetScreenWidth();
            e.Screen.Height = Raylib.GetScreenHeight();
            var driver = new BreakDriver(e);
            var n = (int)MathF.Round(seconds / Levels.Dt);
            var worst = 0;
            for (var i = 1; i <= n; i++)
            {
                driver.BeforeFrame();
                e.Frame(Levels.Dt);
                if (i % (n / 6) != 0) continue;
                var shots = new Image[2];
                for (var k = 0; k < 2; k++)
                {
                    scene.Batching = multisampling || k == 1;
                    gpu.Frame++;
                    Raylib.BeginDrawing();
                    if (multisampling && k == 1) msaa?.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), 4);
                    scene.Draw(e, e.Screen.Width, e.Screen.Height);
                    msaa?.End();
                    ui.Draw(e, e.Screen.Width, e.Screen.Height);
                    Rlgl.DrawRenderBatchActive();
                    shots[k] = Raylib.LoadImageFromScreen();
                    Raylib.EndDrawing();
                }
                var a = (byte*)shots[0].Data;
                var b = (byte*)shots[1].Data;
                var px = shots[0].Width * shots[0].Height;
                int differ = 0, most = 0;
                for (var p = 0; p < px; p++)
                {
                    var d = 0;
                    for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a[p * 4 + c] - b[p * 4 + c]));
                    if (d > 3) differ++;
                    most = Math.Max(most, d);
                }
                worst = Math.Max(worst, differ);
                Console.WriteLine($"t={i * Levels.Dt:F2}s differing-pixels {differ} of {px} largest {most} calls {scene.DrawCalls} meshes {scene.DrawnMeshes}");
                if (folder != null)
                {
                    Directory.CreateDirectory(folder);
                    Raylib.ExportImage(shots[0], Path.Combine(folder, multisampling ? $"msaa-off-{i}.png" : $"each-{i}.png"));
                    Raylib.ExportImage(shots[1], Path.Combine(folder, multisampling ? $"msaa-4x-{i}.png" : $"batched-{i}.png"));
                }
                Raylib.UnloadImage(shots[0]);
                Raylib.UnloadImage(shots[1]);
            }
            Console.WriteLine($"compare worst {worst}");
            return 0;
        }
        finally
        {
            msaa?.Dispose();
            scene.Dispose();
            gpu.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws every frame of a breaking level with the still layer, and at a few moments (at rest
    /// first, then through the storm) the same frame drawing everything itself, and counts the pixels that
    /// differ; with a folder, saves both pictures of each moment there.</summary>
    private static unsafe int CompareLayer(string level, float seconds, string? folder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(540, 960, "compare-layer");
        if (!Raylib.IsWindowReady()) return 1;
        var fonts = new Fonts(Fonts.FindFontFile());
        var gpu = new GpuCache();
        var kept = new SceneRenderer(gpu, fonts) { Layered = true };
        if (folder != null) Directory.CreateDirectory(folder);
        var every = new SceneRenderer(gpu, fonts) { Layered = false };
        var ui = new UIRenderer(gpu, fonts);
        try
        {
            var e = Levels.Started(level);
            e.Screen.Width = Raylib.GetScreenWidth();
            e.Screen.Height = Raylib.GetScreenHeight();
            BreakDriver? driver = null;
            var rest = (int)MathF.Round(1f / Levels.Dt);
            var n = rest + (int)MathF.Round(seconds / Levels.Dt);
            var worst = 0;
            for (var i = 1; i <= n; i++)
            {
                if (i == rest) driver = new BreakDriver(e);
                driver?.BeforeFrame();
                e.Frame(Levels.Dt);
                var moment = i == rest - 1 || (i > rest && (i - rest) % ((n - rest) / 6) == 0);
                var shots = new Image[2];
                for (var k = 0; k < (moment ? 2 : 1); k++)
                {
                    var scene = k == 0 ? kept : every;
                    gpu.Frame++;
                    Raylib.BeginDrawing();
                    scene.Draw(e, e.Screen.Width, e.Screen.Height);
                    ui.Draw(e, e.Screen.Width, e.Screen.Height);
                    Rlgl.DrawRenderBatchActive();
                    if (moment) shots[k] = Raylib.LoadImageFromScreen();
                    Raylib.EndDrawing();
                }
                if (!moment) continue;
                var a = (byte*)shots[0].Data;
                var b = (byte*)shots[1].Data;
                var px = shots[0].Width * shots[0].Height;
                int differ = 0, most = 0;
                int bx0 = int.MaxValue, by0 = int.MaxValue, bx1 = -1, by1 = -1;
                var diff = Raylib.ImageCopy(shots[1]);
                var dp = (byte*)diff.Data;
                for (var p = 0; p < px; p++)
                {
                    var d = 0;
                    for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a[p * 4 + c] - b[p * 4 + c]));
                    for (var c = 0; c < 3; c++) dp[p * 4 + c] = (byte)(dp[p * 4 + c] / 3);
                    if (d > 0)
                    {
                        differ++;
                        var (x, y) = (p % shots[0].Width, p / shots[0].Width);
                        (bx0, by0, bx1, by1) = (Math.Min(bx0, x), Math.Min(by0, y), Math.Max(bx1, x), Math.Max(by1, y));
                        dp[p * 4] = 255; dp[p * 4 + 1] = (byte)Math.Min(255, d * 8); dp[p * 4 + 2] = 0;
                    }
                    most = Math.Max(most, d);
                }
                worst = Math.Max(worst, differ);
                Console.WriteLine($"t={(i - rest) * Levels.Dt:F2}s differing-pixels {differ} of {px} largest {most} in x {bx0}-{bx1} y {by0}-{by1} kept {kept.KeptMeshes} calls {kept.DrawCalls} vs {every.DrawCalls}");
                if (folder != null) Raylib.ExportImage(diff, Path.Combine(folder, $"diff-{i}.png"));
                Raylib.UnloadImage(diff);
                if (folder != null)
                {
                    Raylib.ExportImage(shots[0], Path.Combine(folder, $"kept-{i}.png"));
                    Raylib.ExportImage(shots[1], Path.Combine(folder, $"every-{i}.png"));
                }
                Raylib.UnloadImage(shots[0]);
                Raylib.UnloadImage(shots[1]);
            }
            Console.WriteLine($"compare-layer worst {worst}");
            return 0;
        }
        finally
        {
            kept.Dispose();
            every.Dispose();
            gpu.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>What the level holds to draw at a few moments while it breaks: meshes grouped by
    /// mesh and material, with triangle counts, and the flat things drawn through the batch.</summary>
    private static int Census(string level, float seconds)
    {
        var e = Levels.Started(level);
        var driver = new BreakDriver(e);
        var n = (int)MathF.Round(seconds / Levels.Dt);
        var meshes = new List<MeshRenderer>();
        for (var i = 0; i <= n; i++)
        {
            if (i % (n / 4) == 0)
            {
                meshes.Clear();
                e.CollectActive(meshes);
                var groups = meshes.Where(r => r.IsActiveAndEnabled && r.Mesh != null && r.Material != null)
                    .GroupBy(r => (r.Mesh!, r.Material!.Transparent, r.Material.Name))
                    .OrderByDescending(g => g.Count()).ToList();
                var meshRefs = meshes.Select(r => r.Mesh).Distinct().Count();
                var matRefs = meshes.Select(r => r.Material).Distinct().Count();
                var moving = meshes.Count(r => r.GetComponent<RigidBody>() != null || r.Object.GetComponentInParent<RigidBody>() != null);
                Console.WriteLine($"t={i * Levels.Dt:F2}s renderers {meshes.Count} meshes {meshRefs} materials {matRefs} with-body {moving} groups {groups.Count} " +
                                  $"tris {meshes.Sum(r => r.Mesh?.TriangleCount ?? 0)} glass {meshes.Count(r => r.Material?.Transparent == true)}");
                foreach (var g in groups.Take(14))
                    Console.WriteLine($"   {g.Count(),4} x {g.Key.Item1.Name} ({g.Key.Item1.TriangleCount} tris) {g.Key.Name}{(g.Key.Transparent ? " glass" : "")} materials {g.Select(r => r.Material).Distinct().Count()}");
                var sprites = new List<SpriteRenderer>(); e.CollectActive(sprites);
                var texts = new List<TextMesh>(); e.CollectActive(texts);
                var trails = new List<TrailRenderer>(); e.CollectActive(trails);
                var emitters = new List<ParticleEmitter>(); e.CollectActive(emitters);
                var images = new List<UIImage>(); e.CollectActive(images);
                foreach (var im in images)
                {
                    var rr = im.Object.GetComponent<UIRect>();
                    if (rr == null || rr.EffectiveAlpha <= 0.002f) continue;
                    var sr = rr.ScreenRect;
                    Console.WriteLine($"   image {im.Object.Name} {sr.Width:F0}x{sr.Height:F0} alpha {im.Color.A * rr.EffectiveAlpha:F2} sprite {im.Sprite != null}");
                }
                Console.WriteLine($"   sprites {sprites.Count} texts {texts.Count} trails {trails.Count} emitters {emitters.Count} particles {emitters.Sum(x => x.Count)}");
            }
            driver.BeforeFrame();
            e.Frame(Levels.Dt);
        }
        return 0;
    }

    /// <summary>Where the memory is at the end of a run: the managed heap, and the C library's heap (the
    /// software OpenGL driver's and Raylib's), in use and kept free.</summary>
    private static void Memory()
    {
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine(FormattableString.Invariant(
            $"managed heap {gc.HeapSizeBytes / 1048576.0:F1} MB, committed {gc.TotalCommittedBytes / 1048576.0:F1} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
        try
        {
            var m = mallinfo2();
            Console.WriteLine(FormattableString.Invariant(
                $"malloc heap {m.Arena / 1048576.0:F1} MB, in use {m.Uordblks / 1048576.0:F1} MB, free {m.Fordblks / 1048576.0:F1} MB, mapped blocks {m.Hblkhd / 1048576.0:F1} MB"));
        }
        catch (EntryPointNotFoundException)
        {
            // an older C library
        }
    }

#pragma warning disable CS0649 // filled in by the C library
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }
#pragma warning restore CS0649

    [System.Runtime.InteropServices.DllImport("libc.so.6")] private static extern MallInfo2 mallinfo2();

    private static double _cpuStart, _cpuEnd, _mainStart, _mainEnd;
    private static double ProcessCpuMs() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    [System.Runtime.InteropServices.DllImport("libc")] private static extern int clock_gettime(int clk, out Timespec ts);
    private struct Timespec { public long Sec, Nsec; }
    private static double ThreadCpuMs() { clock_gettime(3, out var t); return t.Sec * 1000.0 + t.Nsec / 1e6; }

    private static double Median(List<double> s) => s.Count == 0 ? double.NaN : s[s.Count / 2];
    private static double P99(List<double> s) => s.Count == 0 ? double.NaN : s[Math.Clamp((int)Math.Ceiling(0.99 * s.Count) - 1, 0, s.Count - 1)];

    private static long PeakWorkingSet()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0]) * 1024;
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }
}

/// <summary>The plain way to draw a scene: every mesh on its own, one draw call each, lit by the same
/// fragment shaders as the game's batches (opaque, and glass with its edge), each object's surface values
/// handed over as uniforms where the batches carry them in their vertices.</summary>
internal sealed unsafe class PlainLoop : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 tint;
        uniform vec4 emission;
        uniform vec2 highlight;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        flat out vec4 fragTint;
        flat out vec4 fragEmission;
        flat out vec2 fragHighlight;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTint = tint;
            fragEmission = emission;
            fragHighlight = highlight;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int Tint, Emission, Highlight, UvOffset, UvScale, ToLight, LightColor, Ambient, ViewPos;

        public Program(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
            int L(string n) => Raylib.GetShaderLocation(Shader, n);
            (Tint, Emission, Highlight, UvOffset, UvScale) = (L("tint"), L("emission"), L("highlight"), L("uvOffset"), L("uvScale"));
            (ToLight, LightColor, Ambient, ViewPos) = (L("toLight"), L("lightColor"), L("ambient"), L("viewPos"));
        }
    }

    private readonly GpuCache _gpu;
    private readonly Program _opaque = new(Shaders.BatchFragment);
    private readonly Program _glass = new(Shaders.BatchGlassFragment);
    private Raylib_cs.Material _material;
    private readonly TextureData _white = GpuCache.MakeTexture("plain_white", 4, 4, (_, _) => 1);
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<Light> _lights = new();

    public PlainLoop(GpuCache gpu)
    {
        _gpu = gpu;
        _material = Raylib.LoadMaterialDefault();
    }

    public int DrawCalls { get; private set; }

    /// <summary>The sky gradient behind everything, from the camera's bottom and top colours.</summary>
    public static void DrawSky(Platform.Camera? cam, int w, int h)
    {
        if (cam == null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
            return;
        }
        Raylib.ClearBackground(SceneRenderer.ToRaylib(cam.BackgroundBottom));
        Raylib.DrawRectangleGradientV(0, 0, w, h, SceneRenderer.ToRaylib(cam.BackgroundTop), SceneRenderer.ToRaylib(cam.BackgroundBottom));
    }

    public void Draw(Engine engine, int width, int height)
    {
        DrawCalls = 0;
        var cam = engine.MainCamera;
        if (cam == null) return;
        using var view = new View3D(cam);

        _lights.Clear();
        engine.CollectActive(_lights);
        var light = _lights.Count > 0 ? _lights[0] : null;
        var dir = light != null ? MathUtil.NormalizeOrZero(light.Direction) : new Vector3(0, -1, 0);
        var col = light?.Color ?? new Platform.Color(1, 1, 1);
        var intensity = light?.Intensity ?? 0.9f;
        var amb = light?.Ambient ?? new Platform.Color(0.4f, 0.42f, 0.48f);
        foreach (var p in new[] { _opaque, _glass })
        {
            Raylib.SetShaderValue(p.Shader, p.ToLight, Vector3.Normalize(-dir), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.LightColor, new Vector3(col.R, col.G, col.B) * intensity, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.Ambient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.Shader, p.ViewPos, cam.Transform.Position, ShaderUniformDataType.Vec3);
        }

        _meshes.Clear();
        engine.CollectActive(_meshes);
        // opaque, then glass without depth writes
        _material.Shader = _opaque.Shader;
        foreach (var r in _meshes)
            if (r.IsActiveAndEnabled && r.Mesh != null && r.Material is { Transparent: false }) DrawOne(r, _opaque, false);
        Rlgl.DisableDepthMask();
        _material.Shader = _glass.Shader;
        foreach (var r in _meshes)
            if (r.IsActiveAndEnabled && r.Mesh != null && r.Material is { Transparent: true }) DrawOne(r, _glass, true);
    }

    private void DrawOne(MeshRenderer r, Program p, bool glass)
    {
        var data = r.Mesh!;
        if (data.Indices.Length == 0) return;
        PMaterial mat = r.Material!;
        var c = mat.Color;
        Raylib.SetShaderValue(p.Shader, p.Tint, new Vector4(c.R, c.G, c.B, glass ? c.A : 1f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.Shader, p.Emission, new Vector4(mat.Emission.R, mat.Emission.G, mat.Emission.B, mat.Unlit ? 1 : 0), ShaderUniformDataType.Vec4);
        // the highlight's strength and sharpness, as the batches work them out from shininess
        Raylib.SetShaderValue(p.Shader, p.Highlight, new Vector2(mat.Shininess * 1.2f, 6f + 84f * Math.Clamp(mat.Shininess, 0, 1)), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(p.Shader, p.UvOffset, mat.MainTextureOffset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(p.Shader, p.UvScale, mat.MainTextureScale, ShaderUniformDataType.Vec2);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.GetTexture(mat.Texture ?? _white);
        Raylib.DrawMesh(_gpu.GetMesh(data), _material, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        DrawCalls++;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_opaque.Shader);
        Raylib.UnloadShader(_glass.Shader);
    }
}

using System.Diagnostics;

namespace ShatterAlley.Desktop;

/// <summary>Runs the game in a native window: input in, one engine frame, the 3D view and the
/// interface drawn, sounds out.</summary>
internal static class WindowHost
{
    public const string Title = "ShatterAlley";
    public const string NoDisplayMessage =
        "shatter-alley: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set); use --headless to run without one";

    /// <summary>The largest 9:16 window up to the default that fits the monitor's height and width.</summary>
    public static (int W, int H) FitPortrait(int monitorW, int monitorH, int defaultW = 540, int defaultH = 960)
    {
        if (monitorW <= 0 || monitorH <= 0) return (defaultW, defaultH);
        // leave room for the title bar and panels
        var availH = Math.Max(160, monitorH - 64);
        var availW = Math.Max(90, monitorW - 32);
        var h = Math.Min(defaultH, availH);
        var w = h * 9 / 16;
        if (w > availW) { w = availW; h = w * 16 / 9; }
        return (w, h);
    }

    /// <summary>When set, given each frame's times in milliseconds (the engine's frame, the drawing, the
    /// swap), the bytes the whole process allocated during it and the part of them the loop's own thread
    /// allocated: the benchmark's view of the loop.</summary>
    internal static Action<double, double, double, long, long>? FrameRecorder;

    /// <summary>When set, called after each frame has been drawn and swapped to the screen.</summary>
    internal static Action<Engine>? FrameShown { get; set; }

    public static int Run(Engine engine, Options options, string scene, InputScript? script,
        Action<Engine>? beforeFrame = null, Func<Engine, bool>? stopWhen = null, WindowReport? report = null)
    {
        StartupTrace.Mark("window run");
        var problem = DisplayProbe.Problem();
        StartupTrace.Mark("display probed");
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        try
        {
            return RunWindow(engine, options, scene, script, beforeFrame, stopWhen, report ?? new WindowReport());
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine($"shatter-alley: cannot open a window: the graphics library is missing ({e.Message})");
            return 1;
        }
        finally
        {
            DisplayProbe.Release();
        }
    }

    /// <summary>The window shows the game's own icon (the one the desktop's menu shows).</summary>
    private static unsafe void SetIcon(IReadOnlyList<(int Size, byte[] Rgba)> icons)
    {
        if (icons.Count == 0) return;
        var handles = icons.Select(i => GCHandle.Alloc(i.Rgba, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[icons.Count];
            for (var i = 0; i < icons.Count; i++)
                images[i] = new Image { Data = (void*)handles[i].AddrOfPinnedObject(), Width = icons[i].Size, Height = icons[i].Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcons(images, icons.Count);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    /// <summary>The renderer the window will most likely get, before it is open: software when the desktop asks
    /// for it (the quality a scene is built for depends on it).</summary>
    private static string? ExpectedRenderer() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } v && v != "0" && !v.Equals("false", StringComparison.OrdinalIgnoreCase)
            ? "software" : null;

    private static int RunWindow(Engine engine, Options options, string scene, InputScript? script,
        Action<Engine>? beforeFrame, Func<Engine, bool>? stopWhen, WindowReport report)
    {
        NativeHeap.GiveBackLargeBlocks();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        StartupTrace.Mark("raylib loaded");
        var app = engine.Services.App;
        var settings = engine.Settings;
        // vertical sync and the frame cap as the player set them, from the first frame
        app.ApplyFrameRate(settings);
        // no multisampled window: where the quality asks for it, the 3D view is drawn to a multisampled frame
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (app.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var (w0, h0) = options.Window ?? (540, 960);
        // software OpenGL affords less: its default quality is "medium"
        settings.SetDefault(SettingKeys.Quality, QualityProfile.DefaultFor(ExpectedRenderer()));
        var quality = app.QualityLevel;
        // opening the window holds this thread for a long while: the first scene is built on another meanwhile
        var gpu = new GpuCache();
        var first = FirstFrame.Begin(engine, scene, w0, h0, gpu);
        CompileAhead.Start();
        StartupTrace.Mark("window asked for");
        Raylib.InitWindow(w0, h0, Title);
        DisplayProbe.Release();
        StartupTrace.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            first.Finish();
            Console.Error.WriteLine("shatter-alley: cannot open a window on this display (no usable OpenGL 3.3 window); use --headless to run without one");
            return 1;
        }
        report.Renderer = MultisampleTarget.Renderer();
        Shutdown.WatchDisplay();
        // the share button copies its text to the desktop's clipboard
        engine.Services.Clipboard = text => Raylib.SetClipboardText(text);

        Fonts? fonts = null;
        SceneRenderer? renderer = null;
        UIRenderer? ui = null;
        MultisampleTarget? msaa = null;
        var audio = new System.Runtime.CompilerServices.StrongBox<RaylibAudio?>();
        try
        {
            first.Finish();
            fonts = first.Fonts;
            StartupTrace.Mark("first scene taken");
            settings.SetDefault(SettingKeys.Quality, QualityProfile.DefaultFor(report.Renderer));
            // a renderer other than expected affords another quality: the scene is built again for it
            if (app.QualityLevel != quality) engine.LoadSceneNow(scene);
            if (options.Window == null)
            {
                var mon = Raylib.GetCurrentMonitor();
                var (w, h) = FitPortrait(Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
                if (w != w0 || h != h0) Raylib.SetWindowSize(w, h);
            }
            Raylib.SetWindowMinSize(90, 160);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Raylib.SetExitKey(KeyboardKey.Null);

            StartupTrace.Mark("window shown");
            renderer = new SceneRenderer(gpu, fonts);
            StartupTrace.Mark("shaders compiled");
            ui = new UIRenderer(gpu, fonts);
            msaa = MultisampleTarget.Open(out _);
            StartupTrace.Mark("multisample target");
            // what the first frame does not show waits until it is on screen: the icon, the sound card, the warm-up
            void AfterFirstFrame()
            {
                SetIcon(first.Icons);
                ShatterAlley.Game.Content.Warmup.StartInBackground(sound: !options.Mute);
                if (!options.Mute)
                {
                    audio.Value = RaylibAudio.Open(Console.Error);
                    engine.Audio.Output = audio.Value;
                }
            }
            return Loop(engine, options, script, renderer, ui, gpu, fonts, msaa, audio, AfterFirstFrame, beforeFrame, stopWhen, report);
        }
        catch (InvalidOperationException e) when (ui == null)
        {
            Console.Error.WriteLine($"shatter-alley: cannot draw in this window: {e.Message}");
            return 1;
        }
        finally
        {
            engine.Audio.Output = null;
            audio.Value?.Dispose();
            msaa?.Dispose();
            renderer?.Dispose();
            gpu.Dispose();
            fonts?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int Loop(Engine engine, Options options, InputScript? script, SceneRenderer renderer, UIRenderer ui, GpuCache gpu, Fonts fonts,
        MultisampleTarget? msaa, System.Runtime.CompilerServices.StrongBox<RaylibAudio?> sound, Action afterFirstFrame, Action<Engine>? beforeFrame,
        Func<Engine, bool>? stopWhen, WindowReport report)
    {
        var app = engine.Services.App;
        var settings = engine.Settings;
        // clicks too quick for the library's state (a touchpad's tap) are counted from the display itself
        using var raw = RawClicks.Open();
        var input = new WindowInput(raw);
        var step = new HostStep(engine, script) { BeforeFrame = beforeFrame, StopWhen = stopWhen };
        var vsync = app.VSyncCount > 0;
        report.SwapInterval = vsync ? 1 : 0;
        var sceneChanged = true;
        engine.SceneLoaded += _ => sceneChanged = true;
        // --window wins over the stored fullscreen for this run, until the player switches it
        var followFullscreen = options.Window == null;
        var fullscreen = false;
        (int, bool) gain = (-1, false);
        var counter = new FrameCounter();
        var lastFrameEnd = 0.0;
        var reportFirstLevel = Environment.GetEnvironmentVariable("SHATTER_ALLEY_FIRST_LOAD") == "1";

        engine.Screen.Width = Raylib.GetScreenWidth();
        engine.Screen.Height = Raylib.GetScreenHeight();

        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(clock);
        Raylib.SetTargetFPS(0);
        var last = clock.Elapsed.TotalSeconds;
        long frame = 0;
        var drawSeconds = 0.0;
        var sceneSeconds = 0.0;
        var exitCode = 0;
        // SHATTER_ALLEY_FRAME_LOG=FILE: each frame's scene and times, written there when the window closes
        var frameLogPath = Environment.GetEnvironmentVariable("SHATTER_ALLEY_FRAME_LOG");
        var frameLog = string.IsNullOrEmpty(frameLogPath) ? null : new System.Text.StringBuilder();
        // (after the process's bytes: 1 once the content warm-up's threads, which allocate as they make content,
        // are done, and the bytes of this thread alone)
        if (frameLog != null && FrameRecorder == null)
            FrameRecorder = (eng, draw, swap, bytes, own) => frameLog.Append(System.Globalization.CultureInfo.InvariantCulture,
                $"{engine.CurrentSceneName} {eng:F3} {draw:F3} {swap:F3} {bytes} {(ShatterAlley.Game.Content.Warmup.Idle ? 1 : 0)} {own}\n");
        while (true)
        {
            var audio = sound.Value;
            var recorder = FrameRecorder;
            var allocatedBefore = recorder != null ? GC.GetTotalAllocatedBytes(precise: true) : 0;
            var ownBefore = recorder != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            var frameStart = clock.Elapsed.TotalSeconds;
            if ((app.VSyncCount > 0) != vsync)
            {
                vsync = app.VSyncCount > 0;
                if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                report.SwapInterval = vsync ? 1 : 0;
            }
            if (followFullscreen && settings.Fullscreen != fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
                fullscreen = !fullscreen;
            }
            // the effects volume is a gain on every clip, the sound bank's too; mute silences the whole mix
            if (audio != null && (settings.EffectsVolume, settings.Muted) != gain)
            {
                gain = (settings.EffectsVolume, settings.Muted);
                audio.EffectsGain = settings.EffectsVolume / 100f;
                Raylib.SetMasterVolume(settings.Muted ? 0f : 1f);
            }

            var w = Math.Max(1, Raylib.GetScreenWidth());
            var h = Math.Max(1, Raylib.GetScreenHeight());
            engine.Screen.Width = w;
            engine.Screen.Height = h;

            input.Read(engine.Input, h);
            if (input.Keys.Contains("F11") || (input.Keys.Contains("Enter") && WindowInput.AltHeld))
            {
                // the same as the panel's switch, and remembered the same way
                followFullscreen = true;
                settings.Fullscreen = !fullscreen;
                Raylib.ToggleBorderlessWindowed();
                fullscreen = !fullscreen;
            }

            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)Math.Min(now - last, 0.25);
            last = now;
            var stepStart = Stopwatch.GetTimestamp();
            var ended = step.Run(dt);
            if (frame == 0) StartupTrace.Mark("first engine frame");
            // cold start timing: the benchmark reads this line (the frame that swapped in the first play level)
            if (reportFirstLevel && sceneChanged && engine.CurrentSceneName is { } loaded && ShatterAlley.Game.Levels.LevelFile.Exists(loaded))
            {
                reportFirstLevel = false;
                Console.WriteLine(FormattableString.Invariant(
                    $"shatter-alley: first level load {engine.CurrentSceneName} {Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds:F2} ms"));
            }
            audio?.Update();

            var done = options.Seconds is { } limit && engine.Time.UnscaledSeconds >= limit - 1e-4;
            var quitting = ended || Raylib.WindowShouldClose();

            var drawStart = clock.Elapsed.TotalSeconds;
            gpu.Frame = ++frame;
            Raylib.BeginDrawing();
            var samples = MultisampleTarget.SamplesFor(app.Quality);
            var multisampled = samples > 1 && msaa != null && msaa.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), samples);
            report.Multisampling = multisampled ? msaa!.Samples : 0;
            // the still layer is a plain frame: with multisampling everything is drawn every frame
            renderer.Layered = !multisampled && SceneRenderer.LayerWanted;
            renderer.Draw(engine, w, h);
            Rlgl.DrawRenderBatchActive();
            if (frame == 1) StartupTrace.Mark("first 3D view handed over");
            msaa?.End();
            var uiStart = clock.Elapsed.TotalSeconds;
            sceneSeconds += uiStart - drawStart;
            ui.Draw(engine, w, h);
            if (settings.FrameCounter) counter.Draw(fonts, w, h);
            Rlgl.DrawRenderBatchActive();
            if (frame == 1) StartupTrace.Mark("first interface handed over");
            drawSeconds += clock.Elapsed.TotalSeconds - drawStart;
            if ((done || quitting) && options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath)) exitCode = 1;
            var swapStart = clock.Elapsed.TotalSeconds;
            // the frame's end as raylib's own: the swap, the wait of the frame cap (kept here rather than by
            // raylib, and counted with the swap as raylib's was), then the input, so that what the player did
            // during the wait is seen by the next frame rather than the one after
            Raylib.SwapScreenBuffer();
            pacer.EndFrame(app.TargetFrameRate);
            Raylib.PollInputEvents();
            var swapEnd = clock.Elapsed.TotalSeconds;
            var frameEnd = swapEnd;
            counter.Add(frameEnd - lastFrameEnd);
            lastFrameEnd = frameEnd;
            report.FrameEnded(frameEnd);
            FrameShown?.Invoke(engine);
            // start-up timing: the benchmark waits for this line
            if (frame == 1 && Environment.GetEnvironmentVariable("SHATTER_ALLEY_FIRST_FRAME") == "1")
                Console.WriteLine("shatter-alley: first frame drawn");
            if (frame == 1)
            {
                StartupTrace.Mark("first frame swapped");
                StartupTrace.Write();
                afterFirstFrame();
            }

            // what the last scene left on the card goes once the new one has drawn its first frame
            if (sceneChanged)
            {
                sceneChanged = false;
                gpu.Sweep(frame);
            }
            else if (frame % 120 == 0) gpu.Sweep(frame - 120);

            // the bytes of the whole frame, from the top of the loop to here, every thread of the process
            recorder?.Invoke((drawStart - frameStart) * 1000, (swapStart - drawStart) * 1000, (swapEnd - swapStart) * 1000,
                GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore, GC.GetAllocatedBytesForCurrentThread() - ownBefore);
            if (done || quitting) break;
        }
        report.TargetFps = app.TargetFrameRate;
        report.Fullscreen = fullscreen;
        report.Size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        report.Quality = settings.Quality;
        report.GlassPasses = app.Quality.GlassPasses;
        report.StillLayerMeshes = renderer.KeptMeshes;
        if (frameLog != null)
        {
            FrameRecorder = null;
            try { File.WriteAllText(frameLogPath!, frameLog.ToString()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"shatter-alley: cannot write the frame log {frameLogPath}: {e.Message}");
            }
        }
        if (Environment.GetEnvironmentVariable("SHATTER_ALLEY_FRAME_STATS") == "1" && frame > 0)
            Console.Error.WriteLine($"shatter-alley: {frame} frames, {drawSeconds / frame * 1000:F2} ms drawing per frame (before the swap), " +
                                    $"{clock.Elapsed.TotalSeconds / frame * 1000:F2} ms per frame in all, {sceneSeconds / frame * 1000:F2} ms of it handing over the 3D view, " +
                                    $"{renderer.DrawnMeshes} meshes in the last");
        if (engine.Errors.Count > 0) exitCode = 1;
        return exitCode;
    }

    /// <summary>Writes the frame being drawn as a PNG to exactly the given path.</summary>
    private static unsafe bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (png == null || size <= 0)
            {
                Console.Error.WriteLine($"shatter-alley: cannot encode the screenshot {full}");
                return false;
            }
            try
            {
                File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size).ToArray());
            }
            finally
            {
                Raylib.MemFree(png);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"shatter-alley: cannot write the screenshot {full}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}

/// <summary>The C library's heap, where the software OpenGL driver and Raylib keep their memory.</summary>
internal static class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3;
    // blocks from this size up are mapped on their own
    private const int MapThreshold = 128 * 1024;
    // free memory kept at the heap's end: more than the driver's own working memory of a frame (its bins of
    // triangles, many MB at 1080x1920 in a storm, made and freed every frame), which would otherwise go back to
    // the system and be faulted in again each frame
    private const int KeptFree = 16 * 1024 * 1024;

    [DllImport("libc.so.6")]
    private static extern int mallopt(int param, int value);

    /// <summary>Large blocks (pictures, glyph atlases, the driver's textures and buffers) are mapped on their own
    /// and go back to the system when freed. By default the library raises that size to the largest block freed
    /// so far, and what a window's start-up makes and frees (an atlas before it goes to the card, the driver's
    /// work) then stays in the heap for good, tens of MB the game never uses again.</summary>
    public static void GiveBackLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(MmapThreshold, MapThreshold);
            _ = mallopt(TrimThreshold, KeptFree);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: it keeps its own ways
        }
    }
}

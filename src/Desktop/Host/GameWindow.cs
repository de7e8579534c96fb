using Desktop.Rendering;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Mesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Desktop.Host;

/// <summary>What the window loop should do besides playing.</summary>
sealed class WindowOptions
{
    public int width = 1280, height = 720;
    public bool fullscreen;
    /// <summary>Write a PNG after <see cref="screenshotFrames"/> fixed 1/60 s frames, then quit.</summary>
    public string? screenshot;
    public int screenshotFrames;
    /// <summary>Run this many frames as fast as possible and print frame figures.</summary>
    public int benchFrames;
    /// <summary>Set when the benchmark plays the real game: which frames count, and its own figures.</summary>
    public RaceBench? raceBench;
    /// <summary>Chooses the screenshot's frame in a race instead of <see cref="screenshotFrames"/>.</summary>
    public RaceShot? raceShot;
    /// <summary>A scripted run that ends by itself (autoplay with a race count): it plays on the fixed step too.</summary>
    public bool scriptedRun;
    /// <summary>No one watches: fixed 1/60 s steps with no frame cap or vsync, so runs are repeatable and as fast as the renderer allows.</summary>
    public bool Automated => screenshot is not null || benchFrames > 0 || scriptedRun;
}

/// <summary>The desktop window: opens it, runs the frame loop (input → step → render) and closes it.</summary>
sealed class GameWindow : IDisposable
{
    readonly WindowOptions _options;
    readonly InputBridge _input = new();
    FrameRenderer? _renderer;
    RaylibAudio? _audio;
    WindowKeys? _keys;
    readonly long _launch;

    public GameWindow(WindowOptions options, long sinceLaunch)
    {
        _options = options;
        _launch = sinceLaunch;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>True when an X11 or Wayland display is there to open a window on.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    // A server resetting after its last client refuses connections for a few milliseconds.
    const int DisplayAttempts = 6;
    static readonly TimeSpan s_displayRetryPause = TimeSpan.FromMilliseconds(200);

    /// <summary>Opens the window; false (after a clear message) when it cannot.</summary>
    public bool Open()
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("ParkourLaps: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset). " +
                                    "Run it on a desktop, or under Xvfb: Xvfb :99 & DISPLAY=:99 ParkourLaps");
            return false;
        }
        // Mesa's software renderer spreads rasterising over this many threads. The frame is bound by shading pixels,
        // so every core helps (its own default leaves some idle) but one: this thread keeps sending the rest of the
        // frame while the first parts are rasterised. Mesa caps the number itself.
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null)
        {
            HostHooks.LpNumThreads = Math.Max(1, Environment.ProcessorCount - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            SetEnv("LP_NUM_THREADS", HostHooks.LpNumThreads, 0);
        }
        else HostHooks.LpNumThreads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "";

        PhaseClock.enabled = _options.benchFrames > 0 && AppSettings.GetBool("Graphics:ProfilePhases", false);
        FragmentCounter.enabled = _options.benchFrames > 0 && AppSettings.GetBool("Graphics:CountFragments", false);
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // The benchmark keeps the player's anti-aliasing so its figures are the game's. Screenshots supersample
        // (setting "Graphics:ScreenshotSupersample"); at 1 they keep the player's choice, but multisampled pixels
        // cannot be read back, so MSAA gives way to the edge filter there.
        int shotScale = AppSettings.GetInt("Graphics:ScreenshotSupersample", 2, 1, 3);
        var antiAliasing = AntiAliasingSetting();
        if (_options.screenshot is not null)
            antiAliasing = shotScale > 1 ? AntiAliasing.Supersample : antiAliasing == AntiAliasing.Msaa ? AntiAliasing.Edge : antiAliasing;
        if (antiAliasing == AntiAliasing.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (AppSettings.GetBool("Graphics:VSync", true) && !_options.Automated) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        if (!WindowLimits.LocalDisplayAnswers(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // The window library would crash on a display that does not answer; say so and stop instead.
            Console.Error.WriteLine($"ParkourLaps: the display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer (is its X server running?)");
            return false;
        }
        // A window larger than the display (or the GL) would only cost memory: it opens no larger than a large
        // display and is then cut to the real one, with a warning.
        var fit = WindowLimits.Apply(_options.width, _options.height, 1, WindowLimits.FirstWindowMax, WindowLimits.FirstWindowMax, 0);
        // The window library crashes on a display that takes the socket but refuses the X connection: try it first.
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        X11Connection? held = null;
        if (!string.IsNullOrEmpty(x11))
        {
            held = X11Connection.Open(x11, DisplayAttempts, s_displayRetryPause, out string? refused);
            if (held is null)
            {
                Console.Error.WriteLine($"ParkourLaps: the window could not be opened: {refused}");
                return false;
            }
        }
        try { InitWindow(fit.width, fit.height, Application.productName); }
        finally { held?.Dispose(); }
        if (IsWindowReady())
        {
            int monitor = GetCurrentMonitor();
            var onDisplay = WindowLimits.Apply(_options.width, _options.height, 1, GetMonitorWidth(monitor), GetMonitorHeight(monitor), 0);
            foreach (var w in onDisplay.warnings) Debug.LogWarning(w);
            if (onDisplay.warnings.Count == 0) foreach (var w in fit.warnings) Debug.LogWarning(w);
            if (onDisplay.width != GetScreenWidth() || onDisplay.height != GetScreenHeight()) SetWindowSize(onDisplay.width, onDisplay.height);
        }
        StartupClock.Mark("gl_context");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("ParkourLaps: the window could not be opened (no OpenGL 3.3 context on this display)");
            return false;
        }
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 200);
        if (_options.fullscreen) ToggleFullscreen();
        Screen.fullScreen = IsWindowFullscreen();
        _keys = new WindowKeys(new RaylibWindow(_input), _options.Automated);
        UpdateScreenSize();

        int supersample = _options.screenshot is not null ? shotScale : AppSettings.GetInt("Graphics:Supersample", 2, 1, 3);
        var glFit = WindowLimits.Apply(GetScreenWidth(), GetScreenHeight(), supersample, 0, 0, Desktop.Rendering.Gl.MaxTargetSize());
        foreach (var w in glFit.warnings) Debug.LogWarning(w);
        if (glFit.width != GetScreenWidth() || glFit.height != GetScreenHeight())
        {
            SetWindowSize(glFit.width, glFit.height);
            UpdateScreenSize();
        }
        supersample = glFit.supersample;
        int shadowSize = AppSettings.GetInt("Graphics:ShadowMapSize", 1024, 512, 4096);
        RenderSettings.shadows = AppSettings.GetBool("Graphics:Shadows", true);
        RenderSettings.clouds = AppSettings.GetBool("Graphics:Clouds", true);
        _renderer = new FrameRenderer(Application.contentPath, shadowSize, antiAliasing, supersample)
        {
            PreviewShadows = AppSettings.GetBool("Graphics:PreviewShadows", false),
            PreviewsPerFrame = AppSettings.GetInt("Graphics:PreviewsPerFrame", 2, 1, 64),
        };
        _renderer.DrawOverlay = DrawOverlay;
        _noticeView = new SaveNoticeView(Application.contentPath);
        HostHooks.WindowOpened?.Invoke(_renderer);

        Runtime.InputSampler = _input.Sample;
        MouseButtonHook.Install();
        StartupClock.Mark("window");
        return true;
    }

    /// <summary>
    /// Opened once the first frame is on screen: nothing sounds before a press, and the audio device takes its time.
    /// </summary>
    void OpenAudio()
    {
        _audio = RaylibAudio.TryOpen(Application.contentPath);
        Audio.Backend = _audio;
        if (_audio is not null) Audio.masterVolume = AppSettings.GetFloat("Audio:MasterVolume", 1f, 0f, 1f);
    }

    /// <summary>The player's choice of anti-aliasing; an unknown value is logged and the default kept.</summary>
    static AntiAliasing AntiAliasingSetting()
    {
        string value = AppSettings.Get("Graphics:AntiAliasing", nameof(AntiAliasing.Edge));
        if (Enum.TryParse<AntiAliasing>(value, ignoreCase: true, out var mode) && Enum.IsDefined(mode)) return mode;
        Debug.LogWarning($"Graphics:AntiAliasing '{value}' is none of {string.Join(", ", Enum.GetNames<AntiAliasing>())}; using Edge");
        return AntiAliasing.Edge;
    }

    static void UpdateScreenSize()
    {
        Screen.width = Math.Max(1, GetScreenWidth());
        Screen.height = Math.Max(1, GetScreenHeight());
    }

    readonly SaveNotice _saveNotice = new(StorageWriter.Recoveries);
    SaveNoticeView? _noticeView;

    void DrawOverlay(int width, int height)
    {
        HostHooks.DrawUi?.Invoke(width, height);
        if (_saveNotice.Update(StorageWriter.IsFailing, StorageWriter.Recoveries, _frameDt) is { } notice)
            _noticeView!.Draw(width, height, notice, StorageWriter.IsFailing);
    }

    /// <summary>Game time (fixed frames) a race screenshot may wait for its moment: a slow race and its menus.</summary>
    const int RaceShotTimeoutFrames = 60 * 60 * 8;

    /// <summary>What one game step left for the frame that draws it.</summary>
    readonly struct Stepped
    {
        /// <summary>The process should end now with this code (before drawing), or -1.</summary>
        public int exit { get; init; }
        public bool quit { get; init; }
        /// <summary>The step loaded a scene that starts only with the next step: nothing to draw yet.</summary>
        public bool skipDraw { get; init; }
        /// <summary>The benchmark counts this frame.</summary>
        public bool counts { get; init; }
        /// <summary>This frame is the screenshot's.</summary>
        public bool shoot { get; init; }
        /// <summary>The start screen takes presses in this frame.</summary>
        public bool menuReady { get; init; }
        public double stepMs { get; init; }
    }

    int _fps;
    float _frameDt;
    long _lastStep;
    bool _vsync;
    /// <summary>Setting "Graphics:StepDuringSwap": the next frame's step runs while this one is rasterised.</summary>
    bool _stepDuringSwap = true;

    /// <summary>Samples input and steps the game once: the state frame <paramref name="frame"/> draws.</summary>
    Stepped StepGame(int frame, FrameStats? bench)
    {
        if (WindowShouldClose() || Application.quitRequested) { Runtime.Quit(); return new Stepped { quit = true, exit = -1 }; }
        long start = WallClock.timestamp;
        float sinceLast = _lastStep == 0 ? 0f : (float)WallClock.Since(_lastStep).TotalSeconds;
        _lastStep = start;
        PhaseClock.Start();
        if (!_options.Automated && _fps != Application.targetFrameRate)
        {
            _fps = Application.targetFrameRate;
            SetTargetFPS(_fps > 0 ? _fps : 0);
        }
        var keys = _keys!;
        _input.Presses.Collect();
        keys.Handle();
        if (IsWindowResized()) UpdateScreenSize();

        // Automated runs advance a fixed 1/60 s per frame, so a screenshot after N seconds is the same picture every
        // time and a scripted run of races takes as long as rendering them, not as long as playing them. Played, a
        // step advances by the time since the last one: the frame it waited for.
        float dt = _options.Automated ? 1f / 60f : sinceLast;
        _frameDt = dt;
        if (!keys.EscapeWentToField) _input.PumpText();
        int loads = SceneManager.loadCount;
        Runtime.Step(dt);
        var race = _options.raceBench;
        bool counts = race?.Counts() ?? true;
        if (counts && bench is { Count: 0 })
        {
            PhaseClock.Clear();
            FragmentCounter.Clear();
        }
        double stepMs = WallClock.Since(start).TotalMilliseconds;
        PhaseClock.Mark(FramePhase.Step);

        if (frame == 0) StartupClock.Mark("scene");
        bool shoot = _options.screenshot is not null &&
            (_options.raceShot is { } moment ? moment.Due() : frame + 1 >= _options.screenshotFrames);
        if (_options.raceShot is { Missed: true } || frame > RaceShotTimeoutFrames && _options.raceShot is not null && !shoot)
        {
            Console.Error.WriteLine("ParkourLaps: the race ended (or never started) before the moment of the screenshot");
            return new Stepped { exit = 1 };
        }
        return new Stepped
        {
            exit = -1,
            // A scene loaded at the end of this step has not started yet (its menus are not filled in, its level not
            // built): drawing it would show a half-made screen for a frame. The next step starts it; draw that one.
            skipDraw = SceneManager.loadCount != loads && !shoot,
            counts = counts,
            shoot = shoot,
            menuReady = race?.MenuInteractive() ?? false,
            stepMs = stepMs,
        };
    }

    /// <summary>
    /// Whether the next step may run before this frame's swap. It then samples input while the rasteriser finishes
    /// this frame instead of after it, which only pays when the frame would not wait for the frame cap anyway: in
    /// automated runs (no cap), or when the last frame already took the cap's whole period. The phase profile
    /// times each phase alone, so it keeps them apart.
    /// </summary>
    bool StepsDuringSwap(double lastFrameMs)
    {
        if (!_stepDuringSwap || PhaseClock.enabled) return false;
        if (_options.Automated) return true;
        double periodMs = _fps > 0 ? 1000.0 / _fps : _vsync ? 1000.0 / Math.Max(1, GetMonitorRefreshRate(GetCurrentMonitor())) : 0;
        return lastFrameMs >= periodMs;
    }

    /// <summary>Runs frames until the game or the window asks to quit. Returns the process exit code.</summary>
    public int Run()
    {
        var renderer = _renderer!;
        _fps = Application.targetFrameRate;
        if (!_options.Automated) SetTargetFPS(_fps > 0 ? _fps : 0);
        _vsync = AppSettings.GetBool("Graphics:VSync", true) && !_options.Automated;
        _stepDuringSwap = AppSettings.GetBool("Graphics:StepDuringSwap", true);
        var bench = _options.benchFrames > 0 ? new FrameStats(_options.benchFrames) : null;
        var race = _options.raceBench;
        int frame = 0, waited = 0;
        long firstFrameAt = 0, lastShown = WallClock.timestamp;
        double lastFrameMs = 0;
        var step = StepGame(frame, bench);
        while (true)
        {
            if (step.exit >= 0) return step.exit;
            if (step.quit) break;
            if (step.skipDraw)
            {
                step = StepGame(++frame, bench);
                continue;
            }
            long drawStart = WallClock.timestamp;
            if (!renderer.Prepared) renderer.Prepare(Screen.width, Screen.height);
            renderer.Finish();
            double renderMs = WallClock.Since(drawStart).TotalMilliseconds;
            // Read before the next frame's preparation (during the swap) resets the counters.
            int draws = renderer.DrawCalls, triangles = renderer.Scene.Triangles;
            if (step.shoot) WriteScreenshot(_options.screenshot!);
            // Pictures the game asks for (the autoplay leaves one of each screen it reaches).
            while (ScreenCapture.TryTakeRequest(out var requested)) WriteScreenshot(requested);

            // The last frame of a run steps nothing after it.
            bool last = step.shoot || bench is not null && step.counts && bench.Count + 1 >= _options.benchFrames;
            Stepped next = default;
            bool early = !last && StepsDuringSwap(lastFrameMs);
            if (early)
            {
                // The swap would wait for the rasteriser to finish this frame (the presented 3D image and the UI):
                // meanwhile this thread steps the game to the next frame and prepares it. What is drawn stays this
                // frame's: its draws are all sent, and the next frame's start drawing only after the swap.
                Desktop.Rendering.Gl.Flush();
                PollInputEvents();
                next = StepGame(frame + 1, bench);
                if (next is { exit: < 0, quit: false, skipDraw: false }) renderer.Prepare(Screen.width, Screen.height);
                SwapScreenBuffer();
            }
            else if (_options.Automated)
            {
                // No frame cap to keep: raylib's end of frame without its timing, the calls every other frame here
                // makes (a first call of another would set up its binding, and allocate, on the last frame).
                Rlgl.DrawRenderBatchActive();
                SwapScreenBuffer();
                PollInputEvents();
            }
            else EndDrawing();
            PhaseClock.Mark(FramePhase.Swap);
            HostHooks.FrameShown?.Invoke();
            frame++;
            long shownAt = WallClock.timestamp;
            if (firstFrameAt == 0)
            {
                firstFrameAt = shownAt;
                OpenAudio();
            }
            race?.Shown(shownAt, step.menuReady);
            // From swap to swap: with the step inside the swap's wait, the frame's start is the last one's end.
            lastFrameMs = WallClock.Since(lastShown).TotalMilliseconds;
            lastShown = shownAt;
            if (step.counts) bench?.Add(lastFrameMs, draws, triangles, step.stepMs, renderMs);
            else if (bench is not null && ++waited > RaceBench.StartTimeoutFrames)
            {
                Console.Error.WriteLine($"ParkourLaps: the race did not start within {RaceBench.StartTimeoutFrames} frames");
                return 1;
            }
            if (step.shoot) return 0;
            if (bench is not null && bench.Full)
            {
                // From the start of the process, so the runtime's own start-up counts too.
                bench.Print(Console.Out, StartupClock.Ms(firstFrameAt, _launch), _launch, renderer);
                race?.Print(Console.Out, _launch);
                return 0;
            }
            step = early ? next : StepGame(frame, bench);
        }
        return Application.exitCode;
    }

    /// <summary>The real window's keys and full-screen switch.</summary>
    sealed class RaylibWindow(InputBridge input) : IWindowControl
    {
        public bool F11Pressed => input.Presses.KeyPressed(KeyboardKey.F11);
        public bool EscapePressed => input.Presses.KeyPressed(KeyboardKey.Escape);
        public bool IsFullscreen => IsWindowFullscreen();

        public void ToggleFullscreen()
        {
            if (!IsWindowFullscreen())
            {
                int m = GetCurrentMonitor();
                SetWindowSize(GetMonitorWidth(m), GetMonitorHeight(m));
            }
            Raylib.ToggleFullscreen();
            UpdateScreenSize();
        }

        public void EscapeToField() => input.SendEscapeToField();
    }

    static void WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive(); // what is still batched (UI, the scaled-down 3D image) must reach the frame first
        var img = LoadImageFromScreen();
        bool ok = ExportImage(img, full);
        UnloadImage(img);
        if (ok) Debug.Log($"screenshot written to {full}");
        else Debug.LogError($"could not write the screenshot {full}");
    }

    public void Dispose()
    {
        Runtime.InputSampler = null;
        Audio.Backend = null;
        _audio?.Dispose();
        _noticeView?.Dispose();
        HostHooks.WindowClosing?.Invoke();
        _renderer?.Dispose();
        if (IsWindowReady()) CloseWindow();
    }
}

/// <summary>Places other parts of the desktop (UI drawing, fonts) plug into the window.</summary>
static class HostHooks
{
    public static Action<FrameRenderer>? WindowOpened;
    public static Action<int, int>? DrawUi;
    public static Action? WindowClosing;
    /// <summary>After each frame reached the screen.</summary>
    public static Action? FrameShown;
    public static string LpNumThreads = "";
}

/// <summary>Frame times and draw calls of a benchmark run.</summary>
sealed class FrameStats(int frames)
{
    readonly double[] _ms = new double[frames];
    readonly int[] _draws = new int[frames], _triangles = new int[frames];
    readonly double[] _step = new double[frames], _submit = new double[frames];
    int _n;
    long _allocAtSkip, _allocAtEnd;
    double _cpuAtSkip, _cpuAtEnd;

    static double ProcessCpuMs()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>Warm-up frames (shader compile, first uploads) left out of the steady figures.</summary>
    int Skip => Math.Min(30, _ms.Length / 4);

    public bool Full => _n >= _ms.Length;
    public int Count => _n;

    public void Add(double ms, int draws, int triangles, double stepMs, double submitMs)
    {
        if (_n >= _ms.Length) return;
        _step[_n] = stepMs;
        _submit[_n] = submitMs;
        _ms[_n] = ms;
        _draws[_n] = draws;
        _triangles[_n] = triangles;
        _n++;
        // Everything this thread allocates between the warm-up and the last frame: game, UI and renderer.
        // The process's CPU time as well (this thread and the rasteriser's): the work a frame takes, which a busy
        // machine stretches far less than the wall time.
        if (_n == Skip)
        {
            _cpuAtSkip = ProcessCpuMs();
            _allocAtSkip = GC.GetAllocatedBytesForCurrentThread();
        }
        if (_n == _ms.Length)
        {
            _allocAtEnd = GC.GetAllocatedBytesForCurrentThread();
            _cpuAtEnd = ProcessCpuMs();
        }
    }

    public void Print(TextWriter o, double firstFrameMs, long launch, FrameRenderer r)
    {
        int skip = Skip;
        var steady = _ms.AsSpan(skip, _n - skip).ToArray();
        Array.Sort(steady);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        o.WriteLine($"frames={_n}");
        o.WriteLine($"width={Screen.width}");
        o.WriteLine($"height={Screen.height}");
        o.WriteLine(string.Format(inv, "frame_ms_median={0:F2}", steady[steady.Length / 2]));
        o.WriteLine(string.Format(inv, "frame_ms_p99={0:F2}", steady[Math.Min(steady.Length - 1, (int)(steady.Length * 0.99))]));
        o.WriteLine(string.Format(inv, "frame_ms_max={0:F2}", steady[^1]));
        o.WriteLine(string.Format(inv, "frame_ms_mean={0:F2}", steady.Average()));
        o.WriteLine(string.Format(inv, "step_ms_median={0:F2}", Median(_step.AsSpan(skip, _n - skip))));
        o.WriteLine(string.Format(inv, "render_submit_ms_median={0:F2}", Median(_submit.AsSpan(skip, _n - skip))));
        o.WriteLine($"draw_calls={_draws[_n - 1]}");
        o.WriteLine($"draw_calls_max={_draws.Max()}");
        o.WriteLine($"triangles={r.Scene.Triangles}");
        // The last frame's count depends on where the camera stands; the mean over the run does much less.
        o.WriteLine(string.Format(inv, "triangles_mean={0:F0}", _triangles.AsSpan(skip, _n - skip).ToArray().Average()));
        o.WriteLine($"shadow_draw_calls={r.Scene.ShadowDrawCalls}");
        o.WriteLine($"shadow_triangles={r.Scene.ShadowTriangles}");
        o.WriteLine($"static_shapes={r.Scene.StaticShapes}");
        o.WriteLine($"texture_uploads={r.Textures.Uploads}");
        o.WriteLine($"textures_cached={r.Textures.Cached}");
        o.WriteLine($"ui_runs={r.Ui.Commands}");
        o.WriteLine($"ui_triangles={r.Ui.Triangles}");
        o.WriteLine($"static_meshes={r.Scene.StaticChunks}");
        o.WriteLine($"live_shapes={ShapeRenderer.live.Count}");
        o.WriteLine(string.Format(inv, "first_frame_ms={0:F0}", firstFrameMs));
        o.WriteLine($"gc_gen0={GC.CollectionCount(0)}");
        o.WriteLine(string.Format(inv, "process_cpu_ms_per_frame={0:F2}", (_cpuAtEnd - _cpuAtSkip) / Math.Max(1, _n - skip)));
        o.WriteLine(string.Format(inv, "alloc_bytes_per_frame={0:F0}", (_allocAtEnd - _allocAtSkip) / (double)Math.Max(1, _n - skip)));
        o.WriteLine($"lp_num_threads={HostHooks.LpNumThreads}");
        RuntimeFigures.Print(o);
        o.WriteLine(string.Format(inv, "rss_mb={0:F1}", ResidentMemory.CurrentMb()));
        o.WriteLine(string.Format(inv, "peak_rss_mb={0:F1}", ResidentMemory.PeakMb()));
        var gc = GC.GetGCMemoryInfo();
        o.WriteLine(string.Format(inv, "gc_heap_mb={0:F1}", gc.HeapSizeBytes / 1048576.0));
        o.WriteLine(string.Format(inv, "gc_committed_mb={0:F1}", gc.TotalCommittedBytes / 1048576.0));
        o.WriteLine(string.Format(inv, "allocated_mb={0:F1}", GC.GetTotalAllocatedBytes() / 1048576.0));
        var (inUse, free, ownPages) = NativeHeap.Usage();
        o.WriteLine(string.Format(inv, "malloc_in_use_mb={0:F1} malloc_free_mb={1:F1} malloc_large_mb={2:F1}", inUse, free, ownPages));
        StartupClock.Print(o, launch);
        PhaseClock.Print(o, skip);
        FragmentCounter.Print(o);
    }

    static double Median(ReadOnlySpan<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }
}

using System.Diagnostics;
using Raylib_cs;
using Taxi.Content;
using Taxi.Content.Scenes;
using Taxi.Desktop.Audio;
using Taxi.Desktop.Cli;
using Taxi.Desktop.Platform;
using Taxi.Desktop.Rendering;
using Taxi.Desktop.Ui;
using Taxi.Engine;
using Taxi.Game.Ads;
using Taxi.Game;
using Taxi.Game.FrontEnd;
using Taxi.Game.Platform;

namespace Taxi.Desktop.Host;

/// <summary>
/// The window and the main loop. Each frame: the window's input goes into <c>app.Input</c>, the app runs a
/// whole frame and draws through <see cref="Draw"/> (the 3D world, then the UI), pending screen captures
/// are taken, and the frame is shown. The loop ends when the game asks to quit, the window is closed or
/// the frame count of <c>--frames</c> is reached.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly LaunchOptions _options;
    private readonly InputMapper _input = new();
    private readonly Action _draw;
    private GpuResources? _resources;
    private SceneRenderer? _renderer;
    private ScreenCapture? _capture;
    private UiDrawer? _ui;
    private readonly AdCardPainter _adCard = new();
    private AudioBackend? _audio;
    private bool _windowOpen;
    private LevelStartClock? _levelClock;
    private volatile bool _stopRequested;
    private long _drawTicks, _uiTicks, _sumFrame, _sumDraw, _sumUi, _sumPresent;

    /// <summary>The display's refresh rate, 60 when it is not known: the frame cap and the governor's target.</summary>
    public int DisplayRate { get; private set; } = 60;

    private FrameRateGovernor _governor = new();

    /// <summary>The frame-rate governor of the running game (made again by each <see cref="Run"/>); its target rate may be set.</summary>
    public FrameRateGovernor Governor => _governor;
    private float[] _frameMs = [];

    public GameHost(LaunchOptions options)
    {
        _options = options;
        _draw = Draw;
    }

    /// <summary>The game being run (the last one given to <see cref="Run"/>).</summary>
    public App App { get; private set; } = null!;
    public SceneRenderer? Renderer => _renderer;

    /// <summary>The scene <see cref="Run"/> opens first (the build index of the scene asked for).</summary>
    public int StartScene { get; set; }

    /// <summary>Frames run so far, and the measurement of <c>--stats</c>.</summary>
    public int FramesRun { get; private set; }
    public FrameStats? Stats { get; private set; }

    /// <summary>The clock <see cref="FirstFrameSeconds"/> is read on (the executable starts it in <c>Main</c>).</summary>
    public StartupClock Startup { get; init; } = StartupClock.FromMain();

    /// <summary>Seconds from the start of the process to the first frame shown in the window (null until then).</summary>
    public double? FirstFrameSeconds { get; private set; }

    /// <summary>Seconds from the last level button in the menu to the first frame of play shown (null if none).</summary>
    public double? LevelStartSeconds => _levelClock?.Seconds;

    /// <summary>Ends the main loop at the end of its frame, as closing the window does. Any thread.</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Makes an app for the chosen scene. Null with an error line when the scene is not known.</summary>
    public static App? CreateApp(LaunchOptions options, TextWriter error, out string? problem)
    {
        problem = null;
        var scenes = DevScenes.All();
        string name = options.Scene ?? DevScenes.Default;
        if (!scenes.TryGetValue(name, out var build))
        {
            problem = $"unknown scene '{name}' (known: {string.Join(", ", scenes.Keys)})";
            return null;
        }
        var app = new App(options.Seed);
        if (options.Quality is int q) app.Graphics.QualityLevel = q;
        if (name == Taxi.Content.Gameplay.GameplayScene.Name) GameScenes.Register(app);   // the run can go back to the menu
        else
        {
            app.Scenes.Register(0, name, build);
            GameScenes.RegisterFlow(app);
        }
        return app;
    }

    /// <summary>Opens the window. False (with a line on <paramref name="error"/>) when no window can be made, e.g. without a display.</summary>
    public bool OpenWindow(TextWriter error)
    {
        if (!HasDisplay())
        {
            // the window library cannot recover from a failed start; say so before asking it
            error.WriteLine("marlow-taxi: there is no display to open the game window on; run it in a desktop session, or under xvfb-run.");
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                error.WriteLine("marlow-taxi: on Wayland the game needs XWayland (the window library speaks X11).");
            return false;
        }
        Raylib.SetTraceLogLevel(LibraryLog.Normal);
        var flags = ConfigFlags.ResizableWindow;
        if (!_options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // a display that refuses the window ends the game here with one line, not a crash
        WindowRefusal.Watch();
        try { Raylib.InitWindow(_options.Width, _options.Height, "Marlow Taxi"); }
        finally { WindowRefusal.Stop(); }
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("marlow-taxi: the game window could not be opened (is there a display?).");
            return false;
        }
        _windowOpen = true;
        GameIcon.ApplyToWindow();
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key
        Raylib.SetWindowMinSize(320, 180);
        // the loop keeps its own pace (at the display's rate, 60 if unknown) so it knows how long each
        // frame was busy before it waited: the frame-rate governor needs that
        Raylib.SetTargetFPS(0);
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        DisplayRate = rate > 0 ? rate : 60;
        _vsyncOn = !_options.Uncapped;

        _resources = new GpuResources();
        _renderer = new SceneRenderer(_resources, error);
        return true;
    }

    /// <summary>
    /// On Linux and the other X11 systems a window needs the X server named by DISPLAY to answer. The window
    /// library speaks X11 only, so a Wayland desktop needs its X layer (XWayland), which sets DISPLAY.
    /// Elsewhere there always is a display.
    /// </summary>
    private static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        return !string.IsNullOrEmpty(display) && XDisplay.Answers(display);
    }

    /// <summary>Gives the game its desktop services (screen capture, clipboard, browser, the GPU resources), its UI drawer and its sound output.</summary>
    private void Attach(App app)
    {
        Detach();
        App = app;
        _ui = new UiDrawer(app.Log, _resources);
        _ui.Attach(app);
        _audio = AudioBackend.TryCreate(app);
        _capture = new ScreenCapture(app.Log);
        app.Services.Set(_resources!);
        app.Services.Set(_renderer!);
        app.Services.Set<IScreenCapture>(_capture);
        app.Services.Set<IClipboard>(new Platform.Clipboard());
        app.Services.Set<IUrlOpener>(new UrlOpener(app.Log));
        _levelClock = app.Services.TryGet<GameContext>()?.Shared<LevelStartClock>();
        StartDisplay(app);
        UpdateScreenSize();
    }

    // ---- display settings: the game sets them in app.Graphics, the window follows on its next frame ----

    private WindowMode _windowMode = WindowMode.Windowed;
    private bool _vsyncOn;
    private (int W, int H) _windowedSize = (DefaultWidth, DefaultHeight);

    /// <summary>The stored display settings, the command line over them, and the window where it was last.</summary>
    private void StartDisplay(App app)
    {
        var g = app.Graphics;
        int monitor = Raylib.GetCurrentMonitor();
        g.MonitorWidth = Raylib.GetMonitorWidth(monitor);
        g.MonitorHeight = Raylib.GetMonitorHeight(monitor);
        g.MonitorRate = Raylib.GetMonitorRefreshRate(monitor);
        DisplayOptions.ApplyStored(app);
        if (_options.Fullscreen) g.WindowMode = WindowMode.Borderless;
        if (_options.SizeGiven) (g.RequestedWidth, g.RequestedHeight) = (_options.Width, _options.Height);
        else if (g.WindowMode == WindowMode.Windowed && DisplayOptions.StoredWindowPosition(app) is var (x, y))
        {
            // only where some of the window is still on a monitor: a monitor unplugged since leaves it lost
            if (x > -200 && y >= 0 && x < Math.Max(g.MonitorWidth, 640) - 100 && y < Math.Max(g.MonitorHeight, 480) - 100)
                Raylib.SetWindowPosition(x, y);
        }
        if (_options.Uncapped) { g.FrameCap = 0; g.VSync = false; }
        if (_options.FixedScale) g.AdaptiveResolution = false;
        ApplyDisplay();
    }

    private void ApplyDisplay()
    {
        var g = App.Graphics;
        if (g.RequestedWidth >= 320 && g.RequestedHeight >= 180)
        {
            _windowedSize = (g.RequestedWidth, g.RequestedHeight);
            if (_windowMode == WindowMode.Windowed) Raylib.SetWindowSize(g.RequestedWidth, g.RequestedHeight);
            g.RequestedWidth = g.RequestedHeight = 0;
        }
        if (g.WindowMode != _windowMode)
        {
            if (_windowMode == WindowMode.Windowed) _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // back to a window first, then into the mode asked for
            if (_windowMode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
            else if (_windowMode == WindowMode.FullScreen) Raylib.ToggleFullscreen();
            if (_windowMode != WindowMode.Windowed) Raylib.SetWindowSize(_windowedSize.W, _windowedSize.H);
            if (g.WindowMode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
            else if (g.WindowMode == WindowMode.FullScreen)
            {
                // full screen takes the window's size as the monitor's mode: the monitor's own
                if (g.MonitorWidth > 0 && g.MonitorHeight > 0) Raylib.SetWindowSize(g.MonitorWidth, g.MonitorHeight);
                Raylib.ToggleFullscreen();
            }
            _windowMode = g.WindowMode;
        }
        if (g.VSync != _vsyncOn)
        {
            if (g.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsyncOn = g.VSync;
        }
    }

    /// <summary>Seconds a frame at least: the frame cap (the display's rate unless chosen), 0 for none.</summary>
    private double FrameSecondsCap()
    {
        int? cap = App.Graphics.FrameCap;
        if (cap == 0) return 0.0;
        return 1.0 / (cap ?? DisplayRate);
    }

    /// <summary>The rate the governor holds: the display's, or a frame cap under it.</summary>
    private int TargetRate() => App.Graphics.FrameCap is int cap and > 0 ? Math.Min(cap, DisplayRate) : DisplayRate;

    /// <summary>The window's place and size, kept for the next run while it is a window.</summary>
    private void RememberWindow()
    {
        if (_windowMode != WindowMode.Windowed || _options.SizeGiven) return;
        var pos = Raylib.GetWindowPosition();
        DisplayOptions.RememberWindow(App, (int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void Detach()
    {
        _ui?.Dispose();
        _ui = null;
        _audio?.Dispose();
        _audio = null;
    }

    /// <summary>
    /// Runs <paramref name="app"/> (loading its scene 0 first if none is loaded) until it quits, the window
    /// closes or the frame count is reached. May be called again with another game in the same window.
    /// </summary>
    public void Run(App app, int? frames = null, string? screenshotPath = null)
    {
        if (!_windowOpen) throw new InvalidOperationException("Open the window first.");
        Attach(app);
        FramesRun = 0;
        Stats = null;
        _sumFrame = _sumDraw = _sumUi = _sumPresent = 0;
        if (App.Scenes.Active == null)
        {
            App.Scenes.LoadScene(StartScene);
            // the first scene goes live before the first frame, as in a headless run
            App.RunFrame(0f);
        }

        int? limit = frames ?? _options.Frames;
        string? shot = screenshotPath ?? _options.ScreenshotPath;
        int warmup = limit is int n ? Math.Min(60, n / 4) : 60;
        var sw = new Stopwatch();
        long bytesAtStart = 0, captureBytes = 0, captureTicks = 0;
        int measured = 0;
        _governor = new FrameRateGovernor(QualityProfile.For(App.Graphics.QualityLevel).RenderScale, TargetRate());
        if (_options.FixedScale) App.Graphics.AdaptiveResolution = false;
        if (_frameMs.Length == 0) _frameMs = new float[Math.Clamp(limit ?? 0, 0, 1_000_000) is > 0 and var lim ? lim : 216_000];
        double scaleSum = 0;
        long frameStart = 0, frameCaptureTicks = 0;

        while (true)
        {
            if (Raylib.WindowShouldClose() || _stopRequested) break;
            long start = Stopwatch.GetTimestamp();
            if (frameStart != 0 && FramesRun > warmup && measured <= _frameMs.Length)
                _frameMs[measured - 1] = (float)((start - frameStart - frameCaptureTicks) * 1000.0 / Stopwatch.Frequency);
            frameStart = start;
            frameCaptureTicks = 0;
            // quality 0 and 1 draw the world at the governor's scale unless it is turned off
            _governor.Enabled = App.Graphics.AdaptiveResolution;
            _governor.TargetFrameRate = TargetRate();
            bool govern = _governor.Enabled && App.Graphics.QualityLevel < 2;
            App.Graphics.RenderScale = govern ? _governor.Scale : null;
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || _input.TakeFullScreenAsked()) DisplayOptions.ToggleFullScreen(App);
            ApplyDisplay();
            UpdateScreenSize();
            // what is pressed on an advert is the advert's: none of it reaches the game when it resumes
            if (App.Services.TryGet<HouseAdNetwork>() is not { IsCovering: true }) _input.Feed(App.Input);
            else _input.Skip();

            if (FramesRun == warmup)
            {
                sw.Restart();
                bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                captureBytes = captureTicks = 0;
                measured = 0;
            }

            float dt = _options.FrameSeconds ?? Raylib.GetFrameTime();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            _drawTicks = _uiTicks = 0;
            // while an advert covers the screen the game is suspended: no frame of it runs, its sound holds
            bool covered = !HouseAdNetwork.RunFrame(App, dt, _draw);
            _audio!.Suspended = covered;
            if (covered) DrawAdvert();
            long t1 = Stopwatch.GetTimestamp();
            _audio.Update();
            FramesRun++;
            if (FramesRun > warmup)
            {
                measured++;
                scaleSum += App.Graphics.RenderScale ?? QualityProfile.For(App.Graphics.QualityLevel).RenderScale;
            }
            bool last = App.QuitRequested || (limit is int max && FramesRun >= max);
            if (last && shot != null) _capture!.Capture(shot);
            if (_capture!.HasPending)
            {
                // a capture is not part of a frame's cost: leave its time and memory out of the figures
                long c0 = Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread();
                _capture.TakePending();
                captureBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                long spent = Stopwatch.GetTimestamp() - c0;
                t1 += spent;
                captureTicks += spent;
                frameCaptureTicks += spent;
            }
            Raylib.EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            if (govern) _governor.Feed((float)((t2 - t0 - frameCaptureTicks) / (double)Stopwatch.Frequency));
            double capSeconds = FrameSecondsCap();
            if (capSeconds > 0)
            {
                double left = capSeconds - (t2 - start) / (double)Stopwatch.Frequency;
                if (left > 0) Raylib.WaitTime(left);
            }
            FirstFrameSeconds ??= Startup.Seconds;
            _levelClock?.FrameShown(App.Scenes.ActiveIndex);
            if (FramesRun > warmup)
            {
                _sumFrame += t1 - t0 - _drawTicks;
                _sumDraw += _drawTicks - _uiTicks;
                _sumUi += _uiTicks;
                _sumPresent += t2 - t1;
            }
            _resources!.EndFrame();
            if (last) break;
        }
        RememberWindow();

        if (measured > 0)
        {
            double seconds = sw.Elapsed.TotalSeconds - (double)captureTicks / Stopwatch.Frequency;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart - captureBytes;
            Stats = new FrameStats(measured, seconds, (double)bytes / measured,
                _renderer!.DrawCalls, _renderer.Triangles, _renderer.StaticChunks,
                Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), App.Graphics.QualityLevel,
                Ms(_sumFrame, measured), Ms(_sumDraw, measured), Ms(_sumUi, measured), Ms(_sumPresent, measured))
            {
                AverageScale = scaleSum / measured,
                ScaleChanges = _governor.Changes,
            };
            // the last measured frame's time is taken at the next frame's start, which never came
            int timed = Math.Min(measured - 1, _frameMs.Length);
            if (timed > 0)
            {
                var sorted = _frameMs.AsSpan(0, timed).ToArray();
                Array.Sort(sorted);
                Stats = Stats with
                {
                    MedianMs = Pick(sorted, 0.5), P95Ms = Pick(sorted, 0.95), P99Ms = Pick(sorted, 0.99),
                };
            }
        }
    }

    private static double Pick(float[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static double Ms(long ticks, int frames) => ticks * 1000.0 / Stopwatch.Frequency / frames;

    private void UpdateScreenSize()
    {
        App.Graphics.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        App.Graphics.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>One frame's picture: the 3D world, then the UI on top at full resolution.</summary>
    private void Draw()
    {
        long start = Stopwatch.GetTimestamp();
        try { DrawFrame(); }
        finally { _drawTicks = Stopwatch.GetTimestamp() - start; }
    }

    private void DrawFrame()
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer!.Render(App, App.Graphics.ScreenWidth, App.Graphics.ScreenHeight);
        long ui = Stopwatch.GetTimestamp();
        DrawUi();
        _uiTicks = Stopwatch.GetTimestamp() - ui;
    }

    /// <summary>
    /// The advert on screen, drawn over everything; its close button answers the mouse, and Enter, Escape or
    /// the pad's east button close it too (on release, so the key does not reach the game when it resumes).
    /// A click on the card itself visits the advertiser.
    /// </summary>
    private void DrawAdvert()
    {
        var network = App.Services.TryGet<HouseAdNetwork>();
        var ad = network?.Showing;
        if (network == null || ad == null) return;
        float w = App.Graphics.ScreenWidth, h = App.Graphics.ScreenHeight;
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonReleased(Raylib_cs.MouseButton.Left))
        {
            if (AdCardPainter.CloseButton(w, h).Contains(mouse)) network.Close();
            else if (AdCardPainter.Card(w, h).Contains(mouse)) network.Visit();
        }
        else if (Raylib.IsKeyReleased(KeyboardKey.Enter) || Raylib.IsKeyReleased(KeyboardKey.Escape)
                 || Raylib.IsGamepadButtonReleased(0, Raylib_cs.GamepadButton.RightFaceRight))
            network.Close();
        if (!network.IsCovering) return;
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _adCard.Paint(ad, w, h, _ui!.Metrics);
        _ui.Replay(_adCard.List);
    }

    /// <summary>The UI layer: the canvases of the running game, drawn over the world at the window's resolution.</summary>
    private void DrawUi() => _ui!.Draw(App);

    public void Dispose()
    {
        if (!_windowOpen) return;
        Detach();
        _renderer?.Dispose();
        _resources?.Dispose();
        _input.Dispose();
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}

/// <summary>What <c>--stats</c> prints: speed and allocations over the measured frames.</summary>
public sealed record FrameStats(int Frames, double Seconds, double BytesPerFrame, int DrawCalls, int Triangles,
    int StaticChunks, int Width, int Height, int Quality, double UpdateMs, double WorldMs, double UiMs, double PresentMs)
{
    public double Fps => Frames / Math.Max(Seconds, 1e-9);

    /// <summary>Median, 95th and 99th percentile of the frame times in milliseconds.</summary>
    public double MedianMs { get; init; }
    public double P95Ms { get; init; }
    public double P99Ms { get; init; }

    /// <summary>The render scale the world was drawn at, on average, and how often the governor changed it.</summary>
    public double AverageScale { get; init; } = 1;
    public int ScaleChanges { get; init; }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"frames {Frames}, {Fps:F1} fps, {1000.0 * Seconds / Frames:F2} ms/frame, " +
        $"median {MedianMs:F2} ms, p95 {P95Ms:F2} ms, p99 {P99Ms:F2} ms, render scale {AverageScale * 100:F0} % on average ({ScaleChanges} changes), " +
        $"{BytesPerFrame:F1} bytes/frame, " +
        $"{DrawCalls} draw calls, {Triangles} triangles, {StaticChunks} static chunks, {Width}x{Height}, quality {Quality}; " +
        $"per frame {UpdateMs:F2} ms game, {WorldMs:F2} ms world, {UiMs:F2} ms UI, {PresentMs:F2} ms showing");
}

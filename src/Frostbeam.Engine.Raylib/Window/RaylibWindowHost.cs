using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Frostbeam.Engine.Raylib.Audio;
using Frostbeam.Engine.Raylib.InputLayer;
using Frostbeam.Engine.Raylib.Scene3D;
using Frostbeam.Engine.Raylib.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Frostbeam.Engine.Raylib.Window;

using Image = Raylib_cs.Image;

/// <summary>
/// The desktop window: opens it (portrait, resizable, remembered size), runs the frame loop
/// (input, world step, audio, 3D scene, interface) and captures the last frame on request.
/// raylib is process-global, so only one host may be open at a time.
/// </summary>
public sealed class RaylibWindowHost : IDisposable
{
    private static RaylibWindowHost? s_open;

    private readonly WindowOptions _options;
    private SceneRenderer? _scene;
    /// <summary>The 3D pass, made (its programs compiled) on the first frame that shows it.</summary>
    private SceneRenderer Scene => _scene ??= new SceneRenderer();
    private bool _open;
    private int _appliedFps = -1;
    private int _windowedWidth, _windowedHeight;

    public RaylibWindowHost(WindowOptions? options = null) => _options = options ?? new WindowOptions();

    /// <summary>
    /// Frames per second the loop is held to while the game sets none of its own
    /// (<c>Application.targetFrameRate</c> wins when positive); 0 or less: as fast as it can.
    /// </summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Optional: where the game's frame-rate setting is read each frame instead of the world's platform state.</summary>
    public Func<int>? TargetFrameRateSource { get; set; }

    public bool IsOpen => _open;

    /// <summary>Renderers drawn in the last frame (diagnostics).</summary>
    public int LastDrawCount => _scene?.LastDrawCount ?? 0;

    /// <summary>Why no window can be opened here, or null when a display is available.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set. Run on a desktop session, under a virtual display (xvfb-run), or with --headless";
        // The window library crashes the process when the display cannot be reached, so try it first ourselves.
        return X11Probe.TryOpen(display);
    }

    /// <summary>
    /// Bakes the interface font from the texts of an assets folder on a worker, ahead of the first frame that
    /// draws texts: it needs no window, so it may run while the window opens.
    /// </summary>
    public static void PrepareFont(string assetsDirectory) => UiRenderer.PrepareFont(assetsDirectory);

    /// <summary>Opens the window, or throws <see cref="WindowUnavailableException"/> with the reason.</summary>
    public void Open()
    {
        if (_finished) return;
        OpenNative();
        FinishOpen();
        _finished = true;
    }

    private bool _native, _finished;

    /// <summary>
    /// The first half of <see cref="Open"/>: the native window alone, which reads nothing of the world, so the
    /// world may load on another thread meanwhile. <see cref="Open"/> (or <see cref="Run"/>) finishes the job.
    /// </summary>
    public void OpenNative()
    {
        if (_native) return;
        if (s_open is not null) throw new InvalidOperationException("a game window is already open in this process");
        // Checked here because the native window call ends the process when there is no display.
        var problem = DisplayProblem();
        if (problem is not null) throw new WindowUnavailableException(problem);

        RouteNativeLog();
        RaylibAudio.OpenInBackground();
        var flags = ConfigFlags.AlwaysRunWindow;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);

        var remembered = WindowState.Load(_options.WindowStatePath);
        int w = remembered?.width ?? _options.Width;
        int h = remembered?.height ?? _options.Height;
        RL.InitWindow(w, h, _options.Title);
        X11Probe.Release();
        if (!RL.IsWindowReady())
            throw new WindowUnavailableException($"the window system refused to open a {w}×{h} window (DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")})");
        s_open = this;
        _open = true;
        _windowedWidth = w;
        _windowedHeight = h;

        // Escape is the game's back key, not a way out of the program.
        RL.SetExitKey(KeyboardKey.Null);
        if (_options.Resizable) RL.SetWindowMinSize(WindowState.MinSize, WindowState.MinSize);
        var icon = WindowIcon.Make();
        RL.SetWindowIcon(icon);
        RL.UnloadImage(icon);
        _native = true;
    }

    private void FinishOpen()
    {
        ApplyFrameRate(null);
        UpdateScreen();
        if (_options.FirstPicture) DrawFirstPicture(EngineRuntime.Current);
        RaylibAudio.Init();
    }

    /// <summary>Called once, when the first whole frame is on screen (work held back until the game shows).</summary>
    public Action? AfterFirstFrame { get; init; }

    private bool _frameShown;

    /// <summary>Told the end of every frame of <see cref="Run"/> (`--perf`).</summary>
    public FrameTimer? Timer { get; set; }

    /// <summary>The host's clock: frame times are measured and the frame rate kept on it.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Runs frames until the window is closed or <paramref name="maxFrames"/> have run; then saves the last
    /// frame to <paramref name="screenshotPath"/> when given. Returns the number of frames run.
    /// </summary>
    public int Run(EngineRuntime runtime, int? maxFrames = null, string? screenshotPath = null)
    {
        if (!_finished) Open();
        _shotPath = screenshotPath;
        int frames = LoopFor(runtime).Run(maxFrames);
        if (maxFrames is null && screenshotPath is not null && frames > 0)
            Frame(runtime, 0f, screenshotPath); // the window was closed: capture what it last showed
        return frames;
    }

    /// <summary>One frame: window events, input, the world's step, audio, drawing; optionally captured to a PNG.</summary>
    public void Frame(EngineRuntime runtime, float delta, string? screenshotPath = null)
    {
        if (!_open || !_finished) throw new InvalidOperationException("the window is not open");
        _shotPath = screenshotPath;
        LoopFor(runtime).Frame(last: screenshotPath is not null, delta: delta);
    }

    private FrameLoop? _loop;
    private EngineRuntime? _loopWorld;
    private string? _shotPath;

    /// <summary>The shared loop over this window, one per world it shows.</summary>
    private FrameLoop LoopFor(EngineRuntime runtime)
    {
        if (_loop is null || !ReferenceEquals(runtime, _loopWorld))
        {
            _loop = new FrameLoop(runtime, _part ??= new WindowPart(this), Clock) { FixedDelta = _options.FixedDelta };
            _loopWorld = runtime;
        }
        _loop.Timer = Timer;
        return _loop;
    }

    private WindowPart? _part;

    /// <summary>What the window adds to the shared loop.</summary>
    private sealed class WindowPart : IFrameHost
    {
        private readonly RaylibWindowHost _w;
        public WindowPart(RaylibWindowHost w) => _w = w;
        public bool Closed => RL.WindowShouldClose();
        public void BeforeStep(EngineRuntime world) => _w.BeforeStep(world);
        public void AfterStep(EngineRuntime world, float delta, bool last) => _w.AfterStep(world, delta, last ? _w._shotPath : null);
        public double FramePeriod(EngineRuntime world) => _w._frameSeconds;
        public void WhileWaiting()
        {
            // The window library keeps only the button state of each poll, so polling once a frame would lose
            // a click shorter than a frame.
            RL.PollInputEvents();
            RaylibInput.Sample();
        }
    }

    private void BeforeStep(EngineRuntime runtime)
    {
        if (!_open || !_finished) throw new InvalidOperationException("the window is not open");
        Adopt(runtime);
        HandleWindowEvents();
        TrackFocus(runtime);
        ApplyFrameRate(runtime);
        RaylibInput.Poll(runtime);
    }

    private void AfterStep(EngineRuntime runtime, float delta, string? screenshotPath)
    {
        RaylibAudio.Update(runtime);
        // The first picture goes up as soon as it can: behind an opaque screen (the splash) the scene would not
        // show, so its programs are compiled, and it is drawn, from the next frame on.
        bool scene = _frameShown || !UiRenderer.HidesScene(runtime);
        if (scene) TrackVibration(runtime, delta);

        RL.BeginDrawing();
        if (scene) Scene.Draw(runtime, RL.GetScreenWidth(), RL.GetScreenHeight());
        else RL.ClearBackground(Raylib_cs.Color.Black);
        UiRenderer.Draw(runtime);
        if (screenshotPath is not null) Capture(screenshotPath);
        RL.EndDrawing();
        RaylibInput.Sample();
        if (!_frameShown)
        {
            _frameShown = true;
            Timer?.PictureShown(); // when no first picture went ahead, this frame is the first one on screen
            AfterFirstFrame?.Invoke();
        }
    }

    /// <summary>Draws the world as it is, without stepping it (tests and stills).</summary>
    public void DrawOnly(EngineRuntime runtime, string? screenshotPath = null)
    {
        if (!_open || !_finished) throw new InvalidOperationException("the window is not open");
        Adopt(runtime);
        HandleWindowEvents();
        RL.BeginDrawing();
        Scene.Draw(runtime, RL.GetScreenWidth(), RL.GetScreenHeight());
        UiRenderer.Draw(runtime);
        if (screenshotPath is not null) Capture(screenshotPath);
        RL.EndDrawing();
        RaylibInput.Sample();
    }

    /// <summary>
    /// A new window shows black until its first picture, and the first real frame waits for shaders, the
    /// font and audio: so the opening scene's interface pictures (the splash) go up at once, before any of it.
    /// </summary>
    public void DrawFirstPicture(EngineRuntime runtime, string? screenshotPath = null)
    {
        if (!_open) return;
        Adopt(runtime);
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        UiRenderer.Draw(runtime, withTexts: false);
        if (screenshotPath is not null) Capture(screenshotPath);
        RL.EndDrawing();
        Timer?.PictureShown();
    }

    /// <summary>Resizes the window from code (there is no window manager under a virtual display).</summary>
    public void SetSize(int width, int height)
    {
        if (!_open) return;
        RL.SetWindowSize(width, height);
        _windowedWidth = width;
        _windowedHeight = height;
        UpdateScreen();
    }

    private static void Capture(string path)
    {
        // The screen read sees only what has reached the framebuffer.
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!RL.ExportImage(img, path)) Debug.LogError($"screenshot \"{path}\" could not be written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"screenshot \"{path}\" could not be written: {e.Message}");
        }
        finally { RL.UnloadImage(img); }
    }

    private bool _focused, _paused, _focusKnown;

    /// <summary>
    /// Losing focus or being minimised is the desktop's "the player left the game"; coming back resumes.
    /// The first frame only records the state, so a display without a window manager never reports a change.
    /// </summary>
    private void TrackFocus(EngineRuntime runtime)
    {
        bool focused = RL.IsWindowFocused();
        if (!_focusKnown)
        {
            _focusKnown = true;
            _focused = focused;
            _paused = !focused || RL.IsWindowMinimized();
            return;
        }
        if (focused != _focused)
        {
            _focused = focused;
            runtime.NotifyApplicationFocus(focused);
        }
        bool paused = !focused || RL.IsWindowMinimized();
        if (paused != _paused)
        {
            _paused = paused;
            runtime.SetBackground(paused);
        }
    }

    private void HandleWindowEvents()
    {
        // Read from what the input sampling saw: the window is polled several times a frame.
        if (RaylibInput.TakeFullscreenToggle()) ToggleFullscreen();
        if (RaylibInput.TakeResized() || RL.IsWindowResized()) UpdateScreen();
    }

    private void ToggleFullscreen()
    {
        if (!RL.IsWindowFullscreen())
        {
            _windowedWidth = RL.GetScreenWidth();
            _windowedHeight = RL.GetScreenHeight();
            int monitor = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            RL.ToggleFullscreen();
        }
        else
        {
            RL.ToggleFullscreen();
            RL.SetWindowSize(_windowedWidth, _windowedHeight);
        }
        UpdateScreen();
    }

    /// <summary>
    /// The window shows one world at a time: that world becomes current and takes the window's size, dots per
    /// inch and sound device. Free when it already has them.
    /// </summary>
    private static void Adopt(EngineRuntime runtime)
    {
        runtime.MakeCurrent();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w > 0) Screen.width = w;
        if (h > 0) Screen.height = h;
        RaylibInput.Adopt();
        RaylibAudio.Adopt(runtime);
    }

    private void UpdateScreen()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w > 0) Screen.width = w;
        if (h > 0) Screen.height = h;
        if (!RL.IsWindowFullscreen() && w > 0 && h > 0)
        {
            _windowedWidth = w;
            _windowedHeight = h;
        }
    }

    // A vibration request shows as a short shake of the picture.
    private const float ShakeSeconds = 0.25f;
    private int _seenVibrations;
    private EngineRuntime? _vibrationWorld;

    private void TrackVibration(EngineRuntime runtime, float delta)
    {
        if (!ReferenceEquals(runtime, _vibrationWorld))
        {
            _vibrationWorld = runtime;
            _seenVibrations = runtime.Platform.VibrateCount;
        }
        if (runtime.Platform.VibrateCount != _seenVibrations)
        {
            _seenVibrations = runtime.Platform.VibrateCount;
            Scene.ShakeLeft = ShakeSeconds;
        }
        else Scene.ShakeLeft = Math.Max(0f, Scene.ShakeLeft - Math.Max(delta, 0f));
    }

    /// <summary>Frames per second while the game is in the background: enough to notice the player's return.</summary>
    private const int BackgroundFrameRate = 15;

    private void ApplyFrameRate(EngineRuntime? runtime)
    {
        int game = TargetFrameRateSource?.Invoke() ?? runtime?.Platform.TargetFrameRate ?? -1;
        int fps = game > 0 ? game : TargetFrameRate;
        if (fps < 0) fps = 0;
        if (runtime is { InBackground: true } && (fps == 0 || fps > BackgroundFrameRate)) fps = BackgroundFrameRate;
        if (fps == _appliedFps) return;
        // The shared loop keeps the pace itself (FramePacer), so the library must not wait on its own.
        if (_appliedFps < 0) RL.SetTargetFPS(0);
        _frameSeconds = fps > 0 ? 1.0 / fps : 0.0;
        _appliedFps = fps;
    }

    private double _frameSeconds;

    public void Dispose()
    {
        if (!_open) return;
        WindowState.Save(_options.WindowStatePath, _windowedWidth, _windowedHeight);
        _scene?.Dispose();
        _scene = null;
        UiRenderer.Shutdown();
        // The device may be open, or opening, before the window finished opening.
        RaylibAudio.Shutdown();
        RL.CloseWindow();
        _open = _native = _finished = false;
        s_open = null;
    }

    // ---------------------------------------------------------------- native log

    private static bool s_logRouted;

    /// <summary>raylib writes its log to standard output; send it to the engine log (standard error) instead.</summary>
    private static unsafe void RouteNativeLog()
    {
        if (s_logRouted) return;
        s_logRouted = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnNativeLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnNativeLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            var lvl = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Info,
            };
            Debug.Write(lvl, message);
        }
        catch
        {
            // nothing may escape into native code
        }
    }
}

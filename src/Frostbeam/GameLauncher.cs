using Frostbeam.Engine.Raylib.Window;

namespace Frostbeam;

/// <summary>Sets up one run: data directory, settings, assets, the first scene, the loop, the summary.</summary>
public sealed class GameLauncher
{
    public const string FirstScene = "Splash";
    public const int DataDirectoryExitCode = 5;

    private readonly CommandLine _options;


    public GameLauncher(CommandLine options) => _options = options;

    public int Run()
    {
        if (_options.Check) return CheckMode.Run(_options);
        if (_options.Sweep) return Sweep();
        string dataDir;
        try { dataDir = DataDirectory.Prepare(_options.DataDir ?? DataDirectory.Default()); }
        catch (DataDirectoryException e) { throw new LaunchException(e.Message, DataDirectoryExitCode); }
        if (_options.SettingsFile is { } sf && !File.Exists(sf))
            throw new LaunchException($"settings file '{sf}' not found", 2);

        using var world = new World(_options.Headless);
        var window = AuthoringMode.Window(_options, dataDir);
        Started started;
        if (world.IsWindowed && !AuthoringMode.Wanted(_options))
        {
            // The native window opens first, on the main thread, while a worker makes the world and loads it:
            // the one reads nothing of the other, and the first picture waits for both.
            var starting = OwnThread.Run("world start", () => Start(world, dataDir, forWindow: true));
            try { world.OpenNativeWindow(window); }
            catch
            {
                try { starting.GetAwaiter().GetResult().Dispose(); } catch { /* the window's failure is the one to report */ }
                throw;
            }
            started = starting.GetAwaiter().GetResult();
            world.Runtime.MakeCurrent();
            // Once the first frames are up, and while the splash shows, the rest of the game's code is
            // compiled ahead of its first use, and a hidden world plays a level once.
            string assets = world.Runtime.Resources.AssetsDirectory;
            Timer.Register(0.5f, () =>
            {
                JitWarmup.Start(WarmedAssemblies);
                WarmUp(world.Runtime, assets);
            }, useRealTime: true);
        }
        else started = Start(world, dataDir, forWindow: false);
        using var _ = started;

        var run = new RunRecorder(world.Runtime);
        if (_options.Autoplay) GameHooks.StartAutoplay();

        var timer = _options.Perf ? new FrameTimer(clock: world.Clock) : null;
        int frames;
        try { frames = world.Run(_options.Frames, _options.Screenshot, window, timer); }
        finally { StopWarmUp(); }
        GameHooks.Stop();
        if (timer is not null) Console.Out.WriteLine(timer.Report());
        if (_options.Summary) Console.Out.WriteLine(run.SummaryJson(frames));
        return 0;
    }

    private readonly CancellationTokenSource _warmupStop = new();
    private Task<WarmupReport>? _warmup;
    private bool _warmupReported;

    /// <summary>The warm-up world's only trace: why it stopped early, in the player's log, from the main thread.</summary>
    private void WarmUp(EngineRuntime player, string assetsDir)
    {
        _warmup = WarmupWorld.Start((host, stop) => WarmupLevel.Play(host, assetsDir, stop), _warmupStop.Token);
        _warmup.ContinueWith(t =>
        {
            if (t.Result.Problem is { } problem) player.Dispatcher.Enqueue(() => ReportWarmUp(problem));
        }, TaskScheduler.Default);
    }

    private void ReportWarmUp(string problem)
    {
        if (_warmupReported) return;
        _warmupReported = true;
        Debug.LogWarning("warm-up skipped: " + problem);
    }

    /// <summary>
    /// A run that ends while the warm-up plays lets it throw its world and folder away first; a problem it met
    /// after the last frame (a busy machine gives its thread little) is still reported.
    /// </summary>
    private void StopWarmUp()
    {
        _warmupStop.Cancel();
        try
        {
            if (_warmup is not null && _warmup.Wait(TimeSpan.FromSeconds(5)) && _warmup.Result.Problem is { } problem) ReportWarmUp(problem);
        }
        catch (AggregateException e) { Debug.LogException(e.GetBaseException()); }
    }

    private static readonly System.Reflection.Assembly[] WarmedAssemblies =
    {
        typeof(EngineRuntime).Assembly, typeof(Frostbeam.Game.Game.Core.GameController).Assembly,
        typeof(RaylibWindowHost).Assembly, typeof(Jitter2.World).Assembly,
    };

    /// <summary>What a run keeps open until it ends: its log file, the stand-in services and the level tools.</summary>
    private sealed record Started(FileLogSink Log, IDisposable? Services, IDisposable? Tools) : IDisposable
    {
        public void Dispose()
        {
            Tools?.Dispose();
            Services?.Dispose();
            Debug.RemoveSink(Log);
            Log.Dispose();
        }
    }

    /// <summary>The world with its data directory and log file, everything <see cref="Load"/> reads, then the analytics file.</summary>
    private Started Start(World world, string dataDir, bool forWindow)
    {
        var runtime = world.MakeRuntime();
        Application.UseDataDirectory(dataDir);
        var fileLog = new FileLogSink(dataDir, clock: world.Clock);
        Debug.AddSink(fileLog);
        try
        {
            var (services, tools) = Load(world, dataDir, forWindow);
            GameHooks.Start(dataDir);
            return new Started(fileLog, services, tools);
        }
        catch
        {
            Debug.RemoveSink(fileLog);
            fileLog.Dispose();
            throw;
        }
    }

    /// <summary>Settings, services, assets and the first scene.</summary>
    private (IDisposable? services, IDisposable? tools) Load(World world, string dataDir, bool forWindow)
    {
        var runtime = world.Runtime;
        var settings = GameSettings.Load(_options.SettingsFile, dataDir);
        // The assets folder is known once the settings are read: it installs, and the window's font is
        // baked from its texts (a folder of its own, read beside the install), while the stand-in services start.
        string assetsDir = AssetsDirectoryFor(settings);
        if (forWindow) RaylibWindowHost.PrepareFont(assetsDir);
        var installing = OwnThread.Run("assets", () => InstallAssets(runtime, assetsDir));
        IDisposable? services = null, tools = null;
        try
        {
            try
            {
                // In the window the servers are built once the game shows: the first frame needs none of them.
                services = EmbeddedServices.StartIfNeeded(settings, forWindow ? world.FirstFrameShown : null);
                EmbeddedServices.FillMissingAdIds(settings);
                GameSettings.Apply(settings);
                Application.UseReachabilityMonitor(EmbeddedServices.Reachability(settings));
            }
            // Its own failure, if any, is reported below; the services' comes first.
            finally { Task.WaitAny(installing); }
            var source = installing.GetAwaiter().GetResult();
            string scene = _options.Edit ?? _options.Scene ?? FirstScene;
            bool fromFile = _options.Edit is null && Frostbeam.Authoring.SceneFile.Is(scene);
            if (fromFile) scene = PlayFile(runtime, source, scene);
            // The editor may start a new level.
            else if (!source.Exists(scene) && _options.Edit is null)
                throw new LaunchException($"no scene named '{scene}' in {source.ScenesDirectory}");
            tools = AuthoringMode.Start(_options, runtime, source, scene, dataDir);
            try
            {
                if (tools is null) runtime.Scenes.LoadNow(scene);
            }
            catch (SceneLoadException e)
            {
                throw new LaunchException(e.Message);
            }
            return (services, tools);
        }
        catch
        {
            tools?.Dispose();
            services?.Dispose();
            throw;
        }
    }

    /// <summary>The bot's wins must not move the player's saved level: the sweep keeps its own data folder.</summary>
    private int Sweep()
    {
        if (_options.SettingsFile is { } sf && !File.Exists(sf))
            throw new LaunchException($"settings file '{sf}' not found", 2);
        string dataDir;
        try { dataDir = DataDirectory.Prepare(_options.DataDir ?? Path.Combine(Path.GetTempPath(), "frostbeam-sweep-" + Environment.ProcessId)); }
        catch (DataDirectoryException e) { throw new LaunchException(e.Message, DataDirectoryExitCode); }
        Application.UseDataDirectory(dataDir);
        var settings = GameSettings.Load(_options.SettingsFile, dataDir);
        string assets;
        using (var probe = new HeadlessHost()) assets = InstallAssets(probe.Runtime, settings).Store.AssetsDirectory;
        var scenes = _options.Scenes.Count > 0 ? _options.Scenes : LevelSweep.LevelOrder();
        // Level logs go to the sweep's own log file, so the summary lines stand alone.
        using var fileLog = new FileLogSink(dataDir);
        Debug.SetSinks(fileLog);
        Console.Out.WriteLine("sweep log: " + fileLog.FilePath);
        return new LevelSweep(assets, Console.Out).Run(scenes);
    }

    /// <summary>A level file outside the assets (a generated one), played with the assets' templates.</summary>
    private static string PlayFile(EngineRuntime runtime, AssetSceneSource assets, string file)
    {
        try { return Frostbeam.Authoring.SceneFile.Install(runtime, assets, file); }
        catch (FileNotFoundException e) { throw new LaunchException(e.Message); }
    }

    private string AssetsDirectoryFor(GameSettings settings) => Path.GetFullPath(_options.AssetsDir
        ?? (AuthoringMode.Wanted(_options) ? Frostbeam.Authoring.AuthoringAssets.Locate(null) : null)
        ?? (string.IsNullOrWhiteSpace(settings.AssetsDir) ? ResourceStore.DefaultAssetsDirectory : settings.AssetsDir));

    private AssetSceneSource InstallAssets(EngineRuntime runtime, GameSettings settings) => InstallAssets(runtime, AssetsDirectoryFor(settings));

    private static AssetSceneSource InstallAssets(EngineRuntime runtime, string dir)
    {
        if (!Directory.Exists(Path.Combine(dir, "Scenes")))
            throw new LaunchException($"assets folder '{dir}' has no Scenes folder");
        try
        {
            return AssetSceneSource.Install(runtime, dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new LaunchException($"cannot use assets folder '{dir}': {e.Message}");
        }
    }

    /// <summary>The world and how it is stepped: a window with real time, or headless at a fixed 1/60 s.</summary>
    private sealed class World : IDisposable
    {
        private readonly HeadlessHost? _headless;
        private RaylibWindowHost? _window;

        private EngineRuntime? _runtime;

        /// <summary>The world, once <see cref="MakeRuntime"/> made it (at once when headless).</summary>
        public EngineRuntime Runtime => _runtime ?? throw new InvalidOperationException("the world is not made yet");

        /// <summary>The run's one clock: the world, the log and the frame timer read it.</summary>
        public TimeProvider Clock { get; } = TimeProvider.System;

        public World(bool headless)
        {
            if (headless)
            {
                // Network time-outs are real time: while a request is out, frames follow the clock.
                _headless = new HeadlessHost(clock: Clock) { KeepPaceWhile = static () => Frostbeam.Game.Config.GameHttp.requestsInFlight > 0 };
                _runtime = _headless.Runtime;
                return;
            }
            var problem = RaylibWindowHost.DisplayProblem();
            if (problem is not null) throw new LaunchException(WithHeadlessHint(problem), 4);
        }

        /// <summary>Makes the window's world current on the calling flow (the headless one exists already).</summary>
        public EngineRuntime MakeRuntime()
        {
            if (_runtime is null)
            {
                _runtime = EngineRuntime.Reset();
                _runtime.Clock = Clock;
            }
            return _runtime;
        }

        public bool IsWindowed => _headless is null;

        /// <summary>Opens the native window ahead of <see cref="Run"/>, which finishes opening it.</summary>
        public void OpenNativeWindow(WindowOptions window)
        {
            _window = NewWindow(window);
            try { _window.OpenNative(); }
            catch (WindowUnavailableException e) { throw new LaunchException(WithHeadlessHint(e.Message), 4); }
        }

        private readonly TaskCompletionSource _firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Ends when the window shows its first whole frame (never when headless).</summary>
        public Task FirstFrameShown => _firstFrameShown.Task;

        private RaylibWindowHost NewWindow(WindowOptions window) => new(window)
        {
            TargetFrameRateSource = () => Application.targetFrameRate,
            Clock = Clock,
            AfterFirstFrame = () => _firstFrameShown.TrySetResult(),
        };

        public int Run(int? maxFrames, string? screenshot, WindowOptions window, FrameTimer? timer)
        {
            if (_headless is not null)
            {
                _headless.Timer = timer;
                return _headless.Run(maxFrames);
            }
            _window ??= NewWindow(window);
            _window.Timer = timer;
            try
            {
                _window.Open();
            }
            catch (WindowUnavailableException e)
            {
                throw new LaunchException(WithHeadlessHint(e.Message), 4);
            }
            if (screenshot is not null) Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(screenshot))!);
            return _window.Run(Runtime, maxFrames, screenshot);
        }

        private static string WithHeadlessHint(string problem) =>
            problem.Contains("--headless", StringComparison.Ordinal) ? problem : problem + " (or use --headless)";

        public void Dispose()
        {
            _runtime?.Shutdown();
            _window?.Dispose();
        }
    }
}

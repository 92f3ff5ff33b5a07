using System.Numerics;

namespace Frostbeam.Engine.Hosting;

/// <summary>
/// Runs the real frame loop without a window at a fixed 1/60 s. Each host starts a fresh world on the
/// host's clock: the system's, or one that moves only with the frames (a test's fake clock with the way to
/// advance it), so time-outs and delays fall on exact frames.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public EngineRuntime Runtime { get; }
    public TimeProvider Clock { get; }

    private readonly FrameLoop _loop;
    private readonly Pace _pace = new();

    /// <param name="clock">The world's clock; the system's when none is given.</param>
    /// <param name="advanceClock">Moves <paramref name="clock"/>: given, the clock moves one frame time per frame and only then.</param>
    public HeadlessHost(ISceneSource? scenes = null, int screenWidth = 540, int screenHeight = 960,
        TimeProvider? clock = null, Action<TimeSpan>? advanceClock = null)
    {
        Runtime = EngineRuntime.Reset();
        Clock = clock ?? TimeProvider.System;
        Runtime.Clock = Clock;
        Screen.width = screenWidth;
        Screen.height = screenHeight;
        Screen.dpi = 96f;
        if (scenes is not null) Runtime.Scenes.Source = scenes;
        // A clock that moves only with the frames can't be waited on: the pace is then kept on the wall clock,
        // which is what a real server's answer takes.
        _loop = new FrameLoop(Runtime, _pace, Clock, advanceClock is null ? null : TimeProvider.System)
        {
            FixedDelta = FrameTime,
            AdvanceClock = advanceClock,
        };
    }

    /// <summary>
    /// While this holds (requests out to a server), <see cref="Run"/> keeps its frames to the wall clock, so
    /// time-outs measure what the network really took; otherwise frames run as fast as they can.
    /// </summary>
    public Func<bool>? KeepPaceWhile
    {
        get => _pace.While;
        set => _pace.While = value;
    }

    /// <summary>Told the end of every frame (`--perf`).</summary>
    public FrameTimer? Timer
    {
        get => _loop.Timer;
        set => _loop.Timer = value;
    }

    public long Frames => Runtime.FrameCount;

    public void RunFrame() => _loop.Frame(paced: false);

    public void RunFrames(int n) => _loop.Run(n, paced: false);

    /// <summary>Steps until <paramref name="condition"/> holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        if (condition()) return true;
        bool held = false;
        _loop.Run(maxFrames, () => held = condition(), paced: false);
        return held;
    }

    /// <summary>
    /// Runs frames as the game runs headless: until it quits, <paramref name="maxFrames"/> have run or
    /// <paramref name="until"/> holds, keeping pace while <see cref="KeepPaceWhile"/> holds. Returns the frames run.
    /// </summary>
    public int Run(int? maxFrames = null, Func<bool>? until = null) => _loop.Run(maxFrames, until);

    /// <summary>Loads a scene now, as the start of a run does.</summary>
    public void LoadScene(string name) => Runtime.MakeCurrent().Scenes.LoadNow(name);

    public void PointerDown(Vector2 screen) => Runtime.Input.PushPointer(new PointerEvent(PointerPhase.Down, screen));
    public void PointerDrag(Vector2 screen) => Runtime.Input.PushPointer(new PointerEvent(PointerPhase.Drag, screen));
    public void PointerUp(Vector2 screen) => Runtime.Input.PushPointer(new PointerEvent(PointerPhase.Up, screen));

    public void KeyPress(KeyCode key)
    {
        Runtime.Input.PushKey(key, true);
        Runtime.Input.PushKey(key, false);
    }

    public void Dispose() => Runtime.Shutdown();

    /// <summary>Nothing to draw or poll: only the frame rate, one frame time while something is waited for.</summary>
    private sealed class Pace : IFrameHost
    {
        public Func<bool>? While;
        public bool Closed => false;
        public void BeforeStep(EngineRuntime world) { }
        public void AfterStep(EngineRuntime world, float delta, bool last) { }
        public double FramePeriod(EngineRuntime world) => While is not null && While() ? FrameTime : 0.0;
        public void WhileWaiting() { }
    }
}

namespace Frostbeam.Engine.Hosting;

/// <summary>What a host adds to the shared frame loop: its own work around the world's step and its frame rate.</summary>
public interface IFrameHost
{
    /// <summary>The host is done (its window was closed).</summary>
    bool Closed { get; }

    /// <summary>Before the world's step: window events and input.</summary>
    void BeforeStep(EngineRuntime world);

    /// <summary>After the world's step: sound and drawing. <paramref name="last"/> marks the final frame of a bounded run.</summary>
    void AfterStep(EngineRuntime world, float delta, bool last);

    /// <summary>Seconds a frame should last now; zero or less: as fast as it can.</summary>
    double FramePeriod(EngineRuntime world);

    /// <summary>Called while the loop waits for the next frame.</summary>
    void WhileWaiting();
}

/// <summary>
/// The outer loop of every host, written once: the frame's real delta (measured on the host's clock, or a
/// fixed step that moves a stepped clock), the host's work before the step, the world's step, the host's work
/// after it, then the pace. It stops when the host closes, the game quits, a frame budget is spent or a
/// condition holds.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineRuntime _world;
    private readonly IFrameHost _host;
    private readonly TimeProvider _clock;
    private readonly FramePacer _pacer;
    private long _lastFrame;

    /// <param name="paceClock">The clock the pace is kept on; the host's clock when none is given.</param>
    public FrameLoop(EngineRuntime world, IFrameHost host, TimeProvider clock, TimeProvider? paceClock = null)
    {
        _world = world;
        _host = host;
        _clock = clock;
        _pacer = new FramePacer(paceClock ?? clock);
        _lastFrame = clock.GetTimestamp();
    }

    /// <summary>Every frame lasts this much real time instead of what the clock measured.</summary>
    public float? FixedDelta
    {
        get => _fixed;
        init
        {
            _fixed = value;
            // The stepped clock moves by the step rounded to its ticks, so it never falls behind the world's time.
            if (value is { } f) _fixedStep = TimeSpan.FromTicks((long)Math.Round(f * (double)TimeSpan.TicksPerSecond));
        }
    }

    private readonly float? _fixed;
    private readonly TimeSpan _fixedStep;

    /// <summary>Moves a clock that only moves with the frames (tests); called with each fixed step.</summary>
    public Action<TimeSpan>? AdvanceClock { get; init; }

    /// <summary>Told the end of every frame (`--perf`).</summary>
    public FrameTimer? Timer { get; set; }

    /// <summary>
    /// Runs frames until the host closes, the game quits, <paramref name="maxFrames"/> have run, or
    /// <paramref name="until"/> holds after a frame. Unpaced frames run as fast as they can. Returns the frames run.
    /// </summary>
    public int Run(int? maxFrames = null, Func<bool>? until = null, bool paced = true)
    {
        int frames = 0;
        while (!_host.Closed && !_world.Platform.QuitRequested && (maxFrames is not { } max || frames < max))
        {
            Frame(last: maxFrames is { } m && frames + 1 >= m, paced);
            frames++;
            if (until is not null && until()) break;
        }
        return frames;
    }

    /// <summary>One frame; <paramref name="delta"/> overrides the measured or fixed one.</summary>
    public void Frame(bool last = false, bool paced = true, float? delta = null)
    {
        Timer?.Begin();
        float d = delta ?? NextDelta();
        _host.BeforeStep(_world);
        _world.Step(d);
        _host.AfterStep(_world, d, last);
        Timer?.Tick();
        if (paced) _pacer.Wait(_host.FramePeriod(_world), _host.WhileWaiting);
    }

    private float NextDelta()
    {
        if (FixedDelta is { } f)
        {
            AdvanceClock?.Invoke(_fixedStep);
            return f;
        }
        long now = _clock.GetTimestamp();
        float measured = (float)_clock.GetElapsedTime(_lastFrame, now).TotalSeconds;
        _lastFrame = now;
        return measured;
    }
}

namespace Frostbeam.Engine.Timing;

/// <summary>The two clocks of a frame: real time, and game time scaled by <see cref="TimeState.timeScale"/>.</summary>
public sealed class TimeState
{
    public const float MaxRealDelta = 0.1f;

    /// <summary>Slack when comparing accumulated times, far below a frame, so float steps don't land a frame late.</summary>
    internal const double Epsilon = 1e-5;

    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public int frameCount { get; private set; }
    public bool inFixedTimeStep { get; private set; }

    // Clocks add up in double: in float, sixty steps of 1/60 s fall short of one second and drift with play time.
    public double timeAsDouble { get; private set; }
    public double unscaledTimeAsDouble { get; private set; }
    public double fixedTimeAsDouble { get; private set; }

    public float time => (float)timeAsDouble;
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public float realtimeSinceStartup => (float)unscaledTimeAsDouble;
    public float fixedTime => (float)fixedTimeAsDouble;

    private double _accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        if (realDelta > MaxRealDelta) realDelta = MaxRealDelta;
        frameCount++;
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * Math.Max(0f, timeScale);
        unscaledTimeAsDouble += realDelta;
        timeAsDouble += deltaTime;
        _accumulator += deltaTime;
    }

    /// <summary>A frame in the background: only the real clock moves (it keeps running while the app is away).</summary>
    internal void AdvanceRealOnly(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        if (realDelta > MaxRealDelta) realDelta = MaxRealDelta;
        unscaledDeltaTime = 0f;
        deltaTime = 0f;
        unscaledTimeAsDouble += realDelta;
    }

    /// <summary>True while the accumulator holds another fixed step; consumes it.</summary>
    internal bool ConsumeFixedStep()
    {
        if (fixedDeltaTime <= 0f || _accumulator + Epsilon < fixedDeltaTime) return false;
        _accumulator -= fixedDeltaTime;
        fixedTimeAsDouble += fixedDeltaTime;
        inFixedTimeStep = true;
        return true;
    }

    internal void EndFixedSteps() => inFixedTimeStep = false;
}

/// <summary>Static view of the current world's clocks.</summary>
public static class Time
{
    private static TimeState S => EngineRuntime.Current.Time;

    public static float timeScale { get => S.timeScale; set => S.timeScale = value < 0f || float.IsNaN(value) ? 0f : value; }
    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set { if (value > 0f && !float.IsInfinity(value)) S.fixedDeltaTime = value; }
    }
    public static float time => S.time;
    public static double timeAsDouble => S.timeAsDouble;
    public static float unscaledTime => S.unscaledTime;
    public static double unscaledTimeAsDouble => S.unscaledTimeAsDouble;
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => S.unscaledTimeAsDouble;
    public static float fixedTime => S.fixedTime;
    public static int frameCount => S.frameCount;
}

namespace Frostbeam.Engine;

/// <summary>The two clocks of a frame: real time, and game time scaled by <see cref="TimeState.timeScale"/>.</summary>
public sealed class TimeState
{
    public const float MaxRealDelta = 0.1f;

    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float time { get; private set; }
    public float unscaledTime { get; private set; }
    public float realtimeSinceStartup { get; private set; }
    public float fixedTime { get; private set; }
    public int frameCount { get; private set; }
    public bool inFixedTimeStep { get; private set; }

    private float _accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        if (realDelta > MaxRealDelta) realDelta = MaxRealDelta;
        frameCount++;
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * Math.Max(0f, timeScale);
        unscaledTime += realDelta;
        realtimeSinceStartup += realDelta;
        time += deltaTime;
        _accumulator += deltaTime;
    }

    /// <summary>True while the accumulator holds another fixed step; consumes it.</summary>
    internal bool ConsumeFixedStep()
    {
        // Tolerance keeps 0.02 s steps from drifting a step late through float rounding.
        if (_accumulator + 1e-6f < fixedDeltaTime) return false;
        _accumulator -= fixedDeltaTime;
        fixedTime += fixedDeltaTime;
        inFixedTimeStep = true;
        return true;
    }

    internal void EndFixedSteps() => inFixedTimeStep = false;
}

/// <summary>Static view of the current world's clocks.</summary>
public static class Time
{
    private static TimeState S => EngineRuntime.Current.Time;

    public static float timeScale { get => S.timeScale; set => S.timeScale = value < 0f ? 0f : value; }
    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float time => S.time;
    public static float unscaledTime => S.unscaledTime;
    public static float realtimeSinceStartup => S.realtimeSinceStartup;
    public static float fixedTime => S.fixedTime;
    public static int frameCount => S.frameCount;
}

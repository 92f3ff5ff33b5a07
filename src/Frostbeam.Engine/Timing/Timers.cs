namespace Frostbeam.Engine.Timing;

/// <summary>
/// A scheduled callback: after <see cref="duration"/> seconds of game or real time it completes
/// (or starts over when looped). Owned timers die with their owner.
/// </summary>
public sealed class Timer
{
    public float duration { get; }
    public bool isLooped { get; set; }
    public bool usesRealTime { get; }
    public bool isCompleted { get; private set; }
    public bool isCancelled { get; private set; }
    public bool isPaused { get; private set; }
    public bool isDone => isCompleted || isCancelled || _ownerGone;
    public Behaviour? owner { get; }

    private readonly Action? _onComplete;
    private readonly Action<float>? _onUpdate;
    private readonly bool _hasOwner;
    private bool _ownerGone;
    private double _elapsed;
    internal int startFrame; // the frame of registration has already run its clocks; counting starts with the next

    internal Timer(float duration, Action? onComplete, Action<float>? onUpdate, bool isLooped, bool useRealTime, Behaviour? owner)
    {
        this.duration = duration;
        _onComplete = onComplete;
        _onUpdate = onUpdate;
        this.isLooped = isLooped;
        usesRealTime = useRealTime;
        this.owner = owner;
        _hasOwner = owner is not null;
    }

    /// <summary>Registers a timer with the current world's scheduler.</summary>
    public static Timer Register(float duration, Action? onComplete, Action<float>? onUpdate = null,
        bool isLooped = false, bool useRealTime = false, Behaviour? autoDestroyOwner = null) =>
        EngineRuntime.Current.Timers.Register(duration, onComplete, onUpdate, isLooped, useRealTime, autoDestroyOwner);

    public static void Cancel(Timer? timer) => timer?.Cancel();

    public void Cancel() => isCancelled = true;
    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;

    public float GetTimeElapsed() => (float)_elapsed;
    public float GetTimeRemaining() => (float)Math.Max(0.0, duration - _elapsed);
    public float GetRatioComplete() => duration <= 0f ? 1f : (float)Math.Min(1.0, _elapsed / duration);

    private bool Reached => _elapsed + TimeState.Epsilon >= duration;

    internal void OwnerDestroyed() => _ownerGone = true;

    /// <summary>Advances; false once done.</summary>
    internal bool Tick(float gameDt, float realDt)
    {
        if (isDone) return false;
        if (_hasOwner && owner! == null) { _ownerGone = true; return false; }
        if (isPaused) return true;
        _elapsed += usesRealTime ? realDt : gameDt;
        try { _onUpdate?.Invoke(Reached ? duration : (float)_elapsed); }
        catch (Exception e) { Debug.LogException(e, owner); }
        if (isDone) return false;
        if (!Reached) return true;
        try { _onComplete?.Invoke(); }
        catch (Exception e) { Debug.LogException(e, owner); }
        if (isLooped)
        {
            // A loop never completes; it ends only by cancellation or with its owner.
            if (isDone) return false;
            _elapsed = duration > 0f ? Math.Max(0.0, _elapsed - duration) : 0.0;
            return true;
        }
        isCompleted = true;
        return false;
    }
}

/// <summary>Advances timers once per frame, after the stepped routines.</summary>
public sealed class TimerScheduler
{
    private readonly EngineRuntime _rt;
    private readonly List<Timer> _timers = new();
    private readonly List<Timer> _added = new();
    private bool _ticking;

    internal TimerScheduler(EngineRuntime rt) => _rt = rt;

    public int Count => _timers.Count + _added.Count;

    public Timer Register(float duration, Action? onComplete, Action<float>? onUpdate, bool isLooped, bool useRealTime, Behaviour? owner)
    {
        var t = new Timer(duration, onComplete, onUpdate, isLooped, useRealTime, owner) { startFrame = _rt.Time.frameCount };
        if (_ticking) _added.Add(t);
        else _timers.Add(t);
        return t;
    }

    internal void CancelOwned(Behaviour owner)
    {
        if (Count == 0) return;
        foreach (var t in _timers) if (ReferenceEquals(t.owner, owner)) t.OwnerDestroyed();
        foreach (var t in _added) if (ReferenceEquals(t.owner, owner)) t.OwnerDestroyed();
    }

    internal void InvokeLater(Behaviour owner, string methodName, float delay)
    {
        var m = owner.GetType().GetMethod(methodName,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes) ?? throw new MissingMethodException(owner.GetType().Name, methodName);
        Register(delay, () => m.Invoke(owner, null), null, false, false, owner);
    }

    internal void Tick()
    {
        if (_timers.Count == 0 && _added.Count == 0) return;
        float dt = _rt.Time.deltaTime, real = _rt.Time.unscaledDeltaTime;
        _ticking = true;
        int frame = _rt.Time.frameCount;
        for (int i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.startFrame != frame) t.Tick(dt, real);
        }
        _ticking = false;
        _timers.RemoveAll(static t => t.isDone);
        if (_added.Count > 0)
        {
            _timers.AddRange(_added);
            _added.Clear();
        }
    }
}

namespace Frostbeam.Engine.Timing;

/// <summary>
/// A scheduled callback: after <see cref="duration"/> seconds of game or real time it completes
/// (or starts over when looped). Owned timers die with their owner.
/// A handle: the timer behind it is reused once it has ended, so a handle kept past its timer's end
/// reads as done and its Cancel/Pause touch nothing. Which way it ended (completed, cancelled) can be read
/// until the timer is reused; <c>default</c> is a handle to no timer.
/// </summary>
public readonly struct Timer : IEquatable<Timer>
{
    internal readonly TimerCore? core;
    private readonly int _gen;

    internal Timer(TimerCore core)
    {
        this.core = core;
        _gen = core.gen;
    }

    private TimerCore? Own => core is { } c && c.gen == _gen ? c : null;

    public float duration => Own?.duration ?? 0f;
    public bool isLooped
    {
        get => Own?.isLooped ?? false;
        set { if (Own is { } c && !c.isDone) c.isLooped = value; }
    }
    public bool usesRealTime => Own?.usesRealTime ?? false;
    public bool isCompleted => Own?.isCompleted ?? false;
    public bool isCancelled => Own?.isCancelled ?? false;
    public bool isPaused => Own?.isPaused ?? false;
    public bool isDone => Own?.isDone ?? true;
    public Behaviour? owner => Own?.owner;

    /// <summary>Registers a timer with the current world's scheduler.</summary>
    public static Timer Register(float duration, Action? onComplete, Action<float>? onUpdate = null,
        bool isLooped = false, bool useRealTime = false, Behaviour? autoDestroyOwner = null) =>
        EngineRuntime.Current.Timers.Register(duration, onComplete, onUpdate, isLooped, useRealTime, autoDestroyOwner);

    public static void Cancel(Timer? timer) => timer?.Cancel();

    public void Cancel() { if (Own is { } c && !c.isDone) c.isCancelled = true; }
    public void Pause() { if (Own is { } c && !c.isDone) c.isPaused = true; }
    public void Resume() { if (Own is { } c) c.isPaused = false; }

    public float GetTimeElapsed() => Own is { } c ? (float)c.elapsed : 0f;
    public float GetTimeRemaining() => Own is { } c ? (float)Math.Max(0.0, c.duration - c.elapsed) : 0f;
    public float GetRatioComplete() => Own is { } c ? c.RatioComplete : 1f;

    public bool Equals(Timer other) => ReferenceEquals(core, other.core) && _gen == other._gen;
    public override bool Equals(object? obj) => obj is Timer t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, _gen);
    public static bool operator ==(Timer a, Timer b) => a.Equals(b);
    public static bool operator !=(Timer a, Timer b) => !a.Equals(b);
}

/// <summary>The reusable state behind a <see cref="Timer"/> handle; <see cref="gen"/> moves on with each reuse.</summary>
internal sealed class TimerCore
{
    public int gen;
    public float duration;
    public bool isLooped;
    public bool usesRealTime;
    public bool isCompleted;
    public bool isCancelled;
    public bool isPaused;
    public Behaviour? owner;
    public double elapsed;
    public int startFrame; // the frame of registration has already run its clocks; counting starts with the next
    private Action? _onComplete;
    private Action<float>? _onUpdate;
    /// <summary>What the timer calls, to name it in the allocation bench.</summary>
    internal Delegate? Callback => (Delegate?)_onComplete ?? _onUpdate;
    private bool _hasOwner;
    private bool _ownerGone;

    public bool isDone => isCompleted || isCancelled || _ownerGone;

    public float RatioComplete => duration <= 0f ? 1f : (float)Math.Min(1.0, elapsed / duration);

    private bool Reached => elapsed + TimeState.Epsilon >= duration;

    public void Begin(float duration, Action? onComplete, Action<float>? onUpdate, bool isLooped, bool useRealTime, Behaviour? owner, int frame)
    {
        gen++;
        this.duration = duration;
        _onComplete = onComplete;
        _onUpdate = onUpdate;
        this.isLooped = isLooped;
        usesRealTime = useRealTime;
        this.owner = owner;
        _hasOwner = owner is not null;
        isCompleted = isCancelled = isPaused = _ownerGone = false;
        elapsed = 0.0;
        startFrame = frame;
    }

    /// <summary>Lets go of what the callbacks hold; the outcome flags stay readable until the next <see cref="Begin"/>.</summary>
    public void Release()
    {
        _onComplete = null;
        _onUpdate = null;
        owner = null;
    }

    public void OwnerDestroyed() => _ownerGone = true;

    /// <summary>Advances; false once done.</summary>
    public bool Tick(float gameDt, float realDt)
    {
        if (isDone) return false;
        if (_hasOwner && owner! == null) { _ownerGone = true; return false; }
        if (isPaused) return true;
        elapsed += usesRealTime ? realDt : gameDt;
        try { _onUpdate?.Invoke(Reached ? duration : (float)elapsed); }
        catch (Exception e) { Debug.LogException(e, owner); }
        if (isDone) return false;
        if (!Reached) return true;
        try { _onComplete?.Invoke(); }
        catch (Exception e) { Debug.LogException(e, owner); }
        if (isLooped)
        {
            // A loop never completes; it ends only by cancellation or with its owner.
            if (isDone) return false;
            elapsed = duration > 0f ? Math.Max(0.0, elapsed - duration) : 0.0;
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
    // Spares for what a busy level keeps running at once, made with the world rather than during play: a turret's
    // burst keeps a removal timer on each of its bullets and impacts (51 at once in the busiest level).
    internal const int Spares = 96;
    private readonly List<TimerCore> _timers = new(Spares);
    private readonly List<TimerCore> _added = new(Spares);
    private readonly Stack<TimerCore> _free = new(Spares);
    private bool _ticking;

    internal TimerScheduler(EngineRuntime rt)
    {
        _rt = rt;
        for (int i = 0; i < Spares; i++) _free.Push(new TimerCore());
    }

    public int Count => _timers.Count + _added.Count;

    public Timer Register(float duration, Action? onComplete, Action<float>? onUpdate, bool isLooped, bool useRealTime, Behaviour? owner)
    {
        var t = _free.Count > 0 ? _free.Pop() : new TimerCore();
        t.Begin(duration, onComplete, onUpdate, isLooped, useRealTime, owner, _rt.Time.frameCount);
        if (_ticking) _added.Add(t);
        else _timers.Add(t);
        return new Timer(t);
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
        var probe = _rt.AllocationProbe;
        for (int i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.startFrame == frame) continue;
            object? who = probe is null ? null : t.Callback;
            t.Tick(dt, real);
            probe?.After("timers", who);
        }
        _ticking = false;
        int w = 0;
        for (int r = 0; r < _timers.Count; r++)
        {
            var t = _timers[r];
            if (!t.isDone) { _timers[w++] = t; continue; }
            t.Release();
            _free.Push(t);
        }
        _timers.RemoveRange(w, _timers.Count - w);
        if (_added.Count > 0)
        {
            _timers.AddRange(_added);
            _added.Clear();
        }
    }
}

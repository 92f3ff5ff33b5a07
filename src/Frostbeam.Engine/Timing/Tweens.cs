using System.Numerics;

namespace Frostbeam.Engine.Timing;

public enum Ease { OutQuad = 0, Linear = 1, InQuad = 2, InOutQuad = 3 }

/// <summary>
/// A running interpolation from a start value to an end value over a duration. Default easing is
/// out-quadratic on game time; the setters choose otherwise before the first update.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply; // eased progress 0..1
    private Action? _onUpdate;
    private Action? _onComplete;
    private double _elapsed;

    public float duration { get; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    public bool usesRealTime { get; private set; }
    public Behaviour? owner { get; private set; }
    public bool isComplete { get; private set; }
    public bool isKilled { get; private set; }
    public bool isActive => !isComplete && !isKilled;

    internal Tween(float duration, Action<float> apply)
    {
        this.duration = duration;
        _apply = apply;
    }

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetRealTime(bool realTime = true) { usesRealTime = realTime; return this; }
    public Tween SetOwner(Behaviour? b) { owner = b; return this; }
    public Tween OnUpdate(Action a) { _onUpdate += a; return this; }
    public Tween OnComplete(Action a) { _onComplete += a; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and runs its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete)
        {
            _elapsed = duration;
            Apply(1f);
            isComplete = true;
            Invoke(_onComplete);
        }
        isKilled = true;
    }

    internal bool Tick(float gameDt, float realDt)
    {
        if (!isActive) return false;
        if (owner is not null && owner == null) { isKilled = true; return false; }
        _elapsed += usesRealTime ? realDt : gameDt;
        float t = duration <= 0f || _elapsed + TimeState.Epsilon >= duration ? 1f : (float)(_elapsed / duration);
        Apply(t);
        if (!isActive) return false;
        Invoke(_onUpdate);
        if (t < 1f || !isActive) return isActive;
        isComplete = true;
        Invoke(_onComplete);
        return false;
    }

    private void Apply(float t)
    {
        try { _apply(Evaluate(ease, t)); }
        catch (Exception e) { Debug.LogException(e, owner); }
    }

    private void Invoke(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Debug.LogException(e, owner); }
    }

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        _ => t * (2f - t),
    };

    // ------------------------------------------------------------ factories

    /// <summary>Tweens a value read through <paramref name="getter"/> (at start) to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        float start = getter();
        return EngineRuntime.Current.Tweens.Add(new Tween(duration, k => setter(start + (endValue - start) * k)));
    }

    /// <summary>Tweens a value from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue) =>
        EngineRuntime.Current.Tweens.Add(new Tween(duration, k => onValue(from + (to - from) * k)));

    public static Tween Move(Transform t, Vector3 end, float duration)
    {
        Vector3 start = t.position;
        return EngineRuntime.Current.Tweens.Add(new Tween(duration, k => { if (t) t.position = Vector3.Lerp(start, end, k); }));
    }

    public static Tween MoveY(Transform t, float endY, float duration)
    {
        float start = t.position.Y;
        return EngineRuntime.Current.Tweens.Add(new Tween(duration, k =>
        {
            if (!t) return;
            var p = t.position;
            t.position = new Vector3(p.X, start + (endY - start) * k, p.Z);
        }));
    }

    public static Tween LocalMove(Transform t, Vector3 end, float duration)
    {
        Vector3 start = t.localPosition;
        return EngineRuntime.Current.Tweens.Add(new Tween(duration, k => { if (t) t.localPosition = Vector3.Lerp(start, end, k); }));
    }

    public static Tween LocalMoveZ(Transform t, float endZ, float duration)
    {
        float start = t.localPosition.Z;
        return EngineRuntime.Current.Tweens.Add(new Tween(duration, k =>
        {
            if (!t) return;
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, p.Y, start + (endZ - start) * k);
        }));
    }

    public static Tween Rotate(Transform t, Quaternion end, float duration)
    {
        Quaternion start = t.rotation;
        return EngineRuntime.Current.Tweens.Add(new Tween(duration, k => { if (t) t.rotation = Quaternion.Slerp(start, end, k); }));
    }

    /// <summary>Turns the transform to look at a point over the duration.</summary>
    public static Tween LookAt(Transform t, Vector3 worldPoint, float duration)
    {
        var dir = worldPoint - t.position;
        var end = dir.LengthSquared() < 1E-12f ? t.rotation : Rot.LookRotation(dir);
        return Rotate(t, end, duration);
    }

    public static Tween Scale(Transform t, Vector3 end, float duration)
    {
        Vector3 start = t.localScale;
        return EngineRuntime.Current.Tweens.Add(new Tween(duration, k => { if (t) t.localScale = Vector3.Lerp(start, end, k); }));
    }
}

/// <summary>Advances tweens once per frame, after the timers.</summary>
public sealed class TweenScheduler
{
    private readonly EngineRuntime _rt;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private bool _ticking;

    internal TweenScheduler(EngineRuntime rt) => _rt = rt;

    public int Count => _tweens.Count + _added.Count;

    internal Tween Add(Tween t)
    {
        if (_ticking) _added.Add(t);
        else _tweens.Add(t);
        return t;
    }

    internal void KillOwned(Behaviour owner)
    {
        if (Count == 0) return;
        foreach (var t in _tweens) if (ReferenceEquals(t.owner, owner)) t.Kill();
        foreach (var t in _added) if (ReferenceEquals(t.owner, owner)) t.Kill();
    }

    internal void Tick()
    {
        if (_tweens.Count == 0 && _added.Count == 0) return;
        float dt = _rt.Time.deltaTime, real = _rt.Time.unscaledDeltaTime;
        _ticking = true;
        // A tween made earlier in the frame moves in this frame already, so motion answers its cause at once.
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Tick(dt, real);
        _ticking = false;
        _tweens.RemoveAll(static t => !t.isActive);
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
    }
}

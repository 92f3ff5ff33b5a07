using System.Numerics;

namespace Frostbeam.Engine.Timing;

public enum Ease { OutQuad = 0, Linear = 1, InQuad = 2, InOutQuad = 3 }

/// <summary>
/// A running interpolation from a start value to an end value over a duration. Default easing is
/// out-quadratic on game time; the setters choose otherwise before the first update.
/// A handle: the tween behind it is reused once it has ended, so a handle kept past its tween's end reads
/// as inactive and its setters and Kill touch nothing. Whether it completed can be read until the tween is
/// reused; <c>default</c> is a handle to no tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? core;
    private readonly int _gen;

    internal Tween(TweenCore core)
    {
        this.core = core;
        _gen = core.gen;
    }

    private TweenCore? Own => core is { } c && c.gen == _gen ? c : null;
    private TweenCore? Live => core is { } c && c.gen == _gen && c.isActive ? c : null;

    public float duration => Own?.duration ?? 0f;
    public Ease ease => Own?.ease ?? Ease.OutQuad;
    public bool usesRealTime => Own?.usesRealTime ?? false;
    public Behaviour? owner => Own?.owner;
    public bool isComplete => Own?.isComplete ?? false;
    public bool isKilled => Own?.isKilled ?? false;
    public bool isActive => Live is not null;

    public Tween SetEase(Ease e) { if (Live is { } c) c.ease = e; return this; }
    public Tween SetRealTime(bool realTime = true) { if (Live is { } c) c.usesRealTime = realTime; return this; }
    public Tween SetOwner(Behaviour? b) { if (Live is { } c) c.owner = b; return this; }
    public Tween OnUpdate(Action a) { if (Live is { } c) c.onUpdate += a; return this; }
    public Tween OnComplete(Action a) { if (Live is { } c) c.onComplete += a; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to the end and runs its completion first.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && _gen == other._gen;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, _gen);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        _ => t * (2f - t),
    };

    // ------------------------------------------------------------ factories
    // The ends live in the tween itself, so starting one costs nothing once the scheduler has a spare.

    private static TweenScheduler S => EngineRuntime.Current.Tweens;

    /// <summary>Tweens a value read through <paramref name="getter"/> (at start) to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Float(getter(), endValue, duration, setter);

    /// <summary>Tweens a value from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        var c = S.Take(TweenKind.Float, duration, null);
        c.f0 = from;
        c.f1 = to;
        c.onValue = onValue;
        return S.Add(c);
    }

    public static Tween Move(Transform t, Vector3 end, float duration) => Vector(TweenKind.Move, t, t.position, end, duration);

    public static Tween MoveY(Transform t, float endY, float duration)
    {
        var c = S.Take(TweenKind.MoveY, duration, t);
        c.f0 = t.position.Y;
        c.f1 = endY;
        return S.Add(c);
    }

    public static Tween LocalMove(Transform t, Vector3 end, float duration) => Vector(TweenKind.LocalMove, t, t.localPosition, end, duration);

    public static Tween LocalMoveZ(Transform t, float endZ, float duration)
    {
        var c = S.Take(TweenKind.LocalMoveZ, duration, t);
        c.f0 = t.localPosition.Z;
        c.f1 = endZ;
        return S.Add(c);
    }

    public static Tween Rotate(Transform t, Quaternion end, float duration)
    {
        var c = S.Take(TweenKind.Rotate, duration, t);
        c.q0 = t.rotation;
        c.q1 = end;
        return S.Add(c);
    }

    /// <summary>Turns the transform to look at a point over the duration.</summary>
    public static Tween LookAt(Transform t, Vector3 worldPoint, float duration)
    {
        var dir = worldPoint - t.position;
        var end = dir.LengthSquared() < 1E-12f ? t.rotation : Rot.LookRotation(dir);
        return Rotate(t, end, duration);
    }

    public static Tween Scale(Transform t, Vector3 end, float duration) => Vector(TweenKind.Scale, t, t.localScale, end, duration);

    private static Tween Vector(TweenKind kind, Transform t, Vector3 start, Vector3 end, float duration)
    {
        var c = S.Take(kind, duration, t);
        c.v0 = start;
        c.v1 = end;
        return S.Add(c);
    }
}

internal enum TweenKind { Float, Move, MoveY, LocalMove, LocalMoveZ, Rotate, Scale }

/// <summary>The reusable state behind a <see cref="Tween"/> handle; <see cref="gen"/> moves on with each reuse.</summary>
internal sealed class TweenCore
{
    public int gen;
    public TweenKind kind;
    public float duration;
    public Ease ease;
    public bool usesRealTime;
    public Behaviour? owner;
    public bool isComplete;
    public bool isKilled;
    public Action? onUpdate;
    public Action? onComplete;
    public Action<float>? onValue;
    public Transform? target;
    public float f0, f1;
    public Vector3 v0, v1;
    public Quaternion q0, q1;
    private double _elapsed;

    public bool isActive => !isComplete && !isKilled;

    public void Begin(TweenKind kind, float duration, Transform? target)
    {
        gen++;
        this.kind = kind;
        this.duration = duration;
        this.target = target;
        ease = Ease.OutQuad;
        usesRealTime = false;
        isComplete = isKilled = false;
        _elapsed = 0.0;
    }

    /// <summary>Lets go of what the tween held; the outcome flags stay readable until the next <see cref="Begin"/>.</summary>
    public void Release()
    {
        owner = null;
        onUpdate = onComplete = null;
        onValue = null;
        target = null;
    }

    public void Kill(bool complete)
    {
        if (!isActive) return;
        if (complete)
        {
            _elapsed = duration;
            Apply(1f);
            isComplete = true;
            Invoke(onComplete);
        }
        isKilled = true;
    }

    public bool Tick(float gameDt, float realDt)
    {
        if (!isActive) return false;
        if (owner is not null && owner == null) { isKilled = true; return false; }
        _elapsed += usesRealTime ? realDt : gameDt;
        float t = duration <= 0f || _elapsed + TimeState.Epsilon >= duration ? 1f : (float)(_elapsed / duration);
        Apply(t);
        if (!isActive) return false;
        Invoke(onUpdate);
        if (t < 1f || !isActive) return isActive;
        isComplete = true;
        Invoke(onComplete);
        return false;
    }

    private void Apply(float t)
    {
        float k = Tween.Evaluate(ease, t);
        try
        {
            if (kind == TweenKind.Float) { onValue!(f0 + (f1 - f0) * k); return; }
            var tr = target;
            if (!tr) return; // its object went away under it: it runs out harmlessly
            switch (kind)
            {
                case TweenKind.Move: tr!.position = Vector3.Lerp(v0, v1, k); break;
                case TweenKind.LocalMove: tr!.localPosition = Vector3.Lerp(v0, v1, k); break;
                case TweenKind.Scale: tr!.localScale = Vector3.Lerp(v0, v1, k); break;
                case TweenKind.Rotate: tr!.rotation = Quaternion.Slerp(q0, q1, k); break;
                case TweenKind.MoveY:
                {
                    var p = tr!.position;
                    tr.position = new Vector3(p.X, f0 + (f1 - f0) * k, p.Z);
                    break;
                }
                case TweenKind.LocalMoveZ:
                {
                    var p = tr!.localPosition;
                    tr.localPosition = new Vector3(p.X, p.Y, f0 + (f1 - f0) * k);
                    break;
                }
            }
        }
        catch (Exception e) { Debug.LogException(e, owner); }
    }

    private void Invoke(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Debug.LogException(e, owner); }
    }
}

/// <summary>Advances tweens once per frame, after the timers.</summary>
public sealed class TweenScheduler
{
    private readonly EngineRuntime _rt;
    // Spares for what a busy level keeps running at once (a shatter's pieces each shrink), made with the world.
    internal const int Spares = 64;
    private readonly List<TweenCore> _tweens = new(Spares);
    private readonly List<TweenCore> _added = new(Spares);
    private readonly Stack<TweenCore> _free = new(Spares);
    private bool _ticking;

    internal TweenScheduler(EngineRuntime rt)
    {
        _rt = rt;
        for (int i = 0; i < Spares; i++) _free.Push(new TweenCore());
    }

    public int Count => _tweens.Count + _added.Count;

    internal TweenCore Take(TweenKind kind, float duration, Transform? target)
    {
        var c = _free.Count > 0 ? _free.Pop() : new TweenCore();
        c.Begin(kind, duration, target);
        return c;
    }

    internal Tween Add(TweenCore c)
    {
        if (_ticking) _added.Add(c);
        else _tweens.Add(c);
        return new Tween(c);
    }

    internal void KillOwned(Behaviour owner)
    {
        if (Count == 0) return;
        foreach (var t in _tweens) if (ReferenceEquals(t.owner, owner)) t.Kill(false);
        foreach (var t in _added) if (ReferenceEquals(t.owner, owner)) t.Kill(false);
    }

    internal void Tick()
    {
        if (_tweens.Count == 0 && _added.Count == 0) return;
        float dt = _rt.Time.deltaTime, real = _rt.Time.unscaledDeltaTime;
        _ticking = true;
        // A tween made earlier in the frame moves in this frame already, so motion answers its cause at once.
        var probe = _rt.AllocationProbe;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            object? who = probe is null ? null : (object?)t.onComplete ?? (object?)t.onValue ?? (object?)t.onUpdate ?? t.owner;
            t.Tick(dt, real);
            probe?.After("tweens", who);
        }
        _ticking = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.isActive) { _tweens[w++] = t; continue; }
            t.Release();
            _free.Push(t);
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
    }
}

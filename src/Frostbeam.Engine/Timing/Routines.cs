using System.Collections;

namespace Frostbeam.Engine.Timing;

/// <summary>Something a routine can wait on; checked once per frame after the per-frame hooks.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits seconds of game time (scaled by the time scale).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly double _until;
    public WaitForSeconds(float seconds) => _until = Time.timeAsDouble + seconds;
    public override bool KeepWaiting => Time.timeAsDouble + TimeState.Epsilon < _until;
}

/// <summary>Waits seconds of real time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly double _until;
    public WaitForSecondsRealtime(float seconds) => _until = Time.realtimeSinceStartupAsDouble + seconds;
    public override bool KeepWaiting => Time.realtimeSinceStartupAsDouble + TimeState.Epsilon < _until;
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public override bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public override bool KeepWaiting => _condition();
}

/// <summary>Waits for a task to finish (its continuation runs on the main thread through the routine).</summary>
public sealed class WaitForTask : YieldInstruction
{
    private readonly Task _task;
    public WaitForTask(Task task) => _task = task;
    public override bool KeepWaiting => !_task.IsCompleted;
}

/// <summary>
/// A running stepped routine. A handle: the routine behind it is reused once it has ended, so a handle kept
/// past its routine's end reads as done and stopping it touches nothing; <c>default</c> is a handle to no
/// routine. Yielding a handle waits for its routine to end.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    internal readonly RoutineCore? core;
    internal readonly int gen;

    internal Routine(RoutineCore core)
    {
        this.core = core;
        gen = core.gen;
    }

    private RoutineCore? Own => core is { } c && c.gen == gen ? c : null;

    public Behaviour? owner => Own?.owner;
    public string? routineName => Own?.routineName;
    public bool isDone => Own?.isDone ?? true;

    public bool Equals(Routine other) => ReferenceEquals(core, other.core) && gen == other.gen;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(core, gen);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>The reusable state behind a <see cref="Routine"/> handle; <see cref="gen"/> moves on with each reuse.</summary>
internal sealed class RoutineCore
{
    public int gen;
    // The body runs at the top; nested enumerators it yields sit above it, kept apart so a plain routine
    // costs one object.
    public IEnumerator? top;
    private Stack<IEnumerator>? _below;
    public Func<bool>? step;         // a body stepped once per frame instead of an enumerator
    public object? waitingOn;
    public Routine waitingOnRoutine; // a routine yielded by this one
    public int lastStepFrame;        // a routine moves at most once per frame
    public Routine waiter;           // the routine that yielded this one, resumed as soon as this one ends
    public Behaviour owner = null!;
    public string? routineName;
    public bool isDone;

    public void Begin(Behaviour owner, IEnumerator? body, Func<bool>? step, string? name)
    {
        gen++;
        this.owner = owner;
        routineName = name;
        top = body;
        this.step = step;
        _below?.Clear();
        waitingOn = null;
        waitingOnRoutine = default;
        waiter = default;
        lastStepFrame = 0;
        isDone = false;
    }

    /// <summary>Lets go of the body and what it waited on; the owner and name stay readable until the next <see cref="Begin"/>.</summary>
    public void Release()
    {
        top = null;
        _below?.Clear();
        step = null;
        waitingOn = null;
        waitingOnRoutine = default;
        waiter = default;
    }

    public void Push(IEnumerator nested)
    {
        if (top is not null) (_below ??= new Stack<IEnumerator>()).Push(top);
        top = nested;
    }

    public void Pop() => top = _below is { Count: > 0 } b ? b.Pop() : null;

    public bool KeepWaiting =>
        waitingOnRoutine.core is not null ? !waitingOnRoutine.isDone : waitingOn is YieldInstruction y && y.KeepWaiting;
}

/// <summary>
/// Steps routines once per frame. A routine yields null (one frame), a <see cref="YieldInstruction"/>,
/// another routine, a task, or a nested enumerator (run inline). A step body (a function called once per frame
/// until it returns false) is the routine to use where one starts often: with the delegate kept by its owner,
/// starting it allocates nothing. Routines end with their owner's destruction or the deactivation of its object.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly EngineRuntime _rt;
    // Spares for what a busy level keeps running at once, made with the world rather than during play.
    internal const int Spares = 32;
    private readonly List<RoutineCore> _routines = new(Spares);
    private readonly List<RoutineCore> _added = new(Spares);
    private readonly Stack<RoutineCore> _free = new(Spares);
    private bool _ticking;

    internal RoutineScheduler(EngineRuntime rt)
    {
        _rt = rt;
        for (int i = 0; i < Spares; i++) _free.Push(new RoutineCore());
    }

    public int Count => _routines.Count + _added.Count;

    public Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Start(owner, body, null, name);
    }

    /// <summary>Starts a routine that calls <paramref name="step"/> now and then once a frame until it returns false.</summary>
    public Routine Start(Behaviour owner, Func<bool> step, string? name)
    {
        ArgumentNullException.ThrowIfNull(step);
        return Start(owner, null, step, name);
    }

    private Routine Start(Behaviour owner, IEnumerator? body, Func<bool>? step, string? name)
    {
        if (!owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Routine couldn't be started because the object '{owner.gameObject.name}' is inactive");
            return default;
        }
        var r = _free.Count > 0 ? _free.Pop() : new RoutineCore();
        r.Begin(owner, body, step, name);
        var handle = new Routine(r);
        // The first step runs at once, as far as its first yield; the next one comes in a later frame.
        Advance(r);
        if (r.isDone) Free(r);
        else if (_ticking) _added.Add(r);
        else _routines.Add(r);
        return handle;
    }

    public void Stop(Behaviour owner, string name)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.owner, owner) && r.routineName == name) r.isDone = true;
        foreach (var r in _added) if (ReferenceEquals(r.owner, owner) && r.routineName == name) r.isDone = true;
    }

    /// <summary>Ends the routine the handle names, if it is still that routine.</summary>
    public void Stop(Routine r)
    {
        if (r.core is { } c && c.gen == r.gen) c.isDone = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.owner, owner)) r.isDone = true;
        foreach (var r in _added) if (ReferenceEquals(r.owner, owner)) r.isDone = true;
    }

    internal void StopAllOn(GameObject go)
    {
        if (Count == 0) return;
        foreach (var r in _routines) if (ReferenceEquals(r.owner.gameObject, go)) r.isDone = true;
        foreach (var r in _added) if (ReferenceEquals(r.owner.gameObject, go)) r.isDone = true;
    }

    internal void Tick()
    {
        if (_routines.Count == 0 && _added.Count == 0) return;
        _ticking = true;
        int frame = _rt.Time.frameCount;
        var probe = _rt.AllocationProbe;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.isDone || r.lastStepFrame == frame) continue;
            if (r.KeepWaiting) continue;
            object? who = probe is null ? null : (object?)r.step ?? r.top;
            Advance(r);
            probe?.After("routines", who);
        }
        _ticking = false;
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.isDone) { _routines[w++] = r; continue; }
            Free(r);
        }
        _routines.RemoveRange(w, _routines.Count - w);
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }
    }

    private void Free(RoutineCore r)
    {
        r.Release();
        _free.Push(r);
    }

    private void Advance(RoutineCore r)
    {
        r.waitingOn = null;
        r.waitingOnRoutine = default;
        r.lastStepFrame = _rt.Time.frameCount;
        if (r.step is { } step) AdvanceStep(r, step);
        else AdvanceBody(r);
        if (!r.isDone) return;
        // Whoever waits on this routine goes on in the same frame, wherever the two sit in the list.
        var w = r.waiter;
        r.waiter = default;
        if (w.core is { } wc && wc.gen == w.gen && !wc.isDone && wc.waitingOnRoutine == new Routine(r)) Advance(wc);
    }

    private static void AdvanceStep(RoutineCore r, Func<bool> step)
    {
        bool more;
        try { more = step(); }
        catch (Exception e)
        {
            Debug.LogException(e, r.owner);
            more = false;
        }
        if (!more) r.isDone = true;
    }

    private static void AdvanceBody(RoutineCore r)
    {
        while (!r.isDone && r.top is { } top)
        {
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, r.owner);
                r.isDone = true;
                return;
            }
            if (r.isDone) return;
            if (!moved)
            {
                r.Pop();
                continue;
            }
            object? current = top.Current;
            if (current is IEnumerator nested)
            {
                r.Push(nested);
                continue;
            }
            if (current is Routine child)
            {
                if (child.isDone) continue; // nothing to wait for
                child.core!.waiter = new Routine(r);
                r.waitingOnRoutine = child;
                return;
            }
            // A task yielded directly is waited for like WaitForTask.
            r.waitingOn = current is Task task ? new WaitForTask(task) : current;
            return;
        }
        r.isDone = true;
    }
}

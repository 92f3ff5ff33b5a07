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

/// <summary>A running stepped routine.</summary>
public sealed class Routine : YieldInstruction
{
    // The body runs at the top; nested enumerators it yields sit above it, kept apart so a plain routine
    // costs one object.
    internal IEnumerator? top;
    private Stack<IEnumerator>? _below;
    internal object? waitingOn;
    internal int lastStepFrame; // a routine moves at most once per frame
    internal Routine? waiter;   // the routine that yielded this one, resumed as soon as this one ends
    public Behaviour owner { get; }
    public string? routineName { get; }
    public bool isDone { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        this.owner = owner;
        routineName = name;
        top = body;
    }

    internal void Push(IEnumerator nested)
    {
        if (top is not null) (_below ??= new Stack<IEnumerator>()).Push(top);
        top = nested;
    }

    internal void Pop() => top = _below is { Count: > 0 } b ? b.Pop() : null;

    /// <summary>Yielding a routine waits for it to end.</summary>
    public override bool KeepWaiting => !isDone;
}

/// <summary>
/// Steps routines once per frame. A routine yields null (one frame), a <see cref="YieldInstruction"/>,
/// another routine, a task, or a nested enumerator (run inline). Routines end with their owner's destruction
/// or the deactivation of its object.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly EngineRuntime _rt;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _added = new();
    private bool _ticking;

    internal RoutineScheduler(EngineRuntime rt) => _rt = rt;

    public int Count => _routines.Count + _added.Count;

    public Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body, name);
        if (!owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Routine couldn't be started because the object '{owner.gameObject.name}' is inactive");
            r.isDone = true;
            return r;
        }
        // The first step runs at once, as far as its first yield; the next one comes in a later frame.
        Advance(r);
        if (!r.isDone)
        {
            if (_ticking) _added.Add(r);
            else _routines.Add(r);
        }
        return r;
    }

    public void Stop(Behaviour owner, string name)
    {
        foreach (var r in _routines) if (ReferenceEquals(r.owner, owner) && r.routineName == name) r.isDone = true;
        foreach (var r in _added) if (ReferenceEquals(r.owner, owner) && r.routineName == name) r.isDone = true;
    }

    public void Stop(Routine r) => r.isDone = true;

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
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.isDone || r.lastStepFrame == frame) continue;
            if (r.waitingOn is YieldInstruction y && y.KeepWaiting) continue;
            Advance(r);
        }
        _ticking = false;
        _routines.RemoveAll(static r => r.isDone);
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }
    }

    private void Advance(Routine r)
    {
        r.waitingOn = null;
        r.lastStepFrame = _rt.Time.frameCount;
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
                child.waiter = r;
            }
            // A task yielded directly is waited for like WaitForTask.
            r.waitingOn = current is Task task ? new WaitForTask(task) : current;
            return;
        }
        r.isDone = true;
        // Whoever waits on this routine goes on in the same frame, wherever the two sit in the list.
        var w = r.waiter;
        r.waiter = null;
        if (w is not null && !w.isDone && ReferenceEquals(w.waitingOn, r)) Advance(w);
    }
}

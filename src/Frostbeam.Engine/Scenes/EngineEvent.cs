namespace Frostbeam.Engine.Scenes;

/// <summary>A call wired in a scene file: a method of the first component of a type on a target object.</summary>
public sealed class PersistentCall
{
    public EngineObject? target;
    /// <summary>"Type.method", as written in the file.</summary>
    public string call = "";
    public object? arg;
    /// <summary>Bound once on first use; null when the method could not be found.</summary>
    internal Action? bound;
    internal bool bindTried;
}

/// <summary>
/// An event with calls wired in data (persistent) and listeners added by code. Invoking runs the
/// persistent calls first, then the listeners, in order.
/// </summary>
public class EngineEvent
{
    public List<PersistentCall> persistentCalls = new();
    // Replaced, never changed in place: an invocation walks the list it started with, whatever its
    // listeners add or remove, and invoking allocates nothing.
    private Action[] _listeners = Array.Empty<Action>();

    // Virtual so that an event with listeners of another kind can keep both kinds in one ordered list.
    public virtual void AddListener(Action a)
    {
        if (a is null) return;
        var old = _listeners;
        var next = new Action[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = a;
        _listeners = next;
    }

    // As with delegates, removal takes the most recently added equal listener.
    public virtual void RemoveListener(Action a)
    {
        var old = _listeners;
        for (int i = old.Length - 1; i >= 0; i--)
        {
            if (!old[i].Equals(a)) continue;
            var next = new Action[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            _listeners = next;
            return;
        }
    }

    public virtual void RemoveAllListeners() => _listeners = Array.Empty<Action>();
    public virtual int listenerCount => _listeners.Length;

    /// <summary>Turns a persistent call into a delegate; the scene loader validates the method at load time.</summary>
    public static Func<PersistentCall, Action?>? Binder { get; set; }

    public void Invoke()
    {
        InvokePersistentCalls();
        InvokeListeners();
    }

    /// <summary>
    /// Binds the wired calls now rather than on first use: binding looks methods up and makes delegates, which
    /// would land in the frame of the first touch. Waits for a binder when none is installed yet.
    /// </summary>
    public void BindPersistentCalls()
    {
        if (Binder is null) return;
        foreach (var pc in persistentCalls) Bind(pc);
    }

    private static void Bind(PersistentCall pc)
    {
        if (pc.bindTried) return;
        pc.bindTried = true;
        pc.bound = Binder?.Invoke(pc);
    }

    protected void InvokePersistentCalls()
    {
        foreach (var pc in persistentCalls)
        {
            Bind(pc);
            if (pc.target is null || pc.target == null) continue; // destroyed target: skip, as engines do
            try { pc.bound?.Invoke(); }
            catch (Exception e) { Debug.LogException(e, pc.target); }
        }
    }

    /// <summary>Runs the listeners added by code, in the order they were added.</summary>
    protected virtual void InvokeListeners()
    {
        var l = _listeners;
        for (int i = 0; i < l.Length; i++)
        {
            try { l[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

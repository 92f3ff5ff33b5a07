
namespace Frostbeam.Game.Game.Ice;

/// <summary>
/// A callback list whose code listeners may take a float or nothing. Both kinds live in one list and run in
/// the order they were added, after the calls wired in data.
/// </summary>
public sealed class FloatEvent : EngineEvent
{
    private readonly struct Listener(Action? plain, Action<float>? typed)
    {
        public readonly Action? plain = plain;
        public readonly Action<float>? typed = typed;
    }

    // Replaced, never changed in place: an invocation walks the list it started with, whatever its
    // listeners add or remove, and invoking allocates nothing.
    private Listener[] _listeners = Array.Empty<Listener>();

    public override void AddListener(Action a) => add(new Listener(a, null));
    public void AddListener(Action<float> a) => add(new Listener(null, a));

    // As with delegates, removal takes the most recently added equal listener.
    public override void RemoveListener(Action a) => remove(l => l.plain is not null && l.plain.Equals(a));
    public void RemoveListener(Action<float> a) => remove(l => l.typed is not null && l.typed.Equals(a));

    public override void RemoveAllListeners() => _listeners = Array.Empty<Listener>();

    public override int listenerCount => _listeners.Length;

    public void Invoke(float value)
    {
        InvokePersistentCalls();
        run(value);
    }

    // A plain Invoke() hands 0 to the listeners that take a value.
    protected override void InvokeListeners() => run(0f);

    private void run(float value)
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                if (list[i].typed is { } t) t(value);
                else list[i].plain!();
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void add(Listener l)
    {
        if (l.plain is null && l.typed is null) return;
        var old = _listeners;
        var next = new Listener[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = l;
        _listeners = next;
    }

    private void remove(Func<Listener, bool> match)
    {
        var old = _listeners;
        for (int i = old.Length - 1; i >= 0; i--)
        {
            if (!match(old[i])) continue;
            var next = new Listener[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            _listeners = next;
            return;
        }
    }
}

using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>A callback list whose code listeners receive a float; listeners run in the order they were added.</summary>
public sealed class FloatEvent : EngineEvent
{
    private Action<float>? _typed;

    public void AddListener(Action<float> a) => _typed += a;
    public void RemoveListener(Action<float> a) => _typed -= a;

    public void Invoke(float value)
    {
        Invoke();
        var l = _typed;
        if (l is null) return;
        if (l.HasSingleTarget)
        {
            try { l(value); }
            catch (Exception e) { Debug.LogException(e); }
            return;
        }
        foreach (Action<float> a in l.GetInvocationList())
        {
            try { a(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}

/*
 * Delivers a named event to the behaviours on one object and reports how many took it. Fire walks
 * the components and asks Find for an invoker, which comes from a shared cache or, on the first
 * request for a key, from Build. Build uses reflection to choose a method, ranking overloads with
 * Score, and wraps it in the Invoker subclass that passes the matching field of the event.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Frostbeam.Engine.Animation;

/// <summary>
/// Calls an animation event's method on every behaviour of an object that has one by that name.
/// The method is looked up once per (type, name, argument kind) and bound to a typed delegate, so
/// firing an event neither reflects nor allocates.
/// </summary>
internal static class AnimationEventDispatch
{
    /// <summary>
    /// Null is stored as well, so a type without a suitable method is searched once and then
    /// skipped cheaply.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, EventArgKind), Invoker?> s_cache = new();

    /// <summary>Returns how many behaviours received the call.</summary>
    public static int Fire(GameObject go, AnimationEvent ev)
    {
        int received = 0;
        var comps = go.components;
        // Index loop: a receiver may add or remove components.
        for (int i = 0; i < comps.Count; i++)
        {
            // Checked at each step because an earlier receiver may have destroyed this one.
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            var inv = Find(b.GetType(), ev.functionName, ev.argKind);
            if (inv is null) continue;
            // Counted before the call, so a receiver that throws still counts; its exception is
            // logged and the rest still get the event.
            received++;
            try { inv.Invoke(b, ev); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
        return received;
    }

    internal static Invoker? Find(Type type, string name, EventArgKind kind)
    {
        var key = (type, name, kind);
        if (s_cache.TryGetValue(key, out var inv)) return inv;
        return s_cache.GetOrAdd(key, static k => Build(k.Item1, k.Item2, k.Item3));
    }

    private static Invoker? Build(Type type, string name, EventArgKind kind)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? best = null;
        int bestScore = -1;
        // Going up one declaring type at a time also finds private methods of base classes, which
        // a single lookup on the derived type would leave out.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                int score = Score(m.GetParameters(), kind);
                if (score > bestScore) { best = m; bestScore = score; }
            }
            // Even a poor match stops the climb: for a string event, a derived int overload (score
            // 0) hides a base string overload (score 4).
            if (best is not null) break; // the most derived declaration wins
        }
        if (best is null) return null;
        var ps = best.GetParameters();
        Type invType = ps.Length == 0 ? typeof(NoArg<>)
            : ps[0].ParameterType == typeof(string) ? typeof(StringArg<>)
            : ps[0].ParameterType == typeof(float) ? typeof(FloatArg<>)
            : ps[0].ParameterType == typeof(int) ? typeof(IntArg<>)
            : typeof(EventArg<>);
        // Closed over the receiver's runtime type, which is part of the cache key, so the
        // invoker's cast to T holds.
        return (Invoker)Activator.CreateInstance(invType.MakeGenericType(type), best)!;
    }

    /// <summary>Higher is better; -1 is not callable. The argument the file gave picks among overloads.</summary>
    private static int Score(ParameterInfo[] ps, EventArgKind kind)
    {
        // For a string event the ranking is string 4, AnimationEvent 2, no parameter 1, float or
        // int 0.
        if (ps.Length == 0) return kind == EventArgKind.None ? 3 : 1;
        if (ps.Length != 1) return -1;
        var p = ps[0].ParameterType;
        if (p == typeof(AnimationEvent)) return 2;
        EventArgKind pk = p == typeof(string) ? EventArgKind.String : p == typeof(float) ? EventArgKind.Float : p == typeof(int) ? EventArgKind.Int : EventArgKind.None;
        // Without this test, an unsupported parameter type would equal kind None and score 4.
        if (pk == EventArgKind.None) return -1;
        // A mismatched scalar stays callable as a last resort and receives the event's field of
        // its own type.
        return pk == kind ? 4 : 0;
    }

    internal abstract class Invoker
    {
        public abstract void Invoke(Behaviour b, AnimationEvent ev);
    }

    private sealed class NoArg<T>(MethodInfo m) : Invoker where T : Behaviour
    {
        private readonly Action<T> _d = m.CreateDelegate<Action<T>>();
        public override void Invoke(Behaviour b, AnimationEvent ev) => _d((T)b);
    }

    private sealed class StringArg<T>(MethodInfo m) : Invoker where T : Behaviour
    {
        private readonly Action<T, string> _d = m.CreateDelegate<Action<T, string>>();
        public override void Invoke(Behaviour b, AnimationEvent ev) => _d((T)b, ev.stringParameter);
    }

    private sealed class FloatArg<T>(MethodInfo m) : Invoker where T : Behaviour
    {
        private readonly Action<T, float> _d = m.CreateDelegate<Action<T, float>>();
        public override void Invoke(Behaviour b, AnimationEvent ev) => _d((T)b, ev.floatParameter);
    }

    private sealed class IntArg<T>(MethodInfo m) : Invoker where T : Behaviour
    {
        private readonly Action<T, int> _d = m.CreateDelegate<Action<T, int>>();
        public override void Invoke(Behaviour b, AnimationEvent ev) => _d((T)b, ev.intParameter);
    }

    private sealed class EventArg<T>(MethodInfo m) : Invoker where T : Behaviour
    {
        private readonly Action<T, AnimationEvent> _d = m.CreateDelegate<Action<T, AnimationEvent>>();
        public override void Invoke(Behaviour b, AnimationEvent ev) => _d((T)b, ev);
    }
}

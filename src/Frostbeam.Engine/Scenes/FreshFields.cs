using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Frostbeam.Engine.Scenes;

/// <summary>
/// Puts the runtime fields of a reused component back to what its constructor gives a new one. The saved
/// members are refilled from the template separately; this covers the rest of a game type's own fields:
/// plain values and strings are copied from one untouched instance of the type, references the constructor
/// leaves null go back to null, collections are emptied in place, and other objects a component made for
/// itself (scratch buffers) are kept. The engine's own components reset themselves
/// (<see cref="Component.ResetForReuse"/>): their caches must survive.
/// </summary>
internal static class FreshFields
{
    private sealed class Plan
    {
        public required object blank;
        public required Action<object, object>[] steps;
    }

    private static readonly ConcurrentDictionary<Type, Plan?> s_plans = new();

    public static void Reset(Component c)
    {
        var plan = s_plans.GetOrAdd(c.GetType(), Build);
        if (plan is null) return;
        foreach (var step in plan.steps) step(plan.blank, c);
    }

    private static Plan? Build(Type type)
    {
        var engine = typeof(Component).Assembly;
        var saved = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in Loading.SerializedMembers.Of(type)) saved.Add(m.DeclaringType.FullName + "." + m.Name);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        object? blank = null;
        var steps = new List<Action<object, object>>();
        for (Type? t = type; t is not null && t.Assembly != engine; t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (saved.Contains(t.FullName + "." + f.Name)) continue;
                blank ??= Activator.CreateInstance(type, nonPublic: true)!;
                if (Step(f, blank) is { } step) steps.Add(step);
            }
        }
        return steps.Count == 0 ? null : new Plan { blank = blank!, steps = steps.ToArray() };
    }

    private static Action<object, object>? Step(FieldInfo f, object blank)
    {
        var ft = f.FieldType;
        bool collection = !ft.IsValueType && !ft.IsArray && typeof(IEnumerable).IsAssignableFrom(ft) && ft != typeof(string)
            && ft.GetMethod("Clear", Type.EmptyTypes) is not null;
        var a = Expression.Parameter(typeof(object), "blank");
        var b = Expression.Parameter(typeof(object), "to");
        var own = Expression.Field(Expression.Convert(b, f.DeclaringType!), f);
        if (collection)
        {
            // emptied in place; a null one is left as it is
            var clear = Expression.IfThen(Expression.NotEqual(own, Expression.Constant(null, ft)), Expression.Call(own, ft.GetMethod("Clear", Type.EmptyTypes)!));
            return Expression.Lambda<Action<object, object>>(clear, a, b).Compile();
        }
        if (f.IsInitOnly) return null; // set by the constructor and never again
        var fresh = f.GetValue(blank);
        bool copy = ft.IsValueType || ft == typeof(string) || fresh is null || fresh is Delegate || fresh is Array { Length: 0 };
        if (!copy) return null; // an object of its own, such as a scratch buffer: kept
        var assign = Expression.Assign(own, Expression.Field(Expression.Convert(a, f.DeclaringType!), f));
        return Expression.Lambda<Action<object, object>>(assign, a, b).Compile();
    }
}

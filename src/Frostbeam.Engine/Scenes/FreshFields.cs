using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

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
        public required Action<object, object> reset;
    }

    private static readonly ConcurrentDictionary<Type, Plan?> s_plans = new();

    public static void Reset(Component c)
    {
        var plan = s_plans.GetOrAdd(c.GetType(), Build);
        plan?.reset(plan.blank, c);
    }

    /// <summary>Works out the type's plan now (a pool does at a level's start), so a copy's first reuse in play doesn't.</summary>
    public static void Prepare(Type type) => s_plans.GetOrAdd(type, Build);

    internal static bool IsPrepared(Type type) => s_plans.ContainsKey(type);

    private enum Step { Copy, Clear }

    private static Plan? Build(Type type)
    {
        var engine = typeof(Component).Assembly;
        var saved = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in Loading.SerializedMembers.Of(type)) saved.Add(m.DeclaringType.FullName + "." + m.Name);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        object? blank = null;
        var steps = new List<(FieldInfo field, Step step)>();
        for (Type? t = type; t is not null && t.Assembly != engine; t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (saved.Contains(t.FullName + "." + f.Name)) continue;
                blank ??= Activator.CreateInstance(type, nonPublic: true)!;
                if (StepOf(f, blank) is { } step) steps.Add((f, step));
            }
        }
        return steps.Count == 0 ? null : new Plan { blank = blank!, reset = Emit(type, steps) };
    }

    private static Step? StepOf(FieldInfo f, object blank)
    {
        var ft = f.FieldType;
        bool collection = !ft.IsValueType && !ft.IsArray && typeof(IEnumerable).IsAssignableFrom(ft) && ft != typeof(string)
            && ft.GetMethod("Clear", Type.EmptyTypes) is not null;
        if (collection) return Step.Clear; // emptied in place; a null one is left as it is
        if (f.IsInitOnly) return null; // set by the constructor and never again
        var fresh = f.GetValue(blank);
        bool copy = ft.IsValueType || ft == typeof(string) || fresh is null || fresh is Delegate || fresh is Array { Length: 0 };
        return copy ? Step.Copy : null; // an object of its own, such as a scratch buffer: kept
    }

    /// <summary>One method per type, written as IL: compiling an expression per field cost a millisecond each at a copy's first reuse.</summary>
    private static Action<object, object> Emit(Type type, List<(FieldInfo field, Step step)> steps)
    {
        var (dm, il, blank, to) = ObjectCloner.BeginPairMethod("Fresh", type);
        foreach (var (f, step) in steps)
        {
            if (step == Step.Clear)
            {
                var skip = il.DefineLabel();
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Dup);
                var clear = il.DefineLabel();
                il.Emit(OpCodes.Brtrue, clear);
                il.Emit(OpCodes.Pop);
                il.Emit(OpCodes.Br, skip);
                il.MarkLabel(clear);
                il.Emit(OpCodes.Callvirt, f.FieldType.GetMethod("Clear", Type.EmptyTypes)!);
                il.MarkLabel(skip);
            }
            else
            {
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(OpCodes.Ldloc, blank);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object>>();
    }
}

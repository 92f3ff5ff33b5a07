using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Frostbeam.Engine.Scenes;

/// <summary>Deep copies of object hierarchies with references inside the copy remapped to the copies.</summary>
internal static class ObjectCloner
{
    // One set of working tables, cleared after each clone: spawning a bullet or an effect does not
    // build new dictionaries every time. A clone started from inside another (a constructor that
    // instantiates) gets tables of its own.
    [ThreadStatic] private static CopyState? t_spare;

    /// <summary>
    /// Copies <paramref name="source"/> and its descendants, detached from the world; <paramref name="mapped"/> is the
    /// copy of <paramref name="wanted"/> (an object or component inside the source), if one was asked for.
    /// </summary>
    public static GameObject Clone(GameObject source, EngineObject? wanted, out EngineObject? mapped) =>
        Clone(source, wanted, out mapped, null);

    /// <summary>As above; <paramref name="keep"/>, when given, receives every source object and component with its copy.</summary>
    public static GameObject Clone(GameObject source, EngineObject? wanted, out EngineObject? mapped, Dictionary<EngineObject, EngineObject>? keep)
    {
        var state = t_spare ?? new CopyState();
        t_spare = null;
        try
        {
            var copy = CopyTree(source, null, state.map, state.pairs);
            foreach (var (from, to) in state.pairs) CopyMembers(from, to, state);
            mapped = wanted is not null && state.map.TryGetValue(wanted, out var m) ? m : null;
            if (keep is not null) foreach (var (from, to) in state.map) keep[from] = to;
            return copy;
        }
        finally
        {
            state.Clear();
            t_spare = state;
        }
    }

    /// <summary>
    /// Sets the saved members of <paramref name="to"/> back to those of <paramref name="from"/>, the component it was
    /// copied from, with references into the source mapped through <paramref name="map"/>. Arrays and lists the copy
    /// already owns are refilled in place, so putting a reused copy back as it was allocates nothing.
    /// </summary>
    public static void Refill(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        var state = t_spare ?? new CopyState();
        t_spare = null;
        try
        {
            var copier = CopierOf(from.GetType());
            copier.flat?.Invoke(from, to);
            var members = copier.rest;
            for (int i = 0; i < members.Length; i++)
            {
                var m = members[i];
                var value = m.GetValue(from);
                if (value is EngineObject eo) m.SetValue(to, map.TryGetValue(eo, out var mapped) ? mapped : eo);
                else if (value is Array a && m.GetValue(to) is Array own && RefillArray(a, own, map)) { }
                else if (value is IList l && m.GetValue(to) is IList ownList && RefillList(l, ownList, map)) { }
                else
                {
                    // a fresh copy of a plain value, as instantiation makes one (rare in what is pooled)
                    if (state.map.Count == 0) foreach (var (k, v) in map) state.map[k] = v;
                    m.SetValue(to, CopyValue(value, state));
                }
            }
        }
        finally
        {
            state.Clear();
            t_spare = state;
        }
    }

    private static bool RefillArray(Array from, Array own, Dictionary<EngineObject, EngineObject> map)
    {
        if (ReferenceEquals(from, own) || own.GetType() != from.GetType() || own.Rank != 1 || own.Length != from.Length) return false;
        var element = from.GetType().GetElementType()!;
        if (CopiesAsItStands(element))
        {
            Array.Copy(from, own, from.Length);
            return true;
        }
        if (!typeof(EngineObject).IsAssignableFrom(element)) return false;
        var src = (object?[])from;
        var dst = (object?[])own;
        for (int i = 0; i < src.Length; i++)
            dst[i] = src[i] is EngineObject e && map.TryGetValue(e, out var mapped) ? mapped : src[i];
        return true;
    }

    private static bool RefillList(IList from, IList own, Dictionary<EngineObject, EngineObject> map)
    {
        if (ReferenceEquals(from, own) || own.GetType() != from.GetType() || !s_refillable.GetOrAdd(own.GetType(), static t => RefillableList(t))) return false;
        own.Clear();
        for (int i = 0; i < from.Count; i++)
            own.Add(from[i] is EngineObject e && map.TryGetValue(e, out var mapped) ? mapped : from[i]);
        return true;
    }

    private static readonly ConcurrentDictionary<Type, bool> s_refillable = new();

    // values would be boxed on the way through IList: those lists are copied afresh
    private static bool RefillableList(Type t)
    {
        if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>)) return false;
        var element = t.GetGenericArguments()[0];
        return element == typeof(string) || typeof(EngineObject).IsAssignableFrom(element);
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var go = new GameObject(src.name, EngineRuntime.Current, addToWorld: false);
        go.tag = src.tag;
        go.layer = src.layer;
        go.SetActiveSilently(src.activeSelf);
        var st = src.transform;
        var t = go.transform;
        t.localPosition = st.localPosition;
        t.localRotation = st.localRotation;
        t.localScale = st.localScale;
        if (parent is not null) t.SetParentRaw(parent);
        map[src] = go;
        map[st] = t;

        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            go.AttachComponent(nc);
            if (c is Behaviour b) ((Behaviour)nc).SetEnabledSilently(b.enabled);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in st.children)
        {
            if (child.destroyed) continue;
            CopyTree(child.gameObject, t, map, pairs);
        }
        return go;
    }

    private sealed class CopyState
    {
        public readonly Dictionary<EngineObject, EngineObject> map = new(64, ReferenceEqualityComparer.Instance);
        public readonly List<(Component from, Component to)> pairs = new(32);
        // Plain objects already copied in this clone: shared references stay shared, cycles end.
        public readonly Dictionary<object, object> plain = new(ReferenceEqualityComparer.Instance);

        public void Clear()
        {
            map.Clear();
            pairs.Clear();
            plain.Clear();
        }
    }

    private static void CopyMembers(object from, object to, CopyState state)
    {
        var copier = CopierOf(from.GetType());
        copier.flat?.Invoke(from, to);
        var members = copier.rest;
        for (int i = 0; i < members.Length; i++)
        {
            var m = members[i];
            m.SetValue(to, CopyValue(m.GetValue(from), state));
        }
    }

    /// <summary>
    /// How a type's saved members are copied: every member whose value is copied as it stands (numbers, flat
    /// structs, strings) in one compiled step, without boxing; the rest one by one. One compiled step per type
    /// instead of one per member: a level's first load compiled hundreds of them.
    /// </summary>
    internal sealed class Copier
    {
        public required Action<object, object>? flat;
        public required SerializedMember[] rest;
    }

    private static readonly ConcurrentDictionary<Type, Copier> s_copiers = new();

    internal static Copier CopierOf(Type type) => s_copiers.GetOrAdd(type, static t => MakeCopier(t));

    /// <summary>Builds the copier of <paramref name="type"/> now (a warm-up ahead of the first copy).</summary>
    internal static void Prepare(Type type) => CopierOf(type);

    internal static bool IsPrepared(Type type) => s_copiers.ContainsKey(type);

    /// <summary>
    /// <c>(from, to) => { to.a = from.a; to.b = from.b; ... }</c> for the type's flat members, written as IL: an
    /// expression tree cost about a millisecond to compile per type on a level's first load.
    /// </summary>
    private static Action<object, object> EmitCopy(Type type, List<SerializedMember> members)
    {
        var (dm, il, src, dst) = BeginPairMethod("Copy", type);
        foreach (var m in members)
        {
            il.Emit(System.Reflection.Emit.OpCodes.Ldloc, dst);
            il.Emit(System.Reflection.Emit.OpCodes.Ldloc, src);
            m.EmitCopy(il);
        }
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object>>();
    }

    /// <summary>
    /// A method <c>(object a, object b)</c> for objects of <paramref name="type"/>, begun: both arguments cast to the
    /// type and held in locals. Its body may reach private members of the type and its bases.
    /// </summary>
    internal static (System.Reflection.Emit.DynamicMethod method, System.Reflection.Emit.ILGenerator il, System.Reflection.Emit.LocalBuilder a, System.Reflection.Emit.LocalBuilder b)
        BeginPairMethod(string name, Type type)
    {
        var dm = new System.Reflection.Emit.DynamicMethod(name + type.Name, null, new[] { typeof(object), typeof(object) },
            typeof(ObjectCloner).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var a = il.DeclareLocal(type);
        var b = il.DeclareLocal(type);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, a);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, type);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, b);
        return (dm, il, a, b);
    }

    private static Copier MakeCopier(Type type)
    {
        var flat = new List<SerializedMember>();
        var rest = new List<SerializedMember>();
        // members of structs (boxed owners) can't be assigned through a typed copy: they stay on reflection
        foreach (var m in SerializedMembers.Of(type))
            (!type.IsValueType && CopiesAsItStands(m.Type) ? flat : rest).Add(m);
        Action<object, object>? step = flat.Count > 0 ? EmitCopy(type, flat) : null;
        return new Copier { flat = step, rest = rest.ToArray() };
    }

    private static bool CopiesAsItStands(Type t) => t == typeof(string) || (t.IsValueType && !NeedsDeepCopy(t));

    private static object? CopyValue(object? value, CopyState state)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                return state.map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Material:
                return value;
            case EngineEvent ev:
                return CopyEvent(ev, state);
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            if (!NeedsDeepCopy(type)) return value;
            return CopyPlain(value, type, state);
        }
        if (value is Array array)
        {
            if (array.Rank != 1) return value;
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), state), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, state));
            return copy;
        }
        if (IsPlainSerializable(type)) return CopyPlain(value, type, state);
        return value;
    }

    private static EngineEvent CopyEvent(EngineEvent ev, CopyState state)
    {
        if (state.plain.TryGetValue(ev, out var done)) return (EngineEvent)done;
        var copy = (EngineEvent)Activator.CreateInstance(ev.GetType(), nonPublic: true)!;
        state.plain[ev] = copy;
        copy.persistentCalls = new List<PersistentCall>(ev.persistentCalls.Count);
        foreach (var pc in ev.persistentCalls)
        {
            copy.persistentCalls.Add(new PersistentCall
            {
                target = pc.target is not null && state.map.TryGetValue(pc.target, out var t) ? t : pc.target,
                call = pc.call,
                arg = pc.arg,
            });
        }
        return copy;
    }

    private static object CopyPlain(object value, Type type, CopyState state)
    {
        if (!type.IsValueType && state.plain.TryGetValue(value, out var done)) return done;
        object copy = type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null
            ? Activator.CreateInstance(type, nonPublic: true)!
            : RuntimeHelpers.GetUninitializedObject(type);
        if (!type.IsValueType) state.plain[value] = copy;
        CopyMembers(value, copy, state);
        return copy;
    }

    /// <summary>A class of ours marked [Serializable]: copied member by member rather than shared.</summary>
    internal static bool IsPlainSerializable(Type type) =>
        type.IsClass && !type.IsAbstract && SerializedMembers.IsMarkedSerializable(type) && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(EngineObject).IsAssignableFrom(type) && !IsFrameworkType(type);

    private static bool IsFrameworkType(Type t) => t.Assembly == typeof(object).Assembly || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false);

    private static readonly ConcurrentDictionary<Type, bool> s_deep = new();

    /// <summary>Structs of ours that hold references (objects, arrays, lists) need a member-wise copy to remap them.</summary>
    private static bool NeedsDeepCopy(Type type) => s_deep.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum || IsFrameworkType(t) || !SerializedMembers.IsMarkedSerializable(t)) return false;
        foreach (var m in SerializedMembers.Of(t))
        {
            var mt = m.Type;
            if (!mt.IsValueType && mt != typeof(string)) return true;
            if (mt.IsValueType && mt != t && NeedsDeepCopy(mt)) return true;
        }
        return false;
    });
}

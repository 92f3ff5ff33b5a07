using System.Collections.Concurrent;
using System.Reflection;

namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>One saved setting of a component or a plain serializable class: a field or a marked property.</summary>
public sealed class SerializedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public string Name { get; }
    public Type Type { get; }
    public Type DeclaringType { get; }

    internal SerializedMember(FieldInfo f)
    {
        _field = f;
        Name = f.Name;
        Type = f.FieldType;
        DeclaringType = f.DeclaringType!;
    }

    internal SerializedMember(PropertyInfo p)
    {
        _property = p;
        Name = p.Name;
        Type = p.PropertyType;
        DeclaringType = p.DeclaringType!;
    }

    // Plain reflection: fields are read and written without generated code (so nothing to compile at a
    // level's first load); copies of many members at once go through the per-type copier of ObjectCloner.
    public object? GetValue(object owner) => _field is not null ? _field.GetValue(owner) : _property!.GetValue(owner);

    public void SetValue(object owner, object? value)
    {
        // reflection would quietly store a default: a missing value for a struct member is a fault
        if (value is null && Type.IsValueType && Nullable.GetUnderlyingType(Type) is null)
            throw new InvalidCastException($"null can't be stored in {this}, a {Type.Name}");
        try
        {
            if (_field is not null) _field.SetValue(owner, value);
            else _property!.SetValue(owner, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // A property setter threw: report its own exception, not the reflection wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>With the target owner and the source owner on the stack: copies this member from the one to the other.</summary>
    internal void EmitCopy(System.Reflection.Emit.ILGenerator il)
    {
        if (_field is not null)
        {
            il.Emit(System.Reflection.Emit.OpCodes.Ldfld, _field);
            il.Emit(System.Reflection.Emit.OpCodes.Stfld, _field);
            return;
        }
        il.Emit(System.Reflection.Emit.OpCodes.Callvirt, _property!.GetGetMethod(nonPublic: true)!);
        il.Emit(System.Reflection.Emit.OpCodes.Callvirt, _property.GetSetMethod(nonPublic: true)!);
    }

    public override string ToString() => $"{DeclaringType.Name}.{Name}";
}

/// <summary>
/// The saved settings of a type, found once per type: public instance fields (unless [NonSerialized]
/// or read-only), non-public fields marked [SerializeField], and properties with a getter and a setter
/// marked [SerializeField]. Scene files set exactly these, and instantiation copies exactly these.
/// Members of the engine's own base classes (object, component, behaviour) are not included.
/// </summary>
public static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> s_cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, SerializedMember>> s_byName = new();

    /// <summary>True for a type marked [Serializable].</summary>
    // [Serializable] and [NonSerialized] are read as marks here; no formatter is involved.
#pragma warning disable SYSLIB0050
    public static bool IsMarkedSerializable(Type t) => (t.Attributes & TypeAttributes.Serializable) != 0;
    private static bool IsMarkedNonSerialized(FieldInfo f) => (f.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050

    public static IReadOnlyList<SerializedMember> Of(Type type) => s_cache.GetOrAdd(type, Build);

    public static SerializedMember? Find(Type type, string name) =>
        s_byName.GetOrAdd(type, t =>
        {
            var d = new Dictionary<string, SerializedMember>(StringComparer.Ordinal);
            foreach (var m in Of(t)) d[m.Name] = m;
            return d;
        }).GetValueOrDefault(name);

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(ValueType);

    private static SerializedMember[] Build(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Base classes first so that settings come in declaration order from the root down;
        // a member hidden by a derived one ("new") gives way to the derived one.
        var chain = new List<Type>();
        for (Type? t = type; t is not null && !IsEngineBase(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var result = new List<SerializedMember>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsStatic || f.IsLiteral || f.IsInitOnly) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                bool saved = f.IsPublic ? !IsMarkedNonSerialized(f) : f.IsDefined(typeof(SerializeFieldAttribute), true);
                if (!saved) continue;
                Add(new SerializedMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (!p.IsDefined(typeof(SerializeFieldAttribute), true)) continue;
                if (p.GetIndexParameters().Length != 0) continue;
                if (p.GetGetMethod(true) is null || p.GetSetMethod(true) is null) continue;
                Add(new SerializedMember(p));
            }
        }
        return result.ToArray();

        void Add(SerializedMember m)
        {
            if (index.TryGetValue(m.Name, out int at)) result[at] = m;
            else
            {
                index[m.Name] = result.Count;
                result.Add(m);
            }
        }
    }
}

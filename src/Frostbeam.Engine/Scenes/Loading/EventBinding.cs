using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>
/// Turns wired calls ("Type.method" on a target object, with an optional literal) into delegates.
/// The loader checks the method when the file is read; the event binds it once on first use.
/// </summary>
public static class EventBinding
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Makes this the binder of every <see cref="EngineEvent"/>.</summary>
    public static void Install() => EngineEvent.Binder = Bind;

    /// <summary>Splits "Type.method" at its last dot.</summary>
    public static bool TrySplit(string call, out string typeName, out string method)
    {
        int dot = call.LastIndexOf('.');
        typeName = dot > 0 ? call[..dot] : "";
        method = dot > 0 ? call[(dot + 1)..] : "";
        return typeName.Length > 0 && method.Length > 0;
    }

    /// <summary>
    /// The instance method named <paramref name="name"/> (public or not, declared on the type or a base)
    /// taking no parameter when <paramref name="argType"/> is null, else one parameter that accepts it.
    /// </summary>
    public static MethodInfo? FindMethod(Type type, string name, Type? argType)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (argType is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType)) return m;
            }
        return null;
    }

    /// <summary>Parameter types of the one-parameter overloads named <paramref name="name"/>, nearest declaration first.</summary>
    public static List<Type> OneParameterTypes(Type type, string name)
    {
        var result = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags))
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters() is { Length: 1 } ps)
                    result.Add(ps[0].ParameterType);
        return result;
    }

    public static bool HasMethodNamed(Type type, string name)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.GetMethods(Flags).Any(m => m.Name == name)) return true;
        return false;
    }

    internal static Action? Bind(PersistentCall pc)
    {
        GameObject? go = pc.target switch
        {
            GameObject g => g,
            Component c when c.IsAttached => c.gameObject,
            _ => null,
        };
        if (go is null) return null;
        if (!TrySplit(pc.call, out var typeName, out var methodName))
        {
            Debug.LogError($"Wired call \"{pc.call}\" on {go.name} is not of the form Type.method");
            return null;
        }
        var type = ComponentTypes.Find(typeName, out var error);
        if (type is null)
        {
            Debug.LogError($"Wired call \"{pc.call}\" on {go.name}: {error}");
            return null;
        }
        var target = pc.target is Component own && type.IsInstanceOfType(own) ? own : go.GetComponent(type);
        if (target is null)
        {
            Debug.LogError($"Wired call \"{pc.call}\": {go.name} has no {typeName} component");
            return null;
        }
        var method = FindMethod(type, methodName, pc.arg?.GetType());
        if (method is null)
        {
            Debug.LogError($"Wired call \"{pc.call}\": {typeName} has no method {methodName} taking {(pc.arg is null ? "no argument" : "a " + pc.arg.GetType().Name)}");
            return null;
        }
        return MakeDelegate(method, target, pc.arg);
    }

    private static Action MakeDelegate(MethodInfo method, object target, object? arg)
    {
        if (method.ReturnType == typeof(void))
        {
            var ps = method.GetParameters();
            if (ps.Length == 0) return method.CreateDelegate<Action>(target);
            var helper = typeof(EventBinding).GetMethod(nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(ps[0].ParameterType);
            return (Action)helper.Invoke(null, new[] { method, target, arg })!;
        }
        var args = arg is null ? null : new[] { arg };
        return () =>
        {
            try { method.Invoke(target, args); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        };
    }

    private static Action BindOne<T>(MethodInfo method, object target, object? arg)
    {
        var d = method.CreateDelegate<Action<T>>(target);
        var value = (T)arg!;
        return () => d(value);
    }
}

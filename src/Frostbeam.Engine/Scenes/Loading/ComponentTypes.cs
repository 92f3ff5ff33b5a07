using System.Reflection;

namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>
/// Component classes by simple name across the loaded assemblies that build on the engine. Files name
/// types by class name; two classes with one name are an error naming both (a file may then use the
/// full name, "Namespace.Class" or "Namespace.Outer+Class").
/// </summary>
public static class ComponentTypes
{
    private static readonly object s_lock = new();
    private static Dictionary<string, List<Type>>? s_byName;
    private static Dictionary<string, Type>? s_byFullName;
    // Set by every assembly load, on whatever thread it happens: the tables are built again on the next look-up.
    // Asking the domain for its assemblies on every look-up cost more than the look-up (thousands per level).
    private static volatile bool s_stale = true;

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += static (_, _) =>
    {
        s_stale = true;
        Interlocked.Increment(ref s_generation);
    };

    private static int s_generation;

    /// <summary>Changes whenever an assembly loads: what was decided from type names before may read differently now.</summary>
    // (reading it runs the static constructor first, so the handler is in place before anything is decided)
    public static int Generation => Volatile.Read(ref s_generation);

    /// <summary>The component type named <paramref name="name"/>; null with a reason when there is none or more than one.</summary>
    public static Type? Find(string name, out string? error)
    {
        error = null;
        lock (s_lock)
        {
            Refresh();
            if (s_byName!.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                error = $"the type name \"{name}\" is ambiguous: {string.Join(" and ", list.Select(t => t.FullName).Order(StringComparer.Ordinal))}";
                return null;
            }
            if (s_byFullName!.TryGetValue(name, out var t2)) return t2;
            // The game's assemblies may not be loaded yet when the first scene is read: load what the
            // program references, once, and look again — also when another thread (the background JIT)
            // loaded them in the meantime, so loading found nothing new to do.
            if (!s_loadedReferences)
            {
                LoadReferencedAssemblies();
                return Find(name, out error);
            }
        }
        error = $"no component type named \"{name}\"";
        return null;
    }

    private static bool s_loadedReferences;

    private static void LoadReferencedAssemblies()
    {
        s_loadedReferences = true;
        var entry = Assembly.GetEntryAssembly();
        if (entry is null) return;
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name!));
        var queue = new Queue<Assembly>(new[] { entry });
        while (queue.Count > 0)
        {
            foreach (var r in queue.Dequeue().GetReferencedAssemblies())
            {
                if (r.Name is null || !seen.Add(r.Name) || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try
                {
                    queue.Enqueue(Assembly.Load(r));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }

    private static void Refresh()
    {
        if (s_byName is not null && !s_stale) return;
        // Cleared before the scan, so an assembly loaded while it runs marks the tables stale again.
        s_stale = false;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        var engine = typeof(Component).Assembly;
        string engineName = engine.GetName().Name!;
        foreach (var asm in assemblies)
        {
            if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!byName.TryGetValue(t.Name, out var list)) byName[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
                if (t.FullName is { } full) byFull[full] = t;
            }
        }
        s_byName = byName;
        s_byFullName = byFull;
    }
}

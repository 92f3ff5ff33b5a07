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
    // Names found so far, each with the classes of that name (resolved to types on first look-up).
    private static readonly Dictionary<string, List<Entry>> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Entry> s_byFullName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_scanned = new();
    // Set by every assembly load, on whatever thread it happens: new assemblies are read on the next look-up.
    // Asking the domain for its assemblies on every look-up cost more than the look-up (thousands per level).
    private static volatile bool s_stale = true;

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += static (_, e) =>
    {
        s_stale = true;
        // Framework assemblies load late all the time (a first regex, a first request); only one that builds
        // on the engine can add a component class, so only it makes the scene plans read their files again.
        if (MayHoldComponents(e.LoadedAssembly)) Interlocked.Increment(ref s_generation);
    };

    private static bool MayHoldComponents(Assembly asm)
    {
        if (asm.IsDynamic) return true;
        var engine = typeof(Component).Assembly.GetName().Name;
        try { return asm.GetReferencedAssemblies().Any(r => r.Name == engine); }
        catch (Exception e) when (e is NotSupportedException or BadImageFormatException or FileLoadException) { return true; }
    }

    private static int s_generation;

    /// <summary>Changes whenever an assembly that builds on the engine loads: what was decided from type names before may read differently now.</summary>
    // (reading it runs the static constructor first, so the handler is in place before anything is decided)
    public static int Generation => Volatile.Read(ref s_generation);

    /// <summary>A class of some assembly by name; whether it is a component is found when it is first asked for.</summary>
    private sealed class Entry(Assembly assembly, string fullName, Type? type)
    {
        private Type? _type = type;
        private bool _resolved = type is not null;

        public Type? Component
        {
            get
            {
                if (!_resolved)
                {
                    Type? t = null;
                    try { t = assembly.GetType(fullName, throwOnError: false); }
                    catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException) { }
                    _type = t is not null && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) ? t : null;
                    _resolved = true;
                }
                return _type;
            }
        }
    }

    /// <summary>The component type named <paramref name="name"/>; null with a reason when there is none or more than one.</summary>
    public static Type? Find(string name, out string? error)
    {
        error = null;
        lock (s_lock)
        {
            Refresh();
            if (s_byName.TryGetValue(name, out var list))
            {
                Type? found = null;
                List<Type>? more = null;
                foreach (var e in list)
                {
                    if (e.Component is not { } t || t == found || (more?.Contains(t) ?? false)) continue;
                    if (found is null) found = t;
                    else (more ??= new List<Type> { found }).Add(t);
                }
                if (more is not null)
                {
                    error = $"the type name \"{name}\" is ambiguous: {string.Join(" and ", more.Select(t => t.FullName).Order(StringComparer.Ordinal))}";
                    return null;
                }
                if (found is not null) return found;
            }
            if (s_byFullName.TryGetValue(name, out var full) && full.Component is { } t2) return t2;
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
        if (!s_stale) return;
        // Cleared before the scan, so an assembly loaded while it runs marks the tables stale again.
        s_stale = false;
        var engine = typeof(Component).Assembly;
        string engineName = engine.GetName().Name!;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (s_scanned.Contains(asm)) continue;
            // one still being built may gain types: it is read again each time (a type found twice is one type)
            if (!asm.IsDynamic) s_scanned.Add(asm);
            if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            if (asm.IsDynamic || !ReadNames(asm)) ReadTypes(asm);
        }
    }

    private static void Add(Assembly asm, string simple, string full, Type? type)
    {
        var e = new Entry(asm, full, type);
        if (!s_byName.TryGetValue(simple, out var list)) s_byName[simple] = list = new List<Entry>(1);
        list.Add(e);
        s_byFullName[full] = e;
    }

    /// <summary>
    /// The class names of an assembly from its file's metadata, without loading a single type: loading every
    /// type of the game's assemblies to find the few dozen a level names cost more than the level's first read.
    /// </summary>
    private static bool ReadNames(Assembly asm)
    {
        string file;
        try { file = asm.Location; }
        catch (NotSupportedException) { return false; }
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return false;
        try
        {
            using var stream = File.OpenRead(file);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            if (!pe.HasMetadata) return false;
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            foreach (var h in md.TypeDefinitions)
            {
                var td = md.GetTypeDefinition(h);
                if ((td.Attributes & TypeAttributes.Interface) != 0) continue;
                string? full = FullName(md, td);
                if (full is null) continue;
                Add(asm, md.GetString(td.Name), full, null);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>"Namespace.Outer+Inner" as reflection names it; null for generic classes, which files can't name.</summary>
    private static string? FullName(System.Reflection.Metadata.MetadataReader md, System.Reflection.Metadata.TypeDefinition td)
    {
        string name = md.GetString(td.Name);
        if (name.Contains('`') || name == "<Module>") return null;
        var outer = td.GetDeclaringType();
        if (!outer.IsNil)
        {
            string? o = FullName(md, md.GetTypeDefinition(outer));
            return o is null ? null : o + "+" + name;
        }
        string ns = md.GetString(td.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static void ReadTypes(Assembly asm)
    {
        Type?[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
            Add(asm, t.Name, t.FullName ?? t.Name, t);
        }
    }
}

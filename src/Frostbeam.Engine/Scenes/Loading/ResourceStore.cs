using System.Text;

namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>What a resource loader gets: the resource's path, its file, and ways to read it.</summary>
public sealed class ResourceLoadContext
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public ResourceStore Store { get; }
    /// <summary>The resource path as asked for, e.g. "Audio/shoot".</summary>
    public string Path { get; }
    /// <summary>Full path of the file found for it.</summary>
    public string FilePath { get; }
    /// <summary>The matched extension, e.g. ".wav" or ".prefab.json".</summary>
    public string Extension { get; }
    /// <summary>The last segment of the path: the resource's name.</summary>
    public string Name { get; }

    /// <summary>The file as found (length, write time), looked at before it is read.</summary>
    internal FileInfo? Probe { get; }

    internal ResourceLoadContext(ResourceStore store, string path, string filePath, string extension, FileInfo? probe = null)
    {
        Probe = probe;
        Store = store;
        Path = path;
        FilePath = filePath;
        Extension = extension;
        int slash = path.LastIndexOf('/');
        Name = slash < 0 ? path : path[(slash + 1)..];
    }

    public byte[] ReadAllBytes() => LastRead = BoundedFile.ReadAllBytes(FilePath);

    /// <summary>The bytes the last read gave (what a shared resource was made from).</summary>
    internal byte[]? LastRead { get; private set; }

    /// <summary>The file as UTF-8 text (a byte-order mark is dropped); invalid UTF-8 is an error.</summary>
    public string ReadAllText()
    {
        var bytes = ReadAllBytes();
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try { return s_strictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException) { throw new InvalidDataException("the file is not valid UTF-8 text"); }
    }

    /// <summary>Another resource this one is made from (a sprite's texture); throws when it can't be loaded.</summary>
    public T Require<T>(string path) where T : class => (T)Store.LoadOrThrow(path, typeof(T));
}

/// <summary>
/// Resources under an assets folder: "assets/Resources/&lt;path&gt;.&lt;ext&gt;", loaded by registered
/// loaders per type and cached per path. Paths use "/" and no extension; anything that could leave the
/// folder is refused.
/// </summary>
public sealed class ResourceStore
{
    /// <summary>The folder used when a runtime is made without one; hosts point the runtime at the real one.</summary>
    public static string DefaultAssetsDirectory { get; } = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>How deep resources may be made of resources (templates in templates); the game needs a handful.</summary>
    public const int MaxNesting = 32;

    private sealed record Registration(Type Type, string[] Extensions, Func<ResourceLoadContext, object> Load);

    private readonly List<Registration> _loaders = new();
    private readonly Dictionary<(string path, Type type), object> _cache = new();
    private readonly Dictionary<Type, Registration[]> _candidates = new();
    private readonly HashSet<(string path, Type type)> _loading = new();
    private readonly object _lock = new();
    private string? _realAssets;

    public string AssetsDirectory { get; }
    public string ResourcesDirectory { get; }

    public ResourceStore(string assetsDirectory, bool registerBuiltIns = true)
    {
        AssetsDirectory = System.IO.Path.GetFullPath(assetsDirectory);
        ResourcesDirectory = System.IO.Path.Combine(AssetsDirectory, "Resources");
        EventBinding.Install();
        if (registerBuiltIns) BuiltInResourceTypes.Register(this);
        ReadsLikeEveryStore = registerBuiltIns;
    }

    /// <summary>
    /// True while the store has the engine's loaders and no others: it reads every file as any such store
    /// does, so what it makes from a file can be shared with them (<see cref="SharedResources"/>).
    /// </summary>
    internal bool ReadsLikeEveryStore { get; private set; }

    /// <summary>
    /// Loads resources of type <typeparamref name="T"/> from files ending in one of <paramref name="extensions"/>
    /// (with the dot, e.g. ".wav"). A later registration for the same type and extension replaces the earlier.
    /// </summary>
    public void RegisterLoader<T>(string[] extensions, Func<ResourceLoadContext, T> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        foreach (var ext in extensions)
            if (!ext.StartsWith('.') || ext.Contains('/') || ext.Contains('\\'))
                throw new ArgumentException($"extension \"{ext}\" must start with a dot and name no folder", nameof(extensions));
        ReadsLikeEveryStore = false;
        lock (_lock)
        {
            _candidates.Clear();
            foreach (var ext in extensions)
                for (int i = _loaders.Count - 1; i >= 0; i--)
                {
                    var r = _loaders[i];
                    if (r.Type != typeof(T) || !r.Extensions.Contains(ext, StringComparer.Ordinal)) continue;
                    var left = r.Extensions.Where(e => e != ext).ToArray();
                    if (left.Length == 0) _loaders.RemoveAt(i);
                    else _loaders[i] = r with { Extensions = left };
                }
            _loaders.Add(new Registration(typeof(T), extensions.ToArray(), ctx => load(ctx)));
        }
    }

    /// <summary>True when some registered loader makes objects usable as <paramref name="type"/>.</summary>
    public bool CanLoad(Type type)
    {
        lock (_lock) return _loaders.Any(r => type.IsAssignableFrom(r.Type));
    }

    /// <summary>The resource at <paramref name="path"/>, or null after logging one error naming the path.</summary>
    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type type)
    {
        try { return LoadOrThrow(path, type); }
        catch (ResourceLoadException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Like <see cref="Load{T}"/> but throws a <see cref="ResourceLoadException"/> instead of logging.</summary>
    public object LoadOrThrow(string path, Type type)
    {
        if (!IsValidPath(path, out var reason))
            throw new ResourceLoadException(path ?? "", $"Resource path \"{path}\" refused: {reason}");
        // A component type loads the template and gives that component of its root, as engines do.
        if (typeof(Component).IsAssignableFrom(type))
        {
            var root = (GameObject)LoadOrThrow(path, typeof(GameObject));
            return root.GetComponent(type)
                ?? throw new ResourceLoadException(path, $"Resource \"{path}\" couldn't be loaded as {type.Name}: the template's root has no {type.Name}");
        }
        lock (_lock)
        {
            // the loaders for a type, its own first: worked out once per type (a level's world asks for dozens of files)
            if (!_candidates.TryGetValue(type, out var candidates))
                _candidates[type] = candidates = _loaders.Where(r => type.IsAssignableFrom(r.Type)).OrderBy(r => r.Type == type ? 0 : 1).ToArray();
            if (candidates.Length == 0)
                throw new ResourceLoadException(path, $"Resource \"{path}\" couldn't be loaded: no loader for resources of type {type.Name}");
            if (EndsWithKnownExtension(path, out var ext))
                throw new ResourceLoadException(path, $"Resource path \"{path}\" refused: resource paths have no extension (drop \"{ext}\")");

            foreach (var r in candidates)
                if (_cache.TryGetValue((path, r.Type), out var cached)) return cached;

            foreach (var r in candidates)
                foreach (var e in r.Extensions)
                {
                    // the path was checked above (no "..", ".", empty or rooted segment): joined, it is already full
                    string file = System.IO.Path.Combine(ResourcesDirectory, path + e);
                    // one look at the file tells whether it is there, whether it is a link, its length and time
                    var probe = new FileInfo(file);
                    if (!probe.Exists) continue;
                    if (!IsInside(file, ResourcesDirectory, probe))
                        throw new ResourceLoadException(path, $"Resource path \"{path}\" refused: its file {file} lies outside the assets folder {AssetsDirectory}");
                    return LoadFile(r, path, file, e, probe);
                }

            var tried = string.Join(" or ", candidates.SelectMany(r => r.Extensions).Distinct().Select(e => path + e));
            throw new ResourceLoadException(path, $"Resource \"{path}\" couldn't be loaded: no file {tried} in {ResourcesDirectory}");
        }
    }

    private object LoadFile(Registration r, string path, string file, string ext, FileInfo probe)
    {
        var key = (path, r.Type);
        if (!_loading.Add(key))
            throw new ResourceLoadException(path, $"Resource \"{path}\" ({file}) refers to itself");
        if (_loading.Count > MaxNesting)
        {
            _loading.Remove(key);
            throw new ResourceLoadException(path, $"Resource \"{path}\" ({file}) refused: resources nest more than {MaxNesting} deep (a template in a template in ...)");
        }
        try
        {
            var obj = r.Load(new ResourceLoadContext(this, path, file, ext, probe))
                ?? throw new InvalidDataException("the loader returned nothing");
            _cache[key] = obj;
            return obj;
        }
        catch (ResourceLoadException e) when (e.ResourcePath != path)
        {
            throw new ResourceLoadException(path, $"Resource \"{path}\" ({file}) couldn't be loaded: {e.Message}", e);
        }
        catch (ResourceLoadException) { throw; }
        catch (SceneLoadException e)
        {
            throw new ResourceLoadException(path, $"Resource \"{path}\" couldn't be loaded: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException
                                      or System.Text.Json.JsonException or ArgumentException or NotSupportedException)
        {
            throw new ResourceLoadException(path, $"Resource \"{path}\" ({file}) is damaged or unreadable: {e.Message}", e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A loader's own fault must not take the caller down either.
            throw new ResourceLoadException(path, $"Resource \"{path}\" ({file}) couldn't be loaded: {e.GetType().Name}: {e.Message}", e);
        }
        finally
        {
            _loading.Remove(key);
        }
    }

    /// <summary>Forgets every loaded resource (tools that edit files while the game runs).</summary>
    public void ClearCache()
    {
        lock (_lock) _cache.Clear();
    }

    private bool EndsWithKnownExtension(string path, out string ext)
    {
        int slash = path.LastIndexOf('/');
        string last = path[(slash + 1)..];
        foreach (var r in _loaders)
            foreach (var e in r.Extensions)
                if (last.Length > e.Length && last.EndsWith(e, StringComparison.OrdinalIgnoreCase)) { ext = e; return true; }
        ext = "";
        return false;
    }

    /// <summary>
    /// A resource path: "/"-separated names, no leading "/", no empty, "." or ".." segment, no backslash,
    /// no drive letter or other ":" and no control characters.
    /// </summary>
    public static bool IsValidPath(string? path, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(path)) { reason = "it is empty"; return false; }
        if (path.Contains('\\')) { reason = "it contains a backslash; use \"/\""; return false; }
        if (path[0] == '/') { reason = "it starts with \"/\""; return false; }
        if (path.Contains(':')) { reason = "it contains \":\" (a drive letter or scheme)"; return false; }
        foreach (char c in path)
            if (char.IsControl(c)) { reason = "it contains a control character"; return false; }
        foreach (var seg in path.Split('/'))
        {
            if (seg.Length == 0) { reason = "it has an empty segment"; return false; }
            if (seg == "." || seg == "..") { reason = $"it has a \"{seg}\" segment"; return false; }
            if (seg.Trim().Length != seg.Length) { reason = "a segment starts or ends with a space"; return false; }
        }
        return true;
    }

    /// <summary>
    /// True when the file lies under <paramref name="folder"/> (a folder of the assets) as written, and, with
    /// every link on the way resolved, inside the assets folder.
    /// </summary>
    internal bool IsInside(string fullPath, string folder, FileInfo? probe = null)
    {
        string lexicalRoot = folder + System.IO.Path.DirectorySeparatorChar;
        if (!fullPath.StartsWith(lexicalRoot, StringComparison.Ordinal)) return false;
        _realAssets ??= RealFolder(AssetsDirectory) + System.IO.Path.DirectorySeparatorChar;
        string real;
        try { real = RealFile(fullPath, probe); }
        catch (IOException) { return false; }
        return real.StartsWith(_realAssets, StringComparison.Ordinal);
    }

    // Folders resolved once per process: a level reads dozens of files from a handful of folders, and every
    // world of a run reads the same ones; resolving each file's whole path again cost two system calls per
    // folder on the way. A file's own link is still looked at every time it is read.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_realFolders = new(StringComparer.Ordinal);

    private static string RealFolder(string folder) => s_realFolders.GetOrAdd(folder, static f => RealPath(f, 0));

    /// <summary>A file's path with every link resolved: its folder's (remembered), then the file's own link if it is one.</summary>
    private static string RealFile(string fullPath, FileInfo? probe)
    {
        string? folder = System.IO.Path.GetDirectoryName(fullPath);
        if (string.IsNullOrEmpty(folder)) return RealPath(fullPath, 0);
        string file = System.IO.Path.Combine(RealFolder(folder), System.IO.Path.GetFileName(fullPath));
        // a file looked at already tells whether it is a link without asking for its target
        bool link = probe is not null ? (probe.Attributes & FileAttributes.ReparsePoint) != 0 : new FileInfo(file).LinkTarget is not null;
        return link ? RealPath(file, 0) : file;
    }

    /// <summary>The path with every symbolic link along it resolved.</summary>
    internal static string RealPath(string fullPath, int depth)
    {
        if (depth > 32) throw new IOException("too many levels of symbolic links");
        string root = System.IO.Path.GetPathRoot(fullPath) ?? "/";
        var parts = fullPath[root.Length..].Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string current = root;
        foreach (var part in parts)
        {
            current = System.IO.Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null) continue;
            current = RealPath(System.IO.Path.GetFullPath(target.FullName), depth + 1);
        }
        return current;
    }
}

/// <summary>The current runtime's resource store.</summary>
public static class Resources
{
    /// <summary>The resource at <paramref name="path"/> (no extension, "/" separators), or null after one logged error.</summary>
    public static T? Load<T>(string path) where T : class => EngineRuntime.Current.Resources.Load<T>(path);
}

namespace Frostbeam.Engine.Scenes;

/// <summary>Builds the objects of a named scene, detached; the scene manager brings them into the world.</summary>
public interface ISceneSource
{
    bool Exists(string sceneName);

    /// <summary>Root objects of the scene, not yet in the world. Throws a load error naming the file on bad data.</summary>
    IReadOnlyList<GameObject> Build(string sceneName);
}

/// <summary>
/// Loads scenes by name in single mode at the end of the frame. Objects marked to survive loads live
/// in a scene of their own.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime _rt;
    private readonly Scene _dontDestroy = new("DontDestroyOnLoad") { isLoaded = true };
    private Scene _active = new("") { isLoaded = true };
    private string? _pending;
    private readonly List<GameObject> _scratch = new();

    /// <summary>Raised after a scene's objects are in the world and awake.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => EngineRuntime.Current.Scenes.SceneLoaded += value;
        remove => EngineRuntime.Current.Scenes.SceneLoaded -= value;
    }

    internal event Action<Scene, LoadSceneMode>? SceneLoaded;

    public ISceneSource? Source { get; set; }

    internal SceneManager(EngineRuntime rt) => _rt = rt;

    public Scene ActiveScene => _active;
    public string? PendingLoad => _pending;

    public static Scene GetActiveScene() => EngineRuntime.Current.Scenes._active;

    /// <summary>Requests a single-mode load; it happens at the end of the frame.</summary>
    public static void LoadScene(string sceneName) => EngineRuntime.Current.Scenes.RequestLoad(sceneName);

    public void RequestLoad(string sceneName)
    {
        if (Source is null) throw new InvalidOperationException("no scene source is set");
        if (!Source.Exists(sceneName))
        {
            Debug.LogError($"Scene '{sceneName}' couldn't be loaded: no such scene");
            return;
        }
        _pending = sceneName;
    }

    /// <summary>Runs a requested load; called by the frame loop after the end-of-frame removals.</summary>
    internal void ProcessPendingLoad()
    {
        if (_pending is null) return;
        string sceneName = _pending;
        _pending = null;
        // Bad scene data must not take the game down: report it and stay in the current scene.
        try { LoadNow(sceneName); }
        catch (SceneLoadException e) { Debug.LogError($"Scene '{sceneName}' couldn't be loaded: {e.Message}"); }
    }

    /// <summary>Replaces the active scene at once. Objects that survive loads stay.</summary>
    public void LoadNow(string sceneName)
    {
        if (Source is null) throw new InvalidOperationException("no scene source is set");
        IReadOnlyList<GameObject> built = Source.Build(sceneName);

        _scratch.Clear();
        _scratch.AddRange(_active.roots);
        foreach (var go in _scratch) _rt.DestroyImmediateInternal(go);
        _active.isLoaded = false;

        var scene = new Scene(sceneName) { isLoaded = true };
        _active = scene;
        _rt.Spawn(built, null, scene);
        SceneLoaded?.Invoke(scene, LoadSceneMode.Single);
    }

    internal void AddNewRoot(GameObject go)
    {
        go.inWorld = true;
        go.scene = _active;
        _active.roots.Add(go);
    }

    internal void AddRoot(GameObject go)
    {
        var scene = go.scene ?? _active;
        if (!scene.roots.Contains(go)) scene.roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => go.scene?.roots.Remove(go);

    internal void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null || go.destroyed) return;
        var root = go.transform.root.gameObject;
        if (root.scene == _dontDestroy) return;
        root.scene?.roots.Remove(root);
        SetSceneRecursive(root, _dontDestroy);
        _dontDestroy.roots.Add(root);
    }

    internal static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    /// <summary>Roots of the active scene, then of the surviving objects (walked without allocating).</summary>
    internal RootWalk AllRoots() => new(_active.roots, _dontDestroy.roots);

    internal readonly struct RootWalk
    {
        private readonly List<GameObject> _first, _second;
        public RootWalk(List<GameObject> first, List<GameObject> second) { _first = first; _second = second; }
        public Enumerator GetEnumerator() => new(_first, _second);

        public GameObject[] ToArray()
        {
            var all = new GameObject[_first.Count + _second.Count];
            _first.CopyTo(all, 0);
            _second.CopyTo(all, _first.Count);
            return all;
        }

        public struct Enumerator
        {
            private readonly List<GameObject> _first, _second;
            private int _i;
            public Enumerator(List<GameObject> first, List<GameObject> second) { _first = first; _second = second; _i = -1; }
            public GameObject Current => _i < _first.Count ? _first[_i] : _second[_i - _first.Count];
            public bool MoveNext() => ++_i < _first.Count + _second.Count;
        }
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var root in AllRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        FindObjectsOfType(result, includeInactive);
        return result;
    }

    internal void FindObjectsOfType<T>(List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        foreach (var root in AllRoots()) root.GetComponentsInChildren(includeInactive, into);
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var root in AllRoots())
        {
            var found = FindIn(root, name, byTag: false);
            if (found is not null) return found;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var root in AllRoots())
        {
            var found = FindIn(root, tag, byTag: true);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string key, bool byTag)
    {
        if (!go.activeInHierarchy) return null;
        if (byTag ? go.CompareTag(key) : go.name == key) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.gameObject, key, byTag);
            if (f is not null) return f;
        }
        return null;
    }
}

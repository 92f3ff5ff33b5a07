namespace Frostbeam.Engine.Scenes;

/// <summary>A scene object: a transform, a tag, a layer, activation and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    /// <summary>False for template hierarchies held by the resource store: they never receive hooks.</summary>
    internal bool inWorld;

    /// <summary>Set on the root of a copy made by the object pool: destroying it puts the copy back.</summary>
    internal PooledCopy? pooledCopy;

    /// <summary>The scene the object lives in; null for templates and objects being built.</summary>
    public Scene? scene { get; internal set; }

    public Transform transform { get; }

    public int layer
    {
        get => _layer;
        set
        {
            _layer = value;
            // the physics world filters pairs by the layer of each collider it holds
            for (var c = transform.physicsColliders; c is not null; c = c.nextOnTransform) c.layer = value;
        }
    }

    private int _layer;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, EngineRuntime.Current, true) { }

    public GameObject(string name, params Type[] components) : this(name, EngineRuntime.Current, true)
    {
        foreach (var t in components) AddComponent(t);
    }

    private readonly EngineRuntime _world;
    internal override EngineRuntime OwnWorld => _world;

    internal GameObject(string name, EngineRuntime runtime, bool addToWorld)
    {
        _world = runtime;
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (addToWorld) runtime.Scenes.AddNewRoot(this);
    }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Bumped on this object and every parent whenever what a search of its children could find changes: a
    /// component added or removed, a child added or taken away, activation or removal anywhere below.
    /// Lets a search kept between frames (<see cref="ChildComponents{T}"/>) tell it is still good.
    /// </summary>
    internal int subtreeVersion;

    /// <summary>Bumped when this object's own components change (added, removed, destroyed).</summary>
    internal int componentsVersion;

    /// <summary>What the interface's layout pass worked out about this object's components (kept by the UI).</summary>
    internal object? layoutNode;

    internal void ComponentsChanged()
    {
        componentsVersion++;
        SubtreeChanged();
    }

    internal void SubtreeChanged()
    {
        for (Transform? t = transform; t is not null; t = t.parent) t.gameObject.subtreeVersion++;
    }

    public bool activeInHierarchy
    {
        get
        {
            if (!inWorld || destroyed) return false;
            for (Transform? t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>True when this object and all its parents are active, ignoring whether it is in the world.</summary>
    internal bool ActiveInOwnHierarchy
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        SubtreeChanged();
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) _world.OnHierarchyActivation(this, nowActive);
    }

    /// <summary>Sets the flag without any hooks; for builders before the object enters the world.</summary>
    internal void SetActiveSilently(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        SubtreeChanged();
    }

    public bool CompareTag(string t) => _tag == t;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        if (type == typeof(Transform))
            throw new InvalidOperationException("an object has exactly one Transform");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        if (inWorld) _world.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a constructed component without hooks (builders and cloning).</summary>
    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        ComponentsChanged();
        c.OnAttached();
    }

    internal void RemoveComponentInternal(Component c)
    {
        components.Remove(c);
        ComponentsChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> result) where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) result.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        return FirstBelow<T>(includeInactive);
    }

    // Below an active object a child is active in the hierarchy when it is itself: the walk up to the root is done once.
    private bool SearchedBelowActive => _activeSelf && inWorld && !destroyed;

    private T? FirstBelow<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!includeInactive && !child.SearchedBelowActive) continue;
            var found = child.FirstBelow<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        AllBelow(includeInactive, result);
    }

    private void AllBelow<T>(bool includeInactive, List<T> result) where T : class
    {
        GetComponents(result);
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (includeInactive || child.SearchedBelowActive) child.AllBelow(includeInactive, result);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            t.gameObject.GetComponents(result);
        }
        return result.ToArray();
    }

    /// <summary>Components in attachment order, the transform first.</summary>
    public IReadOnlyList<Component> GetAllComponents() => components;

    /// <summary>Calls a public or non-public instance method by name on every behaviour that has it.</summary>
    public void SendMessage(string methodName, object? arg = null) => _world.SendMessage(this, methodName, arg);

    /// <summary>The first object named <paramref name="name"/> in the loaded scenes (active only).</summary>
    public static GameObject? Find(string name) => EngineRuntime.Current.Scenes.FindByName(name);

    public static GameObject? FindWithTag(string tag) => EngineRuntime.Current.Scenes.FindWithTag(tag);
}

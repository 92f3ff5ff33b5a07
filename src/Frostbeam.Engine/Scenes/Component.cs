namespace Frostbeam.Engine.Scenes;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform transform => gameObject.transform;
    internal override EngineRuntime OwnWorld => _gameObject?.OwnWorld ?? EngineRuntime.Current;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        name = go.name;
    }

    internal bool IsAttached => _gameObject is not null;

    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Called when the component is created on its object (before any behaviour hook).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the owning object becomes active or inactive in the hierarchy.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>A pooled copy is about to be reused: runtime state back to a new component's (caches may stay).</summary>
    internal virtual void ResetForReuse() { }

    /// <summary>The component enters the world (or a pooled copy is made ahead of use): buffers made now are not made in play.</summary>
    internal virtual void Preallocate() { }

    /// <summary>Called once when the component is removed for good.</summary>
    internal virtual void OnRemoved() { }
}

namespace Frostbeam.Engine.Scenes;

/// <summary>
/// The components of type T on an object and its children, kept between frames: the hierarchy is searched again
/// only when something below the object changed (a component or child added or removed, an activation, a removal),
/// so code that asks every frame pays for a search only when there is something new to find.
/// The list is the one <see cref="GameObject.GetComponentsInChildren{T}(bool, List{T})"/> would fill, in its order.
/// </summary>
public sealed class ChildComponents<T> where T : class
{
    private readonly List<T> _found;
    private GameObject? _root;
    private bool _includeInactive;
    private int _version;

    public ChildComponents(int capacity = 8) => _found = new List<T>(capacity);

    /// <summary>The components below <paramref name="root"/> now; the list is reused by the next call.</summary>
    public IReadOnlyList<T> Of(GameObject root, bool includeInactive = false)
    {
        // Whether the object itself is active depends on its parents, which its own count does not follow.
        if (!includeInactive && !root.activeInHierarchy)
        {
            _root = null;
            _found.Clear();
            return _found;
        }
        if (!ReferenceEquals(root, _root) || includeInactive != _includeInactive || root.subtreeVersion != _version)
        {
            _found.Clear();
            root.GetComponentsInChildren(includeInactive, _found);
            _root = root;
            _includeInactive = includeInactive;
            _version = root.subtreeVersion;
        }
        return _found;
    }

    /// <summary>The first component below <paramref name="root"/> (what GetComponentInChildren finds), or null.</summary>
    public T? FirstOf(GameObject root, bool includeInactive = false)
    {
        var found = Of(root, includeInactive);
        return found.Count > 0 ? found[0] : null;
    }
}

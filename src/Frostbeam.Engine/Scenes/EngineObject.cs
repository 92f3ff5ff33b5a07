namespace Frostbeam.Engine.Scenes;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so game code
/// can keep references to things that may die and test them the usual way.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    public string name { get; set; } = "";
    internal bool destroyed;
    internal bool destroyQueued;

    public int GetInstanceID() => _id;
    private int _id = Interlocked.Increment(ref s_nextId);

    /// <summary>A reused pooled copy is numbered as a new object would be (contacts are ordered by these numbers).</summary>
    internal void RenewId() => _id = Interlocked.Increment(ref s_nextId);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => _id;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>The world the object lives in (the current one until it is placed in a world).</summary>
    internal virtual EngineRuntime OwnWorld => EngineRuntime.Current;

    /// <summary>Removes the object at the end of this frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        obj.OwnWorld.Destroy(obj, delay);
    }

    public static T Instantiate<T>(T original) where T : EngineObject =>
        EngineRuntime.Current.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        EngineRuntime.Current.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        EngineRuntime.Current.Instantiate(original, parent, position, rotation);

    /// <summary>
    /// As <see cref="Instantiate{T}(T, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>, but the copy comes
    /// from the template's pool and goes back to it when destroyed (<see cref="ObjectPool"/>): for things spawned
    /// over and over in play.
    /// </summary>
    public static T InstantiatePooled<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var world = EngineRuntime.Current;
        return ObjectPool.Of(world).Take(world, original, parent, position, rotation);
    }

    public static void DontDestroyOnLoad(EngineObject obj) => obj.OwnWorld.Scenes.DontDestroyOnLoad(obj);

    /// <summary>The first active instance of T in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Scenes.FindObjectsOfType<T>(includeInactive);

    /// <summary>As above, into a list the caller keeps (cleared first): no new list per search.</summary>
    public static void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Scenes.FindObjectsOfType(into, includeInactive);
}

using System.Numerics;

namespace Frostbeam.Engine.Scenes;

/// <summary>
/// Copies of templates that are spawned and removed over and over (bullets, impacts, bursts) are kept and
/// reused instead of cloned each time: <see cref="EngineObject.InstantiatePooled{T}"/> takes a resting copy
/// (or clones one), and destroying the copy puts it back. A reused copy comes back as a fresh one would:
/// saved members, activation, tags, layers and pose from the template, runtime fields reset, a new instance
/// id, and the whole lifecycle again (Awake, OnEnable, Start ... OnDisable, OnDestroy). A copy whose
/// hierarchy was changed while alive (a component added or removed, a child moved away) is destroyed for
/// real instead. One pool per world.
/// </summary>
public sealed class ObjectPool
{
    private static readonly WorldLocal<ObjectPool> s_pools = new(() => new ObjectPool());

    internal static ObjectPool Of(EngineRuntime world) => s_pools.In(world);

    private readonly Dictionary<GameObject, Stack<PooledCopy>> _free = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, (int made, int taken)> _counts = new(ReferenceEqualityComparer.Instance);

    /// <summary>Copies of <paramref name="template"/> resting in this pool, ready for reuse.</summary>
    public static int Resting(GameObject template) =>
        Of(EngineRuntime.Current)._free.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>How many copies of <paramref name="template"/> this world's pool has made, and how many times one was taken.</summary>
    public static (int made, int taken) Counts(GameObject template) =>
        Of(EngineRuntime.Current)._counts.GetValueOrDefault(template);

    /// <summary>Makes resting copies of <paramref name="template"/> until there are <paramref name="count"/> (at a level's start, so play does not clone).</summary>
    public static void Prewarm(GameObject template, int count)
    {
        var world = EngineRuntime.Current;
        var pool = Of(world);
        var free = pool.FreeOf(template);
        // The copies come into play as roots of the level, a burst of them in a frame: room for them is made now.
        var roots = world.Scenes.ActiveScene.roots;
        roots.EnsureCapacity(roots.Count + count);
        while (free.Count < count)
        {
            pool.Count(template, made: 1, taken: 0);
            var copy = PooledCopy.Make(template);
            copy.Preallocate();
            copy.Rest();
            free.Push(copy);
        }
    }

    private void Count(GameObject template, int made, int taken)
    {
        var (m, t) = _counts.GetValueOrDefault(template);
        _counts[template] = (m + made, t + taken);
    }

    private Stack<PooledCopy> FreeOf(GameObject template)
    {
        if (!_free.TryGetValue(template, out var free)) _free[template] = free = new Stack<PooledCopy>();
        return free;
    }

    internal T Take<T>(EngineRuntime world, T original, Transform? parent, Vector3 position, Quaternion rotation) where T : EngineObject
    {
        GameObject template = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot instantiate {original.GetType().Name}"),
        };
        if (template.destroyed) throw new ArgumentException("cannot instantiate a destroyed object");
        var free = FreeOf(template);
        PooledCopy copy;
        if (free.Count > 0)
        {
            copy = free.Pop();
            copy.Refresh();
        }
        else
        {
            copy = PooledCopy.Make(template);
            Count(template, made: 1, taken: 0);
        }
        Count(template, made: 0, taken: 1);
        var t = copy.root.transform;
        t.localPosition = parent is null ? position : parent.InverseTransformPoint(position);
        t.localRotation = parent is null ? rotation : Quaternion.Inverse(parent.rotation) * rotation;
        world.SpawnOne(copy.root, parent);
        return original is GameObject ? (T)(EngineObject)copy.root : (T)copy.map[original];
    }

    /// <summary>Called for a destroyed pooled copy: true when it went back to its pool, false when it must be destroyed.</summary>
    internal bool TryRecycle(EngineRuntime world, PooledCopy copy)
    {
        if (!copy.StillAsMade()) return false;
        world.Retire(copy.root);
        copy.Rest();
        FreeOf(copy.template).Push(copy);
        return true;
    }
}

/// <summary>One copy of a template kept by the pool, with the pairing of its parts to the template's.</summary>
internal sealed class PooledCopy
{
    public readonly GameObject template;
    public readonly GameObject root;
    /// <summary>Every object and component of the template with its counterpart in the copy.</summary>
    public readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    private readonly (GameObject from, GameObject to)[] _nodes;
    private readonly (Component from, Component to)[] _parts;

    private PooledCopy(GameObject template)
    {
        this.template = template;
        root = ObjectCloner.Clone(template, null, out _, map);
        var nodes = new List<(GameObject, GameObject)>();
        var parts = new List<(Component, Component)>();
        foreach (var (from, to) in map)
        {
            if (from is GameObject g) nodes.Add((g, (GameObject)to));
            else if (from is Component c && c is not Transform)
            {
                parts.Add((c, (Component)to));
                // what a reuse needs is worked out with the copy (at a level's start), not at its first reuse in play
                FreshFields.Prepare(c.GetType());
            }
        }
        _nodes = nodes.ToArray();
        _parts = parts.ToArray();
        root.pooledCopy = this;
    }

    public static PooledCopy Make(GameObject template) => new(template);

    /// <summary>The copy has the template's shape: no component added or removed, no child added or taken away.</summary>
    public bool StillAsMade()
    {
        foreach (var (from, to) in _nodes)
        {
            if (to.destroyed || to.components.Count != from.components.Count) return false;
            if (to.transform.children.Count != from.transform.children.Count) return false;
            if (!ReferenceEquals(from, template)
                && !ReferenceEquals(to.transform.parent, map[from.transform.parent!]))
                return false;
        }
        foreach (var (_, to) in _parts)
            if (to.destroyed || to.destroyQueued) return false;
        return true;
    }

    public void Preallocate()
    {
        foreach (var (_, to) in _parts) to.Preallocate();
    }

    /// <summary>Out of the world: every part reads as destroyed until the copy is taken again.</summary>
    public void Rest()
    {
        foreach (var (_, to) in _nodes)
        {
            to.inWorld = false;
            to.scene = null;
            to.destroyed = true;
            to.destroyQueued = false;
            to.transform.destroyed = true;
            to.subtreeVersion++;
        }
        foreach (var (_, to) in _parts)
        {
            to.destroyed = true;
            to.destroyQueued = false;
        }
    }

    /// <summary>Back to the state a fresh copy of the template has, before it enters the world.</summary>
    public void Refresh()
    {
        foreach (var (from, to) in _nodes)
        {
            to.destroyed = false;
            to.subtreeVersion++;
            to.componentsVersion++; // its parts come back from reading as destroyed
            to.RenewId();
            to.name = from.name;
            to.tag = from.tag;
            to.layer = from.layer;
            to.SetActiveSilently(from.activeSelf);
            var f = from.transform;
            var t = to.transform;
            t.destroyed = false;
            t.RenewId();
            t.localPosition = f.localPosition;
            t.localRotation = f.localRotation;
            t.localScale = f.localScale;
        }
        foreach (var (from, to) in _parts)
        {
            to.destroyed = false;
            to.RenewId();
            to.name = from.name;
            if (to is Behaviour b)
            {
                b.awakened = false;
                b.started = false;
                b.SetEnabledSilently(((Behaviour)from).enabled);
            }
            to.ResetForReuse();
            FreshFields.Reset(to);
            ObjectCloner.Refill(from, to, map);
        }
    }
}

/*
 * Finds which engine hooks a behaviour type overrides and keeps the lists through which per-frame
 * hooks are called. HookScan turns reflection results into a HookMask and caches it by type. Each
 * HookList serves one kind, and a behaviour's hookSlots entry for that kind holds its index in the
 * list, so removal needs no search. Removal only nulls the entry; Compact closes the gaps after a
 * pass and rewrites the slots.
 */
using System.Reflection;

namespace Frostbeam.Engine.Scenes;

[Flags]
internal enum HookMask
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    FixedUpdate = 1 << 4,
    LateUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    ApplicationPause = 1 << 8,
    ApplicationFocus = 1 << 9,
    ApplicationQuit = 1 << 10,
    Contacts = 1 << 11,
}

/// <summary>Which hooks a behaviour type overrides, computed once per type.</summary>
internal static class HookScan
{
    private static readonly Dictionary<Type, HookMask> s_cache = new();
    /// <summary>
    /// The six collision and trigger names share one bit, so the mask tells that some contact hook
    /// is overridden, not which.
    /// </summary>
    private static readonly (string name, HookMask mask)[] s_hooks =
    {
        ("Awake", HookMask.Awake), ("OnEnable", HookMask.OnEnable), ("Start", HookMask.Start),
        ("Update", HookMask.Update), ("FixedUpdate", HookMask.FixedUpdate), ("LateUpdate", HookMask.LateUpdate),
        ("OnDisable", HookMask.OnDisable), ("OnDestroy", HookMask.OnDestroy),
        ("OnApplicationPause", HookMask.ApplicationPause), ("OnApplicationFocus", HookMask.ApplicationFocus),
        ("OnApplicationQuit", HookMask.ApplicationQuit),
        ("OnCollisionEnter", HookMask.Contacts), ("OnCollisionStay", HookMask.Contacts), ("OnCollisionExit", HookMask.Contacts),
        ("OnTriggerEnter", HookMask.Contacts), ("OnTriggerStay", HookMask.Contacts), ("OnTriggerExit", HookMask.Contacts),
    };

    public static HookMask Of(Type type)
    {
        lock (s_cache)
        {
            // On a miss TryGetValue sets mask to None, the empty start for the bits added below.
            if (s_cache.TryGetValue(type, out var mask)) return mask;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            foreach (var (name, m) in s_hooks)
            {
                foreach (var method in type.GetMethods(flags))
                {
                    if (method.Name != name || !method.IsVirtual) continue;
                    // The base definition must lie in Behaviour, so an unrelated virtual method of
                    // the same name doesn't count; the second test drops hooks that are only
                    // inherited from Behaviour itself.
                    if (method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour))
                    {
                        mask |= m;
                        break;
                    }
                }
            }
            s_cache[type] = mask;
            return mask;
        }
    }
}

/// <summary>Behaviours that override one per-frame hook, in registration order; removal leaves a hole filled later.</summary>
internal sealed class HookList
{
    public const int Update = 0, FixedUpdate = 1, LateUpdate = 2;

    private readonly int _kind;
    private readonly List<Behaviour?> _items = new(64);
    private int _holes;

    public HookList(int kind) => _kind = kind;

    /// <summary>
    /// Live members only; _items.Count also includes the holes.
    /// </summary>
    public int Count => _items.Count - _holes;

    public void Add(Behaviour b)
    {
        // A slot of 0 or more means already listed, so adding twice has no effect.
        if (b.hookSlots[_kind] >= 0) return;
        b.hookSlots[_kind] = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        int i = b.hookSlots[_kind];
        if (i < 0) return;
        // Taking the entry out would shift later ones, making their slots wrong and a running pass
        // skip a member.
        _items[i] = null;
        b.hookSlots[_kind] = -1;
        _holes++;
    }

    /// <summary>Calls the hook on every member; members added during the pass are called too.</summary>
    public void Invoke(Action<Behaviour> call, AllocationProbe? probe = null, string part = "")
    {
        if (probe is not null)
        {
            InvokeProbed(call, probe, part);
            return;
        }
        // Count is read again each turn, which is how members appended by a hook get their call in
        // this pass.
        for (int i = 0; i < _items.Count; i++)
        {
            var b = _items[i];
            if (b is null) continue;
            // Caught per call, so one failing behaviour doesn't stop the rest.
            try { call(b); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
        Compact();
    }

    private void InvokeProbed(Action<Behaviour> call, AllocationProbe probe, string part)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var b = _items[i];
            if (b is null) continue;
            try { call(b); }
            catch (Exception e) { Debug.LogException(e, b); }
            probe.After(part, b);
        }
        Compact();
        probe.After(part);
    }

    /// <summary>
    /// Must not run while a pass is walking the list, since entries move to lower indexes. With [A,
    /// null, C], C moves from slot 2 to 1 and one trailing entry is cut.
    /// </summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            b.hookSlots[_kind] = w;
            _items[w++] = b;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}

/// <summary>A behaviour's index in each per-frame hook list, −1 where it is in none; kept inline so a behaviour costs one object.</summary>
[System.Runtime.CompilerServices.InlineArray(3)]
internal struct HookSlots
{
    private int _first;

    public static HookSlots None()
    {
        var s = new HookSlots();
        // A zeroed struct would claim index 0 in all three lists, and Add would then ignore the
        // behaviour.
        s[0] = s[1] = s[2] = -1;
        return s;
    }
}

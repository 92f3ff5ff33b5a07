using System.Numerics;
using System.Reflection;

namespace Frostbeam.Engine.Hosting;

/// <summary>
/// The engine's world: every scene object, the services of the engine layer, the frame loop, and the
/// per-world values behind the static names (<see cref="WorldLocal{T}"/>).
/// The current world follows the flow of work that made or last stepped it (threads it starts and tasks it
/// awaits included), so two worlds on two threads never see each other; hosts make a fresh one when they start.
/// </summary>
public sealed class EngineRuntime
{
    private static readonly AsyncLocal<EngineRuntime?> s_current = new();

    public static EngineRuntime Current
    {
        get
        {
            // The static names ask for the current world hundreds of times a frame. An execution context never
            // changes once made (setting the world makes a new one), so while the thread's context is the one
            // seen last, the world is the one found last.
            var context = ExecutionContext.Capture();
            if (context is not null && ReferenceEquals(context, t_seenContext)) return t_seenWorld!;
            var world = s_current.Value ?? new EngineRuntime().MakeCurrent();
            t_seenContext = ExecutionContext.Capture();
            t_seenWorld = world;
            return world;
        }
    }

    [ThreadStatic] private static ExecutionContext? t_seenContext;
    [ThreadStatic] private static EngineRuntime? t_seenWorld;

    /// <summary>The current world, or null where none was ever made or entered on this flow.</summary>
    public static EngineRuntime? CurrentIfAny => s_current.Value;

    /// <summary>Drops the current world and makes a new, empty one current.</summary>
    public static EngineRuntime Reset()
    {
        s_current.Value?.Shutdown();
        return new EngineRuntime().MakeCurrent();
    }

    /// <summary>Makes this world the one the static names reach on this flow of work (free when it already is).</summary>
    public EngineRuntime MakeCurrent()
    {
        s_current.Value = this;
        return this;
    }

    // Slot numbers are handed out once per process (one per static handle); the values live in each world.
    private static int s_localSlots;
    private static readonly List<int> s_slotsEndingWithWorld = new();

    internal static int NewLocalSlot(bool endsWithWorld)
    {
        int slot = Interlocked.Increment(ref s_localSlots) - 1;
        if (endsWithWorld) lock (s_slotsEndingWithWorld) s_slotsEndingWithWorld.Add(slot);
        return slot;
    }

    private object?[] _locals = new object?[32];
    private readonly object _localsLock = new();

    internal object? GetLocal(int slot)
    {
        var locals = _locals;
        return slot < locals.Length ? locals[slot] : null;
    }

    internal object? GetOrAddLocal(int slot, Func<object?> create)
    {
        if (GetLocal(slot) is { } found) return found;
        // made outside the lock: a maker may itself reach other per-world values
        var made = create();
        lock (_localsLock)
        {
            if (GetLocal(slot) is { } raced) return raced;
            SetLocalLocked(slot, made);
            return made;
        }
    }

    internal void SetLocal(int slot, object? value)
    {
        lock (_localsLock) SetLocalLocked(slot, value);
    }

    /// <summary>Per-world values that hold the world's own resources (a worker thread, an open file) end with it.</summary>
    private void DisposeLocals()
    {
        int[] slots;
        lock (s_slotsEndingWithWorld) slots = s_slotsEndingWithWorld.ToArray();
        foreach (int slot in slots)
        {
            if (GetLocal(slot) is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void SetLocalLocked(int slot, object? value)
    {
        if (slot >= _locals.Length)
        {
            var grown = new object?[Math.Max(slot + 1, _locals.Length * 2)];
            Array.Copy(_locals, grown, _locals.Length);
            grown[slot] = value;
            _locals = grown;
            return;
        }
        _locals[slot] = value;
    }

    public TimeState Time { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public TweenScheduler Tweens { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public InputSystem Input { get; }
    public MainThreadDispatcher Dispatcher { get; } = new();
    /// <summary>Templates and resources of the assets folder this world runs on.</summary>
    public ResourceStore Resources { get; set; } = new(ResourceStore.DefaultAssetsDirectory);
    public PlatformState Platform { get; } = new();
    /// <summary>The host's clock: wall-clock now, delays and time-outs of this world (a fake one in tests).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Given, each frame tells it where its bytes went (the allocation bench).</summary>
    public AllocationProbe? AllocationProbe { get; set; }

    /// <summary>Per-frame work of engine systems that run with the after-update hooks (e.g. the interface).</summary>
    public event Action? AfterLateUpdate;

    private readonly HookList[] _lists = { new(HookList.Update), new(HookList.FixedUpdate), new(HookList.LateUpdate) };
    // Sized for a turret's burst with its impacts starting or going in one frame, so play doesn't grow them.
    private readonly List<Behaviour> _pendingStart = new(256);
    private readonly List<Behaviour> _startScratch = new(256);
    private readonly List<EngineObject> _pendingDestroy = new(256);
    private readonly List<EngineObject> _destroyScratch = new(256);
    private readonly List<(EngineObject obj, float remaining)> _delayedDestroy = new();
    private bool _shutdown;

    public long FrameCount { get; private set; }

    private EngineRuntime()
    {
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        Tweens = new TweenScheduler(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Input = new InputSystem(this);
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame with the given real time since the previous one.</summary>
    public void Step(float realDelta)
    {
        if (_shutdown) return;
        MakeCurrent();
        if (InBackground)
        {
            // Away from the game nothing of it runs; only the real clock goes on.
            Time.AdvanceRealOnly(realDelta);
            return;
        }
        FrameCount++;
        var probe = AllocationProbe;
        probe?.After("host");
        // 1. clocks
        Time.BeginFrame(realDelta);
        // 2. work queued from other threads
        Dispatcher.Drain(probe);
        probe?.After("dispatch");
        // 3. physics at a fixed step of game time
        while (Time.ConsumeFixedStep())
        {
            _lists[HookList.FixedUpdate].Invoke(static b => b.FixedUpdate(), probe, "fixed update");
            Physics.Step(Time.fixedDeltaTime);
            probe?.After("physics step");
        }
        Time.EndFixedSteps();
        // 4. input
        Input.Process();
        probe?.After("input");
        // 5. first-frame hooks, then per-frame hooks
        RunPendingStarts(probe);
        probe?.After("start");
        _lists[HookList.Update].Invoke(static b => b.Update(), probe, "update");
        // 6. stepped routines
        Routines.Tick();
        probe?.After("routines");
        // 7. timers and tweens
        Timers.Tick();
        probe?.After("timers");
        Tweens.Tick();
        probe?.After("tweens");
        TickDelayedDestroys();
        // 8. animators
        Animation.Advance();
        probe?.After("animation");
        // 9. after-update hooks
        _lists[HookList.LateUpdate].Invoke(static b => b.LateUpdate(), probe, "late update");
        AfterLateUpdate?.Invoke();
        probe?.After("interface");
        // 10. removals, then a requested scene load
        ProcessDestroyQueue(probe);
        Scenes.ProcessPendingLoad();
        probe?.After("scene load");
        ProcessDestroyQueue(probe);
        // changed preferences reach the disk before the frame ends
        Platform.EndFrame();
    }

    private void RunPendingStarts(AllocationProbe? probe = null)
    {
        while (_pendingStart.Count > 0)
        {
            _startScratch.Clear();
            _startScratch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startScratch)
            {
                if (b.started || !b.enabledInWorld || b.destroyed) continue;
                b.started = true;
                if ((b.hooks & HookMask.Start) != 0) Safe(b, static x => x.Start());
                if (b.enabledInWorld) RegisterLists(b);
                probe?.After("start", b);
            }
        }
        _startScratch.Clear();
    }

    // ---------------------------------------------------------------- lifecycle

    /// <summary>Brings detached, freshly built objects into the world under a parent (or as roots) and wakes them.</summary>
    internal void Spawn(IReadOnlyList<GameObject> roots, Transform? parent, Scene? scene)
    {
        scene ??= parent?.gameObject.scene ?? Scenes.ActiveScene;
        foreach (var root in roots)
        {
            MarkInWorld(root, scene);
            if (parent is not null) root.transform.SetParentRaw(parent);
            else scene.roots.Add(root);
        }
        foreach (var root in roots)
            if (root.activeInHierarchy) ActivateTree(root);
    }

    internal void SpawnOne(GameObject root, Transform? parent)
    {
        var scene = parent?.gameObject.scene ?? Scenes.ActiveScene;
        MarkInWorld(root, scene);
        if (parent is not null) root.transform.SetParentRaw(parent);
        else scene.roots.Add(root);
        if (root.activeInHierarchy) ActivateTree(root);
    }

    private static void MarkInWorld(GameObject go, Scene scene)
    {
        go.inWorld = true;
        go.scene = scene;
        go.subtreeVersion++;
        // Buffers an object will need (an effect waiting to be shown) are made with it, not when first shown.
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) comps[i].Preallocate();
        foreach (var c in go.transform.children) MarkInWorld(c.gameObject, scene);
    }

    /// <summary>Awake and enable every component of an object that has just become active, depth first.</summary>
    private void ActivateTree(GameObject go)
    {
        if (!go.activeSelf || go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var probe = AllocationProbe;
            var from = probe?.Enter() ?? default;
            c.OnHierarchyActiveChanged(true);
            if (c is Behaviour b) WakeAndEnable(b);
            probe?.Leave(from, "enable", c);
            if (!go.activeInHierarchy) return;
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) ActivateTree(children[i].gameObject);
    }

    /// <summary>Disables a subtree that is going inactive; objects already inactive themselves are skipped.</summary>
    private void DeactivateTree(GameObject go)
    {
        if (go.activeSelf) DeactivateSubtree(go);
    }

    private void WakeAndEnable(Behaviour b)
    {
        if (b.destroyed) return;
        if (!b.awakened)
        {
            b.awakened = true;
            b.hooks = HookScan.Of(b.GetType());
            if ((b.hooks & HookMask.Awake) != 0) Safe(b, static x => x.Awake());
            if (b.destroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b.enabledInWorld) EnableInWorld(b);
    }

    private void EnableInWorld(Behaviour b)
    {
        b.enabledInWorld = true;
        if ((b.hooks & HookMask.Contacts) != 0) Physics.ContactListenersChanged();
        if ((b.hooks & HookMask.OnEnable) != 0) Safe(b, static x => x.OnEnable());
        if (!b.enabledInWorld) return;
        if (b.started) RegisterLists(b);
        else _pendingStart.Add(b);
    }

    private void DisableInWorld(Behaviour b)
    {
        if (!b.enabledInWorld) return;
        b.enabledInWorld = false;
        if ((b.hooks & HookMask.Contacts) != 0) Physics.ContactListenersChanged();
        UnregisterLists(b);
        if ((b.hooks & HookMask.OnDisable) != 0) Safe(b, static x => x.OnDisable());
    }

    private void RegisterLists(Behaviour b)
    {
        if ((b.hooks & HookMask.Update) != 0) _lists[HookList.Update].Add(b);
        if ((b.hooks & HookMask.FixedUpdate) != 0) _lists[HookList.FixedUpdate].Add(b);
        if ((b.hooks & HookMask.LateUpdate) != 0) _lists[HookList.LateUpdate].Add(b);
    }

    private void UnregisterLists(Behaviour b)
    {
        _lists[HookList.Update].Remove(b);
        _lists[HookList.FixedUpdate].Remove(b);
        _lists[HookList.LateUpdate].Remove(b);
    }

    internal void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (!go.activeInHierarchy) return;
        c.OnHierarchyActiveChanged(true);
        if (c is Behaviour b) WakeAndEnable(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabled) WakeAndEnable(b);
        else DisableInWorld(b);
    }

    internal void OnHierarchyActivation(GameObject go, bool active)
    {
        if (active) ActivateTree(go);
        else DeactivateSubtree(go);
    }

    /// <summary>Disables every behaviour of a subtree, children first; the root is walked whatever its own flag says.</summary>
    private void DeactivateSubtree(GameObject go)
    {
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0; i--) DeactivateTree(children[i].gameObject);
        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            var probe = AllocationProbe;
            var from = probe?.Enter() ?? default;
            if (c is Behaviour b) DisableInWorld(b);
            c.OnHierarchyActiveChanged(false);
            probe?.Leave(from, "disable", c);
        }
        Routines.StopAllOn(go);
    }

    internal void OnReparented(GameObject go, GameObject? newParent, bool wasActive)
    {
        if (!go.inWorld) return;
        if (newParent is not null && newParent.scene != go.scene) SceneManager.SetSceneRecursive(go, newParent.scene!);
        bool nowActive = go.activeInHierarchy;
        if (wasActive == nowActive) return;
        if (nowActive) ActivateTree(go);
        else DeactivateSubtree(go);
    }

    // ---------------------------------------------------------------- destroy

    internal void Destroy(EngineObject obj, float delay)
    {
        if (delay > 0f) { _delayedDestroy.Add((obj, delay)); return; }
        if (obj.destroyQueued) return;
        if (obj is Transform) throw new InvalidOperationException("a Transform cannot be destroyed; destroy its object");
        obj.destroyQueued = true;
        _pendingDestroy.Add(obj);
    }

    private void TickDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        float dt = Time.deltaTime;
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, remaining) = _delayedDestroy[i];
            remaining -= dt;
            if (remaining <= 0f)
            {
                _delayedDestroy.RemoveAt(i);
                Destroy(obj, 0f);
            }
            else _delayedDestroy[i] = (obj, remaining);
        }
    }

    internal void ProcessDestroyQueue(AllocationProbe? probe = null)
    {
        while (_pendingDestroy.Count > 0)
        {
            _destroyScratch.Clear();
            _destroyScratch.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            foreach (var obj in _destroyScratch)
            {
                if (obj is GameObject { pooledCopy: { } copy, destroyed: false } && ObjectPool.Of(this).TryRecycle(this, copy))
                {
                    probe?.After("recycle", obj);
                    continue;
                }
                DestroyImmediateInternal(obj);
                probe?.After("destroy", obj);
            }
        }
        _destroyScratch.Clear();
    }

    /// <summary>Removes an object or component now: disable, destroy hooks, detach.</summary>
    internal void DestroyImmediateInternal(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                if (go.activeInHierarchy) DeactivateSubtree(go);
                go.SubtreeChanged();
                DestroyTree(go);
                if (go.transform.parent is not null) go.transform.parent.children.Remove(go.transform);
                else go.scene?.roots.Remove(go);
                break;
            case Component c:
                if (c is Behaviour b) DisableInWorld(b);
                RemoveComponent(c);
                if (c.IsAttached) c.gameObject.RemoveComponentInternal(c);
                break;
        }
    }

    /// <summary>A pooled copy leaves the world as a destroyed object would, but keeps its parts for reuse.</summary>
    internal void Retire(GameObject root)
    {
        if (root.activeInHierarchy) DeactivateSubtree(root);
        EndTree(root);
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            if (_delayedDestroy[i].obj is var o && (o is GameObject g ? IsWithin(g, root) : o is Component c && IsWithin(c.gameObject, root)))
                _delayedDestroy.RemoveAt(i);
        if (root.transform.parent is not null) root.transform.SetParentRaw(null);
        else { root.scene?.roots.Remove(root); root.subtreeVersion++; }
    }

    private void EndTree(GameObject go)
    {
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0; i--) EndTree(children[i].gameObject);
        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Behaviour b)
            {
                if (b.awakened && (b.hooks & HookMask.OnDestroy) != 0) Safe(b, static x => x.OnDestroy());
                Routines.StopAll(b);
                Timers.CancelOwned(b);
                Tweens.KillOwned(b);
            }
    }

    private static bool IsWithin(GameObject go, GameObject root)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, root)) return true;
        return false;
    }

    private void DestroyTree(GameObject go)
    {
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].gameObject);
        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--) RemoveComponent(comps[i]);
        go.destroyed = true;
        go.subtreeVersion++;
    }

    /// <summary>The destroy hook, then everything the component owned ends with it.</summary>
    private void RemoveComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.awakened && (b.hooks & HookMask.OnDestroy) != 0) Safe(b, static x => x.OnDestroy());
            Routines.StopAll(b);
            Timers.CancelOwned(b);
            Tweens.KillOwned(b);
        }
        c.OnRemoved();
        c.destroyed = true;
        if (c.IsAttached) { c.gameObject.subtreeVersion++; c.gameObject.componentsVersion++; }
    }

    // ---------------------------------------------------------------- instantiate and messages

    internal T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot instantiate {original.GetType().Name}"),
        };
        if (source.destroyed) throw new ArgumentException("cannot instantiate a destroyed object");
        GameObject copy = ObjectCloner.Clone(source, original is GameObject ? null : original, out var mapped);
        if (position is { } p) copy.transform.localPosition = parent is null ? p : parent.InverseTransformPoint(p);
        if (rotation is { } r) copy.transform.localRotation = parent is null ? r : Quaternion.Inverse(parent.rotation) * r;
        SpawnOne(copy, parent);
        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)mapped!;
    }

    internal void SendMessage(GameObject go, string methodName, object? arg)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in go.components.ToArray())
        {
            if (c is not Behaviour b || c.destroyed) continue;
            var m = arg is null
                ? c.GetType().GetMethod(methodName, flags, Type.EmptyTypes)
                : c.GetType().GetMethod(methodName, flags, new[] { arg.GetType() }) ?? c.GetType().GetMethod(methodName, flags, Type.EmptyTypes);
            if (m is null) continue;
            try { m.Invoke(b, m.GetParameters().Length == 0 ? null : new[] { arg }); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, b); }
        }
    }

    // ---------------------------------------------------------------- application

    /// <summary>The app is in the background: no frame's logic runs and the sounds it was playing are paused.</summary>
    public bool InBackground { get; private set; }

    private readonly List<AudioSource> _pausedInBackground = new();

    /// <summary>
    /// The app goes to the background (true) or comes back (false), as a phone's app does when the player
    /// leaves it: the behaviours hear of it through their application-pause hook. Sounds paused on the way out
    /// resume on the way back; sounds the game had paused itself stay paused.
    /// </summary>
    public void SetBackground(bool background)
    {
        if (_shutdown || background == InBackground) return;
        if (background)
        {
            NotifyApplicationPause(true);
            InBackground = true;
            foreach (var s in Scenes.FindObjectsOfType<AudioSource>(false))
            {
                if (!s.isSounding) continue;
                s.Pause();
                _pausedInBackground.Add(s);
            }
            return;
        }
        InBackground = false;
        foreach (var s in _pausedInBackground)
            if (!s.destroyed) s.UnPause();
        _pausedInBackground.Clear();
        NotifyApplicationPause(false);
    }

    public void NotifyApplicationPause(bool paused) => ForEachWithHook(HookMask.ApplicationPause, b => b.OnApplicationPause(paused));
    public void NotifyApplicationFocus(bool focused) => ForEachWithHook(HookMask.ApplicationFocus, b => b.OnApplicationFocus(focused));

    private void ForEachWithHook(HookMask mask, Action<Behaviour> call)
    {
        foreach (var b in Scenes.FindObjectsOfType<Behaviour>(false))
            if ((b.hooks & mask) != 0 && b.enabledInWorld) Safe(b, call);
    }

    /// <summary>Calls quit hooks and removes everything; the runtime does nothing afterwards.</summary>
    public void Shutdown()
    {
        if (_shutdown) return;
        // The quit and destroy hooks reach this world's state whoever ends it.
        var previous = s_current.Value;
        MakeCurrent();
        try
        {
            ForEachWithHook(HookMask.ApplicationQuit, static b => b.OnApplicationQuit());
            foreach (var root in Scenes.AllRoots().ToArray()) DestroyImmediateInternal(root);
            Physics.Dispose();
            Platform.Shutdown();
            DisposeLocals();
            _shutdown = true;
            if (ReferenceEquals(t_seenWorld, this)) { t_seenWorld = null; t_seenContext = null; }
        }
        finally { s_current.Value = previous; }
    }

    internal static void Safe(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogException(e, b); }
    }

    /// <summary>Number of behaviours registered for the per-frame hook (diagnostics and benchmarks).</summary>
    internal int UpdateListCount => _lists[HookList.Update].Count;
}

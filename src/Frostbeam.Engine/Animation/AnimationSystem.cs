namespace Frostbeam.Engine.Animation;

/// <summary>
/// Advances every enabled animator once per frame, after timers and tweens, then runs the aim solvers
/// so they bend the freshly animated pose.
/// </summary>
public sealed class AnimationSystem
{
    private readonly EngineRuntime _rt;
    private readonly SlotList<Animator> _animators = new();
    private readonly SlotList<AimSolver> _solvers = new();

    internal AnimationSystem(EngineRuntime rt) => _rt = rt;

    public int AnimatorCount => _animators.Count;

    internal void Register(Animator a) => _animators.Add(a, ref a.systemSlot);
    internal void Unregister(Animator a) => _animators.Remove(ref a.systemSlot);
    internal void Register(AimSolver s) => _solvers.Add(s, ref s.systemSlot);
    internal void Unregister(AimSolver s) => _solvers.Remove(ref s.systemSlot);

    internal void Advance()
    {
        float scaled = _rt.Time.deltaTime, unscaled = _rt.Time.unscaledDeltaTime;
        var items = _animators.items;
        // Index loop: an event may enable animators (appended, advanced this frame) or disable them (holes).
        for (int i = 0; i < items.Count; i++)
        {
            var a = items[i];
            if (a is null) continue;
            try { a.Advance(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled); }
            catch (Exception e) { Debug.LogException(e, a); }
        }
        _animators.Compact(static (a, slot) => a.systemSlot = slot);

        var solvers = _solvers.items;
        for (int i = 0; i < solvers.Count; i++)
        {
            var s = solvers[i];
            if (s is null) continue;
            try { s.Solve(); }
            catch (Exception e) { Debug.LogException(e, s); }
        }
        _solvers.Compact(static (s, slot) => s.systemSlot = slot);
    }

    /// <summary>Members in registration order; removal leaves a hole filled at the end of the pass.</summary>
    private sealed class SlotList<T> where T : class
    {
        public readonly List<T?> items = new(32);
        private int _holes;

        public int Count => items.Count - _holes;

        public void Add(T item, ref int slot)
        {
            if (slot >= 0) return;
            slot = items.Count;
            items.Add(item);
        }

        public void Remove(ref int slot)
        {
            if (slot < 0) return;
            items[slot] = null;
            slot = -1;
            _holes++;
        }

        public void Compact(Action<T, int> setSlot)
        {
            if (_holes == 0) return;
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var x = items[r];
                if (x is null) continue;
                setSlot(x, w);
                items[w++] = x;
            }
            items.RemoveRange(w, items.Count - w);
            _holes = 0;
        }
    }
}

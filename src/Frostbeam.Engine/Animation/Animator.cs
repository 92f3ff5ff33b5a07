using System.Numerics;

namespace Frostbeam.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: follows the time scale.</summary>
    Normal = 0,
    /// <summary>Real time: keeps playing while the game is paused or slowed.</summary>
    UnscaledTime = 2,
}

/// <summary>
/// Plays an animator controller on the parts below its object. Advances once per frame after timers
/// and tweens, fires clip events on the behaviours of its object, and writes the local position,
/// rotation and scale of the parts its clips animate (and nothing else).
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    private struct LayerState
    {
        public int state;          // playing, or fading in during a cross-fade
        public float time;         // seconds of its clip, not wrapped
        public bool fresh;         // entered by Play or at start: the first advance includes time 0
        public int from;           // fading out, or -1
        public float fromTime;
        public float fade;         // 0..1
        public float fadeDuration;
        public float weight;
        public int generation;     // bumped on every state change, so events stop when a callback switches state
    }

    private AnimatorController? _ctl;        // the controller the state below was built for
    private float[] _params = Array.Empty<float>();
    private LayerState[] _layers = Array.Empty<LayerState>();
    private bool _bindDirty = true;
    private Transform?[] _bound = Array.Empty<Transform?>();
    private Vector4[] _rest = Array.Empty<Vector4>();
    private Vector4[] _final = Array.Empty<Vector4>();
    private Vector4[] _acc = Array.Empty<Vector4>();
    private float[] _cov = Array.Empty<float>();
    private HashSet<(Warn, string)>? _warned;
    internal int systemSlot = -1;

    // ------------------------------------------------------------ hooks

    // The state and the binding's arrays are made as the animator wakes, with its level; the parts and their
    // rest pose are still taken at the first advance, after the level's own Start has placed them.
    protected internal override void Awake()
    {
        if (EnsureState() is { } c) SizeBinding(c.channels.Length);
    }

    protected internal override void OnEnable()
    {
        _bindDirty = true;
        OwnWorld.Animation.Register(this);
    }

    protected internal override void OnDisable() => OwnWorld.Animation.Unregister(this);

    // ------------------------------------------------------------ parameters

    public void SetTrigger(string name) => SetParam(name, AnimatorControllerParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => SetParam(name, AnimatorControllerParameterType.Trigger, 0f);
    public void SetBool(string name, bool value) => SetParam(name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => GetParam(name, AnimatorControllerParameterType.Bool) != 0f;
    public void SetFloat(string name, float value) => SetParam(name, AnimatorControllerParameterType.Float, value);
    public float GetFloat(string name) => GetParam(name, AnimatorControllerParameterType.Float);
    /// <summary>True while a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => GetParam(name, AnimatorControllerParameterType.Trigger) != 0f;

    public bool HasParameter(string name) =>
        EnsureState() is { } c && c.parameterIndex.ContainsKey(name);

    private void SetParam(string name, AnimatorControllerParameterType type, float value)
    {
        int i = ParamIndex(name, type);
        if (i >= 0) _params[i] = value;
    }

    private float GetParam(string name, AnimatorControllerParameterType type)
    {
        int i = ParamIndex(name, type);
        return i >= 0 ? _params[i] : 0f;
    }

    private int ParamIndex(string name, AnimatorControllerParameterType type)
    {
        var c = EnsureState();
        if (c is null) return -1;
        if (!c.parameterIndex.TryGetValue(name, out int i))
        {
            if (FirstTime(Warn.Parameter, name)) Debug.LogWarning($"Animator on '{gameObject.name}': parameter '{name}' does not exist");
            return -1;
        }
        if (c.parameters[i].type != type)
        {
            if (FirstTime(Warn.Parameter, name)) Debug.LogWarning($"Animator on '{gameObject.name}': parameter '{name}' is a {c.parameters[i].type}, not a {type}");
            return -1;
        }
        return i;
    }

    // ------------------------------------------------------------ layers and states

    public int layerCount => EnsureState()?.layers.Length ?? 0;

    public string GetLayerName(int layer) => EnsureState()?.GetLayerName(layer) ?? "";

    public void SetLayerWeight(int layer, float weight)
    {
        if (EnsureState() is null || (uint)layer >= (uint)_layers.Length || layer == 0) return;
        _layers[layer].weight = Mathf.Clamp01(weight);
    }

    /// <summary>The base layer always counts fully.</summary>
    public float GetLayerWeight(int layer)
    {
        if (EnsureState() is null || (uint)layer >= (uint)_layers.Length) return 0f;
        return layer == 0 ? 1f : _layers[layer].weight;
    }

    /// <summary>The state the layer is in; during a cross-fade, the one being left.</summary>
    public string GetCurrentStateName(int layer)
    {
        var c = EnsureState();
        if (c is null || (uint)layer >= (uint)_layers.Length) return "";
        ref var s = ref _layers[layer];
        return c.layers[layer].states[s.from >= 0 ? s.from : s.state].name;
    }

    /// <summary>The state a cross-fade leads to, or "" when the layer is not fading.</summary>
    public string GetNextStateName(int layer)
    {
        var c = EnsureState();
        if (c is null || (uint)layer >= (uint)_layers.Length || _layers[layer].from < 0) return "";
        return c.layers[layer].states[_layers[layer].state].name;
    }

    public bool IsInState(int layer, string stateName) => GetCurrentStateName(layer) == stateName;

    public bool IsInTransition(int layer) =>
        EnsureState() is not null && (uint)layer < (uint)_layers.Length && _layers[layer].from >= 0;

    /// <summary>Time in the current state as passes of its clip (1.5 = halfway through the second loop).</summary>
    public float GetCurrentStateNormalizedTime(int layer)
    {
        var c = EnsureState();
        if (c is null || (uint)layer >= (uint)_layers.Length) return 0f;
        ref var s = ref _layers[layer];
        var st = c.layers[layer].states[s.from >= 0 ? s.from : s.state];
        float len = st.CycleLength;
        float t = s.from >= 0 ? s.fromTime : s.time;
        return len > 0f ? t / len : 1f;
    }

    /// <summary>Jumps to a state at its start; <paramref name="layer"/> -1 picks the first layer that has it.</summary>
    public void Play(string stateName, int layer = 0) => CrossFade(stateName, 0f, layer);

    /// <summary>Blends from the current pose into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0)
    {
        var c = EnsureState();
        if (c is null) return;
        int state = -1;
        if (layer < 0)
        {
            for (int l = 0; l < c.layers.Length && state < 0; l++)
                if (c.layers[l].stateIndex.TryGetValue(stateName, out state)) layer = l; else state = -1;
        }
        else if (layer < c.layers.Length && !c.layers[layer].stateIndex.TryGetValue(stateName, out state)) state = -1;
        if (state < 0 || layer < 0 || layer >= c.layers.Length)
        {
            if (FirstTime(Warn.State, stateName)) Debug.LogWarning($"Animator on '{gameObject.name}': no state '{stateName}' on layer {layer}");
            return;
        }
        Enter(ref _layers[layer], state, duration, fresh: true);
    }

    /// <summary>Resolves the animated parts again (after the hierarchy below changed).</summary>
    public void Rebind() => _bindDirty = true;

    // ------------------------------------------------------------ state

    /// <summary>Builds parameters and layer states when the controller is new or was swapped.</summary>
    private AnimatorController? EnsureState()
    {
        var c = runtimeAnimatorController;
        if (ReferenceEquals(c, _ctl)) return c;
        _ctl = c;
        _bindDirty = true;
        if (c is null)
        {
            _params = Array.Empty<float>();
            _layers = Array.Empty<LayerState>();
            return null;
        }
        _params = new float[c.parameters.Length];
        for (int i = 0; i < _params.Length; i++)
        {
            var p = c.parameters[i];
            _params[i] = p.type switch
            {
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1f : 0f,
                AnimatorControllerParameterType.Float => p.defaultFloat,
                _ => 0f,
            };
        }
        _layers = new LayerState[c.layers.Length];
        for (int l = 0; l < _layers.Length; l++)
        {
            _layers[l] = new LayerState { state = c.layers[l].defaultState, from = -1, fresh = true, weight = c.layers[l].defaultWeight };
        }
        int n = c.channels.Length;
        _acc = new Vector4[n];
        _cov = new float[n];
        _final = new Vector4[n];
        return c;
    }

    private static void Enter(ref LayerState s, int state, float duration, bool fresh)
    {
        if (duration > 0f)
        {
            s.from = s.state;
            s.fromTime = s.time;
            s.fade = 0f;
            s.fadeDuration = duration;
        }
        else s.from = -1;
        s.state = state;
        s.time = 0f;
        s.fresh = fresh;
        s.generation++;
    }

    // Binding writes into the spare set and then swaps, so it can keep the rest pose of parts bound before
    // without making arrays each time the animator is enabled again.
    private Transform?[] _spareBound = Array.Empty<Transform?>();
    private Vector4[] _spareRest = Array.Empty<Vector4>();
    private ChannelKind[] _spareKinds = Array.Empty<ChannelKind>();

    private void SizeBinding(int n)
    {
        if (_spareBound.Length != n)
        {
            _spareBound = new Transform?[n];
            _spareRest = new Vector4[n];
            _spareKinds = new ChannelKind[n];
        }
        // never bound yet: the current set is empty and becomes the spare of the first binding
        if (_bound.Length == 0 && n > 0)
        {
            _bound = new Transform?[n];
            _rest = new Vector4[n];
            _boundKinds = new ChannelKind[n];
        }
    }

    private void Bind(AnimatorController c)
    {
        _bindDirty = false;
        var oldBound = _bound;
        var oldRest = _rest;
        var oldKinds = _boundKinds;
        int n = c.channels.Length;
        SizeBinding(n);
        (_bound, _spareBound) = (_spareBound, oldBound);
        (_rest, _spareRest) = (_spareRest, oldRest);
        (_boundKinds, _spareKinds) = (_spareKinds, oldKinds);
        Array.Clear(_bound);
        var root = transform;
        for (int i = 0; i < n; i++)
        {
            var key = c.channels[i];
            var t = key.path.Length == 0 ? root : root.Find(key.path);
            _boundKinds[i] = key.kind;
            if (t is null)
            {
                if (FirstTime(Warn.Path, key.path)) Debug.LogWarning($"Animator on '{gameObject.name}': no part '{key.path}' below it");
                continue;
            }
            _bound[i] = t;
            // A part bound before keeps its first rest pose, so rebinding never adopts an animated pose.
            int old = -1;
            for (int j = 0; j < oldBound.Length; j++)
                if (ReferenceEquals(oldBound[j], t) && oldKinds[j] == key.kind) { old = j; break; }
            _rest[i] = old >= 0 ? oldRest[old] : key.kind switch
            {
                ChannelKind.Position => new Vector4(t.localPosition, 0f),
                ChannelKind.Rotation => Pose.Of(t.localRotation),
                _ => new Vector4(t.localScale, 0f),
            };
        }
        Array.Clear(_spareBound); // the spare set holds no parts between bindings
    }

    private ChannelKind[] _boundKinds = Array.Empty<ChannelKind>();

    // ------------------------------------------------------------ advance

    /// <summary>One frame: clocks, events and transitions of every layer, then the blended pose is written.</summary>
    internal void Advance(float deltaTime)
    {
        var c = EnsureState();
        if (c is null) return;
        if (_bindDirty) Bind(c);
        float dt = deltaTime * speed;
        for (int l = 0; l < _layers.Length; l++)
        {
            AdvanceLayer(c, l, dt);
            if (!ReferenceEquals(c, runtimeAnimatorController) || !enabledInWorld) return; // a callback swapped or stopped us
        }
        EvaluatePose(c);
    }

    private void AdvanceLayer(AnimatorController c, int l, float dt)
    {
        var layer = c.layers[l];
        ref var s = ref _layers[l];
        var st = layer.states[s.state];
        float prev = s.time;
        bool fresh = s.fresh;
        s.fresh = false;
        s.time += dt * st.speed;
        if (s.from >= 0)
        {
            s.fromTime += dt * layer.states[s.from].speed;
            s.fade += s.fadeDuration > 0f ? MathF.Abs(dt) / s.fadeDuration : 1f;
            if (s.fade >= 1f) s.from = -1;
        }
        bool fireEvents = l == 0 || s.weight > 0f;
        if (fireEvents && st.clip is { events.Length: > 0 })
        {
            var layersBefore = _layers;
            int gen = s.generation;
            FireEvents(st, prev, s.time, fresh, l, gen);
            // A callback may have switched state, swapped the controller or stopped the animator.
            if (!enabledInWorld || !ReferenceEquals(layersBefore, _layers) || s.generation != gen) return;
        }

        var tr = PickTransition(layer, ref s, st, prev, fresh);
        if (tr is null) return;
        for (int i = 0; i < tr.conditions.Length; i++)
        {
            int p = tr.conditions[i].parameter;
            if (c.parameters[p].type == AnimatorControllerParameterType.Trigger) _params[p] = 0f;
        }
        if (s.from >= 0) s.from = -1; // a transition during a fade completes the fade at once
        Enter(ref s, tr.to, tr.duration, fresh: false);
        var next = layer.states[tr.to];
        if (fireEvents && next.clip is { events.Length: > 0 } && next.clip.events[0].time == 0f)
            FireEvents(next, 0f, 0f, true, l, s.generation);
    }

    private TransitionDef? PickTransition(LayerDef layer, ref LayerState s, StateDef st, float prev, bool fresh)
    {
        foreach (var tr in layer.anyStateTransitions)
        {
            if (tr.to == s.state && !tr.canTransitionToSelf) continue;
            if (Holds(tr, st, prev, s.time, fresh)) return tr;
        }
        foreach (var tr in st.transitions)
            if (Holds(tr, st, prev, s.time, fresh)) return tr;
        return null;
    }

    private bool Holds(TransitionDef tr, StateDef st, float prev, float now, bool fresh)
    {
        for (int i = 0; i < tr.conditions.Length; i++)
        {
            ref readonly var cond = ref tr.conditions[i];
            float v = _params[cond.parameter];
            bool ok = cond.mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > cond.threshold,
                _ => v < cond.threshold,
            };
            if (!ok) return false;
        }
        if (!tr.hasExitTime) return true;
        float len = st.CycleLength;
        float pn = len > 0f ? prev / len : (fresh ? 0f : 1f);
        float cn = len > 0f ? now / len : 1f;
        float e = tr.exitTime;
        if (!st.loop || e >= 1f) return cn >= e;
        // A looping state offers an exit below one pass once per loop, when it passes that point.
        return MathF.Floor(cn - e) > MathF.Floor(pn - e - (fresh ? 1e-6f : 0f));
    }

    /// <summary>Fires the events of one state whose times fall in (from, to] (or [from, to] on entry), every pass.</summary>
    private void FireEvents(StateDef st, float from, float to, bool inclusive, int layer, int generation)
    {
        if (to < from || (to == from && !inclusive)) return; // backwards playback fires nothing
        var clip = st.clip!;
        var evs = clip.events;
        float len = clip.length;
        var go = gameObject;
        if (!st.loop || len <= 0f)
        {
            float a = MathF.Min(from, len), b = MathF.Min(to, len);
            if (a == b && !inclusive) return;
            for (int i = 0; i < evs.Length; i++)
            {
                float t = evs[i].time;
                if (t > b) break;
                if (t > a || (inclusive && t == a))
                {
                    Dispatch(go, evs[i]);
                    if (_layers.Length <= layer || _layers[layer].generation != generation || !enabledInWorld) return;
                }
            }
            return;
        }
        // Looping: each pass k covers [k*len, (k+1)*len]. A frame may span several passes; a cap keeps an
        // absurd speed from spinning here forever.
        int k0 = (int)MathF.Floor(from / len);
        int k1 = (int)MathF.Floor(to / len);
        if (k1 - k0 > 64) k0 = k1 - 64;
        for (int k = k0; k <= k1; k++)
        {
            float baseT = k * len;
            for (int i = 0; i < evs.Length; i++)
            {
                float t = baseT + evs[i].time;
                if (t > to) break;
                if (t > from || (inclusive && t == from))
                {
                    Dispatch(go, evs[i]);
                    if (_layers.Length <= layer || _layers[layer].generation != generation || !enabledInWorld) return;
                }
            }
        }
    }

    private void Dispatch(GameObject go, AnimationEvent ev)
    {
        if (AnimationEventDispatch.Fire(go, ev) == 0 && FirstTime(Warn.Event, ev.functionName))
            Debug.LogWarning($"Animator on '{go.name}': no behaviour has a method '{ev.functionName}' for an animation event");
    }

    private void EvaluatePose(AnimatorController c)
    {
        int n = _final.Length;
        Array.Copy(_rest, _final, n);
        var kinds = _boundKinds;
        for (int l = 0; l < _layers.Length; l++)
        {
            ref var s = ref _layers[l];
            float lw = l == 0 ? 1f : s.weight;
            if (lw <= 0f) continue;
            var layer = c.layers[l];
            Array.Clear(_cov, 0, n);
            if (s.from >= 0)
            {
                float f = Mathf.Clamp01(s.fade);
                Sample(layer.states[s.from], s.fromTime, 1f - f);
                Sample(layer.states[s.state], s.time, f);
            }
            else Sample(layer.states[s.state], s.time, 1f);
            for (int i = 0; i < n; i++)
            {
                float w = _cov[i] * lw;
                if (w <= 0f) continue;
                _final[i] = w >= 1f ? _acc[i] : Pose.Blend(kinds[i], _final[i], _acc[i], w);
            }
        }
        for (int i = 0; i < n; i++)
        {
            var t = _bound[i];
            if (t is null || t.destroyed) continue;
            var v = _final[i];
            switch (kinds[i])
            {
                case ChannelKind.Position: t.localPosition = new Vector3(v.X, v.Y, v.Z); break;
                case ChannelKind.Rotation: t.localRotation = Pose.ToQuaternion(v); break;
                default: t.localScale = new Vector3(v.X, v.Y, v.Z); break;
            }
        }
    }

    /// <summary>Adds one state's pose with a weight to the layer's accumulator.</summary>
    private void Sample(StateDef st, float time, float weight)
    {
        if (weight <= 0f || st.clip is null) return;
        var clip = st.clip;
        float len = clip.length;
        float t = len <= 0f ? 0f : st.loop ? Mathf.Repeat(time, len) : Mathf.Clamp(time, 0f, len);
        var curves = clip.curves;
        for (int i = 0; i < curves.Length; i++)
        {
            var curve = curves[i];
            int ch = curve.channel;
            var v = curve.Sample(t);
            float cov = _cov[ch];
            if (cov <= 0f) { _acc[ch] = v; _cov[ch] = weight; }
            else
            {
                _acc[ch] = Pose.Blend(curve.kind, _acc[ch], v, weight / (cov + weight));
                _cov[ch] = cov + weight;
            }
        }
    }

    private enum Warn { Parameter, State, Path, Event }

    /// <summary>Each problem is logged once per animator, and repeating it costs nothing.</summary>
    private bool FirstTime(Warn kind, string name)
    {
        _warned ??= new HashSet<(Warn, string)>();
        return _warned.Add((kind, name));
    }
}

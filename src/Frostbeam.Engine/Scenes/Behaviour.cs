using System.Collections;

namespace Frostbeam.Engine.Scenes;

/// <summary>
/// A component with an enabled switch and the engine's hooks. Only hooks a type overrides are called,
/// found once per type, so a behaviour that overrides nothing costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awakened;
    internal bool started;
    internal bool enabledInWorld;
    internal HookMask hooks;
    internal HookSlots hookSlots = HookSlots.None();

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && gameObject.inWorld) OwnWorld.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Used by builders before the component enters the world.</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool isActiveAndEnabled => enabledInWorld;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a stepped routine owned by this behaviour; it ends with the owner or its deactivation.</summary>
    public Routine StartCoroutine(IEnumerator routine, string? routineName = null) =>
        OwnWorld.Routines.Start(this, routine, routineName);

    /// <summary>
    /// Starts a routine that calls <paramref name="step"/> now and then once a frame until it returns false. Kept in
    /// a field, the delegate makes a routine that starts often cost nothing to start.
    /// </summary>
    public Routine StartCoroutine(Func<bool> step, string? routineName = null) =>
        OwnWorld.Routines.Start(this, step, routineName);

    public Routine StartCoroutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!, methodName);
    }

    public void StopCoroutine(string routineName) => OwnWorld.Routines.Stop(this, routineName);
    public void StopCoroutine(Routine routine) => OwnWorld.Routines.Stop(routine);
    public void StopAllCoroutines() => OwnWorld.Routines.StopAll(this);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => OwnWorld.Timers.InvokeLater(this, methodName, delay);
}

/*
 * Checks the basic life of a behaviour: hooks in frame order, destruction put off to the end of
 * the frame, and a parent's activation reaching its children. Probes write to one static list,
 * which each test clears before use because it outlives the test.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Scenes;

[Trait("Category", "unit")]
public class LifecycleOrderTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static, so that Awake and OnEnable can log from inside AddComponent, before the caller
        /// could hand a new probe a list.
        /// </summary>
        public static readonly List<string> Log = new();
        public string id = "";
        public Action<Probe>? onUpdate;
        protected internal override void Awake() => Log.Add(id + ".Awake");
        protected internal override void OnEnable() => Log.Add(id + ".OnEnable");
        protected internal override void Start() => Log.Add(id + ".Start");
        protected internal override void Update() { Log.Add(id + ".Update"); onUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Log.Add(id + ".LateUpdate");
        protected internal override void OnDisable() => Log.Add(id + ".OnDisable");
        protected internal override void OnDestroy() => Log.Add(id + ".OnDestroy");
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        Probe.Log.Clear();
        var go = new GameObject("a");
        var a = go.AddComponent<Probe>();
        a.id = "a";
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Probe.Log); // id set after AddComponent
        Probe.Log.Clear();

        a.onUpdate = p =>
        {
            // Limits the action to the first frame, the one in which b is made and a is destroyed.
            if (Time.frameCount != 1) return;
            var b = new GameObject("b").AddComponent<Probe>();
            b.id = "b";
            EngineObject.Destroy(p.gameObject);
            Assert.True(p.gameObject); // still alive until the end of the frame
        };
        host.RunFrame();
        // b is created inside a's Update: it wakes at once (before its id is set) and starts next frame.
        Assert.Equal(new[] { "a.Start", "a.Update", ".Awake", ".OnEnable", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Probe.Log);
        // The reference itself is still set; the engine's comparison reads the destroyed object as
        // null.
        Assert.True(go == null);
        Probe.Log.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "b.Start", "b.Update", "b.LateUpdate" }, Probe.Log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_without_a_second_awake()
    {
        using var host = new HeadlessHost();
        Probe.Log.Clear();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var probe = child.AddComponent<Probe>();
        probe.id = "c";
        // Drops the Awake and OnEnable of creation, so a second Awake would stand out below.
        Probe.Log.Clear();
        parent.SetActive(false);
        // The child was never switched off itself; its parent's state alone makes it inactive.
        Assert.False(probe.isActiveAndEnabled);
        parent.SetActive(true);
        // No frame has run, so Start is missing as well.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, Probe.Log);
    }
}

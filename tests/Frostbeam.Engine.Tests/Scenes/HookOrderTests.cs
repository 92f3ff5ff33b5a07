/*
 * Fixes the order in which a behaviour's hooks run within a frame and around activation,
 * destruction and component creation. Make builds a Probe whose hooks write "id.Hook" to a list
 * shared by the test's probes, and an action stored under a hook's name runs inside that hook.
 * Tests step a HeadlessHost frame by frame and compare the list, usually clearing it first to drop
 * the creation hooks. Engine work such as coroutines, timers and tweens logs to the same list, so
 * its place between hooks shows too.
 */
using System.Collections;
using Frostbeam.Engine.Tests.Platform;
using Xunit;

namespace Frostbeam.Engine.Tests.Scenes;

[Trait("Category", "unit")]
public class HookOrderTests
{
    /// <summary>Logs every hook as "id.Hook"; each hook can run extra work once or every time.</summary>
    private sealed class Probe : Behaviour
    {
        public List<string> log = null!;
        public string id = "?";
        public bool logFixed; // physics steps fall on some frames only; most tests leave them out
        /// <summary>
        /// Keys are the hook names passed to Hit; a key that matches none of them never fires.
        /// </summary>
        public readonly Dictionary<string, Action<Probe>> on = new();

        private void Hit(string hook)
        {
            // The line is logged before the extra action runs, so whatever that action triggers
            // appears after it. The log may still be null when a probe is added to an active
            // object, because Awake and OnEnable run inside AddComponent.
            log?.Add(id + "." + hook);
            if (on.TryGetValue(hook, out var a)) a(this);
        }

        protected internal override void Awake() => Hit("Awake");
        protected internal override void OnEnable() => Hit("OnEnable");
        protected internal override void Start() => Hit("Start");
        protected internal override void FixedUpdate() { if (logFixed) Hit("FixedUpdate"); }
        protected internal override void Update() => Hit("Update");
        protected internal override void LateUpdate() => Hit("LateUpdate");
        protected internal override void OnDisable() => Hit("OnDisable");
        protected internal override void OnDestroy() => Hit("OnDestroy");
    }

    /// <summary>Sets the log and id before the creation hooks run, as a scene loader would.</summary>
    private static Probe Make(List<string> log, string id, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(id);
        // The object is inactive while the probe is added, which holds back Awake and OnEnable
        // until log and id are set; SetActive(true) then runs them.
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent.transform);
        var p = go.AddComponent<Probe>();
        p.log = log;
        p.id = id;
        if (active) go.SetActive(true);
        return p;
    }

    [Fact]
    public void Each_hook_and_engine_system_runs_in_its_place_in_the_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var p = Make(log, "p");
        p.logFixed = true;
        IEnumerator Routine() { while (true) { log.Add("routine"); yield return null; } }
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, log); // creation hooks run at once

        log.Clear();
        p.StartCoroutine(Routine());
        // The timer and the tween last 10 s, so both are still running in the two frames checked
        // and log their progress in each.
        Timer.Register(10f, null, _ => log.Add("timer"));
        Tween.Float(0f, 1f, 10f, _ => log.Add("tween"));
        // Drops anything logged while the coroutine, timer and tween were being set up.
        log.Clear();
        // One frame adds about 0.0167 s, below the 0.02 s step; two add up to 0.0333 s, enough for
        // exactly one step.
        host.RunFrame(); // 1/60 s: no physics step yet
        Assert.Equal(new[] { "p.Start", "p.Update", "routine", "timer", "tween", "p.LateUpdate" }, log);
        log.Clear();
        host.RunFrame(); // the accumulator now holds one 0.02 s step
        Assert.Equal(new[] { "p.FixedUpdate", "p.Update", "routine", "timer", "tween", "p.LateUpdate" }, log);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_activated_and_starts_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var sleeper = Make(log, "s", active: false);
        host.RunFrames(2);
        Assert.Empty(log);
        sleeper.gameObject.SetActive(true);
        Assert.Equal(new[] { "s.Awake", "s.OnEnable" }, log);
        // Switching off and on before the first frame repeats OnDisable and OnEnable but not
        // Awake, and Start still runs once.
        sleeper.gameObject.SetActive(false);
        sleeper.gameObject.SetActive(true);
        host.RunFrame();
        Assert.Equal(new[] { "s.Awake", "s.OnEnable", "s.OnDisable", "s.OnEnable", "s.Start", "s.Update", "s.LateUpdate" }, log);
    }

    [Fact]
    public void Destroying_a_parent_disables_then_destroys_its_whole_tree_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = Make(log, "parent");
        var child = Make(log, "child", parent.gameObject);
        host.RunFrame();
        log.Clear();
        // The request comes from the parent's own Update, before the child's Update has run, so
        // the log shows whether the child still gets its turn.
        parent.on["Update"] = self => EngineObject.Destroy(self.gameObject);
        host.RunFrame();

        // Both still run their per-frame hooks in the frame of the request.
        Assert.Equal(new[] { "parent.Update", "child.Update", "parent.LateUpdate", "child.LateUpdate" }, log.Take(4));
        // The order between parent and child is left open; what is required is that each is
        // disabled before it is destroyed.
        var ends = log.Skip(4).ToList();
        Assert.Equal(4, ends.Count);
        foreach (var id in new[] { "parent", "child" })
            Assert.True(ends.IndexOf(id + ".OnDisable") < ends.IndexOf(id + ".OnDestroy"), string.Join(", ", ends));
        // The variables still hold their references; the comparison with null is the engine's own,
        // which reads a destroyed object as null.
        Assert.True(parent == null && child == null);
        log.Clear();
        host.RunFrames(2);
        Assert.Empty(log);
    }

    [Fact]
    public void Objects_destroyed_and_components_added_inside_another_hook_follow_the_frame_rules()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = Make(log, "a");
        var victim = Make(log, "victim");
        host.RunFrame();
        log.Clear();
        Probe? added = null;
        a.on["Update"] = self =>
        {
            // The hook runs again in the second frame, so this guard keeps it from adding another
            // probe.
            if (added is not null) return;
            EngineObject.Destroy(victim.gameObject);
            added = self.gameObject.AddComponent<Probe>(); // wakes at once, before it gets a log
            added.log = log;
            added.id = "added";
        };
        host.RunFrame();
        // The victim lives out the frame; the added component starts in the next one.
        Assert.Equal(new[] { "a.Update", "victim.Update", "a.LateUpdate", "victim.LateUpdate", "victim.OnDisable", "victim.OnDestroy" }, log);
        log.Clear();
        host.RunFrame();
        // Start comes before every Update of the frame, even that of a, which has been there
        // longer.
        Assert.Equal(new[] { "added.Start", "a.Update", "added.Update", "a.LateUpdate", "added.LateUpdate" }, log);
    }

    [Fact]
    public void Deactivating_itself_in_a_hook_stops_the_rest_of_its_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var p = Make(log, "p");
        host.RunFrame();
        log.Clear();
        p.on["Update"] = self => self.gameObject.SetActive(false);
        // The second frame shows that the object stays silent while inactive; LateUpdate is
        // already missing from the first.
        host.RunFrames(2);
        Assert.Equal(new[] { "p.Update", "p.OnDisable" }, log);
    }

    [Theory]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void Destroying_from_inside_a_teardown_hook_is_safe_and_runs_each_hook_once(string hook)
    {
        using var host = new HeadlessHost();
        using var errors = new LogCapture();
        var log = new List<string>();
        var a = Make(log, "a");
        var other = Make(log, "other");
        // This probe joins an active object, so its Awake and OnEnable run before it has a log and
        // go unrecorded.
        var sibling = a.gameObject.AddComponent<Probe>();
        sibling.log = log;
        sibling.id = "sibling";
        host.RunFrame();
        log.Clear();
        // The action runs in the middle of a's teardown, and each request in it either repeats one
        // under way or starts new work.
        a.on[hook] = self =>
        {
            EngineObject.Destroy(self);             // itself again
            EngineObject.Destroy(self.gameObject);  // its object again
            EngineObject.Destroy(sibling);          // a component going down with it
            EngineObject.Destroy(other.gameObject); // an object elsewhere
            var spawned = Make(log, "spawned");     // and a new object made on the way out
            Assert.NotNull(spawned);
        };
        EngineObject.Destroy(a.gameObject);
        host.RunFrame();
        // The object spawned during the first frame's teardown gets its Start in this second one.
        host.RunFrame();

        // An error the engine logged during teardown would fail the test here, even with the hook
        // counts right.
        Assert.Empty(errors.Errors);
        foreach (var id in new[] { "a", "sibling", "other" })
        {
            // Single fails on none as well as on two, so a skipped hook is caught like a repeated
            // one.
            Assert.Single(log, l => l == id + ".OnDisable");
            Assert.Single(log, l => l == id + ".OnDestroy");
        }
        Assert.True(a == null && sibling == null && other == null);
        Assert.Contains("spawned.Start", log);
        // Only the spawned object is left as a root. Had the hook run twice, there would be two.
        Assert.Single(host.Runtime.Scenes.ActiveScene.GetRootGameObjects());
    }
}

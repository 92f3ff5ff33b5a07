/*
 * Checks that EngineObject.Instantiate copies a hierarchy as one unit: references to objects
 * within the source lead to their counterparts in the copy, those to outside objects stay, and
 * runtime state is left behind. Build makes the hierarchy that all tests but the template one
 * copy, and World holds its originals so that results can be compared by identity. The last two
 * tests copy a loaded template, which must stay asleep itself, and start one copy while another is
 * being made.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.Loading;

[Trait("Category", "unit")]
public class ObjectClonerTests
{
    /// <summary>
    /// Handles to the originals. Build sets every reference before it returns, so the null! values
    /// are never seen by a test.
    /// </summary>
    private sealed class World
    {
        public GameObject root = null!, child = null!, outside = null!;
        public LdProbe probe = null!, childProbe = null!;
        public LdTarget outsideTarget = null!;
        public Material material = null!;
        public int listened;
    }

    /// <summary>A live hierarchy whose probe points inside itself and at an object outside it.</summary>
    private static World Build()
    {
        var w = new World();
        w.outside = new GameObject("Outside");
        w.outsideTarget = w.outside.AddComponent<LdTarget>();
        w.root = new GameObject("Root") { tag = "Finish", layer = 4 };
        w.root.transform.localPosition = new Vector3(1, 2, 3);
        w.root.transform.localEulerAngles = new Vector3(0, 0, 30);
        w.root.transform.localScale = new Vector3(2, 1, 1);
        w.child = new GameObject("Child");
        w.child.transform.SetParent(w.root.transform, false);
        w.child.transform.localPosition = new Vector3(0, 5, 0);
        w.childProbe = w.child.AddComponent<LdProbe>();
        // Switched off, as Hidden is below, so that the copy can be seen to keep both a
        // component's and an object's off state.
        w.childProbe.enabled = false;
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(w.child.transform, false);
        hidden.SetActive(false);

        w.material = new Material("Ice");
        var p = w.probe = w.root.AddComponent<LdProbe>();
        p.count = 5;
        p.label = "copied";
        p.mood = LdMood.RUN;
        p.other = w.child;
        p.otherTransform = w.outside.transform;
        p.peer = w.childProbe;
        p.target = w.outsideTarget;
        // Covers the three cases in one array: a child and the root itself, which must be replaced
        // by their copies, and an outside object, which must stay.
        p.group = new[] { w.child, w.outside, w.root };
        p.points = new List<Transform> { w.child.transform, w.outside.transform };
        p.numbers = new List<int> { 1, 2 };
        p.material = w.material;
        p.waypoint = new LdWaypoint { at = Vector3.UnitY, marker = w.child, wait = 3 };
        // The first element is the very object held by the waypoint field, so a cloner that copied
        // each reference separately would turn one object into two.
        p.waypoints = new List<LdWaypoint> { p.waypoint, new() { marker = w.outside } };
        p.onFire.persistentCalls.Add(new PersistentCall { target = w.child, call = "LdProbe.Fire" });
        p.onFire.persistentCalls.Add(new PersistentCall { target = w.outside, call = "LdTarget.Add", arg = 4 });
        p.onFire.AddListener(() => w.listened++);
        p.Prop = 2.25f;
        // Neither this value nor the next may be carried over: the copy is expected to read 0 and
        // 11, not 99 and 42. Prop, set just before, is copied.
        p.runtimeOnly = 99;
        p.NotSaved = 42;
        return w;
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_copy_and_keeps_those_outside()
    {
        using var host = new HeadlessHost();
        var w = Build();
        var copy = EngineObject.Instantiate(w.root);
        var cp = copy.GetComponent<LdProbe>()!;
        // Looked up by name under the copy, since World knows only the original child.
        var cChild = copy.transform.Find("Child")!.gameObject;

        Assert.NotSame(w.child, cChild);
        Assert.Same(cChild, cp.other);
        Assert.Same(cChild.GetComponent<LdProbe>(), cp.peer);
        Assert.Same(w.outside.transform, cp.otherTransform);
        Assert.Same(w.outsideTarget, cp.target);
        Assert.Equal(new[] { cChild, w.outside, copy }, cp.group);
        Assert.Equal(new[] { cChild.transform, w.outside.transform }, cp.points);
        Assert.Same(w.material, cp.material); // materials are shared until a renderer asks for its own

        Assert.Same(cChild, cp.waypoint!.marker);
        Assert.Equal(3f, cp.waypoint.wait);
        Assert.Same(cp.waypoint, cp.waypoints[0]); // one object referenced twice stays one object
        Assert.Same(w.outside, cp.waypoints[1].marker);

        // Calls stored as data are copied and their targets follow the same rule as fields: the
        // child is replaced, Outside stays.
        Assert.Equal(new EngineObject?[] { cChild, w.outside }, cp.onFire.persistentCalls.Select(c => c.target));
        Assert.Equal(4, cp.onFire.persistentCalls[1].arg);
        Assert.Equal(0, cp.onFire.listenerCount); // listeners added by code stay with the original

        // The original is untouched.
        Assert.Same(w.child, w.probe.other);
        Assert.Same(w.child, w.probe.onFire.persistentCalls[0].target);
        Assert.Equal(1, w.probe.onFire.listenerCount);
    }

    [Fact]
    public void Instantiate_copies_settings_but_not_runtime_state()
    {
        using var host = new HeadlessHost();
        var w = Build();
        var copy = EngineObject.Instantiate(w.root);
        var cp = copy.GetComponent<LdProbe>()!;

        Assert.Equal("Root", copy.name);
        Assert.Equal(("Finish", 4), (copy.tag, copy.layer));
        Assert.Equal(w.root.transform.localPosition, copy.transform.localPosition);
        // Set as Euler angles in Build but compared as the resulting rotation.
        Assert.Equal(w.root.transform.localRotation, copy.transform.localRotation);
        Assert.Equal(w.root.transform.localScale, copy.transform.localScale);
        Assert.Equal(new Vector3(0, 5, 0), copy.transform.Find("Child")!.localPosition);
        Assert.False(copy.transform.Find("Child/Hidden")!.gameObject.activeSelf);
        Assert.False(copy.transform.Find("Child")!.GetComponent<LdProbe>()!.enabled);
        Assert.Equal((5, "copied", LdMood.RUN, 2.25f), (cp.count, cp.label, cp.mood, cp.Prop));
        Assert.Equal(0, cp.runtimeOnly);
        Assert.Equal(11, cp.NotSaved);
        Assert.True(copy.inWorld);
        Assert.True(cp.isActiveAndEnabled);
    }

    [Fact]
    public void Cloned_lists_arrays_and_plain_objects_are_not_shared()
    {
        using var host = new HeadlessHost();
        var w = Build();
        var cp = EngineObject.Instantiate(w.root).GetComponent<LdProbe>()!;

        Assert.NotSame(w.probe.points, cp.points);
        Assert.NotSame(w.probe.numbers, cp.numbers);
        Assert.NotSame(w.probe.group, cp.group);
        Assert.NotSame(w.probe.waypoints, cp.waypoints);
        Assert.NotSame(w.probe.waypoint, cp.waypoint);
        Assert.NotSame(w.probe.onFire, cp.onFire);
        Assert.NotSame(w.probe.onFire.persistentCalls, cp.onFire.persistentCalls);

        // Different containers could still share their content, so the copy is now changed and the
        // original read back: its wait stays 3 after the copy's becomes 10.
        cp.numbers.Add(3);
        cp.points.Clear();
        cp.group[0] = null!;
        cp.waypoint!.wait = 10;
        Assert.Equal(new[] { 1, 2 }, w.probe.numbers);
        Assert.Equal(2, w.probe.points.Count);
        Assert.Same(w.child, w.probe.group[0]);
        Assert.Equal(3f, w.probe.waypoint!.wait);
    }

    /// <summary>
    /// Passing a component copies its whole GameObject, children included, and returns the matching
    /// component of the copy, so the caller keeps the type it passed in.
    /// </summary>
    [Fact]
    public void Instantiating_a_component_returns_its_copy_under_the_given_parent()
    {
        using var host = new HeadlessHost();
        var w = Build();
        var holder = new GameObject("Holder");
        holder.transform.localPosition = new Vector3(10, 0, 0);

        var copy = EngineObject.Instantiate(w.childProbe, holder.transform);

        Assert.NotSame(w.childProbe, copy);
        Assert.Same(holder.transform, copy.transform.parent);
        Assert.Equal("Child", copy.gameObject.name);
        // The local position (0, 5, 0) is kept under a holder at (10, 0, 0), giving (10, 5, 0).
        // The position, rotation and scale of the old parent no longer count.
        Assert.Equal(new Vector3(10, 5, 0), copy.transform.position);
        Assert.Equal(new[] { "Hidden" }, copy.transform.Children.Select(c => c.gameObject.name));
    }

    [Fact]
    public void A_loaded_template_never_wakes_and_each_instance_wakes_once()
    {
        using var host = new HeadlessHost();
        AssetSceneSource.Install(host.Runtime, FixturePaths.Assets);
        // The log is static, so lines from earlier tests would spoil the exact comparisons below.
        LdProbe.Log.Clear();

        var template = Resources.Load<GameObject>("Props/Crate")!;
        Assert.False(template.inWorld);
        Assert.False(template.activeInHierarchy);
        // Frames run before the check, so a template that woke late would be caught too.
        host.RunFrames(2);
        Assert.Empty(LdProbe.Log);

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        // Each instance wakes once, parent before child, and the first is finished before the
        // second begins.
        Assert.Equal(new[] { "Crate.Awake", "Lid.Awake", "Crate.Awake", "Lid.Awake" }, LdProbe.Log);
        Assert.Equal(new Vector3(3, 0, 0), b.transform.position);
        Assert.Same(a.transform.Find("Lid")!.gameObject, a.GetComponent<LdProbe>()!.other);
        Assert.Same(b.transform.Find("Lid")!.gameObject, b.GetComponent<LdProbe>()!.other);
        // Making copies must not redirect the template's own reference, or later instances would
        // point into an earlier one.
        Assert.Same(template.transform.Find("Lid")!.gameObject, template.GetComponent<LdProbe>()!.other);
        Assert.False(template.GetComponent<LdProbe>()!.isActiveAndEnabled);
    }

    /// <summary>Makes a copy of <see cref="Template"/> from its own constructor, as a copy of it is being made.</summary>
    private sealed class NestedMaker : Behaviour
    {
        /// <summary>
        /// Instantiate passes nothing to a constructor, so input and result travel through statics,
        /// kept per thread so that other threads don't see them.
        /// </summary>
        [ThreadStatic] public static GameObject? Template;
        [ThreadStatic] public static GameObject? Made;
        public GameObject? self;

        /// <summary>
        /// Also runs for AddComponent, where Template is still null and nothing happens.
        /// </summary>
        public NestedMaker()
        {
            var t = Template;
            Template = null; // once: the copy's own copy would otherwise recurse
            if (t is not null) Made = EngineObject.Instantiate(t);
        }
    }

    /// <summary>
    /// The map from originals to copies must belong to one call. If calls shared it, a second copy
    /// or a nested one could receive another's objects.
    /// </summary>
    [Fact]
    public void Copies_made_back_to_back_or_from_inside_a_copy_keep_their_own_references()
    {
        using var host = new HeadlessHost();
        var w = Build();
        var first = EngineObject.Instantiate(w.root);
        var second = EngineObject.Instantiate(w.root);
        Assert.Same(second.transform.Find("Child")!.gameObject, second.GetComponent<LdProbe>()!.other);
        Assert.Same(first.transform.Find("Child")!.gameObject, first.GetComponent<LdProbe>()!.other);

        var outer = new GameObject("Outer");
        var inner = new GameObject("Inner");
        inner.transform.SetParent(outer.transform, false);
        var maker = outer.AddComponent<NestedMaker>();
        maker.self = inner;
        // Set only after AddComponent, or the original's constructor would already have used it
        // up.
        NestedMaker.Template = w.root;
        // Building the copy's NestedMaker starts a full copy of w.root before self can be set on
        // the new component, so the outer call must still have its own map afterwards.
        var copy = EngineObject.Instantiate(outer);

        var made = NestedMaker.Made!;
        Assert.Same(made.transform.Find("Child")!.gameObject, made.GetComponent<LdProbe>()!.other);
        Assert.Same(copy.transform.Find("Inner")!.gameObject, copy.GetComponent<NestedMaker>()!.self);
        Assert.Same(inner, maker.self);
    }
}

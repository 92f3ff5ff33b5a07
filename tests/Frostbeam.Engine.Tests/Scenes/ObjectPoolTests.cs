/*
 * Checks that pooled copies of a template behave like newly made ones. Copies are taken with
 * InstantiatePooled, go back to the pool when a destroy takes effect at the end of a frame, and
 * are counted at rest by ObjectPool.Resting. The tests cover renewed state, hooks and identity per
 * life, copies too changed to reuse, prewarming and allocation. The central one alters a copy
 * thoroughly, reuses it and compares it by reflection with a fresh copy, field by field, through
 * AssertAlike.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Xunit;

namespace Frostbeam.Engine.Tests.Scenes;

/// <summary>Pooled copies of a template: reused as if new, destroyed for real when changed, and free to reuse.</summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class ObjectPoolTests
{
    /// <summary>
    /// Its fields cover the cases a renewal must handle: public and private values, arrays and
    /// lists, references into the copy, non-serialized fields and readonly buffers.
    /// </summary>
    public sealed class Shot : Behaviour
    {
        /// <summary>
        /// Null except while a test records hooks. It is shared by all shots, so the test that sets
        /// it must put it back to null.
        /// </summary>
        public static List<string>? Hooks;

        public float speed = 2f;
        public Transform? tip;
        public GameObject? impact;
        public int[] counts = { 1, 2 };
        public List<string> marks = new() { "a" };
        [NonSerialized] public int hits;
        [NonSerialized] public Shot? lastHit;
        private bool _spent;
        private float _age = 0.5f;
        private string _state = "new";
        private readonly List<int> _seen = new();
        private readonly int[] _scratch = new int[4];
        public int Seen => _seen.Count;
        public string State => _spent ? _state + " spent" : _state;
        public int[] Scratch => _scratch;

        protected internal override void Awake() => Hooks?.Add("Awake");
        protected internal override void OnEnable() => Hooks?.Add("OnEnable");
        protected internal override void Start() => Hooks?.Add("Start");
        protected internal override void OnDisable() => Hooks?.Add("OnDisable");
        protected internal override void OnDestroy() => Hooks?.Add("OnDestroy");

        /// <summary>
        /// Changes the private and non-serialized state in each frame, so a copy that has lived
        /// differs from a new one without help from the test.
        /// </summary>
        protected internal override void Update()
        {
            hits++;
            _age += Time.deltaTime;
            // Turns true in the third frame, when hits reaches 3.
            _spent = hits > 2;
            _state = "flying";
            _seen.Add(hits);
            // A reference to itself: in a fresh and a reused copy it must point at different
            // objects in the same place, which AssertAlike checks by path.
            lastHit = this;
        }
    }

    /// <summary>A template as the resource store holds one: out of the world, a child with a particle system, a body.</summary>
    private static GameObject Template(HeadlessHost host, bool body = true)
    {
        var root = new GameObject("Shot", host.Runtime, addToWorld: false) { tag = "Finish", layer = 3 };
        var tip = new GameObject("Tip", host.Runtime, addToWorld: false);
        tip.transform.SetParentRaw(root.transform);
        tip.transform.localPosition = new Vector3(0f, 0f, 0.5f);
        var ps = tip.AddComponent<ParticleSystem>();
        ps.rateOverTime = 30f;
        ps.startLifetime = 0.4f;
        // The burst at time 0 puts particles out at the start, so the particle counts compared
        // later aren't both zero.
        ps.bursts = new[] { new ParticleBurst { time = 0f, count = 5 } };
        tip.AddComponent<MeshRenderer>();
        if (body)
        {
            root.AddComponent<Rigidbody>().useGravity = false;
            // a trigger: the fresh and the reused copy compared side by side must not push each other
            var c = root.AddComponent<SphereCollider>();
            c.radius = 0.1f;
            c.isTrigger = true;
        }
        var shot = root.AddComponent<Shot>();
        // Both references point inside the template, so each copy must have them lead to its own
        // child, not to the template's.
        shot.tip = tip.transform;
        shot.impact = tip;
        return root;
    }

    /// <summary>
    /// Takes a copy through its Shot component, at the same position the fresh copies are given, so
    /// the two can be compared.
    /// </summary>
    private static Shot Take(GameObject template) =>
        EngineObject.InstantiatePooled(template.GetComponent<Shot>()!, new Vector3(1f, 2f, 0f), Quaternion.Identity);

    /// <summary>Everything a copy's life changes, on every part of it.</summary>
    private static void Mess(HeadlessHost host, Shot s)
    {
        // Twenty frames, about a third of a second, let Shot.Update, the particles and the body
        // build up state before the fields are overwritten by hand.
        host.RunFrames(20);
        s.speed = 99f;
        s.tip = null;
        // Writes into the existing array, as Add does to the list below, so renewal must restore
        // contents and not just references.
        s.counts[0] = 7;
        s.marks.Add("x");
        s.gameObject.tag = "Player";
        s.gameObject.layer = 5;
        s.gameObject.name = "Renamed";
        s.transform.localScale = new Vector3(3f);
        var tip = s.transform.children[0].gameObject;
        tip.transform.localPosition = new Vector3(4f, 4f, 4f);
        // Off and on again: the child ends up active as before, but it has been through the change
        // of state.
        tip.SetActive(false);
        tip.SetActive(true);
        tip.GetComponent<MeshRenderer>()!.enabled = false;
        // Templates built without a body have no Rigidbody, and the pattern skips them.
        if (s.GetComponent<Rigidbody>() is { } rb) rb.velocity = new Vector3(5f, 0f, 0f);
        host.RunFrames(3);
    }

    [Fact]
    public void A_reused_copy_is_in_every_field_what_a_fresh_copy_of_the_template_is()
    {
        using var host = new HeadlessHost();
        var template = Template(host);
        var first = Take(template);
        Mess(host, first);
        EngineObject.Destroy(first.gameObject);
        // Destroy takes effect at the end of a frame, so the copy rests in the pool only after
        // this one.
        host.RunFrame();
        Assert.Equal(1, ObjectPool.Resting(template));

        var reused = Take(template);
        var fresh = EngineObject.Instantiate(template.GetComponent<Shot>()!, new Vector3(1f, 2f, 0f), Quaternion.Identity);
        // Proves that the pool handed back the altered copy; otherwise the comparison below could
        // pass on two new objects.
        Assert.Same(first, reused);
        var scratch = reused.Scratch;
        // Both copies live through the same two frames, so counters, timers and particles should
        // advance alike.
        host.RunFrames(2);
        Assert.Same(scratch, reused.Scratch); // a buffer of its own is kept, not made again
        AssertAlike(fresh.gameObject, reused.gameObject);
        Assert.Equal(Vector3.Zero, reused.GetComponent<Rigidbody>()!.velocity);
        var (ps1, ps2) = (fresh.GetComponentInChildren<ParticleSystem>()!, reused.GetComponentInChildren<ParticleSystem>()!);
        // Rules out a match in which both systems are empty.
        Assert.True(ps2.particleCount > 0);
        Assert.Equal(ps1.particleCount, ps2.particleCount);
        Assert.Equal(ps1.time, ps2.time);
    }

    [Fact]
    public void Each_life_runs_the_whole_lifecycle_and_between_lives_the_copy_reads_as_destroyed()
    {
        using var host = new HeadlessHost();
        var template = Template(host);
        // Set before the first Take, so the list begins with that copy's Awake.
        var hooks = Shot.Hooks = new List<string>();
        var a = Take(template);
        int id = a.GetInstanceID();
        host.RunFrame();
        // This request is due after 1 s, but the next line ends the life at once, and the object
        // is then taken again as b.
        EngineObject.Destroy(a.gameObject, 1f); // a removal still pending from the first life ...
        EngineObject.Destroy(a.gameObject);
        host.RunFrame();
        // The variable still refers to the same object; the engine's conversion to bool reads it
        // as destroyed while it rests.
        Assert.False(a);
        Assert.False(a.gameObject);
        Assert.Empty(EngineObject.FindObjectsOfType<Shot>());

        var b = Take(template);
        Assert.Same(a, b);
        Assert.True(b);
        // A new instance id per life tells the second life from the first, although the object is
        // the same.
        Assert.NotEqual(id, b.GetInstanceID());
        // Ninety frames at 1/60 s are 1.5 s, well past the moment when the first life's delayed
        // removal was due.
        host.RunFrames(90); // ... does not reach the second
        Assert.True(b);
        Assert.Single(EngineObject.FindObjectsOfType<Shot>());
        Shot.Hooks = null;
        // Five hooks from the first life and three from the second, which is still alive and so
        // has no teardown hooks.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy", "Awake", "OnEnable", "Start" }, hooks);
    }

    /// <summary>
    /// Each row changes which components or children the copy has, unlike Mess, which changes
    /// values and leaves the structure alone. Removals run a frame so that they have taken effect
    /// before the copy is destroyed.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost, Shot>> Changes => new()
    {
        { "a component added", (_, s) => s.gameObject.AddComponent<BoxCollider>() },
        { "a component removed", (h, s) => { EngineObject.Destroy(s.GetComponent<SphereCollider>()); h.RunFrame(); } },
        { "a child moved away", (_, s) => s.transform.children[0].SetParent(null) },
        { "a child destroyed", (h, s) => { EngineObject.Destroy(s.transform.children[0].gameObject); h.RunFrame(); } },
        { "a child added", (_, s) => new GameObject("Extra").transform.SetParent(s.transform) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_copy_whose_hierarchy_was_changed_is_destroyed_for_real(string change, Action<HeadlessHost, Shot> make)
    {
        using var host = new HeadlessHost();
        var template = Template(host);
        var a = Take(template);
        host.RunFrame();
        make(host, a);
        EngineObject.Destroy(a.gameObject);
        host.RunFrame();
        // The row's text is the failure message, so a failing change is named.
        Assert.True(ObjectPool.Resting(template) == 0, change);
        var b = Take(template);
        Assert.NotSame(a, b);
        // The old copy must stay destroyed after the next one is taken; had it been reused, a
        // would read as alive again.
        Assert.False(a);
        host.RunFrame();
        Assert.True(b);
    }

    [Fact]
    public void Prewarmed_copies_are_taken_before_any_is_made_and_are_ready_for_their_first_life()
    {
        using var host = new HeadlessHost();
        var template = Template(host);
        ObjectPool.Prewarm(template, 3);
        Assert.Equal(3, ObjectPool.Resting(template));
        // Resting copies are not part of the world, so a search doesn't find them.
        Assert.Empty(EngineObject.FindObjectsOfType<Shot>());
        var taken = new[] { Take(template), Take(template), Take(template) };
        Assert.Equal(0, ObjectPool.Resting(template));
        host.RunFrames(2);
        // The fresh copy joins after the taken ones have run two frames, so after two more they
        // stand at 4 hits and it stands at 2.
        var fresh = EngineObject.Instantiate(template.GetComponent<Shot>()!, new Vector3(1f, 2f, 0f), Quaternion.Identity);
        host.RunFrames(2);
        // the prewarmed ones had two frames more; bring the fresh one level in its counters only
        foreach (var s in taken) Assert.Equal(4, s.hits);
        Assert.Equal(2, fresh.hits);
        // Three different objects, so no resting copy was handed out twice.
        Assert.Equal(3, taken.Distinct().Count());
    }

    [Fact]
    public void Spawning_and_removing_a_pooled_effect_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var template = Template(host, body: false);
        ObjectPool.Prewarm(template, 4);
        // One round takes two copies, runs them and puts them back; its last frame completes the
        // removal, so the next round finds them resting.
        void Life()
        {
            var a = Take(template);
            var b = Take(template);
            host.RunFrames(3);
            EngineObject.Destroy(a.gameObject);
            EngineObject.Destroy(b.gameObject);
            host.RunFrame();
        }
        // Unmeasured rounds first, so that one-time work and buffer growth are over before
        // counting starts.
        for (int i = 0; i < 3; i++) Life();
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Life();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
    }

    /// <summary>A type only the next test spawns: nothing about it was worked out before its pool was filled.</summary>
    public sealed class Spark : Behaviour
    {
        /// <summary>
        /// Like Shot, it mixes public, non-serialized, readonly list and private fields, all but
        /// heat changed by Update.
        /// </summary>
        public float heat = 1f;
        [NonSerialized] public int ticks;
        private readonly List<int> _trail = new();
        private string _phase = "lit";

        protected internal override void Update()
        {
            ticks++;
            _trail.Add(ticks);
            _phase = "burning";
        }

        public string Phase => _phase;
        public int Trail => _trail.Count;
    }

    [Fact]
    public void A_pool_works_out_how_to_renew_its_copies_when_filled_and_each_reuse_starts_fresh()
    {
        using var host = new HeadlessHost();
        var spark = new GameObject("Spark", host.Runtime, addToWorld: false);
        spark.AddComponent<Spark>();
        ObjectPool.Prewarm(spark, 1);
        // worked out at the level's start, not at the first reuse in play
        Assert.True(FreshFields.IsPrepared(typeof(Spark)));
        // The first life uses the prewarmed copy; the second and third reuse it, and must again
        // start at zero ticks, an empty trail and "lit".
        for (int life = 0; life < 3; life++)
        {
            var s = EngineObject.InstantiatePooled(spark.GetComponent<Spark>()!, Vector3.Zero, Quaternion.Identity);
            Assert.Equal((0, 0, "lit"), (s.ticks, s.Trail, s.Phase));
            host.RunFrames(2);
            // Two frames give two ticks and two trail entries, so the next life has something to
            // undo.
            Assert.Equal((2, 2, "burning"), (s.ticks, s.Trail, s.Phase));
            EngineObject.Destroy(s.gameObject);
            host.RunFrame();
        }
        // The one prewarmed copy served all three lives, and no second was made.
        Assert.Equal((1, 3), ObjectPool.Counts(spark));
    }

    // ---------------------------------------------------------------- comparing two copies field by field

    // Places in the engine's own lists, change counters, the random seed and the instance number differ between any two copies.
    private static readonly HashSet<string> s_notState = new() { "_id", "registryIndex", "hookSlots", "_rng", "_particles", "<version>k__BackingField" };

    /// <summary>
    /// Takes the fresh copy first and the reused one second; the failure messages for null depend
    /// on that order. The where text grows on the way down, so a failure names the object,
    /// component and field.
    /// </summary>
    private static void AssertAlike(GameObject a, GameObject b)
    {
        var pathsA = Paths(a);
        var pathsB = Paths(b);
        Compare(a, b, a.name);
        void Compare(GameObject x, GameObject y, string where)
        {
            Assert.True(x.name == y.name, where + ": name");
            Assert.True(x.tag == y.tag, where + ": tag");
            Assert.True(x.layer == y.layer, where + ": layer");
            Assert.True(x.activeSelf == y.activeSelf, where + ": active");
            var (cx, cy) = (x.GetAllComponents(), y.GetAllComponents());
            Assert.True(cx.Count == cy.Count, where + ": components");
            // Components are paired by index, so their order must match as well as their number.
            for (int i = 0; i < cx.Count; i++) Fields(cx[i], cy[i], $"{where}/{cx[i].GetType().Name}");
            var (kx, ky) = (x.transform.children, y.transform.children);
            Assert.True(kx.Count == ky.Count, where + ": children");
            for (int i = 0; i < kx.Count; i++) Compare(kx[i].gameObject, ky[i].gameObject, where + "/" + kx[i].gameObject.name);
        }
        // Walks up the base types because reflection doesn't return a base type's private fields
        // when asked about the derived type.
        void Fields(object x, object y, string where)
        {
            for (var t = x.GetType(); t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Skipped by name alone, whichever type declares the field.
                    if (s_notState.Contains(f.Name)) continue;
                    Value(f.GetValue(x), f.GetValue(y), $"{where}.{f.Name}");
                }
        }
        void Value(object? x, object? y, string where)
        {
            switch (x)
            {
                // Null must match null; this case comes first because none of the type patterns
                // below match null.
                case null:
                    Assert.True(y is null, where + ": null in the fresh copy only");
                    return;
                // Comes before the general cases because two copies rightly hold different
                // objects. The impact field, for instance, leads to path "/0" in each copy, so it
                // matches although the references differ.
                case EngineObject ox:
                    var oy = Assert.IsAssignableFrom<EngineObject>(y);
                    // inside its own copy, a reference must point at the same place; outside, at the same object
                    if (pathsA.TryGetValue(ox, out var p)) Assert.True(pathsB.TryGetValue(oy, out var q) && p == q, where);
                    else Assert.True(ReferenceEquals(ox, oy), where);
                    return;
                case string or ValueType:
                    Assert.True(Equals(x, y), $"{where}: {x} / {y}");
                    return;
                // Lengths must match. GetElementType is null for a List, so lists and arrays of
                // value types are compared item by item, while arrays of reference types are
                // compared by length alone.
                case IList lx when y is IList ly:
                    Assert.True(lx.Count == ly.Count, where + ": count");
                    if (x.GetType().GetElementType() is { IsValueType: true } or null)
                        for (int i = 0; i < lx.Count; i++) Value(lx[i], ly[i], $"{where}[{i}]");
                    return;
                // Other objects are only checked for being present, which also keeps the walk from
                // following references without end. A list whose partner is null lands here too
                // and fails.
                default:
                    Assert.True(y is not null, where + ": null in the reused copy only");
                    return;
            }
        }
    }

    /// <summary>
    /// Maps every object and component of a copy to its place below the root: the root is "", its
    /// first component "#0", its first child "/0" and that child's second component "/0#1". Two
    /// copies of one structure give the same paths, which lets references be compared across them.
    /// </summary>
    private static Dictionary<EngineObject, string> Paths(GameObject root)
    {
        // Keys are matched by reference, so the engine's own idea of equality plays no part in the
        // lookup.
        var d = new Dictionary<EngineObject, string>(ReferenceEqualityComparer.Instance);
        void Walk(GameObject go, string path)
        {
            d[go] = path;
            var comps = go.GetAllComponents();
            for (int i = 0; i < comps.Count; i++) d[comps[i]] = path + "#" + i;
            var kids = go.transform.children;
            for (int i = 0; i < kids.Count; i++) Walk(kids[i].gameObject, path + "/" + i);
        }
        Walk(root, "");
        return d;
    }
}

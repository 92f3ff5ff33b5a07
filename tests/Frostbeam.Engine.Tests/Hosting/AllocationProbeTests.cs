using Xunit;

namespace Frostbeam.Engine.Tests.Hosting;

/// <summary>
/// The allocation bench names where a frame's bytes went. Each allocating part of the fixture must be found
/// under its own part and owner with its own bytes, the entries must add up to the whole frame (nothing lost,
/// nothing counted twice), and the probe must add no bytes of its own.
/// </summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class AllocationProbeTests
{
    private static object? s_keep;

    private sealed class Spender : Behaviour
    {
        public int bytes;
        public bool late;
        protected internal override void Update() { if (!late && bytes > 0) s_keep = new byte[bytes]; }
        protected internal override void LateUpdate() { if (late && bytes > 0) s_keep = new byte[bytes]; }
    }

    private sealed class Quiet : Behaviour
    {
        public int n;
        protected internal override void Update() => n++;
    }

    // An array's size on a 64-bit runtime: header, method table, length, the bytes rounded up to 8.
    private static long ArrayBytes(int n) => 24 + ((n + 7) & ~7);

    [Fact]
    public void Each_part_and_owner_gets_its_own_bytes_and_they_add_up_to_the_frame()
    {
        using var host = new HeadlessHost();
        var quiet = new GameObject("quiet").AddComponent<Quiet>();
        var early = new GameObject("early").AddComponent<Spender>();
        var late = new GameObject("late").AddComponent<Spender>();
        late.late = true;
        Action<float> timerWork = _ => s_keep = new byte[200];
        Action<float> tweenWork = _ => s_keep = new byte[40];
        Func<bool> routineWork = () => { s_keep = new byte[16]; return true; };
        Action queued = () => s_keep = new byte[72];
        host.RunFrames(3);
        var probe = new AllocationProbe();
        host.Runtime.AllocationProbe = probe;
        host.RunFrames(3); // warm the probed paths

        early.bytes = 1000;
        late.bytes = 300;
        Timer.Register(10f, null, timerWork);
        Tween.Float(0f, 1f, 10f, tweenWork);
        quiet.StartCoroutine(routineWork, "work");
        host.Runtime.Dispatcher.Enqueue(queued);
        host.RunFrame(); // a timer counts from the frame after it was made; the queued work runs here
        probe.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrame();
        probe.After("host");
        long frame = GC.GetAllocatedBytesForCurrentThread() - before;

        long Of(string part, object who)
        {
            long sum = 0;
            foreach (var e in probe.Entries) if (e.Part == part && ReferenceEquals(e.Who, who)) sum += e.Bytes;
            return sum;
        }
        Assert.Equal(ArrayBytes(1000), Of("update", early));
        Assert.Equal(ArrayBytes(300), Of("late update", late));
        Assert.Equal(ArrayBytes(200), Of("timers", timerWork));
        Assert.Equal(ArrayBytes(40), Of("tweens", tweenWork));
        Assert.Equal(ArrayBytes(16), Of("routines", routineWork));
        Assert.Equal(0, Of("update", quiet));
        long sum = 0;
        foreach (var e in probe.Entries) sum += e.Bytes;
        Assert.Equal(frame, sum);
        // the queued work ran in the frame before, where no probe was begun: it must not leak into this one
        Assert.DoesNotContain(probe.Entries.ToArray(), e => ReferenceEquals(e.Who, queued));
    }

    /// <summary>Wakes with bytes of its own, and its Awake brings in a child that wakes with bytes too.</summary>
    private sealed class Waker : Behaviour
    {
        public static GameObject? inner;
        protected internal override void Awake()
        {
            s_keep = new byte[500];
            if (inner is not null) inner.SetActive(true);
            s_keep = new byte[8];
        }
    }

    private sealed class InnerWaker : Behaviour
    {
        protected internal override void Awake() => s_keep = new byte[64];
    }

    private sealed class Spawner : Behaviour
    {
        public GameObject? toShow;
        protected internal override void Update()
        {
            if (toShow is null) return;
            s_keep = new byte[100];
            toShow.SetActive(true); // the part that wakes inside this update is named apart
            toShow = null;
        }
    }

    [Fact]
    public void Objects_waking_inside_a_part_are_named_apart_even_when_nested_and_nothing_is_counted_twice()
    {
        using var host = new HeadlessHost();
        new GameObject("warm").AddComponent<Waker>(); // each type's first wake looks its hooks up
        new GameObject("warm").AddComponent<InnerWaker>();
        var outer = new GameObject("outer");
        outer.SetActive(false);
        var waker = outer.AddComponent<Waker>();
        var innerGo = new GameObject("inner");
        innerGo.SetActive(false);
        var inner = innerGo.AddComponent<InnerWaker>();
        Waker.inner = innerGo;
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        var probe = new AllocationProbe();
        host.Runtime.AllocationProbe = probe;
        host.RunFrames(3);

        spawner.toShow = outer;
        probe.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrame();
        probe.After("host");
        long frame = GC.GetAllocatedBytesForCurrentThread() - before;
        Waker.inner = null;

        long Of(string part, object who)
        {
            long sum = 0;
            foreach (var e in probe.Entries) if (e.Part == part && ReferenceEquals(e.Who, who)) sum += e.Bytes;
            return sum;
        }
        Assert.Equal(ArrayBytes(64), Of("enable", inner));
        Assert.Equal(ArrayBytes(500) + ArrayBytes(8), Of("enable", waker));
        Assert.Equal(ArrayBytes(100), Of("update", spawner));
        long sum = 0;
        foreach (var e in probe.Entries) sum += e.Bytes;
        Assert.Equal(frame, sum);
    }

    private static System.Collections.IEnumerator Walk() { yield return null; }

    [Fact]
    public void Queued_work_is_found_and_owners_read_as_the_code_that_wrote_them()
    {
        using var host = new HeadlessHost();
        host.RunFrames(2);
        var probe = new AllocationProbe();
        host.Runtime.AllocationProbe = probe;
        host.RunFrames(2);
        Action queued = () => s_keep = new byte[72];
        host.Runtime.Dispatcher.Enqueue(queued);
        probe.Begin();
        host.RunFrame();
        Assert.Contains(probe.Entries.ToArray(), e => e.Part == "dispatch" && ReferenceEquals(e.Who, queued) && e.Bytes == ArrayBytes(72));

        // a lambda, an iterator, a behaviour, a plain name
        Assert.Equal("AllocationProbeTests.Queued_work_is_found_and_owners_read_as_the_code_that_wrote_them", AllocationProbe.NameOf(queued));
        Assert.Equal("AllocationProbeTests.Walk", AllocationProbe.NameOf(Walk()));
        Assert.Equal("Quiet", AllocationProbe.NameOf(new GameObject("q").AddComponent<Quiet>()));
        Assert.Equal("physics", AllocationProbe.NameOf("physics"));
        Assert.Equal("", AllocationProbe.NameOf(null));
    }

    [Fact]
    public void Recording_allocates_nothing_and_past_its_capacity_the_rest_is_summed()
    {
        var probe = new AllocationProbe(capacity: 4);
        var who = new object();
        probe.Begin();
        probe.After("warm", who);
        long before = GC.GetAllocatedBytesForCurrentThread();
        probe.Begin();
        for (int i = 0; i < 6; i++)
        {
            s_keep = new byte[8];
            probe.After("part", who);
        }
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(4, probe.Count);
        Assert.Equal(2 * ArrayBytes(8), probe.Overflow);
        Assert.Equal(6 * ArrayBytes(8), total); // the six arrays and nothing of the probe's
    }
}

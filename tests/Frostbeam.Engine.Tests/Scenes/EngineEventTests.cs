/*
 * Pins down EngineEvent's listener rules: call order, which duplicate a removal takes, when
 * changes made during an invoke count, and that invoking allocates nothing.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Scenes;

[Collection("allocation")]
[Trait("Category", "unit")]
public class EngineEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_removal_takes_the_latest_equal_one()
    {
        var e = new EngineEvent();
        var log = new List<string>();
        Action a = () => log.Add("a");
        Action b = () => log.Add("b");
        e.AddListener(a);
        e.AddListener(b);
        e.AddListener(a);
        // The list a, b, a loses its last a and becomes a, b; removing the first one would log b,
        // a.
        e.RemoveListener(a);
        e.Invoke();
        Assert.Equal(new[] { "a", "b" }, log);
        Assert.Equal(2, e.listenerCount);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_listener_added_or_removed_while_invoking_takes_effect_from_the_next_invoke()
    {
        var e = new EngineEvent();
        int late = 0, removed = 0;
        Action lateOne = () => late++;
        Action victim = () => removed++;
        // In the first invoke the victim still runs and the late listener doesn't, giving (0, 1).
        // The second runs the late one once, although this listener adds it yet again.
        e.AddListener(() => { e.AddListener(lateOne); e.RemoveListener(victim); });
        e.AddListener(victim);
        e.Invoke();
        Assert.Equal((0, 1), (late, removed));
        e.Invoke();
        Assert.Equal((1, 1), (late, removed));
    }

    [Fact]
    public void Invoking_allocates_nothing()
    {
        var e = new EngineEvent();
        int n = 0;
        e.AddListener(() => n++);
        e.AddListener(() => n += 2);
        e.Invoke();
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) e.Invoke();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        // One warm-up call and 100 measured ones each add 1 + 2, so 101 * 3 = 303.
        Assert.Equal(303, n);
    }
}

/*
 * Checks which world EngineRuntime.Current gives when worlds are switched on one thread, when work
 * is carried to tasks and threads, and when a thread starts without an execution context. The
 * current world travels with the execution context, so each test controls when that context is
 * captured, restored or held back. Worlds are shut down by hand at the end.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Hosting;

/// <summary>The current world is looked up fast, yet follows every way the flow of work changes worlds.</summary>
[Trait("Category", "unit")]
public class CurrentWorldTests
{
    [Fact]
    public void Making_another_world_current_on_the_same_thread_is_seen_at_once()
    {
        var a = EngineRuntime.Reset();
        var b = EngineRuntime.Reset();
        try
        {
            // Reset makes the new world current, so the one created last is found first.
            Assert.Same(b, EngineRuntime.Current);
            a.MakeCurrent();
            Assert.Same(a, EngineRuntime.Current);
            b.MakeCurrent();
            Assert.Same(b, EngineRuntime.Current);
        }
        finally { a.Shutdown(); b.Shutdown(); }
    }

    [Fact]
    public async Task Work_started_in_one_world_keeps_it_while_the_starter_moves_on()
    {
        var a = EngineRuntime.Reset();
        var b = EngineRuntime.Reset();
        try
        {
            a.MakeCurrent();
            var captured = ExecutionContext.Capture()!;
            // Holds the task and the thread back until b is current here, so they look up their
            // world only after the switch and must still find a.
            var gate = new TaskCompletionSource();
            var seenByTask = Task.Run(async () =>
            {
                await gate.Task;
                return EngineRuntime.Current;
            });
            var seenByThread = new EngineRuntime?[1];
            var thread = new Thread(() => { gate.Task.Wait(); seenByThread[0] = EngineRuntime.Current; });
            thread.Start();

            b.MakeCurrent();
            Assert.Same(b, EngineRuntime.Current);
            EngineRuntime? inside = null;
            // The captured context applies only inside the callback; afterwards b is current again
            // on this thread.
            ExecutionContext.Run(captured, _ => inside = EngineRuntime.Current, null);
            Assert.Same(a, inside);
            Assert.Same(b, EngineRuntime.Current);

            gate.SetResult();
            Assert.Same(a, await seenByTask);
            thread.Join();
            Assert.Same(a, seenByThread[0]);
        }
        finally { a.Shutdown(); b.Shutdown(); }
    }

    [Fact]
    public void A_thread_started_without_the_flow_gets_a_world_of_its_own()
    {
        var a = EngineRuntime.Reset();
        try
        {
            Assert.Same(a, EngineRuntime.Current);
            EngineRuntime? first = null, second = null;
            // Two lookups show that the thread's new world is kept, not made anew each time.
            var thread = new Thread(() => { first = EngineRuntime.Current; second = EngineRuntime.Current; });
            // Only the start happens with the flow suppressed; leaving the using restores it for
            // this thread.
            using (ExecutionContext.SuppressFlow()) thread.Start();
            thread.Join();
            Assert.NotNull(first);
            Assert.NotSame(a, first);
            Assert.Same(first, second);
            // Nothing else holds this world, so the test shuts it down itself, which must leave a
            // current here.
            first!.Shutdown();
            Assert.Same(a, EngineRuntime.Current);
        }
        finally { a.Shutdown(); }
    }
}

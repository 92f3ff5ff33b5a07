/*
 * Checks the queue that carries work from other threads to the frame thread, where RunFrame
 * executes it.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Platform;

[Trait("Category", "unit")]
public class MainThreadDispatcherTests
{
    [Fact]
    public void Work_from_other_threads_runs_on_the_frame_thread_in_order_and_failures_stay_contained()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        int mainThread = Environment.CurrentManagedThreadId;
        // A plain list without a lock is enough, since the queued actions add to it only while a
        // frame runs.
        var ran = new List<(int item, int thread, long frame)>();
        var dispatcher = host.Runtime.Dispatcher;

        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 25; i++)
            {
                // The number encodes its producer: 203 is the fourth item of worker 2, and 203 /
                // 100 gives 2 back.
                int item = w * 100 + i;
                dispatcher.Enqueue(() => ran.Add((item, Environment.CurrentManagedThreadId, Time.frameCount)));
            }
        })).ToArray();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
        dispatcher.Enqueue(() => throw new InvalidOperationException("sdk callback failed"));
        dispatcher.Enqueue(() => dispatcher.Enqueue(() => ran.Add((-1, Environment.CurrentManagedThreadId, Time.frameCount))));
        Assert.Empty(ran); // nothing runs before the frame

        host.RunFrame();
        // The count is 100 because the throwing action adds nothing and the nested one is still
        // waiting.
        Assert.Equal(100, ran.Count);
        Assert.All(ran, r => Assert.Equal((mainThread, 1L), (r.thread, r.frame)));
        for (int w = 0; w < 4; w++)
        {
            var fromWorker = ran.Where(r => r.item / 100 == w).Select(r => r.item).ToList();
            // Order is checked per worker only, as the interleaving between workers depends on the
            // scheduler.
            Assert.Equal(fromWorker.OrderBy(x => x), fromWorker); // each producer's order is kept
        }
        Assert.Contains(log.Errors, e => e.Contains("sdk callback failed"));

        host.RunFrame(); // work queued by work waits for the next frame
        Assert.Equal((-1, 2L), (ran[^1].item, ran[^1].frame));
    }
}

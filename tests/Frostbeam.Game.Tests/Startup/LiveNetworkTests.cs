using Xunit;

namespace Frostbeam.Game.Tests.Startup;

/// <summary>
/// A busy machine must not show in a world's time: a request that a server answers on the world's clock
/// arrives at the same moment of it however long this machine's threads take to carry it.
/// </summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class LiveNetworkTests
{
    [Fact]
    public void A_download_carried_slowly_by_a_starved_thread_pool_still_arrives_before_the_minimum_loading_time()
    {
        using var server = new TestServer(new ServerAnswer(Body: "{\"isForceShiming\": 0, \"levelOrder\": [5, 3]}", DelayMs: 200));
        using var world = new StartupWorld(server.BaseUrl);
        server.Clock = world.Clock;
        world.Load("LoadingProbe");

        ThreadPool.GetMaxThreads(out int workers, out int io);
        ThreadPool.GetMinThreads(out int minWorkers, out int minIo);
        try
        {
            // Every pool thread busy for most of a second and a half: the socket's continuations queue behind them.
            Assert.True(ThreadPool.SetMinThreads(1, minIo));
            Assert.True(ThreadPool.SetMaxThreads(Environment.ProcessorCount, io));
            for (int i = 0; i < 2 * Environment.ProcessorCount; i++) ThreadPool.QueueUserWorkItem(_ => Thread.Sleep(700));

            Assert.True(world.RunPaced(() => RecordingAuth.Calls.Count > 0, 300));
        }
        finally
        {
            ThreadPool.SetMaxThreads(workers, io);
            ThreadPool.SetMinThreads(minWorkers, minIo);
        }
        var call = Assert.Single(RecordingAuth.Calls);
        Assert.InRange(call.RealTime, 1.0 - 1e-4, 1.0 + 2 * HeadlessHost.FrameTime + 1e-4);
        Assert.Equal(new[] { 5, 3 }, call.ConfigInForce.levelOrder);
    }
}

/*
 * Checks how Application.internetReachability is worked out from a ReachabilityMonitor, whose
 * delegate says whether an interface is usable, and from the transport failures GameHttp notes. A
 * value set on the world itself overrides the monitor. The monitor is installed globally, so each
 * test that installs one removes it in a finally block, or later tests would read it.
 */
using System.Net.Http;
using System.Net.Sockets;
using Xunit;

namespace Frostbeam.Game.Tests.Startup;

/// <summary>The real network state: interfaces, and what the last request met on its way out.</summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class ReachabilityTests
{
    /// <summary>
    /// Puts the socket error inside an HttpRequestException, the shape in which HttpClient reports
    /// a failed connection.
    /// </summary>
    private static HttpRequestException Failure(SocketError code) =>
        new("connect failed", new SocketException((int)code));

    [Theory]
    [InlineData(SocketError.NetworkUnreachable, NetworkReachability.NotReachable)]
    [InlineData(SocketError.HostUnreachable, NetworkReachability.NotReachable)]
    [InlineData(SocketError.NetworkDown, NetworkReachability.NotReachable)]
    [InlineData(SocketError.ConnectionRefused, NetworkReachability.ReachableViaLocalAreaNetwork)] // someone answered
    [InlineData(SocketError.TimedOut, NetworkReachability.ReachableViaLocalAreaNetwork)]          // proves nothing
    public void A_request_that_finds_no_route_makes_the_network_unreachable_until_one_gets_through(SocketError code, NetworkReachability after)
    {
        using var world = new StartupWorld(null);
        // The interface always counts as usable here, so a change in reachability can come only
        // from the noted failures.
        using var monitor = new ReachabilityMonitor(() => true);
        Application.UseReachabilityMonitor(monitor);
        try
        {
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
            GameHttp.NoteTransportFailure(Failure(code));
            Assert.Equal(after, Application.internetReachability);
            // A refused connection proves that a host was reached, so it clears an earlier "no
            // route". For the last two rows the state simply stays reachable.
            GameHttp.NoteTransportFailure(Failure(SocketError.ConnectionRefused));
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
        }
        finally { Application.UseReachabilityMonitor(null); }
    }

    [Fact]
    public void Without_a_usable_interface_nothing_is_reachable_and_a_world_s_own_setting_still_wins()
    {
        using var world = new StartupWorld(null);
        using var monitor = new ReachabilityMonitor(() => false);
        Application.UseReachabilityMonitor(monitor);
        try
        {
            Assert.Equal(NetworkReachability.NotReachable, Application.internetReachability);
            Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Application.internetReachability);
        }
        finally { Application.UseReachabilityMonitor(null); }
        Assert.True(ReachabilityMonitor.HasUsableInterface(loopbackCounts: true)); // every machine has its loopback
    }

    [Fact]
    public void Offline_for_real_the_loading_scene_takes_its_no_network_branch()
    {
        // The server is up and would send the player to level5, so ending on level1 with no
        // request shows that the monitor alone kept the download from starting.
        using var server = new TestServer(new ServerAnswer(Body: "{\"levelOrder\": [5]}"));
        using var world = new StartupWorld(server.BaseUrl);
        using var monitor = new ReachabilityMonitor(() => false);
        Application.UseReachabilityMonitor(monitor);
        try
        {
            world.Load("LoadingProbe");
            Assert.True(world.RunUntil(() => world.ActiveScene != "LoadingProbe", 200));
        }
        finally { Application.UseReachabilityMonitor(null); }
        Assert.Contains("zrv 无网络,不加载云配", world.Log.Errors);
        Assert.Empty(server.Requests);
        Assert.Equal("level1", world.ActiveScene);
    }
}

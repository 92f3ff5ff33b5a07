/*
 * Tests a service host that opens its socket at once and starts its server in the background. The
 * port is known as soon as StartInBackground returns, and early requests wait in the socket's
 * queue until the server takes them. The tests follow the Started task through success,
 * cancellation and failure, and check that the port is closed after a stop or a failed start.
 */
using System.Net;
using Xunit;

namespace Frostbeam.Services.Tests;

public sealed class BackgroundStartTests
{
    /// <summary>
    /// Bypassing the proxy keeps loopback requests on this machine, and the timeout turns a request
    /// that is never answered into a failure.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(20) };

    [Fact]
    public async Task The_address_is_known_at_once_and_a_request_sent_before_the_server_is_up_is_answered()
    {
        await using var host = ServiceHost.StartInBackground();
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", host.BaseUrl);
        Assert.Equal(host.BaseUrl, $"http://127.0.0.1:{host.Port}");
        // Sent at once: it waits in the socket's queue until the server takes it.
        using var response = await Client.GetAsync(host.BaseUrl + "/health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
        Assert.True(host.Started.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task Stopping_while_it_starts_waits_for_the_start_and_frees_the_port()
    {
        int port;
        var host = ServiceHost.StartInBackground();
        port = host.Port;
        await host.DisposeAsync();
        // The stop has to wait for the start to finish, so Started is already complete here. How
        // it ended is left open.
        Assert.True(host.Started.IsCompleted);
        using var probe = new System.Net.Sockets.TcpClient();
        var connect = probe.ConnectAsync(IPAddress.Loopback, port);
        // A refused connection shows that nobody listens on the port any more.
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(async () => await connect);
    }

    [Fact]
    public async Task A_start_held_back_answers_early_requests_once_it_is_due()
    {
        // Stands for the moment the start becomes due. The server stays unbuilt until SetResult is
        // called below.
        var due = new TaskCompletionSource();
        await using var host = ServiceHost.StartInBackground(notBefore: due.Task);
        var early = Client.GetAsync(host.BaseUrl + "/health");
        // Held back, the server is not built: the request waits in the socket's queue.
        await Task.Delay(300);
        Assert.False(host.Started.IsCompleted);
        Assert.False(early.IsCompleted);
        due.SetResult();
        using var response = await early;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(host.Started.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task Stopped_before_its_start_is_due_it_never_starts_frees_the_port_and_reports_nothing()
    {
        var failures = new List<Exception>();
        // This notBefore task never completes, so DisposeAsync has to end the wait itself; the 10
        // second limit catches a stop that hangs.
        var host = ServiceHost.StartInBackground(onFailure: failures.Add, notBefore: new TaskCompletionSource().Task);
        int port = host.Port;
        await host.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(host.Started.IsCanceled);
        using var probe = new System.Net.Sockets.TcpClient();
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(async () => await probe.ConnectAsync(IPAddress.Loopback, port));
        // Gives a late failure callback time to arrive before the list is checked. A cancelled
        // start must not be reported as a failure.
        await Task.Delay(100);
        Assert.Empty(failures);
    }

    [Fact]
    public async Task A_server_that_cannot_start_closes_its_socket_and_says_why()
    {
        // Running continuations asynchronously keeps the rest of this test from executing inside
        // the host's failure callback.
        var failed = new TaskCompletionSource<Exception>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A path no file system takes stops the services while they are being built.
        await using var host = ServiceHost.StartInBackground(new ServiceOptions { RemoteConfigFile = "bad\0name" }, e => failed.TrySetResult(e));
        var why = await failed.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.IsAssignableFrom<ArgumentException>(why);
        // The same kind of error reaches both the callback and anyone who awaits Started.
        await Assert.ThrowsAnyAsync<ArgumentException>(() => host.Started);
        // Nobody listens any more: a request fails at once instead of waiting for a server that never comes.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Client.GetAsync(host.BaseUrl + "/health"));
    }
}

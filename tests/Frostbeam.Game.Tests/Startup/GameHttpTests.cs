/*
 * Sends real requests through GameHttp to a TestServer and checks what comes back: an ok flag with
 * status and text, or an error string that callers may log. The awaited calls cover headers,
 * refused replies, escaped reasons, refused addresses and the in-flight count. The callback form
 * is checked separately, because its answer goes through the dispatcher of the EngineRuntime that
 * was current when the request was made. Where a time-out matters, a TestClock is advanced by
 * hand, so the limit is hit to the millisecond without waiting for it.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Startup;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel. That matters here because
/// GameHttp.requestsInFlight is static, and a request from a neighbouring class would shift the
/// count.
/// </summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class GameHttpTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    [Fact]
    public async Task A_post_sends_its_body_and_headers_and_returns_the_reply_text()
    {
        using var server = new TestServer(r => new ServerAnswer(Body: "echo:" + r.Body));
        // The space and the characters +/= would change under form encoding, so the exact echo
        // shows that the body travels as it is. Content-Type is given twice, in the dictionary and
        // as an argument, to see which one is sent.
        var reply = await GameHttp.PostAsync(server.BaseUrl + "/ip/checktcp", "cipher text+/=",
            new Dictionary<string, string> { ["X-Trace"] = "abc", ["Content-Type"] = "application/json" }, Patience,
            contentType: "application/octet-stream");
        var plain = await GameHttp.PostAsync(server.BaseUrl + "/id/checktcp", "b", null, Patience, contentType: "application/octet-stream");
        Assert.True(plain.ok, plain.error);

        Assert.True(reply.ok, reply.error);
        Assert.Equal((200, "echo:cipher text+/="), (reply.status, reply.text));
        Assert.Equal(2, server.Requests.Count);
        var request = server.Requests.Single(r => r.Target == "/ip/checktcp");
        Assert.Equal(("POST", "abc"), (request.Method, request.Headers["X-Trace"]));
        Assert.Equal("application/json", request.Headers["Content-Type"]); // the caller's header wins, once
        Assert.StartsWith("application/octet-stream", server.Requests.Single(r => r.Target == "/id/checktcp").Headers["Content-Type"]);
    }

    /// <summary>
    /// The oversized body is made of one-byte characters, so it passes the limit by a single byte.
    /// The late answer is due after 3000 ms, far beyond the 300 ms its request is given.
    /// </summary>
    public static TheoryData<string, ServerAnswer, string> Refusals => new()
    {
        { "redirect", new ServerAnswer(Status: 302, Headers: new Dictionary<string, string> { ["Location"] = "http://203.0.113.5/x" }), "302" },
        { "too big", new ServerAnswer(Body: new string('x', GameHttp.MaxReplyBytes + 1)), "" },
        { "late", new ServerAnswer(DelayMs: 3000, Body: "{}"), GameHttp.TimeoutError },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Replies_it_must_not_use_come_back_as_errors(string why, ServerAnswer answer, string reason)
    {
        var clock = TestClock.New();
        using var host = TestClock.Host(clock); // the request's time-out runs on this world's clock
        using var server = new TestServer(answer) { Clock = clock };
        var request = GameHttp.GetAsync(server.BaseUrl + "/a", TimeSpan.FromMilliseconds(why == "late" ? 300 : 5000));
        if (why == "late")
        {
            // The request has to be under way before the clock moves, or the advance could pass
            // before its time-out is armed. Then 299 ms must leave it pending, and one more
            // reaches 300.
            Assert.True(SpinWait.SpinUntil(() => server.Requests.Count == 1, Patience));
            clock.Advance(TimeSpan.FromMilliseconds(299));
            Assert.False(request.IsCompleted, "given up before its time-out");
            clock.Advance(TimeSpan.FromMilliseconds(1));
        }
        var reply = await request;
        Assert.False(reply.ok, why);
        Assert.Null(reply.text);
        Assert.Contains(reason, reply.error);
        Assert.Single(server.Requests); // the redirect was not followed
    }

    /// <summary>
    /// The first two rows carry control characters in the reason phrase, while the third has no
    /// valid status line at all, so the error text is built from different failures.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 500 Bad\u001b[2J\u001b]0;owned\u0007\r\nContent-Length: 0\r\n\r\n")]
    [InlineData("HTTP/1.1 503 Busy\u0000\u0008\u007f\r\nContent-Length: 0\r\n\r\n")]
    [InlineData("\u001b[31mnot http at all\rE forged line\r\n\r\n")]
    public async Task What_a_garbage_reply_puts_in_the_reason_is_escaped(string raw)
    {
        using var server = new TestServer(new ServerAnswer(Raw: raw));
        var reply = await GameHttp.GetAsync(server.BaseUrl + "/a", Patience);
        Assert.False(reply.ok);
        Assert.DoesNotContain(reply.error!, c => char.IsControl(c));
    }

    /// <summary>
    /// One row each for a foreign host, a scheme other than HTTP and text that doesn't parse. The
    /// "refused" prefix tells a rejection by rule from a connection that was tried and failed.
    /// </summary>
    [Theory]
    [InlineData("http://203.0.113.5/remote.json")]
    [InlineData("ftp://127.0.0.1/remote.json")]
    [InlineData("not an address")]
    public async Task Addresses_outside_the_rules_are_refused_without_a_request(string url)
    {
        var reply = await GameHttp.GetAsync(url, Patience);
        Assert.False(reply.ok);
        Assert.StartsWith("refused", reply.error);
    }

    [Fact]
    public void Callbacks_run_on_the_main_thread_inside_a_frame_of_the_world_that_asked()
    {
        using var server = new TestServer(new ServerAnswer(Body: "hi"));
        using var world = new StartupWorld(server.BaseUrl);
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string? text, int thread, long frame)>();
        GameHttp.Get(server.BaseUrl + "/x", Patience, r => seen.Add((r.text, Environment.CurrentManagedThreadId, EngineRuntime.Current.FrameCount)));

        // The reply waits for a frame, however early it arrives.
        SpinWait.SpinUntil(() => EngineRuntime.Current.Dispatcher.Pending > 0, Patience);
        Assert.Empty(seen);
        Assert.True(world.RunPaced(() => seen.Count > 0, 120));
        Assert.Equal(("hi", mainThread), (seen[0].text, seen[0].thread));
        Assert.Equal(world.Host.Frames, seen[0].frame);

        // An answer for a world that has gone stays with it.
        var late = new List<string?>();
        using var slow = new TestServer(new ServerAnswer(DelayMs: 100, Body: "late"));
        GameHttp.Get(slow.BaseUrl + "/x", Patience, r => late.Add(r.text));
        // Creating the next world replaces EngineRuntime.Current, so the old runtime is kept here
        // to watch the dispatcher on which the late reply is queued.
        var old = EngineRuntime.Current;
        using var next = new StartupWorld(server.BaseUrl);
        SpinWait.SpinUntil(() => old.Dispatcher.Pending > 0, Patience);
        next.RunUntil(() => false, 5);
        Assert.Empty(late);
    }

    [Fact]
    public async Task Requests_in_flight_are_counted_until_they_end_however_they_end()
    {
        var clock = TestClock.New();
        using var host = TestClock.Host(clock);
        using var slow = new TestServer(new ServerAnswer(DelayMs: 300, Body: "x"));
        using var stall = new TestServer(new ServerAnswer(Stall: true));
        SpinWait.SpinUntil(() => GameHttp.requestsInFlight == 0, Patience); // what earlier tests left is ending
        // The wait above may end without reaching zero, so the later checks are relative to this
        // value.
        int before = GameHttp.requestsInFlight;
        var answered = GameHttp.GetAsync(slow.BaseUrl + "/a", Patience);
        var timedOut = GameHttp.GetAsync(stall.BaseUrl + "/b", TimeSpan.FromMilliseconds(500));
        var refused = GameHttp.GetAsync("http://203.0.113.5/c", Patience);
        Assert.True(SpinWait.SpinUntil(() => slow.Requests.Count == 1 && stall.Requests.Count == 1, Patience));
        // Two, not three: the refused address never counts as a request in flight.
        Assert.Equal(before + 2, GameHttp.requestsInFlight);
        // Only the stalled request ends by this: its limit is 500 ms, while the slow one has five
        // seconds.
        clock.Advance(TimeSpan.FromMilliseconds(500)); // the stalled one's time-out
        Assert.Equal((true, false, false), ((await answered).ok, (await timedOut).ok, (await refused).ok));
        Assert.Equal(before, GameHttp.requestsInFlight);
    }
}

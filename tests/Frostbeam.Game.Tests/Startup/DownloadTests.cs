/*
 * Checks that NetManager.loadUrl calls back exactly once with the body, or with null after a
 * failure or time-out, and not at all once its host is destroyed. Each test opens its server and a
 * StartupWorld, calls Start, runs frames until the callback or the request arrives, and then runs
 * on to catch a late second call. Finish collects the callbacks, and the world's log tells a
 * time-out from a failure.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Startup;

/// <summary>The one-shot download: body, error, time-out — and the callback exactly once.</summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class DownloadTests
{
    /// <summary>
    /// Both prefixes must match the logged text exactly; if they drift, the checks that a line is
    /// absent pass without testing anything.
    /// </summary>
    private const string TimeoutLine = "zrv 数据加载超时:url:";
    private const string FailLine = "zrv 数据加载失败:url:";

    private sealed class Finish
    {
        /// <summary>
        /// A list instead of a flag makes a second callback visible.
        /// </summary>
        public readonly List<(string? text, long frame)> Calls = new();
        public void Invoke(string? text) => Calls.Add((text, EngineRuntime.Current.FrameCount));
    }

    /// <summary>
    /// The default of 4 seconds matters to the tests: their 300 extra frames are 5 seconds at 60 a
    /// second, enough for a late time-out to show.
    /// </summary>
    private static Finish Start(string url, int timeout = 4)
    {
        var finish = new Finish();
        NetManager.Instance.loadUrl(url, timeout, finish.Invoke);
        return finish;
    }

    [Fact]
    public async Task The_stand_in_service_delivers_the_configuration_once_and_no_time_out_follows()
    {
        await using var services = await ServiceHost.StartAsync(0);
        using var world = new StartupWorld(services.BaseUrl);
        string url = RemoteConfig.buildUrl(services.BaseUrl, 4242)!;
        var finish = Start(url);

        Assert.True(world.RunPaced(() => finish.Calls.Count > 0, 200));
        var config = RemoteConfig.parse(finish.Calls[0].text);
        Assert.NotNull(config);
        Assert.Equal(30, config!.getLevelOrder().Length);

        // The condition is never true, so all 300 frames run.
        world.RunUntil(() => false, 300); // well past the time-out
        Assert.Single(finish.Calls);
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith(TimeoutLine) || l.StartsWith(FailLine));
    }

    /// <summary>
    /// The 500 row carries a readable configuration in its body, which must still not be delivered.
    /// A null answer means that no server is started and an unused address is called.
    /// </summary>
    public static TheoryData<string, ServerAnswer?, string> Failures => new()
    {
        { "error status", new ServerAnswer(Status: 500, Body: "{\"levelOrder\": [9]}"), "500" },
        { "not found", new ServerAnswer(Status: 404), "404" },
        { "not HTTP", new ServerAnswer(Raw: "garbage\r\n\r\n\u0001\u0002"), "" },
        { "closed", new ServerAnswer(Raw: ""), "" },
        { "nobody listening", null, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_is_logged_with_its_reason_and_finishes_once_with_nothing(string why, ServerAnswer? answer, string reason)
    {
        using var server = answer is null ? null : new TestServer(answer);
        string baseUrl = server?.BaseUrl ?? TestServer.UnusedBaseUrl();
        using var world = new StartupWorld(baseUrl);
        string url = baseUrl + "/config.json?seed=1";
        var finish = Start(url);

        Assert.True(world.RunPaced(() => finish.Calls.Count > 0, 200), why);
        Assert.Null(finish.Calls[0].text);
        string line = Assert.Single(world.Log.Errors, l => l.StartsWith(FailLine));
        Assert.StartsWith(FailLine + url + "\n error:", line);
        // The line must be longer than its fixed part, so a failure with no status code has to
        // give some reason too.
        Assert.True(line.Length > (FailLine + url + "\n error:").Length, "the reason is given");
        Assert.Contains(reason, line);

        world.RunUntil(() => false, 300);
        Assert.Single(finish.Calls);
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith(TimeoutLine));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_on_real_time_even_with_the_game_paused()
    {
        using var server = new TestServer(new ServerAnswer(Stall: true));
        using var world = new StartupWorld(server.BaseUrl);
        string url = server.BaseUrl + "/slow?seed=7";
        // With game time stopped, a time-out counted in scaled time would never come.
        Time.timeScale = 0f;
        double startedAt = Time.realtimeSinceStartupAsDouble;
        var finish = Start(url);

        // Waiting for the request to arrive shows that the server was reached, so what follows is
        // a missing answer and not a failed connection.
        Assert.True(world.RunPaced(() => server.Requests.Count > 0, 120));
        Assert.True(world.RunUntil(() => finish.Calls.Count > 0, 400));
        double waited = Time.realtimeSinceStartupAsDouble - startedAt;
        // The time-out may not come early and may be at most two frames late, about 4.03 seconds.
        Assert.InRange(waited, 4.0, 4.0 + 2 * HeadlessHost.FrameTime);
        Assert.Null(finish.Calls[0].text);
        Assert.Contains(TimeoutLine + url, world.Log.Errors);

        // The abandoned request ends without a second answer or a failure line.
        world.RunPaced(() => false, 30);
        Assert.Single(finish.Calls);
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith(FailLine));
        Assert.Single(server.Requests);
    }

    [Fact]
    public void The_time_out_dies_with_the_download_host()
    {
        using var server = new TestServer(new ServerAnswer(Stall: true));
        using var world = new StartupWorld(server.BaseUrl);
        var finish = Start(server.BaseUrl + "/slow");
        // The request must be under way before the host is destroyed, or the test would only show
        // a download that never started.
        Assert.True(world.RunPaced(() => server.Requests.Count > 0, 120));
        EngineObject.Destroy(NetManager.Instance.gameObject);
        world.RunUntil(() => false, 300);
        // Destroying the host drops the callback altogether, whereas a time-out would have called
        // it with null.
        Assert.Empty(finish.Calls);
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith(TimeoutLine));
    }
}

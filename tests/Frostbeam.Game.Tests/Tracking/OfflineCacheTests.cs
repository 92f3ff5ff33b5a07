/*
 * Follows tracking reports from a failed post to their later delivery. An Installation holds what
 * survives between runs, and each world opened from it is one run of the game against a
 * TestServer, or against an address that refuses connections. The outcome is read from two sides:
 * the requests the server recorded, and the comma-separated codes left in the cache. Waits are
 * stepped on the world's clock with RunSeconds, followed by Settle where posts must finish before
 * the checks. The last tests drive CacheTask directly, with no server.
 */
using System.Text.Json;
using Frostbeam.Game.Tests.Startup;
using Xunit;

namespace Frostbeam.Game.Tests.Tracking;

/// <summary>Reports that fail wait in the preference store and go out again, once each, when the server is back.</summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class OfflineCacheTests
{
    /// <summary>
    /// Noon leaves room to add an hour or two and stay on the same date, so a later start need not
    /// bring a new day's report.
    /// </summary>
    private static readonly DateTime Day = new(2024, 3, 10, 12, 0, 0);

    /// <summary>
    /// Lists event codes in the order the server read the requests, repeats included. A body that
    /// is not JSON or lacks an integer event_type throws and fails the test.
    /// </summary>
    private static int[] Events(TestServer server) =>
        server.Requests.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("event_type").GetInt32()).ToArray();

    /// <summary>
    /// An empty reason matches any log line, so those rows check only that an error was logged. An
    /// empty Raw is not the same as none: the server writes zero bytes and closes the connection.
    /// </summary>
    public static TheoryData<string, ServerAnswer?, string> Failures => new()
    {
        // why, answer (null: nobody listening), part of the reason logged
        { "server error", new ServerAnswer(Status: 500, Body: "{\"code\":500}"), "500" },
        { "unavailable", new ServerAnswer(Status: 503), "503" },
        { "not found", new ServerAnswer(Status: 404), "404" },
        { "redirect", new ServerAnswer(Status: 302, Headers: new Dictionary<string, string> { ["Location"] = "http://127.0.0.1:1/" }), "302" },
        { "not HTTP", new ServerAnswer(Raw: "garbage\r\n\r\n\u0001\u0002"), "" },
        { "closed without a word", new ServerAnswer(Raw: ""), "" },
        { "nobody listening", null, "" },
        { "never answers", new ServerAnswer(Stall: true), "timeout" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_activation_is_logged_and_cached_as_0(string why, ServerAnswer? answer, string reason)
    {
        using var server = answer is null ? null : new TestServer(answer);
        using var install = new Installation();
        using var world = install.Open(server?.BaseUrl ?? TestServer.UnusedBaseUrl(), Day);
        world.Start();

        Assert.True(world.Cache == "0", $"{why}: cache '{world.Cache}'");
        // Exactly one line is expected, so a second failed attempt within the start would fail the
        // test too.
        string line = Assert.Single(world.Log.Errors, l => l.StartsWith("zrv post error:"));
        Assert.Contains(reason, line);
        // Nothing may follow the marker, so even the body sent with the 500 answer has to stay out
        // of the log.
        Assert.EndsWith("  =====error content:", line);
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("zrv post success:"));
        Assert.Equal(1, Prefs.GetInt(SelvarindTracking.PREF_KEY_RENTENTION + "0")); // the day is handled all the same
    }

    /// <summary>
    /// Delivery needs a JSON object whose code is the number 0: the string "0", an array holding 0
    /// and a missing code are all refused. The surrogate rows send the escape sequences as plain
    /// ASCII text, so the damage shows only when the client decodes the JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"msg\":\"success\"}", true)]
    [InlineData("{\"code\":0}", true)]
    [InlineData("<html>\u0000not json", false)]
    [InlineData("", false)]
    [InlineData("{\"code\":1,\"msg\":\"busy\"}", false)]
    [InlineData("{\"code\":\"0\"}", false)]
    [InlineData("[0]", false)]
    [InlineData("{\"msg\":\"success\"}", false)]
    [InlineData("{\"\\udc00code\":0}", false)]                // a lone surrogate in a name
    [InlineData("{\"msg\":\"\\ud800\",\"code\":0}", false)]    // ... or in a value: damaged, not a confirmation
    public void Only_the_servers_confirmation_counts_as_delivered_a_bare_200_does_not(string body, bool delivered)
    {
        using var server = new TestServer(new ServerAnswer(Body: body, ContentType: body.StartsWith('<') ? "text/html" : "application/json"));
        using var install = new Installation();
        using var world = install.Open(server.BaseUrl, Day);
        world.Start();
        Assert.Equal(delivered ? "" : "0", world.Cache);
        Assert.Equal(delivered, world.Log.Errors.Contains("zrv post success:0"));
        Assert.Equal(!delivered, world.Log.Errors.Any(l => l.StartsWith("zrv post error:")));
        Assert.DoesNotContain(world.Log.Lines, l => l.Contains("busy")); // a reply's body stays out of the log
    }

    [Fact]
    public void The_activation_is_journalled_before_it_is_posted_so_a_game_ended_mid_post_sends_it_at_the_next_start()
    {
        using var install = new Installation();
        using (var stalled = new TestServer(new ServerAnswer(Stall: true)))
        using (var world = install.Open(stalled.BaseUrl, Day))
        {
            // Calls init directly and runs just past its delay, so the checks see the post while
            // it is still out and unanswered.
            SelvarindTracking.Instance.init();
            world.RunSeconds(SelvarindTracking.INIT_DELAY + 0.2f);
            Assert.True(world.PostsInFlight > 0, "the activation is out");
            // No answer has come yet, so the code must have been cached before the post and not on
            // its failure.
            Assert.Equal("0", world.Cache);
            Assert.NotEqual(0, Prefs.GetInt(SelvarindTracking.PREF_KEY_TIME_FIRST_ACTIVE));
        } // the game ends here, the answer never comes

        using var server = new TestServer(TrackingWorld.Confirms);
        using var next = install.Open(server.BaseUrl, Day.AddHours(1));
        next.Start();
        // A single 0 shows that the journalled activation was sent again and that no second one
        // was created beside it.
        Assert.Equal(new[] { 0 }, Events(server));
        Assert.Equal("", next.Cache);
    }

    [Fact]
    public void A_report_whose_answer_came_too_late_goes_out_again_under_the_same_event_id()
    {
        int calls = 0;
        // Only the first request is answered late, one second after the client's time-out; later
        // ones are confirmed at once. The counter is interlocked because requests may be served on
        // different threads.
        using var server = new TestServer(_ => Interlocked.Increment(ref calls) == 1
            ? new ServerAnswer(DelayMs: (Selvarind.HttpUtil.TIMEOUT + 1) * 1000, Body: "{\"code\":0}")
            : TrackingWorld.Confirms);
        using var install = new Installation();
        using var world = install.Open(server.BaseUrl, Day);
        // Set before the start so that the delay runs on the world's clock; left on the system
        // clock, it would be waited for in real time.
        server.Clock = world.Clock;
        world.Start();
        Assert.Equal("0", world.Cache); // timed out: kept, although the server took it
        world.RunSeconds(CacheTask.checkTimeInterval + 1f);
        world.Settle();
        Assert.Equal("", world.Cache);
        var ids = server.Requests.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("event_id").GetString()).ToArray();
        // The server has now seen the report twice, and the equal id is what lets it recognise the
        // repeat.
        Assert.Equal(new[] { TrackingWorld.EventId(0), TrackingWorld.EventId(0) }, ids);
        Assert.Matches("^[0-9a-f]{32}-0$", ids[0]);
    }

    [Fact]
    public void Reports_kept_over_offline_starts_go_out_once_each_when_the_server_is_back()
    {
        using var install = new Installation();
        string down = TestServer.UnusedBaseUrl();
        install.Run(down, Day);
        install.Run(down, Day.AddDays(1)); // the cached 0 fails again, then 6 fails too
        // Opened without Start, so the cache is read as the two offline runs left it and nothing
        // new is posted.
        using (var check = install.Open(down, Day.AddDays(1))) Assert.Equal("0,6", check.Cache);

        using var server = new TestServer(TrackingWorld.Confirms);
        // Still the date of the second offline start, so no further day's report joins 0 and 6.
        using var world = install.Open(server.BaseUrl, Day.AddDays(1).AddHours(2));
        world.Start();
        // Posted a frame apart and in flight together: they may reach the server in either order.
        Assert.Equal(new[] { 0, 6 }, Events(server).Order());
        Assert.Equal("", world.Cache);

        world.RunSeconds(CacheTask.checkTimeInterval + 5f); // a whole retry pass over an empty cache
        world.Settle();
        Assert.Equal(new[] { 0, 6 }, Events(server).Order());
    }

    [Fact]
    public void A_report_that_failed_during_the_run_is_sent_again_after_five_minutes_of_real_time_and_only_then()
    {
        // The server's callback reads this for each request, so changing it later turns the same
        // server from failing to confirming.
        bool up = false;
        using var server = new TestServer(_ => up ? TrackingWorld.Confirms : new ServerAnswer(Status: 503));
        using var install = new Installation();
        using var world = install.Open(server.BaseUrl, Day);
        world.Start();
        Assert.Equal("0", world.Cache);
        up = true;

        world.Host.Runtime.Time.timeScale = 0f; // the pass counts real time, not game time
        // Three seconds short of the interval only the failed first post may exist; the next three
        // seconds complete the interval and bring the second.
        world.RunSeconds(CacheTask.checkTimeInterval - 3f);
        Assert.Single(server.Requests);
        world.RunSeconds(3f);
        world.Settle();
        Assert.Equal(new[] { 0, 0 }, Events(server));
        Assert.Equal("", world.Cache);

        // Two more intervals pass without a request, because the delivered code has left the
        // cache.
        world.RunSeconds(2 * CacheTask.checkTimeInterval + 5f);
        world.Settle();
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void A_code_that_keeps_failing_stays_once_in_the_cache_and_is_tried_once_a_pass()
    {
        using var server = new TestServer(new ServerAnswer(Status: 500));
        using var install = new Installation();
        using var world = install.Open(server.BaseUrl, Day);
        world.Start();
        for (int pass = 1; pass <= 3; pass++)
        {
            world.RunSeconds(CacheTask.checkTimeInterval + 1f);
            world.Settle();
            // One request from the start plus one for each pass: 2, 3 and then 4. A code cached
            // twice would push the count higher.
            Assert.Equal(1 + pass, server.Requests.Count);
        }
        Assert.Equal("0", world.Cache);
    }

    /// <summary>
    /// In the mixed row the cache goes 0, then 0,6, then 6 after the success, then 6,25; the last
    /// failure of 6 changes nothing, neither adding a copy nor moving it to the end.
    /// </summary>
    public static TheoryData<string, string, string, int[]> Edits => new()
    {
        // why, stored before, edits (+add / -delete / !failed post / =successful post), stored after
        { "first code", "", "+0", new[] { 0 } },
        { "appended after", "0", "+6", new[] { 0, 6 } },
        { "already there", "0,6", "+0 +6", new[] { 0, 6 } },
        { "delete the first", "0,6", "-0", new[] { 6 } },
        { "delete the last one", "6", "-6", Array.Empty<int>() },
        { "delete what isn't there", "0,6", "-25", new[] { 0, 6 } },
        { "delete from nothing", "", "-0", Array.Empty<int>() },
        { "failures add, successes remove", "", "!0 !6 =0 !25 !6", new[] { 6, 25 } },
        { "a success of something never cached", "", "=6", Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void The_cache_keeps_each_code_once_oldest_first_joined_by_commas(string why, string before, string edits, int[] after)
    {
        using var install = new Installation();
        using var world = install.Open(null, Day);
        // An empty start leaves the key unset, as on a fresh installation, instead of storing an
        // empty string.
        if (before.Length > 0) Prefs.SetString(CacheTask.CACHEKEY, before);
        var cache = CacheTask.Instance;
        foreach (var edit in edits.Split(' '))
        {
            // The first character picks the operation and the rest is the code, so "-25" deletes
            // code 25 and is not a negative number.
            int code = int.Parse(edit[1..]);
            switch (edit[0])
            {
                case '+': cache.addCache(code); break;
                case '-': cache.deleteCache(code); break;
                case '!': cache.onPostResult(code, false); break;
                case '=': cache.onPostResult(code, true); break;
            }
        }
        Assert.True(string.Join(",", after) == world.Cache, $"{why}: '{world.Cache}'");
        Assert.Equal(after, cache.getCache());
        // Adding a code twice or deleting one that is absent is ordinary use and must not log an
        // error.
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// Unreadable entries are dropped one by one and the others keep their stored order, so "6,,0"
    /// gives 6 then 0, unsorted. 99999999999 is made of digits only but exceeds the int maximum of
    /// 2147483647, so it is dropped as well.
    /// </summary>
    [Theory]
    [InlineData("0,x,6", new[] { 0, 6 })]
    [InlineData("6,,0", new[] { 6, 0 })]
    [InlineData(",", new int[0])]
    [InlineData("99999999999,25", new[] { 25 })]
    public void A_damaged_cache_keeps_the_codes_that_still_read_and_says_so(string stored, int[] kept)
    {
        using var install = new Installation();
        using var world = install.Open(null, Day);
        Prefs.SetString(CacheTask.CACHEKEY, stored);
        Assert.Equal(kept, CacheTask.Instance.getCache());
        // Checked after getCache has run: the cache must now hold only the kept codes, for example
        // "0,6" where "0,x,6" was stored.
        Assert.Equal(string.Join(",", kept), world.Cache);
        Assert.Contains(world.Log.Errors, l => l.Contains(CacheTask.CACHEKEY));
    }
}

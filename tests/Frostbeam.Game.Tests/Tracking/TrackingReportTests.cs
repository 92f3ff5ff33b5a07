/*
 * These tests drive the singleton tracker through whole simulated runs and check what reaches a
 * recording HTTP server, what stays in the retry cache and what is logged. An Installation owns a
 * data folder that outlives its runs, so opening another TrackingWorld on it acts as a restart
 * with the same preferences. The usual path is to open a world at a chosen local time, call init,
 * step frames past the start-up delay, let the posts settle, and then compare event codes, bodies
 * or cache text. Opening a world replaces the static device source and disposing it restores the
 * real one, so the runs within a test must follow one another, not overlap.
 */
using System.Text.Json;
using Frostbeam.Game.Tests.Startup;
using Xunit;

namespace Frostbeam.Game.Tests.Tracking;

/// <summary>Which reports go out on which days, what one looks like on the wire, and what stays out of the log.</summary>
[Collection("network")]
[Trait("Category", "network")]
public sealed class TrackingReportTests
{
    /// <summary>
    /// Noon leaves room on both sides: a test can add several hours and still be on the same local
    /// date.
    /// </summary>
    private static readonly DateTime Day = new(2024, 3, 10, 12, 0, 0);

    /// <summary>
    /// Drops the time of day and counts whole days since 1970-01-01, so 2024-03-10 at 00:01 and at
    /// 23:59 both give 19792.
    /// </summary>
    private static int DayNumber(DateTime t) => (t.Date - new DateTime(1970, 1, 1)).Days;

    /// <summary>
    /// Reads the codes in the order the server recorded the requests. A body that is not JSON, or
    /// has no integer event_type, throws and so fails the calling test.
    /// </summary>
    private static int[] Events(TestServer server) =>
        server.Requests.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("event_type").GetInt32()).ToArray();

    /// <summary>
    /// Code 0 is the activation and code 6 the next-day retention. Marks follow the calendar
    /// distance from the first start, not elapsed hours: 23:59 to 00:01 counts as day 1. Starting
    /// on the 10th, 12th and 13th marks 0, 2 and 3 but posts no 6, because no start fell on day 1.
    /// </summary>
    public static TheoryData<string, string[], int[], int[]> Starts => new()
    {
        // why, local start times, events posted in order, retention day counts marked
        { "first start", new[] { "2024-03-10 12:00" }, new[] { 0 }, new[] { 0 } },
        { "again the same day", new[] { "2024-03-10 00:01", "2024-03-10 23:59" }, new[] { 0 }, new[] { 0 } },
        { "next day", new[] { "2024-03-10 12:00", "2024-03-11 08:00" }, new[] { 0, 6 }, new[] { 0, 1 } },
        { "a minute before and after midnight", new[] { "2024-03-10 23:59", "2024-03-11 00:01" }, new[] { 0, 6 }, new[] { 0, 1 } },
        { "next day twice, then later days", new[] { "2024-03-10 12:00", "2024-03-11 08:00", "2024-03-11 20:00", "2024-03-12 09:00", "2024-03-17 09:00" },
            new[] { 0, 6 }, new[] { 0, 1, 2, 7 } },
        { "skipped the next day", new[] { "2024-03-10 12:00", "2024-03-12 12:00", "2024-03-13 12:00" }, new[] { 0 }, new[] { 0, 2, 3 } },
        { "across a month end", new[] { "2024-02-29 22:00", "2024-03-01 06:00" }, new[] { 0, 6 }, new[] { 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Activation_is_reported_at_the_first_start_and_retention_once_on_the_next_local_day(
        string why, string[] starts, int[] expected, int[] marked)
    {
        // The answer has a code but no message, and the empty cache asserted at the end shows that
        // this is enough to count as a confirmation.
        using var server = new TestServer(new ServerAnswer(Body: "{\"code\":0}"));
        using var install = new Installation();
        var times = starts.Select(s => DateTime.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Every pass opens, starts and closes a world on the same folder, so what the next start
        // knows must have come through the stored preferences.
        foreach (var t in times) install.Run(server.BaseUrl, t);

        Assert.True(expected.SequenceEqual(Events(server)), $"{why}: posted {string.Join(",", Events(server))}");
        // Preferences are read through an open world. This one is never started, so looking at the
        // stored values adds no report or mark.
        using var after = install.Open(server.BaseUrl, times[^1]);
        Assert.Equal(DayNumber(times[0]), Prefs.GetInt(SelvarindTracking.PREF_KEY_TIME_FIRST_ACTIVE));
        // The range reaches one day below the first mark and one above the largest expected, 7, so
        // a stray mark on a neighbouring day also fails.
        for (int d = -1; d <= 8; d++)
            Assert.True(Prefs.GetInt(SelvarindTracking.PREF_KEY_RENTENTION + d) == (marked.Contains(d) ? 1 : 0), $"{why}: day count {d}");
        Assert.Equal("", after.Cache);
    }

    [Fact]
    public void Coming_back_from_the_background_on_the_next_day_reports_retention_once_but_not_before_start_up()
    {
        using var server = new TestServer(TrackingWorld.Confirms);
        using var install = new Installation();
        install.Run(server.BaseUrl, Day);

        // Back from the background on the next day, while the start-up delay still runs: nothing yet.
        using var world = install.Open(server.BaseUrl, Day.AddDays(1));
        // Calls init directly because Start would step straight through the delay this test has to
        // interrupt.
        SelvarindTracking.Instance.init();
        world.RunSeconds(0.5f);
        world.Host.Runtime.NotifyApplicationPause(true);
        world.Host.Runtime.NotifyApplicationPause(false);
        // With the half second above, 1.5 seconds have passed since init, which must still be
        // inside the delay; the further second below takes it past.
        world.RunSeconds(1f);
        world.Settle();
        // The single 0 comes from the earlier run, so the pause and return have posted nothing.
        Assert.Equal(new[] { 0 }, Events(server));

        world.RunSeconds(1f);
        world.Settle();
        Assert.Equal(new[] { 0, 6 }, Events(server));

        // The clock moves from noon to about 15:00, 18:00 and 21:00 on the same date, so these
        // returns find day 1 already reported.
        for (int i = 0; i < 3; i++)
        {
            world.Now = world.Now.AddHours(3);
            world.Host.Runtime.NotifyApplicationPause(true);
            world.Host.Runtime.NotifyApplicationPause(false);
            world.RunSeconds(0.5f);
            world.Settle();
        }
        Assert.Equal(new[] { 0, 6 }, Events(server));
    }

    [Fact]
    public void A_return_in_the_same_run_after_midnight_reports_retention()
    {
        using var server = new TestServer(TrackingWorld.Confirms);
        using var install = new Installation();
        // Start needs just over the start-up delay, so the activation is still posted before
        // midnight.
        using var world = install.Open(server.BaseUrl, new DateTime(2024, 3, 10, 23, 59, 0));
        world.Start();
        // Moves the date on without a restart, so the day must be worked out again on the return
        // and not kept from init.
        world.Now = new DateTime(2024, 3, 11, 0, 1, 0);
        world.Host.Runtime.NotifyApplicationPause(true);
        world.Host.Runtime.NotifyApplicationPause(false);
        // A tenth of a second is enough here because init has already finished and the return does
        // not wait for the delay again.
        world.RunSeconds(0.1f);
        world.Settle();
        Assert.Equal(new[] { 0, 6 }, Events(server));
    }

    [Fact]
    public void A_report_is_one_compact_record_posted_two_seconds_after_init_with_the_headers_in_order()
    {
        using var server = new TestServer(TrackingWorld.Confirms);
        using var install = new Installation();
        var device = new FakeDevice();
        using var world = install.Open(server.BaseUrl, Day, device);
        SelvarindTracking.Instance.init();
        Assert.Equal(1, device.OaidCalls); // woken at once

        // RunSeconds rounds up to whole frames, so the margin keeps the last frame from landing on
        // the delay itself.
        world.RunSeconds(SelvarindTracking.INIT_DELAY - 0.05f);
        Assert.Empty(server.Requests);
        // An empty request list could also mean a post is still on its way, so the count of posts
        // in flight is checked too.
        Assert.True(world.PostsInFlight == 0);
        world.RunSeconds(0.1f);
        world.Settle();

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/ocean/activate-convert", request.Target);
        // Comparing the raw text pins the member order and the lack of whitespace, which a parsed
        // comparison would let through. The event id is the stored installation id followed by
        // "-0", so it must be read while this world is open.
        Assert.Equal(
            "{\"bundle_id\":\"com.frostbeam.tracking.test\",\"event_type\":0,\"imei\":\"861234567890123\"," +
            "\"oaid\":\"6f1c0a52-9d1e-4c61-a0f4-21c3b7d0e8aa\",\"android_id\":\"9774d56d682e549c\",\"mac\":\"a4:5e:60:e8:1b:7f\"," +
            "\"event_id\":\"" + TrackingWorld.EventId(0) + "\"}",
            request.Body);
        Assert.Equal("POST", request.Headers["HTTPMethod"]);
        Assert.Equal("application/json; charset=utf-8", request.Headers["Accept"]);
        Assert.Equal("application/json; charset=UTF-8", request.Headers["Content-Type"]);
        var names = request.Headers.Keys.ToList();
        // IndexOf gives -1 for a missing name, which would pass as coming first; the value checks
        // above have to establish that the headers are there.
        Assert.True(names.IndexOf("HTTPMethod") < names.IndexOf("Accept") && names.IndexOf("Accept") < names.IndexOf("Content-Type"),
            "headers in order: " + string.Join(", ", names));
        Assert.True(SelvarindTracking.Instance.inited);

        // The success message is looked up among the errors because that is the level it is logged
        // at.
        Assert.Contains("zrv post success:0", world.Log.Errors);
        Assert.DoesNotContain(world.Log.Lines, l => device.Secrets.Any(l.Contains));
    }

    [Fact]
    public void A_second_init_starts_no_second_retry_routine()
    {
        // Status 500 confirms nothing, so every report stays cached for the retry routine.
        using var server = new TestServer(new ServerAnswer(Status: 500));
        using var install = new Installation();
        install.Run(server.BaseUrl, Day); // leaves 0 in the cache
        using var world = install.Open(server.BaseUrl, Day.AddDays(1));
        SelvarindTracking.Instance.init();
        world.RunSeconds(1f);
        // Falls one second into the first call's delay, when the start-up work is still pending.
        SelvarindTracking.Instance.init();
        world.RunSeconds(SelvarindTracking.INIT_DELAY + 1f);
        world.Settle();
        // The activation left by the first run comes before the retention that failed in this one.
        Assert.Equal("0,6", world.Cache);
        // Leaves the first attempts out of the comparison, so only the retry round is counted.
        int before = server.Requests.Count;

        // Long enough for one retry round. A second routine would send the same cache again and
        // give 0, 0, 6, 6.
        world.RunSeconds(CacheTask.checkTimeInterval + 1f);
        world.Settle();
        // Each cached report goes out once; the two posts are in flight together, so they may arrive in either order.
        Assert.Equal(new[] { 0, 6 }, Events(server).Skip(before).Order());
    }

    /// <summary>
    /// Levels 25 and 26 sit on either side of the point where the Android ID stops being requested.
    /// Null answers and throwing calls must both end as empty strings, with the members still
    /// present.
    /// </summary>
    public static TheoryData<string, FakeDevice, string> Devices => new()
    {
        // why, device, the identifier members as sent
        { "API level 25 still gives its Android ID", new FakeDevice { SdkVersion = 25 },
            "\"imei\":\"861234567890123\",\"oaid\":\"6f1c0a52-9d1e-4c61-a0f4-21c3b7d0e8aa\",\"android_id\":\"9774d56d682e549c\",\"mac\":\"a4:5e:60:e8:1b:7f\"" },
        { "API level 26 is not asked", new FakeDevice { SdkVersion = 26 },
            "\"imei\":\"861234567890123\",\"oaid\":\"6f1c0a52-9d1e-4c61-a0f4-21c3b7d0e8aa\",\"android_id\":\"\",\"mac\":\"a4:5e:60:e8:1b:7f\"" },
        { "unknown answers", new FakeDevice { Imei = null, Oaid = null, AndroidId = null, Mac = null },
            "\"imei\":\"\",\"oaid\":\"\",\"android_id\":\"\",\"mac\":\"\"" },
        { "every call fails", new FakeDevice { Throws = true }, "\"imei\":\"\",\"oaid\":\"\",\"android_id\":\"\",\"mac\":\"\"" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void Identifiers_that_are_unknown_or_fail_are_sent_empty_and_never_logged(string why, FakeDevice device, string members)
    {
        using var server = new TestServer(TrackingWorld.Confirms);
        using var install = new Installation();
        using var world = install.Open(server.BaseUrl, Day, device);
        world.Start();
        // A failing device must not hold back the activation or cause a second post.
        var request = Assert.Single(server.Requests);
        Assert.True(request.Body == "{\"bundle_id\":\"com.frostbeam.tracking.test\",\"event_type\":0," + members
            + ",\"event_id\":\"" + TrackingWorld.EventId(0) + "\"}", why + ": " + request.Body);
        // When the device throws, the API level is unknown as well, and the Android ID is still
        // tried once; only a level known to be above 25 skips the call.
        Assert.Equal(device.SdkVersion > 25 && !device.Throws ? 0 : 1, device.AndroidIdCalls);
        // The fake puts its IMEI in the exception text, so logging the exception's message would
        // fail here.
        Assert.DoesNotContain(world.Log.Lines, l => device.Secrets.Any(l.Contains));
        // init asks for the OAID; the post asks IMEI, OAID, API level, Android ID and MAC
        Assert.Equal(device.Throws ? 6 : 0, world.Log.Warnings.Count(l => l.StartsWith("device call ")));
    }

    [Fact]
    public void The_ads_managers_event_is_posted_as_code_25_and_cached_behind_the_activation_when_both_fail()
    {
        using var install = new Installation();
        using (var world = install.Open(TestServer.UnusedBaseUrl(), Day))
        {
            // The activation fails first and is cached as 0; the custom event then fails and is
            // appended, giving "0,25".
            world.Start();
            SelvarindTracking.Instance.onCustomEvent();
            world.RunSeconds(0.1f);
            world.Settle();
            Assert.Equal("0,25", world.Cache);
        }
        using var server = new TestServer(TrackingWorld.Confirms);
        using (var world = install.Open(server.BaseUrl, Day))
        {
            // This run never calls init, so the event is the one thing posted. Its confirmation
            // takes the 25 left by the earlier run out of the cache, while the unsent 0 stays.
            SelvarindTracking.Instance.onCustomEvent();
            world.RunSeconds(0.1f);
            world.Settle();
            Assert.Equal(new[] { 25 }, Events(server));
            Assert.Equal("0", world.Cache);
        }
    }

    /// <summary>
    /// Null and empty text give an empty string, not the digest of zero bytes. The last row is
    /// outside ASCII, so its digest also pins the text encoding.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("AABBCCDDEEFF", "7d6d7ec9459bdd10988abaf6bfa5232f")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void GenerateMD5_gives_32_lower_case_hex_digits_of_the_texts_bytes(string? text, string expected)
    {
        Assert.Equal(expected, SelvarindTracking.GenerateMD5(text));
    }

    /// <summary>
    /// A refused address gives null, not an exception. Plain http passes for the loopback address
    /// but not for a named host; a trailing slash is not doubled, an existing path is kept, and a
    /// query or a missing scheme is refused.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/ocean/activate-convert")]
    [InlineData("https://track.example.com/", "https://track.example.com/ocean/activate-convert")]
    [InlineData("https://track.example.com/v2", "https://track.example.com/v2/ocean/activate-convert")]
    [InlineData("http://track.example.com", null)]
    [InlineData("https://track.example.com/?a=1", null)]
    [InlineData("", null)]
    [InlineData("track.example.com", null)]
    public void The_endpoint_hangs_off_the_tracking_servers_base_address(string serverBase, string? expected)
    {
        Assert.Equal(expected, Selvarind.HttpUtil.buildUrl(serverBase));
    }
}

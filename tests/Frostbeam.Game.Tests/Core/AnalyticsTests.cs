/*
 * Checks that events logged through AnalyticsImp reach the analytics service with the right text,
 * order and timestamps, and that JsonLinesAnalyticsSink puts events on disk. The record of sent
 * events is static, so the constructor, which xUnit runs before each test, empties it. The sink
 * tests bypass AnalyticsImp: they write events straight to a sink of their own over a temp path
 * and call Flush before looking at the outcome.
 */
using Frostbeam.Sdk.Analytics;
using Xunit;

namespace Frostbeam.Game.Tests.Core;

[Trait("Category", "unit")]
public class AnalyticsTests
{
    public AnalyticsTests() => AnalyticsSdk.Recorded.Clear();

    [Fact]
    public void Parameter_values_reach_the_service_as_text_in_the_callers_order()
    {
        AnalyticsImp.LogAppEvent("LEVEL_START", new Dictionary<string, object?> { ["Level"] = 5 });
        // The keys are deliberately not alphabetical, so sorting on the way would show; the null
        // value must arrive as empty text rather than be dropped.
        AnalyticsImp.LogAppEvent("MIXED", new Dictionary<string, object?> { ["z"] = -12, ["a"] = "text", ["m"] = null });
        AnalyticsImp.LogAppEvent("ONE", "source", null);

        var sent = EventAnalytics.Sent;
        Assert.Equal(new[] { "LEVEL_START", "MIXED", "ONE" }, sent.Select(e => e.name));
        Assert.Equal(new[] { KeyValuePair.Create("Level", "5") }, sent[0].parameters);
        Assert.Equal(new[] { ("z", "-12"), ("a", "text"), ("m", "") }, sent[1].parameters.Select(p => (p.Key, p.Value)));
        Assert.Equal(new[] { KeyValuePair.Create("source", "") }, sent[2].parameters);
    }

    [Fact]
    public void Events_are_stamped_on_the_worlds_clock()
    {
        var clock = TestClock.New(new DateTimeOffset(2024, 3, 10, 12, 0, 0, TimeSpan.Zero));
        using var host = TestClock.Host(clock);
        AnalyticsImp.LogAppEvent("FIRST", null);
        host.RunFrames(90);
        AnalyticsImp.LogAppEvent("LATER", null);
        // FIRST is logged before any frame and carries the start time itself; 90 frames at 60 a
        // second are 1.5 s, hence the 1500 ms for LATER.
        long start = clock.Start.ToUnixTimeMilliseconds();
        Assert.Equal(new[] { start, start + 1500 }, EventAnalytics.Sent.Select(e => e.timestamp));
    }

    [Fact]
    public void An_event_without_parameters_is_sent_by_name_alone()
    {
        AnalyticsImp.LogAppEvent("EMPTY", new Dictionary<string, object?>());
        AnalyticsImp.LogAppEvent("NONE", null);
        Assert.All(EventAnalytics.Sent, e => Assert.Empty(e.parameters));
        // Null and an empty dictionary both convert to null, yet the events sent above still
        // expose an empty, non-null parameter list.
        Assert.Null(AnalyticsImp.dictionary2Parameters(new Dictionary<string, object?>()));
        Assert.Null(AnalyticsImp.dictionary2Parameters(null));
    }

    [Fact]
    public void The_file_service_writes_one_json_line_per_event_off_the_calling_thread()
    {
        string dir = Path.Combine(Path.GetTempPath(), "frostbeam-analytics-" + Guid.NewGuid().ToString("N"));
        using (var sink = new JsonLinesAnalyticsSink(dir))
        {
            sink.Write(new AnalyticsEvent(AnalyticsService.Events, "LEVEL_START", new[] { KeyValuePair.Create("Level", "3") }));
            sink.Write(new AnalyticsEvent(AnalyticsService.Progression, "level003", null, ProgressionStatus.Complete));
            // Lines are written on another thread, so the file may be incomplete until Flush
            // returns.
            sink.Flush();
            var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
            Assert.Equal(2, lines.Length);
            using var first = System.Text.Json.JsonDocument.Parse(lines[0]);
            Assert.Equal("LEVEL_START", first.RootElement.GetProperty("name").GetString());
            Assert.Equal("3", first.RootElement.GetProperty("parameters").GetProperty("Level").GetString());
            using var second = System.Text.Json.JsonDocument.Parse(lines[1]);
            // GetString throws on a JSON number, so this also proves that the status is written by
            // name.
            Assert.Equal("Complete", second.RootElement.GetProperty("status").GetString());
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_the_game_goes_on()
    {
        // A plain file occupies the path the sink wants as its directory, so analytics.jsonl
        // cannot be created beneath it.
        string blocker = Path.Combine(Path.GetTempPath(), "frostbeam-analytics-file-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the directory should be");
        var errors = new List<string>();
        // The callback may run on the sink's thread, so the list is locked while it is added to.
        using (var sink = new JsonLinesAnalyticsSink(blocker) { onError = m => { lock (errors) errors.Add(m); } })
        {
            sink.Write(new AnalyticsEvent(AnalyticsService.Events, "A", null));
            sink.Write(new AnalyticsEvent(AnalyticsService.Events, "B", null));
            sink.Flush();
        }
        File.Delete(blocker);
        // Two writes failed but one message came out, so the second failure stayed silent.
        Assert.Single(errors);
        Assert.Contains("analytics.jsonl", errors[0]);
    }
}

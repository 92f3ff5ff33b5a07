namespace Frostbeam.Sdk.Analytics;

/// <summary>
/// Where the two analytics stand-ins deliver: an in-memory record of the running game (always on) and
/// any sinks added, such as the JSON-lines file in the data directory.
/// </summary>
public static class AnalyticsSdk
{
    /// <summary>Everything the running game sent, in order.</summary>
    public static MemoryAnalyticsSink Recorded => SdkContext.Current.recorded;

    public static void AddSink(IAnalyticsSink sink)
    {
        var c = SdkContext.Current;
        lock (c.analyticsLock) c.analyticsSinks = c.analyticsSinks.Append(sink).ToArray();
    }

    public static void RemoveSink(IAnalyticsSink sink)
    {
        var c = SdkContext.Current;
        lock (c.analyticsLock) c.analyticsSinks = c.analyticsSinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Starts writing "analytics.jsonl" in <paramref name="dataDirectory"/>; replaces a previous file sink.</summary>
    public static JsonLinesAnalyticsSink UseDataDirectory(string dataDirectory, Action<string>? onError = null)
    {
        var sink = new JsonLinesAnalyticsSink(dataDirectory) { onError = onError };
        var c = SdkContext.Current;
        JsonLinesAnalyticsSink? old;
        lock (c.analyticsLock)
        {
            old = c.analyticsFile;
            c.analyticsFile = sink;
        }
        if (old is not null)
        {
            RemoveSink(old);
            old.Dispose();
        }
        AddSink(sink);
        return sink;
    }

    /// <summary>Waits until the file sink has written what was sent so far.</summary>
    public static void Flush() => SdkContext.Current.analyticsFile?.Flush();

    internal static void Deliver(AnalyticsEvent e)
    {
        var c = SdkContext.Current;
        c.recorded.Write(e);
        var sinks = c.analyticsSinks;
        foreach (var s in sinks)
        {
            try { s.Write(e); }
            catch (Exception) { /* an observer must not break the game */ }
        }
    }

    internal static long Now() => SdkContext.Current.Clock.GetUtcNow().ToUnixTimeMilliseconds();
}

/// <summary>Stand-in for the event-analytics service: named events with string parameters.</summary>
public static class EventAnalytics
{
    public static void LogEvent(string name) =>
        AnalyticsSdk.Deliver(new AnalyticsEvent(AnalyticsService.Events, name, null, null, AnalyticsSdk.Now()));

    /// <summary>Sends an event with parameters, kept in the order the map enumerates them.</summary>
    public static void LogEvent(string name, IEnumerable<KeyValuePair<string, string>> parameters) =>
        AnalyticsSdk.Deliver(new AnalyticsEvent(AnalyticsService.Events, name, parameters.ToArray(), null, AnalyticsSdk.Now()));

    /// <summary>The events this service received in this process, in order.</summary>
    public static IReadOnlyList<AnalyticsEvent> Sent => AnalyticsSdk.Recorded.Of(AnalyticsService.Events);
}

/// <summary>Stand-in for the progression-analytics service.</summary>
public static class ProgressionAnalytics
{
    public static bool IsInitialized => SdkContext.Current.progressionInitialized;

    public static void Initialize() => SdkContext.Current.progressionInitialized = true;

    public static void AddProgressionEvent(ProgressionStatus status, string progression) =>
        AnalyticsSdk.Deliver(new AnalyticsEvent(AnalyticsService.Progression, progression, null, status, AnalyticsSdk.Now()));

    public static IReadOnlyList<AnalyticsEvent> Sent => AnalyticsSdk.Recorded.Of(AnalyticsService.Progression);
}

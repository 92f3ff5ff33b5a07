namespace Frostbeam.Sdk.Analytics;

/// <summary>Which outside service an event went to.</summary>
public enum AnalyticsService
{
    /// <summary>Named events with string parameters.</summary>
    Events = 0,
    /// <summary>Level start, completion and failure with a progression string.</summary>
    Progression = 1,
}

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus { Start = 1, Complete = 2, Fail = 3 }

/// <summary>
/// One event as the stand-in services received it. Parameters keep the order the caller gave;
/// a progression event carries its status and progression string instead.
/// </summary>
public sealed class AnalyticsEvent
{
    private static readonly KeyValuePair<string, string>[] s_none = Array.Empty<KeyValuePair<string, string>>();

    public AnalyticsService service { get; }
    public string name { get; }
    public IReadOnlyList<KeyValuePair<string, string>> parameters { get; }
    public ProgressionStatus? status { get; }
    /// <summary>Unix time in milliseconds when the event was sent.</summary>
    public long timestamp { get; }

    public AnalyticsEvent(AnalyticsService service, string name, IReadOnlyList<KeyValuePair<string, string>>? parameters,
        ProgressionStatus? status = null, long timestamp = 0)
    {
        this.service = service;
        this.name = name ?? "";
        this.parameters = parameters ?? s_none;
        this.status = status;
        this.timestamp = timestamp;
    }

    /// <summary>The value of a parameter, or null when the event has none by that key.</summary>
    public string? Get(string key)
    {
        foreach (var kv in parameters)
            if (kv.Key == key) return kv.Value;
        return null;
    }

    public override string ToString() =>
        service == AnalyticsService.Progression
            ? $"progression {status} {name}"
            : parameters.Count == 0 ? name : name + " {" + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value)) + "}";
}

/// <summary>Receives every event the stand-in services are sent.</summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsEvent e);
}

namespace Frostbeam.Sdk.Analytics;

/// <summary>Keeps events in memory, in the order they were sent (tests and the run summary read it).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly object _lock = new();
    private readonly List<AnalyticsEvent> _events = new();
    private readonly int _capacity;

    /// <param name="capacity">Oldest events are dropped beyond this many, so a long session cannot grow without end.</param>
    public MemoryAnalyticsSink(int capacity = 100_000) => _capacity = Math.Max(1, capacity);

    public void Write(AnalyticsEvent e)
    {
        lock (_lock)
        {
            if (_events.Count >= _capacity) _events.RemoveAt(0);
            _events.Add(e);
        }
    }

    /// <summary>A copy of the events received so far.</summary>
    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (_lock) return _events.ToArray(); }
    }

    /// <summary>Events sent to one service, in order.</summary>
    public IReadOnlyList<AnalyticsEvent> Of(AnalyticsService service)
    {
        lock (_lock) return _events.Where(e => e.service == service).ToArray();
    }

    public void Clear()
    {
        lock (_lock) _events.Clear();
    }
}

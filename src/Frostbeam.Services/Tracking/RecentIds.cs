namespace Frostbeam.Services.Tracking;

/// <summary>The last so many ids seen, oldest forgotten first; safe to share between requests.</summary>
internal sealed class RecentIds
{
    private readonly int _capacity;
    private readonly HashSet<string> _set = new(StringComparer.Ordinal);
    private readonly Queue<string> _order = new();
    private readonly object _lock = new();

    public RecentIds(int capacity) => _capacity = Math.Max(1, capacity);

    /// <summary>True when the id is new (and now remembered); false when it was seen before.</summary>
    public bool Add(string id)
    {
        lock (_lock)
        {
            if (!_set.Add(id)) return false;
            _order.Enqueue(id);
            if (_order.Count > _capacity) _set.Remove(_order.Dequeue());
            return true;
        }
    }
}

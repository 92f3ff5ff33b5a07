namespace Frostbeam.Engine.Hosting;

/// <summary>
/// Tells where a frame's managed bytes went (the allocation bench). The frame calls <see cref="After"/> at the
/// end of each of its parts, and per behaviour, routine, timer and tween inside the busy ones: the bytes since
/// the previous mark go to that part and that owner. Recording allocates nothing, so the probe doesn't measure
/// itself; a world without a probe pays one null check per part.
/// </summary>
public sealed class AllocationProbe
{
    /// <summary>One part of a frame that allocated: where (a frame part) and for whom (a behaviour, a callback, a type, or null).</summary>
    public readonly record struct Entry(string Part, object? Who, long Bytes);

    /// <summary>Where a nested part began: the byte count then, and how much had been carved out by then.</summary>
    public readonly record struct Nested(long At, long CarvedAt);

    private readonly Entry[] _entries;
    private long _mark;
    private long _carved; // bytes since the mark that nested parts have taken

    public AllocationProbe(int capacity = 512) => _entries = new Entry[capacity];

    /// <summary>Entries recorded since <see cref="Begin"/>; those past the capacity are summed in <see cref="Overflow"/>.</summary>
    public ReadOnlySpan<Entry> Entries => _entries.AsSpan(0, Count);
    public int Count { get; private set; }
    public long Overflow { get; private set; }

    /// <summary>Starts a frame: forgets the last one and marks now.</summary>
    public void Begin()
    {
        Array.Clear(_entries, 0, Count);
        Count = 0;
        Overflow = 0;
        _carved = 0;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The bytes since the last mark belong to <paramref name="part"/> (and <paramref name="who"/>); marks now.</summary>
    public void After(string part, object? who = null)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long bytes = now - _mark - _carved;
        _mark = now;
        _carved = 0;
        Record(part, who, bytes);
    }

    /// <summary>Starts a part inside the one running (a body entering the world inside a routine's step).</summary>
    public Nested Enter() => new(GC.GetAllocatedBytesForCurrentThread(), _carved);

    /// <summary>The bytes since <paramref name="from"/>, less those of parts nested in it, belong to this part; the enclosing part leaves them out.</summary>
    public void Leave(Nested from, string part, object? who)
    {
        long span = GC.GetAllocatedBytesForCurrentThread() - from.At;
        Record(part, who, span - (_carved - from.CarvedAt));
        _carved = from.CarvedAt + span;
    }

    private void Record(string part, object? who, long bytes)
    {
        if (bytes <= 0) return;
        if (Count < _entries.Length) _entries[Count++] = new Entry(part, who, bytes);
        else Overflow += bytes;
    }

    /// <summary>A readable name for an owner: its type, or the type a callback was written in.</summary>
    public static string NameOf(object? who) => who switch
    {
        null => "",
        string s => s,
        Type t => Readable(t),
        Delegate d => Declaring(d),
        _ => Readable(who.GetType()),
    };

    // an iterator or closure class is named after the method that wrote it: Enemy.<patrol>d__12 reads Enemy.patrol
    private static string Readable(Type t)
    {
        if (!t.Name.StartsWith('<') || t.DeclaringType is null) return t.Name;
        int end = t.Name.IndexOf('>');
        return end > 1 ? Readable(t.DeclaringType) + "." + t.Name[1..end] : Readable(t.DeclaringType);
    }

    private static string Declaring(Delegate d)
    {
        var m = d.Method;
        var t = m.DeclaringType;
        // a lambda's closure class sits inside the type that wrote it, and the lambda is named after its method
        while (t is not null && t.Name.StartsWith('<') && t.DeclaringType is not null) t = t.DeclaringType;
        string method = m.Name.StartsWith('<') && m.Name.IndexOf('>') is > 1 and var end ? m.Name[1..end] : m.Name;
        return t is null ? method : t.Name + "." + method;
    }
}

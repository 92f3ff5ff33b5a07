using System.Collections.Concurrent;

namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>
/// What is made from a file and never changed after (animator controllers, the plans of scene and template
/// files, sounds, texts), kept for every world of the process while the file is unchanged (same length and
/// write time). A run that plays level after level, each in a fresh world, reads and checks such a file once;
/// a file edited meanwhile is read again, and a damaged one fails in every world that asks for it.
/// </summary>
internal static class SharedResources
{
    /// <summary>
    /// A file written this recently may be written again within the clock's step and keep its length and
    /// time: its entry keeps the bytes it was made from and is checked against the file's content.
    /// </summary>
    private static readonly TimeSpan s_settled = TimeSpan.FromSeconds(2);

    private sealed record Entry(long Length, DateTime Written, int Generation, object Value, byte[]? Content);

    private static readonly ConcurrentDictionary<(string file, Type kind), Entry> s_entries = new();

    /// <summary>A loader's result shared while its file keeps its length and write time.</summary>
    public static T Load<T>(ResourceLoadContext ctx, Func<ResourceLoadContext, T> load) where T : class =>
        Load(ctx.FilePath, typeof(T), () =>
        {
            var value = load(ctx);
            return (value, ctx.LastRead);
        }, 0, ctx.Probe);

    /// <summary>
    /// The value made from <paramref name="file"/> by <paramref name="read"/> (which gives the bytes it read), kept
    /// per file and <paramref name="kind"/> while the file is unchanged and <paramref name="generation"/> is the same.
    /// </summary>
    public static T Load<T>(string file, Type kind, Func<(T value, byte[]? content)> read, int generation, FileInfo? probe = null) where T : class
    {
        long length;
        DateTime written;
        try
        {
            // Stamped before the read: a file written while it is read is read again next time.
            var info = probe ?? new FileInfo(file);
            length = info.Length;
            written = info.LastWriteTimeUtc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return read().value; }
        var key = (file, kind);
        if (s_entries.TryGetValue(key, out var kept) && kept.Length == length && kept.Written == written
            && kept.Generation == generation && SameContent(file, kept.Content))
            return (T)kept.Value;
        var (value, content) = read();
        bool settled = DateTime.UtcNow - written >= s_settled;
        if (settled || content is not null)
            s_entries[key] = new Entry(length, written, generation, value, settled ? null : content);
        else s_entries.TryRemove(key, out _);
        return value;
    }

    private static bool SameContent(string file, byte[]? content)
    {
        if (content is null) return true;
        try { return BoundedFile.ReadAllBytes(file).AsSpan().SequenceEqual(content); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}

using System.Collections.Concurrent;

namespace Frostbeam.Engine.Scenes.Loading;

/// <summary>
/// Resources nothing changes once they are read (animator controllers: every animator of a world already
/// shares one), kept for every world of the process while their file is unchanged (same length and write
/// time). A run that plays level after level, each in a fresh world, reads and checks such a file once;
/// a file edited meanwhile is read again, and a damaged one fails in every world that asks for it.
/// </summary>
internal static class SharedResources
{
    private sealed record Entry(long Length, DateTime Written, object Value);

    private static readonly ConcurrentDictionary<(string file, Type type), Entry> s_entries = new();

    public static T Load<T>(ResourceLoadContext ctx, Func<ResourceLoadContext, T> load) where T : class
    {
        long length;
        DateTime written;
        try
        {
            // Stamped before the read: a file written while it is read is read again next time.
            var info = new FileInfo(ctx.FilePath);
            length = info.Length;
            written = info.LastWriteTimeUtc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return load(ctx); }
        var key = (ctx.FilePath, typeof(T));
        if (s_entries.TryGetValue(key, out var kept) && kept.Length == length && kept.Written == written) return (T)kept.Value;
        var value = load(ctx);
        s_entries[key] = new Entry(length, written, value);
        return value;
    }
}

using System.Collections.Concurrent;

namespace Frostbeam.Authoring.LiveReload;

/// <summary>
/// Watches an assets folder and hands the changed files to the main thread in one batch once they have
/// been quiet for a moment (editors write a file in several steps).
/// </summary>
public sealed class FileChangeWatcher : IDisposable
{
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(150);

    private readonly FileSystemWatcher _watcher;
    private readonly ConcurrentDictionary<string, byte> _changed = new(StringComparer.Ordinal);
    private readonly ITimer _timer;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Action<IReadOnlyCollection<string>> _onMainThread;

    /// <param name="clock">The quiet moment is measured on it (the world's clock); the system's when none is given.</param>
    public FileChangeWatcher(string dir, MainThreadDispatcher dispatcher, Action<IReadOnlyCollection<string>> onMainThread,
        TimeProvider? clock = null)
    {
        _dispatcher = dispatcher;
        _onMainThread = onMainThread;
        _timer = (clock ?? TimeProvider.System).CreateTimer(_ => Flush(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _watcher = new FileSystemWatcher(dir)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Deleted += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) => { Note(e.FullPath); Note(e.OldFullPath); };
        _watcher.EnableRaisingEvents = true;
    }

    private int _heard;

    /// <summary>
    /// File-system events heard so far, ignored ones included. An event is counted once it is noted and the
    /// quiet moment re-armed, so whoever sees the count move can step the clock and know the batch will come.
    /// </summary>
    public int Heard => Volatile.Read(ref _heard);

    private void Note(string path)
    {
        if (!path.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase))
        {
            _changed[Path.GetFullPath(path)] = 0;
            _timer.Change(Quiet, Timeout.InfiniteTimeSpan);
        }
        Interlocked.Increment(ref _heard);
    }

    private void Flush()
    {
        var batch = new List<string>();
        foreach (var k in _changed.Keys)
            if (_changed.TryRemove(k, out _)) batch.Add(k);
        if (batch.Count > 0) _dispatcher.Enqueue(() => _onMainThread(batch));
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _timer.Dispose();
    }
}

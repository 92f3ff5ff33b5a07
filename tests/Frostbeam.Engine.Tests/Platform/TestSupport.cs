
/*
 * Gives tests two helpers whose effect lasts from construction to disposal, so a using declaration
 * bounds it. One registers itself as a log sink and keeps the lines it receives; the other creates
 * a uniquely named temp directory.
 */
namespace Frostbeam.Engine.Tests.Platform;

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel level, string message)> _lines = new();

    public LogCapture() => Debug.AddSink(this);

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<string> Errors
    {
        // ToList copies under the lock, so the returned list stays unchanged when later lines
        // arrive.
        get { lock (_lines) return _lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList(); }
    }

    public IReadOnlyList<string> All
    {
        get { lock (_lines) return _lines.Select(l => l.message).ToList(); }
    }

    public void Dispose() => Debug.RemoveSink(this);
}

/// <summary>A fresh directory, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "frostbeam-test-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A directory that can't be deleted is left behind rather than failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/*
 * Turns analytics events into lines of JSON text and gets them to disk through a queue with one
 * consumer. Write serialises on the caller's thread and queues the string; Run, on the background
 * thread started by the constructor, takes strings in order and appends them. Two counters, lines
 * queued and lines dealt with, let Flush tell when the writer has caught up. After Dispose, Write
 * drops events silently.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Frostbeam.Sdk.Analytics;

/// <summary>
/// Appends every event as one JSON line to a file. Writing happens on a worker thread so the
/// game's main thread never waits for the disk; <see cref="Flush"/> waits for what was queued.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly BlockingCollection<string> _queue = new(new ConcurrentQueue<string>());
    private readonly Thread _worker;
    private readonly object _flushLock = new();
    private long _queued;
    private long _written;
    private bool _reportedFailure;

    public string path { get; }

    /// <summary>Error reports (a file that cannot be written); the sink keeps going without it.</summary>
    public Action<string>? onError { get; set; }

    public JsonLinesAnalyticsSink(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        path = Path.Combine(directory, FileName);
        _worker = new Thread(Run) { IsBackground = true, Name = "analytics-writer" };
        _worker.Start();
    }

    public void Write(AnalyticsEvent e)
    {
        // Dispose may complete the queue between this check and Add, which then throws; the count
        // is taken back so Flush doesn't wait for a line that never entered.
        if (_queue.IsAddingCompleted) return;
        Interlocked.Increment(ref _queued);
        try { _queue.Add(ToJson(e)); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref _queued); }
    }

    /// <summary>Blocks until every line queued so far has been written (or has failed).</summary>
    public void Flush(int timeoutMs = 5000)
    {
        // Lines queued later don't prolong the wait: with 5 queued and 3 written, it ends at 5
        // written or at the timeout.
        long target = Interlocked.Read(ref _queued);
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        lock (_flushLock)
        {
            while (Interlocked.Read(ref _written) < target && DateTime.UtcNow < until)
                Monitor.Wait(_flushLock, 50);
        }
    }

    public void Dispose()
    {
        // The writer still drains what is queued and then its loop ends; Join allows it five
        // seconds.
        _queue.CompleteAdding();
        _worker.Join(5000);
    }

    /// <summary>
    /// A Start event "L1" without parameters, stamped 0, gives
    /// {"service":"progression","name":"L1","status":"Start","parameters":{},"time":0}.
    /// </summary>
    public static string ToJson(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("service", e.service == AnalyticsService.Progression ? "progression" : "events");
            w.WriteString("name", e.name);
            if (e.status is { } s) w.WriteString("status", s.ToString());
            w.WriteStartObject("parameters");
            foreach (var kv in e.parameters) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteNumber("time", e.timestamp);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private void Run()
    {
        foreach (var line in _queue.GetConsumingEnumerable())
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line + "\n", new UTF8Encoding(false));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Only the first failure is reported, on the writer thread; later lines still try
                // the file.
                if (!_reportedFailure)
                {
                    _reportedFailure = true;
                    onError?.Invoke($"analytics: cannot write {path}: {ex.Message}");
                }
            }
            // Failed lines count too, or Flush would run to its timeout.
            lock (_flushLock)
            {
                Interlocked.Increment(ref _written);
                Monitor.PulseAll(_flushLock);
            }
        }
    }
}

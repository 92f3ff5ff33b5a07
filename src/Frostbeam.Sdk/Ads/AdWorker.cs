namespace Frostbeam.Sdk.Ads;

/// <summary>
/// The network's own thread: runs timed work in due order on the network's clock. The clock moves only
/// when the host advances it, and advancing waits until everything then due has run, so events reach
/// the host in the frame after they became due, never earlier and never at a random later frame.
/// </summary>
internal sealed class AdWorker : IDisposable
{
    private static readonly TimeSpan s_advanceLimit = TimeSpan.FromSeconds(2);

    private readonly object _lock = new();
    private readonly PriorityQueue<Action, (double due, long seq)> _queue = new();
    private readonly Thread _thread;
    private readonly Action<Exception> _onError;
    private long _seq;
    private double _now;
    private bool _released;
    private bool _busy;
    private bool _disposed;

    public AdWorker(string name, Action<Exception> onError)
    {
        _onError = onError;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public double Now
    {
        get { lock (_lock) return _now; }
    }

    public int Pending
    {
        get { lock (_lock) return _queue.Count; }
    }

    /// <summary>Runs <paramref name="work"/> on the worker once the clock has passed now + <paramref name="delay"/>.</summary>
    public void Schedule(double delay, Action work)
    {
        lock (_lock)
        {
            if (_disposed) return;
            double d = double.IsFinite(delay) && delay > 0 ? delay : 0;
            _queue.Enqueue(work, (_now + d, _seq++));
        }
    }

    /// <summary>Moves the clock forward (never back) and waits, within a bound, until the work now due has run.</summary>
    public void Advance(double now)
    {
        lock (_lock)
        {
            if (_disposed) return;
            if (now > _now) _now = now;
            if (!HasDueLocked() && !_busy) return;
            _released = true;
            Monitor.PulseAll(_lock);
            var deadline = DateTime.UtcNow + s_advanceLimit;
            while (!_disposed && (_busy || HasDueLocked()))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break; // a listener that hangs must not freeze the host
                Monitor.Wait(_lock, left);
            }
        }
    }

    private bool HasDueLocked() => _queue.TryPeek(out _, out var p) && p.due <= _now;

    private void Run()
    {
        lock (_lock)
        {
            while (!_disposed)
            {
                if (_released && _queue.TryPeek(out _, out var p) && p.due <= _now)
                {
                    var work = _queue.Dequeue();
                    _busy = true;
                    Monitor.Exit(_lock);
                    try { work(); }
                    catch (Exception e) { SafeReport(e); }
                    finally
                    {
                        Monitor.Enter(_lock);
                        _busy = false;
                    }
                    continue;
                }
                _released = false;
                Monitor.PulseAll(_lock);
                Monitor.Wait(_lock);
            }
        }
    }

    private void SafeReport(Exception e)
    {
        try { _onError(e); }
        catch (Exception) { /* the worker must survive its observers */ }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _queue.Clear();
            Monitor.PulseAll(_lock);
        }
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(2));
    }
}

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
    private readonly WorkerThread _thread;
    private readonly ExecutionContext? _context;
    private readonly Action<Exception> _onError;
    private bool _finished;
    private long _seq;
    private double _now;
    private bool _released;
    private bool _busy;
    private bool _disposed;

    public AdWorker(string name, Action<Exception> onError)
    {
        _onError = onError;
        // The work runs in the flow that made the network, as on a thread started here.
        _context = ExecutionContext.Capture();
        _thread = WorkerThread.Take(name, poolable: _context is not null);
        _thread.Serve(this);
    }

    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>Called on the worker thread: serves this network until it is disposed.</summary>
    internal void Serve()
    {
        if (_context is null) Run();
        else ExecutionContext.Run(_context, static w => ((AdWorker)w!).Run(), this);
    }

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
            _finished = true;
            Monitor.PulseAll(_lock);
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
            if (Thread.CurrentThread == _thread.Thread) return;
            // Wait, within a bound, until the thread has left this network's work (it then serves the next one).
            var deadline = DateTime.UtcNow + s_advanceLimit;
            while (!_finished)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(_lock, left);
            }
        }
    }
}

/// <summary>
/// A thread the ad networks run on, kept for the next network once one ends: a process that plays level after
/// level, each in a fresh world with its own network, would otherwise start a thread per level, which costs
/// milliseconds on a busy machine.
/// </summary>
internal sealed class WorkerThread
{
    private static readonly Stack<WorkerThread> s_idle = new();

    private readonly object _gate = new();
    private readonly bool _poolable;
    private AdWorker? _job;

    public Thread Thread { get; }
    public int ManagedThreadId => Thread.ManagedThreadId;

    private WorkerThread(string name, bool poolable)
    {
        _poolable = poolable;
        Thread = new Thread(Loop) { IsBackground = true, Name = name };
        // A kept thread must not hold on to the world that happened to start it.
        if (poolable) using (ExecutionContext.SuppressFlow()) Thread.Start();
        else Thread.Start();
    }

    /// <param name="poolable">False: a thread of its own that ends with its network (made where the flow is suppressed).</param>
    public static WorkerThread Take(string name, bool poolable)
    {
        if (poolable)
            lock (s_idle)
                if (s_idle.Count > 0) return s_idle.Pop();
        return new WorkerThread(name, poolable);
    }

    public void Serve(AdWorker worker)
    {
        lock (_gate)
        {
            _job = worker;
            Monitor.Pulse(_gate);
        }
    }

    private void Loop()
    {
        while (true)
        {
            AdWorker job;
            lock (_gate)
            {
                while (_job is null) Monitor.Wait(_gate);
                job = _job;
            }
            job.Serve();
            lock (_gate) _job = null;
            if (!_poolable) return;
            lock (s_idle) s_idle.Push(this);
        }
    }
}

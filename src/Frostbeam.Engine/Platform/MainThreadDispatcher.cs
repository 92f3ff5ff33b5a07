using System.Collections.Concurrent;

namespace Frostbeam.Engine.Platform;

/// <summary>Work handed to the main thread from other threads; drained at the start of each frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Enqueue(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    public int Pending => _queue.Count;

    internal void Drain(AllocationProbe? probe = null)
    {
        // Only what was queued before this frame began; work queued by the work runs next frame.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Debug.LogException(e); }
            probe?.After("dispatch", work);
        }
    }
}

using JitterPool = Jitter2.Parallelization.ThreadPool;

namespace Frostbeam.Engine.PhysicsLayer;

/// <summary>
/// Jitter's worker threads are one pool per process. A world takes the pool for the length of its step and
/// keeps the workers awake from its first line of sync to its last callback: workers that fell asleep between
/// the parts of a step cost more to wake than the parts themselves. Another world stepping at the same time
/// on another thread steps on its own thread (the result is the same in deterministic solve mode).
/// </summary>
internal static class JitterWorkers
{
    private static readonly object s_gate = new();

    /// <summary>Takes the pool and wakes its workers; false when another world holds it.</summary>
    public static bool TryTake()
    {
        if (!Monitor.TryEnter(s_gate)) return false;
        JitterPool.Instance.ResumeWorkers();
        return true;
    }

    /// <summary>Lets the workers sleep and gives the pool back.</summary>
    public static void Release()
    {
        JitterPool.Instance.PauseWorkers();
        Monitor.Exit(s_gate);
    }

    /// <summary>Threads that run queued batches, the calling one included.</summary>
    public static int ThreadCount => JitterPool.Instance.ThreadCount;
}

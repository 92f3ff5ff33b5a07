namespace Frostbeam.Engine.Hosting;

/// <summary>
/// Work on a thread of its own, as a task. For the start-up path: the thread pool's own start costs more than a
/// thread (10-25 ms on a busy machine), and the first frame would wait for it.
/// </summary>
public static class OwnThread
{
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = name }.Start();
        return done.Task;
    }

    public static Task Run(string name, Action work) => Run<bool>(name, () =>
    {
        work();
        return true;
    });
}

namespace Frostbeam.Engine.Hosting;

/// <summary>How a warm-up went: the frames it ran, how long it took, and why it stopped early (null when it did not).</summary>
public sealed record WarmupReport(long Frames, TimeSpan Took, string? Problem);

/// <summary>
/// A hidden world that runs the game's paths once, on a background thread, before the player meets them: the first
/// shatter, contact or dialog of the player's world then costs what later ones cost, because the code (generic code
/// over our own types included, which no ahead-of-time pass reaches), the static tables and the caches behind them
/// are ready. The world has no window and no sound, keeps its log lines and preferences to itself in a throw-away
/// folder, and takes nothing from the flow that starts it (no current world, no data directory, no settings), so
/// the player's world, files and analytics never see it. It is thrown away when done; a failure is reported, not thrown.
/// </summary>
public static class WarmupWorld
{
    /// <summary>
    /// Runs <paramref name="play"/> in a fresh hidden world on its own background thread. Cancelled (the game is
    /// ending), <paramref name="play"/> should return soon: the world is then thrown away as after a whole run.
    /// </summary>
    public static Task<WarmupReport> Start(Action<HeadlessHost, CancellationToken> play, CancellationToken cancel = default)
    {
        var done = new TaskCompletionSource<WarmupReport>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => done.TrySetResult(Run(play, cancel)))
        {
            IsBackground = true,
            Name = "warm-up world",
            // The player's frames must never wait for this thread.
            Priority = ThreadPriority.BelowNormal,
        };
        // Started with the flow suppressed, the thread sees no world, seeds or settings of its starter.
        using (ExecutionContext.SuppressFlow()) thread.Start();
        return done.Task;
    }

    private static WarmupReport Run(Action<HeadlessHost, CancellationToken> play, CancellationToken cancel)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        string folder = Path.Combine(Path.GetTempPath(), $"frostbeam-warmup-{Environment.ProcessId}-{Guid.NewGuid():N}");
        long frames = 0;
        string? problem = null;
        var host = new HeadlessHost();
        try
        {
            Debug.KeepLinesInWorld();
            Application.UseWorldDataDirectory(folder);
            AudioSystem.Use(host.Runtime, SilentAudioBackend.Instance);
            play(host, cancel);
        }
        catch (Exception e)
        {
            problem = e is SceneLoadException or IOException ? e.Message : e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            frames = host.Frames;
            try { host.Dispose(); }
            catch (Exception e) { problem ??= "ending the warm-up world: " + e.Message; }
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem ??= $"warm-up folder {folder} left behind: {e.Message}"; }
        }
        return new WarmupReport(frames, System.Diagnostics.Stopwatch.GetElapsedTime(start), problem);
    }
}

using Frostbeam.Engine;

namespace Frostbeam.Game.Tests;

/// <summary>
/// Steps a world that talks to a real server on this machine. The world's clock is a test's, moving one frame
/// time per frame; the server answers in real time. So while a request is out, the frames keep to the wall
/// clock (the host's own pacing rule), and otherwise run as fast as they can.
/// </summary>
public static class LiveNetwork
{
    private static int s_held;

    /// <summary>Requests a test server holds on purpose (late or never answered).</summary>
    public static int Held => Volatile.Read(ref s_held);

    /// <summary>Counts one request as held until disposed.</summary>
    public static IDisposable Hold()
    {
        Interlocked.Increment(ref s_held);
        return new Release();
    }

    private sealed class Release : IDisposable
    {
        private int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) Interlocked.Decrement(ref s_held);
        }
    }

    /// <summary>Real time each frame gives the network while every request out is held (a millisecond).</summary>
    private static readonly long s_endingAllowance = System.Diagnostics.Stopwatch.Frequency / 1000;

    /// <summary>
    /// Requests of the game are out that a server is working on in real time: the frames keep to the wall
    /// clock. One a server holds on purpose waits for the world's clock only, so the frames then run on to
    /// its time-out, each giving the network a moment of real time (a request given up still takes that
    /// moment to end, and the server to notice).
    /// </summary>
    public static bool InFlight()
    {
        int out_ = GameHttp.requestsInFlight;
        if (out_ > Held) return true;
        if (out_ == 0) return false;
        // A spin, not a sleep: the system's sleeps are far coarser than the allowance.
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + s_endingAllowance;
        while (GameHttp.requestsInFlight == out_ && System.Diagnostics.Stopwatch.GetTimestamp() < until) Thread.SpinWait(32);
        return false;
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; false if it never did.</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, int maxFrames, Func<bool>? keepPaceWhile = null)
    {
        if (condition()) return true;
        var before = host.KeepPaceWhile;
        host.KeepPaceWhile = keepPaceWhile ?? InFlight;
        bool held = false;
        try
        {
            host.Run(maxFrames, () => held = condition());
        }
        finally
        {
            host.KeepPaceWhile = before;
        }
        return held;
    }
}

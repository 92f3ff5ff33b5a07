using Frostbeam.Engine;

namespace Frostbeam.Game.Tests;

/// <summary>
/// Steps a world that talks to a real server on this machine. The world's clock is a test's, moving one frame
/// time per frame. While a server makes a request wait in real time on purpose, the frames keep to the wall
/// clock (the host's own pacing rule); while a request is only on its way through this machine (connecting,
/// sent, read, answered), the world waits for it without moving, so how busy the machine is never shows in
/// the world's time; otherwise frames run as fast as they can.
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

    private static int s_paced;

    /// <summary>Requests a test server makes wait in real time on purpose (a late answer on the wall clock).</summary>
    public static int Paced => Volatile.Read(ref s_paced);

    /// <summary>Counts one request as waiting in real time until disposed: the frames keep to the wall clock meanwhile.</summary>
    public static IDisposable Pace()
    {
        Interlocked.Increment(ref s_paced);
        return new Release(paced: true);
    }

    private sealed class Release(bool paced = false) : IDisposable
    {
        private int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) Interlocked.Decrement(ref paced ? ref s_paced : ref s_held);
        }
    }

    /// <summary>
    /// Real time the world waits for a request on its way through the machine before keeping to the wall clock
    /// instead, as it would for a network that is really slow (a request that never gets anywhere still ends
    /// at its time-out on the world's clock).
    /// </summary>
    private static readonly long s_transitLimit = System.Diagnostics.Stopwatch.Frequency * 10;

    /// <summary>Real time each frame gives the network while every request out is held (a millisecond).</summary>
    private static readonly long s_endingAllowance = System.Diagnostics.Stopwatch.Frequency / 1000;

    /// <summary>
    /// Whether the next frame keeps to the wall clock. A request still on its way through the machine is waited
    /// for here, without a frame: under load its threads and sockets may take a second, which the world's
    /// clock must not see (it would start a flow late or time a request out). A request a server makes wait in
    /// real time keeps the frames to the wall clock. One a server holds on purpose waits for the world's clock
    /// only, so the frames then run on to its time-out, each giving the network a moment of real time (a
    /// request given up still takes that moment to end, and the server to notice).
    /// </summary>
    public static bool InFlight()
    {
        int out_ = GameHttp.requestsInFlight;
        long giveUp = System.Diagnostics.Stopwatch.GetTimestamp() + s_transitLimit;
        while (out_ > Held + Paced && System.Diagnostics.Stopwatch.GetTimestamp() < giveUp)
        {
            Thread.Sleep(1);
            out_ = GameHttp.requestsInFlight;
        }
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

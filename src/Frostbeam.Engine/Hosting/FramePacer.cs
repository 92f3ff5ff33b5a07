namespace Frostbeam.Engine.Hosting;

/// <summary>
/// The one pacing rule of every host: the next frame starts one period after the previous one on the clock;
/// a frame far behind (a stall) starts the beat afresh instead of rushing to catch up. A period of zero or
/// less runs as fast as it can.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Seconds behind the beat after which it starts afresh.</summary>
    public const double StallSeconds = 0.25;

    private readonly TimeProvider _clock;
    private long _due;
    private bool _onBeat;

    public FramePacer(TimeProvider clock) => _clock = clock;

    /// <summary>Waits until the next frame is due, calling <paramref name="whileWaiting"/> every millisecond or so.</summary>
    public void Wait(double periodSeconds, Action? whileWaiting = null)
    {
        if (periodSeconds <= 0.0)
        {
            _onBeat = false;
            return;
        }
        double frequency = _clock.TimestampFrequency;
        long now = _clock.GetTimestamp();
        if (!_onBeat || now - _due > (long)(StallSeconds * frequency))
        {
            _due = now;
            _onBeat = true;
        }
        _due += (long)(periodSeconds * frequency);
        long spinBelow = (long)(0.002 * frequency);
        while (true)
        {
            long left = _due - _clock.GetTimestamp();
            if (left <= 0) break;
            if (left > spinBelow) Thread.Sleep(1);
            else Thread.SpinWait(64);
            whileWaiting?.Invoke();
        }
    }
}

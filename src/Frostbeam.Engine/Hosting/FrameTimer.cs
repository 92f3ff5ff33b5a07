using System.Diagnostics;
using System.Globalization;

namespace Frostbeam.Engine.Hosting;

/// <summary>
/// Frame times of one run for `--perf`: the host ticks it once per finished frame; at exit it reports the
/// time from process start to the first finished frame, percentiles of the frame intervals after the first
/// second, and the longest frames. Recording allocates nothing.
/// Beside the interval from one frame's end to the next, it keeps each frame's own work (from
/// <see cref="Begin"/> to <see cref="Tick"/>): at a held frame rate the interval also holds the wait for the
/// next beat, so an interval a hair over the budget says nothing, while work over the budget is a late frame.
/// </summary>
public sealed class FrameTimer
{
    public const double BudgetMs = 1000.0 / 60.0;

    private readonly float[] _ms;
    private readonly float[] _work;
    // The process's CPU time (every thread) from each frame's start to its end: a software renderer's threads
    // do most of a frame's work, and their CPU time moves far less with the machine's load than the wall
    // clock. The pacer's spin before the beat is left out, as in the work figure.
    private readonly float[] _cpu;
    private double _cpuBegin = -1;
    private int _count;
    private long _last, _begin = -1;
    private bool _started;
    private double _sinceStart;
    private double _firstFrameSeconds = -1;
    private double _firstPictureSeconds = -1;
    private readonly TimeProvider _clock;

    /// <param name="clock">The host's clock; the system's when none is given.</param>
    public FrameTimer(int capacity = 1 << 17, TimeProvider? clock = null)
    {
        _ms = new float[capacity];
        _work = new float[capacity];
        _cpu = new float[capacity];
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Seconds from process start to the end of the first frame, or −1 before it.</summary>
    public double FirstFrameSeconds => _firstFrameSeconds;

    /// <summary>
    /// Seconds from process start to the first picture on screen: the splash the window shows as it opens,
    /// or else the first whole frame; −1 if the host drew none (headless).
    /// </summary>
    public double FirstPictureSeconds => _firstPictureSeconds;

    public int Count => _count;

    /// <summary>Marks a picture reaching the screen ahead of the first frame (only the first one counts).</summary>
    public void PictureShown()
    {
        if (_firstPictureSeconds < 0) _firstPictureSeconds = SinceProcessStart();
    }

    private double SinceProcessStart() => (_clock.GetUtcNow() - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds;

    /// <summary>Marks the start of a frame's work (after any wait for its beat).</summary>
    public void Begin()
    {
        _begin = _clock.GetTimestamp();
        _cpuBegin = Environment.CpuUsage.TotalTime.TotalMilliseconds;
    }

    /// <summary>Marks the end of a frame.</summary>
    public void Tick()
    {
        long now = _clock.GetTimestamp();
        double cpuNow = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        long begin = _begin;
        double cpuBegin = _cpuBegin;
        _begin = -1;
        _cpuBegin = -1;
        if (!_started)
        {
            // A flag, not the figure: a host's clock (a test's) may read before the process started.
            _started = true;
            _firstFrameSeconds = SinceProcessStart();
            _last = now;
            return;
        }
        double ms = _clock.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        _sinceStart += ms;
        if (_count < _ms.Length)
        {
            // A host that marks no start has no wait either: its work is the whole interval.
            _cpu[_count] = cpuBegin >= 0 ? (float)(cpuNow - cpuBegin) : float.NaN;
            _work[_count] = begin >= 0 ? (float)_clock.GetElapsedTime(begin, now).TotalMilliseconds : (float)ms;
            _ms[_count++] = (float)ms;
        }
    }

    /// <summary>The report, skipping the frames of the first <paramref name="skipSeconds"/> after the first frame.</summary>
    public string Report(double skipSeconds = 1.0)
    {
        int skip = 0;
        for (double t = 0; skip < _count && t < skipSeconds * 1000.0; skip++) t += _ms[skip];
        var ic = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(string.Format(ic, "perf: first frame {0:F3} s after process start", _firstFrameSeconds));
        if (_firstPictureSeconds >= 0)
            sb.AppendLine(string.Format(ic, "perf: first picture {0:F3} s after process start", _firstPictureSeconds));
        Figures(sb, _ms, skip, skipSeconds, "perf: {0} frames after the first {1:F0} s: ", "perf: longest frames:");
        sb.AppendLine();
        Figures(sb, _work, skip, skipSeconds, "perf: frame work of the same {0} frames (the wait for the next beat left out): ", "perf: longest work:");
        double cpu = 0;
        int marked = 0;
        for (int i = skip; i < _count; i++) if (!float.IsNaN(_cpu[i])) { cpu += _cpu[i]; marked++; }
        if (marked > 0)
        {
            sb.AppendLine();
            sb.Append(string.Format(ic, "perf: process CPU in the work of the same {0} frames (every thread): mean {1:F2} ms per frame", marked, cpu / marked));
        }
        return sb.ToString();
    }

    private void Figures(System.Text.StringBuilder sb, float[] source, int skip, double skipSeconds, string head, string longestHead)
    {
        var window = new float[_count - skip];
        Array.Copy(source, skip, window, 0, window.Length);
        var sorted = (float[])window.Clone();
        Array.Sort(sorted);
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        int over = 0;
        foreach (var v in sorted) if (v > BudgetMs) over++;
        var ic = CultureInfo.InvariantCulture;
        sb.AppendLine(string.Format(ic, head + "mean {2:F2} ms, p50 {3:F2}, p90 {4:F2}, p99 {5:F2}, max {6:F2}; {7} over {8:F1} ms ({9:F2} %)",
            sorted.Length, skipSeconds, sorted.Length == 0 ? 0 : sorted.Average(v => (double)v), P(0.5), P(0.9), P(0.99),
            sorted.Length == 0 ? 0 : sorted[^1], over, BudgetMs, sorted.Length == 0 ? 0 : 100.0 * over / sorted.Length));
        var longest = Enumerable.Range(0, window.Length).OrderByDescending(i => window[i]).Take(5);
        sb.Append(longestHead);
        foreach (int i in longest) sb.Append(string.Format(ic, " #{0} {1:F2} ms", skip + i + 2, window[i]));
    }
}

using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Frostbeam.Engine.Tests.Hosting;

/// <summary>`--perf` figures of a loop held to 60 frames a second, on a fake clock.</summary>
[Collection("engine")]
[Trait("Category", "unit")]
public class FrameTimerTests
{
    /// <summary>Does the given work per frame and asks for 60 frames a second.</summary>
    private sealed class PacedHost : IFrameHost
    {
        private readonly FakeTimeProvider _clock;
        private readonly double[] _workMs;
        private int _frame;
        public PacedHost(FakeTimeProvider clock, double[] workMs) { _clock = clock; _workMs = workMs; }
        public bool Closed => false;
        public void BeforeStep(EngineRuntime world) { }
        public void AfterStep(EngineRuntime world, float delta, bool last) => _clock.Advance(TimeSpan.FromMilliseconds(_workMs[_frame++ % _workMs.Length]));
        public double FramePeriod(EngineRuntime world) => 1.0 / 60.0;
        // The wait moves the fake clock on, in steps of a fraction of a millisecond.
        public void WhileWaiting() => _clock.Advance(TimeSpan.FromMilliseconds(0.5));
    }

    private static double Field(string line, string mark)
    {
        int i = line.IndexOf(mark, StringComparison.Ordinal) + mark.Length;
        int j = i;
        while (j < line.Length && (char.IsDigit(line[j]) || line[j] == '.')) j++;
        return double.Parse(line.AsSpan(i, j - i), CultureInfo.InvariantCulture);
    }

    // Each case: the work of successive frames (ms, repeated), the longest work and how many frames' work is
    // over the budget, over 60 frames.
    public static TheoryData<string, double[], double, int> Cases => new()
    {
        { "uneven work under the budget: the intervals swing, no frame is late", new[] { 2.0, 10.0 }, 10, 0 },
        { "one frame in four over the budget", new[] { 3.0, 3.0, 3.0, 20.0 }, 20, 15 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Work_leaves_out_the_wait_for_the_beat_while_the_interval_keeps_it(string why, double[] workMs, double longest, int late)
    {
        var clock = new FakeTimeProvider();
        var world = EngineRuntime.Reset();
        var timer = new FrameTimer(clock: clock);
        var loop = new FrameLoop(world, new PacedHost(clock, workMs), clock) { Timer = timer };
        loop.Run(maxFrames: 61);

        var report = timer.Report(skipSeconds: 0);
        var lines = report.Split("\n");
        string interval = Assert.Single(lines, l => l.Contains(" frames after the first ", StringComparison.Ordinal));
        string work = Assert.Single(lines, l => l.StartsWith("perf: frame work", StringComparison.Ordinal));
        Assert.InRange(Field(work, "max "), longest, longest + 0.5);
        Assert.Equal(late, CountOver(work));
        // The interval holds the wait: a short frame before a long one leaves its beat's whole period in it.
        Assert.True(Field(interval, "max ") > 1000.0 / 60.0 + (longest - workMs.Min()) - 0.5, $"{why}: {interval}");
        Assert.True(Field(interval, "mean ") >= 1000.0 / 60.0 - 0.1, $"{why}: the loop kept 60 frames a second: {interval}");
    }

    private static int CountOver(string line)
    {
        int i = line.IndexOf("; ", StringComparison.Ordinal) + 2;
        return int.Parse(line.AsSpan(i, line.IndexOf(' ', i) - i), CultureInfo.InvariantCulture);
    }

    /// <summary>Burns the given CPU time in each frame's step, on a fake clock that does not move.</summary>
    private sealed class BusyHost : IFrameHost
    {
        private readonly double _cpuMs;
        public BusyHost(double cpuMs) => _cpuMs = cpuMs;
        public bool Closed => false;
        public void BeforeStep(EngineRuntime world) { }
        public void AfterStep(EngineRuntime world, float delta, bool last)
        {
            double until = Environment.CpuUsage.TotalTime.TotalMilliseconds + _cpuMs;
            while (Environment.CpuUsage.TotalTime.TotalMilliseconds < until) Thread.SpinWait(200);
        }
        public double FramePeriod(EngineRuntime world) => 0;
        public void WhileWaiting() { }
    }

    [Fact]
    public void The_CPU_figure_is_the_processes_CPU_time_per_frame_in_milliseconds()
    {
        var clock = new FakeTimeProvider();
        var timer = new FrameTimer(clock: clock);
        var loop = new FrameLoop(EngineRuntime.Reset(), new BusyHost(4.0), clock) { Timer = timer };
        loop.Run(maxFrames: 11);

        string cpu = Assert.Single(timer.Report(skipSeconds: 0).Split("\n"), l => l.StartsWith("perf: process CPU", StringComparison.Ordinal));
        Assert.Contains("of the same 10 frames", cpu);
        // Other threads of the test run may add to the process's time, never take from it.
        Assert.True(Field(cpu, "mean ") >= 4.0, cpu);
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        var timer = new FrameTimer(capacity: 256);
        for (int i = 0; i < 4; i++) { timer.Begin(); timer.Tick(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { timer.Begin(); timer.Tick(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Frostbeam.Engine.Tests.Hosting;

/// <summary>The outer loop every host runs and its one pacing rule, on fake clocks.</summary>
[Collection("engine")]
[Trait("Category", "unit")]
public class FrameLoopTests
{
    private const double Ms = 0.001;

    /// <summary>A clock that moves a little at every reading, so a wait on it ends without real time passing for it.</summary>
    private static FakeTimeProvider Ticking() => new() { AutoAdvanceAmount = TimeSpan.FromMilliseconds(0.25) };

    private static double Seconds(TimeProvider clock, long from) => clock.GetElapsedTime(from).TotalSeconds;

    // Each case: work done before each of three waits (ms), the period (ms), when each wait must end (ms from the start).
    public static TheoryData<string, double[], double, double[]> Beats => new()
    {
        { "no work: one period apart", new[] { 0.0, 0.0, 0.0 }, 10, new[] { 10.0, 20.0, 30.0 } },
        { "work shorter than a period does not push the beat", new[] { 0.0, 4.0, 7.0 }, 10, new[] { 10.0, 20.0, 30.0 } },
        { "a frame late by less than the stall limit is caught up", new[] { 0.0, 15.0, 0.0 }, 10, new[] { 10.0, 25.0, 30.0 } },
        { "a stall starts the beat afresh", new[] { 0.0, 300.0, 0.0 }, 10, new[] { 10.0, 320.0, 330.0 } },
    };

    [Theory]
    [MemberData(nameof(Beats))]
    public void The_next_frame_starts_one_period_after_the_previous_one(string why, double[] work, double periodMs, double[] endsAt)
    {
        var clock = Ticking();
        var pacer = new FramePacer(clock);
        long start = clock.GetTimestamp();
        for (int i = 0; i < work.Length; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(work[i]));
            pacer.Wait(periodMs * Ms);
            // The clock moves at each reading: the wait ends within a few readings of its due time.
            double at = Seconds(clock, start) / Ms;
            Assert.True(at >= endsAt[i] && at <= endsAt[i] + 2.0, $"{why}: wait {i + 1} ended at {at:F2} ms, due at {endsAt[i]} ms");
        }
    }

    [Fact]
    public void No_period_means_no_wait_and_the_next_beat_starts_afresh()
    {
        var clock = Ticking();
        var pacer = new FramePacer(clock);
        int polls = 0;
        pacer.Wait(10 * Ms, () => polls++);
        Assert.True(polls > 0, "the host is polled while the frame waits");
        long before = clock.GetTimestamp();
        polls = 0;
        pacer.Wait(0, () => polls++);
        Assert.Equal(0, polls);
        Assert.InRange(Seconds(clock, before), 0, 1 * Ms);
        clock.Advance(TimeSpan.FromMilliseconds(40)); // had the beat gone on, this frame would be late and not wait
        before = clock.GetTimestamp();
        pacer.Wait(10 * Ms);
        Assert.InRange(Seconds(clock, before), 10 * Ms, 11 * Ms);
    }

    /// <summary>A host that records what the loop asks of it, moves the clock as its "work", and can close.</summary>
    private sealed class Recorder : IFrameHost
    {
        private readonly FakeTimeProvider _clock;
        public Recorder(FakeTimeProvider clock) => _clock = clock;
        public readonly List<string> Calls = new();
        public readonly List<float> Deltas = new();
        public TimeSpan WorkPerFrame = TimeSpan.Zero;
        public int CloseAfter = int.MaxValue;
        public bool Closed => Deltas.Count >= CloseAfter;
        public void BeforeStep(EngineRuntime world) => Calls.Add("before");
        public void AfterStep(EngineRuntime world, float delta, bool last)
        {
            Calls.Add(last ? "after(last)" : "after");
            Deltas.Add(delta);
            _clock.Advance(WorkPerFrame);
        }
        public double FramePeriod(EngineRuntime world) { Calls.Add("period"); return 0; }
        public void WhileWaiting() { }
    }

    private sealed class Stepper : Behaviour
    {
        public List<string>? calls;
        protected internal override void Update() => calls!.Add("step");
    }

    [Fact]
    public void A_frame_is_the_hosts_part_the_worlds_step_then_the_hosts_part_and_the_pace()
    {
        var clock = new FakeTimeProvider();
        var world = EngineRuntime.Reset();
        var host = new Recorder(clock);
        new GameObject("stepper").AddComponent<Stepper>().calls = host.Calls;
        var loop = new FrameLoop(world, host, clock);

        Assert.Equal(2, loop.Run(maxFrames: 2));
        Assert.Equal(new[] { "before", "step", "after", "period", "before", "step", "after(last)", "period" }, host.Calls);
        host.Calls.Clear();
        loop.Run(maxFrames: 1, paced: false);
        Assert.DoesNotContain("period", host.Calls);
    }

    // Each case: the clock's move per frame (ms), the deltas the world must see.
    public static TheoryData<double, float[]> Measured => new()
    {
        { 30, new[] { 0f, 0.03f, 0.03f } },     // the first frame measures from the loop's start
        { 500, new[] { 0f, 0.1f, 0.1f } },      // a long frame is clamped by the world's clock
    };

    [Theory]
    [MemberData(nameof(Measured))]
    public void Without_a_fixed_step_each_frame_measures_its_delta_on_the_hosts_clock(double workMs, float[] seen)
    {
        var clock = new FakeTimeProvider();
        var world = EngineRuntime.Reset();
        var host = new Recorder(clock) { WorkPerFrame = TimeSpan.FromMilliseconds(workMs) };
        var unscaled = new List<float>();
        world.AfterLateUpdate += () => unscaled.Add(Time.unscaledDeltaTime);
        new FrameLoop(world, host, clock).Run(maxFrames: seen.Length);
        Assert.Equal(seen.Length, unscaled.Count);
        for (int i = 0; i < seen.Length; i++) Assert.Equal(seen[i], unscaled[i], 4);
    }

    [Fact]
    public void The_loop_ends_when_the_host_closes_or_the_game_quits()
    {
        var clock = new FakeTimeProvider();
        var world = EngineRuntime.Reset();
        var host = new Recorder(clock) { CloseAfter = 3 };
        var loop = new FrameLoop(world, host, clock);
        Assert.Equal(3, loop.Run());

        world = EngineRuntime.Reset();
        var quitter = new Recorder(clock);
        loop = new FrameLoop(world, quitter, clock);
        world.AfterLateUpdate += () => { if (world.FrameCount == 4) Application.Quit(); };
        Assert.Equal(4, loop.Run(maxFrames: 100));
    }

    [Fact]
    public void A_stepped_clock_moves_one_frame_time_per_frame_so_a_time_out_falls_on_an_exact_frame()
    {
        var clock = new FakeTimeProvider();
        using var host = new HeadlessHost(clock: clock, advanceClock: clock.Advance);
        Assert.Same(clock, host.Runtime.Clock);
        using var fourSeconds = new CancellationTokenSource(TimeSpan.FromSeconds(4), clock);
        long start = clock.GetTimestamp();

        Assert.True(host.RunUntil(() => fourSeconds.IsCancellationRequested, 300));
        Assert.Equal(240, host.Frames); // 4 s at 60 frames a second, not one frame later
        // The clock never falls behind the world's own real time.
        double world = Time.realtimeSinceStartupAsDouble, onClock = Seconds(clock, start);
        Assert.InRange(onClock - world, 0, 240 * 1e-7);
    }

    [Fact]
    public void The_headless_loop_keeps_pace_on_its_clock_only_while_it_is_asked_to()
    {
        var clock = Ticking(); // the host's own clock, not stepped: the pace is kept on it
        using var host = new HeadlessHost(clock: clock);
        bool waiting = true;
        host.KeepPaceWhile = () => waiting;
        long t0 = clock.GetTimestamp();
        host.Run(maxFrames: 6);
        // Six paced frames: the first waits a whole frame, the beat holds the rest.
        Assert.InRange(Seconds(clock, t0), 6 * HeadlessHost.FrameTime, 6 * HeadlessHost.FrameTime + 2 * Ms);
        waiting = false;
        long t1 = clock.GetTimestamp();
        host.Run(maxFrames: 60);
        Assert.Equal(66, host.Frames);
        // Unpaced, only the readings move the clock: far less than the second sixty paced frames would take.
        Assert.InRange(Seconds(clock, t1), 0, 0.1);
        // RunFrames never keeps pace, whatever it is asked.
        waiting = true;
        long t2 = clock.GetTimestamp();
        host.RunFrames(60);
        Assert.InRange(Seconds(clock, t2), 0, 0.1);
    }
}

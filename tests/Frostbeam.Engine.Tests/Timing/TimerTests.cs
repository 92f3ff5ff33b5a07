/*
 * Checks when timers fire, what their callbacks see and what ends them early. Each test registers
 * timers in a fresh `HeadlessHost`, runs frames and compares the recorded frame numbers or call
 * counts. Expected frames come from 60 frames a second, counted from the frame of registration and
 * stretched by the time scale unless the timer uses real time.
 */
using Xunit;

namespace Frostbeam.Engine.Tests.Timing;

[Trait("Category", "unit")]
public class TimerTests
{
    /// <summary>
    /// `Ring` is reached only by its name through `Invoke`, so renaming it means changing that
    /// string too. `onUpdate` lets a test run its own code in the middle of a frame's `Update`.
    /// </summary>
    private sealed class Owner : Behaviour
    {
        public int invoked;
        public Action? onUpdate;
        private void Ring() => invoked++;
        protected internal override void Update() => onUpdate?.Invoke();
    }

    [Theory]
    [InlineData(1f, false, 1f, 60)]
    [InlineData(1f, false, 2.5f, 150)]
    [InlineData(0.2f, false, 1f, 300)]
    [InlineData(0f, false, 1f, -1)]
    [InlineData(0.2f, true, 1f, 60)]
    [InlineData(0f, true, 1f, 60)]
    public void Timers_count_game_or_real_time(float timeScale, bool realTime, float duration, int expectedFrames)
    {
        using var host = new HeadlessHost();
        Time.timeScale = timeScale;
        // The offset of seven frames shows that time before registration isn't counted. At a scale
        // of 0.2 one second takes 300 frames, so the timer fires in frame 307; at scale 0 it
        // doesn't fire and -1 stays.
        host.RunFrames(7);
        int firedAt = -1;
        Timer.Register(duration, () => firedAt = Time.frameCount, useRealTime: realTime);
        host.RunFrames(400);
        Assert.Equal(expectedFrames < 0 ? -1 : 7 + expectedFrames, firedAt);
    }

    [Theory]
    [InlineData("between frames")]
    [InlineData("Update")]
    [InlineData("a timer callback")]
    public void A_timer_counts_from_the_frame_after_it_was_registered(string where)
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Owner>();
        int registeredAt = -1, firedAt = -1;
        void Register()
        {
            registeredAt = Time.frameCount;
            Timer.Register(0.5f, () => firedAt = Time.frameCount);
        }
        host.RunFrames(3);
        switch (where)
        {
            case "between frames": Register(); break;
            // `Update` runs each frame, so the check on `registeredAt` keeps this to a single
            // registration.
            case "Update": owner.onUpdate = () => { if (registeredAt < 0) Register(); }; break;
            // The outer timer of zero duration only serves to call `Register` from inside a timer
            // callback, while the timers are being ticked.
            case "a timer callback": Timer.Register(0f, Register); break;
        }
        host.RunFrames(100);
        Assert.True(registeredAt >= 3);
        // Half a second is 30 frames, and the frame of registration doesn't count towards it,
        // wherever in the frame the call was made.
        Assert.Equal(registeredAt + 30, firedAt);
    }

    [Fact]
    public void The_update_callback_sees_the_elapsed_time_and_ends_on_the_duration()
    {
        using var host = new HeadlessHost();
        var seen = new List<(string, float)>();
        var t = Timer.Register(0.1f, () => seen.Add(("done", Time.frameCount)), e => seen.Add(("update", e)));
        host.RunFrames(10);
        // 0.1 seconds take six frames: six updates and then one completion, which comes after the
        // update of the same frame.
        Assert.Equal(7, seen.Count);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("update", seen[i].Item1);
            Assert.Equal((i + 1) / 60f, seen[i].Item2, 1e-5f);
        }
        Assert.Equal(("update", 0.1f), seen[5]); // the last update is the duration itself
        Assert.Equal(("done", 6f), seen[6]);
        Assert.True(t.isCompleted);
        Assert.Equal(1f, t.GetRatioComplete());
    }

    [Fact]
    public void A_looping_timer_fires_every_period_until_cancelled()
    {
        using var host = new HeadlessHost();
        var fired = new List<int>();
        // Declared first because the callback refers to the variable. The callback runs only in
        // later frames, when the handle has been assigned.
        Timer looped = default;
        looped = Timer.Register(0.25f, () => { fired.Add(Time.frameCount); if (fired.Count == 3) looped.Cancel(); }, isLooped: true);
        var cancelledEarly = Timer.Register(0.25f, () => fired.Add(-1));
        host.RunFrames(10);
        // Cancelled in frame 10, before it was due in frame 15, so its -1 must not appear in the
        // list.
        Timer.Cancel(cancelledEarly);
        host.RunFrames(100);
        // A period of 0.25 seconds is 15 frames. Cancelling from inside the third callback also
        // prevents a fourth firing at frame 60.
        Assert.Equal(new[] { 15, 30, 45 }, fired);
        Assert.True(looped.isDone && looped.isCancelled && !looped.isCompleted);
        Assert.Equal(0, host.Runtime.Timers.Count);
    }

    [Fact]
    public void A_paused_timer_does_not_count_the_paused_frames()
    {
        using var host = new HeadlessHost();
        int firedAt = -1;
        var t = Timer.Register(0.5f, () => firedAt = Time.frameCount);
        host.RunFrames(10);
        t.Pause();
        host.RunFrames(20);
        t.Resume();
        host.RunFrames(30);
        // 10 frames counted, 20 paused and the remaining 20 of the timer's 30 give frame 50.
        Assert.Equal(50, firedAt);
    }

    [Theory]
    [InlineData("destroy the owner")]
    [InlineData("destroy the owner's object")]
    [InlineData("destroy the owner's parent")]
    public void Timers_bound_to_an_owner_die_with_it(string action)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var owner = new GameObject("o").AddComponent<Owner>();
        owner.transform.SetParent(parent.transform);
        int completions = 0, updates = 0, free = 0;
        var bound = Timer.Register(0.5f, () => completions++, _ => updates++, autoDestroyOwner: owner);
        owner.Invoke("Ring", 0.5f);
        // Bound to no owner, this timer shows that the frames run are enough to fire and that only
        // the bound ones were dropped.
        Timer.Register(0.5f, () => free++);
        host.RunFrames(10);
        EngineObject.Destroy(action switch
        {
            "destroy the owner" => owner,
            "destroy the owner's object" => owner.gameObject,
            _ => parent,
        });
        host.RunFrame();
        // Read after the frame in which the destruction takes effect, so an update during that
        // frame would not fail the test; later ones would.
        int updatesAtDeath = updates;
        host.RunFrames(60);
        Assert.Equal((0, 0, 1), (completions, owner.invoked, free));
        Assert.Equal(updatesAtDeath, updates);
        // A timer that dies with its owner counts as done but not as completed.
        Assert.True(bound.isDone && !bound.isCompleted);
    }
}

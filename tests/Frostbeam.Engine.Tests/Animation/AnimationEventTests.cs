/*
 * Plays the events fixture on a small rig and checks which receiver methods the animator calls, in
 * what order and how often. Setup puts two receivers with different method signatures on the
 * animated object and a third on its child, then the tests run frames and compare the recorded
 * calls. Frames are 1/60 s long, so speed times frames over 60 gives the clip time the
 * expectations are based on. Other tests change state from within a callback, stop the clock, or
 * leave the events without a receiver.
 */
using Xunit;
using static Frostbeam.Engine.Tests.Animation.AnimationKit;

namespace Frostbeam.Engine.Tests.Animation;

[Trait("Category", "unit")]
public class AnimationEventTests
{
    /// <summary>
    /// Takes the event's argument as a typed parameter. Calls with a number get a prefix, so one
    /// list keeps the order across all three methods.
    /// </summary>
    private sealed class TypedReceiver : Behaviour
    {
        public readonly List<string> calls = new();
        public Action<string>? onMark;
        /// <summary>
        /// The call is recorded before onMark runs, so a mark that switches state from its callback
        /// still appears in the list.
        /// </summary>
        public void OnMark(string s) { calls.Add(s); onMark?.Invoke(s); }
        public void OnCount(int n) => calls.Add("count:" + n);
        public void OnValue(float v) => calls.Add("value:" + v);
    }

    /// <summary>
    /// Same method names with other signatures: OnMark drops the string, and the private OnCount
    /// takes the whole event, which shows that visibility does not matter.
    /// </summary>
    private sealed class PlainReceiver : Behaviour
    {
        public int marks;
        public readonly List<float> countTimes = new();
        public void OnMark() => marks++;
        private void OnCount(AnimationEvent e) => countTimes.Add(e.time);
    }

    private sealed class ChildReceiver : Behaviour
    {
        public int calls;
        public void OnMark(string s) => calls++;
    }

    /// <summary>
    /// The host is created before the rig and handed back undisposed; the caller owns it and must
    /// dispose it.
    /// </summary>
    private static (HeadlessHost, Animator, TypedReceiver, PlainReceiver, ChildReceiver) Setup()
    {
        var host = new HeadlessHost();
        var rig = Rig("Rig", "Part");
        var typed = rig.AddComponent<TypedReceiver>();
        var plain = rig.AddComponent<PlainReceiver>();
        var child = rig.transform.Find("Part")!.gameObject.AddComponent<ChildReceiver>();
        var a = Animate(rig, Load("events.controller.json"));
        return (host, a, typed, plain, child);
    }

    /// <summary>What the looping clip's events must have called after <paramref name="t"/> seconds of clip time.</summary>
    private static List<string> ExpectedLoopCalls(float t)
    {
        // Times and calls mirror the fixture's looping clip, which is one second long; a change to
        // the fixture has to be repeated here.
        var evs = new (float time, string call)[] { (0f, "start"), (0.25f, "quarter"), (0.7f, "count:7"), (1f, "end") };
        var list = new List<string>();
        // k counts passes. For t = 2.3, passes 0 and 1 give four calls each and pass 2 gives start
        // and quarter, ten in all. At a whole second, the end of one pass comes before the start
        // of the next.
        for (int k = 0; k <= (int)t; k++)
            foreach (var (time, call) in evs)
                if (k + time <= t) list.Add(call);
        return list;
    }

    [Theory]
    [InlineData(1.1f, 200)] // small steps over several loops
    [InlineData(41f, 12)]   // each frame jumps over events and often over a whole loop
    public void Looping_events_fire_once_per_pass_in_time_order(float speed, int frames)
    {
        var (host, a, typed, plain, child) = Setup();
        using var _h = host;
        a.speed = speed;
        host.RunFrames(frames);
        // 200 frames at 1.1 give about 3.67 s and 14 calls; 12 frames at 41 give 8.2 s and 33
        // calls.
        float t = frames * speed / 60f;
        var expected = ExpectedLoopCalls(t);
        Assert.Equal(expected, typed.calls);
        // Every behaviour of the object that has the method is called, with the overload it has.
        Assert.Equal(expected.Count(c => c is "start" or "quarter" or "end"), plain.marks);
        Assert.Equal(expected.Count(c => c == "count:7"), plain.countTimes.Count);
        // The receiver sees the time written in the clip, not the time the frame had reached.
        Assert.All(plain.countTimes, x => Assert.Equal(0.7f, x));
        Assert.Equal(0, child.calls); // behaviours of the parts are not receivers
    }

    [Fact]
    public void Event_at_time_zero_fires_on_entering_the_state_and_a_non_looping_clip_fires_its_end_once()
    {
        var (host, a, typed, _, _) = Setup();
        using var _h = host;
        host.RunFrame();
        Assert.Equal(new[] { "start" }, typed.calls);
        typed.calls.Clear();
        a.SetTrigger("Go");
        host.RunFrame();
        Assert.Equal(new[] { "once-start" }, typed.calls); // in the frame the transition happens
        host.RunFrames(120);
        Assert.Equal(new[] { "once-start", "value:2.5" }, typed.calls);
        // The finished state is still current, and playing it again enters it anew, so both of its
        // events fire a second time.
        a.Play("Once");
        host.RunFrames(40);
        Assert.Equal(new[] { "once-start", "value:2.5", "once-start", "value:2.5" }, typed.calls);
    }

    [Fact]
    public void A_callback_that_changes_state_stops_the_rest_of_the_old_states_events()
    {
        var (host, a, typed, _, _) = Setup();
        using var _h = host;
        // Play is called while the animator is still working through this frame's events, which is
        // the case under test.
        typed.onMark = s => { if (s == "quarter") a.Play("Once"); };
        a.speed = 48f; // first frame covers 0..0.8: start, quarter, then count would follow
        host.RunFrame();
        Assert.Equal(new[] { "start", "quarter" }, typed.calls);
        Assert.Equal("Once", a.GetCurrentStateName(0));
        // The new state's time-zero event waits for this frame, and 0.8 s of clip time is enough
        // to reach its end event too.
        host.RunFrame();
        Assert.Equal(new[] { "start", "quarter", "once-start", "value:2.5" }, typed.calls);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 1f, 0f, false)]     // speed 0 freezes
    [InlineData(AnimatorUpdateMode.Normal, 0f, 1f, false)]     // paused game time freezes
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0f, 1f, true)] // real time keeps playing
    [InlineData(AnimatorUpdateMode.Normal, 1f, 1f, true)]
    public void Clock_and_speed_decide_whether_time_pose_and_events_move(AnimatorUpdateMode mode, float timeScale, float speed, bool moves)
    {
        var (host, a, typed, _, _) = Setup();
        using var _h = host;
        var part = a.transform.Find("Part")!;
        // Brings the clip to about 0.17 s under the normal clock, so the snapshots below are taken
        // in mid-play. In the moving cases 45 more frames reach about 0.92 s, passing the events
        // at 0.25 and 0.7.
        host.RunFrames(10);
        a.updateMode = mode;
        a.speed = speed;
        Time.timeScale = timeScale;
        var pose = part.localRotation;
        float t0 = a.GetCurrentStateNormalizedTime(0);
        int calls = typed.calls.Count;
        host.RunFrames(45); // not a whole loop, so a moving pose differs
        Assert.Equal(moves, a.GetCurrentStateNormalizedTime(0) > t0);
        Assert.Equal(moves, typed.calls.Count > calls);
        Assert.Equal(moves, AngleBetween(pose, part.localRotation) > 0.5f);
    }

    [Fact]
    public void An_event_nobody_handles_is_reported_once_and_does_not_stop_playback()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var rig = Rig("Rig", "Part");
        var a = Animate(rig, Load("events.controller.json"));
        // 2.5 passes make both functions due more than once, yet each name may be logged a single
        // time.
        host.RunFrames(150);
        Assert.True(a.GetCurrentStateNormalizedTime(0) > 2f);
        Assert.Single(log.Lines, l => l.message.Contains("'OnMark'"));
        Assert.Single(log.Lines, l => l.message.Contains("'OnCount'"));
    }
}

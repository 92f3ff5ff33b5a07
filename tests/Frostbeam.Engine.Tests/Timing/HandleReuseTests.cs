/*
 * Exercises the reuse of ended timers, tweens and routines from two sides. The allocation tests
 * start and end them through a `Fixture` whose delegates already exist, and compare this thread's
 * allocated bytes before and after. The stale-handle tests let a first one end, start a second
 * that takes over the same `core`, and then act through the old handle to show that the second is
 * untouched. The frame counts rest on the host's step of 1/60 second.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Engine.Tests.Timing;

/// <summary>
/// Timers, tweens and routines are reused once they end: starting one in steady play costs nothing, and a
/// handle kept past its end can't reach the one that took its place.
/// </summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class HandleReuseTests
{
    /// <summary>
    /// The step delegate is made once in the constructor and kept, because turning the method into
    /// a delegate at each start would itself allocate. `Step` returns true to go on: with a limit
    /// of 3, calls one and two return true and the third ends the routine.
    /// </summary>
    private sealed class Owner : Behaviour
    {
        public int steps, limit = 3;
        public readonly Func<bool> step;
        public Owner() => step = Step;
        private bool Step() => ++steps < limit;
    }

    /// <summary>
    /// Holds the host and all that the cases need, so that a measured start only passes existing
    /// references. `read` and `onValue` share the `value` field, so "tween to" starts from wherever
    /// the previous tween left it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly Owner owner;
        public readonly Transform target;
        public int done;
        public float value;
        public readonly Action onDone;
        public readonly Action<float> onValue, onElapsed;
        public readonly Func<float> read;

        public Fixture()
        {
            owner = new GameObject("owner").AddComponent<Owner>();
            target = new GameObject("target").transform;
            onDone = () => done++;
            onValue = v => value = v;
            onElapsed = e => value = e;
            read = () => value;
            // Lets the new owner and target go through their first frames before a test starts to
            // measure.
            host.RunFrames(2);
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>Each case starts one thing and runs the frames it needs to end; all delegates are made beforehand.</summary>
    public static TheoryData<string> Starts => new()
    {
        "timer", "timer with update", "looped timer cancelled", "timer cancelled",
        "tween float", "tween to", "tween move", "tween move y", "tween local move z", "tween scale", "tween look at",
        "tween killed", "tween killed to its end", "tween with owner and completion",
        "step routine", "step routine stopped by name", "step routine stopped by handle",
    };

    /// <summary>
    /// Runs one named case to its end. The 0.05 second cases need about three frames, so the six at
    /// the bottom leave some to spare; a longer one must be cancelled or killed in its own case, or
    /// it would still be live when the counts are checked.
    /// </summary>
    private static void StartAndEnd(Fixture f, string what)
    {
        var t = f.target;
        switch (what)
        {
            case "timer": Timer.Register(0.05f, f.onDone); break;
            case "timer with update": Timer.Register(0.05f, f.onDone, f.onElapsed, autoDestroyOwner: f.owner); break;
            case "looped timer cancelled":
            {
                var loop = Timer.Register(0.02f, f.onDone, isLooped: true);
                // Five frames are about 0.083 seconds, so the 0.02 second loop has fired and
                // restarted before it is cancelled.
                f.host.RunFrames(5);
                loop.Cancel();
                break;
            }
            case "timer cancelled": Timer.Register(1f, f.onDone).Cancel(); break;
            case "tween float": Tween.Float(0f, 1f, 0.05f, f.onValue); break;
            case "tween to": Tween.To(f.read, f.onValue, 2f, 0.05f); break;
            case "tween move": Tween.Move(t, new Vector3(1f, 2f, 3f), 0.05f).SetEase(Ease.Linear); break;
            case "tween move y": Tween.MoveY(t, 4f, 0.05f).SetRealTime(); break;
            case "tween local move z": Tween.LocalMoveZ(t, -1f, 0.05f); break;
            case "tween scale": Tween.Scale(t, new Vector3(2f), 0.05f); break;
            case "tween look at": Tween.LookAt(t, t.position + new Vector3(3f, 0f, 1f), 0.05f); break;
            case "tween killed": Tween.Float(0f, 1f, 1f, f.onValue).Kill(); break;
            case "tween killed to its end": Tween.Float(0f, 1f, 1f, f.onValue).OnComplete(f.onDone).Kill(true); break;
            case "tween with owner and completion": Tween.Scale(t, Vector3.One, 0.05f).SetOwner(f.owner).OnComplete(f.onDone).OnUpdate(f.onDone); break;
            // `steps` must go back to zero on each start. Left at 3 from the run before, the next
            // call would make it 4, already past the limit, and the routine would end on its first
            // step.
            case "step routine": f.owner.steps = 0; f.owner.StartCoroutine(f.owner.step, "count"); break;
            case "step routine stopped by name":
                f.owner.steps = 0;
                // A limit this high keeps the routine from ending by itself, so the stop by name
                // is what ends it.
                f.owner.limit = 1000;
                f.owner.StartCoroutine(f.owner.step, "count");
                f.host.RunFrames(2);
                f.owner.StopCoroutine("count");
                break;
            case "step routine stopped by handle":
                f.owner.steps = 0;
                f.owner.limit = 1000;
                f.owner.StopCoroutine(f.owner.StartCoroutine(f.owner.step));
                break;
        }
        f.host.RunFrames(6);
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void Starting_running_and_ending_one_in_steady_play_allocates_nothing(string what)
    {
        using var f = new Fixture();
        var rt = f.host.Runtime;
        StartAndEnd(f, what); // the first one makes the spare and grows the lists
        StartAndEnd(f, what);
        // Nothing may still be live here, or the measured starts would find no ended one to take
        // over and would have to make new ones.
        Assert.Equal((0, 0, 0), (rt.Timers.Count, rt.Tweens.Count, rt.Routines.Count));

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Repeating the case also shows that each round gives back what it took: a single spare
        // would cover one start but not a leak over five.
        for (int i = 0; i < 5; i++) StartAndEnd(f, what);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal((0, 0, 0), (rt.Timers.Count, rt.Tweens.Count, rt.Routines.Count));
    }

    [Fact]
    public void A_burst_of_timers_live_at_once_in_a_new_world_allocates_nothing()
    {
        // a turret's burst: a removal timer on each of its 31 bullets and 31 impacts, started frame by frame
        using var f = new Fixture();
        var rt = f.host.Runtime;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // There is no warm-up round in this test, so the first 62 timers of a fresh host already
        // have to come without allocation. The 31 frames last about 0.52 seconds, well short of
        // 1.5, so none has fired when `live` is read.
        for (int i = 0; i < 31; i++)
        {
            Timer.Register(1.5f, f.onDone, autoDestroyOwner: f.owner);
            Timer.Register(1.5f, f.onDone);
            f.host.RunFrame();
        }
        int live = rt.Timers.Count;
        // 120 frames are two seconds, enough for the last pair registered to run out as well.
        f.host.RunFrames(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(62, live);
        Assert.Equal((62, 0), (f.done, rt.Timers.Count));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_stale_timer_handle_cannot_cancel_or_pause_the_timer_now_in_its_place()
    {
        using var f = new Fixture();
        var first = Timer.Register(0.02f, f.onDone);
        // At 1/60 second a frame, 0.02 seconds are over in the second frame. The handle keeps
        // reporting completion until its core is taken again.
        f.host.RunFrames(3);
        Assert.True(first.isCompleted);

        int secondDone = 0;
        var second = Timer.Register(0.1f, () => secondDone++);
        Assert.Same(first.core, second.core); // the ended one was reused
        // These three calls go through the old handle while the second timer is live. If one got
        // through, the second would be paused or cancelled and its callback would not run below.
        first.Pause();
        first.Cancel();
        Timer.Cancel(first);
        Assert.True(first.isDone);
        Assert.False(first.isCompleted); // its outcome went with the reuse
        Assert.NotEqual(first, second);
        Assert.False(second.isDone || second.isPaused);
        // The second timer needs six frames for its 0.1 seconds, so eight are enough for it to
        // fire exactly once.
        f.host.RunFrames(8);
        Assert.Equal(1, secondDone);
        Assert.True(second.isCompleted);
    }

    [Fact]
    public void A_stale_tween_handle_cannot_kill_or_reconfigure_the_tween_now_in_its_place()
    {
        using var f = new Fixture();
        var first = Tween.Float(0f, 1f, 0.02f, _ => { });
        f.host.RunFrames(3);
        Assert.True(first.isComplete);

        var values = new List<float>();
        int secondDone = 0;
        var second = Tween.Float(0f, 10f, 0.1f, values.Add).SetEase(Ease.Linear).OnComplete(() => secondDone++);
        Assert.Same(first.core, second.core);
        int strayCalls = 0;
        // Each setter on the ended handle must do nothing, yet still return a handle so that the
        // chain can go on. The values differ from the second tween's settings, so one that leaked
        // through would show in the checks below.
        first.SetEase(Ease.InQuad).SetRealTime().SetOwner(f.owner).OnUpdate(() => strayCalls++).OnComplete(() => strayCalls++);
        // Had this reached the second tween, it would have jumped to its end and completed early.
        first.Kill(complete: true);
        first.Kill();
        Assert.False(first.isActive);
        Assert.True(second.isActive);
        Assert.Equal((Ease.Linear, false, null), (second.ease, second.usesRealTime, second.owner));

        EngineObject.Destroy(f.owner); // the stale handle's owner must not have become the new tween's
        f.host.RunFrames(8);
        Assert.Equal((1, 0), (secondDone, strayCalls));
        // 0.1 seconds give six updates, and the first linear one is 10 / 6, about 1.67. The stale
        // `InQuad` would have given 10 / 36, about 0.28.
        Assert.Equal(6, values.Count);
        Assert.Equal(10f / 6f, values[0], 1e-3f); // linear, as the live handle asked
        Assert.True(second.isComplete);
    }

    [Fact]
    public void A_stale_routine_handle_cannot_stop_the_routine_now_in_its_place()
    {
        using var f = new Fixture();
        var o = f.owner;
        // The first step runs inside `StartCoroutine` and the other two in the next two frames, so
        // the routine has ended well within the four frames below.
        var first = o.StartCoroutine(o.step); // three steps
        f.host.RunFrames(4);
        Assert.True(first.isDone);

        o.steps = 0;
        o.limit = 1000;
        var second = o.StartCoroutine(o.step, "count");
        Assert.Same(first.core, second.core);
        // Both ways of stopping, through the behaviour and through the scheduler, are tried with
        // the old handle.
        o.StopCoroutine(first);
        f.host.Runtime.Routines.Stop(first);
        Assert.Null(first.owner);
        f.host.RunFrames(5);
        // One step at the start plus one in each of the five frames makes six, so no frame was
        // lost to the stale stops.
        Assert.Equal(6, o.steps);
        Assert.False(second.isDone);
        Assert.Equal((o, "count"), (second.owner, second.routineName));
    }
}

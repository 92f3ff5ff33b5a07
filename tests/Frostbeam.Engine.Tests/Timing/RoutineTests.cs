/*
 * Checks when routines resume, what ends them and how they nest. A routine is either an enumerator
 * or a function stepped once a frame that returns true to go on, and several tests run both forms
 * against the same expected frames. The first step runs at once inside `StartCoroutine`, so a
 * routine started between frames has made one step more than the frames run since. Tests create a
 * `HeadlessHost`, start routines on a behaviour and compare logged frame numbers or tick counts.
 * Waits in seconds assume 60 frames a second.
 */
using System.Collections;
using Frostbeam.Engine.Tests.Platform;
using Xunit;

namespace Frostbeam.Engine.Tests.Timing;

[Trait("Category", "unit")]
public class RoutineTests
{
    /// <summary>
    /// Both bodies count one tick per step and don't end by themselves, so a tick count that stands
    /// still means that the routine was stopped from outside.
    /// </summary>
    private sealed class Owner : Behaviour
    {
        public int ticks;
        public IEnumerator Spin()
        {
            while (true) { ticks++; yield return null; }
        }
        public bool SpinStep() { ticks++; return true; }
    }

    /// <summary>
    /// Starts one three-step routine from the place named in `where` and records the frame of each
    /// step. `where` and `asStep` must be set before the first frame runs, because the hooks read
    /// them then.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public string where = "";
        public bool asStep;
        public List<int> frames = new();
        /// <summary>
        /// `Update` and `LateUpdate` come back each frame; without this flag they would start
        /// another routine every time and mix extra entries into `frames`.
        /// </summary>
        private bool _started;

        private IEnumerator TwoFrames()
        {
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
            yield return null;
            frames.Add(Time.frameCount);
        }

        // The same three steps as a body stepped once per frame.
        private bool TwoFramesStep()
        {
            // Adding comes before the test, so the counts seen are 1, 2 and 3: two calls return
            // true and the third returns false and ends the routine.
            frames.Add(Time.frameCount);
            return frames.Count < 3;
        }

        private void StartHere(string hook)
        {
            if (_started || where != hook) return;
            _started = true;
            if (asStep) StartCoroutine(TwoFramesStep);
            else StartCoroutine(TwoFrames());
        }

        protected internal override void Start() => StartHere("Start");
        protected internal override void Update() => StartHere("Update");
        protected internal override void LateUpdate() => StartHere("LateUpdate");
        /// <summary>
        /// Matches only when `where` is "outside"; in the other cases the call does nothing, so a
        /// test can make it regardless.
        /// </summary>
        public void StartNow() => StartHere("outside");
    }

    private static Owner NewOwner(string name = "owner") => new GameObject(name).AddComponent<Owner>();

    [Theory]
    [InlineData("outside", false)]
    [InlineData("Start", false)]
    [InlineData("Update", false)]
    [InlineData("LateUpdate", false)]
    [InlineData("outside", true)]
    [InlineData("Start", true)]
    [InlineData("Update", true)]
    [InlineData("LateUpdate", true)]
    public void Yielding_null_waits_exactly_one_frame_wherever_the_routine_starts(string where, bool asStep)
    {
        using var host = new HeadlessHost();
        var s = new GameObject("s").AddComponent<Starter>();
        s.where = where;
        s.asStep = asStep;
        // Two frames give the `Start`, `Update` and `LateUpdate` cases their chance to begin. The
        // "outside" case begins with the call below, which needs no frame before `frames[0]` can
        // be read.
        host.RunFrames(2);
        s.StartNow();
        int first = s.frames[0];
        host.RunFrames(4);
        // For a first step in frame 2 the expected frames are 2, 3 and 4. A scheduler that also
        // ticked a routine in the frame it started would record the same frame twice.
        Assert.Equal(new[] { first, first + 1, first + 2 }, s.frames);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void Stopping_by_name_ends_only_that_owners_routines_of_that_name()
    {
        using var host = new HeadlessHost();
        var a = NewOwner("a");
        var b = NewOwner("b");
        var aOther = NewOwner("a2");
        a.StartCoroutine(a.Spin(), "spin");
        b.StartCoroutine(b.Spin(), "spin");
        var kept = aOther.StartCoroutine(aOther.Spin(), "other");
        host.RunFrames(2);

        a.StopCoroutine("spin");
        // A name that matches no routine is accepted and changes nothing.
        a.StopCoroutine("no such routine");
        host.RunFrames(3);
        // Each routine had 1 + 2 = 3 ticks before the stop. The one in `a` stays there, while `b`,
        // which uses the same name, and `aOther` gain three more.
        Assert.Equal((3, 6, 6), (a.ticks, b.ticks, aOther.ticks));

        aOther.StopCoroutine(kept);
        b.StopAllCoroutines();
        host.RunFrames(2);
        Assert.Equal((3, 6, 6), (a.ticks, b.ticks, aOther.ticks));
        Assert.True(kept.isDone);
    }

    [Theory]
    [InlineData("destroy the behaviour", false, false)]
    [InlineData("destroy its object", false, false)]
    [InlineData("deactivate its object", false, false)]
    [InlineData("deactivate a parent", false, false)]
    [InlineData("disable the behaviour", true, false)]
    [InlineData("destroy the behaviour", false, true)]
    [InlineData("deactivate a parent", false, true)]
    [InlineData("disable the behaviour", true, true)]
    public void Routines_end_with_their_owner_but_not_with_a_disabled_switch(string action, bool keepsRunning, bool asStep)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var owner = NewOwner();
        owner.transform.SetParent(parent.transform);
        // Both overloads return the same kind of handle, so the checks below serve either form.
        var routine = asStep ? owner.StartCoroutine(owner.SpinStep) : owner.StartCoroutine(owner.Spin());
        host.RunFrames(3);

        switch (action)
        {
            case "destroy the behaviour": EngineObject.Destroy(owner); break;
            case "destroy its object": EngineObject.Destroy(owner.gameObject); break;
            case "deactivate its object": owner.gameObject.SetActive(false); break;
            case "deactivate a parent": parent.SetActive(false); break;
            case "disable the behaviour": owner.enabled = false; break;
        }
        host.RunFrame(); // removals happen at the end of this frame
        // Read only after the frame in which the action takes effect, so it doesn't matter whether
        // the routine still ticked in that frame. Afterwards the count must either stand still or
        // grow by exactly five.
        int ticks = owner.ticks;
        host.RunFrames(5);
        Assert.Equal(keepsRunning ? ticks + 5 : ticks, owner.ticks);
        Assert.Equal(!keepsRunning, routine.isDone);
    }

    [Theory]
    [InlineData(1f, false, 1f, 60)]
    [InlineData(1f, false, 0.5f, 30)]
    [InlineData(0.2f, false, 1f, 300)]
    [InlineData(0f, false, 1f, -1)]
    [InlineData(0.2f, true, 1f, 60)]
    [InlineData(0f, true, 1f, 60)]
    public void Waiting_seconds_counts_game_or_real_time(float timeScale, bool realTime, float seconds, int expectedFrames)
    {
        // One second is 60 frames of real time. At a time scale of 0.2 game time needs 1 / 0.2 = 5
        // seconds, or 300 frames; at scale 0 it doesn't advance, so the routine never resumes and
        // `resumedAt` stays -1. The real-time wait takes 60 frames whatever the scale.
        using var host = new HeadlessHost();
        var owner = NewOwner();
        Time.timeScale = timeScale;
        int resumedAt = -1;
        IEnumerator Wait()
        {
            yield return realTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
            resumedAt = Time.frameCount;
        }
        // Starting at frame 10 shows that the wait counts from the start of the routine, not from
        // frame zero. The slowest case resumes at frame 310, within the 410 run in total.
        host.RunFrames(10);
        owner.StartCoroutine(Wait());
        host.RunFrames(400);
        Assert.Equal(expectedFrames < 0 ? -1 : 10 + expectedFrames, resumedAt);
    }

    [Fact]
    public void Waiting_until_a_condition_holds_resumes_in_the_frame_after()
    {
        using var host = new HeadlessHost();
        var owner = NewOwner();
        bool open = false;
        var log = new List<string>();
        IEnumerator Body()
        {
            yield return new WaitUntil(() => open);
            log.Add($"until@{Time.frameCount}");
            yield return new WaitWhile(() => open);
            log.Add($"while@{Time.frameCount}");
        }
        owner.StartCoroutine(Body());
        host.RunFrames(5);
        // Set between frames 5 and 6, so the condition is first seen to hold in frame 6. In the
        // same way the change back after frame 8 is seen in frame 9.
        open = true;
        host.RunFrames(3);
        open = false;
        host.RunFrames(2);
        Assert.Equal(new[] { "until@6", "while@9" }, log);
    }

    [Fact]
    public void Waiting_for_a_task_resumes_on_the_frame_thread_once_it_is_done()
    {
        using var host = new HeadlessHost();
        var owner = NewOwner();
        // With this option continuations don't run inline on the thread that completes the task.
        // The thread ids in the log then show that the routine itself goes on in the frame loop.
        var wrapped = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var bare = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new List<(string what, int frame, int thread)>();
        IEnumerator Body()
        {
            yield return new WaitForTask(wrapped.Task);
            log.Add(($"result {wrapped.Task.Result}", Time.frameCount, Environment.CurrentManagedThreadId));
            yield return bare.Task; // a task yielded as it is
            log.Add(("bare", Time.frameCount, Environment.CurrentManagedThreadId));
        }
        owner.StartCoroutine(Body());
        host.RunFrames(3);
        var worker = new Thread(() => wrapped.SetResult(42));
        worker.Start();
        // Joining makes sure that the task is done before the next frame begins; otherwise the
        // resume could fall in a later frame and the test would depend on thread timing.
        worker.Join();
        host.RunFrames(2);
        // A task that fails still counts as done: the routine resumes and logs "bare" instead of
        // ending with the exception.
        var failing = new Thread(() => bare.SetException(new TimeoutException()));
        failing.Start();
        failing.Join();
        host.RunFrames(2);
        int main = Environment.CurrentManagedThreadId;
        // The first task ends after frame 3 and is seen in frame 4. The second ends after frame 5
        // and is seen in frame 6, both on the thread that runs the frames.
        Assert.Equal(new[] { ("result 42", 4, main), ("bare", 6, main) }, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_waiting_for_another_goes_on_in_the_frame_it_ends_and_nested_steps_run_inline(bool startChildWhileTicking)
    {
        using var host = new HeadlessHost();
        var owner = NewOwner();
        var log = new List<string>();
        IEnumerator Inner(string name, int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
            log.Add($"{name}@{Time.frameCount}");
        }
        IEnumerator Instant()
        {
            log.Add($"instant@{Time.frameCount}");
            yield break;
        }
        IEnumerator Outer()
        {
            // Started from a running routine, the child sits after its parent in the scheduler's list.
            if (startChildWhileTicking) yield return null;
            // The "after" entries are relative to this frame and the others are absolute, which is
            // why only the latter shift with `s`.
            int start = Time.frameCount;
            yield return owner.StartCoroutine(Inner("child", 3));
            log.Add($"after child@{Time.frameCount - start}");
            // This child ends inside `StartCoroutine`, so the parent is handed a routine that is
            // already done and goes on without losing a frame.
            yield return owner.StartCoroutine(Instant());
            yield return Inner("inline", 2);
            log.Add($"after inline@{Time.frameCount - start}");
        }
        owner.StartCoroutine(Outer());
        host.RunFrames(10);
        int s = startChildWhileTicking ? 1 : 0;
        // With `s` = 0 the child waits frames 1 to 3 and ends in 3, and the parent goes on in that
        // same frame. The inline enumerator then waits two frames and ends in 5. With `s` = 1 the
        // absolute numbers become 4, 4 and 6.
        Assert.Equal(new[] { $"child@{s + 3}", "after child@3", $"instant@{s + 3}", $"inline@{s + 5}", "after inline@5" }, log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Enumerators_nested_several_deep_run_inline_and_each_level_resumes_after_the_one_it_yielded(int depth)
    {
        using var host = new HeadlessHost();
        var owner = NewOwner();
        var log = new List<string>();
        IEnumerator Level(int n)
        {
            log.Add($"in {n}@{Time.frameCount}");
            yield return null;
            // Yielding the enumerator itself runs its first step in the same frame, so going down
            // a level costs only the one `yield return null` above.
            if (n < depth) yield return Level(n + 1);
            log.Add($"out {n}@{Time.frameCount}");
        }
        int start = Time.frameCount;
        owner.StartCoroutine(Level(1));
        host.RunFrames(depth + 3);
        var expected = new List<string>();
        // For a depth of 2 starting at frame 0: "in 1@0", "in 2@1", then "out 2@2" and "out 1@2".
        // The way down takes a frame per level, while the way out passes through all levels in one
        // frame, innermost first.
        for (int n = 1; n <= depth; n++) expected.Add($"in {n}@{start + n - 1}");
        for (int n = depth; n >= 1; n--) expected.Add($"out {n}@{start + depth}");
        Assert.Equal(expected, log);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_alone()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var owner = NewOwner();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidDataException("broken step");
        }
        int steps = 0;
        var bad = owner.StartCoroutine(Bad());
        // The first call returns true and the second throws, so `steps` stops at 2 if the failed
        // routine isn't called again.
        var badStep = owner.StartCoroutine(() => ++steps < 2 ? true : throw new InvalidDataException("broken stepper"));
        owner.StartCoroutine(owner.Spin());
        host.RunFrames(4);
        Assert.True(bad.isDone && badStep.isDone);
        // The healthy routine on the same owner ticked once at its start and once in each of the
        // four frames, so neither failure held it up.
        Assert.Equal((5, 2), (owner.ticks, steps));
        Assert.Contains(log.Errors, e => e.Contains("broken step"));
        Assert.Contains(log.Errors, e => e.Contains("broken stepper"));
    }
}

/*
 * Drives Animator through a headless host at 1/60 s a frame and checks states, parameters and
 * poses. Most tests start from Hero(), which builds a rig, loads the hero controller and runs one
 * frame; they then set parameters or layer weights, run a counted number of frames and read back
 * state names and the rig's transforms. Conditions are acted on when a frame runs, so the frame
 * counts are part of what is tested. The poses serve as numbers: the legs stand at x 0 in Idle, 1
 * in Run and 2 in Sprint, and Wave holds the arm at 90 degrees.
 */
using System.Numerics;
using Xunit;
using static Frostbeam.Engine.Tests.Animation.AnimationKit;

namespace Frostbeam.Engine.Tests.Animation;

[Trait("Category", "unit")]
public class AnimatorStateMachineTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, Animator animator, GameObject rig) Hero()
    {
        var host = new HeadlessHost();
        var rig = Rig("Hero", "Body/ArmR", "Body/Legs");
        var animator = Animate(rig, Load("hero.controller.json"));
        // This first frame puts the animator in its default state, so the tests count their own
        // frames from a settled Idle.
        host.RunFrame();
        return (host, animator, rig);
    }

    [Fact]
    public void Trigger_fires_its_transition_once_and_is_consumed()
    {
        var (host, a, _) = Hero();
        // A deconstructed tuple can't be declared with using, so this second name exists only to
        // dispose the host at the end of the test.
        using var _h = host;
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        a.SetTrigger("Jump");
        Assert.True(a.IsTriggerSet("Jump"));
        host.RunFrame();
        // While a fade runs, the state being left is still the current one. Reading Jump after a
        // single frame therefore also shows that this transition has no fade.
        Assert.Equal("Jump", a.GetCurrentStateName(0));
        Assert.False(a.IsTriggerSet("Jump"));
        // Jump leaves at the end of its half-second clip and does not come back on its own.
        Assert.True(host.RunUntil(() => a.IsInState(0, "Idle"), 40));
        host.RunFrames(60);
        Assert.True(a.IsInState(0, "Idle"));
    }

    [Fact]
    public void Trigger_that_no_transition_uses_stays_set_until_consumed_or_reset()
    {
        var (host, a, _) = Hero();
        using var _h = host;
        a.SetTrigger("Jump");
        host.RunFrame();
        Assert.Equal("Jump", a.GetCurrentStateName(0));
        a.SetTrigger("Jump"); // Jump has no transition on it
        // Ten frames stay well inside the 30-frame Jump clip, so the trigger is still looked at
        // while Jump is playing.
        host.RunFrames(10);
        Assert.True(a.IsTriggerSet("Jump"));
        // Back in Idle the waiting trigger is used at once.
        Assert.True(host.RunUntil(() => !a.IsInState(0, "Jump"), 40));
        host.RunFrame();
        Assert.Equal("Jump", a.GetCurrentStateName(0));
        Assert.False(a.IsTriggerSet("Jump"));

        // A reset trigger never fires.
        Assert.True(host.RunUntil(() => a.IsInState(0, "Idle"), 40));
        a.SetTrigger("Wave");
        a.ResetTrigger("Wave");
        a.SetTrigger("Jump");
        a.ResetTrigger("Jump");
        // Jump would act on layer 0 and Wave on layer 1, so both layers must still be in their
        // default states after these frames.
        host.RunFrames(5);
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        Assert.Equal("Empty", a.GetCurrentStateName(1));
    }

    /// <summary>
    /// Each row gives the parameters under which its start state holds by itself. Sprint with Speed
    /// 0, for example, would go back to Idle before Die is ever triggered.
    /// </summary>
    [Theory]
    [InlineData("Idle", false, 0f)]
    [InlineData("Run", true, 0f)]
    [InlineData("Jump", false, 0f)]
    [InlineData("Sprint", false, 3f)]
    public void Any_state_transition_leaves_every_state_and_does_not_restart_its_target(string start, bool run, float speed)
    {
        var (host, a, rig) = Hero();
        using var _h = host;
        a.SetBool("Run", run);
        a.SetFloat("Speed", speed);
        a.Play(start);
        // Three frames show that the start state is stable, and they are too few for Jump to reach
        // the end of its half-second clip.
        host.RunFrames(3);
        Assert.Equal(start, a.GetCurrentStateName(0));
        a.SetTrigger("Die");
        host.RunFrame();
        Assert.Equal("Die", a.GetCurrentStateName(0));
        host.RunFrames(30);
        // Taken half a second into Die. A restart would drop the normalized time to near zero,
        // below this value, and three more frames could not make that up.
        float before = a.GetCurrentStateNormalizedTime(0);
        a.SetTrigger("Die");
        host.RunFrames(3);
        Assert.Equal("Die", a.GetCurrentStateName(0));
        Assert.True(a.GetCurrentStateNormalizedTime(0) > before, "a second Die must not restart the clip");
        // Die turns the body toward 90 degrees about z over its clip.
        float z = ZDegrees(rig.transform.Find("Body")!.localRotation);
        // 33 frames have run since the one that entered Die (30 + 3), which is 0.55 s of a 1.5 s
        // clip: 90 * 0.55 / 1.5 = 33 degrees, give or take one. A restarted clip would show only a
        // few degrees.
        Assert.InRange(z, 90f * 33f / 60f / 1.5f - 1f, 90f * 33f / 60f / 1.5f + 1f);
    }

    [Fact]
    public void Bool_and_float_conditions_move_both_ways()
    {
        var (host, a, rig) = Hero();
        using var _h = host;
        var legs = rig.transform.Find("Body/Legs")!;
        a.SetBool("Run", true);
        Assert.True(a.GetBool("Run"));
        host.RunFrame();
        Assert.True(a.IsInTransition(0));
        Assert.Equal("Idle", a.GetCurrentStateName(0)); // the state being left, while fading
        Assert.Equal("Run", a.GetNextStateName(0));
        // The fade takes 0.2 s, or 12 frames after the one that started it, so 13 more frames are
        // enough to finish it and make Run the current state.
        host.RunFrames(13);
        Assert.Equal("Run", a.GetCurrentStateName(0));
        Assert.Equal(1f, legs.localPosition.X, 4);
        host.RunFrames(30);
        Assert.Equal("Run", a.GetCurrentStateName(0)); // bools are not consumed
        a.SetBool("Run", false);
        // One frame starts the fade back at 0, twelve complete it and one is to spare.
        host.RunFrames(14);
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        Assert.Equal(0f, legs.localPosition.X, 4);

        a.SetFloat("Speed", 2f); // "greater than 2" does not hold at 2
        host.RunFrames(2);
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        a.SetFloat("Speed", 2.5f);
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        // Sprint is entered without a fade: one frame is enough both for the state name and for
        // the full leg position of 2. The way back to Idle below is just as immediate.
        host.RunFrame();
        Assert.Equal("Sprint", a.GetCurrentStateName(0));
        Assert.Equal(2f, legs.localPosition.X, 4);
        a.SetFloat("Speed", 1f);
        host.RunFrame();
        Assert.Equal("Idle", a.GetCurrentStateName(0));
    }

    [Fact]
    public void Cross_fade_blends_the_two_poses_linearly_over_its_duration()
    {
        var (host, a, rig) = Hero();
        using var _h = host;
        var legs = rig.transform.Find("Body/Legs")!;
        a.SetBool("Run", true);
        var xs = new List<float>();
        // The position is recorded after each frame, so xs[0] belongs to the frame in which the
        // fade starts and xs[12] to the first one at full weight. At i = 3 the legs should be at
        // 3/12 = 0.25, between Idle's 0 and Run's 1.
        for (int i = 0; i < 14; i++) { host.RunFrame(); xs.Add(legs.localPosition.X); }
        // Fade starts in the frame the condition holds (at 0), then 1/12 per frame for 0.2 s.
        for (int i = 0; i < 12; i++) Assert.Equal(i / 12f, xs[i], 3);
        Assert.Equal(1f, xs[12], 4);
        Assert.Equal(1f, xs[13], 4);
    }

    [Fact]
    public void Override_layer_replaces_only_its_parts_by_its_weight()
    {
        var (host, a, rig) = Hero();
        using var _h = host;
        var arm = rig.transform.Find("Body/ArmR")!;
        var legs = rig.transform.Find("Body/Legs")!;
        Assert.Equal(2, a.layerCount);
        Assert.Equal(0f, a.GetLayerWeight(1)); // the file's default
        a.SetTrigger("Wave");
        a.SetBool("Run", true);
        // Twenty frames let the fade to Run finish, so the legs stand at exactly 1 and any later
        // change in them would come from the upper layer.
        host.RunFrames(20);
        Assert.Equal("Wave", a.GetCurrentStateName(1));
        Assert.Equal("Run", a.GetCurrentStateName(0));

        foreach (var w in new[] { 0f, 0.25f, 0.5f, 1f })
        {
            // The weight is read back at once, but the pose follows only when the next frame runs.
            // At 0.25 the arm is a quarter of the way to Wave's 90 degrees, which is 22.5.
            a.SetLayerWeight(1, w);
            Assert.Equal(w, a.GetLayerWeight(1));
            host.RunFrame();
            Assert.Equal(90f * w, ZDegrees(arm.localRotation), 2);
            Assert.Equal(1f, legs.localPosition.X, 4); // base layer still owns the legs
        }
        a.SetLayerWeight(0, 0.1f); // the base layer always counts fully
        Assert.Equal(1f, a.GetLayerWeight(0));
        // Weights above 1 are cut to 1, so an override can't push a part past its own pose.
        a.SetLayerWeight(1, 7f);
        Assert.Equal(1f, a.GetLayerWeight(1));
    }

    [Fact]
    public void Play_jumps_to_a_state_on_the_given_layer_and_unknown_names_are_reported_once()
    {
        var (host, a, _) = Hero();
        using var _h = host;
        using var log = new LogCapture();
        a.Play("Wave", 1);
        // Without a layer argument the state is found on layer 0, so this call leaves Wave on
        // layer 1 alone.
        a.Play("Jump");
        host.RunFrame();
        Assert.Equal("Wave", a.GetCurrentStateName(1));
        Assert.Equal("Jump", a.GetCurrentStateName(0));
        a.Play("Wave", -1);
        Assert.Equal("Wave", a.GetCurrentStateName(1));
        // Each bad name is used twice but may be logged only once, so that a mistake repeated
        // every frame doesn't flood the log. The calls must also leave the state and the
        // parameters as they were.
        a.Play("Nope");
        a.Play("Nope");
        a.SetBool("Missing", true);
        a.SetBool("Missing", true);
        a.SetFloat("Run", 1f); // wrong type
        host.RunFrame();
        Assert.Equal("Jump", a.GetCurrentStateName(0));
        Assert.False(a.GetBool("Run"));
        Assert.Equal(1, log.Lines.Count(l => l.message.Contains("'Nope'")));
        Assert.Equal(1, log.Lines.Count(l => l.message.Contains("'Missing'")));
        Assert.Equal(1, log.Lines.Count(l => l.message.Contains("'Run'")));
        // A layer index beyond the last one gives an empty name instead of throwing.
        Assert.Equal("", a.GetCurrentStateName(5));
    }

    [Fact]
    public void Without_a_controller_the_animator_answers_neutrally()
    {
        using var host = new HeadlessHost();
        // No controller is ever assigned here, so the setters, Play and the frames must pass
        // without an exception and the getters must give empty answers.
        var a = new GameObject("x").AddComponent<Animator>();
        a.SetTrigger("Jump");
        a.Play("Idle");
        host.RunFrames(2);
        Assert.Equal(0, a.layerCount);
        Assert.Equal("", a.GetCurrentStateName(0));
        Assert.False(a.GetBool("Run"));
    }

    [Fact]
    public void Swapping_the_controller_starts_from_its_defaults()
    {
        var (host, a, _) = Hero();
        using var _h = host;
        a.SetBool("Run", true);
        host.RunFrames(20);
        Assert.Equal("Run", a.GetCurrentStateName(0));
        a.runtimeAnimatorController = Load("events.controller.json");
        host.RunFrame();
        Assert.Equal("Loop", a.GetCurrentStateName(0));
        Assert.Equal(1, a.layerCount);
        a.runtimeAnimatorController = Load("hero.controller.json");
        // Read with no frame in between: assigning a controller puts its default state and
        // parameter values in place at once, and the earlier Run = true is not carried over.
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        Assert.False(a.GetBool("Run"));
    }

    [Theory]
    [InlineData(true, 0.51f, 42, 91)]  // looping: the exit is offered once per loop (at 1.51 s, frame 90.6)
    [InlineData(false, 0.51f, 42, 43)] // not looping: once past the exit time it stays open
    public void Exit_time_with_a_condition(bool loop, float exitTime, int setAtFrame, int expectedFrame)
    {
        using var host = new HeadlessHost();
        // Replace is case-sensitive, so only the upper-case LOOP and EXIT are filled in, not the
        // keys "loop" and "exitTime". The invariant culture keeps the decimal point, without which
        // 0.51 could turn into invalid JSON.
        var json = """
            { "format": 1, "parameters": [ { "name": "Go", "type": "bool" } ],
              "clips": [ { "name": "C", "length": 1 } ],
              "layers": [ { "states": [ { "name": "A", "clip": "C", "loop": LOOP }, { "name": "B" } ],
                "transitions": [ { "from": "A", "to": "B", "exitTime": EXIT, "conditions": [ { "parameter": "Go", "is": true } ] } ] } ] }
            """.Replace("LOOP", loop ? "true" : "false").Replace("EXIT", exitTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var a = Animate(new GameObject("x"), AnimatorController.FromJson(json, "exit"));
        int frame = 0;
        while (frame < setAtFrame) { host.RunFrame(); frame++; }
        a.SetBool("Go", true); // at 0.7 of the first pass: too late for this pass's exit
        // The limit of 200 frames ends the loop if the transition never fires; the frame count
        // then fails the check below instead of hanging the run.
        while (a.IsInState(0, "A") && frame < 200) { host.RunFrame(); frame++; }
        Assert.Equal(expectedFrame, frame);
    }

    [Fact]
    public void An_instantiated_copy_plays_on_its_own_parts_with_its_own_parameters()
    {
        using var host = new HeadlessHost();
        var rig = Rig("Hero", "Body/ArmR", "Body/Legs");
        var original = Animate(rig, Load("hero.controller.json"));
        host.RunFrame();
        original.SetFloat("Speed", 3f);
        // Copied after Speed was set to 3 but before a frame acted on it. The controller is
        // shared, while the parameter values are not: the original goes to Sprint and the copy
        // stays in Idle.
        var copy = EngineObject.Instantiate(rig).GetComponent<Animator>()!;
        Assert.Same(original.runtimeAnimatorController, copy.runtimeAnimatorController);
        host.RunFrames(2);
        Assert.Equal("Sprint", original.GetCurrentStateName(0));
        Assert.Equal("Idle", copy.GetCurrentStateName(0));
        copy.SetBool("Run", true);
        host.RunFrames(20);
        // Run puts the copy's legs at 1 while the original's stay at Sprint's 2, so neither
        // animator writes to the other's parts.
        Assert.Equal(1f, copy.transform.Find("Body/Legs")!.localPosition.X, 4);
        Assert.Equal(2f, rig.transform.Find("Body/Legs")!.localPosition.X, 4);
    }
}

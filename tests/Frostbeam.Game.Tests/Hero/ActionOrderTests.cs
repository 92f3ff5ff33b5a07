/*
 * Checks what Man.doAction does when the hero reaches a point: ending an aim, stopping or running
 * on, winning the level, and slowing time. Each test takes a fresh "moves" scene from Moves, sets
 * up the points P and Next by hand, and calls doAction directly instead of waiting for him to walk
 * there. The timed tests then count frames, with 60 frames to a real second, and look just before
 * and just after the expected moment.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Hero;

[Trait("Category", "unit")]
public class ActionOrderTests
{
    /// <summary>
    /// Runs one frame before handing out the hero, then swaps his hand for a recording one so tests
    /// can read which calls it received. The caller owns the returned game and must dispose it.
    /// </summary>
    private static (GameHost game, Man man, RecordingHand hand) Moves()
    {
        var game = new GameHost("moves");
        game.RunFrames(1);
        var man = game.Find<Man>();
        var hand = new RecordingHand { man = man };
        man.hand = hand;
        return (game, man, hand);
    }

    /// <summary>
    /// The aim ends only on a change from some task to NONE. From KILL_ENEMY to FROZEN_WATER it
    /// carries on into the new task, and from NONE to NONE there was no task whose aim could end.
    /// </summary>
    [Theory]
    [InlineData(ActionUserPlay.KILL_ENEMY, ActionUserPlay.NONE, true)]
    [InlineData(ActionUserPlay.FROZEN_OBJ, ActionUserPlay.NONE, true)]
    [InlineData(ActionUserPlay.KILL_ENEMY, ActionUserPlay.FROZEN_WATER, false)]
    [InlineData(ActionUserPlay.NONE, ActionUserPlay.NONE, false)]
    public void Reaching_a_point_without_a_task_ends_the_aim_of_a_point_that_had_one(
        ActionUserPlay before, ActionUserPlay after, bool aimEnded)
    {
        var (game, man, hand) = Moves();
        using var _ = game;
        var p = game.Point("P");
        var next = game.Point("Next");
        p.userAction = before;
        man.currentAction = p;
        man.onPointerDown();
        // Drops what the press itself recorded, so an "up" found later can only come from
        // doAction.
        hand.Calls.Clear();
        next.userAction = after;

        man.doAction(next);

        Assert.Equal(aimEnded, hand.Calls.Contains("up"));
        Assert.Same(next, man.currentAction);
    }

    [Theory]
    [InlineData(ActionType.IDLE, false)]
    [InlineData(ActionType.LEVEL_COMPLETE, true)]
    public void Every_point_but_the_goal_stops_the_hero_dead(ActionType action, bool keepsMoving)
    {
        var (game, man, _) = Moves();
        using var __ = game;
        // A wide picture: past the goal he has room to run on before he must pull up.
        Camera.main!.transform.position = new Vector3(0f, 2f, -30f);
        // He must already be running, or a speed of zero after an IDLE point would prove nothing.
        man.runToNextAction(game.Point("Next"));
        game.RunFrames(2);
        var goal = game.Point("P");
        goal.action = action;

        man.doAction(goal);
        game.RunFrames(2);

        Assert.Equal(keepsMoving ? Man.runSpeed : 0f, man.rb!.velocity.X, 2);
        Assert.Equal(action == ActionType.LEVEL_COMPLETE, man.hasCompleted);
    }

    /// <summary>
    /// The two camera distances give pictures of different width, so the stopping place has to
    /// follow the visible edge and not a fixed distance from the goal.
    /// </summary>
    [Theory]
    [InlineData(-10f)]
    [InlineData(-30f)]
    public void Past_the_goal_he_runs_on_and_pulls_up_inside_the_picture(float cameraZ)
    {
        var (game, man, _) = Moves();
        using var __ = game;
        Camera.main!.transform.position = new Vector3(0f, 2f, cameraZ);
        man.runToNextAction(game.Point("Next"));
        game.RunFrames(2);
        var goal = game.Point("P");
        goal.action = ActionType.LEVEL_COMPLETE;
        float atGoal = man.transform.position.X;

        man.doAction(goal);
        game.RunFrames(240);

        float edge = GameController.screenToWorld(new Vector3(Screen.width, 0f, 0f)).X;
        float x = man.transform.position.X;
        Assert.Equal(0f, man.rb!.velocity.X, 2);
        Assert.Equal(Man.ANIMATOR_IDLE, man.lastTrigger);
        Assert.True(x > atGoal + 1f, $"stopped at {x}, the goal at {atGoal}");
        // The gap to the right edge of the picture may fall short of runOutMargin by 0.05 at most
        // and exceed it by 0.6, which leaves room for the distance he covers while pulling up.
        Assert.InRange(edge - x, Man.runOutMargin - 0.05f, Man.runOutMargin + 0.6f);
    }

    [Fact]
    public void The_goal_switches_the_camera_off_and_wins_after_one_second_of_game_time()
    {
        var (game, man, _) = Moves();
        using var __ = game;
        var cam = game.Find<CameraFallow>();
        // Switched on first, so that finding it off after doAction means something.
        cam.setFallowEnable(true);
        var goal = game.Point("P");
        goal.action = ActionType.LEVEL_COMPLETE;
        Time.timeScale = 0.5f; // two real seconds for one of game time

        man.doAction(goal);
        Assert.False(cam.fallowEnabled);
        // At half speed one game second takes 120 frames: after 118 there is no outcome yet, and
        // the win must come within the next 4.
        game.RunFrames(118);
        Assert.Equal(LevelOutcome.None, LevelOutcome.Current);
        Assert.True(game.RunUntil(() => LevelOutcome.Current == LevelOutcome.Win, 4));
    }

    [Fact]
    public void Footsteps_are_silent_after_the_goal()
    {
        var (game, man, _) = Moves();
        using var __ = game;
        var played = new List<SoundManager.Sound>();
        SoundManager.Instance.onPlayed = s => played.Add(s);
        man.onWalkSound1();
        man.onWalkSound2();
        var goal = game.Point("P");
        goal.action = ActionType.LEVEL_COMPLETE;
        man.doAction(goal);
        man.onWalkSound1();
        man.onWalkSound2();
        // Four steps were asked for and two were heard, so the pair after the goal made no sound.
        Assert.Equal(new[] { SoundManager.Sound.walk1, SoundManager.Sound.walk2 }, played);
    }

    [Fact]
    public void Slow_motion_starts_after_its_real_time_delay_and_lasts_its_real_time()
    {
        var (game, man, _) = Moves();
        using var __ = game;
        var p = game.Point("P");
        p.action = ActionType.IDLE;
        (p.slowdown, p.slowdownDelay, p.slowdownTime) = (true, 0.5f, 1f);

        man.doAction(p);
        // The delay of 0.5 s is 30 frames and the slow stretch of 1 s is 60, so it should run from
        // about frame 30 to 90. The checks fall at frames 29, 32, 88 and 94. Had the length been
        // counted in slowed time, it would still be running at the last one.
        game.RunFrames(29);
        Assert.Equal(1f, Time.timeScale);
        game.RunFrames(3);
        Assert.Equal(Man.slowdownScale, Time.timeScale);
        game.RunFrames(56);
        Assert.Equal(Man.slowdownScale, Time.timeScale);
        game.RunFrames(6);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_completed_task_ends_slow_motion_but_a_pending_delay_still_starts_it_later()
    {
        var (game, man, _) = Moves();
        using var __ = game;
        var p = game.Point("P");
        (p.action, p.userAction) = (ActionType.RUN, ActionUserPlay.KILL_ENEMY); // no enemies: done next frame
        (p.slowdown, p.slowdownDelay, p.slowdownTime) = (true, 0.5f, 1f);

        man.doAction(p);
        // Put him past the next point: his run keeps its heading, a run started again would turn back to it.
        man.transform.position = new Vector3(7f, 0f, 0f);
        game.RunFrames(2);
        Assert.Equal(ActionUserPlay.NONE, p.userAction);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(Man.runSpeed, man.rb!.velocity.X, 4); // a moving point keeps its run
        // This is frame 17, still inside the 30-frame delay, so his run is measured at normal
        // time.
        game.RunFrames(15);
        Assert.Equal(Man.runSpeed, man.rb.velocity.X, 4);
        Assert.True(man.transform.forward.X > 0.99f, "he turned back toward the next point");
        // Frame 47 lies past the delay, which the finished task did not cancel; by frame 111 the
        // 60 slow frames are over as well.
        game.RunFrames(30);
        Assert.Equal(Man.slowdownScale, Time.timeScale);
        game.RunFrames(64);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData("complete")]
    [InlineData("die")]
    public void Slow_motion_in_progress_is_cancelled_by_completion_and_by_death(string how)
    {
        var (game, man, _) = Moves();
        using var __ = game;
        var p = game.Point("P");
        (p.action, p.userAction) = (ActionType.IDLE, ActionUserPlay.FROZEN_OBJ);
        // Placed under P, the unfrozen pipe keeps the FROZEN_OBJ task open until the test marks it
        // complete, so slow motion is not cut short beforehand.
        var pipe = new GameObject("Pipe").AddComponent<Icable>();
        pipe.transform.SetParent(p.transform);
        (p.slowdown, p.slowdownDelay, p.slowdownTime) = (true, 0f, 5f);
        man.doAction(p);
        game.RunFrames(3);
        Assert.Equal(Man.slowdownScale, Time.timeScale);

        if (how == "complete") pipe.isFrozenComplete = true;
        else man.die();
        game.RunFrames(2);

        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(default, man.slowdownTimer);
        // Left alone, the slowdown would last 5 s, or 300 frames. Normal speed after about 35
        // therefore comes from the cancellation, and the extra 30 frames show that nothing slows
        // time again.
        game.RunFrames(30);
        Assert.Equal(1f, Time.timeScale);
    }
}

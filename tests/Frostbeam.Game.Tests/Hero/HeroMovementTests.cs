/*
 * Checks how doAction turns a point's action and next object into velocity, animation trigger and
 * facing, and how that motion holds up over later frames. Moves gives a fresh host, the hero and
 * point "P"; a test fills in the point and then calls doAction, which reads it at that moment.
 * Launch speeds are read straight after the call, while lasting effects such as a held run speed
 * or a turn need frames.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Hero;

[Trait("Category", "unit")]
public class HeroMovementTests
{
    private static (GameHost game, Man man, ManAction p) Moves()
    {
        var game = new GameHost("moves");
        game.RunFrames(1);
        return (game, game.Find<Man>(), game.Point("P"));
    }

    /// <summary>
    /// The sign of vx follows the side on which the next point lies, while vy depends on the action
    /// alone. A slide starts with -5, pressing him down.
    /// </summary>
    [Theory]
    [InlineData(ActionType.RUN, "Next", 5f, 0f, "Run")]
    [InlineData(ActionType.RUN, "Behind", -5f, 0f, "Run")]
    [InlineData(ActionType.JUMP, "Next", 5f, 4f, "Jump")]
    [InlineData(ActionType.JUMP, "Behind", -5f, 4f, "Jump")]
    [InlineData(ActionType.JUMP2, "Next", 5f, 7f, "Jump2")]
    [InlineData(ActionType.JUMP3, "Behind", -5f, 4f, "Jump3")]
    [InlineData(ActionType.SLIDE, "Next", 5f, -5f, "Slide")]
    [InlineData(ActionType.SLIDE, "Behind", -5f, -5f, "Slide")]
    [InlineData(ActionType.IDLE, "Next", 0f, 0f, "Idle")]
    public void Each_action_launches_the_hero_toward_the_next_point_with_its_speeds_and_trigger(
        ActionType action, string next, float vx, float vy, string trigger)
    {
        var (game, man, p) = Moves();
        using var _ = game;
        // A starting velocity that matches no row shows that both components are overwritten: a
        // run must clear the -2 and an idle point must clear the 1 as well.
        man.rb!.velocity = new Vector3(1f, -2f, 0f);
        p.action = action;
        p.nextActionObj = game.Object(next);

        man.doAction(p);

        Assert.Equal(vx, man.rb.velocity.X, 4);
        Assert.Equal(vy, man.rb.velocity.Y, 4);
        Assert.Equal(trigger, man.lastTrigger);
        Assert.Equal(action == ActionType.SLIDE, man.slideEffect!.activeSelf);
        // Jumps face the next point at once; runs and slides turn over 0.2 s.
        game.RunFrames(action is ActionType.JUMP or ActionType.JUMP2 or ActionType.JUMP3 ? 0 : 15);
        // Fifteen frames are 0.25 s, enough for the 0.2 s turn. An idle row has no direction to
        // compare, so it is skipped.
        if (vx != 0f) Assert.Equal(MathF.Sign(vx), MathF.Sign(man.transform.forward.X));
    }

    [Fact]
    public void Runs_and_slides_keep_imposing_their_horizontal_speed_while_the_vertical_one_is_left_alone()
    {
        var (game, man, p) = Moves();
        using var _ = game;
        p.action = ActionType.SLIDE;
        p.nextActionObj = game.Object("Next");
        man.doAction(p);
        game.RunFrames(1);
        man.rb!.velocity = new Vector3(0.5f, 3f, 0f); // something threw him up
        // One frame must bring x back from 0.5 to the full run speed, while y may lose only what
        // gravity takes from 3.
        game.RunFrames(1);
        Assert.Equal(Man.runSpeed, man.rb.velocity.X, 4);
        Assert.InRange(man.rb.velocity.Y, 2f, 3f); // only gravity acts on it
    }

    [Fact]
    public void A_next_point_straight_above_gives_a_zero_run_direction_so_he_stands_with_the_run_trigger()
    {
        var (game, man, p) = Moves();
        using var _ = game;
        // The next point has no horizontal offset, so the direction is 0 and so is the speed,
        // although the action is still a run.
        p.nextActionObj = game.Object("Above");
        man.doAction(p);
        game.RunFrames(3);
        Assert.Equal(0f, man.rb!.velocity.X);
        Assert.Equal("Run", man.lastTrigger);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void A_run_point_without_a_next_point_runs_along_his_facing(float facing)
    {
        var (game, man, p) = Moves();
        using var _ = game;
        // Turned before doAction, because with no next point his facing is the only source of a
        // direction.
        man.transform.LookAt(man.transform.position + new Vector3(facing, 0f, 0f));
        p.nextActionObj = null;
        man.doAction(p);
        game.RunFrames(2);
        Assert.Equal(facing * Man.runSpeed, man.rb!.velocity.X, 4);
    }

    [Fact]
    public void The_walk_starts_from_a_fresh_start_point_aimed_at_the_first_point()
    {
        var (game, man, _) = Moves();
        using var __ = game;
        var first = game.Point("Next");
        // Creates a point of its own and makes it current, with the given point as its next
        // object. He therefore runs toward that point without having reached it, and its own
        // action and task are not applied yet.
        man.runToNextAction(first);
        var start = man.currentAction!;
        Assert.Equal("firstActin", start.gameObject.name);
        Assert.Equal((ActionType.RUN, ActionUserPlay.NONE), (start.action, start.userAction));
        Assert.Same(first.gameObject, start.nextActionObj);
        Assert.Equal(Man.runSpeed, man.rb!.velocity.X, 4);
    }

    [Fact]
    public void Trigger_changes_reset_the_previous_one_and_repeat_nothing()
    {
        var (game, man, p) = Moves();
        using var _ = game;
        man.setAnimTrigger("Slide");
        Assert.True(man.slideEffect!.activeSelf);
        // Repeating the current trigger must be harmless. The slide effect follows the trigger, so
        // the change to "Run" has to switch it off.
        man.setAnimTrigger("Slide");
        man.setAnimTrigger("Run");
        Assert.False(man.slideEffect.activeSelf);
        Assert.Equal("Run", man.lastTrigger);
    }
}

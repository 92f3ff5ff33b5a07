/*
 * Checks how a point notices that its task is done and what the hero does next. Each test puts him
 * at a point of scene "checks" with doAction, changes enemies, water, pipes or switches by hand,
 * and runs frames so the pending check can see the change. Completion shows in two places: the
 * point's userAction becomes NONE, and lastTrigger tells how the hero moved on.
 */
using Xunit;

namespace Frostbeam.Game.Tests.Hero;

[Trait("Category", "unit")]
public class CompletionCheckTests
{
    private static (GameHost game, Man man, RecordingHand hand) Checks()
    {
        var game = new GameHost("checks");
        game.RunFrames(1);
        var man = game.Find<Man>();
        var hand = new RecordingHand { man = man };
        man.hand = hand;
        return (game, man, hand);
    }

    /// <summary>Does the first half of what a point asks (must not complete), then the rest.</summary>
    public static TheoryData<string, Action<GameHost>, Action<GameHost>> Tasks => new()
    {
        { "Kill", g => g.Object("Enemy1").GetComponent<Enemy>()!.dead = true,
                  g => EngineObject.Destroy(g.Object("Enemy2")) },
        { "Pool", g => { }, g => g.Object("Water").GetComponent<Water>()!.isIce = true },
        { "Freeze", g => g.Object("Pipe1").GetComponent<Icable>()!.isFrozenComplete = true,
                    g => { var pipe2 = g.Object("Pipe2"); pipe2.GetComponent<Icable>()!.isFrozenComplete = true; EngineObject.Destroy(pipe2); } },
        { "Switch", g => g.Object("Switch1").GetComponent<Trigger>()!.triggered = true,
                    g => g.Object("Switch2").GetComponent<Trigger>()!.triggered = true },
    };

    /// <summary>
    /// Each row also covers a way of finishing: a destroyed enemy counts as killed, and a pipe that
    /// is frozen and then destroyed counts as frozen. Pool has no halfway state, so its first step
    /// does nothing and the point simply has to keep waiting.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tasks))]
    public void A_standing_point_holds_the_hero_until_its_task_is_done_then_he_runs_on(
        string point, Action<GameHost> half, Action<GameHost> rest)
    {
        var (game, man, hand) = Checks();
        using var _ = game;
        var p = game.Point(point);
        p.nextActionObj = game.Object("Next");
        // Kept in a local because completion overwrites the point's own value with NONE.
        var task = p.userAction;
        man.doAction(p);
        // Starts an aim, so there is one for the finished task to end; without it no "up" could be
        // expected below.
        man.onPointerDown();

        half(game);
        // Several frames give the check repeated chances to complete too early on half the work.
        game.RunFrames(5);
        Assert.Equal((task, "Idle"), (p.userAction, man.lastTrigger));
        Assert.Equal(0f, man.rb!.velocity.X, 2);
        Assert.DoesNotContain("up", hand.Calls);

        rest(game);
        game.RunFrames(2);
        Assert.Equal((ActionUserPlay.NONE, "Run"), (p.userAction, man.lastTrigger));
        Assert.Equal(Man.runSpeed, man.rb.velocity.X, 4);
        Assert.Contains("up", hand.Calls); // the aim ends with the task
    }

    [Fact]
    public void A_kill_point_whose_enemies_are_gone_before_arrival_completes_on_the_next_frame()
    {
        var (game, man, _) = Checks();
        using var __ = game;
        var p = game.Point("KillNone");
        p.nextActionObj = game.Object("Next");
        man.doAction(p);
        // Arrival alone must not clear the task, even with no enemies left; the check does that on
        // the following frame.
        Assert.Equal(ActionUserPlay.KILL_ENEMY, p.userAction);
        game.RunFrames(1);
        Assert.Equal(ActionUserPlay.NONE, p.userAction);
        Assert.Equal("Run", man.lastTrigger);
    }

    [Fact]
    public void A_standing_kill_point_that_asks_for_a_jump_uses_the_third_jump_after_the_last_kill()
    {
        var (game, man, _) = Checks();
        using var __ = game;
        var p = game.Point("Kill");
        p.nextActionObj = game.Object("Next");
        p.playParam.completeAction = ActionType.JUMP;
        man.doAction(p);
        game.RunFrames(2);
        game.Object("Enemy1").GetComponent<Enemy>()!.dead = true;
        game.Object("Enemy2").GetComponent<Enemy>()!.dead = true;
        game.RunFrames(1);
        Assert.Equal("Jump3", man.lastTrigger);
        // Compared exactly, so the launch speeds must still be untouched by gravity at the end of
        // the frame in which the check succeeds.
        Assert.Equal((Man.jumpXSpeed, Man.jumpYSpeed3), (man.rb!.velocity.X, man.rb.velocity.Y));
    }

    [Theory]
    [InlineData("Pool")]
    [InlineData("Freeze")]
    public void Only_kill_points_read_the_jump_setting(string point)
    {
        var (game, man, _) = Checks();
        using var __ = game;
        var p = game.Point(point);
        p.nextActionObj = game.Object("Next");
        p.playParam.completeAction = ActionType.JUMP;
        man.doAction(p);
        // Both loops run for both rows, so whichever kind of object the point holds gets finished.
        foreach (var w in game.Object(point).GetComponentsInChildren<Water>()) w.isIce = true;
        foreach (var i in game.Object(point).GetComponentsInChildren<Icable>()) i.isFrozenComplete = true;
        game.RunFrames(2);
        Assert.Equal("Run", man.lastTrigger);
    }

    [Fact]
    public void A_check_left_behind_is_dropped_when_the_next_point_is_reached()
    {
        var (game, man, _) = Checks();
        using var __ = game;
        var kill = game.Point("Kill");
        // RUN lets the hero leave with the kill check still pending, which is the situation this
        // test needs.
        kill.action = ActionType.RUN;
        kill.nextActionObj = game.Object("Next");
        man.doAction(kill);
        game.RunFrames(2);
        var next = game.Point("Next");
        next.action = ActionType.IDLE;
        man.doAction(next);
        game.Object("Enemy1").GetComponent<Enemy>()!.dead = true;
        game.Object("Enemy2").GetComponent<Enemy>()!.dead = true;
        game.RunFrames(3);
        // The task stays open although both enemies are dead, which shows that nothing is checking
        // the old point any more. A check still alive would also have replaced "Idle" with "Run".
        Assert.Equal(ActionUserPlay.KILL_ENEMY, kill.userAction);
        Assert.Equal("Idle", man.lastTrigger);
    }

    [Fact]
    public void A_check_that_succeeds_after_death_clears_the_point_but_moves_nothing()
    {
        var (game, man, _) = Checks();
        using var __ = game;
        var p = game.Point("Switch");
        p.nextActionObj = game.Object("Next");
        man.doAction(p);
        // He dies while the check is waiting. The check must outlive him and clear the point, but
        // the trigger has to stay "Idle" because a dead hero is not sent on.
        man.die();
        game.RunFrames(1);
        foreach (var t in game.Object("Switch").GetComponentsInChildren<Trigger>()) t.triggered = true;
        game.RunFrames(2);
        Assert.Equal(ActionUserPlay.NONE, p.userAction);
        Assert.Equal("Idle", man.lastTrigger);
    }
}

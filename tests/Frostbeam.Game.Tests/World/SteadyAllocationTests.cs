using System.Numerics;
using Frostbeam.Game.Tests.Guides;
using Xunit;
using EnemyAction = Frostbeam.Game.Game.World.Enemy.EnemyAction;

namespace Frostbeam.Game.Tests.World;

/// <summary>
/// What happens again and again in a level (an enemy starting its action, the beam landing on and leaving
/// something, a switch firing a turret, a hint pulsing) allocates nothing once the level is under way. Each
/// case runs once to warm up, then again with the bytes counted.
/// </summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class SteadyAllocationTests
{
    private static long Bytes(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(EnemyAction.IDLE, "Idle")]
    [InlineData(EnemyAction.PATROL, "Walk")]
    [InlineData(EnemyAction.RUN_ATTTACK, "Run")]
    [InlineData(EnemyAction.JUMP_ATTACK, "Run")]
    public void An_enemy_starting_and_running_its_action_allocates_nothing(EnemyAction action, string trigger)
    {
        using var a = new Arena();
        a.HoldHero(new Vector3(-20f, 0f, 0f)); // far off: the runs don't reach him in the frames counted
        var e = a.Enemy(new Vector3(3f, 0f, 0f), action, delay: 0.1f);
        var start = new GameObject("patrol start");
        start.transform.position = new Vector3(1f, 0f, 0f);
        var end = new GameObject("patrol end");
        end.transform.position = new Vector3(4f, 0f, 0f);
        (e.patrolStartX, e.patrolEndX) = (start, end);
        a.RunFrames(90); // past the first second, when the resting bodies go to sleep
        void Act()
        {
            e.doAction();
            a.RunFrames(40);
        }
        Act();
        e.lastTrigger = null;

        long bytes = Bytes(Act);

        Assert.Equal(0, bytes);
        Assert.Equal(trigger, e.lastTrigger); // it really acted again
        if (action != EnemyAction.IDLE) Assert.NotEqual(0f, e.rb!.velocity.X);
    }

    [Fact]
    public void The_beam_landing_on_an_enemy_and_leaving_it_to_thaw_allocates_nothing()
    {
        using var a = new Arena();
        a.HoldHero(new Vector3(-20f, 0f, 0f));
        var e = a.Enemy(new Vector3(3f, 0f, 0f), EnemyAction.PATROL);
        var icable = e.GetComponent<Icable>()!;
        a.RunFrames(90);
        int fails = 0;
        icable.onFrozenFail.AddListener(() => fails++);
        void HoldAndLeave()
        {
            icable.startFrozen();
            a.RunFrames(20); // a third of the freeze
            icable.stopFrozen();
            a.RunFrames(30); // thawed, twice as fast
        }
        HoldAndLeave();

        long bytes = Bytes(HoldAndLeave);

        Assert.Equal(0, bytes);
        Assert.Equal((2, 0f, false), (fails, icable.usedFrozenTime, icable.isFrozenComplete));
    }

    [Fact]
    public void A_turret_spinning_up_firing_and_spinning_down_allocates_nothing_but_its_bullets()
    {
        using var a = new Arena();
        a.HoldHero(new Vector3(-20f, 0f, 0f));
        var gun = a.Spawn<TriggerGatling>("World/Gatling", new Vector3(-2f, 5f, 0f));
        gun.bulletPrefab = null; // bullets are objects of their own, made elsewhere
        a.RunFrames(2);
        void Burst()
        {
            gun.shootTime = 0.5f;
            gun.onTriggered();
            a.RunFrames(120);
        }
        Burst();
        Assert.Equal(0f, gun.rotateSpeed);

        long bytes = Bytes(Burst);

        Assert.Equal(0, bytes);
        Assert.True(gun.shootTime <= 0f); // the second burst was fired
        Assert.Equal(0f, gun.rotateSpeed);
    }

    [Fact]
    public void A_hint_pulsing_allocates_nothing()
    {
        using var w = new GuideWorld();
        w.RunFrame();
        var guide = w.Get<GuideEnemy>("Enemy");
        w.BringOnScreen("Enemy");
        w.RunFrames(70); // a whole period: both halves have started once

        long bytes = Bytes(() => w.RunFrames(130));

        Assert.Equal(0, bytes);
        Assert.True(guide.isPulsing);
    }

    [Fact]
    public void The_hero_reaching_a_point_aiming_and_running_on_allocates_nothing()
    {
        using var game = new GameHost("aiming");
        game.RunFrames(90);
        var man = game.Find<Man>();
        man.hand = new Hand { man = man }; // the beam itself is a separate object
        var p = game.Point("P");
        p.nextActionObj = game.Object("Next");
        void Visit()
        {
            (p.action, p.userAction) = (ActionType.IDLE, ActionUserPlay.TRIGGER_MECHANISM); // no switch below it: done at once
            man.doAction(p);
            man.onPointerDown();
            man.onDrag();
            game.RunFrames(1);
            man.onPointerUp();
            game.RunFrames(12); // the check ends the task and he runs on
        }
        Visit();
        Assert.Equal(Man.ANIMATOR_RUN, man.lastTrigger);

        long bytes = Bytes(Visit);

        Assert.Equal(0, bytes);
        Assert.Equal((Man.ANIMATOR_RUN, ActionUserPlay.NONE), (man.lastTrigger, p.userAction));
        Assert.NotEqual(0f, man.rb!.velocity.X);
    }
}

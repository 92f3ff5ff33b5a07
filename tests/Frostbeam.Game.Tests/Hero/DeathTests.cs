/*
 * Checks everything death must do at once and that it happens a single time. The first test kills
 * the hero twice in the middle of an aim and then compares counters, recorded calls and analytics;
 * the second shows that doAction no longer has any effect on him.
 */
using System.Numerics;
using Frostbeam.Sdk.Analytics;
using Xunit;

namespace Frostbeam.Game.Tests.Hero;

[Trait("Category", "unit")]
public class DeathTests
{
    [Fact]
    public void Death_hands_the_hero_to_his_ragdoll_slows_its_bodies_and_fails_the_level_once()
    {
        using var game = new GameHost("moves");
        game.RunFrames(1);
        var man = game.Find<Man>();
        var hand = new RecordingHand { man = man };
        man.hand = hand;
        var p = game.Point("P");
        p.userAction = ActionUserPlay.KILL_ENEMY;
        // A kill point with no enemies completes on its next frame, so the guard keeps the task
        // open throughout.
        new GameObject("Guard").AddComponent<Enemy>().transform.SetParent(p.transform);
        man.doAction(p);
        man.onPointerDown();
        var torso = man.transform.Find("Torso")!.GetComponent<Rigidbody>()!;
        var legs = man.transform.Find("Legs")!.GetComponent<Rigidbody>()!;
        torso.isKinematic = false; // moving with the body when the hit comes
        torso.velocity = new Vector3(10f, 20f, -30f);
        var sounds = new List<SoundManager.Sound>();
        // Hooked up after the touch, so the list holds just the sounds from death onwards.
        SoundManager.Instance.onPlayed = s => sounds.Add(s);
        // The counter is a running total, so the test compares the difference and not an absolute
        // value.
        int vibrations = Handheld.vibrateCount;

        man.die();
        // Read before any frame runs, since gravity would alter it. Death leaves a tenth of the
        // speed: (10, 20, -30) becomes (1, 2, -3). Reading it before the second die() also pins
        // the value to the first call.
        var slowed = torso.velocity;
        man.die();
        // Lets the removal of the body and collider take effect before they are looked up below.
        game.RunFrames(1);

        Assert.True(man.isDead);
        Assert.False(man.animator!.enabled);
        Assert.False(man.aimIK!.enabled);
        Assert.Null(man.GetComponent<Rigidbody>());
        Assert.Null(man.GetComponent<CapsuleCollider>());
        Assert.False(legs.isKinematic);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, -3f), slowed) < 1e-4f, $"ragdoll velocity {slowed}");
        Assert.True(man.deadEffect!.activeSelf);
        Assert.False(man.shootEffect!.activeSelf);
        Assert.Equal(new[] { "down", "up" }, hand.Calls);
        Assert.Equal(new[] { SoundManager.Sound.manDie }, sounds);
        Assert.Equal(vibrations + 1, Handheld.vibrateCount);
        Assert.Equal(LevelOutcome.Fail, LevelOutcome.Current);
        Assert.Equal(new[] { "LEVEL_FAIL" }, EventAnalytics.Sent.Select(e => e.name));
        Assert.Equal(new[] { ProgressionStatus.Fail }, ProgressionAnalytics.Sent.Select(e => e.status!.Value));
    }

    [Fact]
    public void The_dead_hero_ignores_points_and_stops_running()
    {
        using var game = new GameHost("moves");
        game.RunFrames(1);
        var man = game.Find<Man>();
        var p = game.Point("P");
        p.nextActionObj = game.Object("Next");
        man.doAction(p);
        man.die();
        game.RunFrames(2);
        var next = game.Point("Next");
        next.action = ActionType.IDLE;
        man.doAction(next);
        // An accepted IDLE point would have become the current one and set the trigger to "Idle";
        // both values stay as they were before death.
        Assert.Same(p, man.currentAction);
        Assert.Equal("Run", man.lastTrigger);
    }
}

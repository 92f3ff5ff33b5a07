/*
 * Checks how freezing and death act on an enemy, each test stepping a fresh Arena frame by frame.
 * A freeze starts and stops through the enemy's Icable: one that is stopped early must give back
 * the motion it took, and one that completes must kill by shattering. Death by a direct die call
 * is tested for acting once, and for silencing timers and thaws still pending when it comes. Each
 * test runs a few frames after making the enemy before acting on it, except the last, which only
 * lets it fall.
 */
using System.Numerics;
using Xunit;
using EnemyAction = Frostbeam.Game.Game.World.Enemy.EnemyAction;

namespace Frostbeam.Game.Tests.World;

[Trait("Category", "unit")]
public class EnemyFreezeAndDeathTests
{
    [Fact]
    public void A_freeze_holds_a_running_enemy_in_place_and_a_failed_one_gives_back_its_motion()
    {
        using var a = new Arena();
        // The hero stands 23 units to the left, so the enemy keeps running toward minus x for the
        // whole test and does not get near enough to strike.
        a.HoldHero(new Vector3(-20f, 0f, 0f));
        var e = a.Enemy(new Vector3(3f, 0f, 0f), EnemyAction.RUN_ATTTACK);
        var icable = e.GetComponent<Icable>()!;
        a.RunFrames(2);
        e.doAction();
        a.RunFrames(20);
        // A speed other than the usual 1 shows that the thaw restores the saved value and not a
        // default.
        e.animator!.speed = 0.8f;
        var before = e.rb!.velocity;
        Assert.Equal(-e._runSpeed, before.X, 3);

        icable.startFrozen();
        Assert.Equal((true, 0f, false), (e.isIcing, e.animator.speed, e.rb.useGravity));
        Assert.Equal(Vector3.Zero, e.rb.velocity);
        float x = e.transform.position.X;
        a.RunFrames(12);
        Assert.Equal(x, e.transform.position.X, 3); // the run routine keeps going but writes no velocity
        icable.startFrozen(); // the beam comes back while held: what was saved stays
        // The animator already stands at 0 here, so saving again on the second start would store 0
        // and the thaw would leave the enemy still.
        Assert.Equal(0.8f, e.frozenStartAnimatorSpeed);

        icable.stopFrozen();
        // The thaw takes some frames after the stop; motion is compared only once isIcing has
        // cleared.
        Assert.True(a.RunUntil(() => !e.isIcing, 30));
        Assert.Equal((0.8f, true), (e.animator.speed, e.rb.useGravity));
        Assert.Equal(before.X, e.rb.velocity.X, 3);
        a.RunFrames(10);
        Assert.True(e.transform.position.X < x - 0.5f, "it runs on after the freeze failed");
    }

    [Fact]
    public void A_completed_freeze_shatters_the_enemy_into_flying_ice_and_kills_it_without_the_death_effect()
    {
        using var a = new Arena();
        var e = a.Enemy(new Vector3(2f, 0f, 0f));
        var icable = e.GetComponent<Icable>()!;
        // The pieces are collected before the freeze, since the shatter detaches them and a later
        // search under the enemy would miss them.
        var pieces = e.GetComponentsInChildren<IceItem>();
        Assert.Equal(2, pieces.Length);
        a.RunFrames(2);
        icable.startFrozen();
        Assert.True(a.RunUntil(() => e.dead, 40));

        Assert.False(e.isIcing);
        // The list must match exactly, so a death sound on top of the fracture would fail here
        // too.
        Assert.Equal(new[] { SoundManager.Sound.enemyFracture }, a.sounds);
        Assert.Equal(1, a.Vibrations);
        Assert.False(e.deadEffect!.activeSelf);
        Assert.All(e.meshRenderers, r => Assert.False(r.enabled));
        foreach (var piece in pieces)
        {
            Assert.Null(piece.transform.parent);
            Assert.NotNull(piece.GetComponent<Rigidbody>());
            // A box fitted to the piece's mesh, as the other debris gets, not a hull.
            var col = Assert.Single(piece.GetComponents<Collider>());
            Assert.IsType<BoxCollider>(col);
            var (want, got) = (Ice.IceFractureTests.MeshBounds(piece.gameObject), col.bounds);
            Assert.True(Vector3.Distance(want.min, got.min) < 1e-3f && Vector3.Distance(want.max, got.max) < 1e-3f,
                $"{piece.name}: collider {got.min}..{got.max}, mesh {want.min}..{want.max}");
            Assert.Equal(Physics.gravity, piece.GetComponent<ConstantForce>()!.force);
            Assert.NotNull(piece.GetComponent<ScaleDestroy>());
        }
        a.RunFrames(10);
        Assert.Null(e.GetComponent<Rigidbody>());
        Assert.Empty(e.GetComponents<Collider>());
        Assert.False(e.animator!.enabled);
        // The pushes send the upper piece up and out; both fall faster than the body would.
        Assert.True(pieces[0].transform.position.Y > 1.5f, "the pushed piece flies up");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Death_acts_once_and_its_effect_and_sound_follow_the_flag(bool withEffect)
    {
        using var a = new Arena();
        var e = a.Enemy(new Vector3(2f, 0f, 0f));
        a.RunFrames(2);
        e.die(withEffect);
        // The repeat calls carry the opposite flag and then true: after a first die(false), either
        // acting again would switch the effect on and play the sound.
        e.die(!withEffect);
        e.die(true);
        Assert.True(e.isDead());
        Assert.Equal(withEffect, e.deadEffect!.activeSelf);
        Assert.Equal(withEffect ? 1 : 0, a.Count(SoundManager.Sound.enemyDie));
        Assert.Equal(1, a.Vibrations);
    }

    [Theory]
    [InlineData(EnemyAction.IDLE)]
    [InlineData(EnemyAction.PATROL)]
    [InlineData(EnemyAction.RUN_ATTTACK)]
    [InlineData(EnemyAction.JUMP_ATTACK)]
    public void A_timer_or_a_freeze_callback_that_arrives_after_death_is_harmless(EnemyAction action)
    {
        using var a = new Arena();
        // At 60 frames a second the delay is 12 frames. Death comes after 3, with the timer still
        // pending, and the 40 frames that follow let it run out.
        var e = a.Enemy(new Vector3(3f, 0f, 0f), action, delay: 0.2f);
        var marker = new GameObject("marker");
        e.patrolStartX = marker;
        e.patrolEndX = e.gameObject;
        var icable = e.GetComponent<Icable>()!;
        a.RunFrames(2);
        e.doAction();
        icable.startFrozen();
        a.RunFrames(3);
        e.die(true);
        icable.stopFrozen(); // its thaw ends after the death
        a.RunFrames(40);

        Assert.Null(e.lastTrigger);
        Assert.False(e.isIcing);
        Assert.DoesNotContain(a.game.Log.Errors, l => !l.StartsWith("Resource \"")); // the fixtures lack sounds and the laser
        // A run or jump attack that outlived its enemy could still reach the hero.
        Assert.False(a.man.isDead);
    }

    [Fact]
    public void The_camera_height_of_an_enemy_is_where_it_was_made()
    {
        using var a = new Arena();
        var e = a.Enemy(new Vector3(2f, 3f, 0f));
        // The fall takes the enemy from 3 to below 0.5, so a height read from its present position
        // would not give 3.
        a.RunFrames(90);
        Assert.True(e.transform.position.Y < 0.5f);
        Assert.Equal(3f, e.getFallowCaculateY());
    }
}

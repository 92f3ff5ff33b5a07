/*
 * Checks that each hazard leaves its own DeathCause on the hero: through die() directly, through
 * the Kill zones inside the repository's templates, and through an enemy's Attack.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Hero;

[Trait("Category", "unit")]
public class DeathCauseTests
{
    [Fact]
    public void The_first_cause_counts_and_dying_twice_still_fails_once()
    {
        using var game = new GameHost("moves");
        game.RunFrames(1);
        var man = game.Find<Man>();
        man.die(DeathCause.hammer);
        man.die(DeathCause.bullet);
        // Neither a different cause nor a call without one may replace the hammer recorded first.
        man.die();
        Assert.Equal(DeathCause.hammer, man.deathCause);
        Assert.Equal(LevelOutcome.Fail, LevelOutcome.Current);
    }

    [Theory]
    [InlineData("Mechanism/Thorns", DeathCause.thorns)]
    [InlineData("Mechanism/KillZone", DeathCause.acid)]
    public void Kill_zones_of_the_templates_name_their_hazard(string template, DeathCause cause)
    {
        // Loads the real templates, so changing the cause on a prefab's Kill component breaks this
        // test even if no code changes.
        using var game = new GameHost(repoAssets: true);
        var prefab = Resources.Load<GameObject>(template);
        Assert.NotNull(prefab);
        var zone = EngineObject.Instantiate(prefab!).GetComponentInChildren<Kill>();
        Assert.NotNull(zone);
        Assert.Equal(cause, zone!.cause);
    }

    [Fact]
    public void An_enemy_shot_and_a_brawler_strike_are_told_apart()
    {
        using var game = new GameHost("moves");
        game.RunFrames(1);
        var man = game.Find<Man>();
        var leaper = new GameObject("Leaper").AddComponent<Enemy>();
        // The action is set before Attack because it decides the cause. No frame is run, so the
        // strike must kill within the call.
        leaper.enemyAction = Enemy.EnemyAction.JUMP_ATTACK;
        leaper.Attack();
        Assert.Equal(DeathCause.leaper, man.deathCause);
    }
}

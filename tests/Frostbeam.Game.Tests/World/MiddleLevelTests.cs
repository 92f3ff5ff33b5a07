using Xunit;

namespace Frostbeam.Game.Tests.World;

/// <summary>The denser levels of the middle of the game, played headless.</summary>
[Collection("engine")]
public class MiddleLevelTests
{
    [Theory]
    [InlineData("level24")]
    [InlineData("level27")]
    [InlineData("level23")]
    [InlineData("level16")]
    [InlineData("level18")]
    [InlineData("level25")]
    public void The_player_bot_wins_the_level(string level)
    {
        using var game = new GameHost(repoAssets: true);
        BotAim.unsolvedPoints.Clear();
        game.Host.LoadScene(level);
        PlayerBot.Begin();
        Assert.True(game.RunUntil(() => LevelOutcome.Current != LevelOutcome.None, 3600), $"no outcome; unsolved: {string.Join("; ", BotAim.unsolvedPoints)}");
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
        Assert.Empty(BotAim.unsolvedPoints);
        Assert.DoesNotContain(game.Log.Errors, l => l.StartsWith("zrv"));
    }

    /// <summary>Nobody aims: the hero must stop for good or die at the level's first task, never win.</summary>
    [Theory]
    [InlineData("level24", "Periscope", false)] // the door stays shut until the switch above the roof fires
    [InlineData("level27", "Leap", true)]        // the leaper from off screen lands on him
    [InlineData("level23", "Turret", true)]      // the squad charges while the turret stays cold
    [InlineData("level16", "Moat", false)]       // the rail hides the water: he waits on the bank
    [InlineData("level18", "Acid", true)]        // the brawler drowns in the acid, the leaper clears it
    [InlineData("level25", "Ambush", true)]      // the lookout overhead, the leaper and the brawler
    public void Without_a_player_the_hero_is_stopped_at_the_first_task(string level, string point, bool dies)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var gc = game.Find<GameController>();
        var man = game.Find<Man>();
        game.RunFrames(2);
        gc.startGame();
        Assert.True(game.RunUntil(() => man.currentAction && man.currentAction!.name == point, 600), $"the hero never reached {point}");
        game.RunFrames(900);
        Assert.Equal(dies, man.isDead);
        Assert.Equal(point, man.currentAction!.name);
        Assert.Equal(dies ? LevelOutcome.Fail : LevelOutcome.None, LevelOutcome.Current);
    }

    /// <summary>Every switch drives a mechanism and sits below the point that waits for it; every patrol has both ends.</summary>
    [Theory]
    [InlineData("level24")]
    [InlineData("level27")]
    [InlineData("level23")]
    [InlineData("level16")]
    [InlineData("level18")]
    [InlineData("level25")]
    public void Switches_and_patrols_are_wired(string level)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        foreach (var s in EngineObject.FindObjectsOfType<Trigger>())
        {
            Assert.NotNull(s.mechanism);
            Assert.NotNull(s.GetComponentInParent<ManAction>());
        }
        foreach (var e in EngineObject.FindObjectsOfType<Enemy>())
        {
            Assert.NotNull(e.GetComponentInParent<ManAction>());
            if (e.enemyAction != Enemy.EnemyAction.PATROL) continue;
            Assert.NotNull(e.patrolStartX);
            Assert.NotNull(e.patrolEndX);
            // Both ends on the course, apart: markers that coincide leave the patroller standing.
            Assert.True(MathF.Abs(e.patrolStartX!.transform.position.X - e.patrolEndX!.transform.position.X) > 0.5f, $"{e.name} patrols between two ends at one x");
        }
    }

    /// <summary>The pipe that props the bomb up is a way through the squad: shattering it sets the bomb off among them.</summary>
    [Fact]
    public void Shattering_the_stopper_blows_up_the_squad_in_level16()
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene("level16");
        var gc = game.Find<GameController>();
        var man = game.Find<Man>();
        var point = game.Point("Bowling");
        game.RunFrames(2);
        gc.startGame();
        // Everything before the squad done for the player; at the squad only the stopper is frozen.
        Assert.True(game.RunUntil(() =>
        {
            var at = man.currentAction;
            if (at && at!.userAction != ActionUserPlay.NONE)
                foreach (var ic in at.GetComponentsInChildren<Icable>())
                    if (!ic.inFrozen && !ic.isFrozenComplete && (at != point || ic.gameObject.name == "Stopper")) ic.startFrozen();
            return at == point && point.userAction == ActionUserPlay.NONE;
        }, 1500), "the squad's point never completed");
        Assert.False(man.isDead);
        var squad = point.GetComponentsInChildren<Enemy>(true);
        Assert.Equal(3, squad.Length);
        Assert.All(squad, e => Assert.True(e.dead));
        Assert.All(squad, e => Assert.False(e.GetComponent<Icable>()!.isFrozenComplete)); // blown up, not frozen
    }
}

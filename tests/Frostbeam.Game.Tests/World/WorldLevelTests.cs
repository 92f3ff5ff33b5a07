/*
 * Plays whole levels through a GameHost on the repository's assets: once with the bot aiming, once
 * with nobody aiming, and once only to inspect how switches are wired. The played levels are
 * judged by LevelOutcome.Current, which is static, as is the bot's list of unsolved points. The
 * collection keeps these tests from running in parallel with others in the same one.
 */
using Xunit;

namespace Frostbeam.Game.Tests.World;

/// <summary>The enemy, switch and hammer levels, played headless.</summary>
[Collection("engine")]
public class WorldLevelTests
{
    [Theory]
    [InlineData("level6")]
    [InlineData("level4")]
    [InlineData("level2")]
    public void The_player_bot_wins_the_level_through_the_real_laser(string level)
    {
        using var game = new GameHost(repoAssets: true);
        // The list is static and could hold entries from an earlier run, which would fail the
        // check below.
        BotAim.unsolvedPoints.Clear();
        game.Host.LoadScene(level);
        PlayerBot.Begin();
        Assert.True(game.RunUntil(() => LevelOutcome.Current != LevelOutcome.None, 3000), $"no outcome; unsolved: {string.Join("; ", BotAim.unsolvedPoints)}");
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
        Assert.Empty(BotAim.unsolvedPoints);
        Assert.DoesNotContain(game.Log.Errors, l => l.StartsWith("zrv"));
    }

    /// <summary>What happens at each level's first threat when nobody aims.</summary>
    [Theory]
    [InlineData("level6", "Brawl", true)]  // the brawler charges and strikes
    [InlineData("level4", "Gate", false)]  // the hero waits at the door for good
    [InlineData("level2", "Anvil", false)] // and under the hammer's shadow
    public void Without_a_player_the_hero_meets_the_first_threat(string level, string point, bool dies)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var gc = game.Find<GameController>();
        var man = game.Find<Man>();
        game.RunFrames(2);
        gc.startGame();
        // The action is tested first because its name can be read only once the hero has one.
        Assert.True(game.RunUntil(() => man.currentAction && man.currentAction!.name == point, 300));
        // Ten seconds at the point, long enough to tell waiting for good from a short stop.
        game.RunFrames(600);
        Assert.Equal(dies, man.isDead);
        Assert.Equal(point, man.currentAction!.name);
        Assert.Equal(dies ? LevelOutcome.Fail : LevelOutcome.None, LevelOutcome.Current);
    }

    [Fact]
    public void The_switch_levels_wire_every_switch_to_a_mechanism()
    {
        foreach (var level in new[] { "level4", "level2" })
        {
            using var game = new GameHost(repoAssets: true);
            game.Host.LoadScene(level);
            var switches = EngineObject.FindObjectsOfType<Trigger>();
            // Assert.All passes on an empty collection, so a level without switches has to be
            // caught here.
            Assert.NotEmpty(switches);
            Assert.All(switches, s => Assert.NotNull(s.mechanism));
            Assert.All(switches, s => Assert.NotNull(s.GetComponentInParent<ManAction>()));
        }
    }
}

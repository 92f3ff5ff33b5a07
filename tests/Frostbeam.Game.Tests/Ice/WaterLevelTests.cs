/*
 * Checks the water level's place in the default order, then lets the player bot play it to a win
 * on a host with the repository's assets. The play-through waits in two bounded stages, first for
 * the hero to pass the pool and then for an outcome, so that a failure tells where he stopped.
 */
using System.Numerics;
using Frostbeam.Sdk.Analytics;
using Xunit;

namespace Frostbeam.Game.Tests.Ice;

/// <summary>The water-and-pipe level played by the bot through the real touch path.</summary>
[Trait("Category", "level")]
public class WaterLevelTests
{
    [Fact]
    public void The_water_level_is_the_third_of_the_default_order()
    {
        Assert.Equal(6, new RemoteConfig().getLevelOrder()[2]);
        Assert.True(File.Exists(Path.Combine(GameHost.RepoAssets, "Scenes", "level6.scene.json")));
    }

    [Fact]
    public void The_bot_freezes_the_water_walks_across_it_shatters_the_pipe_and_wins()
    {
        using var game = new GameHost(repoAssets: true);
        // Counted from zero, as in the order above; the analytics events below carry the same
        // level as "3".
        PrefManager.setCurrentLevel(2);
        game.Host.LoadScene("level6");
        // The list is static, so entries left by another test would fail the check that it is
        // empty.
        BotAim.unsolvedPoints.Clear();
        var bot = PlayerBot.Begin();
        var man = game.Find<Man>();
        var water = game.Find<Water>();
        var pipe = game.Object("Pipe").GetComponent<Icable>()!;

        // Stays at this huge value if the hero is never seen between X = 7.5 and 12.5, and the
        // range check below then fails.
        float lowestOverPool = float.MaxValue;
        bool crossed = game.RunUntil(() =>
        {
            var p = man.transform.position;
            if (p.X > 7.5f && p.X < 12.5f) lowestOverPool = MathF.Min(lowestOverPool, p.Y);
            // Death ends the wait too, and is told apart by the isDead check below.
            return p.X > 13f || man.isDead;
        }, 1500);
        Assert.True(crossed, $"hero stopped at {man.transform.position} point={man.currentAction?.name}");
        Assert.True(water.isIced());
        Assert.False(man.isDead);
        // He walked on the ice, at the height of the ground, not through the water.
        Assert.InRange(lowestOverPool, -0.1f, 0.3f);

        Assert.True(game.RunUntil(() => LevelOutcome.Current != LevelOutcome.None, 1500),
            $"hero stopped at {man.transform.position} point={man.currentAction?.name}");
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
        Assert.True(pipe.isFrozened());
        Assert.Null(GameObject.Find("Pipe"));
        Assert.Empty(BotAim.unsolvedPoints);
        Assert.True(bot.aimTouches >= 2);
        Assert.Equal(new[] { "LEVEL_START", "LEVEL_COMPLETE" }, EventAnalytics.Sent.Select(e => e.name));
        Assert.All(EventAnalytics.Sent, e => Assert.Equal("3", e.Get("Level")));
        Assert.Empty(game.Log.Errors);
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("player bot"));
    }
}

using Xunit;
using static Frostbeam.Game.Tests.Levels.LevelPlay;

namespace Frostbeam.Game.Tests.Levels;

/// <summary>
/// The small levels between the first pieces each lean on one trick: a screen that really hides its target,
/// a task on the run that really costs the hero when left undone, water that really takes a brawler, thorns
/// that really take a squad.
/// </summary>
[Trait("Category", "level")]
public class FirstRunLevelTests
{
    /// <summary>While the screen stands no beam direction from the hand ends on the target; once it is gone some do.</summary>
    [Theory]
    [InlineData("level3", "Pair", "FarPipe", "NearPipe")]
    [InlineData("level9", "Sentry", "Gunner", "Screen")]
    public void The_target_is_hidden_until_its_screen_is_broken(string level, string point, string target, string screen)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var man = PlayTo(game, point);
        var icable = game.Object(target).GetComponent<Icable>()!;
        var hands = HandPositions(man);

        Assert.All(hands, a => Assert.Equal(0, DirectionsEndingOn(a, icable)));
        game.Object(screen).SetActive(false);
        Assert.Contains(hands, a => DirectionsEndingOn(a, icable) > 0);
    }

    /// <summary>
    /// Every stop before is done perfectly; at the stop met on the run nobody aims. The hero dies of what was
    /// left, or, where it only blocks the way, stands before it with the task still open.
    /// </summary>
    [Theory]
    [InlineData("level4", "Cross", true)]   // the second pool: he runs off the island into it
    [InlineData("level5", "Rush", true)]    // the laser door nobody opened
    [InlineData("level7", "Rush", true)]    // the brawler met in slow motion
    [InlineData("level9", "Ice", true)]     // the hammer over the ice drops on him
    [InlineData("level3", "Rush", false)]   // the pipe: he walks up to it and waits
    public void A_task_on_the_run_left_undone_kills_or_holds_the_hero(string level, string point, bool dies)
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene(level);
        var man = ReachDoingEarlierTasks(game, point);
        var stop = man.currentAction!;
        Assert.Equal(ActionType.RUN, stop.action);

        game.RunFrames(900);
        Assert.Equal(dies, man.isDead);
        Assert.Equal(dies ? LevelOutcome.Fail : LevelOutcome.None, LevelOutcome.Current);
        if (!dies)
        {
            Assert.Same(stop, man.currentAction);
            Assert.NotEqual(ActionUserPlay.NONE, stop.userAction);
        }
    }

    /// <summary>
    /// Of the two brawlers at the moat the far one charges into the pool and drowns there, short of the hero;
    /// freezing the near one is all the stop needs. The pool, holding the drowned one, is frozen next.
    /// </summary>
    [Fact]
    public void At_the_moat_the_water_takes_the_far_brawler_and_only_the_near_one_needs_the_beam()
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene("level7");
        var far = game.Object("Brawler1").GetComponent<Enemy>()!;
        var near = game.Object("Brawler2").GetComponent<Enemy>()!;
        var water = game.Object("Water").transform;
        float poolLeft = water.position.X - water.localScale.X / 2f;
        var man = StartAndReach(game, "Moat");

        float leftmost = float.MaxValue;
        Assert.True(game.RunUntil(() =>
        {
            if (!far.isDead()) leftmost = MathF.Min(leftmost, far.transform.position.X);
            return far.isDead();
        }, 300), "the far brawler never died");
        Assert.True(leftmost > poolLeft, $"the far brawler reached x {leftmost}, past the pool's edge at {poolLeft}");
        Assert.False(near.isDead());
        Assert.False(man.isDead);

        near.GetComponent<Icable>()!.startFrozen();
        Assert.True(game.RunUntil(() => man.currentAction!.name == "Ford", 300), $"still at {man.currentAction!.name}");
        Assert.False(man.isDead);
        Assert.True(near.isDead());
    }

    /// <summary>
    /// Thorns fired as the squad sets off stand up in its path: all three guards run onto them and die, and
    /// the hero leaps the slot and lands beyond it.
    /// </summary>
    [Fact]
    public void The_thorns_fired_in_time_take_the_whole_squad_and_the_hero_leaps_the_slot()
    {
        using var game = new GameHost(repoAssets: true);
        game.Host.LoadScene("level9");
        var guards = new[] { "Guard1", "Guard2", "Guard3" }.Select(n => game.Object(n).GetComponent<Enemy>()!).ToArray();
        var thornSwitch = game.Object("ThornSwitch").GetComponent<Icable>()!;
        var man = StartAndReach(game, "Spikes");

        thornSwitch.startFrozen();
        Assert.True(game.RunUntil(() => thornSwitch.isFrozened(), 200));
        Assert.True(game.RunUntil(() => guards.All(g => g.isDead()), 600),
            "alive: " + string.Join(", ", guards.Where(g => !g.isDead()).Select(g => g.name)));
        Assert.True(game.RunUntil(() => man.currentAction!.name == "Ford" || man.isDead, 900), $"stopped at {man.currentAction!.name}");
        Assert.False(man.isDead);
    }
}

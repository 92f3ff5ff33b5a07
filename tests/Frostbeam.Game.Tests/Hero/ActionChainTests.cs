/*
 * Checks how the points of a ManActionGroup pass the hero along, by running small headless scenes
 * frame by frame. A point counts as armed while its Collider is enabled, and the tests read that
 * flag together with man.currentAction to tell which point has been reached. The walking tests run
 * one frame and then call startGame, which gives the hero his first action. Each test builds and
 * disposes its own GameHost.
 */
using System.Numerics;
using Xunit;

namespace Frostbeam.Game.Tests.Hero;

[Trait("Category", "unit")]
public class ActionChainTests
{
    /// <summary>
    /// A point without a Collider throws here instead of reading as disarmed, so a broken scene
    /// cannot pass for a used-up point.
    /// </summary>
    private static bool Armed(GameHost game, string point) => game.Object(point).GetComponent<Collider>()!.enabled;

    [Fact]
    public void The_group_links_its_points_in_order_and_arms_only_the_first()
    {
        using var game = new GameHost("chain");
        Assert.Same(game.Object("B"), game.Point("A").nextActionObj);
        Assert.Same(game.Object("C"), game.Point("B").nextActionObj);
        Assert.Null(game.Point("C").nextActionObj);
        Assert.Equal((true, false, false), (Armed(game, "A"), Armed(game, "B"), Armed(game, "C")));
    }

    [Fact]
    public void A_single_point_is_neither_linked_nor_disarmed_and_still_receives_the_hero()
    {
        using var game = new GameHost("single");
        Assert.True(Armed(game, "Only"));
        Assert.Null(game.Point("Only").nextActionObj);
        game.RunFrames(1);
        game.Find<ManActionGroup>().startGame();
        var man = game.Find<Man>();
        // Before he arrives, his current action is a starting one that merely links to the point,
        // so the wait below ends on a real arrival.
        Assert.Same(game.Object("Only"), man.currentAction!.nextActionObj);
        Assert.True(game.RunUntil(() => man.currentAction == game.Point("Only"), 120));
        Assert.False(Armed(game, "Only"));
    }

    [Fact]
    public void The_hero_walks_the_chain_each_point_arming_the_next_and_disarming_itself()
    {
        using var game = new GameHost("chain");
        game.RunFrames(1);
        var man = game.Find<Man>();
        game.Find<ManActionGroup>().startGame();

        var guard = game.Object("Guard").GetComponent<Enemy>()!;
        var lookout = game.Object("Lookout").GetComponent<Enemy>()!;

        Assert.True(game.RunUntil(() => man.currentAction == game.Point("A"), 120));
        Assert.Equal((false, true, false), (Armed(game, "A"), Armed(game, "B"), Armed(game, "C")));
        // Each point wakes only the enemies placed below it.
        game.RunFrames(2);
        // Guard wakes at A and Lookout only at B; null means Lookout has had no trigger so far.
        Assert.Equal(("Idle", null), (guard.lastTrigger, lookout.lastTrigger));
        Assert.True(game.RunUntil(() => man.currentAction == game.Point("B"), 120));
        Assert.Equal((false, false, true), (Armed(game, "A"), Armed(game, "B"), Armed(game, "C")));
        game.RunFrames(2);
        Assert.Equal("Idle", lookout.lastTrigger);
        Assert.True(game.RunUntil(() => man.currentAction == game.Point("C"), 120));
        // The last point disarms itself and arms nothing; the hero stands there.
        Assert.Equal((false, false, false), (Armed(game, "A"), Armed(game, "B"), Armed(game, "C")));
        game.RunFrames(30);
        Assert.Equal("Idle", man.lastTrigger);
        Assert.InRange(man.transform.position.X, 5.2f, 6.5f);
    }

    [Fact]
    public void Something_else_falling_through_an_armed_point_leaves_it_armed()
    {
        using var game = new GameHost("chain");
        game.RunFrames(1);
        var man = game.Find<Man>();
        var shard = game.Object("Shard");
        // startGame is left out, so the hero is not sent toward A and a disarmed A would be the
        // shard's doing.
        Assert.True(game.RunUntil(() => shard.transform.position.Y < 0.5f, 120), "the shard falls through A's volume");
        Assert.True(Armed(game, "A"));
        Assert.False(Armed(game, "B"));
        Assert.Null(man.currentAction);
    }

    [Fact]
    public void A_point_reached_after_death_is_ignored_by_the_hero_but_still_moves_the_chain_on()
    {
        using var game = new GameHost("chain");
        game.RunFrames(1);
        var man = game.Find<Man>();
        game.Find<ManActionGroup>().startGame();
        var start = man.currentAction;
        Assert.True(game.RunUntil(() => man.transform.position.X > 1.2f, 60));
        man.isDead = true; // struck down a step before the point; his momentum carries him in
        Assert.True(game.RunUntil(() => !Armed(game, "A"), 60));
        Assert.True(Armed(game, "B"));
        // Still holding the starting action shows that he took nothing from A, although A disarmed
        // itself and armed B.
        Assert.Same(start, man.currentAction);
    }
}
